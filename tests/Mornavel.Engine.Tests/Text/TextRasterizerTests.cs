/*
 * Checks text layout and drawing. `TextRasterizer.Measure` gives the layout alone: lines, glyph
 * positions, sizes and whether text was cut; `Render` also draws it into a bitmap, which the tests
 * sample pixel by pixel. Covered are colour codes, effects, line breaking in Japanese and Latin
 * text, limits, alignment, and text that cannot be drawn. The numbers rest on full-width
 * characters being about as wide as the font size and on a line being as high as the font size.
 */
using SkiaSharp;
using Mornavel.Engine.Text;

namespace Mornavel.Engine.Tests;

public class TextRasterizerTests
{
    /// <summary>
    /// Counts the pixels that `match` accepts, reading the whole bitmap one pixel at a time.
    /// </summary>
    private static int InkPixels(SKBitmap b, Func<SKColor, bool> match)
    {
        int n = 0;
        for (int y = 0; y < b.Height; y++)
        for (int x = 0; x < b.Width; x++)
            if (match(b.GetPixel(x, y))) n++;
        return n;
    }

    /// <summary>
    /// The limits leave a gap between the colours, so blended pixels at the edge of a glyph match
    /// none of these tests.
    /// </summary>
    private static bool IsRed(SKColor c) => c.Alpha > 200 && c.Red > 200 && c.Green < 60 && c.Blue < 60;
    private static bool IsGreen(SKColor c) => c.Alpha > 200 && c.Green > 200 && c.Red < 60 && c.Blue < 60;
    private static bool IsBlue(SKColor c) => c.Alpha > 200 && c.Blue > 200 && c.Red < 60 && c.Green < 60;
    private static bool IsWhite(SKColor c) => c.Alpha > 200 && c.Red > 200 && c.Green > 200 && c.Blue > 200;

    [Fact]
    public void JapaneseRendersWithTheBuiltInFontAlone()
    {
        const string text = "こいこい花札猪鹿蝶";
        foreach (var ch in text) Assert.True(EngineFonts.HasGlyph(ch), $"built-in font lacks {ch}");
        // The counter is static and may already be above zero, so only its change during the
        // drawing counts.
        int before = EngineFonts.FallbackLookups;
        using var label = TextRasterizer.Render(text, new TextStyle { FontSize = 32 });
        Assert.Equal(before, EngineFonts.FallbackLookups);
        Assert.Equal(0, label.Layout.MissingCharacters);
        Assert.Equal(32, label.Height);
        // Nine characters at 32 pixels would be 288; 252 to 306 is accepted.
        Assert.InRange(label.Width, 9 * 28, 9 * 34); // full-width glyphs are about one em wide
        // every character cell carries ink
        float cell = label.Layout.ContentWidth / text.Length;
        for (int i = 0; i < text.Length; i++)
        {
            int ink = 0;
            for (int y = 0; y < label.Height; y++)
            for (int x = (int)(i * cell); x < (int)((i + 1) * cell); x++)
                if (label.Bitmap.GetPixel(x, y).Alpha > 128) ink++;
            // A missing glyph would leave its cell empty. Forty pixels is a low bar for a cell of
            // about 32 by 32, so thin kana pass too.
            Assert.True(ink > 40, $"character {text[i]} drew {ink} pixels");
        }
    }

    [Fact]
    public void ColourCodesPushAndPop()
    {
        // white, then red, then green nested in red, back to red, back to white
        using var label = TextRasterizer.Render("■[FF0000]■[00FF00]■[-]■[-]■", new TextStyle { FontSize = 40, Color = SKColors.White });
        // The codes leave no characters behind, so glyph i is the i-th square and pairs with
        // `expected[i]`.
        Assert.Equal("■■■■■", label.Layout.Lines.Single().Text);
        var glyphs = label.Layout.Lines[0].Glyphs;
        // Each `[-]` goes back to the colour before the last code, not to the base colour: hence
        // red again after green.
        Func<SKColor, bool>[] expected = { IsWhite, IsRed, IsGreen, IsRed, IsWhite };
        for (int i = 0; i < glyphs.Count; i++)
        {
            // Samples the middle of the glyph's advance, where the solid square is sure to cover
            // the pixel.
            int x = (int)(glyphs[i].X + glyphs[i].Advance / 2);
            var px = label.Bitmap.GetPixel(x, label.Height / 2);
            Assert.True(expected[i](px), $"glyph {i} has colour {px}");
        }
    }

    [Fact]
    public void EightDigitCodeCarriesAlphaAndUnknownBracketsPrintAsTyped()
    {
        using var label = TextRasterizer.Render("[0000FF80]■", new TextStyle { FontSize = 40 });
        var px = label.Bitmap.GetPixel(label.Width / 2, label.Height / 2);
        // Hex 80 is 128, and the range allows 18 either way.
        Assert.InRange(px.Alpha, 110, 146);
        Assert.True(px.Blue > 200 && px.Red < 40, px.ToString());

        // Neither bracket holds six or eight hex digits, so both stay in the text.
        var plain = TextRasterizer.Measure("[b]x[12]", new TextStyle { FontSize = 20 });
        Assert.Equal("[b]x[12]", plain.Lines[0].Text);
        var off = TextRasterizer.Measure("[FF0000]x", new TextStyle { FontSize = 20, EncodeColors = false });
        Assert.Equal("[FF0000]x", off.Lines[0].Text);
    }

    [Theory]
    [InlineData(TextEffect.Outline, 2f, 2f, 4f, 4f)]
    [InlineData(TextEffect.Outline, 3f, 1f, 6f, 2f)]
    [InlineData(TextEffect.Shadow, 2f, 3f, 2f, 3f)]
    [InlineData(TextEffect.None, 5f, 5f, 0f, 0f)]
    public void EffectsWidenThePrintedSize(TextEffect effect, float dx, float dy, float extraW, float extraH)
    {
        // An outline grows the size on both sides, a shadow on one: distances 3 and 1 add 6 and 2
        // as an outline, while 2 and 3 add just 2 and 3 as a shadow. With no effect the distances
        // are ignored.
        var plain = TextRasterizer.Measure("花札 Hanafuda", new TextStyle { FontSize = 24 });
        var styled = TextRasterizer.Measure("花札 Hanafuda", new TextStyle { FontSize = 24, Effect = effect, EffectDistanceX = dx, EffectDistanceY = dy });
        Assert.Equal(plain.Width + extraW, styled.Width, 3);
        Assert.Equal(plain.Height + extraH, styled.Height, 3);
    }

    [Fact]
    public void OutlineDrawsItsColourAroundTheLetters()
    {
        // Pure blue around white lets the two colour tests count outline and letter separately.
        var style = new TextStyle { FontSize = 40, Color = SKColors.White, Effect = TextEffect.Outline, EffectColor = new SKColor(0, 0, 255), EffectDistanceX = 3, EffectDistanceY = 3 };
        using var label = TextRasterizer.Render("猪", style);
        Assert.True(InkPixels(label.Bitmap, IsBlue) > 50);
        Assert.True(InkPixels(label.Bitmap, IsWhite) > 50);
        // the corner pixels of the padding stay clear
        Assert.Equal(0, label.Bitmap.GetPixel(0, 0).Alpha);
    }

    [Fact]
    public void WrapsJapanesePerCharacterAndKeepsLatinWordsWhole()
    {
        var ja = TextRasterizer.Measure("これは長い日本語の文章です。ボックスの幅で折り返されます。", new TextStyle { FontSize = 20, MaxWidth = 130 });
        // The text has 29 characters of about 20 pixels, so some six fit a line; three lines is a
        // cautious minimum.
        Assert.True(ja.Lines.Count >= 3);
        Assert.All(ja.Lines, l => Assert.True(l.Width <= 130, $"line {l.Text} is {l.Width} wide"));
        Assert.All(ja.Lines.Skip(1), l => Assert.False(l.Text.StartsWith('。') || l.Text.StartsWith('、'), "a closing mark began a line"));
        // Joined with nothing between them, the lines must give the text back: a break neither
        // drops nor adds a character.
        Assert.Equal("これは長い日本語の文章です。ボックスの幅で折り返されます。", string.Concat(ja.Lines.Select(l => l.Text)));

        const string en = "the quick brown fox jumps over the lazy dog";
        var words = TextRasterizer.Measure(en, new TextStyle { FontSize = 20, MaxWidth = 120 });
        Assert.True(words.Lines.Count >= 3);
        Assert.All(words.Lines, l => Assert.True(l.Width <= 120));
        // Each piece of a line has to be a whole word of the source, which fails if a word was
        // split.
        Assert.All(words.Lines, l => Assert.DoesNotContain(l.Text.Split(' '), w => w.Length > 0 && !en.Split(' ').Contains(w)));
        // The space at a break belongs to neither line, so one space between the lines restores
        // the text.
        Assert.Equal(en, string.Join(" ", words.Lines.Select(l => l.Text)));

        // a word longer than the box is broken inside it rather than overflowing
        var longWord = TextRasterizer.Measure("supercalifragilistic", new TextStyle { FontSize = 20, MaxWidth = 60 });
        Assert.True(longWord.Lines.Count > 1);
        Assert.All(longWord.Lines, l => Assert.True(l.Width <= 60));
    }

    /// <summary>Texts of the game in boxes a few characters too narrow for them, and where a reader expects the break.</summary>
    public static readonly TheoryData<string, int, string[]> PhraseBreaks = new()
    {
        // 12 characters of width: the line keeps its phrases instead of "待っていま / す。"
        { "他の参加者を待っています。", 12, new[] { "他の参加者を", "待っています。" } },
        // "プレゼントし / ます。" splits the verb from its ending
        { "ようこそ！いのちを3個プレゼントします。", 17, new[] { "ようこそ！いのちを", "3個プレゼントします。" } },
        // a quotation stays whole, and its particle with it
        { "相手が「準備ＯＫ」を押しました。", 10, new[] { "相手が「準備ＯＫ」を", "押しました。" } },
        // an opening mark never ends a line
        { "あいうえおかきくけ「こ」", 10, new[] { "あいうえおかきくけ", "「こ」" } },
        // with no phrase break in the later half of the line, any break the marks allow
        { "ッッッッッあいうえおかきくけこ", 10, new[] { "ッッッッッあいうえお", "かきくけこ" } },
    };

    [Theory]
    [MemberData(nameof(PhraseBreaks))]
    public void JapaneseBreaksBetweenPhrasesAndNeverBeforeAClosingMark(string text, int chars, string[] expected)
    {
        // The width of one full-width character at this size, so the box holds exactly that many.
        var one = TextRasterizer.Measure("あ", new TextStyle { FontSize = 20 }).ContentWidth;
        // Rounding up and adding a pixel keeps a rounding error from pushing the last character
        // out. If one character measures 20, a box for 12 is 241 wide: the twelfth fits, a
        // thirteenth does not.
        var layout = TextRasterizer.Measure(text, new TextStyle { FontSize = 20, MaxWidth = (int)MathF.Ceiling(one * chars) + 1 });
        Assert.Equal(expected, layout.Lines.Select(l => l.Text));
        // The first line is left out because its opening character follows no break. Small kana
        // and the long vowel mark are held to the same rule as closing marks.
        foreach (var line in layout.Lines.Skip(1)) Assert.DoesNotContain(line.Text[0], "。、」）ゃゅょー");
        // The last line is left out because no break follows it.
        foreach (var line in layout.Lines.SkipLast(1)) Assert.DoesNotContain(line.Text[^1], "「（");
    }

    [Fact]
    public void LineAndHeightLimitsDropLines()
    {
        var style = new TextStyle { FontSize = 20, MaxWidth = 100, SpacingY = 4 };
        var all = TextRasterizer.Measure("あいうえおかきくけこさしすせそたちつてと", style);
        // Five characters of 20 pixels fill the 100-pixel box, so the 20 characters need at least
        // four lines.
        Assert.True(all.Lines.Count >= 4);
        Assert.False(all.Truncated);
        // Spacing lies only between lines: four lines give 4 * 20 + 3 * 4 = 92.
        Assert.Equal(all.Lines.Count * 20 + (all.Lines.Count - 1) * 4, all.Height);

        var two = TextRasterizer.Measure("あいうえおかきくけこさしすせそたちつてと", style with { MaxLines = 2 });
        Assert.Equal(2, two.Lines.Count);
        Assert.True(two.Truncated);
        // 2 * 20 + 4 = 44.
        Assert.Equal(44, two.Height);

        var high = TextRasterizer.Measure("あいうえおかきくけこさしすせそたちつてと", style with { MaxHeight = 50 });
        // Two lines take 44 of the 50 pixels and a third would need 68, so only whole lines that
        // fit are kept.
        Assert.Equal(2, high.Lines.Count);

        var explicitBreaks = TextRasterizer.Measure("一\n二\r\n三", new TextStyle { FontSize = 20 });
        // A carriage return with a line feed counts as one break, so no empty line appears between
        // the last two.
        Assert.Equal(new[] { "一", "二", "三" }, explicitBreaks.Lines.Select(l => l.Text));
    }

    [Theory]
    [InlineData(TextAlignment.Left)]
    [InlineData(TextAlignment.Center)]
    [InlineData(TextAlignment.Right)]
    public void AlignmentPlacesShortLinesInTheBlock(TextAlignment alignment)
    {
        // The first line sets the width of the block and the single square below has room to move,
        // so its place shows the alignment.
        using var label = TextRasterizer.Render("■■■■\n■", new TextStyle { FontSize = 30, Alignment = alignment });
        int row = 30 + 15; // the middle of the second line
        // -1 means no ink found yet. The scan keeps the first and last inked columns, and their
        // mean is the middle of the square.
        int first = -1, last = -1;
        for (int x = 0; x < label.Width; x++)
            if (label.Bitmap.GetPixel(x, row).Alpha > 128) { if (first < 0) first = x; last = x; }
        float mid = (first + last) / 2f;
        // With squares 30 wide in a block of 120, the middle should lie at 15, 60 or 105.
        float expected = alignment switch
        {
            TextAlignment.Left => label.Layout.Lines[1].Width / 2,
            TextAlignment.Center => label.Width / 2f,
            _ => label.Width - label.Layout.Lines[1].Width / 2,
        };
        Assert.InRange(mid, expected - 4, expected + 4);
    }

    [Fact]
    public void CharactersNoFontHasAreSkipped()
    {
        // U+0378 is unassigned; a lone surrogate is not a character at all
        using var label = TextRasterizer.Render("a\u0378b\ud800c", new TextStyle { FontSize = 20 });
        // Both unusable characters vanish without a placeholder or gap in the text, but each is
        // counted as missing.
        Assert.Equal("abc", label.Layout.Lines[0].Text);
        Assert.Equal(2, label.Layout.MissingCharacters);

        using var empty = TextRasterizer.Render("", new TextStyle());
        Assert.Equal(0, empty.Layout.Width);
        // The layout of an empty text is zero wide, yet the picture is still one pixel wide, so
        // callers get a usable bitmap.
        Assert.Equal(1, empty.Width);
        // A null text is treated like an empty one and does not throw.
        using var nul = TextRasterizer.Render(null, new TextStyle());
        Assert.Equal(0, nul.Layout.Height);
    }
}
