using System.Collections;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Realtime;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Realtime;
using Mornavel.Rules;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Screens.Lobby;

/// <summary>
/// The scene "FriendLobby": friend rooms (listed to and joinable by the friends their creator allowed) in the
/// friend mode, password rooms (found by presenting the same password) in the password mode, chosen by
/// <c>GlobalData.gameMode</c>. Both modes connect to a lobby of their own, check the lives the length costs, join or
/// create a room and hand over to "Game" through the joined room. Every failed connection, join or creation leads
/// back to the title. The password mode's states are in the second part of this class.
/// </summary>
public sealed partial class FriendLobbyController : LobbyScreenBase, FriendLobbyEvent.FriendLobbyEventListner
{
    public enum State
    {
        INIT = 0,
        LT_INIT = 1,
        LT_INIT_ROOM = 2,
        LT_WAIT = 3,
        LT_SELECT_ROUND = 4,
        LT_SELECT_RULE = 5,
        LT_SELECT_FRIEND = 6,
        LT_SET_RULE = 7,
        LT_SHOW_RULE = 8,
        PW_INIT = 9,
        PW_INPUT = 10,
        PW_CHECK_PASSWORD = 11,
        PW_SELECT_ROUND = 12,
        PW_SELECT_RULE = 13,
        PW_JOIN_CONFIRM = 14,
        CONNECT_FRIEND_LIST = 15,
        CONNECT_LOBBY = 16,
        CONNECT_JOIN_ROOM = 17,
        CONNECT_CREATE_ROOM = 18,
        VIEW_MESSAGE = 19,
        TO_TITLE = 20,
        TO_GAME = 21,
        VIEW_SHOP = 22,
        CONNECT_PURCHASE = 23,
        ERROR_COMMON = 24,
    }

    public const string SCENE_NAME = AppConstants.SCENE_NAME_FRIEND_LOBBY;
    public const int DIALOG_DEPTH = 10;

    public const string TOP_MESSAGE_LT = "友達登録を行った\nプレイヤー同士が対戦を行います。\n友達の部屋を選択するか\n新しい部屋を作成してください。";
    public const string NONE_ROOM_TEXT = "対戦中の友達の部屋がありません。\n新しい部屋を作成してください。";
    public const string MSG_ROOM_GONE_TO_TITLE = "部屋がなくなっているため\nタイトルに戻ります。";
    public const string MSG_NO_FRIEND_CHOSEN = "1人以上の友達の\n参加を許可してください。";

    public static readonly string[] FOOT_MSG_LT =
    {
        FOOT_TIP_NO_ROOM, FOOT_TIP_CHECK_RULE, "部屋を作成する場合、参加できる友達を選択します。", FOOT_TIP_CHOOSE_RULE, FOOT_TIP_TABS,
    };

    /// <summary>The live screen (rows reach it only through this list).</summary>
    public static readonly List<FriendLobbyEvent.FriendLobbyEventListner> listnerList = new();

    static FriendLobbyController() => RunState.Track(typeof(FriendLobbyController), before: static () => listnerList.Clear());

    private readonly ScreenStateMachine<State> _states;

    public FriendLobbyController() => _states = new(this, State.INIT, StartState, EndState);

    public State state => _states.state;
    public RoomInfo? targetRoomInfo;
    public State purchaseNextState = State.LT_WAIT;
    public bool roomListUpdateFlg;
    public TimeChecker? roomListUpdateTime;

    public FriendLobbyRoomListViewer? roomListViewer;
    public FriendLobbyTabViewer? tabViewer;
    public FriendLobbySelectFriendDialog? selectFriendDialog;
    public LobbyListFrame? listFrame;
    public CommonNGUILabel? noneRoomLabel;
    public CommonNGUIButton? backButton, createButton, ruleButton;

    /// <summary>The permission list of the last friend room this screen made (tests and diagnostics).</summary>
    public List<string> lastPermissionList { get; private set; } = new();

    public static void RegisterScene() => Scenes.Register(SCENE_NAME, () => new SceneObject(nameof(FriendLobbyController)).AddComponent<FriendLobbyController>());

    protected override void Awake()
    {
        listnerList.Clear();
        listnerList.Add(this);
    }

    protected override void Start()
    {
        // The password mode has no back button of its own: its input dialog's back leads to the title.
        BackKeyPresses(() => passInputDialog?.dialog.GetButton("back") ?? backButton);
        ChangeState(State.INIT);
    }

    protected override void OnDestroy() => listnerList.Remove(this);

    private bool friendMode => GlobalData.instance.gameMode == AppConstants.GameMode.FRIEND;

    // ------------------------------------------------------------------ states

    public void ChangeState(State next) => _states.ChangeState(next);

    private void EndState(State next)
    {
        if (state == State.LT_WAIT) SetHitEnableLT(false);
    }

    private IEnumerator? StartState(State s)
    {
        switch (s)
        {
            case State.INIT: return InitCoroutine();
            case State.LT_INIT: return InitFriendMode();
            case State.LT_INIT_ROOM:
                topLabel.SetParam(CommonNGUILabel.ParamType.TEXT, TOP_MESSAGE_LT);
                roomListUpdateFlg = true;
                ChangeState(State.LT_WAIT);
                return null;
            case State.LT_WAIT:
                SetHitEnableLT(true);
                return null;
            case State.LT_SELECT_ROUND:
                Dim(DIALOG_FADE_ALPHA);
                return roundSelectDialog.Show(false);
            case State.LT_SELECT_RULE: return ShowRuleChoiceLT();
            case State.LT_SELECT_FRIEND: return selectFriendDialog!.Show(DIALOG_ANIMETION_TIME);
            case State.LT_SET_RULE: return ShowRuleEditorLT();
            case State.LT_SHOW_RULE: return ShowRoomRules(State.CONNECT_JOIN_ROOM, State.LT_WAIT);
            case State.PW_INIT: return InitPasswordMode();
            case State.PW_INPUT: return passInputDialog!.Show(DIALOG_ANIMETION_TIME);
            case State.PW_CHECK_PASSWORD: return CheckPassword();
            case State.PW_SELECT_ROUND: return roundSelectDialog.Show(true);
            case State.PW_SELECT_RULE: return ShowRuleChoicePW();
            case State.PW_JOIN_CONFIRM: return JoinConfirmPW();
            case State.CONNECT_FRIEND_LIST: return ConnectFriendList();
            case State.CONNECT_LOBBY: return ConnectLobby();
            case State.CONNECT_JOIN_ROOM: return ConnectJoinRoom();
            case State.CONNECT_CREATE_ROOM: return friendMode ? ConnectCreateFriendRoom() : ConnectCreatePasswordRoom();
            case State.TO_TITLE: return ToTitle(true);
            case State.TO_GAME: return ToGame();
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

    /// <summary>The friend mode's back, create and rule buttons and every row.</summary>
    private void SetHitEnableLT(bool enabled)
    {
        backButton?.SetClickActionEnable(enabled);
        createButton?.SetClickActionEnable(enabled);
        ruleButton?.SetClickActionEnable(enabled);
        roomListViewer?.SetClickActionEnable(enabled);
    }

    // ------------------------------------------------------------------ set-up

    private IEnumerator InitCoroutine()
    {
        if (EngineBuild.IsDebugBuild && TransitonController.prevScene.Length == 0) GlobalData.instance.gameMode = AppConstants.GameMode.FRIEND;
        BuildCommonScreen(DIALOG_DEPTH + 100);
        ChangeState(friendMode ? State.LT_INIT : State.PW_INIT);
        yield break;
    }

    private IEnumerator InitFriendMode()
    {
        var savedTab = OptionData.instance.GetOptionParam(OptionData.OptionType.FRIEND_LOBBY_TAB) is FriendLobbyTabViewer.TabType t
            ? t
            : FriendLobbyTabViewer.TabType.ALL;
        topLabel.SetParam(CommonNGUILabel.ParamType.TEXT, TOP_MESSAGE_LT);

        listFrame = LobbyListFrame.Create(cams.Root, centerPanel);
        roomListViewer = FriendLobbyRoomListViewer.CreateObject(listFrame.panelScroll.SceneObject);
        roomListViewer.Transform.LocalPosition = listFrame.FirstRowPos();
        roomListViewer.connectManager = () => pcm;
        roomListViewer.Init(listFrame.scrollView, savedTab);

        SetFooter(FOOT_MSG_LT);
        SetRoundChoices(null, OnRoundDecide, OnRoundBackLT, -1);

        selectFriendDialog = FriendLobbySelectFriendDialog.CreateObject(dialogPanel, false);
        selectFriendDialog.Init(PickerScrollView(), OnSelectFriendExec, OnSelectFriendBack);
        selectFriendDialog.SetDepth(DIALOG_DEPTH + 100);

        noneRoomLabel = NoneRoomLabel(NONE_ROOM_TEXT);
        (backButton, createButton, ruleButton) = ListButtons(() => ChangeState(State.TO_TITLE), () => ChangeState(State.LT_SELECT_ROUND),
            () => ChangeState(State.LT_SET_RULE));

        tabViewer = FriendLobbyTabViewer.CreateObject(centerPanel);
        tabViewer.Transform.LocalPosition = LobbyListFrame.TAB_POS;
        tabViewer.Init(savedTab, OnTabClick);
        tabViewer.SetDepth(40);

        purchaseNextState = State.LT_WAIT;
        roomListUpdateTime = new TimeChecker();
        roomListUpdateTime.SetZero();
        yield return Fade(0f, SCREEN_FADE_TIME);
        ChangeState(State.CONNECT_FRIEND_LIST);
    }

    /// <summary>The picker's scroll area: a clipped panel over the dialogs, inside the picker's box.</summary>
    private UIScrollView PickerScrollView()
    {
        var obj = new SceneObject("PanelPickerScroll", cams.Root) { Layer = AppConstants.LAYER_NAME_SCROLL };
        obj.Transform.LocalPosition = new System.Numerics.Vector3(0, -40, 0);
        var panel = obj.AddComponent<UIPanel>();
        panel.depth = 20;
        panel.clipping = UIPanel.Clipping.SoftClip;
        panel.baseClipRegion = new System.Numerics.Vector4(0, 0, 600, 480);
        var scroll = obj.AddComponent<UIScrollView>();
        scroll.movement = UIScrollView.Movement.Vertical;
        scroll.disableDragIfFits = true;
        return scroll;
    }

    // ------------------------------------------------------------------ friend list and lobby

    private IEnumerator ConnectFriendList()
    {
        yield return ShowIndicator();
        connector.Init(ConnectType.GET_FLIEND_LIST);
        connector.Connect(3);
        while (!connector.isDone) yield return new WaitSeconds(0.1f);
        // Whatever the answer, the picker offers the friend records held now.
        selectFriendDialog!.SetList();
        ChangeState(State.CONNECT_LOBBY);
    }

    private IEnumerator ConnectLobby()
    {
        if (!connectDialog.SceneObject.ActiveSelf) StartRoutine(connectDialog.Show(INDICATOR_TIME));
        var result = PhotonConnectManager.ConnectResultType.ERROR_COMMON;
        yield return pcm.ConnectLobby(AppConstants.PHOTON_LOBBY_NAME[friendMode ? AppConstants.GameMode.FRIEND : AppConstants.GameMode.PASSWORD], r => result = r);
        yield return HideIndicator();
        if (result == PhotonConnectManager.ConnectResultType.SUCCESS)
        {
            ChangeState(friendMode ? State.LT_INIT_ROOM : State.PW_INPUT);
            yield break;
        }
        FailToTitle(result);
    }

    /// <summary>A failed connection, join or creation: disconnect, the message, then the title.</summary>
    private void FailToTitle(PhotonConnectManager.ConnectResultType result)
    {
        pcm.Disconnect();
        ShowMessage(result switch
        {
            PhotonConnectManager.ConnectResultType.ERROR_MAX_CCU_REACHED => MSG_MAX_CCU_TO_TITLE,
            PhotonConnectManager.ConnectResultType.ERROR_DOES_NOT_EXIST => MSG_ROOM_GONE_TO_TITLE,
            _ => MSG_ERROR_TO_TITLE,
        }, () => ChangeState(State.TO_TITLE));
    }

    // ------------------------------------------------------------------ every frame

    protected override void Update()
    {
        if (!FrameChecks(state == State.ERROR_COMMON, () => ChangeState(State.ERROR_COMMON))) return;
        // A friend's new room is listed as the public lobby lists its rooms: when the room layer reports a change of
        // the lobby's list, at most once every 5 seconds (the list was otherwise rebuilt only on entering the lobby
        // and after the rule dialogs, so a room made meanwhile stayed unseen).
        if (roomListUpdateTime != null && pcm.roomListUpdateFlg)
        {
            pcm.roomListUpdateFlg = false;
            roomListUpdateFlg = true;
        }
        if (state == State.LT_WAIT && roomListUpdateFlg && !messageShown && roomListUpdateTime != null && roomListUpdateTime.isTimeOver(true))
        {
            SetRoomList();
        }
    }

    /// <summary>Rebuilds the friend room list; the no-room label shows when no room permits the player.</summary>
    public void SetRoomList()
    {
        roomListUpdateFlg = false;
        var permitted = roomListViewer!.SetRoomList();
        noneRoomLabel!.SceneObject.SetActive(permitted == 0);
        roomListUpdateTime!.Set(ROOM_LIST_UPDATE_TIME);
    }

    protected override void RequestListUpdate()
    {
        roomListUpdateFlg = true;
        roomListUpdateTime?.SetZero();
    }

    private void OnTabClick(FriendLobbyTabViewer.TabType tab)
    {
        SoundManager.instance.PlaySe(SoundManager.SeType.SELECT, 1f, 0f, true);
        roomListViewer!.SetTabType(tab);
        roomListViewer.SetResetPositionWithScroll();
        noneRoomLabel!.SceneObject.SetActive(roomListViewer.viewNum == 0);
        OptionData.instance.SetOptionParam(OptionData.OptionType.FRIEND_LOBBY_TAB, tab);
    }

    // ------------------------------------------------------------------ creating a friend room

    /// <summary>The carousel's decide (both modes): the length is stored first, then the life check.</summary>
    private void OnRoundDecide()
    {
        var length = ChosenRound();
        GlobalData.instance.gameRoundType = length;
        if (!LivesCover(length, () => ChangeState(State.VIEW_SHOP))) return;
        StartRoutine(HideThen(roundSelectDialog.Hide(), friendMode ? State.LT_SELECT_RULE : State.PW_SELECT_RULE));
    }

    private void OnRoundBackLT()
    {
        Dim(0f);
        StartRoutine(HideThen(roundSelectDialog.Hide(), State.LT_WAIT));
    }

    private IEnumerator HideThen(IEnumerator hide, State next) => AfterHide(hide, () => ChangeState(next));

    private IEnumerator ShowRuleChoiceLT()
    {
        Dim(DIALOG_FADE_ALPHA);
        yield return ruleDialogs.ShowChoice(() => CloseRuleChoiceLT(State.LT_SELECT_FRIEND, false), () => CloseRuleChoiceLT(State.LT_SELECT_ROUND, true));
    }

    private void CloseRuleChoiceLT(State next, bool clearDim) => CloseRuleChoice(clearDim, () => ChangeState(next));

    private IEnumerator ShowRuleEditorLT() => ShowRuleEditor(true, () => ChangeState(State.LT_WAIT));

    private void OnSelectFriendExec()
    {
        if (selectFriendDialog!.GetActiveUserIdList().Count == 0)
        {
            StartRoutine(AfterHide(selectFriendDialog.Hide(DIALOG_ANIMETION_TIME),
                () => ShowMessage(MSG_NO_FRIEND_CHOSEN, () => ChangeState(State.LT_SELECT_FRIEND))));
            return;
        }
        Dim(0f);
        StartRoutine(HideThen(selectFriendDialog.Hide(DIALOG_ANIMETION_TIME), State.CONNECT_CREATE_ROOM));
    }

    private void OnSelectFriendBack() => StartRoutine(HideThen(selectFriendDialog!.Hide(DIALOG_ANIMETION_TIME), State.LT_SELECT_ROUND));

    /// <summary>The properties every room of this screen carries: length, owner, rules.</summary>
    private static Dictionary<string, object> OwnerProperties()
    {
        var props = PhotonGameManager.CreateCustomRoomProperties(GlobalData.instance.gameRoundType);
        SetOwnUser(props);
        PhotonGameManager.SetRule(props, RuleSetDataManager.instance.GetRuleSetData().GetRoomRuleData(RulesHost.DebugLog));
        return props;
    }

    private IEnumerator ConnectCreateFriendRoom()
    {
        var props = OwnerProperties();
        var info = UserData.instance.userInfo;
        PhotonGameManager.SetChainWinNum(props, info.GetChainWinNum(AppConstants.GameMode.FRIEND, GlobalData.instance.gameRoundType)
            .ToString(System.Globalization.CultureInfo.InvariantCulture));
        var ids = selectFriendDialog!.GetActiveUserIdList();
        ids.Add(info.userId);
        lastPermissionList = ids;
        if (EngineBuild.IsDebugBuild) DebugProgressInfo.instance.AppendLine(string.Concat(ids.Select(id => id + ",")), false);
        PhotonGameManager.SetPermitionUserId(props, PhotonGameManager.CreatePermissionList(ids));
        yield return CreateRoom(null, props);
    }

    /// <summary>Creates the room (no player limit) and goes to the match, or to the title after a failure.</summary>
    private IEnumerator CreateRoom(string? roomName, Dictionary<string, object> props)
    {
        if (!connectDialog.SceneObject.ActiveSelf) StartRoutine(connectDialog.Show(INDICATOR_TIME));
        var result = PhotonConnectManager.ConnectResultType.ERROR_COMMON;
        yield return pcm.CreateRoom(roomName, PhotonConnectManager.CreateRoomOption(props, 0), r => result = r);
        yield return EnterOrFail(result);
    }

    private IEnumerator EnterOrFail(PhotonConnectManager.ConnectResultType result)
    {
        yield return HideIndicator();
        if (result == PhotonConnectManager.ConnectResultType.SUCCESS)
        {
            var inRoom = false;
            yield return WaitInRoom(ok => inRoom = ok);
            if (inRoom)
            {
                ChangeState(State.TO_GAME);
                yield break;
            }
            result = PhotonConnectManager.ConnectResultType.ERROR_COMMON;
        }
        FailToTitle(result);
    }

    // ------------------------------------------------------------------ joining a listed room

    /// <summary>A row's join: only in LT_WAIT; the rules first, or the life shortage and the shop.</summary>
    public void OnJoinRoom(RoomInfo roomInfo)
    {
        if (state != State.LT_WAIT || roomInfo == null) return;
        var shortage = LifeShortage(RoomCost(roomInfo));
        if (shortage == 0)
        {
            targetRoomInfo = roomInfo;
            ChangeState(State.LT_SHOW_RULE);
            return;
        }
        Dim(DIALOG_FADE_ALPHA);
        ShowMessage(LifeShortMessage(shortage), () => ChangeState(State.VIEW_SHOP));
    }

    /// <summary>The target room's rules in the viewer; join goes on with the dim kept, back clears it.</summary>
    private IEnumerator ShowRoomRules(State onJoin, State onBack) =>
        ShowRoomRules(targetRoomInfo, () => ChangeState(onJoin), () => ChangeState(onBack));

    private IEnumerator ConnectJoinRoom()
    {
        StartRoutine(connectDialog.Show(INDICATOR_TIME));
        var result = PhotonConnectManager.ConnectResultType.ERROR_COMMON;
        if (targetRoomInfo != null)
        {
            // A password room is joined by its password (the service never shows its name); any other by its name.
            var key = friendMode ? targetRoomInfo.Name : password;
            yield return pcm.JoinRoom(key, r => result = r);
        }
        yield return EnterOrFail(result);
    }

    // ------------------------------------------------------------------ shop

    protected override void OnShopClosed() => ChangeState(purchaseNextState);

    protected override void OnShopPurchase() => ChangeState(State.CONNECT_PURCHASE);
}
