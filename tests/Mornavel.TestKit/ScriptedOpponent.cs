using System.Collections;
using Mornavel.Engine.Host;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Realtime;
using Mornavel.Engine.Scene;
using Mornavel.Realtime;

namespace Mornavel.TestKit;

/// <summary>
/// A second player in the same process, driven by the test: its own realtime host object (room connection and
/// match manager) on the run's in-process room service, which the game under test uses too. It connects to a
/// lobby, creates or joins a room (checking it got the actor number the test expects), sends any match
/// message, leaves and disconnects; every remote call it receives is kept in <see cref="Received"/>.
/// <code>
/// using var game = new GameTestHost();
/// using var rival = new ScriptedOpponent(game.Host, "200", "相手");
/// rival.JoinLobby("L");
/// rival.JoinRoom(roomName, expectedActor: 2);
/// rival.Game.SendRPCKoiKoi(round: 1, turn: 3);            // a typed match message
/// rival.Send("RPCPushStamp", (int)StampData.StampType.X); // or any call by method name
/// rival.Leave(); rival.Disconnect();
/// </code>
/// </summary>
public sealed class ScriptedOpponent : IDisposable, IRoomCallbacks
{
    private readonly HeadlessHost _host;

    /// <param name="host">The host whose frames carry the opponent's requests and answers.</param>
    /// <param name="userId">The opponent's user id.</param>
    /// <param name="userName">The opponent's name (as it shows in the room).</param>
    /// <param name="service">The room service (the run's in-process service when none is given).</param>
    public ScriptedOpponent(HeadlessHost host, string userId, string userName = "", InProcessRoomService? service = null)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        UserId = userId;
        Service = service ?? PhotonConnectManager.OfflineService;
        Client = Service.CreateClient(userId);
        Manager = RPCManager.CreateAdditional("Opponent-" + userId, Client, userId, userName.Length > 0 ? userName : "U" + userId);
        Manager.pgm.profileFetchEnabled = false;
        Client.AddCallbacks(this);
    }

    public string UserId { get; }
    public InProcessRoomService Service { get; }
    public InProcessRoomClient Client { get; }

    /// <summary>The opponent's realtime host object: <c>Manager.pcm</c> is its connection, <c>Manager.pgm</c> its match manager.</summary>
    public RPCManager Manager { get; }

    /// <summary>The opponent's match manager, for typed match messages (<c>SendRPCTakeOutHandCard</c>, <c>SendRPCAgari</c>, …).</summary>
    public PhotonGameManager Game => Manager.pgm;

    /// <summary>The opponent's actor number in its room (0 outside a room).</summary>
    public int ActorNumber => Client.LocalPlayer.ActorNumber;

    /// <summary>Every remote call the opponent received, in order, with the sender's actor number.</summary>
    public List<(string Method, object?[] Args, int Sender)> Received { get; } = new();

    public void JoinLobby(string lobbyName, int maxFrames = 600) =>
        Expect(f => Manager.pcm.ConnectLobby(lobbyName, f), "enter lobby " + lobbyName, maxFrames);

    /// <summary>Creates a room (the opponent is its master, actor 1 unless the service says otherwise).</summary>
    public void CreateRoom(string? roomName, RoomCreateOptions options, int expectedActor = 1, int maxFrames = 600)
    {
        Expect(f => Manager.pcm.CreateRoom(roomName, options, f), "create room " + roomName, maxFrames);
        ExpectActor(expectedActor);
    }

    /// <summary>Joins the named room and checks the opponent became actor <paramref name="expectedActor"/> (0: any).</summary>
    public void JoinRoom(string roomName, int expectedActor = 0, int maxFrames = 600)
    {
        Expect(f => Manager.pcm.JoinRoom(roomName, f), "join room " + roomName, maxFrames);
        ExpectActor(expectedActor);
    }

    /// <summary>Joins any room whose listed properties and limit match <paramref name="options"/>.</summary>
    public void JoinRandomRoom(RoomCreateOptions options, int expectedActor = 0, int maxFrames = 600)
    {
        Expect(f => Manager.pcm.JoinRandomRoom(options, f), "join a random room", maxFrames);
        ExpectActor(expectedActor);
    }

    /// <summary>Sends a remote call by method name with its arguments, to the other members (or the target given).</summary>
    public void Send(string methodName, params object?[] args) => Send(RoomCallTarget.Others, methodName, args);

    public void Send(RoomCallTarget target, string methodName, params object?[] args)
    {
        if (Client.CurrentRoom == null) throw new TestKitException($"opponent {UserId} is in no room and cannot send {methodName}");
        Client.Call(target, methodName, args);
    }

    /// <summary>Leaves the room, back to the lobby.</summary>
    public void Leave(int maxFrames = 600) => Expect(f => Manager.pcm.LeaveRoom(f), "leave the room", maxFrames);

    /// <summary>An orderly disconnect (leaving the room first).</summary>
    public void Disconnect(int maxFrames = 3600) => Run(f => Manager.pcm.DisconnectCoroutine(f), "disconnect", maxFrames);

    /// <summary>The connection lost without a word (as a dropped network): the others see the member leave.</summary>
    public void Drop(DisconnectCause cause = DisconnectCause.ServerTimeout) => Service.Drop(Client, cause);

    /// <summary>The calls of that method received so far.</summary>
    public IEnumerable<object?[]> ReceivedOf(string methodName) => Received.Where(r => r.Method == methodName).Select(r => r.Args);

    void IRoomCallbacks.OnCall(string methodName, object?[] args, int senderActorNumber) => Received.Add((methodName, args, senderActorNumber));

    /// <summary>Runs the request's routine to its end; <paramref name="what"/> names the request when it does not end.</summary>
    private PhotonConnectManager.ConnectResultType? Run(Func<Action<PhotonConnectManager.ConnectResultType>, IEnumerator> start, string what, int maxFrames)
    {
        PhotonConnectManager.ConnectResultType? result = null;
        var routine = Manager.StartRoutine(start(r => result = r));
        if (!_host.RunUntil(() => routine.IsDone, maxFrames))
            throw new TestKitException($"opponent {UserId}: the request to {what} did not end within {maxFrames} frames");
        return result;
    }

    /// <summary>Runs the request and expects it to succeed.</summary>
    private void Expect(Func<Action<PhotonConnectManager.ConnectResultType>, IEnumerator> start, string what, int maxFrames) =>
        Expect(Run(start, what, maxFrames), what);

    private void Expect(PhotonConnectManager.ConnectResultType? result, string what)
    {
        if (result != PhotonConnectManager.ConnectResultType.SUCCESS)
            throw new TestKitException($"opponent {UserId} could not {what}: {result?.ToString() ?? "no answer"}");
    }

    private void ExpectActor(int expected)
    {
        if (expected > 0 && ActorNumber != expected)
            throw new TestKitException($"opponent {UserId} is actor {ActorNumber}, not {expected}");
    }

    public void Dispose()
    {
        Client.RemoveCallbacks(this);
        if (!Manager.IsDestroyed && !EngineLoop.InFrame) SceneObject.DestroyImmediate(Manager.SceneObject);
    }
}
