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
        if (n is < 1 or > AnswerSections.Last) throw new ArgumentOutOfRangeException(nameof(number));
        var body = record.ToArray();
        var limit = AnswerSections.MaxRecordLength(n);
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
            switch (AnswerSections.FrameOf(n))
            {
                case SectionFrame.F1: b.U8(body.Length); break;
                case SectionFrame.F2: b.U8(1).I32(body.Length); break;
                case SectionFrame.F3: b.U8(1).I16(body.Length); break;
                default: b.U8(1).U8(body.Length); break;
            }
            b.Raw(body);
        }
        return b.ToArray();
    }
}

