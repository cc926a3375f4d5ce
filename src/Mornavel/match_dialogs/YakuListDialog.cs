/*
 * Shows a scrolling reference of the yaku with a close button and a small copy of the turn
 * countdown. YakuListDialog.Init builds the frame, the list and the countdown;
 * YakuListScrollViewer makes one row per entry of the yaku table, and each YakuListContainer fills
 * itself from its entry. The list and the countdown are not registered with the frame, so the
 * dialog passes depth, layer, fades and touches on to them itself. The timer callbacks reach the
 * countdown even while the dialog is closed, so that Show can tell whether there is time left to
 * display.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Rules;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;
using Mornavel.Ui.Widgets.Lists;
using LP = Mornavel.Ui.Widgets.Common.CommonNGUILabel.ParamType;

namespace Mornavel.MatchDialogs;

/// <summary>
/// The reference of all fifteen yaku opened from the in-match menu: a scrolling list with one row per yaku
/// (name, value, description, example cards) and a close button. It mirrors the match's turn countdown
/// through the three timer callbacks so that a player reading it still sees the time left.
/// <code>
/// var list = YakuListDialog.CreateObject(overlayObj);
/// list.Init(overlayPanelDepth + 1, OnClose);
/// list.SceneObject.SetActive(false);
/// list.SetDepth(500);
/// StartRoutine(list.Show(0.3f));
/// </code>
/// </summary>
public class YakuListDialog : Component
{
    public const int DIALOG_WIDTH = 640;
    public const int DIALOG_HEIGHT = 760;
    public static readonly Vector3 BUTTON_CLOSE_POS = new(0, -335, 0);
    public const float BUTTON_CLOSE_SCALE = 0.8f;
    public static readonly Vector3 VIEWER_DEFAULT_POS = new(0, 30, 0);
    public static readonly Vector3 TIMER_POS = new(-265, -325, 0);
    public const float TIMER_FADE_TIME = 0.15f;

    public static readonly IReadOnlyDictionary<LP, object> LABEL_TITLE_PARAM =
        YakuListContainer.Preset(new Vector3(0, 339, 0), 42, 550, 45, "役 一覧");
    public static readonly IReadOnlyDictionary<LP, object> LABEL_INFO_PARAM =
        YakuListContainer.Preset(new Vector3(0, -270, 0), 24, 550, 27, "※表示されている札は一例です");

    public CommonNGUIDialog dialog = null!;
    /// <summary>
    /// Null until Init has run, like the other widgets here, so Init must come before the timer
    /// callbacks and every other call except showFlg.
    /// </summary>
    public YakuListScrollViewer viewer = null!;
    public CommonNGUILabel labelTitle = null!;
    public CommonNGUILabel labelInfo = null!;
    public CommonNGUIButton buttonClose = null!;

    /// <summary>The mini countdown (the turn timer's small copy).</summary>
    public TurnTimerMirror timeLimitViewer = null!;

    /// <summary>Seconds left when the mini countdown was last started; 0 while none runs.</summary>
    public float timerLimitTime { get; private set; }

    /// <summary>Whether the mini countdown is shown.</summary>
    public bool timerShown => timeLimitViewer.shown;

    /// <summary>
    /// Can be asked before Init, when there is no dialog yet, and is false then.
    /// </summary>
    public bool showFlg => dialog != null && dialog.showFlg;

    public static YakuListDialog CreateObject(SceneObject parentObj)
    {
        var go = UiKitObjects.Child(nameof(YakuListDialog), parentObj);
        return go.AddComponent<YakuListDialog>();
    }

    /// <summary>
    /// The frame comes first because everything else is created under its object. The given panel
    /// depth goes only to the list's scroll panel; widget depths are handled by SetDepth.
    /// </summary>
    public void Init(int scrollPanelDepth, Action? onClose)
    {
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(false, 1f);
        dialog.SetSize(DIALOG_WIDTH, DIALOG_HEIGHT, false);

        viewer = YakuListScrollViewer.CreateObject(dialog.SceneObject, true);
        viewer.Init(scrollPanelDepth);
        viewer.Transform.LocalPosition = VIEWER_DEFAULT_POS;

        labelTitle = CommonNGUILabel.CreateObject(dialog.SceneObject, true);
        labelTitle.SetParam(LABEL_TITLE_PARAM);
        dialog.AddLabel("title", labelTitle);
        labelInfo = CommonNGUILabel.CreateObject(dialog.SceneObject, true);
        labelInfo.SetParam(LABEL_INFO_PARAM);
        dialog.AddLabel("info", labelInfo);

        buttonClose = CommonNGUIButton.CreateObject(dialog.SceneObject, true);
        buttonClose.SetLabel(CommonNGUIButton.ImageIndex.TOJIRU);
        buttonClose.SetClickAction(onClose);
        buttonClose.Transform.LocalPosition = BUTTON_CLOSE_POS;
        buttonClose.Transform.LocalScale = new Vector3(BUTTON_CLOSE_SCALE, BUTTON_CLOSE_SCALE, 1);
        dialog.AddButton("close", buttonClose);

        timeLimitViewer = new TurnTimerMirror(dialog.SceneObject, TIMER_POS);

        // Gives the frame, the countdown and the list a first set of depths in one chain; the
        // owner may renumber them later.
        SetDepth(0);
    }

    /// <summary>The frame's chain, then the mini countdown, then the list; returns the next free depth.</summary>
    public int SetDepth(int depth) => viewer.SetDepth(timeLimitViewer.SetDepth(dialog.SetDepth(depth)));

    /// <summary>The frame and its children; the rows stay on the scrolling list's own layer.</summary>
    public void SetLayer(int layer)
    {
        dialog.SetLayer(layer);
        // The frame takes the layer's number, while the list and the countdown take its name.
        viewer.SetLayer(ObjectLayers.LayerToName(layer));
        timeLimitViewer.holder.SetLayerRecursively(ObjectLayers.LayerToName(layer));
    }

    /// <summary>
    /// Does nothing until it is started as a routine, and lets touches through only after the fade
    /// time has passed.
    /// </summary>
    public IEnumerator Show(float time)
    {
        // Has to come before the countdown's Show, which starts its fade only if the icon is
        // active in the scene.
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        SetHitEnable(false);
        dialog.Show(time);
        viewer.Show(time);
        // Stays hidden when no countdown is running or it has already reached zero.
        timeLimitViewer.Show();
        yield return new WaitSeconds(time);
        SetHitEnable(true);
    }

    public void Hide(float time)
    {
        SetHitEnable(false);
        timeLimitViewer.Hide();
        dialog.Hide(time);
        viewer.Hide(time);
    }

    /// <summary>The close button's touches, the scroll bar's and every row's (the frame itself never takes a tap).</summary>
    public void SetHitEnable(bool enabled)
    {
        dialog.SetClickActionEnableAll(enabled);
        dialog.SetClickActionEnable(false);
        viewer.SetHitEnable(enabled);
    }

    /// <summary>The turn countdown was shown with that many seconds left: the mini copy starts again.</summary>
    public void OnTimerStart(float limitTime)
    {
        // Negative times become 0, which starts nothing: the copy's Show then finds no time left.
        timerLimitTime = MathF.Max(0f, limitTime);
        // The countdown restarts whether the dialog is open or not; the active flag only decides
        // whether the copy is shown now or left for the next Show.
        timeLimitViewer.OnTimerStart(timerLimitTime, SceneObject.ActiveSelf);
    }

    /// <summary>The turn's time-out was handled: the mini copy stops and fades away.</summary>
    public void OnTimerFinish() => StopTimer();

    /// <summary>The turn countdown was hidden: so is the mini copy.</summary>
    public void OnTimerHide() => StopTimer();

    /// <summary>
    /// Setting the time to zero also keeps a later Show from bringing the copy back; the fade-out
    /// runs only while the dialog is active.
    /// </summary>
    private void StopTimer()
    {
        timerLimitTime = 0f;
        timeLimitViewer.OnTimerStop(SceneObject.ActiveSelf);
    }
}

/// <summary>The scrolling list of the yaku reference: one 200-high row per yaku, no background or frame picture.</summary>
public class YakuListScrollViewer : BaseScrollViewer
{
    /// <summary>
    /// Filled by Init in display order; depths, fades and touches all walk through this list.
    /// </summary>
    public readonly List<YakuListContainer> containers = new();

    public static YakuListScrollViewer CreateObject(SceneObject parentObj, bool activeFlg)
    {
        var go = UiKitObjects.Child(nameof(YakuListScrollViewer), parentObj);
        var c = go.AddComponent<YakuListScrollViewer>();
        go.SetActive(activeFlg);
        return c;
    }

    /// <summary>
    /// The base call has to come first, as the rows are created under its scroll panel. Init
    /// appends rows without clearing, so it is to be called once per viewer.
    /// </summary>
    public override void Init(int scrollPanelDepth)
    {
        base.Init(scrollPanelDepth);
        spBg?.SetImage(string.Empty);
        spFrame?.SetImage(string.Empty);
        // Sorted by the enum's number, so the order on screen does not depend on how the
        // dictionary enumerates its keys.
        foreach (var type in YakuManager.YAKU_DATA_INFO.Keys.OrderBy(t => (int)t))
        {
            var row = YakuListContainer.CreateObject(panelScroll!.SceneObject, true);
            row.Init(YakuManager.YAKU_DATA_INFO[type]);
            containers.Add(row);
        }
        // Follows the loop so that the rows already exist when positions are reset and depths
        // handed out.
        ResetPositionWithScroll();
        SetDepth(0);
    }

    public override void SetGridSize()
    {
        // Leaves quietly when there is no grid to set up.
        if (grid == null) return;
        grid.arrangement = UIGrid.Arrangement.Vertical;
        // Zero means no limit per line, so the vertical arrangement keeps all rows in a single
        // column.
        grid.maxPerLine = 0;
        grid.cellWidth = 630;
        // The same constant is the row's own height, so rows follow each other without gap or
        // overlap.
        grid.cellHeight = YakuListContainer.SP_BG_HEIGHT;
    }

    /// <summary>Layered across rows: each depth step runs over every row before the next step begins.</summary>
    public override int SetDepthContainer(int depth)
    {
        // Every pass goes on from the depth the one before returned. If the label pass starts at
        // 100, the first row takes 100 to 102 and the second 103 to 105, and all of them lie above
        // every row's card pictures.
        depth = base.SetDepthContainer(depth);
        foreach (var r in containers) depth = r.SetDepthBgSp(depth);
        foreach (var r in containers) depth = r.SetDepthIconTex(depth);
        foreach (var r in containers) depth = r.SetDepthSp(depth);
        foreach (var r in containers) depth = r.SetDepthLabel(depth);
        foreach (var r in containers) depth = r.SetDepthNumlabel(depth);
        foreach (var r in containers) depth = r.SetDepthButtonSp(depth);
        foreach (var r in containers) depth = r.SetDepthButtonAdd(depth);
        return depth;
    }

    /// <summary>
    /// Fades the parts itself because the dialog's own Show does not know them. Background, frame
    /// and scroll bar may be absent and are then skipped.
    /// </summary>
    public void Show(float time)
    {
        spBg?.Fade(0f, 1f, time);
        spFrame?.Fade(0f, 1f, time);
        scrollbar?.Show(time);
        foreach (var r in containers) r.Show(time);
    }

    public void Hide(float time)
    {
        spBg?.Fade(0f, time);
        spFrame?.Fade(0f, time);
        scrollbar?.Hide(time);
        foreach (var r in containers) r.Hide(time);
    }

    public void SetHitEnable(bool enabled)
    {
        scrollbar?.SetHitEnable(enabled);
        // Passes the switch to each row, since the rows handle their own touches.
        foreach (var r in containers) r.SetHitEnable(enabled);
    }
}

/// <summary>One row of the yaku reference: name, value, description and the first cards that form the yaku.</summary>
public class YakuListContainer : BaseScrollContainer
{
    /// <summary>
    /// Serves both as the row's reported height and as the grid's cell height, which must agree.
    /// </summary>
    public const int SP_BG_HEIGHT = 200;
    public const string LABEL_MON_VALUE_DEFAULT_FORMAT = "({0}文)";
    public const string LABEL_MON_VALUE_ADD_FORMAT = "({0}文)\n他の{1}札毎に+1";
    /// <summary>
    /// Place of the first card; the others follow to its right at the step from CardSpacing.
    /// </summary>
    public static readonly Vector3 SP_CARD_BASE_POS = new(-110, 30, 0);
    public const float SP_CARD_SCALE = 0.6f;
    public const int SP_CARD_OFFSET_X = 70;
    public const int SP_CARD_MAX_WIDTH = 380;

    public static readonly IReadOnlyDictionary<LP, object> LABEL_NAME_PARAM = Preset(new Vector3(-225, 45, 0), 35, 150, 40, string.Empty);
    public static readonly IReadOnlyDictionary<LP, object> LABELMON_PARAM = Preset(new Vector3(-225, 5, 0), 21, 160, 48, string.Empty);
    public static readonly IReadOnlyDictionary<LP, object> LABEL_INFO_PARAM = Preset(new Vector3(0, -56, 0), 24, 580, 54, string.Empty);

    public CommonNGUILabel labelName = null!;
    public CommonNGUILabel labelMonValue = null!;
    public CommonNGUILabel labelInfo = null!;
    public readonly List<CommonNGUISprite> spCards = new();

    /// <summary>The row's yaku.</summary>
    public YakuManager.YakuDataInfo? yakuData { get; private set; }

    public override int height => SP_BG_HEIGHT;

    public static YakuListContainer CreateObject(SceneObject parentObj, bool activeFlg)
    {
        var go = UiKitObjects.Child(nameof(YakuListContainer), parentObj);
        var c = go.AddComponent<YakuListContainer>();
        go.SetActive(activeFlg);
        return c;
    }

    /// <summary>
    /// Expects the row to sit under the scroll panel already, because it looks for the scroll view
    /// among its parents. A null yaku throws before anything is created.
    /// </summary>
    public void Init(YakuManager.YakuDataInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        yakuData = info;
        base.Init(SceneObject.GetComponentInParent<UIScrollView>());

        labelName = Label(LABEL_NAME_PARAM, info.name);
        // The second line about extra points appears only if the yaku can gain points and a unit
        // name is listed for it; if either is lacking, the plain value is used.
        var mon = info.canAddPoint && YakuManager.YAKU_UNIT_NAME.TryGetValue(info.yakuType, out var unit)
            ? string.Format(LABEL_MON_VALUE_ADD_FORMAT, info.point, unit)
            : string.Format(LABEL_MON_VALUE_DEFAULT_FORMAT, info.point);
        labelMonValue = Label(LABELMON_PARAM, mon);
        labelInfo = Label(LABEL_INFO_PARAM, info.description);

        var atlas = HanafudaUtil.LoadResourceAtlas(CardArt.AtlasName);
        // Never reads past the end of the card list, even if the yaku asks for more cards than it
        // lists.
        var count = Math.Min(info.successNum, info.cards.Count);
        // Five cards need 350 and stay 70 apart, from x = -110 to 170. Six would need 420, so the
        // step becomes 380 / 6 = 63 and the last card lies at 205. Ten cards get a step of 38 and
        // end at 232.
        var spacing = CardSpacing(info.successNum);
        for (var i = 0; i < count; i++)
        {
            var sp = CommonNGUISprite.CreateObject(SceneObject, true);
            sp.Init(atlas, info.cards[i].GetSpName());
            sp.Transform.LocalScale = new Vector3(SP_CARD_SCALE, SP_CARD_SCALE, 1);
            sp.Transform.LocalPosition = SP_CARD_BASE_POS with { X = SP_CARD_BASE_POS.X + spacing * i };
            spCards.Add(sp);
        }
        // Comes last because it reaches only the children that exist by now; a label or card added
        // later would keep its own layer.
        SetLayer(AppConstants.LAYER_NAME_SCROLL);
    }

    /// <summary>70, or 380 / cards in whole numbers when the cards would not fit in 380 at 70 apart.</summary>
    public static int CardSpacing(int cardNum) =>
        cardNum * SP_CARD_OFFSET_X <= SP_CARD_MAX_WIDTH ? SP_CARD_OFFSET_X : SP_CARD_MAX_WIDTH / Math.Max(1, cardNum);

    public override void SetLayer(string layer) => SceneObject.SetLayerRecursively(layer);

    public override int SetDepthSp(int depth)
    {
        // Each sprite returns the next free depth, so later cards lie above earlier ones where
        // they overlap.
        foreach (var sp in spCards) depth = sp.SetDepth(depth);
        return depth;
    }

    public override int SetDepthLabel(int depth)
    {
        // Uses three depths per row, one for each label, and returns the one after them.
        labelName.SetParam(LP.DEPTH, depth++);
        labelMonValue.SetParam(LP.DEPTH, depth++);
        labelInfo.SetParam(LP.DEPTH, depth++);
        return depth;
    }

    public void Show(float time)
    {
        foreach (var l in Labels())
        {
            // The label's fade takes only a target, so the start is set to transparent by hand;
            // the sprites' fade below takes both ends.
            l.SetAlpha(0f);
            l.Fade(1f, time);
        }
        spBg?.Fade(0f, 1f, time);
        foreach (var sp in spCards) sp.Fade(0f, 1f, time);
    }

    /// <summary>
    /// Gives only the target, with no jump to full opacity first, unlike Show, which sets where the
    /// fade begins.
    /// </summary>
    public void Hide(float time)
    {
        foreach (var l in Labels()) l.Fade(0f, time);
        spBg?.Fade(0f, time);
        foreach (var sp in spCards) sp.Fade(0f, time);
    }

    /// <summary>
    /// The labels exist only after Init, so Show and Hide must not be called before it.
    /// </summary>
    private IEnumerable<CommonNGUILabel> Labels() => new[] { labelName, labelMonValue, labelInfo };

    private CommonNGUILabel Label(IReadOnlyDictionary<LP, object> preset, string text)
    {
        var label = CommonNGUILabel.CreateObject(SceneObject, true);
        // The preset carries a text of its own, so the row's text has to be set after it or it
        // would be overwritten.
        label.SetParam(preset);
        label.SetParam(LP.TEXT, text);
        return label;
    }


    /// <summary>
    /// Shared by the labels of both yaku dialogs. Each call returns a new dictionary, and the
    /// position must be stored as a Vector3 because YakuDetailDialog casts it back when it shifts
    /// its labels.
    /// </summary>
    internal static Dictionary<LP, object> Preset(Vector3 pos, int fontSize, int width, int height, string text) => new()
    {
        [LP.PIVOT] = UIWidget.Pivot.Center,
        [LP.POS] = pos,
        [LP.COLOR] = DrawColor.White,
        [LP.EFFECT_STYLE] = UILabel.Effect.None,
        [LP.SIZE] = fontSize,
        [LP.WIDTH] = width,
        [LP.HEIGHT] = height,
        [LP.TEXT] = text,
    };
}
