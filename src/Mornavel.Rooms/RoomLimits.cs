namespace Mornavel.Rooms;

/// <summary>
/// The bounds the room service keeps for each table, account and sender, so that no client can make the service
/// hold more than these allow, or fill other clients' queues faster than they allow.
/// </summary>
public sealed class RoomLimits
{
    /// <summary>The service's bounds.</summary>
    public static RoomLimits Default { get; } = new();

    /// <summary>
    /// The bounds of a service inside the program (offline play and tests): the same, but without a rate per
    /// connection, since its only clients are the program's own and a computer match runs as fast as its frames.
    /// </summary>
    public static RoomLimits InProcess { get; } = new() { LimitsRate = false };

    /// <summary>Whether each connection's requests and bytes are held to the rates below.</summary>
    public bool LimitsRate { get; init; } = true;

    /// <summary>Most entries a room's or a member's property table holds after a change is merged in.</summary>
    public int MaxTableEntries { get; init; } = 64;

    /// <summary>Most bytes (keys and texts, as the service counts them) a property table holds after a merge.</summary>
    public int MaxTableBytes { get; init; } = 256 * 1024;

    /// <summary>Most connections of one user id at once (0: no limit).</summary>
    public int MaxSessionsPerUser { get; init; } = 4;

    /// <summary>Most rooms one user id is a member of at once (0: no limit).</summary>
    public int MaxRoomsPerUser { get; init; } = 2;

    /// <summary>Failed password look-ups and joins a user (and a connection) may make at once before it has to wait.</summary>
    public int FailedLookupBurst { get; init; } = 10;

    /// <summary>After the burst, one more failed look-up or join is allowed per this time.</summary>
    public TimeSpan FailedLookupInterval { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Failed look-ups and joins (and creations that name a password or a room) the connections of one source
    /// address may make at once, whatever accounts they use, before they have to wait; each address counts on its
    /// own, loopback ones included. Larger than one account's, since one address may carry several players.
    /// </summary>
    public int FailedLookupAddressBurst { get; init; } = 20;

    /// <summary>After the address's burst, one more per this time.</summary>
    public TimeSpan FailedLookupAddressInterval { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Requests a connection may send at once; after that <see cref="CommandsPerSecond"/>.</summary>
    public int CommandBurst { get; init; } = 200;

    public int CommandsPerSecond { get; init; } = 50;

    /// <summary>Bytes a connection may send at once (as the service counts them); after that <see cref="BytesPerSecond"/>.</summary>
    public int ByteBurst { get; init; } = 2 * 1024 * 1024;

    public int BytesPerSecond { get; init; } = 512 * 1024;

    /// <summary>Requests refused for their rate, at once, before the connection is ended; they are forgiven at <see cref="RefusalsForgivenPerSecond"/>.</summary>
    public int RefusalsBeforeDisconnect { get; init; } = 20;

    public int RefusalsForgivenPerSecond { get; init; } = 2;
}

/// <summary>A token bucket: <see cref="Capacity"/> at once, refilled at <see cref="PerSecond"/>.</summary>
public sealed class TokenBucket
{
    private readonly double _capacity;
    private readonly double _perSecond;
    private double _tokens;
    private long _last;

    public TokenBucket(double capacity, double perSecond, long now)
    {
        _capacity = capacity;
        _perSecond = perSecond;
        _tokens = capacity;
        _last = now;
    }

    public double Capacity => _capacity;

    public double PerSecond => _perSecond;

    /// <summary>Whether the bucket is full again at this moment (it may then be forgotten).</summary>
    public bool IsFull(long now, TimeProvider time)
    {
        Refill(now, time);
        return _tokens >= _capacity;
    }

    /// <summary>Takes <paramref name="cost"/> when the bucket holds it.</summary>
    public bool TryTake(double cost, long now, TimeProvider time)
    {
        Refill(now, time);
        if (_tokens < cost) return false;
        _tokens -= cost;
        return true;
    }

    /// <summary>Whether <paramref name="cost"/> could be taken now, without taking it.</summary>
    public bool Holds(double cost, long now, TimeProvider time)
    {
        Refill(now, time);
        return _tokens >= cost;
    }

    /// <summary>Seconds until <paramref name="cost"/> can be taken.</summary>
    public double SecondsUntil(double cost) => _tokens >= cost || _perSecond <= 0 ? 0 : (cost - _tokens) / _perSecond;

    private void Refill(long now, TimeProvider time)
    {
        var seconds = time.GetElapsedTime(_last, now).TotalSeconds;
        _last = now;
        if (seconds > 0) _tokens = Math.Min(_capacity, _tokens + seconds * _perSecond);
    }
}

/// <summary>What the service counts as the size of its messages: the text of keys, names and values, and a little per entry.</summary>
public static class RoomSizes
{
    private const int PerEntry = 16;

    public static long Of(WireValue? v) => PerEntry + 2L * (v?.S?.Length ?? 0);

    public static long Of(Dictionary<string, WireValue>? table)
    {
        if (table == null) return 0;
        long n = 0;
        foreach (var (k, v) in table) n += 2L * (k?.Length ?? 0) + Of(v);
        return n;
    }

    public static long Of(List<WireValue>? args)
    {
        if (args == null) return 0;
        long n = 0;
        foreach (var a in args) n += Of(a);
        return n;
    }

    public static long Of(RoomCommand c) =>
        64 + 2L * ((c.Name?.Length ?? 0) + (c.Password?.Length ?? 0)) + Of(c.Properties) + Of(c.PlayerProperties) + Of(c.Args)
        + (c.ListedKeys?.Sum(k => PerEntry + 2L * (k?.Length ?? 0)) ?? 0) + (c.PermittedUserIds?.Sum(k => PerEntry + 2L * (k?.Length ?? 0)) ?? 0);

    public static long Of(RoomEvent e)
    {
        long n = 64 + 2L * (e.Text?.Length ?? 0) + Of(e.Properties) + Of(e.Args);
        if (e.Member != null) n += Of(e.Member);
        if (e.Room != null)
        {
            n += 64 + 2L * e.Room.Name.Length + Of(e.Room.Properties);
            foreach (var m in e.Room.Members) n += Of(m);
        }
        if (e.Rooms != null)
        {
            foreach (var r in e.Rooms) n += 64 + 2L * r.Name.Length + Of(r.Properties);
        }
        if (e.ListedKeys != null) n += e.ListedKeys.Sum(k => PerEntry + 2L * (k?.Length ?? 0));
        return n;
    }

    private static long Of(RoomMember m) => 32 + 2L * m.UserId.Length + Of(m.Properties);
}
