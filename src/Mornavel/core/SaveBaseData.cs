using System.Globalization;
using System.Text;
using Mornavel.Engine.Core;
using Mornavel.Engine.Storage;

namespace Mornavel.Core;

/// <summary>
/// Base of every saved record: three entries in the key-value store (label + ".version", ".body", ".crc"),
/// the body guarded by a CRC-32, defaults restored when the entries are missing or damaged.
/// </summary>
/// <remarks>
/// Construction runs the record's own field initialisers, then this base constructor (label and version empty,
/// then <see cref="OnInit"/>), then the rest of the record's constructor. The base never loads by itself:
/// the record's constructor or its owner calls <see cref="Load"/> once.
/// </remarks>
public abstract class SaveBaseData
{
    public const string SAVE_KEY_VERSION = ".version";
    public const string SAVE_KEY_BODY = ".body";
    public const string SAVE_KEY_CRC = ".crc";

    /// <summary>The text encoding of strings in a record's binary block.</summary>
    internal static readonly Encoding BodyEncoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The record's name, the prefix of its three store keys.</summary>
    public string label = string.Empty;

    /// <summary>The record's current layout version.</summary>
    public string version = string.Empty;

    protected SaveBaseData()
    {
        label = string.Empty;
        version = string.Empty;
        OnInit();
    }

    /// <summary>Sets label and version; usually also the defaults and the record's containers.</summary>
    protected virtual void OnInit() { }

    /// <summary>The usual <see cref="OnInit"/> of a record: its name and layout version set, then its defaults.</summary>
    protected void InitAs(string label, string version)
    {
        this.label = label;
        this.version = version;
        OnSetDefault();
    }

    /// <summary>Puts every field of the record to its default.</summary>
    protected virtual void OnSetDefault() { }

    /// <summary>Writes the record's body.</summary>
    protected virtual void OnWrite(BinaryWriter writer) { }

    /// <summary>Reads the record's body; <paramref name="readVersion"/> is the version text found in the store.</summary>
    /// <remarks>
    /// A body that does not fit the layout should end in <see cref="EndOfStreamException"/>,
    /// <see cref="InvalidDataException"/> or <see cref="FormatException"/>: <see cref="Load"/> then returns
    /// the record to its defaults. Any other error reaches the caller of <see cref="Load"/>.
    /// </remarks>
    protected virtual void OnRead(BinaryReader reader, string readVersion) { }

    /// <summary>Writes the record to the store and flushes it. An error of <see cref="OnWrite"/> stores nothing.</summary>
    public void Save() => SavedRecordFrame.Save(label, version, OnWrite);

    /// <summary>
    /// Reads the record from the store. Nothing stored: defaults, saved at once. A checksum that matches:
    /// the body is read, and saved again in the current layout when the stored version differs. Anything
    /// else (checksum mismatch, a body that is not Base64, a checksum text that is no number, a body too
    /// short for its layout): defaults, saved at once over the damaged entries.
    /// </summary>
    public void Load() => SavedRecordFrame.Load(label, version, OnSetDefault, OnRead, Save, traceDefaults: true);

    /// <summary>The bytes that <see cref="OnWrite"/> produces now.</summary>
    internal byte[] WriteBody() => SavedRecordFrame.WriteBody(OnWrite);
}

/// <summary>
/// The store frame shared by both kinds of saved record: three entries per record, the body as Base64 of the
/// record's binary block and its CRC-32 as decimal text.
/// </summary>
internal static class SavedRecordFrame
{
    public static void Save(string label, string version, Action<BinaryWriter> write)
    {
        if (string.IsNullOrEmpty(label))
        {
            Trace("[Save] error label:", label, version);
            return;
        }
        var bytes = WriteBody(write);
        var store = Prefs.Store;
        store.SetString(label + SaveBaseData.SAVE_KEY_VERSION, version);
        store.SetString(label + SaveBaseData.SAVE_KEY_BODY, Convert.ToBase64String(bytes));
        store.SetString(label + SaveBaseData.SAVE_KEY_CRC, CRC32.getCRC(bytes).ToString(CultureInfo.InvariantCulture));
        store.Save();
    }

    public static void Load(string label, string version, Action setDefault, Action<BinaryReader, string> read,
        Action save, bool traceDefaults)
    {
        if (string.IsNullOrEmpty(label))
        {
            Trace("[Load] error label:", label, version);
            return;
        }
        var store = Prefs.Store;
        var storedVersion = store.GetString(label + SaveBaseData.SAVE_KEY_VERSION);
        var body = store.GetString(label + SaveBaseData.SAVE_KEY_BODY);
        var crcText = store.GetString(label + SaveBaseData.SAVE_KEY_CRC);
        if (storedVersion.Length == 0 && body.Length == 0 && crcText.Length == 0)
        {
            if (traceDefaults) Trace("[Load] OnSetDefault label:", label, version);
            setDefault();
            save();
            return;
        }

        var bytes = DecodeBody(body);
        if (bytes != null
            && long.TryParse(crcText, NumberStyles.None, CultureInfo.InvariantCulture, out var crc)
            && CRC32.getCRC(bytes) == crc)
        {
            if (ReadBody(bytes, storedVersion, read))
            {
                if (!string.Equals(version, storedVersion, StringComparison.Ordinal)) save();
                return;
            }
            // The checksum matches but the body does not fit the layout: treated like a damaged record.
        }

        Trace("[Load] crc error label:", label, version);
        setDefault();
        save();
    }

    public static byte[] WriteBody(Action<BinaryWriter> write)
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, SaveBaseData.BodyEncoding, leaveOpen: true))
        {
            write(writer);
        }
        return stream.ToArray();
    }

    private static bool ReadBody(byte[] bytes, string storedVersion, Action<BinaryReader, string> read)
    {
        try
        {
            using var reader = new BinaryReader(new MemoryStream(bytes, writable: false), SaveBaseData.BodyEncoding);
            read(reader, storedVersion);
            return true;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or FormatException)
        {
            // Past the end of the body, a length prefix longer than five bytes, or a field the record
            // cannot make sense of.
            return false;
        }
    }

    private static byte[]? DecodeBody(string body)
    {
        try { return Convert.FromBase64String(body); }
        catch (FormatException) { return null; }
    }

    private static void Trace(string head, string label, string version)
    {
        if (!EngineBuild.IsDebugBuild) return;
        DebugProgressInfo.instance.AppendLine(head + label + " version:" + version, true);
    }
}
