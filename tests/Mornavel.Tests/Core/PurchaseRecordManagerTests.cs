/*
 * Exercises the purchase record manager, which parses a length-prefixed transaction id out of a
 * server answer, keeps one record per id and stores the set through the save system. The tests
 * build byte sections by hand, pass them to ReadResponce with a running size and index, and check
 * both the resulting records and where the reader stops. Records added directly through Add cover
 * replacement and the round trip through the store. The manager is a singleton, so every test
 * works on shared state that ResetInstance drops, after which the next access builds a new manager
 * from the store.
 */
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Shop;

namespace Mornavel.Tests.Core;

public class PurchaseRecordManagerTests : CoreTestBase
{
    /// <summary>
    /// Reads the instance anew on each use, so that after ResetInstance the tests see the new
    /// manager and not a kept reference to the old one.
    /// </summary>
    private static PurchaseRecordManager Purchases => PurchaseRecordManager.instance;

    /// <summary>
    /// Builds prefix bytes, then the id as a four-byte length and its UTF-8 bytes, then tail bytes.
    /// "TR-1" with no tail therefore takes 4 + 4 = 8 bytes, which is the declared size in the first
    /// case below.
    /// </summary>
    private static List<byte> Section(string prefixHex, string transactionId, string tailHex)
    {
        var data = new List<byte>(Convert.FromHexString(prefixHex));
        Util.WriteByteFromString(data, transactionId);
        data.AddRange(Convert.FromHexString(tailHex));
        return data;
    }

    [Fact]
    public void TheRecordHasItsLabelAndVersionAndAnEmptySetIsTheCountZero()
    {
        Assert.Equal(("PURCHASE_RECORD_MANAGER", "1"), (Purchases.label, Purchases.version));
        Assert.Equal(new byte[4], StoredRecord.Body(Store, PurchaseRecordManager.SAVE_DATA_LABEL));
    }

    /// <summary>
    /// Sizes count from the start of the id, not from the two prefix bytes. "TR-1" takes 8 bytes,
    /// and 11 with a three-byte tail. Declaring 5 cuts the id short, and an empty id still takes
    /// its 4 length bytes.
    /// </summary>
    [Theory]
    // article, section bytes (2 bytes before it), declared size, expected position after, added?
    [InlineData(5, "TR-1", "", 8, true)]
    [InlineData(5, "TR-1", "AABBCC", 11, true)]     // unknown tail is skipped
    [InlineData(5, "TR-1", "", 5, false)]           // the text runs past the section: not taken, back to the declared end
    [InlineData(0, "TR-1", "", 8, false)]           // no article
    [InlineData(-2, "TR-1", "", 8, false)]
    [InlineData(5, "", "", 4, false)]               // no transaction id
    public void ReadResponceAddsThePreparedPurchaseAndEndsAtTheSectionsEnd(int articleId, string transactionId, string tailHex, int size, bool added)
    {
        var data = Section("EEEE", transactionId, tailHex);
        data.AddRange(Convert.FromHexString("DDDDDDDD")); // the next section
        var readSize = 0;
        var readIndex = 2;

        Purchases.ReadResponce(articleId, data, size, ref readSize, ref readIndex);

        // Holds for rejected sections too: the index has to land on the DDDDDDDD bytes, or the
        // caller would read the next section from the wrong place.
        Assert.Equal(2 + size, readIndex);
        Assert.Equal(size, readSize);
        if (added)
        {
            var record = Assert.Single(Purchases.GetPurchaseRecordList());
            Assert.Equal((articleId, transactionId, "", ""), (record.articleId, record.transactionId, record.receipt, record.param));
            Assert.Equal(transactionId, Purchases.lastTransactionId);
        }
        else
        {
            Assert.Empty(Purchases.GetPurchaseRecordList());
            Assert.Equal("", Purchases.lastTransactionId);
        }
    }

    [Fact]
    public void ASectionOfSizeZeroAddsNothingAndKeepsTheLastTransaction()
    {
        Purchases.Add(new PurchaseRecordManager.PurchaseRecord(3, "A", "", ""));
        // The bytes hold a readable id "B", so only the declared size of zero keeps it from being
        // taken.
        var data = Section("", "B", "");
        int readSize = 0, readIndex = 0;
        Purchases.ReadResponce(3, data, 0, ref readSize, ref readIndex);
        Assert.Equal((0, 0), (readSize, readIndex));
        Assert.Equal("A", Assert.Single(Purchases.GetPurchaseRecordList()).transactionId);
        Assert.Equal("A", Purchases.lastTransactionId);
    }

    [Fact]
    public void ATransactionIdThatRunsPastTheAnswerAddsNothing()
    {
        // The length field says 16 but only two bytes follow, so the id cannot be read. Size and
        // index still end at the declared 6.
        var data = new List<byte>(Convert.FromHexString("100000004142"));
        int readSize = 0, readIndex = 0;
        Purchases.ReadResponce(1, data, 6, ref readSize, ref readIndex);
        Assert.Empty(Purchases.GetPurchaseRecordList());
        Assert.Equal((6, 6), (readSize, readIndex));
    }

    [Fact]
    public void ARepeatedTransactionReplacesItsRecord()
    {
        int readSize = 0, readIndex = 0;
        Purchases.ReadResponce(1, Section("", "T", ""), 5, ref readSize, ref readIndex);
        Purchases.Add(new PurchaseRecordManager.PurchaseRecord(2, "U", "", ""));
        // Same id "T" with another article and a receipt. The entry keeps its place before "U"
        // while its content changes, and "T" becomes the last transaction again.
        Purchases.Add(new PurchaseRecordManager.PurchaseRecord(4, "T", "receipt", ""));

        Assert.Equal(["T", "U"], Purchases.dicPurchaseRecords.Keys);
        Assert.Equal((4, "receipt"), (Purchases.Get("T")!.articleId, Purchases.Get("T")!.receipt));
        Assert.Equal("T", Purchases.lastTransactionId);
        Assert.Null(Purchases.Get("V"));
    }

    [Fact]
    public void TheRecordsRoundTripThroughTheStoreAndTheLastTransactionIsNotSaved()
    {
        Purchases.Add(new PurchaseRecordManager.PurchaseRecord(1, "T1", "", ""));
        Purchases.Add(new PurchaseRecordManager.PurchaseRecord(2, "T2", "レシート", "p"));
        Purchases.Save();

        var body = StoredRecord.Body(Store, PurchaseRecordManager.SAVE_DATA_LABEL);
        Assert.Equal(2, BitConverter.ToInt32(body, 0));
        // Count 2, then the key "T1" as a one-byte length and text, then the record: article 1,
        // the id again, and two empty strings. That makes 4 + 3 + 4 + 3 + 1 + 1 = 16 bytes for the
        // count and first entry.
        Assert.Equal(Convert.FromHexString("02000000" + "025431" + "01000000" + "025431" + "00" + "00"), body[..16]);

        PurchaseRecordManager.ResetInstance();
        Assert.Equal(["T1", "T2"], Purchases.dicPurchaseRecords.Keys);
        var second = Purchases.Get("T2")!;
        Assert.Equal((2, "T2", "レシート", "p"), (second.articleId, second.transactionId, second.receipt, second.param));
        Assert.Equal("", Purchases.lastTransactionId);
    }

    [Fact]
    public void DebugBuildsTraceTheSectionWithoutTheTransactionId()
    {
        EngineBuild.IsDebugBuild = true;
        int readSize = 0, readIndex = 0;
        // The size is 4 length bytes plus the 9 characters of the id. The id must be parsed as
        // usual yet stay out of the trace.
        Purchases.ReadResponce(1, Section("", "SECRET-ID", ""), 13, ref readSize, ref readIndex);
        var trace = DebugProgressInfo.instance.GetString();
        Assert.Contains("=== PurchaseRecordManager ReadResponce ===", trace);
        Assert.Contains("size:13 readSize:13", trace);
        Assert.DoesNotContain("SECRET-ID", trace);
        Assert.Equal("SECRET-ID", Purchases.lastTransactionId);
    }
}
