/*
 * Checks how the lives record is read from section 4 and how UpdateRecoveryTime hands out lives as
 * the manual clock advances. The constructor routes the section to the test's own record, so Parse
 * fills _tickets directly. Reading turns the server's two times into a next recovery time on the
 * device clock; UpdateRecoveryTime then works from that time, the period and the cap in the server
 * constants. Set the period before parsing, because it enters the calculation there.
 */
using Mornavel.Core;
using Mornavel.Server;

namespace Mornavel.Tests.Server;

/// <summary>The lives record: its section and the local recovery of lives under a driven wall clock.</summary>
public class UserTicketDataTests : ServerTestBase
{
    private readonly UserTicketData _tickets = new();

    public UserTicketDataTests()
    {
        ConnectObject.SectionReaders.TicketData = _tickets.ReadResponceData;
    }

    private static ServerConstantsData Constants_ => GlobalData.instance.serverConstantsData;

    /// <summary>
    /// Field order of the section; a shorter record sets just the leading fields it holds.
    /// </summary>
    private static Bytes Ticket(int lives, int flag, string limit, int prevRecover, int serverTime) =>
        Bytes.New().I16(lives).U8(flag).Str(limit).I32(prevRecover).I32(serverTime);

    [Fact]
    public void ASectionSetsTheLivesAndPlacesTheNextRecoveryOnTheDeviceClock()
    {
        Constants_.ticketRecoveryTime = 600;
        var connect = Parse(Answer.Success().Section(4, Ticket(3, 2, "limit", 10_000, 10_250)).ToArray());
        Assert.False(connect.errorFlg);
        // The flag byte 2 reads as true, so the value need not be exactly 1.
        Assert.Equal((3, true, "limit", 10_000, 10_250), (_tickets.hasTicketNum, _tickets.chageFlg, _tickets.chageLimit, _tickets.prevRecoverTime, _tickets.serverTime));
        // 250 s of the 600 s period had passed on the server, which leaves 350 s.
        Assert.Equal(Clock.Now.AddSeconds(350), _tickets.nextRecoveryTime);
    }

    [Fact]
    public void ASectionOfTwoBytesSetsOnlyTheLivesAndWorksTheTimeOutAgain()
    {
        Constants_.ticketRecoveryTime = 600;
        // The times already held are used again: 600 - (400 - 100) = 300 s.
        _tickets.prevRecoverTime = 100;
        _tickets.serverTime = 400;
        _tickets.chageLimit = "kept";
        Parse(Answer.Success().Section(4, Bytes.New().I16(4)).ToArray());
        Assert.Equal((4, "kept", 100, 400), (_tickets.hasTicketNum, _tickets.chageLimit, _tickets.prevRecoverTime, _tickets.serverTime));
        Assert.Equal(Clock.Now.AddSeconds(300), _tickets.nextRecoveryTime);
    }

    [Fact]
    public void WithoutARunningPeriodTheNextLifeComesAtOnceAndTheFollowingOneAPeriodLater()
    {
        Constants_.ticketRecoveryTime = 600;
        Constants_.ticketRecoveryMax = 5;
        // A previous recovery time of 0 means that no period is running.
        Parse(Answer.Success().Section(4, Ticket(1, 0, "", 0, 5000)).ToArray());
        var answeredAt = Clock.Now;
        Assert.Equal(answeredAt, _tickets.nextRecoveryTime);

        // A life is due as soon as the clock equals the next recovery time; the 599 s and 600 s
        // steps below show the same limit.
        _tickets.UpdateRecoveryTime();
        Assert.Equal(2, _tickets.hasTicketNum);
        Assert.Equal(answeredAt.AddSeconds(600), _tickets.nextRecoveryTime);

        Clock.Advance(599);
        _tickets.UpdateRecoveryTime();
        Assert.Equal(2, _tickets.hasTicketNum);
        Clock.Advance(1);
        _tickets.UpdateRecoveryTime();
        Assert.Equal(3, _tickets.hasTicketNum);
    }

    [Theory]
    [InlineData(5, 5, 300)]   // three lives come due; the next one is 300 s ahead
    [InlineData(4, 4, -300)]  // the cap stops it at two; the next time stays in the past
    [InlineData(2, 2, -1500)] // at the cap nothing changes
    [InlineData(1, 2, -1500)] // above the cap nothing changes either
    public void SeveralLivesCanRecoverInOneCallUpToTheCap(int cap, int livesAfter, int nextFromNow)
    {
        Constants_.ticketRecoveryTime = 600;
        Constants_.ticketRecoveryMax = cap;
        _tickets.hasTicketNum = 2;
        // With a 600 s period, lives fall due at -1500, -900 and -300 s, and each one granted
        // moves the next time on by 600 s. Being above the cap does not take lives away.
        _tickets.nextRecoveryTime = Clock.Now.AddSeconds(-1500);

        _tickets.UpdateRecoveryTime();

        Assert.Equal(livesAfter, _tickets.hasTicketNum);
        Assert.Equal(Clock.Now.AddSeconds(nextFromNow), _tickets.nextRecoveryTime);
    }
}
