using System.Globalization;
using System.Text;
using SkiaSharp;
using Mornavel.Engine.Rendering;

namespace Mornavel.Engine.Text;

/// <summary>One character placed by the layout.</summary>
public readonly record struct PlacedGlyph(string Text, SKTypeface Typeface, SKColor Color, float X, float Advance);

/// <summary>One line of a laid-out label.</summary>
public sealed class TextLine
{
    public List<PlacedGlyph> Glyphs { get; } = new();
    public float Width { get; internal set; }
    public string Text => string.Concat(Glyphs.Select(g => g.Text));
}

/// <summary>
/// A laid-out label: its lines and printed size. The printed size includes the effect's padding; the
/// letters start at (<see cref="ContentLeft"/>, <see cref="ContentTop"/>).
/// </summary>
public sealed class TextLayout
{
    public required TextStyle Style { get; init; }
    public required IReadOnlyList<TextLine> Lines { get; init; }
    /// <summary>Printed width and height in pixels, effect included (0 × 0 for an empty label).</summary>
    public float Width { get; init; }
    public float Height { get; init; }
    public float ContentLeft { get; init; }
    public float ContentTop { get; init; }
    /// <summary>Width of the text block without the effect (the widest line).</summary>
    public float ContentWidth { get; init; }
    /// <summary>Some lines were left out by the height or line limits.</summary>
    public bool Truncated { get; init; }
    /// <summary>Characters no font could draw (left out).</summary>
    public int MissingCharacters { get; init; }
}

/// <summary>A rasterised label: the laid-out text and its picture (straight alpha RGBA).</summary>
public sealed class TextBitmap : IDisposable
{
    internal TextBitmap(TextLayout layout, SKBitmap bitmap)
    {
        Layout = layout;
        Bitmap = bitmap;
    }

    public TextLayout Layout { get; }
    /// <summary>At least 1 × 1 pixel; the printed size rounded up.</summary>
    public SKBitmap Bitmap { get; }
    public int Width => Bitmap.Width;
    public int Height => Bitmap.Height;
    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Bitmap.Dispose();
    }
}

/// <summary>
/// Lays out and rasterises labels with SkiaSharp: font size, colour, shadow or outline, single line or
/// wrapped in a box (Japanese breaks between phrases where the line stays long enough, else between any two
/// characters; Latin words stay whole where they fit; closing marks and small kana never start a line, opening
/// marks never end one; the text's own line breaks always break), line and height limits, alignment, line spacing and inline colour
/// codes: "[RRGGBB]" and "[RRGGBBAA]" push a colour, "[-]" goes back to the one before.
/// </summary>
public static class TextRasterizer
{
    /// <summary>Share of the font size above the baseline (the em box of the Japanese font).</summary>
    public const float BaselineRatio = 0.88f;

    private const string NoLineStart = "、。，．,.・：；:;！？!?)）]］｝〕〉》」』】〙〗〟’”ゝゞーァィゥェォッャュョヮヵヶぁぃぅぇぉっゃゅょゎゕゖㇰㇱㇲㇳㇴㇵㇶㇷㇸㇹㇺㇻㇼㇽㇾㇿ々〻‐゠–〜～…‥%％";
    private const string NoLineEnd = "(（[［｛〔〈《「『【〘〖〝‘“";

    private struct Item
    {
        public string Text;
        public SKTypeface? Typeface;
        public SKColor Color;
        public float Advance;
        public bool Newline;
        public bool Space;
        public bool WordChar; // a Latin letter or digit: no break inside a run of them
    }

    /// <summary>Lays out a label without drawing it (the measured printed size).</summary>
    public static TextLayout Measure(string? text, TextStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        text ??= "";
        int size = Math.Max(1, style.FontSize);
        var items = Parse(text, style, size, out int missing);
        var lines = BreakLines(items, style);
        int lineHeight = size;
        bool truncated = false;
        int keep = lines.Count;
        if (style.MaxLines > 0 && keep > style.MaxLines) keep = style.MaxLines;
        if (style.MaxHeight > 0)
        {
            var pad0 = style.EffectPadding;
            float avail = style.MaxHeight - pad0.Top - pad0.Bottom;
            int fit = avail < lineHeight ? 1 : 1 + (int)((avail - lineHeight) / (lineHeight + style.SpacingY));
            keep = Math.Min(keep, Math.Max(1, fit));
        }
        if (keep < lines.Count)
        {
            truncated = true;
            lines.RemoveRange(keep, lines.Count - keep);
        }
        // Trailing empty lines still take their height, as typed.
        float contentW = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
        float contentH = lines.Count == 0 ? 0 : lines.Count * lineHeight + (lines.Count - 1) * style.SpacingY;
        bool empty = lines.All(l => l.Glyphs.Count == 0) && lines.Count <= 1;
        var pad = style.EffectPadding;
        return new TextLayout
        {
            Style = style,
            Lines = lines,
            ContentLeft = pad.Left,
            ContentTop = pad.Top,
            ContentWidth = contentW,
            Width = empty ? 0 : contentW + pad.Left + pad.Right,
            Height = empty ? 0 : contentH + pad.Top + pad.Bottom,
            Truncated = truncated,
            MissingCharacters = missing,
        };
    }

    /// <summary>Lays out and draws a label. The caller owns (disposes) the result.</summary>
    public static TextBitmap Render(string? text, TextStyle style) => Render(Measure(text, style));

    /// <summary>Draws a laid-out label (straight alpha). The caller owns (disposes) the result.</summary>
    public static TextBitmap Render(TextLayout layout)
    {
        using var premul = RenderPremultiplied(layout);
        return new TextBitmap(layout, BitmapConvert.ToUnpremulRgba(premul));
    }

    /// <summary>Draws a laid-out label, premultiplied RGBA, at least 1 × 1 pixel. The caller owns (disposes) the result.</summary>
    public static SKBitmap RenderPremultiplied(TextLayout layout)
    {
        int w = Math.Max(1, (int)MathF.Ceiling(layout.Width));
        int h = Math.Max(1, (int)MathF.Ceiling(layout.Height));
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            Draw(canvas, layout, 0, 0);
        }
        return bmp;
    }

    /// <summary>Draws a laid-out label with its top-left corner at (x, y) of a canvas.</summary>
    public static void Draw(SKCanvas canvas, TextLayout layout, float x, float y)
    {
        var style = layout.Style;
        int size = Math.Max(1, style.FontSize);
        float baseline = size * BaselineRatio;
        var fonts = new Dictionary<SKTypeface, SKFont>();
        SKFont FontFor(SKTypeface tf)
        {
            if (!fonts.TryGetValue(tf, out var f))
            {
                f = new SKFont(tf, size) { Subpixel = true, Edging = SKFontEdging.Antialias };
                fonts[tf] = f;
            }
            return f;
        }
        try
        {
            void Pass(Func<PlacedGlyph, SKColor> color, float dx, float dy, bool stroke)
            {
                using var paint = new SKPaint { IsAntialias = true };
                if (stroke)
                {
                    paint.Style = SKPaintStyle.StrokeAndFill;
                    paint.StrokeWidth = 2f * MathF.Max(MathF.Abs(style.EffectDistanceX), MathF.Abs(style.EffectDistanceY));
                    paint.StrokeJoin = SKStrokeJoin.Round;
                }
                float top = y + layout.ContentTop;
                foreach (var line in layout.Lines)
                {
                    float lx = x + layout.ContentLeft + style.Alignment switch
                    {
                        TextAlignment.Center => (layout.ContentWidth - line.Width) / 2f,
                        TextAlignment.Right => layout.ContentWidth - line.Width,
                        _ => 0f,
                    };
                    foreach (var g in line.Glyphs)
                    {
                        paint.Color = color(g);
                        canvas.DrawText(g.Text, lx + g.X + dx, top + baseline + dy, FontFor(g.Typeface), paint);
                    }
                    top += size + style.SpacingY;
                }
            }

            switch (style.Effect)
            {
                case TextEffect.Outline:
                    Pass(_ => style.EffectColor, 0, 0, stroke: true);
                    break;
                case TextEffect.Shadow:
                    Pass(_ => style.EffectColor, style.EffectDistanceX, style.EffectDistanceY, stroke: false);
                    break;
            }
            Pass(g => g.Color, 0, 0, stroke: false);
        }
        finally
        {
            foreach (var f in fonts.Values) f.Dispose();
        }
    }

    private static List<Item> Parse(string text, TextStyle style, int size, out int missing)
    {
        missing = 0;
        var items = new List<Item>(text.Length);
        var colors = new Stack<SKColor>();
        var color = style.Color;
        var fonts = new Dictionary<SKTypeface, SKFont>();
        try
        {
            int i = 0;
            while (i < text.Length)
            {
                char ch = text[i];
                // "[[]" is an escaped bracket (TextMarkup.Escape): drawn as "[", never the start of a colour code.
                bool literalBracket = style.EncodeColors && ch == '[' && i + 2 < text.Length && text[i + 1] == '[' && text[i + 2] == ']';
                if (!literalBracket && style.EncodeColors && ch == '[' && TryColorCode(text, i, style.Color.Alpha, out var code, out int len))
                {
                    if (code == null)
                    {
                        if (colors.Count > 0) color = colors.Pop();
                    }
                    else
                    {
                        colors.Push(color);
                        color = code.Value;
                    }
                    i += len;
                    continue;
                }
                if (ch == '\r')
                {
                    i++;
                    continue;
                }
                if (ch == '\n')
                {
                    items.Add(new Item { Newline = true, Text = "" });
                    i++;
                    continue;
                }
                if (!Rune.TryGetRuneAt(text, i, out var rune))
                {
                    // a lone surrogate half: nothing to draw
                    missing++;
                    i++;
                    continue;
                }
                string s = rune.ToString();
                i += literalBracket ? 3 : rune.Utf16SequenceLength;
                if (ch == '\t') s = " ";
                var tf = EngineFonts.ForCodepoint(s == " " ? ' ' : rune.Value);
                if (tf == null)
                {
                    missing++;
                    continue;
                }
                if (!fonts.TryGetValue(tf, out var font))
                {
                    font = new SKFont(tf, size) { Subpixel = true };
                    fonts[tf] = font;
                }
                var cat = Rune.GetUnicodeCategory(rune);
                items.Add(new Item
                {
                    Text = s,
                    Typeface = tf,
                    Color = color,
                    Advance = font.MeasureText(s) + style.SpacingX,
                    Space = s == " " || rune.Value == 0x3000,
                    WordChar = rune.Value < 0x2E80 && cat is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter
                        or UnicodeCategory.DecimalDigitNumber or UnicodeCategory.OtherLetter or UnicodeCategory.ConnectorPunctuation
                        or UnicodeCategory.NonSpacingMark || s is "'" or "-" or "." or "," or "!" or "?" or ":" or ";" or "%",
                });
            }
        }
        finally
        {
            foreach (var f in fonts.Values) f.Dispose();
        }
        return items;
    }

    /// <summary>"[RRGGBB]", "[RRGGBBAA]" (a colour) or "[-]" (code null) at position i.</summary>
    private static bool TryColorCode(string text, int i, byte baseAlpha, out SKColor? color, out int length)
    {
        color = null;
        length = 0;
        if (i + 2 < text.Length && text[i + 1] == '-' && text[i + 2] == ']')
        {
            length = 3;
            return true;
        }
        foreach (int digits in new[] { 6, 8 })
        {
            if (i + digits + 1 >= text.Length || text[i + digits + 1] != ']') continue;
            var hex = text.AsSpan(i + 1, digits);
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) continue;
            if (digits == 6)
                color = new SKColor((byte)(v >> 16), (byte)(v >> 8), (byte)v, baseAlpha);
            else
                color = new SKColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)((byte)v * baseAlpha / 255));
            length = digits + 2;
            return true;
        }
        return false;
    }

    private static List<TextLine> BreakLines(List<Item> items, TextStyle style)
    {
        var lines = new List<TextLine>();
        var cur = new List<Item>();
        float maxW = style.MaxWidth > 0 ? style.MaxWidth - style.EffectPadding.Left - style.EffectPadding.Right : float.PositiveInfinity;
        if (maxW < 1) maxW = 1;

        void Emit(List<Item> line)
        {
            // Spaces at the end of a wrapped line are not printed.
            int n = line.Count;
            while (n > 0 && line[n - 1].Space) n--;
            var tl = new TextLine();
            float x = 0;
            for (int k = 0; k < n; k++)
            {
                tl.Glyphs.Add(new PlacedGlyph(line[k].Text, line[k].Typeface!, line[k].Color, x, line[k].Advance));
                x += line[k].Advance;
            }
            tl.Width = n == 0 ? 0 : x - style.SpacingX;
            lines.Add(tl);
        }

        float width = 0;
        foreach (var it in items)
        {
            if (it.Newline)
            {
                Emit(cur);
                cur = new List<Item>();
                width = 0;
                continue;
            }
            if (width + it.Advance - style.SpacingX > maxW && cur.Count > 0 && !it.Space)
            {
                int cut = FindBreak(cur, it);
                if (cut <= 0) cut = cur.Count; // one word longer than the line: break inside it
                var head = cur.GetRange(0, cut);
                var rest = cur.GetRange(cut, cur.Count - cut);
                while (rest.Count > 0 && rest[0].Space) rest.RemoveAt(0);
                Emit(head);
                cur = rest;
                width = cur.Sum(c => c.Advance);
            }
            cur.Add(it);
            width += it.Advance;
        }
        Emit(cur);
        return lines;
    }

    /// <summary>
    /// The index in the line before which it may break so that next can follow (0: none). A break between two
    /// phrases (after a particle or a punctuation mark, before a new word) is taken when the line keeps at least
    /// <see cref="PhraseBreakMinShare"/> of its width; else the last break the closing and opening marks allow.
    /// </summary>
    private static int FindBreak(List<Item> line, Item next)
    {
        float full = 0;
        foreach (var it in line) full += it.Advance;
        float head = full;
        int any = 0;
        for (int k = line.Count; k > 0; k--)
        {
            var before = line[k - 1];
            var after = k < line.Count ? line[k] : next;
            if (k < line.Count) head -= line[k].Advance;
            if (head < full * PhraseBreakMinShare) break;
            if (!CanBreakBetween(before, after)) continue;
            if (IsPhraseBreak(before, after)) return k;
            if (any == 0) any = k;
        }
        if (any > 0) return any;
        for (int k = line.Count; k > 0; k--)
        {
            var after = k < line.Count ? line[k] : next;
            if (CanBreakBetween(line[k - 1], after)) return k;
        }
        return 0;
    }

    /// <summary>How much of a full line a break between phrases may leave it (shorter: break inside the phrase).</summary>
    private const float PhraseBreakMinShare = 0.5f;

    private const string PhraseEnd = "、。，．！？!?)）]］｝〕〉》」』】…";

    /// <summary>
    /// Whether a break here falls between two phrases as a reader takes them: after a space, a punctuation mark or a
    /// closing bracket; before an opening bracket; after kana of the particle or ending kind (hiragana) when a word
    /// of kanji, katakana, Latin letters or digits begins ("参加者を|待って", "いのちを|3個"), but never between a
    /// word and its own kana ending ("待っ|て", "し|ます").
    /// </summary>
    private static bool IsPhraseBreak(Item before, Item after)
    {
        if (before.Space) return true;
        if (before.Text.Length == 0 || after.Text.Length == 0) return false;
        if (PhraseEnd.Contains(before.Text, StringComparison.Ordinal)) return true;
        if (NoLineEnd.Contains(after.Text, StringComparison.Ordinal)) return true;
        return IsHiragana(before.Text[0]) && !IsHiragana(after.Text[0]) && !NoLineStart.Contains(after.Text, StringComparison.Ordinal);
    }

    private static bool IsHiragana(char c) => c is >= '\u3041' and <= '\u309F';

    private static bool CanBreakBetween(Item before, Item after)
    {
        if (after.Space) return false;
        if (before.Space) return true;
        if (after.Text.Length > 0 && NoLineStart.Contains(after.Text, StringComparison.Ordinal)) return false;
        if (before.Text.Length > 0 && NoLineEnd.Contains(before.Text, StringComparison.Ordinal)) return false;
        if (before.WordChar && after.WordChar) return false;
        return true;
    }
}
