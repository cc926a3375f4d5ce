using System.Reflection;
using System.Runtime.Loader;

namespace Mornavel.Tests.Realtime;

/// <summary>The server and its room service stand on the room rules alone: no drawing engine among what they load.</summary>
public sealed class ServerAssembliesTests
{
    private static readonly string[] Graphics = ["Mornavel.Engine", "SkiaSharp", "Raylib-cs"];

    /// <summary>The names of the assemblies the root references, and theirs in turn, leaving out the shared framework's.</summary>
    private static HashSet<string> Closure(Assembly root)
    {
        var shared = Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(typeof(object).Assembly.Location)))!;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var waiting = new Queue<AssemblyName>([root.GetName()]);
        while (waiting.TryDequeue(out var name))
        {
            if (!seen.Add(name.Name!)) continue;
            Assembly assembly;
            try { assembly = AssemblyLoadContext.Default.LoadFromAssemblyName(name); }
            catch (FileNotFoundException) { continue; }
            if (assembly.Location.StartsWith(shared, StringComparison.Ordinal)) continue;
            foreach (var reference in assembly.GetReferencedAssemblies()) waiting.Enqueue(reference);
        }
        return seen;
    }

    [Theory]
    [InlineData("Mornavel.Server")]
    [InlineData("Mornavel.RoomService")]
    [InlineData("Mornavel.RoomService.Cluster")]
    public void TheServersAssembliesReachTheRoomRulesAndNoGraphicsEngine(string root)
    {
        var closure = Closure(Assembly.Load(root));

        Assert.Contains("Mornavel.Rooms", closure);
        Assert.Empty(closure.Intersect(Graphics));
    }
}
