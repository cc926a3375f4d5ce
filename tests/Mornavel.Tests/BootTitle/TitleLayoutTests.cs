/*
 * Loads the title with two of five lives, so that the countdown and the life slots are both on
 * show, then compares their screen rectangles with that of the name field's pen. The account is
 * set up in the constructor, before the scene is loaded.
 */
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;
using Mornavel.Screens.BootTitle;
using Mornavel.Tests.Ui;

namespace Mornavel.Tests.BootTitle;

/// <summary>The title's user panel as it stands on the screen: the name field's pen clear of the life countdown and the slots.</summary>
public class TitleLayoutTests : BootTitleTestBase
{
    public TitleLayoutTests() => KnownAccount();

    [Fact]
    public void TheNameFieldsPenStandsClearOfTheLifeCountdownAndTheLifeSlots()
    {
        GlobalData.instance.serverConstantsData.ticketRecoveryMax = 5;
        GlobalData.instance.serverConstantsData.ticketRecoveryTime = 600;
        var tickets = UserData.instance.userTicketData;
        tickets.hasTicketNum = 2;
        tickets.prevRecoverTime = 1;
        // A recovery due in 125 seconds starts the countdown at 02:05 and keeps it inside the
        // pattern checked below while the title loads and settles.
        tickets.nextRecoveryTime = EngineTime.Now.AddSeconds(125);
        Scenes.Load(TitleController.SCENE_NAME);
        Host.Step();
        RunUntilTitleState(TitleController.State.WAIT, 10);
        Host.RunSeconds(2);
        var panel = Title!.userInfoViewer;
        Assert.Matches(@"^0[0-2]:\d\d$", panel.lifeTimeViewer.GetShownTime());

        var pen = ScreenRects.Of(panel.userNameInput.nameSp);
        // Covered can give null; throwing here keeps an unseen countdown from passing as one that
        // the pen does not touch.
        var countdown = ScreenRects.Covered(panel.lifeTimeViewer.SceneObject) ?? throw new Xunit.Sdk.XunitException("no countdown is seen");
        var slots = ScreenRects.Covered(panel.lifeViewer.SceneObject) ?? throw new Xunit.Sdk.XunitException("no life slot is seen");
        Assert.False(pen.Intersects(countdown), $"the pen ({pen}) is drawn over the life countdown ({countdown})");
        Assert.False(pen.Intersects(slots), $"the pen ({pen}) is drawn over the life slots ({slots})");
        // The pen still marks the field: it touches the field's frame.
        Assert.True(pen.Intersects(ScreenRects.Of(panel.userNameInput.bgSp)), $"the pen ({pen}) has left the name field");
    }
}
