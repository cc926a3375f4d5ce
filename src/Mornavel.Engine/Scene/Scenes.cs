using Mornavel.Engine.Core;

namespace Mornavel.Engine.Scene;

/// <summary>
/// The scenes of the program, by name. A scene is a builder that creates its objects (usually one controller
/// object). <see cref="Load"/> is carried out at the start of the next frame: every object not marked with
/// <see cref="SceneObject.DontDestroyOnLoad"/> is destroyed (OnDisable, OnDestroy), then the builder runs.
/// </summary>
public static class Scenes
{
    static Scenes() => RunState.Track(typeof(Scenes));

    private static readonly Dictionary<string, Action> Builders = new();

    /// <summary>Raised with the scene's name after a scene has been built.</summary>
    public static event Action<string>? Loaded;

    /// <summary>The name of the scene last loaded; "" before the first load.</summary>
    public static string CurrentName { get; private set; } = string.Empty;

    /// <summary>The scene that the next frame will load, or null.</summary>
    public static string? PendingName { get; private set; }

    /// <summary>Registers (or replaces) the builder of a scene.</summary>
    public static void Register(string name, Action build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        Builders[name] = build;
    }

    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    /// <summary>
    /// Asks for a scene to be loaded at the start of the next frame; a later call in the same frame wins.
    /// An unknown name is refused with a logged error and changes nothing.
    /// </summary>
    public static bool Load(string name)
    {
        if (name == null || !Builders.ContainsKey(name))
        {
            EngineLog.LogError($"scene '{name}' is not registered");
            return false;
        }
        PendingName = name;
        return true;
    }

    /// <summary>
    /// Builds the scene at once, outside a frame, as the next frame's start would (the objects of the scene before go
    /// first): a program that makes its first scene while its window opens, on the thread that prepares it, before the
    /// frame loop runs. False, with a logged error, for an unknown name.
    /// </summary>
    public static bool LoadNow(string name)
    {
        if (!Load(name)) return false;
        ProcessPendingLoad();
        return true;
    }

    /// <summary>Carries out a pending load (frame step 2).</summary>
    internal static void ProcessPendingLoad()
    {
        var name = PendingName;
        if (name == null) return;
        PendingName = null;

        foreach (var o in World.Objects.ToArray())
        {
            if (o.Parent == null && !o.IsDestroyed && !o.SurvivesSceneLoad) SceneObject.DestroyImmediate(o);
        }
        World.Compact();

        CurrentName = name;
        try
        {
            Builders[name]();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
        try
        {
            Loaded?.Invoke(name);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    internal static void Reset()
    {
        Builders.Clear();
        Loaded = null;
        CurrentName = string.Empty;
        PendingName = null;
    }
}
