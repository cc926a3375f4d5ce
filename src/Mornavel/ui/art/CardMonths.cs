/*
 * Composes the card pictures month by month from a plant, an optional sky band and the figures of
 * the other half of this class. A month method switches on the card index, lays the band and any
 * light first, then the plant, and normally the ribbon or figure on top. The plant methods save
 * the canvas, mirror it for odd variants and restore it, so figures painted afterwards use plain
 * card coordinates. Plant reaches the same plants without the card extras. Only the clover takes
 * numbers from the Random; the other pictures come out the same on each call.
 */
using SkiaSharp;
using static Mornavel.Ui.Art.ArtPaint;

namespace Mornavel.Ui.Art;

/// <summary>The twelve months' pictures. Index 1 is the month's best card; chaff cards vary the plant.</summary>
public static partial class CardArt
{
    // ---------------- plants (also used by the month backgrounds) ----------------

    /// <summary>Draws the month's plant alone on a 106 × 170 card area; variant 0 or 1 changes the composition.</summary>
    internal static void Plant(SKCanvas c, int month, int variant, Random rng)
    {
        // Months 1 to 11 are matched by number and any other value, not just 12, gives the
        // paulownia. The susuki hill is fixed at 92 here, while the month's cards choose their own
        // heights.
        switch (month)
        {
            case 1: PinePlant(c, variant); break;
            case 2: PlumPlant(c, variant); break;
            case 3: CherryPlant(c, variant); break;
            case 4: WisteriaPlant(c, variant); break;
            case 5: IrisPlant(c, variant); break;
            case 6: PeonyPlant(c, variant); break;
            case 7: CloverPlant(c, variant, rng); break;
            case 8: SusukiPlant(c, variant, 92); break;
            case 9: ChrysanthemumPlant(c, variant); break;
            case 10: MaplePlant(c, variant); break;
            case 11: WillowPlant(c, variant); break;
            default: PaulowniaPlant(c, variant); break;
        }
    }

    /// <summary>
    /// Changes the canvas matrix and leaves undoing it to the caller, so it must be called between
    /// Save and Restore. Even variants stay as written, so a chaff card passing index - 3 is plain
    /// for 3, mirrored for 4 and plain again for 5.
    /// </summary>
    private static void Mirror(SKCanvas c, int variant)
    {
        if (variant % 2 == 1)
        {
            // With the scale that follows, x becomes CardWidth - x: on a card 106 wide, 20 lands
            // on 86. Without the shift the flipped plant would lie left of the card.
            c.Translate(CardWidth, 0);
            c.Scale(-1, 1);
        }
    }

    private static void PineTuft(SKCanvas c, float x, float y, float r)
    {
        using (var fan = new SKPath())
        {
            // Angles run clockwise from the right with y pointing down, so 180 degrees from 180 is
            // the upper half of the circle.
            fan.AddArc(new SKRect(x - r, y - r, x + r, y + r), 180, 180);
            fan.Close();
            FillPath(c, fan, PineGreen);
            StrokePath(c, fan, DarkGreen, 1);
        }
        for (int k = 1; k < 8; k++)
        {
            // Needles stand every 22.5 degrees, with k = 4 straight up. k = 0 and k = 8 would lie
            // on the flat base, which has its own line, and the factor 0.92 keeps the tips inside
            // the outline.
            double a = Math.PI + k * Math.PI / 8;
            Line(c, x, y, x + r * 0.92f * (float)Math.Cos(a), y + r * 0.92f * (float)Math.Sin(a), LeafGreen, 0.8f);
        }
        Line(c, x - r, y, x + r, y, DarkGreen, 1.2f);
    }

    private static void PinePlant(SKCanvas c, int variant)
    {
        c.Save();
        Mirror(c, variant);
        using (var trunk = Smooth((20, 170), (34, 120), (22, 80), (46, 40), (60, 14)))
        {
            StrokePath(c, trunk, Bark, 9);
            // A thin dark stroke along the same curve gives the broad trunk a grain line.
            StrokePath(c, trunk, Hex(0x3A2414), 2);
        }
        Line(c, 28, 98, 70, 84, Bark, 4);
        Line(c, 38, 56, 80, 50, Bark, 3.5f);
        // The tufts come after the boughs to hide their bare ends: this one at (72, 86) sits on
        // the bough that ends at (70, 84). If a bough moves, its tufts must move too.
        PineTuft(c, 72, 86, 16);
        PineTuft(c, 50, 88, 13);
        PineTuft(c, 82, 52, 15);
        PineTuft(c, 58, 50, 12);
        PineTuft(c, 62, 20, 13);
        PineTuft(c, 38, 30, 11);
        PineTuft(c, 22, 70, 11);
        c.Restore();
    }

    private static void PlumBlossom(SKCanvas c, float x, float y, float r, SKColor petal)
    {
        for (int k = 0; k < 5; k++)
        {
            double a = -Math.PI / 2 + k * 2 * Math.PI / 5;
            // Petals of radius 0.5 r at distance 0.62 r overlap their neighbours and leave a small
            // hole of 0.12 r in the middle, which the gold centre of 0.36 r closes. The flower is
            // thus wider than r: about 9 units for r = 8.
            Circle(c, x + r * 0.62f * (float)Math.Cos(a), y + r * 0.62f * (float)Math.Sin(a), r * 0.5f, petal);
        }
        Circle(c, x, y, r * 0.36f, Gold);
        Circle(c, x, y, r * 0.16f, DeepRed);
    }

    private static void PlumPlant(SKCanvas c, int variant)
    {
        c.Save();
        Mirror(c, variant);
        using (var branch = Smooth((0, 150), (30, 118), (22, 88), (56, 62), (48, 30), (80, 8)))
        {
            StrokePath(c, branch, Hex(0x2A1E18), 5);
        }
        Line(c, 26, 100, 70, 96, Hex(0x2A1E18), 3);
        Line(c, 50, 52, 90, 58, Hex(0x2A1E18), 2.6f);
        Line(c, 34, 118, 14, 132, Hex(0x2A1E18), 2.4f);
        var red = Hex(0xD63A3A);
        (float, float, float)[] flowers =
        {
            (70, 96, 8), (56, 100, 6), (88, 58, 8), (72, 56, 6.5f), (48, 30, 7), (78, 10, 6.5f), (30, 118, 6), (14, 132, 6.5f), (38, 80, 5.5f),
        };
        // The flower positions are tied by hand to the branches, for instance (70, 96) at the end
        // of the first twig and (14, 132) at the end of the last, so the two sets of numbers
        // change together.
        foreach (var (x, y, r) in flowers) PlumBlossom(c, x, y, r, red);
        for (int k = 0; k < 6; k++) Circle(c, 60 + k * 5, 24 + (k % 3) * 20, 2.4f, Hex(0xB02A2A));
        c.Restore();
    }

    private static void CherryBlossom(SKCanvas c, float x, float y, float r)
    {
        var pink = Hex(0xF4B8C8);
        for (int k = 0; k < 5; k++)
        {
            // Saving inside the loop starts each petal from the unturned canvas; otherwise the
            // turns of 72 degrees would add up.
            c.Save();
            c.Translate(x, y);
            c.RotateDegrees(k * 72);
            Oval(c, 0, -r * 0.55f, r * 0.38f, r * 0.55f, pink);
            // Cherry petals are notched. The oval ends exactly at 1.1 r, and this triangle points
            // inwards from there to 0.86 r. It is painted white, not cut out, so it suits a pale
            // ground such as the cluster disc.
            FillPath(c, Poly((-r * 0.12f, -r * 1.1f), (r * 0.12f, -r * 1.1f), (0, -r * 0.86f)), White);
            c.Restore();
        }
        Circle(c, x, y, r * 0.24f, Hex(0xD9486A));
    }

    private static void CherryPlant(SKCanvas c, int variant)
    {
        c.Save();
        Mirror(c, variant);
        using (var branch = Smooth((106, 30), (70, 40), (40, 30), (0, 56)))
            StrokePath(c, branch, Hex(0x3A2620), 4);
        Line(c, 60, 38, 52, 80, Hex(0x3A2620), 2.4f);
        // clouds of blossom
        (float, float)[] clusters = { (84, 26), (60, 20), (30, 38), (12, 54), (52, 66), (78, 58), (40, 90) };
        foreach (var (cx, cy) in clusters)
        {
            Circle(c, cx, cy, 15, Hex(0xFBE3EA));
            for (int k = 0; k < 5; k++)
            {
                // Adding cx, read as radians, turns each cluster by a different amount without a
                // random source: 84 gives about 133 degrees and 60 about 198. Clusters with equal
                // cx would look alike.
                double a = k * 2 * Math.PI / 5 + cx;
                CherryBlossom(c, cx + 9 * (float)Math.Cos(a), cy + 8 * (float)Math.Sin(a), 6.2f);
            }
            // The middle blossom comes last so that it lies over the five around it.
            CherryBlossom(c, cx, cy, 6.5f);
        }
        c.Restore();
    }

    private static void WisteriaCluster(SKCanvas c, float x, float y, float length, float width)
    {
        Line(c, x, y - 4, x, y + length, Hex(0x3A2C3A), 1.2f);
        // Rows are 4.5 apart and the fraction is dropped, so a length of 78 gives 17 rows. A
        // length under 4.5 gives none, and the division by n below is then not reached.
        int n = (int)(length / 4.5f);
        for (int k = 0; k < n; k++)
        {
            float t = k / (float)n;
            // Narrows the cluster towards its tip. With width 10 and 17 rows, r falls from 10 to
            // about 3.4, as t stops one step short of 1.
            float r = width * (1 - t * 0.7f);
            float cy = y + k * 4.5f;
            var col = k % 2 == 0 ? Purple : Hex(0x9A70C8);
            Oval(c, x - r * 0.5f, cy, r * 0.5f, 2.6f, col);
            // Each half oval is r wide, so the pair spans x - r to x + r. The right one hangs 2
            // lower and takes another shade, which breaks up the rows.
            Oval(c, x + r * 0.5f, cy + 2, r * 0.5f, 2.6f, k % 2 == 0 ? Hex(0x8A5CBA) : Purple);
        }
    }

    private static void WisteriaPlant(SKCanvas c, int variant)
    {
        c.Save();
        Mirror(c, variant);
        using (var vine = Smooth((0, 8), (40, 18), (70, 6), (106, 16)))
            StrokePath(c, vine, Hex(0x2C2A20), 3.4f);
        // dark hanging tendrils between the clusters
        for (int k = 0; k < 6; k++)
        {
            float x = 10 + k * 17;
            // The lower ends cycle through 110, 122 and 134 so that the fringe looks uneven. The
            // clusters are painted later and cover the tendrils they cross.
            using var t = Smooth((x, 12), (x + 4, 50), (x - 3, 90), (x + 2, 110 + (k % 3) * 12));
            StrokePath(c, t, Hex(0x2C2A20), 1.3f);
            Oval(c, x + 4, 30 + (k % 2) * 14, 5, 2.2f, DarkGreen);
        }
        WisteriaCluster(c, 22, 16, 78, 10);
        WisteriaCluster(c, 56, 12, 92, 11);
        WisteriaCluster(c, 86, 18, 70, 9);
        c.Restore();
    }

    /// <summary>
    /// Here s multiplies the coordinates and not the canvas, so the outline and stem keep their
    /// thickness at any size.
    /// </summary>
    private static void IrisFlower(SKCanvas c, float x, float y, float s)
    {
        var petal = Hex(0x5A3FA8);
        var light = Hex(0x8C74D6);
        // falls (drooping petals) and standards
        foreach (int side in new[] { -1, 1 })
        {
            using var fall = Smooth((x, y), (x + side * 12 * s, y + 2 * s), (x + side * 10 * s, y + 12 * s), (x + side * 2 * s, y + 4 * s));
            // The curve stops short of its start, and closing it gives the petal a complete edge
            // before it is filled.
            fall.Close();
            FillPath(c, fall, petal);
            Circle(c, x + side * 7 * s, y + 5 * s, 1.6f * s, Gold);
        }
        using (var std = Smooth((x - 3 * s, y), (x - 4 * s, y - 12 * s), (x, y - 16 * s), (x + 4 * s, y - 12 * s), (x + 3 * s, y)))
        {
            std.Close();
            FillPath(c, std, light);
            StrokePath(c, std, petal, 0.8f);
        }
        Line(c, x, y, x, y + 30 * s, LeafGreen, 1.6f);
    }

    private static void IrisPlant(SKCanvas c, int variant)
    {
        c.Save();
        Mirror(c, variant);
        // tall blade leaves
        for (int k = 0; k < 7; k++)
        {
            float bx = 14 + k * 13;
            // The remainders of k vary the blades in a fixed way: the lean alternates between 6
            // and 10, and the tip height cycles through 60, 74 and 88.
            using var leaf = Poly((bx - 3, 170), (bx + 3, 170), (bx + 6 + (k % 2) * 4, 60 + (k % 3) * 14), (bx + 1, 70 + (k % 3) * 14));
            FillPath(c, leaf, k % 2 == 0 ? LeafGreen : PineGreen);
            StrokePath(c, leaf, DarkGreen, 0.8f);
        }
        IrisFlower(c, 30, 44, 1.1f);
        IrisFlower(c, 70, 30, 1.2f);
        IrisFlower(c, 84, 70, 0.9f);
        IrisFlower(c, 46, 80, 0.85f);
        c.Restore();
    }

    private static void PeonyFlower(SKCanvas c, float x, float y, float r)
    {
        var outer = Hex(0xC8324A);
        var inner = Hex(0xE8637A);
        for (int k = 0; k < 9; k++)
        {
            double a = k * 2 * Math.PI / 9;
            // Nine outer petals are set on a slightly flattened circle, 0.6 r across and 0.55 r
            // down, which makes the bloom look tilted.
            Circle(c, x + r * 0.6f * (float)Math.Cos(a), y + r * 0.55f * (float)Math.Sin(a), r * 0.48f, outer);
        }
        for (int k = 0; k < 6; k++)
        {
            // The extra 0.3 radians, about 17 degrees, keeps the inner petals out of line with the
            // outer ones.
            double a = k * 2 * Math.PI / 6 + 0.3;
            Circle(c, x + r * 0.32f * (float)Math.Cos(a), y + r * 0.3f * (float)Math.Sin(a), r * 0.36f, inner);
        }
        Circle(c, x, y, r * 0.22f, Gold);
        Ring(c, x, y, r * 1.02f, DeepRed.WithAlpha(120), 0.8f);
    }

    private static void PeonyLeaf(SKCanvas c, float x, float y, float s, float angle)
    {
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(angle);
        c.Scale(s);
        var col = Hex(0x2E5E5A);
        // Three leaflets fan out at -35, 0 and 35 degrees from one base. The inner Save undoes
        // each turn, while the outer one holds the position, angle and size of the whole leaf.
        for (int k = -1; k <= 1; k++)
        {
            c.Save();
            c.RotateDegrees(k * 35);
            using var leaf = Smooth((0, 0), (-7, -10), (0, -22), (7, -10), (0, 0));
            FillPath(c, leaf, col);
            Line(c, 0, 0, 0, -20, Hex(0x1C3C3A), 0.8f);
            c.Restore();
        }
        c.Restore();
    }

    private static void PeonyPlant(SKCanvas c, int variant)
    {
        c.Save();
        Mirror(c, variant);
        PeonyLeaf(c, 20, 120, 1.6f, -20);
        PeonyLeaf(c, 86, 110, 1.5f, 25);
        PeonyLeaf(c, 52, 150, 1.7f, 0);
        PeonyLeaf(c, 30, 70, 1.3f, -40);
        // Flowers follow the leaves so that the large bloom lies on the foliage.
        PeonyFlower(c, 54, 96, 22);
        PeonyFlower(c, 24, 50, 14);
        c.Restore();
    }

    /// <summary>
    /// Uses 90 numbers from rng: two for each of nine spots on five stems. The same seed and
    /// starting state give the same picture, and a change to either loop shifts what any later user
    /// of that rng receives.
    /// </summary>
    private static void CloverPlant(SKCanvas c, int variant, Random rng)
    {
        c.Save();
        Mirror(c, variant);
        var stem = Hex(0x6B3A2A);
        var flower = Hex(0xC8306A);
        for (int k = 0; k < 5; k++)
        {
            float x0 = 4 + k * 6, y0 = 170;
            float x1 = 100 - k * 8, y1 = 20 + k * 22;
            using var s = Smooth((x0, y0), (x0 + 10, y1 - 10), (x1, y1));
            StrokePath(c, s, stem, 1.4f);
            for (int q = 0; q < 9; q++)
            {
                float t = 0.35f + q * 0.07f;
                // The jitter lies between -3 and 3. Spots run from t = 0.35 to 0.91, which leaves
                // the foot of the stem bare.
                float px = x0 + (x1 - x0) * t + (float)(rng.NextDouble() * 6 - 3);
                // The stems rise steeply and then bend over, and the square root follows that. On
                // stem 0 at t = 0.35 the spot is near y 75 before jitter, where a straight line to
                // the tip would put it near 112.
                float py = y0 + (y1 - y0) * MathF.Sqrt(t) - 6 + (float)(rng.NextDouble() * 6 - 3);
                Oval(c, px, py, 2.6f, 1.8f, q % 3 == 0 ? LeafGreen : flower);
                Oval(c, px + 2, py + 4, 2.2f, 1.5f, q % 2 == 0 ? flower : Hex(0xE86A9A));
            }
        }
        c.Restore();
    }

    /// <summary>
    /// hillTop sets the general height and is not the exact crest: the ridge peaks at hillTop - 10
    /// and meets the sides near hillTop + 10. A smaller value gives a taller hill.
    /// </summary>
    private static void SusukiPlant(SKCanvas c, int variant, float hillTop)
    {
        c.Save();
        Mirror(c, variant);
        using (var hill = new SKPath())
        {
            // The hill runs from -10 to 116, past both sides of the card, so it still covers the
            // full width when mirrored.
            hill.MoveTo(-10, 170);
            hill.LineTo(-10, hillTop + 10);
            hill.QuadTo(53, hillTop - 30, 116, hillTop + 10);
            hill.LineTo(116, 170);
            hill.Close();
            FillPath(c, hill, Ink);
        }
        // grass blades rising out of the hill
        for (int k = 0; k < 11; k++)
        {
            float x = 2 + k * 10;
            // Tips stand 8, 18 or 28 above hillTop. The blades start at the foot of the card and
            // are painted over the hill, so their pale lines show against the dark ground.
            float top = hillTop - 8 - (k % 3) * 10;
            using var blade = Smooth((x, 170), (x + 3, (top + 170) / 2), (x + 10, top));
            StrokePath(c, blade, Hex(0xE8E0CC), 0.9f);
        }
        c.Restore();
    }

    /// <summary>
    /// Draws a single flower; the overload taking an index and a Random draws the month's card. The
    /// argument types alone decide which is called.
    /// </summary>
    private static void Chrysanthemum(SKCanvas c, float x, float y, float r, SKColor petal, SKColor centre)
    {
        for (int k = 0; k < 20; k++)
        {
            c.Save();
            c.Translate(x, y);
            c.RotateDegrees(k * 18);
            Oval(c, 0, -r * 0.6f, r * 0.13f, r * 0.45f, petal);
            c.Restore();
        }
        for (int k = 0; k < 12; k++)
        {
            c.Save();
            c.Translate(x, y);
            // Twelve petals at 30 degrees make a full turn, and the offset of 9 is half the outer
            // step of 18, so the first inner petal falls between two outer ones.
            c.RotateDegrees(k * 30 + 9);
            Oval(c, 0, -r * 0.35f, r * 0.11f, r * 0.3f, petal.WithAlpha(220));
            c.Restore();
        }
        Circle(c, x, y, r * 0.2f, centre);
        Ring(c, x, y, r * 1.02f, Ink.WithAlpha(90), 0.6f);
    }

    private static void ChrysanthemumPlant(SKCanvas c, int variant)
    {
        c.Save();
        Mirror(c, variant);
        Line(c, 30, 170, 36, 60, LeafGreen, 2);
        Line(c, 74, 170, 66, 40, LeafGreen, 2);
        for (int k = 0; k < 6; k++)
        {
            // Leaves alternate left and right while stepping 14 down, from y 80 to 150.
            float lx = k % 2 == 0 ? 24 : 80, ly = 80 + k * 14;
            Oval(c, lx, ly, 9, 4.5f, PineGreen);
            Line(c, lx - 8, ly, lx + 8, ly, DarkGreen, 0.6f);
        }
        // The first two flowers sit over the stem tops at (66, 40) and (36, 60) and hide the line
        // ends.
        Chrysanthemum(c, 66, 36, 20, Hex(0xF2C230), Hex(0xC8641E));
        Chrysanthemum(c, 34, 62, 16, Hex(0xE24A3A), Gold);
        Chrysanthemum(c, 78, 92, 12, White, Hex(0xE2A030));
        c.Restore();
    }

    internal static void MapleLeaf(SKCanvas c, float x, float y, float r, float angle, SKColor col)
    {
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(angle);
        using (var leaf = new SKPath())
        {
            int points = 7;
            for (int k = 0; k <= points * 2; k++)
            {
                // Counts outwards from straight up in steps of about 23 degrees. The 0.8 stops the
                // fan short of a full circle, leaving a gap of about 37 degrees at the bottom for
                // the stalk.
                double a = -Math.PI / 2 + (k - points) * Math.PI / (points + 0.8);
                // Alternating long and short radii make the jagged edge: even k is a tip, odd k a
                // notch at 0.38 r.
                float rr = k % 2 == 0 ? r * (k == points ? 1f : 0.85f) : r * 0.38f;
                float px = rr * (float)Math.Cos(a), py = rr * (float)Math.Sin(a);
                if (k == 0) leaf.MoveTo(px, py);
                else leaf.LineTo(px, py);
            }
            leaf.Close();
            FillPath(c, leaf, col);
            StrokePath(c, leaf, DeepRed, 0.6f);
        }
        Line(c, 0, 0, 0, r * 0.9f, DeepRed, 0.8f);
        c.Restore();
    }

    private static void MaplePlant(SKCanvas c, int variant)
    {
        c.Save();
        Mirror(c, variant);
        using (var branch = Smooth((106, 10), (60, 24), (30, 16), (0, 40)))
            StrokePath(c, branch, Hex(0x3A2620), 3.4f);
        Line(c, 56, 24, 44, 70, Hex(0x3A2620), 2);
        Line(c, 80, 18, 92, 60, Hex(0x3A2620), 2);
        var reds = new[] { Hex(0xD83A22), Hex(0xE8622A), Hex(0xB8261E), Hex(0xF0A030) };
        (float, float, float, float)[] leaves =
        {
            (20, 34, 11, -20), (40, 22, 10, 10), (66, 30, 12, -5), (90, 22, 10, 20), (44, 64, 11, 15), (92, 58, 10, -15),
            (8, 58, 9, 30), (70, 60, 9, 0), (30, 50, 8, 40),
        };
        for (int k = 0; k < leaves.Length; k++)
        {
            var (x, y, r, a) = leaves[k];
            // The palette repeats after four leaves, so entries 0, 4 and 8 share a colour; the
            // order of the list therefore decides both colour and overlap.
            MapleLeaf(c, x, y, r, a, reds[k % reds.Length]);
        }
        c.Restore();
    }

    private static void WillowPlant(SKCanvas c, int variant)
    {
        c.Save();
        Mirror(c, variant);
        var green = Hex(0x5E9A3C);
        using (var branch = Smooth((106, 4), (70, 10), (40, 4), (0, 14)))
            StrokePath(c, branch, Hex(0x3A3020), 3);
        for (int k = 0; k < 8; k++)
        {
            float x = 6 + k * 13;
            // Twig lengths cycle through 70, 94 and 118, giving the curtain of willow a ragged
            // hem.
            float len = 70 + (k % 3) * 24;
            using var twig = Smooth((x, 8), (x - 6, len * 0.5f), (x + 2, len));
            StrokePath(c, twig, Hex(0x3E5A24), 1.2f);
            for (int q = 1; q < 8; q++)
            {
                float t = q / 8f;
                // Approximates the bow of the twig in place of measuring the path: at t = 0.5 the
                // leaves centre on x - 4. If the three points of the twig change, this formula
                // must follow.
                float lx = x - 5 * MathF.Sin(t * MathF.PI) + 2 * t, ly = 8 + len * t;
                Oval(c, lx + 2.5f, ly, 2.8f, 1.2f, green);
                Oval(c, lx - 2.5f, ly + 2, 2.8f, 1.2f, LeafGreen);
            }
        }
        c.Restore();
    }

    private static void PaulowniaPlant(SKCanvas c, int variant)
    {
        c.Save();
        Mirror(c, variant);
        var leaf = Hex(0x2A3A2A);
        // three big rounded leaves at the bottom
        (float, float, float)[] leaves = { (24, 138, 24), (80, 140, 26), (52, 116, 22) };
        foreach (var (x, y, r) in leaves)
        {
            using var l = new SKPath();
            l.MoveTo(x, y + r);
            // Two mirrored curves make a heart shape. They run from the point at y + r to the dip
            // at y - 0.6 r, and the control points at y - r lift the lobes above that dip.
            l.CubicTo(x - r * 1.3f, y + r * 0.2f, x - r * 0.8f, y - r, x, y - r * 0.6f);
            l.CubicTo(x + r * 0.8f, y - r, x + r * 1.3f, y + r * 0.2f, x, y + r);
            l.Close();
            FillPath(c, l, leaf);
            StrokePath(c, l, Ink, 0.8f);
            Line(c, x, y + r, x, y - r * 0.4f, Hex(0x5A6A4A), 0.9f);
        }
        // the flower stalks of the paulownia crest
        float[] xs = { 30, 53, 76 };
        // Paired with xs by position. The middle stalk stands 14 higher than its neighbours, and
        // its flowers start at the matching height.
        float[] tops = { 48, 34, 48 };
        for (int s = 0; s < 3; s++)
        {
            Line(c, xs[s], 112, xs[s], tops[s], Hex(0x4A3A2A), 1.2f);
            for (int k = 0; k < 7; k++)
            {
                float py = tops[s] + k * 8;
                Oval(c, xs[s] - 4, py, 3.4f, 2.6f, Hex(0x8B5AA8));
                Oval(c, xs[s] + 4, py + 3, 3.4f, 2.6f, Hex(0xB58AD0));
            }
        }
        c.Restore();
    }

    // ---------------- the months' cards ----------------

    private static void SkyBand(SKCanvas c, float top, float bottom, SKColor color)
    {
        // The band spans the face and replaces whatever lies in it when the colour is opaque, so
        // it belongs before the plant.
        using var p = Fill(color);
        c.DrawRect(new SKRect(FaceL, top, FaceR, bottom), p);
    }

    private static void Pine(SKCanvas c, int index, Random rng)
    {
        switch (index)
        {
            case 1:
                SkyBand(c, FaceT, 110, Hex(0xF0D8B8));
                LightDisc(c, 72, 34, 22, Vermilion);
                // The mirrored plant puts the trunk on the right and lets the sun, painted before
                // it, shine from behind the boughs.
                PinePlant(c, 1);
                Crane(c, 56, 104);
                break;
            case 2:
                PinePlant(c, 0);
                Ribbon(c, RibbonKind.PoemRed, 44, 68, -14, "あかよろし");
                break;
            // Takes in every index other than 1 and 2, so cards 3 and 4 share this picture and
            // differ by the mirroring.
            default:
                SkyBand(c, 130, FaceB, SkyRed);
                PinePlant(c, index - 3);
                break;
        }
    }

    private static void Plum(SKCanvas c, int index, Random rng)
    {
        switch (index)
        {
            case 1:
                SkyBand(c, FaceT, 44, SkyRed);
                PlumPlant(c, 0);
                Warbler(c, 60, 82, true);
                break;
            case 2:
                SkyBand(c, FaceT, 40, SkyRed);
                PlumPlant(c, 1);
                Ribbon(c, RibbonKind.PoemRed, 56, 72, 10, "あかよろし");
                break;
            default:
                SkyBand(c, FaceT, 52, SkyRed);
                PlumPlant(c, index - 3);
                break;
        }
    }

    private static void Cherry(SKCanvas c, int index, Random rng)
    {
        switch (index)
        {
            case 1:
                LightDisc(c, 76, 62, 17, Vermilion);
                CherryPlant(c, 0);
                // The curtain comes last because it must hide the lower end of the plant from
                // about y 104 down.
                Curtain(c, 104);
                break;
            case 2:
                SkyBand(c, 132, FaceB, SkyRed);
                CherryPlant(c, 1);
                Ribbon(c, RibbonKind.PoemRed, 54, 64, -8, "みよしの");
                break;
            default:
                SkyBand(c, 120, FaceB, SkyRed);
                CherryPlant(c, index - 3);
                break;
        }
    }

    private static void Wisteria(SKCanvas c, int index, Random rng)
    {
        switch (index)
        {
            case 1:
                SkyBand(c, 104, FaceB, Hex(0xE8D9A8));
                WisteriaPlant(c, 0);
                // The last colour repeats that of the band above, as Crescent hides part of its
                // disc with it; change both together. The band has to be there already.
                Crescent(c, 82, 130, 13, Vermilion, Hex(0xE8D9A8));
                Cuckoo(c, 46, 128);
                break;
            case 2:
                WisteriaPlant(c, 1);
                Ribbon(c, RibbonKind.PlainRed, 48, 80, 12);
                break;
            default:
                SkyBand(c, 138, FaceB, SkyRed);
                WisteriaPlant(c, index - 3);
                break;
        }
    }

    private static void Iris(SKCanvas c, int index, Random rng)
    {
        switch (index)
        {
            case 1:
                IrisPlant(c, 0);
                // Painted over the leaves, so the walkway crosses in front of the irises.
                Bridge(c, 112);
                break;
            case 2:
                IrisPlant(c, 1);
                Ribbon(c, RibbonKind.PlainRed, 52, 74, -10);
                break;
            default:
                SkyBand(c, 150, FaceB, Hex(0x3A6A9A));
                IrisPlant(c, index - 3);
                break;
        }
    }

    private static void Peony(SKCanvas c, int index, Random rng)
    {
        switch (index)
        {
            case 1:
                PeonyPlant(c, 0);
                Butterfly(c, 70, 34, 1.25f, 15, Hex(0x3A6AC8), Gold);
                // The second butterfly swaps the wing and spot colours of the first.
                Butterfly(c, 30, 132, 1.05f, -20, Gold, Hex(0x3A6AC8));
                break;
            case 2:
                PeonyPlant(c, 1);
                Ribbon(c, RibbonKind.Blue, 34, 22, 12);
                break;
            default:
                PeonyPlant(c, index - 3);
                break;
        }
    }

    private static void BushClover(SKCanvas c, int index, Random rng)
    {
        switch (index)
        {
            case 1:
                SkyBand(c, 136, FaceB, Hex(0xD8C080));
                CloverPlant(c, 1, rng);
                // The hooves come to about y 147, inside the ground band that starts at 136.
                Boar(c, 54, 128);
                break;
            case 2:
                CloverPlant(c, 0, rng);
                Ribbon(c, RibbonKind.PlainRed, 54, 66, 8);
                break;
            default:
                SkyBand(c, 140, FaceB, SkyRed);
                CloverPlant(c, index - 3, rng);
                break;
        }
    }

    private static void Susuki(SKCanvas c, int index, Random rng)
    {
        switch (index)
        {
            case 1:
                SkyBand(c, FaceT, 110, SkyRed);
                // The moon ends at y 88 and the crest of the hill is at 94, so it hangs clear of
                // the ridge, while the tallest blades reach 76 and cross it.
                LightDisc(c, 53, 58, 30, Hex(0xFBF4DC));
                SusukiPlant(c, 0, 104);
                break;
            case 2:
                SkyBand(c, FaceT, 110, SkyRed);
                // Unlike the ribbons, the geese go in before the plant, which keeps them behind
                // the grass.
                Geese(c, 30, 30, 1.25f);
                SusukiPlant(c, 1, 108);
                break;
            default:
                // The chaff cards differ in more than mirroring: index 3 has a red sky and a hill
                // at 96, any other a paper sky and a taller hill at 80.
                SkyBand(c, FaceT, 100, index == 3 ? SkyRed : Paper);
                SusukiPlant(c, index - 3, index == 3 ? 96 : 80);
                break;
        }
    }

    private static void Chrysanthemum(SKCanvas c, int index, Random rng)
    {
        switch (index)
        {
            case 1:
                ChrysanthemumPlant(c, 0);
                SakeCup(c, 54, 128);
                break;
            case 2:
                ChrysanthemumPlant(c, 1);
                Ribbon(c, RibbonKind.Blue, 50, 82, -8);
                break;
            default:
                SkyBand(c, 140, FaceB, SkyRed);
                ChrysanthemumPlant(c, index - 3);
                break;
        }
    }

    private static void Maple(SKCanvas c, int index, Random rng)
    {
        switch (index)
        {
            case 1:
                SkyBand(c, 130, FaceB, Hex(0xD8C080));
                MaplePlant(c, 0);
                Deer(c, 54, 124);
                break;
            case 2:
                MaplePlant(c, 1);
                Ribbon(c, RibbonKind.Blue, 52, 72, 10);
                break;
            default:
                SkyBand(c, 124, FaceB, SkyRed);
                MaplePlant(c, index - 3);
                break;
        }
    }

    private static void Willow(SKCanvas c, int index, Random rng)
    {
        switch (index)
        {
            case 1:
                SkyBand(c, FaceT, FaceB, Hex(0x5A5A6A));
                // The disc has to follow the full band, which would otherwise cover it, and
                // precede the twigs that hang across it.
                LightDisc(c, 30, 40, 16, Hex(0xC8503A));
                WillowPlant(c, 1);
                // rain
                for (int k = 0; k < 24; k++)
                {
                    // Scatters the drops without a random source. 37 shares no factor with 96, nor
                    // 53 with 150, so no x or y repeats within the 24 drops; k = 1 gives (43, 63)
                    // and k = 3 gives (21, 19).
                    float x = 6 + (k * 37) % 96, y = 10 + (k * 53) % 150;
                    Line(c, x, y, x - 2, y + 7, White.WithAlpha(110), 0.6f);
                }
                // Comes after the rain so that no streak crosses the man, his umbrella or the
                // stream.
                RainMan(c, 50, 96);
                break;
            case 2:
                SkyBand(c, FaceT, FaceB, Hex(0xC8402E));
                WillowPlant(c, 0);
                Swallow(c, 44, 116);
                break;
            // This month has four separate pictures, so the ribbon is at index 3 and not 2, and
            // index - 3 is not used as a variant.
            case 3:
                WillowPlant(c, 1);
                Ribbon(c, RibbonKind.PlainRed, 52, 70, -10);
                break;
            default:
                SkyBand(c, FaceT, FaceB, Vermilion);
                // Lightning lays its own dark sky over the top of the red ground, so the red stays
                // visible only below it. The willow follows and hangs in front of the bolt.
                Lightning(c);
                WillowPlant(c, 0);
                break;
        }
    }

    private static void Paulownia(SKCanvas c, int index, Random rng)
    {
        switch (index)
        {
            case 1:
                SkyBand(c, FaceT, 70, Hex(0xE8603A));
                LightDisc(c, 53, 30, 20, Vermilion);
                PaulowniaPlant(c, 0);
                // The tail tips reach y 138, so the bird is painted last to keep its plumes in
                // front of the flower stalks and leaves.
                Phoenix(c, 52, 60);
                break;
            case 2:
                // the coloured one of the three
                SkyBand(c, FaceT, FaceB, Hex(0xF2D64A));
                // Uses the same variant as index 3, so only the yellow ground sets the two cards
                // apart.
                PaulowniaPlant(c, 0);
                break;
            default:
                PaulowniaPlant(c, index - 3);
                break;
        }
    }
}
