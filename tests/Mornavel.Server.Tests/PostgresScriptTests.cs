/*
 * Runs the cluster script's start command in situations where it must fail, and checks that the
 * exit code and the error text tell the reason. Each test first skips itself where it cannot
 * apply, then calls Script, and Dispose stops and removes whatever is left. xUnit makes a new
 * instance for each test, so each has a folder of its own.
 */
using Mornavel.TestKit;

namespace Mornavel.Server.Tests;

/// <summary>The throwaway PostgreSQL cluster script of the tests, where its start fails.</summary>
public class PostgresScriptTests : IDisposable
{
    /// <summary>
    /// Only a path; the folder exists once a test or the script makes it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mornavel-pgscript-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// True if some installed version has initdb, or if PG_BIN is set and not empty. The &amp;&amp;
    /// binds tighter than the ||, so PG_BIN is enough by itself and its folder is not looked into.
    /// </summary>
    private static bool HasPostgres => Directory.Exists("/usr/lib/postgresql")
        && Directory.GetDirectories("/usr/lib/postgresql").Any(d => File.Exists(Path.Combine(d, "bin", "initdb")))
        || Environment.GetEnvironmentVariable("PG_BIN") is { Length: > 0 };

    private static (int code, string stdout, string stderr) Script(string command, string dir) => PostgresScript.Run(command, dir);

    [SkippableFact]
    public void AStartWhoseInitdbFailsSaysWhyWithTheErrorOfInitdbsLog()
    {
        Skip.IfNot(HasPostgres, "no PostgreSQL server binaries");
        // The cluster's data folder is there already and not empty: initdb refuses it.
        Directory.CreateDirectory(Path.Combine(_dir, "data"));
        File.WriteAllText(Path.Combine(_dir, "data", "left-over"), "x");
        var (code, stdout, stderr) = Script("start", _dir);
        Assert.NotEqual(0, code);
        // Errors belong on stderr alone, since a successful start prints the connection string
        // that callers read from the output.
        Assert.Equal(string.Empty, stdout.Trim());
        Assert.Contains("initdb failed", stderr, StringComparison.Ordinal);
        Assert.Contains("initdb: error:", stderr, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(_dir, "data"), stderr, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void AsRootAStartInAFolderThePostgresUserCannotReachSaysSoBeforeInitdb()
    {
        Skip.IfNot(HasPostgres, "no PostgreSQL server binaries");
        // For any other user the script starts the cluster as that same user, who can enter the
        // folder, so this failure would not occur.
        Skip.IfNot(Environment.UserName == "root", "only root runs the cluster as another user");
        // A private temporary folder (0700, root's) above the cluster's folder.
        var closed = Directory.CreateTempSubdirectory("mornavel-closed-");
        try
        {
            var (code, _, stderr) = Script("start", Path.Combine(closed.FullName, "pg"));
            Assert.NotEqual(0, code);
            Assert.Contains("cannot enter " + Path.Combine(closed.FullName, "pg"), stderr, StringComparison.Ordinal);
        }
        finally
        {
            closed.Delete(true);
        }
    }

    public void Dispose()
    {
        // Stop comes before the delete, so that no server is left working in a folder being
        // removed. Its exit code is ignored, because after a failed start there may be nothing to
        // stop.
        Script("stop", _dir);
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }
}
