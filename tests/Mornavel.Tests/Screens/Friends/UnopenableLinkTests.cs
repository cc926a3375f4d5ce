/*
 * Opens the friend screen with a link opener that cannot work and sends an invitation each way the
 * dialog offers. Every case goes from WAIT to INVITA_DIALOG, taps one way and must be back in WAIT
 * in the same scene, with the expected text in the notice. The friend and battle singletons are
 * shared by the whole process, so they are reset around each case.
 */
using Mornavel.Core;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Scene;
using Mornavel.Screens.Friends;
using Mornavel.Server;
using Mornavel.Tests.Screens.Ranking;
using Mornavel.Ui;
using State = Mornavel.Screens.Friends.FriendController.State;

namespace Mornavel.Tests.Screens.Friends;

/// <summary>
/// On a desktop without an opener program, the invitation's links are told to the player in the short notice and
/// the friend screen carries on: no general error, no return to the title, nothing kept for a bug report.
/// </summary>
public sealed class UnopenableLinkTests : RankingScreenTestBase
{
    public UnopenableLinkTests()
    {
        FriendSaveData.ResetInstance();
        FriendDataManager.ResetInstance();
        GameBattleSaveData.ResetInstance();
    }

    /// <summary>
    /// The base class is disposed last, after the singletons that this class adds have been reset.
    /// </summary>
    public override void Dispose()
    {
        FriendSaveData.ResetInstance();
        FriendDataManager.ResetInstance();
        GameBattleSaveData.ResetInstance();
        base.Dispose();
    }

    /// <summary>
    /// The second value is the text the notice must show: the whole link for line and twitter, a
    /// fixed text for mail. The ID in the links has to match the friend code set in the test.
    /// </summary>
    public static TheoryData<string, string> Invitations => new()
    {
        { "line", "https://line.me/R/msg/text/Mornavelで対戦しよう！ID「123456789」で友達検索してね。 " },
        { "twitter", "https://twitter.com/intent/tweet?text=Mornavelで対戦しよう！ID「123456789」で友達検索してね。 " },
        { "mail", UrlOpenNotice.MAIL_NO_ADDRESS_TEXT },
    };

    [Theory]
    [MemberData(nameof(Invitations))]
    public void AnInvitationTheDesktopCannotOpenIsNamedInTheNoticeAndTheScreenCarriesOn(string way, string shown)
    {
        UserData.instance.userInfo.friendCode = "123456789";
        // No program exists at this path, so each attempt to open a link fails.
        EngineApp.UrlOpener = new DesktopUrlOpener("/nonexistent/mornavel-opener");
        // Touching the instance creates the reporter before the tap, so that an error raised by
        // the failed link would be caught.
        _ = MyBugReporterManager.instance;
        Transport.Enqueue(Code(200));
        var c = Open<FriendController>(FriendController.SCENE_NAME);
        RunUntil(() => c.state == State.WAIT);
        Host.RunSeconds(1);

        c.OnInvitaButtonClick();
        RunUntil(() => c.state == State.INVITA_DIALOG);
        Host.RunSeconds(1);
        var dialog = c.invitaDialog;
        switch (way)
        {
            case "line": dialog.OnClickLine(); break;
            case "twitter": dialog.OnClickTwitter(); break;
            default: dialog.OnClickMail(); break;
        }
        Host.RunSeconds(2);

        Assert.Equal(State.WAIT, c.state);
        Assert.Equal(FriendController.SCENE_NAME, Scenes.CurrentName);
        AssertLinkToldQuietly(shown);
    }
}
