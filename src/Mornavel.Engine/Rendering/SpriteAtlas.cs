using System.Collections.Concurrent;
using System.Numerics;
using SkiaSharp;
using Mornavel.Engine.Core;

namespace Mornavel.Engine.Rendering;

/// <summary>
/// One named picture of an atlas: its pixels, the nine-slice borders (in its pixels; zero when it is not
/// sliced) and its pivot (a fraction of its size, 0,0 top-left; the centre by default). A sprite may be made with
/// a function that draws its pixels instead of the pixels themselves: then nothing is drawn until it is needed,
/// and an upload to the window draws them for the moment only (the driver keeps its own copy), so pictures shown
/// in a window take no memory of the program's own; <see cref="Bitmap"/> draws them once and keeps them.
/// </summary>
public sealed class AtlasSprite
{
    private GpuTexture? _texture;
    private IRenderBackend? _textureBackend;
    private SKBitmap? _bitmap;
    private readonly Func<SKBitmap>? _draw;

    public AtlasSprite(string name, SKBitmap bitmap, SliceBorder border = default, Vector2? pivot = null)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _bitmap = bitmap ?? throw new ArgumentNullException(nameof(bitmap));
        (Width, Height) = (bitmap.Width, bitmap.Height);
        Border = border;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    /// <summary>A sprite of that size whose pixels <paramref name="draw"/> makes (a new bitmap each call) when they are needed.</summary>
    public AtlasSprite(string name, int width, int height, Func<SKBitmap> draw, SliceBorder border = default, Vector2? pivot = null)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _draw = draw ?? throw new ArgumentNullException(nameof(draw));
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"sprite {name} is {width}x{height}");
        (Width, Height) = (width, height);
        Border = border;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public string Name { get; }

    /// <summary>The pixels (drawn on first use and kept, for a sprite made with a drawing function).</summary>
    public SKBitmap Bitmap
    {
        get
        {
            if (_bitmap != null) return _bitmap;
            var drawn = Draw();
            var kept = Interlocked.CompareExchange(ref _bitmap, drawn, null);
            if (kept == null) return drawn;
            drawn.Dispose();
            return kept;
        }
    }

    /// <summary>Whether the pixels are held in memory now (a sprite with a drawing function holds none until asked for them).</summary>
    public bool HoldsPixels => _bitmap != null;

    public int Width { get; }
    public int Height { get; }
    public SliceBorder Border { get; }
    public Vector2 Pivot { get; }
    /// <summary>The picture stands in for a missing name.</summary>
    public bool IsPlaceholder { get; init; }

    /// <summary>The whole picture as a source rectangle.</summary>
    public DrawRect Source => new(0, 0, Width, Height);

    /// <summary>
    /// Gives the pixels to <paramref name="use"/> for the moment: the ones held, or, for a sprite with a drawing
    /// function that holds none, a drawing made for the call and freed after it.
    /// </summary>
    public void UsePixels(Action<SKBitmap> use)
    {
        ArgumentNullException.ThrowIfNull(use);
        if (_bitmap != null || _draw == null)
        {
            use(Bitmap);
            return;
        }
        using var drawn = Draw();
        use(drawn);
    }

    private SKBitmap Draw()
    {
        var drawn = _draw!();
        if (drawn.Width == Width && drawn.Height == Height) return drawn;
        drawn.Dispose();
        throw new InvalidOperationException($"sprite {Name} was drawn {drawn.Width}x{drawn.Height}, not the {Width}x{Height} it was made for");
    }

    /// <summary>The picture uploaded to a backend; made on first use and kept (a new backend gets a new upload).</summary>
    public GpuTexture GetTexture(IRenderBackend backend)
    {
        if (_texture == null || _texture.IsDisposed || !ReferenceEquals(_textureBackend, backend))
        {
            _texture = Upload(backend);
            _textureBackend = backend;
        }
        return _texture;
    }

    // Apart from GetTexture so that a frame's look-up makes no closure.
    private GpuTexture Upload(IRenderBackend backend)
    {
        // Every backend copies what it is given, so pixels drawn for the upload alone may be freed after it.
        if (!backend.FreesDrawnPictures) return backend.CreateTexture(Bitmap, Name);
        // A picture that can be drawn again at any time is drawn when the backend needs it (when it is first shown, or
        // to be held at another size); one that only holds its pixels is uploaded now, as its holder may free them.
        if (_draw != null) return backend.CreateTexture(Width, Height, UsePixels, Name);
        GpuTexture? made = null;
        UsePixels(b => made = backend.CreateTexture(b, Name));
        return made!;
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
