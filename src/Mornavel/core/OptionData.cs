using Mornavel.Engine.Core;
using Mornavel.Screens.Lobby;

namespace Mornavel.Core;

/// <summary>
/// The user's settings: sound and music, vibration, the display choices of the match, the lobbies' last
/// tabs, the last room password and the side of a dialog's confirming button. Every change is saved at once.
/// </summary>
public class OptionData : SaveBaseData
{
    static OptionData() => RunState.Track(typeof(OptionData));

    public const string SAVE_DATA_LABEL = "OPTION_DATA";
    public const string SAVE_DATA_VERSION = "1";

    /// <summary>The five volume levels; a level is an index into this list.</summary>
    public static readonly IReadOnlyList<string> SOUND_VOLUME_SELECT_LIST = ["1", "2", "3", "4", "5"];

    /// <summary>The settings by number; the numbers are stored.</summary>
    public enum OptionType
    {
        NONE = 0,
        SOUND = 1,
        BGM = 2,
        BGM_VOLUME = 3,
        SE = 4,
        SE_VOLUME = 5,
        VIBRATION = 6,
        CARD_OPEN_FLG = 7,
        VIEW_STAMP_FLG = 8,
        ONLINE_LOBBY_TAB = 9,
        FRIEND_LOBBY_TAB = 10,
        PASSWORD = 11,
        SELECT_ROUND_IN_ROOM_FLG = 12,
        SELECT_USE_IPPAI = 13,
        POSITIVE_BUTTON_POS = 14,
    }

    private const int FirstType = 1;
    private const int LastType = 14;

    private static OptionData? _instance;

    /// <summary>The record, created and loaded on first use.</summary>
    public static OptionData instance => _instance ??= new OptionData();

    /// <summary>Forgets the record of this run, so the next use loads it again from the store.</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>The value of each setting, in type order 1 to 14; the kind of a value is fixed by its type.</summary>
    public Dictionary<OptionType, object> dicOptionParam = CreateDefaults();

    internal OptionData()
    {
        Load();
    }

    protected override void OnInit() => InitAs(SAVE_DATA_LABEL, SAVE_DATA_VERSION);

    protected override void OnSetDefault()
    {
        foreach (var (type, value) in CreateDefaults()) dicOptionParam[type] = value;
    }

    private static Dictionary<OptionType, object> CreateDefaults() => new()
    {
        [OptionType.SOUND] = true,
        [OptionType.BGM] = true,
        [OptionType.BGM_VOLUME] = SOUND_VOLUME_SELECT_LIST.Count - 1,
        [OptionType.SE] = true,
        [OptionType.SE_VOLUME] = SOUND_VOLUME_SELECT_LIST.Count - 1,
        [OptionType.VIBRATION] = true,
        [OptionType.CARD_OPEN_FLG] = false,
        [OptionType.VIEW_STAMP_FLG] = true,
        [OptionType.ONLINE_LOBBY_TAB] = LobbyTabViewer.TabType.ALL,
        [OptionType.FRIEND_LOBBY_TAB] = FriendLobbyTabViewer.TabType.ALL,
        [OptionType.PASSWORD] = string.Empty,
        [OptionType.SELECT_ROUND_IN_ROOM_FLG] = true,
        [OptionType.SELECT_USE_IPPAI] = 0,
        [OptionType.POSITIVE_BUTTON_POS] = true,
    };

    private enum Kind { None, Bool, Int, Text }

    private static Kind KindOf(OptionType type) => type switch
    {
        OptionType.SOUND or OptionType.BGM or OptionType.SE or OptionType.VIBRATION or OptionType.CARD_OPEN_FLG
            or OptionType.VIEW_STAMP_FLG or OptionType.SELECT_ROUND_IN_ROOM_FLG or OptionType.POSITIVE_BUTTON_POS => Kind.Bool,
        OptionType.BGM_VOLUME or OptionType.SE_VOLUME or OptionType.ONLINE_LOBBY_TAB or OptionType.FRIEND_LOBBY_TAB
            or OptionType.SELECT_USE_IPPAI => Kind.Int,
        OptionType.PASSWORD => Kind.Text,
        _ => Kind.None,
    };

    protected override void OnWrite(BinaryWriter writer)
    {
        writer.Write(dicOptionParam.Count);
        foreach (var (type, value) in dicOptionParam)
        {
            writer.Write((int)type);
            switch (KindOf(type))
            {
                case Kind.Bool: writer.Write((bool)value); break;
                case Kind.Int: writer.Write(ToInt(value)); break;
                case Kind.Text: writer.Write((string)value); break;
            }
        }
    }

    /// <summary>
    /// Reads the entries of a version "1" block; any other version gives all defaults. Reading stops at the
    /// first type it does not know, the settings not read keeping their defaults.
    /// </summary>
    protected override void OnRead(BinaryReader reader, string readVersion)
    {
        OnSetDefault();
        if (readVersion != SAVE_DATA_VERSION) return;
        var count = reader.ReadInt32();
        for (int i = 0; i < count; i++)
        {
            var type = (OptionType)reader.ReadInt32();
            switch (KindOf(type))
            {
                case Kind.Bool: dicOptionParam[type] = reader.ReadBoolean(); break;
                case Kind.Int: dicOptionParam[type] = FromInt(type, reader.ReadInt32()); break;
                case Kind.Text: dicOptionParam[type] = reader.ReadString(); break;
                default: return;
            }
        }
    }

    /// <summary>The value of the setting (a bool, an int, a lobby tab or a text by its type), or null when there is none.</summary>
    public object? GetOptionParam(OptionType type) => dicOptionParam.TryGetValue(type, out var value) ? value : null;

    /// <summary>
    /// Replaces the setting's value and saves at once (also when the value is unchanged). A value of the wrong
    /// kind for the type, or a type outside 1 to 14, is refused with <see cref="ArgumentException"/> and
    /// changes nothing.
    /// </summary>
    public void SetOptionParam(OptionType type, object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        object stored = KindOf(type) switch
        {
            Kind.Bool when value is bool => value,
            Kind.Int when value is int || value.GetType().IsEnum => FromInt(type, ToInt(value)),
            Kind.Text when value is string => value,
            Kind.None => throw new ArgumentException("not a setting: " + (int)type, nameof(type)),
            _ => throw new ArgumentException($"a value of kind {value.GetType().Name} does not fit the setting {type}", nameof(value)),
        };
        dicOptionParam[type] = stored;
        Save();
    }

    /// <summary>True when the confirming button of a dialog goes on the left (also when the setting is missing).</summary>
    public bool positiveButtonPos => GetOptionParam(OptionType.POSITIVE_BUTTON_POS) is not bool b || b;

    /// <summary>A new list: "OFF" and then the five volume levels.</summary>
    public static List<string> SOUND_VOLUME_SELECT_OPTION_LIST
    {
        get
        {
            var list = new List<string> { "OFF" };
            list.AddRange(SOUND_VOLUME_SELECT_LIST);
            return list;
        }
    }

    private static int ToInt(object value) => value is int i ? i : Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);

    private static object FromInt(OptionType type, int value) => type switch
    {
        OptionType.ONLINE_LOBBY_TAB => (LobbyTabViewer.TabType)value,
        OptionType.FRIEND_LOBBY_TAB => (FriendLobbyTabViewer.TabType)value,
        _ => value,
    };
}
