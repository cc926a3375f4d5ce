using System.Numerics;
using SkiaSharp;
using Mornavel.Engine.Audio;
using Mornavel.Engine.Core;
using Mornavel.Engine.Host;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui;

namespace Mornavel.TestKit;

/// <summary>
/// The game run headless for a test, from launch state: a <see cref="HeadlessHost"/> on a driven clock, an empty
/// in-memory store, the game's layers, pictures and sounds, the start-up wiring, every scene registered, a
/// recording sound backend, and every log line captured. Optionally a software renderer, so a frame of any
/// scene can be read back as pixels. Disposing it returns the run to launch state.
/// <code>
/// using var game = new GameTestHost(draw: true);
/// game.LoadScene(ConfirmDialogScene.SceneName);
/// game.TapOn(game.Find("UIRoot/DialogPanel/Dialog/YesButton"));
/// game.RunUntilScene("Lobby");
/// using var frame = game.CaptureFrame();
/// Assert.Empty(new FrameCheck(frame).Near("button", expected, game.CentreOf(button)).Problems);
/// </code>
/// </summary>
public sealed class GameTestHost : IDisposable
{
    private readonly RecordingRenderBackend? _backend;
    private readonly SceneRenderer? _renderer;

    /// <param name="framesPerSecond">The fixed frame rate of the driven clock.</param>
    /// <param name="clock">The clock to drive (a fresh manual clock when none is given).</param>
    /// <param name="draw">Draw each frame with the software renderer, for <see cref="CaptureFrame"/>.</param>
    /// <param name="debugBuild">Run as a debug build (debug displays and traces on).</param>
    public GameTestHost(int framesPerSecond = 60, ManualClock? clock = null, bool draw = false, bool debugBuild = false)
    {
        Host = new HeadlessHost(framesPerSecond, clock);
        Steps = new ScenarioSteps(Host);
        EngineAudio.Backend = Audio;
        EngineBuild.IsDebugBuild = debugBuild;
        EngineLog.MessageReceived += (message, _, type) => Logs.Add((message, type));
        UiSetup.Install();
        GameServices.Wire();
        GameScenes.RegisterAll();
        if (draw)
        {
            _backend = new RecordingRenderBackend();
            _renderer = new SceneRenderer(_backend) { DrivesScreenSize = false };
            EngineLoop.Renderer = _renderer;
        }
    }

    public HeadlessHost Host { get; }

    /// <summary>The named steps of the scenario; the waits below name the steps open when they fail.</summary>
    public ScenarioSteps Steps { get; }
    public ManualClock Clock => Host.Clock;
    public ScriptedInput Input => Host.Input;
    public RecordingAudioBackend Audio { get; } = new();

    /// <summary>Every log line of the run, in order.</summary>
    public List<(string Message, LogType Type)> Logs { get; } = new();

    /// <summary>The errors and exceptions logged so far.</summary>
    public IEnumerable<string> Errors => Logs.Where(l => l.Type is LogType.Error or LogType.Exception or LogType.Assert).Select(l => l.Message);

    public bool Step() => Host.Step();
    public int RunFrames(int frames) => Host.RunFrames(frames);
    public int RunSeconds(double seconds) => Host.RunSeconds(seconds);

    /// <summary>
    /// Runs frames until the condition holds; throws, naming the open steps and <paramref name="what"/> (what it
    /// waits for), when it has not after <paramref name="maxFrames"/>.
    /// </summary>
    public void RunUntil(Func<bool> done, string what, int maxFrames = 3000) => Steps.RunUntil(done, what, maxFrames);

    /// <summary>Opens a named step of the scenario (see <see cref="ScenarioSteps.Step"/>).</summary>
    public IDisposable Step(string name) => Steps.Step(name);

    /// <summary>Loads a registered scene and runs the frame that builds it.</summary>
    public void LoadScene(string name)
    {
        if (!Scenes.IsRegistered(name)) throw new TestKitException($"no scene named \"{name}\" is registered (add it to GameScenes)");
        Scenes.Load(name);
        Host.Step();
    }

    /// <summary>Runs frames until the named scene is the current one (its builder has run).</summary>
    public void RunUntilScene(string name, int maxFrames = 3000)
    {
        if (!Steps.TryRunUntil(() => Scenes.CurrentName == name && Scenes.PendingName == null, $"scene \"{name}\"", maxFrames))
            throw new TestKitException(Steps.Missed($"scene \"{name}\"", maxFrames) + $" (current: \"{Scenes.CurrentName}\")");
    }

    // ------------------------------------------------------------------ finding

    /// <summary>
    /// The active object at a path of names from a root object, parts split by '/': "UIRoot/Panel/Dialog/YesButton".
    /// Throws, naming the first part not found and the names that were there, when there is none.
    /// </summary>
    public static SceneObject Find(string path) => FindOrNull(path, out var why) ?? throw new TestKitException(why);

    /// <summary>The component of that type on the object at the path.</summary>
    public static T Find<T>(string path) where T : class =>
        Find(path).GetComponent<T>() ?? throw new TestKitException($"\"{path}\" has no {typeof(T).Name}");

    /// <summary>The active object at a path, or null (with why it was not found).</summary>
    public static SceneObject? FindOrNull(string path, out string why)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var level = World.Objects.Where(o => o.Parent == null && o.ActiveInHierarchy && !o.IsBeingDestroyed).ToList();
        SceneObject? found = null;
        for (var i = 0; i < parts.Length; i++)
        {
            found = level.FirstOrDefault(o => o.Name == parts[i]);
            if (found == null)
            {
                var at = i == 0 ? "the roots" : string.Join('/', parts.Take(i));
                why = $"no active \"{parts[i]}\" under {at} of \"{path}\"; there: {string.Join(", ", level.Select(o => o.Name).Distinct())}";
                return null;
            }
            level = found.Transform.Children.Select(t => t.SceneObject).Where(o => o.ActiveInHierarchy && !o.IsBeingDestroyed).ToList();
        }
        why = string.Empty;
        return found;
    }

    /// <summary>The path of names from the object's root down to it, the form <see cref="Find(string)"/> takes.</summary>
    public static string PathOf(SceneObject obj)
    {
        var names = new List<string>();
        for (var o = obj; o != null; o = o.Parent) names.Add(o.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    // ------------------------------------------------------------------ touching

    /// <summary>
    /// Taps (press, one frame, release, one frame) the middle of a widget, a collider or an object, at the window
    /// point where the camera that draws its layer shows it, so the tap goes through the same hit test as a finger.
    /// </summary>
    public void TapOn(SceneObject target)
    {
        var point = WindowPointOf(target);
        Input.PointerPosition = point;
        Input.PointerDown = true;
        Host.Step();
        Input.PointerDown = false;
        Host.Step();
    }

    public void TapOn(Component target) => TapOn(target.SceneObject);

    /// <summary>Taps the object at a path (see <see cref="Find(string)"/>).</summary>
    public void TapOn(string path) => TapOn(Find(path));

    /// <summary>Taps a design point (y up, origin at the centre of the 640 × 960 design canvas).</summary>
    public void TapAt(Vector2 design)
    {
        Input.PointerPosition = WindowPointOfDesign(design);
        Input.PointerDown = true;
        Host.Step();
        Input.PointerDown = false;
        Host.Step();
    }

    /// <summary>The window point (pixels, y down) where the object's middle is shown.</summary>
    public static Vector2 WindowPointOf(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!target.ActiveInHierarchy) throw new TestKitException($"\"{PathOf(target)}\" is not active and cannot be touched");
        var camera = CameraFor(target);
        var fit = EngineCanvas.CurrentFit;
        var canvas = camera.WorldToCanvas(WorldCentreOf(target), fit);
        var d = fit.WindowDestination;
        return new Vector2(d.X + canvas.X * fit.Scale, d.Y + canvas.Y * fit.Scale);
    }

    /// <summary>The design point (y up, origin at the centre) where the object's middle is shown.</summary>
    public static Vector2 DesignPointOf(SceneObject target)
    {
        var fit = EngineCanvas.CurrentFit;
        var canvas = CameraFor(target).WorldToCanvas(WorldCentreOf(target), fit) - fit.DesignOffset;
        return new Vector2(canvas.X - CanvasFit.DesignWidth / 2f, CanvasFit.DesignHeight / 2f - canvas.Y);
    }

    /// <summary>The window point of a design point on the current screen.</summary>
    public static Vector2 WindowPointOfDesign(Vector2 design)
    {
        var fit = EngineCanvas.CurrentFit;
        var canvas = new Vector2(CanvasFit.DesignWidth / 2f + design.X, CanvasFit.DesignHeight / 2f - design.Y) + fit.DesignOffset;
        var d = fit.WindowDestination;
        return new Vector2(d.X + canvas.X * fit.Scale, d.Y + canvas.Y * fit.Scale);
    }

    private static Vector3 WorldCentreOf(SceneObject target)
    {
        if (target.GetComponent<UIWidget>() is { } widget)
        {
            var c = widget.worldCorners;
            return (c[0] + c[2]) / 2f;
        }
        if (target.GetComponent<BoxCollider>() is { } box) return Vector3.Transform(box.center, target.Transform.LocalToWorldMatrix);
        return target.Transform.Position;
    }

    /// <summary>The frontmost live camera that draws the object's layer.</summary>
    public static Camera CameraFor(SceneObject target)
    {
        var camera = World.Components.OfType<Camera>()
            .Where(c => c.IsActiveAndEnabled && c.Draws(target.Layer))
            .OrderByDescending(c => c.depth)
            .FirstOrDefault();
        return camera ?? throw new TestKitException($"no camera draws layer \"{target.Layer}\" of \"{PathOf(target)}\"");
    }

    // ------------------------------------------------------------------ pixels

    /// <summary>The last drawn frame as a 640 × 960 picture (needs <c>draw: true</c>).</summary>
    public SKBitmap CaptureFrame()
    {
        if (_backend == null) throw new TestKitException("the host was made without draw: true, so nothing was drawn");
        return _backend.CaptureFrame();
    }

    /// <summary>The draw commands of the last frame (needs <c>draw: true</c>).</summary>
    public IReadOnlyList<DrawCommand> LastFrameCommands =>
        _backend?.LastFrame ?? throw new TestKitException("the host was made without draw: true, so nothing was drawn");

    public void Dispose()
    {
        Host.Dispose();
        _renderer?.Dispose();
        _backend?.Dispose();
    }
}

/// <summary>A test-kit step that could not be carried out (a scene, an object or a wait that did not come).</summary>
public sealed class TestKitException(string message) : Exception(message);
