using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Mornavel.Engine.Core;

namespace Mornavel.Engine.Scene;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/> with <see cref="SceneObject.AddComponent{T}"/>.
/// Override the lifecycle methods you need:
/// <list type="bullet">
/// <item><see cref="Awake"/>: once, when the object is first active (inside AddComponent for an active object).</item>
/// <item><see cref="OnEnable"/> / <see cref="OnDisable"/>: each time the component starts or stops running
/// (enabled and its object active in the hierarchy); OnDisable also comes before OnDestroy.</item>
/// <item><see cref="Start"/>: once, at the start of the first frame's update phase in which it runs.</item>
/// <item><see cref="Update"/> each frame, <see cref="LateUpdate"/> after every Update and routine of the frame.</item>
/// <item><see cref="OnDestroy"/>: when destroyed (only if it was ever awake).</item>
/// <item><see cref="OnApplicationPause"/>, <see cref="OnApplicationQuit"/>: application notices to running components.</item>
/// </list>
/// An exception thrown by any of them is logged (<see cref="LogType.Exception"/>) and the frame goes on.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private bool _awoken;
    private bool _live;
    private List<Routine>? _routines;
    internal bool Started;
    internal bool PendingDestroy;
    internal bool Dying;
    internal readonly bool HasUpdate;
    internal readonly bool HasLateUpdate;

    protected Component()
    {
        (HasUpdate, HasLateUpdate) = Overrides.GetOrAdd(GetType(), FindOverrides);
    }

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject { get; private set; } = null!;

    /// <summary>The object's transform.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The object's name.</summary>
    public string Name => SceneObject.Name;

    /// <summary>Whether the component wants to run. A disabled component gets no updates and its routines stop.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Refresh();
        }
    }

    /// <summary>Running: enabled, its object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _live;

    /// <summary>True once destroyed (at the end of the frame of the destroy call).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True from the destroy call of this component or its object on.</summary>
    public bool IsBeingDestroyed => PendingDestroy || IsDestroyed || SceneObject.IsBeingDestroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>The application was paused (true) or resumed (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    /// <summary>The application is quitting; every object is destroyed right after.</summary>
    protected virtual void OnApplicationQuit() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>
    /// Starts a routine owned by this component. Its first step runs inside this call; after that it is resumed
    /// by the frame loop according to what it yields: <c>null</c> (next frame), <see cref="WaitSeconds"/>,
    /// a <see cref="RoutineWait"/> such as <see cref="WaitUntil"/>, a nested <see cref="IEnumerator"/> (run to its
    /// end as part of this routine) or a started <see cref="Routine"/> (waits for its end). It stops when stopped,
    /// when this component is disabled or destroyed, or when its object is deactivated or destroyed.
    /// A component that is not running (disabled, inactive, being destroyed) cannot start one: the error is
    /// logged and a finished handle is returned.
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(this, body, null);
        if (!CanRunRoutines)
        {
            EngineLog.LogError($"routine not started: component {GetType().Name} on '{SceneObject?.Name}' is not running");
            routine.MarkNotStarted();
            return routine;
        }
        AddRoutine(routine);
        World.Routines.Add(routine);
        routine.Step();
        return routine;
    }

    /// <summary>Stops one routine of this component (and the routines nested in it); nothing when it has ended.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Stop();
    }

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines()
    {
        if (_routines == null || _routines.Count == 0) return;
        foreach (var r in _routines.ToArray()) r.Stop();
        _routines.Clear();
    }

    public override string ToString() => $"{GetType().Name} on '{SceneObject?.Name}'";

    internal bool CanRunRoutines =>
        SceneObject != null && _enabled && SceneObject.ActiveInHierarchy && !IsBeingDestroyed && !Dying;

    /// <summary>Ready for the update phase: running and not being destroyed.</summary>
    internal bool CanTick => _live && !PendingDestroy && !SceneObject.PendingDestroy;

    internal void Attach(SceneObject owner) => SceneObject = owner;

    internal void AddRoutine(Routine r) => (_routines ??= new List<Routine>()).Add(r);

    internal void RemoveRoutine(Routine r) => _routines?.Remove(r);

    /// <summary>Brings the lifecycle up to date with the component's and its object's state.</summary>
    internal void Refresh()
    {
        if (IsDestroyed) return;
        var canRun = !Dying && SceneObject.ActiveInHierarchy;
        if (canRun && !_awoken && !IsBeingDestroyed)
        {
            _awoken = true;
            Invoke(Awake);
            if (IsDestroyed) return;
            canRun = !Dying && SceneObject.ActiveInHierarchy;
        }
        var wanted = canRun && _enabled && _awoken && !IsBeingDestroyed;
        if (wanted && !_live)
        {
            _live = true;
            Invoke(OnEnable);
        }
        else if (_live && (!canRun || !_enabled))
        {
            // A component marked for destruction keeps running (without updates) until the end of the frame.
            _live = false;
            StopAllRoutines();
            Invoke(OnDisable);
        }
    }

    /// <summary>Last step of destruction: OnDestroy (if it was ever awake), then off the object.</summary>
    internal void FinishDestroy()
    {
        if (IsDestroyed) return;
        Dying = true;
        StopAllRoutines();
        if (_live)
        {
            _live = false;
            Invoke(OnDisable);
        }
        if (_awoken) Invoke(OnDestroy);
        IsDestroyed = true;
        SceneObject.RemoveComponent(this);
        World.DeadCount++;
    }

    internal void InvokeStart()
    {
        Started = true;
        try { Start(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    internal void InvokeUpdate()
    {
        try { Update(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    internal void InvokeLateUpdate()
    {
        try { LateUpdate(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    internal void InvokePause(bool paused)
    {
        try { OnApplicationPause(paused); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    internal void InvokeQuit()
    {
        try { OnApplicationQuit(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    private static void Invoke(Action step)
    {
        try { step(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    private static readonly ConcurrentDictionary<Type, (bool, bool)> Overrides = new();

    private static (bool, bool) FindOverrides(Type type)
    {
        return (Overridden(type, nameof(Update)), Overridden(type, nameof(LateUpdate)));
    }

    private static bool Overridden(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        try
        {
            var method = type.GetMethod(name, flags, null, Type.EmptyTypes, null);
            return method?.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
        }
        catch (AmbiguousMatchException)
        {
            return true;
        }
    }
}
