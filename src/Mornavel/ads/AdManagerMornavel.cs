using System.Collections;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Storage;
using Mornavel.Engine.Ui;

namespace Mornavel.Ads;

/// <summary>
/// The game's one entry to the ad library: configures it at boot and fetches the network lists, keeps one
/// banner at the top of the screen whose visibility the screens switch, and shows an interstitial when a
/// scene change asks for one, waiting a bounded time for one to get ready. Everything goes through the
/// default ad manager. One per run, on its own surviving object.
/// </summary>
public sealed class AdManagerMornavel : Component
{
    static AdManagerMornavel() => RunState.Track(typeof(AdManagerMornavel));

    public const string OBJECT_NAME = "AdManagerMornavel";

    /// <summary>Seconds an interstitial may take to get ready before a scene change goes on without it.</summary>
    public const float INTERSTITIAL_READY_WAIT_MAX = 10.0f;

    /// <summary>The further wait when none got ready in time.</summary>
    public const float INTERSTITIAL_EXTRA_WAIT = 1.0f;

    private static AdManagerMornavel? _instance;

    public AdManager adManager = null!;
    public bool flgCreateBunner;

    /// <summary>Set and cleared by callers; the facade itself does not read it.</summary>
    public bool reloadFlg { get; set; }

    /// <summary>The visibility last asked for.</summary>
    public bool visible;

    /// <summary>The facade, created on first use.</summary>
    public static AdManagerMornavel instance
    {
        get
        {
            if (_instance == null || _instance.IsBeingDestroyed)
            {
                var obj = new SceneObject(OBJECT_NAME);
                SceneObject.DontDestroyOnLoad(obj);
                _instance = obj.AddComponent<AdManagerMornavel>();
                _instance.adManager = AdManager.instance;
            }
            return _instance;
        }
    }

    internal static void ResetInstance() => _instance = null;

    /// <summary>
    /// The height of the top banner's band in design units: the banner spans the screen's short side (the canvas
    /// width in portrait), at most the phone's 640, at the banner's own aspect, so 100 on a phone-shaped screen.
    /// </summary>
    public static float GetBannerDesignHeight()
    {
        var size = AdPluginNative.GetBannerSize();
        return size.X > 0 ? Math.Min(UIRoot.manualWidth, UIRoot.SCREEN_WIDTH) * size.Y / size.X : 0f;
    }

    /// <summary>The top banner has been created and is meant to be seen (without making the facade).</summary>
    public static bool isBannerShown => _instance is { IsBeingDestroyed: false, flgCreateBunner: true, visible: true };

    /// <summary>
    /// How far a part whose top edge stands at <paramref name="topY"/> (design units from the centre) reaches up
    /// into the shown banner's band at the top of the screen; 0 without a banner and on screens tall enough to
    /// hold both.
    /// </summary>
    public static float GetBannerOverlap(float topY) =>
        isBannerShown ? MathF.Max(0f, topY - (UIRoot.manualHeight / 2f - GetBannerDesignHeight())) : 0f;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Routine: configures the library, fetches the networks (whatever the outcome) and readies a movie.</summary>
    public IEnumerator Init()
    {
        AdConfig.Init(AppConstants.AD_CONFIG_APP_CODE ?? string.Empty, PluginUtility.instance.BundleVersion());
        // A development build of the game has its ad server on loopback beside its game server; the ad test
        // screen's stored choice still wins.
        if (BuildConst.APP_ENV == BuildConst.ENV.DEVELOPMENT && !Prefs.HasKey(TalvenuAdSample.KEY_ENV)) AdConfig.env = AdConfig.Env.Development;
        yield return adManager._GetAdNetwork();
        adManager.ReadyMovie();
    }

    /// <summary>Creates the top banner once per run; later calls change nothing.</summary>
    public void CreateBunner(bool viewFlg)
    {
        if (flgCreateBunner) return;
        flgCreateBunner = true;
        visible = viewFlg;
        adManager.CreateBanner(AdPlugin.Position.Top);
        adManager.SetVisible(viewFlg);
    }

    /// <summary>Shows or hides the banner; showing also reloads it.</summary>
    public void SetVisibleBunner(bool visible)
    {
        adManager.SetVisible(visible);
        this.visible = visible;
        if (visible) adManager.Reload();
    }

    public void ReloadBunner() => adManager.Reload();

    /// <summary>Routine: waits until an interstitial is ready or the readying pass ends, at most <paramref name="maxWait"/> seconds.</summary>
    public IEnumerator ReadyInterstitial(float maxWait)
    {
        if (adManager.IsReadyInterstitial()) yield break;
        var finished = false;
        adManager.ReadyInterstitial(_ => finished = true);
        var limit = EngineTime.RealtimeSinceStartupDouble + maxWait;
        while (!finished && EngineTime.RealtimeSinceStartupDouble < limit) yield return null;
    }

    /// <summary>Routine: readies and shows one interstitial; <paramref name="onFinish"/> runs when it is over, or when none could be shown.</summary>
    public IEnumerator ShowInterstitial(Action? onFinish)
    {
        yield return ReadyInterstitial(INTERSTITIAL_READY_WAIT_MAX);
        if (!adManager.IsReadyInterstitial()) yield return new WaitSeconds(INTERSTITIAL_EXTRA_WAIT);
        if (adManager.IsReadyInterstitial())
        {
            yield return adManager._ShowInterstitial(onFinish);
            yield break;
        }
        onFinish?.Invoke();
    }

    public bool IsReadyInterstitial() => adManager.IsReadyInterstitial();

    /// <summary>Shows a rewarded movie; <paramref name="onFinish"/> gets true only when it was watched to the end.</summary>
    public void ShowMovie(Action<bool>? onFinish) => adManager.ShowMovie(onFinish);
}
