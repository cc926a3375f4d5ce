using System.Numerics;
using Mornavel.Engine.Rendering;

namespace Mornavel.Engine.Ui;

/// <summary>
/// A widget that shows one sprite of an atlas by name, drawn simple (stretched over the rectangle), sliced
/// (nine-slice by the sprite's borders), tiled (repeated at its own size) or filled (a part shown, as a
/// progress bar or a radial timer). An empty name shows nothing; a name the atlas lacks shows the atlas's
/// placeholder (logged once).
/// </summary>
public sealed class UISprite : UIWidget
{
    public enum Type
    {
        Simple = 0,
        Sliced = 1,
        Tiled = 2,
        Filled = 3,
    }

    public enum FillDirection
    {
        Horizontal = 0,
        Vertical = 1,
        Radial90 = 2,
        Radial180 = 3,
        Radial360 = 4,
    }

    private SpriteAtlas? _atlas;
    private string _spriteName = string.Empty;

    public Type type = Type.Simple;

    public FillDirection fillDirection = FillDirection.Radial360;

    /// <summary>Filled: the part shown, 0 to 1.</summary>
    public float fillAmount = 1f;

    /// <summary>
    /// Filled: where the fill starts. Horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 90
    /// 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right; radial 180 and 360 the edge 0 bottom, 1 left, 2 top, 3 right.
    /// </summary>
    public int fillOrigin;

    /// <summary>Filled: radial fills run counter-clockwise, linear fills start from the opposite edge.</summary>
    public bool invert;

    /// <summary>Sliced: whether the centre is drawn.</summary>
    public bool fillCenter = true;

    public SpriteAtlas? atlas
    {
        get => _atlas;
        set => _atlas = value;
    }

    public string spriteName
    {
        get => _spriteName;
        set => _spriteName = value ?? string.Empty;
    }

    /// <summary>Whether the sprite has an atlas and a name, so it shows a picture.</summary>
    public bool isValid => _atlas != null && _spriteName.Length > 0;

    /// <summary>The sprite shown (the placeholder for a missing name), or null when none is set.</summary>
    public AtlasSprite? GetAtlasSprite() => isValid ? _atlas!.Get(_spriteName) : null;

    /// <summary>Simple and filled sprites take their picture's pixel size; sliced and tiled ones keep theirs.</summary>
    public override void MakePixelPerfect()
    {
        var s = GetAtlasSprite();
        if (s == null) return;
        if (type is Type.Simple or Type.Filled) SetDimensions(s.Width, s.Height);
    }

    protected internal override void OnFill(UIDrawContext context)
    {
        var s = GetAtlasSprite();
        if (s == null || width == 0 || height == 0) return;
        var tex = s.GetTexture(context.Backend);
        var po = pivotOffset;
        var pivot = new Vector2(po.X, 1f - po.Y);
        var size = new Vector2(width, height);
        var m = context.QuadMatrix(Transform);
        var tint = color with { A = context.Alpha };
        switch (type)
        {
            case Type.Sliced:
                context.List.NineSlice(tex, s.Source, s.Border, size, pivot, m, tint, fillCenter);
                break;
            case Type.Tiled:
                context.List.Tiled(tex, s.Source, size, pivot, m, tint);
                break;
            case Type.Filled:
                var method = (FillMethod)(int)fillDirection;
                var origin = fillOrigin;
                var clockwise = true;
                if (invert)
                {
                    if (fillDirection is FillDirection.Horizontal or FillDirection.Vertical) origin = origin == 0 ? 1 : 0;
                    else clockwise = false;
                }
                context.List.Filled(tex, s.Source, size, pivot, m, tint, method, fillAmount, origin, clockwise);
                break;
            default:
                context.List.Quad(tex, s.Source, size, pivot, m, tint);
                break;
        }
    }
}

/// <summary>
/// A widget that shows a whole picture (a user's icon, a background), stretched over its rectangle.
/// <see cref="uvRect"/> picks the part of the picture shown, as fractions from the top left.
/// </summary>
public sealed class UITexture : UIWidget
{
    public AtlasSprite? mainTexture;

    public DrawRect uvRect = new(0, 0, 1, 1);

    /// <summary>Sizes the widget to the picture's pixel size.</summary>
    public override void MakePixelPerfect()
    {
        if (mainTexture != null) SetDimensions(mainTexture.Width, mainTexture.Height);
    }

    protected internal override void OnFill(UIDrawContext context)
    {
        if (mainTexture == null || width == 0 || height == 0) return;
        var tex = mainTexture.GetTexture(context.Backend);
        var po = pivotOffset;
        var src = new DrawRect(uvRect.X * mainTexture.Width, uvRect.Y * mainTexture.Height,
            uvRect.Width * mainTexture.Width, uvRect.Height * mainTexture.Height);
        context.List.Quad(tex, src, new Vector2(width, height), new Vector2(po.X, 1f - po.Y), context.QuadMatrix(Transform),
            color with { A = context.Alpha });
    }
}
