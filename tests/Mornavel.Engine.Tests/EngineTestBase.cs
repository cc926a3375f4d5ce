using Mornavel.Engine.Core;
using Mornavel.Engine.Host;
using Mornavel.Engine.Scene;

namespace Mornavel.Engine.Tests;

/// <summary>A fresh headless engine per test, with the log captured and a shared journal of lifecycle calls.</summary>
public abstract class EngineTestBase : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly List<(string Message, string StackTrace, LogType Type)> Logs = new();

    protected EngineTestBase(int framesPerSecond = 60)
    {
        EngineLog.ClearHooks();
        Host = new HeadlessHost(framesPerSecond);
        Journal.Entries.Clear();
        EngineLog.MessageReceived += (message, stack, type) => Logs.Add((message, stack, type));
    }

    protected IEnumerable<(string Message, string StackTrace, LogType Type)> LogsOf(LogType type) =>
        Logs.Where(l => l.Type == type);

    public virtual void Dispose()
    {
        Host.Dispose();
        EngineLog.ClearHooks();
        Journal.Entries.Clear();
        GC.SuppressFinalize(this);
    }
}

/// <summary>What the probes saw, in order.</summary>
public static class Journal
{
    public static readonly List<string> Entries = new();

    public static void Write(string entry) => Entries.Add(entry);

    /// <summary>The entries that start with the prefix, in order.</summary>
    public static List<string> Of(string prefix) => Entries.Where(e => e.StartsWith(prefix, StringComparison.Ordinal)).ToList();
}

/// <summary>Writes every lifecycle call to the journal as "objectName.Call".</summary>
public class Probe : Component
{
    public Action<Probe>? OnUpdate;
    public int Updates;

    protected override void Awake() => Journal.Write(Name + ".Awake");
    protected override void OnEnable() => Journal.Write(Name + ".OnEnable");
    protected override void Start() => Journal.Write(Name + ".Start");

    protected override void Update()
    {
        Updates++;
        Journal.Write(Name + ".Update");
        OnUpdate?.Invoke(this);
    }

    protected override void LateUpdate() => Journal.Write(Name + ".LateUpdate");
    protected override void OnDisable() => Journal.Write(Name + ".OnDisable");
    protected override void OnDestroy() => Journal.Write(Name + ".OnDestroy");
    protected override void OnApplicationPause(bool paused) => Journal.Write(Name + ".Pause:" + paused);
    protected override void OnApplicationQuit() => Journal.Write(Name + ".Quit");
}

/// <summary>A component with nothing of its own, to run routines on.</summary>
public sealed class Runner : Component
{
}
