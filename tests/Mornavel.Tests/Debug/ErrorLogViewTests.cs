/*
 * Sends errors through EngineLog.Emit into the shared BugReporter and checks how BugReporterView
 * follows its buffer on the next host step. Taps go by position: (-160, 430) sends the report mail
 * and then empties the log, and (160, 430) only empties it. Each test works in its own temporary
 * data folder, so the log file and the user data stay apart from those of other tests.
 */
using Mornavel.Core;
using Mornavel.Core.Debug;
using Mornavel.Engine.Core;
using Mornavel.Engine.Storage;
using Mornavel.Tests.UiKit;

namespace Mornavel.Tests.Debug;

/// <summary>The debug view of the captured error log: shown only while there is a log, its two buttons, release builds.</summary>
public class ErrorLogViewTests : UiKitTestBase
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "mornavel-dbgview-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder is switched before UserData is reset, so the next use of the instance happens
    /// with the temporary folder in place.
    /// </summary>
    public ErrorLogViewTests()
    {
        Directory.CreateDirectory(_dataDir);
        DataFolder.Override(_dataDir);
        UserData.ResetInstance();
    }

    /// <summary>
    /// The base is torn down while the folder still exists; the folder is deleted last, once
    /// nothing points at it any more.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        UserData.ResetInstance();
        DataFolder.Override(null);
        Directory.Delete(_dataDir, true);
    }

    private static BugReporter Capture => MyBugReporterManager.instance.bugReporter!;

    private BugReporterView NewView() => BugReporterView.CreateObject(Panel.SceneObject, Capture, Panel.depth + 1);

    private static string FileText => File.ReadAllText(BugReporter.savePath);

    [Fact]
    public void TheLogAppearsWithItsButtonsAndCancelClearsIt()
    {
        var view = NewView();
        Host.RunFrames(2);
        Assert.False(view.isShown);

        EngineLog.Emit("room join failed", "at Lobby.Join()", LogType.Error);
        EngineLog.Emit("[Lobby] [-] as typed", "at Lobby.Update()", LogType.Exception);
        Host.Step();
        Assert.True(view.isShown);
        // The label must equal the buffer character for character, including the bracketed parts
        // of the second message.
        Assert.Equal(Capture.logBuffer, view.textScroll.label.text);
        Assert.StartsWith("Error:room join failed\nat Lobby.Join()\n\n", view.textScroll.label.text);
        Assert.Equal((BugReporterView.BUTTON_WIDTH, BugReporterView.BUTTON_HEIGHT), (view.sendButton.bgSp.width, view.sendButton.bgSp.height));

        Tap(160, 430);
        Assert.Equal(string.Empty, Capture.logBuffer);
        Assert.Equal(string.Empty, FileText);
        Assert.Empty(Host.Urls.Opened);
        // The tap empties the buffer and the file at once, but the view notices only on its next
        // update.
        Host.Step();
        Assert.False(view.isShown);

        // A later error shows the view again with working buttons.
        EngineLog.Emit("second", "at B", LogType.Error);
        Host.Step();
        Assert.True(view.isShown);
        Assert.Equal("Error:second\nat B\n\n", view.textScroll.label.text);
        Assert.True(view.cancelButton.GetClickActionEnable());
    }

    [Fact]
    public void SendOpensTheReportMailWithTheUserIdThenClearsTheLog()
    {
        var view = NewView();
        EngineLog.Emit("parse failed", "at Parse()", LogType.Error);
        Host.Step();
        Tap(-160, 430);

        var url = Assert.Single(Host.Urls.Opened);
        Assert.StartsWith("mailto:", url);
        Assert.Contains("subject=" + Uri.EscapeDataString("[Mornavel]バグレポ"), url);
        // The user's id has a line of its own in the mail body, closed by CR LF like the log
        // lines.
        Assert.Contains(Uri.EscapeDataString("ユーザーID:" + UserData.instance.userInfo.userId) + "%0D%0A", url);
        Assert.Contains(Uri.EscapeDataString("Error:parse failed") + "%0D%0A", url);
        // Every line feed goes as CR LF.
        Assert.DoesNotMatch("(?<!%0D)%0A", url);
        Assert.Equal(string.Empty, Capture.logBuffer);
        Host.Step();
        Assert.False(view.isShown);
    }

    [Fact]
    public void AReleaseBuildNeverShowsTheView()
    {
        EngineBuild.IsDebugBuild = false;
        var view = NewView();
        EngineLog.Emit("failed", "at A", LogType.Error);
        Host.RunFrames(3);
        // Capturing goes on in a release build and only the view is held back. A tap where the
        // send button would be opens no mail and leaves the log as it was.
        Assert.True(MyBugReporterManager.instance.ExistErrorLog());
        Assert.False(view.isShown);
        Assert.False(view.content.ActiveSelf);
        Tap(-160, 430);
        Assert.Empty(Host.Urls.Opened);
        Assert.True(MyBugReporterManager.instance.ExistErrorLog());
    }
}
