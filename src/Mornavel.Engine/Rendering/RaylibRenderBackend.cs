using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using SkiaSharp;
using RlColor = Raylib_cs.Color;
using Mornavel.Engine.Platform;

namespace Mornavel.Engine.Rendering;

/// <summary>Settings of the program window.</summary>
public sealed record RaylibWindowOptions
{
    public string Title { get; init; } = "Mornavel";
    /// <summary>
    /// Starting client size in device pixels (shrunk to fit the monitor when larger, keeping its shape). The design
    /// size by default; the program opens the phone shape (<see cref="Phone"/>).
    /// </summary>
    public int Width { get; init; } = CanvasFit.DesignWidth;
    public int Height { get; init; } = CanvasFit.DesignHeight;
    public bool Resizable { get; init; } = true;

    /// <summary>
    /// The least height of the visible canvas in design pixels, whatever the window's shape (see
    /// <see cref="CanvasFit.For"/>): the design's 960 by default.
    /// </summary>
    public int LeastCanvasHeight { get; init; } = CanvasFit.DesignHeight;

    /// <summary>
    /// A window of the phone shape the screens are laid out for (640 × 1136, see <see cref="CanvasFit.PhoneHeight"/>),
    /// whose canvas keeps the phone's bands above and below the design area when it is given another shape.
    /// </summary>
    public static RaylibWindowOptions Phone(string title) =>
        new() { Title = title, Width = CanvasFit.DesignWidth, Height = CanvasFit.PhoneHeight, LeastCanvasHeight = CanvasFit.PhoneHeight };
    /// <summary>Open the window hidden (tests that only read the frame back).</summary>
    public bool Hidden { get; init; }
    public int TargetFps { get; init; } = 60;
    /// <summary>
    /// Frames a cached picture may go undrawn before its texture is freed (0 keeps every texture for good). The
    /// caches that made it (sprites, labels) upload it again when it is next drawn, so leaving a screen gives its
    /// pictures' memory back instead of every screen visited adding to it.
    /// </summary>
    public int ReleaseIdleTexturesAfterFrames { get; init; } = 300;

    /// <summary>
    /// After each scene change, collect the managed heap in full and give its free memory and the C heap's free
    /// pages back to the system, so what the last scene left behind does not stay with the program. (With
    /// <see cref="ReleaseIdleTexturesAfterFrames"/> on, the pictures the new scene's first frame did not draw give
    /// their textures back then too.)
    /// </summary>
    public bool CollectAfterSceneChange { get; init; } = true;
}

/// <summary>
/// One quad as submitted, as Raylib's textured-quad call takes it: the texture (page or own), its source in texture
/// pixels (a negative width when mirrored), its place in the window from the source's top-left corner, turned by
/// <see cref="Rotation"/> degrees about that corner, and its tint.
/// </summary>
public readonly record struct SubmittedQuad(Texture2D Texture, Rectangle Source, Rectangle Dest, float Rotation, RlColor Tint)
{
    /// <summary>The scissor rectangle in force for it (window pixels, as Raylib's scissor mode takes it), or null for none.</summary>
    public Rectangle? Scissor { get; init; }
}

/// <summary>How a frame reached the window.</summary>
public enum FramePresentation
{
    /// <summary>Drawn whole and presented.</summary>
    Whole,
    /// <summary>Drawn only where it changed, over the picture kept of the frame before, and presented.</summary>
    Partial,
    /// <summary>The same as the frame before: not drawn, not presented.</summary>
    Unchanged,
}

/// <summary>What one frame sent to OpenGL, for tests and benchmarks.</summary>
public readonly record struct FrameDrawStats(int Commands, int Culled, int TextureSwitches, int ClipChanges)
{
    /// <summary>The draw calls the frame made at most: one per run of one texture between clip changes.</summary>
    public int DrawCalls => TextureSwitches + ClipChanges + 1;
}

/// <summary>
/// The window backend on Raylib: one resizable window, drawn straight into with the screen-fit transform
/// (visible-canvas pixels scaled and centred, <see cref="CanvasFit.WindowDestination"/>). Small pictures are packed
/// into a few texture pages (<see cref="PageAllocator"/>), so a frame changes texture only a handful of times;
/// commands wholly outside their clip or the canvas are not submitted. A frame is drawn when it ends, and only as
/// far as it changed (see <see cref="EndFrame"/>). <see cref="CaptureFrame"/> draws the last frame again, whole,
/// into an off-screen canvas of the visible-canvas size and reads it back. Pictures are kept
/// premultiplied and blended as such. Only one may be open at a time (Raylib has one window).
/// </summary>
public sealed class RaylibRenderBackend : IRenderBackend
{
    private static RaylibRenderBackend? _open;

    private readonly List<DrawVertex> _verts = new(256);
    private readonly Stack<DrawRect> _clips = new();
    private Texture2D _white;
    private bool _inFrame;
    private bool _disposed;
    private readonly List<RaylibTexture> _textures = new();
    private readonly PageAllocator _pages = new();
    private readonly List<Texture2D> _pageTextures = new();
    private PageSlot _whiteSlot;
    private byte[] _uploadBuffer = [];
    private bool _hasWhiteSlot;

    // The frame's commands, drawn when it ends and kept to draw it again for a capture.
    private readonly List<DrawCommand> _frame = new();
    private readonly List<int> _frameListEnds = new();
    private DrawColor _frameClear = DrawColor.Black;

    // What changed since the last frame, and the window's picture kept to draw only that over.
    private readonly FrameDamage _damage = new();
    private readonly List<DrawRect> _damageRects = new();
    private RenderTexture2D _retained;
    private bool _hasRetained;
    private bool _retainedValid;
    private bool _redrawAll = true;
    private bool _scissorAlways;
    private bool _wasFocused = true;
    private bool _wasMinimised;
    private readonly Stopwatch _sincePresent = Stopwatch.StartNew();

    // Where the commands of the frame being drawn land: the window (fit transform) or the capture canvas (identity).
    private float _scale = 1f;
    private Vector2 _offset;
    private DrawRect _target;
    private uint _lastTexture;
    private Rectangle? _scissor;
    private int _commands, _culled, _switches, _clipChanges;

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

    /// <summary>Where the last frame drawn in part was drawn (canvas pixels).</summary>
    public IReadOnlyList<DrawRect> LastDamage => _damageRects;

    /// <summary>
    /// Draw every frame whole and present it, changed or not (the benchmarks comparing a whole frame with a bare
    /// program's). Off: a frame whose commands are those of the frame before is not drawn or presented, and one that
    /// changes a small part of the canvas is drawn only there, over the picture kept of the frame before.
    /// </summary>
    public bool RedrawEveryFrame { get; set; }

    /// <summary>
    /// While nothing changes, the kept picture is presented again this often: the window library tells of no expose,
    /// so a window uncovered by another gets its picture back within this time.
    /// </summary>
    public static readonly TimeSpan PresentAgainAfter = TimeSpan.FromMilliseconds(500);

    /// <summary>Share of the canvas a change may cover and still be drawn in part; beyond it the frame is drawn whole.</summary>
    public const float PartialShareLimit = 0.5f;

    /// <summary>The next frame is drawn whole and presented whatever it changes.</summary>
    public void RedrawNextFrame() => _redrawAll = true;

    /// <summary>Texture pages opened so far.</summary>
    public int PageCount => _pages.PageCount;

    /// <summary>The heights of the texture pages opened so far (each is as wide as the first is high).</summary>
    public IReadOnlyList<int> PageHeights => Enumerable.Range(0, _pages.PageCount).Select(_pages.PageHeight).ToArray();

    /// <summary>Keep the quads each window frame submits (<see cref="LastFrameQuads"/>), for a benchmark that draws them bare.</summary>
    public bool RecordQuads { get; set; }

    /// <summary>The quads the last window frame submitted, in order (when <see cref="RecordQuads"/> is on).</summary>
    public IReadOnlyList<SubmittedQuad> LastFrameQuads => _quads;

    private readonly List<SubmittedQuad> _quads = new();
    private bool _recordingQuads;

    /// <summary>Keep a copy of what each frame put in the window (<see cref="LastWindowFrame"/>), read back before it is shown.</summary>
    public bool KeepWindowFrame { get; set; }

    /// <summary>The window's own pixels of the last frame (window size, opaque), when <see cref="KeepWindowFrame"/> is on.</summary>
    public SKBitmap? LastWindowFrame { get; private set; }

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

    // The white texture and the white place are made when the first picture takes a place or the first frame draws
    // anything, not while the window opens (the boot's first frame draws nothing): the white still takes the first
    // place on the first page.
    private void EnsureWhite()
    {
        if (_white.Id == 0) CreateWhite();
    }

    private unsafe void CreateWhite()
    {
        uint pixel = 0xFFFFFFFF;
        var img = new Image { Data = &pixel, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _white = Raylib.LoadTextureFromImage(img);
        // Plain fills draw from a white place on the first page, so they need no texture change of their own. Its
        // pixels and their padding are all white: written as they are, with no picture library loaded for it while
        // the window opens.
        if (_pages.Allocate(1, 1) is { } slot)
        {
            var pad = _pages.Padding;
            var side = 1 + 2 * pad;
            var bytes = new byte[side * side * 4];
            Array.Fill(bytes, (byte)0xFF);
            fixed (byte* p = bytes)
                Raylib.UpdateTextureRec(_pageTextures[slot.Page], new Rectangle(slot.X - pad, slot.Y - pad, side, side), p);
            _whiteSlot = slot;
            _hasWhiteSlot = true;
        }
    }

    private void OpenPage(int page) => _pageTextures.Add(NewPageTexture(_pages.PageHeight(page)));

    private Texture2D NewPageTexture(int height) => NewTexture(_pages.PageSize, height);

    private static unsafe Texture2D NewTexture(int width, int height)
    {
        // No pixels are sent: a page's places are each filled when handed out, a capture canvas is cleared first.
        var id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var tex = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>
    /// The page's texture is replaced by one of its new height holding the same pixels at the same places (the rows
    /// both have, copied on the GPU); a page made lower to nothing has no texture until it grows again.
    /// </summary>
    private void ResizePage(int page, int oldHeight)
    {
        // Quads already batched refer to the old texture: they are drawn before it goes.
        Rlgl.DrawRenderBatchActive();
        var old = _pageTextures[page];
        var height = _pages.PageHeight(page);
        var resized = height > 0 ? NewPageTexture(height) : default;
        var rows = Math.Min(oldHeight, height);
        if (rows > 0) CopyRows(old, resized, rows);
        if (oldHeight > 0) Raylib.UnloadTexture(old);
        _pageTextures[page] = resized;
    }

    private void CopyRows(Texture2D from, Texture2D to, int rows)
    {
        var active = Rlgl.GetActiveFramebuffer();
        uint read = Rlgl.LoadFramebuffer(), draw = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(read, from.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(draw, to.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        const uint readFramebuffer = 0x8CA8, drawFramebuffer = 0x8CA9, framebuffer = 0x8D40;
        const int colourBits = 0x4000;
        Rlgl.DisableScissorTest();
        Rlgl.BindFramebuffer(readFramebuffer, read);
        Rlgl.BindFramebuffer(drawFramebuffer, draw);
        BlitFramebuffer(0, 0, from.Width, rows, 0, 0, from.Width, rows, colourBits);
        Rlgl.UnloadFramebuffer(read);
        Rlgl.UnloadFramebuffer(draw);
        Rlgl.BindFramebuffer(framebuffer, active);
        if (_clips.Count > 0 || _scissorAlways) Rlgl.EnableScissorTest();
    }

    // Raylib's blit between two framebuffers (the C# binding offers only the older form without rectangles).
    [DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private unsafe void Upload(PageSlot slot, SKBitmap premul)
    {
        var pad = _pages.Padding;
        var size = (slot.Width + 2 * pad) * (slot.Height + 2 * pad) * 4;
        // One buffer, as large as the largest picture sent so far, serves every upload (no garbage per picture).
        if (_uploadBuffer.Length < size) _uploadBuffer = new byte[size];
        PagePixels.Extrude(premul, pad, _uploadBuffer);
        fixed (byte* p = _uploadBuffer)
        {
            var rec = new Rectangle(slot.X - pad, slot.Y - pad, slot.Width + 2 * pad, slot.Height + 2 * pad);
            Raylib.UpdateTextureRec(_pageTextures[slot.Page], rec, p);
        }
    }

    /// <summary>The pictures are on pages of the driver's own: a picture drawn for its upload is not kept.</summary>
    public bool FreesDrawnPictures => true;

    public GpuTexture CreateTexture(SKBitmap bitmap, string debugName = "")
    {
        ArgumentNullException.ThrowIfNull(bitmap);
        ThrowIfDisposed();
        var t = new RaylibTexture(bitmap.Width, bitmap.Height, null, this) { DebugName = debugName };
        Place(t, bitmap, 0);
        _textures.Add(t);
        return t;
    }

    /// <summary>
    /// The picture goes on a page (or a texture of its own) when it is first drawn, at the size it is drawn at: a
    /// picture drawn no larger than half (or a quarter) of its pixels each way is held at that size, and held
    /// larger again the moment it is drawn larger; the sweep of <see cref="EndFrame"/> makes it
    /// smaller again once it has been drawn small for a while. A picture never drawn takes no room at all.
    /// </summary>
    public GpuTexture CreateTexture(int width, int height, Action<Action<SKBitmap>> pixels, string debugName = "")
    {
        ArgumentNullException.ThrowIfNull(pixels);
        ThrowIfDisposed();
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"picture {debugName} is {width}x{height}");
        var t = new RaylibTexture(width, height, pixels, this) { DebugName = debugName };
        _textures.Add(t);
        return t;
    }

    /// <summary>The size a picture made here is held at now (null when it holds no place: not drawn yet, or freed).</summary>
    public (int Width, int Height)? HeldSize(GpuTexture texture)
    {
        if (texture is not RaylibTexture { Placed: true } t || t.Owner != this || t.IsDisposed) return null;
        return t.IsPaged ? (t.Slot.Width, t.Slot.Height) : (t.Texture.Width, t.Texture.Height);
    }

    /// <summary>Levels a picture may be held at below its own size: half, then a quarter, each way.</summary>
    public const int MaxLevel = 2;

    /// <summary>A picture is held at a level only while that level keeps at least this many pixels each way.</summary>
    public const int MinLevelSize = 32;

    /// <summary>
    /// The smallest level that still gives at least one pixel per canvas pixel to a picture drawn <paramref name="scale"/>
    /// canvas pixels per picture pixel (0: its own size).
    /// </summary>
    public static int LevelFor(int width, int height, float scale)
    {
        var level = 0;
        while (level < MaxLevel && scale <= 1f / (2 << level) + 1e-4f && Math.Min(width, height) >> (level + 1) >= MinLevelSize) level++;
        return level;
    }

    // Puts the picture (any colour type) at that level on a page, or in a texture of its own when it goes on none,
    // and then gives up the place it held before (if any).
    private void Place(RaylibTexture t, SKBitmap bitmap, int level)
    {
        // Pictures already premultiplied RGBA (all the art drawn in code) are sent as they are.
        var converted = bitmap.ColorType == SKColorType.Rgba8888 && bitmap.AlphaType == SKAlphaType.Premul && bitmap.RowBytes == bitmap.Width * 4 ? null : BitmapConvert.ToPremulRgba(bitmap);
        var premul = converted ?? bitmap;
        try
        {
            for (var k = 0; k < level; k++)
            {
                var half = PagePixels.Halve(premul);
                converted?.Dispose();
                premul = converted = half;
            }
            var before = t.Placed ? (t.IsPaged, t.Slot, t.Texture) : default((bool, PageSlot, Texture2D)?);
            EnsureWhite();
            if (_pages.Allocate(premul.Width, premul.Height) is { } slot)
            {
                Upload(slot, premul);
                t.PlaceOnPage(slot, level);
            }
            else t.PlaceAlone(OwnTexture(premul), level);
            if (before is { } b)
            {
                if (b.Item1) _pages.Free(b.Item2);
                else Raylib.UnloadTexture(b.Item3);
            }
        }
        finally
        {
            converted?.Dispose();
        }
    }

    private static unsafe Texture2D OwnTexture(SKBitmap premul)
    {
        var img = new Image
        {
            Data = (void*)premul.GetPixels(), Width = premul.Width, Height = premul.Height, Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    // A picture drawn on demand: placed at the level this draw needs when it has no place or a coarser one.
    private void FitLevel(RaylibTexture t, float scale)
    {
        if (scale > t.DrawnScale) t.DrawnScale = scale;
        var level = LevelFor(t.Width, t.Height, scale);
        if (t.Placed && t.Level <= level) return;
        // Quads already batched may come from the place it gives up: they are drawn before another picture can take it.
        if (t.Placed) Rlgl.DrawRenderBatchActive();
        Redraw(t, level);
    }

    private void Redraw(RaylibTexture t, int level) => t.Pixels!(bitmap => Place(t, bitmap, level));

    // Every sweep: a picture drawn on demand that was drawn no larger than a coarser level needs, in this sweep's
    // frames and the last one's, is held at that level from now on.
    private void SweepLevels()
    {
        foreach (var t in _textures)
        {
            if (t.Pixels == null || !t.Placed) continue;
            var scale = MathF.Max(t.DrawnScale, t.DrawnScaleBefore);
            t.DrawnScaleBefore = t.DrawnScale;
            t.DrawnScale = 0;
            if (scale <= 0) continue;
            var level = LevelFor(t.Width, t.Height, scale);
            if (level > t.Level) Redraw(t, level);
        }
    }

    // Canvas pixels per picture pixel of a drawn quad (the larger of its two ways); any other drawing counts as large.
    private float DrawnScale(in DrawCommand cmd, GpuTexture texture)
    {
        if (cmd.Kind != DrawCommandKind.Quad || _verts.Count < 3) return float.MaxValue;
        // The first triangle's corners a, b, c: a to b runs along the picture's width, b to c along its height.
        DrawVertex a = _verts[0], b = _verts[1], c = _verts[2];
        float across = MathF.Abs(b.Uv.X - a.Uv.X) * texture.Width, down = MathF.Abs(c.Uv.Y - b.Uv.Y) * texture.Height;
        if (across <= 0 || down <= 0) return float.MaxValue;
        return MathF.Max(Vector2.Distance(a.Position, b.Position) / across, Vector2.Distance(b.Position, c.Position) / down);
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

    // A pass draws into the target (canvas pixels); with scissorAlways nothing outside it is touched.
    private void StartPass(float scale, Vector2 offset, DrawRect target, bool scissorAlways = false)
    {
        _scale = scale;
        _offset = offset;
        _target = target;
        _clips.Clear();
        _scissor = null;
        _lastTexture = uint.MaxValue;
        _scissorAlways = scissorAlways;
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        if (scissorAlways) ApplyClip();
    }

    private void ResetStats() => _commands = _culled = _switches = _clipChanges = 0;

    /// <summary>Takes the commands in; they are drawn (where they changed anything) when the frame ends.</summary>
    public void Render(DrawList list)
    {
        if (!_inFrame) throw new InvalidOperationException("Render outside BeginFrame/EndFrame");
        _frame.AddRange(list.Commands);
        _frameListEnds.Add(_frame.Count);
    }

    // Every list of the frame in turn (clips left open at a list's end closed there); with only, just the commands
    // whose extent meets it.
    private void SubmitFrame(DrawRect? only, ReadOnlySpan<DrawRect> extents)
    {
        var from = 0;
        foreach (var end in _frameListEnds)
        {
            Submit(from, end, only, extents);
            from = end;
        }
    }

    private void Submit(int from, int to, DrawRect? only, ReadOnlySpan<DrawRect> extents)
    {
        int baseDepth = _clips.Count;
        for (var i = from; i < to; i++)
        {
            var cmd = _frame[i];
            switch (cmd.Kind)
            {
                case DrawCommandKind.PushClip:
                {
                    var r = (_clips.Count > 0 ? _clips.Peek() : _target).Intersect(cmd.Clip);
                    _clips.Push(r);
                    ApplyClip();
                    continue;
                }
                case DrawCommandKind.PopClip:
                    if (_clips.Count > baseDepth)
                    {
                        _clips.Pop();
                        ApplyClip();
                    }
                    continue;
            }
            if (only is { } area && !Meets(extents[i], area)) continue;
            DrawTriangles(cmd, record: true);
        }
        if (_clips.Count > baseDepth)
        {
            while (_clips.Count > baseDepth) _clips.Pop();
            ApplyClip();
        }
    }

    private static bool Meets(DrawRect a, DrawRect b) => !a.IsEmpty && a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    private void ApplyClip()
    {
        Rlgl.DrawRenderBatchActive();
        _clipChanges++;
        if (_clips.Count == 0 && !_scissorAlways)
        {
            _scissor = null;
            Raylib.EndScissorMode();
            return;
        }
        var r = _clips.Count > 0 ? _clips.Peek() : _target;
        float left = _offset.X + r.X * _scale, top = _offset.Y + r.Y * _scale;
        float right = _offset.X + r.Right * _scale, bottom = _offset.Y + r.Bottom * _scale;
        int x = (int)MathF.Floor(left), y = (int)MathF.Floor(top);
        int w = Math.Max(0, (int)MathF.Ceiling(right) - x), h = Math.Max(0, (int)MathF.Ceiling(bottom) - y);
        _scissor = new Rectangle(x, y, w, h);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    private void DrawTriangles(in DrawCommand cmd, bool record)
    {
        RaylibTexture? drawn = null;
        if (cmd.Texture is RaylibTexture rt && rt.Owner == this && !rt.IsDisposed)
        {
            rt.LastDrawnFrame = FrameCount;
            drawn = rt;
        }
        else if (cmd.Texture != null) return;
        _verts.Clear();
        if (DrawGeometry.Tessellate(cmd, _verts) == 0) return;
        if (record) _commands++;

        // Nothing of it inside the clip (or the canvas): not submitted at all.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var v in _verts)
        {
            minX = MathF.Min(minX, v.Position.X);
            minY = MathF.Min(minY, v.Position.Y);
            maxX = MathF.Max(maxX, v.Position.X);
            maxY = MathF.Max(maxY, v.Position.Y);
        }
        var clip = _clips.Count > 0 ? _clips.Peek() : _target;
        if (maxX <= clip.X || maxY <= clip.Y || minX >= clip.Right || minY >= clip.Bottom || clip.IsEmpty)
        {
            if (record) _culled++;
            return;
        }

        // A picture drawn on demand gets its place (at the size this draw needs) before its page is looked up.
        if (drawn is { Pixels: not null }) FitLevel(drawn, DrawnScale(cmd, drawn));
        uint texId;
        RaylibTexture? paged = null;
        if (drawn == null) texId = _hasWhiteSlot ? _pageTextures[_whiteSlot.Page].Id : _white.Id;
        else if (drawn.IsPaged)
        {
            paged = drawn;
            texId = _pageTextures[drawn.Slot.Page].Id;
        }
        else texId = drawn.Texture.Id;

        if (texId != _lastTexture)
        {
            if (_lastTexture != uint.MaxValue) _switches++;
            _lastTexture = texId;
        }

        // Texture coordinates of a paged picture (or of the white place, for a plain fill) point into its page.
        float u0 = 0, v0 = 0, du = 1, dv = 1;
        var fixedUv = false;
        if (paged != null)
        {
            float width = _pages.PageSize, height = _pages.PageHeight(paged.Slot.Page);
            u0 = paged.Slot.X / width;
            v0 = paged.Slot.Y / height;
            du = paged.Slot.Width / width;
            dv = paged.Slot.Height / height;
        }
        else if (cmd.Texture == null && _hasWhiteSlot)
        {
            float width = _pages.PageSize, height = _pages.PageHeight(_whiteSlot.Page);
            u0 = (_whiteSlot.X + 0.5f) / width;
            v0 = (_whiteSlot.Y + 0.5f) / height;
            fixedUv = true;
        }

        var c = ToRl(cmd.Tint, premultiply: true);
        if (_recordingQuads && record) RecordSubmitted(cmd, paged, texId, c);
        // Raylib's batch is built for quads (the path its own textured drawing takes): a rectangle's two
        // triangles (a b c, a c d) go in as the one quad a b c d, any other triangle as a quad whose last corner
        // repeats its third. Consecutive quads of one texture share a draw call.
        for (int start = 0; start < _verts.Count; start += 300)
        {
            int n = Math.Min(300, _verts.Count - start);
            Rlgl.CheckRenderBatchLimit(n / 3 * 4);
            Rlgl.SetTexture(texId);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            for (int i = start; i < start + n;)
            {
                if (i + 6 <= start + n && _verts[i + 3] == _verts[i] && _verts[i + 4] == _verts[i + 2])
                {
                    Corner(_verts[i], fixedUv, u0, v0, du, dv);
                    Corner(_verts[i + 1], fixedUv, u0, v0, du, dv);
                    Corner(_verts[i + 2], fixedUv, u0, v0, du, dv);
                    Corner(_verts[i + 5], fixedUv, u0, v0, du, dv);
                    i += 6;
                    continue;
                }
                for (int k = 0; k < 4; k++) Corner(_verts[i + Math.Min(k, 2)], fixedUv, u0, v0, du, dv);
                i += 3;
            }
            Rlgl.End();
        }
    }

    private void Corner(DrawVertex v, bool fixedUv, float u0, float v0, float du, float dv)
    {
        if (fixedUv) Rlgl.TexCoord2f(u0, v0);
        else Rlgl.TexCoord2f(u0 + v.Uv.X * du, v0 + v.Uv.Y * dv);
        Rlgl.Vertex2f(_offset.X + v.Position.X * _scale, _offset.Y + v.Position.Y * _scale);
    }

    private void RecordSubmitted(in DrawCommand cmd, RaylibTexture? paged, uint texId, RlColor tint)
    {
        int tw, th;
        float ox = 0, oy = 0, sw, sh;
        if (paged != null)
        {
            (tw, th) = (_pages.PageSize, _pages.PageHeight(paged.Slot.Page));
            (ox, oy, sw, sh) = (paged.Slot.X, paged.Slot.Y, paged.Slot.Width, paged.Slot.Height);
        }
        else if (cmd.Texture is RaylibTexture own && !own.IsPaged)
        {
            (tw, th) = (own.Texture.Width, own.Texture.Height);
            (sw, sh) = (tw, th);
        }
        else
        {
            (tw, th) = (_pages.PageSize, _pages.PageHeight(_whiteSlot.Page));
            (ox, oy, sw, sh) = (_whiteSlot.X, _whiteSlot.Y, 1, 1);
        }
        var texture = new Texture2D { Id = texId, Width = tw, Height = th, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        for (int i = 0; i + 5 < _verts.Count; i += 6)
        {
            // The corners by their texture coordinates: top-left, top-right and bottom-left of the source.
            float u0 = float.MaxValue, v0 = float.MaxValue, u1 = float.MinValue, v1 = float.MinValue;
            for (int k = i; k < i + 6; k++)
            {
                var v = _verts[k];
                u0 = MathF.Min(u0, v.Uv.X); v0 = MathF.Min(v0, v.Uv.Y);
                u1 = MathF.Max(u1, v.Uv.X); v1 = MathF.Max(v1, v.Uv.Y);
            }
            Vector2 tl = QuadCorner(i, u0, v0), tr = QuadCorner(i, u1, v0), bl = QuadCorner(i, u0, v1);
            var source = new Rectangle(ox + u0 * sw, oy + v0 * sh, (u1 - u0) * sw, (v1 - v0) * sh);
            Vector2 across = tr - tl, down = bl - tl;
            if (across.X * down.Y - across.Y * down.X < 0)
            {
                // Mirrored: drawn from the top-right corner with the source flipped.
                source.Width = -source.Width;
                (tl, across) = (tr, -across);
            }
            var origin = _offset + tl * _scale;
            _quads.Add(new SubmittedQuad(texture, source,
                new Rectangle(origin.X, origin.Y, across.Length() * _scale, down.Length() * _scale),
                MathF.Atan2(across.Y, across.X) * 180f / MathF.PI, tint) { Scissor = _scissor });
        }
    }

    /// <summary>The position of the vertex of quad <paramref name="first"/> nearest to those texture coordinates.</summary>
    private Vector2 QuadCorner(int first, float u, float v)
    {
        var best = _verts[first];
        for (int k = first + 1; k < first + 6; k++)
        {
            var c = _verts[k];
            if (Vector2.DistanceSquared(c.Uv, new Vector2(u, v)) < Vector2.DistanceSquared(best.Uv, new Vector2(u, v))) best = c;
        }
        return best.Position;
    }

    private void EndPass()
    {
        Rlgl.DrawRenderBatchActive();
        if (_clips.Count > 0 || _scissorAlways)
        {
            _clips.Clear();
            _scissorAlways = false;
            Raylib.EndScissorMode();
        }
        Raylib.EndBlendMode();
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
                _retainedValid = false;
                LastPresentation = FramePresentation.Whole;
                WholeFrames++;
            }
            else
            {
                KeepPictureOfWindowSize();
                if (_retainedValid)
                {
                    DrawDamage(_damage.Extents);
                    LastPresentation = FramePresentation.Partial;
                    PartialFrames++;
                }
                else
                {
                    DrawWhole(intoKept: true);
                    _retainedValid = true;
                    LastPresentation = FramePresentation.Whole;
                    WholeFrames++;
                }
                ShowKeptPicture();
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

    // Every picture the frame's commands name counts as drawn in this frame, drawn or not.
    private void MarkDrawn()
    {
        for (var i = 0; i < _frame.Count; i++)
        {
            if (_frame[i].Texture is RaylibTexture t && t.Owner == this) t.LastDrawnFrame = FrameCount;
        }
    }

    private float DamagedShare(DrawRect canvas)
    {
        var area = 0f;
        foreach (var r in _damageRects) area += r.Width * r.Height;
        return canvas.IsEmpty ? 1f : area / (canvas.Width * canvas.Height);
    }

    // Nothing changed: the window keeps its picture. Input is read as a presented frame would; now and then the kept
    // picture is presented again (an uncovered window gets it back).
    private void LeaveUnchanged()
    {
        LastPresentation = FramePresentation.Unchanged;
        UnchangedFrames++;
        if (_sincePresent.Elapsed < PresentAgainAfter)
        {
            Raylib.PollInputEvents();
            return;
        }
        Raylib.BeginDrawing();
        KeepPictureOfWindowSize();
        if (!_retainedValid)
        {
            ResetStats();
            DrawWhole(intoKept: true);
            LastFrameStats = new FrameDrawStats(_commands, _culled, _switches, _clipChanges);
            _retainedValid = true;
        }
        ShowKeptPicture();
        Raylib.EndDrawing();
        _sincePresent.Restart();
        PresentedAgain++;
    }

    // The whole frame, into the window or into the kept picture: one clear in the clear colour, the slivers around
    // the visible canvas black, then every command.
    private void DrawWhole(bool intoKept)
    {
        if (intoKept) Raylib.BeginTextureMode(_retained);
        Raylib.ClearBackground(ToRl(_frameClear, premultiply: false));
        var d = Fit.WindowDestination;
        FillSlivers(d);
        StartPass(Fit.Scale, new Vector2(d.X, d.Y), new DrawRect(0, 0, Fit.VisibleWidth, Fit.VisibleHeight));
        SubmitFrame(null, default);
        EndPass();
        if (intoKept) Raylib.EndTextureMode();
    }

    private void FillSlivers(DrawRect d)
    {
        if (ToRl(_frameClear, premultiply: false) is { R: 0, G: 0, B: 0 }) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        int x = (int)MathF.Floor(d.X), y = (int)MathF.Floor(d.Y);
        int right = (int)MathF.Ceiling(d.Right), bottom = (int)MathF.Ceiling(d.Bottom);
        if (x > 0) Raylib.DrawRectangle(0, 0, x, h, RlColor.Black);
        if (right < w) Raylib.DrawRectangle(right, 0, w - right, h, RlColor.Black);
        if (y > 0) Raylib.DrawRectangle(0, 0, w, y, RlColor.Black);
        if (bottom < h) Raylib.DrawRectangle(0, bottom, w, h - bottom, RlColor.Black);
    }

    // Each damaged rectangle of the kept picture: cleared, and the commands meeting it drawn again inside it alone.
    private void DrawDamage(ReadOnlySpan<DrawRect> extents)
    {
        Raylib.BeginTextureMode(_retained);
        var d = Fit.WindowDestination;
        foreach (var r in _damageRects)
        {
            StartPass(Fit.Scale, new Vector2(d.X, d.Y), r, scissorAlways: true);
            Raylib.ClearBackground(ToRl(_frameClear, premultiply: false));
            SubmitFrame(r, extents);
            EndPass();
        }
        Raylib.EndTextureMode();
    }

    // The picture kept of the window (the frames drawn in part are drawn over it) is as large as the window.
    private void KeepPictureOfWindowSize()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (_hasRetained && _retained.Texture.Width == w && _retained.Texture.Height == h) return;
        FreeKeptPicture();
        _retained = NewCaptureCanvas(w, h);
        _hasRetained = true;
        _retainedValid = false;
    }

    private void FreeKeptPicture()
    {
        if (!_hasRetained) return;
        Rlgl.UnloadFramebuffer(_retained.Id);
        Raylib.UnloadTexture(_retained.Texture);
        _hasRetained = _retainedValid = false;
    }

    // The kept picture copied into the window as it is (same size, same way up: both were drawn the same way).
    private void ShowKeptPicture()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        const uint readFramebuffer = 0x8CA8, drawFramebuffer = 0x8CA9, framebuffer = 0x8D40;
        const int colourBits = 0x4000;
        int w = _retained.Texture.Width, h = _retained.Texture.Height;
        Rlgl.BindFramebuffer(readFramebuffer, _retained.Id);
        Rlgl.BindFramebuffer(drawFramebuffer, 0);
        BlitFramebuffer(0, 0, w, h, 0, 0, w, h, colourBits);
        Rlgl.BindFramebuffer(framebuffer, 0);
    }

    /// <summary>Textures released so far for going undrawn (<see cref="RaylibWindowOptions.ReleaseIdleTexturesAfterFrames"/>).</summary>
    public int ReleasedIdleTextures { get; private set; }

    /// <summary>Textures made by <see cref="CreateTexture"/> and not yet freed.</summary>
    public int LiveTextures => _textures.Count;

    /// <summary>
    /// Frees the textures not drawn in the last <paramref name="idleFrames"/> frames (drawn in the last frame
    /// counts, culled or not, so a capture of the last frame still has all it drew). Their owners see them
    /// disposed and upload again on the next draw.
    /// </summary>
    public int ReleaseIdleTextures(int idleFrames)
    {
        ThrowIfDisposed();
        if (_inFrame) throw new InvalidOperationException("ReleaseIdleTextures inside a frame");
        var before = Math.Max(1, idleFrames);
        // A texture drawn in the last frame (number FrameCount - 1) has been idle for no frame; one made since, for none either.
        var last = FrameCount - 1;
        // Disposing a texture takes it out of the list: dispose from a copy of the idle ones.
        var idle = _textures.Where(t => last - t.LastDrawnFrame >= before).ToArray();
        foreach (var t in idle) t.Dispose();
        var released = idle.Length;
        ReleasedIdleTextures += released;
        // The driver freed their storage into the C heap: give its free pages back to the system.
        if (released > 0) NativeHeap.GiveBackFreePages();
        return released;
    }

    /// <summary>
    /// Draws the last frame again into an off-screen canvas of the visible-canvas size and reads it back. The canvas
    /// lives only for the capture and has a colour buffer alone (2D drawing tests no depth); its pixels are read
    /// straight into the returned bitmap and turned the right way up and unpremultiplied there, so a capture holds
    /// the canvas and its copy and nothing more.
    /// </summary>
    public SKBitmap CaptureFrame()
    {
        ThrowIfDisposed();
        if (_inFrame) throw new InvalidOperationException("CaptureFrame inside a frame");
        int w = Fit.VisibleWidth, h = Fit.VisibleHeight;
        var canvas = NewCaptureCanvas(w, h);
        SKBitmap? frame = null;
        try
        {
            Raylib.BeginTextureMode(canvas);
            Raylib.ClearBackground(ToRl(_frameClear, premultiply: false));
            StartPass(1f, Vector2.Zero, new DrawRect(0, 0, w, h));
            var recording = _recordingQuads;
            _recordingQuads = false;
            (int, int, int, int) counts = (_commands, _culled, _switches, _clipChanges);
            SubmitFrame(null, default);
            (_commands, _culled, _switches, _clipChanges) = counts;
            _recordingQuads = recording;
            EndPass();
            frame = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            ReadCanvasInto(frame);
            Raylib.EndTextureMode();
            var done = frame;
            frame = null;
            return done;
        }
        finally
        {
            frame?.Dispose();
            Rlgl.UnloadFramebuffer(canvas.Id);
            Raylib.UnloadTexture(canvas.Texture);
            // The canvas's storage went back to the C heap: hand its free pages back to the system.
            NativeHeap.GiveBackFreePages();
        }
    }

    /// <summary>
    /// The picture kept of the window (window size, unpremultiplied, opaque where the window is), which frames drawn
    /// in part are drawn over; null while none is kept (the last frame was drawn whole into the window).
    /// </summary>
    public SKBitmap? CaptureKeptPicture()
    {
        ThrowIfDisposed();
        if (_inFrame) throw new InvalidOperationException("CaptureKeptPicture inside a frame");
        if (!_hasRetained || !_retainedValid) return null;
        var picture = new SKBitmap(new SKImageInfo(_retained.Texture.Width, _retained.Texture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        Raylib.BeginTextureMode(_retained);
        ReadCanvasInto(picture);
        Raylib.EndTextureMode();
        return picture;
    }

    private RenderTexture2D NewCaptureCanvas(int width, int height)
    {
        var colour = NewTexture(width, height);
        var fbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(fbo, colour.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Rlgl.UnloadFramebuffer(fbo);
            Raylib.UnloadTexture(colour);
            throw new InvalidOperationException("the capture canvas could not be made");
        }
        return new RenderTexture2D { Id = fbo, Texture = colour };
    }

    // glReadPixels, through the pointer raylib's OpenGL loader keeps (the C# binding offers only reads into new buffers).
    private static unsafe delegate* unmanaged<uint, int, int, int, uint, uint, void*, void> ReadPixelsFunction()
    {
        // Raylib's own import keeps the library loaded: this handle is only for the look-up.
        var library = NativeLibrary.Load(Raylib.NativeLibName, typeof(Raylib).Assembly, null);
        try
        {
            return *(delegate* unmanaged<uint, int, int, int, uint, uint, void*, void>*)NativeLibrary.GetExport(library, "glad_glReadPixels");
        }
        finally
        {
            NativeLibrary.Free(library);
        }
    }

    // The bound canvas's pixels (premultiplied, rows bottom-up) into the bitmap's own memory, then each row pair
    // swapped and unpremultiplied through a row's worth of spare pixels.
    private static unsafe void ReadCanvasInto(SKBitmap frame)
    {
        int w = frame.Width, h = frame.Height, row = w * 4;
        if (frame.RowBytes != row) throw new InvalidOperationException("the capture bitmap has padded rows");
        const uint rgba = 0x1908, unsignedByte = 0x1401;
        var pixels = (byte*)frame.GetPixels();
        ReadPixelsFunction()(0, 0, w, h, rgba, unsignedByte, pixels);
        var premulRow = new SKImageInfo(w, 1, SKColorType.Rgba8888, SKAlphaType.Premul);
        var straightRow = new SKImageInfo(w, 1, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var spare = new byte[2 * row];
        fixed (byte* s = spare)
        {
            byte* a = s, b = s + row;
            for (int top = 0, bottom = h - 1; top <= bottom; top++, bottom--)
            {
                byte* t = pixels + (long)top * row, u = pixels + (long)bottom * row;
                Buffer.MemoryCopy(t, a, row, row);
                Buffer.MemoryCopy(u, b, row, row);
                using (var lower = new SKPixmap(premulRow, (nint)b, row))
                    if (!lower.ReadPixels(straightRow, (nint)t, row, 0, 0)) throw new InvalidOperationException("could not convert the captured frame's pixels");
                if (top == bottom) break;
                using (var upper = new SKPixmap(premulRow, (nint)a, row))
                    if (!upper.ReadPixels(straightRow, (nint)u, row, 0, 0)) throw new InvalidOperationException("could not convert the captured frame's pixels");
            }
        }
    }

    private unsafe void KeepWindowPixels()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bmp = new SKBitmap(new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Opaque));
            byte* src = (byte*)image.Data;
            byte* dst = (byte*)bmp.GetPixels();
            int row = image.Width * 4;
            for (int y = 0; y < image.Height; y++)
            {
                Buffer.MemoryCopy(src + (long)y * row, dst + (long)y * bmp.RowBytes, row, row);
                for (int x = 0; x < image.Width; x++) dst[(long)y * bmp.RowBytes + x * 4 + 3] = 255;
            }
            LastWindowFrame?.Dispose();
            LastWindowFrame = bmp;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    internal void Forget(RaylibTexture t)
    {
        _textures.Remove(t);
        if (_disposed || !t.Placed) return;
        if (t.IsPaged) _pages.Free(t.Slot);
        else Raylib.UnloadTexture(t.Texture);
    }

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
        FreeKeptPicture();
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

    internal sealed class RaylibTexture : GpuTexture
    {
        public RaylibTexture(int width, int height, Action<Action<SKBitmap>>? pixels, RaylibRenderBackend owner) : base(width, height)
        {
            Pixels = pixels;
            Owner = owner;
            LastDrawnFrame = owner.FrameCount;
        }

        /// <summary>The last frame that drew it (or the frame it was made in).</summary>
        public int LastDrawnFrame { get; set; }

        /// <summary>Gives the pixels again whenever they are needed (null: uploaded once, whole, when made).</summary>
        public Action<Action<SKBitmap>>? Pixels { get; }

        /// <summary>Whether it holds a place on a page or a texture of its own (one drawn on demand has none until drawn).</summary>
        public bool Placed { get; private set; }

        /// <summary>0 when held at its own size, 1 at half, 2 at a quarter (each way).</summary>
        public int Level { get; private set; }

        /// <summary>The largest scale it was drawn at in this sweep's frames, and in the last sweep's.</summary>
        public float DrawnScale { get; set; }
        public float DrawnScaleBefore { get; set; }

        /// <summary>The picture's own texture (not paged).</summary>
        public Texture2D Texture { get; private set; }

        /// <summary>Whether the picture lives on a texture page, at <see cref="Slot"/>.</summary>
        public bool IsPaged { get; private set; }

        public PageSlot Slot { get; private set; }

        public void PlaceOnPage(PageSlot slot, int level)
        {
            (Slot, IsPaged, Texture, Level, Placed) = (slot, true, default, level, true);
        }

        public void PlaceAlone(Texture2D texture, int level)
        {
            (Slot, IsPaged, Texture, Level, Placed) = (default, false, texture, level, true);
        }

        public RaylibRenderBackend Owner { get; }

        protected override void Release() => Owner.Forget(this);
    }
}
