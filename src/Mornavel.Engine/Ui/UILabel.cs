using System.Numerics;
using SkiaSharp;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Text;

namespace Mornavel.Engine.Ui;

/// <summary>
/// A text widget: font size, colour, a shadow or outline in its own colour, line wrap in the widget's box,
/// inline colour codes ("[FFFF00]" … "[-]") and the measured printed size. The text block sits in the
/// rectangle by the pivot (left pivots: left-aligned at the left edge; top pivots: at the top; and so on).
/// Drawn through the renderer's text cache: the same text and style is rasterised once; alpha and fades
/// do not rasterise again.
/// </summary>
public sealed class UILabel : UIWidget
{
    public enum Effect
    {
        None = 0,
        Shadow = 1,
        Outline = 2,
        Outline8 = 3,
    }

    public enum Overflow
    {
        /// <summary>Wraps at the width; when the text does not fit the box the font is made smaller until it does.</summary>
        ShrinkContent = 0,
        /// <summary>Wraps at the width; lines below the height are left out.</summary>
        ClampContent = 1,
        /// <summary>No wrapping; the widget takes the printed size.</summary>
        ResizeFreely = 2,
        /// <summary>Wraps at the width; the widget's height follows the text.</summary>
        ResizeHeight = 3,
    }

    public enum Alignment
    {
        /// <summary>From the pivot: left, centre or right.</summary>
        Automatic = 0,
        Left = 1,
        Center = 2,
        Right = 3,
    }

    private string _text = string.Empty;
    private int _fontSize = 16;
    private Effect _effectStyle = Effect.None;
    private DrawColor _effectColor = DrawColor.Black;
    private Vector2 _effectDistance = Vector2.One;
    private Overflow _overflow = Overflow.ShrinkContent;
    private Alignment _alignment = Alignment.Automatic;
    private int _spacingX;
    private int _spacingY;
    private int _maxLineCount;
    private bool _supportEncoding = true;

    private TextStyle? _style;
    private TextLayout? _layout;
    private string _layoutText = string.Empty;
    private bool _resizing;

    public string text
    {
        get => _text;
        set => Set(ref _text, value ?? string.Empty);
    }

    public int fontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, Math.Max(1, value));
    }

    public Effect effectStyle
    {
        get => _effectStyle;
        set => Set(ref _effectStyle, value);
    }

    public DrawColor effectColor
    {
        get => _effectColor;
        set => Set(ref _effectColor, value);
    }

    /// <summary>Shadow offset (right and down) or outline width, in pixels.</summary>
    public Vector2 effectDistance
    {
        get => _effectDistance;
        set => Set(ref _effectDistance, value);
    }

    public Overflow overflowMethod
    {
        get => _overflow;
        set => Set(ref _overflow, value);
    }

    public Alignment alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    public int spacingX
    {
        get => _spacingX;
        set => Set(ref _spacingX, value);
    }

    public int spacingY
    {
        get => _spacingY;
        set => Set(ref _spacingY, value);
    }

    /// <summary>Most lines shown; 0: no limit.</summary>
    public int maxLineCount
    {
        get => _maxLineCount;
        set => Set(ref _maxLineCount, Math.Max(0, value));
    }

    /// <summary>Whether inline colour codes are read.</summary>
    public bool supportEncoding
    {
        get => _supportEncoding;
        set => Set(ref _supportEncoding, value);
    }

    /// <summary>The size of the printed text in pixels (with its effect); 0 × 0 for an empty label.</summary>
    public Vector2 printedSize
    {
        get
        {
            var l = Layout;
            return new Vector2(l.Width, l.Height);
        }
    }

    /// <summary>The laid-out text (lines, printed size).</summary>
    public TextLayout Layout
    {
        get
        {
            EnsureLayout();
            return _layout!;
        }
    }

    /// <summary>The drawing style in force (the font size may be smaller than <see cref="fontSize"/> when shrunk).</summary>
    public TextStyle Style
    {
        get
        {
            EnsureLayout();
            return _style!;
        }
    }

    /// <summary>Takes the printed size (rounded up).</summary>
    public override void MakePixelPerfect()
    {
        var p = Measure(BuildStyle(_fontSize, wrap: false));
        Resize((int)MathF.Ceiling(p.Width), (int)MathF.Ceiling(p.Height));
    }

    protected override void OnShapeChanged()
    {
        base.OnShapeChanged();
        if (!_resizing) Invalidate();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Invalidate();
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Invalidate();
    }

    private void Invalidate()
    {
        _layout = null;
        _style = null;
        // Labels that size themselves follow their text at once, so their size can be read straight away.
        if (_overflow is Overflow.ResizeFreely or Overflow.ResizeHeight) EnsureLayout();
    }

    private void EnsureLayout()
    {
        if (_layout != null && _style != null) return;
        TextStyle style;
        TextLayout layout;
        switch (_overflow)
        {
            case Overflow.ResizeFreely:
                style = BuildStyle(_fontSize, wrap: false);
                layout = Measure(style);
                Resize((int)MathF.Ceiling(layout.Width), (int)MathF.Ceiling(layout.Height));
                break;
            case Overflow.ResizeHeight:
                style = BuildStyle(_fontSize, wrap: true);
                layout = Measure(style);
                Resize(width, (int)MathF.Ceiling(layout.Height));
                break;
            case Overflow.ClampContent:
                style = BuildStyle(_fontSize, wrap: true) with { MaxHeight = Math.Max(1, height) };
                layout = Measure(style);
                break;
            default:
                var size = _fontSize;
                style = BuildStyle(size, wrap: true);
                layout = Measure(style);
                while (size > 1 && (layout.Height > height || layout.Width > width + 0.5f || layout.Truncated))
                {
                    size = Math.Max(1, size - Math.Max(1, size / 16));
                    style = BuildStyle(size, wrap: true);
                    layout = Measure(style);
                }
                break;
        }
        _style = style;
        _layout = layout;
        _layoutText = _text;
    }

    private void Resize(int w, int h)
    {
        _resizing = true;
        try
        {
            SetDimensions(w, h);
        }
        finally
        {
            _resizing = false;
        }
    }

    private TextLayout Measure(TextStyle style) => TextRasterizer.Measure(_text, style);

    private TextStyle BuildStyle(int size, bool wrap)
    {
        var col = pivotOffset.X;
        var align = _alignment switch
        {
            Alignment.Left => TextAlignment.Left,
            Alignment.Center => TextAlignment.Center,
            Alignment.Right => TextAlignment.Right,
            _ => col < 0.25f ? TextAlignment.Left : col > 0.75f ? TextAlignment.Right : TextAlignment.Center,
        };
        var c = color;
        return new TextStyle
        {
            FontSize = size,
            // The alpha is applied when drawn, so fades never rasterise the text again.
            Color = new SKColor(DrawColor.ToByte(c.R), DrawColor.ToByte(c.G), DrawColor.ToByte(c.B), 255),
            Effect = _effectStyle switch
            {
                Effect.Shadow => TextEffect.Shadow,
                Effect.Outline or Effect.Outline8 => TextEffect.Outline,
                _ => TextEffect.None,
            },
            EffectColor = _effectColor.ToSk(),
            EffectDistanceX = _effectDistance.X,
            EffectDistanceY = _effectDistance.Y,
            MaxWidth = wrap ? Math.Max(1, width) : 0,
            MaxLines = _maxLineCount,
            Alignment = align,
            SpacingX = _spacingX,
            SpacingY = _spacingY,
            EncodeColors = _supportEncoding,
        };
    }

    protected internal override void OnFill(UIDrawContext context)
    {
        if (_text.Length == 0) return;
        // A colour change (a tween of the colour) is picked up here.
        if (_style != null && !SameRgb(_style.Color, color)) { _layout = null; _style = null; }
        EnsureLayout();
        var layout = _layout!;
        if (layout.Width <= 0 || layout.Height <= 0) return;
        var tex = context.Text.GetTexture(_layoutText, _style!);
        var po = pivotOffset;
        var r = localRect;
        // Local y-down placement of the text block inside the rectangle.
        float left = r.Left + (r.Width - tex.Width) * po.X;
        float top = -(r.Bottom + r.Height) + (r.Height - tex.Height) * (1f - po.Y);
        var m = Matrix3x2.CreateTranslation(left, top) * context.QuadMatrix(Transform);
        context.List.Quad(tex, DrawList.FullSource(tex), new Vector2(tex.Width, tex.Height), Vector2.Zero,
            UIDrawContext.SnapToPixels(m), DrawColor.White with { A = context.Alpha });
    }

    private static bool SameRgb(SKColor a, DrawColor b) =>
        a.Red == DrawColor.ToByte(b.R) && a.Green == DrawColor.ToByte(b.G) && a.Blue == DrawColor.ToByte(b.B);
}
