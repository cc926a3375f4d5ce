using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Host;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Storage;

namespace Mornavel.Tests.Identity;

/// <summary>
/// Starts every test from launch state: an empty in-memory store, a driven wall clock, a release build, an
/// empty data folder of its own, fresh user record, profile cache and bridges, and every device seam fixed.
/// </summary>
public abstract class IdentityTestBase : IDisposable
{
    protected const string DeviceId = "0123456789abcdef0123456789abcdef";

    protected MemoryKeyValueStore Store;
    protected readonly ManualClock Clock = new(new DateTime(2026, 3, 14, 15, 9, 26, DateTimeKind.Local));
    protected readonly string DataDir;

    protected IdentityTestBase()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "mornavel-ident-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Store = new MemoryKeyValueStore();
        Reset(Store, Clock, DataDir);
    }

    /// <summary>A headless host on this test's clock, with this base's store, data folder and device seams put back after the host's reset.</summary>
    protected HeadlessHost NewHost()
    {
        var host = new HeadlessHost(clock: Clock);
        var opener = EngineApp.UrlOpener;
        Reset(Store, Clock, DataDir);
        EngineApp.UrlOpener = opener;
        return host;
    }

    private static void Reset(IKeyValueStore store, IClock clock, string? dataDir)
    {
        EngineState.Reset();
        RunState.ResetAll();
        Prefs.Store = store;
        GameServices.Wire();
        EngineTime.Clock = clock;
        EngineApp.UrlOpener = new RecordingUrlOpener();
        DataFolder.Override(dataDir);
        BuildConst.RegisterDefault();
        GameHooks.SavedMatchOwnUserId.Set(() => null);
        AppConstants.DeviceModelProvider = () => "Desktop PC";
        PluginUtility.DeviceIdSource = () => DeviceId;
        Utility.Scheduler = (_, _) => new NoTimer();
        AndroidActivity.ChooserLocator = () => null;
        AndroidActivity.ChooserRunner = _ => Task.FromResult<string?>(null);
    }

    /// <summary>The URLs handed to the engine's opener.</summary>
    protected static List<string> OpenedUrls => ((RecordingUrlOpener)EngineApp.UrlOpener).Opened;

    /// <summary>The user record as the next run loads it from the same store.</summary>
    protected static UserData Restarted()
    {
        UserData.ResetInstance();
        return UserData.instance;
    }

    public virtual void Dispose()
    {
        Reset(new MemoryKeyValueStore(), new ManualClock(), null);
        AppConstants.DeviceModelProvider = null;
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }

    private sealed class NoTimer : IDisposable
    {
        public void Dispose() { }
    }
}

/// <summary>Answer bytes written by hand with the byte-list codec.</summary>
public sealed class AnswerBytes
{
    private readonly List<byte> _bytes = new();

    public int Count => _bytes.Count;

    public AnswerBytes U8(int value) { Util.WriteByteFromByte(_bytes, checked((byte)value)); return this; }
    public AnswerBytes I16(int value) { Util.WriteByteFromShort(_bytes, checked((short)value)); return this; }
    public AnswerBytes I32(int value) { Util.WriteByteFromInt(_bytes, value); return this; }
    public AnswerBytes Str(string value) { Util.WriteByteFromString(_bytes, value); return this; }
    public AnswerBytes Raw(params byte[] value) { _bytes.AddRange(value); return this; }
    public AnswerBytes Raw(AnswerBytes other) { _bytes.AddRange(other._bytes); return this; }

    public byte[] ToArray() => _bytes.ToArray();
}
