/*
 * Checks the rule texts and default options that Constants.CreateRuleText builds from the two
 * server switches, along with the fixed rule names and option help. The rebuilt maps are null at
 * launch and are replaced as a whole on each call, so a reference taken earlier keeps its old
 * content. The tests set the switches through ReadServerSwitches and then read the static maps.
 */
using Mornavel.Core;
using Mornavel.Rules;
using Rule = Mornavel.Rules.Constants.Rule;

namespace Mornavel.Tests.Rules;

public class RuleTextTests : RulesTestBase
{
    [Fact]
    public void BeforeAnyServerConstantsTheRebuiltTextsAreAbsent()
    {
        Assert.Null(Constants.RULE_HELP_TEXT);
        Assert.Null(Constants.RULE_SELECT_LIST);
        Assert.Null(RuleSetData.DEFAULT_RULE);
        // The names do not depend on the switches, so they are present before the first rebuild,
        // room entry included.
        Assert.Equal(11, Constants.RULE_NAME.Count);
    }

    // roomin switch, gamestart switch, rule 32 offered, choices of rule 30, default rule order.
    public static TheoryData<int, int, bool, int, string> Switches => new()
    {
        { 0, 0, false, 2, "31:0,30:1,0:1,1:1,2:0,3:0,20:0,21:0,90:0,91:1" },
        { 1, 0, true, 2, "31:0,30:1,32:0,0:1,1:1,2:0,3:0,20:0,21:0,90:0,91:1" },
        { 2, 1, true, 3, "31:0,30:1,32:1,0:1,1:1,2:0,3:0,20:0,21:0,90:0,91:1" },
        { 3, 1, true, 3, "31:0,30:1,0:1,1:1,2:0,3:0,20:0,21:0,90:0,91:1" },
    };

    /// <summary>
    /// Room entry values 1 and 2 offer rule 32, and 0 and 3 remove it from help and choices,
    /// leaving 10 help texts of 11. Its name stays in RULE_NAME in either case.
    /// </summary>
    [Theory]
    [MemberData(nameof(Switches))]
    public void CreateRuleTextFollowsTheServerSwitches(int roomin, int gamestart, bool roominOffered, int gamestartChoices, string defaultOrder)
    {
        ReadServerSwitches(roomin, gamestart);

        var help = Constants.RULE_HELP_TEXT!;
        var select = Constants.RULE_SELECT_LIST!;
        Assert.Equal(roominOffered, help.ContainsKey(Rule.PARENT_SELECT_ROOMIN));
        Assert.Equal(roominOffered, select.ContainsKey(Rule.PARENT_SELECT_ROOMIN));
        Assert.Equal(roominOffered ? 11 : 10, help.Count);
        Assert.Equal("入室時の親決め", Constants.RULE_NAME[Rule.PARENT_SELECT_ROOMIN]);

        // The third choice is the last in the list, so dropping it leaves the meaning of states 0
        // and 1 unchanged.
        Assert.Equal(new[] { "勝ち親", "交互に親", "負け親" }.Take(gamestartChoices), select[Rule.PARENT_SELECT_GAMESTART]);
        Assert.Equal(gamestartChoices == 3, help[Rule.PARENT_SELECT_GAMESTART].Contains("負け親"));
        Assert.Contains("勝ち親", help[Rule.PARENT_SELECT_GAMESTART]);
        Assert.Contains("交互に親", help[Rule.PARENT_SELECT_GAMESTART]);

        // This is the order of the default map itself, with the time limit first. Rule texts sort
        // by code, so they cannot show it.
        var order = string.Join(",", RuleSetData.DEFAULT_RULE!.Values.Select(d => $"{(int)d.rule}:{d.state}"));
        Assert.Equal(defaultOrder, order);
    }

    [Fact]
    public void ChoiceListsAndRuleNamesAreTheSystemsTexts()
    {
        ReadServerSwitches(1, 1);
        var select = Constants.RULE_SELECT_LIST!;
        // Only rules with a list of choices appear; the on/off rules have none. A rule's state is
        // the position in its list, so reordering a list would change what saved states mean.
        Assert.Equal(new[] { Rule.PARENT_SELECT_ROOMIN, Rule.PARENT_SELECT_GAMESTART, Rule.LIMIT_TIME, Rule.MON_SHIABRI, Rule.SHUFFLE_PATTERN }, select.Keys);
        Assert.Equal(new[] { "挑戦者が親", "挑戦者が子" }, select[Rule.PARENT_SELECT_ROOMIN]);
        Assert.Equal(new[] { "20秒", "15秒", "10秒" }, select[Rule.LIMIT_TIME]);
        Assert.Equal(new[] { "なし", "2文以上", "3文以上", "4文以上", "5文以上", "6文以上" }, select[Rule.MON_SHIABRI]);
        Assert.Equal(new[] { "ランダム", "リアリティ", "セパレート" }, select[Rule.SHUFFLE_PATTERN]);
        Assert.Equal(
            new[] { "花見で一杯", "月見で一杯", "雨流れ", "霧流れ", "くっつき", "手四", "入室時の親決め", "各月毎の親決め", "制限時間", "あがり縛り", "シャッフル" },
            Constants.RULE_NAME.Values);
        Assert.Equal(
            new[] { Rule.HANAMI, Rule.TUKIMI, Rule.AME_NAGARE, Rule.KIRI_NAGARE, Rule.KUTTUKI, Rule.TE_SHI, Rule.PARENT_SELECT_ROOMIN, Rule.PARENT_SELECT_GAMESTART, Rule.LIMIT_TIME, Rule.MON_SHIABRI, Rule.SHUFFLE_PATTERN },
            Constants.RULE_HELP_TEXT!.Keys);
    }

    [Fact]
    public void EveryRebuildReplacesTheMapsWhole()
    {
        ReadServerSwitches(2, 1);
        var firstSelect = Constants.RULE_SELECT_LIST;
        var firstDefault = RuleSetData.DEFAULT_RULE;
        ReadServerSwitches(0, 0);
        Assert.NotSame(firstSelect, Constants.RULE_SELECT_LIST);
        Assert.NotSame(firstDefault, RuleSetData.DEFAULT_RULE);
        // The map taken before the second rebuild still has its three choices, so the rebuild did
        // not edit it in place.
        Assert.Equal(3, firstSelect![Rule.PARENT_SELECT_GAMESTART].Count);
        Assert.False(Constants.RULE_SELECT_LIST!.ContainsKey(Rule.PARENT_SELECT_ROOMIN));
    }

    [Fact]
    public void OptionHelpEntriesCoverEveryIndexButNone()
    {
        // GetValues returns the members in value order, so the help maps must list their entries
        // in that order too. A new index without a title and a message fails here.
        var entries = Enum.GetValues<AppConstants.HelpIndex>().Where(i => i != AppConstants.HelpIndex.NONE).ToArray();
        Assert.Equal(entries, AppConstants.HELP_DATA_TITLE.Keys);
        Assert.Equal(entries, AppConstants.HELP_DATA_MESSAGE.Keys);
        Assert.False(AppConstants.HELP_DATA_TITLE.ContainsKey(AppConstants.HelpIndex.NONE));
        Assert.Equal("花見・月見で一杯のありなし", AppConstants.HELP_DATA_TITLE[AppConstants.HelpIndex.OPTION_USE_IPPAI]);
        Assert.Equal("ヘルプページを表示します。\nわからないことがあれば、\nまずはこちらをご確認ください。", AppConstants.HELP_DATA_MESSAGE[AppConstants.HelpIndex.OPTION_WEB_HELP]);
    }
}
