using SkiaSharp;
using Mornavel.Engine.Core;
using Mornavel.Engine.Host;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Storage;
using Mornavel.Table;
using Mornavel.TestKit;
using Mornavel.Ui;

namespace Mornavel.App.Tests;

/// <summary>
/// The match table in a real window (Xvfb in CI), stepped on a driven clock through its script: at each moment
/// the frame is read back, saved under the shots folder and its parts are found at their pixels.
/// </summary>
public class TableWindowTests
{
    /// <summary>Where the pictures of the table's moments are kept for review.</summary>
    public static string ShotsFolder => ShotFolders.Of("table");

    [SkippableFact]
    public void EachMomentOfTheTableScriptIsDrawnWhereItWasPut()
    {
        Skip.IfNot(RaylibRenderBackend.HasDisplay(out var why), why);
        EngineState.Reset();
        Prefs.Store = new MemoryKeyValueStore();
        var errors = new List<string>();
        EngineLog.MessageReceived += (m, _, t) => { if (t is LogType.Error or LogType.Exception) errors.Add(m); };
        Directory.CreateDirectory(ShotsFolder);
        var problems = new List<string>();
        try
        {
            UiSetup.Install();
            GameServices.Wire();
            using var window = WindowHost.Open(new RaylibWindowOptions { Width = 640, Height = 960, Hidden = true });
            // The draw calls counted below are those of a whole frame.
            window.Backend.RedrawEveryFrame = true;
            var clock = new ManualClock();
            EngineTime.Clock = clock;
            GameScenes.RegisterAll();
            Scenes.Load(TableShowcaseScene.SceneName);
            var t = 0.0;
            foreach (var (name, at) in TableFrameCheck.Moments)
            {
                while (t < at)
                {
                    clock.Advance(1.0 / 60);
                    EngineLoop.RunFrame(1f / 60);
                    t += 1.0 / 60;
                }
                using var frame = window.Backend.CaptureFrame();
                PngFiles.Save(frame, Path.Combine(ShotsFolder, name + ".png"));
                problems.AddRange(TableFrameCheck.Check(name, frame).Select(p => name + ": " + p));
                if (at == TableShowcaseScene.CutInShot)
                {
                    // The busiest moment: the background is a texture of its own, the table, the panels and the
                    // cut-in come from two pages (48 cards fill most of the first); the frame moves to the second
                    // page and back only for the few pictures that went there.
                    var stats = window.Backend.LastFrameStats;
                    if (window.Backend.PageCount > 2) problems.Add($"{name}: {window.Backend.PageCount} texture pages");
                    if (stats.DrawCalls > 10) problems.Add($"{name}: {stats.DrawCalls} draw calls ({stats})");
                }
            }
        }
        finally
        {
            EngineState.Reset();
            EngineLog.ClearHooks();
                Prefs.Store = new MemoryKeyValueStore();
        }
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
        Assert.Empty(errors);
    }
}

/// <summary>What each moment of the table script must show, read from a 640 × 960 frame in design places.</summary>
public static class TableFrameCheck
{
    public static readonly (string Name, float At)[] Moments =
    {
        ("01_deal", TableShowcaseScene.DealShot),
        ("02_panels_timer", TableShowcaseScene.PanelsShot),
        ("03_capture_knockback", TableShowcaseScene.CaptureShot),
        ("04_yaku_labels", TableShowcaseScene.LabelsShot),
        ("05_cutin", TableShowcaseScene.CutInShot),
        ("06_month_change", TableShowcaseScene.MonthShot),
    };

    public static List<string> Check(string name, SKBitmap frame)
    {
        var problems = new List<string>();
        if (frame.Width != 640 || frame.Height != 960)
        {
            problems.Add($"frame is {frame.Width}x{frame.Height}");
            return problems;
        }
        using var pixels = BitmapConvert.ToUnpremulRgba(frame);
        DrawColor At(float x, float y) =>
            DrawColor.FromSk(pixels.GetPixel(Math.Clamp((int)MathF.Round(320 + x), 0, 639), Math.Clamp((int)MathF.Round(480 - y), 0, 959)));
        int CountIn(float cx, float cy, float w, float h, Func<DrawColor, bool> test)
        {
            var n = 0;
            for (var y = cy - h / 2; y <= cy + h / 2; y += 2)
                for (var x = cx - w / 2; x <= cx + w / 2; x += 2)
                    if (test(At(x, y))) n++;
            return n;
        }
        float Lum(DrawColor c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        bool Gold(DrawColor c) => c.R > 0.7f && c.G is > 0.45f and < 0.8f && c.B < 0.45f;
        bool CardBack(DrawColor c) => c.R is > 0.3f and < 0.8f && c.G < 0.25f && c.B < 0.25f;

        var magenta = CountIn(0, 0, 640, 960, c => c.R > 0.95f && c.G < 0.05f && c.B > 0.95f);
        if (magenta > 0) problems.Add($"{magenta} magenta placeholder pixels");

        // The deck (unless an effect covers it), the two players' panels and the spectators' row are always on the table.
        var covered = name is "05_cutin" or "06_month_change";
        if (!covered && !CardBack(At(-240, 35))) problems.Add($"deck back at (-240, 35): {At(-240, 35)}");
        foreach (var (x, y) in new[] { (-266f, -140f), (266f, 268f), (-260f, 438f) })
        {
            var gold = CountIn(x, y, 120, 140, Gold);
            if (gold < 60) problems.Add($"panel frame at ({x}, {y}): {gold} gold pixels");
        }

        // The timer's ring, drawn over the local player's panel from the start of the turn until the play.
        var ring = Enumerable.Range(0, 72).Count(i =>
        {
            var a = i * MathF.PI / 36f;
            return Gold(At(-266 + 41.6f * MathF.Cos(a), -140 + 41.6f * MathF.Sin(a)));
        });
        switch (name)
        {
            case "01_deal":
                if (ring > 12) problems.Add($"the timer shows before the turn: {ring} of 72");
                var faces = CountIn(50, 35, 480, 260, c => Lum(c) > 0.85f);
                if (faces < 300) problems.Add($"no dealt card faces on the field: {faces}");
                var backs = CountIn(0, 380, 600, 160, CardBack);
                if (backs < 300) problems.Add($"no dealt card backs in the opponent's hand: {backs}");
                break;
            case "02_panels_timer":
                if (ring < 30) problems.Add($"timer ring: {ring} of 72 gold");
                var cursor = CountIn(-266, -126, 140, 160, c => c.R > 0.9f && c.G > 0.8f && c.B < 0.5f);
                if (cursor < 40) problems.Add($"turn cursor: {cursor}");
                break;
            case "03_capture_knockback":
                // The played card and its target lie darkened, knocked along by the strike.
                var dark = CountIn(-150, -20, 80, 100, c => Lum(c) < 0.35f);
                if (dark < 400) problems.Add($"darkened capture at slot 0: {dark}");
                break;
            case "04_yaku_labels":
                var red = CountIn(200, -106, 80, 22, c => c.R > 0.65f && c.G < 0.35f && c.B < 0.35f);
                if (red < 60) problems.Add($"formed-yaku plate of たん+2: {red}");
                var blue = CountIn(22, 176, 80, 22, c => c.B > 0.45f && c.R < 0.35f);
                if (blue < 25) problems.Add($"reach plate of 猪鹿蝶: {blue}");
                break;
            case "05_cutin":
                // Clear of the lens flare, which sweeps the left side.
                foreach (var y in new[] { -120f, 130f })
                    if (Lum(At(280, y)) > 0.3f) problems.Add($"cut-in band at (280, {y}): {At(280, y)}");
                var name2 = CountIn(0, 68, 520, 110, c => c.R > 0.9f && c.G > 0.75f && c.B < 0.6f);
                if (name2 < 800) problems.Add($"yaku name letters: {name2}");
                break;
            case "06_month_change":
                var cream = CountIn(0, 35, 160, 260, c => c.R > 0.9f && c.G > 0.88f && c.B > 0.78f);
                if (cream < 600) problems.Add($"month picture: {cream}");
                break;
        }
        return problems;
    }
}
