using System.Reflection;
using Mornavel.Engine.Core;
using Mornavel.Engine.Loop;

namespace Mornavel.Engine.Scene;

/// <summary>
/// An object of the scene: a name, an active flag, a layer name, a <see cref="Transform"/> that places it in the
/// hierarchy, and the components that give it behaviour. Creating one adds it to the running scene (at the root,
/// active). Everything here is for the frame thread only.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    private bool _survivesSceneLoad;
    internal bool PendingDestroy;

    /// <summary>Creates an active object at the root of the scene, or under <paramref name="parent"/> (local values kept).</summary>
    public SceneObject(string name = "SceneObject", SceneObject? parent = null)
    {
        Name = name ?? string.Empty;
        Transform = new Transform(this);
        World.Objects.Add(this);
        if (parent != null) Transform.SetParent(parent.Transform, false);
    }

    /// <summary>The object's name, by which <see cref="Find"/> and messages address it.</summary>
    public string Name { get; set; }

    /// <summary>The object layer that decides which camera draws it ("Default" unless set).</summary>
    public string Layer { get; set; } = "Default";

    public Transform Transform { get; }

    /// <summary>The parent object, or null for a root object.</summary>
    public SceneObject? Parent => Transform.Parent?.SceneObject;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active as seen through its parents: its own flag and every ancestor's flag are on, and it is not destroyed.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>True once the object has been destroyed (at the end of the frame of the <see cref="Destroy(SceneObject)"/> call).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True from the <see cref="Destroy(SceneObject)"/> call on: the object gets no more updates and is gone at the end of the frame.</summary>
    public bool IsBeingDestroyed => PendingDestroy || IsDestroyed;

    /// <summary>Whether the object (as a root) is kept when a scene is loaded. See <see cref="DontDestroyOnLoad"/>.</summary>
    public bool SurvivesSceneLoad => _survivesSceneLoad;

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// Turns the object on or off. Turning off disables every component below (OnDisable, their routines stopped);
    /// turning on wakes and enables them again (Awake the first time, then OnEnable).
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        OnHierarchyChanged();
    }

    /// <summary>Attaches a new component: Awake and OnEnable run now when the object is active.</summary>
    /// <exception cref="InvalidOperationException">The object is destroyed.</exception>
    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>
    /// Adds a component configured by <paramref name="init"/> before it wakes: <c>init</c> runs on the new
    /// component (already on this object) before its <c>Awake</c>, so a dependency reaches it as a plain value.
    /// <code>obj.AddComponent&lt;RPCManager&gt;(m =&gt; m.clientFactory = _ =&gt; client);</code>
    /// </summary>
    public T AddComponent<T>(Action<T>? init) where T : Component, new()
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        var component = new T();
        component.Attach(this);
        init?.Invoke(component);
        _components.Add(component);
        World.Components.Add(component);
        component.Refresh();
        return component;
    }

    /// <summary>The first component of that type (or implementing that interface), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    /// <summary>Every component of that type on this object.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    /// <summary>The first component of that type on this object or below (depth first, child order); inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every component of that type on this object and below (depth first, child order).</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The first component of that type on this object or an ancestor, nearest first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Calls the method of that name on every component of this object that has one: an instance method (public
    /// or not) taking one string (given <paramref name="argument"/>) or taking nothing. An exception thrown by a
    /// receiver is logged and does not stop the others. Returns whether any component received it.
    /// </summary>
    public bool SendMessage(string methodName, string? argument = null)
    {
        var delivered = false;
        foreach (var c in _components.ToArray())
        {
            if (c.IsDestroyed) continue;
            var (method, takesText) = MessageTarget(c.GetType(), methodName);
            if (method == null) continue;
            delivered = true;
            try
            {
                method.Invoke(c, takesText ? new object?[] { argument } : null);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                EngineLog.LogException(e.InnerException);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
        if (!delivered) EngineLog.LogWarning($"message '{methodName}' has no receiver on '{Name}'");
        return delivered;
    }

    /// <summary>
    /// Delivers a message (method name plus one text, as native plugins answer) to the active object of that name.
    /// Logs a warning and returns false when there is no such object or no receiver. From another thread use
    /// <see cref="EngineLoop.PostMessage"/>.
    /// </summary>
    public static bool SendMessageTo(string objectName, string methodName, string? argument)
    {
        var target = Find(objectName);
        if (target == null)
        {
            EngineLog.LogWarning($"message '{methodName}': no active object named '{objectName}'");
            return false;
        }
        return target.SendMessage(methodName, argument);
    }

    /// <summary>The first active object of that name (oldest first), or null. Objects being destroyed are not found.</summary>
    public static SceneObject? Find(string name)
    {
        foreach (var o in World.Objects)
        {
            if (o.Name == name && o._activeInHierarchy && !o.IsBeingDestroyed) return o;
        }
        return null;
    }

    /// <summary>The first live component of that type on any active object (oldest first), or null.</summary>
    public static T? FindComponent<T>() where T : class
    {
        foreach (var c in World.Components)
        {
            if (c is T t && !c.IsBeingDestroyed && c.SceneObject.ActiveInHierarchy) return t;
        }
        return null;
    }

    /// <summary>Every live component of that type on an active object (oldest first).</summary>
    public static List<T> FindComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (var c in World.Components)
        {
            if (c is T t && !c.IsBeingDestroyed && c.SceneObject.ActiveInHierarchy) found.Add(t);
        }
        return found;
    }

    /// <summary>
    /// Keeps the object across scene loads. The mark goes on the object's root, which survives with everything
    /// under it; an object later moved under another root goes with that root.
    /// </summary>
    public static void DontDestroyOnLoad(SceneObject obj) => obj.Transform.Root.SceneObject._survivesSceneLoad = true;

    /// <summary>
    /// Destroys the object and everything under it at the end of the current frame (or of the next frame when
    /// called between frames). From the call on it gets no updates and its routines stop; at the end of the frame
    /// its components get OnDisable and OnDestroy.
    /// </summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsBeingDestroyed) return;
        obj.MarkPending();
        World.PendingObjects.Add(obj);
    }

    /// <summary>Destroys one component at the end of the frame, like <see cref="Destroy(SceneObject)"/>.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsBeingDestroyed) return;
        component.PendingDestroy = true;
        component.StopAllRoutines();
        World.PendingComponents.Add(component);
    }

    /// <summary>Destroys the object and everything under it now (OnDisable and OnDestroy run inside this call).</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        var subtree = new List<SceneObject>();
        obj.CollectSubtree(subtree);
        foreach (var o in subtree)
        {
            o.PendingDestroy = true;
            o.IsDestroyed = true;
            o._activeInHierarchy = false;
        }
        foreach (var o in subtree)
        {
            foreach (var c in o._components.ToArray()) c.Refresh();
        }
        foreach (var o in subtree)
        {
            foreach (var c in o._components.ToArray()) c.FinishDestroy();
        }
        obj.Transform.DetachFromParentForDestroy();
        World.DeadCount += subtree.Count;
    }

    /// <summary>Destroys one component now.</summary>
    public static void DestroyImmediate(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        component.PendingDestroy = true;
        component.Dying = true;
        component.StopAllRoutines();
        component.Refresh();
        component.FinishDestroy();
    }

    /// <summary>Instance form of <see cref="Destroy(SceneObject)"/>.</summary>
    public void Destroy() => Destroy(this);

    public override string ToString() => Name;

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>Recomputes the active-in-hierarchy flags below this object and enables or disables components to match.</summary>
    internal void OnHierarchyChanged()
    {
        var parentActive = Transform.Parent?.SceneObject._activeInHierarchy ?? true;
        var changed = new List<SceneObject>();
        UpdateActive(parentActive, changed);
        foreach (var o in changed)
        {
            foreach (var c in o._components.ToArray()) c.Refresh();
        }
    }

    private void UpdateActive(bool parentActive, List<SceneObject> changed)
    {
        var now = parentActive && _activeSelf && !IsDestroyed;
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            changed.Add(this);
        }
        foreach (var child in Transform.Children) child.SceneObject.UpdateActive(now, changed);
    }

    private void MarkPending()
    {
        PendingDestroy = true;
        foreach (var c in _components) c.StopAllRoutines();
        foreach (var child in Transform.Children) child.SceneObject.MarkPending();
    }

    private void CollectSubtree(List<SceneObject> list)
    {
        list.Add(this);
        foreach (var child in Transform.Children) child.SceneObject.CollectSubtree(list);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        foreach (var child in Transform.Children) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    private static readonly Dictionary<(Type, string), (MethodInfo?, bool)> MessageTargets = new();

    private static (MethodInfo? Method, bool TakesText) MessageTarget(Type type, string name)
    {
        lock (MessageTargets)
        {
            if (MessageTargets.TryGetValue((type, name), out var cached)) return cached;
        }
        (MethodInfo?, bool) found = (null, false);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Component) && found.Item1 == null; t = t.BaseType)
        {
            var withText = t.GetMethod(name, flags, null, new[] { typeof(string) }, null);
            if (withText != null) { found = (withText, true); break; }
            var bare = t.GetMethod(name, flags, null, Type.EmptyTypes, null);
            if (bare != null) found = (bare, false);
        }
        lock (MessageTargets) MessageTargets[(type, name)] = found;
        return found;
    }
}
