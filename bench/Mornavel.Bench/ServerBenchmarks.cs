/*
 * Times ConnectObject.FinishWithAnswer on two hand-built binary answers. Setup prepares one
 * connection object, builds both byte arrays and decodes each once as a check; the benchmarks then
 * feed the same arrays to that same object again and again. The builders nest Block, which
 * collects bytes, inside Sized32, which puts the length in front, so the layout of the code
 * mirrors the layout of the answer.
 */
using BenchmarkDotNet.Attributes;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Storage;
using Mornavel.Server;

namespace Mornavel.Bench;

/// <summary>Game-server answers decoded per second: a start-up answer with many sections, and a ranking of 100 rows.</summary>
[MemoryDiagnoser]
public class ServerBenchmarks
{
    /// <summary>
    /// Shared by both benchmarks and reused between invocations, so creating and initialising it is
    /// not part of the measured time.
    /// </summary>
    private ConnectObject _connect = null!;
    private byte[] _bootAnswer = Array.Empty<byte>();
    private byte[] _rankingAnswer = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        // Prefs.Store and IsDebugBuild are global, so both are set before the connection is
        // created; the memory store keeps disk access out of the timings.
        Prefs.Store = new MemoryKeyValueStore();
        EngineBuild.IsDebugBuild = false;
        _connect = ConnectObject.CreateObject();
        _connect.Init(ConnectType.GET_RANKING_WITH_INFO);
        _connect.SetTypeFormData("stype", 1);
        _connect.SetTypeFormData("rtype", 11);
        _connect.SetTypeFormData("vtype", 1);
        _bootAnswer = BootAnswer();
        _rankingAnswer = RankingAnswer();
        // A benchmark of answers that fail to decode would measure the wrong path.
        if (StartUpAnswer() || RankingOf100Rows()) throw new InvalidOperationException("a benchmark answer does not decode");
    }

    /// <summary>
    /// Returns the error flag, so false means the answer decoded; Setup depends on this meaning for
    /// its check.
    /// </summary>
    [Benchmark]
    public bool StartUpAnswer()
    {
        _connect.FinishWithAnswer(_bootAnswer);
        return _connect.errorFlg;
    }

    [Benchmark]
    public bool RankingOf100Rows()
    {
        _connect.FinishWithAnswer(_rankingAnswer);
        return _connect.errorFlg;
    }

    /// <summary>
    /// Fills a fresh list through the callback and returns it. A block has to be complete before
    /// its length can be written ahead of it, which is why nested parts are not appended directly
    /// to the outer list.
    /// </summary>
    private static List<byte> Block(Action<List<byte>> write)
    {
        var b = new List<byte>();
        write(b);
        return b;
    }

    /// <summary>
    /// The length counts the block alone, not the prefix: for the 35 constant bytes it is 35.
    /// </summary>
    private static void Sized32(List<byte> to, List<byte> block)
    {
        Util.WriteByteFromInt(to, block.Count);
        to.AddRange(block);
    }

    /// <summary>
    /// Sections follow one another in a fixed order and their numbers stand only in the comments,
    /// not in the bytes. A section left out is still written as a 0, because dropping that byte
    /// would shift all the later ones.
    /// </summary>
    private static byte[] BootAnswer()
    {
        var a = new List<byte>();
        Util.WriteByteFromShort(a, 200);
        // 1: constants (35 bytes) and a shop of three articles
        a.Add(1);
        Sized32(a, Block(s =>
        {
            Sized32(s, Block(c => c.AddRange(new byte[35])));
            Sized32(s, Block(shop =>
            {
                // This count must match the loop below; the same holds for the counts of gifts,
                // news items and ranking rows.
                shop.Add(3);
                for (var i = 0; i < 3; i++)
                {
                    var article = Block(x =>
                    {
                        Util.WriteByteFromShort(x, (short)(i + 1));
                        Util.WriteByteFromString(x, "ライフ" + i);
                        Util.WriteByteFromString(x, "life." + i);
                        Util.WriteByteFromShort(x, 120);
                        Util.WriteByteFromShort(x, 5);
                        Util.WriteByteFromString(x, "2019-01-01 00:00:00");
                        Util.WriteByteFromString(x, "2030-01-01 00:00:00");
                    });
                    // Articles carry a short as length, unlike the gifts and news items, which use
                    // Sized32.
                    Util.WriteByteFromShort(shop, (short)article.Count);
                    shop.AddRange(article);
                }
            }));
        }));
        a.AddRange(new byte[] { 0, 0, 0 });          // 2, 3, 4
        a.AddRange(new byte[] { 3, 11, 1, 0 });      // 5: in-room record
        a.AddRange(new byte[] { 0, 0, 0 });          // 6, 7, 8
        a.Add(1);                                    // 9: two gifts
        Sized32(a, Block(g =>
        {
            g.Add(2);
            for (var i = 0; i < 2; i++)
            {
                Sized32(g, Block(x =>
                {
                    Util.WriteByteFromInt(x, i);
                    Util.WriteByteFromString(x, "2019-04-01");
                    Util.WriteByteFromString(x, "ログインボーナスです。");
                }));
            }
        }));
        a.Add(1);                                    // 10: one news item, no notices
        Sized32(a, Block(m =>
        {
            Sized32(m, Block(p =>
            {
                p.Add(1);
                Sized32(p, Block(x =>
                {
                    Util.WriteByteFromInt(x, 5);
                    Util.WriteByteFromString(x, "2019-04-01");
                    Util.WriteByteFromString(x, "お知らせ");
                    Util.WriteByteFromString(x, "メンテナンスのお知らせです。");
                }));
            }));
            // Sits outside the sized news block but inside the section, so the section's length
            // includes it.
            Util.WriteByteFromInt(m, 0);
        }));
        a.AddRange(new byte[] { 0, 0, 0 });          // 11, 12, 13
        a.AddRange(new byte[] { 5, 2, 2, 1, 1, 2, 4, 1 }); // 14: two flags
        a.AddRange(new byte[] { 9, 1, 0, 0, 0, 0, 0, 0, 0, 0 }); // 15: videos allowed
        a.Add(0);                                    // 16
        a.Add(1);                                    // 17: one ranking event
        Sized32(a, Block(e =>
        {
            e.Add(1);
            Sized32(e, Block(x =>
            {
                Util.WriteByteFromInt(x, 12);
                Util.WriteByteFromInt(x, 2);
                Util.WriteByteFromString(x, "2019-04-01 15:00:00");
                Util.WriteByteFromString(x, "2019-04-08 15:00:00");
                // Five filler numbers, 0 to 4, between the dates and the texts.
                for (var i = 0; i < 5; i++) Util.WriteByteFromInt(x, i);
                Util.WriteByteFromString(x, "春の陣");
                Util.WriteByteFromString(x, "チームを選んで参加しよう");
            }));
        }));
        return a.ToArray();
    }

    private static byte[] RankingAnswer()
    {
        var a = new List<byte>();
        Util.WriteByteFromShort(a, 200);
        // One 0 for each of sections 1 to 10, so that the next byte is read as the start of
        // section 11.
        for (var n = 1; n <= 10; n++) a.Add(0);
        a.Add(1);                                    // 11: own standing and 100 rows
        Sized32(a, Block(r =>
        {
            r.Add(8);
            Util.WriteByteFromInt(r, 42);
            Util.WriteByteFromInt(r, 1234);
            Sized32(r, Block(list =>
            {
                // The row count is a single byte, so this list can hold 255 rows at most.
                list.Add(100);
                for (var i = 0; i < 100; i++)
                {
                    var row = Block(x =>
                    {
                        Util.WriteByteFromInt(x, 1000 + i);
                        Util.WriteByteFromString(x, "プレイヤー" + i);
                        // Runs from 1 to 100 and so fits a byte, while the number written next
                        // falls from 100,000 to 99,901, which keeps the rows in descending order.
                        x.Add((byte)(i + 1));
                        Util.WriteByteFromInt(x, 100_000 - i);
                        x.Add(0);
                        x.Add(0);
                    });
                    // The row length is one byte and the cast does not check it: a row of 260
                    // bytes would be written as 4 and the rows after it misread. Keep the name
                    // short enough for a row to stay within 255 bytes.
                    list.Add((byte)row.Count);
                    list.AddRange(row);
                }
            }));
        }));
        return a.ToArray();
    }
}
