using Cellwright.Economy;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Input;
using Cellwright.Upgrades;
using InputFacade = Cellwright.Platform.Input.Input;

namespace Cellwright.UI;

/// <summary>
/// Desktop keys: Space taps the cell field, 1 to 4 switch the tabs, M cycles the buy multiplier and
/// Escape closes the top popup. While a modal popup is open only Escape works, as the mouse can only
/// reach the popup then.
/// </summary>
public sealed class GameSceneKeys : Behaviour
{
    public CellFieldTap? cellField;
    public TabClick?[] tabs = [];
    public Behaviour? multiplier;
    public PopupStack? popups;
    public Action? onEscapeWithoutPopup;

    private static readonly KeyCode[] TabKeys = [KeyCode.Digit1, KeyCode.Digit2, KeyCode.Digit3, KeyCode.Digit4];

    protected override void Update()
    {
        if (InputFacade.GetKeyDown(KeyCode.Escape))
        {
            // With no popup to close, Escape opens the settings.
            if (popups?.CloseTop() != true) onEscapeWithoutPopup?.Invoke();
            return;
        }
        if (popups != null && popups.AnyModalOpen()) return;

        // A key acts for its control only while that control is on screen (not in the hide-GUI mode).
        if (InputFacade.GetKeyDown(KeyCode.Space) && cellField is { isActiveAndEnabled: true }) cellField.Tap();
        for (int i = 0; i < TabKeys.Length && i < tabs.Length; i++)
        {
            if (!InputFacade.GetKeyDown(TabKeys[i]) || tabs[i] is not { isActiveAndEnabled: true }) continue;
            tabs[i]!.OnClick();
            ControlSounds.Click();
        }
        if (InputFacade.GetKeyDown(KeyCode.M) && multiplier is { isActiveAndEnabled: true }) NextMultiplier();
    }

    /// <summary>The multiplier control and the M key: the next buy multiplier, with a click.</summary>
    public static void NextMultiplier()
    {
        var manager = BioUpgradeManager.Instance;
        if (manager == null) return;
        manager.NextMultiplier();
        ControlSounds.Click();
    }
}
