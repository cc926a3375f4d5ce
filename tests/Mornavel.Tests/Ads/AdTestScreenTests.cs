/*
 * Drives the ad test screen as a user would: Open builds the scene and runs a frame, Press works a
 * button by its text, and the label and button texts show what the page now offers. The chosen
 * environment passes through Prefs, so a stored value must be written before Open. Network replies
 * are queued on the base's Transport, likewise before the screen opens.
 */
using Mornavel.Ads;
using Mornavel.Engine.Core;
using Mornavel.Engine.Net;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Storage;
using Mornavel.Ui;

namespace Mornavel.Tests.Ads;

/// <summary>The ad test screen: its pages, the stored environment, fetching before a page offers its networks, the back key.</summary>
public class AdTestScreenTests : AdTestBase
{
    /// <summary>
    /// Runs after the base constructor, so the debug flag set here is the one in force when a test
    /// opens the screen.
    /// </summary>
    public AdTestScreenTests()
    {
        UiSetup.Install();
        EngineBuild.IsDebugBuild = true;
    }

    private TalvenuAdSample Open()
    {
        var sample = TalvenuAdSample.BuildScene();
        Host.Step();
        return sample;
    }

    [Fact]
    public void TheTopPageOffersTheEnvironmentsAndThePagesAndTheChoiceIsStored()
    {
        var sample = Open();
        Assert.Equal(new[] { "lib version 2.0.2", "status bar height 0" }, sample.labelTexts.Take(2));
        Assert.Contains("上部の広告", sample.buttonTexts);
        Assert.Contains("キャッシュクリア", sample.buttonTexts);
        Assert.True(sample.Press("Production"));
        Assert.Equal(AdConfig.Env.Production, AdConfig.env);
        // The environment is stored as its number in text form; Production is 2.
        Assert.Equal("2", Prefs.GetString(TalvenuAdSample.KEY_ENV));
        Assert.Contains("● Production", sample.buttonTexts);
        Assert.Equal("sample", AdConfig.appCode);
    }

    /// <summary>
    /// The number is held to the range of the choices: 7 comes down to Production, -3 comes up to
    /// Development, and 1 is kept as Staging.
    /// </summary>
    [Theory]
    [InlineData("7", AdConfig.Env.Production)]
    [InlineData("-3", AdConfig.Env.Development)]
    [InlineData("1", AdConfig.Env.Staging)]
    public void AStoredEnvironmentOutsideTheChoicesIsClamped(string stored, AdConfig.Env env)
    {
        Prefs.SetString(TalvenuAdSample.KEY_ENV, stored);
        Open();
        Assert.Equal(env, AdConfig.env);
    }

    [Fact]
    public void TheBannerPageWaitsForTheFetchAndTheBackKeyReturnsToTheTop()
    {
        // A request that is never answered keeps the page in its fetching state, so the missing
        // create button can be checked without a race.
        Transport.Enqueue(FakeHttpAnswer.Hang());
        var sample = Open();
        Assert.True(sample.Press("上部の広告"));
        Assert.Equal(TalvenuAdSample.State.Banner, sample.state);
        Assert.Contains("広告会社取得中", sample.labelTexts);
        Assert.DoesNotContain("バナー作成", sample.buttonTexts);
        Assert.Contains("戻る", sample.buttonTexts);

        Host.Input.BackDown = true;
        Host.Step();
        // The key is released for a frame so that the next press counts as a new one. The first
        // returns to the top page; the second, made there, asks to quit.
        Host.Input.BackDown = false;
        Host.Step();
        Assert.Equal(TalvenuAdSample.State.Top, sample.state);
        Host.Input.BackDown = true;
        Host.Step();
        Host.Input.BackDown = false;
        Host.Step();
        Assert.True(EngineApp.IsQuitRequested);
    }

    [Fact]
    public void TheMoviePageReadiesAndPlaysTheSimulatedMovie()
    {
        var sample = Open();
        var manager = AdManager.instance;
        manager.UpdateMovies(new List<ConnectorGetAdNetwork.MovieInfo> { new() { id = AdNetworkMovie.Id.UnityAds, priority = 1 } });
        manager.isInitialized = true;
        // Sets the page and both initialised flags directly, which skips the fetch the page would
        // otherwise wait for; Redraw then builds the buttons from that state.
        sample.state = TalvenuAdSample.State.Movie;
        sample.initialized = true;
        sample.Redraw();
        Assert.True(sample.Press("動画準備"));
        Assert.Contains("準備中", sample.labelTexts);
        // Preparing takes several frames, and the play button appears once it has finished.
        Assert.True(Host.RunUntil(() => sample.buttonTexts.Contains("優先順位で再生"), 300));
        Assert.True(sample.Press("優先順位で再生"));
        Assert.True(Host.RunUntil(() => sample.labelTexts.Contains("再生成功"), 600));
    }
}
