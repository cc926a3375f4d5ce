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

    [Fact]
    public void The_first_row_with_icon_and_pencil_shows_whole_below_the_header_at_the_start_and_after_the_list_springs_back_to_its_top()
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
