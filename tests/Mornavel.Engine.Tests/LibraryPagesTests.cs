/*
 * Tests LibraryPages, which finds mapped library files whose pages can be given back to the system
 * and read again from the file when needed. The first tests parse a written Linux map and check
 * which mappings qualify: private, read-only and without changed pages. The later ones work on the
 * running process, where they give back pages of loaded libraries and then use that code again to
 * show it still runs. Those return early when not on Linux.
 */
namespace Mornavel.Engine.Tests;

public class LibraryPagesTests
{
    // A process's memory map as Linux lists it, cut to the lines that matter: the compiler's code (unchanged, can
    // go), its relocated tables (read-only now but changed after loading: must stay), its data (writable: must
    // stay), another library, a mapping with no counts, an anonymous mapping, the runtime's compiled code (shared
    // memory: must stay) and a device.
    private const string Smaps = """
        7f0000000000-7f0000400000 r-xp 00000000 08:01 11 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1
        Size:               4096 kB
        Rss:                3000 kB
        Anonymous:             0 kB
        VmFlags: rd ex mr mw me
        7f0000400000-7f0000500000 r--p 00400000 08:01 11 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1
        Rss:                 512 kB
        Anonymous:           256 kB
        7f0000500000-7f0000510000 rw-p 00500000 08:01 11 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1
        Rss:                  64 kB
        Anonymous:             0 kB
        7f0000600000-7f0000700000 r--p 00000000 08:01 12 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1 (deleted)
        Rss:                 100 kB
        Anonymous:             0 kB
        7f0000800000-7f0000900000 r-xp 00000000 08:01 13 /usr/lib/libz3.so.4
        Rss:                 700 kB
        Anonymous:             0 kB
        7f0000a00000-7f0000b00000 r-xp 00000000 08:01 14 /opt/llvm/libLLVM.so.19.1
        Size:               1024 kB
        7f0000c00000-7f0000d00000 r--p 00000000 00:00 0
        Rss:                  40 kB
        Anonymous:            40 kB
        7f0000e00000-7f0000f00000 r-xs 00000000 00:01 15 /memfd:doublemapper (deleted)
        Rss:                 900 kB
        Anonymous:             0 kB
        7f0001000000-7f0001100000 r--s 00000000 00:05 16 /dev/dri/card0
        Rss:                  10 kB
        Anonymous:             0 kB
        """;

    [Fact]
    public void OnlyUnchangedReadOnlyMappingsOfTheNamedLibraryCanGoBack()
    {
        // The filter is given the file name without its folder, so a prefix test is enough. The
        // sample has five libLLVM mappings but four are expected: the one under /opt/llvm has no
        // Rss or Anonymous line and is left out.
        var found = LibraryPages.ParseMappings(new StringReader(Smaps), n => n.StartsWith(LibraryPages.DriverCompiler, StringComparison.Ordinal));

        Assert.Equal(new ulong[] { 0x7f0000000000, 0x7f0000400000, 0x7f0000500000, 0x7f0000600000 }, found.Select(m => m.Start));
        // In order: code with 0 kB anonymous can go; a read-only table with 256 kB anonymous was
        // changed in memory and must stay; a writable mapping must stay even at 0 kB; a deleted
        // file's unchanged read-only mapping can go.
        Assert.Equal(new[] { true, false, false, true }, found.Select(m => m.CanGiveBack));
        Assert.Equal(0x7f0000400000ul, found[0].End);
        Assert.Equal(3000, found[0].ResidentKb);
        // OwnKb comes from the Anonymous line: pages that belong to this process and no longer
        // match the file, so they could not be read back from it.
        Assert.Equal(256, found[1].OwnKb);
        Assert.All(found, m => Assert.Contains("libLLVM", m.Path));
    }

    [Fact]
    public void OfAllFilesOnlyPrivateUnchangedReadOnlyOnesCanGoBackAndDevicesAreNotListed()
    {
        var all = LibraryPages.ParseMappings(new StringReader(Smaps), _ => true);

        Assert.DoesNotContain(all, m => m.Path.StartsWith("/dev/", StringComparison.Ordinal) || m.Path == "");
        // Mappings keep the order of the map, and the suffix " (deleted)" stays part of the path.
        Assert.Equal(new[] { "libLLVM-15.so.1", "libLLVM-15.so.1 (deleted)", "libz3.so.4" },
            all.Where(m => m.CanGiveBack).Select(m => Path.GetFileName(m.Path)));
        // The memfd mapping is listed, unlike the devices, but its permissions r-xs mark it as
        // shared.
        Assert.False(all.Single(m => m.Path.Contains("memfd")).CanGiveBack, "shared memory stays");
        Assert.Empty(LibraryPages.ParseMappings(new StringReader(Smaps), n => n.StartsWith("libc", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A version after .so and a " (deleted)" suffix still count as a library. Managed .dll files
    /// do not, in either letter case, and neither do data files that are merely mapped.
    /// </summary>
    [Theory]
    [InlineData("libc.so.6", true)]
    [InlineData("libLLVM-15.so.1 (deleted)", true)]
    [InlineData("libSkiaSharp.so", true)]
    [InlineData("System.Private.CoreLib.dll", false)]
    [InlineData("Mornavel.Engine.DLL", false)]
    [InlineData("locale-archive", false)]
    [InlineData("MornavelJP.otf", false)]
    [InlineData("prefs.db-shm", false)]
    public void OnlyLibrariesGoBackAll(string fileName, bool library)
    {
        Assert.Equal(library, LibraryPages.IsLibrary(fileName));
    }

    [Fact]
    public void WhatTheDetailedMapListsIsStillMappedTheSameWay()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The detailed map is read first and the plain one second, so this also checks that both
        // readers produce identical ranges, permissions and paths. A difference in any of the four
        // values would make a mapping look as if it had gone.
        var native = LibraryPages.ReadMappings("/proc/self/smaps", LibraryPages.IsLibrary);
        var now = LibraryPages.StillMapped("/proc/self/maps");
        Assert.NotEmpty(native);
        Assert.All(native, m => Assert.Contains((m.Start, m.End, m.Permissions, m.Path), now));
    }

    [Fact]
    public void ALibraryGivenBackStillRuns()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The runtime's own native helper: every file call below runs its code again from the pages just given back.
        var given = LibraryPages.GiveBack("libSystem.Native");
        Assert.True(given > 0, "nothing was given back");
        var path = Path.Combine(Path.GetTempPath(), "mornavel-pages-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllText(path, "still runs");
            Assert.Equal("still runs", File.ReadAllText(path));
        }
        finally
        {
            File.Delete(path);
        }
        // A prefix that matches no loaded library gives back nothing and is not an error.
        Assert.Equal(0, LibraryPages.GiveBack("no-such-library-"));
        // Everything at once: the runtime, the drawing library and this test's own code are read again as they run.
        Assert.True(LibraryPages.GiveBackAll() > 0, "nothing was given back");
        // Drawing text goes through the native drawing library, whose code must load again from
        // its file. A pixel with some opacity proves that the drawing really took place.
        using var label = TextRasterizer.Render("花札", new TextStyle { FontSize = 24 });
        Assert.Contains(label.Bitmap.Pixels, p => p.Alpha > 0);
    }
}
