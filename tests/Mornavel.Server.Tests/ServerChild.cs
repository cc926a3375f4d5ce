namespace Mornavel.Server.Tests;

/// <summary>The server run in a child process by the kill test (filled in with that test).</summary>
public static class ServerChild
{
    public const string Switch = "--server-child";

    public static int Run(string[] args)
    {
        _ = args;
        return 0;
    }
}
