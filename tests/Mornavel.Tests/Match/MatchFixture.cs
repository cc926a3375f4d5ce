using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Host;
using Mornavel.Engine.Net;
using Mornavel.Engine.Realtime;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Storage;
using Mornavel.Engine.Ui;
using Mornavel.Match;
using Mornavel.Match.Controller;
using Mornavel.Realtime;
using Mornavel.Rules;
using Mornavel.Screens.Lobby;
using Mornavel.Server;
using Mornavel.Shop;
using Mornavel.Table;
using Mornavel.Tests.Realtime;
using Mornavel.Ui;

namespace Mornavel.Tests.Match;

/// <summary>
/// A game server stand-in on the HTTP seam: every request is answered with code 200 and no sections (or with the
/// code set for its path), and recorded with its form fields.
/// </summary>
public sealed class MatchServerStub : IHttpTransport
{
    public readonly List<(string path, Dictionary<string, string> fields)> Requests = new();
    public readonly Dictionary<string, short> CodeByPath = new(StringComparer.Ordinal);

    /// <summary>Whole answers (code and sections) for a path, in place of the bare code.</summary>
    public readonly Dictionary<string, Func<Dictionary<string, string>, byte[]>> BodyByPath = new(StringComparer.Ordinal);

    /// <summary>Paths whose requests fail at the transport (the retries then end in code 500).</summary>
    public readonly HashSet<string> FailPaths = new(StringComparer.Ordinal);

    public HttpTransfer Send(HttpFormRequest request)
    {
        var path = new Uri(request.Url).AbsolutePath.TrimStart('/');
        var fields = request.Fields.Where(f => !f.IsFile).ToDictionary(f => f.Name, f => f.Text ?? string.Empty, StringComparer.Ordinal);
        Requests.Add((path, fields));
        var transfer = new HttpTransfer(request);
        if (FailPaths.Contains(path))
        {
            transfer.Fail("refused");
            return transfer;
        }
        if (BodyByPath.TryGetValue(path, out var answer))
        {
            transfer.Complete(200, answer(fields));
            return transfer;
        }
        var body = new List<byte>();
        var answerCode = CodeByPath.TryGetValue(path, out var code) ? code : (short)200;
        Util.WriteByteFromShort(body, answerCode);
        // The maintenance and forced-update answers carry a block of their own (here empty).
        if (answerCode is 900 or 901) body.Add(0);
        transfer.Complete(200, body.ToArray());
        return transfer;
    }

    public static string PathOf(ConnectType type) => ConnectObject.CONNECT_TYPE_DATA[type].typeAction;

    public List<Dictionary<string, string>> Of(ConnectType type) =>
        Requests.Where(r => r.path == PathOf(type)).Select(r => r.fields).ToList();
}

/// <summary>
/// One or more match controllers in one process: a headless engine on a driven clock, an in-memory store, the
/// in-process room service, the game-server stand-in, fresh run-wide records, seeded randomness.
/// </summary>
public sealed class MatchFixture : IDisposable
{
    public const string BaseUrl = "http://127.0.0.1:9/";

    public readonly HeadlessHost Host;
    public readonly InProcessRoomService Service = new();
    public readonly MatchServerStub Server = new();
    public readonly RoutineRunner Runner;
    private int _seed;

    public MatchFixture(int seed = 1, AppConstants.GameMode mode = AppConstants.GameMode.ONLINE, Constants.RoundType roundType = Constants.RoundType.ROUND_3)
    {
        ResetGlobals();
        Host = new HeadlessHost(framesPerSecond: 60, clock: new ManualClock(new DateTime(2026, 12, 27, 12, 0, 0)));
        GameServices.Wire();
        EngineHttp.Transport = Server;
        ServerAddressSettings.DevelopmentUrlOverride = BaseUrl;
        EngineRandom.Seed(seed);
        _seed = seed * 1000;
        GlobalData.instance.gameMode = mode;
        GlobalData.instance.gameRoundType = roundType;
        Runner = new SceneObject("runner").AddComponent<RoutineRunner>();
        SceneObject.DontDestroyOnLoad(Runner.SceneObject);
        foreach (var name in new[] { TransitonController.SCENE_NAME, "Result", "Lobby", "FriendLobby", "Title", "Boot" })
        {
            Scenes.Register(name, () => LoadedScenes.Add(name));
        }
    }

    /// <summary>The scenes loaded so far (each a stand-in that only records its name).</summary>
    public readonly List<string> LoadedScenes = new();

    public static void ResetGlobals()
    {
        Prefs.Store = new MemoryKeyValueStore();
        EngineTime.Clock = new ManualClock();
        EngineBuild.IsDebugBuild = false;
        EngineLog.ClearHooks();
        EngineHttp.ResetTransport();
        EngineResources.Clear();
        ServerAddressSettings.DevelopmentUrlOverride = null;
        ConnectObject.SectionReaders.Clear();
        ConnectObject.ResetSources();
        GlobalData.ResetInstance();
        GameBattleSaveData.ResetInstance();
        GameCommonDataManager.ResetInstance();
        UserData.ResetInstance();
        OptionData.ResetInstance();
        GameCpuManager.ResetInstance();
        DebugProgressInfo.ResetInstance();
        CounterEventManager.DestroyInstance();
        FriendDataManager.ResetInstance();
        LobbyRoomListViewer.ResetBlockRoomList();
        PaidContinueRecord.ResetInstance();
        PurchaseRecordManager.ResetInstance();
    }

    /// <summary>Caches a profile for each user, as the profile fetch would (a member gets a player panel once it is known).</summary>
    public static void Profiles(params string[] userIds)
    {
        foreach (var id in userIds) GlobalData.instance.SetUserInfo(new UserInfoData(id, "U" + id));
    }

    /// <summary>A realtime host for the user, connected to the lobby.</summary>
    public RPCManager Client(string userId)
    {
        var host = RPCManager.CreateAdditional("RPC-" + userId, Service.CreateClient(userId), userId, "U" + userId);
        host.pgm.profileFetchEnabled = false;
        Run(f => host.pcm.ConnectLobby("L", f));
        return host;
    }

    public PhotonConnectManager.ConnectResultType? Run(Func<Action<PhotonConnectManager.ConnectResultType>, System.Collections.IEnumerator> start)
    {
        PhotonConnectManager.ConnectResultType? result = null;
        var routine = Runner.StartRoutine(start(r => result = r));
        Host.RunUntil(() => routine.IsDone, 600);
        Assert.True(routine.IsDone, "the room routine did not end");
        return result;
    }

    /// <summary>Creates a public room of the fixture's length; returns its name.</summary>
    public string CreateRoom(RPCManager host, RuleSetData? rules = null)
    {
        var props = PhotonGameManager.CreateCustomRoomProperties(GlobalData.instance.gameRoundType);
        PhotonGameManager.SetRule(props, (rules ?? GlobalData.instance.selectRuleSetData).GetRoomRuleData());
        Assert.Equal(PhotonConnectManager.ConnectResultType.SUCCESS,
            Run(f => host.pcm.CreateRoom(null, PhotonConnectManager.CreateRoomOption(props, PhotonGameManager.RANDAM_MUTCHI_MAX_PLAYER_NUM), f)));
        return host.pcm.client.CurrentRoom!.Name;
    }

    public void Join(RPCManager host, string room) =>
        Assert.Equal(PhotonConnectManager.ConnectResultType.SUCCESS, Run(f => host.pcm.JoinRoom(room, f)));

    /// <summary>A match controller on the host's room client, with counters, start records and keep-alive of its own.</summary>
    public GameController Controller(RPCManager host, string name)
    {
        var root = new SceneObject("Game-" + name);
        SceneObject.DontDestroyOnLoad(root);
        var cams = SceneCameras.Create();
        // Each player's screen outlives the other player's scene changes (in play each has a process of its own).
        foreach (var obj in new[] { cams.Root, cams.TableCamera.SceneObject, cams.OverlayCamera.SceneObject }) SceneObject.DontDestroyOnLoad(obj);
        var c = root.AddComponent<GameController>();
        c.rpc = host;
        c.cameras = cams;
        c.counters = new CounterEventManager();
        c.progressData = new GameProgressDataManager();
        c.cpuManager = new GameCpuManager();
        var cycle = GameSendCycleObject.Create("Cycle-" + name);
        cycle.sceneName = () => GameScene.SceneName;
        cycle.ownUserId = host.pgm.OwnUserId;
        c.sendCycle = cycle;
        var seed = _seed++;
        var shuffle = seed;
        c.shuffleRandom = () => new Random(shuffle++);
        return c;
    }

    /// <summary>
    /// Runs frames until the condition holds; returns whether it came within <paramref name="maxFrames"/>. The
    /// caller asserts with its own message (the tables' state then); <paramref name="what"/> says what it waits for.
    /// </summary>
    public bool RunUntil(Func<bool> done, string what, int maxFrames = 20_000)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(what);
        return Host.RunUntil(done, maxFrames);
    }

    /// <summary>The member publishes a seat state, as its match scene does (IN_ROOM once it has entered the room).</summary>
    public static void PublishState(RPCManager host, GamePlayerData.State state)
    {
        var local = host.pcm.client.LocalPlayer;
        host.pcm.client.SetPlayerProperties(local.ActorNumber, new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [AppConstants.GetPlayerCustomPropertyKey(AppConstants.PlayerCustomPropertyKey.PLAYER_STATE)] = (int)state,
        });
    }

    public void Dispose()
    {
        Host.Dispose();
        ResetGlobals();
    }

    // ---------------------------------------------------------------- pointer input on the table

    /// <summary>The window point of a table position (the headless screen is the 640 × 960 design canvas).</summary>
    public static Vector2 ToWindow(GameController c, Vector3 world)
    {
        var cam = c.cameras!.TableCamera.GetComponent<Camera>()!;
        return cam.WorldToCanvas(world, CanvasFit.Design);
    }

    /// <summary>A tap on a card: press and release within one frame.</summary>
    public void Tap(GameController c, CardObject card)
    {
        Host.Input.Tap(ToWindow(c, card.Transform.Position));
        Host.RunFrames(2);
    }

    /// <summary>Press on a card, move the pointer in steps to the table position, release.</summary>
    public void Drag(GameController c, CardObject card, Vector3 to, int steps = 6)
    {
        var from = card.Transform.Position;
        Host.Input.PointerPosition = ToWindow(c, from);
        Host.Input.PointerDown = true;
        Host.RunFrames(1);
        for (var i = 1; i <= steps; i++)
        {
            Host.Input.PointerPosition = ToWindow(c, Vector3.Lerp(from, to, i / (float)steps));
            Host.RunFrames(1);
        }
        Host.Input.PointerDown = false;
        Host.RunFrames(2);
    }
}
