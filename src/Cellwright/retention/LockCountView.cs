using Cellwright.Monetisation.Ads;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.Retention;

/// <summary>Shows how many videos the lock the dialog is about still needs, whenever the dialog opens.</summary>
public sealed class LockCountView : Behaviour
{
    public Label? amount;

    protected override void OnEnable()
    {
        var item = RewardedVideoController.Instance?.currentLockItem;
        if (amount == null || item == null) return;
        int left = Prefs.GetInt(item.CountAdsKey, item.startCountAds);
        amount.text = left >= 1 ? "x" + left.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
    }
}
