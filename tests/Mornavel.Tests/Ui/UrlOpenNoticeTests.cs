/*
 * Checks what the player sees after a mail or page link is requested through Util. One test swaps
 * in an opener that refuses every link and follows the notice from its text to its disappearance;
 * the other keeps the host's own opener, which records the links, and expects no notice. A frame
 * is stepped after each request before the result is read.
 */
using Mornavel.Core;
using Mornavel.Engine.Platform;
using Mornavel.Ui;

namespace Mornavel.Tests.Ui;

/// <summary>A button's link that the desktop cannot open is told to the player, with the address to use by hand.</summary>
public class UrlOpenNoticeTests : UiTestBase
{
    private sealed class FailingOpener : IUrlOpener
    {
        public bool Open(string url) => false;
    }

    [Fact]
    public void AMailOrPageLinkTheDesktopCannotOpenShowsANoticeThatNamesItsAddressAndGoesAway()
    {
        // Has to come after the base constructor, which creates the host.
        EngineApp.UrlOpener = new FailingOpener();
        Util.MailTo("support@example.com", "問い合わせ", "本文");
        Host.Step();
        var notice = UrlOpenNotice.instance;
        Assert.NotNull(notice);
        Assert.True(notice.isShowing);
        Assert.Equal("メールアプリを開けませんでした。\nsupport@example.com 宛てにメールでお問い合わせください。", notice.label.textLabel.text);
        Assert.True(notice.label.textLabel.printedSize.Y > 0);

        // The first notice is still up, so this also shows that a second failure replaces the
        // text.
        Util.OpenURL("https://example.com/help");
        Host.Step();
        Assert.Contains("https://example.com/help", notice.label.textLabel.text, StringComparison.Ordinal);
        Host.RunSeconds(UrlOpenNotice.SHOW_SECONDS + 0.5);
        Assert.False(notice.isShowing);
    }

    [Fact]
    public void ALinkHandedOverShowsNothing()
    {
        Util.OpenURL("https://example.com/help");
        Host.Step();
        Assert.Equal(new[] { "https://example.com/help" }, Host.Urls.Opened);
        // Passes both when no notice was ever created and when one exists but is hidden.
        Assert.True(UrlOpenNotice.instance is not { isShowing: true });
    }
}
