using Mornavel.Engine.Core;
using Mornavel.Server;

namespace Mornavel.Core;

/// <summary>
/// What the user has already seen of friend requests: incoming requests (true once put on hold) and outgoing
/// requests (true once accepted and not yet announced), each in the order the ids were added.
/// </summary>
public class FriendSaveData : SaveBaseData
{
    static FriendSaveData() => RunState.Track(typeof(FriendSaveData));

    public const string SAVE_DATA_LABEL = "FRIEND_SAVE_DATA";
    public const string SAVE_DATA_VERSION = "1";

    private static FriendSaveData? _instance;

    /// <summary>The record, created and loaded on first use.</summary>
    public static FriendSaveData instance => _instance ??= new FriendSaveData();

    /// <summary>Forgets the record of this run, so the next use loads it again from the store.</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>Incoming requests by user id; true = put on hold by the user.</summary>
    public OrderedDictionary<string, bool> dicReserve = new(StringComparer.Ordinal);

    /// <summary>Outgoing requests by user id; true = accepted and not yet announced.</summary>
    public OrderedDictionary<string, bool> dicRequest = new(StringComparer.Ordinal);

    internal FriendSaveData()
    {
        Load();
    }

    protected override void OnInit() => InitAs(SAVE_DATA_LABEL, SAVE_DATA_VERSION);

    protected override void OnSetDefault()
    {
        dicReserve.Clear();
        dicRequest.Clear();
    }

    protected override void OnWrite(BinaryWriter writer)
    {
        WriteMap(writer, dicReserve);
        WriteMap(writer, dicRequest);
    }

    protected override void OnRead(BinaryReader reader, string readVersion)
    {
        if (readVersion != SAVE_DATA_VERSION)
        {
            OnSetDefault();
            return;
        }
        dicReserve.Clear();
        dicRequest.Clear();
        ReadMap(reader, dicReserve);
        ReadMap(reader, dicRequest);
    }

    private static void WriteMap(BinaryWriter writer, OrderedDictionary<string, bool> map)
    {
        writer.Write(map.Count);
        foreach (var (id, flag) in map)
        {
            writer.Write(id);
            writer.Write(flag);
        }
    }

    private static void ReadMap(BinaryReader reader, OrderedDictionary<string, bool> map)
    {
        var count = reader.ReadInt32();
        if (count < 0) throw new InvalidDataException("negative mark count " + count);
        for (var i = 0; i < count; i++)
        {
            var id = reader.ReadString();
            map[id] = reader.ReadBoolean();
        }
    }

    private void SaveIf(bool changed, bool withSave)
    {
        if (changed && withSave) Save();
    }

    // ---------------------------------------------------------------- incoming requests

    /// <summary>Marks an incoming request (not on hold), unless it is marked already.</summary>
    public void AddReserve(string userId, bool withSave) => SaveIf(dicReserve.TryAdd(userId, false), withSave);

    /// <summary>Forgets an incoming request.</summary>
    public void DeleteReserve(string userId, bool withSave) => SaveIf(dicReserve.Remove(userId), withSave);

    /// <summary>Puts a marked incoming request on hold.</summary>
    public void TargetUserReserve(string userId, bool withSave) => SaveIf(SetTrue(dicReserve, userId), withSave);

    /// <summary>True when an incoming request of the user is marked (on hold or not).</summary>
    public bool isReserveUser(string userId) => dicReserve.ContainsKey(userId);

    /// <summary>The earliest marked incoming request not on hold; "" when there is none.</summary>
    public string GetSelectReserveUser()
    {
        foreach (var (id, onHold) in dicReserve)
        {
            if (!onHold) return id;
        }
        return string.Empty;
    }

    // ---------------------------------------------------------------- outgoing requests

    /// <summary>Marks an outgoing request (not accepted), unless it is marked already.</summary>
    public void AddRequest(string userId, bool withSave) => SaveIf(dicRequest.TryAdd(userId, false), withSave);

    /// <summary>Forgets an outgoing request.</summary>
    public void DeleteRequest(string userId, bool withSave) => SaveIf(dicRequest.Remove(userId), withSave);

    /// <summary>Marks an outgoing request as accepted.</summary>
    public void TargetUserFriend(string userId, bool withSave) => SaveIf(SetTrue(dicRequest, userId), withSave);

    /// <summary>Forgets every accepted request, saves the record and returns how many there were.</summary>
    public int DeletrTrueRequest()
    {
        var accepted = new List<string>();
        foreach (var (id, flag) in dicRequest)
        {
            if (flag) accepted.Add(id);
        }
        foreach (var id in accepted) dicRequest.Remove(id);
        Save();
        return accepted.Count;
    }

    private static bool SetTrue(OrderedDictionary<string, bool> map, string userId)
    {
        ArgumentNullException.ThrowIfNull(userId);
        if (!map.TryGetValue(userId, out var flag) || flag) return false;
        map[userId] = true;
        return true;
    }

    // ---------------------------------------------------------------- with the friend list

    /// <summary>Forgets the marks of every user the friend list has no record of; does not save.</summary>
    public void RefreshSaveData()
    {
        var friends = FriendDataManager.instance;
        foreach (var map in new[] { dicReserve, dicRequest })
        {
            var gone = new List<string>();
            foreach (var id in map.Keys)
            {
                if (friends.GetFrinedData(id) == null) gone.Add(id);
            }
            foreach (var id in gone) map.Remove(id);
        }
    }

    /// <summary>The title badge: incoming requests not on hold plus accepted requests, leaving out users the user blocks.</summary>
    public int GetTitleNotificationNum()
    {
        var blocked = new HashSet<string>(FriendDataManager.instance.GetBlockUserIdList(), StringComparer.Ordinal);
        var reserveNum = 0;
        foreach (var (id, onHold) in dicReserve)
        {
            if (!onHold && !blocked.Contains(id)) reserveNum++;
        }
        var requestNum = 0;
        foreach (var (id, accepted) in dicRequest)
        {
            if (accepted && !blocked.Contains(id)) requestNum++;
        }
        if (EngineBuild.IsDebugBuild) EngineLog.Log("GetTitleNotificationNum reserveNum:" + reserveNum + " requestNum:" + requestNum);
        return reserveNum + requestNum;
    }
}
