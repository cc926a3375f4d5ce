using System.Numerics;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Table;

/// <summary>
/// A turn light on the table: a soft light over the field (shown by its alpha), and one over each player's side
/// that slides in from beyond the screen edge when that side is to play.
/// <code>
/// var light = GameLightObj.CreateObject(controllerObj, GameLightObj.LightType.MY, true);
/// light.SetView(false, false);
/// light.SetView(true, true);
/// </code>
/// </summary>
public class GameLightObj : Component
{
    public enum LightType
    {
        FIELD = 0,
        MY = 1,
        ENEMY = 2,
    }

    public enum ViewType
    {
        NONE = 0,
        UP = 1,
        DOWN = 2,
    }

    /// <summary>One row of <see cref="LIGHT_TYPE_DATA"/>.</summary>
    public class FieldData
    {
        public LightType lightType;
        public Vector3 pos;
        public Vector3 scale;
        public ViewType viewType;

        public FieldData(LightType lightType, Vector3 pos, Vector3 scale, ViewType viewType)
        {
            this.lightType = lightType;
            this.pos = pos;
            this.scale = scale;
            this.viewType = viewType;
        }
    }

    public static readonly IReadOnlyDictionary<LightType, FieldData> LIGHT_TYPE_DATA = new Dictionary<LightType, FieldData>
    {
        [LightType.FIELD] = new(LightType.FIELD, new Vector3(0, 0, 0), new Vector3(2.45f, 1.46f, 1), ViewType.NONE),
        [LightType.MY] = new(LightType.MY, new Vector3(0, -350, 0), new Vector3(2.45f, 1.1f, 1), ViewType.DOWN),
        [LightType.ENEMY] = new(LightType.ENEMY, new Vector3(0, 350, 0), new Vector3(2.45f, 1.1f, 1), ViewType.UP),
    };

    /// <summary>The light sprite's size in table units at scale 1.</summary>
    public static readonly Vector3 SPRITE_SCALE = new(409, 409, 1);

    /// <summary>The field light's alpha when shown.</summary>
    public const float VIEW_ALPHA = 100f / 255f;

    /// <summary>Seconds of a fade or slide.</summary>
    public const float VIEW_TIME = 0.2f;

    public LightType lightType;

    private SpriteRenderer? _renderer;

    public SpriteRenderer spRenderer => _renderer ??= GetComponent<SpriteRenderer>()
        ?? throw new InvalidOperationException($"light '{Name}' has no sprite renderer");

    /// <summary>A new light from its template (one soft light sprite on the table) under the parent, of the type.</summary>
    public static GameLightObj CreateObject(SceneObject parentObj, LightType lightType, bool activeFlg)
    {
        ArgumentNullException.ThrowIfNull(parentObj);
        var go = new SceneObject(nameof(GameLightObj), parentObj) { Layer = parentObj.Layer };
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = ArtLibrary.GetSprite(TableArt.GameAtlasName, TableArt.LightName);
        sr.pixelsPerUnit = TableArt.LightResolution;
        sr.sortingLayerName = ConstantsSortingLayerName.DEFAULT;
        var light = go.AddComponent<GameLightObj>();
        go.SetActive(activeFlg);
        light.SetLightType(lightType);
        return light;
    }

    /// <summary>Stores the type and takes its row's place and scale at once.</summary>
    public void SetLightType(LightType lightType)
    {
        this.lightType = lightType;
        var row = LIGHT_TYPE_DATA[lightType];
        Transform.LocalPosition = row.pos;
        Transform.LocalScale = row.scale;
    }

    /// <summary>Shows or hides the light by its row's view type.</summary>
    public void SetView(bool viewFlg, bool tweenFlg)
    {
        switch (LIGHT_TYPE_DATA[lightType].viewType)
        {
            case ViewType.UP: ViewUp(viewFlg, tweenFlg); break;
            case ViewType.DOWN: ViewDown(viewFlg, tweenFlg); break;
            default: ViewNone(viewFlg, tweenFlg); break;
        }
    }

    public void ViewNone(bool viewFlg, bool tweenFlg)
    {
        var alpha = viewFlg ? VIEW_ALPHA : 0f;
        if (tweenFlg)
        {
            MyTween.Add(SceneObject, VIEW_TIME, 0f, MyTween.Loop.ONCE).Fade(spRenderer.alpha, alpha);
        }
        else
        {
            UiKitObjects.ClearTween(SceneObject);
            spRenderer.alpha = alpha;
        }
    }

    public void ViewUp(bool viewFlg, bool tweenFlg) => Slide(viewFlg, tweenFlg, 1f);

    public void ViewDown(bool viewFlg, bool tweenFlg) => Slide(viewFlg, tweenFlg, -1f);

    /// <summary>The hidden place: beyond the screen edge by the light's height and half the screen's height in pixels.</summary>
    public Vector3 HiddenPos(float sign)
    {
        var row = LIGHT_TYPE_DATA[lightType];
        return new Vector3(0, sign * (SPRITE_SCALE.Y * row.scale.Y + EngineScreen.Height / 2), 0);
    }

    private void Slide(bool viewFlg, bool tweenFlg, float sign)
    {
        var pos = viewFlg ? LIGHT_TYPE_DATA[lightType].pos : HiddenPos(sign);
        if (tweenFlg)
        {
            MyTween.Move(SceneObject, pos, VIEW_TIME, 0f);
        }
        else
        {
            UiKitObjects.ClearTween(SceneObject);
            Transform.LocalPosition = pos;
        }
    }
}
