using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.Upgrades;

/// <summary>
/// Keeps the tab captions and the HUD's creature name in step with the creature on show (the manager
/// rebinds the buttons but leaves the names of the tabs to the scene). Texts are prepared at build.
/// </summary>
public sealed class CreatureTitles : Behaviour
{
    public Label?[] tabNames = [];
    public Label? creatureName;
    /// <summary>Per creature: its name, then its tab names in tab order.</summary>
    public string[][] texts = [];

    private int shown = -1;

    // Built after the manager, so this start follows its choice of the stored creature.
    protected override void Start() => LateUpdate();

    /// <summary>Shows the texts again (after a change of language).</summary>
    public void Refresh()
    {
        shown = -1;
        LateUpdate();
    }

    protected override void LateUpdate()
    {
        var manager = BioUpgradeManager.Instance;
        if (manager == null || manager.currentCreature == shown) return;
        shown = manager.currentCreature;
        if (shown < 0 || shown >= texts.Length) return;
        var t = texts[shown];
        if (creatureName != null && t.Length > 0) creatureName.text = t[0];
        for (int i = 0; i < tabNames.Length; i++)
        {
            var label = tabNames[i];
            if (label == null || i + 1 >= t.Length) continue;
            label.text = t[i + 1];
            // Several words break onto two lines; one long word shrinks rather than break in the middle.
            label.overflow = t[i + 1].Contains(' ', StringComparison.Ordinal) ? TextOverflow.Wrap : TextOverflow.Shrink;
        }
    }
}
