namespace Cellwright.Platform.Audio;

/// <summary>
/// Background music from a tiny sequencer: a chord pad, a bass line, an arpeggio with an echo and a
/// light hi-hat, arranged in sections over a chord progression. Tracks loop seamlessly: note tails that
/// run past the end are wrapped round to the start.
/// </summary>
public static class SynthMusic
{
    /// <summary>One track's recipe: tempo, progression (MIDI keys per chord, one chord a bar) and feel.</summary>
    private sealed record Recipe(
        string Name, int Bpm, int Bars, int[][] Chords, int[] ArpPattern, bool Kick, uint Seed);

    private static readonly Recipe[] Recipes =
    [
        // Calm lab hum in A minor: Am - F - C - G.
        new("lab", 92, 28,
            [[57, 60, 64, 67], [53, 57, 60, 64], [55, 60, 64, 67], [55, 59, 62, 67]],
            [0, 1, 2, 3, 4, 3, 2, 1], Kick: false, Seed: 3),
        // Brighter growth theme in C: C - Am - F - G, with a soft kick.
        new("bloom", 112, 32,
            [[60, 64, 67, 71], [57, 60, 64, 69], [53, 57, 60, 65], [55, 59, 62, 67]],
            [0, 2, 1, 3, 2, 4, 3, 5], Kick: true, Seed: 5),
        // Slow, dreamy night in D dorian: Dm9 - G - Am - C.
        new("night", 76, 24,
            [[50, 57, 60, 64], [55, 59, 62, 69], [57, 60, 64, 67], [48, 55, 60, 64]],
            [0, 2, 4, 5, 4, 2], Kick: false, Seed: 9),
    ];

    public static IReadOnlyList<string> TrackNames { get; } = Recipes.Select(r => r.Name).ToArray();

    /// <summary>Samples in a track, without rendering it.</summary>
    public static int SampleCount(string name)
    {
        var r = Array.Find(Recipes, r => r.Name == name)
            ?? throw new ArgumentException($"Unknown music track '{name}'", nameof(name));
        return Synth.Samples(60.0 / r.Bpm * 4 * r.Bars);
    }

    /// <summary>Renders a whole track; costs a fraction of a second of CPU, so call it off the main thread.</summary>
    public static SynthClip Render(string name)
    {
        var recipe = Array.Find(Recipes, r => r.Name == name)
            ?? throw new ArgumentException($"Unknown music track '{name}'", nameof(name));
        return Render(recipe);
    }

    private static SynthClip Render(Recipe r)
    {
        double beat = 60.0 / r.Bpm;
        double bar = beat * 4;
        int length = Synth.Samples(bar * r.Bars);
        var mix = new float[length];
        var arp = new float[length];
        var noise = new Synth.Noise(r.Seed);

        for (int b = 0; b < r.Bars; b++)
        {
            int[] chord = r.Chords[b % r.Chords.Length];
            double barStart = b * bar;
            Section s = SectionOf(b, r.Bars);

            foreach (int key in chord)
                AddPad(mix, barStart, bar, Synth.Note(key), 0.07);

            if (s >= Section.Bass)
            {
                // Bass on the root, two octaves down: "1 . 1 1 . 1 . 1" in eighths.
                double f = Synth.Note(chord[0] - 24);
                int[] hits = [0, 2, 3, 5, 7];
                foreach (int h in hits)
                    AddPluck(mix, barStart + h * beat / 2, beat * 0.45, f, 0.32, 7, bassy: true);
            }

            if (s >= Section.Arp)
            {
                // Sixteenth-note arpeggio over the chord and its upper octave.
                int[] tones = [.. chord, .. chord.Select(k => k + 12)];
                for (int step = 0; step < 16; step++)
                {
                    int idx = r.ArpPattern[(step + (s == Section.Full ? b : 0)) % r.ArpPattern.Length];
                    double f = Synth.Note(tones[idx % tones.Length] + 12);
                    AddPluck(arp, barStart + step * beat / 4, beat * 0.3, f, 0.09, 14, bassy: false);
                }
            }

            if (s == Section.Full)
            {
                for (int e = 1; e < 8; e += 2)
                    AddHat(mix, barStart + e * beat / 2, 0.035, ref noise);
            }

            if (r.Kick && s >= Section.Bass && s != Section.Outro)
            {
                AddKick(mix, barStart);
                AddKick(mix, barStart + 2 * beat);
            }
        }

        AddEcho(arp, Synth.Samples(beat * 0.75), 0.35f);
        for (int i = 0; i < length; i++) mix[i] += arp[i];
        return Synth.Finish(r.Name, mix);
    }

    private enum Section { Intro, Bass, Arp, Full, Outro }

    // Intro (pad) - bass - arpeggio - full - outro (pad and bass), so the loop point is calm.
    private static Section SectionOf(int bar, int bars)
    {
        if (bar < 2) return Section.Intro;
        if (bar >= bars - 2) return Section.Outro;
        int body = bars - 4, at = bar - 2;
        return at < body / 4 ? Section.Bass : at < body / 2 ? Section.Arp : Section.Full;
    }

    private static void AddPad(float[] buf, double start, double length, double freq, double gain)
    {
        int from = Synth.Samples(start);
        int count = Synth.Samples(length + 0.5);
        double attack = 0.35, release = 0.5;
        double p1 = 0, p2 = 0, low = 0;
        double d1 = freq / Synth.SampleRate, d2 = freq * 1.004 / Synth.SampleRate;
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)Synth.SampleRate;
            p1 += d1; p2 += d2;
            double s = Synth.Triangle(p1) + Synth.Triangle(p2);
            low += 0.08 * (s - low);
            double env = Math.Min(1, t / attack) * (t < length ? 1 : Math.Max(0, 1 - (t - length) / release));
            buf[(from + i) % buf.Length] += (float)(low * gain * env);
        }
    }

    private static void AddPluck(float[] buf, double start, double length, double freq, double gain, double decay, bool bassy)
    {
        int from = Synth.Samples(start);
        int count = Synth.Samples(length);
        double phase = 0, d = freq / Synth.SampleRate;
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)Synth.SampleRate;
            phase += d;
            double s = bassy
                ? Sine(phase) + 0.3 * Synth.Triangle(phase)
                : 0.6 * Synth.Square(phase) * Math.Exp(-t * 30) + Synth.Triangle(phase);
            double env = Math.Min(1, t / 0.003) * Math.Exp(-t * decay) * Math.Min(1, (length - t) / 0.01);
            buf[(from + i) % buf.Length] += (float)(s * gain * env);
        }
    }

    private static void AddHat(float[] buf, double start, double length, ref Synth.Noise noise)
    {
        int from = Synth.Samples(start);
        int count = Synth.Samples(length);
        double prev = 0;
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)Synth.SampleRate;
            double n = noise.Next();
            double high = n - prev; // first difference: a cheap high-pass
            prev = n;
            buf[(from + i) % buf.Length] += (float)(high * 0.035 * Math.Exp(-t * 90));
        }
    }

    private static void AddKick(float[] buf, double start)
    {
        int from = Synth.Samples(start);
        int count = Synth.Samples(0.22);
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)Synth.SampleRate;
            phase += (45 + 90 * Math.Exp(-t * 30)) / Synth.SampleRate;
            buf[(from + i) % buf.Length] += (float)(Sine(phase) * 0.4 * Math.Exp(-t * 14));
        }
    }

    /// <summary>A feedback echo that wraps round the loop point like the notes do.</summary>
    private static void AddEcho(float[] buf, int delay, float feedback)
    {
        var wet = new float[buf.Length];
        // Two passes round the loop let the repeats feed back across the seam.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < buf.Length; i++)
            {
                int j = (i - delay + buf.Length) % buf.Length;
                wet[i] = (buf[j] + wet[j]) * feedback;
            }
        for (int i = 0; i < buf.Length; i++) buf[i] += wet[i];
    }

    private static readonly float[] SineTable = BuildSineTable();

    private static float[] BuildSineTable()
    {
        var t = new float[4097];
        for (int i = 0; i < t.Length; i++) t[i] = (float)Math.Sin(Synth.Tau * i / 4096);
        return t;
    }

    /// <summary>Table sine of a phase in cycles (linear interpolation).</summary>
    private static double Sine(double cycles)
    {
        double x = (cycles - Math.Floor(cycles)) * 4096;
        int i = (int)x;
        double frac = x - i;
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * frac;
    }
}
