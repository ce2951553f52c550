namespace Cellwright.Platform.Audio;

/// <summary>A synthesised sound: 16-bit mono PCM.</summary>
public sealed record SynthClip(string Name, int SampleRate, short[] Samples)
{
    public float Seconds => Samples.Length / (float)SampleRate;

    /// <summary>The engine's clip for these samples (shared, not copied).</summary>
    public AudioClip ToAudioClip() => new(Name, Samples, SampleRate);
}

/// <summary>
/// The game's sound effects, made from code at load: no audio files ship with the game.
/// Every effect is deterministic, so the same name always gives the same samples.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>Peak level a clip is normalised to (of full scale), leaving headroom for mixing.</summary>
    public const float Peak = 0.85f;

    public static IReadOnlyList<string> EffectNames { get; } =
        ["blip", "tap", "click", "chime", "whoosh", "error", "sparkle", "fanfare", "levelup"];

    public static SynthClip Effect(string name) => name switch
    {
        "blip" => Blip(),
        "tap" => Tap(),
        "click" => Click(),
        "chime" => Chime(),
        "whoosh" => Whoosh(),
        "error" => ErrorBuzz(),
        "sparkle" => Sparkle(),
        "fanfare" => Fanfare(),
        "levelup" => LevelUp(),
        _ => throw new ArgumentException($"Unknown sound effect '{name}'", nameof(name)),
    };

    public static IReadOnlyList<SynthClip> AllEffects() => EffectNames.Select(Effect).ToArray();

    /// <summary>A short rising sine blip for light UI feedback.</summary>
    public static SynthClip Blip()
    {
        var buf = new float[Samples(0.07)];
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)SampleRate;
            double f = 880 + 440 * (t / 0.07);
            phase += f / SampleRate;
            buf[i] = (float)(Math.Sin(Tau * phase) * Envelope(t, 0.002, 0.07, 40));
        }
        return Finish("blip", buf);
    }

    /// <summary>A soft pop with a falling pitch: tapping the cell field.</summary>
    public static SynthClip Tap()
    {
        var buf = new float[Samples(0.09)];
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)SampleRate;
            double f = 320 + 520 * Math.Exp(-t * 45);
            phase += f / SampleRate;
            buf[i] = (float)(Math.Sin(Tau * phase) * Envelope(t, 0.001, 0.09, 30));
        }
        return Finish("tap", buf);
    }

    /// <summary>A dry button click: a noise tick over a short high tone.</summary>
    public static SynthClip Click()
    {
        var buf = new float[Samples(0.035)];
        var noise = new Noise(7);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)SampleRate;
            double tick = noise.Next() * Math.Exp(-t * 900);
            double tone = Math.Sin(Tau * 2100 * t) * Math.Exp(-t * 120) * 0.6;
            buf[i] = (float)(tick + tone);
        }
        return Finish("click", buf);
    }

    /// <summary>A bell: inharmonic partials with long, partial-dependent decays.</summary>
    public static SynthClip Chime()
    {
        const double f0 = 1046.5; // C6
        double[] ratios = [1.0, 2.0, 2.76, 5.4, 8.93];
        double[] gains = [1.0, 0.45, 0.35, 0.18, 0.08];
        var buf = new float[Samples(1.2)];
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)SampleRate;
            double s = 0;
            for (int p = 0; p < ratios.Length; p++)
                s += gains[p] * Math.Sin(Tau * f0 * ratios[p] * t) * Math.Exp(-t * (3 + 2.5 * p));
            buf[i] = (float)(s * Math.Min(1, t / 0.002));
        }
        return Finish("chime", buf);
    }

    /// <summary>A whoosh: noise through a resonant band whose centre sweeps up and back.</summary>
    public static SynthClip Whoosh()
    {
        const double length = 0.5;
        var buf = new float[Samples(length)];
        var noise = new Noise(11);
        double low = 0, band = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)SampleRate;
            double x = t / length;
            double centre = 300 + 2600 * Math.Sin(Math.PI * x);
            // State-variable filter, band-pass output.
            double f = 2 * Math.Sin(Math.PI * centre / SampleRate);
            double input = noise.Next();
            double high = input - low - 0.6 * band;
            band += f * high;
            low += f * band;
            double env = Math.Sin(Math.PI * x);
            buf[i] = (float)(band * env * env);
        }
        return Finish("whoosh", buf);
    }

    /// <summary>An error buzz: two short pulses of a detuned low square pair.</summary>
    public static SynthClip ErrorBuzz()
    {
        var buf = new float[Samples(0.34)];
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)SampleRate;
            double local = t < 0.15 ? t : t - 0.19;
            if (local < 0 || local > 0.15) continue;
            double s = Square(140 * t) + Square(147 * t);
            buf[i] = (float)(s * 0.5 * Envelope(local, 0.004, 0.15, 6));
        }
        return Finish("error", buf);
    }

    /// <summary>Coin or crystal pickup: a quick high arpeggio with a shimmer on top.</summary>
    public static SynthClip Sparkle()
    {
        double[] notes = [Note(88), Note(95), Note(100)]; // E6, B6, E7
        var buf = new float[Samples(0.55)];
        for (int n = 0; n < notes.Length; n++)
        {
            int start = Samples(0.055 * n);
            for (int i = start; i < buf.Length; i++)
            {
                double t = (i - start) / (double)SampleRate;
                double s = Math.Sin(Tau * notes[n] * t) + 0.3 * Math.Sin(Tau * notes[n] * 2.01 * t);
                buf[i] += (float)(s * Math.Exp(-t * 9) * Math.Min(1, t / 0.001));
            }
        }
        return Finish("sparkle", buf);
    }

    /// <summary>The win fanfare: a bright arpeggio up to a held major chord.</summary>
    public static SynthClip Fanfare()
    {
        var buf = new float[Samples(2.0)];
        double[] lead = [Note(72), Note(76), Note(79)]; // C5 E5 G5
        for (int n = 0; n < lead.Length; n++)
            AddBrass(buf, lead[n], 0.14 * n, 0.16, 0.8);
        foreach (int key in new[] { 72, 76, 79, 84 }) // C major with the octave, held
            AddBrass(buf, Note(key), 0.45, 1.2, 0.55);
        return Finish("fanfare", buf);
    }

    /// <summary>Upgrade bought: three rising plucks a fourth apart.</summary>
    public static SynthClip LevelUp()
    {
        var buf = new float[Samples(0.5)];
        int[] keys = [67, 72, 77];
        for (int n = 0; n < keys.Length; n++)
        {
            int start = Samples(0.08 * n);
            double f = Note(keys[n]);
            for (int i = start; i < buf.Length; i++)
            {
                double t = (i - start) / (double)SampleRate;
                double s = Triangle(f * t) + 0.25 * Math.Sin(Tau * 2 * f * t);
                buf[i] += (float)(s * Math.Exp(-t * 11) * Math.Min(1, t / 0.002));
            }
        }
        return Finish("levelup", buf);
    }

    // --- shared building blocks (also used by the game's music sequencer) ---

    public const double Tau = Math.PI * 2;

    public static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>Frequency of a MIDI key (69 = A4 = 440 Hz).</summary>
    public static double Note(int key) => 440.0 * Math.Pow(2, (key - 69) / 12.0);

    public static double Square(double cycles) => cycles - Math.Floor(cycles) < 0.5 ? 1 : -1;

    public static double Triangle(double cycles)
    {
        double x = cycles - Math.Floor(cycles);
        return 4 * Math.Abs(x - 0.5) - 1;
    }

    /// <summary>Linear attack, then exponential decay, forced to zero at the end.</summary>
    private static double Envelope(double t, double attack, double length, double decay)
    {
        if (t < 0 || t >= length) return 0;
        double a = t < attack ? t / attack : 1;
        double tail = Math.Min(1, (length - t) / 0.004);
        return a * Math.Exp(-(t - Math.Min(t, attack)) * decay) * tail;
    }

    private static void AddBrass(float[] buf, double freq, double start, double length, double gain)
    {
        int from = Samples(start);
        int count = Math.Min(buf.Length - from, Samples(length + 0.25));
        double low = 0;
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)SampleRate;
            double saw = 2 * (freq * t - Math.Floor(freq * t + 0.5));
            double saw2 = 2 * (freq * 1.003 * t - Math.Floor(freq * 1.003 * t + 0.5));
            low += 0.18 * ((saw + saw2) * 0.5 - low); // gentle low-pass takes the edge off
            double a = Math.Min(1, t / 0.02);
            double r = t < length ? 1 : Math.Max(0, 1 - (t - length) / 0.25);
            buf[from + i] += (float)(low * gain * a * r);
        }
    }

    /// <summary>Scales a buffer to <see cref="Peak"/> and converts it to 16-bit samples.</summary>
    public static SynthClip Finish(string name, float[] buf)
    {
        float max = 0;
        foreach (float s in buf) max = Math.Max(max, Math.Abs(s));
        float scale = max > 0 ? Peak / max : 0;
        var pcm = new short[buf.Length];
        for (int i = 0; i < buf.Length; i++)
            pcm[i] = (short)Math.Clamp(MathF.Round(buf[i] * scale * short.MaxValue), short.MinValue, short.MaxValue);
        return new SynthClip(name, SampleRate, pcm);
    }

    /// <summary>A small deterministic white-noise source in -1..1 (xorshift).</summary>
    public struct Noise(uint seed)
    {
        private uint state = seed == 0 ? 1u : seed;

        public double Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (double)uint.MaxValue * 2 - 1;
        }
    }
}
