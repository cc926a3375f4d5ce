using System.Security.Cryptography;
using System.Text;

namespace Mornavel.Core;

/// <summary>Digests as lowercase hex text, Base64 conversions and URI escaping, over UTF-8.</summary>
public static class Cipher
{
    /// <summary>The longest piece <see cref="EscapeUriString"/> escapes at once.</summary>
    public const int ESCAPE_PIECE_LENGTH = 32766;

    private static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    /// <summary>MD5 of the UTF-8 bytes: 32 lowercase hex digits.</summary>
    public static string hash_md5(string text) => Convert.ToHexStringLower(MD5.HashData(Bytes(text)));

    /// <summary>SHA-1 of the UTF-8 bytes: 40 lowercase hex digits.</summary>
    public static string hash_sha1(string text) => Convert.ToHexStringLower(SHA1.HashData(Bytes(text)));

    /// <summary>The CRC-32 of the saved records over the UTF-8 bytes: 8 lowercase hex digits, most significant first.</summary>
    public static string hash_crc(string text) => ((uint)CRC32.getCRC(Bytes(text))).ToString("x8", System.Globalization.CultureInfo.InvariantCulture);

    public static string encode_base64(string text) => Convert.ToBase64String(Bytes(text));

    public static string encode_base64(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>The UTF-8 text of Base64; text that is not Base64 raises <see cref="FormatException"/>.</summary>
    public static string decode_base64(string text) => Utf8.GetString(decode_base64_tobyte(text));

    public static byte[] decode_base64_tobyte(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Convert.FromBase64String(text);
    }

    /// <summary>A new array of exactly <paramref name="size"/> bytes: the input's first bytes, zeros after them.</summary>
    public static byte[] padding(byte[] bytes, int size)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        var result = new byte[size];
        Array.Copy(bytes, result, Math.Min(bytes.Length, size));
        return result;
    }

    /// <summary>
    /// The text escaped as a URI string, in pieces of at most <see cref="ESCAPE_PIECE_LENGTH"/> characters
    /// (never splitting a surrogate pair), joined.
    /// </summary>
    public static string EscapeUriString(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var sb = new StringBuilder(text.Length);
        var at = 0;
        while (at < text.Length)
        {
            var length = Math.Min(ESCAPE_PIECE_LENGTH, text.Length - at);
            if (at + length < text.Length && char.IsHighSurrogate(text[at + length - 1])) length--;
#pragma warning disable SYSLIB0013 // the URI-string form (reserved characters kept) is what is asked for here
            sb.Append(Uri.EscapeUriString(text.Substring(at, length)));
#pragma warning restore SYSLIB0013
            at += length;
        }
        return sb.ToString();
    }

    private static byte[] Bytes(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Utf8.GetBytes(text);
    }
}
