using System.Diagnostics;
using Mornavel.Engine;

namespace Mornavel.App.Tests;

/// <summary>A confirm dialog drawn in the window by the scene runner and found at its pixels in the saved frame.</summary>
public class ConfirmDialogWindowTests
{
    [SkippableFact]
    public void TheConfirmDialogIsDrawnWithItsPanelButtonsAndMessage()
    {
        Skip.IfNot(RaylibRenderBackend.HasDisplay(out var why), why);
        var shot = Path.Combine(Path.GetTempPath(), $"mornavel-window-confirm-{Environment.ProcessId}.png");
        File.Delete(shot);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in new[] { Program.RunSceneSwitch, ConfirmDialogScene.SceneName, Program.FramesSwitch, "6", Program.ScreenshotSwitch, shot })
            start.ArgumentList.Add(a);
        var data = Directory.CreateTempSubdirectory("mornavel-app-");
        start.Environment["MORNAVEL_DATA_DIR"] = data.FullName;
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not end");
        }
        var output = stdout.Result + stderr.Result;
        Assert.True(process.ExitCode == 0, output);
        using var frame = PngFiles.Load(shot);
        var problems = ConfirmDialogScene.CheckFrame(frame);
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
        File.Delete(shot);
        data.Delete(true);
    }
}
