using Mornavel.Engine.Audio;
using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;

namespace Mornavel.Engine.Ui;

/// <summary>
/// The program's sound output (<see cref="IAudioBackend"/>). Silent until the program installs a device
/// backend; the silent one still keeps what plays, so tests read it back.
/// </summary>
public static class EngineAudio
{
    static EngineAudio() => RunState.Track(typeof(EngineAudio), after: static () => _backend = new RecordingAudioBackend());

    private static IAudioBackend _backend = new RecordingAudioBackend();

    /// <summary>The backend every <see cref="AudioSource"/> plays through.</summary>
    public static IAudioBackend Backend
    {
        get => _backend;
        set => _backend = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Feeds the music stream; the window calls it once a frame.</summary>
    public static void Update()
    {
        try
        {
            _backend.Update();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }
}

/// <summary>
/// A sound player on an object: a clip, a volume (0 to 1), looping. A music player
/// (<see cref="useMusicStream"/>) plays through the backend's one music stream (its volume follows
/// <see cref="volume"/> at once, so a tween of the volume fades the music); any other player has its own
/// effect channel, where a new <see cref="Play"/> stops what it played before, and can lay one-shots over
/// everything (<see cref="PlayOneShot"/>).
/// </summary>
public sealed class AudioSource : Component
{
    static AudioSource() => RunState.Track(typeof(AudioSource));

    private static int _channels;
    private static readonly List<AudioSource> Live = new();

    private float _volume = 1f;
    private readonly int _channel = Interlocked.Increment(ref _channels);
    private bool _startedMusic;
    private double _oneShotsEnd;

    public AudioClip? clip;

    public bool loop;

    /// <summary>Plays through the music stream (one for the whole program).</summary>
    public bool useMusicStream;

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (useMusicStream && OwnsMusic) EngineAudio.Backend.SetMusicVolume(_volume);
        }
    }

    /// <summary>Whether this player's clip is sounding (one-shots count for effect players).</summary>
    public bool isPlaying
    {
        get
        {
            var b = EngineAudio.Backend;
            if (useMusicStream) return OwnsMusic && b.IsMusicPlaying;
            return b.IsChannelPlaying(_channel) || EngineTime.RealtimeSinceStartupDouble < _oneShotsEnd;
        }
    }

    private bool OwnsMusic
    {
        get
        {
            if (!_startedMusic) return false;
            var current = EngineAudio.Backend.CurrentMusic;
            return current != null && ReferenceEquals(current, clip);
        }
    }

    /// <summary>Plays the clip from its start (nothing without a clip).</summary>
    public void Play()
    {
        if (clip == null) return;
        var b = EngineAudio.Backend;
        if (useMusicStream)
        {
            b.PlayMusic(clip, _volume, loop);
            _startedMusic = true;
        }
        else
        {
            b.PlayOnChannel(_channel, clip, _volume);
        }
    }

    /// <summary>
    /// Stops the clip. An effect player also stops its one-shots; the backend cannot tell one player's
    /// one-shots from another's, so while one of them may still sound every effect is stopped.
    /// </summary>
    public void Stop()
    {
        var b = EngineAudio.Backend;
        if (useMusicStream)
        {
            if (OwnsMusic) b.StopMusic();
            _startedMusic = false;
            return;
        }
        if (b.IsChannelPlaying(_channel)) b.StopChannel(_channel);
        if (EngineTime.RealtimeSinceStartupDouble < _oneShotsEnd)
        {
            b.StopAllEffects();
            _oneShotsEnd = 0;
        }
    }

    /// <summary>Plays a clip over whatever sounds, at this player's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(oneShot);
        EngineAudio.Backend.PlayOneShot(oneShot, Math.Clamp(_volume * volumeScale, 0f, 1f));
        _oneShotsEnd = Math.Max(_oneShotsEnd, EngineTime.RealtimeSinceStartupDouble + oneShot.DurationSeconds);
    }

    protected override void OnEnable() => Live.Add(this);

    protected override void OnDisable()
    {
        Live.Remove(this);
        if (isPlaying) Stop();
    }

    internal static void ResetAll() => Live.Clear();
}
