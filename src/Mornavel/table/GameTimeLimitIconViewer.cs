using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.MatchDialogs;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Table;

/// <summary>
/// A countdown shown while a player must act within a time limit: a spinning ring with the whole seconds left
/// in its middle. It keeps the countdown itself; its owner asks <see cref="isTimeOver"/> and reports with
/// <see cref="SetTimeOutExecFlg"/> that it acted on the time-out. From <see cref="actTime"/> seconds down the
/// number pulses on every change and the phone vibrates once. Views that cover the table register as
/// listeners and show a copy of the countdown.
/// <code>
/// var timer = GameTimeLimitIconViewer.CreateObject(tablePanelObj);
/// timer.Init(10);
/// timer.SetDepth(15);
/// yield return timer.ShowWithSetTime(20f, 0.15f);
/// if (timer.isTimeOver()) { timer.SetTimeOutExecFlg(); /* play for the player */ }
/// </code>
/// </summary>
public class GameTimeLimitIconViewer : Component, KoiKoiDialog.ITimeLimitViewer
{
    /// <summary>A view that shows a copy of the countdown.</summary>
    public interface EventListner
    {
        void OnTimerStart(float limitTime);
        void OnTimerFinish();
        void OnTimerHide();
    }

    public const int NONE_ACTION_TIME = -1;
    public const string CIRCLE_SP_NAME = "loading";
    public const string ATLAS_NAME = "UI";
    public const float CIRCLE_SCALE = 0.8f;
    public const float PULSE_TIME = 0.4f;
    public const float PULSE_SCALE = 1.25f;

    public SceneObject circleSpObj = null!;
    public CommonNGUISprite circleSp = null!;
    public CommonNGUINumberSprite timeSp = null!;
    public float limitTime;
    public TimeChecker? checker;
    public bool execFlg;
    public int actTime = NONE_ACTION_TIME;
    public bool vibrationFlg;
    public readonly List<EventListner> listners = new();

    /// <summary>A new viewer under the parent at its origin.</summary>
    public static GameTimeLimitIconViewer CreateObject(SceneObject parentObj)
    {
        ArgumentNullException.ThrowIfNull(parentObj);
        var go = new SceneObject(nameof(GameTimeLimitIconViewer), parentObj) { Layer = parentObj.Layer };
        return go.AddComponent<GameTimeLimitIconViewer>();
    }

    /// <summary>Builds the spinning ring and the number, both fully transparent.</summary>
    public void Init(int actTime)
    {
        this.actTime = actTime;
        var atlas = HanafudaUtil.LoadResourceAtlas(ATLAS_NAME);
        circleSpObj = new SceneObject(nameof(circleSpObj), SceneObject) { Layer = SceneObject.Layer };
        circleSp = CommonNGUISprite.CreateObject(circleSpObj, true);
        circleSp.Init(atlas, CIRCLE_SP_NAME);
        circleSp.Transform.LocalScale = new Vector3(CIRCLE_SCALE, CIRCLE_SCALE, 1);
        circleSp.SetColor(UiKitObjects.ClearWhite);
        var spin = MyTween.Add(circleSpObj, 1f, 0f, MyTween.Loop.LOOP).Rotate(new Vector3(0, 0, -359), MyTween.EaseLiner);
        spin.OnStart = () => circleSpObj.Transform.LocalEulerAngles = Vector3.Zero;

        timeSp = CommonNGUINumberSprite.CreateObject(SceneObject, true);
        timeSp.Init(99, UIWidget.Pivot.Center, atlas);
        timeSp.SetColor(UiKitObjects.ClearWhite);
        SetDepth(0);
    }

    /// <summary>The ring at depth, the digits at depth + 1; returns depth + 1.</summary>
    public int SetDepth(int depth)
    {
        circleSp.SetDepth(depth);
        return timeSp.SetDepth(depth + 1);
    }

    private static int Ceil(float seconds) => (int)MathF.Ceiling(seconds);

    private void FadeIn(int shown, float time)
    {
        circleSp.Fade(0f, 1f, time);
        timeSp.SetNumber(shown);
        timeSp.SetColor(UiKitObjects.ClearWhite);
        timeSp.Fade(0f, 1f, time);
    }

    /// <summary>Starts a countdown of limitTime seconds and fades it in over time seconds.</summary>
    public IEnumerator ShowWithSetTime(float limitTime, float time)
    {
        this.limitTime = limitTime;
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        execFlg = false;
        vibrationFlg = false;
        FadeIn(Ceil(limitTime), time);
        RestartChecker(limitTime);
        foreach (var l in listners.ToArray()) l.OnTimerStart(limitTime);
        yield return new WaitSeconds(time + 0.1f);
    }

    void KoiKoiDialog.ITimeLimitViewer.ShowWithSetTime(float time, float fadeTime) => StartRoutine(ShowWithSetTime(time, fadeTime));

    /// <summary>Shows the countdown already set, fading in over time seconds; nothing when nothing is left to count.</summary>
    public IEnumerator Show(float time)
    {
        if (checker == null || checker.GetLeftTime() == 0f) yield break;
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        yield return new WaitSeconds(time + 0.1f);
        execFlg = false;
        vibrationFlg = false;
        var left = checker.GetLeftTime();
        FadeIn(Ceil(left), time);
        foreach (var l in listners.ToArray()) l.OnTimerStart(left);
        yield return new WaitSeconds(time + 0.1f);
    }

    /// <summary>Fades the countdown out (the viewer stays active); with checkerDel the countdown is dropped too.</summary>
    public IEnumerator Hide(bool checkerDel, float time)
    {
        if (!SceneObject.ActiveSelf) yield break;
        vibrationFlg = true;
        if (checkerDel) checker = null;
        circleSp.Fade(0f, time);
        timeSp.Fade(0f, time);
        foreach (var l in listners.ToArray()) l.OnTimerHide();
        yield return new WaitSeconds(time + 0.1f);
    }

    /// <summary>Stores the limit and restarts the countdown, without changing what is shown.</summary>
    public void SetTime(float limitTime)
    {
        this.limitTime = limitTime;
        RestartChecker(limitTime);
    }

    private void RestartChecker(float seconds)
    {
        checker ??= new TimeChecker();
        checker.Set(seconds);
    }

    /// <summary>True when a countdown exists, has run out, and its time-out has not been acted on.</summary>
    public bool isTimeOver() => checker != null && !execFlg && checker.isTimeOver(false);

    bool KoiKoiDialog.ITimeLimitViewer.isTimeOver => isTimeOver();

    /// <summary>Marks the time-out as acted on and tells every listener.</summary>
    public void SetTimeOutExecFlg()
    {
        execFlg = true;
        foreach (var l in listners.ToArray()) l.OnTimerFinish();
    }

    public void AddListner(EventListner listner)
    {
        ArgumentNullException.ThrowIfNull(listner);
        if (!listners.Contains(listner)) listners.Add(listner);
    }

    public void RemoveListner(EventListner listner) => listners.Remove(listner);

    protected override void Update()
    {
        if (checker == null || limitTime <= 0f || timeSp == null) return;
        var n = Ceil(checker.GetLeftTime());
        if (n == timeSp.number) return;
        timeSp.SetNumber(n);
        if (n > actTime) return;
        timeSp.Transform.LocalScale = Vector3.One;
        MyTween.Add(timeSp.SceneObject, PULSE_TIME, 0f, MyTween.Loop.PING_PONG_ONCE).Scale(Vector3.One * PULSE_SCALE);
        if (vibrationFlg) return;
        VibrationManager.Vibration();
        vibrationFlg = true;
    }
}
