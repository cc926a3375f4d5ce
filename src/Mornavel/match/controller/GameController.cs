using System.Collections;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Scene;
using Mornavel.MatchDialogs;
using Mornavel.Realtime;
using Mornavel.Rules;
using Mornavel.Screens;
using Mornavel.Screens.Lobby;
using Mornavel.Ui;
using static Mornavel.Match.CounterEventManager;

namespace Mornavel.Match.Controller;

/// <summary>
/// The one controller of the match scene "Game": a machine of 26 states that takes a joined room from readiness
/// through the deal, the turns, the koi-koi decisions and the round ends to the end of the match. Each state is
/// entered through <see cref="ChangeState"/>, which starts that state's routine; a state's routine ends by
/// changing state or by setting <see cref="canUpdateFlg"/>, which lets the state's per-frame work run.
/// <para>
/// The room layer, the request object and the event counters are handed in before the first frame (tests put
/// several controllers with their own room clients into one process); by default the run's ones are used.
/// </para>
/// </summary>
public partial class GameController : Component, GameInputManager.InputEventListner
{
    static GameController() => RunState.Track(typeof(GameController));

    public const float SEND_REQUEST_GAME_DATA_TIME = 1.0f;
    public const float PARENT_SELECT_DIALOG_VIEW_TIME = 2.0f;
    public const int COMMON_DIALOG_WIDTH = 420;
    public const int COMMON_DIALOG_HEIGHT = 300;
    public const string FORCE_END_ROUND_MSG_LEAVE_PLAYER = "対戦者が退室したため\n対局を終了します。";
    public const string FORCE_END_ROUND_MSG_ENTORY_PLAYER = "観戦者が現れたため\nコンピュータ戦を\n終了します。";
    public const string FORCE_END_ROUND_MSG_ENTORY_PLAYER_2_SPECTOR = "コンピュータ戦を\n終了しています。";
    public const string FORCE_END_GAME_MSG_PLAYER = "相手が退室したため\nあなたを勝者として\n対戦を終了します。";
    public const string FORCE_END_GAME_MSG_SPECTOR = "対戦者が退室したため\n対戦を終了します。";
    public const string LEAVE_MSG_FORCE_LOSE = "対戦は終了しました。\n\n敗北となるため\n部屋から退室します。";
    public const string PARENT_SELECT_MSG_PARENT = "あなたは親（先攻）です";
    public const string PARENT_SELECT_MSG_CHILD = "あなたは子（後攻）です";
    public const string GET_GAME_DATA_MSG = "対戦情報を取得中です\n少々お待ち下さい";
    public const string ROOM_INFO_MSG = "部屋情報の取得中です\n少々お待ち下さい。";
    public const string OTHER_CHECK_MSG = "他の相手が確認中です\n少々お待ち下さい";
    public const string HOLD_ERROR_MSG = "通信データにエラーが\n発生したため\nロビーに戻ります。";
    public const string HOLD_ERROR_MSG_PLAYER_ADD = "\n\nライフの消費はありません\n連勝数も保持されます。";
    public const int USER_ICON_DEPTH = 5;
    public const int USER_ICON_CURSOR_DEPTH = 10;
    public const string USER_ICON_SURSOR_NAME = "UserIconCursor";
    public const float PROCY_START_TIME_WAIT = 1.0f;

    /// <summary>The frame rates of the match: while a player chooses, and while cards or effects move.</summary>
    public const int FRAME_RATE_WAIT = 30;
    public const int FRAME_RATE_MOVE = 60;

    public static readonly IReadOnlyList<CounterEventType> CHECK_TURN_EVENT_LIST = new[]
    {
        CounterEventType.GAME_START_OPEN_DECK, CounterEventType.GAME_END_OPEN_DECK, CounterEventType.GAME_GET_FIELD_GET_CARD,
        CounterEventType.GAME_CHECK_WINNING_HAND,
    };

    public static readonly IReadOnlyList<CounterEventType> CHECK_GAME_END_EVENT_LIST = new[] { CounterEventType.GAME_START_DEAL };

    /// <summary>The live controller (the last one woken), or null outside the match scene.</summary>
    public static GameController? instance { get; private set; }

    /// <summary>The scene-wide cover, created by the set-up at alpha 1.</summary>
    public static NGUIFadeObject? nguiAllFade;

    // ---------------------------------------------------------------- what the controller is given

    /// <summary>The realtime host (room client, registry, messages); the run's one unless set before the first frame.</summary>
    public RPCManager? rpc;

    /// <summary>The event counters of this table; the shared ones unless set before the first frame.</summary>
    public CounterEventManager? counters;

    /// <summary>The computer players of this controller; the run's one unless set before the first frame.</summary>
    public GameCpuManager? cpuManager;

    /// <summary>The start records of the rounds; the run's one unless set before the first frame.</summary>
    public GameProgressDataManager? progressData;

    internal GameProgressDataManager Progress => progressData ??= GameProgressDataManager.instance;

    /// <summary>The random source of the table's shuffles; a fresh generator per shuffle unless set (tests seed it).</summary>
    public Func<Random>? shuffleRandom;

    internal PhotonGameManager pgm => rpc!.pgm;
    internal PhotonConnectManager pcm => rpc!.pcm;
    internal CounterEventManager Counters => counters!;
    internal string OwnUserId => pgm.OwnUserId();

    // ---------------------------------------------------------------- state

    public State state = State.INIT;
    public TurnState turnState = TurnState.WAIT;
    public PlayerType currentPlayer = PlayerType.MY;
    public int turnNum;
    public ResultType resultType = ResultType.NONE;
    public bool canUpdateFlg;
    public bool canProcyFlg;
    public bool cpuPlayFlg;
    public bool dealFlg;
    public bool gamePlayFlg;
    public bool playerEntoryFlg;
    public bool playerSelectFlg;
    public bool blockRoomFlg;
    public State messegeViewEndState;
    public string retryRoomName;
    public int rematchInitMon;
    public int rematchInitPoint;
    public int checkLeaveCntPlayer1;
    public int checkLeaveCntPlayer2;

    public Dictionary<PlayerType, List<WinningHandData>> dicWinningData = new();
    public Dictionary<PlayerType, Dictionary<YakuManager.YakuType, int>> dicWinningTypeValue = new();
    public Dictionary<PlayerType, int> dicKoiKoiCnt = new();
    public Dictionary<string, bool> dicPlayerLeaveFlg;
    public Dictionary<string, int> dicStampTurnNum;

    public GameRoundDataManager roundDataManager = new();
    public TimeChecker updateTimeChecker = TimeChecker.CreateChecker(0f);
    public TimeChecker stateHoldErrorTimeChecker = TimeChecker.CreateChecker(0f);
    public TimeChecker playerListGetTimeChecker = TimeChecker.CreateChecker(0f);

    /// <summary>The state-hold timer is armed (its countdown was set for the current state).</summary>
    private bool _holdArmed;

    /// <summary>Set once the table has been built (the first frame).</summary>
    private bool _started;

    public GameController()
    {
        dicPlayerLeaveFlg = new Dictionary<string, bool>(StringComparer.Ordinal);
        dicStampTurnNum = new Dictionary<string, int>(StringComparer.Ordinal);
        dealFlg = true;
        messegeViewEndState = State.LEAVE_GAME;
        retryRoomName = string.Empty;
    }

    /// <summary>Errors seen before the screen opened (a log waiting for its upload) are not this screen's.</summary>
    private readonly long _errorLogMark = MyBugReporterManager.ErrorLogMark;

    protected override void Awake()
    {
        instance = this;
        state = State.INIT;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        if (counters != null) UnregisterScope(SceneObject);
        if (rpc != null) rpc.pgm.acceptGameData = null;
    }

    /// <summary>
    /// The rule set of this match (the one the room carries, kept as the run-wide selection). The scoring and
    /// the computer player are handed it; they read no rule set of their own.
    /// </summary>
    internal static RuleSetData matchRules => GlobalData.instance.selectRuleSetData;

    protected override void Start()
    {
        rpc ??= RPCManager.instance;
        cpuManager ??= GameCpuManager.instance;
        addBlockRoom ??= LobbyRoomListViewer.AddBlockRoom;
        if (counters == null) counters = CounterEventManager.instance;
        else RegisterScope(SceneObject, counters);
        _started = true;
        // The back key closes the leave confirmation and the in-match menu, and in the room before a match asks to
        // leave it, as their buttons do.
        MenuScreenLayout.BackKeyPresses(this, () => new[] { leaveConfirmDialog?.cancelButton, menuDialog2?.backButton, readyConfirmManager?.leaveButton });
        StartState(State.INIT);
    }

    // ---------------------------------------------------------------- states

    /// <summary>The only way to change state: stores the next state and starts its routine.</summary>
    public void ChangeState(State nextState)
    {
        var old = state;
        state = nextState;
        if (EngineBuild.IsDebugBuild) DebugProgressInfo.instance.AppendLine("[ChangeState] " + old + " -> " + nextState, false);
        if (_started) StartState(old);
    }

    /// <summary>Disarms the hold timer, stops the per-frame work and starts the new state's routine.</summary>
    public void StartState(State prevState)
    {
        stateHoldErrorTimeChecker.Set(0f);
        _holdArmed = false;
        canUpdateFlg = false;
        var routine = state switch
        {
            State.INIT => StartInit(),
            State.CONNECT_IN_ROOM => StartConnectInRoom(),
            State.CHECK_STATE => StartCheckState(),
            State.READY => StartReady(),
            State.READY_OK => StartReadyOk(),
            State.SET_DATA => StartSetData(),
            State.CONNECT_GAME_START => StartConnectGameStart(),
            State.VIEW_PARENT => StartViewParent(),
            State.DEAL => StartDeal(),
            State.MY_TURN => StartMyTurn(prevState),
            State.ENEMY_TURN => StartEnemyTurn(prevState),
            State.GAME_RESULT => StartGameResult(),
            State.RETRY => StartRetry(),
            State.CONNECT_GAME_END => StartConnectGameEnd(),
            State.GAME_END => StartGameEnd(),
            State.IN_NEW_ROOM => StartInNewRoom(),
            State.CONNECT_PHOTON_LOBBY => StartJoinPhotonLobby(),
            State.CONNECT_PHOTON_ROOM => StartJoinPhotonRoom(roundDataManager.roundType, 0, 0f),
            State.CONNECT_PHOTON_REMATCH_ROOM => StartRematchPhotonRoom(),
            State.VIEW_MESSAGE => StartViewMessage(),
            State.LEAVE_GAME => StartLeaveGame(),
            State.ERROR_COMMON => StartErrorCommon(),
            State.CONNECT_ERROR_COMMON => StartConnectErrorCommon(),
            State.CONNECT_ERROR_VERSION_UP => StartConnectErrorVersionUp(),
            State.CONNECT_ERROR_MAINTENANCE => StartConnectErrorMaintenance(),
            State.CONNECT_ERROR_BAN => StartConnectErrorBan(),
            _ => null,
        };
        if (routine != null) StartRoutine(routine);
    }

    /// <summary>Arms the state-hold timer of the current state.</summary>
    private void ArmHoldTimer(float seconds)
    {
        stateHoldErrorTimeChecker.Set(seconds);
        _holdArmed = true;
    }

    // ---------------------------------------------------------------- the frame

    protected override void Update()
    {
        if (!_started) return;
        if (state != State.LEAVE_GAME)
        {
            if (errorDCDialog != null && errorDCDialog.showFlg) return;
            if (pcm.errorDisconnectFlg)
            {
                fadeObj?.SetStateHitOnly(0.1f, 0f);
                if (errorDCDialog != null)
                {
                    StartRoutine(errorDCDialog.Show("GameScene state:" + state + " ReceiveDataList cnt:" + pgm.queueReceiveData.Count));
                }
                return;
            }
            if (state == State.ERROR_COMMON) return;
            if (MyBugReporterManager.instance.ExistErrorLogSince(_errorLogMark))
            {
                ChangeState(State.ERROR_COMMON);
                return;
            }
        }
        if (!canUpdateFlg) return;

        var receiveList = pgm.GetReceiveDataList(false);
        var removeList = new List<PhotonGameManager.ReceiveData>();
        UpdateBeforCommon(receiveList, removeList);
        switch (state)
        {
            case State.CHECK_STATE: UpdateCheckState(receiveList, removeList); break;
            case State.READY:
            case State.READY_OK: UpdateReady(receiveList, removeList); break;
            case State.SET_DATA: UpdateSetData(receiveList, removeList); break;
            case State.MY_TURN: UpdateMyTurn(receiveList, removeList); break;
            case State.ENEMY_TURN: UpdateEnemyTurn(receiveList, removeList); break;
            case State.GAME_RESULT: UpdateGameResult(); break;
            case State.GAME_END: UpdateGameEnd(); break;
        }
        UpdateAfterCommon(receiveList, removeList);
    }

    /// <summary>The roster steps, then the stamps of the frame (at most three shown per sender per turn).</summary>
    private void UpdateBeforCommon(List<PhotonGameManager.ReceiveData> receiveList, List<PhotonGameManager.ReceiveData> removeList)
    {
        EntoryPlayerList();
        SelectPlayer();
        CheckPlayerReady();
        if (!canUpdateFlg) return;

        var lastStamp = new Dictionary<string, StampData.StampType>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var data in receiveList)
        {
            if (data.key != PhotonGameManager.ReceiveDataKey.PUSH_STAMP) continue;
            removeList.Add(data);
            if (!TryReadStamp(data.data as string, out var userId, out var stampType)) continue;
            if (!lastStamp.ContainsKey(userId)) order.Add(userId);
            lastStamp[userId] = stampType;
        }
        foreach (var userId in order)
        {
            var shown = dicStampTurnNum.GetValueOrDefault(userId);
            if (shown > 2) continue;
            dicStampTurnNum[userId] = shown + 1;
            ViewStamp(userId, lastStamp[userId], false);
        }
    }

    /// <summary>Reads a queued stamp (user id, stamp type); false for a damaged entry or a type that is not a stamp.</summary>
    internal static bool TryReadStamp(string? text, out string userId, out StampData.StampType stampType)
    {
        var id = string.Empty;
        var type = StampData.StampType.GOOD;
        var ok = MatchData.TryRead(text, r =>
        {
            id = r.ReadString();
            var value = r.ReadInt32();
            if (!Enum.IsDefined((StampData.StampType)value)) return false;
            type = (StampData.StampType)value;
            return true;
        });
        userId = ok ? id : string.Empty;
        stampType = type;
        return ok && userId.Length > 0;
    }

    // ---------------------------------------------------------------- counters

    /// <summary>Runs, in list order, the step of every kind that has fired, clearing its counter first.</summary>
    public void CanCounterEvent(IReadOnlyList<CounterEventType> list)
    {
        foreach (var type in list)
        {
            if (!Counters.CanEvent(type)) continue;
            Counters.ClearCounter(type);
            switch (type)
            {
                case CounterEventType.GAME_START_DEAL: dealFlg = true; break;
                case CounterEventType.GAME_START_OPEN_DECK: StartOpenDeck(); break;
                case CounterEventType.GAME_END_OPEN_DECK: EndOpenDeck(); break;
                case CounterEventType.GAME_GET_FIELD_GET_CARD: GetFieldGetCard(); break;
                case CounterEventType.GAME_CHECK_WINNING_HAND: CheckWinningHand(); break;
            }
        }
    }

    /// <summary>The number of rounds of the live controller's game; 0 outside the match scene.</summary>
    public static int GetRoundMax() => instance?.roundDataManager.GetRoundMax() ?? 0;

    /// <summary>Fades the scene cover to the alpha over the time, then waits that time; ends at once without a cover.</summary>
    public static IEnumerator Fade(float alpha, float time)
    {
        if (nguiAllFade == null || nguiAllFade.IsBeingDestroyed) yield break;
        nguiAllFade.Fade(alpha, time, 0f);
        yield return new WaitSeconds(time);
    }

    /// <summary>The engine's frame rate for the table: 60 while something moves, 30 while a choice is awaited.</summary>
    private static void SetFrameRate(int rate) => EngineApp.TargetFrameRate = rate;

    // ---------------------------------------------------------------- seats seen from here

    internal GamePlayerData? myPlayerData => pgm.myPlayerData;

    /// <summary>The local member holds a seat.</summary>
    internal bool IsSeated => myPlayerData?.isPlayer() == true;

    /// <summary>The local member holds seat 1.</summary>
    internal bool IsSeat1 => IsSeated && myPlayerData!.userId == pgm.player1UserId;

    internal bool IsMaster => pcm.client.IsMasterClient;

    /// <summary>The user id of the side: a seat-1 player sees itself as MY; everyone else sees seat 2 as MY.</summary>
    internal string SideUserId(PlayerType side)
    {
        var seat1 = IsSeat1;
        return side == PlayerType.MY ? (seat1 ? pgm.player1UserId : pgm.player2UserId) : (seat1 ? pgm.player2UserId : pgm.player1UserId);
    }

    internal static PlayerType Other(PlayerType side) => side == PlayerType.MY ? PlayerType.ENEMY : PlayerType.MY;
}
