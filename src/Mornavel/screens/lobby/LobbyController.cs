/*
 * Runs the public online lobby as a state machine. ChangeState leads to EndState for the state
 * being left and StartState for the new one, and most states are coroutines that choose the next
 * state when they finish. The usual path is INTI, CONNECT_LOBBY, perhaps the caution, then WAIT,
 * where the buttons work and Update refreshes the room list. From WAIT the player reaches a game
 * by SHOW_RULE and CONNECT_SELECT_ROOM for a listed room, or by SELECT_ROUND, SELECT_RULE and a
 * CONNECT_ROUND state for a random or new one. Failures show a message whose button leads back to
 * WAIT or to the title.
 */
using System.Collections;
using System.Globalization;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Realtime;
using Mornavel.Engine.Scene;
using Mornavel.Match;
using Mornavel.Realtime;
using Mornavel.Rules;
using Mornavel.Server;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Screens.Lobby;

/// <summary>
/// The public online lobby (scene "Lobby"): joins the realtime lobby of online play, shows the open rooms under the
/// length tabs (refreshed when the room layer reports a change, at most every 5 seconds), and offers three ways on:
/// join a listed room after seeing its rules, "create" (which first tries to join a waiting room of the same length
/// and exactly the same rules, and only then makes a room), or back to the title. After every join the members'
/// block lists are checked (the room service refuses blocked users too). The only hand-over to "Game" is the joined
/// room, held by the room layer, and <c>GlobalData.gameMode</c> = ONLINE.
/// </summary>
public sealed class LobbyController : LobbyScreenBase, LobbyEvent.LobbyEventListner
{
    /// <summary>
    /// Each value that does work has a case in StartState; a new one needs a case there, as the
    /// default does nothing and the screen would stay in that state.
    /// </summary>
    public enum State
    {
        INTI = 0,
        CONNECT_LOBBY = 1,
        CONNECT_WARNNING_DIALOG = 2,
        WAIT = 3,
        SELECT_ROUND = 4,
        SELECT_RULE = 5,
        SET_RULE = 6,
        SHOW_RULE = 7,
        CONNECT_SELECT_ROOM = 8,
        CONNECT_ROUND_3_ROOM = 9,
        CONNECT_ROUND_6_ROOM = 10,
        CONNECT_ROUND_12_ROOM = 11,
        CONNECT_JOIN_ROOM_SUCCESS = 12,
        CONNECT_CREATE_ROOM = 13,
        TO_TITLE = 14,
        VIEW_SHOP = 15,
        CONNECT_PURCHASE = 16,
        ERROR_COMMON = 17,
    }

    public const string SCENE_NAME = AppConstants.SCENE_NAME_LOBBY;

    public const string TOP_DIALOG_TEXT = "全国のプレイヤーと\nオンラインで対戦します。\n対戦したい部屋を選択するか\n新しい部屋を作成してください。";
    public const string NONE_ROOM_TEXT = "対戦中の部屋がありません。\n新しい部屋を作成してください。";
    public const string BLOCK_ROOM_TEXT = "指定した部屋は終了しました。\n別の部屋に入室するか\n作成ボタンを押して下さい。";
    public const string FOOT_FRIEND_ROOM_MSG_FORMAT = "現在、友達の部屋が[FFFF00]{0}部屋[FFFFFF]あります。";
    public const string MSG_ROOM_GONE = "部屋がなくなっています。";
    public const string MSG_CREATE_FAILED = "部屋の作成に失敗しました。";

    public static readonly string[] FOOT_MSG_NONE_FRIEND_ROOM = { FOOT_TIP_NO_ROOM, FOOT_TIP_CHECK_RULE, FOOT_TIP_CHOOSE_RULE, FOOT_TIP_TABS };

    /// <summary>The live screen (rows reach it only through this list).</summary>
    public static readonly List<LobbyEvent.LobbyEventListner> listnerList = new();

    /// <summary>
    /// The list is static and would outlive a single screen, so a hook that empties it is
    /// registered.
    /// </summary>
    static LobbyController() => RunState.Track(typeof(LobbyController), before: static () => listnerList.Clear());

    private readonly ScreenStateMachine<State> _states;

    public LobbyController() => _states = new(this, State.INTI, StartState, EndState);

    public State state => _states.state;
    /// <summary>
    /// The connect state that matches the length picked in OnRoundDecide, kept while the rule
    /// choice is open and entered when that is confirmed.
    /// </summary>
    public State roundSelectState = State.WAIT;
    /// <summary>
    /// Set by OnJoinRoom before the rules are shown, read when joining, and cleared once the room
    /// turns out to be blocked.
    /// </summary>
    public RoomInfo? targetJoinRoomInfo;
    /// <summary>
    /// The result of the last CheckBlockRoom; a coroutine cannot return a value, so it is left here
    /// for EnterUnlessBlocked.
    /// </summary>
    public bool blockRoomFlg;
    /// <summary>
    /// The friend-room count the ticker was last built for. It starts at 0, which matches the
    /// footer set in InitCorutine.
    /// </summary>
    public int prevFriendRoomNum;
    public TimeChecker roomListUpdateTime = new();

    public LobbyRoomListViewer roomListViewer = null!;
    public LobbyTabViewer tabViewer = null!;
    public LobbyConnectWarnningDialog warnningDialog = null!;
    public LobbyListFrame listFrame = null!;
    public CommonNGUILabel noneRoomLabel = null!;
    public CommonNGUIButton backButton = null!, createButton = null!, ruleButton = null!;

    /// <summary>Registers the scene "Lobby".</summary>
    public static void RegisterScene() => Scenes.Register(SCENE_NAME, () => new SceneObject(nameof(LobbyController)).AddComponent<LobbyController>());

    protected override void Awake()
    {
        // Cleared before adding, so that the newest screen is the only listener and a row's join
        // reaches just one.
        listnerList.Clear();
        listnerList.Add(this);
    }

    protected override void Start()
    {
        // The button is looked up through a function because it does not exist until InitCorutine
        // has built it.
        BackKeyPresses(() => backButton);
        ChangeState(State.INTI);
    }

    protected override void OnDestroy() => listnerList.Remove(this);

    // ------------------------------------------------------------------ states

    public void ChangeState(State next) => _states.ChangeState(next);

    /// <summary>
    /// Pairs with the WAIT case of StartState: whatever leads out of WAIT takes the taps away, so
    /// no handler has to do so. The state property still gives the state being left.
    /// </summary>
    private void EndState(State next)
    {
        if (state == State.WAIT) SetClickActionEnable(false);
    }

    /// <summary>
    /// Maps a state to its work: a coroutine when it takes time, null when it is done at once or
    /// only waits for a tap.
    /// </summary>
    private IEnumerator? StartState(State s)
    {
        switch (s)
        {
            case State.INTI: return InitCorutine();
            case State.CONNECT_LOBBY: return ConnectLobby();
            case State.CONNECT_WARNNING_DIALOG: return warnningDialog.Show(DIALOG_ANIMETION_TIME);
            case State.WAIT:
                SetClickActionEnable(true);
                return null;
            case State.SELECT_ROUND: return roundSelectDialog.Show(true);
            case State.SELECT_RULE: return ShowRuleSelect();
            case State.SET_RULE: return ShowRuleSet();
            case State.SHOW_RULE: return ShowRuleShow();
            case State.CONNECT_SELECT_ROOM: return ConnectJoinRoom();
            case State.CONNECT_ROUND_3_ROOM: return ConnectRandomRoom(Constants.RoundType.ROUND_3);
            case State.CONNECT_ROUND_6_ROOM: return ConnectRandomRoom(Constants.RoundType.ROUND_6);
            case State.CONNECT_ROUND_12_ROOM: return ConnectRandomRoom(Constants.RoundType.ROUND_12);
            case State.CONNECT_JOIN_ROOM_SUCCESS:
            case State.CONNECT_CREATE_ROOM:
                // Creating and joining end alike. The mode is set before the scene change because
                // the game scene relies on it.
                GlobalData.instance.gameMode = AppConstants.GameMode.ONLINE;
                return ToGame();
            case State.TO_TITLE: return ToTitle(false);
            case State.VIEW_SHOP:
                ShowShop();
                return null;
            case State.CONNECT_PURCHASE: return ConnectPurchase();
            case State.ERROR_COMMON:
                StartErrorCommon();
                return null;
            default: return null;
        }
    }

    private void SetClickActionEnable(bool enabled)
    {
        backButton.SetClickActionEnable(enabled);
        createButton.SetClickActionEnable(enabled);
        ruleButton.SetClickActionEnable(enabled);
        roomListViewer.SetClickActionEnable(enabled);
    }

    // ------------------------------------------------------------------ set-up

    private IEnumerator InitCorutine()
    {
        // Comes first, since it sets up the panels, dialogs and labels that the rest of this
        // method uses.
        BuildCommonScreen(100);
        // A stored value that is not a tab of this screen falls back to ALL.
        var savedTab = OptionData.instance.GetOptionParam(OptionData.OptionType.ONLINE_LOBBY_TAB) is LobbyTabViewer.TabType t
            ? t
            : LobbyTabViewer.TabType.ALL;

        warnningDialog = LobbyConnectWarnningDialog.CreateObject(dialogPanel);
        warnningDialog.Init(HideConnectWarnningDialog);
        warnningDialog.Transform.LocalPosition = new System.Numerics.Vector3(0, -80, 0);
        // Replaces the depth of 0 given by the dialog's own Init.
        warnningDialog.SetDepth(120);

        listFrame = LobbyListFrame.Create(cams.Root, centerPanel);
        roomListViewer = LobbyRoomListViewer.CreateObject(listFrame.panelScroll.SceneObject);
        roomListViewer.Transform.LocalPosition = listFrame.FirstRowPos();
        // Given before Init so that the viewer has its way to the connection when it starts. The
        // list and the tab strip get the same saved tab, which keeps the highlighted tab and the
        // filter in agreement.
        roomListViewer.connectManager = () => pcm;
        roomListViewer.Init(listFrame.scrollView, savedTab);

        SetFooter(FOOT_MSG_NONE_FRIEND_ROOM);
        topLabel.SetParam(CommonNGUILabel.ParamType.TEXT, TOP_DIALOG_TEXT);

        tabViewer = LobbyTabViewer.CreateObject(centerPanel);
        tabViewer.Transform.LocalPosition = LobbyListFrame.TAB_POS;
        tabViewer.Init(savedTab, OnTabClick);
        tabViewer.SetDepth(40);

        ruleDialogs.UpdateView();
        SetRoundChoices(StreakLine, OnRoundDecide, OnRoundBack, 0);

        noneRoomLabel = NoneRoomLabel(NONE_ROOM_TEXT);
        (backButton, createButton, ruleButton) = ListButtons(() => ChangeState(State.TO_TITLE), () => ChangeState(State.SELECT_ROUND),
            () => ChangeState(State.SET_RULE));

        // The screen is complete but not connected; the buttons wake when WAIT is entered.
        SetClickActionEnable(false);
        roomListUpdateTime = new TimeChecker();
        // Sets the timer as already run out, so the first room list is shown without the
        // five-second wait.
        roomListUpdateTime.SetZero();
        yield return Fade(0f, SCREEN_FADE_TIME);
        ChangeState(State.CONNECT_LOBBY);
    }

    /// <summary>"\n現在" + the streak (at most 999) + "連勝中です" when the online streak of that length is above 1.</summary>
    private static string StreakLine(Constants.RoundType length)
    {
        // A streak of 1 gives no line, 2 is shown as 2, and 1500 is cut to 999.
        var streak = UserData.instance.userInfo.GetChainWinNum(AppConstants.GameMode.ONLINE, length);
        return streak > 1 ? "\n現在" + Math.Min(streak, LobbyRoomInfoText.STREAK_MAX).ToString(CultureInfo.InvariantCulture) + "連勝中です" : string.Empty;
    }

    // ------------------------------------------------------------------ lobby and caution

    private IEnumerator ConnectLobby()
    {
        // Joins the lobby behind a dimmed screen. The indicator runs as its own routine so that
        // connecting does not wait for its animation.
        Dim(DIALOG_FADE_ALPHA);
        StartRoutine(connectDialog.Show(INDICATOR_TIME));
        // Starts as an error, so a connection that ends without reporting anything is handled as
        // failed.
        var result = PhotonConnectManager.ConnectResultType.ERROR_COMMON;
        yield return pcm.ConnectLobby(AppConstants.PHOTON_LOBBY_NAME[AppConstants.GameMode.ONLINE], r => result = r);
        if (result == PhotonConnectManager.ConnectResultType.SUCCESS)
        {
            yield return HideIndicator();
            // Compares calendar days, not hours: seen at 23:50, it is shown again at 00:10. A
            // missing or unreadable date also shows it.
            if (UserData.instance.GetSaveParam(UserData.SaveType.LOBBY_WARNNING_VIEW_DATE) is DateTime seen && seen.Date == EngineTime.Now.Date)
            {
                // Cleared only on this branch, because the caution keeps the dim behind it until
                // it is confirmed.
                Dim(0f);
                ChangeState(State.WAIT);
            }
            else
            {
                ChangeState(State.CONNECT_WARNNING_DIALOG);
            }
            yield break;
        }
        // Disconnected before the message, as its only way on is the title.
        pcm.Disconnect();
        yield return HideIndicator();
        ShowMessage(result == PhotonConnectManager.ConnectResultType.ERROR_MAX_CCU_REACHED ? MSG_MAX_CCU_TO_TITLE : MSG_ERROR_TO_TITLE,
            () => ChangeState(State.TO_TITLE));
    }

    /// <summary>The caution's confirm: today's date saved at once, the dim cleared, the caution hidden, then WAIT.</summary>
    public void HideConnectWarnningDialog()
    {
        // Stored on confirm and not on display, so a caution that was never confirmed appears
        // again.
        UserData.instance.SetSaveParam(UserData.SaveType.LOBBY_WARNNING_VIEW_DATE, EngineTime.Now, true);
        Dim(0f);
        StartRoutine(HideThen(warnningDialog.Hide(DIALOG_ANIMETION_TIME), State.WAIT));
    }

    /// <summary>
    /// Puts the state change after the hiding animation, so that the next state does not start
    /// under a dialog still closing.
    /// </summary>
    private IEnumerator HideThen(IEnumerator hide, State next) => AfterHide(hide, () => ChangeState(next));

    // ------------------------------------------------------------------ every frame

    protected override void Update()
    {
        // When the shared checks return false, the rest of the frame is skipped. They are told
        // whether the error state is already active, so that it need not be entered again.
        if (!FrameChecks(state == State.ERROR_COMMON, () => ChangeState(State.ERROR_COMMON))) return;
        // A change reported outside WAIT, or within five seconds of the last rebuild, is not lost:
        // the flag stays up until all three conditions hold.
        if (state == State.WAIT && pcm.roomListUpdateFlg && roomListUpdateTime.isTimeOver(true)) SetRoomList();
    }

    /// <summary>Rebuilds the list (at most every 5 s), the no-room label and, when the friend-room count changed, the ticker.</summary>
    public void SetRoomList()
    {
        // Lowered before the rebuild, so a later report raises it again and is served once the new
        // five seconds are over.
        pcm.roomListUpdateFlg = false;
        roomListUpdateTime.Set(ROOM_LIST_UPDATE_TIME);
        var friendRooms = roomListViewer.SetRoomList();
        noneRoomLabel.SceneObject.SetActive(roomListViewer.viewNum == 0);
        // The ticker texts are replaced only when the count differs, so an ordinary refresh leaves
        // the ticker alone.
        if (friendRooms == prevFriendRoomNum) return;
        var texts = new List<string>();
        // The friend-room line goes ahead of the fixed tips, and is left out when there is none.
        if (friendRooms > 0) texts.Add(string.Format(CultureInfo.InvariantCulture, FOOT_FRIEND_ROOM_MSG_FORMAT, friendRooms));
        texts.AddRange(FOOT_MSG_NONE_FRIEND_ROOM);
        SetFooter(texts);
        prevFriendRoomNum = friendRooms;
    }

    /// <summary>Asks for a rebuild at the next frame of WAIT.</summary>
    protected override void RequestListUpdate()
    {
        // Both are needed, because Update asks for the flag and for a timer that has run out.
        pcm.roomListUpdateFlg = true;
        roomListUpdateTime.SetZero();
    }

    /// <summary>
    /// Filters the list at once without waiting for a room report. viewNum is read after the new
    /// tab is set, so the no-room label follows the new filter. The tab is saved for the next
    /// visit.
    /// </summary>
    private void OnTabClick(LobbyTabViewer.TabType tab)
    {
        SoundManager.instance.PlaySe(SoundManager.SeType.SELECT, 1f, 0f, true);
        roomListViewer.SetTabType(tab);
        roomListViewer.SetResetPositionWithScroll();
        noneRoomLabel.SceneObject.SetActive(roomListViewer.viewNum == 0);
        OptionData.instance.SetOptionParam(OptionData.OptionType.ONLINE_LOBBY_TAB, tab);
    }

    // ------------------------------------------------------------------ create

    private void OnRoundDecide()
    {
        var length = ChosenRound();
        // Chosen before the lives are checked, but used only after the rule choice. Any length
        // other than 3 or 6 leads to the 12-month state.
        roundSelectState = length switch
        {
            Constants.RoundType.ROUND_3 => State.CONNECT_ROUND_3_ROOM,
            Constants.RoundType.ROUND_6 => State.CONNECT_ROUND_6_ROOM,
            _ => State.CONNECT_ROUND_12_ROOM,
        };
        // With too few lives the method ends here, and the way on is the callback to the shop.
        if (!LivesCover(length, () => ChangeState(State.VIEW_SHOP))) return;
        StartRoutine(HideThen(roundSelectDialog.Hide(), State.SELECT_RULE));
    }

    private void OnRoundBack() => StartRoutine(HideThen(roundSelectDialog.Hide(), State.WAIT));

    private IEnumerator ShowRuleSelect()
    {
        Dim(DIALOG_FADE_ALPHA);
        // Deciding goes on to connect and keeps the dim, since the connect state needs it too;
        // going back clears it and returns to the length choice.
        yield return ruleDialogs.ShowChoice(() => HideRuleSelect(roundSelectState, false), () => HideRuleSelect(State.SELECT_ROUND, true));
    }

    private void HideRuleSelect(State next, bool clearDim) => CloseRuleChoice(clearDim, () => ChangeState(next));

    private IEnumerator ShowRuleSet() => ShowRuleEditor(false, () => ChangeState(State.WAIT));

    /// <summary>The room properties the public lobby expects and creates with: the length and the current rule text.</summary>
    private static Dictionary<string, object> MatchProperties(Constants.RoundType length)
    {
        // Used for both searching and creating. A room made here therefore carries exactly the
        // properties that another player with the same length and rules searches for.
        var props = PhotonGameManager.CreateCustomRoomProperties(length);
        PhotonGameManager.SetRule(props, RuleSetDataManager.instance.GetRuleSetData().GetRoomRuleData(RulesHost.DebugLog));
        return props;
    }

    /// <summary>A random join into a waiting room of the same length and rules; else (or when blocked there) a new room.</summary>
    private IEnumerator ConnectRandomRoom(Constants.RoundType length)
    {
        // Shows the indicator only if it is not already up, so that its animation is not started
        // twice.
        if (!connectDialog.SceneObject.ActiveSelf)
        {
            Dim(DIALOG_FADE_ALPHA);
            StartRoutine(connectDialog.Show(INDICATOR_TIME));
        }
        var options = PhotonConnectManager.CreateRoomOption(MatchProperties(length), PhotonGameManager.RANDAM_MUTCHI_MAX_PLAYER_NUM);
        var result = PhotonConnectManager.ConnectResultType.ERROR_COMMON;
        yield return pcm.JoinRandomRoom(options, r => result = r);
        switch (result)
        {
            case PhotonConnectManager.ConnectResultType.SUCCESS:
            {
                var inRoom = false;
                yield return WaitInRoom(ok => inRoom = ok);
                // The join was accepted but the room was never entered; leaving the switch leads
                // to the general error below.
                if (!inRoom) break;
                var entered = false;
                yield return EnterUnlessBlocked(ok => entered = ok);
                // EnterUnlessBlocked has already left the blocked room, so a new one can be made
                // straight away under the same indicator.
                if (!entered) yield return ConnectCreateRoom(length);
                yield break;
            }
            case PhotonConnectManager.ConnectResultType.RANDOM_JOIN_FAILED:
                // No matching room is waiting, which is a normal outcome here and not an error.
                yield return ConnectCreateRoom(length);
                yield break;
            case PhotonConnectManager.ConnectResultType.ERROR_MAX_CCU_REACHED:
                yield return HideIndicator();
                ShowMessage(MSG_MAX_CCU, BackToWaitWithListUpdate);
                yield break;
        }
        yield return HideIndicator();
        ShowMessage(MSG_ERROR, BackToWaitWithListUpdate);
    }

    /// <summary>
    /// For failures after which the shown rooms may be out of date: the rebuild is requested first,
    /// so it happens in the first frame of WAIT.
    /// </summary>
    private void BackToWaitWithListUpdate()
    {
        RequestListUpdate();
        Dim(0f);
        ChangeState(State.WAIT);
    }

    /// <summary>
    /// For a failed creation, which says nothing about the listed rooms, so no rebuild is
    /// requested.
    /// </summary>
    private void BackToWait()
    {
        Dim(0f);
        ChangeState(State.WAIT);
    }

    private IEnumerator ConnectCreateRoom(Constants.RoundType length)
    {
        // When reached from ConnectRandomRoom, the indicator is normally still up and simply
        // stays.
        if (!connectDialog.SceneObject.ActiveSelf)
        {
            Dim(DIALOG_FADE_ALPHA);
            StartRoutine(connectDialog.Show(INDICATOR_TIME));
        }
        var props = MatchProperties(length);
        // Added only to a room being made. The random join leaves it out, so that its search asks
        // for length and rules alone.
        SetOwnUser(props);
        var options = PhotonConnectManager.CreateRoomOption(props, PhotonGameManager.RANDAM_MUTCHI_MAX_PLAYER_NUM);
        var result = PhotonConnectManager.ConnectResultType.ERROR_COMMON;
        // No name is passed, as other players find the room through the list or its properties.
        yield return pcm.CreateRoom(null, options, r => result = r);
        if (result == PhotonConnectManager.ConnectResultType.SUCCESS)
        {
            var inRoom = false;
            yield return WaitInRoom(ok => inRoom = ok);
            // Taken away for both outcomes, before either the game or the message follows.
            yield return HideIndicator();
            if (inRoom)
            {
                ChangeState(State.CONNECT_CREATE_ROOM);
                yield break;
            }
            ShowMessage(MSG_CREATE_FAILED, BackToWait);
            yield break;
        }
        yield return HideIndicator();
        ShowMessage(result == PhotonConnectManager.ConnectResultType.ERROR_MAX_CCU_REACHED ? MSG_MAX_CCU : MSG_CREATE_FAILED, BackToWait);
    }

    // ------------------------------------------------------------------ join a listed room

    /// <summary>A row's join: only in WAIT; the rules first, or the life shortage and the shop.</summary>
    public void OnJoinRoom(RoomInfo roomInfo)
    {
        // Once a tap has led out of WAIT, further taps on rows are ignored, so the target cannot
        // change while its rules are shown.
        if (state != State.WAIT || roomInfo == null) return;
        // The cost comes from the room's own settings; 0 means that the player has enough lives.
        var shortage = LifeShortage(RoomCost(roomInfo));
        if (shortage == 0)
        {
            // Must be set before the state changes, since SHOW_RULE reads it as it starts.
            targetJoinRoomInfo = roomInfo;
            ChangeState(State.SHOW_RULE);
            return;
        }
        Dim(DIALOG_FADE_ALPHA);
        ShowMessage(LifeShortMessage(shortage), () => ChangeState(State.VIEW_SHOP));
    }

    private IEnumerator ShowRuleShow() =>
        ShowRoomRules(targetJoinRoomInfo ?? new RoomInfo(), () => ChangeState(State.CONNECT_SELECT_ROOM), () => ChangeState(State.WAIT));

    /// <summary>
    /// In a joined room: when no member blocked the user, on to the game (true); else the room is left again
    /// (false).
    /// </summary>
    private IEnumerator EnterUnlessBlocked(Action<bool> entered)
    {
        // The check runs inside the room, because only there are the other members known.
        yield return CheckBlockRoom();
        if (!blockRoomFlg)
        {
            yield return HideIndicator();
            ChangeState(State.CONNECT_JOIN_ROOM_SUCCESS);
            entered(true);
            yield break;
        }
        // The room is left before the result is reported, so the caller can create another room or
        // return to the list.
        yield return pcm.LeaveRoom(null);
        entered(false);
    }

    private IEnumerator ConnectJoinRoom()
    {
        Dim(DIALOG_FADE_ALPHA);
        StartRoutine(connectDialog.Show(INDICATOR_TIME));
        var result = PhotonConnectManager.ConnectResultType.ERROR_COMMON;
        // Without a target no join is tried, and the starting value leads to the general error
        // message.
        if (targetJoinRoomInfo != null) yield return pcm.JoinRoom(targetJoinRoomInfo.Name, r => result = r);
        if (result == PhotonConnectManager.ConnectResultType.SUCCESS)
        {
            var inRoom = false;
            yield return WaitInRoom(ok => inRoom = ok);
            if (!inRoom)
            {
                yield return HideIndicator();
                ShowMessage(MSG_ERROR, BackToWaitWithListUpdate);
                yield break;
            }
            var entered = false;
            yield return EnterUnlessBlocked(ok => entered = ok);
            // Unlike the random join, no new room is made: the player picked this one, so the
            // block is shown and the choice is theirs again.
            if (!entered) yield return ShowBlocked();
            yield break;
        }
        if (result == PhotonConnectManager.ConnectResultType.ERROR_DOES_NOT_EXIST && pcm.joinBlockedFlg)
        {
            // The room service refused the join because a member blocked the user: shown as the block, not as a gone room.
            yield return ShowBlocked();
            yield break;
        }
        yield return HideIndicator();
        switch (result)
        {
            case PhotonConnectManager.ConnectResultType.ERROR_DOES_NOT_EXIST:
                // Among the failures here only this one disconnects and leaves for the title; the
                // others return to WAIT with a fresh list.
                ShowMessage(MSG_ROOM_GONE, () =>
                {
                    RequestListUpdate();
                    pcm.Disconnect();
                    Dim(0f);
                    ChangeState(State.TO_TITLE);
                });
                break;
            case PhotonConnectManager.ConnectResultType.ERROR_MAX_CCU_REACHED:
                ShowMessage(MSG_MAX_CCU, BackToWaitWithListUpdate);
                break;
            default:
                ShowMessage(MSG_ERROR, BackToWaitWithListUpdate);
                break;
        }
    }

    /// <summary>The room is hidden from now on, forgotten as the target, and the block message shown.</summary>
    private IEnumerator ShowBlocked()
    {
        // The room is put on the hidden list before the target is dropped. The rebuild requested
        // by the message's button then no longer shows it.
        LobbyRoomListViewer.AddBlockRoom(targetJoinRoomInfo);
        targetJoinRoomInfo = null;
        yield return HideIndicator();
        ShowMessage(BLOCK_ROOM_TEXT, BackToWaitWithListUpdate);
    }

    /// <summary>
    /// The block check after a join: a member the user blocked ends it at once; otherwise the other members' block
    /// lists are asked of the game server (a failed request counts as not blocked: the room service keeps blocked
    /// users out by itself).
    /// </summary>
    private IEnumerator CheckBlockRoom()
    {
        // The flag and the list are both reset, so that nothing from an earlier room can decide
        // this check.
        blockRoomFlg = false;
        GlobalData.instance.roomBlockList.Clear();
        var own = UserData.instance.userInfo.userId;
        var blocked = FriendDataManager.instance.GetBlockUserIdList();
        var others = new List<string>();
        // Without a current room the loop sees no players, and the check ends as not blocked.
        foreach (var player in pcm.client.CurrentRoom?.Players ?? Array.Empty<RoomPlayer>())
        {
            var id = GamePlayerData.GetPlayerUserId(player);
            if (id == own) continue;
            // The player's own block list is at hand, so a match ends the check without a request
            // to the server.
            if (blocked.Contains(id))
            {
                blockRoomFlg = true;
                yield break;
            }
            others.Add(id);
        }
        // Alone in the room there is nobody to ask about, so the request is skipped.
        if (others.Count == 0)
        {
            yield return null;
            yield break;
        }
        connector.Init(ConnectType.GET_TARGET_BLOCK_LIST);
        // The ids go out as one comma-separated text, for example "a,b" for two members.
        connector.SetTypeFormData("targetids", string.Join(",", others));
        connector.Connect(3);
        while (!connector.isDone) yield return null;
        // True when the answer names the player. As the list was emptied at the start, a request
        // that brought nothing leaves this false.
        blockRoomFlg = GlobalData.instance.roomBlockList.Contains(own);
    }

    // ------------------------------------------------------------------ shop

    protected override void OnShopClosed() => ChangeState(State.WAIT);

    /// <summary>
    /// A purchase is handled in a state of its own, while closing the shop without one goes
    /// straight back to WAIT.
    /// </summary>
    protected override void OnShopPurchase() => ChangeState(State.CONNECT_PURCHASE);
}
