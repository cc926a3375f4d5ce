using System.Numerics;
using SkiaSharp;
using Mornavel.Core;
using Mornavel.Engine.Host;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Text;
using Mornavel.Engine.Ui;
using Mornavel.Ui;
using Mornavel.Ui.Art;

namespace Mornavel.App.Tests;

/// <summary>
/// The Raylib window under a real display (Xvfb in CI): draws textures, reads the frame back and finds each
/// picture where it was put, matching the software rasteriser of the headless backend.
/// </summary>
public class WindowTests
{
    private static readonly DrawColor Clear = DrawColor.FromBytes(10, 20, 30);

    private static void SkipWithoutDisplay() =>
        Skip.IfNot(RaylibRenderBackend.HasDisplay(out var why), why);

    private static void AssertNear(DrawColor expected, DrawColor actual, string what, float tolerance = 0.06f)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance &&
                    MathF.Abs(expected.B - actual.B) <= tolerance,
            $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>A scene of a card, an outlined Japanese label, a nine-slice frame and a clipped region.</summary>
    private static (DrawList List, Dictionary<string, GpuTexture> Textures, TextBitmap Label) BuildScene(IRenderBackend backend)
    {
        var cards = ArtLibrary.LoadAtlas(CardArt.AtlasName);
        var basics = ArtLibrary.LoadAtlas(WidgetArt.AtlasName);
        var card = cards.Get("card_1_1");
        var frame = basics.Get(WidgetArt.DialogFrame);
        var label = TextRasterizer.Render("こいこい", new TextStyle
        {
            FontSize = 40, Color = new SKColor(255, 255, 0), Effect = TextEffect.Outline, EffectColor = new SKColor(0, 0, 255),
            EffectDistanceX = 3, EffectDistanceY = 3,
        });
        var tex = new Dictionary<string, GpuTexture>
        {
            ["card"] = card.GetTexture(backend),
            ["frame"] = frame.GetTexture(backend),
            ["label"] = backend.CreateTexture(label.Bitmap, "label"),
        };
        var list = new DrawList();
        list.FillRect(new DrawRect(20, 20, 40, 40), new DrawColor(1, 0, 0));
        // the card at table size, its centre at (150, 200)
        list.Quad(tex["card"], card.Source, new Vector2(106, 170), new Vector2(0.5f, 0.5f), DrawTransforms.Place(new Vector2(150, 200)), DrawColor.White);
        list.Quad(tex["label"], new DrawRect(300, 100, label.Width, label.Height), DrawColor.White);
        list.NineSlice(tex["frame"], frame.Source, frame.Border, new DrawRect(300, 300, 300, 200), DrawColor.White);
        list.PushClip(new DrawRect(100, 600, 100, 100));
        list.FillRect(new DrawRect(50, 550, 300, 300), new DrawColor(0, 0.8f, 0));
        list.PopClip();
        // a half-transparent white square over the clear colour
        list.FillRect(new DrawRect(400, 700, 60, 60), new DrawColor(1, 1, 1, 0.5f));
        // half a radial fill from the bottom, clockwise: the left half shows
        list.Filled(null, DrawList.FullSource(null), new Vector2(100, 100), Vector2.Zero, Matrix3x2.CreateTranslation(450, 820),
            new DrawColor(1, 0, 1), FillMethod.Radial360, 0.5f, origin: 0, clockwise: true);
        return (list, tex, label);
    }

    [SkippableFact]
    public void DrawsIntoTheWindowAndReadsTheFrameBack()
    {
        SkipWithoutDisplay();
        using var backend = RaylibRenderBackend.Open(new RaylibWindowOptions { Resizable = false });
        var (list, _, label) = BuildScene(backend);
        using (label)
        {
            Assert.Equal(640, backend.Fit.VisibleWidth);
            for (int frameNo = 0; frameNo < 2; frameNo++)
            {
                backend.BeginFrame(Clear);
                backend.Render(list);
                backend.EndFrame();
            }
            using var frame = backend.CaptureFrame();
            Assert.Equal((640, 960), (frame.Width, frame.Height));
            DrawColor At(int x, int y) => DrawColor.FromSk(frame.GetPixel(x, y));

            // the red square at the top-left: the frame is upright
            AssertNear(new DrawColor(1, 0, 0), At(40, 40), "red square");
            AssertNear(Clear, At(40, 900), "clear colour at the bottom");
            // the card: its dark rim at the left edge, its face inside, nothing beside it
            var rimColour = DrawColor.FromSk(CardArt.Rim);
            AssertNear(rimColour, At(98, 200), "card rim");
            AssertNear(Clear, At(90, 200), "left of the card");
            Assert.NotEqual(At(150, 200), rimColour);
            // the label: yellow letters ringed in blue
            int yellow = 0, blue = 0;
            for (int y = 100; y < 100 + label.Height; y++)
            for (int x = 300; x < 300 + label.Width; x++)
            {
                var c = frame.GetPixel(x, y);
                if (c.Red > 200 && c.Green > 200 && c.Blue < 60) yellow++;
                if (c.Blue > 200 && c.Red < 60 && c.Green < 60) blue++;
            }
            Assert.True(yellow > 100, $"{yellow} yellow pixels");
            Assert.True(blue > 100, $"{blue} blue pixels");
            // the nine-slice frame: paper in the middle, the dark rim 3 pixels in from its left edge
            AssertNear(DrawColor.FromBytes(0xF3, 0xEA, 0xD3), At(450, 400), "frame panel");
            AssertNear(DrawColor.FromBytes(0x2E, 0x16, 0x11), At(303, 400), "frame rim", 0.1f);
            // the clipped green square shows only inside its clip
            AssertNear(new DrawColor(0, 0.8f, 0), At(150, 650), "inside the clip");
            AssertNear(Clear, At(80, 650), "left of the clip");
            AssertNear(Clear, At(150, 720), "below the clip");
            // half-transparent white blends with what lies under it
            var blend = new DrawColor((1 + Clear.R) / 2, (1 + Clear.G) / 2, (1 + Clear.B) / 2);
            AssertNear(blend, At(430, 730), "half white");
            AssertNear(new DrawColor(1, 0, 1), At(470, 830), "radial fill, left half");
            AssertNear(new DrawColor(1, 0, 1), At(470, 910), "radial fill, lower left");
            AssertNear(Clear, At(530, 870), "radial fill, right half");

            // the window matches the headless rasteriser at flat places
            using var soft = new RecordingRenderBackend();
            var (softList, _, softLabel) = BuildScene(soft);
            using (softLabel)
            {
                soft.BeginFrame(Clear);
                soft.Render(softList);
                soft.EndFrame();
                using var softFrame = soft.CaptureFrame();
                foreach (var (x, y) in new[] { (40, 40), (98, 200), (150, 120), (450, 400), (150, 650), (430, 730), (600, 50), (470, 830), (530, 870), (120, 150) })
                    AssertNear(DrawColor.FromSk(softFrame.GetPixel(x, y)), At(x, y), $"software and window at {x},{y}", 0.08f);
            }

            // the saved PNG holds the same pixels
            var path = Path.Combine(Path.GetTempPath(), "mornavel-window-" + Guid.NewGuid() + ".png");
            try
            {
                backend.SaveFramePng(path);
                using var png = PngFiles.Load(path);
                Assert.Equal(frame.GetPixel(40, 40), png.GetPixel(40, 40));
                Assert.Equal(frame.GetPixel(450, 400), png.GetPixel(450, 400));
                AssertNear(new DrawColor(1, 0, 0), backend.ReadPixel(30, 30), "read back");
            }
            finally
            {
                File.Delete(path);
            }
        }
    }

    [SkippableFact]
    public void AnUnchangedFrameIsNotDrawnAndAChangedPartIsDrawnAloneShowingWhatAWholeFrameWould()
    {
        SkipWithoutDisplay();
        using var backend = RaylibRenderBackend.Open(new RaylibWindowOptions { Resizable = false, Hidden = true });
        var (list, _, label) = BuildScene(backend);
        using (label)
        {
            void Frame(DrawList l)
            {
                backend.BeginFrame(Clear);
                backend.Render(l);
                backend.EndFrame();
            }
            // The scene with its red square (the first command) moved and turned blue.
            DrawList Moved(float x)
            {
                var moved = new DrawList();
                moved.FillRect(new DrawRect(x, 30, 40, 40), new DrawColor(0, 0, 1));
                foreach (var c in list.Commands.Skip(1)) moved.Add(c);
                return moved;
            }

            Frame(list);
            Assert.Equal(FramePresentation.Whole, backend.LastPresentation);
            using var first = backend.CaptureFrame();
            for (var i = 0; i < 5; i++)
            {
                Frame(list);
                Assert.Equal(FramePresentation.Unchanged, backend.LastPresentation);
            }
            // The pictures of frames left undrawn still count as drawn in them.
            Assert.Equal(0, backend.ReleaseIdleTextures(3));
            using (var still = backend.CaptureFrame())
                Assert.Equal(first.Bytes, still.Bytes);

            Frame(Moved(30));
            Frame(Moved(36));
            Assert.Equal(FramePresentation.Partial, backend.LastPresentation);
            Assert.True(backend.LastDamage.Sum(r => r.Width * r.Height) < 60 * 60, string.Join(" ", backend.LastDamage));
            using var kept = backend.CaptureKeptPicture();
            Assert.NotNull(kept);
            // The same frame drawn whole into the window, read back before it is shown: every pixel as kept.
            backend.KeepWindowFrame = true;
            Frame(Moved(36));
            backend.KeepWindowFrame = false;
            Assert.Equal(FramePresentation.Whole, backend.LastPresentation);
            var whole = backend.LastWindowFrame!;
            Assert.Equal((whole.Width, whole.Height), (kept!.Width, kept.Height));
            var differing = 0;
            for (var y = 0; y < whole.Height; y++)
            for (var x = 0; x < whole.Width; x++)
            {
                SKColor a = whole.GetPixel(x, y), b = kept.GetPixel(x, y);
                if (Math.Abs(a.Red - b.Red) > 1 || Math.Abs(a.Green - b.Green) > 1 || Math.Abs(a.Blue - b.Blue) > 1) differing++;
            }
            Assert.Equal(0, differing);

            // A capture of a frame left undrawn shows the frame as it stands.
            Frame(Moved(36));
            Assert.Equal(FramePresentation.Unchanged, backend.LastPresentation);
            using (var capture = backend.CaptureFrame())
            {
                AssertNear(new DrawColor(0, 0, 1), DrawColor.FromSk(capture.GetPixel(56, 50)), "moved square");
                AssertNear(Clear, DrawColor.FromSk(capture.GetPixel(30, 50)), "where it was");
            }
            backend.RedrawNextFrame();
            Frame(Moved(36));
            Assert.Equal(FramePresentation.Whole, backend.LastPresentation);
            backend.RedrawEveryFrame = true;
            Frame(Moved(36));
            Assert.Equal(FramePresentation.Whole, backend.LastPresentation);
        }
    }

    [SkippableFact]
    public void APageThatGrowsInTheMiddleOfAFrameKeepsWhatItHeld()
    {
        SkipWithoutDisplay();
        using var backend = RaylibRenderBackend.Open(new RaylibWindowOptions { Resizable = false });
        // A few empty frames first: the window settles at the size fitted to the screen.
        for (var f = 0; f < 3; f++)
        {
            backend.BeginFrame(Clear);
            backend.EndFrame();
        }
        var pictures = new List<(GpuTexture Texture, DrawColor Colour)>();
        GpuTexture Upload(int i)
        {
            var colour = DrawColor.FromBytes((byte)(40 + 9 * i), (byte)(250 - 11 * i), (byte)(i % 2 == 0 ? 30 : 220));
            using var bmp = new SKBitmap(new SKImageInfo(500, 500, SKColorType.Rgba8888, SKAlphaType.Premul));
            bmp.Erase(colour.ToSk());
            var t = backend.CreateTexture(bmp, "square" + i);
            pictures.Add((t, colour));
            return t;
        }
        // Sixteen fill the first page; four more make the first shelf of the second, which starts low.
        for (var i = 0; i < 20; i++) Upload(i);
        Assert.Equal([2048, 512], backend.PageHeights);

        var before = new DrawList();
        foreach (var i in new[] { 0, 16, 19 }) before.Quad(pictures[i].Texture, Place(i), DrawColor.White);
        backend.KeepWindowFrame = true;
        backend.BeginFrame(Clear);
        backend.Render(before);
        // The next picture needs a second shelf: the page grows while quads of it wait to be drawn.
        Upload(20);
        Assert.Equal([2048, 1024], backend.PageHeights);
        var after = new DrawList();
        foreach (var i in new[] { 20, 17 }) after.Quad(pictures[i].Texture, Place(i), DrawColor.White);
        backend.Render(after);
        backend.EndFrame();

        var fit = backend.Fit;
        var d = fit.WindowDestination;
        var windowFrame = backend.LastWindowFrame!;
        using var canvas = backend.CaptureFrame();
        foreach (var i in new[] { 0, 16, 19, 20, 17 })
        {
            var centre = new Vector2(Place(i).X + 40, Place(i).Y + 40);
            var w = new Vector2(d.X, d.Y) + centre * (d.Width / fit.VisibleWidth);
            AssertNear(pictures[i].Colour, DrawColor.FromSk(windowFrame.GetPixel((int)w.X, (int)w.Y)), $"square {i} in the window");
            AssertNear(pictures[i].Colour, DrawColor.FromSk(canvas.GetPixel((int)centre.X, (int)centre.Y)), $"square {i} captured");
        }
        foreach (var (t, _) in pictures) t.Dispose();
    }

    [SkippableFact]
    public void ALaterPageMadeLowerOrEmptiedKeepsWhatItStillHoldsAndGrowsAgain()
    {
        SkipWithoutDisplay();
        using var backend = RaylibRenderBackend.Open(new RaylibWindowOptions { Resizable = false });
        var pictures = new List<(GpuTexture Texture, DrawColor Colour)>();
        void Upload(int i)
        {
            var colour = DrawColor.FromBytes((byte)(30 + 5 * i), (byte)(240 - 6 * i), (byte)(i % 2 == 0 ? 40 : 210));
            using var bmp = new SKBitmap(new SKImageInfo(500, 500, SKColorType.Rgba8888, SKAlphaType.Premul));
            bmp.Erase(colour.ToSk());
            pictures.Add((backend.CreateTexture(bmp, "square" + i), colour));
        }
        // Sixteen fill the first page, sixteen more the second, which grows to the square on its fourth shelf.
        for (var i = 0; i < 32; i++) Upload(i);
        Assert.Equal([2048, 2048], backend.PageHeights);
        // Its three upper shelves given back: it keeps its lowest shelf and a step of room above it.
        foreach (var (t, _) in pictures.Skip(20)) t.Dispose();
        Assert.Equal([2048, 1024], backend.PageHeights);
        void AssertShown(params int[] shown)
        {
            var list = new DrawList();
            for (var k = 0; k < shown.Length; k++) list.Quad(pictures[shown[k]].Texture, Place(k), DrawColor.White);
            backend.BeginFrame(Clear);
            backend.Render(list);
            backend.EndFrame();
            using var canvas = backend.CaptureFrame();
            for (var k = 0; k < shown.Length; k++)
                AssertNear(pictures[shown[k]].Colour, DrawColor.FromSk(canvas.GetPixel((int)Place(k).X + 40, (int)Place(k).Y + 40)), $"square {shown[k]}");
        }
        AssertShown(0, 15, 16, 17, 18, 19);
        // Emptied, it holds no storage at all; the next picture makes it anew.
        foreach (var (t, _) in pictures.Skip(16).Take(4)) t.Dispose();
        Assert.Equal([2048, 0], backend.PageHeights);
        Upload(32);
        Assert.Equal([2048, 512], backend.PageHeights);
        AssertShown(3, 32);
        foreach (var (t, _) in pictures) t.Dispose();
    }

    [SkippableFact]
    public void PicturesLeftUndrawnGiveTheirTexturesBackAndComeBackWhenDrawnAgain()
    {
        SkipWithoutDisplay();
        using var backend = RaylibRenderBackend.Open(new RaylibWindowOptions { Resizable = false, ReleaseIdleTexturesAfterFrames = 30 });
        using var text = new TextCache(backend);
        static AtlasSprite Square(string name, int size, DrawColor colour) => new(name, size, size, () =>
        {
            var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
            bmp.Erase(colour.ToSk());
            return bmp;
        });
        var kept = Square("kept", 100, DrawColor.FromBytes(200, 40, 40));
        var paged = Square("paged", 300, DrawColor.FromBytes(40, 200, 40));
        var own = Square("own", 700, DrawColor.FromBytes(40, 40, 200));
        var style = new TextStyle { FontSize = 30, Color = new SKColor(255, 255, 0) };
        void Frame(bool all)
        {
            var list = new DrawList();
            list.Quad(kept.GetTexture(backend), new DrawRect(20, 20, 80, 80), DrawColor.White);
            if (all)
            {
                list.Quad(paged.GetTexture(backend), new DrawRect(120, 20, 80, 80), DrawColor.White);
                list.Quad(own.GetTexture(backend), new DrawRect(220, 20, 80, 80), DrawColor.White);
                list.Quad(text.GetTexture("花札", style), new DrawRect(320, 20, 80, 40), DrawColor.White);
            }
            backend.BeginFrame(Clear);
            backend.Render(list);
            backend.EndFrame();
        }

        for (var f = 0; f < 5; f++) Frame(all: true);
        var first = (Kept: kept.GetTexture(backend), Paged: paged.GetTexture(backend), Own: own.GetTexture(backend));
        Assert.Equal(4, backend.LiveTextures);
        // What the last frame drew is never idle, however short the sweep's wait.
        Assert.Equal(0, backend.ReleaseIdleTextures(1));
        // Only one picture is drawn for a while: the other three are freed at the next sweep, the drawn one stays.
        for (var f = 0; f < 120; f++) Frame(all: false);
        Assert.Equal(1, backend.LiveTextures);
        Assert.True(first.Paged.IsDisposed && first.Own.IsDisposed);
        Assert.False(first.Kept.IsDisposed);
        Assert.Same(first.Kept, kept.GetTexture(backend));

        // Drawn again, each is uploaded again and shows as before.
        backend.KeepWindowFrame = true;
        Frame(all: true);
        Assert.Equal(4, backend.LiveTextures);
        // Drawn far smaller than their pixels, the two large squares are held at a half and a quarter of them: all
        // four go on the first page, which holds no more rows than they need.
        Assert.Equal([512], backend.PageHeights);
        var fit = backend.Fit;
        var d = fit.WindowDestination;
        DrawColor At(float x, float y) => DrawColor.FromSk(backend.LastWindowFrame!.GetPixel((int)(d.X + x * d.Width / fit.VisibleWidth), (int)(d.Y + y * d.Width / fit.VisibleWidth)));
        AssertNear(DrawColor.FromBytes(200, 40, 40), At(60, 60), "the picture drawn throughout");
        AssertNear(DrawColor.FromBytes(40, 200, 40), At(160, 60), "the paged picture drawn again");
        AssertNear(DrawColor.FromBytes(40, 40, 200), At(260, 60), "the large picture drawn again");
        Assert.True(backend.ReleasedIdleTextures >= 3);
    }

    [SkippableFact]
    public void APictureDrawnSmallIsHeldSmallAndWholeAgainTheMomentItIsDrawnLarge()
    {
        SkipWithoutDisplay();
        using var backend = RaylibRenderBackend.Open(new RaylibWindowOptions { Resizable = false });
        // A card-sized picture, red on its left half and blue on its right, drawn anew whenever the backend asks.
        var drawnTimes = 0;
        var card = new AtlasSprite("halves", 212, 340, () =>
        {
            drawnTimes++;
            var bmp = new SKBitmap(new SKImageInfo(212, 340, SKColorType.Rgba8888, SKAlphaType.Premul));
            using var c = new SKCanvas(bmp);
            c.Clear(new SKColor(220, 30, 30));
            using var blue = new SKPaint { Color = new SKColor(30, 30, 220) };
            c.DrawRect(106, 0, 106, 340, blue);
            return bmp;
        });
        var texture = card.GetTexture(backend);
        DrawColor Frame(float scale, float x = 100)
        {
            var list = new DrawList();
            list.Quad(texture, card.Source, new Vector2(212 * scale, 340 * scale), Vector2.Zero, DrawTransforms.Place(new Vector2(x, 100)), DrawColor.White);
            backend.BeginFrame(Clear);
            backend.Render(list);
            backend.EndFrame();
            using var canvas = backend.CaptureFrame();
            return DrawColor.FromSk(canvas.GetPixel((int)(x + 160 * scale), (int)(100 + 170 * scale)));
        }

        // Not drawn yet (or only outside the canvas), it takes no room.
        Assert.Null(backend.HeldSize(texture));
        Frame(0.25f, x: 2000);
        Assert.Null(backend.HeldSize(texture));
        // Drawn at a quarter of its size, it is held at a quarter; drawn larger, whole in that same frame.
        AssertNear(DrawColor.FromBytes(30, 30, 220), Frame(0.25f), "the right half, drawn small");
        Assert.Equal((53, 85), backend.HeldSize(texture));
        AssertNear(DrawColor.FromBytes(30, 30, 220), Frame(1.1f), "the right half, drawn large");
        Assert.Equal((212, 340), backend.HeldSize(texture));
        // Drawn no larger than half its size through two whole sweeps (a sweep every 60 frames), it is held at half.
        for (var f = 0; f < 180; f++) Frame(0.375f);
        Assert.Equal((106, 170), backend.HeldSize(texture));
        AssertNear(DrawColor.FromBytes(30, 30, 220), Frame(0.375f), "the right half, held at half");
        Assert.Equal(3, drawnTimes);
        texture.Dispose();
        Assert.Null(backend.HeldSize(texture));
    }

    [SkippableFact]
    public void WhatALeftSceneHeldIsCollectedBeforeTheNextFrame()
    {
        SkipWithoutDisplay();
        EngineState.Reset();
        WeakReference? left = null;
        Scenes.Register("collect-old", () => left = new WeakReference(new SceneObject("old")));
        Scenes.Register("collect-new", () => new SceneObject("new"));
        using var window = WindowHost.Open(new RaylibWindowOptions { Resizable = false, Hidden = true });
        Scenes.Load("collect-old");
        window.RunFrames(2);
        // Old enough that the young collections of a few frames leave it alone.
        GC.Collect();
        GC.Collect();
        Assert.True(left!.IsAlive);
        Scenes.Load("collect-new");
        window.RunFrames(2);
        Assert.False(left.IsAlive);
    }

    [SkippableFact]
    public void TheLeftScenesPicturesGiveTheirTexturesBackAfterTheNextScenesFirstFrame()
    {
        SkipWithoutDisplay();
        EngineState.Reset();
        try
        {
            static AtlasSprite Square(string name, DrawColor colour) => new(name, 100, 100, () =>
            {
                var bmp = new SKBitmap(new SKImageInfo(100, 100, SKColorType.Rgba8888, SKAlphaType.Premul));
                bmp.Erase(colour.ToSk());
                return bmp;
            });
            var shared = Square("shared", DrawColor.FromBytes(200, 40, 40));
            var leftOnly = Square("left only", DrawColor.FromBytes(40, 200, 40));
            var nextOnly = Square("next only", DrawColor.FromBytes(40, 40, 200));
            static void Scene(params AtlasSprite[] pictures)
            {
                var cams = SceneCameras.Create();
                var panel = SceneCameras.CreatePanel(cams.Root, "UIPanel", AppConstants.LAYER_NAME_NGUI, 0);
                foreach (var picture in pictures)
                {
                    var go = new SceneObject(picture.Name, panel.SceneObject) { Layer = AppConstants.LAYER_NAME_NGUI };
                    var tex = go.AddComponent<UITexture>();
                    tex.mainTexture = picture;
                    tex.SetDimensions(100, 100);
                }
            }
            Scenes.Register("textures-left", () => Scene(shared, leftOnly));
            Scenes.Register("textures-next", () => Scene(shared, nextOnly));
            using var window = WindowHost.Open(new RaylibWindowOptions { Resizable = false, Hidden = true });
            var backend = window.Backend;
            Scenes.Load("textures-left");
            window.RunFrames(3);
            var left = (Shared: shared.GetTexture(backend), Only: leftOnly.GetTexture(backend));
            Assert.Equal(2, backend.LiveTextures);
            Scenes.Load("textures-next");
            window.RunFrames(2);
            // Long before the idle frames run out: what the next scene draws stays, what only the left one drew is gone.
            Assert.True(left.Only.IsDisposed);
            Assert.False(left.Shared.IsDisposed);
            Assert.Same(left.Shared, shared.GetTexture(backend));
            Assert.Equal(2, backend.LiveTextures);
            Assert.True(backend.FrameCount < backend.Options.ReleaseIdleTexturesAfterFrames);
        }
        finally
        {
            EngineState.Reset();
        }
    }

    private static DrawRect Place(int i) => new(20 + 100 * (i % 6), 20 + 100 * (i / 6), 80, 80);

    /// <summary>
    /// The OpenGL stack a window loaded (window library, GL library, driver) is still mapped after the window
    /// closed, so a driver thread still running after the close never returns into code that went away.
    /// </summary>
    [SkippableFact]
    public void TheLibrariesAWindowLoadedStayLoadedAfterItCloses()
    {
        SkipWithoutDisplay();
        HashSet<string> whileOpen;
        using (var backend = RaylibRenderBackend.Open(new RaylibWindowOptions { Resizable = false }))
        {
            backend.BeginFrame(Clear);
            backend.EndFrame();
            whileOpen = KeptLibraries.LoadedLibraryPaths("/proc/self/maps");
        }
        var gl = whileOpen.Where(p => Path.GetFileName(p).StartsWith("libGL", StringComparison.Ordinal) || p.Contains("/dri/", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(gl);
        var after = KeptLibraries.LoadedLibraryPaths("/proc/self/maps");
        Assert.Empty(whileOpen.Except(after));
        Assert.All(gl, p => Assert.True(KeptLibraries.IsKept(p), p + " is not kept"));
    }

    [Fact]
    public void WithoutADisplayOpeningFailsWithAClearMessage()
    {
        var saved = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            var e = Assert.Throws<RenderBackendUnavailableException>(() => RaylibRenderBackend.Open());
            Assert.Contains("DISPLAY", e.Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved.Item1);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", saved.Item2);
        }
    }
}
