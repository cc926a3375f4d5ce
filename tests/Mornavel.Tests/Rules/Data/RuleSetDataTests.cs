/*
 * Checks a single rule set: its defaults under the server switches, its exchange as "code:state"
 * text, the options that depend on others, and its comparison with another set. Most tests call
 * ReadServerSwitches first, because the switches decide which options the defaults hold and how
 * many choices a state may take. They then change a set through its setters or SetRoomRuleData and
 * look at the outcome with GetRoomRuleData, which writes known options in ascending code order.
 * States set directly are kept as given, while states read from text are clamped.
 */
using Mornavel.Core;
using Mornavel.Rules;
using Rule = Mornavel.Rules.Constants.Rule;

namespace Mornavel.Tests.Rules;

public class RuleSetDataTests : RulesTestBase
{
    private static RuleSetData DefaultSet()
    {
        var set = new RuleSetData();
        set.Init(string.Empty);
        return set;
    }

    /// <summary>
    /// Only rule 32, the room entry choice, depends on this switch: 1 adds it with state 0, 2 adds
    /// it with state 1, and 0 and 3 leave it out.
    /// </summary>
    [Theory]
    [InlineData(0, "0:1,1:1,2:0,3:0,20:0,21:0,30:1,31:0,90:0,91:1")]
    [InlineData(1, "0:1,1:1,2:0,3:0,20:0,21:0,30:1,31:0,32:0,90:0,91:1")]
    [InlineData(2, "0:1,1:1,2:0,3:0,20:0,21:0,30:1,31:0,32:1,90:0,91:1")]
    [InlineData(3, "0:1,1:1,2:0,3:0,20:0,21:0,30:1,31:0,90:0,91:1")]
    public void TheDefaultRuleTextUnderEachRoomEntrySwitch(int roomin, string text)
    {
        ReadServerSwitches(roomin, 1);
        Assert.Equal(text, DefaultSet().GetRoomRuleData());
        Assert.Equal(text, GlobalData.instance.selectRuleSetData.GetRoomRuleData());
    }

    /// <summary>
    /// Init works without DEFAULT_RULE, which stays null until the rule texts are built. The launch
    /// switches give the same text as room entry switch 0, without rule 32.
    /// </summary>
    [Fact]
    public void BeforeTheServerConstantsADefaultSetIsMadeFromTheCurrentSwitches()
    {
        Assert.Equal("0:1,1:1,2:0,3:0,20:0,21:0,30:1,31:0,90:0,91:1", DefaultSet().GetRoomRuleData());
        Assert.Null(RuleSetData.DEFAULT_RULE);
    }

    [Fact]
    public void ARuleTextReadsBackIntoAnEqualSet()
    {
        ReadServerSwitches(2, 1);
        var set = DefaultSet();
        set.SetRuleOnOff(Rule.TUKIMI, false);
        set.SetRuleOnOff(Rule.AME_NAGARE, true);
        set.SetRuleOnOff(Rule.TE_SHI, true);
        set.SetRuleState(Rule.LIMIT_TIME, 2);
        // State 2 is the third choice, which exists only while the game start switch is 1. Under
        // switch 0 the text would be read back as 30:1 and the round trip would fail.
        set.SetRuleState(Rule.PARENT_SELECT_GAMESTART, 2);
        set.SetRuleState(Rule.PARENT_SELECT_ROOMIN, 0);
        set.SetRuleState(Rule.MON_SHIABRI, 5);
        set.SetRuleState(Rule.SHUFFLE_PATTERN, 0);

        var text = set.GetRoomRuleData();
        Assert.Equal("0:1,1:0,2:1,3:0,20:0,21:1,30:2,31:2,32:0,90:5,91:0", text);

        var read = new RuleSetData();
        Assert.True(read.SetRoomRuleData(text));
        Assert.Equal(text, read.GetRoomRuleData());
        // Compares option by option as well, so a state lost in both texts alike would still be
        // noticed.
        Assert.All(RuleSetData.RULE_LIST, rule => Assert.Equal(set.GetRuleState(rule), read.GetRuleState(rule)));
        Assert.Equal(100, read.GetMatchingRate(set));
    }

    /// <summary>
    /// Rain (2) and fog (3) act only on the two viewing yaku. With both viewing options off they
    /// are written as 0, whatever the set holds.
    /// </summary>
    [Fact]
    public void NullificationsThatCannotTakeEffectAreWrittenOff()
    {
        ReadServerSwitches(0, 0);
        var set = DefaultSet();
        set.SetRuleOnOff(Rule.HANAMI, false);
        set.SetRuleOnOff(Rule.TUKIMI, false);
        set.SetRuleOnOff(Rule.AME_NAGARE, true);
        set.SetRuleOnOff(Rule.KIRI_NAGARE, true);

        Assert.StartsWith("0:0,1:0,2:0,3:0,", set.GetRoomRuleData());
        // GetRuleOnOff gives the held state, GetRuleOtherRule tells whether the options it depends
        // on let it act, and GetRuleOnOffWithOtherRule needs both. A rule that depends on nothing,
        // such as the time limit, passes the second check.
        Assert.True(set.GetRuleOnOff(Rule.AME_NAGARE));
        Assert.False(set.GetRuleOtherRule(Rule.AME_NAGARE));
        Assert.False(set.GetRuleOnOffWithOtherRule(Rule.AME_NAGARE));
        Assert.True(set.GetRuleOtherRule(Rule.LIMIT_TIME));

        // One viewing option is enough. The held rain and fog states were not erased, so they
        // appear in the text again without being set anew.
        set.SetRuleOnOff(Rule.TUKIMI, true);
        Assert.StartsWith("0:0,1:1,2:1,3:1,", set.GetRoomRuleData());
        Assert.True(set.GetRuleOnOffWithOtherRule(Rule.KIRI_NAGARE));
    }

    [Fact]
    public void AbsentOptionsReadAsZeroAndAnEmptySetWritesNothing()
    {
        var empty = new RuleSetData();
        Assert.Equal("", empty.GetRoomRuleData());
        Assert.Equal(0, empty.GetRuleState(Rule.PARENT_SELECT_ROOMIN));
        Assert.False(empty.GetRuleOnOff(Rule.HANAMI));

        // Only state exactly 1 is on.
        empty.SetRuleState(Rule.HANAMI, 2);
        Assert.False(empty.GetRuleOnOff(Rule.HANAMI));
        // Codes that are no rule option are held but never written.
        empty.dicRuleState[(Rule)55] = new RuleData((Rule)55, 1);
        // State 2 is written although the option is on or off: SetRuleState does not clamp,
        // whereas reading "0:5" from text gives 0:1.
        Assert.Equal("0:2", empty.GetRoomRuleData());
    }

    [Fact]
    public void ARoomTextChangesOnlyTheOptionsItNames()
    {
        ReadServerSwitches(0, 0);
        var set = DefaultSet();
        set.SetRuleState(Rule.MON_SHIABRI, 3);
        Assert.True(set.SetRoomRuleData("31:2"));
        Assert.Equal("0:1,1:1,2:0,3:0,20:0,21:0,30:1,31:2,90:3,91:1", set.GetRoomRuleData());
        // The dictionary keeps the default order, with the time limit first, so applying a text
        // updates the entry in place. The ascending order of the text does not come from the
        // dictionary.
        Assert.Equal(Rule.LIMIT_TIME, set.dicRuleState.Keys.First());
    }

    // Text from another client, applied to an empty set: whether every piece applied, and the set after.
    public static TheoryData<string?, bool, string> HostileTexts => new()
    {
        { null, true, "" },
        { "", true, "" },
        { "31:1", true, "31:1" },
        { "31", false, "" },
        { "abc", false, "" },
        { ",,,", false, "" },
        { "31:", false, "" },
        { ":1", false, "" },
        { "31:x", false, "" },
        { "x:1", false, "" },
        { "31:1.5", false, "" },
        { "31:1:2", false, "" },
        { "0x1F:1", false, "" },
        { "31:99999999999", false, "" },
        { "99999999999:1", false, "" },
        { "5:1", false, "" },
        { "-1:0", false, "" },
        { "31:2147483647", true, "31:2" },
        { "31:-2147483648", true, "31:0" },
        { "31:7", true, "31:2" },
        { "31:-5", true, "31:0" },
        { "0:5", true, "0:1" },
        { "2:-1", true, "2:0" },
        { "90:100", true, "90:5" },
        { "91:3", true, "91:2" },
        { "30:2", true, "30:1" },
        { "32:9", true, "32:1" },
        { "31:1,31:2", true, "31:2" },
        { "31:2,31:1", true, "31:1" },
        { "31:1,bad,90:3", false, "31:1,90:3" },
        { "90:3,", false, "90:3" },
        { " 31 : 2 ", true, "31:2" },
        { "３１:２", false, "" },
    };

    /// <summary>
    /// Each comma-separated piece must be two ints around one colon, with a known rule code. A bad
    /// piece is skipped and turns the result false, but the others still apply. An empty piece
    /// counts as bad, so "90:3," applies and returns false, while null or an empty text returns
    /// true. 2147483647 fits an int and is clamped to 2; 99999999999 does not fit and is rejected.
    /// For a repeated code the last state wins.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileTexts))]
    public void HostileRoomTextsNeverThrowSkipBadPiecesAndClampStates(string? text, bool allApplied, string after)
    {
        // Game start switch 0 offers two choices, which is why "30:2" ends as 30:1. Rule 32 is
        // accepted from text even though room entry switch 0 does not offer it.
        ReadServerSwitches(0, 0);
        var set = new RuleSetData();
        Assert.Equal(allApplied, set.SetRoomRuleData(text));
        Assert.Equal(after, set.GetRoomRuleData());
    }

    [Fact]
    public void AVeryLongRoomTextIsAppliedWithoutError()
    {
        // Gives 60000 pieces, a third of them bad. The repeats overwrite the same two entries, so
        // the set does not grow.
        var text = string.Join(",", Enumerable.Repeat("0:1,zz,31:9", 20000));
        var set = new RuleSetData();
        Assert.False(set.SetRoomRuleData(text));
        Assert.Equal("0:1,31:2", set.GetRoomRuleData());
    }

    [Fact]
    public void StatesAreClampedToTheChoicesTheServerOffers()
    {
        ReadServerSwitches(0, 1);
        var set = new RuleSetData();
        set.SetRoomRuleData("30:2");
        Assert.Equal(2, set.GetRuleState(Rule.PARENT_SELECT_GAMESTART));
        // The limit follows the latest switches: the same text gave 2 with three choices and gives
        // 1 with two.
        ReadServerSwitches(0, 0);
        set.SetRoomRuleData("30:2");
        Assert.Equal(1, set.GetRuleState(Rule.PARENT_SELECT_GAMESTART));
    }

    public static TheoryData<string, Action<RuleSetData>, int> MatchingCases => new()
    {
        { "same", _ => { }, 100 },
        { "time limit", s => s.SetRuleState(Rule.LIMIT_TIME, 2), 90 },
        { "two options", s => { s.SetRuleState(Rule.LIMIT_TIME, 1); s.SetRuleOnOff(Rule.KUTTUKI, true); }, 81 },
        { "shuffle and stop threshold and hanami", s => { s.SetRuleState(Rule.SHUFFLE_PATTERN, 0); s.SetRuleState(Rule.MON_SHIABRI, 2); s.SetRuleOnOff(Rule.HANAMI, false); }, 72 },
        { "rain on without hanami or tukimi counts as off", s => { s.SetRuleOnOff(Rule.HANAMI, false); s.SetRuleOnOff(Rule.TUKIMI, false); s.SetRuleOnOff(Rule.AME_NAGARE, true); }, 81 },
        { "room entry absent reads as 0", s => s.dicRuleState.Remove(Rule.PARENT_SELECT_ROOMIN), 90 },
        { "everything differs", s =>
            {
                // Nine options differ here. Rain and fog are off on both sides and still agree, so
                // the rate is 2 of 11, or 18, and not 0.
                s.SetRuleOnOff(Rule.HANAMI, false); s.SetRuleOnOff(Rule.TUKIMI, false);
                s.SetRuleOnOff(Rule.KUTTUKI, true); s.SetRuleOnOff(Rule.TE_SHI, true);
                s.SetRuleState(Rule.PARENT_SELECT_GAMESTART, 0); s.SetRuleState(Rule.LIMIT_TIME, 1);
                s.SetRuleState(Rule.PARENT_SELECT_ROOMIN, 0); s.SetRuleState(Rule.MON_SHIABRI, 1); s.SetRuleState(Rule.SHUFFLE_PATTERN, 2);
            }, 18 },
    };

    /// <summary>
    /// The rate is the number of agreeing options times 100 over 11, rounded down: ten agree gives
    /// 90, nine 81, eight 72. Rain switched on with both viewing options off counts as off, so that
    /// case loses two options, not three.
    /// </summary>
    [Theory]
    [MemberData(nameof(MatchingCases))]
    public void MatchingRateCountsAgreeingOptionsOutOfEleven(string name, Action<RuleSetData> change, int rate)
    {
        ReadServerSwitches(2, 1);
        var own = DefaultSet();
        var room = DefaultSet();
        change(room);
        Assert.True(rate == own.GetMatchingRate(room), name);
        // The comparison must not depend on which side asks.
        Assert.Equal(rate, room.GetMatchingRate(own));
    }

    [Fact]
    public void WithoutTheRoomEntryChoiceItIsComparedAsOnOff()
    {
        // With room entry switch 0 the default set has no entry for rule 32, so the own side reads
        // as off.
        ReadServerSwitches(0, 0);
        var own = DefaultSet();
        var room = DefaultSet();
        room.SetRuleState(Rule.PARENT_SELECT_ROOMIN, 1);
        Assert.Equal(90, own.GetMatchingRate(room));
        room.SetRuleState(Rule.PARENT_SELECT_ROOMIN, 3);
        // 3 is not "on": both read as off.
        Assert.Equal(100, own.GetMatchingRate(room));
    }

    /// <summary>
    /// States are positions in the choice list, not seconds: 0 is 20 seconds, 1 is 15 and 2 is 10.
    /// An own limit of 15 scores 4 for the same, 3 for 20 and 1 for 10.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 4)]
    [InlineData(1, 0, 3)]
    [InlineData(1, 2, 1)]
    [InlineData(0, 0, 4)]
    [InlineData(0, 1, 2)]
    [InlineData(2, 2, 4)]
    public void LimitTimeClosenessScoresTheOwnLimitHighest(int own, int room, int score)
    {
        ReadServerSwitches(0, 0);
        var set = DefaultSet();
        set.SetRuleState(Rule.LIMIT_TIME, own);
        Assert.Equal(score, set.GetMatchingLimitTime(room));
    }

    [Fact]
    public void InitReplacesTheOptionsWithCopiesOfTheDefaults()
    {
        ReadServerSwitches(2, 1);
        var set = new RuleSetData();
        // Code 77 has no default, so it must be gone after Init; merging the defaults into the old
        // entries would keep it.
        set.SetRuleState((Rule)77, 4);
        set.Init("room");
        Assert.Equal("room", set.ruleName);
        Assert.Equal(RuleSetData.DEFAULT_RULE!.Keys, set.dicRuleState.Keys);
        // If Init shared its entries with DEFAULT_RULE, this change would leak into every set made
        // later.
        set.SetRuleState(Rule.LIMIT_TIME, 2);
        Assert.Equal(0, RuleSetData.DEFAULT_RULE[Rule.LIMIT_TIME].state);
    }
}
