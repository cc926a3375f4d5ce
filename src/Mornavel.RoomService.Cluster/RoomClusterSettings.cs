using Mornavel.Rooms;

namespace Mornavel.RoomService.Cluster;

/// <summary>The bounds and the block check every node and grain of a cluster keeps: those of the server's one-process service.</summary>
public sealed class RoomClusterSettings(RoomLimits limits, Func<string, string, bool>? blockCheck, int maxSessions, TimeProvider? time = null)
{
    public RoomLimits Limits { get; } = limits;

    /// <summary>Whether the first user id has blocked the second (see <see cref="RoomServiceCore.BlockCheck"/>).</summary>
    public Func<string, string, bool>? BlockCheck { get; } = blockCheck;

    /// <summary>Most connections of one node (0: no limit).</summary>
    public int MaxSessions { get; } = maxSessions;

    public TimeProvider Time { get; } = time ?? TimeProvider.System;
}

/// <summary>Where a server takes part in a cluster: its name, the database of its membership, its own address.</summary>
public sealed class RoomClusterOptions
{
    /// <summary>The cluster's name: servers of one name form one cluster.</summary>
    public string ClusterId { get; set; } = "mornavel";

    /// <summary>The PostgreSQL database that holds the cluster's membership (the game server's own).</summary>
    public string PostgresConnectionString { get; set; } = string.Empty;

    /// <summary>The port the node's silo listens on for the other nodes.</summary>
    public int SiloPort { get; set; } = 11111;

    /// <summary>The address the other nodes reach this one at.</summary>
    public string AdvertisedAddress { get; set; } = "127.0.0.1";

    /// <summary>
    /// How long a node asked to stop waits for its matches to end (the rooms that live on it, and its connections in
    /// rooms elsewhere) before it leaves the cluster; meanwhile it lets no new connection in and makes no new room.
    /// </summary>
    public TimeSpan DrainLimit { get; set; } = TimeSpan.FromMinutes(15);
}

/// <summary>The rooms that live on this node (while it drains, it waits for them to end).</summary>
public sealed class NodeRooms
{
    private int _count;

    public int Count => Volatile.Read(ref _count);

    public void Opened() => Interlocked.Increment(ref _count);

    public void Closed() => Interlocked.Decrement(ref _count);
}
