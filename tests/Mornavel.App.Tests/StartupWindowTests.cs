using System.Diagnostics;
using System.Globalization;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Storage;
using Mornavel.Screens.BootTitle;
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
            // The window's first picture is the boot's first frame, or the clear colour shown while the boot's scene
            // is still being built.
            var shown = output.IndexOf(StartupTrace.FirstPresentMark, StringComparison.Ordinal);
            Assert.True(shown > 0 && shown <= output.IndexOf(StartupTrace.PresentedMark(BootController.SCENE_NAME), StringComparison.Ordinal), output);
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

    /// <summary>One start of the program on the data folder, to the first screen that waits for the player; returns its output.</summary>
    private static string StartOnce(string data)
    {
        var port = EmbeddedServer.FreePorts(2);
        var (code, output) = ProgramRun.RunWithin(TimeSpan.FromMinutes(2), new Dictionary<string, string>
        {
            ["MORNAVEL_DATA_DIR"] = data,
            [EmbeddedServer.PortVariable] = port.ToString(CultureInfo.InvariantCulture),
            [StartupTrace.Variable] = "1",
        }, typeof(Program).Assembly.Location, Program.UntilTitleSwitch);
        Assert.True(code == 0, $"exit {code}\n{output}");
        Assert.DoesNotContain("通信エラー", output);
        return output;
    }

    /// <summary>The user the start reached its waiting screen (or the title) as.</summary>
    private static string UserOf(string output)
    {
        var match = System.Text.RegularExpressions.Regex.Match(output, @"(?:waits for the player in \w+|title reached) as user (\d+)");
        Assert.True(match.Success, output);
        return match.Groups[1].Value;
    }

    private static string FirstLine(string text) => text.Split('\n')[0];

    [SkippableTheory]
    [InlineData("junk in the head of the store")]
    [InlineData("the device id file left empty")]
    [InlineData("both device id files damaged")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void AfterItsFilesAreDamagedTheProgramStillStartsTellsThePlayerAndKeepsTheAccount(string damage)
    {
        Skip.IfNot(RaylibRenderBackend.HasDisplay(out var why), why);
        var data = Directory.CreateTempSubdirectory("mornavel-damage-");
        try
        {
            var first = StartOnce(data.FullName);
            var user = UserOf(first);
            var store = Path.Combine(data.FullName, SqliteKeyValueStore.FileName);
            var id = Path.Combine(data.FullName, EngineDevice.UniqueIdFileName);
            var copy = Path.Combine(data.FullName, EngineDevice.UniqueIdCopyFileName);
            Assert.Equal(PrivateFiles.OwnerFolderMode, File.GetUnixFileMode(data.FullName));
            foreach (var file in new[] { store, id, copy }) Assert.Equal(PrivateFiles.OwnerFileMode, File.GetUnixFileMode(file));
            switch (damage)
            {
                case "junk in the head of the store":
                    using (var f = new FileStream(store, FileMode.Open, FileAccess.Write)) f.Write(new byte[64]);
                    break;
                case "the device id file left empty":
                    File.WriteAllText(id, string.Empty);
                    break;
                default:
                    File.WriteAllText(id, string.Empty);
                    File.WriteAllText(copy, "junk");
                    break;
            }

            var second = StartOnce(data.FullName);
            switch (damage)
            {
                case "junk in the head of the store":
                    // Told once, the damaged file kept; the next start has the account back through the device id.
                    Assert.Contains("waits for the player in VIEW_MESSAGE as user -1: " + FirstLine(BootController.MSG_STORE_DAMAGED), second);
                    Assert.Single(Directory.GetFiles(data.FullName, SqliteKeyValueStore.FileName + SqliteKeyValueStore.DamagedInfix + "*"));
                    Assert.Equal(PrivateFiles.OwnerFileMode, File.GetUnixFileMode(store));
                    var third = StartOnce(data.FullName);
                    Assert.DoesNotContain(FirstLine(BootController.MSG_STORE_DAMAGED), third);
                    Assert.Equal(user, UserOf(third));
                    break;
                case "the device id file left empty":
                    Assert.Equal(user, UserOf(second));
                    Assert.Equal(File.ReadAllText(copy), File.ReadAllText(id));
                    break;
                default:
                    // No account is made in its place: the player is told, and the saved account stays named.
                    Assert.Contains("waits for the player in VIEW_MESSAGE as user " + user + ": " + FirstLine(BootController.MSG_DEVICE_ID_LOST), second);
                    Assert.DoesNotContain("CONNECT_CREATE_USER", second);
                    Assert.True(File.Exists(Path.Combine(data.FullName, EngineDevice.UniqueIdLostFileName)));
                    break;
            }
        }
        finally
        {
            try { data.Delete(true); }
            catch (IOException) { }
        }
    }
}
