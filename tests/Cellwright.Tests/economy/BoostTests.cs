/*
 * Runs the boosts, offers and rewards of BioGameManager and RewardManager in a real game scene,
 * with FakeAds standing in for the ad network. Each test gets a new scene and a new fake, then
 * calls the game as a button would, ends the video through the fake and moves time on with RunFor.
 * Rewarded offers go through the static AdsManager, which holds the waiting handlers until a video
 * pays them, so it is reset after each test. Income is mostly fixed by setting globalBoost to 10,
 * which makes a second of income worth 10 cells.
 */
using Cellwright.Economy;
using Cellwright.Monetisation.Ads;
using Cellwright.Platform.Engine;
using Cellwright.Services.Settings;
using Cellwright.Tests.Monetisation.Ads;
using Cellwright.Tests.Scenes;
using Cellwright.Content.Scenes;

namespace Cellwright.Tests.Economy;

/// <summary>Timed boosts, time travel, the gift's choices, the offers' one-shot payouts and the reward window, in the real scene.</summary>
[Collection("World")]
public sealed class BoostTests : IDisposable
{
    /// <summary>
    /// Built before the constructor body runs, which needs its world to place the fake ads in.
    /// </summary>
    private readonly GameSceneHost s = new();
    private readonly FakeAds ads;

    public BoostTests()
    {
        ads = new GameObject(s.Host.World, "FakeAds").AddComponent<FakeAds>();
        ads.InitAds();
    }

    public void Dispose()
    {
        s.Dispose();
        // The facade is static and outlives the scene; without the reset, handlers left waiting by
        // one test could pay out in the next.
        AdsManager.ResetStatics();
    }

    private BioGameManager G => s.Game;
    /// <summary>
    /// Read anew each time, so tests compare it with a count taken before the grant.
    /// </summary>
    private int UseBoostSounds => BioSoundManager.Instance!.soundUseBoost!.playCount;

    [Fact]
    public void Boost_time_stacks_while_running_and_starts_afresh_after_it_ran_out()
    {
        G.AddX2(300);
        Assert.Equal(2f, G.x2);
        Assert.Equal(300f, G.x2Timer);
        // The labels refresh with the income tick, a frame past the first second.
        s.Host.RunFor(1.05f);
        // After 1.05 seconds a little less than 299 seconds remain, and the label drops the
        // fraction: 04:58.
        Assert.Equal("04:58", s.Text(GamePaths.HUD.SpeedBoost.Time));

        s.Host.RunFor(98.95f);
        G.AddX2(300);
        // 100 seconds have passed in all, so 200 + 300 = 500. The range allows for the rounding of
        // many small frame steps.
        Assert.InRange(G.x2Timer, 499.9f, 500.1f);

        // Long expired: the timer sits far below zero and a new grant starts from its own seconds.
        G.x2ClicksTimer = -5000f;
        G.AddX2Clicks(300);
        // Adding to the expired timer would give -4700; the grant must count from zero.
        Assert.Equal(300f, G.x2ClicksTimer);
        Assert.Equal(2f, G.x2clicks);
    }

    [Fact]
    public void A_grant_of_one_second_is_silent_and_a_longer_one_has_sound_fireworks_and_vibration()
    {
        // The vibration counter is static, so only its change since this moment means anything.
        int sounds = UseBoostSounds, shakes = Vibration.requests;
        G.AddX2(1);
        G.AddX2Clicks(1);
        Assert.Equal(1f, G.x2Timer);
        Assert.Equal(2f, G.x2);
        Assert.Equal(sounds, UseBoostSounds);
        Assert.Equal(shakes, Vibration.requests);
        Assert.False(s.Ui.fireCamera!.activeSelf);

        // Two seconds is the shortest grant with effects, which pins the limit right above one.
        G.AddX2(2);
        Assert.Equal(sounds + 1, UseBoostSounds);
        Assert.True(s.Ui.fireCamera.activeSelf);
        Assert.Equal(30, Vibration.lastMilliseconds);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Time_travel_pays_seconds_of_income_without_the_speed_boost(bool boosted)
    {
        if (boosted) G.AddX2(300);
        G.globalBoost = 10f;
        double before = G.money;
        G.TimeTravel(600);
        // 600 seconds at 10 cells each give 6000. With the speed boost counted in, the second case
        // would pay 12000.
        Assert.Equal(before + 6000f, G.money);
    }

    /// <summary>
    /// The waiting gift is 4010 cells. The video for ten times pays 40100, the offer of 7 crystals
    /// pays the plain cells as well, and the offer of 5 crystals pays crystals only.
    /// </summary>
    [Theory]
    [InlineData("plain", 0, 4010f)]
    [InlineData("x10", 0, 40100f)]
    [InlineData("crystals7", 7, 4010f)]
    [InlineData("crystals5", 5, 0f)]
    public void The_gift_pays_by_the_choice_taken(string choice, int crystals, float cells)
    {
        G.extraClicksReward = 4010f;
        s.Ui.popupExtraClicks!.SetActive(true);
        double money = G.money;
        int crystalsBefore = G.crystalls;
        switch (choice)
        {
            case "plain": G.GetExtra(); break;
            // The offer only waits at first; the payout comes when the fake reports the video as
            // watched.
            case "x10": G.AdsExtraClicks(); ads.Reward(); break;
            case "crystals7": G.AdsCrystals(7); ads.Reward(); break;
            case "crystals5": G.AdsCrystals(5); ads.Reward(); break;
        }
        Assert.Equal(money + cells, G.money);
        Assert.Equal(crystalsBefore + crystals, G.crystalls);
        // The three video choices must close the window; for the plain one this test checks the
        // payment only.
        if (choice != "plain") Assert.False(s.Ui.popupExtraClicks.activeSelf);
    }

    [Fact]
    public void Every_waiting_offer_pays_exactly_once_and_a_double_tap_subscribes_once()
    {
        G.AdsX2();
        // The second tap must not add a second handler, or the one video would give 600 seconds
        // instead of 300.
        G.AdsX2();
        G.AdsX2Clicks();
        G.AdsTimeTravel();
        G.globalBoost = 10f;
        double money = G.money;
        // One video pays the three different offers that are waiting. Time travel still gives 600
        // × 10 = 6000 cells although the speed boost is granted by the same video.
        ads.Reward();
        Assert.Equal(300f, G.x2Timer);
        Assert.Equal(300f, G.x2ClicksTimer);
        Assert.Equal(money + 6000f, G.money);

        // The next video pays nobody: each handler ran once and the facade forgot the rest.
        AdsManager.ShowRewarded();
        // No frame has run since the first payout, so the timers can be compared exactly.
        ads.Reward();
        Assert.Equal(300f, G.x2Timer);
        Assert.Equal(money + 6000f, G.money);
    }

    [Fact]
    public void An_offer_whose_video_closed_early_pays_with_the_next_video_and_one_that_failed_to_show_never()
    {
        G.AdsX2();
        // Closing early pays nothing but keeps the offer waiting, so the next video pays it
        // together with the new one.
        ads.CloseEarly();
        Assert.Equal(1f, G.x2);
        G.AdsX2Clicks();
        ads.Reward();
        Assert.Equal(300f, G.x2Timer);
        Assert.Equal(300f, G.x2ClicksTimer);

        G.AdsX2();
        // A failed show drops the offer. Had it stayed, the next video would take the timer from
        // 300 to 600.
        ads.FailToShow();
        AdsManager.ShowRewarded();
        ads.Reward();
        Assert.Equal(300f, G.x2Timer);
    }

    [Fact]
    public void Without_a_video_an_offer_refuses_with_the_no_video_effect_and_subscribes_nothing()
    {
        ads.ready = false;
        int errors = BioSoundManager.Instance!.soundNot!.playCount;
        G.AdsX2();
        Assert.Equal(errors + 1, BioSoundManager.Instance.soundNot.playCount);
        Assert.True(s.Active(GamePaths.Effects.Refusals.NoVideo0));
        Assert.Equal(0, ads.rewardedRequests);

        // A later video proves that the refused offer left no handler behind: the speed factor
        // stays at 1.
        ads.ready = true;
        AdsManager.ShowRewarded();
        ads.Reward();
        Assert.Equal(1f, G.x2);
    }

    [Fact]
    public void Crystal_purchases_spend_only_when_affordable()
    {
        G.crystalls = 10;
        // One crystal more than the purse holds: nothing is taken and no boost starts.
        G.X2ForCrystals(11, 600);
        Assert.Equal(10, G.crystalls);
        Assert.Equal(1f, G.x2);

        G.X2ForCrystals(4, 600);
        G.CellsForCrystals(3, 500);
        // 10 - 4 - 3 = 3, so both purchases took their price.
        Assert.Equal(3, G.crystalls);
        Assert.Equal(600f, G.x2Timer);

        // Lucky spins go to the roulette's purse.
        int coins = G.rouletteManager!.rouletteBtn!.coinsLeft;
        // The first argument is the price in crystals and the second the number of spins.
        G.LuckySpinsForCrystals(1, 3);
        Assert.Equal(2, G.crystalls);
        Assert.Equal(coins + 3, G.rouletteManager.rouletteBtn.coinsLeft);
        // Only 2 crystals are left for a price of 5, so neither purse changes.
        G.LuckySpinsForCrystals(5, 3);
        Assert.Equal(2, G.crystalls);
        Assert.Equal(coins + 3, G.rouletteManager.rouletteBtn.coinsLeft);
    }

    [Fact]
    public void Interstitial_requests_wait_a_moment_and_keep_the_pacing()
    {
        G.ShowIntTimerDelay();
        // Nothing is shown within the call itself; the ad comes after a short run of the game.
        Assert.Equal(0, ads.interstitials);
        s.Host.RunFor(0.1f);
        Assert.Equal(1, ads.interstitials);
        G.ShowIntTimerDelay();
        s.Host.RunFor(0.1f);
        // The second request falls inside the waiting time and is dropped, while the NoTimer
        // variant below shows its ad regardless.
        Assert.Equal(1, ads.interstitials);
        G.ShowIntNoTimerDelay();
        s.Host.RunFor(0.1f);
        Assert.Equal(2, ads.interstitials);

        // The pacing runs on game time: a paused game keeps the wait where it was.
        G.SetPause(true);
        // Longer than the 60 seconds that are enough after the pause, so paused time would have
        // ended the wait here if it counted.
        s.Host.RunFor(90f);
        Assert.False(AdsManager.canShowInterstitial);
        G.SetPause(false);
        s.Host.RunFor(60f);
        Assert.True(AdsManager.canShowInterstitial);
    }

    [Theory]
    [InlineData(RewardType.crystals, "Crystals")]
    [InlineData(RewardType.x2, "X2")]
    [InlineData(RewardType.x2clicks, "X2Clicks")]
    [InlineData(RewardType.timetravel, "Time")]
    [InlineData(RewardType.milk, null)]
    [InlineData(RewardType.money, null)]
    [InlineData(RewardType.card1, null)]
    public void The_reward_window_shows_the_icon_of_what_it_pays(RewardType type, string? icon)
    {
        var rewards = RewardManager.Instance!;
        G.globalBoost = 10f;
        double money = G.money;
        int crystals = G.crystalls;
        rewards.AddCurrency(type, 3);

        Assert.True(s.Active(GamePaths.PopupReward.Path));
        // With a null icon no name matches, so all four icons must be hidden.
        foreach (var i in new[] { "Crystals", "X2", "X2Clicks", "Time" })
            Assert.Equal(i == icon, s.Active(GamePaths.PopupReward.Path + "/" + i));
        // The other balances must stay put: each reward changes only its own, and a money reward
        // leaves G.money as it was. Time travel pays 3 × 10 = 30 cells.
        Assert.Equal(type == RewardType.crystals ? crystals + 3 : crystals, G.crystalls);
        Assert.Equal(type == RewardType.timetravel ? money + 30f : money, G.money);
        Assert.Equal(type == RewardType.x2 ? 3f : 0f, G.x2Timer);
        Assert.Equal(type == RewardType.x2clicks ? 3f : 0f, G.x2ClicksTimer);
    }

    /// <summary>
    /// The Russian amounts cover the three plural forms: 1 and 1501 take the singular, 22 the form
    /// for two to four, 5 and 300 the form for many. Times show hours only when there are any, and
    /// a card has an empty line.
    /// </summary>
    [Theory]
    [InlineData(RewardType.crystals, 5, "5 crystals", "5 кристаллов")]
    [InlineData(RewardType.crystals, 1, "1 crystal", "1 кристалл")]
    [InlineData(RewardType.crystals, 22, "22 crystals", "22 кристалла")]
    [InlineData(RewardType.money, 300, "300 genes", "300 генов")]
    [InlineData(RewardType.money, 1501, "1501 genes", "1501 ген")]
    [InlineData(RewardType.timetravel, 600, "10:00 of income", "Доход за 10:00")]
    [InlineData(RewardType.timetravel, 3600, "1:00:00 of income", "Доход за 1:00:00")]
    [InlineData(RewardType.x2, 300, "Income x2 for 5:00", "Доход x2 на 5:00")]
    [InlineData(RewardType.x2clicks, 300, "Taps x2 for 5:00", "Касания x2 на 5:00")]
    [InlineData(RewardType.card1, 3, "", "")]
    public void The_reward_window_names_the_prize_and_its_amount_in_the_players_language(RewardType type, int val, string en, string ru)
    {
        var rewards = RewardManager.Instance!;
        rewards.AddCurrency(type, val);
        Assert.Equal(en, s.Text(GamePaths.PopupReward.Prize));
        // True selects Russian. The prize is granted again after the switch, and the text is read
        // from that second showing.
        s.Host.SetLanguage(true);
        rewards.AddCurrency(type, val);
        Assert.Equal(ru, s.Text(GamePaths.PopupReward.Prize));
    }
}
