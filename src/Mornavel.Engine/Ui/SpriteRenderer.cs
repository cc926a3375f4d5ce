using System.Numerics;
using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;

namespace Mornavel.Engine.Ui;

/// <summary>
/// A plain sprite in world space (the card table): a picture, a tint with alpha, a sorting layer by name and
/// an order within it. Sprites are drawn by the cameras that list their object's layer, sorted by the rank of
/// their sorting layer (<see cref="SortingLayers"/>), then by <see cref="sortingOrder"/>, then by creation.
/// At <see cref="pixelsPerUnit"/> 1 a picture covers as many world units as it has pixels; the sprite's
/// pivot sits at the object's position.
/// </summary>
public sealed class SpriteRenderer : Component
{
    static SpriteRenderer() => RunState.Track(typeof(SpriteRenderer));

    public enum DrawMode
    {
        /// <summary>The picture at its own size (pixels / <see cref="pixelsPerUnit"/>).</summary>
        Simple = 0,
        /// <summary>Nine-slice over <see cref="size"/> (a picture without borders is stretched).</summary>
        Sliced = 1,
        /// <summary>Repeated over <see cref="size"/>.</summary>
        Tiled = 2,
    }

    private static readonly List<SpriteRenderer> Live = new();
    private static int _serials;
    internal int Serial;

    public AtlasSprite? sprite;

    /// <summary>Tint and alpha.</summary>
    public DrawColor color = DrawColor.White;

    public string sortingLayerName = "Default";

    public int sortingOrder;

    public DrawMode drawMode = DrawMode.Simple;

    /// <summary>World size for the sliced and tiled modes.</summary>
    public Vector2 size = new(1, 1);

    /// <summary>Picture pixels per world unit (the card pictures are drawn at 2).</summary>
    public float pixelsPerUnit = 1f;

    internal static IReadOnlyList<SpriteRenderer> LiveRenderers => Live;

    /// <summary>The world size the sprite covers before its object's scale.</summary>
    public Vector2 drawSize
    {
        get
        {
            if (drawMode != DrawMode.Simple) return size;
            if (sprite == null) return Vector2.Zero;
            var ppu = pixelsPerUnit > 0 ? pixelsPerUnit : 1f;
            return new Vector2(sprite.Width / ppu, sprite.Height / ppu);
        }
    }

    /// <summary>The sprite's alpha (the tint's alpha).</summary>
    public float alpha
    {
        get => color.A;
        set => color = color with { A = value };
    }

    /// <summary>Draw rank of the sorting layer.</summary>
    public int sortingLayerRank => SortingLayers.DrawRank(sortingLayerName);

    protected override void Awake() => Serial = ++_serials;

    protected override void OnEnable() => Live.Add(this);

    protected override void OnDisable() => Live.Remove(this);

    internal void Fill(UIDrawContext context)
    {
        if (sprite == null || color.A <= 0f) return;
        var s = drawSize;
        if (s.X == 0 || s.Y == 0) return;
        var tex = sprite.GetTexture(context.Backend);
        var m = context.QuadMatrix(Transform);
        // The picture's own pivot (fractions from the top left) sits at the object's position.
        switch (drawMode)
        {
            case DrawMode.Sliced:
                // Borders keep their pixel size in world units.
                context.List.NineSlice(tex, sprite.Source, sprite.Border, s, sprite.Pivot, m, color);
                break;
            case DrawMode.Tiled:
                context.List.Tiled(tex, sprite.Source, s, sprite.Pivot, m, color);
                break;
            default:
                context.List.Quad(tex, sprite.Source, s, sprite.Pivot, m, color);
                break;
        }
    }

    internal static int Compare(SpriteRenderer a, SpriteRenderer b)
    {
        var c = a.sortingLayerRank.CompareTo(b.sortingLayerRank);
        if (c != 0) return c;
        c = a.sortingOrder.CompareTo(b.sortingOrder);
        return c != 0 ? c : a.Serial.CompareTo(b.Serial);
    }

    internal static void ResetAll() => Live.Clear();
}
