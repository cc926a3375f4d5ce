using System.Collections;
using System.Numerics;
using Mornavel.Ads;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Match;
using Mornavel.Realtime;
using Mornavel.Server;
using Mornavel.Settings;
using Mornavel.Shop;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;

namespace Mornavel.Screens.BootTitle;

/// <summary>
/// The scene "Boot": where the program's own logic begins. Signs the device in to the game server (restoring or
/// creating the account), uploads what earlier runs left unsent, completes interrupted purchases, hands out gifts,
/// fetches the transfer code and the friend list, brings the player back into an interrupted match, shows unread
/// news, runs the first-run registration and ends in "Title" (or "Game"). The boot has no waiting state: the
/// callbacks of the dialogs it shows move it on.
/// </summary>
public partial class BootController : Component
{
    public enum State
    {
        INIT = 0,
        SPLASH = 1,
        CONNECT_BOOT = 2,
        CHECK_IN_ROOM = 3,
        JOIN_LAST_ROOM = 4,
        CONNECT_CREATE_USER = 5,
        CONNECT_CHECK_PURCHASE = 6,
        CONNECT_VIEW_GIFT = 7,
        CONEECT_GET_INHERIT_CODE = 8,
        CONNECT_GET_FRIEND = 9,
        VIEW_INFOMATION = 10,
        CONNECT_LEAVE_ROOM = 11,
        CONNECT_CHANGE_USER_NAME = 12,
        VIEW_INIT_USER_CHANGE = 13,
        VIEW_INHERIT_CODE = 14,
        VIEW_INHERIT_INPUT = 15,
        CONNECT_INHERIT = 16,
        VIEW_MESSAGE = 17,
        CONNECT_ERROR_VERSION_UP = 18,
        CONNECT_ERROR_MAINTENANCE = 19,
        CONNECT_ERROR_BAN = 20,
        CONNECT_ERROR_COMMON = 21,
        END_BOOT = 22,
        TO_GAME = 23,
        APP_QUIT = 24,
    }

    public const string SCENE_NAME = "Boot";
    public const int FRAME_RATE = 30;
    public const int RETRY_COUNT = 3;
    public const float CONNECT_DIALOG_TIME = 0.5f;
    public const float DIALOG_TIME = 0.3f;
    public const float SPLASH_FADE_IN_TIME = 0.8f;
    public const float SPLASH_HOLD_TIME = 2f;
    public const float SPLASH_FADE_OUT_TIME = 0.4f;
    public const float SUPPORT_BUTTON_SCALE = 0.8f;

    /// <summary>How many times a RESTORE without an answer is sent again before the boot gives up (never signing up blind).</summary>
    public const int RESTORE_ROUNDS = 3;

    /// <summary>Seconds the boot waits for the ad set-up before it goes on without it.</summary>
    public const float AD_INIT_TIME_LIMIT = 5f;

    /// <summary>Seconds the boot waits for the store to finish resuming purchases before it goes on.</summary>
    public const float PURCHASE_RESUME_TIME_LIMIT = 30f;

    public const string SUPPORT_MAIL_SUBJECT = "お問い合わせ（Mornavel）";
    public const string MSG_USER_NAME_ERROR = "ユーザー名が不正です。";
    public const string MSG_CONNECT_ERROR = "通信エラーが発生しました。\n通信環境をご確認いただき、\nアプリを再起動してください。";

    /// <summary>The scene's UI panel: every dialog and button of the boot is created under it.</summary>
    public UIPanel uiPanel = null!;

    /// <summary>The full-screen splash picture whose alpha the splash fades.</summary>
    public UISprite bgSp = null!;

    private readonly ScreenStateMachine<State> _states;

    public BootController() => _states = new(this, State.INIT, StartState);

    public State state => _states.state;
    public bool joinRoom;
    public bool initUserFlg;

    /// <summary>Sign-ups sent by this start-up: one at most (a server that keeps asking for another is no answer).</summary>
    private int _signUps;
    public string message = string.Empty;
    public State msgNextState = State.END_BOOT;

    public NGUIConnectDialog connectDialog = null!;
    public ConnectObject connector = null!;
    public CommonNGUIDialog messageDialog = null!;
    public CommonNGUIButton supportButton = null!;
    public BootInfomationDialog infoDialog = null!;
    public BootInitUserInfoChangeDialog initUserInfoChangeDialog = null!;
    public NGUIUserNameChangeConfirmDialog userNameChangeConfirmDialog = null!;
    public NGUIInheritCodeDialog? inheritCodeDialog;
    public NGUIInheritInputDialog? inheritInputDialog;
    public TimeChecker splashTime = null!;
    public CommonNGUILabel? debugUserIdLabel;
    public CommonNGUILabel? debugStateLabel;

    /// <summary>The terminal dialog shown, when the boot ended in one.</summary>
    public Component? terminalDialog;

    /// <summary>The states entered, in order (kept for the debug trace and for the tests).</summary>
    public readonly List<State> stateHistory = new();

    private bool _messageClosed;

    /// <summary>
    /// Makes ahead, on any thread, the art the boot's scene is built with (its splash's atlas), so that building the
    /// scene on the frame thread only finds it.
    /// </summary>
    public static void PrepareArt() => ArtLibrary.LoadAtlas(BootTitleArt.TitleAtlasName);

    /// <summary>Registers the scene "Boot".</summary>
    public static void RegisterScene() => Scenes.Register(SCENE_NAME, () => BuildScene());

    /// <summary>Builds the scene: cameras, the UI panel, the splash picture and the controller.</summary>
    public static BootController BuildScene()
    {
        var cams = SceneCameras.Create();
        var panel = SceneCameras.CreatePanel(cams.Root, "UIPanel", AppConstants.LAYER_NAME_NGUI, 0);
        var bgObj = new SceneObject("BgSp", panel.SceneObject) { Layer = AppConstants.LAYER_NAME_NGUI };
        var bg = bgObj.AddComponent<UISprite>();
        bg.atlas = HanafudaUtil.LoadResourceAtlas(BootTitleArt.TitleAtlasName);
        bg.spriteName = BootTitleArt.Splash;
        bg.SetDimensions(UIRoot.SCREEN_WIDTH, UIRoot.SCREEN_HEIGHT);
        bg.depth = 0;
        bg.alpha = 0f;
        bgObj.AddComponent<BoxCollider>().size = new Vector3(UIRoot.SCREEN_WIDTH, UIRoot.SCREEN_HEIGHT, 1);
        bgObj.GetComponent<BoxCollider>()!.Enabled = false;

        var obj = new SceneObject("BootController");
        var controller = obj.AddComponent<BootController>();
        controller.uiPanel = panel;
        controller.bgSp = bg;
        return controller;
    }

    protected override void Start()
    {
        EngineApp.TargetFrameRate = FRAME_RATE;
        ChangeState(State.INIT);
    }

    protected override void Update()
    {
        if (!EngineBuild.IsDebugBuild || !GlobalData.instance.viewDebLabelFlg) return;
        debugUserIdLabel?.SetParam(CommonNGUILabel.ParamType.TEXT,
            "Ver" + PluginUtility.instance.BundleVersion() + " " + AppConstants.CONNECT_VIEW_STR + " UserId:" + UserData.instance.userInfo.userId);
        debugStateLabel?.SetParam(CommonNGUILabel.ParamType.TEXT, "State:" + state);
    }

    // ------------------------------------------------------------------ the state machine

    public void ChangeState(State nextState) => _states.ChangeState(nextState);

    private IEnumerator? StartState(State nextState)
    {
        stateHistory.Add(nextState);
        if (EngineBuild.IsDebugBuild) EngineLog.Log("Boot ChangeState nextState:" + nextState);
        var prevState = _states.prevState;
        return state switch
        {
            State.INIT => StartInit(),
            State.SPLASH => StartShowSplash(),
            State.CONNECT_BOOT => StartConnectBoot(),
            State.CHECK_IN_ROOM => StartCheckInRoom(),
            State.JOIN_LAST_ROOM => StartJoinLastRoom(),
            State.CONNECT_CREATE_USER => StartConnectCreateUser(),
            State.CONNECT_CHECK_PURCHASE => StartConnectCheckPurchase(),
            State.CONNECT_VIEW_GIFT => StartConnectViewGift(),
            State.CONEECT_GET_INHERIT_CODE => StartConnectGetInheritCode(),
            State.CONNECT_GET_FRIEND => StartConnectGetFriendData(),
            State.VIEW_INFOMATION => StartShowViewInfoMessage(),
            State.CONNECT_LEAVE_ROOM => StartConnectLeaveRoom(),
            State.CONNECT_CHANGE_USER_NAME => StartConnectSetUserName(),
            State.VIEW_INIT_USER_CHANGE => StartViewInitUserInfoChange(),
            State.VIEW_INHERIT_CODE => StartViewInheritDialog(prevState),
            State.VIEW_INHERIT_INPUT => StartViewInheritInputDialog(prevState),
            State.VIEW_MESSAGE => StartViewMessage(),
            State.CONNECT_ERROR_VERSION_UP => ShowTerminal(State.CONNECT_ERROR_VERSION_UP),
            State.CONNECT_ERROR_MAINTENANCE => ShowTerminal(State.CONNECT_ERROR_MAINTENANCE),
            State.CONNECT_ERROR_BAN => ShowTerminal(State.CONNECT_ERROR_BAN),
            State.CONNECT_ERROR_COMMON => StartConnectErrorCommon(),
            State.END_BOOT => EndBootState(),
            State.TO_GAME => StartToGame(),
            State.APP_QUIT => AppQuit(),
            _ => null,
        };
    }

    public void EndState(State nextState)
    {
    }

    /// <summary>The state that follows the last answer of <see cref="connector"/>, given the step's success state.</summary>
    public State CheckConnectResponseError(State sucsessState)
    {
        var code = connector.responseCode;
        switch (code)
        {
            case ResponseCode.ERROR_NAME_EMPTY:
            case ResponseCode.ERROR_NAME_OVER:
            case ResponseCode.ERROR_NAME_NG:
                message = MSG_USER_NAME_ERROR;
                msgNextState = State.CONNECT_ERROR_COMMON;
                return State.VIEW_MESSAGE;
            case ResponseCode.ERROR_BAN_ACCOUNT_COMMON:
            case ResponseCode.ERROR_BAN_ACCOUNT_ICON:
            case ResponseCode.ERROR_BAN_ACCOUNT_NAME:
                return State.CONNECT_ERROR_BAN;
            case ResponseCode.ERROR_MAINTENANCE:
                return State.CONNECT_ERROR_MAINTENANCE;
            case ResponseCode.ERROR_FORCE_UPDATE:
                return State.CONNECT_ERROR_VERSION_UP;
        }
        // Not while the device id is lost: there only the player's own choice starts a new account. Not after a failed
        // request either: an answer that is no answer (or none at all) is the communication error, never a new sign-up
        // sent at once (the server's own "no such user" still leads to the sign-up below).
        if (UserData.instance.userInfo.userId == AppConstants.NONE_SET_USER_ID && !deviceIdRecovery && !connector.errorFlg) return State.CONNECT_CREATE_USER;
        switch (code)
        {
            case ResponseCode.ERROR_NONE_MY_USER:
                return State.CONNECT_CREATE_USER;
            case ResponseCode.ERROR_USED_INHERIT_CODE:
            case ResponseCode.ERROR_NONE_INHERIT_DATA:
            case ResponseCode.ERROR_NONE_INHERIT_USER:
                message = AccountTransferRequest.ErrorMessage(code)!;
                msgNextState = sucsessState;
                return State.VIEW_MESSAGE;
        }
        return connector.errorFlg ? State.CONNECT_ERROR_COMMON : sucsessState;
    }

    // ------------------------------------------------------------------ set-up and splash

    private IEnumerator StartInit()
    {
        // The scene's first frame (its splash not faded in yet) is shown before the set-up below.
        yield return null;
        // The error capture runs from the first scene on.
        _ = MyBugReporterManager.instance;
        var rpc = RPCManager.instance;
        var local = rpc.pgm.client.LocalPlayer.CustomProperties;
        local.Clear();
        foreach (var (k, v) in GamePlayerData.CreateCustomPlayerProperties()) local[k] = v;
        GameProgressDataManager.instance.ClearData();
        CounterEventManager.instance.Init();
        rpc.pgm.Init();
        yield return rpc.pcm.DisconnectCoroutine(null);

        rpc.pcm.ClearErrorDCFlg();
        connectDialog = NGUIConnectDialog.CreateObject(uiPanel.SceneObject);
        connectDialog.Init();
        connectDialog.SetDepth(200);
        connector = ConnectObject.CreateObject();
        // The ad set-up goes on in the background after a while: an unreachable ad server does not hold the start-up.
        var adFacade = AdManagerMornavel.instance;
        var ads = adFacade.StartRoutine(adFacade.Init());
        if (!ads.IsDone) yield return ads.UntilEnd(AD_INIT_TIME_LIMIT);

        messageDialog = CommonNGUIDialog.CreateObject(uiPanel.SceneObject, false);
        messageDialog.Init(true, 1f);
        messageDialog.SetDepth(10);
        infoDialog = BootInfomationDialog.CreateObject(uiPanel.SceneObject);
        infoDialog.Init(OnInfoConfirm);
        infoDialog.SetDepth(10);
        initUserInfoChangeDialog = BootInitUserInfoChangeDialog.CreateObject(uiPanel.SceneObject);
        initUserInfoChangeDialog.Init(uiPanel, OnIconStart, OnIconFinish, OnInitUserOk);
        initUserInfoChangeDialog.SetDepth(10);
        initUserInfoChangeDialog.SceneObject.SetActive(false);
        userNameChangeConfirmDialog = NGUIUserNameChangeConfirmDialog.CreateObject(uiPanel.SceneObject);
        userNameChangeConfirmDialog.Init(OnNameConfirmYes, OnNameConfirmNo, 1f);
        userNameChangeConfirmDialog.SetDepth(10);
        userNameChangeConfirmDialog.SceneObject.SetActive(false);
        splashTime = TimeChecker.CreateChecker(0f);

        supportButton = CommonNGUIButton.CreateObject(uiPanel.SceneObject, false);
        supportButton.SetLabel(CommonNGUIButton.ImageIndex.OTOIAWASE);
        supportButton.Transform.LocalScale = new Vector3(SUPPORT_BUTTON_SCALE, SUPPORT_BUTTON_SCALE, 1);
        supportButton.Transform.LocalPosition = new Vector3(0, -UIRoot.SCREEN_HEIGHT / 2f + 60, 0);
        supportButton.SetDepth(300);
        supportButton.SetClickAction(OnClickSupport);

        if (EngineBuild.IsDebugBuild)
        {
            debugUserIdLabel = DebugLabel(new Vector3(-310, 470, 0));
            debugStateLabel = DebugLabel(new Vector3(-310, 430, 0));
        }
        yield return null;
        ChangeState(string.IsNullOrEmpty(TransitonController.prevScene) ? State.SPLASH : State.CONNECT_BOOT);
    }

    private CommonNGUILabel DebugLabel(Vector3 pos)
    {
        var label = CommonNGUILabel.CreateObject(uiPanel.SceneObject, true);
        label.SetParam(CommonNGUILabel.ParamType.PIVOT, UIWidget.Pivot.TopLeft);
        label.SetParam(CommonNGUILabel.ParamType.POS, pos);
        label.SetParam(CommonNGUILabel.ParamType.COLOR, DrawColor.Black);
        label.SetParam(CommonNGUILabel.ParamType.SIZE, 32);
        label.SetParam(CommonNGUILabel.ParamType.WIDTH, 620);
        label.SetParam(CommonNGUILabel.ParamType.DEPTH, 400);
        return label;
    }

    private void OnClickSupport()
    {
        Util.MailTo(AppConstants.SUPPORT_MAIL_ADDRESS, SUPPORT_MAIL_SUBJECT, AppConstants.SUPPORT_MAIL_BODY);
        supportButton.SceneObject.SetActive(false);
    }

    private IEnumerator StartShowSplash()
    {
        var hit = bgSp.SceneObject.GetComponent<BoxCollider>()!;
        hit.Enabled = false;
        MyTween.Add(bgSp.SceneObject, SPLASH_FADE_IN_TIME, 0f, MyTween.Loop.ONCE).FadeUIWidget(1f);
        yield return new WaitSeconds(SPLASH_FADE_IN_TIME);
        hit.Enabled = true;
        splashTime.Set(SPLASH_HOLD_TIME);
        // Checked until the hold is over; between checks the routine sleeps to the hold's end, so the frame loop
        // knows when that falls due (a frame then comes at it, not up to a frame later).
        while (!splashTime.isTimeOver(true)) yield return new WaitSeconds(splashTime.GetLeftTime());
        hit.Enabled = false;
        MyTween.Add(bgSp.SceneObject, SPLASH_FADE_OUT_TIME, 0f, MyTween.Loop.ONCE).FadeUIWidget(0f);
        yield return new WaitSeconds(SPLASH_FADE_OUT_TIME);
        // The desktop has no tracking-authorisation prompt: its answer comes at once.
        ChangeState(State.CONNECT_BOOT);
    }

    // ------------------------------------------------------------------ server steps

    private bool ConnectDialogShown => connectDialog.SceneObject.ActiveSelf;

    private IEnumerator ShowConnectDialog()
    {
        if (!ConnectDialogShown) yield return connectDialog.Show(CONNECT_DIALOG_TIME);
    }

    private IEnumerator HideConnectDialog()
    {
        if (ConnectDialogShown) yield return connectDialog.Hide(CONNECT_DIALOG_TIME);
    }

    /// <summary>
    /// Sends the request prepared on <see cref="connector"/> and waits until it is done: the answer is taken in the
    /// step it arrives, or, with a <paramref name="poll"/> interval, looked for every that many seconds.
    /// </summary>
    private IEnumerator Send(float poll = 0f)
    {
        connector.Connect(RETRY_COUNT);
        while (!connector.isDone) yield return poll > 0 ? new WaitSeconds(poll) : connector.UntilDone();
    }

    /// <summary>The fields every device-describing request carries.</summary>
    private void SetDeviceFields(bool withAppId)
    {
        if (withAppId) connector.SetTypeFormData(ConnectObject.CSK_APP_ID, PluginUtility.instance.GetUniqueId());
        connector.SetTypeFormData(ConnectObject.CSK_APP_VER, AppConstants.APP_VERSION);
        connector.SetTypeFormData(ConnectObject.CSK_OS, ConnectObject.OS_CODE);
        connector.SetTypeFormData(ConnectObject.CSK_OS_VER, ConnectObject.OsDescriptionSource());
        connector.SetTypeFormData(ConnectObject.CSK_DEVICE, ConnectObject.DeviceModelSource());
    }

    private IEnumerator StartConnectBoot()
    {
        if (TakeStartNotice())
        {
            ChangeState(State.VIEW_MESSAGE);
            yield break;
        }
        yield return ShowConnectDialog();
        var user = UserData.instance;
        if (user.userInfo.userId == AppConstants.NONE_SET_USER_ID)
        {
            // Sign up only when the server has answered that this device has no account: a RESTORE without an
            // answer is sent again, and after the last try the boot ends in the communication error.
            var answered = false;
            for (var round = 0; round < RESTORE_ROUNDS && !answered; round++)
            {
                // A round that had no answer is tried again after a pause, never at once.
                if (round > 0) yield return new WaitSeconds(ConnectObject.RETRY_WAIT_SECONDS);
                connector.Init(ConnectType.RESTORE);
                yield return Send();
                answered = !connector.errorFlg || IsServerVerdict(connector.responseCode);
            }
            if (!answered)
            {
                ChangeState(State.CONNECT_ERROR_COMMON);
                yield break;
            }
        }
        var known = user.userInfo.userId != AppConstants.NONE_SET_USER_ID;
        var initFlg = user.GetSaveParam(UserData.SaveType.INIT_FLG) as int? ?? 0;
        if (known)
        {
            if (initFlg == 0) user.SetSaveParam(UserData.SaveType.INIT_FLG, 2, true);
            else if (initFlg == 1) initUserFlg = true;
        }
        else
        {
            if (initFlg == 0) user.SetSaveParam(UserData.SaveType.INIT_FLG, 1, true);
            initUserFlg = true;
        }

        connector.Init(ConnectType.BOOT);
        if (known)
        {
            connector.SetTypeFormData(ConnectObject.CSK_USER_ID, int.TryParse(user.userInfo.userId, out var id) ? id : 0);
            connector.SetTypeFormData(ConnectObject.CSK_RESTORE_CODE, UserInfoData.m_restoreCode);
        }
        connector.SetTypeFormData(ConnectObject.CSK_APP_ID, PluginUtility.instance.GetUniqueId());
        connector.SetTypeFormData(ConnectObject.CSK_APP_VER, AppConstants.APP_VERSION);
        connector.SetTypeFormData(ConnectObject.CSK_SERVER_CONST_VER, 0);
        connector.SetTypeFormData(ConnectObject.CSK_ICON_VER, user.userInfo.iconVer);
        connector.SetTypeFormData(ConnectObject.CSK_OS, ConnectObject.OS_CODE);
        connector.SetTypeFormData(ConnectObject.CSK_OS_VER, ConnectObject.OsDescriptionSource());
        connector.SetTypeFormData(ConnectObject.CSK_DEVICE, ConnectObject.DeviceModelSource());
        yield return Send();
        var next = CheckConnectResponseError(State.CONNECT_CHECK_PURCHASE);

        if (next == State.CONNECT_CHECK_PURCHASE)
        {
            var common = GameCommonDataManager.instance.GetMyGameCommonData();
            connector.Init(ConnectType.SAVE_GAME_DATA);
            connector.SetTypeFormData(ConnectObject.CSK_APP_VER, AppConstants.APP_VERSION);
            connector.SetTypeFormData(ConnectObject.CSK_SAVE_GAME_DATA, common.GetSendData());
            yield return Send();
            // A failed upload keeps the increments for the next one.
            if (!connector.errorFlg) common.SendSuccess();
        }

        var bugs = MyBugReporterManager.instance;
        if (bugs.ExistErrorLog())
        {
            PrepareErrorLog(bugs.GetLog());
            yield return Send();
            // The log is cleared only once the server has it; otherwise the next start sends it again.
            if (!connector.errorFlg) bugs.ClearLog();
        }
        var queue = GlobalData.instance.sendLogList;
        while (queue.Count > 0)
        {
            var text = queue[0];
            queue.RemoveAt(0);
            PrepareErrorLog(text);
            yield return Send();
        }

        yield return WaitPurchaseResume();

        if (string.IsNullOrEmpty(TransitonController.prevScene))
        {
            var common = GameCommonDataManager.instance.GetMyGameCommonData();
            var launches = common.GetTmpData(GameCommonData.Type.LAUNCH_APP_NUM) as int? ?? 0;
            common.SetData(GameCommonData.Type.LAUNCH_APP_NUM, launches == int.MaxValue ? launches : launches + 1, true);
        }
        ChangeState(next);
    }

    /// <summary>Codes that are the server's own verdict on the device (maintenance, update, suspension, no such user).</summary>
    private static bool IsServerVerdict(ResponseCode code) => code is ResponseCode.ERROR_NONE_MY_USER
        or ResponseCode.ERROR_MAINTENANCE or ResponseCode.ERROR_FORCE_UPDATE
        or ResponseCode.ERROR_BAN_ACCOUNT_COMMON or ResponseCode.ERROR_BAN_ACCOUNT_ICON
        or ResponseCode.ERROR_BAN_ACCOUNT_NAME;

    private void PrepareErrorLog(string text)
    {
        connector.Init(ConnectType.SEND_ERROR_LOG);
        SetDeviceFields(true);
        connector.SetTypeFormData(ConnectObject.CSK_ERROR, text ?? string.Empty);
    }

    /// <summary>
    /// Lets the store resume unfinished purchases and waits until the purchase flow is done with them, at most
    /// <see cref="PURCHASE_RESUME_TIME_LIMIT"/> seconds (a purchase it cannot finish is confirmed again by the
    /// purchase step right after).
    /// </summary>
    private IEnumerator WaitPurchaseResume()
    {
        InAppPurchaseManager.instance.InitAppPurchase();
        var bridge = InAppPurchase.instance;
        var limit = TimeChecker.CreateChecker(PURCHASE_RESUME_TIME_LIMIT);
        while (bridge.isResume && !limit.isTimeOver(true)) yield return null;
        while (bridge.cntResume > 0 && !limit.isTimeOver(true)) yield return null;
        if (bridge.isResume || bridge.cntResume > 0) EngineLog.LogWarning("Boot: the store's purchase resumption did not end in time; the boot goes on");
    }

    private IEnumerator StartConnectCreateUser()
    {
        yield return ShowConnectDialog();
        if (_signUps++ > 0)
        {
            // Signed up already and sent back here (the sign-in or the sign-up itself said "no such user"): the
            // communication error, never one more sign-up at once.
            EngineLog.LogWarning("Boot: a second sign-up in one start-up is not sent");
            ChangeState(State.CONNECT_ERROR_COMMON);
            yield break;
        }
        connector.Init(ConnectType.CREATE_USER);
        SetDeviceFields(true);
        var name = UserData.instance.userInfo.userName;
        connector.SetTypeFormData(ConnectObject.CSK_NAME, string.IsNullOrEmpty(name) ? AppConstants.DEFAULT_USER_NAME : name);
        connector.SetTypeFormData(ConnectObject.CSK_RESTORE_CODE, UserInfoData.m_restoreCode);
        yield return Send(0.1f);
        ChangeState(CheckConnectResponseError(State.CONNECT_BOOT));
    }

    // ------------------------------------------------------------------ message, errors, end

    /// <summary>Shows <paramref name="text"/> in the message box and waits until a tap has closed it.</summary>
    private IEnumerator ShowMessageAndWait(string text)
    {
        _messageClosed = false;
        yield return messageDialog.ShowCoroutine(DIALOG_TIME, text, () => StartRoutine(CloseMessage()));
        while (!_messageClosed) yield return null;
    }

    private IEnumerator CloseMessage()
    {
        yield return messageDialog.HideCoroutine(DIALOG_TIME, null);
        _messageClosed = true;
    }

    private IEnumerator StartViewMessage()
    {
        yield return HideConnectDialog();
        if (EngineBuild.IsDebugBuild) EngineLog.Log("StartViewMessage message:" + message + " next:" + msgNextState);
        var next = msgNextState;
        yield return ShowMessageAndWait(message);
        ChangeState(next);
    }

    private IEnumerator StartConnectErrorCommon()
    {
        yield return HideConnectDialog();
        supportButton.SceneObject.SetActive(true);
        supportButton.SetClickActionEnable(true);
        var text = MSG_CONNECT_ERROR;
        if (EngineBuild.IsDebugBuild) text += "\n\nERROR [" + connector.responseCode + "]";
        yield return messageDialog.ShowCoroutine(DIALOG_TIME, text, () => StartRoutine(QuitAfterHide()));
    }

    private IEnumerator QuitAfterHide()
    {
        yield return messageDialog.HideCoroutine(DIALOG_TIME, null);
        EngineApp.Quit();
    }

    private IEnumerator ShowTerminal(State which)
    {
        yield return HideConnectDialog();
        var kind = which switch
        {
            State.CONNECT_ERROR_VERSION_UP => MenuScreenLayout.Terminal.VERSION_UP,
            State.CONNECT_ERROR_MAINTENANCE => MenuScreenLayout.Terminal.MAINTENANCE,
            _ => MenuScreenLayout.Terminal.BAN,
        };
        var (dialog, opening) = MenuScreenLayout.CreateTerminal(uiPanel.SceneObject, kind, connector.responseCode, 1f);
        terminalDialog = dialog;
        yield return opening;
    }

    private IEnumerator EndBootState()
    {
        if (initUserFlg)
        {
            initUserFlg = false;
            ChangeState(State.VIEW_INIT_USER_CHANGE);
            yield break;
        }
        yield return HideConnectDialog();
        yield return new WaitSeconds(0.1);
        TransitonController.LoadLevel(TitleController.SCENE_NAME, false, 0f);
    }

    private IEnumerator AppQuit()
    {
        EngineApp.Quit();
        yield break;
    }
}
