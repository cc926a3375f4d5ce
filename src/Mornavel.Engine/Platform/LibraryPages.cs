using System.Globalization;
using System.Runtime.InteropServices;

namespace Mornavel.Engine;

/// <summary>
/// The pages of a native library the process has read stay counted as its memory until the system needs them
/// back, even when the library is not run again for a long time. The software OpenGL driver's shader compiler
/// (LLVM) is the large case: making the first frame's shaders reads about 47 MB of its code and tables, and it
/// runs again only when a frame needs a shader not made yet. <see cref="GiveBack"/> hands the library's unchanged
/// read-only pages back; they stay in the system's file cache, and a later compile reads the few it needs again
/// from there. Only read-only mappings of the library file with no page of the process's own (no page changed
/// after loading, such as relocated tables) are given back, so nothing the process wrote is lost. Linux only.
/// </summary>
public static partial class LibraryPages
{
    private const int MADV_DONTNEED = 4;

    /// <summary>The driver's shader compiler (LLVM: "libLLVM-15.so.1", "libLLVM.so.19.1", ...).</summary>
    public const string DriverCompiler = "libLLVM";

    /// <summary>
    /// Gives back the resident unchanged read-only pages of the libraries whose file name starts with
    /// <paramref name="fileNamePrefix"/>; returns the bytes that were resident in the mappings given back (0 when
    /// nothing matched or where not supported).
    /// </summary>
    public static long GiveBack(string fileNamePrefix)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileNamePrefix);
        if (!OperatingSystem.IsLinux()) return 0;
        try
        {
            long given = 0;
            foreach (var m in ReadMappings("/proc/self/smaps", fileNamePrefix))
            {
                if (!m.CanGiveBack || m.ResidentKb == 0) continue;
                if (madvise((nint)m.Start, (nuint)(m.End - m.Start), MADV_DONTNEED) == 0) given += m.ResidentKb * 1024;
            }
            return given;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    /// <summary>One mapping of a library file, as the process's memory map lists it.</summary>
    internal readonly record struct Mapping(ulong Start, ulong End, string Permissions, string Path, long ResidentKb, long OwnKb)
    {
        /// <summary>Read-only, and no page of it belongs to the process alone (none was changed after loading).</summary>
        public bool CanGiveBack => Permissions.Length >= 2 && Permissions[0] == 'r' && Permissions[1] == '-' && OwnKb == 0;
    }

    /// <summary>The mappings of files whose name starts with <paramref name="fileNamePrefix"/> in a smaps listing.</summary>
    internal static List<Mapping> ReadMappings(string smapsPath, string fileNamePrefix)
    {
        using var reader = new StreamReader(smapsPath);
        return ParseMappings(reader, fileNamePrefix);
    }

    internal static List<Mapping> ParseMappings(TextReader reader, string fileNamePrefix)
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
                var slash = path.LastIndexOf('/');
                if (path.StartsWith('/') && path.AsSpan(slash + 1).StartsWith(fileNamePrefix, StringComparison.Ordinal))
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
