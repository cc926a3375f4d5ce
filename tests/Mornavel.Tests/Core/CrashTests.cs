using System.Diagnostics;
using Mornavel.Engine.Storage;

namespace Mornavel.Tests.Core;

/// <summary>
/// A child process saves a record in a tight loop and is killed in the middle; the store it leaves behind
/// must hold a record that passes its checksum and is at least as new as the last save reported done.
/// </summary>
public class CrashTests : CoreTestBase
{
    private const int Rounds = 8;

    [Fact]
    public void AProcessKilledWhileSavingLeavesTheLastDoneSaveOrANewerOne()
    {
        var file = Path.Combine(NewTempFolder(), SqliteKeyValueStore.FileName);
        var lastDone = 0;
        for (int round = 0; round < Rounds; round++)
        {
            // Each round waits for a different number of saves, so the kill falls at different points.
            var (started, done) = RunChildAndKill(file, savesBeforeKill: 50 + round * 137);
            Assert.True(started >= lastDone, $"round {round}: the child started from {started}, below the earlier save {lastDone}");
            Assert.True(done > started, $"round {round}: the child reported no save");

            using var store = new SqliteKeyValueStore(file);
            Prefs.Store = store;
            var record = new CrashRecord();
            record.Load();
            Assert.True(record.loadedFromStore, $"round {round}: the record failed its checksum and fell back to its defaults");
            Assert.True(record.counter >= done, $"round {round}: loaded {record.counter}, but {done} was reported done");
            Assert.Equal(record.counter, record.counterAgain);
            Assert.Equal(CrashRecord.PayloadFor(record.counter), record.payload);
            lastDone = record.counter;
            Prefs.Store = new MemoryKeyValueStore();
        }
    }

    private static (int started, int done) RunChildAndKill(string file, int savesBeforeKill)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(CrashChild).Assembly.Location);
        info.ArgumentList.Add(CrashChild.Verb);
        info.ArgumentList.Add(file);

        using var child = Process.Start(info) ?? throw new InvalidOperationException("the child process did not start");
        var started = -1;
        var done = -1;
        try
        {
            // Generous bound so a slow machine cannot hang the run; the kill itself comes after the saves.
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < TimeSpan.FromSeconds(60))
            {
                var line = child.StandardOutput.ReadLine();
                if (line == null) break;
                if (line.StartsWith("start ", StringComparison.Ordinal)) started = int.Parse(line[6..]);
                else if (line.StartsWith("done ", StringComparison.Ordinal)) done = int.Parse(line[5..]);
                if (started >= 0 && done - started >= savesBeforeKill) break;
            }
        }
        finally
        {
            if (!child.HasExited) child.Kill();
            child.WaitForExit();
        }
        if (started < 0 || done < 0)
        {
            throw new InvalidOperationException("the child reported no saves; stderr: " + child.StandardError.ReadToEnd());
        }
        return (started, done);
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
