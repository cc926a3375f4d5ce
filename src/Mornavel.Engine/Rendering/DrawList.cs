using System.Numerics;

namespace Mornavel.Engine.Rendering;

/// <summary>
/// The draw commands of one frame, in drawing order. The widget and sprite layers fill it each frame and
/// hand it to <see cref="IRenderBackend.Render"/>.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = new();
    private int _clipDepth;

    public IReadOnlyList<DrawCommand> Commands => _commands;
    public int Count => _commands.Count;

    public void Clear()
    {
        _commands.Clear();
        _clipDepth = 0;
    }

    public void Add(in DrawCommand command)
    {
        if (command.Kind == DrawCommandKind.PushClip) _clipDepth++;
        else if (command.Kind == DrawCommandKind.PopClip)
        {
            if (_clipDepth == 0) throw new InvalidOperationException("PopClip without a matching PushClip");
            _clipDepth--;
        }
        _commands.Add(command);
    }

    /// <summary>Whole source rectangle of the texture (or the unit square without one).</summary>
    public static DrawRect FullSource(GpuTexture? texture) =>
        texture == null ? new DrawRect(0, 0, 1, 1) : new DrawRect(0, 0, texture.Width, texture.Height);

    /// <summary>A textured quad placed by a transform; the pivot is a fraction of the size (0,0 top-left).</summary>
    public void Quad(GpuTexture? texture, DrawRect source, Vector2 size, Vector2 pivot, Matrix3x2 transform, DrawColor tint) =>
        Add(new DrawCommand { Kind = DrawCommandKind.Quad, Texture = texture, Source = source, Size = size, Pivot = pivot, Transform = transform, Tint = tint });

    /// <summary>A textured quad stretched over a canvas rectangle.</summary>
    public void Quad(GpuTexture? texture, DrawRect source, DrawRect dest, DrawColor tint) =>
        Quad(texture, source, new Vector2(dest.Width, dest.Height), Vector2.Zero, Matrix3x2.CreateTranslation(dest.X, dest.Y), tint);

    /// <summary>A whole texture over a canvas rectangle.</summary>
    public void Quad(GpuTexture texture, DrawRect dest, DrawColor tint) => Quad(texture, FullSource(texture), dest, tint);

    /// <summary>A plain coloured rectangle.</summary>
    public void FillRect(DrawRect dest, DrawColor color) => Quad(null, FullSource(null), dest, color);

    public void NineSlice(GpuTexture? texture, DrawRect source, SliceBorder border, Vector2 size, Vector2 pivot, Matrix3x2 transform, DrawColor tint, bool fillCenter = true) =>
        Add(new DrawCommand { Kind = DrawCommandKind.NineSlice, Texture = texture, Source = source, Border = border, Size = size, Pivot = pivot, Transform = transform, Tint = tint, FillCenter = fillCenter });

    public void NineSlice(GpuTexture? texture, DrawRect source, SliceBorder border, DrawRect dest, DrawColor tint, bool fillCenter = true) =>
        NineSlice(texture, source, border, new Vector2(dest.Width, dest.Height), Vector2.Zero, Matrix3x2.CreateTranslation(dest.X, dest.Y), tint, fillCenter);

    public void Tiled(GpuTexture? texture, DrawRect source, Vector2 size, Vector2 pivot, Matrix3x2 transform, DrawColor tint) =>
        Add(new DrawCommand { Kind = DrawCommandKind.Tiled, Texture = texture, Source = source, Size = size, Pivot = pivot, Transform = transform, Tint = tint });

    public void Filled(GpuTexture? texture, DrawRect source, Vector2 size, Vector2 pivot, Matrix3x2 transform, DrawColor tint,
        FillMethod method, float amount, int origin = 0, bool clockwise = true) =>
        Add(new DrawCommand
        {
            Kind = DrawCommandKind.Filled, Texture = texture, Source = source, Size = size, Pivot = pivot, Transform = transform, Tint = tint,
            FillMethod = method, FillAmount = amount, FillOrigin = origin, FillClockwise = clockwise,
        });

    /// <summary>Commands until the matching <see cref="PopClip"/> draw only inside the rectangle (canvas pixels).</summary>
    public void PushClip(DrawRect clip) => Add(new DrawCommand { Kind = DrawCommandKind.PushClip, Clip = clip });

    public void PopClip() => Add(new DrawCommand { Kind = DrawCommandKind.PopClip });
}
