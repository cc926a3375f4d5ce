using System.Numerics;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Lists;

namespace Mornavel.Core.Debug;

/// <summary>
/// A scrolling block of plain text for the debug displays: a clipping panel with a vertical scroll view, one
/// label anchored at its top whose height follows the text (dragging it scrolls), and a scroll bar at the right.
/// </summary>
public sealed class DebugTextScroll : Component
{
    public UIPanel panel = null!;
    public UIScrollView scrollView = null!;
    public UILabel label = null!;
    public CommonNGUIVarticalScrollBar scrollBar = null!;
    public int maxTextHeight = int.MaxValue;

    /// <summary>A text block of width × height centred on the parent's origin, drawn as a panel of the given depth.</summary>
    public static DebugTextScroll CreateObject(SceneObject parentObj, int width, int height, int fontSize, int panelDepth)
    {
        var go = UiKitObjects.Child(nameof(DebugTextScroll), parentObj);
        var c = go.AddComponent<DebugTextScroll>();
        c.panel = go.AddComponent<UIPanel>();
        c.panel.depth = panelDepth;
        c.panel.clipping = UIPanel.Clipping.SoftClip;
        c.panel.baseClipRegion = new Vector4(0, 0, width, height);
        c.scrollView = go.AddComponent<UIScrollView>();
        c.scrollView.movement = UIScrollView.Movement.Vertical;
        c.scrollView.disableDragIfFits = true;
        c.scrollView.momentumAmount = 15;

        var labelObj = UiKitObjects.Child("Text", go);
        labelObj.Transform.LocalPosition = new Vector3(0, height / 2f, 0);
        c.label = labelObj.AddComponent<UILabel>();
        c.label.pivot = UIWidget.Pivot.Top;
        c.label.fontSize = fontSize;
        c.label.color = DrawColor.White;
        c.label.overflowMethod = UILabel.Overflow.ResizeHeight;
        c.label.width = width - 30;
        // Traces and logs are shown as they are: no colour codes.
        c.label.supportEncoding = false;
        c.label.text = string.Empty;
        labelObj.AddComponent<BoxCollider>().size = new Vector3(width - 30, 1, 1);
        c.label.autoResizeBoxCollider = true;
        labelObj.AddComponent<UIDragScrollView>().scrollView = c.scrollView;

        c.scrollBar = CommonNGUIVarticalScrollBar.CreateObject(parentObj);
        c.scrollBar.Transform.LocalPosition = go.Transform.LocalPosition + new Vector3(width / 2f - 10, 0, 0);
        c.scrollBar.SetVarticalSize(height - 20);
        c.scrollView.verticalScrollBar = c.scrollBar.scrollBar;
        c.scrollView.showScrollBars = UIScrollView.ShowCondition.OnlyIfNeeded;
        return c;
    }

    /// <summary>Lines start at the block's upper left corner instead of being centred under its top.</summary>
    public void AlignUpperLeft()
    {
        var width = (int)panel.baseClipRegion.Z;
        var height = panel.baseClipRegion.W;
        label.pivot = UIWidget.Pivot.TopLeft;
        label.alignment = UILabel.Alignment.Left;
        label.Transform.LocalPosition = new Vector3(-width / 2f + 10, height / 2f, 0);
    }

    /// <summary>Places the block (and its scroll bar) at a local position of the parent.</summary>
    public void SetPosition(Vector3 pos)
    {
        var barOffset = scrollBar.Transform.LocalPosition - Transform.LocalPosition;
        Transform.LocalPosition = pos;
        scrollBar.Transform.LocalPosition = pos + barOffset;
    }

    /// <summary>Shows the text from its top.</summary>
    public void SetText(string text)
    {
        label.text = text ?? string.Empty;
        if (label.height > maxTextHeight) label.height = maxTextHeight;
        if (label.autoResizeBoxCollider) label.ResizeCollider();
        scrollView.ResetPosition();
        scrollView.UpdateScrollbars();
    }

    /// <summary>Depths of the text and the scroll bar from depth on; returns the next free depth.</summary>
    public int SetDepth(int depth)
    {
        label.depth = depth++;
        return scrollBar.SetDepth(depth);
    }
}
