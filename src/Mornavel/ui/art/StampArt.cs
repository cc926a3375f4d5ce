/*
 * Paints the stamp sprites on 128-pixel squares and gathers them into a new atlas on each call of
 * BuildAtlas. The Stamps table drives most of them: Stamp draws a row either as a speech bubble
 * holding the word or as a face with the word below. The animals go through Animal, which runs a
 * painter passed to it. Both start from Badge, as do the toggle and the folder, and Badge hands
 * back an open canvas that its caller must dispose. No state is kept between calls.
 */
using SkiaSharp;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Text;
using Mornavel.MatchDialogs;
using static Mornavel.Ui.Art.ArtPaint;

namespace Mornavel.Ui.Art;

/// <summary>
/// The "Stamp" atlas: every stamp picture of the catalogue (<see cref="StampDataManager"/>), each a round
/// badge with a drawn face, animal or speech bubble and its word, plus the stamp bar's toggle (closed
/// "icon_audience_3", open "icon_audience_3_2"), its folder button "vo_folder_01" and the plate
/// "icon_audience_base" drawn behind stamps in lists.
/// </summary>
public static class StampArt
{
    public const string AtlasName = "Stamp";
    public const string ToggleClosed = "icon_audience_3";
    public const string ToggleOpen = "icon_audience_3_2";
    public const string ConfigButton = "vo_folder_01";
    public const string BasePlate = "icon_audience_base";
    /// <summary>
    /// Many coordinates below are plain numbers chosen for 128, while others derive from C, so a
    /// change here alone would pull the pictures apart.
    /// </summary>
    public const int Size = 128;

    /// <summary>
    /// Bubble picks the speech bubble layout in Stamp and does not reach Face; the other values
    /// choose the eyes, mouth and extras there.
    /// </summary>
    private enum Look { Smile, Grin, Wow, Proud, Angry, Smirk, Kiss, Heart, Fight, Laugh, Cry, Sad, Shock, Sweat, Dizzy, Wavy, Sorry, Bubble }

    /// <summary>The sendable stamps' pictures: sprite name, badge colour, look, word on the picture.</summary>
    private static readonly (string Name, uint Color, Look Look, string Word)[] Stamps =
    {
        ("icon_audience_5", 0xF2A93B, Look.Bubble, "やあ！"),
        ("icon_audience_4", 0xE8573E, Look.Bubble, "GET!"),
        ("vo_14_01", 0x5B9BD5, Look.Bubble, "ありがとう\nございました"),
        ("vo_20_01", 0xC0392B, Look.Bubble, "こいこい"),
        ("vo_21_01", 0x2E8B57, Look.Bubble, "あがり"),
        ("vo_16_01", 0x8E5BC8, Look.Bubble, "よろしく"),
        ("vo_17_01", 0xD35400, Look.Bubble, "いただき"),
        ("vo_15_01", 0x3FA7A0, Look.Bubble, "ありがと"),
        ("vo_18_01", 0x7F8C8D, Look.Sorry, "ごめんね"),
        ("vo_13_01", 0x4C8FD0, Look.Bubble, "バイバイ"),
        ("icon_audience_0", 0xF4C430, Look.Smile, "いいね"),
        ("icon_audience_2", 0x9ACD32, Look.Wow, "へえ"),
        ("vo_04_01", 0xDAA520, Look.Proud, "エッヘン"),
        ("vo_05_01", 0xE74C3C, Look.Angry, "プンプン"),
        ("vo_06_01", 0x6A5ACD, Look.Smirk, "ニヤリ"),
        ("vo_07_01", 0xFF69B4, Look.Kiss, "ちゅっ！"),
        ("vo_08_01", 0xE0457B, Look.Heart, "ドキドキ"),
        ("vo_09_01", 0xFF8C00, Look.Fight, "がんばれ"),
        ("vo_10_01", 0xFFB347, Look.Laugh, "あはは"),
        ("vo_01_01", 0x5DADE2, Look.Cry, "うえ～ん"),
        ("vo_02_01", 0x95A5A6, Look.Sad, "ショボン"),
        ("vo_03_01", 0x48C9B0, Look.Shock, "ゲゲッ！"),
        ("vo_11_01", 0xA569BD, Look.Sweat, "ヤバイ"),
        ("vo_12_01", 0x34495E, Look.Dizzy, "ミスった"),
        ("vo_19_01", 0x85C1E9, Look.Wavy, "あわわ…"),
    };

    /// <summary>Every sprite name of the atlas, in the order they are drawn.</summary>
    public static IEnumerable<string> AllNames() =>
        new[] { ToggleClosed, ToggleOpen, ConfigButton, BasePlate }
            .Concat(Stamps.Select(s => s.Name))
            .Concat(new[] { "icon_audience_1", "vo_bird_01", "vo_cat_01", "vo_dog_01", "vo_cow_01" });

    /// <summary>
    /// AllNames repeats these names in this order and spells out the five animal names a second
    /// time, so a sprite added, renamed or moved here must be changed there too. Table rows need no
    /// such care, since both methods read them from Stamps.
    /// </summary>
    public static SpriteAtlas BuildAtlas()
    {
        var atlas = new SpriteAtlas(AtlasName);
        atlas.Add(ToggleClosed, Toggle(open: false));
        atlas.Add(ToggleOpen, Toggle(open: true));
        atlas.Add(ConfigButton, Folder());
        atlas.Add(BasePlate, Plate());
        foreach (var (name, color, look, word) in Stamps) atlas.Add(name, Stamp(color, look, word));
        atlas.Add("icon_audience_1", Animal(0xF7DC6F, Chicken));
        atlas.Add("vo_bird_01", Animal(0x76D7C4, Bird));
        atlas.Add("vo_cat_01", Animal(0xF5CBA7, Cat));
        atlas.Add("vo_dog_01", Animal(0xD7BDE2, Dog));
        atlas.Add("vo_cow_01", Animal(0xA9DFBF, Cow));
        return atlas;
    }

    /// <summary>
    /// The centre of the square on both axes, 64; the animals are laid out left and right of it.
    /// </summary>
    private const float C = Size / 2f;
    private static readonly SKColor Ink = new(0x3A, 0x1C, 0x16);

    /// <summary>
    /// Returns the bitmap and, through the out parameter, the canvas still open on it, so that
    /// callers can draw on top. The caller must dispose that canvas. The shadow is the same disc
    /// moved down 3 pixels, so it shows only as a crescent below, and its lowest point, 64 + 3 + 60
    /// = 127, still fits in the square.
    /// </summary>
    private static SKBitmap Badge(uint rgb, out SKCanvas canvas)
    {
        var bmp = NewBitmap(Size, Size);
        canvas = new SKCanvas(bmp);
        Circle(canvas, C, C + 3, 60, Hex(0x000000, 90));
        Circle(canvas, C, C, 60, Hex(rgb));
        Ring(canvas, C, C, 57, SKColors.White, 4);
        return bmp;
    }

    /// <summary>
    /// Draws the word centred on the badge, with y as the middle of the whole block of lines rather
    /// than of the first one.
    /// </summary>
    private static void Word(SKCanvas c, string word, float y, float size)
    {
        var lines = word.Split('\n');
        // Lines are 1.1 sizes apart, so the first moves up by half of that for each further line.
        // With y 100 and size 22, one line stays at 100 and two lines go to 87.9 and 112.1.
        float top = y - (lines.Length - 1) * size * 0.55f;
        for (int i = 0; i < lines.Length; i++)
        {
            using var font = new SKFont(EngineFonts.Default, size);
            float w = font.MeasureText(lines[i]);
            // Text width grows in step with font size, so one division makes a long line fit 112
            // pixels: 140 wide at size 22 becomes size 17.6. Each line is fitted by itself, so two
            // lines of one word may differ in size.
            float s = w > 112 ? size * 112 / w : size;
            UiKitArt.OutlinedText(c, lines[i], C, top + i * size * 1.1f, s, SKColors.White, Ink, 5);
        }
    }

    private static SKBitmap Stamp(uint rgb, Look look, string word)
    {
        var bmp = Badge(rgb, out var c);
        // Disposes the canvas that Badge opened, before the finished bitmap is returned.
        using (c)
        {
            if (look == Look.Bubble)
            {
                using (var p = Fill(SKColors.White)) c.DrawRoundRect(new SKRect(12, 26, 116, 90), 24, 24, p);
                // The tail's upper points lie at y 86 and 88, inside the bubble that ends at 90,
                // so the two white shapes merge without a seam.
                FillPath(c, Poly((40, 86), (58, 88), (34, 108)), SKColors.White);
                var lines = word.Split('\n');
                // Two lines get the smaller size so that both fit into the bubble's height of 64
                // pixels.
                float size = lines.Length > 1 ? 20 : 26;
                for (int i = 0; i < lines.Length; i++)
                {
                    using var font = new SKFont(EngineFonts.Default, size);
                    float w = font.MeasureText(lines[i]);
                    // The bubble is 104 pixels wide, so a limit of 96 keeps at least 4 pixels free
                    // on both sides.
                    float s = w > 96 ? size * 96 / w : size;
                    // Centres the lines on y 58, the middle of the bubble. One line sits at 58;
                    // two lines at size 20 are 23 apart, at 46.5 and 69.5. The text takes the
                    // badge's colour.
                    Text(c, lines[i], C, 58 + (i - (lines.Length - 1) / 2f) * size * 1.15f, s, Hex(rgb));
                }
            }
            else
            {
                // The face spans y 18 to 82, which leaves the lower part of the badge for the word
                // centred at 100.
                Face(c, look, C, 50, 32);
                Word(c, word, 100, 22);
            }
        }
        return bmp;
    }

    /// <summary>A round yellow face with the look's eyes and mouth.</summary>
    private static void Face(SKCanvas c, Look look, float x, float y, float r)
    {
        // Kept in a variable because the Sorry look paints two more shapes beside the face in the
        // same colour.
        var skin = look switch
        {
            Look.Angry => Hex(0xFF7F6E),
            Look.Shock => Hex(0xB3E5FC),
            _ => Hex(0xFFE082),
        };
        Circle(c, x, y, r, skin);
        Ring(c, x, y, r, Ink, 3);
        // Eye offset, eye height and mouth height scale with r; at r 32 and y 50 they are about
        // 12.2, 44.2 and 62.2. The sizes of the features below are mostly fixed pixels, so another
        // radius would move them without resizing them to match.
        float ex = r * 0.38f, ey = y - r * 0.18f, my = y + r * 0.38f;
        void Dot(float dx) => Circle(c, x + dx, ey, 4, Ink);
        // Draws a curve 2w wide whose ends lie at cy. The control point is h away, but a quadratic
        // curve reaches only halfway to it, so h 10 bends by 5 pixels. With up true the middle
        // rises, which gives a frown as a mouth and a happy closed eye as an eye.
        void Arc(float cx, float cy, float w, float h, bool up, float width = 3)
        {
            using var path = new SKPath();
            path.MoveTo(cx - w, cy);
            path.QuadTo(cx, cy + (up ? -h : h), cx + w, cy);
            StrokePath(c, path, Ink, width);
        }
        switch (look)
        {
            case Look.Smile:
                Dot(-ex); Dot(ex); Arc(x, my - 4, 12, 10, up: false);
                break;
            case Look.Wow:
                Circle(c, x - ex, ey, 5, Ink); Circle(c, x + ex, ey, 5, Ink); Ring(c, x, my, 6, Ink, 3);
                break;
            case Look.Proud:
                Arc(x - ex, ey, 6, 5, up: true); Arc(x + ex, ey, 6, 5, up: true); Arc(x, my - 4, 10, 7, up: false);
                // A bar just above the head, 2 pixels clear of its top.
                Line(c, x - 18, y - r - 2, x + 18, y - r - 2, Hex(0xF0C060), 4);
                break;
            case Look.Angry:
                // The brows drop 5 pixels from the outer end to the inner one, which gives the
                // frown.
                Line(c, x - ex - 7, ey - 9, x - ex + 5, ey - 4, Ink, 3); Line(c, x + ex + 7, ey - 9, x + ex - 5, ey - 4, Ink, 3);
                Dot(-ex); Dot(ex); Arc(x, my, 10, 6, up: true);
                break;
            case Look.Smirk:
                Line(c, x - ex - 5, ey, x - ex + 5, ey, Ink, 3); Line(c, x + ex - 5, ey, x + ex + 5, ey, Ink, 3);
                Line(c, x - 8, my, x + 10, my - 5, Ink, 3);
                break;
            case Look.Kiss:
                Arc(x - ex, ey, 6, 4, up: false); Dot(ex);
                Circle(c, x, my, 5, Hex(0xE91E63));
                Heart(c, x + r * 0.9f, y - r * 0.7f, 9, Hex(0xE91E63));
                break;
            case Look.Heart:
                Dot(-ex); Dot(ex); Arc(x, my - 2, 8, 6, up: false);
                Circle(c, x - r * 0.6f, my - 6, 5, Hex(0xF48FB1)); Circle(c, x + r * 0.6f, my - 6, 5, Hex(0xF48FB1));
                // Placed above the head but long enough to overlap it: at size 12 the tip reaches
                // 15.6 pixels below the heart's centre, while the head starts only 4 below it.
                Heart(c, x, y - r - 4, 12, Hex(0xE91E63));
                break;
            case Look.Fight:
                Line(c, x - ex - 6, ey - 7, x - ex + 5, ey - 3, Ink, 3); Line(c, x + ex + 6, ey - 7, x + ex - 5, ey - 3, Ink, 3);
                Dot(-ex); Dot(ex); Line(c, x - 8, my, x + 8, my, Ink, 3);
                // The headband is a plain rectangle as wide as the whole head, so its ends stick
                // out past the round outline: 24 pixels above the centre the head reaches only
                // about 21 to either side. It is drawn after the face so that it lies on top.
                using (var p = Fill(SKColors.White)) c.DrawRect(new SKRect(x - r, y - r * 0.75f, x + r, y - r * 0.55f), p);
                // The factor 0.65 is the middle of the band's 0.75 and 0.55.
                Circle(c, x, y - r * 0.65f, 4, Hex(0xC0392B));
                break;
            case Look.Laugh:
                Arc(x - ex, ey, 6, 5, up: true); Arc(x + ex, ey, 6, 5, up: true);
                using (var path = new SKPath())
                {
                    path.MoveTo(x - 13, my - 6);
                    path.QuadTo(x, my + 16, x + 13, my - 6);
                    // Closing the path gives the open mouth its straight upper edge; the curve
                    // below it is 11 pixels deep, half of the 22 to its control point.
                    path.Close();
                    FillPath(c, path, Hex(0xC0392B));
                }
                break;
            case Look.Cry:
                Arc(x - ex, ey, 6, 4, up: false); Arc(x + ex, ey, 6, 4, up: false); Arc(x, my + 2, 9, 7, up: true);
                Oval(c, x - ex, ey + 12, 3, 7, Hex(0x2196F3)); Oval(c, x + ex, ey + 12, 3, 7, Hex(0x2196F3));
                break;
            case Look.Sad:
                Line(c, x - ex - 5, ey - 2, x - ex + 5, ey + 2, Ink, 3); Line(c, x + ex + 5, ey - 2, x + ex - 5, ey + 2, Ink, 3);
                Arc(x, my + 2, 7, 4, up: true);
                break;
            case Look.Shock:
                Ring(c, x - ex, ey, 6, Ink, 2); Ring(c, x + ex, ey, 6, Ink, 2);
                Oval(c, x, my + 2, 7, 9, Ink);
                // Three upright lines on the forehead, 8 pixels apart, starting 4 pixels below the
                // top of the head.
                for (int i = -1; i <= 1; i++) Line(c, x + i * 8, y - r + 4, x + i * 8, y - r + 14, Ink, 2);
                break;
            case Look.Sweat:
                Dot(-ex); Dot(ex); Line(c, x - 9, my, x + 9, my, Ink, 3);
                Oval(c, x + r * 0.8f, y - r * 0.4f, 5, 8, Hex(0x4FC3F7));
                break;
            case Look.Dizzy:
                // Both eyes are crosses, drawn once left and once right of the centre.
                foreach (var dx in new[] { -ex, ex })
                {
                    Line(c, x + dx - 5, ey - 5, x + dx + 5, ey + 5, Ink, 3);
                    Line(c, x + dx + 5, ey - 5, x + dx - 5, ey + 5, Ink, 3);
                }
                Arc(x, my + 2, 8, 5, up: true);
                break;
            case Look.Wavy:
                Ring(c, x - ex, ey, 5, Ink, 2); Ring(c, x + ex, ey, 5, Ink, 2);
                using (var path = new SKPath())
                {
                    path.MoveTo(x - 12, my);
                    // Four joined curves, each 6 pixels wide and starting where the last one
                    // ended, lead from x - 12 to x + 12. Even steps bend up and odd ones down, by
                    // 3 pixels each.
                    for (int i = 0; i < 4; i++) path.QuadTo(x - 9 + i * 6, my + (i % 2 == 0 ? -6 : 6), x - 6 + i * 6, my);
                    StrokePath(c, path, Ink, 3);
                }
                break;
            case Look.Sorry:
                Arc(x - ex, ey, 6, 4, up: false); Arc(x + ex, ey, 6, 4, up: false); Arc(x, my, 7, 5, up: false);
                // These lie just outside the face's outline, left and right, and are drawn last so
                // that they cover part of it.
                Oval(c, x - r - 2, y + r * 0.4f, 8, 6, skin); Oval(c, x + r + 2, y + r * 0.4f, 8, 6, skin);
                break;
            default:
                // A look without a case of its own gets dot eyes and a mild smile rather than an
                // empty face.
                Dot(-ex); Dot(ex); Arc(x, my - 4, 10, 8, up: false);
                break;
        }
    }

    /// <summary>
    /// Builds the heart from two circles and a triangle below them. The circles overlap slightly at
    /// the middle, since their radius of 0.55 s exceeds their offset of 0.5 s. The triangle's upper
    /// corners, at 1.02 s, fall almost exactly on the circles' outer edge at that height, so the
    /// outline has no step.
    /// </summary>
    private static void Heart(SKCanvas c, float x, float y, float s, SKColor color)
    {
        Circle(c, x - s * 0.5f, y, s * 0.55f, color);
        Circle(c, x + s * 0.5f, y, s * 0.55f, color);
        FillPath(c, Poly((x - s * 1.02f, y + s * 0.15f), (x + s * 1.02f, y + s * 0.15f), (x, y + s * 1.3f)), color);
    }

    /// <summary>
    /// Disposes the canvas as soon as the painter returns, so a painter must do all its drawing
    /// within the call and not keep the canvas.
    /// </summary>
    private static SKBitmap Animal(uint rgb, Action<SKCanvas> draw)
    {
        var bmp = Badge(rgb, out var c);
        using (c) draw(c);
        return bmp;
    }

    /// <summary>
    /// Places two eyes evenly about the centre, which suits faces seen from the front; Bird, in
    /// profile, draws its single eye itself.
    /// </summary>
    private static void Eyes(SKCanvas c, float y, float gap)
    {
        Circle(c, C - gap, y, 4.5f, Ink);
        Circle(c, C + gap, y, 4.5f, Ink);
    }

    private static void Chicken(SKCanvas c)
    {
        // comb, white head, beak and wattle
        Circle(c, C - 10, 30, 9, Hex(0xE53935)); Circle(c, C, 26, 10, Hex(0xE53935)); Circle(c, C + 10, 30, 9, Hex(0xE53935));
        // Drawn after the comb, so that the head covers the comb's lower part.
        Oval(c, C, 66, 34, 36, SKColors.White);
        Eyes(c, 58, 14);
        FillPath(c, Poly((C - 9, 68), (C + 9, 68), (C, 82)), Hex(0xFFA000));
        Oval(c, C, 88, 5, 7, Hex(0xE53935));
    }

    private static void Bird(SKCanvas c)
    {
        // a small blue bird in profile with a wing and a beak
        Oval(c, C - 4, 70, 36, 30, Hex(0x1E88E5));
        Oval(c, C - 14, 76, 18, 12, Hex(0x1565C0));
        Circle(c, C + 14, 44, 20, Hex(0x1E88E5));
        Oval(c, C + 12, 84, 20, 12, Hex(0xBBDEFB));
        Circle(c, C + 20, 40, 4.5f, Ink);
        // The beak starts at x 96, inside the head that ends at 98, so no gap shows between them.
        FillPath(c, Poly((C + 32, 40), (C + 48, 46), (C + 32, 52)), Hex(0xFFA000));
        FillPath(c, Poly((C - 38, 64), (C - 54, 56), (C - 50, 74)), Hex(0x1565C0));
    }

    private static void Cat(SKCanvas c)
    {
        var fur = Hex(0xFB8C00);
        // The ears come before the head, which then hides their lower edges.
        FillPath(c, Poly((C - 36, 56), (C - 30, 18), (C - 8, 38)), fur);
        FillPath(c, Poly((C + 36, 56), (C + 30, 18), (C + 8, 38)), fur);
        Oval(c, C, 68, 38, 32, fur);
        Eyes(c, 62, 14);
        FillPath(c, Poly((C - 4, 72), (C + 4, 72), (C, 77)), Hex(0xF06292));
        // Takes only the values -1 and 1, so the whiskers are mirrored about the centre.
        for (int s = -1; s <= 1; s += 2)
        {
            Line(c, C + s * 12, 78, C + s * 34, 74, Ink, 2);
            Line(c, C + s * 12, 82, C + s * 34, 84, Ink, 2);
        }
    }

    private static void Dog(SKCanvas c)
    {
        var fur = Hex(0xA1887F);
        Oval(c, C - 34, 58, 12, 24, Hex(0x5D4037));
        Oval(c, C + 34, 58, 12, 24, Hex(0x5D4037));
        Oval(c, C, 64, 32, 34, fur);
        // From here on the order matters: the muzzle lies over the head, and the nose and tongue
        // over the muzzle.
        Oval(c, C, 80, 18, 14, Hex(0xD7CCC8));
        Eyes(c, 56, 12);
        Oval(c, C, 74, 7, 5, Ink);
        Oval(c, C, 92, 6, 5, Hex(0xF06292));
    }

    private static void Cow(SKCanvas c)
    {
        FillPath(c, Poly((C - 30, 40), (C - 42, 22), (C - 22, 34)), Hex(0xFFF8E1));
        FillPath(c, Poly((C + 30, 40), (C + 42, 22), (C + 22, 34)), Hex(0xFFF8E1));
        Oval(c, C, 62, 34, 32, SKColors.White);
        // The patches differ in size and place on purpose of layout: one sits high on the left,
        // one low on the right, under the muzzle drawn next.
        Oval(c, C - 16, 50, 12, 9, Ink);
        Oval(c, C + 20, 72, 8, 6, Ink);
        Oval(c, C, 84, 24, 14, Hex(0xF8BBD0));
        Circle(c, C - 8, 84, 3, Ink); Circle(c, C + 8, 84, 3, Ink);
        Eyes(c, 60, 14);
    }

    /// <summary>The bar toggle: a speech bubble on a green (open) or grey (closed) badge.</summary>
    private static SKBitmap Toggle(bool open)
    {
        var bmp = Badge(open ? 0x43A047u : 0x757575u, out var c);
        using (c)
        {
            using (var p = Fill(SKColors.White)) c.DrawRoundRect(new SKRect(26, 34, 102, 84), 18, 18, p);
            FillPath(c, Poly((42, 80), (58, 82), (38, 100)), SKColors.White);
            // Repeats the badge's two colours, so the dots look like holes in the white bubble;
            // change both places together.
            var dots = open ? Hex(0x43A047) : Hex(0x757575);
            // The dots sit at x 46, 64 and 82, on the bubble's middle line at y 59.
            for (int i = -1; i <= 1; i++) Circle(c, C + i * 18, 59, 6, dots);
            // Marks the open state a second time besides the colour, with a gold ring inside the
            // badge's white one.
            if (open) Ring(c, C, C, 50, Hex(0xF0C060), 3);
        }
        return bmp;
    }

    /// <summary>The bar's button to the selection dialog: a folder of stamps.</summary>
    private static SKBitmap Folder()
    {
        var bmp = Badge(0xD9A441, out var c);
        using (c)
        {
            using (var p = Fill(Hex(0xFFE0A3))) c.DrawRoundRect(new SKRect(24, 36, 60, 52), 5, 5, p);
            // Covers the tab from y 44 down, so only its upper 8 pixels show above the folder.
            using (var p = Fill(Hex(0xFFF3D6))) c.DrawRoundRect(new SKRect(24, 44, 104, 94), 8, 8, p);
            Circle(c, 48, 69, 10, Hex(0xF4C430));
            Circle(c, 80, 69, 10, Hex(0xE0457B));
            Ring(c, 48, 69, 10, Ink, 2);
            Ring(c, 80, 69, 10, Ink, 2);
        }
        return bmp;
    }

    /// <summary>The round plate behind a stamp in lists.</summary>
    private static SKBitmap Plate()
    {
        // Does not use Badge, since the plate is larger: its radius of 62 leaves a 2-pixel rim
        // around a stamp's disc of 60 when both are drawn at the same size and place.
        var bmp = NewBitmap(Size, Size);
        using var c = new SKCanvas(bmp);
        Circle(c, C, C + 3, 62, Hex(0x000000, 80));
        Circle(c, C, C, 62, Hex(0xFFF8E7));
        Ring(c, C, C, 59, Hex(0xD9A441), 4);
        Ring(c, C, C, 52, Hex(0xE8D5B0), 2);
        return bmp;
    }
}
