/*
 * Plays the game's client against a running server. Send makes a request as a given device and
 * returns its response code, while the content of the answer lands in the client's static
 * instances, such as UserData.instance. The devices of a test share those instances, which show
 * the view of whoever asked last, so a check has to follow that device's own request or a Boot.
 * Settings are changed directly before the sign-up, or through Apply once the server is in use;
 * Time.Advance moves the clock where waiting matters.
 */
using System.Text.Json;
using Mornavel.Core;
using Mornavel.Server.Game;
using Mornavel.Shop;

namespace Mornavel.Server.Tests;

/// <summary>Friends and blocks, gifts, news, rewarded videos, purchases, rankings and the server switches.</summary>
public class ServiceTests : ClientTestBase
{
    public ServiceTests()
    {
    }

    /// <summary>
    /// Hands the connection string to the base, so a derived class can run the inherited tests on
    /// PostgreSQL.
    /// </summary>
    protected ServiceTests(string postgresConnectionString) : base(postgresConnectionString)
    {
    }

    /// <summary>
    /// purchaseInfo is a JSON text inside the outer JSON. The token tells one purchase from
    /// another: a test changes it to get a fresh receipt.
    /// </summary>
    private static string Receipt(string product, string token) => JsonSerializer.Serialize(new Dictionary<string, string>
    {
        ["purchaseInfo"] = JsonSerializer.Serialize(new Dictionary<string, object> { ["orderId"] = "LOCAL.1", ["productId"] = product, ["purchaseToken"] = token }),
        ["signature"] = ShopHandlers.SimulatedStoreSignature,
    });

    [Fact]
    public void AFriendRequestIsAcceptedAndABlockEndsItAndHidesTheUser()
    {
        var a = SignUp("alice");
        var b = SignUp("bob");
        AssertCode(ResponseCode.ERROR_URL_QUERY, Send(a, ConnectType.REQUEST_FRIEND, ("friendid", a.UserId)));
        AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.REQUEST_FRIEND, ("friendid", b.UserId)));
        Assert.Equal(AppConstants.FriendState.REQUEST, FriendDataManager.instance.GetFrinedData(b.UserId)!.friendState);
        // There is no separate accept call: a request towards someone who has already asked
        // completes the friendship, and the state becomes OK.
        AssertCode(ResponseCode.SUCCESS, Send(b, ConnectType.REQUEST_FRIEND, ("friendid", a.UserId)));
        Assert.Equal(AppConstants.FriendState.OK, FriendDataManager.instance.GetFrinedData(a.UserId)!.friendState);

        // Searching: by the other's code finds the profile; the own code does not.
        AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.GET_FLIEND_LIST));
        // Read from alice's list before the block, so that the search with it afterwards fails
        // because of the block and not because of a wrong code.
        var bobCode = FriendDataManager.instance.GetFrinedData(b.UserId)!.friendCode;
        AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.SEARCH_USER, ("fcode", FriendData.ConvertViewCode(bobCode))));
        Assert.Equal("bob", UserInfoData.GetUserInfo(b.UserId)!.userName);

        AssertCode(ResponseCode.SUCCESS, Send(b, ConnectType.BLOCK_USER, ("friendid", a.UserId)));
        Assert.True(FriendDataManager.instance.isBlockUser(a.UserId));
        AssertCode(ResponseCode.ERROR_NONE_TARGET_USER, Send(a, ConnectType.SEARCH_USER, ("fcode", bobCode)));
        AssertCode(ResponseCode.ERROR_NONE_TARGET_USER, Send(a, ConnectType.REQUEST_FRIEND, ("friendid", b.UserId)));
        // Returns whom the named targets have blocked, so alice finds her own id in bob's list.
        AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.GET_TARGET_BLOCK_LIST, ("targetids", b.UserId)));
        Assert.Contains(a.UserId, GlobalData.instance.roomBlockList);
        AssertCode(ResponseCode.SUCCESS, Send(b, ConnectType.UNBLOCK_USER, ("friendid", a.UserId)));
        Assert.False(FriendDataManager.instance.isBlockUser(a.UserId));
    }

    [Fact]
    public void ARemoveOfAnIncomingRequestRejectsItOnBothSides()
    {
        var a = SignUp("alice");
        var b = SignUp("bob");
        AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.REQUEST_FRIEND, ("friendid", b.UserId)));
        AssertCode(ResponseCode.SUCCESS, Send(b, ConnectType.REMOVE_FRIEND, ("friendid", a.UserId)));
        // The ?. lets a missing entry pass as well: what matters is that no request is left,
        // whether the entry is gone or only changed.
        Assert.NotEqual(AppConstants.FriendState.REQUESTED, FriendDataManager.instance.GetFrinedData(a.UserId)?.friendState);
        // Drops the list that bob's answer filled, so the next check sees what alice's request
        // brings.
        FriendDataManager.ResetInstance();
        AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.GET_FLIEND_LIST));
        Assert.NotEqual(AppConstants.FriendState.REQUEST, FriendDataManager.instance.GetFrinedData(b.UserId)?.friendState);
    }

    /// <summary>Answers that show other players carry their profiles: a fresh client learns names it never met.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RankingAndRecordAnswersCarryTheProfilesOfThePlayersTheyShow(bool ranking)
    {
        var a = SignUp("alice");
        var b = SignUp("bob");
        Send(b, ConnectType.START_GAME, ("appver", 100), ("gt", 11), ("oppid", a.UserId), ("rule", "r"));
        AssertCode(ResponseCode.SUCCESS, Send(b, ConnectType.END_GAME, ("appver", 100), ("gt", 11), ("oppid", a.UserId), ("result", 1), ("mon", 40), ("kk", 0), ("rule", "r")));

        AssertCode(ResponseCode.SUCCESS, Boot(a)); // the client is alice's again
        // Has to come after the boot, so that a name found below was brought by the next answer
        // and isn't left over from an earlier one.
        GlobalData.ResetInstance();
        if (ranking)
        {
            AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.GET_RANKING_WITH_INFO, ("stype", 1), ("rtype", 11), ("vtype", 1), ("rnum", 5)));
            Assert.Equal("bob", UserInfoData.GetUserInfo(b.UserId)?.userName);
            return;
        }
        // The first answer brings the profile and the second fills the records into it, which is
        // why the win is checked only after the repeat.
        AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.GET_USER_RECORD, ("appver", 100), ("targetid", b.UserId)));
        Assert.Equal("bob", UserInfoData.GetUserInfo(b.UserId)?.userName);
        // Asked again with the profile at hand, the records land in it.
        AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.GET_USER_RECORD, ("appver", 100), ("targetid", b.UserId)));
        Assert.Equal(1, UserInfoData.GetUserInfo(b.UserId)!.dicUserRecordData[11].winNum);
    }

    [Fact]
    public void FriendAndBlockLimitsAreKept()
    {
        // With limits of 1, one friendship fills alice's and bob's lists and one block fills
        // carol's.
        Settings.Constants.FriendMax = 1;
        Settings.Constants.BlockMax = 1;
        var a = SignUp("alice");
        var b = SignUp("bob");
        var c = SignUp("carol");
        Send(a, ConnectType.REQUEST_FRIEND, ("friendid", b.UserId));
        AssertCode(ResponseCode.SUCCESS, Send(b, ConnectType.REQUEST_FRIEND, ("friendid", a.UserId)));
        AssertCode(ResponseCode.ERROR_OVER_FRIEND_NUM, Send(a, ConnectType.REQUEST_FRIEND, ("friendid", c.UserId)));
        // The same full list seen from the other side has its own code: carol has no friends yet,
        // but her target has no room.
        AssertCode(ResponseCode.ERROR_OVER_TARGET_FRIEND_NUM, Send(c, ConnectType.REQUEST_FRIEND, ("friendid", a.UserId)));
        AssertCode(ResponseCode.SUCCESS, Send(c, ConnectType.BLOCK_USER, ("friendid", a.UserId)));
        AssertCode(ResponseCode.ERROR_OVER_BLOCK_NUM, Send(c, ConnectType.BLOCK_USER, ("friendid", b.UserId)));
    }

    [Fact]
    public void AGiftIsReceivedOnlyByGetGiftAndOnce()
    {
        var a = SignUp("alice");
        var gift = GiftDataManager.instance.GetHeadGiftData()!;
        var before = UserData.instance.userTicketData.hasTicketNum;
        // A boot brings the balance again without adding the gift, so a waiting gift counts only
        // once it is fetched.
        AssertCode(ResponseCode.SUCCESS, Boot(a));
        Assert.Equal(before, UserData.instance.userTicketData.hasTicketNum);
        AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.GET_GIFT, ("giftid", gift.id)));
        Assert.Equal(before + Settings.WelcomeGiftLives, UserData.instance.userTicketData.hasTicketNum);
        Assert.Null(GiftDataManager.instance.GetHeadGiftData());
        // A repeat is answered with SUCCESS but adds nothing, so a client that lost the first
        // answer can ask again without gaining twice.
        AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.GET_GIFT, ("giftid", gift.id)));
        Assert.Equal(before + Settings.WelcomeGiftLives, UserData.instance.userTicketData.hasTicketNum);
    }

    [Fact]
    public void NewsStaysUntilRead()
    {
        Settings.News.Add(new NewsItem { Id = 7, Date = "2026/04/01", Title = "お知らせ", Message = "本文" });
        var a = SignUp("alice");
        Assert.Equal(7, ServerInfomationManager.instance.GetInfoData()!.infoId);
        AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.READ_NEWS, ("newsid", "7")));
        AssertCode(ResponseCode.SUCCESS, Boot(a));
        Assert.Null(ServerInfomationManager.instance.GetInfoData());
        // The valid id in front doesn't save a value with a part that isn't a number.
        AssertCode(ResponseCode.ERROR_URL_QUERY, Send(a, ConnectType.READ_NEWS, ("newsid", "7,x")));
    }

    [Fact]
    public void ARewardedVideoIsPairedSpacedAndLimitedPerDay()
    {
        // Starting from zero lives, the balance after one video equals the reward itself.
        Settings.NewAccountLives = 0;
        Settings.WelcomeGiftLives = 0;
        Settings.AdMovieDailyLimit = 2;
        Settings.Constants.AdMovieViewRate = 60;
        Settings.Constants.AdMovieLimit = 99; // lives recovered over the day do not hide the video
        var a = SignUp("alice");
        AssertCode(ResponseCode.ERROR_CANT_AD_MOVIE, Send(a, ConnectType.END_VIEW_AD_MOVIE));
        AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.START_VIEW_AD_MOVIE));
        AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.END_VIEW_AD_MOVIE));
        Assert.Equal(Settings.Constants.AdMovieGiftNum, UserData.instance.userTicketData.hasTicketNum);
        // The first end used up its start. An end without an open start is refused, before the
        // first video as well as after a finished one, so one viewing can't pay twice.
        AssertCode(ResponseCode.ERROR_CANT_AD_MOVIE, Send(a, ConnectType.END_VIEW_AD_MOVIE));
        AssertCode(ResponseCode.ERROR_CANT_AD_MOVIE, Send(a, ConnectType.START_VIEW_AD_MOVIE));
        Time.Advance(TimeSpan.FromSeconds(61));
        AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.START_VIEW_AD_MOVIE));
        AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.END_VIEW_AD_MOVIE));
        // The spacing is 60 s, so 61 s is enough for the next video. Waiting here too means that
        // the refusal below comes from the daily limit of 2 and not from the spacing.
        Time.Advance(TimeSpan.FromSeconds(61));
        AssertCode(ResponseCode.ERROR_CANT_AD_MOVIE, Send(a, ConnectType.START_VIEW_AD_MOVIE));
        Time.Advance(TimeSpan.FromDays(1));
        AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.START_VIEW_AD_MOVIE));
    }

    [Fact]
    public void ASimulatedReceiptFinishesOnceAndItsReuseIs206()
    {
        var a = SignUp("alice");
        var article = Settings.Shop[1];
        AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.PREPARE_PURCHASE, ("articleid", article.Id)));
        var record = Assert.Single(PurchaseRecordManager.instance.GetPurchaseRecordList());
        var before = UserData.instance.userTicketData.hasTicketNum;
        var receipt = Receipt(article.ProductCode, "tok-1");
        AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.FINISH_PURCHASE, ("recipt", receipt), ("articleid", article.Id), ("trid", record.transactionId), ("os", 1)));
        Assert.Equal(before + article.Lives, UserData.instance.userTicketData.hasTicketNum);
        // The reused receipt is refused although trid differs, so it is the receipt that is
        // remembered and not the transaction.
        AssertCode(ResponseCode.ERROR_USED_RECEIPT, Send(a, ConnectType.FINISH_PURCHASE, ("recipt", receipt), ("articleid", article.Id), ("trid", "x"), ("os", 1)));
        AssertCode(ResponseCode.ERROR_PURCHASE, Send(a, ConnectType.FINISH_PURCHASE, ("recipt", Receipt("other.product", "tok-2")), ("articleid", article.Id), ("trid", "x"), ("os", 1)));
        // This receipt is used up too, yet the answer is about the article: the article is looked
        // up before the receipt is judged.
        AssertCode(ResponseCode.ERROR_NONE_SHOP_ITEM, Send(a, ConnectType.FINISH_PURCHASE, ("recipt", receipt), ("articleid", 999), ("trid", "x"), ("os", 1)));
        Apply(s => s.Development = false);
        // The token is new and the product fits, so the refusal comes from Development being off:
        // the simulated signature no longer counts.
        AssertCode(ResponseCode.ERROR_PURCHASE, Send(a, ConnectType.FINISH_PURCHASE, ("recipt", Receipt(article.ProductCode, "tok-3")), ("articleid", article.Id), ("trid", "x"), ("os", 1)));
    }

    [Fact]
    public void TheReviewGiftIsGivenOnceAfterTheUserWentToReview()
    {
        var a = SignUp("alice");
        // The same code answers a gift asked for too early and one asked for twice. In between,
        // WRITE_REVIEW opens the claim, and the flag tells the client that the gift is waiting.
        AssertCode(ResponseCode.ERROR_EXEC_TRG, Send(a, ConnectType.GIFT_REVIEW));
        AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.WRITE_REVIEW, ("trgid", 1), ("result", 1)));
        Assert.True(FlagData.instance.CheckGetReviewGift());
        AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.GIFT_REVIEW));
        Assert.False(FlagData.instance.CheckGetReviewGift());
        AssertCode(ResponseCode.ERROR_EXEC_TRG, Send(a, ConnectType.GIFT_REVIEW));
    }

    /// <summary>
    /// Each ranked player is shown as the viewer stands with them (friend, asked, blocked by either side), in the
    /// rows and in the profiles, with each profile's own streaks.
    /// </summary>
    [Fact]
    public void TheRankingShowsEachPlayerAsTheViewerStandsWithThem()
    {
        var a = SignUp("alice");
        var b = SignUp("bob");
        var c = SignUp("carol");
        var d = SignUp("dave");
        var e = SignUp("erin");
        // Sets up a different relation for each player: bob is a friend, carol is blocked by
        // alice, dave has blocked alice, and erin has been asked but hasn't answered.
        Send(a, ConnectType.REQUEST_FRIEND, ("friendid", b.UserId));
        AssertCode(ResponseCode.SUCCESS, Send(b, ConnectType.REQUEST_FRIEND, ("friendid", a.UserId)));
        AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.BLOCK_USER, ("friendid", c.UserId)));
        AssertCode(ResponseCode.SUCCESS, Send(d, ConnectType.BLOCK_USER, ("friendid", a.UserId)));
        AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.REQUEST_FRIEND, ("friendid", e.UserId)));
        // The falling scores from 50 to 10 fix the order of the rows, and the numbers of wins give
        // the streaks 3, 2, 2 and 1 read at the end.
        foreach (var (p, mon, wins) in new[] { (b, 50, 3), (c, 40, 2), (d, 30, 2), (e, 20, 1), (a, 10, 1) })
        {
            for (var i = 0; i < wins; i++)
            {
                Send(p, ConnectType.START_GAME, ("appver", 100), ("gt", 11), ("oppid", -2), ("rule", "r"));
                // Only the first win carries the score: bob's three wins send 50, 0 and 0, so his
                // total stays 50 while his streak grows to 3.
                AssertCode(ResponseCode.SUCCESS, Send(p, ConnectType.END_GAME, ("appver", 100), ("gt", 11), ("oppid", -2),
                    ("result", 1), ("mon", i == 0 ? mon : 0), ("kk", 0), ("rule", "r")));
            }
        }
        AssertCode(ResponseCode.SUCCESS, Boot(a));
        GlobalData.ResetInstance();
        AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.GET_RANKING_WITH_INFO, ("stype", 1), ("rtype", 11), ("vtype", 1), ("rnum", 10)));
        var rows = RankingDataManager.instance.GetRankingDataList(RankingDataManager.RankingCategory.MON, RankingDataManager.RankingType.NOW_MONTH,
            RankingDataManager.RankingViewType.ALL)!;
        // The relation states are compared as plain numbers, so one table of expectations serves
        // both the rows and the profiles.
        var F = (AppConstants.FriendState x) => (int)x;
        var B = (AppConstants.BlockState x) => (int)x;
        var expected = new[]
        {
            (b.UserId, F(AppConstants.FriendState.OK), B(AppConstants.BlockState.NONE)),
            (c.UserId, F(AppConstants.FriendState.NONE), B(AppConstants.BlockState.OWN)),
            (d.UserId, F(AppConstants.FriendState.NONE), B(AppConstants.BlockState.OTHER)),
            (e.UserId, F(AppConstants.FriendState.REQUEST), B(AppConstants.BlockState.NONE)),
            (a.UserId, F(AppConstants.FriendState.NONE), B(AppConstants.BlockState.NONE)),
        };
        Assert.Equal(expected, rows.Select(x => (x.userId ?? string.Empty, (int)x.friendState, (int)x.blockState)));
        // Alice comes last with her 10 points; she is the viewer, so her own profile is left out
        // of the comparison.
        var shown = expected.SkipLast(1).Select(x => UserInfoData.GetUserInfo(x.Item1)!).ToList();
        Assert.Equal(expected.SkipLast(1), shown.Select(u => (u.userId ?? string.Empty, u.friendState, u.blockState)));
        // -1 stands for a missing streak, so a gap shows up in the comparison instead of throwing.
        Assert.Equal(new[] { 3, 2, 2, 1 }, shown.Select(u => u.dicUserRecordChainWinData.TryGetValue(11, out var chain) ? chain.chainWinNum : -1));
    }

    [Fact]
    public void TheMonthlyRankingListsTheWinnersWithTheOwnRank()
    {
        var a = SignUp("alice");
        var b = SignUp("bob");
        // Alice scores 30 first and bob 50 after her, so a ranking in order of entry would fail:
        // bob has to overtake her.
        foreach (var (d, opp, mon) in new[] { (a, b, 30), (b, a, 50) })
        {
            Send(d, ConnectType.START_GAME, ("appver", 100), ("gt", 11), ("oppid", opp.UserId), ("rule", "r"));
            AssertCode(ResponseCode.SUCCESS, Send(d, ConnectType.END_GAME, ("appver", 100), ("gt", 11), ("oppid", opp.UserId), ("result", 1), ("mon", mon), ("kk", 0), ("rule", "r")));
        }
        var answer = Send(a, ConnectType.GET_RANKING_WITH_INFO, ("stype", 1), ("rtype", 11), ("vtype", 1), ("rnum", 5));
        AssertCode(ResponseCode.SUCCESS, answer);
        var c = RankingDataManager.RankingCategory.MON;
        var t = RankingDataManager.RankingType.NOW_MONTH;
        var v = RankingDataManager.RankingViewType.ALL;
        var rows = RankingDataManager.instance.GetRankingDataList(c, t, v)!;
        Assert.Equal(new[] { (b.UserId, 1, 50), (a.UserId, 2, 30) }, rows.Select(x => (x.userId ?? string.Empty, x.rank, x.score)));
        var own = RankingDataManager.instance.GetMyRankingData(c, t, v)!;
        Assert.Equal((2, 30), (own.rank, own.score));
        // A bad stype and a bad rtype have codes of their own; the other values repeat the
        // accepted request above, so only one thing is wrong at a time.
        AssertCode(ResponseCode.ERROR_NONE_SCORE_TYPE, Send(a, ConnectType.GET_RANKING_WITH_INFO, ("stype", 9), ("rtype", 11), ("vtype", 1), ("rnum", 5)));
        AssertCode(ResponseCode.ERROR_NONE_RANKING_TYPE, Send(a, ConnectType.GET_RANKING_WITH_INFO, ("stype", 1), ("rtype", 2), ("vtype", 1), ("rnum", 5)));
    }

    [Fact]
    public void ARankingEventTeamIsChosenOnceAndScoresMatches()
    {
        // Param1 of the event and Param of the teams have the same value, which ties the teams to
        // it. The test clock has to lie between Open and Close for the event to be offered.
        Settings.Events.Add(new EventSettings { Id = 5, Open = "2026-03-01 00:00:00", Close = "2026-05-01 00:00:00", Param1 = 1, Title = "紅白" });
        Settings.EventTeams.Add(new EventTeam { Param = 1, Id = 1, Name = "紅" });
        Settings.EventTeams.Add(new EventTeam { Param = 1, Id = 2, Name = "白" });
        var a = SignUp("alice");
        var b = SignUp("bob");
        Assert.NotNull(ServerEventData.instance.GetOpenEventData(ServerEventData.EventType.EVENT_RANKING));
        AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.SELECT_EVENT_RANKING, ("evid", 5), ("conid", 2)));
        Assert.Equal((5, 2), (RankingEventUserData.instance.nowEventId, RankingEventUserData.instance.nowEventConstId));
        // Refused although team 1 exists: the first choice is final, so a player can't change
        // sides during the event.
        AssertCode(ResponseCode.ERROR_EXEC_TRG, Send(a, ConnectType.SELECT_EVENT_RANKING, ("evid", 5), ("conid", 1)));
        Send(a, ConnectType.START_GAME, ("appver", 100), ("gt", 11), ("oppid", b.UserId), ("rule", "r"));
        Send(a, ConnectType.END_GAME, ("appver", 100), ("gt", 11), ("oppid", b.UserId), ("result", 1), ("mon", 12), ("kk", 0), ("rule", "r"));
        AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.GET_EVENT_RANKING, ("sort", 3), ("term", 11)));
        var rows = RankingEventDataManager.instance.rankingDataList;
        Assert.Equal((2, 1, 12, 1), (rows[0].constId, rows[0].rank, rows[0].score, rows[0].playerNum));
    }

    [Fact]
    public void AnErrorLogIsKeptWithItsAccountAndADeviceWithoutOneMayReportToo()
    {
        var a = SignUp("alice");
        AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.SEND_ERROR_LOG, ("appid", "x"), ("appver", 100), ("os", 1), ("osver", "Linux"), ("device", "Desktop"), ("error", "NullReference at Title")));
        AssertCode(ResponseCode.SUCCESS, Send(new Device("new"), ConnectType.SEND_ERROR_LOG, ("appid", "x"), ("appver", 100), ("os", 1), ("osver", "Linux"), ("device", "Desktop"), ("error", "boot failed")));
        using var db = Server.Store.NewContext();
        // AsEnumerable ends the database query after the sorting, since a tuple literal can't
        // stand in an expression tree. Account 0 marks the report of a device that hasn't signed
        // up.
        Assert.Equal(new[] { (a.Id, "NullReference at Title"), (0, "boot failed") }, db.ErrorLogs.OrderBy(e => e.Id).AsEnumerable().Select(e => (e.AccountId, e.Text)));
    }

    [Fact]
    public void MaintenanceForcedUpdateAndSuspensionAnswerEveryScreen()
    {
        var a = SignUp("alice");
        Apply(s => s.Maintenance = new MaintenanceSettings { Type = 2, Start = "10:00", End = "12:00" });
        var m = Boot(a);
        Assert.Equal((ResponseCode.ERROR_MAINTENANCE, true), (m.responseCode, m.errorFlg));
        Assert.Equal((MaintenanceData.Type.EMERGENCY, "12:00"), (MaintenanceData.instance.type, MaintenanceData.instance.endDate));
        // Maintenance is lifted in the same change, so that it can't mask the update refusal. One
        // above APP_VERSION makes this client too old by the smallest step.
        Apply(s => { s.Maintenance = new MaintenanceSettings(); s.MinAppVersion = AppConstants.APP_VERSION + 1; s.RequiredVersionText = "2.0.0"; });
        AssertCode(ResponseCode.ERROR_FORCE_UPDATE, Send(a, ConnectType.GET_FLIEND_LIST));
        Assert.Equal("2.0.0", GlobalData.instance.forceVerUpVersion);
        Apply(s => { s.MinAppVersion = 0; s.Suspensions[a.UserId] = 503; });
        // Suspensions map a user id to the code to answer with: 503 comes back as
        // ERROR_BAN_ACCOUNT_NAME.
        AssertCode(ResponseCode.ERROR_BAN_ACCOUNT_NAME, Boot(a));
        Apply(s => s.Suspensions.Clear());
        AssertCode(ResponseCode.SUCCESS, Boot(a));
    }
}
