using System.Collections;
using Mornavel.Engine.Host;
using Mornavel.Engine.Scene;
using Mornavel.Screens;

namespace Mornavel.Tests.Screens;

/// <summary>The state change every screen controller shares: its order of effects, a change inside a change, the routines.</summary>
public sealed class ScreenStateMachineTests : IDisposable
{
    private readonly HeadlessHost _host = new(60);

    public void Dispose() => _host.Dispose();

    public enum Step { INIT, BUSY, NEXT }

    public sealed class Screen : Component
    {
        public readonly List<string> log = new();
        public readonly ScreenStateMachine<Step> states;

        public Screen() => states = new(this, Step.INIT, StartState, EndState);

        private void EndState(Step next) => log.Add($"end {states.state} for {next}");

        private IEnumerator? StartState(Step next)
        {
            log.Add($"start {next} at {states.state} after {states.prevState}");
            return next == Step.BUSY ? Busy() : null;
        }

        private IEnumerator Busy()
        {
            log.Add("busy: first step");
            states.ChangeState(Step.NEXT);
            yield return null;
            log.Add("busy: next frame");
        }
    }

    [Fact]
    public void TheEndSeesTheOldStateTheStartTheNewAndARoutinesFirstStepAndItsOwnChangeRunInsideTheChange()
    {
        var screen = new SceneObject("Screen").AddComponent<Screen>();
        screen.states.ChangeState(Step.BUSY);
        Assert.Equal(new[]
        {
            "end INIT for BUSY", "start BUSY at BUSY after INIT", "busy: first step",
            "end BUSY for NEXT", "start NEXT at NEXT after BUSY",
        }, screen.log);
        Assert.Equal((Step.NEXT, Step.BUSY), (screen.states.state, screen.states.prevState));
        // The routine of the state left is not stopped: each one ends by choosing the next state itself.
        _host.Step();
        Assert.Equal("busy: next frame", screen.log[^1]);
    }
}
