using System.Globalization;
using Mornavel.Engine.Core;
using Mornavel.Match;
using Mornavel.Rules;

namespace Mornavel.Core;

/// <summary>
/// The profile of one user as the game server describes it: id, name, friend and block relation to the player,
/// friend code, icon and name review states, device name, app version and platform, the ranking event the user
/// takes part in, and the play records and winning streaks per game-type code. The player's own profile is
/// held by <see cref="UserData"/>; other users' profiles are cached in <see cref="GlobalData"/> for the run.
/// </summary>
public class UserInfoData
{
    static UserInfoData() => RunState.Track(typeof(UserInfoData));

    public const int ICON_VER_INIT = 0;
    public const int NAME_VER_INIT = 0;

    /// <summary>The name of the current computer player (tests replace it).</summary>
    internal static Func<string?>? CpuNameSource { get; set; } = DefaultCpuName;

    internal static string? DefaultCpuName() => GameCpuManager.instance.GetCpu().name;


    public string userId { get; set; } = AppConstants.NONE_SET_USER_ID;
    public string userName { get; set; } = string.Empty;
    public int friendState { get; set; }
    public int blockState { get; set; }
    public string friendCode { get; set; } = string.Empty;
    public bool iconFlg { get; set; }
    public int iconState { get; set; } = AppConstants.USER_ICON_STATE_NONE_CHECK;
    public int iconVer { get; set; } = ICON_VER_INIT;
    public bool nameFlg { get; set; }
    public int nameState { get; set; } = AppConstants.USER_NAME_STATE_NONE_CHECK;
    public int nameVer { get; set; } = NAME_VER_INIT;
    public string deviceName { get; set; } = string.Empty;
    public Dictionary<int, UserRecordBaseData> dicUserRecordData { get; set; } = new();
    public bool getRecordDataFlg { get; set; }
    public Dictionary<int, UserRecordChainWinData> dicUserRecordChainWinData { get; set; } = new();
    public int appVer { get; set; }
    public AppConstants.MOBILE_PF_CODE_PATTERN pfCode { get; set; } = AppConstants.MOBILE_PF_CODE_PATTERN.OTHER;
    public int nowEventId { get; set; }
    public int nowEventConstId { get; set; }

    public UserInfoData()
    {
        Init();
    }

    public UserInfoData(string userId, int iconState, int iconVer)
    {
        Init();
        this.userId = userId;
        this.iconState = iconState;
        this.iconVer = iconVer;
        pfCode = AppConstants.MOBILE_PF_CODE_PATTERN.ANDROID;
    }

    public UserInfoData(string userId, string userName)
    {
        Init();
        this.userId = userId;
        this.userName = userName;
        pfCode = AppConstants.MOBILE_PF_CODE_PATTERN.ANDROID;
    }

    /// <summary>Puts every field back to its default, with new empty record tables.</summary>
    public void Init()
    {
        userId = AppConstants.NONE_SET_USER_ID;
        userName = AppConstants.DEFAULT_USER_NAME;
        friendState = (int)AppConstants.FriendState.NONE;
        blockState = (int)AppConstants.BlockState.NONE;
        friendCode = string.Empty;
        iconFlg = false;
        iconState = AppConstants.USER_ICON_STATE_NONE_CHECK;
        iconVer = ICON_VER_INIT;
        nameFlg = false;
        nameState = AppConstants.USER_NAME_STATE_NONE_CHECK;
        nameVer = NAME_VER_INIT;
        deviceName = AppConstants.DEFAULT_USER_NAME;
        dicUserRecordData = new Dictionary<int, UserRecordBaseData>();
        getRecordDataFlg = false;
        dicUserRecordChainWinData = new Dictionary<int, UserRecordChainWinData>();
        appVer = 0;
        pfCode = AppConstants.MOBILE_PF_CODE_PATTERN.OTHER;
        nowEventId = 0;
        nowEventConstId = 0;
    }

    // ---------------------------------------------------------------- lookups

    /// <summary>
    /// The own profile for the own user id; for the computer player a new profile made at each call with the
    /// current computer player's name; otherwise the profile cached for the run, or null.
    /// </summary>
    public static UserInfoData? GetUserInfo(string userId)
    {
        var own = UserData.instance.userInfo;
        if (userId == own.userId) return own;
        if (userId == AppConstants.NPC_USER_ID)
        {
            var npc = new UserInfoData(AppConstants.NPC_USER_ID, AppConstants.USER_ICON_STATE_NONE_CHECK, ICON_VER_INIT);
            var name = CpuNameSource?.Invoke();
            if (!string.IsNullOrEmpty(name)) npc.userName = name;
            return npc;
        }
        return GlobalData.instance.GetUserInfo(userId);
    }

    /// <summary>The current winning streak in matches of that mode and length; 0 without a streak record.</summary>
    public int GetChainWinNum(AppConstants.GameMode gameMode, Constants.RoundType roundType)
    {
        if (!AppConstants.CONNECT_SEND_ROUND_TYPE.TryGetValue(gameMode, out var codes)
            || !codes.TryGetValue(roundType, out var code))
        {
            return 0;
        }
        return dicUserRecordChainWinData.TryGetValue(code, out var chain) ? chain.chainWinNum : 0;
    }

    /// <summary>The device name without spaces, at most eight characters.</summary>
    public string GetDeviceName() => AppConstants.DefaultUserNameFrom(deviceName);

    /// <summary>
    /// The name to show: the registered name while it is unchecked or approved (and always for the computer
    /// player); for a partly rejected name only to the user themself and to friends; otherwise the device name.
    /// </summary>
    public string GetUserName()
    {
        if (userId == AppConstants.NPC_USER_ID) return userName;
        switch (nameState)
        {
            case AppConstants.USER_NAME_STATE_NONE_CHECK:
            case AppConstants.USER_NAME_STATE_OK:
                return userName;
            case AppConstants.USER_NAME_STATE_SOME_NG:
                return IsOwnUser() || friendState == (int)AppConstants.FriendState.OK ? userName : GetDeviceName();
            default:
                return GetDeviceName();
        }
    }

    /// <summary>
    /// As <see cref="GetUserName()"/>, except that another user's partly rejected name is shown in password and
    /// friend matches, in online matches to friends only, and never in offline play.
    /// </summary>
    public string GetUserName(AppConstants.GameMode gameMode)
    {
        if (userId == AppConstants.NPC_USER_ID || nameState != AppConstants.USER_NAME_STATE_SOME_NG || IsOwnUser())
        {
            return GetUserName();
        }
        return gameMode switch
        {
            AppConstants.GameMode.ONLINE => friendState == (int)AppConstants.FriendState.OK ? userName : GetDeviceName(),
            AppConstants.GameMode.PASSWORD or AppConstants.GameMode.FRIEND => userName,
            _ => GetDeviceName(),
        };
    }

    private bool IsOwnUser() => userId == UserData.instance.userInfo.userId;

    /// <summary>The keychain entry of the restore code on phones that keep one: environment, "_", model name.</summary>
    public static string keychain_key_for_restore_code => BuildConst.env_string + "_" + AppConstants.DeviceModelName();

    /// <summary>
    /// The restore code sent as form field "rc": the device's unique id. This platform keeps no keychain, so the
    /// keychain entry never overrides it. A secret: never written to a log or the debug trace.
    /// </summary>
    public static string m_restoreCode
    {
        get
        {
            var plugin = PluginUtility.instance;
            var stored = plugin.GetIdentifierKeychain(keychain_key_for_restore_code);
            return string.IsNullOrEmpty(stored) ? plugin.GetUniqueId() : stored;
        }
    }

    // ---------------------------------------------------------------- answer readers

    /// <summary>
    /// Reads a profile record (answer sections 6 and 19): user id, name, friend and block state, friend code, the
    /// icon part, the streak records, platform, app version, event part size (unused), event id, event constant id
    /// and the user-name part. Each field only while fewer than <paramref name="size"/> bytes have been consumed;
    /// fields not sent keep their values. The caller moves the position to the record's declared end.
    /// </summary>
    public void ReadResponce(IReadOnlyList<byte> responseData, int size, ref int readSize, ref int readIndex)
    {
        ArgumentNullException.ThrowIfNull(responseData);
        if (readSize < size)
        {
            userId = SectionRead.I32(responseData, ref readSize, ref readIndex).ToString(CultureInfo.InvariantCulture);
            var known = GetUserInfo(userId);
            if (known != null && !ReferenceEquals(known, this))
            {
                iconState = known.iconState;
                iconVer = known.iconVer;
            }
        }
        if (readSize < size) userName = SectionRead.Str(responseData, ref readSize, ref readIndex);
        if (readSize < size) friendState = SectionRead.U8(responseData, ref readSize, ref readIndex);
        if (readSize < size) blockState = SectionRead.U8(responseData, ref readSize, ref readIndex);
        if (readSize < size) friendCode = SectionRead.Str(responseData, ref readSize, ref readIndex);
        ReadResponceIcon(responseData, size, ref readSize, ref readIndex);
        if (readSize < size)
        {
            var count = SectionRead.U8(responseData, ref readSize, ref readIndex);
            if (readSize < size)
            {
                for (int i = 0; i < count; i++)
                {
                    if (readSize >= size) break;
                    int recordSize = SectionRead.U8(responseData, ref readSize, ref readIndex);
                    var recordRead = 0;
                    if (readSize < size)
                    {
                        ReadResponceChainWinRecordData(responseData, recordSize, ref recordRead, ref readIndex);
                    }
                    SectionRead.ToDeclaredEnd(recordSize, recordRead, ref readIndex);
                    readSize += recordSize;
                }
            }
        }
        if (readSize < size) pfCode = (AppConstants.MOBILE_PF_CODE_PATTERN)SectionRead.U8(responseData, ref readSize, ref readIndex);
        if (readSize < size) appVer = SectionRead.I16(responseData, ref readSize, ref readIndex);
        if (readSize < size) SectionRead.U8(responseData, ref readSize, ref readIndex); // event part size, not used
        if (readSize < size) nowEventId = SectionRead.I32(responseData, ref readSize, ref readIndex);
        if (readSize < size) nowEventConstId = SectionRead.I16(responseData, ref readSize, ref readIndex);
        ReadResponceUserName(responseData, size, ref readSize, ref readIndex);
    }

    /// <summary>
    /// Reads the icon part: flag (0 ends the part), icon state (kept at once), icon version, image length and the
    /// PNG bytes. A complete image with its version, for a user other than "-1", sets <see cref="iconVer"/> and goes
    /// to the icon cache; <see cref="iconFlg"/> is set only when the image arrived and never cleared here.
    /// </summary>
    public void ReadResponceIcon(IReadOnlyList<byte> responseData, int size, ref int readSize, ref int readIndex)
    {
        ArgumentNullException.ThrowIfNull(responseData);
        if (readSize >= size) return;
        var flag = SectionRead.U8(responseData, ref readSize, ref readIndex);
        if (flag == 0) return;
        if (readSize < size) iconState = SectionRead.U8(responseData, ref readSize, ref readIndex);
        var version = -1;
        if (readSize < size) version = SectionRead.U8(responseData, ref readSize, ref readIndex);
        var length = 0;
        if (readSize < size) length = SectionRead.I32(responseData, ref readSize, ref readIndex);
        if (length <= 0 || readSize >= size) return;
        var image = SectionRead.Bytes(responseData, length, ref readSize, ref readIndex);
        if (version != -1 && userId != AppConstants.NONE_SET_USER_ID)
        {
            iconVer = version;
            GameHooks.IconCacheStore.Value(userId, version, image);
        }
        iconFlg = true;
    }

    /// <summary>Reads the user-name part: name flag (non-zero is true), name state, name version, device name.</summary>
    public void ReadResponceUserName(IReadOnlyList<byte> responseData, int size, ref int readSize, ref int readIndex)
    {
        ArgumentNullException.ThrowIfNull(responseData);
        if (readSize < size) nameFlg = SectionRead.U8(responseData, ref readSize, ref readIndex) != 0;
        if (readSize < size) nameState = SectionRead.U8(responseData, ref readSize, ref readIndex);
        if (readSize < size) nameVer = SectionRead.I32(responseData, ref readSize, ref readIndex);
        if (readSize < size) deviceName = SectionRead.Str(responseData, ref readSize, ref readIndex);
    }

    /// <summary>
    /// Reads one play record (answer section 3): marks that play records arrived, reads the game-type code and,
    /// when bytes remain, the record of that code, which replaces an older one. A code outside the game-type table
    /// stores nothing; the caller skips the rest of the record.
    /// </summary>
    public void ReadResponceRecordData(IReadOnlyList<byte> responseData, int size, ref int readSize, ref int readIndex)
    {
        ArgumentNullException.ThrowIfNull(responseData);
        getRecordDataFlg = true;
        if (readSize >= size) return;
        int code = SectionRead.U8(responseData, ref readSize, ref readIndex);
        if (readSize >= size) return;
        var record = UserRecordBaseData.GetDataClass(code);
        if (record == null) return;
        record.ReadResponceData(responseData, size, ref readSize, ref readIndex);
        dicUserRecordData[code] = record;
    }

    /// <summary>Reads one winning-streak record and stores it under its game-type code, replacing an older one.</summary>
    public void ReadResponceChainWinRecordData(IReadOnlyList<byte> responseData, int size, ref int readSize, ref int readIndex)
    {
        ArgumentNullException.ThrowIfNull(responseData);
        if (readSize >= size) return;
        var chain = new UserRecordChainWinData();
        chain.ReadResponceData(responseData, size, ref readSize, ref readIndex);
        dicUserRecordChainWinData[chain.gameType] = chain;
    }
}
