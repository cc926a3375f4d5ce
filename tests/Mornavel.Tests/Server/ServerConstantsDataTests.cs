/*
 * Parses section 1 answers and checks which server constants change, which keep their values, and
 * when the rule tables are rebuilt. FullBlock writes the complete 35-byte block; the short-block
 * tests cut it at a chosen byte or write only its first fields. A shop list follows the block in
 * the same record, so reading an article correctly afterwards proves that the parser left the
 * block at its declared end. The constants are run-wide state reached through GlobalData, which is
 * why values set before a parse show whether a field was touched.
 */
using Mornavel.Core;
using Mornavel.Rules;
using Mornavel.Server;
using Mornavel.Settings;

namespace Mornavel.Tests.Server;

/// <summary>The server constants: defaults, the block's fields and their rules, short blocks and the rule rebuild.</summary>
public class ServerConstantsDataTests : ServerTestBase
{
    /// <summary>
    /// Looked up on each use, so a test sees the object that GlobalData holds at that moment.
    /// </summary>
    private static ServerConstantsData Constants_ => GlobalData.instance.serverConstantsData;

    /// <summary>The 35-byte block with the given values of fields 7, 14 and 24.</summary>
    private static Bytes FullBlock(int recoveryMax = 5, int reviewOff = 0, int roomin = 2) => Bytes.New()
        .I16(42).I16(300).I16(98)        // constVer, ticketExchangeNum, ticketHasMax
        .U8(2).U8(4).U8(6)               // lives per match length
        .I16(recoveryMax).I16(600).I16(50)
        .U8(3).U8(2).U8(4)               // reviewTicket, adMovieGiftNum, adMovieLimit
        .I16(-300)                       // adMovieViewRate
        .U8(reviewOff).U8(7)             // reviewOffFlg, reviewViewTiming
        .I16(150).I16(-1)                // blockMax, lobbyViewNum
        .U8(1).U8(1).U8(5).U8(9)         // battleAdReload and three discarded bytes
        .I16(8)                          // playEndInterAdCount
        .U8(1).U8(roomin).U8(77);        // the two switches, photonProtocolThreshold_AppVer

    /// <summary>Section 1 holding the block (declared with <paramref name="declared"/> bytes) and a shop list of one article.</summary>
    private static byte[] Section1(Bytes block, int declared)
    {
        var article = Bytes.New().I16(1).Str("A").Str("code.a").I16(120).I16(5).Str("").Str("");
        var shop = Bytes.New().U8(1).SizedI16(article);
        var record = Bytes.New().I32(declared).Raw(block.ToArray()).SizedI32(shop);
        return Answer.Success().Section(1, record).ToArray();
    }

    [Fact]
    public void BeforeAnyAnswerTheDefaultsHold()
    {
        var c = new ServerConstantsData();
        // The three round types map to ticketUsedNumType1 to 3 in order; a value that is none of
        // them, here 7, costs 0.
        Assert.Equal((1, 2, 3, 0), (c.GetUsedTicketNum(Constants.RoundType.ROUND_3), c.GetUsedTicketNum(Constants.RoundType.ROUND_6),
            c.GetUsedTicketNum(Constants.RoundType.ROUND_12), c.GetUsedTicketNum((Constants.RoundType)7)));
        // Several defaults are not zero, and reviewOffFlg starts as true, so a block carrying 0
        // for it makes a visible change.
        Assert.Equal((0, 200, 99, 1, 1, 0, 100, 60, 1, true), (c.constVer, c.ticketExchangeNum, c.ticketHasMax, c.ticketRecoveryMax,
            c.ticketRecoveryTime, c.friendMax, c.blockMax, c.lobbyViewNum, c.playEndInterAdCount, c.reviewOffFlg));
        Assert.Equal((0, 1, 0, 0, 0, 0, 0, 0), (c.reviewTicket, c.adMovieGiftNum, c.adMovieLimit, c.adMovieViewRate,
            c.battleAdReload, c.ruleParentGamestartSelect, c.ruleParentRoominSelect, c.photonProtocolThreshold_AppVer));
    }

    [Fact]
    public void AFullBlockSetsEveryFieldAndRebuildsTheRuleTexts()
    {
        var block = FullBlock();
        Assert.Equal(35, block.Count);
        var connect = Parse(Section1(block, 35));
        Assert.False(connect.errorFlg);

        var c = Constants_;
        // The values differ from the defaults asserted above, so a field that was skipped would
        // show here.
        Assert.Equal((42, 300, 98, 2, 4, 6, 5, 600, 50), (c.constVer, c.ticketExchangeNum, c.ticketHasMax, c.ticketUsedNumType1,
            c.ticketUsedNumType2, c.ticketUsedNumType3, c.ticketRecoveryMax, c.ticketRecoveryTime, c.friendMax));
        Assert.Equal((3, 2, 4, -300, false, 7, 150, -1, 1, 8), (c.reviewTicket, c.adMovieGiftNum, c.adMovieLimit, c.adMovieViewRate,
            c.reviewOffFlg, c.reviewViewTiming, c.blockMax, c.lobbyViewNum, c.battleAdReload, c.playEndInterAdCount));
        Assert.Equal((1, 2, 77), (c.ruleParentGamestartSelect, c.ruleParentRoominSelect, c.photonProtocolThreshold_AppVer));
        Assert.Equal(6, c.GetUsedTicketNum(Constants.RoundType.ROUND_12));

        // The block's roomin switch of 2 arrives as state 1 in the default rule, while the
        // constant itself keeps 2.
        Assert.Equal(1, RuleSetData.DEFAULT_RULE![Constants.Rule.PARENT_SELECT_ROOMIN].state);
        Assert.Equal(3, Constants.RULE_SELECT_LIST![Constants.Rule.PARENT_SELECT_GAMESTART].Count);
        Assert.Contains(NGUIRuleSelectDialog.CONTAINER_DATA, row => row.rule == Constants.Rule.PARENT_SELECT_ROOMIN);
        Assert.Contains(NGUIRuleShowDialog.CONTAINER_DATA, row => row.rule == Constants.Rule.PARENT_SELECT_GAMESTART);
        // The shop list after the block is read from the right place.
        Assert.Equal(120, GlobalData.instance.dicServerShopData["code.a"].price);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(1, 1)]
    [InlineData(9, 9)]
    public void TheRecoveryMaximumIsNeverBelowOne(int sent, int kept)
    {
        // The field is a signed int16, so -5 can really be sent; 0 and -5 are both raised to 1,
        // and 9 passes unchanged.
        Parse(Section1(FullBlock(recoveryMax: sent), 35));
        Assert.Equal(kept, Constants_.ticketRecoveryMax);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void TheReviewSwitchIsOnOnlyForOne(int sent, bool on)
    {
        // The default is true, so the cases 2 and 0 also prove that the field is written and not
        // just left alone.
        Parse(Section1(FullBlock(reviewOff: sent), 35));
        Assert.Equal(on, Constants_.reviewOffFlg);
    }

    [Fact]
    public void ABlockEndingInsideField22ReadsItWholeStopsThereAndSetsThePositionBack()
    {
        // Bytes 0 to 30 remain, which leaves only the low byte (8) of the two-byte field 22.
        var block = Bytes.New().Raw(FullBlock().ToArray()[..31]);
        var article = Bytes.New().I16(1).Str("A").Str("code.a").I16(120).I16(5);
        var shop = Bytes.New().U8(1).SizedI16(article);
        var record = Bytes.New().I32(31).Raw(block.ToArray()).SizedI32(shop);
        var connect = Parse(Answer.Success().Section(1, record).ToArray());

        Assert.False(connect.errorFlg);
        var c = Constants_;
        // Field 22 is read whole: its second byte is the first byte of the shop size that follows the block.
        Assert.Equal(8 + 256 * shop.Count, c.playEndInterAdCount);
        // Both switches lie beyond the cut and keep their default of 0; the rule list below stays
        // null because the rebuild is not reached.
        Assert.Equal((0, 0), (c.ruleParentGamestartSelect, c.ruleParentRoominSelect));
        Assert.Null(Constants.RULE_SELECT_LIST);
        // The position went back to the block's end, so the shop list is read from its start.
        Assert.Equal(120, GlobalData.instance.dicServerShopData["code.a"].price);
    }

    [Fact]
    public void ABlockOf34BytesRebuildsTheRulesAndLeavesTheLastFieldAlone()
    {
        // A value other than the default 0 tells a field left alone from one reset to 0.
        Constants_.photonProtocolThreshold_AppVer = 3;
        // Only the final byte is cut off, so both rule switches are present and the rebuild can
        // run.
        var block = Bytes.New().Raw(FullBlock(roomin: 0).ToArray()[..34]);
        var article = Bytes.New().I16(1).Str("A").Str("code.a").I16(120).I16(5);
        var record = Bytes.New().I32(34).Raw(block.ToArray()).SizedI32(Bytes.New().U8(1).SizedI16(article));
        var connect = Parse(Answer.Success().Section(1, record).ToArray());

        Assert.False(connect.errorFlg);
        Assert.Equal((0, 3), (Constants_.ruleParentRoominSelect, Constants_.photonProtocolThreshold_AppVer));
        Assert.NotNull(Constants.RULE_SELECT_LIST);
        // A roomin switch of 0 takes the rule out of the selection list and out of the dialog
        // rows; compare the full block, where 2 puts it in.
        Assert.False(Constants.RULE_SELECT_LIST!.ContainsKey(Constants.Rule.PARENT_SELECT_ROOMIN));
        Assert.DoesNotContain(NGUIRuleSelectDialog.CONTAINER_DATA, row => row.rule == Constants.Rule.PARENT_SELECT_ROOMIN);
        Assert.Equal(5, GlobalData.instance.dicServerShopData["code.a"].num);
    }

    [Fact]
    public void AShortBlockChangesOnlyTheFieldsItHolds()
    {
        Constants_.friendMax = 30;
        // The block is 4 bytes long: constVer 9 and ticketExchangeNum 1. The int32 0 after it is
        // the shop size, meaning no list.
        var record = Bytes.New().SizedI32(Bytes.New().I16(9).I16(1)).I32(0);
        Parse(Answer.Success().Section(1, record).ToArray());
        // ticketHasMax shows its default of 99 and friendMax the 30 set above, so missing fields
        // are neither cleared nor put back to defaults.
        Assert.Equal((9, 1, 99, 30), (Constants_.constVer, Constants_.ticketExchangeNum, Constants_.ticketHasMax, Constants_.friendMax));
    }
}
