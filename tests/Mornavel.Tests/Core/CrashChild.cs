using Mornavel.Engine.Storage;

namespace Mornavel.Tests.Core;

/// <summary>
/// The entry point of the test assembly. Test runners never call it; the crash test starts the assembly
/// as a child process with "crash-child STORE": it saves <see cref="CrashRecord"/> in a tight loop to the
/// SQLite store and prints "done N" after each save has returned, until it is killed.
/// </summary>
public static class CrashChild
{
    public const string Verb = "crash-child";

    public static int Main(string[] args)
    {
        if (args.Length == 0) return 0;
        if (args.Length != 2 || args[0] != Verb)
        {
            Console.Error.WriteLine("usage: Mornavel.Tests " + Verb + " <store file>");
            return 2;
        }
        using var store = new SqliteKeyValueStore(args[1]);
        Prefs.Store = store;
        var record = new CrashRecord();
        record.Load();
        Console.Out.WriteLine("start " + record.counter);
        Console.Out.Flush();
        while (true)
        {
            record.Advance();
            record.Save();
            Console.Out.WriteLine("done " + record.counter);
            Console.Out.Flush();
        }
    }
}
