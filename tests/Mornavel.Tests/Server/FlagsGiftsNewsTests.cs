/*
 * Parses hand-built answers and checks the singletons behind the trigger flags (section 14), the
 * gifts (section 9) and the news (section 10), along with the default maintenance texts. The
 * sections treat old data differently: flags are merged into the table, gifts replace it, and an
 * empty public news block leaves the unread news alone. Several tests therefore put data straight
 * into a singleton before parsing. News then moves from the unread to the read lists as
 * GetInfoData and ReadInfoData are called in turn.
 */
using Mornavel.Server;
using static Mornavel.Core.AppConstants;

namespace Mornavel.Tests.Server;

/// <summary>The maintenance notice's texts, the trigger flags, the gifts and the news as their sections fill them.</summary>
public class FlagsGiftsNewsTests : ServerTestBase
{
    private static byte[] Flags(Bytes record) => Answer.Success().Section(14, record).ToArray();

    [Fact]
    public void TheMaintenanceMessagesAreTheSystemsOwn()
    {
        Assert.Equal("定期メンテナンス中です。\n大変申し訳ありませんが、\nメンテンナス終了まで\nお待ちください。",
            MaintenanceData.DEFAULT_MAINTENANCE_MSG[MaintenanceData.Type.ROUTINE]);
        // Only the opening line is compared for these two types, whereas the ROUTINE text above
        // must match to the character, line breaks included.
        Assert.StartsWith("緊急メンテナンス中です。", MaintenanceData.DEFAULT_MAINTENANCE_MSG[MaintenanceData.Type.EMERGENCY]);
        Assert.StartsWith("メンテナンス中です。", MaintenanceData.DEFAULT_MAINTENANCE_MSG[MaintenanceData.Type.NONE]);
        Assert.Equal((MaintenanceData.Type.NONE, "", ""), (MaintenanceData.instance.type, MaintenanceData.instance.startDate, MaintenanceData.instance.endDate));
    }

    [Fact]
    public void TheReviewFlagIsOnUntilTheUserPutsItOffWhileTheGiftFlagStays()
    {
        // Two entries of id and state: id 1 is REVIEW, id 4 is REVIEW_GIFT, and state 1 is ON.
        Parse(Flags(Bytes.New().U8(2).SizedU8(Bytes.New().U8(1).U8(1)).SizedU8(Bytes.New().U8(4).U8(1))));
        var flags = FlagData.instance;
        Assert.Equal(FlagState.ON, flags.CheckServerFlg(ServerFlgTrgID.REVIEW));
        Assert.True(flags.CheckGetReviewGift());
        // Turns off REVIEW alone. The gift flag has to survive, or the user would lose the gift by
        // answering the review request.
        flags.SetReservReview();
        Assert.Equal(FlagState.OFF, flags.CheckServerFlg(ServerFlgTrgID.REVIEW));
        Assert.Equal(FlagState.OFF, flags.CheckServerFlgReview());
        Assert.True(flags.CheckGetReviewGift());
        Assert.Equal(FlagState.ON, flags.CheckServerFlg(ServerFlgTrgID.REVIEW_GIFT));
        Assert.Equal(FlagState.OFF, flags.CheckServerFlg(ServerFlgTrgID.NONE));
    }

    [Fact]
    public void FlagEntriesOfEverySizeAreReadAndTheFollowingEntryStartsAfterEachOne()
    {
        FlagData.instance.dicServerFlg[ServerFlgTrgID.REVIEW_GIFT] = FlagState.ON;
        var record = Bytes.New().U8(3)
            .U8(1).U8(1)                     // size 1: REVIEW, state 0
            .U8(0)                           // size 0: id 0, state 0
            .U8(4).U8(4).U8(1).Hex("EEEE");  // size 4: REVIEW_GIFT ON, two bytes skipped
        // A missing byte reads as 0, so the one-byte entry gives REVIEW with state OFF. Section 15
        // comes next and must be reached without an error.
        var connect = Parse(Answer.Success().Section(14, record).Section(15, Bytes.New().U8(0)).ToArray());

        Assert.False(connect.errorFlg);
        var flags = FlagData.instance.dicServerFlg;
        Assert.Equal(FlagState.OFF, flags[ServerFlgTrgID.REVIEW]);
        Assert.Equal(FlagState.OFF, flags[ServerFlgTrgID.NONE]);
        Assert.Equal(FlagState.ON, flags[ServerFlgTrgID.REVIEW_GIFT]);
        // The entry of size 0 does create a key, NONE, which makes three. Events and gifts differ
        // in layout and rules, so don't carry this over to them.
        Assert.Equal(3, flags.Count);
    }

    [Fact]
    public void FlagsNotNamedKeepTheirState()
    {
        // Set beforehand and absent from the answer, which names REVIEW only; were the table
        // cleared first, the gift flag would be gone.
        FlagData.instance.dicServerFlg[ServerFlgTrgID.REVIEW_GIFT] = FlagState.ON;
        Parse(Flags(Bytes.New().U8(1).SizedU8(Bytes.New().U8(1).U8(1))));
        Assert.True(FlagData.instance.CheckGetReviewGift());
    }

    private static Bytes Gift(int id, string date, string message) => Bytes.New().SizedI32(Bytes.New().I32(id).Str(date).Str(message));

    [Fact]
    public void GiftsComeOutInTheAnswersOrderAndARepeatedIdKeepsThePlaceOfTheFirst()
    {
        // Id 7 comes twice. The later date and text win, but the gift keeps its first place, so
        // the order is 7, 9 and not 9, 7.
        var record = Bytes.New().U8(3).Raw(Gift(7, "d1", "first").ToArray()).Raw(Gift(9, "d2", "second").ToArray()).Raw(Gift(7, "d3", "again").ToArray());
        Parse(Answer.Success().Section(9, record).ToArray());
        var gifts = GiftDataManager.instance;
        Assert.Equal(new[] { 7, 9 }, gifts.dicGift.Keys);
        var head = gifts.GetHeadGiftData()!;
        Assert.Equal((7, "d3", "again"), (head.id, head.date, head.message));
        gifts.RemoveGiftData(7);
        Assert.Equal(9, gifts.GetHeadGiftData()!.id);
        gifts.RemoveGiftData(9);
        // Removing an id that is already gone must do nothing and not throw.
        gifts.RemoveGiftData(9);
        Assert.Null(gifts.GetHeadGiftData());
    }

    [Fact]
    public void AGiftSectionWithACountOfZeroEmptiesTheTableAndShortGiftsKeepTheirDefaults()
    {
        GiftDataManager.instance.dicGift[1] = new GiftData(1, "x", "y");
        Parse(Answer.Success().Section(9, Bytes.New().U8(0)).ToArray());
        Assert.Empty(GiftDataManager.instance.dicGift);

        // The entry ends after its date, so the message stays at its default, an empty text.
        Parse(Answer.Success().Section(9, Bytes.New().U8(1).SizedI32(Bytes.New().I32(5).Str("day"))).ToArray());
        var gift = GiftDataManager.instance.GetHeadGiftData()!;
        Assert.Equal((5, "day", ""), (gift.id, gift.date, gift.message));
    }

    private static Bytes Item(int id, string title) => Bytes.New().SizedI32(Bytes.New().I32(id).Str("2019-04-01").Str(title).Str("body"));

    /// <summary>
    /// Gives the count and the items without a size; the callers add that, which lets one test
    /// declare a wrong one.
    /// </summary>
    private static Bytes Block(params Bytes[] items)
    {
        var block = Bytes.New().U8(items.Length);
        foreach (var item in items) block.Raw(item.ToArray());
        return block;
    }

    [Fact]
    public void NewsThenNoticesAreShownAndMarkedReadOnce()
    {
        // The public block comes first, the private one second. Items don't say which kind they
        // are: their place decides the infoType.
        var record = Bytes.New().SizedI32(Block(Item(1, "news1"), Item(2, "news2"))).SizedI32(Block(Item(30, "notice")));
        Parse(Answer.Success().Section(10, record).ToArray());
        var info = ServerInfomationManager.instance;

        var seen = new List<(ServerInfomationData.InfoType, int, string)>();
        // Ends only because ReadInfoData takes the item off the unread items; otherwise
        // GetInfoData would return the same one forever.
        for (var item = info.GetInfoData(); item != null; item = info.GetInfoData())
        {
            seen.Add((item.infoType, item.infoId, item.title));
            info.ReadInfoData(item);
            // The repeated call must not enter the item a second time, which the read lists below
            // confirm.
            info.ReadInfoData(item);
        }
        Assert.Equal(new[]
        {
            (ServerInfomationData.InfoType.PUBLIC, 1, "news1"), (ServerInfomationData.InfoType.PUBLIC, 2, "news2"),
            (ServerInfomationData.InfoType.PRIVATE, 30, "notice"),
        }, seen);
        Assert.Equal(new[] { 1, 2 }, info.publicReadInfoList.Select(i => i.infoId));
        Assert.Equal(new[] { 30 }, info.privateReadInfoList.Select(i => i.infoId));
        info.ClearReadList();
        Assert.Empty(info.publicReadInfoList);
        Assert.Empty(info.privateReadInfoList);
    }

    [Fact]
    public void AnEmptyPublicBlockKeepsTheUnreadNewsAndStillEmptiesBothReadLists()
    {
        // One unread item and one entry in each read list, so that what is kept and what is
        // emptied can be told apart.
        var info = ServerInfomationManager.instance;
        var kept = new ServerInfomationData(ServerInfomationData.InfoType.PUBLIC) { infoId = 4 };
        info.publicInfoList.Add(kept);
        info.publicReadInfoList.Add(new ServerInfomationData(ServerInfomationData.InfoType.PUBLIC));
        info.privateReadInfoList.Add(new ServerInfomationData(ServerInfomationData.InfoType.PRIVATE));

        // The public block has size 0 and leaves its unread list as it was, yet the private block
        // after it is still read.
        Parse(Answer.Success().Section(10, Bytes.New().I32(0).SizedI32(Block(Item(8, "n")))).ToArray());

        Assert.Same(kept, Assert.Single(info.publicInfoList));
        Assert.Equal(8, Assert.Single(info.privateInfoList).infoId);
        Assert.Empty(info.publicReadInfoList);
        Assert.Empty(info.privateReadInfoList);
    }

    [Fact]
    public void AnItemWhoseSizeFieldLiesBeyondItsBlockIsSkippedUnread()
    {
        // The public block declares 1 byte (just its count of 2): neither item's size is inside it.
        var record = Bytes.New().I32(1).U8(2).SizedI32(Block(Item(8, "private")));
        // The private block must be looked for one byte after the public size field, as declared,
        // and not where the two promised items would have ended.
        var connect = Parse(Answer.Success().Section(10, record).Section(25, Bytes.New()).ToArray());
        Assert.False(connect.errorFlg);
        Assert.Empty(ServerInfomationManager.instance.publicInfoList);
        Assert.Equal(8, Assert.Single(ServerInfomationManager.instance.privateInfoList).infoId);
    }
}
