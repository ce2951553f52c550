using Cellwright.Platform.Audio;
using Cellwright.Platform.Engine;

namespace Cellwright.Economy;

/// <summary>The sound bank: the ten sources the game plays, set in the scene.</summary>
public sealed class BioSoundManager : Behaviour
{
    public static BioSoundManager? Instance;

    public AudioSource? soundClick;
    public AudioSource? soundAddCells;
    public AudioSource? soundUseBoost;
    public AudioSource? soundFullUpgrade;
    public AudioSource? soundNot;
    public AudioSource? soundCrystalsOn;
    public AudioSource? soundCrystalsOff;
    public AudioSource? soundGiftPopup;
    public AudioSource? soundWin;
    // In the bank for the scene; no code plays it.
    public AudioSource? soundSpin;

    protected override void Awake() => Instance = this;

    /// <summary>Plays the given source from its start; a missing source is skipped.</summary>
    public void PlaySound(AudioSource? sfx) => sfx?.Play();

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
