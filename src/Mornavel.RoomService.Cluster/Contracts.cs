using Orleans.Concurrency;
using Mornavel.Rooms;

namespace Mornavel.RoomService.Cluster;

/// <summary>A connection of a node entering a room: who, through which node, under which membership number.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomEntrant(
    [property: Id(0)] string ConnectionId,
    [property: Id(1)] string UserId,
    [property: Id(2)] long Membership,
    [property: Id(3)] SiloAddress Node,
    [property: Id(4)] INodeObserver Observer);

/// <summary>
/// What a room answers one of its members: whether it did what was asked, and the events for that member that the
/// call made, numbered on from <see cref="FirstSeq"/> in the member's own sequence (the other members' events go
/// to their nodes).
/// </summary>
[GenerateSerializer]
public sealed class RoomReply
{
    [Id(0)] public bool Ok { get; set; }

    /// <summary>No room by that name (or not for this user, or this membership is not in it).</summary>
    [Id(1)] public bool NotFound { get; set; }

    /// <summary>The refusal to send the caller when the room turned it away.</summary>
    [Id(2)] public RoomEvent? Refusal { get; set; }

    [Id(3)] public long FirstSeq { get; set; }

    [Id(4)] public List<RoomEvent> Events { get; set; } = new();

    /// <summary>The node the room lives on: its members are told the room has gone once that node is dead.</summary>
    [Id(5)] public SiloAddress? Node { get; set; }
}

/// <summary>Events a room sends one member through the member's node, numbered in the member's sequence.</summary>
[GenerateSerializer]
public sealed class MemberDelivery
{
    [Id(0)] public string ConnectionId { get; set; } = string.Empty;
    [Id(1)] public long Membership { get; set; }
    [Id(2)] public long FirstSeq { get; set; }
    [Id(3)] public List<RoomEvent> Events { get; set; } = new();
}

/// <summary>A room as its lobby knows it: its listing and who may see it.</summary>
[GenerateSerializer]
public sealed class LobbyEntry
{
    [Id(0)] public string Room { get; set; } = string.Empty;

    /// <summary>Grows with every change of the room (and for a room made again under the same name).</summary>
    [Id(1)] public long Version { get; set; }

    /// <summary>The room has ended.</summary>
    [Id(2)] public bool Removed { get; set; }

    [Id(3)] public bool Full { get; set; }
    [Id(4)] public RoomListing Listing { get; set; } = new();
    [Id(5)] public string? Password { get; set; }
    [Id(6)] public List<string>? Permitted { get; set; }

    /// <summary>When the room was made (the oldest first among rooms as full).</summary>
    [Id(7)] public long Created { get; set; }

    public bool ListedTo(string userId) => Password == null && (Permitted == null || Permitted.Contains(userId));
}

/// <summary>What a lobby holds: its rooms, and the connections of the cluster's nodes that follow it.</summary>
[GenerateSerializer]
public sealed class LobbyView
{
    [Id(0)] public List<LobbyEntry> Rooms { get; set; } = new();
    [Id(1)] public int PeerCount { get; set; }
}

/// <summary>A node of the cluster, as its rooms and lobbies reach it (its connections' events).</summary>
public interface INodeObserver : IGrainObserver
{
    [OneWay]
    Task Deliver(List<MemberDelivery> deliveries);

    [OneWay]
    Task ListingChanged(string lobby, LobbyEntry entry);
}

/// <summary>One room of the cluster, by its name; it lives while it has members.</summary>
public interface IRoomGrain : IGrainWithStringKey
{
    /// <summary>Makes the room (in the entrant's lobby) with the entrant in it; NotFound when it already exists.</summary>
    Task<RoomReply> Create(string lobby, RoomEntrant entrant, RoomCommand command);

    /// <summary>
    /// Lets the entrant in: by name (<paramref name="password"/> null: a room without one), by its password, or as
    /// a random join (<paramref name="random"/>: it must match what the command asks for).
    /// </summary>
    Task<RoomReply> Join(RoomEntrant entrant, RoomCommand command, string? password, bool random);

    /// <summary>A request of a member inside the room.</summary>
    Task<RoomReply> Handle(long membership, RoomCommand command);

    /// <summary>The member leaves (told so with <paramref name="tell"/>).</summary>
    Task<RoomReply> Leave(long membership, bool tell);

    /// <summary>Whether the membership is in the room (a room whose node died comes back empty).</summary>
    Task<bool> Holds(long membership);
}

/// <summary>One lobby of the cluster: the rooms it lists and the nodes that follow it.</summary>
public interface ILobbyGrain : IGrainWithStringKey
{
    /// <summary>A node follows the lobby (renewed while it has connections in it) and says how many connections it has.</summary>
    Task<LobbyView> Follow(SiloAddress node, INodeObserver observer, int peers);

    /// <summary>A room's change; passed on to the nodes that follow the lobby.</summary>
    Task Update(LobbyEntry entry);

    /// <summary>Holds a password for a room being made; false when a room of the lobby has it already.</summary>
    Task<bool> ReservePassword(string password, string room);

    /// <summary>The room of the lobby with this password, if any.</summary>
    Task<LobbyEntry?> FindPassword(string password);
}

/// <summary>One account (user id) across the cluster: its connections, its rooms and its failed look-ups.</summary>
public interface IAccountGrain : IGrainWithStringKey
{
    /// <summary>Counts a new connection; returns 0, or the count it already has when that is the most it may have.</summary>
    Task<int> Connect(string connectionId, SiloAddress node, int most);

    Task Disconnect(string connectionId);

    /// <summary>Counts the connection into a room; false when the account is at its limit of rooms.</summary>
    Task<bool> EnterRoom(string connectionId, int most);

    Task LeaveRoom(string connectionId);

    /// <summary>Seconds until the account may fail a look-up again (0: it may now).</summary>
    Task<double> LookupWait();

    Task LookupFailed();
}

/// <summary>The grains by what they stand for (a key is never empty, so each carries a mark before the name).</summary>
public static class Grains
{
    public static IRoomGrain Room(IGrainFactory f, string name) => f.GetGrain<IRoomGrain>("r" + name);

    public static ILobbyGrain Lobby(IGrainFactory f, string name) => f.GetGrain<ILobbyGrain>("l" + name);

    public static IAccountGrain Account(IGrainFactory f, string userId) => f.GetGrain<IAccountGrain>("u" + userId);

    /// <summary>The name a grain's key stands for.</summary>
    public static string Name(string key) => key[1..];
}
