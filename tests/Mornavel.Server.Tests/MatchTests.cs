/*
 * Plays matches through the client's own requests against a test server, then checks what the
 * client holds and what the database stores. Devices sign up, Start opens a match and takes its
 * lives, End reports the outcome, and LEAVE_ROOM ends the stay in the room and brings back the
 * gains. In these requests result 1 counts as a win and 2 as a loss. Client state is read from
 * singletons such as UserData.instance, so those checks come right after the request that fills
 * them. Database checks open their own context to see what the server committed.
 */
using Mornavel.Core;
using Mornavel.Rules;

namespace Mornavel.Server.Tests;

/// <summary>Rooms and matches: lives per length, records, streaks, ranking gains, one close per match.</summary>
public class MatchTests : ClientTestBase
{
    /// <summary>
    /// xUnit creates the class through its single public constructor, so the one that takes a
    /// connection string has to stay protected.
    /// </summary>
    public MatchTests()
    {
    }

    /// <summary>
    /// Lets a derived class run the same tests against PostgreSQL by passing the connection string
    /// of a database of its own.
    /// </summary>
    protected MatchTests(string postgresConnectionString) : base(postgresConnectionString)
    {
    }

    /// <summary>
    /// Opens a match of type gt for d against opp. It is recorded for d alone: where both sides
    /// need a match, the test calls it once for each.
    /// </summary>
    private ConnectObject Start(Device d, Device opp, int gt) =>
        Send(d, ConnectType.START_GAME, ("appver", 100), ("gt", gt), ("oppid", opp.UserId), ("rule", "0:1,1:0"));

    /// <summary>
    /// Reports the outcome as d saw it. The server adds mon to the record's MonNum and kk to its
    /// KoikoiNum, so tests that compare those sums must pass both on purpose; kk is 1 when left
    /// out.
    /// </summary>
    private ConnectObject End(Device d, Device opp, int gt, int result, int mon, int kk = 1) =>
        Send(d, ConnectType.END_GAME, ("appver", 100), ("gt", gt), ("oppid", opp.UserId), ("result", result), ("mon", mon), ("kk", kk), ("rule", "0:1,1:0"));

    /// <summary>
    /// Two wins of type 12 are played, with 40 and 10 mon. The record must show 2 wins and 50 mon;
    /// if the repeated END_GAME counted, it would show 3 wins and 90 mon.
    /// </summary>
    [Fact]
    public void AnOnlineMatchCostsItsLivesAndMovesRecordsStreaksAndGains()
    {
        var a = SignUp("alice");
        var b = SignUp("bob");
        AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.IN_ROOM, ("appver", 100), ("gt", 12), ("ini_sc", 0), ("ini_pt", 0)));
        Assert.Equal(Mornavel.Match.InRoomData.State.IN_ROOM, GlobalData.instance.inRoomData.state);

        AssertCode(ResponseCode.SUCCESS, Start(a, b, 12));
        // The lives are taken when the match starts, before any outcome is reported.
        Assert.Equal(Settings.NewAccountLives - Settings.Constants.TicketUsedNumType2, UserData.instance.userTicketData.hasTicketNum);
        AssertCode(ResponseCode.SUCCESS, End(a, b, 12, 1, 40, 2));
        // A repeated END_GAME for the same match moves nothing.
        AssertCode(ResponseCode.SUCCESS, End(a, b, 12, 1, 40, 2));
        // A new start opens a second match, so the next END_GAME counts although it has the same
        // opponent and type as the one before.
        AssertCode(ResponseCode.SUCCESS, Start(a, b, 12));
        AssertCode(ResponseCode.SUCCESS, End(a, b, 12, 1, 10, 0));

        var leave = Send(a, ConnectType.LEAVE_ROOM, ("gt", 12), ("result", 1));
        AssertCode(ResponseCode.SUCCESS, leave);
        // Leaving returns the gains of the last match alone, 10 mon and 6 points. The totals
        // checked below, 50 and 12, cover both matches.
        Assert.Equal((10, 6), (ResultRoomData.instance.getRankingMon, ResultRoomData.instance.getRankingPoint));
        Assert.Equal(Mornavel.Match.InRoomData.State.NONE, GlobalData.instance.inRoomData.state);

        using var db = Server.Store.NewContext();
        var record = db.PlayRecords.Single(r => r.AccountId == a.Id && r.GameType == 12);
        // Both matches gave 6 points, which makes 12, and the kk values 2 and 0 make a KoikoiNum
        // of 2.
        Assert.Equal((2, 0, 0, 2, 2, 50, 12), (record.Win, record.Lose, record.Draw, record.ChainWin, record.KoikoiNum, record.MonNum, record.PointNum));
        var score = db.MonthScores.Single(s => s.AccountId == a.Id);
        Assert.Equal((50, 12), (score.Mon, score.Point));
        Assert.Equal(50, db.Accounts.Single(x => x.Id == a.Id).HasMon);
    }

    /// <summary>
    /// Three lives pay for one match of type 13 and leave none, so the cheaper type 11 is refused
    /// until a life has come back.
    /// </summary>
    [Fact]
    public void TooFewLivesRefuseTheStartAndALossEndsTheStreak()
    {
        // Set before the sign-ups, because an account gets its lives when it is made.
        Settings.NewAccountLives = 3;
        var a = SignUp("alice");
        var b = SignUp("bob");
        AssertCode(ResponseCode.SUCCESS, Start(a, b, 13));
        AssertCode(ResponseCode.SUCCESS, End(a, b, 13, 1, 5));
        AssertCode(ResponseCode.ERROR_SHORTAGE_TICKET, Start(a, b, 11));
        Assert.Equal(0, UserData.instance.userTicketData.hasTicketNum);

        // A life comes back after the recovery time.
        Time.Advance(TimeSpan.FromSeconds(Settings.Constants.TicketRecoveryTime));
        // One recovery time gives back one life, which is enough for type 11 though not for type
        // 13.
        AssertCode(ResponseCode.SUCCESS, Start(a, b, 11));
        AssertCode(ResponseCode.SUCCESS, End(a, b, 11, 2, 0));
        using var db = Server.Store.NewContext();
        var record = db.PlayRecords.Single(r => r.AccountId == a.Id && r.GameType == 13);
        // Records are kept per game type: the loss in type 11 leaves the streak of type 13 at 1.
        Assert.Equal((1, 1, 1), (record.Win, record.ChainWin, record.ChainMax));
        var lost = db.PlayRecords.Single(r => r.AccountId == a.Id && r.GameType == 11);
        Assert.Equal((0, 1, 0), (lost.Win, lost.Lose, lost.ChainWin));
    }

    /// <summary>
    /// Two wins and a loss put the streak at 0. Leaving with "continue" 1 brings it back to 2 only
    /// while a bought continue is unspent, so the same request is sent before the purchase, after
    /// it, and again after the next loss.
    /// </summary>
    [Fact]
    public void APaidContinueKeepsTheStreakALossEnded()
    {
        var a = SignUp("alice");
        var b = SignUp("bob");
        foreach (var result in new[] { 1, 1, 2 })
        {
            AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.START_GAME, ("appver", 100), ("gt", 11), ("oppid", b.UserId), ("rule", "r")));
            AssertCode(ResponseCode.SUCCESS, End(a, b, 11, result, 3));
        }
        // Without a continue bought, "continue" 1 keeps nothing.
        AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.LEAVE_ROOM, ("gt", 11), ("result", 2), ("continue", 1)));
        // Opens a new context on each call; a context kept open would hand back the row it already
        // tracks instead of the changed one.
        int Chain()
        {
            using var db = Server.Store.NewContext();
            return db.PlayRecords.Single(r => r.AccountId == a.Id && r.GameType == 11).ChainWin;
        }
        Assert.Equal(0, Chain());

        var retry = Settings.Shop.Single(x => x.IsContinue);
        // The receipt is JSON inside JSON: purchaseInfo holds an already serialized object as a
        // string, and the signature stands beside it.
        var receipt = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["purchaseInfo"] = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["productId"] = retry.ProductCode, ["purchaseToken"] = "retry-1" }),
            ["signature"] = Mornavel.Server.Game.ShopHandlers.SimulatedStoreSignature,
        });
        AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.FINISH_PURCHASE, ("recipt", receipt), ("articleid", retry.Id), ("trid", "t"), ("os", 1)));
        AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.LEAVE_ROOM, ("gt", 11), ("result", 2), ("continue", 1)));
        Assert.Equal(2, Chain());
        // The continue is spent.
        AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.START_GAME, ("appver", 100), ("gt", 11), ("oppid", b.UserId), ("rule", "r")));
        AssertCode(ResponseCode.SUCCESS, End(a, b, 11, 2, 0));
        AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.LEAVE_ROOM, ("gt", 11), ("result", 2), ("continue", 1)));
        Assert.Equal(0, Chain());
    }

    /// <summary>
    /// The match is started properly with type 12, so an open match exists and the refusal comes
    /// from the bad type or result in END_GAME. A refused report must leave no play record behind.
    /// </summary>
    [Theory]
    [InlineData(7, 1, ResponseCode.ERROR_NONE_GAME_TYPE)]
    [InlineData(12, 9, ResponseCode.ERROR_NONE_RESULT_TYPE)]
    [InlineData(12, 0, ResponseCode.ERROR_NONE_RESULT_TYPE)]
    public void BadGameTypesAndResultsAreRefused(int gt, int result, ResponseCode expected)
    {
        var a = SignUp("alice");
        var b = SignUp("bob");
        AssertCode(ResponseCode.SUCCESS, Start(a, b, 12));
        AssertCode(expected, End(a, b, gt, result, 3));
        using var db = Server.Store.NewContext();
        Assert.Empty(db.PlayRecords);
    }

    /// <summary>
    /// Saves a counter of 7, then loads it back through the server. The refused second save must
    /// not overwrite the first block, which is why the stored data is compared after both.
    /// </summary>
    [Fact]
    public void StatisticsAreSavedAndLoadedBack()
    {
        var a = SignUp("alice");
        var counters = new GameCommonData(a.UserId);
        counters.dicTmpCommonData[GameCommonData.Type.LAUNCH_APP_NUM] = 7;
        var block = counters.GetSendData();
        AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.SAVE_GAME_DATA, ("appver", 100), ("gamedata", block)));
        AssertCode(ResponseCode.ERROR_URL_QUERY, Send(a, ConnectType.SAVE_GAME_DATA, ("appver", 100), ("gamedata", "not base64!")));
        using var db = Server.Store.NewContext();
        Assert.Equal(block, db.Accounts.Single().GameData);
        // Drops the client's copy, so the 7 read below can only come from the server's answer.
        GameCommonDataManager.ResetInstance();
        AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.LOAD_GAME_DATA, ("appver", 100), ("targetid", a.UserId)));
        var loaded = GameCommonDataManager.instance.dicUserCommonData[a.UserId];
        Assert.Equal(7, Convert.ToInt32(loaded.dicCommonData[GameCommonData.Type.LAUNCH_APP_NUM], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Of the four open matches only those of alice and bob are interrupted, since both the player
    /// and the opponent are in the list of the lost room. Carol is not in the list, and dave's
    /// opponent erin is not either, so their matches stay open.
    /// </summary>
    [Fact]
    public async Task AMatchWhoseRoomWentWithItsNodeEndsInterruptedWithItsLivesBackAndNoLoss()
    {
        var a = SignUp("alice");
        var b = SignUp("bob");
        var c = SignUp("carol");
        var d = SignUp("dave");
        var e = SignUp("erin");
        AssertCode(ResponseCode.SUCCESS, Start(a, b, 12));
        AssertCode(ResponseCode.SUCCESS, Start(b, a, 12));
        // Carol plays alice elsewhere and is no member of the room; dave is a member whose match is with nobody of it.
        AssertCode(ResponseCode.SUCCESS, Start(c, a, 11));
        AssertCode(ResponseCode.SUCCESS, Start(d, e, 11));

        var interruptions = new Mornavel.Server.Hosting.MatchInterruptions(Server.Store, Server.Settings,
            Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<Mornavel.Server.Game.ServerClock>(Server.Services));
        // The last entry is no user id and must be passed over without stopping the work for the
        // others.
        await interruptions.RoomLostWithNodeAsync([a.UserId, b.UserId, d.UserId, "not an id"]);
        // Told twice (a member on each of two living nodes): nothing more is given back.
        await interruptions.RoomLostWithNodeAsync([b.UserId, a.UserId]);

        using (var db = Server.Store.NewContext())
        {
            foreach (var who in new[] { a, b })
            {
                // Interrupted matches carry a result of their own and an end time, while an
                // EndedAt of 0 marks a match still open, as for carol and dave below.
                var match = db.Matches.Single(m => m.AccountId == who.Id);
                Assert.Equal(Mornavel.Server.Game.MatchHandlers.ResultInterrupted, match.Result);
                Assert.NotEqual(0, match.EndedAt);
                var account = db.Accounts.Single(x => x.Id == who.Id);
                // The lives taken at the start are back, so the account holds its first number
                // again.
                Assert.Equal(Settings.NewAccountLives, account.Lives);
                Assert.Equal((1, 0), (account.RoomState, account.RoomResult));
            }
            Assert.Equal(0, db.Matches.Single(m => m.AccountId == c.Id).EndedAt);
            Assert.Equal(0, db.Matches.Single(m => m.AccountId == d.Id).EndedAt);
        }
        // The program comes back: the server shows it in the room, not in a match; even a report of the match as lost
        // (a program that came back before the loss was recorded reports it so) and a late END_GAME count nothing.
        AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.IN_ROOM_TIME_CHECK));
        Assert.Equal(Mornavel.Match.InRoomData.State.IN_ROOM, GlobalData.instance.inRoomData.state);
        AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.LEAVE_ROOM, ("gt", 12), ("result", 4), ("mon_info", "3-9"), ("oppid", b.UserId)));
        AssertCode(ResponseCode.SUCCESS, End(b, a, 12, 2, 0));
        // A second context is needed to see what the two late requests wrote; neither may have
        // made a play record, won or lost.
        using (var db = Server.Store.NewContext())
        {
            Assert.DoesNotContain(db.PlayRecords, r => r.AccountId == a.Id || r.AccountId == b.Id);
        }
    }
}
