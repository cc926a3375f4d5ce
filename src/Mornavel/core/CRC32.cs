using System.Security.Cryptography;

namespace Mornavel.Core;

/// <summary>The CRC-32 of zlib and PNG (reflected polynomial 0xEDB88320, register starts at 0xFFFFFFFF).</summary>
public static class CRC32
{
    /// <summary>The reflected table of the polynomial, built on first use.</summary>
    public static readonly long[] TABLE = BuildTable();

    private static long[] BuildTable()
    {
        var table = new long[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[i] = c;
        }
        return table;
    }

    /// <summary>The checksum of the bytes, 0 to 4294967295; 0 for an empty array.</summary>
    public static long getCRC(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Finish(Update(Start, bytes));
    }

    internal const uint Start = 0xFFFFFFFFu;

    internal static uint Update(uint register, ReadOnlySpan<byte> bytes)
    {
        var table = TABLE;
        foreach (var b in bytes)
        {
            register = (uint)table[(register ^ b) & 0xFF] ^ (register >> 8);
        }
        return register;
    }

    internal static uint Finish(uint register) => register ^ 0xFFFFFFFFu;
}

/// <summary>The same CRC-32 as a hash-algorithm object: a 32-bit digest, most significant byte first.</summary>
public sealed class CRC32_Cipher : HashAlgorithm
{
    private uint _register = CRC32.Start;

    public CRC32_Cipher()
    {
        HashSizeValue = 32;
    }

    public override void Initialize() => _register = CRC32.Start;

    protected override void HashCore(byte[] array, int ibStart, int cbSize) =>
        _register = CRC32.Update(_register, array.AsSpan(ibStart, cbSize));

    protected override void HashCore(ReadOnlySpan<byte> source) => _register = CRC32.Update(_register, source);

    protected override byte[] HashFinal()
    {
        var crc = CRC32.Finish(_register);
        _register = CRC32.Start;
        return [(byte)(crc >> 24), (byte)(crc >> 16), (byte)(crc >> 8), (byte)crc];
    }
}
