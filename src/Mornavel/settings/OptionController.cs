/*
 * Runs the options screen from scene building to leaving. BuildScene makes the panels and hands
 * them to the controller, Start enters INIT, and SetUp then builds the dialogs, list and bars
 * behind a black fade before going to WAIT. Rows call the listener operations at the end of the
 * class, which store a message, request or callback and then change state; StartState turns each
 * state into its coroutine, and the dialogs' buttons start the coroutines that lead back to WAIT.
 * Shared fields such as connector, msgDialog and dialogFadeSp carry data between these steps, so
 * they must be filled before the state that reads them is entered.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Screens;
using Mornavel.Server;
using Mornavel.Shop;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Scenes;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;
using Mornavel.Ui.Widgets.Layout;
using Mornavel.Ui.Widgets.Lists;

namespace Mornavel.Settings;

/// <summary>
/// The options screen (scene "Option"): the list of option rows with its scroll bar, the header and footer, the
/// back button, and the dialogs the rows open (help, messages, rule-set editor, name change, account transfer).
/// A state machine of fifteen states; touches are on only while idle (WAIT). Rows reach it only through the
/// static dispatch of <see cref="OptionEventListner.EventListner"/>.
/// </summary>
public partial class OptionController : Component, OptionEventListner.EventListner
{
    static OptionController() => RunState.Track(typeof(OptionController), before: static () => eventListnerList.Clear());

    public const string SCENE_NAME = "Option";

    public enum State
    {
        INIT = 0,
        WAIT = 1,
        TO_BACK = 2,
        SHOW_HELP_DIALOG = 3,
        SHOW_MSG_DIALOG = 4,
        SHOW_INHERIT_DIALOG = 5,
        SHOW_RULE_SELECT = 6,
        SHOW_USER_NAME_CONFIRM = 7,
        CONNECTING = 8,
        CONNECTING_USER_NAME_CHANGE = 9,
        ERROR_COMMON = 10,
        ERROR_CONNECT_VERSION_UP = 11,
        ERROR_CONNECT_MAINTENANCE = 12,
        ERROR_CONNECT_BAN = 13,
        ERROR_CONNECT_COMMON = 14,
    }

    /// <summary>
    /// The dim lies at 100 and the dialogs at 101, so a dialog stands over the dim and the dim over
    /// the rest of its panel. ErrorCommon uses 999, which is still under the screen fade at 1000.
    /// </summary>
    public const int DIALOG_FADE_DEPTH = 100;
    public const int CONNECT_DIALOG_DEPTH = 101;
    public const int HELP_DIALOG_DEPTH = 101;
    public const int ICON_DIALOG_DEPTH = 101;
    public const int MSG_DIALOG_DEPTH = 101;
    public const int USER_NAME_CHANGE_DIALOG_DEPTH = 101;
    public const int INHERIT_DIALOG_DEPTH = 101;
    public const int SELECT_RULR_DIALOG_DEPTH = 101;
    public const float DIALOG_ANIME_TIME = 0.3f;
    public const float DIM_ALPHA = 0.75f;

    public const string FOOTER_HINT_1 = "「？」アイコンをタップするとヘルプが表示されます。";
    public const string FOOTER_HINT_2 = "アイコン画像や名前をタップすると変更することが出来ます。";
    public const string USER_NAME_CONFIRM_TEXT = "名前の変更は\n1日1回までです。\n\n変更してもよろしいでしょうか？";
    public const string ERROR_MSG = "エラーが発生しました。";
    public const string ERROR_TO_TITLE_MSG = "エラーが発生しました。\nタイトルに戻ります。";

    /// <summary>
    /// Static because Fade is static. It is set by SetUp and cleared by ToBack; Fade does nothing
    /// while it is null.
    /// </summary>
    public static NGUIFadeObject? nguiFade;

    public UIScrollView uiScrollView = null!;
    public UIPanel uiPanelBottom = null!;
    public UIPanel uiPanelTop = null!;
    public UIPanel uiPanel = null!;
    public UIPanel uiPanelOnNGUI = null!;
    public UITexture? bgSp;
    private readonly ScreenStateMachine<State> _states;

    public OptionController() => _states = new(this, State.INIT, StartState, EndState);

    public State state => _states.state;
    public OptionListScrollViewer scrollViewer = null!;
    /// <summary>
    /// The request ServerCall sends. The two SetConnect operations fill it, TransferRequest reuses
    /// or creates it, and ShowBan reads its response code.
    /// </summary>
    public ConnectObject? connector;
    /// <summary>
    /// Called when the request has ended, after a failure as well as a success.
    /// </summary>
    public Action? onConnectFinish;
    /// <summary>
    /// Gets true when the new name was accepted, and false when the user says no, the daily limit
    /// refuses it or the request fails.
    /// </summary>
    public Action<bool>? onConnectUserNameChangeFinish;
    public CommonNGUISprite dialogFadeSp = null!;
    public NGUIConnectDialog connectDialog = null!;
    public NGUIHelpDialog helpDialog = null!;
    public CommonNGUIDialog msgDialog = null!;
    public NGUIUserNameChangeConfirmDialog userNameChangeDialog = null!;
    public NGUIInheritSelectDialog inheritSelectDialog = null!;
    public NGUIInheritCodeDialog inheritCodeDialog = null!;
    public NGUIInheritInputDialog inheritInputDialog = null!;
    public NGUIRuleSelectDialog selectRuleDialog = null!;
    public UIHeader uiHeader = null!;
    public UIFooter uiFooter = null!;
    public CommonNGUIVarticalScrollBar scrollbar = null!;
    public CommonNGUIButton? buttonBack;

    /// <summary>
    /// The list's clip area in the scroll panel (centre and size): from the header's lower edge (its bar hangs
    /// 140 below the top of the 960-high canvas) down to 200 above the bottom, over the back button.
    /// </summary>
    public static readonly Vector4 LIST_CLIP = new(0, 30, 640, 620);

    /// <summary>
    /// The clip's edge is hard: a list at its top (where the scroll view's spring puts it back) shows its first
    /// row whole, icon frame and pencil included, with no fade over them.
    /// </summary>
    public static readonly Vector2 LIST_CLIP_SOFTNESS = Vector2.Zero;

    public static void RegisterScene() => Scenes.Register(SCENE_NAME, () => BuildScene());

    /// <summary>Builds the scene's cameras and panels and the controller on them; the controller sets up the rest.</summary>
    public static OptionController BuildScene()
    {
        var cams = SceneCameras.Create();
        // Panel depths set the stacking: background 0, list 2, header and footer 4, dialogs 10,
        // and 40 for the screen fade and the errors that must cover the dialogs.
        var bgPanel = SceneCameras.CreatePanel(cams.Root, "BgPanel", AppConstants.LAYER_NAME_NGUI, 0);
        var bgObj = UiKitObjects.Child("Background", bgPanel.SceneObject);
        var bg = bgObj.AddComponent<UITexture>();
        bgObj.AddComponent<UICanvasCover>();
        var scrollPanel = SceneCameras.CreatePanel(cams.Root, "ScrollPanel", AppConstants.LAYER_NAME_NGUI, 2);
        scrollPanel.clipping = UIPanel.Clipping.SoftClip;
        scrollPanel.clipSoftness = LIST_CLIP_SOFTNESS;
        scrollPanel.baseClipRegion = LIST_CLIP;
        var scroll = scrollPanel.SceneObject.AddComponent<UIScrollView>();
        scroll.movement = UIScrollView.Movement.Vertical;
        scroll.disableDragIfFits = true;
        scroll.momentumAmount = 15;
        // The header and the footer stand on the 960-high design area's edges, as on every menu screen: on a taller
        // canvas (the phone's) the advert banner lies in the band above it, and at the canvas's own edge it
        // covered the header's caption.
        var top = SceneCameras.CreatePanel(cams.Root, "TopPanel", AppConstants.LAYER_NAME_NGUI, 4);
        top.Transform.LocalPosition = new Vector3(0, MenuScreenLayout.TOP_Y, 0);
        var bottom = SceneCameras.CreatePanel(cams.Root, "BottomPanel", AppConstants.LAYER_NAME_NGUI, 4);
        bottom.Transform.LocalPosition = new Vector3(0, MenuScreenLayout.BOTTOM_Y, 0);
        var main = SceneCameras.CreatePanel(cams.Root, "DialogPanel", AppConstants.LAYER_NAME_ON_NGUI, 10);
        var onTop = SceneCameras.CreatePanel(cams.Root, "TopMostPanel", AppConstants.LAYER_NAME_ON_NGUI, 40);

        var go = new SceneObject(nameof(OptionController));
        // The object is inactive while its fields are filled, so Awake and Start do not run before
        // the panels are in place. Keep new assignments before SetActive(true).
        go.SetActive(false);
        var c = go.AddComponent<OptionController>()!;
        c.uiScrollView = scroll;
        c.uiPanelBottom = bottom;
        c.uiPanelTop = top;
        c.uiPanel = main;
        c.uiPanelOnNGUI = onTop;
        c.bgSp = bg;
        go.SetActive(true);
        return c;
    }

    /// <summary>Errors seen before the screen opened (a log waiting for its upload) are not this screen's.</summary>
    private readonly long _errorLogMark = MyBugReporterManager.ErrorLogMark;

    protected override void Awake()
    {
        // Emptied before adding, so a controller left from an earlier visit gets no more row
        // events.
        eventListnerList.Clear();
        eventListnerList.Add(this);
    }

    /// <summary>
    /// The buttons are given as a function because SetUp makes the dialogs later; until then the
    /// entries are null. Their order is the priority, so buttonBack comes last.
    /// </summary>
    protected override void Start()
    {
        // An open dialog's back button first (the transfer code and input dialogs lie over the transfer choice).
        MenuScreenLayout.BackKeyPresses(this, () => new[]
        {
            inheritCodeDialog?.backButton, inheritInputDialog?.cancelButton, inheritSelectDialog?.backButton,
            selectRuleDialog?.backButton, helpDialog?.confirmButton, userNameChangeDialog?.noButton, buttonBack,
        });
        ChangeState(State.INIT);
    }

    protected override void Update()
    {
        // Without this test the same logged error would enter ERROR_COMMON again on each frame.
        if (state == State.ERROR_COMMON) return;
        if (MyBugReporterManager.instance.ExistErrorLogSince(_errorLogMark)) ChangeState(State.ERROR_COMMON);
    }

    // ---------------------------------------------------------------- states

    public void ChangeState(State next) => _states.ChangeState(next);

    /// <summary>
    /// Returns the coroutine that does a state's work, or null when the work is finished within the
    /// call.
    /// </summary>
    private IEnumerator? StartState(State next)
    {
        switch (next)
        {
            case State.INIT: return SetUp();
            case State.WAIT: SetClickActionEnable(true); break;
            case State.TO_BACK: return ToBack(null);
            case State.SHOW_HELP_DIALOG: return HelpShow();
            case State.SHOW_MSG_DIALOG: return MessageShow();
            case State.SHOW_INHERIT_DIALOG: return DimAndShow(inheritSelectDialog.Show(DIALOG_ANIME_TIME));
            case State.SHOW_RULE_SELECT: return DimAndShow(selectRuleDialog.Show(DIALOG_ANIME_TIME));
            case State.SHOW_USER_NAME_CONFIRM: return DimAndShow(userNameChangeDialog.Show(DIALOG_ANIME_TIME));
            case State.CONNECTING:
            case State.CONNECTING_USER_NAME_CHANGE: return ServerCall(next);
            case State.ERROR_COMMON: return ErrorCommon();
            case State.ERROR_CONNECT_VERSION_UP: return ShowUpdate();
            case State.ERROR_CONNECT_MAINTENANCE: return ShowMaintenance();
            case State.ERROR_CONNECT_BAN: return ShowBan();
            // Passes straight on: ShowMessageDialog itself changes to SHOW_MSG_DIALOG, whose
            // closing leads back to WAIT.
            case State.ERROR_CONNECT_COMMON: ShowMessageDialog(ERROR_MSG); break;
        }
        return null;
    }

    public void EndState(State next)
    {
        // Switching off here covers each way out of WAIT, so the single states need not do it
        // themselves.
        if (state == State.WAIT) SetClickActionEnable(false);
    }

    public void SetClickActionEnable(bool enable)
    {
        // Null tests are needed because the list and the back button do not exist until SetUp has
        // made them.
        buttonBack?.SetClickActionEnable(enable);
        scrollViewer?.SetHitEnable(enable);
    }

    /// <summary>
    /// Waits as long as the fade lasts, so a caller that yields on it goes on once the fade is
    /// over.
    /// </summary>
    public static IEnumerator Fade(float alpha, float time)
    {
        if (nguiFade == null) yield break;
        nguiFade.Fade(alpha, time, 0f);
        yield return new WaitSeconds(time);
    }

    /// <summary>
    /// Starts from the present alpha, so dimming a screen that is already dim causes no flicker, as
    /// when ServerCall follows the name dialog.
    /// </summary>
    private void Dim(float to, float time) => dialogFadeSp.Fade(dialogFadeSp.sp.alpha, to, time);

    private IEnumerator SetUp()
    {
        // Made first and fully opaque, so the screen stays hidden while the rest is built; the
        // fade at the end of this method uncovers it.
        nguiFade = NGUIFadeObject.CreateObject(uiPanelOnNGUI.SceneObject, true);
        nguiFade.SetAlpha(1f);
        nguiFade.SetDepth(1000);

        dialogFadeSp = CommonNGUISprite.CreateObject(uiPanel.SceneObject, true);
        dialogFadeSp.Init(UiArt.AtlasName, "fade");
        dialogFadeSp.SetSpriteType(UISprite.Type.Sliced);
        // Two units over the canvas size leave one spare on each side, so no bright line shows at
        // the edges.
        dialogFadeSp.SetImageSize(UIRoot.manualWidth + 2, UIRoot.manualHeight + 2);
        dialogFadeSp.SetColor(new DrawColor(0, 0, 0, 0));
        dialogFadeSp.SetDepth(DIALOG_FADE_DEPTH);

        SoundManager.instance.PlayBgm(SoundManager.BgmType.OTHER, 0.75f);

        connectDialog = NGUIConnectDialog.CreateObject(uiPanel.SceneObject);
        connectDialog.Init();
        connectDialog.SetDepth(CONNECT_DIALOG_DEPTH);

        var listRoot = UiKitObjects.Child("ListRoot", uiScrollView.SceneObject);
        // The list starts at the clip's top edge: centre 30 plus half of 620 gives 340.
        listRoot.Transform.LocalPosition = new Vector3(0, LIST_CLIP.Y + LIST_CLIP.W / 2f, 0);
        scrollViewer = OptionListScrollViewer.CreateObject(listRoot);
        scrollViewer.Init(uiScrollView);

        scrollbar = CommonNGUIVarticalScrollBar.CreateObject(uiPanel.SceneObject);
        var panelHeight = uiScrollView.panel?.baseClipRegion.W ?? LIST_CLIP.W;
        scrollbar.SetVarticalSize((int)MathF.Ceiling(panelHeight - 10));
        var panelWidth = uiScrollView.panel?.baseClipRegion.Z ?? LIST_CLIP.Z;
        // The bar stands 10 inside the clip's right edge, at x 320 - 10 = 310. The two 15s cancel
        // out, so its y is the clip's centre, 30, and its height is 620 - 10 = 610.
        scrollbar.Transform.LocalPosition = new Vector3(panelWidth * 0.5f - 10, 15 + LIST_CLIP.Y - 15, 0);
        scrollbar.SetDepth(3);
        uiScrollView.verticalScrollBar = scrollbar.GetUIScrollBar();

        helpDialog = NGUIHelpDialog.CreateObject(uiPanel.SceneObject, false);
        helpDialog.Transform.LocalPosition = new Vector3(0, -27, 0);
        helpDialog.Init(() => StartRoutine(HelpClose()));
        helpDialog.SetDepth(HELP_DIALOG_DEPTH);

        msgDialog = CommonNGUIDialog.CreateObject(uiPanel.SceneObject, false);
        msgDialog.Init(true, 1f);
        msgDialog.SetDepth(MSG_DIALOG_DEPTH);
        msgDialog.SetClickAction(null);

        userNameChangeDialog = NGUIUserNameChangeConfirmDialog.CreateObject(uiPanel.SceneObject);
        userNameChangeDialog.Init(() => StartRoutine(NameConfirmYes()), () => StartRoutine(NameConfirmNo()), 0.8f);
        userNameChangeDialog.SetMessage(USER_NAME_CONFIRM_TEXT);
        userNameChangeDialog.SetDepth(USER_NAME_CHANGE_DIALOG_DEPTH);
        userNameChangeDialog.SceneObject.SetActive(false);

        inheritSelectDialog = NGUIInheritSelectDialog.CreateObject(uiPanel.SceneObject);
        // These handlers use inheritCodeDialog and inheritInputDialog, which are made further
        // down. That works because the fields are read when a button is tapped, not here.
        inheritSelectDialog.Init(OnInheritHelp, () => StartRoutine(Swap(inheritSelectDialog.Hide(DIALOG_ANIME_TIME), inheritCodeDialog.Show(DIALOG_ANIME_TIME))),
            () => StartRoutine(Swap(inheritSelectDialog.Hide(DIALOG_ANIME_TIME), inheritInputDialog.Show(DIALOG_ANIME_TIME))),
            () => StartRoutine(CloseToWait(inheritSelectDialog.Hide(DIALOG_ANIME_TIME))));
        inheritSelectDialog.SetDepth(INHERIT_DIALOG_DEPTH);

        inheritCodeDialog = NGUIInheritCodeDialog.CreateObject(uiPanel.SceneObject);
        inheritCodeDialog.Init(() => StartRoutine(CloseToWait(inheritCodeDialog.Hide(DIALOG_ANIME_TIME))), OnInheritMail,
            CommonNGUIButton.ImageIndex.MODORU, 0.8f, null);
        inheritCodeDialog.SetCode(UserData.instance.inheritCode);
        inheritCodeDialog.SetDepth(INHERIT_DIALOG_DEPTH);

        inheritInputDialog = NGUIInheritInputDialog.CreateObject(uiPanel.SceneObject);
        inheritInputDialog.Init((code, name) => StartRoutine(TransferRequest(code, name)),
            () => StartRoutine(CloseToWait(inheritInputDialog.Hide(DIALOG_ANIME_TIME))), 0.8f);
        inheritInputDialog.SetDepth(INHERIT_DIALOG_DEPTH);

        selectRuleDialog = NGUIRuleSelectDialog.CreateObject(uiPanel.SceneObject);
        selectRuleDialog.InitTypeInit(() => StartRoutine(RuleClose()));
        selectRuleDialog.SetDepth(SELECT_RULR_DIALOG_DEPTH);

        uiHeader = UIHeader.CreateObject(uiPanelTop.SceneObject);
        uiHeader.Init(UIHeader.CaptionType.OPTION);
        uiFooter = UIFooter.CreateObject(uiPanelBottom.SceneObject);
        uiFooter.Init();
        uiFooter.SetListWithIndexFirst(new List<string> { FOOTER_HINT_1, FOOTER_HINT_2 });

        buttonBack = CommonNGUIButton.CreateCaptioned(uiPanelBottom.SceneObject, CommonNGUIButton.ImageIndex.MODORU, SoundManager.SeType.CANCEL,
            new Vector3(0, 110, 0), 0.85f);
        buttonBack.SetDepth(10);
        buttonBack.SetClickAction(() => ChangeState(State.TO_BACK));

        // The cast gives null when the stored picture is not an AtlasSprite, and the background
        // then has no texture.
        if (bgSp != null) bgSp.mainTexture = GlobalData.instance.titleBgSp as AtlasSprite;

        // Rows and back button stay off during the half-second fade in; entering WAIT turns them
        // on.
        SetClickActionEnable(false);
        yield return Fade(0f, 0.5f);
        ChangeState(State.WAIT);
    }

    private IEnumerator HelpShow()
    {
        dialogFadeSp.Fade(0f, DIM_ALPHA, DIALOG_ANIME_TIME);
        // The dialog's button is off for the frame in which the dialog is opened and comes on in
        // the next one.
        helpDialog.SetClickActionEnable(false);
        helpDialog.Show(DIALOG_ANIME_TIME);
        yield return null;
        helpDialog.SetClickActionEnable(true);
    }

    private IEnumerator HelpClose()
    {
        helpDialog.SetClickActionEnable(false);
        Dim(0f, DIALOG_ANIME_TIME);
        helpDialog.Hide(DIALOG_ANIME_TIME);
        yield return new WaitSeconds(DIALOG_ANIME_TIME);
        yield return null;
        ChangeState(State.WAIT);
    }

    private IEnumerator MessageShow()
    {
        Dim(DIM_ALPHA, DIALOG_ANIME_TIME);
        // The text must have been set on msgDialog before this state is entered; it is read back
        // here. ShowMessageDialog and SetConnectState both do so.
        yield return msgDialog.ShowCoroutine(DIALOG_ANIME_TIME, msgDialog.GetMessage(), () => StartRoutine(MessageClose()));
    }

    private IEnumerator MessageClose()
    {
        msgDialog.Hide(DIALOG_ANIME_TIME);
        Dim(0f, DIALOG_ANIME_TIME);
        yield return new WaitSeconds(DIALOG_ANIME_TIME);
        ChangeState(State.WAIT);
    }

    private IEnumerator DimAndShow(IEnumerator show)
    {
        Dim(DIM_ALPHA, DIALOG_ANIME_TIME);
        yield return show;
    }

    private IEnumerator RuleClose()
    {
        Dim(0f, DIALOG_ANIME_TIME);
        yield return selectRuleDialog.Hide(DIALOG_ANIME_TIME);
        ChangeState(State.WAIT);
    }

    private IEnumerator NameConfirmYes()
    {
        // The dim is left on, since CONNECTING_USER_NAME_CHANGE puts its connection dialog over it
        // at once.
        yield return userNameChangeDialog.Hide(DIALOG_ANIME_TIME);
        ChangeState(State.CONNECTING_USER_NAME_CHANGE);
    }

    private IEnumerator NameConfirmNo()
    {
        // The row learns of the refusal before the dialog closes.
        onConnectUserNameChangeFinish?.Invoke(false);
        Dim(0f, DIALOG_ANIME_TIME);
        yield return userNameChangeDialog.Hide(DIALOG_ANIME_TIME);
        ChangeState(State.WAIT);
    }

    /// <summary>
    /// Changes neither the dim nor the state: the screen stays in SHOW_INHERIT_DIALOG until the
    /// second dialog is closed through CloseToWait.
    /// </summary>
    private static IEnumerator Swap(IEnumerator hide, IEnumerator show)
    {
        yield return hide;
        yield return show;
    }

    /// <summary>The dim drops at once, the dialog hides, and the screen is idle again.</summary>
    private IEnumerator CloseToWait(IEnumerator hide)
    {
        dialogFadeSp.SetColor(new DrawColor(0, 0, 0, 0));
        yield return hide;
        ChangeState(State.WAIT);
    }

    private void OnInheritHelp()
    {
        // With no base address set, the help path alone is opened.
        Util.OpenURL((AppConstants.CONNECT_URL_BASE ?? string.Empty) + AppConstants.HELP_INHERIT_URL);
        StartRoutine(CloseToWait(inheritSelectDialog.Hide(DIALOG_ANIME_TIME)));
    }

    private void OnInheritMail()
    {
        AccountTransferRequest.SendMail(UserData.instance.inheritCode, UserData.instance.userInfo.userName);
        StartRoutine(CloseToWait(inheritCodeDialog.Hide(DIALOG_ANIME_TIME)));
    }

    // ---------------------------------------------------------------- server calls

    private IEnumerator ServerCall(State kind)
    {
        // Kept in a local so the wait below follows the same request even if the field is given
        // another one meanwhile.
        var request = connector;
        if (request == null) yield break;
        Dim(DIM_ALPHA, DIALOG_ANIME_TIME);
        StartRoutine(connectDialog.Show(0.5f));
        request.Connect(3);
        while (!request.isDone) yield return null;
        // The connection dialog is gone before the answer is checked, so an error dialog does not
        // open over it.
        yield return connectDialog.Hide(0.5f);
        var error = CheckResponse(request);
        if (kind == State.CONNECTING)
        {
            // Runs before the error test, so the row can finish its own work in both cases.
            // CheckResponse may already have changed the state by then.
            onConnectFinish?.Invoke();
            if (error) yield break;
            Dim(0f, DIALOG_ANIME_TIME);
            // The message stored by SetConnectState picks the way on: with text it is shown first,
            // with length zero the screen goes straight back to WAIT.
            ChangeState(msgDialog.GetMessage().Length > 0 ? State.SHOW_MSG_DIALOG : State.WAIT);
            yield break;
        }
        if (error)
        {
            onConnectUserNameChangeFinish?.Invoke(false);
            yield break;
        }
        onConnectUserNameChangeFinish?.Invoke(true);
        // Comes after a successful answer, so a failed or refused change is not recorded.
        UserData.instance.SetChangeUserName();
        // The transfer code dialog follows a successful name change. The dim and the state stay as
        // they are until its back or mail button runs CloseToWait.
        yield return inheritCodeDialog.Show(DIALOG_ANIME_TIME);
    }

    private IEnumerator TransferRequest(string code, string name)
    {
        // The transfer has no state of its own; it runs while the screen is still in
        // SHOW_INHERIT_DIALOG, where touches are already off.
        yield return inheritInputDialog.Hide(DIALOG_ANIME_TIME);
        Dim(DIM_ALPHA, DIALOG_ANIME_TIME);
        StartRoutine(connectDialog.Show(0.5f));
        // A request object left by an earlier row call is used again, and Prepare loads it with
        // the transfer's data.
        connector ??= ConnectObject.CreateObject();
        AccountTransferRequest.Prepare(connector, code, name);
        connector.Connect(3);
        while (!connector.isDone) yield return null;
        yield return connectDialog.Hide(0.5f);
        if (CheckResponse(connector)) yield break;
        // Success does not lead back to WAIT: closing the message quits the app.
        yield return msgDialog.ShowCoroutine(DIALOG_ANIME_TIME, AccountTransferRequest.SUCCESS_MSG, EngineApp.Quit);
    }

    /// <summary>True when the request failed; the failure's message or error state has been entered.</summary>
    public bool CheckResponse(ConnectObject request)
    {
        // A request without an error leaves the state alone, and the caller chooses the next one.
        if (!request.errorFlg) return false;
        var code = request.responseCode;
        // Codes that have a message text are handled first, whatever the request was. Of the
        // others, 501 to 503 mean a ban, so 502 enters ERROR_CONNECT_BAN; maintenance and forced
        // update have their own states, and the rest get the common message.
        var message = AccountTransferRequest.ErrorMessage(code);
        if (message != null) ShowMessageDialog(message);
        else if ((int)code is >= 501 and <= 503) ChangeState(State.ERROR_CONNECT_BAN);
        else if (code == ResponseCode.ERROR_MAINTENANCE) ChangeState(State.ERROR_CONNECT_MAINTENANCE);
        else if (code == ResponseCode.ERROR_FORCE_UPDATE) ChangeState(State.ERROR_CONNECT_VERSION_UP);
        else ChangeState(State.ERROR_CONNECT_COMMON);
        return true;
    }

    // ---------------------------------------------------------------- leaving and errors

    public IEnumerator ToBack(string? sceneName)
    {
        SoundManager.instance.StopBgm(0.3f);
        yield return Fade(1f, 0.5f);
        // Cleared when the screen is black, so a later Fade call ends at once and does not touch a
        // fade object of the scene being left.
        nguiFade = null;
        // The given name wins, then the previous scene, then "Title" when both are null or empty.
        var next = string.IsNullOrEmpty(sceneName) ? TransitonController.prevScene : sceneName;
        if (string.IsNullOrEmpty(next)) next = "Title";
        TransitonController.LoadLevel(next, false, 0.5f);
    }

    private IEnumerator ErrorCommon()
    {
        // The error can come while another dialog is open, so the message moves to the topmost
        // panel. Depth 999 keeps it just under the screen fade, which can then still cover it in
        // ToBack.
        msgDialog.Transform.SetParent(uiPanelOnNGUI.Transform, false);
        msgDialog.SetLayer(uiPanelOnNGUI.SceneObject.Layer);
        msgDialog.SetDepth(999);
        Dim(DIM_ALPHA, DIALOG_ANIME_TIME);
        yield return msgDialog.ShowCoroutine(DIALOG_ANIME_TIME, ERROR_TO_TITLE_MSG, () => StartRoutine(ErrorToTitle()));
    }

    private IEnumerator ErrorToTitle()
    {
        msgDialog.Hide(DIALOG_ANIME_TIME);
        yield return new WaitSeconds(DIALOG_ANIME_TIME);
        // The dim is left on, because the fade to black covers it.
        yield return ToBack("Title");
    }

    private IEnumerator ShowUpdate()
    {
        // Made when needed, unlike the dialogs of SetUp. Nothing in this coroutine leads back to
        // WAIT, so the list stays untouchable behind it.
        var d = CommonNGUIUpdateDialog.CreateObject(uiPanelOnNGUI.SceneObject);
        d.Init();
        d.SetDepth(100);
        yield return d.Show(DIALOG_ANIME_TIME);
    }

    private IEnumerator ShowMaintenance()
    {
        var d = CommonNGUIMaintenanceDialog.CreateObject(uiPanel.SceneObject);
        d.Init(MaintenanceData.instance.type);
        d.SetDepth(100);
        yield return d.Show(DIALOG_ANIME_TIME);
    }

    private IEnumerator ShowBan()
    {
        var d = NGUIBanDialog.CreateObject(uiPanelOnNGUI.SceneObject, true);
        // Without a request to read the code from, the common ban code is used.
        d.Init(connector?.responseCode ?? ResponseCode.ERROR_BAN_ACCOUNT_COMMON, 0.8f);
        d.SetDepth(100);
        yield return d.Show(DIALOG_ANIME_TIME);
    }

    // ---------------------------------------------------------------- the listener operations

    public UIPanel? GetUIPanel() => uiPanel;

    public void ShowHelpDialog(AppConstants.HelpIndex helpIndex)
    {
        // A tap that arrives outside WAIT is dropped, so help does not open over another dialog.
        if (state != State.WAIT || helpDialog == null) return;
        helpDialog.SetData(helpIndex);
        ChangeState(State.SHOW_HELP_DIALOG);
    }

    public void ShowMessageDialog(string msg)
    {
        // Has no test for WAIT, since CheckResponse calls it while a request is still the current
        // state. The text is set before the state changes because MessageShow reads it on entry.
        if (msgDialog == null) return;
        msgDialog.SetMessage(msg);
        ChangeState(State.SHOW_MSG_DIALOG);
    }

    public void ShowInherit() => ChangeState(State.SHOW_INHERIT_DIALOG);

    public void ShowRuleSelect() => ChangeState(State.SHOW_RULE_SELECT);

    /// <summary>
    /// Starts from clear on each call, while HideDialogFade starts from the alpha reached so far.
    /// </summary>
    public void ShowDialogFade() => dialogFadeSp.Fade(0f, DIM_ALPHA, DIALOG_ANIME_TIME);

    public void HideDialogFade() => Dim(0f, DIALOG_ANIME_TIME);

    public void SetConnectState(ConnectObject? connector, Action? onConnectFinish, string msg)
    {
        // Outside WAIT, or without a request, the call is dropped and the callback is not run.
        if (state != State.WAIT || connector == null) return;
        this.connector = connector;
        this.onConnectFinish = onConnectFinish;
        // A null text is stored as an empty one, which makes ServerCall return to WAIT without a
        // message.
        msgDialog.SetMessage(msg ?? string.Empty);
        ChangeState(State.CONNECTING);
    }

    public void SetConnectUserNameChangeState(ConnectObject? connector, Action<bool>? onConnectFinish)
    {
        if (state != State.WAIT || connector == null) return;
        this.connector = connector;
        onConnectUserNameChangeFinish = onConnectFinish;
        // The daily limit is tested before anything is sent. If a change is allowed, the confirm
        // dialog comes first and its yes button starts the request; otherwise the row gets false
        // and the limit's message is shown.
        if (UserNameChangeRequest.CanChangeName())
        {
            ChangeState(State.SHOW_USER_NAME_CONFIRM);
            return;
        }
        onConnectFinish?.Invoke(false);
        ShowMessageDialog(NGUIUserNameChangeConfirmDialog.ONE_DAY_NG_TEXT);
    }

    public void SetHitEnable(bool enabled) => SetClickActionEnable(enabled);

    public void SetChangeState(State state) => ChangeState(state);

    public void OnDebugPuchaseConsume(string productCode) => StartRoutine(DebugConsume(productCode));

    private IEnumerator DebugConsume(string productCode)
    {
        Dim(DIM_ALPHA, DIALOG_ANIME_TIME);
        // The state stays WAIT here, so EndState does not turn the touches off; this coroutine has
        // to turn them off and on itself.
        SetClickActionEnable(false);
        yield return new WaitSeconds(DIALOG_ANIME_TIME);
        var bridge = InAppPurchase.instance;
        bridge.Consume(productCode);
        while (bridge.isConsume) yield return null;
        // Touches return once isConsume is false, before the dim has faded out.
        SetClickActionEnable(true);
        Dim(0f, DIALOG_ANIME_TIME);
        yield return new WaitSeconds(DIALOG_ANIME_TIME);
    }
}
