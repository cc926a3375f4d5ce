using System.Numerics;
using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;

namespace Mornavel.Engine.Ui;

/// <summary>
/// Scrolls the content of a clipping <see cref="UIPanel"/> on the same object: a drag moves the panel and
/// shifts its clip the other way, so the clip stays on screen and the content slides under it. On release
/// the content glides on (momentum) and springs back inside the clip rectangle. Rows take drags through a
/// <see cref="UIDragScrollView"/> on their touch areas.
/// <code>
/// var view = new SceneObject("List", parent);
/// var panel = view.AddComponent&lt;UIPanel&gt;();
/// panel.clipping = UIPanel.Clipping.SoftClip;
/// panel.baseClipRegion = new Vector4(0, 0, 600, 400);
/// var scroll = view.AddComponent&lt;UIScrollView&gt;();
/// scroll.movement = UIScrollView.Movement.Vertical;
/// // rows under view, each with a BoxCollider and a UIDragScrollView; then scroll.ResetPosition()
/// </code>
/// </summary>
public sealed class UIScrollView : Component
{
    public enum Movement
    {
        Horizontal = 0,
        Vertical = 1,
        Unrestricted = 2,
    }

    public enum DragEffect
    {
        None = 0,
        Momentum = 1,
        MomentumAndSpring = 2,
    }

    public enum ShowCondition
    {
        Always = 0,
        OnlyIfNeeded = 1,
        WhenDragging = 2,
    }

    /// <summary>Speed (units per second) below which the glide stops.</summary>
    public const float StopSpeed = 4f;

    public Movement movement = Movement.Vertical;
    public DragEffect dragEffect = DragEffect.MomentumAndSpring;
    public bool restrictWithinPanel = true;
    public bool disableDragIfFits;

    /// <summary>How far the content glides after a flick (35: about one flick's speed for a third of a second).</summary>
    public float momentumAmount = 35f;

    public UIScrollBar? horizontalScrollBar;
    public UIScrollBar? verticalScrollBar;
    public ShowCondition showScrollBars = ShowCondition.OnlyIfNeeded;

    public Action? onDragStarted;
    public Action? onDragFinished;
    public Action? onStoppedMoving;

    private UIPanel? _panel;
    private bool _pressed;
    private bool _dragStarted;
    private Vector2 _frameMove;
    private Vector2 _velocity;
    private Vector2 _momentum;
    private bool _moving;

    public UIPanel? panel => _panel ??= GetComponent<UIPanel>();

    public bool isDragging => _pressed && _dragStarted;

    /// <summary>The glide speed in units per second (panel space).</summary>
    public Vector2 currentMomentum => _momentum;

    /// <summary>The content's bounds in the panel's local space: the rectangles of every widget under it; null when there are none.</summary>
    public (Vector2 Min, Vector2 Max)? bounds
    {
        get
        {
            Vector2 min = new(float.MaxValue), max = new(float.MinValue);
            var any = false;
            var t = Transform;
            foreach (var w in SceneObject.GetComponentsInChildren<UIWidget>())
            {
                if (w.SceneObject == SceneObject) continue;
                foreach (var c in w.worldCorners)
                {
                    var p = t.InverseTransformPoint(c);
                    min = Vector2.Min(min, new Vector2(p.X, p.Y));
                    max = Vector2.Max(max, new Vector2(p.X, p.Y));
                    any = true;
                }
            }
            return any ? (min, max) : null;
        }
    }

    /// <summary>The visible part in the panel's local space (the clip rectangle), or null without a clipping panel.</summary>
    public (Vector2 Min, Vector2 Max)? view
    {
        get
        {
            var p = panel;
            if (p == null || !p.hasCumulativeClipping) return null;
            var r = p.finalClipRegion;
            return (new Vector2(r.X - r.Z / 2f, r.Y - r.W / 2f), new Vector2(r.X + r.Z / 2f, r.Y + r.W / 2f));
        }
    }

    public bool canMoveHorizontally => movement is Movement.Horizontal or Movement.Unrestricted;
    public bool canMoveVertically => movement is Movement.Vertical or Movement.Unrestricted;

    /// <summary>The content is wider than the view.</summary>
    public bool shouldMoveHorizontally => canMoveHorizontally && ContentExceeds(0);

    /// <summary>The content is taller than the view.</summary>
    public bool shouldMoveVertically => canMoveVertically && ContentExceeds(1);

    private bool ContentExceeds(int axis)
    {
        var b = bounds;
        var v = view;
        if (b == null || v == null) return false;
        var content = axis == 0 ? b.Value.Max.X - b.Value.Min.X : b.Value.Max.Y - b.Value.Min.Y;
        var visible = axis == 0 ? v.Value.Max.X - v.Value.Min.X : v.Value.Max.Y - v.Value.Min.Y;
        return content > visible + 0.5f;
    }

    /// <summary>A touch went down (true) on or came off (false) the content.</summary>
    public void Press(bool pressed)
    {
        if (pressed)
        {
            _pressed = true;
            _dragStarted = false;
            _momentum = Vector2.Zero;
            _velocity = Vector2.Zero;
            _frameMove = Vector2.Zero;
            return;
        }
        if (!_pressed) return;
        _pressed = false;
        if (_dragStarted)
        {
            _dragStarted = false;
            _momentum = dragEffect == DragEffect.None ? Vector2.Zero : _velocity * (momentumAmount / 35f);
            _moving = true;
            onDragFinished?.Invoke();
        }
        if (restrictWithinPanel && dragEffect != DragEffect.MomentumAndSpring) RestrictWithinBounds(true);
    }

    /// <summary>The pressed content was dragged by a world delta.</summary>
    public void Drag(Vector2 worldDelta)
    {
        if (!_pressed) return;
        var origin = Transform.Position;
        var a = Transform.InverseTransformPoint(origin);
        var b = Transform.InverseTransformPoint(origin + new Vector3(worldDelta, 0));
        var d = new Vector2(b.X - a.X, b.Y - a.Y);
        if (!canMoveHorizontally || (disableDragIfFits && !shouldMoveHorizontally)) d.X = 0;
        if (!canMoveVertically || (disableDragIfFits && !shouldMoveVertically)) d.Y = 0;
        if (d == Vector2.Zero) return;
        if (!_dragStarted)
        {
            _dragStarted = true;
            onDragStarted?.Invoke();
        }
        if (restrictWithinPanel && dragEffect == DragEffect.MomentumAndSpring)
        {
            // Beyond the end the content follows the finger at half speed.
            var off = ConstrainOffset();
            if (off.X != 0 && MathF.Sign(off.X) != MathF.Sign(d.X)) d.X *= 0.5f;
            if (off.Y != 0 && MathF.Sign(off.Y) != MathF.Sign(d.Y)) d.Y *= 0.5f;
        }
        MoveRelative(new Vector3(d, 0));
        _frameMove += d;
        if (restrictWithinPanel && dragEffect != DragEffect.MomentumAndSpring) RestrictWithinBounds(true);
    }

    /// <summary>Moves the content by a panel-space delta (the clip stays on screen).</summary>
    public void MoveRelative(Vector3 relative)
    {
        var p = panel;
        var s = Transform.LocalScale;
        Transform.LocalPosition += new Vector3(relative.X * s.X, relative.Y * s.Y, 0);
        if (p != null) p.clipOffset -= new Vector2(relative.X, relative.Y);
        UpdateScrollbars();
    }

    /// <summary>How far the content must move (panel space) to lie inside the view; zero when it does.</summary>
    public Vector2 ConstrainOffset()
    {
        var b = bounds;
        var v = view;
        if (b == null || v == null) return Vector2.Zero;
        return new Vector2(
            canMoveHorizontally ? AxisOffset(b.Value.Min.X, b.Value.Max.X, v.Value.Min.X, v.Value.Max.X, alignMax: false) : 0,
            canMoveVertically ? AxisOffset(b.Value.Min.Y, b.Value.Max.Y, v.Value.Min.Y, v.Value.Max.Y, alignMax: true) : 0);
    }

    private static float AxisOffset(float cMin, float cMax, float vMin, float vMax, bool alignMax)
    {
        // Content that fits sits at the view's top (vertical) or left (horizontal) edge.
        if (cMax - cMin <= vMax - vMin) return alignMax ? vMax - cMax : vMin - cMin;
        if (cMax < vMax) return vMax - cMax;
        if (cMin > vMin) return vMin - cMin;
        return 0;
    }

    /// <summary>Brings the content inside the view, at once or by the spring; returns whether it had to move.</summary>
    public bool RestrictWithinBounds(bool instant)
    {
        var off = ConstrainOffset();
        if (off.LengthSquared() < 1e-6f) return false;
        if (instant)
        {
            MoveRelative(new Vector3(off, 0));
            _momentum = Vector2.Zero;
        }
        else
        {
            _moving = true;
        }
        return true;
    }

    /// <summary>
    /// Scrolls to a place: 0 shows the start (left, top), 1 the end, along each axis that can move.
    /// </summary>
    public void SetDragAmount(float x, float y, bool updateScrollbars = true)
    {
        var b = bounds;
        var v = view;
        if (b == null || v == null) return;
        var (cMin, cMax) = b.Value;
        var (vMin, vMax) = v.Value;
        var move = Vector2.Zero;
        if (canMoveHorizontally)
        {
            var range = MathF.Max(0, (cMax.X - cMin.X) - (vMax.X - vMin.X));
            var wantLeft = cMin.X + Math.Clamp(x, 0f, 1f) * range;
            move.X = vMin.X - wantLeft;
        }
        if (canMoveVertically)
        {
            var range = MathF.Max(0, (cMax.Y - cMin.Y) - (vMax.Y - vMin.Y));
            var wantTop = cMax.Y - Math.Clamp(y, 0f, 1f) * range;
            move.Y = vMax.Y - wantTop;
        }
        _momentum = Vector2.Zero;
        if (move != Vector2.Zero) MoveRelative(new Vector3(move, 0));
        if (updateScrollbars) UpdateScrollbars();
    }

    /// <summary>Back to the start of the content.</summary>
    public void ResetPosition() => SetDragAmount(0, 0);

    /// <summary>How far along the content is shown, 0 to 1, per axis.</summary>
    public Vector2 GetDragAmount()
    {
        var b = bounds;
        var v = view;
        if (b == null || v == null) return Vector2.Zero;
        var (cMin, cMax) = b.Value;
        var (vMin, vMax) = v.Value;
        float rx = (cMax.X - cMin.X) - (vMax.X - vMin.X), ry = (cMax.Y - cMin.Y) - (vMax.Y - vMin.Y);
        return new Vector2(rx > 0 ? Math.Clamp((vMin.X - cMin.X) / rx, 0, 1) : 0, ry > 0 ? Math.Clamp((cMax.Y - vMax.Y) / ry, 0, 1) : 0);
    }

    /// <summary>Sets the scroll bars' values, sizes and visibility.</summary>
    public void UpdateScrollbars()
    {
        if (horizontalScrollBar == null && verticalScrollBar == null) return;
        var b = bounds;
        var v = view;
        if (b == null || v == null) return;
        var amount = GetDragAmount();
        float cw = b.Value.Max.X - b.Value.Min.X, ch = b.Value.Max.Y - b.Value.Min.Y;
        float vw = v.Value.Max.X - v.Value.Min.X, vh = v.Value.Max.Y - v.Value.Min.Y;
        if (horizontalScrollBar != null)
            SetBar(horizontalScrollBar, amount.X, cw > 0 ? Math.Clamp(vw / cw, 0, 1) : 1, shouldMoveHorizontally);
        if (verticalScrollBar != null)
            SetBar(verticalScrollBar, amount.Y, ch > 0 ? Math.Clamp(vh / ch, 0, 1) : 1, shouldMoveVertically);
    }

    private void SetBar(UIScrollBar bar, float value, float size, bool needed)
    {
        bar.owner = this;
        bar.SetValues(value, size);
        var show = showScrollBars switch
        {
            ShowCondition.Always => true,
            ShowCondition.OnlyIfNeeded => needed,
            _ => needed && (_pressed || _moving),
        };
        bar.alpha = show ? 1f : 0f;
    }

    protected override void Start() => UpdateScrollbars();

    protected override void LateUpdate()
    {
        var dt = EngineTime.deltaTime;
        if (dt <= 0) return;
        if (_pressed)
        {
            var v = _frameMove / dt;
            var k = 1f - MathF.Exp(-dt * 15f);
            _velocity += (v - _velocity) * k;
            _frameMove = Vector2.Zero;
            return;
        }
        if (!_moving) return;
        var moved = false;
        if (_momentum.LengthSquared() > StopSpeed * StopSpeed)
        {
            MoveRelative(new Vector3(_momentum * dt, 0));
            _momentum *= MathF.Exp(-dt * 5f);
            moved = true;
        }
        else
        {
            _momentum = Vector2.Zero;
        }
        if (restrictWithinPanel && dragEffect == DragEffect.MomentumAndSpring)
        {
            var off = ConstrainOffset();
            if (off.LengthSquared() > 0.25f)
            {
                // Past the end the glide stops and the content springs back.
                if (off.X != 0) _momentum.X = 0;
                if (off.Y != 0) _momentum.Y = 0;
                MoveRelative(new Vector3(off * (1f - MathF.Exp(-dt * 13f)), 0));
                moved = true;
            }
            else if (off != Vector2.Zero)
            {
                MoveRelative(new Vector3(off, 0));
            }
        }
        if (!moved)
        {
            _moving = false;
            UpdateScrollbars();
            onStoppedMoving?.Invoke();
        }
    }
}

/// <summary>Passes the presses and drags of a row's touch area to a scroll view (the nearest above it when none is set).</summary>
public sealed class UIDragScrollView : Component, IUIEventHandler
{
    public UIScrollView? scrollView;

    private UIScrollView? Target => scrollView ??= SceneObject.GetComponentInParent<UIScrollView>();

    void IUIEventHandler.OnPress(bool isPressed)
    {
        var t = Target;
        if (t != null && t.IsActiveAndEnabled) t.Press(isPressed);
    }

    void IUIEventHandler.OnDrag(Vector2 delta)
    {
        var t = Target;
        if (t != null && t.IsActiveAndEnabled) t.Drag(delta);
    }
}

/// <summary>
/// A scroll bar: a track (<see cref="backgroundWidget"/>) and a thumb (<see cref="foregroundWidget"/>) whose
/// length is <see cref="barSize"/> of the track and whose place along it is <see cref="value"/>. Both
/// widgets are expected under the same parent. It shows a scroll view's position; dragging its thumb (through a
/// <see cref="UIScrollBarDrag"/> on the thumb's touch area) scrolls that view.
/// </summary>
public sealed class UIScrollBar : Component
{
    public enum FillDirection
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    private float _value;
    private float _barSize = 1f;
    private float _alpha = 1f;

    public UIWidget? backgroundWidget;
    public UIWidget? foregroundWidget;
    public FillDirection fillDirection = FillDirection.TopToBottom;
    public Action? onChange;

    /// <summary>The scroll view this bar shows (set when the view updates its bars).</summary>
    public UIScrollView? owner { get; internal set; }

    /// <summary>
    /// Moves the thumb by a drag of <paramref name="worldDelta"/> (world units) along the track, and the scroll view
    /// with it: the thumb's whole travel is the whole content. A bar whose thumb fills the track does not move.
    /// </summary>
    public void DragBy(Vector2 worldDelta)
    {
        var bg = backgroundWidget;
        var fg = foregroundWidget;
        if (bg == null || fg == null) return;
        var vertical = fillDirection is FillDirection.BottomToTop or FillDirection.TopToBottom;
        var scale = bg.Transform.LossyScale;
        var r = bg.localRect;
        var travel = vertical ? (r.Height - fg.height) * MathF.Abs(scale.Y) : (r.Width - fg.width) * MathF.Abs(scale.X);
        if (travel <= 0.5f) return;
        var along = vertical ? worldDelta.Y : worldDelta.X;
        // Top-to-bottom and right-to-left bars grow their value as the thumb moves down or left.
        if (fillDirection is FillDirection.TopToBottom or FillDirection.RightToLeft) along = -along;
        var next = Math.Clamp(_value + along / travel, 0f, 1f);
        if (owner != null)
        {
            var amount = owner.GetDragAmount();
            if (vertical) owner.SetDragAmount(amount.X, next);
            else owner.SetDragAmount(next, amount.Y);
        }
        else
        {
            value = next;
        }
    }

    public float value
    {
        get => _value;
        set => SetValues(value, _barSize);
    }

    public float barSize
    {
        get => _barSize;
        set => SetValues(_value, value);
    }

    /// <summary>Alpha of both widgets.</summary>
    public float alpha
    {
        get => _alpha;
        set
        {
            _alpha = value;
            if (backgroundWidget != null) backgroundWidget.alpha = value;
            if (foregroundWidget != null) foregroundWidget.alpha = value;
        }
    }

    public void SetValues(float newValue, float newSize)
    {
        newValue = Math.Clamp(newValue, 0f, 1f);
        newSize = Math.Clamp(newSize, 0f, 1f);
        var changed = newValue != _value;
        _value = newValue;
        _barSize = newSize;
        ForceUpdate();
        if (changed) onChange?.Invoke();
    }

    /// <summary>Places and sizes the thumb on the track.</summary>
    public void ForceUpdate()
    {
        var bg = backgroundWidget;
        var fg = foregroundWidget;
        if (bg == null || fg == null) return;
        var r = bg.localRect;
        var bp = bg.Transform.LocalPosition;
        float left = bp.X + r.Left, bottom = bp.Y + r.Bottom;
        var vertical = fillDirection is FillDirection.BottomToTop or FillDirection.TopToBottom;
        var fo = fg.pivotOffset;
        if (vertical)
        {
            var h = (int)MathF.Round(r.Height * _barSize);
            fg.height = Math.Max(1, h);
            var travel = r.Height - fg.height;
            var fgBottom = fillDirection == FillDirection.TopToBottom
                ? bottom + r.Height - fg.height - travel * _value
                : bottom + travel * _value;
            var fgLeft = left + (r.Width - fg.width) / 2f;
            fg.Transform.LocalPosition = new Vector3(fgLeft + fo.X * fg.width, fgBottom + fo.Y * fg.height, fg.Transform.LocalPosition.Z);
        }
        else
        {
            var w = (int)MathF.Round(r.Width * _barSize);
            fg.width = Math.Max(1, w);
            var travel = r.Width - fg.width;
            var fgLeft = fillDirection == FillDirection.LeftToRight ? left + travel * _value : left + r.Width - fg.width - travel * _value;
            var fgBottom = bottom + (r.Height - fg.height) / 2f;
            fg.Transform.LocalPosition = new Vector3(fgLeft + fo.X * fg.width, fgBottom + fo.Y * fg.height, fg.Transform.LocalPosition.Z);
        }
    }
}

/// <summary>Drags a scroll bar (and its scroll view) when its thumb or track is dragged.</summary>
public sealed class UIScrollBarDrag : Component, IUIEventHandler
{
    public UIScrollBar? bar;

    void IUIEventHandler.OnDrag(Vector2 delta)
    {
        if (bar != null && bar.IsActiveAndEnabled) bar.DragBy(delta);
    }
}
