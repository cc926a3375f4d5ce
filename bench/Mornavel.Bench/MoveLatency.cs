using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Mornavel.Engine;
using Mornavel.Server.Data;
using Mornavel.Server.Game;
using Mornavel.Server.Hosting;
using State = Mornavel.GameController.State;
using TurnState = Mornavel.GameController.TurnState;

namespace Mornavel.Bench;

/// <summary>
/// A bounded loopback run (<c>--move-latency [moves]</c>, 500 by default): two players' match controllers, each on
/// its own SignalR connection to the local server's room hub, play 12-month matches (always calling koi-koi, so
/// every month runs to its last card); for each hand move the time from the mover's play to the other table taking
/// the card out of the opponent's hand is measured, frames stepped back to back. In the same run: the one-way time
/// of the same call between two raw connections through the room hub, and the round trip of a message of the same
/// size through a bare SignalR echo hub. Prints p50, p99 and the mean of each.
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

    /// <summary>The bare echo: a hub that sends every message straight back to its caller.</summary>
    public sealed class EchoHub : Hub
    {
        public Task Echo(RoomCommand command) => Clients.Caller.SendAsync("Echo", command);
    }

    public static void Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task RunAsync(string[] args)
    {
        var moves = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 500;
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

        var samples = new List<double>();
        var arrivals = new List<double>();
        var frameTimes = new List<double>();
        var watch = Stopwatch.StartNew();
        var matches = 0;
        while (samples.Count < moves && watch.Elapsed < TimeSpan.FromMinutes(10))
        {
            matches++;
            PlayMatch(server.RoomUrl, Account, matches, samples, arrivals, frameTimes, moves);
        }
        Report($"move to the other table ({samples.Count} hand moves, {matches} matches)", samples);
        Report("  of which: move in the other client's receive queue", arrivals);
        Console.WriteLine($"  one frame of both tables: mean {frameTimes.Average():F3} ms");

        var payload = MovePayload();
        Report("room hub, the same call between two raw connections (one way)", await RoomHubOneWayAsync(server.RoomUrl, Account, payload, moves));
        var echo = await BareEchoAsync(payload, moves);
        Report("bare SignalR echo of the same message (round trip)", echo);
        Report("bare SignalR echo of the same message (half the round trip)", echo.Select(t => t / 2).ToList());
    }

    private static void Report(string what, List<double> times)
    {
        var all = times.OrderBy(t => t).ToList();
        if (all.Count == 0)
        {
            Console.WriteLine(what + ": no samples");
            return;
        }
        Console.WriteLine($"{what}: p50 {all[all.Count / 2]:F3} ms   p99 {all[Math.Min(all.Count - 1, (int)(all.Count * 0.99))]:F3} ms   mean {all.Average():F3} ms   max {all[^1]:F3} ms");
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

    private static void PlayMatch(string roomUrl, Func<string, (string Id, string Rc)> account, int seed, List<double> samples, List<double> arrivals,
        List<double> frameTimes, int moves)
    {
        Prefs.Store = new MemoryKeyValueStore();
        GlobalData.ResetInstance();
        GameBattleSaveData.ResetInstance();
        GameCpuManager.ResetInstance();
        CounterEventManager.DestroyInstance();
        using var host = new HeadlessHost(60);
        EngineHttp.Transport = new OkServer();
        ServerAddressSettings.DevelopmentUrlOverride = "http://127.0.0.1:9/";
        EngineRandom.Seed(seed);
        GlobalData.instance.gameMode = Constants.GameMode.ONLINE;
        GlobalData.instance.gameRoundType = Constants.RoundType.ROUND_12;
        foreach (var name in new[] { TransitonController.SCENE_NAME, "Result", "Lobby", "FriendLobby", "Title", "Boot" }) Scenes.Register(name, () => { });
        var runner = new SceneObject("runner").AddComponent<Runner>();
        SceneObject.DontDestroyOnLoad(runner.SceneObject);

        RPCManager Client(string name)
        {
            var (id, rc) = account(name);
            var rpc = RPCManager.CreateAdditional("RPC-" + id, new SignalRRoomClient(roomUrl, id, rc), id, name);
            rpc.pgm.profileFetchEnabled = false;
            RunRoom(host, runner, f => rpc.pcm.ConnectLobby("L", f));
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
            && a.readyConfirmManager.isPlayer && b.readyConfirmManager.isPlayer && !a.readyConfirmManager.targetCpuFlg);
        foreach (var c in new[] { a, b }) c.readyConfirmManager.readyButton.OnButtonClick(c.readyConfirmManager.readyButton.SceneObject);

        var pending = new List<(GameController Table, int Card, long Start, bool Arrived)>();
        var frame = Stopwatch.StartNew();
        for (var guard = 0; guard < 400_000 && samples.Count < moves; guard++)
        {
            if (a.state == State.GAME_END || b.state == State.GAME_END) break;
            foreach (var (mover, other) in new[] { (a, b), (b, a) })
            {
                var played = Act(mover, other);
                if (played >= 0) pending.Add((other, played, Stopwatch.GetTimestamp(), false));
            }
            frame.Restart();
            host.Step();
            frameTimes.Add(frame.Elapsed.TotalMilliseconds);
            for (var i = pending.Count - 1; i >= 0; i--)
            {
                var (table, card, start, arrived) = pending[i];
                if (!arrived && table.pgm.queueReceiveData.Any(d => d.key == PhotonGameManager.ReceiveDataKey.TAKEOUT_HAND_CARD
                        && d.data is List<object> { Count: 5 } m && m[3] is int id && id == card))
                {
                    arrivals.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    pending[i] = (table, card, start, true);
                }
                if (table.GetCard(card) is { } obj && table.dicHandViewer[PlayerType.ENEMY].cards.Contains(obj)) continue;
                samples.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                pending.RemoveAt(i);
            }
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
    private static void Until(HeadlessHost host, Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the match set-up did not move on");
            host.Step();
            Thread.Sleep(1);
        }
    }

    // ------------------------------------------------------------------ the raw room hub and the bare echo

    private static async Task<List<double>> RoomHubOneWayAsync(string roomUrl, Func<string, (string Id, string Rc)> account, RoomCommand payload, int count)
    {
        var (idA, rcA) = account("RawA");
        var (idB, rcB) = account("RawB");
        var a = await RoomHubLoad.ConnectAsync(roomUrl, idA, rcA);
        var b = await RoomHubLoad.ConnectAsync(roomUrl, idB, rcB);
        await RoomHubLoad.MeetInRoomAsync(a, b, "bench", "bench-move-" + Guid.NewGuid().ToString("N")[..8]);
        var arrived = new SemaphoreSlim(0);
        long arrival = 0;
        b.OnCall = _ =>
        {
            Interlocked.Exchange(ref arrival, Stopwatch.GetTimestamp());
            arrived.Release();
        };
        var times = new List<double>();
        for (var i = 0; i < count + 20; i++)
        {
            var start = Stopwatch.GetTimestamp();
            await a.Connection.SendAsync("Command", payload);
            if (!await arrived.WaitAsync(TimeSpan.FromSeconds(10))) throw new TimeoutException("the raw call did not arrive");
            if (i >= 20) times.Add(Stopwatch.GetElapsedTime(start, Interlocked.Read(ref arrival)).TotalMilliseconds);
        }
        await a.Connection.DisposeAsync();
        await b.Connection.DisposeAsync();
        return times;
    }

    private static async Task<List<double>> BareEchoAsync(RoomCommand payload, int count)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Services.AddSignalR();
        var app = builder.Build();
        app.MapHub<EchoHub>("/echo");
        await app.StartAsync();
        try
        {
            var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
            await using var connection = new HubConnectionBuilder().WithUrl(url + "/echo").Build();
            var back = new SemaphoreSlim(0);
            connection.On<RoomCommand>("Echo", _ => back.Release());
            await connection.StartAsync();
            var times = new List<double>();
            for (var i = 0; i < count + 20; i++)
            {
                var start = Stopwatch.GetTimestamp();
                await connection.SendAsync("Echo", payload);
                if (!await back.WaitAsync(TimeSpan.FromSeconds(10))) throw new TimeoutException("no echo");
                if (i >= 20) times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            return times;
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }
}
