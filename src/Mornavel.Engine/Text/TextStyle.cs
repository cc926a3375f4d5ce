using SkiaSharp;

namespace Mornavel.Engine.Text;

/// <summary>Extra drawing around the letters.</summary>
public enum TextEffect
{
    None,
    /// <summary>A copy in the effect colour, moved by the effect distance (right and down).</summary>
    Shadow,
    /// <summary>A ring in the effect colour, the effect distance wide, all round each letter.</summary>
    Outline,
}

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>
/// How a label is drawn. A record: two equal styles make the same picture, which is what the cache keys on.
/// Colours are straight-alpha SKColor values.
/// </summary>
public sealed record TextStyle
{
    /// <summary>Font size in pixels (the height of one line before spacing).</summary>
    public int FontSize { get; init; } = 24;
    public SKColor Color { get; init; } = SKColors.White;
    public TextEffect Effect { get; init; }
    public SKColor EffectColor { get; init; } = SKColors.Black;
    /// <summary>Shadow offset or outline width in pixels (x and y).</summary>
    public float EffectDistanceX { get; init; } = 1f;
    public float EffectDistanceY { get; init; } = 1f;
    /// <summary>Width of the box lines wrap in; 0 draws each line whole (only explicit line breaks).</summary>
    public int MaxWidth { get; init; }
    /// <summary>Height of the box; lines that would go below it are left out. 0: no limit.</summary>
    public int MaxHeight { get; init; }
    /// <summary>Most lines drawn; 0: no limit.</summary>
    public int MaxLines { get; init; }
    public TextAlignment Alignment { get; init; } = TextAlignment.Left;
    /// <summary>Extra pixels between lines.</summary>
    public int SpacingY { get; init; }
    /// <summary>Extra pixels after each character.</summary>
    public int SpacingX { get; init; }
    /// <summary>Read inline colour codes ("[RRGGBB]", "[RRGGBBAA]", "[-]").</summary>
    public bool EncodeColors { get; init; } = true;

    /// <summary>Padding the effect adds around the letters: left, top, right, bottom.</summary>
    public (float Left, float Top, float Right, float Bottom) EffectPadding => Effect switch
    {
        TextEffect.Outline => (MathF.Abs(EffectDistanceX), MathF.Abs(EffectDistanceY), MathF.Abs(EffectDistanceX), MathF.Abs(EffectDistanceY)),
        TextEffect.Shadow => (MathF.Max(0, -EffectDistanceX), MathF.Max(0, -EffectDistanceY), MathF.Max(0, EffectDistanceX), MathF.Max(0, EffectDistanceY)),
        _ => (0, 0, 0, 0),
    };
}
