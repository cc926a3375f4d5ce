/*
 * Checks the saved match record: its byte layout, the reading of older versions, the limits on its
 * two user lists, and which operations write to the store. The Data property gives the shared
 * instance, which loads itself from Prefs.Store when first used, so a test must place a stored
 * record before it touches Data. Reloaded builds a second instance from the same store, and Fields
 * turns either one into a single string, so that memory and store can be compared in one
 * assertion. Tests that count writes put a CountingStore around the base store after the record
 * has been filled.
 */
using Mornavel.Core;
using Mornavel.Engine.Storage;

namespace Mornavel.Tests.Core;

public class GameBattleSaveDataTests : CoreTestBase
{
    private const string Label = GameBattleSaveData.SAVE_DATA_LABEL;

    private static GameBattleSaveData Data => GameBattleSaveData.instance;

    /// <summary>The record as the next run would load it from the store.</summary>
    private static GameBattleSaveData Reloaded() => new();

    /// <summary>All fields in block order: room | mode | last opponent | [opponents] | [result screen] | my mon | enemy mon | leave | playing.</summary>
    private static string Fields(GameBattleSaveData d) =>
        $"{d.lastInRoomName}|{d.lastGameMode}|{d.lastBattleUserId}|[{string.Join(",", d.battleUserIdList)}]|[{string.Join(",", d.resultViewUserIdList)}]"
        + $"|{d.lastGameMyGetMon}|{d.lastGameEnemyGetMon}|{d.dataBagLeaveFlg}|{d.isGamePlaying}";

    /// <summary>
    /// The mode defaults to ONLINE, which is stored as 1, not 0. The text and both lists are empty.
    /// </summary>
    private const string Defaults = "|ONLINE||[]|[]|0|0|False|False";

    /// <summary>A block written in the layout of a version: items 1–7, then 8–10 after version 3, then 11 from version 5.</summary>
    private static byte[] BlockOf(int version) => StoredRecord.Block(w =>
    {
        // The writes follow the exact order of the stored block. Version 3 and below stop after
        // the two lists, version 4 ends with the first flag, and version 5 adds the second.
        w.Write("room-1");
        w.Write((int)AppConstants.GameMode.FRIEND);
        w.Write("200");
        w.Write(2); w.Write("100"); w.Write("200");
        w.Write(1); w.Write("300");
        if (version <= 3) return;
        w.Write(48);
        w.Write(-5);
        w.Write(true);
        if (version >= 5) w.Write(true);
    });

    [Fact]
    public void AFreshRecordHasTheDefaultsAndIsStoredAtOnce()
    {
        Assert.Equal(Defaults, Fields(Data));
        Assert.Equal("5", StoredRecord.Version(Store, Label));
        // An empty string is a single zero length byte, numbers and list counts are four bytes
        // with the lowest first, and a flag is one byte, which gives 24 bytes here.
        Assert.Equal(
            Convert.FromHexString("00" + "01000000" + "00" + "00000000" + "00000000" + "00000000" + "00000000" + "00" + "00"),
            StoredRecord.Body(Store, Label));
    }

    [Fact]
    public void TheBlockHoldsTheElevenItemsInOrder()
    {
        // Each of the two characters takes three bytes in UTF-8, so the length prefix in the
        // expected block is 6, not 2.
        Data.lastInRoomName = "部屋";
        Data.lastGameMode = AppConstants.GameMode.PASSWORD;
        Data.lastBattleUserId = "12";
        Data.battleUserIdList.Add("12");
        Data.resultViewUserIdList.AddRange(["12", "34"]);
        Data.lastGameMyGetMon = 7;
        Data.lastGameEnemyGetMon = -1;
        // The two flags differ on purpose of the check: if they were written in swapped order, the
        // block would end in 00 01 instead of 01 00.
        Data.dataBagLeaveFlg = true;
        Data.isGamePlaying = false;
        Data.Save();

        var expected = "06E983A8E5B18B" + "02000000" + "023132" + "01000000" + "023132" + "02000000" + "023132" + "023334"
            + "07000000" + "FFFFFFFF" + "01" + "00";
        Assert.Equal(Convert.FromHexString(expected), StoredRecord.Body(Store, Label));
        Assert.Equal(Fields(Data), Fields(Reloaded()));
    }

    [Theory]
    [InlineData("1", "room-1|FRIEND|200|[100,200]|[300]|0|0|False|False")]
    [InlineData("3", "room-1|FRIEND|200|[100,200]|[300]|0|0|False|False")]
    [InlineData("4", "room-1|FRIEND|200|[100,200]|[300]|48|-5|True|False")]
    [InlineData("5", "room-1|FRIEND|200|[100,200]|[300]|48|-5|True|True")]
    public void AnOlderVersionIsReadByItsLayoutAndStoredAgainAsVersionFive(string version, string expected)
    {
        // The record must be in the store before Data is first used, because that use loads it.
        // Items that the old layout lacks keep their defaults, so version 3 yields 0, 0, False,
        // False at the end.
        StoredRecord.Put(Store, Label, version, BlockOf(int.Parse(version)));

        Assert.Equal(expected, Fields(Data));
        Assert.Equal("5", StoredRecord.Version(Store, Label));
        // The second load goes through the version 5 layout, which shows that the body was
        // rewritten along with the version number.
        Assert.Equal(Fields(Data), Fields(Reloaded()));
    }

    [Theory]
    [InlineData("five")]
    [InlineData("")]
    public void AStoredVersionThatIsNoNumberCountsAsADamagedRecord(string version)
    {
        // The body is a complete version 5 block with a matching checksum, so the version text
        // alone causes the fall back to defaults.
        StoredRecord.Put(Store, Label, version, BlockOf(5));
        Assert.Equal(Defaults, Fields(Data));
        Assert.Equal("5", StoredRecord.Version(Store, Label));
    }

    [Fact]
    public void StoredListsOverTheirCapsAreNotTrimmedOnReading()
    {
        // Twelve ids are two over the cap of ten that adding enforces.
        var ids = Enumerable.Range(1, 12).Select(i => i.ToString()).ToArray();
        StoredRecord.Put(Store, Label, "5", StoredRecord.Block(w =>
        {
            w.Write(""); w.Write(1); w.Write("");
            w.Write(ids.Length); foreach (var id in ids) w.Write(id);
            w.Write(0); w.Write(0); w.Write(0); w.Write(false); w.Write(false);
        }));
        Assert.Equal(ids, Data.battleUserIdList);

        // Adding to an oversized list drops just one entry, the oldest: 1 to 12 becomes 2 to 13,
        // still twelve long, and is not cut down to ten.
        Data.AddBattleUserId("13", false);
        Assert.Equal(ids.Skip(1).Append("13"), Data.battleUserIdList);
    }

    [Fact]
    public void TheEleventhOpponentDropsTheOldestAndARepeatMovesToTheEnd()
    {
        // Adding 1 to 11 leaves 2 to 11, since the cap is ten.
        for (int i = 1; i <= 11; i++) Data.AddBattleUserId(i.ToString(), false);
        Assert.Equal(Enumerable.Range(2, 10).Select(i => i.ToString()), Data.battleUserIdList);
        Assert.Equal("11", Data.lastBattleUserId);

        // 5 is already in the list, so it is taken out before it goes to the end. The count stays
        // at ten and the oldest id, 2, is not dropped.
        Data.AddBattleUserId("5", false);
        Assert.Equal(new[] { "2", "3", "4", "6", "7", "8", "9", "10", "11", "5" }, Data.battleUserIdList);
        Assert.Equal("5", Data.lastBattleUserId);
    }

    [Fact]
    public void TheResultScreenListHoldsTwentyAndNeverTouchesTheLastOpponent()
    {
        // Sets a last opponent first, so that a result screen call overwriting it would be
        // noticed.
        Data.AddBattleUserId("77", false);
        // After 1 to 21 the list holds 2 to 21. Repeating 2 then moves it from the front to the
        // end, giving 3 to 21 and 2.
        for (int i = 1; i <= 21; i++) Data.AddResultViewUserId(i.ToString(), false);
        Data.AddResultViewUserId("2", false);
        Assert.Equal(Enumerable.Range(3, 19).Select(i => i.ToString()).Append("2"), Data.resultViewUserIdList);
        Assert.Equal("77", Data.lastBattleUserId);
    }

    [Theory]
    [InlineData("-1")]
    [InlineData("-2")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("555")]
    public void NoUserTheComputerAndTheOwnIdNeverEnterTheLists(string? userId)
    {
        // The own id comes from this hook, which the base class sets to return null, so 555 is
        // refused only because of this line.
        GameHooks.SavedMatchOwnUserId.Set(() => "555");
        // One valid opponent goes in first, so a refused id that cleared or replaced the last
        // opponent would show up in the comparison.
        Data.AddBattleUserId("9", false);
        var before = Fields(Data);

        Data.AddBattleUserId(userId, true);
        Data.AddResultViewUserId(userId, true);

        Assert.Equal(before, Fields(Data));
    }

    /// <summary>Operations that save at once, and the fields they leave as they were.</summary>
    public static TheoryData<string> SavingOperations => new()
    {
        "SetLastGameData", "ClearLastGameData", "AddBattleUserId save", "RemoveBattleUserId save",
        "RemoveBattleUserId absent save", "AddResultViewUserId save", "ClearResultViewUserIdList",
        "SetLastGameGetMon", "SetDataBagLeaveFlg", "SetGamePlayingFlag",
    };

    private static void Run(string operation, GameBattleSaveData d)
    {
        switch (operation)
        {
            case "SetLastGameData": d.SetLastGameData("room-9", AppConstants.GameMode.PASSWORD); break;
            case "ClearLastGameData": d.ClearLastGameData(); break;
            case "AddBattleUserId save": d.AddBattleUserId("42", true); break;
            case "RemoveBattleUserId save": d.RemoveBattleUserId("10", true); break;
            // 999 is not in the list that FillInMatch builds, yet the call is still expected to
            // save once.
            case "RemoveBattleUserId absent save": d.RemoveBattleUserId("999", true); break;
            case "AddResultViewUserId save": d.AddResultViewUserId("42", true); break;
            case "ClearResultViewUserIdList": d.ClearResultViewUserIdList(); break;
            case "SetLastGameGetMon": d.SetLastGameGetMon(12, 34); break;
            case "SetDataBagLeaveFlg": d.SetDataBagLeaveFlg(false); break;
            case "SetGamePlayingFlag": d.SetGamePlayingFlag(false); break;
            case "AddBattleUserId": d.AddBattleUserId("42", false); break;
            case "RemoveBattleUserId": d.RemoveBattleUserId("10", false); break;
            case "AddResultViewUserId": d.AddResultViewUserId("42", false); break;
            // A name in the test data without a case here fails the test instead of passing with
            // nothing run.
            default: throw new ArgumentException(operation);
        }
    }

    /// <summary>
    /// Gives every field a value other than its default, so that clearing or resetting any of them
    /// is visible. It ends with a save, so memory and store agree when it returns.
    /// </summary>
    private static void FillInMatch(GameBattleSaveData d)
    {
        d.SetLastGameData("room-1", AppConstants.GameMode.FRIEND);
        d.AddBattleUserId("10", false);
        d.AddResultViewUserId("10", false);
        d.lastGameMyGetMon = 5;
        d.lastGameEnemyGetMon = 6;
        d.dataBagLeaveFlg = true;
        d.isGamePlaying = true;
        d.Save();
    }

    [Theory]
    [MemberData(nameof(SavingOperations))]
    public void EachChangingOperationSavesAtOnce(string operation)
    {
        FillInMatch(Data);
        // The counter goes in after the filling, so the saves made there are not counted. It
        // passes writes on to the base store, which lets Reloaded read the result.
        var counting = new CountingStore(Store);
        Prefs.Store = counting;

        Run(operation, Data);

        // Exactly one: an operation that saved twice, for instance once in a helper it calls,
        // would fail too.
        Assert.Equal(1, counting.Saves);
        Assert.Equal(Fields(Data), Fields(Reloaded()));
    }

    [Theory]
    [InlineData("AddBattleUserId")]
    [InlineData("RemoveBattleUserId")]
    [InlineData("AddResultViewUserId")]
    public void WithoutTheSaveFlagAChangeWaitsForTheNextSave(string operation)
    {
        FillInMatch(Data);
        // Taken before the change, this is what the store must still give until Save is called.
        var stored = Fields(Reloaded());
        var counting = new CountingStore(Store);
        Prefs.Store = counting;

        Run(operation, Data);

        Assert.Equal(0, counting.Saves);
        // Makes sure the operation did change the record in memory. Without this check, an
        // operation that did nothing would pass the rest.
        Assert.NotEqual(stored, Fields(Data));
        Assert.Equal(stored, Fields(Reloaded()));
        Data.Save();
        Assert.Equal(Fields(Data), Fields(Reloaded()));
    }

    [Fact]
    public void ClearLastGameDataForgetsOnlyTheRoomModeAndPlayingFlag()
    {
        FillInMatch(Data);
        Data.ClearLastGameData();
        // Both lists, the last opponent, the two mon values and the leave flag stay as FillInMatch
        // set them. The mode goes back to ONLINE.
        Assert.Equal("|ONLINE|10|[10]|[10]|5|6|True|False", Fields(Data));
        Assert.False(Data.EnableLastGameData());
    }

    [Fact]
    public void TheLastGameIsEnabledByARoomName()
    {
        Assert.False(Data.EnableLastGameData());
        Data.SetLastGameData("room-3", AppConstants.GameMode.ONLINE);
        Assert.True(Data.EnableLastGameData());
        // A null room name must count as no last game, like an empty one, and must not throw.
        Data.lastInRoomName = null!;
        Assert.False(Data.EnableLastGameData());
    }

    [Fact]
    public void TheListGettersGiveTheLiveLists()
    {
        // Callers share the list with the record, so whatever they change in it is part of the
        // next save.
        Assert.Same(Data.battleUserIdList, Data.GetBattleUserIdList());
        Assert.Same(Data.resultViewUserIdList, Data.GetResultViewUserIdList());
    }

    [Fact]
    public void TheRecordSurvivesARestartOnTheSqliteStore()
    {
        var file = Path.Combine(NewTempFolder(), SqliteKeyValueStore.FileName);
        using (var first = new SqliteKeyValueStore(file))
        {
            Prefs.Store = first;
            FillInMatch(Data);
        }
        // Read from the instance still in memory after the first store is closed. ResetInstance
        // then drops that instance, so the next use of Data has to load from the reopened
        // database.
        var expected = Fields(Data);
        GameBattleSaveData.ResetInstance();
        using var reopened = new SqliteKeyValueStore(file);
        Prefs.Store = reopened;
        Assert.Equal(expected, Fields(Data));
    }
}
