/*
 * Draws contact sheets of the program's art for a person to look through, as PNG files in a chosen
 * folder. Run takes the folder from the arguments and hands it to RenderAll, which fetches atlases
 * and stand-alone sprites from ArtLibrary, has RenderSheet lay out each group as one bitmap, and
 * saves that bitmap before starting the next. RenderSheet touches no files and keeps no state, so
 * it can be called alone with any list of sprites. Only Run turns failures into exit codes;
 * RenderAll lets exceptions through.
 */
using SkiaSharp;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Text;

namespace Mornavel.Ui.Art;

/// <summary>
/// The developer command that draws every atlas into a PNG sheet for review:
/// <c>--render-atlases &lt;folder&gt;</c> writes "&lt;atlas&gt;.png" per atlas (sprites in a grid, each name
/// printed under its picture, nine-slice borders marked) and "Sprites_Common.png" for the stand-alone sprites.
/// </summary>
public static class AtlasSheetRenderer
{
    public const string Switch = "--render-atlases";

    /// <summary>Runs the command from the program's arguments; returns the exit code.</summary>
    public static int Run(string[] args)
    {
        // IndexOf gives -1 when the switch is absent; the test below relies on that and also makes
        // sure an argument follows before reading it.
        int at = Array.IndexOf(args, Switch);
        if (at < 0 || at + 1 >= args.Length || string.IsNullOrWhiteSpace(args[at + 1]))
        {
            Console.Error.WriteLine($"usage: {Switch} <folder>");
            return 2;
        }
        try
        {
            // RenderAll returns a finished list, so paths are printed only after the last sheet is
            // saved. If writing fails halfway, none are printed, though earlier sheets are already
            // on disk.
            foreach (var file in RenderAll(args[at + 1])) Console.WriteLine(file);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("could not write the sheets: " + e.Message);
            return 1;
        }
    }

    /// <summary>Writes one sheet per atlas and one of the stand-alone sprites; returns the files written.</summary>
    public static List<string> RenderAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        // Ordinal order keeps the sequence independent of the machine's culture.
        foreach (var name in ArtLibrary.AtlasNames.OrderBy(n => n, StringComparer.Ordinal))
        {
            var atlas = ArtLibrary.LoadAtlas(name);
            var path = Path.Combine(folder, Sanitize(name) + ".png");
            using var sheet = RenderSheet(name, atlas.Sprites.ToList(), 1f);
            PngFiles.Save(sheet, path);
            written.Add(path);
        }
        // The group key is the path up to its last slash: "Sprites/Common/bg_01" falls under
        // "Sprites/Common". A path without a slash goes to "Sprites".
        var groups = ArtLibrary.SpritePaths.GroupBy(p => p.Contains('/') ? p[..p.LastIndexOf('/')] : "Sprites");
        foreach (var g in groups.OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            // The whole group is loaded first because RenderSheet needs the largest width and
            // height before it can size a cell.
            var sprites = g.OrderBy(p => p, StringComparer.Ordinal).Select(ArtLibrary.LoadSprite).ToList();
            var path = Path.Combine(folder, Sanitize(g.Key) + ".png");
            // Quarter size keeps large pictures manageable: a 640 × 960 background takes 160 × 240
            // on the sheet.
            using var sheet = RenderSheet(g.Key, sprites, 0.25f);
            PngFiles.Save(sheet, path);
            written.Add(path);
        }
        return written;
    }

    /// <summary>
    /// Replacing slashes and other punctuation with '_' keeps each sheet directly inside the
    /// folder: "Sprites/Common" becomes "Sprites_Common".
    /// </summary>
    private static string Sanitize(string name) =>
        string.Concat(name.Select(ch => char.IsLetterOrDigit(ch) || ch is '-' or '_' ? ch : '_'));

    /// <summary>A sheet of sprites on a checkerboard, each drawn at the scale with its name below it.</summary>
    public static SKBitmap RenderSheet(string title, IReadOnlyList<AtlasSprite> sprites, float scale)
    {
        // The caller owns the returned bitmap and must dispose it. An empty list is allowed and
        // gives a sheet with one blank cell under the title.
        const int pad = 12, labelH = 22, titleH = 40;
        // All cells share the size of the largest sprite. With 640 × 960 sprites at 0.25, cellW is
        // 160 + 12 = 172 and cellH is 240 + 22 + 12 = 274.
        int cellW = Math.Max(96, sprites.Count == 0 ? 96 : (int)(sprites.Max(s => s.Width) * scale) + pad);
        int cellH = (sprites.Count == 0 ? 32 : (int)(sprites.Max(s => s.Height) * scale)) + labelH + pad;
        int cols = Math.Max(1, Math.Min(sprites.Count, sprites.Count > 16 ? 8 : 6));
        // Integer division rounded up, so a partly filled last row still gets its height: 20
        // sprites in 8 columns give 27 / 8 = 3 rows.
        int rows = Math.Max(1, (sprites.Count + cols - 1) / cols);
        int w = pad + cols * cellW, h = titleH + rows * cellH + pad;
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(new SKColor(52, 56, 64));
        var titleStyle = new TextStyle { FontSize = 22, Color = SKColors.White };
        var titleLayout = TextRasterizer.Measure($"{title} ({sprites.Count})", titleStyle);
        TextRasterizer.Draw(c, titleLayout, pad, 9);
        var labelStyle = new TextStyle { FontSize = 13, Color = new SKColor(230, 230, 230), MaxWidth = cellW - 4, MaxLines = 1 };
        using var light = new SKPaint { Color = new SKColor(150, 150, 150) };
        using var darkSq = new SKPaint { Color = new SKColor(110, 110, 110) };
        using var slice = new SKPaint { Color = new SKColor(0, 255, 255, 180), Style = SKPaintStyle.Stroke, StrokeWidth = 1, PathEffect = SKPathEffect.CreateDash(new[] { 3f, 3f }, 0) };
        using var sampling = new SKPaint { IsAntialias = true };
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            // Fills row by row: with 6 columns, sprite 7 lands in column 1 of row 1.
            float x0 = pad + (i % cols) * cellW, y0 = titleH + (i / cols) * cellH;
            float sw = s.Width * scale, sh = s.Height * scale;
            var dest = new SKRect(x0, y0, x0 + sw, y0 + sh);
            // checkerboard under the sprite shows its transparency
            c.Save();
            // The squares are 8 pixels wide whatever the sprite's size, so without the clip the
            // last ones would spill past its edges.
            c.ClipRect(dest);
            for (float yy = dest.Top; yy < dest.Bottom; yy += 8)
            for (float xx = dest.Left; xx < dest.Right; xx += 8)
                c.DrawRect(xx, yy, 8, 8, ((int)((xx - dest.Left) / 8) + (int)((yy - dest.Top) / 8)) % 2 == 0 ? light : darkSq);
            c.Restore();
            using (var img = SKImage.FromBitmap(s.Bitmap))
                c.DrawImage(img, dest, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), sampling);
            // Borders are stored in the sprite's own pixels, hence the scaling; right and bottom
            // are measured inward from the far edges.
            if (!s.Border.IsZero)
            {
                c.DrawLine(dest.Left + s.Border.Left * scale, dest.Top, dest.Left + s.Border.Left * scale, dest.Bottom, slice);
                c.DrawLine(dest.Right - s.Border.Right * scale, dest.Top, dest.Right - s.Border.Right * scale, dest.Bottom, slice);
                c.DrawLine(dest.Left, dest.Top + s.Border.Top * scale, dest.Right, dest.Top + s.Border.Top * scale, slice);
                c.DrawLine(dest.Left, dest.Bottom - s.Border.Bottom * scale, dest.Right, dest.Bottom - s.Border.Bottom * scale, slice);
            }
            var label = TextRasterizer.Measure(s.Name, labelStyle);
            // Placed under this sprite's own height, not the cell's, so a short sprite keeps its
            // name close.
            TextRasterizer.Draw(c, label, x0, y0 + sh + 4);
        }
        return bmp;
    }
}
