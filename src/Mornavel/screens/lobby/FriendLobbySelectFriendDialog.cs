/*
 * Lets the player pick which friends may enter a new friend room. The dialog owns the box, its
 * buttons and the counter; the viewer splits the friends into rows of five, and each row holds the
 * icons, names and chosen flags. The caller runs Init once, SetList to fill the rows, then Show
 * and Hide as coroutines, and reads the answer with GetActiveUserIdList. A tap goes from the row
 * through the viewer's stored callback to OnChangeSelectUserIcon, which moves the counter. The
 * flags in the rows are the real choice; selectCnt only mirrors them, so code that changes flags
 * in bulk must set it too.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Text;
using Mornavel.Engine.Ui;
using Mornavel.Server;
using Mornavel.Settings;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;

namespace Mornavel.Screens.Lobby;

/// <summary>
/// Asks which friends may enter a new friend room: the player's friends (state OK, not blocked by the player) as
/// icons with names, five to a row, all chosen at first; a tap toggles one, two buttons choose all or none, a
/// counter shows chosen over offered, and exec and back hand the decision to the friend lobby.
/// </summary>
public sealed class FriendLobbySelectFriendDialog : Component
{
    public const int DIALOG_WIDTH = 600;
    public const int DIALOG_HEIGHT = 780;
    public static readonly Vector3 DIALOG_INIT_POS = new(0, -26, 0);
    public const string NONE_MSG_TEXT = "友達登録している\nプレイヤーがいません。\n\nタイトル下部の「友達」ボタンから\n友達申請を行いましょう。";
    /// <summary>
    /// The counter is three parts on one line: the chosen number is right-aligned at x 180, the
    /// slash sits at 190 and the total is left-aligned at 200, so both numbers grow away from the
    /// slash.
    /// </summary>
    public const float SELECT_NUM_SP_SCALE = 0.6f;
    public static readonly Vector3 SELECT_NUM_SP_POS = new(180, 280, 0);
    public static readonly Vector3 SLASH_SP_POS = new(190, 280, 0);
    public static readonly Vector3 SELECT_MAX_SP_POS = new(200, 280, 0);

    /// <summary>The friend states offered.</summary>
    public static readonly List<AppConstants.FriendState> VIEW_FRIEND_STATE = new() { AppConstants.FriendState.OK };

    public static readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> MSG_LABEL_PARAM = new Dictionary<CommonNGUILabel.ParamType, object>
    {
        [CommonNGUILabel.ParamType.TEXT] = "参加を許可する友達を選んでください",
        [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.Center,
        [CommonNGUILabel.ParamType.POS] = new Vector3(0, 330, 0),
        [CommonNGUILabel.ParamType.SIZE] = 32,
        [CommonNGUILabel.ParamType.WIDTH] = 540,
        [CommonNGUILabel.ParamType.HEIGHT] = 35,
        [CommonNGUILabel.ParamType.COLOR] = DrawColor.White,
    };

    /// <summary>
    /// The text starts empty; SetList fills it in when there is no friend to offer.
    /// </summary>
    public static readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> NONE_MSG_LABEL_PARAM = new Dictionary<CommonNGUILabel.ParamType, object>
    {
        [CommonNGUILabel.ParamType.TEXT] = string.Empty,
        [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.Center,
        [CommonNGUILabel.ParamType.POS] = Vector3.Zero,
        [CommonNGUILabel.ParamType.SIZE] = 32,
        [CommonNGUILabel.ParamType.WIDTH] = 540,
        [CommonNGUILabel.ParamType.HEIGHT] = 300,
        [CommonNGUILabel.ParamType.COLOR] = DrawColor.White,
    };

    /// <summary>
    /// Kept between 0 and selectMax. It is counted apart from the rows' flags, so the two must
    /// change together.
    /// </summary>
    public int selectCnt;
    public int selectMax;
    public CommonNGUIDialog dialog = null!;
    public CommonNGUILabel noneMsgLabel = null!;
    public CommonNGUINumberSprite selectNumSp = null!, selectMaxSp = null!;
    public CommonNGUISprite slashSp = null!;
    /// <summary>
    /// Hangs under the caller's scroll view and not under the dialog box, so fading or moving the
    /// box does not touch it; Show and Hide switch it on and off themselves.
    /// </summary>
    public FriendLobbySelectScrollViewer selectScrollViewer = null!;

    /// <summary>
    /// Only makes the object. The parts stay null until Init, so Init must run before SetList, Show
    /// or SetDepth.
    /// </summary>
    public static FriendLobbySelectFriendDialog CreateObject(SceneObject parent, bool activeFlg)
    {
        var go = new SceneObject(nameof(FriendLobbySelectFriendDialog), parent) { Layer = parent.Layer };
        var c = go.AddComponent<FriendLobbySelectFriendDialog>();
        go.SetActive(activeFlg);
        return c;
    }

    /// <summary>
    /// Builds the rows' viewer in the given scroll view, then the box with its labels, buttons and
    /// counter. Call it once, as each call makes a new set of parts. onExec and onBack go straight
    /// onto the buttons; neither hides the dialog, which is left to the caller.
    /// </summary>
    public void Init(UIScrollView scrollView, Action onExec, Action onBack)
    {
        selectScrollViewer = FriendLobbySelectScrollViewer.CreateObject(scrollView.SceneObject, false);
        selectScrollViewer.Init(scrollView, OnChangeSelectUserIcon);
        // Moves the viewer up so that the first row's top edge meets the top of the clip area.
        // With a clip height of 520 the row's centre lies at 260 - 65 = 195 and its top at 260.
        // Without a panel the height counts as one row, which gives 0.
        var clipHeight = scrollView.panel?.baseClipRegion.W ?? FriendLobbySelectScrollContainer.CONTAINER_HEIGHT;
        selectScrollViewer.Transform.LocalPosition = new Vector3(0, clipHeight / 2f - FriendLobbySelectScrollContainer.CONTAINER_HEIGHT / 2f, 0);

        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(false, 0.8f);
        dialog.SetSize(DIALOG_WIDTH, DIALOG_HEIGHT, false);
        dialog.Transform.LocalPosition = DIALOG_INIT_POS;
        var msg = CommonNGUILabel.CreateObject(dialog.SceneObject, true);
        msg.SetParam(MSG_LABEL_PARAM);
        dialog.AddLabel("msg", msg);
        noneMsgLabel = CommonNGUILabel.CreateObject(dialog.SceneObject, true);
        noneMsgLabel.SetParam(NONE_MSG_LABEL_PARAM);
        dialog.AddLabel("noneMsg", noneMsgLabel);

        // The option mirrors both button pairs. When it is set, clear is at x -220 and select at
        // -60, exec at -150 and back at 150; otherwise the two of each pair change places. The
        // actions stay with their buttons.
        var positive = OptionData.instance.positiveButtonPos;
        dialog.AddButton("clear", Button(CommonNGUIButton.ImageIndex.ZENKAIJYO, SoundManager.SeType.CANCEL, new Vector3(positive ? -220 : -60, 280, 0), 0.5f, OnClearButton));
        dialog.AddButton("select", Button(CommonNGUIButton.ImageIndex.ZENSENTAKU, SoundManager.SeType.SELECT, new Vector3(positive ? -60 : -220, 280, 0), 0.5f, OnSelectButton));
        dialog.AddButton("back", Button(CommonNGUIButton.ImageIndex.MODORU, SoundManager.SeType.CANCEL, new Vector3(positive ? 150 : -150, -320, 0), 1f, onBack));
        dialog.AddButton("exec", Button(CommonNGUIButton.ImageIndex.KETTEI, SoundManager.SeType.SELECT, new Vector3(positive ? -150 : 150, -320, 0), 1f, onExec));

        var atlas = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);
        var scale = new Vector3(SELECT_NUM_SP_SCALE, SELECT_NUM_SP_SCALE, 1);
        selectNumSp = CommonNGUINumberSprite.CreateObject(dialog.SceneObject, true);
        selectNumSp.Init(0, UIWidget.Pivot.Right, atlas);
        selectNumSp.Transform.LocalPosition = SELECT_NUM_SP_POS;
        selectNumSp.Transform.LocalScale = scale;
        slashSp = CommonNGUISprite.CreateObject(dialog.SceneObject, true);
        slashSp.Init(atlas, "num_slash");
        slashSp.Transform.LocalPosition = SLASH_SP_POS;
        slashSp.Transform.LocalScale = scale;
        selectMaxSp = CommonNGUINumberSprite.CreateObject(dialog.SceneObject, true);
        selectMaxSp.Init(0, UIWidget.Pivot.Left, atlas);
        selectMaxSp.Transform.LocalPosition = SELECT_MAX_SP_POS;
        selectMaxSp.Transform.LocalScale = scale;
        // The counter starts with alpha 0 because Show fades it in together with the box;
        // otherwise it would be visible before the box.
        SetCounterColor(new DrawColor(1, 1, 1, 0));
        // Taps stay off until Show has finished its fade.
        dialog.SetClickActionEnableAll(false);
        SetDepth(0);

        CommonNGUIButton Button(CommonNGUIButton.ImageIndex image, SoundManager.SeType se, Vector3 pos, float s, Action action)
        {
            var b = CommonNGUIButton.CreateCaptioned(dialog.SceneObject, image, se, pos, s);
            b.SetClickAction(action);
            return b;
        }
    }

    /// <summary>
    /// Hands the depth returned by each part to the next, so the slash and numbers are stacked
    /// after the box. The result is the depth from which a caller can go on stacking.
    /// </summary>
    public int SetDepth(int depth)
    {
        depth = dialog.SetDepth(depth);
        depth = slashSp.SetDepth(depth);
        depth = selectNumSp.SetDepth(depth) + 1;
        return selectMaxSp.SetDepth(depth) + 1;
    }

    /// <summary>Fills the picker from the friend records held now: every offered friend chosen.</summary>
    public void SetList()
    {
        var friends = FriendDataManager.instance.GetFriendList(VIEW_FRIEND_STATE, false);
        // Both numbers start equal because new rows start with every flag set. Seven friends show
        // 7 over 7 and fill a row of five and a row of two.
        selectCnt = selectMax = friends.Count;
        UpdateSelectNum();
        selectScrollViewer.SetFriendList(friends);
        // Emptied again when there are friends, so the message of an earlier empty list does not
        // remain over the rows.
        noneMsgLabel.SetParam(CommonNGUILabel.ParamType.TEXT, friends.Count == 0 ? NONE_MSG_TEXT : string.Empty);
    }

    /// <summary>The chosen friends' user ids, row by row.</summary>
    public List<string> GetActiveUserIdList() => selectScrollViewer.GetActiveUserIdList();

    /// <summary>
    /// Sets the flags in bulk, which does not call OnChangeSelectUserIcon, so the counter is set
    /// here in one step and no tap sound is played per friend.
    /// </summary>
    public void OnSelectButton()
    {
        selectScrollViewer.SetActiveAll(true);
        selectCnt = selectMax;
        UpdateSelectNum();
        dialog.GetButton("clear")!.SetClickActionEnable(true);
    }

    /// <summary>
    /// The counterpart of OnSelectButton: the flags go off without callbacks, so the count is put
    /// to 0 by hand.
    /// </summary>
    public void OnClearButton()
    {
        selectScrollViewer.SetActiveAll(false);
        selectCnt = 0;
        UpdateSelectNum();
        dialog.GetButton("select")!.SetClickActionEnable(true);
    }

    /// <summary>A friend was chosen (true) or unchosen: the counter follows, with the select or cancel sound.</summary>
    public void OnChangeSelectUserIcon(bool chosen)
    {
        // One step per tap: from 7 of 7 an unchosen friend gives 6. The clamp keeps the shown
        // number from leaving 0 to selectMax.
        selectCnt = Math.Clamp(selectCnt + (chosen ? 1 : -1), 0, selectMax);
        UpdateSelectNum();
        SoundManager.instance.PlaySe(chosen ? SoundManager.SeType.SELECT : SoundManager.SeType.CANCEL, 1f, 0f, true);
    }

    public void UpdateSelectNum()
    {
        selectNumSp.SetNumber(selectCnt);
        selectMaxSp.SetNumber(selectMax);
    }

    /// <summary>
    /// Fades the box and counter in, and only then brings in the rows and the taps. Run it as a
    /// coroutine; SetList should come before it so that the rows and numbers are ready.
    /// </summary>
    public IEnumerator Show(float time)
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        dialog.SetClickActionEnableAll(false);
        dialog.SetAlpha(0f);
        dialog.Show(time);
        selectNumSp.Fade(1f, time);
        selectMaxSp.Fade(1f, time);
        slashSp.Fade(1f, time);
        // Waits a little longer than the fade, 0.4 seconds for a time of 0.3, so that no button
        // reacts while the box is still appearing.
        yield return new WaitSeconds(time + 0.1f);
        selectScrollViewer.SceneObject.SetActive(true);
        // The rows were laid out while the viewer could still be inactive; doing it again now that
        // it is active also puts the list back at its start.
        selectScrollViewer.SetReposition();
        dialog.SetClickActionEnableAll(true);
        // The dialog box itself takes no action; only its buttons do.
        dialog.SetClickActionEnable(false);
    }

    /// <summary>
    /// Taps go off first so that no button can fire a second time during the fade. The object
    /// itself is switched off last, since doing so earlier would cut the fade short.
    /// </summary>
    public IEnumerator Hide(float time)
    {
        dialog.SetClickActionEnableAll(false);
        dialog.Hide(time);
        selectNumSp.Fade(0f, time);
        selectMaxSp.Fade(0f, time);
        slashSp.Fade(0f, time);
        // The rows are outside the box and do not fade with it, so they disappear at once.
        selectScrollViewer.SceneObject.SetActive(false);
        yield return new WaitSeconds(time + 0.1f);
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// Colours the three counter parts alike, so that they read as one picture.
    /// </summary>
    private void SetCounterColor(DrawColor color)
    {
        selectNumSp.SetColor(color);
        selectMaxSp.SetColor(color);
        slashSp.SetColor(color);
    }
}

/// <summary>The picker's grid of rows, five friends to a row, in the order of the friend records.</summary>
public sealed class FriendLobbySelectScrollViewer : Component
{
    /// <summary>
    /// Used both for cutting the friend list into rows and as the limit inside a row. The row's
    /// icon positions are spaced for five, so a change here needs new spacing there.
    /// </summary>
    public const int CONTAINER_ICON_NUM = 5;

    /// <summary>
    /// May be null: the rows then get no view to drag, and SetReposition skips the scroll reset.
    /// </summary>
    public UIScrollView? uiScrollView;
    public UIGrid grid = null!;
    public Action<bool>? onChangeSelectUserIcon;
    /// <summary>
    /// In row order, which is also the order of the ids returned by GetActiveUserIdList.
    /// </summary>
    public readonly List<FriendLobbySelectScrollContainer> containers = new();

    public static FriendLobbySelectScrollViewer CreateObject(SceneObject parent, bool activeFlg)
    {
        var go = new SceneObject(nameof(FriendLobbySelectScrollViewer), parent) { Layer = parent.Layer };
        var c = go.AddComponent<FriendLobbySelectScrollViewer>();
        go.SetActive(activeFlg);
        return c;
    }

    /// <summary>
    /// Keeps the scroll view and callback for rows made later and adds the grid, so it must run
    /// before SetFriendList, and only once per object.
    /// </summary>
    public void Init(UIScrollView scrollView, Action<bool> onChange)
    {
        uiScrollView = scrollView;
        onChangeSelectUserIcon = onChange;
        grid = SceneObject.AddComponent<UIGrid>();
        grid.arrangement = UIGrid.Arrangement.Vertical;
        grid.cellWidth = FriendLobbySelectScrollContainer.CONTAINER_WIDTH;
        grid.cellHeight = FriendLobbySelectScrollContainer.CONTAINER_HEIGHT;
        grid.sorting = UIGrid.Sorting.Custom;
        // Rows are named by their index and sorted by that number; sorting the names as plain text
        // would put row 10 before row 2.
        grid.onCustomSort = (a, b) => Util.SortByNumericNameAsc(a.SceneObject.Name, b.SceneObject.Name);
    }

    /// <summary>
    /// Replaces all rows, so earlier choices are lost and every friend is chosen again.
    /// </summary>
    public void SetFriendList(List<FriendData> friends)
    {
        DestroyContainer();
        // Runs once per started group of five. Twelve friends give rows of 5, 5 and 2, as 0, 5 and
        // 10 are below 12 and 15 is not; an empty list gives no row.
        for (var i = 0; i * CONTAINER_ICON_NUM < friends.Count; i++)
        {
            var row = FriendLobbySelectScrollContainer.CreateObject(SceneObject);
            row.Init(uiScrollView, friends.Skip(i * CONTAINER_ICON_NUM).Take(CONTAINER_ICON_NUM).ToList(), i, onChangeSelectUserIcon);
            containers.Add(row);
        }
        SetReposition();
    }

    public List<string> GetActiveUserIdList() => containers.SelectMany(c => c.GetActiveUserIdList()).ToList();

    /// <summary>
    /// Does not report to the dialog, so the caller has to correct its own count.
    /// </summary>
    public void SetActiveAll(bool chosen)
    {
        foreach (var c in containers) c.SetUserIconActiveAll(chosen);
    }

    public void SetReposition()
    {
        // The grid comes first, because the scroll reset depends on where the rows now lie.
        grid.Reposition();
        uiScrollView?.ResetPosition();
    }

    public void DestroyContainer()
    {
        foreach (var c in containers) c.DestroyObject();
        containers.Clear();
    }
}

/// <summary>One row of up to five friends in the picker.</summary>
public sealed class FriendLobbySelectScrollContainer : Component
{
    public const int CONTAINER_WIDTH = 600;
    public const int CONTAINER_HEIGHT = 130;
    public static readonly DrawColor UNCHOSEN_COLOR = new(0.5f, 0.5f, 0.5f, 1f);

    public Action<bool>? onChangeSelectUserIcon;
    /// <summary>
    /// The three dictionaries share the user id as key and are filled together in Init. They keep
    /// the order of insertion, so ids come out in the order in which the friends were given.
    /// </summary>
    public readonly OrderedDictionary<string, NGUIUserIcon> dicUserIcon = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, CommonNGUILabel> dicUserName = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, bool> dicSelectFlg = new(StringComparer.Ordinal);

    /// <summary>
    /// The name is only provisional; Init replaces it with the row index that the grid sorts by.
    /// </summary>
    public static FriendLobbySelectScrollContainer CreateObject(SceneObject parent)
    {
        var go = new SceneObject("0", parent) { Layer = parent.Layer };
        return go.AddComponent<FriendLobbySelectScrollContainer>();
    }

    /// <summary>
    /// Fills the row with up to five friends, all chosen. The callback is stored but not called
    /// here, since the dialog has already counted them.
    /// </summary>
    public void Init(UIScrollView? scrollView, List<FriendData> friends, int index, Action<bool>? onChange)
    {
        SceneObject.Name = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        onChangeSelectUserIcon = onChange;
        var box = SceneObject.AddComponent<BoxCollider>();
        // The collider covers the whole row, so a drag that starts between two icons also scrolls
        // the list.
        box.size = new Vector3(CONTAINER_WIDTH, CONTAINER_HEIGHT, 0);
        SceneObject.AddComponent<UIDragScrollView>().scrollView = scrollView;
        for (var i = 0; i < friends.Count && i < FriendLobbySelectScrollViewer.CONTAINER_ICON_NUM; i++)
        {
            var id = friends[i].userId;
            // A repeated id in the same row is passed over, as adding it twice would throw. Its
            // place stays empty because x follows i.
            if (dicUserIcon.ContainsKey(id)) continue;
            // Five columns around the centre: -220, -110, 0, 110 and 220.
            var x = -220 + 110 * i;
            var icon = NGUIUserIcon.CreateObject(SceneObject);
            icon.Init(id, NGUIUserIcon.FrameType.WITH_NAME_BOT);
            icon.Transform.LocalPosition = new Vector3(x, 12, 0);
            icon.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1);
            icon.SetClickSize(90, 120);
            icon.SetClickAction(OnUserIconClick);
            icon.SetClickEnable(true);
            // The icon takes touches itself, so it needs its own drag handler for the list to
            // scroll when a drag starts on it.
            icon.SceneObject.AddComponent<UIDragScrollView>().scrollView = scrollView;
            var depth = icon.SetDepth(1);
            var label = CommonNGUILabel.CreateObject(SceneObject, true);
            var info = GlobalData.instance.GetUserInfo(id) ?? new UserInfoData(id, 1, 0);
            // The name is typed by a user, so it is escaped to show any markup characters as plain
            // text. The label takes the depth returned by the icon, which places it after the
            // icon's parts.
            label.SetParam(new Dictionary<CommonNGUILabel.ParamType, object>
            {
                [CommonNGUILabel.ParamType.TEXT] = TextMarkup.Escape(info.GetUserName()),
                [CommonNGUILabel.ParamType.POS] = new Vector3(x, -40, 0),
                [CommonNGUILabel.ParamType.COLOR] = DrawColor.White,
                [CommonNGUILabel.ParamType.SIZE] = 20,
                [CommonNGUILabel.ParamType.WIDTH] = 80,
                [CommonNGUILabel.ParamType.HEIGHT] = 25,
                [CommonNGUILabel.ParamType.DEPTH] = depth,
            });
            dicUserIcon.Add(id, icon);
            dicUserName.Add(id, label);
            // The flag has to be stored before SetViewEffect, which reads it and would otherwise
            // paint the friend grey.
            dicSelectFlg.Add(id, true);
            SetViewEffect(id);
        }
    }

    /// <summary>A tap on a friend: chosen becomes unchosen and back; the dialog hears of it.</summary>
    public void OnUserIconClick(string userId)
    {
        // An id that is not in this row changes nothing and is not reported, so the counter cannot
        // drift.
        if (!dicSelectFlg.TryGetValue(userId, out var chosen)) return;
        SetUserIconActive(userId, !chosen);
        onChangeSelectUserIcon?.Invoke(!chosen);
    }

    /// <summary>
    /// Changes the flag and the colours only. The report to the dialog is made in OnUserIconClick,
    /// which lets bulk changes use this method without one callback per friend.
    /// </summary>
    public void SetUserIconActive(string userId, bool chosen)
    {
        if (!dicSelectFlg.ContainsKey(userId)) return;
        dicSelectFlg[userId] = chosen;
        SetViewEffect(userId);
    }

    /// <summary>A chosen friend in white, an unchosen one in grey.</summary>
    public void SetViewEffect(string userId)
    {
        // An id without a flag is treated as unchosen.
        var color = dicSelectFlg.TryGetValue(userId, out var chosen) && chosen ? DrawColor.White : UNCHOSEN_COLOR;
        if (dicUserIcon.TryGetValue(userId, out var icon)) icon.SetColor(color);
        if (dicUserName.TryGetValue(userId, out var label)) label.SetParam(CommonNGUILabel.ParamType.COLOR, color);
    }

    public List<string> GetActiveUserIdList() => dicSelectFlg.Where(kv => kv.Value).Select(kv => kv.Key).ToList();

    public void SetUserIconActiveAll(bool chosen)
    {
        // The keys are copied first because SetUserIconActive writes to the same dictionary during
        // the loop.
        foreach (var id in dicSelectFlg.Keys.ToList()) SetUserIconActive(id, chosen);
    }

    public void DestroyObject()
    {
        // Switched off before it is destroyed, so the row is out of sight at once even if its
        // removal completes later.
        SceneObject.SetActive(false);
        SceneObject.Destroy(SceneObject);
    }
}
