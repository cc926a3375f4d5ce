/*
 * Drives the friend scene as a state machine: a tap or a finished request calls ChangeState, and
 * StartState runs the coroutine or call that belongs to the state entered. StartInit builds the
 * controls, then StartConnectInit loads the friend list, missing profiles and recent opponents
 * before the screen settles in WAIT. From there a tap opens a dialog, the dialog's button enters a
 * CONNECT state, and the answer leads through MESSAGE_DIALOG to msgNextState. The steps share
 * viewTargetUserId, message, msgNextState and one connector, so a value must be set before the
 * state that reads it is entered.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Server;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;
using Mornavel.Ui.Widgets.Layout;

namespace Mornavel.Screens.Friends;

/// <summary>
/// The "Friend" scene: the user's own code with the invitation, the friend list (friends and pending requests)
/// and the block list behind two tabs, the search by friend code and among recent opponents, and the dialogs
/// that send, accept, hold, reject or cancel requests, remove friends, block and unblock.
/// </summary>
public class FriendController : MenuListScreen
{
    public const string SCENE_NAME = "Friend";

    public enum State
    {
        INIT = 0,
        CONNECT_INIT = 1,
        WAIT = 2,
        FRIEND_INFO_DIALOG = 3,
        INVITA_DIALOG = 4,
        SEARCH_DIALOG = 5,
        CONNECT_SEARCH = 6,
        REQUEST_DIALOG = 7,
        CONNECT_REQUEST = 8,
        RESERVE_DIALOG = 9,
        EXEC_RESERVE = 10,
        CONNECT_BLOCK = 11,
        CONNECT_UN_BLOCK = 12,
        CONNECT_CANCEL = 13,
        CONNECT_REMOVE = 14,
        MESSAGE_DIALOG = 15,
        TO_BACK = 16,
        ERROR_COMMON = 17,
        ERROR_VERSION_UP = 18,
        ERROR_MAINTENANCE = 19,
        ERROR_BAN = 20,
    }

    static FriendController() => RunState.Track(typeof(FriendController));

    public const float DIALOG_ANIMETION_TIME = 0.3f;
    public const int DIALOG_BASE_DEPTH = 101;
    public const int MSG_DIALOG_WIDTH = 480;
    public const int MSG_DIALOG_HEIGHT = 320;
    public static readonly IReadOnlyList<string> FOOT_MESSAGE = new[]
    {
        "招待からあなたの検索用IDを伝えることが出来ます。", "検索から対象プレイヤーのIDを入力することで申請を行えます。",
    };
    /// <summary>
    /// These states choose both the rows of the friend list and, in StartConnectInit, the players
    /// whose missing profiles are fetched. A state added here therefore also adds requests when the
    /// scene opens.
    /// </summary>
    public static readonly List<AppConstants.FriendState> FRIEND_LIST_STATES = new()
    {
        AppConstants.FriendState.OK, AppConstants.FriendState.REQUEST, AppConstants.FriendState.REQUESTED,
    };

    /// <summary>The scene fade, cleared when the scene is left.</summary>
    public static NGUIFadeObject? nguiFade;

    /// <summary>
    /// EndState reads the state being left from the state property, while StartState gets the state
    /// entered as its argument. StartState answers null when entering needs no coroutine.
    /// </summary>
    private readonly ScreenStateMachine<State> _states;

    public FriendController() => _states = new(this, State.INIT, StartState, EndState);

    public State state => _states.state;
    /// <summary>
    /// Set once a server action or a hold has changed the lists; Update sees it, rebuilds both
    /// lists through RefreshLists and clears it there.
    /// </summary>
    public bool listUpdateFlg;
    /// <summary>
    /// The player that the open dialog and the next request act on. It is written before the
    /// dialog's state is entered and must stay the same until the answer has been handled, because
    /// StartConnectAction reads it both before and while building the request.
    /// </summary>
    public string viewTargetUserId = AppConstants.NONE_SET_USER_ID;
    public string searchCode = string.Empty;
    public string message = string.Empty;
    /// <summary>
    /// Where StartHideMessageDialog goes once the message is closed. Set it together with message
    /// before entering MESSAGE_DIALOG, or the values of the previous message are used again.
    /// </summary>
    public State msgNextState = State.WAIT;
    /// <summary>
    /// One connector serves all requests of the screen, so they must run one after another, and
    /// errorFlg and responseCode have to be read before the next Init.
    /// </summary>
    public ConnectObject connector = null!;
    public NGUIConnectDialog connectDialog = null!;
    public CommonNGUISprite dialogFadeSp = null!;
    public FriendMyInfoViewer myInfoViewer = null!;
    public FriendScrollViewer scrollViewer = null!;
    public FriendTabViewer tabViewer = null!;
    public CommonNGUIButton searchButton = null!, backButton = null!;
    public FriendInvitaDialog invitaDialog = null!;
    public FriendSearchDialog searchDialog = null!;
    public FriendRequestDialog requestDialog = null!;
    public FriendProfileDialog profileDialog = null!;
    public FriendReserveDialog reserveDialog = null!;
    public CommonNGUIDialog msgDialog = null!;
    public UIHeader uiHeader = null!;
    public UIFooter uiFooter = null!;

    public static void Build() => Open<FriendController>(listTopY: 110, listBottomY: -330, listWidth: 620);

    public static void Register() => Scenes.Register(SCENE_NAME, Build);

    protected override void Start()
    {
        // An open dialog's back button first (the request found by a search lies over the search).
        MenuScreenLayout.BackKeyPresses(this, () => new[]
        {
            requestDialog?.dialog?.GetButton("back"), searchDialog?.dialog?.GetButton("back"), profileDialog?.backButton,
            invitaDialog?.backButton, backButton,
        });
        ChangeState(State.INIT);
    }

    protected override void Update()
    {
        // The logged error is still there on the next frame; without this exit the error state
        // would be entered again on each Update.
        if (state == State.ERROR_COMMON) return;
        if (ErrorLoggedSinceOpened)
        {
            ChangeState(State.ERROR_COMMON);
            return;
        }
        // The flag is first raised at the end of StartConnectInit, so the viewers used by
        // RefreshLists have been built by then.
        if (listUpdateFlg) RefreshLists();
    }

    /// <summary>
    /// Fills both lists from FriendDataManager, repositions them and writes their sizes on the
    /// tabs, for example 12 friends and pending requests together give 12 on the friend tab.
    /// </summary>
    private void RefreshLists()
    {
        var friends = FriendDataManager.instance.GetFriendList(FRIEND_LIST_STATES, false);
        var blocks = FriendDataManager.instance.GetBlockList();
        scrollViewer.SetFriendList(friends);
        scrollViewer.SetBlockList(blocks);
        scrollViewer.SetReposition();
        tabViewer.SetFriendNum(friends.Count);
        tabViewer.SetBlockNum(blocks.Count);
        listUpdateFlg = false;
        // The rows have just been set anew, so the tap setting is applied to them again; in other
        // states the controls stay off until WAIT is entered.
        if (state == State.WAIT) SetHitEnable(true);
    }

    public void ChangeState(State next) => _states.ChangeState(next);

    private void EndState(State next)
    {
        // Leaving WAIT turns the screen's own controls off, so they stay off under a dialog or
        // during a request; entering WAIT turns them on again.
        if (state == State.WAIT) SetHitEnable(false);
    }

    /// <summary>
    /// Cases that return a routine hand it to the state machine; the others do their work at once
    /// and fall through to null.
    /// </summary>
    private IEnumerator? StartState(State next)
    {
        switch (next)
        {
            case State.INIT: return StartInit();
            case State.CONNECT_INIT: return StartConnectInit();
            case State.WAIT: SetHitEnable(true); break;
            // This call may itself change the state to WAIT when the player has no friend record,
            // so nothing that relies on the dialog being open should follow it here.
            case State.FRIEND_INFO_DIALOG: StartShowFriendDialog(profileDialog); break;
            case State.RESERVE_DIALOG: StartShowFriendDialog(reserveDialog); break;
            case State.INVITA_DIALOG:
                dialogFadeSp.Fade(0f, 0.75f, DIALOG_ANIMETION_TIME);
                return invitaDialog.Show(DIALOG_ANIMETION_TIME);
            case State.SEARCH_DIALOG:
                dialogFadeSp.Fade(0f, 0.75f, DIALOG_ANIMETION_TIME);
                return searchDialog.Show(DIALOG_ANIMETION_TIME);
            case State.CONNECT_SEARCH: return StartConnectSearch();
            // Does not raise the dimmer itself: on the way from the search dialog it is still up,
            // because hiding that dialog leaves the dimmer alone.
            case State.REQUEST_DIALOG: return requestDialog.Show(DIALOG_ANIMETION_TIME);
            case State.CONNECT_REQUEST: return StartConnectAction(next);
            case State.EXEC_RESERVE: return StartExecReserve();
            case State.CONNECT_BLOCK: return StartConnectAction(next);
            case State.CONNECT_UN_BLOCK: return StartConnectAction(next);
            case State.CONNECT_CANCEL: return StartConnectAction(next);
            case State.CONNECT_REMOVE: return StartConnectAction(next);
            case State.MESSAGE_DIALOG: return StartShowMessageDialog();
            case State.TO_BACK: return ToBack(string.Empty);
            case State.ERROR_COMMON: return StartErrorCommon();
            // The terminal screens take the code of the last answer, so no request may be started
            // between CheckConnectError and this state.
            case State.ERROR_VERSION_UP: _layout.ShowTerminal(this, MenuScreenLayout.Terminal.VERSION_UP, connector.responseCode); break;
            case State.ERROR_MAINTENANCE: _layout.ShowTerminal(this, MenuScreenLayout.Terminal.MAINTENANCE, connector.responseCode); break;
            case State.ERROR_BAN: _layout.ShowTerminal(this, MenuScreenLayout.Terminal.BAN, connector.responseCode); break;
        }
        return null;
    }

    public void SetHitEnable(bool enabled)
    {
        myInfoViewer.SetHitEnable(enabled);
        scrollViewer.SetHitEnable(enabled);
        tabViewer.SetHitEnable(enabled);
        // Selecting the current tab again after the enable brings the tab controls back in line
        // with tabType.
        if (enabled) tabViewer.SelectTabType(tabViewer.tabType);
        searchButton.SetClickActionEnable(enabled);
        backButton.SetClickActionEnable(enabled);
    }

    // ------------------------------------------------------------------ building

    private IEnumerator StartInit()
    {
        nguiFade = _layout.CreateFade();
        // This option mirrors the bottom row: when it is true the search button stands at x -150
        // and the back button at 150, otherwise they change places.
        var positive = OptionData.instance.positiveButtonPos;
        dialogFadeSp = _layout.CreateDimmer();
        // One below DIALOG_BASE_DEPTH (101), so the dimmer covers the screen but not the dialogs.
        dialogFadeSp.SetDepth(100);
        SoundManager.instance.PlayBgm(SoundManager.BgmType.OTHER, 0.75f);
        var centre = _layout.centrePanel.SceneObject;
        connectDialog = _layout.CreateConnectDialog(DIALOG_BASE_DEPTH, new Vector3(0, -95, 0));
        connector = MenuScreenLayout.CreateConnector(this);

        myInfoViewer = FriendMyInfoViewer.CreateObject(centre);
        myInfoViewer.Init(() => In(State.WAIT, () => ChangeState(State.INVITA_DIALOG)));
        scrollViewer = FriendScrollViewer.CreateObject(_layout.scrollPanel.SceneObject);
        scrollViewer.Init(_layout.scrollView, OnUserIconClick);
        _layout.CreateScrollBar(centre, 0);

        invitaDialog = FriendInvitaDialog.CreateObject(centre, false);
        // The dialogs get their actions wrapped in In with their own state, so a second tap on a
        // button is ignored once the first has changed the state. Closing changes the state only
        // after the hide has finished.
        invitaDialog.Init(() => In(State.INVITA_DIALOG, () => StartRoutine(HideAndWait(invitaDialog.Hide(DIALOG_ANIMETION_TIME)))));
        invitaDialog.SetDepth(DIALOG_BASE_DEPTH);
        searchDialog = FriendSearchDialog.CreateObject(centre, false);
        searchDialog.Init(OnSearchInput, OnClickBattleUser, () => In(State.SEARCH_DIALOG, () => StartRoutine(HideAndWait(searchDialog.Hide(DIALOG_ANIMETION_TIME)))));
        searchDialog.SetDepth(DIALOG_BASE_DEPTH);
        requestDialog = FriendRequestDialog.CreateObject(centre, false);
        const State req = State.REQUEST_DIALOG;
        // The three actions are, in order, send the request, block the player, and close.
        requestDialog.Init(() => In(req, () => ChangeState(State.CONNECT_REQUEST)), () => In(req, () => ChangeState(State.CONNECT_BLOCK)),
            () => In(req, () => StartRoutine(HideAndWait(requestDialog.Hide(DIALOG_ANIMETION_TIME)))));
        requestDialog.SetDepth(DIALOG_BASE_DEPTH);
        profileDialog = FriendProfileDialog.CreateObject(centre, false);
        const State info = State.FRIEND_INFO_DIALOG;
        // The five actions are, in order, close, request, cancel the own request, unblock, and
        // remove.
        profileDialog.Init(() => In(info, () => StartRoutine(HideAndWait(profileDialog.Hide(DIALOG_ANIMETION_TIME)))),
            () => In(info, () => ChangeState(State.CONNECT_REQUEST)), () => In(info, () => ChangeState(State.CONNECT_CANCEL)),
            () => In(info, () => ChangeState(State.CONNECT_UN_BLOCK)), () => In(info, () => ChangeState(State.CONNECT_REMOVE)));
        profileDialog.SetDepth(DIALOG_BASE_DEPTH);
        reserveDialog = FriendReserveDialog.CreateObject(centre);
        const State reserve = State.RESERVE_DIALOG;
        // This dialog is given no close action: the user accepts (CONNECT_REQUEST), holds
        // (EXEC_RESERVE) or rejects (CONNECT_REMOVE) the pending request.
        reserveDialog.Init(() => In(reserve, () => ChangeState(State.CONNECT_REQUEST)), () => In(reserve, () => ChangeState(State.EXEC_RESERVE)),
            () => In(reserve, () => ChangeState(State.CONNECT_REMOVE)));
        reserveDialog.SetDepth(DIALOG_BASE_DEPTH);

        tabViewer = FriendTabViewer.CreateObject(_layout.tabPanel.SceneObject);
        // The tab images stand 230 above the viewer: on the list's top edge, the counts just above them.
        tabViewer.Transform.LocalPosition = new Vector3(0, -64 - 230, 0);
        tabViewer.Init(FriendTabViewer.TabType.FRIEND, () => OnTab(FriendScrollViewer.TabType.FREID), () => OnTab(FriendScrollViewer.TabType.BLOCK));
        msgDialog = _layout.CreateMessageDialog(MSG_DIALOG_WIDTH, MSG_DIALOG_HEIGHT);
        // The message shares the depth of the other dialogs, which is why StartShowMessageDialog
        // hides those that are open before showing it.
        msgDialog.SetDepth(DIALOG_BASE_DEPTH);
        uiHeader = UIHeader.CreateObject(_layout.topPanel.SceneObject);
        uiHeader.Init(UIHeader.CaptionType.FRIEND);
        uiFooter = UIFooter.CreateObject(_layout.bottomPanel.SceneObject);
        uiFooter.Init();
        uiFooter.SetListWithIndexFirst(FOOT_MESSAGE.ToList());
        var bottom = _layout.bottomPanel.SceneObject;
        searchButton = MenuScreenLayout.CreateButton(bottom, CommonNGUIButton.ImageIndex.KENSAKU, new Vector3(positive ? -150 : 150, 110, 0), 0.85f,
            SoundManager.SeType.SELECT, OnSearchButtonClick);
        backButton = MenuScreenLayout.CreateButton(bottom, CommonNGUIButton.ImageIndex.MODORU, new Vector3(positive ? 150 : -150, 110, 0), 0.85f,
            SoundManager.SeType.CANCEL, OnButtonBackClick);
        _layout.background.mainTexture = GlobalData.instance.titleBgSp as AtlasSprite;

        // The controls stay off through the fade and the first load; entering WAIT is what turns
        // them on.
        SetHitEnable(false);
        yield return StartRoutine(MenuScreenLayout.Fade(nguiFade, 0f, 0.5f));
        ChangeState(State.CONNECT_INIT);
    }

    // ------------------------------------------------------------------ inputs

    /// <summary>
    /// Runs a tap's action only while the screen waits in the state of the control tapped: a tap that reaches a
    /// dialog as it hides, or while a request runs, does nothing (so an answer never finds its target changed).
    /// </summary>
    private void In(State waiting, Action action)
    {
        if (state == waiting) action();
    }

    public void OnSearchButtonClick()
    {
        if (state == State.WAIT) ChangeState(State.SEARCH_DIALOG);
    }

    public void OnButtonBackClick()
    {
        if (state == State.WAIT) ChangeState(State.TO_BACK);
    }

    public void OnInvitaButtonClick() => In(State.WAIT, () => ChangeState(State.INVITA_DIALOG));

    public void OnRequestButtonClick(string userId)
    {
    }

    /// <summary>
    /// Opens the dialog for a tapped list icon. A player marked as reserved in FriendSaveData gets
    /// the accept, hold or reject dialog, others the profile dialog.
    /// </summary>
    internal void OnUserIconClick(string userId)
    {
        if (state != State.WAIT) return;
        SoundManager.instance.PlaySe(SoundManager.SeType.SELECT, 1f, 0f, true);
        viewTargetUserId = userId;
        ChangeState(FriendSaveData.instance.isReserveUser(userId) ? State.RESERVE_DIALOG : State.FRIEND_INFO_DIALOG);
    }

    private void OnTab(FriendScrollViewer.TabType type)
    {
        SoundManager.instance.PlaySe(SoundManager.SeType.SELECT, 1f, 0f, true);
        scrollViewer.OnTabClick(type);
    }

    internal void OnSearchInput(string code)
    {
        // A code is taken from the open search dialog or from the waiting screen; in other states
        // a request may be running that uses the same connector.
        if (state is not (State.SEARCH_DIALOG or State.WAIT)) return;
        searchCode = code ?? string.Empty;
        // An empty or null code is answered without a request, and closing the message leads back
        // to the search dialog so the user can type again.
        if (searchCode.Length == 0)
        {
            message = "IDを入力してから\n検索してください。";
            msgNextState = State.SEARCH_DIALOG;
            ChangeState(State.MESSAGE_DIALOG);
            return;
        }
        ChangeState(State.CONNECT_SEARCH);
    }

    internal void OnClickBattleUser(string userId)
    {
        if (state != State.SEARCH_DIALOG) return;
        SoundManager.instance.PlaySe(SoundManager.SeType.SELECT, 1f, 0f, true);
        // The hide is started but not waited for, so the search dialog goes while the next one
        // comes.
        StartRoutine(searchDialog.Hide(DIALOG_ANIMETION_TIME));
        viewTargetUserId = userId;
        // A player who already has a friend record is shown with the actions of that relation;
        // without one, the dialog for a new request or a block is opened.
        if (FriendDataManager.instance.GetFrinedData(userId) != null)
        {
            ChangeState(State.FRIEND_INFO_DIALOG);
            return;
        }
        if (GlobalData.instance.GetUserInfo(userId) is { } profile) requestDialog.SetUserInfo(profile);
        ChangeState(State.REQUEST_DIALOG);
    }

    /// <summary>
    /// Shared start of the profile and the reserve dialog: it looks up the record of
    /// viewTargetUserId, fills the dialog by its type and shows it over the dimmer. A further
    /// dialog type needs its own branch here, or it is shown without data.
    /// </summary>
    private void StartShowFriendDialog(FriendDialogBase dialog)
    {
        if (FriendDataManager.instance.GetFrinedData(viewTargetUserId) is not { } record)
        {
            // A stored mark names a player the last friend list did not hold: drop it and wait.
            FriendSaveData.instance.DeleteReserve(viewTargetUserId, true);
            ChangeState(State.WAIT);
            return;
        }
        if (dialog is FriendProfileDialog profile) profile.SetFriendData(record);
        else if (dialog is FriendReserveDialog reserve) reserve.SetFriendData(record);
        dialogFadeSp.Fade(0f, 0.75f, DIALOG_ANIMETION_TIME);
        StartRoutine(dialog.Show(DIALOG_ANIMETION_TIME));
    }

    /// <summary>The dimmer and the dialog go together, then the screen waits.</summary>
    private IEnumerator HideAndWait(IEnumerator hide)
    {
        dialogFadeSp.Fade(0f, DIALOG_ANIMETION_TIME);
        yield return StartRoutine(hide);
        ChangeState(State.WAIT);
    }

    // ------------------------------------------------------------------ server

    private IEnumerator StartConnectInit()
    {
        // Loads what the lists and dialogs need while the dimmer and the connect dialog cover the
        // screen. The friend list comes first, because its ids decide which profiles are requested
        // next.
        dialogFadeSp.Fade(0f, 0.75f, DIALOG_ANIMETION_TIME);
        yield return StartRoutine(connectDialog.Show(0.5f));
        connector.Init(ConnectType.GET_FLIEND_LIST);
        connector.Connect(3);
        while (!connector.isDone) yield return null;
        // On failure CheckConnectError has already moved to a message or a terminal state, so what
        // remains is to take the connect dialog down.
        if (!CheckConnectError())
        {
            yield return StartRoutine(connectDialog.Hide(0.5f));
            yield break;
        }
        foreach (var friend in FriendDataManager.instance.GetFriendList(FRIEND_LIST_STATES, false))
        {
            // Profiles already known are not requested again. A failed profile request is passed
            // over, so one missing player does not stop the whole load.
            if (GlobalData.instance.GetUserInfo(friend.userId) != null) continue;
            yield return StartRoutine(StartConnectGetUserInfo(friend.userId, false));
        }
        var vanished = new List<string>();
        // Walks a copy of the id list and gathers the ids to drop. The answer code is read right
        // after each request, before the next one replaces it.
        foreach (var id in GameBattleSaveData.instance.battleUserIdList.ToList())
        {
            yield return StartRoutine(StartConnectGetUserInfo(id, false));
            if (connector.responseCode is ResponseCode.ERROR_NONE_TARGET_USER or ResponseCode.ERROR_NONE_BATTLE_USER)
                vanished.Add(id);
        }
        if (vanished.Count > 0)
        {
            // Opponents the server no longer knows are removed after the walk, and Save is called
            // once after the last removal.
            foreach (var id in vanished) GameBattleSaveData.instance.RemoveBattleUserId(id, true);
            GameBattleSaveData.instance.Save();
        }
        // Must follow the profile requests and the removals, so the icons are made from the loaded
        // profiles and the shortened id list.
        searchDialog.SetBattleUserIcon();
        yield return StartRoutine(connectDialog.Hide(0.5f));

        listUpdateFlg = true;
        // The count returned is the number of accepted requests to report: 0 skips the message, 2
        // gives a text starting with "2人が".
        var accepted = FriendSaveData.instance.DeletrTrueRequest();
        // An empty id means no reserved request is waiting for a decision, and the screen goes on
        // to WAIT; otherwise the reserve dialog opens for that player, after the message if there
        // is one.
        viewTargetUserId = FriendSaveData.instance.GetSelectReserveUser();
        var next = viewTargetUserId.Length > 0 ? State.RESERVE_DIALOG : State.WAIT;
        if (accepted == 0)
        {
            // Fades out even when the reserve dialog is next, since that dialog's start raises the
            // dimmer from 0 again.
            dialogFadeSp.Fade(0f, DIALOG_ANIMETION_TIME);
            ChangeState(next);
            yield break;
        }
        message = accepted.ToString(CultureInfo.InvariantCulture) + "人が友達申請を\n承認してくれました。";
        msgNextState = next;
        ChangeState(State.MESSAGE_DIALOG);
    }

    /// <summary>
    /// Requests one player's profile and waits for the answer. With errorCheckFlg false a failure
    /// changes no state, and the caller can read the code from the connector itself.
    /// </summary>
    public IEnumerator StartConnectGetUserInfo(string userId, bool errorCheckFlg)
    {
        connector.Init(ConnectType.GET_USER_INFO);
        connector.SetTypeFormData(ConnectObject.CSK_APP_VER, AppConstants.APP_VERSION);
        connector.SetTypeFormData(ConnectObject.CSK_USER_ID, UserData.instance.userInfo.userId);
        // Sends the icon version already held for this player, or 0 when no profile is known yet.
        connector.SetTypeFormData(ConnectObject.CSK_ICON_VER, GlobalData.instance.GetUserInfo(userId)?.iconVer ?? 0);
        connector.SetTypeFormData(ConnectObject.CSK_TARGET_USER_ID, userId);
        connector.Connect(3);
        while (!connector.isDone) yield return null;
        if (errorCheckFlg) CheckConnectError();
    }

    private IEnumerator StartConnectSearch()
    {
        if (searchDialog.SceneObject.ActiveSelf) yield return StartRoutine(searchDialog.Hide(DIALOG_ANIMETION_TIME));
        yield return StartRoutine(connectDialog.Show(0.5f));
        connector.Init(ConnectType.SEARCH_USER);
        connector.SetTypeFormData(ConnectObject.CSK_FRIEND_CODE, searchCode);
        connector.Connect(3);
        while (!connector.isDone) yield return null;
        // The connect dialog goes before the error check, so an error message does not appear
        // while it is still shown.
        yield return StartRoutine(connectDialog.Hide(0.5f));
        if (!CheckConnectError()) yield break;
        // The server finds a code typed with or without the dots the panels show, and answers without them.
        var wanted = Undotted(searchCode);
        // The answer is read from the user list in GlobalData, not from the connector, and matched
        // by code. With "12.34" typed, both sides become "1234" and match; the comparison is
        // case-sensitive.
        var found = GlobalData.instance.GetUserInfoList().FirstOrDefault(u => string.Equals(Undotted(u.friendCode), wanted, StringComparison.Ordinal));
        if (found != null)
        {
            viewTargetUserId = found.userId;
            requestDialog.SetUserInfo(found);
            ChangeState(State.REQUEST_DIALOG);
            yield break;
        }
        // Shows the code as the user typed it, dots included.
        message = "ID：" + searchCode + "のプレイヤーは存在しません。";
        msgNextState = State.WAIT;
        ChangeState(State.MESSAGE_DIALOG);
    }

    /// <summary>
    /// Null counts as empty. Dots go first and outer spaces last, so " 12.34 " becomes "1234".
    /// </summary>
    private static string Undotted(string? code) => (code ?? string.Empty).Replace(".", string.Empty, StringComparison.Ordinal).Trim();

    /// <summary>
    /// Whatever is not listed maps to unblock, so a new CONNECT state needs its own line here
    /// before it is passed to StartConnectAction.
    /// </summary>
    private static ConnectType TypeOf(State s) => s switch
    {
        State.CONNECT_REQUEST => ConnectType.REQUEST_FRIEND,
        State.CONNECT_CANCEL => ConnectType.CANCEL_FRIEND,
        State.CONNECT_REMOVE => ConnectType.REMOVE_FRIEND,
        State.CONNECT_BLOCK => ConnectType.BLOCK_USER,
        _ => ConnectType.UNBLOCK_USER,
    };

    /// <summary>The dialogs hidden before each action, in this order.</summary>
    private IEnumerable<FriendDialogBase> DialogsBefore(State s) => s switch
    {
        State.CONNECT_CANCEL => new FriendDialogBase[] { profileDialog },
        State.CONNECT_REMOVE => new FriendDialogBase[] { profileDialog, reserveDialog },
        _ => new FriendDialogBase[] { requestDialog, profileDialog, reserveDialog },
    };

    /// <summary>A friend request (or acceptance), cancel, removal (or rejection), block or unblock: one request and its message.</summary>
    private IEnumerator StartConnectAction(State action)
    {
        // The dialogs close one after another, and those not open are skipped, because the same
        // action can come from different dialogs.
        foreach (var d in DialogsBefore(action))
            if (d.SceneObject.ActiveSelf) yield return StartRoutine(d.Hide(DIALOG_ANIMETION_TIME));
        yield return StartRoutine(connectDialog.Show(0.5f));
        // Taken before the request, as the answer may change the record. It is null for a player
        // without one, such as somebody found by a search.
        var before = FriendDataManager.instance.GetFrinedData(viewTargetUserId)?.friendState;
        connector.Init(TypeOf(action));
        connector.SetTypeFormData(ConnectObject.CSK_FRIEND_ID, viewTargetUserId);
        connector.Connect(3);
        while (!connector.isDone) yield return null;
        yield return StartRoutine(connectDialog.Hide(0.5f));
        if (!CheckConnectError()) yield break;
        listUpdateFlg = true;
        // REQUESTED means the other player had asked first. Then CONNECT_REQUEST is an acceptance
        // and raises FRIEND_OK_NUM instead of FRIEND_REQUEST_NUM, and CONNECT_REMOVE is reported
        // as a rejection instead of an ended friendship.
        var wasRequested = before == AppConstants.FriendState.REQUESTED;
        switch (action)
        {
            case State.CONNECT_REQUEST:
                message = wasRequested ? "友達申請を承認しました。" : "友達申請をしました。";
                ResultController.RaiseCounter(wasRequested ? GameCommonData.Type.FRIEND_OK_NUM : GameCommonData.Type.FRIEND_REQUEST_NUM);
                break;
            case State.CONNECT_CANCEL: message = "申請をキャンセルしました。"; break;
            case State.CONNECT_REMOVE: message = wasRequested ? "申請を却下しました。" : "友達を解除しました。"; break;
            case State.CONNECT_BLOCK:
                message = "ブロックしました。\n解除はブロックリストから\n行えます。";
                ResultController.RaiseCounter(GameCommonData.Type.FRIEND_BLOCK_NUM);
                break;
            default: message = "ブロックを解除しました。"; break;
        }
        msgNextState = State.WAIT;
        ChangeState(State.MESSAGE_DIALOG);
    }

    /// <summary>
    /// Holding a request is stored locally, without a server call. The save data is then asked
    /// again for a reserved player, so further pending requests can be offered in turn, each after
    /// the message.
    /// </summary>
    private IEnumerator StartExecReserve()
    {
        if (reserveDialog.SceneObject.ActiveSelf) yield return StartRoutine(reserveDialog.Hide(DIALOG_ANIMETION_TIME));
        FriendSaveData.instance.TargetUserReserve(viewTargetUserId, true);
        listUpdateFlg = true;
        message = "保留しました。";
        viewTargetUserId = FriendSaveData.instance.GetSelectReserveUser();
        msgNextState = viewTargetUserId.Length > 0 ? State.RESERVE_DIALOG : State.WAIT;
        ChangeState(State.MESSAGE_DIALOG);
    }

    /// <summary>True when the request ended without the error flag; otherwise enters the outcome of its code.</summary>
    public bool CheckConnectError()
    {
        // Callers must stop on false: the next state has already been entered here, and going on
        // would change it a second time.
        if (!connector.errorFlg) return true;
        // Null marks the codes that end the use of the screen. A ban of the searched or chosen
        // player (ERROR_BAN_BATTLE_USER) is just a message, while a ban of the own account gives
        // null and ends in ERROR_BAN.
        var text = connector.responseCode switch
        {
            ResponseCode.ERROR_OVER_FRIEND_NUM => "友達の数が限界数を\n超えています。",
            ResponseCode.ERROR_OVER_TARGET_FRIEND_NUM => "対象プレイヤーの\n友達の数が限界数を\n超えています。",
            ResponseCode.ERROR_OVER_BLOCK_NUM => "ブロックしているユーザ数が\n限界値を超えています。",
            ResponseCode.ERROR_NONE_TARGET_USER or ResponseCode.ERROR_NONE_BATTLE_USER => "指定IDのプレイヤーが\n存在しません。",
            ResponseCode.ERROR_BAN_BATTLE_USER => "指定IDのプレイヤーが\nアカウント停止中です。",
            ResponseCode.ERROR_BAN_ACCOUNT_COMMON or ResponseCode.ERROR_BAN_ACCOUNT_ICON
                or ResponseCode.ERROR_BAN_ACCOUNT_NAME or ResponseCode.ERROR_MAINTENANCE
                or ResponseCode.ERROR_FORCE_UPDATE => null,
            _ => "エラーが発生しました。",
        };
        if (text != null)
        {
            message = text;
            msgNextState = State.WAIT;
            ChangeState(State.MESSAGE_DIALOG);
            return false;
        }
        // Reached by the null codes alone, so the default stands for the three account bans;
        // ERROR_BAN_ACCOUNT_NAME, for example, leads to ERROR_BAN.
        ChangeState(connector.responseCode switch
        {
            ResponseCode.ERROR_MAINTENANCE => State.ERROR_MAINTENANCE,
            ResponseCode.ERROR_FORCE_UPDATE => State.ERROR_VERSION_UP,
            _ => State.ERROR_BAN,
        });
        return false;
    }

    // ------------------------------------------------------------------ messages, leaving

    private IEnumerator StartShowMessageDialog()
    {
        // Closes whatever dialog led here. The reserve dialog is not in the row because the states
        // its buttons enter hide it themselves.
        if (invitaDialog.SceneObject.ActiveSelf) yield return StartRoutine(invitaDialog.Hide(DIALOG_ANIMETION_TIME));
        if (searchDialog.SceneObject.ActiveSelf) yield return StartRoutine(searchDialog.Hide(DIALOG_ANIMETION_TIME));
        if (requestDialog.SceneObject.ActiveSelf) yield return StartRoutine(requestDialog.Hide(DIALOG_ANIMETION_TIME));
        if (profileDialog.SceneObject.ActiveSelf) yield return StartRoutine(profileDialog.Hide(DIALOG_ANIMETION_TIME));
        // Fades to 0.75 without giving a start value, unlike the dialog states, because the dimmer
        // may already be up when a message follows another dialog.
        dialogFadeSp.Fade(0.75f, DIALOG_ANIMETION_TIME);
        yield return MenuScreenLayout.ShowMessage(msgDialog, message, () => StartRoutine(StartHideMessageDialog()));
    }

    private IEnumerator StartHideMessageDialog()
    {
        yield return MenuScreenLayout.HideMessage(msgDialog, dialogFadeSp);
        // Read after the hide, when the dimmer is down again; a next state such as SEARCH_DIALOG
        // raises it anew.
        ChangeState(msgNextState);
    }

    private IEnumerator StartErrorCommon() => _layout.ErrorCommon(this, msgDialog, dialogFadeSp, () => ToBack("Title"));

    /// <summary>
    /// Leaves the scene after the fade to full cover. An empty name means the scene that was open
    /// before, and if that is unknown too, the title: the back button passes an empty name, the
    /// common error passes "Title".
    /// </summary>
    private IEnumerator ToBack(string sceneName)
    {
        SoundManager.instance.StopBgm(0.3f);
        yield return StartRoutine(MenuScreenLayout.Fade(nguiFade, 1f, 0.5f));
        // The field is static and outlives this controller, so the fade object must be let go
        // before the scene changes.
        nguiFade = null;
        var destination = string.IsNullOrEmpty(sceneName) ? TransitonController.prevScene : sceneName;
        TransitonController.LoadLevel(string.IsNullOrEmpty(destination) ? "Title" : destination, false, 0f);
    }
}
