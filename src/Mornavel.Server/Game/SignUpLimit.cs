using System.Globalization;
using System.Net;
using Mornavel.Rooms;

namespace Mornavel.Server.Game;

/// <summary>
/// How many new accounts each source address may make: <see cref="ServerSettings.SignUpBurst"/> at once, then
/// <see cref="ServerSettings.SignUpsPerHour"/>. Every address counts on its own, loopback ones included, in
/// development and production alike; an IPv6 address counts with the others of its /64 network, which one host or
/// site holds whole. Only the address the connection came from counts, never a header the client writes.
/// Thread-safe.
/// </summary>
public sealed class SignUpLimit
{
    /// <summary>Addresses remembered before the ones whose budget is full again are forgotten.</summary>
    private const int Memory = 10_000;

    private readonly object _gate = new();
    private readonly Dictionary<string, TokenBucket> _buckets = new(StringComparer.Ordinal);
    private readonly TimeProvider _time;

    /// <param name="time">The server clock (its wall time drives the refill).</param>
    public SignUpLimit(TimeProvider time) => _time = new WallTimestamps(time);

    /// <summary>The key an address counts under, as the room hub's budgets count it (null: unknown, one address of its own).</summary>
    public static string KeyOf(IPAddress? address) => RoomService.SourceAddress.KeyOf(address);

    /// <summary>
    /// Takes one new account from the address's budget; false (and the seconds until the next one) when it is used
    /// up. A burst of 0 turns the limit off.
    /// </summary>
    public bool TryTake(string key, ServerSettings settings, out int waitSeconds)
    {
        waitSeconds = 0;
        if (settings.SignUpBurst <= 0) return true;
        var perSecond = Math.Max(0, settings.SignUpsPerHour) / 3600.0;
        var now = _time.GetTimestamp();
        lock (_gate)
        {
            if (!_buckets.TryGetValue(key, out var bucket) || bucket.Capacity != settings.SignUpBurst || bucket.PerSecond != perSecond)
            {
                if (_buckets.Count >= Memory)
                {
                    foreach (var full in _buckets.Where(p => p.Value.IsFull(now, _time)).Select(p => p.Key).ToList()) _buckets.Remove(full);
                }
                _buckets[key] = bucket = new TokenBucket(settings.SignUpBurst, perSecond, now);
            }
            if (bucket.TryTake(1, now, _time)) return true;
            var seconds = bucket.SecondsUntil(1);
            waitSeconds = perSecond <= 0 ? int.MaxValue : (int)Math.Clamp(Math.Ceiling(seconds), 1, int.MaxValue);
            return false;
        }
    }

    /// <summary>The server clock's wall time as timestamps, so a clock a test moves by hand moves the refill too.</summary>
    private sealed class WallTimestamps(TimeProvider inner) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => inner.GetUtcNow();

        public override long GetTimestamp() => inner.GetUtcNow().UtcTicks;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    }
}

/// <summary>A new account refused because its source address made too many lately; answered 429 with Retry-After.</summary>
public sealed class TooManySignUpsException(int waitSeconds)
    : Exception("too many new accounts from this address; try again in " + waitSeconds.ToString(CultureInfo.InvariantCulture) + " s")
{
    public int WaitSeconds { get; } = waitSeconds;
}
