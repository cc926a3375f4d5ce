using System.Numerics;
using Mornavel.Engine.Scene;

namespace Mornavel.Engine.Ui;

/// <summary>
/// Lays its children out in cells: horizontally (left to right, then the next row down) or vertically (top
/// to bottom, then the next column right), <see cref="maxPerLine"/> cells a line (0: one line). The first
/// cell sits at the grid's origin. Runs on start and when <see cref="repositionNow"/> is set, or call
/// <see cref="Reposition"/>.
/// </summary>
public sealed class UIGrid : Component
{
    public enum Arrangement
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum Sorting
    {
        None = 0,
        Alphabetic = 1,
        /// <summary>By <see cref="onCustomSort"/> on the children.</summary>
        Custom = 2,
    }

    public Arrangement arrangement = Arrangement.Horizontal;
    public Sorting sorting = Sorting.None;
    public int maxPerLine;
    public float cellWidth = 200f;
    public float cellHeight = 200f;

    /// <summary>Inactive children take no cell.</summary>
    public bool hideInactive;

    public bool repositionNow;

    public Action? onReposition;

    /// <summary>The order of <see cref="Sorting.Custom"/>.</summary>
    public Comparison<Transform>? onCustomSort;

    /// <summary>The children that take cells, in their order.</summary>
    public List<Transform> GetChildList()
    {
        var list = new List<Transform>();
        foreach (var c in Transform.Children)
        {
            if (c.SceneObject.IsBeingDestroyed) continue;
            if (hideInactive && !c.SceneObject.ActiveSelf) continue;
            list.Add(c);
        }
        if (sorting == Sorting.Alphabetic) list.Sort((a, b) => string.CompareOrdinal(a.SceneObject.Name, b.SceneObject.Name));
        else if (sorting == Sorting.Custom && onCustomSort is { } compare)
        {
            // A stable sort: children that compare equal keep their order of creation.
            var ordered = list.Select((t, i) => (t, i)).ToList();
            ordered.Sort((a, b) => compare(a.t, b.t) is var c && c != 0 ? c : a.i.CompareTo(b.i));
            list = ordered.ConvertAll(p => p.t);
        }
        return list;
    }

    /// <summary>Puts every child in its cell now.</summary>
    public void Reposition()
    {
        repositionNow = false;
        int x = 0, y = 0;
        foreach (var t in GetChildList())
        {
            var z = t.LocalPosition.Z;
            t.LocalPosition = new Vector3(cellWidth * x, 0f - cellHeight * y, z);
            if (arrangement == Arrangement.Horizontal)
            {
                if (++x >= maxPerLine && maxPerLine > 0)
                {
                    x = 0;
                    y++;
                }
            }
            else if (++y >= maxPerLine && maxPerLine > 0)
            {
                y = 0;
                x++;
            }
        }
        onReposition?.Invoke();
    }

    protected override void Start() => Reposition();

    protected override void Update()
    {
        if (repositionNow) Reposition();
    }
}
