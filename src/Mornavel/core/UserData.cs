using System.Globalization;
using Mornavel.Engine.Core;
using Mornavel.MatchDialogs;

namespace Mornavel.Core;

/// <summary>
/// The record of the person using the device: who they are on the game server (user id, profile, icon and name
/// states), what they hold, and a small table of device-side settings and counters keyed by
/// <see cref="SaveType"/>. The user id, icon state and version and the table are saved as USER_DATA; the rest of
/// the profile comes back from the game server's answers at every boot.
/// </summary>
public partial class UserData : SaveBaseData
{
    static UserData() => RunState.Track(typeof(UserData));

    public const string SAVE_DATA_LABEL = "USER_DATA";
    public const string SAVE_DATA_VERSION = "1";

    /// <summary>The user id before sign-up.</summary>
    public const string NONE_SET_USER_ID = "-1";

    /// <summary>The saved parameters. The value kind of each key is fixed (see <see cref="KindOf"/>).</summary>
    public enum SaveType
    {
        NG_ICON_VIEW_FLG = 0,
        STAMP_LIST = 1,
        LOBBY_WARNNING_VIEW_DATE = 2,
        PLAY_END_INTERSTITIAL_CNT = 3,
        INIT_FLG = 4,
        CHANGE_USER_ICON_DATE = 5,
        CHANGE_USER_NAME_DATE = 6,
        NG_NAME_VIEW_FLG = 7,
        NAME_STATE = 8,
        NAME_VER = 9,
        REVIEW_NUM = 10,
    }

    /// <summary>The kind of value a saved parameter holds.</summary>
    internal enum ParamKind
    {
        Bool,
        StampList,
        Date,
        Int,
    }

    private static UserData? _instance;

    /// <summary>The record, created and loaded on first use.</summary>
    public static UserData instance => _instance ??= new UserData();

    /// <summary>Forgets the record of this run, so the next use loads it again from the store (a restart, in tests).</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>The user's own profile; the user id is "-1" before sign-up.</summary>
    public UserInfoData userInfo = new();

    /// <summary>The count of mon held, from the game server's own-user section.</summary>
    public int hasMonNum;

    /// <summary>The account-transfer code last received. A secret: never logged or traced.</summary>
    public string inheritCode = string.Empty;

    /// <summary>The saved parameters, always holding every key in key order.</summary>
    public Dictionary<SaveType, object> dicSaveParam = new();

    internal UserData()
    {
        inheritCode = string.Empty;
        Load();
    }

    protected override void OnInit()
    {
        label = SAVE_DATA_LABEL;
        if (EngineBuild.IsDebugBuild && BuildConst.APP_ENV is BuildConst.ENV.DEVELOPMENT or BuildConst.ENV.STAGING)
        {
            label += AppConstants.USER_DATA_PATH;
        }
        version = SAVE_DATA_VERSION;
        OnSetDefault();
        OnCreateTicketData();
    }

    /// <summary>Creates the user's lives record afresh; the lives record adds itself here.</summary>
    partial void OnCreateTicketData();

    protected override void OnSetDefault()
    {
        userInfo = new UserInfoData();
        dicSaveParam.Clear();
        dicSaveParam[SaveType.NG_ICON_VIEW_FLG] = false;
        dicSaveParam[SaveType.STAMP_LIST] = new List<StampData.StampType>(StampData.DEFAULT_STAMP_SET);
        dicSaveParam[SaveType.LOBBY_WARNNING_VIEW_DATE] = EngineTime.Now.AddDays(-1);
        dicSaveParam[SaveType.PLAY_END_INTERSTITIAL_CNT] = 0;
        dicSaveParam[SaveType.INIT_FLG] = 0;
        dicSaveParam[SaveType.CHANGE_USER_ICON_DATE] = DateTime.MinValue;
        dicSaveParam[SaveType.CHANGE_USER_NAME_DATE] = DateTime.MinValue;
        dicSaveParam[SaveType.NG_NAME_VIEW_FLG] = false;
        dicSaveParam[SaveType.NAME_STATE] = AppConstants.USER_NAME_STATE_NONE_CHECK;
        dicSaveParam[SaveType.NAME_VER] = UserInfoData.NAME_VER_INIT;
        dicSaveParam[SaveType.REVIEW_NUM] = 0;
    }

    /// <summary>
    /// Body: user id, icon state, icon version, the number of parameters, then each key and its value (boolean as
    /// a byte, the stamp list as a count and 32-bit stamps, a date as 64-bit ticks, otherwise a 32-bit integer).
    /// The name state and version are copied into their keys first.
    /// </summary>
    protected override void OnWrite(BinaryWriter writer)
    {
        dicSaveParam[SaveType.NAME_STATE] = userInfo.nameState;
        dicSaveParam[SaveType.NAME_VER] = userInfo.nameVer;
        writer.Write(userInfo.userId ?? string.Empty);
        writer.Write(userInfo.iconState);
        writer.Write(userInfo.iconVer);
        writer.Write(dicSaveParam.Count);
        foreach (var (key, value) in dicSaveParam)
        {
            writer.Write((int)key);
            WriteValue(writer, key, value);
        }
    }

    /// <summary>
    /// Reads a version "1" body; any other version gives the defaults. The parameters start from their defaults
    /// and each stored one replaces its default. Reading stops at the first key this version does not know:
    /// its value cannot be told apart from the next key, so the rest keep their defaults.
    /// </summary>
    protected override void OnRead(BinaryReader reader, string readVersion)
    {
        if (readVersion != SAVE_DATA_VERSION)
        {
            OnSetDefault();
            return;
        }
        var userId = reader.ReadString();
        var iconState = reader.ReadInt32();
        var iconVer = reader.ReadInt32();
        OnSetDefault();
        userInfo = new UserInfoData(userId, iconState, iconVer);
        var count = reader.ReadInt32();
        for (int i = 0; i < count; i++)
        {
            var key = (SaveType)reader.ReadInt32();
            if (!Enum.IsDefined(key)) break;
            dicSaveParam[key] = ReadValue(reader, key);
        }
        userInfo.nameState = (int)dicSaveParam[SaveType.NAME_STATE];
        userInfo.nameVer = (int)dicSaveParam[SaveType.NAME_VER];
    }

    internal static ParamKind KindOf(SaveType type) => type switch
    {
        SaveType.NG_ICON_VIEW_FLG or SaveType.NG_NAME_VIEW_FLG => ParamKind.Bool,
        SaveType.STAMP_LIST => ParamKind.StampList,
        SaveType.LOBBY_WARNNING_VIEW_DATE or SaveType.CHANGE_USER_ICON_DATE or SaveType.CHANGE_USER_NAME_DATE => ParamKind.Date,
        SaveType.PLAY_END_INTERSTITIAL_CNT or SaveType.INIT_FLG or SaveType.NAME_STATE or SaveType.NAME_VER or SaveType.REVIEW_NUM => ParamKind.Int,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "not a saved parameter of the user record"),
    };

    private static bool IsOfKind(SaveType type, object? value) => KindOf(type) switch
    {
        ParamKind.Bool => value is bool,
        ParamKind.StampList => value is List<StampData.StampType>,
        ParamKind.Date => value is DateTime,
        _ => value is int,
    };

    private static void WriteValue(BinaryWriter writer, SaveType key, object value)
    {
        switch (KindOf(key))
        {
            case ParamKind.Bool:
                writer.Write((bool)value);
                break;
            case ParamKind.StampList:
                var list = (List<StampData.StampType>)value;
                writer.Write(list.Count);
                foreach (var stamp in list) writer.Write((int)stamp);
                break;
            case ParamKind.Date:
                writer.Write(((DateTime)value).Ticks);
                break;
            default:
                writer.Write((int)value);
                break;
        }
    }

    private static object ReadValue(BinaryReader reader, SaveType key)
    {
        switch (KindOf(key))
        {
            case ParamKind.Bool:
                return reader.ReadBoolean();
            case ParamKind.StampList:
                var count = reader.ReadInt32();
                var list = new List<StampData.StampType>();
                for (int i = 0; i < count; i++) list.Add((StampData.StampType)reader.ReadInt32());
                return list;
            case ParamKind.Date:
                var ticks = reader.ReadInt64();
                if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
                {
                    throw new InvalidDataException("stored date is out of range: " + ticks);
                }
                return new DateTime(ticks);
            default:
                return reader.ReadInt32();
        }
    }

    // ---------------------------------------------------------------- saved parameters

    /// <summary>The stored value, or null when the key is absent.</summary>
    public object? GetSaveParam(SaveType type) => dicSaveParam.TryGetValue(type, out var value) ? value : null;

    /// <summary>The stored value as <typeparamref name="T"/>, or <paramref name="defaultValue"/> when absent or of another kind.</summary>
    public T GetSaveParam<T>(SaveType type, T defaultValue) =>
        dicSaveParam.TryGetValue(type, out var value) && value is T typed ? typed : defaultValue;

    /// <summary>
    /// Replaces or adds the value and saves when <paramref name="widthSaveFlg"/> is set. A value of the wrong
    /// kind for the key (see the table of <see cref="SaveType"/>) is refused with an error and changes nothing.
    /// </summary>
    public void SetSaveParam(SaveType type, object val, bool widthSaveFlg)
    {
        if (!IsOfKind(type, val))
        {
            throw new ArgumentException(
                $"a value of kind {val?.GetType().Name ?? "null"} does not fit the parameter {type} ({KindOf(type)})", nameof(val));
        }
        dicSaveParam[type] = val;
        if (EngineBuild.IsDebugBuild) EngineLog.Log("SetSaveParam type:" + type + " val:" + FormatValue(val));
        if (widthSaveFlg) Save();
    }

    private static string FormatValue(object value) => value switch
    {
        List<StampData.StampType> list => "[" + string.Join(",", list) + "]",
        DateTime date => date.ToString(AppConstants.SERVER_DATE_FORMAT, CultureInfo.InvariantCulture),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    /// <summary>The stamps offered in matches (the list itself); the default set is put in first when absent (not saved).</summary>
    public List<StampData.StampType> GetStampList()
    {
        if (dicSaveParam.TryGetValue(SaveType.STAMP_LIST, out var value) && value is List<StampData.StampType> list) return list;
        list = new List<StampData.StampType>(StampData.DEFAULT_STAMP_SET);
        dicSaveParam[SaveType.STAMP_LIST] = list;
        return list;
    }

    /// <summary>Puts a stamp not yet offered at the front (a known stamp keeps its place), keeps at most four.</summary>
    public void SetStampList(StampData.StampType stampType, bool widthSaveFlg)
    {
        var list = GetStampList();
        if (!list.Contains(stampType)) list.Insert(0, stampType);
        dicSaveParam[SaveType.STAMP_LIST] = CapStampList(list);
        if (widthSaveFlg) Save();
    }

    /// <summary>The list itself with at most <see cref="AppConstants.STAMP_CAP_NUM"/> entries, else a new list of its first ones.</summary>
    public List<StampData.StampType> CapStampList(List<StampData.StampType> stampList)
    {
        ArgumentNullException.ThrowIfNull(stampList);
        return stampList.Count <= AppConstants.STAMP_CAP_NUM ? stampList : stampList.GetRange(0, AppConstants.STAMP_CAP_NUM);
    }

    /// <summary>True when the icon was last changed before today (one change per calendar day).</summary>
    public bool CheckCanChangeUserIcon() => ChangedBeforeToday(SaveType.CHANGE_USER_ICON_DATE);

    /// <summary>True when the name was last changed before today (one change per calendar day).</summary>
    public bool CheckCanChangeUserName() => ChangedBeforeToday(SaveType.CHANGE_USER_NAME_DATE);

    /// <summary>Records today as the day of the icon change; saves.</summary>
    public void SetChangeUserIcon()
    {
        dicSaveParam[SaveType.CHANGE_USER_ICON_DATE] = EngineTime.Now.Date;
        Save();
    }

    /// <summary>Records today as the day of the name change; saves.</summary>
    public void SetChangeUserName()
    {
        dicSaveParam[SaveType.CHANGE_USER_NAME_DATE] = EngineTime.Now.Date;
        Save();
    }

    private bool ChangedBeforeToday(SaveType type) =>
        GetSaveParam(type, DateTime.MinValue).Ticks < EngineTime.Now.Date.Ticks;

    // ---------------------------------------------------------------- answer readers

    /// <summary>
    /// Reads the own-user section: a base-part size, then within it the user id (which makes a new profile that
    /// keeps the icon state and version), name, friend code and mon held; the rest of the base part is skipped;
    /// then the icon part and the user-name part against the section size. When the id, icon state or version,
    /// or name state or version changed, the rejected-icon and rejected-name notices are raised as the new states
    /// say and the record is saved. A base-part size that is negative or not below the section size ends the read.
    /// </summary>
    public void ReadResponceUserData(IReadOnlyList<byte> responseData, int size, ref int readSize, ref int readIndex)
    {
        ArgumentNullException.ThrowIfNull(responseData);
        var prev = userInfo;
        var prevUserId = prev.userId;
        var prevIconState = prev.iconState;
        var prevIconVer = prev.iconVer;
        var prevNameState = prev.nameState;
        var prevNameVer = prev.nameVer;

        var baseSize = 0;
        if (readSize < size) baseSize = SectionRead.I32(responseData, ref readSize, ref readIndex);
        if (baseSize >= size || baseSize < 0) return;

        var baseRead = 0;
        if (baseRead < baseSize)
        {
            var id = SectionRead.I32(responseData, ref baseRead, ref readIndex).ToString(CultureInfo.InvariantCulture);
            userInfo = new UserInfoData(id, prevIconState, prevIconVer);
        }
        if (baseRead < baseSize) userInfo.userName = SectionRead.Str(responseData, ref baseRead, ref readIndex);
        if (baseRead < baseSize) userInfo.friendCode = SectionRead.Str(responseData, ref baseRead, ref readIndex);
        if (baseRead < baseSize) hasMonNum = SectionRead.I32(responseData, ref baseRead, ref readIndex);
        SectionRead.ToDeclaredEnd(baseSize, baseRead, ref readIndex);
        readSize += baseSize;

        userInfo.ReadResponceIcon(responseData, size, ref readSize, ref readIndex);
        userInfo.ReadResponceUserName(responseData, size, ref readSize, ref readIndex);

        var info = userInfo;
        if (info.userId == prevUserId && info.iconState == prevIconState && info.iconVer == prevIconVer
            && info.nameState == prevNameState && info.nameVer == prevNameVer)
        {
            return;
        }
        if (info.iconState == AppConstants.USER_ICON_STATE_NG) dicSaveParam[SaveType.NG_ICON_VIEW_FLG] = true;
        if (info.nameState == AppConstants.USER_NAME_STATE_NG) dicSaveParam[SaveType.NG_NAME_VIEW_FLG] = true;
        Save();
        if (EngineBuild.IsDebugBuild)
        {
            DebugProgressInfo.instance.AppendLine(
                "[Change UserId] prevUserId:" + prevUserId + " newUserId:" + info.userId
                + " prevIconState:" + prevIconState + " newIconState:" + info.iconState
                + " prevIconVer:" + prevIconVer + " newIconVer:" + info.iconVer
                + " prevNameState:" + prevNameState + " newNameState:" + info.nameState
                + " prevNameVer:" + prevNameVer + " newNameVer:" + info.nameVer, false);
        }
    }

    /// <summary>
    /// Reads the restored-user section: the user id given back by an account transfer becomes a new profile with
    /// icon state 1 and version 0. The own-user section comes before this one in an answer, so it cannot save a
    /// restored id: the record is saved here when the id changed, so the transferred account survives a restart.
    /// </summary>
    public void ReadResponceRestore(IReadOnlyList<byte> responseData, int size, ref int readSize, ref int readIndex)
    {
        ArgumentNullException.ThrowIfNull(responseData);
        if (size <= readSize) return;
        var prevUserId = userInfo.userId;
        var id = SectionRead.I32(responseData, ref readSize, ref readIndex).ToString(CultureInfo.InvariantCulture);
        userInfo = new UserInfoData(id, AppConstants.USER_ICON_STATE_NONE_CHECK, UserInfoData.ICON_VER_INIT);
        if (id != prevUserId) Save();
    }
}
