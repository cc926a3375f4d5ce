using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Mornavel.Engine.Core;
using Mornavel.Engine.Host;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Storage;
using Mornavel.Engine.Ui;
using Mornavel.Table;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Scenes;

namespace Mornavel.Bench;

/// <summary>
/// The frame cost of the project against a bare Raylib-cs program, in one process and one window, the
/// configurations alternating round by round (their order turning each round, so none always follows another):
/// the project's frame of a scene (updates, scene walk, draw list, submission, present); the same quads the
/// project submitted, drawn bare with Raylib's own textured-quad call from the same texture pages; and an empty
/// frame (clear and present). A first round warms everything up and is not counted. Prints each round's medians,
/// then the median and 99th percentile of every configuration over all counted rounds and the ratios project / bare,
/// and the process's memory at each stage (peak resident set, VmHWM).
/// <para>
/// The scenes: the showcase (<c>WindowShowcase</c>: 48 cards, 31 labels, a sliced frame, a clipped list) and the
/// busiest moment of a match (<c>WindowTable</c>: the yaku cut-in over the whole table, held still on a frozen
/// clock). For the match moment the same frame is then measured headless too (scene walk and draw list on the
/// recording backend, no pixels), in rounds of its own.
/// </para>
/// <code>xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Mornavel.Bench -- --frame-ratio [--scene WindowShowcase|WindowTable] [--rounds 10] [--frames 1500] [--art-cache] [--memory-map] [--keep-freed-heap]</code>
/// <c>--shots DIR</c> saves the window as the project and as the bare loop draw it; <c>--art-cache</c> reads the pictures from a warm art cache on disk, as the program's second start does
/// (the cache is filled by a first pass in the same process); <c>--memory-map</c> lists the mappings that hold
/// the most memory at the end.
/// </summary>
public static class FrameRatio
{
    public const string Switch = "--frame-ratio";

    private sealed record Config(string Name, Action Frame)
    {
        public readonly List<double> Times = new();
        public readonly List<double> RoundMedians = new();
        /// <summary>Each round's frame-thread CPU per frame (ms).</summary>
        public readonly List<double> RoundCpu = new();
        public long Allocated;
    }

    public static int Run(string[] args)
    {
        int rounds = 10, frames = 1500;
        var scene = ShowcaseScene.SceneName;
        bool keepHeap = false, artCache = false, memoryMap = false;
        string? shots = null;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--scene": scene = args[++i]; break;
                case "--keep-freed-heap": keepHeap = true; break;
                case "--art-cache": artCache = true; break;
                case "--memory-map": memoryMap = true; break;
                case "--shots": shots = args[++i]; break;
                default: Console.Error.WriteLine("unknown argument " + args[i]); return 2;
            }
        }
        if (scene != ShowcaseScene.SceneName && scene != TableShowcaseScene.SceneName)
        {
            Console.Error.WriteLine($"unknown scene {scene} (known: {ShowcaseScene.SceneName}, {TableShowcaseScene.SceneName})");
            return 2;
        }
        if (keepHeap) Console.WriteLine("keep freed heap: " + HeapOptions.KeepFreedMemory(256 * 1024 * 1024));
        Console.WriteLine("processor count " + Environment.ProcessorCount + "; the machine may be shared: compare only figures of one run");
        Console.WriteLine(ProcessMemory.Line("at start"));

        var cacheFolder = Path.Combine(Path.GetTempPath(), "mornavel-frame-ratio-art-" + Environment.ProcessId);
        try
        {
            if (artCache)
            {
                ArtDiskCache.Folder = cacheFolder;
                FillArtCache(scene);
                Console.WriteLine($"art cache filled ({ArtDiskCache.Drawn} drawn); memory figures below include that first pass");
            }
            var bareMedian = MeasureWindow(scene, rounds, frames, shots);
            if (scene == TableShowcaseScene.SceneName) MeasureHeadless(rounds, frames, bareMedian);
        }
        finally
        {
            ArtDiskCache.Folder = null;
            if (artCache)
            {
                try { Directory.Delete(cacheFolder, recursive: true); }
                catch (IOException) { }
            }
        }
        Console.WriteLine(ProcessMemory.Line("at the end"));
        if (memoryMap) foreach (var line in ProcessMemory.Largest(24)) Console.WriteLine(line);
        return 0;
    }

    /// <summary>Draws the scene's art once (headless) so the measured run reads it from disk.</summary>
    private static void FillArtCache(string scene)
    {
        using (var host = new HeadlessHost())
        {
            Prefs.Store = new MemoryKeyValueStore();
            UiSetup.Install();
            ShowcaseScene.Register();
            GameScenes.RegisterAll();
            Scenes.Load(scene);
            host.RunFrames(2);
        }
        ArtLibrary.ClearCache();
        GC.Collect();
    }

    private static void ReachScene(string scene)
    {
        if (scene == TableShowcaseScene.SceneName)
        {
            var clock = new ManualClock();
            EngineTime.Clock = clock;
            TableBenchmarks.ReachBusiestMoment(clock);
        }
        else
        {
            Scenes.Load(scene);
            for (var i = 0; i < 30; i++) EngineLoop.RunFrame(1f / 60f);
        }
    }

    private static double MeasureWindow(string scene, int rounds, int frames, string? shots)
    {
        WindowStartBenchmarks.Prepare();
        GameScenes.RegisterAll();
        using var window = WindowHost.Open(WindowStartBenchmarks.Options);
        Raylib.SetTargetFPS(0);
        Console.WriteLine(ProcessMemory.Line("window open"));
        ReachScene(scene);
        Console.WriteLine(ProcessMemory.Line("scene drawn"));

        // The scene's own frame step: the match moment stays still (frozen clock, no time passing).
        var dt = scene == TableShowcaseScene.SceneName ? 0f : 1f / 60f;
        var backend = window.Backend;
        // A whole frame each time, changed or not, as the bare loop draws it.
        backend.RedrawEveryFrame = true;
        backend.RecordQuads = true;
        EngineLoop.RunFrame(dt);
        backend.RecordQuads = false;
        var quads = backend.LastFrameQuads.ToArray();
        var stats = backend.LastFrameStats;
        var textures = quads.Select(q => q.Texture.Id).Distinct().Count();
        Console.WriteLine($"scene {scene}: {stats.Commands} commands, {stats.Culled} culled, {quads.Length} quads from {textures} textures, " +
                          $"{stats.TextureSwitches} texture switches, {stats.ClipChanges} clip changes, {stats.DrawCalls} draw calls at most, {backend.PageCount} texture pages ({string.Join(", ", backend.PageHeights.Select(h => $"{backend.PageHeights[0]}x{h}"))})");
        if (shots != null) SaveShots(shots, scene, backend, quads);

        var configs = new[]
        {
            new Config("project", () => EngineLoop.RunFrame(dt)),
            new Config("bare", () => DrawBare(quads)),
            new Config("empty", DrawEmpty),
        };
        RunRounds(configs, rounds, frames);
        EngineState.Reset();
        Report(configs);
        Console.WriteLine($"managed allocation per project frame in the rounds {configs[0].Allocated / (double)configs[0].Times.Count:F0} bytes");
        Console.WriteLine(ProcessMemory.Line("window rounds done"));
        return Median(configs[1].Times);
    }

    /// <summary>The same match moment headless: the engine's own cost of the frame, without pixels.</summary>
    private static void MeasureHeadless(int rounds, int frames, double bareMedian)
    {
        using var host = new HeadlessHost();
        Prefs.Store = new MemoryKeyValueStore();
        UiSetup.Install();
        using var recording = new RecordingRenderBackend();
        using var renderer = new SceneRenderer(recording) { DrivesScreenSize = false };
        EngineLoop.Renderer = renderer;
        TableBenchmarks.ReachBusiestMoment(host.Clock);
        var headless = new Config("headless", () => EngineLoop.RunFrame(0f));
        RunRounds([headless], rounds, frames);
        Console.WriteLine($"headless {recording.LastFrame.Count} commands: median {Median(headless.Times):F3} ms  p99 {P99(headless.Times):F3} ms  " +
                          $"(round medians {string.Join(" ", headless.RoundMedians.Select(m => m.ToString("F3", CultureInfo.InvariantCulture)))})");
        Console.WriteLine($"ratio headless/bare window frame: median {Median(headless.Times) / bareMedian:F2}x");
    }

    /// <summary>
    /// A warm-up round (not counted), then the rounds: in each, every configuration draws its frames in a row,
    /// the order turning by one each round; a collection before each run keeps one's garbage out of the next.
    /// </summary>
    private static void RunRounds(Config[] configs, int rounds, int frames)
    {
        var watch = new Stopwatch();
        var warm = Math.Max(50, frames / 5);
        foreach (var c in configs)
        {
            for (var f = 0; f < warm; f++) c.Frame();
        }
        var round = new List<double>(frames);
        for (var r = 0; r < rounds; r++)
        {
            for (var k = 0; k < configs.Length; k++)
            {
                var c = configs[(r + k) % configs.Length];
                GC.Collect();
                GC.WaitForPendingFinalizers();
                round.Clear();
                var allocated = GC.GetAllocatedBytesForCurrentThread();
                var cpu = ThreadCpu.FrameThreadMs();
                for (var f = 0; f < frames; f++)
                {
                    watch.Restart();
                    c.Frame();
                    round.Add(watch.Elapsed.TotalMilliseconds);
                }
                c.RoundCpu.Add((ThreadCpu.FrameThreadMs() - cpu) / frames);
                c.Allocated += GC.GetAllocatedBytesForCurrentThread() - allocated;
                c.Times.AddRange(round);
                c.RoundMedians.Add(Median(round));
            }
        }
    }

    private static void Report(Config[] configs)
    {
        Console.WriteLine("round medians (ms): " + string.Join(", ", configs.Select(c => c.Name)));
        for (var r = 0; r < configs[0].RoundMedians.Count; r++)
            Console.WriteLine($"  {r + 1,2}: " + string.Join("  ", configs.Select(c => c.RoundMedians[r].ToString("F3", CultureInfo.InvariantCulture))));
        foreach (var c in configs)
            Console.WriteLine($"{c.Name,-8} median {Median(c.Times):F3} ms  p99 {P99(c.Times):F3} ms");
        var (project, bare) = (configs[0], configs[1]);
        if (configs.Length > 2)
        {
            var empty = configs[2];
            double p = Median(project.RoundCpu), b = Median(bare.RoundCpu), e = Median(empty.RoundCpu);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"frame-thread CPU per frame (median of rounds): project {p:F3} ms, bare {b:F3} ms, empty {e:F3} ms; (project - empty) / (bare - empty) = {(p - e) / (b - e):F3} " +
                $"(rounds: {string.Join(" ", project.RoundCpu.Select((x, i) => ((x - empty.RoundCpu[i]) / (bare.RoundCpu[i] - empty.RoundCpu[i])).ToString("F2", CultureInfo.InvariantCulture)))})"));
            double pw = Median(project.Times), bw = Median(bare.Times), ew = Median(empty.Times);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wall time per frame (median): (project - empty) / (bare - empty) = {(pw - ew) / (bw - ew):F3}"));
        }
        Console.WriteLine($"ratio project/bare: median {Median(project.Times) / Median(bare.Times):F2}x  p99 {P99(project.Times) / P99(bare.Times):F2}x  " +
                          $"(round medians: {string.Join(" ", project.RoundMedians.Zip(bare.RoundMedians, (p, b) => (p / b).ToString("F2", CultureInfo.InvariantCulture)))})");
    }

    /// <summary>The window as the project draws the scene and as the bare loop draws its quads, to compare them.</summary>
    private static void SaveShots(string folder, string scene, RaylibRenderBackend backend, SubmittedQuad[] quads)
    {
        Directory.CreateDirectory(folder);
        backend.KeepWindowFrame = true;
        EngineLoop.RunFrame(0f);
        backend.KeepWindowFrame = false;
        PngFiles.Save(backend.LastWindowFrame!, Path.Combine(folder, $"frame_ratio_{scene}_project.png"));
        Raylib.BeginDrawing();
        DrawBareQuads(quads);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, Path.Combine(folder, $"frame_ratio_{scene}_bare.png"));
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        Console.WriteLine("frames saved in " + folder);
    }

    private static void DrawEmpty()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
    }

    /// <summary>The frame of a bare Raylib-cs program: clear, the quads with the stock textured-quad call, present.</summary>
    private static void DrawBare(SubmittedQuad[] quads)
    {
        Raylib.BeginDrawing();
        DrawBareQuads(quads);
        Raylib.EndDrawing();
    }

    /// <summary>Clear, then each quad with the stock call, under the scissor the project drew it under.</summary>
    internal static void DrawBareQuads(SubmittedQuad[] quads)
    {
        Raylib.ClearBackground(Color.Black);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rectangle? scissor = null;
        foreach (var q in quads)
        {
            if (!SameScissor(q.Scissor, scissor))
            {
                scissor = q.Scissor;
                if (scissor is { } r) Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
                else Raylib.EndScissorMode();
            }
            Raylib.DrawTexturePro(q.Texture, q.Source, q.Dest, Vector2.Zero, q.Rotation, q.Tint);
        }
        if (scissor != null) Raylib.EndScissorMode();
        Raylib.EndBlendMode();
    }

    private static bool SameScissor(Rectangle? a, Rectangle? b) =>
        a is { } x ? b is { } y && x.X == y.X && x.Y == y.Y && x.Width == y.Width && x.Height == y.Height : b == null;

    private static double Median(List<double> xs) => Percentile(xs, 0.5);
    private static double P99(List<double> xs) => Percentile(xs, 0.99);

    private static double Percentile(List<double> xs, double p)
    {
        var sorted = xs.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
