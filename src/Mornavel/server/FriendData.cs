using System.Globalization;
using System.Text;
using Mornavel.Core;

namespace Mornavel.Server;

/// <summary>One other user as the friend list knows them: id, name, relation, blocks, friend code and the results between the two.</summary>
public class FriendData
{
    /// <summary>The results of the matches between the two users in one game type.</summary>
    public class FriendRecordData
    {
        public int gameType;
        public int winNum;
        public int loseNum;
        public int drawNum;

        /// <summary>
        /// Reads one result record of <paramref name="size"/> bytes: game type, wins, losses, draws, each only while
        /// fewer bytes than the size have been consumed. The caller moves to the record's end.
        /// </summary>
        public void ReadResponce(IReadOnlyList<byte> responseData, int size, ref int readSize, ref int readIndex, StringBuilder? log = null)
        {
            ArgumentNullException.ThrowIfNull(responseData);
            log?.Append("=== FriendRecordData ReadResponce ===\n");
            if (readSize < size) gameType = SectionRead.U8(responseData, ref readSize, ref readIndex);
            if (readSize < size) winNum = SectionRead.I16(responseData, ref readSize, ref readIndex);
            if (readSize < size) loseNum = SectionRead.I16(responseData, ref readSize, ref readIndex);
            if (readSize < size) drawNum = SectionRead.I16(responseData, ref readSize, ref readIndex);
            log?.Append("gameType:").Append(gameType).Append(" win:").Append(winNum)
                .Append(" lose:").Append(loseNum).Append(" draw:").Append(drawNum).Append('\n');
        }
    }

    public string userId = AppConstants.NONE_SET_USER_ID;
    public string userName = AppConstants.DEFAULT_USER_NAME;
    public AppConstants.FriendState friendState = AppConstants.FriendState.NONE;
    public AppConstants.BlockState blockState = AppConstants.BlockState.NONE;
    public string friendCode = string.Empty;
    public Dictionary<int, FriendRecordData> dicFriendRecordData = new();

    /// <summary>True when the user blocks this user (block state OWN or EACH_OTHER).</summary>
    public bool isBlockedByUser => blockState is AppConstants.BlockState.OWN or AppConstants.BlockState.EACH_OTHER;

    /// <summary>A friend code of exactly nine characters as three groups of three joined by "."; any other text unchanged.</summary>
    public static string ConvertViewCode(string friendCode)
    {
        if (friendCode == null || friendCode.Length != 9) return friendCode ?? string.Empty;
        return friendCode.Substring(0, 3) + "." + friendCode.Substring(3, 3) + "." + friendCode.Substring(6, 3);
    }

    /// <summary>
    /// Reads one friend block of <paramref name="size"/> bytes: user id, name, friend state, block state, friend code
    /// and the result records, each only while fewer bytes than the size have been consumed; then moves the
    /// position to the block's end (forward over unknown bytes, back after a field that ran past it). A result
    /// record of a game type already read replaces the earlier one.
    /// </summary>
    public void ReadResponce(IReadOnlyList<byte> responseData, int size, ref int readSize, ref int readIndex, StringBuilder? log = null)
    {
        ArgumentNullException.ThrowIfNull(responseData);
        log?.Append("=== FriendData ReadResponce ===\n");
        var start = readSize;
        if (readSize < size) userId = SectionRead.I32(responseData, ref readSize, ref readIndex).ToString(CultureInfo.InvariantCulture);
        if (readSize < size) userName = SectionRead.Str(responseData, ref readSize, ref readIndex);
        if (readSize < size) friendState = (AppConstants.FriendState)SectionRead.U8(responseData, ref readSize, ref readIndex);
        if (readSize < size) blockState = (AppConstants.BlockState)SectionRead.U8(responseData, ref readSize, ref readIndex);
        if (readSize < size) friendCode = SectionRead.Str(responseData, ref readSize, ref readIndex);
        log?.Append("userId:").Append(userId).Append(" userName:").Append(userName).Append(" friendState:").Append(friendState)
            .Append(" blockState:").Append(blockState).Append(" friendCode:").Append(friendCode).Append('\n');
        if (readSize < size)
        {
            int count = SectionRead.U8(responseData, ref readSize, ref readIndex);
            log?.Append("recordNum:").Append(count).Append('\n');
            dicFriendRecordData = new Dictionary<int, FriendRecordData>();
            for (var i = 0; i < count; i++)
            {
                var recordSize = 0;
                if (readSize < size) recordSize = SectionRead.U8(responseData, ref readSize, ref readIndex);
                var record = new FriendRecordData();
                var recordRead = 0;
                record.ReadResponce(responseData, recordSize, ref recordRead, ref readIndex, log);
                SectionRead.ToDeclaredEnd(recordSize, recordRead, ref readIndex);
                readSize += recordSize;
                dicFriendRecordData[record.gameType] = record;
            }
        }
        SectionRead.ToDeclaredEnd(size, readSize - start, ref readIndex);
        readSize = start + size;
    }
}
