/*
 * Builds widgets on the headless engine and checks the text, size, position or pixels they end up
 * with. A test makes a panel or grid under Root, sets properties, and calls Host.Step to run a
 * frame; layout, typing and touches are read after that step, while label measurements and value
 * cleaning are read straight from the widget. Drawn results come from Backend.LastFrame, or from
 * real pixels through CaptureFrame. Widgets carry the Ui layer because WidgetCamera draws only
 * that layer. Design points are y up, whereas canvas bounds and pixels count down from the top, so
 * the centre (0, 0) becomes (320, 480).
 */
using System.Numerics;
using SkiaSharp;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;

namespace Mornavel.Engine.Tests.Ui;

/// <summary>Labels, grids, text inputs, image buttons and anchors.</summary>
public class WidgetTests : UiTestBase
{
    /// <summary>
    /// With ResizeFreely the label takes the size of its text, so a test reads width and height
    /// without setting them. The other overflow modes need a box set by the caller afterwards.
    /// </summary>
    private UILabel Label(string text, SceneObject parent, UILabel.Overflow overflow = UILabel.Overflow.ResizeFreely, int size = 24)
    {
        var go = new SceneObject("label", parent) { Layer = Ui };
        var l = go.AddComponent<UILabel>();
        l.overflowMethod = overflow;
        l.fontSize = size;
        l.text = text;
        return l;
    }

    [Fact]
    public void ALabelMeasuresItsTextAndCanTakeItsSize()
    {
        var panel = Panel("Panel", 0);
        var l = Label("花札", panel.SceneObject);
        var one = l.printedSize;
        Assert.True(one.X > 40 && one.Y >= 24, $"printed {one}");
        // The widget's size is in whole units and rounds up, so the last fraction of a glyph still
        // lies inside the rectangle.
        Assert.Equal(((int)MathF.Ceiling(one.X), (int)MathF.Ceiling(one.Y)), (l.width, l.height));
        l.text = "花札こいこい";
        // Three times the characters should be about three times as wide; the factor 2.5 leaves
        // room for side bearings and rounding.
        Assert.True(l.printedSize.X > one.X * 2.5f);
        Assert.Equal((int)MathF.Ceiling(l.printedSize.X), l.width);
        l.effectStyle = UILabel.Effect.Outline;
        l.effectDistance = new Vector2(3, 3);
        // An outline reaches out on both sides, so a distance of 3 adds 3 + 3 = 6 to the content
        // width.
        Assert.Equal(l.Layout.ContentWidth + 6, l.printedSize.X, 2);
        Assert.Equal(string.Empty, Label("", panel.SceneObject).text);
        Assert.Equal(Vector2.Zero, Label("", panel.SceneObject).printedSize);
    }

    /// <summary>
    /// Runs the same twelve characters at size 24 through three overflow modes. They need about 288
    /// units on one line, so a box 100 wide forces each mode to show what it gives up: height, text
    /// or font size.
    /// </summary>
    [Fact]
    public void LabelsWrapInTheirBox()
    {
        var panel = Panel("Panel", 0);
        var wrapped = Label("こいこいこいこいこいこい", panel.SceneObject, UILabel.Overflow.ResizeHeight);
        wrapped.width = 100;
        // Four characters of 24 take 96 of the 100 units, so twelve make three lines, and three
        // lines of at least 24 give the 72 checked below.
        Assert.Equal(3, wrapped.Layout.Lines.Count);
        Assert.Equal(100, wrapped.width);
        Assert.Equal((int)MathF.Ceiling(wrapped.printedSize.Y), wrapped.height);
        Assert.True(wrapped.height >= 72);

        var clamped = Label("こいこいこいこいこいこい", panel.SceneObject, UILabel.Overflow.ClampContent);
        clamped.SetDimensions(100, 50);
        // A height of 50 has room for two lines of 24 but not three, so the third is dropped and
        // the layout reports the cut.
        Assert.Equal(2, clamped.Layout.Lines.Count);
        Assert.True(clamped.Layout.Truncated);

        var shrunk = Label("こいこいこいこいこいこい", panel.SceneObject, UILabel.Overflow.ShrinkContent);
        shrunk.SetDimensions(100, 50);
        // Shrinking keeps the whole text by lowering the font size in Style; the fontSize set on
        // the label is only the upper bound.
        Assert.True(shrunk.Style.FontSize < 24);
        Assert.False(shrunk.Layout.Truncated);
        Assert.True(shrunk.printedSize.Y <= 50 && shrunk.printedSize.X <= 100.5f);
    }

    /// <summary>
    /// The label stays at the panel's origin, canvas point (320, 480), while its pivot changes. The
    /// text block must move so that the chosen corner or centre of the rectangle lands on that
    /// point.
    /// </summary>
    [Fact]
    public void ALabelIsDrawnInsideItsRectangleByItsPivot()
    {
        var panel = Panel("Panel", 0);
        var l = Label("札", panel.SceneObject, UILabel.Overflow.ClampContent);
        l.SetDimensions(200, 100);
        l.pivot = UIWidget.Pivot.TopLeft;
        Host.Step();
        var cmd = Backend.LastFrame.Single(c => c.Texture != null);
        var b = Bounds(cmd);
        Assert.Equal((320f, 480f), (b.X, b.Y));
        l.pivot = UIWidget.Pivot.Center;
        Host.Step();
        b = Bounds(Backend.LastFrame.Single(c => c.Texture != null));
        // Centring can leave half a pixel, so these two compare after rounding to whole numbers,
        // unlike the corner cases, which must match exactly.
        Assert.Equal(320f, b.X + b.Width / 2, 0);
        Assert.Equal(480f, b.Y + b.Height / 2, 0);
        l.pivot = UIWidget.Pivot.BottomRight;
        Host.Step();
        b = Bounds(Backend.LastFrame.Single(c => c.Texture != null));
        Assert.Equal((320f, 480f), (b.Right, b.Bottom));
    }

    /// <summary>
    /// Checks real pixels for colour codes and outline, then uses the text cache's counters to show
    /// which colour changes make the renderer prepare the text again.
    /// </summary>
    [Fact]
    public void ColourCodesOutlinesAndFadesShowInTheFrame()
    {
        var panel = Panel("Panel", 0);
        var l = Label("[FF0000]赤赤[-]青青", panel.SceneObject, size: 48);
        l.color = new DrawColor(0, 0, 1);
        l.effectStyle = UILabel.Effect.Outline;
        l.effectColor = new DrawColor(0, 1, 0);
        l.effectDistance = new Vector2(3, 3);
        Host.Step();
        using (var frame = Backend.CaptureFrame())
        {
            int red = 0, blue = 0, green = 0;
            // The label is centred on the canvas, so half its size back from (320, 480) gives the
            // top left pixel of the scan.
            int left = 320 - l.width / 2, top = 480 - l.height / 2;
            for (var y = top; y < top + l.height; y++)
            for (var x = left; x < left + l.width; x++)
            {
                var c = frame.GetPixel(x, y);
                // the coded red is the first half of the text, the label's own blue the second
                if (c.Red > 200 && c.Green < 60 && c.Blue < 60 && x < 320) red++;
                if (c.Blue > 200 && c.Red < 60 && c.Green < 60 && x > 320) blue++;
                if (c.Green > 200 && c.Red < 60 && c.Blue < 60) green++;
            }
            Assert.True(red > 100 && blue > 100 && green > 100, $"red {red}, blue {blue}, outline {green}");
        }

        // Alpha runs through 1, 0.8, 0.6, 0.4 and 0.2. Neither counter may move, because a fade is
        // applied as the tint of the draw command and the cached text is used again; a miss here
        // would mean new text work on each frame of a fade.
        var cached = Renderer.Text.Count;
        var misses = Renderer.Text.Misses;
        for (var i = 0; i < 5; i++)
        {
            l.alpha = 1f - i * 0.2f;
            Host.Step();
        }
        Assert.Equal(cached, Renderer.Text.Count);
        Assert.Equal(misses, Renderer.Text.Misses);
        Assert.Equal(0.2f, Backend.LastFrame.Single(c => c.Texture != null).Tint.A, 4);
        // Alpha stays at 0.2 and only the red, green and blue parts change, so the single new miss
        // comes from the colour itself.
        l.color = new DrawColor(1, 1, 1, 0.2f);
        Host.Step();
        Assert.Equal(misses + 1, Renderer.Text.Misses);
    }

    /// <summary>
    /// Cells are 100 by 70 and rows run downwards, so y falls. A maxPerLine of 0 means one unbroken
    /// line. With 2 per line, child 3 sits in column 1, row 1, at (100, -70) in both arrangements,
    /// but child 2 starts a new row when horizontal and a new column when vertical.
    /// </summary>
    [Theory]
    [InlineData(UIGrid.Arrangement.Vertical, 0, "0,0 0,-70 0,-140 0,-210 0,-280")]
    [InlineData(UIGrid.Arrangement.Horizontal, 0, "0,0 100,0 200,0 300,0 400,0")]
    [InlineData(UIGrid.Arrangement.Horizontal, 2, "0,0 100,0 0,-70 100,-70 0,-140")]
    [InlineData(UIGrid.Arrangement.Vertical, 2, "0,0 0,-70 100,0 100,-70 200,0")]
    public void GridsLayTheirChildrenOutInCells(UIGrid.Arrangement arrangement, int perLine, string expected)
    {
        var go = new SceneObject("Grid", Root);
        var grid = go.AddComponent<UIGrid>();
        grid.arrangement = arrangement;
        grid.maxPerLine = perLine;
        grid.cellWidth = 100;
        grid.cellHeight = 70;
        var cells = Enumerable.Range(0, 5).Select(i => new SceneObject("c" + i, go)).ToList();
        Host.Step();
        // The positions are compared as text, so even a negative zero would print as "-0" and
        // fail.
        Assert.Equal(expected, string.Join(' ', cells.Select(c => $"{c.Transform.LocalPosition.X},{c.Transform.LocalPosition.Y}")));
    }

    [Fact]
    public void AGridCanSkipHiddenChildrenAndRepositionOnRequest()
    {
        var go = new SceneObject("Grid", Root);
        var grid = go.AddComponent<UIGrid>();
        grid.arrangement = UIGrid.Arrangement.Vertical;
        grid.cellHeight = 10;
        var a = new SceneObject("a", go);
        var b = new SceneObject("b", go);
        var c = new SceneObject("c", go);
        Host.Step();
        b.SetActive(false);
        grid.hideInactive = true;
        grid.repositionNow = true;
        Host.Step();
        // With b left out, c moves up from the third cell at -20 to the second at -10. The request
        // flag clears itself once the grid has been laid out.
        Assert.Equal(new[] { 0f, -10f }, new[] { a, c }.Select(o => o.Transform.LocalPosition.Y));
        Assert.False(grid.repositionNow);
    }

    /// <summary>
    /// The touch area sits on the input's own object, 300 by 40 around the parent's origin, and the
    /// text on a child. A tap at (0, 0) therefore selects the input, and one more than 20 above or
    /// below misses it.
    /// </summary>
    private UIInput Input(SceneObject parent, int limit)
    {
        var go = new SceneObject("Input", parent) { Layer = Ui };
        go.AddComponent<BoxCollider>().size = new Vector3(300, 40, 1);
        var labelObj = new SceneObject("Text", go) { Layer = Ui };
        var label = labelObj.AddComponent<UILabel>();
        label.overflowMethod = UILabel.Overflow.ResizeFreely;
        var input = go.AddComponent<UIInput>();
        input.label = label;
        input.characterLimit = limit;
        return input;
    }

    [Fact]
    public void TextInputTakesTypingUpToItsLimitAndSubmitsOnEnter()
    {
        var panel = Panel("Panel", 0);
        var input = Input(panel.SceneObject, 5);
        var submitted = new List<string>();
        input.onSubmit.Add(() => submitted.Add(UIInput.current!.value));
        Host.Input.Type("ab");
        Host.Step();
        Assert.Equal("", input.value);   // not selected yet

        Host.Input.Tap(Screen(0, 0));
        Host.Step();
        Assert.True(input.isSelected);
        // The blossom is a surrogate pair, two chars in the string, but counts as one character.
        // The limit of 5 therefore keeps two kanji, the blossom and two kana, and a backspace must
        // not split the pair.
        Host.Input.Type("花札\U0001F338こいこい");
        Host.Step();
        Assert.Equal("花札\U0001F338こい", input.value);
        Host.Input.Type("\b\b");
        Host.Step();
        Assert.Equal("花札\U0001F338", input.value);
        // Enter submits and deselects in the middle of the typed text, so the "y" after it is
        // lost. UIInput.current is set only while the callback runs, which is why the handler
        // reads it there.
        Host.Input.Type("x\ny");
        Host.Step();
        Assert.Equal("花札\U0001F338x", input.value);
        Assert.Equal(new[] { "花札\U0001F338x" }, submitted);
        Assert.False(input.isSelected);
        Assert.StartsWith("花札\U0001F338x", input.label!.text);
        Assert.Null(UIInput.current);
    }

    /// <summary>
    /// Each array entry is typed in a frame of its own, so the cases tell a selection kept across
    /// frames from one used within a single frame.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Aki", "\u0001", "Bo" }, "Bo")]          // select-all, then typing replaces
    [InlineData(new[] { "Aki", "\u0001Bo" }, "Bo")]              // within one frame too
    [InlineData(new[] { "Aki", "\u0001", "\b", "Ren" }, "Ren")]    // backspace clears the selection
    [InlineData(new[] { "Aki", "\u0001", "\u0001", "x" }, "x")]   // pressed twice it stays selected
    [InlineData(new[] { "", "\u0001", "Bo" }, "Bo")]              // nothing to select: typing just goes in
    [InlineData(new[] { "Aki", "\u0001", "Bo", "n" }, "Bon")]     // after the replace typing appends again
    [InlineData(new[] { "Akiko", "\u0001", "花札こいこい" }, "花札こいこ")] // the replacement keeps the limit
    public void SelectAllMakesTheNextTypingReplaceTheText(string[] frames, string expected)
    {
        var panel = Panel("Panel", 0);
        var input = Input(panel.SceneObject, 5);
        Host.Input.Tap(Screen(0, 0));
        Host.Step();
        Assert.True(input.isSelected);
        foreach (var typed in frames)
        {
            Host.Input.Type(typed);
            Host.Step();
        }
        Assert.Equal(expected, input.value);
        // The select-all key is a command and must not end up as a character in the shown text.
        Assert.Equal(-1, input.label!.text.IndexOf(UIInput.SelectAllKey));
    }

    [Fact]
    public void ATextInputsValueIsOneLineWithinTheLimit()
    {
        var panel = Panel("Panel", 0);
        var input = Input(panel.SceneObject, 4);
        var changes = 0;
        input.onChange.Add(() => changes++);
        // Line breaks are removed before the limit applies: "abcdef" is cut to "abcd". Cutting
        // first would leave "abc".
        input.value = "a\nbc\r\ndef";
        Assert.Equal("abcd", input.value);
        // Setting the value it already has raises no change, so the count stays at 1.
        input.value = "abcd";
        Assert.Equal(1, changes);
        input.defaultText = "名前";
        input.value = "";
        Host.Step();
        Assert.Equal("名前", input.label!.text);
        Host.Input.Tap(Screen(0, 0));
        Host.Step();
        // The default text shows only while the input is empty and unselected; selecting it takes
        // the prompt away although the value is still empty.
        Assert.DoesNotContain("名前", input.label.text);
        Host.Input.Tap(Screen(0, 300));
        Host.Step();
        Assert.False(input.isSelected);
    }

    /// <summary>
    /// Each picture has a size of its own, so the sprite's dimensions reveal whether a state change
    /// resized it. With the pixel-perfect flag off it keeps 200 by 80.
    /// </summary>
    [Fact]
    public void AnImageButtonShowsTheTouchState()
    {
        var panel = Panel("Panel", 0);
        var atlas = new SpriteAtlas("buttons");
        atlas.Add(Picture("normal", SKColors.Red, 100, 40));
        atlas.Add(Picture("hover", SKColors.Red, 110, 44));
        atlas.Add(Picture("pressed", SKColors.Red, 120, 48));
        atlas.Add(Picture("off", SKColors.Gray, 90, 36));
        var go = new SceneObject("Button", panel.SceneObject) { Layer = Ui };
        var sp = go.AddComponent<UISprite>();
        sp.atlas = atlas;
        sp.spriteName = "normal";
        sp.SetDimensions(200, 80);
        go.AddComponent<BoxCollider>().size = new Vector3(200, 80, 1);
        var button = go.AddComponent<UIImageButton>();
        button.target = sp;
        (button.normalSprite, button.hoverSprite, button.pressedSprite, button.disabledSprite) = ("normal", "hover", "pressed", "off");
        button.canMakePixelPerfectFlg = false;

        MoveTo(0, 0);
        Assert.Equal("hover", sp.spriteName);
        Host.Input.PointerDown = true;
        Host.Step();
        Assert.Equal("pressed", sp.spriteName);
        Assert.Equal((200, 80), (sp.width, sp.height));
        Release();
        Assert.Equal("hover", sp.spriteName);
        // The flag has to be set first, because disabling swaps the picture at once, without a
        // frame, and takes the 90 by 36 size with it.
        button.canMakePixelPerfectFlg = true;
        button.isEnabled = false;
        Assert.Equal("off", sp.spriteName);
        Assert.Equal((90, 36), (sp.width, sp.height));
        // Enabling the collider directly also enables the button; it notices on the next frame and
        // leaves the disabled picture.
        go.GetComponent<BoxCollider>()!.Enabled = true;
        Host.Step();
        Assert.Equal("normal", sp.spriteName);
    }

    [Fact]
    public void AnchorsHoldEdgesOfTheVisibleCanvas()
    {
        EngineScreen.Width = 1536;
        EngineScreen.Height = 2048;
        var go = new SceneObject("BottomRight", Root);
        var anchor = go.AddComponent<UIAnchor>();
        anchor.side = UIAnchor.Side.BottomRight;
        anchor.pixelOffset = new Vector2(-10, 20);
        Host.Step();
        // The canvas keeps its height of 960, so a 1536 × 2048 screen shows 960 × 1536 / 2048 =
        // 720 across. The bottom right corner is (360, -480), and the offset (-10, 20) gives (350,
        // -460).
        Assert.Equal(new Vector3(350, -460, 0), go.Transform.Position);
    }
}
