using System.Diagnostics;

namespace Mornavel.TestKit;

/// <summary>
/// The tests' throwaway PostgreSQL cluster script, pg-cluster.sh beside the test assembly: <c>start DIR</c> prints
/// the connection string, <c>stop DIR</c> ends the cluster.
/// </summary>
public static class PostgresScript
{
    /// <summary>Runs <c>pg-cluster.sh command dir</c> to its end; a run of more than two minutes is killed and throws <see cref="TimeoutException"/>.</summary>
    public static (int Code, string Stdout, string Stderr) Run(string command, string dir)
    {
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "pg-cluster.sh"));
        info.ArgumentList.Add(command);
        info.ArgumentList.Add(dir);
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(true);
            throw new TimeoutException("pg-cluster.sh " + command + " took too long");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
