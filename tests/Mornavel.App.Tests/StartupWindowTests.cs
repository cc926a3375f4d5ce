using System.Diagnostics;
using System.Globalization;
using Mornavel.Engine;
using Mornavel.TestKit;

namespace Mornavel.App.Tests;

/// <summary>The program's start as a player meets it, in the real window: its own local server comes up beside it and goes with it.</summary>
public class StartupWindowTests
{
    [SkippableFact]
    public void AFirstStartBringsItsOwnServerUpWithoutWaitingAndTheServerEndsWithTheProgram()
    {
        Skip.IfNot(RaylibRenderBackend.HasDisplay(out var why), why);
        // The game server's port and the ad server's after it.
        var port = EmbeddedServer.FreePorts(2);
        var game = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
        var data = Directory.CreateTempSubdirectory("mornavel-startup-");
        try
        {
            var (code, output) = ProgramRun.RunWithin(TimeSpan.FromMinutes(2), new Dictionary<string, string>
            {
                ["MORNAVEL_DATA_DIR"] = data.FullName,
                [EmbeddedServer.PortVariable] = port.ToString(CultureInfo.InvariantCulture),
                [StartupTrace.Variable] = "1",
            }, typeof(Program).Assembly.Location, Program.UntilTitleSwitch);

            Assert.True(code == 0, output);
            // A new player is stopped by the boot's welcome, after it signed up with the server the program started.
            Assert.Contains(StartupTrace.RegistrationLinePrefix, output);
            Assert.Contains("local server started on " + game, output);
            Assert.DoesNotContain("通信エラー", output);
            // The window showed its first picture before the boot's first frame was built.
            var shown = output.IndexOf(StartupTrace.FirstPresentMark, StringComparison.Ordinal);
            Assert.True(shown > 0 && shown < output.IndexOf("first frame of scene " + BootController.SCENE_NAME, StringComparison.Ordinal), output);
            // The window opened before the server answered: nothing waited for it.
            Assert.True(output.IndexOf("window open", StringComparison.Ordinal) < output.IndexOf("local server started", StringComparison.Ordinal), output);

            var watch = Stopwatch.StartNew();
            while (EmbeddedServer.Answers(game) && watch.Elapsed < TimeSpan.FromSeconds(15)) Thread.Sleep(200);
            Assert.False(EmbeddedServer.Answers(game), "the local server outlived the program");
        }
        finally
        {
            try { data.Delete(true); }
            catch (IOException) { }
        }
    }
}
