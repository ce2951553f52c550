using Cellwright.Platform.Audio;
using Cellwright.Platform.Engine;

namespace Cellwright.Retention;

/// <summary>
/// Plays a clip once on a short-lived object of its own and returns the playing source. Knows the clips
/// of the scene's sound folder by name.
/// </summary>
public sealed class SoundPlayer : Behaviour
{
    public static SoundPlayer? Instance;

    /// <summary>The clips of the sound folder, set by the scene.</summary>
    public List<AudioClip> sounds = new();

    private readonly Dictionary<string, AudioClip> table = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        Instance = this;
        foreach (var clip in sounds) table[clip.name] = clip;
        if (table.Count == 0) Debug.LogError("Can't find sounds in dir _assets/Resources/Sounds_!");
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public AudioSource? PlaySound(AudioClip? clip, float volume)
    {
        if (clip == null)
        {
            Debug.LogError("Audioclip not attached to script");
            return null;
        }
        if (!table.ContainsKey(clip.name))
        {
            Debug.LogError("Can't find audioclip with name : " + clip.name);
            return null;
        }
        var shot = new GameObject(gameObject.world, "OneShotObject_" + clip.name, transform);
        var source = shot.AddComponent<AudioSource>();
        source.clip = clip;
        source.volume = volume;
        source.Play();
        shot.AddComponent<DestroyAfter>().seconds = clip.length;
        return source;
    }

    /// <summary>Destroys its object once the clip has had time to play.</summary>
    private sealed class DestroyAfter : Behaviour
    {
        public float seconds;

        protected override void Update()
        {
            seconds -= Time.unscaledDeltaTime;
            if (seconds <= 0f) GameObject.Destroy(gameObject);
        }
    }
}
