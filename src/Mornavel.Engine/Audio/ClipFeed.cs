namespace Mornavel.Engine.Audio;

/// <summary>
/// Reads a clip as signed 16-bit PCM (the same values as <see cref="AudioClip.ToPcm16"/>) in chunks of whole
/// frames, each chunk going on from where the last one ended, wrapping to the start of a looping clip. A stream
/// fed from it plays the clip without holding a copy of the whole of it.
/// </summary>
public sealed class ClipFeed
{
    private int _frame;
    private int _chunksAfterEnd;

    public ClipFeed(AudioClip clip, bool loop)
    {
        Clip = clip ?? throw new ArgumentNullException(nameof(clip));
        Loop = loop;
    }

    public AudioClip Clip { get; }
    public bool Loop { get; }

    /// <summary>The frame the next chunk starts at.</summary>
    public int Position => _frame;

    /// <summary>Whether every frame has been read (never for a looping clip that has any).</summary>
    public bool Finished => _frame >= Clip.FrameCount && !(Loop && Clip.FrameCount > 0);

    /// <summary>
    /// Fills <paramref name="chunk"/> (interleaved samples, a whole number of frames) and gives how many frames
    /// of the clip it holds: all of them but at the end of a clip that does not loop, whose rest is silence.
    /// </summary>
    public int Read(Span<short> chunk)
    {
        int channels = Clip.Channels;
        if (chunk.Length % channels != 0) throw new ArgumentException("a chunk holds whole frames", nameof(chunk));
        int frames = chunk.Length / channels, total = Clip.FrameCount, done = 0;
        while (done < frames)
        {
            if (_frame >= total)
            {
                if (!Loop || total == 0) break;
                _frame = 0;
            }
            int n = Math.Min(frames - done, total - _frame);
            Clip.CopyPcm16(_frame * channels, chunk.Slice(done * channels, n * channels));
            _frame += n;
            done += n;
        }
        chunk[(done * channels)..].Clear();
        return done;
    }

    /// <summary>
    /// The next buffer of a stream that plays two buffers in turn: fills <paramref name="chunk"/> and gives true, or
    /// gives false (nothing filled) once the buffer holding the end of a clip that does not loop has been played, when
    /// the stream is to stop. After the buffer with the end is queued, the next request is for the other buffer (it
    /// gets silence); the one after that comes when the end has been played.
    /// </summary>
    public bool FillNext(Span<short> chunk)
    {
        if (Finished && ++_chunksAfterEnd >= 2) return false;
        Read(chunk);
        return true;
    }
}
