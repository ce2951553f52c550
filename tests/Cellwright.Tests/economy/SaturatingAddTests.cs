/*
 * Pushes currencies, boosts and prices to the limits in SaveLimits and checks that results stop
 * there instead of overflowing. Both tests use the full game scene with values stored before
 * loading. The first adds rewards to a save at or near the limits, then encodes the store as a
 * save code and reads it back. The second takes one running game through income, taps, a purchase
 * and offline earnings, so its steps build on each other and their order matters.
 */
using Cellwright.Content;
using Cellwright.Platform.Storage;
using Cellwright.Retention;
using Cellwright.Tests.Retention;
using Cellwright.Tests.Scenes;

namespace Cellwright.Tests.Economy;

/// <summary>Values at the top of what the game holds: adds stay there, and such a save still exports a code its import takes.</summary>
[Collection("World")]
public sealed class SaturatingAddTests
{
    /// <summary>
    /// The first row exceeds the limits already, so loading or adding has to bring it down. The
    /// second starts inside them and is carried over by the adds: 5 below the top plus 10 crystals,
    /// 10 s below the top plus 300 s.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, double.MaxValue, 3e38f)]         // a hand-edited save at the types' own ends
    [InlineData(SaveLimits.MaxCount - 5, 9.9e299, SaveLimits.MaxBoostSeconds - 10f)] // just under the limits
    public void RewardsAtTheLimitStayThereAndTheSaveStillImports(int crystals, double cells, float boost)
    {
        using var s = new GameSceneHost(before: h =>
        {
            h.Prefs.SetInt(OfflineEarningsTests.PastTheTutorialKey, 1);
            h.Prefs.SetInt("Crystals", crystals);
            h.Prefs.SetDouble("Money", cells);
            h.Prefs.SetFloat("X2Left", boost);
            h.Prefs.SetDouble("PrestigeBonus", 1e300);
        });

        s.Game.AddCrystals(10);
        s.Game.AddCells(1e298);
        s.Game.AddCells(SaveLimits.MaxAmount);
        s.Game.AddX2(300f);
        // Twice the limit in a single add, so the click boost must be cut even though it starts
        // from nothing.
        s.Game.AddX2Clicks(SaveLimits.MaxBoostSeconds * 2);

        Assert.Equal(SaveLimits.MaxCount, s.Game.crystalls);
        Assert.Equal(SaveLimits.MaxAmount, s.Game.money);
        Assert.Equal(SaveLimits.MaxBoostSeconds, s.Game.x2Timer);
        Assert.Equal(SaveLimits.MaxBoostSeconds, s.Game.x2ClicksTimer);
        var schema = SaveSchema.For(GameSceneHost.Content);
        // The snapshot is normalised before encoding, and reading the code must accept it; if it
        // returns null, the reported problem becomes the failure message.
        string code = SaveCode.Encode(schema.Normalise(s.Host.Prefs.Snapshot()), DateTime.UtcNow);
        Assert.True(schema.Read(code, out var problem) != null, problem?.English);
    }

    [Fact]
    public void AmountsAtTheLimitStayFiniteThroughIncomeTapsAPurchaseAndOfflineEarnings()
    {
        using var s = new GameSceneHost(before: h =>
        {
            h.Prefs.SetInt(OfflineEarningsTests.PastTheTutorialKey, 1);
            h.Prefs.SetDouble("Money", SaveLimits.MaxAmount);
        });
        Assert.Equal(SaveLimits.MaxAmount, s.Game.money);
        s.Game.prestigeBonus = SaveLimits.MaxAmount;
        // Doubles an income whose prestige factor is already at the limit, so the product would
        // pass it if the recalculation did not cap it.
        s.Game.AddX2(300f);
        s.Game.UpdateGlobalBoost();
        Assert.Equal(SaveLimits.MaxAmount, s.Game.globalBoost);

        // Income and taps: paid at the limit, held there.
        s.Host.Step(30);
        s.Host.Tap(GameSceneHost.CellField);
        Assert.Equal(SaveLimits.MaxAmount, s.Game.money);
        Assert.Equal(SaveLimits.MaxAmount, s.Game.cellsForClick);

        // A purchase priced at the limit takes every cell and leaves a number.
        var record = s.Record(0, 0, 0);
        // The price equals the balance exactly, so the purchase is affordable and must leave
        // precisely 0.
        record.basicCost = SaveLimits.MaxAmount;
        s.Manager.UpdateCostAll();
        s.Host.Tap(GameSceneHost.Button(0, 0));
        Assert.True(record.level > 0);
        Assert.Equal(0d, s.Game.money);
        // The price of the highest level is held at the limit too, rather than growing past it
        // with the level.
        Assert.Equal(SaveLimits.MaxAmount, record.LevelPrice(record.maxLevel));

        // Offline earnings of an income at the limit, collected threefold.
        s.Game.AddCells(SaveLimits.MaxAmount);
        // Set by hand so that collecting for crystals can be paid for.
        s.Game.crystalls = 10;
        var offline = s.Game.offlineController!;
        // Stores a moment three hours before the host's clock, which Initialization then turns
        // into an absence with earnings.
        s.Host.Prefs.SetString("OfflineTimeValue", OfflineCashController.Pack(s.Host.Clock.Now.AddHours(-3)));
        offline.Initialization();
        Assert.Equal(SaveLimits.MaxAmount, offline.offlineMoney);
        offline.CollectForCrystals();
        Assert.Equal(SaveLimits.MaxAmount, s.Game.money);

        double[] amounts = [s.Game.money, s.Game.globalBoost, s.Game.cellsForClick, s.Game.GetCellsForClick(), s.Game.extraClicksReward,
            s.Host.Prefs.GetDouble(Cellwright.Services.Statistics.BioStatistics.CellsEarnedKey), s.Host.Prefs.GetDouble(Cellwright.Services.Statistics.BioStatistics.HighestIncomeKey)];
        // IsFinite rejects NaN as well as infinity; a comparison alone would let negative infinity
        // through.
        Assert.All(amounts, v => Assert.True(double.IsFinite(v) && v <= SaveLimits.MaxAmount, v.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal("1.00dj", s.Text(GameSceneHost.Money));
        Assert.DoesNotContain("Infinity", s.Text(GameSceneHost.Income));
        Assert.Empty(s.Errors);
    }
}
