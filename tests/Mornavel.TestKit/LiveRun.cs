using System.Diagnostics;
using Mornavel.Engine.Host;
using Mornavel.Engine.Scene;
using Mornavel.Server;

namespace Mornavel.TestKit;

/// <summary>
/// Headless runs against a real server (the local game server on 127.0.0.1): frames are paced in real time so
/// its answers arrive between them, and every wait is bounded in seconds.
/// </summary>
public static class LiveRun
{
    /// <summary>Steps frames until <paramref name="done"/> holds; fails, naming <paramref name="what"/> and the scene, after <paramref name="seconds"/>.</summary>
    public static void Until(HeadlessHost host, Func<bool> done, string what, double seconds = 30)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TestKitException($"{what} was not reached in {seconds} s; scene {Scenes.CurrentName}");
            host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>Sends one request with its form fields (and up to <paramref name="retries"/> retries) and waits for its end.</summary>
    public static ConnectObject Send(HeadlessHost host, ConnectType type, int retries, params (string Key, object Value)[] fields)
    {
        var connect = ConnectObject.CreateObject();
        connect.Init(type);
        foreach (var (k, v) in fields) connect.SetTypeFormData(k, v);
        connect.Connect(retries);
        Until(host, () => connect.isDone, type.ToString());
        return connect;
    }
}
