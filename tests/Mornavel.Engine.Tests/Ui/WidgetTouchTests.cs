/*
 * Drives the pointer over overlapping widgets and checks which object receives which event, and in
 * what order. Button attaches listeners that write each event as a line of text to _events; the
 * tests move, press or tap through Host.Input, step a frame, and compare those lines. Tests with
 * several phases clear the list between them, since it otherwise keeps growing. UICamera's static
 * properties show the dispatcher's own view of the hovered, selected and pressed objects.
 */
using System.Numerics;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;

namespace Mornavel.Engine.Tests.Ui;

/// <summary>The widget toolkit's touch dispatch: what is hit, and what press, drag, release, click and hover reach.</summary>
public class WidgetTouchTests : UiTestBase
{
    private readonly List<string> _events = new();

    /// <summary>
    /// The touch area has the widget's own size, so the rectangles given in a test are also its hit
    /// areas. The lines hold the object's name, which must therefore differ between buttons in one
    /// test.
    /// </summary>
    private UISprite Button(string name, SceneObject parent, float x, float y, int w, int h, int depth)
    {
        var sp = Sprite(name, parent, x, y, w, h, depth, touch: true);
        var ev = UIEventListener.Get(sp.SceneObject);
        ev.onPress = (o, down) => _events.Add($"press {o.Name} {down}");
        ev.onRelease = o => _events.Add("release " + o.Name);
        ev.onClick = o => _events.Add("click " + o.Name);
        ev.onDrag = (o, d) => _events.Add($"drag {o.Name} {d.X:0} {d.Y:0}");
        ev.onDragEnd = o => _events.Add("dragend " + o.Name);
        ev.onHover = (o, over) => _events.Add($"hover {o.Name} {over}");
        ev.onSelect = (o, s) => _events.Add($"select {o.Name} {s}");
        return sp;
    }

    /// <summary>
    /// Pointer moves also record hover lines; dropping them by prefix lets a test compare the exact
    /// order of the rest.
    /// </summary>
    private List<string> Without(params string[] prefixes) =>
        _events.Where(e => !prefixes.Any(p => e.StartsWith(p, StringComparison.Ordinal))).ToList();

    /// <summary>
    /// A tap is press and release together, and the one step after it is enough for the click to
    /// arrive.
    /// </summary>
    private void Tap(float x, float y)
    {
        Host.Input.Tap(Screen(x, y));
        Host.Step();
    }

    /// <summary>
    /// Raises the rivals one rank at a time: widget depth decides within a panel, panel depth beats
    /// widget depth, and camera depth beats both. Each new winner has a lower value in the weaker
    /// rank, so that rank cannot explain the result.
    /// </summary>
    [Fact]
    public void TheTopmostWidgetTakesTheTouchInDrawingOrder()
    {
        var low = Panel("Low", 0);
        var high = Panel("High", 1);
        Button("under", low.SceneObject, 0, 0, 200, 200, 50);
        Button("over", low.SceneObject, 20, 0, 200, 200, 60);
        Tap(0, 0);
        Assert.Contains("click over", _events);
        Assert.DoesNotContain("click under", _events);

        // A higher panel wins over a higher widget depth.
        Button("top", high.SceneObject, -20, 0, 200, 200, 0);
        _events.Clear();
        Tap(0, 0);
        Assert.Equal(new[] { "click top" }, _events.Where(e => e.StartsWith("click", StringComparison.Ordinal)));

        // A camera drawn later wins over everything drawn before.
        var dialogCam = new SceneObject("DialogCamera", Root) { Layer = "Dialog" }.AddComponent<Camera>();
        dialogCam.depth = 5;
        dialogCam.SetCullingLayers("Dialog");
        dialogCam.SceneObject.AddComponent<UICamera>();
        var dialogPanel = new SceneObject("DialogPanel", Root) { Layer = "Dialog" }.AddComponent<UIPanel>();
        // At -10 this panel is below both others, so only the camera's depth of 5 against 1 can
        // put the dialog on top.
        dialogPanel.depth = -10;
        var dialog = Button("dialog", dialogPanel.SceneObject, 0, 0, 100, 100, 0);
        _events.Clear();
        Tap(0, 0);
        Assert.Equal(new[] { "click dialog" }, _events.Where(e => e.StartsWith("click", StringComparison.Ordinal)));
        Assert.Same(dialogCam, UICamera.currentCamera);
        Assert.NotNull(dialog);
    }

    /// <summary>
    /// The dimmer has a touch area but no listeners. Being on top is enough to take the touch, and
    /// it does not fall through to the button until the dimmer's collider is disabled.
    /// </summary>
    [Fact]
    public void AnAreaWithoutHandlersSwallowsTouches()
    {
        var panel = Panel("Panel", 0);
        Button("button", panel.SceneObject, 0, 0, 100, 100, 0);
        var dimmer = Sprite("dimmer", panel.SceneObject, 0, 0, 640, 960, 100, touch: true);
        Tap(0, 0);
        Assert.DoesNotContain(_events, e => e.Contains("button"));
        Assert.Same(dimmer.SceneObject, UICamera.hoveredObject);
        dimmer.GetComponent<BoxCollider>()!.Enabled = false;
        Tap(0, 0);
        Assert.Contains("click button", _events);
    }

    [Fact]
    public void OutsideItsPanelsClipAWidgetTakesNoTouch()
    {
        var under = Panel("Under", 0);
        Button("behind", under.SceneObject, 0, -100, 200, 100, 0);
        var list = Panel("List", 1);
        list.clipping = UIPanel.Clipping.SoftClip;
        // Centre and size: the clip covers y from -50 to 50. The row covers -110 to -10, so -30
        // lies inside both, while -80 lies in the row but outside the clip and reaches "behind",
        // which covers -150 to -50.
        list.baseClipRegion = new Vector4(0, 0, 200, 100);
        Button("row", list.SceneObject, 0, -60, 200, 100, 0);
        Tap(0, -30);
        Assert.Contains("click row", _events);
        _events.Clear();
        Tap(0, -80);   // the row's area reaches here, but its clip does not
        Assert.Contains("click behind", _events);
        Assert.DoesNotContain("click row", _events);
    }

    [Fact]
    public void PressDragAndReleaseReachThePressedObject()
    {
        var panel = Panel("Panel", 0);
        Button("a", panel.SceneObject, -100, 0, 100, 100, 0);
        Button("b", panel.SceneObject, 100, 0, 100, 100, 0);
        Press(-100, 0);
        MoveTo(-95, 2);
        MoveTo(0, 0);
        MoveTo(100, 0);
        Release();
        // Drag amounts are steps since the previous frame, with y up: from (-95, 2) to (0, 0) is
        // 95, -2. The pressed object keeps the touch even over b, so b gets no line, and with the
        // release on b there is no click.
        Assert.Equal(new[] { "select a True", "press a True", "drag a 5 2", "drag a 95 -2", "drag a 100 0", "press a False", "release a", "dragend a" },
            Without("hover"));
    }

    [Fact]
    public void AClickNeedsTheReleaseOnThePressedObjectWithinTheThreshold()
    {
        var panel = Panel("Panel", 0);
        Button("a", panel.SceneObject, 0, 0, 200, 200, 0);
        Press(0, 0);
        MoveTo(5, 5);
        Release();
        Assert.Contains("click a", _events);
        _events.Clear();
        Press(0, 0);
        // The pointer returns to where it started, on the same button, so only the distance
        // covered on the way can rule out the click. Going past the threshold once is final for
        // that press.
        MoveTo(40, 0);
        MoveTo(0, 0);
        Release();
        Assert.DoesNotContain("click a", _events);
        Assert.Contains("press a False", _events);
    }

    [Fact]
    public void HoverAndSelectionFollowThePointer()
    {
        var panel = Panel("Panel", 0);
        Button("a", panel.SceneObject, -100, 0, 100, 100, 0);
        Button("b", panel.SceneObject, 100, 0, 100, 100, 0);
        MoveTo(-100, 0);
        MoveTo(100, 0);
        MoveTo(0, 300);
        // The object being left hears of it before the next one is entered; the same order holds
        // for selection below. The point (0, 300) hits nothing, which ends the hover and, when
        // tapped, clears the selection.
        Assert.Equal(new[] { "hover a True", "hover a False", "hover b True", "hover b False" }, _events);
        _events.Clear();
        Tap(-100, 0);
        Tap(100, 0);
        Tap(0, 300);
        Assert.Equal(new[] { "select a True", "select a False", "select b True", "select b False" }, _events.Where(e => e.StartsWith("select", StringComparison.Ordinal)));
        Assert.Null(UICamera.selectedObject);
    }

    /// <summary>
    /// The area covers the tapped point, but its layer is not among those drawn by WidgetCamera,
    /// the camera that carries the UICamera here.
    /// </summary>
    [Fact]
    public void TouchesReachOnlyWhatACameraDraws()
    {
        var go = new SceneObject("elsewhere") { Layer = "Default" };
        go.AddComponent<BoxCollider>().size = new Vector3(500, 500, 1);
        UIEventListener.Get(go).onClick = _ => _events.Add("click elsewhere");
        Tap(0, 0);
        Assert.Empty(_events);
    }

    [Fact]
    public void AnObjectDestroyedWhilePressedGetsNothingMore()
    {
        var panel = Panel("Panel", 0);
        var a = Button("a", panel.SceneObject, 0, 0, 100, 100, 0);
        Press(0, 0);
        a.SceneObject.Destroy();
        // Still inside the old area, so a living button would have received a drag, the release
        // and a click.
        MoveTo(10, 0);
        Release();
        Assert.Equal(new[] { "select a True", "press a True" }, Without("hover"));
        Assert.Null(UICamera.pressedObject);
    }
}
