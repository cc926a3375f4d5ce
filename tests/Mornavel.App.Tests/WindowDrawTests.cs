using SkiaSharp;
using Mornavel.Engine.Host;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Storage;
using Mornavel.Ui;
using Mornavel.Ui.Scenes;

namespace Mornavel.App.Tests;

/// <summary>
/// How the window draws the showcase scene: straight into the window with the screen-fit transform (the window's
/// own pixels pass the same check as the captured canvas), from a few texture pages, with the hidden list rows
/// never submitted, so the frame's draw calls stay under what the page layout allows.
/// </summary>
public class WindowDrawTests
{
    private static WindowHost OpenShowcase()
    {
        EngineState.Reset();
        Prefs.Store = new MemoryKeyValueStore();
        UiSetup.Install();
        GameServices.Wire();
        var window = WindowHost.Open(new RaylibWindowOptions { Width = 640, Height = 960, Hidden = true, Resizable = false });
        ShowcaseScene.Register();
        Scenes.Load(ShowcaseScene.SceneName);
        return window;
    }

    [SkippableFact]
    public void TheWindowShowsTheSceneAsTheCanvasDoesFromAFewPagesInFewDrawCalls()
    {
        Skip.IfNot(RaylibRenderBackend.HasDisplay(out var why), why);
        try
        {
            using var window = OpenShowcase();
            window.Backend.KeepWindowFrame = true;
            window.RunFrames(4);

            // The window may be smaller than the design (fitted to the screen): its pixels, brought back to the
            // canvas size, show every part where the canvas has it.
            var fit = window.Backend.Fit;
            var windowFrame = window.Backend.LastWindowFrame!;
            Assert.Equal((fit.WindowWidth, fit.WindowHeight), (windowFrame.Width, windowFrame.Height));
            var d = fit.WindowDestination;
            using var shown = new SKBitmap(new SKImageInfo(fit.VisibleWidth, fit.VisibleHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var c = new SKCanvas(shown))
            using (var image = SKImage.FromBitmap(windowFrame))
            {
                c.DrawImage(image, SKRect.Create(d.X, d.Y, d.Width, d.Height), SKRect.Create(0, 0, fit.VisibleWidth, fit.VisibleHeight),
                    new SKSamplingOptions(SKFilterMode.Linear), null);
            }
            var problems = ShowcaseScene.CheckFrame(shown);
            Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
            using (var canvas = window.Backend.CaptureFrame())
            {
                Assert.Empty(ShowcaseScene.CheckFrame(canvas));
            }

            // Cards, captions, stamps and labels share pages; the frame changes texture only when it moves from one
            // page to another in drawing order, plus the few pictures too large for a page (the backgrounds) and the
            // clip changes of the list and the cameras.
            var stats = window.Backend.LastFrameStats;
            Assert.InRange(window.Backend.PageCount, 1, 2);
            Assert.True(stats.Culled >= ShowcaseScene.RowCount - 5, $"only {stats.Culled} commands outside their clip were left out");
            Assert.True(stats.DrawCalls <= 8, $"{stats.DrawCalls} draw calls ({stats})");
        }
        finally
        {
            EngineState.Reset();
            Prefs.Store = new MemoryKeyValueStore();
        }
    }
}
