/*
 * Checks how the rule set manager keeps five rule sets and a current page in one stored record of
 * version, body and checksum. A test either lets the manager build its defaults or first writes a
 * record by hand with StoreBody or MemoryKeyValueStoreWriter, and then touches
 * RuleSetDataManager.instance, which reads the store on first access. Server switches and stored
 * records must therefore be in place before that access. Reload drops the shared instance and
 * reads the store again, which is how the tests tell saved state from state held in memory.
 */
using System.Globalization;
using System.Text;
using Mornavel.Core;
using Mornavel.Rules;
using Rule = Mornavel.Rules.Constants.Rule;

namespace Mornavel.Tests.Rules;

public class RuleSetDataManagerTests : RulesTestBase
{
    private const string Label = "RULE_SET_DATA";

    /// <summary>Stores a record body as the saved-record frame does: version, Base64 body, CRC-32.</summary>
    private void StoreBody(Action<BinaryWriter> write, string version = "1")
    {
        using var stream = new MemoryStream();
        // Closing the writer flushes it before the bytes are taken, and leaveOpen leaves the
        // stream for the outer using to dispose.
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true)) write(writer);
        var bytes = stream.ToArray();
        Store.SetString(Label + ".version", version);
        Store.SetString(Label + ".body", Convert.ToBase64String(bytes));
        // The checksum covers the raw bytes, not their Base64 text, and is stored as
        // culture-independent decimal digits.
        Store.SetString(Label + ".crc", CRC32.getCRC(bytes).ToString(CultureInfo.InvariantCulture));
        Store.Save();
    }

    /// <summary>
    /// Writes one set in the order the manager reads it: length-prefixed name, int rule count, then
    /// an int code and an int state per rule. ("A", LIMIT_TIME 1) becomes 14 bytes: 01 41, then the
    /// ints 1, 31 and 1. Changing the order or a width here makes the hand-written records
    /// unreadable.
    /// </summary>
    private static void WriteSet(BinaryWriter writer, string name, params (Rule rule, int state)[] rules)
    {
        writer.Write(name);
        writer.Write(rules.Length);
        foreach (var (rule, state) in rules)
        {
            writer.Write((int)rule);
            writer.Write(state);
        }
    }

    /// <summary>
    /// Changes that were not saved are lost here, because the new instance is built from the store
    /// alone.
    /// </summary>
    private static RuleSetDataManager Reload()
    {
        RuleSetDataManager.ResetInstance();
        return RuleSetDataManager.instance;
    }

    /// <summary>
    /// The result follows the switches in force at the time of the call, so compare it with sets
    /// made under the same switches.
    /// </summary>
    private static string DefaultText()
    {
        var set = new RuleSetData();
        set.Init(string.Empty);
        return set.GetRoomRuleData();
    }

    [Fact]
    public void AFreshStoreGivesFiveDefaultSetsAndSavesThemAtOnce()
    {
        // Switch value 2 offers the room entry rule, so the default sets built on the next line
        // hold all eleven options.
        ReadServerSwitches(2, 1);
        var manager = RuleSetDataManager.instance;

        Assert.Equal(0, manager.viewIndex);
        Assert.Equal(new[] { "ルールセット1", "ルールセット2", "ルールセット3", "ルールセット4", "ルールセット5" }, manager.ruleSetList.Select(s => s.ruleName));
        Assert.All(manager.ruleSetList, set =>
        {
            Assert.Equal(RuleSetData.DEFAULT_RULE!.Keys, set.dicRuleState.Keys);
            Assert.Equal(DefaultText(), set.GetRoomRuleData());
        });
        // The test never calls Save, so finding committed entries proves that building the
        // defaults wrote them.
        Assert.Equal("1", Store.Committed[Label + ".version"]);
        Assert.NotEmpty(Store.Committed[Label + ".body"]);
        Assert.NotEmpty(Store.Committed[Label + ".crc"]);
    }

    [Fact]
    public void SavedSetsReadBackAsTheyWere()
    {
        ReadServerSwitches(2, 1);
        var manager = RuleSetDataManager.instance;
        var set = manager.GetRuleSetData(3);
        set.SetRuleName("早指し");
        set.SetRuleState(Rule.LIMIT_TIME, 2);
        set.SetRuleState(Rule.PARENT_SELECT_GAMESTART, 2);
        set.SetRuleOnOff(Rule.KUTTUKI, true);
        // Code 77 is no rule option. The saved record must still carry it, although a room text
        // would leave it out.
        set.SetRuleState((Rule)77, 9);
        manager.viewIndex = 3;
        manager.Save();
        // Lists the raw dictionary entries rather than GetRoomRuleData, which would drop 77:9 and
        // sort by code. ToList fixes the values before the instance is replaced.
        var expected = manager.ruleSetList.Select(s => (s.ruleName, string.Join(",", s.dicRuleState.Values.Select(d => $"{(int)d.rule}:{d.state}")))).ToList();

        var read = Reload();

        Assert.NotSame(manager, read);
        Assert.Equal(3, read.viewIndex);
        Assert.Same(read.ruleSetList[3], read.GetRuleSetData());
        Assert.Equal(expected, read.ruleSetList.Select(s => (s.ruleName, string.Join(",", s.dicRuleState.Values.Select(d => $"{(int)d.rule}:{d.state}")))));
    }

    [Fact]
    public void ARecordWithFewerSetsIsCompletedWithDefaultSets()
    {
        ReadServerSwitches(0, 0);
        StoreBody(w =>
        {
            // A body starts with the page index and then the number of sets that follow.
            w.Write(1);
            w.Write(2);
            WriteSet(w, "A", (Rule.LIMIT_TIME, 1));
            WriteSet(w, "B", (Rule.MON_SHIABRI, 4), (Rule.HANAMI, 0));
        });

        var manager = RuleSetDataManager.instance;

        Assert.Equal(1, manager.viewIndex);
        Assert.Equal(new[] { "A", "B", "ルールセット3", "ルールセット4", "ルールセット5" }, manager.ruleSetList.Select(s => s.ruleName));
        // Options missing from a stored set are not filled in from the defaults; whole missing
        // sets are. Set B was written as 90 then 0, yet its text comes out in ascending code
        // order.
        Assert.Equal("31:1", manager.ruleSetList[0].GetRoomRuleData());
        Assert.Equal("0:0,90:4", manager.ruleSetList[1].GetRoomRuleData());
        Assert.Equal(DefaultText(), manager.ruleSetList[4].GetRoomRuleData());
    }

    [Fact]
    public void ARecordWithMoreSetsKeepsTheFirstFiveAndAnyVersionIsRead()
    {
        StoreBody(w =>
        {
            w.Write(0);
            w.Write(7);
            // The remainder keeps each state within 0 to 2, the three choices of the time limit,
            // so no state needs clamping.
            for (var i = 0; i < 7; i++) WriteSet(w, "S" + i, (Rule.LIMIT_TIME, i % 3));
        }, version: "0");

        var manager = RuleSetDataManager.instance;

        Assert.Equal(new[] { "S0", "S1", "S2", "S3", "S4" }, manager.ruleSetList.Select(s => s.ruleName));
        // An older version is saved again in the current one.
        Assert.Equal("1", Store.Committed[Label + ".version"]);
    }

    [Fact]
    public void AThirdDealerChoiceIsReadAsTheSecondWhileTheServerOffersTwo()
    {
        StoreBody(w =>
        {
            w.Write(0);
            w.Write(2);
            WriteSet(w, "A", (Rule.PARENT_SELECT_GAMESTART, 2));
            WriteSet(w, "B", (Rule.PARENT_SELECT_GAMESTART, 0));
        });
        // Taken before the manager exists, to show later that reading alone did not rewrite the
        // record.
        var storedBody = Store.Committed[Label + ".body"];

        ReadServerSwitches(0, 0);
        var manager = RuleSetDataManager.instance;
        Assert.Equal(1, manager.ruleSetList[0].GetRuleState(Rule.PARENT_SELECT_GAMESTART));
        Assert.Equal(0, manager.ruleSetList[1].GetRuleState(Rule.PARENT_SELECT_GAMESTART));
        // The change waits for the next save.
        Assert.Equal(storedBody, Store.Committed[Label + ".body"]);

        // The record still holds 2. With the third choice offered again the reload gives 2, which
        // it could not do if the lowered value had been saved.
        ReadServerSwitches(0, 1);
        Assert.Equal(2, Reload().ruleSetList[0].GetRuleState(Rule.PARENT_SELECT_GAMESTART));
    }

    /// <summary>
    /// The stored index is kept as it is, and GetRuleSetData limits it to 0 to 4 when it picks a
    /// set: 5, one past the end, gives 4, and -2 gives 0. Code that indexes ruleSetList with
    /// viewIndex directly would miss that limit.
    /// </summary>
    [Theory]
    [InlineData(7, 4)]
    [InlineData(5, 4)]
    [InlineData(-2, 0)]
    [InlineData(int.MinValue, 0)]
    public void AStoredPageOutsideTheSetsIsClampedOnEveryAccess(int stored, int used)
    {
        StoreBody(w =>
        {
            w.Write(stored);
            w.Write(5);
            for (var i = 0; i < 5; i++) WriteSet(w, "S" + i);
        });
        var manager = RuleSetDataManager.instance;
        Assert.Equal(stored, manager.viewIndex);
        Assert.Same(manager.ruleSetList[used], manager.GetRuleSetData());

        // Paging from there lands on a real page.
        manager.NextPage();
        Assert.InRange(manager.viewIndex, 0, 4);
    }

    [Fact]
    public void PagingWrapsAtBothEndsAndSaves()
    {
        var manager = RuleSetDataManager.instance;
        manager.PrevPage();
        Assert.Equal(4, manager.viewIndex);
        Assert.Equal(4, Reload().viewIndex);

        // Reload replaced the shared instance, so it is fetched again; the old variable points at
        // an object no longer in use.
        manager = RuleSetDataManager.instance;
        manager.NextPage();
        Assert.Equal(0, manager.viewIndex);
        Assert.Equal(0, Reload().viewIndex);
    }

    [Fact]
    public void ResetRestoresOnlyTheCurrentPage()
    {
        ReadServerSwitches(0, 0);
        var manager = RuleSetDataManager.instance;
        manager.viewIndex = 2;
        // Every set is marked first, so a reset that touched a neighbour would show. The restored
        // name comes from the position: index 2 gives number 3.
        foreach (var set in manager.ruleSetList)
        {
            set.SetRuleName("x");
            set.SetRuleState(Rule.LIMIT_TIME, 2);
        }

        manager.SetRuleInit();

        Assert.Equal(new[] { "x", "x", "ルールセット3", "x", "x" }, manager.ruleSetList.Select(s => s.ruleName));
        Assert.Equal(0, manager.ruleSetList[2].GetRuleState(Rule.LIMIT_TIME));
        Assert.Equal(2, manager.ruleSetList[1].GetRuleState(Rule.LIMIT_TIME));
    }

    /// <summary>
    /// Bodies begin with page 0 and a set count, both little-endian ints. The last three carry a
    /// matching checksum, so the failure has to come from reading the body: one stops after the
    /// name "A" where a rule count should follow, one has a length prefix longer than a 7-bit
    /// encoded int allows, and one has a prefix that decodes to -1.
    /// </summary>
    public static TheoryData<string, Action<MemoryKeyValueStoreWriter>> DamagedRecords => new()
    {
        { "checksum does not match", s => s.Body(new byte[] { 0, 0, 0, 0, 1, 0, 0, 0 }, crcOffset: 1) },
        { "body is not Base64", s => s.Raw("1", "@@@", "0") },
        { "body ends early", s => s.Body(new byte[] { 0, 0, 0, 0, 2, 0, 0, 0, 1, 65 }) },
        { "text length is malformed", s => s.Body(new byte[] { 0, 0, 0, 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01 }) },
        { "text length is negative", s => s.Body(new byte[] { 0, 0, 0, 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F }) },
    };

    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void ADamagedRecordFallsBackToTheDefaultsAndIsSavedAgain(string name, Action<MemoryKeyValueStoreWriter> damage)
    {
        // The damage has to be stored before the first access to the instance, which is when the
        // record is read.
        damage(new MemoryKeyValueStoreWriter(Store, Label));

        var manager = RuleSetDataManager.instance;

        Assert.True(manager.ruleSetList.Select(s => s.ruleName).SequenceEqual(
            new[] { "ルールセット1", "ルールセット2", "ルールセット3", "ルールセット4", "ルールセット5" }), name);
        Assert.Equal(0, manager.viewIndex);
        Assert.Equal(5, Reload().ruleSetList.Count);
    }

    /// <summary>Writes damaged record entries straight into the store.</summary>
    public sealed class MemoryKeyValueStoreWriter
    {
        private readonly Mornavel.Engine.Storage.MemoryKeyValueStore _store;
        private readonly string _label;

        public MemoryKeyValueStoreWriter(Mornavel.Engine.Storage.MemoryKeyValueStore store, string label)
        {
            _store = store;
            _label = label;
        }

        /// <summary>
        /// An offset of 0 stores the true checksum, so the body itself is put to the test; any
        /// other value makes the checksum disagree with the body.
        /// </summary>
        public void Body(byte[] bytes, long crcOffset = 0) =>
            Raw("1", Convert.ToBase64String(bytes), (CRC32.getCRC(bytes) + crcOffset).ToString(CultureInfo.InvariantCulture));

        /// <summary>
        /// Stores the three texts unchecked, which allows a body that is not Base64, and commits
        /// them with Save.
        /// </summary>
        public void Raw(string version, string body, string crc)
        {
            _store.SetString(_label + ".version", version);
            _store.SetString(_label + ".body", body);
            _store.SetString(_label + ".crc", crc);
            _store.Save();
        }
    }
}
