using Cellwright.Platform.Engine;
using Cellwright.Platform.Scene3D;
using Cellwright.Platform.UI;

namespace Cellwright.Services.Settings;

/// <summary>
/// The shadows switch and the info switch. On the desktop the shadows switch decides whether the
/// scene's light casts the creature's shadow; the info switch shows or hides the info object.
/// </summary>
public sealed class ShadowController : Behaviour
{
    public const string ShadowKey = "Shadow_isOn";
    public const string InfoKey = "Info_isOn";

    public bool isOn = true;
    public Light? dirLight;
    public Button? btnSounds;
    public GameObject? on;
    public GameObject? off;
    public bool isInfoOn = true;
    public GameObject? info;
    public GameObject? infoOn;
    public GameObject? infoOff;
    // Declared for the scene; no operation uses it.
    public GameObject? shadow;

    protected override void Awake()
    {
        isOn = SwitchPrefs.Load(ShadowKey);
        isInfoOn = SwitchPrefs.Load(InfoKey);
        Apply();
        ApplyInfo();
    }

    public void OnClick()
    {
        isOn = !isOn;
        SwitchPrefs.Store(ShadowKey, isOn);
        Apply();
    }

    public void PublicOnClick()
    {
        OnClick();
        SwitchPrefs.ClickSound();
    }

    public void PublicOnClickInfo()
    {
        isInfoOn = !isInfoOn;
        SwitchPrefs.Store(InfoKey, isInfoOn);
        ApplyInfo();
        SwitchPrefs.ClickSound();
    }

    /// <summary>Turns the light's shadows off (for scene controls).</summary>
    public void ForceDisable()
    {
        if (dirLight != null) dirLight.shadows = LightShadows.None;
    }

    private void Apply()
    {
        SwitchPrefs.Show(on, off, isOn);
        if (btnSounds != null) btnSounds.isEnabled = isOn;
        // The desktop's renderer draws the light's shadow map only while the light casts shadows.
        if (dirLight != null) dirLight.shadows = isOn ? LightShadows.Soft : LightShadows.None;
    }

    private void ApplyInfo()
    {
        SwitchPrefs.Show(infoOn, infoOff, isInfoOn);
        info?.SetActive(isInfoOn);
    }
}
