/*
 * Checks the rules of the AdsManager facade: who gets paid after a rewarded video, how
 * interstitials are paced, and how the ad buttons follow availability. Scene builds the facade,
 * the rewarded video controller and a FakeAds adapter, but the facade answers for no adapter until
 * Register is called. An offer then subscribes a payout handler and asks for a video, and the test
 * ends that video with Reward, FailToShow or CloseEarly. Payouts land in the paid list in the
 * order they happen. The facade's state is static, hence the reset on both sides of each test.
 */
using Cellwright.Monetisation.Ads;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Hosting;
using Cellwright.Platform.UI;
using Cellwright.Tests.Economy;

namespace Cellwright.Tests.Monetisation.Ads;

/// <summary>A network adapter whose videos the test finishes by hand.</summary>
internal sealed class FakeAds : IAds
{
    public bool ready = true;
    /// <summary>
    /// Only counters, so a test can tell a call that reached the adapter from one the facade held
    /// back. banners is a balance, not a total: showing adds one and hiding takes one away.
    /// </summary>
    public int banners, interstitials, rewardedRequests, availabilityQuestions;
    private Action? pending;

    public override void InitAds() => AdsManager.InitAds(this);
    public override void ShowBanner() => banners++;
    public override void HideBanner() => banners--;
    public override void ShowInterstitial() => interstitials++;

    public override void ShowRewarded(Action? rewardCallback)
    {
        rewardedRequests++;
        // A request made while not ready is counted but leaves an earlier pending callback in
        // place.
        if (ready) pending = rewardCallback;
    }

    public override bool IsRewardedAvailable()
    {
        availabilityQuestions++;
        return ready;
    }

    /// <summary>Watched to the reward: the payout once, then the completion event.</summary>
    public void Reward()
    {
        // The field is cleared before the call, so a payout that asks for another video keeps the
        // callback it has just stored. The payout comes before the completion event because that
        // event drops the subscriptions still waiting.
        var callback = pending;
        pending = null;
        callback?.Invoke();
        RewardedAdCompleteEvent();
    }

    /// <summary>The video could not be shown: only the completion event.</summary>
    public void FailToShow()
    {
        pending = null;
        RewardedAdCompleteEvent();
    }

    /// <summary>Closed before the reward: neither the payout nor the event.</summary>
    public void CloseEarly() => pending = null;
}

[Collection("World")]
public sealed class AdsTests : IDisposable
{
    /// <summary>
    /// A quarter of a second is exact in binary, so frames add up without rounding. Tests can
    /// therefore stop one frame short of a limit, as at 4.75 s of 5, and reach it with the next.
    /// </summary>
    private readonly HeadlessHost host = new(new HeadlessOptions { FrameTime = 0.25f });
    private AdsManager facade = null!;
    private RewardedVideoController videos = null!;
    private FakeAds ads = null!;
    private readonly List<string> paid = new();

    public AdsTests() => AdsManager.ResetStatics();

    public void Dispose()
    {
        host.Dispose();
        AdsManager.ResetStatics();
    }

    private void Scene(Action<World>? more = null) => host.Build(w =>
    {
        var go = new GameObject(w, "Ads");
        facade = go.AddComponent<AdsManager>();
        facade.useRewardBasedVideo = true;
        videos = go.AddComponent<RewardedVideoController>();
        ads = go.AddComponent<FakeAds>();
        more?.Invoke(w);
    });

    private void Register() => ads.InitAds();

    // The one-shot subscription of every rewarded offer.
    private static void Offer(Action handler) => Assert.True(RewardedOffer.Start(handler));

    /// <summary>
    /// Names itself to Paid by its own method. Delegates made from the same method and object
    /// compare equal, so the waiting subscription can be matched without keeping a reference to it.
    /// </summary>
    private void PayA()
    {
        RewardedOffer.Paid(PayA);
        paid.Add("A");
    }

    private void PayB()
    {
        RewardedOffer.Paid(PayB);
        paid.Add("B");
    }

    [Fact]
    public void An_offer_made_twice_waits_once_as_its_own_handler_and_without_a_controller_still_waits()
    {
        Scene();
        Register();
        Offer(PayA);
        Offer(PayA);
        // The handler itself waits, not a wrapper: the house film names the payout by it.
        Assert.Equal(new Delegate[] { (Action)PayA }, AdsManager.PendingPayoutHandlers());
        ads.Reward();
        Assert.Equal(new[] { "A" }, paid);

        int asked = ads.rewardedRequests;
        // Without a controller Start answers false and the adapter sees no new request, yet PayB
        // is subscribed all the same: the single waiting handler below is PayB, as PayA went with
        // the first video.
        RewardedVideoController.Instance = null;
        Assert.False(RewardedOffer.Start(PayB));
        Assert.Equal(asked, ads.rewardedRequests);
        Assert.Single(AdsManager.PendingPayoutHandlers());
    }

    [Fact]
    public void Before_an_adapter_registers_nothing_is_asked_and_an_offer_stays_subscribed_without_effect()
    {
        Scene();
        Assert.False(AdsManager.isInit);
        Assert.False(AdsManager.IsRewardedAvailable());
        Assert.Equal(0, ads.availabilityQuestions);

        Offer(PayA);
        AdsManager.ShowInterstitial(true);
        AdsManager.ShowBanner();
        Assert.Equal(0, ads.rewardedRequests + ads.interstitials + ads.banners);

        // The subscription stays in place and pays with the first video once an adapter is there.
        Register();
        AdsManager.ShowRewarded();
        ads.Reward();
        Assert.Equal(new[] { "A" }, paid);
    }

    [Fact]
    public void Two_offers_before_one_video_both_pay_in_order_and_are_gone_afterwards()
    {
        Scene();
        Register();
        Offer(PayA);
        Offer(PayB);
        ads.Reward();
        Assert.Equal(new[] { "A", "B" }, paid);

        AdsManager.ShowRewarded();
        ads.Reward();
        Assert.Equal(new[] { "A", "B" }, paid);
    }

    /// <summary>
    /// The completion event ends the round even when nothing was paid: FailToShow drops PayA, so
    /// the next video, though watched to the reward, pays nobody. Handlers on
    /// OnRewardedVideoShown_Lock are not dropped, so closed reaches 2.
    /// </summary>
    [Fact]
    public void A_finished_video_drops_subscriptions_that_did_not_pay_and_runs_the_closing_handlers()
    {
        Scene();
        Register();
        int closed = 0;
        AdsManager.OnRewardedVideoShown_Lock += () => closed++;

        Offer(PayA);
        ads.FailToShow();
        Assert.Empty(paid);
        Assert.Equal(1, closed);

        AdsManager.ShowRewarded();
        ads.Reward();
        Assert.Empty(paid);
        Assert.Equal(2, closed);
    }

    /// <summary>
    /// Closing early raises no completion event, so nothing drops PayA. It is still waiting when
    /// PayB's video starts, and that one film pays both, oldest first.
    /// </summary>
    [Fact]
    public void A_video_closed_early_keeps_the_subscription_for_the_next_video()
    {
        Scene();
        Register();
        Offer(PayA);
        ads.CloseEarly();
        Assert.Empty(paid);

        Offer(PayB);
        ads.Reward();
        Assert.Equal(new[] { "A", "B" }, paid);
    }

    /// <summary>
    /// The handlers to pay are settled when the video starts, so PayB, added to the event while it
    /// runs, gets nothing from it.
    /// </summary>
    [Fact]
    public void A_handler_subscribed_after_the_video_started_does_not_share_its_payout()
    {
        Scene();
        Register();
        Offer(PayA);
        AdsManager.OnRewardedVideoShown += PayB;
        ads.Reward();
        Assert.Equal(new[] { "A" }, paid);
    }

    /// <summary>
    /// The first paced call passes and starts a 60 s wait, and the second is held back. The instant
    /// one at 30 s is shown but leaves the wait alone: at 59.75 s a paced call still fails and at
    /// 60 s it passes, where a restarted wait would have lasted until 90 s.
    /// </summary>
    [Fact]
    public void Paced_interstitials_come_at_most_once_a_minute_and_instant_ones_pass_without_restarting_the_wait()
    {
        Scene();
        Register();
        AdsManager.ShowInterstitial(false);
        AdsManager.ShowInterstitial(false);
        Assert.Equal(1, ads.interstitials);
        Assert.False(AdsManager.canShowInterstitial);

        host.RunFor(30f);
        AdsManager.ShowInterstitial(true);
        Assert.Equal(2, ads.interstitials);

        host.RunFor(29.75f);
        AdsManager.ShowInterstitial(false);
        Assert.Equal(2, ads.interstitials);
        host.RunFor(0.25f);
        Assert.True(AdsManager.canShowInterstitial);
        AdsManager.ShowInterstitial(false);
        Assert.Equal(3, ads.interstitials);
    }

    [Fact]
    public void The_interstitial_wait_is_game_time_and_stands_still_while_paused()
    {
        Scene();
        Register();
        AdsManager.ShowInterstitial(false);
        Time.timeScale = 0f;
        host.RunFor(120f);
        Assert.False(AdsManager.canShowInterstitial);
        Time.timeScale = 1f;
        host.RunFor(60f);
        Assert.True(AdsManager.canShowInterstitial);
    }

    [Fact]
    public void Registering_announces_the_adapter_and_a_new_facade_waits_for_a_new_registration()
    {
        Scene();
        int announced = 0;
        AdsManager.OnAdsInitEvent += () => announced++;
        Register();
        Assert.True(AdsManager.isInit);
        Assert.Same(ads, AdsManager.adsScript);
        Assert.Equal(1, announced);

        // No reset is called here: building another facade is enough to forget the registered
        // adapter, so each new facade needs its own InitAds.
        host.Build(w => new GameObject(w, "Facade2").AddComponent<AdsManager>(), "Second");
        Assert.False(AdsManager.isInit);
        Assert.False(AdsManager.IsRewardedAvailable());
    }

    /// <summary>
    /// The log line asks the adapter again instead of reusing the first answer, so one call to the
    /// facade costs two questions.
    /// </summary>
    [Fact]
    public void With_logging_the_availability_answer_is_written_and_the_adapter_asked_twice()
    {
        Scene();
        facade.useLogging = true;
        Register();
        Assert.True(AdsManager.IsRewardedAvailable());
        Assert.True(host.Log.Contains("AdsManager initialized!"));
        Assert.True(host.Log.Contains("AdsManager IsRewardedAvailable: True"));
        Assert.Equal(2, ads.availabilityQuestions);
    }

    [Fact]
    public void SetKeys_stores_the_four_ids_in_order()
    {
        Scene();
        facade.SetKeys("banner", "inter", "reward", "key");
        Assert.Equal(("banner", "inter", "reward", "key"), (facade.bannerID, facade.interstitialID, facade.rewardedID, facade.sdkKey));
    }

    [Fact]
    public void The_checker_hides_the_ad_buttons_while_no_video_is_loaded_and_looks_again_five_seconds_later()
    {
        GameObject button = null!, waiting = null!;
        Scene(more: w =>
        {
            button = new GameObject(w, "AdButton");
            waiting = new GameObject(w, "Waiting");
            var checker = new GameObject(w, "Checker").AddComponent<RewardedAdsChecker>();
            checker.bufferingIcon = waiting;
            checker.objectsToDisable = [button];
        });
        // At load no adapter is registered yet.
        Assert.False(button.activeSelf);
        Assert.True(waiting.activeSelf);

        Register();
        host.RunFor(4.75f);
        Assert.False(button.activeSelf);
        host.RunFor(0.25f);
        Assert.True(button.activeSelf);
        Assert.False(waiting.activeSelf);

        // Loaded: looked at every two seconds; a confirmed reward dialog shows the indicator at once.
        ads.ready = false;
        host.RunFor(2f);
        Assert.False(button.activeSelf);
        // While hidden, the button is looked at every five seconds and not every two, so a video
        // that is ready now goes unnoticed for another 4.75 s.
        ads.ready = true;
        host.RunFor(4.75f);
        Assert.False(button.activeSelf);
        host.RunFor(0.25f);
        Assert.True(button.activeSelf);
        RewardedVideoController.RaiseRewardDialogYes();
        Assert.False(button.activeSelf);
        Assert.True(waiting.activeSelf);
    }

    /// <summary>
    /// The fifteen seconds run from start to start, not from the end of a wiggle: it starts at 15
    /// s, has stopped by 18.25 s, is still at rest at 29.75 s and starts again at 30 s. Stopping
    /// also puts the rotation back to identity, so the button is not left tilted.
    /// </summary>
    [Fact]
    public void An_ad_button_wiggles_for_three_seconds_every_fifteen()
    {
        AdsRotation rotation = null!;
        Scene(more: w =>
        {
            var go = new GameObject(w, "AdButton");
            rotation = go.AddComponent<AdsRotation>();
            rotation.tr = go.AddComponent<TweenRotation>();
            rotation.tr.to = new System.Numerics.Vector3(0, 0, 10);
            rotation.tr.style = TweenStyle.PingPong;
            rotation.tr.duration = 0.5f;
            rotation.tr.enabled = false;
        });

        host.RunFor(14.75f);
        Assert.False(rotation.isTweening);
        host.RunFor(0.25f);
        Assert.True(rotation.isTweening);
        Assert.True(rotation.tr!.enabled);
        host.RunFor(3.25f);
        Assert.False(rotation.isTweening);
        Assert.False(rotation.tr.enabled);
        Assert.Equal(System.Numerics.Quaternion.Identity, rotation.transform.localRotation);
        host.RunFor(11.5f);
        Assert.False(rotation.isTweening);
        host.RunFor(0.25f);
        Assert.True(rotation.isTweening);
    }

    [Fact]
    public void SoundAds_with_no_adapter_refuses_with_the_error_sound_and_the_no_ads_effect()
    {
        // EconomyScene brings a host of its own, so the one made with this instance is closed
        // first. Dispose closes it a second time after the test, which the host has to accept.
        host.Dispose();
        using var s = new EconomyScene();
        Assert.False(s.Game.SoundAds());
        Assert.Equal(1, s.Sounds.soundNot!.playCount);
        Assert.True(s.NoAds[0].gameObject.activeSelf);

        var adapter = new GameObject(s.Host.World, "Network").AddComponent<FakeAds>();
        adapter.InitAds();
        Assert.True(s.Game.SoundAds());
        Assert.Equal(1, s.Sounds.soundNot.playCount);
    }
}
