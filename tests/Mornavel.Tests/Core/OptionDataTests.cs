/*
 * Checks the saved player options: their defaults, byte layout, type checks and recovery from
 * records that cannot be used. Options gives the shared instance, which loads from Prefs.Store on
 * first use and stores the defaults if it finds nothing usable, so stored records are prepared
 * before it is touched. SetOptionParam checks the value, changes the dictionary and saves at once,
 * while tests that write to dicOptionParam directly skip both the check and the save. FreshInstall
 * is the shared table of defaults that several tests compare against.
 */
using Mornavel.Core;
using Mornavel.Engine.Storage;
using Mornavel.Screens.Lobby;
using static Mornavel.Core.OptionData;

namespace Mornavel.Tests.Core;

public class OptionDataTests : CoreTestBase
{
    private const string Label = SAVE_DATA_LABEL;

    private static OptionData Options => OptionData.instance;

    /// <summary>
    /// The rows are in ascending type order, and that order matters: the first test compares them
    /// with the dictionary as a sequence, and the stored block follows it too.
    /// </summary>
    public static TheoryData<OptionType, object> FreshInstall => new()
    {
        { OptionType.SOUND, true },
        { OptionType.BGM, true },
        { OptionType.BGM_VOLUME, 4 },
        { OptionType.SE, true },
        { OptionType.SE_VOLUME, 4 },
        { OptionType.VIBRATION, true },
        { OptionType.CARD_OPEN_FLG, false },
        { OptionType.VIEW_STAMP_FLG, true },
        { OptionType.ONLINE_LOBBY_TAB, LobbyTabViewer.TabType.ALL },
        { OptionType.FRIEND_LOBBY_TAB, FriendLobbyTabViewer.TabType.ALL },
        { OptionType.PASSWORD, "" },
        { OptionType.SELECT_ROUND_IN_ROOM_FLG, true },
        { OptionType.SELECT_USE_IPPAI, 0 },
        { OptionType.POSITIVE_BUTTON_POS, true },
    };

    [Fact]
    public void AFreshInstallHasTheDefaultsInTypeOrderAndStoresThem()
    {
        var expected = FreshInstall.Select(row => ((OptionType)row[0], row[1])).ToList();
        Assert.Equal(expected, Options.dicOptionParam.Select(p => (p.Key, p.Value)).ToList());
        Assert.True(Options.positiveButtonPos);
        Assert.Equal("1", StoredRecord.Version(Store, Label));
    }

    [Fact]
    public void TheBlockIsTheCountThenEachTypeAndItsValue()
    {
        // Setting the password also saves, so the store holds the block that is compared below.
        Options.SetOptionParam(OptionType.PASSWORD, "abc");
        // The block starts with the count, 14, as four bytes. Each entry is a four-byte type and
        // then its value: one byte for a flag, four for a number or a tab, and a length byte with
        // the text for the password, so abc is 03616263.
        var expected = "0E000000"
            + "01000000" + "01" + "02000000" + "01" + "03000000" + "04000000" + "04000000" + "01" + "05000000" + "04000000"
            + "06000000" + "01" + "07000000" + "00" + "08000000" + "01" + "09000000" + "00000000" + "0A000000" + "00000000"
            + "0B000000" + "03616263" + "0C000000" + "01" + "0D000000" + "00000000" + "0E000000" + "01";
        Assert.Equal(Convert.FromHexString(expected), StoredRecord.Body(Store, Label));
    }

    /// <summary>
    /// Each value differs from its default in FreshInstall, so an option that was not stored would
    /// come back wrong. The password mixes Japanese text, a space and digits.
    /// </summary>
    public static TheoryData<OptionType, object> Changes => new()
    {
        { OptionType.BGM, false },
        { OptionType.BGM_VOLUME, 1 },
        { OptionType.SE, false },
        { OptionType.SE_VOLUME, 0 },
        { OptionType.VIBRATION, false },
        { OptionType.CARD_OPEN_FLG, true },
        { OptionType.VIEW_STAMP_FLG, false },
        { OptionType.ONLINE_LOBBY_TAB, LobbyTabViewer.TabType.ROUND12 },
        { OptionType.FRIEND_LOBBY_TAB, FriendLobbyTabViewer.TabType.ROUND6 },
        { OptionType.PASSWORD, "合言葉 42" },
        { OptionType.SELECT_USE_IPPAI, 2 },
        { OptionType.POSITIVE_BUTTON_POS, false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangedOptionIsBackAfterARestart(OptionType type, object value)
    {
        var file = Path.Combine(NewTempFolder(), SqliteKeyValueStore.FileName);
        using (var first = new SqliteKeyValueStore(file))
        {
            Prefs.Store = first;
            Options.SetOptionParam(type, value);
        }
        // Drops the instance that holds the change in memory. The next use of Options then has to
        // read the reopened database.
        OptionData.ResetInstance();
        using var reopened = new SqliteKeyValueStore(file);
        Prefs.Store = reopened;

        Assert.Equal(value, Options.GetOptionParam(type));
        // The other options must keep their defaults, which would catch a value stored under the
        // wrong type or a reader that lost its place.
        foreach (var row in FreshInstall.Where(row => (OptionType)row[0] != type))
        {
            Assert.Equal(row[1], Options.GetOptionParam((OptionType)row[0]));
        }
    }

    [Fact]
    public void SetOptionParamSavesEvenWhenTheValueIsUnchanged()
    {
        // Creates the instance before the counter goes in, because the first load on an empty
        // store saves the defaults and would be counted.
        _ = Options;
        var counting = new CountingStore(Store);
        Prefs.Store = counting;
        Options.SetOptionParam(OptionType.BGM, true);
        Assert.Equal(1, counting.Saves);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("2")]
    [InlineData("")]
    public void AStoredRecordOfAnotherVersionYieldsTheDefaultsAndIsStoredAgain(string version)
    {
        var changed = new OptionData();
        // The stored body is readable and has BGM off. If it were used in spite of its version,
        // the first check below would find false.
        changed.dicOptionParam[OptionType.BGM] = false;
        StoredRecord.Put(Store, Label, version, changed.WriteBody());

        Assert.Equal(true, Options.GetOptionParam(OptionType.BGM));
        Assert.Equal("1", StoredRecord.Version(Store, Label));
        Assert.Equal(new OptionData().WriteBody(), StoredRecord.Body(Store, Label));
    }

    /// <summary>
    /// Valid types run from 1 to 14, so these values lie just below, just above and in the negative
    /// range.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    [InlineData(-3)]
    public void ReadingStopsAtTheFirstUnknownTypeKeepingDefaultsForTheRest(int unknown)
    {
        StoredRecord.Put(Store, Label, "1", StoredRecord.Block(w =>
        {
            w.Write(3);
            w.Write((int)OptionType.BGM); w.Write(false);
            // No value follows the unknown type. A reader cannot tell how long such a value would
            // be, so it has to stop here, and the SE entry behind it is never applied.
            w.Write(unknown);
            w.Write((int)OptionType.SE); w.Write(false);
        }));

        // BGM came before the unknown type and keeps its stored value, so the record is used up to
        // that point and not thrown away as a whole.
        Assert.Equal(false, Options.GetOptionParam(OptionType.BGM));
        Assert.Equal(true, Options.GetOptionParam(OptionType.SE));
        Assert.Equal(14, Options.dicOptionParam.Count);
    }

    [Fact]
    public void AShortBlockTakesTheDefaults()
    {
        // The count promises two entries but only one follows. Unlike with an unknown type, the
        // entry already read is dropped as well, so BGM is back at true.
        StoredRecord.Put(Store, Label, "1", StoredRecord.Block(w => { w.Write(2); w.Write((int)OptionType.BGM); w.Write(false); }));
        Assert.Equal(true, Options.GetOptionParam(OptionType.BGM));
        Assert.Equal(new OptionData().WriteBody(), StoredRecord.Body(Store, Label));
    }

    /// <summary>
    /// The first four rows pair a real option with a value of another kind. The last two use types
    /// that have no option at all, so no value fits them.
    /// </summary>
    public static TheoryData<OptionType, object> WrongKinds => new()
    {
        { OptionType.BGM, 1 },
        { OptionType.BGM_VOLUME, true },
        { OptionType.PASSWORD, 5 },
        { OptionType.ONLINE_LOBBY_TAB, "ALL" },
        { OptionType.NONE, true },
        { (OptionType)15, 1 },
    };

    [Theory]
    [MemberData(nameof(WrongKinds))]
    public void AValueOfTheWrongKindIsRefusedAndChangesNothing(OptionType type, object value)
    {
        // This first use also creates the instance, so its own save happens before the counter is
        // in place.
        var before = Options.WriteBody();
        var counting = new CountingStore(Store);
        Prefs.Store = counting;

        Assert.Throws<ArgumentException>(() => Options.SetOptionParam(type, value));

        Assert.Equal(0, counting.Saves);
        // Comparing the whole block shows that no entry changed, not just the one named in the
        // call.
        Assert.Equal(before, Options.WriteBody());
    }

    [Fact]
    public void LobbyTabsAcceptTheirNumberAndReadBackAsTabOrNumber()
    {
        Options.SetOptionParam(OptionType.ONLINE_LOBBY_TAB, 2);
        // A boxed enum can be cast to its underlying int and a boxed int to the enum, so both
        // casts work whichever of the two is stored. ROUND6 is number 2.
        Assert.Equal(LobbyTabViewer.TabType.ROUND6, (LobbyTabViewer.TabType)Options.GetOptionParam(OptionType.ONLINE_LOBBY_TAB)!);
        Assert.Equal(2, (int)Options.GetOptionParam(OptionType.ONLINE_LOBBY_TAB)!);
    }

    [Fact]
    public void AMissingEntryReadsAsNothingAndTheButtonSideAsLeft()
    {
        // Taking the entry out directly makes a state that SetOptionParam cannot produce.
        // GetOptionParam then gives null, while positiveButtonPos falls back to true.
        Options.dicOptionParam.Remove(OptionType.POSITIVE_BUTTON_POS);
        Assert.Null(Options.GetOptionParam(OptionType.POSITIVE_BUTTON_POS));
        Assert.True(Options.positiveButtonPos);
        Options.dicOptionParam[OptionType.POSITIVE_BUTTON_POS] = false;
        Assert.False(Options.positiveButtonPos);
    }

    [Fact]
    public void TheVolumeChoiceListHasSixEntriesOffFirst()
    {
        Assert.Equal(["OFF", "1", "2", "3", "4", "5"], SOUND_VOLUME_SELECT_OPTION_LIST);
        // The added entry must not be there on the next read, so a caller can change the list it
        // receives without affecting the choices others see.
        SOUND_VOLUME_SELECT_OPTION_LIST.Add("x");
        Assert.Equal(6, SOUND_VOLUME_SELECT_OPTION_LIST.Count);
    }
}
