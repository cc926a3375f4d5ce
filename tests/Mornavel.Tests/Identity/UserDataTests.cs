/*
 * Checks the persistent user record: its first-run defaults, its stored byte layout, the rules for
 * changing its parameters, and the answer sections that update it. Tests reach the record through
 * `Data`, change it, and then call `Restarted`, which drops the instance and loads it again from
 * `Prefs.Store`, so only what was really saved survives. Stored bodies are built by hand with
 * `Body`, and answer sections with `Icon`, `Name` and `Section`, which keeps the expected layouts
 * independent of the code under test. Where the number of writes matters, a counting store is put
 * in front once the record has been loaded.
 */
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Storage;
using Mornavel.MatchDialogs;
using Mornavel.Tests.Core;
using static Mornavel.Core.UserData;

namespace Mornavel.Tests.Identity;

public class UserDataTests : IdentityTestBase
{
    /// <summary>
    /// The key used by release builds, which the base class selects; debug builds may use another
    /// one.
    /// </summary>
    private const string Label = SAVE_DATA_LABEL;

    /// <summary>
    /// A property and not a stored reference, because `Restarted` replaces the instance and a kept
    /// one would show the state before the restart.
    /// </summary>
    private static UserData Data => instance;

    /// <summary>A stored body: user id, icon state, icon version, then the parameter pairs as written.</summary>
    private static byte[] Body(string userId, int iconState, int iconVer, params (int key, Action<BinaryWriter> value)[] pairs) =>
        StoredRecord.Block(w =>
        {
            w.Write(userId);
            w.Write(iconState);
            w.Write(iconVer);
            // Only the number of pairs is written, not the length of each value. A reader that
            // meets a key it does not know therefore cannot find where the next pair begins.
            w.Write(pairs.Length);
            foreach (var (key, value) in pairs)
            {
                w.Write(key);
                value(w);
            }
        });

    /// <summary>
    /// The eleven defaults in key order. The stamp list is written as a count of 4 and then the
    /// ids, so 100, 101, 102 and 104 stand for HI, GET, GOOD and CHICKEN. The date under key 2 is
    /// one day before the test's clock, which is why this cannot be static; the zero ticks under
    /// keys 5 and 6 are `DateTime.MinValue`, meaning no icon or name change so far.
    /// </summary>
    private (int, Action<BinaryWriter>)[] DefaultPairs() =>
    [
        (0, w => w.Write(false)),
        (1, w => { w.Write(4); w.Write(100); w.Write(101); w.Write(102); w.Write(104); }),
        (2, w => w.Write(Clock.Now.AddDays(-1).Ticks)),
        (3, w => w.Write(0)),
        (4, w => w.Write(0)),
        (5, w => w.Write(0L)),
        (6, w => w.Write(0L)),
        (7, w => w.Write(false)),
        (8, w => w.Write(1)),
        (9, w => w.Write(0)),
        (10, w => w.Write(0)),
    ];

    [Fact]
    public void AFirstRunHasTheNewUserAndTheElevenDefaultsAndIsWrittenAtOnce()
    {
        var data = Data;

        Assert.Equal(("-1", 1, 0, 1, 0), (data.userInfo.userId, data.userInfo.iconState, data.userInfo.iconVer, data.userInfo.nameState, data.userInfo.nameVer));
        // Compares the order too: the keys run from 0 to 10 as the enum does.
        Assert.Equal(Enumerable.Range(0, 11).Select(k => (SaveType)k), data.dicSaveParam.Keys);
        Assert.Equal([StampData.StampType.HI, StampData.StampType.GET, StampData.StampType.GOOD, StampData.StampType.CHICKEN], data.GetStampList());
        Assert.Equal(Clock.Now.AddDays(-1), data.GetSaveParam(SaveType.LOBBY_WARNNING_VIEW_DATE));
        Assert.Equal("", data.inheritCode);
        Assert.Equal("1", StoredRecord.Version(Store, Label));
        // Compares every byte, so a changed order or width of a field fails here even if the code
        // could still read its own output.
        Assert.Equal(Body("-1", 1, 0, DefaultPairs()), StoredRecord.Body(Store, Label));
    }

    /// <summary>
    /// Names instead of delegates, each matched by a case in the test's switch. A name without a
    /// case would change nothing and be caught by the final comparison with the defaults.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "bool", "int", "date", "stamp", "iconDay", "nameDay", "ownUserSection", "restoreSection",
    };

    /// <summary>Each kind of change, written to a SQLite store, survives closing and reopening it.</summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void EachKindOfChangeIsReadBackAfterARestart(string change)
    {
        var path = Path.Combine(DataDir, "prefs.db");
        var store = new SqliteKeyValueStore(path);
        // The store is swapped before the restart, so the record loads from the new, empty
        // database and not from the memory store.
        Prefs.Store = store;
        var data = Restarted();
        switch (change)
        {
            case "bool": data.SetSaveParam(SaveType.NG_ICON_VIEW_FLG, true, true); break;
            case "int": data.SetSaveParam(SaveType.REVIEW_NUM, 7, true); break;
            case "date": data.SetSaveParam(SaveType.LOBBY_WARNNING_VIEW_DATE, new DateTime(2030, 5, 6, 7, 8, 9), true); break;
            case "stamp": data.SetStampList(StampData.StampType.CAT, true); break;
            case "iconDay": data.SetChangeUserIcon(); break;
            case "nameDay": data.SetChangeUserName(); break;
            case "ownUserSection": ReadOwnUser(data, OwnUser(4321, "花子", "FC9", 50, Icon(1, 10, 2, 0), Name(1, 12, 3, "Pad"))); break;
            case "restoreSection": ReadRestore(data, new AnswerBytes().I32(999)); break;
        }
        // Taken while the first store is open, so that the comparison is between the state in
        // memory and what a second connection finds in the file.
        var before = Snapshot(data);
        store.Dispose();

        using var reopened = new SqliteKeyValueStore(path);
        Prefs.Store = reopened;
        var after = Snapshot(Restarted());
        // Leaves a usable store in place before `reopened` is disposed at the end of the method,
        // so that nothing later reaches a closed database.
        Prefs.Store = new MemoryKeyValueStore();

        Assert.Equal(before, after);
        // Without this, a change that was never made would pass, since the defaults also equal
        // themselves after a restart.
        Assert.NotEqual(DefaultSnapshot, after);
    }

    /// <summary>
    /// Has to follow the field order of `Snapshot` exactly, and is computed on each use because one
    /// date depends on the clock.
    /// </summary>
    private string DefaultSnapshot => $"-1|1|0|1|0|False|[HI,GET,GOOD,CHICKEN]|{Clock.Now.AddDays(-1):yyyy-MM-dd HH:mm:ss.fffffff}|0|0|{DateTime.MinValue:yyyy-MM-dd HH:mm:ss.fffffff}|{DateTime.MinValue:yyyy-MM-dd HH:mm:ss.fffffff}|False|1|0|0";

    /// <summary>
    /// Joins just what is kept between runs; user name, friend code and mon count are left out
    /// because the stored body has no place for them. Dates are written with seven decimals, which
    /// is one tick, so even the smallest loss of precision shows.
    /// </summary>
    private static string Snapshot(UserData d)
    {
        var p = d.dicSaveParam;
        return $"{d.userInfo.userId}|{d.userInfo.iconState}|{d.userInfo.iconVer}|{d.userInfo.nameState}|{d.userInfo.nameVer}"
            + $"|{p[SaveType.NG_ICON_VIEW_FLG]}|[{string.Join(",", d.GetStampList())}]|{(DateTime)p[SaveType.LOBBY_WARNNING_VIEW_DATE]:yyyy-MM-dd HH:mm:ss.fffffff}"
            + $"|{p[SaveType.PLAY_END_INTERSTITIAL_CNT]}|{p[SaveType.INIT_FLG]}|{(DateTime)p[SaveType.CHANGE_USER_ICON_DATE]:yyyy-MM-dd HH:mm:ss.fffffff}"
            + $"|{(DateTime)p[SaveType.CHANGE_USER_NAME_DATE]:yyyy-MM-dd HH:mm:ss.fffffff}|{p[SaveType.NG_NAME_VIEW_FLG]}|{p[SaveType.NAME_STATE]}|{p[SaveType.NAME_VER]}|{p[SaveType.REVIEW_NUM]}";
    }

    [Fact]
    public void AChangeWithoutTheSaveFlagIsLostOnRestartAndAValueOfTheWrongKindIsRefused()
    {
        // With the save flag false the new value is visible at once but exists only in memory.
        Data.SetSaveParam(SaveType.INIT_FLG, 2, false);
        Assert.Equal(2, Data.GetSaveParam(SaveType.INIT_FLG));
        Assert.Equal(0, Restarted().GetSaveParam(SaveType.INIT_FLG));

        // The value has to have the exact kind of its key: a digit text is not an int, 1 is not a
        // bool, and a list of ids is not a list of stamps. Key 11 is one past the last and is
        // refused as out of range.
        Assert.Throws<ArgumentException>(() => Data.SetSaveParam(SaveType.INIT_FLG, "2", true));
        Assert.Throws<ArgumentException>(() => Data.SetSaveParam(SaveType.NG_NAME_VIEW_FLG, 1, true));
        Assert.Throws<ArgumentException>(() => Data.SetSaveParam(SaveType.STAMP_LIST, new List<int> { 100 }, true));
        Assert.Throws<ArgumentOutOfRangeException>(() => Data.SetSaveParam((SaveType)11, 1, true));
        // A refused call leaves the old value and adds no key.
        Assert.Equal(0, Data.GetSaveParam(SaveType.INIT_FLG));
        Assert.Equal(11, Data.dicSaveParam.Count);
        // The second argument is the answer for a value of another kind. INIT_FLG holds the int 0,
        // so 0 comes back; NG_ICON_VIEW_FLG holds a bool, so the int -1 comes back instead.
        Assert.Equal(0, Data.GetSaveParam(SaveType.INIT_FLG, -1));
        Assert.Equal(-1, Data.GetSaveParam(SaveType.NG_ICON_VIEW_FLG, -1));
    }

    [Fact]
    public void DebugBuildsLogEachParameterChangeToTheConsole()
    {
        EngineBuild.IsDebugBuild = true;
        var lines = new List<string>();
        EngineLog.MessageReceived += (m, _, t) => { if (t == LogType.Log) lines.Add(m); };
        // The save flag is false, so the log line belongs to the change itself and not to the
        // writing of the record.
        Data.SetSaveParam(SaveType.REVIEW_NUM, 3, false);
        Assert.Contains("SetSaveParam type:REVIEW_NUM val:3", lines);
    }

    [Fact]
    public void TheStampListTakesNewStampsFirstAndKeepsFour()
    {
        var list = Data.GetStampList();
        // GOOD is already in the list, so it is not moved to the front and the same list object
        // stays in use.
        Data.SetStampList(StampData.StampType.GOOD, true);
        Assert.Same(list, Data.GetStampList());
        Assert.Equal([StampData.StampType.HI, StampData.StampType.GET, StampData.StampType.GOOD, StampData.StampType.CHICKEN], Data.GetStampList());

        // DOG goes in front, which makes five, and CHICKEN drops off the end. It is not saved, so
        // the restart below brings back the former four.
        Data.SetStampList(StampData.StampType.DOG, false);
        Assert.Equal([StampData.StampType.DOG, StampData.StampType.HI, StampData.StampType.GET, StampData.StampType.GOOD], Data.GetStampList());
        Assert.Equal([StampData.StampType.HI, StampData.StampType.GET, StampData.StampType.GOOD, StampData.StampType.CHICKEN], Restarted().GetStampList());

        var four = new List<StampData.StampType> { StampData.StampType.HI };
        // A list that is within the limit comes back as the same object, not as a copy.
        Assert.Same(four, Data.CapStampList(four));

        Data.dicSaveParam.Remove(SaveType.STAMP_LIST);
        Assert.Equal(StampData.DEFAULT_STAMP_SET, Data.GetStampList());
        // The fallback is a copy; handing out the shared default would let one user's change alter
        // it for everyone.
        Assert.NotSame(StampData.DEFAULT_STAMP_SET, Data.GetStampList());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void IconAndNameChangeOncePerCalendarDay(bool icon)
    {
        // These helpers run the same steps for icon or name, and let the test check that changing
        // one leaves the other still allowed.
        bool CanChange(UserData d) => icon ? d.CheckCanChangeUserIcon() : d.CheckCanChangeUserName();
        bool OtherCanChange(UserData d) => icon ? d.CheckCanChangeUserName() : d.CheckCanChangeUserIcon();
        void Change(UserData d) { if (icon) d.SetChangeUserIcon(); else d.SetChangeUserName(); }

        Clock.Now = new DateTime(2026, 3, 14, 0, 0, 0);
        Assert.True(CanChange(Data));
        Change(Data);
        Assert.False(CanChange(Data));
        Assert.True(OtherCanChange(Data));

        // The change was made at the first moment of the day and still blocks at its last second.
        // One second later it is allowed again, so the rule compares calendar dates and does not
        // wait for 24 hours.
        Clock.Now = new DateTime(2026, 3, 14, 23, 59, 59);
        Assert.False(CanChange(Data));
        // The restart shows that the day of the change is saved by the setter itself; otherwise
        // restarting would lift the limit.
        Assert.False(CanChange(Restarted()));

        Clock.Now = new DateTime(2026, 3, 15, 0, 0, 0);
        Assert.True(CanChange(Data));
        Change(Data);
        Assert.False(CanChange(Restarted()));
        Assert.Equal(new DateTime(2026, 3, 15), Data.GetSaveParam(icon ? SaveType.CHANGE_USER_ICON_DATE : SaveType.CHANGE_USER_NAME_DATE));
    }

    [Fact]
    public void AStoredRecordIsReadByItsKeysAndTheNameStateComesFromItsParameters()
    {
        // Only four pairs are stored, and out of order. Name state 11 and name version 6 sit under
        // keys 8 and 9, since the fixed head of the body holds only the icon's state and version.
        // Stamp ids 129 and 100 read back as BIRD and HI.
        StoredRecord.Put(Store, Label, "1", Body("77", 10, 5,
            (10, w => w.Write(4)),
            (8, w => w.Write(11)),
            (9, w => w.Write(6)),
            (1, w => { w.Write(2); w.Write(129); w.Write(100); })));

        var data = Restarted();

        Assert.Equal(("77", 10, 5, 11, 6), (data.userInfo.userId, data.userInfo.iconState, data.userInfo.iconVer, data.userInfo.nameState, data.userInfo.nameVer));
        // The body has no field for the platform code, so this value does not come from the stored
        // bytes.
        Assert.Equal(AppConstants.MOBILE_PF_CODE_PATTERN.ANDROID, data.userInfo.pfCode);
        Assert.Equal(4, data.GetSaveParam(SaveType.REVIEW_NUM));
        Assert.Equal([StampData.StampType.BIRD, StampData.StampType.HI], data.GetStampList());
        Assert.Equal(0, data.GetSaveParam(SaveType.INIT_FLG));
        // Absent keys are filled with defaults and the order is again 0 to 10, whatever the order
        // in the record.
        Assert.Equal(Enumerable.Range(0, 11).Select(k => (SaveType)k), data.dicSaveParam.Keys);
    }

    [Fact]
    public void AnUnknownKeyEndsTheReadAndTheRestKeepTheirDefaults()
    {
        // Key 3 is read and key 11 is unknown, so reading stops there and the 4 under key 10 is
        // never reached. This is not treated as damage: the user id and the values read so far are
        // kept.
        StoredRecord.Put(Store, Label, "1", Body("77", 10, 5,
            (3, w => w.Write(9)),
            (11, w => w.Write(1234)),
            (10, w => w.Write(4))));

        var data = Restarted();

        Assert.Equal("77", data.userInfo.userId);
        Assert.Equal(9, data.GetSaveParam(SaveType.PLAY_END_INTERSTITIAL_CNT));
        Assert.Equal(0, data.GetSaveParam(SaveType.REVIEW_NUM));
        Assert.Equal(1, data.userInfo.nameState);
    }

    /// <summary>
    /// In order: a date whose ticks exceed the largest `DateTime`, a stamp list that announces
    /// three entries but has none, a text of length 2 with one byte present, and two sound bodies
    /// under versions other than "1".
    /// </summary>
    public static TheoryData<string, byte[]> DamagedBodies => new()
    {
        { "1", Body("77", 10, 5, (5, w => w.Write(long.MaxValue))) },
        { "1", Body("77", 10, 5, (1, w => w.Write(3))) },
        { "1", new byte[] { 2, 0x37 } },
        { "0", Body("77", 10, 5) },
        { "2", Body("77", 10, 5) },
    };

    [Theory]
    [MemberData(nameof(DamagedBodies))]
    public void ADamagedRecordOrOneOfAnotherVersionGivesTheDefaultsStoredAgain(string version, byte[] body)
    {
        StoredRecord.Put(Store, Label, version, body);

        var data = Restarted();

        // The id 77 could be read before the damage in the first two cases, yet it is not kept: a
        // record is taken whole or replaced whole.
        Assert.Equal(("-1", 1, 0), (data.userInfo.userId, data.userInfo.iconState, data.userInfo.iconVer));
        Assert.Equal(11, data.dicSaveParam.Count);
        Assert.Equal("1", StoredRecord.Version(Store, Label));
        // The defaults are written back at once, so the next start finds a readable record.
        Assert.Equal(Body("-1", 1, 0, DefaultPairs()), StoredRecord.Body(Store, Label));
    }

    /// <summary>
    /// The environment counts only in debug builds. A release build uses the plain key even when
    /// its constants say staging, and a debug build for production shares that plain key.
    /// </summary>
    [Theory]
    [InlineData(false, BuildConst.ENV.DEVELOPMENT, "USER_DATA")]
    [InlineData(true, BuildConst.ENV.DEVELOPMENT, "USER_DATA_DEV")]
    [InlineData(true, BuildConst.ENV.STAGING, "USER_DATA_STG")]
    [InlineData(true, BuildConst.ENV.PRODUCTION, "USER_DATA")]
    [InlineData(false, BuildConst.ENV.STAGING, "USER_DATA")]
    public void DebugBuildsOfDevelopmentAndStagingKeepTheirOwnUser(bool debug, BuildConst.ENV env, string label)
    {
        // Both settings are made before the first use of `Data`, because loading the record
        // depends on the key they select.
        EngineResources.Register(BuildConst.RESOURCE_NAME, new BuildConstData { env = env, version = 100 });
        EngineBuild.IsDebugBuild = debug;

        Assert.Equal(label, Data.label);
        Assert.Equal("1", StoredRecord.Version(Store, label));
    }

    [Fact]
    public void TheOwnUserIdIsWhatTheBattleRecordKeepsOutOfItsOpponents()
    {
        // Connects the hook to the real user record again, since the base class replaces it with
        // one that returns null.
        GameServices.Wire();
        ReadOwnUser(Data, OwnUser(555, "me", "", 0, null, null));
        Assert.Equal("555", GameHooks.SavedMatchOwnUserId.Value());
        // The id equals the user's own and is dropped without an error; only 556 remains in the
        // list.
        GameBattleSaveData.instance.AddBattleUserId("555", false);
        GameBattleSaveData.instance.AddBattleUserId("556", false);
        Assert.Equal(["556"], GameBattleSaveData.instance.GetBattleUserIdList());
    }

    // ------------------------------------------------------------ the own-user section

    private static AnswerBytes Icon(int flag, int state, int version, int length) =>
        new AnswerBytes().U8(flag).U8(state).U8(version).I32(length).Raw(new byte[Math.Max(length, 0)]);

    /// <summary>
    /// The version takes four bytes here but only one in the icon part, so the two layouts cannot
    /// share a writer.
    /// </summary>
    private static AnswerBytes Name(int flag, int state, int version, string deviceName) =>
        new AnswerBytes().U8(flag).U8(state).I32(version).Str(deviceName);

    /// <summary>
    /// Writes the base part in its fixed order: user id, name, friend code, mon count.
    /// </summary>
    private static AnswerBytes OwnUser(int userId, string name, string friendCode, int mon, AnswerBytes? icon, AnswerBytes? userName)
    {
        var basePart = new AnswerBytes().I32(userId).Str(name).Str(friendCode).I32(mon);
        return Section(basePart, icon, userName);
    }

    /// <summary>
    /// The leading size counts the base part alone, without its own four bytes. A null icon or name
    /// leaves that part out completely, as in an answer that ends early.
    /// </summary>
    private static AnswerBytes Section(AnswerBytes basePart, AnswerBytes? icon, AnswerBytes? userName)
    {
        var section = new AnswerBytes().I32(basePart.Count).Raw(basePart);
        if (icon != null) section.Raw(icon);
        if (userName != null) section.Raw(userName);
        return section;
    }

    /// <summary>Reads the section as the answer parser does, from a counter of 0, then moves to the section's declared end.</summary>
    private static int ReadOwnUser(UserData data, AnswerBytes section, int? declaredSize = null, byte[]? trailer = null)
    {
        var bytes = new AnswerBytes().Raw(section).Raw(trailer ?? []).ToArray();
        var size = declaredSize ?? section.Count;
        int readSize = 0, readIndex = 0;
        data.ReadResponceUserData(bytes, size, ref readSize, ref readIndex);
        // `readSize` counts within the section and `readIndex` within the whole array. Adding the
        // unread rest lands on the section's declared end as long as the reader advances both
        // together, which the tests check through the returned value.
        readIndex += size - readSize;
        return readIndex;
    }

    private static void ReadRestore(UserData data, AnswerBytes section)
    {
        var bytes = section.ToArray();
        int readSize = 0, readIndex = 0;
        data.ReadResponceRestore(bytes, bytes.Length, ref readSize, ref readIndex);
    }

    [Fact]
    public void TheOwnUserSectionFillsTheProfileAndSavesTheNewIdentity()
    {
        // Records what is sent to the icon cache as user id, icon version and image length.
        var stored = new List<(string, int, int)>();
        GameHooks.IconCacheStore.Set((id, ver, image) => stored.Add((id, ver, image.Length)));
        // Loads the record first, because a first run saves its defaults and that write would
        // otherwise be counted below.
        _ = Data;
        var counting = new CountingStore(Store);
        Prefs.Store = counting;

        var end = ReadOwnUser(Data, OwnUser(4321, "花子", "FC-9", 1200, Icon(1, 10, 2, 3), Name(1, 10, 7, "Pixel 8")), trailer: [0xEE]);

        var info = Data.userInfo;
        Assert.Equal(("4321", "花子", "FC-9", 1200), (info.userId, info.userName, info.friendCode, Data.hasMonNum));
        Assert.Equal((10, 2, true), (info.iconState, info.iconVer, info.iconFlg));
        Assert.Equal((true, 10, 7, "Pixel 8"), (info.nameFlg, info.nameState, info.nameVer, info.deviceName));
        Assert.Equal(AppConstants.MOBILE_PF_CODE_PATTERN.ANDROID, info.pfCode);
        // The image is filed under the new id 4321 and not the former -1, so the id has to be
        // taken over before the icon is handed on.
        Assert.Equal([("4321", 2, 3)], stored);
        // User id, icon and name state all change, yet the section is written once and not once
        // per field.
        Assert.Equal(1, counting.Saves);
        Assert.False((bool)Data.GetSaveParam(SaveType.NG_ICON_VIEW_FLG)!);

        var reloaded = Restarted();
        Assert.Equal(("4321", 10, 2, 10, 7), (reloaded.userInfo.userId, reloaded.userInfo.iconState, reloaded.userInfo.iconVer, reloaded.userInfo.nameState, reloaded.userInfo.nameVer));
    }

    [Fact]
    public void ASectionThatRepeatsTheStoredIdentityCausesNoSave()
    {
        ReadOwnUser(Data, OwnUser(88, "a", "b", 5, Icon(1, 10, 3, 1), Name(0, 10, 2, "d")));
        var counting = new CountingStore(Store);
        Prefs.Store = counting;

        // Only the user name and the mon count differ. Neither is part of the stored record, so
        // both change in memory without a write.
        ReadOwnUser(Data, OwnUser(88, "renamed", "b", 9, Icon(1, 10, 3, 1), Name(0, 10, 2, "d")));

        Assert.Equal(0, counting.Saves);
        Assert.Equal(("renamed", 9), (Data.userInfo.userName, Data.hasMonNum));
    }

    /// <summary>
    /// State 11 is the one that raises a notice, separately for icon and name; states 10 and 12
    /// raise none. The last case shows that the record is saved even without a notice, because the
    /// states themselves have changed.
    /// </summary>
    [Theory]
    [InlineData(11, 10, true, false)]
    [InlineData(10, 11, false, true)]
    [InlineData(11, 11, true, true)]
    [InlineData(12, 12, false, false)]
    public void RejectedStatesRaiseTheirNoticesAndSave(int iconState, int nameState, bool iconNotice, bool nameNotice)
    {
        _ = Data;
        var counting = new CountingStore(Store);
        Prefs.Store = counting;

        // The user id -1 equals the first-run id, so the save counted below is caused by the
        // states and not by a new user.
        ReadOwnUser(Data, OwnUser(-1, "x", "", 0, Icon(1, iconState, 0, 0), Name(1, nameState, 0, "d")));

        Assert.Equal(1, counting.Saves);
        Assert.Equal(iconNotice, Restarted().GetSaveParam(SaveType.NG_ICON_VIEW_FLG));
        // Reads the instance that the `Restarted` call one line above has just loaded, so both
        // notices are checked as stored values.
        Assert.Equal(nameNotice, instance.GetSaveParam(SaveType.NG_NAME_VIEW_FLG));
    }

    [Fact]
    public void ABasePartWithOnlyTheUserIdResetsNameAndFriendCodeAndKeepsTheMon()
    {
        AppConstants.DeviceModelProvider = () => "Desktop PC";
        ReadOwnUser(Data, OwnUser(12, "old", "F1", 300, Icon(1, 10, 4, 2), Name(1, 10, 1, "d")));

        // The base part is four bytes long and ends after the user id. What is absent is treated
        // unevenly: name and friend code are reset, the mon count keeps its 300.
        ReadOwnUser(Data, Section(new AnswerBytes().I32(12), null, null));

        var info = Data.userInfo;
        // The name falls back to one made from the device model: "Desktop PC" loses its space and
        // its last letter.
        Assert.Equal(("12", "DesktopP", "", 300), (info.userId, info.userName, info.friendCode, Data.hasMonNum));
        // With no icon part, state and version stay at 10 and 4 and only the flag is cleared,
        // whereas the name's state and version return to 1 and 0.
        Assert.Equal((10, 4), (info.iconState, info.iconVer));
        Assert.False(info.iconFlg);
        Assert.Equal((1, 0), (info.nameState, info.nameVer));
    }

    [Fact]
    public void UnknownBytesAtTheEndOfTheBasePartAndOfTheSectionAreSkipped()
    {
        // The three extra bytes are counted in the base part's size. The reader has to jump to the
        // declared end, or 0xAA would be taken for the icon flag and every later field would
        // shift.
        var basePart = new AnswerBytes().I32(31).Str("n").Str("f").I32(2).Raw(0xAA, 0xBB, 0xCC);
        var section = Section(basePart, Icon(1, 10, 6, 1), Name(1, 12, 2, "dev")).Raw(0xDD, 0xDD);

        var end = ReadOwnUser(Data, section, trailer: [0x99]);

        // The result stops right before the trailing 0x99, so the two unknown bytes after the name
        // part were passed over and the next section would start correctly.
        Assert.Equal(section.Count, end);
        Assert.Equal(("31", "n", "f", 2), (Data.userInfo.userId, Data.userInfo.userName, Data.userInfo.friendCode, Data.hasMonNum));
        Assert.Equal((10, 6, 12, 2, "dev"), (Data.userInfo.iconState, Data.userInfo.iconVer, Data.userInfo.nameState, Data.userInfo.nameVer, Data.userInfo.deviceName));
    }

    [Fact]
    public void ASectionEndingEarlyLeavesTheFieldsNotSent()
    {
        ReadOwnUser(Data, OwnUser(40, "a", "b", 77, Icon(1, 10, 1, 1), Name(1, 10, 5, "dev")));
        var full = OwnUser(40, "a2", "b2", 78, Icon(1, 11, 2, 1), Name(1, 12, 6, "dev2"));
        // The base part is 4 bytes of id, 6 for each two-letter text and 4 of mon count, together
        // 20. With its size field and two icon bytes the section ends at 26, just before the icon
        // version.
        var iconStateEnd = 4 + 20 + 2; // base-part size, base part, icon flag and state

        // The remaining bytes are still in the array, so only the declared size tells the reader
        // to stop.
        var end = ReadOwnUser(Data, full, declaredSize: iconStateEnd);

        var info = Data.userInfo;
        Assert.Equal(iconStateEnd, end);
        Assert.Equal(("a2", 78, 11), (info.userName, Data.hasMonNum, info.iconState));
        // The new icon state 11 has arrived but its version has not, so the version keeps the
        // earlier 1.
        Assert.Equal(1, info.iconVer);
        Assert.False(info.iconFlg);
        Assert.Equal((1, 0, AppConstants.DEFAULT_USER_NAME), (info.nameState, info.nameVer, info.deviceName));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    public void ABasePartSizeNotBelowTheSectionSizeOrNegativeReadsNothingMore(int sizeDelta)
    {
        // The leading 0 is a placeholder that gets overwritten below with the size under test; the
        // fields after it are sound, so reading on would visibly change the profile.
        var section = new AnswerBytes().I32(0).Raw(new AnswerBytes().I32(5).Str("n").Str("f").I32(1)).Raw(Icon(1, 11, 1, 0));
        var bytes = section.ToArray();
        // A base part as long as the whole section cannot fit, as four bytes already went to the
        // size field. The other case is a negative size.
        var baseSize = sizeDelta == 0 ? bytes.Length : sizeDelta;
        BitConverter.TryWriteBytes(bytes.AsSpan(0, 4), baseSize);
        int readSize = 0, readIndex = 0;

        Data.ReadResponceUserData(bytes, bytes.Length, ref readSize, ref readIndex);

        // Both counters stop at 4: the size field was consumed and nothing after it. The profile
        // therefore still has id -1, not 5, and icon state 1, not 11.
        Assert.Equal((4, 4), (readSize, readIndex));
        Assert.Equal(("-1", 1), (Data.userInfo.userId, Data.userInfo.iconState));
    }

    [Fact]
    public void DebugBuildsTraceTheChangeOfIdentity()
    {
        // The name part carries flag 0, yet its state 10 and version 2 are in the trace, so the
        // flag does not decide whether they are taken over.
        EngineBuild.IsDebugBuild = true;
        ReadOwnUser(Data, OwnUser(9, "n", "", 0, Icon(1, 10, 3, 1), Name(0, 10, 2, "d")));

        Assert.Contains(
            "[Change UserId] prevUserId:-1 newUserId:9 prevIconState:1 newIconState:10 prevIconVer:0 newIconVer:3 prevNameState:1 newNameState:10 prevNameVer:0 newNameVer:2\n",
            DebugProgressInfo.instance.GetString());
    }

    [Fact]
    public void TheRestoreSectionGivesANewProfileWithTheRestoredId()
    {
        ReadOwnUser(Data, OwnUser(10, "n", "", 0, Icon(1, 10, 3, 1), Name(0, 10, 2, "d")));

        ReadRestore(Data, new AnswerBytes().I32(2024));

        // The profile is replaced, not edited: icon and name states fall back to 1 and their
        // versions to 0, although the former user had 10, 3, 10 and 2.
        Assert.Equal(("2024", 1, 0, 1, 0), (Data.userInfo.userId, Data.userInfo.iconState, Data.userInfo.iconVer, Data.userInfo.nameState, Data.userInfo.nameVer));
        Assert.Equal("2024", Restarted().userInfo.userId);

        int readSize = 0, readIndex = 0;
        // Four bytes that would read as user id 1 are present, but the declared size is 0. Nothing
        // is read, the index stays at 0 and the restored id is kept.
        instance.ReadResponceRestore([1, 0, 0, 0], 0, ref readSize, ref readIndex);
        Assert.Equal(("2024", 0), (instance.userInfo.userId, readIndex));
    }
}
