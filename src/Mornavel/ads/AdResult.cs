using System.Collections;
using System.Globalization;
using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Storage;

namespace Mornavel.Ads;

/// <summary>
/// The ad result queue: banner, movie and interstitial results kept in three queues, saved to the data folder
/// after every change and uploaded to the ad server as the server's send mode says. One per run, on its own
/// object "AdResult" kept across scene changes.
/// </summary>
public sealed class AdResult : Component
{
    static AdResult() => RunState.Track(typeof(AdResult));

    public const string OBJECT_NAME = "AdResult";

    /// <summary>The file name under the data folder.</summary>
    public const string FILE_NAME = "Js177pYCq8";

    /// <summary>A queue of this many records is uploaded even in <see cref="AdConfig.ResultSendMode.InBoot"/> mode.</summary>
    public const int SEND_COUNT_LIMIT = 100;

    /// <summary>A queued result: its kind and its network, each stored as one byte (the low byte of its number).</summary>
    public abstract class ResultRecord<TKind, TNetwork> where TKind : struct, Enum where TNetwork : struct, Enum
    {
        public TKind resultType;
        private protected TNetwork network;

        private protected ResultRecord(TKind resultType, TNetwork network)
        {
            this.resultType = resultType;
            this.network = network;
        }

        private protected ResultRecord(BinaryReader reader) => Read(reader);

        public void Write(BinaryWriter writer)
        {
            writer.Write(unchecked((byte)Convert.ToInt32(resultType, CultureInfo.InvariantCulture)));
            writer.Write(unchecked((byte)Convert.ToInt32(network, CultureInfo.InvariantCulture)));
        }

        public void Read(BinaryReader reader)
        {
            resultType = (TKind)Enum.ToObject(typeof(TKind), reader.ReadByte());
            network = (TNetwork)Enum.ToObject(typeof(TNetwork), reader.ReadByte());
        }
    }

    public sealed class Result : ResultRecord<AdConfig.ResultType, AdNetwork.Id>
    {
        public Result(AdConfig.ResultType resultType, AdNetwork.Id adNetworkId) : base(resultType, adNetworkId) { }

        public Result(BinaryReader reader) : base(reader) { }

        public AdNetwork.Id adNetworkId { get => network; set => network = value; }
    }

    public sealed class ResultMovie : ResultRecord<AdConfig.ResultTypeMovie, AdNetworkMovie.Id>
    {
        public ResultMovie(AdConfig.ResultTypeMovie resultType, AdNetworkMovie.Id movieId) : base(resultType, movieId) { }

        public ResultMovie(BinaryReader reader) : base(reader) { }

        public AdNetworkMovie.Id movieId { get => network; set => network = value; }
    }

    public sealed class ResultInterstitial : ResultRecord<AdConfig.ResultType, AdNetworkInterstitial.Id>
    {
        public ResultInterstitial(AdConfig.ResultType resultType, AdNetworkInterstitial.Id adNetworkId) : base(resultType, adNetworkId) { }

        public ResultInterstitial(BinaryReader reader) : base(reader) { }

        public AdNetworkInterstitial.Id adNetworkId { get => network; set => network = value; }
    }

    /// <summary>Delivers an analytics custom event (name, parameters); none on this platform unless set.</summary>
    public static Action<string, Dictionary<string, object>>? AnalyticsSink { get; set; }

    private static AdResult? _instance;

    public List<Result> results = new();
    public AdConfig.ResultSendMode resultSendMode;
    public bool enableUnityAnalytics;
    public bool connecting { get; private set; }
    public List<ResultMovie> resultsMovie = new();
    public List<ResultInterstitial> resultsInterstitial = new();

    /// <summary>The queue file: the data folder followed by "/Js177pYCq8".</summary>
    public static string path => Path.Combine(DataFolder.Path, FILE_NAME);

    /// <summary>The queue, created on first use.</summary>
    public static AdResult instance => _instance != null && !_instance.IsBeingDestroyed ? _instance : CreateInstance();

    /// <summary>Creates the object "AdResult" with the queue on it.</summary>
    public static AdResult CreateInstance()
    {
        var obj = new SceneObject(OBJECT_NAME);
        var component = obj.AddComponent<AdResult>();
        return _instance != null && !_instance.IsBeingDestroyed ? _instance : component;
    }

    /// <summary>Forgets the queue (tests; the object itself goes with the engine's reset).</summary>
    internal static void ResetInstance() => _instance = null;

    protected override void Awake()
    {
        if (_instance != null && !_instance.IsBeingDestroyed && !ReferenceEquals(_instance, this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
        Load();
    }

    private bool IsLive => IsActiveAndEnabled && !IsBeingDestroyed;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void Start()
    {
        if (resultSendMode == AdConfig.ResultSendMode.InBoot) SendResult();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && resultSendMode == AdConfig.ResultSendMode.InBoot) SendResult();
    }

    public void AddResult(AdConfig.ResultType resultType, AdNetwork.Id id) =>
        Queue(results, () => new Result(resultType, id), "banner_", resultType.ToString(), "ad_network", id.ToString());

    public void AddResult(AdConfig.ResultTypeMovie resultType, AdNetworkMovie.Id id) =>
        Queue(resultsMovie, () => new ResultMovie(resultType, id), "movie_", resultType.ToString(), "movie_network", id.ToString());

    public void AddResultInterstitial(AdConfig.ResultType resultType, AdNetworkInterstitial.Id id) =>
        Queue(resultsInterstitial, () => new ResultInterstitial(resultType, id), "interstitial_", resultType.ToString(), "ad_network", id.ToString());

    /// <summary>
    /// Records a result unless sending is stopped: the analytics event, the queue and its file, and an upload
    /// at once (in boot mode only once the queue is full).
    /// </summary>
    private void Queue<T>(List<T> queue, Func<T> record, string prefix, string typeName, string key, string networkName)
    {
        if (resultSendMode == AdConfig.ResultSendMode.Stop) return;
        SendEvent(prefix, typeName, key, networkName);
        queue.Add(record());
        Save();
        if (resultSendMode != AdConfig.ResultSendMode.InBoot || queue.Count >= SEND_COUNT_LIMIT) SendResult();
    }

    private void SendEvent(string prefix, string typeName, string key, string networkName)
    {
        if (!enableUnityAnalytics) return;
        var name = prefix + typeName.ToLowerInvariant();
        var parameters = new Dictionary<string, object> { [key] = networkName.ToLowerInvariant() };
        if (EngineBuild.IsDebugBuild)
        {
            var text = name + ",{";
            foreach (var (k, v) in parameters) text += k + "=" + v + ",";
            EngineLog.Log(text + "}");
        }
        AnalyticsSink?.Invoke(name, parameters);
    }

    public void OnFinishReloadBanner(AdNetwork.Id id, bool result) => AddResult(result ? AdConfig.ResultType.Success : AdConfig.ResultType.Failed, id);

    public void OnClickBanner(AdNetwork.Id id) => AddResult(AdConfig.ResultType.Click, id);

    public void OnFinishShowInterstitial(AdNetworkInterstitial.Id id, bool result) =>
        AddResultInterstitial(result ? AdConfig.ResultType.Success : AdConfig.ResultType.Failed, id);

    public void OnClickInterstitial(AdNetworkInterstitial.Id id) => AddResultInterstitial(AdConfig.ResultType.Click, id);

    public void OnShowMovie(AdNetworkMovie.Id id) => AddResult(AdConfig.ResultTypeMovie.Show, id);

    public void OnFinishMovie(AdNetworkMovie.Id id, bool success) =>
        AddResult(success ? AdConfig.ResultTypeMovie.Success : AdConfig.ResultTypeMovie.Failed, id);

    /// <summary>Starts an upload unless one runs or every queue is empty.</summary>
    public void SendResult()
    {
        if (connecting) return;
        if (results.Count == 0 && resultsMovie.Count == 0 && resultsInterstitial.Count == 0) return;
        if (!IsLive) return;
        StartRoutine(Upload());
    }

    /// <summary>
    /// Uploads banners, then movies, then interstitials. Each kind leaves the queue (and the file) as soon as its
    /// own upload is accepted, so a later kind's failure never makes the server count an accepted kind twice; a
    /// failure ends the upload there, keeping that kind and the ones after it for the next upload. Only the records
    /// copied at each step's start are removed: what was added meanwhile stays queued.
    /// </summary>
    private IEnumerator Upload()
    {
        connecting = true;
        try
        {
            var ok = true;
            yield return UploadKind<Result, ConnectorExecAdResult>(results, (c, sent) => c.Connect(sent), r => ok = r);
            if (!ok) yield break;
            yield return UploadKind<ResultMovie, ConnectorExecAdResultMovie>(resultsMovie, (c, sent) => c.Connect(sent), r => ok = r);
            if (!ok) yield break;
            yield return UploadKind<ResultInterstitial, ConnectorExecAdResultInterstitial>(resultsInterstitial, (c, sent) => c.Connect(sent), r => ok = r);
        }
        finally
        {
            connecting = false;
        }
    }

    /// <summary>
    /// Uploads the records of one kind queued now (nothing when there are none); once accepted they leave the
    /// queue and the file. Reports whether the upload went through.
    /// </summary>
    private IEnumerator UploadKind<T, TConnector>(List<T> queue, Func<TConnector, List<T>, IEnumerator> connect, Action<bool> done)
        where T : class where TConnector : Connector, new()
    {
        var sent = new List<T>(queue);
        if (sent.Count == 0)
        {
            done(true);
            yield break;
        }
        var connector = SceneObject.AddComponent<TConnector>();
        yield return connect(connector, sent);
        var ok = connector.success;
        SceneObject.Destroy(connector);
        if (ok)
        {
            RemoveSent(queue, sent);
            Save();
        }
        done(ok);
    }

    private static void RemoveSent<T>(List<T> queue, List<T> sent) where T : class
    {
        var set = new HashSet<T>(sent, ReferenceEqualityComparer.Instance);
        queue.RemoveAll(set.Contains);
    }

    /// <summary>Empty queues, send mode every time, analytics off.</summary>
    public void Init()
    {
        results = new List<Result>();
        resultsMovie = new List<ResultMovie>();
        resultsInterstitial = new List<ResultInterstitial>();
        resultSendMode = AdConfig.ResultSendMode.EveryTime;
        enableUnityAnalytics = false;
    }

    /// <summary>Starts from <see cref="Init"/> and reads the file when there is one; a damaged file is deleted.</summary>
    public void Load()
    {
        Init();
        var file = path;
        try
        {
            if (!File.Exists(file)) return;
            var bytes = File.ReadAllBytes(file);
            using var reader = new BinaryReader(new MemoryStream(bytes, writable: false));
            Read(reader);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            EngineLog.LogWarning("AdResult: the result file is damaged and was deleted: " + e.Message);
            Init();
            try { File.Delete(file); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { EngineLog.LogWarning("AdResult: " + d.Message); }
        }
    }

    /// <summary>Writes the queues and settings to the file (the whole file is replaced).</summary>
    public void Save()
    {
        try
        {
            using var memory = new MemoryStream();
            using (var writer = new BinaryWriter(memory, System.Text.Encoding.UTF8, leaveOpen: true)) Write(writer);
            var file = path;
            var temp = file + ".tmp";
            PrivateFiles.WriteAllBytes(temp, memory.ToArray());
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning("AdResult: the result file was not saved: " + e.Message);
        }
    }

    public void Read(BinaryReader reader)
    {
        var banners = new List<Result>();
        var movies = new List<ResultMovie>();
        var interstitials = new List<ResultInterstitial>();
        var n = reader.ReadInt32();
        for (var i = 0; i < n; i++) banners.Add(new Result(reader));
        var m = reader.ReadInt32();
        for (var i = 0; i < m; i++) movies.Add(new ResultMovie(reader));
        var mode = (AdConfig.ResultSendMode)reader.ReadByte();
        var analytics = reader.ReadByte() != 0;
        var k = reader.ReadInt32();
        for (var i = 0; i < k; i++) interstitials.Add(new ResultInterstitial(reader));
        results = banners;
        resultsMovie = movies;
        resultSendMode = mode;
        enableUnityAnalytics = analytics;
        resultsInterstitial = interstitials;
    }

    public void Write(BinaryWriter writer)
    {
        writer.Write(results.Count);
        foreach (var r in results) r.Write(writer);
        writer.Write(resultsMovie.Count);
        foreach (var r in resultsMovie) r.Write(writer);
        writer.Write(unchecked((byte)(int)resultSendMode));
        writer.Write((byte)(enableUnityAnalytics ? 1 : 0));
        writer.Write(resultsInterstitial.Count);
        foreach (var r in resultsInterstitial) r.Write(writer);
    }
}
