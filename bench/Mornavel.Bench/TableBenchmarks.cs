using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using SkiaSharp;
using Mornavel.Engine.Core;
using Mornavel.Engine.Host;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Storage;
using Mornavel.Engine.Ui;
using Mornavel.Table;
using Mornavel.Ui;

namespace Mornavel.Bench;

/// <summary>
/// One frame of the busiest table moment: the yaku cut-in over the whole table (48 cards in the deck, the
/// field, both hands and a pile; four player panels with badges, the info labels, three yaku labels, the round
/// indicator, the lights and the sweeping lens flare), held still on a frozen clock. Measured in the window,
/// headless (scene walk and draw list only), and beside it a bare Raylib-cs loop drawing the same textures at
/// the same places (the frame's own draw list replayed with plain DrawTexturePro / DrawTextureNPatch calls).
/// Each setup prints the process's working set once the moment is reached.
/// <code>xvfb-run -a dotnet run -c Release --project bench/Mornavel.Bench -- --filter '*TableBenchmarks*'</code>
/// </summary>
[MemoryDiagnoser]
public class TableBenchmarks
{
    private WindowHost? _window;
    private HeadlessHost? _host;
    private RecordingRenderBackend? _recording;
    private SceneRenderer? _renderer;
    private BareFrame? _bare;

    /// <summary>Loads the table scene and steps a driven clock to the cut-in; the clock then stays still.</summary>
    internal static void ReachBusiestMoment(ManualClock clock)
    {
        GameScenes.RegisterAll();
        Scenes.Load(TableShowcaseScene.SceneName);
        for (var t = 0.0; t < TableShowcaseScene.CutInShot; t += 1.0 / 60)
        {
            clock.Advance(1.0 / 60);
            EngineLoop.RunFrame(1f / 60);
        }
    }

    private static void Prepare()
    {
        EngineState.Reset();
        Prefs.Store = new MemoryKeyValueStore();
        UiSetup.Install();
    }

    /// <summary>When set, the setups save the frame each side draws there, to compare them.</summary>
    private static string? ShotsFolder => Environment.GetEnvironmentVariable("MORNAVEL_SHOTS_DIR") is { Length: > 0 } d ? d : null;

    private static void PrintMemory(string what)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        using var p = Process.GetCurrentProcess();
        Console.WriteLine($"// {what}: working set {p.WorkingSet64 / (1024 * 1024)} MiB, managed heap {GC.GetTotalMemory(false) / (1024 * 1024)} MiB");
    }

    [GlobalSetup(Target = nameof(TableWindowFrame))]
    public void SetUpWindow()
    {
        Prepare();
        _window = WindowHost.Open(WindowStartBenchmarks.Options);
        var clock = new ManualClock();
        EngineTime.Clock = clock;
        ReachBusiestMoment(clock);
        if (ShotsFolder is { } dir) _window.Backend.SaveFramePng(Path.Combine(dir, "bench_table_window.png"));
        PrintMemory("table in the window");
    }

    [GlobalCleanup(Target = nameof(TableWindowFrame))]
    public void CleanUpWindow()
    {
        EngineState.Reset();
        _window?.Dispose();
    }

    /// <summary>One frame of the cut-in moment in the window: updates, draw list, GL submission, present (no pacing).</summary>
    [Benchmark]
    public bool TableWindowFrame() => EngineLoop.RunFrame(0f);

    [GlobalSetup(Target = nameof(TableHeadlessFrame))]
    public void SetUpHeadless()
    {
        _host = new HeadlessHost();
        Prefs.Store = new MemoryKeyValueStore();
        UiSetup.Install();
        _recording = new RecordingRenderBackend();
        _renderer = new SceneRenderer(_recording) { DrivesScreenSize = false };
        EngineLoop.Renderer = _renderer;
        ReachBusiestMoment(_host.Clock);
        PrintMemory("table headless");
    }

    [GlobalCleanup(Target = nameof(TableHeadlessFrame))]
    public void CleanUpHeadless()
    {
        _host?.Dispose();
        _renderer?.Dispose();
        _recording?.Dispose();
    }

    /// <summary>One frame of the same moment on the recording backend: updates, scene walk and draw list (no pixels).</summary>
    [Benchmark]
    public bool TableHeadlessFrame() => EngineLoop.RunFrame(0f);

    [GlobalSetup(Target = nameof(BareRaylibFrame))]
    public void SetUpBare()
    {
        // The moment's draw list, taken from a headless run of the scene.
        SetUpHeadless();
        var commands = _recording!.LastFrame.ToList();
        var window = RaylibRenderBackend.Open(WindowStartBenchmarks.Options with { TargetFps = 0 });
        _bare = new BareFrame(window, commands);
        _bare.Draw(ShotsFolder is { } dir ? Path.Combine(dir, "bench_bare_raylib.png") : null);
        PrintMemory("bare loop");
    }

    [GlobalCleanup(Target = nameof(BareRaylibFrame))]
    public void CleanUpBare()
    {
        _bare?.Dispose();
        CleanUpHeadless();
    }

    /// <summary>The same textures at the same places drawn by plain Raylib-cs calls straight to the window.</summary>
    [Benchmark(Baseline = true)]
    public int BareRaylibFrame() => _bare!.Draw(null);

    /// <summary>A plain Raylib-cs frame: one texture per picture of the scene's frame, one draw call per quad or nine-slice.</summary>
    private sealed class BareFrame : IDisposable
    {
        private readonly RaylibRenderBackend _window;
        private readonly List<(Texture2D Tex, DrawCommand Cmd)> _draws = new();
        private readonly Dictionary<GpuTexture, Texture2D> _uploaded = new();
        private readonly Texture2D _white;

        public BareFrame(RaylibRenderBackend window, List<DrawCommand> commands)
        {
            _window = window;
            _white = Upload(WhitePixel());
            foreach (var cmd in commands)
            {
                if (cmd.Kind is DrawCommandKind.PushClip or DrawCommandKind.PopClip)
                {
                    _draws.Add((default, cmd));
                    continue;
                }
                Texture2D tex;
                if (cmd.Texture == null) tex = _white;
                else if (!_uploaded.TryGetValue(cmd.Texture, out tex))
                {
                    tex = Upload(((BitmapTexture)cmd.Texture).Bitmap);
                    _uploaded[cmd.Texture] = tex;
                }
                _draws.Add((tex, cmd));
            }
        }

        private static SKBitmap WhitePixel()
        {
            var b = new SKBitmap(new SKImageInfo(1, 1, SKColorType.Rgba8888, SKAlphaType.Premul));
            b.Erase(SKColors.White);
            return b;
        }

        private static unsafe Texture2D Upload(SKBitmap premul)
        {
            var img = new Image { Data = (void*)premul.GetPixels(), Width = premul.Width, Height = premul.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            return tex;
        }

        /// <summary>One frame; with a path the frame is read back before it is presented and saved there.</summary>
        public int Draw(string? capturePath)
        {
            var fit = _window.Fit;
            var k = fit.WindowDestination.Width / fit.VisibleWidth;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            var n = 0;
            foreach (var (tex, cmd) in _draws)
            {
                switch (cmd.Kind)
                {
                    case DrawCommandKind.PushClip:
                        Raylib.BeginScissorMode((int)(cmd.Clip.X * k), (int)(cmd.Clip.Y * k), (int)(cmd.Clip.Width * k), (int)(cmd.Clip.Height * k));
                        continue;
                    case DrawCommandKind.PopClip:
                        Raylib.EndScissorMode();
                        continue;
                }
                var m = cmd.Transform;
                var sx = new Vector2(m.M11, m.M12).Length() * k;
                var sy = new Vector2(m.M21, m.M22).Length() * k;
                var angle = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
                var dest = new Rectangle(m.M31 * k, m.M32 * k, cmd.Size.X * sx, cmd.Size.Y * sy);
                var origin = new Vector2(cmd.Pivot.X * cmd.Size.X * sx, cmd.Pivot.Y * cmd.Size.Y * sy);
                var t = cmd.Tint;
                var tint = new Color((byte)(t.R * t.A * 255), (byte)(t.G * t.A * 255), (byte)(t.B * t.A * 255), (byte)(t.A * 255));
                var src = new Rectangle(cmd.Source.X, cmd.Source.Y, cmd.Source.Width, cmd.Source.Height);
                if (cmd.Kind == DrawCommandKind.NineSlice)
                {
                    var b = cmd.Border;
                    var info = new NPatchInfo { Source = src, Left = (int)b.Left, Top = (int)b.Top, Right = (int)b.Right, Bottom = (int)b.Bottom, Layout = NPatchLayout.NinePatch };
                    Raylib.DrawTextureNPatch(tex, info, dest, origin, angle, tint);
                }
                else
                {
                    Raylib.DrawTexturePro(tex, src, dest, origin, angle, tint);
                }
                n++;
            }
            Raylib.EndBlendMode();
            if (capturePath != null)
            {
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, capturePath);
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
            return n;
        }

        public void Dispose()
        {
            foreach (var tex in _uploaded.Values) Raylib.UnloadTexture(tex);
            Raylib.UnloadTexture(_white);
            _window.Dispose();
        }
    }
}
