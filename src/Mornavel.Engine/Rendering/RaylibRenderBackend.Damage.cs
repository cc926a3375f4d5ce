using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Mornavel.Engine.Rendering;

// Damage: a frame drawn whole, or only where it changed over the picture kept of the window, or left as it was.
public sealed partial class RaylibRenderBackend
{
    // What changed since the last frame, and the window's picture kept to draw only that over.
    private readonly FrameDamage _damage = new();
    private readonly List<DrawRect> _damageRects = new();
    private readonly KeptPicture _kept = new();
    private bool _redrawAll = true;
    private readonly Stopwatch _sincePresent = Stopwatch.StartNew();

    /// <summary>Where the last frame drawn in part was drawn (canvas pixels).</summary>
    public IReadOnlyList<DrawRect> LastDamage => _damageRects;

    /// <summary>
    /// Draw every frame whole and present it, changed or not (the benchmarks comparing a whole frame with a bare
    /// program's). Off: a frame whose commands are those of the frame before is not drawn or presented, and one that
    /// changes a small part of the canvas is drawn only there, over the picture kept of the frame before.
    /// </summary>
    public bool RedrawEveryFrame { get; set; }

    /// <summary>
    /// While nothing changes, the kept picture is presented again this often: the window library tells of no expose,
    /// so a window uncovered by another gets its picture back within this time.
    /// </summary>
    public static readonly TimeSpan PresentAgainAfter = TimeSpan.FromMilliseconds(500);

    /// <summary>Share of the canvas a change may cover and still be drawn in part; beyond it the frame is drawn whole.</summary>
    public const float PartialShareLimit = 0.5f;

    /// <summary>The next frame is drawn whole and presented whatever it changes.</summary>
    public void RedrawNextFrame() => _redrawAll = true;

    private float DamagedShare(DrawRect canvas)
    {
        var area = 0f;
        foreach (var r in _damageRects) area += r.Width * r.Height;
        return canvas.IsEmpty ? 1f : area / (canvas.Width * canvas.Height);
    }

    // Nothing changed: the window keeps its picture. Input is read as a presented frame would; now and then the kept
    // picture is presented again (an uncovered window gets it back).
    private void LeaveUnchanged()
    {
        LastPresentation = FramePresentation.Unchanged;
        UnchangedFrames++;
        if (_sincePresent.Elapsed < PresentAgainAfter)
        {
            Raylib.PollInputEvents();
            return;
        }
        Raylib.BeginDrawing();
        _kept.FitWindow();
        if (!_kept.Valid)
        {
            ResetStats();
            DrawWhole(intoKept: true);
            LastFrameStats = new FrameDrawStats(_commands, _culled, _switches, _clipChanges);
            _kept.Valid = true;
        }
        _kept.Show();
        Raylib.EndDrawing();
        _sincePresent.Restart();
        PresentedAgain++;
    }

    // The whole frame, into the window or into the kept picture: one clear in the clear colour, the slivers around
    // the visible canvas black, then every command.
    private void DrawWhole(bool intoKept)
    {
        if (intoKept) Raylib.BeginTextureMode(_kept.Canvas);
        Raylib.ClearBackground(ToRl(_frameClear, premultiply: false));
        var d = Fit.WindowDestination;
        FillSlivers(d);
        StartPass(Fit.Scale, new Vector2(d.X, d.Y), new DrawRect(0, 0, Fit.VisibleWidth, Fit.VisibleHeight));
        SubmitFrame(null, default);
        EndPass();
        if (intoKept) Raylib.EndTextureMode();
    }

    private void FillSlivers(DrawRect d)
    {
        if (ToRl(_frameClear, premultiply: false) is { R: 0, G: 0, B: 0 }) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        int x = (int)MathF.Floor(d.X), y = (int)MathF.Floor(d.Y);
        int right = (int)MathF.Ceiling(d.Right), bottom = (int)MathF.Ceiling(d.Bottom);
        if (x > 0) Raylib.DrawRectangle(0, 0, x, h, RlColor.Black);
        if (right < w) Raylib.DrawRectangle(right, 0, w - right, h, RlColor.Black);
        if (y > 0) Raylib.DrawRectangle(0, 0, w, y, RlColor.Black);
        if (bottom < h) Raylib.DrawRectangle(0, bottom, w, h - bottom, RlColor.Black);
    }

    // Each damaged rectangle of the kept picture: cleared, and the commands meeting it drawn again inside it alone.
    private void DrawDamage(ReadOnlySpan<DrawRect> extents)
    {
        Raylib.BeginTextureMode(_kept.Canvas);
        var d = Fit.WindowDestination;
        foreach (var r in _damageRects)
        {
            StartPass(Fit.Scale, new Vector2(d.X, d.Y), r, scissorAlways: true);
            Raylib.ClearBackground(ToRl(_frameClear, premultiply: false));
            SubmitFrame(r, extents);
            EndPass();
        }
        Raylib.EndTextureMode();
    }
}
