using System.Buffers.Binary;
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

    /// <summary>
    /// Looks at the write-ahead journal (<c>-wal</c>) a crash left beside the file, before SQLite opens it: SQLite
    /// takes the journal up to its first frame that fails its checksum and silently drops the rest. When frames of
    /// the journal's current run come after such a frame and some of them end a transaction, those transactions are
    /// lost; this says so (null when nothing is lost, or there is no journal). Frames of an earlier run, which a
    /// reused journal holds beyond its end, carry other salts and are no loss.
    /// </summary>
    public static string? JournalLoss(string path)
    {
        var wal = path + "-wal";
        byte[] bytes;
        try
        {
            if (!File.Exists(wal) || new FileInfo(wal).Length < WalHeader) return null;
            bytes = File.ReadAllBytes(wal);
        }
        catch (IOException)
        {
            return null;
        }
        var magic = BinaryPrimitives.ReadUInt32BigEndian(bytes);
        if (magic is not (0x377f0682 or 0x377f0683)) return null;
        var bigEndian = (magic & 1) == 1;
        var pageSize = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(8));
        if (pageSize == 1) pageSize = 65536;
        if (pageSize < 512 || pageSize > 65536) return null;
        var salt1 = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(16));
        var salt2 = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(20));
        uint s0 = 0, s1 = 0;
        WalChecksum(bytes.AsSpan(0, 24), bigEndian, ref s0, ref s1);
        if (s0 != BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(24)) || s1 != BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(28))) return null;
        var frameSize = WalFrameHeader + pageSize;
        var frames = (bytes.Length - WalHeader) / frameSize;
        int kept = 0, keptCommits = 0, brokenAt = -1, lostCommits = 0;
        for (var i = 0; i < frames; i++)
        {
            var frame = bytes.AsSpan(WalHeader + i * frameSize, frameSize);
            var ours = BinaryPrimitives.ReadUInt32BigEndian(frame[8..]) == salt1 && BinaryPrimitives.ReadUInt32BigEndian(frame[12..]) == salt2;
            var commit = BinaryPrimitives.ReadUInt32BigEndian(frame[4..]) != 0;
            if (brokenAt >= 0)
            {
                if (ours && commit) lostCommits++;
                continue;
            }
            if (!ours) break;
            WalChecksum(frame[..8], bigEndian, ref s0, ref s1);
            WalChecksum(frame[WalFrameHeader..], bigEndian, ref s0, ref s1);
            if (s0 != BinaryPrimitives.ReadUInt32BigEndian(frame[16..]) || s1 != BinaryPrimitives.ReadUInt32BigEndian(frame[20..]))
            {
                brokenAt = i;
                if (commit) lostCommits++;
                continue;
            }
            kept++;
            if (commit) keptCommits++;
        }
        if (brokenAt < 0 || lostCommits == 0) return null;
        return "the write-ahead journal " + wal + " was cut short: frame " + (brokenAt + 1) + " of " + frames + " is damaged, so SQLite keeps the "
            + keptCommits + " transactions before it and drops the " + lostCommits + " after it (their writes are lost; the last may not have been answered yet)";
    }

    private const int WalHeader = 32;
    private const int WalFrameHeader = 24;

    /// <summary>The journal's running checksum over 32-bit words in the order its magic number names.</summary>
    private static void WalChecksum(ReadOnlySpan<byte> data, bool bigEndian, ref uint s0, ref uint s1)
    {
        for (var i = 0; i + 8 <= data.Length; i += 8)
        {
            var x0 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[i..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[i..]);
            var x1 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[(i + 4)..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[(i + 4)..]);
            unchecked
            {
                s0 += x0 + s1;
                s1 += x1 + s0;
            }
        }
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
