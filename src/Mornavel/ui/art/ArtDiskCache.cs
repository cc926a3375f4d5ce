using System.Buffers.Binary;
using System.IO.Hashing;
using System.Numerics;
using System.Text;
using SkiaSharp;
using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Storage;

namespace Mornavel.Ui.Art;

/// <summary>
/// The pictures drawn in code, kept on disk between runs so a second start does not draw them again. Each atlas
/// (and each stand-alone sprite) is one file in <see cref="Folder"/>/<see cref="VersionKey"/>/, holding its
/// own name, its sprites' names, borders, pivots and pixels, closed by an XXH64 of everything before it (a fast
/// non-cryptographic hash: it finds accidents, a damaged or stale file, in the player's own folder, not forgeries;
/// it needs none of the cryptography libraries the start would otherwise load). The folder's key is a hash of the
/// game assembly's build id and of the file layout: any new build of the game assembly, whether its art changed or
/// not, draws the art afresh once, so changed art is never read from an older cache. A file that is missing, cut short, of another layout, of another atlas or whose hash does not match is
/// drawn afresh and written again (a damaged one is reported as a warning); a cache that cannot be written only
/// costs the drawing. Off (no folder) unless the
/// program sets one, so tests and tools never write into the user's data folder.
/// </summary>
public static class ArtDiskCache
{
    static ArtDiskCache() => RunState.Track(typeof(ArtDiskCache));

    private const uint Magic = 0x4341564D; // "MVAC"
    /// <summary>The file layout: 2 closes each file with an XXH64 and names its atlas in it (1 had a SHA-256).</summary>
    private const int Layout = 2;

    /// <summary>Bytes of the closing hash.</summary>
    private const int HashBytes = sizeof(ulong);

    /// <summary>The cache's folder (the program uses its data folder's "art-cache"); null: no disk cache.</summary>
    public static string? Folder { get; set; }

    /// <summary>A hash of the game assembly's build id and of the file layout: files of other builds are never read.</summary>
    public static string VersionKey { get; } = KeyOf(
        [.. typeof(ArtDiskCache).Assembly.ManifestModule.ModuleVersionId.ToByteArray(), .. BitConverter.GetBytes(Layout)]);

    private static string KeyOf(ReadOnlySpan<byte> bytes) => XxHash64.HashToUInt64(bytes).ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Atlases and sprites read from disk and drawn afresh in this run.</summary>
    public static int Loaded { get; private set; }
    public static int Drawn { get; private set; }

    private static string? VersionFolder => Folder == null ? null : Path.Combine(Folder, VersionKey);

    /// <summary>The atlas from the cache, or drawn by <paramref name="build"/> and stored.</summary>
    public static SpriteAtlas LoadOrBuild(string name, Func<SpriteAtlas> build)
    {
        var key = "atlas:" + name;
        var file = FileOf(key);
        if (file != null && TryRead(file, key, sprite => build().Get(sprite).Bitmap, out var sprites))
        {
            var atlas = new SpriteAtlas(name);
            foreach (var s in sprites) atlas.Add(s);
            Loaded++;
            return atlas;
        }
        var drawn = build();
        Drawn++;
        if (file == null || !Write(file, key, drawn.Sprites.ToList())) return drawn;
        // Read back from the file just written, the atlas leaves its large pictures there until they are needed,
        // as it does from the second start on: the pixels drawn for the file are freed.
        if (!TryRead(file, key, sprite => build().Get(sprite).Bitmap, out var stored)) return drawn;
        FreePixels(drawn.Sprites);
        var readBack = new SpriteAtlas(name);
        foreach (var s in stored) readBack.Add(s);
        return readBack;
    }

    /// <summary>The stand-alone sprite from the cache, or drawn by <paramref name="build"/> and stored.</summary>
    public static AtlasSprite LoadOrBuildSprite(string path, Func<AtlasSprite> build)
    {
        var key = "sprite:" + path;
        var file = FileOf(key);
        if (file != null && TryRead(file, key, _ => build().Bitmap, out var sprites) && sprites.Count == 1)
        {
            Loaded++;
            return sprites[0];
        }
        var drawn = build();
        Drawn++;
        if (file == null || !Write(file, key, [drawn])) return drawn;
        if (!TryRead(file, key, _ => build().Bitmap, out var stored) || stored.Count != 1) return drawn;
        FreePixels([drawn]);
        return stored[0];
    }

    private static void FreePixels(IEnumerable<AtlasSprite> sprites)
    {
        foreach (var s in sprites)
            if (s.HoldsPixels) s.Bitmap.Dispose();
    }

    private static string? FileOf(string key)
    {
        var folder = VersionFolder;
        if (folder == null) return null;
        return Path.Combine(folder, KeyOf(Encoding.UTF8.GetBytes(key)) + ".art");
    }

    /// <summary>
    /// Reads a cache file once it is proven whole. Small pictures are read at once; large ones (cards, backgrounds)
    /// are left in the file and read when first needed (<see cref="AtlasSprite.UsePixels"/>), so an atlas shown in
    /// the window never holds them in memory. Should the file have changed or gone by then, the picture is drawn
    /// afresh by <paramref name="redraw"/> (given the sprite's name).
    /// </summary>
    private static bool TryRead(string file, string key, Func<string, SKBitmap> redraw, out List<AtlasSprite> sprites)
    {
        sprites = new List<AtlasSprite>();
        FileStream stream;
        try
        {
            if (!File.Exists(file)) return false;
            stream = File.OpenRead(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        using (stream)
        {
            try
            {
                // The hash first, over the file streamed through, so nothing of a damaged file is taken.
                var bodyLength = stream.Length - HashBytes;
                if (bodyLength < 12) throw new InvalidDataException("too short");
                var hash = new XxHash64();
                var buffer = new byte[64 * 1024];
                for (long left = bodyLength; left > 0;)
                {
                    var n = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
                    if (n <= 0) throw new EndOfStreamException();
                    hash.Append(buffer.AsSpan(0, n));
                    left -= n;
                }
                Span<byte> stored = stackalloc byte[HashBytes];
                stream.ReadExactly(stored);
                if (hash.GetCurrentHashAsUInt64() != BinaryPrimitives.ReadUInt64LittleEndian(stored)) throw new InvalidDataException("hash does not match");
                stream.Position = 0;
                var proven = new FileStamp(file, stream.Length, File.GetLastWriteTimeUtc(file));
                using var r = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
                if (r.ReadUInt32() != Magic || r.ReadInt32() != Layout) throw new InvalidDataException("not an art cache file of this layout");
                if (r.ReadString() != key) throw new InvalidDataException("holds another picture");
                var count = r.ReadInt32();
                if (count is < 0 or > 100_000) throw new InvalidDataException("bad sprite count");
                for (var i = 0; i < count; i++) sprites.Add(ReadSprite(r, stream, proven, redraw));
                return true;
            }
            catch (Exception e) when (e is InvalidDataException or EndOfStreamException or ArgumentException or IOException)
            {
                foreach (var s in sprites.Where(s => s.HoldsPixels)) s.Bitmap.Dispose();
                sprites.Clear();
                EngineLog.LogWarning($"art cache file {Path.GetFileName(file)} is damaged ({e.Message}): drawn afresh");
                return false;
            }
        }
    }

    /// <summary>Pictures of at least this many bytes are read from the file when first needed.</summary>
    private const int ReadLaterBytes = 16 * 1024;

    /// <summary>The file as it was when its hash was checked.</summary>
    private sealed record FileStamp(string Path, long Length, DateTime Written);

    private static AtlasSprite ReadSprite(BinaryReader r, Stream stream, FileStamp proven, Func<string, SKBitmap> redraw)
    {
        var name = r.ReadString();
        var placeholder = r.ReadBoolean();
        var border = new SliceBorder(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        var pivot = new Vector2(r.ReadSingle(), r.ReadSingle());
        int w = r.ReadInt32(), h = r.ReadInt32();
        var colorType = (SKColorType)r.ReadInt32();
        var alphaType = (SKAlphaType)r.ReadInt32();
        if (w is <= 0 or > 8192 || h is <= 0 or > 8192 || !Enum.IsDefined(colorType) || !Enum.IsDefined(alphaType))
            throw new InvalidDataException("bad picture header");
        var info = new SKImageInfo(w, h, colorType, alphaType);
        if ((long)info.BytesSize >= ReadLaterBytes)
        {
            var at = stream.Position;
            var length = (long)w * info.BytesPerPixel * h;
            if (at + length > proven.Length - HashBytes) throw new EndOfStreamException();
            stream.Seek(length, SeekOrigin.Current);
            return new AtlasSprite(name, w, h, () => ReadLater(proven, at, info, name, redraw), border, pivot) { IsPlaceholder = placeholder };
        }
        return new AtlasSprite(name, ReadPixels(stream, info), border, pivot) { IsPlaceholder = placeholder };
    }

    private static SKBitmap ReadPixels(Stream stream, SKImageInfo info)
    {
        var bmp = new SKBitmap(info);
        try
        {
            var row = info.Width * bmp.BytesPerPixel;
            var pixels = bmp.GetPixelSpan();
            for (var y = 0; y < info.Height; y++) stream.ReadExactly(pixels.Slice(y * bmp.RowBytes, row));
        }
        catch
        {
            bmp.Dispose();
            throw;
        }
        return bmp;
    }

    private static SKBitmap ReadLater(FileStamp proven, long at, SKImageInfo info, string name, Func<string, SKBitmap> redraw)
    {
        try
        {
            using var stream = File.OpenRead(proven.Path);
            if (stream.Length != proven.Length || File.GetLastWriteTimeUtc(proven.Path) != proven.Written)
                throw new InvalidDataException("changed since it was read");
            stream.Position = at;
            return ReadPixels(stream, info);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            EngineLog.LogWarning($"art cache file {System.IO.Path.GetFileName(proven.Path)} could not give {name} ({e.Message}): drawn afresh");
            return redraw(name);
        }
    }

    /// <summary>Stores the sprites in the file; false (with a warning) when it could not be written.</summary>
    private static bool Write(string file, string key, List<AtlasSprite> sprites)
    {
        var temp = file + "." + Environment.ProcessId + ".tmp";
        try
        {
            var folder = Path.GetDirectoryName(file)!;
            if (!Directory.Exists(folder))
            {
                PrivateFiles.EnsureFolder(folder);
                RemoveOtherVersions(folder);
            }
            // The owner's alone, like everything in the data folder.
            using (var stream = new HashingWriteStream(PrivateFiles.Create(temp)))
            {
                using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
                {
                    w.Write(Magic);
                    w.Write(Layout);
                    w.Write(key);
                    w.Write(sprites.Count);
                    foreach (var s in sprites) WriteSprite(w, s);
                }
                stream.WriteHash();
            }
            File.Move(temp, file, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); }
            catch (IOException) { }
            EngineLog.LogWarning("art cache not written: " + e.Message);
            return false;
        }
    }

    // A sprite drawn on demand is drawn for the write alone, so storing an atlas keeps none of its pixels.
    private static void WriteSprite(BinaryWriter w, AtlasSprite s) => s.UsePixels(bmp => WritePixels(w, s, bmp));

    private static void WritePixels(BinaryWriter w, AtlasSprite s, SKBitmap bmp)
    {
        w.Write(s.Name);
        w.Write(s.IsPlaceholder);
        w.Write(s.Border.Left);
        w.Write(s.Border.Top);
        w.Write(s.Border.Right);
        w.Write(s.Border.Bottom);
        w.Write(s.Pivot.X);
        w.Write(s.Pivot.Y);
        w.Write(bmp.Width);
        w.Write(bmp.Height);
        w.Write((int)bmp.ColorType);
        w.Write((int)bmp.AlphaType);
        var row = bmp.Width * bmp.BytesPerPixel;
        var pixels = bmp.GetPixelSpan();
        for (var y = 0; y < bmp.Height; y++) w.Write(pixels.Slice(y * bmp.RowBytes, row));
    }

    /// <summary>A file written through an XXH64 of everything written, closed by that hash.</summary>
    private sealed class HashingWriteStream(Stream inner) : Stream
    {
        private readonly XxHash64 _hash = new();

        public void WriteHash()
        {
            Span<byte> bytes = stackalloc byte[HashBytes];
            BinaryPrimitives.WriteUInt64LittleEndian(bytes, _hash.GetCurrentHashAsUInt64());
            inner.Write(bytes);
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            _hash.Append(buffer);
            inner.Write(buffer);
        }

        public override void Flush() => inner.Flush();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }

    /// <summary>Files of older builds are of no further use: removed when this build's folder is made.</summary>
    private static void RemoveOtherVersions(string versionFolder)
    {
        var root = Path.GetDirectoryName(versionFolder);
        if (root == null) return;
        foreach (var dir in Directory.EnumerateDirectories(root))
        {
            if (Path.GetFileName(dir) == VersionKey) continue;
            try { Directory.Delete(dir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
