using System.Collections;
using System.Globalization;
using Mornavel.Engine.Core;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Scene;

namespace Mornavel.Ads;

/// <summary>The base of the banner adapters; each lives on its ad manager's object.</summary>
public abstract class AdPlugin : Component
{
    /// <summary>Where a banner sits on the screen.</summary>
    public enum Position
    {
        Top = 0,
        Bottom = 1,
        TopLeft = 2,
        TopRight = 3,
        BottomLeft = 4,
        BottomRight = 5,
    }

    /// <summary>Takes the network's parameters; may be called again later with new ones.</summary>
    public abstract void SetParameter(List<object> parameter);

    /// <summary>Creates the banner view; reports <see cref="AdManager.OnFinishCreateBanner"/> when it exists.</summary>
    public abstract void CreateBanner(Position position);

    public abstract void DestroyBanner();

    public abstract void SetVisible(bool visible);

    /// <summary>Requests a new ad; reports <see cref="AdManager.OnFinishReloadBanner"/> ("true" or "false").</summary>
    public abstract void Reload();
}

/// <summary>The ready listeners both full-screen bases share: one-shot, safe against adds from other threads.</summary>
internal sealed class ReadyListeners
{
    private readonly object _gate = new();
    private readonly List<Action> _list = new();

    public void Add(Action action)
    {
        lock (_gate) _list.Add(action);
    }

    public void Remove(Action action)
    {
        lock (_gate) _list.Remove(action);
    }

    public int Count
    {
        get { lock (_gate) return _list.Count; }
    }

    /// <summary>Calls every registered listener in registration order and drops them all.</summary>
    public void Fire()
    {
        Action[] listeners;
        lock (_gate)
        {
            if (_list.Count == 0) return;
            listeners = _list.ToArray();
            _list.Clear();
        }
        foreach (var listener in listeners) listener();
    }
}

/// <summary>What the interstitial and rewarded-movie adapters share: loading with ready listeners and the show flags.</summary>
public abstract class AdPluginFullScreen : Component
{
    internal readonly ReadyListeners onFinishReady = new();

    public volatile bool isShowing;
    public volatile bool isError;

    public abstract void SetParameter(List<object> parameter);

    /// <summary>Starts loading; calls <see cref="OnFinishReady"/> when loading has ended either way.</summary>
    public abstract void Ready();

    public abstract bool IsReady();

    /// <summary>Routine: shows and ends as soon as <see cref="isShowing"/> is false (checked at once and after every frame).</summary>
    public abstract IEnumerator Show();

    /// <summary>Calls the registered ready listeners once each and drops them.</summary>
    public void OnFinishReady() => onFinishReady.Fire();

    public void AddReadyListener(Action action) => onFinishReady.Add(action);

    public void RemoveReadyListener(Action action) => onFinishReady.Remove(action);
}

/// <summary>The base of the interstitial adapters.</summary>
public abstract class AdPluginInterstitial : AdPluginFullScreen
{
    public volatile bool isClick;

    /// <summary>Shows the loaded interstitial; clears <see cref="AdPluginFullScreen.isShowing"/> when closed, sets <see cref="AdPluginFullScreen.isError"/> when it cannot.</summary>
    public abstract void StartInterstitial();

    public override IEnumerator Show()
    {
        isClick = false;
        isShowing = true;
        isError = false;
        StartInterstitial();
        while (isShowing) yield return null;
    }
}

/// <summary>The base of the rewarded-movie adapters.</summary>
public abstract class AdPluginMovie : AdPluginFullScreen
{
    public volatile bool isComplete;

    /// <summary>Plays the movie; sets <see cref="isComplete"/> when the reward is earned, clears <see cref="AdPluginFullScreen.isShowing"/> when closed.</summary>
    public abstract void StartMovie();

    /// <summary>Reward callback; nothing here.</summary>
    public virtual void SetCallback_GetReward(Action<object?> callback) { }

    public override IEnumerator Show()
    {
        isError = false;
        isShowing = true;
        isComplete = false;
        StartMovie();
        while (isShowing) yield return null;
    }
}

/// <summary>
/// A banner base over a native banner plugin. No adapter uses it on this platform; its static size functions
/// serve the manager and the placeholder banner.
/// </summary>
public class AdPluginNative : AdPlugin
{
    public enum AspectType
    {
        Unknown = 0,
        iPad = 1,
        iPhone6p = 2,
        iPhone6 = 3,
        iPhone5 = 4,
        iPhone4 = 5,
    }

    /// <summary>The native plugin object; none on this platform.</summary>
    protected object? adInstance;

    /// <summary>The native class; empty here.</summary>
    protected virtual string pluginClassName => string.Empty;

    public override void SetParameter(List<object> parameter) { }
    public override void CreateBanner(Position position) { }
    public override void DestroyBanner() { }
    public override void SetVisible(bool visible) { }
    public override void Reload() { }

    /// <summary>The screen's aspect family (logged in every build).</summary>
    public static AspectType GetAspectType() => GetAspectType(EngineScreen.Width, EngineScreen.Height);

    internal static AspectType GetAspectType(int width, int height)
    {
        int shortSide = Math.Min(width, height), longSide = Math.Max(width, height);
        var ratio = shortSide > 0 ? (float)longSide / shortSide : 0f;
        AspectType result;
        if (ratio > 1.3f && ratio < 1.4166667f) result = AspectType.iPad;
        else if (ratio < 1.6375f) result = AspectType.iPhone4;
        else if (ratio < 1.7763889f) result = AspectType.iPhone5;
        else if (ratio < 1.7782222f) result = AspectType.iPhone6p;
        else if (ratio < 1.8f) result = AspectType.iPhone6;
        else result = AspectType.Unknown;
        EngineLog.Log("w=" + shortSide.ToString(CultureInfo.InvariantCulture) + ",h=" + longSide.ToString(CultureInfo.InvariantCulture)
            + ",aspect=" + ratio.ToString(CultureInfo.InvariantCulture) + ",result=" + result);
        return result;
    }

    /// <summary>The banner size in screen pixels, spanning the screen's short side.</summary>
    public static System.Numerics.Vector2 GetBannerSize() => GetBannerSize(EngineScreen.Width, EngineScreen.Height);

    internal static System.Numerics.Vector2 GetBannerSize(int width, int height)
    {
        var size = GetAspectType(width, height) == AspectType.iPad ? new System.Numerics.Vector2(768, 90) : new System.Numerics.Vector2(320, 50);
        return size * (Math.Min(width, height) / size.X);
    }

    public static float GetStatusBarHeight() => 0f;

    public static float GetStatusBarHeightNative() => 0f;

    public static bool IsIPhoneX() => false;
}
