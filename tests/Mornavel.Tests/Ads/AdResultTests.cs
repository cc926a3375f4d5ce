/*
 * Tests AdResult, the queue that records what became of adverts, saves them in a file and uploads
 * them. The send mode decides when: Stop records nothing, InBoot collects until one kind reaches a
 * hundred or a new run starts, and EveryTime uploads on each result. An upload goes through
 * banners, movies and interstitials in that order, and a kind leaves the queue once its own
 * request is accepted. The queue reads its file when the instance is first used, so tests that
 * prepare a file must write it before touching AdResult.instance.
 */
using Mornavel.Ads;
using Mornavel.Engine.Host;
using Mornavel.Engine.Net;
using Mornavel.Engine.Storage;
using static Mornavel.Tests.Ads.Mp;

namespace Mornavel.Tests.Ads;

public sealed class AdResultTests : AdTestBase
{
    /// <summary>
    /// An empty map is enough for the server to accept an upload.
    /// </summary>
    private static readonly byte[] EmptyReply = Map();

    /// <summary>
    /// The mode must be set before the first result is added: without a usable file it is
    /// EveryTime, which would upload at once.
    /// </summary>
    private AdResult Queue(AdConfig.ResultSendMode mode)
    {
        var queue = AdResult.instance;
        queue.resultSendMode = mode;
        return queue;
    }

    [Fact]
    public void StopModeRecordsNothing()
    {
        var events = 0;
        // Analytics is switched on and counted here, so that zero events prove Stop silences them
        // too and not just the queue, the file and the upload.
        AdResult.AnalyticsSink = (_, _) => events++;
        var queue = Queue(AdConfig.ResultSendMode.Stop);
        queue.enableUnityAnalytics = true;
        queue.AddResult(AdConfig.ResultType.Success, AdNetwork.Id.Nend);
        queue.AddResult(AdConfig.ResultTypeMovie.Show, AdNetworkMovie.Id.UnityAds);
        queue.AddResultInterstitial(AdConfig.ResultType.Click, AdNetworkInterstitial.Id.AdMob);
        Assert.Empty(queue.results);
        Assert.Empty(queue.resultsMovie);
        Assert.Empty(queue.resultsInterstitial);
        Assert.Equal(0, events);
        Assert.False(File.Exists(AdResult.path));
        Assert.Equal(0, Transport.Attempts);
    }

    [Fact]
    public void InBootModeUploadsWhenAQueueReachesOneHundred()
    {
        var queue = Queue(AdConfig.ResultSendMode.InBoot);
        // Together these are 198 results and still no upload: the limit of 100 holds for each
        // kind, not for the sum.
        for (var i = 0; i < 99; i++) queue.AddResultInterstitial(AdConfig.ResultType.Success, AdNetworkInterstitial.Id.Nend);
        for (var i = 0; i < 99; i++) queue.AddResult(AdConfig.ResultType.Success, AdNetwork.Id.Nend);
        Assert.Equal(0, Transport.Attempts);

        // Two answers are enough, because the empty movie queue sends no request. The hundredth
        // interstitial starts the upload, and the 99 banners go along with it.
        Transport.Enqueue(FakeHttpAnswer.Ok(EmptyReply), FakeHttpAnswer.Ok(EmptyReply));
        queue.AddResultInterstitial(AdConfig.ResultType.Failed, AdNetworkInterstitial.Id.Nend);
        Assert.True(Host.RunUntil(() => !queue.connecting));
        Assert.Equal(new[] { BaseUrl + "index.php/exec_ad_result", BaseUrl + "index.php/exec_ad_result_interstitial" },
            Transport.Requests.Select(r => r.Url));
        Assert.Empty(queue.results);
        Assert.Empty(queue.resultsInterstitial);
    }

    [Fact]
    public void EveryTimeModeSavesAndUploadsEachResult()
    {
        var queue = Queue(AdConfig.ResultSendMode.EveryTime);
        // The delay of one second keeps the upload running while the second result is added.
        Transport.Enqueue(FakeHttpAnswer.Ok(EmptyReply, delaySeconds: 1));
        queue.AddResult(AdConfig.ResultType.Click, AdNetwork.Id.AdMob);
        Assert.True(File.Exists(AdResult.path));
        Assert.True(queue.connecting);
        queue.AddResult(AdConfig.ResultType.Success, AdNetwork.Id.AdMob);   // added while the upload runs
        Assert.Equal(1, Transport.Attempts);

        Assert.True(Host.RunUntil(() => !queue.connecting));
        // Only what was in the request is removed on success. The later result stays, in the file
        // too, whose first number is the banner count.
        var left = Assert.Single(queue.results);
        Assert.Equal(AdConfig.ResultType.Success, left.resultType);
        Assert.Equal(1, ReadFile().ReadInt32());
    }

    [Fact]
    public void EachKindLeavesTheQueueOnceItsOwnUploadIsAcceptedAndAFailedStepKeepsItsOwnAndLaterKinds()
    {
        var queue = Queue(AdConfig.ResultSendMode.InBoot);
        queue.AddResult(AdConfig.ResultType.Success, AdNetwork.Id.Nend);
        queue.AddResult(AdConfig.ResultTypeMovie.Show, AdNetworkMovie.Id.UnityAds);
        queue.AddResultInterstitial(AdConfig.ResultType.Click, AdNetworkInterstitial.Id.AdMob);
        // The byte c3 is a boolean, which the reply reader refuses, so the movie step fails and
        // the upload stops before the interstitials.
        Transport.Enqueue(FakeHttpAnswer.Ok(EmptyReply), FakeHttpAnswer.Ok(Raw("c3")));   // movie reply refused

        queue.SendResult();
        Assert.True(Host.RunUntil(() => !queue.connecting));
        // The banners the server accepted are gone, from the file too; the refused movies and the interstitials not tried stay.
        Assert.Empty(queue.results);
        Assert.Single(queue.resultsMovie);
        Assert.Single(queue.resultsInterstitial);
        Assert.Equal(2, Transport.Attempts);
        Assert.Equal(0, ReadFile().ReadInt32());

        Transport.Enqueue(FakeHttpAnswer.Ok(EmptyReply), FakeHttpAnswer.Ok(EmptyReply));
        queue.SendResult();
        Assert.True(Host.RunUntil(() => !queue.connecting));
        // The next upload sends no banner again.
        Assert.Equal(new[] { BaseUrl + "index.php/exec_ad_result_movie", BaseUrl + "index.php/exec_ad_result_interstitial" },
            Transport.Requests.Skip(2).Select(r => r.Url));
        Assert.Empty(queue.resultsMovie);
        Assert.Empty(queue.resultsInterstitial);
    }

    [Fact]
    public void TheResultFileIsTheOwnersAloneAlsoWhenAnOlderOneWasWiderOpen()
    {
        // Windows has no Unix file modes to compare.
        if (OperatingSystem.IsWindows()) return;
        var queue = Queue(AdConfig.ResultSendMode.InBoot);
        queue.AddResult(AdConfig.ResultType.Click, AdNetwork.Id.Talvenu);
        Assert.Equal(Engine.Storage.PrivateFiles.OwnerFileMode, File.GetUnixFileMode(AdResult.path));
        // Leaves a temporary file with mode rw-r--r-- beside the result file. The next save must
        // not pass that wider mode on to the result file.
        File.WriteAllBytes(AdResult.path + ".tmp", []);
        File.SetUnixFileMode(AdResult.path + ".tmp", (UnixFileMode)0b110_100_100);
        queue.AddResult(AdConfig.ResultType.Click, AdNetwork.Id.Talvenu);
        Assert.Equal(Engine.Storage.PrivateFiles.OwnerFileMode, File.GetUnixFileMode(AdResult.path));
    }

    [Fact]
    public void TheFileHasTheFixedLayoutAndSurvivesARestart()
    {
        var queue = Queue(AdConfig.ResultSendMode.InBoot);
        queue.enableUnityAnalytics = true;
        queue.AddResult(AdConfig.ResultType.Click, AdNetwork.Id.Talvenu);
        // Both values are too large for one byte; the file keeps the low byte, so 0x102 is stored
        // as 02 and 0x1ff as ff.
        queue.AddResult((AdConfig.ResultType)0x102, (AdNetwork.Id)0x1ff);
        queue.AddResult(AdConfig.ResultTypeMovie.Show, AdNetworkMovie.Id.Nend);
        queue.AddResultInterstitial(AdConfig.ResultType.Failed, AdNetworkInterstitial.Id.NendVideo);

        // Counts are 4 bytes, lowest first, and a record is one byte of type and one of network.
        // The order is 2 banners, 1 movie, then the send mode (01, InBoot) and the analytics flag
        // (01), then 1 interstitial.
        Assert.Equal(Raw("02000000 0303 02ff" + "01000000 0305" + "01" + "01" + "01000000 0204"), File.ReadAllBytes(AdResult.path));

        // A new run: the queue comes back from the file and, in InBoot mode, uploads on its first frame.
        var store = Prefs.Store;
        // Ending the host stands for closing the game. The new host gets the old preferences,
        // folder and transport back before the instance is first used, or the queue would not find
        // its file.
        Host.Dispose();
        using var host = new HeadlessHost(framesPerSecond: 60);
        Prefs.Store = store;
        DataFolder.Override(DataDir);
        EngineHttp.Transport = Transport;
        Transport.Enqueue(FakeHttpAnswer.Ok(EmptyReply), FakeHttpAnswer.Ok(EmptyReply), FakeHttpAnswer.Ok(EmptyReply));
        var again = AdResult.instance;
        Assert.Equal(2, again.results.Count);
        Assert.Equal((AdConfig.ResultType)2, again.results[1].resultType);
        Assert.Equal((AdNetwork.Id)0xff, again.results[1].adNetworkId);
        Assert.True(again.enableUnityAnalytics);
        Assert.True(host.RunUntil(() => Transport.Attempts == 3 && !again.connecting));
        Assert.Empty(again.results);
        Assert.Empty(again.resultsMovie);
        Assert.Empty(again.resultsInterstitial);
    }

    /// <summary>
    /// A file that ends too early is dropped whole: the records that could be read are not kept,
    /// the mode returns to EveryTime, and the file is deleted so that the next start does not meet
    /// it again.
    /// </summary>
    [Theory]
    [InlineData("01000000 0303 00000000")]            // cut short after the movie records
    [InlineData("05000000 0303")]                     // more records declared than held
    [InlineData("")]
    public void ADamagedFileStartsEmptyAndIsDeleted(string hex)
    {
        File.WriteAllBytes(AdResult.path, Raw(hex));
        var queue = AdResult.instance;
        Assert.Empty(queue.results);
        Assert.Equal(AdConfig.ResultSendMode.EveryTime, queue.resultSendMode);
        Assert.False(File.Exists(AdResult.path));
    }

    /// <summary>
    /// The banner count ffffffff is -1 and the interstitial count 00000080 is int.MinValue, lowest
    /// byte first. Both read as no records, and the file counts as sound: its mode 02, Stop, is
    /// taken over and it is not deleted.
    /// </summary>
    [Fact]
    public void NegativeCountsReadNoRecords()
    {
        File.WriteAllBytes(AdResult.path, Raw("ffffffff" + "00000000" + "02" + "00" + "00000080"));
        var queue = AdResult.instance;
        Assert.Empty(queue.results);
        Assert.Equal(AdConfig.ResultSendMode.Stop, queue.resultSendMode);
        Assert.True(File.Exists(AdResult.path));
    }

    [Fact]
    public void AnalyticsEventsNameTheResultAndNetwork()
    {
        var events = new List<(string name, string key, object value)>();
        // Single throws when an event carries no parameter or more than one, so this also checks
        // that each event has just one.
        AdResult.AnalyticsSink = (name, p) => events.Add((name, p.Keys.Single(), p.Values.Single()));
        var queue = Queue(AdConfig.ResultSendMode.InBoot);
        queue.enableUnityAnalytics = true;
        queue.OnFinishReloadBanner(AdNetwork.Id.AdMobMediation, false);
        queue.OnShowMovie(AdNetworkMovie.Id.UnityAds);
        queue.OnFinishShowInterstitial(AdNetworkInterstitial.Id.NendFullBoard, true);
        Assert.Equal(new[]
        {
            ("banner_failed", "ad_network", (object)"admobmediation"),
            ("movie_show", "movie_network", "unityads"),
            ("interstitial_success", "ad_network", "nendfullboard"),
        }, events);
    }

    /// <summary>
    /// Reads a copy in memory, so the file is not held open. The reader starts at the beginning,
    /// and its first 4-byte number is the banner count.
    /// </summary>
    private BinaryReader ReadFile() => new(new MemoryStream(File.ReadAllBytes(AdResult.path)));
}
