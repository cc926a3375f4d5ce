using System.Globalization;
using Mornavel.Engine.Audio;
using Mornavel.Engine.Core;
using Mornavel.Engine.Host;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Storage;
using Mornavel.Engine.Ui;
using Mornavel.Screens.BootTitle;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Sound;

namespace Mornavel.App;

public static class Program
{
    /// <summary>Frames the headless start-up runs before it ends.</summary>
    private const int HeadlessFrames = 3;

    /// <summary>How long <c>--until-title --screenshot</c> goes on after the waiting screen came, before it keeps the frame.</summary>
    private const double ScreenshotSettleMs = 3000;

    public const string RunSceneSwitch = "--run-scene";
    public const string FramesSwitch = "--frames";
    public const string ScreenshotSwitch = "--screenshot";
    public const string HeadlessSwitch = "--headless";
    public const string UntilTitleSwitch = "--until-title";
    public const string WindowSwitch = "--window";

    /// <summary>
    /// No arguments: opens the window (the 640 × 1136 phone shape, fitted to the screen) on the start-up scene "Boot", which signs in and goes on to the title (Escape or closing the window ends it).
    /// <c>--render-atlases &lt;folder&gt;</c>: writes every atlas as a PNG sheet.
    /// <c>--run-scene &lt;name&gt; [--frames N] [--screenshot out.png] [--window WxH]</c>: runs N frames (default 1) of a
    /// registered scene in the window (of the phone's shape, or W × H pixels) and saves the last frame.
    /// <c>--headless [--frames N]</c>: runs the start-up without a window.
    /// <c>--until-title [--screenshot out.png]</c>: starts as with no arguments, quits at the title's first frame (a new player, or a player told of damaged files: at the first screen that waits for a tap), prints when that came (see <see cref="StartupTrace"/>) and saves that frame.
    /// <c>--tour &lt;folder&gt; [--opponent]</c>: a scripted tour of the screens in the window, with a screenshot of each (see <see cref="TourRun"/>).
    /// <c>--autoplay &lt;log&gt; ...</c>: plays an online match by itself, headless (see <see cref="AutoPlayRun"/>).
    /// </summary>
    public static int Main(string[] args)
    {
        var trace = StartupTrace.FromEnvironment();
        trace.Mark("Main");
        try
        {
            return Run(trace, args);
        }
        finally
        {
            trace.Flush();
        }
    }

    private static int Run(StartupTrace trace, string[] args)
    {
        if (args.Length > 0 && args[0] == AtlasSheetRenderer.Switch) return AtlasSheetRenderer.Run(args);
        if (args.Length > 0 && args[0] == AutoPlayRun.Switch) return AutoPlayRun.Run(args);
        Options options;
        try
        {
            options = Options.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine($"usage: [{RunSceneSwitch} <scene> [{FramesSwitch} N] [{ScreenshotSwitch} out.png]] | [{HeadlessSwitch} [{FramesSwitch} N]] | [{AtlasSheetRenderer.Switch} <folder>]");
            return 2;
        }

        // The local server comes up in its own process while this one opens its window.
        var windowRun = !options.Headless && options.Scene == null;
        if (windowRun && options.Tour == null) return RunWindow(trace, options.UntilTitle, options.Screenshot);
        EngineLog.ConsoleOutput = true;
        // A tour never meets a player's server on the usual ports: its own comes up on free ones.
        if (options.Tour != null) TourRun.TakeFreePorts();
        using var server = windowRun ? EmbeddedServer.EnsureRunning() : null;
        trace.Mark("local server asked for");
        using var store = SqliteKeyValueStore.OpenDefault();
        trace.Mark("store open");
        try
        {
            if (options.Headless) return RunHeadless(store, options.Frames ?? HeadlessFrames);
            StartUp(store);
            trace.Mark("game wired");
            if (options.Tour != null) return TourRun.Run(options.Tour, options.Opponent);
            return RunScene(options.Scene!, options.Frames ?? 1, options.Screenshot, options.Window);
        }
        finally
        {
            Prefs.Save();
            Prefs.Store = new MemoryKeyValueStore();
        }
    }

    /// <summary>The program's own store, drawing and sound, and the game's start-up wiring.</summary>
    internal static void StartUp(IKeyValueStore store)
    {
        StartUpDrawing();
        StartUpGame(store);
    }

    /// <summary>What drawing the screens needs: the art cache's folder, the layers and the art and sound names.</summary>
    private static void StartUpDrawing()
    {
        EngineLog.ConsoleOutput = true;
        ArtDiskCache.Folder = Path.Combine(DataFolder.Path, "art-cache");
        UiSetup.Install();
    }

    /// <summary>The game's records in <paramref name="store"/> and its wiring.</summary>
    private static void StartUpGame(IKeyValueStore store)
    {
        GameServices.UseStore(store);
        GameServices.Wire();
    }

    private static int RunHeadless(IKeyValueStore store, int frames)
    {
        // The host starts from launch state, so the start-up comes after it.
        using var host = new HeadlessHost(EngineApp.DefaultFrameRate);
        StartUp(store);
        GameScenes.RegisterAll();
        Scenes.Load(BootController.SCENE_NAME);
        host.RunFrames(frames);
        Console.WriteLine($"Mornavel: scene \"{Scenes.CurrentName}\" after {EngineTime.frameCount} frames");
        return 0;
    }

    /// <summary>
    /// The program's own run: the window on the scene "Boot". This thread opens the window first (it must be opened
    /// on the thread that draws) and does nothing else before it. Meanwhile one other thread asks for the local
    /// server (starting it when none answers), and one makes what the boot's first frame draws with (the screens'
    /// drawing set-up, the scenes, the boot's art) and builds the boot's scene. Once the window shows its first
    /// picture, that thread opens the store, wires the game and makes the title's music, and one more opens the sound
    /// device. The window takes over the engine and draws the boot's first frame once the scene is built (the boot
    /// starts its set-up on its second frame); the second frame waits for the rest. When the scene is not built by
    /// the time the window is open, the window shows the clear colour until it is.
    /// </summary>
    private static int RunWindow(StartupTrace trace, bool untilTitle, string? screenshot)
    {
        // A fresh process: the engine is in its first state already (no reset to run before the window, and its
        // clock is the real one); the log reaches the console from each thread's first step on.
        var drawing = new TaskCompletionSource();
        // The store, the wiring, the title's music and the sound device wait until the window shows its first picture:
        // the window's opening does not share the processors with them (the boot's second frame waits for them).
        var shown = new ManualResetEventSlim();
        // The local server is asked for first, on a thread of its own: one that must be started gets going at once.
        var asking = OnOwnThread("local server", () =>
        {
            EngineLog.ConsoleOutput = true;
            var found = EmbeddedServer.EnsureRunning();
            trace.Mark("local server asked for");
            return found;
        });
        var prepared = OnOwnThread("start-up", () => PrepareGame(trace, drawing, shown));
        var opening = OnOwnThread("sound device", () =>
        {
            shown.Wait();
            EngineLog.ConsoleOutput = true;
            var device = AudioBackends.OpenDefault();
            trace.Mark("audio open");
            return device;
        });
        EmbeddedServer? server = null;
        SqliteKeyValueStore? store = null;
        IAudioBackend? audio = null;
        try
        {
            trace.Mark("window asked for");
            // The window takes over the engine once the boot's scene is built (on the start-up thread).
            var built = false;
            using var window = OpenWindow(opened: backend =>
            {
                trace.Mark("window open");
                EngineLog.ConsoleOutput = true;
                // The boot's first picture is the clear colour (its splash fades in): shown at once when the boot's
                // first frame must wait.
                if (!drawing.Task.IsCompleted)
                {
                    WindowHost.PresentClearFrame(backend, DrawColor.Black);
                    trace.WindowPresented();
                    shown.Set();
                }
                built = drawing.Task.Wait(TimeSpan.FromMinutes(1));
            });
            // A failed start-up shows in the wait for the rest below, which ends the run.
            if (!built || window == null)
            {
                shown.Set();
                Rest();
            }
            if (window == null) return 1;
            // What falls due between frames (an answer, a wait's end, a scene to load) does not wait for the next frame's slot.
            // A frame to keep is taken once the screen has settled (the title fades in), a few seconds on.
            double? settledAt = null;
            var ready = false;
            window.Renderer.Presented = () =>
            {
                trace.FramePresented();
                if (!shown.IsSet) shown.Set();
            };
            window.Run(() =>
            {
                // Before the boot's second frame, which starts its set-up: the store, the wiring and the sound.
                if (!ready && EngineTime.frameCount >= 1)
                {
                    trace.WindowThreadCompiled(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true));
                    Rest();
                    ready = true;
                }
                trace.AfterFrame();
                if (!untilTitle || !trace.Reached) return true;
                if (screenshot == null) return false;
                settledAt ??= trace.Now() + ScreenshotSettleMs;
                return trace.Now() < settledAt;
            }, earlyWork: true);
            trace.Flush();
            if (untilTitle) Console.WriteLine(trace.TitleLine());
            if (screenshot != null)
            {
                window.Backend.SaveFramePng(screenshot);
                Console.WriteLine(Path.GetFullPath(screenshot));
            }
            return untilTitle && !trace.Reached ? 1 : 0;
        }
        finally
        {
            EngineState.Reset();
            EngineAudio.Backend = new RecordingAudioBackend();
            audio?.Dispose();
            if (store != null)
            {
                Prefs.Save();
                Prefs.Store = new MemoryKeyValueStore();
                store.Dispose();
            }
            server?.Dispose();
        }

        // Each part is kept as it comes, so that what was made is closed again when a later part failed.
        void Rest()
        {
            audio = opening.GetAwaiter().GetResult();
            EngineAudio.Backend = audio;
            server = asking.GetAwaiter().GetResult();
            store = prepared.GetAwaiter().GetResult();
        }
    }

    /// <summary>Runs <paramref name="work"/> on a thread of its own (no thread pool to start for it); its task ends with it.</summary>
    private static Task<T> OnOwnThread<T>(string name, Func<T> work)
    {
        var done = new TaskCompletionSource<T>();
        new Thread(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }) { IsBackground = true, Name = name }.Start();
        return done.Task;
    }

    /// <summary>
    /// What the window's run needs beside the window, made on another thread (see <see cref="RunWindow"/>): first
    /// what the boot's first frame draws with (then <paramref name="drawing"/> is done), then the store opened, the
    /// game wired and the title's music made once the window shows its first picture (<paramref name="shown"/>).
    /// </summary>
    private static SqliteKeyValueStore PrepareGame(StartupTrace trace, TaskCompletionSource drawing, ManualResetEventSlim shown)
    {
        try
        {
            EngineLog.ConsoleOutput = true;
            StartUpDrawing();
            GameScenes.RegisterAll();
            BootController.PrepareArt();
            // Built here, while the window opens: the window thread's first frame starts the boot's objects and draws.
            Scenes.LoadNow(BootController.SCENE_NAME);
            trace.Mark("boot's first frame made ready");
        }
        finally
        {
            // A failure here shows when the rest is waited for.
            drawing.TrySetResult();
        }
        shown.Wait();
        var store = SqliteKeyValueStore.OpenDefault();
        trace.Mark("store open");
        StartUpGame(store);
        trace.Mark("game wired");
        SoundBank.Prepare(new[] { SoundManager.ResourcePath(SoundManager.Category.BGM, (int)SoundManager.BgmType.TITLE)! });
        trace.Mark("title music made");
        return store;
    }

    private static int RunScene(string scene, int frames, string? screenshot, (int Width, int Height)? size)
    {
        EngineState.Reset();
        EngineTime.Clock = new SystemClock();
        GameScenes.RegisterAll();
        if (!Scenes.IsRegistered(scene))
        {
            Console.Error.WriteLine($"no scene named \"{scene}\"");
            return 2;
        }
        try
        {
            using var window = OpenWindow(size);
            if (window == null) return 1;
            Scenes.Load(scene);
            var ran = window.RunFrames(frames);
            if (screenshot != null)
            {
                window.Backend.SaveFramePng(screenshot);
                Console.WriteLine(Path.GetFullPath(screenshot));
            }
            Console.WriteLine($"Mornavel: scene \"{Scenes.CurrentName}\" after {ran} frames");
            return ran == frames ? 0 : 1;
        }
        finally
        {
            EngineState.Reset();
        }
    }

    private static WindowHost? OpenWindow((int Width, int Height)? size = null, Action<RaylibRenderBackend>? opened = null)
    {
        try
        {
            var options = RaylibWindowOptions.Phone("Mornavel 花札");
            if (size is { } s) options = options with { Width = s.Width, Height = s.Height };
            return WindowHost.Open(options, opened);
        }
        catch (RenderBackendUnavailableException e)
        {
            Console.Error.WriteLine("the window could not open: " + e.Message);
            return null;
        }
    }

    private sealed record Options(string? Scene, int? Frames, string? Screenshot, bool Headless, string? Tour, bool UntilTitle, bool Opponent,
        (int Width, int Height)? Window)
    {
        public static Options Parse(string[] args)
        {
            string? scene = null, shot = null, tour = null;
            (int, int)? window = null;
            int? frames = null;
            var headless = false;
            var untilTitle = false;
            var opponent = false;
            for (var i = 0; i < args.Length; i++)
            {
                string Value()
                {
                    if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        throw new ArgumentException($"{args[i]} needs a value");
                    return args[++i];
                }
                switch (args[i])
                {
                    case RunSceneSwitch:
                        scene = Value();
                        break;
                    case FramesSwitch:
                        var text = Value();
                        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > 1_000_000)
                            throw new ArgumentException($"{FramesSwitch} takes a whole number from 1 to 1000000, not \"{text}\"");
                        frames = n;
                        break;
                    case ScreenshotSwitch:
                        shot = Value();
                        break;
                    case WindowSwitch:
                        var size = Value().Split('x');
                        if (size.Length != 2 || !int.TryParse(size[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
                            !int.TryParse(size[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w is < 100 or > 8000 || h is < 100 or > 8000)
                            throw new ArgumentException($"{WindowSwitch} takes a size such as 1000x700");
                        window = (w, h);
                        break;
                    case HeadlessSwitch:
                        headless = true;
                        break;
                    case UntilTitleSwitch:
                        untilTitle = true;
                        break;
                    case TourRun.Switch:
                        tour = Value();
                        break;
                    case TourRun.OpponentSwitch:
                        opponent = true;
                        break;
                    default:
                        throw new ArgumentException($"unknown argument \"{args[i]}\"");
                }
            }
            if (headless && (scene != null || shot != null)) throw new ArgumentException($"{HeadlessSwitch} cannot be combined with {RunSceneSwitch} or {ScreenshotSwitch}");
            if (scene == null && shot != null && !untilTitle) throw new ArgumentException($"{ScreenshotSwitch} needs {RunSceneSwitch} or {UntilTitleSwitch}");
            if (scene == null && frames != null && !headless) throw new ArgumentException($"{FramesSwitch} needs {RunSceneSwitch} or {HeadlessSwitch}");
            if (tour != null && (headless || scene != null || frames != null || shot != null)) throw new ArgumentException($"{TourRun.Switch} runs alone");
            if (opponent && tour == null) throw new ArgumentException($"{TourRun.OpponentSwitch} needs {TourRun.Switch}");
            if (untilTitle && (headless || scene != null || frames != null || tour != null)) throw new ArgumentException($"{UntilTitleSwitch} runs alone (or with {ScreenshotSwitch})");
            if (window != null && scene == null) throw new ArgumentException($"{WindowSwitch} needs {RunSceneSwitch}");
            return new Options(scene, frames, shot, headless, tour, untilTitle, opponent, window);
        }
    }
}
