/*
 * Covers the vertical limits that keep layout parts on usable screen, the header's caption and
 * depths, and the footer's running text. Canvas sets the window size and steps a frame, and
 * anchors and footers are then created under that size. The footer tests count frames: the text
 * moves 2 units to the left per frame, and a new message starts at the right edge once the old one
 * has left. Depth checks rely on SetDepth returning the next value after the depths it handed out.
 */
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui.Widgets.Layout;

namespace Mornavel.Tests.UiKit;

/// <summary>The usable screen edges, the edge-anchor limit, the header and the footer's ticker.</summary>
public class HeaderFooterAnchorTests : UiKitTestBase
{
    /// <summary>
    /// Changing the size alone is not enough for the checks: the step lets a frame run with the new
    /// size before anything is created or read.
    /// </summary>
    private void Canvas(int width, int height)
    {
        EngineScreen.Width = width;
        EngineScreen.Height = height;
        Host.Step();
    }

    /// <summary>
    /// The edge is half the canvas height, rounded down and capped at 568: 1137 gives 568.5 and so
    /// 568, and 1400 gives 700, cut to 568. The last row is scaled first: 1600 becomes 960 high, so
    /// the edge is 480.
    /// </summary>
    [Theory]
    [InlineData(640, 960, 480)]
    [InlineData(640, 1136, 568)]
    [InlineData(640, 1137, 568)]
    [InlineData(640, 1138, 568)]
    [InlineData(640, 1400, 568)]
    [InlineData(1280, 1600, 480)]
    public void UsableEdgesFollowTheCanvasUpTo568(int w, int h, int top)
    {
        Canvas(w, h);
        Assert.Equal(top, UIMyAnchor.GetTopAnchorY());
        Assert.Equal(-top, UIMyAnchor.GetBottomAnchorY());
    }

    /// <summary>
    /// On a canvas 1400 high the anchor stands at 700, 132 beyond the limit, so a top part is moved
    /// to -132 and a bottom part to 132. At 1000 the edge is 500, within the limit, and the part
    /// keeps its own place. A centred part gets no vertical shift.
    /// </summary>
    [Theory]
    [InlineData(UIAnchor.Side.Top, 1400, -132)]
    [InlineData(UIAnchor.Side.TopLeft, 1400, -132)]
    [InlineData(UIAnchor.Side.Bottom, 1400, 132)]
    [InlineData(UIAnchor.Side.BottomRight, 1400, 132)]
    [InlineData(UIAnchor.Side.Top, 1000, 7)]
    [InlineData(UIAnchor.Side.Bottom, 1000, 7)]
    [InlineData(UIAnchor.Side.Center, 1400, 0)]
    public void AnAnchoredPartIsKeptWithin568(UIAnchor.Side side, int canvasHeight, float expectedY)
    {
        Canvas(640, canvasHeight);
        var anchorObj = new SceneObject("Anchor", Cams.Root) { Layer = AppConstants.LAYER_NAME_NGUI };
        var a = anchorObj.AddComponent<UIAnchor>();
        a.side = side;
        var part = new SceneObject("Part", anchorObj) { Layer = AppConstants.LAYER_NAME_NGUI };
        part.Transform.LocalPosition = new Vector3(25, 7, 0);
        var my = part.AddComponent<UIMyAnchor>();
        Host.Step();
        Host.Step();
        Assert.True(my.mStart);
        var p = part.Transform.LocalPosition;
        Assert.Equal(expectedY, p.Y, 3);
        // An expected y of 7 marks the rows where the part is left alone, so x stays 25. In the
        // others the whole local position is replaced and x becomes 0.
        Assert.Equal(expectedY == 7 ? 25 : 0, p.X, 3);
        // Made once: a later move of the part stays.
        part.Transform.LocalPosition = new Vector3(1, 2, 0);
        Host.Step();
        Assert.Equal(new Vector3(1, 2, 0), part.Transform.LocalPosition);
    }

    [Fact]
    public void APartWithoutAnAnchorWaitsForOne()
    {
        var parent = new SceneObject("Parent", Panel.SceneObject);
        // No parent carries a UIAnchor, so the component must not mark itself as started;
        // otherwise it would miss an anchor that comes later.
        var my = new SceneObject("Part", parent).AddComponent<UIMyAnchor>();
        Host.Step();
        Assert.False(my.mStart);
    }

    /// <summary>
    /// A type without a picture hides the caption, but the caption keeps its place in the depth
    /// chain: SetDepth(10) returns 13 in all three rows.
    /// </summary>
    [Theory]
    [InlineData(UIHeader.CaptionType.LOBBY, "headeri_title_lobby")]
    [InlineData(UIHeader.CaptionType.RECORD, "settei_title_senseki")]
    [InlineData((UIHeader.CaptionType)9, null)]
    public void HeaderShowsItsCaptionAndChainsDepths(UIHeader.CaptionType type, string? caption)
    {
        var h = UIHeader.CreateObject(Panel.SceneObject);
        h.Init(type);
        Assert.Equal(caption != null, h.captionSp.SceneObject.ActiveSelf);
        if (caption != null) Assert.Equal(caption, h.captionSp.spriteName);
        Assert.Equal(h.bgSp!.height - 40, h.height);
        Assert.Equal(UIWidget.Pivot.Bottom, h.spFrame!.sp.pivot);
        Assert.Equal(13, h.SetDepth(10));
        Assert.Equal((10, 11, 12), (h.bgSp.depth, h.captionSp.depth, h.spFrame.GetDepth()));
    }

    /// <summary>
    /// The list is assigned after Init and before the first frame, so the first step already starts
    /// the first message.
    /// </summary>
    private UIFooter NewFooter(params string[] messages)
    {
        var f = UIFooter.CreateObject(Panel.SceneObject);
        f.Init();
        f.viewList = messages.ToList();
        return f;
    }

    private static float X(UIFooter f) => f.viewLabel!.Transform.LocalPosition.X;

    /// <summary>Runs frames until the running message has been replaced (the label is back at the right edge).</summary>
    private int RunToNextMessage(UIFooter f)
    {
        int frames = 0;
        do
        {
            Host.Step();
            frames++;
        } while (!(f.viewEnd == false && X(f) == 320f && frames > 1) && frames < 10000);
        return frames;
    }

    [Fact]
    public void FooterDepthsAndTouchArea()
    {
        var f = NewFooter();
        Assert.Equal(13, f.SetDepth(10));
        Assert.Equal((10, 11, 12), (f.bgSp!.depth, f.spFrame!.GetDepth(), f.viewLabel!.textLabel.depth));
        var box = f.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(640, f.height, 0), box.size);
        Assert.Equal(f.height / 2f, box.center.Y);
    }

    [Theory]
    [InlineData(640, 960, 640)]
    [InlineData(1371, 960, 1371)] // a wide window: the ticker enters at x 685, on the bar and not beside it
    public void TheFootersBarSpansTheCanvasTheTickerRunsAcross(int width, int height, int bar)
    {
        Canvas(width, height);
        var f = NewFooter("お知らせです");
        Host.Step();
        Assert.Equal(bar, f.bgSp!.width);
        Assert.Equal(bar, f.GetComponent<BoxCollider>()!.size.X);
        // Half of 1371 is 685 in whole numbers, so the label's x is cut to an integer before the
        // comparison.
        Assert.Equal(UIRoot.manualWidth / 2, (int)X(f));
        Assert.True(X(f) <= f.bgSp.width / 2f, "the ticker starts beyond the bar's right end");
    }

    [Fact]
    public void ATickerOfOneMessageRunsLeftAndReentersTheFrameAfterLeaving()
    {
        var f = NewFooter("[FFFF00]お知らせ[FFFFFF]です");
        Host.Step();
        Assert.Equal(320f, X(f));
        Assert.Equal(f.height / 2 - 2, f.viewLabel!.Transform.LocalPosition.Y);
        float w = f.viewLabel.textLabel.width;
        Assert.True(w > 0);
        // The end lies at minus the text's width minus 320. A text 200 wide is finished only once
        // its x has dropped below -520.
        Assert.Equal(-(w + 320), f.viewEndPosX);
        Host.Step();
        Assert.Equal(318f, X(f));
        float last = X(f);
        // The loop keeps the position before each step, so that the step that crosses the end can
        // be shown to be an ordinary one of 2 units, without a jump.
        while (X(f) >= f.viewEndPosX) { last = X(f); Host.Step(); }
        Assert.True(X(f) < f.viewEndPosX);
        Assert.Equal(last - 2, X(f));
        // Leaving takes separate frames: one notices that the end was passed and sets viewEnd, the
        // next puts the message back at 320. With one message the index returns to 0.
        Host.Step();
        Assert.True(f.viewEnd);
        Host.Step();
        Assert.Equal(320f, X(f));
        Assert.Equal(0, f.viewIndex);
    }

    [Fact]
    public void HoldingTheFooterStopsTheText()
    {
        var f = NewFooter("abc");
        // Two frames bring the text in and set it moving, so that standing still afterwards can
        // only come from the press.
        Host.Step();
        Host.Step();
        Press(0, f.height / 2f);
        Assert.True(f.pressFlg);
        float held = X(f);
        Host.Step();
        Host.Step();
        Assert.Equal(held, X(f));
        Release();
        Assert.False(f.pressFlg);
        Host.Step();
        Assert.True(X(f) < held);
    }

    [Fact]
    public void NewListsLetTheRunningMessageFinish()
    {
        var f = NewFooter("a", "b", "c");
        // The first call runs "a" out and the second "b", which leaves "c" at index 2.
        RunToNextMessage(f);
        RunToNextMessage(f);
        Assert.Equal(2, f.viewIndex);
        Assert.Equal("c", f.viewLabel!.textLabel.text);
        // The new list must not cut off "c"; only the index is reset, so "x" comes next and not an
        // entry counted on from 2.
        f.SetListWithIndexFirst(new List<string> { "x", "y" });
        Host.Step();
        Assert.Equal("c", f.viewLabel.textLabel.text);
        RunToNextMessage(f);
        Assert.Equal("x", f.viewLabel.textLabel.text);
        RunToNextMessage(f);
        Assert.Equal("y", f.viewLabel.textLabel.text);
        // A shorter list assigned directly: the next index is past its end, so the first comes.
        f.viewList = new List<string> { "only" };
        RunToNextMessage(f);
        Assert.Equal("only", f.viewLabel.textLabel.text);
    }

    [Fact]
    public void AnEmptyTickerDoesNothing()
    {
        var f = NewFooter();
        Host.Step();
        // With no messages the footer stays in its ended state and the index does not advance, so
        // a list set later can start from its first entry.
        Assert.True(f.viewEnd);
        Assert.Equal(0, f.viewIndex);
    }
}
