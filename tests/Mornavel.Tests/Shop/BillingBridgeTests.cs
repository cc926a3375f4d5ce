/*
 * Drives the billing bridge from both sides: by calling its store callbacks by hand with made-up
 * texts, and by letting the local test store answer on later frames. InitBridge registers a
 * callback that collects what the bridge reports in _reports, and tests compare that list with the
 * bridge's own flags and counters. Init has to come before buying or consuming, and a frame must
 * run before the test store's answer is seen.
 */
using System.Text.Json;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Shop;

namespace Mornavel.Tests.Shop;

/// <summary>The billing bridge: the store's texts it reads, the counters it keeps and what it reports.</summary>
public class BillingBridgeTests : ShopTestBase
{
    /// <summary>
    /// Filled in order of arrival. xUnit builds a new instance for every test case, so it starts
    /// empty each time.
    /// </summary>
    private readonly List<(InAppPurchase.Result result, string id, string receipt)> _reports = new();

    private void InitBridge(params string[] ids) => Bridge.Init((r, id, receipt) => _reports.Add((r, id, receipt)), ids.ToList());

    /// <summary>
    /// The purchase details go in as a string, not as a nested object, so a reader has to parse
    /// JSON twice.
    /// </summary>
    private static string PurchaseText(string info, string signature = "sig") =>
        JsonSerializer.Serialize(new Dictionary<string, string> { ["purchaseInfo"] = info, ["signature"] = signature });

    [Fact]
    public void APurchaseTextIsReadFromItsOuterAndInnerJson()
    {
        var info = "{\"orderId\":\"GPA.1\",\"packageName\":\"p.k\",\"productId\":\"life03\",\"purchaseTime\":1554120000123,"
            + "\"purchaseState\":0,\"developerPayload\":\"dp\",\"purchaseToken\":\"tok-b\"}";
        var text = PurchaseText(info);
        var p = new InAppPurchase.Purchase(text);
        Assert.Equal((text, info, "sig", "GPA.1", "p.k", "life03", 1554120000123L, 0, "dp", "tok-b"),
            (p.getOriginalRecipt(), p.getOriginalJson(), p.getSignature(), p.getOrderId(), p.getPackageName(), p.getSku(),
             p.getPurchaseTime(), p.getPurchaseState(), p.getDeveloperPayload(), p.getToken()));

        // When both token fields are present, "token" wins over "purchaseToken". Missing fields do
        // not fail: the product id becomes empty and the time 0.
        var withToken = new InAppPurchase.Purchase(PurchaseText("{\"token\":\"tok-a\",\"purchaseToken\":\"tok-b\"}"));
        Assert.Equal(("tok-a", "", 0L), (withToken.mToken, withToken.mSku, withToken.mPurchaseTime));
        // Unreadable text must surface as FormatException itself, since Assert.Throws does not
        // accept derived types. The second case has a readable outer text, but its inner JSON is
        // an array where an object is needed.
        Assert.Throws<FormatException>(() => new InAppPurchase.Purchase("RESULT_OK"));
        Assert.Throws<FormatException>(() => new InAppPurchase.Purchase(PurchaseText("[1]")));
    }

    /// <summary>
    /// The failure text carries no product, so the bridge fills in the last id passed to Buy. The
    /// result code goes through as the receipt, while other unreadable text is replaced by an empty
    /// one.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("RESULT_USER_CANCELED", "RESULT_USER_CANCELED")]
    [InlineData("not json", "")]
    public void AFailureWithoutAPurchaseIsReportedForTheLastBoughtProduct(string text, string receipt)
    {
        InitBridge("life03");
        Host.RunFrames(2);
        TestStore.Available = false; // the store answers the buy by itself; the callback under test is sent by hand
        Bridge.Buy("life15");
        Host.RunFrames(2);
        // Drops whatever the buy itself caused, so that Assert.Single sees just the report of the
        // callback sent by hand.
        _reports.Clear();

        Bridge.OnPurchaseFailed(text);

        Assert.Equal((InAppPurchase.Result.Failed, "life15", receipt), Assert.Single(_reports));
    }

    [Fact]
    public void ResumedPurchasesAreCountedAndTheEndOfTheReportLeavesTheCount()
    {
        InitBridge("a", "b");
        Assert.True(Bridge.isResume);
        // These come before any frame has run, while the resume phase opened by Init is still on.
        Bridge.OnPurchaseResumed(PurchaseText("{\"productId\":\"a\"}"));
        Bridge.OnPurchaseResumed(PurchaseText("{\"productId\":\"b\"}"));
        Bridge.OnPurchaseResumed("garbage"); // not counted: nothing could complete it
        Assert.Equal(2, Bridge.cntResume);
        Host.RunFrames(1); // the test store's own end of report
        Assert.False(Bridge.isResume);
        // The end of the store's report closes the phase but keeps the count, which stands for
        // purchases still to be completed.
        Assert.Equal(2, Bridge.cntResume);
        Assert.Equal(["a", "b"], _reports.Select(r => r.id));
        Assert.All(_reports, r => Assert.Equal(InAppPurchase.Result.Resume, r.result));
        // Takes one off the count, from 2 to 1, and leaves both purchases in the dictionary.
        Bridge.CompleteResume();
        Assert.Equal(1, Bridge.cntResume);
        Assert.Equal(["a", "b"], Bridge.purchases!.Keys);
    }

    [Theory]
    [InlineData("OK", false)]
    [InlineData("ERROR: refused", true)]
    [InlineData("consume ERROR", false)]
    public void OnlyAConsumeAnswerBeginningWithErrorIsAnError(string answer, bool error)
    {
        // Set by hand to stand for a running consume, so that it can be seen cleared by success
        // and error alike. The third row has ERROR later in the text, which does not count.
        Bridge.isConsume = true;
        Bridge.OnPurchaseConsumed(answer);
        Assert.Equal((false, error), (Bridge.isConsume, Bridge.errConsume));
    }

    [Fact]
    public void TheTestStoreChargesReportsAndConsumesThroughTheBridge()
    {
        InitBridge("life03");
        // The product ids reach the store during Init itself; availability is checked after the
        // next frame.
        Assert.Equal(["life03"], TestStore.Skus);
        Host.RunFrames(1);
        Assert.True(Bridge.IsAvailable());

        Bridge.Buy("life03");
        Host.RunFrames(1);
        var (result, id, receipt) = Assert.Single(_reports);
        Assert.Equal((InAppPurchase.Result.Success, "life03"), (result, id));
        // The reported receipt is the very text kept with the purchase, so the two can be matched.
        Assert.Equal(receipt, Bridge.purchases!["life03"].mOriginalRecipt);

        Bridge.Buy("life03"); // still held: a store sells it again only after the consume
        Host.RunFrames(1);
        Assert.Equal((InAppPurchase.Result.Failed, "life03", "RESULT_ITEM_ALREADY_OWNED"), _reports[1]);

        // The flag stays up until the store answers a frame later. The consume then releases the
        // product, which ends the already-owned state met above.
        Bridge.Consume("life03");
        Assert.True(Bridge.isConsume);
        Host.RunFrames(1);
        Assert.Equal((false, false), (Bridge.isConsume, Bridge.errConsume));
        Assert.Equal(["life03"], TestStore.Consumed);
        Assert.Empty(TestStore.HeldProducts);
    }

    /// <summary>
    /// No purchase of life30 is held, so the error is set within the call: no frame runs, and
    /// isConsume is already false.
    /// </summary>
    [Fact]
    public void ConsumingAProductWithoutAPurchaseIsAnErrorAtOnce()
    {
        InitBridge("life03");
        Bridge.Consume("life30");
        Assert.Equal((false, true), (Bridge.isConsume, Bridge.errConsume));
    }

    [Fact]
    public void AnUnfinishedPurchaseIsReportedAtTheNextInitialisation()
    {
        InitBridge("life03");
        Host.RunFrames(1);
        // Makes the store charge the product without telling the bridge, as when a purchase is cut
        // off halfway.
        TestStore.NextPurchase = LocalTestStore.PurchaseOutcome.LeaveUnfinished;
        Bridge.Buy("life03");
        Host.RunFrames(2);
        Assert.Empty(_reports);
        Assert.Equal(["life03"], TestStore.Charged);

        // A second Init starts the resume phase afresh: the count returns to 0 and the last bought
        // id is cleared, although life03 was just bought. One frame later the held purchase
        // arrives as a resume and the count is 1.
        InitBridge("life03");
        Assert.Equal((true, 0, ""), (Bridge.isResume, Bridge.cntResume, Bridge.lastBuyId));
        Host.RunFrames(1);
        Assert.Equal((false, 1), (Bridge.isResume, Bridge.cntResume));
        Assert.Equal((InAppPurchase.Result.Resume, "life03"), (_reports[0].result, _reports[0].id));
    }

    /// <summary>
    /// The environment decides, not the debug flag: development gets the test store with the flag
    /// on or off, and staging does not get it even with the flag on.
    /// </summary>
    [Theory]
    [InlineData(BuildConst.ENV.DEVELOPMENT, false, true)]
    [InlineData(BuildConst.ENV.DEVELOPMENT, true, true)]
    [InlineData(BuildConst.ENV.STAGING, true, false)]
    [InlineData(BuildConst.ENV.PRODUCTION, false, false)]
    public void WithoutAnInstalledStoreOnlyDevelopmentBuildsGetTheTestStore(BuildConst.ENV env, bool debug, bool testStore)
    {
        // The loaded settings and the plugin instance are both kept statically, so they are
        // dropped here and below; otherwise getInstance could still reflect an earlier
        // environment.
        BuildConst.ForgetLoaded();
        EngineResources.Register(BuildConst.RESOURCE_NAME, new BuildConstData { env = env, version = 100 });
        EngineBuild.IsDebugBuild = debug;
        IABPlugin.Reset();
        Assert.Equal(testStore, IABPlugin.getInstance() is LocalTestStore);
        // Static state outlives the test, so the plugin is reset and the desktop default
        // registered again for the tests that follow.
        IABPlugin.Reset();
        BuildConst.ForgetLoaded();
        EngineResources.Register(BuildConst.RESOURCE_NAME, BuildConst.CreateDesktopDefault());
    }
}
