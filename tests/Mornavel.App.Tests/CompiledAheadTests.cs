using System.Reflection.PortableExecutable;

namespace Mornavel.App.Tests;

/// <summary>The program's own assemblies carry native code compiled ahead in a Release build, so its start does not wait for the JIT.</summary>
public class CompiledAheadTests
{
#if DEBUG
    [Fact(Skip = "a Debug build keeps its assemblies IL only")]
#else
    [Fact]
#endif
    public void TheProgramsOwnAssembliesAreCompiledAhead()
    {
        foreach (var assembly in new[] { typeof(Program).Assembly, typeof(BootController).Assembly, typeof(Mornavel.Engine.Rendering.CanvasFit).Assembly })
        {
            using var pe = new PEReader(File.OpenRead(assembly.Location));
            Assert.True(pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, assembly.Location + " holds IL only");
        }
    }
}
