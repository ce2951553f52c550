using Cellwright.Economy;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.UI;

/// <summary>
/// Opens (<see cref="active"/> true) or closes the bonus panel. A closing button does nothing while the
/// roulette is paying out a prize, so the player can't leave mid-payout.
/// </summary>
public sealed class OpenBonusPanel : Behaviour, IClickHandler
{
    public GameObject? bonusPanel;
    public bool active;
    /// <summary>Scene actions a closing button runs before the panel closes.</summary>
    public List<Action> onFinished = new();

    /// <summary>
    /// Whether the roulette exists and is paying a prize right now; the roulette answers this once it is
    /// part of the scene. Unset means there is no roulette.
    /// </summary>
    public static Func<bool>? rouletteIsToGive;

    public void OnClick() => PublicOnClick();

    public void PublicOnClick()
    {
        if (!active)
        {
            if (rouletteIsToGive?.Invoke() == true) return;
            for (int i = 0; i < onFinished.Count; i++) onFinished[i]?.Invoke();
        }
        bonusPanel?.SetActive(active);
        BioGameManager.Instance?.Vibrate(20);
    }

    protected override void OnCloned(Component source) => onFinished = new List<Action>(onFinished);
}
