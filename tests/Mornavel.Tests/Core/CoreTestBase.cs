using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Host;
using Mornavel.Engine.Storage;

namespace Mornavel.Tests.Core;

/// <summary>Puts the process-wide services and the core records back to a clean state around each test.</summary>
public abstract class CoreTestBase : IDisposable
{
    protected readonly MemoryKeyValueStore Store;
    protected readonly ManualClock Clock;
    private readonly List<string> _tempFolders = new();

    protected CoreTestBase()
    {
        Store = new MemoryKeyValueStore();
        Clock = new ManualClock();
        ResetGlobals(Store, Clock);
    }

    /// <summary>A headless host at 60 frames a second, with this base's store and clock put back after the host's reset.</summary>
    protected HeadlessHost NewHost()
    {
        var host = new HeadlessHost(60);
        ResetGlobals(Store, Clock);
        EngineTime.Clock = host.Clock;
        return host;
    }

    private static void ResetGlobals(IKeyValueStore store, IClock clock)
    {
        RunState.ResetAll();
        Prefs.Store = store;
        EngineTime.Clock = clock;
        GameHooks.SavedMatchOwnUserId.Set(() => null);
    }

    /// <summary>A new empty folder, removed after the test.</summary>
    protected string NewTempFolder()
    {
        var path = Path.Combine(Path.GetTempPath(), "mornavel-core-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        _tempFolders.Add(path);
        return path;
    }

    public virtual void Dispose()
    {
        var old = Prefs.Store;
        ResetGlobals(new MemoryKeyValueStore(), new ManualClock());
        (old as IDisposable)?.Dispose();
        foreach (var folder in _tempFolders)
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        GC.SuppressFinalize(this);
    }
}

/// <summary>A store that counts its flushes, around another store.</summary>
public sealed class CountingStore : IKeyValueStore
{
    private readonly IKeyValueStore _inner;
    public CountingStore(IKeyValueStore inner) => _inner = inner;
    public int Saves { get; private set; }
    public string GetString(string key) => _inner.GetString(key);
    public void SetString(string key, string value) => _inner.SetString(key, value);
    public bool HasKey(string key) => _inner.HasKey(key);
    public void DeleteKey(string key) => _inner.DeleteKey(key);
    public void Save() { Saves++; _inner.Save(); }
}

/// <summary>Reading and writing the three store entries of a record by hand.</summary>
public static class StoredRecord
{
    public static void Put(IKeyValueStore store, string label, string version, byte[] body)
    {
        store.SetString(label + SaveBaseData.SAVE_KEY_VERSION, version);
        store.SetString(label + SaveBaseData.SAVE_KEY_BODY, Convert.ToBase64String(body));
        store.SetString(label + SaveBaseData.SAVE_KEY_CRC, CRC32.getCRC(body).ToString(System.Globalization.CultureInfo.InvariantCulture));
        store.Save();
    }

    public static string Version(IKeyValueStore store, string label) => store.GetString(label + SaveBaseData.SAVE_KEY_VERSION);

    /// <summary>The stored body, after checking that its checksum entry matches it.</summary>
    public static byte[] Body(IKeyValueStore store, string label)
    {
        var body = Convert.FromBase64String(store.GetString(label + SaveBaseData.SAVE_KEY_BODY));
        Assert.Equal(CRC32.getCRC(body).ToString(System.Globalization.CultureInfo.InvariantCulture), store.GetString(label + SaveBaseData.SAVE_KEY_CRC));
        return body;
    }

    /// <summary>The bytes a binary writer produces for the callback.</summary>
    public static byte[] Block(Action<BinaryWriter> write)
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, new System.Text.UTF8Encoding(false), leaveOpen: true)) write(writer);
        return stream.ToArray();
    }
}
