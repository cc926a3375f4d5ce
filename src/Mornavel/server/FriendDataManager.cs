using System.Text;
using Mornavel.Core;
using Mornavel.Engine.Core;

namespace Mornavel.Server;

/// <summary>
/// The user's relations to other users as the game server last sent them: one <see cref="FriendData"/> per other
/// user, in the order of the last friends section. Kept in memory for the run only.
/// </summary>
public class FriendDataManager
{
    static FriendDataManager() => RunState.Track(typeof(FriendDataManager));

    private static FriendDataManager? _instance;

    /// <summary>The one manager, created on first use with an empty table.</summary>
    public static FriendDataManager instance => _instance ??= new FriendDataManager();

    /// <summary>Starts the manager afresh (as at launch).</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>The records by user id, in table order.</summary>
    public OrderedDictionary<string, FriendData> dicFriendData = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads the friends section (answer section 12). A size of 0 or less changes nothing. Otherwise the table is
    /// rebuilt from the section alone and the saved friend marks are brought in line and saved. The whole section
    /// is read before anything changes, so an answer that breaks off leaves the table and the marks as they were.
    /// </summary>
    public void ReadResponce(IReadOnlyList<byte> responseData, int size, ref int readSize, ref int readIndex)
    {
        ArgumentNullException.ThrowIfNull(responseData);
        if (size <= 0) return;
        var log = EngineBuild.IsDebugBuild ? new StringBuilder("=== FriendDataManager ReadResponce ===\n") : null;
        int count = SectionRead.U8(responseData, ref readSize, ref readIndex);
        log?.Append("friendNum:").Append(count).Append('\n');

        var entries = new List<FriendData>(count);
        for (var i = 0; i < count; i++)
        {
            if (readSize >= size) continue;
            int entrySize = SectionRead.I16(responseData, ref readSize, ref readIndex);
            if (entrySize < 0) throw new InvalidDataException("a friend entry declares a negative size (" + entrySize + ")");
            var friend = new FriendData();
            var entryRead = 0;
            friend.ReadResponce(responseData, entrySize, ref entryRead, ref readIndex, log);
            readSize += entrySize;
            entries.Add(friend);
        }
        if (log != null) EngineLog.Log(log.ToString());

        var marks = FriendSaveData.instance;
        dicFriendData.Clear();
        foreach (var friend in entries)
        {
            var id = friend.userId;
            switch (friend.friendState)
            {
                case AppConstants.FriendState.CANCEL:
                case AppConstants.FriendState.CANCELLED:
                    marks.DeleteReserve(id, false);
                    marks.DeleteRequest(id, false);
                    break;
                case AppConstants.FriendState.REQUEST:
                    marks.DeleteReserve(id, false);
                    marks.AddRequest(id, false);
                    break;
                case AppConstants.FriendState.REQUESTED:
                    marks.AddReserve(id, false);
                    marks.DeleteRequest(id, false);
                    break;
                case AppConstants.FriendState.OK:
                    marks.DeleteReserve(id, false);
                    marks.TargetUserFriend(id, false);
                    break;
            }
            var dropped = friend.friendState is AppConstants.FriendState.CANCEL or AppConstants.FriendState.CANCELLED
                && friend.blockState is AppConstants.BlockState.NONE or AppConstants.BlockState.OTHER;
            if (dropped) dicFriendData.Remove(id);
            else dicFriendData[id] = friend;
        }
        marks.RefreshSaveData();
        marks.Save();
    }

    /// <summary>The record of that user, or null.</summary>
    public FriendData? GetFrinedData(string userId) =>
        userId != null && dicFriendData.TryGetValue(userId, out var friend) ? friend : null;

    /// <summary>A new list of the records whose friend state is in <paramref name="stateList"/>, in table order; users the user blocks only with <paramref name="withBlock"/>.</summary>
    public List<FriendData> GetFriendList(List<AppConstants.FriendState> stateList, bool withBlock)
    {
        ArgumentNullException.ThrowIfNull(stateList);
        var list = new List<FriendData>();
        foreach (var friend in dicFriendData.Values)
        {
            if (!stateList.Contains(friend.friendState)) continue;
            if (!withBlock && friend.isBlockedByUser) continue;
            list.Add(friend);
        }
        return list;
    }

    /// <summary>A new list of the records of users the user blocks, in table order.</summary>
    public List<FriendData> GetBlockList()
    {
        var list = new List<FriendData>();
        foreach (var friend in dicFriendData.Values)
        {
            if (friend.isBlockedByUser) list.Add(friend);
        }
        return list;
    }

    /// <summary>A new list of the ids of users the user blocks, in table order.</summary>
    public List<string> GetBlockUserIdList()
    {
        var list = new List<string>();
        foreach (var friend in dicFriendData.Values)
        {
            if (friend.isBlockedByUser) list.Add(friend.userId);
        }
        return list;
    }

    /// <summary>True when the table holds the user and the user blocks them.</summary>
    public bool isBlockUser(string userId) => GetFrinedData(userId)?.isBlockedByUser ?? false;
}
