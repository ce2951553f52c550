using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.Upgrades;

namespace Cellwright.UI;

/// <summary>
/// The auto-buyer's switch on a creature's card: shown once the creature's auto-buyer is unlocked, lit
/// while it is on, and a click (<see cref="Flip"/>) turns it on or off. It sits on the card, which stays active.
/// </summary>
public sealed class AutoBuyerSwitch : Behaviour
{
    public int creature;
    public BioAutoBuyer? autoBuyer;
    /// <summary>What is shown while unlocked (the switch's face and caption).</summary>
    public GameObject? face;
    /// <summary>The switch's button: its resting colour says on or off (the button tints from it on hover and press).</summary>
    public Button? button;
    public Label? caption;
    public Color colorOn, colorOff;
    public string onText = "Auto: on", offText = "Auto: off";

    private (bool unlocked, bool on, string? text) shown;

    /// <summary>The switch's click: on to off and back, while unlocked.</summary>
    public void Flip()
    {
        var buyer = autoBuyer ?? BioAutoBuyer.Instance;
        if (buyer == null || !buyer.IsUnlocked(creature)) return;
        buyer.Toggle(creature);
        Refresh();
    }

    protected override void OnEnable() => Refresh();

    protected override void LateUpdate() => Refresh();

    /// <summary>Redraws only when what it shows changed.</summary>
    public void Refresh()
    {
        var buyer = autoBuyer ?? BioAutoBuyer.Instance;
        bool unlocked = buyer != null && buyer.IsUnlocked(creature);
        bool on = unlocked && buyer!.IsOn(creature);
        string text = on ? onText : offText;
        if (shown.unlocked == unlocked && shown.on == on && ReferenceEquals(shown.text, text)) return;
        shown = (unlocked, on, text);
        if (face != null && face.activeSelf != unlocked) face.SetActive(unlocked);
        if (button != null) button.defaultColor = on ? colorOn : colorOff;
        if (caption != null) caption.text = text;
    }
}
