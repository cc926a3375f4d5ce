using static Mornavel.Ui.Sound.Synth;

namespace Mornavel.Ui.Sound;

/// <summary>How each sound of the bank is made.</summary>
public static partial class SoundBank
{
    private static readonly Dictionary<string, Func<float[]>> Recipes = new(StringComparer.Ordinal)
    {
        // ---- music: looping pentatonic pieces ----
        ["bgm_title_menu"] = () => Music(seed: 11, bpm: 76, bars: 8, scale: new[] { 64, 65, 69, 71, 72, 76, 77, 81 }, style: 0),
        ["bgm_mornavel"] = () => Music(seed: 23, bpm: 120, bars: 8, scale: new[] { 62, 64, 67, 69, 71, 74, 76, 79 }, style: 1),
        ["bgm_collection"] = () => Music(seed: 37, bpm: 96, bars: 8, scale: new[] { 60, 64, 65, 67, 71, 72, 76, 77 }, style: 2),

        // ---- jingles ----
        ["fan_game01"] = FanEffect,
        ["fan_koikoi"] = FanKoikoi,
        ["fan_win"] = FanWin,
        ["fan_lose"] = FanLose,

        // ---- table and button effects ----
        ["se_decide02"] = () => Blips(new[] { 81.0, 88.0 }, 0.055, Wave.Square, 0.25),
        ["se_cancel01"] = () => Blips(new[] { 76.0, 69.0 }, 0.07, Wave.Triangle, 0.2),
        ["se_place01"] = Place,
        ["se_card01"] = CardSnap,
        ["se_break01"] = CardSlam,
        ["se_scroll01"] = Tick,
        ["se_count"] = () => Blips(new[] { 91.0 }, 0.05, Wave.Sine, 0.08),
        ["se_kiran"] = Sparkle,

        // ---- voices of the stamps ----
        ["vo_22_01"] = () => Say("ha - i", 230, 300),                       // "Hi!"
        ["vo_23_01"] = () => Say("ge t to", 250, 200),                       // "Get!"
        ["vo_good1"] = () => Say("gu t do", 210, 260),                       // "Good!"
        ["se_wow"] = () => Say("wa o -", 200, 360, 0.2),                     // surprise
        ["se_chicken_gaincontrol"] = Chicken,
        ["vo_01_01"] = () => Say("u e - e n", 330, 210, 0.2, wobble: true),  // crying
        ["vo_02_01"] = () => Say("sho bo n", 240, 150, 0.19),                // dejected
        ["vo_03_01"] = () => Say("ge - ge", 150, 120, 0.16),                 // disgusted
        ["vo_04_01"] = () => Say("e t he n", 220, 300, 0.15),                // proud
        ["vo_05_01"] = () => Say("pu n pu n", 300, 280, 0.12, bouncy: true), // angry
        ["vo_06_01"] = () => Say("ni ya ri", 190, 240, 0.15),                // a sly grin
        ["vo_07_01"] = () => Say("chu", 380, 420, 0.14),                     // a kiss
        ["vo_08_01"] = () => Say("do ki do ki", 260, 260, 0.11, bouncy: true), // heart pounding
        ["vo_09_01"] = () => Say("ga n ba re", 240, 290, 0.15),              // hang in there
        ["vo_10_01"] = () => Say("a ha ha ha", 300, 230, 0.11, bouncy: true), // laughter
        ["vo_11_01"] = () => Say("ya ba i", 220, 260, 0.15),                 // uh-oh
        ["vo_12_01"] = () => Say("mi s ta", 260, 180, 0.14),                 // missed
        ["vo_13_01"] = () => Say("ba i ba i", 280, 240, 0.13),               // bye-bye
        ["vo_14_01"] = () => Say("a ri ga to - go za i ma shi ta", 250, 190, 0.1), // thank you very much
        ["vo_15_01"] = () => Say("a ri ga to -", 260, 220, 0.12),            // thanks
        ["vo_16_01"] = () => Say("yo ro shi ku", 240, 250, 0.13),            // nice to meet you
        ["vo_17_01"] = () => Say("i ta da ki", 250, 310, 0.12),              // I'll take that
        ["vo_24_02"] = () => Say("go me n ne", 270, 200, 0.14),              // sorry
        ["vo_19_01"] = () => Say("a wa wa wa", 320, 340, 0.1, bouncy: true), // flustered
        ["vo_20_01"] = () => Say("ko i ko i", 240, 320, 0.14),               // koi-koi!
        ["vo_21_01"] = () => Say("a ga ri", 230, 200, 0.15),                 // I'm out
        ["vo_cat"] = () => Say("nya - o -", 520, 380, 0.17),
        ["vo_dog"] = Dog,
        ["vo_cow"] = () => Say("mo - - o -", 120, 100, 0.22),
        ["vo_bird"] = Bird,
    };

    // ---------------- music ----------------

    /// <summary>
    /// A loop of bars of 4 beats: a koto melody walked on the scale in 2-bar phrases (A A' B A''), a bass
    /// on the downbeats and, by style, a pad (0, calm), taiko and clappers (1, lively) or bells and a
    /// shaker (2, light). Notes that ring past the end wrap to the start, so the loop has no seam.
    /// </summary>
    private static float[] Music(int seed, double bpm, int bars, int[] scale, int style)
    {
        double beat = 60.0 / bpm;
        double length = bars * 4 * beat;
        var s = new Synth(length, seed);
        var rng = new Random(seed);
        // rhythm patterns of one bar, in beats
        double[][] rhythms = style == 1
            ? new[] { new[] { 0, 0.5, 1, 1.5, 2, 3 }, new[] { 0, 1, 1.5, 2, 2.5, 3, 3.5 }, new[] { 0, 0.5, 1.5, 2, 3 } }
            : new[] { new[] { 0.0, 1, 2, 3 }, new[] { 0, 1.5, 2, 3 }, new[] { 0.0, 2, 3 }, new[] { 0, 1, 1.5, 2.5 } };
        int phraseBars = 2;
        var motifs = new List<(double At, int Degree, double Dur)>[2];
        for (int m = 0; m < 2; m++)
        {
            motifs[m] = new();
            int deg = 2 + rng.Next(3);
            for (int b = 0; b < phraseBars; b++)
            {
                var r = rhythms[rng.Next(rhythms.Length)];
                for (int k = 0; k < r.Length; k++)
                {
                    double next = k + 1 < r.Length ? r[k + 1] : 4;
                    deg = Math.Clamp(deg + rng.Next(-2, 3), 0, scale.Length - 1);
                    motifs[m].Add((b * 4 + r[k], deg, next - r[k]));
                }
            }
            // phrases come home to the tonic or the fifth
            var last = motifs[m][^1];
            motifs[m][^1] = (last.At, m == 0 ? 3 : 0, last.Dur);
        }
        int[] plan = { 0, 0, 1, 0 };
        for (int p = 0; p < bars / phraseBars; p++)
        {
            var motif = motifs[plan[p % plan.Length]];
            double at0 = p * phraseBars * 4 * beat;
            foreach (var (at, degree, dur) in motif)
            {
                int d = degree;
                if (p == 1 && plan[p] == 0 && at >= 4) d = Math.Clamp(degree + 1, 0, scale.Length - 1); // A' varies its second bar
                double f = Midi(scale[d]);
                var note = style == 2
                    ? s.ScratchTone(f, Math.Max(0.25, dur * beat * 1.5), Wave.Sine, 0.002, 0.1, decay: 0.35)
                    : s.ScratchPluck(f, Math.Max(0.4, dur * beat * 2.2), style == 1 ? 0.8 : 0.6);
                s.MixWrapped(at0 + at * beat, note, style == 2 ? 0.5f : 0.6f);
                if (style == 2)
                    s.MixWrapped(at0 + at * beat, s.ScratchTone(f * 2, 0.3, Wave.Sine, 0.002, 0.1, decay: 0.12), 0.12f);
            }
        }
        int root = scale[0] - 24;
        for (int bar = 0; bar < bars; bar++)
        {
            double at = bar * 4 * beat;
            int bassNote = bar % 4 == 2 ? root + 7 : root;
            s.MixWrapped(at, s.ScratchPluck(Midi(bassNote), 4 * beat, 0.35, 0.998), 0.45f);
            if (style != 0) s.MixWrapped(at + 2 * beat, s.ScratchPluck(Midi(bassNote + 7), 2 * beat, 0.35, 0.997), 0.3f);
            switch (style)
            {
                case 0:
                    // a soft open-fifth pad under the whole bar
                    s.MixWrapped(at, s.ScratchTone(Midi(root + 12), 4 * beat, Wave.Sine, 0.8, 0.8), 0.12f);
                    s.MixWrapped(at, s.ScratchTone(Midi(root + 19), 4 * beat, Wave.Sine, 0.8, 0.8), 0.08f);
                    break;
                case 1:
                    s.MixWrapped(at, s.Taiko(80), 0.55f);
                    s.MixWrapped(at + 2 * beat, s.Taiko(95), 0.4f);
                    s.MixWrapped(at + 3.5 * beat, s.Taiko(110, 0.3), 0.3f);
                    for (int k = 0; k < 4; k++) s.MixWrapped(at + (k + 0.5) * beat, s.Clapper(), 0.18f);
                    break;
                default:
                    for (int k = 0; k < 8; k++) s.MixWrapped(at + k * beat / 2, s.NoiseBurst(0.06, 0.015, 0.9, 0.7), k % 2 == 0 ? 0.12f : 0.07f);
                    break;
            }
        }
        return s.Finish(0.7f, fadeEnds: false);
    }

    // ---------------- jingles ----------------

    private static float[] FanEffect()
    {
        var s = new Synth(1.4, 101);
        int[] run = { 74, 76, 79, 81, 83, 86 };
        for (int k = 0; k < run.Length; k++) s.Mix(k * 0.07, s.ScratchPluck(Midi(run[k]), 0.5, 0.85), 0.5f);
        foreach (var n in new[] { 79, 83, 86, 91 }) s.Mix(0.45, s.ScratchTone(Midi(n), 0.9, Wave.Triangle, 0.01, 0.5), 0.18f);
        s.Mix(0.45, Sparkle(), 0.3f);
        return s.Finish();
    }

    private static float[] FanKoikoi()
    {
        var s = new Synth(2.2, 102);
        s.Mix(0.0, s.Taiko(85), 0.8f);
        s.Mix(0.18, s.Taiko(85), 0.6f);
        s.Mix(0.36, s.Taiko(70, 0.6), 0.9f);
        int[] arp = { 62, 67, 69, 74, 79, 81, 86 };
        for (int k = 0; k < arp.Length; k++) s.Mix(0.5 + k * 0.08, s.ScratchPluck(Midi(arp[k]), 0.7, 0.9), 0.5f);
        foreach (var n in new[] { 74, 79, 83, 86 }) s.Mix(1.1, s.ScratchTone(Midi(n), 1.0, Wave.Saw, 0.02, 0.6), 0.1f);
        s.Mix(1.1, s.Clapper(), 0.5f);
        return s.Finish();
    }

    private static float[] FanWin()
    {
        var s = new Synth(3.2, 103);
        // I - IV - V - I in bright brass-like chords over taiko
        int[][] chords = { new[] { 60, 64, 67, 72 }, new[] { 65, 69, 72, 77 }, new[] { 67, 71, 74, 79 }, new[] { 72, 76, 79, 84 } };
        double[] at = { 0, 0.45, 0.9, 1.45 };
        double[] len = { 0.42, 0.42, 0.5, 1.6 };
        for (int c = 0; c < chords.Length; c++)
        {
            foreach (var n in chords[c])
            {
                s.Mix(at[c], s.ScratchTone(Midi(n), len[c], Wave.Saw, 0.01, c == 3 ? 0.9 : 0.1), 0.09f);
                s.Mix(at[c], s.ScratchTone(Midi(n), len[c], Wave.Triangle, 0.01, c == 3 ? 0.9 : 0.1), 0.12f);
            }
            s.Mix(at[c], s.Taiko(c == 3 ? 70 : 95), 0.6f);
        }
        int[] top = { 79, 81, 84, 88, 91 };
        for (int k = 0; k < top.Length; k++) s.Mix(1.45 + k * 0.06, s.ScratchPluck(Midi(top[k]), 0.8, 0.9), 0.35f);
        return s.Finish();
    }

    private static float[] FanLose()
    {
        var s = new Synth(2.8, 104);
        int[] line = { 69, 65, 64, 60, 57 };
        for (int k = 0; k < line.Length; k++)
        {
            double at = k * 0.38;
            s.Mix(at, s.ScratchPluck(Midi(line[k]), 1.0, 0.4, 0.995), 0.55f);
            s.Mix(at, s.ScratchTone(Midi(line[k] - 12), 0.5, Wave.Sine, 0.02, 0.3), 0.2f);
        }
        foreach (var n in new[] { 45, 52, 57, 60 }) s.Mix(1.6, s.ScratchTone(Midi(n), 1.2, Wave.Sine, 0.05, 1.0, vibratoHz: 4, vibratoDepth: 0.004), 0.15f);
        s.Mix(1.6, s.Taiko(60, 0.8), 0.4f);
        return s.Finish(0.7f);
    }

    // ---------------- effects ----------------

    private static float[] Blips(double[] notes, double each, Wave wave, double tail)
    {
        var s = new Synth(notes.Length * each + tail, (int)notes[0]);
        for (int k = 0; k < notes.Length; k++)
            s.Mix(k * each, s.ScratchTone(Midi(notes[k]), each + (k == notes.Length - 1 ? tail : 0.01), wave, 0.002, k == notes.Length - 1 ? tail : 0.01), 0.5f);
        return s.Finish(0.6f);
    }

    private static float[] Place()
    {
        var s = new Synth(0.16, 201);
        s.Mix(0, s.NoiseBurst(0.12, 0.03, 0.25), 0.7f);
        s.Mix(0, s.ScratchTone(180, 0.08, Wave.Sine, 0.001, 0.05, freqEnd: 110), 0.5f);
        return s.Finish(0.55f);
    }

    private static float[] CardSnap()
    {
        var s = new Synth(0.14, 202);
        s.Mix(0, s.NoiseBurst(0.1, 0.012, 0.85, 0.5), 0.9f);
        s.Mix(0, s.ScratchTone(900, 0.03, Wave.Triangle, 0.0005, 0.02), 0.3f);
        s.Mix(0.004, s.NoiseBurst(0.08, 0.03, 0.3), 0.35f);
        return s.Finish(0.7f);
    }

    private static float[] CardSlam()
    {
        var s = new Synth(0.5, 203);
        s.Mix(0, s.NoiseBurst(0.25, 0.04, 0.9, 0.4), 1f);
        s.Mix(0, s.Taiko(65, 0.45), 0.9f);
        s.Mix(0.01, s.NoiseBurst(0.3, 0.08, 0.15), 0.5f);
        return s.Finish(0.9f);
    }

    private static float[] Tick()
    {
        var s = new Synth(0.04, 204);
        s.Mix(0, s.ScratchTone(2400, 0.025, Wave.Sine, 0.0005, 0.015, decay: 0.006), 0.6f);
        s.Mix(0, s.NoiseBurst(0.02, 0.004, 0.9, 0.8), 0.3f);
        return s.Finish(0.4f);
    }

    private static float[] Sparkle()
    {
        var s = new Synth(0.8, 205);
        int[] notes = { 96, 100, 103, 108, 103, 108, 112 };
        for (int k = 0; k < notes.Length; k++)
            s.Mix(k * 0.05, s.ScratchTone(Midi(notes[k]), 0.45, Wave.Sine, 0.001, 0.2, decay: 0.15), 0.3f);
        s.Mix(0, s.ScratchTone(3000, 0.6, Wave.Sine, 0.01, 0.3, freqEnd: 5200, vibratoHz: 18, vibratoDepth: 0.02), 0.12f);
        return s.Finish(0.6f);
    }

    private static float[] Say(string line, double startHz, double endHz, double syllable = 0.14, bool bouncy = false, bool wobble = false)
    {
        int count = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Count(t => t != "-");
        var f0 = new double[Math.Max(1, count)];
        for (int k = 0; k < f0.Length; k++)
        {
            double t = f0.Length == 1 ? 1 : k / (double)(f0.Length - 1);
            f0[k] = startHz + (endHz - startHz) * t;
            if (bouncy && k % 2 == 1) f0[k] *= 0.85;
            if (wobble) f0[k] *= 1 + 0.08 * Math.Sin(k * 2.3);
        }
        var s = new Synth(0.1, line.Length * 7 + (int)startHz);
        s.Mix(0, s.Speak(line, f0, syllable));
        return s.Finish(0.75f);
    }

    private static float[] Chicken()
    {
        var s = new Synth(1.2, 206);
        s.Mix(0, s.Speak("ko ke ko k ko -", new[] { 520.0, 700, 560, 560, 820 }, 0.11));
        s.Mix(0.55, s.ScratchTone(1100, 0.35, Wave.Saw, 0.01, 0.2, freqEnd: 1500, vibratoHz: 30, vibratoDepth: 0.05), 0.12f);
        return s.Finish(0.75f);
    }

    private static float[] Dog()
    {
        var s = new Synth(0.9, 207);
        foreach (var at in new[] { 0.0, 0.38 })
        {
            s.Mix(at, s.Speak("wa n", new[] { 240.0, 180 }, 0.1, 0.02), 1f);
            s.Mix(at + 0.02, s.NoiseBurst(0.12, 0.04, 0.4), 0.15f);
        }
        return s.Finish(0.8f);
    }

    private static float[] Bird()
    {
        var s = new Synth(0.9, 208);
        double[] at = { 0, 0.16, 0.32, 0.6 };
        for (int k = 0; k < at.Length; k++)
        {
            double lo = k == 3 ? 3200 : 2600, hi = k == 3 ? 2400 : 4200;
            s.Mix(at[k], s.ScratchTone(lo, 0.09, Wave.Sine, 0.003, 0.03, freqEnd: hi, vibratoHz: 40, vibratoDepth: 0.03), 0.5f);
        }
        return s.Finish(0.6f);
    }
}
