/*
 * Checks that sound names resolve to audible, distinct clips and that a clip is made once and then
 * shared. Tests ask SoundBank for a clip by full path or bare name and measure its samples, or
 * compare object identity to prove caching. The bank's cache, the log hooks, the resource loaders
 * and EngineTime.Clock are static, so the constructor must run its resets before a test asks for
 * anything. The last test follows a clip from the engine's loader to a recording backend driven by
 * a manual clock.
 */
using Mornavel.Engine.Audio;
using Mornavel.Engine.Core;
using Mornavel.Ui;
using Mornavel.Ui.Sound;

namespace Mornavel.Tests;

public class SoundBankTests : IDisposable
{
    public SoundBankTests()
    {
        EngineLog.ClearHooks();
        // The once-only log checks count from an empty cache; a miss remembered from an earlier
        // test could keep the expected error from appearing.
        SoundBank.ClearCache();
        // As the program sets it up: a sound name that resolves to nothing is an error.
        EngineResources.MissLogType = LogType.Error;
    }

    public void Dispose()
    {
        EngineLog.ClearHooks();
        EngineResources.Clear();
    }

    /// <summary>Every resource the sound tables name, with its folder.</summary>
    public static IEnumerable<object[]> TablePaths() => new[]
    {
        "BGM/bgm_title_menu", "BGM/bgm_mornavel", "BGM/bgm_collection",
        "Jingle/fan_game01", "Jingle/fan_koikoi", "Jingle/fan_win", "Jingle/fan_lose",
        "SE/se_decide02", "SE/se_cancel01", "SE/se_place01", "SE/se_card01", "SE/se_break01", "SE/se_scroll01", "SE/se_count",
        "SE/se_kiran", "SE/vo_22_01", "SE/vo_23_01", "SE/vo_good1", "SE/se_wow", "SE/se_chicken_gaincontrol", "SE/vo_01_01",
        "SE/vo_02_01", "SE/vo_03_01", "SE/vo_04_01", "SE/vo_05_01", "SE/vo_06_01", "SE/vo_07_01", "SE/vo_08_01", "SE/vo_09_01",
        "SE/vo_10_01", "SE/vo_11_01", "SE/vo_12_01", "SE/vo_13_01", "SE/vo_14_01", "SE/vo_15_01", "SE/vo_16_01", "SE/vo_17_01",
        "SE/vo_24_02", "SE/vo_19_01", "SE/vo_20_01", "SE/vo_21_01", "SE/vo_cat", "SE/vo_dog", "SE/vo_cow", "SE/vo_bird",
    }.Select(p => new object[] { "Sounds/" + p });

    [Theory]
    [MemberData(nameof(TablePaths))]
    public void EveryTableNameHasAnAudibleClip(string path)
    {
        // xUnit builds a new instance for each path, so the constructor has emptied the cache and
        // the clip is requested afresh for every row.
        var clip = SoundBank.Get(path);
        Assert.NotNull(clip);
        Assert.True(clip!.Rms() > 0.02, $"{path} is nearly silent ({clip.Rms():F4})");
        Assert.True(clip.Samples.All(s => s >= -1f && s <= 1f));
        // Music may last up to 60 seconds and everything else up to 4; the next check raises the
        // lower limit for music from 0.02 to 10 seconds.
        Assert.InRange(clip.DurationSeconds, 0.02, path.Contains("/BGM/") ? 60 : 4);
        if (path.Contains("/BGM/")) Assert.True(clip.DurationSeconds > 10, "music loops should not be short");
        // The slice keeps what follows the last slash: "Sounds/SE/se_count" has it at index 9, so
        // "se_count" is asked for and must give the same object.
        Assert.Same(clip, SoundBank.Get(path[(path.LastIndexOf('/') + 1)..]));
    }

    [Fact]
    public void EachNameSoundsDifferent()
    {
        var clips = TablePaths().Select(p => SoundBank.Get((string)p[0])!).ToList();
        // Equal counts tie the table above to the bank's own list: a sound added to the bank
        // without a row in TablePaths fails here.
        Assert.Equal(clips.Count, SoundBank.AllPaths().Count());
        // a coarse fingerprint: length, loudness and brightness (zero crossings per second)
        static (double Len, double Rms, double Zcr) Print(AudioClip c)
        {
            int z = 0;
            // A crossing is a change of sign between neighbours, with zero counted as positive.
            // Samples -0.1, 0.2, 0, -0.3 give 2: the first step and the last.
            for (int i = 1; i < c.Samples.Length; i++) if ((c.Samples[i - 1] < 0) != (c.Samples[i] < 0)) z++;
            return (c.DurationSeconds, c.Rms(), z / c.DurationSeconds);
        }
        var prints = clips.Select(Print).ToList();
        for (int a = 0; a < clips.Count; a++)
        for (int b = a + 1; b < clips.Count; b++)
        {
            var (pa, pb) = (prints[a], prints[b]);
            // Two clips count as alike only when length, loudness and brightness are all close. A
            // clear difference in any one is enough, so equal lengths alone do no harm.
            bool same = Math.Abs(pa.Len - pb.Len) < 0.005 && Math.Abs(pa.Rms - pb.Rms) < 0.002 && Math.Abs(pa.Zcr - pb.Zcr) < 5;
            Assert.False(same, $"{clips[a].Name} and {clips[b].Name} sound alike");
        }
    }

    [Fact]
    public async Task AClipMadeAheadIsTheOneItsFirstUseGetsEvenWhileStillBeingMade()
    {
        var errors = new List<string>();
        // Warnings are collected too, so the single-entry check below also rules out an extra
        // warning beside the error.
        EngineLog.MessageReceived += (m, _, t) => { if (t is LogType.Error or LogType.Warning) errors.Add(m); };
        var music = SoundManager.ResourcePath(SoundManager.Category.BGM, (int)SoundManager.BgmType.TITLE)!;
        Assert.Equal("Sounds/BGM/bgm_title_menu", music);

        // The first use comes while the worker is still making the clip: it waits for that one, it makes no second.
        var ahead = SoundBank.Prepare(new[] { music, "Sounds/SE/se_missing" });
        var used = SoundBank.Get(music);
        // Awaiting the worker before the log is read ensures that its attempt at se_missing is
        // over. It must also complete without throwing, although that name is unknown.
        await ahead;
        Assert.NotNull(used);
        Assert.Same(used, SoundBank.Get("bgm_title_menu"));
        Assert.True(used!.DurationSeconds > 10);

        // A name the bank does not know fails ahead as it would at its use: reported once, and nothing comes.
        Assert.Null(SoundBank.Get("Sounds/SE/se_missing"));
        // The missing name was tried twice, once by Prepare and once by Get, yet only one message
        // may have arrived.
        Assert.Single(errors);
        Assert.Contains("se_missing", errors[0]);
    }

    [Fact]
    public void UnknownNamesGiveNothingAndAreLoggedOnce()
    {
        var warnings = new List<string>();
        EngineLog.MessageReceived += (m, _, t) => { if (t == LogType.Error) warnings.Add(m); };
        Assert.Null(SoundBank.Get("Sounds/SE/se_missing"));
        Assert.Null(SoundBank.Get("Sounds/SE/se_missing"));
        Assert.Single(warnings);
        // Contains follows the same naming as Get: a bare name or a full path.
        Assert.False(SoundBank.Contains("se_missing"));
        Assert.True(SoundBank.Contains("Sounds/Jingle/fan_win"));
    }

    [Fact]
    public void ClipsLoadThroughTheEngineResourcesAndPlayOnTheSilentBackend()
    {
        SoundBank.RegisterWithEngineResources();
        var clip = EngineResources.Load<AudioClip>("Sounds/SE/se_decide02");
        Assert.Same(SoundBank.Get("se_decide02"), clip);
        var clock = new ManualClock();
        // The backend judges by this clock when a sound has ended, so the test moves time by hand
        // and never waits for real playback.
        EngineTime.Clock = clock;
        try
        {
            using var audio = new RecordingAudioBackend();
            audio.PlayOneShot(clip!, 1f);
            audio.PlayOneShot(clip!, 1f);
            // Two plays of the same clip are counted separately; the second does not replace the
            // first.
            Assert.Equal(2, audio.PlayingOneShots);
            // The extra 0.01 seconds puts the time past the end of both plays, so no
            // exact-boundary comparison decides the result.
            clock.Advance(clip!.DurationSeconds + 0.01);
            Assert.Equal(0, audio.PlayingOneShots);
        }
        finally
        {
            // The backend is declared inside the try and is therefore disposed before this line
            // swaps in a fresh clock that has not been advanced.
            EngineTime.Clock = new ManualClock();
        }
    }
}
