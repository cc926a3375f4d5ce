/*
 * Checks how a player profile is named, looked up and filled from the binary answers of the
 * server. The tests build an answer with the AnswerBytes helpers, pass it to one of the
 * UserInfoData readers together with a declared size and two ref counters, then compare the fields
 * and the counters. The readers advance readSize and readIndex as they consume fields, so a field
 * lies in the right place only if the ones before it took exactly their own bytes. The signed-in
 * user, the profile cache, the icon cache hook and the name providers are shared state, so a test
 * sets what it needs before it reads a profile.
 */
using Mornavel.Core;
using Mornavel.Match;
using Mornavel.Rules;
using static Mornavel.Core.AppConstants;
using static Mornavel.Rules.Constants;

namespace Mornavel.Tests.Identity;

public class UserInfoDataTests : IdentityTestBase
{
    /// <summary>
    /// Without its spaces this is "AbcDeFghI", nine characters, which the limit of eight cuts to
    /// the value in Shown, so both steps of the shortening matter here.
    /// </summary>
    private const string Device = "Abc De Fgh I"; // twelve characters, three spaces
    private const string Shown = "AbcDeFgh";

    /// <summary>
    /// The registered name and the device name differ, so the text returned by GetUserName tells
    /// which of the two was chosen.
    /// </summary>
    private static UserInfoData Profile(string userId, int nameState, int friendState = 0) => new(userId, "登録名")
    {
        nameState = nameState,
        friendState = friendState,
        deviceName = Device,
    };

    /// <summary>
    /// Replaces the signed-in user. Lookups and name choices compare ids with this one, so it must
    /// run before a test expects a profile to count as the user's own.
    /// </summary>
    private static void SignIn(string userId) => UserData.instance.userInfo = new UserInfoData(userId, 1, 0);

    /// <summary>
    /// Rows: whose profile, name state, friend state, then what is shown without a mode and in OFFLINE, ONLINE,
    /// PASSWORD and FRIEND matches ("n" the registered name, "d" the device name).
    /// </summary>
    [Theory]
    [InlineData("other", 1, 0, "n", "nnnn")]
    [InlineData("other", 10, 0, "n", "nnnn")]
    [InlineData("other", 11, 10, "d", "dddd")]
    [InlineData("other", 0, 0, "d", "dddd")]
    [InlineData("other", 12, 0, "d", "ddnn")]
    [InlineData("other", 12, 6, "d", "ddnn")]
    [InlineData("other", 12, 10, "n", "dnnn")]
    [InlineData("own", 12, 0, "n", "nnnn")]
    [InlineData("own", 11, 0, "d", "dddd")]
    [InlineData("cpu", 11, 0, "n", "nnnn")]
    [InlineData("cpu", 12, 0, "n", "nnnn")]
    public void TheNameShownFollowsTheNameReviewStateAndMode(string who, int nameState, int friendState, string shown, string byMode)
    {
        // Signing in as "500" makes the "own" rows match the current user and leaves "600" as
        // somebody else. The two ids must stay different, or the "other" rows would take the
        // own-user path.
        SignIn("500");
        var userId = who switch { "own" => "500", "cpu" => NPC_USER_ID, _ => "600" };
        var profile = Profile(userId, nameState, friendState);
        string Expected(char c) => c == 'n' ? "登録名" : Shown;

        // The row ("other", 12, 0, "n"/"d" columns "d" and "ddnn") expects the device name without
        // a mode, OFFLINE and ONLINE, but the registered name for PASSWORD and FRIEND. With
        // friendState 10 the same profile shows the registered name except in OFFLINE.
        Assert.Equal(Expected(shown[0]), profile.GetUserName());
        // The order must match the letters of byMode, because the loop pairs them by index: letter
        // 0 is OFFLINE and letter 3 is FRIEND.
        GameMode[] modes = [GameMode.OFFLINE, GameMode.ONLINE, GameMode.PASSWORD, GameMode.FRIEND];
        for (int i = 0; i < modes.Length; i++) Assert.Equal(Expected(byMode[i]), profile.GetUserName(modes[i]));
    }

    [Theory]
    [InlineData("Abc De Fgh I", "AbcDeFgh")]
    [InlineData("Desktop PC", "DesktopP")]
    [InlineData("  ", "")]
    public void TheDeviceNameLosesItsSpacesAndKeepsEightCharacters(string deviceName, string shown)
    {
        // Spaces go first and the cut comes second: "Desktop PC" becomes "DesktopPC" and then
        // "DesktopP". Cutting first would give "Desktop " and then "Desktop". A name of spaces
        // alone ends up empty.
        Assert.Equal(shown, new UserInfoData { deviceName = deviceName }.GetDeviceName());
    }

    [Fact]
    public void ANewProfileHasTheDefaults()
    {
        // The provider must be set before the constructor runs, since a new profile takes both its
        // user name and its device name from it, already shortened to eight characters.
        AppConstants.DeviceModelProvider = () => "Desktop PC";
        var info = new UserInfoData();
        Assert.Equal(("-1", "DesktopP", 0, 0, "", false), (info.userId, info.userName, info.friendState, info.blockState, info.friendCode, info.iconFlg));
        Assert.Equal((1, 0, false, 1, 0, "DesktopP"), (info.iconState, info.iconVer, info.nameFlg, info.nameState, info.nameVer, info.deviceName));
        Assert.Equal((0, false, 0, 0, MOBILE_PF_CODE_PATTERN.OTHER, 0, 0),
            (info.dicUserRecordData.Count, info.getRecordDataFlg, info.dicUserRecordChainWinData.Count, info.appVer, info.pfCode, info.nowEventId, info.nowEventConstId));
        // The platform default depends on the constructor: the one without arguments leaves OTHER,
        // while those given a user id set ANDROID. In the form with two numbers, the first is the
        // icon state and the second the icon version.
        Assert.Equal(MOBILE_PF_CODE_PATTERN.ANDROID, new UserInfoData("5", "x").pfCode);
        Assert.Equal((MOBILE_PF_CODE_PATTERN.ANDROID, 10, 3), (new UserInfoData("5", 10, 3).pfCode, new UserInfoData("5", 10, 3).iconState, new UserInfoData("5", 10, 3).iconVer));
    }

    [Fact]
    public void ProfilesAreLookedUpAsOwnComputerOrCached()
    {
        SignIn("500");
        // A cached copy under the signed-in user's id. Both lookups must still return the object
        // held by UserData, so edits to the current user are not hidden by an older cache entry.
        var cachedOwn = new UserInfoData("500", "copy");
        var other = new UserInfoData("600", "other");
        GlobalData.instance.SetUserInfo(cachedOwn);
        GlobalData.instance.SetUserInfo(other);
        GlobalData.instance.SetUserInfo(new UserInfoData("700", "seven"));
        // Storing the same id again swaps the object but keeps its position, which is why the list
        // below reads "copy", "other again", "seven" and not with the replaced profile at the end.
        var replaced = new UserInfoData("600", "other again");
        GlobalData.instance.SetUserInfo(replaced);

        Assert.Same(UserData.instance.userInfo, UserInfoData.GetUserInfo("500"));
        Assert.Same(UserData.instance.userInfo, GlobalData.instance.GetUserInfo("500"));
        Assert.Same(replaced, UserInfoData.GetUserInfo("600"));
        Assert.Null(UserInfoData.GetUserInfo("601"));
        Assert.Equal(["copy", "other again", "seven"], GlobalData.instance.GetUserInfoList().Select(u => u.userName));
        Assert.Throws<ArgumentNullException>(() => GlobalData.instance.SetUserInfo(null!));

        // Checked before CpuNameSource is assigned, while the computer player's name still agrees
        // with the one from GameCpuManager. After the assignment the name comes from the delegate.
        Assert.Equal(GameCpuManager.instance.GetCpu().name, UserInfoData.GetUserInfo(NPC_USER_ID)!.userName);
        UserInfoData.CpuNameSource = () => "はなこ";
        var cpu = UserInfoData.GetUserInfo(NPC_USER_ID)!;
        Assert.Equal((NPC_USER_ID, "はなこ", 1, 0, MOBILE_PF_CODE_PATTERN.ANDROID), (cpu.userId, cpu.userName, cpu.iconState, cpu.iconVer, cpu.pfCode));
        // A lookup of the computer player builds a new profile, so a change made to one result
        // does not show in the next.
        Assert.NotSame(cpu, UserInfoData.GetUserInfo(NPC_USER_ID));
    }

    [Fact]
    public void TheRestoreCodeIsTheDevicesUniqueId()
    {
        Assert.Equal(DeviceId, UserInfoData.m_restoreCode);
        // The key holds the model text whole, space included, unlike the device name of a profile,
        // which would be "DesktopP".
        Assert.Equal("dev_Desktop PC", UserInfoData.keychain_key_for_restore_code);
    }

    // ------------------------------------------------------------ profile records

    private static AnswerBytes Chain(int gameType, int now, int max, params byte[] extra) =>
        new AnswerBytes().U8(gameType).I16(now).I16(max).Raw(extra);

    /// <summary>
    /// Writes the fields in the order the reader expects: id, name, friend state, block state,
    /// friend code, icon part, streak count, streaks, then platform, version, event and name
    /// fields. A streak is preceded by its own byte length, which lets the reader step over a
    /// length it does not expect.
    /// </summary>
    private static AnswerBytes ProfileRecord(int userId, AnswerBytes icon, params AnswerBytes[] chains)
    {
        var record = new AnswerBytes().I32(userId).Str("太郎").U8(10).U8(2).Str("FC-1").Raw(icon).U8(chains.Length);
        foreach (var chain in chains) record.U8(chain.Count).Raw(chain);
        return record.U8(2).I16(345).U8(9).I32(70).I16(8).U8(1).U8(12).I32(4).Str("Phone X");
    }

    /// <summary>
    /// A single zero byte, after which the reader takes nothing more for the icon. The property
    /// makes a new builder on each access because the builder's calls append to the object itself.
    /// </summary>
    private static AnswerBytes NoIcon => new AnswerBytes().U8(0);

    /// <summary>Reads the record as the parser does, into a new profile, then moves to the record's declared end.</summary>
    private static (UserInfoData info, int end) ReadProfile(AnswerBytes record, int? size = null, UserInfoData? into = null, byte[]? trailer = null)
    {
        // The trailer stands for bytes that follow the record in a longer answer. They are present
        // in the array but lie outside the declared size, so reading them would show as a wrong
        // end position.
        var bytes = new AnswerBytes().Raw(record).Raw(trailer ?? []).ToArray();
        var declared = size ?? record.Count;
        var info = into ?? new UserInfoData();
        int readSize = 0, readIndex = 0;
        info.ReadResponce(bytes, declared, ref readSize, ref readIndex);
        // The reader may stop before the declared end, so the unread rest is added to the index.
        // With 20 bytes declared and 15 read, the index moves on by 5.
        readIndex += declared - readSize;
        return (info, readIndex);
    }

    [Fact]
    public void AFullProfileRecordFillsEveryField()
    {
        var (info, end) = ReadProfile(ProfileRecord(600, NoIcon, Chain(11, 3, 9), Chain(22, 1, 4)), trailer: [0xFF]);

        Assert.Equal(("600", "太郎", 10, 2, "FC-1"), (info.userId, info.userName, info.friendState, info.blockState, info.friendCode));
        Assert.Equal((MOBILE_PF_CODE_PATTERN.IOS, 345, 70, 8), (info.pfCode, info.appVer, info.nowEventId, info.nowEventConstId));
        Assert.Equal((true, 12, 4, "Phone X"), (info.nameFlg, info.nameState, info.nameVer, info.deviceName));
        Assert.Equal([11, 22], info.dicUserRecordChainWinData.Keys);
        Assert.Equal((3, 9), (info.dicUserRecordChainWinData[11].chainWinNum, info.dicUserRecordChainWinData[11].chainWinMax));
        // The streak is found by a code made from mode and round count: ONLINE with ROUND_3 reads
        // 11, while PASSWORD and FRIEND with ROUND_6 share 22. OFFLINE has no entry here and gives
        // 0.
        Assert.Equal(3, info.GetChainWinNum(GameMode.ONLINE, RoundType.ROUND_3));
        Assert.Equal(1, info.GetChainWinNum(GameMode.PASSWORD, RoundType.ROUND_6));
        Assert.Equal(1, info.GetChainWinNum(GameMode.FRIEND, RoundType.ROUND_6));
        Assert.Equal(0, info.GetChainWinNum(GameMode.OFFLINE, RoundType.ROUND_3));
        Assert.Equal(ProfileRecord(600, NoIcon, Chain(11, 3, 9), Chain(22, 1, 4)).Count, end);
    }

    [Fact]
    public void StreakRecordsLongerOrShorterThanTheirLayoutKeepTheFollowingFieldsInPlace()
    {
        // The first streak declares 7 bytes: 5 that are understood and 2 extra. If the extra two
        // were not skipped, 0xAA would be taken as the length of the next streak and the later
        // fields would shift.
        var (info, end) = ReadProfile(ProfileRecord(600, NoIcon, Chain(12, 5, 6, 0xAA, 0xBB), Chain(13, 2, 2).Raw()), trailer: [0xFF]);
        Assert.Equal((5, 6), (info.dicUserRecordChainWinData[12].chainWinNum, info.dicUserRecordChainWinData[12].chainWinMax));
        Assert.Equal(("Phone X", 345), (info.deviceName, info.appVer));

        // The declared length is 3, one byte of code and two of current streak. The reader must
        // stop there and leave the longest streak at 0, or it would consume the platform and
        // version that follow.
        var shortChain = new AnswerBytes().U8(13).I16(7); // the longest streak is not sent
        var record = new AnswerBytes().I32(600).Str("a").U8(0).U8(0).Str("").Raw(NoIcon).U8(1).U8(shortChain.Count).Raw(shortChain).U8(1).I16(2);
        var (shortInfo, _) = ReadProfile(record);
        Assert.Equal((7, 0), (shortInfo.dicUserRecordChainWinData[13].chainWinNum, shortInfo.dicUserRecordChainWinData[13].chainWinMax));
        Assert.Equal((MOBILE_PF_CODE_PATTERN.ANDROID, 2), (shortInfo.pfCode, shortInfo.appVer));
        Assert.Equal(ProfileRecord(600, NoIcon, Chain(12, 5, 6, 0xAA, 0xBB), Chain(13, 2, 2)).Count, end);
    }

    [Fact]
    public void ARecordEndingEarlyLeavesTheFieldsNotSentAndBytesPastItsSizeAreSkipped()
    {
        // The starting values differ from both the defaults and the record, so a field that was
        // not sent can be told from one that was reset or read.
        var into = new UserInfoData { friendCode = "kept", nameState = 10, deviceName = "kept dev", appVer = 99, pfCode = MOBILE_PF_CODE_PATTERN.ANDROID };
        var full = ProfileRecord(600, NoIcon);
        // The name takes a four-byte length and six UTF-8 bytes, so the size is 4 + 10 + 1 = 15.
        // The remaining bytes are still in the array, which proves that the size stops the reader
        // and not the end of the data.
        var friendStateEnd = 4 + (4 + 6) + 1; // user id, name, friend state

        var (info, end) = ReadProfile(full, size: friendStateEnd, into: into);

        Assert.Equal(("600", "太郎", 10, 0, "kept"), (info.userId, info.userName, info.friendState, info.blockState, info.friendCode));
        Assert.Equal((10, "kept dev", 99, MOBILE_PF_CODE_PATTERN.ANDROID), (info.nameState, info.deviceName, info.appVer, info.pfCode));
        Assert.Equal(friendStateEnd, end);
    }

    [Fact]
    public void AKnownUsersIconStateAndVersionCarryOverUntilTheIconPartSaysOtherwise()
    {
        // The cached profile must exist before the read: the new profile takes icon state 10 and
        // version 4 from the entry with the same user id.
        GlobalData.instance.SetUserInfo(new UserInfoData("600", 10, 4));

        var (kept, _) = ReadProfile(ProfileRecord(600, NoIcon));
        Assert.Equal((10, 4), (kept.iconState, kept.iconVer));

        // The icon part sends state 11 and version 5 with an image length of 0. The state is taken
        // at once, but the version stays 4, because it moves on only together with image data.
        var (updated, _) = ReadProfile(ProfileRecord(600, new AnswerBytes().U8(1).U8(11).U8(5).I32(0)));
        Assert.Equal((11, 4), (updated.iconState, updated.iconVer));
    }

    // ------------------------------------------------------------ icon part

    private static (UserInfoData info, List<(string, int, byte[])> cached, int readSize, int readIndex) ReadIcon(
        string userId, AnswerBytes part, int? size = null)
    {
        var cached = new List<(string, int, byte[])>();
        // The hook collects what would be stored, so it must be set before the read. The profile
        // starts at state 1 and version 2, values that reveal whether a field was touched.
        GameHooks.IconCacheStore.Set((id, ver, image) => cached.Add((id, ver, image)));
        var info = new UserInfoData(userId, 1, 2);
        var bytes = part.ToArray();
        int readSize = 0, readIndex = 0;
        info.ReadResponceIcon(bytes, size ?? bytes.Length, ref readSize, ref readIndex);
        return (info, cached, readSize, readIndex);
    }

    [Fact]
    public void AnIconWithItsImageSetsTheVersionAndGoesToTheIconCache()
    {
        byte[] png = [0x89, 0x50, 0x4E, 0x47];
        // Read size: flag, state and version take 3 bytes, the image length 4 and the image 4,
        // together 11.
        var (info, cached, readSize, _) = ReadIcon("600", new AnswerBytes().U8(1).U8(10).U8(3).I32(4).Raw(png));

        Assert.Equal((10, 3, true, 11), (info.iconState, info.iconVer, info.iconFlg, readSize));
        var (id, version, image) = Assert.Single(cached);
        Assert.Equal(("600", 3), (id, version));
        Assert.Equal(png, image);
    }

    [Fact]
    public void AnIconWithoutImageOrForTheUserBeforeSignUpStoresNothing()
    {
        var (noImage, noImageCache, _, _) = ReadIcon("600", new AnswerBytes().U8(1).U8(10).U8(3).I32(0));
        Assert.Equal((10, 2, false), (noImage.iconState, noImage.iconVer, noImage.iconFlg));
        Assert.Empty(noImageCache);

        // For user id "-1" the image is read and iconFlg is set, yet the version stays 2 and
        // nothing reaches the cache.
        var (newUser, newUserCache, _, _) = ReadIcon("-1", new AnswerBytes().U8(1).U8(10).U8(3).I32(2).Raw(1, 2));
        Assert.Equal((10, 2, true), (newUser.iconState, newUser.iconVer, newUser.iconFlg));
        Assert.Empty(newUserCache);

        // With the flag at 0 the reader stops after one byte; the state and version behind it are
        // left unread.
        var (flagOff, _, flagOffRead, _) = ReadIcon("600", new AnswerBytes().U8(0).U8(10).U8(3));
        Assert.Equal((1, 2, false, 1), (flagOff.iconState, flagOff.iconVer, flagOff.iconFlg, flagOffRead));

        // The size of 2 covers the flag and the state, so the state changes to 11 while the
        // version and image stay unread, although their bytes are in the array.
        var (cut, cutCache, cutRead, cutIndex) = ReadIcon("600", new AnswerBytes().U8(1).U8(11).U8(3).I32(2).Raw(1, 2), size: 2);
        Assert.Equal((11, 2, false, 2, 2), (cut.iconState, cut.iconVer, cut.iconFlg, cutRead, cutIndex));
        Assert.Empty(cutCache);

        var (used, _, usedRead, _) = ReadIcon("600", new AnswerBytes().U8(1), size: 0);
        Assert.Equal((1, 0), (used.iconState, usedRead));
    }

    // ------------------------------------------------------------ play records

    private static AnswerBytes PlayRecord(int code) =>
        new AnswerBytes().U8(code).I32(10).I32(4).I32(1).U8(6).I32(33).I16(400).I32(5000).I32(-7);

    private static void ReadRecord(UserInfoData info, AnswerBytes entry, int? size = null)
    {
        var bytes = entry.ToArray();
        int readSize = 0, readIndex = 0;
        info.ReadResponceRecordData(bytes, size ?? bytes.Length, ref readSize, ref readIndex);
    }

    [Fact]
    public void APlayRecordIsStoredUnderItsCodeAndARepeatedCodeReplacesIt()
    {
        var info = new UserInfoData();
        ReadRecord(info, PlayRecord(12));

        var record = Assert.IsType<UserRecordOnlinePlayData>(info.dicUserRecordData[12]);
        Assert.True(info.getRecordDataFlg);
        Assert.Equal((2, 12, 10, 4, 1, 6, 33, 400, 5000, -7),
            (record.type, record.gameType, record.winNum, record.loseNum, record.drawNum, record.koikoiMax, record.koikoiNum, record.getMonMax, record.getMonNum, record.getPointNum));

        // The nine bytes cover the code, wins and losses. The entry is replaced by a new object
        // and not merged, so the draws fall to 0 instead of keeping the earlier 1.
        ReadRecord(info, PlayRecord(12), size: 1 + 8); // wins and losses only
        var cut = info.dicUserRecordData[12];
        Assert.NotSame(record, cut);
        Assert.Equal((10, 4, 0, 0), (cut.winNum, cut.loseNum, cut.drawNum, cut.getPointNum));
    }

    [Fact]
    public void APlayRecordOfAnUnknownCodeOrWithoutBodyIsNotStored()
    {
        var info = new UserInfoData();
        // Code 4 matches no record kind, and code 2 is known but has no body within its size.
        // Neither is stored, yet getRecordDataFlg still turns true, so it says that an answer was
        // read, not that a record exists.
        ReadRecord(info, PlayRecord(4));
        ReadRecord(info, PlayRecord(2), size: 1);
        Assert.Empty(info.dicUserRecordData);
        Assert.True(info.getRecordDataFlg);

        var chainInfo = new UserInfoData();
        int readSize = 0, readIndex = 0;
        // A size of 0 must leave the counters at 0, since the next call reuses them. That call
        // then reads code 13 and the little-endian pairs 1, 0 and 2, 0 as the numbers 1 and 2.
        chainInfo.ReadResponceChainWinRecordData([13, 1, 0, 2, 0], 0, ref readSize, ref readIndex);
        Assert.Empty(chainInfo.dicUserRecordChainWinData);
        chainInfo.ReadResponceChainWinRecordData([13, 1, 0, 2, 0], 5, ref readSize, ref readIndex);
        Assert.Equal((1, 2, 5), (chainInfo.dicUserRecordChainWinData[13].chainWinNum, chainInfo.dicUserRecordChainWinData[13].chainWinMax, readSize));
    }

    [Theory]
    [InlineData(1, typeof(UserRecordOnePlayData), 1)]
    [InlineData(3, typeof(UserRecordOnePlayData), 1)]
    [InlineData(13, typeof(UserRecordOnlinePlayData), 2)]
    [InlineData(21, typeof(UserRecordFriendPlayData), 3)]
    [InlineData(22, typeof(UserRecordFriendPlayData), 3)]
    [InlineData(4, null, 0)]
    [InlineData(0, null, 0)]
    [InlineData(255, null, 0)]
    public void TheRecordKindFollowsTheGameTypeCode(int code, Type? kind, int type)
    {
        // In these rows the tens digit picks the kind, as 3 gives type 1, 13 gives type 2 and 21
        // gives type 3. A code without a kind returns null, which callers must expect.
        var record = UserRecordBaseData.GetDataClass(code);
        if (kind == null)
        {
            Assert.Null(record);
            return;
        }
        Assert.IsType(kind, record);
        Assert.Equal((type, code), (record!.type, record.gameType));
    }

    [Fact]
    public void ReadingPastTheEndOfTheAnswerFailsWithoutMovingTheCounters()
    {
        var info = new UserInfoData();
        int readSize = 0, readIndex = 0;
        // The size claims 10 bytes but the array holds 4. The flag and the state are read, then
        // the four-byte version finds two bytes and throws. The counters stay at 2, and the two
        // fields already read keep their new values.
        Assert.Throws<ArgumentOutOfRangeException>(() => info.ReadResponceUserName([1, 10, 5, 0], 10, ref readSize, ref readIndex));
        Assert.Equal((2, 2), (readSize, readIndex));
        Assert.Equal((true, 10), (info.nameFlg, info.nameState));
    }
}
