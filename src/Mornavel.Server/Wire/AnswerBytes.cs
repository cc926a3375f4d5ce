using System.Buffers.Binary;
using System.Text;

namespace Mornavel.Server.Wire;

/// <summary>
/// A little-endian writer of answer records: uint8, int16, int32, texts as an int32 byte count and UTF-8, and
/// nested records preceded by their size in the width their frame uses.
/// </summary>
public sealed class AnswerBytes
{
    private readonly List<byte> _data = new();

    public int Count => _data.Count;

    public AnswerBytes U8(int value)
    {
        _data.Add((byte)Math.Clamp(value, 0, byte.MaxValue));
        return this;
    }

    public AnswerBytes Bool(bool value) => U8(value ? 1 : 0);

    public AnswerBytes I16(int value)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteInt16LittleEndian(b, (short)Math.Clamp(value, short.MinValue, short.MaxValue));
        _data.Add(b[0]);
        _data.Add(b[1]);
        return this;
    }

    public AnswerBytes I32(int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        foreach (var x in b) _data.Add(x);
        return this;
    }

    public AnswerBytes Str(string? value)
    {
        var bytes = Encoding.UTF8.GetBytes(value ?? string.Empty);
        I32(bytes.Length);
        _data.AddRange(bytes);
        return this;
    }

    public AnswerBytes Raw(ReadOnlySpan<byte> bytes)
    {
        foreach (var x in bytes) _data.Add(x);
        return this;
    }

    public AnswerBytes Raw(AnswerBytes other) => Raw(other.ToArray());

    /// <summary>A nested record preceded by its size as uint8 (a record of more than 255 bytes is refused).</summary>
    public AnswerBytes SizedU8(AnswerBytes record)
    {
        if (record.Count > byte.MaxValue) throw new InvalidOperationException("a record too long for a one-byte size");
        return U8(record.Count).Raw(record);
    }

    /// <summary>A nested record preceded by its size as int16.</summary>
    public AnswerBytes SizedI16(AnswerBytes record)
    {
        if (record.Count > short.MaxValue) throw new InvalidOperationException("a record too long for a two-byte size");
        return I16(record.Count).Raw(record);
    }

    /// <summary>A nested record preceded by its size as int32.</summary>
    public AnswerBytes SizedI32(AnswerBytes record) => I32(record.Count).Raw(record);

    public byte[] ToArray() => _data.ToArray();
}

/// <summary>
/// One game-server answer: the 16-bit code, then, for a successful answer, the present sections in their fixed
/// order, each in its own frame. An absent section before the last present one is written as its 0 byte; nothing
/// follows the last present section.
/// </summary>
public sealed class GameAnswer
{
    /// <summary>How each of the 25 sections is framed: uint8 size; or a presence byte and an int32, int16 or uint8 size.</summary>
    internal enum Frame { SizeU8, PresenceI32, PresenceI16, PresenceU8 }

    internal static readonly IReadOnlyDictionary<int, Frame> Frames = new Dictionary<int, Frame>
    {
        [1] = Frame.PresenceI32, [2] = Frame.PresenceI32, [3] = Frame.PresenceI16, [4] = Frame.SizeU8, [5] = Frame.SizeU8,
        [6] = Frame.PresenceI32, [7] = Frame.PresenceI16, [8] = Frame.SizeU8, [9] = Frame.PresenceI32, [10] = Frame.PresenceI32,
        [11] = Frame.PresenceI32, [12] = Frame.PresenceI32, [13] = Frame.PresenceI32, [14] = Frame.SizeU8, [15] = Frame.SizeU8,
        [16] = Frame.PresenceI32, [17] = Frame.PresenceI32, [18] = Frame.PresenceI32, [19] = Frame.PresenceI32,
        [20] = Frame.PresenceI32, [21] = Frame.SizeU8, [22] = Frame.PresenceI32, [23] = Frame.PresenceU8,
        [24] = Frame.PresenceI32, [25] = Frame.PresenceI32,
    };

    private readonly SortedDictionary<int, byte[]> _sections = new();
    private byte[] _head = Array.Empty<byte>();

    public GameAnswer(ResponseCode code) => Code = code;

    public ResponseCode Code { get; }

    public static GameAnswer Ok() => new(ResponseCode.SUCCESS);

    public static GameAnswer Error(ResponseCode code) => new(code);

    /// <summary>The numbers of the sections present, in order.</summary>
    public IEnumerable<int> SectionNumbers => _sections.Keys;

    /// <summary>Puts in (or replaces) section <paramref name="number"/> with its record.</summary>
    public GameAnswer Section(AnswerSection number, AnswerBytes record)
    {
        var n = (int)number;
        if (!Frames.ContainsKey(n)) throw new ArgumentOutOfRangeException(nameof(number));
        var body = record.ToArray();
        var limit = Frames[n] switch
        {
            Frame.SizeU8 or Frame.PresenceU8 => byte.MaxValue,
            Frame.PresenceI16 => short.MaxValue,
            _ => int.MaxValue,
        };
        if (body.Length > limit) throw new InvalidOperationException("section " + n + " is longer than its frame allows");
        _sections[n] = body;
        return this;
    }

    /// <summary>A maintenance answer (900): its block of type and texts.</summary>
    public static GameAnswer Maintenance(int type, string start, string end)
    {
        var block = new AnswerBytes().U8(type).Str(start).Str(end);
        return new GameAnswer(ResponseCode.ERROR_MAINTENANCE) { _head = new AnswerBytes().SizedU8(block).ToArray() };
    }

    /// <summary>A forced-update answer (901) naming the app version the server requires.</summary>
    public static GameAnswer ForceUpdate(string version)
    {
        var block = new AnswerBytes().Str(version);
        return new GameAnswer(ResponseCode.ERROR_FORCE_UPDATE) { _head = new AnswerBytes().SizedU8(block).ToArray() };
    }

    public byte[] ToArray()
    {
        var b = new AnswerBytes().I16((int)Code).Raw(_head);
        if (Code != ResponseCode.SUCCESS || _sections.Count == 0) return b.ToArray();
        var last = _sections.Keys.Max();
        for (var n = 1; n <= last; n++)
        {
            if (!_sections.TryGetValue(n, out var body))
            {
                b.U8(0);
                continue;
            }
            switch (Frames[n])
            {
                case Frame.SizeU8: b.U8(body.Length); break;
                case Frame.PresenceI32: b.U8(1).I32(body.Length); break;
                case Frame.PresenceI16: b.U8(1).I16(body.Length); break;
                default: b.U8(1).U8(body.Length); break;
            }
            b.Raw(body);
        }
        return b.ToArray();
    }
}

/// <summary>The sections of a successful answer by their fixed numbers.</summary>
public enum AnswerSection
{
    Constants = 1,
    User = 2,
    Records = 3,
    Lives = 4,
    InRoom = 5,
    OtherUser = 6,
    PreparePurchase = 7,
    TransferCode = 8,
    Gifts = 9,
    News = 10,
    Ranking = 11,
    Friends = 12,
    Icon = 13,
    Flags = 14,
    AdMovie = 15,
    ResourceBundles = 16,
    Events = 17,
    GameData = 18,
    OtherUsers = 19,
    BlockedBy = 20,
    RoomResult = 21,
    EventConstants = 22,
    EventUser = 23,
    EventRanking = 24,
    Restore = 25,
}

/// <summary>The answer codes of the game server.</summary>
public enum ResponseCode
{
    SUCCESS = 200,
    ERROR_NONE_MY_USER = 201,
    ERROR_NAME_EMPTY = 202,
    ERROR_NAME_OVER = 203,
    ERROR_NAME_NG = 204,
    ERROR_SHORTAGE_TICKET = 205,
    ERROR_USED_RECEIPT = 206,
    ERROR_USED_INHERIT_CODE = 207,
    ERROR_NONE_INHERIT_DATA = 208,
    ERROR_NONE_INHERIT_USER = 209,
    ERROR_INHERID_USER = 210,
    ERROR_LOSE_PURCHASE = 211,
    ERROR_OVER_FRIEND_NUM = 212,
    ERROR_OVER_TARGET_FRIEND_NUM = 213,
    ERROR_EXEC_TRG = 214,
    ERROR_RANKING_CALC = 215,
    ERROR_CANT_AD_MOVIE = 216,
    ERROR_OVER_BLOCK_NUM = 222,
    ERROR_URL_QUERY = 400,
    ERROR_NONE_GAME_TYPE = 401,
    ERROR_NONE_RESULT_TYPE = 402,
    ERROR_NONE_RANKING_TYPE = 403,
    ERROR_NONE_SCORE_TYPE = 404,
    ERROR_DB = 410,
    ERROR_PURCHASE = 420,
    ERROR_ICON = 430,
    ERROR_COMMON = 500,
    ERROR_BAN_ACCOUNT_COMMON = 501,
    ERROR_BAN_ACCOUNT_ICON = 502,
    ERROR_BAN_ACCOUNT_NAME = 503,
    ERROR_NONE_TARGET_USER = 510,
    ERROR_NONE_ICON = 511,
    ERROR_NONE_BATTLE_USER = 512,
    ERROR_BAN_BATTLE_USER = 513,
    ERROR_NONE_SHOP_ITEM = 514,
    ERROR_MAINTENANCE = 900,
    ERROR_FORCE_UPDATE = 901,
}
