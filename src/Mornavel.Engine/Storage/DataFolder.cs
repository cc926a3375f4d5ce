using Mornavel.Engine.Core;
namespace Mornavel.Engine.Storage;

/// <summary>The per-user folder of plain files: MORNAVEL_DATA_DIR, else XDG data home / mornavel.</summary>
public static class DataFolder
{
    static DataFolder() => RunState.Track(typeof(DataFolder));

    private static string? _override;

    /// <summary>Sets the folder for this process (tests); null returns to the environment's choice.</summary>
    public static void Override(string? path) => _override = path;

    public static string Path
    {
        get
        {
            var path = _override ?? Resolve();
            Directory.CreateDirectory(path);
            return path;
        }
    }

    private static string Resolve()
    {
        var env = Environment.GetEnvironmentVariable("MORNAVEL_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return env;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(xdg))
        {
            xdg = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return System.IO.Path.Combine(xdg, "mornavel");
    }
}
