/*
 * Checks the shop currency, shown as genes, and the custom currency, shown as spores, from the
 * first-run grants to saving, labels, sounds and spending. Each test opens a BonusScene, changes a
 * balance through Videos, Spores, a reward or an offer, and compares the stored preference with
 * the label in the panel. Labels are read after OpenPanel. The restart test runs two scenes one
 * after the other on the same store path, so the second sees what the first saved.
 */
using Cellwright.Economy;
using Cellwright.Monetisation.Ads;
using Cellwright.Monetisation.Currency;
using Cellwright.Platform.UI;
using Cellwright.Tests.Retention;
using Cellwright.Tests.Storage;

namespace Cellwright.Tests.Monetisation.Currency;

/// <summary>The two in-house currencies: their first-run grants, changes, labels, dialogs and persistence.</summary>
[Collection("World")]
public sealed class CurrencyTests
{
    private const string GenesLabel = BonusScene.Panel + "/Balances/Genes";
    private const string SporesLabel = BonusScene.Panel + "/Balances/Spores";

    [Fact]
    public void A_first_run_grants_both_start_balances_the_custom_one_silently_and_both_survive_a_restart()
    {
        using var folder = new StoreFolder();
        string path = folder.File();
        using (var b = new BonusScene(path))
        {
            // Subscribed after the scene is up, so the list holds later changes only. The event
            // carries the new total, not the amount: adding 10 to 20 gives 30.
            var changes = new List<(int, bool)>();
            CustomCurrencyData.OnCustomCurrencyChange += (t, a) => changes.Add((t, a));
            Assert.Equal(300, b.Host.Prefs.GetInt("shopcurrency"));
            Assert.Equal(20, b.Host.Prefs.GetInt("CustomCurrencyValue"));
            Assert.Equal(1, b.Host.Prefs.GetInt("StartValueEarn"));
            Assert.Equal(0, b.Spores.aSource!.playCount);
            b.OpenPanel();
            Assert.Equal("300", b.Host.Get<Label>(GenesLabel).text);
            Assert.Equal("20", b.Host.Get<Label>(SporesLabel).text);

            // The next grant is announced with the new total and its sound.
            b.Spores.AddCustomCurrency(10, true);
            Assert.Equal([(30, true)], changes);
            Assert.Equal(1, b.Spores.aSource.playCount);
            Assert.Equal("30", b.Host.Get<Label>(SporesLabel).text);
            b.Videos.AddCurrency(1234, true);
            b.Host.Quit();
        }
        using (var b = new BonusScene(path))
        {
            // No second start grant.
            Assert.Equal(1534, b.Videos.currency);
            Assert.Equal(30, b.Spores.currentValue);
            b.OpenPanel();
            Assert.Equal("1534", b.Host.Get<Label>(GenesLabel).text);
            Assert.Equal("30", b.Host.Get<Label>(SporesLabel).text);
        }
    }

    [Fact]
    public void The_spores_balance_shows_what_was_gained_while_the_panel_was_closed()
    {
        using var b = new BonusScene();
        b.OpenPanel();
        Assert.Equal("20", b.Host.Get<Label>(SporesLabel).text);
        b.Host.Tap(BonusScene.CloseButton);
        Assert.False(b.Host.Find(BonusScene.Panel).activeSelf);

        // An achievement's spores, claimed with the panel closed.
        b.Spores.AddCustomCurrency(4, true);
        b.OpenPanel();
        Assert.Equal("24", b.Host.Get<Label>(SporesLabel).text);
    }

    /// <summary>
    /// The stored balance changes at once while the label catches up over several frames. 5000 at
    /// 10000 a second and 50 at 100 a second take half a second, and 150 at 150 a second takes one,
    /// so all three are done within the 2 s run below.
    /// </summary>
    [Theory]
    [InlineData(5000, 10000f)]
    [InlineData(150, 150f)]
    [InlineData(-50, 100f)]
    public void The_balance_labels_count_towards_a_change_at_a_speed_set_by_its_size(int change, float speed)
    {
        using var b = new BonusScene();
        b.OpenPanel();
        var sounds = BioSoundManager.Instance!;
        int on = sounds.soundCrystalsOn!.playCount, off = sounds.soundCrystalsOff!.playCount;
        int start = b.Videos.currency;
        int events = 0;
        // This event carries the amount of the change, unlike the custom currency's event, which
        // carries the total.
        RewardedVideoController.OnCurrencyChange += v => { if (v == change) events++; };

        b.Videos.AddCurrency(change, true);
        Assert.Equal(1, events);
        Assert.Equal(start + change, b.Host.Prefs.GetInt("shopcurrency"));
        Assert.Equal(change > 0 ? on + 1 : on, sounds.soundCrystalsOn.playCount);
        Assert.Equal(change < 0 ? off + 1 : off, sounds.soundCrystalsOff.playCount);

        float frame = b.Host.FrameTime;
        b.Host.Step();
        float moved = MathF.Abs(b.Videos.showedCurrencyValue - start);
        // One frame moves the label by speed times frame time, but not past the target, hence the
        // minimum with the size of the change. The bounds leave a tenth either way for rounding.
        Assert.InRange(moved, MathF.Min(speed * frame, MathF.Abs(change)) * 0.9f, MathF.Min(speed * frame, MathF.Abs(change)) * 1.1f + 0.01f);
        b.Host.RunFor(2f);
        Assert.Equal((start + change).ToString(System.Globalization.CultureInfo.InvariantCulture), b.Host.Get<Label>(GenesLabel).text);
    }

    /// <summary>
    /// Exactly 3600 s still reads as 60 minutes, and hours begin above it, where the seconds are
    /// dropped: 3601 gives 1h:00m. Fractions are cut, not rounded, so 59.9 gives 59, and negative
    /// times read as zero.
    /// </summary>
    [Theory]
    [InlineData(307f, "5m:07s", "5м:07с")]
    [InlineData(3600f, "60m:00s", "60м:00с")]
    [InlineData(3601f, "1h:00m", "1ч:00м")]
    [InlineData(7500f, "2h:05m", "2ч:05м")]
    [InlineData(59.9f, "0m:59s", "0м:59с")]
    [InlineData(-12f, "0m:00s", "0м:00с")]
    public void Countdowns_read_in_minutes_and_seconds_up_to_an_hour_then_hours_and_minutes(float seconds, string text, string russian)
    {
        Assert.Equal(text, RewardedVideoController.FormatSeconds(seconds));
        Assert.Equal(russian, RewardedVideoController.FormatSeconds(seconds, russian: true));
    }

    /// <summary>
    /// Two clicks before the film ends still make one payout and one logged event. The genes go to
    /// the shop balance, while the game's own crystalls stay at 10.
    /// </summary>
    [Fact]
    public void The_genes_video_pays_one_hundred_once_per_video_and_logs_its_event()
    {
        using var b = new BonusScene();
        b.OpenPanel();
        int start = b.Videos.currency;
        var offer = b.Host.Get<AdsAddCrystalls>(BonusScene.Panel + "/GenesVideo");
        offer.OnClick();
        offer.OnClick();
        Assert.Equal(start, b.Videos.currency);
        b.Ads.Reward();
        Assert.Equal(start + 100, b.Videos.currency);
        Assert.Equal(1, b.EventCount("100_Crystalls"));
        Assert.Equal(10, b.Game.crystalls);
    }

    [Fact]
    public void A_reward_window_of_the_money_kind_pays_shop_currency_and_the_custom_spin_pays_only_when_affordable()
    {
        using var b = new BonusScene();
        int genes = b.Videos.currency;
        RewardManager.Instance!.AddCurrency(RewardType.money, 70);
        Assert.Equal(genes + 70, b.Videos.currency);
        Assert.Equal(10, b.Game.crystalls);

        var dialogs = CustomCurrencyController.Instance!;
        // The balance is 20, so a price of 21 is refused and takes nothing, while a price equal to
        // the balance is accepted and leaves 0, which is stored at once.
        Assert.False(dialogs.SpinRoulette(21));
        Assert.Equal(20, b.Spores.currentValue);
        Assert.True(dialogs.SpinRoulette(20));
        Assert.Equal(0, b.Spores.currentValue);
        Assert.Equal(0, b.Host.Prefs.GetInt("CustomCurrencyValue"));
    }
}
