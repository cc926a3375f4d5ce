/*
 * Checks the art that the program serves by name: card faces, month backgrounds, widget pieces and
 * the sheets rendered from them. Tests ask ArtLibrary for an atlas or sprite and then inspect
 * pixels, sizes, hashes or object identity. The library's cache, the engine's resource loaders and
 * the log hooks are static, so CardArtTests resets them around every test and collects log
 * messages in _log. AtlasSheetRendererTests shares none of that and works through a temporary
 * folder.
 */
using System.Security.Cryptography;
using SkiaSharp;
using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Ui.Art;

namespace Mornavel.Tests;

public class CardArtTests : IDisposable
{
    private readonly List<(string Message, LogType Type)> _log = new();

    public CardArtTests()
    {
        // Hooks are static, so one left by another test would go on receiving messages. Clearing
        // comes before subscribing, or this test's own hook would be lost too.
        EngineLog.ClearHooks();
        EngineLog.MessageReceived += (m, _, t) => _log.Add((m, t));
        // Placeholders are cached along with their single report. Without an empty cache, a name
        // missed by an earlier test might log nothing here and the "reported once" checks would
        // fail.
        ArtLibrary.ClearCache();
        // As the program sets it up: a name with no art is an error.
        EngineResources.MissLogType = LogType.Error;
    }

    public void Dispose()
    {
        EngineLog.ClearHooks();
        EngineResources.Clear();
        ArtLibrary.ClearCache();
    }

    private static string Hash(SKBitmap b) => Convert.ToHexString(SHA256.HashData(b.Bytes));

    [Fact]
    public void EveryCardPictureExistsAndNoTwoAreAlike()
    {
        // The comparison with atlas.Names covers order and count as well: 12 months times 4 cards
        // from card_1_1 to card_12_4, then card_back and card_cosle, 50 names in all. A new
        // picture in the atlas has to be added to this list.
        var atlas = ArtLibrary.LoadAtlas("GameCards");
        var names = new List<string>();
        for (int m = 1; m <= 12; m++)
        for (int i = 1; i <= 4; i++)
            names.Add($"card_{m}_{i}");
        names.Add("card_back");
        names.Add("card_cosle");
        Assert.Equal(names, atlas.Names);
        var hashes = new Dictionary<string, string>();
        foreach (var n in names)
        {
            var s = atlas.Get(n);
            Assert.False(s.IsPlaceholder, n);
            Assert.Equal(212, s.Width);
            Assert.Equal(340, s.Height);
            var h = Hash(s.Bitmap);
            // The dictionary maps a pixel hash to the first name that had it, so a failure names
            // both pictures of the pair.
            Assert.False(hashes.ContainsKey(h), $"{n} looks exactly like {hashes.GetValueOrDefault(h)}");
            hashes[h] = n;
        }
        Assert.DoesNotContain(_log, e => e.Type is LogType.Warning or LogType.Error);
        // The bare name and the full resource path must lead to the same cached object, not to two
        // equal atlases.
        Assert.Same(atlas, ArtLibrary.LoadAtlas("Sprites/Atlas/GameCards"));
    }

    [Fact]
    public void FacesAreOpaqueInsideAndTheHighlightIsClearInTheMiddle()
    {
        var atlas = ArtLibrary.LoadAtlas(CardArt.AtlasName);
        // The effect picture is left out because it must be the opposite of a face: see-through in
        // the centre (alpha below 80) and strong at the left edge (above 150).
        foreach (var n in CardArt.AllNames().Where(n => n != CardArt.EffectName))
        {
            var b = atlas.Get(n).Bitmap;
            Assert.Equal(255, b.GetPixel(b.Width / 2, b.Height / 2).Alpha);
            Assert.Equal(255, b.GetPixel(12, 12).Alpha);
        }
        var fx = atlas.Get(CardArt.EffectName).Bitmap;
        Assert.True(fx.GetPixel(fx.Width / 2, fx.Height / 2).Alpha < 80);
        Assert.True(fx.GetPixel(3, fx.Height / 2).Alpha > 150);
    }

    [Fact]
    public void MissingArtIsAMagentaPlaceholderReportedOnceAsAnError()
    {
        // Months run from 1 to 12, so card_13_1 cannot exist. Both requests must return one shared
        // placeholder, and only the first may log.
        var a = ArtLibrary.GetSprite("GameCards", "card_13_1");
        var b = ArtLibrary.GetSprite("GameCards", "card_13_1");
        Assert.Same(a, b);
        Assert.True(a.IsPlaceholder);
        Assert.Equal(new SKColor(255, 0, 255), a.Bitmap.GetPixel(2, 10));
        Assert.Single(_log, e => e.Type == LogType.Error && e.Message.Contains("card_13_1"));

        // A missing atlas still gives an object to call Get on, and the names asked of it come
        // back as placeholders, so callers need no null check.
        var none = ArtLibrary.LoadAtlas("NoSuchAtlas");
        ArtLibrary.LoadAtlas("NoSuchAtlas");
        Assert.True(none.Get("x").IsPlaceholder);
        Assert.Single(_log, e => e.Message.Contains("atlas not found: NoSuchAtlas"));

        var sprite = ArtLibrary.LoadSprite("Sprites/Common/bg_13");
        Assert.True(sprite.IsPlaceholder);
        ArtLibrary.LoadSprite("Sprites/Common/bg_13");
        Assert.Single(_log, e => e.Message.Contains("bg_13"));
    }

    [Fact]
    public void MonthBackgroundsAreDistinctFullCanvasPictures()
    {
        var seen = new HashSet<string>();
        for (int m = 1; m <= 12; m++)
        {
            // The month is padded to two digits: 1 asks for bg_01 and 12 for bg_12.
            var s = ArtLibrary.LoadSprite($"Sprites/Common/bg_{m:00}");
            Assert.False(s.IsPlaceholder);
            Assert.Equal((640, 960), (s.Width, s.Height));
            Assert.Equal(255, s.Bitmap.GetPixel(320, 480).Alpha);
            // HashSet.Add returns false for a hash already present, so this fails at the first
            // month that repeats an earlier picture.
            Assert.True(seen.Add(Hash(s.Bitmap)));
        }
    }

    [Fact]
    public void WidgetBasicsCarryTheirSliceBorders()
    {
        var atlas = ArtLibrary.LoadAtlas(WidgetArt.AtlasName);
        Assert.Equal(SliceBorder.All(28), atlas.Get(WidgetArt.DialogFrame).Border);
        Assert.Equal(new SliceBorder(24, 20, 24, 20), atlas.Get(WidgetArt.ButtonNormal).Border);
        Assert.Equal(new SliceBorder(24, 20, 24, 20), atlas.Get(WidgetArt.ButtonPressed).Border);
        Assert.Equal(SKColors.White, atlas.Get(WidgetArt.White).Bitmap.GetPixel(4, 4));
        Assert.Equal(SKColors.Black, atlas.Get(WidgetArt.Dimmer).Bitmap.GetPixel(4, 4));
        Assert.NotEqual(Hash(atlas.Get(WidgetArt.ButtonNormal).Bitmap), Hash(atlas.Get(WidgetArt.ButtonPressed).Bitmap));
    }

    [Fact]
    public void AtlasesAndBackgroundsLoadThroughTheEngineResources()
    {
        // EngineResources finds this art only through the loaders registered here; Dispose clears
        // them again.
        ArtLibrary.RegisterWithEngineResources();
        Assert.Same(ArtLibrary.LoadAtlas("GameCards"), EngineResources.Load<SpriteAtlas>("Sprites/Atlas/GameCards"));
        Assert.Equal("bg_04", EngineResources.Load<AtlasSprite>("Sprites/Common/bg_04")!.Name);
    }

    [Fact]
    public void LaterAtlasesRegisterTheSameWay()
    {
        ArtLibrary.RegisterAtlas("TestExtra", () =>
        {
            var a = new SpriteAtlas("TestExtra");
            a.Add("dot", new SKBitmap(2, 2));
            return a;
        });
        try
        {
            Assert.True(ArtLibrary.HasAtlas("TestExtra"));
            Assert.False(ArtLibrary.GetSprite("TestExtra", "dot").IsPlaceholder);
        }
        finally
        {
            // Removal sits in the finally so that a failed assertion above does not leave
            // TestExtra registered for other tests. The true result also proves that it was still
            // there.
            Assert.True(ArtLibrary.RemoveAtlas("TestExtra"));
        }
        Assert.False(ArtLibrary.HasAtlas("TestExtra"));
    }
}

public class AtlasSheetRendererTests
{
    [Fact]
    public void WritesOneSheetPerAtlasAndOneForTheBackgrounds()
    {
        // A new GUID in the folder name keeps parallel or repeated runs from finding each other's
        // sheets.
        var dir = Path.Combine(Path.GetTempPath(), "mornavel-sheets-" + Guid.NewGuid());
        try
        {
            Assert.Equal(0, AtlasSheetRenderer.Run(new[] { "--render-atlases", dir }));
            foreach (var file in new[] { "GameCards.png", "Basic.png", "Sprites_Common.png" })
            {
                // The bitmap is disposed at the end of each pass, before the finally deletes the
                // folder.
                using var png = PngFiles.Load(Path.Combine(dir, file));
                Assert.True(png.Width > 200 && png.Height > 100, file);
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
        // Without a folder after the switch, Run returns 2 instead of 0.
        Assert.Equal(2, AtlasSheetRenderer.Run(new[] { "--render-atlases" }));
    }
}
