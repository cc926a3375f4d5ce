using System.Numerics;
using Mornavel.Engine.Scene;

namespace Mornavel.Engine.Ui;

/// <summary>
/// Keeps its object at an edge or corner of the visible canvas (<see cref="UIRoot.manualWidth"/> ×
/// <see cref="UIRoot.manualHeight"/>, centred on the root), plus an offset in fractions of the canvas and
/// in pixels. Runs every frame (or once).
/// </summary>
public sealed class UIAnchor : Component
{
    public enum Side
    {
        BottomLeft = 0,
        Left = 1,
        TopLeft = 2,
        Top = 3,
        TopRight = 4,
        Right = 5,
        BottomRight = 6,
        Bottom = 7,
        Center = 8,
    }

    public Side side = Side.Center;
    public Vector2 relativeOffset;
    public Vector2 pixelOffset;
    public bool runOnlyOnce;

    private bool _done;

    protected override void Start() => Apply();

    protected override void Update()
    {
        if (!(runOnlyOnce && _done)) Apply();
    }

    /// <summary>The anchored point in the root's space.</summary>
    public Vector2 AnchorPoint
    {
        get
        {
            float w = UIRoot.manualWidth, h = UIRoot.manualHeight;
            var (sx, sy) = side switch
            {
                Side.BottomLeft => (-1, -1),
                Side.Left => (-1, 0),
                Side.TopLeft => (-1, 1),
                Side.Top => (0, 1),
                Side.TopRight => (1, 1),
                Side.Right => (1, 0),
                Side.BottomRight => (1, -1),
                Side.Bottom => (0, -1),
                _ => (0, 0),
            };
            return new Vector2(sx * w / 2f + relativeOffset.X * w + pixelOffset.X, sy * h / 2f + relativeOffset.Y * h + pixelOffset.Y);
        }
    }

    /// <summary>Moves the object to its anchored point now.</summary>
    public void Apply()
    {
        var p = AnchorPoint;
        var root = SceneObject.GetComponentInParent<UIRoot>();
        var z = Transform.Position.Z;
        Transform.Position = root != null ? root.Transform.TransformPoint(new Vector3(p, 0)) with { Z = z } : new Vector3(p, z);
        _done = true;
    }
}
