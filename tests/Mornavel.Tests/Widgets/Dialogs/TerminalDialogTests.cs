/*
 * Checks three dialogs that end the player's session or send them elsewhere, each through the same
 * path: create, Init with its message, SetDepth, Show with a fade time, then taps at canvas
 * positions. Results are read from the inner dialog's label and background, the host's record of
 * opened addresses, the played sounds and the application's quit state. Time is run past the fade
 * before tapping, because the buttons do not react while the dialog is still coming up.
 */
using Mornavel.Core;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Ui;
using Mornavel.Server;
using Mornavel.Ui.Widgets.Dialogs;

namespace Mornavel.Tests.UiKit;

/// <summary>The maintenance, forced-update and account-suspended dialogs: messages by code, backgrounds, sounds and buttons.</summary>
public class TerminalDialogTests : UiKitTestBase
{
    /// <summary>
    /// Codes 501 to 503 keep their own message. 500 and 900 are replaced by 501, and the stored
    /// code changes with the message, so resCode never holds the unknown value here.
    /// </summary>
    [Theory]
    [InlineData(500, 501)]
    [InlineData(501, 501)]
    [InlineData(502, 502)]
    [InlineData(503, 503)]
    [InlineData(900, 501)]
    public void TheSuspendedDialogShowsTheCodesOwnMessageOrThatOf501(int code, int shown)
    {
        var ban = NGUIBanDialog.CreateObject(Panel.SceneObject, false);
        ban.Init((ResponseCode)code, 0.8f);
        Assert.Equal((ResponseCode)shown, ban.resCode);
        Assert.Equal(NGUIBanDialog.BAN_MSG_PATTERN[(ResponseCode)shown], ban.dialog.GetLabel("msg")!.textLabel.text);
        // Init only prepares the dialog; it stays inactive until Show is run.
        Assert.False(ban.dialog.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheSuspendedDialogStopsAtTheCallersLimitAndItsButtonsComeOnAfterTheShow()
    {
        var ban = NGUIBanDialog.CreateObject(Panel.SceneObject, false);
        ban.Init(ResponseCode.ERROR_BAN_ACCOUNT_ICON, 0.8f);
        // SetDepth returns the depth reached after the dialog's parts, 108 from a base of 100, so
        // a caller can stack on top of it.
        Assert.Equal(100 + 1 + 1 + 6, ban.SetDepth(100));
        Run(ban.Show(0.3f));
        Host.RunSeconds(0.3);
        // At 0.3 s the fade time has just passed and the button is still off; 0.15 s later it must
        // accept taps.
        Assert.False(ban.quitButton.GetClickActionEnable());
        Host.RunSeconds(0.15);
        Assert.Equal(0.8f, ban.dialog.bgSp.alpha, 3);
        Assert.True(ban.dialog.hitCollider.Enabled);
        Tap(-120, -80);
        Assert.Single(Host.Urls.Opened);
        Assert.StartsWith("mailto:support@mornavel.example?", Host.Urls.Opened[0]);
        // The second tap on the mail button must neither open another address nor play a sound.
        // The two select sounds counted below therefore come from the first mail tap and the quit
        // tap.
        Tap(-120, -80);
        Assert.Single(Host.Urls.Opened);
        Tap(120, -80);
        Assert.Equal(new[] { SelectClip, SelectClip }, Sounds());
        Assert.True(EngineApp.IsQuitRequested || EngineApp.HasQuit);
    }

    [Theory]
    [InlineData(MaintenanceData.Type.NONE)]
    [InlineData(MaintenanceData.Type.ROUTINE)]
    [InlineData(MaintenanceData.Type.EMERGENCY)]
    [InlineData((MaintenanceData.Type)7)]
    public void TheMaintenanceDialogIsOpaqueShowsTheTypesMessageAndQuitsWithTheCancelSound(MaintenanceData.Type type)
    {
        var m = CommonNGUIMaintenanceDialog.CreateObject(Panel.SceneObject);
        m.Init(type);
        // A type without an entry in the message table, such as 7, is expected to show the message
        // of NONE.
        var expected = MaintenanceData.DEFAULT_MAINTENANCE_MSG.TryGetValue(type, out var t) ? t : MaintenanceData.DEFAULT_MAINTENANCE_MSG[MaintenanceData.Type.NONE];
        Assert.Equal(expected, m.dialog.GetLabel("msg")!.textLabel.text);
        m.SetDepth(100);
        Run(m.Show(0.3f));
        Host.RunSeconds(0.35);
        Assert.Equal(1f, m.dialog.bgSp.alpha, 3);
        // The touch area over the whole canvas keeps taps from the screen beneath.
        Assert.True(m.dialog.hitCollider.Enabled);
        Tap(0, -90);
        Assert.Equal(new[] { CancelClip }, Sounds());
        Assert.True(EngineApp.IsQuitRequested || EngineApp.HasQuit);
    }

    [Fact]
    public void TheUpdateDialogOpensTheStorePageAndWritesToSupport()
    {
        var u = CommonNGUIUpdateDialog.CreateObject(Panel.SceneObject);
        u.Init();
        Assert.Equal(CommonNGUIUpdateDialog.MESSAGE, u.dialog.GetLabel("msg")!.textLabel.text);
        Assert.Equal((260, 100, UISprite.Type.Sliced), (u.updateButton.bgSp.width, u.updateButton.bgSp.height, u.updateButton.bgSp.type));
        Assert.Equal(350, u.mailButton.bgSp.width);
        u.SetDepth(100);
        Run(u.Show(0.3f));
        Host.RunSeconds(0.35);
        Assert.Equal(1f, u.dialog.bgSp.alpha, 3);
        // The quit button is tapped last, since it ends the application; the store page and the
        // mail must have opened in this order before it.
        Tap(-120, -20);
        Tap(0, -130);
        Assert.Equal(AppConstants.UPDATE_URL, Host.Urls.Opened[0]);
        Assert.StartsWith("mailto:", Host.Urls.Opened[1]);
        Assert.DoesNotContain("market:", string.Join(" ", Host.Urls.Opened));
        Tap(120, -20);
        Assert.Equal(new[] { SelectClip, SelectClip, CancelClip }, Sounds());
        Assert.True(EngineApp.IsQuitRequested || EngineApp.HasQuit);
    }
}
