/*
 * Draws lists of 2D commands into an off-screen canvas and scales that canvas into the single
 * Raylib window. Open makes the window, a white texel and the canvas; after that a frame runs as
 * BeginFrame, any number of Render calls, then EndFrame, which presents it. Render keeps a stack
 * of clips and turns each drawing command into triangles for Raylib's batch. The canvas, its fit
 * to the window and the clip stack are shared by these steps, so calls out of order throw.
 * Textures made here are tracked until they are disposed, and Dispose releases those still left
 * before it closes the window.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using SkiaSharp;
using RlColor = Raylib_cs.Color;

namespace Mornavel.Engine;

/// <summary>Settings of the program window.</summary>
public sealed record RaylibWindowOptions
{
    public string Title { get; init; } = "Mornavel";
    /// <summary>Starting client size in device pixels (shrunk to fit the monitor when larger).</summary>
    public int Width { get; init; } = CanvasFit.DesignWidth;
    public int Height { get; init; } = CanvasFit.DesignHeight;
    public bool Resizable { get; init; } = true;
    /// <summary>Open the window hidden (tests that only read the frame back).</summary>
    public bool Hidden { get; init; }
    public int TargetFps { get; init; } = 60;
}

/// <summary>
/// The window backend on Raylib: one resizable window; each frame is drawn into an off-screen canvas of the
/// visible-canvas size (<see cref="CanvasFit"/>), which is then scaled into the window. Pictures are kept
/// premultiplied and blended as such. Only one may be open at a time (Raylib has one window).
/// </summary>
public sealed class RaylibRenderBackend : IRenderBackend
{
    private static RaylibRenderBackend? _open;

    private RenderTexture2D _canvas;
    private bool _canvasLoaded;
    /// <summary>
    /// Scratch list cleared and refilled for each drawing command, so its contents mean nothing
    /// once DrawTriangles returns.
    /// </summary>
    private readonly List<DrawVertex> _verts = new(256);
    /// <summary>
    /// Each entry is already intersected with the one below it, so the top alone is the clip in
    /// force; an empty stack means no clipping.
    /// </summary>
    private readonly Stack<DrawRect> _clips = new();
    private Texture2D _white;
    private bool _inFrame;
    private bool _disposed;
    private readonly List<RaylibTexture> _textures = new();

    private RaylibRenderBackend(RaylibWindowOptions options)
    {
        Options = options;
    }

    public RaylibWindowOptions Options { get; }

    /// <summary>
    /// Replaced only in UpdateCanvas, which BeginFrame calls before drawing starts, so clipping and
    /// presentation within one frame use the same fit.
    /// </summary>
    public CanvasFit Fit { get; private set; }

    /// <summary>Frames presented so far.</summary>
    public int FrameCount { get; private set; }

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
        // Raylib reads these flags while it creates the window, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        // InitWindow reports failure through this state, not by throwing.
        if (!Raylib.IsWindowReady())
            throw new RenderBackendUnavailableException("the window could not be opened (no usable display or OpenGL context)");
        var backend = new RaylibRenderBackend(options);
        try
        {
            // The size must be settled first, because UpdateCanvas below derives the canvas from
            // the window's current size.
            backend.FitToMonitor();
            Raylib.SetTargetFPS(options.TargetFps);
            // Raylib closes on Escape by default; with no exit key, Escape stays an ordinary key.
            Raylib.SetExitKey(KeyboardKey.Null);
            backend.CreateWhite();
            backend.UpdateCanvas();
        }
        catch
        {
            Raylib.CloseWindow();
            throw;
        }
        // Recorded only once setup has succeeded, so a failed attempt does not make the next Open
        // report a window already open.
        _open = backend;
        return backend;
    }

    /// <summary>Whether a window can be opened here; when not, why.</summary>
    public static bool HasDisplay(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        // An empty variable counts as unset, and either one is enough. Systems other than Linux
        // and FreeBSD have already returned true without a check.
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

    private void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mh = Raylib.GetMonitorHeight(monitor), mw = Raylib.GetMonitorWidth(monitor);
        // Without a usable monitor size there is nothing to fit to, so the requested size stays.
        if (mh <= 0 || mw <= 0) return;
        // One factor for both sides keeps the proportions, and the cap of 1 means the window is
        // never enlarged. A window 1800 high on a monitor 1000 high, with width to spare, gets 900
        // / 1800 = 0.5 and opens at half size each way.
        float k = MathF.Min(1f, MathF.Min(mh * 0.9f / Options.Height, mw * 0.9f / Options.Width));
        if (k < 1f) Raylib.SetWindowSize((int)(Options.Width * k), (int)(Options.Height * k));
    }

    private unsafe void CreateWhite()
    {
        uint pixel = 0xFFFFFFFF;
        // Data points at a local on the stack, which is enough because the pixel is uploaded
        // before the method returns. Raylib did not allocate it, so the image must not be passed
        // to UnloadImage.
        var img = new Image { Data = &pixel, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _white = Raylib.LoadTextureFromImage(img);
    }

    private void UpdateCanvas()
    {
        var fit = CanvasFit.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // A resize can change the scale or position in the window while the visible size stays the
        // same. The canvas is then kept and only the fit is replaced.
        if (_canvasLoaded && fit.VisibleWidth == Fit.VisibleWidth && fit.VisibleHeight == Fit.VisibleHeight)
        {
            Fit = fit;
            return;
        }
        if (_canvasLoaded) Raylib.UnloadRenderTexture(_canvas);
        _canvas = Raylib.LoadRenderTexture(fit.VisibleWidth, fit.VisibleHeight);
        Raylib.SetTextureFilter(_canvas.Texture, TextureFilter.Bilinear);
        _canvasLoaded = true;
        Fit = fit;
    }

    public GpuTexture CreateTexture(SKBitmap bitmap, string debugName = "")
    {
        ArgumentNullException.ThrowIfNull(bitmap);
        ThrowIfDisposed();
        // Render blends with AlphaPremultiply, so the pixels must be premultiplied before upload.
        // The converted copy can go at the end of the method, since the texture then has its own
        // pixels on the GPU.
        using var premul = BitmapConvert.ToPremulRgba(bitmap);
        Texture2D tex;
        unsafe
        {
            var img = new Image
            {
                Data = (void*)premul.GetPixels(), Width = premul.Width, Height = premul.Height, Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        var t = new RaylibTexture(tex, this) { DebugName = debugName };
        _textures.Add(t);
        return t;
    }

    public void BeginFrame(DrawColor clearColor)
    {
        ThrowIfDisposed();
        if (_inFrame) throw new InvalidOperationException("BeginFrame inside a frame");
        // Done before BeginTextureMode, because UpdateCanvas may unload the canvas and put another
        // in its place.
        if (Raylib.IsWindowResized()) UpdateCanvas();
        _inFrame = true;
        _clips.Clear();
        Raylib.BeginTextureMode(_canvas);
        Raylib.ClearBackground(ToRl(clearColor, premultiply: false));
        // Triangles may arrive in either winding; with culling on, those facing away would vanish.
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    public void Render(DrawList list)
    {
        if (!_inFrame) throw new InvalidOperationException("Render outside BeginFrame/EndFrame");
        // Clips already on the stack belong to the caller: this list can narrow them but cannot
        // pop below this depth.
        int baseDepth = _clips.Count;
        foreach (var cmd in list.Commands)
        {
            switch (cmd.Kind)
            {
                case DrawCommandKind.PushClip:
                {
                    var full = new DrawRect(0, 0, Fit.VisibleWidth, Fit.VisibleHeight);
                    // A nested clip can only shrink. With x from 0 to 100 in force, pushing 50 to
                    // 150 leaves 50 to 100.
                    var r = (_clips.Count > 0 ? _clips.Peek() : full).Intersect(cmd.Clip);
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
            DrawTriangles(cmd);
        }
        // Pushes the list left unmatched are undone here, so they do not clip the next list.
        if (_clips.Count > baseDepth)
        {
            while (_clips.Count > baseDepth) _clips.Pop();
            ApplyClip();
        }
    }

    private void ApplyClip()
    {
        // The scissor applies when the batch is sent, not when vertices are queued. Without this
        // flush, triangles queued under the previous clip would be cut by the new one.
        Rlgl.DrawRenderBatchActive();
        if (_clips.Count == 0)
        {
            Raylib.EndScissorMode();
            return;
        }
        var r = _clips.Peek();
        // Edges are rounded outwards so partly covered pixels stay in: X 10.4 and Right 20.2 give
        // x = 10 and w = 21 - 10 = 11. An inverted rectangle gets size 0 and shows nothing.
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.Right) - x), h = Math.Max(0, (int)MathF.Ceiling(r.Bottom) - y);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    private void DrawTriangles(DrawCommand cmd)
    {
        uint texId;
        // With no texture the white texel is sampled, so the tint alone gives the colour. A
        // texture that is disposed or belongs to another backend makes the command draw nothing.
        if (cmd.Texture == null) texId = _white.Id;
        else if (cmd.Texture is RaylibTexture rt && rt.Owner == this && !rt.IsDisposed) texId = rt.Texture.Id;
        else return;
        _verts.Clear();
        if (DrawGeometry.Tessellate(cmd, _verts) == 0) return;
        var c = ToRl(cmd.Tint, premultiply: true);
        // Raylib's batch is built for quads (the path its own textured drawing takes): each triangle goes
        // in as a quad whose last corner repeats its third.
        for (int start = 0; start < _verts.Count; start += 300)
        {
            int n = Math.Min(300, _verts.Count - start);
            // Flushes the batch first if the chunk would not fit. It comes before SetTexture and
            // Begin so that the chunk is not broken in the middle.
            Rlgl.CheckRenderBatchLimit(n / 3 * 4);
            Rlgl.SetTexture(texId);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            for (int i = start; i < start + n; i += 3)
            {
                for (int k = 0; k < 4; k++)
                {
                    // k runs 0, 1, 2, 3 and picks corners 0, 1, 2, 2, which makes the fourth
                    // corner the repeat.
                    var v = _verts[i + Math.Min(k, 2)];
                    Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                    Rlgl.Vertex2f(v.Position.X, v.Position.Y);
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    public void EndFrame()
    {
        if (!_inFrame) throw new InvalidOperationException("EndFrame without BeginFrame");
        _inFrame = false;
        // Turns off any scissor still in force, which would otherwise cut the canvas when it is
        // drawn into the window.
        if (_clips.Count > 0)
        {
            _clips.Clear();
            ApplyClip();
        }
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        Raylib.BeginDrawing();
        // Black shows wherever the destination rectangle leaves part of the window uncovered.
        Raylib.ClearBackground(RlColor.Black);
        var d = Fit.WindowDestination;
        // The canvas is stored bottom-up: a negative source height shows it upright.
        var src = new Rectangle(0, 0, _canvas.Texture.Width, -_canvas.Texture.Height);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTexturePro(_canvas.Texture, src, new Rectangle(d.X, d.Y, d.Width, d.Height), Vector2.Zero, 0f, RlColor.White);
        Raylib.EndBlendMode();
        Raylib.EndDrawing();
        FrameCount++;
    }

    /// <summary>
    /// Reads the canvas, not the window, so the result has the visible-canvas size without scaling
    /// or black borders. The returned bitmap is unpremultiplied and belongs to the caller.
    /// </summary>
    public SKBitmap CaptureFrame()
    {
        ThrowIfDisposed();
        var image = Raylib.LoadImageFromTexture(_canvas.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            int w = image.Width, h = image.Height;
            var premul = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
            unsafe
            {
                // Rows come bottom-up from the GPU: copy them in reverse.
                byte* src = (byte*)image.Data;
                byte* dst = (byte*)premul.GetPixels();
                int row = w * 4;
                // With h = 4, output row 0 comes from source row 3. The destination steps by
                // RowBytes, which need not equal w * 4.
                for (int y = 0; y < h; y++)
                    Buffer.MemoryCopy(src + (long)(h - 1 - y) * row, dst + (long)y * premul.RowBytes, row, row);
            }
            using (premul)
                return BitmapConvert.ToUnpremulRgba(premul);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    internal void Forget(RaylibTexture t)
    {
        _textures.Remove(t);
        // Once the backend is disposed the window and its OpenGL context are gone, so a late call
        // only drops the entry.
        if (!_disposed) Raylib.UnloadTexture(t.Texture);
    }

    private static RlColor ToRl(DrawColor c, bool premultiply)
    {
        // Alpha is clamped before it scales the colour. Premultiplied, (1, 0.5, 0) at alpha 0.5
        // becomes (0.5, 0.25, 0); otherwise the colour parts pass unscaled.
        float a = Math.Clamp(c.A, 0f, 1f);
        float k = premultiply ? a : 1f;
        return new RlColor(DrawColor.ToByte(c.R * k), DrawColor.ToByte(c.G * k), DrawColor.ToByte(c.B * k), DrawColor.ToByte(a));
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    public void Dispose()
    {
        if (_disposed) return;
        // Disposing a texture removes it from the list through Forget, so the loop walks a copy.
        // _disposed is still false here, which lets Forget unload each one while the context
        // exists.
        foreach (var t in _textures.ToArray()) t.Dispose();
        if (_canvasLoaded) Raylib.UnloadRenderTexture(_canvas);
        Raylib.UnloadTexture(_white);
        _disposed = true;
        // Must follow the unloads above, which need the OpenGL context that closing destroys.
        Raylib.CloseWindow();
        if (_open == this) _open = null;
    }

    internal sealed class RaylibTexture : GpuTexture
    {
        public RaylibTexture(Texture2D texture, RaylibRenderBackend owner) : base(texture.Width, texture.Height)
        {
            Texture = texture;
            Owner = owner;
        }

        public Texture2D Texture { get; }
        public RaylibRenderBackend Owner { get; }

        protected override void Release() => Owner.Forget(this);
    }
}
