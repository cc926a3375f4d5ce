using System.Globalization;
using Mornavel.Engine;

namespace Mornavel;

/// <summary>
/// Base of every saved record: three entries in the key-value store (label + ".version", ".body", ".crc"),
/// the body guarded by a CRC-32, defaults restored when the entries are missing or damaged.
/// </summary>
public abstract class SaveBaseData
{
    public const string SAVE_KEY_VERSION = ".version";
    public const string SAVE_KEY_BODY = ".body";
    public const string SAVE_KEY_CRC = ".crc";

    public string label = string.Empty;
    public string version = string.Empty;

    protected SaveBaseData()
    {
        label = string.Empty;
        version = string.Empty;
        OnInit();
    }

    protected virtual void OnInit() { }
    protected virtual void OnSetDefault() { }
    protected virtual void OnWrite(BinaryWriter writer) { }
    protected virtual void OnRead(BinaryReader reader, string readVersion) { }

    public void Save()
    {
        if (string.IsNullOrEmpty(label))
        {
            Trace("[Save] error label:");
            return;
        }
        byte[] bytes;
        using (var stream = new MemoryStream())
        {
            using (var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
            {
                OnWrite(writer);
            }
            bytes = stream.ToArray();
        }
        var store = Prefs.Store;
        store.SetString(label + SAVE_KEY_VERSION, version);
        store.SetString(label + SAVE_KEY_BODY, Convert.ToBase64String(bytes));
        store.SetString(label + SAVE_KEY_CRC, CRC32.getCRC(bytes).ToString(CultureInfo.InvariantCulture));
        store.Save();
    }

    public void Load()
    {
        if (string.IsNullOrEmpty(label))
        {
            Trace("[Load] error label:");
            return;
        }
        var store = Prefs.Store;
        var storedVersion = store.GetString(label + SAVE_KEY_VERSION);
        var body = store.GetString(label + SAVE_KEY_BODY);
        var crcText = store.GetString(label + SAVE_KEY_CRC);
        if (storedVersion.Length == 0 && body.Length == 0 && crcText.Length == 0)
        {
            Trace("[Load] OnSetDefault label:");
            OnSetDefault();
            Save();
            return;
        }

        byte[]? bytes = null;
        try { bytes = Convert.FromBase64String(body); }
        catch (FormatException) { bytes = null; }

        if (bytes != null
            && long.TryParse(crcText, NumberStyles.None, CultureInfo.InvariantCulture, out var crc)
            && CRC32.getCRC(bytes) == crc)
        {
            bool readOk;
            try
            {
                using var reader = new BinaryReader(new MemoryStream(bytes, writable: false), System.Text.Encoding.UTF8);
                OnRead(reader, storedVersion);
                readOk = true;
            }
            catch (EndOfStreamException)
            {
                // A body that matches its checksum but is shorter than the layout: keep running on defaults.
                readOk = false;
            }
            if (!readOk)
            {
                OnSetDefault();
                Save();
                return;
            }
            if (version != storedVersion) Save();
            return;
        }

        Trace("[Load] crc error label:");
        OnSetDefault();
        Save();
    }

    private void Trace(string head)
    {
        if (!EngineBuild.IsDebugBuild) return;
        DebugProgressInfo.instance.AppendLine(head + label + " version:" + version, true);
    }
}
