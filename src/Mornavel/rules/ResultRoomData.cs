namespace Mornavel.Rules;

/// <summary>The ranking gains that the game server credited when the user left a room after a match.</summary>
public class ResultRoomData
{
    private static ResultRoomData? _instance;

    /// <summary>The shared record, made on first use with both fields 0.</summary>
    public static ResultRoomData instance => _instance ??= new ResultRoomData();

    /// <summary>Starts the shared record afresh (as at launch).</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>The ranking mon credited for the finished match.</summary>
    public int getRankingMon;

    /// <summary>The ranking points credited.</summary>
    public int getRankingPoint;

    /// <summary>Both fields back to 0.</summary>
    public void Init()
    {
        getRankingMon = 0;
        getRankingPoint = 0;
    }

    /// <summary>
    /// Reads the leave-room section: uint8 game type, uint8 state and uint8 result (read and not kept), then
    /// int32 ranking mon and int32 ranking points, each only while fewer than <paramref name="size"/> bytes
    /// have been read. Then the read position moves to the section's declared end and the count of bytes
    /// read becomes the size. A field that would run past the end of the bytes raises an out-of-range error
    /// before anything of it is kept.
    /// </summary>
    public void ReadResponce(IReadOnlyList<byte> responseData, int size, ref int readSize, ref int readIndex)
    {
        ArgumentNullException.ThrowIfNull(responseData);
        for (var i = 0; i < 3 && readSize < size; i++)
        {
            ReadByte(responseData, ref readIndex);
            readSize += 1;
        }
        if (readSize < size)
        {
            getRankingMon = ReadInt32(responseData, ref readIndex);
            readSize += 4;
        }
        if (readSize < size)
        {
            getRankingPoint = ReadInt32(responseData, ref readIndex);
            readSize += 4;
        }
        // The section-end rule: on to the declared end, forward over unknown bytes or back after an over-read.
        readIndex += size - readSize;
        readSize = size;
    }

    private static byte ReadByte(IReadOnlyList<byte> data, ref int readIndex)
    {
        if (readIndex < 0 || readIndex >= data.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(readIndex), readIndex, "read past the end of the answer");
        }
        return data[readIndex++];
    }

    private static int ReadInt32(IReadOnlyList<byte> data, ref int readIndex)
    {
        if (readIndex < 0 || readIndex > data.Count - 4)
        {
            throw new ArgumentOutOfRangeException(nameof(readIndex), readIndex, "read past the end of the answer");
        }
        var value = data[readIndex] | data[readIndex + 1] << 8 | data[readIndex + 2] << 16 | data[readIndex + 3] << 24;
        readIndex += 4;
        return value;
    }
}
