/*
 * Covers the shared helpers: two binary formats, capped arithmetic, name sorting, random strings
 * and link opening. The block format goes through BinaryWriter and BinaryReader and is carried as
 * Base64, with one-byte-group string lengths. The byte-list format reads and writes single values
 * at a caller-held index and puts a four-byte length before strings. Expected bytes are written
 * out in hex, so a change that still round-trips but breaks existing data is caught. Link tests
 * swap the static opener for a list, and Dispose puts it back.
 */
using System.Text;
using Mornavel.Core;
using Mornavel.Engine.Core;

namespace Mornavel.Tests.Core;

public class UtilTests : CoreTestBase
{
    /// <summary>
    /// Drops the spaces that group the bytes by field before converting.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// Undoes the Base64 step so that tests can compare the raw bytes.
    /// </summary>
    private static byte[] Block(Action<BinaryWriter> write) => Convert.FromBase64String(Util.Serialize(write));

    // ------------------------------------------------------------ binary block

    [Fact]
    public void AnIntAndAStringMakeTheEightByteBlockInBase64()
    {
        // The number takes 4 bytes, the string a length byte and 3 letters: 8 bytes in all.
        var text = Util.Serialize(w => { w.Write(1); w.Write("abc"); });
        Assert.Equal("AQAAAANhYmM=", text);
        Assert.Equal(Hex("01 00 00 00 03 61 62 63"), Convert.FromBase64String(text));
        Assert.Equal("", Util.Serialize(_ => { }));
    }

    [Fact]
    public void TheBlockConventionsForEveryKindOfValue()
    {
        var date = new DateTime(2026, 4, 1, 9, 30, 0);
        var bytes = Block(w =>
        {
            w.Write(true);
            w.Write(false);
            w.Write(-2);
            w.Write(0x0102030405060708L);
            w.Write(1.5f);
            w.Write(date.Ticks);
            w.Write("");
            w.Write("月");
        });
        // In order: two one-byte bools, -2 as FEFFFFFF, the long from its lowest byte up, and 1.5
        // as 0000C03F. The date is stored as its ticks in a long, the empty string is a lone 00,
        // and "月" is length 3 because the prefix counts UTF-8 bytes, not characters.
        var expected = Hex("01 00 FEFFFFFF 0807060504030201 0000C03F")
            .Concat(BitConverter.GetBytes(date.Ticks))
            .Concat(Hex("00 03 E69C88")).ToArray();
        Assert.Equal(expected, bytes);

        // Values carry no type marks, so they must be read in exactly the order in which they were
        // written.
        Util.Desirialize(Convert.ToBase64String(bytes), r =>
        {
            Assert.True(r.ReadBoolean());
            Assert.False(r.ReadBoolean());
            Assert.Equal(-2, r.ReadInt32());
            Assert.Equal(0x0102030405060708L, r.ReadInt64());
            Assert.Equal(1.5f, r.ReadSingle());
            Assert.Equal(date, new DateTime(r.ReadInt64()));
            Assert.Equal("", r.ReadString());
            Assert.Equal("月", r.ReadString());
        });
        // Any non-zero byte reads as true.
        Util.Desirialize(Convert.ToBase64String([0x02]), r => Assert.True(r.ReadBoolean()));
    }

    /// <summary>
    /// The length is cut into groups of seven bits, lowest first, with the top bit set on all but
    /// the last. 200 gives 0x48 with the top bit, which is C8, and then 200 &gt;&gt; 7 = 01. The
    /// cases sit on both sides of 128 and 16384, where another byte is needed.
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(1, "01")]
    [InlineData(127, "7F")]
    [InlineData(128, "80 01")]
    [InlineData(200, "C8 01")]
    [InlineData(16383, "FF 7F")]
    [InlineData(16384, "80 80 01")]
    public void BlockStringsHaveASevenBitGroupLengthPrefix(int length, string prefix)
    {
        var text = new string('x', length);
        var bytes = Block(w => w.Write(text));
        // Each "x" is one byte in UTF-8, so cutting off the last length bytes leaves just the
        // prefix.
        Assert.Equal(Hex(prefix), bytes[..^length]);
        Util.Desirialize(Convert.ToBase64String(bytes), r => Assert.Equal(text, r.ReadString()));
    }

    [Fact]
    public void AStringOfTwoHundredUtf8BytesHasPrefixC801InABlockAndC8000000InAByteList()
    {
        var text = new string('花', 66) + "ab"; // 66 × 3 + 2 = 200 UTF-8 bytes
        Assert.Equal(200, Encoding.UTF8.GetByteCount(text));
        Assert.Equal(Hex("C8 01"), Block(w => w.Write(text))[..2]);

        // The same text needs 4 + 200 = 204 bytes here, since the length is a plain little-endian
        // int. The two string formats are not interchangeable.
        var list = new List<byte>();
        Util.WriteByteFromString(list, text);
        Assert.Equal(204, list.Count);
        Assert.Equal(Hex("C8 00 00 00"), list.Take(4).ToArray());
        var at = 0;
        Assert.Equal(text, Util.ReadByteToString(list, ref at));
        Assert.Equal(204, at);
    }

    [Fact]
    public void DesirializeRaisesFormatAndEndOfDataErrorsToTheCaller()
    {
        Assert.Throws<FormatException>(() => Util.Desirialize("not*base64", _ => { }));
        // The text decodes to four bytes, enough for the first int only.
        Assert.Throws<EndOfStreamException>(() => Util.Desirialize("AQAAAA==", r => { r.ReadInt32(); r.ReadInt32(); }));
        // A length prefix that never ends within five bytes.
        Assert.Throws<FormatException>(() => Util.Desirialize(Convert.ToBase64String(Hex("FF FF FF FF FF FF")), r => r.ReadString()));
        // An exception from the caller's writing code passes through Serialize unchanged.
        Assert.Throws<InvalidOperationException>(() => Util.Serialize(_ => throw new InvalidOperationException()));
    }

    [Fact]
    public void ListsAndDictionariesAreACountThenTheirElements()
    {
        var bytes = Block(w =>
        {
            Util.WriteList(w, new List<string> { "a", "bc" }, (x, s) => x.Write(s));
            Util.WriteList<int>(w, null, (x, i) => x.Write(i));
            Util.WriteDictionary(w, new Dictionary<int, bool> { [5] = true, [2] = false }, (x, k) => x.Write(k), (x, v) => x.Write(v));
        });
        // The list is count 2, "a" as 0161 and "bc" as 026263. The null list becomes a bare count
        // of zero, so null and empty cannot be told apart when read back. The dictionary is count
        // 2, then 5 with true and 2 with false.
        Assert.Equal(Hex("02000000 0161 026263 00000000 02000000 05000000 01 02000000 00"), bytes);

        // The targets start with old content to show that reading replaces it and does not add to
        // it.
        var list = new List<string> { "old" };
        var none = new List<int> { 9 };
        var dict = new Dictionary<int, bool> { [1] = true };
        Util.Desirialize(Convert.ToBase64String(bytes), r =>
        {
            Util.ReadList(r, list, x => x.ReadString());
            Util.ReadList(r, none, x => x.ReadInt32());
            Util.ReadDictionary(r, dict, x => x.ReadInt32(), x => x.ReadBoolean());
        });
        Assert.Equal(["a", "bc"], list);
        Assert.Empty(none);
        // The keys come back in stored order, 5 before 2, and not sorted.
        Assert.Equal([5, 2], dict.Keys);
        Assert.Equal([true, false], dict.Values);

        // A negative count reads nothing; a repeated key is an error.
        Util.Desirialize(Convert.ToBase64String(Hex("FFFFFFFF")), r => Util.ReadList(r, list, x => x.ReadString()));
        // The list held "a" and "bc" before, so a negative count still clears it.
        Assert.Empty(list);
        var repeated = Convert.ToBase64String(Hex("02000000 05000000 01 05000000 00"));
        Assert.Throws<InvalidDataException>(() => Util.Desirialize(repeated, r => Util.ReadDictionary(r, dict, x => x.ReadInt32(), x => x.ReadBoolean())));
    }

    // ------------------------------------------------------------ byte-list codec

    public static TheoryData<string, string, object, int> Reads => new()
    {
        { "byte", "FF", (byte)255, 1 },
        { "bool", "00", false, 1 },
        { "bool", "07", true, 1 },
        { "short", "FF FF", (short)-1, 2 },
        { "short", "34 12", (short)0x1234, 2 },
        { "int", "FE FF FF FF", -2, 4 },
        { "int", "78 56 34 12", 0x12345678, 4 },
        { "long", "08 07 06 05 04 03 02 01", 0x0102030405060708L, 8 },
        { "float", "00 00 C0 3F", 1.5f, 4 },
        { "string", "00 00 00 00", "", 4 },
        { "string", "03 00 00 00 61 62 63", "abc", 7 },
        { "string", "03 00 00 00 E6 9C 88", "月", 7 },
    };

    /// <summary>
    /// Maps a kind name to its reader so that one theory can cover each width. The result is boxed,
    /// so the expected value in the data must have the exact type: (short)-1 would not equal the
    /// int -1.
    /// </summary>
    private static object Read(string kind, IReadOnlyList<byte> data, ref int at) => kind switch
    {
        "byte" => Util.ReadByteToByte(data, ref at),
        "bool" => Util.ReadByteToBool(data, ref at),
        "short" => Util.ReadByteToShort(data, ref at),
        "int" => Util.ReadByteToInt(data, ref at),
        "long" => Util.ReadByteToLong(data, ref at),
        "float" => Util.ReadByteToFloat(data, ref at),
        "string" => Util.ReadByteToString(data, ref at),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Counterpart of Read. Unboxing needs the exact type as well, so a value of another numeric
    /// type fails at the cast.
    /// </summary>
    private static void Write(string kind, List<byte> data, object value)
    {
        switch (kind)
        {
            case "byte": Util.WriteByteFromByte(data, (byte)value); break;
            case "bool": Util.WriteByteFromBool(data, (bool)value); break;
            case "short": Util.WriteByteFromShort(data, (short)value); break;
            case "int": Util.WriteByteFromInt(data, (int)value); break;
            case "long": Util.WriteByteFromLong(data, (long)value); break;
            case "float": Util.WriteByteFromFloat(data, (float)value); break;
            case "string": Util.WriteByteFromString(data, (string)value); break;
        }
    }

    [Theory]
    [MemberData(nameof(Reads))]
    public void ByteListReadsAreLittleEndianAndAdvanceByTheirWidth(string kind, string hex, object expected, int width)
    {
        // The value sits after two bytes of something else, in a growing list and in an array alike.
        var data = new List<byte> { 0xAA, 0xBB };
        data.AddRange(Hex(hex));
        // Runs each case on a List and on an array, because the readers accept any IReadOnlyList
        // of bytes.
        foreach (IReadOnlyList<byte> source in new IReadOnlyList<byte>[] { data, data.ToArray() })
        {
            var at = 2;
            Assert.Equal(expected, Read(kind, source, ref at));
            // The index moves by the bytes used, counted from the start position 2. For strings
            // that includes the four length bytes, so "abc" moves it by 7.
            Assert.Equal(2 + width, at);
        }

        if (hex != "07") // the writer writes true as 01
        {
            var written = new List<byte>();
            Write(kind, written, expected);
            Assert.Equal(Hex(hex), written.ToArray());
        }
    }

    [Fact]
    public void ReadByteToBytesCopiesTheGivenNumberOfBytes()
    {
        var data = new List<byte>(Hex("01 02 03 04 05"));
        var at = 1;
        var copy = Util.ReadByteToBytes(data, 3, ref at);
        Assert.Equal(Hex("02 03 04"), copy);
        Assert.Equal(4, at);
        // Changing the copy must leave the source as it was; the check on data[1] would fail if
        // the two shared memory.
        copy[0] = 0x99;
        Assert.Equal(0x02, data[1]);
        // A size of zero is valid: it gives an empty array and does not move the index.
        Assert.Empty(Util.ReadByteToBytes(data, 0, ref at));
        Assert.Equal(4, at);
    }

    /// <summary>
    /// The string cases cover a cut length field, a length one byte too long, -1 (FF FF FF FF) and
    /// 2147483647 (FF FF FF 7F). With the last, adding the length to the index overflows an int, so
    /// a simple end check could let it pass.
    /// </summary>
    public static TheoryData<string, string, int> RangeErrors => new()
    {
        { "byte", "", 0 },
        { "byte", "01", 1 },
        { "byte", "01", -1 },
        { "bool", "", 0 },
        { "short", "01", 0 },
        { "int", "01 02 03", 0 },
        { "int", "01 02 03 04", 1 },
        { "long", "01 02 03 04 05 06 07", 0 },
        { "float", "01 02", 0 },
        { "string", "01 00", 0 },
        { "string", "04 00 00 00 61 62 63", 0 },
        { "string", "FF FF FF FF 61", 0 },
        { "string", "FF FF FF 7F 61", 0 },
        { "bytes:3", "01 02", 0 },
        { "bytes:-1", "01 02", 0 },
    };

    [Theory]
    [MemberData(nameof(RangeErrors))]
    public void ByteListReadsPastTheEndOrOfANegativeSizeRaiseRangeErrorsAndKeepThePosition(string kind, string hex, int position)
    {
        var data = new List<byte>(Hex(hex));
        var at = position;
        Assert.Throws<ArgumentOutOfRangeException>(() =>
        {
            // The number after "bytes:" is the requested size, -1 included.
            if (kind.StartsWith("bytes:", StringComparison.Ordinal)) Util.ReadByteToBytes(data, int.Parse(kind[6..]), ref at);
            else Read(kind, data, ref at);
        });
        // The index stays even when a string's length field was readable and only its text was
        // missing, so a caller never ends up in the middle of a value.
        Assert.Equal(position, at);
    }

    // ------------------------------------------------------------ numbers and texts

    [Theory]
    [InlineData(2147483647, 1, 2147483647, 2147483647)]
    [InlineData(5, 1, 2147483647, 6)]
    [InlineData(2147483646, 1, 2147483647, 2147483647)]
    [InlineData(2147483000, 1000, 2147483647, 2147483647)]
    [InlineData(0, 2147483647, 2147483647, 2147483647)]
    [InlineData(10, 0, 2147483647, 10)]
    [InlineData(8, 3, 10, 10)]
    [InlineData(7, 3, 10, 10)]
    [InlineData(6, 3, 10, 9)]
    [InlineData(2147483647, -1, 2147483647, 2147483646)]
    public void AddValueWithCapStopsAtTheCap(int value, int add, int cap, int expected) =>
        Assert.Equal(expected, Util.AddValueWithCap(value, add, cap));

    [Theory]
    [InlineData(1000, 999, 999)]
    [InlineData(5, 999, 5)]
    public void CapValueIsTheSmaller(int value, int cap, int expected) => Assert.Equal(expected, Util.CapValue(value, cap));

    /// <summary>
    /// As plain text "10" would come before "2" and "9"; as numbers it comes last. If one name is
    /// not a number, the pair is compared as text, which puts "10" before "a".
    /// </summary>
    [Theory]
    [InlineData(new[] { "10", "9", "2" }, new[] { "2", "9", "10" })]
    [InlineData(new[] { "a", "10" }, new[] { "10", "a" })]
    [InlineData(new[] { "b", "a", "c" }, new[] { "a", "b", "c" })]
    [InlineData(new[] { "-3", "100", "20" }, new[] { "-3", "20", "100" })]
    public void NumericNamesSortByNumberElseByText(string[] names, string[] ascending)
    {
        var asc = names.ToList();
        asc.Sort(Util.SortByNumericNameAsc);
        Assert.Equal(ascending, asc);
        var desc = names.ToList();
        desc.Sort(Util.SortByNumericNameDesc);
        // Descending order must be the exact reverse, including for names that are not numbers.
        Assert.Equal(ascending.Reverse(), desc);
    }

    [Fact]
    public void RandomStringsComeFromTheSharedGeneratorOverTheThirtySixCharacters()
    {
        Assert.Equal("", Util.GetRandomString(0));
        // Seeding the shared generator twice with one value must give the same string; a private
        // generator inside the helper would break this.
        EngineRandom.Seed(1234);
        var first = Util.GetRandomString(10);
        EngineRandom.Seed(1234);
        Assert.Equal(first, Util.GetRandomString(10));
        Assert.Equal(10, first.Length);

        // 4000 draws over 36 characters make a missing one practically impossible, and the seed
        // set above makes the outcome repeatable. Comparing sets also rules out any character
        // outside RANDAM_STRING.
        var seen = new HashSet<char>(Util.GetRandomString(4000));
        Assert.Equal(Util.RANDAM_STRING.ToHashSet(), seen);
        Assert.Throws<ArgumentOutOfRangeException>(() => Util.GetRandomString(-1));
    }

    // ------------------------------------------------------------ links

    private List<string> CaptureLinks()
    {
        var opened = new List<string>();
        // The opener is static, so the old one is kept for Dispose; otherwise later tests would go
        // on writing into this list.
        var previous = Util.UrlOpener;
        Util.UrlOpener = opened.Add;
        _restoreOpener = previous;
        return opened;
    }

    /// <summary>
    /// Null as long as a test has not replaced the opener, in which case Dispose leaves it alone.
    /// </summary>
    private Action<string>? _restoreOpener;

    /// <summary>
    /// xUnit creates an object per test and disposes it even after a failed assertion, so the
    /// opener is restored either way.
    /// </summary>
    public override void Dispose()
    {
        if (_restoreOpener != null) Util.UrlOpener = _restoreOpener;
        base.Dispose();
    }

    [Fact]
    public void MailToEscapesTheAddressAsAFormAndSubjectAndBodyAsUriData()
    {
        var opened = CaptureLinks();
        // The two escapings differ on a space: "+" in the address, "%20" in subject and body. A
        // plus sign in the subject becomes %2B, the line break %0D%0A, and "~" stays as it is.
        Util.MailTo("support team@example.com", "【Mornavel】 a+b", "line 1\r\nline 2 ~");
        // An empty address is allowed and gives a link with no recipient.
        Util.MailTo("", "s", "b");
        Assert.Equal(
        [
            "mailto:support+team%40example.com?subject=%E3%80%90Mornavel%E3%80%91%20a%2Bb&body=line%201%0D%0Aline%202%20~",
            "mailto:?subject=s&body=b",
        ], opened);
    }

    [Fact]
    public void ShareLinksCarryTheTextFormEscaped()
    {
        var opened = CaptureLinks();
        // The "&" in the text has to become %26, or it would end the text and begin another query
        // parameter.
        Util.OpenLine("花札 & 月");
        Util.OpenTwitter("koi koi!");
        Assert.Equal(
        [
            "https://line.me/R/msg/text/%E8%8A%B1%E6%9C%AD+%26+%E6%9C%88",
            "https://twitter.com/intent/tweet?text=koi+koi!",
        ], opened);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/usr/bin/xterm")]
    public void OnlyHttpHttpsAndMailtoLinksAreOpened(string url)
    {
        var opened = CaptureLinks();
        var errors = new List<string>();
        // Collects only messages of type Error, so other log output does not disturb the count.
        EngineLog.MessageReceived += (message, _, type) => { if (type == LogType.Error) errors.Add(message); };
        Util.OpenURL(url);
        Assert.Empty(opened);
        // A refused link must leave exactly one error in the log, so that it does not fail
        // silently.
        Assert.Single(errors);
    }
}
