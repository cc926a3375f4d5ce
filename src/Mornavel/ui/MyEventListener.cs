using System.Numerics;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Scene;

namespace Mornavel.Ui;

/// <summary>
/// Touch callbacks of a plain sprite (a card), fed by the touch dispatch of a <see cref="CommonCamera"/>.
/// Each callback is given the sprite's object first; set them by assignment:
/// <code>
/// var ev = MyEventListener.Get(cardObj);
/// ev.onClick = go => OnDown(go);          // touch down
/// ev.onUp = go => OnUp(go);               // the touch that went down here ended, wherever it is
/// ev.onDrag = (go, delta) => OnDrag(go, delta);   // world units moved since the last frame
/// </code>
/// Only click, up, release, hover and drag are raised by the dispatch.
/// </summary>
public class MyEventListener : Component
{
    /// <summary>Free for the owner.</summary>
    public object? parameter;

    public Action<SceneObject>? onSubmit;
    public Action<SceneObject>? onClick;
    public Action<SceneObject>? onUp;
    public Action<SceneObject>? onRelease;
    public Action<SceneObject>? onDoubleClick;
    public Action<SceneObject, bool>? onHover;
    public Action<SceneObject, bool>? onPress;
    public Action<SceneObject, bool>? onSelect;
    public Action<SceneObject, float>? onScroll;
    public Action<SceneObject, Vector2>? onDrag;
    public Action<SceneObject, SceneObject>? onDrop;
    public Action<SceneObject, string>? onInput;
    public Action<SceneObject, int>? onKey;

    /// <summary>The object's listener, attached on first use.</summary>
    public static MyEventListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<MyEventListener>() ?? go.AddComponent<MyEventListener>();
    }

    public void CallOnSubmit() => onSubmit?.Invoke(SceneObject);
    public void CallOnClick() => onClick?.Invoke(SceneObject);
    public void CallOnUp() => onUp?.Invoke(SceneObject);
    public void CallOnRelease() => onRelease?.Invoke(SceneObject);
    public void CallOnDoubleClick() => onDoubleClick?.Invoke(SceneObject);
    public void CallOnHover(bool isOver) => onHover?.Invoke(SceneObject, isOver);
    public void CallOnPress(bool isPressed) => onPress?.Invoke(SceneObject, isPressed);
    public void CallOnSelect(bool selected) => onSelect?.Invoke(SceneObject, selected);
    public void CallOnScroll(float delta) => onScroll?.Invoke(SceneObject, delta);
    public void CallOnDrag(Vector2 delta) => onDrag?.Invoke(SceneObject, delta);
    public void CallOnDrop(SceneObject dropped) => onDrop?.Invoke(SceneObject, dropped);
    public void CallOnInput(string text) => onInput?.Invoke(SceneObject, text);
    public void CallOnKey(int key) => onKey?.Invoke(SceneObject, key);

    /// <summary>
    /// Turns the finger's state each frame into press, drag, release and hover events. The press fires
    /// <c>onClick</c> on the sprite under the finger; while held, <c>onDrag</c> goes to the pressed sprite with
    /// the step since the last frame, even off its own area; the release fires <c>onUp</c> then
    /// <c>onRelease</c> on the pressed sprite. A press on empty space starts nothing.
    /// </summary>
    public class ListnerProcessor
    {
        public MyEventListener? ev_now;
        public MyEventListener? ev_prev;
        public MyEventListener? ev_down;
        public Vector2 downPos;

        /// <summary>One dispatch step: the listener under the finger (or none) and the finger's world point.</summary>
        public void Process(MyEventListener? ev, Vector2 worldPoint2d)
        {
            if (ev != null && ev.IsDestroyed) ev = null;
            if (ev_down != null && ev_down.IsDestroyed) ev_down = null;
            if (ev_prev != null && ev_prev.IsDestroyed) ev_prev = null;
            var pressed = EngineInput.PointerPressed;
            var released = EngineInput.PointerReleased;
            var held = EngineInput.PointerDown;
            ev_now = ev;
            var p = worldPoint2d;
            if (ev != null)
            {
                if (pressed)
                {
                    ev.CallOnClick();
                    ev_down = ev;
                    downPos = p;
                }
                if (released)
                {
                    var target = ev == ev_down ? ev : ev_down;
                    target?.CallOnUp();
                    target?.CallOnRelease();
                    ev_down = null;
                }
                else if (!pressed && held && ev_down != null)
                {
                    Drag(p);
                }
                if (ev_prev == null)
                {
                    ev.CallOnHover(true);
                }
                else if (ev_prev != ev)
                {
                    ev_prev.CallOnHover(false);
                    ev.CallOnHover(true);
                }
                ev_prev = ev;
            }
            else
            {
                if (pressed) ev_down = null;
                if (released)
                {
                    var target = ev_down;
                    target?.CallOnUp();
                    target?.CallOnRelease();
                    ev_down = null;
                }
                else if (held && ev_down != null)
                {
                    Drag(p);
                }
                ev_prev?.CallOnHover(false);
                ev_prev = null;
            }
        }

        private void Drag(Vector2 p)
        {
            var delta = p - downPos;
            downPos = p;
            ev_down!.CallOnDrag(delta);
        }
    }
}
