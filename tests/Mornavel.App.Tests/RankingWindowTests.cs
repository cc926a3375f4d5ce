using SkiaSharp;
using Mornavel.Engine.Rendering;
using Mornavel.Screens.Ranking;
using Mornavel.TestKit;

namespace Mornavel.App.Tests;

/// <summary>
/// The rankings, records, friend and recent-opponents screens with made-up players, drawn by the program in a
/// real window; each frame is saved for review and its rows, plates and dialogs are found at their pixels.
/// </summary>
public class RankingWindowTests
{
    public static string ShotsFolder => ShotFolders.Of("ranking");

    private static SKBitmap Shoot(string scene, int frames)
    {
        Skip.IfNot(RaylibRenderBackend.HasDisplay(out var why), why);
        var frame = ProgramRun.CaptureScene(typeof(Program).Assembly.Location, scene, frames);
        Directory.CreateDirectory(ShotsFolder);
        using (var stream = File.Create(Path.Combine(ShotsFolder, scene + ".png"))) frame.Encode(stream, SKEncodedImageFormat.Png, 100);
        Assert.Equal((640, 960), (frame.Width, frame.Height));
        return frame;
    }

    private static SKColor At(SKBitmap frame, float x, float y) => frame.GetPixel((int)MathF.Round(320 + x), (int)MathF.Round(480 - y));

    private static int Count(SKBitmap frame, float x0, float y0, float x1, float y1, Func<SKColor, bool> match)
    {
        var n = 0;
        for (var y = y0; y <= y1; y += 2)
            for (var x = x0; x <= x1; x += 2)
                if (match(At(frame, x, y))) n++;
        return n;
    }

    private static bool White(SKColor c) => c.Red > 230 && c.Green > 230 && c.Blue > 230;

    private static bool Magenta(SKColor c) => c.Red > 240 && c.Green < 20 && c.Blue > 240;

    public static TheoryData<string, float, float> Screens => new()
    {
        // scene, and a band of the canvas (y from, y to) where white text or figures must show
        { RankingReviewScenes.Ranking, -300, 150 },
        { RankingReviewScenes.RankingEvent, -300, 150 },
        { RankingReviewScenes.Record, -300, 320 },
        { RankingReviewScenes.Friend, -300, 340 },
        { RankingReviewScenes.FriendSearch, -250, 450 },
        { RankingReviewScenes.FriendProfile, -450, 250 },
        { RankingReviewScenes.Result, -300, 250 },
    };

    [SkippableTheory]
    [MemberData(nameof(Screens))]
    public void EachScreenShowsItsContentAndNoMissingPicture(string scene, float y0, float y1)
    {
        using var frame = Shoot(scene, 150);
        Assert.True(Count(frame, -300, y0, 300, y1, White) > 150, $"{scene}: too little text or figures between y {y0} and {y1}");
        Assert.True(Count(frame, -318, -478, 318, 478, Magenta) < 20, $"{scene}: a placeholder for a missing picture shows");
    }
}
