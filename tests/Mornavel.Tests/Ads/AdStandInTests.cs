/*
 * Checks the simulated adverts and the cross-promotion banner against a headless host whose frames
 * the tests step by hand. The simulated part gives the shared AdManager a single network of a
 * kind, starts an advert, steps the host and then reads AdStandInView. The cross-promotion part
 * drives AdPluginTalvenu for the choice of record and AdView for picture, placement and tap.
 * Pictures come from a fetcher set through Serve, which has to be in place before Load or Reload
 * runs. AdConfig, AdManager, AdResult and BannerImageCache are reached through statics, so the
 * constructors set the starting state before each test.
 */
using SkiaSharp;
using Mornavel.Ads;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui;

namespace Mornavel.Tests.Ads;

/// <summary>
/// The simulated advert panels of the development host, and the cross-promotion banner: its weights and choice,
/// its view (placement, loading once, the tap), and the picture fetch's refusals and cache.
/// </summary>
public class AdStandInTests : AdTestBase
{
    /// <summary>
    /// The base constructor runs first, so the host and its clock exist before the UI is installed
    /// here.
    /// </summary>
    public AdStandInTests()
    {
        UiSetup.Install();
        AdConfig.env = AdConfig.Env.Development;
    }

    /// <summary>
    /// Each list holds one entry, so priority has nothing to decide and the network shown is the
    /// one passed in.
    /// </summary>
    private static AdManager ManagerWith(AdNetwork.Id banner, AdNetworkInterstitial.Id interstitial)
    {
        var manager = AdManager.instance;
        manager.UpdateAdNetworks(new List<ConnectorGetAdNetwork.AdInfo> { new() { id = banner, priority = 1 } });
        manager.UpdateInterstitials(new List<ConnectorGetAdNetwork.InterstitialInfo> { new() { id = interstitial, priority = 1 } });
        return manager;
    }

    /// <summary>
    /// Counts over the whole result list, so a test compares the number before and after a press
    /// instead of expecting a fixed total.
    /// </summary>
    private static int Clicks() => AdResult.instance.results.Count(r => r.resultType == AdConfig.ResultType.Click);

    [Fact]
    public void ASimulatedBannerIsDrawnWhileCreatedAndVisibleAndAPressCountsAsAClick()
    {
        var manager = ManagerWith(AdNetwork.Id.Nend, AdNetworkInterstitial.Id.AdMob);
        manager.CreateBanner(AdPlugin.Position.Bottom);
        // The view follows the manager's state when a frame runs, so a step is needed between a
        // change and the assertions on it.
        Host.Step();
        var view = AdStandInView.Ensure()!;
        Assert.NotNull(view.shownBanner);
        Assert.True(view.bannerRoot.ActiveSelf);
        Assert.Contains("模擬バナー広告", view.bannerLabel.textLabel.text);
        Assert.Contains("Nend", view.bannerLabel.textLabel.text);
        Assert.True(view.bannerRoot.Transform.LocalPosition.Y < 0);
        var clicks = Clicks();
        // Calls the listener's delegate directly, without going through pointer input; a missing
        // handler would fail the test with a null reference.
        UIEventListener.Get(view.bannerBg.sp.SceneObject).onClick!(view.bannerBg.sp.SceneObject);
        Assert.Equal(clicks + 1, Clicks());

        manager.SetVisible(false);
        Host.Step();
        Assert.False(view.bannerRoot.ActiveSelf);
    }

    [Fact]
    public void ASimulatedInterstitialCoversTheScreenUntilItsCloseButton()
    {
        var manager = ManagerWith(AdNetwork.Id.AdMob, AdNetworkInterstitial.Id.AppLovin);
        var network = manager.interstitials[0];
        // Show needs an advert that is ready. The next line ends the preparation by hand through
        // the editor plugin, so no frames have to pass first.
        network.Ready(() => { });
        ((AdPluginInterstitialEditor)network.plugin!).FinishReady();
        // Show is a routine that lasts as long as the advert is up, so the handle's IsDone tells
        // whether it has been closed.
        var shown = network.StartRoutine(network.Show());
        Host.Step();
        var view = AdStandInView.Ensure()!;
        Assert.True(view.fullRoot.ActiveSelf);
        Assert.Contains("模擬インタースティシャル広告", view.fullLabel.textLabel.text);
        Assert.Contains("AppLovin", view.fullLabel.textLabel.text);
        UIEventListener.Get(view.fullBg.sp.SceneObject).onClick!(view.fullBg.sp.SceneObject);
        Assert.True(network.IsClick());
        // It stays until the player closes it, however long that takes; the press on the advert did not close it.
        Host.RunSeconds(60);
        Assert.False(shown.IsDone);
        Assert.True(view.fullRoot.ActiveSelf);
        Assert.Equal("Close", view.closeButton.textLabel.text);
        view.closeButton.OnButtonClick(view.closeButton.SceneObject);
        Assert.True(Host.RunUntil(() => shown.IsDone, 30));
        // The routine can end before the view has redrawn, so one more frame runs before the panel
        // is expected to be hidden.
        Host.Step();
        Assert.False(view.fullRoot.ActiveSelf);
    }

    [Fact]
    public void ASimulatedMovieCanBeSkipped()
    {
        var manager = AdManager.instance;
        manager.UpdateMovies(new List<ConnectorGetAdNetwork.MovieInfo> { new() { id = AdNetworkMovie.Id.UnityAds, priority = 1 } });
        manager.ReadyMovie();
        Assert.True(Host.RunUntil(manager.IsReadyMovie, 200));
        // Null means the callback has not run yet, which keeps "still playing" apart from the
        // false that a skipped movie reports.
        bool? complete = null;
        manager.ShowMovie(ok => complete = ok);
        Host.RunFrames(3);
        var view = AdStandInView.Ensure()!;
        Assert.NotNull(view.shownMovie);
        Assert.Contains("模擬動画広告", view.fullLabel.textLabel.text);
        view.closeButton.OnButtonClick(view.closeButton.SceneObject);
        Assert.True(Host.RunUntil(() => complete != null, 600));
        Assert.False(complete);
    }

    // ---------------------------------------------------------------- cross-promotion weights

    private static AdPluginTalvenu.AdInfo Info(int priority, string scheme = "app", string image = "https://img.example/a.png") =>
        new() { priority = priority, urlScheme = scheme, bannerUrl = image, clickUrl = "https://store.example/" + scheme };

    /// <summary>
    /// Columns are the weights, the index of the installed app (-1 for none) and the weights
    /// expected. In the first row the least weight is 4, so the installed app drops from 10 to half
    /// of that, 2. In the second the least is 1, which has no whole half: the weights double to 2
    /// and 10, and the installed app gets 1. The third doubles as well, 0 staying 0 and 3 becoming
    /// 6, with no app lowered.
    /// </summary>
    public static TheoryData<int[], int, int[]> Weights => new()
    {
        { new[] { 4, 6, 10 }, 2, new[] { 4, 6, 2 } },
        { new[] { 1, 5 }, 0, new[] { 1, 10 } },
        { new[] { 0, 3 }, -1, new[] { 0, 6 } },
    };

    [Theory]
    [MemberData(nameof(Weights))]
    public void InstalledAppsKeepHalfTheChanceOfTheLeastLikelyBanner(int[] weights, int installed, int[] expected)
    {
        var infos = weights.Select((w, i) => Info(w, "app" + i)).ToList();
        AdPluginTalvenu.InstalledAppCheck = url => installed >= 0 && url == "app" + installed + "://";
        var plugin = new SceneObject("m").AddComponent<AdPluginTalvenu>()!;
        plugin.SetParameter(infos.Cast<object>().ToList());
        Assert.Equal(expected, plugin.adInfos.Select(a => a.priority));
    }

    /// <summary>
    /// The weights are equal, so a free draw would also alternate over the five neighbouring pairs
    /// by luck, about once in 32 runs; the rule under test is that the record just shown is left
    /// out of the next choice.
    /// </summary>
    [Fact]
    public void WithTwoRecordsEveryReloadTakesTheOtherOne()
    {
        var plugin = new SceneObject("m").AddComponent<AdPluginTalvenu>()!;
        var a = Info(5, "a");
        var b = Info(5, "b");
        plugin.SetParameter(new List<object> { a, b });
        var seen = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            plugin.SetAdInfoCurrent();
            seen.Add(plugin.adInfoCurrent!.urlScheme);
        }
        for (var i = 1; i < seen.Count; i++) Assert.NotEqual(seen[i - 1], seen[i]);
        // An empty list has to clear the current record at the next choice, not leave the last one
        // in place.
        plugin.SetParameter(new List<object>());
        plugin.SetAdInfoCurrent();
        Assert.Null(plugin.adInfoCurrent);
    }

    /// <summary>
    /// The expected values agree with half the height outside the safe area, minus its y, with that
    /// half negated for the top. For 2436 and 2262 the difference is 174 and its half 87: 87 - 102
    /// = -15 at the bottom, -87 - 102 = -189 at the top. When the safe area is the full screen the
    /// offset is 0.
    /// </summary>
    [Theory]
    [InlineData(AdPlugin.Position.Bottom, 960, 960, 0, 0)]
    [InlineData(AdPlugin.Position.Bottom, 2436, 2262, 102, -15)]
    [InlineData(AdPlugin.Position.Top, 2436, 2262, 102, -189)]
    public void TheBannerOffsetFollowsTheSafeArea(AdPlugin.Position position, float h, float safe, float y, float offset) =>
        Assert.Equal(offset, AdView.OffsetY(position, h, safe, y), 3);

    /// <summary>
    /// The short side of 1080 by 1920 is 1080, and 1080 / 640 = 1.6875.
    /// </summary>
    [Fact]
    public void ABannerPictureIsAsWideAsTheScreensShortSide() => Assert.Equal(1.6875f, AdView.WidthScale(640, 1080, 1920), 4);

    // ---------------------------------------------------------------- the view and the fetch

    private static byte[] Png(int w, int h)
    {
        using var bmp = new SKBitmap(w, h);
        bmp.Erase(SKColors.Orange);
        using var image = SKImage.FromBitmap(bmp);
        return image.Encode(SKEncodedImageFormat.Png, 100).ToArray();
    }

    /// <summary>
    /// Addresses in the order the fetcher was asked for them. A repeat appears twice, so the list
    /// shows whether a picture came from the cache.
    /// </summary>
    private readonly List<string> _fetched = new();

    /// <summary>
    /// Replaces the static fetcher with one that answers at once with an already completed task, so
    /// no network is used. The content function runs again for each fetch.
    /// </summary>
    private void Serve(Func<string, byte[]> content) =>
        BannerImageCache.Fetcher = (url, _) =>
        {
            lock (_fetched) _fetched.Add(url);
            return Task.FromResult(content(url));
        };

    /// <summary>
    /// Returns what the load reported, or null when the view stopped loading without a report or
    /// 200 frames went by. Null fails both Assert.True and Assert.False, so a lost callback cannot
    /// pass as a refusal.
    /// </summary>
    private bool? Load(AdView view, string url, string click = "https://store.example/x")
    {
        bool? result = null;
        view.LoadAd(url, click, ok => result = ok);
        Host.RunUntil(() => result != null || !view.loadingAd, 200);
        return result;
    }

    [Fact]
    public void ASingleRecordsPictureIsFetchedOnceAndLaterReloadsStillReportSuccess()
    {
        Serve(_ => Png(640, 100));
        var manager = AdManager.instance;
        var plugin = manager.SceneObject.AddComponent<AdPluginTalvenu>()!;
        plugin.SetParameter(new List<object> { Info(3, "one", "https://img.example/one.png") });
        plugin.CreateBanner(AdPlugin.Position.Top);
        var reloads = 0;
        for (var i = 0; i < 3; i++)
        {
            plugin.Reload();
            reloads++;
            // Each load is left to finish before the next reload, so the three do not overlap and
            // each can be counted on its own.
            Assert.True(Host.RunUntil(() => !plugin.adView!.loadingAd, 200));
        }
        // One fetch but three successes: a reload that finds its picture already loaded must still
        // report its result.
        Assert.Single(_fetched);
        Assert.NotNull(plugin.adView!.bannerImage);
        Assert.Equal((640, 100), (plugin.adView.bannerImage!.width, plugin.adView.bannerImage.height));
        Assert.Equal(reloads, AdResult.instance.results.Count(r => r.resultType == AdConfig.ResultType.Success));
    }

    /// <summary>
    /// The first three rows serve a valid PNG, so the address alone can cause the refusal. The last
    /// three use an acceptable address, so the refusal has to come from the content: a GIF, a PNG
    /// padded past the size limit, and text.
    /// </summary>
    [Theory]
    [InlineData("ftp://img.example/a.png", "png")]
    [InlineData("file:///etc/passwd", "png")]
    [InlineData("javascript:alert(1)", "png")]
    [InlineData("https://img.example/a.gif", "gif")]
    [InlineData("https://img.example/big.png", "big")]
    [InlineData("https://img.example/text.png", "text")]
    public void OnlyAPngOrJpegOverHttpWithinTheLimitIsShown(string url, string kind)
    {
        Serve(_ => kind switch
        {
            "gif" => "GIF89a\x01\x00\x01\x00\x00\x00\x00;"u8.ToArray(),
            "big" => Png(8, 8).Concat(new byte[BannerImageCache.MAX_IMAGE_BYTES]).ToArray(),
            "text" => "<html>not a picture</html>"u8.ToArray(),
            _ => Png(64, 10),
        });
        var view = AdView.CreateObject(new SceneObject("v"), null);
        Assert.False(Load(view, url));
        Assert.Null(view.bannerImage);
        // A scheme that is not allowed has to be turned down before the fetcher is called, not
        // after the bytes arrive.
        if (!url.StartsWith("https", StringComparison.Ordinal)) Assert.Empty(_fetched);
        Assert.DoesNotContain(url, BannerImageCache.CachedUrls);
    }

    [Fact]
    public void TheCacheKeepsItsSizeCapDroppingTheLeastRecentlyUsed()
    {
        // A small PNG padded to just under the limit for one picture, so each is accepted and the
        // total soon presses on the cache's cap.
        var big = Png(8, 8).Concat(new byte[BannerImageCache.MAX_IMAGE_BYTES - 200]).ToArray();
        Serve(_ => big);
        var view = AdView.CreateObject(new SceneObject("v"), null);
        for (var i = 0; i < 6; i++) Load(view, "https://img.example/" + i + ".png");
        // The list runs from the most recently used to the least, so the last picture loaded
        // stands first and the first one loaded is the first to go.
        var cached = BannerImageCache.CachedUrls;
        // The cast makes the product a long, so it cannot overflow an int.
        Assert.True(cached.Count * (long)big.Length <= BannerImageCache.MAX_CACHE_BYTES);
        Assert.True(cached[0] == "https://img.example/5.png", string.Join(",", cached) + " fetched " + string.Join(",", _fetched));
        Assert.DoesNotContain("https://img.example/0.png", cached);
    }

    [Fact]
    public void ATapRecordsTheClickAtOnceAndOpensOnlyAnHttpLinkATenthLater()
    {
        Serve(_ => Png(64, 10));
        var clicks = 0;
        var view = AdView.CreateObject(new SceneObject("v"), () => clicks++);
        Assert.True(Load(view, "https://img.example/a.png", "https://store.example/app"));
        Assert.True(view.bannerButton.Enabled);
        view.OnClickBanner();
        Assert.Equal(1, clicks);
        Assert.Empty(Host.Urls.Opened);
        // Just past the tenth of a second that the link waits; the assertion before it shows that
        // nothing opens during the tap itself.
        Host.RunSeconds(0.12);
        Assert.Equal(new[] { "https://store.example/app" }, Host.Urls.Opened);

        // A scheme other than http and an empty link still count as clicks, making three, but open
        // nothing, so the list of opened links stays at one.
        view.clickUrl = "intent://evil";
        view.OnClickBanner();
        view.clickUrl = string.Empty;
        view.OnClickBanner();
        Host.RunSeconds(0.2);
        Assert.Equal(3, clicks);
        Assert.Single(Host.Urls.Opened);

        // Hiding turns off the button and the picture's object but keeps the picture, so
        // bannerImage is still there to be checked.
        view.SetVisible(false);
        Assert.False(view.bannerButton.Enabled);
        Assert.False(view.bannerImage!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// 99 is no member of the enum, but the cast lets it through, so SetPosition has to reject it
    /// itself.
    /// </summary>
    [Fact]
    public void AnUnsupportedPositionIsRefused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => AdView.CreateObject(new SceneObject("v"), null).SetPosition((AdPlugin.Position)99));

    /// <summary>
    /// The callback runs inside the request with 0 and stays registered, so a later completion with
    /// 3 reaches it too. Requesting with null replaces it, so the completion with 1 goes nowhere
    /// and the count stays at two.
    /// </summary>
    [Fact]
    public void TheTrackingAuthorisationIsAnsweredAtOnceWithZero()
    {
        var answers = new List<int>();
        AdPluginUtility.RequestTrackingAuthorization(answers.Add);
        Assert.Equal(new[] { 0 }, answers);
        AdPluginUtility.OnRequestComplete(3);
        Assert.Equal(new[] { 0, 3 }, answers);
        AdPluginUtility.RequestTrackingAuthorization(null);
        AdPluginUtility.OnRequestComplete(1);
        Assert.Equal(2, answers.Count);
        Assert.Same(AdPluginUtility.instance, AdPluginUtility.instance);
    }
}
