using System.Numerics;
using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;

namespace Mornavel.Engine.Ui;

/// <summary>
/// What widgets and panels share: an alpha that multiplies down the hierarchy. The alpha a widget is drawn
/// with is its own alpha times that of the nearest widget or panel above it (a panel on the widget's own
/// object counts as above it).
/// </summary>
public abstract class UIRect : Component
{
    static UIRect() => RunState.Track(typeof(UIRect));

    private static int _serials;
    internal int Serial;

    /// <summary>Own alpha, 0 to 1.</summary>
    public abstract float alpha { get; set; }

    /// <summary>The alpha this is drawn with: its own times those above it.</summary>
    public float finalAlpha
    {
        get
        {
            var a = alpha;
            var above = RectAbove();
            for (var guard = 0; above != null && guard < 256; guard++)
            {
                a *= above.alpha;
                above = above.RectAbove();
            }
            return a;
        }
    }

    /// <summary>The nearest widget or panel above this one, or null.</summary>
    internal UIRect? RectAbove()
    {
        if (this is UIWidget)
        {
            var own = SceneObject.GetComponent<UIPanel>();
            if (own != null) return own;
        }
        for (var o = SceneObject.Parent; o != null; o = o.Parent)
        {
            var w = o.GetComponent<UIWidget>();
            if (w != null) return w;
            var p = o.GetComponent<UIPanel>();
            if (p != null) return p;
        }
        return null;
    }

    protected override void Awake()
    {
        Serial = ++_serials;
        OnAwake();
    }

    protected virtual void OnAwake() { }
}

/// <summary>
/// A rectangle of the widget toolkit: depth (higher draws on top within its panel), pivot, size in design
/// pixels, colour and alpha. It is drawn by the nearest <see cref="UIPanel"/> above it (or on its object);
/// widgets outside any panel are drawn as if in a panel of depth 0 on their root object's layer.
/// The plain widget draws nothing: it groups, sizes and fades what is under it.
/// </summary>
public class UIWidget : UIRect
{
    /// <summary>The nine anchor points of a widget.</summary>
    public enum Pivot
    {
        TopLeft = 0,
        Top = 1,
        TopRight = 2,
        Left = 3,
        Center = 4,
        Right = 5,
        BottomLeft = 6,
        Bottom = 7,
        BottomRight = 8,
    }

    private static readonly List<UIWidget> Live = new();

    private int _depth;
    private int _width = 100;
    private int _height = 100;
    private Pivot _pivot = Pivot.Center;
    private DrawColor _color = DrawColor.White;

    /// <summary>When set, a <see cref="BoxCollider"/> on the object follows the widget's rectangle.</summary>
    public bool autoResizeBoxCollider;

    internal static IReadOnlyList<UIWidget> LiveWidgets => Live;

    public int depth
    {
        get => _depth;
        set => _depth = value;
    }

    /// <summary>Width in design pixels (not below 0).</summary>
    public int width
    {
        get => _width;
        set
        {
            var v = Math.Max(0, value);
            if (v == _width) return;
            _width = v;
            OnShapeChanged();
        }
    }

    /// <summary>Height in design pixels (not below 0).</summary>
    public int height
    {
        get => _height;
        set
        {
            var v = Math.Max(0, value);
            if (v == _height) return;
            _height = v;
            OnShapeChanged();
        }
    }

    /// <summary>The point of the rectangle that sits at the object's position; changing it does not move the object.</summary>
    public Pivot pivot
    {
        get => _pivot;
        set
        {
            if (value == _pivot) return;
            _pivot = value;
            OnShapeChanged();
        }
    }

    public DrawColor color
    {
        get => _color;
        set => _color = value;
    }

    public override float alpha
    {
        get => _color.A;
        set => _color = _color with { A = value };
    }

    /// <summary>Sets width and height together.</summary>
    public void SetDimensions(int w, int h)
    {
        _width = Math.Max(0, w);
        _height = Math.Max(0, h);
        OnShapeChanged();
    }

    /// <summary>Where the pivot lies in the rectangle: x from the left, y from the bottom, each 0, 0.5 or 1.</summary>
    public Vector2 pivotOffset => PivotOffset(_pivot);

    public static Vector2 PivotOffset(Pivot p)
    {
        var i = (int)p;
        return new Vector2((i % 3) * 0.5f, 1f - (i / 3) * 0.5f);
    }

    /// <summary>The rectangle in the object's local space (y up): left, bottom, width, height.</summary>
    public (float Left, float Bottom, float Width, float Height) localRect
    {
        get
        {
            var po = pivotOffset;
            return (-po.X * _width, -po.Y * _height, _width, _height);
        }
    }

    /// <summary>The centre of the rectangle in local space.</summary>
    public Vector2 localCenter
    {
        get
        {
            var r = localRect;
            return new Vector2(r.Left + r.Width / 2f, r.Bottom + r.Height / 2f);
        }
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] localCorners
    {
        get
        {
            var r = localRect;
            return new[]
            {
                new Vector3(r.Left, r.Bottom, 0), new Vector3(r.Left, r.Bottom + r.Height, 0),
                new Vector3(r.Left + r.Width, r.Bottom + r.Height, 0), new Vector3(r.Left + r.Width, r.Bottom, 0),
            };
        }
    }

    /// <summary>Corners in world space, in the order of <see cref="localCorners"/>.</summary>
    public Vector3[] worldCorners
    {
        get
        {
            var c = localCorners;
            for (var i = 0; i < 4; i++) c[i] = Transform.TransformPoint(c[i]);
            return c;
        }
    }

    /// <summary>The panel that draws this widget: the nearest on its object or above, or null.</summary>
    public UIPanel? panel => UIPanel.Find(SceneObject);

    /// <summary>Sizes the widget to its picture's own pixel size (the plain widget has none).</summary>
    public virtual void MakePixelPerfect() { }

    /// <summary>Fits a <see cref="BoxCollider"/> on the object to the rectangle.</summary>
    public void ResizeCollider()
    {
        var box = SceneObject.GetComponent<BoxCollider>();
        if (box == null) return;
        var c = localCenter;
        box.center = new Vector3(c.X, c.Y, box.center.Z);
        box.size = new Vector3(_width, _height, box.size.Z);
    }

    /// <summary>Size or pivot changed.</summary>
    protected virtual void OnShapeChanged()
    {
        if (autoResizeBoxCollider) ResizeCollider();
    }

    /// <summary>Adds the widget's drawing commands. The plain widget draws nothing.</summary>
    protected internal virtual void OnFill(UIDrawContext context) { }

    protected override void OnEnable() => Live.Add(this);

    protected override void OnDisable() => Live.Remove(this);

    internal static void ResetAll() => Live.Clear();
}

/// <summary>
/// Draws the widgets under it as one group: panels are drawn in the order of their depth (lower first,
/// among all the panels a camera draws), each panel's widgets in the order of their depth. A panel can clip
/// its widgets to a rectangle (scroll views): the clip also limits where they take touches.
/// </summary>
public sealed class UIPanel : UIRect
{
    public enum Clipping
    {
        None = 0,
        /// <summary>Widgets are cut at the clip rectangle.</summary>
        SoftClip = 3,
        /// <summary>The rectangle bounds the content (scroll views) but nothing is cut.</summary>
        ConstrainButDontClip = 4,
    }

    private static readonly List<UIPanel> Live = new();
    private float _alpha = 1f;

    public int depth;

    public Clipping clipping = Clipping.None;

    /// <summary>The clip rectangle in the panel's local space: centre x, centre y, width, height.</summary>
    public Vector4 baseClipRegion = new(0, 0, 300, 200);

    /// <summary>Added to the clip centre. A scroll view moves the panel and shifts this the other way, so the clip stays put.</summary>
    public Vector2 clipOffset;

    /// <summary>Soft edge width (kept for the screens that set it; edges are cut hard).</summary>
    public Vector2 clipSoftness = new(4, 4);

    internal static IReadOnlyList<UIPanel> LivePanels => Live;

    public override float alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool hasClipping => clipping == Clipping.SoftClip;

    /// <summary>Bounds the content (clips, or constrains a scroll view).</summary>
    public bool hasCumulativeClipping => clipping != Clipping.None;

    /// <summary>The clip rectangle in local space with the offset applied: centre x, centre y, width, height.</summary>
    public Vector4 finalClipRegion => new(baseClipRegion.X + clipOffset.X, baseClipRegion.Y + clipOffset.Y, baseClipRegion.Z, baseClipRegion.W);

    /// <summary>The panel of an object: the nearest on it or above it, or null.</summary>
    public static UIPanel? Find(SceneObject? obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            var p = o.GetComponent<UIPanel>();
            if (p != null) return p;
        }
        return null;
    }

    /// <summary>The panel above this one, or null.</summary>
    public UIPanel? parentPanel => Find(SceneObject.Parent);

    /// <summary>The clip rectangle's corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] worldCorners
    {
        get
        {
            var r = finalClipRegion;
            float l = r.X - r.Z / 2f, b = r.Y - r.W / 2f, t = r.Y + r.W / 2f, rr = r.X + r.Z / 2f;
            return new[]
            {
                Transform.TransformPoint(new Vector3(l, b, 0)), Transform.TransformPoint(new Vector3(l, t, 0)),
                Transform.TransformPoint(new Vector3(rr, t, 0)), Transform.TransformPoint(new Vector3(rr, b, 0)),
            };
        }
    }

    /// <summary>Whether a world point is inside this panel's clip rectangle and those of the clipping panels above it.</summary>
    public bool IsVisible(Vector3 worldPoint)
    {
        for (var p = this; p != null; p = p.parentPanel)
        {
            if (!p.hasClipping) continue;
            var local = p.Transform.InverseTransformPoint(worldPoint);
            var r = p.finalClipRegion;
            if (MathF.Abs(local.X - r.X) > r.Z / 2f || MathF.Abs(local.Y - r.Y) > r.W / 2f) return false;
        }
        return true;
    }

    protected override void OnEnable() => Live.Add(this);

    protected override void OnDisable() => Live.Remove(this);

    internal static void ResetAll() => Live.Clear();
}
