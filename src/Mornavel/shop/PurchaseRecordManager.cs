using Mornavel.Core;
using Mornavel.Engine.Core;

namespace Mornavel.Shop;

/// <summary>
/// The saved purchase records of the shop: per store transaction id, the shop article that was prepared on
/// the game server and, once the store has answered, its receipt. The purchase flow saves the record.
/// </summary>
public class PurchaseRecordManager : SaveBaseData
{
    static PurchaseRecordManager() => RunState.Track(typeof(PurchaseRecordManager));

    public const string SAVE_DATA_LABEL = "PURCHASE_RECORD_MANAGER";
    public const string SAVE_DATA_VERSION = "1";

    /// <summary>One purchase between the game server's prepare and finish.</summary>
    public class PurchaseRecord
    {
        public int articleId;
        public string transactionId = string.Empty;
        public string receipt = string.Empty;
        public string param = string.Empty;

        public PurchaseRecord() { }

        public PurchaseRecord(int articleId, string transactionId, string receipt, string param)
        {
            this.articleId = articleId;
            this.transactionId = transactionId ?? string.Empty;
            this.receipt = receipt ?? string.Empty;
            this.param = param ?? string.Empty;
        }
    }

    private static PurchaseRecordManager? _instance;

    /// <summary>The record, created and loaded on first use.</summary>
    public static PurchaseRecordManager instance => _instance ??= new PurchaseRecordManager();

    /// <summary>Forgets the record of this run, so the next use loads it again from the store.</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>The records by transaction id, in insertion order.</summary>
    public OrderedDictionary<string, PurchaseRecord> dicPurchaseRecords = new(StringComparer.Ordinal);

    /// <summary>The transaction id of the last record added; not saved.</summary>
    public string lastTransactionId = string.Empty;

    internal PurchaseRecordManager()
    {
        Load();
    }

    protected override void OnInit() => InitAs(SAVE_DATA_LABEL, SAVE_DATA_VERSION);

    protected override void OnSetDefault()
    {
        lastTransactionId = string.Empty;
    }

    protected override void OnWrite(BinaryWriter writer)
    {
        writer.Write(dicPurchaseRecords.Count);
        foreach (var (key, record) in dicPurchaseRecords)
        {
            writer.Write(key);
            writer.Write(record.articleId);
            writer.Write(record.transactionId ?? string.Empty);
            writer.Write(record.receipt ?? string.Empty);
            writer.Write(record.param ?? string.Empty);
        }
    }

    /// <summary>Reads the records of any stored version; a key stored twice keeps its later record.</summary>
    protected override void OnRead(BinaryReader reader, string readVersion)
    {
        var read = new OrderedDictionary<string, PurchaseRecord>(StringComparer.Ordinal);
        var count = reader.ReadInt32();
        for (int i = 0; i < count; i++)
        {
            var key = reader.ReadString();
            var record = new PurchaseRecord
            {
                articleId = reader.ReadInt32(),
                transactionId = reader.ReadString(),
                receipt = reader.ReadString(),
                param = reader.ReadString(),
            };
            read[key] = record;
        }
        dicPurchaseRecords = read;
    }

    /// <summary>
    /// Stores the record under its transaction id (replacing one already there) and remembers the id as the
    /// last one; a record without a transaction id or with an article id of 0 or less is ignored. Does not save.
    /// </summary>
    public void Add(PurchaseRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (record.articleId <= 0 || string.IsNullOrEmpty(record.transactionId)) return;
        dicPurchaseRecords[record.transactionId] = record;
        lastTransactionId = record.transactionId;
    }

    /// <summary>The record of the transaction, or null.</summary>
    public PurchaseRecord? Get(string transactionId) =>
        transactionId != null && dicPurchaseRecords.TryGetValue(transactionId, out var record) ? record : null;

    /// <summary>Removes the record of the transaction when there is one. Does not save.</summary>
    public void Remove(string transactionId)
    {
        if (transactionId != null) dicPurchaseRecords.Remove(transactionId);
    }

    /// <summary>
    /// The first record, in map order, of the article that does not hold a receipt yet (a purchase prepared on
    /// the game server that the store has not reported); null when there is none.
    /// </summary>
    public PurchaseRecord? GetPrepareRecord(int articleId)
    {
        foreach (var record in dicPurchaseRecords.Values)
        {
            if (record.articleId == articleId && string.IsNullOrEmpty(record.receipt)) return record;
        }
        return null;
    }

    /// <summary>A new list of all records.</summary>
    public List<PurchaseRecord> GetPurchaseRecordList() => new(dicPurchaseRecords.Values);

    /// <summary>
    /// Reader of the prepare-purchase section of a game-server answer: while the section still has bytes, reads
    /// the store transaction id (a 32-bit byte count and UTF-8) and adds a record for the article; then moves
    /// the read position to the section's declared end and counts that move in <paramref name="readSize"/>.
    /// </summary>
    public void ReadResponce(int articleId, IReadOnlyList<byte> data, int size, ref int readSize, ref int readIndex)
    {
        ArgumentNullException.ThrowIfNull(data);
        var debug = EngineBuild.IsDebugBuild;
        if (debug) DebugProgressInfo.instance.AppendLine("=== PurchaseRecordManager ReadResponce ===", false);
        if (readSize < size)
        {
            // The text must lie inside this section: a length that reaches past the section's end would read the
            // next section's bytes as a transaction id, and the flow would then charge the user against it.
            var sectionEnd = Math.Min(data.Count, readIndex + (size - readSize));
            var at = readIndex;
            var length = sectionEnd - at >= 4 ? Util.ReadByteToInt(data, ref at) : -1;
            if (length < 0 || length > sectionEnd - at)
            {
                EngineLog.LogError("PurchaseRecordManager: the prepared purchase does not fit its answer section; no record added");
            }
            else
            {
                var start = readIndex;
                var transactionId = Util.ReadByteToString(data, ref readIndex);
                var consumed = readIndex - start;
                readSize += consumed;
                Add(new PurchaseRecord(articleId, transactionId, string.Empty, string.Empty));
                // The transaction id is kept out of the trace, like the "trid" form field.
                if (debug) DebugProgressInfo.instance.AppendLine("transactionId:*** readSize:" + consumed, false);
            }
        }
        if (debug) DebugProgressInfo.instance.AppendLine("size:" + size + " readSize:" + readSize, false);
        readIndex += size - readSize;
        readSize = size;
    }
}
