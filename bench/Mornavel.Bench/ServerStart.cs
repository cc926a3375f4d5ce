using System.Diagnostics;
using System.Globalization;

namespace Mornavel.Bench;

/// <summary>
/// The embedded server's start, two builds side by side (<c>--server-start DLL_A DLL_B [rounds]</c>, 10 rounds by
/// default): each round starts each build once, in turn, as the program starts its own server (SQLite in a fresh
/// data folder, <c>--exit-when-unheld</c>), and takes the time from the process's start to the first answer of its
/// greeting, then, 3 s later, the process's PSS (/proc/PID/smaps_rollup) and whether it loaded Orleans or
/// OpenTelemetry (/proc/PID/maps). Prints both builds' medians.
/// </summary>
public static class ServerStart
{
    public const string Switch = "--server-start";

    public static int Run(string[] args)
    {
        if (args.Length < 3)
        {
            Console.Error.WriteLine(Switch + " DLL_A DLL_B [rounds]");
            return 2;
        }
        var dlls = new[] { args[1], args[2] };
        var rounds = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 10;
        var starts = dlls.Select(_ => new List<double>()).ToArray();
        var pss = dlls.Select(_ => new List<double>()).ToArray();
        var loaded = new string[dlls.Length];
        // One start of each first, not counted: the disk cache holds both builds' files.
        for (var i = 0; i < dlls.Length; i++) Once(dlls[i]);
        for (var r = 0; r < rounds; r++)
        {
            for (var i = 0; i < dlls.Length; i++)
            {
                var (ms, kb, libs) = Once(dlls[i]);
                starts[i].Add(ms);
                pss[i].Add(kb / 1024.0);
                loaded[i] = libs;
            }
        }
        for (var i = 0; i < dlls.Length; i++)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{(i == 0 ? "A" : "B")} {dlls[i]}: start to first answer median {Median(starts[i]),6:F0} ms (min {starts[i].Min(),5:F0}, max {starts[i].Max(),5:F0}); PSS median {Median(pss[i]),6:F1} MB (min {pss[i].Min():F1}, max {pss[i].Max():F1}); loaded: {loaded[i]}"));
        }
        return 0;
    }

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    private static (double ms, long pssKb, string libs) Once(string dll)
    {
        var data = Directory.CreateTempSubdirectory("mornavel-server-start-");
        var port = Mornavel.App.EmbeddedServer.FreePorts(2);
        var url = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, WorkingDirectory = Path.GetDirectoryName(dll)! };
        foreach (var a in new[] { dll, "--urls", url + ";http://127.0.0.1:" + (port + 1).ToString(CultureInfo.InvariantCulture), "--data", data.FullName, "--exit-when-unheld" }) info.ArgumentList.Add(a);
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            double ms;
            while (true)
            {
                try
                {
                    if (client.GetAsync(url + "/").Result.IsSuccessStatusCode)
                    {
                        ms = watch.Elapsed.TotalMilliseconds;
                        break;
                    }
                }
                catch (AggregateException) when (watch.Elapsed < TimeSpan.FromSeconds(30))
                {
                }
                Thread.Sleep(5);
            }
            Thread.Sleep(3000);
            var pss = File.ReadLines("/proc/" + p.Id + "/smaps_rollup").Where(l => l.StartsWith("Pss:", StringComparison.Ordinal))
                .Select(l => long.Parse(l[4..].Trim().Split(' ')[0], CultureInfo.InvariantCulture)).First();
            var maps = File.ReadAllText("/proc/" + p.Id + "/maps");
            var libs = string.Join(", ", new[] { "Orleans", "OpenTelemetry", "HealthChecks" }.Select(n => n + (maps.Contains(n, StringComparison.Ordinal) ? " yes" : " no")));
            return (ms, pss, libs);
        }
        finally
        {
            p.Kill(true);
            p.WaitForExit();
            data.Delete(true);
        }
    }
}
