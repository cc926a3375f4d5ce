/*
 * Drives AdManager and its facade AdManagerMornavel against a fake ad server. A test builds a
 * MessagePack reply with Reply, Banner and Map, queues it on the transport, and runs the fetch
 * routine to its end, mostly through Fetched. It then steps the host by frames or seconds and
 * reads back the manager's network lists, their plugins and the records in AdResult.instance. The
 * managers and the result queue are reached through static members, so the tests share them by
 * name, and an answer must be queued before the routine that asks for it runs.
 */
using Mornavel.Ads;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Net;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Storage;
using static Mornavel.Tests.Ads.Mp;

namespace Mornavel.Tests.Ads;

public sealed class AdManagerTests : AdTestBase
{
    /// <summary>
    /// Makes one entry of the adnetwork list. The priority goes out as text because the reply
    /// reader refuses a MessagePack number there. There is room for one network key only, so nend,
    /// which needs both api_key and spot_id, is built with Map directly.
    /// </summary>
    private static byte[] Banner(string code, int priority, string key, string value) =>
        Map(("ad_code", S(code)), ("priority", S(priority.ToString(System.Globalization.CultureInfo.InvariantCulture))), (key, S(value)));

    /// <summary>
    /// Lists left out are sent as empty arrays. The reload time is text in seconds, and "0" means
    /// no automatic reload. Send mode "1" is InBoot, which holds results in the queue until it
    /// reaches a hundred, so a test can still read the records it caused.
    /// </summary>
    private static byte[] Reply(string reload, byte[][] banners, byte[][]? movies = null, byte[][]? interstitials = null) => Map(
        ("adnetwork", Arr(banners)), ("reload_time", S(reload)),
        ("movie", Arr(movies ?? Array.Empty<byte[]>())), ("interstitial", Arr(interstitials ?? Array.Empty<byte[]>())),
        ("result_send_mode", S("1")));

    /// <summary>
    /// Works on the default manager. The answer is queued first because the routine asks the
    /// transport while it runs; on return the lists are filled and no banner has been created yet.
    /// </summary>
    private AdManager Fetched(byte[] reply)
    {
        var manager = AdManager.instance;
        Transport.Enqueue(FakeHttpAnswer.Ok(reply));
        RunToEnd(manager._GetAdNetwork());
        Assert.True(manager.isInitialized);
        return manager;
    }

    /// <summary>
    /// The property and the lookup must lead to one shared manager, while another ad type gets a
    /// manager of its own. The type is appended to the scene object's name, and the object has to
    /// outlive a scene load for the manager to go on working.
    /// </summary>
    [Fact]
    public void ManagersAreOnePerAdType()
    {
        Assert.Same(AdManager.instance, AdManager.GetInstance(""));
        var other = AdManager.GetInstance("talvenu");
        Assert.NotSame(AdManager.instance, other);
        Assert.Equal("TalvenuAdManager_talvenu", other.SceneObject.Name);
        Assert.True(other.SceneObject.SurvivesSceneLoad);
    }

    /// <summary>
    /// Weights 1 and 3 give running totals 1 and 4, and the answer is the first index whose total
    /// is above r. So r = 0 gives 0, and 1 to 3 give 1. With r = 4 no total is above it and the
    /// result is 2, one past the last index, so a caller must draw r below the sum.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    public void WeightedDrawWalksTheRunningTotals(long r, int index)
    {
        Assert.Equal(index, AdManager.PickIndex(new List<int> { 1, 3 }, r));
    }

    [Fact]
    public void WeightZeroIsNeverDrawnWhileAnotherIsPositive()
    {
        // A fixed seed makes the draws repeat from run to run, so the range check below cannot
        // fail by chance.
        var random = new Random(5);
        var counts = new int[3];
        for (var i = 0; i < 300; i++) Assert.Equal(2, AdManager.ChoiceRandomIndex(new List<int> { 0, 0, 5 }, random));
        // With all weights zero the draw falls back to an even choice: 300 draws over three
        // entries are about 100 each, and 50 to 150 leaves room for scatter.
        for (var i = 0; i < 300; i++) counts[AdManager.ChoiceRandomIndex(new List<int> { 0, 0, 0 }, random)]++;
        Assert.All(counts, c => Assert.InRange(c, 50, 150));
        Assert.Equal(0, AdManager.ChoiceRandomIndex(new List<int> { 0 }, random));
        // An empty list has no valid index, so callers must be ready for -1.
        Assert.Equal(-1, AdManager.ChoiceRandomIndex(new List<int>(), random));
    }

    /// <summary>
    /// Two runs in one test: the first stores the mediation id from a good reply, the second has
    /// only that stored id to build a network from.
    /// </summary>
    [Fact]
    public void MediationIdIsKeptAndServesWhenTheFetchFails()
    {
        var manager = Fetched(Reply("0", new[] { Banner("admob_mediation", 1, "mediation_id", "ca-app-1") }));
        Assert.Equal("ca-app-1", Prefs.Store.GetString(AdManager.KEY_LAST_MEDIATION));

        // A new run whose fetch fails: the saved id makes the one banner network.
        AdManager.ResetForTests();
        Transport.Enqueue(FakeHttpAnswer.Fail());
        // Another ad type is used on purpose: the saved id is found although a different manager
        // stored it.
        var fresh = AdManager.GetInstance("x");
        RunToEnd(fresh._GetAdNetwork());
        var network = Assert.Single(fresh.adNetworks);
        Assert.Equal(AdNetwork.Id.AdMobMediation, network.id);
        Assert.Equal(new object[] { "ca-app-1" }, network.parameter);
        // The fallback entry has weight 0 and still becomes the current network, being the only
        // one there is.
        Assert.Equal(0, network.priority);
        Assert.Same(network, fresh.adNetworkCurrent);
        // A failed fetch must also finish the state: code waiting for isInitialized, or for
        // connecting to clear, would otherwise wait on.
        Assert.True(fresh.isInitialized);
        Assert.False(fresh.connecting);
    }

    [Fact]
    public void AFailedBannerLoadZeroesItsWeightAndChoosesAnother()
    {
        var manager = Fetched(Reply("0", new[]
        {
            Banner("admob", 2, "banner_ad_unit_id", "a"), Banner("admob_mediation", 3, "mediation_id", "m"),
            Map(("ad_code", S("nend")), ("priority", S("5")), ("api_key", S("k")), ("spot_id", S("1"))),
        }));
        // Pins nend, at index 2, as the current network; the choice is a weighted draw, so without
        // this the failure could hit any of the three.
        manager.SetAdNetworkCurrent(manager.adNetworks[2]);
        manager.OnFinishReloadBanner("FALSE");
        // The list keeps the order of the reply and only the failed entry changes: 2, 3, 5 becomes
        // 2, 3, 0.
        Assert.Equal(new[] { 2, 3, 0 }, manager.adNetworks.Select(n => n.priority));
        // The new choice is drawn between weights 2 and 3, so either is right; the entry set to
        // zero cannot come back while another weight is positive.
        Assert.Contains(manager.adNetworkCurrent, manager.adNetworks.Take(2));
        Assert.Equal(AdConfig.ResultType.Failed, AdResult.instance.results.Last().resultType);
        Assert.Equal(AdNetwork.Id.Nend, AdResult.instance.results.Last().adNetworkId);
    }

    /// <summary>
    /// The report is text, and whatever is not a form of true counts as a failure, an unknown word
    /// and an empty report included.
    /// </summary>
    [Theory]
    [InlineData("False")]
    [InlineData("maybe")]
    [InlineData("")]
    public void ABannerLoadReportOtherThanTrueIsAFailureAndTheBannerReloadsThirtySecondsLater(string report)
    {
        var manager = Fetched(Reply("30", new[] { Banner("admob", 4, "banner_ad_unit_id", "a") }));
        manager.CreateBanner(AdPlugin.Position.Top);
        var editor = (AdPluginEditor)manager.adNetworkCurrent!.plugin!;
        Assert.Equal(1, editor.reloadCnt);
        // Creating the banner has already started the reload timer. Stopping it means that the
        // schedule seen below can only come from the failure report.
        manager.StopReloadAuto();

        manager.OnFinishReloadBanner(report);
        var last = AdResult.instance.results.Last();
        Assert.Equal((AdConfig.ResultType.Failed, AdNetwork.Id.AdMob), (last.resultType, last.adNetworkId));
        // The only network drops to weight 0 but stays current, so the later reload goes to the
        // same plugin.
        Assert.Equal(0, manager.adNetworks[0].priority);
        Assert.True(manager.isReloadScheduled);
        // Stops at 29 s and then at 31 s bracket the 30 s wait: no reload before it, one after it.
        Host.RunSeconds(29);
        Assert.Equal(1, editor.reloadCnt);
        Host.RunSeconds(2);
        Assert.Equal(2, editor.reloadCnt);
    }

    /// <summary>
    /// The reply is accepted and the lists are filled, but no entry gets a plugin. The point is
    /// that callers are still answered: the movie callback gets false and the interstitial routine
    /// still calls its finish action, so a game waiting on either can go on.
    /// </summary>
    [Fact]
    public void AProductionReleaseBuildGivesNoNetworkAnAdapterSoNoAdvertShows()
    {
        // The loaded build settings are cached, so they are forgotten before the production ones
        // are registered; otherwise the earlier values would stay in force.
        BuildConst.ForgetLoaded();
        EngineResources.Register(BuildConst.RESOURCE_NAME, new BuildConstData { env = BuildConst.ENV.PRODUCTION, version = 100 });
        EngineBuild.IsDebugBuild = false;
        try
        {
            var manager = Fetched(Reply("30",
                new[] { Banner("admob", 1, "banner_ad_unit_id", "a"), Map(("ad_code", S("nend")), ("priority", S("5")), ("api_key", S("k")), ("spot_id", S("1"))) },
                movies: new[] { Map(("movie_code", S("unity_ads")), ("priority", S("10")), ("game_id", S("g"))) },
                interstitials: new[] { Map(("ad_code", S("applovin")), ("priority", S("10"))) }));
            // Shows that the networks did arrive, so the missing plugins below are due to the
            // build and not to an empty reply.
            Assert.Equal((2, 1, 1), (manager.adNetworks.Count, manager.movies.Count, manager.interstitials.Count));
            manager.CreateBanner(AdPlugin.Position.Top);
            manager.ReadyMovie();
            Host.RunSeconds(15);
            Assert.All(manager.adNetworks, n => Assert.Null(n.plugin));
            Assert.False(manager.IsReadyMovie());
            bool? watched = null;
            manager.ShowMovie(ok => watched = ok);
            var finished = false;
            RunToEnd(AdManagerMornavel.instance.ShowInterstitial(() => finished = true), 2000);
            Assert.True(Host.RunUntil(() => watched != null, 60));
            Assert.False(watched);
            Assert.True(finished);
            Assert.False(manager.IsReadyInterstitial());
            Assert.Null(SceneObject.FindComponent<AdStandInView>());
            // Nothing was shown, so no result may be queued for upload either.
            Assert.Empty(AdResult.instance.resultsMovie);
            Assert.Empty(AdResult.instance.resultsInterstitial);
        }
        finally
        {
            // Build settings are static. Forgetting the production ones and registering the
            // desktop default keeps them from reaching tests that run later, also when an
            // assertion above fails.
            BuildConst.ForgetLoaded();
            EngineResources.Register(BuildConst.RESOURCE_NAME, BuildConst.CreateDesktopDefault());
        }
    }

    /// <summary>
    /// Follows one banner through creation, a timed reload and hiding. Hiding has to stop the timer
    /// and also make a direct Reload and a press do nothing, so that an advert nobody sees counts
    /// neither a load nor a click.
    /// </summary>
    [Fact]
    public void BannerCycleOnThePlaceholder()
    {
        var manager = Fetched(Reply("30", new[] { Banner("admob", 1, "banner_ad_unit_id", "a") }));
        manager.CreateBanner(AdPlugin.Position.Top);
        var editor = Assert.IsType<AdPluginEditor>(manager.adNetworkCurrent!.plugin);
        Assert.Equal(1, editor.reloadCnt);                  // created, then loaded once
        Assert.True(manager.isReloadScheduled);
        Host.RunSeconds(31);
        Assert.Equal(2, editor.reloadCnt);                  // the timer reloaded it
        // The replacement levels out the spelling of the network name, so the check is about the
        // layout and the count.
        Assert.Equal("Admob\n reload count=2", editor.label.Replace("AdMob", "Admob", StringComparison.Ordinal));

        manager.SetVisible(false);
        Assert.False(manager.isReloadScheduled);
        manager.Reload();                                   // hidden: not asked
        Assert.Equal(2, editor.reloadCnt);
        editor.Press();
        Assert.DoesNotContain(AdResult.instance.results, r => r.resultType == AdConfig.ResultType.Click);
    }

    /// <summary>
    /// A reload time of 0 starts no timer: two minutes later the count is still the 1 from
    /// creation.
    /// </summary>
    [Fact]
    public void WithoutReloadTimeTheBannerLoadsOnce()
    {
        var manager = Fetched(Reply("0", new[] { Banner("admob", 1, "banner_ad_unit_id", "a") }));
        manager.CreateBanner(AdPlugin.Position.Bottom);
        Host.RunSeconds(120);
        Assert.Equal(1, ((AdPluginEditor)manager.adNetworkCurrent!.plugin!).reloadCnt);
    }

    /// <summary>
    /// Four threads queue 250 actions each, 1000 in all. None may run on the thread that queued it;
    /// they wait for the next frame and run on the thread that steps the host, which here is the
    /// test's own.
    /// </summary>
    [Fact]
    public void CallbacksFromOtherThreadsRunOnTheFrame()
    {
        var manager = AdManager.instance;
        var frameThread = Environment.CurrentManagedThreadId;
        var ranOn = new System.Collections.Concurrent.ConcurrentBag<int>();
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (var i = 0; i < 250; i++) manager.EnqueueEvent(() => ranOn.Add(Environment.CurrentManagedThreadId));
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // Every thread has ended by now, yet no frame has run, so nothing may have been executed.
        Assert.Empty(ranOn);

        manager.EnqueueEvent(() => manager.EnqueueEvent(() => ranOn.Add(-1)));   // queued during the drain
        Host.RunFrames(1);
        Assert.Equal(1000, ranOn.Count);                 // the action queued by the drain waits a frame
        Assert.Equal(1, manager.pendingEventCount);
        Host.RunFrames(1);
        Assert.Equal(1001, ranOn.Count);
        // The value -1 marks the nested action, which records no thread id and is left out of the
        // comparison.
        Assert.All(ranOn.Where(id => id != -1), id => Assert.Equal(frameThread, id));
        Assert.Equal(0, manager.pendingEventCount);
    }

    /// <summary>
    /// A frame runs just the actions that were queued when its drain began. An action that queues
    /// itself therefore runs once a frame, 5 times in 5 frames with one left waiting, instead of
    /// holding the first frame in an endless loop.
    /// </summary>
    [Fact]
    public void AnActionThatAlwaysRequeuesItselfRunsOncePerFrame()
    {
        var manager = AdManager.instance;
        var runs = 0;
        void Again() { runs++; manager.EnqueueEvent(Again); }
        manager.EnqueueEvent(Again);
        Host.RunFrames(5);
        Assert.Equal(5, runs);
        Assert.Equal(1, manager.pendingEventCount);
    }

    [Fact]
    public void RewardedMovieFlow()
    {
        var manager = Fetched(Reply("0", Array.Empty<byte[]>(), movies: new[]
        {
            Map(("movie_code", S("applovin")), ("priority", S("9"))),
            Map(("movie_code", S("unity_ads")), ("priority", S("1")), ("game_id", S("g"))),
        }));
        Assert.Equal(AdNetworkMovie.Id.AppLovin, manager.movies[0].id);
        manager.ReadyMovie();
        Assert.True(Host.RunUntil(manager.IsReadyMovie, 600));

        // A value other than 0 or 1 shows that the volume from before the movie is put back, not a
        // fixed default. While the movie shows, the volume is 0.
        AdManager.SetMasterVolume(0.8f);
        bool? watched = null;
        manager.ShowMovie(r => watched = r);
        Assert.True(manager.showingMovie);
        Assert.Equal(0f, AdManager.GetMasterVolume());
        Assert.True(Host.RunUntil(() => watched != null, 600));
        Assert.True(watched);
        Assert.False(manager.showingMovie);
        Assert.Equal(0.8f, AdManager.GetMasterVolume());
        Assert.Equal(new[] { AdConfig.ResultTypeMovie.Show, AdConfig.ResultTypeMovie.Success },
            AdResult.instance.resultsMovie.Select(r => r.resultType));

        // A skipped movie is not complete.
        Assert.True(Host.RunUntil(manager.IsReadyMovie, 600));
        // The variable still holds true from the first movie, and the wait below would end at once
        // without this reset.
        watched = null;
        manager.ShowMovie(r => watched = r);
        ((AdPluginMovieUnityAds)manager.movies[1].plugin!).Skip();
        Assert.True(Host.RunUntil(() => watched != null, 10));
        Assert.False(watched);
    }

    /// <summary>
    /// The limit includes its end: 2 h 59 min after the fetch is too early, and exactly 3 h is
    /// enough. A movie on screen blocks the refetch even when the time has passed.
    /// </summary>
    [Fact]
    public void ResumeRefetchesOnlyAfterThreeHoursAndNotDuringAMovie()
    {
        var manager = Fetched(Reply("0", Array.Empty<byte[]>()));
        Clock.Now = Clock.Now.AddHours(2).AddMinutes(59);
        Assert.False(manager.EnableGetAdNetworkOnResume());
        Clock.Now = Clock.Now.AddMinutes(1);
        Assert.True(manager.EnableGetAdNetworkOnResume());
        manager.showingMovie = true;
        Assert.False(manager.EnableGetAdNetworkOnResume());
    }

    /// <summary>
    /// An adapter that never answers: Ready starts nothing and IsReady stays false, so only the
    /// manager's own time limit can end the wait for it.
    /// </summary>
    private sealed class SilentInterstitial : AdPluginInterstitial
    {
        public override void SetParameter(List<object> parameter) { }
        public override void Ready() { }
        public override bool IsReady() => false;
        /// <summary>
        /// Should it be started anyway, it ends at once with an error and is never on screen.
        /// </summary>
        public override void StartInterstitial() { isShowing = false; isError = true; }
    }

    [Fact]
    public void SilentInterstitialIsSetAsideAndPutBackBehind()
    {
        var manager = Fetched(Reply("0", Array.Empty<byte[]>(), interstitials: new[]
        {
            Map(("ad_code", S("applovin")), ("priority", S("1"))),
            Map(("ad_code", S("admob")), ("priority", S("0")), ("ad_unit_id", S("u"))),
        }));
        var silent = manager.interstitials[0];
        // The plugin is put in before readying begins, so the manager waits on this one.
        silent.plugin = manager.SceneObject.AddComponent<SilentInterstitial>();
        bool? ready = null;
        manager.ReadyInterstitial(r => ready = r);
        // After 29 s the manager is still waiting for the silent network and has reported nothing.
        // It then gives up on it, gets admob ready and reports true; the silent entry returns at
        // the end of the list, which reverses the order.
        Host.RunSeconds(29);
        Assert.Null(ready);
        Assert.True(Host.RunUntil(() => ready != null, 300));
        Assert.True(ready);
        Assert.Equal(new[] { AdNetworkInterstitial.Id.AdMob, AdNetworkInterstitial.Id.AppLovin }, manager.interstitials.Select(n => n.id));
    }

    /// <summary>
    /// Covers what the facade adds to the manager: Init fills in the app code and version before
    /// the fetch, banner visibility is remembered, and ShowInterstitial calls its finish action
    /// even without a network.
    /// </summary>
    [Fact]
    public void FacadeRules()
    {
        Transport.Enqueue(FakeHttpAnswer.Ok(Reply("0", new[] { Banner("admob", 1, "banner_ad_unit_id", "a") })));
        var facade = AdManagerMornavel.instance;
        RunToEnd(facade.Init());
        Assert.Equal("mornavel", AdConfig.appCode);
        Assert.Equal(PluginUtility.instance.BundleVersion(), AdConfig.appVersion);
        // A development build asks the ad server on loopback, beside its game server.
        Assert.Equal(AdConfig.Env.Development, AdConfig.env);
        Assert.StartsWith(AdServerSettings.Table()[(int)AdConfig.Env.Development], Transport.Requests[0].Url);

        facade.CreateBunner(false);
        Assert.False(facade.visible);
        // A second creation call does not change visibility: the banner stays hidden until
        // SetVisibleBunner asks for it.
        facade.CreateBunner(true);
        Assert.False(facade.visible);
        var editor = (AdPluginEditor)facade.adManager.adNetworkCurrent!.plugin!;
        Assert.False(editor.isDrawn);
        facade.SetVisibleBunner(true);
        var count = editor.reloadCnt;
        // Asking for a visible banner that is already visible still loads it once more.
        facade.SetVisibleBunner(true);
        Assert.Equal(count + 1, editor.reloadCnt);

        // No interstitial network: the readying pass ends at once, and onFinish follows the 1 s more.
        var finished = false;
        // Runs the routine on a component instead of with RunToEnd, so that time can be stopped
        // halfway: at 0.5 s the 1 s delay is still open, and at 1.5 s it is over.
        var runner = new SceneObject("runner").AddComponent<RoutineRunner>();
        runner.StartRoutine(facade.ShowInterstitial(() => finished = true));
        Host.RunSeconds(0.5);
        Assert.False(finished);
        Host.RunSeconds(1);
        Assert.True(finished);
    }

    [Fact]
    public void FacadeShowsAnInterstitialThatGetsReady()
    {
        Transport.Enqueue(FakeHttpAnswer.Ok(Reply("0", Array.Empty<byte[]>(), interstitials: new[] { Map(("ad_code", S("nend")), ("priority", S("1")), ("api_key", S("k")), ("spot_id", S("1"))) })));
        var facade = AdManagerMornavel.instance;
        RunToEnd(facade.Init());
        var finished = false;
        var runner = new SceneObject("runner").AddComponent<RoutineRunner>();
        runner.StartRoutine(facade.ShowInterstitial(() => finished = true));
        // The list has one entry, so index 0 is the network the facade shows, and its plugin can
        // be watched from here.
        var network = facade.adManager.interstitials[0];
        Assert.True(Host.RunUntil(() => network.plugin is { isShowing: true }, 600));
        // Shown until the player presses its close button.
        Host.RunSeconds(30);
        Assert.False(finished);
        ((AdPluginInterstitialEditor)network.plugin!).Close();
        Assert.True(Host.RunUntil(() => finished, 60));
        // One showing leaves a single Success record, not one for opening and another for closing.
        var recorded = Assert.Single(AdResult.instance.resultsInterstitial);
        Assert.Equal(AdConfig.ResultType.Success, recorded.resultType);
        Assert.Equal(AdNetworkInterstitial.Id.Nend, recorded.adNetworkId);
    }

    /// <summary>
    /// Codes are matched with their exact case, so "Admob" gives None. An id without a code of its
    /// own comes back as its number, as with 9. Adding the same test device twice keeps one.
    /// </summary>
    [Fact]
    public void ConfigurationTables()
    {
        Assert.Equal((AdNetwork.Id.Nend, AdNetworkMovie.Id.Nend, AdNetworkInterstitial.Id.Nend),
            (AdConfig.Code2Id("nend"), AdConfig.Code2IdMovie("nend"), AdConfig.Code2IdInterstitial("nend")));
        Assert.Equal(AdNetwork.Id.None, AdConfig.Code2Id("Admob"));
        Assert.Equal(AdNetwork.Id.None, AdConfig.Code2Id(""));
        Assert.Equal("iMobile", AdConfig.Id2Code(AdNetwork.Id.iMobile));
        Assert.Equal("nend_full", AdConfig.Id2Code(AdNetworkInterstitial.Id.NendFullBoard));
        Assert.Equal("9", AdConfig.Id2Code((AdNetworkMovie.Id)9));
        AdConfig.AddAdMobTestDevice("d");
        AdConfig.AddAdMobTestDevice("d");
        Assert.Single(AdConfig.adMobTestDevices);
        // With the override cleared, the address follows the environment, which is Production
        // until something sets it. The value 3 has no address, and reading the URL then throws
        // with the number in its message.
        AdServerSettings.UrlOverride = null;
        Assert.Equal(AdConfig.Env.Production, AdConfig.env);
        Assert.Equal(AdServerSettings.ProductionUrl, AdConfig.AD_SERVER_URL);
        AdConfig.env = (AdConfig.Env)3;
        Assert.Equal("env=3", Assert.Throws<InvalidOperationException>(() => AdConfig.AD_SERVER_URL).Message);
    }

    /// <summary>
    /// The banner is as wide as the short side of the screen and its height is a fixed share of
    /// that, depending on the aspect type: 0.15625 for iPhone6p, so 1080 gives 168.75 and 720 gives
    /// 112.5, and 0.1171875 for iPad, so 1536 gives 180.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, AdPluginNative.AspectType.iPhone6p, 1080, 168.75)]
    [InlineData(1536, 2048, AdPluginNative.AspectType.iPad, 1536, 180)]
    [InlineData(720, 1280, AdPluginNative.AspectType.iPhone6p, 720, 112.5)]
    public void BannerSizeSpansTheShortSide(int w, int h, AdPluginNative.AspectType type, float bw, float bh)
    {
        Assert.Equal(type, AdPluginNative.GetAspectType(w, h));
        Assert.Equal(new System.Numerics.Vector2(bw, bh), AdPluginNative.GetBannerSize(w, h));
    }
}
