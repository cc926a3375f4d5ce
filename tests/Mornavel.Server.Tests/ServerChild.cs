using Mornavel.Server.Hosting;

namespace Mornavel.Server.Tests;

/// <summary>
/// The server run in a child process by the kill test: <c>--server-child DATA_DIR ADDRESS_FILE</c> starts it on
/// 127.0.0.1 with a free port and its SQLite data in DATA_DIR, writes its base address to ADDRESS_FILE and runs
/// until it is killed (or for ten minutes at most).
/// </summary>
public static class ServerChild
{
    public const string Switch = "--server-child";

    public static int Run(string[] args)
    {
        if (args.Length < 3) return 2;
        var server = GameServer.StartAsync(new ServerOptions
        {
            Urls = new List<string> { "http://127.0.0.1:0" },
            DataDir = args[1],
            HostRoomHub = false,
        }).GetAwaiter().GetResult();
        File.WriteAllText(args[2] + ".tmp", server.BaseUrl);
        File.Move(args[2] + ".tmp", args[2]);
        Thread.Sleep(TimeSpan.FromMinutes(10));
        return 0;
    }
}
