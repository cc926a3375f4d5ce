using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using MessagePack;

namespace Mornavel.Ads;

/// <summary>
/// The ad server's MessagePack form. Requests: maps with text keys in insertion order; texts as raw strings
/// (fixstr, str16, str32; never str8 or bin), null as nil; integers in the signed forms only, the smallest that
/// holds the value; lists as arrays. Replies are converted to plain values: raw strings to text, arrays to
/// lists, maps (raw-string keys only) to maps, nil to the text "null"; any number or boolean is refused.
/// </summary>
public sealed class AdMsgPack
{
    /// <summary>The deepest nesting of arrays and maps a reply may have.</summary>
    public const int MAX_DEPTH = 32;

    /// <summary>The message start of a refused value.</summary>
    public const string NOT_SUPPORT_MESSAGE = "not support responce object=";

    /// <summary>Encodes one request value (a map, a list, a text, an integer or null).</summary>
    public byte[] Encode(object? value)
    {
        var buffer = new ArrayBufferWriter<byte>();
        var writer = new MessagePackWriter(buffer) { OldSpec = true };
        Write(ref writer, value, 0);
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    private static void Write(ref MessagePackWriter writer, object? value, int depth)
    {
        if (depth > MAX_DEPTH) throw new ArgumentException("request nested too deep");
        switch (value)
        {
            case null:
                writer.WriteNil();
                break;
            case string text:
                writer.Write(text);
                break;
            case int number:
                WriteSigned(ref writer, number);
                break;
            case short or sbyte or byte or ushort:
                WriteSigned(ref writer, Convert.ToInt32(value, CultureInfo.InvariantCulture));
                break;
            case Enum e:
                WriteSigned(ref writer, Convert.ToInt32(e, CultureInfo.InvariantCulture));
                break;
            case IDictionary<string, object?> map:
                writer.WriteMapHeader(map.Count);
                foreach (var (key, item) in map)
                {
                    writer.Write(key);
                    Write(ref writer, item, depth + 1);
                }
                break;
            case IList list:
                writer.WriteArrayHeader(list.Count);
                foreach (var item in list) Write(ref writer, item, depth + 1);
                break;
            default:
                throw new ArgumentException("value not encodable: " + value.GetType().Name);
        }
    }

    /// <summary>Positive or negative fixint, else int 8, int 16 or int 32, whichever is smallest.</summary>
    private static void WriteSigned(ref MessagePackWriter writer, int value)
    {
        if (value >= -32 && value <= 127) writer.Write(value);
        else if (value >= sbyte.MinValue && value <= sbyte.MaxValue) writer.WriteInt8((sbyte)value);
        else if (value >= short.MinValue && value <= short.MaxValue) writer.WriteInt16((short)value);
        else writer.WriteInt32(value);
    }

    /// <summary>
    /// Decodes a reply body into plain values (text, list of values, map from text to values). A body that is
    /// not one whole MessagePack value, or holds a value of a refused kind, raises an error.
    /// </summary>
    public object Decode(byte[] body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (body.Length == 0) throw new FormatException("empty reply");
        var reader = new MessagePackReader(body);
        object value;
        try
        {
            value = Read(ref reader, 0);
        }
        catch (EndOfStreamException)
        {
            throw new FormatException("reply cut short");
        }
        catch (MessagePackSerializationException e)
        {
            throw new FormatException("reply is not valid MessagePack: " + e.Message, e);
        }
        if (!reader.End) throw new FormatException("bytes after the reply's value");
        return value;
    }

    private static object Read(ref MessagePackReader reader, int depth)
    {
        if (depth > MAX_DEPTH) throw new FormatException("reply nested too deep");
        switch (reader.NextMessagePackType)
        {
            case MessagePackType.String:
                return reader.ReadString() ?? "null";
            case MessagePackType.Binary:
            {
                var bytes = reader.ReadBytes();
                return bytes is { } seq ? Encoding.UTF8.GetString(seq.ToArray()) : "null";
            }
            case MessagePackType.Nil:
                reader.ReadNil();
                return "null";
            case MessagePackType.Array:
            {
                var count = reader.ReadArrayHeader();
                var list = new List<object>();
                for (var i = 0; i < count; i++) list.Add(Read(ref reader, depth + 1));
                return list;
            }
            case MessagePackType.Map:
            {
                var count = reader.ReadMapHeader();
                var map = new Dictionary<string, object>(StringComparer.Ordinal);
                for (var i = 0; i < count; i++)
                {
                    if (reader.NextMessagePackType != MessagePackType.String) throw new FormatException("map key is not a raw string");
                    var key = reader.ReadString() ?? string.Empty;
                    map[key] = Read(ref reader, depth + 1);
                }
                return map;
            }
            case MessagePackType.Integer:
            {
                var code = reader.NextCode;
                string text = code == MessagePackCode.UInt64 ? reader.ReadUInt64().ToString(CultureInfo.InvariantCulture) : reader.ReadInt64().ToString(CultureInfo.InvariantCulture);
                throw new FormatException(NOT_SUPPORT_MESSAGE + text);
            }
            case MessagePackType.Float:
                throw new FormatException(NOT_SUPPORT_MESSAGE + reader.ReadDouble().ToString(CultureInfo.InvariantCulture));
            case MessagePackType.Boolean:
                throw new FormatException(NOT_SUPPORT_MESSAGE + (reader.ReadBoolean() ? "True" : "False"));
            default:
                throw new FormatException(NOT_SUPPORT_MESSAGE + "extension");
        }
    }

    /// <summary>
    /// The debug dump of a request or reply: maps as "dic[n]{", lists as "list[n]{", one line per entry with the
    /// indent grown by one blank, "null" for an absent value.
    /// </summary>
    public static string ToStringMsgPackData(object? value, string indent = "")
    {
        var sb = new StringBuilder();
        Dump(sb, value, indent);
        return sb.ToString();
    }

    private static void Dump(StringBuilder sb, object? value, string indent)
    {
        switch (value)
        {
            case null:
                sb.Append("null");
                break;
            case string text:
                sb.Append(text);
                break;
            case IDictionary<string, object?> request:
                sb.Append("dic[").Append(request.Count).Append("]{").Append('\n');
                foreach (var (k, v) in request) { sb.Append(indent).Append(' ').Append(k).Append('='); Dump(sb, v, indent + " "); sb.Append(",\n"); }
                sb.Append(indent).Append('}');
                break;
            case IList list:
                sb.Append("list[").Append(list.Count).Append("]{").Append('\n');
                foreach (var item in list) { sb.Append(indent).Append(' '); Dump(sb, item, indent + " "); sb.Append(",\n"); }
                sb.Append(indent).Append('}');
                break;
            default:
                sb.Append(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }
}
