using System.Collections;
using System.Globalization;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Storage;

namespace Mornavel.Ads;

/// <summary>
/// The ad mediation library's manager, one per ad type for the whole run, each on its own surviving object.
/// It fetches its network lists from the ad server, shows a banner chosen by weight and reloads it on a timer,
/// readies and shows rewarded movies and interstitials, records every outcome in the result queue, and runs
/// the adapters' callbacks from other threads on the frame loop.
/// </summary>
public class AdManager : Component
{
    static AdManager() => RunState.Track(typeof(AdManager), before: static () => instanceList.Clear());

    public const string OBJECT_NAME = "TalvenuAdManager";

    /// <summary>The key-value store entry of the last mediation id the ad server gave.</summary>
    public const string KEY_LAST_MEDIATION = "KYGDw38rCNu4";

    /// <summary>Seconds a movie network may take to get ready in one readying pass.</summary>
    public const float MOVIE_READY_WAIT = 10f;

    /// <summary>Seconds an interstitial network may take to get ready before it is set aside.</summary>
    public const float INTERSTITIAL_READY_WAIT = 30f;

    /// <summary>The network list is fetched again on resume after this long.</summary>
    public static readonly TimeSpan REFETCH_INTERVAL = TimeSpan.FromHours(3);

    /// <summary>
    /// True only in builds of the development environment, where the simulated adapters stand in for the network
    /// SDKs (clearly labelled, with simulated rewards). Every other build asks for the device adapters, which this
    /// platform does not have: no network gets an adapter, so no advert shows, no movie is ever ready and no reward
    /// is asked of the game server.
    /// </summary>
    public static bool developmentHost => BuildConst.APP_ENV == BuildConst.ENV.DEVELOPMENT;

    /// <summary>The master audio volume that showing a full-screen advert silences; the sound layer may bind it.</summary>
    public static Func<float> GetMasterVolume { get; set; } = static () => _masterVolume;

    public static Action<float> SetMasterVolume { get; set; } = static v => _masterVolume = v;

    private static float _masterVolume = 1f;

    public static readonly List<AdManager> instanceList = new();

    private readonly object _queueGate = new();
    private Queue<Action> eventOnSubThraed = new();
    private Routine? _reloadRoutine;

    public List<AdNetwork> adNetworks { get; set; } = new();
    public AdNetwork? adNetworkCurrent { get; set; }
    public bool isInitialized { get; set; }
    public int reloadTime;
    public bool isMute;
    public Random random = new();
    public bool visible;
    public string adType = string.Empty;
    public bool showingMovie;
    public DateTime lastTimeGetAdNetwork;
    public bool connecting;
    public List<AdNetworkMovie> movies { get; set; } = new();
    public List<AdNetworkInterstitial> interstitials { get; set; } = new();

    /// <summary>The default manager (ad type empty).</summary>
    public static AdManager instance => GetInstance(string.Empty);

    /// <summary>The manager of the ad type, created on first use.</summary>
    public static AdManager GetInstance(string? adType)
    {
        adType ??= string.Empty;
        var name = adType.Length == 0 ? OBJECT_NAME : OBJECT_NAME + "_" + adType;
        instanceList.RemoveAll(m => m.IsBeingDestroyed);
        foreach (var m in instanceList)
        {
            if (m.SceneObject.Name == name) return m;
        }
        var obj = new SceneObject(name);
        var manager = obj.AddComponent<AdManager>();
        manager.adType = adType;
        return manager;
    }

    /// <summary>Forgets every manager (tests; the objects go with the engine's reset).</summary>
    internal static void ResetForTests()
    {
        instanceList.Clear();
        _masterVolume = 1f;
        GetMasterVolume = static () => _masterVolume;
        SetMasterVolume = static v => _masterVolume = v;
    }

    protected override void Awake()
    {
        instanceList.Add(this);
        SceneObject.DontDestroyOnLoad(SceneObject);
        eventOnSubThraed = new Queue<Action>();
        adNetworks = new List<AdNetwork>();
        movies = new List<AdNetworkMovie>();
        interstitials = new List<AdNetworkInterstitial>();
        random = new Random(unchecked((int)DateTime.Now.Ticks));
        adNetworkCurrent = null;
        isInitialized = false;
    }

    protected override void OnDestroy() => instanceList.Remove(this);

    private bool IsLive => IsActiveAndEnabled && !IsBeingDestroyed;

    public static float GetStatusBarHeight() => 0f;

    public static System.Numerics.Vector2 GetBannerSize() => AdPluginNative.GetBannerSize();

    /// <summary>The last mediation id the ad server gave ("" when none); setting writes the store only on a change.</summary>
    public string lastAdmobMediationId
    {
        get => Prefs.Store.GetString(KEY_LAST_MEDIATION);
        set
        {
            value ??= string.Empty;
            if (Prefs.Store.GetString(KEY_LAST_MEDIATION) == value) return;
            Prefs.Store.SetString(KEY_LAST_MEDIATION, value);
            Prefs.Store.Save();
        }
    }

    public bool isCreatedBanner => adNetworkCurrent != null && adNetworkCurrent.createdBanner;

    // ------------------------------------------------------------------ fetching

    /// <summary>Starts the fetch unless one runs.</summary>
    public void GetAdNetwork()
    {
        if (connecting || !IsLive) return;
        StartRoutine(_GetAdNetwork());
    }

    /// <summary>Routine: fetches the network lists and rebuilds them on success.</summary>
    public IEnumerator _GetAdNetwork()
    {
        if (connecting) yield break;
        connecting = true;
        var connector = SceneObject.AddComponent<ConnectorGetAdNetwork>();
        try
        {
            yield return connector.Connect(adType);
        }
        finally
        {
            connecting = false;
        }
        if (connector.success)
        {
            UpdateAdNetworks(connector.adInfos);
            reloadTime = connector.reloadTime;
            UpdateMovies(connector.movieInfos);
            UpdateInterstitials(connector.interstitialInfos);
        }
        SceneObject.Destroy(connector);
        if (adNetworks.Count == 0)
        {
            var saved = lastAdmobMediationId;
            if (saved.Length > 0)
            {
                var network = SceneObject.AddComponent<AdNetwork>();
                network.id = AdNetwork.Id.AdMobMediation;
                network.SetParameter(new List<object> { saved }, 0);
                adNetworks.Add(network);
                adNetworkCurrent = network;
            }
        }
        lastTimeGetAdNetwork = EngineTime.Now;
        isInitialized = true;
    }

    public void UpdateAdNetworks(List<ConnectorGetAdNetwork.AdInfo> infos)
    {
        var old = new List<AdNetwork>(adNetworks);
        adNetworks.Clear();
        adNetworkCurrent = null;
        foreach (var info in infos)
        {
            var network = TakeOld(old, n => n.id == info.id) ?? AddNetwork<AdNetwork>(n => n.id = info.id);
            network.SetParameter(info.parameter, info.priority);
            adNetworks.Add(network);
            if (info.id == AdNetwork.Id.AdMobMediation && info.parameter.Count > 0 && info.parameter[0] is string mediationId)
            {
                lastAdmobMediationId = mediationId;
            }
        }
        foreach (var n in old) SceneObject.Destroy(n);
        adNetworkCurrent = ChoiceRandom(adNetworks);
    }

    public void UpdateMovies(List<ConnectorGetAdNetwork.MovieInfo> infos)
    {
        var old = new List<AdNetworkMovie>(movies);
        movies.Clear();
        foreach (var info in infos)
        {
            var network = TakeOld(old, n => n.id == info.id) ?? AddNetwork<AdNetworkMovie>(n => n.id = info.id);
            network.SetParameter(info.parameter, info.priority);
            movies.Add(network);
        }
        foreach (var n in old) SceneObject.Destroy(n);
        movies.Sort((a, b) => b.priority.CompareTo(a.priority));
    }

    public void UpdateInterstitials(List<ConnectorGetAdNetwork.InterstitialInfo> infos)
    {
        var old = new List<AdNetworkInterstitial>(interstitials);
        interstitials.Clear();
        foreach (var info in infos)
        {
            var network = TakeOld(old, n => n.id == info.id) ?? AddNetwork<AdNetworkInterstitial>(n => n.id = info.id);
            network.SetParameter(info.parameter, info.priority);
            interstitials.Add(network);
        }
        foreach (var n in old) SceneObject.Destroy(n);
    }

    private static T? TakeOld<T>(List<T> old, Predicate<T> match) where T : class
    {
        var index = old.FindIndex(match);
        if (index < 0) return null;
        var found = old[index];
        old.RemoveAt(index);
        return found;
    }

    private T AddNetwork<T>(Action<T> init) where T : Component, new()
    {
        var network = SceneObject.AddComponent<T>();
        init(network);
        return network;
    }

    // ------------------------------------------------------------------ weighted choice

    public void SetAdNetworkCurrent() => adNetworkCurrent = ChoiceRandom(adNetworks);

    public void SetAdNetworkCurrent(AdNetwork? adNetwork) => adNetworkCurrent = adNetwork;

    public AdNetwork.Id GetAdNetworkIdCurrent() => adNetworkCurrent?.id ?? AdNetwork.Id.None;

    public AdNetwork? ChoiceRandom(List<AdNetwork>? list)
    {
        if (list == null || list.Count == 0) return null;
        if (list.Count == 1) return list[0];
        var index = ChoiceRandomIndex(list.ConvertAll(n => n.priority));
        return index >= 0 && index < list.Count ? list[index] : null;
    }

    public AdNetworkInterstitial? ChoiceRandom(List<AdNetworkInterstitial>? list)
    {
        if (list == null || list.Count == 0) return null;
        if (list.Count == 1) return list[0];
        var index = ChoiceRandomIndex(list.ConvertAll(n => n.priority));
        return index >= 0 && index < list.Count ? list[index] : null;
    }

    /// <summary>
    /// An index drawn by weight: uniform when every weight is 0, else an element of weight 0 is never drawn.
    /// Negative weights count as 0 (a negative bound cannot be drawn from).
    /// </summary>
    public int ChoiceRandomIndex(List<int>? weights) => ChoiceRandomIndex(weights, random);

    internal static int ChoiceRandomIndex(List<int>? weights, Random random)
    {
        if (weights == null || weights.Count == 0) return -1;
        if (weights.Count == 1) return 0;
        long sum = 0;
        foreach (var w in weights) sum += Math.Max(0, w);
        if (sum == 0) return random.Next(weights.Count);
        return PickIndex(weights, random.NextInt64(sum));
    }

    /// <summary>The first index whose running total exceeds <paramref name="r"/>; the count when none does.</summary>
    internal static int PickIndex(List<int> weights, long r)
    {
        long total = 0;
        for (var i = 0; i < weights.Count; i++)
        {
            total += Math.Max(0, weights[i]);
            if (total > r) return i;
        }
        return weights.Count;
    }

    // ------------------------------------------------------------------ banner

    public void CreateBanner(AdPlugin.Position position)
    {
        visible = true;
        adNetworkCurrent?.CreateBanner(position);
    }

    public void DestroyBanner()
    {
        visible = false;
        if (adNetworkCurrent == null) return;
        StopReloadAuto();
        foreach (var n in adNetworks) n.DestroyBanner();
    }

    public void SetVisible(bool visible)
    {
        this.visible = visible;
        if (adNetworkCurrent == null) return;
        StopReloadAuto();
        if (visible)
        {
            StartReloadAuto();
            foreach (var n in adNetworks.ToArray()) n.SetVisible(ReferenceEquals(n, adNetworkCurrent));
        }
        else
        {
            foreach (var n in adNetworks.ToArray()) n.SetVisible(false);
        }
    }

    public void Reload()
    {
        StopReloadAuto();
        if (adNetworkCurrent != null && visible) adNetworkCurrent.Reload();
    }

    /// <summary>Schedules one <see cref="Reload"/> after <see cref="reloadTime"/> seconds (nothing for 0 or less).</summary>
    public void StartReloadAuto()
    {
        if (reloadTime <= 0 || !IsLive) return;
        StopReloadAuto();
        _reloadRoutine = StartRoutine(ReloadLater(reloadTime));
    }

    public void StopReloadAuto()
    {
        if (_reloadRoutine != null) StopRoutine(_reloadRoutine);
        _reloadRoutine = null;
    }

    /// <summary>True while a timed reload is scheduled.</summary>
    public bool isReloadScheduled => _reloadRoutine is { IsRunning: true };

    private IEnumerator ReloadLater(double seconds)
    {
        yield return new WaitSeconds(seconds);
        _reloadRoutine = null;
        Reload();
    }

    public void OnFinishCreateBanner(string param)
    {
        if (EngineBuild.IsDebugBuild) EngineLog.Log("OnFinishCreateBanner(" + param + ")");
        SetVisible(visible);
        Reload();
    }

    /// <summary>
    /// A banner load result ("true" or "false" in any letter case). A failure records Failed, sets the current
    /// network's weight to 0 and chooses another by weight. Text that is neither counts as a failure (logged): the
    /// banner did not say it loaded, and ignoring the report would leave the reload timer stopped for good.
    /// </summary>
    public void OnFinishReloadBanner(string param)
    {
        if (EngineBuild.IsDebugBuild) EngineLog.Log("OnFinishReload(" + param + ")");
        if (!bool.TryParse(param?.Trim(), out var loaded))
        {
            EngineLog.LogWarning("OnFinishReloadBanner: not a load result, taken as a failure: " + param);
            loaded = false;
        }
        AdResult.instance.AddResult(loaded ? AdConfig.ResultType.Success : AdConfig.ResultType.Failed, GetAdNetworkIdCurrent());
        if (!loaded)
        {
            if (adNetworkCurrent != null) adNetworkCurrent.priority = 0;
            adNetworkCurrent = ChoiceRandom(adNetworks);
        }
        StartReloadAuto();
    }

    public void OnClickBanner(string param)
    {
        if (EngineBuild.IsDebugBuild) EngineLog.Log("OnClickBanner(" + param + ")");
        AdResult.instance.AddResult(AdConfig.ResultType.Click, GetAdNetworkIdCurrent());
    }

    // ------------------------------------------------------------------ callbacks from other threads

    /// <summary>Queues an action to run on the frame loop (any thread).</summary>
    public void EnqueueEvent(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_queueGate) eventOnSubThraed.Enqueue(action);
    }

    /// <summary>Actions waiting for the frame loop.</summary>
    public int pendingEventCount
    {
        get { lock (_queueGate) return eventOnSubThraed.Count; }
    }

    protected override void Update()
    {
        // Only what was queued before this frame's drain runs now: an action that queues another (or
        // itself) is run on the next frame, so a re-queueing callback can never hold the frame.
        Action[] actions;
        lock (_queueGate)
        {
            if (eventOnSubThraed.Count == 0) return;
            actions = eventOnSubThraed.ToArray();
            eventOnSubThraed.Clear();
        }
        foreach (var action in actions)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    // ------------------------------------------------------------------ resume

    public bool EnableGetAdNetworkOnResume() =>
        isInitialized && !showingMovie && EngineTime.Now >= lastTimeGetAdNetwork + REFETCH_INTERVAL;

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && EnableGetAdNetworkOnResume()) GetAdNetwork();
    }

    // ------------------------------------------------------------------ movies

    public void ReadyMovie()
    {
        if (IsLive) StartRoutine(_ReadyMovie());
    }

    private IEnumerator _ReadyMovie()
    {
        for (var index = 0; index < movies.Count; index++)
        {
            var network = movies[index];
            var waiting = true;
            var limit = EngineTime.RealtimeSinceStartupDouble + MOVIE_READY_WAIT;
            network.Ready(() => waiting = false);
            while (waiting && EngineTime.RealtimeSinceStartupDouble < limit) yield return null;
            if (network.IsReady()) yield break;
        }
    }

    public bool IsReadyMovie() => movies.Exists(m => m.IsReady());

    /// <summary>Shows the first ready movie; <paramref name="onFinish"/> gets true only when it was watched to the end.</summary>
    public void ShowMovie(Action<bool>? onFinish)
    {
        if (IsLive) StartRoutine(_ShowMovie(onFinish));
        else onFinish?.Invoke(false);
    }

    private IEnumerator _ShowMovie(Action<bool>? onFinish)
    {
        var result = false;
        showingMovie = true;
        var wasVisible = visible;
        if (wasVisible) SetVisible(false);
        var volume = GetMasterVolume();
        SetMasterVolume(0f);
        var network = movies.Find(m => m.IsReady());
        if (network != null)
        {
            AdResult.instance.AddResult(AdConfig.ResultTypeMovie.Show, network.id);
            yield return network.Show();
            result = network.IsComplete();
            if (network.IsError()) movies.Remove(network);
            AdResult.instance.AddResult(result ? AdConfig.ResultTypeMovie.Success : AdConfig.ResultTypeMovie.Failed, network.id);
        }
        yield return null;
        if (wasVisible) SetVisible(true);
        SetMasterVolume(volume);
        showingMovie = false;
        onFinish?.Invoke(result);
    }

    // ------------------------------------------------------------------ interstitials

    public void ReadyInterstitial(Action<bool>? onFinish)
    {
        if (IsLive) StartRoutine(_ReadyInterstitial(onFinish));
        else onFinish?.Invoke(IsReadyInterstitial());
    }

    private IEnumerator _ReadyInterstitial(Action<bool>? onFinish)
    {
        var setAside = new List<AdNetworkInterstitial>();
        while (true)
        {
            var network = ChoiceRandom(interstitials);
            if (network == null) break;
            var waiting = true;
            var limit = EngineTime.RealtimeSinceStartupDouble + INTERSTITIAL_READY_WAIT;
            network.Ready(() => waiting = false);
            while (waiting && EngineTime.RealtimeSinceStartupDouble < limit) yield return null;
            if (network.IsReady()) break;
            interstitials.Remove(network);
            setAside.Add(network);
        }
        interstitials.AddRange(setAside);
        onFinish?.Invoke(IsReadyInterstitial());
    }

    public bool IsReadyInterstitial() => interstitials.Exists(n => n.IsReady());

    public void ShowInterstitial(Action? onFinish)
    {
        if (IsLive) StartRoutine(_ShowInterstitial(onFinish));
        else onFinish?.Invoke();
    }

    /// <summary>Routine: shows the first ready interstitial; <paramref name="onFinish"/> runs once it has closed.</summary>
    public IEnumerator _ShowInterstitial(Action? onFinish)
    {
        var wasVisible = visible;
        if (wasVisible) SetVisible(false);
        var volume = GetMasterVolume();
        SetMasterVolume(0f);
        var network = interstitials.Find(n => n.IsReady());
        if (network != null)
        {
            yield return network.Show();
            if (network.IsClick()) AdResult.instance.AddResultInterstitial(AdConfig.ResultType.Click, network.id);
            var error = network.IsError();
            if (error) interstitials.Remove(network);
            AdResult.instance.AddResultInterstitial(error ? AdConfig.ResultType.Failed : AdConfig.ResultType.Success, network.id);
        }
        yield return null;
        if (wasVisible) SetVisible(true);
        SetMasterVolume(volume);
        onFinish?.Invoke();
    }

    /// <summary>The weights in list order, for the debug log.</summary>
    internal string DescribeWeights() => string.Join(",", adNetworks.ConvertAll(n => n.id + ":" + n.priority.ToString(CultureInfo.InvariantCulture)));
}
