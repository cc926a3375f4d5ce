/*
 * Paints a small set of basic widget pictures with SkiaSharp and gathers them in a new atlas on
 * each call of BuildAtlas. Flat squares come from Plain, the panel from Frame and both button
 * states from Button. The stretchable pictures are added with the slice borders declared here,
 * which must be kept in step with the sizes and corner radii in the painters.
 */
using SkiaSharp;
using Mornavel.Engine.Rendering;
using static Mornavel.Ui.Art.ArtPaint;

namespace Mornavel.Ui.Art;

/// <summary>
/// Basic widget pictures in the atlas "Basic":
/// "white" and "black" (8 × 8 plain pixels to tint; "white" is the one to use for coloured quads),
/// "dimmer" (8 × 8 black, for full-screen dimmers tinted by alpha),
/// "dialog_frame" (96 × 96, nine-slice borders 28 on every side: lacquer rim, gold line, paper panel),
/// "button_normal" and "button_pressed" (120 × 56, nine-slice borders 24 left/right and 20 top/bottom).
/// </summary>
public static class WidgetArt
{
    public const string AtlasName = "Basic";
    public const string White = "white";
    public const string Black = "black";
    public const string Dimmer = "dimmer";
    public const string DialogFrame = "dialog_frame";
    public const string ButtonNormal = "button_normal";
    public const string ButtonPressed = "button_pressed";

    /// <summary>
    /// The paper panel's curve ends 20 px in (inset 12 + radius 8), so rim, line and panel corners
    /// all fit in the 28 px; a middle of 40 × 40 is left to stretch.
    /// </summary>
    public static readonly SliceBorder DialogBorder = SliceBorder.All(28);
    public static readonly SliceBorder ButtonBorder = new(24, 20, 24, 20);

    public static SpriteAtlas BuildAtlas()
    {
        var atlas = new SpriteAtlas(AtlasName);
        atlas.Add(White, Plain(SKColors.White));
        atlas.Add(Black, Plain(SKColors.Black));
        atlas.Add(Dimmer, Plain(SKColors.Black));
        atlas.Add(DialogFrame, Frame(), DialogBorder);
        atlas.Add(ButtonNormal, Button(pressed: false), ButtonBorder);
        atlas.Add(ButtonPressed, Button(pressed: true), ButtonBorder);
        return atlas;
    }

    private static SKBitmap Plain(SKColor color) => SolidBitmap(8, 8, color);

    private static SKBitmap Frame()
    {
        var bmp = NewBitmap(96, 96);
        using var c = new SKCanvas(bmp);
        var outer = new SKRect(1, 1, 95, 95);
        // The shadow reaches 1 px lower than the frame drawn over it, so it shows mainly along the
        // bottom edge.
        using (var shadow = Fill(Hex(0x000000, 90))) c.DrawRoundRect(new SKRect(3, 4, 95, 96), 16, 16, shadow);
        // Gradient fills a plain rectangle, so the clip gives it its round corners. Save and
        // Restore keep that clip from limiting the drawing that follows.
        c.Save();
        using (var clip = new SKPath())
        {
            clip.AddRoundRect(outer, 16, 16);
            c.ClipPath(clip, SKClipOperation.Intersect, true);
        }
        Gradient(c, outer, Hex(0x3A1C16), Hex(0x22100C));
        c.Restore();
        using (var p = Stroke(Hex(0xD9A441), 2)) c.DrawRoundRect(new SKRect(6, 6, 90, 90), 12, 12, p);
        var panel = new SKRect(12, 12, 84, 84);
        using (var p = Fill(Hex(0xF3EAD3))) c.DrawRoundRect(panel, 8, 8, p);
        using (var p = Stroke(Hex(0xB8935A), 1)) c.DrawRoundRect(panel, 8, 8, p);
        return bmp;
    }

    private static SKBitmap Button(bool pressed)
    {
        var bmp = NewBitmap(120, 56);
        using var c = new SKCanvas(bmp);
        // As in UiKitArt.WideButton, pressing lowers the face by 3 px over a fixed shadow; here
        // the shadow below it goes from 5 px to 2 px.
        float dy = pressed ? 3 : 0;
        using (var shadow = Fill(Hex(0x000000, 110))) c.DrawRoundRect(new SKRect(2, 6, 118, 55), 16, 16, shadow);
        var face = new SKRect(2, 1 + dy, 118, 50 + dy);
        // The pressed colours are written out, not worked out from the normal ones, so a new face
        // colour needs both pairs changed.
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, face.Top), new SKPoint(0, face.Bottom),
                   pressed ? new[] { Hex(0xA8281E), Hex(0x7A1812) } : new[] { Hex(0xE8573E), Hex(0xB02A1E) }, null, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = shader, IsAntialias = true })
            c.DrawRoundRect(face, 16, 16, p);
        using (var p = Stroke(Hex(0xF0C060), 2)) c.DrawRoundRect(new SKRect(4, 3 + dy, 116, 48 + dy), 14, 14, p);
        // The light patch is drawn only for the raised state, where dy is 0, so its coordinates
        // leave dy out.
        if (!pressed)
            using (var p = Fill(Hex(0xFFFFFF, 50))) c.DrawRoundRect(new SKRect(10, 6, 110, 22), 8, 8, p);
        return bmp;
    }
}
