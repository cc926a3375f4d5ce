using SkiaSharp;
using Mornavel.Engine.Rendering;
using static Mornavel.Ui.Art.ArtPaint;

namespace Mornavel.Ui.Art;

/// <summary>
/// The "YakuDetail" atlas: the two status badges of the yaku detail view, 64 × 64 each:
/// "get_icon" (a green disc with a white tick: the card is the player's) and "dep_icon" (a red disc with a
/// white cross: the opponent holds the card).
/// </summary>
public static class YakuDetailArt
{
    public const string AtlasName = "YakuDetail";
    public const string GetIcon = "get_icon";
    public const string DepIcon = "dep_icon";
    public const int Size = 64;

    public static SpriteAtlas BuildAtlas()
    {
        var atlas = new SpriteAtlas(AtlasName);
        atlas.Add(GetIcon, Badge(0x2E9E4F, tick: true));
        atlas.Add(DepIcon, Badge(0xC0392B, tick: false));
        return atlas;
    }

    private static SKBitmap Badge(uint color, bool tick)
    {
        var bmp = NewBitmap(Size, Size);
        using var c = new SKCanvas(bmp);
        Circle(c, 32, 34, 28, Hex(0x000000, 90));
        Circle(c, 32, 32, 28, Hex(color));
        Ring(c, 32, 32, 28, Hex(0xFFFFFF), 3);
        if (tick)
        {
            using var path = Poly((18, 33), (28, 43), (46, 22));
            StrokePath(c, path, Hex(0xFFFFFF), 7);
        }
        else
        {
            Line(c, 21, 21, 43, 43, Hex(0xFFFFFF), 7);
            Line(c, 43, 21, 21, 43, Hex(0xFFFFFF), 7);
        }
        return bmp;
    }
}
