using System.Collections;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Net;
using Mornavel.Engine.Realtime;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Storage;
using Mornavel.Realtime;
using Mornavel.Rules;
using Mornavel.Screens.Lobby;
using Mornavel.Server;
using Mornavel.TestKit;
using Mornavel.Tests.Server;
using Mornavel.Tests.Ui;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Tests.Lobby;

/// <summary>Everything a client was told by the room service, as text (to look for what it must never learn).</summary>
public sealed class ReceivedLog : IRoomCallbacks
{
    public readonly List<string> Lines = new();

    public string All => string.Join("\n", Lines);

    private static string Props(Dictionary<string, object> p) => string.Join(";", p.Select(kv => kv.Key + "=" + kv.Value));

    public void OnRoomListUpdate(List<RoomInfo> roomList)
    {
        foreach (var r in roomList) Lines.Add("list " + r.Name + " " + r.PlayerCount + "/" + r.MaxPlayers + " " + Props(r.CustomProperties));
    }

    public void OnRoomFound(string password, RoomInfo? room) =>
        Lines.Add("found " + (room == null ? "-" : room.Name + " " + Props(room.CustomProperties)));

    public void OnRoomPropertiesUpdate(Dictionary<string, object?> changedProps) =>
        Lines.Add("props " + string.Join(";", changedProps.Select(kv => kv.Key + "=" + kv.Value)));

    public void OnPlayerEnteredRoom(RoomPlayer newPlayer) => Lines.Add("entered " + newPlayer.UserId);

    public void OnCall(string methodName, object?[] args, int senderActorNumber) =>
        Lines.Add("call " + methodName + " " + string.Join(",", args.Select(a => a?.ToString())));
}

/// <summary>
/// The game server as the lobbies meet it: answers by request path (block lists, friend lists), every other request
/// fails at once. Records what was asked.
/// </summary>
public sealed class LobbyServerStub : IHttpTransport
{
    public readonly Dictionary<string, Func<HttpFormRequest, byte[]?>> Answers = new(StringComparer.Ordinal);
    public readonly List<HttpFormRequest> Requests = new();

    /// <summary>The requests to paths ending in <paramref name="path"/>.</summary>
    public List<HttpFormRequest> To(string path) => Requests.Where(r => r.Url.EndsWith(path, StringComparison.Ordinal)).ToList();

    public HttpTransfer Send(HttpFormRequest request)
    {
        Requests.Add(request);
        var transfer = new HttpTransfer(request);
        var answer = Answers.FirstOrDefault(a => request.Url.EndsWith(a.Key, StringComparison.Ordinal)).Value?.Invoke(request);
        EngineLoop.Post(() =>
        {
            if (answer == null) transfer.Fail("no answer scripted");
            else transfer.Complete(200, answer);
        });
        return transfer;
    }
}

/// <summary>
/// A headless run with fresh records, a scripted game server and one in-process room service; the user under test
/// (id <see cref="OwnId"/>) drives a lobby screen, other players are scripted clients of the same service.
/// </summary>
public abstract class LobbyTestBase : UiTestBase
{
    public const string OwnId = "1001";
    public const string OwnName = "花子";

    public const string BlockListPath = "friend/blocklist";
    public const string FriendListPath = "friend/get";

    protected readonly LobbyServerStub Transport = new();
    protected readonly InProcessRoomService Service = new();
    protected readonly Dictionary<string, ReceivedLog> Received = new();
    protected readonly RPCManager Own;

    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("mornavel-lobby-");

    protected LobbyTestBase()
    {
        DataFolder.Override(_data.FullName);
        EngineBuild.IsDebugBuild = false;
        ResetRecords();
        EngineHttp.Transport = Transport;
        ServerAddressSettings.DevelopmentUrlOverride = "http://127.0.0.1:9/";
        UserData.instance.userInfo.userId = OwnId;
        UserData.instance.userInfo.userName = OwnName;
        UserData.instance.userTicketData.hasTicketNum = 10;
        // The caution was confirmed today unless a test says otherwise.
        UserData.instance.SetSaveParam(UserData.SaveType.LOBBY_WARNNING_VIEW_DATE, EngineTime.Now, false);
        Scenes.Register(TransitonController.SCENE_NAME, () => { });
        Scenes.Register(LobbyScreenBase.SCENE_GAME, () => { });
        Scenes.Register(LobbyScreenBase.SCENE_TITLE, () => { });
        Own = Client(OwnId, OwnName);
    }

    public override void Dispose()
    {
        ResetRecords();
        EngineHttp.ResetTransport();
        ServerAddressSettings.DevelopmentUrlOverride = null;
        base.Dispose();
        DataFolder.Override(null);
        _data.Delete(true);
    }

    private static void ResetRecords()
    {
        UserData.ResetInstance();
        FriendDataManager.ResetInstance();
        UserIconCache.ResetInstance();
        GlobalData.ResetInstance();
        RuleSetDataManager.ResetInstance();
        ConnectObject.ResetSources();
        LobbyRoomListViewer.ResetBlockRoomList();
        TransitonController.ResetState();
        LobbyScreenBase.nguiFade = null;
    }

    /// <summary>A player's realtime host on the shared service; what it receives is logged under its id.</summary>
    protected RPCManager Client(string userId, string name = "")
    {
        var client = Service.CreateClient(userId);
        var log = new ReceivedLog();
        client.AddCallbacks(log);
        Received[userId] = log;
        var host = RPCManager.CreateAdditional("RPC-" + userId, client, userId, name.Length > 0 ? name : "U" + userId);
        host.pgm.profileFetchEnabled = false;
        return host;
    }

    private ScenarioSteps? _steps;

    /// <summary>The named steps of the scenario; a wait that does not come names the steps open then.</summary>
    protected ScenarioSteps Steps => _steps ??= new ScenarioSteps(Host);

    /// <summary>Runs frames until the condition holds; <paramref name="what"/> says what it waits for.</summary>
    protected void RunUntil(Func<bool> done, int maxFrames, string what) =>
        Assert.True(Steps.TryRunUntil(done, what, maxFrames), Steps.Missed(what, maxFrames));

    /// <summary>Waits until the screen has handed over to the scene, and lets the scene change happen.</summary>
    protected void WaitForScene(string scene)
    {
        RunUntil(() => TransitonController.nextScene == scene, 3000, "the scene " + scene);
        Host.RunFrames(3);
    }

    protected PhotonConnectManager.ConnectResultType? RunRoutine(Func<Action<PhotonConnectManager.ConnectResultType>, IEnumerator> start)
    {
        PhotonConnectManager.ConnectResultType? result = null;
        var runner = new SceneObject("runner").AddComponent<UiKit.UiKitTestBase.RoutineHost>();
        var routine = runner.StartRoutine(start(r => result = r));
        RunUntil(() => routine.IsDone, 1200, "the room routine");
        return result;
    }

    protected void EnterLobby(RPCManager host, AppConstants.GameMode mode) =>
        Assert.Equal(PhotonConnectManager.ConnectResultType.SUCCESS, RunRoutine(f => host.pcm.ConnectLobby(AppConstants.PHOTON_LOBBY_NAME[mode], f)));

    /// <summary>The properties a lobby gives a room of its owner: length, owner id and name, rules.</summary>
    protected static Dictionary<string, object> OwnerRoom(string userId, string name, Constants.RoundType length, string? rule = null)
    {
        var props = PhotonGameManager.CreateCustomRoomProperties(length);
        PhotonGameManager.SetUserIdPropertie(props, userId);
        PhotonGameManager.SetUserNamePropertie(props, name);
        PhotonGameManager.SetUserNameStatePropertie(props, AppConstants.USER_NAME_STATE_OK);
        PhotonGameManager.SetUserDeviceNamePropertie(props, "PC");
        PhotonGameManager.SetRule(props, rule ?? RuleSetDataManager.instance.GetRuleSetData().GetRoomRuleData());
        return props;
    }

    /// <summary>A scripted player enters the lobby of the mode and makes a room there.</summary>
    protected RPCManager HostRoom(string userId, AppConstants.GameMode mode, Dictionary<string, object> props, int maxPlayers, string? roomName = null)
    {
        var host = Client(userId);
        EnterLobby(host, mode);
        Assert.Equal(PhotonConnectManager.ConnectResultType.SUCCESS,
            RunRoutine(f => host.pcm.CreateRoom(roomName, PhotonConnectManager.CreateRoomOption(props, maxPlayers), f)));
        return host;
    }

    /// <summary>A friend record of the user with that player.</summary>
    protected static void AddFriend(string userId, string name, AppConstants.FriendState state = AppConstants.FriendState.OK,
        AppConstants.BlockState block = AppConstants.BlockState.NONE)
    {
        FriendDataManager.instance.dicFriendData[userId] = new FriendData { userId = userId, userName = name, friendState = state, blockState = block };
    }

    /// <summary>A tap on a button that takes taps now (fails when its tap box is off).</summary>
    protected void Tap(CommonNGUIButton button)
    {
        Assert.True(button.GetClickActionEnable(), "the button " + button.Name + " takes no taps");
        button.OnButtonClick(button.SceneObject);
        Host.Step();
    }

    /// <summary>Waits until the rule dialog of that kind is shown and takes taps, then taps its create or join button.</summary>
    protected void TapRuleOk(LobbyScreenBase screen, LobbyRuleDialogs.Kind kind)
    {
        var dialogs = screen.ruleDialogs;
        RunUntil(() => dialogs.shown == kind && dialogs.okButton!.GetClickActionEnable(), 900, "the rule dialog " + kind);
        Tap(dialogs.okButton!);
    }

    /// <summary>Waits until the message is up with its tap armed, checks its text, and taps it away.</summary>
    protected void TapMessage(LobbyScreenBase screen, string expected)
    {
        RunUntil(() => screen.messageShown && screen.messageDialog.hitCollider.Enabled, 600, "the message \"" + expected + "\"");
        Assert.Equal(expected, screen.message);
        screen.messageDialog.OnDialogClick(null);
        RunUntil(() => !screen.messageShown, 600, "the message to close");
    }

    /// <summary>An answer whose block-id section names these user ids (the ids the listed users have blocked).</summary>
    protected static byte[] BlockListAnswer(params int[] ids)
    {
        var body = Bytes.New().I16(ids.Length);
        foreach (var id in ids) body.I32(4).I32(id);
        return Answer.Success().Section(20, body).ToArray();
    }

    protected static byte[] CodeOnly(int code) => Answer.Code(code).ToArray();

    protected T Screen<T>(AppConstants.GameMode mode) where T : LobbyScreenBase, new()
    {
        GlobalData.instance.gameMode = mode;
        return new SceneObject(typeof(T).Name).AddComponent<T>(s => s.rpcManager = Own);
    }
}
