/*
 * Drives the title screen as a state machine in which entering a state starts one coroutine.
 * BuildScene makes the panels and logos, Start enters INIT, and StartInit builds every widget and
 * dialog behind an opaque cover, reveals the screen and asks ChooseFirstState where to go. From
 * then on button and dialog callbacks call ChangeState, and the dialog flows return to WAIT.
 * Coroutines pass data to the next state through fields such as message, msgNextState and
 * connectNextState, which must be set before the change. Leaving for another scene goes through
 * ToScene, which fades out before loading.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Ads;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Rules;
using Mornavel.Server;
using Mornavel.Settings;
using Mornavel.Shop;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Scenes;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;
using Mornavel.Ui.Widgets.Layout;

namespace Mornavel.Screens.BootTitle;

/// <summary>
/// The scene "Title", the menu hub: the logo, the user panel, the game-start button and the present button, the
/// five bottom buttons, and behind them this entry's background picture. Shows the notices that are due, uploads
/// a captured error log, then waits for the player (the only state that takes input).
/// </summary>
public partial class TitleController : Component
{
    /// <summary>
    /// A new value also needs an arm in StartState; without one the default arm returns null and
    /// nothing runs on entry. The TO_ values need an entry in SCENE_OF_STATE as well, because
    /// ToScene indexes it directly.
    /// </summary>
    public enum State
    {
        INIT = 0,
        WAIT = 1,
        SELECT_MODE = 2,
        TO_LOBBY = 5,
        TO_FREND_LOBBY = 6,
        TO_FRIEND = 7,
        TO_RECORD = 8,
        TO_OPTION = 9,
        TO_RANKING = 10,
        VIEW_SHOP = 13,
        VIEW_AD_DIALOG = 14,
        VIEW_REVIEW = 15,
        VIEW_NG_ICON = 16,
        VIEW_NG_NAME = 17,
        VIEW_EVENT_RANKING = 18,
        VIEW_INHERIT_INFO = 19,
        CONNECT_SET_NAME = 20,
        CONNECT_PURCHASE = 21,
        CONNECT_LOG = 22,
        CONNECT_ERROR_VERSION_UP = 23,
        CONNECT_ERROR_MAINTENANCE = 24,
        CONNECT_ERROR_BAN = 25,
        VIEW_MESSAGE = 26,
        CONFIRM_EXIT = 27,
    }

    public const string SCENE_NAME = "Title";
    public const int FRAME_RATE = 60;
    public const float FADE_TIME = 0.5f;
    public const float DIALOG_TIME = 0.3f;
    public const float DIM_ALPHA = 0.75f;
    public const float CONNECT_DIALOG_TIME = 0.5f;
    public const float TITLE_ANIME_TIME = 1.1f;
    public const string MSG_EXIT = "Mornavelを終了します。\nよろしいでしょうか？";
    public static readonly Vector3 USER_PANEL_POS = new(0, -280, 0);
    public static readonly Vector3 START_BUTTON_POS = new(0, -150, 0);
    public static readonly Vector3 TITLE_LOGO_POS = new(0, 200, 0);
    /// <summary>The maker's logo, on the bottom layer between the user panel and the bottom buttons.</summary>
    public static readonly Vector3 MAKER_LOGO_POS = new(180, 95, 0);

    /// <summary>The version label's left end from the maker's logo: the version ends left of the friend badge.</summary>
    public static readonly Vector3 VERSION_LABEL_OFFSET = new(-390, 0, 0);

    /// <summary>The mode-select choices in order: picture, text, mode.</summary>
    public static readonly IReadOnlyList<(string SpName, string Msg, AppConstants.GameMode Mode)> SELECT_MODE_LIST = new[]
    {
        ("icon_modeserect_2", "全国のプレイヤーと対戦します", AppConstants.GameMode.ONLINE),
        ("icon_modeserect_3", "同じ合言葉を入力した\nプレイヤー限定で対戦します", AppConstants.GameMode.PASSWORD),
        ("icon_modeserect_1", "友達登録済みの\nプレイヤー限定で対戦します", AppConstants.GameMode.FRIEND),
    };

    /// <summary>The scene each leaving state loads.</summary>
    public static readonly IReadOnlyDictionary<State, string> SCENE_OF_STATE = new Dictionary<State, string>
    {
        [State.TO_LOBBY] = "Lobby",
        [State.TO_FREND_LOBBY] = "FriendLobby",
        [State.TO_FRIEND] = "Friend",
        [State.TO_RECORD] = "Record",
        [State.TO_OPTION] = "Option",
        [State.TO_RANKING] = "Ranking",
    };

    /// <summary>The scene fade overlay of the current title screen; cleared just before every scene change.</summary>
    public static NGUIFadeObject? nguiFade;

    /// <summary>True until the title animation has played once in this run.</summary>
    public static bool firstFlg = true;

    public UIPanel uiPanel = null!;
    public UIPanel uiPanelOnNGUI = null!;
    public UIPanel uiPanelBottom = null!;
    public UIPanel uiPanelTop = null!;
    /// <summary>
    /// Origin of the widgets placed from the lower screen edge: bottom buttons, maker's logo,
    /// version label and badges. Their positions are relative to it and not to the screen centre.
    /// </summary>
    public SceneObject bottomRoot = null!;
    public SceneObject topRoot = null!;
    public UITexture bgSp = null!;
    public SceneObject titleAnimeObj = null!;
    public SceneObject titleStopObj = null!;
    public UISprite talvenuLogoSp = null!;

    /// <summary>
    /// Calls EndState for the state being left and StartState for the one being entered. EndState
    /// relies on the state property still giving the old state.
    /// </summary>
    private readonly ScreenStateMachine<State> _states;

    public TitleController() => _states = new(this, State.INIT, StartState, EndState);

    public State state => _states.state;
    /// <summary>
    /// Where ConnectSendLog goes when it is done; ChooseFirstState stores the postponed first state
    /// here.
    /// </summary>
    public State connectNextState = State.WAIT;
    /// <summary>
    /// Text for VIEW_MESSAGE, to be set together with msgNextState before that state is entered.
    /// </summary>
    public string message = string.Empty;
    public State msgNextState = State.WAIT;
    public string userName = string.Empty;
    /// <summary>
    /// Product code handed from OnShopBuy to ConnectPurchase; an empty one sends the purchase state
    /// straight back to WAIT.
    /// </summary>
    public string targetProductCode = string.Empty;
    public ConnectObject connector = null!;
    /// <summary>
    /// Filled in StartInit. The friend badge and the ranking mark take their positions from these
    /// buttons, so they can be built only afterwards.
    /// </summary>
    public readonly Dictionary<TitleBottomButton.ButtonType, TitleBottomButton> dicBottomButton = new();
    /// <summary>
    /// The dim behind dialogs, moved by FadeDim. It is separate from nguiFade, which covers the
    /// whole scene on entry and exit.
    /// </summary>
    public UISprite dialogFadeSp = null!;
    public CommonNGUIButton startButton = null!;
    public CommonNGUIButton presentButton = null!;
    /// <summary>
    /// Null when there is nothing to notify; set together with friendNotificationNumSp, so one null
    /// check serves for both.
    /// </summary>
    public UISprite? friendNotificationBgSp;
    public CommonNGUINumberSprite? friendNotificationNumSp;
    public CommonNGUIExclamation? exclamationRanking;
    /// <summary>
    /// Null unless CreateEventRanking found a notice to give; ChooseFirstState checks this before
    /// it picks VIEW_EVENT_RANKING.
    /// </summary>
    public TitleEventRankingInfoDialog? eventRankingInfoDialog;
    public BackKey backKey = null!;
    public NGUIConnectDialog connectDialog = null!;
    public TitleUserInfoViewer userInfoViewer = null!;
    public CommonNGUISelectDialog selectDialog = null!;
    public TitleLensFlare lensFlare = null!;
    public CommonNGUIDialog messageDialog = null!;
    public NGUIShopDialog shopDialog = null!;
    public NGUIConfirmDialog exitConfirmDialog = null!;
    public TitleAdMovieDialog adMovieDialog = null!;
    public TitleReviewDialog2 reviewDialog = null!;
    public NGUIUserNameChangeConfirmDialog nameConfirmDialog = null!;
    public NGUIInheritCodeDialog inheritCodeDialog = null!;
    public CommonNGUIUserIconNgDialog ngIconDialog = null!;
    public CommonNGUIUserNameNgDialog ngNameDialog = null!;
    public CommonNGUILabel versionLabel = null!;
    public UISprite topFrameSp = null!;
    public UISprite bottomFrameSp = null!;

    /// <summary>The terminal dialog shown, when the title ended in one.</summary>
    public Component? terminalDialog;

    /// <summary>The states entered, in order.</summary>
    public readonly List<State> stateHistory = new();

    /// <summary>
    /// Belongs to this title screen, whereas firstFlg lasts across screens. On a second visit
    /// firstFlg is already false, so only this field tells whether the reveal has happened.
    /// </summary>
    private bool _revealed;

    static TitleController() => RunState.Track(typeof(TitleController));

    public static void RegisterScene() => Scenes.Register(SCENE_NAME, () => BuildScene());

    /// <summary>Builds the scene's cameras, its four layers, the background and logos, and the controller.</summary>
    public static TitleController BuildScene()
    {
        var cams = SceneCameras.Create();
        var main = SceneCameras.CreatePanel(cams.Root, "UIPanel", AppConstants.LAYER_NAME_NGUI, 0);
        var onTop = SceneCameras.CreatePanel(cams.Root, "UIPanelOnNGUI", AppConstants.LAYER_NAME_ON_NGUI, 100);
        var bottom = SceneCameras.CreatePanel(cams.Root, "UIPanelBottom", AppConstants.LAYER_NAME_NGUI, 10);
        var top = SceneCameras.CreatePanel(cams.Root, "UIPanelTop", AppConstants.LAYER_NAME_NGUI, 10);

        var bgObj = new SceneObject("BgSp", main.SceneObject) { Layer = AppConstants.LAYER_NAME_NGUI };
        var bg = bgObj.AddComponent<UITexture>();
        // Keeps the picture behind the logos, the dim and the dialogs of the same panel.
        bg.depth = -10;
        bgObj.AddComponent<UICanvasCover>();

        var anime = LogoObject(main.SceneObject, "TitleAnimeObj", BootTitleArt.TitleLogoAnime);
        var still = LogoObject(main.SceneObject, "TitleStopObj", BootTitleArt.TitleLogo);
        anime.SetActive(false);

        // The fields are assigned only after AddComponent has returned, so building that needs
        // them waits for StartInit, which is reached from Start and not from Awake.
        var controller = new SceneObject("TitleController").AddComponent<TitleController>();
        controller.uiPanel = main;
        controller.uiPanelOnNGUI = onTop;
        controller.uiPanelBottom = bottom;
        controller.uiPanelTop = top;
        controller.bottomRoot = AnchorRoot(bottom.SceneObject, UIAnchor.Side.Bottom);
        controller.topRoot = AnchorRoot(top.SceneObject, UIAnchor.Side.Top);
        controller.bgSp = bg;
        controller.titleAnimeObj = anime;
        controller.titleStopObj = still;
        var maker = new SceneObject("TalvenuLogoSp", controller.bottomRoot) { Layer = AppConstants.LAYER_NAME_NGUI };
        var makerSp = maker.AddComponent<UISprite>();
        makerSp.atlas = HanafudaUtil.LoadResourceAtlas(BootTitleArt.TitleAtlasName);
        makerSp.spriteName = BootTitleArt.MakerLogo;
        makerSp.MakePixelPerfect();
        makerSp.depth = 2;
        maker.Transform.LocalPosition = MAKER_LOGO_POS;
        // Stays hidden until ShowTitleAnime reveals it with the rest of the menu.
        maker.SetActive(false);
        controller.talvenuLogoSp = makerSp;
        return controller;
    }

    /// <summary>
    /// Both logos are made here with the same position and depth, so either can stand in the same
    /// place. The sprite name must be set before MakePixelPerfect, which sizes the widget from the
    /// picture.
    /// </summary>
    private static SceneObject LogoObject(SceneObject parent, string name, string sprite)
    {
        var obj = new SceneObject(name, parent) { Layer = AppConstants.LAYER_NAME_NGUI };
        var sp = obj.AddComponent<UISprite>();
        sp.atlas = HanafudaUtil.LoadResourceAtlas(BootTitleArt.TitleAtlasName);
        sp.spriteName = sprite;
        sp.MakePixelPerfect();
        sp.depth = 1;
        obj.Transform.LocalPosition = TITLE_LOGO_POS;
        return obj;
    }

    /// <summary>
    /// Makes two nested objects: the outer one is tied to the screen edge, and the inner Root is
    /// returned as the parent for widgets. Both take the panel's layer, and children such as the
    /// bottom buttons copy it in turn.
    /// </summary>
    private static SceneObject AnchorRoot(SceneObject panel, UIAnchor.Side side)
    {
        var anchor = new SceneObject("Anchor", panel) { Layer = panel.Layer };
        anchor.AddComponent<UIAnchor>().side = side;
        var root = new SceneObject("Root", anchor) { Layer = panel.Layer };
        root.AddComponent<UIMyAnchor>();
        return root;
    }

    /// <summary>
    /// The banner is created hidden and shown by ShowTitleAnime along with the menu.
    /// </summary>
    protected override void Awake() => AdManagerMornavel.instance.CreateBunner(false);

    protected override void Start() => ChangeState(State.INIT);

    protected override void Update()
    {
        // The button is checked only while waiting, so it does not come and go behind an open
        // dialog state.
        if (state == State.WAIT) UpdatePresentButton();
    }

    // ------------------------------------------------------------------ the state machine

    public void ChangeState(State nextState) => _states.ChangeState(nextState);

    private void EndState(State nextState)
    {
        // Only WAIT takes input, so only leaving WAIT has something to shut off. A tap on the
        // start button, for example, passes here before SELECT_MODE opens its dialog, and no other
        // button can then start a second change.
        if (state != State.WAIT) return;
        backKey.exitFlg = false;
        SetClickActionEnable(false);
        StopLensFlare();
    }

    private IEnumerator? StartState(State nextState)
    {
        stateHistory.Add(nextState);
        if (EngineBuild.IsDebugBuild) EngineLog.Log("Title ChangeState nextState:" + nextState);
        // Picks the coroutine for the new state. The event ranking dialog may be taken as
        // non-null, because that state is chosen only in ChooseFirstState after a null check.
        return nextState switch
        {
            State.INIT => StartInit(),
            State.WAIT => EnterWait(),
            State.SELECT_MODE => ShowSelectMode(),
            State.TO_LOBBY or State.TO_FREND_LOBBY or State.TO_FRIEND or State.TO_RECORD or State.TO_OPTION or State.TO_RANKING => ToScene(nextState),
            State.VIEW_SHOP => ViewShop(),
            State.VIEW_AD_DIALOG => ViewAdMovieDialog(),
            State.VIEW_REVIEW => OpenWithDim(reviewDialog.Show(DIALOG_TIME)),
            State.VIEW_NG_ICON => ViewNgIconDialog(),
            State.VIEW_NG_NAME => ViewNgNameDialog(),
            State.VIEW_EVENT_RANKING => OpenWithDim(eventRankingInfoDialog!.Show(DIALOG_TIME)),
            State.VIEW_INHERIT_INFO => ShowInheritDialog(),
            State.CONNECT_SET_NAME => ConnectSetUserName(),
            State.CONNECT_PURCHASE => ConnectPurchase(),
            State.CONNECT_LOG => ConnectSendLog(),
            State.CONNECT_ERROR_VERSION_UP or State.CONNECT_ERROR_MAINTENANCE or State.CONNECT_ERROR_BAN => ShowTerminal(nextState),
            State.VIEW_MESSAGE => ShowMessage(),
            State.CONFIRM_EXIT => OpenWithDim(exitConfirmDialog.Show(DIALOG_TIME)),
            _ => null,
        };
    }

    /// <summary>Fades the scene cover to <paramref name="alpha"/> over <paramref name="time"/> s; finishes at once without a cover.</summary>
    public static IEnumerator Fade(float alpha, float time)
    {
        // After a scene change has begun the cover is null, and a caller then goes on without
        // waiting.
        if (nguiFade == null) yield break;
        nguiFade.Fade(alpha, time, 0f);
        yield return new WaitSeconds(time);
    }

    /// <summary>
    /// Reaches the start, bottom and present buttons and the user panel, so all of them must exist
    /// before the first call; StartInit therefore makes it only near its end. Dialog buttons are
    /// not touched.
    /// </summary>
    public void SetClickActionEnable(bool enabled)
    {
        startButton.SetClickActionEnable(enabled);
        foreach (var b in dicBottomButton.Values) b.SetClickActionEnable(enabled);
        presentButton.SetClickActionEnable(enabled);
        userInfoViewer.SetClickActionEnable(enabled);
    }

    /// <summary>
    /// RANKING has no arm of its own and takes the default, as would any type added to the enum
    /// without an arm here.
    /// </summary>
    public void OnButtomButtonClick(TitleBottomButton.ButtonType type) => ChangeState(type switch
    {
        TitleBottomButton.ButtonType.SHOP => State.VIEW_SHOP,
        TitleBottomButton.ButtonType.FRIEND => State.TO_FRIEND,
        TitleBottomButton.ButtonType.RECORD => State.TO_RECORD,
        TitleBottomButton.ButtonType.OPTION => State.TO_OPTION,
        _ => State.TO_RANKING,
    });

    // ------------------------------------------------------------------ construction

    private IEnumerator StartInit()
    {
        // Everything up to the first yield runs in one go behind the opaque cover, so the
        // half-built screen is not seen. The order matters where one part needs another: bottom
        // buttons before the badges placed on them, and all clickable parts before
        // SetClickActionEnable.
        EngineApp.TargetFrameRate = FRAME_RATE;
        var global = GlobalData.instance;
        // Sits on the panel created with order 100, above the main panel at 0 and the two edge
        // panels at 10, and starts opaque.
        nguiFade = NGUIFadeObject.CreateObject(uiPanelOnNGUI.SceneObject, true);
        nguiFade.SetAlpha(1f);
        nguiFade.SetDepth(50);

        topFrameSp = FrameSprite(topRoot, "hanafuda_anzenfram_top", UIWidget.Pivot.Bottom);
        bottomFrameSp = FrameSprite(bottomRoot, "hanafuda_anzenfram_botom", UIWidget.Pivot.Top);
        SoundManager.instance.PlayBgm(SoundManager.BgmType.TITLE, 0.75f);

        var fadeObj = new SceneObject("DialogFadeSp", uiPanel.SceneObject) { Layer = uiPanel.SceneObject.Layer };
        dialogFadeSp = fadeObj.AddComponent<UISprite>();
        dialogFadeSp.atlas = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);
        dialogFadeSp.spriteName = "fade";
        dialogFadeSp.type = UISprite.Type.Sliced;
        dialogFadeSp.color = new DrawColor(0, 0, 0, 0);
        // Twice the design size in both directions, so that the dim still covers a view larger
        // than the design area.
        dialogFadeSp.SetDimensions(UIRoot.SCREEN_WIDTH * 2, UIRoot.SCREEN_HEIGHT * 2);
        // Lies between the menu and the dialogs of this panel: logo, user panel and buttons use 1
        // to 20, dialogs 100 and more. A dialog given a depth below 99 would be darkened along
        // with the menu.
        dialogFadeSp.depth = 99;

        connectDialog = NGUIConnectDialog.CreateObject(uiPanel.SceneObject);
        connectDialog.Init();
        // Above every other dialog depth set here, the highest of which is 120.
        connectDialog.SetDepth(300);
        connector = ConnectObject.CreateObject();

        backKey = new SceneObject("BackKey").AddComponent<BackKey>();
        // Off while building; EnterWait turns it on and EndState off again, in step with the
        // buttons.
        backKey.exitFlg = false;
        backKey.onBack = () => ChangeState(State.CONFIRM_EXIT);

        exitConfirmDialog = NGUIConfirmDialog.CreateObject(uiPanel.SceneObject, false);
        exitConfirmDialog.Init(0.8f);
        exitConfirmDialog.SetMessage(MSG_EXIT);
        exitConfirmDialog.SetTypeConfirmBack(EngineApp.Quit, OnExitCancel, CommonNGUIButton.ImageIndex.SYURYOU, CommonNGUIButton.ImageIndex.CANCEL);
        exitConfirmDialog.SetDepth(100);

        versionLabel = CommonNGUILabel.CreateObject(bottomRoot, false);
        versionLabel.SetParam(CommonNGUILabel.ParamType.PIVOT, UIWidget.Pivot.Left);
        // 180 - 390 = -210, so with a left pivot and a width of 240 the label spans x from -210 to
        // 30 at the logo's height of 95.
        versionLabel.SetParam(CommonNGUILabel.ParamType.POS, MAKER_LOGO_POS + VERSION_LABEL_OFFSET);
        versionLabel.SetParam(CommonNGUILabel.ParamType.SIZE, 24);
        versionLabel.SetParam(CommonNGUILabel.ParamType.WIDTH, 240);
        versionLabel.SetParam(CommonNGUILabel.ParamType.HEIGHT, 27);
        versionLabel.SetParam(CommonNGUILabel.ParamType.COLOR, DrawColor.White);
        versionLabel.SetParam(CommonNGUILabel.ParamType.EFFECT_STYLE, UILabel.Effect.None);
        versionLabel.SetParam(CommonNGUILabel.ParamType.TEXT, "Ver" + PluginUtility.instance.BundleVersion());
        versionLabel.SetParam(CommonNGUILabel.ParamType.DEPTH, 3);

        foreach (var type in Enum.GetValues<TitleBottomButton.ButtonType>())
        {
            var b = TitleBottomButton.CreateObject(bottomRoot);
            b.Init(type, OnButtomButtonClick);
            b.SetDepth(4);
            // Built hidden, because the logo animation may still have to play; ShowTitleAnime
            // shows the whole row at once.
            b.SceneObject.SetActive(false);
            dicBottomButton[type] = b;
        }

        userInfoViewer = TitleUserInfoViewer.CreateObject(uiPanel.SceneObject);
        userInfoViewer.Init(uiPanel, StartSetUserIcon, EndSetUserIcon, 100, OnInputUserName);
        userInfoViewer.Transform.LocalPosition = USER_PANEL_POS;
        userInfoViewer.SetDepth(10);
        userInfoViewer.SceneObject.SetActive(false);

        nameConfirmDialog = NGUIUserNameChangeConfirmDialog.CreateObject(uiPanel.SceneObject);
        // The yes action is null for now, as it depends on the name typed; OnInputUserName sets it
        // before each showing.
        nameConfirmDialog.Init(null, OnNameConfirmNo, 0.8f);
        nameConfirmDialog.SetMessage(MSG_NAME_CHANGE_CONFIRM);
        nameConfirmDialog.SetDepth(120);
        nameConfirmDialog.SceneObject.SetActive(false);

        selectDialog = CommonNGUISelectDialog.CreateObject(uiPanel.SceneObject, false);
        selectDialog.Init();
        selectDialog.SetDepth(100);
        selectDialog.GetCancelButton().SetLabel(CommonNGUIButton.ImageIndex.CANCEL);

        startButton = CommonNGUIButton.CreateObject(uiPanel.SceneObject, false);
        startButton.SetLabel(CommonNGUIButton.ImageIndex.GAME_START);
        startButton.seType = SoundManager.SeType.SELECT;
        startButton.Transform.LocalPosition = START_BUTTON_POS;
        startButton.SetClickAction(() => ChangeState(State.SELECT_MODE));
        startButton.SetDepth(20);

        inheritCodeDialog = NGUIInheritCodeDialog.CreateObject(uiPanel.SceneObject);
        inheritCodeDialog.Init(OnInheritBack, OnInheritMail, CommonNGUIButton.ImageIndex.MODORU, 0.8f, null);
        inheritCodeDialog.SetCode(UserData.instance.inheritCode);
        inheritCodeDialog.SetDepth(120);

        lensFlare = TitleLensFlare.CreateObject(uiPanel.SceneObject);

        CreateFriendBadge();

        // If the stored background is missing or of another type, the cast gives null and not an
        // exception.
        bgSp.mainTexture = global.titleBgSp as AtlasSprite;

        shopDialog = NGUIShopDialog.CreateObject(uiPanel.SceneObject, false);
        shopDialog.Init(OnShopBuy, OnShopBack, 1f);
        shopDialog.SetDepth(100);

        ngIconDialog = CommonNGUIUserIconNgDialog.CreateObject(uiPanel.SceneObject);
        ngIconDialog.Init(OnNgIconClose, OnNgIconHelp);
        ngIconDialog.SetDepth(100);
        ngIconDialog.SceneObject.SetActive(false);
        ngNameDialog = CommonNGUIUserNameNgDialog.CreateObject(uiPanel.SceneObject);
        ngNameDialog.Init(OnNgNameClose);
        ngNameDialog.SetDepth(100);
        ngNameDialog.SceneObject.SetActive(false);

        messageDialog = CommonNGUIDialog.CreateObject(uiPanel.SceneObject, false);
        messageDialog.Init(true, 1f);
        messageDialog.SetSize(580, 400, true);
        messageDialog.SetDepth(100);

        CreatePresentButton();
        adMovieDialog = TitleAdMovieDialog.CreateObject(uiPanel.SceneObject);
        adMovieDialog.Init(OnAdMovieFinish);
        adMovieDialog.SetDepth(100);

        reviewDialog = TitleReviewDialog2.CreateObject(uiPanel.SceneObject);
        reviewDialog.Init(OnReviewFinish);
        reviewDialog.SetDepth(100);

        // Needs the ranking button's position, and must come before ChooseFirstState, which looks
        // at the dialog it may create.
        CreateEventRanking();

        // Nothing takes input during the fade and the animation; EnterWait is where the buttons
        // are first enabled.
        SetClickActionEnable(false);
        // In the first showing of a run the animated logo takes this place, so the still one is
        // hidden; on later visits the still one is there as the cover fades.
        titleStopObj.SetActive(!firstFlg);
        yield return Fade(0f, FADE_TIME);
        yield return ShowTitleAnime();
        // Chosen only after the reveal, so a prompt or notice opens over the finished menu.
        ChangeState(ChooseFirstState());
    }

    private UISprite FrameSprite(SceneObject parent, string name, UIWidget.Pivot pivot)
    {
        var obj = new SceneObject(name, parent) { Layer = parent.Layer };
        var sp = obj.AddComponent<UISprite>();
        sp.atlas = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);
        // The one name serves as object name and sprite name, so it has to match a picture in the
        // shared atlas.
        sp.spriteName = name;
        sp.MakePixelPerfect();
        sp.pivot = pivot;
        sp.depth = 1;
        return sp;
    }

    /// <summary>
    /// On the first visit of a run the logo plays before the menu appears; on later visits the
    /// first block is skipped and the menu shows at once. Both ways end in the same reveal, with
    /// input still off.
    /// </summary>
    private IEnumerator ShowTitleAnime()
    {
        if (firstFlg)
        {
            titleAnimeObj.SetActive(true);
            // Starts at 60 percent size; the tween brings it to full size in 1.1 s, overshooting a
            // little before it settles. The wait below has the same length, so the menu appears
            // just as the logo comes to rest.
            titleAnimeObj.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1);
            MyTween.Add(titleAnimeObj, TITLE_ANIME_TIME, 0f, MyTween.Loop.ONCE).Scale(Vector3.One, MyTween.EaseBackOut);
            yield return new WaitSeconds(TITLE_ANIME_TIME);
            // Cleared only after the animation has run. UpdatePresentButton also tests this flag
            // and keeps the present button hidden until then.
            firstFlg = false;
        }
        AdManagerMornavel.instance.SetVisibleBunner(true);
        startButton.SceneObject.SetActive(true);
        userInfoViewer.SceneObject.SetActive(true);
        talvenuLogoSp.SceneObject.SetActive(true);
        versionLabel.SceneObject.SetActive(true);
        foreach (var b in dicBottomButton.Values) b.SceneObject.SetActive(true);
        // The badge was built fully transparent, so it is faded in here, bubble and number
        // together.
        if (friendNotificationBgSp != null)
        {
            MyTween.Add(friendNotificationBgSp.SceneObject, DIALOG_TIME, 0f, MyTween.Loop.ONCE).FadeUIWidget(1f);
            friendNotificationNumSp!.Fade(1f, DIALOG_TIME);
        }
        exclamationRanking?.Show(0f);
        // Started as a separate routine and not yielded, so the reveal does not wait for the lives
        // to light up.
        StartRoutine(userInfoViewer.StartLifeLightUp());
        // Set after the parts are shown; from here UpdatePresentButton may bring up the present
        // button.
        _revealed = true;
        CheckPresentButtonAtAppearance();
    }

    /// <summary>
    /// The first state after construction: the review prompt when earned, else the ranking-event notice when due,
    /// else WAIT; a captured error log is uploaded first.
    /// </summary>
    public State ChooseFirstState()
    {
        // At most one notice is picked, with the review prompt ahead of the ranking event. The
        // notices about a rejected icon or name are not considered here, because EnterWait raises
        // them once WAIT is reached.
        State first;
        if (ReviewWinSum() >= 3 && !GlobalData.instance.serverConstantsData.reviewOffFlg
            && FlagData.instance.CheckServerFlgReview() == AppConstants.FlagState.ON)
        {
            first = State.VIEW_REVIEW;
        }
        else if (eventRankingInfoDialog != null && !TitleEventRankingInfoDialog.firstViewFlg)
        {
            first = State.VIEW_EVENT_RANKING;
        }
        else
        {
            first = State.WAIT;
        }
        // The upload goes in front and does not replace the choice: with 3 wins, the review
        // allowed and a log present, CONNECT_LOG is returned and VIEW_REVIEW waits in
        // connectNextState.
        if (MyBugReporterManager.instance.ExistErrorLog())
        {
            connectNextState = first;
            return State.CONNECT_LOG;
        }
        return first;
    }

    /// <summary>
    /// The own online wins that earn the review prompt: every game-type code of an online mode and length counted
    /// once (password and friend matches share their codes).
    /// </summary>
    public static int ReviewWinSum()
    {
        // Nine pairs of mode and length are looked up, but the set keeps each code once. If
        // password and friend matches share a code with 2 wins, it adds 2 and not 4. The table is
        // indexed directly, so every pair listed here must exist in it.
        var codes = new HashSet<int>();
        foreach (var mode in new[] { AppConstants.GameMode.ONLINE, AppConstants.GameMode.PASSWORD, AppConstants.GameMode.FRIEND })
            foreach (var length in new[] { Constants.RoundType.ROUND_3, Constants.RoundType.ROUND_6, Constants.RoundType.ROUND_12 })
                codes.Add(AppConstants.CONNECT_SEND_ROUND_TYPE[mode][length]);
        var records = UserData.instance.userInfo.dicUserRecordData;
        var sum = 0;
        // A code without a record counts as no wins.
        foreach (var code in codes)
            if (records.TryGetValue(code, out var record)) sum += record.winNum;
        return sum;
    }

    // ------------------------------------------------------------------ waiting and leaving

    private IEnumerator EnterWait()
    {
        // Runs at each entry to WAIT and lets pending notices go first. With both flags set the
        // path is WAIT, VIEW_NG_ICON, WAIT, VIEW_NG_NAME, WAIT, and only the last entry gets past
        // these checks, since each notice clears its own flag.
        var user = UserData.instance;
        if (user.GetSaveParam(UserData.SaveType.NG_ICON_VIEW_FLG) is true)
        {
            ChangeState(State.VIEW_NG_ICON);
            yield break;
        }
        if (user.GetSaveParam(UserData.SaveType.NG_NAME_VIEW_FLG) is true)
        {
            ChangeState(State.VIEW_NG_NAME);
            yield break;
        }
        // Reached only with no notice pending. EndState undoes these three steps, so anything
        // added here needs its counterpart there.
        SetClickActionEnable(true);
        backKey.exitFlg = true;
        StartLensFlare();
    }

    private IEnumerator ShowSelectMode()
    {
        // The list is built in the order of SELECT_MODE_LIST, because CloseSelectMode turns the
        // chosen index back into a mode through the same list.
        var data = SELECT_MODE_LIST.Select(m => new CommonNGUISelectDialog.SelectData(m.SpName, m.Msg, string.Empty)).ToList();
        // Both callbacks end in CloseSelectMode, which differs only by the flag; the last argument
        // opens the dialog at the choice remembered from before.
        selectDialog.SetSelectList(HanafudaUtil.LoadResourceAtlas(BootTitleArt.TitleAtlasName), data, "text_modeselect",
            () => StartRoutine(CloseSelectMode(true)), () => StartRoutine(CloseSelectMode(false)), GlobalData.instance.titleSelectModeIndex);
        selectDialog.SetEffect(BootTitleArt.AddAtlasName, "icon_modeserect_bright1");
        yield return selectDialog.Show(true);
    }

    private IEnumerator CloseSelectMode(bool decided)
    {
        // Read before the dialog hides and stored even on cancel, so the next opening starts where
        // the player left off.
        var index = selectDialog.GetIndex();
        GlobalData.instance.titleSelectModeIndex = index;
        yield return selectDialog.Hide();
        if (!decided)
        {
            ChangeState(State.WAIT);
            yield break;
        }
        // An index outside the list is pulled to its nearest end: -1 gives ONLINE and 5 gives
        // FRIEND.
        var mode = SELECT_MODE_LIST[Math.Clamp(index, 0, SELECT_MODE_LIST.Count - 1)].Mode;
        if (mode == AppConstants.GameMode.ONLINE)
        {
            ChangeState(State.TO_LOBBY);
            yield break;
        }
        // Password and friend matches load the same scene, so the mode has to be stored here. For
        // ONLINE, ToScene stores it.
        GlobalData.instance.gameMode = mode;
        ChangeState(State.TO_FREND_LOBBY);
    }

    private IEnumerator ToScene(State leaving)
    {
        var scene = SCENE_OF_STATE[leaving];
        // Tested before the music stops and the screen goes dark, so a missing scene costs the
        // player nothing but a return to WAIT.
        if (!Scenes.IsRegistered(scene))
        {
            // A screen this build does not have: said in the log, and the title goes on waiting.
            EngineLog.LogError("Title: the scene \"" + scene + "\" is not available in this build");
            ChangeState(State.WAIT);
            yield break;
        }
        // Set only once the lobby is known to exist, so a refused change leaves the earlier mode
        // in place.
        if (leaving == State.TO_LOBBY) GlobalData.instance.gameMode = AppConstants.GameMode.ONLINE;
        SoundManager.instance.StopBgm(0.3f);
        yield return Fade(1f, FADE_TIME);
        // The field is static and would outlive this screen, so the reference is dropped before
        // the next scene loads. It has to come after the fade, which still uses it.
        nguiFade = null;
        TransitonController.LoadLevel(scene, false, 0f);
    }

    private void OnExitCancel() => StartRoutine(CloseWithDim(exitConfirmDialog.Hide(DIALOG_TIME), State.WAIT));

    // ------------------------------------------------------------------ dim, message, log, shop, terminal

    public void FadeDim(float alpha)
    {
        // Starts the tween and returns at once. It lasts DIALOG_TIME, the time also passed to the
        // dialogs, so the dim and a dialog normally move together.
        MyTween.Add(dialogFadeSp.SceneObject, DIALOG_TIME, 0f, MyTween.Loop.ONCE).FadeUIWidget(alpha);
    }

    private IEnumerator OpenWithDim(IEnumerator show)
    {
        FadeDim(DIM_ALPHA);
        yield return show;
    }

    /// <summary>
    /// The next state is entered only after the dialog has finished hiding, so WAIT does not enable
    /// the buttons while it is still closing.
    /// </summary>
    private IEnumerator CloseWithDim(IEnumerator hide, State next)
    {
        FadeDim(0f);
        yield return hide;
        ChangeState(next);
    }

    private IEnumerator ShowMessage()
    {
        // Copied now so that the close action keeps the target that was set for this message, even
        // if the field changes while the dialog is open. The dim is expected to be on already: the
        // name and purchase flows leave it on when they come here.
        var next = msgNextState;
        yield return messageDialog.ShowCoroutine(DIALOG_TIME, message, () => StartRoutine(CloseMessage(next)));
    }

    private IEnumerator CloseMessage(State next)
    {
        yield return messageDialog.HideCoroutine(DIALOG_TIME, null);
        // Removes the dim that the earlier flow left on; this is where those flows end for the
        // player.
        FadeDim(0f);
        ChangeState(next);
    }

    private IEnumerator ConnectSendLog()
    {
        // This state follows INIT directly and not WAIT, so EndState has not locked the buttons or
        // dimmed anything; both are done here.
        SetClickActionEnable(false);
        FadeDim(DIM_ALPHA);
        yield return connectDialog.Show(CONNECT_DIALOG_TIME);
        var bugs = MyBugReporterManager.instance;
        // Init selects the request type first, then the form fields are added, and Connect sends
        // them; the log text is read at this moment.
        connector.Init(ConnectType.SEND_ERROR_LOG);
        connector.SetTypeFormData(ConnectObject.CSK_APP_ID, PluginUtility.instance.GetUniqueId());
        connector.SetTypeFormData(ConnectObject.CSK_APP_VER, AppConstants.APP_VERSION);
        connector.SetTypeFormData(ConnectObject.CSK_OS, ConnectObject.OS_CODE);
        connector.SetTypeFormData(ConnectObject.CSK_OS_VER, ConnectObject.OsDescriptionSource());
        connector.SetTypeFormData(ConnectObject.CSK_DEVICE, ConnectObject.DeviceModelSource());
        connector.SetTypeFormData(ConnectObject.CSK_ERROR, bugs.GetLog());
        connector.Connect(3);
        while (!connector.isDone) yield return null;
        yield return connectDialog.Hide(CONNECT_DIALOG_TIME);
        // The log goes only once the server has it; a failed upload is tried again at the next start.
        if (!connector.errorFlg) bugs.ClearLog();
        else if (EngineBuild.IsDebugBuild) EngineLog.Log("ConnectSendLog error responseCode:" + connector.responseCode);
        FadeDim(0f);
        // Reached after success and failure alike, so a server that cannot be reached does not
        // keep the player out of the menu.
        ChangeState(connectNextState);
    }

    private IEnumerator ViewShop()
    {
        FadeDim(DIM_ALPHA);
        yield return shopDialog.Show(DIALOG_TIME);
    }

    private void OnShopBuy(string productCode)
    {
        // A null code becomes an empty string, which ConnectPurchase turns away. The dim is left
        // on, as the purchase ends in a message that clears it.
        targetProductCode = productCode ?? string.Empty;
        StartRoutine(HideShopThen(State.CONNECT_PURCHASE, false));
    }

    private void OnShopBack() => StartRoutine(HideShopThen(State.WAIT, true));

    private IEnumerator HideShopThen(State next, bool dimOut)
    {
        // Back clears the dim along with the dialog; buying passes false, so that the screen does
        // not brighten between the shop and the purchase.
        if (dimOut) FadeDim(0f);
        yield return shopDialog.Hide(DIALOG_TIME);
        ChangeState(next);
    }

    private IEnumerator ConnectPurchase()
    {
        var shop = GlobalData.instance.dicServerShopData;
        // An empty code or one missing from the shop data starts no purchase. No message follows
        // on this way, so the dim kept from the shop must be cleared here.
        if (string.IsNullOrEmpty(targetProductCode) || !shop.TryGetValue(targetProductCode, out var article))
        {
            FadeDim(0f);
            ChangeState(State.WAIT);
            yield break;
        }
        var purchase = InAppPurchaseManager.instance;
        purchase.ConnectPurchase(article);
        while (purchase.connecting) yield return null;
        // Success and failure share one way out: only the text differs, and closing the message
        // leads to WAIT.
        message = purchase.errorFlg ? purchase.errorMsg : purchase.successMsg;
        msgNextState = State.WAIT;
        ChangeState(State.VIEW_MESSAGE);
    }

    private IEnumerator ShowTerminal(State which)
    {
        // Three states lead here, so the default arm stands for CONNECT_ERROR_BAN.
        var kind = which switch
        {
            State.CONNECT_ERROR_VERSION_UP => MenuScreenLayout.Terminal.VERSION_UP,
            State.CONNECT_ERROR_MAINTENANCE => MenuScreenLayout.Terminal.MAINTENANCE,
            _ => MenuScreenLayout.Terminal.BAN,
        };
        // Uses the response code of the last connection, so the connector must not be used again
        // between the error and this state. No state change follows: the title stays in this
        // dialog.
        var (dialog, opening) = MenuScreenLayout.CreateTerminal(uiPanel.SceneObject, kind, connector.responseCode, 0.8f);
        terminalDialog = dialog;
        yield return opening;
    }

    // ------------------------------------------------------------------ badges and the lens flare

    private void CreateFriendBadge()
    {
        var n = FriendSaveData.instance.GetTitleNotificationNum();
        // Without notifications both badge fields stay null, and ShowTitleAnime skips the fade.
        if (n < 1) return;
        var friend = dicBottomButton[TitleBottomButton.ButtonType.FRIEND].Transform.LocalPosition;
        var bubble = new SceneObject("FriendNotificationBg", bottomRoot) { Layer = bottomRoot.Layer };
        friendNotificationBgSp = bubble.AddComponent<UISprite>();
        friendNotificationBgSp.atlas = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);
        friendNotificationBgSp.spriteName = "life_fukidasi";
        friendNotificationBgSp.MakePixelPerfect();
        friendNotificationBgSp.depth = 10;
        friendNotificationBgSp.alpha = 0f;
        // Placed from the friend button's centre, up and to the right, so the badge moves along if
        // the row is laid out differently. Depths 10 and 11 put bubble and number above the
        // button's 4 and 5.
        bubble.Transform.LocalPosition = friend + new Vector3(58, 34, 0);
        friendNotificationNumSp = CommonNGUINumberSprite.CreateObject(bottomRoot, true);
        // The number shown stops at 99, so 120 notifications appear as 99.
        friendNotificationNumSp.Init(Math.Min(n, 99), UIWidget.Pivot.Center, UiArt.AtlasName);
        friendNotificationNumSp.Transform.LocalPosition = friend + new Vector3(58, 40, 0);
        friendNotificationNumSp.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1);
        friendNotificationNumSp.SetDepth(11);
        friendNotificationNumSp.SetColor(UiKitObjects.BubbleInk);
        // Made invisible at once like the bubble, to be faded in by ShowTitleAnime.
        friendNotificationNumSp.Fade(0f, 0f);
    }

    private void CreateEventRanking()
    {
        var open = ServerEventData.instance.GetOpenEventData(ServerEventData.EventType.EVENT_RANKING);
        if (open == null) return;
        var user = RankingEventUserData.instance;
        // The stored user data belongs to another event than the open one, so NextSetData is
        // called before the ids are compared again below.
        if (user.nowEventId != open.eventId)
        {
            if (EngineBuild.IsDebugBuild) EngineLog.Log("TitleController RankingEvent NextSetData");
            user.NextSetData();
        }
        // No mark and no dialog when the data fits the open event and nowEventConstId is set. For
        // open event 12, stored values 12 and 5 return here, while 12 and 0 go on to build both.
        if (user.nowEventId == open.eventId && user.nowEventConstId != 0) return;
        var ranking = dicBottomButton[TitleBottomButton.ButtonType.RANKING].Transform.LocalPosition;
        exclamationRanking = CommonNGUIExclamation.CreateObject(bottomRoot, true);
        exclamationRanking.Init();
        exclamationRanking.Transform.LocalPosition = ranking + new Vector3(42, 34, 0);
        exclamationRanking.SetDepth(10);
        eventRankingInfoDialog = TitleEventRankingInfoDialog.CreateObject(uiPanel.SceneObject, false);
        eventRankingInfoDialog.Init(open, HideEventRankingDialog);
        eventRankingInfoDialog.SetDepth(100);
    }

    /// <summary>
    /// Called by the dialog itself, so the field cannot be null at this point; closing it leads to
    /// WAIT, where pending icon and name notices get their turn.
    /// </summary>
    private void HideEventRankingDialog() => StartRoutine(CloseWithDim(eventRankingInfoDialog!.Hide(DIALOG_TIME), State.WAIT));

    public void StartLensFlare() => lensFlare.StartLoop();

    public void StopLensFlare() => lensFlare.StopLoop();
}
