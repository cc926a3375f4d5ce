using Mornavel.Engine.Core;

namespace Mornavel.Match;

/// <summary>
/// Counters of the table's running animations, one per step of the match that waits for them. A view counts
/// an animation up when it starts and down when it ends, or arms a step outright; the match controller tests
/// the counters once per frame and runs a step when its count is 0 and it has been armed.
/// </summary>
public class CounterEventManager
{
    static CounterEventManager() => RunState.Track(typeof(CounterEventManager), before: static () => Scopes.Clear());

    /// <summary>The steps the match controller waits for.</summary>
    public enum CounterEventType
    {
        GAME_START_DEAL = 0,
        GAME_START_OPEN_DECK = 1,
        GAME_END_OPEN_DECK = 2,
        GAME_GET_FIELD_GET_CARD = 3,
        GAME_CHECK_WINNING_HAND = 4,
    }

    private static CounterEventManager? _instance;

    /// <summary>Animations of each kind still running (never below 0).</summary>
    public Dictionary<CounterEventType, int> dicCounter;

    /// <summary>The kind has been armed and its step has not run yet.</summary>
    public Dictionary<CounterEventType, bool> dicCanFlg;

    /// <summary>The shared counters, made on first use.</summary>
    public static CounterEventManager instance => _instance ??= new CounterEventManager();

    public CounterEventManager()
    {
        dicCounter = new Dictionary<CounterEventType, int>();
        dicCanFlg = new Dictionary<CounterEventType, bool>();
        Init();
    }

    private static readonly Dictionary<Mornavel.Engine.Scene.SceneObject, CounterEventManager> Scopes = new();

    /// <summary>
    /// The counters of the table a view belongs to: those registered for the nearest enclosing table object, else the
    /// shared ones. Several tables can then run in one process, each with its own counters.
    /// </summary>
    public static CounterEventManager For(Mornavel.Engine.Scene.Component? view)
    {
        if (Scopes.Count == 0 || view == null) return instance;
        for (var t = view.Transform; t != null; t = t.Parent)
        {
            if (Scopes.TryGetValue(t.SceneObject, out var scoped)) return scoped;
        }
        return instance;
    }

    /// <summary>Makes <paramref name="counters"/> the counters of every view under <paramref name="tableRoot"/>.</summary>
    public static void RegisterScope(Mornavel.Engine.Scene.SceneObject tableRoot, CounterEventManager counters) => Scopes[tableRoot] = counters;

    public static void UnregisterScope(Mornavel.Engine.Scene.SceneObject tableRoot) => Scopes.Remove(tableRoot);

    /// <summary>Drops the shared counters.</summary>
    public static void DestroyInstance() => _instance = null;

    /// <summary>Every kind back to count 0, not armed.</summary>
    public void Init()
    {
        dicCounter.Clear();
        dicCanFlg.Clear();
        foreach (var type in Enum.GetValues<CounterEventType>())
        {
            dicCounter[type] = 0;
            dicCanFlg[type] = false;
        }
    }

    /// <summary>An animation of the kind has started: count + 1, armed.</summary>
    public void AddCounter(CounterEventType type)
    {
        dicCounter[type] = Count(type) + 1;
        dicCanFlg[type] = true;
    }

    /// <summary>An animation of the kind has ended: count − 1, never below 0.</summary>
    public void SubCounter(CounterEventType type)
    {
        var count = Count(type);
        if (count > 0) dicCounter[type] = count - 1;
    }

    /// <summary>True when the kind is armed and nothing of it is running.</summary>
    public bool CanEvent(CounterEventType type) => Count(type) == 0 && dicCanFlg.GetValueOrDefault(type);

    /// <summary>The step may run at the next test, whatever is still counted.</summary>
    public void SetCan(CounterEventType type)
    {
        dicCounter[type] = 0;
        dicCanFlg[type] = true;
    }

    /// <summary>The step has run: count 0, not armed.</summary>
    public void ClearCounter(CounterEventType type)
    {
        dicCounter[type] = 0;
        dicCanFlg[type] = false;
    }

    /// <summary>The count of the kind (0 for a value outside the enumeration).</summary>
    public int GetCounter(CounterEventType type) => Count(type);

    private int Count(CounterEventType type) => dicCounter.GetValueOrDefault(type);
}
