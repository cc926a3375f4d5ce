using Mornavel.Engine.Core;

namespace Mornavel.Engine.Scene;

/// <summary>The live objects, components and routines of the run, in creation order.</summary>
internal static class World
{
    static World() => RunState.Track(typeof(World));

    public static readonly List<SceneObject> Objects = new();
    public static readonly List<Component> Components = new();
    public static readonly List<Routine> Routines = new();
    public static readonly List<SceneObject> PendingObjects = new();
    public static readonly List<Component> PendingComponents = new();

    /// <summary>Objects and components destroyed since the last compaction.</summary>
    public static int DeadCount;

    /// <summary>Carries out the destroy calls made so far (end of frame).</summary>
    public static void ProcessPendingDestroys()
    {
        // Destroy calls made from OnDestroy land in the lists again and are handled in the same pass.
        for (var guard = 0; guard < 100 && (PendingObjects.Count > 0 || PendingComponents.Count > 0); guard++)
        {
            var objects = PendingObjects.ToArray();
            PendingObjects.Clear();
            foreach (var o in objects) SceneObject.DestroyImmediate(o);
            var components = PendingComponents.ToArray();
            PendingComponents.Clear();
            foreach (var c in components)
            {
                if (!c.IsDestroyed) SceneObject.DestroyImmediate(c);
            }
        }
    }

    /// <summary>Drops destroyed objects and components and ended routines from the lists.</summary>
    public static void Compact()
    {
        if (DeadCount > 0)
        {
            Objects.RemoveAll(o => o.IsDestroyed);
            Components.RemoveAll(c => c.IsDestroyed);
            DeadCount = 0;
        }
        Routines.RemoveAll(r => r.IsDone);
    }

    /// <summary>Destroys every object now (with OnDisable and OnDestroy) and forgets everything.</summary>
    public static void Clear()
    {
        for (var guard = 0; guard < 100 && Objects.Count > 0; guard++)
        {
            foreach (var o in Objects.ToArray())
            {
                if (o.Parent == null) SceneObject.DestroyImmediate(o);
            }
            Objects.RemoveAll(o => o.IsDestroyed);
        }
        Objects.Clear();
        Components.Clear();
        Routines.Clear();
        PendingObjects.Clear();
        PendingComponents.Clear();
        DeadCount = 0;
    }
}
