using System.Numerics;
using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Core.Debug;

/// <summary>
/// A floating text label of the debug builds (the match screen shows its controller's state, the room state and
/// the stored point totals with them). A release build never shows it: the object stays hidden.
/// </summary>
public class DebugLabel : Component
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
    }

    public static readonly IReadOnlyDictionary<ParamType, object> DEFAULT_PARAM = new Dictionary<ParamType, object>
    {
        [ParamType.TEXT] = string.Empty,
        [ParamType.POS] = Vector3.Zero,
        [ParamType.PIVOT] = UIWidget.Pivot.Center,
        [ParamType.DEPTH] = 100,
        [ParamType.SIZE] = 32,
        [ParamType.WIDTH] = 200,
        [ParamType.HEIGHT] = 35,
    };

    public UILabel label = null!;

    /// <summary>A label under the parent with <see cref="DEFAULT_PARAM"/>; shown when activeFlg is set and the build is a debug build.</summary>
    public static DebugLabel CreateObject(SceneObject parentObj, bool activeFlg)
    {
        var go = UiKitObjects.Child(nameof(DebugLabel), parentObj);
        var c = go.AddComponent<DebugLabel>();
        go.SetActive(activeFlg && EngineBuild.IsDebugBuild);
        return c;
    }

    protected override void Awake()
    {
        label = GetComponent<UILabel>() ?? SceneObject.AddComponent<UILabel>();
        label.color = DrawColor.White;
        label.effectStyle = UILabel.Effect.Outline;
        label.effectColor = DrawColor.Black;
        SetParam(DEFAULT_PARAM);
    }

    /// <summary>Sets one parameter; a value of the wrong kind is refused with an error.</summary>
    public void SetParam(ParamType type, object val)
    {
        if (!Enum.IsDefined(type)) throw new ArgumentOutOfRangeException(nameof(type), type, "unknown label parameter");
        CommonNGUILabel.ApplyParam(label, Transform, (CommonNGUILabel.ParamType)(int)type, val);
    }

    /// <summary>Sets every entry of the table, in the table's order.</summary>
    public void SetParam(IEnumerable<KeyValuePair<ParamType, object>> table)
    {
        ArgumentNullException.ThrowIfNull(table);
        foreach (var kv in table) SetParam(kv.Key, kv.Value);
    }
}
