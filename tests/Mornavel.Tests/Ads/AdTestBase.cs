using System.Text;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Host;
using Mornavel.Engine.Net;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Storage;

namespace Mornavel.Tests.Ads;

/// <summary>
/// Starts every test from launch state: a headless engine on a driven clock, an in-memory store, a scripted
/// HTTP transport, an empty data folder of its own, a fresh ad library, release build.
/// </summary>
public abstract class AdTestBase : IDisposable
{
    protected const string BaseUrl = "http://127.0.0.1:9/";

    protected readonly HeadlessHost Host;
    protected readonly FakeHttpTransport Transport;
    protected readonly string DataDir;

    protected AdTestBase()
    {
        Host = new HeadlessHost(framesPerSecond: 60, clock: new ManualClock(new DateTime(2019, 4, 1, 12, 0, 0)));
        DataDir = Path.Combine(Path.GetTempPath(), "mornavel-ads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        DataFolder.Override(DataDir);
        Transport = new FakeHttpTransport();
        EngineHttp.Transport = Transport;
        AdServerSettings.UrlOverride = BaseUrl;
    }

    protected ManualClock Clock => Host.Clock;

    public virtual void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs a routine on a helper object to its end (at most <paramref name="maxFrames"/> frames).</summary>
    protected void RunToEnd(System.Collections.IEnumerator routine, int maxFrames = 10_000)
    {
        var runner = new SceneObject("runner").AddComponent<RoutineRunner>();
        var r = runner.StartRoutine(routine);
        Assert.True(Host.RunUntil(() => r.IsDone, maxFrames), "the routine did not end");
        Assert.Null(r.Error);
    }

    protected sealed class RoutineRunner : Component { }
}

/// <summary>Hand-made MessagePack for replies: raw strings (fixstr / str16), arrays and maps.</summary>
public static class Mp
{
    public static byte[] Str(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var head = bytes.Length < 32 ? new[] { (byte)(0xa0 | bytes.Length) } : new byte[] { 0xda, (byte)(bytes.Length >> 8), (byte)bytes.Length };
        return head.Concat(bytes).ToArray();
    }

    public static byte[] Map(params (string key, byte[] value)[] entries)
    {
        var list = new List<byte> { (byte)(0x80 | entries.Length) };
        foreach (var (k, v) in entries) { list.AddRange(Str(k)); list.AddRange(v); }
        return list.ToArray();
    }

    public static byte[] Arr(params byte[][] items)
    {
        var list = new List<byte> { (byte)(0x90 | items.Length) };
        foreach (var i in items) list.AddRange(i);
        return list.ToArray();
    }

    public static byte[] S(string text) => Str(text);

    public static byte[] Raw(string hex) => Convert.FromHexString(hex.Replace(" ", string.Empty, StringComparison.Ordinal));
}
