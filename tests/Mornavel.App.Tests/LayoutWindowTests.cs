using SkiaSharp;
using Mornavel.Engine.Core;
using Mornavel.Engine.Host;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Storage;
using Mornavel.Rules;
using Mornavel.Table;
using Mornavel.TestKit;
using Mornavel.Ui;

namespace Mornavel.App.Tests;

/// <summary>
/// The match table in real windows of three shapes (the 640 × 960 design, the phone's 640 × 1136 the program opens,
/// and a wide, short 1000 × 700): each frame is saved, read back from its file, and the full hand and the table's
/// edges are looked for in it.
/// </summary>
public class LayoutWindowTests
{
    public static string ShotsFolder => ShotFolders.Of("layout");

    [SkippableTheory]
    [InlineData(640, 960)]
    [InlineData(640, 1136)]
    [InlineData(1000, 700)]
    public void TheFullHandLiesOnTheCanvasAndTheTableReachesTheCanvasEdges(int width, int height)
    {
        Skip.IfNot(RaylibRenderBackend.HasDisplay(out var why), why);
        // Past the deal and the first capture: the local hand holds its eight cards.
        ShowcaseShot(width, height, $"table-{width}x{height}.png", (window, frame) =>
        {
            var fit = window.Backend.Fit;
            Assert.Equal((fit.VisibleWidth, fit.VisibleHeight), (frame.Width, frame.Height));

            var table = SceneObject.FindComponent<TableShowcaseController>()!;
            var hand = table.hands[PlayerType.MY].cards;
            Assert.Equal(8, hand.Count);
            foreach (var card in hand)
            {
                foreach (var (x, y) in new[] { (-53f, -85f), (53f, -85f), (-53f, 85f), (53f, 85f) })
                {
                    var p = card.Transform.TransformPoint(new System.Numerics.Vector3(x, y, 0));
                    float px = frame.Width / 2f + p.X, py = frame.Height / 2f - p.Y;
                    Assert.True(px >= 0 && px <= frame.Width && py >= 0 && py <= frame.Height,
                        $"{width}x{height}: a corner of hand card {card.cardInfo} lies at ({px:F0}, {py:F0}), off the {frame.Width}x{frame.Height} canvas");
                }
            }
            // The outer cards show their faces (light card paper) at the sides, inside the frame.
            foreach (var card in new[] { hand[0], hand[^1] })
            {
                var c = card.Transform.TransformPoint(new System.Numerics.Vector3(card == hand[0] ? -30 : 30, 40, 0));
                var px = frame.GetPixel((int)(frame.Width / 2f + c.X), (int)(frame.Height / 2f - c.Y));
                Assert.True(px.Red + px.Green + px.Blue > 200, $"{width}x{height}: the outer card at ({c.X:F0}, {c.Y:F0}) is not drawn there ({px})");
            }
            // The table's picture covers the canvas to its side edges: no black bars beside it.
            foreach (var x in new[] { 2, frame.Width - 3 })
            {
                foreach (var y in new[] { frame.Height / 4, frame.Height / 2, frame.Height * 3 / 4 })
                {
                    var px = frame.GetPixel(x, y);
                    Assert.True(px.Red + px.Green + px.Blue > 45, $"{width}x{height}: the canvas edge at ({x}, {y}) is black ({px})");
                }
            }
        });
    }

    /// <summary>
    /// A hand card selected: the 出す and キャンセル buttons that slide in stand wholly on the canvas and below the
    /// lowest corner of every hand card (the local hand is still the one to tap), and they are drawn where they stand.
    /// </summary>
    [SkippableTheory]
    [InlineData(640, 960)]
    [InlineData(640, 1136)]
    [InlineData(1000, 700)]
    public void TheTakeOutAndCancelButtonsCoverNoHandCard(int width, int height)
    {
        Skip.IfNot(RaylibRenderBackend.HasDisplay(out var why), why);
        // The played card is selected and the bar has slid in.
        ShowcaseShot(width, height, $"action-bar-{width}x{height}.png", (_, frame) =>
        {
            var table = SceneObject.FindComponent<TableShowcaseController>()!;
            var hand = table.hands[PlayerType.MY].cards;
            Assert.Equal(8, hand.Count);
            var lowest = hand.SelectMany(card => new[] { (-53f, -85f), (53f, -85f), (-53f, 85f), (53f, 85f) }
                .Select(c => card.Transform.TransformPoint(new System.Numerics.Vector3(c.Item1, c.Item2, 0)).Y)).Min();
            foreach (var button in new[] { table.actionBar.takeOutButton, table.actionBar.cancelButton })
            {
                var corners = button.bgSp.worldCorners;
                float left = corners.Min(c => c.X), right = corners.Max(c => c.X), bottom = corners.Min(c => c.Y), top = corners.Max(c => c.Y);
                Assert.True(top < lowest, $"{width}x{height}: a button's top edge ({top:F0}) is over the hand's lowest card corner ({lowest:F0})");
                // The frame's lower rim is the clear margin under its shadow: the phone's キャンセル reaches 2 units past the edge.
                Assert.True(bottom >= -frame.Height / 2f - 3f && left >= -frame.Width / 2f && right <= frame.Width / 2f,
                    $"{width}x{height}: a button ({left:F0}..{right:F0} x {bottom:F0}..{top:F0}) leaves the {frame.Width}x{frame.Height} canvas");
                // Drawn there: the button's red face at its middle, a little off the caption.
                var face = frame.GetPixel((int)(frame.Width / 2f + (left + right) / 2f), (int)(frame.Height / 2f - (bottom + (top - bottom) * 0.2f)));
                Assert.True(face.Red > 150 && face.Green < 120, $"{width}x{height}: no button face is drawn near its lower edge ({face})");
            }
        });
    }

    /// <summary>
    /// The table's showcase in a hidden window of the given size, run on a driven clock to the moment its panels are
    /// shot; the frame is saved as <paramref name="name"/> and read back from the file for <paramref name="check"/>.
    /// </summary>
    private static void ShowcaseShot(int width, int height, string name, Action<WindowHost, SKBitmap> check)
    {
        EngineState.Reset();
        Prefs.Store = new MemoryKeyValueStore();
        Directory.CreateDirectory(ShotsFolder);
        var shot = Path.Combine(ShotsFolder, name);
        try
        {
            UiSetup.Install();
            using var window = WindowHost.Open(new RaylibWindowOptions { Width = width, Height = height, Hidden = true, Resizable = false });
            var clock = new ManualClock();
            EngineTime.Clock = clock;
            GameScenes.RegisterAll();
            Scenes.Load(TableShowcaseScene.SceneName);
            for (var i = 0; i < (int)(TableShowcaseScene.PanelsShot * 60); i++)
            {
                clock.Advance(1.0 / 60);
                EngineLoop.RunFrame(1f / 60);
            }
            using (var captured = window.Backend.CaptureFrame()) PngFiles.Save(captured, shot);
            using var frame = PngFiles.Load(shot);
            check(window, frame);
        }
        finally
        {
            EngineState.Reset();
            Prefs.Store = new MemoryKeyValueStore();
        }
    }
}
