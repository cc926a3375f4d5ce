using System.Numerics;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;

namespace Mornavel.Ui.Widgets.Layout;

/// <summary>
/// Keeps a part anchored to the top or bottom edge within 568 units of the centre, so that on very tall
/// screens it does not drift to the far edge. Sits on a child of the object that carries the edge anchor.
/// </summary>
public class UIMyAnchor : Component
{
    public const int ANCHOR_TOP_MAX = 568;
    public const int ANCHOR_BOTTOM_MAX = -568;

    private UIAnchor? _anchor;

    /// <summary>The adjustment has been made.</summary>
    public bool mStart;

    /// <summary>The edge anchor of the parent object, looked up once and then kept.</summary>
    public UIAnchor? anchor => _anchor ??= SceneObject.Parent?.GetComponent<UIAnchor>();

    /// <summary>The usable top edge: half the visible canvas height, at most 568.</summary>
    public static int GetTopAnchorY()
    {
        int h = UIRoot.manualHeight;
        return h >= ANCHOR_TOP_MAX * 2 + 2 ? ANCHOR_TOP_MAX : h / 2;
    }

    /// <summary>The usable bottom edge: minus half the visible canvas height, at least -568.</summary>
    public static int GetBottomAnchorY()
    {
        int h = UIRoot.manualHeight;
        return h >= ANCHOR_TOP_MAX * 2 + 2 ? ANCHOR_BOTTOM_MAX : -(h / 2);
    }

    protected override void Update()
    {
        if (mStart) return;
        var a = anchor;
        if (a == null) return;
        float y = a.Transform.LocalPosition.Y;
        switch (a.side)
        {
            case UIAnchor.Side.Center:
                Transform.LocalPosition = Vector3.Zero;
                break;
            case UIAnchor.Side.Top:
            case UIAnchor.Side.TopLeft:
            case UIAnchor.Side.TopRight:
                if (y > ANCHOR_TOP_MAX) Transform.LocalPosition = new Vector3(0, -(y - ANCHOR_TOP_MAX), 0);
                break;
            default:
                if (y < ANCHOR_BOTTOM_MAX) Transform.LocalPosition = new Vector3(0, ANCHOR_BOTTOM_MAX - y, 0);
                break;
        }
        mStart = true;
    }
}
