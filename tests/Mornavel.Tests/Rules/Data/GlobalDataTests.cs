/*
 * Checks the session-wide GlobalData object and the InRoomData record that it holds. Each test
 * reaches GlobalData through its single instance, so the expected initial values hold only if that
 * instance is fresh when a test begins. Some properties do work when read: the rule set is built
 * on first use, and the first read of the title background moves the month on. The last tests feed
 * InRoomData small byte arrays and check the fields together with the read counters.
 */
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Match;
using Mornavel.Rules;
using Mornavel.Server;

namespace Mornavel.Tests.Rules;

public class GlobalDataTests : RulesTestBase
{
    [Fact]
    public void ALaunchStartsFromTheInitialValues()
    {
        var g = GlobalData.instance;
        Assert.Same(g, GlobalData.instance);
        Assert.Equal(AppConstants.GameMode.ONLINE, g.gameMode);
        Assert.Equal(Constants.RoundType.ROUND_3, g.gameRoundType);
        Assert.Equal(0, g.inRoomData.gameType);
        Assert.Equal(InRoomData.State.NONE, g.inRoomData.state);
        Assert.Equal(Constants.GameResultType.NONE, g.inRoomData.resultType);
        // Starts on the last month so that the step made by the first background read wraps round
        // to month 0.
        Assert.Equal(11, g.titleBgMonth);
        Assert.Equal(-1, g.rankingSelectIndex);
        Assert.Equal("-1", g.targetRecordUserid);
        Assert.Equal(RankingDataManager.RankingType.NOW_MONTH, g.rankingType);
        Assert.Equal(RankingDataManager.RankingViewType.ALL, g.rankingViewType);
        Assert.True(g.viewDebLabelFlg);
        Assert.Equal(0, g.checkReturnRoomPlayerState);
        Assert.Equal(0, g.serverConstantsData.ruleParentRoominSelect);
    }

    [Fact]
    public void TheMatchRuleSetIsADefaultSetWithAnEmptyNameOnFirstUse()
    {
        // The switches must be read before the rule set is first asked for, because the set is
        // built at that moment and the same object is returned afterwards.
        ReadServerSwitches(2, 0);
        var set = GlobalData.instance.selectRuleSetData;
        Assert.Same(set, GlobalData.instance.selectRuleSetData);
        Assert.Equal("", set.ruleName);
        // The set is written as number:value pairs joined by commas, in ascending number order.
        Assert.Equal("0:1,1:1,2:0,3:0,20:0,21:0,30:1,31:0,32:1,90:0,91:1", set.GetRoomRuleData());
    }

    [Fact]
    public void TheFirstBackgroundOfARunIsMonthOneAndTheMonthWraps()
    {
        // Plain objects stand for the pictures, since only their identity is compared.
        var pictures = AppConstants.BG_SPRITE_NAMES.ToDictionary(n => n, n => new object());
        foreach (var (name, picture) in pictures) EngineResources.Register("Sprites/Common/" + name, picture);
        var g = GlobalData.instance;

        // This read comes before the month is checked because the read itself moves the month from
        // 11 to 0. The second read below must not move it again.
        Assert.Same(pictures["bg_01"], g.titleBgSp);
        Assert.Equal(0, g.titleBgMonth);
        Assert.Same(pictures["bg_01"], g.titleBgSp);

        g.titleBgMonth = 11;
        // Once the first read is over, month 11 is an ordinary value and gives its own picture,
        // with no step to the next month.
        Assert.Same(pictures["bg_12"], g.titleBgSp);
        g.titleBgMonth = g.titleBgMonth + 1;
        Assert.Equal(0, g.titleBgMonth);
    }

    /// <summary>
    /// Negative values become 0 and are not wrapped, so -3 does not give 9. Values from 12 up keep
    /// the remainder: 25 gives 1, and 2147483647 gives 7.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(11, 11)]
    [InlineData(12, 0)]
    [InlineData(25, 1)]
    [InlineData(int.MinValue, 0)]
    [InlineData(int.MaxValue, 7)]
    public void WritingTheBackgroundMonthKeepsItInRange(int written, int stored)
    {
        GlobalData.instance.titleBgMonth = written;
        Assert.Equal(stored, GlobalData.instance.titleBgMonth);
    }

    /// <summary>
    /// Adding the same user twice keeps one entry, so a single removal is enough, and removing an
    /// absent user does nothing.
    /// </summary>
    [Fact]
    public void HiddenUsersAreKeptOnce()
    {
        var g = GlobalData.instance;
        g.AddNgUser("42");
        g.AddNgUser("42");
        Assert.Equal(new[] { "42" }, g.ngUserList);
        Assert.True(g.isNgUser("42"));
        g.RemoveNgUser("42");
        g.RemoveNgUser("42");
        Assert.False(g.isNgUser("42"));
    }

    [Fact]
    public void ShopArticlesAreFoundByProductCodeOrArticleId()
    {
        var g = GlobalData.instance;
        // Both articles have id 7 on purpose. A lookup by id returns the one registered first,
        // while the product code tells them apart. A miss gives null in both forms.
        var life3 = new ServerShopData { articleId = 7, productCode = AppConstants.SHOP_PRODUCT_CODE_LIFE_03 };
        var life15 = new ServerShopData { articleId = 7, productCode = AppConstants.SHOP_PRODUCT_CODE_LIFE_15 };
        g.dicServerShopData[life3.productCode] = life3;
        g.dicServerShopData[life15.productCode] = life15;

        Assert.Same(life15, g.GetServerShopData(AppConstants.SHOP_PRODUCT_CODE_LIFE_15));
        Assert.Same(life3, g.GetServerShopData(7));
        Assert.Null(g.GetServerShopData("nothing"));
        Assert.Null(g.GetServerShopData(8));
    }

    [Fact]
    public void TheRankingSelectionIsRememberedAndCleared()
    {
        var g = GlobalData.instance;
        g.SetBackRankingParam(RankingDataManager.RankingCategory.POINT, RankingDataManager.RankingType.TOTAL,
            RankingDataManager.RankingViewType.FRIEND_ONLY, true, false);
        Assert.Equal(RankingDataManager.RankingCategory.POINT, g.rankingCategory);
        Assert.Equal(RankingDataManager.RankingType.TOTAL, g.rankingType);
        Assert.Equal(RankingDataManager.RankingViewType.FRIEND_ONLY, g.rankingViewType);
        Assert.True(g.rankingAddViewFlg);

        // Clearing sets the category to NONE, returns type and view to their launch values and
        // switches both flags off.
        g.ClearBackRankingParam();
        Assert.Equal(RankingDataManager.RankingCategory.NONE, g.rankingCategory);
        Assert.Equal(RankingDataManager.RankingType.NOW_MONTH, g.rankingType);
        Assert.Equal(RankingDataManager.RankingViewType.ALL, g.rankingViewType);
        Assert.False(g.rankingAddViewFlg);
        Assert.False(g.rankingBackConnectFlg);
    }

    [Theory]
    [InlineData(0, 0, InRoomData.State.NONE, Constants.GameResultType.NONE, 0)]
    [InlineData(1, 13, InRoomData.State.NONE, Constants.GameResultType.NONE, 1)]
    [InlineData(2, 13, InRoomData.State.IN_ROOM_BATTLE, Constants.GameResultType.NONE, 2)]
    [InlineData(3, 13, InRoomData.State.IN_ROOM_BATTLE, Constants.GameResultType.BOOT_LOSE, 3)]
    [InlineData(9, 13, InRoomData.State.IN_ROOM_BATTLE, Constants.GameResultType.BOOT_LOSE, 3)]
    public void TheRoomRecordReadsOnlyTheFieldsItsSizeHolds(int size, int gameType, InRoomData.State state, Constants.GameResultType result, int consumed)
    {
        // The record is the three bytes 13, 2, 4, and the bytes around it must not be read.
        // Reading therefore starts at index 1, and with size 2 the result byte is left alone and
        // the index ends at 3.
        var answer = new byte[] { 0xAA, 13, 2, 4, 0xBB };
        var record = new InRoomData();
        var readSize = 0;
        var readIndex = 1;

        record.ReadResponceData(answer, size, ref readSize, ref readIndex);

        Assert.Equal(gameType, record.gameType);
        Assert.Equal(state, record.state);
        Assert.Equal(result, record.resultType);
        // Only bytes actually used are counted, so a size of 9 still adds 3 to both counters.
        Assert.Equal(consumed, readSize);
        Assert.Equal(1 + consumed, readIndex);
    }

    [Fact]
    public void InitPutsTheRoomRecordBackToNoRoom()
    {
        var record = new InRoomData();
        var readSize = 0;
        var readIndex = 0;
        // Fills the three fields with other values first, so that Init has something to undo.
        record.ReadResponceData(new byte[] { 13, 2, 4 }, 3, ref readSize, ref readIndex);
        record.Init();
        Assert.Equal((InRoomData.GAME_TYPE_NONE, InRoomData.State.NONE, Constants.GameResultType.NONE), (record.gameType, record.state, record.resultType));
    }

    [Fact]
    public void ARoomRecordCutShortRaisesAnOutOfRangeError()
    {
        var record = new InRoomData();
        var readSize = 0;
        var readIndex = 0;
        // The size promises three bytes but the array has one. The fields are stored as they are
        // read, so the game type is already 21 when the error is raised and the record is left
        // partly filled.
        Assert.Throws<ArgumentOutOfRangeException>(() => record.ReadResponceData(new byte[] { 21 }, 3, ref readSize, ref readIndex));
        Assert.Equal(21, record.gameType);
    }
}
