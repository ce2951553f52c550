using Cellwright.Platform.Engine;

namespace Cellwright.Platform.Audio;

/// <summary>A sound: mono 16-bit samples at a fixed rate, made in code at load.</summary>
public sealed class AudioClip(string name, short[] samples, int sampleRate = 44100)
{
    private int frames = samples.Length;

    public string name { get; } = name;
    public short[] samples { get; } = samples;
    public int sampleRate { get; } = sampleRate;
    public float length => frames / (float)sampleRate;

    private Func<IPcmStream>? opener;

    /// <summary>A clip that lasts <paramref name="frames"/> samples but holds none: nothing would hear it (no sound device), yet its timing holds.</summary>
    public static AudioClip Silent(string name, int frames, int sampleRate = 44100) => new(name, [], sampleRate) { frames = frames };

    /// <summary>A clip of <paramref name="frames"/> samples made as it plays: it holds none, and each play opens its own stream.</summary>
    public static AudioClip Streamed(string name, int frames, int sampleRate, Func<IPcmStream> open) =>
        new(name, [], sampleRate) { frames = frames, opener = open };

    /// <summary>The samples are made as the clip plays (see <see cref="OpenStream"/>) rather than held.</summary>
    public bool isStreamed => opener != null;

    /// <summary>A fresh stream of the clip's samples from its start; only for a streamed clip.</summary>
    public IPcmStream OpenStream() => (opener ?? throw new InvalidOperationException($"Clip '{name}' holds its samples")).Invoke();
    /// <summary>The backend's handle for this clip, set when it is uploaded.</summary>
    public object? backendHandle { get; set; }
}

/// <summary>What plays sound: the desktop's raylib backend, or silence.</summary>
public interface IAudioBackend
{
    bool IsAvailable { get; }
    /// <summary>Starts a voice and returns its id (0 when nothing plays).</summary>
    int Play(AudioClip clip, float volume, bool loop, float startTime);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    bool IsPlaying(int voice);
    float Position(int voice);
    void SetMasterVolume(float volume);
}

/// <summary>The backend used without a sound device: nothing plays, positions follow the clock so game logic still works.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool IsAvailable => false;
    public int Play(AudioClip clip, float volume, bool loop, float startTime) => 0;
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public bool IsPlaying(int voice) => false;
    public float Position(int voice) => 0f;
    public void SetMasterVolume(float volume) { }
}

/// <summary>
/// A world's sound output: the device's backend (silent until the host registers its own), the master
/// volume and the recent play requests.
/// </summary>
public sealed class AudioOutput
{
    private float volume = 1f;

    public AudioOutput(IAudioBackend? backend = null) => Backend = backend ?? new SilentAudioBackend();

    public IAudioBackend Backend { get; }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            Backend.SetMasterVolume(volume);
        }
    }

    /// <summary>Every one-shot and play request, for tests and the log (kept short).</summary>
    public List<string> History { get; } = new();

    internal void Record(string what)
    {
        if (History.Count >= 256) History.RemoveAt(0);
        History.Add(what);
    }
}

/// <summary>The listener's master volume, applied on top of every source: the current world's output.</summary>
public static class AudioListener
{
    public static float volume
    {
        get => World.Current.Services.Get<AudioOutput>().Volume;
        set => World.Current.Services.Get<AudioOutput>().Volume = value;
    }

    /// <summary>Every one-shot and play request of the current world (kept short).</summary>
    public static List<string> History => World.Current.Services.Get<AudioOutput>().History;
}

/// <summary>Plays a clip: play, one-shot, volume, mute, loop, play position and clip length.</summary>
public sealed class AudioSource : Behaviour
{
    private AudioOutput Output => gameObject.world.Services.Get<AudioOutput>();
    private int voice;
    private float startedAt = -1f;
    private float volumeField = 1f;
    private bool muteField;

    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake;
    /// <summary>How many times this source was played (one-shots included): tests read it.</summary>
    public int playCount;

    public float volume
    {
        get => volumeField;
        set
        {
            volumeField = Math.Clamp(value, 0f, 1f);
            if (voice != 0) Output.Backend.SetVolume(voice, Effective);
        }
    }

    public bool mute
    {
        get => muteField;
        set
        {
            muteField = value;
            if (voice != 0) Output.Backend.SetVolume(voice, Effective);
        }
    }

    private float Effective => muteField ? 0f : volumeField;

    public bool isPlaying => clip != null && startedAt >= 0f && (loop || time < clip.length);

    /// <summary>Seconds into the clip (real time; the backend's position when it has one).</summary>
    public float time
    {
        get
        {
            if (clip == null || startedAt < 0f) return 0f;
            float t = Engine.Time.realtimeSinceStartup - startedAt;
            return loop ? t % Math.Max(clip.length, 1e-3f) : Math.Min(t, clip.length);
        }
        set
        {
            if (clip == null) return;
            startedAt = Engine.Time.realtimeSinceStartup - Math.Clamp(value, 0f, clip.length);
            if (voice != 0) { Output.Backend.Stop(voice); voice = Output.Backend.Play(clip, Effective, loop, value); }
        }
    }

    protected internal override void Awake() { if (playOnAwake) Play(); }

    public void Play()
    {
        if (clip == null) return;
        Stop();
        playCount++;
        startedAt = Engine.Time.realtimeSinceStartup;
        voice = Output.Backend.Play(clip, Effective, loop, 0f);
        Output.Record($"play {clip.name}");
    }

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        playCount++;
        Output.Backend.Play(oneShot, Effective * volumeScale, false, 0f);
        Output.Record($"oneshot {oneShot.name}");
    }

    public void Stop()
    {
        if (voice != 0) Output.Backend.Stop(voice);
        voice = 0;
        startedAt = -1f;
    }

    protected internal override void OnDisable() => Stop();
}
