using System.Numerics;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;

namespace Mornavel.Ui.Widgets.Common;

/// <summary>Small helpers of the widget classes: child objects on their parent's layer, colours from the screens' tables.</summary>
internal static class UiKitObjects
{
    /// <summary>A new active object under the parent, on the parent's layer, at the parent's origin.</summary>
    public static SceneObject Child(string name, SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return new SceneObject(name, parent) { Layer = parent.Layer };
    }

    /// <summary>Stops the object's tween without its callbacks; nothing when it has none.</summary>
    public static void ClearTween(SceneObject obj) => obj.GetComponent<MyTween>()?.Clear();

    /// <summary>A colour given as a <see cref="DrawColor"/> or as four floats (r, g, b, a).</summary>
    public static DrawColor ToColor(object val) => val switch
    {
        DrawColor c => c,
        Vector4 v => new DrawColor(v.X, v.Y, v.Z, v.W),
        _ => throw new ArgumentException("not a colour: " + val, nameof(val)),
    };

    public static Vector3 ToVector3(object val) => val switch
    {
        Vector3 v => v,
        Vector2 v2 => new Vector3(v2, 0),
        _ => throw new ArgumentException("not a position: " + val, nameof(val)),
    };

    /// <summary>Transparent white: the state from which the dialogs fade their sprites in.</summary>
    public static readonly DrawColor ClearWhite = new(1, 1, 1, 0);

    /// <summary>The ink of figures on the white speech bubbles (surplus lives, waiting friend requests).</summary>
    public static readonly DrawColor BubbleInk = DrawColor.FromBytes(0x8A, 0x1F, 0x14);
}
