using System.Runtime.CompilerServices;
using Mornavel.Engine.Core;
using Mornavel.Rules;

namespace Mornavel.Core;

/// <summary>
/// What the game gives the rules. Their run-wide state (their shared tables and the rule texts built from the server constants) goes back
/// to its first state with the game's: the rules cannot register with the engine themselves, so the game
/// registers their reset when its assembly is first used, before any run.
/// </summary>
internal static class RulesHost
{
    // A module initializer, so that the reset is registered before the first reset of any run, whichever part
    // of the game a run touches first.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => RunState.Register(typeof(RulesHost).FullName!, Reset);

    /// <summary>
    /// Each rules type that keeps run-wide state, with what returns it to its first state. The default rule set is
    /// made with the rule texts from the same server constants, and goes with them.
    /// </summary>
    internal static readonly IReadOnlyList<(Type Type, Action Reset)> Parts =
    [
        (typeof(Constants), Constants.ClearRuleText),
        (typeof(RuleSetData), Constants.ClearRuleText),
        (typeof(GameCpuManager), GameCpuManager.ResetInstance),
        (typeof(GreadDataManager), GreadDataManager.ResetInstance),
        (typeof(ResultRoomData), ResultRoomData.ResetInstance),
    ];

    /// <summary>Every piece of the rules' run-wide state as at launch.</summary>
    internal static void Reset()
    {
        foreach (var reset in Parts.Select(p => p.Reset).Distinct()) reset();
    }

    /// <summary>The engine's log for the rules' debug lines: a sink in debug builds, none in release builds.</summary>
    internal static Action<string>? DebugLog => EngineBuild.IsDebugBuild ? static line => EngineLog.Log(line) : null;

    /// <summary>The engine's warnings for the rules' debug lines: a sink in debug builds, none in release builds.</summary>
    internal static Action<string>? DebugWarning => EngineBuild.IsDebugBuild ? static line => EngineLog.LogWarning(line) : null;
}
