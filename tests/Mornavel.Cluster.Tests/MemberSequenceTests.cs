using Mornavel.RoomService.Cluster;

namespace Mornavel.Cluster.Tests;

/// <summary>A member's numbered events from its room on a driven clock: order, duplicates, and a lost one seen as a stall.</summary>
public sealed class MemberSequenceTests
{
    private sealed class DrivenClock : TimeProvider
    {
        public DateTimeOffset Now = new(2026, 4, 1, 12, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => Now;
    }

    private static List<RoomEvent> Calls(params long[] n) => n.Select(i => new RoomEvent { Kind = RoomEventKind.Call, Args = [WireValue.From(i)] }).ToList();

    [Fact]
    public void EventsAreHandedOnOnceInOrderAndOnesWaitingForALostEventAreSeenStalledOnceTheLimitHasPassed()
    {
        var clock = new DrivenClock();
        var sequence = new MemberSequence(clock);
        var out_ = new List<long>();
        void Take(long first, params long[] n) => sequence.Accept(first, Calls(n), e => out_.Add(e.Args![0].I));

        Take(1, 1, 2);
        Take(2, 2);                      // a repeat is not handed on again
        Take(4, 4, 5);                   // the third is lost on the way: the fourth and fifth wait
        Assert.Equal([1L, 2], out_);
        Assert.Equal(2, sequence.Waiting);
        clock.Now += ClusterRoomNode.GapLimit - TimeSpan.FromMilliseconds(1);
        Take(6, 6);                      // later events do not restart the wait
        Assert.False(sequence.Stalled(ClusterRoomNode.GapLimit));
        clock.Now += TimeSpan.FromMilliseconds(1);
        Assert.True(sequence.Stalled(ClusterRoomNode.GapLimit));

        // Had the third come after all, everything would have gone on in order and nothing would wait.
        Take(3, 3);
        Assert.Equal([1L, 2, 3, 4, 5, 6], out_);
        Assert.False(sequence.Stalled(ClusterRoomNode.GapLimit));

        // A new membership numbers from 1 again; what was held for it before its entry was answered comes first.
        sequence.Clear();
        sequence.Hold(2, Calls(20));
        sequence.Restart();
        Take(1, 10);
        Assert.Equal([1L, 2, 3, 4, 5, 6, 10, 20], out_);
    }
}
