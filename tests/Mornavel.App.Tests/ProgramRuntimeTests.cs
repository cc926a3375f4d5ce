namespace Mornavel.App.Tests;

/// <summary>The program's own runtime: the local server is a process of its own, never loaded into the program.</summary>
public sealed class ProgramRuntimeTests
{
    [Fact]
    public void TheProgramRunsWithoutTheWebFrameworkAndFindsTheBuiltServerInItsOwnFolder()
    {
        var config = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Mornavel.App.runtimeconfig.json"));
        Assert.DoesNotContain("Microsoft.AspNetCore.App", config, StringComparison.Ordinal);
        var deps = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Mornavel.App.deps.json"));
        Assert.DoesNotContain("Mornavel.Server", deps, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, LocalServer.Folder, LocalServer.FileName)));
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, LocalServer.Folder, "Mornavel.Server.runtimeconfig.json")));
    }
}
