using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.UI;

namespace Cellwright.Retention;

/// <summary>
/// The looks of the cell to tap: the plain one and the ones behind locks. The chosen look is stored and
/// put back at start while its lock stays open.
/// </summary>
public sealed class CellSkins : Behaviour
{
    public const string ChosenKey = "CellSkin";

    public Sprite? cellField;
    /// <summary>Tint of each look; look 0 is the plain one.</summary>
    public Color[] colors = [Color.white];
    /// <summary>The sprite each look tints: the green cell for the plain one, a grey one the others colour fully.</summary>
    public string[] sprites = [];
    /// <summary>The lock of each look (none for the plain one).</summary>
    public LockItem?[] locks = [null];
    /// <summary>The mark on the chosen look's tile.</summary>
    public GameObject?[] chosenMarks = [];

    public int chosen;

    protected override void Start()
    {
        int stored = Prefs.GetInt(ChosenKey, 0);
        Apply(IsOpen(stored) ? stored : 0);
    }

    public bool IsOpen(int skin)
    {
        if (skin <= 0) return skin == 0;
        if (skin >= colors.Length) return false;
        var l = skin < locks.Length ? locks[skin] : null;
        return l == null || Prefs.GetInt(l.OpenKey, 0) == 1;
    }

    /// <summary>A tile tapped: an open look is put on, a locked one opens its lock's dialog.</summary>
    public void Pick(int skin)
    {
        if (skin < 0 || skin >= colors.Length) return;
        ControlSounds.Click();
        if (!IsOpen(skin))
        {
            (skin < locks.Length ? locks[skin] : null)?.ShowLockDialog();
            return;
        }
        Apply(skin);
        Prefs.SetInt(ChosenKey, skin);
    }

    private void Apply(int skin)
    {
        chosen = skin;
        if (cellField != null)
        {
            // The cell field's button tints from the colour it holds, and puts that back when it is hidden,
            // pressed or hovered: it must hold the look, or the look falls back to the plain one.
            if (cellField.GetComponent<Button>() is { } button) button.defaultColor = colors[skin];
            else cellField.color = colors[skin];
            if (skin < sprites.Length) cellField.spriteName = sprites[skin];
        }
        for (int i = 0; i < chosenMarks.Length; i++) chosenMarks[i]?.SetActive(i == skin);
    }
}
