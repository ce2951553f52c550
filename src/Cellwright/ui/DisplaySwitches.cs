using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.Services.Settings;

namespace Cellwright.UI;

/// <summary>The HUD's notation switch: each click moves to the next notation; its caption is a sample amount in the one in force.</summary>
public sealed class NotationSwitch : Behaviour, IClickHandler
{
    /// <summary>The sample shown on the switch: 15 000 cells.</summary>
    public const float Sample = 15000f;

    public Label? caption;

    protected override void Start() => Show();

    public void OnClick()
    {
        BioUIController.Instance?.NextNotation();
        Show();
    }

    public void Show()
    {
        var ui = BioUIController.Instance;
        if (caption != null && ui != null) caption.text = ui.MoneyParser(Sample, "{0:F1}");
    }
}

/// <summary>The reduced-motion switch: a still square when on, a wave when off, besides its caption.</summary>
public sealed class MotionSwitch : Behaviour, IClickHandler
{
    public Label? caption;
    public GameObject? onMark;
    public GameObject? offMark;
    public string textOn = "Motion: less";
    public string textOff = "Motion: full";

    protected override void Start() => Show();

    public void OnClick()
    {
        BioUIController.Instance?.ToggleReducedMotion();
        Show();
    }

    public void Show()
    {
        bool reduced = DisplaySettings.ReducedMotion;
        if (caption != null) caption.text = reduced ? textOn : textOff;
        onMark?.SetActive(reduced);
        offMark?.SetActive(!reduced);
    }
}
