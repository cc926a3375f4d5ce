/*
 * Exercises the select carousel through its public parts: a dialog is built on the test panel,
 * driven by arrow callbacks, releases or taps, and read back after a number of frames. NewDialog
 * gives a dialog that is initialised and filled but not shown, so tests that need slides or taps
 * activate it or run Show first. Steps change the selected index at once, while pictures move over
 * later frames, which is why many checks stand behind a call to Frames. Positions are in canvas
 * units with the origin at the centre.
 */
using System.Numerics;
using Mornavel.Engine.Ui;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;

namespace Mornavel.Tests.UiKit;

/// <summary>The select carousel: page dots, stepping with arrows and swipes, list changes and the buttons' places.</summary>
public class SelectDialogTests : UiKitTestBase
{
    /// <summary>
    /// Init comes before SetDepth and SetSelectList, and the dialog is left unshown. Choice i gets
    /// picture "num_i" and message "msg" + i, so a test can tell from the message label which
    /// choice is displayed. Both callbacks are null here; a test that needs them sets the list
    /// again.
    /// </summary>
    private CommonNGUISelectDialog NewDialog(int choices, int start = 0)
    {
        var d = CommonNGUISelectDialog.CreateObject(Panel.SceneObject, false);
        d.Init();
        d.SetDepth(0);
        var atlas = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);
        d.SetSelectList(atlas, Enumerable.Range(0, choices).Select(i => new CommonNGUISelectDialog.SelectData("num_" + i, "msg" + i, "")).ToList(), "", null, null, start);
        return d;
    }

    /// <summary>
    /// Sixty frames make one second, so 6 frames are 0.1 s and 30 are half a second.
    /// </summary>
    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.Step();
    }

    /// <summary>
    /// Single throws unless exactly one dot is active, so reading the current page also proves that
    /// two dots are not lit together.
    /// </summary>
    private static int Current(CommonNGUISelectDialog d) => d.pointers.Single(p => p.activeFlg).index;

    [Fact]
    public void DotsStandCentredFortyApart()
    {
        var d = NewDialog(5, 2);
        // Dot i of five stands at (i - 2) * 40, so the row runs from -80 to 80 around x 0.
        Assert.Equal(new float[] { -80, -40, 0, 40, 80 }, d.pointers.Select(p => p.Transform.LocalPosition.X).ToArray());
        Assert.All(d.pointers, p => Assert.Equal(220f, p.Transform.LocalPosition.Y));
        Assert.Equal(2, Current(d));
    }

    /// <summary>
    /// With three choices, LEFT from 0 wraps to 2 and RIGHT from 2 wraps to 0. With a single choice
    /// the index stays 0, yet the slide and the move callback are still expected. outDir is the
    /// sign of the x towards which the old picture leaves: positive for LEFT, negative for RIGHT.
    /// </summary>
    [Theory]
    [InlineData(3, 0, CommonNGUIArrowObject.ArrowType.LEFT, 2, 1f)]
    [InlineData(3, 2, CommonNGUIArrowObject.ArrowType.RIGHT, 0, -1f)]
    [InlineData(3, 1, CommonNGUIArrowObject.ArrowType.RIGHT, 2, -1f)]
    [InlineData(1, 0, CommonNGUIArrowObject.ArrowType.LEFT, 0, 1f)]
    public void ArrowsStepWithWrapAndSlideFromTheirSide(int n, int start, CommonNGUIArrowObject.ArrowType arrow, int expected, float outDir)
    {
        var d = NewDialog(n, start);
        d.SceneObject.SetActive(true);
        int moves = 0;
        d.onSelectMove = () => moves++;
        // Show has not run, so the arrow is activated by hand before its callback is invoked
        // directly.
        d.dicArrow[arrow].SceneObject.SetActive(true);
        d.dicArrow[arrow].onAction!(arrow);
        // The index is checked before a frame has run: the step is decided at once and only the
        // picture lags behind.
        Assert.Equal(expected, d.selectIndex);
        Frames(6);
        // Halfway out: the old picture leaves towards the given side.
        Assert.True(d.selectSp.Transform.LocalPosition.X * outDir > 0);
        Frames(30);
        Assert.InRange(d.selectSp.Transform.LocalPosition.X, -1f, 1f); // expo-out ends within 2^-10 of its goal
        Assert.Equal("msg" + expected, d.msgLabel.textLabel.text);
        Assert.Equal(1, moves);
        Assert.Equal(expected, Current(d));
    }

    /// <summary>
    /// The limit is strict: 100 either way stays on choice 1, while 101 goes back to 0 and -101 on
    /// to 2. Dragging right therefore brings the previous choice, as the left arrow does.
    /// </summary>
    [Theory]
    [InlineData(100f, 1)]
    [InlineData(-100f, 1)]
    [InlineData(101f, 0)]
    [InlineData(-101f, 2)]
    public void ReleasingAfterADragStepsOnlyBeyond100(float dragX, int expected)
    {
        var d = NewDialog(3, 1);
        d.SceneObject.SetActive(true);
        // The drag is simulated by placing the picture where a finger would have left it; the
        // release handler then judges by that x.
        d.selectSp.Transform.LocalPosition = new Vector3(dragX, 20, 0);
        UIEventListener.Get(d.selectSp.sp.SceneObject).onPress!(d.selectSp.sp.SceneObject, false);
        Assert.Equal(expected, d.selectIndex);
        // Whether or not the index changed, the picture must end in the middle again.
        Frames(40);
        Assert.InRange(d.selectSp.Transform.LocalPosition.X, -1f, 1f); // expo-out ends within 2^-10 of its goal
    }

    [Fact]
    public void ANegativeStartIndexKeepsThePreviousIndexWhileItFits()
    {
        var d = NewDialog(5, 3);
        var atlas = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);
        // A start of -1 asks for the earlier index. Index 3 still fits four entries and is kept;
        // with two entries it is out of range and falls back to 0.
        d.SetSelectList(atlas, new List<string> { "num_0", "num_1", "num_2", "num_3" }, "", null, null, -1);
        Assert.Equal(3, d.selectIndex);
        d.SetSelectList(atlas, new List<string> { "num_0", "num_1" }, "", null, null, -1);
        Assert.Equal(0, d.selectIndex);
        Assert.Equal(2, d.pointers.Count);
        // An empty list is rejected with an exception, so callers must have at least one choice
        // before they set the list.
        Assert.Throws<ArgumentException>(() => d.SetSelectList(atlas, new List<string>(), "", null, null, 0));
    }

    [Fact]
    public void ShowWithoutFadeLeavesTheScreenUndimmedAndOpensTheRoller()
    {
        var d = NewDialog(2);
        // Passing false skips the dimming of the screen behind, which is why the fade sprite is
        // still at alpha 0 a second later, though the roller has opened fully.
        Run(d.Show(false));
        Frames(60);
        Assert.Equal(0f, d.fadeSp.sp.alpha);
        Assert.Equal(CommonNGUISelectDialog.BG_OPEN_HEIGHT, d.bgSp.height);
        Assert.InRange(d.topSp.Transform.LocalPosition.Y, 205.5f, 206f);
        Assert.InRange(d.botSp.Transform.LocalPosition.Y, -244f, -243.5f);
        Assert.True(d.dicArrow.Values.All(a => a.SceneObject.ActiveSelf));
        Assert.Equal(new Vector3(-175, -282, 0), d.selectButton.Transform.LocalPosition);
        Assert.Equal(new Vector3(175, -282, 0), d.cancelButton.Transform.LocalPosition);
        // Both buttons, with the longest captions they carry, lie inside the 640-wide canvas.
        foreach (var b in new[] { d.selectButton, d.cancelButton })
        {
            foreach (var caption in new[] { CommonNGUIButton.ImageIndex.KETTEI, CommonNGUIButton.ImageIndex.MODORU, CommonNGUIButton.ImageIndex.CANCEL })
            {
                // The captions differ in width, so each one is measured on both buttons, after a
                // frame has run with it. The canvas is centred on 0, hence the limits of -320 and
                // 320.
                b.SetLabel(caption);
                Frames(1);
                var r = Mornavel.Tests.Ui.ScreenRects.Covered(b.SceneObject)!.Value;
                Assert.True(r.MinX >= -320 && r.MaxX <= 320, $"the {caption} button ({r}) reaches past the screen's sides");
            }
        }
        // A description of two lines is crossed neither by the bottom bar nor by the choice picture.
        d.msgLabel.SetParam(CommonNGUILabel.ParamType.TEXT, "全国のプレイヤーと\n対戦します");
        Frames(1);
        var label = d.msgLabel.textLabel;
        var box = Mornavel.Tests.Ui.ScreenRects.Of(label);
        // The label's box may be taller than its text, so the rectangle is narrowed to the printed
        // height around the box's middle. A box from -300 to -200 with 40 units of text becomes
        // -270 to -230. The full width of the box is kept.
        var cy = (box.MinY + box.MaxY) / 2;
        var text = new Mornavel.Tests.Ui.DesignRect(box.MinX, cy - label.printedSize.Y / 2, box.MaxX, cy + label.printedSize.Y / 2);
        foreach (var (what, part) in new[] { ("the bottom bar", d.botSp.SceneObject), ("the choice picture", d.selectSp.SceneObject) })
        {
            var r = Mornavel.Tests.Ui.ScreenRects.Covered(part)!.Value;
            Assert.False(r.Intersects(text), $"{what} ({r}) crosses the description ({text})");
        }
        Run(d.Hide());
        Frames(30);
        Assert.False(d.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A tap on the picture decides, and the screen's action hides the carousel. The picture's release also asks
    /// for its slide back; the taps must stay off for the whole Hide, so a quick tap on 決定 or 戻る does nothing.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATapOnThePictureDecidesOnceAndTheTapsStayOffWhileItHides(bool thenDecide)
    {
        var d = NewDialog(3, 1);
        int decided = 0, cancelled = 0;
        var atlas = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);
        // The list is set again to bring in the callbacks. Each starts Hide itself, as a screen
        // would, so the dialog is already closing while the later tap arrives.
        d.SetSelectList(atlas, new List<string> { "num_0", "num_1", "num_2" }, "",
            () => { decided++; Run(d.Hide()); },
            () => { cancelled++; Run(d.Hide()); }, 1);
        Run(d.Show(true));
        Frames(60);
        // The picture rests at (0, 20), so this tap lands on it and counts as a decision.
        Tap(0, 20);
        Assert.Equal(1, decided);
        Frames(12); // 0.2 s: past the picture's 0.15 s slide back, inside the 0.3 s Hide
        Assert.True(d.SceneObject.ActiveSelf);
        var button = thenDecide ? d.selectButton : d.cancelButton;
        // The button's place is read while the dialog is still hiding, so the tap goes where the
        // button really is.
        var at = button.Transform.LocalPosition;
        Tap(at.X, at.Y);
        Frames(30);
        // The counts must be unchanged by the second tap, whichever button took it.
        Assert.Equal((1, 0), (decided, cancelled));
        Assert.False(d.SceneObject.ActiveSelf);
        // Showing the dialog again must bring the taps back; a block that outlived Hide would
        // leave the count at 1.
        Run(d.Show(true));
        Frames(60);
        Tap(0, 20);
        Assert.Equal(2, decided);
    }

    /// <summary>The carousels of the title (game mode) and the lobbies (match length), with their own captions.</summary>
    public static TheoryData<string, string, string> Carousels => new()
    {
        { BootTitleArt.TitleAtlasName, "icon_modeserect_1", "text_modeselect" },
        { UiArt.AtlasName, LobbyArt.MONTH_ICONS[0], LobbyArt.MODE_SELECT_CAPTION },
    };

    /// <summary>
    /// Each case loads its own atlas, because the title's pictures and the lobbies' pictures are
    /// looked up under different atlas names.
    /// </summary>
    [Theory]
    [MemberData(nameof(Carousels))]
    public void TheCaptionStandsAboveTheOpenFrameClearOfTheChoice(string atlasName, string choice, string caption)
    {
        var d = CommonNGUISelectDialog.CreateObject(Panel.SceneObject, false);
        d.Init();
        var atlas = HanafudaUtil.LoadResourceAtlas(atlasName);
        d.SetSelectList(atlas, new List<CommonNGUISelectDialog.SelectData> { new(choice, "msg", "") }, caption, null, null, 0);
        Run(d.Show(false));
        Frames(60);
        // The sizes are checked first: with a width of zero the comparisons below would say
        // nothing about real pictures.
        Assert.True(d.captionSp.width > 0 && d.selectSp.width > 0, "the caption or the choice has no picture");
        // Edges are taken as the centre plus or minus half the height. A caption at y 300 that is
        // 40 high reaches from 280 to 320.
        float captionBottom = d.captionSp.Transform.LocalPosition.Y - d.captionSp.height / 2f;
        float captionTop = d.captionSp.Transform.LocalPosition.Y + d.captionSp.height / 2f;
        float choiceTop = d.selectSp.Transform.LocalPosition.Y + d.selectSp.height / 2f;
        // The caption's lower edge must not fall below half the frame's height, the frame's top
        // when centred on y 0. Its upper edge must stay within half the canvas height.
        Assert.InRange(captionBottom, d.bgSp.height / 2f, float.MaxValue);
        Assert.True(captionBottom > choiceTop, $"the caption ({captionBottom}) comes down over the choice ({choiceTop})");
        Assert.InRange(captionTop, captionBottom, UIRoot.manualHeight / 2f);
    }
}
