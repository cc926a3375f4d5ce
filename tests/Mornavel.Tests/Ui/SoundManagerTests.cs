/*
 * Drives SoundManager through its public calls and reads the outcome from the audio events the
 * backend records, from the service's own flags and from its clip cache. Fades and delays advance
 * only while Host runs, so a test asks for a sound, runs some simulated time and then looks.
 * Options feed the service in two ways: the on/off switches are taken over when it is made, while
 * the volume scales follow later option changes.
 */
using Mornavel.Core;
using Mornavel.Engine.Audio;
using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;
using Mornavel.Ui;

namespace Mornavel.Tests.Ui;

/// <summary>The sound service against the recording backend: tables, volumes, music fades, effects and the cache's scene rules.</summary>
public class SoundManagerTests : UiTestBase
{
    /// <summary>
    /// Looked up on each access, so the first use in a test can be what creates the service.
    /// Options it reads at creation have to be set before that.
    /// </summary>
    private SoundManager Sound => SoundManager.instance;

    /// <summary>
    /// Returns a separate list in recording order, so a result already taken survives a later
    /// ClearEvents.
    /// </summary>
    private List<AudioEvent> Events(AudioEventKind kind) => Audio.Events.Where(e => e.Kind == kind).ToList();

    /// <summary>
    /// The value is untyped: volumes take an int index from 0 to 4, switches take a bool.
    /// </summary>
    private static void SetOption(OptionData.OptionType type, object value) => OptionData.instance.SetOptionParam(type, value);

    /// <summary>
    /// Expected effect names in type order. Types count from 1, so type t is at index t - 1;
    /// CHICKEN is type 13 and sits at index 12. Inserting a name shifts all later types.
    /// </summary>
    public static readonly string[] SeNames =
    {
        "se_decide02", "se_cancel01", "se_place01", "se_card01", "se_break01", "se_scroll01", "se_count", "se_kiran",
        "vo_22_01", "vo_23_01", "vo_good1", "se_wow", "se_chicken_gaincontrol", "vo_01_01", "vo_02_01", "vo_03_01",
        "vo_04_01", "vo_05_01", "vo_06_01", "vo_07_01", "vo_08_01", "vo_09_01", "vo_10_01", "vo_11_01", "vo_12_01",
        "vo_13_01", "vo_14_01", "vo_15_01", "vo_16_01", "vo_17_01", "vo_24_02", "vo_19_01", "vo_20_01", "vo_21_01",
        "vo_cat", "vo_dog", "vo_cow", "vo_bird",
    };

    [Fact]
    public void TheTablesNameEverySoundAndEachLoads()
    {
        var se = SoundManager.SOUND_DATA[SoundManager.Category.SE];
        // The effect types must run from 1 to 38 without a gap.
        Assert.Equal(Enumerable.Range(1, 38), se.Keys.OrderBy(k => k));
        for (var t = 1; t <= 38; t++)
        {
            Assert.Equal(SeNames[t - 1], se[t].resName);
            Assert.Null(se[t].loadSceneList);
        }
        // Ties the enum members to the table, since the loop above compares numbers only.
        Assert.Equal("vo_24_02", se[(int)SoundManager.SeType.GOMENNE].resName);
        Assert.Equal("se_chicken_gaincontrol", se[(int)SoundManager.SeType.CHICKEN].resName);

        var jingle = SoundManager.SOUND_DATA[SoundManager.Category.JINGLE];
        Assert.Equal(new[] { "fan_game01", "fan_koikoi", "fan_win", "fan_lose" }, Enumerable.Range(1, 4).Select(t => jingle[t].resName));

        var bgm = SoundManager.SOUND_DATA[SoundManager.Category.BGM];
        Assert.Equal(new[] { "bgm_title_menu", "bgm_mornavel", "bgm_collection" }, new[] { bgm[1].resName, bgm[2].resName, bgm[3].resName });
        Assert.Equal(new[] { "Title" }, bgm[1].loadSceneList);
        Assert.Equal(new[] { "Game" }, bgm[2].loadSceneList);
        Assert.Equal(new[] { "Lobby", "Option", "Ranking", "Friend", "FriendLobby", "Game" }, bgm[3].loadSceneList);
        Assert.True(bgm[3].CheckLoadScene("Friend"));
        Assert.False(bgm[3].CheckLoadScene("Title"));
        // An effect has no scene list, and a null list lets it load in any scene, whereas a music
        // entry is limited to the scenes it names.
        Assert.True(se[1].CheckLoadScene("Title"));

        foreach (var (category, table) in SoundManager.SOUND_DATA)
        foreach (var type in table.Keys)
        {
            var clip = Sound.GetAudioClip(category, type);
            Assert.NotNull(clip);
            // A clip carries the bare resource name, without the folder path.
            Assert.Equal(table[type].resName, clip!.Name);
        }
        Assert.Equal("Sounds/", SoundManager.LOAD_RES_PATH);
        Assert.Equal("SE/", SoundManager.CATEGORY_PATH[SoundManager.Category.SE]);
    }

    /// <summary>
    /// Each index step adds 0.2, starting at 0.2. The effect index is mirrored, so the two scales
    /// add up to 1.2: index 1 gives 0.4 for music, and 4 - 1 = 3 gives 0.8 for effects. A mix-up of
    /// the two options would show in every row but the middle one.
    /// </summary>
    [Theory]
    [InlineData(0, 0.2f)]
    [InlineData(1, 0.4f)]
    [InlineData(2, 0.6f)]
    [InlineData(3, 0.8f)]
    [InlineData(4, 1.0f)]
    public void VolumeScalesFollowTheOptions(int index, float scale)
    {
        SetOption(OptionData.OptionType.BGM_VOLUME, index);
        SetOption(OptionData.OptionType.SE_VOLUME, 4 - index);
        Assert.Equal(scale, Sound.GetVolumeScaleBGM(), 5);
        Assert.Equal(1.2f - scale, Sound.GetVolumeScaleSE(), 5);
        Sound.PlayBgm(SoundManager.BgmType.TITLE, 0.75f);
        var play = Events(AudioEventKind.PlayMusic).Single();
        // With no music playing, the clip starts straight at its scale instead of fading in.
        Assert.Equal(("bgm_title_menu", scale), (play.Clip, play.Volume));
        Sound.PlaySe(SoundManager.SeType.SELECT, 1f, 0f, true);
        Assert.Equal(1.2f - scale, Events(AudioEventKind.OneShot).Single().Volume, 5);
    }

    [Fact]
    public void OneShotsAlsoTakeThePlayersOwnVolume()
    {
        SetOption(OptionData.OptionType.SE_VOLUME, 2);
        Sound.SetVolumeSE();
        Sound.PlaySe(SoundManager.SeType.SELECT, 0.5f, 0f, true);
        // The option counts twice once SetVolumeSE has put it on the player: 0.6 for the player,
        // 0.6 for the shot's scale and 0.5 from the caller make 0.18. Without that call the result
        // would be 0.3.
        Assert.Equal(0.6f * 0.6f * 0.5f, Events(AudioEventKind.OneShot).Single().Volume, 5);
    }

    [Fact]
    public void MusicOffPlaysNothingAndKeepsTheLastRequest()
    {
        Sound.PlayBgm(SoundManager.BgmType.TITLE, 0.75f);
        Sound.SetPlayFlgBgm(false, SoundManager.BgmType.TITLE);
        // Switching off fades the music out over 0.15 s, so the test waits longer than that before
        // it looks.
        Host.RunSeconds(0.3);
        Assert.False(Sound.isBgmPlaying);
        Audio.ClearEvents();

        Sound.PlayBgm(SoundManager.BgmType.OTHER, 0.75f);
        Assert.Empty(Audio.Events);
        // A refused request is not remembered, so prevBgmType still names TITLE and switching on
        // again resumes that piece.
        Assert.Equal(SoundManager.BgmType.TITLE, Sound.prevBgmType);

        SetOption(OptionData.OptionType.BGM_VOLUME, 1);
        Sound.SetPlayFlgBgm(true, Sound.prevBgmType);
        var play = Events(AudioEventKind.PlayMusic).Single();
        // The volume option changed while the music was off, and the restart picks up the new
        // scale for index 1.
        Assert.Equal(("bgm_title_menu", 0.4f), (play.Clip, play.Volume));
        Assert.True(Sound.isBgmPlaying);
    }

    [Fact]
    public void TheSameMusicIsLeftAloneOrFadedUpWhenQuieter()
    {
        Sound.PlayBgm(SoundManager.BgmType.OTHER, 0.75f);
        Audio.ClearEvents();
        Sound.PlayBgm(SoundManager.BgmType.OTHER, 0.75f);
        Host.RunSeconds(1);
        // Asking for the clip that already plays at its target volume causes neither a restart nor
        // a volume change.
        Assert.Empty(Audio.Events);

        Sound.MuteBgm(0.3f);
        Host.RunSeconds(0.5);
        Assert.Equal(0f, Audio.MusicVolume);
        // Muting only lowers the volume to 0; the clip keeps running, so a later request can raise
        // it again without a restart.
        Assert.True(Sound.isBgmPlaying);
        Audio.ClearEvents();
        Sound.PlayBgm(SoundManager.BgmType.OTHER, 0.75f);
        Host.RunSeconds(0.4);
        // The second argument is the fade time: 0.4 s of 0.75 s gives about 0.53.
        Assert.InRange(Audio.MusicVolume, 0.4f, 0.65f);
        Host.RunSeconds(0.5);
        Assert.Equal(1f, Audio.MusicVolume);
        Assert.Empty(Events(AudioEventKind.PlayMusic));
    }

    [Fact]
    public void OtherMusicCrossFadesThroughSilence()
    {
        Sound.PlayBgm(SoundManager.BgmType.OTHER, 0.75f);
        Audio.ClearEvents();
        Sound.PlayBgm(SoundManager.BgmType.TITLE, 0.75f);
        Host.RunSeconds(0.4);
        Assert.Equal("bgm_collection", Audio.CurrentMusic!.Name);
        // The old clip is still fading out, at about 1 - 0.4 / 0.75 = 0.47. The given time covers
        // one half of the change, so the whole cross-fade takes 1.5 s.
        Assert.InRange(Audio.MusicVolume, 0.3f, 0.6f);
        Host.RunSeconds(0.45);
        var play = Events(AudioEventKind.PlayMusic).Single();
        // At 0.85 s the first half is over and the new clip has been started in silence.
        Assert.Equal(("bgm_title_menu", 0f), (play.Clip, play.Volume));
        Host.RunSeconds(1);
        Assert.Equal("bgm_title_menu", Audio.CurrentMusic!.Name);
        Assert.Equal(1f, Audio.MusicVolume);
        var volumes = Events(AudioEventKind.MusicVolume).Select(e => e.Volume).ToList();
        // Splits the recorded volumes at their first minimum and compares neighbours on each side.
        // For 1, 0.5, 0, 0.5, 1 the split is at index 2: the pairs before it may not rise and
        // those after it may not fall.
        var lowest = volumes.IndexOf(volumes.Min());
        Assert.True(volumes.Take(lowest).Zip(volumes.Skip(1).Take(lowest)).All(p => p.First >= p.Second), "fading down");
        Assert.True(volumes.Skip(lowest).Zip(volumes.Skip(lowest + 1)).All(p => p.First <= p.Second), "fading up");
    }

    [Fact]
    public void StoppingAtOnceOrAfterAFade()
    {
        Sound.PlayBgm(SoundManager.BgmType.TITLE, 0.75f);
        // A fade time of 0 stops within the call, without waiting for a step.
        Sound.StopBgm(0f);
        Assert.False(Sound.isBgmPlaying);
        Assert.Null(Sound.sourceBgm.clip);

        Sound.PlayBgm(SoundManager.BgmType.TITLE, 0.75f);
        Sound.StopBgm(0.3f);
        // bgmFade marks a stop in progress. The music still plays halfway through the 0.3 s, and
        // after 0.4 s flag, clip and playback are all cleared together.
        Assert.True(Sound.bgmFade);
        Host.RunSeconds(0.15);
        Assert.True(Sound.isBgmPlaying);
        Host.RunSeconds(0.25);
        Assert.False(Sound.bgmFade);
        Assert.False(Sound.isBgmPlaying);
        Assert.Null(Sound.sourceBgm.clip);
    }

    [Fact]
    public void MusicStartedDuringAStoppingFadeCrossFadesLater()
    {
        Sound.PlayBgm(SoundManager.BgmType.OTHER, 0.75f);
        Sound.StopBgm(0.3f);
        Host.Step();
        // A new scene's music interrupts the stop: it starts at once and the stop is over.
        Sound.PlayBgm(SoundManager.BgmType.TITLE, 0.75f);
        Assert.False(Sound.bgmFade);
        Assert.Equal("bgm_title_menu", Audio.CurrentMusic!.Name);
        Host.RunSeconds(1);
        // One second is well past the 0.3 s of the abandoned stop, so a leftover fade would have
        // silenced the new music by now.
        Assert.True(Sound.isBgmPlaying);
        Audio.ClearEvents();
        Sound.PlayBgm(SoundManager.BgmType.OTHER, 0.75f);
        Host.Step();
        // With no stop pending, the change takes the ordinary cross-fade: the first step lowers
        // the volume and the new clip waits.
        Assert.Empty(Events(AudioEventKind.PlayMusic));
        Assert.NotEmpty(Events(AudioEventKind.MusicVolume));
    }

    /// <summary>
    /// Music switched off and on again before its 0.15 s stopping fade ends: the same clip is asked for while it
    /// still fades out, so the stop is called off and the music comes back up to the scale.
    /// </summary>
    [Fact]
    public void MusicTurnedOffAndOnWithinItsStoppingFadeComesBack()
    {
        Sound.PlayBgm(SoundManager.BgmType.OTHER, 0.75f);
        Host.RunSeconds(0.5);
        Sound.SetPlayFlgBgm(false, SoundManager.BgmType.OTHER);
        Host.RunSeconds(0.05);
        Assert.True(Sound.bgmFade);
        Sound.SetPlayFlgBgm(true, Sound.prevBgmType);
        Assert.False(Sound.bgmFade);
        // Long enough for a stop that was not called off to end and for the volume to climb back
        // to 1.
        Host.RunSeconds(1.5);
        Assert.True(Sound.isBgmPlaying);
        Assert.Equal("bgm_collection", Audio.CurrentMusic!.Name);
        Assert.Equal(1f, Audio.MusicVolume);
    }

    [Fact]
    public void TheSceneChangeKeepsOnlyTheNextScenesMusic()
    {
        foreach (var t in new[] { SoundManager.BgmType.TITLE, SoundManager.BgmType.GAME_01, SoundManager.BgmType.OTHER })
            Sound.GetAudioClip(SoundManager.Category.BGM, (int)t);
        Sound.GetAudioClip(SoundManager.Category.SE, (int)SoundManager.SeType.SELECT);
        var cache = Sound.dicAudioClip[SoundManager.Category.BGM];

        // The arguments are the scene being left and the one being entered. Only the second
        // decides here: types 2 and 3 list "Game" and stay, while TITLE is dropped.
        Sound.RefreshLoadBgm("Lobby", "Game");
        Assert.Equal(new[] { 2, 3 }, cache.Keys.OrderBy(k => k));

        Sound.GetAudioClip(SoundManager.Category.BGM, (int)SoundManager.BgmType.TITLE);
        Sound.RefreshLoadBgm("Game", "Title");
        Assert.Equal(new[] { 1 }, cache.Keys);
        // Effects are not pruned on a scene change.
        Assert.Single(Sound.dicAudioClip[SoundManager.Category.SE]);
    }

    [Fact]
    public void OneShotsOverlapAndAPlainEffectCutsTheLastOne()
    {
        Sound.PlaySe(SoundManager.SeType.SELECT, 1f, 0f, true);
        Sound.PlaySe(SoundManager.SeType.SELECT, 1f, 0f, true);
        // The last argument chooses the path: true plays an overlapping one-shot, false uses the
        // effect player's single channel.
        Assert.Equal(2, Events(AudioEventKind.OneShot).Count(e => e.Clip == "se_decide02"));
        Assert.Equal(2, Audio.PlayingOneShots);

        Sound.PlaySe(SoundManager.SeType.DEAL, 1f, 0f, false);
        Sound.PlayJingle(SoundManager.JingleType.WIN, 1f, 0f, false);
        var plays = Events(AudioEventKind.ChannelPlay);
        Assert.Equal(new[] { "se_place01", "fan_win" }, plays.Select(e => e.Clip));
        // Effects and jingles share that channel, so the jingle replaces the card sound.
        Assert.Equal(plays[0].Channel, plays[1].Channel);
        Assert.Equal("fan_win", Audio.ChannelClip(plays[1].Channel)!.Name);
    }

    [Fact]
    public void ADelayedEffectPlaysLaterEvenIfEffectsAreTurnedOff()
    {
        Sound.PlaySe(SoundManager.SeType.KIRAN, 1f, 0.5f, true);
        // The switch is checked when the sound is requested, not when its delay runs out, so this
        // pending effect still plays at 0.5 s.
        Sound.SetPlayFlgSe(false);
        Host.RunSeconds(0.4);
        Assert.Empty(Events(AudioEventKind.OneShot));
        Host.RunSeconds(0.2);
        Assert.Equal("se_kiran", Events(AudioEventKind.OneShot).Single().Clip);

        Audio.ClearEvents();
        Sound.PlaySe(SoundManager.SeType.KIRAN, 1f, 0f, true);
        Sound.PlayJingle(SoundManager.JingleType.WIN, 1f, 0f, true);
        // Jingles obey the effects switch as well.
        Assert.Empty(Audio.Events);
    }

    [Fact]
    public void TurningEffectsOrAllSoundOffStopsWhatPlays()
    {
        Sound.PlaySe(SoundManager.SeType.DEAL, 1f, 0f, false);
        Sound.SetPlayFlgSe(false);
        Assert.False(Sound.isSePlaying);
        // Effects stop at once and release their clip, whereas music needs time to fade out.
        Assert.Null(Sound.sourceSe.clip);

        Sound.SetPlayFlgSe(true);
        Sound.PlayBgm(SoundManager.BgmType.TITLE, 0.75f);
        Sound.PlaySe(SoundManager.SeType.DEAL, 1f, 0f, false);
        Sound.SetPlayFlgAll(false, SoundManager.BgmType.TITLE);
        Assert.False(Sound.isSePlaying);
        Host.RunSeconds(0.3);
        Assert.False(Sound.isBgmPlaying);
        // Turning everything off also refuses new music.
        Sound.PlayBgm(SoundManager.BgmType.OTHER, 0.75f);
        Assert.False(Sound.isBgmPlaying);
    }

    [Fact]
    public void TheOptionsAreReadWhenTheServiceIsMade()
    {
        SetOption(OptionData.OptionType.SOUND, false);
        SetOption(OptionData.OptionType.SE, false);
        Assert.False(Sound.playAllFlg);
        // The master switch does not overwrite the music switch, which keeps its own value.
        Assert.True(Sound.playBgmFlg);
        Assert.False(Sound.playSeFlg);
        Assert.Equal(SoundManager.BgmType.NONE, Sound.prevBgmType);
    }

    [Fact]
    public void MissingSoundsAreReportedInDebugBuildsOnly()
    {
        // Puts a string where a clip is expected, under folder, category path and resource name,
        // so that the load gives null.
        EngineResources.Register("Sounds/SE/se_decide02", () => "not a clip");
        Sound.PlaySe(SoundManager.SeType.SELECT, 1f, 0f, true);
        Assert.Null(Sound.GetAudioClip(SoundManager.Category.SE, 99));
        Assert.Null(Sound.GetAudioClip(SoundManager.Category.NONE, 1));
        var lines = Logs.Where(l => l.Type == LogType.Log).Select(l => l.Message).ToList();
        // The failed load logs twice, once in GetAudioClip and once in the play call, while an
        // unknown type and an unknown category have messages of their own.
        Assert.Contains("GetAudioClip load null category:SE type:1 resName:se_decide02", lines);
        Assert.Contains("PlayerSe clip null type:SELECT", lines);
        Assert.Contains("GetAudioClip none constants category:SE type:99", lines);
        Assert.Contains("GetAudioClip none category:NONE", lines);
        Assert.Empty(Events(AudioEventKind.OneShot));

        // Emptied first, because the lines logged above would fail the check below.
        Logs.Clear();
        EngineBuild.IsDebugBuild = false;
        Sound.PlaySe(SoundManager.SeType.SELECT, 1f, 0f, true);
        Assert.DoesNotContain(Logs, l => l.Type == LogType.Log);
    }

    [Fact]
    public void CachesAreClearedByCategoryOrEntry()
    {
        Sound.GetAudioClip(SoundManager.Category.SE, 1);
        Sound.GetAudioClip(SoundManager.Category.SE, 2);
        Sound.GetAudioClip(SoundManager.Category.JINGLE, 1);
        // The second argument is the type to drop. 0 is not a type and clears the whole category,
        // and Category.NONE clears them all.
        Sound.ClearLoadResource(SoundManager.Category.SE, 2);
        Assert.Equal(new[] { 1 }, Sound.dicAudioClip[SoundManager.Category.SE].Keys);
        Sound.ClearLoadResource(SoundManager.Category.SE, 0);
        Assert.Empty(Sound.dicAudioClip[SoundManager.Category.SE]);
        Assert.Single(Sound.dicAudioClip[SoundManager.Category.JINGLE]);
        Sound.ClearLoadResource(SoundManager.Category.NONE, 0);
        Assert.All(Sound.dicAudioClip.Values, c => Assert.Empty(c));
        // The per-category dictionaries stay in place when emptied, so code can go on indexing by
        // category.
        Assert.Equal(3, Sound.dicAudioClip.Count);
    }

    [Fact]
    public void TheServiceLivesAcrossScenes()
    {
        var first = Sound;
        Assert.Equal("SoundManager", first.Name);
        Assert.NotNull(first.Transform.Find("bgm"));
        Assert.NotNull(first.Transform.Find("se"));
        Scenes.Register("A", () => new SceneObject("A"));
        Scenes.Load("A");
        // The scene change is carried out by the loop, so a step has to pass before the check
        // means anything.
        Host.Step();
        Assert.Same(first, SoundManager.instance);
    }

    [Fact]
    public void VibrationFollowsItsOption()
    {
        VibrationManager.Vibration();
        Assert.Equal(1, VibrationManager.vibrationCount);
        SetOption(OptionData.OptionType.VIBRATION, false);
        VibrationManager.Vibration();
        // The option is read on each call, so the second request leaves the count at 1.
        Assert.Equal(1, VibrationManager.vibrationCount);
    }
}
