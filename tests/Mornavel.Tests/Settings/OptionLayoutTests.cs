using Mornavel.Engine.Loop;
using Mornavel.Engine.Ui;
using Mornavel.Settings;
using Mornavel.Tests.Ui;

namespace Mornavel.Tests.Settings;

/// <summary>The options screen as it stands on the screen: the list's first row whole between the header and the clip.</summary>
public class OptionLayoutTests : OptionScreenTestBase
{
    private static void AssertFirstRowWhole(OptionController c, string when)
    {
        var clip = ScreenRects.ClipOf(c.uiScrollView.panel!);
        var header = ScreenRects.Of(c.uiHeader.bgSp!);
        Assert.True(clip.MaxY <= header.MinY + 0.5f, $"{when}: the list's clip (top {clip.MaxY}) reaches under the header (bottom {header.MinY})");
        var row = c.scrollViewer.containers[0];
        foreach (var w in ScreenRects.Seen(row.SceneObject))
        {
            var r = ScreenRects.Of(w);
            Assert.True(r.Inside(clip), $"{when}: {w.SceneObject.Name} of the first row ({r}) is cut by the list's clip ({clip})");
            Assert.False(r.Intersects(header), $"{when}: {w.SceneObject.Name} of the first row ({r}) lies under the header ({header})");
        }
    }

    [Theory]
    [InlineData(960)]
    [InlineData(1136)] // the phone's canvas, as the program opens: the banner takes the band above the design area
    public void TheHeaderAndTheFooterStandOnTheDesignAreasEdgesWhateverTheCanvasHeight(int height)
    {
        EngineScreen.Width = 640;
        EngineScreen.Height = height;
        // The screen is built on a root that has already fitted the canvas, as when the title opens it.
        OpenOptions();
        Assert.Equal(height, UIRoot.manualHeight);
        var c = OpenOptions();
        var header = ScreenRects.Of(c.uiHeader.bgSp!);
        var footer = ScreenRects.Of(c.uiFooter.bgSp!);
        Assert.Equal((480f, -480f), (header.MaxY, footer.MinY));
        var back = ScreenRects.Covered(c.buttonBack!.SceneObject)!.Value;
        Assert.True(back.MinY > footer.MaxY && back.MaxY < ScreenRects.ClipOf(c.uiScrollView.panel!).MinY, $"the back button ({back}) is not between the list and the footer");
    }

    [Fact]
    public void TheFirstRowWithIconAndPencilShowsWholeBelowTheHeaderAtTheStartAndAfterTheListSpringsBackToItsTop()
    {
        var c = OpenOptions();
        AssertFirstRowWhole(c, "at the start");

        // Pulled down beyond its top and let go, the list springs back to its top.
        Press(290, 250);
        for (var y = 240; y >= 170; y -= 10) MoveTo(290, y);
        Release();
        Host.RunSeconds(2);
        Assert.False(c.uiScrollView.isDragging);
        AssertFirstRowWhole(c, "back at the top");

        // Scrolled to its end and back to the start.
        c.uiScrollView.SetDragAmount(0, 1);
        Host.Step();
        c.uiScrollView.ResetPosition();
        Host.Step();
        AssertFirstRowWhole(c, "reset to the top");
    }
}
