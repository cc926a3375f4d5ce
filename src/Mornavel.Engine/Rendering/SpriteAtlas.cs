using System.Collections.Concurrent;
using System.Numerics;
using SkiaSharp;

namespace Mornavel.Engine;

/// <summary>
/// One named picture of an atlas: its pixels, the nine-slice borders (in its pixels; zero when it is not
/// sliced) and its pivot (a fraction of its size, 0,0 top-left; the centre by default).
/// </summary>
public sealed class AtlasSprite
{
    private GpuTexture? _texture;
    private IRenderBackend? _textureBackend;

    public AtlasSprite(string name, SKBitmap bitmap, SliceBorder border = default, Vector2? pivot = null)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Bitmap = bitmap ?? throw new ArgumentNullException(nameof(bitmap));
        Border = border;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public string Name { get; }
    public SKBitmap Bitmap { get; }
    public int Width => Bitmap.Width;
    public int Height => Bitmap.Height;
    public SliceBorder Border { get; }
    public Vector2 Pivot { get; }
    /// <summary>The picture stands in for a missing name.</summary>
    public bool IsPlaceholder { get; init; }

    /// <summary>The whole picture as a source rectangle.</summary>
    public DrawRect Source => new(0, 0, Width, Height);

    /// <summary>The picture uploaded to a backend; made on first use and kept (a new backend gets a new upload).</summary>
    public GpuTexture GetTexture(IRenderBackend backend)
    {
        if (_texture == null || _texture.IsDisposed || !ReferenceEquals(_textureBackend, backend))
        {
            _texture = backend.CreateTexture(Bitmap, Name);
            _textureBackend = backend;
        }
        return _texture;
    }
}

/// <summary>
/// A named set of sprites. Looking up a name the atlas lacks gives a magenta placeholder and reports the
/// miss (<see cref="EngineResources.ReportMiss"/>) once per atlas and name, so missing art is seen, never silently blank.
/// </summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, AtlasSprite> _sprites = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    private readonly ConcurrentDictionary<string, AtlasSprite> _placeholders = new(StringComparer.Ordinal);

    public SpriteAtlas(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    public string Name { get; }

    /// <summary>Sprite names in the order they were added.</summary>
    public IReadOnlyList<string> Names => _order;

    public int Count => _order.Count;

    public AtlasSprite Add(AtlasSprite sprite)
    {
        if (_sprites.ContainsKey(sprite.Name)) throw new ArgumentException($"atlas {Name} already has a sprite {sprite.Name}");
        _sprites[sprite.Name] = sprite;
        _order.Add(sprite.Name);
        return sprite;
    }

    public AtlasSprite Add(string name, SKBitmap bitmap, SliceBorder border = default, Vector2? pivot = null) =>
        Add(new AtlasSprite(name, bitmap, border, pivot));

    public bool Contains(string name) => name != null && _sprites.ContainsKey(name);

    public bool TryGet(string name, out AtlasSprite sprite) => _sprites.TryGetValue(name ?? "", out sprite!);

    /// <summary>The sprite, or the magenta placeholder (logged once) when the atlas has no such name.</summary>
    public AtlasSprite Get(string name)
    {
        if (name != null && _sprites.TryGetValue(name, out var s)) return s;
        var key = name ?? "";
        return _placeholders.GetOrAdd(key, n =>
        {
            EngineResources.ReportMiss($"sprite not found: {n} in atlas {Name}");
            return Placeholder.Make(n);
        });
    }

    public IEnumerable<AtlasSprite> Sprites => _order.Select(n => _sprites[n]);
}

/// <summary>The picture shown where art is missing: magenta with a dark cross.</summary>
public static class Placeholder
{
    public const int Size = 32;

    public static AtlasSprite Make(string name)
    {
        var bmp = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(new SKColor(255, 0, 255));
            using var p = new SKPaint { Color = new SKColor(60, 0, 60), StrokeWidth = 3, IsAntialias = true };
            c.DrawLine(0, 0, Size, Size, p);
            c.DrawLine(Size, 0, 0, Size, p);
        }
        return new AtlasSprite(name, bmp) { IsPlaceholder = true };
    }
}
