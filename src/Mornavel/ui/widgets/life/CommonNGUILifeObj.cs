using System.Collections;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Ui.Widgets.Life;

/// <summary>
/// One life slot: an unlit lamp that lights up and goes out with a short animation. Each state runs one routine
/// when entered; <see cref="lightUpFlg"/> says whether the slot is (or is becoming) lit.
/// </summary>
public class CommonNGUILifeObj : Component
{
    public enum State
    {
        INIT = 0,
        WAIT_OFF = 1,
        LIGHT_UP = 2,
        WAIT_ON = 3,
        LIGHT_OUT = 4,
    }

    public const int SIZE_X = 68;
    public const float ON_SP_MAX_ALPHA = 1f;
    public const float ON_LIGHT_POINT_SP_MAX_ALPHA = 0.75f;

    public const string OFF_SP_NAME = "life_off";
    public const string ON_SP_NAME = "life_on";
    public const string ON_LIGHT_SP_NAME = "life_light";
    public const string ON_LIGHT_POINT_SP_NAME = "life_light_point";

    /// <summary>The unlit lamp, always visible.</summary>
    public CommonNGUISprite offSp = null!;

    /// <summary>The lit lamp.</summary>
    public CommonNGUISprite onSp = null!;

    /// <summary>A glow layer; every state leaves it transparent.</summary>
    public CommonNGUISprite onLightSp = null!;

    /// <summary>The highlight of the lit lamp.</summary>
    public CommonNGUISprite onLightPointSp = null!;

    public State state;

    // Counts the states entered: a waiting routine enters its follow-up only if no other state came since.
    private int _stateSerial;

    public int index { get; set; }

    public bool lightUpFlg { get; set; }

    /// <summary>Makes a slot (its four lamp sprites) under the parent, active or hidden.</summary>
    public static CommonNGUILifeObj CreateObject(SceneObject parentObj, bool activeFlg)
    {
        var go = UiKitObjects.Child(nameof(CommonNGUILifeObj), parentObj);
        go.SetActive(false);
        var atlas = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);
        var c = go.AddComponent<CommonNGUILifeObj>();
        c.offSp = Lamp(go, atlas, OFF_SP_NAME);
        c.onSp = Lamp(go, atlas, ON_SP_NAME);
        c.onLightSp = Lamp(go, atlas, ON_LIGHT_SP_NAME);
        c.onLightPointSp = Lamp(go, atlas, ON_LIGHT_POINT_SP_NAME);
        c.SetDepth(0);
        go.SetActive(activeFlg);
        return c;
    }

    private static CommonNGUISprite Lamp(SceneObject parent, SpriteAtlas? atlas, string name)
    {
        var sp = CommonNGUISprite.CreateObject(parent, true);
        sp.SetImage(atlas, name);
        return sp;
    }

    public void Init(int index, bool lightUpFlg)
    {
        this.index = index;
        this.lightUpFlg = lightUpFlg;
        ChangeState(State.INIT);
    }

    /// <summary>Unlit lamp, lit lamp, glow, highlight; returns depth + 4.</summary>
    public int SetDepth(int depth)
    {
        offSp.SetDepth(depth);
        onSp.SetDepth(depth + 1);
        onLightSp.SetDepth(depth + 2);
        onLightPointSp.SetDepth(depth + 3);
        return depth + 4;
    }

    /// <summary>A changed flag lights the slot up or puts it out with the animation; the same flag does nothing.</summary>
    public void SetLightFlg(bool lightUpFlg)
    {
        if (lightUpFlg == this.lightUpFlg) return;
        this.lightUpFlg = lightUpFlg;
        ChangeState(lightUpFlg ? State.LIGHT_UP : State.LIGHT_OUT);
    }

    public IEnumerator StartLightFlg(bool lightUpFlg, float delay)
    {
        if (delay > 0f) yield return new WaitSeconds(delay);
        SetLightFlg(lightUpFlg);
    }

    /// <summary>A changed flag jumps to the lit or unlit state at once; the same flag does nothing.</summary>
    public void SetLightNoneAnime(bool lightUpFlg)
    {
        if (lightUpFlg == this.lightUpFlg) return;
        this.lightUpFlg = lightUpFlg;
        ChangeState(lightUpFlg ? State.WAIT_ON : State.WAIT_OFF);
    }

    public void ChangeState(State nextState)
    {
        state = nextState;
        var serial = ++_stateSerial;
        IEnumerator? routine = nextState switch
        {
            State.INIT => StateInit(serial),
            State.WAIT_OFF => StateWaitOff(),
            State.LIGHT_UP => StateLightUp(serial),
            State.WAIT_ON => StateWaitOn(),
            State.LIGHT_OUT => StateLightOut(serial),
            _ => null,
        };
        if (routine == null) return;
        if (IsActiveAndEnabled)
        {
            StartRoutine(routine);
            return;
        }
        // A slot that is not running cannot wait: the entry step is applied now, and a new slot settles at once.
        routine.MoveNext();
        if (nextState == State.INIT) ChangeState(lightUpFlg ? State.WAIT_ON : State.WAIT_OFF);
    }

    private void ClearTweens()
    {
        UiKitObjects.ClearTween(onSp.sp.SceneObject);
        UiKitObjects.ClearTween(onLightSp.sp.SceneObject);
        UiKitObjects.ClearTween(onLightPointSp.sp.SceneObject);
    }

    private void SetAlphas(float on, float light, float point)
    {
        onSp.sp.alpha = on;
        onLightSp.sp.alpha = light;
        onLightPointSp.sp.alpha = point;
    }

    private void FollowUp(int serial, State next)
    {
        if (serial == _stateSerial) ChangeState(next);
    }

    private IEnumerator StateInit(int serial)
    {
        ClearTweens();
        SetAlphas(0f, 0f, 0f);
        yield return null;
        FollowUp(serial, lightUpFlg ? State.WAIT_ON : State.WAIT_OFF);
    }

    private IEnumerator StateWaitOff()
    {
        ClearTweens();
        SetAlphas(0f, 0f, 0f);
        yield break;
    }

    private IEnumerator StateLightUp(int serial)
    {
        ClearTweens();
        SetAlphas(0f, 0f, 0f);
        onSp.Fade(0f, ON_SP_MAX_ALPHA, 0.5f);
        MyTween.Add(onLightPointSp.sp.SceneObject, 0.5f, 0.2f, MyTween.Loop.ONCE).FadeUIWidget(0f, ON_LIGHT_POINT_SP_MAX_ALPHA);
        yield return new WaitSeconds(1f);
        FollowUp(serial, State.WAIT_ON);
    }

    private IEnumerator StateWaitOn()
    {
        ClearTweens();
        SetAlphas(ON_SP_MAX_ALPHA, 0f, ON_LIGHT_POINT_SP_MAX_ALPHA);
        yield break;
    }

    private IEnumerator StateLightOut(int serial)
    {
        onSp.Fade(0f, 0.5f);
        onLightPointSp.Fade(0f, 0.1f);
        onLightSp.Fade(0f, 0.15f);
        yield return new WaitSeconds(0.8f);
        FollowUp(serial, State.WAIT_OFF);
    }
}
