/*
 * Checks how purchase records are kept in memory and how they pass to and from the saved store.
 * Records are added, removed and replaced in memory; Save writes them out, and resetting the
 * instance makes the next access load them again. Tests that plant a stored body do so before they
 * first touch Purchases, because that access does the loading.
 */
using Mornavel.Shop;
using Mornavel.Tests.Core;

namespace Mornavel.Tests.Shop;

/// <summary>The saved purchase records: their exact body, look-ups, removal and what a restart brings back.</summary>
public class PurchaseRecordTests : CoreTestBase
{
    private static PurchaseRecordManager Purchases => PurchaseRecordManager.instance;

    /// <summary>
    /// An empty receipt marks a record that is prepared but not yet paid. The last field is left
    /// empty throughout.
    /// </summary>
    private static PurchaseRecordManager.PurchaseRecord Rec(int article, string id, string receipt = "") => new(article, id, receipt, "");

    [Fact]
    public void TheBodyIsTheCountThenEachKeyAndItsFourFieldsInMapOrder()
    {
        Purchases.Add(Rec(7, "TR-A"));
        Purchases.Add(Rec(300, "ü", "{r}"));
        Purchases.Save();

        // The count and article ids are four little-endian bytes, so 300 (0x012C) becomes
        // 2C010000. Texts are UTF-8 behind a length counted in bytes, which is why "ü" has length
        // 2. Each id appears twice, as the key and as the record's own field.
        var expected = "02000000"
            + "04" + "54522D41" + "07000000" + "04" + "54522D41" + "00" + "00"
            + "02" + "C3BC" + "2C010000" + "02" + "C3BC" + "03" + "7B727D" + "00";
        Assert.Equal(Convert.FromHexString(expected), StoredRecord.Body(Store, "PURCHASE_RECORD_MANAGER"));
        Assert.Equal("1", StoredRecord.Version(Store, "PURCHASE_RECORD_MANAGER"));
    }

    [Fact]
    public void ARecordRemovedAfterTheSaveComesBackAtTheNextStartWithItsSavedEmptyReceipt()
    {
        Purchases.Add(Rec(1, "T1"));
        Purchases.Add(Rec(2, "T2"));
        Purchases.Save();
        // Neither this receipt nor the removal below is followed by Save, so both are lost at the
        // restart. An unknown id is ignored by Remove.
        Purchases.Get("T1")!.receipt = "store-data";
        Purchases.Remove("T1");
        Purchases.Remove("missing");
        Assert.Equal(["T2"], Purchases.dicPurchaseRecords.Keys);

        PurchaseRecordManager.ResetInstance(); // restart
        Assert.Equal(["T1", "T2"], Purchases.dicPurchaseRecords.Keys);
        Assert.Equal("", Purchases.Get("T1")!.receipt);
        // The last transaction id is not part of the saved body and starts empty.
        Assert.Equal("", Purchases.lastTransactionId);
    }

    [Fact]
    public void OrderIsKeptAcrossRemovalsAndReplacements()
    {
        Purchases.Add(Rec(1, "A"));
        Purchases.Add(Rec(1, "B"));
        Purchases.Add(Rec(1, "C"));
        Purchases.Remove("A");
        // A plain Dictionary would reuse the slot freed by A and list D first, so the map has to
        // keep its own order.
        Purchases.Add(Rec(1, "D"));
        Purchases.Add(Rec(5, "B", "x")); // replaces in place
        Assert.Equal(["B", "C", "D"], Purchases.dicPurchaseRecords.Keys);
        Assert.Equal(["B", "C", "D"], Purchases.GetPurchaseRecordList().Select(r => r.transactionId));
        // Replacing B leaves its position alone but makes it the last id again.
        Assert.Equal("B", Purchases.lastTransactionId);
    }

    [Fact]
    public void ThePreparedRecordIsTheFirstOfTheArticleWithoutAReceipt()
    {
        // A record with a receipt is already paid and must not be matched to a new report of the
        // same article.
        Purchases.Add(Rec(4, "paid", "r"));
        Assert.Null(Purchases.GetPrepareRecord(4)); // only a record that holds a receipt
        Purchases.Add(Rec(9, "other"));
        Purchases.Add(Rec(4, "first"));
        Purchases.Add(Rec(4, "second"));
        Assert.Equal("first", Purchases.GetPrepareRecord(4)!.transactionId);
        Assert.Null(Purchases.GetPrepareRecord(5));
    }

    [Fact]
    public void TheListIsASnapshot()
    {
        Purchases.Add(Rec(1, "A"));
        var list = Purchases.GetPurchaseRecordList();
        Purchases.Remove("A");
        Purchases.Add(Rec(1, "B"));
        Assert.Equal("A", Assert.Single(list).transactionId);
    }

    [Fact]
    public void ADamagedRecordStartsEmptyAndIsSavedSo()
    {
        // The body promises two records but breaks off after the first one's key and article id.
        // Nothing of it is kept, and the load writes back a bare count of zero.
        StoredRecord.Put(Store, "PURCHASE_RECORD_MANAGER", "1", Convert.FromHexString("02000000" + "0141" + "01000000"));
        Assert.Empty(Purchases.dicPurchaseRecords);
        Assert.Equal(new byte[4], StoredRecord.Body(Store, "PURCHASE_RECORD_MANAGER"));
    }

    [Fact]
    public void AnOlderVersionIsReadAndRewrittenAsVersionOne()
    {
        var body = StoredRecord.Block(w => { w.Write(1); w.Write("K"); w.Write(3); w.Write("K"); w.Write(""); w.Write(""); });
        // Version 0 has the same layout as version 1, so the body stays byte for byte the same and
        // the version alone changes.
        StoredRecord.Put(Store, "PURCHASE_RECORD_MANAGER", "0", body);
        Assert.Equal(3, Purchases.Get("K")!.articleId);
        Assert.Equal("1", StoredRecord.Version(Store, "PURCHASE_RECORD_MANAGER"));
        Assert.Equal(body, StoredRecord.Body(Store, "PURCHASE_RECORD_MANAGER"));
    }
}
