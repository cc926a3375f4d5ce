using System.Diagnostics;
using System.Globalization;
using System.Text;
using Mornavel.App;
using Mornavel.Screens.BootTitle;

namespace Mornavel.Bench;

/// <summary>
/// <c>--start-time [rounds]</c>: the time from the program's process start to the first frame of the title, in
/// bounded runs of the built program (<c>--until-title</c>) under a display, in one data folder of its own:
/// <list type="bullet">
/// <item>a first start (fresh data folder, no art cache, no local server running): the time to the first screen
/// that waits for the new player, the title being behind the registration;</item>
/// <item>a returning player whose art cache is cold and whose local server is not running (the program starts it);</item>
/// <item>a returning player with a warm art cache and a running local server (the usual start).</item>
/// </list>
/// The player is registered once by the program's own tour, stopped as soon as it reaches the title. The warm runs
/// alternate with runs of a bare Raylib-cs program (Mornavel.BareWindow) opening the same window, after one warm-up
/// run of each. Prints each run, the median and the spread, the milestones of the warm runs, the machine's load,
/// and the program's first presented frames beside the bare window's first frame.
/// </summary>
public static class StartTime
{
    public const string Switch = "--start-time";

    /// <summary>
    /// One start of the bare program the start is compared with (Mornavel.BareWindow: a Raylib-cs window of the
    /// program's size and flags, fitted to the monitor as the program's is, one cleared frame); returns the
    /// milliseconds from its process start to that frame.
    /// </summary>
    private static double BareRun()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Mornavel.BareWindow.dll"));
        start.ArgumentList.Add(Mornavel.Engine.Rendering.CanvasFit.DesignWidth.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(Mornavel.Engine.Rendering.CanvasFit.PhoneHeight.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add("Mornavel 花札");
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(BareWindow.Program.FirstFrameLine, StringComparison.Ordinal))
            ?? throw new InvalidOperationException("the bare window did not show its frame (exit " + p.ExitCode + "):\n" + output);
        Console.WriteLine(line.Trim());
        return double.Parse(line[BareWindow.Program.FirstFrameLine.Length..].Split(' ')[0], CultureInfo.InvariantCulture);
    }

    /// <summary>The machine's load averages (1, 5 and 15 minutes), as the system reports them.</summary>
    private static string Load()
    {
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return $"load average {parts[0]}, {parts[1]}, {parts[2]} on {Environment.ProcessorCount} cores";
        }
        catch (IOException)
        {
            return "load average unknown";
        }
    }

    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(2);

    public static int Run(string[] args)
    {
        var rounds = args.Length > 1 && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is > 0 and <= 50 ? n : 5;
        var app = Path.Combine(AppContext.BaseDirectory, "Mornavel.App.dll");
        if (!File.Exists(app))
        {
            Console.Error.WriteLine("the program is not built next to the benchmark: " + app);
            return 1;
        }
        var first = new List<double>();
        for (var i = 0; i < rounds; i++)
        {
            var fresh = Directory.CreateTempSubdirectory("mornavel-start-");
            try
            {
                var (ms, _) = UntilTitle(app, fresh.FullName, EmbeddedServer.FreePort(), StartupTrace.RegistrationLinePrefix);
                first.Add(ms);
                WaitUntilServerGone(fresh.FullName);
            }
            finally
            {
                TryDelete(fresh.FullName);
            }
        }

        var data = Directory.CreateTempSubdirectory("mornavel-start-").FullName;
        try
        {
            var port = EmbeddedServer.FreePort();
            if (!Register(app, data, port)) return 1;
            WaitUntilServerGone(data);

            var cold = new List<double>();
            for (var i = 0; i < rounds; i++)
            {
                TryDelete(Path.Combine(data, "art-cache"));
                var (ms, _) = UntilTitle(app, data, port, StartupTrace.TitleLinePrefix);
                cold.Add(ms);
                WaitUntilServerGone(data);
            }

            var warm = new List<double>();
            var bare = new List<double>();
            var traces = new List<string>();
            string trace, loadBefore, loadAfter;
            var game = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
            using (var server = EmbeddedServer.Start(game, "http://127.0.0.1:" + (port + 1).ToString(CultureInfo.InvariantCulture), Path.Combine(data, "server"), log: _ => { }))
            {
                if (!server.Ready.Wait(TimeSpan.FromMinutes(1)) || !server.Ready.Result)
                {
                    Console.Error.WriteLine("the local server did not come up for the warm runs");
                    return 1;
                }
                // Warm-up: one start of each, so the art cache and the files read are warm on both sides.
                UntilTitle(app, data, port, StartupTrace.TitleLinePrefix);
                BareRun();
                trace = string.Empty;
                loadBefore = Load();
                Console.WriteLine("alternating runs, " + loadBefore);
                for (var i = 0; i < rounds; i++)
                {
                    var (ms, output) = UntilTitle(app, data, port, StartupTrace.TitleLinePrefix);
                    warm.Add(ms);
                    traces.Add(output);
                    trace = output;
                    // The bare window's first frame, alternating with the program's starts.
                    bare.Add(BareRun());
                }
                loadAfter = Load();
            }
            Console.WriteLine();
            Report("first start, to the first screen waiting for the new player", first);
            Report("returning player, cold art cache, local server started by the program", cold);
            Report("returning player, warm art cache, local server running", warm);
            Console.WriteLine();
            Console.WriteLine("milestones of the last warm run:");
            foreach (var line in trace.Split('\n'))
                if (line.StartsWith("startup:", StringComparison.Ordinal)) Console.WriteLine("  " + line.TrimEnd());
            Console.WriteLine();
            Console.WriteLine("milestones of the warm runs, median (ms after the process started):");
            var milestones = MilestoneMedians(traces);
            foreach (var (what, ms) in milestones)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {ms,7:F0} ms  {what}"));
            Report("bare Raylib-cs window, first frame (alternating with the warm runs)", bare);
            Console.WriteLine("load: " + loadBefore + " before the alternating runs, " + loadAfter + " after");
            var shown = milestones.FirstOrDefault(m => m.What == StartupTrace.FirstPresentMark);
            var boot = milestones.FirstOrDefault(m => m.What == StartupTrace.PresentedMark(BootController.SCENE_NAME));
            if (shown.What != null)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window's first presented frame (the clear colour, or the boot's first frame when nothing waits) / bare window's first frame (medians): {shown.Ms / Median(bare):F2}x"));
            if (boot.What != null)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"boot's first frame presented / bare window's first frame (medians): {boot.Ms / Median(bare):F2}x"));
                // Each round's start beside the bare window run right after it.
                var paired = new List<double>();
                for (var i = 0; i < traces.Count; i++)
                {
                    var mark = MilestoneMedians(new[] { traces[i] }).FirstOrDefault(m => m.What == boot.What);
                    if (mark.What != null) paired.Add(mark.Ms / bare[i]);
                }
                Console.WriteLine("boot's first frame presented / bare window's first frame, round by round: "
                    + string.Join(", ", paired.Select(r => r.ToString("F2", CultureInfo.InvariantCulture) + "x"))
                    + string.Create(CultureInfo.InvariantCulture, $" (median {Median(paired):F2}x)"));
            }
            return 0;
        }
        finally
        {
            WaitUntilServerGone(data);
            TryDelete(data);
        }
    }

    /// <summary>Each milestone of the traces (a line "startup: N ms  what"), in the order of the first, with its median over the traces that have it.</summary>
    internal static List<(string What, double Ms)> MilestoneMedians(IEnumerable<string> traces)
    {
        var order = new List<string>();
        var times = new Dictionary<string, List<double>>(StringComparer.Ordinal);
        foreach (var trace in traces)
        {
            foreach (var raw in trace.Split('\n'))
            {
                var line = raw.TrimEnd();
                if (!line.StartsWith("startup:", StringComparison.Ordinal)) continue;
                var rest = line["startup:".Length..].TrimStart();
                var cut = rest.IndexOf(" ms  ", StringComparison.Ordinal);
                if (cut <= 0 || !double.TryParse(rest[..cut], NumberStyles.Float, CultureInfo.InvariantCulture, out var ms)) continue;
                var what = rest[(cut + 5)..];
                if (!times.TryGetValue(what, out var list))
                {
                    times[what] = list = new List<double>();
                    order.Add(what);
                }
                list.Add(ms);
            }
        }
        return order.Select(w => (w, Median(times[w]))).OrderBy(m => m.Item2).ToList();
    }

    private static double Median(List<double> ms)
    {
        var sorted = ms.OrderBy(x => x).ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static void Report(string what, List<double> ms)
    {
        ms.Sort();
        var median = Median(ms);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: median {median:F0} ms (min {ms[0]:F0}, max {ms[^1]:F0}, {ms.Count} runs)"));
    }

    /// <summary>One bounded start; returns the milliseconds of the line with <paramref name="prefix"/> and the whole output.</summary>
    private static (double Ms, string Output) UntilTitle(string app, string data, int port, string prefix)
    {
        var (code, output) = RunProgram(app, data, port, null, Mornavel.App.Program.UntilTitleSwitch);
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
        if (code != 0 || line == null) throw new InvalidOperationException("the start did not reach \"" + prefix.Trim() + "\" (exit " + code + "):\n" + output);
        var number = line[prefix.Length..].Split(' ')[0];
        var ms = double.Parse(number, CultureInfo.InvariantCulture);
        Console.WriteLine(line.Trim());
        return (ms, output);
    }

    /// <summary>Registers a new player by the program's own tour, stopped once the title is reached.</summary>
    private static bool Register(string app, string data, int port)
    {
        var (code, output) = RunProgram(app, data, port, "tour: first frame of the title", TourRun.Switch, Path.Combine(data, "tour-shots"));
        if (output.Contains("tour: first frame of the title", StringComparison.Ordinal)) return true;
        Console.Error.WriteLine("the tour did not register a player (exit " + code + "):\n" + output);
        return false;
    }

    private static (int Code, string Output) RunProgram(string app, string data, int port, string? stopAt, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(app);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["MORNAVEL_DATA_DIR"] = data;
        start.Environment[EmbeddedServer.PortVariable] = port.ToString(CultureInfo.InvariantCulture);
        start.Environment[StartupTrace.Variable] = "1";
        using var process = Process.Start(start)!;
        var output = new StringBuilder();
        var stopped = new ManualResetEventSlim();
        void Take(string? line)
        {
            if (line == null) return;
            lock (output) output.AppendLine(line);
            if (stopAt != null && line.Contains(stopAt, StringComparison.Ordinal)) stopped.Set();
        }
        process.OutputDataReceived += (_, e) => Take(e.Data);
        process.ErrorDataReceived += (_, e) => Take(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var watch = Stopwatch.StartNew();
        while (!process.HasExited && !stopped.IsSet && watch.Elapsed < RunLimit) Thread.Sleep(50);
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        lock (output) return (process.HasExited && !stopped.IsSet ? process.ExitCode : 0, output.ToString());
    }

    /// <summary>Waits (bounded) until no local server of the data folder answers, so the next start finds none.</summary>
    private static void WaitUntilServerGone(string data)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(20) && ServerOf(data) is { } p)
        {
            p.Dispose();
            Thread.Sleep(200);
        }
    }

    private static Process? ServerOf(string data)
    {
        var marker = Path.Combine(data, "server");
        foreach (var p in Process.GetProcessesByName("dotnet"))
        {
            try
            {
                var cmd = File.ReadAllText($"/proc/{p.Id}/cmdline");
                if (cmd.Contains(EmbeddedServer.ServerFileName, StringComparison.Ordinal) && cmd.Contains(marker, StringComparison.Ordinal)) return p;
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
            p.Dispose();
        }
        return null;
    }

    private static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
