namespace Mornavel.Ui.Sound;

/// <summary>
/// A small synthesiser for the game's sounds: tones, plucked strings, drums, noise and a formant voice,
/// mixed into a mono buffer at 44.1 kHz. Everything is deterministic (seeded noise), so a name always
/// makes the same sound.
/// </summary>
internal sealed class Synth
{
    public const int Rate = 44100;

    private float[] _buf;
    private readonly Random _rng;
    // Reused for the notes of a long piece, so that making music leaves no note-sized garbage behind.
    private float[]? _scratch;

    public Synth(double seconds, int seed)
    {
        _buf = new float[Math.Max(1, (int)(seconds * Rate))];
        _rng = new Random(seed);
    }

    public int Length => _buf.Length;
    public float[] Buffer => _buf;

    public static double Midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    private double Noise() => _rng.NextDouble() * 2 - 1;

    /// <summary>Adds samples at a time, growing the buffer when they run past its end.</summary>
    public void Mix(double at, ReadOnlySpan<float> samples, float gain = 1f)
    {
        int start = (int)(at * Rate);
        if (start < 0) start = 0;
        if (start + samples.Length > _buf.Length) Array.Resize(ref _buf, start + samples.Length);
        for (int i = 0; i < samples.Length; i++) _buf[start + i] += samples[i] * gain;
    }

    /// <summary>Adds samples at a time, wrapping what runs past the end to the start (seamless loops).</summary>
    public void MixWrapped(double at, ReadOnlySpan<float> samples, float gain = 1f)
    {
        int start = (int)(at * Rate) % _buf.Length;
        for (int i = 0; i < samples.Length; i++) _buf[(start + i) % _buf.Length] += samples[i] * gain;
    }

    /// <summary>Scales the buffer so its peak is the given level; fades the very ends to avoid clicks.</summary>
    public float[] Finish(float peak = 0.8f, bool fadeEnds = true)
    {
        float max = 0;
        foreach (var s in _buf) max = Math.Max(max, Math.Abs(s));
        if (max > 0)
        {
            float k = peak / max;
            for (int i = 0; i < _buf.Length; i++) _buf[i] *= k;
        }
        if (fadeEnds)
        {
            int n = Math.Min(_buf.Length / 4, Rate / 200);
            for (int i = 0; i < n; i++)
            {
                float g = i / (float)n;
                _buf[i] *= g;
                _buf[_buf.Length - 1 - i] *= g;
            }
        }
        return _buf;
    }

    // ---------------- sources ----------------

    public enum Wave { Sine, Triangle, Square, Saw }

    /// <summary>A tone with an attack/decay envelope, optional pitch glide (to freqEnd) and vibrato.</summary>
    public static float[] Tone(double freq, double seconds, Wave wave = Wave.Sine, double attack = 0.005, double release = 0.08,
        double freqEnd = 0, double vibratoHz = 0, double vibratoDepth = 0, double decay = 0)
    {
        var o = new float[(int)(seconds * Rate)];
        Tone(o, freq, seconds, wave, attack, release, freqEnd, vibratoHz, vibratoDepth, decay);
        return o;
    }

    /// <summary><see cref="Tone(double, double, Wave, double, double, double, double, double, double)"/> into the synth's scratch
    /// buffer: the span holds the note until the next scratch note.</summary>
    public ReadOnlySpan<float> ScratchTone(double freq, double seconds, Wave wave = Wave.Sine, double attack = 0.005, double release = 0.08,
        double freqEnd = 0, double vibratoHz = 0, double vibratoDepth = 0, double decay = 0)
    {
        var o = Scratch((int)(seconds * Rate));
        Tone(o, freq, seconds, wave, attack, release, freqEnd, vibratoHz, vibratoDepth, decay);
        return o;
    }

    private static void Tone(Span<float> o, double freq, double seconds, Wave wave = Wave.Sine, double attack = 0.005, double release = 0.08,
        double freqEnd = 0, double vibratoHz = 0, double vibratoDepth = 0, double decay = 0)
    {
        int n = o.Length;
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double f = freqEnd > 0 ? freq + (freqEnd - freq) * (t / seconds) : freq;
            if (vibratoHz > 0) f *= 1 + vibratoDepth * Math.Sin(2 * Math.PI * vibratoHz * t);
            phase += f / Rate;
            double p = phase - Math.Floor(phase);
            double v = wave switch
            {
                Wave.Sine => Math.Sin(2 * Math.PI * p),
                Wave.Triangle => 1 - 4 * Math.Abs(p - 0.5),
                Wave.Square => (p < 0.5 ? 1 : -1) * 0.6,
                _ => (2 * p - 1) * 0.6,
            };
            double env = Math.Min(1, t / Math.Max(attack, 1e-4)) * Math.Min(1, (seconds - t) / Math.Max(release, 1e-4));
            if (decay > 0) env *= Math.Exp(-t / decay);
            o[i] = (float)(v * Math.Max(0, env));
        }
    }

    private Span<float> Scratch(int n)
    {
        if (_scratch == null || _scratch.Length < n) _scratch = new float[n];
        return _scratch.AsSpan(0, n);
    }

    /// <summary>A plucked string (Karplus-Strong): koto-like for bright values, softer for low ones.</summary>
    public float[] Pluck(double freq, double seconds, double brightness = 0.5, double damping = 0.996)
    {
        var o = new float[(int)(seconds * Rate)];
        Pluck(o, freq, brightness, damping);
        return o;
    }

    /// <summary><see cref="Pluck(double, double, double, double)"/> into the synth's scratch buffer: the span holds the
    /// note until the next scratch note.</summary>
    public ReadOnlySpan<float> ScratchPluck(double freq, double seconds, double brightness = 0.5, double damping = 0.996)
    {
        var o = Scratch((int)(seconds * Rate));
        Pluck(o, freq, brightness, damping);
        return o;
    }

    private void Pluck(Span<float> o, double freq, double brightness, double damping)
    {
        int n = o.Length;
        int period = Math.Max(2, (int)(Rate / freq));
        var ring = new double[period];
        for (int i = 0; i < period; i++) ring[i] = Noise();
        // soften the excitation for darker strings
        for (int pass = 0; pass < (int)((1 - brightness) * 4); pass++)
            for (int i = 1; i < period; i++) ring[i] = 0.5 * (ring[i] + ring[i - 1]);
        int idx = 0;
        for (int i = 0; i < n; i++)
        {
            int next = (idx + 1) % period;
            double v = ring[idx];
            ring[idx] = damping * 0.5 * (ring[idx] + ring[next]);
            idx = next;
            double env = Math.Min(1, (n - i) / (0.02 * Rate));
            o[i] = (float)(v * env);
        }
    }

    /// <summary>Filtered noise with an exponential decay: clicks, slaps, brushes and hiss.</summary>
    public float[] NoiseBurst(double seconds, double decay, double lowpass = 0.5, double highpass = 0)
    {
        int n = (int)(seconds * Rate);
        var o = new float[n];
        double lp = 0, hpPrev = 0, hpOut = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double x = Noise();
            lp += lowpass * (x - lp);
            double y = lp;
            if (highpass > 0)
            {
                hpOut = highpass * (hpOut + y - hpPrev);
                hpPrev = y;
                y = hpOut;
            }
            double env = Math.Exp(-t / Math.Max(decay, 1e-4)) * Math.Min(1, t / 0.001);
            o[i] = (float)(y * env);
        }
        return o;
    }

    /// <summary>A deep drum: a sine dropping in pitch with a noise skin.</summary>
    public float[] Taiko(double freq = 90, double seconds = 0.45, double gain = 1)
    {
        var body = Tone(freq * 1.6, seconds, Wave.Sine, 0.002, 0.05, freqEnd: freq * 0.7, decay: seconds * 0.35);
        var skin = NoiseBurst(seconds * 0.3, 0.02, 0.2);
        for (int i = 0; i < skin.Length; i++) body[i] += skin[i] * 0.5f;
        for (int i = 0; i < body.Length; i++) body[i] *= (float)gain;
        return body;
    }

    /// <summary>A wooden clapper (hyoshigi) click.</summary>
    public float[] Clapper()
    {
        var a = Tone(1850, 0.07, Wave.Sine, 0.0005, 0.01, decay: 0.015);
        var b = NoiseBurst(0.05, 0.008, 0.9, 0.6);
        for (int i = 0; i < b.Length; i++) a[i] += b[i] * 0.6f;
        return a;
    }

    // ---------------- the formant voice ----------------

    private static readonly Dictionary<char, (double F1, double F2, double F3)> Vowels = new()
    {
        ['a'] = (800, 1250, 2600),
        ['i'] = (300, 2300, 3000),
        ['u'] = (350, 1350, 2400),
        ['e'] = (480, 1900, 2600),
        ['o'] = (500, 850, 2500),
        ['n'] = (260, 1100, 2300), // the moraic nasal
    };

    private struct Frame
    {
        public double F1, F2, F3, Voiced, Hiss, HissCut;
    }

    /// <summary>
    /// Speaks a line of kana-like syllables ("ko i ko i", "a ri ga to o"): vowels through three formant
    /// resonators on a pulse source, consonants as bursts, hiss or nasal hum. f0 is the pitch in Hz at each
    /// syllable (the last value holds); a "-" lengthens the syllable before it.
    /// </summary>
    public float[] Speak(string line, double[] f0, double syllableSeconds = 0.16, double breath = 0.05)
    {
        var frames = new List<(double Dur, Frame F, double Pitch, bool Glide)>();
        var tokens = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int si = 0;
        foreach (var tok in tokens)
        {
            double pitch = f0[Math.Min(si, f0.Length - 1)];
            if (tok == "-")
            {
                if (frames.Count > 0)
                {
                    var last = frames[^1];
                    frames.Add((syllableSeconds * 0.8, last.F, pitch * 0.97, false));
                }
                continue;
            }
            si++;
            string cons = new string(tok.TakeWhile(ch => !"aiueo".Contains(ch)).ToArray());
            char vowel = tok.Length > cons.Length ? tok[cons.Length] : '\0';
            if (vowel == '\0')
            {
                // a syllable of a consonant alone: "n" hums, "t"/"k" is a held stop, "s" hisses
                if (cons == "n") frames.Add((syllableSeconds * 0.9, VowelFrame('n'), pitch, false));
                else if (cons is "s" or "sh") frames.Add((syllableSeconds * 0.7, new Frame { Hiss = 0.8, HissCut = 0.9 }, pitch, false));
                else frames.Add((syllableSeconds * 0.45, new Frame(), pitch, false));
                continue;
            }
            var v = VowelFrame(vowel);
            double vd = syllableSeconds;
            switch (cons)
            {
                case "k" or "t" or "p" or "ch" or "ts" or "ky":
                    frames.Add((0.018, new Frame(), pitch, false));
                    frames.Add((cons is "ch" or "ts" ? 0.06 : 0.025, new Frame { Hiss = cons == "p" ? 0.5 : 0.9, HissCut = cons == "k" ? 0.5 : 0.85 }, pitch, false));
                    vd -= 0.05;
                    break;
                case "s" or "sh" or "z" or "j":
                    frames.Add((0.08, new Frame { Hiss = 0.7, HissCut = cons == "sh" ? 0.7 : 0.92, Voiced = cons is "z" or "j" ? 0.3 : 0 }, pitch, false));
                    vd -= 0.06;
                    break;
                case "h" or "f":
                    frames.Add((0.05, v with { Hiss = 0.5, HissCut = 0.4 }, pitch, false));
                    vd -= 0.03;
                    break;
                case "n" or "m" or "ny":
                    frames.Add((0.055, VowelFrame('n') with { F2 = cons == "m" ? 900 : 1500 }, pitch, false));
                    vd -= 0.03;
                    break;
                case "g" or "d" or "b" or "gy" or "by":
                    frames.Add((0.03, new Frame { Voiced = 0.25, F1 = 250, F2 = cons == "b" ? 800 : cons == "d" ? 1700 : 1300, F3 = 2400 }, pitch, false));
                    vd -= 0.02;
                    break;
                case "y":
                    frames.Add((0.05, VowelFrame('i'), pitch, true));
                    break;
                case "w":
                    frames.Add((0.05, VowelFrame('u') with { F2 = 700 }, pitch, true));
                    break;
                case "r":
                    frames.Add((0.025, new Frame { Voiced = 0.6, F1 = 350, F2 = 1500, F3 = 2000 }, pitch, true));
                    break;
            }
            frames.Add((Math.Max(0.05, vd), v, pitch, true));
        }
        frames.Add((breath, new Frame(), frames.Count > 0 ? frames[^1].Pitch : 200, false));

        double total = frames.Sum(f => f.Dur);
        int n = (int)(total * Rate);
        var o = new float[n];
        // three resonators whose centre follows the frames (smoothed), fed by a pulse train and hiss
        var r1 = new Resonator();
        var r2 = new Resonator();
        var r3 = new Resonator();
        var r4 = new Resonator();
        double phase = 0;
        Frame cur = frames[0].F;
        double curPitch = frames[0].Pitch;
        int fi = 0;
        double fiEnd = frames[0].Dur;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            while (t > fiEnd && fi < frames.Count - 1)
            {
                fi++;
                fiEnd += frames[fi].Dur;
            }
            var target = frames[fi].F;
            double k = frames[fi].Glide ? 0.0025 : 0.02; // glides move more slowly
            cur.F1 += (target.F1 - cur.F1) * k;
            cur.F2 += (target.F2 - cur.F2) * k;
            cur.F3 += (target.F3 - cur.F3) * k;
            cur.Voiced += (target.Voiced - cur.Voiced) * 0.01;
            cur.Hiss += (target.Hiss - cur.Hiss) * 0.05;
            cur.HissCut = target.HissCut;
            curPitch += (frames[fi].Pitch - curPitch) * 0.0015;
            double f = curPitch * (1 + 0.012 * Math.Sin(2 * Math.PI * 5.5 * t));
            phase += f / Rate;
            if (phase >= 1) phase -= 1;
            // the glottal source: a falling ramp once a period (rich in harmonics)
            double src = (1 - 2 * phase) * cur.Voiced;
            double x = Noise();
            // the hiss of a consonant: noise through a wide resonance, higher for "s" than for "k"
            double hiss = r4.Step(x, 1500 + 5000 * cur.HissCut, 2500) * cur.Hiss;
            double y = r1.Step(src, cur.F1, 90) * 1.0 + r2.Step(src, cur.F2, 120) * 0.7 + r3.Step(src, cur.F3, 180) * 0.35;
            o[i] = (float)(y * 0.5 + hiss * 0.9);
        }
        return o;

        static Frame VowelFrame(char v)
        {
            var (a, b, c) = Vowels[v];
            return new Frame { F1 = a, F2 = b, F3 = c, Voiced = v == 'n' ? 0.7 : 1 };
        }
    }

    /// <summary>A two-pole resonator (band-pass) whose centre and width may change every sample.</summary>
    private sealed class Resonator
    {
        private double _y1, _y2;

        public double Step(double x, double freq, double bandwidth)
        {
            double r = Math.Exp(-Math.PI * bandwidth / Rate);
            double c = 2 * r * Math.Cos(2 * Math.PI * freq / Rate);
            double y = x + c * _y1 - r * r * _y2;
            _y2 = _y1;
            _y1 = y;
            return y * (1 - r);
        }
    }
}
