using System.Collections;
using Mornavel.Core;
using Mornavel.Engine.Audio;
using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;

namespace Mornavel.Ui;

/// <summary>
/// The one audio service of the run: a music player and an effect player on a kept object "SoundManager".
/// Knows every sound by category and type, loads each clip on first use ("Sounds/" + category folder +
/// resource name) and caches it, follows the sound options, cross-fades the music, and drops music that
/// the next scene does not use when the scene changes (<see cref="RefreshLoadBgm"/>).
/// <code>
/// SoundManager.instance.PlayBgm(SoundManager.BgmType.TITLE, 0.75f);
/// SoundManager.instance.PlaySe(SoundManager.SeType.SELECT, 1f, 0f, true);
/// SoundManager.instance.StopBgm(0.3f);
/// </code>
/// </summary>
public class SoundManager : Component
{
    static SoundManager() => RunState.Track(typeof(SoundManager));

    public enum Category
    {
        NONE = 0,
        BGM = 1,
        JINGLE = 2,
        SE = 3,
    }

    public enum BgmType
    {
        NONE = 0,
        TITLE = 1,
        GAME_01 = 2,
        OTHER = 3,
    }

    public enum JingleType
    {
        NONE = 0,
        EFFECT = 1,
        KOIKOI = 2,
        WIN = 3,
        LOSE = 4,
    }

    public enum SeType
    {
        NONE = 0,
        SELECT = 1,
        CANCEL = 2,
        DEAL = 3,
        TAKE_OUT_CARD = 4,
        TAKE_OUT_CARD_STRONG = 5,
        SCROLL = 6,
        COUNT = 7,
        KIRAN = 8,
        HI = 9,
        GET = 10,
        GOOD = 11,
        SURPRISE = 12,
        CHICKEN = 13,
        UEN = 14,
        SHOBON = 15,
        GEGE = 16,
        EHHEN = 17,
        PUNPUN = 18,
        NIYARI = 19,
        CHU = 20,
        DOKIDOKI = 21,
        GANBARE = 22,
        AHAHA = 23,
        YABAI = 24,
        MISSTTA = 25,
        BYEBYE = 26,
        ARIGATOUGOZAIMASHITA = 27,
        ARIGATOU = 28,
        YOROSIKU = 29,
        ITADAKI = 30,
        GOMENNE = 31,
        AWAWA = 32,
        KOIKOI = 33,
        AGARI = 34,
        CAT = 35,
        DOG = 36,
        COW = 37,
        BIRD = 38,
    }

    /// <summary>One known sound: its category, type, resource name and the scenes in which a loaded music clip stays.</summary>
    public class SoundData
    {
        public Category category;
        public int type;
        public string resName;
        public List<string>? loadSceneList;

        public SoundData(Category category, int type, string resName, List<string>? loadSceneList)
        {
            this.category = category;
            this.type = type;
            this.resName = resName;
            this.loadSceneList = loadSceneList;
        }

        /// <summary>True when the sound has no scene list or the list holds the scene.</summary>
        public bool CheckLoadScene(string sceneName) => loadSceneList == null || loadSceneList.Contains(sceneName);
    }

    public const string LOAD_RES_PATH = "Sounds/";

    public static readonly IReadOnlyDictionary<Category, string> CATEGORY_PATH = new Dictionary<Category, string>
    {
        [Category.BGM] = "BGM/",
        [Category.JINGLE] = "Jingle/",
        [Category.SE] = "SE/",
    };

    public static readonly IReadOnlyDictionary<Category, IReadOnlyDictionary<int, SoundData>> SOUND_DATA = BuildSoundData();

    private static IReadOnlyDictionary<Category, IReadOnlyDictionary<int, SoundData>> BuildSoundData()
    {
        var bgm = new Dictionary<int, SoundData>();
        void Bgm(BgmType t, string res, params string[] scenes) => bgm[(int)t] = new SoundData(Category.BGM, (int)t, res, scenes.ToList());
        Bgm(BgmType.TITLE, "bgm_title_menu", "Title");
        Bgm(BgmType.GAME_01, "bgm_mornavel", "Game");
        Bgm(BgmType.OTHER, "bgm_collection", "Lobby", "Option", "Ranking", "Friend", "FriendLobby", "Game");

        var jingle = new Dictionary<int, SoundData>();
        void Jingle(JingleType t, string res) => jingle[(int)t] = new SoundData(Category.JINGLE, (int)t, res, null);
        Jingle(JingleType.EFFECT, "fan_game01");
        Jingle(JingleType.KOIKOI, "fan_koikoi");
        Jingle(JingleType.WIN, "fan_win");
        Jingle(JingleType.LOSE, "fan_lose");

        var se = new Dictionary<int, SoundData>();
        void Se(SeType t, string res) => se[(int)t] = new SoundData(Category.SE, (int)t, res, null);
        Se(SeType.SELECT, "se_decide02");
        Se(SeType.CANCEL, "se_cancel01");
        Se(SeType.DEAL, "se_place01");
        Se(SeType.TAKE_OUT_CARD, "se_card01");
        Se(SeType.TAKE_OUT_CARD_STRONG, "se_break01");
        Se(SeType.SCROLL, "se_scroll01");
        Se(SeType.COUNT, "se_count");
        Se(SeType.KIRAN, "se_kiran");
        Se(SeType.HI, "vo_22_01");
        Se(SeType.GET, "vo_23_01");
        Se(SeType.GOOD, "vo_good1");
        Se(SeType.SURPRISE, "se_wow");
        Se(SeType.CHICKEN, "se_chicken_gaincontrol");
        Se(SeType.UEN, "vo_01_01");
        Se(SeType.SHOBON, "vo_02_01");
        Se(SeType.GEGE, "vo_03_01");
        Se(SeType.EHHEN, "vo_04_01");
        Se(SeType.PUNPUN, "vo_05_01");
        Se(SeType.NIYARI, "vo_06_01");
        Se(SeType.CHU, "vo_07_01");
        Se(SeType.DOKIDOKI, "vo_08_01");
        Se(SeType.GANBARE, "vo_09_01");
        Se(SeType.AHAHA, "vo_10_01");
        Se(SeType.YABAI, "vo_11_01");
        Se(SeType.MISSTTA, "vo_12_01");
        Se(SeType.BYEBYE, "vo_13_01");
        Se(SeType.ARIGATOUGOZAIMASHITA, "vo_14_01");
        Se(SeType.ARIGATOU, "vo_15_01");
        Se(SeType.YOROSIKU, "vo_16_01");
        Se(SeType.ITADAKI, "vo_17_01");
        Se(SeType.GOMENNE, "vo_24_02");
        Se(SeType.AWAWA, "vo_19_01");
        Se(SeType.KOIKOI, "vo_20_01");
        Se(SeType.AGARI, "vo_21_01");
        Se(SeType.CAT, "vo_cat");
        Se(SeType.DOG, "vo_dog");
        Se(SeType.COW, "vo_cow");
        Se(SeType.BIRD, "vo_bird");

        return new Dictionary<Category, IReadOnlyDictionary<int, SoundData>>
        {
            [Category.BGM] = bgm,
            [Category.JINGLE] = jingle,
            [Category.SE] = se,
        };
    }

    private static SoundManager? _instance;

    public AudioSource sourceBgm = null!;
    public AudioSource sourceSe = null!;
    public bool bgmFade;
    public bool playBgmFlg;
    public bool playSeFlg;
    public bool playAllFlg;

    /// <summary>The cache: category → type → loaded clip (an entry may be empty).</summary>
    public Dictionary<Category, Dictionary<int, AudioClip?>> dicAudioClip = new()
    {
        [Category.BGM] = new Dictionary<int, AudioClip?>(),
        [Category.JINGLE] = new Dictionary<int, AudioClip?>(),
        [Category.SE] = new Dictionary<int, AudioClip?>(),
    };

    /// <summary>The music last requested while music was allowed.</summary>
    public BgmType prevBgmType { get; private set; } = BgmType.NONE;

    /// <summary>The service, created on first use on a kept object "SoundManager".</summary>
    public static SoundManager instance
    {
        get
        {
            if (_instance == null || _instance.IsBeingDestroyed)
            {
                var go = new SceneObject("SoundManager");
                SceneObject.DontDestroyOnLoad(go);
                _instance = go.AddComponent<SoundManager>();
                _instance.Init();
            }
            return _instance;
        }
    }

    /// <summary>Makes the two players and reads the sound options.</summary>
    public void Init()
    {
        if (sourceBgm == null)
        {
            var bgm = new SceneObject("bgm", SceneObject);
            sourceBgm = bgm.AddComponent<AudioSource>();
            sourceBgm.useMusicStream = true;
            sourceBgm.loop = true;
            var se = new SceneObject("se", SceneObject);
            sourceSe = se.AddComponent<AudioSource>();
        }
        bgmFade = false;
        var options = OptionData.instance;
        playAllFlg = options.GetOptionParam(OptionData.OptionType.SOUND) is not bool all || all;
        playBgmFlg = options.GetOptionParam(OptionData.OptionType.BGM) is not bool bgmOn || bgmOn;
        playSeFlg = options.GetOptionParam(OptionData.OptionType.SE) is not bool seOn || seOn;
        prevBgmType = BgmType.NONE;
    }

    // ---- Music ----

    /// <summary>Plays music, cross-fading through silence from other music; nothing while music or sound is off.</summary>
    public void PlayBgm(BgmType type, float fadeTime)
    {
        if (!playBgmFlg || !playAllFlg) return;
        var clip = GetAudioClip(Category.BGM, (int)type);
        prevBgmType = type;
        if (clip == null)
        {
            DebugLog("PlayBgm clip null type:" + type);
            return;
        }
        var v = GetVolumeScaleBGM();
        if (sourceBgm.isPlaying && !bgmFade)
        {
            if (!ReferenceEquals(sourceBgm.clip, clip))
            {
                FadeBgm(fadeTime, 0f, () =>
                {
                    sourceBgm.Stop();
                    sourceBgm.clip = clip;
                    sourceBgm.loop = true;
                    sourceBgm.volume = 0f;
                    sourceBgm.Play();
                    FadeBgm(fadeTime, v, null);
                });
            }
            else if (sourceBgm.volume < v)
            {
                FadeBgm(fadeTime, v, null);
            }
            return;
        }
        if (!ReferenceEquals(sourceBgm.clip, clip))
        {
            ClearBgmTween();
            sourceBgm.Stop();
            sourceBgm.clip = clip;
            sourceBgm.volume = v;
            sourceBgm.loop = true;
            sourceBgm.Play();
        }
        else if (bgmFade)
        {
            // The music asked for is the one fading out (music switched off and on again within the fade):
            // the stop is called off and the music comes back up, so it never stays silent while allowed.
            ClearBgmTween();
            FadeBgm(fadeTime, v, null);
        }
    }

    /// <summary>Stops the music: at once with 0, else after a fade to silence.</summary>
    public void StopBgm(float fadeTime)
    {
        if (fadeTime == 0f)
        {
            if (sourceBgm.isPlaying)
            {
                sourceBgm.Stop();
                sourceBgm.clip = null;
            }
            return;
        }
        bgmFade = true;
        FadeBgm(fadeTime, 0f, () =>
        {
            bgmFade = false;
            sourceBgm.Stop();
            sourceBgm.clip = null;
        });
    }

    /// <summary>Fades the music to silence without stopping it.</summary>
    public void MuteBgm(float fadeTime) => FadeBgm(fadeTime, 0f, null);

    /// <summary>A one-shot linear tween of the music player's volume; <paramref name="onFinish"/> is added to its finish callbacks.</summary>
    public void FadeBgm(float fadeTime, float volumeTo, Action? onFinish)
    {
        if (sourceBgm == null || sourceBgm.IsDestroyed) return;
        var tween = MyTween.Add(sourceBgm.SceneObject, fadeTime, 0f, MyTween.Loop.ONCE).Tween(sourceBgm, "volume", volumeTo, null);
        if (onFinish != null) tween.OnFinish += onFinish;
    }

    private void ClearBgmTween()
    {
        var tween = sourceBgm.SceneObject.GetComponent<MyTween>();
        if (tween == null) return;
        tween.Clear();
        // A stopping fade cleared here will not finish: the stop it was making is over.
        bgmFade = false;
    }

    // ---- Effects and jingles ----

    public void PlaySe(SeType type, float volume, float delay, bool oneShotFlg)
    {
        if (!playSeFlg || !playAllFlg) return;
        var clip = GetAudioClip(Category.SE, (int)type);
        if (clip == null)
        {
            DebugLog("PlayerSe clip null type:" + type);
            return;
        }
        Play(clip, GetVolumeScaleSE() * volume, delay, oneShotFlg);
    }

    public void PlayJingle(JingleType type, float volume, float delay, bool oneShotFlg)
    {
        if (!playSeFlg || !playAllFlg) return;
        var clip = GetAudioClip(Category.JINGLE, (int)type);
        if (clip == null)
        {
            DebugLog("PlayJingle clip null type:" + type);
            return;
        }
        Play(clip, GetVolumeScaleSE() * volume, delay, oneShotFlg);
    }

    private void Play(AudioClip clip, float volume, float delay, bool oneShotFlg)
    {
        if (delay != 0f)
        {
            StartRoutine(PlayLater(clip, volume, delay, oneShotFlg));
            return;
        }
        PlayNow(clip, volume, oneShotFlg);
    }

    private IEnumerator PlayLater(AudioClip clip, float volume, float delay, bool oneShotFlg)
    {
        yield return new WaitSeconds(delay);
        PlayNow(clip, volume, oneShotFlg);
    }

    private void PlayNow(AudioClip clip, float volume, bool oneShotFlg)
    {
        if (oneShotFlg)
        {
            sourceSe.PlayOneShot(clip, volume);
            return;
        }
        sourceSe.Stop();
        sourceSe.clip = clip;
        sourceSe.volume = volume;
        sourceSe.loop = false;
        sourceSe.Play();
    }

    // ---- Settings ----

    public void SetPlayFlgBgm(bool playBgmFlg, BgmType type)
    {
        this.playBgmFlg = playBgmFlg;
        if (this.playBgmFlg && playAllFlg) PlayBgm(type, 0.75f);
        else if (sourceBgm.isPlaying) StopBgm(0.15f);
    }

    public void SetPlayFlgSe(bool playSeFlg)
    {
        this.playSeFlg = playSeFlg;
        if ((!this.playSeFlg || !playAllFlg) && sourceSe.isPlaying)
        {
            sourceSe.Stop();
            sourceSe.clip = null;
        }
    }

    public void SetPlayFlgAll(bool playAllFlg, BgmType type)
    {
        this.playAllFlg = playAllFlg;
        SetPlayFlgBgm(playBgmFlg, type);
        SetPlayFlgSe(playSeFlg);
    }

    public void SetVolumeBGM() => sourceBgm.volume = GetVolumeScaleBGM();

    public void SetVolumeSE() => sourceSe.volume = GetVolumeScaleSE();

    /// <summary>(volume index + 1) / 5 of the music option: 0.2 to 1.</summary>
    public float GetVolumeScaleBGM() => VolumeScale(OptionData.OptionType.BGM_VOLUME);

    /// <summary>(volume index + 1) / 5 of the effect option: 0.2 to 1.</summary>
    public float GetVolumeScaleSE() => VolumeScale(OptionData.OptionType.SE_VOLUME);

    private static float VolumeScale(OptionData.OptionType type)
    {
        var steps = OptionData.SOUND_VOLUME_SELECT_LIST.Count;
        var index = OptionData.instance.GetOptionParam(type) is int i ? Math.Clamp(i, 0, steps - 1) : steps - 1;
        return (index + 1) / (float)steps;
    }

    public bool isBgmPlaying => sourceBgm.isPlaying;

    public bool isSePlaying => sourceSe.isPlaying;

    // ---- Clips ----

    /// <summary>The cached clip of a sound, loaded on first use; null when unknown or not loadable.</summary>
    public AudioClip? GetAudioClip(Category category, int type)
    {
        if (!dicAudioClip.TryGetValue(category, out var cache))
        {
            DebugLog("GetAudioClip none category:" + category);
            return null;
        }
        if (!SOUND_DATA.TryGetValue(category, out var table) || !table.TryGetValue(type, out var data))
        {
            DebugLog("GetAudioClip none constants category:" + category + " type:" + type);
            return null;
        }
        if (!cache.TryGetValue(type, out var clip) || clip == null)
        {
            clip = EngineResources.Load<AudioClip>(ResourcePath(category, data));
            cache[type] = clip;
            if (clip == null)
                DebugLog("GetAudioClip load null category:" + category + " type:" + type + " resName:" + data.resName);
        }
        return clip;
    }

    /// <summary>The resource path of a sound of the tables ("Sounds/BGM/bgm_title_menu"), or null when the tables have none.</summary>
    public static string? ResourcePath(Category category, int type) =>
        SOUND_DATA.TryGetValue(category, out var table) && table.TryGetValue(type, out var data) ? ResourcePath(category, data) : null;

    private static string ResourcePath(Category category, SoundData data) => LOAD_RES_PATH + CATEGORY_PATH[category] + data.resName;

    /// <summary>At a scene change: drops every cached music clip whose scene list does not hold the next scene.</summary>
    public void RefreshLoadBgm(string prevSceneName, string nextSceneName)
    {
        var cache = dicAudioClip[Category.BGM];
        foreach (var type in cache.Keys.ToList())
        {
            var data = SOUND_DATA[Category.BGM].TryGetValue(type, out var d) ? d : null;
            if (data?.loadSceneList != null && !data.loadSceneList.Contains(nextSceneName)) cache.Remove(type);
            else if (cache[type] == null) GetAudioClip(Category.BGM, type);
        }
    }

    /// <summary>NONE empties every cache; type 0 empties the category's cache; any other type drops that entry.</summary>
    public void ClearLoadResource(Category category, int type)
    {
        if (category == Category.NONE)
        {
            foreach (var cache in dicAudioClip.Values) cache.Clear();
            return;
        }
        if (!dicAudioClip.TryGetValue(category, out var c)) return;
        if (type == 0) c.Clear();
        else c.Remove(type);
    }

    private static void DebugLog(string message)
    {
        if (EngineBuild.IsDebugBuild) EngineLog.Log(message);
    }
}

/// <summary>One short vibration when the vibration option is on. The desktop has no motor: each vibration is counted.</summary>
public static class VibrationManager
{
    static VibrationManager() => RunState.Track(typeof(VibrationManager));

    private static int _count;

    /// <summary>Vibrations made in this run.</summary>
    public static int vibrationCount => _count;

    public static void Vibration()
    {
        if (OptionData.instance.GetOptionParam(OptionData.OptionType.VIBRATION) is true) Interlocked.Increment(ref _count);
    }

    /// <summary>Forgets the count (tests).</summary>
    internal static void ResetCount() => _count = 0;
}
