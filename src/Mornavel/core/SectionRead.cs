namespace Mornavel.Core;

/// <summary>
/// Counted reads for the readers of game-server answer sections: each read takes one field with the byte-list
/// codec and adds its width to the reader's consumed-byte counter. Reading past the end of the answer raises
/// <see cref="ArgumentOutOfRangeException"/> and leaves both counters where they were.
/// </summary>
internal static class SectionRead
{
    public static byte U8(IReadOnlyList<byte> data, ref int readSize, ref int readIndex)
    {
        var value = Util.ReadByteToByte(data, ref readIndex);
        readSize += 1;
        return value;
    }

    public static short I16(IReadOnlyList<byte> data, ref int readSize, ref int readIndex)
    {
        var value = Util.ReadByteToShort(data, ref readIndex);
        readSize += 2;
        return value;
    }

    public static int I32(IReadOnlyList<byte> data, ref int readSize, ref int readIndex)
    {
        var value = Util.ReadByteToInt(data, ref readIndex);
        readSize += 4;
        return value;
    }

    /// <summary>A text: 32-bit byte count and UTF-8; the counter grows by both.</summary>
    public static string Str(IReadOnlyList<byte> data, ref int readSize, ref int readIndex)
    {
        var start = readIndex;
        var value = Util.ReadByteToString(data, ref readIndex);
        readSize += readIndex - start;
        return value;
    }

    public static byte[] Bytes(IReadOnlyList<byte> data, int count, ref int readSize, ref int readIndex)
    {
        var value = Util.ReadByteToBytes(data, count, ref readIndex);
        readSize += count;
        return value;
    }

    /// <summary>
    /// Moves the read position to the declared end of a record: forward over bytes the reader did not take,
    /// back after a reader went past the end. The same rule as the answer parser applies to whole sections.
    /// </summary>
    public static void ToDeclaredEnd(int size, int readSize, ref int readIndex)
    {
        readIndex += size - readSize;
    }
}
