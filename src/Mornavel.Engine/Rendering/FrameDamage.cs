using System.Numerics;

namespace Mornavel.Engine.Rendering;

/// <summary>What a frame's commands change against the frame before: nothing, some places, or everything.</summary>
public enum FrameChange
{
    /// <summary>The same commands as the frame before: every pixel would come out the same.</summary>
    Unchanged,
    /// <summary>Only the pixels inside the damage rectangles may differ.</summary>
    Partial,
    /// <summary>There is no frame before to compare with (the first, or one forgotten): draw everything.</summary>
    Everything,
}

/// <summary>
/// Compares each frame's draw commands with those of the frame before and finds where their pixels may differ.
/// Each drawing command has an extent: the bounds of its quad on the canvas, cut by the clip rectangles in force and
/// by the canvas (empty when it draws nothing: a disposed picture, nothing of it inside its clip). Two frames of as
/// many commands are compared command by command; otherwise the run between the common start and the common end is
/// taken as changed. A command that changed, or whose extent did (its clip moved, its picture went), damages its old
/// and its new extent. The damage is kept as a few rectangles (touching ones merged, the closest merged beyond
/// <see cref="MaxRects"/>), so two small changes far apart do not make the whole span between them drawn again.
/// </summary>
public sealed class FrameDamage
{
    /// <summary>The most rectangles the damage is kept as.</summary>
    public const int MaxRects = 4;

    /// <summary>Canvas pixels added around each changed extent (rounding, filtering at edges).</summary>
    public const float Margin = 1f;

    private DrawCommand[] _before = [];
    private DrawRect[] _beforeExtents = [];
    private int _beforeCount;
    private bool _hasBefore;
    private DrawRect[] _extents = [];
    private readonly Stack<DrawRect> _clips = new();

    /// <summary>The extents of the commands last compared, in their order (a clip command's is its clip).</summary>
    public ReadOnlySpan<DrawRect> Extents => _beforeExtents.AsSpan(0, _beforeCount);

    /// <summary>The next frame is compared with nothing (it changes everything).</summary>
    public void Forget() => _hasBefore = false;

    /// <summary>
    /// Compares <paramref name="frame"/> with the frame compared last and remembers it for the next comparison;
    /// <paramref name="damage"/> is filled with the rectangles (canvas pixels, inside <paramref name="canvas"/>) whose
    /// pixels may differ: empty when unchanged, the canvas when everything changed.
    /// </summary>
    public FrameChange Compare(IReadOnlyList<DrawCommand> frame, DrawRect canvas, List<DrawRect> damage)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(damage);
        damage.Clear();
        var count = frame.Count;
        if (_extents.Length < count) _extents = new DrawRect[Math.Max(count, _extents.Length * 2)];
        MeasureExtents(frame, canvas);

        FrameChange change;
        if (!_hasBefore)
        {
            damage.Add(canvas);
            change = FrameChange.Everything;
        }
        else
        {
            if (count == _beforeCount)
            {
                for (var i = 0; i < count; i++)
                {
                    if (!Same(frame, i, i)) Damage(damage, i, i, canvas);
                }
            }
            else
            {
                var start = 0;
                while (start < count && start < _beforeCount && Same(frame, start, start)) start++;
                int end = count, endBefore = _beforeCount;
                while (end > start && endBefore > start && Same(frame, end - 1, endBefore - 1))
                {
                    end--;
                    endBefore--;
                }
                for (var i = start; i < end; i++) Add(damage, _extents[i], canvas);
                for (var i = start; i < endBefore; i++) Add(damage, _beforeExtents[i], canvas);
                // Commands that drew nothing on either side (a clip, an empty quad) may still have changed.
                if (damage.Count == 0 && (end > start || endBefore > start)) damage.Add(canvas);
            }
            change = damage.Count == 0 ? FrameChange.Unchanged : FrameChange.Partial;
        }
        Remember(frame);
        return change;
    }

    private bool Same(IReadOnlyList<DrawCommand> frame, int now, int before) =>
        _extents[now] == _beforeExtents[before] && frame[now].Equals(_before[before]);

    private void Damage(List<DrawRect> damage, int now, int before, DrawRect canvas)
    {
        Add(damage, _extents[now], canvas);
        Add(damage, _beforeExtents[before], canvas);
    }

    private void Remember(IReadOnlyList<DrawCommand> frame)
    {
        var count = frame.Count;
        if (_before.Length < count) _before = new DrawCommand[Math.Max(count, _before.Length * 2)];
        if (_beforeExtents.Length < _extents.Length) _beforeExtents = new DrawRect[_extents.Length];
        for (var i = 0; i < count; i++) _before[i] = frame[i];
        // Pictures referred to by commands no longer drawn are not held on to.
        Array.Clear(_before, count, _beforeCount > count ? _beforeCount - count : 0);
        (_extents, _beforeExtents) = (_beforeExtents, _extents);
        _beforeCount = count;
        _hasBefore = true;
    }

    private void MeasureExtents(IReadOnlyList<DrawCommand> frame, DrawRect canvas)
    {
        _clips.Clear();
        for (var i = 0; i < frame.Count; i++)
        {
            var cmd = frame[i];
            var clip = _clips.Count > 0 ? _clips.Peek() : canvas;
            switch (cmd.Kind)
            {
                case DrawCommandKind.PushClip:
                    var inner = clip.Intersect(cmd.Clip);
                    _clips.Push(inner);
                    _extents[i] = inner;
                    continue;
                case DrawCommandKind.PopClip:
                    if (_clips.Count > 0) _clips.Pop();
                    _extents[i] = default;
                    continue;
            }
            _extents[i] = cmd.Texture is { IsDisposed: true } ? default : Normal(QuadBounds(cmd).Intersect(clip));
        }
    }

    private static DrawRect Normal(DrawRect r) => r.IsEmpty ? default : r;

    /// <summary>The bounds on the canvas of a drawing command's quad (every kind draws inside it).</summary>
    public static DrawRect QuadBounds(in DrawCommand cmd)
    {
        if (cmd.Size.X == 0 || cmd.Size.Y == 0) return default;
        var left = -cmd.Pivot.X * cmd.Size.X;
        var top = -cmd.Pivot.Y * cmd.Size.Y;
        var right = left + cmd.Size.X;
        var bottom = top + cmd.Size.Y;
        var m = cmd.Transform;
        Vector2 a = Vector2.Transform(new Vector2(left, top), m), b = Vector2.Transform(new Vector2(right, top), m);
        Vector2 c = Vector2.Transform(new Vector2(left, bottom), m), d = Vector2.Transform(new Vector2(right, bottom), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        if (!float.IsFinite(min.X) || !float.IsFinite(min.Y) || !float.IsFinite(max.X) || !float.IsFinite(max.Y))
            return new DrawRect(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 2, float.MaxValue / 2);
        return new DrawRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static void Add(List<DrawRect> damage, DrawRect r, DrawRect canvas)
    {
        if (r.IsEmpty) return;
        r = new DrawRect(r.X - Margin, r.Y - Margin, r.Width + 2 * Margin, r.Height + 2 * Margin).Intersect(canvas);
        if (r.IsEmpty) return;
        // Merged with every rectangle it touches, until it touches none.
        for (var merged = true; merged;)
        {
            merged = false;
            for (var i = 0; i < damage.Count; i++)
            {
                if (!Touches(damage[i], r)) continue;
                r = Union(damage[i], r);
                damage.RemoveAt(i);
                merged = true;
                break;
            }
        }
        damage.Add(r);
        while (damage.Count > MaxRects) MergeClosest(damage);
    }

    private static bool Touches(DrawRect a, DrawRect b) => a.X <= b.Right && b.X <= a.Right && a.Y <= b.Bottom && b.Y <= a.Bottom;

    public static DrawRect Union(DrawRect a, DrawRect b)
    {
        float l = MathF.Min(a.X, b.X), t = MathF.Min(a.Y, b.Y);
        return new DrawRect(l, t, MathF.Max(a.Right, b.Right) - l, MathF.Max(a.Bottom, b.Bottom) - t);
    }

    private static float Area(DrawRect r) => r.Width * r.Height;

    // The pair whose union adds the least area is made one; what that union then touches joins it too.
    private static void MergeClosest(List<DrawRect> damage)
    {
        int bestI = 0, bestJ = 1;
        var best = float.MaxValue;
        for (var i = 0; i < damage.Count; i++)
        {
            for (var j = i + 1; j < damage.Count; j++)
            {
                var grown = Area(Union(damage[i], damage[j])) - Area(damage[i]) - Area(damage[j]);
                if (grown < best) (best, bestI, bestJ) = (grown, i, j);
            }
        }
        var union = Union(damage[bestI], damage[bestJ]);
        damage.RemoveAt(bestJ);
        damage.RemoveAt(bestI);
        for (var merged = true; merged;)
        {
            merged = false;
            for (var i = 0; i < damage.Count; i++)
            {
                if (!Touches(damage[i], union)) continue;
                union = Union(damage[i], union);
                damage.RemoveAt(i);
                merged = true;
                break;
            }
        }
        damage.Add(union);
    }
}
