using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui;
using Mornavel.Ui.Art;

namespace Mornavel.Table;

/// <summary>
/// A lens-flare light whose brightness ramps from a start to an end value over a duration after a delay,
/// used by the match's big-win sweeps and by the title screen. The flare itself is a <see cref="LensFlareElement"/>.
/// <code>
/// var flare = manager.GetLensFlare(CommonLensFlareManager.DEFALT_LENS_FLARE_KEY)!;
/// flare.SetLightOn(0.5f, 0.8f, 0.6f, 0.2f);
/// flare.onFinish += () => flare.SetLightOff(0.8f, 0f, 0.2f, 0f);
/// </code>
/// </summary>
public class CommonLensFlare : Component
{
    public enum LightType
    {
        WAIT = 0,
        ON = 1,
        OFF = 2,
    }

    public const float DEFAULT_BRIGHTNESS = 0.8f;
    public const float DEFAULT_POS_Z = 10f;

    public LensFlareElement lensFlareObj = null!;
    public float duration;
    public float time;
    public float delay;
    public float startBrightness;
    public float endBrightness;
    public LightType lightType = LightType.WAIT;
    public Action? onFinish;

    /// <summary>A new flare from its template under the parent, active or not.</summary>
    public static CommonLensFlare CreateObject(SceneObject parentObj, bool activeFlg)
    {
        ArgumentNullException.ThrowIfNull(parentObj);
        var go = new SceneObject(nameof(CommonLensFlare), parentObj) { Layer = parentObj.Layer };
        var flare = go.AddComponent<CommonLensFlare>();
        flare.lensFlareObj = LensFlareElement.CreateObject(go);
        go.SetActive(activeFlg);
        return flare;
    }

    /// <summary>Sets the brightness and puts the flare element at (0, 0, posZ).</summary>
    public void Init(float blightness, float posZ)
    {
        lensFlareObj.brightness = blightness;
        lensFlareObj.Transform.LocalPosition = new Vector3(0, 0, posZ);
    }

    public void SetLightOn(float startBrightness, float endBrightness, float duration, float delay) =>
        StartRamp(LightType.ON, startBrightness, endBrightness, duration, delay);

    public void SetLightOff(float startBrightness, float endBrightness, float duration, float delay) =>
        StartRamp(LightType.OFF, startBrightness, endBrightness, duration, delay);

    private void StartRamp(LightType type, float start, float end, float duration, float delay)
    {
        lightType = type;
        startBrightness = start;
        endBrightness = end;
        this.duration = duration;
        this.delay = delay;
        time = 0f;
        lensFlareObj.brightness = start;
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
    }

    /// <summary>Ends a ramp at once; its finish callback runs once.</summary>
    public void Finish()
    {
        lightType = LightType.WAIT;
        var finish = onFinish;
        onFinish = null;
        finish?.Invoke();
    }

    protected override void LateUpdate() => Step(EngineTime.deltaTime);

    /// <summary>One step of the ramp by dt seconds.</summary>
    public void Step(float dt)
    {
        if (lightType == LightType.WAIT) return;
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
        time = MathF.Min(duration, time + dt);
        var v = duration > 0f ? time / duration : 1f;
        lensFlareObj.brightness = startBrightness + (endBrightness - startBrightness) * v;
        if (time >= duration) Finish();
    }
}

/// <summary>
/// The holder of the lens flares: draws them over the table and the widgets and keeps them by key; made with
/// one flare, "default".
/// </summary>
public class CommonLensFlareManager : Component
{
    public const string DEFALT_LENS_FLARE_KEY = "default";

    /// <summary>Design units per flare unit: flare places are given in the flare view's own small units.</summary>
    public const float FLARE_UNIT = 100f;

    /// <summary>The flares are drawn by the overlay camera of the screen; none of its own is needed.</summary>
    public Camera? lensFlareCamera;

    public Dictionary<string, CommonLensFlare> dicLensFlare = new(StringComparer.Ordinal);

    /// <summary>A new manager from its template at the root of the scene, active or not.</summary>
    public static CommonLensFlareManager CreateObject(bool activeFlg)
    {
        var go = new SceneObject(nameof(CommonLensFlareManager)) { Layer = AppConstants.LAYER_NAME_ON_NGUI_MAIN };
        go.Transform.LocalScale = new Vector3(FLARE_UNIT, FLARE_UNIT, 1);
        var manager = go.AddComponent<CommonLensFlareManager>();
        go.SetActive(activeFlg);
        return manager;
    }

    /// <summary>Makes the inactive "default" flare at brightness 0.8.</summary>
    public void Init()
    {
        if (dicLensFlare.ContainsKey(DEFALT_LENS_FLARE_KEY)) return;
        var flare = CommonLensFlare.CreateObject(SceneObject, false);
        flare.Init(CommonLensFlare.DEFAULT_BRIGHTNESS, CommonLensFlare.DEFAULT_POS_Z);
        dicLensFlare[DEFALT_LENS_FLARE_KEY] = flare;
    }

    public CommonLensFlare? GetLensFlare(string key) =>
        key != null && dicLensFlare.TryGetValue(key, out var flare) ? flare : null;
}

/// <summary>
/// The flare element: a bright core with rays and a row of faint ghost rings along the line from the flare
/// through the centre of the view, all as bright as <see cref="brightness"/> says (0 = unseen).
/// </summary>
public class LensFlareElement : Component
{
    /// <summary>Where each ghost sits on the line through the centre (1 = the flare itself, −1 = its mirror), and its picture.</summary>
    private static readonly (float Along, string Sprite, float Alpha)[] Ghosts =
    {
        (0.45f, TableArt.FlareGhostName, 0.45f),
        (-0.2f, TableArt.FlareRingName, 0.35f),
        (-0.55f, TableArt.FlareGhostName, 0.3f),
        (-1.0f, TableArt.FlareRingName, 0.25f),
    };

    public float brightness;

    public SpriteRenderer core = null!;
    public readonly List<(SpriteRenderer Renderer, float Along, float Alpha)> ghosts = new();

    public static LensFlareElement CreateObject(SceneObject parentObj)
    {
        var go = new SceneObject(nameof(LensFlareElement), parentObj) { Layer = parentObj.Layer };
        var element = go.AddComponent<LensFlareElement>();
        element.core = Part(go, TableArt.FlareCoreName, 10);
        foreach (var (along, sprite, alpha) in Ghosts)
        {
            // The ghosts hang under the flare's parent, not under the moving core.
            element.ghosts.Add((Part(parentObj, sprite, 9), along, alpha));
        }
        element.Apply();
        return element;
    }

    private static SpriteRenderer Part(SceneObject parent, string sprite, int order)
    {
        var go = new SceneObject("FlarePart", parent) { Layer = parent.Layer };
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = ArtLibrary.GetSprite(TableArt.GameAtlasName, sprite);
        sr.pixelsPerUnit = CommonLensFlareManager.FLARE_UNIT;
        sr.sortingLayerName = ConstantsSortingLayerName.FADE;
        sr.sortingOrder = order;
        return sr;
    }

    protected override void LateUpdate() => Apply();

    protected override void OnDisable()
    {
        foreach (var g in ghosts) g.Renderer.alpha = 0f;
    }

    /// <summary>Brightness onto the pictures and the ghosts onto their line.</summary>
    public void Apply()
    {
        var b = Math.Clamp(brightness, 0f, 1f);
        core.alpha = b;
        var p = Transform.LocalPosition;
        foreach (var (renderer, along, alpha) in ghosts)
        {
            renderer.Transform.LocalPosition = new Vector3(p.X * along, p.Y * along, p.Z);
            renderer.alpha = SceneObject.ActiveInHierarchy ? b * alpha : 0f;
        }
    }
}
