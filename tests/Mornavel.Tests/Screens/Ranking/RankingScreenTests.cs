/*
 * Runs the ranking screen and its widgets headless and checks what is shown and what was
 * requested. The list, tab and event view tests build a single widget by hand, feed it data and
 * read back row names, labels and frames. The controller tests load the scene, call its click
 * handlers directly and step frames until a state is reached, with each answer queued on Transport
 * before the action that asks for it. User, event and ranking records are static instances, so a
 * test fills them before building a widget or opening the scene; the base class resets them around
 * each test.
 */
using Mornavel.Core;
using Mornavel.Engine.Net;
using Mornavel.Engine.Scene;
using Mornavel.Screens.Ranking;
using Mornavel.Server;
using Mornavel.Tests.Server;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;
using Category = Mornavel.Server.RankingDataManager.RankingCategory;
using RType = Mornavel.Server.RankingDataManager.RankingType;
using State = Mornavel.Screens.Ranking.RankingController.State;
using View = Mornavel.Server.RankingDataManager.RankingViewType;

namespace Mornavel.Tests.Screens.Ranking;

/// <summary>
/// Checks the player list and the tabs without a controller. A row name is a number: the rank
/// followed by 1 for a player and by 0 for the spacer above the own row, so rank 57 gives 571 and
/// 570. The show-more row is named int.MaxValue, which sorts last.
/// </summary>
public class RankingListTests : RankingScreenTestBase
{
    private RankingScrollViewer List()
    {
        // The cameras are created just for their effect on the scene; the returned object is not
        // used.
        var cams = SceneCameras.Create();
        _ = cams;
        var viewer = RankingScrollViewer.CreateObject(new SceneObject("ListParent"));
        viewer.Init(null, null, null);
        return viewer;
    }

    /// <summary>
    /// Ranks are taken as given, so a caller can repeat a player or leave gaps; the score is ten
    /// times the rank.
    /// </summary>
    private static List<RankingData> Rows(params (string Id, int Rank)[] rows) =>
        rows.Select(r => new RankingData { userId = r.Id, userName = "p" + r.Id, rank = r.Rank, score = r.Rank * 10 }).ToList();

    /// <summary>
    /// Each entry holds the player ids in rank order, the user's own standing or null, whether
    /// show-more was already used, and the expected row names. Five rows bring the show-more row
    /// and four do not; 1001 is OwnId.
    /// </summary>
    public static TheoryData<string, (int Rank, int Score)?, bool, string[]> Lists => new()
    {
        // five rows, the user 57th: the rows, the spacer, the own row, show-more
        { "1,2,3,4,5", (57, 100), false, new[] { "11", "21", "31", "41", "51", "570", "571", "2147483647" } },
        // the user is among the rows: no spacer, no second own row
        { "1,2,1001,4,5", (3, 100), false, new[] { "11", "21", "31", "41", "51", "2147483647" } },
        // unranked user: no own row; four rows: no show-more
        { "1,2,3,4", (0, 0), false, new[] { "11", "21", "31", "41" } },
        // after show-more, no show-more row whatever the count
        { "1,2,3,4,5", null, true, new[] { "11", "21", "31", "41", "51" } },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void RowsComeOutRankedWithTheOwnRowSpacerAndShowMore(string ids, (int Rank, int Score)? own, bool addView, string[] expected)
    {
        var list = List();
        // The position in the text gives the rank, so "1,2,1001,4,5" puts the user at rank 3.
        var rows = Rows(ids.Split(',').Select((id, i) => (id, i + 1)).ToArray());
        // Null passes no standing at all, while (0, 0) passes one with rank zero; neither may
        // produce an own row.
        var my = own is { } o ? new RankingDataManager.MyRankingData { rank = o.Rank, score = o.Score } : null;
        list.SetRankingList(Category.MON, rows, my, addView);
        Assert.Equal(expected, list.GetRowNames());
    }

    [Fact]
    public void AHugeRankIsShownCappedButSortedByItsTrueValueAndARepeatedPlayerIsShownOnce()
    {
        var list = List();
        // Player 1 comes twice: the rank 1 row is kept and the rank 2 row dropped, so no name 21
        // appears.
        var rows = Rows(("1", 1), ("1", 2), ("3", 3));
        list.SetRankingList(Category.POINT, rows, new RankingDataManager.MyRankingData { rank = 123456, score = 2_000_000_000 }, true);
        Assert.Equal(new[] { "11", "31", "1234560", "1234561" }, list.GetRowNames());
        var own = list.dicContainers[OwnId];
        // The cap applies to the labels; the row names above still carry 123456, so sorting does
        // not suffer from it.
        Assert.Equal((99999, 999999999), (own.rankNumLabel.GetValue(), own.scoreNumLabel.GetValue()));
        Assert.Equal("num_ten", own.scoreUnitSp!.GetSpName());
        // Players 1 and 3 and the user make three containers; the user's own is taken off the
        // count.
        Assert.Equal(2, list.dicContainers.Count - 1);

        // Null rows without a standing must also clear what the earlier call built.
        list.SetRankingList(Category.MON, null, null, false);
        Assert.Empty(list.GetRowNames());
    }

    [Fact]
    public void TabsTakeTapsOnlyOnTheOtherTabAndReportEachChangeOnce()
    {
        var tabs = RankingTabViewer.CreateObject(new SceneObject("Tabs"));
        var calls = new List<string>();
        tabs.Init(View.ALL, () => calls.Add("all"), () => calls.Add("friends"));
        // ALL belongs to the left tab, so at the start just the right one takes taps.
        Assert.Equal((false, true), (tabs.IsTabHitEnabled(true), tabs.IsTabHitEnabled(false)));
        // The left tap hits the current tab and the second right tap hits the tab just chosen, so
        // one of three taps is reported.
        tabs.OnLeftTabClick();
        tabs.OnRightTabClick();
        tabs.OnRightTabClick();
        Assert.Equal(new[] { "friends" }, calls);
        tabs.SetHitEnable(false);
        Assert.Equal((false, false), (tabs.IsTabHitEnabled(true), tabs.IsTabHitEnabled(false)));
        // Enabling hits again does not free both tabs: the right one is now selected, so just the
        // left one takes taps.
        tabs.SetHitEnable(true);
        Assert.Equal((true, false), (tabs.IsTabHitEnabled(true), tabs.IsTabHitEnabled(false)));
    }
}

public class RankingControllerTests : RankingScreenTestBase
{
    /// <summary>
    /// The state alone is not enough: the carousel must also be active before its index is read or
    /// set.
    /// </summary>
    private RankingController OpenRanking()
    {
        var c = Open<RankingController>(RankingController.SCENE_NAME);
        RunUntil(() => c.state == State.SELECT_CATEGORY && c.selectViewer.SceneObject.ActiveSelf);
        Host.RunSeconds(1);
        return c;
    }

    /// <summary>
    /// Sets the index directly instead of moving the carousel, then calls the confirm handler.
    /// RunUntil fails with the scene, the request count and the first log messages if the state is
    /// not reached within its frame limit.
    /// </summary>
    private void Choose(RankingController c, int index, State expect)
    {
        c.selectViewer.selectIndex = index;
        c.OnSelectCategory();
        RunUntil(() => c.state == expect);
        Host.RunSeconds(1);
    }

    [Fact]
    public void APointsRankingIsRequestedShownExtendedAndRequestedAgainForAnotherMonth()
    {
        // Queued before the scene opens; opening sends nothing, so the category choice takes this
        // answer as request 0.
        Transport.Enqueue(Ranking((57, 100), Row(1, "a", 1, 900), Row(2, "b", 2, 800), Row(3, "c", 3, 700), Row(4, "d", 4, 600), Row(5, "e", 5, 500)));
        var c = OpenRanking();
        Assert.Equal(RankingController.SELECT_INDEX_POINT, c.selectViewer.GetIndex());

        Choose(c, RankingController.SELECT_INDEX_POINT, State.VIEW_RANKING);
        Assert.Equal(new Dictionary<string, string> { ["stype"] = "2", ["rtype"] = "11", ["vtype"] = "1", ["rnum"] = "5" },
            Fields(0).Where(f => f.Key is "stype" or "rtype" or "vtype" or "rnum").ToDictionary());
        // Five players, the spacer, the own row at rank 57 and show-more make eight.
        Assert.Equal(8, c.scrollViewer.GetRowNames().Count);
        Assert.Equal("senseki_midasi_8", c.spCaption.GetSpName());
        Assert.False(c.monthButtons[0].GetClickActionEnable()); // this month is the selected one
        Assert.True(c.monthButtons[1].GetClickActionEnable());

        Transport.Enqueue(Ranking((57, 100), Row(1, "a", 1, 900)));
        c.OnAddView();
        // The state is already VIEW_RANKING when show-more is tapped, so the wait also needs the
        // second request; on the state alone it could end before anything was sent.
        RunUntil(() => c.state == State.VIEW_RANKING && Transport.Requests.Count == 2);
        // Show-more asks for the same ranking again with rnum raised from 5 to 100, instead of
        // fetching only the missing rows.
        Assert.Equal("100", Fields(1)["rnum"]);

        Transport.Enqueue(Ranking(null, Row(1, "a", 1, 900)));
        c.OnMonthButton(RType.PREV_MONTH);
        RunUntil(() => c.state == State.VIEW_RANKING && Transport.Requests.Count == 3);
        Assert.Equal(("12", "5"), (Fields(2)["rtype"], Fields(2)["rnum"])); // a new month shows the first rows again
        c.OnMonthButton(RType.PREV_MONTH);
        // A second of frames gives an unwanted request time to show up in the count.
        Host.RunSeconds(1);
        Assert.Equal(3, Transport.Requests.Count); // the shown month asks nothing
        Assert.False(ErrorLogged());
    }

    /// <summary>
    /// Answer code, resulting state and dialog text. A null text marks the states at which the test
    /// stops, with no message to close.
    /// </summary>
    public static TheoryData<int, State, string?> Errors => new()
    {
        { 215, State.MESSAGE_DIALOG, "現在集計中です。" },
        { 403, State.MESSAGE_DIALOG, "このランキングは\n開催されておりません。" },
        { 404, State.MESSAGE_DIALOG, "このランキングは\n開催されておりません。" },
        { 420, State.MESSAGE_DIALOG, "エラーが発生しました。" },
        { 502, State.CONNECT_ERROR_BAN, null },
        { 900, State.CONNECT_ERROR_MAINTENANSE, null },
        { 901, State.CONNECT_ERROR_VERSION_UP, null },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void ErrorCodesLeadToTheirMessageOrTerminalDialog(int code, State expected, string? message)
    {
        var c = OpenRanking();
        // A month other than the current one is set first, so that a reset can be told apart from
        // a kept selection.
        c.rankingType = RType.PREV_PREV_MONTH;
        // 900 and 901 are answered with a head block as well as the code; the other codes are sent
        // bare.
        Transport.Enqueue(code switch
        {
            900 => FakeHttpAnswer.Ok(Answer.Code(900).Head(Bytes.New().SizedU8(Bytes.New().U8(1))).ToArray()),
            901 => FakeHttpAnswer.Ok(Answer.Code(901).Head(Bytes.New().U8(0)).ToArray()),
            _ => Code(code),
        });
        Choose(c, RankingController.SELECT_INDEX_MON, expected);
        if (message == null) return;
        Assert.Equal(message, c.messageDialog.GetMessage());
        c.messageDialog.OnDialogClick(c.messageDialog.SceneObject);
        RunUntil(() => c.state == State.SELECT_CATEGORY);
        // Only "not held" resets the month to this month; every other error keeps the selection.
        Assert.Equal(code is 403 or 404 ? RType.NOW_MONTH : RType.PREV_PREV_MONTH, c.rankingType);
    }

    [Theory]
    [InlineData(RankingController.SELECT_INDEX_MON, Category.MON)]
    [InlineData(RankingController.SELECT_INDEX_POINT, Category.POINT)]
    public void ARowOpensTheRecordsScreenAndTheListComesBackWithoutARequest(int index, Category category)
    {
        Transport.Enqueue(Ranking((2, 50), Row(7, "七", 1, 900), Row(1001, "花子", 2, 50)));
        var c = OpenRanking();
        Choose(c, index, State.VIEW_RANKING);
        c.OnMonthButton(RType.NOW_MONTH); // the shown month: nothing
        // The tap on the shown month sent nothing, so the friends tab takes this answer and its
        // request is the second.
        Transport.Enqueue(Ranking(null, Row(7, "七", 1, 900)));
        c.OnRankingTab(View.FRIEND_ONLY);
        RunUntil(() => c.state == State.VIEW_RANKING && Transport.Requests.Count == 2);

        // The selection has to travel through GlobalData, as the controller does not outlive its
        // scene. It holds the friends view just chosen, and the show-more flag is false because
        // that row was not tapped.
        c.OnRecord("7");
        RunUntil(() => Scenes.CurrentName == RecordController.SCENE_NAME, 5000);
        var g = GlobalData.instance;
        Assert.Equal((category, RType.NOW_MONTH, View.FRIEND_ONLY, false), (g.rankingCategory, g.rankingType, g.rankingViewType, g.rankingAddViewFlg));

        // Back from the records screen (whose fetch of "7" fails here): the same list without a request.
        var sent = Transport.Requests.Count;
        Scenes.Load(RankingController.SCENE_NAME);
        Host.Step();
        // Loading the scene builds a new controller, so it is looked up again; the earlier one
        // belongs to the scene that was left.
        var again = SceneObject.Find(nameof(RankingController))!.GetComponent<RankingController>()!;
        // Accepting either state lets a lost list fail on the next assertion, which names the
        // state, and not on a timeout.
        RunUntil(() => again.state is State.VIEW_RANKING or State.SELECT_CATEGORY);
        Assert.Equal(State.VIEW_RANKING, again.state);
        Assert.Equal(sent, Transport.Requests.Count);
        // The single row proves that the friends list came back: the first answer had two rows,
        // which would give 11 and 21.
        Assert.Equal(new[] { "11" }, again.scrollViewer.GetRowNames());
        Assert.Equal(category, again.rankingCategory);
        Assert.Equal(Category.NONE, GlobalData.instance.rankingCategory); // the saved selection is consumed
    }

    [Fact]
    public void WithAnOpenEventAndNoTeamTheCarouselStartsOnTheEventWhichOpensItsInfo()
    {
        // OpenEvent numbers the names from 1, so 赤組 is team 1 and 白組 is team 2 of event 12.
        var ev = OpenEvent("赤組", "白組");
        RankingEventUserData.instance.nowEventId = 9; // an older event's team: moved back at the start
        RankingEventUserData.instance.nowEventConstId = 2;
        var c = OpenRanking();
        // Event 9 is not the open event 12, so the start moves it to the previous slot and clears
        // the current one. That is why the old ids are set before the scene opens.
        Assert.Equal((0, 9), (RankingEventUserData.instance.nowEventId, RankingEventUserData.instance.prevEventId));
        Assert.Equal(RankingController.SELECT_INDEX_EVENT, c.selectViewer.GetIndex());
        Assert.Equal("イベントが未設定です", c.selectViewer.msgLabel.textLabel.text);

        Choose(c, RankingController.SELECT_INDEX_EVENT, State.EVENT_INFO);
        Assert.Equal("未設定", c.eventInfoDialog!.labelSet.textLabel.text);
        Assert.Equal("「花見」対抗戦", c.eventInfoDialog.labelTitle.textLabel.text);
        Assert.True(c.eventInfoDialog.exclamation.SceneObject.ActiveSelf);

        // The team choice is sent, then the info shows the team the answer stored.
        c.eventInfoDialog.OnClickSetSp();
        RunUntil(() => c.state == State.EVENT_SELECT);
        // The block is a 32-bit event id followed by a 16-bit team id, here 12 and 2.
        Transport.Enqueue(FakeHttpAnswer.Ok(Answer.Success().Section(23, Bytes.New().SizedU8(Bytes.New().I32(ev.eventId).I16(2))).ToArray()));
        c.OnSelectEventTeam(2);
        // Opening the info and the team choice sent nothing, so the request that sets the team is
        // the first and Fields(0) reads it.
        RunUntil(() => c.state == State.EVENT_INFO && Transport.Requests.Count == 1);
        Assert.Equal(("12", "2"), (Fields(0)["evid"], Fields(0)["conid"]));
        Host.RunSeconds(1);
        Assert.Equal("白組", c.eventInfoDialog.labelSet.textLabel.text);
        Assert.False(c.eventInfoDialog.exclamation.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheEventEntryWithoutAnOpenEventSaysSoWithoutARequest()
    {
        var c = OpenRanking();
        // Without an event in the records the entry is refused locally, with the same text that
        // answer codes 403 and 404 lead to.
        Choose(c, RankingController.SELECT_INDEX_EVENT, State.MESSAGE_DIALOG);
        Assert.Equal("このランキングは\n開催されておりません。", c.messageDialog.GetMessage());
        Assert.Empty(Transport.Requests);
    }
}

/// <summary>
/// Builds the event widgets directly for event 12. Team names come from the event's constants, the
/// user's own team from RankingEventUserData.
/// </summary>
public class RankingEventViewTests : RankingScreenTestBase
{
    /// <summary>
    /// Team count, own team, pages, start page, arrows. Own team 14 does not exist among 12 teams,
    /// so page 0 opens; among 14 it lies on page 1. Zero teams still make one page, and arrows need
    /// a second page.
    /// </summary>
    [Theory]
    [InlineData(12, 14, 1, 0, false)]
    [InlineData(13, 0, 2, 0, true)]
    [InlineData(14, 14, 2, 1, true)]
    [InlineData(0, 0, 1, 0, false)]
    public void TeamsArePagedTwelveToAPageAndOpenOnTheUsersTeam(int teams, int ownTeam, int pages, int page, bool arrows)
    {
        SceneCameras.Create();
        var ev = OpenEvent(Enumerable.Range(1, teams).Select(i => "組" + i).ToArray());
        RankingEventUserData.instance.nowEventId = ev.eventId;
        RankingEventUserData.instance.nowEventConstId = ownTeam;
        var d = RankingEventSelectDialog.CreateObject(new SceneObject("P"), true);
        d.Init(ev, null, null);
        Assert.Equal((pages, page, arrows), (d.pageMax, d.page, d.dicArrow.Count == 2));
        Assert.True(d.pointers[page].activeFlg);
        var shown = d.containers.Count(c => c.button.SceneObject.ActiveSelf);
        // With 14 teams page 1 shows 14 - 12 = 2 buttons; with no teams none is active.
        Assert.Equal(Math.Min(12, teams - page * 12), shown);
        if (!arrows) return;
        d.OnActionArrow(CommonNGUIArrowObject.ArrowType.RIGHT);
        d.OnActionArrow(CommonNGUIArrowObject.ArrowType.RIGHT);
        Assert.Equal(page, d.page); // two pages: right twice wraps back
        // Left wraps as well: page 0 leads to 1 and page 1 to 0, which is 1 - page in both cases.
        d.OnActionArrow(CommonNGUIArrowObject.ArrowType.LEFT);
        Assert.Equal(1 - page, d.page);
    }

    [Fact]
    public void TeamRowsShareIconsByIdFrameTheUsersTeamAndNameMissingTeamsOther()
    {
        SceneCameras.Create();
        // Just team 1 gets a name, so teams 6 and 11 in the rows below are missing from the event.
        var ev = OpenEvent("赤組");
        RankingEventUserData.instance.nowEventId = ev.eventId;
        RankingEventUserData.instance.nowEventConstId = 6;
        var list = RankingEventScrollViewer.CreateObject(new SceneObject("P"));
        list.Init(null);
        // The rows come out of rank order and hold team 6 twice. The list sorts them by rank and
        // keeps team 6 at rank 2, so no name 41 appears.
        list.SetRankingList(ev.eventId, new List<RankingEventDataManager.RankingData>
        {
            new() { constId = 11, rank = 3, score = 5, playerNum = 12345 },
            new() { constId = 1, rank = 1, score = 1_500_000_000, playerNum = 3 },
            new() { constId = 6, rank = 2, score = 7, playerNum = 1 },
            new() { constId = 6, rank = 4, score = 7, playerNum = 1 },
        });
        Assert.Equal(new[] { "11", "21", "31" }, list.GetRowNames());
        var rows = list.dicContainers;
        // Ids 1, 6 and 11 are five apart and get the same icon.
        Assert.All(rows.Values, r => Assert.Equal("ranking_event_icon_01", r.iconSp.GetSpName()));
        Assert.Equal(("赤組", "その他"), (rows[1].nameLabel.textLabel.text, rows[6].nameLabel.textLabel.text));
        Assert.Equal((true, false), (rows[6].forcusSp.SceneObject.ActiveSelf, rows[1].forcusSp.SceneObject.ActiveSelf));
        // The labels cap 12345 players at 9999 and 1,500,000,000 points at 999999999.
        Assert.Equal((9999, 999999999), (rows[11].playerNumLabel.GetValue(), rows[1].scoreNumLabel.GetValue()));
    }

    /// <summary>The current term's team is 1, the previous term's 6, the one before 3: each term's list frames its own.</summary>
    [Theory]
    [InlineData(12, 1)]
    [InlineData(8, 6)]
    [InlineData(5, 3)]
    [InlineData(4, null)]
    public void AnEventListFramesTheUsersTeamOfThatTermsEvent(int eventId, int? framed)
    {
        SceneCameras.Create();
        OpenEvent("赤組");
        var user = RankingEventUserData.instance;
        (user.nowEventId, user.nowEventConstId) = (12, 1);
        (user.prevEventId, user.prevEventConstId) = (8, 6);
        (user.beforeLastEventId, user.beforeLastEventConstId) = (5, 3);
        var list = RankingEventScrollViewer.CreateObject(new SceneObject("P"));
        list.Init(null);
        // The same three teams are listed in each case, so the event id alone decides which one is
        // framed.
        list.SetRankingList(eventId, new[] { 1, 3, 6 }.Select((id, i) => new RankingEventDataManager.RankingData { constId = id, rank = i + 1, score = 9 - i, playerNum = 1 }).ToList());
        // The cast to int? turns "no framed row" into null, as expected for event 4, and
        // SingleOrDefault throws if more than one row is framed.
        Assert.Equal(framed, list.dicContainers.Values.Where(r => r.forcusSp.SceneObject.ActiveSelf).Select(r => (int?)r.rankData.constId).SingleOrDefault());
    }
}
