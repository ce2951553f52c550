/*
 * Covers what a tap pays, the bonus for rapid tapping, the gift after 200 taps and the checks
 * around spending. Tests call the manager's methods directly and then read its fields, the labels,
 * the effect objects and the play counts of sounds. Time passes only when a test steps frames, so
 * several taps in a row happen at the same moment unless frames are run between them. Vibration
 * requests are counted in a static field, so tests compare with the count taken beforehand instead
 * of with zero.
 */
using Cellwright.Economy;
using Cellwright.Platform.UI;
using Cellwright.Services.Settings;

namespace Cellwright.Tests.Economy;

/// <summary>Taps on the cell field, the rapid-tapping gauge, the 200-tap gift and the currency operations.</summary>
[Collection("World")]
public sealed class TapAndCurrencyTests
{
    /// <summary>
    /// Builds a scene whose tap-bonus record starts at the given level, by storing that level
    /// before loading.
    /// </summary>
    private static EconomyScene WithClickBonus(int level) => new(h =>
    {
        h.Prefs.SetInt("CatPatch", 0); // past the one-time migration of the extras
        h.Prefs.SetInt("Upgrade0_5_2", level);
    });

    /// <summary>
    /// The base is 50 cells and one level multiplies it by 1.9: 50 × 1.9 = 95.
    /// </summary>
    [Theory]
    [InlineData(0, 50f)]
    [InlineData(1, 95f)]
    public void A_tap_yields_the_base_times_the_tap_factor_and_shows_it(int level, float yield)
    {
        using var s = WithClickBonus(level);
        s.Game.ClickCell(123f); // the argument is ignored

        Assert.Equal(yield, s.Game.cellsForClick);
        Assert.Equal(10000f + yield, s.Game.money);
        Assert.Equal(10000f + yield, s.Host.Prefs.GetFloat(BioGameManager.MoneyKey));
        Assert.Equal("+" + yield, s.TapEffects[0].howMuch!.text);
        Assert.True(s.TapEffects[0].gameObject.activeSelf);
        Assert.Equal(Color.white, s.TapEffects[0].howMuch!.color);
        Assert.Equal(1, s.Sounds.soundAddCells!.playCount);
    }

    [Theory]
    // tap-power level, income: the cells of a tap, or a quarter of a second of income and 0.005 s more per level when more
    [InlineData(0, 10f, 50f)]
    [InlineData(0, 1e12f, 0.25e12f)]
    [InlineData(40, 1e30f, 0.45e30f)]
    [InlineData(40, 1e10f, 7.065e12f)]   // 50 × 1.9^40
    public void A_tap_pays_at_least_a_share_of_a_second_of_income_that_grows_with_tap_power(int level, float income, float yield)
    {
        using var s = WithClickBonus(level);
        s.Game.tapIncomeSeconds = 0.25f;
        s.Game.tapIncomeSecondsPerLevel = 0.005f;
        // Overwrites the calculated income, so the tap follows at once, before a frame or a
        // recalculation could replace it.
        s.Game.globalBoost = income;
        s.Game.ClickCell(0f);

        // The third argument is a tolerance of a thousandth of the yield, as floats of this size
        // cannot be matched exactly.
        Assert.Equal(yield, s.Game.cellsForClick, yield * 1e-3f);
        Assert.True(s.Game.cellsForClick >= 0.25f * income);
    }

    [Fact]
    public void Past_level_79_each_click_bonus_level_multiplies_the_yield_by_1_15_instead_of_the_boost()
    {
        using var s = WithClickBonus(0);
        // Sets the level on the record directly and asks for the yield without tapping, so the
        // ratio of neighbouring levels isolates the factor of one level. Level 79 is the last to
        // multiply by 1.9; 80 is the first at 1.15.
        double At(int level)
        {
            s.ClickBonus.level = level;
            return s.Game.GetCellsForClick();
        }

        Assert.Equal(1.9f, At(79) / At(78), 3);
        Assert.Equal(1.15f, At(80) / At(79), 3);
        Assert.Equal(1.15f, At(120) / At(119), 3);
    }

    [Fact]
    public void Taps_a_tenth_of_a_second_apart_double_from_the_ninth_and_a_half_second_pause_ends_the_bonus()
    {
        // Frames of 0.05 s make two steps exactly the tenth of a second between taps.
        using var s = new EconomyScene(frameTime: 0.05f);
        s.Host.Step(2);
        Assert.Equal(-0.05f, s.Game.clicksOkTimer, 5); // at rest: one frame's drain below zero

        var yields = new List<double>();
        void Tap()
        {
            s.Game.ClickCell(0f);
            yields.Add(s.Game.cellsForClick);
            s.Host.Step(2);
        }

        // Eight quick taps still pay the plain 50. The ninth switches the bonus on and is itself
        // already doubled.
        for (int i = 0; i < 8; i++) Tap();
        Assert.False(s.EffectX2.gameObject.activeSelf);
        Tap();
        Assert.True(s.Game.letsManyClicks);
        Assert.True(s.EffectX2.gameObject.activeSelf);
        Assert.Equal(EconomyScene.Boost, s.TapEffects[2].howMuch!.color); // the ninth tap's +N, in the boost colour

        // Hidden by hand, so that it would be seen if the tenth tap played it again.
        s.EffectX2.gameObject.SetActive(false);
        Tap();
        Assert.False(s.EffectX2.gameObject.activeSelf); // once per streak
        Assert.Equal(new double[] { 50, 50, 50, 50, 50, 50, 50, 50, 100, 100 }, yields);

        s.Run(0.6f);
        Assert.False(s.Game.letsManyClicks);
        Assert.Equal(1f, s.Game.manyClicks);
        s.Game.ClickCell(0f);
        Assert.Equal(50f, s.Game.cellsForClick);
        // This is the eleventh tap, which uses effect 10 mod 3 = 1.
        Assert.Equal(Color.white, s.TapEffects[1].howMuch!.color);
    }

    [Fact]
    public void Tap_effects_are_used_in_turn_so_the_fourth_tap_restarts_the_first()
    {
        using var s = new EconomyScene();
        var first = s.TapEffects[0].ta!;
        s.Game.ClickCell(0f);
        s.Run(0.5f);
        // Half a second brings the fade to 0.5, so a full run lasts one second and the effect is
        // still playing when its turn comes again.
        Assert.Equal(0.5f, first.tweenFactor, 3);

        s.Game.ClickCell(0f);
        s.Game.ClickCell(0f);
        Assert.Equal(0.5f, first.tweenFactor, 3);
        s.Game.ClickCell(0f);
        // The factor is back at 0 without a frame in between: the tap itself restarts an effect
        // that had not finished.
        Assert.Equal(0f, first.tweenFactor);
        Assert.True(first.enabled);
    }

    [Fact]
    public void Every_200th_counted_tap_opens_the_gift_with_its_amounts_and_flushes_the_store()
    {
        using var s = new EconomyScene();
        // One short of the threshold. The store is still dirty here, which shows that plain taps
        // do not flush it.
        for (int i = 0; i < 199; i++) s.Game.ClickCell(0f);
        Assert.False(s.GiftPopup.activeSelf);
        Assert.True(s.Host.Prefs.IsDirty);

        s.Game.AddAnyClick(); // a tap on an upgrade button counts as well
        Assert.True(s.GiftPopup.activeSelf);
        // The count returns to 0 when the gift opens, so the next gift again needs a full 200.
        Assert.Equal(0, s.Game.anyClicks);
        Assert.False(s.Host.Prefs.IsDirty);
        // Eighty unboosted taps of 50 plus ten seconds of 10 cells a second.
        Assert.Equal(4100f, s.Game.extraClicksReward);
        Assert.Equal("+4.1K", s.GiftCells.text);
        Assert.Equal("+41.0K", s.GiftCellsX10.text);
        Assert.Equal(1, s.Sounds.soundGiftPopup!.playCount);
        Assert.True(s.Game.btnExtraSkip!.enabled);

        s.GiftPopup.SetActive(false);
        for (int i = 0; i < 199; i++) s.Game.AddAnyClick();
        Assert.False(s.GiftPopup.activeSelf);
        s.Game.AddAnyClick();
        Assert.True(s.GiftPopup.activeSelf);
        Assert.Equal(2, s.Sounds.soundGiftPopup.playCount);
    }

    [Fact]
    public void CheckCrystals_is_silent_when_enough_and_refuses_with_sound_vibration_and_effect_when_short()
    {
        using var s = new EconomyScene();
        int vibrations = Vibration.requests;

        // The scene starts with 10 crystals, so 10 is just enough and 11 is the first amount to be
        // refused.
        Assert.True(s.Game.CheckCrystals(10));
        Assert.Equal(0, s.Sounds.soundNot!.playCount);
        Assert.False(s.NoCrystals[0].gameObject.activeSelf);
        Assert.Equal(vibrations, Vibration.requests);

        Assert.False(s.Game.CheckCrystals(11));
        Assert.Equal(1, s.Sounds.soundNot.playCount);
        Assert.True(s.NoCrystals[0].gameObject.activeSelf);
        Assert.Equal(vibrations + 1, Vibration.requests);
        Assert.Equal(30, Vibration.lastMilliseconds);

        // A second refusal takes the next effect of the pool, and neither refusal changes the
        // balance.
        Assert.False(s.Game.CheckCrystals(11));
        Assert.True(s.NoCrystals[1].gameObject.activeSelf);
        Assert.Equal(10, s.Game.crystalls);
    }

    [Fact]
    public void Adding_crystals_flushes_and_plays_while_spending_only_stores()
    {
        using var s = new EconomyScene();
        int vibrations = Vibration.requests;

        s.Game.AddCrystals(5);
        Assert.Equal("15", s.Crystals.text);
        // Gained crystals are on disk at once, whereas the spending below leaves the store dirty
        // until something else flushes it.
        Assert.False(s.Host.Prefs.IsDirty);
        Assert.Equal(15, s.Host.Prefs.GetInt(BioGameManager.CrystalsKey));
        Assert.Equal(1, s.Sounds.soundCrystalsOn!.playCount);
        Assert.Equal(vibrations + 1, Vibration.requests);
        Assert.Equal(20, Vibration.lastMilliseconds);

        s.Game.SpendCrystals(12);
        Assert.Equal("3", s.Crystals.text);
        Assert.True(s.Host.Prefs.IsDirty);
        Assert.Equal(3, s.Host.Prefs.GetInt(BioGameManager.CrystalsKey));
        Assert.Equal(1, s.Sounds.soundCrystalsOff!.playCount);

        s.Game.SpendMoney(2500f);
        Assert.Equal("7.50K", s.Money.text);
        // Having exactly the price is enough; half a cell more is not.
        Assert.True(s.Game.CheckMoney(7500f));
        Assert.False(s.Game.CheckMoney(7500.5f));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)] // anything but 1 is off
    public void With_vibration_switched_off_a_refusal_only_sounds(int stored)
    {
        using var s = new EconomyScene(h => h.Prefs.SetInt(VibrationController.Key, stored));
        int vibrations = Vibration.requests;
        s.Game.SoundError();
        Assert.False(s.Vibration.isOn);
        Assert.Equal(1, s.Sounds.soundNot!.playCount);
        Assert.Equal(vibrations, Vibration.requests);
    }
}
