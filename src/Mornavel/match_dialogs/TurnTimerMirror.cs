using System.Numerics;
using Mornavel.Engine.Scene;
using Mornavel.Table;

namespace Mornavel.MatchDialogs;

/// <summary>
/// The small copy of the match's turn countdown that the in-match menu and the player record popup show while
/// they are open: a countdown icon of its own that never pulses. The owner passes on the turn timer's three
/// reports and tells it when it opens and closes; the copy is shown only while its countdown has time left.
/// </summary>
public sealed class TurnTimerMirror
{
    public const float FADE_TIME = 0.15f;

    /// <summary>The countdown icon.</summary>
    public readonly GameTimeLimitIconViewer icon;

    public TurnTimerMirror(SceneObject parent, Vector3 pos)
    {
        icon = GameTimeLimitIconViewer.CreateObject(parent);
        icon.Init(GameTimeLimitIconViewer.NONE_ACTION_TIME);
        icon.Transform.LocalPosition = pos;
    }

    /// <summary>The icon's object (placed by the owner).</summary>
    public SceneObject holder => icon.SceneObject;

    /// <summary>Whether the copy is shown.</summary>
    public bool shown { get; private set; }

    /// <summary>Seconds left on the copy's own countdown (0 when none runs).</summary>
    public float leftTime => icon.checker?.GetLeftTime() ?? 0f;

    /// <summary>Ring, then digits; returns the next free depth.</summary>
    public int SetDepth(int depth)
    {
        icon.SetDepth(depth);
        return depth + 2;
    }

    /// <summary>Restarts the copy's countdown with the seconds left on the turn timer; 0 stops it.</summary>
    public void SetTime(float seconds) => icon.SetTime(MathF.Max(0f, seconds));

    /// <summary>Shows the copy (with a 0.15 s fade) only when its countdown still has time left.</summary>
    public void Show()
    {
        shown = leftTime > 0f;
        if (shown && icon.IsActiveAndEnabled) icon.StartRoutine(icon.Show(FADE_TIME));
    }

    /// <summary>Hides the copy with a 0.15 s fade; the countdown keeps running.</summary>
    public void Hide()
    {
        shown = false;
        if (icon.IsActiveAndEnabled) icon.StartRoutine(icon.Hide(false, FADE_TIME));
    }

    /// <summary>The turn countdown was shown: restart, and show when the owner is open.</summary>
    public void OnTimerStart(float limitTime, bool ownerOpen)
    {
        SetTime(limitTime);
        if (ownerOpen) Show();
    }

    /// <summary>The turn timed out or was hidden: stop, and hide when the owner is open.</summary>
    public void OnTimerStop(bool ownerOpen)
    {
        SetTime(0f);
        if (ownerOpen) Hide();
    }
}
