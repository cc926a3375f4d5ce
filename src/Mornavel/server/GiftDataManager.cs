using Mornavel.Core;
using Mornavel.Engine.Core;

namespace Mornavel.Server;

/// <summary>One gift waiting for the user.</summary>
public class GiftData
{
    public int id = -1;
    public string date = string.Empty;
    public string message = string.Empty;

    public GiftData() { }

    public GiftData(int id, string date, string message)
    {
        this.id = id;
        this.date = date ?? string.Empty;
        this.message = message ?? string.Empty;
    }

    /// <summary>Reads one gift record (the section-reader contract): int32 id, text date, text message.</summary>
    public void ReadResponce(IReadOnlyList<byte> responseData, int size, ref int readSize, ref int readIndex)
    {
        var r = new RecordCursor(responseData, size, ref readSize, ref readIndex);
        if (r.TryInt(out var i)) id = i;
        if (r.TryString(out var d)) date = d;
        if (r.TryString(out var m)) message = m;
    }
}

/// <summary>The gifts waiting for the user, by id, in the order they were added. One record for the run.</summary>
public class GiftDataManager
{
    static GiftDataManager() => RunState.Track(typeof(GiftDataManager));

    private static GiftDataManager? _instance;

    /// <summary>The one record, created on first use.</summary>
    public static GiftDataManager instance => _instance ??= new GiftDataManager();

    /// <summary>Forgets the record of this run (tests).</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>The gifts by id, in the order they were added.</summary>
    public OrderedDictionary<int, GiftData> dicGift = new();

    /// <summary>
    /// Reads the GiftData section (the section-reader contract): the gift count, the table emptied, then gifts of
    /// an int32 size and a record of that many bytes. A gift with the id of an earlier one takes its place.
    /// </summary>
    public void ReadResponce(IReadOnlyList<byte> responseData, int size, ref int readSize, ref int readIndex)
    {
        var log = ServerReadLog.Begin("=== GiftDataManager ReadResponce ===");
        if (readSize >= size) return;
        int count = Util.ReadByteToByte(responseData, ref readIndex);
        readSize += 1;
        dicGift.Clear();
        for (var i = 0; i < count && readSize < size; i++)
        {
            var giftSize = Util.ReadByteToInt(responseData, ref readIndex);
            readSize += 4;
            var gift = new GiftData();
            ConnectObject.ReadSized(gift.ReadResponce, responseData, giftSize, ref readIndex);
            readSize += Math.Max(giftSize, 0);
            dicGift[gift.id] = gift;
            log.Line("id:" + gift.id + " date:" + gift.date);
        }
        log.End();
    }

    /// <summary>The first gift in table order, or null.</summary>
    public GiftData? GetHeadGiftData() => dicGift.Count > 0 ? dicGift.GetAt(0).Value : null;

    /// <summary>Removes the gift when present.</summary>
    public void RemoveGiftData(int giftId) => dicGift.Remove(giftId);
}
