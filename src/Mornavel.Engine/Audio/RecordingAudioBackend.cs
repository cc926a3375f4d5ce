using Mornavel.Engine.Core;

namespace Mornavel.Engine.Audio;

/// <summary>What a backend was asked to do.</summary>
public enum AudioEventKind
{
    PlayMusic,
    StopMusic,
    MusicVolume,
    OneShot,
    ChannelPlay,
    ChannelStop,
    StopAllEffects,
}

/// <summary>One recorded request: kind, clip name, volume, channel (-1 for none) and the real time it was made.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, string Clip, float Volume, int Channel, double Time);

/// <summary>
/// The silent backend: plays nothing, keeps the state a real device would have (a non-looping sound
/// plays for its duration by the engine clock) and records every request. Used without an audio device
/// and by tests. The record keeps the latest <see cref="MaxEvents"/> entries.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public const int MaxEvents = 1024;

    private readonly LinkedList<AudioEvent> _events = new();
    private readonly Dictionary<int, (AudioClip Clip, double End)> _channels = new();
    private readonly List<(AudioClip Clip, double End)> _oneShots = new();
    private AudioClip? _music;
    private bool _musicLoop;
    private double _musicEnd;

    public bool HasDevice => false;

    public IReadOnlyCollection<AudioEvent> Events => _events;

    /// <summary>Every request ever made, including those no longer kept in <see cref="Events"/>.</summary>
    public long EventCount { get; private set; }

    public void ClearEvents() => _events.Clear();

    private static double Now => EngineTime.RealtimeSinceStartupDouble;

    private void Record(AudioEventKind kind, AudioClip? clip, float volume, int channel = -1)
    {
        _events.AddLast(new AudioEvent(kind, clip?.Name ?? "", volume, channel, Now));
        EventCount++;
        while (_events.Count > MaxEvents) _events.RemoveFirst();
    }

    public void PlayMusic(AudioClip clip, float volume, bool loop = true)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _music = clip;
        _musicLoop = loop;
        _musicEnd = Now + clip.DurationSeconds;
        MusicVolume = Math.Clamp(volume, 0f, 1f);
        Record(AudioEventKind.PlayMusic, clip, MusicVolume);
    }

    public void StopMusic()
    {
        Record(AudioEventKind.StopMusic, _music, MusicVolume);
        _music = null;
    }

    public void SetMusicVolume(float volume)
    {
        MusicVolume = Math.Clamp(volume, 0f, 1f);
        Record(AudioEventKind.MusicVolume, _music, MusicVolume);
    }

    public float MusicVolume { get; private set; } = 1f;

    public bool IsMusicPlaying => _music != null && (_musicLoop || Now < _musicEnd);

    public AudioClip? CurrentMusic => IsMusicPlaying ? _music : null;

    public void PlayOneShot(AudioClip clip, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Prune();
        _oneShots.Add((clip, Now + clip.DurationSeconds));
        Record(AudioEventKind.OneShot, clip, Math.Clamp(volume, 0f, 1f));
    }

    public void PlayOnChannel(int channel, AudioClip clip, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _channels[channel] = (clip, Now + clip.DurationSeconds);
        Record(AudioEventKind.ChannelPlay, clip, Math.Clamp(volume, 0f, 1f), channel);
    }

    public void StopChannel(int channel)
    {
        _channels.TryGetValue(channel, out var was);
        _channels.Remove(channel);
        Record(AudioEventKind.ChannelStop, was.Clip, 0, channel);
    }

    public bool IsChannelPlaying(int channel) => _channels.TryGetValue(channel, out var c) && Now < c.End;

    public AudioClip? ChannelClip(int channel) => IsChannelPlaying(channel) ? _channels[channel].Clip : null;

    /// <summary>One-shots still sounding now.</summary>
    public int PlayingOneShots
    {
        get
        {
            Prune();
            return _oneShots.Count;
        }
    }

    public bool IsAnyEffectPlaying => PlayingOneShots > 0 || _channels.Keys.Any(IsChannelPlaying);

    public void StopAllEffects()
    {
        _oneShots.Clear();
        _channels.Clear();
        Record(AudioEventKind.StopAllEffects, null, 0);
    }

    private void Prune()
    {
        double now = Now;
        _oneShots.RemoveAll(s => now >= s.End);
    }

    public void Update() => Prune();

    public void Dispose()
    {
        _oneShots.Clear();
        _channels.Clear();
        _music = null;
    }
}
