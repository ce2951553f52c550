using System.Collections.Concurrent;
using Cellwright.Platform.Audio;

namespace Cellwright.Audio;

public static partial class SynthMusic
{
    /// <summary>
    /// What a track's samples need from the whole of it: the scale that brings its loudest sample to
    /// <see cref="Synth.Peak"/>, and the echo carried round the loop point into its first beat. Found by
    /// one pass over the track that keeps none of its samples, once per process.
    /// </summary>
    private sealed record Analysis(float Scale, float[] Seam);

    private static readonly ConcurrentDictionary<string, Lazy<Analysis>> Analyses = new();

    private static Analysis AnalysisOf(Recipe r) =>
        Analyses.GetOrAdd(r.Name, _ => new Lazy<Analysis>(() => Analyse(r))).Value;

    /// <summary>
    /// Does the pass over a track that <see cref="Open"/> needs (a fraction of a second of CPU: call it
    /// on a worker ahead of play); later opens of the track start at once.
    /// </summary>
    public static void Prepare(string name) => AnalysisOf(RecipeOf(name));

    /// <summary>
    /// A track made as it plays, a stretch at a time: the same samples as <see cref="Render(string)"/>,
    /// without holding the track.
    /// </summary>
    public static IPcmStream Open(string name)
    {
        var r = RecipeOf(name);
        return new TrackStream(Score.Of(r), AnalysisOf(r));
    }

    private static Analysis Analyse(Recipe r)
    {
        var score = Score.Of(r);
        int n = score.Length, d = score.EchoDelay;
        // The echo's first beat repeats the end of the track: the arpeggio bus there, and its own echo
        // from the first time round, found by running the echo once over the whole track.
        var tail = new float[d];
        var unused = new float[d];
        Buses.Render(score, n - d, unused, tail);
        var ringA = new float[d];
        var ringW = new float[d];
        var mix = new float[Buses.Chunk];
        var arp = new float[Buses.Chunk];
        for (int start = 0; start < n; start += Buses.Chunk)
        {
            int count = Math.Min(Buses.Chunk, n - start);
            Buses.Render(score, start, mix.AsSpan(0, count), arp.AsSpan(0, count));
            for (int k = 0; k < count; k++)
            {
                int i = start + k, slot = i % d;
                float w = i < d ? (tail[i] + 0f) * EchoFeedback : (ringA[slot] + ringW[slot]) * EchoFeedback;
                ringA[slot] = arp[k];
                ringW[slot] = w;
            }
        }
        var seam = new float[d];
        for (int k = 0; k < d; k++)
        {
            int slot = (n - d + k) % d;
            seam[k] = ringA[slot] + ringW[slot];
        }

        // The level: the loudest sample of the track as it will play.
        var stream = new TrackStream(score, new Analysis(0f, seam));
        var buf = new float[Buses.Chunk];
        float max = 0;
        while (stream.Position < n)
        {
            int got = stream.Mix(buf);
            for (int k = 0; k < got; k++) max = Math.Max(max, Math.Abs(buf[k]));
        }
        return new Analysis(max > 0 ? Synth.Peak / max : 0, seam);
    }

    /// <summary>The two buses of a stretch of the track, before the echo: the main mix and the arpeggio.</summary>
    private static class Buses
    {
        public const int Chunk = 4096;

        public static void Render(Score score, int start, Span<float> mix, Span<float> arp)
        {
            mix.Clear();
            arp.Clear();
            int end = start + mix.Length;
            // In the score's order, as the whole render adds them, so every sample sums the same way.
            foreach (var note in score.Notes)
                if (note.Touches(start, end)) note.AddTo(note.Arp ? arp : mix, start);
        }
    }

    private sealed class TrackStream(Score score, Analysis analysis) : IPcmStream
    {
        private readonly int delay = score.EchoDelay;
        // The arpeggio bus and its echo over the last delay's worth of samples, by sample mod delay.
        private readonly float[] ringA = new float[score.EchoDelay], ringW = new float[score.EchoDelay];
        private readonly float[] mix = new float[Buses.Chunk], arp = new float[Buses.Chunk], level = new float[Buses.Chunk];
        private int position;

        public int Length => score.Length;
        public int Position => position;

        public void Seek(int sample)
        {
            sample = Math.Clamp(sample, 0, Length);
            // The echo needs what came before: play the way there unheard.
            position = 0;
            while (position < sample) Mix(level.AsSpan(0, Math.Min(level.Length, sample - position)));
        }

        public int Read(Span<short> into)
        {
            int total = 0;
            while (total < into.Length && position < Length)
            {
                int got = Mix(level.AsSpan(0, Math.Min(level.Length, into.Length - total)));
                for (int k = 0; k < got; k++)
                    into[total + k] = (short)Math.Clamp(MathF.Round(level[k] * analysis.Scale * short.MaxValue), short.MinValue, short.MaxValue);
                total += got;
            }
            return total;
        }

        /// <summary>The next stretch of the finished mix, before it is scaled to the track's level.</summary>
        public int Mix(Span<float> into)
        {
            int count = Math.Min(Math.Min(into.Length, Buses.Chunk), Length - position);
            if (count <= 0) return 0;
            Buses.Render(score, position, mix.AsSpan(0, count), arp.AsSpan(0, count));
            var seam = analysis.Seam;
            for (int k = 0; k < count; k++)
            {
                int i = position + k, slot = i % delay;
                float w = i < delay ? seam[i] * EchoFeedback : (ringA[slot] + ringW[slot]) * EchoFeedback;
                ringA[slot] = arp[k];
                ringW[slot] = w;
                into[k] = mix[k] + (arp[k] + w);
            }
            position += count;
            return count;
        }
    }
}
