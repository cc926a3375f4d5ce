using Mornavel.Core;

namespace Mornavel.Tests.Core;

/// <summary>
/// A small saved record whose body repeats its counter around a payload, so that a body taken from two
/// different saves can never pass as one.
/// </summary>
public sealed class CrashRecord : SaveBaseData
{
    public const string LABEL = "CRASH_RECORD";
    public const int PAYLOAD_LENGTH = 4000;

    public int counter;
    public string payload = string.Empty;
    public int counterAgain;
    public bool loadedFromStore;

    protected override void OnInit()
    {
        label = LABEL;
        version = "1";
    }

    protected override void OnSetDefault()
    {
        counter = 0;
        counterAgain = 0;
        payload = string.Empty;
        loadedFromStore = false;
    }

    protected override void OnWrite(BinaryWriter writer)
    {
        writer.Write(counter);
        writer.Write(payload);
        writer.Write(counterAgain);
    }

    protected override void OnRead(BinaryReader reader, string readVersion)
    {
        counter = reader.ReadInt32();
        payload = reader.ReadString();
        counterAgain = reader.ReadInt32();
        loadedFromStore = true;
    }

    /// <summary>The payload that belongs to a counter value.</summary>
    public static string PayloadFor(int counter) => new((char)('A' + counter % 26), PAYLOAD_LENGTH);

    public void Advance()
    {
        counter++;
        counterAgain = counter;
        payload = PayloadFor(counter);
    }
}
