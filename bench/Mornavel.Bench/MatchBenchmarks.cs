/*
 * Plays matches by stepping a headless host frame by frame. LonePlayer builds the room and the
 * controller up to READY. WholeComputerMatch then alternates Act and Step until the match has
 * ended, with a new host for each call, while OneFrameWhileATurnWaits steps a single host that
 * SetupWaiting has brought to a waiting turn, and makes no move. LonePlayer sets static state such
 * as the HTTP transport, the server address, the random seed and GlobalData, so matches must be
 * set up one at a time.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Host;
using Mornavel.Engine.Net;
using Mornavel.Engine.Realtime;
using Mornavel.Engine.Scene;
using Mornavel.Match;
using Mornavel.Match.Controller;
using Mornavel.MatchDialogs;
using Mornavel.Realtime;
using Mornavel.Rules;
using Mornavel.Ui;
using State = Mornavel.Match.Controller.GameController.State;
using TurnState = Mornavel.Match.Controller.GameController.TurnState;

namespace Mornavel.Bench;

/// <summary>
/// The match controller headless: a whole one-round match against the computer through the real controller, the
/// in-process room service and a game-server stand-in (one match per invocation), and the controller's cost of one
/// frame while a turn waits for the local player's choice.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 5, invocationCount: 4)]
public class MatchBenchmarks
{
    /// <summary>
    /// Has no behaviour of its own; it exists so that RunRoutine has a component to start
    /// coroutines on.
    /// </summary>
    private sealed class Runner : Component { }

    private sealed class OkServer : IHttpTransport
    {
        /// <summary>
        /// The transfer is completed before it is returned, so no request waits on a network. Read
        /// as a little-endian 16-bit number, the two bytes give 200.
        /// </summary>
        public HttpTransfer Send(HttpFormRequest request)
        {
            var t = new HttpTransfer(request);
            t.Complete(200, new byte[] { 200, 0 });
            return t;
        }
    }

    private HeadlessHost? _host;
    private GameController? _waiting;
    private int _seed;

    /// <summary>
    /// Steps the host until the coroutine is done. The connection result passed to the callback is
    /// dropped, so a failed connection is not reported here.
    /// </summary>
    private static void RunRoutine(HeadlessHost host, Runner runner, Func<Action<PhotonConnectManager.ConnectResultType>, IEnumerator> start)
    {
        var routine = runner.StartRoutine(start(_ => { }));
        host.RunUntil(() => routine.IsDone, 600);
    }

    /// <summary>A lone player in a fresh room with its controller waiting in READY.</summary>
    private static (HeadlessHost host, GameController c) LonePlayer(int seed)
    {
        var host = new HeadlessHost(60);
        EngineHttp.Transport = new OkServer();
        ServerAddressSettings.DevelopmentUrlOverride = "http://127.0.0.1:9/";
        EngineRandom.Seed(seed);
        GlobalData.instance.gameMode = AppConstants.GameMode.ONLINE;
        GlobalData.instance.gameRoundType = Constants.RoundType.ROUND_3;
        var service = new InProcessRoomService();
        var runner = new SceneObject("runner").AddComponent<Runner>();
        var rpc = RPCManager.CreateAdditional("RPC", service.CreateClient("100"), "100", "U100");
        rpc.pgm.profileFetchEnabled = false;
        // Each step runs to its end before the next begins, so the room is requested only after
        // the lobby routine has finished.
        RunRoutine(host, runner, f => rpc.pcm.ConnectLobby("L", f));
        var props = PhotonGameManager.CreateCustomRoomProperties(Constants.RoundType.ROUND_3);
        RunRoutine(host, runner, f => rpc.pcm.CreateRoom(null, PhotonConnectManager.CreateRoomOption(props, 2), f));
        var root = new SceneObject("Game");
        var c = root.AddComponent<GameController>();
        // These fields are filled before the host steps again, so the controller's first frame
        // already finds them.
        c.rpc = rpc;
        c.cameras = SceneCameras.Create();
        c.counters = new CounterEventManager();
        c.progressData = new GameProgressDataManager();
        c.cpuManager = new GameCpuManager();
        // Each call takes the next seed, so seed 99 gives generators seeded 99, 100, 101 and so
        // on: shuffles differ within a match but repeat for the same starting seed.
        var shuffle = seed;
        c.shuffleRandom = () => new Random(shuffle++);
        host.RunUntil(() => c.state == State.READY && c.canUpdateFlg, 3000);
        return (host, c);
    }

    /// <summary>The local side's moves through the controller's own gesture operations; stops at the first offer.</summary>
    private static void Act(GameController c)
    {
        // Outside a local turn that accepts input this does nothing, so it can be called on every
        // frame.
        if (!c.canUpdateFlg || c.state != State.MY_TURN) return;
        if (c.koikoiDialog.SceneObject.ActiveSelf && c.koikoiDialog.viewType == KoiKoiDialog.Type.SELF_KOIKOI)
        {
            c.onAgariButton();
            return;
        }
        // The pattern also rejects a null or empty hand. The first card is selected and then taken
        // out, with the same card passed for both arguments.
        if (c.turnState == TurnState.HAND_CARD_SELECT && c.dicHandViewer[PlayerType.MY].cards is { Count: > 0 } hand)
        {
            c.OnInputEventSelectHandCard(hand[0]);
            c.OnInputEventTakeOutCard(hand[0], hand[0], GameController.TakeOutType.TAKEOUT_TYPE_SELECT);
        }
        else if (c.turnState == TurnState.DECK_CARD_SELECT && c.deckCardViewer.GetOpenCard() is { } open)
        {
            c.OnInputEventTakeOutCard(open, open, GameController.TakeOutType.TAKEOUT_TYPE_SELECT);
        }
    }

    [Benchmark(Description = "whole computer match (set-up, ready, one round, game end)")]
    public int WholeComputerMatch()
    {
        // Incrementing first gives seeds 1, 2, 3 and so on, so successive invocations play
        // different matches in a repeatable order.
        var (host, c) = LonePlayer(++_seed);
        using (host)
        {
            c.readyConfirmManager.readyButton.OnButtonClick(c.readyConfirmManager.readyButton.SceneObject);
            var frames = 0;
            var ended = false;
            for (; frames < 60_000; frames++)
            {
                // READY is also the state the match starts from, so it counts as the finish only
                // once GAME_END has been seen. The frame cap stops a match that never gets there.
                if (c.state == State.GAME_END) ended = true;
                if (ended && c.state is State.CHECK_STATE or State.READY) break;
                Act(c);
                host.Step();
            }
            return frames;
        }
    }

    [GlobalSetup(Target = nameof(OneFrameWhileATurnWaits))]
    public void SetupWaiting()
    {
        var (host, c) = LonePlayer(99);
        _host = host;
        _waiting = c;
        c.readyConfirmManager.readyButton.OnButtonClick(c.readyConfirmManager.readyButton.SceneObject);
        // The && terms bind before ||, so the wait ends either at a local hand-card choice or at
        // GAME_RESULT, should the round finish first.
        host.RunUntil(() => c.state == State.MY_TURN && c.canUpdateFlg && c.turnState == TurnState.HAND_CARD_SELECT
            || c.state == State.GAME_RESULT, 20_000);
    }

    [GlobalCleanup(Target = nameof(OneFrameWhileATurnWaits))]
    public void CleanupWaiting() => _host?.Dispose();

    /// <summary>
    /// OperationsPerInvoke must equal the loop count, because the measured time is divided by it: 5
    /// ms for the 100 steps is reported as 50 µs per frame. The host is not reset between
    /// invocations.
    /// </summary>
    [Benchmark(Description = "one frame of the table while a turn waits for the local player", OperationsPerInvoke = 100)]
    public void OneFrameWhileATurnWaits()
    {
        for (var i = 0; i < 100; i++) _host!.Step();
    }
}
