using Mornavel.Engine.Core;

namespace Mornavel.Engine.Audio;

/// <summary>
/// Sound output: one music stream (looping, with its own volume) and sound effects, which either overlap
/// (one-shots) or play on a numbered channel where a new sound stops and replaces the one before.
/// Volumes are 0 to 1. <see cref="Update"/> runs once a frame on the frame thread (it feeds the music).
/// Without an audio device the backend is silent but keeps the same state (what plays, until when).
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when sound goes nowhere (no device, or a test backend).</summary>
    bool HasDevice { get; }

    void PlayMusic(AudioClip clip, float volume, bool loop = true);
    void StopMusic();
    void SetMusicVolume(float volume);
    float MusicVolume { get; }
    bool IsMusicPlaying { get; }
    AudioClip? CurrentMusic { get; }

    /// <summary>Plays the clip over whatever else plays.</summary>
    void PlayOneShot(AudioClip clip, float volume);

    /// <summary>Stops what the channel plays and plays the clip on it (not looping).</summary>
    void PlayOnChannel(int channel, AudioClip clip, float volume);
    void StopChannel(int channel);
    bool IsChannelPlaying(int channel);
    AudioClip? ChannelClip(int channel);

    /// <summary>Whether any effect (one-shot or channel) is still sounding.</summary>
    bool IsAnyEffectPlaying { get; }

    /// <summary>Stops every effect, one-shots and channels.</summary>
    void StopAllEffects();

    void Update();
}

/// <summary>Makes the program's audio backend.</summary>
public static class AudioBackends
{
    /// <summary>
    /// The Raylib audio device when one opens, else a silent backend (logged once). Never throws for a
    /// missing device: running without sound is normal (CI, Xvfb, no sound card).
    /// </summary>
    public static IAudioBackend OpenDefault()
    {
        try
        {
            var rl = RaylibAudioBackend.TryOpen(out var why);
            if (rl != null) return rl;
            EngineLog.Log("no audio device, sound is off: " + why);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            EngineLog.Log("no audio library, sound is off: " + e.Message);
        }
        return new RecordingAudioBackend();
    }
}
