using System.Numerics;
using SkiaSharp;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Text;
using Mornavel.Ui.Art;

namespace Mornavel.Ui.Scenes;

public static partial class ShowcaseScene
{
    /// <summary>
    /// Looks for every part of the scene in a drawn frame of the design canvas (640 × 960): each card by the
    /// average colour of its middle compared with its picture's, and the table showing between the rows; the
    /// label's letters and outline colours inside its box; the frame's paper and rim; the list's rows inside
    /// its clip and nothing of them below it. Returns what was not found (empty when all is where it was put).
    /// </summary>
    public static List<string> CheckFrame(SKBitmap frame)
    {
        var problems = new List<string>();
        using var pixels = SceneFrame.Open(frame, problems);
        if (pixels == null) return problems;
        DrawColor At(Vector2 design) => SceneFrame.At(pixels, design);
        void Near(string what, DrawColor expected, DrawColor actual, float tolerance = 0.08f)
        {
            if (MathF.Abs(expected.R - actual.R) > tolerance || MathF.Abs(expected.G - actual.G) > tolerance || MathF.Abs(expected.B - actual.B) > tolerance)
                problems.Add($"{what}: expected {expected}, found {actual}");
        }
        void NotNear(string what, DrawColor unexpected, DrawColor actual)
        {
            if (MathF.Abs(unexpected.R - actual.R) < 0.1f && MathF.Abs(unexpected.G - actual.G) < 0.1f && MathF.Abs(unexpected.B - actual.B) < 0.1f)
                problems.Add($"{what}: {unexpected} shows where it should be cut off");
        }

        Near("table between the label and the cards", TableColor, At(new Vector2(0, 112)));
        Near("table at the centre", TableColor, At(new Vector2(0, 10)));

        var atlas = ArtLibrary.LoadAtlas(CardArt.AtlasName);
        float cw = AppConstants.DEFAULT_CARD_WIDTH * CardScale, ch = AppConstants.DEFAULT_CARD_HEIGHT * CardScale;
        for (var k = 0; k < 48; k++)
        {
            var name = CardArt.FaceName(k / 4 + 1, k % 4 + 1);
            var c = CardCenter(k);
            var picture = atlas.Get(name).Bitmap;
            var expected = FrameCheck.Average(picture, picture.Width / 2f, picture.Height / 2f, picture.Width * 0.3f, picture.Height * 0.3f);
            var found = FrameCheck.Average(pixels, 320 + c.X, 480 - c.Y, cw * 0.3f, ch * 0.3f);
            Near($"{name} at ({c.X}, {c.Y})", expected, found, 0.07f);
            if (k < 12) Near($"table above {name}", TableColor, At(new Vector2(c.X, c.Y + ch / 2f + 6)));
        }

        // The label: yellow letters ringed with the outline colour, inside the label's box only.
        var layout = TextRasterizer.Measure(LabelText, new TextStyle
        {
            FontSize = LabelSize, Effect = TextEffect.Outline, EffectDistanceX = 3, EffectDistanceY = 3,
        });
        int left = (int)(320 + LabelPosition.X - layout.Width / 2f), top = (int)(480 - LabelPosition.Y - layout.Height / 2f);
        int letters = 0, outline = 0;
        for (var y = Math.Max(0, top - 4); y < Math.Min(960, top + layout.Height + 4); y++)
        for (var x = Math.Max(0, left - 4); x < Math.Min(640, left + layout.Width + 4); x++)
        {
            var p = DrawColor.FromSk(pixels.GetPixel(x, y));
            if (FrameCheck.Close(p, LabelColor, 0.12f)) letters++;
            if (FrameCheck.Close(p, LabelOutline, 0.12f)) outline++;
        }
        if (letters < 400) problems.Add($"label letters: {letters} pixels of the text colour");
        if (outline < 400) problems.Add($"label outline: {outline} pixels of the outline colour");
        Near("table right of the label", TableColor, At(new Vector2(LabelPosition.X + layout.Width / 2f + 8, LabelPosition.Y)));

        // The sliced frame: its paper in the middle, its rim at the edge (borders keep their pixel size).
        var framePicture = ArtLibrary.LoadAtlas(WidgetArt.AtlasName).Get(WidgetArt.DialogFrame).Bitmap;
        Near("frame paper", DrawColor.FromSk(framePicture.GetPixel(48, 48)), At(DialogCenter));
        var rimPicture = DrawColor.FromSk(framePicture.GetPixel(4, 48));
        Near("frame rim", rimPicture, At(new Vector2(DialogCenter.X - DialogSize.X / 2f + 4.5f, DialogCenter.Y)), 0.1f);
        Near("frame paper near its corner", DrawColor.FromSk(framePicture.GetPixel(48, 48)),
            At(new Vector2(DialogCenter.X - DialogSize.X / 2f + 40, DialogCenter.Y + DialogSize.Y / 2f - 40)));
        Near("table left of the frame", TableColor, At(new Vector2(DialogCenter.X - DialogSize.X / 2f - 6, DialogCenter.Y)));

        // The list: rows from the clip's top; the row crossing the bottom edge is cut there.
        float listTop = ListCenter.Y + ListSize.Y / 2f, listBottom = ListCenter.Y - ListSize.Y / 2f;
        for (var i = 0; i < 4; i++)
        {
            var y = MathF.Max(listTop - RowHeight * i - RowHeight / 2f, listBottom + 12);
            Near($"list row {i}", RowColors[i], At(new Vector2(ListCenter.X, y)));
        }
        NotNear("list row 3 below the clip", RowColors[3], At(new Vector2(ListCenter.X, listBottom - 12)));
        NotNear("list row 4 below the clip", RowColors[4], At(new Vector2(ListCenter.X, listBottom - 80)));
        Near("table below the list", TableColor, At(new Vector2(ListCenter.X, listBottom - 12)));
        return problems;
    }

}
