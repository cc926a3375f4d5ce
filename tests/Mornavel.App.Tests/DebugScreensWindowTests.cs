/*
 * Drives two scenes through one hidden window in a single long test and reads pixels back after
 * each stage. A stage loads a scene or calls a button's handler, runs some frames so the change
 * reaches the screen, then checks a captured frame or the state of a dialog. The same
 * DebugController serves until the test scene replaces it, so the clicks build on one another and
 * their order matters. The store and the debug flag are static, so the test sets them first and
 * puts them back in its finally block.
 */
using SkiaSharp;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Host;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Storage;
using Mornavel.Screens.Debug;
using Mornavel.TestKit;
using Mornavel.Ui;

namespace Mornavel.App.Tests;

/// <summary>
/// The debug builds' screens drawn in the window: the hand-check screen (its top view, its hand-check view, the
/// debug trace over it) and the test scene's yaku detail. With MORNAVEL_SHOTS_DIR set, each frame is kept there.
/// </summary>
public class DebugScreensWindowTests
{
    private static void Keep(WindowHost window, string name)
    {
        // With no folder configured nothing is written; the pixel checks use captures of their own
        // and do not need the file.
        if (ProgramRun.ShotsFolder is not { } folder) return;
        Directory.CreateDirectory(folder);
        window.Backend.SaveFramePng(Path.Combine(folder, name));
    }

    /// <summary>Light pixels (letters, buttons, the dialog's frame) in a design-unit box (y up, origin at the centre).</summary>
    private static int LightPixels(SKBitmap frame, float x0, float y0, float x1, float y1)
    {
        // Samples every second point both ways, so the result is about a quarter of the real pixel
        // count. The box for the hand-check button, 360 by 90 units, gives 181 × 46 = 8326
        // samples, of which more than 200 must be light.
        var n = 0;
        for (var y = y0; y <= y1; y += 2)
            for (var x = x0; x <= x1; x += 2)
            {
                // Fits a 640 × 960 frame only: design point (-180, 165) becomes pixel (140, 315),
                // with y flipped.
                var c = frame.GetPixel((int)(320 + x), (int)(480 - y));
                // The sum passes 500 at an average channel above about 166, so strong yellow (255
                // + 255 + 0) counts and pure red does not.
                if (c.Red + c.Green + c.Blue > 500) n++;
            }
        return n;
    }

    [SkippableFact]
    public void TheHandCheckScreenAndTheTestSceneAreDrawnInTheWindow()
    {
        Skip.IfNot(RaylibRenderBackend.HasDisplay(out var why), why);
        EngineState.Reset();
        Prefs.Store = new MemoryKeyValueStore();
        try
        {
            UiSetup.Install();
            EngineBuild.IsDebugBuild = true;
            using var window = WindowHost.Open(new RaylibWindowOptions { Width = 640, Height = 960, Hidden = true });
            GameScenes.RegisterAll();

            Scenes.Load(DebugController.SCENE_NAME);
            window.RunFrames(30);
            var debug = SceneObject.FindComponent<DebugController>()!;
            Assert.NotNull(debug);
            using (var top = window.Backend.CaptureFrame())
            {
                Assert.True(LightPixels(top, -180, 75, 180, 165) > 200, "the hand-check button");
                Assert.True(LightPixels(top, -180, -425, 180, -335) > 200, "the back button");
            }
            Keep(window, "debug-top.png");

            // Calls the handler directly with the button's own object, so no pointer input is
            // simulated.
            debug.winningCheckButton.OnButtonClick(debug.winningCheckButton.SceneObject);
            window.RunFrames(10);
            using (var check = window.Backend.CaptureFrame())
            {
                Assert.True(LightPixels(check, -280, 0, 280, 200) > 100, "the hand-check caption");
            }
            Keep(window, "debug-winning-check.png");

            // Leaves the hand-check view before the trace is opened, and the line appended next
            // gives the trace some text.
            debug.backButton.OnButtonClick(debug.backButton.SceneObject);
            DebugProgressInfo.instance.AppendLine("[TransitonController] LoadLevel Option ->Debug", false);
            debug.traceButton.OnButtonClick(debug.traceButton.SceneObject);
            window.RunFrames(30);
            Assert.True(debug.traceDialog.isOpen);
            Keep(window, "debug-trace.png");

            Scenes.Load(TestController.SCENE_NAME);
            window.RunFrames(40);
            var test = SceneObject.FindComponent<TestController>()!;
            Assert.True(test.dialogYakuDetail.SceneObject.ActiveSelf);
            using (var detail = window.Backend.CaptureFrame())
            {
                Assert.True(LightPixels(detail, -250, 190, 250, 230) > 50, "the yaku's name");
            }
            Keep(window, "test-scene-yaku-detail.png");
        }
        finally
        {
            // The window was declared inside the try block, so it is already disposed when this
            // reset runs, even after a failed assert.
            EngineState.Reset();
            EngineBuild.IsDebugBuild = false;
            Prefs.Store = new MemoryKeyValueStore();
        }
    }
}
