/*
 * Polls the lost-connection notice through UpdateDisconnect, which answers true and shows the
 * dialog while errorDisconnectFlg is up on the shared PhotonConnectManager. Confirming calls the
 * callback, writes one error entry if the flag is still up, and asks TransitonController for the
 * boot scene. The tests raise the flag by hand, let the pop-up finish, tap by position, and then
 * read the log, the sounds and the scene.
 */
using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;
using Mornavel.Realtime;
using Mornavel.Tests.UiKit;
using Mornavel.Ui;

namespace Mornavel.Tests.Debug;

/// <summary>The lost-connection notice: shown once the flag rises, taps outside its button, the error entry and the way back to boot.</summary>
public class DisconnectDialogTests : UiKitTestBase
{
    /// <summary>
    /// Filled by the registered boot scene's builder, so a test can tell that the scene was really
    /// built and how many times.
    /// </summary>
    private readonly List<string> _built = new();
    private readonly PhotonErrorDisconnectDialog _notice;
    private int _confirmed;

    /// <summary>
    /// TransitonController keeps static state such as nextScene, so it is reset before
    /// registration. The boot scene gets a builder that only notes its name, which keeps real
    /// start-up work out of these tests.
    /// </summary>
    public DisconnectDialogTests()
    {
        TransitonController.ResetState();
        TransitonController.RegisterScene();
        Scenes.Register(PhotonErrorDisconnectDialog.BOOT_SCENE_NAME, () => _built.Add("Boot"));
        _notice = PhotonErrorDisconnectDialog.CreateObject(Panel.SceneObject);
        _notice.Init(() => _confirmed++);
        _notice.SetDepth(900);
    }

    public override void Dispose()
    {
        TransitonController.ResetState();
        base.Dispose();
    }

    private static PhotonConnectManager Pcm => RPCManager.instance.pcm;

    private List<string> ErrorEntries() => Logs.Where(l => l.Type == LogType.Error).Select(l => l.Message).ToList();

    [Fact]
    public void TheNoticeAppearsWhenTheFlagRisesAndATapBesideItsButtonOnlyPlaysTheSelectSound()
    {
        Assert.False(_notice.SceneObject.ActiveSelf);
        Assert.Equal(PhotonErrorDisconnectDialog.MESSAGE, _notice.dialog.GetLabel("msg")!.textLabel.text);
        Assert.Same(_notice.confirmButton, _notice.dialog.GetButton("confirm"));
        // With the flag down, polling answers false and leaves the notice hidden, however many
        // frames pass.
        Assert.False(_notice.UpdateDisconnect(string.Empty));
        Host.RunFrames(3);
        Assert.False(_notice.SceneObject.ActiveSelf);

        Pcm.errorDisconnectFlg = true;
        Assert.True(_notice.UpdateDisconnect(string.Empty));
        // A second poll with the notice already up still answers true.
        Assert.True(_notice.UpdateDisconnect(string.Empty));
        Assert.True(_notice.SceneObject.ActiveSelf);
        // Nothing takes a tap while the notice pops up.
        Host.Step();
        Assert.False(_notice.confirmButton.GetClickActionEnable());
        Host.RunSeconds(0.35);
        Assert.True(_notice.confirmButton.GetClickActionEnable());
        Assert.Equal(1f, _notice.dialog.bgSp.alpha, 3);

        // Both points miss the confirm button at (0, -80): each tap gives a select sound but no
        // callback, no log entry and no scene change.
        Tap(0, 300);
        Tap(-250, 400);
        Assert.Equal(new[] { SelectClip, SelectClip }, Sounds());
        Assert.Equal(0, _confirmed);
        Assert.Empty(ErrorEntries());
        Assert.Equal(string.Empty, TransitonController.nextScene);
        Assert.True(_notice.confirmButton.GetClickActionEnable());
    }

    /// <summary>
    /// Even the cause None is written, as "case:None". An empty addInfo leaves its line out
    /// altogether, so the first two cases expect four lines and the others five.
    /// </summary>
    [Theory]
    [InlineData(DisconnectCause.ServerTimeout, "")]
    [InlineData(DisconnectCause.Exception, "")]
    [InlineData(DisconnectCause.DisconnectByServerLogic, "GameScene state:PLAY ReceiveDataList cnt:2")]
    [InlineData(DisconnectCause.None, "GameScene state:INIT ReceiveDataList cnt:0")]
    public void ConfirmingWritesTheCauseToTheErrorLogAndGoesToBoot(DisconnectCause cause, string addInfo)
    {
        Pcm.errorDisconnectFlg = true;
        Pcm.disconnectCause = cause;
        Pcm.pauseTime = new DateTime(2026, 5, 3, 14, 5, 9);
        Assert.True(_notice.UpdateDisconnect(addInfo));
        Host.RunSeconds(0.4);
        Tap(0, -80);

        Assert.Equal(1, _confirmed);
        var entry = Assert.Single(ErrorEntries());
        var lines = entry.Split('\n');
        // The entry ends with a line feed, so Split leaves an empty last element, which is checked
        // here and dropped from the comparison below.
        Assert.Equal(string.Empty, lines[^1]);
        // The pause time is formatted with the current culture on both sides, so the expected text
        // doesn't hang on the machine's regional settings.
        var expected = new List<string>
        {
            "PhotonErrorDisconnectDialog disconnect",
            "case:" + cause,
            "ResentReliableCommands:0",
            "pauseTime:" + Pcm.pauseTime.ToString(System.Globalization.CultureInfo.CurrentCulture),
        };
        if (addInfo.Length > 0) expected.Add("addInfo:" + addInfo);
        Assert.Equal(expected, lines[..^1]);
        Assert.Equal(new[] { SelectClip }, Sounds());
        // The flag stays for the boot scene to clear.
        Assert.True(Pcm.errorDisconnectFlg);
        Assert.Equal(PhotonErrorDisconnectDialog.BOOT_SCENE_NAME, TransitonController.nextScene);
        Assert.True(Host.RunUntil(() => Scenes.CurrentName == PhotonErrorDisconnectDialog.BOOT_SCENE_NAME, 300));
        Assert.Equal(new[] { "Boot" }, _built);
    }

    [Fact]
    public void WithTheFlagClearedByConfirmTimeNoErrorIsWritten()
    {
        Pcm.errorDisconnectFlg = true;
        _notice.UpdateDisconnect(string.Empty);
        Host.RunSeconds(0.4);
        // Clearing the flag between showing and tapping proves that it is read again at confirm
        // time: the error entry is dropped, while the callback and the move to boot still happen.
        Pcm.ClearErrorDCFlg();
        Tap(0, -80);
        Assert.Equal(1, _confirmed);
        Assert.Empty(ErrorEntries());
        Assert.Equal(PhotonErrorDisconnectDialog.BOOT_SCENE_NAME, TransitonController.nextScene);
    }
}
