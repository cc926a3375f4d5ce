using System.Numerics;
using Mornavel.Engine.Core;

namespace Mornavel.Engine.Loop;

/// <summary>
/// What the input backend saw for one frame: one pointer (the mouse stands for the touch), the back key
/// (Escape) and the characters typed. Positions are window pixels, origin at the top left, y down.
/// Pressed / released are the edges since the previous frame; both may be set when a tap fell between two polls.
/// </summary>
public readonly record struct InputFrame(
    Vector2 PointerPosition,
    bool PointerDown,
    bool PointerPressed,
    bool PointerReleased,
    bool BackDown,
    bool BackPressed,
    bool BackReleased,
    string TypedText)
{
    public static readonly InputFrame None = new(Vector2.Zero, false, false, false, false, false, false, string.Empty);
}

/// <summary>A source of input, polled once at the start of every frame (the window, or a script in tests).</summary>
public interface IInputBackend
{
    InputFrame Poll();
}

/// <summary>The input of the current frame, polled from <see cref="Backend"/> in frame step 1.</summary>
public static class EngineInput
{
    static EngineInput() => RunState.Track(typeof(EngineInput));

    /// <summary>The backend polled each frame; none means no input at all.</summary>
    public static IInputBackend? Backend { get; set; }

    /// <summary>The whole of this frame's input.</summary>
    public static InputFrame Current { get; private set; } = InputFrame.None;

    public static Vector2 PointerPosition => Current.PointerPosition;
    public static bool PointerDown => Current.PointerDown;
    public static bool PointerPressed => Current.PointerPressed;
    public static bool PointerReleased => Current.PointerReleased;
    public static bool BackPressed => Current.BackPressed;
    public static bool BackReleased => Current.BackReleased;
    public static string TypedText => Current.TypedText;

    internal static void Poll()
    {
        if (Backend == null)
        {
            Current = InputFrame.None with { PointerPosition = Current.PointerPosition };
            return;
        }
        try
        {
            Current = Backend.Poll();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
            Current = InputFrame.None;
        }
    }

    internal static void Reset()
    {
        Backend = null;
        Current = InputFrame.None;
    }
}

/// <summary>
/// Input set by hand (headless runs and tests): set the levels, and each poll reports them with the edges
/// since the previous poll. Typed text is handed over once.
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    private bool _lastPointer;
    private bool _lastBack;
    private string _typed = string.Empty;
    private bool _tapQueued;

    public Vector2 PointerPosition { get; set; }
    public bool PointerDown { get; set; }
    public bool BackDown { get; set; }

    /// <summary>Queues text for the next frame.</summary>
    public void Type(string text) => _typed += text;

    /// <summary>A press and release at <paramref name="position"/> within the next frame.</summary>
    public void Tap(Vector2 position)
    {
        PointerPosition = position;
        _tapQueued = true;
    }

    public InputFrame Poll()
    {
        var pressed = PointerDown && !_lastPointer;
        var released = !PointerDown && _lastPointer;
        if (_tapQueued && !PointerDown)
        {
            pressed = true;
            released = true;
        }
        _tapQueued = false;
        var frame = new InputFrame(PointerPosition, PointerDown, pressed, released,
            BackDown, BackDown && !_lastBack, !BackDown && _lastBack, _typed);
        _lastPointer = PointerDown;
        _lastBack = BackDown;
        _typed = string.Empty;
        return frame;
    }
}

/// <summary>The size of the window's drawing area in pixels, kept up to date by the window backend.</summary>
public static class EngineScreen
{
    static EngineScreen() => RunState.Track(typeof(EngineScreen));

    public const int DefaultWidth = 640;
    public const int DefaultHeight = 960;

    public static int Width { get; set; } = DefaultWidth;
    public static int Height { get; set; } = DefaultHeight;

    /// <summary>
    /// The least height of the visible canvas in design pixels (<see cref="Rendering.CanvasFit.For"/>): the design's
    /// 960 by default; a window opened with <see cref="Rendering.RaylibWindowOptions.LeastCanvasHeight"/> sets its own.
    /// </summary>
    public static int LeastCanvasHeight { get; set; } = DefaultHeight;
}
