using System.Diagnostics;
using System.Runtime.InteropServices;
using Cellwright.Platform.Audio;
using Cellwright.Platform.Engine;
using Raylib_cs;

namespace Cellwright.Desktop.Audio;

/// <summary>
/// The audio backend over raylib. Short clips play as sounds (every play gets its own voice, so quick
/// repeats overlap instead of cutting off); looping or long clips stream as music, and clips made as
/// they play (the synthesised music) are rendered a stretch at a time into an audio stream. Without a device
/// (no sound card, no sound server) the game runs silent: this says so once in the log and every call
/// does nothing. Nothing here throws at the game.
/// </summary>
public sealed class DesktopAudio : IAudioBackend, IDisposable
{
    /// <summary>Clips at least this long stream instead of being decoded into one buffer.</summary>
    private const float StreamFromSeconds = 12f;

    /// <summary>Samples in each of the two halves of a made-as-it-plays stream: about 0.19 s, so a slow frame does not starve it.</summary>
    private const int StreamChunk = 8192;

    private sealed unsafe class Voice
    {
        public required AudioClip Clip;
        public bool Streamed;
        // A clip made as it plays: its stream (opened on a worker), the raylib stream it feeds, and whether it has run out.
        public bool Made;
        public Task<IPcmStream>? Opening;
        public IPcmStream? Pcm;
        public AudioStream Output;
        public short[]? Chunk;
        public bool Exhausted;
        public Sound Sound;
        public Music Music;
        public byte* Wav;
        public bool Loop;
        public float Offset;
        public readonly Stopwatch Clock = Stopwatch.StartNew();
    }

    private readonly EngineLog log;
    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> finished = new();
    private int nextVoice;
    private bool disposed;

    public bool IsAvailable { get; }

    private DesktopAudio(EngineLog log, bool available)
    {
        this.log = log;
        IsAvailable = available;
    }

    /// <summary>Opens the audio device, or a silent stand-in if there is none.</summary>
    public static DesktopAudio Open(EngineLog log)
    {
        bool ready = false, quietened = false;
        AlsaMessages.Silence();
        try
        {
            // raylib's own warning about a missing device would only repeat the log's line below.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            quietened = true;
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Warning($"Audio library failed to load: {e.Message}");
        }
        finally
        {
            if (quietened) Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (ready) log.Info("Audio device ready");
        else log.Warning("Audio device not available: running silent");
        if (AlsaMessages.Count > 0) log.Info($"ALSA reported {AlsaMessages.Count} problems while the device was sought (not shown)");
        return new DesktopAudio(log, ready);
    }

    public unsafe int Play(AudioClip clip, float volume, bool loop, float startTime)
    {
        if (!IsAvailable || disposed || (clip.samples.Length == 0 && !clip.isStreamed)) return 0;
        var v = new Voice { Clip = clip, Loop = loop, Offset = Math.Clamp(startTime, 0, clip.length) };
        if (clip.isStreamed)
        {
            if (!OpenMade(v, volume)) return 0;
            log.Info($"Streaming '{clip.name}' ({clip.length:F0} s{(loop ? ", looping" : "")}), made as it plays");
        }
        else if (loop || startTime > 0 || clip.length >= StreamFromSeconds)
        {
            if (!OpenStream(v)) return 0;
            v.Music.Looping = loop;
            Raylib.SetMusicVolume(v.Music, Math.Clamp(volume, 0, 1));
            Raylib.PlayMusicStream(v.Music);
            if (v.Offset > 0) Raylib.SeekMusicStream(v.Music, v.Offset);
            log.Info($"Streaming '{clip.name}' ({clip.length:F0} s{(loop ? ", looping" : "")})");
        }
        else
        {
            if (!sounds.TryGetValue(clip, out Sound source))
            {
                if (!Upload(clip)) return 0;
                source = sounds[clip];
            }
            v.Sound = Raylib.LoadSoundAlias(source);
            Raylib.SetSoundVolume(v.Sound, Math.Clamp(volume, 0, 1));
            Raylib.PlaySound(v.Sound);
        }
        int id = ++nextVoice;
        voices[id] = v;
        return id;
    }

    public void Stop(int voice)
    {
        if (voices.Remove(voice, out var v)) Release(v);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        float level = Math.Clamp(volume, 0, 1);
        if (v.Made) Raylib.SetAudioStreamVolume(v.Output, level);
        else if (v.Streamed) Raylib.SetMusicVolume(v.Music, level);
        else Raylib.SetSoundVolume(v.Sound, level);
    }

    public bool IsPlaying(int voice) =>
        voices.TryGetValue(voice, out var v)
        && (v.Made ? !MadeFinished(v) : v.Streamed ? (bool)Raylib.IsMusicStreamPlaying(v.Music) : (bool)Raylib.IsSoundPlaying(v.Sound));

    public float Position(int voice)
    {
        if (!voices.TryGetValue(voice, out var v)) return 0;
        if (v.Made)
        {
            float at = v.Offset + (float)v.Clock.Elapsed.TotalSeconds;
            return v.Loop ? at % Math.Max(v.Clip.length, 1e-3f) : Math.Min(at, v.Clip.length);
        }
        if (v.Streamed) return Raylib.GetMusicTimePlayed(v.Music);
        return Math.Min(v.Offset + (float)v.Clock.Elapsed.TotalSeconds, v.Clip.length);
    }

    public void SetMasterVolume(float volume)
    {
        if (IsAvailable) Raylib.SetMasterVolume(Math.Clamp(volume, 0, 1));
    }

    /// <summary>Once a frame: feeds the streams and lets finished voices go.</summary>
    public void Update()
    {
        if (!IsAvailable) return;
        finished.Clear();
        foreach (var (id, v) in voices)
        {
            if (v.Made)
            {
                FeedMade(v);
                if (MadeFinished(v)) finished.Add(id);
                continue;
            }
            if (v.Streamed) Raylib.UpdateMusicStream(v.Music);
            bool done = v.Streamed ? !v.Loop && !Raylib.IsMusicStreamPlaying(v.Music) : !Raylib.IsSoundPlaying(v.Sound);
            if (done) finished.Add(id);
        }
        foreach (int id in finished) Stop(id);
    }

    /// <summary>
    /// Loads a short clip into a sound buffer now (a load step on the render thread), so its first
    /// play does not stall a frame. Long clips stream when played and need nothing here.
    /// </summary>
    public bool Upload(AudioClip clip)
    {
        if (!IsAvailable || disposed || clip.samples.Length == 0) return clip.isStreamed && IsAvailable && !disposed;
        if (clip.length >= StreamFromSeconds || sounds.ContainsKey(clip)) return true;
        Sound source = LoadSound(clip);
        if (!Raylib.IsSoundValid(source))
        {
            log.Warning($"Sound '{clip.name}' could not be loaded");
            return false;
        }
        sounds[clip] = source;
        clip.backendHandle = source;
        return true;
    }

    private static unsafe Sound LoadSound(AudioClip clip)
    {
        fixed (short* samples = clip.samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.samples.Length, // frames; mono, so the same
                SampleRate = (uint)clip.sampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = samples,
            };
            return Raylib.LoadSoundFromWave(wave); // copies the samples
        }
    }

    private unsafe bool OpenStream(Voice v)
    {
        byte[] wav = SynthWav.Encode(new SynthClip(v.Clip.name, v.Clip.sampleRate, v.Clip.samples));
        // The decoder streams straight from this buffer, so it lives in native memory until released.
        v.Wav = (byte*)NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>(v.Wav, wav.Length));
        fixed (byte* type = ".wav\0"u8)
            v.Music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, v.Wav, wav.Length);
        if (!Raylib.IsMusicValid(v.Music))
        {
            log.Warning($"'{v.Clip.name}' could not be streamed");
            NativeMemory.Free(v.Wav);
            v.Wav = null;
            return false;
        }
        v.Streamed = true;
        return true;
    }

    // A made-as-it-plays voice: its stream opens on a worker (a track's first open does a pass over
    // it), and raylib's stream is fed from the next update on, once the samples are there.
    private bool OpenMade(Voice v, float volume)
    {
        var clip = v.Clip;
        int offset = (int)Math.Round(v.Offset * clip.sampleRate);
        v.Opening = Task.Run(() =>
        {
            var pcm = clip.OpenStream();
            if (offset > 0) pcm.Seek(offset);
            return pcm;
        });
        Raylib.SetAudioStreamBufferSizeDefault(StreamChunk);
        v.Output = Raylib.LoadAudioStream((uint)clip.sampleRate, 16, 1);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        if (!Raylib.IsAudioStreamValid(v.Output))
        {
            log.Warning($"'{clip.name}' could not be streamed");
            return false;
        }
        Raylib.SetAudioStreamVolume(v.Output, Math.Clamp(volume, 0, 1));
        v.Made = true;
        v.Chunk = new short[StreamChunk];
        return true;
    }

    private unsafe void FeedMade(Voice v)
    {
        if (v.Pcm == null)
        {
            if (v.Opening is not { IsCompleted: true } opening) return;
            v.Opening = null;
            try
            {
                v.Pcm = opening.GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                log.Warning($"'{v.Clip.name}' could not be made: {e.Message}");
                v.Exhausted = true;
                return;
            }
            v.Clock.Restart(); // it is heard from now
            FillMade(v);
            Raylib.PlayAudioStream(v.Output);
            return;
        }
        FillMade(v);
    }

    // Each half of the stream that has been played gets the next stretch of the clip (round again when
    // looping): at most both halves an update, as raylib's own music does, however fast the device takes them.
    private static unsafe void FillMade(Voice v)
    {
        var pcm = v.Pcm!;
        var chunk = v.Chunk!;
        for (int half = 0; half < 2 && !v.Exhausted && Raylib.IsAudioStreamProcessed(v.Output); half++)
        {
            int got = pcm.Read(chunk);
            while (v.Loop && got < chunk.Length && pcm.Length > 0)
            {
                pcm.Seek(0);
                got += pcm.Read(chunk.AsSpan(got));
            }
            if (got == 0)
            {
                v.Exhausted = true;
                break;
            }
            fixed (short* samples = chunk)
                Raylib.UpdateAudioStream(v.Output, samples, got);
            if (got < chunk.Length) v.Exhausted = true;
        }
    }

    // A made voice that is not looping ends once its last samples have had time to play.
    private static bool MadeFinished(Voice v) =>
        v.Exhausted && (v.Pcm == null || v.Offset + v.Clock.Elapsed.TotalSeconds >= v.Clip.length);

    private static unsafe void Release(Voice v)
    {
        if (v.Made)
        {
            Raylib.StopAudioStream(v.Output);
            Raylib.UnloadAudioStream(v.Output);
            v.Pcm = null;
            v.Opening = null;
        }
        else if (v.Streamed)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
            NativeMemory.Free(v.Wav);
            v.Wav = null;
        }
        else
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!IsAvailable) return;
        foreach (var v in voices.Values) Release(v);
        voices.Clear();
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
