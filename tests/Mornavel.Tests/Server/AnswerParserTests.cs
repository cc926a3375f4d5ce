/*
 * Parses small hand-built answers and checks the response code, the error flag and the records
 * they fill. An answer is a two-byte code, a head block for some codes, then numbered sections in
 * ascending order, each skipped or read up to its declared size. Most tests plant a known value in
 * section 25 and check that it arrives once, which proves that the sections before it ended where
 * they should. Readers and records are static state, so a test sets them up before it parses.
 */
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Net;
using Mornavel.Match;
using Mornavel.Rules;
using Mornavel.Server;
using static Mornavel.Server.ConnectObject;

namespace Mornavel.Tests.Server;

/// <summary>The answer parser over hand-made answers: codes, the section frames and the section-end rule, failures.</summary>
public class AnswerParserTests : ServerTestBase
{
    private const int Sentinel = 4242;

    /// <summary>
    /// A list rather than a single value, so that a missed section 25 and one read twice both show
    /// up.
    /// </summary>
    private readonly List<int> _restored = new();

    public AnswerParserTests()
    {
        // Section 25, the last one, stands as a sentinel: reading it right shows that the sections before ended in the right place.
        SectionReaders.RestoreData = (IReadOnlyList<byte> d, int size, ref int read, ref int index) =>
        {
            // A record with no bytes left adds nothing, so a sentinel is recorded only when
            // section 25 really holds content.
            if (read >= size) return;
            _restored.Add(Util.ReadByteToInt(d, ref index));
            read += 4;
        };
    }

    private static Bytes SentinelRecord() => Bytes.New().I32(Sentinel);

    private void AssertSentinelRead() => Assert.Equal(new[] { Sentinel }, _restored);

    /// <summary>
    /// Three one-byte fields in the order the section 5 reader takes them.
    /// </summary>
    private static Bytes InRoom(int gameType, int state, int result) => Bytes.New().U8(gameType).U8(state).U8(result);

    // ------------------------------------------------------------------ codes

    [Theory]
    [InlineData("C800", 200, false)]
    [InlineData("2B01", -1, true)]        // 299 is no answer code
    [InlineData("C900", 201, true)]
    [InlineData("F401", 500, true)]
    [InlineData("F401FFFFFFFF", 500, true)] // nothing after a failure code is read
    [InlineData("FFFF", -1, true)]
    [InlineData("8503 00", 901, true)]
    [InlineData("", -1, true)]            // empty
    [InlineData("C8", -1, true)]          // ends inside the code
    [InlineData("8403", -1, true)]        // 900 without its block size
    public void TheCodeSetsResponseCodeAndErrorFlag(string hex, int code, bool error)
    {
        // The hex is little-endian: 2B01 is 0x012B, or 299, and 8503 is 0x0385, or 901. An
        // undefined, empty or cut code gives -1 with the error flag, while a known failure code
        // keeps its own value.
        var connect = Parse(Bytes.New().Hex(hex).ToArray());
        Assert.Equal(((ResponseCode)code, error), (connect.responseCode, connect.errorFlg));
    }

    [Fact]
    public void AnAnswerOfJustTheSuccessCodeChangesNoRecord()
    {
        var room = GlobalData.instance.inRoomData;
        // A value other than the default is planted, so a reader that cleared the room would be
        // noticed.
        room.gameType = 12;
        var connect = Parse(new byte[] { 0xC8, 0x00 });
        Assert.Equal((ResponseCode.SUCCESS, false, 12), (connect.responseCode, connect.errorFlg, room.gameType));
    }

    [Fact]
    public void TheForcedUpdateAnswerGivesTheRequiredVersion()
    {
        var head = Bytes.New().SizedU8(Bytes.New().Str("2.1.0"));
        // Section 5 follows the version block on purpose. The game type must stay 0, which shows
        // that a forced update ends the parsing before the sections.
        var connect = Parse(Answer.Code(901).Head(head).Section(5, InRoom(9, 1, 1)).ToArray());
        Assert.Equal((ResponseCode.ERROR_FORCE_UPDATE, true), (connect.responseCode, connect.errorFlg));
        Assert.Equal("2.1.0", GlobalData.instance.forceVerUpVersion);
        Assert.Equal(0, GlobalData.instance.inRoomData.gameType);
    }

    [Theory]
    [InlineData(-1, false)]  // a block of size 0
    [InlineData(0, false)]   // NONE
    [InlineData(1, true)]    // ROUTINE
    [InlineData(2, true)]    // EMERGENCY
    [InlineData(7, true)]    // a kind the client does not know is still maintenance
    public void AMaintenanceAnswerStopsUnlessItsTypeIsNone(int type, bool stops)
    {
        // Type -1 stands for a block with no content, sent as a lone size byte of 0.
        var block = type < 0 ? Bytes.New() : Bytes.New().U8(type).Str("2019-04-01 10:00").Str("2019-04-01 12:00");
        var body = Answer.Code(900).Head(Bytes.New().SizedU8(block)).Section(5, InRoom(11, 2, 0)).Section(25, SentinelRecord()).ToArray();

        var connect = Parse(body);

        Assert.Equal((ResponseCode.ERROR_MAINTENANCE, stops), (connect.responseCode, connect.errorFlg));
        // When parsing goes on, the room gets 11 and the sentinel is read once; when it stops,
        // neither section has any effect. The code is maintenance in both cases, so the error flag
        // alone tells them apart.
        Assert.Equal(stops ? 0 : 11, GlobalData.instance.inRoomData.gameType);
        var maintenance = MaintenanceData.instance;
        // The number is kept even when the enum has no name for it, so 7 stays 7. The empty block
        // reads as type 0 with an empty end date.
        Assert.Equal(Math.Max(type, 0), (int)maintenance.type);
        Assert.Equal(type < 0 ? "" : "2019-04-01 12:00", maintenance.endDate);
        Assert.Equal(stops ? 0 : 1, _restored.Count);
    }

    /// <summary>
    /// Both attempts use the same request object. The second answer raises no error of its own, so
    /// a flag left over from the first would make a good answer look failed.
    /// </summary>
    [Fact]
    public void AConnectAfterAMaintenanceAnswerOfTypeNoneStillClearsTheErrorOfAnEarlierAttempt()
    {
        var body = Answer.Code(900).Head(Bytes.New().SizedU8(Bytes.New().U8(0))).ToArray();
        Transport.Enqueue(FakeHttpAnswer.Ok(Bytes.New().I16(500).ToArray()), FakeHttpAnswer.Ok(body));
        var connect = ConnectObject.CreateObject();
        connect.Init(ConnectType.BOOT);
        connect.Connect(3);
        RunUntilDone(connect);
        // Confirms that the first attempt really left the flag set; without this the last check
        // would prove nothing.
        Assert.True(connect.errorFlg);
        connect.Connect(3);
        RunUntilDone(connect);
        Assert.Equal((ResponseCode.ERROR_MAINTENANCE, false), (connect.responseCode, connect.errorFlg));
    }

    [Fact]
    public void ManySectionsInOneAnswerEachReachTheirRecord()
    {
        var tickets = new UserTicketData();
        SectionReaders.TicketData = tickets.ReadResponceData;
        // Ends after five fields. The third, "life.3", becomes the key of the shop dictionary, and
        // 99 the price checked below.
        var article = Bytes.New().I16(2).Str("n").Str("life.3").I16(99).I16(3);
        var body = Answer.Success()
            .Section(1, Bytes.New().SizedI32(Bytes.New().I16(5)).SizedI32(Bytes.New().U8(1).SizedI16(article)))
            .Section(4, Bytes.New().I16(4))
            .Section(5, InRoom(21, 2, 3))
            .Section(9, Bytes.New().U8(1).SizedI32(Bytes.New().I32(70).Str("d").Str("m")))
            .Section(10, Bytes.New().I32(0).I32(0))
            .Section(14, Bytes.New().U8(1).SizedU8(Bytes.New().U8(4).U8(1)))
            .Section(15, Bytes.New().U8(1).I32(0).I32(0))
            .Section(17, Bytes.New().U8(1).SizedI32(Bytes.New().I32(8).I32(2)))
            .Section(20, Bytes.New().I16(1).SizedI32(Bytes.New().I32(31)))
            .Section(22, Bytes.New().I16(1).SizedI16(Bytes.New().U8(2).I32(6).I16(1).Str("team")))
            .Section(23, Bytes.New().SizedU8(Bytes.New().I32(8).I16(1)))
            .Section(24, Bytes.New().U8(3).U8(11).I32(8).U8(1).SizedU8(Bytes.New().I16(1).I16(1).I32(5).I32(6)))
            .Section(25, SentinelRecord())
            .ToArray();

        var connect = Parse(body);

        Assert.Equal((ResponseCode.SUCCESS, false), (connect.responseCode, connect.errorFlg));
        // Each check looks for a number or text planted in one section, so a failure names the
        // section that went wrong.
        Assert.Equal(5, GlobalData.instance.serverConstantsData.constVer);
        Assert.Equal(99, GlobalData.instance.dicServerShopData["life.3"].price);
        Assert.Equal(4, tickets.hasTicketNum);
        Assert.Equal(21, GlobalData.instance.inRoomData.gameType);
        Assert.Equal(70, GiftDataManager.instance.GetHeadGiftData()!.id);
        Assert.True(FlagData.instance.CheckGetReviewGift());
        Assert.True(ServerAdMovieData.instance.canFlg);
        Assert.Equal(8, ServerEventData.instance.dicEventDataList[ServerEventData.EventType.EVENT_RANKING][0].eventId);
        Assert.Equal(new[] { "31" }, GlobalData.instance.roomBlockList);
        Assert.Equal("team", ServerEventConstantsData.instance.GetEventConstData(ServerEventData.EventType.EVENT_RANKING, 6, 1)!.name);
        Assert.Equal(8, RankingEventUserData.instance.nowEventId);
        Assert.Equal(6, Assert.Single(RankingEventDataManager.instance.rankingDataList).playerNum);
        // Twelve sections come before the sentinel, and a wrong end in any of them would shift it.
        AssertSentinelRead();
    }

    // ------------------------------------------------------------------ the section-end rule

    [Theory]
    [InlineData(10, 10, 100, 100)]
    [InlineData(10, 4, 100, 106)]      // forward over what the reader did not know
    [InlineData(10, 13, 100, 97)]      // back after an over-read
    [InlineData(0, 0, 100, 100)]
    [InlineData(-5, 0, 100, 100)]      // a negative size never moves before the record's start
    [InlineData(int.MaxValue, 0, 100, int.MaxValue)] // no wrap-around
    public void ReadExtraSizeMovesToTheDeclaredEnd(int size, int readSize, int index, int expected)
    {
        // The index moves by size minus readSize: 100 + 10 - 4 gives 106, and 100 + 10 - 13 gives
        // 97. A negative size counts as 0, and a sum beyond the int range stops at int.MaxValue.
        ReadExtraSize(size, readSize, ref index);
        Assert.Equal(expected, index);
    }

    [Fact]
    public void AReaderThatReadsPastItsRecordIsSetBackToTheRecordsEnd()
    {
        EngineBuild.IsDebugBuild = true;
        var logs = new List<string>();
        EngineLog.MessageReceived += (m, _, _) => logs.Add(m);
        SectionReaders.UserData = (IReadOnlyList<byte> d, int size, ref int read, ref int index) =>
        {
            // Index and count move together, as the parser expects of a reader. Here both pass the
            // ten-byte record by 3, the number the log message must give.
            index += 13;
            read += 13;
        };
        var record = Bytes.New().Raw(new byte[10]);
        var connect = Parse(Answer.Success().Section(2, record).Section(5, InRoom(3, 0, 0)).Section(25, SentinelRecord()).ToArray());

        Assert.False(connect.errorFlg);
        Assert.Equal(3, GlobalData.instance.inRoomData.gameType);
        AssertSentinelRead();
        Assert.Contains(logs, l => l.Contains("ReadExtraSize error read over overSize:3", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row holds a section number, its record and a check. The checks are delegates because
    /// they read the records after the parse, not when the rows are built.
    /// </summary>
    public static IEnumerable<object[]> LongAndShortRecords() => new[]
    {
        // section 5 with 3 bytes beyond the reader's fields: skipped
        new object[] { 5, Bytes.New().U8(7).U8(2).U8(3).Hex("AABBCC"), (Action)(() =>
            Assert.Equal((7, InRoomData.State.IN_ROOM_BATTLE), (GlobalData.instance.inRoomData.gameType, GlobalData.instance.inRoomData.state))) },
        // section 5 ending after its first field: the others keep their values
        new object[] { 5, Bytes.New().U8(7), (Action)(() =>
            Assert.Equal((7, InRoomData.State.IN_ROOM, Constants.GameResultType.WIN),
                (GlobalData.instance.inRoomData.gameType, GlobalData.instance.inRoomData.state, GlobalData.instance.inRoomData.resultType))) },
        // section 15 of one byte allowing videos: the times are not read
        new object[] { 15, Bytes.New().U8(1), (Action)(() =>
            Assert.Equal((true, 77), (ServerAdMovieData.instance.canFlg, ServerAdMovieData.instance.prevViewTime))) },
        // section 14 whose count promises more entries than it holds
        new object[] { 14, Bytes.New().U8(3).U8(2).U8(1).U8(1), (Action)(() =>
            Assert.Equal(AppConstants.FlagState.ON, FlagData.instance.dicServerFlg[AppConstants.ServerFlgTrgID.REVIEW])) },
        // section 23 with 4 unknown bytes after its three entries
        new object[] { 23, Bytes.New().SizedU8(Bytes.New().I32(5).I16(2)).Hex("01020304"), (Action)(() =>
            Assert.Equal((5, 2), (RankingEventUserData.instance.nowEventId, RankingEventUserData.instance.nowEventConstId))) },
    };

    [Theory]
    [MemberData(nameof(LongAndShortRecords))]
    public void RecordsLongerOrShorterThanTheirReaderKeepTheNextSectionsInPlace(int section, Bytes record, Action check)
    {
        // These values differ from what the short records carry. A field the reader never reached
        // must still hold them afterwards, and the rows compare against IN_ROOM, WIN and 77.
        GlobalData.instance.inRoomData.state = InRoomData.State.IN_ROOM;
        GlobalData.instance.inRoomData.resultType = Constants.GameResultType.WIN;
        ServerAdMovieData.instance.prevViewTime = 77;
        var connect = Parse(Answer.Success().Section(section, record).Section(25, SentinelRecord()).ToArray());
        Assert.False(connect.errorFlg);
        check();
        AssertSentinelRead();
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(7)]   // no "articleid" in the request
    [InlineData(8)]
    [InlineData(11)]  // no selection in the request
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(16)]
    [InlineData(18)]
    [InlineData(19)]
    [InlineData(21)]
    public void SectionsWithoutAReaderAreSkippedByTheirSize(int section)
    {
        // Clear drops the sentinel's reader too, so it is saved first and put back. Without it
        // section 25 could not report its position.
        var sentinel = SectionReaders.RestoreData;
        SectionReaders.Clear();
        SectionReaders.RestoreData = sentinel;
        var errors = new List<string>();
        // The handler must be attached before the parse, or the messages about missing readers
        // would be lost.
        EngineLog.MessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        // Content that a reader would misread if it were read: every size byte is large.
        var record = Bytes.New().I32(4).U8(1).Hex("0000000005000000414243444546");
        var connect = Parse(Answer.Success().Section(section, record).Section(25, SentinelRecord()).ToArray());
        Assert.Equal((ResponseCode.SUCCESS, false), (connect.responseCode, connect.errorFlg));
        AssertSentinelRead();
        Assert.Empty(GlobalData.instance.roomBlockList);
        // A section whose reader was taken away says so; the others are skipped for reasons of their own.
        var readerless = section is 2 or 3 or 4 or 6 or 8 or 12 or 13 or 18 or 19 or 21;
        // The comparison works both ways: the ten sections listed must log the error, and 7, 11
        // and 16 must not.
        Assert.Equal(readerless, errors.Any(e => e.Contains("has no reader", StringComparison.Ordinal)));
    }

    [Fact]
    public void RegisteredReadersGetTheirSectionsSizeAndStartAndTheSectionEndsAtItsSize()
    {
        var calls = new List<(string, int, int)>();
        // Notes the size and the first byte without moving, then reads a single byte. Longer
        // records are therefore always under-read, and the parser has to skip the rest.
        ResponseRecordReader Recorder(string name) => (IReadOnlyList<byte> d, int size, ref int read, ref int index) =>
        {
            calls.Add((name, size, d[index]));
            Util.ReadByteToByte(d, ref index);
            read += 1;
        };
        SectionReaders.UserData = Recorder("user");
        SectionReaders.TicketData = Recorder("ticket");
        SectionReaders.OtherUserData = Recorder("other");
        SectionReaders.FriendData = Recorder("friend");
        SectionReaders.GameData = Recorder("game");
        SectionReaders.LeaveRoomData = Recorder("leave");
        var inherited = new List<string>();
        // The transfer code reader gets the decoded text alone, not the bytes or the index. The FF
        // after the text must not reach it.
        SectionReaders.InheritCode = inherited.Add;

        var body = Answer.Success()
            .Section(2, Bytes.New().Hex("0201"))
            .Section(4, Bytes.New().Hex("0402"))
            .Section(6, Bytes.New().Hex("060303"))
            .Section(8, Bytes.New().Str("CODE-8").Hex("FF"))
            .Section(12, Bytes.New())            // friends: called whatever the size
            .Section(18, Bytes.New().Hex("1804"))
            .Section(19, Bytes.New().U8(2).SizedI32(Bytes.New().Hex("1905")).SizedI32(Bytes.New().Hex("1906")))
            .Section(21, Bytes.New().Hex("2107"))
            .Section(25, SentinelRecord())
            .ToArray();
        var connect = Parse(body);

        Assert.False(connect.errorFlg);
        // Section 19 calls the same reader as section 6, once per entry and with the entry's own
        // size. The friend call has size 0, so the byte it sees, 0x00, is already the mark of the
        // absent section 13; reading it oversteps by one, and the parser steps back.
        Assert.Equal(new[]
        {
            ("user", 2, 0x02), ("ticket", 2, 0x04), ("other", 3, 0x06), ("friend", 0, 0x00),
            ("game", 2, 0x18), ("other", 2, 0x19), ("other", 2, 0x19), ("leave", 2, 0x21),
        }, calls);
        Assert.Equal(new[] { "CODE-8" }, inherited);
        AssertSentinelRead();
    }

    [Fact]
    public void NegativeSizesReadNothingAndNeverMoveBack()
    {
        // Sections 1 and 2 are framed by a presence byte and an int32 size, section 5 by a single
        // size byte. If the index followed -20 backwards, earlier bytes would be read again and
        // the game type would not become 6.
        var body = Bytes.New().I16(200)
            .U8(1).I32(-20)                       // section 1 with a negative size
            .U8(1).I32(-3)                        // section 2
            .U8(0).U8(0)
            .U8(3).U8(6).U8(1).U8(2)              // section 5
            .ToArray();
        var connect = Parse(body);
        Assert.False(connect.errorFlg);
        Assert.Equal(6, GlobalData.instance.inRoomData.gameType);
    }

    // ------------------------------------------------------------------ answers that cannot be decoded

    public static IEnumerable<object[]> BrokenAnswers() => new[]
    {
        new object[] { "presence byte without its size", Bytes.New().I16(200).U8(1).Hex("0100") },
        new object[] { "a text longer than the answer", Answer.Success().Section(9, Bytes.New().U8(1).I32(14).I32(7).I32(50).Hex("4142")).ToArray() },
        new object[] { "a section longer than the answer", Bytes.New().I16(200).U8(1).I32(40).Hex("00112233").ToArray() },
        new object[] { "a record cut in its middle", Bytes.New().I16(200).U8(0).U8(0).U8(0).U8(0).U8(3).U8(6).ToArray() },
        new object[] { "shop list cut after its count", Bytes.New().I16(200).U8(1).I32(9).I32(0).I32(5).U8(3).ToArray() },
        new object[] { "garbage", Bytes.New().Hex("C800 07 0102 03").ToArray() },
        new object[] { "a negative text length", Answer.Success().Section(9, Bytes.New().U8(1).I32(12).I32(7).I32(-2)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(BrokenAnswers))]
    public void AnAnswerThatCannotBeDecodedEndsTheRequestWithTheErrorFlagAndMinusOne(string name, object body)
    {
        Assert.NotNull(name);
        // A row may hold the builder or the finished array, so both are turned into bytes here.
        // The name only labels the row.
        var bytes = body is Bytes b ? b.ToArray() : (byte[])body;
        var exceptions = new List<string>();
        EngineLog.MessageReceived += (m, _, type) => { if (type == LogType.Exception) exceptions.Add(m); };

        var connect = Parse(bytes);

        // The answers start with 200, yet the code must not stay at success. The request must also
        // count as done, or a caller waiting for isDone would hang.
        Assert.Equal((true, true, ResponseCode.ERROR_NONE_DEFINED), (connect.isDone, connect.errorFlg, connect.responseCode));
        // Exactly one logged exception: the failure is neither swallowed nor reported twice.
        Assert.Single(exceptions);
    }

    [Fact]
    public void SectionsReadBeforeABreakKeepTheirEffect()
    {
        // The gift entry declares 30 bytes, but the answer ends after its 4-byte id, so the break
        // comes after section 5 was fully read.
        var body = Answer.Success().Section(5, InRoom(13, 1, 0)).Section(9, Bytes.New().U8(1).I32(30).I32(5)).ToArray();
        var connect = Parse(body);
        Assert.Equal((true, ResponseCode.ERROR_NONE_DEFINED), (connect.errorFlg, connect.responseCode));
        // Nothing is rolled back. After a failed answer a caller must expect some records to be
        // new and others old.
        Assert.Equal(13, GlobalData.instance.inRoomData.gameType);
    }

    [Fact]
    public void ABrokenAnswerOverHttpStillEndsTheRequest()
    {
        // The answer ends right after the presence byte of section 1, where a size should follow.
        Transport.Enqueue(FakeHttpAnswer.Ok(Bytes.New().I16(200).U8(1).ToArray()));
        var connect = ConnectObject.CreateObject();
        connect.Init(ConnectType.GET_FLIEND_LIST);
        connect.Connect(3);
        RunUntilDone(connect);
        // An undecodable answer is final: the transport sees one attempt and the request is not
        // sent again.
        Assert.Equal((true, ResponseCode.ERROR_NONE_DEFINED, 1), (connect.errorFlg, connect.responseCode, Transport.Attempts));
    }

    // ------------------------------------------------------------------ debug log and trace

    [Fact]
    public void DebugBuildsLogTheSectionsAndTraceFailedAnswersButNeverTheTransferCode()
    {
        // The flag has to be on before the parse, because the section log and the trace belong to
        // debug builds.
        EngineBuild.IsDebugBuild = true;
        var logs = new List<string>();
        EngineLog.MessageReceived += (m, _, _) => logs.Add(m);

        var body = Answer.Success().Section(8, Bytes.New().Str("SECRET-CODE")).ToArray();
        Parse(body);
        var log = string.Join("\n", logs);
        // Section 1 is absent and is logged as "None"; section 8 is present and is logged under
        // its record's name.
        Assert.Contains("Parse None ConstantsData", log);
        Assert.Contains("Parse InheritData", log);
        // The final index equals the answer's length, so parsing ended exactly at the last byte.
        Assert.Contains("ParseResponse Finish readIndex:" + body.Length, log);
        // Whoever adds logging to section 8 must keep the text itself out; only the section's name
        // may appear.
        Assert.DoesNotContain("SECRET-CODE", log);

        var failed = Parse(Bytes.New().I16(205).ToArray());
        // The trace gives the code as the server sent it, 205, together with the request type, so
        // a failure can be matched to its request.
        Assert.Contains("[ParseResponse] error responseCode:205 ConnectType:GET_FLIEND_LIST", DebugProgressInfo.instance.GetString());
        Assert.True(failed.errorFlg);
    }
}
