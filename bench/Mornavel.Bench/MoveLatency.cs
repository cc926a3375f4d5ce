using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.SignalR.Client;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Host;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Net;
using Mornavel.Engine.Realtime;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Storage;
using Mornavel.Match;
using Mornavel.Match.Controller;
using Mornavel.MatchDialogs;
using Mornavel.Realtime;
using Mornavel.Rules;
using Mornavel.Server.Data;
using Mornavel.Server.Game;
using Mornavel.Server.Hosting;
using Mornavel.Ui;
using State = Mornavel.Match.Controller.GameController.State;
using TurnState = Mornavel.Match.Controller.GameController.TurnState;

namespace Mornavel.Bench;

/// <summary>
/// A bounded loopback run (<c>--move-latency [moves] [gap-ms]</c>, 200 moves 400 ms apart by default): two players'
/// match controllers, each on its own SignalR connection to the local server's room hub, play 12-month matches
/// (always calling koi-koi, so every month runs to its last card). Between moves the frames are stepped back to back
/// (the animations are not what is measured); each hand move is played at a match's pace: both tables wait the gap
/// in real time with frames at 60 per second, then the move is played and frames go on at 60 per second until the
/// other table has it. Right after each move, in the same run, a raw call of the same size goes between two raw
/// connections through the same hub, as far apart. Measured for every move: the game's own play up to the room
/// client taking the call; from there to the event reaching the other client's connection, beside the raw call's
/// one way; the receiving room client's work on the frame thread, from its callback's turn to the game's queue
/// holding the move; and, apart, the wait for that turn (the frame loop's). The program's own room layer adds the
/// send side's difference to the raw call plus the receiving work. Prints p50, p99 and the mean of each.
/// </summary>
public static class MoveLatency
{
    public const string Switch = "--move-latency";

    private sealed class OkServer : IHttpTransport
    {
        public HttpTransfer Send(HttpFormRequest request)
        {
            var t = new HttpTransfer(request);
            t.Complete(200, new byte[] { 200, 0 });
            return t;
        }
    }

    private sealed class Runner : Component { }

    /// <summary>What one run collects, in ms.</summary>
    private sealed class Samples
    {
        public readonly List<double> GameToRoomLayer = new();
        public readonly List<double> ToOtherClient = new();
        public readonly List<double> Raw = new();
        public readonly List<double> FrameWork = new();
        public readonly List<double> FrameWait = new();
        public readonly List<double> ToOtherGame = new();
        public int Count => ToOtherClient.Count;
    }

    public static void Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task RunAsync(string[] args)
    {
        var moves = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
        var gapMs = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 400;
        await using var server = await GameServer.StartForTestsAsync();
        var accounts = 0;
        (string Id, string Rc) Account(string name)
        {
            var rc = "bench-" + name + "-" + Guid.NewGuid().ToString("N");
            using var db = server.Store.NewContext();
            var account = new Account { RestoreHash = GameRequest.Hash(rc), Name = name, FriendCode = (800000000 + ++accounts).ToString(CultureInfo.InvariantCulture) };
            db.Accounts.Add(account);
            db.SaveChanges();
            return (account.Id.ToString(CultureInfo.InvariantCulture), rc);
        }

        var raw = await RawPair.OpenAsync(server.RoomUrl, Account);
        var samples = new Samples();
        var watch = Stopwatch.StartNew();
        var matches = 0;
        while (samples.Count < moves && watch.Elapsed < TimeSpan.FromMinutes(15))
        {
            matches++;
            PlayMatch(server.RoomUrl, Account, matches, samples, raw, moves, gapMs);
        }
        await raw.DisposeAsync();
        Console.WriteLine($"--- {samples.Count} hand moves in {matches} matches, {gapMs} ms apart, frames at 60 per second; {Environment.ProcessorCount} processors, load average {File.ReadAllText("/proc/loadavg").Trim()} ---");
        Report("the game's own play, from the gesture to the room client taking the call", samples.GameToRoomLayer);
        var toClient = Report("move from the room client taking it to the other client's connection", samples.ToOtherClient);
        var rawOneWay = Report("raw call of the same size through the same hub (one way)", samples.Raw);
        var work = Report("receiving room client's work on the frame thread, up to the game's queue holding the move", samples.FrameWork);
        Report("wait for the receiving frame's callbacks (the frame loop's, apart)", samples.FrameWait);
        Report("move from the gesture to the other game's queue (all of it)", samples.ToOtherGame);
        Console.WriteLine($"room layer's own time: send side {toClient.P50 - rawOneWay.P50:F3} ms p50, {toClient.P99 - rawOneWay.P99:F3} ms p99 beyond the raw call;"
            + $" with the receiving frame's work {toClient.P50 - rawOneWay.P50 + work.P50:F3} ms p50, {toClient.P99 - rawOneWay.P99 + work.P99:F3} ms p99");
    }

    private static (double P50, double P99) Report(string what, List<double> times)
    {
        var all = times.OrderBy(t => t).ToList();
        if (all.Count == 0)
        {
            Console.WriteLine(what + ": no samples");
            return (double.NaN, double.NaN);
        }
        var p50 = all[all.Count / 2];
        var p99 = all[Math.Min(all.Count - 1, (int)(all.Count * 0.99))];
        Console.WriteLine($"{what}: p50 {p50:F3} ms   p99 {p99:F3} ms   mean {all.Average():F3} ms   max {all[^1]:F3} ms");
        return (p50, p99);
    }

    /// <summary>A hand move as the client sends it: transaction id, round, turn, card, target.</summary>
    private static RoomCommand MovePayload() => new()
    {
        Kind = RoomCommandKind.Call,
        Name = "OnReceiveRPCTakeOutHandCard",
        Actor = (int)RoomCallTarget.Others,
        Args = WireValue.FromArgs(new object?[] { "ABCDEFGHIJ", 3, 7, 1101, 1102 }),
    };

    // ------------------------------------------------------------------ the match

    /// <summary>The bench's own listener on the receiving client, after the game's: when the room layer hands a hand move over.</summary>
    private sealed class Delivery : IRoomCallbacks
    {
        public readonly Dictionary<int, (long At, long FrameStart)> Delivered = new();
        public readonly Dictionary<int, long> Taking = new();
        public long FrameStart;

        public void OnCall(string methodName, object?[] args, int senderActorNumber)
        {
            if (methodName == nameof(PhotonGameManager.OnReceiveRPCTakeOutHandCard) && args is [_, _, _, int card, _]) Delivered[card] = (Stopwatch.GetTimestamp(), FrameStart);
        }
    }

    private static bool IsMove(string? method, List<WireValue>? args, out int card)
    {
        card = args is { Count: 5 } m ? (int)m[3].I : -1;
        return method == nameof(PhotonGameManager.OnReceiveRPCTakeOutHandCard) && card >= 0;
    }

    private static void PlayMatch(string roomUrl, Func<string, (string Id, string Rc)> account, int seed, Samples samples, RawPair raw, int moves, int gapMs)
    {
        Prefs.Store = new MemoryKeyValueStore();
        GlobalData.ResetInstance();
        GameBattleSaveData.ResetInstance();
        GameCpuManager.ResetInstance();
        CounterEventManager.DestroyInstance();
        using var host = new HeadlessHost(60);
        GameServices.Wire();
        EngineHttp.Transport = new OkServer();
        ServerAddressSettings.DevelopmentUrlOverride = "http://127.0.0.1:9/";
        EngineRandom.Seed(seed);
        GlobalData.instance.gameMode = AppConstants.GameMode.ONLINE;
        GlobalData.instance.gameRoundType = Constants.RoundType.ROUND_12;
        foreach (var name in new[] { TransitonController.SCENE_NAME, "Result", "Lobby", "FriendLobby", "Title", "Boot" }) Scenes.Register(name, () => { });
        var runner = new SceneObject("runner").AddComponent<Runner>();
        SceneObject.DontDestroyOnLoad(runner.SceneObject);

        var arrivals = new System.Collections.Concurrent.ConcurrentDictionary<(string, int), long>();
        var handedOver = new Dictionary<int, long>();
        var deliveries = new Dictionary<string, Delivery>();
        RPCManager Client(string name)
        {
            var (id, rc) = account(name);
            var delivery = deliveries[name] = new Delivery();
            var client = new SignalRRoomClient(roomUrl, id, rc)
            {
                Transmitting = c =>
                {
                    if (IsMove(c.Name, c.Args, out var card)) handedOver[card] = Stopwatch.GetTimestamp();
                },
                Arrived = e =>
                {
                    if (e.Kind != RoomEventKind.Call || !IsMove(e.Text, e.Args, out var card)) return;
                    arrivals[(name, card)] = Stopwatch.GetTimestamp();
                    // Runs on the frame thread just before the room client takes the event (the queue keeps their order).
                    EngineLoop.Post(() => delivery.Taking[card] = Stopwatch.GetTimestamp());
                },
            };
            var rpc = RPCManager.CreateAdditional("RPC-" + id, client, id, name);
            rpc.pgm.profileFetchEnabled = false;
            RunRoom(host, runner, f => rpc.pcm.ConnectLobby("L", f));
            client.AddCallbacks(delivery);
            return rpc;
        }

        var ha = Client("A");
        var hb = Client("B");
        var props = PhotonGameManager.CreateCustomRoomProperties(Constants.RoundType.ROUND_12);
        PhotonGameManager.SetRule(props, GlobalData.instance.selectRuleSetData.GetRoomRuleData());
        RunRoom(host, runner, f => ha.pcm.CreateRoom(null, PhotonConnectManager.CreateRoomOption(props, PhotonGameManager.RANDAM_MUTCHI_MAX_PLAYER_NUM), f));
        Until(host, () => ha.pcm.client.CurrentRoom != null);
        var room = ha.pcm.client.CurrentRoom!.Name;
        RunRoom(host, runner, f => hb.pcm.JoinRoom(room, f));
        var a = Controller(ha, "A", seed * 100);
        var b = Controller(hb, "B", seed * 100 + 50);
        Until(host, () => a.state == State.READY && b.state == State.READY && a.canUpdateFlg && b.canUpdateFlg
            && a.readyConfirmManager.isPlayer && b.readyConfirmManager.isPlayer && !a.readyConfirmManager.targetCpuFlg,
            () => $"A {a.state}, B {b.state}; " + MyBugReporterManager.instance.GetLog());
        foreach (var c in new[] { a, b }) c.readyConfirmManager.readyButton.OnButtonClick(c.readyConfirmManager.readyButton.SceneObject);

        var frameTime = TimeSpan.FromSeconds(1.0 / 60);
        var clock = Stopwatch.StartNew();
        var nextFrame = clock.Elapsed;
        // Frames in real time at 60 per second (the program's pace), each one's start noted for the receiving listeners.
        void PacedFrame()
        {
            var wait = nextFrame - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            nextFrame = (nextFrame > clock.Elapsed - frameTime ? nextFrame : clock.Elapsed) + frameTime;
            var start = Stopwatch.GetTimestamp();
            foreach (var d in deliveries.Values) d.FrameStart = start;
            host.Step();
        }

        for (var guard = 0; guard < 400_000 && samples.Count < moves; guard++)
        {
            if (a.state == State.GAME_END || b.state == State.GAME_END) break;
            foreach (var (mover, other, otherName) in new[] { (a, b, "B"), (b, a, "A") })
            {
                if (!CanPlayHand(mover, other))
                {
                    Act(mover, other);
                    continue;
                }
                // A player's pace: the tables idle for the gap before the move.
                var idleUntil = clock.Elapsed + TimeSpan.FromMilliseconds(gapMs);
                while (clock.Elapsed < idleUntil) PacedFrame();
                if (!CanPlayHand(mover, other)) continue;
                var start = Stopwatch.GetTimestamp();
                var card = Act(mover, other);
                if (card < 0) continue;
                var delivery = deliveries[otherName];
                for (var f = 0; f < 600 && !delivery.Delivered.ContainsKey(card); f++) PacedFrame();
                if (!delivery.Delivered.Remove(card, out var got) || !arrivals.TryRemove((otherName, card), out var arrived)) throw new TimeoutException("the move did not reach the other table");
                if (!handedOver.Remove(card, out var handed) || !delivery.Taking.Remove(card, out var taking)) throw new InvalidOperationException("the move was not seen going out");
                samples.GameToRoomLayer.Add(Stopwatch.GetElapsedTime(start, handed).TotalMilliseconds);
                samples.ToOtherClient.Add(Stopwatch.GetElapsedTime(handed, arrived).TotalMilliseconds);
                samples.FrameWork.Add(Stopwatch.GetElapsedTime(taking, got.At).TotalMilliseconds);
                samples.FrameWait.Add(Stopwatch.GetElapsedTime(arrived, taking).TotalMilliseconds);
                samples.ToOtherGame.Add(Stopwatch.GetElapsedTime(start, got.At).TotalMilliseconds);
                // The raw call right after, as far apart.
                Thread.Sleep(gapMs / 2);
                samples.Raw.Add(raw.OneWay());
                Thread.Sleep(gapMs / 2);
            }
            host.Step();
        }
        foreach (var h in new[] { ha, hb }) h.pcm.client.Disconnect();
    }

    private static GameController Controller(RPCManager rpc, string name, int seed)
    {
        var root = new SceneObject("Game-" + name);
        SceneObject.DontDestroyOnLoad(root);
        var cams = SceneCameras.Create();
        foreach (var obj in new[] { cams.Root, cams.TableCamera.SceneObject, cams.OverlayCamera.SceneObject }) SceneObject.DontDestroyOnLoad(obj);
        var c = root.AddComponent<GameController>();
        c.rpc = rpc;
        c.cameras = cams;
        c.counters = new CounterEventManager();
        c.progressData = new GameProgressDataManager();
        c.cpuManager = new GameCpuManager();
        c.setAdvertVisible = _ => { };
        c.isAdvertVisible = () => true;
        var shuffle = seed;
        c.shuffleRandom = () => new Random(shuffle++);
        return c;
    }

    private static bool InHandSelect(GameController c) =>
        c.canUpdateFlg && c.state is State.MY_TURN or State.ENEMY_TURN && c.turnState == TurnState.HAND_CARD_SELECT;

    /// <summary>
    /// The mover's step through its own gesture operations: a hand card once the other table waits for it too
    /// (returns its id, the move measured), the open deck card, and koi-koi at every offer; -1 when nothing measured.
    /// </summary>
    private static int Act(GameController c, GameController other)
    {
        if (!c.canUpdateFlg || c.state != State.MY_TURN) return -1;
        if (c.koikoiDialog.SceneObject.ActiveSelf && c.koikoiDialog.viewType == KoiKoiDialog.Type.SELF_KOIKOI)
        {
            c.onKoiKoiButton();
            return -1;
        }
        if (c.turnState == TurnState.HAND_CARD_SELECT && InHandSelect(other) && c.dicHandViewer[PlayerType.MY].cards is { Count: > 0 } hand)
        {
            var card = hand[0];
            c.OnInputEventSelectHandCard(card);
            c.OnInputEventTakeOutCard(card, card, GameController.TakeOutType.TAKEOUT_TYPE_SELECT);
            return card.cardIndex;
        }
        if (c.turnState == TurnState.DECK_CARD_SELECT && c.deckCardViewer.GetOpenCard() is { } open)
        {
            c.OnInputEventTakeOutCard(open, open, GameController.TakeOutType.TAKEOUT_TYPE_SELECT);
        }
        return -1;
    }

    private static void RunRoom(HeadlessHost host, Runner runner, Func<Action<PhotonConnectManager.ConnectResultType>, IEnumerator> start)
    {
        var routine = runner.StartRoutine(start(_ => { }));
        Until(host, () => routine.IsDone);
    }

    /// <summary>Steps frames in real time (the hub's answers arrive between them), at most 30 s.</summary>
    private static void Until(HeadlessHost host, Func<bool> done, Func<string>? state = null)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the match set-up did not move on" + (state == null ? "" : ": " + state()));
            host.Step();
            Thread.Sleep(1);
        }
    }

    private static bool CanPlayHand(GameController c, GameController other) =>
        c.canUpdateFlg && c.state == State.MY_TURN && !(c.koikoiDialog.SceneObject.ActiveSelf && c.koikoiDialog.viewType == KoiKoiDialog.Type.SELF_KOIKOI)
        && c.turnState == TurnState.HAND_CARD_SELECT && InHandSelect(other) && c.dicHandViewer[PlayerType.MY].cards is { Count: > 0 };

    // ------------------------------------------------------------------ the raw room hub call

    /// <summary>Two raw connections in a room of their own on the same hub; <see cref="OneWay"/> sends the move's call from one to the other.</summary>
    private sealed class RawPair : IAsyncDisposable
    {
        private readonly RoomHubLoad.Client _a;
        private readonly RoomHubLoad.Client _b;
        private readonly SemaphoreSlim _arrived = new(0);
        private readonly RoomCommand _payload = MovePayload();
        private long _arrival;

        private RawPair(RoomHubLoad.Client a, RoomHubLoad.Client b)
        {
            _a = a;
            _b = b;
            b.OnCall = _ =>
            {
                Interlocked.Exchange(ref _arrival, Stopwatch.GetTimestamp());
                _arrived.Release();
            };
        }

        public static async Task<RawPair> OpenAsync(string roomUrl, Func<string, (string Id, string Rc)> account)
        {
            var (idA, rcA) = account("RawA");
            var (idB, rcB) = account("RawB");
            var a = await RoomHubLoad.ConnectAsync(roomUrl, idA, rcA);
            var b = await RoomHubLoad.ConnectAsync(roomUrl, idB, rcB);
            await RoomHubLoad.MeetInRoomAsync(a, b, "bench");
            return new RawPair(a, b);
        }

        /// <summary>One call, ms from the send to its arrival.</summary>
        public double OneWay()
        {
            var start = Stopwatch.GetTimestamp();
            _a.Connection.SendAsync("Command", _payload).GetAwaiter().GetResult();
            if (!_arrived.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("the raw call did not arrive");
            return Stopwatch.GetElapsedTime(start, Interlocked.Read(ref _arrival)).TotalMilliseconds;
        }

        public async ValueTask DisposeAsync()
        {
            await _a.Connection.DisposeAsync();
            await _b.Connection.DisposeAsync();
        }
    }
}
