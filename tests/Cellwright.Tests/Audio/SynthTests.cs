/*
 * Checks the synthesised effects and music as raw 16-bit samples: length, peak, loudness,
 * repeatability and clean ends. The theories run once for each name in Synth.EffectNames or
 * SynthMusic.TrackNames, so a name added there is tested too. Music is tested in two forms,
 * rendered whole and read in pieces from a stream, and both must give the same samples. Rms
 * measures loudness, and FirstDifference finds where two sample arrays part. The WAV test reads
 * header fields back by their byte offsets.
 */
using System.Buffers.Binary;
using Cellwright.Audio;
using Cellwright.Platform.Audio;

namespace Cellwright.Tests.Audio;

public class SynthTests
{
    public static TheoryData<string> Effects => new(Synth.EffectNames);

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effect_is_short_loud_enough_and_unclipped(string name)
    {
        var clip = Synth.Effect(name);

        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Seconds, 0.02f, 2.5f);
        // Widened to int before Abs, because Math.Abs on a short throws for short.MinValue: 32768
        // does not fit in a short.
        int peak = clip.Samples.Max(s => Math.Abs((int)s));
        // The loudest sample must land on Synth.Peak scaled to the short range, give or take
        // rounding, so a clip that is too quiet fails as well as one that is too loud.
        Assert.InRange(peak, (int)(Synth.Peak * short.MaxValue) - 2, (int)(Synth.Peak * short.MaxValue) + 1);
        Assert.True(Rms(clip.Samples, 0, clip.Samples.Length) > 0.02 * short.MaxValue, "clip is nearly silent");
        // A clip that stops mid-wave clicks when it ends.
        Assert.True(Math.Abs((int)clip.Samples[^1]) < 0.05 * short.MaxValue, $"{name} ends on {clip.Samples[^1]}");
    }

    [Fact]
    public void Effects_are_deterministic_and_distinct()
    {
        var first = Synth.AllEffects();
        var second = Synth.AllEffects();
        for (int i = 0; i < first.Count; i++)
            Assert.Equal(first[i].Samples, second[i].Samples);
        // A clip's fingerprint is its length and the sample a third of the way in: 9000 samples
        // with 120 at index 3000 gives "9000:120". Two effects may share one of these, but not
        // both.
        Assert.Equal(first.Count, first.Select(c => c.Samples.Length + ":" + c.Samples[c.Samples.Length / 3]).Distinct().Count());
    }

    [Fact]
    public void Unknown_names_are_rejected()
    {
        Assert.Throws<ArgumentException>(() => Synth.Effect("kazoo"));
        Assert.Throws<ArgumentException>(() => SynthMusic.Render("polka"));
    }

    public static TheoryData<string> Tracks => new(SynthMusic.TrackNames);

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Music_track_runs_over_a_minute_without_dead_air_and_loops_smoothly(string name)
    {
        var clip = SynthMusic.Render(name);

        Assert.True(clip.Seconds >= 60, $"{name} lasts {clip.Seconds:F1} s");
        // The silent stand-in (no sound device) lasts exactly as long.
        Assert.Equal(clip.Samples.Length, SynthMusic.SampleCount(name));
        Assert.Equal(clip.ToAudioClip().length, AudioClip.Silent(name, SynthMusic.SampleCount(name), clip.SampleRate).length);
        int peak = clip.Samples.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, (int)(Synth.Peak * short.MaxValue) - 2, (int)(Synth.Peak * short.MaxValue) + 1);

        // Every 4-second stretch carries sound.
        int window = 4 * clip.SampleRate;
        // Windows lie end to end, and a tail shorter than one window is not measured: at 44100
        // samples a second, a 61 s track is checked in 15 windows up to 60 s.
        for (int start = 0; start + window <= clip.Samples.Length; start += window)
            Assert.True(Rms(clip.Samples, start, window) > 0.01 * short.MaxValue, $"{name} is silent near {start / clip.SampleRate} s");

        // Looping: the jump from the last sample back to the first is no bigger than a normal step.
        int seam = Math.Abs(clip.Samples[^1] - clip.Samples[0]);
        // The track's own steepest step is the yardstick, so a harsh track may have a larger seam
        // than a soft one. Subtracting shorts gives an int, so even 32767 - (-32768) = 65535 does
        // not overflow.
        int largestStep = 0;
        for (int i = 1; i < clip.Samples.Length; i++)
            largestStep = Math.Max(largestStep, Math.Abs(clip.Samples[i] - clip.Samples[i - 1]));
        Assert.True(seam <= largestStep, $"{name} seam jumps {seam}, largest step {largestStep}");
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Music_made_as_it_plays_is_the_whole_render_sample_for_sample(string name)
    {
        short[] whole = SynthMusic.Render(name).Samples;
        var stream = SynthMusic.Open(name);
        Assert.Equal(whole.Length, stream.Length);

        // Stretches of uneven sizes, as a sound device asks for them, across note, echo and chunk edges.
        var made = new short[whole.Length];
        // The sizes repeat in a cycle, so the first reads end at 1, 4096, 8193, 16385, 16718 and
        // 36718. Math.Min below trims the last read to what is left.
        int[] sizes = [1, 4095, 4097, 8192, 333, 20000];
        for (int k = 0, at = 0; at < made.Length; k++)
        {
            // The position moves by what Read returned, not by what was asked, so a short read is
            // allowed. A read of nothing before the end fails below instead of looping for ever.
            int got = stream.Read(made.AsSpan(at, Math.Min(sizes[k % sizes.Length], made.Length - at)));
            Assert.True(got > 0, $"{name} ran dry at {at}");
            at += got;
        }
        Assert.Equal(-1, FirstDifference(whole, made, 0));
        Assert.Equal(0, stream.Read(new short[16])); // the end

        // Round again, as a looping play does, and from a point inside (a play that starts late).
        stream.Seek(0);
        var again = new short[60000];
        // Unlike the loop above, one call must fill the whole buffer here.
        Assert.Equal(again.Length, stream.Read(again));
        Assert.Equal(-1, FirstDifference(whole, again, 0));
        // The extra 7 keeps the start off a round position. FirstDifference gets the same offset,
        // so inside[0] is compared with whole[late].
        int late = whole.Length / 2 + 7;
        stream.Seek(late);
        var inside = new short[30000];
        Assert.Equal(inside.Length, stream.Read(inside));
        Assert.Equal(-1, FirstDifference(whole, inside, late));

        // The clip the game holds keeps none of it, lasts as long, and opens a fresh stream each play.
        var clip = AudioClip.Streamed(name, SynthMusic.SampleCount(name), Synth.SampleRate, () => SynthMusic.Open(name));
        Assert.True(clip.isStreamed);
        Assert.Empty(clip.samples);
        Assert.Equal(new SynthClip(name, Synth.SampleRate, whole).ToAudioClip().length, clip.length);
        // The stream opened earlier has already moved on to late + 30000, so position 0 shows that
        // this one is separate.
        Assert.Equal(0, clip.OpenStream().Position);
    }

    // Index in `made` of the first sample that differs from `whole` read from `offset` on, or -1.
    private static int FirstDifference(short[] whole, short[] made, int offset)
    {
        // Only the length of `made` is walked, so it may be a short stretch of `whole`; offset +
        // made.Length must stay within `whole`.
        for (int i = 0; i < made.Length; i++)
            if (whole[offset + i] != made[i]) return i;
        return -1;
    }

    [Fact]
    public void Wav_encoding_has_a_pcm_header_and_the_samples()
    {
        // Zero, both signs and both extremes show up a wrong sign or byte order.
        var clip = new SynthClip("t", 44100, [0, 1, -1, short.MaxValue, short.MinValue]);

        byte[] wav = SynthWav.Encode(clip);

        Assert.Equal(44 + 10, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the first 8 bytes: 54 - 8 = 46.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)));      // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));      // mono
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        // Bytes per second: 44100 samples x 1 channel x 2 bytes.
        Assert.Equal(88200, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(28)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        var samples = Enumerable.Range(0, 5).Select(i => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + i * 2))).ToArray();
        Assert.Equal(clip.Samples, samples);
    }

    private static double Rms(short[] s, int start, int count)
    {
        double sum = 0;
        // Summed as double, since an int total would overflow by the third full-scale sample (each
        // square is about 1.07 billion).
        for (int i = start; i < start + count; i++) sum += (double)s[i] * s[i];
        return Math.Sqrt(sum / count);
    }
}
