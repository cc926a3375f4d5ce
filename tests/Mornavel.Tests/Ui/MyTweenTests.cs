/*
 * Checks the tween component, and the shake built from a chain of its moves, on a headless clock
 * of 10 frames a second, so each expected value can be worked out from steps of 0.1 s. A tween is
 * set up with Add and chained items or with shortcuts such as Move and Rotate, and stepping the
 * host applies the values. Probe records the plain normalised time, which keeps questions of
 * timing apart from easing. An object carries a single tween, so a second call on the same object
 * gets the same component back, and several tests rest on that.
 */
using System.Numerics;
using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui;

namespace Mornavel.Tests.Ui;

/// <summary>Tween steps, loops, callbacks, items and easings, stepped headless at 10 frames a second (dt = 0.1).</summary>
public class MyTweenTests : UiTestBase
{
    public MyTweenTests() : base(framesPerSecond: 10) { }

    /// <summary>An item that records every normalised time it is given.</summary>
    private sealed class Probe : MyTween.TweenInfo
    {
        public readonly List<float> Values = new();
        public void Update(float v) => Values.Add(v);
    }

    /// <summary>
    /// Targets for tweens by member name: a float field, an int property, a vector field and a
    /// string, which is the type that cannot be tweened.
    /// </summary>
    public sealed class Holder
    {
        public float speed;
        public int count { get; set; }
        public Vector3 place;
        public string name = "";
    }

    /// <summary>
    /// Attribute arguments must be constants and cannot hold delegates, so the cases below name an
    /// easing by its key here.
    /// </summary>
    private static readonly Dictionary<string, MyTween.Easing> Easings = new()
    {
        ["Liner"] = MyTween.EaseLiner,
        ["ExpoIn"] = MyTween.EaseExpoIn,
        ["ExpoOut"] = MyTween.EaseExpoOut,
        ["BackIn"] = MyTween.EaseBackIn,
        ["BackOut"] = MyTween.EaseBackOut,
        ["BounceOut"] = MyTween.EaseBounceOut,
        ["OutCirc"] = MyTween.EaseOutCirc,
        ["OutSine"] = MyTween.EaseOutSine,
        ["CubicInOut"] = MyTween.EaseCubicInOut,
    };

    /// <summary>
    /// Liner holds times outside 0 to 1 at the ends. ExpoOut stops short at time 1, with 100 * (1 -
    /// 1/1024) = 99.90234, and ExpoIn starts just above zero, with 100 / 1024 = 0.0977. The Back
    /// pair leaves the range: BackIn dips to -9.94 at 0.4, and BackOut mirrors it with 109.94 at
    /// 0.6. BounceOut touches 100 early, at 4/11, then falls back.
    /// </summary>
    [Theory]
    [InlineData("Liner", 0.25f, 25f)]
    [InlineData("Liner", 1.5f, 100f)]
    [InlineData("Liner", -0.5f, 0f)]
    [InlineData("ExpoOut", 0f, 0f)]
    [InlineData("ExpoOut", 0.5f, 96.875f)]
    [InlineData("ExpoOut", 1f, 99.90234f)]
    [InlineData("ExpoIn", 0f, 0.09765625f)]
    [InlineData("ExpoIn", 0.5f, 3.125f)]
    [InlineData("ExpoIn", 1f, 100f)]
    [InlineData("BackIn", 0.4f, -9.935168f)]
    [InlineData("BackIn", 1f, 100f)]
    [InlineData("BackOut", 0f, 0f)]
    [InlineData("BackOut", 0.6f, 109.93517f)]
    [InlineData("BackOut", 1f, 100f)]
    [InlineData("BounceOut", 0.2f, 30.25f)]
    [InlineData("BounceOut", 0.36363637f, 100f)]
    [InlineData("BounceOut", 0.5f, 76.5625f)]
    [InlineData("BounceOut", 0.8f, 94f)]
    [InlineData("BounceOut", 0.95f, 98.453125f)]
    [InlineData("BounceOut", 1f, 100f)]
    [InlineData("OutCirc", 0.5f, 86.60254f)]
    [InlineData("OutSine", 0.5f, 70.71068f)]
    [InlineData("CubicInOut", 0.25f, 6.25f)]
    [InlineData("CubicInOut", 0.5f, 50f)]
    [InlineData("CubicInOut", 0.75f, 93.75f)]
    public void EasingsFromZeroToHundred(string easing, float v, float expected)
    {
        Assert.Equal(expected, Easings[easing](0f, 100f, v), 3);
    }

    [Fact]
    public void EasingsWorkOnAnyRange()
    {
        // The range may fall as well as rise: halfway from 50 to 10 is 30, and ExpoOut again ends
        // 1/1024 of the distance, here 40, short of the end.
        Assert.Equal(30f, MyTween.EaseLiner(50f, 10f, 0.5f), 4);
        Assert.Equal(50f - 40f * (1f - 1f / 1024f), MyTween.EaseExpoOut(50f, 10f, 1f), 4);
    }

    [Fact]
    public void DelayIsCountedDownThenTheOvershootCarriesIntoTheFirstStep()
    {
        var go = new SceneObject("t");
        var probe = new Probe();
        var starts = 0;
        var finishes = 0;
        var tween = MyTween.Add(go, 0.5f, 0.25f, MyTween.Loop.ONCE).Tween(probe);
        tween.OnStart += () => starts++;
        tween.OnFinish += () => finishes++;

        // The delay of 0.25 goes down to 0.15, 0.05 and then past zero by 0.05. That rest becomes
        // the tween's time, but no value is applied and OnStart is not raised in the step that
        // uses the delay up.
        Host.RunFrames(3);
        Assert.Empty(probe.Values);
        Assert.Equal(0f, tween.delay);
        Assert.Equal(0.05f, tween.time, 4);
        Assert.Equal(0, starts);

        Host.Step();
        Assert.Equal(1, starts);
        // The rest and one step make 0.15 of 0.5 s, which is 0.3, and OnStart comes with this
        // first value.
        Assert.Equal(0.3f, probe.Values.Single(), 4);

        Host.RunFrames(3);
        Assert.Equal(new[] { 0.3f, 0.5f, 0.7f, 0.9f }, probe.Values.Select(v => MathF.Round(v, 4)));
        Assert.Equal(0, finishes);

        Host.Step();
        // The time would reach 1.1 here and is held at 1, so the end value is applied exactly
        // once.
        Assert.Equal(1f, probe.Values[^1]);
        Assert.Equal(1, finishes);
        Assert.False(tween.Enabled);
        // A finished tween is disabled, so further steps add no value.
        Host.RunFrames(3);
        Assert.Equal(5, probe.Values.Count);
        Assert.Equal(1, starts);
    }

    [Fact]
    public void DefaultMoveComesToRestJustShortOfItsEnd()
    {
        var go = new SceneObject("card");
        var tween = MyTween.Move(go, new Vector3(100, 0, 0), 0.3f, 0f);
        Host.RunFrames(5);
        Assert.False(tween.Enabled);
        // The default easing leaves 1/1024 of the way, so the card rests at 99.902 and not at 100.
        // Code that waits for a move must not compare the position with the target.
        Assert.Equal(99.90234f, go.Transform.LocalPosition.X, 4);
        Assert.Equal(0f, go.Transform.LocalPosition.Y);
    }

    /// <summary>
    /// The turning point is applied once (1, then 0.75). LOOP goes from 1 straight to 0.25, without
    /// applying the start value 0 in between.
    /// </summary>
    public static TheoryData<MyTween.Loop, float[], bool> LoopCases => new()
    {
        // duration 0.5, dt 0.125: the normalised times applied in the first ten steps, and whether it finished
        { MyTween.Loop.ONCE, new[] { 0.25f, 0.5f, 0.75f, 1f }, true },
        { MyTween.Loop.PING_PONG_ONCE, new[] { 0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0f }, true },
        { MyTween.Loop.PING_PONG_LOOP, new[] { 0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0f, 0.25f, 0.5f }, false },
        { MyTween.Loop.LOOP, new[] { 0.25f, 0.5f, 0.75f, 1f, 0.25f, 0.5f, 0.75f, 1f, 0.25f, 0.5f }, false },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void LoopModes(MyTween.Loop loop, float[] expected, bool finishes)
    {
        var go = new SceneObject("t");
        var probe = new Probe();
        var starts = 0;
        var finished = 0;
        // Replaces the class's step of 0.1. A step of 0.125 is exactly a quarter of the duration
        // and exact in binary, so the rounds end right on 1 and 0 with nothing carried over.
        Host.FrameTime = 0.125;
        var tween = MyTween.Add(go, 0.5f, 0f, loop).Tween(probe);
        tween.OnStart += () => starts++;
        tween.OnFinish += () => finished++;
        Host.RunFrames(10);
        Assert.Equal(expected, probe.Values.Select(v => MathF.Round(v, 4)));
        // PING_PONG_ONCE finishes once, after the way back and not at the turn; the two endless
        // modes do not finish in these ten steps.
        Assert.Equal(finishes ? 1 : 0, finished);
        // OnStart belongs to the whole tween and is not raised again for later rounds.
        Assert.Equal(1, starts);
        Assert.Equal(!finishes, tween.Enabled);
    }

    [Fact]
    public void LoopDelayPausesBeforeEachRepetition()
    {
        var go = new SceneObject("t");
        var probe = new Probe();
        var tween = MyTween.Add(go, 0.2f, 0f, MyTween.Loop.LOOP).Tween(probe);
        // The pause stands only between rounds: the first value, 0.5, comes with the first step.
        tween.LoopDelay = 0.15f;
        Host.RunFrames(6);
        // 0.5, 1, then the pause (0.15: two steps, the second leaving 0.05), then 0.75 (0.05 + 0.1 of 0.2)
        Assert.Equal(new[] { 0.5f, 1f, 0.75f, 1f }, probe.Values.Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void AFinishedTweenRestartedWithoutItemsStaysIdle()
    {
        var go = new SceneObject("t");
        var tween = MyTween.Move(go, new Vector3(10, 0, 0), 0.1f, 0f);
        Host.RunFrames(2);
        Assert.False(tween.Enabled);
        var callbacks = 0;
        // Add returns the component that has already finished. With no item added to it there is
        // nothing to drive, so it stays disabled, raises neither callback and its time stays at 0.
        var again = MyTween.Add(go, 0.3f, 0f, MyTween.Loop.ONCE);
        again.OnFinish += () => callbacks++;
        again.OnStart += () => callbacks++;
        Host.RunFrames(5);
        Assert.Same(tween, again);
        Assert.False(again.Enabled);
        Assert.Equal(0, callbacks);
        Assert.Equal(0f, again.time);
    }

    [Fact]
    public void ANewTweenOnARunningOneKeepsItsPendingFinish()
    {
        var go = new SceneObject("t");
        var calls = new List<string>();
        var first = MyTween.Move(go, new Vector3(10, 0, 0), 0.5f, 0f);
        first.OnFinish += () => calls.Add("first");
        Host.Step();
        // This takes over the running component with a new target. The first callback is still
        // attached to it, so both are told, in the order they were added.
        var second = MyTween.Move(go, new Vector3(-10, 0, 0), 0.2f, 0f);
        second.OnFinish += () => calls.Add("second");
        Host.RunFrames(3);
        Assert.Same(first, second);
        Assert.Equal(new[] { "first", "second" }, calls);
        // After one step of 0.1 in 0.5 s the first move stands at 7.5. The second runs 17.5 from
        // there to -10 and stops 1/1024 of that short, at about -9.98.
        Assert.True(go.Transform.LocalPosition.X < -9.9f);
    }

    [Fact]
    public void AFinishCallbackMayStartTheNextStepOnTheSameObject()
    {
        var go = new SceneObject("t");
        var finished = new List<string>();
        var tween = MyTween.Move(go, new Vector3(10, 0, 0), 0.1f, 0f);
        tween.OnFinish = () =>
        {
            finished.Add("one");
            // Started from inside the finish of the same component, so the tween must not disable
            // or empty itself after the callback has run, or this move would be lost. The
            // assignment replaces the callback that is now running.
            MyTween.Move(go, new Vector3(20, 0, 0), 0.1f, 0f).OnFinish = () => finished.Add("two");
        };
        Host.RunFrames(4);
        Assert.Equal(new[] { "one", "two" }, finished);
        // The first move rests at 10 * (1 - 1/1024), and the second starts from there, not from
        // 10. It leaves 1/1024 of its own distance, which gives about 19.990.
        Assert.Equal(20f * (1f - 1f / 1024f) + 10f * (1f - 1f / 1024f) / 1024f, go.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void StopRaisesTheFinishButClearDoesNot()
    {
        var go = new SceneObject("t");
        var finished = 0;
        var tween = MyTween.Move(go, new Vector3(10, 0, 0), 1f, 0f);
        tween.OnFinish += () => finished++;
        Host.Step();
        // Stop raises the finish within the call itself, with no step needed, and empties the
        // items.
        tween.Stop();
        Assert.Equal(1, finished);
        Assert.Empty(tween.infos);
        Assert.False(tween.Enabled);

        var again = MyTween.Add(go, 1f, 0f, MyTween.Loop.PING_PONG_LOOP).Move(new Vector3(0, 5, 0));
        again.OnFinish += () => finished++;
        // Adding 100 lets one counter tell a stray start from a stray finish.
        again.OnStart += () => finished += 100;
        // Clear drops the items and the callbacks and sets the loop mode back to ONCE, so the
        // later steps tell nobody.
        again.Clear();
        Host.RunFrames(3);
        Assert.Equal(1, finished);
        Assert.Equal(MyTween.Loop.ONCE, again.loop);
        Assert.Null(again.OnFinish);
        Assert.Empty(again.infos);
    }

    [Fact]
    public void ZeroDurationEndsAtOnceWithTheEndValues()
    {
        var go = new SceneObject("t");
        var finished = 0;
        // The linear easing reaches its end exactly, so 7 can be compared without a tolerance; the
        // default one would stop short. With no duration there is nothing to divide the time by,
        // so the end must be taken directly.
        var tween = MyTween.Add(go, 0f, 0f, MyTween.Loop.ONCE).Move(new Vector3(7, 0, 0), MyTween.EaseLiner);
        tween.OnFinish += () => finished++;
        Host.Step();
        Assert.Equal(7f, go.Transform.LocalPosition.X);
        Assert.Equal(1, finished);
        Assert.False(float.IsNaN(go.Transform.LocalPosition.X));
    }

    [Fact]
    public void ColourItemsLeaveTheAlphaAlone()
    {
        var sprite = new SceneObject("sprite");
        var sr = sprite.AddComponent<SpriteRenderer>();
        sr.color = new DrawColor(1, 1, 1, 0.5f);
        // The alphas given here, 1 and 0, differ from the sprite's own 0.5, so a colour item that
        // wrote alpha would show. The widget below is set up the same way with 0.25.
        MyTween.Add(sprite, 0.2f, 0f, MyTween.Loop.ONCE).Color(new DrawColor(1, 1, 1, 1), new DrawColor(0.3f, 0.3f, 0.3f, 0f));
        var widget = new SceneObject("widget");
        var w = widget.AddComponent<UIWidget>();
        w.color = new DrawColor(0, 0, 0, 0.25f);
        MyTween.Add(widget, 0.2f, 0f, MyTween.Loop.ONCE).ColorUIWidget(new DrawColor(0, 0, 0, 1), new DrawColor(1, 0.5f, 0, 1));
        Host.RunFrames(3);
        Assert.Equal(new DrawColor(0.3f, 0.3f, 0.3f, 0.5f), sr.color);
        Assert.Equal(new DrawColor(1, 0.5f, 0, 0.25f), w.color);
    }

    [Fact]
    public void FadesRunFromTheCurrentAlphaOrAGivenOne()
    {
        var sprite = new SceneObject("sprite");
        var sr = sprite.AddComponent<SpriteRenderer>();
        sr.color = new DrawColor(0.2f, 0.4f, 0.6f, 0.8f);
        MyTween.Add(sprite, 0.4f, 0f, MyTween.Loop.ONCE).Fade(0f);
        var label = new SceneObject("label");
        var l = label.AddComponent<UILabel>();
        MyTween.Add(label, 0.4f, 0f, MyTween.Loop.ONCE).FadeUIWidget(0.5f, 0f);
        var panelObj = new SceneObject("panel");
        var panel = panelObj.AddComponent<UIPanel>();
        MyTween.Add(panelObj, 0.4f, 0f, MyTween.Loop.ONCE).FadeOutUIWidget();
        // Two of four steps are half the way for all three fades: 0.8 to 0.4 from the sprite's
        // current alpha, 0.5 to 0.25 from the start given, and 1 to 0.5 for the panel.
        Host.RunFrames(2);
        Assert.Equal(0.4f, sr.alpha, 4);
        Assert.Equal((0.2f, 0.4f, 0.6f), (sr.color.R, sr.color.G, sr.color.B));
        Assert.Equal(0.25f, l.alpha, 4);
        Assert.Equal(0.5f, panel.alpha, 4);
    }

    [Fact]
    public void AVectorAxisWithEqualEndsIsCopiedNotEased()
    {
        var go = new SceneObject("t");
        go.Transform.LocalScale = new Vector3(2, 1, 1);
        // This easing returns 999 for any input, so it marks the axes it is used on. Only y
        // changes, from 1 to 3; x and z have equal ends and must keep their exact values.
        MyTween.Add(go, 0.2f, 0f, MyTween.Loop.ONCE).Scale(new Vector3(2, 3, 1), (s, e, v) => 999f);
        Host.Step();
        Assert.Equal(new Vector3(2, 999, 1), go.Transform.LocalScale);
    }

    [Fact]
    public void RotationRunsFromTheAnglesAsSet()
    {
        var go = new SceneObject("t");
        go.Transform.LocalEulerAngles = new Vector3(0, 0, 350);
        MyTween.Add(go, 0.2f, 0f, MyTween.Loop.ONCE).Rotate(new Vector3(0, 0, 370), MyTween.EaseLiner);
        Host.Step();
        // Halfway from 350 to 370 is 360. Were the end brought into one turn, as 10, the object
        // would swing backwards through 180.
        Assert.Equal(360f, go.Transform.LocalEulerAngles.Z, 3);
        MyTween.Rotate(go, 90f, 0.1f);
        Host.Step();
        // The new rotation takes over at 360 and covers 270 down to 90, less the 1/1024 the
        // default easing leaves.
        Assert.Equal(90f + 270f / 1024f, go.Transform.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void NamedMembersAreDrivenByTheirType()
    {
        var go = new SceneObject("t");
        var holder = new Holder { speed = 1f, count = 0, place = new Vector3(1, 2, 3) };
        var widget = go.AddComponent<UIWidget>();
        widget.height = 40;
        MyTween.Add(go, 0.4f, 0f, MyTween.Loop.ONCE)
            .Tween(holder, "speed", 3f)
            .Tween(holder, "count", -5)
            .Tween(holder, "place", new Vector3(1, 6, 3))
            .Tween(widget, "height", 500);
        // One step is a quarter of 0.4 s: speed 1 + 2 / 4 = 1.5, place.Y 2 + 4 / 4 = 3, and height
        // 40 + 460 / 4 = 155.
        Host.Step();
        Assert.Equal(1.5f, holder.speed, 4);
        Assert.Equal(-1, holder.count); // -1.25 truncated toward zero
        Assert.Equal(new Vector3(1, 3, 3), holder.place);
        Assert.Equal(155, widget.height);
        // The remaining three steps reach the ends exactly, so these items do not stop short as
        // the default move does.
        Host.RunFrames(3);
        Assert.Equal(3f, holder.speed);
        Assert.Equal(-5, holder.count);
        Assert.Equal(500, widget.height);
    }

    [Fact]
    public void NamedMemberEndValuesAreConvertedToTheMembersType()
    {
        var go = new SceneObject("t");
        var holder = new Holder { speed = 0f, count = 0 };
        // Both end values have another number type than their member: an int for a float and a
        // float for an int. The end 4.9 is rounded to 5, while values on the way are cut toward
        // zero.
        MyTween.Add(go, 0.1f, 0f, MyTween.Loop.ONCE).Tween(holder, "speed", 2).Tween(holder, "count", 4.9f);
        Host.Step();
        Assert.Empty(Logs.Where(l => l.Type == LogType.Exception).Select(l => l.Message));
        Assert.Equal(2f, holder.speed);
        Assert.Equal(5, holder.count); // converted to the nearest whole number
    }

    [Theory]
    [InlineData("missing", 1f, "MyTween Error: missing not found")]
    [InlineData("place", 1f, "MyTween Error: start=System.Numerics.Vector3 not same type end=System.Single")]
    [InlineData("name", 1f, "MyTween Error: start=System.String not same type end=System.Single")]
    public void NamedMemberErrorsAreRaisedAndAddNothing(string member, float end, string message)
    {
        var go = new SceneObject("t");
        var tween = MyTween.Add(go, 0.1f, 0f, MyTween.Loop.ONCE);
        // The error comes from the call that adds the item, not from a later step, and leaves no
        // item behind. The cases are an unknown member, a vector with a float end and a string
        // member.
        var e = Assert.ThrowsAny<Exception>(() => tween.Tween(new Holder(), member, end));
        Assert.Equal(message, e.Message);
        Assert.Empty(tween.infos);
    }

    [Fact]
    public void ATweenOfAMissingRendererIsAClearError()
    {
        var go = new SceneObject("t");
        var tween = MyTween.Add(go, 0.1f, 0f, MyTween.Loop.ONCE);
        // The renderer is looked for when the fade is added, so the mistake shows at the call. The
        // object has neither a sprite renderer nor a widget, so both kinds of fade must fail.
        var e = Assert.Throws<InvalidOperationException>(() => tween.FadeOut());
        Assert.Contains("no sprite renderer", e.Message);
        Assert.Throws<InvalidOperationException>(() => tween.FadeOutUIWidget());
        Assert.Empty(tween.infos);
    }

    [Fact]
    public void AnObjectCarriesOneTween()
    {
        var go = new SceneObject("t");
        var a = MyTween.Move(go, Vector3.One, 0.5f, 0f);
        // The second call takes the component over: its rotation replaces the move instead of
        // running beside it, and its own delay and duration apply.
        var b = MyTween.Rotate(go, new Vector3(0, 0, 30), 0.5f, 0.1f);
        Assert.Same(a, b);
        Assert.Single(go.GetComponents<MyTween>());
        Assert.Single(b.infos);
        Assert.Equal(0.1f, b.Delay);
        Assert.Equal(0.5f, b.Duration);
    }
}

/// <summary>The camera shake: a chain of one-shot moves.</summary>
public class ShakeTweenTests : UiTestBase
{
    [Fact]
    public void TheSystemsShakeMakesThreeMovesAndEndsWhereItStarted()
    {
        var cam = new SceneObject("camera");
        cam.Transform.LocalPosition = new Vector3(5, 7, -10);
        // Two swings of 10 around y = 7 give the targets -3 and 17, and a third move goes back to
        // 7. Each lasts 0.02 s, less than one step, so twenty steps leave ample room.
        var shake = ShakeTween.Add(cam, ShakeTween.ShakeType.DOWN_UP, 2, 10f, 0.02f)!;
        shake.Shake();
        var targets = new List<Vector3>();
        for (var i = 0; i < 20; i++)
        {
            var tween = cam.GetComponent<MyTween>()!;
            // A finished move keeps its item, so Single still holds after the shake has ended.
            var move = (MyTween.TweenInfoMove)tween.infos.Single();
            // Only a change of target is noted, since the same move may be seen on several steps.
            if (targets.Count == 0 || targets[^1] != move.ev3) targets.Add(move.ev3);
            Host.Step();
        }
        Assert.Equal(new[] { new Vector3(5, -3, -10), new Vector3(5, 17, -10), new Vector3(5, 7, -10) }, targets);
        Assert.False(cam.GetComponent<MyTween>()!.Enabled);
        // The default easing stops 1/1024 of the last swing short of the start.
        Assert.Equal(7f, cam.Transform.LocalPosition.Y, 1);
        Assert.Equal(0, shake.shakeCnt);
    }

    [Theory]
    [InlineData(ShakeTween.ShakeType.UP_DOWN, 0f, 1f)]
    [InlineData(ShakeTween.ShakeType.LEFT_RIGHT, -1f, 0f)]
    [InlineData(ShakeTween.ShakeType.RIGHT_LEFT, 1f, 0f)]
    public void TheFirstSwingGoesTheTypesWay(ShakeTween.ShakeType type, float dx, float dy)
    {
        var go = new SceneObject("o");
        // Shake sets up its first move within the call, so the target can be read without a step.
        ShakeTween.Add(go, type, 1, 4f, 0.1f)!.Shake();
        var move = (MyTween.TweenInfoMove)go.GetComponent<MyTween>()!.infos.Single();
        Assert.Equal(new Vector3(4 * dx, 4 * dy, 0), move.ev3);
    }

    [Fact]
    public void NothingToShake()
    {
        // Without an object there is no shake at all, while a count of zero gives one that adds no
        // tween when shaken.
        Assert.Null(ShakeTween.Add(null, ShakeTween.ShakeType.DOWN_UP, 2, 10f, 0.02f));
        var go = new SceneObject("o");
        ShakeTween.Add(go, ShakeTween.ShakeType.DOWN_UP, 0, 10f, 0.02f)!.Shake();
        Assert.Null(go.GetComponent<MyTween>());
    }
}
