using Mornavel.Engine.Host;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Storage;
using Mornavel.Engine.Ui;
using Mornavel.Screens.BootTitle;
using Mornavel.TestKit;
using Mornavel.Ui;
using Mornavel.Ui.Scenes;

namespace Mornavel.App.Tests;

/// <summary>
/// The program's window under a real display (Xvfb in CI): the scene runner opens the window, draws the
/// showcase scene (48 cards, outlined Japanese label, sliced frame, clipped list), saves the last frame,
/// and the test finds each part at its pixels in the saved file.
/// </summary>
public class WindowSceneTests
{
    private static (int ExitCode, string Output) RunProgram(params string[] args) =>
        ProgramRun.Run(typeof(Program).Assembly.Location, args);

    [SkippableFact]
    public void SceneRunnerSavesAFrameWithEveryPartWhereItWasPut()
    {
        Skip.IfNot(RaylibRenderBackend.HasDisplay(out var why), why);
        var shot = Path.Combine(Path.GetTempPath(), $"mornavel-window-showcase-{Environment.ProcessId}.png");
        File.Delete(shot);
        var (code, output) = RunProgram(Program.RunSceneSwitch, ShowcaseScene.SceneName, Program.FramesSwitch, "4",
            Program.ScreenshotSwitch, shot, Program.WindowSwitch, "640x960");
        Assert.True(code == 0, output);
        Assert.Contains("after 4 frames", output);
        using var frame = PngFiles.Load(shot);
        var problems = ShowcaseScene.CheckFrame(frame);
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
        File.Delete(shot);
    }

    [SkippableFact]
    public void TitleOpensInTheWindow()
    {
        Skip.IfNot(RaylibRenderBackend.HasDisplay(out var why), why);
        var shot = Path.Combine(Path.GetTempPath(), $"mornavel-window-title-{Environment.ProcessId}.png");
        var (code, output) = RunProgram(Program.RunSceneSwitch, TitleController.SCENE_NAME, Program.FramesSwitch, "45",
            Program.ScreenshotSwitch, shot);
        Assert.True(code == 0, output);
        using var frame = PngFiles.Load(shot);
        // The phone's shape, 640 × 1136 (a pixel less where the window was shrunk to fit the screen).
        Assert.Equal(640, frame.Width);
        Assert.InRange(frame.Height, 1134, 1136);
        // The month's background shows (not the black of an empty frame) once the curtain has lifted.
        var middle = frame.GetPixel(320, 600);
        Assert.True(middle.Red + middle.Green + middle.Blue > 60, $"the middle of the title is {middle}");
        File.Delete(shot);
    }

    [SkippableFact]
    public void AWiderWindowShowsAWiderCanvasAndTheWidgetsFollow()
    {
        Skip.IfNot(RaylibRenderBackend.HasDisplay(out var why), why);
        EngineState.Reset();
        Prefs.Store = new MemoryKeyValueStore();
        try
        {
            UiSetup.Install();
            GameServices.Wire();
            using var window = WindowHost.Open(new RaylibWindowOptions { Width = 720, Height = 960, Hidden = true });
            GameScenes.RegisterAll();
            Scenes.Load(TitleController.SCENE_NAME);
            // Long enough for the curtain of the title to lift.
            window.RunFrames(45);
            var fit = window.Backend.Fit;
            Assert.Equal((fit.WindowWidth, fit.WindowHeight), (EngineScreen.Width, EngineScreen.Height));
            Assert.True(fit.VisibleWidth > 640, $"visible {fit.VisibleWidth}x{fit.VisibleHeight}");
            Assert.Equal((fit.VisibleWidth, fit.VisibleHeight), (UIRoot.manualWidth, UIRoot.manualHeight));
            // The background covers the whole wider canvas, edges included.
            using var frame = window.Backend.CaptureFrame();
            Assert.Equal(fit.VisibleWidth, frame.Width);
            foreach (var x in new[] { 1, frame.Width / 2, frame.Width - 2 })
            {
                var p = frame.GetPixel(x, frame.Height / 2);
                Assert.True(p.Red + p.Green + p.Blue > 60, $"pixel {x} is {p}");
            }
        }
        finally
        {
            EngineState.Reset();
            Prefs.Store = new MemoryKeyValueStore();
        }
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--screenshot", "x.png")]
    [InlineData("--run-scene")]
    [InlineData("--bogus")]
    public void BadArgumentsAreRefusedWithUsage(params string[] args)
    {
        var (code, output) = RunProgram(args);
        Assert.Equal(2, code);
        Assert.Contains("usage:", output);
    }

    [Fact]
    public void AnUnknownSceneIsRefused()
    {
        var (code, output) = RunProgram(Program.RunSceneSwitch, "NoSuchScene");
        Assert.Equal(2, code);
        Assert.Contains("no scene named \"NoSuchScene\"", output);
    }

    [Fact]
    public void HeadlessRunStartsOnTheBootScene()
    {
        var (code, output) = RunProgram(Program.HeadlessSwitch, Program.FramesSwitch, "5");
        Assert.True(code == 0, output);
        Assert.Contains("scene \"Boot\" after 5 frames", output);
    }
}
