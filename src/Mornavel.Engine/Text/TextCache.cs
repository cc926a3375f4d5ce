using Mornavel.Engine.Rendering;

namespace Mornavel.Engine.Text;

/// <summary>
/// Rasterised labels, cached by text and style (size, colours, effect, box, alignment, spacing): the same
/// label asked again returns the same picture and the same texture. Bounded: the least recently used
/// labels are freed when the count or the pixel budget is exceeded, so memory stays flat while texts change.
/// A caller holds a returned picture or texture only for the frame it draws, and asks again next frame
/// (a hit is one dictionary look-up).
/// </summary>
public sealed class TextCache : IDisposable
{
    private readonly LruCache<(string Text, TextStyle Style), Entry> _cache;
    private readonly IRenderBackend? _backend;

    // A label's picture is drawn when first asked for; a label only ever drawn on a backend that keeps its own copy
    // of what it is given holds no picture of its own, only the texture (drawn again should the backend free it).
    private sealed class Entry
    {
        public required TextLayout Layout;
        public TextBitmap? Bitmap;
        public GpuTexture? Texture;

        public long Size => 4L * Math.Max(1, (int)MathF.Ceiling(Layout.Width)) * Math.Max(1, (int)MathF.Ceiling(Layout.Height));
    }

    /// <param name="backend">Uploads textures for <see cref="GetTexture"/>; null for pictures only.</param>
    /// <param name="maxEntries">Most labels kept.</param>
    /// <param name="maxBytes">Most bytes of pixels kept (4 per pixel, counted whether the pixels are held here or on the backend).</param>
    public TextCache(IRenderBackend? backend = null, int maxEntries = 512, long maxBytes = 64L * 1024 * 1024)
    {
        _backend = backend;
        _cache = new LruCache<(string, TextStyle), Entry>(maxEntries, maxBytes, e =>
        {
            e.Texture?.Dispose();
            e.Bitmap?.Dispose();
        });
    }

    public int Count => _cache.Count;
    public long Bytes => _cache.Size;
    public long Hits => _cache.Hits;
    public long Misses => _cache.Misses;

    /// <summary>Labels whose picture is held in memory here (not only as a texture).</summary>
    public int HeldPictures => _cache.Values.Count(e => e.Bitmap != null);

    /// <summary>The label's picture (owned by the cache).</summary>
    public TextBitmap Get(string? text, TextStyle style)
    {
        var e = GetEntry(text ?? "", style);
        return e.Bitmap ??= TextRasterizer.Render(e.Layout);
    }

    /// <summary>The label's texture on the backend (owned by the cache).</summary>
    public GpuTexture GetTexture(string? text, TextStyle style)
    {
        if (_backend == null) throw new InvalidOperationException("this text cache has no render backend");
        var e = GetEntry(text ?? "", style);
        if (e.Texture == null || e.Texture.IsDisposed) e.Texture = Upload(e, text);
        return e.Texture;
    }

    private GpuTexture Upload(Entry e, string? text)
    {
        var name = "label:" + Short(text);
        if (e.Bitmap != null || !_backend!.FreesDrawnPictures)
        {
            e.Bitmap ??= TextRasterizer.Render(e.Layout);
            return _backend!.CreateTexture(e.Bitmap.Bitmap, name);
        }
        // Drawn premultiplied, as the backend takes it, for the upload alone.
        using var drawn = TextRasterizer.RenderPremultiplied(e.Layout);
        return _backend.CreateTexture(drawn, name);
    }

    private Entry GetEntry(string text, TextStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        return _cache.GetOrAdd((text, style), k => new Entry { Layout = TextRasterizer.Measure(k.Text, k.Style) }, e => e.Size);
    }

    private static string Short(string? t) => t == null ? "" : t.Length <= 24 ? t : t[..24];

    public void Clear() => _cache.Clear();

    public void Dispose() => _cache.Clear();
}
