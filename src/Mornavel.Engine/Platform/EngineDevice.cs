using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Mornavel.Engine.Core;
using Mornavel.Engine.Storage;

namespace Mornavel.Engine.Platform;

/// <summary>
/// Facts about the device. Nothing here reads a hardware identifier, the host name or the login name:
/// the model is a fixed generic name and the unique id is random, made once and kept in the data folder.
/// </summary>
public static class EngineDevice
{
    static EngineDevice() => RunState.Track(typeof(EngineDevice));

    /// <summary>The model name of this desktop build.</summary>
    public const string GenericModelName = "Desktop PC";

    /// <summary>The file in the data folder that keeps the unique id.</summary>
    public const string UniqueIdFileName = "device_id";

    private static readonly object Gate = new();
    private static string? _cachedId;
    private static string? _cachedFolder;

    /// <summary>The device's model name: always <see cref="GenericModelName"/>.</summary>
    public static string ModelName => GenericModelName;

    /// <summary>The operating system's description.</summary>
    public static string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>
    /// The device's unique id: 32 lower-case hex digits drawn at random the first time and kept in
    /// <see cref="UniqueIdFileName"/> in the data folder, so it stays the same across runs. Never empty: when the
    /// file cannot be written, a fresh id serves this run (logged as a warning).
    /// </summary>
    public static string UniqueIdentifier
    {
        get
        {
            lock (Gate)
            {
                var folder = DataFolder.Path;
                if (_cachedId != null && _cachedFolder == folder) return _cachedId;
                _cachedId = LoadOrCreate(folder);
                _cachedFolder = folder;
                return _cachedId;
            }
        }
    }

    /// <summary>Forgets the id held in memory, as a restart would (tests).</summary>
    internal static void ForgetCachedId()
    {
        lock (Gate)
        {
            _cachedId = null;
            _cachedFolder = null;
        }
    }

    internal static bool IsValidId(string? id)
    {
        if (id == null || id.Length != 32) return false;
        foreach (var ch in id)
        {
            if (!char.IsAsciiHexDigitLower(ch) && !char.IsAsciiDigit(ch)) return false;
        }
        return true;
    }

    private static string LoadOrCreate(string folder)
    {
        var path = Path.Combine(folder, UniqueIdFileName);
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (IsValidId(stored)) return stored;
                EngineLog.LogWarning("device id file is damaged; a new id is made");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning("device id file could not be read: " + e.Message);
        }

        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        try
        {
            var temp = path + ".tmp";
            File.WriteAllText(temp, id);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning("device id could not be kept: " + e.Message);
        }
        return id;
    }
}
