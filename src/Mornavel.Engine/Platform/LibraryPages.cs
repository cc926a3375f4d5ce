using System.Globalization;
using System.Runtime.InteropServices;
using Mornavel.Engine.Core;

namespace Mornavel.Engine.Platform;

/// <summary>
/// The pages of a native library the process has read stay counted as its memory until the system
/// needs them back, even when that code never runs again: start-up code, code only a left scene ran, and above all the software OpenGL driver's shader compiler (LLVM), of which making the first shaders reads
/// about 47 MB and which runs again only when a frame needs a shader not made yet. The pages given back here stay
/// in the system's file cache, and whatever runs again reads the few it needs from there.
/// Only private read-only mappings of library files are given back, and only those with no page of the process's own (no
/// page changed after loading, such as relocated tables), so nothing the process wrote is lost; shared mappings
/// (the runtime's compiled code, shared memory) and devices are never touched. Linux only.
/// </summary>
public static partial class LibraryPages
{
    static LibraryPages() => RunState.Track(typeof(LibraryPages));

    private const int MADV_DONTNEED = 4;
    private const string MemoryMap = "/proc/self/smaps";
    private const string MappingList = "/proc/self/maps";

    private static readonly object Gate = new();
    private static Task _background = Task.CompletedTask;

    /// <summary>The driver's shader compiler (LLVM: "libLLVM-15.so.1", "libLLVM.so.19.1", ...).</summary>
    public const string DriverCompiler = "libLLVM";

    /// <summary>
    /// Gives back the pages of the libraries whose file name starts with <paramref name="fileNamePrefix"/>; returns
    /// the bytes that were resident in the mappings given back (0 when nothing matched or where not supported).
    /// </summary>
    public static long GiveBack(string fileNamePrefix)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileNamePrefix);
        return GiveBack(name => name.StartsWith(fileNamePrefix, StringComparison.Ordinal));
    }

    /// <summary>Gives back the pages of every native library ("*.so*"); returns the bytes that were resident in them.</summary>
    public static long GiveBackAll() => GiveBack(IsLibrary);

    /// <summary>
    /// A native library's file name ("libc.so.6"). Managed assemblies ("*.dll") are left alone: the runtime maps them
    /// itself and may still be fixing up a newly loaded one's pages while the map is read.
    /// </summary>
    internal static bool IsLibrary(string fileName) =>
        fileName.Contains(".so", StringComparison.Ordinal);

    /// <summary>
    /// <see cref="GiveBackAll"/> on a pool thread, so the frame does not wait for the memory map to be read (some
    /// 25 ms); asked again while one runs, nothing more is done.
    /// </summary>
    public static void GiveBackAllInBackground()
    {
        if (!OperatingSystem.IsLinux()) return;
        lock (Gate)
        {
            if (!_background.IsCompleted) return;
            _background = Task.Run(GiveBackAll);
        }
    }

    /// <summary>
    /// Waits for a <see cref="GiveBackAllInBackground"/> still running, at most <paramref name="limit"/>: call it before
    /// unloading libraries (closing the window unloads the driver), so no library's address is given back after
    /// something else came to lie there.
    /// </summary>
    public static void WaitForBackground(TimeSpan limit)
    {
        Task running;
        lock (Gate) running = _background;
        running.Wait(limit);
    }

    private static long GiveBack(Func<string, bool> fileName)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try
        {
            var candidates = ReadMappings(MemoryMap, fileName).Where(m => m.CanGiveBack && m.ResidentKb > 0).ToList();
            if (candidates.Count == 0) return 0;
            // Reading the detailed map takes a while: only what is still mapped the same way now is given back.
            var now = StillMapped(MappingList);
            long given = 0;
            foreach (var m in candidates)
            {
                if (!now.Contains((m.Start, m.End, m.Permissions, m.Path))) continue;
                if (madvise((nint)m.Start, (nuint)(m.End - m.Start), MADV_DONTNEED) == 0) given += m.ResidentKb * 1024;
            }
            return given;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    /// <summary>One mapping of a file, as the process's memory map lists it.</summary>
    internal readonly record struct Mapping(ulong Start, ulong End, string Permissions, string Path, long ResidentKb, long OwnKb)
    {
        /// <summary>Private and read-only, and no page of it belongs to the process alone (none was changed after loading).</summary>
        public bool CanGiveBack => Permissions.Length >= 4 && Permissions[0] == 'r' && Permissions[1] == '-' && Permissions[3] == 'p' && OwnKb == 0;
    }

    /// <summary>The mappings of files (not devices) whose file name <paramref name="fileName"/> accepts, from a smaps listing.</summary>
    internal static List<Mapping> ReadMappings(string smapsPath, Func<string, bool> fileName)
    {
        using var reader = new StreamReader(smapsPath);
        return ParseMappings(reader, fileName);
    }

    /// <summary>Every mapping of the short map listing (/proc/self/maps): start, end, permissions and path.</summary>
    internal static HashSet<(ulong, ulong, string, string)> StillMapped(string mapsPath)
    {
        var set = new HashSet<(ulong, ulong, string, string)>();
        using var reader = new StreamReader(mapsPath);
        string? line;
        while ((line = reader.ReadLine()) != null)
        {
            if (TryHeader(line, out var start, out var end, out var perms, out var path)) set.Add((start, end, perms, path));
        }
        return set;
    }

    internal static List<Mapping> ParseMappings(TextReader reader, Func<string, bool> fileName)
    {
        var found = new List<Mapping>();
        Mapping? current = null;
        long resident = -1, own = -1;

        void Close()
        {
            // A mapping whose counts are missing is never given back.
            if (current is { } m && resident >= 0 && own >= 0) found.Add(m with { ResidentKb = resident, OwnKb = own });
            current = null;
        }

        string? line;
        while ((line = reader.ReadLine()) != null)
        {
            if (TryHeader(line, out var start, out var end, out var perms, out var path))
            {
                Close();
                resident = own = -1;
                if (path.StartsWith('/') && !path.StartsWith("/dev/", StringComparison.Ordinal) && fileName(path[(path.LastIndexOf('/') + 1)..]))
                    current = new Mapping(start, end, perms, path, 0, 0);
                continue;
            }
            if (current == null) continue;
            if (line.StartsWith("Rss:", StringComparison.Ordinal)) resident = Kilobytes(line);
            else if (line.StartsWith("Anonymous:", StringComparison.Ordinal)) own = Kilobytes(line);
        }
        Close();
        return found;
    }

    // "7f1c2a000000-7f1c2a400000 r-xp 00012000 08:01 1234   /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1"
    private static bool TryHeader(string line, out ulong start, out ulong end, out string perms, out string path)
    {
        start = end = 0;
        perms = path = "";
        var dash = line.IndexOf('-');
        var space = line.IndexOf(' ');
        if (dash <= 0 || space <= dash) return false;
        if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out start)) return false;
        if (!ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out end)) return false;
        var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length < 5) return false;
        perms = fields[1];
        path = fields.Length > 5 ? fields[5].Trim() : "";
        return end > start;
    }

    private static long Kilobytes(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var kb) ? kb : -1;
    }

    [LibraryImport("libc", EntryPoint = "madvise")]
    private static partial int madvise(nint address, nuint length, int advice);
}
