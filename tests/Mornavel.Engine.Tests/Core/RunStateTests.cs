/*
 * Checks that run-wide static state returns to its launch values, both through RunState directly
 * and through a HeadlessHost being created and disposed. The Hooks class stands for a tracked
 * type: its static constructor registers it, and its members show what a reset restores and when
 * the steps around it run. A last class checks that a component's init callback comes before
 * Awake.
 */
using Mornavel.Engine.Core;
using Mornavel.Engine.Host;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Storage;

namespace Mornavel.Engine.Tests;

/// <summary>The run-wide state registry puts a registered type back to its first state, and the host uses it.</summary>
public class RunStateTests
{
    private static class Hooks
    {
        /// <summary>
        /// Keeps its entries through a reset, which is how the test can read afterwards what the
        /// before step wrote.
        /// </summary>
        public static readonly List<string> Seen = new();
        public static Func<string> Source { get; set; } = static () => "first";
        public static int Count = 3;
        public static List<int> Replaced = new() { 1 };

        /// <summary>
        /// Field initialisers run ahead of this constructor, so the first values are in place when
        /// Track is called. The after step makes a new list because a test adds to the old one in
        /// place: putting back the same reference would still show 1 and 2.
        /// </summary>
        static Hooks() => RunState.Track(typeof(Hooks), before: static () => Seen.Add("before:" + Count), after: static () => Replaced = new() { 1 });
    }

    [Fact]
    public void ATrackedTypeReturnsToItsFirstValuesWithItsOwnStepsAroundThem()
    {
        Hooks.Source = static () => "test";
        Hooks.Count = 9;
        Hooks.Replaced.Add(2);
        Hooks.Seen.Clear();

        RunState.ResetAll();

        Assert.Equal("first", Hooks.Source());
        Assert.Equal(3, Hooks.Count);
        Assert.Equal([1], Hooks.Replaced);
        // The before step saw 9, so it ran while the test's value was still there.
        Assert.Equal(["before:9"], Hooks.Seen);
        Assert.True(RunState.IsTracked(typeof(Hooks)));
        Assert.Single(RunState.Registered, typeof(Hooks).FullName);
    }

    [Fact]
    public void ATypeRegisteredTwiceIsKeptOnce()
    {
        RunState.Track(typeof(Hooks));
        RunState.Register("same name", static () => { });
        RunState.Register("same name", static () => { });
        Assert.Single(RunState.Registered, typeof(Hooks).FullName);
        Assert.Single(RunState.Registered, "same name");
    }

    [Fact]
    public void CreatingAndDisposingAHostStartsAndEndsAtLaunchState()
    {
        EngineBuild.IsDebugBuild = true;
        var store = new MemoryKeyValueStore();
        Prefs.Store = store;
        EngineLog.MessageReceived += static (_, _, _) => { };

        using (var host = new HeadlessHost())
        {
            Assert.False(EngineBuild.IsDebugBuild);
            Assert.NotSame(store, Prefs.Store);
            Assert.IsType<MemoryKeyValueStore>(Prefs.Store);
            Assert.Same(host.Clock, EngineTime.Clock);
            // Changed again inside the host's life, so the checks below prove the reset on Dispose
            // apart from the one at creation.
            EngineBuild.IsDebugBuild = true;
            DataFolder.Override("/tmp/none");
        }

        Assert.False(EngineBuild.IsDebugBuild);
        Assert.IsType<MemoryKeyValueStore>(Prefs.Store);
        Assert.NotEqual("/tmp/none", DataFolder.Path);
    }
}

/// <summary>A component configured when added sees its configuration in Awake.</summary>
public class AddComponentInitTests : EngineTestBase
{
    private sealed class NeedsValue : Component
    {
        public string? Value;
        public string? SeenInAwake;
        /// <summary>
        /// Copies the value at this moment; an init callback that ran after Awake would leave null
        /// here.
        /// </summary>
        protected override void Awake() => SeenInAwake = Value;
    }

    [Fact]
    public void InitRunsBeforeAwake()
    {
        var c = new SceneObject("o").AddComponent<NeedsValue>(n => n.Value = "given");
        Assert.Equal("given", c.SeenInAwake);
        Assert.Same(c, c.SceneObject.GetComponent<NeedsValue>());
    }
}
