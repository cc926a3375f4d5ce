/*
 * Feeds hand-built answers to Parse and checks what lands in the shared game data, the purchase
 * and ranking managers and the section callbacks. Small helpers write one section's record, and
 * Answer adds the code and the section frames around it. Some sections need to know what was
 * asked, so those tests pass form fields along with the body and repeat the parse without them to
 * show that nothing is stored. An empty section 25 closes several answers: it makes Answer write a
 * byte for each absent section in between, so the parser has to continue past the section under
 * test.
 */
using Mornavel.Core;
using Mornavel.Server;
using Mornavel.Shop;

namespace Mornavel.Tests.Server;

/// <summary>
/// Shop articles and the rewarded-video record, and the sections whose inner structure the parser reads itself:
/// the shop list, the prepared purchase, ranking selection, icon, play records, profiles and the room-block list.
/// </summary>
public class ShopAndSectionTests : ServerTestBase
{
    private static Bytes Article(int id, string code, int price, int lives) =>
        Bytes.New().I16(id).Str("name" + id).Str(code).I16(price).I16(lives).Str("2019-01-01 00:00:00").Str("2000-01-01 00:00:00");

    /// <summary>
    /// With null the articles are written behind their real size; with a number only that number is
    /// written and the articles are ignored. The leading int32 0 is the size of the constants
    /// block, so the shop list comes next.
    /// </summary>
    private static byte[] Shop(int? shopSize, params Bytes[] articles)
    {
        var list = Bytes.New().U8(articles.Length);
        foreach (var a in articles) list.SizedI16(a);
        var record = Bytes.New().I32(0);
        if (shopSize == null) record.SizedI32(list);
        else record.I32(shopSize.Value);
        return Answer.Success().Section(1, record).ToArray();
    }

    [Fact]
    public void ArticlesAreKeyedByProductCodeAndALaterOneWithTheSameCodeReplacesIt()
    {
        Parse(Shop(null, Article(1, "life.5", 120, 5), Article(2, "life.12", 250, 12), Article(3, "life.5", 100, 6)));
        var shop = GlobalData.instance.dicServerShopData;
        // The third article takes over the key of the first, which keeps its place in the key
        // order.
        Assert.Equal(new[] { "life.5", "life.12" }, shop.Keys);
        var a = shop["life.5"];
        Assert.Equal((3, "name3", 100, 6), (a.articleId, a.itemName, a.price, a.num));
        // The lookup by article id returns the stored object itself, not a copy.
        Assert.Same(a, GlobalData.instance.GetServerShopData(3));
    }

    [Fact]
    public void AShopSizeOfZeroKeepsTheArticlesAndAnEmptyListEmptiesThem()
    {
        Parse(Shop(null, Article(1, "life.5", 120, 5)));
        // Size 0 means that no list was sent. Shop(null) further down sends a list of one byte, a
        // count of 0, and that one does replace the stored articles.
        Parse(Shop(0));
        Assert.Single(GlobalData.instance.dicServerShopData);
        Parse(Shop(null));
        Assert.Empty(GlobalData.instance.dicServerShopData);
    }

    [Fact]
    public void AnArticleOfSizeZeroTakesNoBytesAndIsNotStored()
    {
        // The count of 2 includes the empty entry, which is just its int16 size of 0; the next
        // entry starts right behind it.
        var list = Bytes.New().U8(2).I16(0).SizedI16(Article(4, "life.1", 60, 1));
        var connect = Parse(Answer.Success().Section(1, Bytes.New().I32(0).SizedI32(list)).ToArray());
        Assert.False(connect.errorFlg);
        Assert.Equal(4, Assert.Single(GlobalData.instance.dicServerShopData).Value.articleId);
    }

    /// <summary>
    /// The record is the flag byte, the time of the last view and the server's current time, both
    /// int32 seconds.
    /// </summary>
    private static byte[] AdMovie(Bytes record) => Answer.Success().Section(15, record).ToArray();

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void VideosAreAllowedOnlyWhenTheFlagByteIsOne(int flag)
    {
        Parse(AdMovie(Bytes.New().U8(flag).I32(0).I32(0)));
        Assert.False(ServerAdMovieData.instance.canFlg);
        // Waiting does not help: the flag decides before any spacing is looked at.
        Clock.Advance(100_000);
        Assert.False(ServerAdMovieData.instance.CanAdMovie());
    }

    [Fact]
    public void WithoutAnEarlierViewAVideoIsAllowedAtOnce()
    {
        GlobalData.instance.serverConstantsData.adMovieViewRate = 300;
        Parse(AdMovie(Bytes.New().U8(1).I32(0).I32(5000)));
        // A last view time of 0 stands for no earlier view and is kept as DateTime.MinValue.
        Assert.Equal(DateTime.MinValue, ServerAdMovieData.instance.prevViewDateTime);
        Assert.True(ServerAdMovieData.instance.CanAdMovie());
        // Adding a negative spacing to DateTime.MinValue would leave the range of DateTime and
        // throw, so the case of no earlier view must be answered without that sum.
        GlobalData.instance.serverConstantsData.adMovieViewRate = -32768;
        Assert.True(ServerAdMovieData.instance.CanAdMovie());
    }

    [Fact]
    public void TheNextVideoIsAllowedStrictlyAfterTheSpacingOnTheDeviceClock()
    {
        GlobalData.instance.serverConstantsData.adMovieViewRate = 300;
        Parse(AdMovie(Bytes.New().U8(1).I32(9900).I32(10_000))); // the last view was 100 s ago on the server
        var ads = ServerAdMovieData.instance;
        // 100 s of the 300 s had passed when the answer came, so 200 s remain. At exactly 200 s
        // the video is still refused; one millisecond more allows it.
        Clock.Advance(200);
        Assert.False(ads.CanAdMovie());
        Clock.Advance(0.001);
        Assert.True(ads.CanAdMovie());
    }

    [Fact]
    public void ASectionThatForbidsVideosKeepsTheTimesOfTheLastView()
    {
        var ads = ServerAdMovieData.instance;
        Parse(AdMovie(Bytes.New().U8(1).I32(50).I32(60)));
        var placed = ads.prevViewDateTime;
        // Moving the clock makes a recalculated view time differ from the placed one, so the
        // comparison below would notice it.
        Clock.Advance(10);
        Parse(AdMovie(Bytes.New().U8(0).I32(1).I32(2)));
        // Only the flag is taken from the second answer; its times 1 and 2 are dropped.
        Assert.Equal((false, 50, 60, placed), (ads.canFlg, ads.prevViewTime, ads.nowServerTime, ads.prevViewDateTime));
    }

    [Fact]
    public void APreparedPurchaseIsRecordedForTheArticleTheRequestNamed()
    {
        var body = Answer.Success().Section(7, Bytes.New().Str("TRANS-1")).Section(25, Bytes.New()).ToArray();
        // The section carries only the transaction id; the article id comes from the request's own
        // form field.
        Parse(body, ("articleid", 6));
        var record = Assert.Single(PurchaseRecordManager.instance.GetPurchaseRecordList());
        Assert.Equal((6, "TRANS-1"), (record.articleId, record.transactionId));

        // A new manager over an empty store, so the first record cannot return from memory or from
        // saved data and hide a wrong result.
        PurchaseRecordManager.ResetInstance();
        Mornavel.Engine.Storage.Prefs.Store = new Mornavel.Engine.Storage.MemoryKeyValueStore();
        Parse(body);
        Assert.Empty(PurchaseRecordManager.instance.GetPurchaseRecordList());
    }

    [Fact]
    public void TheRankingSectionNeedsTheThreeSelectionFieldsOfTheRequest()
    {
        // The sized block of 8 bytes holds the player's own entry, and its second int32, 900, is
        // the score.
        var record = Bytes.New().SizedU8(Bytes.New().I32(4).I32(900)).I32(1).U8(0);
        var form = new (string, object?)[] { ("stype", 1), ("rtype", 11), ("vtype", 1) };
        Parse(Answer.Success().Section(11, record).ToArray(), form);
        var manager = RankingDataManager.instance;
        // The selection that the form values 1, 11 and 1 stand for; results are stored and looked
        // up under all three parts together.
        var sel = (RankingDataManager.RankingCategory.MON, RankingDataManager.RankingType.NOW_MONTH, RankingDataManager.RankingViewType.ALL);
        Assert.Equal(900, manager.GetMyRankingData(sel.Item1, sel.Item2, sel.Item3)!.score);

        // The same section for a request without "vtype" changes nothing.
        Parse(Answer.Success().Section(11, Bytes.New().SizedU8(Bytes.New().I32(1).I32(1))).ToArray(), ("stype", 1), ("rtype", 11));
        Assert.Equal(900, manager.GetMyRankingData(sel.Item1, sel.Item2, sel.Item3)!.score);

        // A size of 0 makes the selection absent.
        Parse(Answer.Success().Section(11, Bytes.New()).ToArray(), form);
        Assert.Null(manager.GetMyRankingData(sel.Item1, sel.Item2, sel.Item3));
        Assert.Null(manager.GetRankingDataList(sel.Item1, sel.Item2, sel.Item3));
    }

    /// <summary>
    /// A record is a state byte, a version byte, an int32 length and the image bytes. Only state 10
    /// counts as approved, and a record may end after the state without being an error.
    /// </summary>
    public static IEnumerable<object[]> Icons() => new[]
    {
        new object[] { "approved", Bytes.New().U8(10).U8(4).I32(3).Hex("010203"), true },
        new object[] { "under review", Bytes.New().U8(1).U8(4).I32(3).Hex("010203"), false },
        new object[] { "rejected", Bytes.New().U8(11).U8(4).I32(3).Hex("010203"), false },
        new object[] { "no bytes", Bytes.New().U8(10).U8(4).I32(0), false },
        new object[] { "no version", Bytes.New().U8(10), false },
    };

    [Theory]
    [MemberData(nameof(Icons))]
    public void AnIconIsStoredForTheRequestedUserOnlyWhenApprovedWithAVersionAndBytes(string name, Bytes record, bool stored)
    {
        Assert.NotNull(name);
        var icons = new List<(string, int, byte[])>();
        ConnectObject.SectionReaders.IconData = (id, ver, png) => icons.Add((id, ver, png));
        var connect = Parse(Answer.Success().Section(13, record).Section(25, Bytes.New()).ToArray(), ("targetid", "777"));
        Assert.False(connect.errorFlg);
        if (stored)
        {
            var (id, version, png) = Assert.Single(icons);
            Assert.Equal(("777", 4), (id, version));
            Assert.Equal(new byte[] { 1, 2, 3 }, png);
        }
        else Assert.Empty(icons);

        Parse(Answer.Success().Section(13, record).ToArray());
        Assert.Equal(stored ? 1 : 0, icons.Count); // without "targetid" nothing is stored
    }

    [Fact]
    public void PlayRecordsGoToTheNamedUsersProfileEachEntryEndedAtItsSize()
    {
        var entries = new List<(string kind, int size, byte first)>();
        // Takes one byte whatever the entry's size, so the following entry is found only if the
        // parser itself moves on to the declared end. Both the position and the read count must be
        // advanced.
        ResponseRecordReader Reader(string kind) => (IReadOnlyList<byte> d, int size, ref int read, ref int index) =>
        {
            entries.Add((kind, size, d[index]));
            index += 1;
            read += 1;
        };
        var asked = new List<string>();
        ConnectObject.SectionReaders.RecordData = id =>
        {
            asked.Add(id);
            // Null means that there is no profile for this user; the parser then has to pass over
            // the entries.
            return id == "55" ? new ConnectObject.PlayRecordReaders(Reader("record"), Reader("chain")) : null;
        };
        // A user id, then two lists, each a uint8 count followed by entries with a uint8 size.
        var record = Bytes.New().I32(55)
            .U8(2).SizedU8(Bytes.New().Hex("0B0000")).SizedU8(Bytes.New().Hex("0C"))
            .U8(1).SizedU8(Bytes.New().Hex("150000000000"));
        var connect = Parse(Answer.Success().Section(3, record).Section(25, Bytes.New()).ToArray());
        Assert.False(connect.errorFlg);
        Assert.Equal(new[] { ("record", 3, (byte)0x0B), ("record", 1, (byte)0x0C), ("chain", 6, (byte)0x15) }, entries);

        entries.Clear();
        // The record stops after the first list, without a count for the second.
        var other = Bytes.New().I32(66).U8(1).SizedU8(Bytes.New().Hex("0B"));
        connect = Parse(Answer.Success().Section(3, other).Section(25, Bytes.New()).ToArray());
        Assert.False(connect.errorFlg);
        Assert.Empty(entries);
        // The profile is asked for once per section, not once per entry.
        Assert.Equal(new[] { "55", "66" }, asked);
    }

    [Fact]
    public void BlockedIdsAreAddedOnceAndLongEntriesAreSkipped()
    {
        GlobalData.instance.roomBlockList.Add("5");
        // Each entry has an int32 size and starts with an int32 id. The second declares 6 bytes,
        // so 2 are left over after the id and must be skipped to reach id 7.
        var record = Bytes.New().I16(3)
            .SizedI32(Bytes.New().I32(5))
            .SizedI32(Bytes.New().I32(6).Hex("FFFF"))
            .SizedI32(Bytes.New().I32(7));
        var connect = Parse(Answer.Success().Section(20, record).Section(25, Bytes.New()).ToArray());
        Assert.False(connect.errorFlg);
        // Ids are kept as text, and the 5 that was already listed is not added again.
        Assert.Equal(new[] { "5", "6", "7" }, GlobalData.instance.roomBlockList);
    }
}
