using Cellwright.Monetisation.Ads;
using Cellwright.Monetisation.Currency;
using Cellwright.Retention;
using Cellwright.UI;

namespace Cellwright.Tests.Retention;

/// <summary>The static events of the bonus panel's components, emptied between tests.</summary>
internal static class BonusStatics
{
    public static void Reset()
    {
        LockItem.ResetStatics();
        Roulette.ResetStatics();
        CustomCurrencyData.ResetStatics();
        RewardedVideoController.ResetCurrencyStatics();
        OpenBonusPanel.rouletteIsToGive = null;
    }
}
