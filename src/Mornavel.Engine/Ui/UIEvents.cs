using System.Numerics;
using Mornavel.Engine.Core;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;

namespace Mornavel.Engine.Ui;

/// <summary>
/// Touch events of the widget toolkit, sent to every component of the touched object that implements them.
/// Drag deltas are in world units of the camera that took the touch (design pixels under a <see cref="UIRoot"/>, y up).
/// </summary>
public interface IUIEventHandler
{
    /// <summary>The pointer went down on the object (true), or the touch that went down on it ended, wherever it is (false).</summary>
    void OnPress(bool isPressed) { }

    /// <summary>The touch that went down on the object ended on it without moving further than the click threshold.</summary>
    void OnClick() { }

    /// <summary>The touch that went down on the object moved by delta this frame.</summary>
    void OnDrag(Vector2 delta) { }

    /// <summary>The touch that dragged the object ended.</summary>
    void OnDragEnd() { }

    /// <summary>The pointer came over (true) or left (false) the object while not pressed.</summary>
    void OnHover(bool isOver) { }

    /// <summary>The object became the selected one by a press (true), or another press took the selection (false).</summary>
    void OnSelect(bool selected) { }
}

/// <summary>
/// Callbacks for an object's touch events, set by assignment:
/// <code>
/// var listener = UIEventListener.Get(button);
/// listener.onClick = go => Console.WriteLine("tapped " + go.Name);
/// listener.onDrag = (go, delta) => go.Transform.LocalPosition += new Vector3(delta, 0);
/// </code>
/// The object needs an enabled <see cref="BoxCollider"/> to be touched.
/// </summary>
public sealed class UIEventListener : Component, IUIEventHandler
{
    /// <summary>Free for the owner.</summary>
    public object? parameter;

    public Action<SceneObject>? onClick;
    public Action<SceneObject, bool>? onPress;
    /// <summary>The touch that went down on the object ended (after <see cref="onPress"/> with false).</summary>
    public Action<SceneObject>? onRelease;
    public Action<SceneObject, Vector2>? onDrag;
    public Action<SceneObject>? onDragEnd;
    public Action<SceneObject, bool>? onHover;
    public Action<SceneObject, bool>? onSelect;

    /// <summary>The object's listener, added when it has none.</summary>
    public static UIEventListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<UIEventListener>() ?? go.AddComponent<UIEventListener>();
    }

    void IUIEventHandler.OnPress(bool isPressed)
    {
        onPress?.Invoke(SceneObject, isPressed);
        if (!isPressed) onRelease?.Invoke(SceneObject);
    }

    void IUIEventHandler.OnClick() => onClick?.Invoke(SceneObject);
    void IUIEventHandler.OnDrag(Vector2 delta) => onDrag?.Invoke(SceneObject, delta);
    void IUIEventHandler.OnDragEnd() => onDragEnd?.Invoke(SceneObject);
    void IUIEventHandler.OnHover(bool isOver) => onHover?.Invoke(SceneObject, isOver);
    void IUIEventHandler.OnSelect(bool selected) => onSelect?.Invoke(SceneObject, selected);
}

/// <summary>
/// The widget toolkit's touch dispatch, on a camera's object. Each frame (in the update phase) the first
/// running UICamera finds the topmost widget touch area under the pointer: cameras from the highest depth
/// down, and within a camera by panel depth, then widget depth, then drawing order — the order widgets are
/// drawn in, so what is seen on top takes the touch. An area outside its panel's clip rectangle is not hit.
/// An area with no handler still takes the touch (a dimmer swallows it).
/// The press goes to the hit object; drags and the release go to the pressed object wherever the pointer is;
/// a click follows a release on the pressed object when the touch moved less than <see cref="clickThreshold"/>.
/// </summary>
public sealed class UICamera : Component
{
    static UICamera() => RunState.Track(typeof(UICamera));

    private static readonly List<UICamera> Live = new();
    private static readonly List<Camera> RaycastCameras = new();

    /// <summary>Canvas pixels a touch may travel and still be a click.</summary>
    public float clickThreshold = 12f;

    /// <summary>Whether this camera's areas take touches.</summary>
    public bool useTouch = true;

    /// <summary>The object under the pointer this frame (any camera), or null.</summary>
    public static SceneObject? hoveredObject { get; private set; }

    /// <summary>The object the current touch went down on, or null.</summary>
    public static SceneObject? pressedObject { get; private set; }

    /// <summary>The object last pressed (keeps text inputs focused), or null.</summary>
    public static SceneObject? selectedObject { get; private set; }

    /// <summary>The pointer in canvas pixels this frame.</summary>
    public static Vector2 lastCanvasPosition { get; private set; }

    /// <summary>The world point of the hit, in the hitting camera's space.</summary>
    public static Vector3 lastWorldPosition { get; private set; }

    /// <summary>The camera that took the current touch, or the one under the pointer.</summary>
    public static Camera? currentCamera { get; private set; }

    private static Camera? _pressCamera;
    private static Vector2 _pressCanvas;
    private static Vector3 _lastDragWorld;
    private static bool _dragged;
    private static bool _clickCancelled;
    private static int _processedFrame = -1;

    /// <summary>The camera this component sits on.</summary>
    public Camera? cachedCamera => GetComponent<Camera>();

    protected override void OnEnable() => Live.Add(this);

    protected override void OnDisable() => Live.Remove(this);

    protected override void Update()
    {
        if (_processedFrame == EngineTime.frameCount) return;
        _processedFrame = EngineTime.frameCount;
        Process();
    }

    /// <summary>The topmost touch area under a canvas point, with the camera that sees it; null when none.</summary>
    public static (BoxCollider? Collider, Camera? Camera, Vector3 World) Raycast(Vector2 canvasPoint)
    {
        var fit = EngineCanvas.CurrentFit;
        var cameras = RaycastCameras;
        cameras.Clear();
        foreach (var u in Live)
        {
            if (!u.useTouch || u.IsBeingDestroyed) continue;
            var cam = u.cachedCamera;
            if (cam != null && cam.IsActiveAndEnabled && !cameras.Contains(cam)) cameras.Add(cam);
        }
        cameras.Sort(Camera.Compare);
        for (var i = cameras.Count - 1; i >= 0; i--)
        {
            var cam = cameras[i];
            var r = cam.PixelRect(fit);
            if (canvasPoint.X < r.X || canvasPoint.Y < r.Y || canvasPoint.X > r.Right || canvasPoint.Y > r.Bottom) continue;
            var world = cam.CanvasToWorld(canvasPoint, fit);
            BoxCollider? best = null;
            (int, int, int) bestKey = default;
            var live = BoxCollider.LiveColliders;
            for (var k = 0; k < live.Count; k++)
            {
                var c = live[k];
                if (c.IsBeingDestroyed) continue;
                var panel = UIPanel.Find(c.SceneObject);
                var layer = panel != null ? panel.SceneObject.Layer : c.SceneObject.Layer;
                if (!cam.Draws(layer) || !c.ContainsPoint(world)) continue;
                if (panel != null && !panel.IsVisible(world)) continue;
                var key = (panel?.depth ?? 0, RaycastDepth(c.SceneObject), c.Serial);
                if (best == null || key.CompareTo(bestKey) > 0)
                {
                    best = c;
                    bestKey = key;
                }
            }
            if (best != null) return (best, cam, world);
        }
        return (null, null, Vector3.Zero);
    }

    /// <summary>The depth a touch area counts at: its object's widget, else the lowest widget under it, else 0.</summary>
    private static int RaycastDepth(SceneObject obj)
    {
        var own = obj.GetComponent<UIWidget>();
        if (own != null) return own.depth;
        var under = obj.GetComponentsInChildren<UIWidget>();
        if (under.Count == 0) return 0;
        var min = int.MaxValue;
        foreach (var w in under) min = Math.Min(min, w.depth);
        return min;
    }

    private static void Process()
    {
        var input = EngineInput.Current;
        var fit = EngineCanvas.CurrentFit;
        var canvas = fit.WindowToCanvas(input.PointerPosition);
        lastCanvasPosition = canvas;
        var (collider, camera, world) = Raycast(canvas);
        var hit = collider?.SceneObject;
        if (pressedObject != null && !Alive(pressedObject)) pressedObject = null;
        if (hoveredObject != null && !Alive(hoveredObject)) hoveredObject = null;
        if (selectedObject != null && !Alive(selectedObject)) selectedObject = null;
        currentCamera = camera;
        lastWorldPosition = world;

        // Hover follows the pointer while no touch is held.
        if (pressedObject == null && hit != hoveredObject)
        {
            var old = hoveredObject;
            hoveredObject = hit;
            if (old != null) Send(old, h => h.OnHover(false));
            if (hit != null) Send(hit, h => h.OnHover(true));
        }

        if (input.PointerPressed)
        {
            pressedObject = hit;
            _pressCamera = camera;
            _pressCanvas = canvas;
            _lastDragWorld = world;
            _dragged = false;
            _clickCancelled = false;
            if (selectedObject != hit)
            {
                var old = selectedObject;
                selectedObject = hit;
                if (old != null) Send(old, h => h.OnSelect(false));
                if (hit != null) Send(hit, h => h.OnSelect(true));
            }
            if (hit != null) Send(hit, h => h.OnPress(true));
        }
        else if (input.PointerDown && pressedObject != null)
        {
            Drag(canvas, fit);
        }

        if (input.PointerReleased)
        {
            var pressed = pressedObject;
            if (pressed != null)
            {
                if (!input.PointerPressed) Drag(canvas, fit);
                pressedObject = null;
                Send(pressed, h => h.OnPress(false));
                if (_dragged) Send(pressed, h => h.OnDragEnd());
                if (!_clickCancelled && hit == pressed) Send(pressed, h => h.OnClick());
            }
            if (hit != hoveredObject)
            {
                var old = hoveredObject;
                hoveredObject = hit;
                if (old != null) Send(old, h => h.OnHover(false));
                if (hit != null) Send(hit, h => h.OnHover(true));
            }
        }
    }

    private static void Drag(Vector2 canvas, CanvasFit fit)
    {
        var pressed = pressedObject;
        if (pressed == null) return;
        var cam = _pressCamera != null && _pressCamera.IsActiveAndEnabled ? _pressCamera : null;
        var world = cam != null ? cam.CanvasToWorld(canvas, fit) : new Vector3(canvas.X, -canvas.Y, 0);
        var delta = new Vector2(world.X - _lastDragWorld.X, world.Y - _lastDragWorld.Y);
        _lastDragWorld = world;
        if (Vector2.Distance(canvas, _pressCanvas) > ClickThresholdOf(cam)) _clickCancelled = true;
        if (delta == Vector2.Zero) return;
        _dragged = true;
        Send(pressed, h => h.OnDrag(delta));
    }

    private static float ClickThresholdOf(Camera? cam)
    {
        var u = cam?.GetComponent<UICamera>();
        return u?.clickThreshold ?? 12f;
    }

    private static bool Alive(SceneObject o) => !o.IsBeingDestroyed && o.ActiveInHierarchy;

    /// <summary>Sends an event to every running handler on the object; an exception is logged and the others still get it.</summary>
    public static void Send(SceneObject target, Action<IUIEventHandler> call)
    {
        foreach (var c in target.Components.ToArray())
        {
            if (c is not IUIEventHandler h || !c.IsActiveAndEnabled) continue;
            try
            {
                call(h);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    /// <summary>Drops the selection (a text input loses its focus).</summary>
    public static void ClearSelection()
    {
        var old = selectedObject;
        selectedObject = null;
        if (old != null && Alive(old)) Send(old, h => h.OnSelect(false));
    }

    internal static void ResetAll()
    {
        Live.Clear();
        hoveredObject = null;
        pressedObject = null;
        selectedObject = null;
        currentCamera = null;
        _pressCamera = null;
        _dragged = false;
        _clickCancelled = false;
        _processedFrame = -1;
    }
}
