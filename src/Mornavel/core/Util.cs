using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using System.Text;
using Mornavel.Engine.Core;
using Mornavel.Engine.Platform;

namespace Mornavel.Core;

/// <summary>
/// The two byte formats of the game and a few small helpers.
/// The binary block: little-endian binary writer/reader bytes, strings with a 7-bit-group length prefix,
/// carried as Base64 text by <see cref="Serialize"/> and <see cref="Desirialize"/>.
/// The byte-list codec: <c>ReadByteTo…</c>/<c>WriteByteFrom…</c> over the game server's answer bytes,
/// strings with a 32-bit length prefix.
/// </summary>
public static class Util
{
    static Util() => RunState.Track(typeof(Util));

    /// <summary>The characters of <see cref="GetRandomString"/>.</summary>
    public const string RANDAM_STRING = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    /// <summary>The mail composer link: address, subject, body.</summary>
    public const string MAIL_TO_FORMAT = "mailto:{0}?subject={1}&body={2}";

    /// <summary>The LINE messenger's text-share address; the escaped text follows.</summary>
    public const string LINE_SHARE_URL = "https://line.me/R/msg/text/";

    /// <summary>The Twitter post-intent address; the escaped text follows.</summary>
    public const string TWITTER_INTENT_URL = "https://twitter.com/intent/tweet?text=";

    /// <summary>UTF-8 without byte-order mark, as written into binary blocks and byte lists.</summary>
    private static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    // ---------------------------------------------------------------- binary block as Base64

    /// <summary>Runs <paramref name="action"/> on a binary writer and returns the bytes written as Base64 ("" for none).</summary>
    public static string Serialize(Action<BinaryWriter> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Utf8, leaveOpen: true))
        {
            action(writer);
        }
        return Convert.ToBase64String(stream.GetBuffer(), 0, (int)stream.Length);
    }

    /// <summary>
    /// Decodes Base64 text and runs <paramref name="action"/> on a binary reader over the bytes.
    /// Text that is not Base64 raises <see cref="FormatException"/>; reading past the end raises
    /// <see cref="EndOfStreamException"/>.
    /// </summary>
    public static void Desirialize(string str, Action<BinaryReader> action)
    {
        ArgumentNullException.ThrowIfNull(str);
        ArgumentNullException.ThrowIfNull(action);
        var bytes = Convert.FromBase64String(str);
        using var stream = new MemoryStream(bytes, writable: false);
        using var reader = new BinaryReader(stream, Utf8);
        action(reader);
    }

    /// <summary>Writes the count (0 for no list) and then each element through the callback.</summary>
    public static void WriteList<T>(BinaryWriter writer, IReadOnlyCollection<T>? list, Action<BinaryWriter, T> write)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(write);
        writer.Write(list?.Count ?? 0);
        if (list == null) return;
        foreach (var item in list) write(writer, item);
    }

    /// <summary>Clears the list, reads the count and appends that many elements made by the factory (none for a count below 1).</summary>
    public static void ReadList<T>(BinaryReader reader, List<T> list, Func<BinaryReader, T> read)
    {
        ArgumentNullException.ThrowIfNull(reader);
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(read);
        list.Clear();
        var count = reader.ReadInt32();
        for (int i = 0; i < count; i++) list.Add(read(reader));
    }

    /// <summary>Writes the count (0 for no dictionary), then each key and value in enumeration order.</summary>
    public static void WriteDictionary<TKey, TValue>(BinaryWriter writer, IReadOnlyDictionary<TKey, TValue>? dictionary,
        Action<BinaryWriter, TKey> writeKey, Action<BinaryWriter, TValue> writeValue)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(writeKey);
        ArgumentNullException.ThrowIfNull(writeValue);
        writer.Write(dictionary?.Count ?? 0);
        if (dictionary == null) return;
        foreach (var (key, value) in dictionary)
        {
            writeKey(writer, key);
            writeValue(writer, value);
        }
    }

    /// <summary>
    /// Clears the dictionary, reads the count and adds that many pairs (none for a count below 1).
    /// A repeated key raises <see cref="InvalidDataException"/>.
    /// </summary>
    public static void ReadDictionary<TKey, TValue>(BinaryReader reader, Dictionary<TKey, TValue> dictionary,
        Func<BinaryReader, TKey> readKey, Func<BinaryReader, TValue> readValue) where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(reader);
        ArgumentNullException.ThrowIfNull(dictionary);
        ArgumentNullException.ThrowIfNull(readKey);
        ArgumentNullException.ThrowIfNull(readValue);
        dictionary.Clear();
        var count = reader.ReadInt32();
        for (int i = 0; i < count; i++)
        {
            var key = readKey(reader);
            var value = readValue(reader);
            if (!dictionary.TryAdd(key, value)) throw new InvalidDataException("repeated key in a saved dictionary: " + key);
        }
    }

    // ---------------------------------------------------------------- byte-list codec

    /// <summary>One unsigned byte (0–255).</summary>
    public static byte ReadByteToByte(IReadOnlyList<byte> data, ref int index)
    {
        CheckRange(data, index, 1);
        return data[index++];
    }

    /// <summary>One byte; non-zero is true.</summary>
    public static bool ReadByteToBool(IReadOnlyList<byte> data, ref int index) => ReadByteToByte(data, ref index) != 0;

    private delegate T FromBytes<T>(ReadOnlySpan<byte> bytes);

    /// <summary>The next size bytes, decoded.</summary>
    private static T ReadFixed<T>(IReadOnlyList<byte> data, ref int index, int size, FromBytes<T> decode)
    {
        Span<byte> buffer = stackalloc byte[size];
        Take(data, ref index, buffer);
        return decode(buffer);
    }

    /// <summary>A little-endian 16-bit signed integer.</summary>
    public static short ReadByteToShort(IReadOnlyList<byte> data, ref int index) => ReadFixed(data, ref index, 2, BinaryPrimitives.ReadInt16LittleEndian);

    /// <summary>A little-endian 32-bit signed integer.</summary>
    public static int ReadByteToInt(IReadOnlyList<byte> data, ref int index) => ReadFixed(data, ref index, 4, BinaryPrimitives.ReadInt32LittleEndian);

    /// <summary>A little-endian 64-bit signed integer.</summary>
    public static long ReadByteToLong(IReadOnlyList<byte> data, ref int index) => ReadFixed(data, ref index, 8, BinaryPrimitives.ReadInt64LittleEndian);

    /// <summary>A little-endian IEEE 754 single.</summary>
    public static float ReadByteToFloat(IReadOnlyList<byte> data, ref int index) => ReadFixed(data, ref index, 4, BinaryPrimitives.ReadSingleLittleEndian);

    /// <summary>
    /// A 32-bit signed byte count n, then n bytes of UTF-8. A negative count or one that goes past the end
    /// raises <see cref="ArgumentOutOfRangeException"/> and leaves the position where it was.
    /// </summary>
    public static string ReadByteToString(IReadOnlyList<byte> data, ref int index)
    {
        var at = index;
        var length = ReadByteToInt(data, ref at);
        if (length < 0) throw new ArgumentOutOfRangeException(nameof(data), length, "negative string length in the byte list");
        var bytes = ReadByteToBytes(data, length, ref at);
        index = at;
        return Utf8.GetString(bytes);
    }

    /// <summary>A copy of the next <paramref name="size"/> bytes.</summary>
    public static byte[] ReadByteToBytes(IReadOnlyList<byte> data, int size, ref int index)
    {
        if (size < 0) throw new ArgumentOutOfRangeException(nameof(size), size, "negative size");
        CheckRange(data, index, size);
        var bytes = new byte[size];
        Take(data, ref index, bytes);
        return bytes;
    }

    public static void WriteByteFromByte(List<byte> data, byte value)
    {
        ArgumentNullException.ThrowIfNull(data);
        data.Add(value);
    }

    public static void WriteByteFromBool(List<byte> data, bool value) => WriteByteFromByte(data, value ? (byte)1 : (byte)0);

    private delegate void ToBytes<T>(Span<byte> bytes, T value);

    /// <summary>Appends the value encoded in size bytes.</summary>
    private static void WriteFixed<T>(List<byte> data, T value, int size, ToBytes<T> encode)
    {
        Span<byte> buffer = stackalloc byte[size];
        encode(buffer, value);
        Append(data, buffer);
    }

    public static void WriteByteFromShort(List<byte> data, short value) => WriteFixed(data, value, 2, BinaryPrimitives.WriteInt16LittleEndian);

    public static void WriteByteFromInt(List<byte> data, int value) => WriteFixed(data, value, 4, BinaryPrimitives.WriteInt32LittleEndian);

    public static void WriteByteFromLong(List<byte> data, long value) => WriteFixed(data, value, 8, BinaryPrimitives.WriteInt64LittleEndian);

    public static void WriteByteFromFloat(List<byte> data, float value) => WriteFixed(data, value, 4, BinaryPrimitives.WriteSingleLittleEndian);

    /// <summary>Appends the 32-bit UTF-8 byte count and the bytes.</summary>
    public static void WriteByteFromString(List<byte> data, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var bytes = Utf8.GetBytes(value);
        WriteByteFromInt(data, bytes.Length);
        Append(data, bytes);
    }

    private static void CheckRange(IReadOnlyList<byte> data, int index, int count)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (index < 0 || count < 0 || index > data.Count - count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index,
                $"reading {count} byte(s) at {index} goes past the end of {data.Count} byte(s)");
        }
    }

    private static void Take(IReadOnlyList<byte> data, ref int index, Span<byte> into)
    {
        CheckRange(data, index, into.Length);
        ReadOnlySpan<byte> source = data switch
        {
            byte[] array => array,
            List<byte> list => CollectionsMarshal.AsSpan(list),
            _ => default,
        };
        if (source.Length == data.Count)
        {
            source.Slice(index, into.Length).CopyTo(into);
        }
        else
        {
            for (int i = 0; i < into.Length; i++) into[i] = data[index + i];
        }
        index += into.Length;
    }

    private static void Append(List<byte> data, ReadOnlySpan<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(data);
        data.AddRange(bytes);
    }

    // ---------------------------------------------------------------- numbers and texts

    /// <summary>The smaller of the two.</summary>
    public static int CapValue(int value, int cap) => Math.Min(value, cap);

    /// <summary>
    /// <paramref name="cap"/> when value > cap − add, else value + add: with cap 2147483647 and add ≥ 0 an
    /// addition that stops at the cap instead of wrapping. The comparison is made without overflow.
    /// </summary>
    public static int AddValueWithCap(int value, int add, int cap)
    {
        if ((long)value > (long)cap - add) return cap;
        return (int)Math.Max((long)value + add, int.MinValue);
    }

    /// <summary>Text of <paramref name="length"/> characters drawn evenly from <see cref="RANDAM_STRING"/> by the engine's shared generator.</summary>
    public static string GetRandomString(int length)
    {
        if (length < 0) throw new ArgumentOutOfRangeException(nameof(length), length, "length must not be negative");
        var chars = new char[length];
        for (int i = 0; i < length; i++) chars[i] = RANDAM_STRING[EngineRandom.Range(0, RANDAM_STRING.Length)];
        return new string(chars);
    }

    /// <summary>Order of two object names: by number when both are decimal numbers, else as text (ascending).</summary>
    public static int SortByNumericNameAsc(string a, string b) => CompareNumericNames(a, b);

    /// <summary>The reverse of <see cref="SortByNumericNameAsc(string, string)"/>.</summary>
    public static int SortByNumericNameDesc(string a, string b) => CompareNumericNames(b, a);

    private static int CompareNumericNames(string a, string b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (long.TryParse(a, NumberStyles.Integer, CultureInfo.InvariantCulture, out var na)
            && long.TryParse(b, NumberStyles.Integer, CultureInfo.InvariantCulture, out var nb))
        {
            return na.CompareTo(nb);
        }
        return string.CompareOrdinal(a, b);
    }

    // ---------------------------------------------------------------- links

    /// <summary>
    /// Hands a link to the desktop's opener: the engine's URL opener (http, https and mailto only, started
    /// without a shell). Tests replace it to see the link.
    /// </summary>
    public static Action<string> UrlOpener { get; set; } = static url => EngineApp.OpenURL(ForEngineOpener(url));

    /// <summary>
    /// The engine's opener reads a mail link's recipient as an address, so the "@" that the form escaping of
    /// <see cref="MailTo"/> turned into "%40" is given back to it there; everything else stays as it is.
    /// </summary>
    internal static string ForEngineOpener(string url)
    {
        const string scheme = "mailto:";
        if (!url.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return url;
        var end = url.IndexOf('?', StringComparison.Ordinal);
        if (end < 0) end = url.Length;
        var address = url.Substring(scheme.Length, end - scheme.Length).Replace("%40", "@", StringComparison.OrdinalIgnoreCase);
        return url.Substring(0, scheme.Length) + address + url.Substring(end);
    }

    /// <summary>Opens the mail composer: the address form-escaped, subject and body percent-encoded (RFC 3986).</summary>
    public static void MailTo(string address, string subject, string body)
    {
        var url = string.Format(CultureInfo.InvariantCulture, MAIL_TO_FORMAT,
            EscapeForm(address ?? string.Empty), Uri.EscapeDataString(subject ?? string.Empty), Uri.EscapeDataString(body ?? string.Empty));
        OpenURL(url);
    }

    /// <summary>Opens the LINE text-share link for the text.</summary>
    public static void OpenLine(string text) => OpenURL(LINE_SHARE_URL + EscapeForm(text ?? string.Empty));

    /// <summary>Opens the Twitter post-intent link for the text.</summary>
    public static void OpenTwitter(string text) => OpenURL(TWITTER_INTENT_URL + EscapeForm(text ?? string.Empty));

    /// <summary>Form-style URL escaping: UTF-8 percent escapes, a space as "+".</summary>
    internal static string EscapeForm(string text) => WebUtility.UrlEncode(text);

    /// <summary>Opens only http, https and mailto links; anything else is refused with a logged error.</summary>
    internal static void OpenURL(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!url.StartsWith("http://", StringComparison.OrdinalIgnoreCase)
            && !url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)
            && !url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase))
        {
            EngineLog.LogError("refused to open a link that is not http, https or mailto: " + url);
            return;
        }
        UrlOpener(url);
    }
}
