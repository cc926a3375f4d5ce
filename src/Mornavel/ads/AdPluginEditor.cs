using System.Collections;
using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;

namespace Mornavel.Ads;

/// <summary>
/// The placeholder banner of the development host (no ad SDK here): it shows nothing real, reports every
/// creation and every reload as loaded, and counts the reloads for its label.
/// </summary>
public class AdPluginEditor : AdPlugin
{
    public AdNetwork.Id id;
    public bool createdBanner;
    public Position position;
    public bool visible;
    public int reloadCnt;
    public float statusBarHeight;
    public System.Numerics.Vector2 bannerSize;

    private AdManager? adManager;

    protected override void Awake()
    {
        adManager = GetComponent<AdManager>();
        bannerSize = AdPluginNative.GetBannerSize();
    }

    public override void SetParameter(List<object> parameter) =>
        EngineLog.Log("SetParameter(" + string.Join(",", parameter.ConvertAll(p => p?.ToString() ?? "null")) + ")");

    public override void CreateBanner(Position position)
    {
        this.position = position;
        createdBanner = true;
        visible = true;
        AdStandInView.Ensure();
        adManager?.OnFinishCreateBanner("editor");
    }

    public override void DestroyBanner()
    {
        createdBanner = false;
        visible = false;
    }

    public override void SetVisible(bool visible) => this.visible = visible;

    public override void Reload()
    {
        reloadCnt++;
        adManager?.OnFinishReloadBanner("true");
    }

    /// <summary>The placeholder's label: the network's name and the reload count.</summary>
    public string label => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}\n reload count={1}", id, reloadCnt);

    /// <summary>True while the placeholder would be drawn.</summary>
    public bool isDrawn => createdBanner && visible;

    /// <summary>A press of the placeholder: reported as a banner click.</summary>
    public void Press()
    {
        if (isDrawn) adManager?.OnClickBanner("editor");
    }
}

/// <summary>
/// The placeholder interstitial of the development host: ready one second after <see cref="Ready"/>; a show
/// covers the screen (drawn by <see cref="AdStandInView"/>, a press on it counting as a click) until the player
/// presses its "Close" button (<see cref="Close"/>). It never closes by itself.
/// </summary>
public class AdPluginInterstitialEditor : AdPluginInterstitial
{
    public const float READY_SECONDS = 1f;

    public AdNetworkInterstitial.Id id;
    public bool loaded;

    private Routine? _ready;

    public override void SetParameter(List<object> parameter) =>
        EngineLog.Log("SetParameter(" + string.Join(",", parameter.ConvertAll(p => p?.ToString() ?? "null")) + ")");

    public override void Ready()
    {
        loaded = false;
        if (_ready is { IsRunning: true }) return;
        _ready = StartRoutine(FinishReadyLater());
    }

    private IEnumerator FinishReadyLater()
    {
        yield return new WaitSeconds(READY_SECONDS);
        FinishReady();
    }

    public void FinishReady()
    {
        loaded = true;
        OnFinishReady();
    }

    public override bool IsReady() => loaded;

    public override void StartInterstitial()
    {
        if (!loaded)
        {
            isShowing = false;
            isError = true;
            return;
        }
        AdStandInView.Ensure();
    }

    /// <summary>A press on the advert: recorded as a click.</summary>
    public void Press()
    {
        if (isShowing) isClick = true;
    }

    /// <summary>The "Close" button: ends the show.</summary>
    public void Close()
    {
        if (!isShowing) return;
        loaded = false;
        isShowing = false;
    }
}

/// <summary>
/// The "unity_ads" movie adapter as a desktop stand-in: the game id is only logged, a movie is ready one second
/// after <see cref="Ready"/>, and a show "plays" for <see cref="PLAY_SECONDS"/> and then reports the movie
/// watched to the end. <see cref="Skip"/> ends it early, not complete.
/// </summary>
public class AdPluginMovieUnityAds : AdPluginMovie
{
    public const float READY_SECONDS = 1f;
    public const float PLAY_SECONDS = 3f;

    public bool isSupportedUnityAds = true;
    public bool isAddListner;

    private bool _loaded;
    private Routine? _ready;
    private Routine? _play;

    public override void SetParameter(List<object> parameter)
    {
        if (parameter == null || parameter.Count == 0) return;
        isAddListner = true;
        EngineLog.Log("unity_ads game id=" + parameter[0]);
    }

    public override void Ready()
    {
        isAddListner = true;
        if (_loaded)
        {
            OnFinishReady();
            return;
        }
        if (_ready is { IsRunning: true }) return;
        _ready = StartRoutine(LoadLater());
    }

    private IEnumerator LoadLater()
    {
        yield return new WaitSeconds(READY_SECONDS);
        _loaded = true;
        OnFinishReady();
    }

    public override bool IsReady() => isSupportedUnityAds && _loaded;

    public override void StartMovie()
    {
        if (!isSupportedUnityAds || !_loaded)
        {
            isError = true;
            isShowing = false;
            return;
        }
        _loaded = false;
        AdStandInView.Ensure();
        _play = StartRoutine(PlayThenFinish());
    }

    private IEnumerator PlayThenFinish()
    {
        yield return new WaitSeconds(PLAY_SECONDS);
        Finish(watchedToEnd: true);
    }

    /// <summary>The player skips the movie: it closes, not complete.</summary>
    public void Skip()
    {
        if (!isShowing) return;
        if (_play != null) StopRoutine(_play);
        Finish(watchedToEnd: false);
    }

    private void Finish(bool watchedToEnd)
    {
        _play = null;
        isComplete = watchedToEnd;
        isShowing = false;
        // The next movie loads by itself, as the network's own SDK does.
        Ready();
    }
}
