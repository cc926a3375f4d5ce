using Mornavel.Core;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Scene;
using Mornavel.Settings;
using Mornavel.Ui;

namespace Mornavel.Tests.Settings;

/// <summary>
/// On a desktop without an opener program, the options screen's links (the web help, the support mail, the
/// customer-code mail) are told to the player in the short notice and the screen carries on: no general error,
/// no return to the title, nothing kept for a bug report.
/// </summary>
public sealed class UnopenableLinkTests : OptionScreenTestBase
{
    public static TheoryData<string, string> Links => new()
    {
        { "help", UrlOpenNotice.LINK_TEXT.Replace("{0}", string.Empty, StringComparison.Ordinal) },
        { "support", "メールアプリを開けませんでした。\n" + AppConstants.SUPPORT_MAIL_ADDRESS + " 宛てにメールでお問い合わせください。" },
        // The customer-code mail has no recipient: the player sends it to an address of their own choosing.
        { "customer code", UrlOpenNotice.MAIL_NO_ADDRESS_TEXT },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void ALinkTheDesktopCannotOpenIsNamedInTheNoticeAndTheScreenCarriesOn(string link, string shown)
    {
        EngineApp.UrlOpener = new DesktopUrlOpener("/nonexistent/mornavel-opener");
        _ = MyBugReporterManager.instance;
        UserData.instance.inheritCode = "ABCD1234";
        var c = OpenOptions();
        var title = link switch { "help" => "ヘルプ", "support" => "お問い合わせ", _ => "引き継ぎ" };
        var row = c.scrollViewer.containers.OfType<OptionListExecContainer>().Single(r => r.titleLabel?.textLabel.text == title);
        row.execButton.OnButtonClick(row.execButton.SceneObject);
        if (link == "customer code")
        {
            RunUntil(() => Ready(c.inheritSelectDialog.dialog, c.inheritSelectDialog.confirmButton), "the transfer choice");
            c.inheritSelectDialog.confirmButton.OnButtonClick(c.inheritSelectDialog.confirmButton.SceneObject);
            RunUntil(() => Ready(c.inheritCodeDialog.dialog, c.inheritCodeDialog.backButton), "the transfer code dialog");
            c.inheritCodeDialog.OnClickMail();
        }
        Host.RunSeconds(2);

        Assert.Equal(OptionController.State.WAIT, c.state);
        Assert.Equal(OptionController.SCENE_NAME, Scenes.CurrentName);
        AssertLinkToldQuietly(shown);
    }
}
