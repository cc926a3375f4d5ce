using Mornavel.Engine.Scene;

namespace Mornavel.Core;

/// <summary>
/// A saved record that is also a scene component. Its owner calls <see cref="OnInit"/> after creating it, and
/// the record's own <see cref="OnInit"/> calls <see cref="Load"/>. Stored exactly like <see cref="SaveBaseData"/>.
/// </summary>
public abstract class SaveBaseComponentData : Component
{
    public const string SAVE_KEY_VERSION = SaveBaseData.SAVE_KEY_VERSION;
    public const string SAVE_KEY_BODY = SaveBaseData.SAVE_KEY_BODY;
    public const string SAVE_KEY_CRC = SaveBaseData.SAVE_KEY_CRC;

    /// <summary>The record's name, the prefix of its three store keys.</summary>
    public string label = string.Empty;

    /// <summary>The record's current layout version.</summary>
    public string version = string.Empty;

    protected SaveBaseComponentData()
    {
        label = string.Empty;
        version = string.Empty;
    }

    /// <summary>Sets label and version and loads the record; the owner calls it once after creating the component.</summary>
    public virtual void OnInit() { }

    /// <summary>Puts every field of the record to its default.</summary>
    protected virtual void OnSetDefault() { }

    /// <summary>Writes the record's body.</summary>
    protected virtual void OnWrite(BinaryWriter writer) { }

    /// <summary>Reads the record's body; <paramref name="readVersion"/> is the version text found in the store.</summary>
    protected virtual void OnRead(BinaryReader reader, string readVersion) { }

    /// <summary>Writes the record to the store and flushes it.</summary>
    public void Save() => SavedRecordFrame.Save(label, version, OnWrite);

    /// <summary>Reads the record from the store, as <see cref="SaveBaseData.Load"/> does (without its defaults trace line).</summary>
    public void Load() => SavedRecordFrame.Load(label, version, OnSetDefault, OnRead, Save, traceDefaults: false);
}
