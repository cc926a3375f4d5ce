/*
 * Runs the icon upload, the shop list and the simulated purchase against a real game server
 * started for each test. The base constructor first installs a scripted transport and a fixed user
 * id; InitializeAsync then starts the server, restores the real transport and points the client at
 * the server's address. Each test calls SignUpAndBoot before anything else, because the user id,
 * the ticket count and the shop data come from those two answers. DisposeAsync puts the replaced
 * chooser hooks back and stops the server.
 */
using SkiaSharp;
using Mornavel.Core;
using Mornavel.Engine.Net;
using Mornavel.Engine.Scene;
using Mornavel.Server;
using Mornavel.Server.Game;
using Mornavel.Server.Hosting;
using Mornavel.Settings;
using Mornavel.Shop;
using Mornavel.TestKit;
using Mornavel.Ui;

namespace Mornavel.Tests.Settings;

/// <summary>
/// Against the local game server on 127.0.0.1 (its own port and data folder): a new account's own icon upload
/// through the icon widget, and the shop's articles as the server sells them. Frames are paced in real time so
/// that the server's answers arrive between them.
/// </summary>
public sealed class LocalServerSettingsTests : OptionScreenTestBase, IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run, which the test framework awaits before each test method.
    /// </summary>
    private GameServer _server = null!;
    /// <summary>
    /// One value per test instance: the restore hook returns it and both CREATE_USER and BOOT send
    /// it as rc, so the three must stay the same.
    /// </summary>
    private readonly string _restoreCode = "settings-test-" + Guid.NewGuid().ToString("N");
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mornavel-srv-icon-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The chooser hooks are static, so their values are kept from before a test replaces them and
    /// are written back in DisposeAsync.
    /// </summary>
    private readonly Func<ChooserCommand?> _locator = AndroidActivity.ChooserLocator;
    private readonly Func<ChooserCommand, Task<string?>> _runner = AndroidActivity.ChooserRunner;

    public async Task InitializeAsync()
    {
        // The game's own product ids, one article that is not a life pack, in no particular price order.
        var settings = new ServerSettings();
        // Dropping the default articles makes the count of four and the expected order depend on
        // the entries below alone.
        settings.Shop.Clear();
        settings.Shop.Add(new ShopArticle { Id = 1, Name = "ライフ 30個", ProductCode = AppConstants.SHOP_PRODUCT_CODE_LIFE_30, Price = 1800, Lives = 30 });
        settings.Shop.Add(new ShopArticle { Id = 2, Name = "ライフ 3個", ProductCode = AppConstants.SHOP_PRODUCT_CODE_LIFE_03, Price = 240, Lives = 3 });
        settings.Shop.Add(new ShopArticle { Id = 3, Name = "リトライ", ProductCode = AppConstants.SHOP_PRODUCT_CODE_RETRY, Price = 100, Lives = 0 });
        settings.Shop.Add(new ShopArticle { Id = 4, Name = "ライフ 15個", ProductCode = AppConstants.SHOP_PRODUCT_CODE_LIFE_15, Price = 960, Lives = 15 });
        _server = await GameServer.StartForTestsAsync(settings: settings);
        // The base constructor has put the scripted transport in place; without this reset no
        // request would reach the server.
        EngineHttp.ResetTransport();
        ServerAddressSettings.DevelopmentUrlOverride = _server.BaseUrl;
        GameServices.Wire();
        GameHooks.RestoreCode.Set(() => _restoreCode);
        GameHooks.OwnUserId.Set(() => UserData.instance.userInfo.userId);
        // Removes the fixed id set by the base class, so a different id after sign-up must have
        // come from the server.
        UserData.instance.userInfo.userId = AppConstants.NONE_SET_USER_ID;
        Directory.CreateDirectory(_dir);
    }

    public async Task DisposeAsync()
    {
        AndroidActivity.ChooserLocator = _locator;
        AndroidActivity.ChooserRunner = _runner;
        await _server.DisposeAsync();
        // A folder that cannot be deleted is left behind instead of failing a test that has
        // already finished.
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The limit is in real seconds, not frames, since the server answers in its own time.
    /// </summary>
    private void RunLive(Func<bool> done, string what, double seconds = 30) => LiveRun.Until(Host, done, what, seconds);

    /// <summary>
    /// Returns the finished connection and does not check it; callers look at errorFlg themselves.
    /// </summary>
    private ConnectObject Send(ConnectType type, params (string key, object value)[] fields) => LiveRun.Send(Host, type, 3, fields);

    /// <summary>Signs up as the boot does and boots, so the own user and the server's constants and shop are known.</summary>
    private void SignUpAndBoot()
    {
        // The answer stores the new id in the user record, from where the BOOT request below takes
        // it, so the two cannot be swapped.
        var created = Send(ConnectType.CREATE_USER, ("appid", PluginUtility.instance.GetUniqueId()),
            ("appver", AppConstants.APP_VERSION), ("os", ConnectObject.OS_CODE), ("osver", "Linux"), ("device", "Desktop"),
            ("name", "花子"), ("rc", _restoreCode));
        Assert.False(created.errorFlg, "CREATE_USER " + created.responseCode);
        Assert.NotEqual(AppConstants.NONE_SET_USER_ID, UserData.instance.userInfo.userId);
        // The id is kept as text but sent as a number; an id that is not numeric would throw here.
        var boot = Send(ConnectType.BOOT, ("userid", int.Parse(UserData.instance.userInfo.userId, System.Globalization.CultureInfo.InvariantCulture)),
            ("rc", _restoreCode), ("appid", PluginUtility.instance.GetUniqueId()), ("appver", AppConstants.APP_VERSION), ("cver", 0), ("iconver", 0),
            ("os", ConnectObject.OS_CODE), ("osver", "Linux"), ("device", "Desktop"));
        Assert.False(boot.errorFlg, "BOOT " + boot.responseCode);
    }

    [Fact]
    public void TheShopShowsTheLifePacksTheServerSellsCheapestFirst()
    {
        SignUpAndBoot();
        // All four articles arrive, the retry article included; ArticlesOnSale then leaves it out,
        // which gives three.
        Assert.Equal(4, GlobalData.instance.dicServerShopData.Count);
        var articles = NGUIShopDialog.ArticlesOnSale();
        // The server was given the prices 1800, 240, 100 and 960; without the retry article at 100
        // the order must be 240, 960, 1800.
        Assert.Equal(new[] { AppConstants.SHOP_PRODUCT_CODE_LIFE_03, AppConstants.SHOP_PRODUCT_CODE_LIFE_15, AppConstants.SHOP_PRODUCT_CODE_LIFE_30 },
            articles.Select(a => a.productCode));
        Assert.Equal(new[] { 3, 15, 30 }, articles.Select(a => a.num));
        Assert.All(articles, a => Assert.Contains(a.productCode, NGUIShopDialog.VIEW_PRODUCT_CODE[1]));
        Assert.Equal(articles.OrderBy(a => a.price).Select(a => a.productCode), articles.Select(a => a.productCode));
        var shop = NGUIShopDialog.CreateObject(new SceneObject("Panel"), true);
        shop.Init(null, null, 0.8f);
        Assert.Equal(articles.Select(a => a.productCode), shop.dicShopViewContainers.Keys);
        // The background grows by 110 for each article: three give 68 + 330 + 45 + 100 = 543.
        Assert.Equal(68 + 110 * articles.Count + 45 + 100, shop.dialog.bgSp.height);
    }

    [Fact]
    public void AValidPictureIsUploadedAndAcceptedAndANonPictureNeverLeavesTheDevice()
    {
        SignUpAndBoot();
        var cams = SceneCameras.Create();
        var panel = SceneCameras.CreatePanel(cams.Root, "Dialogs", AppConstants.LAYER_NAME_ON_NGUI, 10).SceneObject;
        // The runner below captures this variable, not its value, so each later assignment changes
        // what the next chooser call returns.
        string? chosen = null;
        // A command must be found for the widget to go on, but the replaced runner means that no
        // chooser program is started.
        AndroidActivity.ChooserLocator = () => new ChooserCommand("chooser", Array.Empty<string>());
        AndroidActivity.ChooserRunner = _ => Task.FromResult(chosen);
        var finishes = 0;
        var icon = NGUISetUserIcon.CreateObject(panel);
        icon.Init(panel, null, () => finishes++, 101, 0.8f);

        // The picture is wider than high and larger than an icon, so the width of 128 checked
        // below shows that it was resized.
        using (var bmp = new SKBitmap(300, 200))
        {
            bmp.Erase(SKColors.Gold);
            using var image = SKImage.FromBitmap(bmp);
            chosen = Path.Combine(_dir, "me.jpg");
            File.WriteAllBytes(chosen, image.Encode(SKEncodedImageFormat.Jpeg, 90).ToArray());
        }
        Flow(icon, () => finishes == 1);
        Assert.Equal(AppConstants.USER_ICON_STATE_NONE_CHECK, UserData.instance.userInfo.iconState);
        Assert.Equal(128, icon.iconPicture!.Width);
        Assert.False(icon.messageDialog.showFlg);

        chosen = Path.Combine(_dir, "not-a-picture.png");
        // The name ends in .png but the content is text, so a check of the extension alone would
        // let it through.
        File.WriteAllText(chosen, "<svg/>");
        // Enabling taps explicitly makes the second round independent of the state in which the
        // first left the icon.
        icon.SetClickActionEnable(true);
        // This round ends when the error message can take a tap, not when the finish callback
        // runs.
        Flow(icon, () => icon.messageDialog.hitCollider.Enabled);
        Assert.StartsWith(NGUISetUserIcon.COMMON_ERROR_MSG, icon.messageDialog.GetMessage());
    }

    public enum Ending { Bought, Cancelled, Failed, StoppedBeforeTheStoreAnswered }

    [Theory]
    [InlineData(Ending.Bought)]
    [InlineData(Ending.Cancelled)]
    [InlineData(Ending.Failed)]
    [InlineData(Ending.StoppedBeforeTheStoreAnswered)]
    public void APurchaseAnsweredInTheSimulatedStoreGivesTheLivesExactlyOnce(Ending ending)
    {
        SignUpAndBoot();
        var store = new LocalTestStore();
        // The store goes in before the purchase manager is first used, so the purchase runs
        // against it from the start.
        IABPlugin.Installed = store;
        store.Prompt = (id, answer) => SimulatedStoreDialog.instance.Ask(id, answer);
        var before = UserData.instance.userTicketData.hasTicketNum;
        var manager = InAppPurchaseManager.instance;
        manager.ConnectPurchase(GlobalData.instance.GetServerShopData(AppConstants.SHOP_PRODUCT_CODE_LIFE_15));
        var dialog = SimulatedStoreDialog.instance;
        // The question can be up before its buttons take taps, so both are awaited before it is
        // answered.
        RunLive(() => dialog.isAsking && dialog.buyButton.GetClickActionEnable(), "the simulated store's question");
        switch (ending)
        {
            case Ending.Bought: dialog.Answer(LocalTestStore.PurchaseOutcome.Complete); break;
            case Ending.Cancelled: dialog.Answer(LocalTestStore.PurchaseOutcome.Cancel); break;
            case Ending.Failed: dialog.Answer(LocalTestStore.PurchaseOutcome.Fail); break;
            case Ending.StoppedBeforeTheStoreAnswered: dialog.Answer(LocalTestStore.PurchaseOutcome.LeaveUnfinished); break;
        }
        if (ending == Ending.StoppedBeforeTheStoreAnswered)
        {
            // The app went away while the store held the payment: the next start completes it.
            SceneObject.DestroyImmediate(SceneObject.Find(InAppPurchase.INSTANCE_NAME));
            SceneObject.DestroyImmediate(SceneObject.Find(InAppPurchaseManager.OBJECT_NAME));
            InAppPurchase.ResetInstance();
            InAppPurchaseManager.ResetInstance();
            PurchaseRecordManager.ResetInstance();
            IABPlugin.Reset();
            IABPlugin.Installed = store;
            var resume = InAppPurchaseManager.instance;
            var wait = resume.StartRoutine(resume.CheckResume());
            RunLive(() => wait.IsDone, "the completion at the next start");
            Assert.Equal(before + 15, UserData.instance.userTicketData.hasTicketNum);
            // A second resume must find nothing left to complete; the final check would see 30
            // lives added instead of 15 if it paid out again.
            var again = resume.StartRoutine(resume.CheckResume());
            RunLive(() => again.IsDone, "a second start");
        }
        else
        {
            RunLive(() => !manager.connecting, "the end of the purchase");
        }
        // An interrupted purchase counts as bought: 15 lives and one charge, while a cancelled or
        // failed one leaves the lives and the charges unchanged.
        var bought = ending is Ending.Bought or Ending.StoppedBeforeTheStoreAnswered;
        Assert.Equal(before + (bought ? 15 : 0), UserData.instance.userTicketData.hasTicketNum);
        Assert.Equal(bought ? 1 : 0, store.Charged.Count);
        Assert.Empty(store.HeldProducts);
    }

    /// <summary>
    /// Goes from the icon click through the warning to its confirm button, and then runs until the
    /// caller's own end condition holds.
    /// </summary>
    private void Flow(NGUISetUserIcon icon, Func<bool> until)
    {
        icon.OnIconClick();
        var confirm = icon.warningDialog.GetButton("confirm")!;
        RunLive(() => icon.warningDialog.showFlg && confirm.GetClickActionEnable(), "the warning");
        confirm.OnButtonClick(confirm.SceneObject);
        RunLive(until, "the end of the icon change");
    }
}
