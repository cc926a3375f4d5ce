using System.Collections;
using Mornavel.Engine.Scene;

namespace Mornavel.Screens;

/// <summary>
/// The current state of a screen controller and its one way of changing it, in the same order on every screen:
/// the screen's end step sees the state it leaves (e.g. its buttons off when it leaves its waiting state), the new
/// state is set, then the screen's start step runs and the routine it returns, if any, starts on the owner (its
/// first step inside the change). The routine of the state before is not stopped: each one ends by choosing the
/// next state, and a change made from inside a start step or a routine's first step is complete before the outer
/// change returns.
/// </summary>
public sealed class ScreenStateMachine<TState> where TState : struct, Enum
{
    private readonly Component _owner;
    private readonly Func<TState, IEnumerator?> _startState;
    private readonly Action<TState>? _endState;

    /// <param name="owner">The screen controller; the state routines are its routines.</param>
    /// <param name="initial">The state before the first change.</param>
    /// <param name="startState">What entering a state does; returns the state's routine, or null for none.</param>
    /// <param name="endState">What leaving the current state does, given the next (the state is not yet changed).</param>
    public ScreenStateMachine(Component owner, TState initial, Func<TState, IEnumerator?> startState, Action<TState>? endState = null)
    {
        _owner = owner ?? throw new ArgumentNullException(nameof(owner));
        _startState = startState ?? throw new ArgumentNullException(nameof(startState));
        _endState = endState;
        state = initial;
        prevState = initial;
    }

    public TState state { get; private set; }

    /// <summary>The state the last change left.</summary>
    public TState prevState { get; private set; }

    public void ChangeState(TState next)
    {
        _endState?.Invoke(next);
        prevState = state;
        state = next;
        var body = _startState(next);
        if (body != null) _owner.StartRoutine(body);
    }
}
