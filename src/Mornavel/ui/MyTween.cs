using System.Numerics;
using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;

namespace Mornavel.Ui;

/// <summary>
/// The tween of one scene object: moves, turns, scales, colours or fades it, or drives a named field or
/// property of any object, from a start to an end value over a duration, after a delay, through an easing,
/// once, repeatedly or there and back. An object carries at most one; a new <see cref="Add"/> restarts it
/// in place (its items are dropped, its callbacks kept). Steps in the late phase of each frame.
/// <code>
/// var tween = MyTween.Move(card, new Vector3(0, -310, 0), 0.3f, 0f).Rotate(0f);
/// tween.OnFinish += () => NextStep();
/// MyTween.Add(label, 0.3f, 0f, MyTween.Loop.ONCE).FadeUIWidget(0f, null);
/// </code>
/// </summary>
public partial class MyTween : Component
{
    public enum Loop
    {
        ONCE = 0,
        LOOP = 1,
        PING_PONG_ONCE = 2,
        PING_PONG_LOOP = 3,
    }

    /// <summary>The value at normalised time v (0 at the start of a leg, 1 at its end) between start and end.</summary>
    public delegate float Easing(float start, float end, float v);

    /// <summary>One animated item: computes its value at normalised time v and writes it to its target.</summary>
    public interface TweenInfo
    {
        void Update(float v);
    }

    /// <summary>Runs once, in the first step after the delay; cleared after it has run.</summary>
    public Action? OnStart;

    /// <summary>Runs after the items are applied, every step.</summary>
    public Action? OnUpdate;

    /// <summary>Runs when the tween finishes; cleared just before it runs.</summary>
    public Action? OnFinish;

    /// <summary>Seconds of one leg.</summary>
    public float duration;

    /// <summary>Seconds elapsed in the current leg.</summary>
    public float time;

    /// <summary>Seconds still to wait before the tween starts (and, looping, before each repetition).</summary>
    public float delay;

    /// <summary>Seconds of pause before each repetition of a <see cref="Loop.LOOP"/> tween.</summary>
    public float loopDelay;

    public List<TweenInfo> infos = new();

    public Loop loop;

    /// <summary>True while a ping-pong tween runs its way back.</summary>
    public bool inverse;

    public float Duration
    {
        get => duration;
        set => duration = value;
    }

    public float Delay
    {
        get => delay;
        set => delay = value;
    }

    public float LoopDelay
    {
        set => loopDelay = value;
    }

    /// <summary>
    /// The object's tween (attached when missing), restarted: the duration, delay and loop given, time 0,
    /// forward, no items. Callbacks and the loop delay stay; a finished tween runs again once an item is added.
    /// </summary>
    public static MyTween Add(SceneObject go, float duration, float delay, Loop loop)
    {
        ArgumentNullException.ThrowIfNull(go);
        var tween = go.GetComponent<MyTween>() ?? go.AddComponent<MyTween>();
        tween.duration = duration;
        tween.time = 0f;
        tween.delay = delay;
        tween.loop = loop;
        tween.inverse = false;
        tween.infos ??= new List<TweenInfo>();
        tween.infos.Clear();
        return tween;
    }

    /// <summary>A one-shot move of the object's local position to <paramref name="pos"/> (expo-out).</summary>
    public static MyTween Move(SceneObject go, Vector3 pos, float duration, float delay) =>
        Add(go, duration, delay, Loop.ONCE).Move(pos, null);

    /// <summary>A one-shot turn of the object's local Euler angles to <paramref name="rot"/> (expo-out).</summary>
    public static MyTween Rotate(SceneObject go, Vector3 rot, float duration, float delay) =>
        Add(go, duration, delay, Loop.ONCE).Rotate(rot, null);

    /// <summary>A one-shot turn to (0, 0, angle) over <paramref name="time"/> seconds, without delay.</summary>
    public static MyTween Rotate(SceneObject go, float angle, float time) => Rotate(go, new Vector3(0, 0, angle), time, 0f);

    public MyTween Move(Vector3 pos, Easing? easing = null) => Tween(new TweenInfoMove(Transform, Transform.LocalPosition, pos, easing ?? EaseExpoOut));

    public MyTween Rotate(Vector3 rot, Easing? easing = null) => Tween(new TweenInfoRotate(Transform, Transform.LocalEulerAngles, rot, easing ?? EaseExpoOut));

    public MyTween Rotate(float angle) => Rotate(new Vector3(0, 0, angle), null);

    public MyTween Scale(Vector3 scale, Easing? easing = null) => Tween(new TweenInfoScale(Transform, Transform.LocalScale, scale, easing ?? EaseExpoOut));

    /// <summary>The colour of the object's plain sprite from start to end (its alpha untouched).</summary>
    public MyTween Color(DrawColor start, DrawColor end, Easing? easing = null) =>
        Tween(new TweenInfoColor(Renderer(), start, end, easing ?? EaseLiner));

    public MyTween Fade(float end, Easing? easing = null)
    {
        var r = Renderer();
        return Tween(new TweenInfoAlpha(r, r.alpha, end, easing ?? EaseLiner));
    }

    public MyTween Fade(float start, float end, Easing? easing = null) => Tween(new TweenInfoAlpha(Renderer(), start, end, easing ?? EaseLiner));

    public MyTween FadeOut(Easing? easing = null) => Fade(0f, easing);

    public MyTween FadeIn(Easing? easing = null) => Fade(1f, easing);

    /// <summary>The colour of the object's widget from start to end (its alpha untouched).</summary>
    public MyTween ColorUIWidget(DrawColor start, DrawColor end, Easing? easing = null) =>
        Tween(new TweenInfoColorUIWidget(Widget(), start, end, easing ?? EaseLiner));

    public MyTween FadeUIWidget(float end, Easing? easing = null)
    {
        var w = Rect();
        return Tween(new TweenInfoAlphaUIWidget(w, w.alpha, end, easing ?? EaseLiner));
    }

    public MyTween FadeUIWidget(float start, float end, Easing? easing = null) =>
        Tween(new TweenInfoAlphaUIWidget(Rect(), start, end, easing ?? EaseLiner));

    public MyTween FadeOutUIWidget(Easing? easing = null) => FadeUIWidget(0f, easing);

    public MyTween FadeInUIWidget(Easing? easing = null) => FadeUIWidget(1f, easing);

    /// <summary>The named field or property of <paramref name="owner"/> from its current value to <paramref name="end"/> (linear).</summary>
    public MyTween Tween(object owner, string paramName, object end, Easing? easing = null) =>
        Tween(new TweenInfoCommon(owner, paramName, end, easing ?? EaseLiner));

    /// <summary>Adds an item built by the caller and enables the tween.</summary>
    public MyTween Tween(TweenInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        (infos ??= new List<TweenInfo>()).Add(info);
        Enabled = true;
        return this;
    }

    /// <summary>Ends the tween now; <see cref="OnFinish"/> runs.</summary>
    public void Finish()
    {
        Enabled = false;
        delay = 0f;
        loopDelay = 0f;
        var finish = OnFinish;
        if (finish == null) return;
        OnFinish = null;
        finish();
    }

    /// <summary>Drops the items, then <see cref="Finish"/>.</summary>
    public void Stop()
    {
        infos?.Clear();
        Finish();
    }

    /// <summary>Ends the tween silently: disabled, run once, no callbacks, no items.</summary>
    public void Clear()
    {
        Enabled = false;
        loop = Loop.ONCE;
        OnStart = null;
        OnUpdate = null;
        OnFinish = null;
        infos?.Clear();
    }

    protected override void LateUpdate() => Step(EngineTime.deltaTime);

    /// <summary>One step of dt seconds.</summary>
    public void Step(float dt)
    {
        if (delay > 0f)
        {
            delay -= dt;
            if (delay < 0f)
            {
                time = -delay;
                delay = 0f;
            }
            return;
        }

        var start = OnStart;
        if (start != null)
        {
            OnStart = null;
            start();
        }

        if (inverse) time = MathF.Max(0f, time - dt);
        else time = MathF.Min(duration, time + dt);

        // A tween of no duration ends at once with its end values.
        var v = duration > 0f ? time / duration : inverse ? 0f : 1f;
        if (infos != null)
        {
            foreach (var info in infos.ToArray()) info.Update(v);
        }
        OnUpdate?.Invoke();

        if (inverse)
        {
            if (time == 0f)
            {
                if (loop == Loop.PING_PONG_ONCE)
                {
                    inverse = false;
                    Finish();
                }
                else if (loop == Loop.PING_PONG_LOOP)
                {
                    inverse = false;
                }
            }
        }
        else if (time >= duration)
        {
            switch (loop)
            {
                case Loop.LOOP:
                    time = 0f;
                    delay = loopDelay;
                    break;
                case Loop.PING_PONG_ONCE:
                case Loop.PING_PONG_LOOP:
                    inverse = true;
                    break;
                default:
                    Finish();
                    break;
            }
        }
    }

    private SpriteRenderer Renderer() =>
        GetComponent<SpriteRenderer>() ?? throw new InvalidOperationException($"MyTween: '{Name}' has no sprite renderer to tween");

    private UIWidget Widget() =>
        GetComponent<UIWidget>() ?? throw new InvalidOperationException($"MyTween: '{Name}' has no widget to tween");

    private UIRect Rect() =>
        (UIRect?)GetComponent<UIWidget>() ?? GetComponent<UIPanel>() ?? throw new InvalidOperationException($"MyTween: '{Name}' has no widget to tween");
}
