using System.Globalization;
using System.Runtime.InteropServices;

namespace Mornavel.Bench;

/// <summary>CPU time of the calling thread, and of every thread of the process from /proc (Linux).</summary>
internal static partial class ThreadCpu
{
    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>The calling thread's CPU time so far, in milliseconds.</summary>
    public static double FrameThreadMs() =>
        ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : double.NaN;

    private static readonly double TickSeconds = 1.0 / 100; // USER_HZ

    /// <summary>The calling thread's id as /proc names it.</summary>
    public static int CurrentThreadId()
    {
        var stat = File.ReadAllText("/proc/thread-self/stat");
        return int.Parse(stat[..stat.IndexOf(' ')], CultureInfo.InvariantCulture);
    }

    /// <summary>CPU seconds (user and system) of each thread of the process so far, by thread id.</summary>
    public static Dictionary<int, double> PerThread()
    {
        var d = new Dictionary<int, double>();
        foreach (var dir in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The name (field 2) is in parentheses and may hold spaces: the fields after it start past the last ')'.
                var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // rest[0] is field 3 (state): utime is field 14, stime field 15.
                var ticks = long.Parse(rest[11], CultureInfo.InvariantCulture) + long.Parse(rest[12], CultureInfo.InvariantCulture);
                d[int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture)] = ticks * TickSeconds;
            }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
            {
                // A thread that ended while being read.
            }
        }
        return d;
    }
}
