using Cellwright.Platform.Audio;
using Cellwright.Platform.Engine;

namespace Cellwright.Services.Settings;

/// <summary>
/// The music: a playlist that starts after a random track, fades each track in over its first five
/// seconds and out over its last five, and moves on one second before a track ends.
/// </summary>
public sealed class GameSoundMixer : Behaviour
{
    public AudioSource? audioSource;
    public float maxVolume = 0.9f;
    public int currentTrack;
    public AudioClip[] clips = [];

    protected override void Start()
    {
        if (clips.Length == 0 || audioSource == null)
        {
            Debug.LogWarning("GameSoundMixer: no music clips or no source; the game plays without music");
            enabled = false;
            return;
        }
        currentTrack = Rand.Range(0, clips.Length);
        ChangeMusic();
    }

    /// <summary>The next track of the playlist, from its start.</summary>
    public void ChangeMusic()
    {
        if (clips.Length == 0 || audioSource == null) return;
        currentTrack++;
        if (currentTrack >= clips.Length) currentTrack = 0;
        audioSource.clip = clips[currentTrack];
        audioSource.Play();
    }

    protected override void Update()
    {
        var source = audioSource;
        if (source?.clip == null) return;
        float dt = Time.deltaTime;
        float position = source.time;
        float length = source.clip.length;

        if (position <= 10f && source.volume < maxVolume) source.volume += maxVolume * dt / 5f;
        if (position >= length - 5f && source.volume > 0f) source.volume -= maxVolume * dt / 5f;
        if (position >= length - 1f) ChangeMusic();
    }
}
