using Mornavel.Engine.Rendering;
using Mornavel.TestKit;
using Mornavel.Ui.Scenes;

namespace Mornavel.App.Tests;

/// <summary>A confirm dialog drawn in the window by the scene runner and found at its pixels in the saved frame.</summary>
public class ConfirmDialogWindowTests
{
    [SkippableFact]
    public void TheConfirmDialogIsDrawnWithItsPanelButtonsAndMessage()
    {
        Skip.IfNot(RaylibRenderBackend.HasDisplay(out var why), why);
        using var frame = ProgramRun.CaptureScene(typeof(Program).Assembly.Location, ConfirmDialogScene.SceneName, frames: 6);
        var problems = ConfirmDialogScene.CheckFrame(frame);
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }
}
