/*
 * Builds and fills a popup that shows how close one player is to one yaku. Init creates two
 * pictures with a state icon each for every catalogue card, one per row, plus the labels and the
 * close button; SetData then only switches pictures on and places them. SetData splits the yaku's
 * members into captured, missing and taken, and that split drives both rows, the status line and
 * the frame's height. It counts depths from the bases SetDepth records, so SetDepth has to run
 * first. Show greys the opponent's cards again from the set the last SetData left.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Rules;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;
using CardInfo = Mornavel.Rules.CardInfo;
using LP = Mornavel.Ui.Widgets.Common.CommonNGUILabel.ParamType;

namespace Mornavel.MatchDialogs;

/// <summary>
/// How far one yaku is for one player: the cards it needs in the upper row (the player's own marked, the
/// opponent's greyed and marked), the member cards nobody holds yet in the lower row, and one status line.
/// All 48 cards have a picture in both rows from the start; <see cref="SetData"/> decides which are seen.
/// <code>
/// var detail = YakuDetailDialog.CreateObject(overlayObj);
/// detail.Init(OnClose);
/// detail.SetDepth(500);
/// detail.SetData(YakuManager.YakuType.TAN, myCards, enemyCards);
/// StartRoutine(detail.Show(0.3f));
/// </code>
/// </summary>
public class YakuDetailDialog : Component
{
    public const int DIALOG_WIDTH = 640;
    public const int DIALOG_BASE_HEIGHT = 520;
    public const float SP_CARD_SUCCESS_SCALE = 0.8f;
    public const float SP_CARD_LEFT_SCALE = 0.7f;
    public const float SP_CARD_LEFT_MANY_SCALE = 0.65f;
    public const float SP_CARD_OFFSET_X = 110f;
    public const float SP_CARD_SUCCESS_POS_Y = 105f;
    public const float SP_CARD_LEFT_POS_Y = -125f;
    /// <summary>
    /// Both heights are relative to the lower root, which stays at -125, so the two lines lie at
    /// -82.75 and -167.25 in the frame.
    /// </summary>
    public const float SP_CARD_LEFT_MANY_POS_Y_1 = 42.25f;
    public const float SP_CARD_LEFT_MANY_POS_Y_2 = -42.25f;
    /// <summary>
    /// Eleven missing cards still share one line and twelve are split over two. SetData tests the
    /// same bound for the frame's height, so the layout and the frame switch together.
    /// </summary>
    public const int SP_LEFT_MANY_BORDER = 12;
    public const float SP_CARD_WIDTH_MAX = 580f;
    public const float SP_CARD_LEFT_WIDTH_MAX = 560f;
    public const float SP_CARD_LEFT_MANY_WIDTH_MAX = 580f;
    public const int SP_STATE_WIDTH = 64;
    public const int SP_STATE_HEIGHT = 64;
    /// <summary>
    /// Relative to the card picture, whose scale applies too: at 0.8 in the upper row the icon lies
    /// at (-16, -40) from the card.
    /// </summary>
    public static readonly Vector3 SP_STATE_POS = new(-20, -50, 0);
    public static readonly Vector3 BUTTON_CLOSE_POS = new(0, -210, 0);
    public const float BUTTON_CLOSE_SCALE = 0.8f;

    public const string STATUS_SUCCESS = "この役は成立しています";
    public const string STATUS_NEED_HEAD = "成立に必要な札があと";
    public const string STATUS_NEED_TAIL = "枚必要です";
    public const string STATUS_FAILED = "必要な札がとられているため成立出来ません";
    public const string LEFT_NONE = "該当する札はありません";

    /// <summary>The tint of a card the opponent holds.</summary>
    public static readonly DrawColor CARD_COLOR_OTHER = new(0.5f, 0.5f, 0.5f, 1f);

    public static readonly IReadOnlyDictionary<LP, object> LABEL_YAKU_TITLE_PARAM = YakuListContainer.Preset(new Vector3(0, 210, 0), 42, 500, 45, string.Empty);
    public static readonly IReadOnlyDictionary<LP, object> LABEL_YAKU_INFO_PARAM = YakuListContainer.Preset(new Vector3(0, 0, 0), 24, 600, 27, string.Empty);
    public static readonly IReadOnlyDictionary<LP, object> LABEL_LEFT_TITLE_PARAM = YakuListContainer.Preset(new Vector3(0, -60, 0), 32, 500, 35, "- 未取得の成立該当札 -");
    public static readonly IReadOnlyDictionary<LP, object> LABEL_LEFT_INFO_PARAM = YakuListContainer.Preset(new Vector3(0, -120, 0), 24, 500, 27, string.Empty);

    public const string KEY_YAKU_TITLE = "yaku_title";
    public const string KEY_YAKU_INFO = "yaku_info";
    public const string KEY_LEFT_TITLE = "left_title";
    public const string KEY_LEFT_INFO = "left_info";
    public const string KEY_CLOSE = "close";

    /// <summary>How the upper row was filled: 0 formed, 1 cards still missing, 2 a needed card is the opponent's.</summary>
    public enum Status
    {
        SUCCESS = 0,
        NEED = 1,
        FAILED = 2,
    }

    public CommonNGUIDialog dialog = null!;
    public SceneObject objSpSuccessRoot = null!;
    public SceneObject objSpLeftRoot = null!;
    /// <summary>
    /// Init adds an entry for every catalogue card to all four dictionaries, so the layout code
    /// indexes them without a check.
    /// </summary>
    public readonly Dictionary<CardInfo, CommonNGUISprite> spSuccessCards = new();
    public readonly Dictionary<CardInfo, CommonNGUISprite> spLeftCards = new();
    public readonly Dictionary<CardInfo, CommonNGUISprite> spSuccessStatuses = new();
    public readonly Dictionary<CardInfo, CommonNGUISprite> spLeftStatuses = new();
    public CommonNGUILabel labelYakuTitle = null!;
    public CommonNGUILabel labelYakuInfo = null!;
    public CommonNGUILabel labelLeftTitle = null!;
    public CommonNGUILabel labelLeftInfo = null!;
    public CommonNGUIButton buttonClose = null!;
    /// <summary>
    /// Lowest depths of the two rows, refreshed by SetDepth and used by SetData as the start for
    /// its own numbering.
    /// </summary>
    public int spSuccessCardBaseDepth;
    public int spLeftCardBaseDepth;

    /// <summary>The upper row's cards in placement order, after the last <see cref="SetData"/>.</summary>
    public readonly List<CardInfo> successPlaced = new();

    /// <summary>The lower row's cards (deck order), after the last <see cref="SetData"/>.</summary>
    public readonly List<CardInfo> leftPlaced = new();

    /// <summary>The status of the last <see cref="SetData"/>.</summary>
    public Status status { get; private set; }

    /// <summary>
    /// The opponent's cards seen in the upper row, kept from SetData so that Show can restore their
    /// grey.
    /// </summary>
    private readonly HashSet<CardInfo> _otherCards = new();

    public static YakuDetailDialog CreateObject(SceneObject parentObj)
    {
        var go = UiKitObjects.Child(nameof(YakuDetailDialog), parentObj);
        return go.AddComponent<YakuDetailDialog>();
    }

    /// <summary>
    /// Has to run before any other instance method, since they use the dialog and the dictionaries
    /// filled here.
    /// </summary>
    public void Init(Action? onButonClose)
    {
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(false, 1f);
        dialog.SetSize(DIALOG_WIDTH, DIALOG_BASE_HEIGHT, false);

        // Each row hangs under a root of its own, so SetData can lift the whole upper row by
        // moving one object.
        objSpSuccessRoot = UiKitObjects.Child("SpSccessRootObject", dialog.SceneObject);
        objSpSuccessRoot.Transform.LocalPosition = new Vector3(0, SP_CARD_SUCCESS_POS_Y, 0);
        objSpLeftRoot = UiKitObjects.Child("SpLeftRootObject", dialog.SceneObject);
        objSpLeftRoot.Transform.LocalPosition = new Vector3(0, SP_CARD_LEFT_POS_Y, 0);

        var cardAtlas = HanafudaUtil.LoadResourceAtlas(CardArt.AtlasName);
        var iconAtlas = HanafudaUtil.LoadResourceAtlas(YakuDetailArt.AtlasName);
        foreach (var card in CardCatalogue.GetCardInfoList())
        {
            // The suffixes give the four sprites of one card separate keys in the dialog: the bare
            // key, "_left", "_state" and "_left_state".
            var key = card.month.ToString() + "_" + card.monthIndex.ToString();
            var upper = Picture(objSpSuccessRoot, cardAtlas, card.GetSpName(), SP_CARD_SUCCESS_SCALE, key);
            var lower = Picture(objSpLeftRoot, cardAtlas, card.GetSpName(), SP_CARD_LEFT_SCALE, key + "_left");
            spSuccessCards[card] = upper;
            spLeftCards[card] = lower;
            spSuccessStatuses[card] = Icon(upper, iconAtlas, key + "_state");
            spLeftStatuses[card] = Icon(lower, iconAtlas, key + "_left_state");
        }

        labelYakuTitle = Label(KEY_YAKU_TITLE, LABEL_YAKU_TITLE_PARAM);
        labelYakuInfo = Label(KEY_YAKU_INFO, LABEL_YAKU_INFO_PARAM);
        labelLeftTitle = Label(KEY_LEFT_TITLE, LABEL_LEFT_TITLE_PARAM);
        labelLeftInfo = Label(KEY_LEFT_INFO, LABEL_LEFT_INFO_PARAM);

        buttonClose = CommonNGUIButton.CreateObject(dialog.SceneObject, true);
        buttonClose.SetLabel(CommonNGUIButton.ImageIndex.TOJIRU);
        buttonClose.Transform.LocalPosition = BUTTON_CLOSE_POS;
        buttonClose.Transform.LocalScale = new Vector3(BUTTON_CLOSE_SCALE, BUTTON_CLOSE_SCALE, 1);
        buttonClose.SetClickAction(onButonClose);
        dialog.AddButton(KEY_CLOSE, buttonClose);

        // Records the base depths at once, so SetData has valid ones even if the owner sets no
        // depth of its own.
        SetDepth(0);
    }

    /// <summary>
    /// Lets the dialog number its sprites, then reads back the depths the two pictures of the first
    /// card received. SetData afterwards overrides the depths of the cards it shows, so a change of
    /// depth belongs before SetData.
    /// </summary>
    public int SetDepth(int depth)
    {
        var next = dialog.SetDepth(depth);
        var first = CardCatalogue.GetCardInfo(Month._1, MonthIndex._1);
        spSuccessCardBaseDepth = spSuccessCards[first].GetDepth();
        spLeftCardBaseDepth = spLeftCards[first].GetDepth();
        return next;
    }

    public void SetLayer(int layer) => dialog.SetLayer(layer);

    /// <summary>
    /// The yaku for one side of the table: <paramref name="playerType"/> MY shows it for the user (whose cards
    /// are <paramref name="myCards"/>), ENEMY for the opponent.
    /// </summary>
    public void SetData(YakuManager.YakuType yakuType, PlayerType playerType,
        IEnumerable<CardInfo>? myCards, IEnumerable<CardInfo>? enemyCards)
    {
        // Swapping the two lists is all that differs: the opponent's cards become the marked ones
        // and the user's the greyed ones. Every value other than ENEMY is treated as MY.
        if (playerType == PlayerType.ENEMY) SetData(yakuType, enemyCards, myCards);
        else SetData(yakuType, myCards, enemyCards);
    }

    /// <summary>Fills the dialog with the yaku for the player who holds <paramref name="playerCards"/>.</summary>
    public void SetData(YakuManager.YakuType yakuType, IEnumerable<CardInfo>? playerCards, IEnumerable<CardInfo>? otherCards)
    {
        var info = YakuManager.GetYakuDataInfo(yakuType);
        // A null list counts as empty and null entries are dropped. The sets are matched against
        // catalogue entries, so the caller's cards must compare equal to those.
        var own = new HashSet<CardInfo>(playerCards?.Where(c => c != null) ?? Enumerable.Empty<CardInfo>());
        var other = new HashSet<CardInfo>(otherCards?.Where(c => c != null) ?? Enumerable.Empty<CardInfo>());

        // 1. Sort the members (deck order) and hide every picture to begin with.
        var members = CardCatalogue.GetCardInfoList().Where(info.Contains).ToList();
        // Every member lands in exactly one list. A card found in both hands counts as captured,
        // because the player's set is tested first.
        var captured = new List<CardInfo>();
        var taken = new List<CardInfo>();
        var missing = new List<CardInfo>();
        foreach (var card in members)
        {
            if (own.Contains(card)) captured.Add(card);
            else if (other.Contains(card)) taken.Add(card);
            else missing.Add(card);
        }
        // Hiding the pictures is enough to hide the icons as well, as each icon is a child of its
        // picture.
        foreach (var sp in spSuccessCards.Values) sp.SceneObject.SetActive(false);
        foreach (var sp in spLeftCards.Values) sp.SceneObject.SetActive(false);
        _otherCards.Clear();

        // 2. The upper row: indispensable cards, then captured, missing and the opponent's cards.
        successPlaced.Clear();
        // These count only cards that got a place in the upper row, not all missing or taken
        // members; the status and the number in the text come from them.
        var placedMissing = 0;
        var placedOther = 0;
        void Place(CardInfo card)
        {
            // Stops at successNum cards and skips repeats, so an indispensable card met again in a
            // later list is not placed twice. Cards that are not members of the yaku are ignored.
            if (successPlaced.Count >= info.successNum || successPlaced.Contains(card) || !info.Contains(card)) return;
            successPlaced.Add(card);
            if (missing.Contains(card)) placedMissing++;
            else if (taken.Contains(card)) placedOther++;
        }
        // The order decides the status. Indispensable cards take their places first, so with five
        // places, one such card missing and five others captured, four of the captured fit and the
        // status is still "one more". Taken cards come last, so an ordinary one gets a place only
        // when captured and missing cards cannot fill the row, which is when the yaku is out of
        // reach.
        foreach (var card in info.indisCards) Place(card);
        foreach (var card in captured) Place(card);
        foreach (var card in missing) Place(card);
        foreach (var card in taken) Place(card);

        // The normal step is 110 * 0.8 = 88. Six cards need 528 and keep it; seven would need 616,
        // more than 580, so they close up to 580 / 7, about 82.9.
        var spacing = info.successNum * (SP_CARD_OFFSET_X * SP_CARD_SUCCESS_SCALE) > SP_CARD_WIDTH_MAX
            ? SP_CARD_WIDTH_MAX / info.successNum
            : SP_CARD_OFFSET_X * SP_CARD_SUCCESS_SCALE;
        // Centres the row on its root: five cards at 88 run from -176 to 176.
        var firstX = spacing * (1 - info.successNum) / 2f;
        for (var i = 0; i < successPlaced.Count; i++)
        {
            var card = successPlaced[i];
            var sp = spSuccessCards[card];
            sp.SceneObject.SetActive(true);
            sp.Transform.LocalPosition = new Vector3(firstX + spacing * i, 0, 0);
            sp.SetDepth(spSuccessCardBaseDepth + i);
            var icon = spSuccessStatuses[card];
            // Icons start above the last possible card depth, so a neighbouring card that overlaps
            // this one cannot cover its icon.
            icon.SetDepth(spSuccessCardBaseDepth + info.successNum + i);
            if (own.Contains(card))
            {
                sp.SetColor(DrawColor.White);
                SetIcon(icon, YakuDetailArt.GetIcon);
            }
            else if (taken.Contains(card))
            {
                sp.SetColor(CARD_COLOR_OTHER);
                SetIcon(icon, YakuDetailArt.DepIcon);
                _otherCards.Add(card);
            }
            else
            {
                sp.SetColor(DrawColor.White);
                SetIcon(icon, null);
            }
        }

        // 3. The status. The indispensable card counts like any other: the yaku is not formed while it is
        //    missing, and cannot be formed once the opponent holds it.
        status = placedOther > 0 ? Status.FAILED : placedMissing > 0 ? Status.NEED : Status.SUCCESS;

        // 4. The lower row: every missing member, on one line or, from SP_LEFT_MANY_BORDER cards on, two.
        leftPlaced.Clear();
        // Takes all missing members, including those already placed above, so a card can be seen
        // in both rows. Captured or taken members that found no place above are seen in neither.
        leftPlaced.AddRange(missing);
        LayOutLeft();

        // 5. Texts.
        labelYakuTitle.SetParam(LP.TEXT, "- " + info.name + " -");
        labelYakuInfo.SetParam(LP.TEXT, status switch
        {
            Status.SUCCESS => STATUS_SUCCESS,
            Status.NEED => STATUS_NEED_HEAD + placedMissing + STATUS_NEED_TAIL,
            _ => STATUS_FAILED,
        });
        labelLeftInfo.SetParam(LP.TEXT, missing.Count > 0 ? string.Empty : LEFT_NONE);

        // 6. Grow the frame for the lower row.
        var m = missing.Count == 0 ? 0f : missing.Count < SP_LEFT_MANY_BORDER ? 50f : 130f;
        // The frame grows by m in total, so everything above the lower row moves up by m / 2 and
        // the close button moves down by as much. With m = 130 the title goes from 210 to 275 and
        // the button from -210 to -275.
        PlaceLabel(labelYakuTitle, LABEL_YAKU_TITLE_PARAM, m);
        PlaceLabel(labelYakuInfo, LABEL_YAKU_INFO_PARAM, m);
        PlaceLabel(labelLeftTitle, LABEL_LEFT_TITLE_PARAM, m);
        PlaceLabel(labelLeftInfo, LABEL_LEFT_INFO_PARAM, m);
        objSpSuccessRoot.Transform.LocalPosition = new Vector3(0, SP_CARD_SUCCESS_POS_Y + m / 2f, 0);
        buttonClose.Transform.LocalPosition = new Vector3(0, BUTTON_CLOSE_POS.Y - m / 2f, 0);
        dialog.SetSize(DIALOG_WIDTH, (int)MathF.Round(DIALOG_BASE_HEIGHT + m), false);
    }

    /// <summary>The frame's current height.</summary>
    public int dialogHeight => dialog.bgSp.height;

    /// <summary>
    /// An iterator, so nothing here happens until it is started as a routine. Touches stay off
    /// until the fade time has passed.
    /// </summary>
    public IEnumerator Show(float time)
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        SetHitEnable(false);
        dialog.Show(time);
        // The frame starts its pictures from transparent white; the opponent's cards keep their grey.
        foreach (var card in _otherCards)
        {
            // Only the tint is replaced; the current alpha is kept so that the fade which has just
            // begun is not disturbed.
            var w = spSuccessCards[card].sp;
            w.color = CARD_COLOR_OTHER with { A = w.color.A };
        }
        yield return new WaitSeconds(time);
        SetHitEnable(true);
    }

    public void Hide(float time)
    {
        SetHitEnable(false);
        dialog.Hide(time);
    }

    /// <summary>The close button's touches (the frame itself never takes a tap).</summary>
    public void SetHitEnable(bool enabled)
    {
        // The order matters: the frame's own click is switched off last, whatever the call for all
        // has set.
        dialog.SetClickActionEnableAll(enabled);
        dialog.SetClickActionEnable(false);
    }

    /// <summary>
    /// Works on leftPlaced, which SetData must have filled. With no cards it leaves the row hidden,
    /// as SetData has already switched every picture off.
    /// </summary>
    private void LayOutLeft()
    {
        var k = leftPlaced.Count;
        if (k == 0) return;
        if (k < SP_LEFT_MANY_BORDER)
        {
            var step = SP_CARD_OFFSET_X * SP_CARD_LEFT_SCALE;
            // The step is 110 * 0.7 = 77: seven cards take 539 and keep it, while eight would take
            // 616 and are squeezed to 560 / 8 = 70.
            var spacing = k * step > SP_CARD_LEFT_WIDTH_MAX ? SP_CARD_LEFT_WIDTH_MAX / k : step;
            var firstX = (1 - k) * spacing / 2f;
            for (var i = 0; i < k; i++) ShowLeft(leftPlaced[i], i, new Vector3(firstX + spacing * i, 0, 0), SP_CARD_LEFT_SCALE);
            return;
        }
        // The upper line gets the larger half: 13 cards make lines of seven and six.
        var q = (k + 1) / 2;
        // Shifts both lines by a quarter step when the count is odd. Thirteen cards then run from
        // -214.5 to 214.5 and from -178.75 to 178.75, each line centred. With twelve, the lines
        // have equal length and stand half a step apart, from -196.625 and from -160.875, centred
        // only as a pair.
        var p = k % 2 == 1 ? 0.5f : 0f;
        var baseStep = SP_CARD_OFFSET_X * SP_CARD_LEFT_MANY_SCALE;
        // The step is 110 * 0.65 = 71.5; eight in a line take 572 and fit, nine would take 643.5
        // and are squeezed into 580.
        var sp2 = q * baseStep > SP_CARD_LEFT_MANY_WIDTH_MAX ? SP_CARD_LEFT_MANY_WIDTH_MAX / q : baseStep;
        var upperX = (p + 0.5f - q) * sp2 / 2f;
        var lowerX = (p + 1.5f - q) * sp2 / 2f;
        for (var i = 0; i < k; i++)
        {
            var pos = i < q
                ? new Vector3(upperX + sp2 * i, SP_CARD_LEFT_MANY_POS_Y_1, 0)
                : new Vector3(lowerX + sp2 * (i - q), SP_CARD_LEFT_MANY_POS_Y_2, 0);
            ShowLeft(leftPlaced[i], i, pos, SP_CARD_LEFT_MANY_SCALE);
        }
    }

    private void ShowLeft(CardInfo card, int i, Vector3 pos, float scale)
    {
        var sp = spLeftCards[card];
        sp.SceneObject.SetActive(true);
        sp.Transform.LocalPosition = pos;
        // Set on every call because the same picture is 0.7 in size on one line and 0.65 on two.
        sp.Transform.LocalScale = new Vector3(scale, scale, 1);
        sp.SetDepth(spLeftCardBaseDepth + i);
        sp.SetColor(DrawColor.White);
        SetIcon(spLeftStatuses[card], null);
    }

    /// <summary>
    /// A null name leaves the icon without a picture; the size is set only when there is one to
    /// size.
    /// </summary>
    private static void SetIcon(CommonNGUISprite icon, string? name)
    {
        icon.SetImage(name);
        if (name != null) icon.SetImageSize(SP_STATE_WIDTH, SP_STATE_HEIGHT);
        icon.SetColor(DrawColor.White);
    }

    private CommonNGUISprite Picture(SceneObject root, SpriteAtlas? atlas, string spName, float scale, string key)
    {
        var sp = CommonNGUISprite.CreateObject(root, false);
        sp.Init(atlas, spName);
        sp.Transform.LocalScale = new Vector3(scale, scale, 1);
        dialog.AddSprite(key, sp);
        // Puts the picture under its row's root once it is registered, so that it follows the root
        // whatever AddSprite did to its parent.
        sp.Transform.SetParent(root.Transform, false);
        return sp;
    }

    private CommonNGUISprite Icon(CommonNGUISprite picture, SpriteAtlas? atlas, string key)
    {
        var icon = CommonNGUISprite.CreateObject(picture.SceneObject, true);
        icon.SetImage(atlas, string.Empty);
        // SetIcon later passes only a picture name, so the atlas has to be on the sprite already.
        icon.atlas = atlas;
        icon.Transform.LocalPosition = SP_STATE_POS;
        dialog.AddSprite(key, icon);
        // As a child of the picture the icon moves, scales and disappears with it.
        icon.Transform.SetParent(picture.Transform, false);
        return icon;
    }

    private CommonNGUILabel Label(string key, IReadOnlyDictionary<LP, object> preset)
    {
        var label = CommonNGUILabel.CreateObject(dialog.SceneObject, true);
        label.SetParam(preset);
        dialog.AddLabel(key, label);
        return label;
    }

    private static void PlaceLabel(CommonNGUILabel label, IReadOnlyDictionary<LP, object> preset, float m)
    {
        // Starts from the preset and not from the label's present place, so repeated SetData calls
        // do not add up their shifts.
        var pos = (Vector3)preset[LP.POS];
        label.SetParam(LP.POS, pos with { Y = pos.Y + m / 2f });
    }
}
