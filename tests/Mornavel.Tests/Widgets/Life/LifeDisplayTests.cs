/*
 * Checks the displays of held lives against shared state: tests write the ticket data, step
 * frames, and expect the widgets to pick the change up by themselves. The row lights or puts out
 * its slots with a short delay between them and shows lives above five in a bubble. The countdown
 * reads the next recovery time against the engine's clock and changes to an icon when lives are
 * full. Because the state lives in static instances, it is reset before and after each test, with
 * a maximum of 5 and a recovery time of 600 seconds.
 */
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Ui;
using Mornavel.Server;
using Mornavel.Ui.Widgets.Life;
using State = Mornavel.Ui.Widgets.Life.CommonNGUILifeObj.State;

namespace Mornavel.Tests.UiKit;

/// <summary>The life slots, the row with its "+N" bubble, the next-life countdown under the driven wall clock, and the counters.</summary>
public class LifeDisplayTests : UiKitTestBase
{
    /// <summary>
    /// The singletons are reset first and the constants written afterwards, since values written
    /// earlier would be lost with the old instance. The expected texts and the full state at five
    /// lives depend on these two numbers.
    /// </summary>
    public LifeDisplayTests()
    {
        UserData.ResetInstance();
        GlobalData.ResetInstance();
        Constants.ticketRecoveryMax = 5;
        Constants.ticketRecoveryTime = 600;
    }

    /// <summary>
    /// The shared data is cleared here so that lives set by one test do not reach the next class
    /// that uses them.
    /// </summary>
    public override void Dispose()
    {
        UserData.ResetInstance();
        GlobalData.ResetInstance();
        base.Dispose();
    }

    /// <summary>
    /// The instance is looked up on each access, so no object from before a reset is kept.
    /// </summary>
    private static UserTicketData Tickets => UserData.instance.userTicketData;

    private static ServerConstantsData Constants => GlobalData.instance.serverConstantsData;

    /// <summary>A row of five slots showing the held lives, fully lit and settled.</summary>
    private CommonNGUILifeViewer NewRow(int held)
    {
        Tickets.hasTicketNum = held;
        var row = CommonNGUILifeViewer.CreateObject(Panel.SceneObject, true);
        row.Init(held, 5);
        row.SetLightUp();
        Host.RunSeconds(0.5);
        return row;
    }

    private static State[] States(CommonNGUILifeViewer row) => row.lifeObjList.Select(s => s.state).ToArray();

    private static bool[] Lit(CommonNGUILifeViewer row) => row.lifeObjList.Select(s => s.lightUpFlg).ToArray();

    [Fact]
    public void SlotsStandCentredAndTheBubbleSitsAtTheRightEnd()
    {
        var row = NewRow(7);
        // Slot i stands at (i - 2) * 68, and the bubble sits 30 to the right of and above the last
        // slot's centre.
        Assert.Equal(new float[] { -136, -68, 0, 68, 136 }, row.lifeObjList.Select(s => s.Transform.LocalPosition.X).ToArray());
        Assert.Equal(new Vector3(136 + 30, 30, 0), row.addLifeBgSp!.Transform.LocalPosition);
        // The "+" and the number side by side, in the middle of the bubble's body (4 above its centre, the tail below).
        var plus = row.addSp!.Transform.LocalPosition;
        var number = row.addNumberSp!.Transform.LocalPosition;
        Assert.Equal((34f, 34f), (plus.Y, number.Y));
        // The plus is placed by its centre and is 15 wide, so its left edge is 7.5 before its x.
        // The number begins at its own x and is 15 wide. The middle of the pair must be the
        // bubble's x, 166.
        Assert.Equal(166f, (plus.X - 7.5f + number.X + 15) / 2f, 1);
        Assert.True(number.X >= plus.X + 7.5f, $"the number ({number.X}) starts inside the plus ({plus.X})");

        // Five slots of 68 need 340 units, so a width of 280 gives a scale of about 0.82. The
        // bubble is not scaled along; its x is now half the given width plus 30.
        row.SetWidth(280, 280f / (5 * 68));
        Assert.Equal(280f / 340, row.lifeParentObj.Transform.LocalScale.X, 4);
        Assert.Equal(new Vector3(140 + 30, 30, 0), row.addLifeBgSp.Transform.LocalPosition);
        Assert.Equal(140 + 30 - 8f, row.addSp!.Transform.LocalPosition.X, 1);

        row.SetWidth(400, 1f); // wider than needed: never above the scale limit
        Assert.Equal(1f, row.lifeParentObj.Transform.LocalScale.X);

        // Slots 4 depths each, then bubble, plus, number (the number shares its depth).
        Assert.Equal(10 + 20 + 2, row.SetDepth(10));
        Assert.Equal(30, row.addLifeBgSp.GetDepth());
        Assert.Equal(32, row.addNumberSp.spList[0].GetDepth());
    }

    /// <summary>
    /// Lives above five are taken from the bubble, so 7 to 6 and 6 to 5 leave the slots alone. From
    /// 5 to 3 slot 4 goes out in the same frame and slot 3 about a tenth of a second later.
    /// </summary>
    [Fact]
    public void FallingFromSevenLowersTheBubbleThenPutsOutTheHighestSlotsFirst()
    {
        var row = NewRow(7);
        Assert.All(States(row), s => Assert.Equal(State.WAIT_ON, s));
        Assert.True(row.isBubbleShown);
        Assert.Equal(2, row.addNumberSp!.number);
        Assert.Equal(1f, row.addLifeBgSp!.GetColor().A);

        Tickets.hasTicketNum = 6;
        Host.Step();
        Assert.Equal(1, row.addNumberSp.number);
        Assert.All(States(row), s => Assert.Equal(State.WAIT_ON, s));

        Tickets.hasTicketNum = 5;
        Host.Step();
        Assert.False(row.isBubbleShown);
        Assert.All(States(row), s => Assert.Equal(State.WAIT_ON, s));

        Tickets.hasTicketNum = 3;
        Host.Step();
        Assert.Equal(new[] { State.WAIT_ON, State.WAIT_ON, State.WAIT_ON, State.WAIT_ON, State.LIGHT_OUT }, States(row));
        Assert.Equal(State.WAIT_ON, row.lifeObjList[3].state);
        Host.RunSeconds(0.12);
        Assert.Equal(State.LIGHT_OUT, row.lifeObjList[3].state);
        Host.RunSeconds(1);
        Assert.Equal(new[] { State.WAIT_ON, State.WAIT_ON, State.WAIT_ON, State.WAIT_OFF, State.WAIT_OFF }, States(row));
        Assert.Equal(0f, row.lifeObjList[3].onSp.sp.alpha);
        Assert.Equal(3, row.lifeNum);
    }

    /// <summary>
    /// One drop crosses the maximum, so the bubble and three slots must change from a single
    /// update, without passing through 5.
    /// </summary>
    [Fact]
    public void FallingFromAboveTheMaximumBelowItHidesTheBubbleAndPutsOutSlots()
    {
        var row = NewRow(7);
        Tickets.hasTicketNum = 2;
        Host.RunSeconds(1.5);
        Assert.False(row.isBubbleShown);
        Assert.Equal(new[] { true, true, false, false, false }, Lit(row));
        Assert.Equal(new[] { State.WAIT_ON, State.WAIT_ON, State.WAIT_OFF, State.WAIT_OFF, State.WAIT_OFF }, States(row));
    }

    /// <summary>
    /// Slots light from the lowest dark one upwards, each a little after the last. The bubble does
    /// not wait for them: its flag and number are set in the first frame, and its full colour is
    /// checked one frame later.
    /// </summary>
    [Fact]
    public void RisingFromThreeToSevenLightsTwoSlotsAndShowsTheBubbleAtOnce()
    {
        var row = NewRow(3);
        // With three lives there is nothing above the maximum, so the bubble has not been created
        // yet; it comes with the rise to seven.
        Assert.Null(row.addLifeBgSp);
        Tickets.hasTicketNum = 7;
        Host.Step();
        Assert.Equal(State.LIGHT_UP, row.lifeObjList[3].state);
        Assert.Equal(State.WAIT_OFF, row.lifeObjList[4].state);
        Assert.True(row.isBubbleShown);
        Assert.Equal(2, row.addNumberSp!.number);
        Host.Step();
        Assert.Equal(1f, row.addLifeBgSp!.GetColor().A);
        Assert.Equal(1f, row.addNumberSp.spList[0].GetColor().A);
        Host.RunSeconds(0.12);
        Assert.Equal(State.LIGHT_UP, row.lifeObjList[4].state);
        Host.RunSeconds(1.1);
        Assert.All(States(row), s => Assert.Equal(State.WAIT_ON, s));
        Assert.Equal(1f, row.lifeObjList[4].onSp.sp.alpha);
        Assert.Equal(0.75f, row.lifeObjList[4].onLightPointSp.sp.alpha);
    }

    [Fact]
    public void ANegativeCountActsAsZero()
    {
        var row = NewRow(3);
        // The frame update is switched off, or it would set the count back to the three lives in
        // the ticket data.
        row.updateFlg = false;
        row.UpdateLight(-2);
        Assert.Equal(0, row.lifeNum);
        Host.RunSeconds(1.5);
        Assert.All(Lit(row), Assert.False);
        Assert.All(States(row), s => Assert.Equal(State.WAIT_OFF, s));
    }

    /// <summary>
    /// Init leaves the slots dark and the bubble invisible although six lives are held. Running
    /// StartLightUp lights the first slot at once, three are lit after 0.25 s, and the bubble fades
    /// in last, after the fifth slot.
    /// </summary>
    [Fact]
    public void StartLightUpLightsTheSlotsOneByOneThenFadesTheBubbleIn()
    {
        Tickets.hasTicketNum = 6;
        var row = CommonNGUILifeViewer.CreateObject(Panel.SceneObject, true);
        row.Init(6, 5);
        Host.Step();
        Assert.All(States(row), s => Assert.Equal(State.WAIT_OFF, s));
        Assert.Equal(0f, row.addLifeBgSp!.GetColor().A);
        Run(row.StartLightUp(CommonNGUILifeViewer.LIGHT_UP_DELAY));
        Assert.Equal(new[] { true, false, false, false, false }, Lit(row));
        Host.RunSeconds(0.25);
        Assert.Equal(new[] { true, true, true, false, false }, Lit(row));
        Host.RunSeconds(0.5 + 0.2);
        Assert.All(Lit(row), Assert.True);
        Assert.Equal(1f, row.addLifeBgSp.GetColor().A, 3);
    }

    /// <summary>
    /// A new slot stays in INIT until its first frame. Asking for the flag it already has must not
    /// start an animation. When requests come 0.1 s apart, inside a running change, the last one
    /// decides the final state and no leftover glow may remain.
    /// </summary>
    [Fact]
    public void SlotIgnoresTheFlagItHasAndSettlesOnTheLastRequestWhenToggledFast()
    {
        var slot = CommonNGUILifeObj.CreateObject(Panel.SceneObject, true);
        slot.Init(0, false);
        Assert.Equal(State.INIT, slot.state);
        Host.Step();
        Assert.Equal(State.WAIT_OFF, slot.state);
        slot.SetLightFlg(false);
        Assert.Equal(State.WAIT_OFF, slot.state);

        slot.SetLightFlg(true);
        Host.RunSeconds(0.1);
        slot.SetLightFlg(false); // put out before the light-up has finished
        Host.RunSeconds(1.5);
        Assert.Equal(State.WAIT_OFF, slot.state);
        Assert.Equal(0f, slot.onSp.sp.alpha);

        slot.SetLightFlg(true);
        Host.RunSeconds(0.1);
        slot.SetLightFlg(false);
        Host.RunSeconds(0.1);
        slot.SetLightFlg(true);
        Host.RunSeconds(1.5);
        Assert.Equal(State.WAIT_ON, slot.state);
        Assert.Equal(1f, slot.onSp.sp.alpha);
        Assert.Equal(0f, slot.onLightSp.sp.alpha);
    }

    /// <summary>
    /// No frame is run here, so a test can look at what Init alone has shown.
    /// </summary>
    private CommonNGUILifeTimeViewer NewCountdown()
    {
        var v = CommonNGUILifeTimeViewer.CreateObject(Panel.SceneObject, true);
        v.Init();
        return v;
    }

    [Fact]
    public void CountdownShowsMinutesAndSecondsWithoutTheHour()
    {
        Tickets.hasTicketNum = 2;
        // The extra half second keeps the reading away from a change of second: one frame later
        // 5:09.48 is left, cut to 05:09, and ten seconds on 4:59.48 gives 04:59. The full hour is
        // dropped.
        Tickets.nextRecoveryTime = EngineTime.Now.AddHours(1).AddMinutes(5).AddSeconds(9.5);
        var v = NewCountdown();
        Host.Step();
        Assert.Equal("05:09", v.GetShownTime());
        Assert.Equal("txt_newlife", v.lifeSp.GetSpName());
        Assert.Equal(new Vector3(-30, 2, 0), v.lifeSp.Transform.LocalPosition);
        Host.RunSeconds(10);
        Assert.Equal("04:59", v.GetShownTime());
        // Four digits and a colon stand 12 apart from x 45, with the colon in the middle.
        Assert.Equal(new float[] { 45, 57, 69, 81, 93 }, v.timeSpList.Select(s => s.Transform.LocalPosition.X).ToArray());
        Assert.Equal("colon", v.timeSpList[2].GetSpName());
    }

    [Fact]
    public void CountdownRunsDownToARecoveryAndShowsTheLifeIconWhenFull()
    {
        Tickets.hasTicketNum = 3;
        // Building the row uses up 0.5 s, which leaves about 2 s and the text 00:02. Another 2.5 s
        // passes the due time, the fourth life is added, and a new count of 600 seconds reads
        // 09:59 after the next frame.
        Tickets.nextRecoveryTime = EngineTime.Now.AddSeconds(2.5);
        var v = NewCountdown();
        var row = NewRow(3);
        Assert.Equal("00:02", v.GetShownTime());

        Host.RunSeconds(2.5);
        Tickets.UpdateRecoveryTime(); // the owner of the count lets the due life come
        Host.Step();
        Assert.Equal(4, Tickets.hasTicketNum);
        Assert.Equal("09:59", v.GetShownTime());
        Assert.True(row.lifeObjList[3].lightUpFlg);

        // Reaching the maximum changes the form: the digits are hidden, the time text is empty,
        // and the icon moves to the centre at a scale of 0.6.
        Tickets.hasTicketNum = 5;
        Host.Step();
        Assert.Equal(string.Empty, v.GetShownTime());
        Assert.All(v.timeSpList, s => Assert.False(s.SceneObject.ActiveSelf));
        Assert.Equal("life", v.lifeSp.GetSpName());
        Assert.Equal(Vector3.Zero, v.lifeSp.Transform.LocalPosition);
        Assert.Equal(0.6f, v.lifeSp.Transform.LocalScale.X);
    }

    /// <summary>
    /// No frame runs before the check, so Init itself has to choose the form. At or above the
    /// maximum of 5 the icon appears; below it, 125.5 seconds are cut to 02:05.
    /// </summary>
    [Theory]
    [InlineData(5, "life", "")]
    [InlineData(8, "life", "")]
    [InlineData(2, "txt_newlife", "02:05")]
    public void ANewCountdownShowsTheFormOfTheLivesHeldBeforeItsFirstFrame(int held, string form, string time)
    {
        Tickets.hasTicketNum = held;
        Tickets.nextRecoveryTime = EngineTime.Now.AddSeconds(125.5);
        var v = NewCountdown();
        Assert.Equal((form, time), (v.lifeSp.GetSpName(), v.GetShownTime()));
    }

    [Fact]
    public void SetTimeShowsTheLifeIconWhenNoRecoveryRuns()
    {
        Tickets.hasTicketNum = 5; // full: the frame update keeps the icon
        var v = NewCountdown();
        // SetTime is called directly, with no frame in between. It keeps the icon while
        // prevRecoverTime has its initial value; once that is set, the same 125 seconds read
        // 02:05.
        v.SetTime(125);
        Assert.Equal(string.Empty, v.GetShownTime());
        Tickets.prevRecoverTime = 1000;
        v.SetTime(125);
        Assert.Equal("02:05", v.GetShownTime());
    }

    [Fact]
    public void CompactCounterFollowsTheHeldLivesAndKeepsItsMaximum()
    {
        Tickets.hasTicketNum = 3;
        var c = NGUIHasLifeViewer.CreateObject(Panel.SceneObject, false);
        c.Init(3, 5);
        Host.Step();
        Assert.True(c.lifeObj.lightUpFlg);
        Assert.Equal(State.WAIT_ON, c.lifeObj.state);
        Assert.Equal(new Vector3(-56, 2, 0), c.lifeObj.Transform.LocalPosition);
        // The held number may exceed the maximum: 12 is shown in full beside the unchanged 5.
        Tickets.hasTicketNum = 12;
        Host.Step();
        Assert.Equal((12, 5), (c.hasNumSp.number, c.maxNumSp.number));
        // SetDepth returns the depth both numbers stand on, not the one after it.
        var top = c.SetDepth(0);
        Assert.Equal(top, c.hasNumSp.spList[0].GetDepth());
        Assert.Equal(top, c.maxNumSp.spList[0].GetDepth());
    }

    [Fact]
    public void TicketLabelShowsTheCountAtInit()
    {
        Tickets.hasTicketNum = 4;
        var t = NGUIHasTicketViewer.CreateObject(Panel.SceneObject, false);
        t.Init();
        // The label takes the count once, in Init, so a later change and a frame leave the text at
        // 4; showing a new count needs another call.
        Tickets.hasTicketNum = 9;
        Host.Step();
        Assert.Equal("4枚", t.label.textLabel.text);
        Assert.Equal(UIWidget.Pivot.Right, t.label.textLabel.pivot);
        Assert.Equal(13, t.SetDepth(10));
    }
}
