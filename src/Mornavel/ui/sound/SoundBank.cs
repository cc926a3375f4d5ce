using Mornavel.Engine;

namespace Mornavel;

/// <summary>
/// The game's sounds, synthesised in code: every music, jingle and effect resource name the sound service
/// loads ("Sounds/BGM/bgm_title_menu", "Sounds/Jingle/fan_win", "Sounds/SE/se_decide02", ...), each its own
/// recognisable sound. A clip is made on first use and cached for the run.
/// </summary>
public static partial class SoundBank
{
    public const string ResourceBase = "Sounds/";
    public const string BgmFolder = "BGM/";
    public const string JingleFolder = "Jingle/";
    public const string SeFolder = "SE/";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, AudioClip> Cache = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    /// <summary>Music resource names.</summary>
    public static readonly string[] BgmNames = { "bgm_title_menu", "bgm_mornavel", "bgm_collection" };

    /// <summary>Jingle resource names.</summary>
    public static readonly string[] JingleNames = { "fan_game01", "fan_koikoi", "fan_win", "fan_lose" };

    /// <summary>Effect and voice resource names.</summary>
    public static readonly string[] SeNames =
    {
        "se_decide02", "se_cancel01", "se_place01", "se_card01", "se_break01", "se_scroll01", "se_count", "se_kiran",
        "vo_22_01", "vo_23_01", "vo_good1", "se_wow", "se_chicken_gaincontrol", "vo_01_01", "vo_02_01", "vo_03_01",
        "vo_04_01", "vo_05_01", "vo_06_01", "vo_07_01", "vo_08_01", "vo_09_01", "vo_10_01", "vo_11_01", "vo_12_01",
        "vo_13_01", "vo_14_01", "vo_15_01", "vo_16_01", "vo_17_01", "vo_24_02", "vo_19_01", "vo_20_01", "vo_21_01",
        "vo_cat", "vo_dog", "vo_cow", "vo_bird",
    };

    /// <summary>Every resource path the bank answers ("Sounds/" + folder + name).</summary>
    public static IEnumerable<string> AllPaths() =>
        BgmNames.Select(n => ResourceBase + BgmFolder + n)
            .Concat(JingleNames.Select(n => ResourceBase + JingleFolder + n))
            .Concat(SeNames.Select(n => ResourceBase + SeFolder + n));

    /// <summary>Whether a resource name (bare or with its path) is one of the bank's.</summary>
    public static bool Contains(string nameOrPath) => Recipes.ContainsKey(BareName(nameOrPath ?? ""));

    /// <summary>
    /// The clip of a resource ("Sounds/SE/se_decide02" or just "se_decide02"), synthesised on first use;
    /// null, with the miss reported once, for a name the bank does not know.
    /// </summary>
    public static AudioClip? Get(string nameOrPath)
    {
        var name = BareName(nameOrPath ?? "");
        lock (Gate)
        {
            if (Cache.TryGetValue(name, out var hit)) return hit;
        }
        if (!Recipes.TryGetValue(name, out var recipe))
        {
            bool first;
            lock (Gate) first = Reported.Add(name);
            if (first) EngineResources.ReportMiss("sound not found: " + nameOrPath);
            return null;
        }
        var clip = new AudioClip(name, recipe(), Synth.Rate);
        lock (Gate)
        {
            if (Cache.TryGetValue(name, out var raced)) return raced;
            Cache[name] = clip;
        }
        return clip;
    }

    /// <summary>Makes every clip loadable through the engine's resources by its path (made when first loaded).</summary>
    public static void RegisterWithEngineResources()
    {
        foreach (var path in AllPaths())
        {
            var p = path;
            EngineResources.Register(p, () => Get(p)!);
        }
    }

    /// <summary>Forgets the made clips (tests).</summary>
    public static void ClearCache()
    {
        lock (Gate)
        {
            Cache.Clear();
            Reported.Clear();
        }
    }

    private static string BareName(string nameOrPath)
    {
        int slash = nameOrPath.LastIndexOf('/');
        return slash >= 0 ? nameOrPath[(slash + 1)..] : nameOrPath;
    }
}
