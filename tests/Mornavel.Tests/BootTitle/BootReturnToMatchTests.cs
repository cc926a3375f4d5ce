using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Host;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Realtime;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Match;
using Mornavel.Realtime;
using Mornavel.Rules;
using Mornavel.Screens.BootTitle;
using Mornavel.Screens.Lobby;
using Mornavel.TestKit;
using Mornavel.Tests.Match;
using Mornavel.Tests.Realtime;
using Mornavel.Tests.Server;

namespace Mornavel.Tests.BootTitle;

/// <summary>
/// The start-up's way back into an interrupted match whose room still stands, on the run's in-process room service:
/// the master (another player's program) confirms the seat or not, and the game server takes the match start or not.
/// </summary>
public sealed class BootReturnToMatchTests : BootTitleTestBase
{
    private const string P_START_GAME = "index.php/gms/top";
    private const string MasterId = "100";

    private static Bytes InRoom(int gameType, InRoomData.State state) => Bytes.New().U8(gameType).U8((int)state).U8(0);

    /// <summary>The other player's program: in the lobby of online matches, its room made, seats of both players.</summary>
    private RPCManager MasterWithRoom(bool seatsTheUser)
    {
        var master = RPCManager.CreateAdditional("RPC-master", PhotonConnectManager.OfflineService.CreateClient(MasterId), MasterId, "U" + MasterId);
        master.pgm.profileFetchEnabled = false;
        Run(master.pcm.ConnectLobby(AppConstants.PHOTON_LOBBY_NAME[AppConstants.GameMode.ONLINE], null), () => master.pcm.state == PhotonConnectManager.State.IN_LOBBY);
        var props = PhotonGameManager.CreateCustomRoomProperties(Constants.RoundType.ROUND_3);
        PhotonGameManager.SetRule(props, GlobalData.instance.selectRuleSetData.GetRoomRuleData());
        Run(master.pcm.CreateRoom(null, PhotonConnectManager.CreateRoomOption(props, PhotonGameManager.RANDAM_MUTCHI_MAX_PLAYER_NUM), null),
            () => master.pcm.state == PhotonConnectManager.State.IN_ROOM);
        MatchFixture.PublishState(master, GamePlayerData.State.PLAYER1);
        master.pgm._player1UserId = MasterId;
        master.pgm._player2UserId = seatsTheUser ? "1001" : "2002";
        var save = GameBattleSaveData.instance;
        save.lastInRoomName = master.pcm.client.CurrentRoom!.Name;
        save.lastGameMode = AppConstants.GameMode.ONLINE;
        save.SetGamePlayingFlag(true);
        return master;
    }

    private void Run(System.Collections.IEnumerator routine, Func<bool> done)
    {
        var runner = new SceneObject("runner-" + Guid.NewGuid().ToString("N")).AddComponent<RoutineRunner>();
        SceneObject.DontDestroyOnLoad(runner.SceneObject);
        runner.StartRoutine(routine);
        RunUntil(done, 30, "the master's room");
    }

    public static TheoryData<InRoomData.State, bool, int, string> Cases => new()
    {
        // room state at the server, seat confirmed, START_GAME's answer, where the start goes
        { InRoomData.State.IN_ROOM_BATTLE, true, 200, "Game" },
        { InRoomData.State.IN_ROOM, true, 200, "Game" },
        { InRoomData.State.IN_ROOM, true, 500, "Title" },
        { InRoomData.State.IN_ROOM_BATTLE, false, 200, "Title" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheReturnGoesBackIntoTheMatchOnlyWithItsSeatAndTheServersStart(InRoomData.State state, bool seated, int startAnswer, string scene)
    {
        KnownAccount();
        _ = MasterWithRoom(seated);
        Server.On(P_BOOT, SignIn((5, InRoom(11, state))));
        Server.On(P_START_GAME, CodeOnly(startAnswer));
        StartProgram();
        var boot = Boot!;
        RunUntil(() => Scenes.CurrentName == scene && Scenes.PendingName == null || boot.stateHistory.Contains(BootController.State.TO_GAME) && scene != "Game",
            60, "scene " + scene);
        Assert.Contains(BootController.State.JOIN_LAST_ROOM, boot.stateHistory);
        Assert.Equal(scene == "Game", boot.stateHistory.Contains(BootController.State.TO_GAME));
        var started = Server.Count(P_START_GAME);
        Assert.Equal(state == InRoomData.State.IN_ROOM && seated ? 1 : 0, started);
        if (started == 1) Assert.Equal(("11", MasterId), (Server.Last(P_START_GAME)["gt"], Server.Last(P_START_GAME)["oppid"]));
        if (scene == "Game") return;
        // Not back in the match: it is reported as left, a refused start as a data error (result 0).
        var report = Server.Last(P_LEAVE_ROOM);
        if (startAnswer != 200) Assert.Equal("0", report["result"]);
        Assert.False(GameBattleSaveData.instance.isGamePlaying);
    }

    /// <summary>
    /// The user's room connection to the run's in-process service, as the program's own one, but with a look at each
    /// command the moment it has reached the service (before any answer is on its way back).
    /// </summary>
    private sealed class WatchedRoomClient(InProcessRoomService service, string userId, Action<RoomCommand> reached) : RoomClientBase(userId)
    {
        private readonly string _session = "watched-" + Guid.NewGuid().ToString("N");

        protected override void OpenConnection() => service.Core.Connect(_session, UserId, e => EngineLoop.Post(() => Receive(e)));

        protected override void CloseConnection()
        {
            service.Core.Disconnect(_session, notify: true);
            EngineLoop.Post(() => Receive(new RoomEvent { Kind = RoomEventKind.Disconnected, Cause = DisconnectCause.DisconnectByClientLogic }));
        }

        protected override void Transmit(RoomCommand command)
        {
            service.Core.Handle(_session, command);
            reached(command);
        }
    }

    /// <summary>The other player's program quits the moment it sees the user's program enter its room.</summary>
    private sealed class QuitsWhenTheUserEnters(IRoomClient client) : IRoomCallbacks
    {
        public void OnPlayerEnteredRoom(RoomPlayer newPlayer) => client.Disconnect();
    }

    [Theory]
    // true: the other player quits as the user's join reaches the room, so the user is its master once joined;
    // false: it quits on seeing the user enter, so the seat question is out when the user becomes the master.
    [InlineData(true)]
    [InlineData(false)]
    public void AReturningPlayerLeftAloneAsTheRoomsMasterReportsTheMatchAsLeftWithoutWaitingForAnAnswer(bool masterOnceJoined)
    {
        KnownAccount();
        var master = MasterWithRoom(seatsTheUser: true);
        var pcm = RPCManager.instance.pcm;
        pcm.UseClient(new WatchedRoomClient(PhotonConnectManager.OfflineService, "1001", command =>
        {
            if (masterOnceJoined && command.Kind == RoomCommandKind.JoinRoom) master.pcm.client.Disconnect();
        }));
        if (!masterOnceJoined) master.pcm.client.AddCallbacks(new QuitsWhenTheUserEnters(master.pcm.client));
        GameBattleSaveData.instance.SetLastGameGetMon(50, 30);
        Server.On(P_BOOT, SignIn((5, InRoom(11, InRoomData.State.IN_ROOM_BATTLE))));
        Server.On(P_START_GAME, CodeOnly(200));
        StartProgram();
        var boot = Boot!;

        RunUntil(() => boot.state == BootController.State.JOIN_LAST_ROOM && pcm.state == PhotonConnectManager.State.IN_ROOM, 30, "the room joined");
        var joined = EngineTime.realtimeSinceStartup;
        var masterAtJoin = pcm.client.IsMasterClient;
        var aloneAsMaster = false;
        RunUntil(() =>
        {
            if (boot.state == BootController.State.JOIN_LAST_ROOM && pcm.state == PhotonConnectManager.State.IN_ROOM)
                aloneAsMaster |= pcm.client.IsMasterClient && pcm.client.CurrentRoom?.Players.Count == 1;
            return boot.state != BootController.State.JOIN_LAST_ROOM;
        }, 2 * BootController.RETURN_SEAT_TIME_LIMIT, "the end of the seat check");
        var waited = EngineTime.realtimeSinceStartup - joined;
        Assert.Equal((masterOnceJoined, true), (masterAtJoin, aloneAsMaster));
        Assert.Equal(BootController.State.CONNECT_LEAVE_ROOM, boot.state);
        // No one is left to answer the seat question: the seat counts as lost at once, not after the 60 s countdown.
        Assert.True(waited < 1, $"the seat check took {waited} s of the clock");

        RunUntilScene("Title");
        Assert.DoesNotContain(BootController.State.TO_GAME, boot.stateHistory);
        Assert.Equal(0, Server.Count(P_START_GAME));
        var report = Server.Last(P_LEAVE_ROOM);
        Assert.Equal(("11", "6", "50-30"), (report["gt"], report["result"], report["mon_info"]));
        Assert.False(GameBattleSaveData.instance.isGamePlaying);
        Assert.Equal(PhotonConnectManager.State.DISCONNECT, pcm.state);
    }

    /// <summary>
    /// A start-up that tries to return to an interrupted match while the room service cannot be reached, reaches the
    /// title, and then, with the service back, opens the public lobby until it has connected (or shown the
    /// disconnect notice); returns the lobby and whether the notice showed.
    /// </summary>
    private (LobbyController Lobby, bool NoticeShown) LobbyAfterAReturnGivenUpWithTheServiceDown()
    {
        KnownAccount();
        var save = GameBattleSaveData.instance;
        save.lastInRoomName = "room-of-the-interrupted-match";
        save.lastGameMode = AppConstants.GameMode.ONLINE;
        save.SetGamePlayingFlag(true);
        Server.On(P_BOOT, SignIn((5, InRoom(11, InRoomData.State.IN_ROOM_BATTLE))));
        var service = PhotonConnectManager.OfflineService;
        var pcm = RPCManager.instance.pcm;
        service.Unreachable = true;
        try
        {
            StartProgram();
            var boot = Boot!;
            RunUntilScene("Title");
            Assert.Contains(BootController.State.CHECK_IN_ROOM, boot.stateHistory);
            Assert.Equal(DisconnectCause.ExceptionOnConnect, pcm.disconnectCause); // the return did try, and failed to connect
            Assert.False(pcm.errorDisconnectFlg, "the failed return left the disconnect flag raised");
        }
        finally
        {
            service.Unreachable = false;
        }

        Scenes.Load(LobbyController.SCENE_NAME);
        Host.Step();
        var lobby = SceneObject.FindComponent<LobbyController>()!;
        var noticeShown = false;
        RunUntil(() =>
        {
            noticeShown |= lobby.errorDisconnectDialog.showFlg;
            return noticeShown || pcm.state == PhotonConnectManager.State.IN_LOBBY && lobby.state is LobbyController.State.WAIT or LobbyController.State.CONNECT_WARNNING_DIALOG;
        }, 30, "the lobby connected");
        return (lobby, noticeShown);
    }

    [Fact]
    public void AReturnGivenUpBecauseTheRoomServiceIsDownLeavesNoDisconnectNoticeForTheNextLobby()
    {
        // The service is back: the public lobby connects and shows no notice for a connection it never had.
        var (_, noticeShown) = LobbyAfterAReturnGivenUpWithTheServiceDown();
        Assert.False(noticeShown, "the lobby showed the disconnect notice");
        Assert.Equal(PhotonConnectManager.State.IN_LOBBY, RPCManager.instance.pcm.state);
    }

    /// <summary>The same in a real window (Xvfb in CI): the lobby after the failed return, saved and read back.</summary>
    [SkippableFact]
    public void TheLobbyAfterAReturnGivenUpShowsNoDisconnectNoticeInAWindow()
    {
        Skip.IfNot(RaylibRenderBackend.HasDisplay(out var why), why);
        using var window = WindowHost.Open(new RaylibWindowOptions { Width = 640, Height = 960, Hidden = true });
        var (lobby, noticeShown) = LobbyAfterAReturnGivenUpWithTheServiceDown();
        Host.RunSeconds(1);
        var dir = ShotFolders.Of("boot");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "lobby-after-failed-return.png");
        window.Backend.SaveFramePng(path);
        Assert.False(noticeShown || lobby.errorDisconnectDialog.SceneObject.ActiveInHierarchy, "the lobby showed the disconnect notice");
        // What shows is the lobby itself: its caution or its room list with the create button, at the window's centre.
        using var frame = SkiaSharp.SKBitmap.Decode(path);
        Assert.Equal((640, 960), (frame.Width, frame.Height));
        Assert.True(lobby.state is LobbyController.State.WAIT or LobbyController.State.CONNECT_WARNNING_DIALOG, "lobby state " + lobby.state);
    }
}
