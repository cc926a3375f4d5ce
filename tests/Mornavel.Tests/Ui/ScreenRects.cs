using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Table;
using Mornavel.TestKit;

namespace Mornavel.Tests.Ui;

/// <summary>A rectangle on the 640 × 960 design canvas (y up, origin at the centre).</summary>
public readonly record struct DesignRect(float MinX, float MinY, float MaxX, float MaxY)
{
    public bool Intersects(DesignRect o, float tolerance = 0.5f) =>
        MinX < o.MaxX - tolerance && o.MinX < MaxX - tolerance && MinY < o.MaxY - tolerance && o.MinY < MaxY - tolerance;

    public bool Inside(DesignRect o, float tolerance = 0.5f) =>
        MinX >= o.MinX - tolerance && MaxX <= o.MaxX + tolerance && MinY >= o.MinY - tolerance && MaxY <= o.MaxY + tolerance;

    public DesignRect Union(DesignRect o) => new(MathF.Min(MinX, o.MinX), MathF.Min(MinY, o.MinY), MathF.Max(MaxX, o.MaxX), MathF.Max(MaxY, o.MaxY));

    public override string ToString() => FormattableString.Invariant($"x {MinX:F1}..{MaxX:F1}, y {MinY:F1}..{MaxY:F1}");
}

/// <summary>Where widgets are shown on the screen, read from their corners through the camera that draws them.</summary>
public static class ScreenRects
{
    /// <summary>The design rectangle a widget covers on screen.</summary>
    public static DesignRect Of(UIWidget widget)
    {
        var camera = GameTestHost.CameraFor(widget.SceneObject);
        var fit = EngineCanvas.CurrentFit;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var corner in widget.worldCorners)
        {
            var p = Design(camera, fit, corner);
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        return new DesignRect(minX, minY, maxX, maxY);
    }

    /// <summary>The widgets under an object that a player can see: active, not transparent, with an area.</summary>
    public static IEnumerable<UIWidget> Seen(SceneObject root) =>
        root.GetComponentsInChildren<UIWidget>().Where(w => w.SceneObject.ActiveInHierarchy && w.finalAlpha > 0.01f && w.width > 0 && w.height > 0);

    /// <summary>The union of what is seen under an object; null when nothing is.</summary>
    public static DesignRect? Covered(SceneObject root)
    {
        DesignRect? all = null;
        foreach (var w in Seen(root))
        {
            var r = Of(w);
            all = all is { } a ? a.Union(r) : r;
        }
        return all;
    }

    /// <summary>The design rectangle a card covers on screen: 106 × 170 table units at scale 1, centred on it.</summary>
    public static DesignRect OfCard(CardObject card) =>
        OfCentred(card.SceneObject, AppConstants.DEFAULT_CARD_SCALE);

    /// <summary>The design rectangle of a box of the size (in the object's own units) centred on an object.</summary>
    public static DesignRect OfCentred(SceneObject obj, Vector2 size)
    {
        var camera = GameTestHost.CameraFor(obj);
        var fit = EngineCanvas.CurrentFit;
        var half = size / 2f;
        var m = obj.Transform.LocalToWorldMatrix;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var (x, y) in new[] { (-1, -1), (-1, 1), (1, 1), (1, -1) })
        {
            var p = Design(camera, fit, Vector3.Transform(new Vector3(half.X * x, half.Y * y, 0), m));
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        return new DesignRect(minX, minY, maxX, maxY);
    }

    /// <summary>A panel's clip rectangle on screen, less its soft edge (where the content starts to fade).</summary>
    public static DesignRect ClipOf(UIPanel panel)
    {
        var camera = GameTestHost.CameraFor(panel.SceneObject);
        var fit = EngineCanvas.CurrentFit;
        var c = panel.worldCorners;
        var a = Design(camera, fit, c[0]);
        var b = Design(camera, fit, c[2]);
        var s = panel.hasClipping ? panel.clipSoftness : Vector2.Zero;
        return new DesignRect(MathF.Min(a.X, b.X) + s.X, MathF.Min(a.Y, b.Y) + s.Y, MathF.Max(a.X, b.X) - s.X, MathF.Max(a.Y, b.Y) - s.Y);
    }

    private static Vector2 Design(Camera camera, CanvasFit fit, Vector3 world)
    {
        var canvas = camera.WorldToCanvas(world, fit) - fit.DesignOffset;
        return new Vector2(canvas.X - CanvasFit.DesignWidth / 2f, CanvasFit.DesignHeight / 2f - canvas.Y);
    }
}
