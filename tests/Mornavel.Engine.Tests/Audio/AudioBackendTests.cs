/*
 * Checks sound playback rules and clip encoding by asking a recording backend what it thinks is
 * playing. The constructor puts a manual clock into the static EngineTime.Clock, so clips age only
 * when a test calls Advance, and no test has to wait in real time. The later tests open the
 * default backend and compare AudioClip's PCM and WAV output with worked values.
 */
using Mornavel.Engine.Audio;
using Mornavel.Engine.Core;

namespace Mornavel.Engine.Tests;

public class AudioBackendTests : IDisposable
{
    private readonly ManualClock _clock = new();

    public AudioBackendTests() => EngineTime.Clock = _clock;

    public void Dispose() => EngineTime.Clock = new ManualClock();

    /// <summary>
    /// Samples are all zero, because only the length counts here: 0.5 s gives half of
    /// DefaultSampleRate samples, cut down to a whole number.
    /// </summary>
    private static AudioClip Clip(string name, double seconds) => new(name, new float[(int)(seconds * AudioClip.DefaultSampleRate)]);

    [Fact]
    public void OneShotsOverlapAndEndAfterTheirLength()
    {
        using var audio = new RecordingAudioBackend();
        var select = Clip("se_decide02", 0.5);
        audio.PlayOneShot(select, 1f);
        audio.PlayOneShot(select, 0.5f);
        Assert.Equal(2, audio.PlayingOneShots);
        Assert.True(audio.IsAnyEffectPlaying);
        // 0.6 s is past the 0.5 s clip, so both shots are over, although they share one clip.
        _clock.Advance(0.6);
        audio.Update();
        Assert.Equal(0, audio.PlayingOneShots);
        Assert.False(audio.IsAnyEffectPlaying);
        Assert.Equal(new[] { 1f, 0.5f }, audio.Events.Where(e => e.Kind == AudioEventKind.OneShot).Select(e => e.Volume));
    }

    [Fact]
    public void ChannelStopsAndReplaces()
    {
        using var audio = new RecordingAudioBackend();
        audio.PlayOnChannel(1, Clip("a", 2), 1f);
        audio.PlayOnChannel(1, Clip("b", 2), 1f);
        // A second clip on a busy channel takes the place of the first instead of mixing with it.
        Assert.Equal("b", audio.ChannelClip(1)!.Name);
        audio.PlayOnChannel(2, Clip("c", 2), 1f);
        audio.StopChannel(1);
        Assert.False(audio.IsChannelPlaying(1));
        Assert.True(audio.IsChannelPlaying(2));
        // Channel 2 still plays at this point, so this shows that stopping effects covers channels
        // too.
        audio.StopAllEffects();
        Assert.False(audio.IsAnyEffectPlaying);
    }

    [Fact]
    public void MusicLoopsUntilStoppedAndAOneOffEnds()
    {
        using var audio = new RecordingAudioBackend();
        var bgm = Clip("bgm", 1);
        audio.PlayMusic(bgm, 0.6f);
        // Thirty times the clip's length: without the loop argument, music repeats.
        _clock.Advance(30);
        Assert.True(audio.IsMusicPlaying);
        Assert.Same(bgm, audio.CurrentMusic);
        // Volume is limited to 1, so 2 reads back as 1.
        audio.SetMusicVolume(2f);
        Assert.Equal(1f, audio.MusicVolume);
        audio.StopMusic();
        Assert.False(audio.IsMusicPlaying);
        Assert.Null(audio.CurrentMusic);

        audio.PlayMusic(bgm, 1f, loop: false);
        _clock.Advance(1.5);
        Assert.False(audio.IsMusicPlaying);
    }

    [Fact]
    public void TheRecordStaysBounded()
    {
        using var audio = new RecordingAudioBackend();
        var c = Clip("tick", 0.01);
        for (int i = 0; i < RecordingAudioBackend.MaxEvents + 100; i++) audio.PlayOneShot(c, 1f);
        // The list stops growing at MaxEvents, while EventCount goes on to include the 100 beyond
        // it.
        Assert.Equal(RecordingAudioBackend.MaxEvents, audio.Events.Count);
        Assert.Equal(RecordingAudioBackend.MaxEvents + 100, audio.EventCount);
    }

    [Fact]
    public void WithoutADeviceTheDefaultIsSilentAndUsable()
    {
        using var audio = AudioBackends.OpenDefault();
        var c = new AudioClip("beep", Enumerable.Range(0, 4410).Select(i => MathF.Sin(i * 0.1f) * 0.5f).ToArray());
        // at volume 0, in case this machine does have a sound card
        audio.PlayOneShot(c, 0f);
        audio.PlayOnChannel(0, c, 0f);
        audio.PlayMusic(c, 0f);
        audio.Update();
        audio.StopMusic();
        audio.StopAllEffects();
        Assert.False(audio.IsMusicPlaying);
    }

    [Fact]
    public void ClipMakesAWaveFileAndClipsItsSamples()
    {
        var c = new AudioClip("w", new[] { 0f, 0.5f, -1f, 2f }, 22050);
        var wav = c.ToWav();
        // A 44-byte header, then four 16-bit samples. The size at offset 4 leaves out the first 8
        // bytes (52 - 8 = 44), and offset 24 holds the sample rate.
        Assert.Equal(44 + 8, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
        // Samples scale by 32767: 0.5 gives 16383.5, rounded to 16384; -1 gives -32767, not
        // -32768; 2 is cut to full scale.
        Assert.Equal(new short[] { 0, 16384, -32767, 32767 }, c.ToPcm16());
        Assert.Equal(4.0 / 22050, c.DurationSeconds, 9);
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", new float[1], 0));
    }

    [Fact]
    public void AClipMadeFromPcmPlaysAndMeasuresTheSameAsItsSamples()
    {
        var floats = new AudioClip("f", new[] { 0f, 0.5f, -1f, 2f, -0.25f, 1e-6f });
        var pcm = new AudioClip("p", floats.ToPcm16());
        Assert.Equal(floats.ToPcm16(), pcm.ToPcm16());
        Assert.Equal(floats.ToWav(), pcm.ToWav());
        Assert.Equal(pcm.ToPcm16().Select(p => p / 32767f), pcm.Samples);
        // Reading Samples twice must give the same array, not a new conversion each time.
        Assert.Same(pcm.Samples, pcm.Samples);
        Assert.Equal(new AudioClip("x", pcm.Samples).Rms(), pcm.Rms());
        Assert.Equal(floats.FrameCount, pcm.FrameCount);
        // Four values over two channels are two frames, and duration counts frames.
        var stereo = new AudioClip("s", new short[] { 1, 2, 3, 4 }, 8000, channels: 2);
        Assert.Equal(2, stereo.FrameCount);
        Assert.Equal(2.0 / 8000, stereo.DurationSeconds, 9);
    }
}
