/*
 * Feeds hand-built binary answers through the base class's Parse and checks what the event, event
 * constant, ranking, user event and team ranking singletons hold afterwards. Small helpers make
 * one size-prefixed entry each, and Events, Ranking and Teams put such entries behind a count
 * inside a numbered section. The singletons keep their content from one Parse to the next within a
 * test, and many cases rest on that: what a second answer replaces, keeps or empties. Event cases
 * also depend on Clock.Now, which decides whether an event is open. Where an empty section 25
 * follows, a reader that runs past its own record would meet foreign bytes.
 */
using Mornavel.Core;
using Mornavel.Server;
using static Mornavel.Server.RankingDataManager;

namespace Mornavel.Tests.Server;

/// <summary>Server events and their constants, rankings, the user's event entries and team rankings.</summary>
public class EventAndRankingTests : ServerTestBase
{
    /// <summary>
    /// The tail goes inside the size prefix, so it makes an entry longer than its known fields
    /// without breaking the layout. Params 2 to 5 are fixed at their own numbers, so a swapped read
    /// shows up as a wrong value.
    /// </summary>
    private static Bytes Event(int id, ServerEventData.EventType type, string open, string close, int param1 = 0, string title = "t", Bytes? tail = null)
    {
        var e = Bytes.New().I32(id).I32((int)type).Str(open).Str(close).I32(param1).I32(2).I32(3).I32(4).I32(5).Str(title).Str("info");
        if (tail != null) e.Raw(tail.ToArray());
        return Bytes.New().SizedI32(e);
    }

    /// <summary>
    /// The count is one byte and is taken from the number of entries, so it matches them even when
    /// an entry is malformed.
    /// </summary>
    private static byte[] Events(params Bytes[] entries)
    {
        var record = Bytes.New().U8(entries.Length);
        foreach (var e in entries) record.Raw(e.ToArray());
        return Answer.Success().Section(17, record).Section(25, Bytes.New()).ToArray();
    }

    /// <summary>
    /// Reads the singleton anew on each use, so it follows a replaced instance. The underscore is
    /// needed because a C# class can't have a property and a method both called Events.
    /// </summary>
    private static ServerEventData Events_ => ServerEventData.instance;

    [Fact]
    public void AnEventIsOpenFromItsOpeningUpToButNotIncludingItsClosing()
    {
        Parse(Events(Event(1, ServerEventData.EventType.EVENT_RANKING, "2019-04-01 15:00:00", "2019-04-08 15:00:00", param1: 6)));
        // One second before the opening, the event must still be closed; the opening second itself
        // counts as open.
        Clock.Now = new DateTime(2019, 4, 1, 14, 59, 59);
        Assert.Null(Events_.GetOpenEventData(ServerEventData.EventType.EVENT_RANKING));
        Clock.Now = new DateTime(2019, 4, 1, 15, 0, 0);
        var open = Events_.GetOpenEventData(ServerEventData.EventType.EVENT_RANKING)!;
        Assert.Equal((1, 6, 2, 5, "t", "info"), (open.eventId, open.param1, open.param2, open.param5, open.title, open.info));
        // The closing second is already outside the span, so the last open moment is 14:59:59 on 8
        // April.
        Clock.Now = new DateTime(2019, 4, 8, 15, 0, 0);
        Assert.Null(Events_.GetOpenEventData(ServerEventData.EventType.EVENT_RANKING));
        Assert.Null(Events_.GetOpenEventData(ServerEventData.EventType.FREE_LIFE));
    }

    [Fact]
    public void OfTwoOpenEventsTheFirstListedIsGivenAndLongEntriesAreSkippedToTheNext()
    {
        // Event 4 carries four bytes after its last text, still counted in its size. Event 5 reads
        // correctly only if the reader moves on by the declared size and not by the fields it
        // knows.
        Parse(Events(
            Event(3, ServerEventData.EventType.FREE_LIFE, "2019-01-01 00:00:00", "2020-01-01 00:00:00"),
            Event(4, ServerEventData.EventType.EVENT_RANKING, "2019-01-01 00:00:00", "2020-01-01 00:00:00", param1: 11, tail: Bytes.New().Hex("AABBCCDD")),
            Event(5, ServerEventData.EventType.EVENT_RANKING, "2019-01-01 00:00:00", "2020-01-01 00:00:00", param1: 12)));
        // Clock.Now isn't set in this test, so the result relies on the clock already standing
        // within 2019.
        Assert.Equal(4, Events_.GetOpenEventData(ServerEventData.EventType.EVENT_RANKING)!.eventId);
        // Params are found by event id whichever event is the open one, and the unknown id 99
        // gives 0, not an exception.
        Assert.Equal((11, 12, 0), (Events_.GetEventParam1(4), Events_.GetEventParam1(5), Events_.GetEventParam1(99)));
        // The keys are compared in order, so the table must enumerate types as they first appear
        // in the answer.
        Assert.Equal(new[] { ServerEventData.EventType.FREE_LIFE, ServerEventData.EventType.EVENT_RANKING }, Events_.dicEventDataList.Keys);
    }

    /// <summary>
    /// Each text breaks the form yyyy-MM-dd HH:mm:ss in its own way, among them a one-digit month,
    /// a T as separator, hour 24, 30 February and full-width digits. A lenient date parser would
    /// let some of these through.
    /// </summary>
    [Theory]
    [InlineData("2019-4-01 15:00:00")]
    [InlineData("2019-04-01T15:00:00")]
    [InlineData("2019-04-01 24:00:00")]
    [InlineData("2019-02-30 10:00:00")]
    [InlineData("")]
    [InlineData("２０１９-04-01 15:00:00")]
    public void ADateTextNotInTheExactFormMakesTheEventNeverOpen(string open)
    {
        // Event 2 has valid times and comes second, so getting it shows that event 1 was passed
        // over as not open while the rest of the answer was still read.
        var connect = Parse(Events(
            Event(1, ServerEventData.EventType.EVENT_RANKING, open, "2030-01-01 00:00:00"),
            Event(2, ServerEventData.EventType.EVENT_RANKING, "2019-01-01 00:00:00", "2030-01-01 00:00:00")));
        Assert.False(connect.errorFlg);
        Assert.Equal(2, Events_.GetOpenEventData(ServerEventData.EventType.EVENT_RANKING)!.eventId);
    }

    [Fact]
    public void EventsWithoutTimesOrClosingBeforeOpeningAreNeverOpen()
    {
        // Only eight bytes long: id 1 and type 2, which is EVENT_RANKING. The entry ends before
        // its times.
        var noTimes = Bytes.New().SizedI32(Bytes.New().I32(1).I32(2));
        // Event 2 opens in May but closes in March, so no moment satisfies both bounds.
        Parse(Events(noTimes, Event(2, ServerEventData.EventType.EVENT_RANKING, "2019-05-01 00:00:00", "2019-03-01 00:00:00")));
        Assert.Null(Events_.GetOpenEventData(ServerEventData.EventType.EVENT_RANKING));
        // An event that can't open is still stored, at its place in the list, with empty texts for
        // the fields it lacked.
        var bare = Events_.dicEventDataList[ServerEventData.EventType.EVENT_RANKING][0];
        Assert.Equal(("", ""), (bare.title, bare.info));
    }

    [Fact]
    public void ASectionWithNoEventsEmptiesTheTableAndEntriesOfSizeZeroAreNotStored()
    {
        // Fills the table first, so that the empty result after the next answer proves a clearing
        // and not just a table that was never filled.
        Parse(Events(Event(1, ServerEventData.EventType.EVENT_RANKING, "2019-01-01 00:00:00", "2030-01-01 00:00:00")));
        Parse(Events());
        Assert.Empty(Events_.dicEventDataList);
        // The count says two, but sizes of 0 and -4 hold no entry, so not even a key for a type
        // may appear.
        Parse(Events(Bytes.New().I32(0), Bytes.New().I32(-4)));
        Assert.Empty(Events_.dicEventDataList);
    }

    /// <summary>
    /// Unlike events, a constant has a 16-bit size and id. Type 2 is EVENT_RANKING, and param is
    /// the set the constant belongs to.
    /// </summary>
    private static Bytes Constant(int type, int param, int id, string name) => Bytes.New().SizedI16(Bytes.New().U8(type).I32(param).I16(id).Str(name));

    [Fact]
    public void EventConstantsAreKeptByKindSetAndIdAndHandedOutAsCopies()
    {
        // The fourth entry repeats type 2, set 6, id 1, so its name replaces the first one. Set 7
        // reuses id 1 and must not collide with set 6.
        var record = Bytes.New().I16(4)
            .Raw(Constant(2, 6, 1, "赤組").ToArray()).Raw(Constant(2, 6, 2, "白組").ToArray())
            .Raw(Constant(2, 7, 1, "other").ToArray()).Raw(Constant(2, 6, 1, "紅組").ToArray());
        Parse(Answer.Success().Section(22, record).ToArray());
        var constants = ServerEventConstantsData.instance;
        var teams = constants.GetEventConstData(ServerEventData.EventType.EVENT_RANKING, 6);
        Assert.Equal(new[] { (1, "紅組"), (2, "白組") }, teams.Select(p => (p.Key, p.Value.name)));
        // Emptying the returned dictionary must not reach the stored one; the next call still
        // finds both teams.
        teams.Clear();
        Assert.Equal(2, constants.GetEventConstData(ServerEventData.EventType.EVENT_RANKING, 6).Count);
        Assert.Equal("other", constants.GetEventConstData(ServerEventData.EventType.EVENT_RANKING, 7, 1)!.name);
        Assert.Null(constants.GetEventConstData(ServerEventData.EventType.EVENT_RANKING, 7, 2));
        // An unknown kind gives an empty dictionary, whereas the overload that asks for a single
        // id gives null when nothing matches.
        Assert.Empty(constants.GetEventConstData(ServerEventData.EventType.FREE_LIFE, 6));
    }

    [Fact]
    public void ACountLargerThanTheEntriesStopsAtTheSectionsEnd()
    {
        // The count promises 30 entries but the record holds one, so the reader has to stop at the
        // end of the section without raising the error flag.
        var record = Bytes.New().I16(30).Raw(Constant(2, 6, 1, "a").ToArray());
        var connect = Parse(Answer.Success().Section(22, record).Section(25, Bytes.New()).ToArray());
        Assert.False(connect.errorFlg);
        Assert.Single(ServerEventConstantsData.instance.GetEventConstData(ServerEventData.EventType.EVENT_RANKING, 6));
    }

    // ------------------------------------------------------------------ rankings

    private static readonly (string, object?)[] MonNowAll = { ("stype", 1), ("rtype", 11), ("vtype", 1) };
    /// <summary>
    /// Differs from MonNowAll only in vtype. The answer built by Ranking doesn't say which ranking
    /// it holds, so these request fields, handed to Parse, decide the selection it is stored under.
    /// </summary>
    private static readonly (string, object?)[] MonNowFriends = { ("stype", 1), ("rtype", 11), ("vtype", 2) };

    /// <summary>
    /// The size is one byte, which limits a row to 255 bytes, and so is the rank, which can't
    /// exceed 255.
    /// </summary>
    private static Bytes Row(int userId, string name, int rank, int score) =>
        Bytes.New().SizedU8(Bytes.New().I32(userId).Str(name).U8(rank).I32(score).U8(10).U8(1));

    /// <summary>
    /// The user's own block has a one-byte size and the list a 32-bit one. An empty own block still
    /// writes its size of 0, so the list stays where the reader expects it.
    /// </summary>
    private static byte[] Ranking(Bytes own, params Bytes[] rows)
    {
        var list = Bytes.New().U8(rows.Length);
        foreach (var r in rows) list.Raw(r.ToArray());
        return Answer.Success().Section(11, Bytes.New().SizedU8(own).SizedI32(list)).Section(25, Bytes.New()).ToArray();
    }

    [Fact]
    public void SelectionsAreKeptApartAndAnUnaskedOneIsNull()
    {
        // The second row has rank 255, the top of the byte, which would turn into -1 if it were
        // read as signed.
        Parse(Ranking(Bytes.New().I32(3).I32(500), Row(1, "a", 1, 900), Row(2, "b", 255, 800)), MonNowAll);
        // Same category and type, other view: were the view left out of the key, this answer would
        // overwrite the one before.
        Parse(Ranking(Bytes.New().I32(1).I32(500), Row(9, "f", 1, 100)), MonNowFriends);
        var m = RankingDataManager.instance;

        var all = m.GetRankingDataList(RankingCategory.MON, RankingType.NOW_MONTH, RankingViewType.ALL)!;
        Assert.Equal(new (string?, string, int, int)[] { ("1", "a", 1, 900), ("2", "b", 255, 800) }, all.Select(r => (r.userId, r.userName, r.rank, r.score)));
        Assert.Equal((AppConstants.FriendState.OK, AppConstants.BlockState.OWN), (all[0].friendState, all[0].blockState));
        var own = m.GetMyRankingData(RankingCategory.MON, RankingType.NOW_MONTH, RankingViewType.ALL)!;
        Assert.Equal((3, 500), (own.rank, own.score));
        Assert.Equal("9", Assert.Single(m.GetRankingDataList(RankingCategory.MON, RankingType.NOW_MONTH, RankingViewType.FRIEND_ONLY)!).userId);
        Assert.Null(m.GetRankingDataList(RankingCategory.POINT, RankingType.NOW_MONTH, RankingViewType.ALL));
        Assert.Null(m.GetMyRankingData(RankingCategory.POINT, RankingType.NOW_MONTH, RankingViewType.ALL));
    }

    [Fact]
    public void ALaterAnswerRefillsTheSameListAndAnEmptyOwnBlockKeepsTheOwnStanding()
    {
        // Scores fall from 999 to 900. A hundred rows make sure that leftovers would be noticed
        // once the next answer brings only three.
        var rows = Enumerable.Range(1, 100).Select(i => Row(i, "u" + i, i, 1000 - i)).ToArray();
        Parse(Ranking(Bytes.New().I32(42).I32(77), rows), MonNowAll);
        var m = RankingDataManager.instance;
        // Holds on to the list object itself; after the next answer this same reference must show
        // the new rows, as a caller that kept it would expect.
        var held = m.GetRankingDataList(RankingCategory.MON, RankingType.NOW_MONTH, RankingViewType.ALL)!;
        Assert.Equal(100, held.Count);

        // The own block has size 0, so rank 42 and score 77 from the previous answer stay although
        // the rows are replaced.
        Parse(Ranking(Bytes.New(), Row(5, "x", 1, 1), Row(6, "y", 2, 1), Row(7, "z", 3, 1)), MonNowAll);
        Assert.Equal(new[] { "5", "6", "7" }, held.Select(r => r.userId));
        var own = m.GetMyRankingData(RankingCategory.MON, RankingType.NOW_MONTH, RankingViewType.ALL)!;
        Assert.Equal((42, 77), (own.rank, own.score));

        // A wholly empty section makes the list null, which is more than emptying it. The answer
        // after it shows that the selection can be filled again.
        Parse(Answer.Success().Section(11, Bytes.New()).ToArray(), MonNowAll);
        Assert.Null(m.GetRankingDataList(RankingCategory.MON, RankingType.NOW_MONTH, RankingViewType.ALL));
        Parse(Ranking(Bytes.New().I32(2).I32(3), Row(8, "w", 1, 1)), MonNowAll);
        Assert.Equal("8", Assert.Single(m.GetRankingDataList(RankingCategory.MON, RankingType.NOW_MONTH, RankingViewType.ALL)!).userId);
        Assert.Equal(2, m.GetMyRankingData(RankingCategory.MON, RankingType.NOW_MONTH, RankingViewType.ALL)!.rank);
    }

    [Fact]
    public void ASectionEndingAfterTheOwnBlockLeavesTheListEmptyAndEmptyRowsAreNotKept()
    {
        // The section stops before the list's size field. The list then exists but is empty,
        // unlike the null that a section without content leaves. The own block holds just a rank.
        Parse(Answer.Success().Section(11, Bytes.New().SizedU8(Bytes.New().I32(4))).ToArray(), MonNowAll);
        var m = RankingDataManager.instance;
        Assert.Empty(m.GetRankingDataList(RankingCategory.MON, RankingType.NOW_MONTH, RankingViewType.ALL)!);
        Assert.Equal((4, 0), (m.GetMyRankingData(RankingCategory.MON, RankingType.NOW_MONTH, RankingViewType.ALL)!.rank, 0));

        var list = Bytes.New().U8(2).U8(0).Raw(Row(3, "c", 3, 3).ToArray()).Hex("EEEE"); // a row of size 0, then 2 bytes past the rows
        // The list's size takes in the two surplus bytes, and the own block is only a size of 0.
        // Neither may raise the error flag or cost the one real row.
        var connect = Parse(Answer.Success().Section(11, Bytes.New().U8(0).SizedI32(list)).Section(25, Bytes.New()).ToArray(), MonNowAll);
        Assert.False(connect.errorFlg);
        Assert.Equal("3", Assert.Single(m.GetRankingDataList(RankingCategory.MON, RankingType.NOW_MONTH, RankingViewType.ALL)!).userId);
    }

    // ------------------------------------------------------------------ ranking events

    [Fact]
    public void TheNowEntryIsMirroredInTheOwnProfileAndShortEntriesKeepTheirTeam()
    {
        // Both ids start at -1, a value no step here writes, so each later match proves that the
        // hook was called.
        var profile = (eventId: -1, constId: -1);
        GameHooks.OwnNowEventId.Set(id => profile.eventId = id);
        GameHooks.OwnNowEventConstId.Set(id => profile.constId = id);
        var user = RankingEventUserData.instance;
        user.prevEventId = 9;
        user.prevEventConstId = 1;

        // Only the first entry is sent, so the previous pair must stay at the 9 and 1 set above
        // and the one before it at 0.
        Parse(Answer.Success().Section(23, Bytes.New().SizedU8(Bytes.New().I32(12).I16(3))).ToArray());
        Assert.Equal((12, 3, 9, 1, 0, 0), (user.nowEventId, user.nowEventConstId, user.prevEventId, user.prevEventConstId, user.beforeLastEventId, user.beforeLastEventConstId));
        Assert.Equal((12, 3), profile);

        // Four bytes hold the event id alone, so the team id 3 from the last answer remains beside
        // the new event 13.
        Parse(Answer.Success().Section(23, Bytes.New().SizedU8(Bytes.New().I32(13))).ToArray());
        Assert.Equal((13, 3), (user.nowEventId, user.nowEventConstId));

        // Moves each pair back one place: 13 and 3 become the previous entry, 9 and 1 the one
        // before it, and the current entry becomes 0 and 0, which the hooks must pass on as well.
        user.NextSetData();
        Assert.Equal((0, 0, 13, 3, 9, 1), (user.nowEventId, user.nowEventConstId, user.prevEventId, user.prevEventConstId, user.beforeLastEventId, user.beforeLastEventConstId));
        Assert.Equal((0, 0), profile);
    }

    [Fact]
    public void AllThreeEntriesAreRead()
    {
        // The entries come in the order current, previous, before last. The third has one byte
        // more than its six known ones, which must not disturb it.
        var record = Bytes.New().SizedU8(Bytes.New().I32(3).I16(1)).SizedU8(Bytes.New().I32(2).I16(5)).SizedU8(Bytes.New().I32(1).I16(7).Hex("FF"));
        Parse(Answer.Success().Section(23, record).ToArray());
        var u = RankingEventUserData.instance;
        Assert.Equal((3, 1, 2, 5, 1, 7), (u.nowEventId, u.nowEventConstId, u.prevEventId, u.prevEventConstId, u.beforeLastEventId, u.beforeLastEventConstId));
    }

    /// <summary>
    /// The known fields take 12 bytes; a tail lengthens the row within its one-byte size.
    /// </summary>
    private static Bytes TeamRow(int constId, int rank, int score, int players, Bytes? tail = null)
    {
        var row = Bytes.New().I16(constId).I16(rank).I32(score).I32(players);
        if (tail != null) row.Raw(tail.ToArray());
        return Bytes.New().SizedU8(row);
    }

    /// <summary>
    /// The row count is a parameter of its own, so a test can declare more or fewer rows than it
    /// sends.
    /// </summary>
    private static byte[] Teams(int calc, int term, int eventId, int num, params Bytes[] rows)
    {
        var record = Bytes.New().U8(calc).U8(term).I32(eventId).U8(num);
        foreach (var r in rows) record.Raw(r.ToArray());
        return Answer.Success().Section(24, record).Section(25, Bytes.New()).ToArray();
    }

    [Fact]
    public void TeamRowsStopAtTheSectionsEndAndLongRowsStayAligned()
    {
        var manager = RankingEventDataManager.instance;
        // Taken before the answer is parsed, to show that parsing fills this list in place and
        // doesn't swap it for another.
        var list = manager.GetRankingDataList();
        // Five rows are declared and three sent. The first is 16 bytes long, so the second comes
        // out right only if the reader skips by size.
        var connect = Parse(Teams(3, 11, 12, 5, TeamRow(1, 1, 900, 30, Bytes.New().Hex("01020304")), TeamRow(2, 2, 800, 20), TeamRow(3, 3, 700, 10)));
        Assert.False(connect.errorFlg);
        Assert.Equal(12, manager.eventId);
        Assert.Same(list, manager.GetRankingDataList());
        Assert.Equal(new[] { (1, 1, 900, 30), (2, 2, 800, 20), (3, 3, 700, 10) }, list.Select(r => (r.constId, r.rank, r.score, r.playerNum)));

        manager.ClearRankingDataList();
        Assert.Empty(list);
    }

    /// <summary>
    /// Each case sets one header field to zero and leaves the others valid, and two rows always
    /// follow, so that single field is what keeps the list empty.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 12, 2)]  // term NONE
    [InlineData(0, 11, 12, 2)] // no calculation
    [InlineData(3, 11, 0, 2)]  // no event
    [InlineData(3, 11, 12, 0)] // no rows
    public void ATeamRankingWithoutItsKindsEventOrCountLeavesTheListEmpty(int calc, int term, int eventId, int num)
    {
        // A row left from before must go too: an incomplete ranking clears the list and doesn't
        // merely add nothing.
        RankingEventDataManager.instance.rankingDataList.Add(new RankingEventDataManager.RankingData());
        var connect = Parse(Teams(calc, term, eventId, num, TeamRow(1, 1, 1, 1), TeamRow(2, 2, 2, 2)));
        Assert.False(connect.errorFlg);
        Assert.Empty(RankingEventDataManager.instance.rankingDataList);
        // The event id is taken over even when the rows are refused, including an id of 0.
        Assert.Equal(eventId, RankingEventDataManager.instance.eventId);
    }
}
