using System.Numerics;
using Raylib_cs;
using Mornavel.Engine.Platform;
using RlColor = Raylib_cs.Color;

namespace Mornavel.Engine.Rendering;

/// <summary>
/// The window backend on Raylib: one resizable window, drawn straight into with the screen-fit transform
/// (visible-canvas pixels scaled and centred, <see cref="CanvasFit.WindowDestination"/>). Small pictures are packed
/// into a few texture pages (<see cref="PageAllocator"/>), so a frame changes texture only a handful of times;
/// commands wholly outside their clip or the canvas are not submitted. A frame is drawn when it ends, and only as
/// far as it changed (see <see cref="EndFrame"/>). <see cref="CaptureFrame"/> draws the last frame again, whole,
/// into an off-screen canvas of the visible-canvas size and reads it back. Pictures are kept
/// premultiplied and blended as such. Only one may be open at a time (Raylib has one window).
/// </summary>
public sealed partial class RaylibRenderBackend : IRenderBackend
{
    private static RaylibRenderBackend? _open;

    private bool _inFrame;
    private bool _disposed;
    private bool _wasFocused = true;
    private bool _wasMinimised;

    private RaylibRenderBackend(RaylibWindowOptions options)
    {
        Options = options;
        _pages.PageOpened += OpenPage;
        _pages.PageGrown += ResizePage;
        _pages.PageShrunk += ResizePage;
    }

    public RaylibWindowOptions Options { get; }

    public CanvasFit Fit { get; private set; }

    /// <summary>Frames ended so far (drawn or left as they were).</summary>
    public int FrameCount { get; private set; }

    /// <summary>What the last drawn frame sent to OpenGL.</summary>
    public FrameDrawStats LastFrameStats { get; private set; }

    /// <summary>How the last frame reached the window.</summary>
    public FramePresentation LastPresentation { get; private set; }

    /// <summary>Frames drawn whole, frames drawn where they changed, frames left as they were (not presented).</summary>
    public long WholeFrames { get; private set; }
    public long PartialFrames { get; private set; }
    public long UnchangedFrames { get; private set; }

    /// <summary>Times the kept picture was presented again while nothing changed (see <see cref="PresentAgainAfter"/>).</summary>
    public long PresentedAgain { get; private set; }

    /// <summary>
    /// Opens the window. Throws <see cref="RenderBackendUnavailableException"/> with a clear message when no
    /// display is available (DISPLAY and WAYLAND_DISPLAY unset on Linux) or the window cannot be made.
    /// </summary>
    public static RaylibRenderBackend Open(RaylibWindowOptions? options = null)
    {
        options ??= new RaylibWindowOptions();
        if (_open != null) throw new InvalidOperationException("a window is already open");
        if (!HasDisplay(out var why)) throw new RenderBackendUnavailableException(why);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.VSyncHint;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
            throw new RenderBackendUnavailableException("the window could not be opened (no usable display or OpenGL context)");
        var backend = new RaylibRenderBackend(options);
        try
        {
            backend.FitToMonitor();
            Raylib.SetTargetFPS(options.TargetFps);
            Raylib.SetExitKey(KeyboardKey.Null);
            backend.Fit = CanvasFit.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), leastHeight: options.LeastCanvasHeight);
        }
        catch
        {
            CloseWindow();
            throw;
        }
        _open = backend;
        return backend;
    }

    /// <summary>Whether a window can be opened here; when not, why.</summary>
    public static bool HasDisplay(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        reason = "no display: DISPLAY is not set (run under a desktop session, or headless with xvfb-run)";
        return false;
    }

    /// <summary>The user asked to close the window (close button).</summary>
    public bool ShouldClose => !_disposed && Raylib.WindowShouldClose();

    public void SetTargetFps(int fps) => Raylib.SetTargetFPS(fps);

    /// <summary>The mouse position in visible-canvas pixels.</summary>
    public Vector2 MouseCanvasPosition => Fit.WindowToCanvas(Raylib.GetMousePosition());

    /// <summary>
    /// Gives the window's client area a new size, as a person dragging its edge does; the next frame fits the canvas
    /// to it.
    /// </summary>
    public void Resize(int width, int height)
    {
        ThrowIfDisposed();
        Raylib.SetWindowSize(Math.Max(1, width), Math.Max(1, height));
    }

    private void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mh = Raylib.GetMonitorHeight(monitor), mw = Raylib.GetMonitorWidth(monitor);
        if (mh <= 0 || mw <= 0) return;
        float k = MathF.Min(1f, MathF.Min(mh * 0.9f / Options.Height, mw * 0.9f / Options.Width));
        if (k < 1f) Raylib.SetWindowSize((int)(Options.Width * k), (int)(Options.Height * k));
    }

    public void BeginFrame(DrawColor clearColor)
    {
        ThrowIfDisposed();
        if (_inFrame) throw new InvalidOperationException("BeginFrame inside a frame");
        if (Raylib.IsWindowResized() || Fit.WindowWidth != Raylib.GetScreenWidth() || Fit.WindowHeight != Raylib.GetScreenHeight())
        {
            var fit = CanvasFit.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), leastHeight: Options.LeastCanvasHeight);
            if (fit != Fit) _redrawAll = true;
            Fit = fit;
        }
        // Focus or a minimised window coming back: the window may have lost its picture.
        bool focused = Raylib.IsWindowFocused(), minimised = Raylib.IsWindowMinimized();
        if (focused != _wasFocused || minimised != _wasMinimised) _redrawAll = true;
        (_wasFocused, _wasMinimised) = (focused, minimised);
        if (clearColor != _frameClear) _redrawAll = true;
        _inFrame = true;
        _frame.Clear();
        _frameListEnds.Clear();
        _frameClear = clearColor;
        _quads.Clear();
        _recordingQuads = RecordQuads;
    }

    /// <summary>
    /// Ends the frame. Its pictures count as drawn in it whether it is drawn or not. A frame whose commands are those
    /// of the frame before is not drawn or presented (input is still read); one changing less than
    /// <see cref="PartialShareLimit"/> of the canvas is drawn only where it changed, over the picture kept of the
    /// frame before, which is then presented; any other is drawn whole, with one clear. A resized window, a change of
    /// focus or of the clear colour, <see cref="RedrawNextFrame"/>, <see cref="RedrawEveryFrame"/>,
    /// <see cref="KeepWindowFrame"/> and <see cref="RecordQuads"/> make the frame drawn whole.
    /// </summary>
    public void EndFrame()
    {
        if (!_inFrame) throw new InvalidOperationException("EndFrame without BeginFrame");
        _inFrame = false;
        if (_frame.Count > 0) EnsureWhite();
        MarkDrawn();
        var whole = _redrawAll || RedrawEveryFrame || KeepWindowFrame || _recordingQuads;
        _redrawAll = false;
        if (whole) _damage.Forget();
        var canvas = new DrawRect(0, 0, Fit.VisibleWidth, Fit.VisibleHeight);
        var change = _damage.Compare(_frame, canvas, _damageRects);
        if (change == FrameChange.Unchanged) LeaveUnchanged();
        else
        {
            ResetStats();
            Raylib.BeginDrawing();
            if (whole || change == FrameChange.Everything || DamagedShare(canvas) >= PartialShareLimit)
            {
                DrawWhole(intoKept: false);
                _kept.Valid = false;
                LastPresentation = FramePresentation.Whole;
                WholeFrames++;
            }
            else
            {
                _kept.FitWindow();
                if (_kept.Valid)
                {
                    DrawDamage(_damage.Extents);
                    LastPresentation = FramePresentation.Partial;
                    PartialFrames++;
                }
                else
                {
                    DrawWhole(intoKept: true);
                    _kept.Valid = true;
                    LastPresentation = FramePresentation.Whole;
                    WholeFrames++;
                }
                _kept.Show();
            }
            LastFrameStats = new FrameDrawStats(_commands, _culled, _switches, _clipChanges);
            if (KeepWindowFrame) KeepWindowPixels();
            Raylib.EndDrawing();
            _sincePresent.Restart();
        }
        _recordingQuads = false;
        FrameCount++;
        if (FrameCount % IdleSweepFrames != 0) return;
        if (Options.ReleaseIdleTexturesAfterFrames > 0) ReleaseIdleTextures(Options.ReleaseIdleTexturesAfterFrames);
        SweepLevels();
    }

    private const int IdleSweepFrames = 60;

    private static RlColor ToRl(DrawColor c, bool premultiply)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        float k = premultiply ? a : 1f;
        return new RlColor(DrawColor.ToByte(c.R * k), DrawColor.ToByte(c.G * k), DrawColor.ToByte(c.B * k), DrawColor.ToByte(a));
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    public void Dispose()
    {
        if (_disposed) return;
        // Pages are not made lower while their pictures go: they all go with the window.
        _pages.PageShrunk -= ResizePage;
        foreach (var t in _textures.ToArray()) t.Dispose();
        foreach (var page in _pageTextures.Where(p => p.Id != 0)) Raylib.UnloadTexture(page);
        _pageTextures.Clear();
        _kept.Free();
        if (_white.Id != 0) Raylib.UnloadTexture(_white);
        LastWindowFrame?.Dispose();
        _disposed = true;
        CloseWindow();
        if (_open == this) _open = null;
    }

    // The OpenGL stack the window loaded stays loaded after it closes (its driver's threads outlive the window):
    // every library loaded by now is marked so, off the start's path.
    private static void CloseWindow()
    {
        KeptLibraries.KeepLoadedNow();
        Raylib.CloseWindow();
    }
}
