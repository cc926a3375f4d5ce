using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;

namespace Mornavel.Engine.Ui;

/// <summary>
/// The object layers of the program by name and number. An object's layer (<see cref="SceneObject.Layer"/>)
/// decides which cameras draw it and take its touches. "Default" is layer 0; the program defines the others
/// at start-up. The definitions outlive <c>EngineState.Reset</c> (they are configuration, not state).
/// </summary>
public static class ObjectLayers
{
    public const string Default = "Default";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, int> Numbers = new(StringComparer.Ordinal) { [Default] = 0 };
    private static readonly Dictionary<int, string> Names = new() { [0] = Default };

    /// <summary>Defines (or renumbers) a layer. Numbers 0 to 31; 0 stays "Default".</summary>
    /// <exception cref="ArgumentException">An empty name, a number out of range, or a number used by another name.</exception>
    public static void Define(string name, int number)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (number is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(number), number, "layer numbers are 0 to 31");
        lock (Gate)
        {
            if (Names.TryGetValue(number, out var owner) && owner != name)
                throw new ArgumentException($"layer {number} is already '{owner}'", nameof(number));
            if (Numbers.TryGetValue(name, out var old)) Names.Remove(old);
            Numbers[name] = number;
            Names[number] = name;
        }
    }

    /// <summary>The number of a layer, or -1 for a name that is not defined.</summary>
    public static int NameToLayer(string name)
    {
        lock (Gate) return name != null && Numbers.TryGetValue(name, out var n) ? n : -1;
    }

    /// <summary>The name of a layer number, or "" when none is defined.</summary>
    public static string LayerToName(int layer)
    {
        lock (Gate) return Names.TryGetValue(layer, out var n) ? n : string.Empty;
    }

    /// <summary>Puts an object on a layer by number; an undefined number is refused with a logged error.</summary>
    public static void SetLayer(this SceneObject obj, int layer)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var name = LayerToName(layer);
        if (name.Length == 0)
        {
            EngineLog.LogError($"object layer {layer} is not defined ('{obj.Name}' stays on '{obj.Layer}')");
            return;
        }
        obj.Layer = name;
    }

    /// <summary>Puts an object and everything under it on a layer.</summary>
    public static void SetLayerRecursively(this SceneObject obj, string layer)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Layer = layer;
        foreach (var child in obj.Transform.Children) child.SceneObject.SetLayerRecursively(layer);
    }
}

/// <summary>
/// The drawing order of the sorting layers of plain sprites: a sprite on a later layer is drawn over one on
/// an earlier layer; within a layer the sorting order decides. The program sets the order at start-up.
/// A sprite on a layer that is not in the order is drawn as if on "Default" (or first when that is not listed).
/// </summary>
public static class SortingLayers
{
    static SortingLayers() => RunState.Track(typeof(SortingLayers), before: static () => { lock (Gate) Reported.Clear(); });

    private static readonly object Gate = new();
    private static string[] _order = { "Default" };
    private static Dictionary<string, int> _ranks = new(StringComparer.Ordinal) { ["Default"] = 0 };
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    /// <summary>The layers from the first drawn to the last.</summary>
    public static IReadOnlyList<string> Order
    {
        get { lock (Gate) return _order; }
    }

    /// <summary>Sets the drawing order, first drawn first. Names must be unique and not empty.</summary>
    public static void SetOrder(IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var list = names.ToArray();
        var ranks = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < list.Length; i++)
        {
            if (string.IsNullOrEmpty(list[i])) throw new ArgumentException("a sorting layer name is empty", nameof(names));
            if (!ranks.TryAdd(list[i], i)) throw new ArgumentException($"sorting layer '{list[i]}' is listed twice", nameof(names));
        }
        lock (Gate)
        {
            _order = list;
            _ranks = ranks;
            Reported.Clear();
        }
    }

    /// <summary>The layer's place in the order, or -1 when it is not listed.</summary>
    public static int GetRank(string? name)
    {
        lock (Gate) return name != null && _ranks.TryGetValue(name, out var r) ? r : -1;
    }

    public static bool IsDefined(string? name) => GetRank(name) >= 0;

    /// <summary>The rank a sprite on that layer is drawn at (unknown layers: as "Default"; logged once).</summary>
    internal static int DrawRank(string? name)
    {
        lock (Gate)
        {
            if (name != null && _ranks.TryGetValue(name, out var r)) return r;
            if (Reported.Add(name ?? "")) EngineLog.LogWarning($"sorting layer '{name}' is not in the drawing order; drawn as Default");
            return _ranks.TryGetValue("Default", out var d) ? d : 0;
        }
    }
}
