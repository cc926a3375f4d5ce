/*
 * Registers four named scene builders, each of which sets up a window in the state to be looked
 * at. The rule editor builder reuses the whole options scene, while the other three start from
 * Screen, which makes the cameras, the backdrop and a dialog panel. The shop and advert builders
 * then put their own entries into the shared GlobalData or AdManager, so no server has to supply
 * them. Steps that must wait for a window run as routines on a component.
 */
using System.Collections;
using Mornavel.Ads;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Server;
using Mornavel.Shop;
using Mornavel.Ui;
using Mornavel.Ui.Scenes;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Settings;

/// <summary>
/// Developer scenes for review and for the window tests: the options screen with the rule editor open, the life
/// shop with a simulated purchase being asked, and the simulated banner and interstitial adverts.
/// </summary>
public static class SettingsWindowScenes
{
    public const string RULE_EDITOR = "WindowOptionRuleEditor";
    public const string SHOP_PURCHASE = "WindowShopPurchase";
    public const string AD_BANNER = "WindowAdBanner";
    public const string AD_INTERSTITIAL = "WindowAdInterstitial";

    public static void Register()
    {
        Scenes.Register(RULE_EDITOR, BuildRuleEditor);
        Scenes.Register(SHOP_PURCHASE, BuildShopPurchase);
        Scenes.Register(AD_BANNER, BuildAdBanner);
        Scenes.Register(AD_INTERSTITIAL, BuildAdInterstitial);
    }

    private static void BuildRuleEditor()
    {
        var c = OptionController.BuildScene();
        c.StartRoutine(OpenWhenIdle(c));
    }

    /// <summary>
    /// Checks the state once a frame and opens the editor only when the options screen has reached
    /// WAIT, which the builder itself cannot wait for.
    /// </summary>
    private static IEnumerator OpenWhenIdle(OptionController c)
    {
        while (c.state != OptionController.State.WAIT) yield return null;
        OptionController.ShowOptionRuleSelect();
    }

    /// <summary>The three life packs a server sells by default, for screens shown without a server.</summary>
    public static void AddSampleArticles()
    {
        var shop = GlobalData.instance.dicServerShopData;
        // Each entry is code, count, price, article id: the first is 30 lives for 1800 (60 each)
        // with id 3.
        var packs = new[] { (AppConstants.SHOP_PRODUCT_CODE_LIFE_30, 30, 1800, 3), (AppConstants.SHOP_PRODUCT_CODE_LIFE_03, 3, 240, 1), (AppConstants.SHOP_PRODUCT_CODE_LIFE_15, 15, 960, 2) };
        // A code already in the shop data keeps its entry, so real server data wins and a second
        // call changes nothing.
        foreach (var (code, num, price, id) in packs)
            if (!shop.ContainsKey(code)) shop[code] = new ServerShopData { productCode = code, num = num, price = price, articleId = id };
    }

    private static (SceneCameras cams, UIPanel panel) Screen()
    {
        var cams = SceneCameras.Create();
        var bgPanel = SceneCameras.CreatePanel(cams.Root, "BgPanel", AppConstants.LAYER_NAME_NGUI, 0);
        var bg = UiKitObjects.Child("Background", bgPanel.SceneObject).AddComponent<UITexture>()!;
        bg.mainTexture = GlobalData.instance.titleBgSp as AtlasSprite;
        bg.SceneObject.AddComponent<UICanvasCover>();
        var panel = SceneCameras.CreatePanel(cams.Root, "DialogPanel", AppConstants.LAYER_NAME_ON_NGUI, 10);
        return (cams, panel);
    }

    private static void BuildShopPurchase()
    {
        var (_, panel) = Screen();
        AddSampleArticles();
        var shop = NGUIShopDialog.CreateObject(panel.SceneObject, true);
        shop.Init(null, null, 1f);
        shop.SetDepth(100);
        // The builder is a plain method, so a component is needed to run the routine.
        var runner = new SceneObject("ShopSceneController").AddComponent<BackKey>()!;
        runner.StartRoutine(ShowAndAsk(shop));
    }

    private static IEnumerator ShowAndAsk(NGUIShopDialog shop)
    {
        yield return shop.Show(0f);
        // Asked only after Show has ended; the answer is discarded, so it changes nothing here.
        SimulatedStoreDialog.instance.Ask(AppConstants.SHOP_PRODUCT_CODE_LIFE_15, _ => { });
    }

    private static AdManager AdManagerWithStandIns()
    {
        // Results go to the local ad server (loopback), never to a network address.
        AdConfig.env = AdConfig.Env.Development;
        // The environment is set before the manager is first touched here.
        var manager = AdManager.instance;
        manager.UpdateAdNetworks(new List<ConnectorGetAdNetwork.AdInfo> { new() { id = AdNetwork.Id.AdMob, priority = 1 } });
        manager.UpdateInterstitials(new List<ConnectorGetAdNetwork.InterstitialInfo> { new() { id = AdNetworkInterstitial.Id.AppLovin, priority = 1 } });
        return manager;
    }

    private static void BuildAdBanner()
    {
        Screen();
        var manager = AdManagerWithStandIns();
        manager.CreateBanner(AdPlugin.Position.Top);
        manager.SetVisible(true);
    }

    private static void BuildAdInterstitial()
    {
        Screen();
        var manager = AdManagerWithStandIns();
        // Index 0 relies on the single interstitial entry passed in AdManagerWithStandIns.
        var network = manager.interstitials[0];
        network.Ready(() => network.StartRoutine(network.Show()));
        // Comes after Ready, so the callback that starts the advert is already handed over; any
        // other plugin reports readiness itself.
        if (network.plugin is AdPluginInterstitialEditor editor) editor.FinishReady();
    }
}
