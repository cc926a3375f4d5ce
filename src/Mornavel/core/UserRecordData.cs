namespace Mornavel.Core;

/// <summary>The play record of one game-type code: wins, losses, draws, koi-koi calls, mon and points.</summary>
public class UserRecordBaseData
{
    /// <summary>The kind of match a record counts.</summary>
    public enum Type
    {
        BASE = 0,
        ONE_PLAY = 1,
        ONLINE_PLAY = 2,
        FRIEND_PLAY = 3,
    }

    public int type { get; set; } = (int)Type.BASE;
    public int gameType { get; set; }
    public int winNum { get; set; }
    public int loseNum { get; set; }
    public int drawNum { get; set; }
    public int koikoiMax { get; set; }
    public int koikoiNum { get; set; }
    public int getMonMax { get; set; }
    public int getMonNum { get; set; }
    public int getPointNum { get; set; }

    /// <summary>
    /// Reads the 27 bytes of a record: int32 wins, losses and draws, byte largest koi-koi count, int32 koi-koi
    /// calls, int16 largest mon gain, int32 mon won and points, each only while fewer than
    /// <paramref name="size"/> bytes have been consumed.
    /// </summary>
    public virtual void ReadResponceData(IReadOnlyList<byte> responseData, int size, ref int readSize, ref int readIndex)
    {
        ArgumentNullException.ThrowIfNull(responseData);
        if (readSize < size) winNum = SectionRead.I32(responseData, ref readSize, ref readIndex);
        if (readSize < size) loseNum = SectionRead.I32(responseData, ref readSize, ref readIndex);
        if (readSize < size) drawNum = SectionRead.I32(responseData, ref readSize, ref readIndex);
        if (readSize < size) koikoiMax = SectionRead.U8(responseData, ref readSize, ref readIndex);
        if (readSize < size) koikoiNum = SectionRead.I32(responseData, ref readSize, ref readIndex);
        if (readSize < size) getMonMax = SectionRead.I16(responseData, ref readSize, ref readIndex);
        if (readSize < size) getMonNum = SectionRead.I32(responseData, ref readSize, ref readIndex);
        if (readSize < size) getPointNum = SectionRead.I32(responseData, ref readSize, ref readIndex);
    }

    /// <summary>
    /// A new record for a game-type code, of the kind of the first game mode (in the order of
    /// <see cref="AppConstants.CONNECT_SEND_ROUND_TYPE"/>) whose codes hold it; null for a code of no mode.
    /// </summary>
    public static UserRecordBaseData? GetDataClass(int sendRoundType)
    {
        foreach (var (mode, codes) in AppConstants.CONNECT_SEND_ROUND_TYPE)
        {
            if (!codes.Values.Contains(sendRoundType)) continue;
            UserRecordBaseData record = mode switch
            {
                AppConstants.GameMode.OFFLINE => new UserRecordOnePlayData(),
                AppConstants.GameMode.ONLINE => new UserRecordOnlinePlayData(),
                _ => new UserRecordFriendPlayData(),
            };
            record.gameType = sendRoundType;
            return record;
        }
        return null;
    }
}

/// <summary>The play record of matches against the computer.</summary>
public class UserRecordOnePlayData : UserRecordBaseData
{
    public UserRecordOnePlayData() => type = (int)Type.ONE_PLAY;
}

/// <summary>The play record of public online matches.</summary>
public class UserRecordOnlinePlayData : UserRecordBaseData
{
    public UserRecordOnlinePlayData() => type = (int)Type.ONLINE_PLAY;
}

/// <summary>The play record of password and friend matches.</summary>
public class UserRecordFriendPlayData : UserRecordBaseData
{
    public UserRecordFriendPlayData() => type = (int)Type.FRIEND_PLAY;
}

/// <summary>The winning streaks of one game-type code.</summary>
public class UserRecordChainWinData
{
    public int gameType { get; set; }
    public int chainWinNum { get; set; }
    public int chainWinMax { get; set; }

    /// <summary>Reads byte game-type code, int16 current streak and int16 longest streak (5 bytes).</summary>
    public void ReadResponceData(IReadOnlyList<byte> responseData, int size, ref int readSize, ref int readIndex)
    {
        ArgumentNullException.ThrowIfNull(responseData);
        if (readSize < size) gameType = SectionRead.U8(responseData, ref readSize, ref readIndex);
        if (readSize < size) chainWinNum = SectionRead.I16(responseData, ref readSize, ref readIndex);
        if (readSize < size) chainWinMax = SectionRead.I16(responseData, ref readSize, ref readIndex);
    }
}
