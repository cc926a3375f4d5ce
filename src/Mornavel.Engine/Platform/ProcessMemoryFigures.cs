using System.Globalization;

namespace Mornavel.Engine.Platform;

/// <summary>
/// What a process's memory costs the machine, from /proc (Linux): its proportional share of the pages it maps
/// (PSS: each page divided among the processes mapping it, so the shared libraries count once across the machine),
/// its anonymous memory (heaps, stacks, the driver's buffers: memory nobody else holds) and its private pages
/// (anonymous or file pages no other process maps), all from smaps_rollup; beside them the peak and current resident
/// set from status, which count every mapped page in full. Kilobytes; -1 where a figure is not known.
/// </summary>
public readonly record struct ProcessMemoryFigures(long PssKb, long AnonymousKb, long PrivateKb, long PeakResidentKb, long ResidentKb)
{
    /// <summary>The figures of this process, or of <paramref name="processId"/>.</summary>
    public static ProcessMemoryFigures Read(int? processId = null)
    {
        var dir = processId is { } id ? "/proc/" + id.ToString(CultureInfo.InvariantCulture) : "/proc/self";
        var rollup = Fields(dir + "/smaps_rollup");
        var status = Fields(dir + "/status");
        long Get(Dictionary<string, long> d, string key) => d.TryGetValue(key, out var v) ? v : -1;
        var privateKb = rollup.ContainsKey("Private_Clean") && rollup.ContainsKey("Private_Dirty") ? rollup["Private_Clean"] + rollup["Private_Dirty"] : -1;
        return new ProcessMemoryFigures(Get(rollup, "Pss"), Get(rollup, "Anonymous"), privateKb, Get(status, "VmHWM"), Get(status, "VmRSS"));
    }

    /// <summary>"PSS 98 MB, anonymous 80 MB, private 85 MB, peak resident 160 MB (now 140 MB)".</summary>
    public override string ToString() =>
        $"PSS {Mb(PssKb)} MB, anonymous {Mb(AnonymousKb)} MB, private {Mb(PrivateKb)} MB, peak resident {Mb(PeakResidentKb)} MB (now {Mb(ResidentKb)} MB)";

    private static string Mb(long kb) => kb < 0 ? "?" : (kb / 1024.0).ToString("F0", CultureInfo.InvariantCulture);

    // "Name:   1234 kB" lines of a /proc file.
    internal static Dictionary<string, long> Fields(string path)
    {
        var d = new Dictionary<string, long>(StringComparer.Ordinal);
        try
        {
            if (!File.Exists(path)) return d;
            foreach (var line in File.ReadLines(path))
            {
                var colon = line.IndexOf(':');
                if (colon <= 0 || !line.EndsWith(" kB", StringComparison.Ordinal)) continue;
                if (long.TryParse(line.AsSpan(colon + 1, line.Length - colon - 4).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var kb))
                    d[line[..colon]] = kb;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return d;
    }
}
