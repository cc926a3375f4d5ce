using Mornavel.Engine.Core;

namespace Mornavel.Engine.Storage;

/// <summary>
/// Files only the player's own login may read: the data folder is kept at 0700 and the files that hold secrets
/// (the store, the device id) at 0600, and small files are replaced whole so that a crash leaves the old one or
/// the new one, never half of either. On systems without Unix file modes the modes are left to the system.
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode OwnerFolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode OwnerFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder at 0700, or narrows an existing one to 0700. A folder that cannot be narrowed is logged.</summary>
    public static void EnsureFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        if (!Directory.Exists(path))
        {
            var parent = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(parent)) Directory.CreateDirectory(parent);
            Directory.CreateDirectory(path, OwnerFolderMode);
        }
        Narrow(path, OwnerFolderMode);
    }

    /// <summary>Narrows an existing file to 0600 (nothing when it does not exist). A file that cannot be narrowed is logged.</summary>
    public static void Restrict(string path)
    {
        if (!OperatingSystem.IsWindows() && File.Exists(path)) Narrow(path, OwnerFileMode);
    }

    /// <summary>Creates an empty file at 0600 unless it exists.</summary>
    public static void CreateEmptyIfMissing(string path)
    {
        if (File.Exists(path)) return;
        try
        {
            using var _ = new FileStream(path, Options(FileMode.CreateNew));
        }
        catch (IOException) when (File.Exists(path))
        {
            // Made meanwhile by another program on the same folder.
        }
    }

    /// <summary>Creates the file (or empties an existing one) for writing, at 0600: an existing file is narrowed to it too.</summary>
    public static FileStream Create(string path)
    {
        var stream = new FileStream(path, Options(FileMode.Create));
        Restrict(path);
        return stream;
    }

    /// <summary>Writes the bytes as the whole file, at 0600 (see <see cref="Create"/>).</summary>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        using var stream = Create(path);
        stream.Write(bytes);
    }

    /// <summary>
    /// Replaces the file with the text: written to a temporary file beside it (0600), flushed to the disk, then
    /// renamed over the file. A crash at any point leaves either the old file or the new one.
    /// </summary>
    public static void WriteAtomically(string path, string text)
    {
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, Options(FileMode.Create)))
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        // The temporary file may have existed with wider modes (left by a crash): Create keeps the old ones.
        Restrict(temp);
        File.Move(temp, path, overwrite: true);
    }

    private static FileStreamOptions Options(FileMode mode)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerFileMode;
        return options;
    }

    private static void Narrow(string path, UnixFileMode mode)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            if (File.GetUnixFileMode(path) != mode) File.SetUnixFileMode(path, mode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning($"{path}: its access could not be narrowed to the owner: {e.Message}");
        }
    }
}
