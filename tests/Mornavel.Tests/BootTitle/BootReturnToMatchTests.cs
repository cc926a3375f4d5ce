using Mornavel.Engine;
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
        Run(master.pcm.ConnectLobby(Constants.PHOTON_LOBBY_NAME[Constants.GameMode.ONLINE], null), () => master.pcm.state == PhotonConnectManager.State.IN_LOBBY);
        var props = PhotonGameManager.CreateCustomRoomProperties(Constants.RoundType.ROUND_3);
        PhotonGameManager.SetRule(props, GlobalData.instance.selectRuleSetData.GetRoomRuleData());
        Run(master.pcm.CreateRoom(null, PhotonConnectManager.CreateRoomOption(props, PhotonGameManager.RANDAM_MUTCHI_MAX_PLAYER_NUM), null),
            () => master.pcm.state == PhotonConnectManager.State.IN_ROOM);
        MatchFixture.PublishState(master, GamePlayerData.State.PLAYER1);
        master.pgm._player1UserId = MasterId;
        master.pgm._player2UserId = seatsTheUser ? "1001" : "2002";
        var save = GameBattleSaveData.instance;
        save.lastInRoomName = master.pcm.client.CurrentRoom!.Name;
        save.lastGameMode = Constants.GameMode.ONLINE;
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
        Server.On(P_BOOT, Answer.Success().Section(5, InRoom(11, state)).ToArray());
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
}
