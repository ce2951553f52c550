/*
 * Runs the full game scene against a simulated ad network and follows a film from loading to
 * payout. Start installs the network before the scene loads and runs one second, in which the
 * first video can arrive. A test then triggers an offer, steps the frames the film needs, closes
 * it and steps a few more before reading the result. Changing network.Settings in mid-test makes
 * loads or shows fail or work again. Dispose resets the static advertising state, so that handlers
 * left subscribed by one test cannot be paid in another.
 */
using Cellwright.Economy;
using Cellwright.Monetisation.Ads;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Sdk.Ads;
using Cellwright.Tests.Scenes;
using Cellwright.Content.Scenes;

namespace Cellwright.Tests.Monetisation.Ads;

/// <summary>The real scene on the simulated network: films that pause the game, their payouts and the two adapters.</summary>
[Collection("World")]
public sealed class AdNetworkSceneTests : IDisposable
{
    /// <summary>
    /// Removes chance from the tests: every load succeeds after half a second, no show fails and
    /// films last three seconds. Tests derive the case they need from this with a with expression.
    /// </summary>
    private static readonly AdNetworkSettings Quick = new()
    {
        LatencySeconds = 0.5f, FillRate = 1, ShowFailureRate = 0, RewardedSeconds = 3f, InterstitialSeconds = 3f,
    };

    /// <summary>
    /// Set by Start, or by the test itself when it needs another language.
    /// </summary>
    private GameSceneHost s = null!;
    private SimulatedAdNetwork network = null!;

    /// <summary>
    /// The network has to be installed in the before callback, because the scene starts loading
    /// videos as it comes up. The extra second covers the 0.5 s latency of Quick.
    /// </summary>
    private void Start(AdNetworkSettings? settings = null)
    {
        s = new GameSceneHost(before: h => network = SimulatedAdNetwork.Install(h.World, settings ?? Quick));
        s.Host.RunFor(1f);
    }

    public void Dispose()
    {
        // Null-tolerant because s stays unset if building the scene throws.
        s?.Dispose();
        AdsManager.ResetStatics();
    }

    private int Paused, Resumed;

    /// <summary>
    /// Call this after Start, so that the counts contain only the pauses and resumes caused by the
    /// film.
    /// </summary>
    private void CountPauses()
    {
        var counter = new GameObject(s.Host.World, "PauseCounter").AddComponent<PauseCounter>();
        counter.changed = p => { if (p) Paused++; else Resumed++; };
    }

    [Theory]
    [InlineData("admob")]
    [InlineData("applovin")]
    public void A_watched_film_pauses_the_game_then_pays_the_speed_boost_once(string adapter)
    {
        Start(Quick with { Adapter = adapter });
        Assert.True(AdsManager.isInit);
        // Both adapters must give the same outcome, so the test first makes sure that the
        // requested one is really in use.
        Assert.IsType(adapter == "admob" ? typeof(AdMob) : typeof(AppLovinMediationManager), AdsManager.adsScript);
        Assert.True(AdsManager.IsRewardedAvailable());
        CountPauses();

        s.Game.AdsX2();
        s.Host.Step();
        Assert.True(network.IsPlaying);
        Assert.Equal(1, Paused);
        Assert.True(s.Host.World.IsPaused);

        // The game stands still while the film plays: no income, no boost.
        double money = s.Game.money;
        // The film's clock advances with the host's frames although the world is paused. Two of
        // its three seconds are over afterwards, so it cannot be closed yet.
        s.Host.RunFor(2f);
        Assert.Equal(money, s.Game.money);
        Assert.Contains("Income x2 for 5 minutes", network.Playing!.Film!.Find("Film/Canvas/Reward")!.GetComponent<Cellwright.Platform.UI.Label>()!.text);
        Assert.False(network.Playing.CanClose);

        s.Host.RunFor(1.1f);
        Assert.True(network.Playing.CanClose);
        network.Playing.Close();
        // The resume arrives during Close itself, before a further frame has run.
        Assert.Equal(1, Resumed);
        // The payout may need a few frames after closing. Some boost time has run off by then,
        // hence the range just below 300 instead of an exact value.
        s.Host.Step(3);
        Assert.InRange(s.Game.x2Timer, 299.9f, 300f);
        Assert.Equal(2f, s.Game.x2);

        // The next film pays nobody: the handler ran once.
        s.Host.RunFor(1f);
        AdsManager.ShowRewarded();
        s.Host.RunFor(3.2f);
        network.Playing!.Close();
        s.Host.Step(3);
        // Boosts add up, so a handler still subscribed would have lifted the timer to nearly 600.
        // A value below 300 shows that it was removed after its first run.
        Assert.InRange(s.Game.x2Timer, 290f, 300f);
    }

    // The virus's offers pay longer boosts than the HUD's through handlers of the same names.
    [Theory]
    [InlineData("hud x2", "Income x2 for 5 minutes", 300f)]
    [InlineData("virus x2", "Income x2 for 10 minutes", 600f)]
    [InlineData("hud time travel", "10 minutes of income at once", 600f)]
    [InlineData("virus time travel", "20 minutes of income at once", 1200f)]
    public void A_film_promises_what_its_offer_then_pays(string offer, string promise, float seconds)
    {
        Start();
        var virus = s.Game.virusAds!;
        // The last arm stands for the virus's time travel, the only offer not named above it.
        Action start = offer switch
        {
            "hud x2" => s.Game.AdsX2,
            "virus x2" => virus.AdsX2,
            "hud time travel" => s.Game.AdsTimeTravel,
            _ => virus.AdsTimeTravel,
        };
        start();
        s.Host.Step();
        Assert.Equal("Watch to the end: " + promise, network.Playing!.Film!.Find("Film/Canvas/Reward")!.GetComponent<Cellwright.Platform.UI.Label>()!.text);

        // Taken after the film has started, when the game is paused, so ordinary income cannot
        // blur the comparison.
        double money = s.Game.money, perSecond = s.Game.globalBoost;
        s.Host.RunFor(3.1f);
        Assert.True(network.Playing.CanClose);
        network.Playing.Close();
        s.Host.Step(3);
        // A boost may have lost a few frames by now. Time travel must pay at least the promised
        // seconds of income, with up to two seconds of ordinary income allowed on top.
        if (offer.EndsWith("x2")) Assert.InRange(s.Game.x2Timer, seconds - 0.5f, seconds);
        else Assert.InRange(s.Game.money - money, perSecond * seconds, perSecond * (seconds + 2f));
    }

    // Offers whose payout depends on their own object: the film reads what that object pays now.
    [Theory]
    [InlineData("virus spins", false, "3 lucky spins")]
    [InlineData("virus spins", true, "3 вращения колеса")]
    [InlineData("virus cells", false, "+1.5K cells")]
    [InlineData("genes", false, "400 to 600 genes")]
    [InlineData("genes", true, "От 400 до 600 генов")]
    [InlineData("spores", false, "50 spores")]
    [InlineData("spores", true, "50 спор")]
    [InlineData("wheel spin", false, "A spin of the lucky wheel")]
    [InlineData("look", false, "The cell look “Ocean”: video 1 of 3")]
    [InlineData("look", true, "Облик клетки «Океан»: видео 1 из 3")]
    [InlineData("bonus strip", false, "A bonus level of ")]
    [InlineData("extra", false, "A level of ")]
    [InlineData("offline", false, "+5.0K cells")]
    [InlineData("offline", true, "+5.0K клеток")]
    public void A_film_names_what_each_offer_pays(string offer, bool russian, string promise)
    {
        s = new GameSceneHost(russian: russian, before: h => network = SimulatedAdNetwork.Install(h.World, Quick));
        s.Host.RunFor(1f);
        var virus = s.Game.virusAds!;
        const string panel = GamePaths.BonusPanel;
        Action payout;
        // Filled in only for the two offers whose promise ends in an upgrade's name, which is read
        // from the scene at run time. For the others it stays null and adds nothing to the
        // expected text.
        string? named = null;
        switch (offer)
        {
            case "virus spins": payout = virus.AfterAdsLuckySpins; break;
            case "virus cells": virus.cellsToGive = 1500f; payout = virus.AfterAdsExtraCells; break;
            case "genes": payout = s.Host.Get<Cellwright.Retention.TimeBasedItem>(panel + "/Timed1").OnVideoShown; break;
            case "spores": payout = s.Host.Get<Cellwright.Retention.TimeBasedItem>(panel + "/Timed2").OnVideoShown; break;
            case "wheel spin": payout = s.Host.Get<Cellwright.Retention.TimeBasedItem>(panel + "/Spin").OnVideoShown; break;
            case "look": payout = s.Host.Get<Cellwright.Retention.LockItem>(panel + "/Skin1").Unlock; break;
            case "bonus strip":
                // Takes the first strip that has an upgrade assigned, since a strip without one
                // has nothing to name.
                var strip = s.Manager.groupUpgradeUpgrades.First(u => u.myUpgradeInfo != null);
                named = strip.myUpgradeInfo!.DisplayName;
                payout = strip.AfterAdsBuy;
                break;
            case "extra":
                var extra = s.Manager.btnClickBonus!;
                named = extra.myUpgradeInfo!.DisplayName;
                payout = extra.AfterAdsBuy;
                break;
            default:
                // With 2000 offline cells the film promises 5.0K, so the payout is two and a half
                // times the amount, whatever the handler's name suggests.
                s.Game.offlineController!.offlineMoney = 2000f;
                payout = s.Game.offlineController.AfterAdsDouble;
                break;
        }
        // Subscribes the payout directly instead of pressing the offer's button. The film's text
        // is worked out from the subscribed handler, so this is enough to test it.
        AdsManager.OnRewardedVideoShown += payout;
        AdsManager.ShowRewarded();
        s.Host.Step();

        string said = network.Playing!.Film!.Find("Film/Canvas/Reward")!.GetComponent<Cellwright.Platform.UI.Label>()!.text;
        Assert.Equal((russian ? "Досмотрите до конца: " : "Watch to the end: ") + promise + named, said);
    }

    [Theory]
    [InlineData("admob")]
    [InlineData("applovin")]
    public void A_film_skipped_before_its_end_pays_nothing_and_a_new_video_loads(string adapter)
    {
        Start(Quick with { Adapter = adapter });
        s.Game.AdsX2();
        s.Host.Step();
        // One second into a three-second film it can be skipped, but its end has not been reached,
        // so closing it now must not pay.
        s.Host.RunFor(1f);
        Assert.True(network.Playing!.CanSkip);
        network.Playing.Close();
        // Long enough for the replacement video, which takes half a second to load.
        s.Host.RunFor(1f);
        Assert.Equal(1f, s.Game.x2);
        Assert.True(AdsManager.IsRewardedAvailable());
    }

    [Fact]
    public void With_the_network_off_no_video_loads_and_the_offer_refuses()
    {
        Start(Quick with { Enabled = false });
        // Longer than the five-second retry delay, so a retry has had its chance as well and still
        // brought nothing.
        s.Host.RunFor(6f);
        Assert.False(AdsManager.IsRewardedAvailable());
        // Start-up may have played this sound already, so the test looks for one play more instead
        // of a total.
        int errors = BioSoundManager.Instance!.soundNot!.playCount;
        s.Game.AdsX2();
        Assert.Equal(errors + 1, BioSoundManager.Instance.soundNot.playCount);
        Assert.True(s.Active(GamePaths.Effects.Refusals.NoVideo0));
        Assert.False(network.IsPlaying);
    }

    [Fact]
    public void A_film_that_fails_to_show_pays_nobody_closes_the_dialogs_and_a_video_comes_again()
    {
        // Videos still load here; only showing them fails. This reaches the path where an offer
        // starts normally and then breaks off.
        Start(Quick with { ShowFailureRate = 1 });
        int closed = 0;
        // This event stands for the dialogs that wait for the film: it has to fire once even
        // though nobody is paid.
        AdsManager.OnRewardedVideoShown_Lock += () => closed++;
        s.Game.AdsX2();
        s.Host.Step(4);
        Assert.False(network.IsPlaying);
        Assert.Equal(1, closed);
        Assert.Equal(1f, s.Game.x2);

        network.Settings = Quick;
        s.Host.RunFor(1f);
        Assert.True(AdsManager.IsRewardedAvailable());
    }

    [Fact]
    public void Failed_rewarded_loads_are_retried_on_the_fixed_delay()
    {
        Start(Quick with { FillRate = 0 });
        int loads = network.Loads;
        // AdMob retries a rewarded load after 5 real seconds.
        network.Settings = Quick;
        // The first load fails after 0.5 s, so the retry is due at about 5.5 s and its video
        // arrives at about 6 s. Start used 1 s, so this line reaches 5 s, still too early, and the
        // next run ends at 6.6 s.
        s.Host.RunFor(4f);
        Assert.False(AdsManager.IsRewardedAvailable());
        s.Host.RunFor(1.6f);
        Assert.True(AdsManager.IsRewardedAvailable());
        Assert.True(network.Loads > loads);
    }

    [Fact]
    public void The_banner_shows_at_the_leaderboard_size_of_a_landscape_screen()
    {
        Start();
        Assert.Equal((728, 90), network.Banner);
        Assert.Equal((728, 90), AdMob.Instance!.GetBannerSize());
    }

    [Fact]
    public void An_interstitial_plays_paced_and_closes_early()
    {
        Start();
        // The scene asks for one when the completed-creature notice is closed.
        s.Host.Find(GamePaths.PopupCreatureDone.Path).SetActive(true);
        s.Host.Tap(GamePaths.PopupCreatureDone.Close);
        s.Host.RunFor(0.1f);
        Assert.Equal(AdFormat.Interstitial, network.Playing!.Format);
        Assert.False(network.Playing.CanClose);
        // About 2.2 s have passed, less than the film's three seconds: unlike a rewarded film, an
        // interstitial can be closed before its end.
        s.Host.RunFor(2.1f);
        Assert.True(network.Playing.CanClose);
        network.Playing.Close();
        s.Host.RunFor(1f);
        // A second request this soon after the first must be turned down by the pacing, although
        // there was time for another one to load.
        s.Game.ShowIntTimerDelay();
        s.Host.RunFor(0.1f);
        Assert.False(network.IsPlaying);
    }

    [Fact]
    public void The_gifts_video_choices_wait_behind_an_indicator_until_a_video_has_loaded()
    {
        Start(Quick with { FillRate = 0 });
        // Opened directly, without the 200 taps. Taking the plain gift must stay possible while
        // the video choices are hidden.
        s.Ui.popupExtraClicks!.SetActive(true);
        s.Host.Step();
        Assert.True(s.Active(GamePaths.PopupGift.Waiting));
        Assert.False(s.Active(GamePaths.PopupGift.VideoX10));
        Assert.True(s.Active(GamePaths.PopupGift.Take));

        // Filled again: the failed load is retried and the next check, 5 seconds after the last, shows the buttons.
        network.Settings = Quick;
        // Covers both the retry of the failed load and the popup's own check, which comes round at
        // its own interval.
        s.Host.RunFor(6f);
        Assert.True(s.Active(GamePaths.PopupGift.VideoX10));
        Assert.True(s.Active(GamePaths.PopupGift.VideoCrystals));
        Assert.False(s.Active(GamePaths.PopupGift.Waiting));
    }

    [Fact]
    public void The_unlock_popups_ten_percent_pays_its_levels_through_a_watched_film()
    {
        Start();
        var button = s.Host.Get<Cellwright.Upgrades.BioUpgrade>(GameSceneHost.Button(0, 0));
        // Opens the unlock popup for the first button, so the film started from it pays levels to
        // that button's upgrade.
        s.Ui.UnlockItem(button);
        s.Host.Tap(GamePaths.PopupUnlocked.Video);
        Assert.True(network.IsPlaying);
        s.Host.RunFor(3.1f);
        network.Playing!.Close();
        s.Host.Step(3);
        // Integer division, so a tenth of the highest level is rounded down, the same way as the
        // expected value here.
        Assert.Equal(button.myUpgradeInfo!.maxLevel / BioUIControllerTenth, button.myUpgradeInfo.level);
    }

    private const int BioUIControllerTenth = Cellwright.UI.BioUIController.TenPercentDivisor;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Nothing_the_player_touches_or_reads_lies_under_the_banner(bool russian)
    {
        // No network is installed, because only the positions of the layout matter. Both languages
        // are tried, since longer texts could shift or widen what is on screen.
        s = new GameSceneHost(russian: russian);
        var banner = Cellwright.Content.Scenes.GameSceneLayout.BannerArea;
        var canvas = s.Host.Find("Canvas");
        // Opens every popup and dialog at once, as the search below is meant to cover what is
        // normally hidden.
        foreach (var popup in canvas.transform.children.Select(t => t.gameObject).Where(g => g.name.StartsWith("Popup", StringComparison.Ordinal) || g.name.StartsWith("Dialog", StringComparison.Ordinal) || g.name == "BonusPanel"))
            popup.SetActive(true);
        s.Host.Step();
        // Counts a collider only if it can be hit and its object handles clicks or presses, so
        // decoration may lie under the banner.
        var touchable = canvas.GetComponentsInChildren<Cellwright.Platform.UI.Collider>()
            .Where(c => c.isHitTestable && (Cellwright.Platform.UI.UIEvents.Handles<Cellwright.Platform.UI.IClickHandler>(c.gameObject)
                || Cellwright.Platform.UI.UIEvents.Handles<Cellwright.Platform.UI.IPressHandler>(c.gameObject)))
            .ToList();
        // Without this check an empty list would let the loop below pass without testing anything.
        Assert.NotEmpty(touchable);
        foreach (var c in touchable)
            Assert.False(c.WorldRect.Overlaps(banner), $"{c.gameObject.Path} {c.WorldRect} lies under the banner {banner}");
        // The fact line is read, not touched, so the collider search does not find it and it needs
        // a check of its own.
        var facts = s.Host.Get<Cellwright.Platform.UI.Sprite>(GamePaths.HUD.Facts.Path).WorldRect;
        Assert.False(facts.Overlaps(banner), $"the fact line {facts} lies under the banner");
    }

    private sealed class PauseCounter : Behaviour
    {
        public Action<bool>? changed;
        /// <summary>
        /// The callback is assigned after the component has been added, so a pause message arriving
        /// before that is ignored.
        /// </summary>
        protected internal override void OnApplicationPause(bool pause) => changed?.Invoke(pause);
    }
}
