using Cellwright.Economy;
using Cellwright.Platform.Engine;

namespace Cellwright.Upgrades.Viewer;

/// <summary>The player's switch for the creature's auto-rotation, kept in the store (missing means on).</summary>
public sealed class RotationSetting : Behaviour
{
    private const string Key = "Rotation_isOn";

    public bool isOn;
    public MouseOrbitZoom? myScript;
    public GameObject? on;
    public GameObject? off;

    protected override void Awake()
    {
        isOn = Prefs.GetInt(Key, 1) == 1;
        Apply();
    }

    /// <summary>Flips auto-rotation and stores the new state.</summary>
    public void OnClick()
    {
        isOn = !isOn;
        Prefs.SetInt(Key, isOn ? 1 : 0);
        Apply();
    }

    /// <summary>The settings control's click: the switch, then the click sound.</summary>
    public void PublicOnClick()
    {
        OnClick();
        var sounds = BioSoundManager.Instance;
        sounds?.PlaySound(sounds.soundClick);
    }

    private void Apply()
    {
        on?.SetActive(isOn);
        off?.SetActive(!isOn);
        if (myScript != null) myScript.isAutoRot = isOn;
    }
}
