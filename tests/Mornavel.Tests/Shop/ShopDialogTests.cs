/*
 * Tests the life shop dialog by itself, then whole purchases whose store question is answered by
 * tapping a button in the simulated store's dialog. The shop tests put packs on sale, build the
 * dialog and read its rows, positions and button states. The purchase tests queue the server's
 * answers, let StartBuying run the flow up to the open question, tap a button and run to the end.
 * Packs must be on sale before a dialog is built, since its rows are made from the shop data.
 */
using Mornavel.Core;
using Mornavel.Engine.Net;
using Mornavel.Engine.Scene;
using Mornavel.Server;
using Mornavel.Shop;
using Mornavel.Tests.Server;
using Mornavel.Ui;

namespace Mornavel.Tests.Shop;

/// <summary>The life shop dialog (its articles, layout and buttons) and purchases answered in the simulated store's dialog.</summary>
public class ShopDialogTests : ShopTestBase
{
    /// <summary>
    /// The order is mixed on purpose for the sorting check. The retry product is the cheapest at
    /// 100, so it would come first if the dialog did not leave it out.
    /// </summary>
    private static readonly (string code, int num, int price, int id)[] Packs =
    {
        (AppConstants.SHOP_PRODUCT_CODE_LIFE_30, 30, 1800, 30), (AppConstants.SHOP_PRODUCT_CODE_LIFE_03, 3, 240, 3),
        (AppConstants.SHOP_PRODUCT_CODE_RETRY, 1, 100, 99), (AppConstants.SHOP_PRODUCT_CODE_LIFE_15, 15, 960, 15),
    };

    public ShopDialogTests()
    {
        UiSetup.Install();
        ConnectObject.SectionReaders.TicketData = static (IReadOnlyList<byte> d, int s, ref int r, ref int i) =>
            UserData.instance.userTicketData.ReadResponceData(d, s, ref r, ref i);
    }

    private static void SellPacks(int count)
    {
        foreach (var (code, num, price, id) in Packs.Take(count))
            GlobalData.instance.dicServerShopData[code] = new ServerShopData { productCode = code, num = num, price = price, articleId = id };
    }

    /// <summary>
    /// The rows are complete when this returns, but the dialog stays inactive until Show runs. Null
    /// callbacks are accepted for tests that tap nothing.
    /// </summary>
    private NGUIShopDialog NewShop(Action<string>? onBuy, Action? onBack = null)
    {
        var shop = NGUIShopDialog.CreateObject(new SceneObject("Panel"), true);
        shop.Init(onBuy, onBack, 0.8f);
        shop.SetDepth(100);
        return shop;
    }

    [Fact]
    public void OnlyTheLifePacksAreShownCheapestFirstInTheirLayout()
    {
        SellPacks(4);
        var shop = NewShop(null);
        Assert.Equal(new[] { AppConstants.SHOP_PRODUCT_CODE_LIFE_03, AppConstants.SHOP_PRODUCT_CODE_LIFE_15, AppConstants.SHOP_PRODUCT_CODE_LIFE_30 },
            shop.dicShopViewContainers.Keys);
        // Each row takes 110: three rows add 330 to the empty dialog's height of 213, giving 543.
        // The dialog grows evenly around its centre, so the title rises by 165 (76 to 241) and the
        // back button sinks by 165 (-49 to -214).
        Assert.Equal(543, shop.dialog.bgSp.height);
        Assert.Equal(241, shop.titleLabel.Transform.LocalPosition.Y);
        Assert.Equal(new[] { 121f, 11f, -99f }, shop.dicShopViewContainers.Values.Select(r => r.rootGo.Transform.LocalPosition.Y));
        Assert.Equal(-214, shop.backButton.Transform.LocalPosition.Y);
        var first = shop.dicShopViewContainers.Values.First();
        Assert.Equal((3, 240), (first.numSp.number, first.priceSp.number));
        Assert.Equal("ライフの購入", shop.titleLabel.textLabel.text);
        Assert.Equal(("個", "円"), (first.numLabel.textLabel.text, first.priceLabel.textLabel.text));
        Assert.False(shop.dialog.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WithNothingOnSaleTheShopHasOnlyItsTitleAndBackButton()
    {
        // No packs are sold here, which gives the base sizes that the row heights are added to.
        var shop = NewShop(null);
        Assert.Empty(shop.dicShopViewContainers);
        Assert.Equal(213, shop.dialog.bgSp.height);
        Assert.Equal(76, shop.titleLabel.Transform.LocalPosition.Y);
        Assert.Equal(-49, shop.backButton.Transform.LocalPosition.Y);
    }

    [Fact]
    public void EachBuyButtonHandsBackItsOwnProductAndTheButtonsWaitForTheShow()
    {
        SellPacks(4);
        var bought = new List<string>();
        var backs = 0;
        var shop = NewShop(bought.Add, () => backs++);
        // The manager component serves just as something to run the show and hide routines on; no
        // purchase is made through it.
        var runner = new SceneObject("Runner").AddComponent<InAppPurchaseManager>()!;
        var show = runner.StartRoutine(shop.Show(0.3f));
        // Five frames leave the show still under way, when a tap on a buy button must not count
        // yet.
        Host.RunFrames(5);
        Assert.All(shop.dicShopViewContainers.Values, r => Assert.False(r.buyButton.GetClickActionEnable()));
        Assert.True(Host.RunUntil(() => show.IsDone, 100));
        Assert.All(shop.dicShopViewContainers.Values, r => Assert.True(r.buyButton.GetClickActionEnable()));
        // The taps go in the opposite order to the rows, so a button that reported a fixed or
        // positional product would be noticed.
        foreach (var code in new[] { AppConstants.SHOP_PRODUCT_CODE_LIFE_30, AppConstants.SHOP_PRODUCT_CODE_LIFE_03 })
        {
            var b = shop.dicShopViewContainers[code].buyButton;
            b.OnButtonClick(b.SceneObject);
        }
        Assert.Equal(new[] { AppConstants.SHOP_PRODUCT_CODE_LIFE_30, AppConstants.SHOP_PRODUCT_CODE_LIFE_03 }, bought);
        shop.backButton.OnButtonClick(shop.backButton.SceneObject);
        Assert.Equal(1, backs);
        var hide = runner.StartRoutine(shop.Hide(0.3f));
        Assert.True(Host.RunUntil(() => hide.IsDone, 100));
        Assert.All(shop.dicShopViewContainers.Values, r => Assert.False(r.buyButton.GetClickActionEnable()));
        Assert.False(shop.backButton.GetClickActionEnable());
    }

    // ---------------------------------------------------------------- the simulated store's dialog

    private static FakeHttpAnswer Prepared(string transactionId) =>
        FakeHttpAnswer.Ok(Answer.Code(200).Section(7, Bytes.New().Str(transactionId)).ToArray());

    /// <summary>
    /// Differs from a bare success by its section 4, which sets the number of lives.
    /// </summary>
    private static FakeHttpAnswer Finished(int lives) =>
        FakeHttpAnswer.Ok(Answer.Success().Section(4, Bytes.New().I16(lives)).ToArray());

    private static InAppPurchaseManager Manager => InAppPurchaseManager.instance;

    /// <summary>Starts buying the 15-life pack and runs until the simulated store's dialog asks about it.</summary>
    private SimulatedStoreDialog StartBuying()
    {
        // The caller must have queued the prepare's answer already, because the store asks only
        // after the server has given a transaction id.
        SellPacks(4);
        // The store passes its question and an answer callback to the dialog, and the button that
        // is tapped decides what the callback gets.
        TestStore.Prompt = (id, answer) => SimulatedStoreDialog.instance.Ask(id, answer);
        Manager.ConnectPurchase(GlobalData.instance.GetServerShopData(AppConstants.SHOP_PRODUCT_CODE_LIFE_15));
        Assert.True(Host.RunUntil(() => SimulatedStoreDialog.instance.isAsking, 2_000), "the store did not ask");
        var dialog = SimulatedStoreDialog.instance;
        Assert.Equal(AppConstants.SHOP_PRODUCT_CODE_LIFE_15, dialog.askedProduct);
        Assert.Equal("模擬購入（課金は発生しません）", dialog.titleLabel.textLabel.text);
        Assert.StartsWith("ライフ 15個　960円", dialog.productLabel.textLabel.text);
        // The dialog counts as asking before its buttons take clicks, so the tests wait for the
        // button before they tap. Up to then nothing may be charged.
        Assert.True(Host.RunUntil(() => dialog.buyButton.GetClickActionEnable(), 100));
        Assert.Empty(TestStore.Charged);
        return dialog;
    }

    private void RunToEnd() => Assert.True(Host.RunUntil(() => !Manager.connecting, 2_000), "the purchase did not end");

    [Fact]
    public void BuyInTheSimulatedStoreCompletesThePurchaseAndTheLivesArrive()
    {
        Transport.Enqueue(Prepared("TR-1"), Finished(lives: 20));
        var dialog = StartBuying();
        dialog.buyButton.OnButtonClick(dialog.buyButton.SceneObject);
        RunToEnd();
        Assert.False(Manager.errorFlg);
        Assert.Equal(InAppPurchaseManager.MSG_SUCCESS, Manager.successMsg);
        Assert.Equal(20, UserData.instance.userTicketData.hasTicketNum);
        Assert.Equal(new[] { AppConstants.SHOP_PRODUCT_CODE_LIFE_15 }, TestStore.Consumed);
        Assert.False(dialog.isAsking);
        // A second tap on the closed dialog answers nothing.
        dialog.buyButton.OnButtonClick(dialog.buyButton.SceneObject);
        // One charge in total shows that the answer callback was not used a second time.
        Assert.Single(TestStore.Charged);
    }

    /// <summary>
    /// A cancel ends the flow as an error after the prepare, the one request sent, and the lives
    /// stay at zero.
    /// </summary>
    [Fact]
    public void CancelInTheSimulatedStoreChargesNothingAndSendsNoFinish()
    {
        Transport.Enqueue(Prepared("TR-1"));
        var dialog = StartBuying();
        dialog.cancelButton.OnButtonClick(dialog.cancelButton.SceneObject);
        RunToEnd();
        Assert.True(Manager.errorFlg);
        Assert.Empty(TestStore.Charged);
        Assert.Single(Transport.Requests);
        Assert.Equal(0, UserData.instance.userTicketData.hasTicketNum);
    }

    /// <summary>
    /// The fail button gives the store's error message and not the general one, which tells a
    /// refused payment apart from a server problem.
    /// </summary>
    [Fact]
    public void FailInTheSimulatedStoreIsAStoreErrorWithNothingCharged()
    {
        Transport.Enqueue(Prepared("TR-1"));
        var dialog = StartBuying();
        dialog.failButton.OnButtonClick(dialog.failButton.SceneObject);
        RunToEnd();
        Assert.Equal((true, InAppPurchaseManager.MSG_STORE_ERROR), (Manager.errorFlg, Manager.errorMsg));
        Assert.Empty(TestStore.Charged);
        Assert.Single(Transport.Requests);
        Assert.Equal("失敗", dialog.failButton.textLabel.text);
    }
}
