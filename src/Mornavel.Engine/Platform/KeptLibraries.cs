using System.Runtime.InteropServices;

namespace Mornavel.Engine.Platform;

/// <summary>
/// Native libraries that stay loaded until the process ends. Closing the window unloads the OpenGL stack it
/// loaded (the window library closes its GL library, which takes the driver with it), while the driver's worker
/// threads, started from whichever thread opened the window, can still be inside the driver's code: a process that
/// opens a window again later (the test host does, many times) then crashed at random, a worker returning into code
/// that was no longer mapped. Marking every library loaded by then as never to be unloaded keeps that code where it
/// is; opening the next window finds the same libraries already loaded. Linux only; elsewhere nothing is done.
/// </summary>
public static partial class KeptLibraries
{
    private const int RTLD_LAZY = 0x1;
    private const int RTLD_NOLOAD = 0x4;
    private const int RTLD_NODELETE = 0x1000;
    private const string MappingList = "/proc/self/maps";

    private static readonly object Gate = new();
    private static readonly HashSet<string> Kept = new(StringComparer.Ordinal);

    /// <summary>
    /// Marks every native library the process has loaded now as never to be unloaded (each only once); returns how
    /// many were newly marked. A library is only marked, never loaded: one not loaded any more is left alone.
    /// </summary>
    public static int KeepLoadedNow()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        HashSet<string> paths;
        try
        {
            paths = LoadedLibraryPaths(MappingList);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        var marked = 0;
        lock (Gate)
        {
            foreach (var path in paths)
            {
                if (Kept.Contains(path)) continue;
                try
                {
                    // Already loaded: this only raises its count and marks it; the handle is never closed.
                    if (dlopen(path, RTLD_LAZY | RTLD_NOLOAD | RTLD_NODELETE) == 0) continue;
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
                {
                    return marked;
                }
                Kept.Add(path);
                marked++;
            }
        }
        return marked;
    }

    /// <summary>Whether the library at <paramref name="path"/> has been marked to stay loaded.</summary>
    public static bool IsKept(string path)
    {
        lock (Gate) return Kept.Contains(path);
    }

    /// <summary>The files of native libraries ("*.so*") a memory map listing (/proc/PID/maps) names.</summary>
    public static HashSet<string> LoadedLibraryPaths(string mapsPath)
    {
        using var reader = new StreamReader(mapsPath);
        return LibraryPaths(reader);
    }

    // "7f1c2a000000-7f1c2a400000 r-xp 00012000 08:01 1234   /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1"
    internal static HashSet<string> LibraryPaths(TextReader maps)
    {
        var paths = new HashSet<string>(StringComparer.Ordinal);
        string? line;
        while ((line = maps.ReadLine()) != null)
        {
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 6 || fields[0].IndexOf('-') <= 0) continue;
            var path = fields[5].Trim();
            if (path.StartsWith('/') && !path.StartsWith("/dev/", StringComparison.Ordinal) && !path.EndsWith(" (deleted)", StringComparison.Ordinal)
                && IsLibrary(path[(path.LastIndexOf('/') + 1)..]))
                paths.Add(path);
        }
        return paths;
    }

    /// <summary>A native library's file name ("libc.so.6"); managed assemblies ("*.dll") and other files are not.</summary>
    internal static bool IsLibrary(string fileName) => fileName.Contains(".so", StringComparison.Ordinal);

    [LibraryImport("libc", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint dlopen(string path, int flags);
}
