using System.Numerics;
using Mornavel.Engine.Core;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;

namespace Mornavel.Engine.Ui;

/// <summary>
/// A camera: draws the objects whose layer it lists (<see cref="cullingLayers"/>) onto its part of the visible
/// canvas. Cameras are drawn in the order of <see cref="depth"/> (lower first; equal depths in creation order).
/// World space is y up; a camera at the world origin with an orthographic half-height of 480 shows the
/// 960 design pixels of height with one world unit per design pixel, (0, 0) at the centre of the screen.
/// A camera placed under a <see cref="UIRoot"/> follows the root's visible height.
/// </summary>
public sealed class Camera : Component
{
    static Camera() => RunState.Track(typeof(Camera));

    private static readonly List<Camera> Live = new();
    private static int _serials;
    internal int Serial;

    /// <summary>Drawing order among cameras: lower depths are drawn first.</summary>
    public float depth;

    /// <summary>Half the height of world space the camera shows (ignored under a <see cref="UIRoot"/>).</summary>
    public float orthographicSize = 480f;

    /// <summary>The part of the visible canvas the camera draws on, as fractions: x and y from the bottom left.</summary>
    public DrawRect rect = new(0, 0, 1, 1);

    /// <summary>The object layers this camera draws and takes touches of.</summary>
    public readonly HashSet<string> cullingLayers = new(StringComparer.Ordinal) { ObjectLayers.Default };

    /// <summary>A colour the camera fills its part of the canvas with before drawing; none leaves what is below.</summary>
    public DrawColor? backgroundColor;

    /// <summary>Every running camera, in drawing order.</summary>
    public static IReadOnlyList<Camera> allCameras
    {
        get
        {
            var list = new List<Camera>(Live);
            list.Sort(Compare);
            return list;
        }
    }

    /// <summary>Fills the list with every running camera in drawing order (no allocation of its own).</summary>
    internal static void GetAllCameras(List<Camera> into)
    {
        into.Clear();
        into.AddRange(Live);
        into.Sort(Compare);
    }

    /// <summary>Replaces the drawn layers.</summary>
    public void SetCullingLayers(params string[] layers)
    {
        cullingLayers.Clear();
        foreach (var l in layers) cullingLayers.Add(l);
    }

    public bool Draws(string layer) => cullingLayers.Contains(layer);

    /// <summary>The half-height actually shown: the root's visible height under a <see cref="UIRoot"/>, else <see cref="orthographicSize"/>.</summary>
    public float EffectiveOrthographicSize
    {
        get
        {
            var root = GetComponentInParent<UIRoot>();
            var size = root != null ? root.activeHeight / 2f : orthographicSize;
            return size > 0 ? size : 1f;
        }
    }

    /// <summary>The camera's area of a visible canvas, in canvas pixels (y down).</summary>
    public DrawRect PixelRect(CanvasFit fit)
    {
        float cw = fit.VisibleWidth, ch = fit.VisibleHeight;
        return new DrawRect(rect.X * cw, (1f - rect.Y - rect.Height) * ch, rect.Width * cw, rect.Height * ch);
    }

    /// <summary>World space (y up) to canvas pixels (y down) of the given canvas.</summary>
    public Matrix3x2 WorldToCanvasMatrix(CanvasFit fit)
    {
        var area = PixelRect(fit);
        var s = area.Height / (2f * EffectiveOrthographicSize);
        var p = Transform.Position;
        return Matrix3x2.CreateTranslation(-p.X, -p.Y) * Matrix3x2.CreateScale(s, -s) *
               Matrix3x2.CreateTranslation(area.X + area.Width / 2f, area.Y + area.Height / 2f);
    }

    public Vector2 WorldToCanvas(Vector3 world, CanvasFit fit) => Vector2.Transform(new Vector2(world.X, world.Y), WorldToCanvasMatrix(fit));

    /// <summary>A canvas point (y down) in world space (z = the camera's z).</summary>
    public Vector3 CanvasToWorld(Vector2 canvas, CanvasFit fit)
    {
        Matrix3x2.Invert(WorldToCanvasMatrix(fit), out var inv);
        var w = Vector2.Transform(canvas, inv);
        return new Vector3(w.X, w.Y, Transform.Position.Z);
    }

    /// <summary>A window position (pixels, y down, as the input reports it) in world space, for the current screen.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 windowPoint)
    {
        var fit = EngineCanvas.CurrentFit;
        return CanvasToWorld(fit.WindowToCanvas(windowPoint), fit);
    }

    /// <summary>Whether a window position falls inside the camera's part of the canvas.</summary>
    public bool ContainsScreenPoint(Vector2 windowPoint)
    {
        var fit = EngineCanvas.CurrentFit;
        var c = fit.WindowToCanvas(windowPoint);
        var r = PixelRect(fit);
        return c.X >= r.X && c.Y >= r.Y && c.X <= r.Right && c.Y <= r.Bottom;
    }

    protected override void Awake() => Serial = ++_serials;

    protected override void OnEnable() => Live.Add(this);

    protected override void OnDisable() => Live.Remove(this);

    internal static int Compare(Camera a, Camera b)
    {
        var c = a.depth.CompareTo(b.depth);
        return c != 0 ? c : a.Serial.CompareTo(b.Serial);
    }

    internal static void ResetAll() => Live.Clear();
}

/// <summary>The visible canvas of the current screen (window or headless), from <see cref="EngineScreen"/>.</summary>
public static class EngineCanvas
{
    /// <summary>The fit of the design canvas to the current screen size (portrait).</summary>
    public static CanvasFit CurrentFit => CanvasFit.For(EngineScreen.Width, EngineScreen.Height, leastHeight: EngineScreen.LeastCanvasHeight);
}
