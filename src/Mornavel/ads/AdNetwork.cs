using System.Collections;
using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;

namespace Mornavel.Ads;

/// <summary>One banner network of an ad manager: its id, the ad server's parameters, its weight and its adapter.</summary>
public class AdNetwork : Component
{
    static AdNetwork() => RunState.Track(typeof(AdNetwork));

    /// <summary>Banner network ids.</summary>
    public enum Id
    {
        None = 0,
        AdMobMediation = 1,
        Nend = 2,
        Talvenu = 3,
        AdMob = 4,
        iAd = 5,
        iMobile = 6,
    }

    /// <summary>Makes the cross-promotion banner's adapter on the manager's object; none until that banner is built.</summary>
    public static Func<AdNetwork, AdPlugin?>? TalvenuPluginFactory { get; set; } = static n => n.GetPluginSub<AdPluginTalvenu>();

    public Id id { get; set; } = Id.None;
    public List<object>? parameter;
    public int priority;
    public AdPlugin? plugin;
    public bool createdBanner { get; set; }
    public AdPlugin.Position position = AdPlugin.Position.Top;

    public void Init(Id id) => this.id = id;

    /// <summary>Takes the parameters and weight; an adapter already made gets the new parameters at once.</summary>
    public void SetParameter(List<object> parameter, int priority)
    {
        this.parameter = parameter;
        this.priority = priority;
        plugin?.SetParameter(parameter);
    }

    public void CreateBanner(AdPlugin.Position position)
    {
        this.position = position;
        if (plugin == null)
        {
            plugin = GetPlugin();
            if (plugin == null) return;
            plugin.SetParameter(parameter ?? new List<object>());
        }
        if (createdBanner) return;
        createdBanner = true;
        plugin.CreateBanner(position);
    }

    public void DestroyBanner()
    {
        plugin?.DestroyBanner();
        createdBanner = false;
    }

    public void SetVisible(bool visible)
    {
        if (visible && !createdBanner) CreateBanner(position);
        else plugin?.SetVisible(visible);
    }

    public void Reload()
    {
        if (!createdBanner) CreateBanner(position);
        else plugin?.Reload();
    }

    /// <summary>
    /// The adapter for this network's id from the banner adapter table. An id without an adapter here is
    /// logged and gives none: the network then shows nothing.
    /// </summary>
    public AdPlugin? GetPlugin()
    {
        if (id == Id.Talvenu)
        {
            var talvenu = TalvenuPluginFactory?.Invoke(this);
            if (talvenu == null) EngineLog.LogWarning("not supported ad network=" + id);
            return talvenu;
        }
        if (!AdManager.developmentHost)
        {
            EngineLog.LogWarning("not supported ad network=" + id);
            return null;
        }
        var editor = SceneObject.AddComponent<AdPluginEditor>();
        editor.id = id;
        return editor;
    }

    /// <summary>The first adapter of the type on the manager's object, added when there is none.</summary>
    public T GetPluginSub<T>() where T : Component, new() => SceneObject.GetComponent<T>() ?? SceneObject.AddComponent<T>();

    protected override void OnDestroy()
    {
        if (plugin != null)
        {
            plugin.DestroyBanner();
            SceneObject.Destroy(plugin);
            plugin = null;
        }
    }
}

/// <summary>
/// What an interstitial network and a rewarded-movie network of an ad manager share: the ad server's parameters and
/// weight, the adapter made on first use, readying with a callback, and the show routine.
/// </summary>
public abstract class AdNetworkFullScreen<TPlugin> : Component where TPlugin : AdPluginFullScreen
{
    public List<object>? parameter { get; set; }
    public int priority;
    public TPlugin? plugin { get; set; }

    public void SetParameter(List<object> parameter, int priority)
    {
        this.parameter = parameter;
        this.priority = priority;
        plugin?.SetParameter(parameter);
    }

    /// <summary>Readies the network; <paramref name="onFinish"/> runs once loading has ended (at once when already ready or without an adapter).</summary>
    public void Ready(Action onFinish)
    {
        if (IsReady())
        {
            onFinish();
            return;
        }
        if (plugin == null)
        {
            plugin = GetPlugin();
            if (plugin == null)
            {
                onFinish();
                return;
            }
            plugin.SetParameter(parameter ?? new List<object>());
        }
        plugin.AddReadyListener(onFinish);
        plugin.Ready();
    }

    public bool IsReady() => plugin != null && plugin.IsReady();

    public bool IsError() => plugin != null && plugin.isError;

    /// <summary>Routine: the adapter's show; ends at once without an adapter.</summary>
    public IEnumerator Show()
    {
        if (plugin == null) yield break;
        yield return plugin.Show();
    }

    /// <summary>The adapter of this network on this platform, or null when there is none.</summary>
    public abstract TPlugin? GetPlugin();

    public T GetPluginSub<T>() where T : Component, new() => SceneObject.GetComponent<T>() ?? SceneObject.AddComponent<T>();
}

/// <summary>One interstitial network of an ad manager.</summary>
public class AdNetworkInterstitial : AdNetworkFullScreen<AdPluginInterstitial>
{
    public enum Id
    {
        None = 0,
        Nend = 1,
        AdMob = 2,
        AppLovin = 3,
        NendVideo = 4,
        NendFullBoard = 5,
    }

    public Id id { get; set; } = Id.None;

    public void Init(Id id) => this.id = id;

    public bool IsClick() => plugin != null && plugin.isClick;

    /// <summary>
    /// The adapter from the interstitial table: in a development build the placeholder with this id for every
    /// network; elsewhere none exists on this platform (logged).
    /// </summary>
    public override AdPluginInterstitial? GetPlugin()
    {
        if (!AdManager.developmentHost)
        {
            EngineLog.LogWarning("not supported interstitial network=" + id);
            return null;
        }
        var editor = GetPluginSub<AdPluginInterstitialEditor>();
        editor.id = id;
        return editor;
    }
}

/// <summary>One rewarded-movie network of an ad manager.</summary>
public class AdNetworkMovie : AdNetworkFullScreen<AdPluginMovie>
{
    public enum Id
    {
        None = 0,
        UnityAds = 1,
        AdColony = 2,
        AppLovin = 3,
        Maio = 4,
        Nend = 5,
    }

    public Id id { get; set; } = Id.None;

    public void Init(Id id) => this.id = id;

    public bool IsComplete() => plugin != null && plugin.isComplete;

    /// <summary>
    /// The adapter from the movie table: in a development build "unity_ads" gets its desktop stand-in and any other
    /// movie id gets none; elsewhere none exists on this platform (logged).
    /// </summary>
    public override AdPluginMovie? GetPlugin()
    {
        if (!AdManager.developmentHost)
        {
            EngineLog.LogWarning("not supported movie network=" + id);
            return null;
        }
        return id == Id.UnityAds ? GetPluginSub<AdPluginMovieUnityAds>() : null;
    }
}
