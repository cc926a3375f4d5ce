/*
 * Tests how the engine lists native library files from a Linux memory map, and the memory figures
 * it reads for its own process. One test feeds KeptLibraries a written map, so its result is the
 * same on any system. The other two read live data of the test process and return early when not
 * on Linux.
 */
using Mornavel.Engine.Platform;

namespace Mornavel.Engine.Tests;

public class KeptLibrariesTests
{
    [Fact]
    public void TheLibrariesOfAMemoryMapAreItsNativeLibraryFilesAlone()
    {
        // The rows that must drop out each differ in one respect: a deleted file, a managed .dll,
        // a mapping with no path, shared memory, a device whose name ends in .so, a font, and a
        // line that does not parse.
        const string maps = """
            55d000000000-55d000001000 r--p 00000000 08:01 10 /usr/bin/dotnet
            7f0000000000-7f0000400000 r-xp 00000000 08:01 11 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1
            7f0000400000-7f0000500000 r--p 00400000 08:01 11 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1
            7f0000600000-7f0000700000 r--p 00000000 08:01 12 /usr/lib/x86_64-linux-gnu/libgone.so.2 (deleted)
            7f0000800000-7f0000900000 r-xp 00000000 08:01 13 /opt/app/libSkiaSharp.so
            7f0000a00000-7f0000b00000 r--p 00000000 08:01 14 /opt/app/Mornavel.Engine.dll
            7f0000c00000-7f0000d00000 rw-p 00000000 00:00 0
            7f0000e00000-7f0000f00000 r-xs 00000000 00:01 15 /memfd:doublemapper (deleted)
            7f0001000000-7f0001100000 rw-s 00000000 00:05 16 /dev/dri/renderD128.so
            7f0001200000-7f0001300000 r--p 00000000 08:01 17 /usr/share/fonts/MornavelJP.otf
            not a mapping line
            """;
        var paths = KeptLibraries.LibraryPaths(new StringReader(maps));
        // libLLVM has two mappings but is expected once. Sorting keeps the test independent of the
        // order in which the paths come back.
        Assert.Equal(new[] { "/opt/app/libSkiaSharp.so", "/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1" }, paths.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void ThisProcessListsTheRuntimesNativeLibraries()
    {
        if (!OperatingSystem.IsLinux()) return;
        var paths = KeptLibraries.LoadedLibraryPaths("/proc/self/maps");
        Assert.Contains(paths, p => Path.GetFileName(p).StartsWith("libSystem.Native", StringComparison.Ordinal));
        Assert.DoesNotContain(paths, p => p.EndsWith(".dll", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void TheMemoryFiguresOfThisProcessAreThere()
    {
        if (!OperatingSystem.IsLinux()) return;
        var m = ProcessMemoryFigures.Read();
        Assert.True(m.PssKb > 0 && m.AnonymousKb > 0 && m.PrivateKb > 0, m.ToString());
        // Each page counts in full in the resident set and at most in full in the share.
        Assert.True(m.PssKb <= m.ResidentKb && m.ResidentKb <= m.PeakResidentKb, m.ToString());
    }
}
