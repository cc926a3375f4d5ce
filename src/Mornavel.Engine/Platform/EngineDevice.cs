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

    /// <summary>Its second copy: either file alone brings the id back.</summary>
    public const string UniqueIdCopyFileName = "device_id.copy";

    /// <summary>
    /// Present while the id that names this device's account is known to be lost (both files were damaged): the
    /// game must not sign up a new account in silence. Removed by <see cref="ForgetUniqueIdLoss"/>.
    /// </summary>
    public const string UniqueIdLostFileName = "device_id.lost";

    /// <summary>What a damaged id file is renamed to (kept, not deleted).</summary>
    public const string DamagedSuffix = ".damaged";

    private static readonly object Gate = new();
    private static string? _cachedId;
    private static string? _cachedFolder;

    /// <summary>The device's model name: always <see cref="GenericModelName"/>.</summary>
    public static string ModelName => GenericModelName;

    /// <summary>The operating system's description.</summary>
    public static string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>
    /// The device's unique id: 32 lower-case hex digits drawn at random the first time and kept in
    /// <see cref="UniqueIdFileName"/> and <see cref="UniqueIdCopyFileName"/> in the data folder (each written whole,
    /// flushed and renamed into place), so it stays the same across runs and a damaged file is mended from the other.
    /// When both are damaged a new id is made, the damaged files are kept aside and <see cref="UniqueIdLost"/> holds
    /// until the game has dealt with it. Never empty: when the files cannot be written, a fresh id serves this run
    /// (logged as a warning).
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

    /// <summary>True while the id this device had was lost to damage and a new one stands in (see <see cref="UniqueIdLostFileName"/>).</summary>
    public static bool UniqueIdLost
    {
        get
        {
            lock (Gate)
            {
                _ = UniqueIdentifier;
                return File.Exists(Path.Combine(DataFolder.Path, UniqueIdLostFileName));
            }
        }
    }

    /// <summary>The loss has been dealt with (the account was taken over with its code, or the player chose a new one).</summary>
    public static void ForgetUniqueIdLoss()
    {
        lock (Gate)
        {
            try
            {
                File.Delete(Path.Combine(DataFolder.Path, UniqueIdLostFileName));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.LogWarning("the device id's loss mark could not be removed: " + e.Message);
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
        var primary = Path.Combine(folder, UniqueIdFileName);
        var copy = Path.Combine(folder, UniqueIdCopyFileName);
        var (first, firstFound) = Read(primary);
        var (second, secondFound) = Read(copy);
        var id = first ?? second;
        if (id != null)
        {
            if (first == null && firstFound) EngineLog.LogWarning("the device id file is damaged; it is mended from its copy");
            if (first != id) Keep(primary, id);
            if (second != id) Keep(copy, id);
            PrivateFiles.Restrict(primary);
            PrivateFiles.Restrict(copy);
            return id;
        }

        id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        if (firstFound || secondFound)
        {
            // The id that named this device's account is gone. A new one serves, marked as a loss so that the game
            // tells the player and offers the transfer code instead of signing up a new account unasked.
            EngineLog.LogWarning("the device id and its copy are both damaged; they are kept aside and a new id is made");
            SetAside(primary);
            SetAside(copy);
            try
            {
                PrivateFiles.WriteAtomically(Path.Combine(folder, UniqueIdLostFileName), string.Empty);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.LogWarning("the device id's loss could not be marked: " + e.Message);
            }
        }
        Keep(primary, id);
        Keep(copy, id);
        return id;
    }

    /// <summary>The id in the file when it holds a sound one; whether the file exists at all.</summary>
    private static (string? Id, bool Found) Read(string path)
    {
        try
        {
            if (!File.Exists(path)) return (null, false);
            var info = new FileInfo(path);
            // A sound file holds 32 characters (a line end at most besides); anything much larger is not one.
            if (info.Length > 256) return (null, true);
            var stored = File.ReadAllText(path).Trim();
            return (IsValidId(stored) ? stored : null, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning("a device id file could not be read: " + e.Message);
            return (null, true);
        }
    }

    private static void Keep(string path, string id)
    {
        try
        {
            PrivateFiles.WriteAtomically(path, id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning("the device id could not be kept: " + e.Message);
        }
    }

    private static void SetAside(string path)
    {
        try
        {
            if (File.Exists(path)) File.Move(path, path + DamagedSuffix, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning("a damaged device id file could not be kept aside: " + e.Message);
        }
    }
}
