using Mornavel.Rooms;

namespace Mornavel.RoomService.Cluster;

/// <summary>
/// A member's numbered events on their way from its room (the caller's in answers, the others' through its node):
/// each is handed on once, in its number's order, those that come early waiting for the ones before. Events that wait
/// for one that never comes are seen: <see cref="Stalled"/> says since when, so that the member is not left waiting.
/// Not thread-safe: its session's lock guards it.
/// </summary>
public sealed class MemberSequence(TimeProvider time)
{
    private readonly SortedDictionary<long, RoomEvent> _pending = new();
    private DateTimeOffset? _gapSince;

    /// <summary>The number of the next event to hand on.</summary>
    public long Next { get; private set; } = 1;

    /// <summary>Events that wait (for the one numbered <see cref="Next"/>).</summary>
    public int Waiting => _pending.Count;

    /// <summary>Takes the events numbered on from <paramref name="first"/> and hands on, in order, those that now can be.</summary>
    public void Accept(long first, IReadOnlyList<RoomEvent> events, Action<RoomEvent> send)
    {
        for (var i = 0; i < events.Count; i++)
        {
            if (first + i >= Next) _pending[first + i] = events[i];
        }
        while (_pending.Remove(Next, out var e))
        {
            Next++;
            send(e);
        }
        _gapSince = _pending.Count == 0 ? null : _gapSince ?? time.GetUtcNow();
    }

    /// <summary>Keeps events that came before the member's entry was answered (handed on by a later <see cref="Accept"/>).</summary>
    public void Hold(long first, IReadOnlyList<RoomEvent> events)
    {
        for (var i = 0; i < events.Count; i++) _pending[first + i] = events[i];
    }

    /// <summary>A new membership: numbering starts again at 1 (events held for it stay).</summary>
    public void Restart()
    {
        Next = 1;
        _gapSince = null;
    }

    /// <summary>The member left: what waited is dropped.</summary>
    public void Clear()
    {
        _pending.Clear();
        _gapSince = null;
    }

    /// <summary>Whether events have waited at least <paramref name="limit"/> for one that has not come.</summary>
    public bool Stalled(TimeSpan limit) => _gapSince is { } since && time.GetUtcNow() - since >= limit;
}
