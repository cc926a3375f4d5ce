using SkiaSharp;
using Mornavel.Engine.Rendering;
using Mornavel.Settings;
using Mornavel.TestKit;

namespace Mornavel.App.Tests;

/// <summary>
/// The options screen, the rule editor, the life shop with the simulated store's purchase dialog and the
/// simulated adverts, each drawn by the program in a real window and found at their pixels in the saved frame.
/// </summary>
public class SettingsWindowTests
{
    private static SKBitmap Shoot(string scene, int frames)
    {
        Skip.IfNot(RaylibRenderBackend.HasDisplay(out var why), why);
        var frame = ProgramRun.CaptureScene(typeof(Program).Assembly.Location, scene, frames);
        Assert.Equal((640, 960), (frame.Width, frame.Height));
        return frame;
    }

    /// <summary>The pixel at a design point (origin at the centre, y up).</summary>
    private static SKColor At(SKBitmap frame, float x, float y) => frame.GetPixel((int)MathF.Round(320 + x), (int)MathF.Round(480 - y));

    private static int Count(SKBitmap frame, float x0, float y0, float x1, float y1, Func<SKColor, bool> match)
    {
        var n = 0;
        for (var y = y0; y <= y1; y += 2)
            for (var x = x0; x <= x1; x += 2)
                if (match(At(frame, x, y))) n++;
        return n;
    }

    private static bool Plate(SKColor c) => c.Red is > 55 and < 95 && c.Green is > 25 and < 55 && c.Blue is > 10 and < 40;

    private static bool White(SKColor c) => c.Red > 235 && c.Green > 235 && c.Blue > 235;

    private static bool Red(SKColor c) => c.Red > 150 && c.Red > c.Green + 60;

    [SkippableFact]
    public void TheOptionsScreenShowsItsHeaderRowsAndBackButton()
    {
        using var frame = Shoot(OptionController.SCENE_NAME, 60);
        // Rows: dark plates with a white title on the left and a red button on the right, one row every 100 units.
        foreach (var y in new[] { 200f, 100f, 0f })
        {
            Assert.True(Count(frame, -300, y - 30, -250, y + 30, Plate) > 20, $"no row background at {y}");
            Assert.True(Count(frame, -200, y - 20, -60, y + 20, White) > 20, $"no white title in the row at {y}");
            Assert.True(Count(frame, 100, y - 20, 200, y + 20, Red) > 20, $"no button in the row at {y}");
        }
        // The caption of the header and the back button below the list.
        Assert.True(Count(frame, -150, 400, 150, 460, White) > 40, "no header caption");
        Assert.True(Count(frame, -80, -400, 80, -340, Red) > 40, "no back button");
    }

    [SkippableFact]
    public void TheRuleEditorShowsItsPageNameRowsAndButtonsOverTheDimmedScreen()
    {
        using var frame = Shoot(SettingsWindowScenes.RULE_EDITOR, 90);
        // Nine rule rows (no server switches) between the name plate and the buttons.
        for (var k = 0; k < 9; k++)
        {
            var y = -50 + 270 - 65 * k - 20;
            Assert.True(Count(frame, -280, y - 15, -200, y + 15, c => c.Blue > 180 && c.Red < 120) > 5, $"no help mark in row {k}");
        }
        Assert.True(Count(frame, -200, -450, -60, -410, Red) > 30, "no reset button");
        Assert.True(Count(frame, 60, -450, 200, -410, Red) > 30, "no back button");
        Assert.True(Count(frame, -120, 320, 120, 360, White) > 20, "no set name");
    }

    [SkippableFact]
    public void TheShopShowsThePurchaseDialogOfTheSimulatedStore()
    {
        using var frame = Shoot(SettingsWindowScenes.SHOP_PURCHASE, 40);
        // The yellow title line "模擬購入（課金は発生しません）" and three red buttons in a row.
        Assert.True(Count(frame, -250, 150, 250, 190, c => c.Red > 220 && c.Green > 180 && c.Blue < 120) > 30, "no simulated purchase title");
        foreach (var x in new[] { -180f, 0f, 180f }) Assert.True(Count(frame, x - 40, -165, x + 40, -135, Red) > 20, $"no button at {x}");
    }

    [SkippableFact]
    public void TheSimulatedBannerSitsAtTheTopWithItsLabel()
    {
        Skip.IfNot(RaylibRenderBackend.HasDisplay(out var why), why);
        // The whole canvas: the banner lies in the band above the design area.
        using var frame = ProgramRun.CaptureScene(typeof(Program).Assembly.Location, SettingsWindowScenes.AD_BANNER, 20, designArea: false);
        SKColor Top(float x, float down) => frame.GetPixel((int)MathF.Round(frame.Width / 2f + x), (int)MathF.Round(down));
        var strip = Top(-300, 40);
        Assert.True(strip.Blue > 120 && strip.Red < 90, $"banner strip is {strip}");
        var label = 0;
        for (var down = 10f; down <= 80f; down += 2)
            for (var x = -200f; x <= 200f; x += 2)
                if (White(Top(x, down))) label++;
        Assert.True(label > 40, "no banner label");
        var below = Top(-300, 180);
        Assert.False(below.Blue > 120 && below.Red < 90, "the banner is taller than its strip");
    }

    [SkippableFact]
    public void TheSimulatedInterstitialCoversTheScreenWithItsCloseButton()
    {
        using var frame = Shoot(SettingsWindowScenes.AD_INTERSTITIAL, 20);
        foreach (var (x, y) in new[] { (-300f, 450f), (300f, -450f), (0f, -100f) })
        {
            var c = At(frame, x, y);
            Assert.True(c.Red < 40 && c.Green < 40 && c.Blue < 50, $"the interstitial does not cover {x},{y}: {c}");
        }
        Assert.True(Count(frame, -80, -320, 80, -280, Red) > 30, "no close button");
        Assert.True(Count(frame, -250, 100, 250, 220, White) > 60, "no simulated advert label");
    }
}
