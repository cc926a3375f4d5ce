/*
 * Drives one client into a room it has created, then sends two back presses through the fixture's
 * fake input, checking the leave dialog and the controller state after each.
 */
using State = Mornavel.Match.Controller.GameController.State;

namespace Mornavel.Tests.Match;

/// <summary>The back key in the room before a match: it asks to leave as the leave button does, and cancels the question.</summary>
public sealed class RoomBackKeyTests
{
    [Fact]
    public void TheBackKeyAsksToLeaveTheRoomAndASecondPressCancels()
    {
        var f = new MatchFixture(45);
        using var _ = f;
        var ha = f.Client("100");
        f.CreateRoom(ha);
        var a = f.Controller(ha, "A");
        // Waits until the leave button accepts clicks, so the first press lands when leaving is
        // possible; READY alone is not enough.
        Assert.True(f.RunUntil(() => a.state == State.READY && a.canUpdateFlg && a.readyConfirmManager.leaveButton.GetClickActionEnable(), "the room's leave button", 2000));
        var confirm = a.leaveConfirmDialog!;
        Assert.False(confirm.SceneObject.ActiveInHierarchy);

        PressBack(f);
        f.Host.RunSeconds(0.5);
        Assert.True(confirm.SceneObject.ActiveInHierarchy, "the back key did not ask to leave");
        // Opening the question must not itself move the controller out of READY.
        Assert.Equal(State.READY, a.state);

        PressBack(f);
        f.Host.RunSeconds(0.5);
        Assert.False(confirm.SceneObject.ActiveInHierarchy, "the second press did not cancel the question");
        Assert.Equal(State.READY, a.state);
        Assert.Equal(-1, a.lastLeaveResult);
    }

    private static void PressBack(MatchFixture f)
    {
        // One step with the key down and one with it up, so a second call is a new press and not a
        // held key.
        f.Host.Input.BackDown = true;
        f.Host.Step();
        f.Host.Input.BackDown = false;
        f.Host.Step();
    }
}
