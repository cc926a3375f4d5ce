namespace Mornavel.Engine.Core;

/// <summary>Build-wide switches of the engine.</summary>
public static class EngineBuild
{
    static EngineBuild() => RunState.Track(typeof(EngineBuild));

    /// <summary>The engine's debug-build flag. Off unless the program or a test turns it on.</summary>
    public static bool IsDebugBuild { get; set; }
}
