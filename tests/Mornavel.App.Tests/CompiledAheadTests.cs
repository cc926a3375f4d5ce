using System.Globalization;
using System.Reflection.PortableExecutable;
using Mornavel.Engine.Rendering;
using Mornavel.Screens.BootTitle;
using Mornavel.TestKit;

namespace Mornavel.App.Tests;

/// <summary>
/// A Release build of the program carries native code compiled ahead, its own assemblies' and its packages', so its
/// start does not wait for the JIT.
/// </summary>
public class CompiledAheadTests
{
    private static bool HoldsNativeCode(string file)
    {
        using var pe = new PEReader(File.OpenRead(file));
        return pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0;
    }

    /// <summary>The program's own output folder (where <c>dotnet run --project src/Mornavel.App -c Release</c> starts it).</summary>
    private static string ProgramFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Mornavel.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var folder = Path.Combine(dir!.FullName, "src", "Mornavel.App", "bin", "Release", "net10.0");
        Assert.True(File.Exists(Path.Combine(folder, "Mornavel.App.dll")), "the program is not built at " + folder);
        return folder;
    }

#if DEBUG
    [Fact(Skip = "a Debug build keeps its assemblies IL only")]
#else
    [Fact]
#endif
    public void TheProgramsOwnAssembliesAndItsPackagesAreCompiledAhead()
    {
        foreach (var assembly in new[] { typeof(Program).Assembly, typeof(BootController).Assembly, typeof(Mornavel.Engine.Rendering.CanvasFit).Assembly })
            Assert.True(HoldsNativeCode(assembly.Location), assembly.Location + " holds IL only");
        var folder = ProgramFolder();
        foreach (var package in new[] { "Raylib-cs.dll", "SkiaSharp.dll", "Microsoft.Data.Sqlite.dll", "SQLitePCLRaw.core.dll", "System.IO.Hashing.dll", "MessagePack.dll" })
            Assert.True(HoldsNativeCode(Path.Combine(folder, package)), package + " in the program's folder holds IL only");
    }

    /// <summary>
    /// The window thread's code to the end of the boot's first frame was compiled ahead: the JIT makes only what cannot
    /// be (a handful of generic instances and stubs). Code that names a package's type where the compiler could not see
    /// the package, or native calls left to stubs made at run time, shows here as many more.
    /// </summary>
#if DEBUG
    [Fact(Skip = "a Debug build keeps its assemblies IL only")]
#else
    [SkippableFact]
#endif
    public void TheWindowThreadCompilesFewMethodsBeforeTheBootsFirstFrameIsShown()
    {
        Skip.IfNot(RaylibRenderBackend.HasDisplay(out var why), why);
        var port = EmbeddedServer.FreePorts(2);
        var (code, output) = ProgramRun.RunWithin(TimeSpan.FromMinutes(2), new Dictionary<string, string>
        {
            [EmbeddedServer.PortVariable] = port.ToString(CultureInfo.InvariantCulture),
            [StartupTrace.Variable] = "1",
        }, Path.Combine(ProgramFolder(), "Mornavel.App.dll"), Program.UntilTitleSwitch);
        Assert.True(code == 0, output);
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(StartupTrace.WindowThreadJitPrefix, StringComparison.Ordinal));
        Assert.True(line != null, output);
        var methods = int.Parse(line![StartupTrace.WindowThreadJitPrefix.Length..].Trim(), CultureInfo.InvariantCulture);
        Assert.True(methods <= 30, $"{methods} methods compiled by the JIT on the window thread\n{output}");
    }
}
