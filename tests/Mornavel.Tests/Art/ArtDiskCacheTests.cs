/*
 * Checks the art disk cache through ArtLibrary, using a small atlas whose drawing is counted. A
 * test sets ArtDiskCache.Folder, loads the atlas so that it is drawn and written, may alter the
 * file, then calls Restart and loads again. The counters tell whether the second load drew or
 * read, and the collected log shows the warnings. The folder has to be set before the first load,
 * since loading is what writes the file. Library, folder setting and log are shared by the
 * process, so each test resets them at both ends.
 */
using System.Numerics;
using SkiaSharp;
using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Ui.Art;

namespace Mornavel.Tests.Art;

/// <summary>The art kept on disk: a second start reads what the first drew, pixel for pixel; missing or damaged files are drawn afresh.</summary>
public sealed class ArtDiskCacheTests : IDisposable
{
    private const string AtlasName = "DiskCacheProbe";
    /// <summary>
    /// A path only; the folder is not created here, so a test can check that nothing was written.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "mornavel-artcache-" + Guid.NewGuid().ToString("N"));
    private readonly List<(string Message, LogType Type)> _logs = new();
    /// <summary>
    /// Counts runs of Draw, and _bigDraws those of DrawBig. Restart does not reset them, so they
    /// are totals over all starts within a test.
    /// </summary>
    private int _draws;
    private int _bigDraws;
    /// <summary>
    /// The bitmap last given to the "held" sprite, kept so a test can see from its native handle
    /// whether the atlas freed it.
    /// </summary>
    private SKBitmap? _held;

    public ArtDiskCacheTests()
    {
        RunState.ResetAll();
        EngineLog.MessageReceived += (m, _, t) => _logs.Add((m, t));
        ArtLibrary.RegisterAtlas(AtlasName, Draw);
    }

    /// <summary>
    /// Builds sprites that differ in what the file must keep: "a" has a border, a pivot and partial
    /// alpha, "b" the placeholder mark, "big" a picture drawn on demand, and "held" one of the same
    /// size drawn at once.
    /// </summary>
    private SpriteAtlas Draw()
    {
        _draws++;
        var atlas = new SpriteAtlas(AtlasName);
        var bmp = new SKBitmap(new SKImageInfo(7, 5, SKColorType.Rgba8888, SKAlphaType.Premul));
        // The colour depends on both x and y, so a shifted or transposed picture would not compare
        // equal. The largest values, 180, 200 and 106, fit in a byte.
        for (var y = 0; y < 5; y++)
        for (var x = 0; x < 7; x++)
            bmp.SetPixel(x, y, new SKColor((byte)(x * 30), (byte)(y * 50), 200, (byte)(100 + x)));
        atlas.Add("a", bmp, new SliceBorder(1, 2, 3, 4), new Vector2(0.25f, 0.75f));
        atlas.Add(new AtlasSprite("b", new SKBitmap(new SKImageInfo(3, 3)), default) { IsPlaceholder = true });
        // Large enough to be left in the file until needed; drawn only when asked for.
        atlas.Add(new AtlasSprite("big", 200, 100, DrawBig));
        // As large, drawn at once.
        _held = Pattern();
        atlas.Add("held", _held);
        return atlas;
    }

    private SKBitmap DrawBig()
    {
        _bigDraws++;
        return Pattern();
    }

    /// <summary>
    /// Opaque, so premultiplying changes nothing and a pixel can be compared exactly: at (150, 40)
    /// it is red 150, green 2 * 40 = 80, blue 90.
    /// </summary>
    private static SKBitmap Pattern()
    {
        var bmp = new SKBitmap(new SKImageInfo(200, 100, SKColorType.Rgba8888, SKAlphaType.Premul));
        for (var y = 0; y < 100; y++)
        for (var x = 0; x < 200; x++)
            bmp.SetPixel(x, y, new SKColor((byte)x, (byte)(y * 2), 90, 255));
        return bmp;
    }

    [Fact]
    public void TheCachedArtIsTheOwnersAlone()
    {
        // Unix file modes do not exist on Windows, where reading them throws.
        if (OperatingSystem.IsWindows()) return;
        ArtDiskCache.Folder = _folder;
        ArtLibrary.LoadAtlas(AtlasName).Get("a");
        var files = Directory.GetFiles(_folder, "*", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        // The path is part of the compared pair, so a failure names the file concerned.
        foreach (var f in files) Assert.Equal((f, Engine.Storage.PrivateFiles.OwnerFileMode), (f, File.GetUnixFileMode(f)));
        foreach (var d in Directory.GetDirectories(_folder, "*", SearchOption.AllDirectories))
            Assert.Equal((d, Engine.Storage.PrivateFiles.OwnerFolderMode), (d, File.GetUnixFileMode(d)));
    }

    [Fact]
    public void LargePicturesAreReadOrDrawnOnlyForTheirUploadAndAChangedFileIsDrawnAfresh()
    {
        ArtDiskCache.Folder = _folder;
        var atlas = ArtLibrary.LoadAtlas(AtlasName);
        var first = atlas.Get("big");
        // Drawn once, for the file only: nothing of it is held.
        Assert.Equal(1, _bigDraws);
        Assert.False(first.HoldsPixels);
        // A large picture the atlas drew at once is freed once stored, and read from the file when needed.
        var held = atlas.Get("held");
        Assert.False(held.HoldsPixels);
        // A disposed SKBitmap has a zero handle, which shows that the memory was released and not
        // merely dropped by the sprite.
        Assert.Equal(IntPtr.Zero, _held!.Handle);
        using (var window = new RecordingRenderBackend { FreesDrawnPictures = true })
            Assert.Equal(new SKColor(150, 80, 90, 255), ((BitmapTexture)held.GetTexture(window)).Bitmap.GetPixel(150, 40));
        Assert.False(held.HoldsPixels);

        Restart();
        var big = ArtLibrary.LoadAtlas(AtlasName).Get("big");
        Assert.False(big.HoldsPixels);
        using (var window = new RecordingRenderBackend { FreesDrawnPictures = true })
        {
            var uploaded = (BitmapTexture)big.GetTexture(window);
            Assert.Equal(new SKColor(150, 80, 90, 255), uploaded.Bitmap.GetPixel(150, 40));
        }
        Assert.False(big.HoldsPixels);
        // Still one draw of each after two starts and the uploads, so the pixels checked above
        // came from the file.
        Assert.Equal((1, 1), (_draws, _bigDraws));

        // The file replaced after it was read: the picture is drawn afresh, with a warning, never taken from it.
        Restart();
        big = ArtLibrary.LoadAtlas(AtlasName).Get("big");
        var file = Assert.Single(Files(_folder));
        // Only the time of writing changes and the bytes stay as they were, so the new time alone
        // must be enough for the file to be refused.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(1));
        Assert.Equal(new SKColor(150, 80, 90, 255), big.Bitmap.GetPixel(150, 40));
        Assert.Equal(2, _bigDraws);
        Assert.Contains(_logs, l => l.Type == LogType.Warning && l.Message.Contains("big"));
    }

    /// <summary>A new run: the drawn pictures forgotten, the disk kept.</summary>
    private void Restart()
    {
        ArtLibrary.ClearCache();
        ArtLibrary.RegisterAtlas(AtlasName, Draw);
    }

    /// <summary>
    /// GetFiles throws when the folder is missing, so an absent folder is reported as holding no
    /// files.
    /// </summary>
    private static string[] Files(string folder) => Directory.Exists(folder) ? Directory.GetFiles(folder, "*.art", SearchOption.AllDirectories) : [];

    [Fact]
    public void ASecondStartReadsTheSamePicturesWithoutDrawingThem()
    {
        ArtDiskCache.Folder = _folder;
        var first = ArtLibrary.LoadAtlas(AtlasName);
        Assert.Equal(1, _draws);
        Assert.Single(Files(_folder));

        Restart();
        var second = ArtLibrary.LoadAtlas(AtlasName);
        Assert.Equal(1, _draws);
        // A different object shows that the second load built a new atlas and did not return the
        // first from memory.
        Assert.NotSame(first, second);
        Assert.Equal(first.Names, second.Names);
        var (a, b) = (first.Get("a"), second.Get("a"));
        Assert.Equal((a.Border, a.Pivot, a.Width, a.Height), (b.Border, b.Pivot, b.Width, b.Height));
        Assert.Equal(a.Bitmap.Bytes, b.Bitmap.Bytes);
        Assert.True(second.Get("b").IsPlaceholder);
        Assert.DoesNotContain(_logs, l => l.Type is LogType.Warning or LogType.Error);
    }

    /// <summary>
    /// "cut" keeps the first half, "flip" changes a single bit in the middle byte, and the empty
    /// file has not even a header to read.
    /// </summary>
    [Theory]
    [InlineData("cut")]
    [InlineData("flip")]
    [InlineData("empty")]
    public void ADamagedFileIsDrawnAfreshReportedAndWrittenAgain(string damage)
    {
        ArtDiskCache.Folder = _folder;
        ArtLibrary.LoadAtlas(AtlasName);
        var file = Assert.Single(Files(_folder));
        var bytes = File.ReadAllBytes(file);
        File.WriteAllBytes(file, damage switch
        {
            "cut" => bytes[..(bytes.Length / 2)],
            "flip" => bytes.Select((x, i) => i == bytes.Length / 2 ? (byte)(x ^ 0x40) : x).ToArray(),
            _ => [],
        });

        Restart();
        var again = ArtLibrary.LoadAtlas(AtlasName);
        Assert.Equal(2, _draws);
        Assert.Equal(7, again.Get("a").Width);
        Assert.Contains(_logs, l => l.Type == LogType.Warning && l.Message.Contains("damaged", StringComparison.Ordinal));
        // The rewritten file equals the first byte for byte, so drawing and writing must give the
        // same output for the same atlas.
        Assert.Equal(bytes, File.ReadAllBytes(file));
    }

    /// <summary>
    /// Files that are whole but must not be taken: one of the earlier layout (closed by a SHA-256), one of a later
    /// layout number with a hash that matches, and another atlas's file under this one's name. Each is drawn afresh
    /// and written again, never read.
    /// </summary>
    [Theory]
    [InlineData("sha256 layout")]
    [InlineData("other layout")]
    [InlineData("other atlas")]
    public void AWholeFileOfAnotherLayoutOrAtlasIsDrawnAfresh(string kind)
    {
        ArtDiskCache.Folder = _folder;
        ArtLibrary.LoadAtlas(AtlasName);
        var file = Assert.Single(Files(_folder));
        var bytes = File.ReadAllBytes(file);
        // The file ends with an 8-byte XxHash64 of what precedes it. Closed computes it anew for
        // the altered body, so the hash matches and the refusal has to come from the layout number
        // or the name.
        var body = bytes[..^8];
        byte[] Closed(byte[] b) => [.. b, .. BitConverter.GetBytes(System.IO.Hashing.XxHash64.HashToUInt64(b))];
        File.WriteAllBytes(file, kind switch
        {
            // The first layout: no name, closed by 32 bytes of SHA-256.
            "sha256 layout" => OldLayout(body),
            "other layout" => Closed(body.Select((x, i) => i == 4 ? (byte)3 : x).ToArray()),
            _ => Closed(Renamed(body, "atlas:" + AtlasName, "atlas:" + AtlasName[..^1] + "X")),
        });

        Restart();
        var again = ArtLibrary.LoadAtlas(AtlasName);
        Assert.Equal(2, _draws);
        Assert.Equal((7, 5), (again.Get("a").Width, again.Get("a").Height));
        Assert.Contains(_logs, l => l.Type == LogType.Warning && l.Message.Contains("damaged", StringComparison.Ordinal));
        Assert.Equal(bytes, File.ReadAllBytes(file));
    }

    /// <summary>
    /// The header is 4 bytes of magic, a 4-byte layout number, then the name with its length in
    /// byte 8. For "atlas:DiskCacheProbe" that length is 20, so the name part takes 21 bytes and
    /// the sprites start at 29.
    /// </summary>
    private static byte[] OldLayout(byte[] body)
    {
        // Magic, layout 1, then the sprites without the atlas's name.
        var nameLength = 1 + body[8];
        byte[] old = [.. body[..4], .. BitConverter.GetBytes(1), .. body[(8 + nameLength)..]];
        return [.. old, .. System.Security.Cryptography.SHA256.HashData(old)];
    }

    /// <summary>
    /// Writes another name of equal length over the one at byte 9, so the length byte stays right
    /// and nothing after it moves. The assertions fail first if the header's layout changes. The
    /// body passed in is left untouched.
    /// </summary>
    private static byte[] Renamed(byte[] body, string name, string other)
    {
        var from = System.Text.Encoding.UTF8.GetBytes(name);
        var to = System.Text.Encoding.UTF8.GetBytes(other);
        Assert.Equal(from.Length, to.Length);
        Assert.Equal(from, body[9..(9 + from.Length)]);
        var renamed = body.ToArray();
        to.CopyTo(renamed, 9);
        return renamed;
    }

    [Fact]
    public void WithoutAFolderNothingIsWrittenAndEveryStartDraws()
    {
        // The reset in the constructor leaves no folder set, and this test relies on that.
        Assert.Null(ArtDiskCache.Folder);
        ArtLibrary.LoadAtlas(AtlasName);
        Restart();
        ArtLibrary.LoadAtlas(AtlasName);
        Assert.Equal(2, _draws);
        Assert.Empty(Files(_folder));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenOnlyCostsTheDrawing()
    {
        // Puts a plain file where the cache folder should be, so creating anything beneath it
        // fails. The atlas must still load, with the failure only logged as a warning.
        Directory.CreateDirectory(_folder);
        var blocker = Path.Combine(_folder, "file");
        File.WriteAllText(blocker, "not a folder");
        ArtDiskCache.Folder = blocker;
        Assert.Equal(7, ArtLibrary.LoadAtlas(AtlasName).Get("a").Width);
        Assert.Contains(_logs, l => l.Type == LogType.Warning && l.Message.StartsWith("art cache not written", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        ArtLibrary.RemoveAtlas(AtlasName);
        RunState.ResetAll();
        // Some tests never create the folder; the exception for a missing directory is an
        // IOException, so it is caught here too.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
