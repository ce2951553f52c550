using Cellwright.Platform.Audio;

namespace Cellwright.Audio;

/// <summary>
/// Background music from a tiny sequencer: a chord pad, a bass line, an arpeggio with an echo and a
/// light hi-hat, arranged in sections over a chord progression. Tracks loop seamlessly: note tails that
/// run past the end are wrapped round to the start.
/// </summary>
public static partial class SynthMusic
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

    private static Recipe RecipeOf(string name) => Array.Find(Recipes, r => r.Name == name)
        ?? throw new ArgumentException($"Unknown music track '{name}'", nameof(name));

    /// <summary>Renders a whole track; costs a fraction of a second of CPU, so call it off the main thread.</summary>
    public static SynthClip Render(string name)
    {
        var recipe = Array.Find(Recipes, r => r.Name == name)
            ?? throw new ArgumentException($"Unknown music track '{name}'", nameof(name));
        return Render(recipe);
    }

    private static SynthClip Render(Recipe r)
    {
        var score = Score.Of(r);
        int length = score.Length;
        var mix = new float[length];
        var arp = new float[length];
        // Each note whole, in the score's order; tails past the end wrap round to the start.
        foreach (var note in score.Notes)
            note.AddAll(note.Arp ? arp : mix);
        AddEcho(arp, score.EchoDelay, EchoFeedback);
        for (int i = 0; i < length; i++) mix[i] += arp[i];
        return Synth.Finish(r.Name, mix);
    }

    private const float EchoFeedback = 0.35f;

    private enum Section { Intro, Bass, Arp, Full, Outro }

    // Intro (pad) - bass - arpeggio - full - outro (pad and bass), so the loop point is calm.
    private static Section SectionOf(int bar, int bars)
    {
        if (bar < 2) return Section.Intro;
        if (bar >= bars - 2) return Section.Outro;
        int body = bars - 4, at = bar - 2;
        return at < body / 4 ? Section.Bass : at < body / 2 ? Section.Arp : Section.Full;
    }

    /// <summary>A track's notes in the order they are mixed, its length and its echo's delay.</summary>
    private sealed class Score
    {
        public required Note[] Notes { get; init; }
        public required int Length { get; init; }
        public required int EchoDelay { get; init; }

        public static Score Of(Recipe r)
        {
            double beat = 60.0 / r.Bpm;
            double bar = beat * 4;
            var notes = new List<Note>();
            var noise = new Synth.Noise(r.Seed);

            for (int b = 0; b < r.Bars; b++)
            {
                int[] chord = r.Chords[b % r.Chords.Length];
                double barStart = b * bar;
                Section s = SectionOf(b, r.Bars);

                foreach (int key in chord)
                    notes.Add(new Pad(barStart, bar, Synth.Note(key), 0.07));

                if (s >= Section.Bass)
                {
                    // Bass on the root, two octaves down: "1 . 1 1 . 1 . 1" in eighths.
                    double f = Synth.Note(chord[0] - 24);
                    int[] hits = [0, 2, 3, 5, 7];
                    foreach (int h in hits)
                        notes.Add(new Pluck(barStart + h * beat / 2, beat * 0.45, f, 0.32, 7, bassy: true));
                }

                if (s >= Section.Arp)
                {
                    // Sixteenth-note arpeggio over the chord and its upper octave.
                    int[] tones = [.. chord, .. chord.Select(k => k + 12)];
                    for (int step = 0; step < 16; step++)
                    {
                        int idx = r.ArpPattern[(step + (s == Section.Full ? b : 0)) % r.ArpPattern.Length];
                        double f = Synth.Note(tones[idx % tones.Length] + 12);
                        notes.Add(new Pluck(barStart + step * beat / 4, beat * 0.3, f, 0.09, 14, bassy: false) { Arp = true });
                    }
                }

                if (s == Section.Full)
                {
                    // The hats share one noise source, each taking as many values as it has samples.
                    for (int e = 1; e < 8; e += 2)
                    {
                        var hat = new Hat(barStart + e * beat / 2, 0.035, noise);
                        notes.Add(hat);
                        for (int i = 0; i < hat.Count; i++) noise.Next();
                    }
                }

                if (r.Kick && s >= Section.Bass && s != Section.Outro)
                {
                    notes.Add(new Kick(barStart));
                    notes.Add(new Kick(barStart + 2 * beat));
                }
            }
            int length = Synth.Samples(bar * r.Bars);
            foreach (var n in notes) n.Wrap = length;
            return new Score { Notes = [.. notes], Length = length, EchoDelay = Synth.Samples(beat * 0.75) };
        }
    }

    /// <summary>
    /// One note: its samples come one after another from its own running state (phase, filter, noise),
    /// so it can be mixed whole or a stretch at a time with the same values.
    /// </summary>
    private abstract class Note(int from, int count)
    {
        private int cursor = -1;

        public int From { get; } = from;
        public int Count { get; } = count;
        /// <summary>Mixed into the arpeggio's bus, which has the echo, rather than the main mix.</summary>
        public bool Arp { get; init; }
        /// <summary>The track's length: samples past it land at the start.</summary>
        public int Wrap { get; set; }

        /// <summary>Back to the note's first sample.</summary>
        protected abstract void Restart();

        /// <summary>Sample <paramref name="i"/> of the note; called for 0, 1, 2, ... after <see cref="Restart"/>.</summary>
        protected abstract float Next(int i);

        /// <summary>The whole note into a buffer the length of the track.</summary>
        public void AddAll(float[] buf)
        {
            Restart();
            for (int i = 0; i < Count; i++) buf[(From + i) % buf.Length] += Next(i);
            cursor = -1;
        }

        /// <summary>
        /// The part of the note that falls on the track's samples <paramref name="start"/>.. into
        /// <paramref name="buf"/> (whose first element is sample <paramref name="start"/>), wrapped tail included.
        /// </summary>
        public void AddTo(Span<float> buf, int start)
        {
            AddSpan(buf, start);
            if (From + Count > Wrap) AddSpan(buf, start + Wrap);
        }

        // The note's samples at unwrapped track positions start..start+buf.Length.
        private void AddSpan(Span<float> buf, int start)
        {
            int lo = Math.Max(From, start) - From, hi = Math.Min(From + Count, start + buf.Length) - From;
            if (lo >= hi) return;
            if (cursor < 0 || cursor > lo)
            {
                Restart();
                cursor = 0;
            }
            for (; cursor < lo; cursor++) Next(cursor);
            for (; cursor < hi; cursor++) buf[From + cursor - start] += Next(cursor);
        }

        /// <summary>Whether any of the note falls on the track's samples start..end (wrapped tail included).</summary>
        public bool Touches(int start, int end) =>
            (From < end && From + Count > start) || (From + Count > Wrap && From + Count - Wrap > start && From - Wrap < end);
    }

    private sealed class Pad(double start, double length, double freq, double gain)
        : Note(Synth.Samples(start), Synth.Samples(length + 0.5))
    {
        private const double Attack = 0.35, Release = 0.5;
        private readonly double d1 = freq / Synth.SampleRate, d2 = freq * 1.004 / Synth.SampleRate;
        private double p1, p2, low;

        protected override void Restart() => p1 = p2 = low = 0;

        protected override float Next(int i)
        {
            double t = i / (double)Synth.SampleRate;
            p1 += d1; p2 += d2;
            double s = Synth.Triangle(p1) + Synth.Triangle(p2);
            low += 0.08 * (s - low);
            double env = Math.Min(1, t / Attack) * (t < length ? 1 : Math.Max(0, 1 - (t - length) / Release));
            return (float)(low * gain * env);
        }
    }

    private sealed class Pluck(double start, double length, double freq, double gain, double decay, bool bassy)
        : Note(Synth.Samples(start), Synth.Samples(length))
    {
        private readonly double d = freq / Synth.SampleRate;
        private double phase;

        protected override void Restart() => phase = 0;

        protected override float Next(int i)
        {
            double t = i / (double)Synth.SampleRate;
            phase += d;
            double s = bassy
                ? Sine(phase) + 0.3 * Synth.Triangle(phase)
                : 0.6 * Synth.Square(phase) * Math.Exp(-t * 30) + Synth.Triangle(phase);
            double env = Math.Min(1, t / 0.003) * Math.Exp(-t * decay) * Math.Min(1, (length - t) / 0.01);
            return (float)(s * gain * env);
        }
    }

    private sealed class Hat(double start, double length, Synth.Noise noiseAtStart)
        : Note(Synth.Samples(start), Synth.Samples(length))
    {
        private Synth.Noise noise;
        private double prev;

        protected override void Restart()
        {
            noise = noiseAtStart;
            prev = 0;
        }

        protected override float Next(int i)
        {
            double t = i / (double)Synth.SampleRate;
            double n = noise.Next();
            double high = n - prev; // first difference: a cheap high-pass
            prev = n;
            return (float)(high * 0.035 * Math.Exp(-t * 90));
        }
    }

    private sealed class Kick(double start) : Note(Synth.Samples(start), Synth.Samples(0.22))
    {
        private double phase;

        protected override void Restart() => phase = 0;

        protected override float Next(int i)
        {
            double t = i / (double)Synth.SampleRate;
            phase += (45 + 90 * Math.Exp(-t * 30)) / Synth.SampleRate;
            return (float)(Sine(phase) * 0.4 * Math.Exp(-t * 14));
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
