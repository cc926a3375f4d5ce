namespace Mornavel.Engine;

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

    private sealed class Entry
    {
        public required TextBitmap Bitmap;
        public GpuTexture? Texture;
    }

    /// <param name="backend">Uploads textures for <see cref="GetTexture"/>; null for pictures only.</param>
    /// <param name="maxEntries">Most labels kept.</param>
    /// <param name="maxBytes">Most bytes of pixels kept (4 per pixel).</param>
    public TextCache(IRenderBackend? backend = null, int maxEntries = 512, long maxBytes = 64L * 1024 * 1024)
    {
        _backend = backend;
        _cache = new LruCache<(string, TextStyle), Entry>(maxEntries, maxBytes, e =>
        {
            e.Texture?.Dispose();
            e.Bitmap.Dispose();
        });
    }

    public int Count => _cache.Count;
    public long Bytes => _cache.Size;
    public long Hits => _cache.Hits;
    public long Misses => _cache.Misses;

    /// <summary>The label's picture (owned by the cache).</summary>
    public TextBitmap Get(string? text, TextStyle style) => GetEntry(text ?? "", style).Bitmap;

    /// <summary>The label's texture on the backend (owned by the cache).</summary>
    public GpuTexture GetTexture(string? text, TextStyle style)
    {
        if (_backend == null) throw new InvalidOperationException("this text cache has no render backend");
        var e = GetEntry(text ?? "", style);
        if (e.Texture == null || e.Texture.IsDisposed)
            e.Texture = _backend.CreateTexture(e.Bitmap.Bitmap, "label:" + Short(text));
        return e.Texture;
    }

    private Entry GetEntry(string text, TextStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        return _cache.GetOrAdd((text, style), k => new Entry { Bitmap = TextRasterizer.Render(k.Text, k.Style) },
            e => 4L * e.Bitmap.Width * e.Bitmap.Height);
    }

    private static string Short(string? t) => t == null ? "" : t.Length <= 24 ? t : t[..24];

    public void Clear() => _cache.Clear();

    public void Dispose() => _cache.Clear();
}
