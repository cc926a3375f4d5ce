/*
 * Checks the thin wrappers around labels, sprites and rows of digit sprites: their default look,
 * their layout, and how direct changes interact with running fades. Widgets are created under the
 * inherited Panel and mostly inspected at once, while the fade tests let Host run on to see
 * whether an older animation still writes to the widget. Digit rows list their sprites from the
 * ones digit upwards, which the expected positions and names depend on.
 */
using System.Numerics;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Tests.UiKit;

/// <summary>The label's defaults and fades, the number row's layout and depths, the sprite's image rules.</summary>
public class WidgetWrapperTests : UiKitTestBase
{
    [Fact]
    public void ANewLabelHasTheDefaultLookAndAFadeOnAnInactiveLabelChangesNothing()
    {
        var label = CommonNGUILabel.CreateObject(Panel.SceneObject, true);
        var l = label.textLabel;
        Assert.Equal(("", UIWidget.Pivot.Center, 32, 200, 35, 0), (l.text, l.pivot, l.fontSize, l.width, l.height, l.depth));
        Assert.Equal((DrawColor.Black, UILabel.Effect.Outline, DrawColor.Black), (l.color, l.effectStyle, l.effectColor));

        label.SceneObject.SetActive(false);
        // Fade returns null on an inactive label. The wait after reactivation shows that the
        // request was dropped and not kept for later, since the alpha is still 1.
        Assert.Null(label.Fade(0f, 0.3f));
        label.SceneObject.SetActive(true);
        Host.RunSeconds(0.5);
        Assert.Equal(1f, l.alpha);
    }

    [Fact]
    public void SetAlphaDuringAFadeWins()
    {
        var label = CommonNGUILabel.CreateObject(Panel.SceneObject, true);
        label.Fade(0f, 1f);
        Host.RunSeconds(0.3);
        // The fade has 0.7 s left at this point. Unless SetAlpha cancels it, the following second
        // would carry the alpha on to 0 in place of 0.6.
        label.SetAlpha(0.6f);
        Host.RunSeconds(1.0);
        Assert.Equal(0.6f, label.textLabel.alpha, 3);
    }

    [Fact]
    public void PositionThenPivotKeepsThePositionOnTheWrapper()
    {
        var label = CommonNGUILabel.CreateObject(Panel.SceneObject, true);
        // Position and pivot are set in one call. The position belongs to the wrapper and the
        // pivot to the inner label, so switching the pivot to Top must leave the wrapper at y 160.
        label.SetParam(new Dictionary<CommonNGUILabel.ParamType, object>
        {
            [CommonNGUILabel.ParamType.POS] = new Vector3(0, 160, 0),
            [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.Top,
            [CommonNGUILabel.ParamType.TEXT] = "確認",
        });
        Assert.Equal(new Vector3(0, 160, 0), label.Transform.LocalPosition);
        Assert.Equal(UIWidget.Pivot.Top, label.textLabel.pivot);
        // Two full-width characters at the default font size of 32 measure 2 * 32 = 64.
        Assert.Equal(64, label.GetStringWidth());
    }

    /// <summary>
    /// Expected x positions start with the ones digit, and neighbouring digits are 30 apart. For
    /// 1234, a right pivot puts the 4 at 0 and the 1 at -90. A centred row spans 3 * 30 = 90, so it
    /// runs from 45 to -45, and a left pivot puts the 1 at 0. Zero still needs one digit, and 407
    /// checks that an inner zero keeps its place.
    /// </summary>
    public static IEnumerable<object[]> RowCases() => new[]
    {
        new object[] { UIWidget.Pivot.Right, 1234, new float[] { 0, -30, -60, -90 } },
        new object[] { UIWidget.Pivot.Center, 1234, new float[] { 45, 15, -15, -45 } },
        new object[] { UIWidget.Pivot.Left, 1234, new float[] { 90, 60, 30, 0 } },
        new object[] { UIWidget.Pivot.Right, 0, new float[] { 0 } },
        new object[] { UIWidget.Pivot.Right, 407, new float[] { 0, -30, -60 } },
    };

    [Theory]
    [MemberData(nameof(RowCases))]
    public void DigitsAreLaidOutByThePivot(UIWidget.Pivot pivot, int number, float[] xs)
    {
        var row = CommonNGUINumberSprite.CreateObject(Panel.SceneObject, true);
        row.Init(number, pivot, UiKitArt.NumberAtlasName);
        Assert.Equal(xs.Length, row.GetNumLength());
        Assert.Equal(xs, row.spList.Take(xs.Length).Select(s => s.Transform.LocalPosition.X).ToArray());
        Assert.All(row.spList, s => Assert.Equal(pivot, s.sp.pivot));
    }

    [Fact]
    public void AShorterNumberBlanksTheSpareDigitsAndKeepsThem()
    {
        var row = CommonNGUINumberSprite.CreateObject(Panel.SceneObject, true);
        row.Init(1234, UIWidget.Pivot.Right, UiKitArt.NumberAtlasName);
        // Going from four digits to two keeps all four sprites in the list. The two spare ones
        // lose their image and report no atlas, so code that walks spList must use GetNumLength to
        // know how many are in use.
        row.SetNumber(56);
        Assert.Equal(4, row.spList.Count);
        Assert.Equal(new[] { "num_6", "num_5", "", "" }, row.spList.Select(s => s.GetSpName()).ToArray());
        Assert.Equal(new[] { true, true, false, false }, row.spList.Select(s => s.isSetAtlas).ToArray());
        Assert.Equal((0f, -30f), (row.spList[0].Transform.LocalPosition.X, row.spList[1].Transform.LocalPosition.X));
        // The digits are stored ones first, so 56 becomes 6, 5, in the same order as the sprites.
        Assert.Equal(new[] { 6, 5 }, row.numList);
        // A negative number shows 0.
        row.SetNumber(-7);
        Assert.Equal(("num_0", 1), (row.spList[0].GetSpName(), row.GetNumLength()));
    }

    [Fact]
    public void DepthsChainAndTheDigitsShareOne()
    {
        var sp = CommonNGUISprite.CreateObject(Panel.SceneObject, true);
        sp.Init(UiKitArt.NumberAtlasName, "num_1");
        var row = CommonNGUINumberSprite.CreateObject(Panel.SceneObject, true);
        row.Init(99, UIWidget.Pivot.Right, UiKitArt.NumberAtlasName);
        Assert.Equal(6, sp.SetDepth(5));
        // The sprite above returns one past its own depth, 5 + 1 = 6. The row returns 6 as well,
        // which is the very depth its digits were given.
        Assert.Equal(6, row.SetDepth(6));
        Assert.All(row.spList, s => Assert.Equal(6, s.GetDepth()));
        var numberLabel = CommonNGUINumberLabel.CreateObject(Panel.SceneObject, true);
        numberLabel.Init(UIWidget.Pivot.Right, 12345);
        Assert.Equal((150, 12345, 5), (numberLabel.numberLabel.width, numberLabel.GetValue(), numberLabel.GetNumLength()));
        // The text is cleared directly on the inner label, and GetValue follows it to 0, so the
        // value comes from the text and an empty text counts as 0.
        numberLabel.numberLabel.text = "";
        Assert.Equal(0, numberLabel.GetValue());
    }

    [Fact]
    public void AnEmptyImageNameBlanksTheSpriteAndTheStoredAtlasComesBack()
    {
        var sp = CommonNGUISprite.CreateObject(Panel.SceneObject, true);
        // The scale is set before any image so that the last scale check can show that Init and
        // the image changes leave it alone. The reported size of 30 by 42 is not multiplied by it.
        sp.Transform.LocalScale = new Vector3(2, 2, 1);
        sp.Init(UiKitArt.NumberAtlasName, "num_3");
        Assert.Equal((30, 42, true), (sp.width, sp.height, sp.isSetAtlas));
        sp.SetImage("");
        Assert.False(sp.isSetAtlas);
        // Only an image name is passed, so the sprite has to reuse the atlas it was given in Init,
        // even though the empty name had just blanked it.
        sp.SetImage("num_4");
        Assert.Equal(("num_4", true), (sp.GetSpName(), sp.isSetAtlas));
        Assert.Equal(new Vector3(2, 2, 1), sp.Transform.LocalScale);
        sp.Fade(0f, 1f);
        Host.RunSeconds(0.2);
        // Setting a colour stops the fade begun 0.2 s earlier. Otherwise the alpha would be on its
        // way to 0 during the next second.
        sp.SetColor(DrawColor.White);
        Host.RunSeconds(1);
        Assert.Equal(1f, sp.GetColor().A);
    }
}
