/*
 * Checks the frames the scene renderer produces, by reading the recorded draw commands and some
 * pixels. Each test builds sprites, panels or widgets, calls Host.Step to render a frame and then
 * asks DrawOrder, Drawn or Backend.LastFrame what came out; changes made after a step show only
 * after the next one. The canvas is 640 × 960 with y downwards, while the scene has y upwards and
 * its origin at the canvas centre (320, 480).
 */
using System.Numerics;
using SkiaSharp;
using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;

namespace Mornavel.Engine.Tests.Ui;

/// <summary>What the scene renderer draws, in which order and where.</summary>
public class DrawingTests : UiTestBase
{
    /// <summary>
    /// Makes a 20 × 10 sprite outside the widget system. The object and its picture share a name,
    /// since DrawOrder lists picture names. The sorting layer decides what is drawn first, whereas
    /// objectLayer decides which cameras see the sprite at all.
    /// </summary>
    private SpriteRenderer Plain(string name, float x, float y, string layer = "Default", int order = 0, string objectLayer = "Default")
    {
        var go = new SceneObject(name) { Layer = objectLayer };
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Picture(name, SKColors.Red, 20, 10);
        sr.sortingLayerName = layer;
        sr.sortingOrder = order;
        return sr;
    }

    [Fact]
    public void PlainSpritesGoBySortingLayerThenOrderThenCreation()
    {
        Plain("front", 0, 0, "Front", -5);
        Plain("back", 0, 0, "Back", 50);
        Plain("default2", 0, 0, "Default", 2);
        Plain("default1a", 0, 0, "Default", 1);
        Plain("default1b", 0, 0, "Default", 1);
        Plain("unknown", 0, 0, "NoSuchLayer", 0);
        Host.Step();
        // The layer outweighs the order: back comes first despite its 50 and front last despite
        // its -5. The unknown layer ranks as Default, where its order 0 precedes 1 and 2, and the
        // tie at 1 falls to the sprite created first.
        Assert.Equal(new[] { "back", "unknown", "default1a", "default1b", "default2", "front" }, DrawOrder());
        Host.Step();
        // Two frames were drawn with the unknown layer, yet the warning may appear only once.
        Assert.Single(LogsOf(LogType.Warning), l => l.Message.Contains("NoSuchLayer"));
    }

    [Fact]
    public void CamerasDrawTheirOwnLayersInDepthOrder()
    {
        Plain("table", 0, 0);
        Plain("overlay", 0, 0, objectLayer: "Overlay");
        Plain("nobody", 0, 0, objectLayer: "Unseen");
        var overlayCam = new SceneObject("OverlayCamera").AddComponent<Camera>();
        overlayCam.SetCullingLayers("Overlay");
        overlayCam.depth = 2;
        var panel = Panel("Panel", 0);
        Sprite("widget", panel.SceneObject, 0, 0, 10, 10, 0);
        Host.Step();
        // No camera here draws the layer Unseen, so nobody is absent.
        Assert.Equal(new[] { "table", "widget", "overlay" }, DrawOrder());

        overlayCam.depth = -1;
        WidgetCamera.Enabled = false;
        Host.Step();
        // At depth -1 the overlay camera draws before the table camera, and the widget goes
        // missing along with its disabled camera.
        Assert.Equal(new[] { "overlay", "table" }, DrawOrder());
    }

    [Fact]
    public void PanelsGoByDepthThenTheirWidgetsByDepth()
    {
        var low = Panel("Low", 0);
        var high = Panel("High", 5);
        Sprite("high-0", high.SceneObject, 0, 0, 10, 10, 0);
        Sprite("low-100", low.SceneObject, 0, 0, 10, 10, 100);
        Sprite("low-3", low.SceneObject, 0, 0, 10, 10, 3);
        // This object has no panel of its own, so its widget is sorted among those of Low by
        // depth: 3, 7, 100.
        var inner = new SceneObject("Inner", low.SceneObject) { Layer = Ui };
        Sprite("low-inner-7", inner, 0, 0, 10, 10, 7);
        Sprite("outside", Root, 0, 0, 10, 10, 1);
        Host.Step();
        // Panel depth wins over widget depth, so low-100 still lies beneath high-0. The widget
        // without a panel is drawn before both panels.
        Assert.Equal(new[] { "outside", "low-3", "low-inner-7", "low-100", "high-0" }, DrawOrder());
        high.depth = -1;
        Host.Step();
        // A negative panel depth goes even below the widget that has no panel.
        Assert.Equal("high-0", DrawOrder()[0]);
    }

    [Fact]
    public void AlphaMultipliesDownAndHiddenThingsAreNotDrawn()
    {
        var panel = Panel("Panel", 0);
        panel.alpha = 0.5f;
        var group = new SceneObject("Group", panel.SceneObject) { Layer = Ui };
        // A bare UIWidget draws nothing itself, but its alpha still reaches the widgets beneath
        // it.
        var container = group.AddComponent<UIWidget>();
        container.alpha = 0.5f;
        var sp = Sprite("child", group, 0, 0, 10, 10, 0);
        sp.alpha = 0.8f;
        var off = Sprite("inactive", panel.SceneObject, 0, 0, 10, 10, 0);
        off.SceneObject.SetActive(false);
        var disabled = Sprite("disabled", panel.SceneObject, 0, 0, 10, 10, 0);
        disabled.Enabled = false;
        var clear = Sprite("transparent", panel.SceneObject, 0, 0, 10, 10, 0);
        clear.alpha = 0;
        Host.Step();
        Assert.Equal(new[] { "child" }, DrawOrder());
        // Panel, container and sprite multiply: 0.5 × 0.5 × 0.8 = 0.2. The tint in the command and
        // finalAlpha must agree.
        Assert.Equal(0.2f, Drawn("child").Single().Tint.A, 4);
        Assert.Equal(0.2f, sp.finalAlpha, 4);
        panel.alpha = 0;
        Host.Step();
        Assert.Empty(DrawOrder());
    }

    /// <summary>
    /// The pivot is the point of the widget that lies on its position, here the canvas centre (320,
    /// 480). For 100 × 40, Center gives left 320 - 50 = 270 and top 480 - 20 = 460, while
    /// BottomRight gives 220 and 440.
    /// </summary>
    [Theory]
    [InlineData(UIWidget.Pivot.TopLeft, 320, 480)]
    [InlineData(UIWidget.Pivot.Center, 270, 460)]
    [InlineData(UIWidget.Pivot.BottomRight, 220, 440)]
    [InlineData(UIWidget.Pivot.Right, 220, 460)]
    public void WidgetsSitByTheirPivot(UIWidget.Pivot pivot, float left, float top)
    {
        var panel = Panel("Panel", 0);
        var sp = Sprite("w", panel.SceneObject, 0, 0, 100, 40, 0);
        sp.pivot = pivot;
        Host.Step();
        AssertRect(new DrawRect(left, top, 100, 40), Bounds(Drawn("w").Single()));
    }

    [Fact]
    public void PlainSpritesSitInTableSpace()
    {
        var sr = Plain("card", 100, 50);
        sr.pixelsPerUnit = 2;
        sr.SceneObject.Transform.LocalScale = new Vector3(3, 3, 1);
        Host.Step();
        // 20 × 10 pixels at 2 a unit, scaled by 3: 30 × 15 units about (100, 50) — canvas centre (420, 430)
        AssertRect(new DrawRect(405, 422.5f, 30, 15), Bounds(Drawn("card").Single()));
        sr.SceneObject.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        Host.Step();
        // A quarter turn swaps width and height about the same centre: 420 - 7.5 = 412.5 and 430 -
        // 15 = 415.
        AssertRect(new DrawRect(412.5f, 415, 15, 30), Bounds(Drawn("card").Single()));
        TableCamera.orthographicSize = 240;
        Host.Step();
        // Halving the orthographic size doubles the pixels per unit, so (100, 50) lands at 320 +
        // 200 and 480 - 100. The var pattern matches everything and serves only to name the bounds
        // inside the expression.
        Assert.Equal(new Vector2(520, 380), Bounds(Drawn("card").Single()) is var b ? new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2) : default);
    }

    [Fact]
    public void ClippingPanelsCutTheirWidgetsAndNestedClipsIntersect()
    {
        var outer = Panel("Outer", 0);
        outer.clipping = UIPanel.Clipping.SoftClip;
        outer.baseClipRegion = new Vector4(0, 0, 200, 100);
        var inner = Panel("Inner", 1, outer.SceneObject);
        inner.SceneObject.Transform.LocalPosition = new Vector3(50, 0, 0);
        inner.clipping = UIPanel.Clipping.SoftClip;
        inner.baseClipRegion = new Vector4(0, 0, 200, 40);
        Sprite("cut", inner.SceneObject, 0, 0, 300, 300, 0, SKColors.Blue);
        Host.Step();
        var clips = Backend.LastFrame.Where(c => c.Kind == DrawCommandKind.PushClip).Select(c => c.Clip).ToList();
        Assert.Equal(2, clips.Count);
        // Each command carries its panel's own rectangle, not the intersection. The pixels below
        // show the cut: blue may remain only for x from 270 to 420 and y from 460 to 500.
        AssertRect(new DrawRect(220, 430, 200, 100), clips[0]);
        AssertRect(new DrawRect(270, 460, 200, 40), clips[1]);
        // Every pushed clip needs its pop, or it would go on cutting whatever is drawn afterwards.
        Assert.Equal(2, Backend.LastFrame.Count(c => c.Kind == DrawCommandKind.PopClip));
        Assert.Equal(new DrawColor(0, 0, 1), Backend.ReadPixel(400, 480));
        Assert.Equal(new DrawColor(0, 0, 0), Backend.ReadPixel(450, 480));   // outside the outer clip
        Assert.Equal(new DrawColor(0, 0, 0), Backend.ReadPixel(300, 450));   // outside the inner clip
        Assert.Equal(new DrawColor(0, 0, 0), Backend.ReadPixel(250, 480));   // left of the inner clip
    }

    [Fact]
    public void SpriteTypesMakeTheirCommands()
    {
        var panel = Panel("Panel", 0);
        var sliced = Sprite("sliced", panel.SceneObject, 0, 0, 100, 100, 0);
        sliced.type = UISprite.Type.Sliced;
        var tiled = Sprite("tiled", panel.SceneObject, 0, 0, 100, 100, 1);
        tiled.type = UISprite.Type.Tiled;
        var filled = Sprite("filled", panel.SceneObject, 0, 0, 100, 100, 2);
        filled.type = UISprite.Type.Filled;
        filled.fillDirection = UISprite.FillDirection.Horizontal;
        filled.fillAmount = 0.25f;
        filled.invert = true;
        Host.Step();
        Assert.Equal(DrawCommandKind.NineSlice, Drawn("sliced").Single().Kind);
        Assert.Equal(DrawCommandKind.Tiled, Drawn("tiled").Single().Kind);
        var f = Drawn("filled").Single();
        // Inverting a horizontal fill starts it from the right, recorded as origin 1. A quarter of
        // 100 is 25, so the strip runs from 345 to the widget's right edge at 370.
        Assert.Equal((DrawCommandKind.Filled, FillMethod.Horizontal, 0.25f, 1), (f.Kind, f.FillMethod, f.FillAmount, f.FillOrigin));
        AssertRect(new DrawRect(345, 430, 25, 100), Bounds(f));
    }

    [Fact]
    public void MissingPicturesShowThePlaceholderAndEmptyNamesNothing()
    {
        var panel = Panel("Panel", 0);
        var sp = Sprite("real", panel.SceneObject, 0, 0, 10, 10, 0);
        sp.spriteName = "nope";
        var blank = Sprite("blank", panel.SceneObject, 0, 0, 10, 10, 0);
        blank.spriteName = "";
        Host.Step();
        // The missing picture is listed under the name asked for, which tells a reader of the
        // frame what was not found.
        Assert.Equal(new[] { "nope" }, DrawOrder());
        Assert.True(sp.GetAtlasSprite()!.IsPlaceholder);
        Assert.False(blank.isValid);
        Assert.Single(LogsOf(LogType.Warning), l => l.Message.Contains("nope"));
    }

    [Fact]
    public void MakePixelPerfectTakesThePicturesSize()
    {
        var panel = Panel("Panel", 0);
        var sp = Sprite("p", panel.SceneObject, 0, 0, 3, 3, 0);
        sp.MakePixelPerfect();
        // The helper's picture is 8 × 8, and a simple sprite takes that size.
        Assert.Equal((8, 8), (sp.width, sp.height));
        sp.type = UISprite.Type.Sliced;
        sp.SetDimensions(50, 20);
        sp.MakePixelPerfect();
        // A sliced sprite is meant to stretch, so its chosen size stays.
        Assert.Equal((50, 20), (sp.width, sp.height));
        var texObj = new SceneObject("tex", panel.SceneObject) { Layer = Ui };
        var tex = texObj.AddComponent<UITexture>();
        tex.mainTexture = Picture("icon", SKColors.Green, 64, 32);
        tex.MakePixelPerfect();
        Host.Step();
        AssertRect(new DrawRect(288, 464, 64, 32), Bounds(Drawn("icon").Single()));
        Assert.Equal(new DrawColor(0, 128 / 255f, 0), Backend.ReadPixel(300, 470));
    }

    [Fact]
    public void AWidgetCanKeepItsTouchAreaToItsSize()
    {
        var panel = Panel("Panel", 0);
        var sp = Sprite("w", panel.SceneObject, 0, 0, 10, 10, 0, touch: true);
        sp.autoResizeBoxCollider = true;
        sp.pivot = UIWidget.Pivot.TopLeft;
        sp.SetDimensions(100, 40);
        var box = sp.GetComponent<BoxCollider>()!;
        // The pivot is the top left corner and y points up, so the box centre lies half the width
        // to the right and half the height below. No frame is needed; SetDimensions updates the
        // collider at once.
        Assert.Equal(new Vector3(50, -20, 0), box.center);
        Assert.Equal(new Vector3(100, 40, 1), box.size);
    }

    [Fact]
    public void ACameraViewportCutsItsDrawing()
    {
        TableCamera.rect = new DrawRect(0, 0.25f, 1, 0.5f);
        TableCamera.orthographicSize = 240;
        Plain("card", 0, 0);
        Host.Step();
        var clip = Backend.LastFrame.First(c => c.Kind == DrawCommandKind.PushClip).Clip;
        // The viewport is given in fractions of the canvas: a quarter of 960 is 240 and half of it
        // is 480.
        AssertRect(new DrawRect(0, 240, 640, 480), clip);
        // An orthographic size of 240 covers 480 units in 480 pixels, so the card keeps its 20 ×
        // 10 size about the canvas centre.
        AssertRect(new DrawRect(310, 475, 20, 10), Bounds(Drawn("card").Single()));
    }

    [Fact]
    public void AFailingWidgetIsLoggedOnceAndTheRestIsDrawn()
    {
        var panel = Panel("Panel", 0);
        new SceneObject("bad", panel.SceneObject) { Layer = Ui }.AddComponent<Broken>();
        Sprite("good", panel.SceneObject, 0, 0, 10, 10, 1);
        // The widget throws on each draw, so several frames are needed to show that it is logged
        // only once.
        Host.RunFrames(3);
        Assert.Equal(new[] { "good" }, DrawOrder());
        Assert.Single(LogsOf(LogType.Exception));
    }

    private sealed class Broken : UIWidget
    {
        /// <summary>
        /// Fails while the frame is being filled, which is where the renderer has to contain the
        /// error to one widget.
        /// </summary>
        protected internal override void OnFill(UIDrawContext context) => throw new InvalidOperationException("broken widget");
    }
}
