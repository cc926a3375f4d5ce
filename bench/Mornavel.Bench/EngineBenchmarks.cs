using System.Collections;
using BenchmarkDotNet.Attributes;
using Mornavel.Engine.Host;
using Mornavel.Engine.Scene;

namespace Mornavel.Bench;

/// <summary>
/// One headless frame with many live components. Frames per second = 1 s / the reported mean.
/// </summary>
[MemoryDiagnoser]
public class EngineBenchmarks
{
    private HeadlessHost _host = null!;

    [Params(1000)]
    public int Components;

    [GlobalSetup(Target = nameof(FrameWithUpdatingComponents))]
    public void SetUpUpdates()
    {
        _host = new HeadlessHost();
        for (var i = 0; i < Components; i++)
        {
            new SceneObject("obj" + i).AddComponent<Counter>();
        }
        _host.RunFrames(1);
    }

    [GlobalSetup(Target = nameof(FrameWithWaitingRoutines))]
    public void SetUpRoutines()
    {
        _host = new HeadlessHost();
        for (var i = 0; i < Components; i++)
        {
            var idle = new SceneObject("obj" + i).AddComponent<Idle>();
            idle.StartRoutine(Idle.EveryFrame());
        }
        _host.RunFrames(1);
    }

    [GlobalCleanup]
    public void CleanUp() => _host.Dispose();

    /// <summary>Each component adds to a counter in its Update.</summary>
    [Benchmark]
    public bool FrameWithUpdatingComponents() => _host.Step();

    /// <summary>Each component has one routine that yields null every frame.</summary>
    [Benchmark]
    public bool FrameWithWaitingRoutines() => _host.Step();

    private sealed class Counter : Component
    {
        public long Count;

        protected override void Update() => Count++;
    }

    private sealed class Idle : Component
    {
        public static IEnumerator EveryFrame()
        {
            while (true) yield return null;
        }
    }
}
