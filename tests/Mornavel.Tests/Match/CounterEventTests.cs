/*
 * Checks how the shared CounterEventManager decides that an event kind may fire: additions must be
 * matched by subtractions, or the kind must be armed directly. The manager is a single instance,
 * so the constructor and Dispose both call Init, and no count or armed kind passes from one test
 * to the next.
 */
using Mornavel.Match;
using static Mornavel.Match.CounterEventManager;

namespace Mornavel.Tests.Match;

/// <summary>The event counters: arming, counting and firing.</summary>
public class CounterEventTests : IDisposable
{
    private readonly CounterEventManager _m = CounterEventManager.instance;

    public CounterEventTests() => _m.Init();

    public void Dispose()
    {
        CounterEventManager.instance.Init();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void AKindFiresOnlyWhenArmedAndDrainedAndNotAgainUntilRearmed()
    {
        var t = CounterEventType.GAME_CHECK_WINNING_HAND;
        Assert.False(_m.CanEvent(t));          // never armed, count 0
        _m.SubCounter(t);                      // at 0: stays 0, not armed
        Assert.Equal(0, _m.GetCounter(t));
        Assert.False(_m.CanEvent(t));

        // The count runs 1, 2 and then back through 1 to 0; CanEvent turns true only on the step
        // that reaches 0.
        _m.AddCounter(t);
        _m.AddCounter(t);
        Assert.False(_m.CanEvent(t));
        _m.SubCounter(t);
        Assert.False(_m.CanEvent(t));
        _m.SubCounter(t);
        Assert.True(_m.CanEvent(t));
        _m.SubCounter(t);                      // extra end: never below 0
        Assert.Equal(0, _m.GetCounter(t));

        _m.ClearCounter(t);
        Assert.False(_m.CanEvent(t));
    }

    [Fact]
    public void SetCanFiresWhateverIsCountedAndInitDisarmsEveryKind()
    {
        _m.AddCounter(CounterEventType.GAME_START_DEAL);
        _m.SetCan(CounterEventType.GAME_START_DEAL);
        Assert.True(_m.CanEvent(CounterEventType.GAME_START_DEAL));

        // Arming every kind first gives Init something to undo, so the check after it cannot pass
        // on an untouched manager.
        foreach (var t in Enum.GetValues<CounterEventType>()) _m.SetCan(t);
        _m.Init();
        Assert.All(Enum.GetValues<CounterEventType>(), t => Assert.False(_m.CanEvent(t)));
        Assert.Same(_m, CounterEventManager.instance);
    }
}
