/*
 * Drives a purchase through the flow manager, the billing bridge, the scripted server and the
 * local store, and checks what the user is told, what was sent and which records remain. A test
 * queues the server's answers, starts ConnectPurchase or the boot's CheckResume, then runs frames
 * until the flow stops. The full path is a prepare request that brings a transaction id, the
 * store's charge and consume, and a finish request that carries the receipt. Answers are queued in
 * the order the requests go out. Restart keeps the store, the saved records and the list of sent
 * requests, so the resume tests count requests from both runs.
 */
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Net;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Storage;
using Mornavel.Server;
using Mornavel.Shop;
using Mornavel.Tests.Server;

namespace Mornavel.Tests.Shop;

/// <summary>
/// Purchases end to end: the flow over the scripted game server and the local test store, from the prepare to
/// the finish, with their errors, and the completion of a purchase interrupted in an earlier run.
/// </summary>
public class PurchaseFlowTests : ShopTestBase
{
    private static readonly ServerShopData Life03 = new() { articleId = 3, productCode = "life03", price = 120, num = 3 };
    private static readonly ServerShopData Life15 = new() { articleId = 15, productCode = "life15", price = 480, num = 15 };

    public PurchaseFlowTests()
    {
        // ConnectPurchase gets the shop item itself, but the items are also registered under their
        // product codes, the same codes the store uses in its charges and reports.
        GlobalData.instance.dicServerShopData["life03"] = Life03;
        GlobalData.instance.dicServerShopData["life15"] = Life15;
        // Connects the lives section of an answer to the user's ticket data; the tests that expect
        // hasTicketNum to change after a finish depend on this reader.
        ConnectObject.SectionReaders.TicketData = static (IReadOnlyList<byte> d, int s, ref int r, ref int i) =>
            UserData.instance.userTicketData.ReadResponceData(d, s, ref r, ref i);
    }

    private static InAppPurchaseManager Manager => InAppPurchaseManager.instance;

    private static PurchaseRecordManager Records => PurchaseRecordManager.instance;

    /// <summary>
    /// Section 7 carries the transaction id as a length-prefixed text. A refused prepare is built
    /// without this helper, so that its answer has no id at all.
    /// </summary>
    private static FakeHttpAnswer Prepared(string transactionId, int code = 200) =>
        FakeHttpAnswer.Ok(Answer.Code(code).Section(7, Bytes.New().Str(transactionId)).ToArray());

    /// <summary>
    /// The lives travel in section 4 with code 200 alone. For another code the answer is bare and
    /// the lives argument has no effect.
    /// </summary>
    private static FakeHttpAnswer Finished(int code = 200, int lives = 8) =>
        FakeHttpAnswer.Ok(code == 200 ? Answer.Success().Section(4, Bytes.New().I16(lives)).ToArray() : Answer.Code(code).ToArray());

    /// <summary>
    /// Single makes the test fail when the field is missing and also when it was sent twice.
    /// </summary>
    private static string Field(HttpFormRequest request, string name) => request.Fields.Single(f => f.Name == name).Text!;

    /// <summary>
    /// ConnectPurchase only starts the flow, so frames are run until connecting drops. It can't be
    /// used where an answer never comes; those tests call ConnectPurchase and run a fixed number of
    /// frames.
    /// </summary>
    private void Buy(ServerShopData? shop)
    {
        Manager.ConnectPurchase(shop);
        Assert.True(Host.RunUntil(() => !Manager.connecting, 2_000), "the purchase did not end");
    }

    /// <summary>The saved copy of the records, read as the next start would read it.</summary>
    private static List<PurchaseRecordManager.PurchaseRecord> SavedRecords()
    {
        // The records in memory are set aside first, because the reset that forces a fresh read
        // from the store also discards them.
        var saved = Records.GetPurchaseRecordList();
        PurchaseRecordManager.ResetInstance();
        var read = Records.GetPurchaseRecordList();
        // The second reset separates the returned records from the live instance. The earlier ones
        // are then added over whatever that new instance loads, so a test that cares about memory
        // alone should look at it before calling this.
        PurchaseRecordManager.ResetInstance();
        foreach (var r in saved) Records.Add(r);
        return read;
    }

    /// <summary>The app ends and starts again: the bridge and the flow are new, the store and the saved records stay.</summary>
    private void Restart()
    {
        // The scene objects are destroyed along with the static instances, so that neither the old
        // bridge nor the old manager lives on to handle a report meant for the new ones.
        SceneObject.DestroyImmediate(SceneObject.Find(InAppPurchase.INSTANCE_NAME));
        SceneObject.DestroyImmediate(SceneObject.Find(InAppPurchaseManager.OBJECT_NAME));
        InAppPurchase.ResetInstance();
        InAppPurchaseManager.ResetInstance();
        PurchaseRecordManager.ResetInstance();
        IABPlugin.Reset();
        // The same store object goes back in after the plugin's reset; the purchases it still
        // holds are what the new bridge will report as unfinished.
        IABPlugin.Installed = TestStore;
    }

    /// <summary>The boot's wait: the bridge initialised, then every unfinished purchase it reports completed.</summary>
    private void BootCompletesPurchases()
    {
        // CheckResume is a routine that advances with the frames, so it is started on the manager
        // and the host runs until it is done.
        var wait = Manager.StartRoutine(Manager.CheckResume());
        Assert.True(Host.RunUntil(() => wait.IsDone, 2_000), "the boot's wait did not end");
    }

    [Fact]
    public void APurchaseIsPreparedChargedConsumedAndFinishedAndTheLivesArrive()
    {
        EngineBuild.IsDebugBuild = true;
        // The first answer goes to the prepare and the second to the finish; swapped, the prepare
        // would get an answer without a transaction id.
        Transport.Enqueue(Prepared("TR-SECRET-1"), Finished(lives: 8));

        Buy(Life03);

        Assert.False(Manager.errorFlg);
        Assert.Equal("購入に成功しました。", Manager.successMsg);
        Assert.Equal(8, UserData.instance.userTicketData.hasTicketNum);
        Assert.Equal(["life03"], TestStore.Consumed);
        var (prepare, finish) = (Transport.Requests[0], Transport.Requests[1]);
        Assert.EndsWith("index.php/pp/top", prepare.Url);
        Assert.Equal("3", Field(prepare, "articleid"));
        Assert.EndsWith("index.php/pc/top", finish.Url);
        // The request spells this field "recipt", and Field looks for that exact name. The value
        // is parsed back into a Purchase to get the token that must stay out of the log.
        var receipt = Field(finish, "recipt");
        var token = new InAppPurchase.Purchase(receipt).getToken();
        Assert.Equal(("3", "TR-SECRET-1", "1"), (Field(finish, "articleid"), Field(finish, "trid"), Field(finish, "os")));
        Assert.Equal("life03", new InAppPurchase.Purchase(receipt).getSku());
        Assert.Equal("", Manager.purchaseTransactionId); // the finished purchase is no longer the one in hand
        Assert.Empty(Records.GetPurchaseRecordList());
        Assert.Empty(SavedRecords()); // the finished purchase is not offered again at the next start

        // Neither the transaction id nor the receipt reaches the trace or the log.
        var trace = DebugProgressInfo.instance.GetString();
        Assert.Contains("InAppPurchaseResult RESULT=Success,life03,***, ***", trace);
        foreach (var text in Logged.Append(trace))
        {
            Assert.DoesNotContain("TR-SECRET-1", text);
            Assert.DoesNotContain(token, text);
        }
    }

    /// <summary>
    /// The record is saved once the prepare is answered, before the store is asked for money. After
    /// a cancel it therefore remains with its transaction id and an empty receipt, and the one
    /// request sent is the prepare.
    /// </summary>
    [Fact]
    public void ACancelledPaymentKeepsThePreparedRecordSavedAndSendsNoFinish()
    {
        TestStore.NextPurchase = LocalTestStore.PurchaseOutcome.Cancel;
        Transport.Enqueue(Prepared("TR-1"));

        Buy(Life03);

        Assert.Equal((true, InAppPurchaseManager.MSG_STORE_ERROR, ResponseCode.ERROR_NONE_DEFINED),
            (Manager.errorFlg, Manager.errorMsg, Manager.responseCode));
        Assert.Single(Transport.Requests);
        var saved = Assert.Single(SavedRecords());
        Assert.Equal((3, "TR-1", ""), (saved.articleId, saved.transactionId, saved.receipt));
    }

    /// <summary>
    /// Codes 500 and 420 share a general message that ends in the code, while 211 has a text of its
    /// own. In each case the flow stops before the store is asked, so there is no charge and no
    /// record.
    /// </summary>
    [Theory]
    [InlineData(500, "購入処理に失敗しました。\n運営にお問い合わせください\n[500]")]
    [InlineData(420, "購入処理に失敗しました。\n運営にお問い合わせください\n[420]")]
    [InlineData(211, "最大値を超えてしまうため\n購入処理を行いませんでした。")]
    public void ARefusedPrepareBuysNothing(int code, string message)
    {
        Transport.Enqueue(FakeHttpAnswer.Ok(Answer.Code(code).ToArray()));

        Buy(Life03);

        Assert.Equal((true, message, (ResponseCode)code), (Manager.errorFlg, Manager.errorMsg, Manager.responseCode));
        Assert.Empty(TestStore.Charged);
        Assert.Empty(SavedRecords());
    }

    [Fact]
    public void APrepareThatFailsOnTheWireIsCode500AfterTheRetries()
    {
        // Four failures are needed to exhaust the request: the first attempt and three retries.
        // With fewer queued, a retry would find no scripted failure to consume.
        Transport.Enqueue(FakeHttpAnswer.Fail(), FakeHttpAnswer.Fail(), FakeHttpAnswer.Fail(), FakeHttpAnswer.Fail());
        Buy(Life03);
        Assert.Equal((4, ResponseCode.ERROR_COMMON), (Transport.Attempts, Manager.responseCode));
        Assert.EndsWith("[500]", Manager.errorMsg);
        Assert.Empty(TestStore.Charged);
    }

    [Theory]
    [InlineData(200)]
    [InlineData(206)] // passes as no error, but carries no prepared purchase
    public void APrepareAnsweredWithoutATransactionIdBuysNothing(int code)
    {
        // An id left from an earlier purchase is planted here. If the flow trusted
        // lastTransactionId without checking that this answer brought a new one, it would go on to
        // charge under TR-OLD.
        Records.lastTransactionId = "TR-OLD";
        Transport.Enqueue(FakeHttpAnswer.Ok(Answer.Code(code).ToArray()));
        Buy(Life03);
        Assert.Equal((true, InAppPurchaseManager.MSG_ERROR), (Manager.errorFlg, Manager.errorMsg));
        Assert.Empty(TestStore.Charged);
    }

    [Fact]
    public void APreparedPurchaseWhoseTextRunsPastItsSectionAddsNoRecordAndBuysNothing()
    {
        // Section 7 declares 6 bytes, but its text claims 12: the 6 missing bytes would come from the news
        // section that follows and make up a transaction id.
        var overrun = Bytes.New().I32(12).Raw("TR-1"u8.ToArray());
        // By the bytes built here, the section holds 8: four for the length and four for "TR-1". A
        // text of 12 needs 8 more, and the next bytes in the answer belong to section 11. The
        // reader must stop at its own section's end, so no id results and the flow ends with the
        // general error.
        Transport.Enqueue(FakeHttpAnswer.Ok(Answer.Success().Section(7, overrun).Section(11, Bytes.New().Str("xyzzy!")).ToArray()));

        Buy(Life03);

        Assert.Equal((true, InAppPurchaseManager.MSG_ERROR), (Manager.errorFlg, Manager.errorMsg));
        Assert.Empty(Records.GetPurchaseRecordList());
        Assert.Empty(TestStore.Charged);
        Assert.Contains(Logged, text => text.Contains("does not fit its answer section", StringComparison.Ordinal));
    }

    /// <summary>How the app goes away after the store has consumed the purchase.</summary>
    public enum StopAfterConsume { WhileFinishRuns, AfterFinishFailedOnTheWire, AfterFinishAnswered211 }

    /// <summary>
    /// The three cases differ in how the finish goes wrong, and all expect the same saved record.
    /// The hanging case is the strictest: it shows that the receipt is already written while the
    /// finish is still unanswered.
    /// </summary>
    [Theory]
    [InlineData(StopAfterConsume.WhileFinishRuns)]
    [InlineData(StopAfterConsume.AfterFinishFailedOnTheWire)]
    [InlineData(StopAfterConsume.AfterFinishAnswered211)]
    public void OnceConsumedTheReceiptIsOnDiskUntilTheFinishSucceeds(StopAfterConsume stop)
    {
        Transport.Enqueue(Prepared("TR-1"));
        switch (stop)
        {
            case StopAfterConsume.WhileFinishRuns:
                // A hanging answer keeps connecting true, so Buy would run into its limit. Thirty
                // frames are enough here to pass the prepare, the charge and the consume.
                Transport.Enqueue(FakeHttpAnswer.Hang());
                Manager.ConnectPurchase(Life03);
                Host.RunFrames(30);
                Assert.True(Manager.connecting);
                break;
            case StopAfterConsume.AfterFinishFailedOnTheWire:
                // All four attempts of the finish must fail before the flow reports ERROR_COMMON.
                Transport.Enqueue(FakeHttpAnswer.Fail(), FakeHttpAnswer.Fail(), FakeHttpAnswer.Fail(), FakeHttpAnswer.Fail());
                Buy(Life03);
                Assert.Equal(ResponseCode.ERROR_COMMON, Manager.responseCode);
                break;
            case StopAfterConsume.AfterFinishAnswered211:
                Transport.Enqueue(Finished(211));
                Buy(Life03);
                break;
        }
        Assert.Equal(["life03"], TestStore.Consumed); // the store will never report this purchase again

        // What the next start reads: the record with the very receipt the store gave, ready to be finished.
        var saved = Assert.Single(SavedRecords());
        Assert.Equal(("TR-1", 3), (saved.transactionId, saved.articleId));
        Assert.Equal("life03", new InAppPurchase.Purchase(saved.receipt).getSku());
    }

    /// <summary>
    /// A finish can end in three ways. 206 counts as success and drops the record; 420 and 514 are
    /// errors that drop it too; 210 and 211 are errors that keep it for another try. With 211, for
    /// example, errorFlg is set, successMsg is empty, and TR-1 stays both in the records and as the
    /// purchase in hand.
    /// </summary>
    [Theory]
    // finish code, error, record kept with its receipt
    [InlineData(206, false, false)]
    [InlineData(211, true, true)]
    [InlineData(420, true, false)]
    [InlineData(514, true, false)]
    [InlineData(210, true, true)]
    public void TheFinishAnswerDecidesTheOutcomeAndTheRecord(int code, bool error, bool kept)
    {
        Transport.Enqueue(Prepared("TR-1"), Finished(code));

        Buy(Life03);

        Assert.Equal(error, Manager.errorFlg);
        Assert.Equal(error ? "" : InAppPurchaseManager.MSG_SUCCESS, Manager.successMsg);
        if (error) Assert.Equal((ResponseCode)code, Manager.responseCode);
        Assert.Equal(["life03"], TestStore.Consumed); // the item was consumed in the store before the finish
        var record = Records.Get("TR-1");
        Assert.Equal(kept, record != null);
        if (kept) Assert.NotEqual("", record!.receipt);
        Assert.Equal(kept ? "TR-1" : "", Manager.purchaseTransactionId); // kept only while there is something to finish
    }

    /// <summary>
    /// The charge went through but the consume did not, so the store still holds life03. The finish
    /// must not be sent in that state: the single request is the prepare, and the record in memory
    /// already has its receipt.
    /// </summary>
    [Fact]
    public void ARefusedConsumeSendsNoFinishAndKeepsTheReceiptInMemory()
    {
        TestStore.RefuseConsume = true;
        Transport.Enqueue(Prepared("TR-1"));

        Buy(Life03);

        Assert.Equal((true, InAppPurchaseManager.MSG_ERROR), (Manager.errorFlg, Manager.errorMsg));
        Assert.Single(Transport.Requests);
        Assert.NotEqual("", Records.Get("TR-1")!.receipt);
        Assert.Equal(["life03"], TestStore.HeldProducts);
    }

    [Fact]
    public void NoShopItemOrNoStoreEndsAtOnceWithoutARequest()
    {
        // No frames are run for the null item, because the flow must already have ended when
        // ConnectPurchase returns.
        Manager.ConnectPurchase(null);
        Assert.Equal((false, true, InAppPurchaseManager.MSG_NONE_SHOP_ITEM), (Manager.connecting, Manager.errorFlg, Manager.errorMsg));

        TestStore.Available = false;
        Buy(Life03);
        Assert.Equal(InAppPurchaseManager.MSG_ERROR, Manager.errorMsg);
        Assert.Empty(Transport.Requests);
    }

    [Fact]
    public void AnInterruptedPurchaseIsFinishedAtTheNextStart()
    {
        // With this outcome the store charges but gives no answer, which leaves a charged product
        // in the store and a prepared record without a receipt on disk.
        TestStore.NextPurchase = LocalTestStore.PurchaseOutcome.LeaveUnfinished;
        Transport.Enqueue(Prepared("TR-1"));
        Manager.ConnectPurchase(Life03);
        Host.RunFrames(30);
        Assert.True(Manager.connecting); // the store never answered: the app goes away here
        Assert.Equal(["life03"], TestStore.Charged);

        Restart();
        TestStore.NextPurchase = LocalTestStore.PurchaseOutcome.Complete;
        // Just a finish is queued, as the resumed purchase was prepared before the restart. The
        // store's report of life03 is matched to the saved TR-1, and the finish becomes request 1
        // after the earlier prepare at 0.
        Transport.Enqueue(Finished(lives: 4));
        BootCompletesPurchases();

        Assert.Equal((false, InAppPurchaseManager.MSG_RESUME_SUCCESS), (Manager.errorFlg, Manager.successMsg));
        Assert.Equal((0, false), (Bridge.cntResume, Manager.purchaseStatusIsResume));
        Assert.Equal("TR-1", Field(Transport.Requests[1], "trid"));
        Assert.Equal(4, UserData.instance.userTicketData.hasTicketNum);
        Assert.Empty(Records.GetPurchaseRecordList());
        Assert.Equal("", Manager.purchaseTransactionId);
        Assert.Empty(TestStore.HeldProducts);
    }

    [Fact]
    public void AnUnfinishedPurchaseWithoutItsRecordIsAnErrorAndTheBootGoesOn()
    {
        TestStore.NextPurchase = LocalTestStore.PurchaseOutcome.LeaveUnfinished;
        Transport.Enqueue(Prepared("TR-1"));
        Manager.ConnectPurchase(Life03);
        Host.RunFrames(30);
        Restart();
        // The swap has to come after Restart and before the boot: the record manager was just
        // reset, so its next load reads this empty store. The store still reports life03, but
        // without a transaction id no finish can be sent.
        Prefs.Store = new MemoryKeyValueStore(); // the saved records are gone

        BootCompletesPurchases();

        Assert.Equal((true, InAppPurchaseManager.MSG_ERROR, 0), (Manager.errorFlg, Manager.errorMsg, Bridge.cntResume));
        Assert.Single(Transport.Requests);
    }

    [Fact]
    public void ANewPurchaseWhileAnUnfinishedOneCompletesIsNotStarted()
    {
        TestStore.NextPurchase = LocalTestStore.PurchaseOutcome.LeaveUnfinished;
        Transport.Enqueue(Prepared("TR-1"));
        Manager.ConnectPurchase(Life03);
        Host.RunFrames(30);
        Restart();
        TestStore.NextPurchase = LocalTestStore.PurchaseOutcome.Complete;
        // The delay keeps the earlier purchase's finish running for a while, so the test can tell
        // whether the wait for Life15 ends too soon.
        Transport.Enqueue(FakeHttpAnswer.Ok(Answer.Success().ToArray(), delaySeconds: 0.5));

        // The caller waits the whole time: the earlier purchase's end does not end the one it asked for.
        Manager.ConnectPurchase(Life15);
        Assert.True(Host.RunUntil(() => !Manager.connecting, 2_000));
        Assert.Equal(0, Bridge.cntResume);
        Assert.True(Manager.connector.isDone);
        // The extra frames give a wrongly started Life15 purchase time to show itself. Two
        // requests in total are expected: the prepare of life03 from before the restart and its
        // finish now.
        Host.RunFrames(60);
        Assert.Equal(2, Transport.Requests.Count);

        Assert.Equal((false, InAppPurchaseManager.MSG_RESUME_SUCCESS), (Manager.errorFlg, Manager.successMsg));
        Assert.EndsWith("index.php/pc/top", Assert.Single(Transport.Requests.Skip(1)).Url);
        Assert.Equal(["life03"], TestStore.Charged);
    }

    /// <summary>
    /// The counterpart of the test above: the earlier purchase's finish is answered with 211, and
    /// that failure becomes the result of the new purchase, which is neither prepared nor charged.
    /// </summary>
    [Fact]
    public void AnUnfinishedPurchaseThatFailsDuringANewPurchaseEndsItWithThatError()
    {
        TestStore.NextPurchase = LocalTestStore.PurchaseOutcome.LeaveUnfinished;
        Transport.Enqueue(Prepared("TR-1"));
        Manager.ConnectPurchase(Life03);
        Host.RunFrames(30);
        Restart();
        TestStore.NextPurchase = LocalTestStore.PurchaseOutcome.Complete;
        Transport.Enqueue(Finished(211));

        Buy(Life15);

        Assert.Equal((true, InAppPurchaseManager.MSG_LOSE_PURCHASE), (Manager.errorFlg, Manager.errorMsg));
        Assert.Equal(2, Transport.Requests.Count); // no prepare of the new purchase
        Assert.Equal(["life03"], TestStore.Charged);
    }

    [Fact]
    public void AReportOfAnotherProductIsNotPinnedOnThePurchaseInHand()
    {
        Transport.Enqueue(Prepared("TR-3"), Finished());
        Buy(Life03);
        // This record stands in for a prepare of life15, as the store is called directly below and
        // ConnectPurchase never runs for it.
        Records.Add(new PurchaseRecordManager.PurchaseRecord(15, "TR-15", "", ""));
        Transport.Enqueue(Finished());

        // A late report of a life15 purchase goes to life15's prepared record, not to the last one in hand.
        Bridge.Init(Manager.InAppPurchaseResult, ["life15"]);
        TestStore.purchaseProduct("life15", "");
        // The connector may still be done from the life03 purchase, so isDone alone could end the
        // wait at once; the count of three makes sure the new finish was sent.
        Assert.True(Host.RunUntil(() => Transport.Requests.Count == 3 && Manager.connector.isDone, 2_000));
        // Two more frames let the flow act on the answer and remove the record before it is
        // checked.
        Host.RunFrames(2);

        Assert.Equal(("15", "TR-15"), (Field(Transport.Requests[2], "articleid"), Field(Transport.Requests[2], "trid")));
        Assert.Null(Records.Get("TR-15"));
    }
}
