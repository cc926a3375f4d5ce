using Mornavel.Engine.Core;

namespace Mornavel.Engine.Storage;

/// <summary>
/// The per-user folder of plain files: MORNAVEL_DATA_DIR, else XDG data home / mornavel. It holds the device id
/// and the store, so only the player's own login may enter it (0700: made so, or narrowed to it once per run).
/// </summary>
public static class DataFolder
{
    static DataFolder() => RunState.Track(typeof(DataFolder));

    private static string? _override;
    private static string? _narrowed;

    /// <summary>Sets the folder for this process (tests); null returns to the environment's choice.</summary>
    public static void Override(string? path) => _override = path;

    public static string Path
    {
        get
        {
            var path = _override ?? Resolve();
            if (_narrowed != path || !Directory.Exists(path))
            {
                PrivateFiles.EnsureFolder(path);
                _narrowed = path;
            }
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
