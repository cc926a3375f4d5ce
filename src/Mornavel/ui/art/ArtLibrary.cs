using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;

namespace Mornavel.Ui.Art;

/// <summary>
/// Every picture of the game, drawn in code. Atlases are built on first use by one function each (the
/// table below); stand-alone sprites (backgrounds) by path. A name with no art gives a visible magenta
/// placeholder and one report of the miss in the log (an error in the program), never a blank.
/// To add an atlas: write a function that returns a <see cref="SpriteAtlas"/> and add it to
/// <see cref="AtlasBuilders"/> (or call <see cref="RegisterAtlas"/> at start-up).
/// </summary>
public static class ArtLibrary
{
    /// <summary>Where the widget toolkit looks atlases up by name.</summary>
    public const string AtlasResourcePath = "Sprites/Atlas/";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, SpriteAtlas> Atlases = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AtlasSprite> Sprites = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    /// <summary>Atlas name → the function that draws it.</summary>
    private static readonly Dictionary<string, Func<SpriteAtlas>> AtlasBuilders = new(StringComparer.Ordinal)
    {
        [CardArt.AtlasName] = CardArt.BuildAtlas,
        [WidgetArt.AtlasName] = WidgetArt.BuildAtlas,
        [UiKitArt.ButtonAtlasName] = UiKitArt.BuildButtonAtlas,
        [UiKitArt.DialogAtlasName] = UiKitArt.BuildDialogAtlas,
        [UiKitArt.NumberAtlasName] = UiKitArt.BuildNumberAtlas,
        [UiKitArt.ConnectAtlasName] = UiKitArt.BuildConnectAtlas,
        [UiKitArt.NowLoadingAtlasName] = UiKitArt.BuildNowLoadingAtlas,
        [ButtonTextArt.AtlasName] = ButtonTextArt.BuildAtlas,
        [ButtonTextArt.AtlasName2] = ButtonTextArt.BuildAtlas2,
        [UiArt.AtlasName] = UiArt.BuildAtlas,
        [StampArt.AtlasName] = StampArt.BuildAtlas,
        [YakuDetailArt.AtlasName] = YakuDetailArt.BuildAtlas,
        [BootTitleArt.TitleAtlasName] = BootTitleArt.BuildTitleAtlas,
        [BootTitleArt.AddAtlasName] = BootTitleArt.BuildAddAtlas,
        [MatchResultArt.AtlasName] = MatchResultArt.BuildAtlas,
        [TableArt.GameAtlasName] = TableArt.BuildGameAtlas,
        [RankingArt.AtlasName] = RankingArt.BuildAtlas,
    };

    /// <summary>Stand-alone sprite path → the function that draws it.</summary>
    private static readonly Dictionary<string, Func<AtlasSprite>> SpriteBuilders = BuildSpriteTable();

    private static Dictionary<string, Func<AtlasSprite>> BuildSpriteTable()
    {
        var t = new Dictionary<string, Func<AtlasSprite>>(StringComparer.Ordinal);
        for (int month = 1; month <= 12; month++)
        {
            int m = month;
            string name = BackgroundArt.SpriteName(m);
            t[BackgroundArt.ResourceBase + name] = () => BackgroundArt.Build(m);
        }
        return t;
    }

    public static IReadOnlyCollection<string> AtlasNames
    {
        get { lock (Gate) return AtlasBuilders.Keys.ToArray(); }
    }

    public static IReadOnlyCollection<string> SpritePaths
    {
        get { lock (Gate) return SpriteBuilders.Keys.ToArray(); }
    }

    /// <summary>Adds or replaces an atlas builder (a built atlas of that name is forgotten).</summary>
    public static void RegisterAtlas(string name, Func<SpriteAtlas> builder)
    {
        lock (Gate)
        {
            AtlasBuilders[name] = builder;
            Atlases.Remove(name);
        }
    }

    /// <summary>Removes an atlas builder and its drawn atlas (tests); true when there was one.</summary>
    public static bool RemoveAtlas(string name)
    {
        lock (Gate)
        {
            Atlases.Remove(name);
            return AtlasBuilders.Remove(name);
        }
    }

    /// <summary>Adds or replaces a stand-alone sprite builder.</summary>
    public static void RegisterSprite(string path, Func<AtlasSprite> builder)
    {
        lock (Gate)
        {
            SpriteBuilders[path] = builder;
            Sprites.Remove(path);
        }
    }

    public static bool HasAtlas(string name)
    {
        lock (Gate) return AtlasBuilders.ContainsKey(name);
    }

    /// <summary>
    /// The atlas of that name ("GameCards"; a leading "Sprites/Atlas/" is accepted), drawn on first use.
    /// An unknown name logs a warning once and gives an empty atlas whose every sprite is a placeholder.
    /// </summary>
    public static SpriteAtlas LoadAtlas(string name)
    {
        name ??= "";
        if (name.StartsWith(AtlasResourcePath, StringComparison.Ordinal)) name = name[AtlasResourcePath.Length..];
        return LoadOnce(Atlases, AtlasBuilders, name, builder => ArtDiskCache.LoadOrBuild(name, builder), () =>
        {
            ReportOnce("atlas:" + name, "atlas not found: " + name);
            return new SpriteAtlas(name);
        });
    }

    /// <summary>A sprite of an atlas (placeholder, logged once, when missing).</summary>
    public static AtlasSprite GetSprite(string atlasName, string spriteName) => LoadAtlas(atlasName).Get(spriteName);

    /// <summary>A stand-alone sprite by path ("Sprites/Common/bg_01"); placeholder, logged once, when missing.</summary>
    public static AtlasSprite LoadSprite(string path)
    {
        path ??= "";
        return LoadOnce(Sprites, SpriteBuilders, path, builder => ArtDiskCache.LoadOrBuildSprite(path, builder), () =>
        {
            ReportOnce("sprite:" + path, "sprite not found: " + path);
            return Placeholder.Make(path);
        });
    }

    /// <summary>
    /// The piece of the name, made at most once per run: drawn (or read from the disk cache) outside the lock by its
    /// builder, or the stand-in for a name without one; when two threads race, the first one kept wins.
    /// </summary>
    private static T LoadOnce<T>(Dictionary<string, T> made, Dictionary<string, Func<T>> builders, string name, Func<Func<T>, T> build, Func<T> missing)
    {
        Func<T>? builder;
        lock (Gate)
        {
            if (made.TryGetValue(name, out var done)) return done;
            builders.TryGetValue(name, out builder);
        }
        var piece = builder == null ? missing() : build(builder);
        lock (Gate)
        {
            if (made.TryGetValue(name, out var raced)) return raced;
            made[name] = piece;
        }
        return piece;
    }

    /// <summary>
    /// Makes every atlas loadable through the engine's resources as "Sprites/Atlas/" + name, and every
    /// stand-alone sprite by its path (drawn when first loaded).
    /// </summary>
    public static void RegisterWithEngineResources()
    {
        foreach (var name in AtlasNames)
        {
            var n = name;
            EngineResources.Register(AtlasResourcePath + n, () => LoadAtlas(n));
        }
        foreach (var path in SpritePaths)
        {
            var p = path;
            EngineResources.Register(p, () => LoadSprite(p));
        }
    }

    /// <summary>Forgets the drawn pictures and the one-time reports (tests).</summary>
    public static void ClearCache()
    {
        lock (Gate)
        {
            Atlases.Clear();
            Sprites.Clear();
            Reported.Clear();
        }
    }

    private static void ReportOnce(string key, string message)
    {
        lock (Gate)
        {
            if (!Reported.Add(key)) return;
        }
        EngineResources.ReportMiss(message);
    }
}
