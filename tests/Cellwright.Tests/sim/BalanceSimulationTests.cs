using Cellwright.Sim;

namespace Cellwright.Tests.Sim;

/// <summary>The balance simulation drives the real scene: its player taps, buys, and the run reports it.</summary>
[Collection("World")]
public class BalanceSimulationTests
{
    [Fact]
    public void AShortRunTapsAtTheRateBuysUpgradesAndWritesItsTimeline()
    {
        var timeline = new StringWriter();
        var result = BalanceSimulation.Run(new SimOptions { Hours = 5.0 / 60, TapsPerSecond = 4, FrameTime = 0.25f, ReportEveryMinutes = 1 }, timeline);

        Assert.Empty(result.Errors);
        Assert.Equal(5 * 60 * 4, result.Taps);
        Assert.True(result.Purchases > 20, $"{result.Purchases} purchases");
        Assert.True(result.Income > 100f, $"income {result.Income}");
        Assert.Equal(0, result.Creatures[0].Bought);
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

/// <summary>The casual player's days: four sessions at their clock times, each return paid through the offline popup.</summary>
[Collection("World")]
public class CasualProfileTests
{
    [Fact]
    public void TwoDaysPlayFourSessionsADayCollectTheOfflineEarningsAtEachReturnAndClaimEachDaysReward()
    {
        var timeline = new StringWriter();
        var result = BalanceSimulation.Run(new SimOptions { Profile = SimProfile.Casual, Days = 2, TapsPerSecond = 2, FrameTime = 0.25f }, timeline);

        Assert.Empty(result.Errors);
        var day1 = new DateTime(2026, 12, 23);
        DateTime[] starts =
        [
            day1.AddHours(8), day1.AddHours(12.5), day1.AddHours(19), day1.AddHours(22),
            day1.AddDays(1).AddHours(8), day1.AddDays(1).AddHours(12.5), day1.AddDays(1).AddHours(19), day1.AddDays(1).AddHours(22),
        ];
        Assert.Equal(starts, result.Sessions.Select(s => s.Start));
        // Each session ends where it should: 15, 5, 15 and 10 minutes of play before the next one's absence.
        TimeSpan[] away = [TimeSpan.Zero, new(4, 15, 0), new(6, 25, 0), new(2, 45, 0), new(9, 50, 0), new(4, 15, 0), new(6, 25, 0), new(2, 45, 0)];
        Assert.Equal(away, result.Sessions.Select(s => s.Away));
        Assert.All(result.Sessions.Skip(1), s => Assert.True(s.Collected > 0f, $"nothing collected at {s.Start}"));
        Assert.Equal(7, result.OfflineCollected);
        Assert.Equal(2, result.DailyRewardsClaimed);
        Assert.Equal(2 * 45 * 60 * 2, result.Taps);
        Assert.Equal(1.5, result.Options.Hours, 3);
        Assert.Contains("day 2 08:00 session, away 9.8 h, collected", timeline.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void TheCasualPlayerNeverPrestigesInTheLastMinutesOfASession()
    {
        // The first creature weighs so much that a prestige is open every few minutes of play.
        string folder = Path.Combine(Path.GetTempPath(), "cellwright-sim-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var file in Directory.GetFiles(Cellwright.Content.ContentLoader.DefaultDirectory, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(folder, Path.GetRelativePath(Cellwright.Content.ContentLoader.DefaultDirectory, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            string first = Path.Combine(folder, "creatures", "00_bacterium.json");
            File.WriteAllText(first, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(first), "\"prestigeWeight\": [^,]+,", "\"prestigeWeight\": 1000,"));

            var result = BalanceSimulation.Run(new SimOptions { Profile = SimProfile.Casual, Days = 1, TapsPerSecond = 2, FrameTime = 0.25f, ContentDirectory = folder });

            Assert.Empty(result.Errors);
            Assert.True(result.Prestiges.Count >= 4, $"{result.Prestiges.Count} prestiges");
            var day = new DateTime(2026, 12, 23);
            foreach (var p in result.Prestiges)
            {
                var at = day.AddHours(8).AddSeconds(p.Clock);
                var session = result.Sessions.Last(s => s.Start <= at);
                var length = SimOptions.CasualDay.Single(d => d.Start == session.Start.TimeOfDay).Length;
                var left = session.Start + length - at;
                Assert.True(left >= SimOptions.CasualPrestigeMargin, $"prestige {p.Count} with {left} of the session left");
            }
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}

/// <summary>The summary's lines on the long game: when the income last rose, its longest doubling, and each prestige's way back.</summary>
public class SimSummaryTests
{
    private static SimResult Result(SimOptions options, SimSample[] samples, PrestigeTime[] prestiges, double startTimeOfDay = 0) =>
        new(options, [new CreatureTimes(0, "Bacterium", 0, 0, false, null)], prestiges, 0f, 0f, 0, 0, 0, 0, 0, 0, 0, 0, 0, TimeSpan.FromSeconds(1), [])
        {
            Samples = samples,
            StartTimeOfDay = startTimeOfDay,
        };

    private static SimSample At(double minutes, double income, double? clockMinutes = null) =>
        new(minutes * 60, 0, income) { Clock = (clockMinutes ?? minutes) * 60 };

    [Theory]
    // Rose last at 26:40 of play and flat for the two hours after it.
    [InlineData(0, 1600, 1720, 0, "income last rose at 026:40:00 of play (day 2)")]
    // The casual calendar starts at 08:00: 17 h on the clock is day 2 of the calendar.
    [InlineData(28800, 100, 200, 1020, "income last rose at 001:40:00 of play (day 2)")]
    // Risen within the last hour of play.
    [InlineData(0, 1600, 1650, 0, "income still rising at the end")]
    public void TheIncomeRiseLineGivesTheLastRiseInPlayTimeAndItsDay(double startTimeOfDay, double riseMinute, double endMinute, double riseClockMinute, string line)
    {
        double? clock = riseClockMinute > 0 ? riseClockMinute : null;
        var samples = new[] { At(0, 10), At(riseMinute - 1, 50, clock - 1), At(riseMinute, 100, clock), At(endMinute, 100, (clock ?? riseMinute) + endMinute - riseMinute) };
        var r = Result(new SimOptions(), samples, [], startTimeOfDay);

        Assert.Equal(line, BalanceSimulation.IncomeRiseLine(r));
    }

    [Fact]
    public void TheLongestDoublingSkipsTheFirstTenMinutesAndStopsAtEachPrestige()
    {
        // From the start the income takes 45 minutes to double, but the first ten minutes do not count; the
        // 130 before the prestige doubles only in the next run, which does not count either; after the
        // prestige, 40 minutes from 30 to 60 (and from 35 to 70).
        var samples = new[]
        {
            At(0, 10), At(11, 15), At(45, 30), At(58, 60), At(60, 130),
            At(61, 30), At(70, 35), At(101, 60), At(110, 70), At(120, 300),
        };
        var r = Result(new SimOptions(), samples, [new PrestigeTime(60.5 * 60, 1, 1.3f, 120) { IncomeBefore = 130 }]);

        Assert.Equal(40 * 60, BalanceSimulation.LongestDoubling(r));
        Assert.Equal(59.5 * 60, BalanceSimulation.BackToLastIncome(r, 0));

        var summary = new StringWriter();
        BalanceSimulation.WriteSummary(r, summary);
        var lines = summary.ToString().Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        Assert.Contains("  prestiges: 1", lines);
        Assert.Contains("  longest income doubling: 40 min", lines);
        Assert.Contains(lines, l => l.EndsWith("back to the last income in", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("         1  01:00:30", StringComparison.Ordinal) && l.EndsWith("  60 min", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(999.0, "999")]
    [InlineData(1500.0, "1.50K")]
    [InlineData(3.082e34, "30.82F")]
    [InlineData(1e39, "1.00aa")]
    [InlineData(1.5e152, "150.00bl")]
    [InlineData(1e300, "1.00dj")]
    public void TheReportWritesAmountsWithTheGamesSuffixesUpToTheLimit(double amount, string text) =>
        Assert.Equal(text, BalanceSimulation.Amount(amount));

    [Fact]
    public void TheLargestAmountsLineNamesTheLimitTheAmountsAreHeldAt()
    {
        var r = Result(new SimOptions(), [At(0, 10)], []);
        var summary = new StringWriter();
        BalanceSimulation.WriteSummary(r, summary);
        Assert.Contains("(amounts are held at 1.00dj, 1e300); frames with an amount not finite: 0", summary.ToString());
    }

    [Fact]
    public void ThePrestigeTableSaysHowLongTheWayBackToTheLastIncomeTook()
    {
        // Back at 1000 at 82 minutes: 22 minutes after the prestige. The second prestige's 3000 never comes back.
        var samples = new[] { At(0, 10), At(60, 1000), At(61, 50), At(75, 900), At(82, 1000), At(90, 3000), At(91, 60), At(100, 2000) };
        var r = Result(new SimOptions(), samples,
        [
            new PrestigeTime(60 * 60, 1, 1.3f, 120) { IncomeBefore = 1000 },
            new PrestigeTime(90 * 60, 2, 1.7f, 220) { IncomeBefore = 3000 },
        ]);

        var summary = new StringWriter();
        BalanceSimulation.WriteSummary(r, summary);
        var lines = summary.ToString().Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        Assert.Contains("  prestiges: 2", lines);
        Assert.Contains(lines, l => l.StartsWith("         1  01:00:00", StringComparison.Ordinal) && l.EndsWith("  22 min", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("         2  01:30:00", StringComparison.Ordinal) && l.EndsWith("  -", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(4d, "4")]
    [InlineData(5.062d, "5.062")]
    [InlineData(999_999d, "999999")]
    [InlineData(4_194_304d, "4.19M")]
    [InlineData(7.737125245533630e25, "77.37C")]
    public void A_prestige_multiplier_keeps_to_a_short_column_however_large(double multiplier, string text)
    {
        Assert.Equal(text, BalanceSimulation.Multiplier(multiplier));
    }
}
