using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Mornavel.Engine.Core;
using Mornavel.Engine.Host;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Storage;
using Mornavel.Engine.Ui;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Scenes;

namespace Mornavel.Bench;

/// <summary>
/// The window under a display (run under xvfb-run where there is none):
/// the time from opening the window to the first presented frame of the showcase scene (48 cards, 30 labels,
/// label, frame, clipped list), with the art drawn afresh and with it already drawn; and the cost of one
/// frame of that scene, in the window and headless (scene walk and draw list only).
/// <code>xvfb-run -a dotnet run -c Release --project bench/Mornavel.Bench -- --filter '*Window*'</code>
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 10, invocationCount: 1)]
public class WindowStartBenchmarks
{
    internal static readonly RaylibWindowOptions Options = new() { Title = "Mornavel bench", Resizable = false };

    internal static void Prepare()
    {
        EngineState.Reset();
        EngineTime.Clock = new SystemClock();
        Prefs.Store = new MemoryKeyValueStore();
        UiSetup.Install();
        ShowcaseScene.Register();
    }

    /// <summary>Window opened, scene built, art drawn and uploaded, labels rasterised, first frame presented, window closed.</summary>
    [Benchmark]
    public long FirstFrameWithArtDrawn()
    {
        ArtLibrary.ClearCache();
        return OpenAndDrawOnce();
    }

    /// <summary>The same with the pictures read from the art cache on disk, as a second start of the program does.</summary>
    [Benchmark]
    public long FirstFrameWithArtOnDisk()
    {
        ArtLibrary.ClearCache();
        var folder = ArtDiskCache.Folder;
        try
        {
            ArtDiskCache.Folder = WarmArtCache;
            return OpenAndDrawOnce();
        }
        finally
        {
            ArtDiskCache.Folder = folder;
        }
    }

    private static readonly string WarmArtCache = Path.Combine(Path.GetTempPath(), "mornavel-bench-art-" + Environment.ProcessId);

    [GlobalSetup(Target = nameof(FirstFrameWithArtOnDisk))]
    public void FillArtCache()
    {
        ArtLibrary.ClearCache();
        ArtDiskCache.Folder = WarmArtCache;
        OpenAndDrawOnce();
    }

    [GlobalCleanup(Target = nameof(FirstFrameWithArtOnDisk))]
    public void RemoveArtCache()
    {
        try { Directory.Delete(WarmArtCache, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>The same with the pictures already drawn in memory (uploads and label rasterising remain).</summary>
    [Benchmark]
    public long FirstFrameWithArtCached() => OpenAndDrawOnce();

    private static long OpenAndDrawOnce()
    {
        Prepare();
        using var window = WindowHost.Open(Options);
        Scenes.Load(ShowcaseScene.SceneName);
        EngineLoop.RunFrame(1f / 60f);
        var frames = window.Backend.FrameCount;
        EngineState.Reset();
        return frames;
    }
}

/// <summary>One frame of the showcase scene (48 cards, 30 labels and more), in the window and headless.</summary>
[MemoryDiagnoser]
public class WindowBenchmarks
{
    private WindowHost? _window;
    private HeadlessHost? _host;
    private RecordingRenderBackend? _recording;
    private SceneRenderer? _renderer;

    private static void Prepare() => WindowStartBenchmarks.Prepare();

    private static RaylibWindowOptions Options => WindowStartBenchmarks.Options;

    [GlobalSetup(Target = nameof(WindowFrame))]
    public void SetUpWindow()
    {
        Prepare();
        _window = WindowHost.Open(Options);
        Scenes.Load(ShowcaseScene.SceneName);
        for (var i = 0; i < 5; i++) EngineLoop.RunFrame(1f / 60f);
    }

    [GlobalCleanup(Target = nameof(WindowFrame))]
    public void CleanUpWindow()
    {
        EngineState.Reset();
        _window?.Dispose();
    }

    /// <summary>One frame of the 48-card, 30-label scene in the window: updates, draw list, GL submission, present (no frame pacing).</summary>
    [Benchmark]
    public bool WindowFrame() => EngineLoop.RunFrame(1f / 60f);

    [GlobalSetup(Target = nameof(HeadlessFrame))]
    public void SetUpHeadless()
    {
        _host = new HeadlessHost();
        Prefs.Store = new MemoryKeyValueStore();
        UiSetup.Install();
        ShowcaseScene.Register();
        _recording = new RecordingRenderBackend();
        _renderer = new SceneRenderer(_recording) { DrivesScreenSize = false };
        EngineLoop.Renderer = _renderer;
        Scenes.Load(ShowcaseScene.SceneName);
        _host.RunFrames(5);
    }

    [GlobalCleanup(Target = nameof(HeadlessFrame))]
    public void CleanUpHeadless()
    {
        _host?.Dispose();
        _renderer?.Dispose();
        _recording?.Dispose();
    }

    /// <summary>One frame of the same scene on the recording backend: updates, scene walk and draw list (no pixels).</summary>
    [Benchmark]
    public bool HeadlessFrame() => _host!.Step();
}
