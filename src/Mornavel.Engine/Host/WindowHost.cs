using System.Numerics;
using System.Text;
using Raylib_cs;
using Mornavel.Engine.Core;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;

namespace Mornavel.Engine.Host;

/// <summary>
/// The window's input: the mouse stands for the touch (left button), Escape for the back key; typed
/// characters are handed over as text, with backspace as "\b", Enter as "\n" and Ctrl+A (Cmd+A on a Mac) as
/// <see cref="UIInput.SelectAllKey"/>. Positions are window pixels.
/// </summary>
public sealed class RaylibInputBackend : IInputBackend
{
    private bool _lastPointer;
    private bool _lastBack;

    public InputFrame Poll()
    {
        var pos = Raylib.GetMousePosition();
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        var pressed = Raylib.IsMouseButtonPressed(MouseButton.Left) || (down && !_lastPointer);
        var released = Raylib.IsMouseButtonReleased(MouseButton.Left) || (!down && _lastPointer);
        _lastPointer = down;
        var back = Raylib.IsKeyDown(KeyboardKey.Escape);
        var backPressed = Raylib.IsKeyPressed(KeyboardKey.Escape) || (back && !_lastBack);
        var backReleased = Raylib.IsKeyReleased(KeyboardKey.Escape) || (!back && _lastBack);
        _lastBack = back;

        var typed = new StringBuilder();
        for (var guard = 0; guard < 64; guard++)
        {
            var ch = Raylib.GetCharPressed();
            if (ch == 0) break;
            if (Rune.IsValid(ch)) typed.Append(new Rune(ch).ToString());
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) typed.Append('\b');
        var command = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        if (command && Raylib.IsKeyPressed(KeyboardKey.A)) typed.Append(UIInput.SelectAllKey);
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) typed.Append('\n');
        return new InputFrame(new Vector2(pos.X, pos.Y), down, pressed, released, back, backPressed, backReleased, typed.ToString());
    }
}

/// <summary>
/// The program's window: opens the Raylib window, draws the scene through a <see cref="SceneRenderer"/>,
/// reads the mouse and keyboard, and runs the frame loop in real time. Closing the window quits the
/// application. Disposing puts the headless defaults back (no renderer, no input).
/// <code>
/// using var window = WindowHost.Open();          // RenderBackendUnavailableException without a display
/// Scenes.Register("Start", BuildStart);
/// Scenes.Load("Start");
/// window.Run();                                  // until the window is closed or EngineApp.Quit()
/// </code>
/// Opened with a frame-stepped clock (a scripted run that must play out the same on any machine), the window
/// installs it as <see cref="EngineTime.Clock"/> and its frames move it on by a fixed step each (see <see cref="RealtimeRunner"/>).
/// </summary>
public sealed class WindowHost : IDisposable
{
    private bool _disposed;

    private WindowHost(RaylibRenderBackend backend, ManualClock? steppedClock, double steppedSpeed)
    {
        Backend = backend;
        SteppedClock = steppedClock;
        SteppedSpeed = steppedSpeed;
        if (steppedClock != null) EngineTime.Clock = steppedClock;
        Renderer = new SceneRenderer(backend);
        Input = new RaylibInputBackend();
        PauseWatch = new WindowPauseWatch(() => Raylib.IsWindowMinimized(), () => Raylib.IsWindowFocused());
        EngineLoop.Renderer = Renderer;
        EngineInput.Backend = Input;
        EngineScreen.Width = backend.Fit.WindowWidth;
        EngineScreen.Height = backend.Fit.WindowHeight;
        EngineScreen.LeastCanvasHeight = backend.Options.LeastCanvasHeight;
        if (backend.Options.CollectAfterSceneChange) Scenes.Loaded += SceneChanged;
    }

    private bool _sceneChanged;

    private void SceneChanged(string name) => _sceneChanged = true;

    // Between two frames after a scene change: the old scene's objects are gone, and a full collection then costs
    // one short pause where the screen changes anyway. The pictures the new scene's first frame did not draw were
    // the old scene's: their textures go now rather than after the idle frames, so the new scene's pictures take
    // their room on the texture pages instead of opening more; the C heap's free pages go back to the system.
    private void CollectAfterSceneChange()
    {
        if (!_sceneChanged) return;
        _sceneChanged = false;
        if (Backend.Options.ReleaseIdleTexturesAfterFrames > 0) Backend.ReleaseIdleTextures(1);
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.GiveBackFreePages();
    }

    public RaylibRenderBackend Backend { get; }
    public SceneRenderer Renderer { get; }
    public RaylibInputBackend Input { get; }

    /// <summary>Turns the window's minimising into the application's pause (polled before each frame).</summary>
    public WindowPauseWatch PauseWatch { get; }

    /// <summary>The frame-stepped clock the frames drive, or null when they run on the measured real time.</summary>
    public ManualClock? SteppedClock { get; }

    /// <summary>With <see cref="SteppedClock"/>: how many times as fast as real time the frames are paced (1: real time).</summary>
    public double SteppedSpeed { get; }

    /// <summary>Opens the window (the frame loop paces itself to <see cref="EngineApp.TargetFrameRate"/>).</summary>
    /// <param name="options">The window's size, title and flags.</param>
    /// <param name="steppedClock">A clock the frames move on by a fixed step each, or null for the measured real time.</param>
    /// <param name="steppedSpeed">With <paramref name="steppedClock"/>: the frames paced that many times as fast as real time.</param>
    /// <exception cref="RenderBackendUnavailableException">No display, or the window could not be made.</exception>
    public static WindowHost Open(RaylibWindowOptions? options = null, ManualClock? steppedClock = null, double steppedSpeed = 1) =>
        Open(options, null, steppedClock, steppedSpeed);

    /// <summary>
    /// Opens the window as <see cref="Open(RaylibWindowOptions?, ManualClock?, double)"/> does, and calls
    /// <paramref name="opened"/> with the open window before the host takes over the engine's drawing, input and
    /// screen size: another thread may still be building the first scene then (it must be done when the call returns),
    /// and the window can show a frame of the clear colour meanwhile (<see cref="PresentClearFrame(RaylibRenderBackend, DrawColor)"/>).
    /// </summary>
    public static WindowHost Open(RaylibWindowOptions? options, Action<RaylibRenderBackend>? opened, ManualClock? steppedClock = null, double steppedSpeed = 1)
    {
        if (!(steppedSpeed > 0)) throw new ArgumentOutOfRangeException(nameof(steppedSpeed), steppedSpeed, "the speed must be above 0");
        options ??= new RaylibWindowOptions { Title = "Mornavel" };
        // The frame loop paces the frames; Raylib does not wait on its own.
        var backend = RaylibRenderBackend.Open(options with { TargetFps = 0 });
        try
        {
            opened?.Invoke(backend);
        }
        catch
        {
            backend.Dispose();
            throw;
        }
        return new WindowHost(backend, steppedClock, steppedSpeed);
    }

    /// <summary>Presents a frame of <paramref name="clear"/> alone on a window that has no host yet.</summary>
    public static void PresentClearFrame(RaylibRenderBackend backend, DrawColor clear)
    {
        backend.BeginFrame(clear);
        backend.EndFrame();
    }

    /// <summary>
    /// Runs frames in real time until the window closes, the application quits or <paramref name="keepRunning"/> says
    /// stop. With <paramref name="earlyWork"/>, work due before a frame's slot (a wait ending, an answer, a scene to
    /// load) gets its frame at once (see <see cref="RealtimeRunner.Run"/>): the program's own run, not a counted one.
    /// </summary>
    public long Run(Func<bool>? keepRunning = null, bool earlyWork = false)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return RealtimeRunner.Run(() =>
        {
            if (Backend.ShouldClose) EngineApp.Quit();
            PauseWatch.Poll();
            // The caller sees the frame just drawn before the collection that follows a new scene's first frame.
            var keep = keepRunning?.Invoke() ?? true;
            CollectAfterSceneChange();
            EngineAudio.Update();
            return keep;
        }, SteppedClock, earlyWork, SteppedSpeed);
    }

    /// <summary>
    /// Presents a frame of the clear colour alone, outside the frame loop: the window shows its first picture at
    /// once, before a scene's first frame (which may build much) is ready.
    /// </summary>
    public void PresentClearFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        PresentClearFrame(Backend, Renderer.ClearColor);
    }

    /// <summary>Runs exactly <paramref name="frames"/> frames (fewer if the application quits), each in its slot; returns how many ran.</summary>
    public long RunFrames(int frames)
    {
        long ran = 0;
        return Run(() => ran++ < frames);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Scenes.Loaded -= SceneChanged;
        if (ReferenceEquals(EngineLoop.Renderer, Renderer)) EngineLoop.Renderer = NullRenderer.Instance;
        if (ReferenceEquals(EngineInput.Backend, Input)) EngineInput.Backend = null;
        Renderer.Dispose();
        Backend.Dispose();
    }
}
