using Cellwright.Content.Sim;

namespace Cellwright.Tests.Scenes;

/// <summary>The balance simulation drives the real scene: its player taps, buys, and the run reports it.</summary>
[Collection("World")]
public class BalanceSimulationTests
{
    [Fact]
    public void AShortRunTapsAtTheRateBuysUpgradesAndWritesItsTimeline()
    {
        var timeline = new StringWriter();
        // Hours = 5.0 / 60 is 300 seconds; at 0.25 s a frame that is 1200 frames, and 4 taps a
        // second make one tap a frame, so the tap count can be checked exactly.
        var result = BalanceSimulation.Run(new SimOptions { Hours = 5.0 / 60, TapsPerSecond = 4, FrameTime = 0.25f, ReportEveryMinutes = 1 }, timeline);

        Assert.Empty(result.Errors);
        Assert.Equal(5 * 60 * 4, result.Taps);
        Assert.True(result.Purchases > 20, $"{result.Purchases} purchases");
        Assert.True(result.Income > 100f, $"income {result.Income}");
        Assert.Equal(0, result.Creatures[0].Bought);
        // Bought is null for a creature the run never acquired and 0 for the one it began with.
        Assert.All(result.Creatures.Skip(1), c => Assert.Null(c.Bought));
        var lines = timeline.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(5, lines.Count(l => l.Contains("income", StringComparison.Ordinal)));

        var summary = new StringWriter();
        BalanceSimulation.WriteSummary(result, summary);
        Assert.Contains("0 Bacterium", summary.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void TheLongGameRunTapsEveryVirusDeclinesItsOffersBuysBonusesAndPrestigesAfterTheFirstHalfHour()
    {
        var timeline = new StringWriter();
        var result = BalanceSimulation.Run(new SimOptions { Hours = 2.5, TapsPerSecond = 5, FrameTime = 0.25f, ReportEveryMinutes = 30 }, timeline);

        Assert.Empty(result.Errors);
        // One virus every two minutes, each tapped until it bursts and its video offer declined.
        Assert.InRange(result.Viruses, 74, 75);
        Assert.Equal(result.Viruses, result.OffersDeclined);
        Assert.True(result.BonusLevels > 0 && result.ExtraLevels > 0, $"{result.BonusLevels} bonus levels, {result.ExtraLevels} tap-bonus levels");
        // Taps pay at least a quarter of a second of income, so the tapping player reaches the first prestige within the first hour or so.
        Assert.NotEmpty(result.Prestiges);
        var prestige = result.Prestiges[0];
        Assert.InRange(prestige.At, 1800, 2.5 * 3600);
        Assert.Equal(1, prestige.Count);
        Assert.True(prestige.Progress >= 100f, $"prestiged at a weighted completion of {prestige.Progress}");
        Assert.Contains("prestige 1: multiplier", timeline.ToString(), StringComparison.Ordinal);

        // The chart's samples cover the run once a minute, and its marks include the first creature's
        // completion both before the prestige and again after it.
        Assert.InRange(result.Samples.Count, 150, 152);
        Assert.Equal(2.5 * 3600, result.Samples[^1].Time, 3);
        var zeroDone = result.Marks.Where(m => m.Creature == 0 && m.Completed).Select(m => m.Time).ToList();
        Assert.True(zeroDone.Count >= 1 && zeroDone[0] < prestige.At, "the first completion before the prestige");
        Assert.True(zeroDone.Count >= 2 && zeroDone[^1] > prestige.At, "no completion marked after the prestige");
        Assert.Equal(result.Marks.OrderBy(m => m.Time).ToList(), result.Marks);

        var summary = new StringWriter();
        BalanceSimulation.WriteSummary(result, summary);
        Assert.Contains("viruses tapped", summary.ToString(), StringComparison.Ordinal);
    }
}
