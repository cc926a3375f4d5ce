/*
 * Paints the figures that the month cards set among their plants: suns and moons, ribbons, birds,
 * beasts and props, straight onto an SKCanvas in card units. The methods return nothing and keep
 * no state, and their statements run from back to front, so moving one changes which shape hides
 * which. Some figures offset their coordinates from an anchor (x, y); others shift, turn or scale
 * the canvas between Save and Restore, which must stay paired. Curtain, Bridge, RainMan and
 * Lightning also use the face edges or fixed card positions, so they need a canvas that still has
 * its card origin.
 */
using SkiaSharp;
using static Mornavel.Ui.Art.ArtPaint;

namespace Mornavel.Ui.Art;

/// <summary>The figures of the card faces: light discs, ribbons, animals and objects.</summary>
public static partial class CardArt
{
    /// <summary>
    /// Ribbon only tests for Blue, so PoemRed and PlainRed come out in the same colours; the
    /// writing on a poem ribbon comes from the text argument, not from the kind.
    /// </summary>
    internal enum RibbonKind { PoemRed, Blue, PlainRed }

    /// <summary>The big disc that marks a light: the sun (red) or, on the moon card, the moon.</summary>
    internal static void LightDisc(SKCanvas c, float x, float y, float r, SKColor color)
    {
        // The faint halo is 3 units wider than the disc and goes down first, so the solid disc
        // leaves just a thin glow at its rim.
        Circle(c, x, y, r + 3, color.WithAlpha(60));
        Circle(c, x, y, r, color);
        Ring(c, x, y, r, Ink.WithAlpha(90), 0.8f);
    }

    /// <summary>A vertical ribbon strip hanging at (cx, top), tilted by angle degrees.</summary>
    internal static void Ribbon(SKCanvas c, RibbonKind kind, float cx, float top, float angle, string? text = null)
    {
        // The strip is laid out around x = 0, from -8 to 8, with its sides ending at 66 and its
        // point at 70. Changing w or h therefore reshapes it without moving the point it hangs
        // from.
        const float w = 16, h = 70;
        c.Save();
        c.Translate(cx, top);
        // Turning after the move makes the knot the pivot. A positive angle is clockwise on
        // screen, so with 10 degrees the tip at (0, 70) swings left to about (-12, 69).
        c.RotateDegrees(angle);
        var body = kind == RibbonKind.Blue ? RibbonBlue : Vermilion;
        var shade = kind == RibbonKind.Blue ? Hex(0x1E3578) : DeepRed;
        // the knot it hangs from
        FillPath(c, Poly((-w / 2 + 2, 0), (w / 2 - 2, 0), (w / 2 - 4, 7), (-w / 2 + 4, 7)), shade);
        // The strip starts at 6 while the knot ends at 7, and this overlap of one unit keeps a gap
        // from showing between them.
        using var strip = Poly((-w / 2, 6), (w / 2, 6), (w / 2, h - 4), (0, h), (-w / 2, h - 4));
        FillPath(c, strip, body);
        // a light edge line and the dark outline
        using (var edge = Stroke(White.WithAlpha(150), 0.9f)) c.DrawLine(-w / 2 + 2.2f, 9, -w / 2 + 2.2f, h - 6, edge);
        StrokePath(c, strip, Ink, 1.1f);
        if (!string.IsNullOrEmpty(text))
        {
            // Writing runs downwards, one char per step of 10.7, so five characters sit at 16,
            // 26.7, 37.4, 48.1 and 58.8. A sixth would land at 69.5, below the sides of the strip,
            // so five is the practical limit at this size.
            float size = 9.5f, y = 16;
            foreach (var ch in text)
            {
                Text(c, ch.ToString(), 0.5f, y, size, Ink);
                y += size + 1.2f;
            }
        }
        c.Restore();
    }

    /// <summary>
    /// The bird faces left and stands well away from its anchor: the beak reaches x - 31, the red
    /// crown about y - 48 and the feet y + 48. At (56, 104) it fills roughly y 56 to 152.
    /// </summary>
    internal static void Crane(SKCanvas c, float x, float y)
    {
        // legs
        Line(c, x - 4, y + 18, x - 8, y + 46, Ink, 1.4f);
        Line(c, x + 3, y + 18, x + 4, y + 46, Ink, 1.4f);
        Line(c, x - 8, y + 46, x - 13, y + 48, Ink, 1.2f);
        Line(c, x + 4, y + 46, x + 10, y + 48, Ink, 1.2f);
        // body and black tail plumes
        using (var tail = Poly((x + 10, y + 4), (x + 28, y + 10), (x + 26, y + 20), (x + 12, y + 18)))
            FillPath(c, tail, Ink);
        // The body oval covers the tops of the legs and the root of the tail, which is why those
        // are painted before it.
        Oval(c, x + 2, y + 8, 16, 12, White);
        using (var wing = Smooth((x - 12, y + 2), (x + 4, y - 6), (x + 22, y + 6)))
            StrokePath(c, wing, Hex(0x9A9A9A), 1.2f);
        // neck: a black S rising to the head
        using (var neck = Smooth((x - 10, y + 2), (x - 20, y - 14), (x - 10, y - 28), (x - 14, y - 40)))
            StrokePath(c, neck, Ink, 4.5f);
        Oval(c, x - 15, y - 42, 5.5f, 4, White);
        Circle(c, x - 15, y - 45, 2.6f, Vermilion);
        FillPath(c, Poly((x - 20, y - 43), (x - 31, y - 40), (x - 20, y - 40)), Hex(0x8C7A4C));
        Circle(c, x - 16.5f, y - 42, 0.9f, Ink);
        using var outline = Stroke(Ink.WithAlpha(140), 0.8f);
        // Repeats the numbers of the white body oval; change both together or the outline drifts
        // off the body.
        c.DrawOval(x + 2, y + 8, 16, 12, outline);
    }

    /// <summary>
    /// The shapes are written for a bird facing left around (0, 0), and a bird facing right is the
    /// same drawing flipped.
    /// </summary>
    internal static void Warbler(SKCanvas c, float x, float y, bool facingLeft)
    {
        c.Save();
        c.Translate(x, y);
        // The flip follows the translate, so it mirrors about the bird's own centre and (x, y)
        // stays put. In the other order the position would be mirrored as well.
        if (!facingLeft) c.Scale(-1, 1);
        var body = Hex(0x7E8F2E);
        using (var tail = Poly((8, 2), (22, 10), (20, 13), (6, 7))) FillPath(c, tail, Hex(0x55621E));
        Oval(c, 0, 0, 11, 7.5f, body);
        Oval(c, 1, 3, 7, 4, Hex(0xC9C46A));
        Circle(c, -9, -5, 5.5f, body);
        FillPath(c, Poly((-14, -6), (-19, -4.5f), (-14, -3.5f)), Ink);
        Circle(c, -10.5f, -6, 1.2f, Ink);
        Circle(c, -10.8f, -6.3f, 0.4f, White);
        using (var wing = Smooth((-4, -3), (4, -5), (12, 2))) StrokePath(c, wing, Hex(0x4B5719), 1.4f);
        Line(c, -2, 7, -3, 11, Ink, 1);
        Line(c, 3, 7, 3, 11, Ink, 1);
        c.Restore();
    }

    /// <summary>
    /// The scallops and folds divide the face width by five, while crests and tassels sit at fixed
    /// steps of 32 from the left edge; a change of face width moves the first group only.
    /// </summary>
    internal static void Curtain(SKCanvas c, float top)
    {
        // a festival curtain drawn across the lower part of the card
        float bottom = FaceB;
        using (var drape = new SKPath())
        {
            drape.MoveTo(FaceL, top + 6);
            for (int k = 0; k < 5; k++)
            {
                float x0 = FaceL + k * (FaceR - FaceL) / 5, x1 = FaceL + (k + 1) * (FaceR - FaceL) / 5;
                // A quadratic curve passes halfway between its control point and the middle of its
                // ends, so each scallop rises from top + 6 to top + 1, not to top - 4.
                drape.QuadTo((x0 + x1) / 2, top - 4, x1, top + 6);
            }
            drape.LineTo(FaceR, bottom);
            drape.LineTo(FaceL, bottom);
            drape.Close();
            FillPath(c, drape, Vermilion);
            StrokePath(c, drape, Ink, 1);
        }
        // vertical folds
        for (int k = 1; k < 5; k++)
        {
            float x = FaceL + k * (FaceR - FaceL) / 5;
            // The four folds hang from the inner joints of the scallops; k = 0 and k = 5 would
            // fall on the side edges.
            Line(c, x, top + 7, x, bottom, DeepRed, 1.4f);
        }
        // white band with crests
        var band = new SKRect(FaceL, top + 16, FaceR, top + 36);
        // Filled after the folds so that it hides them where they cross, from top + 16 to top +
        // 36.
        using (var p = Fill(White)) c.DrawRect(band, p);
        using (var p = Stroke(Ink, 0.8f)) c.DrawRect(band, p);
        for (int k = 0; k < 3; k++)
        {
            float cx = FaceL + 17 + k * 32, cy = band.MidY;
            Ring(c, cx, cy, 7.5f, Ink, 1.2f);
            for (int q = 0; q < 5; q++)
            {
                // Starts at -90 degrees so that one petal points straight up. Petals of radius 2.1
                // at distance 3.5 reach 5.6, which stays inside the ring of 7.5.
                double a = -Math.PI / 2 + q * 2 * Math.PI / 5;
                Circle(c, cx + 3.5f * (float)Math.Cos(a), cy + 3.5f * (float)Math.Sin(a), 2.1f, Vermilion);
            }
            Circle(c, cx, cy, 1.4f, Gold);
        }
        // tassel cords
        for (int k = 0; k < 3; k++)
        {
            float cx = FaceL + 17 + k * 32;
            // The cords start at the lower edge of the band and reuse the x formula of the crests,
            // so each hangs under its crest.
            Line(c, cx, top + 36, cx, top + 56, Gold, 1.4f);
            Circle(c, cx, top + 57, 2.2f, Gold);
        }
    }

    internal static void Cuckoo(SKCanvas c, float x, float y)
    {
        var body = Hex(0x3B3F4A);
        using (var wings = new SKPath())
        {
            wings.MoveTo(x - 2, y);
            wings.QuadTo(x - 20, y - 22, x - 34, y - 18);
            wings.QuadTo(x - 20, y - 8, x - 6, y + 4);
            wings.Close();
            // The second MoveTo opens a separate contour, so one fill paints both wings. They stay
            // on either side of x, and the body oval painted next closes the gap.
            wings.MoveTo(x + 2, y);
            wings.QuadTo(x + 16, y - 26, x + 30, y - 28);
            wings.QuadTo(x + 20, y - 10, x + 6, y + 3);
            wings.Close();
            FillPath(c, wings, body);
        }
        Oval(c, x, y + 2, 10, 5, body);
        Oval(c, x + 1, y + 4, 6, 2.5f, Hex(0xCFC7B4));
        Circle(c, x - 11, y - 1, 4.2f, body);
        FillPath(c, Poly((x - 15, y - 2), (x - 20, y), (x - 15, y + 0.5f)), Gold);
        Circle(c, x - 12, y - 2, 0.9f, Gold);
        using (var tail = Poly((x + 8, y + 1), (x + 22, y + 6), (x + 20, y + 10), (x + 7, y + 5))) FillPath(c, tail, body);
    }

    /// <summary>
    /// Makes the crescent by covering part of a full disc with a second disc in the sky colour, so
    /// sky must equal the colour already behind it. The cover reaches about 0.37 r beyond the disc
    /// at the upper right, so neighbours there must be painted afterwards.
    /// </summary>
    internal static void Crescent(SKCanvas c, float x, float y, float r, SKColor color, SKColor sky)
    {
        Circle(c, x, y, r, color);
        Circle(c, x + r * 0.45f, y - r * 0.25f, r * 0.85f, sky);
    }

    internal static void Bridge(SKCanvas c, float y)
    {
        var wood = Hex(0x8A5A30);
        var dark = Hex(0x4B2E18);
        // two zig-zag runs of planks across the card
        (float X, float Y)[] a = { (FaceL - 6, y + 26), (60, y), (FaceR + 8, y + 30) };
        for (int s = 0; s < 2; s++)
        {
            var (x0, y0) = a[s];
            var (x1, y1) = a[s + 1];
            float dx = x1 - x0, dy = y1 - y0;
            float len = MathF.Sqrt(dx * dx + dy * dy);
            // This is the direction of the run turned by 90 degrees and stretched to the plank
            // width of 13; a level run would give (0, 13), which is downwards. The two ends must
            // differ, as len is a divisor.
            float nx = -dy / len * 13, ny = dx / len * 13;
            using var plank = Poly((x0, y0), (x1, y1), (x1 + nx, y1 + ny), (x0 + nx, y0 + ny));
            FillPath(c, plank, wood);
            for (int k = 1; k < 6; k++)
            {
                // Seams at 1/6 to 5/6 of the run split it into six boards; k = 0 and k = 6 are
                // left to the outline.
                float t = k / 6f;
                Line(c, x0 + dx * t, y0 + dy * t, x0 + dx * t + nx, y0 + dy * t + ny, dark, 0.9f);
            }
            StrokePath(c, plank, dark, 1.2f);
            // posts
            for (int k = 0; k <= 2; k++)
            {
                // Gives 0.15, 0.5 and 0.85 of the run. Adding (nx, ny) starts the posts at the
                // lower edge of the plank, and they then drop straight down whatever its slope.
                float t = 0.15f + k * 0.35f;
                float px = x0 + dx * t + nx, py = y0 + dy * t + ny;
                Line(c, px, py, px, py + 14, dark, 2.2f);
            }
        }
    }

    internal static void Butterfly(SKCanvas c, float x, float y, float size, float angle, SKColor wing, SKColor spot)
    {
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(angle);
        // Scaling comes last, so size leaves the position alone but does thicken the outlines: 0.7
        // becomes 0.875 at size 1.25.
        c.Scale(size);
        // Multiplying each x by side mirrors one set of numbers into the left and right wings.
        foreach (int side in new[] { -1, 1 })
        {
            using (var up = Smooth((0, 0), (side * 10, -14), (side * 16, -6), (side * 2, 0)))
            {
                up.Close();
                FillPath(c, up, wing);
                StrokePath(c, up, Ink, 0.7f);
            }
            using (var low = Smooth((0, 1), (side * 12, 6), (side * 6, 13), (side * 1, 2)))
            {
                low.Close();
                FillPath(c, low, wing.WithAlpha(230));
                StrokePath(c, low, Ink, 0.7f);
            }
            Circle(c, side * 9, -7, 2.2f, spot);
            Circle(c, side * 6, 6.5f, 1.5f, spot);
        }
        // The body goes on after both sides, hiding the seam where the four wings meet.
        Oval(c, 0, 1, 1.4f, 7, Ink);
        Line(c, 0, -5, -3, -11, Ink, 0.6f);
        Line(c, 0, -5, 3, -11, Ink, 0.6f);
        c.Restore();
    }

    /// <summary>
    /// The animal faces left, with its snout at x - 38 and its hooves about y + 19. At (54, 128) it
    /// stands near y 147.
    /// </summary>
    internal static void Boar(SKCanvas c, float x, float y)
    {
        var body = Hex(0x5B3A22);
        var dark = Hex(0x2E1C10);
        using (var b = new SKPath())
        {
            b.MoveTo(x - 30, y + 2);
            b.QuadTo(x - 26, y - 18, x - 4, y - 20); // head to the ridge of the back
            b.QuadTo(x + 22, y - 22, x + 32, y - 6);
            b.QuadTo(x + 36, y + 8, x + 26, y + 12);
            b.LineTo(x - 18, y + 12);
            b.QuadTo(x - 30, y + 10, x - 38, y + 6); // snout
            b.LineTo(x - 38, y);
            b.Close();
            FillPath(c, b, body);
            StrokePath(c, b, dark, 1);
        }
        // a dark mane along the ridge of the back
        using (var mane = Smooth((x - 22, y - 12), (x - 4, y - 24), (x + 20, y - 18)))
            StrokePath(c, mane, dark, 2.4f);
        for (int k = 0; k < 5; k++)
        {
            float bx = x - 14 + k * 8;
            // Five bristles lean back along the ridge; the middle one starts 2 units higher
            // because the back is highest there.
            Line(c, bx, y - 19 - (k == 2 ? 2 : 0), bx + 3, y - 24, dark, 1.2f);
        }
        // short legs in a running stride
        Line(c, x - 16, y + 10, x - 22, y + 19, dark, 2.6f);
        Line(c, x - 8, y + 11, x - 4, y + 19, dark, 2.6f);
        Line(c, x + 14, y + 11, x + 10, y + 19, dark, 2.6f);
        Line(c, x + 22, y + 10, x + 29, y + 18, dark, 2.6f);
        // eye, tusk, ear and tail
        Circle(c, x - 26, y - 5, 1.4f, Gold);
        FillPath(c, Poly((x - 34, y + 6), (x - 30, y + 1), (x - 31, y + 6)), White);
        FillPath(c, Poly((x - 20, y - 12), (x - 16, y - 20), (x - 13, y - 12)), dark);
        Line(c, x + 32, y - 6, x + 38, y - 10, dark, 1.4f);
        Oval(c, x - 38.5f, y + 3, 1.6f, 3, dark);
    }

    internal static void Geese(SKCanvas c, float x, float y, float scale)
    {
        // three wild geese flying left in a slanting line: body, outstretched neck, wings raised in a V
        for (int k = 0; k < 3; k++)
        {
            // The offsets grow with scale, so the flock keeps its shape. From (30, 30) at 1.25 the
            // birds sit at (30, 30), (52.5, 45) and (75, 60).
            float gx = x + k * 18 * scale, gy = y + k * 12 * scale;
            c.Save();
            c.Translate(gx, gy);
            c.Scale(scale);
            using (var far = Smooth((1, -1), (10, -10), (16, -13), (13, -8), (6, 0)))
                FillPath(c, far, Hex(0x4A4040));
            Oval(c, 0, 0, 8, 3.2f, Ink);
            using (var tail = Poly((7, -1), (12, -3), (12, 2), (7, 1))) FillPath(c, tail, Ink);
            Line(c, -6, -0.5f, -14, -3.5f, Ink, 1.8f);
            Oval(c, -15.5f, -4, 2.4f, 1.7f, Ink);
            FillPath(c, Poly((-17.5f, -4.5f), (-21, -3.6f), (-17.5f, -3)), Hex(0x8C7A4C));
            // The far wing went down before the body in a paler tone and this one comes after it
            // in Ink, which gives the bird its depth.
            using (var near = Smooth((-3, -1), (2, -14), (9, -20), (8, -13), (3, 0)))
                FillPath(c, near, Ink);
            c.Restore();
        }
    }

    internal static void SakeCup(SKCanvas c, float x, float y)
    {
        // stand
        using (var stand = Poly((x - 8, y + 12), (x + 8, y + 12), (x + 12, y + 20), (x - 12, y + 20)))
        {
            FillPath(c, stand, DeepRed);
            StrokePath(c, stand, Ink, 0.9f);
        }
        // shallow bowl
        using (var bowl = new SKPath())
        {
            bowl.MoveTo(x - 28, y - 4);
            // The control point at y + 26 puts the bottom of the bowl at y + 11, just above the
            // stand, which starts at y + 12.
            bowl.QuadTo(x, y + 26, x + 28, y - 4);
            bowl.Close();
            FillPath(c, bowl, Vermilion);
            StrokePath(c, bowl, Ink, 1);
        }
        // The mouth has the same half width of 28 as the bowl and covers the straight edge that
        // Close drew across it.
        Oval(c, x, y - 4, 28, 7, DeepRed);
        using (var rim = Stroke(Gold, 1.6f)) c.DrawOval(x, y - 4, 28, 7, rim);
        Oval(c, x, y - 3, 23, 4.5f, Hex(0xB82A22));
        Text(c, "寿", x, y + 6, 12, Gold);
    }

    /// <summary>
    /// The body points left, but the muzzle is on the right of the head, so the deer looks back
    /// over its own shoulder.
    /// </summary>
    internal static void Deer(SKCanvas c, float x, float y)
    {
        var body = Hex(0x9A5B2C);
        var dark = Hex(0x4A2A14);
        using (var b = new SKPath())
        {
            b.MoveTo(x - 20, y);
            b.QuadTo(x - 18, y - 12, x, y - 12);
            b.QuadTo(x + 18, y - 13, x + 24, y - 4);
            b.QuadTo(x + 26, y + 8, x + 18, y + 10);
            b.LineTo(x - 14, y + 10);
            b.QuadTo(x - 22, y + 8, x - 20, y);
            b.Close();
            FillPath(c, b, body);
            StrokePath(c, b, dark, 1);
        }
        // neck turning back, head looking over the shoulder
        using (var neck = Poly((x - 18, y - 4), (x - 12, y - 10), (x - 8, y - 30), (x - 15, y - 32)))
            FillPath(c, neck, body);
        Oval(c, x - 8, y - 33, 7, 4.5f, body);
        FillPath(c, Poly((x - 1, y - 34), (x + 5, y - 32), (x - 1, y - 30)), dark);
        Circle(c, x - 9, y - 34, 1.1f, Ink);
        FillPath(c, Poly((x - 14, y - 36), (x - 19, y - 40), (x - 13, y - 38)), dark);
        // antlers
        using (var ant = new SKPath())
        {
            // Each MoveTo lifts the pen, giving two beams with one tine each in a single path. It
            // is made to be stroked; a fill would have no sensible area.
            ant.MoveTo(x - 10, y - 37);
            ant.LineTo(x - 14, y - 50);
            ant.MoveTo(x - 12, y - 44);
            ant.LineTo(x - 18, y - 47);
            ant.MoveTo(x - 6, y - 37);
            ant.LineTo(x - 2, y - 50);
            ant.MoveTo(x - 3, y - 45);
            ant.LineTo(x + 3, y - 47);
            StrokePath(c, ant, dark, 1.4f);
        }
        // legs and white spots
        Line(c, x - 12, y + 9, x - 14, y + 28, dark, 2.2f);
        Line(c, x - 6, y + 9, x - 4, y + 28, dark, 2.2f);
        Line(c, x + 12, y + 9, x + 10, y + 28, dark, 2.2f);
        Line(c, x + 18, y + 8, x + 21, y + 28, dark, 2.2f);
        // Seven spots step from x - 8 to x + 19, alternating between y - 4 and y.
        for (int k = 0; k < 7; k++) Circle(c, x - 8 + k * 4.5f, y - 4 + (k % 2) * 4, 1.2f, White);
        Line(c, x + 24, y - 4, x + 28, y - 8, dark, 1.6f);
    }

    /// <summary>
    /// The argument x moves the man and the frog only; the stream spans the whole face and follows
    /// y alone.
    /// </summary>
    internal static void RainMan(SKCanvas c, float x, float y)
    {
        // the stream and the frog leaping at it
        using (var water = new SKPath())
        {
            // The water is opaque down to the bottom of the face, so it hides any plant or rain
            // already painted there.
            water.MoveTo(FaceL, y + 40);
            water.QuadTo(40, y + 30, FaceR, y + 44);
            water.LineTo(FaceR, FaceB);
            water.LineTo(FaceL, FaceB);
            water.Close();
            FillPath(c, water, Hex(0x2C5C8A));
        }
        for (int k = 0; k < 4; k++)
        {
            using var wave = Smooth((FaceL + 4, y + 48 + k * 6), (30, y + 44 + k * 6), (60, y + 50 + k * 6), (FaceR - 4, y + 46 + k * 6));
            StrokePath(c, wave, White.WithAlpha(170), 0.9f);
        }
        var frog = Hex(0x4D9A3A);
        Oval(c, x + 30, y + 32, 6, 4.5f, frog);
        Line(c, x + 26, y + 34, x + 20, y + 40, frog, 2);
        Line(c, x + 34, y + 34, x + 40, y + 39, frog, 2);
        Circle(c, x + 28, y + 29, 1.3f, Gold);
        Circle(c, x + 32, y + 29, 1.3f, Gold);
        // robe
        var robe = Hex(0x2B2F5A);
        using (var r = Poly((x - 6, y - 14), (x + 6, y - 14), (x + 14, y + 30), (x - 16, y + 30)))
        {
            FillPath(c, r, robe);
            StrokePath(c, r, Ink, 1);
        }
        Line(c, x - 2, y - 12, x - 4, y + 30, Hex(0xD9C9A0), 1.2f);
        // face and black court hat
        Circle(c, x, y - 19, 5, Hex(0xF0D6B0));
        using (var hat = Poly((x - 4, y - 23), (x + 4, y - 23), (x + 3, y - 31), (x - 2, y - 31))) FillPath(c, hat, Ink);
        Circle(c, x - 1.8f, y - 19, 0.8f, Ink);
        // red umbrella held over the head, tilted
        c.Save();
        c.Translate(x + 4, y - 30);
        c.RotateDegrees(18);
        using (var u = new SKPath())
        {
            u.MoveTo(-26, 6);
            // The crown of this curve lies at y = -10, halfway between 6 and -26. That is where
            // the five ribs start, so changing the control point means moving the ribs too.
            u.QuadTo(0, -26, 26, 6);
            u.QuadTo(13, 2, 0, 6);
            u.QuadTo(-13, 2, -26, 6);
            u.Close();
            FillPath(c, u, Vermilion);
            StrokePath(c, u, Ink, 1);
        }
        for (int k = -2; k <= 2; k++) Line(c, 0, -10, k * 12, 5, DeepRed, 0.9f);
        Line(c, 0, 4, -1, 30, Ink, 1.3f);
        c.Restore();
    }

    internal static void Swallow(SKCanvas c, float x, float y)
    {
        using (var b = new SKPath())
        {
            b.MoveTo(x - 16, y - 2);
            b.QuadTo(x - 2, y - 10, x + 8, y - 4);
            // The path runs out to one tip, back to the notch at x + 16 and out to the other, so
            // the fork needs no second shape.
            b.LineTo(x + 30, y - 16); // forked tail
            b.LineTo(x + 16, y - 2);
            b.LineTo(x + 30, y + 6);
            b.LineTo(x + 8, y + 2);
            b.QuadTo(x - 4, y + 6, x - 16, y - 2);
            b.Close();
            FillPath(c, b, Ink);
        }
        using (var wing = new SKPath())
        {
            wing.MoveTo(x - 2, y - 4);
            wing.QuadTo(x + 6, y - 24, x + 22, y - 32);
            wing.QuadTo(x + 10, y - 16, x + 6, y - 2);
            wing.Close();
            // Slightly bluer than Ink, so that the wing still shows where it crosses the body.
            FillPath(c, wing, Hex(0x23263A));
        }
        Circle(c, x - 13, y - 2, 2.4f, Vermilion);
        Circle(c, x - 14, y - 4, 0.8f, White);
    }

    /// <summary>
    /// Covers the top 70 units of the face with an opaque sky, so anything meant to stand in front
    /// must be painted after this call.
    /// </summary>
    internal static void Lightning(SKCanvas c)
    {
        // a thunder drum cloud and a bolt on the dark sky
        using (var sky = Fill(Hex(0x26181A))) c.DrawRect(new SKRect(FaceL, FaceT, FaceR, FaceT + 70), sky);
        // The circles are 26 wide at steps of 24, so neighbours overlap by 2 and read as one bank
        // of cloud.
        for (int k = 0; k < 4; k++) Circle(c, 18 + k * 24, 28, 13, Hex(0x4A2A2A));
        for (int k = 0; k < 3; k++)
        {
            float cx = 26 + k * 26;
            Circle(c, cx, 46, 8, Vermilion);
            Ring(c, cx, 46, 8, Ink, 1.2f);
            Ring(c, cx, 46, 4, Ink, 1f);
        }
        using var bolt = Poly((62, 54), (44, 88), (56, 88), (38, 124), (70, 82), (58, 82), (74, 54));
        FillPath(c, bolt, Gold);
        StrokePath(c, bolt, Ink, 1.2f);
    }

    internal static void Phoenix(SKCanvas c, float x, float y)
    {
        // long tail plumes sweeping down
        var plumes = new[] { Hex(0x2F8A4E), Hex(0x2E4FA6), Gold, Vermilion, Hex(0x7B3F9E) };
        for (int k = 0; k < plumes.Length; k++)
        {
            using var p = Smooth((x + 4, y + 6), (x + 30 - k * 4, y + 26 + k * 3), (x + 18 - k * 8, y + 56 + k * 4), (x + 30 - k * 10, y + 78));
            // The same curve is stroked twice, and the wider Ink stroke leaves a border of 0.8 on
            // both sides of the coloured one.
            StrokePath(c, p, Ink, 5.2f);
            StrokePath(c, p, plumes[k], 3.6f);
            // The tip takes the colour two places further on, wrapping at the end: plume 3 gets
            // colour 0. It therefore differs from its own plume.
            Circle(c, x + 30 - k * 10, y + 78, 3.2f, plumes[(k + 2) % plumes.Length]);
        }
        // wings raised
        using (var w = new SKPath())
        {
            w.MoveTo(x - 2, y);
            w.QuadTo(x - 30, y - 10, x - 40, y - 34);
            w.QuadTo(x - 22, y - 26, x - 16, y - 32);
            w.QuadTo(x - 10, y - 18, x + 6, y - 4);
            w.Close();
            FillPath(c, w, Hex(0x2F8A4E));
            StrokePath(c, w, Ink, 1);
        }
        for (int k = 0; k < 4; k++) Line(c, x - 6 - k * 7, y - 4 - k * 5, x - 14 - k * 7, y - 18 - k * 4, Gold, 1.2f);
        // body, neck and crested head
        Oval(c, x + 2, y + 4, 12, 8, Vermilion);
        using (var neck = Smooth((x - 4, y - 2), (x - 6, y - 16), (x + 2, y - 24))) StrokePath(c, neck, Gold, 5);
        Circle(c, x + 3, y - 26, 5, Gold);
        FillPath(c, Poly((x + 7, y - 27), (x + 14, y - 25), (x + 7, y - 23)), Hex(0xE8E0C0));
        Circle(c, x + 4, y - 27, 1.1f, Ink);
        // The three crest feathers share one root and fan out to x - 4, x and x + 4.
        for (int k = 0; k < 3; k++) Line(c, x + 1, y - 30, x - 4 + k * 4, y - 38, Vermilion, 1.4f);
        using var o = Stroke(Ink, 0.9f);
        c.DrawOval(x + 2, y + 4, 12, 8, o);
    }
}
