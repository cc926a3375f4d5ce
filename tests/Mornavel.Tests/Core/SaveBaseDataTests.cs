/*
 * Pins down how a SaveBaseData record is stored as version, Base64 body and CRC entries, and what
 * Load does when they are missing, damaged, outdated or current. ProbeRecord supplies the layout
 * and counts its fallbacks, and its override hooks let a test write an odd body or throw. Tests
 * prepare entries with StoredRecord.Put or SetString, run Load or Save, and compare the committed
 * entries. The store keeps changes pending until its Save, so direct edits are followed by
 * Store.Save before they are compared or loaded. The last tests check the CRC32 code that the
 * checksum rests on.
 */
using System.Text;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Storage;

namespace Mornavel.Tests.Core;

/// <summary>A record with two layouts: version "1" held only the number, version "2" adds the text.</summary>
internal sealed class ProbeRecord : SaveBaseData
{
    public const string LABEL = "PROBE";
    public int number;
    public string text = "";
    /// <summary>
    /// Number of fallbacks made by Load. It stays 0 when the stored body was read and accepted.
    /// </summary>
    public int defaults;
    /// <summary>
    /// Stays null until OnRead runs, so it shows both that the body reached the reader and which
    /// stored version was passed in.
    /// </summary>
    public string? readVersion;
    /// <summary>
    /// When set, these replace the normal layout entirely. They are assigned in an object
    /// initializer, after construction has already run OnInit.
    /// </summary>
    public Action<BinaryWriter>? writeOverride;
    public Action<BinaryReader>? readOverride;

    protected override void OnInit()
    {
        label = LABEL;
        version = "2";
        // Fills the fields before any load, so a layout that lacks a field leaves its default in
        // place. The counter is then cleared, so that it counts only the fallbacks that follow.
        OnSetDefault();
        defaults = 0;
    }

    protected override void OnSetDefault()
    {
        number = 7;
        text = "default";
        defaults++;
    }

    protected override void OnWrite(BinaryWriter writer)
    {
        if (writeOverride != null) { writeOverride(writer); return; }
        writer.Write(number);
        writer.Write(text);
    }

    protected override void OnRead(BinaryReader reader, string version)
    {
        readVersion = version;
        if (readOverride != null) { readOverride(reader); return; }
        number = reader.ReadInt32();
        // Version "1" bodies end after the number, so reading a string there would run past the
        // end. The text set by OnInit stays.
        if (version != "1") text = reader.ReadString();
    }

    /// <summary>
    /// Builds the expected body independently of OnWrite: a four-byte number followed by a
    /// length-prefixed string. It must be kept in step with OnWrite.
    /// </summary>
    public static byte[] V2(int number, string text) => StoredRecord.Block(w => { w.Write(number); w.Write(text); });
}

public class SaveBaseDataTests : CoreTestBase
{
    private static byte[] DefaultBody => ProbeRecord.V2(7, "default");

    [Fact]
    public void FirstRunWritesTheDefaultsAtOnce()
    {
        // Wraps the store to count Save calls; a first run must commit its three entries with
        // exactly one.
        var counting = new CountingStore(Store);
        Prefs.Store = counting;
        var record = new ProbeRecord();
        record.Load();

        Assert.Equal(1, record.defaults);
        Assert.Null(record.readVersion);
        Assert.Equal(1, counting.Saves);
        Assert.Equal("2", Store.Committed["PROBE.version"]);
        Assert.Equal(Convert.ToBase64String(DefaultBody), Store.Committed["PROBE.body"]);
        Assert.Equal(DefaultBody, StoredRecord.Body(Store, ProbeRecord.LABEL));
    }

    [Fact]
    public void ARecordSurvivesTheEndOfTheProcessAndARestart()
    {
        var file = Path.Combine(NewTempFolder(), SqliteKeyValueStore.FileName);
        // The block closes the first store before the file is opened again, so the second one can
        // only get the values from disk.
        using (var first = new SqliteKeyValueStore(file))
        {
            Prefs.Store = first;
            var record = new ProbeRecord();
            record.Load();
            record.number = 42;
            record.text = "月見で一杯";
            record.Save();
        }

        using var reopened = new SqliteKeyValueStore(file);
        Prefs.Store = reopened;
        var again = new ProbeRecord();
        again.Load();
        Assert.Equal("2", again.readVersion);
        // Zero fallbacks shows that the values came from the file, which the changed number and
        // text confirm.
        Assert.Equal(0, again.defaults);
        Assert.Equal(42, again.number);
        Assert.Equal("月見で一杯", again.text);
    }

    public static TheoryData<string> Damages => new()
    {
        "body replaced by other valid Base64",
        "crc replaced by another number",
        "body that is not Base64",
        "crc that is not a number",
        "crc missing",
        "crc with a sign",
        "body shorter than its layout, checksum matching",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedRecordLoadsTheDefaultsAndRewritesTheEntries(string damage)
    {
        // Each case starts from an intact record with values unlike the defaults, so 99 or "saved"
        // showing up after the load would reveal that damaged data was accepted.
        StoredRecord.Put(Store, ProbeRecord.LABEL, "2", ProbeRecord.V2(99, "saved"));
        var crc = Store.GetString("PROBE.crc");
        switch (damage)
        {
            case "body replaced by other valid Base64":
                Store.SetString("PROBE.body", Convert.ToBase64String(ProbeRecord.V2(98, "saved"))); break;
            case "crc replaced by another number":
                // Flipping the lowest bit keeps the entry a well-formed number, so it is the
                // comparison that fails and not the parsing.
                Store.SetString("PROBE.crc", (long.Parse(crc) ^ 1).ToString()); break;
            case "body that is not Base64":
                Store.SetString("PROBE.body", "*not base64*"); break;
            case "crc that is not a number":
                Store.SetString("PROBE.crc", "abc"); break;
            case "crc missing":
                Store.DeleteKey("PROBE.crc"); break;
            case "crc with a sign":
                // A general number parser would accept "+" before the same digits; the loader must
                // insist on the plain decimal form.
                Store.SetString("PROBE.crc", "+" + crc); break;
            case "body shorter than its layout, checksum matching":
                // Put stores a matching checksum, so the fault only shows inside OnRead: the
                // number reads as 99, then ReadString finds no bytes. The fallback must also undo
                // the 99 already assigned.
                StoredRecord.Put(Store, ProbeRecord.LABEL, "2", BitConverter.GetBytes(99)); break;
        }
        Store.Save();

        var record = new ProbeRecord();
        record.Load();

        Assert.Equal((7, "default"), (record.number, record.text));
        Assert.Equal(1, record.defaults);
        Assert.Equal("2", StoredRecord.Version(Store, ProbeRecord.LABEL));
        Assert.Equal(DefaultBody, StoredRecord.Body(Store, ProbeRecord.LABEL));
    }

    [Fact]
    public void AnOlderVersionIsReadByItsOwnLayoutAndSavedBackInTheCurrentOne()
    {
        // A version "1" body is just the four bytes of the number, here 55, without a text.
        StoredRecord.Put(Store, ProbeRecord.LABEL, "1", BitConverter.GetBytes(55));

        var record = new ProbeRecord();
        record.Load();

        Assert.Equal("1", record.readVersion);
        Assert.Equal((55, "default"), (record.number, record.text));
        Assert.Equal("2", StoredRecord.Version(Store, ProbeRecord.LABEL));
        // Loading an older version rewrites it at once, so the next load finds version "2" with
        // the default text included.
        Assert.Equal(ProbeRecord.V2(55, "default"), StoredRecord.Body(Store, ProbeRecord.LABEL));
    }

    [Fact]
    public void ARecordOfTheCurrentVersionIsNotWrittenAgainOnLoad()
    {
        StoredRecord.Put(Store, ProbeRecord.LABEL, "2", ProbeRecord.V2(3, "x"));
        var counting = new CountingStore(Store);
        Prefs.Store = counting;

        var record = new ProbeRecord();
        record.Load();

        Assert.Equal((3, "x"), (record.number, record.text));
        // A current, intact record must not cause a write on every start.
        Assert.Equal(0, counting.Saves);
    }

    [Fact]
    public void AnEmptyBodyIsStoredWithChecksumZeroAndLoadsThroughOnRead()
    {
        // Zero bytes give an empty Base64 text and a CRC of 0. Load must take these as a valid
        // record and not as a missing one, which readVersion and the zero fallback count prove
        // below.
        var record = new ProbeRecord { writeOverride = _ => { }, readOverride = _ => { } };
        record.Save();
        Assert.Equal("", Store.Committed["PROBE.body"]);
        Assert.Equal("0", Store.Committed["PROBE.crc"]);

        var again = new ProbeRecord { readOverride = _ => { } };
        again.Load();
        Assert.Equal("2", again.readVersion);
        Assert.Equal(0, again.defaults);
    }

    [Fact]
    public void TheChecksumEntryIsTheUnsignedDecimalOfTheBodysCrc()
    {
        // Writes raw ASCII bytes without a length prefix, so the body is exactly the usual CRC-32
        // check input. Its CRC 0xCBF43926 is 3421780262 in decimal, above the signed 32-bit range,
        // so a signed conversion would show as a negative number.
        var record = new ProbeRecord { writeOverride = w => w.Write(Encoding.ASCII.GetBytes("123456789")) };
        record.Save();
        Assert.Equal("3421780262", Store.Committed["PROBE.crc"]);
        Assert.Equal("MTIzNDU2Nzg5", Store.Committed["PROBE.body"]);
    }

    [Fact]
    public void WithoutALabelNothingIsStoredOrRead()
    {
        EngineBuild.IsDebugBuild = true;
        // Puts a complete record under the empty label, so that readVersion staying null shows
        // Load refusing the label and not just finding nothing.
        StoredRecord.Put(Store, "", "2", ProbeRecord.V2(1, "a"));
        var before = new Dictionary<string, string>(Store.Committed);
        // The initializer runs after OnInit, so it clears the label while version "2" remains, as
        // the trace shows.
        var record = new ProbeRecord { label = "" };

        record.Save();
        record.Load();

        Assert.Equal(before, Store.Committed);
        Assert.Null(record.readVersion);
        Assert.Equal(0, record.defaults);
        Assert.Equal("[Save] error label: version:2\n[Load] error label: version:2\n", DebugProgressInfo.instance.GetString());
    }

    [Fact]
    public void DebugBuildsTraceDefaultsAndChecksumErrorsWithTheCurrentVersion()
    {
        EngineBuild.IsDebugBuild = true;
        var lines = new List<string>();
        EngineLog.MessageReceived += (message, _, _) => lines.Add(message);

        new ProbeRecord().Load();
        // The stored version is "1" but the trace must name "2": the message reports the version
        // of the record class, not that of the damaged entry.
        StoredRecord.Put(Store, ProbeRecord.LABEL, "1", ProbeRecord.V2(1, "a"));
        Store.SetString("PROBE.crc", "1");
        Store.Save();
        new ProbeRecord().Load();

        const string expected = "[Load] OnSetDefault label:PROBE version:2\n[Load] crc error label:PROBE version:2\n";
        Assert.Equal(expected, DebugProgressInfo.instance.GetString());
        // Every trace line has to reach both the progress text and the engine log, in the same
        // order.
        Assert.Equal(expected.TrimEnd('\n').Split('\n'), lines);
    }

    [Fact]
    public void ReleaseBuildsTraceNothing()
    {
        new ProbeRecord { label = "" }.Save();
        new ProbeRecord().Load();
        // Turned on only for reading the text, so the empty result reflects what was gathered
        // while the flag was off.
        EngineBuild.IsDebugBuild = true;
        Assert.Equal("", DebugProgressInfo.instance.GetString());
    }

    [Fact]
    public void AnErrorOfOnWriteReachesTheCallerAndStoresNothing()
    {
        StoredRecord.Put(Store, ProbeRecord.LABEL, "2", ProbeRecord.V2(5, "kept"));
        var before = new Dictionary<string, string>(Store.Committed);
        // Fails after four bytes are already written, to show that a half-built body never reaches
        // the store.
        var record = new ProbeRecord { writeOverride = w => { w.Write(1); throw new InvalidOperationException("boom"); } };

        Assert.Throws<InvalidOperationException>(record.Save);
        // Commits anything left pending; without this, entries set before the exception would go
        // unnoticed in the comparison.
        Store.Save();
        Assert.Equal(before, Store.Committed);
    }

    [Fact]
    public void AnErrorOfOnReadThatIsNoLayoutFaultReachesTheCallerOfLoadAndStoresNothing()
    {
        StoredRecord.Put(Store, ProbeRecord.LABEL, "1", ProbeRecord.V2(5, "kept"));
        var before = new Dictionary<string, string>(Store.Committed);
        // Running out of data counts as damage and leads to the defaults, but this exception type
        // does not. Falling back here would overwrite a good record because of an error in the
        // reader.
        var record = new ProbeRecord { readOverride = _ => throw new InvalidOperationException("bug") };

        Assert.Throws<InvalidOperationException>(record.Load);
        Store.Save();
        Assert.Equal(before, Store.Committed);
    }

    [Theory]
    [InlineData("", 0x00000000L)]
    [InlineData("a", 0xE8B7BE43L)]
    [InlineData("123456789", 0xCBF43926L)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339L)]
    public void Crc32MatchesTheStandardCheckValues(string ascii, long expected)
    {
        var bytes = Encoding.ASCII.GetBytes(ascii);
        Assert.Equal(expected, CRC32.getCRC(bytes));

        using var cipher = new CRC32_Cipher();
        Assert.Equal(32, cipher.HashSize);
        // Feeding the input in two parts checks that the running CRC carries over between blocks.
        // For "a" the first part is empty and the second holds the one byte.
        var half = bytes.Length / 2;
        cipher.TransformBlock(bytes, 0, half, null, 0);
        cipher.TransformFinalBlock(bytes, half, bytes.Length - half);
        // The hash holds the same value as getCRC, most significant byte first.
        Assert.Equal(new[] { (byte)(expected >> 24), (byte)(expected >> 16), (byte)(expected >> 8), (byte)expected }, cipher.Hash);
        // Using the finished instance again must start from a fresh state; a leftover CRC would
        // change this second result.
        Assert.Equal(cipher.Hash, cipher.ComputeHash(bytes));
    }

    /// <summary>
    /// Index 128 has only its top bit set, so seven shifts bring it down to 1 and the eighth
    /// applies the polynomial, giving 0xEDB88320 itself.
    /// </summary>
    [Fact]
    public void Crc32TableIsTheReflectedTableOfTheIeeePolynomial()
    {
        Assert.Equal(256, CRC32.TABLE.Length);
        Assert.Equal(0L, CRC32.TABLE[0]);
        Assert.Equal(0x77073096L, CRC32.TABLE[1]);
        Assert.Equal(0xEDB88320L, CRC32.TABLE[128]);
        Assert.Equal(0x2D02EF8DL, CRC32.TABLE[255]);
    }
}
