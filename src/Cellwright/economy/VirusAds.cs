using Cellwright.Monetisation.Ads;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.Services.Analytics;
using Cellwright.UI;

namespace Cellwright.Economy;

/// <summary>
/// The offers of the virus popups, each paid for by a rewarded video: ten minutes of speed boost, twenty
/// minutes of income, a pile of cells (ten gifts' worth, set at the burst) or three lucky spins.
/// </summary>
public sealed class VirusAds : Behaviour
{
    public const float X2Seconds = 600f, TimeTravelSeconds = 1200f;
    public const int LuckySpins = 3;

    public BioGameManager? gameManager;
    public double cellsToGive;
    public Label? cellsToGiveTxt;

    protected override void Start() => gameManager = BioGameManager.Instance;

    private BioGameManager? Game => gameManager ??= BioGameManager.Instance;

    public void CountCellsToGive(double cells)
    {
        cellsToGive = cells;
        var ui = BioUIController.Instance;
        if (cellsToGiveTxt != null && ui != null) cellsToGiveTxt.text = "+" + ui.MoneyParser(cells, "{0:F1}");
    }

    public void CloseAllPopups()
    {
        var game = Game;
        if (game == null) return;
        foreach (var popup in game.virusPopups) popup?.SetActive(false);
    }

    // Each offer: refuse without a video; otherwise subscribe the handler once and start the video.

    public void AdsX2() => Offer(AfterAdsX2);
    public void AdsTimeTravel() => Offer(AfterAdsTimeTravel);
    public void AdsExtraCells() => Offer(AfterAdsExtraCells);
    public void AdsLuckySpins() => Offer(AfterAdsLuckySpins);

    private void Offer(Action handler)
    {
        var game = Game;
        if (game == null || !game.SoundAds()) return;
        RewardedOffer.Start(handler);
    }

    public void AfterAdsX2()
    {
        RewardedOffer.Paid(AfterAdsX2);
        Game?.AddX2(X2Seconds);
        Done("ADS_VIRUS_X2");
    }

    public void AfterAdsTimeTravel()
    {
        RewardedOffer.Paid(AfterAdsTimeTravel);
        Game?.TimeTravel(TimeTravelSeconds);
        Done("ADS_VIRUS_TIMETRAVEL");
    }

    public void AfterAdsExtraCells()
    {
        RewardedOffer.Paid(AfterAdsExtraCells);
        Game?.AddCells(cellsToGive);
        var ui = BioUIController.Instance;
        ui?.TweenCells(ui.tweenDefault);
        ui?.StartFireWorks();
        Done("ADS_VIRUS_EXTRACELLS");
    }

    public void AfterAdsLuckySpins()
    {
        RewardedOffer.Paid(AfterAdsLuckySpins);
        Game?.rouletteManager?.AddCoins(LuckySpins);
        BioUIController.Instance?.StartFireWorks();
        Done("ADS_VIRUS_LUCKYSPINS");
    }

    private void Done(string analyticsEvent)
    {
        CloseAllPopups();
        AnalyticsEventer.AddLog(analyticsEvent);
    }
}
