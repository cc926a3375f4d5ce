using System.Globalization;
using Mornavel.Engine.Platform;

namespace Mornavel.Bench;

/// <summary>
/// What the process holds, from /proc/self (Linux): what it costs the machine (PSS, anonymous and private memory,
/// <see cref="ProcessMemoryFigures"/>) beside the peak and current resident set, the resident set split into
/// anonymous memory, file mappings (code of the runtime and native libraries) and shared memory, and the managed heap. <see cref="Largest"/> names the mappings that hold the most resident memory.
/// </summary>
internal static class ProcessMemory
{
    public static string Line(string stage)
    {
        var s = Status();
        var gc = GC.GetGCMemoryInfo();
        return string.Create(CultureInfo.InvariantCulture,
            $"memory {stage}: {ProcessMemoryFigures.Read()}; resident anon {Mb(s, "RssAnon")}, files {Mb(s, "RssFile")}, shared {Mb(s, "RssShmem")} MB; " +
            $"managed heap {GC.GetTotalMemory(false) / 1048576.0:F0} MB of {gc.TotalCommittedBytes / 1048576.0:F0} MB committed");
    }

    /// <summary>The mappings holding the most resident memory, grouped by the file they map ("[anon]" for none).</summary>
    public static IEnumerable<string> Largest(int count)
    {
        if (!File.Exists("/proc/self/smaps")) yield break;
        var sizes = new Dictionary<string, long>();
        string name = "[anon]";
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
            {
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                name = parts.Length >= 6 ? Path.GetFileName(parts[5].Trim()) : "[anon]";
                if (name.Length == 0) name = parts[5].Trim();
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                var kb = long.Parse(line[4..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
                sizes[name] = sizes.GetValueOrDefault(name) + kb;
            }
        }
        foreach (var (n, kb) in sizes.OrderByDescending(p => p.Value).Take(count))
            yield return string.Create(CultureInfo.InvariantCulture, $"  {kb / 1024.0,7:F1} MB  {n}");
    }

    private static Dictionary<string, long> Status()
    {
        var d = new Dictionary<string, long>();
        if (!File.Exists("/proc/self/status")) return d;
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            var colon = line.IndexOf(':');
            if (colon < 0 || !line.EndsWith(" kB", StringComparison.Ordinal)) continue;
            d[line[..colon]] = long.Parse(line[(colon + 1)..^3].Trim(), CultureInfo.InvariantCulture);
        }
        return d;
    }

    private static string Mb(Dictionary<string, long> s, string key) =>
        (s.GetValueOrDefault(key) / 1024.0).ToString("F0", CultureInfo.InvariantCulture);
}
