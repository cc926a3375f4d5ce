using SkiaSharp;
using Mornavel.Engine.Rendering;
using Mornavel.MatchDialogs;
using Mornavel.TestKit;
using View = Mornavel.MatchDialogs.MatchDialogsScene.View;

namespace Mornavel.App.Tests;

/// <summary>
/// The in-match dialogs drawn in the window by the scene runner: each review scene is run, its last frame saved
/// and looked at where its parts must be. With MORNAVEL_SHOTS_DIR set, the frames are also kept there.
/// </summary>
public class MatchDialogsWindowTests
{
    private static SKBitmap RunScene(View view, int frames) =>
        ProgramRun.CaptureScene(typeof(Program).Assembly.Location, MatchDialogsScene.SceneName(view), frames, keepAs: view.ToString().ToLowerInvariant() + ".png");

    /// <summary>White pixels (letters) in a design-unit box (x0..x1, y0..y1, y up, origin at the centre).</summary>
    private static int WhitePixels(SKBitmap frame, float x0, float y0, float x1, float y1)
    {
        var n = 0;
        for (var y = y0; y <= y1; y += 2)
            for (var x = x0; x <= x1; x += 2)
            {
                var c = frame.GetPixel((int)(320 + x), (int)(480 - y));
                if (c.Red > 230 && c.Green > 230 && c.Blue > 230) n++;
            }
        return n;
    }

    private static SKColor At(SKBitmap frame, float x, float y) => frame.GetPixel((int)(320 + x), (int)(480 - y));

    [SkippableTheory]
    [InlineData(View.ROUND_RESULT, 150)]
    [InlineData(View.TOTAL_RESULT, 420)]
    [InlineData(View.MENU, 40)]
    [InlineData(View.CONFIRM, 60)]
    [InlineData(View.STAMP, 40)]
    [InlineData(View.RECORD, 90)]
    public void EachDialogIsDrawnWithItsTextsWhereTheyBelong(View view, int frames)
    {
        Skip.IfNot(RaylibRenderBackend.HasDisplay(out var why), why);
        using var frame = RunScene(view, frames);
        Assert.Equal((640, 960), (frame.Width, frame.Height));
        switch (view)
        {
            case View.ROUND_RESULT:
                // Three yaku names left of their cards, the three worths, and the total line under them.
                foreach (var y in new[] { 135f, 50f, -35f })
                {
                    Assert.True(WhitePixels(frame, -300, y - 15, -200, y + 15) > 20, $"yaku name at {y}");
                    Assert.True(WhitePixels(frame, 230, y - 15, 310, y + 15) > 20, $"worth at {y}");
                    var card = At(frame, -160, y);
                    Assert.True(card.Red + card.Green + card.Blue > 150, $"first card at {y}: {card}");
                }
                Assert.True(WhitePixels(frame, 100, -245, 284, -215) > 40, "total line");
                break;
            case View.TOTAL_RESULT:
                // Both totals and the win picture on the score board, the last rows of the list above it.
                Assert.True(WhitePixels(frame, -210, -215, -130, -185) > 20, "left total");
                var gold = 0;
                for (var y = -320f; y <= -240f; y += 2)
                    for (var x = -80f; x <= 80f; x += 2)
                    {
                        var c = At(frame, x, y);
                        if (c.Red > 200 && c.Green > 150 && c.Blue < 120) gold++;
                    }
                Assert.True(gold > 100, $"win picture: {gold} gold pixels");
                Assert.True(WhitePixels(frame, -150, 50, 150, 330) > 60, "round rows");
                break;
            case View.MENU:
                Assert.True(WhitePixels(frame, -60, 330, 60, 360) > 20, "title");
                Assert.True(WhitePixels(frame, -260, 190, -100, 240) > 40, "first row title");
                break;
            case View.CONFIRM:
                Assert.True(WhitePixels(frame, -200, 40, 200, 100) > 40, "message");
                var table = At(frame, 0, 400);
                Assert.True(table.Green > table.Red, $"table above the dialog: {table}");
                break;
            case View.STAMP:
                Assert.True(WhitePixels(frame, -280, 290, 280, 315) > 60, "message");
                // The first stamp picture in the top left cell.
                var first = At(frame, -188, 210);
                Assert.True(first.Red + first.Green + first.Blue > 200, $"first stamp: {first}");
                break;
            case View.RECORD:
                Assert.True(WhitePixels(frame, -100, -340, 100, -320) + WhitePixels(frame, -280, -365, 280, -335) > 40, "NG note or buttons");
                break;
        }
    }
}
