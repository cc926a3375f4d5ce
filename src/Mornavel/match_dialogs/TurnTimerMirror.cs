using System.Numerics;
using Mornavel.Engine;

namespace Mornavel;

/// <summary>
/// The small copy of the match's turn countdown that the in-match menu and the player record popup show while
/// they are open. The owner passes on the turn timer's three reports and tells it when it opens and closes;
/// the copy keeps its own countdown and is shown only while that countdown has time left and the owner is up.
/// </summary>
public sealed class TurnTimerMirror
{
    public const float FADE_TIME = 0.15f;

    /// <summary>The copy's place on the owner's frame.</summary>
    public readonly SceneObject holder;

    private readonly TimeChecker _countdown = TimeChecker.CreateChecker(0f);
    private bool _running;

    public TurnTimerMirror(SceneObject parent, Vector3 pos)
    {
        holder = UiKitObjects.Child("TimeLimitViewer", parent);
        holder.Transform.LocalPosition = pos;
    }

    /// <summary>Whether the copy is shown.</summary>
    public bool shown { get; private set; }

    /// <summary>Seconds left on the copy's own countdown (0 when none runs).</summary>
    public float leftTime => _running ? _countdown.GetLeftTime() : 0f;

    /// <summary>Restarts the copy's countdown with the seconds left on the turn timer; 0 stops it.</summary>
    public void SetTime(float seconds)
    {
        _running = seconds > 0f;
        _countdown.Set(_running ? seconds : 0f);
    }

    /// <summary>Shows the copy only when its countdown still has time left.</summary>
    public void Show() => shown = leftTime > 0f;

    /// <summary>Hides the copy; the countdown keeps running.</summary>
    public void Hide() => shown = false;

    /// <summary>The turn countdown was shown: restart, and show when the owner is open.</summary>
    public void OnTimerStart(float limitTime, bool ownerOpen)
    {
        SetTime(MathF.Max(0f, limitTime));
        if (ownerOpen) Show();
    }

    /// <summary>The turn timed out or was hidden: stop, and hide when the owner is open.</summary>
    public void OnTimerStop(bool ownerOpen)
    {
        SetTime(0f);
        if (ownerOpen) Hide();
    }
}
