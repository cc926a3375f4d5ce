using System.Buffers.Binary;

namespace Mornavel.Engine.Audio;

/// <summary>
/// A sound held in memory: mono or interleaved samples from -1 to 1 at a sample rate. A clip made from 16-bit PCM
/// keeps only that (half the size) and plays exactly the same; its <see cref="Samples"/> are made from it when first
/// asked for.
/// </summary>
public sealed class AudioClip
{
    private float[]? _samples;
    private readonly short[]? _pcm;

    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate, int channels = 1)
        : this(name, sampleRate, channels) =>
        _samples = samples ?? throw new ArgumentNullException(nameof(samples));

    /// <summary>A clip of signed 16-bit PCM samples (kept as they are, not copied).</summary>
    public AudioClip(string name, short[] pcm16, int sampleRate = DefaultSampleRate, int channels = 1)
        : this(name, sampleRate, channels) =>
        _pcm = pcm16 ?? throw new ArgumentNullException(nameof(pcm16));

    private AudioClip(string name, int sampleRate, int channels)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name ?? throw new ArgumentNullException(nameof(name));
        SampleRate = sampleRate;
        Channels = channels;
    }

    public const int DefaultSampleRate = 44100;

    public string Name { get; }

    /// <summary>The samples from -1 to 1 (for a clip made from PCM: made once, on first use, and kept).</summary>
    public float[] Samples
    {
        get
        {
            if (_samples != null) return _samples;
            var made = new float[_pcm!.Length];
            for (int i = 0; i < made.Length; i++) made[i] = _pcm[i] / 32767f;
            return Interlocked.CompareExchange(ref _samples, made, null) ?? made;
        }
    }

    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Samples in all (frames times channels).</summary>
    public int SampleCount => _pcm?.Length ?? _samples!.Length;

    public int FrameCount => SampleCount / Channels;
    public double DurationSeconds => (double)FrameCount / SampleRate;

    /// <summary>The samples as signed 16-bit PCM (clipped).</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[SampleCount];
        CopyPcm16(0, pcm);
        return pcm;
    }

    /// <summary>Writes the 16-bit PCM of the samples from <paramref name="firstSample"/> on into <paramref name="pcm"/> (its length of them).</summary>
    public void CopyPcm16(int firstSample, Span<short> pcm)
    {
        if (_pcm != null)
        {
            _pcm.AsSpan(firstSample, pcm.Length).CopyTo(pcm);
            return;
        }
        var from = _samples.AsSpan(firstSample, pcm.Length);
        for (int i = 0; i < pcm.Length; i++) pcm[i] = ToPcm16(from[i]);
    }

    /// <summary>One sample (-1 to 1) as signed 16-bit PCM, clipped.</summary>
    public static short ToPcm16(float sample) => (short)Math.Clamp((int)MathF.Round(sample * 32767f), short.MinValue, short.MaxValue);

    /// <summary>Root-mean-square level (0 for silence).</summary>
    public double Rms()
    {
        int count = SampleCount;
        if (count == 0) return 0;
        double sum = 0;
        if (_samples != null)
        {
            foreach (var s in _samples) sum += s * s;
        }
        else
        {
            foreach (var p in _pcm!)
            {
                float s = p / 32767f;
                sum += s * s;
            }
        }
        return Math.Sqrt(sum / count);
    }

    /// <summary>A RIFF/WAVE file image of the clip (16-bit PCM).</summary>
    public byte[] ToWav()
    {
        int dataBytes = SampleCount * 2;
        var wav = new byte[44 + dataBytes];
        var h = wav.AsSpan();
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], SampleRate * Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);
        var pcm = h[44..];
        const int Block = 4096;
        Span<short> block = stackalloc short[Block];
        for (int at = 0; at < SampleCount; at += Block)
        {
            int n = Math.Min(Block, SampleCount - at);
            CopyPcm16(at, block[..n]);
            for (int i = 0; i < n; i++) BinaryPrimitives.WriteInt16LittleEndian(pcm[(2 * (at + i))..], block[i]);
        }
        return wav;
    }
}
