using System.Runtime.CompilerServices;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Rules;

namespace Mornavel.Tests.Core;

/// <summary>Every type of the game and the engine that keeps run-wide state registers how to return to its first state.</summary>
public class RunStateTests
{
    /// <summary>Static state that lives with something outside one run and is deliberately left alone.</summary>
    private static readonly HashSet<string> LeftAlone = new(StringComparer.Ordinal)
    {
        // The open window: its lifetime is the window's, not the run's.
        "Mornavel.Engine.Rendering.RaylibRenderBackend",
    };

    public static TheoryData<string> Assemblies => new() { "Mornavel", "Mornavel.Engine" };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void EveryTypeWithRunWideStateRegistersItself(string assemblyName)
    {
        var assembly = assemblyName == "Mornavel" ? typeof(GlobalData).Assembly : typeof(RunState).Assembly;
        var missing = new List<string>();
        foreach (var type in assembly.GetTypes().Where(RunState.HasAssignableStatics))
        {
            if (LeftAlone.Contains(type.FullName!)) continue;
            RuntimeHelpers.RunClassConstructor(type.TypeHandle);
            if (!RunState.IsTracked(type)) missing.Add(type.FullName!);
        }
        Assert.True(missing.Count == 0, "types that keep run-wide state and do not register it:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void EveryRulesTypeWithRunWideStateIsResetWithTheGames()
    {
        var reset = RulesHost.Parts.Select(p => p.Type).ToHashSet();
        var missing = typeof(Constants).Assembly.GetTypes().Where(RunState.HasAssignableStatics)
            .Where(t => !reset.Contains(t)).Select(t => t.FullName!).ToList();
        Assert.True(missing.Count == 0, "rules types that keep run-wide state the game does not reset:\n" + string.Join("\n", missing));
        Assert.Contains(typeof(RulesHost).FullName!, RunState.Registered);
    }
}
