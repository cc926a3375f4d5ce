using System.Reflection;
using System.Runtime.CompilerServices;

namespace Mornavel.Engine.Core;

/// <summary>
/// The registry of run-wide state: every type that keeps state for the whole run (a singleton, a hook, a service
/// slot, a setting) registers here from its static constructor, which runs when the type is first used, how to
/// return to that first state. <see cref="ResetAll"/> puts every registered type back; the headless host calls
/// it when it is created and when it is disposed, so each test starts from launch state.
/// <code>
/// public sealed class GlobalData
/// {
///     static GlobalData() => RunState.Track(typeof(GlobalData));          // every static field back to its first value
///     static CardObject() => RunState.Track(typeof(CardObject), before: static () => dicCardData.Clear());
/// }
/// </code>
/// </summary>
public static class RunState
{
    private sealed record Entry(string Name, Type? Type, (FieldInfo Field, object? Value)[] Snapshot, Action? Before, Action? After);

    private static readonly object Gate = new();
    private static readonly List<Entry> Entries = new();
    private static readonly HashSet<Type> TrackedTypes = new();

    /// <summary>
    /// Registers a type: its static fields that can be assigned (auto-property backing fields included) are
    /// remembered as they are now, and put back by <see cref="ResetAll"/>. <paramref name="before"/> runs first
    /// (to empty a readonly collection, or stop a timer the current value holds), <paramref name="after"/> last
    /// (to replace a first value that has changed inside, such as a random source). Call it from the type's
    /// static constructor, so "now" is its first state. A second call for the same type is ignored.
    /// </summary>
    public static void Track(Type type, Action? before = null, Action? after = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        var fields = type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(f => !f.IsInitOnly && !f.IsLiteral)
            .Select(f => (f, f.GetValue(null)))
            .ToArray();
        lock (Gate)
        {
            if (!TrackedTypes.Add(type)) return;
            Entries.Add(new Entry(type.FullName ?? type.Name, type, fields, before, after));
        }
    }

    /// <summary>Registers a reset that is not tied to one type's fields (a name seen once; a second call is ignored).</summary>
    public static void Register(string name, Action reset)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(reset);
        lock (Gate)
        {
            if (Entries.Any(e => e.Type == null && e.Name == name)) return;
            Entries.Add(new Entry(name, null, Array.Empty<(FieldInfo, object?)>(), reset, null));
        }
    }

    /// <summary>Whether the type registered itself.</summary>
    public static bool IsTracked(Type type)
    {
        lock (Gate) return TrackedTypes.Contains(type);
    }

    /// <summary>
    /// Whether a type keeps run-wide state that <see cref="Track"/> would restore: a static field that can be
    /// assigned, outside compiler-made helpers. A test walks an assembly with this to find types that forgot to register.
    /// </summary>
    public static bool HasAssignableStatics(Type type) =>
        !type.IsDefined(typeof(CompilerGeneratedAttribute), false) && !type.ContainsGenericParameters &&
        type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Any(f => !f.IsInitOnly && !f.IsLiteral);

    /// <summary>The names of everything registered, in registration order.</summary>
    public static IReadOnlyList<string> Registered
    {
        get { lock (Gate) return Entries.Select(e => e.Name).ToArray(); }
    }

    /// <summary>Puts every registered type back to its first state, in registration order.</summary>
    public static void ResetAll()
    {
        Entry[] entries;
        lock (Gate) entries = Entries.ToArray();
        foreach (var entry in entries)
        {
            entry.Before?.Invoke();
            foreach (var (field, value) in entry.Snapshot) field.SetValue(null, value);
            entry.After?.Invoke();
        }
    }
}
