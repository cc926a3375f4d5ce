using Mornavel.Core;
using Mornavel.Engine.Core;

namespace Mornavel.Server;

/// <summary>One news item (to everyone) or personal notice (to this user).</summary>
public class ServerInfomationData
{
    public enum InfoType
    {
        PUBLIC = 0,
        PRIVATE = 1,
    }

    public InfoType infoType;
    public int infoId = -1;
    public string date = string.Empty;
    public string title = string.Empty;
    public string msg = string.Empty;

    public ServerInfomationData(InfoType infoType)
    {
        this.infoType = infoType;
    }

    /// <summary>Reads one item (the section-reader contract): int32 id, text date, text title, text message.</summary>
    public void ReadResponce(IReadOnlyList<byte> responseData, int size, ref int readSize, ref int readIndex)
    {
        var r = new RecordCursor(responseData, size, ref readSize, ref readIndex);
        if (r.TryInt(out var id)) infoId = id;
        if (r.TryString(out var d)) date = d;
        if (r.TryString(out var t)) title = t;
        if (r.TryString(out var m)) msg = m;
    }
}

/// <summary>
/// The news and personal notices not yet shown, and those shown in this run and not yet reported as read.
/// One record for the run, in memory only.
/// </summary>
public class ServerInfomationManager
{
    static ServerInfomationManager() => RunState.Track(typeof(ServerInfomationManager));

    private static ServerInfomationManager? _instance;

    /// <summary>The one record, created on first use.</summary>
    public static ServerInfomationManager instance => _instance ??= new ServerInfomationManager();

    /// <summary>Forgets the record of this run (tests).</summary>
    internal static void ResetInstance() => _instance = null;

    public List<ServerInfomationData> publicInfoList = new();
    public List<ServerInfomationData> privateInfoList = new();
    public List<ServerInfomationData> publicReadInfoList = new();
    public List<ServerInfomationData> privateReadInfoList = new();

    /// <summary>
    /// Reads the MessageData section (the section-reader contract): the public block, then the private block,
    /// each an int32 size, a count and items of an int32 size and a record; a block of size 0 or less keeps its
    /// list. Both read lists are emptied.
    /// </summary>
    public void ReadResponce(IReadOnlyList<byte> responseData, int size, ref int readSize, ref int readIndex)
    {
        var log = ServerReadLog.Begin("=== ServerInfomationManager ReadResponce ===");
        ReadBlock(responseData, size, ref readSize, ref readIndex, ServerInfomationData.InfoType.PUBLIC, publicInfoList, log);
        ReadBlock(responseData, size, ref readSize, ref readIndex, ServerInfomationData.InfoType.PRIVATE, privateInfoList, log);
        publicReadInfoList.Clear();
        privateReadInfoList.Clear();
        log.End();
    }

    private static void ReadBlock(IReadOnlyList<byte> data, int size, ref int readSize, ref int readIndex,
        ServerInfomationData.InfoType type, List<ServerInfomationData> list, ServerReadLog log)
    {
        if (readSize >= size) return;
        var blockSize = Util.ReadByteToInt(data, ref readIndex);
        readSize += 4;
        log.Field(type + " size", blockSize, 4);
        if (blockSize <= 0 || readSize >= size) return;
        int count = Util.ReadByteToByte(data, ref readIndex);
        list.Clear();
        long b = 1;
        for (var i = 0; i < count; i++)
        {
            var itemSize = 0;
            if (b < blockSize)
            {
                itemSize = Util.ReadByteToInt(data, ref readIndex);
                b += 4;
            }
            if (b >= blockSize) continue;
            var item = new ServerInfomationData(type);
            ConnectObject.ReadSized(item.ReadResponce, data, itemSize, ref readIndex);
            b += Math.Max(itemSize, 0);
            list.Add(item);
            log.Line("infoId:" + item.infoId + " date:" + item.date + " title:" + item.title);
        }
        readSize = (int)Math.Min(readSize + b, int.MaxValue);
    }

    /// <summary>The first unread news item, else the first unread notice, else null.</summary>
    public ServerInfomationData? GetInfoData()
    {
        if (publicInfoList.Count > 0) return publicInfoList[0];
        if (privateInfoList.Count > 0) return privateInfoList[0];
        return null;
    }

    /// <summary>Moves the item from its unread list into the matching read list (once).</summary>
    public void ReadInfoData(ServerInfomationData infoData)
    {
        ArgumentNullException.ThrowIfNull(infoData);
        if (publicInfoList.Remove(infoData))
        {
            if (!publicReadInfoList.Contains(infoData)) publicReadInfoList.Add(infoData);
        }
        else if (privateInfoList.Remove(infoData))
        {
            if (!privateReadInfoList.Contains(infoData)) privateReadInfoList.Add(infoData);
        }
    }

    /// <summary>Empties both read lists.</summary>
    public void ClearReadList()
    {
        publicReadInfoList.Clear();
        privateReadInfoList.Clear();
    }
}
