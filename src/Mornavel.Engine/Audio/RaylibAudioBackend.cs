using System.Runtime.InteropServices;
using Raylib_cs;

namespace Mornavel.Engine;

/// <summary>
/// Sound through Raylib's audio device. Music is streamed from an in-memory WAVE image of the clip (kept
/// alive while it plays); effects are loaded once per clip, with aliases so the same clip can overlap
/// itself. Open with <see cref="TryOpen"/>, which gives null when no device can be opened.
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
    private Music _music;
    private bool _musicLoaded;
    private IntPtr _musicData;
    private AudioClip? _musicClip;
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

    public unsafe void PlayMusic(AudioClip clip, float volume, bool loop = true)
    {
        ArgumentNullException.ThrowIfNull(clip);
        UnloadMusic();
        var wav = clip.ToWav();
        _musicData = Marshal.AllocHGlobal(wav.Length);
        Marshal.Copy(wav, 0, _musicData, wav.Length);
        fixed (byte* type = ".wav\0"u8)
            _music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)_musicData, wav.Length);
        if (!Raylib.IsMusicValid(_music))
        {
            Marshal.FreeHGlobal(_musicData);
            _musicData = IntPtr.Zero;
            EngineLog.LogWarning("music could not be streamed: " + clip.Name);
            return;
        }
        _musicLoaded = true;
        _musicClip = clip;
        _music.Looping = loop;
        MusicVolume = Math.Clamp(volume, 0f, 1f);
        Raylib.SetMusicVolume(_music, MusicVolume);
        Raylib.PlayMusicStream(_music);
    }

    public void StopMusic() => UnloadMusic();

    private void UnloadMusic()
    {
        if (_musicLoaded)
        {
            Raylib.StopMusicStream(_music);
            Raylib.UnloadMusicStream(_music);
            _musicLoaded = false;
        }
        if (_musicData != IntPtr.Zero)
        {
            Marshal.FreeHGlobal(_musicData);
            _musicData = IntPtr.Zero;
        }
        _musicClip = null;
    }

    public void SetMusicVolume(float volume)
    {
        MusicVolume = Math.Clamp(volume, 0f, 1f);
        if (_musicLoaded) Raylib.SetMusicVolume(_music, MusicVolume);
    }

    public bool IsMusicPlaying => _musicLoaded && Raylib.IsMusicStreamPlaying(_music);

    public AudioClip? CurrentMusic => IsMusicPlaying ? _musicClip : null;

    private unsafe ClipVoices Voices(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var v)) return v;
        var pcm = clip.ToPcm16();
        Sound s;
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount, SampleRate = (uint)clip.SampleRate, SampleSize = 16,
                Channels = (uint)clip.Channels, Data = data,
            };
            s = Raylib.LoadSoundFromWave(wave); // copies the samples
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
        if (_musicLoaded) Raylib.UpdateMusicStream(_music);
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
