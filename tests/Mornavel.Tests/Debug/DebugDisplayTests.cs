/*
 * Drives the trace dialog and the floating label on the panel from UiKitTestBase, then reads back
 * label text, sounds and opened URLs. Trace lines enter through the shared DebugProgressInfo
 * instance and reach an open view on a later host step, so a test appends, steps and only then
 * compares. Release behaviour is obtained by clearing EngineBuild.IsDebugBuild.
 */
using System.Numerics;
using Mornavel.Core;
using Mornavel.Core.Debug;
using Mornavel.Engine.Core;
using Mornavel.Engine.Ui;
using Mornavel.Tests.UiKit;

namespace Mornavel.Tests.Debug;

/// <summary>The trace view and the floating debug label: what they show, the trace mail, and nothing in release builds.</summary>
public class DebugDisplayTests : UiKitTestBase
{
    /// <summary>
    /// Returns the view initialised but still hidden; the caller has to call Open.
    /// </summary>
    private DebugProgressInfoDialog NewTraceView(Action? onBack = null)
    {
        var view = DebugProgressInfoDialog.CreateObject(Panel.SceneObject);
        view.Init(onBack, Panel.depth + 1);
        view.SetDepth(100);
        return view;
    }

    [Fact]
    public void TheTraceViewShowsTheTraceFollowsItsChangesMailsItAndGoesBack()
    {
        var backs = 0;
        var trace = DebugProgressInfo.instance;
        trace.AppendLine("[Lobby] join room:R1", false);
        var view = NewTraceView(() => backs++);
        Assert.False(view.SceneObject.ActiveSelf);

        view.Open();
        Host.RunSeconds(0.35);
        Assert.True(view.isOpen);
        Assert.Equal("[Lobby] join room:R1\n", view.textScroll.label.text);
        // The flag is down once the text is on screen, yet the next AppendLine still reaches the
        // label after a single step.
        Assert.False(trace.updateFlg);

        trace.AppendLine("[Game] state:PLAY", false);
        Host.Step();
        Assert.Equal("[Lobby] join room:R1\n[Game] state:PLAY\n", view.textScroll.label.text);

        // The buttons are hit by position: x 160 sends the mail and x -160 goes back.
        Tap(160, -400);
        var url = Assert.Single(Host.Urls.Opened);
        Assert.StartsWith("mailto:support@mornavel.example?", url);
        Assert.Contains(Uri.EscapeDataString(DebugProgressInfoDialog.MAIL_SUBJECT), url);
        // The trace's line feed must leave as CR LF: "R1\n[Game]" becomes "R1%0D%0A%5BGame%5D",
        // and a bare "R1%0A" would mean the conversion was missed.
        Assert.Contains("R1%0D%0A%5BGame%5D", url);
        Assert.DoesNotContain("R1%0A", url);
        // The send button takes a second tap.
        Tap(160, -400);
        Assert.Equal(2, Host.Urls.Opened.Count);

        Tap(-160, -400);
        Assert.Equal(1, backs);
        Assert.False(view.SceneObject.ActiveSelf);
        Assert.Equal(new[] { SelectClip, SelectClip, CancelClip }, Sounds());
    }

    [Fact]
    public void AReleaseBuildShowsNeitherTheTraceViewNorTheLabel()
    {
        var view = NewTraceView();
        // The flag falls only after the view was built, so this covers the build check made while
        // recording and opening, not just one made at creation.
        EngineBuild.IsDebugBuild = false;
        DebugProgressInfo.instance.AppendLine("never recorded", false);
        view.Open();
        Host.RunFrames(30);
        Assert.False(view.SceneObject.ActiveSelf);
        Assert.Equal(string.Empty, view.textScroll.label.text);

        // Even with true passed in, the label stays hidden outside a debug build.
        var label = DebugLabel.CreateObject(Panel.SceneObject, true);
        Assert.False(label.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheDebugLabelStartsFromItsDefaultsAndTakesEachParameter()
    {
        var label = DebugLabel.CreateObject(Panel.SceneObject, true);
        Assert.True(label.SceneObject.ActiveSelf);
        var l = label.label;
        Assert.Equal((string.Empty, UIWidget.Pivot.Center, 100, 32, 200, 35), (l.text, l.pivot, l.depth, l.fontSize, l.width, l.height));
        Assert.Equal(Vector3.Zero, label.Transform.LocalPosition);

        // Values travel as object, so the runtime type matters: PIVOT goes in as an int cast from
        // the enum and POS as a Vector3. A string for POS ends in the ArgumentException checked
        // below.
        label.SetParam(new Dictionary<DebugLabel.ParamType, object>
        {
            [DebugLabel.ParamType.TEXT] = "state:WAIT_START",
            [DebugLabel.ParamType.POS] = new Vector3(-200, 300, 0),
            [DebugLabel.ParamType.PIVOT] = (int)UIWidget.Pivot.Left,
            [DebugLabel.ParamType.DEPTH] = 500,
            [DebugLabel.ParamType.SIZE] = 20,
            [DebugLabel.ParamType.WIDTH] = 400,
            [DebugLabel.ParamType.HEIGHT] = 24,
        });
        Assert.Equal(("state:WAIT_START", UIWidget.Pivot.Left, 500, 20, 400, 24), (l.text, l.pivot, l.depth, l.fontSize, l.width, l.height));
        Assert.Equal(new Vector3(-200, 300, 0), label.Transform.LocalPosition);
        Assert.Throws<ArgumentException>(() => label.SetParam(DebugLabel.ParamType.POS, "here"));

        // A label created hidden still gets its defaults, here depth 100.
        var hidden = DebugLabel.CreateObject(Panel.SceneObject, false);
        Assert.False(hidden.SceneObject.ActiveSelf);
        Assert.Equal(100, hidden.label.depth);
    }
}
