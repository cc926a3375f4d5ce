/*
 * Follows an error from EngineLog.Emit into the BugReporter held by MyBugReporterManager, and from
 * there to bugReport.txt and the report mail. The reporter keeps the log in memory and mirrors it
 * to the file, so most tests compare the two. Each test creates a host first and reads the service
 * before emitting, so that the capture is in place. The last tests check the mail's exact text and
 * its line breaks.
 */
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Storage;

namespace Mornavel.Tests.Identity;

public class ErrorLogTests : IdentityTestBase
{
    private static string FilePath => Path.Combine(DataFolder.Path, "bugReport.txt");

    /// <summary>
    /// A missing file reads as empty text, so a test that cares about the difference has to check
    /// File.Exists itself.
    /// </summary>
    private static string FileText => File.Exists(FilePath) ? File.ReadAllText(FilePath) : "";

    private static MyBugReporterManager Service => MyBugReporterManager.instance;

    [Fact]
    public void AnErrorIsCapturedAndTheFileHoldsExactlyThatEntry()
    {
        using var host = NewHost();
        Assert.False(Service.ExistErrorLog());

        EngineLog.Emit("接続に失敗しました", "at Boot.Connect()\nat Engine.Run()", LogType.Error);

        // An entry is the log type, a colon, the message, a line feed, the stack text and two line
        // feeds.
        const string entry = "Error:接続に失敗しました\nat Boot.Connect()\nat Engine.Run()\n\n";
        Assert.True(Service.ExistErrorLog());
        Assert.Equal(entry, Service.GetLog());
        Assert.Equal(entry, FileText);
        Assert.Equal(MyBugReporterManager.OBJECT_NAME, Service.SceneObject.Name);
        Assert.Same(Service.bugReporter, Service.GetComponent<BugReporter>());
    }

    [Fact]
    public void AnExceptionThrownInAnUpdateIsCapturedAfterTheEarlierEntries()
    {
        using var host = NewHost();
        _ = Service;
        EngineLog.Emit("first", "at A", LogType.Error);
        new SceneObject("Thrower").AddComponent<Thrower>();

        // The exception doesn't escape RunFrames; it turns up in the log as an entry of type
        // Exception.
        host.RunFrames(1);

        var log = Service.GetLog();
        Assert.StartsWith("Error:first\nat A\n\n", log);
        Assert.Contains("\n\nException:System.InvalidOperationException: broken\n", log);
        Assert.Contains(nameof(Thrower), log);
        Assert.EndsWith("\n\n", log);
        Assert.Equal(log, FileText);
    }

    /// <summary>
    /// Throws on its first update only. The flag is set before the throw, or each later frame would
    /// add another entry.
    /// </summary>
    private sealed class Thrower : Component
    {
        private bool _thrown;

        protected override void Update()
        {
            if (_thrown) return;
            _thrown = true;
            throw new InvalidOperationException("broken");
        }
    }

    [Theory]
    [InlineData(LogType.Warning)]
    [InlineData(LogType.Log)]
    [InlineData(LogType.Assert)]
    public void WarningsAssertionsAndMessagesAreNotCaptured(LogType type)
    {
        using var host = NewHost();
        _ = Service;
        EngineLog.Emit("not an error", "stack", type);

        Assert.False(Service.ExistErrorLog());
        Assert.Equal("", Service.GetLog());
        Assert.Equal("", FileText);
    }

    /// <summary>An entry "Error:" + message + "\n" + "" + "\n\n" is nine characters longer than its message.</summary>
    [Theory]
    [InlineData(2048, true)]
    [InlineData(2049, false)]
    [InlineData(2047, true)]
    public void PastTheLimitNoFurtherEntryIsTaken(int firstEntryLength, bool secondTaken)
    {
        // The limit is tested against the length before an entry is added, so the log may run past
        // it once. At 2048 the 19 characters of "Exception:second\n\n\n" still go in and make
        // 2067, which shuts out "third"; at 2049 even "second" is refused.
        using var host = NewHost();
        _ = Service;
        EngineLog.Emit(new string('x', firstEntryLength - 9), "", LogType.Error);
        Assert.Equal(firstEntryLength, Service.GetLog().Length);

        EngineLog.Emit("second", "", LogType.Exception);
        EngineLog.Emit("third", "", LogType.Error);

        var expected = firstEntryLength + (secondTaken ? "Exception:second\n\n\n".Length : 0);
        Assert.Equal(expected, Service.GetLog().Length);
        Assert.Equal(secondTaken, Service.GetLog().EndsWith("Exception:second\n\n\n", StringComparison.Ordinal));
        Assert.DoesNotContain("third", Service.GetLog());
        Assert.Equal(Service.GetLog(), FileText);
    }

    [Fact]
    public void ClearingEmptiesTheTextAndTheFileAndCaptureStartsAgain()
    {
        using var host = NewHost();
        _ = Service;
        // This entry is 3009 characters long and so past the limit; the later "again" shows that
        // clearing also lets capture resume.
        EngineLog.Emit(new string('x', 3000), "", LogType.Error);

        Service.ClearLog();

        Assert.False(Service.ExistErrorLog());
        Assert.Equal("", Service.GetLog());
        // Clearing empties the file but doesn't delete it.
        Assert.True(File.Exists(FilePath));
        Assert.Equal("", FileText);
        EngineLog.Emit("again", "s", LogType.Error);
        Assert.Equal("Error:again\ns\n\n", FileText);
    }

    [Fact]
    public void ALogLeftFromAnEarlierRunIsEmptiedAtStartAndNeverUploaded()
    {
        // The old log is written before the host and the service exist, so the service finds it
        // when it starts.
        File.WriteAllText(FilePath, "Error:old run\n\n\n");
        using var host = NewHost();

        Assert.False(Service.ExistErrorLog());
        Assert.Equal("", Service.GetLog());
        Assert.Equal("", FileText);
        Assert.Equal("", Service.bugReporter!.Load());
    }

    [Fact]
    public void TheServiceSurvivesSceneChangesAndASecondCaptureRemovesItself()
    {
        using var host = NewHost();
        Scenes.Register("A", () => { });
        var service = Service;
        Scenes.Load("A");
        host.RunFrames(1);
        // The same instance must come back after the scene load, so its log isn't lost with the
        // old scene.
        Assert.Same(service, MyBugReporterManager.instance);

        var second = new SceneObject("DebugView");
        var extra = second.AddComponent<BugReporter>();
        host.RunFrames(1);
        // The surplus reporter takes its whole scene object with it, not just the component.
        Assert.True(second.IsDestroyed);
        EngineLog.Emit("once", "", LogType.Error);
        // One entry, not two, shows that the second reporter was no longer listening; its own
        // buffer stays empty.
        Assert.Equal("Error:once\n\n\n", Service.GetLog());
        Assert.Equal("", extra.logBuffer);
    }

    [Fact]
    public void ADisabledCaptureTakesNothing()
    {
        using var host = NewHost();
        // What is emitted while the reporter is disabled is lost, not held back until it is
        // enabled again.
        Service.bugReporter!.Enabled = false;
        EngineLog.Emit("while off", "", LogType.Error);
        Service.bugReporter.Enabled = true;
        EngineLog.Emit("while on", "", LogType.Error);
        Assert.Equal("Error:while on\n\n\n", Service.GetLog());
    }

    [Fact]
    public void AFileThatCannotBeWrittenLeavesTheCaptureInMemoryWithAWarning()
    {
        using var host = NewHost();
        Directory.CreateDirectory(FilePath); // the file's place is taken by a folder
        _ = Service;
        var warnings = new List<string>();
        // The handler is added after the service has started, so the warnings it collects come
        // from the write that the Emit below sets off.
        EngineLog.MessageReceived += (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };

        EngineLog.Emit("kept", "", LogType.Error);

        Assert.Equal("Error:kept\n\n\n", Service.GetLog());
        Assert.Contains(warnings, w => w.StartsWith("the error log file could not be written", StringComparison.Ordinal));
    }

    // ------------------------------------------------------------ report mail

    [Fact]
    public void TheReportMailCarriesTheUserIdAndTheLogWithCrLfLineBreaks()
    {
        using var host = NewHost();
        UserData.instance.userInfo = new UserInfoData("4321", 10, 1);
        // Version and graphics name get fixed texts so that the body can be compared whole; the
        // operating system is read at run time on both sides.
        UtilPlugin.VersionNameSource = () => "1.2.3";
        BugReporter.GraphicsDeviceNameSource = () => "Software GL";
        var capture = Service.bugReporter!;

        // With an empty log no mail is opened.
        capture.SendBugReport();
        Assert.Empty(host.Urls.Opened);

        EngineLog.Emit("boom", "at X", LogType.Error);
        capture.SendBugReport();

        var url = Assert.Single(host.Urls.Opened);
        var prefix = "mailto:" + AppConstants.SUPPORT_MAIL_ADDRESS + "?subject=" + Uri.EscapeDataString("[Mornavel]バグレポ") + "&body=";
        Assert.StartsWith(prefix, url);
        var encodedBody = url.Substring(prefix.Length);
        Assert.DoesNotMatch("(?<!%0D)%0A", encodedBody);
        // Only unreserved characters and percent escapes may remain, so the Japanese text is
        // encoded and no stray "&" can start another mail field.
        Assert.Matches("^[A-Za-z0-9%._~-]*$", encodedBody);
        var body = Uri.UnescapeDataString(encodedBody);
        Assert.Equal(
            "\r\n可能であれば、ここに詳細を書いてください。\r\n可能であれば、スクリーンショットを添付してください。\r\n===========================\r\n"
            + "ユーザーID:4321\r\n"
            + "1.2.3 " + EngineDevice.OperatingSystem + "\r\n"
            + "Desktop PC Software GL\r\n"
            + "Error:boom\r\nat X\r\n\r\n",
            body);
        // SendBugReport leaves the log in place; clearing it afterwards is a separate step.
        Assert.True(Service.ExistErrorLog());
    }

    [Fact]
    public void MailToTurnsLineBreaksIntoCrLfAndOpensOnlyThroughTheUrlOpener()
    {
        using var host = NewHost();
        // The lone line feed gains a carriage return, while the pair that is already CR LF is not
        // doubled: "a\nb\r\nc" gives "a%0D%0Ab%0D%0Ac".
        BugReporter.MailTo("dev@mornavel.example", "s", "a\nb\r\nc");
        Assert.Equal(["mailto:dev@mornavel.example?subject=s&body=a%0D%0Ab%0D%0Ac"], host.Urls.Opened);
    }
}
