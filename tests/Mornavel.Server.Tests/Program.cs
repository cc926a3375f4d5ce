namespace Mornavel.Server.Tests;

/// <summary>The test assembly's entry point: with "--server-child" it runs a server for the kill test.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == ServerChild.Switch) return ServerChild.Run(args);
        return 0;
    }
}
