using Mornavel.Rules;

namespace Mornavel.Match;

/// <summary>The game server's record of the room the user was last in.</summary>
public class InRoomData
{
    public const int GAME_TYPE_NONE = 0;

    /// <summary>The user's state in that room.</summary>
    public enum State
    {
        NONE = 0,
        IN_ROOM = 1,
        IN_ROOM_BATTLE = 2,
    }

    /// <summary>The game-type code of the room; 0 = none.</summary>
    public int gameType = GAME_TYPE_NONE;

    public State state = State.NONE;

    public Constants.GameResultType resultType = Constants.GameResultType.NONE;

    /// <summary>Back to no room on record: game type 0, state NONE, result NONE.</summary>
    public void Init()
    {
        gameType = GAME_TYPE_NONE;
        state = State.NONE;
        resultType = Constants.GameResultType.NONE;
    }

    /// <summary>
    /// Reads the record from an answer section: one unsigned byte each for game type, state and result,
    /// each only while fewer than <paramref name="size"/> bytes have been consumed. Fields beyond the
    /// size keep their values. A read past the end of the bytes raises an out-of-range error.
    /// </summary>
    public void ReadResponceData(IReadOnlyList<byte> responseData, int size, ref int readSize, ref int readIndex)
    {
        if (readSize < size)
        {
            gameType = ReadByte(responseData, ref readIndex);
            readSize += 1;
        }
        if (readSize < size)
        {
            state = (State)ReadByte(responseData, ref readIndex);
            readSize += 1;
        }
        if (readSize < size)
        {
            resultType = (Constants.GameResultType)ReadByte(responseData, ref readIndex);
            readSize += 1;
        }
    }

    private static byte ReadByte(IReadOnlyList<byte> data, ref int readIndex)
    {
        if (readIndex < 0 || readIndex >= data.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(readIndex), readIndex, "read past the end of the answer");
        }
        return data[readIndex++];
    }
}
