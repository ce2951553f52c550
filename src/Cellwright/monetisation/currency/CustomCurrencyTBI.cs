/*
 * Offers a timed reward through the custom currency's dialog and pays it from OnVideoShown, after
 * which the item is unavailable and its wait starts again.
 */
using Cellwright.Platform.Engine;
using Cellwright.Retention;

namespace Cellwright.Monetisation.Currency;

/// <summary>A timed reward that pays the custom currency after a video, through the custom currency's dialog.</summary>
public sealed class CustomCurrencyTBI : TimeBasedItem
{
    public CustomCurrencyController? ccc;

    protected override void Start()
    {
        base.Start();
        ccc = CustomCurrencyController.Instance;
        CheckLastTimeOnStart();
        CreateAnalitycsEvent();
    }

    public override void ShowUserDialog()
    {
        if (available)
        {
            ccc?.ShowRewardDialog(this);
            return;
        }
        vc?.PlaySound(vc.denySound);
    }

    public override void OnVideoShown()
    {
        // The flag is cleared below, so a second call before the item is available again pays
        // nothing.
        if (!available) return;
        var store = CustomCurrencyData.Instance;
        if ((rewardType == TypeOfReward.Video || rewardType == TypeOfReward.Nomoney) && store != null)
            store.AddCustomCurrency(store.videoRewardAmount, true);
        // Reached even when nothing was paid, for instance for a Free reward or without a store.
        UpdateLastTime();
        available = false;
        UpdateEffect();
        ccc?.CloseRewardDialog();
    }
}
