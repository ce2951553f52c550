using Cellwright.Services.Statistics;
using Cellwright.Platform.Engine;

namespace Cellwright.Economy;

// Viruses: one flies across the screen every virusTime seconds; each tap changes its look, and the tap
// on the last look bursts it into one of the reward popups, picked at random.
public sealed partial class BioGameManager
{
    /// <summary>Step 4 of the loop: a new virus every <see cref="virusTime"/> seconds, tapped or not.</summary>
    public void VirusTimer()
    {
        virusTimer -= Time.deltaTime;
        if (virusTimer > 0f) return;
        virusTimer = virusTime;
        virusFly?.StartVirus();
        currentVirusColor = 0;
        HideViruses();
        if (virusModels.Length > 0) virusModels[0]?.SetActive(true);
    }

    /// <summary>A tap on the flying virus: the next look, or the burst on the last one.</summary>
    public void TapVirus()
    {
        currentVirusColor++;
        if (currentVirusColor >= virusModels.Length)
        {
            currentVirusColor = 0;
            Debug.Log("Virus Explode!");
            BioStatistics.Count(BioStatistics.VirusesBurstKey);
            Retention.AchieveManager.Progress(Retention.TypeAchive.Daily_BurstViruses);
            virusFly?.EndVirus();
            if (virusPopups.Length > 0) virusPopups[Rand.Range(0, virusPopups.Length)]?.SetActive(true);
            // The cell offer is worth ten extra-clicks gifts at the moment of the burst.
            CountExtraClicksReward();
            virusAds?.CountCellsToGive(extraClicksReward * 10f);
        }
        HideViruses();
        if (currentVirusColor < virusModels.Length) virusModels[currentVirusColor]?.SetActive(true);
    }

    public void HideViruses()
    {
        foreach (var look in virusModels) look?.SetActive(false);
    }
}
