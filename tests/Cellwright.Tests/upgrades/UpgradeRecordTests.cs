/*
 * Checks the arithmetic, loading, saving and visible effects of a single upgrade record. Rate and
 * price tests make a bare BioUpgradeInfo with the Record helper and need no scene; the others go
 * through an UpgradeScene, whose Build reads the seeded keys. A record is stored as two numbers
 * with the same index suffix, its level under Upgrade and its bonus level under UpgradeA. Together
 * they give the rate, which feeds the game's globalBoost on top of a base of 10.
 */
using Cellwright.Platform.Engine;
using Cellwright.Upgrades;

namespace Cellwright.Tests.Upgrades;

[Collection("World")]
public sealed class UpgradeRecordTests
{
    /// <summary>
    /// The fields are filled in directly, so a test that wants the rate has to call UpdateRate
    /// first.
    /// </summary>
    private static BioUpgradeInfo Record(float basicCost = 10f, float costCoeff = 1f, int maxLevel = 5000, float boost = 2f, int level = 0, int bonusLevel = 0) =>
        new() { basicCost = basicCost, costCoeff = costCoeff, maxLevel = maxLevel, boostPerLevel = boost, level = level, bonusLevel = bonusLevel };

    /// <summary>
    /// The bonus factor rises by 0.1 a level up to 1.5 at level 5, then by 0.25 to 1.75 and 2. With
    /// boost 2 and level 10, bonus level 6 gives 20 × 1.75 = 35. At level 0 the rate is 0 whatever
    /// the bonus.
    /// </summary>
    [Theory]
    [InlineData(2f, 10, 0, 20f)]
    [InlineData(2f, 10, 1, 22f)]
    [InlineData(2f, 10, 4, 28f)]
    [InlineData(2f, 10, 5, 30f)]
    [InlineData(2f, 10, 6, 35f)]
    [InlineData(2f, 10, 7, 40f)]
    [InlineData(2.5f, 1, 0, 2.5f)]
    [InlineData(2f, 0, 7, 0f)]
    public void Rate_is_the_level_step_times_the_bonus_factor(float boost, int level, int bonus, float expected)
    {
        var r = Record(boost: boost, level: level, bonusLevel: bonus);
        r.UpdateRate();
        Assert.Equal(expected, r.rate, 4);
    }

    /// <summary>
    /// The price is (basicCost + costCoeff × level) × n × 1.001^level. The last row is (50 + 5 ×
    /// 10) × 3 × 1.001^10, or 300 × 1.010045.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f, 0, 1, 10f)]
    [InlineData(10f, 1f, 100, 10, 1215.63f)] // 1100 × 1.001^100: the n levels are not summed as a series
    [InlineData(10f, 1f, 5000, 0, 0f)]      // nothing left to buy
    [InlineData(50f, 5f, 10, 3, 303.0135f)]
    public void Level_price_is_n_levels_at_the_current_unit_price(float basicCost, float costCoeff, int level, int n, float expected)
    {
        var r = Record(basicCost, costCoeff, level: level);
        Assert.Equal(expected, r.LevelPrice(n), 2);
    }

    /// <summary>
    /// Here costCoeff is the ratio between levels, not an amount added per level as in LevelPrice:
    /// 100 × 2^10 = 102400.
    /// </summary>
    [Theory]
    [InlineData(0, 100f)]
    [InlineData(1, 200f)]
    [InlineData(2, 400f)]
    [InlineData(10, 102400f)]
    public void Extra_price_grows_geometrically(int level, float expected) =>
        Assert.Equal(expected, Record(100f, 2f, level: level).ExtraPrice(), 1);

    /// <summary>
    /// The maximum is divided by 5 in whole numbers first, then multiplied by the bonus level plus
    /// one: 5000 / 5 × 7 = 7000. The last row fixes that order, since 4 / 5 is already 0, while
    /// multiplying first would give 16 / 5 = 3. The level of 17 must have no influence.
    /// </summary>
    [Theory]
    [InlineData(5000, 0, 1000)]
    [InlineData(5000, 6, 7000)]
    [InlineData(9, 0, 1)]
    [InlineData(4, 3, 0)]
    public void Bonus_price_uses_a_pseudo_level_from_the_bonus_level_and_the_maximum(int maxLevel, int bonus, int pseudo) =>
        Assert.Equal(pseudo, Record(maxLevel: maxLevel, level: 17, bonusLevel: bonus).BonusPseudoLevel);

    [Fact]
    public void Bonus_price_ignores_the_current_level()
    {
        // (10 + 1 × 1000) × 300 × 1.001^1000 for the first bonus level of a 5000-level record (1.001^1000 is
        // 2.716924; in single precision 1.001f was a little above 1.001 and the price came out near 823266).
        Assert.Equal(823_228d, Record(maxLevel: 5000).BonusPrice(), 1d);
        // The tolerance of 1 is tight enough to tell this price from the single-precision one,
        // which is about 38 higher.
        Assert.Equal(823_228d, Record(maxLevel: 5000, level: 4000).BonusPrice(), 1d);
    }

    [Fact]
    public void Loading_clamps_levels_in_memory_and_keeps_the_stored_values_until_the_next_change()
    {
        using var scene = new UpgradeScene().Creature(3, 2, new RecordSpec(MaxLevel: 5000));
        scene.Host.Prefs.SetInt("Upgrade0_1_1", 6000);
        scene.Host.Prefs.SetInt("UpgradeA0_1_1", 9);
        scene.Build();

        var r = scene.Record(0, 1, 1);
        Assert.Equal(5000, r.level);
        Assert.Equal(7, r.bonusLevel);
        // Boost 2 × 5000 levels × the factor 2 of bonus level 7, so the rate comes from the
        // clamped values, not the stored 6000 and 9.
        Assert.Equal(2f * 5000 * 2f, r.rate);
        Assert.Equal(6000, Prefs.GetInt("Upgrade0_1_1"));
        Assert.Equal(9, Prefs.GetInt("UpgradeA0_1_1"));

        // Adding zero levels still saves, which is how the clamped level reaches the store.
        r.AddLevels(0);
        Assert.Equal(5000, Prefs.GetInt("Upgrade0_1_1"));
    }

    /// <summary>
    /// Level and bonus level are clamped independently: in the last row the level is raised to 0
    /// while a valid bonus of 3 is kept.
    /// </summary>
    [Theory]
    [InlineData(-5, -3, 0, 0)]
    [InlineData(int.MinValue, int.MinValue, 0, 0)]
    [InlineData(int.MaxValue, int.MaxValue, 5000, 7)]
    [InlineData(-1, 3, 0, 3)]
    public void Loading_clamps_levels_edited_out_of_range_at_both_ends(int stored, int storedBonus, int level, int bonus)
    {
        using var scene = new UpgradeScene().Creature(3, 2, new RecordSpec(MaxLevel: 5000));
        scene.Host.Prefs.SetInt("Upgrade0_1_1", stored);
        scene.Host.Prefs.SetInt("UpgradeA0_1_1", storedBonus);
        scene.Build();

        var r = scene.Record(0, 1, 1);
        Assert.Equal((level, bonus), (r.level, r.bonusLevel));
        Assert.True(r.rate >= 0f, $"rate {r.rate}");
        Assert.True(double.IsFinite(r.rate));
    }

    /// <summary>
    /// Doubling int.MaxValue without saturation would wrap to -2. A negative value is stored as 0
    /// instead of being doubled.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(1_073_741_824, int.MaxValue)] // twice this wraps to int.MinValue
    [InlineData(-7, 0)]
    public void The_migration_doubling_saturates_instead_of_wrapping_round(int stored, int storedAfter)
    {
        using var scene = new UpgradeScene().Creature(3, 1);
        scene.Host.Prefs.SetInt("Upgrade0_5_2", stored);
        scene.Build();

        var tap = scene.Manager.upgradeClickBonus!;
        // The level in memory is capped at the record's maximum, while the store keeps the
        // saturated int.MaxValue.
        Assert.Equal(stored > 0 ? tap.maxLevel : 0, tap.level);
        Assert.Equal(storedAfter, Prefs.GetInt("Upgrade0_5_2"));
    }

    [Fact]
    public void The_extras_are_doubled_once_by_the_migration_and_creature_records_never()
    {
        string dir = Directory.CreateTempSubdirectory("cellwright-upgrades-").FullName;
        string store = Path.Combine(dir, "prefs.db");
        try
        {
            // This scene is disposed at the end of its block, before the second one opens the same
            // store, so the two act as successive launches.
            using (var first = new UpgradeScene(store).Creature(3, 1))
            {
                first.Host.Prefs.SetInt("Upgrade0_5_0", 3);
                first.Host.Prefs.SetInt("Upgrade0_5_1", 7);
                first.Host.Prefs.SetInt("Upgrade0_0_0", 7);
                first.Build();
                Assert.Equal(6, first.Manager.upgradeOfflineMax!.level);
                Assert.Equal(14, first.Manager.upgradeOfflineLength!.level);
                Assert.Equal(0, first.Manager.upgradeClickBonus!.level);
                // The same stored 7 became 14 for the extra above but stays 7 for a creature
                // record.
                Assert.Equal(7, first.Record(0, 0, 0).level);
                Assert.Equal(14, Prefs.GetInt("Upgrade0_5_1"));
                Assert.Equal(0, Prefs.GetInt("CatPatch", 1));
            }

            // The stored CatPatch of 0 stops a second doubling, which would give 12 and 28. This
            // scene is disposed on leaving the try block, before the directory is deleted.
            using var second = new UpgradeScene(store).Creature(3, 1).Build();
            Assert.Equal(6, second.Manager.upgradeOfflineMax!.level);
            Assert.Equal(14, second.Manager.upgradeOfflineLength!.level);
            Assert.Equal(7, second.Record(0, 0, 0).level);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_final_record_loaded_at_its_maximum_marks_its_creature_completed()
    {
        using var scene = new UpgradeScene()
            .Creature([new RecordSpec()], [new RecordSpec()], [new RecordSpec(IsLast: true)])
            .Creature([new RecordSpec()], [new RecordSpec()], [new RecordSpec(MaxLevel: 50, IsLast: true)]);
        scene.Host.Prefs.SetInt("Upgrade1_2_0", 50);
        // 99 leaves creature 0's final record short of its maximum, so its key must be absent, not
        // merely 0.
        scene.Host.Prefs.SetInt("Upgrade0_2_0", 99);
        scene.Build();

        Assert.Equal(1, Prefs.GetInt("CreatureCompeted1"));
        Assert.False(Prefs.HasKey("CreatureCompeted0"));
    }

    [Fact]
    public void The_model_part_appears_with_the_first_level_dissolves_in_and_swaps_to_its_finished_look()
    {
        // The test curve maps the missing fraction f to 1 - f.
        using var scene = new UpgradeScene().Creature(3, 1, new RecordSpec(MaxLevel: 5000)).Build();
        var r = scene.Record(0, 0, 0);
        // Held in a local because the model's material is replaced once the record is full.
        var dissolving = r.model!.material;

        Assert.False(r.model.gameObject.activeSelf);
        Assert.Equal(1f, r.targetFill);

        r.AddLevels(1);
        Assert.True(r.model.gameObject.activeSelf);
        // targetFill is the missing share, 4999 / 5000 = 0.9998, which the test curve turns into a
        // dissolve amount of 0.0002.
        Assert.Equal(0.9998f, r.targetFill, 6);
        Assert.Equal(0.0002f, dissolving.GetFloat("_Dissolveamount"), 4);

        r.SetLevel(2500);
        Assert.Equal(0.5f, dissolving.GetFloat("_Dissolveamount"), 4);
        Assert.Same(dissolving, r.model.material);

        r.SetLevel(5000);
        Assert.Same(r.trueMaterial, r.model.material);
        // The swap at full level leaves the old material at its last amount, 0.5 from level 2500.
        Assert.Equal(0.5f, dissolving.GetFloat("_Dissolveamount"), 4);
    }

    [Fact]
    public void Reset_restores_the_dissolving_look_hides_the_part_and_stores_zero_under_both_keys()
    {
        using var scene = new UpgradeScene().Creature(3, 1, new RecordSpec(MaxLevel: 40)).Build();
        var r = scene.Record(0, 1, 0);
        var dissolving = r.model!.material;
        // Stopping halfway leaves the dissolving material at 0.5, so the 0 expected after the
        // reset can only come from ResetMe.
        r.SetLevel(20);
        Assert.Equal(0.5f, dissolving.GetFloat("_Dissolveamount"), 4);
        r.SetLevel(40);
        r.BonusAddLevels(3);
        Assert.Equal(10f + 40 * 2f * 1.3f, scene.Game.globalBoost, 3);

        r.ResetMe();

        Assert.Same(dissolving, r.model.material);
        Assert.False(r.model.gameObject.activeSelf);
        Assert.Equal(0f, dissolving.GetFloat("_Dissolveamount"));
        Assert.Equal((0, 0, 0f), (r.level, r.bonusLevel, r.rate));
        // The default of -1 tells a written zero from a missing key.
        Assert.Equal(0, Prefs.GetInt("Upgrade0_1_0", -1));
        Assert.Equal(0, Prefs.GetInt("UpgradeA0_1_0", -1));
        Assert.Equal(10f, scene.Game.globalBoost);
    }

    [Fact]
    public void Adding_levels_stores_them_and_raises_the_income_at_once()
    {
        using var scene = new UpgradeScene().Creature(3, 1).Build();
        var r = scene.Record(0, 2, 0);

        r.AddLevels(3);
        r.BonusAddLevels(1);

        Assert.Equal(3, Prefs.GetInt("Upgrade0_2_0"));
        Assert.Equal(1, Prefs.GetInt("UpgradeA0_2_0"));
        // 3 levels × boost 2 = 6, times 1.1 for one bonus level, on the base of 10: 16.6, with no
        // frame stepped or recount called by the test.
        Assert.Equal(10f + 6f * 1.1f, scene.Game.globalBoost, 4);
    }
}
