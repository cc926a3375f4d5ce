/*
 * Runs the post-match screen as a state machine: StartState maps each state to its action or
 * coroutine, and EndState shuts input when WAIT is left. InitCorutine builds the widgets, then
 * StartConnectInit loads the friend list and the profile of each remembered opponent and fills the
 * list. A tap on a row opens the confirm dialog, whose buttons enter CONNECT_REQUEST or
 * CONNECT_BLOCK; the outcome is shown through MESSAGE_DIALOG, which returns to WAIT. All requests
 * share one connector, so CheckConnectError has to read its errorFlg and responseCode before the
 * next request is set up.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Ads;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Screens.Ranking;
using Mornavel.Server;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;
using Mornavel.Ui.Widgets.Layout;

namespace Mornavel.Screens.Friends;

/// <summary>
/// The "Result" scene after a match: the opponents met in it, each with a friend request (or an acceptance of
/// theirs) and a block after a confirmation, under the user's friend count. The remembered opponents are shown
/// once; back leads to the lobby of the finished match's game mode, or the title.
/// </summary>
public class ResultController : MenuListScreen
{
    public const string SCENE_NAME = "Result";

    public enum State
    {
        INIT = 0,
        CONNECT_INIT = 1,
        WAIT = 2,
        USER_INFO_DIALOG = 3,
        CONNECT_REQUEST = 4,
        CONNECT_BLOCK = 5,
        /// <summary>
        /// Has no case in StartState: StartShowConfirmDialog opens the dialog itself and enters
        /// this state so that WAIT is left and the list stops taking taps.
        /// </summary>
        CONFIRM = 6,
        MESSAGE_DIALOG = 7,
        ERROR_COMMON = 8,
        ERROR_CONNECT_VERSION_UP = 9,
        ERROR_CONNECT_MAINTENANCE = 10,
        ERROR_CONNECT_BAN = 11,
        /// <summary>
        /// A passing state: it sets the general error text and moves straight on to MESSAGE_DIALOG.
        /// </summary>
        ERROR_CONNECT_COMMON = 12,
        TO_BACK = 13,
    }

    static ResultController() => RunState.Track(typeof(ResultController));

    public static readonly IReadOnlyList<string> FOOT_MESSAGE = new[] { "対戦したプレイヤーに友達申請もしくはブロックを行えます。" };
    /// <summary>
    /// Friend states that count towards the number shown at the top: requests still open in either
    /// direction take a place beside accepted friends.
    /// </summary>
    public static readonly List<AppConstants.FriendState> TARGET_FRIEND_STATE_LIST = new()
    {
        AppConstants.FriendState.OK, AppConstants.FriendState.REQUEST, AppConstants.FriendState.REQUESTED,
    };

    public const string FRIEND_LABEL = "友達数";
    public const float DIALOG_ANIMETION_TIME = 0.3f;
    /// <summary>
    /// One above the dimmer, which InitCorutine puts at depth 100, so dialogs are drawn over the
    /// darkened screen.
    /// </summary>
    public const int DIALOG_BASE_DEPTH = 101;
    public const int MSG_DIALOG_WIDTH = 480;
    public const int MSG_DIALOG_HEIGHT = 320;
    public const string MSG_REQUEST = "友達申請をしました。";
    public const string MSG_ACCEPT = "友達申請を承認しました。";
    public const string MSG_BLOCK = "ブロックしました。\n解除は「友達」画面の\nブロックリストから\n行えます。";
    public const string MSG_ERROR = "エラーが発生しました。";
    public const string MSG_ERROR_COMMON = MenuScreenLayout.ERROR_COMMON_MESSAGE;

    /// <summary>The scene fade, cleared just before the scene is left.</summary>
    public static NGUIFadeObject? nguiFade;

    private readonly ScreenStateMachine<State> _states;

    public ResultController() => _states = new(this, State.INIT, StartState, EndState);

    public State state => _states.state;
    /// <summary>
    /// The opponent the open confirmation is about. OnApply and OnBlock set it before the dialog
    /// opens, and Send and StartConnectRequest read it later, so it must not change while a request
    /// runs.
    /// </summary>
    public string targetUserId = string.Empty;
    /// <summary>
    /// Text for the message dialog. It is read when MESSAGE_DIALOG starts, so it has to be set
    /// before that state is entered.
    /// </summary>
    public string message = string.Empty;
    /// <summary>
    /// State entered once the message dialog has closed, unless the opponents are still loading.
    /// </summary>
    public State msgNextState = State.WAIT;
    public UIHeader uiHeader = null!;
    public UIFooter uiFooter = null!;
    public CommonNGUIButton backButtom = null!;
    public ResultScrollViewer scrollViewer = null!;
    public ResultConfirmDialog confirmDialog = null!;
    public CommonNGUIDialog msgDialog = null!;
    public CommonNGUISprite dialogFadeSp = null!;
    public CommonNGUISprite topBgSp = null!;
    public CommonNGUINumberSprite friendNumSp = null!, friendMaxSp = null!;
    public CommonNGUISprite slashSp = null!;
    public CommonNGUILabel friendLabel = null!;
    public ConnectObject connector = null!;
    public NGUIConnectDialog connectDialog = null!;

    /// <summary>
    /// True from the end of InitCorutine until the opponents are loaded or the friend list has
    /// failed. While it is set, SetInputEnable keeps input off and closing a message does not
    /// change the state.
    /// </summary>
    private bool _loading;

    public static void Build() => Open<ResultController>(listTopY: 260, listBottomY: -320);

    public static void Register() => Scenes.Register(SCENE_NAME, Build);

    protected override void Start()
    {
        // The button is handed over as a function because it does not exist yet: InitCorutine
        // creates it after this call.
        MenuScreenLayout.BackKeyPresses(this, () => backButtom);
        ChangeState(State.INIT);
    }

    protected override void Update()
    {
        // A logged error overrides whatever state the screen is in. The check on the current state
        // keeps the error from being started again on each frame.
        if (state != State.ERROR_COMMON && ErrorLoggedSinceOpened) ChangeState(State.ERROR_COMMON);
    }

    public void ChangeState(State next) => _states.ChangeState(next);

    /// <summary>
    /// Here state is still the one being left and next the one to come. Going from WAIT to WAIT
    /// leaves input as it is.
    /// </summary>
    private void EndState(State next)
    {
        if (state == State.WAIT && next != State.WAIT) SetInputEnable(false);
    }

    /// <summary>
    /// Returns the coroutine for the new state, or null where the work is done at once or the state
    /// has nothing to start.
    /// </summary>
    private IEnumerator? StartState(State next)
    {
        switch (next)
        {
            case State.INIT: return InitCorutine();
            case State.CONNECT_INIT: return StartConnectInit();
            case State.WAIT: SetInputEnable(true); break;
            case State.CONNECT_REQUEST: return StartConnectRequest();
            case State.CONNECT_BLOCK: return StartConnectBlock();
            case State.MESSAGE_DIALOG: return StartShowMessageDialog();
            case State.ERROR_COMMON: return StartErrorCommon();
            // The three terminal outcomes show the response code of the last request, so the
            // connector must not be set up again before this point.
            case State.ERROR_CONNECT_VERSION_UP: _layout.ShowTerminal(this, MenuScreenLayout.Terminal.VERSION_UP, connector.responseCode); break;
            case State.ERROR_CONNECT_MAINTENANCE: _layout.ShowTerminal(this, MenuScreenLayout.Terminal.MAINTENANCE, connector.responseCode); break;
            case State.ERROR_CONNECT_BAN: _layout.ShowTerminal(this, MenuScreenLayout.Terminal.BAN, connector.responseCode); break;
            case State.ERROR_CONNECT_COMMON:
                message = MSG_ERROR;
                msgNextState = State.WAIT;
                ChangeState(State.MESSAGE_DIALOG);
                break;
            case State.TO_BACK: return StartToBack(NextSceneOf(GlobalData.instance.gameMode));
        }
        return null;
    }

    /// <summary>
    /// Example: a match in PASSWORD mode goes back to "FriendLobby", while a mode not named here
    /// ends at "Title".
    /// </summary>
    public static string NextSceneOf(AppConstants.GameMode mode) => mode switch
    {
        AppConstants.GameMode.ONLINE => "Lobby",
        AppConstants.GameMode.PASSWORD or AppConstants.GameMode.FRIEND => "FriendLobby",
        _ => "Title",
    };

    /// <summary>
    /// Switches the back button and the rows together. It reaches just the rows that exist at the
    /// time, so it has to run again after SetData has built new ones; entering WAIT does that.
    /// </summary>
    private void SetInputEnable(bool enabled)
    {
        // Nothing is taken while the opponents still load; the end of loading enters the waiting state.
        if (_loading) enabled = false;
        backButtom.SetClickActionEnable(enabled);
        scrollViewer.SetClickActionEnable(enabled);
    }

    /// <summary>
    /// Builds the screen while the fade covers it, then fades in and starts loading. The back
    /// button and the scroll viewer must exist before SetInputEnable is called, as it uses both
    /// without a null check.
    /// </summary>
    private IEnumerator InitCorutine()
    {
        nguiFade = _layout.CreateFade();
        dialogFadeSp = _layout.CreateDimmer();
        dialogFadeSp.SetDepth(100);
        uiHeader = UIHeader.CreateObject(_layout.topPanel.SceneObject);
        uiHeader.Init(UIHeader.CaptionType.LOBBY);
        uiFooter = UIFooter.CreateObject(_layout.bottomPanel.SceneObject);
        uiFooter.Init();
        uiFooter.SetListWithIndexFirst(FOOT_MESSAGE.ToList());
        SoundManager.instance.PlayBgm(SoundManager.BgmType.OTHER, 0.75f);
        if (AdManager.instance.reloadTime == 0) AdManager.instance.Reload();

        connectDialog = _layout.CreateConnectDialog(DIALOG_BASE_DEPTH, new Vector3(0, -20, 0));
        connector = MenuScreenLayout.CreateConnector(this);

        scrollViewer = ResultScrollViewer.CreateObject(_layout.scrollPanel.SceneObject);
        scrollViewer.Init(_layout.scrollView);
        _layout.CreateScrollBar(_layout.centrePanel.SceneObject, 0);

        confirmDialog = ResultConfirmDialog.CreateObject(_layout.centrePanel.SceneObject);
        // Both the request and the acceptance arrive through the first callback. Cancel runs its
        // own coroutine, since it has to wait for the dialog to close before WAIT is entered.
        confirmDialog.Init(() => ChangeState(State.CONNECT_REQUEST), () => ChangeState(State.CONNECT_BLOCK), () => StartRoutine(StartHideConfirmDialog()));
        confirmDialog.SetDepth(DIALOG_BASE_DEPTH);
        msgDialog = _layout.CreateMessageDialog(MSG_DIALOG_WIDTH, MSG_DIALOG_HEIGHT);
        msgDialog.SetDepth(DIALOG_BASE_DEPTH);

        // The state check drops a press outside WAIT, so leaving cannot start in the middle of a
        // request or a dialog.
        backButtom = MenuScreenLayout.CreateButton(_layout.bottomPanel.SceneObject, CommonNGUIButton.ImageIndex.MODORU, new Vector3(0, 110, 0), 0.85f,
            SoundManager.SeType.CANCEL, () => { if (state == State.WAIT) ChangeState(State.TO_BACK); });

        var top = _layout.topPanel.SceneObject;
        topBgSp = RankingRowParts.Sprite(top, UiArt.AtlasName, "name_frame", UIWidget.Pivot.Center, new Vector3(214, -156, 0), 1f);
        topBgSp.SetSpriteType(UISprite.Type.Sliced);
        topBgSp.SetImageSize(200, 50);
        topBgSp.SetDepth(0);
        friendLabel = RankingRowParts.Label(top, UIWidget.Pivot.Right, new Vector3(204, -156, 0), 26, 100, 35, FRIEND_LABEL);
        friendLabel.textLabel.depth = 1;
        var ui = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);
        friendNumSp = CommonNGUINumberSprite.CreateObject(top, true);
        // Starts at 0 and gets its real value from UpdateFriendNum after loading. The count is
        // anchored on its right at x 256, the slash sits at 264 and the maximum is anchored on its
        // left at 270, so longer numbers grow away from the slash.
        friendNumSp.Init(0, UIWidget.Pivot.Right, ui);
        friendNumSp.Transform.LocalPosition = new Vector3(256, -156, 0);
        friendNumSp.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        friendNumSp.SetDepth(1);
        slashSp = RankingRowParts.Sprite(top, UiArt.AtlasName, "num_slash", UIWidget.Pivot.Center, new Vector3(264, -156, 0), 0.5f);
        slashSp.SetDepth(1);
        friendMaxSp = CommonNGUINumberSprite.CreateObject(top, true);
        friendMaxSp.Init(GlobalData.instance.serverConstantsData.friendMax, UIWidget.Pivot.Left, ui);
        friendMaxSp.Transform.LocalPosition = new Vector3(270, -156, 0);
        friendMaxSp.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        friendMaxSp.SetDepth(1);
        _layout.background.mainTexture = GlobalData.instance.titleBgSp as AtlasSprite;

        ArmInterstitial();

        // Set before the fade-in, so that nothing can be tapped between the screen becoming
        // visible and the opponents being ready.
        _loading = true;
        SetInputEnable(false);
        yield return StartRoutine(MenuScreenLayout.Fade(nguiFade, 0f, 0.5f));
        ChangeState(State.CONNECT_INIT);
    }

    /// <summary>After enough matches the next scene change shows an interstitial advert; its close resets the count.</summary>
    public static void ArmInterstitial()
    {
        // A limit of zero or less turns the advert off. With a limit of 3, a count of 2 returns
        // here, while 3 or more arms the advert for the next scene change.
        var limit = GlobalData.instance.serverConstantsData.playEndInterAdCount;
        var count = UserData.instance.GetSaveParam(UserData.SaveType.PLAY_END_INTERSTITIAL_CNT, 0);
        if (limit <= 0 || count < limit) return;
        TransitonController.showInterstitialFlg = true;
        // The count is reset when the advert finishes, not here, so an advert that was armed but
        // not finished leaves the count standing and is armed again on the next visit.
        TransitonController.onInterstitialFinish = static () =>
        {
            UserData.instance.SetSaveParam(UserData.SaveType.PLAY_END_INTERSTITIAL_CNT, 0, true);
        };
    }

    /// <summary>
    /// Fetches the friend list, then one profile per opponent, one after the other on the shared
    /// connector. The rows are built at the end because SetData skips opponents without a cached
    /// profile.
    /// </summary>
    private IEnumerator StartConnectInit()
    {
        yield return StartRoutine(connectDialog.Show(0.5f));
        connector.Init(ConnectType.GET_FLIEND_LIST);
        connector.Connect(3);
        while (!connector.isDone) yield return null;
        // Without the friend list no opponents are shown, and the remembered ids are left
        // untouched for the next visit. Loading is ended here so that closing the error message
        // leads on to WAIT.
        if (!CheckConnectError())
        {
            _loading = false;
            yield return StartRoutine(connectDialog.Hide(0.5f));
            yield break;
        }

        var battle = GameBattleSaveData.instance;
        // A copy, because the loop below runs over many frames and the remembered list itself is
        // trimmed afterwards.
        var ids = battle.resultViewUserIdList.ToList();
        var terminal = false;
        // An opponent whose profile could not be fetched stays remembered for the next visit (one the server no
        // longer knows does not).
        var kept = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in ids)
        {
            connector.Init(ConnectType.GET_USER_INFO);
            connector.SetTypeFormData(ConnectObject.CSK_APP_VER, AppConstants.APP_VERSION);
            connector.SetTypeFormData(ConnectObject.CSK_USER_ID, UserData.instance.userInfo.userId);
            // Sends the icon version already cached for this opponent, or 0 when no profile is
            // cached.
            connector.SetTypeFormData(ConnectObject.CSK_ICON_VER, UserInfoData.GetUserInfo(id)?.iconVer ?? 0);
            connector.SetTypeFormData(ConnectObject.CSK_TARGET_USER_ID, id);
            connector.Connect(3);
            while (!connector.isDone) yield return null;
            // Example: of the opponents a, b and c, b fails with ERROR_COMMON and c with
            // ERROR_NONE_TARGET_USER. Then kept holds b alone, and b is what remains in the
            // remembered list after the trim.
            if (connector.errorFlg && connector.responseCode is not (ResponseCode.ERROR_NONE_TARGET_USER or ResponseCode.ERROR_NONE_BATTLE_USER))
                kept.Add(id);
            // CheckConnectError has already changed the state when it returns false. The loop
            // still goes on to the remaining opponents, so a terminal outcome is noted here and
            // stops the move to WAIT at the end.
            if (!CheckConnectError() && state is State.ERROR_CONNECT_BAN or State.ERROR_CONNECT_MAINTENANCE or State.ERROR_CONNECT_VERSION_UP)
                terminal = true;
        }
        // Gets the full list, not just the fetched ids: an opponent whose fetch failed still has a
        // row if an older profile is cached.
        scrollViewer.SetData(ids, OnApply, OnBlock);
        battle.resultViewUserIdList.RemoveAll(id => !kept.Contains(id));
        battle.Save();

        // Cleared before WAIT is entered; otherwise SetInputEnable would turn the request to
        // enable input into a disable.
        _loading = false;
        yield return StartRoutine(connectDialog.Hide(0.5f));
        UpdateFriendNum();
        if (terminal) yield break;
        // A failure message of the fetches still open: its tap leads to the waiting state.
        if (state == State.MESSAGE_DIALOG && msgDialog.showFlg) yield break;
        ChangeState(State.WAIT);
    }

    private void UpdateFriendNum() =>
        friendNumSp.SetNumber(FriendDataManager.instance.GetFriendList(TARGET_FRIEND_STATE_LIST, false).Count);

    /// <summary>The confirmation the apply button of a row opens: an acceptance when the opponent has asked the user.</summary>
    public static ResultConfirmDialog.Type ApplyTypeOf(string userId)
    {
        // No friend record, or no cached profile, gives APPLY. The type decides the wording of the
        // dialog; the request sent afterwards is REQUEST_FRIEND in both cases.
        var record = FriendDataManager.instance.GetFrinedData(userId);
        return UserInfoData.GetUserInfo(userId) != null && record?.friendState == AppConstants.FriendState.REQUESTED
            ? ResultConfirmDialog.Type.ACCEPT
            : ResultConfirmDialog.Type.APPLY;
    }

    internal void OnApply(string userId)
    {
        // Backs up SetInputEnable: a tap that arrives outside WAIT must not replace targetUserId
        // under a running request.
        if (state != State.WAIT) return;
        targetUserId = userId;
        StartShowConfirmDialog(ApplyTypeOf(userId));
    }

    internal void OnBlock(string userId)
    {
        if (state != State.WAIT) return;
        targetUserId = userId;
        StartShowConfirmDialog(ResultConfirmDialog.Type.BLOCK);
    }

    /// <summary>
    /// The type is set before Show, so the dialog opens with the right text. Entering CONFIRM then
    /// turns off the list and the back button behind it.
    /// </summary>
    private void StartShowConfirmDialog(ResultConfirmDialog.Type type)
    {
        dialogFadeSp.Fade(0f, 0.75f, DIALOG_ANIMETION_TIME);
        confirmDialog.SetType(type);
        StartRoutine(confirmDialog.Show());
        ChangeState(State.CONFIRM);
    }

    /// <summary>
    /// Cancel path: the dimmer is cleared along with the dialog, and input comes back once the
    /// dialog is gone.
    /// </summary>
    private IEnumerator StartHideConfirmDialog()
    {
        dialogFadeSp.Fade(0f, DIALOG_ANIMETION_TIME);
        yield return StartRoutine(confirmDialog.Hide());
        ChangeState(State.WAIT);
    }

    private IEnumerator StartConnectRequest()
    {
        // The dimmer stays up here, as a message or error follows; StartHideMessageDialog hands it
        // to HideMessage when that message closes.
        yield return StartRoutine(confirmDialog.Hide());
        yield return StartRoutine(connectDialog.Show(0.5f));
        // Read before sending, because the request may change the record. REQUESTED at this point
        // means the opponent had asked first, so success is reported and counted as an acceptance;
        // anything else is a new request.
        var before = FriendDataManager.instance.GetFrinedData(targetUserId)?.friendState;
        yield return StartRoutine(Send(ConnectType.REQUEST_FRIEND));
        if (!CheckConnectError()) yield break;
        // The rows read their friend record again, so this opponent's buttons can give way to the
        // picture of the new state.
        scrollViewer.UpdateCntainerView();
        UpdateFriendNum();
        var accepted = before == AppConstants.FriendState.REQUESTED;
        message = accepted ? MSG_ACCEPT : MSG_REQUEST;
        RaiseCounter(accepted ? GameCommonData.Type.FRIEND_OK_NUM : GameCommonData.Type.FRIEND_REQUEST_NUM);
        msgNextState = State.WAIT;
        ChangeState(State.MESSAGE_DIALOG);
    }

    /// <summary>
    /// Same course as StartConnectRequest, with the block request, its own counter and its own
    /// message.
    /// </summary>
    private IEnumerator StartConnectBlock()
    {
        yield return StartRoutine(confirmDialog.Hide());
        yield return StartRoutine(connectDialog.Show(0.5f));
        yield return StartRoutine(Send(ConnectType.BLOCK_USER));
        if (!CheckConnectError()) yield break;
        scrollViewer.UpdateCntainerView();
        UpdateFriendNum();
        RaiseCounter(GameCommonData.Type.FRIEND_BLOCK_NUM);
        message = MSG_BLOCK;
        msgNextState = State.WAIT;
        ChangeState(State.MESSAGE_DIALOG);
    }

    /// <summary>
    /// Sends the request for targetUserId and waits for it to end, closing the connection dialog on
    /// success and failure alike. The result stays in the connector, so the caller has to call
    /// CheckConnectError next.
    /// </summary>
    private IEnumerator Send(ConnectType type)
    {
        connector.Init(type);
        connector.SetTypeFormData(ConnectObject.CSK_FRIEND_ID, targetUserId);
        connector.Connect(3);
        while (!connector.isDone) yield return null;
        yield return StartRoutine(connectDialog.Hide(0.5f));
    }

    /// <summary>One more of the user's unsent friend counts, held at the 32-bit limit.</summary>
    public static void RaiseCounter(GameCommonData.Type type)
    {
        var common = GameCommonDataManager.instance.GetMyGameCommonData();
        // A counter that is missing or not an int counts as 0, so the first raise stores 1.
        var now = common.GetTmpData(type) is int n ? n : 0;
        common.SetData(type, Util.AddValueWithCap(now, 1, int.MaxValue), true);
    }

    /// <summary>True when the request ended without the error flag; otherwise enters the outcome of its code.</summary>
    public bool CheckConnectError()
    {
        // On false the state has already moved on, so request coroutines stop there and set no
        // state of their own. Example: ERROR_OVER_BLOCK_NUM sets its text, enters MESSAGE_DIALOG,
        // and the tap on the message leads back to WAIT.
        if (!connector.errorFlg) return true;
        switch (connector.responseCode)
        {
            case ResponseCode.ERROR_OVER_FRIEND_NUM: Message("友達の数が限界数を\n超えています。"); break;
            case ResponseCode.ERROR_OVER_TARGET_FRIEND_NUM: Message("対象プレイヤーの\n友達の数が限界数を\n超えています。"); break;
            case ResponseCode.ERROR_OVER_BLOCK_NUM: Message("ブロックしているユーザ数が\n限界値を超えています。"); break;
            case ResponseCode.ERROR_COMMON: Message(MSG_ERROR); break;
            case ResponseCode.ERROR_BAN_ACCOUNT_COMMON:
            case ResponseCode.ERROR_BAN_ACCOUNT_ICON:
            case ResponseCode.ERROR_BAN_ACCOUNT_NAME:
                ChangeState(State.ERROR_CONNECT_BAN);
                break;
            case ResponseCode.ERROR_MAINTENANCE: ChangeState(State.ERROR_CONNECT_MAINTENANCE); break;
            case ResponseCode.ERROR_FORCE_UPDATE: ChangeState(State.ERROR_CONNECT_VERSION_UP); break;
            // Codes without a case of their own end in the same general message as ERROR_COMMON,
            // by way of ERROR_CONNECT_COMMON.
            default: ChangeState(State.ERROR_CONNECT_COMMON); break;
        }
        return false;
    }

    private void Message(string text)
    {
        message = text;
        msgNextState = State.WAIT;
        ChangeState(State.MESSAGE_DIALOG);
    }

    private IEnumerator StartShowMessageDialog() =>
        MenuScreenLayout.ShowMessage(msgDialog, message, () => StartRoutine(StartHideMessageDialog()));

    private IEnumerator StartHideMessageDialog()
    {
        yield return MenuScreenLayout.HideMessage(msgDialog, dialogFadeSp);
        // A message raised while the opponents load closes into the load, which enters the waiting state itself.
        if (_loading) yield break;
        ChangeState(msgNextState);
    }

    /// <summary>
    /// Leaves for the title whatever the game mode was, unlike the back button, which goes by
    /// NextSceneOf.
    /// </summary>
    private IEnumerator StartErrorCommon() => _layout.ErrorCommon(this, msgDialog, dialogFadeSp, () => StartToBack("Title"));

    /// <summary>
    /// The screen is fully faded out before the next scene loads. The fade is held in a static
    /// field that outlives this controller, so the reference is dropped first.
    /// </summary>
    private IEnumerator StartToBack(string scene)
    {
        SoundManager.instance.StopBgm(0.3f);
        yield return StartRoutine(MenuScreenLayout.Fade(nguiFade, 1f, 0.5f));
        nguiFade = null;
        TransitonController.LoadLevel(scene, false, 0f);
    }
}
