using Cellwright.Monetisation.Currency;
using Cellwright.Platform.UI;
using Cellwright.Retention;
using Cellwright.Tests.Storage;
using Cellwright.Content.Scenes;

namespace Cellwright.Tests.Retention;

/// <summary>The bonus panel's timed free rewards: taken, waiting on the stored time, and ready again.</summary>
[Collection("World")]
public sealed class TimedRewardTests
{
    private static readonly DateTime Ten = new(2026, 12, 23, 10, 0, 0, DateTimeKind.Local);

    private static string TimerText(BonusScene b, int k) => b.Host.Get<Label>(BonusScene.Timed(k) + "/Timer").text;

    [Fact]
    public void A_free_reward_taken_at_ten_waits_with_its_countdown_and_is_ready_at_eleven_also_after_a_restart()
    {
        using var folder = new StoreFolder();
        string path = folder.File();
        int before;
        using (var b = new BonusScene(path, h => h.SetClock(Ten)))
        {
            b.OpenPanel();
            var item = b.Timed<TimeBasedItem>(0);
            Assert.True(item.available);
            Assert.Equal("FREE!", TimerText(b, 0));
            before = b.Videos.currency;

            b.Host.Tap(BonusScene.Timed(0));
            // The free reward: its amount plus a bonus of 0 to 200, in shop currency only.
            Assert.InRange(b.Videos.currency - before, 150, 350);
            Assert.Equal(b.Videos.currency, b.Host.Prefs.GetInt("shopcurrency"));
            Assert.False(item.available);
            Assert.True(PackedDateTime.TryUnpack(b.Host.Prefs.GetString("timebaseditem_2"), out var stamp));
            Assert.InRange(stamp, Ten, Ten.AddSeconds(1));
            b.Host.Step();
            Assert.Equal("59m:59s", TimerText(b, 0));

            // A second tap while it waits pays nothing.
            int paid = b.Videos.currency;
            b.Host.Tap(BonusScene.Timed(0));
            Assert.Equal(paid, b.Videos.currency);
            before = paid;
            b.Host.Quit();
        }

        // Closed for half an hour: the countdown went on without the game.
        using (var b = new BonusScene(path, h =>
               {
                   h.SetClock(Ten.AddMinutes(30));
                   h.Prefs.SetInt(OfflineEarningsTests.PastTheTutorialKey, 1);
               }))
        {
            // Half an hour away opens the offline earnings first; collecting them pays cells only.
            Assert.True(b.Host.Find(GamePaths.PopupOffline.Path).activeSelf);
            b.Host.Tap(GamePaths.PopupOffline.Collect);
            b.OpenPanel();
            var item = b.Timed<TimeBasedItem>(0);
            Assert.False(item.available);
            Assert.Equal(before, b.Videos.currency);
            Assert.Matches(@"^(29m:5\ds|30m:00s)$", TimerText(b, 0));
            Assert.InRange(item.timeIndicator!.fillAmount, 0.49f, 0.52f);

            // Taken a few frames after ten: ready a moment after eleven.
            b.Host.SetClock(Ten.AddHours(1).AddSeconds(1));
            b.Host.Step();
            Assert.True(item.available);
            Assert.Equal("FREE!", TimerText(b, 0));
            Assert.True(b.Host.Find(BonusScene.Timed(0) + "/Ready").activeSelf);
        }
    }

    [Theory]
    [InlineData(false, "FREE!", "59m:59s")]
    [InlineData(true, "БЕСПЛАТНО!", "59м:59с")]
    public void The_ready_text_and_the_countdown_are_in_the_players_language(bool russian, string ready, string countdown)
    {
        using var b = new BonusScene(before: h => h.SetClock(Ten), russian: russian);
        b.OpenPanel();
        Assert.Equal(ready, TimerText(b, 0));
        b.Host.Tap(BonusScene.Timed(0));
        b.Host.Step();
        Assert.Equal(countdown, TimerText(b, 0));

        // Switched while it waits: the next second reads in the other language.
        b.Host.SetLanguage(!russian);
        b.Host.RunFor(1f);
        Assert.Matches(russian ? @"^59m:5\ds$" : @"^59м:5\dс$", TimerText(b, 0));
    }

    [Fact]
    public void A_clock_set_back_gives_nothing_early_and_never_shows_a_negative_time()
    {
        using var folder = new StoreFolder();
        string path = folder.File();
        using (var b = new BonusScene(path, h => h.SetClock(Ten)))
        {
            b.OpenPanel();
            b.Host.Tap(BonusScene.Timed(0));
            b.Host.Quit();
        }

        // The device clock goes back an hour: the stored time lies in the future.
        using var back = new BonusScene(path, h => h.SetClock(Ten.AddHours(-1)));
        back.OpenPanel();
        var item = back.Timed<TimeBasedItem>(0);
        back.Host.Step();
        Assert.False(item.available);
        Assert.Equal(0f, item.timeIndicator!.fillAmount);
        // Two hours to wait: the hour the clock went back, and the period.
        Assert.Equal("2h:00m", TimerText(back, 0));

        // Only once the clock has passed the stored time plus the period.
        back.Host.SetClock(Ten.AddMinutes(59));
        back.Host.Step();
        Assert.False(item.available);
        Assert.DoesNotContain("-", TimerText(back, 0));
        back.Host.SetClock(Ten.AddHours(1).AddSeconds(1));
        back.Host.Step();
        Assert.True(item.available);
    }

    [Fact]
    public void An_unreadable_stored_time_counts_from_now_with_a_warning()
    {
        using var b = new BonusScene(before: h => h.Prefs.SetString("timebaseditem_2", "not a time"));
        b.OpenPanel();
        var item = b.Timed<TimeBasedItem>(0);
        // The scene's own availability stays; the countdown, if it runs, starts from now.
        Assert.True(item.available);
        Assert.Contains(b.Host.Log.Entries, e => e.Message.Contains("timebaseditem_2", StringComparison.Ordinal) && e.Message.Contains("unreadable", StringComparison.Ordinal));
    }

    [Fact]
    public void Video_rewards_pay_only_through_the_video_the_shop_currency_in_two_steps_and_the_spores_once()
    {
        using var b = new BonusScene();
        b.OpenPanel();
        int genes = b.Videos.currency, spores = b.Spores.currentValue;

        b.Host.Tap(BonusScene.Timed(1));
        Assert.True(b.Host.Find(GamePaths.DialogVideoReward.Path).activeSelf);
        Assert.Equal("+400", b.Host.Get<Label>(GamePaths.DialogVideoReward.Amount).text);
        b.Host.Tap(GamePaths.DialogVideoReward.Yes);
        Assert.Equal(genes, b.Videos.currency);
        b.Ads.Reward();
        Assert.InRange(b.Videos.currency - genes, 400, 600);
        Assert.False(b.Host.Find(GamePaths.DialogVideoReward.Path).activeSelf);
        Assert.False(b.Timed<TimeBasedItem>(1).available);

        b.Host.Tap(BonusScene.Timed(2));
        Assert.True(b.Host.Find(GamePaths.DialogSporesReward.Path).activeSelf);
        b.Host.Tap(GamePaths.DialogSporesReward.Yes);
        Assert.Equal(spores, b.Spores.currentValue);
        b.Ads.Reward();
        Assert.Equal(spores + 50, b.Spores.currentValue);
        Assert.Equal(spores + 50, b.Host.Prefs.GetInt("CustomCurrencyValue"));
        Assert.False(b.Timed<CustomCurrencyTBI>(2).available);
        Assert.False(b.Host.Find(GamePaths.DialogSporesReward.Path).activeSelf);
        // Neither currency leaked into the other, nor into crystals or cells.
        Assert.InRange(b.Videos.currency - genes, 400, 600);
        Assert.Equal(10, b.Game.crystalls);
    }
}
