namespace Mornavel;

/// <summary>The CRC-32 of zlib and PNG (reflected polynomial 0xEDB88320).</summary>
public static class CRC32
{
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
        if (bytes.Length == 0) return 0;
        uint reg = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            reg = (uint)TABLE[(reg ^ b) & 0xFF] ^ (reg >> 8);
        }
        return reg ^ 0xFFFFFFFFu;
    }
}
