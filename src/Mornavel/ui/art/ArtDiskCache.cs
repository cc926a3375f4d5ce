using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Mornavel.Engine;
using SkiaSharp;

namespace Mornavel;

/// <summary>
/// The pictures drawn in code, kept on disk between runs so a second start does not draw them again. Each atlas
/// (and each stand-alone sprite) is one file in <see cref="Folder"/>/<see cref="VersionKey"/>/, holding its
/// sprites' names, borders, pivots and pixels, closed by a SHA-256 of everything before it. The key is a hash
/// of the build of the art code, so changed art is never read from an older cache. A file that is missing, cut
/// short, of another layout or whose hash does not match is drawn afresh and written again (a damaged one is
/// reported as a warning); a cache that cannot be written only costs the drawing. Off (no folder) unless the
/// program sets one, so tests and tools never write into the user's data folder.
/// </summary>
public static class ArtDiskCache
{
    static ArtDiskCache() => RunState.Track(typeof(ArtDiskCache));

    private const uint Magic = 0x4341564D; // "MVAC"
    private const int Layout = 1;

    /// <summary>The cache's folder (the program uses its data folder's "art-cache"); null: no disk cache.</summary>
    public static string? Folder { get; set; }

    /// <summary>A hash of the build of the art code: files of other builds are never read.</summary>
    public static string VersionKey { get; } =
        Convert.ToHexString(SHA256.HashData(typeof(ArtDiskCache).Assembly.ManifestModule.ModuleVersionId.ToByteArray()))[..16].ToLowerInvariant();

    /// <summary>Atlases and sprites read from disk and drawn afresh in this run.</summary>
    public static int Loaded { get; private set; }
    public static int Drawn { get; private set; }

    private static string? VersionFolder => Folder == null ? null : Path.Combine(Folder, VersionKey);

    /// <summary>The atlas from the cache, or drawn by <paramref name="build"/> and stored.</summary>
    public static SpriteAtlas LoadOrBuild(string name, Func<SpriteAtlas> build)
    {
        var file = FileOf("atlas:" + name);
        if (file != null && TryRead(file, out var sprites))
        {
            var atlas = new SpriteAtlas(name);
            foreach (var s in sprites) atlas.Add(s);
            Loaded++;
            return atlas;
        }
        var drawn = build();
        Drawn++;
        if (file != null) Write(file, drawn.Sprites.ToList());
        return drawn;
    }

    /// <summary>The stand-alone sprite from the cache, or drawn by <paramref name="build"/> and stored.</summary>
    public static AtlasSprite LoadOrBuildSprite(string path, Func<AtlasSprite> build)
    {
        var file = FileOf("sprite:" + path);
        if (file != null && TryRead(file, out var sprites) && sprites.Count == 1)
        {
            Loaded++;
            return sprites[0];
        }
        var drawn = build();
        Drawn++;
        if (file != null) Write(file, [drawn]);
        return drawn;
    }

    private static string? FileOf(string key)
    {
        var folder = VersionFolder;
        if (folder == null) return null;
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)))[..24].ToLowerInvariant();
        return Path.Combine(folder, hash + ".art");
    }

    private static bool TryRead(string file, out List<AtlasSprite> sprites)
    {
        sprites = new List<AtlasSprite>();
        byte[] bytes;
        try
        {
            if (!File.Exists(file)) return false;
            bytes = File.ReadAllBytes(file);
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
        try
        {
            if (bytes.Length < 32 + 12) throw new InvalidDataException("too short");
            var body = bytes.AsSpan(0, bytes.Length - 32);
            if (!SHA256.HashData(body).AsSpan().SequenceEqual(bytes.AsSpan(bytes.Length - 32))) throw new InvalidDataException("hash does not match");
            using var r = new BinaryReader(new MemoryStream(bytes, 0, bytes.Length - 32));
            if (r.ReadUInt32() != Magic || r.ReadInt32() != Layout) throw new InvalidDataException("not an art cache file of this layout");
            var count = r.ReadInt32();
            if (count is < 0 or > 100_000) throw new InvalidDataException("bad sprite count");
            for (var i = 0; i < count; i++) sprites.Add(ReadSprite(r));
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or ArgumentException or IOException)
        {
            foreach (var s in sprites) s.Bitmap.Dispose();
            sprites.Clear();
            EngineLog.LogWarning($"art cache file {Path.GetFileName(file)} is damaged ({e.Message}): drawn afresh");
            return false;
        }
    }

    private static AtlasSprite ReadSprite(BinaryReader r)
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
        var length = info.BytesSize;
        var pixels = r.ReadBytes(length);
        if (pixels.Length != length) throw new InvalidDataException("picture cut short");
        var bmp = new SKBitmap(info);
        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, bmp.GetPixels(), length);
        return new AtlasSprite(name, bmp, border, pivot) { IsPlaceholder = placeholder };
    }

    private static void Write(string file, List<AtlasSprite> sprites)
    {
        try
        {
            var ms = new MemoryStream();
            using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
            {
                w.Write(Magic);
                w.Write(Layout);
                w.Write(sprites.Count);
                foreach (var s in sprites) WriteSprite(w, s);
            }
            ms.Write(SHA256.HashData(ms.GetBuffer().AsSpan(0, (int)ms.Length)));
            var folder = Path.GetDirectoryName(file)!;
            if (!Directory.Exists(folder))
            {
                Directory.CreateDirectory(folder);
                RemoveOtherVersions(folder);
            }
            var temp = file + "." + Environment.ProcessId + ".tmp";
            File.WriteAllBytes(temp, ms.ToArray());
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning("art cache not written: " + e.Message);
        }
    }

    private static void WriteSprite(BinaryWriter w, AtlasSprite s)
    {
        var bmp = s.Bitmap;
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
        var info = new SKImageInfo(bmp.Width, bmp.Height, bmp.ColorType, bmp.AlphaType);
        var row = info.RowBytes;
        var pixels = new byte[info.BytesSize];
        var src = bmp.GetPixels();
        for (var y = 0; y < bmp.Height; y++)
            System.Runtime.InteropServices.Marshal.Copy(src + y * bmp.RowBytes, pixels, y * row, row);
        w.Write(pixels);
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
