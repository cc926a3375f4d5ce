/*
 * Checks the stamp catalogue, its grouping, its pictures and its sounds against an expected table
 * written out in Catalogue(). That table feeds one theory row by row, with the position in the
 * table serving as the expected view index, while the facts look at the catalogue as a whole. The
 * tests share static state: log hooks, art and sound caches and engine resources, so the
 * constructor and Dispose reset it around each test. Log messages are collected in _log, and the
 * picture and sound tests finish by requiring that no warning was logged on the way.
 */
using System.Security.Cryptography;
using Mornavel.Engine.Core;
using Mornavel.MatchDialogs;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Sound;
using static Mornavel.MatchDialogs.StampData;

namespace Mornavel.Tests;

public class StampCatalogueTests : IDisposable
{
    /// <summary>
    /// Filled by the hook set in the constructor. A warning raised during a lookup therefore shows
    /// up here even when the lookup still returns something usable.
    /// </summary>
    private readonly List<(string Message, LogType Type)> _log = new();

    public StampCatalogueTests()
    {
        // Hooks are static, so old ones go before this instance subscribes; otherwise messages
        // would also reach the lists of earlier test instances.
        EngineLog.ClearHooks();
        EngineLog.MessageReceived += (m, _, t) => _log.Add((m, t));
        // Emptying the caches makes the art and sounds be produced again inside the test, where
        // warnings about them land in _log.
        ArtLibrary.ClearCache();
        SoundBank.ClearCache();
    }

    public void Dispose()
    {
        EngineLog.ClearHooks();
        // The picture test registers the art library with the engine resources, and that
        // registration is static too, so it must not outlive the test.
        EngineResources.Clear();
        ArtLibrary.ClearCache();
        SoundBank.ClearCache();
    }

    /// <summary>The catalogue as the game defines it, in selection order.</summary>
    public static IEnumerable<object[]> Catalogue() => new (StampType Type, string Sprite, SoundManager.SeType Se, string Text)[]
    {
        (StampType.ON_OFF, "icon_audience_3", SoundManager.SeType.SELECT, ""),
        (StampType.CONFIG, "vo_folder_01", SoundManager.SeType.SELECT, ""),
        (StampType.HI, "icon_audience_5", SoundManager.SeType.HI, "挨拶 始"),
        (StampType.GET, "icon_audience_4", SoundManager.SeType.GET, "頂きます"),
        (StampType.ARIGATOUGOZAIMASHITA, "vo_14_01", SoundManager.SeType.ARIGATOUGOZAIMASHITA, "挨拶 終"),
        (StampType.KOIKOI, "vo_20_01", SoundManager.SeType.KOIKOI, "こいこい"),
        (StampType.AGARI, "vo_21_01", SoundManager.SeType.AGARI, "あがり"),
        (StampType.YOROSIKU, "vo_16_01", SoundManager.SeType.YOROSIKU, "よろしく"),
        (StampType.ITADAKI, "vo_17_01", SoundManager.SeType.ITADAKI, "いただき"),
        (StampType.ARIGATOU, "vo_15_01", SoundManager.SeType.ARIGATOU, "ありがと"),
        (StampType.GOMENNE, "vo_18_01", SoundManager.SeType.GOMENNE, "ごめんね"),
        (StampType.BYEBYE, "vo_13_01", SoundManager.SeType.BYEBYE, "バイバイ"),
        (StampType.GOOD, "icon_audience_0", SoundManager.SeType.GOOD, "いいね"),
        (StampType.SURPRISE, "icon_audience_2", SoundManager.SeType.SURPRISE, "へえ"),
        (StampType.EHHEN, "vo_04_01", SoundManager.SeType.EHHEN, "エッヘン"),
        (StampType.PUNPUN, "vo_05_01", SoundManager.SeType.PUNPUN, "プンプン"),
        (StampType.NIYARI, "vo_06_01", SoundManager.SeType.NIYARI, "ニヤリ"),
        (StampType.CHU, "vo_07_01", SoundManager.SeType.CHU, "ちゅっ！"),
        (StampType.DOKIDOKI, "vo_08_01", SoundManager.SeType.DOKIDOKI, "ドキドキ"),
        (StampType.GANBARE, "vo_09_01", SoundManager.SeType.GANBARE, "がんばれ"),
        (StampType.AHAHA, "vo_10_01", SoundManager.SeType.AHAHA, "あはは"),
        (StampType.UEN, "vo_01_01", SoundManager.SeType.UEN, "うえ～ん"),
        (StampType.SHOBON, "vo_02_01", SoundManager.SeType.SHOBON, "ショボン"),
        (StampType.GEGE, "vo_03_01", SoundManager.SeType.GEGE, "ゲゲッ！"),
        (StampType.YABAI, "vo_11_01", SoundManager.SeType.YABAI, "ヤバイ"),
        (StampType.MISSTTA, "vo_12_01", SoundManager.SeType.MISSTTA, "ミスった"),
        (StampType.AWAWA, "vo_19_01", SoundManager.SeType.AWAWA, "あわわ…"),
        (StampType.CHICKEN, "icon_audience_1", SoundManager.SeType.CHICKEN, ""),
        (StampType.BIRD, "vo_bird_01", SoundManager.SeType.BIRD, ""),
        (StampType.CAT, "vo_cat_01", SoundManager.SeType.CAT, ""),
        (StampType.DOG, "vo_dog_01", SoundManager.SeType.DOG, ""),
        (StampType.COW, "vo_cow_01", SoundManager.SeType.COW, ""),
    }.Select((e, i) => new object[] { i, e.Type, e.Sprite, e.Se, e.Text });

    /// <summary>
    /// Runs once per row of Catalogue(). ON_OFF expects view index 0, CONFIG 1, HI 2 and so on to
    /// COW at 31, so moving a row in the table changes what is expected of the rows after it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Catalogue))]
    public void EachTypeHasItsEntry(int viewIndex, StampType type, string sprite, SoundManager.SeType se, string text)
    {
        var data = StampDataManager.instance.GetStampData(type);
        Assert.NotNull(data);
        Assert.Equal(type, data!.type);
        Assert.Equal(ResType.LOCAL, data.resType);
        Assert.Equal("Stamp", data.atlasName);
        Assert.Equal(sprite, data.spName);
        Assert.Equal(se, data.seType);
        Assert.Equal(text, data.text);
        Assert.Equal(viewIndex, data.viewIndex);
        // Same, not Equal: the lookup method must hand out the very object held in the dictionary,
        // not a copy.
        Assert.Same(data, StampDataManager.instance.dicStampData[type]);
    }

    /// <summary>
    /// Complements the row-by-row theory: a type added to the enum without an entry, or two entries
    /// sharing a view index, fails here even though the listed rows still pass.
    /// </summary>
    [Fact]
    public void TheCatalogueHoldsEveryTypeOnceWithUniqueViewIndexes()
    {
        var dic = StampDataManager.instance.dicStampData;
        Assert.Equal(Enum.GetValues<StampType>().OrderBy(t => t), dic.Keys.OrderBy(t => t));
        Assert.Equal(32, dic.Count);
        // Sorted indexes must be exactly 0 to 31, which rules out gaps and duplicates in one
        // comparison.
        Assert.Equal(Enumerable.Range(0, 32), dic.Values.Select(d => d.viewIndex).OrderBy(i => i));
        Assert.All(dic, kv => Assert.Equal(kv.Key, kv.Value.type));
        Assert.Same(StampDataManager.instance, StampDataManager.instance);
    }

    [Fact]
    public void TheSendableStampsAreExactly100To129InSelectionOrder()
    {
        // Covers -3 to 296, so both edges of the range (99/100 and 129/130) are crossed, plus the
        // two int extremes.
        var probes = Enumerable.Range(-3, 300).Concat(new[] { int.MinValue, int.MaxValue });
        foreach (var v in probes)
            Assert.True(StampDataManager.isPushStamp((StampType)v) == (v >= 100 && v <= 129), $"isPushStamp({v})");

        var list = StampDataManager.instance.GetPushStampDataList();
        // 100 to 129 inclusive is 30 values; the 32 catalogue entries less ON_OFF and CONFIG give
        // the same number.
        Assert.Equal(30, list.Count);
        // Sorting by view index must leave the list as it was, so the method has to return it
        // already sorted.
        Assert.Equal(list.OrderBy(d => d.viewIndex), list);
        // selection order is not numeric order
        Assert.Equal(new[] { StampType.HI, StampType.GET, StampType.ARIGATOUGOZAIMASHITA }, list.Take(3).Select(d => d.type));
        // BIRD has view index 28 and CAT 29. The ANIMAL group lists them the other way round, so
        // the two orders must not be derived from each other.
        Assert.True(list.ToList().FindIndex(d => d.type == StampType.BIRD) < list.ToList().FindIndex(d => d.type == StampType.CAT));
    }

    /// <summary>
    /// 99 and 130 sit just outside the sendable range. An undefined value gives null from the
    /// lookup instead of an exception, so callers have to handle null.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(99)]
    [InlineData(130)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void AValueOutsideTheTypesHasNoEntry(int value)
    {
        Assert.Null(StampDataManager.instance.GetStampData((StampType)value));
        Assert.False(StampDataManager.isPushStamp((StampType)value));
    }

    /// <summary>
    /// GET is the one type left out of the groups, which leaves 31 of the 32 types spread over
    /// them.
    /// </summary>
    [Fact]
    public void GroupsCoverEveryTypeButGetOnceInTheirOrder()
    {
        Assert.Equal(Enum.GetValues<StampGroup>(), STAMP_GROUP_MAP.Keys.OrderBy(g => g));
        // Groups are joined in enum order, and the distinct count then shows that no type stands
        // in two groups or twice in one.
        var all = STAMP_GROUP_MAP.OrderBy(kv => kv.Key).SelectMany(kv => kv.Value).ToList();
        Assert.Equal(all.Distinct().Count(), all.Count);
        Assert.Equal(Enum.GetValues<StampType>().Where(t => t != StampType.GET).OrderBy(t => t), all.OrderBy(t => t));
        // The order inside a group matters as well, so these two are compared unsorted.
        Assert.Equal(new[] { StampType.HI, StampType.BYEBYE, StampType.ARIGATOUGOZAIMASHITA, StampType.ARIGATOU, StampType.YOROSIKU, StampType.ITADAKI },
            STAMP_GROUP_MAP[StampGroup.GREET]);
        Assert.Equal(new[] { StampType.CHICKEN, StampType.CAT, StampType.DOG, StampType.COW, StampType.BIRD }, STAMP_GROUP_MAP[StampGroup.ANIMAL]);
    }

    /// <summary>
    /// Draws the whole atlas and compares the pictures by content, so a missing drawing or a copied
    /// one is caught even when its name is right.
    /// </summary>
    [Fact]
    public void EveryPictureIsDrawnAndNoTwoAreAlike()
    {
        ArtLibrary.RegisterWithEngineResources();
        var atlas = HanafudaUtil.LoadResourceAtlas("Stamp");
        Assert.NotNull(atlas);
        // The 32 stamp sprites plus the toggle and the base plate make 34 names. Comparing sorted
        // lists fails on a missing name, a surplus one or a sprite name used by two stamps.
        var names = StampDataManager.instance.dicStampData.Values.Select(d => d.spName)
            .Concat(new[] { StampArt.ToggleOpen, StampArt.BasePlate }).ToList();
        Assert.Equal(names.OrderBy(n => n, StringComparer.Ordinal), atlas!.Names.OrderBy(n => n, StringComparer.Ordinal));
        var seen = new Dictionary<string, string>();
        foreach (var n in names)
        {
            var s = atlas.Get(n);
            Assert.False(s.IsPlaceholder, n);
            Assert.Equal(StampArt.Size, s.Width);
            // An opaque centre and a transparent top-left corner show that something was drawn and
            // that the background was not filled.
            Assert.Equal(255, s.Bitmap.GetPixel(s.Width / 2, s.Height / 2).Alpha);
            Assert.Equal(0, s.Bitmap.GetPixel(0, 0).Alpha);
            // Hashing the raw pixel bytes lets one dictionary find identical pictures without
            // comparing them in pairs; the stored name tells which earlier picture was matched.
            var h = Convert.ToHexString(SHA256.HashData(s.Bitmap.Bytes));
            Assert.False(seen.ContainsKey(h), $"{n} looks exactly like {seen.GetValueOrDefault(h)}");
            seen[h] = n;
        }
        Assert.DoesNotContain(_log, e => e.Type == LogType.Warning);
    }

    /// <summary>
    /// Follows a stamp's sound along its full route: SeType as an int into the SE table, resource
    /// name into the bank, then the full path to a clip that has samples.
    /// </summary>
    [Fact]
    public void EveryStampSoundIsInTheBankAndNamedAfterItsStamp()
    {
        var se = SoundManager.SOUND_DATA[SoundManager.Category.SE];
        foreach (var data in StampDataManager.instance.dicStampData.Values)
        {
            Assert.True(se.TryGetValue((int)data.seType, out var sound), $"{data.type}: no sound for {data.seType}");
            Assert.True(SoundBank.Contains(sound!.resName), $"{data.type}: bank lacks {sound.resName}");
            // Contains takes the bare resource name while Get takes the load path, the category
            // path and the name joined together, so both forms have to resolve.
            var clip = SoundBank.Get(SoundManager.LOAD_RES_PATH + SoundManager.CATEGORY_PATH[SoundManager.Category.SE] + sound.resName);
            Assert.NotNull(clip);
            Assert.NotEmpty(clip!.Samples);
            // ON_OFF and CONFIG both use SELECT, so the rule that stamp and sound share a name can
            // hold for sendable stamps only.
            if (StampDataManager.isPushStamp(data.type)) Assert.Equal(data.type.ToString(), data.seType.ToString());
        }
        Assert.DoesNotContain(_log, e => e.Type == LogType.Warning);
    }
}
