using Mornavel.Engine.Realtime;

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
}
