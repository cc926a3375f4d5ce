using System.Diagnostics;
using System.Globalization;
using Mornavel.Engine;
using Raylib_cs;

namespace Mornavel.Bench;

/// <summary>
/// The frame cost of the project against a bare Raylib-cs program, in one process and one window, the
/// configurations alternating round by round: the project's frame of a scene (updates, scene walk, draw list,
/// submission, present); the same quads the project submitted, drawn bare with Raylib's own textured-quad call
/// from the same texture pages; and an empty frame (clear and present). Prints the median and 99th percentile
/// of each and the ratios project / bare.
/// <code>xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Mornavel.Bench -- --frame-ratio [--rounds 10] [--frames 1500] [--scene WindowShowcase] [--keep-freed-heap]</code>
/// </summary>
public static class FrameRatio
{
    public const string Switch = "--frame-ratio";

    public static int Run(string[] args)
    {
        int rounds = 10, frames = 1500;
        var scene = ShowcaseScene.SceneName;
        var keepHeap = false;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--scene": scene = args[++i]; break;
                case "--keep-freed-heap": keepHeap = true; break;
                default: Console.Error.WriteLine("unknown argument " + args[i]); return 2;
            }
        }
        if (keepHeap) Console.WriteLine("keep freed heap: " + NativeHeap.KeepFreedMemory(256 * 1024 * 1024));

        WindowStartBenchmarks.Prepare();
        GameScenes.RegisterAll();
        using var window = WindowHost.Open(WindowStartBenchmarks.Options);
        Raylib.SetTargetFPS(0);
        Scenes.Load(scene);
        for (var i = 0; i < 30; i++) EngineLoop.RunFrame(1f / 60f);
        var backend = window.Backend;
        backend.RecordQuads = true;
        EngineLoop.RunFrame(1f / 60f);
        backend.RecordQuads = false;
        var quads = backend.LastFrameQuads.ToArray();
        var stats = backend.LastFrameStats;
        Console.WriteLine($"scene {scene}: {stats.Commands} commands, {stats.Culled} culled, {quads.Length} quads, " +
                          $"{stats.DrawCalls} draw calls at most, {backend.PageCount} texture pages");

        Console.WriteLine($"peak working set after the project's first frames {Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0):F0} MB");

        var project = new List<double>();
        var bare = new List<double>();
        var empty = new List<double>();
        var watch = new Stopwatch();
        for (var round = 0; round < rounds; round++)
        {
            for (var f = 0; f < frames; f++)
            {
                watch.Restart();
                EngineLoop.RunFrame(1f / 60f);
                project.Add(watch.Elapsed.TotalMilliseconds);
            }
            for (var f = 0; f < frames; f++)
            {
                watch.Restart();
                DrawBare(quads);
                bare.Add(watch.Elapsed.TotalMilliseconds);
            }
            for (var f = 0; f < frames; f++)
            {
                watch.Restart();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                Raylib.EndDrawing();
                empty.Add(watch.Elapsed.TotalMilliseconds);
            }
        }
        EngineLoop.Reset();

        double pm = Median(project), bm = Median(bare), em = Median(empty);
        double p99 = P99(project), b99 = P99(bare), e99 = P99(empty);
        Console.WriteLine($"project  median {pm:F3} ms  p99 {p99:F3} ms");
        Console.WriteLine($"bare     median {bm:F3} ms  p99 {b99:F3} ms");
        Console.WriteLine($"empty    median {em:F3} ms  p99 {e99:F3} ms");
        Console.WriteLine($"ratio project/bare: median {pm / bm:F2}x  p99 {p99 / b99:F2}x");
        Console.WriteLine($"peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0):F0} MB");
        return 0;
    }

    /// <summary>The frame of a bare Raylib-cs program: clear, the quads with the stock textured-quad call, present.</summary>
    private static void DrawBare(SubmittedQuad[] quads)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var q in quads) Raylib.DrawTexturePro(q.Texture, q.Source, q.Dest, System.Numerics.Vector2.Zero, 0f, q.Tint);
        Raylib.EndBlendMode();
        Raylib.EndDrawing();
    }

    private static double Median(List<double> xs) => Percentile(xs, 0.5);
    private static double P99(List<double> xs) => Percentile(xs, 0.99);

    private static double Percentile(List<double> xs, double p)
    {
        var sorted = xs.OrderBy(x => x).ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
