/*
 * Checks how much of the table stays visible on differently shaped screens. A test sets
 * EngineScreen's static size, adds a UIRoot, CommonCamera, UIAnchor or ExpandTransform to scene
 * objects, and calls Host.Step before it reads the result, because the fitting runs in the loop.
 * The root publishes its size through static whole-number members, while each camera keeps its own
 * float size, so expected values differ by the truncated fraction.
 */
using System.Numerics;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui;

namespace Mornavel.Tests.Ui;

/// <summary>The visible canvas of the widget root and of the table camera on the window shapes of phones, tablets and desktops.</summary>
public class ScreenFitTests : UiTestBase
{
    /// <summary>
    /// The screen is divided by the smaller of w/640 and h/960, so the whole design stays visible
    /// and the other axis grows. For 1536 × 2048 the ratios are 2.4 and 2.133, and 1536/2.133 gives
    /// a width of 720. A camera with fixed width uses 640 and 640·h/w instead, which for 1920 ×
    /// 1080 gives 360, less than the design height.
    /// </summary>
    public static TheoryData<int, int, int, int, float, float, float, float> Shapes => new()
    {
        // screen w, h; root w, h; camera w, h; camera with fixed width w, h
        { 640, 960, 640, 960, 640f, 960f, 640f, 960f },
        { 1280, 1920, 640, 960, 640f, 960f, 640f, 960f },          // exactly 2:3
        { 1080, 1920, 640, 1137, 640f, 1137.7778f, 640f, 1137.7778f },
        { 1125, 2436, 640, 1385, 640f, 1385.8134f, 640f, 1385.8134f },
        { 1536, 2048, 720, 960, 720f, 960f, 640f, 853.3333f },      // 3:4 tablet
        { 1920, 1080, 1706, 960, 1706.6666f, 960f, 640f, 360f },    // a wide desktop window
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void VisibleCanvasPerScreenShape(int w, int h, int rootW, int rootH, float camW, float camH, float fixW, float fixH)
    {
        EngineScreen.Width = w;
        EngineScreen.Height = h;
        new SceneObject("UIRoot").AddComponent<UIRoot>();
        var cam = new SceneObject("Camera").AddComponent<CommonCamera>();
        var fixedCam = new SceneObject("FixedCamera").AddComponent<CommonCamera>();
        fixedCam.fixWidthFlg = true;
        // The size and fixWidthFlg must be set before this step, which does the fitting.
        Host.Step();

        // The root truncates: 1920/1.6875 is 1137.78 and becomes 1137, while the camera keeps the
        // fraction.
        Assert.Equal((rootW, rootH), (UIRoot.manualWidth, UIRoot.manualHeight));
        Assert.Equal(camW, cam.manualWidth, 3);
        Assert.Equal(camH, cam.manualHeight, 3);
        Assert.Equal(fixW, fixedCam.manualWidth, 3);
        Assert.Equal(fixH, fixedCam.manualHeight, 3);
        // An orthographic size is half the visible height.
        Assert.Equal(camH / 2f, cam.camera.orthographicSize, 3);
    }

    [Fact]
    public void ALandscapeRootFixesOnlyTheHeight()
    {
        EngineScreen.Width = 1920;
        EngineScreen.Height = 1080;
        var root = new SceneObject("UIRoot").AddComponent<UIRoot>();
        // With the flag off the width is not widened to 1706, as it is for the same window in
        // Shapes.
        root.portraitFlg = false;
        Host.Step();
        Assert.Equal((640, 960), (UIRoot.manualWidth, UIRoot.manualHeight));
    }

    [Fact]
    public void AResizedWindowIsFittedAgainFromTheDesignSize()
    {
        new SceneObject("UIRoot").AddComponent<UIRoot>();
        var cam = new SceneObject("Camera").AddComponent<CommonCamera>();
        EngineScreen.Width = 1536;
        EngineScreen.Height = 2048;
        Host.Step();
        Assert.Equal(720f, cam.manualWidth, 3);
        // Fitting the new shape from the previous 720 × 960 result would give 720 × 1280. Starting
        // from 640 × 960 gives 640 × 1137.78.
        EngineScreen.Width = 1080;
        EngineScreen.Height = 1920;
        Host.Step();
        Assert.Equal((640, 1137), (UIRoot.manualWidth, UIRoot.manualHeight));
        Assert.Equal(640f, cam.manualWidth, 3);
        Assert.Equal(1137.7778f, cam.manualHeight, 3);
    }

    [Fact]
    public void ThePointerMapsToTableSpaceOnATallScreen()
    {
        EngineScreen.Width = 1080;
        EngineScreen.Height = 1920;
        var cam = new SceneObject("Camera").AddComponent<CommonCamera>();
        Host.Step();
        var centre = cam.camera.ScreenToWorldPoint(new Vector2(540, 960));
        Assert.Equal(0f, centre.X, 2);
        Assert.Equal(0f, centre.Y, 2);
        // Screen y counts down from the top while table y counts up from the centre, so pixel row
        // 0 maps to about +568.5.
        var top = cam.camera.ScreenToWorldPoint(new Vector2(540, 0));
        // (within the sliver the truncated canvas leaves at the edges)
        Assert.InRange(top.Y, 1137f / 2f - 1f, 1137f / 2f + 1f);
        var right = cam.camera.ScreenToWorldPoint(new Vector2(1080, 960));
        Assert.InRange(right.X, 319f, 321f);
    }

    [Fact]
    public void ClipHeightDrawsABandInTheMiddle()
    {
        var cam = new SceneObject("Camera").AddComponent<CommonCamera>();
        Host.Step();
        // 480 of the 960 visible units is half the screen, so the band starts at (1 - 0.5) / 2 =
        // 0.25. The orthographic size becomes 480 / 2 = 240, which keeps the table at the same
        // scale.
        cam.SetClipHeight(480);
        Assert.Equal(new DrawRect(0, 0.25f, 1, 0.5f), cam.camera.rect);
        Assert.Equal(240f, cam.camera.orthographicSize);
    }

    [Fact]
    public void TheUsableEdgesFollowTheCanvas()
    {
        // A widget anchored to the top edge sits at half the visible height.
        EngineScreen.Width = 1080;
        EngineScreen.Height = 1920;
        var root = new SceneObject("UIRoot");
        root.AddComponent<UIRoot>();
        var top = new SceneObject("Top", root);
        top.AddComponent<UIAnchor>().side = UIAnchor.Side.Top;
        Host.Step();
        // The anchor follows the root's truncated height, so the edge is 568.5 and not the
        // camera's 568.89.
        Assert.Equal(1137f / 2f, top.Transform.Position.Y, 3);
    }

    [Theory]
    [InlineData(640, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1200, 800)]
    public void ExpandTransformStretchesACanvasRectangleToTheScreenWhenItStarts(int width, int height)
    {
        EngineScreen.Width = width;
        EngineScreen.Height = height;
        var cover = new SceneObject("Cover");
        var rect = cover.AddComponent<CanvasRect>();
        rect.size = new System.Numerics.Vector2(10, 10);
        cover.AddComponent<ExpandTransform>();
        var plain = new SceneObject("Plain").AddComponent<ExpandTransform>(); // no rectangle: nothing to stretch
        Host.Step();
        // The rectangle takes the raw pixel size of the screen, not the fitted canvas size.
        Assert.Equal(new System.Numerics.Vector2(width, height), rect.size);
        Assert.Null(plain.GetComponent<CanvasRect>());
    }
}
