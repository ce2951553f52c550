using Cellwright.Platform.Audio;
using Cellwright.Platform.Engine;

namespace Cellwright.Services.Settings;

/// <summary>
/// The sound and music switches. Sound off silences everything through the listener volume; music
/// off mutes the music source, which keeps playing (and moving through its playlist) unheard.
/// </summary>
public sealed class SoundVolumeController : Behaviour
{
    public const string SoundKey = "SoundVolumeController_isOn";
    public const string MusicKey = "MusicVolumeController_isOn";

    public bool isOn = true;
    public bool isOnMusic = true;
    public GameObject? on;
    public GameObject? off;
    public GameSoundMixer? gsm;
    public GameObject? musicOn;
    public GameObject? musicOff;

    protected override void Start()
    {
        isOn = SwitchPrefs.Load(SoundKey);
        isOnMusic = SwitchPrefs.Load(MusicKey);
        Apply();
        ApplyMusic();
    }

    public void OnClick()
    {
        isOn = !isOn;
        SwitchPrefs.Store(SoundKey, isOn);
        Apply();
    }

    /// <summary>The settings control for sound effects: the switch, then the click sound.</summary>
    public void PublicOnClick()
    {
        OnClick();
        SwitchPrefs.ClickSound();
    }

    /// <summary>The settings control for music.</summary>
    public void PublicOnClickMusic()
    {
        isOnMusic = !isOnMusic;
        SwitchPrefs.Store(MusicKey, isOnMusic);
        ApplyMusic();
        SwitchPrefs.ClickSound();
    }

    private void Apply()
    {
        AudioListener.volume = isOn ? 1f : 0f;
        SwitchPrefs.Show(on, off, isOn);
    }

    private void ApplyMusic()
    {
        if (gsm?.audioSource != null) gsm.audioSource.mute = !isOnMusic;
        SwitchPrefs.Show(musicOn, musicOff, isOnMusic);
    }
}
