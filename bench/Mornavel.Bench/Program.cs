using BenchmarkDotNet.Running;

namespace Mornavel.Bench;

public static class Program
{
    /// <summary>
    /// BenchmarkDotNet's switcher; <c>--frame-ratio</c> runs the alternating project-versus-bare frame comparison,
    /// <c>--idle-cpu</c> measures a screen's CPU beside a bare program at the same rate,
    /// <c>--start-time</c> times the program's start
    /// to the title's first frame, and the load switches (<c>--store-load</c> the server's store beside lean hand-written SQL, <c>--cluster-load</c> the room hub on one process and on clusters of one to three nodes, <c>--start-check</c> the server's start check beside SQLite's quick check, <c>--guess-load</c> password guesses and sign-ups from one address with and without the limits) run their loads, instead.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == FrameRatio.Switch) return FrameRatio.Run(args);
        if (args.Length > 0 && args[0] == StartTime.Switch) return StartTime.Run(args);
        if (args.Length > 0 && args[0] == IdleCpu.Switch) return IdleCpu.Measure(args);
        if (args.Length > 0 && args[0] == LocalServerLoad.Switch)
        {
            LocalServerLoad.Run(args);
            return 0;
        }
        if (args.Length > 0 && args[0] == RelayLoad.Switch)
        {
            RelayLoad.Run(args);
            return 0;
        }
        if (args.Length > 0 && args[0] == StoreLoad.Switch)
        {
            StoreLoad.Run(args);
            return 0;
        }
        if (args.Length > 0 && args[0] == MoveLatency.Switch)
        {
            MoveLatency.Run(args);
            return 0;
        }
        if (args.Length > 0 && args[0] == HostileHubLoad.Switch)
        {
            HostileHubLoad.Run(args);
            return 0;
        }
        if (args.Length > 0 && args[0] == ClusterLoad.Switch)
        {
            ClusterLoad.Run(args);
            return 0;
        }
        if (args.Length > 0 && args[0] == GuessLoad.Switch)
        {
            GuessLoad.Run(args);
            return 0;
        }
        if (args.Length > 0 && args[0] == StartCheckTime.Switch)
        {
            StartCheckTime.Run(args);
            return 0;
        }
        if (args.Length > 0 && args[0] == ServerStart.Switch) return ServerStart.Run(args);
        if (args.Length > 0 && args[0] == LobbyListingLoad.Switch)
        {
            LobbyListingLoad.Run(args);
            return 0;
        }
        if (args.Length > 0 && args[0] == RoomHubLoad.Switch)
        {
            RoomHubLoad.Run(args);
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
