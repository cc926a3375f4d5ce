/*
 * Checks how FriendDataManager turns the binary friends section into its table, and how the table
 * is then filtered and queried. Most tests build bytes with FriendEntry and FriendSection, feed
 * them through ReadFriends and look at the shared manager instance. Others call
 * FriendData.ReadResponce directly for a cut block, or parse a whole answer to see a read failure
 * become a request error. Expected ids are strings although the section carries them as integers.
 */
using Mornavel.Server;
using Mornavel.Tests.Server;
using BS = Mornavel.Core.AppConstants.BlockState;
using FS = Mornavel.Core.AppConstants.FriendState;

namespace Mornavel.Tests.Records;

public class FriendDataTests : RecordsTestBase
{
    private static FriendDataManager M => FriendDataManager.instance;

    [Fact]
    public void ReadsEntriesWithRecordsInSectionOrder()
    {
        // The ids are deliberately out of numeric order, so the key check proves that the table
        // follows the section and does not sort.
        var end = ReadFriends(FriendSection(
            FriendEntry(30, FS.OK, code: "ABCDEFGHI", records: new[] { (1, 3, 2, 1), (7, 0, 5, 0) }),
            FriendEntry(10, FS.REQUEST, name: "ふたり"),
            FriendEntry(20, FS.REQUESTED, BS.OTHER)));

        Assert.Equal(new[] { "30", "10", "20" }, M.dicFriendData.Keys);
        var first = M.GetFrinedData("30")!;
        Assert.Equal(("なまえ", FS.OK, BS.NONE, "ABCDEFGHI"), (first.userName, first.friendState, first.blockState, first.friendCode));
        Assert.Equal((3, 2, 1), (first.dicFriendRecordData[1].winNum, first.dicFriendRecordData[1].loseNum, first.dicFriendRecordData[1].drawNum));
        Assert.Equal(5, first.dicFriendRecordData[7].loseNum);
        Assert.Equal("ふたり", M.GetFrinedData("10")!.userName);
        Assert.True(end > 0);
    }

    [Theory]
    [InlineData(FS.CANCELLED, BS.OWN, true)]
    [InlineData(FS.CANCELLED, BS.EACH_OTHER, true)]
    [InlineData(FS.CANCELLED, BS.OTHER, false)]
    [InlineData(FS.CANCEL, BS.NONE, false)]
    [InlineData(FS.NONE, BS.NONE, true)]
    public void CancelledEntriesStayOnlyWhileTheUserBlocksThem(FS state, BS block, bool kept)
    {
        // CANCELLED survives only with OWN or EACH_OTHER, the two block states in which the user
        // is a blocker. CANCEL is dropped, while NONE is kept even without a block.
        ReadFriends(FriendSection(FriendEntry(5, state, block)));
        Assert.Equal(kept, M.GetFrinedData("5") != null);
    }

    [Fact]
    public void ListsFilterByStateAndBlock()
    {
        ReadFriends(FriendSection(
            FriendEntry(1, FS.OK),
            FriendEntry(2, FS.OK, BS.OTHER),
            FriendEntry(3, FS.REQUEST, BS.OWN),
            FriendEntry(4, FS.CANCELLED, BS.OWN),
            FriendEntry(5, FS.REQUESTED, BS.EACH_OTHER)));

        var shown = new List<FS> { FS.OK, FS.REQUEST, FS.REQUESTED };
        // The flag decides whether users blocked by the own user are included: false drops 3 and
        // 5, true brings them back. User 2 stays in both, because OTHER is a block from the far
        // side only, and 4 stays out of both because CANCELLED is not among the requested states.
        Assert.Equal(new[] { "1", "2" }, M.GetFriendList(shown, false).Select(f => f.userId));
        Assert.Equal(new[] { "1", "2", "3", "5" }, M.GetFriendList(shown, true).Select(f => f.userId));
        Assert.Equal(new[] { "3", "4", "5" }, M.GetBlockList().Select(f => f.userId));
        Assert.Equal(new[] { "3", "4", "5" }, M.GetBlockUserIdList());
        Assert.False(M.isBlockUser("2"));
        Assert.True(M.isBlockUser("4"));
        Assert.False(M.isBlockUser("99"));
        Assert.Null(M.GetFrinedData("99"));
    }

    [Fact]
    public void ARepeatedIdKeepsTheEarlierPlaceAndADroppedRepeatRemovesIt()
    {
        // The third entry overwrites the data of user 1 but not its position, so the order stays
        // 1, 2 while the name becomes the later one.
        ReadFriends(FriendSection(FriendEntry(1, FS.OK), FriendEntry(2, FS.OK), FriendEntry(1, FS.REQUEST, name: "あと")));
        Assert.Equal(new[] { "1", "2" }, M.dicFriendData.Keys);
        Assert.Equal("あと", M.GetFrinedData("1")!.userName);

        // A repeat whose state is not kept does more than get skipped: it also takes out the entry
        // read earlier for that id.
        ReadFriends(FriendSection(FriendEntry(1, FS.OK), FriendEntry(2, FS.OK), FriendEntry(1, FS.CANCEL)));
        Assert.Equal(new[] { "2" }, M.dicFriendData.Keys);
    }

    [Fact]
    public void ABlockEndingInsideTheNameReadsTheWholeNameThenMovesBack()
    {
        // Block size 6 ends two bytes into the name's length field; the name is still read whole.
        var data = Bytes.New().I32(42).Str("ながいなまえ").U8((int)FS.OK).ToList();
        var friend = new FriendData();
        var readSize = 0;
        var readIndex = 0;
        // Six bytes cover the 4-byte id and two more. The name is read past that limit, then the
        // index returns to 6, where the next block would start. The state byte lies beyond the
        // block, so it keeps its default NONE despite the OK in the data.
        friend.ReadResponce(data, 6, ref readSize, ref readIndex);
        Assert.Equal(("42", "ながいなまえ", FS.NONE), (friend.userId, friend.userName, friend.friendState));
        Assert.Empty(friend.dicFriendRecordData);
        Assert.Equal(6, readIndex);
    }

    [Fact]
    public void AShortRecordSizeByteLeavesAnEmptyRecordAndARepeatedGameTypeReplaces()
    {
        // Record count 2, but the block ends after the first record: the second is created empty (game type 0).
        var body = Bytes.New().I32(9).Str("x").U8((int)FS.OK).U8(0).Str("").U8(3)
            .SizedU8(Bytes.New().U8(4).I16(1).I16(1).I16(1));
        var section = FriendSection(Bytes.New().SizedI16(body));
        ReadFriends(section);
        var records = M.GetFrinedData("9")!.dicFriendRecordData;
        // The count byte written above is 3, but only one record follows. The two missing records
        // both come out as game type 0, and the later replaces the earlier, which leaves the two
        // keys 4 and 0.
        Assert.Equal(new[] { 4, 0 }, records.Keys.OrderByDescending(k => k));
        Assert.Equal(0, records[0].winNum);
    }

    [Fact]
    public void EntriesBeyondTheSectionSizeAreSkipped()
    {
        var first = FriendEntry(1, FS.OK);
        var section = FriendSection(first, FriendEntry(2, FS.OK));
        // The declared size covers the count byte and the first entry only. The count still says
        // 2, so this shows that the size ends the loop before the count does.
        ReadFriends(section, size: 1 + first.Count);
        Assert.Equal(new[] { "1" }, M.dicFriendData.Keys);
    }

    [Fact]
    public void AnEmptySectionChangesNothingAndABrokenOneKeepsTheTable()
    {
        ReadFriends(FriendSection(FriendEntry(1, FS.OK)));
        // Size 0 means that the section is absent, which differs from a section whose count is 0;
        // the table must stay as it was.
        ReadFriends(Bytes.New(), size: 0);
        Assert.NotNull(M.GetFrinedData("1"));

        // One entry with a block size of -4: a negative size has to be refused, since it would
        // move the read index backwards.
        var negative = Bytes.New().U8(1).I16(-4);
        Assert.Throws<InvalidDataException>(() => ReadFriends(negative));
        // Eight bytes hold the count, the entry size, the id and one byte of the name's length,
        // while 40 are declared. The read fails midway, and user 1 must still be the table's only
        // entry.
        var truncated = FriendSection(FriendEntry(2, FS.OK)).ToArray()[..8];
        Assert.ThrowsAny<Exception>(() => ReadFriends(Bytes.New().Raw(truncated), size: 40));
        Assert.Equal(new[] { "1" }, M.dicFriendData.Keys);
    }

    [Fact]
    public void ATruncatedSectionInAnAnswerFailsTheRequestWithUnknownCode()
    {
        ConnectObject.SectionReaders.FriendData = FriendDataManager.instance.ReadResponce;
        // The entry claims 40 bytes and brings 4. The reader's exception does not escape Parse; it
        // surfaces as errorFlg with the undefined error code.
        var body = Answer.Success().Section(12, Bytes.New().U8(1).I16(40).I32(1)).ToArray();
        var connect = Parse(body);
        Assert.True(connect.errorFlg);
        Assert.Equal(ResponseCode.ERROR_NONE_DEFINED, connect.responseCode);
    }

    /// <summary>
    /// Only a code of exactly nine characters is split into dotted groups of three; lengths 8, 10
    /// and 0 come back unchanged.
    /// </summary>
    [Theory]
    [InlineData("ABCDEFGHI", "ABC.DEF.GHI")]
    [InlineData("ABCDEFGH", "ABCDEFGH")]
    [InlineData("ABCDEFGHIJ", "ABCDEFGHIJ")]
    [InlineData("", "")]
    public void ConvertViewCodeGroupsNineCharacters(string code, string shown) =>
        Assert.Equal(shown, FriendData.ConvertViewCode(code));
}
