using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.UI;

namespace Cellwright.Economy;

/// <summary>Shows what the time-travel video pays (ten minutes of the income now) whenever its popup opens.</summary>
public sealed class TimeTravelView : Behaviour
{
    public Label? amount;

    protected override void OnEnable()
    {
        var game = BioGameManager.Instance;
        var ui = BioUIController.Instance;
        if (amount == null || game == null || ui == null) return;
        amount.text = "+" + ui.MoneyParser(game.globalBoost * BioGameManager.AdsTimeTravelSeconds, "{0:F1}");
    }
}
