using BenchmarkDotNet.Running;

namespace Mornavel.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == LocalServerLoad.Switch)
        {
            LocalServerLoad.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] == RoomHubLoad.Switch)
        {
            RoomHubLoad.Run(args);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
