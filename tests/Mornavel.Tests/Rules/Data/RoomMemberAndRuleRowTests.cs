/*
 * Checks how a room member's state is kept in a table of custom properties, and how the rule
 * editor and rule viewer build their rows. The member tests write values to the table directly or
 * through the property helpers and expect unusable content to be ignored without an error. The row
 * tests follow a fixed order: ReadServerSwitches first, then InitContainerData, then
 * CONTAINER_DATA, because the switches decide which rows are built. The two dialogs are compared
 * with each other, since they share rules and row types but not parameters.
 */
using Mornavel.Core;
using Mornavel.Match;
using Mornavel.Rules;
using Mornavel.Settings;
using ListParam = Mornavel.Settings.CommonNGUIRuleSetListSelectContainer.ParamType;
using RowType = Mornavel.Settings.CommonNGUIRuleSetBaseContainer.Type;
using Rule = Mornavel.Rules.Constants.Rule;

namespace Mornavel.Tests.Rules;

public class RoomMemberAndRuleRowTests : RulesTestBase
{
    [Fact]
    public void TheSeatStateLivesInTheMemberTable()
    {
        var member = new GamePlayerData();
        Assert.Equal(GamePlayerData.State.NONE, member.state);
        // Without a property table there is nowhere to keep the state, so the write is dropped
        // silently and the next read still gives NONE.
        member.state = GamePlayerData.State.PLAYER1;
        Assert.Equal(GamePlayerData.State.NONE, member.state);
        Assert.False(member.isPlayer());

        member.customProperties = new Dictionary<string, object>();
        member.state = GamePlayerData.State.PLAYER2;
        // The state is stored as its number under the key "2", the text form of PLAYER_STATE, so
        // PLAYER2 appears as 5.
        Assert.Equal(5, member.customProperties["2"]);
        Assert.True(member.isPlayer());
        member.state = GamePlayerData.State.SPECTATOR;
        Assert.False(member.isPlayer());
    }

    /// <summary>
    /// The int, long and byte numbers and the enum value itself are accepted. Numbers that match no
    /// state give NONE, and so do values of another kind, even when they look right, such as the
    /// text "4" or 4.0.
    /// </summary>
    public static TheoryData<object, GamePlayerData.State> PeerStates => new()
    {
        { 4, GamePlayerData.State.PLAYER1 },
        { 5L, GamePlayerData.State.PLAYER2 },
        { (byte)3, GamePlayerData.State.SPECTATOR },
        { GamePlayerData.State.WAIT, GamePlayerData.State.WAIT },
        { 99, GamePlayerData.State.NONE },
        { -1, GamePlayerData.State.NONE },
        { long.MaxValue, GamePlayerData.State.NONE },
        { "4", GamePlayerData.State.NONE },
        { true, GamePlayerData.State.NONE },
        { 4.0, GamePlayerData.State.NONE },
    };

    [Theory]
    [MemberData(nameof(PeerStates))]
    public void ASeatStateFromAnotherClientIsReadWithoutError(object stored, GamePlayerData.State read)
    {
        var member = new GamePlayerData { customProperties = new Dictionary<string, object> { ["2"] = stored } };
        Assert.Equal(read, member.state);
    }

    [Fact]
    public void MemberPropertiesAreCopiedOnlyWhenPresentAndOfTheirKind()
    {
        var table = new Dictionary<string, object>();
        GamePlayerData.SetCustomProperties(table, AppConstants.PlayerCustomPropertyKey.PLAYER_NAME, "花子");
        GamePlayerData.SetCustomProperties(table, AppConstants.PlayerCustomPropertyKey.OPEN_HAND_FLG, true);
        // Writing to a missing table has no effect and raises no error.
        GamePlayerData.SetCustomProperties(null, AppConstants.PlayerCustomPropertyKey.OPEN_HAND_FLG, true);

        var name = "none";
        GamePlayerData.GetCustomProperties(table, AppConstants.PlayerCustomPropertyKey.PLAYER_NAME, ref name);
        Assert.Equal("花子", name);

        var open = false;
        GamePlayerData.GetCustomProperties(table, AppConstants.PlayerCustomPropertyKey.OPEN_HAND_FLG, ref open);
        Assert.True(open);

        // The variable passed by reference keeps its earlier value when the key is absent or the
        // table is null, so the caller sets its default beforehand.
        var id = "-1";
        GamePlayerData.GetCustomProperties(table, AppConstants.PlayerCustomPropertyKey.PLAYER_ID, ref id);
        GamePlayerData.GetCustomProperties(null, AppConstants.PlayerCustomPropertyKey.PLAYER_ID, ref id);
        Assert.Equal("-1", id);

        // The name is stored as text, so reading it into an int leaves the 3 in place and does not
        // throw.
        var wrongKind = 3;
        GamePlayerData.GetCustomProperties(table, AppConstants.PlayerCustomPropertyKey.PLAYER_NAME, ref wrongKind);
        Assert.Equal(3, wrongKind);
    }

    [Fact]
    public void WithBothDealerSwitchesOffTheRowTablesHaveNineRows()
    {
        // With both switches at 0 the two PARENT_SELECT rows are left out. The switches have to be
        // read before the tables are built.
        ReadServerSwitches(0, 0);
        NGUIRuleSelectDialog.InitContainerData();
        NGUIRuleShowDialog.InitContainerData();

        var expected = new[] { Rule.LIMIT_TIME, Rule.HANAMI, Rule.TUKIMI, Rule.AME_NAGARE, Rule.KIRI_NAGARE, Rule.KUTTUKI, Rule.TE_SHI, Rule.MON_SHIABRI, Rule.SHUFFLE_PATTERN };
        Assert.Equal(expected, NGUIRuleSelectDialog.CONTAINER_DATA.Select(r => r.rule));
        Assert.Equal(expected, NGUIRuleShowDialog.CONTAINER_DATA.Select(r => r.rule));
        Assert.Equal("制限時間", Constants.RULE_NAME[NGUIRuleSelectDialog.CONTAINER_DATA[0].rule]);
        Assert.Equal("花見で一杯", Constants.RULE_NAME[NGUIRuleSelectDialog.CONTAINER_DATA[1].rule]);
    }

    [Fact]
    public void WithBothDealerSwitchesOnTheRowTablesHaveElevenRowsWithTheirParameters()
    {
        ReadServerSwitches(1, 1);
        NGUIRuleSelectDialog.InitContainerData();
        NGUIRuleShowDialog.InitContainerData();

        var editor = NGUIRuleSelectDialog.CONTAINER_DATA;
        // The two dealer rows come straight after the time limit, which puts
        // PARENT_SELECT_GAMESTART at position 2. The check of editor[2] below depends on that
        // position.
        Assert.Equal(
            new[] { Rule.LIMIT_TIME, Rule.PARENT_SELECT_ROOMIN, Rule.PARENT_SELECT_GAMESTART, Rule.HANAMI, Rule.TUKIMI, Rule.AME_NAGARE, Rule.KIRI_NAGARE, Rule.KUTTUKI, Rule.TE_SHI, Rule.MON_SHIABRI, Rule.SHUFFLE_PATTERN },
            editor.Select(r => r.rule));
        // Only the list rows are asked for the repeat flag. There are five of them, and with the
        // six on/off rows they make up the eleven.
        var repeat = editor.Where(r => r.type == RowType.LIST_SELECT).ToDictionary(r => r.rule, r => (bool)r.dicParam[ListParam.LIST_REPEAT_FLG]);
        Assert.Equal(new Dictionary<Rule, bool>
        {
            [Rule.LIMIT_TIME] = false, [Rule.PARENT_SELECT_ROOMIN] = true, [Rule.PARENT_SELECT_GAMESTART] = true,
            [Rule.MON_SHIABRI] = false, [Rule.SHUFFLE_PATTERN] = true,
        }, repeat);
        Assert.Equal(new[] { "勝ち親", "交互に親", "負け親" }, (List<string>)editor[2].dicParam[ListParam.SELECT_LIST]);
        Assert.Equal(
            new[] { Rule.HANAMI, Rule.TUKIMI, Rule.AME_NAGARE, Rule.KIRI_NAGARE, Rule.KUTTUKI, Rule.TE_SHI },
            editor.Where(r => r.type == RowType.ON_OFF).Select(r => r.rule));

        var viewer = NGUIRuleShowDialog.CONTAINER_DATA;
        // Rule and row type are compared as pairs in order, so a row added to one dialog must be
        // added at the same place in the other.
        Assert.Equal(editor.Select(r => (r.rule, r.type)), viewer.Select(r => (r.rule, r.type)));
        // The viewer's list rows show the same choices but have the arrows switched off, and they
        // leave out the repeat key altogether, so code reading these rows cannot count on that
        // key.
        Assert.All(viewer.Where(r => r.type == RowType.LIST_SELECT), r =>
        {
            Assert.False((bool)r.dicParam[ListParam.ARROW_VIEW_FLG]);
            Assert.Equal(Constants.RULE_SELECT_LIST![r.rule], (List<string>)r.dicParam[ListParam.SELECT_LIST]);
            Assert.False(r.dicParam.ContainsKey(ListParam.LIST_REPEAT_FLG));
        });
        Assert.All(viewer.Where(r => r.type == RowType.ON_OFF), r => Assert.Empty(r.dicParam));
    }

    [Fact]
    public void ARebuildLeavesTablesAlreadyTakenAlone()
    {
        ReadServerSwitches(1, 1);
        NGUIRuleSelectDialog.InitContainerData();
        // Holds on to the list from the first build. A rebuild has to make a new list and not
        // refill this one, so the old list still has 11 rows while the property returns one with
        // 9.
        var taken = NGUIRuleSelectDialog.CONTAINER_DATA;
        ReadServerSwitches(0, 0);
        NGUIRuleSelectDialog.InitContainerData();
        Assert.Equal(11, taken.Count);
        Assert.Equal(9, NGUIRuleSelectDialog.CONTAINER_DATA.Count);
    }
}
