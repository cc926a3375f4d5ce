using System.Numerics;
using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;

namespace Mornavel.Engine.Ui;

/// <summary>
/// The touch area of a plain sprite: a box in the object's local space (centre <see cref="offset"/>, size
/// <see cref="size"/>), turned on and off with <see cref="Component.Enabled"/>.
/// </summary>
public sealed class BoxCollider2D : Component
{
    private static readonly List<BoxCollider2D> Live = new();

    public Vector2 size = Vector2.One;

    public Vector2 offset;

    internal static IReadOnlyList<BoxCollider2D> LiveColliders => Live;

    /// <summary>Whether a world point lies in the box (an object scaled to zero on an axis contains nothing).</summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        var t = Transform;
        var scale = t.LossyScale;
        if (scale.X == 0 || scale.Y == 0) return false;
        var local = t.InverseTransformPoint(new Vector3(worldPoint, t.Position.Z));
        return MathF.Abs(local.X - offset.X) <= MathF.Abs(size.X) / 2f && MathF.Abs(local.Y - offset.Y) <= MathF.Abs(size.Y) / 2f;
    }

    protected override void OnEnable() => Live.Add(this);

    protected override void OnDisable() => Live.Remove(this);

    internal static void ResetAll() => Live.Clear();
}

/// <summary>Point queries against the touch areas of plain sprites.</summary>
public static class Physics2D
{
    /// <summary>Every enabled 2D touch area that contains the point, in the order the areas were turned on.</summary>
    public static List<BoxCollider2D> OverlapPointAll(Vector2 worldPoint)
    {
        var hits = new List<BoxCollider2D>();
        var live = BoxCollider2D.LiveColliders;
        for (var i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if (!c.IsBeingDestroyed && c.OverlapPoint(worldPoint)) hits.Add(c);
        }
        return hits;
    }
}

/// <summary>
/// The touch area of a widget: a box in the object's local space (<see cref="center"/>, <see cref="size"/>;
/// only x and y count), turned on and off with <see cref="Component.Enabled"/>. The widget toolkit's event
/// system (<see cref="UICamera"/>) sends touches to the topmost one under the pointer, in drawing order.
/// </summary>
public sealed class BoxCollider : Component
{
    static BoxCollider() => RunState.Track(typeof(BoxCollider));

    private static readonly List<BoxCollider> Live = new();
    private static int _serials;
    internal int Serial;

    public Vector3 center;

    public Vector3 size = Vector3.One;

    internal static IReadOnlyList<BoxCollider> LiveColliders => Live;

    /// <summary>Whether a world point (x, y) lies in the box.</summary>
    public bool ContainsPoint(Vector3 worldPoint)
    {
        var t = Transform;
        var scale = t.LossyScale;
        if (scale.X == 0 || scale.Y == 0) return false;
        var local = t.InverseTransformPoint(new Vector3(worldPoint.X, worldPoint.Y, t.Position.Z));
        return MathF.Abs(local.X - center.X) <= MathF.Abs(size.X) / 2f && MathF.Abs(local.Y - center.Y) <= MathF.Abs(size.Y) / 2f;
    }

    protected override void Awake() => Serial = ++_serials;

    protected override void OnEnable() => Live.Add(this);

    protected override void OnDisable() => Live.Remove(this);

    internal static void ResetAll() => Live.Clear();
}
