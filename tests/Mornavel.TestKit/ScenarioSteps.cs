using Mornavel.Engine.Host;

namespace Mornavel.TestKit;

/// <summary>
/// The named steps of a long scenario and its waits, over one host: each wait says what it waits for, and a wait
/// that does not come is described with the steps it was in and the frames it ran.
/// <code>
/// using (steps.Step("join the room"))
/// {
///     steps.RunUntil(() => lobby.state == LobbyController.State.WAIT, "the lobby to wait", 3000);
/// }
/// // fails with: join the room: the lobby to wait did not come within 3000 frames
/// </code>
/// </summary>
public sealed class ScenarioSteps(HeadlessHost host)
{
    private readonly List<string> _open = new();

    /// <summary>The steps open now, outermost first, joined by " / " (empty outside any step).</summary>
    public string Current => string.Join(" / ", _open);

    /// <summary>Opens a named step until the returned scope is disposed; failures inside it name it first.</summary>
    public IDisposable Step(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        _open.Add(name);
        var depth = _open.Count;
        return new Scope(() => _open.RemoveRange(depth - 1, _open.Count - depth + 1));
    }

    /// <summary>Runs frames until the condition holds; returns whether it came within <paramref name="maxFrames"/>.</summary>
    public bool TryRunUntil(Func<bool> done, string what, int maxFrames)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(what);
        return host.RunUntil(done, maxFrames);
    }

    /// <summary>Runs frames until the condition holds; throws <see cref="TestKitException"/> naming the step when it has not.</summary>
    public void RunUntil(Func<bool> done, string what, int maxFrames)
    {
        if (!TryRunUntil(done, what, maxFrames)) throw new TestKitException(Missed(what, maxFrames));
    }

    /// <summary>How a wait that did not come reads: the open steps, what it waited for and the frames it ran.</summary>
    public string Missed(string what, int maxFrames)
    {
        var missed = $"{what} did not come within {maxFrames} frames";
        return _open.Count == 0 ? missed : Current + ": " + missed;
    }

    private sealed class Scope(Action close) : IDisposable
    {
        private Action? _close = close;

        public void Dispose()
        {
            _close?.Invoke();
            _close = null;
        }
    }
}
