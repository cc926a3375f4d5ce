using System.Globalization;
using Mornavel.Engine.Core;
using Mornavel.MatchDialogs;

namespace Mornavel.Core;

/// <summary>
/// One user's play statistics in two layers: the server copy (the totals last received) and the local deltas
/// counted since the last successful upload. Only the user's own instance is loaded and saved, and only its
/// deltas are stored ("GAME_COMMON_DATA"). Sums stop at 2147483647.
/// </summary>
public class GameCommonData : SaveBaseData
{
    public const string SAVE_DATA_LABEL = "GAME_COMMON_DATA";
    public const string SAVE_DATA_VERSION = "1";

    /// <summary>The statistic kinds; the numbers are stored and sent.</summary>
    public enum Type
    {
        ONLINE_ROUND_WIN_NUM = 0,
        ONLINE_ROUND_LOSE_NUM = 1,
        ONLINE_ROUND_DRAW_NUM = 2,
        ONLINE_ROUND_KOIKOI_NUM = 3,
        ONLINE_ROUND_KOIKOI_MAX = 4,
        ONLINE_PUSH_STAMP_NUM = 50,
        ONLINE_THINK_TIME = 70,
        ONLINE_THINK_NUM = 71,
        ONLINE_PLAY_ROUND_MODE_3 = 80,
        ONLINE_PLAY_ROUND_MODE_6 = 81,
        ONLINE_PLAY_ROUND_MODE_12 = 82,
        FRIEND_ROUND_WIN_NUM = 1000,
        FRIEND_ROUND_LOSE_NUM = 1001,
        FRIEND_ROUND_DRAW_NUM = 1002,
        FRIEND_ROUND_KOIKOI_NUM = 1003,
        FRIEND_ROUND_KOIKOI_MAX = 1004,
        FRIEND_PUSH_STAMP_NUM = 1050,
        FRIEND_REQUEST_NUM = 1080,
        FRIEND_OK_NUM = 1081,
        FRIEND_BLOCK_NUM = 1082,
        LAUNCH_APP_NUM = 2000,
        NONE = 999999,
    }

    /// <summary>How values of a kind are held and combined.</summary>
    internal enum ValueKind
    {
        None,
        Sum,
        Max,
        Stamp,
    }

    internal static ValueKind KindOf(Type type) => type switch
    {
        Type.ONLINE_ROUND_KOIKOI_MAX or Type.FRIEND_ROUND_KOIKOI_MAX => ValueKind.Max,
        Type.ONLINE_PUSH_STAMP_NUM or Type.FRIEND_PUSH_STAMP_NUM => ValueKind.Stamp,
        Type.NONE => ValueKind.None,
        _ => Enum.IsDefined(type) ? ValueKind.Sum : ValueKind.None,
    };

    /// <summary>Stamp counts by stamp kind, in insertion order.</summary>
    public class StampRecordData
    {
        public OrderedDictionary<StampData.StampType, int> dicStampNum = new();

        /// <summary>The count of a stamp kind; 0 when absent.</summary>
        public int GetPushNum(StampData.StampType stampType) => dicStampNum.TryGetValue(stampType, out var n) ? n : 0;

        /// <summary>One more of a stamp kind, stopping at 2147483647.</summary>
        public void AddPushNum(StampData.StampType stampType) =>
            dicStampNum[stampType] = Util.AddValueWithCap(GetPushNum(stampType), 1, int.MaxValue);

        /// <summary>Adds every count of <paramref name="other"/> to this record, kind by kind.</summary>
        public void SetPushNum(StampRecordData other)
        {
            ArgumentNullException.ThrowIfNull(other);
            foreach (var (stamp, count) in other.dicStampNum) dicStampNum[stamp] = SaturatingAdd(GetPushNum(stamp), count);
        }

        /// <summary>The bytes <see cref="OnWrite"/> writes.</summary>
        public int GetWriteSize() => 4 + 8 * dicStampNum.Count;

        public void OnWrite(BinaryWriter writer)
        {
            writer.Write(dicStampNum.Count);
            foreach (var (stamp, count) in dicStampNum)
            {
                writer.Write((int)stamp);
                writer.Write(count);
            }
        }

        /// <summary>Replaces the counts with those read, keeping only defined stamp kinds.</summary>
        public void OnRead(BinaryReader reader)
        {
            var k = reader.ReadInt32();
            if (k < 0) throw new InvalidDataException("negative stamp count " + k);
            dicStampNum.Clear();
            for (var i = 0; i < k; i++)
            {
                var stamp = (StampData.StampType)reader.ReadInt32();
                var count = reader.ReadInt32();
                if (Enum.IsDefined(stamp)) dicStampNum[stamp] = count;
            }
        }

        internal StampRecordData Copy()
        {
            var copy = new StampRecordData();
            foreach (var (stamp, count) in dicStampNum) copy.dicStampNum[stamp] = count;
            return copy;
        }
    }

    public string userId;

    /// <summary>The server copy: the totals last received from the game server.</summary>
    public OrderedDictionary<Type, object?> dicCommonData = new();

    /// <summary>The local deltas not yet accepted by the game server (the saved part).</summary>
    public OrderedDictionary<Type, object?> dicTmpCommonData = new();

    /// <summary>The deltas of the last upload built, until it is accepted (or the statistics are cleared).</summary>
    private OrderedDictionary<Type, object?>? _sentTmpData;

    public GameCommonData(string userId)
    {
        this.userId = userId ?? AppConstants.NONE_SET_USER_ID;
    }

    protected override void OnInit()
    {
        label = SAVE_DATA_LABEL;
        version = SAVE_DATA_VERSION;
    }

    protected override void OnSetDefault() => dicTmpCommonData.Clear();

    /// <summary>True for the user's own instance, the only one kept in the store.</summary>
    private bool IsOwn => userId == UserData.instance.userInfo.userId;

    /// <summary>Saves the deltas when this is the user's own instance; other users' statistics are never stored.</summary>
    private void SaveOwn()
    {
        if (IsOwn) Save();
    }

    // ---------------------------------------------------------------- values

    /// <summary>The merged value for display: a count (0 when none), a stamp record (empty when none), or null for an unlisted kind.</summary>
    public object? GetViewData(Type type)
    {
        dicTmpCommonData.TryGetValue(type, out var delta);
        dicCommonData.TryGetValue(type, out var server);
        return AddData(type, delta, server);
    }

    /// <summary>The delta of a kind, or null.</summary>
    public object? GetTmpData(Type type) => dicTmpCommonData.TryGetValue(type, out var value) ? value : null;

    /// <summary>Sets the delta of a kind: an int for a count kind, a <see cref="StampRecordData"/> for a stamp kind.</summary>
    public void SetData(Type type, object value, bool withSaveFlg)
    {
        var ok = KindOf(type) switch
        {
            ValueKind.Sum or ValueKind.Max => value is int,
            ValueKind.Stamp => value is StampRecordData,
            _ => false,
        };
        if (!ok) throw new ArgumentException("a " + type + " statistic cannot hold " + (value?.GetType().Name ?? "null"), nameof(value));
        dicTmpCommonData[type] = value;
        if (withSaveFlg) SaveOwn();
    }

    public void AddOnlineSendStamp(StampData.StampType stampType, bool withSaveFlg) => AddSendStamp(Type.ONLINE_PUSH_STAMP_NUM, stampType, withSaveFlg);

    public void AddFriendSendStamp(StampData.StampType stampType, bool withSaveFlg) => AddSendStamp(Type.FRIEND_PUSH_STAMP_NUM, stampType, withSaveFlg);

    private void AddSendStamp(Type type, StampData.StampType stampType, bool withSaveFlg)
    {
        if (GetTmpData(type) is not StampRecordData record)
        {
            record = new StampRecordData();
            dicTmpCommonData[type] = record;
        }
        record.AddPushNum(stampType);
        if (withSaveFlg) SaveOwn();
    }

    /// <summary>Empties both layers and saves.</summary>
    public void ClearAllData()
    {
        dicCommonData.Clear();
        dicTmpCommonData.Clear();
        _sentTmpData = null;
        SaveOwn();
    }

    // ---------------------------------------------------------------- merging

    /// <summary>The merge of two values of one kind (either may be absent); null for an unlisted kind.</summary>
    public static object? AddData(Type type, object? first, object? second)
    {
        switch (KindOf(type))
        {
            case ValueKind.Sum:
                return SaturatingAdd(first as int? ?? 0, second as int? ?? 0);
            case ValueKind.Max:
                return Math.Max(0, Math.Max(first as int? ?? 0, second as int? ?? 0));
            case ValueKind.Stamp:
                var merged = new StampRecordData();
                if (first is StampRecordData a) merged.SetPushNum(a);
                if (second is StampRecordData b) merged.SetPushNum(b);
                return merged;
            default:
                return null;
        }
    }

    /// <summary>For each kind of <paramref name="source"/>, the target's value becomes the merge of both.</summary>
    public static void AddDicData(OrderedDictionary<Type, object?> target, OrderedDictionary<Type, object?> source)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(source);
        foreach (var (type, value) in source)
        {
            target.TryGetValue(type, out var existing);
            target[type] = AddData(type, existing, value);
        }
    }

    private static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    private static OrderedDictionary<Type, object?> CopyMap(OrderedDictionary<Type, object?> map)
    {
        var copy = new OrderedDictionary<Type, object?>();
        foreach (var (type, value) in map) copy[type] = value is StampRecordData s ? s.Copy() : value;
        return copy;
    }

    // ---------------------------------------------------------------- upload

    /// <summary>
    /// The upload text ("gamedata"): Base64 of the statistics block of the server copy with the deltas merged in.
    /// Remembers the deltas it carries, so that <see cref="SendSuccess"/> folds in exactly those.
    /// </summary>
    public string GetSendData()
    {
        var merged = new OrderedDictionary<Type, object?>();
        AddDicData(merged, dicCommonData);
        AddDicData(merged, dicTmpCommonData);
        _sentTmpData = CopyMap(dicTmpCommonData);
        return Util.Serialize(writer => WriteBlock(writer, merged));
    }

    /// <summary>
    /// After the server accepted the last upload: the deltas it carried are folded into the server copy and taken
    /// off the deltas; what was counted while the upload was under way stays to be sent next time. Saves.
    /// </summary>
    public void SendSuccess()
    {
        var sent = _sentTmpData;
        _sentTmpData = null;
        if (sent == null) return;
        var server = new OrderedDictionary<Type, object?>();
        AddDicData(server, dicCommonData);
        AddDicData(server, sent);
        dicCommonData = server;

        foreach (var (type, sentValue) in sent)
        {
            if (!dicTmpCommonData.TryGetValue(type, out var now)) continue;
            switch (KindOf(type))
            {
                case ValueKind.Sum:
                    var left = (int)Math.Max(0L, (long)(now as int? ?? 0) - (sentValue as int? ?? 0));
                    if (left == 0) dicTmpCommonData.Remove(type);
                    else dicTmpCommonData[type] = left;
                    break;
                case ValueKind.Max:
                    if ((now as int? ?? 0) <= (sentValue as int? ?? 0)) dicTmpCommonData.Remove(type);
                    break;
                case ValueKind.Stamp:
                    if (now is StampRecordData record && sentValue is StampRecordData sentRecord)
                    {
                        foreach (var (stamp, count) in sentRecord.dicStampNum)
                        {
                            var rest = (int)Math.Max(0L, (long)record.GetPushNum(stamp) - count);
                            if (rest == 0) record.dicStampNum.Remove(stamp);
                            else record.dicStampNum[stamp] = rest;
                        }
                        if (record.dicStampNum.Count == 0) dicTmpCommonData.Remove(type);
                    }
                    break;
                default:
                    dicTmpCommonData.Remove(type);
                    break;
            }
        }
        SaveOwn();
    }

    /// <summary>The statistics block: n, then per entry kind, payload size and payload.</summary>
    internal static void WriteBlock(BinaryWriter writer, OrderedDictionary<Type, object?> map)
    {
        writer.Write(map.Count);
        foreach (var (type, value) in map)
        {
            writer.Write((int)type);
            switch (KindOf(type))
            {
                case ValueKind.Sum:
                case ValueKind.Max:
                    writer.Write(4);
                    writer.Write(value as int? ?? 0);
                    break;
                case ValueKind.Stamp:
                    var record = value as StampRecordData ?? new StampRecordData();
                    writer.Write(record.GetWriteSize());
                    record.OnWrite(writer);
                    break;
                default:
                    writer.Write(0);
                    break;
            }
        }
    }

    /// <summary>Reads a statistics block into a new map: counts and stamp records by kind, other kinds skipped by their size and kept without a value.</summary>
    internal static OrderedDictionary<Type, object?> ReadBlock(BinaryReader reader)
    {
        var map = new OrderedDictionary<Type, object?>();
        var n = reader.ReadInt32();
        if (n < 0) throw new InvalidDataException("negative statistics count " + n);
        for (var i = 0; i < n; i++)
        {
            var type = (Type)reader.ReadInt32();
            var size = reader.ReadInt32();
            switch (KindOf(type))
            {
                case ValueKind.Sum:
                case ValueKind.Max:
                    map[type] = reader.ReadInt32();
                    break;
                case ValueKind.Stamp:
                    var record = new StampRecordData();
                    record.OnRead(reader);
                    map[type] = record;
                    break;
                default:
                    if (size < 0) throw new InvalidDataException("negative statistics entry size " + size);
                    if (reader.ReadBytes(size).Length != size) throw new EndOfStreamException("a statistics entry goes past the block's end");
                    map[type] = null;
                    break;
            }
        }
        return map;
    }

    // ---------------------------------------------------------------- saved record

    protected override void OnWrite(BinaryWriter writer)
    {
        var entries = new List<(Type type, object? value)>();
        foreach (var (type, value) in dicTmpCommonData)
        {
            if (KindOf(type) != ValueKind.None) entries.Add((type, value));
        }
        writer.Write(entries.Count);
        foreach (var (type, value) in entries)
        {
            writer.Write((int)type);
            if (value is StampRecordData record) record.OnWrite(writer);
            else writer.Write(value as int? ?? 0);
        }
    }

    /// <summary>Replaces the deltas with those stored; reading stops at the first kind it does not know, keeping what came before.</summary>
    protected override void OnRead(BinaryReader reader, string readVersion)
    {
        dicTmpCommonData.Clear();
        if (readVersion != SAVE_DATA_VERSION) return;
        var n = reader.ReadInt32();
        if (n < 0) throw new InvalidDataException("negative statistics count " + n);
        for (var i = 0; i < n; i++)
        {
            var type = (Type)reader.ReadInt32();
            switch (KindOf(type))
            {
                case ValueKind.Sum:
                case ValueKind.Max:
                    dicTmpCommonData[type] = reader.ReadInt32();
                    break;
                case ValueKind.Stamp:
                    var record = new StampRecordData();
                    record.OnRead(reader);
                    dicTmpCommonData[type] = record;
                    break;
                default:
                    return;
            }
        }
    }
}

/// <summary>Play statistics by user id: the user's own (loaded from the store) and those the game server sent for others.</summary>
public class GameCommonDataManager
{
    static GameCommonDataManager() => RunState.Track(typeof(GameCommonDataManager));

    private static GameCommonDataManager? _instance;

    public static GameCommonDataManager instance => _instance ??= new GameCommonDataManager();

    /// <summary>Starts the manager afresh (as at launch).</summary>
    internal static void ResetInstance() => _instance = null;

    public Dictionary<string, GameCommonData> dicUserCommonData = new(StringComparer.Ordinal);

    /// <summary>The user's own statistics, loaded from the store the first time.</summary>
    public GameCommonData GetMyGameCommonData()
    {
        var own = UserData.instance.userInfo.userId;
        if (dicUserCommonData.TryGetValue(own, out var data)) return data;
        data = new GameCommonData(own);
        data.Load();
        dicUserCommonData[own] = data;
        return data;
    }

    /// <summary>The statistics of a user: the own ones, or those kept (a new empty instance when none).</summary>
    public GameCommonData GetGameCommonData(string userId)
    {
        ArgumentNullException.ThrowIfNull(userId);
        if (userId == UserData.instance.userInfo.userId) return GetMyGameCommonData();
        if (dicUserCommonData.TryGetValue(userId, out var data)) return data;
        data = new GameCommonData(userId);
        dicUserCommonData[userId] = data;
        return data;
    }

    /// <summary>
    /// Reads the statistics section (answer section 18): user id, then the statistics block as Base64 text. A new
    /// user's statistics are kept (the own ones with their stored deltas); for a known user only the server copy is
    /// replaced. An id of -1 changes nothing. A text that is not a statistics block raises an error before anything changes.
    /// </summary>
    public void ReadResponce(IReadOnlyList<byte> responseData, int size, ref int readSize, ref int readIndex)
    {
        ArgumentNullException.ThrowIfNull(responseData);
        var data = new GameCommonData(AppConstants.NONE_SET_USER_ID);
        if (readSize < size) data.userId = SectionRead.I32(responseData, ref readSize, ref readIndex).ToString(CultureInfo.InvariantCulture);
        if (readSize < size)
        {
            var text = SectionRead.Str(responseData, ref readSize, ref readIndex);
            if (text.Length > 0)
            {
                Util.Desirialize(text, reader => data.dicCommonData = GameCommonData.ReadBlock(reader));
            }
        }
        if (string.IsNullOrEmpty(data.userId) || data.userId == AppConstants.NONE_SET_USER_ID)
        {
            if (EngineBuild.IsDebugBuild) EngineLog.Log("GameCommonDataManager ReadResponce");
            return;
        }
        if (dicUserCommonData.TryGetValue(data.userId, out var known))
        {
            known.dicCommonData = data.dicCommonData;
            return;
        }
        if (data.userId == UserData.instance.userInfo.userId) data.Load();
        dicUserCommonData[data.userId] = data;
    }
}
