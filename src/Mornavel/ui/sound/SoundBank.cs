using Mornavel.Engine.Audio;
using Mornavel.Engine.Core;

namespace Mornavel.Ui.Sound;

/// <summary>
/// The game's sounds, synthesised in code: every music, jingle and effect resource name the sound service
/// loads ("Sounds/BGM/bgm_title_menu", "Sounds/Jingle/fan_win", "Sounds/SE/se_decide02", ...), each its own
/// recognisable sound. A clip is made on first use and cached for the run (as 16-bit PCM).
/// </summary>
public static partial class SoundBank
{
    public const string ResourceBase = "Sounds/";
    public const string BgmFolder = "BGM/";
    public const string JingleFolder = "Jingle/";
    public const string SeFolder = "SE/";

    private static readonly object Gate = new();
    // One entry per name: a clip being made elsewhere is waited for, never made twice.
    private static readonly Dictionary<string, Lazy<AudioClip>> Cache = new(StringComparer.Ordinal);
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
    /// The clip of a resource ("Sounds/SE/se_decide02" or just "se_decide02"), synthesised on first use (a clip
    /// that <see cref="Prepare"/> is still making is waited for); null, with the miss reported once, for a name the
    /// bank does not know. Any thread.
    /// </summary>
    public static AudioClip? Get(string nameOrPath)
    {
        var name = BareName(nameOrPath ?? "");
        Lazy<AudioClip>? entry;
        bool firstMiss = false;
        lock (Gate)
        {
            if (!Cache.TryGetValue(name, out entry) && Recipes.TryGetValue(name, out var recipe))
                Cache[name] = entry = new Lazy<AudioClip>(() => Make(name, recipe), LazyThreadSafetyMode.ExecutionAndPublication);
            if (entry == null) firstMiss = Reported.Add(name);
        }
        if (entry == null)
        {
            if (firstMiss) EngineResources.ReportMiss("sound not found: " + nameOrPath);
            return null;
        }
        try
        {
            return entry.Value;
        }
        catch
        {
            // A clip whose making failed is not kept failed: the next use tries again.
            lock (Gate)
            {
                if (Cache.TryGetValue(name, out var kept) && ReferenceEquals(kept, entry)) Cache.Remove(name);
            }
            throw;
        }
    }

    /// <summary>
    /// Makes the clips of <paramref name="namesOrPaths"/> on a worker thread, so that their first use (a screen
    /// starting its music) finds them made, or waits only for the rest of the one being made. A clip that fails
    /// there is logged as a warning and made again at its first use.
    /// </summary>
    public static Task Prepare(IEnumerable<string> namesOrPaths)
    {
        var names = namesOrPaths.ToArray();
        return Task.Run(() =>
        {
            foreach (var n in names)
            {
                try
                {
                    Get(n);
                }
                catch (Exception e)
                {
                    EngineLog.LogWarning("the sound " + n + " could not be made ahead: " + e.Message);
                }
            }
        });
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

    /// <summary>
    /// Synthesises a clip and keeps it as the 16-bit PCM it is played as: half the memory of the synthesised
    /// samples, and the same sound.
    /// </summary>
    private static AudioClip Make(string name, Func<float[]> recipe)
    {
        var samples = recipe();
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = AudioClip.ToPcm16(samples[i]);
        return new AudioClip(name, pcm, Synth.Rate);
    }

    private static string BareName(string nameOrPath)
    {
        int slash = nameOrPath.LastIndexOf('/');
        return slash >= 0 ? nameOrPath[(slash + 1)..] : nameOrPath;
    }
}
