using SkiaSharp;
using Mornavel.Engine.Rendering;
using Mornavel.Screens.Lobby;
using Mornavel.TestKit;
using View = Mornavel.Screens.Lobby.LobbyReviewScenes.View;

namespace Mornavel.App.Tests;

/// <summary>
/// The lobby screens drawn in the window by the scene runner, each on a room service inside the program with other
/// players' rooms open: the last frame is saved and looked at where its parts must be. With MORNAVEL_SHOTS_DIR set,
/// the frames are also kept there.
/// </summary>
public class LobbyWindowTests
{
    private static SKBitmap RunScene(View view, int frames) =>
        ProgramRun.CaptureScene(typeof(Program).Assembly.Location, LobbyReviewScenes.SceneName(view), frames, keepAs: "lobby-" + view.ToString().ToLowerInvariant() + ".png");

    /// <summary>Pixels matching in a design-unit box (x0..x1, y0..y1, y up, origin at the centre).</summary>
    private static int Count(SKBitmap frame, float x0, float y0, float x1, float y1, Func<SKColor, bool> match)
    {
        var n = 0;
        for (var y = y0; y <= y1; y += 2)
            for (var x = x0; x <= x1; x += 2)
                if (match(frame.GetPixel((int)(320 + x), (int)(480 - y)))) n++;
        return n;
    }

    private static bool White(SKColor c) => c.Red > 230 && c.Green > 230 && c.Blue > 230;

    private static bool Yellow(SKColor c) => c.Red > 220 && c.Green > 220 && c.Blue < 80;

    /// <summary>The brown face of a room row.</summary>
    private static bool RowFace(SKColor c) => c.Red is > 70 and < 110 && c.Green is > 35 and < 65 && c.Blue is > 20 and < 50;

    [SkippableTheory]
    [InlineData(View.LOBBY, 240)]
    [InlineData(View.CAUTION, 200)]
    [InlineData(View.FRIEND_LOBBY, 420)]
    [InlineData(View.PASSWORD, 200)]
    [InlineData(View.FRIEND_PICKER, 600)]
    public void EachLobbyViewIsDrawnWithItsPartsWhereTheyBelong(View view, int frames)
    {
        Skip.IfNot(RaylibRenderBackend.HasDisplay(out var why), why);
        using var frame = RunScene(view, frames);
        Assert.Equal((640, 960), (frame.Width, frame.Height));
        // The top message box's letters under the header (not dimmed behind a dialog).
        if (view is View.LOBBY or View.FRIEND_LOBBY or View.PASSWORD)
        {
            Assert.True(Count(frame, -250, 200, 250, 300, White) > 100, "top message letters");
        }
        switch (view)
        {
            case View.LOBBY:
            case View.FRIEND_LOBBY:
                // Three rows from the top of the list: each row's face beside its owner's name, the name in white.
                foreach (var y in new[] { 80f, -60f, -200f })
                {
                    Assert.True(Count(frame, 80, y - 20, 100, y + 20, RowFace) > 10, $"row face at {y}");
                    Assert.True(Count(frame, -190, y + 20, -40, y + 55, White) > 15, $"owner name at {y}");
                }
                // The chosen tab (all rooms) is red; the others are dark.
                Assert.True(Count(frame, -280, 140, -180, 160, c => c.Red > 160 && c.Green < 80) > 20, "the chosen tab");
                break;
            case View.CAUTION:
                Assert.True(Count(frame, -200, 75, 200, 110, Yellow) > 40, "the caution's yellow title");
                Assert.True(Count(frame, -270, -60, 270, 60, White) > 200, "the caution's message");
                break;
            case View.PASSWORD:
                // The saved password in the field and the two button captions.
                Assert.True(Count(frame, -200, -70, 0, -30, White) > 40, "the password in its field");
                Assert.True(Count(frame, -190, -205, -110, -175, White) > 10, "the search caption");
                break;
            case View.FRIEND_PICKER:
                // Four friends' grey faces in the first row and the counter "4 / 4".
                foreach (var x in new[] { -220f, -110f, 0f, 110f })
                {
                    Assert.True(Count(frame, x - 15, 120, x + 15, 150, c => c.Red is > 140 and < 200 && Math.Abs(c.Red - c.Blue) < 12) > 10, $"friend icon at {x}");
                }
                Assert.True(Count(frame, 160, 240, 230, 270, White) > 15, "the counter");
                break;
        }
    }
}
