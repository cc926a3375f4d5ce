/*
 * Renders the showcase scene into a recording backend and lets ShowcaseScene.CheckFrame compare
 * the captured picture with the expected layout, returning one text per problem. One test expects
 * an empty list from the real scene, and the other feeds in an empty table to prove that the check
 * can fail.
 */
using Mornavel.Engine.Core;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui.Scenes;

namespace Mornavel.Tests.Ui;

/// <summary>The showcase scene drawn headless (software rasteriser): every part is found where it was put.</summary>
public class ShowcaseFrameTests : UiTestBase
{
    [Fact]
    public void EveryPartIsDrawnWhereItWasPut()
    {
        using var backend = new RecordingRenderBackend();
        using var renderer = new SceneRenderer(backend) { DrivesScreenSize = false };
        EngineLoop.Renderer = renderer;
        ShowcaseScene.Register();
        // The scene must be registered under its name before it can be loaded, and the renderer
        // attached before the frames run, or nothing reaches the backend.
        Scenes.Load(ShowcaseScene.SceneName);
        Host.RunFrames(3);

        using var frame = backend.CaptureFrame();
        var problems = ShowcaseScene.CheckFrame(frame);
        // The picture is saved before the assertion throws, so a failure leaves an image to look
        // at.
        if (problems.Count > 0) PngFiles.Save(frame, Path.Combine(Path.GetTempPath(), "mornavel-showcase-headless.png"));
        Assert.Empty(problems);
        Assert.DoesNotContain(Logs, l => l.Type is LogType.Warning or LogType.Error or LogType.Exception);
    }

    [Fact]
    public void ACutOffFrameIsNoticed()
    {
        // The check itself must fail on a frame without the scene (a plain table).
        using var backend = new RecordingRenderBackend();
        // The frame holds only the clear colour.
        backend.BeginFrame(ShowcaseScene.TableColor);
        backend.EndFrame();
        using var frame = backend.CaptureFrame();
        var problems = ShowcaseScene.CheckFrame(frame);
        Assert.Contains(problems, p => p.StartsWith("card_1_1", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("label letters", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("frame paper", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("list row 0", StringComparison.Ordinal));
    }
}
