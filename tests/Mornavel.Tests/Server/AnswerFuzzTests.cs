/*
 * Feeds a seeded stream of random, well-formed and damaged answers to one request object and
 * checks that each ends the request without an exception. For each case a generator picks the
 * bytes and, for a well-formed answer, the expected code and error flag; the main loop runs them
 * and sorts the result into three outcomes. All draws come from one random sequence, so adding,
 * removing or reordering a draw changes the cases that follow it. Records build up over a thousand
 * cases and are then reset together with the request.
 */
using System.Globalization;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Net;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Storage;
using Mornavel.Server;
using Mornavel.Shop;
using static Mornavel.Server.ConnectObject;

namespace Mornavel.Tests.Server;

/// <summary>
/// Random and mutated answers: none may throw out of the parser or leave a request unfinished. Seeded: a failure
/// names its seed and case, and MORNAVEL_FUZZ_SEED replays it.
/// </summary>
public class AnswerFuzzTests : ServerTestBase
{
    private const int Cases = 100_000;
    private const int DefaultSeed = 20190401;

    [Fact]
    public void RandomAndMutatedAnswersAlwaysFinishTheRequest()
    {
        var seedText = Environment.GetEnvironmentVariable("MORNAVEL_FUZZ_SEED");
        // A missing or non-integer variable falls back to the fixed default, so an ordinary run
        // repeats the same cases.
        var seed = int.TryParse(seedText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : DefaultSeed;
        var rng = new Random(seed);
        // Readers are registered once, before the first case; the periodic reset below leaves them
        // in place.
        RegisterReaders();
        var connect = NewRequest();
        var outcomes = new int[3]; // success, answer code error, undecodable

        for (var i = 0; i < Cases; i++)
        {
            // Case 0 resets too. Between resets the records keep what earlier answers wrote, so a
            // failure may depend on up to 999 cases before it, and replaying the seed rebuilds
            // that state where the hex bytes alone may not.
            if (i % 1000 == 0)
            {
                ResetRecords();
                // The reset has destroyed the old request object, so the variable must point to a
                // new one before the next case.
                connect = NewRequest();
            }
            // About 500 of the 100,000 cases run as a debug build. The draw comes before the case
            // is made and is part of the replayed sequence.
            EngineBuild.IsDebugBuild = rng.Next(200) == 0; // debug builds also log every field
            var (body, expected) = MakeCase(rng);
            try
            {
                // One case in a hundred goes through the transport and the frame loop; the rest
                // call the parser's entry point directly, which keeps the large count affordable.
                if (i % 100 == 0) RunThroughTheRequestRoutine(connect, body);
                else
                {
                    // This path skips Connect, so the flags of the previous case are cleared by
                    // hand. A leftover isDone would hide an unfinished request, and a leftover
                    // errorFlg would turn a success into an error.
                    connect.isDone = false;
                    connect.errorFlg = false;
                    connect.FinishWithAnswer(body);
                }
            }
            catch (Exception e)
            {
                Assert.Fail($"seed {seed} case {i}: {e.GetType().Name} {e.Message}\n{Convert.ToHexString(body)}");
            }
            if (!connect.isDone) Assert.Fail($"seed {seed} case {i}: request left unfinished\n{Convert.ToHexString(body)}");
            // Without the error flag just two codes are legal: success, and maintenance whose type
            // is none.
            if (!connect.errorFlg && connect.responseCode is not (ResponseCode.SUCCESS or ResponseCode.ERROR_MAINTENANCE))
            {
                Assert.Fail($"seed {seed} case {i}: code {connect.responseCode} reported as success\n{Convert.ToHexString(body)}");
            }
            // Random and mutated cases carry no expectation, since a damaged answer may still
            // decode. They are held only to the checks above.
            if (expected != null && (connect.responseCode, connect.errorFlg) != expected.Value)
            {
                Assert.Fail($"seed {seed} case {i}: a well-formed answer gave {connect.responseCode}/{connect.errorFlg}, not {expected}\n{Convert.ToHexString(body)}");
            }
            // Slot 2 also takes well-formed answers whose code is not defined, such as 299,
            // because they end with the same code as an answer that cannot be decoded.
            outcomes[!connect.errorFlg ? 0 : connect.responseCode == ResponseCode.ERROR_NONE_DEFINED ? 2 : 1]++;
        }
        // The flag is static and still holds the last case's draw, so it is cleared before the
        // closing check.
        EngineBuild.IsDebugBuild = false;
        // The generator must reach all three outcomes in good numbers, or the test proves little.
        Assert.All(outcomes, n => Assert.True(n > Cases / 20, string.Join(",", outcomes)));
    }

    /// <summary>
    /// The answer must be queued before Connect asks for it. The wait is bounded to ten frames, and
    /// the caller checks isDone afterwards.
    /// </summary>
    private void RunThroughTheRequestRoutine(ConnectObject connect, byte[] body)
    {
        Transport.Enqueue(FakeHttpAnswer.Ok(body));
        connect.Connect(0);
        Host.RunUntil(() => connect.isDone, maxFrames: 10);
    }

    /// <summary>
    /// The form data matters to the parser: section 7 needs an "articleid" in the request and
    /// section 11 a ranking selection. Without these fields both would be skipped and their readers
    /// never fuzzed.
    /// </summary>
    private static ConnectObject NewRequest()
    {
        var connect = ConnectObject.CreateObject();
        connect.Init(ConnectType.GET_RANKING_WITH_INFO);
        connect.SetTypeFormData("articleid", 3);
        connect.SetTypeFormData("stype", 1);
        connect.SetTypeFormData("rtype", 11);
        connect.SetTypeFormData("vtype", 2);
        connect.SetTypeFormData("targetid", "777");
        return connect;
    }

    private static void ResetRecords()
    {
        GlobalData.ResetInstance();
        PurchaseRecordManager.ResetInstance();
        // A fresh in-memory store drops saved values along with the singletons, so nothing
        // persisted by earlier cases is loaded again.
        Prefs.Store = new MemoryKeyValueStore();
        MaintenanceData.ResetInstance();
        FlagData.ResetInstance();
        GiftDataManager.ResetInstance();
        ServerInfomationManager.ResetInstance();
        ServerAdMovieData.ResetInstance();
        ServerEventData.ResetInstance();
        ServerEventConstantsData.ResetInstance();
        RankingDataManager.ResetInstance();
        RankingEventUserData.ResetInstance();
        RankingEventDataManager.ResetInstance();
        SceneObject.DestroyImmediate(SceneObject.Find(OBJECT_NAME));
    }

    /// <summary>Stand-ins for the readers other records register: each reads int32 fields while its record has bytes.</summary>
    private static void RegisterReaders()
    {
        // One ticket record serves the whole run, since the delegate below is bound to it.
        // ResetRecords does not touch it.
        var tickets = new UserTicketData();
        SectionReaders.UserData = ReadInts;
        SectionReaders.TicketData = tickets.ReadResponceData;
        SectionReaders.OtherUserData = ReadInts;
        SectionReaders.FriendData = ReadInts;
        SectionReaders.GameData = ReadInts;
        SectionReaders.LeaveRoomData = ReadInts;
        SectionReaders.RestoreData = ReadInts;
        SectionReaders.InheritCode = _ => { };
        SectionReaders.IconData = (_, _, _) => { };
        // Ids ending in 1 get no readers, so both the path with play record readers and the path
        // without them are reached.
        SectionReaders.RecordData = id => id.EndsWith('1') ? null : new PlayRecordReaders(ReadInts, ReadInts);
    }

    /// <summary>
    /// Reads whole fields only, so a size that is no multiple of four is over-read by up to three
    /// bytes: size 6 ends with readSize 8, and the parser must step back 2. Zero or negative sizes
    /// read nothing.
    /// </summary>
    private static void ReadInts(IReadOnlyList<byte> data, int size, ref int readSize, ref int readIndex)
    {
        while (readSize < size)
        {
            Util.ReadByteToInt(data, ref readIndex);
            readSize += 4;
        }
    }

    // ------------------------------------------------------------------ cases

    /// <summary>A case and, for a well-formed answer, the code and error flag it must give.</summary>
    private static (byte[] body, (ResponseCode, bool)? expected) MakeCase(Random rng)
    {
        // Out of ten draws, one gives pure random bytes, three a well-formed answer with its
        // expectation, and six a mutated one without.
        switch (rng.Next(10))
        {
            case 0:
                return (RandomBytes(rng, rng.Next(0, 48)), null);
            case 1:
            case 2:
            case 3:
                return WellFormed(rng);
            default:
                return (Mutate(rng, WellFormed(rng).body), null);
        }
    }

    private static byte[] RandomBytes(Random rng, int length)
    {
        var bytes = new byte[length];
        rng.NextBytes(bytes);
        // Half of the arrays of two bytes or more start with C8 00, which is 200 in little-endian
        // order. Otherwise nearly all random answers would stop at an unknown code and never reach
        // a section.
        if (length >= 2 && rng.Next(2) == 0) { bytes[0] = 0xC8; bytes[1] = 0; }
        return bytes;
    }

    /// <summary>
    /// Repeats are weights: 200 comes up four times in eleven and 900 twice.
    /// </summary>
    private static readonly int[] Codes = { 200, 200, 200, 200, 900, 900, 901, 500, 201, 299, -1 };

    /// <summary>
    /// An answer right in every frame and size, with random sections. Section 25 always ends it and padding follows,
    /// so that a reader that reads a whole field past its record's end still finds bytes; such an answer must decode.
    /// </summary>
    private static (byte[] body, (ResponseCode, bool) expected) WellFormed(Random rng)
    {
        var code = Codes[rng.Next(Codes.Length)];
        var answer = Answer.Code(code);
        // Any code but 200 sets the error flag, and an undefined one is reported as
        // ERROR_NONE_DEFINED. Code 900 replaces this expectation below.
        var expected = Enum.IsDefined((ResponseCode)code)
            ? ((ResponseCode)code, code != 200)
            : (ResponseCode.ERROR_NONE_DEFINED, true);
        if (code == 900)
        {
            // Three quarters of the types are 0, and the rest are 1 or 2. An empty block is a lone
            // size byte of 0, so the drawn type is never sent: type 2 with an empty block must
            // still end without the error flag.
            var type = rng.Next(4) == 0 ? rng.Next(1, 3) : 0;
            var emptyBlock = rng.Next(4) == 0;
            answer.Head(emptyBlock ? Bytes.New().U8(0) : Bytes.New().SizedU8(Bytes.New().U8(type).Str("s").Str("e")));
            expected = (ResponseCode.ERROR_MAINTENANCE, !emptyBlock && type != 0);
        }
        else if (code == 901)
        {
            answer.Head(Bytes.New().SizedU8(Bytes.New().Str("2.0." + rng.Next(10))));
        }
        // Drawn once per answer, so some answers hold almost no sections and others nearly all,
        // which a fixed chance per section would rarely give.
        var density = rng.NextDouble();
        for (var n = 1; n < 25; n++)
        {
            if (rng.NextDouble() < density) answer.Section(n, Record(rng, n));
        }
        answer.Section(25, Bytes.New().I32(rng.Next(100)));
        var body = Bytes.New().Raw(answer.ToArray()).Raw(new byte[8]);
        return (body.ToArray(), expected);
    }

    /// <summary>
    /// Half of the texts are 1 to 11 ASCII letters. The rest split evenly between empty, a
    /// date-like text, and kana whose byte length differs from its character count.
    /// </summary>
    private static string Text(Random rng) => rng.Next(6) switch
    {
        0 => string.Empty,
        1 => "2019-04-0" + rng.Next(1, 9) + " 1" + rng.Next(10) + ":00:00",
        2 => "はなふだ",
        _ => new string('x', rng.Next(1, 12)),
    };

    /// <summary>
    /// One value in eight spans nearly the whole int range; the others stay between -2 and 39, so
    /// that zero, slightly negative and plausible values are all common.
    /// </summary>
    private static int Small(Random rng) => rng.Next(8) == 0 ? rng.Next(int.MinValue, int.MaxValue) : rng.Next(-2, 40);

    private static Bytes Ints(Random rng, int count)
    {
        var b = Bytes.New();
        for (var i = 0; i < count; i++) b.I32(Small(rng));
        return b;
    }

    /// <summary>A plausible record for section <paramref name="n"/>: right in shape, random in content and length.</summary>
    private static Bytes Record(Random rng, int n)
    {
        switch (n)
        {
            case 1:
            {
                var constants = Bytes.New().Raw(RandomBytes(rng, rng.Next(0, 40)));
                var articles = rng.Next(0, 3);
                // The count is drawn before the loop and written first, so count and entries
                // agree. The other counted sections follow the same pattern, except for section
                // 24.
                var shop = Bytes.New().U8(articles);
                for (var i = articles; i > 0; i--)
                {
                    shop.SizedI16(Bytes.New().I16(rng.Next(100)).Str(Text(rng)).Str("p" + rng.Next(4)).I16(rng.Next(500)).I16(rng.Next(20)).Str(Text(rng)).Str(Text(rng)));
                }
                return Bytes.New().SizedI32(constants).SizedI32(shop);
            }
            case 3:
            {
                var records = rng.Next(0, 4);
                var b = Bytes.New().I32(rng.Next(50)).U8(records);
                for (var i = records; i > 0; i--) b.SizedU8(Ints(rng, rng.Next(0, 4)));
                return b.U8(1).SizedU8(Ints(rng, 1));
            }
            case 4:
            {
                // Fields are written in a fixed order and cut to the first one to five of them, so
                // the record can end after any field. Taking two gives an int16 and a byte, three
                // bytes in all.
                var fields = new Action<Bytes>[] { b => b.I16(rng.Next(10)), b => b.U8(rng.Next(2)), b => b.Str(Text(rng)), b => b.I32(Small(rng)), b => b.I32(Small(rng)) };
                var ticket = Bytes.New();
                foreach (var write in fields.Take(rng.Next(1, fields.Length + 1))) write(ticket);
                return ticket;
            }
            case 5:
            case 15:
            case 16:
                return Bytes.New().Raw(RandomBytes(rng, rng.Next(0, 12)));
            case 7:
            case 8:
                return Bytes.New().Str(Text(rng));
            case 9:
            {
                var gifts = rng.Next(0, 4);
                var b = Bytes.New().U8(gifts);
                for (var i = gifts; i > 0; i--) b.SizedI32(Bytes.New().I32(rng.Next(5)).Str(Text(rng)).Str(Text(rng)));
                return b;
            }
            case 10:
            {
                var b = Bytes.New();
                for (var block = 0; block < 2; block++)
                {
                    var count = rng.Next(0, 3);
                    var items = Bytes.New().U8(count);
                    for (var i = count; i > 0; i--) items.SizedI32(Bytes.New().I32(rng.Next(9)).Str(Text(rng)).Str(Text(rng)).Str(Text(rng)));
                    // One block in four is replaced by a bare size of 0, which lacks even the
                    // count byte. The items already drawn are then dropped.
                    if (rng.Next(4) == 0) b.I32(0); else b.SizedI32(items);
                }
                return b;
            }
            case 11:
            {
                var count = rng.Next(0, 4);
                var rows = Bytes.New().U8(count);
                for (var i = count; i > 0; i--) rows.SizedU8(Bytes.New().I32(rng.Next(99)).Str(Text(rng)).U8(rng.Next(256)).I32(Small(rng)).U8(10).U8(0));
                return Bytes.New().SizedU8(Ints(rng, rng.Next(0, 3))).SizedI32(rows);
            }
            case 13:
            {
                var image = RandomBytes(rng, rng.Next(0, 8));
                // The length written is the image's true length, so in a well-formed answer only
                // the two bytes before it are arbitrary.
                return Bytes.New().U8(rng.Next(2) == 0 ? 10 : rng.Next(256)).U8(rng.Next(5)).I32(image.Length).Raw(image);
            }
            case 14:
            {
                var flags = rng.Next(0, 4);
                var b = Bytes.New().U8(flags);
                // Each flag entry holds zero to three random bytes, so an entry may be empty.
                for (var i = flags; i > 0; i--) b.SizedU8(Bytes.New().Raw(RandomBytes(rng, rng.Next(0, 4))));
                return b;
            }
            case 17:
            {
                var events = rng.Next(0, 3);
                var b = Bytes.New().U8(events);
                for (var i = events; i > 0; i--)
                {
                    b.SizedI32(Bytes.New().I32(rng.Next(9)).I32(rng.Next(4)).Str(Text(rng)).Str(Text(rng)).Raw(Ints(rng, 5).ToArray()).Str(Text(rng)).Str(Text(rng)));
                }
                return b;
            }
            case 19:
            {
                var users = rng.Next(0, 3);
                var b = Bytes.New().U8(users);
                for (var i = users; i > 0; i--) b.SizedI32(Ints(rng, rng.Next(0, 3)));
                return b;
            }
            case 20:
            {
                var ids = rng.Next(0, 4);
                var b = Bytes.New().I16(ids);
                for (var i = ids; i > 0; i--) b.SizedI32(Bytes.New().I32(rng.Next(100)));
                return b;
            }
            case 22:
            {
                var constants = rng.Next(0, 4);
                var b = Bytes.New().I16(constants);
                for (var i = constants; i > 0; i--) b.SizedI16(Bytes.New().U8(2).I32(rng.Next(3)).I16(rng.Next(5)).Str(Text(rng)));
                return b;
            }
            case 23:
            {
                var b = Bytes.New();
                // No count precedes these entries, so the reader can find their end only from the
                // section size. Each takes seven bytes: one for the size and six of content.
                for (var i = rng.Next(0, 4); i > 0; i--) b.SizedU8(Bytes.New().I32(rng.Next(20)).I16(rng.Next(5)));
                return b;
            }
            case 24:
            {
                var teams = rng.Next(0, 4);
                // The last byte here is a team count of at least the number written and at most 4.
                // With two teams it may say 2, 3 or 4, so the reader must also stop at the
                // record's end.
                var b = Bytes.New().U8(rng.Next(0, 5)).U8(11).I32(rng.Next(0, 3)).U8(rng.Next(teams, 5));
                for (var i = teams; i > 0; i--) b.SizedU8(Bytes.New().I16(rng.Next(5)).I16(rng.Next(5)).I32(Small(rng)).I32(Small(rng)));
                return b;
            }
            default:
                // Sections 2, 6, 12, 18 and 21 land here. They get zero to three whole int32
                // values, which ReadInts consumes exactly.
                return Ints(rng, rng.Next(0, 4));
        }
    }

    /// <summary>
    /// Applies one to three edits to a copy, each at a random position in what the edits before it
    /// left.
    /// </summary>
    private static byte[] Mutate(Random rng, byte[] original)
    {
        var data = new List<byte>(original);
        for (var k = rng.Next(1, 4); k > 0; k--)
        {
            // An earlier cut may have emptied the data. One byte is added so that the position
            // drawn next exists.
            if (data.Count == 0) data.Add((byte)rng.Next(256));
            var at = rng.Next(data.Count);
            switch (rng.Next(7))
            {
                case 0:
                    data[at] ^= (byte)(1 << rng.Next(8));
                    break;
                case 1:
                    data[at] = (byte)(rng.Next(3) switch { 0 => 0x00, 1 => 0xFF, _ => 0x7F });
                    break;
                case 2:
                    data.RemoveRange(at, data.Count - at);
                    break;
                case 3:
                    data.InsertRange(at, RandomBytes(rng, rng.Next(1, 6)));
                    break;
                case 4:
                    // The length is capped at what remains after the position, because RemoveRange
                    // throws on a longer range.
                    data.RemoveRange(at, Math.Min(rng.Next(1, 6), data.Count - at));
                    break;
                case 5:
                    // Writes FF FF FF followed by FF or 7F. Over a little-endian int32 size this
                    // gives -1 or int.MaxValue, the values most likely to break bounds arithmetic.
                    // Near the end of the data fewer bytes are written.
                    for (var j = 0; j < 4 && at + j < data.Count; j++) data[at + j] = (byte)(rng.Next(2) == 0 ? 0xFF : j == 3 ? 0x7F : 0xFF);
                    break;
                default:
                    data[at] = (byte)rng.Next(256);
                    break;
            }
        }
        return data.ToArray();
    }
}
