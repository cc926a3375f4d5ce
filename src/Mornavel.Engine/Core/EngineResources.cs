using System.Collections.Concurrent;

namespace Mornavel.Engine.Core;

/// <summary>
/// Resources of the build, by name. Data assets are registered by the program at start-up
/// (or built on demand by a registered factory); later layers add sprites and templates.
/// </summary>
public static class EngineResources
{
    static EngineResources() => RunState.Track(typeof(EngineResources), before: Clear);

    private static readonly ConcurrentDictionary<string, Func<object>> Factories = new();
    private static readonly ConcurrentDictionary<string, object> Loaded = new();

    /// <summary>
    /// The level at which a name that resolves to nothing is logged (a missing resource, atlas, sprite or sound):
    /// a warning by default; the program raises it to <see cref="LogType.Error"/> so that every miss reaches its error log.
    /// </summary>
    public static LogType MissLogType { get; set; } = LogType.Warning;

    /// <summary>Logs a name that resolved to nothing at <see cref="MissLogType"/>.</summary>
    public static void ReportMiss(string message) =>
        EngineLog.Emit(message, new System.Diagnostics.StackTrace(1, false).ToString(), MissLogType);

    /// <summary>Registers a factory for a resource name; replaces an earlier one and forgets its loaded object.</summary>
    public static void Register(string name, Func<object> factory)
    {
        Factories[name] = factory;
        Loaded.TryRemove(name, out _);
    }

    /// <summary>Registers a ready object under a name.</summary>
    public static void Register(string name, object asset) => Register(name, () => asset);

    /// <summary>The resource of that name and kind, or null when none is registered (logged as a warning).</summary>
    public static T? Load<T>(string name) where T : class
    {
        if (Loaded.TryGetValue(name, out var existing)) return existing as T;
        if (!Factories.TryGetValue(name, out var factory))
        {
            ReportMiss("resource not found: " + name);
            return null;
        }
        var made = factory();
        Loaded[name] = made;
        return made as T;
    }

    public static bool Exists(string name) => Factories.ContainsKey(name);

    /// <summary>Drops every registration (tests).</summary>
    public static void Clear()
    {
        Factories.Clear();
        Loaded.Clear();
    }
}
