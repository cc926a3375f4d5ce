/*
 * Checks how a touch finds its target and which callbacks follow, by running a headless engine one
 * frame at a time. Most card tests place sprites with Card, whose listeners append a line of text
 * to _events, then drive the scripted pointer and compare those lines with an expected sequence.
 * Positions are design points, origin at the centre and y up; the base class helpers convert them,
 * while a direct Input.Tap needs Screen around the point. Input set directly is only acted on by
 * the next Host.Step. The widget dimmer and back key tests count calls in local variables instead
 * of _events.
 */
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui;
using Mornavel.Ui.Art;

namespace Mornavel.Tests.Ui;

/// <summary>The card hit test, the press / drag / release dispatch of plain sprites, the dimmers and the back key.</summary>
public class TouchDispatchTests : UiTestBase
{
    /// <summary>
    /// Callback texts in the order they were raised. xUnit builds a new instance of the class for
    /// each test, so the list starts empty.
    /// </summary>
    private readonly List<string> _events = new();
    private readonly CommonCamera _camera;

    /// <summary>
    /// Runs after the base constructor, which has already created Host and installed the layers.
    /// The cameras must exist before a test body starts, because the table camera is the one that
    /// turns pointer input into card callbacks.
    /// </summary>
    public TouchDispatchTests()
    {
        var cams = SceneCameras.Create();
        _camera = cams.TableCamera;
        Host.Step();
    }

    /// <summary>
    /// Builds a card the hit test can find: that takes both a sprite renderer, whose layer and
    /// order rank it, and a box collider, which gives the touch area. The card name ends up in the
    /// event texts, so names must differ within a test that compares events.
    /// </summary>
    private SceneObject Card(string name, float x, float y, string layer = ConstantsSortingLayerName.HAND_CARDS, int order = 0, bool listener = true)
    {
        var go = new SceneObject(name);
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = ArtLibrary.GetSprite(CardArt.AtlasName, "card_1_1");
        sr.pixelsPerUnit = CardArt.Resolution;
        sr.sortingLayerName = layer;
        sr.sortingOrder = order;
        go.AddComponent<BoxCollider2D>().size = AppConstants.DEFAULT_CARD_SCALE;
        if (listener)
        {
            var ev = MyEventListener.Get(go);
            ev.onClick = o => _events.Add("click " + o.Name);
            ev.onUp = o => _events.Add("up " + o.Name);
            ev.onRelease = o => _events.Add("release " + o.Name);
            // The format rounds the movement to whole numbers, so a step of 10 right and 5 up
            // reads "drag a 10 5".
            ev.onDrag = (o, d) => _events.Add($"drag {o.Name} {d.X:0} {d.Y:0}");
            ev.onHover = (o, over) => _events.Add($"hover {o.Name} {over}");
        }
        return go;
    }

    /// <summary>
    /// Returns a copy of the events that start with the prefix, in order; an empty prefix keeps
    /// them all.
    /// </summary>
    private List<string> Taken(string prefix = "") => _events.Where(e => prefix.Length == 0 || e.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    [Fact]
    public void TheHitTestTakesTheHighestLayerThenTheHighestOrder()
    {
        var low = Card("low", 0, 0, order: 3);
        var high = Card("high", 20, 0, order: 5);
        // The point x = 10 lies on both cards, 10 units from either centre, so only the order
        // decides: 5 beats 3.
        Assert.Same(high, HanafudaUtil.GetHitObject(new Vector2(10, 0), null));
        // The layer is compared before the order, so order 0 on SELECT_CARDS beats order 5 on
        // HAND_CARDS.
        var lifted = Card("lifted", -20, 0, ConstantsSortingLayerName.SELECT_CARDS, order: 0);
        Assert.Same(lifted, HanafudaUtil.GetHitObject(new Vector2(10, 0), null));
        // A layer name outside the known ranking loses even with order 99, so a mistyped layer
        // makes a card unreachable below others.
        var other = Card("other", 0, 0, "NotAnOrderedLayer", order: 99);
        Assert.Same(lifted, HanafudaUtil.GetHitObject(new Vector2(10, 0), null));
        // A touch area without a sprite renderer is not a card.
        var bare = new SceneObject("bare");
        bare.AddComponent<BoxCollider2D>().size = new Vector2(500, 500);
        Assert.Same(lifted, HanafudaUtil.GetHitObject(new Vector2(10, 0), null));
        Assert.Null(HanafudaUtil.GetHitObject(new Vector2(200, 300), null));
        Assert.NotNull(low);
        Assert.NotNull(other);
    }

    [Fact]
    public void AFullTieGoesToTheFirstFoundAndADraggedCardNeverHitsItself()
    {
        var first = Card("first", 0, 0, order: 2);
        var second = Card("second", 0, 0, order: 2);
        // Layer and order are equal here, so the result rests on search order, and the card
        // created first wins.
        Assert.Same(first, HanafudaUtil.GetHitObject(Vector2.Zero, null));
        // This overload searches at the position of the given card and leaves that card out, which
        // is how a dragged card finds what lies under it. Without a card it returns null.
        Assert.Same(second, HanafudaUtil.GetHitObject(first));
        Assert.Null(HanafudaUtil.GetHitObject(null));
        // A disabled collider drops out of the search. The only other candidate is the card
        // itself, so nothing is left to hit.
        second.GetComponent<BoxCollider2D>()!.Enabled = false;
        Assert.Null(HanafudaUtil.GetHitObject(first));
    }

    [Fact]
    public void PressOnTheTopCardOfAnOverlap()
    {
        Card("under", 0, -300, order: 3);
        Card("over", 30, -300, order: 5);
        Press(15, -300);
        Release();
        // Hover lines are filtered out because the pointer arriving on a card raises them too, and
        // this test is only about the press.
        Assert.Equal(new[] { "click over", "up over", "release over" }, Taken().Where(e => !e.StartsWith("hover", StringComparison.Ordinal)));
    }

    [Fact]
    public void DragAndReleaseGoToThePressedCardWhereverTheFingerIs()
    {
        Card("a", -100, 0);
        Card("b", 100, 0);
        Press(-100, 0);
        MoveTo(-90, 5);
        MoveTo(-60, 5);
        MoveTo(0, 0);      // over empty table: the drag goes on
        MoveTo(100, 0);    // over the other card
        Release();
        // The press fixes the target until release. Each drag carries the movement since the
        // previous frame, not since the press: from (-90, 5) to (-60, 5) gives "30 0", and on to
        // (0, 0) gives "60 -5". Card b gets no press events although the finger is lifted over it.
        Assert.Equal(new[] { "click a", "drag a 10 5", "drag a 30 0", "drag a 60 -5", "drag a 100 0", "up a", "release a" },
            Taken().Where(e => !e.StartsWith("hover", StringComparison.Ordinal)));
        Assert.DoesNotContain(_events, e => e is "click b" or "up b" or "release b");
    }

    [Fact]
    public void APressOnEmptyTableStartsNothing()
    {
        Card("a", 100, 0);
        Press(-200, 0);
        // The pointer is still down when it reaches the card, but the target was settled at the
        // press, so sliding onto a card neither clicks nor drags it.
        MoveTo(100, 0);
        MoveTo(110, 0);
        Release();
        Assert.Empty(Taken("click"));
        Assert.Empty(Taken("drag"));
        Assert.Empty(Taken("up"));
    }

    [Fact]
    public void ATapWithinOneFrameClicksAndReleases()
    {
        Card("a", 0, 0);
        // Press and release both fall into the single frame stepped next, so neither may be lost
        // and the order must still be click, up, release.
        Input.Tap(Screen(0, 0));
        Host.Step();
        Assert.Equal(new[] { "click a", "up a", "release a" }, Taken().Where(e => !e.StartsWith("hover", StringComparison.Ordinal)));
    }

    [Fact]
    public void HoverFollowsTheFinger()
    {
        Card("a", -100, 0);
        Card("b", 100, 0);
        MoveTo(-100, 0);
        // Moving within the same card raises nothing new; only a change of the card under the
        // finger does. When it changes, the old card hears False before the new one hears True.
        MoveTo(-90, 0);
        MoveTo(100, 0);
        MoveTo(0, 300);
        Assert.Equal(new[] { "hover a True", "hover a False", "hover b True", "hover b False" }, Taken("hover"));
    }

    [Fact]
    public void TheTableDimmerSwallowsPressesWhileVisibleOrTouchOnly()
    {
        // Layer SELECT_CARDS with order 99 puts the card high up, so the dimmer has to outrank
        // even that to swallow the tap.
        Card("card", 0, 0, ConstantsSortingLayerName.SELECT_CARDS, 99);
        var dimmer = FadeObject.CreateObject(new SceneObject("Table"), true);
        dimmer.spRenderer.alpha = 0f;
        dimmer.Fade(FadeObject.DEFAULT_ALPHA, 0.1f, 0f);
        // Ten frames at 60 per second are about 0.17 s, enough for the 0.1 s fade to finish.
        Host.RunFrames(10);
        Assert.True(dimmer.isFadeOn);
        Assert.Same(dimmer.SceneObject, HanafudaUtil.GetHitObject(Vector2.Zero, null));
        Input.Tap(Screen(0, 0));
        Host.Step();
        // The whole list is empty, hover lines included, so the dimmer hides the card from the
        // pointer altogether.
        Assert.Empty(_events);

        // Touch-only state: the alpha goes to 0, yet the dimmer still takes the tap. Being
        // invisible is therefore not the same as letting touches through.
        dimmer.SetStateHitOnly(0.1f, 0f);
        Host.RunFrames(10);
        Assert.Equal(0f, dimmer.spRenderer.alpha);
        Input.Tap(Screen(0, 0));
        Host.Step();
        Assert.Empty(_events);

        // A plain fade to 0 does switch the touch area off, and the next tap reaches the card.
        dimmer.Fade(0f, 0.1f, 0f);
        Host.RunFrames(10);
        Assert.True(dimmer.isFadeOff);
        Assert.False(dimmer.isHitEnabled);
        Input.Tap(Screen(0, 0));
        Host.Step();
        Assert.Contains("click card", _events);
    }

    [Fact]
    public void TheWidgetDimmerBlocksUntilItsAlphaDropsBelowTheLine()
    {
        var cams = SceneCameras.Create();
        var panel = SceneCameras.CreatePanel(cams.Root, "Panel", AppConstants.LAYER_NAME_NGUI, 0);
        var button = new SceneObject("Button", panel.SceneObject) { Layer = AppConstants.LAYER_NAME_NGUI };
        button.AddComponent<UISprite>().SetDimensions(200, 80);
        button.AddComponent<BoxCollider>().size = new Vector3(200, 80, 1);
        var clicks = 0;
        UIEventListener.Get(button).onClick = _ => clicks++;
        var fade = NGUIFadeObject.CreateObject(panel.SceneObject, true);
        // Depth 1000 puts the dimmer above the button, so a tap at the centre meets the dimmer
        // first.
        fade.SetDepth(1000);
        fade.SetAlpha(1f);
        Host.Step();
        fade.Fade(0f, 0.5f, 0f);

        var alphaBefore = new List<float>();
        var through = new List<bool>();
        // One tap per frame until the button gets one. The 0.5 s fade takes 30 frames, so 40 leave
        // some margin. Entry i of both lists belongs to frame i, with the alpha read before that
        // frame runs.
        for (var frame = 0; frame < 40 && clicks == 0; frame++)
        {
            alphaBefore.Add(fade.ui2dSprite.alpha);
            var before = clicks;
            Input.Tap(Screen(0, 0));
            Host.Step();
            through.Add(clicks > before);
        }
        var first = through.IndexOf(true);
        Assert.True(first > 0, "a tap got through");
        // Every tap before was swallowed, and they were taken while the dimmer could still be seen (or had
        // only just dropped below the line in the frame before).
        Assert.All(through.Take(first), t => Assert.False(t));
        // The entry at first - 1 is left unchecked on purpose of the one-frame lag: the alpha may
        // already be below the line there while the tap is still swallowed. Two frames back it
        // must still be at or above it.
        Assert.True(alphaBefore[first - 2] >= NGUIFadeObject.HIT_ENABLE_LINE);
        Assert.True(alphaBefore[first] < NGUIFadeObject.HIT_ENABLE_LINE);
        Assert.True(fade.isFadeOff);
    }

    [Fact]
    public void TheBackKeyActsOnReleaseAndOnlyWhileAllowed()
    {
        var backs = 0;
        var key = new SceneObject("Screen").AddComponent<BackKey>();
        key.onBack = () => backs++;
        Input.BackDown = true;
        Host.Step();
        Input.BackDown = false;
        Host.Step();
        // exitFlg has not been set yet, so a full press and release does nothing.
        Assert.Equal(0, backs);
        key.exitFlg = true;
        Input.BackDown = true;
        Host.Step();
        // With the flag set, the frame of the press still does nothing; the action runs in the
        // frame that sees the release.
        Assert.Equal(0, backs);
        Input.BackDown = false;
        Host.Step();
        Assert.Equal(1, backs);
    }

    [Fact]
    public void TouchAreasOfWidgetsSwitchOnAndOff()
    {
        var go = new SceneObject("bar");
        var box = go.AddComponent<BoxCollider>();
        HanafudaUtil.SetHitEnable(go, false);
        Assert.False(box.Enabled);
        HanafudaUtil.SetHitEnable(go, true);
        Assert.True(box.Enabled);
        // A null object and an object without a collider must both be accepted; the test passes if
        // neither call throws.
        HanafudaUtil.SetHitEnable(null, true);
        HanafudaUtil.SetHitEnable(new SceneObject("none"), true);
    }

    [Fact]
    public void AtlasesLoadByName()
    {
        var atlas = HanafudaUtil.LoadResourceAtlas(CardArt.AtlasName);
        Assert.NotNull(atlas);
        Assert.True(atlas!.Contains("card_12_4"));
        Assert.Null(HanafudaUtil.LoadResourceAtlas("NoSuchAtlas"));
    }

    [Fact]
    public void OnlyTheTableCameraDispatches()
    {
        Assert.True(_camera.hitCheckFlg);
        var overlay = SceneObject.Find("OverlayCamera")!.GetComponent<CommonCamera>()!;
        Assert.False(overlay.hitCheckFlg);
        Card("a", 0, 0);
        Input.Tap(Screen(0, 0));
        Host.Step();
        // Exactly one click: if the overlay camera dispatched as well, the same tap could be
        // reported twice.
        Assert.Single(Taken("click"));
    }
}
