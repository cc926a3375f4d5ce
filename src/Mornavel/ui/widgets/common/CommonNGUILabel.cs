using System.Globalization;
using System.Numerics;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;

namespace Mornavel.Ui.Widgets.Common;

/// <summary>
/// One text label of a screen, set up by a table of parameters (<see cref="ParamType"/>). The label widget
/// sits on a child of the wrapper object: POS places the wrapper, PIVOT anchors the text at the wrapper's origin.
/// </summary>
public class CommonNGUILabel : Component
{
    public enum ParamType
    {
        TEXT = 0,
        POS = 1,
        PIVOT = 2,
        DEPTH = 3,
        SIZE = 4,
        WIDTH = 5,
        HEIGHT = 6,
        COLOR = 7,
        EFFECT_STYLE = 8,
        EFFECT_OUT_LINE_COLOR = 9,
        COLLIDER_AUTO_ADJUST = 10,
    }

    /// <summary>Applied to every new label.</summary>
    public static readonly IReadOnlyDictionary<ParamType, object> DEFAULT_PARAM = new Dictionary<ParamType, object>
    {
        [ParamType.TEXT] = string.Empty,
        [ParamType.POS] = Vector3.Zero,
        [ParamType.PIVOT] = UIWidget.Pivot.Center,
        [ParamType.DEPTH] = 0,
        [ParamType.SIZE] = 32,
        [ParamType.WIDTH] = 200,
        [ParamType.HEIGHT] = 35,
        [ParamType.COLOR] = DrawColor.Black,
        [ParamType.EFFECT_STYLE] = UILabel.Effect.Outline,
        [ParamType.EFFECT_OUT_LINE_COLOR] = DrawColor.Black,
        [ParamType.COLLIDER_AUTO_ADJUST] = false,
    };

    /// <summary>The label widget.</summary>
    public UILabel textLabel = null!;

    /// <summary>Makes a label under the parent with <see cref="DEFAULT_PARAM"/>, active or hidden.</summary>
    public static CommonNGUILabel CreateObject(SceneObject parentObj, bool activeFlg)
    {
        var go = UiKitObjects.Child(nameof(CommonNGUILabel), parentObj);
        var widget = UiKitObjects.Child("Label", go).AddComponent<UILabel>();
        var c = go.AddComponent<CommonNGUILabel>();
        c.textLabel = widget;
        c.SetParam(DEFAULT_PARAM);
        go.SetActive(activeFlg);
        return c;
    }

    /// <summary>Sets one parameter; a value of the wrong type is refused with an error.</summary>
    public void SetParam(ParamType type, object val) => ApplyParam(textLabel, Transform, type, val);

    /// <summary>
    /// Sets one parameter of a label placed by <paramref name="place"/> (the wrapper's transform, or the label's
    /// own); a value of the wrong type is refused with an error.
    /// </summary>
    internal static void ApplyParam(UILabel textLabel, Transform place, ParamType type, object val)
    {
        ArgumentNullException.ThrowIfNull(val);
        switch (type)
        {
            case ParamType.TEXT:
                textLabel.text = Convert.ToString(val, CultureInfo.InvariantCulture) ?? string.Empty;
                break;
            case ParamType.POS:
                place.LocalPosition = UiKitObjects.ToVector3(val);
                break;
            case ParamType.PIVOT:
                textLabel.pivot = (UIWidget.Pivot)Convert.ToInt32(val, CultureInfo.InvariantCulture);
                if (!ReferenceEquals(textLabel.Transform, place)) textLabel.Transform.LocalPosition = Vector3.Zero;
                break;
            case ParamType.DEPTH:
                textLabel.depth = Convert.ToInt32(val, CultureInfo.InvariantCulture);
                break;
            case ParamType.SIZE:
                textLabel.fontSize = Convert.ToInt32(val, CultureInfo.InvariantCulture);
                break;
            case ParamType.WIDTH:
                textLabel.width = Convert.ToInt32(val, CultureInfo.InvariantCulture);
                break;
            case ParamType.HEIGHT:
                textLabel.height = Convert.ToInt32(val, CultureInfo.InvariantCulture);
                break;
            case ParamType.COLOR:
                textLabel.color = UiKitObjects.ToColor(val);
                break;
            case ParamType.EFFECT_STYLE:
                textLabel.effectStyle = (UILabel.Effect)Convert.ToInt32(val, CultureInfo.InvariantCulture);
                break;
            case ParamType.EFFECT_OUT_LINE_COLOR:
                textLabel.effectColor = UiKitObjects.ToColor(val);
                break;
            case ParamType.COLLIDER_AUTO_ADJUST:
                textLabel.autoResizeBoxCollider = (bool)val;
                if (textLabel.autoResizeBoxCollider) textLabel.ResizeCollider();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, "unknown label parameter");
        }
    }

    /// <summary>Sets every entry of the table, in the table's order.</summary>
    public void SetParam(IEnumerable<KeyValuePair<ParamType, object>> table)
    {
        ArgumentNullException.ThrowIfNull(table);
        foreach (var kv in table) SetParam(kv.Key, kv.Value);
    }

    /// <summary>Writes the alpha and stops a running fade (without its callbacks).</summary>
    public void SetAlpha(float alpha)
    {
        textLabel.alpha = alpha;
        UiKitObjects.ClearTween(textLabel.SceneObject);
    }

    /// <summary>A one-shot linear fade of the alpha; nothing on an inactive label.</summary>
    public MyTween? Fade(float alpha, float duration)
    {
        if (!SceneObject.ActiveSelf) return null;
        return MyTween.Add(textLabel.SceneObject, duration, 0f, MyTween.Loop.ONCE).FadeUIWidget(textLabel.alpha, alpha, MyTween.EaseLiner);
    }

    /// <summary>An estimate of the text's width: font size × characters.</summary>
    public int GetStringWidth() => textLabel.fontSize * textLabel.text.Length;
}
