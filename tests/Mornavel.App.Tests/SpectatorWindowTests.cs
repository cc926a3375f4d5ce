/*
 * Runs the scripted table in a hidden window on a manual clock and judges the spectator banners by
 * the pixels of captured frames. One test goes through three states in order: no banner, top
 * banner, then bottom banner after two panels turn into spectators. Advance moves the clock and
 * the engine together, Shot captures and saves a frame, and Share and CountIn measure it with the
 * colour tests. Engine state, log hooks and the preference store are static, so the test resets
 * them before and after.
 */
using SkiaSharp;
using Mornavel.Engine.Core;
using Mornavel.Engine.Host;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Storage;
using Mornavel.Table;
using Mornavel.TestKit;
using Mornavel.Ui;

namespace Mornavel.App.Tests;

/// <summary>
/// The spectator banners over the scripted table in a real window (Xvfb in CI): the players' view with the top
/// banner behind the row of spectator icons, then a spectator's view with the bottom banner, its queue text and
/// its leave button; each frame is read back and saved under the shots folder.
/// </summary>
public class SpectatorWindowTests
{
    private static string ShotsFolder => ShotFolders.Of("spectator");

    /// <summary>
    /// The three channels sum to at most 765, so this admits averages below 30; alpha is ignored.
    /// </summary>
    private static bool Dark(SKColor p) => p.Red + p.Green + p.Blue < 90;

    /// <summary>
    /// The gap between red and blue keeps greys and whites out: (200, 180, 145) fails, (200, 150,
    /// 100) passes.
    /// </summary>
    private static bool Golden(SKColor p) => p.Red > 150 && p.Green > 100 && p.Blue < 150 && p.Red > p.Blue + 60;

    private static bool White(SKColor p) => p.Red > 200 && p.Green > 200 && p.Blue > 200;

    /// <summary>The share of the sampled pixels of one window row that pass the test.</summary>
    private static double Share(SKBitmap frame, int y, int x0, int x1, Func<SKColor, bool> test)
    {
        // Every fourth column is sampled and x1 is excluded: 300 to 640 gives 85 samples, so a
        // share above 0.6 needs 52 hits. An empty range gives NaN, which fails every comparison.
        var n = 0;
        var hit = 0;
        for (var x = x0; x < x1; x += 4)
        {
            n++;
            if (test(frame.GetPixel(x, y))) hit++;
        }
        return hit / (double)n;
    }

    private static int CountIn(SKBitmap frame, int x0, int y0, int x1, int y1, Func<SKColor, bool> test)
    {
        // Counts each pixel, so a threshold only means something against its box: 120 x 26 is 3120
        // pixels.
        var hit = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (test(frame.GetPixel(x, y))) hit++;
            }
        }
        return hit;
    }

    [SkippableFact]
    public void TheTopBannerFramesTheSpectatorRowAndTheBottomBannerShowsTheQueuePlace()
    {
        Skip.IfNot(RaylibRenderBackend.HasDisplay(out var why), why);
        EngineState.Reset();
        Prefs.Store = new MemoryKeyValueStore();
        var errors = new List<string>();
        // Errors are gathered here and asserted after the cleanup, so logging one does not stop
        // the run.
        EngineLog.MessageReceived += (m, _, t) => { if (t is LogType.Error or LogType.Exception) errors.Add(m); };
        Directory.CreateDirectory(ShotsFolder);
        try
        {
            UiSetup.Install();
            GameServices.Wire();
            // The pixel positions below are raw window coordinates, y down from the top, and hold
            // only at this size.
            using var window = WindowHost.Open(new RaylibWindowOptions { Width = 640, Height = 960, Hidden = true });
            var clock = new ManualClock();
            EngineTime.Clock = clock;
            GameScenes.RegisterAll();
            Scenes.Load(TableShowcaseScene.SceneName);
            void Advance(double seconds)
            {
                // Runs whole frames of simulated time, rounding up; 0.4 seconds is about 24
                // frames, however long they take to draw.
                for (var t = 0.0; t < seconds; t += 1.0 / 60)
                {
                    clock.Advance(1.0 / 60);
                    EngineLoop.RunFrame(1f / 60);
                }
            }
            SKBitmap Shot(string name)
            {
                var frame = window.Backend.CaptureFrame();
                // Saved before any assertion, so a failing frame can still be looked at. The
                // caller disposes the bitmap.
                PngFiles.Save(frame, Path.Combine(ShotsFolder, name + ".png"));
                return frame;
            }

            Advance(TableShowcaseScene.PanelsShot);
            var table = SceneObject.FindComponent<TableShowcaseController>()!;
            var panels = table.panels;
            var viewer = GameSpectorViewer.CreateObject(panels[0].SceneObject.Parent!);
            viewer.Init(() => { });
            viewer.SetDepth(0);
            Advance(0.2);
            using (var before = Shot("00_no_spectator_banner"))
            {
                // The baseline: without it, a dark row later would not prove that the banner drew
                // it.
                Assert.True(Share(before, 20, 300, 640, Dark) < 0.5, "the table's top is dark before the banner");
            }

            // The players' view: the top banner slides in behind the row of spectator icons.
            viewer.StartRoutine(viewer.ShowTop());
            Advance(0.4);
            using (var players = Shot("01_players_view_top_banner"))
            {
                Assert.True(Share(players, 20, 300, 640, Dark) > 0.6, "no black top banner");
                Assert.True(Share(players, 86, 0, 640, Golden) > 0.8, "no gold line under the top banner");
                Assert.True(CountIn(players, 520, 92, 640, 118, p => !Dark(p)) > 200, "no caption under the top banner");
                Assert.True(Share(players, 700, 300, 640, Dark) < 0.5, "the bottom banner shows on a player's table");
            }

            // A spectator's view: the icons move to the bottom row, the bottom banner comes with the queue place.
            panels[2].SetUserType(GameUserInfoObject.Type.SPECTOR_SPECTOR, 0);
            panels[3].SetUserType(GameUserInfoObject.Type.SPECTOR_SPECTOR, 1);
            viewer.SetSpectorNum(2, 1);
            viewer.StartRoutine(viewer.HideTop());
            viewer.StartRoutine(viewer.ShowBottom());
            // Both routines were started before this, so the top banner's exit and the bottom
            // one's entry share these frames.
            Advance(1.2);
            using (var spectator = Shot("02_spectator_view_bottom_banner"))
            {
                Assert.True(Share(spectator, 20, 300, 640, Dark) < 0.5, "the top banner stays on a spectator's table");
                Assert.True(Share(spectator, 870, 240, 500, Dark) > 0.6, "no black bottom banner");
                Assert.True(Share(spectator, 845 - 2, 0, 640, Golden) > 0.5, "no gold line over the bottom banner");
                Assert.True(CountIn(spectator, 180, 940, 460, 960, White) > 150, "no queue text");
                Assert.True(CountIn(spectator, 530, 860, 620, 916, p => !Dark(p)) > 1500, "no leave button");
                Assert.True(CountIn(spectator, 15, 930, 125, 960, p => !Dark(p)) > 300, "no watching caption on the banner's text strip");
            }
            // The pixel count only shows that white text is there; this checks its wording.
            Assert.Equal("あなたは1番目の観戦者です", viewer.spectorBgBottom.GetSpectorText());
        }
        finally
        {
            // The window is already closed here, since its using scope ends with the try block.
            EngineState.Reset();
            EngineLog.ClearHooks();
            Prefs.Store = new MemoryKeyValueStore();
        }
        Assert.Empty(errors);
    }
}
