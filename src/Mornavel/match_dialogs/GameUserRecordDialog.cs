/*
 * Builds and runs the record popup. Init creates the dialog frame, buttons, user icon, loading
 * indicator, scrolling list and countdown mirror, and has to run before the other instance
 * methods, which use those objects without null checks. SetUser supplies the player; until
 * getRecordFlg is set, Update keeps passing the same user back to SetUser whenever timeChecker
 * runs out. Show and Hide are coroutines that lock the buttons while the fades run and keep
 * showFlg in step. Rows live in containers, which SetDepth, SetReposition and Hide walk as a
 * group.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Rules;
using Mornavel.Server;
using Mornavel.Settings;
using Mornavel.Table;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;
using LP = Mornavel.Ui.Widgets.Common.CommonNGUILabel.ParamType;

namespace Mornavel.MatchDialogs;

/// <summary>
/// The popup of a room member's play records, opened by a tap on the member's panel: icon and name, a scrolling
/// list of the online totals, each match length, password and friend games, the most sent stamps and the team
/// in an open ranking event; for another member the NG toggle that hides the member's stamps for the run.
/// Until the records have been fetched it shows the loading indicator and checks again every 0.5 s.
/// <code>
/// var popup = GameUserRecordDialog.CreateObject(overlayPanelObj, false);
/// popup.Init(OnRecordBack, OnRecordNg);
/// popup.SetDepth(700);
/// popup.SetUser(profile);
/// StartRoutine(popup.Show());
/// </code>
/// </summary>
public sealed partial class GameUserRecordDialog : Component, GameTimeLimitIconViewer.EventListner
{
    public const float CHECK_TIME = 0.5f;
    public const int DIALOG_WIDTH = 640;
    public const int DIALOG_HEIGHT = 840;
    public static readonly Vector3 BASE_POS = new(0, -50, 0);
    public static readonly Vector3 BUTTON_CENTOR_POS = new(0, -360, 0);
    public const int BUTTON_BG_WIDTH = 256;
    public const int BUTTON_BG_HEIGHT = 92;
    public const float BUTTON_SCALE = 0.914f;
    public static readonly Vector3 FRAME_SP_POS = new(0, -10, 0);
    public const int FRAME_SP_WIDTH = 584;
    public const int FRAME_SP_HEIGHT = 520;
    public static readonly Vector3 NAME_BG_SP_POS = new(80, 330, 0);
    public const int NAME_BG_SP_WIDTH = 360;
    public const int NAME_BG_SP_HEIGHT = 60;
    public static readonly Vector3 NAME_LABEL_SP_POS = new(-60, 330, 0);
    public const float NAME_LABEL_SP_SCALE = 1.2f;
    public static readonly Vector3 USER_ICON_POS = new(-190, 330, 0);
    public static readonly Vector3 USER_ICON_NG_POS = new(-22, -40, 0);
    public static readonly Vector3 USER_ICON_ADD_SP_POS = new(-22, -40, 0);
    public const int USER_ICON_ADD_SP_OFFSET_Y = 33;
    public static readonly Vector3 TIMER_DEFAULT_POS = new(-260, -360, 0);
    public const float TIMER_DEFAULT_SCALE = 1.0f;
    public static readonly Vector3 TIMER_MINI_POS = new(-280, -380, 0);
    public const float TIMER_MINI_SCALE = 0.6f;
    /// <summary>
    /// Y is the row pitch and has three users that must agree: the grid's cell height, the offset
    /// of the first row in BuildList, and the fit test in SetReposition.
    /// </summary>
    public static readonly Vector3 CELL_SIZE = new(640, 70, 1);
    public const string NG_MESSAGE = "NGプレイヤーにするとスタンプが表示されません";
    public const string UN_NG_MESSAGE = "NGプレイヤーを解除するとスタンプが表示されます";
    public const string EVENT_NONE_TEXT = "未設定";
    public const int LIST_VIEW_WIDTH = 580;
    public const int LIST_VIEW_HEIGHT = 500;

    /// <summary>
    /// With a left pivot the text starts at x = -15 and, at 260 wide, ends at 245. That stays
    /// within the name frame, which is centred on x = 80 with a width of 360 and so ends at 260.
    /// </summary>
    public static readonly IReadOnlyDictionary<LP, object> NAME_LABEL_PARAM = new Dictionary<LP, object>
    {
        [LP.PIVOT] = UIWidget.Pivot.Left,
        [LP.POS] = new Vector3(-15, 330, 0),
        [LP.COLOR] = DrawColor.White,
        [LP.SIZE] = 32,
        [LP.WIDTH] = 260,
        [LP.HEIGHT] = 35,
    };

    public static readonly IReadOnlyDictionary<LP, object> NG_LABEL_PARAM = new Dictionary<LP, object>
    {
        [LP.PIVOT] = UIWidget.Pivot.Center,
        [LP.POS] = new Vector3(0, -298, 0),
        [LP.COLOR] = DrawColor.White,
        [LP.SIZE] = 26,
        [LP.WIDTH] = 580,
        [LP.HEIGHT] = 30,
    };

    /// <summary>
    /// Covers the same three round types as AllRounds. A type added there needs an entry here too,
    /// since indexing this map with a missing key throws.
    /// </summary>
    public static readonly IReadOnlyDictionary<Constants.RoundType, GameUserRecordContainer.CaptionType> ONLINE_ROUND_CAPTION =
        new Dictionary<Constants.RoundType, GameUserRecordContainer.CaptionType>
        {
            [Constants.RoundType.ROUND_3] = GameUserRecordContainer.CaptionType.ONLINE_ROND_3,
            [Constants.RoundType.ROUND_6] = GameUserRecordContainer.CaptionType.ONLINE_ROND_6,
            [Constants.RoundType.ROUND_12] = GameUserRecordContainer.CaptionType.ONLINE_ROND_12,
        };

    public static readonly IReadOnlyDictionary<AppConstants.GameMode, IReadOnlyList<Constants.RoundType>> VIEW_DATA =
        new Dictionary<AppConstants.GameMode, IReadOnlyList<Constants.RoundType>>
        {
            [AppConstants.GameMode.ONLINE] = AllRounds,
            [AppConstants.GameMode.FRIEND] = AllRounds,
            [AppConstants.GameMode.PASSWORD] = AllRounds,
        };

    /// <summary>
    /// A property, not a field, because static field initialisers run in textual order: a field
    /// declared here would still be null when VIEW_DATA above is filled. Each read builds a new
    /// array, so the three modes don't share one.
    /// </summary>
    private static Constants.RoundType[] AllRounds => new[] { Constants.RoundType.ROUND_3, Constants.RoundType.ROUND_6, Constants.RoundType.ROUND_12 };

    public sealed record StampSortData(StampData.StampType stampType, int num);

    public UIPanel uiPanel = null!;
    public UIGrid uiGrid = null!;
    public UserInfoData? userInfo;
    public CommonNGUIDialog dialog = null!;
    public NGUIUserIcon userIcon = null!;
    public CommonNGUISprite friendSp = null!;
    public CommonNGUISprite ngSp = null!;
    public CommonNGUILabel nameLabel = null!;
    public CommonNGUISprite nameBgSp = null!;
    public CommonNGUISprite nameLabelSp = null!;
    public CommonNGUISprite frameSp = null!;
    public CommonNGUIButton backButton = null!;
    public Action<string>? onBack;
    public CommonNGUIButton ngButton = null!;
    public Action<string>? onNg;
    public CommonNGUILabel ngLabel = null!;
    public UIScrollView uiScrollView = null!;
    /// <summary>
    /// Enumerates in insertion order, so the depth loops treat the rows in the order they were
    /// added. Keys are compared ordinally, so case matters.
    /// </summary>
    public readonly OrderedDictionary<string, GameUserRecordContainer> containers = new(StringComparer.Ordinal);
    public NGUIConnectDialog connectDialog = null!;
    public TurnTimerMirror timeLimitViewer = null!;
    /// <summary>
    /// Show sets this only after its animation wait, and Hide clears it before fading, so it is
    /// false during both transitions.
    /// </summary>
    public bool showFlg { get; private set; }
    /// <summary>
    /// Ends the polling: once true, Update no longer calls SetUser.
    /// </summary>
    public bool getRecordFlg { get; private set; }
    /// <summary>
    /// Has a value from construction, so an Update that runs before Init finds a checker instead of
    /// null.
    /// </summary>
    public TimeChecker timeChecker = TimeChecker.CreateChecker(0f);
    public ServerEventData.EventData? eventData;

    /// <summary>The popup's own countdown's scale (1.0 for the own panel, 0.6 beside the NG button).</summary>
    public float timerScale { get; private set; } = TIMER_DEFAULT_SCALE;

    /// <summary>
    /// Back and NG swap sides with the player's option: when it is set, back sits right at 130 and
    /// NG left at -130; otherwise back is at -150 and NG at 150. The option is read on each access,
    /// but Init places the buttons just once.
    /// </summary>
    public static Vector3 BUTTON_BACK_POS => OptionData.instance.positiveButtonPos ? new Vector3(130, -360, 0) : new Vector3(-150, -360, 0);

    /// <summary>
    /// Takes the opposite sign of the back position, so the buttons stay apart. A button is about
    /// 234 wide (256 x 0.914), which leaves a gap of 26 at ±130 and 66 at ±150.
    /// </summary>
    public static Vector3 BUTTON_NG_POS => OptionData.instance.positiveButtonPos ? new Vector3(-130, -360, 0) : new Vector3(150, -360, 0);

    /// <summary>
    /// Only attaches the component under the parent; the widgets do not exist until Init is called.
    /// </summary>
    public static GameUserRecordDialog CreateObject(SceneObject parentObj, bool active)
    {
        var go = UiKitObjects.Child(nameof(GameUserRecordDialog), parentObj);
        var c = go.AddComponent<GameUserRecordDialog>();
        go.SetActive(active);
        return c;
    }

    /// <summary>
    /// Either callback may be null; the click handlers then skip the call.
    /// </summary>
    public void Init(Action<string>? onBack, Action<string>? onNg)
    {
        this.onBack = onBack;
        this.onNg = onNg;
        Transform.LocalPosition = BASE_POS;
        showFlg = false;

        // Comes first because the buttons, sprites, labels, icon, indicator and list are all
        // parented to the dialog's scene object.
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(false, 1.0f);
        dialog.SetSize(DIALOG_WIDTH, DIALOG_HEIGHT, false);

        backButton = Button(CommonNGUIButton.ImageIndex.MODORU, BUTTON_BACK_POS, SoundManager.SeType.CANCEL, OnClickBackAction);
        dialog.AddButton("back", backButton);
        ngButton = Button(CommonNGUIButton.ImageIndex.NG_SETTEI, BUTTON_NG_POS, SoundManager.SeType.SELECT, OnCliclNgAction);
        dialog.AddButton("ng", ngButton);

        var ui = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);
        frameSp = Sprite(ui, "tab_frame", FRAME_SP_POS, "frame");
        frameSp.SetSpriteType(UISprite.Type.Sliced);
        frameSp.SetImageSize(FRAME_SP_WIDTH, FRAME_SP_HEIGHT);
        nameBgSp = Sprite(ui, "name_frame", NAME_BG_SP_POS, "nameBg");
        nameBgSp.SetSpriteType(UISprite.Type.Sliced);
        nameBgSp.SetImageSize(NAME_BG_SP_WIDTH, NAME_BG_SP_HEIGHT);
        nameLabelSp = Sprite(ui, "text_name", NAME_LABEL_SP_POS, "nameLabel");
        nameLabelSp.Transform.LocalScale = new Vector3(NAME_LABEL_SP_SCALE, NAME_LABEL_SP_SCALE, 1);
        nameLabel = CommonNGUILabel.CreateObject(dialog.SceneObject, true);
        nameLabel.SetParam(NAME_LABEL_PARAM);
        dialog.AddLabel("name", nameLabel);
        ngLabel = CommonNGUILabel.CreateObject(dialog.SceneObject, true);
        ngLabel.SetParam(NG_LABEL_PARAM);
        ngLabel.SetParam(LP.TEXT, NG_MESSAGE);
        dialog.AddLabel("ng", ngLabel);

        // Has to exist before the two badges, which Badge creates as children of the icon.
        userIcon = NGUIUserIcon.CreateObject(dialog.SceneObject);
        userIcon.Init(string.Empty, NGUIUserIcon.FrameType.NORMAL);
        userIcon.Transform.LocalPosition = USER_ICON_POS;
        userIcon.SetClickEnable(false);
        // The string is the sprite name looked up in the atlas; the key under which the icon
        // stores the badge is given separately below.
        friendSp = Badge(ui, "firend");
        ngSp = Badge(ui, "ng");
        userIcon.AddSprite("friend", friendSp);
        userIcon.AddSprite("ng", ngSp);
        // Runs before BuildList, which puts its own panel and grid on the scroll layer.
        dialog.SetLayer(SceneObject.Layer);

        connectDialog = NGUIConnectDialog.CreateObject(dialog.SceneObject);
        connectDialog.Init();
        connectDialog.Transform.LocalPosition = FRAME_SP_POS;

        BuildList();
        eventData = ServerEventData.instance.GetOpenEventData(ServerEventData.EventType.EVENT_RANKING);
        BuildRows();

        timeChecker = TimeChecker.CreateChecker(0f);
        timeLimitViewer = new TurnTimerMirror(dialog.SceneObject, TIMER_DEFAULT_POS);
        SetReposition();
        // Stays last, since it touches the dialog, rows, timer, indicator and icon built above.
        // Callers can set the real base depth afterwards.
        SetDepth(0);
    }

    /// <summary>
    /// Creates the button under the dialog but does not register it. The caller must pass the
    /// result to AddButton, or SetHitEnable, which works through the dialog, has no way to reach
    /// it.
    /// </summary>
    private CommonNGUIButton Button(CommonNGUIButton.ImageIndex image, Vector3 pos, SoundManager.SeType se, Action action)
    {
        var b = CommonNGUIButton.CreateObject(dialog.SceneObject, true);
        b.SetLabel(image);
        b.SetBgSize(BUTTON_BG_WIDTH, BUTTON_BG_HEIGHT, true);
        b.Transform.LocalScale = new Vector3(BUTTON_SCALE, BUTTON_SCALE, 1);
        b.Transform.LocalPosition = pos;
        b.seType = se;
        b.SetClickAction(action);
        return b;
    }

    /// <summary>
    /// Unlike Button, this registers the sprite with the dialog itself. The name selects the image
    /// in the atlas, while the key identifies the sprite within the dialog.
    /// </summary>
    private CommonNGUISprite Sprite(SpriteAtlas? atlas, string name, Vector3 pos, string key)
    {
        var s = CommonNGUISprite.CreateObject(dialog.SceneObject, true);
        s.Init(atlas, name);
        s.Transform.LocalPosition = pos;
        dialog.AddSprite(key, s);
        return s;
    }

    /// <summary>
    /// Starts inactive, and both badges take the same position on the icon. Registration is left to
    /// Init, which adds them to the icon, not to the dialog.
    /// </summary>
    private CommonNGUISprite Badge(SpriteAtlas? atlas, string name)
    {
        var s = CommonNGUISprite.CreateObject(userIcon.SceneObject, false);
        s.Init(atlas, name);
        s.Transform.LocalPosition = USER_ICON_ADD_SP_POS;
        return s;
    }

    private void BuildList()
    {
        var panelObj = new SceneObject("RecordListPanel", dialog.SceneObject) { Layer = AppConstants.LAYER_NAME_SCROLL };
        panelObj.Transform.LocalPosition = FRAME_SP_POS;
        uiPanel = panelObj.AddComponent<UIPanel>();
        // One above the nearest panel found from the popup upwards, so the list draws over it: a
        // parent depth of 10 gives 11, and no parent panel gives 1.
        uiPanel.depth = (SceneObject.GetComponentInParent<UIPanel>()?.depth ?? 0) + 1;
        uiPanel.clipping = UIPanel.Clipping.SoftClip;
        // Centred on the panel, so the visible area runs from -250 to 250 vertically. At 580 x 500
        // it is slightly smaller than the 584 x 520 frame, keeping rows off the border.
        uiPanel.baseClipRegion = new Vector4(0, 0, LIST_VIEW_WIDTH, LIST_VIEW_HEIGHT);
        uiScrollView = panelObj.AddComponent<UIScrollView>();
        uiScrollView.movement = UIScrollView.Movement.Vertical;
        uiScrollView.disableDragIfFits = true;
        uiScrollView.momentumAmount = 15;
        var gridObj = new SceneObject("Grid", panelObj) { Layer = AppConstants.LAYER_NAME_SCROLL };
        // Puts the first row's centre at 250 - 35 = 215, so its top edge meets the top of the clip
        // region and later rows follow below.
        gridObj.Transform.LocalPosition = new Vector3(0, LIST_VIEW_HEIGHT / 2f - CELL_SIZE.Y / 2f, 0);
        uiGrid = gridObj.AddComponent<UIGrid>();
        uiGrid.arrangement = UIGrid.Arrangement.Vertical;
        uiGrid.cellWidth = CELL_SIZE.X;
        uiGrid.cellHeight = CELL_SIZE.Y;
    }

    /// <summary>
    /// Gives null for an unknown key, so callers must check the result.
    /// </summary>
    public GameUserRecordContainer? GetContainer(string key) => containers.TryGetValue(key, out var c) ? c : null;

    /// <summary>
    /// Passes a running depth through each group and returns what the icon hands back as the next
    /// value. The rows are walked once per widget kind, not once per row, so the labels of all rows
    /// are numbered after the sprites of all rows. Rows added later need another call.
    /// </summary>
    public int SetDepth(int depth)
    {
        depth = dialog.SetDepthDialog(depth);
        depth = timeLimitViewer.SetDepth(depth);
        depth = dialog.SetDepthAddSp(depth);
        foreach (var r in containers.Values) depth = r.SetDepthSpUI(depth);
        foreach (var r in containers.Values) depth = r.SetDepthLabel(depth);
        depth = dialog.SetDepthAddLabel(depth);
        foreach (var r in containers.Values) depth = r.SetDepthNumLabel(depth);
        foreach (var r in containers.Values) depth = r.SetDepthSpStamp(depth);
        depth = connectDialog.SetDepth(depth);
        depth = dialog.SetDepthAddButtonBg(depth);
        depth = dialog.SetDepthAddButtonText(depth);
        return userIcon.SetDepth(depth);
    }

    /// <summary>
    /// Takes about 0.6 s: the frame, icon and indicator fade in together, the countdown appears
    /// after 0.3 s, and taps are accepted after another 0.3 s. The object is activated first so
    /// that the routine started on it can run.
    /// </summary>
    public IEnumerator Show()
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        showFlg = false;
        SetHitEnable(false);
        dialog.Show(0.3f);
        userIcon.SetAlpha(0f);
        userIcon.Fade(1f, 0.3f);
        StartRoutine(connectDialog.Show(0.3f));
        yield return new WaitSeconds(0.3);
        timeLimitViewer.Show();
        yield return new WaitSeconds(0.3);
        SetHitEnable(true);
        showFlg = true;
    }

    /// <summary>
    /// The 0.4 s wait outlasts the 0.3 s fades, so the object is switched off only when they have
    /// ended.
    /// </summary>
    public IEnumerator Hide()
    {
        showFlg = false;
        SetHitEnable(false);
        dialog.Hide(0.3f);
        userIcon.Fade(0f, 0.3f);
        StartRoutine(connectDialog.Hide(0.3f));
        // Each row runs its own fade, so inactive rows are skipped: they have nothing to fade and
        // cannot host a routine.
        foreach (var r in containers.Values)
            if (r.SceneObject.ActiveSelf) r.StartRoutine(r.Hide(0.1f));
        timeLimitViewer.Hide();
        yield return new WaitSeconds(0.4);
        SceneObject.SetActive(false);
    }

    public void SetHitEnable(bool enabled) => dialog.SetClickActionEnableAll(enabled);

    /// <summary>
    /// Scrolls back to the start only when the rows fit. W is the clip height, 500: seven rows need
    /// 490 and reset the position, eight need 560 and keep the current scroll. Hidden rows count
    /// too, as the test uses the number of containers.
    /// </summary>
    public void SetReposition()
    {
        if (containers.Count == 0) return;
        uiGrid.Reposition();
        if (uiPanel.baseClipRegion.W >= CELL_SIZE.Y * containers.Count) uiScrollView.ResetPosition();
    }

    /// <summary>
    /// Reports the shown player's id, or an empty string if no user has been set.
    /// </summary>
    public void OnClickBackAction() => onBack?.Invoke(userInfo?.userId ?? string.Empty);

    /// <summary>
    /// The callback goes first so that it can change the player's NG state; the state is then read
    /// back from GlobalData, so the display follows the stored result instead of assuming a toggle.
    /// </summary>
    public void OnCliclNgAction()
    {
        var id = userInfo?.userId ?? string.Empty;
        onNg?.Invoke(id);
        ShowNgState(GlobalData.instance.isNgUser(id));
    }

    public void OnTimerStart(float limitTime) => timeLimitViewer.OnTimerStart(limitTime, SceneObject.ActiveSelf);

    public void OnTimerFinish() => timeLimitViewer.OnTimerStop(SceneObject.ActiveSelf);

    public void OnTimerHide() => timeLimitViewer.OnTimerStop(SceneObject.ActiveSelf);

    /// <summary>
    /// Retries with the same user until the records are in. The timer is asked first, on every
    /// frame, even when there is no user to refresh.
    /// </summary>
    protected override void Update()
    {
        if (timeChecker.isTimeOver(true) && !getRecordFlg && userInfo != null) SetUser(userInfo);
    }
}
