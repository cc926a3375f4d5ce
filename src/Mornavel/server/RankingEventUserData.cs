using Mornavel.Core;
using Mornavel.Engine.Core;

namespace Mornavel.Server;

/// <summary>
/// The user's entries in ranking events (event id and chosen team) for the current event and the two before it.
/// One record for the run, in memory only. The current pair is mirrored in the user's own profile.
/// </summary>
public class RankingEventUserData
{
    static RankingEventUserData() => RunState.Track(typeof(RankingEventUserData));

    /// <summary>The id of no event and no team.</summary>
    public const int NONE_SET_ID = 0;

    private static RankingEventUserData? _instance;

    /// <summary>The one record, created on first use with all ids 0.</summary>
    public static RankingEventUserData instance => _instance ??= new RankingEventUserData();

    /// <summary>Forgets the record of this run (tests).</summary>
    internal static void ResetInstance() => _instance = null;

    // The current event and team ids are mirrored into the own profile through GameHooks.OwnNowEventId and
    // GameHooks.OwnNowEventConstId.
    public int nowEventId = NONE_SET_ID;
    public int nowEventConstId = NONE_SET_ID;
    public int prevEventId = NONE_SET_ID;
    public int prevEventConstId = NONE_SET_ID;
    public int beforeLastEventId = NONE_SET_ID;
    public int beforeLastEventConstId = NONE_SET_ID;

    /// <summary>
    /// Reads the user's event entries (the section-reader contract): up to three entries (now, previous, before
    /// last), each a uint8 size K, the int32 event id when K ≥ 1 and the int16 team id when K ≥ 5.
    /// </summary>
    public void ReadResponce(IReadOnlyList<byte> responseData, int size, ref int readSize, ref int readIndex)
    {
        var log = ServerReadLog.Begin("=== RankingEventUserData ReadResponce ===");
        for (var entry = 0; entry < 3 && readSize < size; entry++)
        {
            int entrySize = Util.ReadByteToByte(responseData, ref readIndex);
            readSize += 1;
            var entryRead = 0;
            if (entrySize != 0)
            {
                var eventId = Util.ReadByteToInt(responseData, ref readIndex);
                entryRead += 4;
                SetEventId(entry, eventId);
                log.Field("eventId" + entry, eventId, 4);
            }
            if (entryRead < entrySize)
            {
                int constId = Util.ReadByteToShort(responseData, ref readIndex);
                entryRead += 2;
                SetConstId(entry, constId);
                log.Field("constId" + entry, constId, 2);
            }
            ConnectObject.ReadExtraSize(entrySize, entryRead, ref readIndex);
            readSize += entrySize;
        }
        log.End();
    }

    private void SetEventId(int entry, int eventId) =>
        SetOfEntry(entry, eventId, ref nowEventId, ref prevEventId, ref beforeLastEventId, GameHooks.OwnNowEventId.Value);

    private void SetConstId(int entry, int constId) =>
        SetOfEntry(entry, constId, ref nowEventConstId, ref prevEventConstId, ref beforeLastEventConstId, GameHooks.OwnNowEventConstId.Value);

    /// <summary>Entry 0 is the current event (also handed to the own profile), 1 the previous one, any other the one before.</summary>
    private static void SetOfEntry(int entry, int value, ref int now, ref int prev, ref int beforeLast, Action<int> ownNow)
    {
        switch (entry)
        {
            case 0:
                now = value;
                ownNow(value);
                break;
            case 1:
                prev = value;
                break;
            default:
                beforeLast = value;
                break;
        }
    }

    /// <summary>Moves the entries one event back (before last ← previous ← now ← 0) and clears the own profile's pair.</summary>
    public void NextSetData()
    {
        beforeLastEventId = prevEventId;
        beforeLastEventConstId = prevEventConstId;
        prevEventId = nowEventId;
        prevEventConstId = nowEventConstId;
        nowEventId = NONE_SET_ID;
        nowEventConstId = NONE_SET_ID;
        GameHooks.OwnNowEventId.Value(NONE_SET_ID);
        GameHooks.OwnNowEventConstId.Value(NONE_SET_ID);
    }
}

/// <summary>The team ranking of one event and term that was asked for last. One record for the run, in memory only.</summary>
public class RankingEventDataManager
{
    static RankingEventDataManager() => RunState.Track(typeof(RankingEventDataManager));

    /// <summary>How the server ranks teams.</summary>
    public enum CalcType
    {
        NONE = 0,
        TOTAL = 3,
        AVERAGE = 4,
    }

    /// <summary>Which event: the current one, the one before, the one before that.</summary>
    public enum TermType
    {
        NONE = 0,
        NOW = 11,
        PREV = 12,
        BEFORE_LAST = 13,
    }

    /// <summary>One team row.</summary>
    public partial class RankingData
    {
        public int constId;
        public int rank;
        public int score;
        public int playerNum;

        /// <summary>Reads one row (the section-reader contract): int16 team id, int16 rank, int32 score, int32 players.</summary>
        public void ReadResponce(IReadOnlyList<byte> responseData, int size, ref int readSize, ref int readIndex)
        {
            var r = new RecordCursor(responseData, size, ref readSize, ref readIndex);
            if (r.TryShort(out var c)) constId = c;
            if (r.TryShort(out var k)) rank = k;
            if (r.TryInt(out var s)) score = s;
            if (r.TryInt(out var p)) playerNum = p;
        }
    }

    private static RankingEventDataManager? _instance;

    /// <summary>The one manager, created on first use with event id 0 and an empty list.</summary>
    public static RankingEventDataManager instance => _instance ??= new RankingEventDataManager();

    /// <summary>Forgets the record of this run (tests).</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>The event the stored ranking belongs to; 0 when none.</summary>
    public int eventId = 0;

    /// <summary>The team rows in the order sent; the same list object for the whole run.</summary>
    public readonly List<RankingData> rankingDataList = new();

    /// <summary>
    /// Reads a team ranking (the section-reader contract): uint8 calculation, uint8 term, int32 event id, uint8
    /// row count, then rows of a uint8 size and a row, up to the count or the section's end. Without a
    /// calculation, term, count or event id the list stays empty.
    /// </summary>
    public void ReadResponce(IReadOnlyList<byte> responseData, int size, ref int readSize, ref int readIndex)
    {
        var log = ServerReadLog.Begin("=== RankingEventDataManager ReadResponce ===");
        eventId = 0;
        var r = new RecordCursor(responseData, size, ref readSize, ref readIndex);
        r.TryByte(out var calcType);
        r.TryByte(out var termType);
        if (r.TryInt(out var id)) eventId = id;
        r.TryByte(out var num);
        log.Field("calcType", calcType, 1);
        log.Field("termType", termType, 1);
        log.Field(nameof(eventId), eventId, 4);
        log.Field("num", num, 1);
        rankingDataList.Clear();
        if (calcType != 0 && termType != 0 && num != 0 && eventId != 0)
        {
            while (readSize < size && rankingDataList.Count < num)
            {
                int rowSize = Util.ReadByteToByte(responseData, ref readIndex);
                var row = new RankingData();
                ConnectObject.ReadSized(row.ReadResponce, responseData, rowSize, ref readIndex);
                rankingDataList.Add(row);
                readSize += 1 + rowSize;
                log.Line("constId:" + row.constId + " rank:" + row.rank + " score:" + row.score + " playerNum:" + row.playerNum);
            }
        }
        log.End();
    }

    /// <summary>Empties the list.</summary>
    public void ClearRankingDataList() => rankingDataList.Clear();

    /// <summary>The stored list itself, never null.</summary>
    public List<RankingData> GetRankingDataList() => rankingDataList;
}
