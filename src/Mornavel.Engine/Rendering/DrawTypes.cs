using System.Numerics;
using SkiaSharp;

namespace Mornavel.Engine.Rendering;

/// <summary>A colour with straight (not premultiplied) alpha, each channel 0 to 1.</summary>
public readonly record struct DrawColor(float R, float G, float B, float A = 1f)
{
    public static readonly DrawColor White = new(1, 1, 1, 1);
    public static readonly DrawColor Black = new(0, 0, 0, 1);
    public static readonly DrawColor Clear = new(0, 0, 0, 0);
    public static readonly DrawColor Magenta = new(1, 0, 1, 1);

    public DrawColor WithAlpha(float a) => this with { A = a };

    public static DrawColor FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static DrawColor FromSk(SKColor c) => FromBytes(c.Red, c.Green, c.Blue, c.Alpha);

    public SKColor ToSk() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    public DrawColor Multiply(DrawColor o) => new(R * o.R, G * o.G, B * o.B, A * o.A);

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>An axis-aligned rectangle: left, top, width, height (y grows downwards).</summary>
public readonly record struct DrawRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public bool Contains(float px, float py) => px >= X && py >= Y && px < Right && py < Bottom;

    public DrawRect Intersect(DrawRect o)
    {
        float l = MathF.Max(X, o.X), t = MathF.Max(Y, o.Y);
        float r = MathF.Min(Right, o.Right), b = MathF.Min(Bottom, o.Bottom);
        return r <= l || b <= t ? new DrawRect(l, t, 0, 0) : new DrawRect(l, t, r - l, b - t);
    }
}

/// <summary>Border widths of a nine-slice picture, in the picture's pixels.</summary>
public readonly record struct SliceBorder(float Left, float Top, float Right, float Bottom)
{
    public static readonly SliceBorder None = new(0, 0, 0, 0);
    public bool IsZero => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;
    public static SliceBorder All(float v) => new(v, v, v, v);
}

/// <summary>How a filled picture is cut, as in a progress bar or a radial timer.</summary>
public enum FillMethod
{
    /// <summary>Shown from the left edge (origin 0) or the right edge (origin 1).</summary>
    Horizontal,
    /// <summary>Shown from the bottom edge (origin 0) or the top edge (origin 1).</summary>
    Vertical,
    /// <summary>A quarter sweep around a corner (origin 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right).</summary>
    Radial90,
    /// <summary>A half sweep around an edge's midpoint (origin 0 bottom, 1 left, 2 top, 3 right).</summary>
    Radial180,
    /// <summary>A full sweep around the centre, starting at the edge named by origin (0 bottom, 1 left, 2 top, 3 right).</summary>
    Radial360,
}

/// <summary>What a draw command does.</summary>
public enum DrawCommandKind
{
    /// <summary>A textured quad (the whole source rectangle stretched over the quad).</summary>
    Quad,
    /// <summary>A nine-slice quad: corners keep their size, edges and centre stretch.</summary>
    NineSlice,
    /// <summary>The source rectangle repeated at its own size over the quad.</summary>
    Tiled,
    /// <summary>Part of the quad shown, as set by the fill method and amount.</summary>
    Filled,
    /// <summary>Start a clip rectangle (intersected with the one in force).</summary>
    PushClip,
    /// <summary>End the last clip rectangle.</summary>
    PopClip,
}

/// <summary>
/// One draw command of a frame. A quad's local space has x to the right and y downwards; the quad covers
/// (-pivot.x * width, -pivot.y * height) to ((1 - pivot.x) * width, (1 - pivot.y) * height), the top-left
/// corner of the source rectangle at its top-left corner. <see cref="Transform"/> maps local space to canvas
/// pixels (origin at the visible canvas's top-left, y downwards). A value, so a frame's commands cost no garbage.
/// </summary>
public readonly record struct DrawCommand
{
    public DrawCommand() { }

    public DrawCommandKind Kind { get; init; }
    /// <summary>The picture, or null for a plain white quad (tinted by <see cref="Tint"/>).</summary>
    public GpuTexture? Texture { get; init; }
    /// <summary>Source rectangle in the texture's pixels (ignored without a texture).</summary>
    public DrawRect Source { get; init; }
    public Vector2 Size { get; init; }
    public Vector2 Pivot { get; init; }
    public Matrix3x2 Transform { get; init; } = Matrix3x2.Identity;
    public DrawColor Tint { get; init; } = DrawColor.White;
    /// <summary>Nine-slice borders in source pixels; drawn at the same size in local units.</summary>
    public SliceBorder Border { get; init; }
    /// <summary>Nine-slice: whether the centre is drawn.</summary>
    public bool FillCenter { get; init; } = true;
    public FillMethod FillMethod { get; init; }
    /// <summary>Filled: the part shown, 0 to 1.</summary>
    public float FillAmount { get; init; } = 1f;
    public int FillOrigin { get; init; }
    public bool FillClockwise { get; init; } = true;
    /// <summary>PushClip: the clip rectangle in canvas pixels.</summary>
    public DrawRect Clip { get; init; }
}

/// <summary>Placement helpers for <see cref="DrawCommand.Transform"/> (canvas pixels, y downwards).</summary>
public static class DrawTransforms
{
    /// <summary>Scale, then rotate (degrees, clockwise on screen), then move to position.</summary>
    public static Matrix3x2 Place(Vector2 position, float rotationDegrees = 0f, Vector2? scale = null)
    {
        var s = scale ?? Vector2.One;
        return Matrix3x2.CreateScale(s) * Matrix3x2.CreateRotation(rotationDegrees * MathF.PI / 180f) *
               Matrix3x2.CreateTranslation(position);
    }
}
