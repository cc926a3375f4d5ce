/*
 * Tests a vertical list with its clipping panel, rows and scroll bar, and two bars that can be
 * used alone. The nested Viewer supplies what the base viewer leaves to its subclasses: it owns
 * the rows, adds them under the scrolling panel and hands out their depths. NewViewer initialises
 * it, fills it and steps one frame so that sizes and positions are settled. Rows are 70 high and
 * the window is 560, so eight rows fit exactly, and several expectations follow from that.
 */
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui.Widgets.Lists;

namespace Mornavel.Tests.UiKit;

/// <summary>The list frame, its rows, its bar and the two template bars.</summary>
public class ScrollListTests : UiKitTestBase
{
    /// <summary>
    /// Only the height is overridden, so that a test can see the background and the touch box both
    /// follow the property, with the width left at 620.
    /// </summary>
    private sealed class TallRow : BaseScrollContainer
    {
        public override int height => 200;
    }

    private sealed class Viewer : BaseScrollViewer
    {
        public readonly List<BaseScrollContainer> Rows = new();

        /// <summary>
        /// Init must have run, as the rows hang under the panel it creates. Position and depth are
        /// set again after the loop because the new rows were not there when Init ran; without the
        /// second SetDepth they would not take part in the depth chain.
        /// </summary>
        public void AddRows(int n)
        {
            for (int i = 0; i < n; i++)
            {
                var go = new SceneObject("Row" + i, panelScroll!.SceneObject) { Layer = AppConstants.LAYER_NAME_SCROLL };
                var row = go.AddComponent<BaseScrollContainer>();
                row.Init(scrollView);
                Rows.Add(row);
            }
            ResetPositionWithScroll();
            SetDepth(baseDepth);
        }

        /// <summary>
        /// Each row's returned depth is the next row's start, and the last one goes back to the
        /// caller.
        /// </summary>
        public override int SetDepthContainer(int depth)
        {
            foreach (var r in Rows) depth = r.SetDepth(depth);
            return depth;
        }
    }

    private Viewer NewViewer(int rows)
    {
        var v = new SceneObject("Viewer", Cams.Root) { Layer = AppConstants.LAYER_NAME_SCROLL }.AddComponent<Viewer>();
        v.Init(20);
        v.AddRows(rows);
        Host.Step();
        return v;
    }

    [Fact]
    public void ADefaultViewerClipsTo630By560WithItsBarAndBackground()
    {
        var v = NewViewer(3);
        Assert.Equal(new Vector4(0, 0, 630, 560), v.panelScroll!.baseClipRegion);
        Assert.Equal(UIPanel.Clipping.SoftClip, v.panelScroll.clipping);
        Assert.Equal((20, 21), (v.panelScroll.depth, v.panelFrame!.depth));
        Assert.Equal(new Vector3(295, 0, 0), v.scrollbar!.Transform.LocalPosition);
        Assert.Equal(540, v.scrollbar.spBg!.height);
        Assert.Equal((620, 550), (v.spBg!.width, v.spBg.height));
        Assert.Equal((630, 560), (v.spFrame!.width, v.spFrame.height));
        Assert.Equal(AppConstants.LAYER_NAME_SCROLL, v.scrollbar.SceneObject.Layer);
        Assert.Same(v.scrollbar.scrollbar, v.scrollView!.verticalScrollBar);
        // Rows stand 70 apart from the top of the grid.
        Assert.Equal(-70f, v.Rows[1].Transform.LocalPosition.Y - v.Rows[0].Transform.LocalPosition.Y, 3);
    }

    /// <summary>
    /// Eight rows make 8 * 70 = 560 and fit without a bar; nine make 630 and scroll. The handle
    /// takes the visible share of the 540 track: 540 * 560 / 630 = 480 for nine rows, 216 for
    /// twenty.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(8, false)]
    [InlineData(9, true)]
    [InlineData(20, true)]
    public void TheBarShowsOnlyWhenTheRowsDoNotFit(int rows, bool scrolls)
    {
        var v = NewViewer(rows);
        Assert.Equal(scrolls, v.scrollView!.shouldMoveVertically);
        Assert.Equal(scrolls ? 1f : 0f, v.scrollbar!.scrollbar!.alpha);
        if (scrolls) Assert.Equal(MathF.Round(540f * 560f / (rows * 70f)), v.scrollbar.spFg!.height, 0);
    }

    [Fact]
    public void DraggingARowMovesALongListOnly()
    {
        // A finger moving up 120 units must carry a long list along, while a short one stays or
        // springs back.
        foreach (var (rows, moves) in new[] { (3, false), (20, true) })
        {
            var v = NewViewer(rows);
            var before = v.Rows[0].Transform.Position.Y;
            var y = v.Rows[0].Transform.Position.Y;
            Press(0, y);
            MoveTo(0, y + 60);
            MoveTo(0, y + 120);
            Release();
            Host.Step();
            Assert.Equal(moves, v.Rows[0].Transform.Position.Y > before + 1);
            // The viewer is removed before the next is built at the same place, so that the second
            // drag meets only its own rows.
            v.SceneObject.Destroy();
            Host.Step();
        }
    }

    [Fact]
    public void RowsTakeTheirSizeFromTheVirtualPropertiesAndChainDepths()
    {
        var plain = new SceneObject("Row", Panel.SceneObject).AddComponent<BaseScrollContainer>();
        // A row may be used without a list: the null scroll view is accepted and simply passed on
        // to its drag component.
        plain.Init(null);
        Assert.Equal(new Vector3(620, 70, 0), plain.boxCollider.size);
        Assert.Equal(6, plain.SetDepth(5));
        Assert.Null(plain.dragScrollView.scrollView);

        var tall = new SceneObject("Tall", Panel.SceneObject).AddComponent<TallRow>();
        tall.Init(null);
        Assert.Equal((620, 200), (tall.spBg!.width, tall.spBg.height));
        Assert.Equal(new Vector3(620, 200, 0), tall.boxCollider.size);
        tall.SetHitEnable(false);
        Assert.False(tall.boxCollider.Enabled);
    }

    [Fact]
    public void TemplateBarsSizeAndChainDepths()
    {
        var a = CommonNGUIScrollBar.CreateObject(Panel.SceneObject, false);
        a.SetHeight(300);
        Assert.Equal((300, 300), (a.barBgSp.height, a.barSp.height));
        // SetDepth returns the value after the bar's two parts, 7 from a base of 5, while GetDepth
        // gives the upper part's own depth, 6.
        Assert.Equal(7, a.SetDepth(5));
        Assert.Equal(6, a.GetDepth());
        a.Show(0.2f);
        Assert.True(a.SceneObject.ActiveSelf);
        // No frame has run since Show, so the bar is active but its fade still stands at the
        // start.
        Assert.Equal(0f, a.barSp.GetColor().A);

        var b = CommonNGUIVarticalScrollBar.CreateObject(Panel.SceneObject);
        b.SetVarticalSize(400);
        Assert.Equal(400, b.bgSp.height);
        Assert.Equal(400f, b.barSp.sp.SceneObject.GetComponent<BoxCollider>()!.size.Y);
        Assert.Equal(3, b.SetDepth(1));
        Assert.NotNull(b.GetUIScrollBar());
    }
}
