using System.Globalization;
using Mornavel.Core;
using Mornavel.Engine.Core;

namespace Mornavel.Server;

/// <summary>
/// The rankings received from the game server during the run, per selection (category, type, view type): the
/// user's own standing and the list of rows. Never saved.
/// </summary>
public class RankingDataManager
{
    static RankingDataManager() => RunState.Track(typeof(RankingDataManager));

    /// <summary>What a ranking is ranked by.</summary>
    public enum RankingCategory
    {
        NONE = 0,
        MON = 1,
        POINT = 2,
    }

    /// <summary>The period of a ranking.</summary>
    public enum RankingType
    {
        TOTAL = 1,
        NOW_MONTH = 11,
        PREV_MONTH = 12,
        PREV_PREV_MONTH = 13,
    }

    /// <summary>Whose rows a ranking shows.</summary>
    public enum RankingViewType
    {
        ALL = 1,
        FRIEND_ONLY = 2,
    }

    /// <summary>The user's own standing in a selection.</summary>
    public class MyRankingData
    {
        /// <summary>0: not ranked.</summary>
        public int rank;

        public int score;

        /// <summary>Reads the own block (the section-reader contract): int32 rank, int32 score.</summary>
        public void ReadResponce(IReadOnlyList<byte> responseData, int size, ref int readSize, ref int readIndex)
        {
            var log = ServerReadLog.Begin("=== MyRankingData ReadResponce ===");
            var r = new RecordCursor(responseData, size, ref readSize, ref readIndex);
            if (r.TryInt(out var k)) { rank = k; log.Field(nameof(rank), k, 4); }
            if (r.TryInt(out var s)) { score = s; log.Field(nameof(score), s, 4); }
            log.End();
        }
    }

    private static RankingDataManager? _instance;

    /// <summary>The one manager, created on first use.</summary>
    public static RankingDataManager instance => _instance ??= new RankingDataManager();

    /// <summary>Forgets the rankings of this run (tests).</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>category → type → view type → own standing.</summary>
    public Dictionary<RankingCategory, Dictionary<RankingType, Dictionary<RankingViewType, MyRankingData>>> myData = new();

    /// <summary>category → type → view type → rows in the order sent.</summary>
    public Dictionary<RankingCategory, Dictionary<RankingType, Dictionary<RankingViewType, List<RankingData>>>> listData = new();

    /// <summary>
    /// Reads the ranking section for a selection (the section-reader contract): the own block (uint8 size, rank,
    /// score), the int32 list size, the row count and that many rows of a uint8 size and a row. The list is
    /// emptied first; an existing own standing is overwritten field by field. A row too short to carry a user id
    /// is not kept.
    /// </summary>
    public void ReadResponce(RankingCategory category, RankingType type, RankingViewType viewType,
        IReadOnlyList<byte> responseData, int size, ref int readSize, ref int readIndex)
    {
        ArgumentNullException.ThrowIfNull(responseData);
        var log = ServerReadLog.Begin("=== RankingDataManager ReadResponce ===");
        log.Line("category:" + category + " type:" + type + " viewType:" + viewType);
        var start = readIndex - readSize;
        var my = GetOrAdd(myData, category, type, viewType, () => new MyRankingData());
        var list = GetOrAdd(listData, category, type, viewType, () => new List<RankingData>());
        list.Clear();

        var ownSize = 0;
        if (readSize < size)
        {
            ownSize = Util.ReadByteToByte(responseData, ref readIndex);
            readSize += 1;
            log.Field("mySize", ownSize, 1);
        }
        if (readSize < size)
        {
            var ownRead = 0;
            my.ReadResponce(responseData, ownSize, ref ownRead, ref readIndex);
            ConnectObject.ReadExtraSize(ownSize, ownRead, ref readIndex);
            readSize += ownSize;
        }
        var listSize = 0;
        if (readSize < size)
        {
            listSize = Util.ReadByteToInt(responseData, ref readIndex);
            readSize += 4;
            log.Field("listSize", listSize, 4);
        }
        var rowCount = 0;
        var listStart = readIndex;
        if (readSize < size)
        {
            rowCount = Util.ReadByteToByte(responseData, ref readIndex);
            readSize += 1;
            log.Field("num", rowCount, 1);
        }
        if (readSize < size)
        {
            for (var i = 0; i < rowCount; i++)
            {
                int rowSize = Util.ReadByteToByte(responseData, ref readIndex);
                var row = new RankingData();
                ConnectObject.ReadSized(row.ReadResponce, responseData, rowSize, ref readIndex);
                if (row.userId != null) list.Add(row);
            }
            ConnectObject.ReadExtraSize(listSize, readIndex - listStart, ref readIndex);
            readSize = readIndex - start;
        }
        log.End();
    }

    /// <summary>Makes the own standing of the selection absent.</summary>
    public void ClearMyRankingData(RankingCategory category, RankingType type, RankingViewType viewType)
    {
        if (myData.TryGetValue(category, out var byType) && byType.TryGetValue(type, out var byView)) byView.Remove(viewType);
    }

    /// <summary>Makes the list of the selection absent.</summary>
    public void ClearRankingData(RankingCategory category, RankingType type, RankingViewType viewType)
    {
        if (listData.TryGetValue(category, out var byType) && byType.TryGetValue(type, out var byView)) byView.Remove(viewType);
    }

    /// <summary>The own standing of the selection, or null when never loaded or cleared.</summary>
    public MyRankingData? GetMyRankingData(RankingCategory category, RankingType type, RankingViewType viewType) =>
        myData.TryGetValue(category, out var byType) && byType.TryGetValue(type, out var byView) && byView.TryGetValue(viewType, out var data)
            ? data : null;

    /// <summary>The stored list of the selection itself (not a copy), or null when never loaded or cleared.</summary>
    public List<RankingData>? GetRankingDataList(RankingCategory category, RankingType type, RankingViewType viewType) =>
        listData.TryGetValue(category, out var byType) && byType.TryGetValue(type, out var byView) && byView.TryGetValue(viewType, out var data)
            ? data : null;

    private static T GetOrAdd<T>(Dictionary<RankingCategory, Dictionary<RankingType, Dictionary<RankingViewType, T>>> map,
        RankingCategory category, RankingType type, RankingViewType viewType, Func<T> create)
    {
        if (!map.TryGetValue(category, out var byType)) map[category] = byType = new Dictionary<RankingType, Dictionary<RankingViewType, T>>();
        if (!byType.TryGetValue(type, out var byView)) byType[type] = byView = new Dictionary<RankingViewType, T>();
        if (!byView.TryGetValue(viewType, out var value)) byView[viewType] = value = create();
        return value;
    }
}

/// <summary>One row of a ranking list.</summary>
public partial class RankingData
{
    /// <summary>The row user's decimal id; null until read.</summary>
    public string? userId;

    public string userName = string.Empty;

    /// <summary>0 to 255 (one unsigned byte).</summary>
    public int rank;

    public int score;
    public AppConstants.FriendState friendState = AppConstants.FriendState.NONE;
    public AppConstants.BlockState blockState = AppConstants.BlockState.NONE;

    /// <summary>
    /// Reads one row (the section-reader contract): int32 user id, text name, uint8 rank, int32 score, uint8
    /// friend state, uint8 block state.
    /// </summary>
    public void ReadResponce(IReadOnlyList<byte> responseData, int size, ref int readSize, ref int readIndex)
    {
        var log = ServerReadLog.Begin("=== RankingData ReadResponce ===");
        var r = new RecordCursor(responseData, size, ref readSize, ref readIndex);
        if (r.TryInt(out var id)) { userId = id.ToString(CultureInfo.InvariantCulture); log.Field(nameof(userId), userId, 4); }
        if (r.TryString(out var name)) { userName = name; log.Field(nameof(userName), name, 0); }
        if (r.TryByte(out var k)) { rank = k; log.Field(nameof(rank), k, 1); }
        if (r.TryInt(out var s)) { score = s; log.Field(nameof(score), s, 4); }
        if (r.TryByte(out var f)) { friendState = (AppConstants.FriendState)f; log.Field(nameof(friendState), f, 1); }
        if (r.TryByte(out var b)) { blockState = (AppConstants.BlockState)b; log.Field(nameof(blockState), b, 1); }
        log.End();
    }
}
