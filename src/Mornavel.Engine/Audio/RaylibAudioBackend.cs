using System.Runtime.InteropServices;
using Raylib_cs;
using Mornavel.Engine.Core;

namespace Mornavel.Engine.Audio;

/// <summary>
/// Sound through Raylib's audio device. Music is streamed from the clip itself, a chunk at a time as the
/// stream asks for more (<see cref="ClipFeed"/>); effects are loaded once per clip, with aliases so the same
/// clip can overlap itself. Open with <see cref="TryOpen"/>, which gives null when no device can be opened.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Most overlapping plays of one clip at a time.</summary>
    public const int MaxVoicesPerClip = 8;

    private sealed class ClipVoices
    {
        public required Sound Main;
        public readonly List<Sound> Aliases = new();
    }

    private readonly Dictionary<AudioClip, ClipVoices> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Sound Sound, AudioClip Clip)> _oneShots = new();
    private readonly Dictionary<int, (Sound Sound, AudioClip Clip)> _channels = new();
    private bool _disposed;

    private RaylibAudioBackend() { }

    /// <summary>Opens the audio device; null (with the reason) when there is none.</summary>
    public static RaylibAudioBackend? TryOpen(out string reason)
    {
        reason = "";
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            reason = "the audio device could not be opened";
            return null;
        }
        return new RaylibAudioBackend();
    }

    public bool HasDevice => true;

    public float MusicVolume { get; private set; } = 1f;

    /// <summary>
    /// Frames in each of a music stream's two buffers (a quarter of a second). Raylib makes them this size when that is
    /// more than the device's period, which it is for every device (their periods are tens of milliseconds), so every
    /// chunk fills a buffer exactly (a shorter one would be padded with silence); the two together outlast slow frames.
    /// </summary>
    private static int MusicChunkFrames(int sampleRate) => Math.Max(256, sampleRate / 4);

    private AudioStream _music;
    private bool _musicLoaded;
    private ClipFeed? _musicFeed;
    private short[] _musicChunk = Array.Empty<short>();
    private AudioClip? _musicClip;

    public unsafe void PlayMusic(AudioClip clip, float volume, bool loop = true)
    {
        ArgumentNullException.ThrowIfNull(clip);
        UnloadMusic();
        int frames = MusicChunkFrames(clip.SampleRate);
        Raylib.SetAudioStreamBufferSizeDefault(frames);
        var stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, (uint)clip.Channels);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            EngineLog.LogWarning("music could not be streamed: " + clip.Name);
            return;
        }
        _music = stream;
        _musicLoaded = true;
        _musicClip = clip;
        _musicFeed = new ClipFeed(clip, loop);
        if (_musicChunk.Length != frames * clip.Channels) _musicChunk = new short[frames * clip.Channels];
        MusicVolume = Math.Clamp(volume, 0f, 1f);
        Raylib.SetAudioStreamVolume(_music, MusicVolume);
        FeedMusic(); // both buffers are filled before it starts
        if (_musicLoaded) Raylib.PlayAudioStream(_music);
    }

    /// <summary>Refills whichever of the stream's buffers has been played; a clip that does not loop stops once its end has been heard.</summary>
    private unsafe void FeedMusic()
    {
        for (int i = 0; i < 2 && _musicLoaded && Raylib.IsAudioStreamProcessed(_music); i++)
        {
            var feed = _musicFeed!;
            if (!feed.FillNext(_musicChunk))
            {
                UnloadMusic();
                return;
            }
            fixed (short* data = _musicChunk)
                Raylib.UpdateAudioStream(_music, data, _musicChunk.Length / feed.Clip.Channels);
        }
    }

    public void StopMusic() => UnloadMusic();

    private void UnloadMusic()
    {
        if (_musicLoaded)
        {
            Raylib.StopAudioStream(_music);
            Raylib.UnloadAudioStream(_music);
            _musicLoaded = false;
        }
        _musicFeed = null;
        _musicClip = null;
    }

    public void SetMusicVolume(float volume)
    {
        MusicVolume = Math.Clamp(volume, 0f, 1f);
        if (_musicLoaded) Raylib.SetAudioStreamVolume(_music, MusicVolume);
    }

    public bool IsMusicPlaying => _musicLoaded && Raylib.IsAudioStreamPlaying(_music);

    public AudioClip? CurrentMusic => IsMusicPlaying ? _musicClip : null;

    private unsafe ClipVoices Voices(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var v)) return v;
        // The PCM goes to Raylib through native memory freed at once: no clip-sized garbage is left behind.
        var data = (short*)NativeMemory.Alloc((nuint)Math.Max(1, clip.SampleCount), sizeof(short));
        Sound s;
        try
        {
            clip.CopyPcm16(0, new Span<short>(data, clip.SampleCount));
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount, SampleRate = (uint)clip.SampleRate, SampleSize = 16,
                Channels = (uint)clip.Channels, Data = data,
            };
            s = Raylib.LoadSoundFromWave(wave); // converts a copy to the device's format
        }
        finally
        {
            NativeMemory.Free(data);
        }
        v = new ClipVoices { Main = s };
        _sounds[clip] = v;
        return v;
    }

    /// <summary>A voice of the clip that is not sounding now (a new alias when all are busy, up to the limit).</summary>
    private Sound FreeVoice(AudioClip clip)
    {
        var v = Voices(clip);
        if (!Raylib.IsSoundPlaying(v.Main)) return v.Main;
        foreach (var a in v.Aliases)
            if (!Raylib.IsSoundPlaying(a)) return a;
        if (v.Aliases.Count < MaxVoicesPerClip - 1)
        {
            var alias = Raylib.LoadSoundAlias(v.Main);
            v.Aliases.Add(alias);
            return alias;
        }
        return v.Aliases[0]; // all busy: restart the oldest alias
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var s = FreeVoice(clip);
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(s);
        _oneShots.RemoveAll(o => !Raylib.IsSoundPlaying(o.Sound));
        _oneShots.Add((s, clip));
    }

    public void PlayOnChannel(int channel, AudioClip clip, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        StopChannel(channel);
        var s = FreeVoice(clip);
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(s);
        _channels[channel] = (s, clip);
    }

    public void StopChannel(int channel)
    {
        if (_channels.Remove(channel, out var c)) Raylib.StopSound(c.Sound);
    }

    public bool IsChannelPlaying(int channel) => _channels.TryGetValue(channel, out var c) && Raylib.IsSoundPlaying(c.Sound);

    public AudioClip? ChannelClip(int channel) => IsChannelPlaying(channel) ? _channels[channel].Clip : null;

    public bool IsAnyEffectPlaying =>
        _oneShots.Any(o => Raylib.IsSoundPlaying(o.Sound)) || _channels.Values.Any(c => Raylib.IsSoundPlaying(c.Sound));

    public void StopAllEffects()
    {
        foreach (var o in _oneShots) Raylib.StopSound(o.Sound);
        foreach (var c in _channels.Values) Raylib.StopSound(c.Sound);
        _oneShots.Clear();
        _channels.Clear();
    }

    public void Update()
    {
        if (_musicLoaded) FeedMusic();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        StopAllEffects();
        UnloadMusic();
        foreach (var v in _sounds.Values)
        {
            foreach (var a in v.Aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(v.Main);
        }
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
