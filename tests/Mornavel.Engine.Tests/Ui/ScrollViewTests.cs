/*
 * Checks scroll views with their bars, sound players, and the two kinds of layers. The scroll
 * tests share one list built in the constructor: Rows fills it, Press, MoveTo and Release drive
 * the pointer, and the panel's local y tells how far the list has scrolled, 0 being the start.
 * Scrolling moves the whole panel, so its clip has to be shifted the opposite way. The sound and
 * layer tests change static state, and where a test class sets it up itself it also puts it back.
 */
using System.Numerics;
using Mornavel.Engine.Audio;
using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;

namespace Mornavel.Engine.Tests.Ui;

/// <summary>A clipped list of rows 200 × 50 in a 200 × 200 view centred on the screen: drags, glide, spring, fit, bars.</summary>
public class ScrollViewTests : UiTestBase
{
    private readonly UIPanel _panel;
    private readonly UIScrollView _scroll;
    private readonly SceneObject _content;

    /// <summary>
    /// xUnit creates a new instance for each test, so every test starts with an empty list.
    /// </summary>
    public ScrollViewTests()
    {
        _panel = Panel("List", 1);
        _panel.clipping = UIPanel.Clipping.SoftClip;
        _panel.baseClipRegion = new Vector4(0, 0, 200, 200);
        _scroll = _panel.SceneObject.AddComponent<UIScrollView>();
        _scroll.movement = UIScrollView.Movement.Vertical;
        _content = new SceneObject("Grid", _panel.SceneObject) { Layer = Ui };
        // Rows are centred on their positions, so with row 0 at 75 its top edge is at 75 + 25 =
        // 100, level with the top of the 200-high clip.
        _content.Transform.LocalPosition = new Vector3(0, 75, 0);
        var grid = _content.AddComponent<UIGrid>();
        grid.arrangement = UIGrid.Arrangement.Vertical;
        grid.cellHeight = 50;
    }

    /// <summary>
    /// Adds n rows to those already there, so Rows(3) followed by Rows(5) makes eight. Each row
    /// takes touches and passes its drags to the scroll view. The grid must be laid out before the
    /// step, as the rows are all created at the same place.
    /// </summary>
    private void Rows(int n)
    {
        for (var i = 0; i < n; i++)
        {
            var row = Sprite("row" + i, _content, 0, 0, 200, 50, 0, touch: true);
            row.SceneObject.AddComponent<UIDragScrollView>();
        }
        _content.GetComponent<UIGrid>()!.Reposition();
        Host.Step();
    }

    /// <summary>The canvas y of row 0's top edge.</summary>
    private float FirstRowTop() => 480 - (_panel.Transform.LocalPosition.Y + 100);

    [Fact]
    public void ADragMovesTheContentUnderAClipThatStaysPut()
    {
        Rows(10);
        Host.Step();
        var clipBefore = Backend.LastFrame.First(c => c.Kind == DrawCommandKind.PushClip).Clip;
        Press(0, 50);
        MoveTo(30, 90);
        MoveTo(30, 130);
        // From 50 to 130 is 80 upwards, and the whole way counts. The sideways 30 is dropped
        // because movement is vertical.
        Assert.Equal(80f, _panel.Transform.LocalPosition.Y, 3);
        Assert.Equal(0f, _panel.Transform.LocalPosition.X);
        // The clip moves against the panel by the same amount, which is what keeps the window
        // still on the screen.
        Assert.Equal(new Vector2(0, -80), _panel.clipOffset);
        Host.Step();
        var clipAfter = Backend.LastFrame.First(c => c.Kind == DrawCommandKind.PushClip).Clip;
        AssertRect(clipBefore, clipAfter);
        Assert.True(_scroll.isDragging);
        Release();
        Assert.False(_scroll.isDragging);
    }

    [Fact]
    public void AFlickGlidesOnAndStops()
    {
        // Twenty rows make 1000 of content and leave 800 to scroll, room for a glide after the 100
        // dragged.
        Rows(20);
        Press(0, -50);
        for (var i = 1; i <= 5; i++) MoveTo(0, -50 + 20 * i);
        var atRelease = _panel.Transform.LocalPosition.Y;
        Release();
        Host.RunFrames(5);
        var gliding = _panel.Transform.LocalPosition.Y;
        Assert.True(gliding > atRelease + 5, $"glide from {atRelease} to {gliding}");
        var stopped = 0;
        // Attached after release, while the list still glides, so it counts the end of this glide
        // alone.
        _scroll.onStoppedMoving = () => stopped++;
        Host.RunFrames(240);
        var rest = _panel.Transform.LocalPosition.Y;
        Host.RunFrames(30);
        // Compared exactly: after coming to rest the list may not creep at all.
        Assert.Equal(rest, _panel.Transform.LocalPosition.Y);
        Assert.Equal(1, stopped);
    }

    [Fact]
    public void ContentDraggedPastItsEndSpringsBack()
    {
        Rows(10);
        Press(0, 0);
        MoveTo(0, -60);
        MoveTo(0, -120);
        // Past the top the content follows at half speed: 60 to the edge, then 30 for the next 60.
        Assert.Equal(-90f, _panel.Transform.LocalPosition.Y, 3);
        Release();
        Host.RunFrames(120);
        Assert.Equal(0f, _panel.Transform.LocalPosition.Y, 2);
        Assert.Equal(Vector2.Zero, _scroll.ConstrainOffset());
    }

    [Fact]
    public void ContentThatFitsCannotBeDraggedWhenAskedSo()
    {
        // Three rows are 150 high in a view of 200, so there is nothing to scroll.
        Rows(3);
        _scroll.disableDragIfFits = true;
        Assert.False(_scroll.shouldMoveVertically);
        Press(0, 0);
        MoveTo(0, 60);
        Release();
        Host.RunFrames(10);
        Assert.Equal(0f, _panel.Transform.LocalPosition.Y);
    }

    [Fact]
    public void DragAmountsPlaceTheViewFromStartToEnd()
    {
        Rows(10);
        _scroll.SetDragAmount(0, 1);
        // 500 of content in a 200 view: the end is 300 below the start.
        Assert.Equal(300f, _panel.Transform.LocalPosition.Y, 3);
        Assert.Equal(new Vector2(0, 1), _scroll.GetDragAmount());
        _scroll.SetDragAmount(0, 0.5f);
        // Amounts run from 0 to 1 over the 300 of travel, so 0.5 stands for a panel y of 150.
        Assert.Equal(0.5f, _scroll.GetDragAmount().Y, 4);
        _scroll.ResetPosition();
        Assert.Equal(0f, _panel.Transform.LocalPosition.Y, 3);
        Assert.Equal(380f, FirstRowTop(), 3);
    }

    [Fact]
    public void TheScrollBarShowsPlaceAndSizeOnlyWhenNeeded()
    {
        var bg = Sprite("track", Root, 150, 0, 10, 200, 0);
        var fg = Sprite("thumb", Root, 150, 0, 10, 10, 1);
        var bar = new SceneObject("Bar", Root).AddComponent<UIScrollBar>();
        bar.backgroundWidget = bg;
        bar.foregroundWidget = fg;
        bar.fillDirection = UIScrollBar.FillDirection.TopToBottom;
        _scroll.verticalScrollBar = bar;
        Rows(3);
        _scroll.UpdateScrollbars();
        // With 150 of content in a view of 200 the bar is hidden through its alpha.
        Assert.Equal(0f, bar.alpha);

        // These join the first three, making 400 of content. The thumb covers 200 / 400 = 0.5 of
        // the track, which is 100 high.
        Rows(5);
        _scroll.SetDragAmount(0, 1);
        Assert.Equal(1f, bar.alpha);
        Assert.Equal(1f, bar.value, 4);
        Assert.Equal(0.5f, bar.barSize, 4);
        Assert.Equal(100, fg.height);
        // at the end the thumb sits at the bottom of the track
        Assert.Equal(-50f, fg.Transform.LocalPosition.Y, 3);
        _scroll.SetDragAmount(0, 0);
        Assert.Equal(50f, fg.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void DraggingTheThumbScrollsTheListAlongTheTrack()
    {
        var bg = Sprite("track", Root, 150, 0, 10, 200, 0);
        var fg = Sprite("thumb", Root, 150, 0, 10, 10, 1, touch: true);
        var bar = new SceneObject("Bar", Root).AddComponent<UIScrollBar>();
        bar.backgroundWidget = bg;
        bar.foregroundWidget = fg;
        bar.fillDirection = UIScrollBar.FillDirection.TopToBottom;
        fg.SceneObject.AddComponent<UIScrollBarDrag>().bar = bar;
        _scroll.verticalScrollBar = bar;
        Rows(8); // 400 of content in a 200 view: the thumb is half the track, its travel 100
        // Sizes and places the thumb before the press, since the pointer has to hit it at its real
        // position.
        _scroll.UpdateScrollbars();
        Assert.Equal((100, 50f), (fg.height, fg.Transform.LocalPosition.Y));

        Press(150, 50);
        MoveTo(150, 25);
        // The pointer has gone 50 down out of a travel of 100.
        MoveTo(150, 0);
        Assert.Equal(0.5f, _scroll.GetDragAmount().Y, 2);   // half the travel shows the middle of the list
        Assert.Equal(0f, fg.Transform.LocalPosition.Y, 1);
        MoveTo(150, -200);
        Assert.Equal(1f, _scroll.GetDragAmount().Y, 3);     // held at the end
        Release();
        Assert.Equal(1f, bar.value, 3);
    }
}

/// <summary>Sound players over the recording backend.</summary>
public class SoundPlayerTests : EngineTestBase
{
    private readonly RecordingAudioBackend _audio = new();
    private readonly AudioClip _song = new("song", new float[44100 * 4]);
    private readonly AudioClip _beep = new("beep", new float[4410]);

    /// <summary>
    /// The backend is static, so each test installs its own recorder before any player is made, and
    /// Dispose swaps in a fresh one to keep later tests from writing to this one.
    /// </summary>
    public SoundPlayerTests() => EngineAudio.Backend = _audio;

    public override void Dispose()
    {
        EngineAudio.Backend = new RecordingAudioBackend();
        base.Dispose();
    }

    [Fact]
    public void AMusicPlayerDrivesTheStreamAndItsVolume()
    {
        var player = new SceneObject("bgm").AddComponent<AudioSource>();
        player.useMusicStream = true;
        player.loop = true;
        player.Play();
        // Playing without a clip does nothing and does not fail.
        Assert.False(player.isPlaying);
        player.clip = _song;
        player.volume = 0.5f;
        player.Play();
        Assert.True(player.isPlaying);
        Assert.Equal(0.5f, _audio.MusicVolume);
        player.volume = 0.25f;
        // A change of volume reaches the running stream at once, and 3 is held to the upper limit
        // of 1.
        Assert.Equal(0.25f, _audio.MusicVolume);
        player.volume = 3f;
        Assert.Equal(1f, _audio.MusicVolume);
        player.Stop();
        Assert.False(player.isPlaying);
        Assert.False(_audio.IsMusicPlaying);
    }

    [Fact]
    public void EffectPlayersCutTheirOwnSoundAndLayOneShotsOver()
    {
        var a = new SceneObject("a").AddComponent<AudioSource>();
        var b = new SceneObject("b").AddComponent<AudioSource>();
        a.clip = _beep;
        a.Play();
        b.clip = _song;
        b.Play();
        a.clip = _song;
        a.Play();
        var plays = _audio.Events.Where(e => e.Kind == AudioEventKind.ChannelPlay).ToList();
        Assert.Equal(3, plays.Count);
        // A player keeps one channel, so its second Play replaces its first sound, while b plays
        // on a channel of its own.
        Assert.Equal(plays[0].Channel, plays[2].Channel);
        Assert.NotEqual(plays[0].Channel, plays[1].Channel);
        a.Stop();
        Assert.False(a.isPlaying);
        Assert.True(b.isPlaying);

        a.volume = 0.5f;
        a.PlayOneShot(_beep, 0.5f);
        // The player's volume and the one given to the call multiply: 0.5 × 0.5 = 0.25.
        Assert.Equal(0.25f, _audio.Events.Last().Volume);
        // The player's own sound was stopped above, so the one-shot alone makes it count as
        // playing.
        Assert.True(a.isPlaying);
        // One-shots cannot be told apart by player: stopping them stops every effect.
        a.Stop();
        Assert.False(a.isPlaying);
        Assert.Equal(0, _audio.PlayingOneShots);
        // b is silenced too, although only a was stopped; callers have to reckon with this after a
        // one-shot.
        Assert.False(b.isPlaying);
    }

    [Fact]
    public void ADisabledPlayerFallsSilent()
    {
        var go = new SceneObject("bgm");
        var player = go.AddComponent<AudioSource>();
        player.useMusicStream = true;
        player.clip = _song;
        player.Play();
        // Deactivating the object is enough to stop the music, with no call to Stop.
        go.SetActive(false);
        Assert.False(_audio.IsMusicPlaying);
    }
}

/// <summary>Object layers by name and number, and the sorting order of sprite layers.</summary>
public class LayerTests : EngineTestBase
{
    [Fact]
    public void LayersHaveNamesAndNumbers()
    {
        ObjectLayers.Define("Cards", 12);
        Assert.Equal(12, ObjectLayers.NameToLayer("Cards"));
        Assert.Equal("Cards", ObjectLayers.LayerToName(12));
        Assert.Equal(0, ObjectLayers.NameToLayer("Default"));
        Assert.Equal(-1, ObjectLayers.NameToLayer("Nothing"));
        // A number belongs to one name, and 32 is beyond the permitted range.
        Assert.Throws<ArgumentException>(() => ObjectLayers.Define("Other", 12));
        Assert.Throws<ArgumentOutOfRangeException>(() => ObjectLayers.Define("Big", 32));
        var go = new SceneObject("o");
        go.SetLayer(12);
        Assert.Equal("Cards", go.Layer);
        // No name is defined for 30, so the call logs an error and leaves the old layer in place
        // instead of throwing.
        go.SetLayer(30);
        Assert.Equal("Cards", go.Layer);
        Assert.Single(LogsOf(LogType.Error));
        var child = new SceneObject("c", go);
        go.SetLayerRecursively("Default");
        Assert.Equal("Default", child.Layer);
    }

    [Fact]
    public void SortingOrderIsSetOnce()
    {
        try
        {
            SortingLayers.SetOrder(new[] { "A", "B", "C" });
            // The rank is the position in the list counted from 0, and -1 means the name is not
            // there.
            Assert.Equal(2, SortingLayers.GetRank("C"));
            Assert.Equal(-1, SortingLayers.GetRank("D"));
            Assert.Throws<ArgumentException>(() => SortingLayers.SetOrder(new[] { "A", "A" }));
            // A list with duplicates is refused as a whole, so the earlier order still holds.
            Assert.Equal(new[] { "A", "B", "C" }, SortingLayers.Order);
        }
        finally
        {
            // The order is shared by the whole process, so it is put back even when an assertion
            // fails.
            SortingLayers.SetOrder(new[] { "Default" });
        }
    }
}
