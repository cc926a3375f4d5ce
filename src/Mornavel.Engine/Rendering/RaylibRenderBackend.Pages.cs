using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using SkiaSharp;
using Mornavel.Engine.Platform;

namespace Mornavel.Engine.Rendering;

// Texture pages: the pictures' places on the pages (or textures of their own), the levels they are held at,
// and the textures given back when they go undrawn.
public sealed partial class RaylibRenderBackend
{
    private Texture2D _white;
    private readonly List<RaylibTexture> _textures = new();
    private readonly PageAllocator _pages = new();
    private readonly List<Texture2D> _pageTextures = new();
    private PageSlot _whiteSlot;
    private byte[] _uploadBuffer = [];
    private bool _hasWhiteSlot;

    /// <summary>Texture pages opened so far.</summary>
    public int PageCount => _pages.PageCount;

    /// <summary>The heights of the texture pages opened so far (each is as wide as the first is high).</summary>
    public IReadOnlyList<int> PageHeights => Enumerable.Range(0, _pages.PageCount).Select(_pages.PageHeight).ToArray();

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
    internal static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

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

    // Every picture the frame's commands name counts as drawn in this frame, drawn or not.
    private void MarkDrawn()
    {
        for (var i = 0; i < _frame.Count; i++)
        {
            if (_frame[i].Texture is RaylibTexture t && t.Owner == this) t.LastDrawnFrame = FrameCount;
        }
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

    internal void Forget(RaylibTexture t)
    {
        _textures.Remove(t);
        if (_disposed || !t.Placed) return;
        if (t.IsPaged) _pages.Free(t.Slot);
        else Raylib.UnloadTexture(t.Texture);
    }
}
