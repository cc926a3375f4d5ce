using System.Collections;
using Mornavel.Engine.Core;

namespace Mornavel.Core;

/// <summary>
/// One function the start-up supplies to a record that must not reach run-wide state itself (the request's
/// common fields, a sink into the user's own profile, the adverts of a scene change). Reading it before anything
/// set it throws and names it, so a missing piece of wiring fails where it is first needed instead of quietly
/// sending "-1" or skipping its step.
/// </summary>
public sealed class Hook<T> where T : Delegate
{
    private T? _value;

    public Hook(string name) => Name = name;

    public string Name { get; }

    public bool IsWired => _value != null;

    /// <summary>The function set by the start-up (or a test); throws when none is set.</summary>
    public T Value => _value ?? throw new InvalidOperationException("the hook " + Name + " was read before the start-up wired it (GameServices.Wire)");

    public void Set(T value) => _value = value ?? throw new ArgumentNullException(nameof(value));

    internal void Clear() => _value = null;
}

/// <summary>
/// Every hook the game's start-up wires, in one list (<see cref="GameServices.Wire"/> sets each of them). A run
/// starts with none set (<see cref="RunState.ResetAll"/> clears them too). Hooks that stay empty on purpose in a
/// desktop run are not here but nullable where they live, each with its reason: the cross-promotion banner's plugin
/// (<c>AdNetwork.TalvenuPluginFactory</c>: no such banner on the desktop), the analytics sink of advert results
/// (<c>AdResult.AnalyticsSink</c>: no analytics service), the graphics line of the report mail
/// (<c>BugReporter.GraphicsDeviceNameSource</c>: left out without a window), the realtime transport line of the mail
/// (<c>AppConstants.RealtimeTransportSource</c>: the room service has no transport setting) and the program's version
/// replacement (<c>UtilPlugin.VersionNameSource</c>: for tests).
/// </summary>
public static class GameHooks
{
    /// <summary>The user's own id for the request's "userid" field ("-1" while the user has no account).</summary>
    public static readonly Hook<Func<string>> OwnUserId = new(nameof(OwnUserId));

    /// <summary>The restore code for the request's "rc" field.</summary>
    public static readonly Hook<Func<string>> RestoreCode = new(nameof(RestoreCode));

    /// <summary>The user's own id as the saved match knows it (null: no account yet).</summary>
    public static readonly Hook<Func<string?>> SavedMatchOwnUserId = new(nameof(SavedMatchOwnUserId));

    /// <summary>The server constants' version for the report mail.</summary>
    public static readonly Hook<Func<int>> ConstantsVersion = new(nameof(ConstantsVersion));

    /// <summary>Where the ranking event's answer puts the event the user takes part in.</summary>
    public static readonly Hook<Action<int>> OwnNowEventId = new(nameof(OwnNowEventId));

    /// <summary>Where the ranking event's answer puts that event's constants id.</summary>
    public static readonly Hook<Action<int>> OwnNowEventConstId = new(nameof(OwnNowEventConstId));

    /// <summary>Where a profile's icon goes once an answer carried it (user id, icon version, picture).</summary>
    public static readonly Hook<Action<string, int, byte[]>> IconCacheStore = new(nameof(IconCacheStore));

    /// <summary>Whether the advert banner waits to be loaded again.</summary>
    public static readonly Hook<Func<bool>> GetBannerReloadFlag = new(nameof(GetBannerReloadFlag));

    /// <summary>Marks the advert banner to be loaded again.</summary>
    public static readonly Hook<Action<bool>> SetBannerReloadFlag = new(nameof(SetBannerReloadFlag));

    /// <summary>Shows the interstitial advert of a scene change, calling back when it has closed.</summary>
    public static readonly Hook<Func<Action?, IEnumerator>> ShowInterstitial = new(nameof(ShowInterstitial));

    static GameHooks() => RunState.Register(nameof(GameHooks), ClearAll);

    /// <summary>Every hook of the list, for the start-up's check and the tests.</summary>
    internal static IEnumerable<(string Name, bool IsWired)> All()
    {
        yield return (OwnUserId.Name, OwnUserId.IsWired);
        yield return (RestoreCode.Name, RestoreCode.IsWired);
        yield return (SavedMatchOwnUserId.Name, SavedMatchOwnUserId.IsWired);
        yield return (ConstantsVersion.Name, ConstantsVersion.IsWired);
        yield return (OwnNowEventId.Name, OwnNowEventId.IsWired);
        yield return (OwnNowEventConstId.Name, OwnNowEventConstId.IsWired);
        yield return (IconCacheStore.Name, IconCacheStore.IsWired);
        yield return (GetBannerReloadFlag.Name, GetBannerReloadFlag.IsWired);
        yield return (SetBannerReloadFlag.Name, SetBannerReloadFlag.IsWired);
        yield return (ShowInterstitial.Name, ShowInterstitial.IsWired);
    }

    internal static void ClearAll()
    {
        OwnUserId.Clear();
        RestoreCode.Clear();
        SavedMatchOwnUserId.Clear();
        ConstantsVersion.Clear();
        OwnNowEventId.Clear();
        OwnNowEventConstId.Clear();
        IconCacheStore.Clear();
        GetBannerReloadFlag.Clear();
        SetBannerReloadFlag.Clear();
        ShowInterstitial.Clear();
    }
}
