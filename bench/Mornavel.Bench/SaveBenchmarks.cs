/*
 * Times SmallRecord.Save against a real SQLite file. Setup points the global Prefs.Store at a
 * store in a uniquely named temp folder and loads the record, each invocation changes and saves
 * it, and Cleanup releases the store before removing the folder.
 */
using BenchmarkDotNet.Attributes;
using Mornavel.Core;
using Mornavel.Engine.Storage;

namespace Mornavel.Bench;

/// <summary>Saves of a small record (a few numbers and a short text) to the SQLite store in a temp folder.</summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    private sealed class SmallRecord : SaveBaseData
    {
        public int counter;
        public string roomName = "room-0123456789";
        public bool flag;

        protected override void OnInit()
        {
            label = "BENCH_SMALL_RECORD";
            version = "1";
        }

        /// <summary>
        /// OnRead must consume the fields in this same order and with these types, since nothing in
        /// the data marks where one ends.
        /// </summary>
        protected override void OnWrite(BinaryWriter writer)
        {
            writer.Write(roomName);
            writer.Write(counter);
            writer.Write(counter * 2);
            writer.Write(flag);
        }

        protected override void OnRead(BinaryReader reader, string readVersion)
        {
            roomName = reader.ReadString();
            counter = reader.ReadInt32();
            // Skips the doubled counter; without this read the flag would be taken from its first
            // byte.
            reader.ReadInt32();
            flag = reader.ReadBoolean();
        }
    }

    private string _folder = "";
    private SqliteKeyValueStore? _store;
    private SmallRecord _record = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "mornavel-bench-" + Guid.NewGuid().ToString("N"));
        _store = new SqliteKeyValueStore(Path.Combine(_folder, SqliteKeyValueStore.FileName));
        Prefs.Store = _store;
        _record = new SmallRecord();
        _record.Load();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Dispose comes before the delete because an open database file can block it, and Prefs
        // then gets a memory store so that it no longer points at the disposed one. An IOException
        // on delete just leaves the folder behind.
        _store?.Dispose();
        Prefs.Store = new MemoryKeyValueStore();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>One change and its save: three entries written and flushed in one transaction.</summary>
    [Benchmark]
    public void SaveSmallRecord()
    {
        // Both fields change before each save, so the written bytes differ from those of the save
        // before.
        _record.counter++;
        _record.flag = !_record.flag;
        _record.Save();
    }
}
