using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Host;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Net;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Storage;
using Mornavel.Match;
using Mornavel.Match.Controller;
using Mornavel.Realtime;
using Mornavel.Rules;
using Mornavel.Screens.BootTitle;
using Mornavel.Table;
using Mornavel.Ui;

namespace Mornavel.Bench;

/// <summary>
/// <c>--idle-cpu title|still|turn [--seconds 5] [--rounds 4]</c>: what a screen costs the machine while the player
/// looks at it, beside a bare Raylib-cs program in the same window at the same frame rate, runs alternating (their
/// order turning each round). Each run paces its frames in real time as the program does and measures the CPU of
/// every thread of the process from /proc (the software OpenGL driver fills pixels on threads of its own), and of
/// the frame thread alone.
/// <list type="bullet">
/// <item><c>title</c>: the title waiting for a tap, at its 60 fps, beside a bare program that only clears at 60 fps;</item>
/// <item><c>still</c>: the table scene after its script (nothing moves), at its rate, beside the clear-only program at that rate;</item>
/// <item><c>turn</c>: a match against the computer in the player's turn (the hand's highlight pulses, the turn timer
/// runs), at the match's 30 fps, beside a bare program drawing the quads of the turn's whole frame at 30 fps.</item>
/// </list>
/// <code>xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Mornavel.Bench -- --idle-cpu title</code>
/// </summary>
public static class IdleCpu
{
    public const string Switch = "--idle-cpu";

    private sealed record Run(string Name, int Fps, Action<Func<bool>> Loop)
    {
        public readonly List<double> AllThreads = new();
        public readonly List<double> FrameThread = new();
        public readonly List<long> Frames = new();
        public long Whole, Partial, Unchanged;
    }

    public static int Measure(string[] args)
    {
        var scene = args.Length > 1 ? args[1] : "title";
        double seconds = 5;
        var rounds = 4;
        for (var i = 2; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine("unknown argument " + args[i]); return 2;
            }
        }
        Console.WriteLine($"processor count {Environment.ProcessorCount}, load {File.ReadAllText("/proc/loadavg").Trim()}; compare only figures of one run");
        return scene switch
        {
            "title" => Title(seconds, rounds),
            "still" => Still(seconds, rounds),
            "turn" => Turn(seconds, rounds),
            _ => Fail("unknown screen " + scene + " (title, still, turn)"),
        };
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine(why);
        return 2;
    }

    private static readonly RaylibWindowOptions Options = WindowStartBenchmarks.Options;

    private static int Title(double seconds, int rounds)
    {
        var data = Directory.CreateTempSubdirectory("mornavel-idle-cpu-");
        try
        {
            EngineState.Reset();
            RunState.ResetAll();
            EngineTime.Clock = new SystemClock();
            Prefs.Store = new MemoryKeyValueStore();
            DataFolder.Override(data.FullName);
            UiSetup.Install();
            GameServices.Wire();
            GameScenes.RegisterAll();
            UserData.instance.userInfo.userId = "1001";
            UserData.instance.userInfo.userName = "はなこ";
            UserData.instance.SetSaveParam(UserData.SaveType.INIT_FLG, 2, false);
            using var window = WindowHost.Open(Options);
            Scenes.Load(TitleController.SCENE_NAME);
            var watch = Stopwatch.StartNew();
            TitleController? title = null;
            while (watch.Elapsed.TotalSeconds < 30 && title?.state != TitleController.State.WAIT)
            {
                window.RunFrames(1);
                title = SceneObject.FindComponent<TitleController>();
            }
            if (title?.state != TitleController.State.WAIT) return Fail("the title did not come to wait for a tap");
            window.RunFrames(60);
            var project = new Run("title", EngineApp.TargetFrameRate, keep => window.Run(keep));
            var bare = new Run("bare clear", EngineApp.TargetFrameRate, keep => Paced(EngineApp.TargetFrameRate, keep, ClearOnly));
            Measure(window, [project, bare], seconds, rounds);
            Ratio(project, bare);
            return 0;
        }
        finally
        {
            EngineState.Reset();
            DataFolder.Override(null);
            try { data.Delete(true); }
            catch (IOException) { }
        }
    }

    private static int Still(double seconds, int rounds)
    {
        EngineState.Reset();
        Prefs.Store = new MemoryKeyValueStore();
        UiSetup.Install();
        var clock = new ManualClock();
        using var window = WindowHost.Open(Options, clock);
        EngineApp.TargetFrameRate = 60;
        GameScenes.RegisterAll();
        Scenes.Load(TableShowcaseScene.SceneName);
        for (var t = 0.0; t < TableShowcaseScene.ScriptEnd + 1; t += 1.0 / 60)
        {
            clock.Advance(1.0 / 60);
            EngineLoop.RunFrame(1f / 60);
        }
        // The table's own rate once its script is over.
        var fps = EngineApp.TargetFrameRate;
        var project = new Run("still table", fps, keep => window.Run(keep));
        var bare = new Run("bare clear", fps, keep => Paced(fps, keep, ClearOnly));
        Measure(window, [project, bare], seconds, rounds);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"still table: {Median(project.AllThreads) * 100:F1} % of a core (all threads; frame thread {Median(project.FrameThread) * 100:F1} %), bare clear-only {Median(bare.AllThreads) * 100:F1} %"));
        EngineState.Reset();
        return 0;
    }

    private sealed class Runner : Component { }

    private static int Turn(double seconds, int rounds)
    {
        using var host = new HeadlessHost(60);
        Prefs.Store = new MemoryKeyValueStore();
        UiSetup.Install();
        GameServices.Wire();
        EngineHttp.Transport = new OkServer();
        UserData.instance.userInfo.userId = "100";
        UserData.instance.userInfo.userName = "あなた";
        GlobalData.instance.gameMode = AppConstants.GameMode.ONLINE;
        GlobalData.instance.gameRoundType = Constants.RoundType.ROUND_3;
        EngineRandom.Seed(5);
        using var window = WindowHost.Open(Options);
        try
        {
            var runner = new SceneObject("runner").AddComponent<Runner>();
            SceneObject.DontDestroyOnLoad(runner.SceneObject);
            var rpc = RPCManager.instance;
            Connect(host, runner, f => rpc.pcm.ConnectLobby("L", f));
            var props = PhotonGameManager.CreateCustomRoomProperties(Constants.RoundType.ROUND_3);
            Connect(host, runner, f => rpc.pcm.CreateRoom(null, PhotonConnectManager.CreateRoomOption(props, 2), f));
            GameScenes.RegisterAll();
            Scenes.Load(GameScene.SceneName);
            host.RunFrames(2);
            var c = GameController.instance!;
            c.shuffleRandom = () => new Random(7);
            if (!host.RunUntil(() => c.state == GameController.State.READY && c.canUpdateFlg, 3000)) return Fail("no readiness: " + c.state);
            c.readyConfirmManager.readyButton.OnButtonClick(c.readyConfirmManager.readyButton.SceneObject);
            if (!host.RunUntil(() => c.state == GameController.State.MY_TURN && c.canUpdateFlg && c.turnState == GameController.TurnState.HAND_CARD_SELECT, 6000))
                return Fail("the player's turn did not come: " + c.state);
            host.RunSeconds(1);
            var fps = EngineApp.TargetFrameRate;
            // The quads of the turn's whole frame, for the bare program.
            window.Backend.RecordQuads = true;
            host.Step();
            window.Backend.RecordQuads = false;
            var quads = window.Backend.LastFrameQuads.ToArray();
            Console.WriteLine($"turn frame: {quads.Length} quads, {window.Backend.LastFrameStats}, target {fps} fps");
            var project = new Run("match turn", fps, keep =>
            {
                // A fresh turn's time each run, so the turn never runs out while measured.
                c.turnTimeChecker.Set(c.TurnTimeLimit);
                RealtimeRunner.Run(keep, host.Clock);
            });
            var bare = new Run("bare quads", fps, keep => Paced(fps, keep, () => FrameRatioBare(quads)));
            Measure(window, [project, bare], seconds, rounds);
            Ratio(project, bare);
            Console.WriteLine($"state at the end: {c.state} {c.turnState}; frames drawn whole {window.Backend.WholeFrames}, in part {window.Backend.PartialFrames}, unchanged {window.Backend.UnchangedFrames}");
            return 0;
        }
        finally
        {
            EngineState.Reset();
            Prefs.Store = new MemoryKeyValueStore();
        }
    }

    private static void FrameRatioBare(SubmittedQuad[] quads)
    {
        Raylib.BeginDrawing();
        FrameRatio.DrawBareQuads(quads);
        Raylib.EndDrawing();
    }

    private static void Connect(HeadlessHost host, Runner runner, Func<Action<PhotonConnectManager.ConnectResultType>, IEnumerator> start)
    {
        PhotonConnectManager.ConnectResultType? result = null;
        var routine = runner.StartRoutine(start(r => result = r));
        host.RunUntil(() => routine.IsDone, 600);
        if (result != PhotonConnectManager.ConnectResultType.SUCCESS) throw new InvalidOperationException("could not connect: " + result);
    }

    /// <summary>Answers every game-server request with code 200 and no sections.</summary>
    private sealed class OkServer : IHttpTransport
    {
        public HttpTransfer Send(HttpFormRequest request)
        {
            var t = new HttpTransfer(request);
            t.Complete(200, new byte[] { 200, 0 });
            return t;
        }
    }

    private static void ClearOnly()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
    }

    /// <summary>A bare program's loop: a frame, then a sleep to the next frame's slot.</summary>
    private static void Paced(int fps, Func<bool> keep, Action frame)
    {
        var watch = Stopwatch.StartNew();
        var slot = 1.0 / fps;
        while (keep())
        {
            var start = watch.Elapsed.TotalSeconds;
            frame();
            var wait = start + slot - watch.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }

    private static void Measure(WindowHost window, Run[] runs, double seconds, int rounds)
    {
        var frameThread = ThreadCpu.CurrentThreadId();
        _window = window;
        // A short first run of each warms it up and is not counted.
        foreach (var r in runs) Once(r, 1.0, frameThread, count: false);
        for (var round = 0; round < rounds; round++)
        {
            for (var k = 0; k < runs.Length; k++) Once(runs[(round + k) % runs.Length], seconds, frameThread, count: true);
        }
        foreach (var r in runs)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Name,-12} at {r.Fps} fps: all threads {Median(r.AllThreads) * 100,6:F1} % of a core (runs {string.Join(" ", r.AllThreads.Select(x => (x * 100).ToString("F1", CultureInfo.InvariantCulture)))}), " +
                $"frame thread {Median(r.FrameThread) * 100:F1} %, {r.Frames.Sum() / (seconds * r.Frames.Count):F1} frames/s, " +
                $"{r.AllThreads.Sum() * seconds * 1000 / Math.Max(1, r.Frames.Sum()):F2} ms CPU a frame; the window's frames in the runs: whole {r.Whole}, in part {r.Partial}, unchanged {r.Unchanged}"));
        }
        var b = window.Backend;
        Console.WriteLine($"window frames: drawn whole {b.WholeFrames}, drawn in part {b.PartialFrames}, unchanged {b.UnchangedFrames} (presented again {b.PresentedAgain})");
    }

    private static void Once(Run r, double seconds, int frameThread, bool count)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long frames = 0;
        var b = WindowFrames();
        var before = ThreadCpu.PerThread();
        var watch = Stopwatch.StartNew();
        r.Loop(() =>
        {
            frames++;
            return watch.Elapsed.TotalSeconds < seconds;
        });
        var elapsed = watch.Elapsed.TotalSeconds;
        var after = ThreadCpu.PerThread();
        if (!count) return;
        var a = WindowFrames();
        r.Whole += a.Whole - b.Whole;
        r.Partial += a.Partial - b.Partial;
        r.Unchanged += a.Unchanged - b.Unchanged;
        double all = 0;
        foreach (var (tid, cpu) in after) all += cpu - before.GetValueOrDefault(tid);
        r.AllThreads.Add(all / elapsed);
        r.FrameThread.Add((after.GetValueOrDefault(frameThread) - before.GetValueOrDefault(frameThread)) / elapsed);
        r.Frames.Add(frames);
    }

    private static WindowHost? _window;

    private static (long Whole, long Partial, long Unchanged) WindowFrames() =>
        _window is { } w ? (w.Backend.WholeFrames, w.Backend.PartialFrames, w.Backend.UnchangedFrames) : default;

    private static void Ratio(Run project, Run bare) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ratio {project.Name} / {bare.Name} (all threads, median of runs): {Median(project.AllThreads) / Median(bare.AllThreads):F2}x " +
            $"(round by round: {string.Join(" ", project.AllThreads.Zip(bare.AllThreads, (p, b) => (p / b).ToString("F2", CultureInfo.InvariantCulture)))})"));

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s.Count == 0 ? double.NaN : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
