using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Mornavel.Server.Data;

/// <summary>
/// The server's files: its data folders are the owner's alone (0700) and the files that hold accounts and keys
/// too (0600); the SQLite file is checked before it is served from, and a copy of a sound one is kept beside it.
/// </summary>
public static class DataFiles
{
    private const UnixFileMode PrivateFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The copy of the last database found sound, beside it.</summary>
    public static string BackupPath(string databasePath) => databasePath + ".bak";

    /// <summary>Creates the folder (and its missing parents) and makes it the owner's alone.</summary>
    public static void PrivateDirectory(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        Directory.CreateDirectory(path, PrivateFolder);
        File.SetUnixFileMode(path, PrivateFolder);
    }

    /// <summary>Makes an existing file the owner's alone.</summary>
    public static void Private(string path)
    {
        if (!OperatingSystem.IsWindows() && File.Exists(path)) File.SetUnixFileMode(path, PrivateFile);
    }

    /// <summary>
    /// Prepares the SQLite file before the store opens it: the folder private, the file created empty (an empty
    /// file is an empty database) and private, so its journal files, which SQLite makes with the file's mode, are too.
    /// </summary>
    public static void PrepareSqlite(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) PrivateDirectory(dir);
        if (!File.Exists(path))
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFile;
            try
            {
                using (new FileStream(path, options))
                {
                }
            }
            catch (IOException) when (File.Exists(path))
            {
            }
        }
        foreach (var file in new[] { path, path + "-wal", path + "-shm", BackupPath(path) }) Private(file);
    }

    /// <summary>
    /// SQLite's full integrity check of the file (the quick check does not compare the indexes with their tables,
    /// so an index that no longer finds an account would pass it); a damaged file raises
    /// <see cref="DamagedDatabaseException"/> with a message that names it and the backup to restore. A missing or
    /// empty file passes.
    /// </summary>
    public static void Check(string path)
    {
        if (!File.Exists(path) || new FileInfo(path).Length == 0) return;
        var problems = new List<string>();
        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, Mode = SqliteOpenMode.ReadWrite }.ToString());
            connection.Open();
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "PRAGMA integrity_check(5);";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) problems.Add(reader.GetString(0));
        }
        catch (SqliteException e)
        {
            problems.Clear();
            problems.Add(e.Message);
        }
        if (problems.Count == 1 && problems[0] == "ok") return;
        throw new DamagedDatabaseException(path, DamageMessage(path, problems));
    }

    private static string DamageMessage(string path, List<string> problems)
    {
        var backup = BackupPath(path);
        var restore = File.Exists(backup)
            ? "stop the server and replace it with its backup " + backup + " (written "
              + File.GetLastWriteTimeUtc(backup).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) + " UTC, when the file was last found sound)"
            : "there is no backup (" + backup + "); restore the file from a copy of your own, or move it aside to start with an empty database";
        return "the database file " + path + " is damaged (" + string.Join("; ", problems) + "), so the server will not serve from it: " + restore;
    }

    /// <summary>Writes a consistent copy of the sound database to <see cref="BackupPath"/> (through a temporary file).</summary>
    public static void BackUp(string path)
    {
        if (!File.Exists(path) || new FileInfo(path).Length == 0) return;
        var backup = BackupPath(path);
        var temporary = backup + ".tmp";
        if (File.Exists(temporary)) File.Delete(temporary);
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString()))
        {
            connection.Open();
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "VACUUM INTO $target;";
            cmd.Parameters.AddWithValue("$target", temporary);
            cmd.ExecuteNonQuery();
        }
        Private(temporary);
        File.Move(temporary, backup, overwrite: true);
    }
}

/// <summary>The server's database file failed its integrity check.</summary>
public sealed class DamagedDatabaseException : Exception
{
    public DamagedDatabaseException(string path, string message) : base(message) => Path = path;

    public string Path { get; }
}
