using Cellwright.Platform.Engine;

namespace Cellwright.UI;

/// <summary>The game's popups in stacking order: which is on top, and closing it (Escape, a close button).</summary>
public sealed class PopupStack : Behaviour
{
    /// <summary>Popups from the bottom of the stack to the top; a later one covers an earlier one.</summary>
    public List<GameObject> popups = new();
    /// <summary>Popups that block the screen behind them (the rest are notices).</summary>
    public List<GameObject> modal = new();
    /// <summary>The bonus panel: it stays open while the roulette pays a prize.</summary>
    public GameObject? bonusPanel;
    /// <summary>Popups that Escape settles by their own action instead of hiding them: the offline popup
    /// closes only by a collect, so Escape takes the plain one rather than dropping the earnings.</summary>
    public Dictionary<GameObject, Action> escapeActions = new();

    public GameObject? Top()
    {
        for (int i = popups.Count - 1; i >= 0; i--)
            if (popups[i].activeInHierarchy) return popups[i];
        return null;
    }

    public bool AnyModalOpen()
    {
        for (int i = 0; i < modal.Count; i++)
            if (modal[i].activeInHierarchy) return true;
        return false;
    }

    /// <summary>Closes the top popup; false when none is open.</summary>
    public bool CloseTop()
    {
        var top = Top();
        if (top == null) return false;
        if (top == bonusPanel && OpenBonusPanel.rouletteIsToGive?.Invoke() == true) return true;
        if (escapeActions.TryGetValue(top, out var settle)) settle();
        else top.SetActive(false);
        ControlSounds.Click();
        return true;
    }
}
