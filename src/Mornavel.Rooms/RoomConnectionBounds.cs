namespace Mornavel.Rooms;

/// <summary>
/// The bounds one connection of the room service keeps (see <see cref="RoomLimits"/>): its rate of requests and
/// bytes, the refusals it may run into before it is ended, and its own failed look-ups. Shared by the in-process
/// service and by each node of a cluster, which keeps the bounds of the connections it holds. Not thread-safe.
/// </summary>
public sealed class RoomConnectionBounds
{
    private readonly RoomLimits _limits;
    private readonly TimeProvider _time;
    private readonly TokenBucket _commands;
    private readonly TokenBucket _bytes;
    private readonly TokenBucket _refusals;
    private readonly TokenBucket _lookups;

    public RoomConnectionBounds(RoomLimits limits, TimeProvider time)
    {
        _limits = limits;
        _time = time;
        var now = time.GetTimestamp();
        _commands = new TokenBucket(limits.CommandBurst, limits.CommandsPerSecond, now);
        _bytes = new TokenBucket(limits.ByteBurst, limits.BytesPerSecond, now);
        _refusals = new TokenBucket(limits.RefusalsBeforeDisconnect, limits.RefusalsForgivenPerSecond, now);
        _lookups = LookupBucket(limits, now);
    }

    /// <summary>What becomes of a request under the rate bounds.</summary>
    public enum Verdict
    {
        /// <summary>Carried out.</summary>
        Within,

        /// <summary>Dropped: the connection is over its rate.</summary>
        Refused,

        /// <summary>Dropped, and the connection is ended: it keeps going over its rate.</summary>
        End,
    }

    /// <summary>The event that tells a connection it was ended for going over its rate.</summary>
    public static RoomEvent TooFast() =>
        new() { Kind = RoomEventKind.Disconnected, Cause = DisconnectCause.DisconnectByServerLogic, Text = "the connection sent too much too fast" };

    /// <summary>Whether the request may be carried out now (taking its share of the rate when it may).</summary>
    public Verdict Admit(RoomCommand command)
    {
        if (!_limits.LimitsRate) return Verdict.Within;
        var now = _time.GetTimestamp();
        var bytes = RoomSizes.Of(command);
        if (_commands.Holds(1, now, _time) && _bytes.Holds(bytes, now, _time))
        {
            _commands.TryTake(1, now, _time);
            _bytes.TryTake(bytes, now, _time);
            return Verdict.Within;
        }
        return _refusals.TryTake(1, now, _time) ? Verdict.Refused : Verdict.End;
    }

    /// <summary>Seconds until the connection may fail a look-up again (0: it may now).</summary>
    public double LookupWaitSeconds() => _lookups.Holds(1, _time.GetTimestamp(), _time) ? 0 : _lookups.SecondsUntil(1);

    /// <summary>Counts a look-up or join that found nothing against the connection.</summary>
    public void LookupFailed() => _lookups.TryTake(1, _time.GetTimestamp(), _time);

    /// <summary>The bucket of one user's failed look-ups.</summary>
    public static TokenBucket LookupBucket(RoomLimits limits, long now) =>
        new(limits.FailedLookupBurst, 1 / Math.Max(0.001, limits.FailedLookupInterval.TotalSeconds), now);

    /// <summary>The bucket of one source address's failed look-ups.</summary>
    public static TokenBucket AddressLookupBucket(RoomLimits limits, long now) =>
        new(limits.FailedLookupAddressBurst, 1 / Math.Max(0.001, limits.FailedLookupAddressInterval.TotalSeconds), now);

    /// <summary>The answer to a look-up made while the user or connection has used up its failed ones.</summary>
    public static string TooManyAttemptsText(TimeSpan wait) =>
        "too many rooms asked for that do not exist; try again in " + Math.Max(1, (int)wait.TotalSeconds) + " s";

    /// <summary>The refusal of a user at its limit of rooms.</summary>
    public static RoomEvent RoomLimitFailure(RoomEventKind kind, RoomLimits limits) =>
        RoomRules.Failed(kind, RoomReturnCode.OperationNotAllowed, "this account is already in " + limits.MaxRoomsPerUser + " rooms, the most it may be in");

    /// <summary>The refusal of a connection beyond the user's limit of connections.</summary>
    public static RoomEvent TooManyConnections(int count) => new()
    {
        Kind = RoomEventKind.Disconnected,
        Cause = DisconnectCause.DisconnectByServerLogic,
        Text = "this account already has " + count + " connections, the most it may have",
    };
}
