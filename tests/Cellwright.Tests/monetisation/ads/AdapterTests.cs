/*
 * Checks the AdMob and mediation adapters against a simulated ad network, covering units, banners,
 * reward callbacks and retries, and then checks how the network's settings are parsed from text.
 * Scene installs the network, builds a world with an AdsManager facade and one adapter, and
 * returns the adapter; the test then moves time on with RunFor and Step. Films go through
 * ShowRewarded and WatchToTheEnd, with results counted in paid and completed. AdsManager keeps
 * static state, so it is reset before and after each adapter test, and the World collection stops
 * its tests from running in parallel.
 */
using Cellwright.Monetisation.Ads;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Hosting;
using Cellwright.Platform.Sdk.Ads;

namespace Cellwright.Tests.Monetisation.Ads;

/// <summary>Each adapter's own rules on a bare facade and the simulated network.</summary>
[Collection("World")]
public sealed class AdapterTests : IDisposable
{
    /// <summary>
    /// Takes chance out of the network: a fill rate of 1 and a show failure rate of 0 let loads and
    /// films succeed. The waits below are sized from it, so 0.6 s covers the 0.5 s latency with two
    /// 0.05 s frames to spare.
    /// </summary>
    private static readonly AdNetworkSettings Quick = new()
    {
        LatencySeconds = 0.5f, FillRate = 1, ShowFailureRate = 0, RewardedSeconds = 2f,
    };

    private readonly HeadlessHost host = new(new HeadlessOptions { FrameTime = 0.05f });
    private SimulatedAdNetwork network = null!;
    private int paid, completed;

    public AdapterTests() => AdsManager.ResetStatics();

    public void Dispose()
    {
        host.Dispose();
        AdsManager.ResetStatics();
    }

    /// <summary>
    /// The order matters: the network is installed before the build, and keys and configure are
    /// applied before the adapter is added, so the adapter meets a finished facade. The adapter
    /// callback runs after AddComponent but still inside the build, early enough for the first
    /// requests to carry what it sets.
    /// </summary>
    private T Scene<T>(AdNetworkSettings settings, Action<AdsManager>? configure = null, Action<T>? adapter = null) where T : IAds, new()
    {
        network = SimulatedAdNetwork.Install(host.World, settings);
        T result = null!;
        host.Build(w =>
        {
            var go = new GameObject(w, "Ads");
            var facade = go.AddComponent<AdsManager>();
            facade.SetKeys("banner-1", "inter-1", "rewarded-1", "app-1");
            configure?.Invoke(facade);
            result = go.AddComponent<T>();
            adapter?.Invoke(result);
        });
        return result;
    }

    private void Pay() => paid++;

    /// <summary>
    /// Needs a film already playing, as Playing is dereferenced. 2.1 s passes the 2 s film of
    /// Quick, so the reward is earned before Close, and three more frames leave time for the
    /// callbacks.
    /// </summary>
    private void WatchToTheEnd()
    {
        host.RunFor(2.1f);
        network.Playing!.Close();
        host.Step(3);
    }

    [Fact]
    public void AdMob_testing_uses_the_test_units_and_both_test_devices_and_sends_the_content_rating()
    {
        var admob = Scene<AdMob>(Quick, f => f.isTesting = true, a => { a.adsContentRating = AdsRating.T; a.testDeviceId = "device-9"; });
        Assert.Equal("app-1", AdMobSdk.AppId);
        Assert.Equal(SimulatedAdNetwork.TestBannerUnit, admob.bannerView!.UnitId);
        Assert.Equal(SimulatedAdNetwork.TestInterstitialUnit, admob.interstitial!.UnitId);
        Assert.Equal(SimulatedAdNetwork.TestRewardedUnit, admob.rewardedAd!.UnitId);
        foreach (var request in new[] { admob.bannerView.LastRequest!, admob.interstitial.LastRequest!, admob.rewardedAd.LastRequest! })
        {
            Assert.Equal(new[] { AdMobRequest.SimulatorDevice, "device-9" }, request.TestDevices);
            Assert.Equal("T", request.Extras["max_ad_content_rating"]);
        }
    }

    [Fact]
    public void AdMob_without_testing_or_rating_uses_the_facades_units_and_plain_requests()
    {
        var admob = Scene<AdMob>(Quick);
        Assert.Equal("rewarded-1", admob.rewardedAd!.UnitId);
        Assert.Empty(admob.rewardedAd.LastRequest!.TestDevices);
        Assert.Empty(admob.rewardedAd.LastRequest.Extras);
    }

    /// <summary>
    /// Rotation and orientation together give the device's natural shape: landscape at rotation 0,
    /// or portrait after a 90 degree turn, means landscape when unturned and gets 728x90. The other
    /// two pairs are portrait-first and get 320x50.
    /// </summary>
    [Theory]
    [InlineData(DeviceDisplay.ROTATION_0, DeviceDisplay.ORIENTATION_LANDSCAPE, 728, 90)]
    [InlineData(DeviceDisplay.ROTATION_90, DeviceDisplay.ORIENTATION_PORTRAIT, 728, 90)]
    [InlineData(DeviceDisplay.ROTATION_0, DeviceDisplay.ORIENTATION_PORTRAIT, 320, 50)]
    [InlineData(DeviceDisplay.ROTATION_90, DeviceDisplay.ORIENTATION_LANDSCAPE, 320, 50)]
    public void AdMob_picks_the_leaderboard_only_on_a_landscape_first_device(int rotation, int orientation, int w, int h)
    {
        DeviceDisplay.rotation = rotation;
        DeviceDisplay.orientationOverride = orientation;
        var admob = Scene<AdMob>(Quick);
        Assert.Equal((0, 0), admob.GetBannerSize());
        host.RunFor(0.6f);
        Assert.Equal((w, h), admob.GetBannerSize());
        Assert.True(admob.isBannerShowing);
        Assert.Equal((w, h), network.Banner);
    }

    [Fact]
    public void AdMob_banner_without_fill_hides_raises_both_events_in_order_and_retries_on_real_time()
    {
        var events = new List<string>();
        void Init() => events.Add("init");
        void NotInit() => events.Add("not");
        AdMob.OnAdsInitEvent += Init;
        AdMob.OnAdsNotInitEvent += NotInit;
        // The events are static and would go on calling into this test's list, so the handlers
        // come off even when an assertion fails.
        try
        {
            var admob = Scene<AdMob>(Quick with { FillRate = 0 }, adapter: a => a.bannersCheckTime = 10f);
            host.RunFor(0.6f);
            Assert.Contains("init", events);
            Assert.Equal("init", events[events.IndexOf("not") - 1]);
            Assert.Null(network.Banner);

            // The retry waits real seconds, so a paused game does not hold it back.
            network.Settings = Quick;
            Time.timeScale = 0f;
            // The first load fails at about 0.5 s. With a 10 s check time and another 0.5 s of
            // latency the banner is due near 11 s, and by then the test has run 0.6 + 10.7 = 11.3
            // s.
            host.RunFor(10.7f);
            Assert.True(admob.isBannerShowing);
        }
        finally
        {
            AdMob.OnAdsInitEvent -= Init;
            AdMob.OnAdsNotInitEvent -= NotInit;
        }
    }

    [Fact]
    public void AdMob_keeps_the_callback_of_a_request_with_nothing_loaded_until_replaced()
    {
        var admob = Scene<AdMob>(Quick);
        // Nothing has loaded yet, so no film starts, but the callback stays stored. The second
        // ShowRewarded overwrites it instead of adding to it, which is why one film pays 1 and not
        // 2.
        admob.ShowRewarded(Pay);
        Assert.False(network.IsPlaying);
        Assert.NotNull(admob.currentRewardCallback);

        host.RunFor(0.6f);
        admob.OnRewardedAdComplete += () => completed++;
        admob.ShowRewarded(Pay);
        WatchToTheEnd();
        Assert.Equal(1, paid);
        Assert.Equal(1, completed);
        Assert.Null(admob.currentRewardCallback);
        host.RunFor(0.6f);
        Assert.True(admob.IsRewardedAvailable());
    }

    [Fact]
    public void AdMob_pays_nothing_and_completes_nothing_for_a_film_closed_early()
    {
        var admob = Scene<AdMob>(Quick);
        host.RunFor(0.6f);
        admob.OnRewardedAdComplete += () => completed++;
        admob.ShowRewarded(Pay);
        host.RunFor(1f);
        network.Playing!.Close();
        host.Step(3);
        Assert.Equal(0, paid);
        Assert.Equal(0, completed);
    }

    [Fact]
    public void The_mediation_adapter_registers_only_once_its_SDK_reports_ready()
    {
        var max = Scene<AppLovinMediationManager>(Quick);
        Assert.False(AdsManager.isInit);
        host.Step(3);
        Assert.True(AdsManager.isInit);
        Assert.Same(max, AdsManager.adsScript);
        Assert.Equal("rewarded-1", max.RewardedAdUnitId);
        Assert.Equal(MediationBannerPosition.BottomCentre, MediationSdk.BannerPosition);
    }

    /// <summary>
    /// Unlike AdMob, this adapter clears the callback when no ad is loaded, so the first Pay is
    /// lost and paid ends at 1. Completion handlers run twice for one film here, so they have to
    /// bear being repeated.
    /// </summary>
    [Fact]
    public void The_mediation_adapter_pays_once_on_the_reward_and_completes_twice_and_drops_a_callback_with_no_ad()
    {
        var max = Scene<AppLovinMediationManager>(Quick);
        host.Step(3);
        max.ShowRewarded(Pay);
        Assert.Null(max.currentRewardCallback);

        host.RunFor(0.6f);
        max.OnRewardedAdComplete += () => completed++;
        max.ShowRewarded(Pay);
        WatchToTheEnd();
        Assert.Equal(1, paid);
        Assert.Equal(2, completed);
    }

    /// <summary>
    /// The first load fails soon after 0.5 s, the retry follows 3 s later and its answer takes
    /// another 0.5 s. At 1 + 2.4 = 3.4 s nothing is loaded yet; at 4.4 s the film is there.
    /// </summary>
    [Fact]
    public void The_mediation_adapter_retries_failed_loads_every_three_seconds_of_game_time()
    {
        var max = Scene<AppLovinMediationManager>(Quick with { FillRate = 0 });
        host.RunFor(1f);
        Assert.False(max.IsRewardedAvailable());
        Assert.False(max.isBannerShowing);
        network.Settings = Quick;
        host.RunFor(2.4f);
        Assert.False(max.IsRewardedAvailable());
        host.RunFor(1f);
        Assert.True(max.IsRewardedAvailable());

        // The banner that failed is refreshed by the SDK itself and shows once it loads.
        Assert.Null(network.Banner);
        host.RunFor((float)MediationSdk.BannerRefreshSeconds);
        Assert.True(max.isBannerShowing);
        Assert.Equal(MediationSdk.BannerSize, network.Banner);
    }
}

public class AdNetworkSettingsTests
{
    [Theory]
    [InlineData("off", false, 1f, 0.98, "")]
    [InlineData("latency=0.2,fill=1,fail=0", true, 0.2f, 1.0, "")]
    [InlineData("fill=0.5, adapter=applovin", true, 1f, 0.5, "applovin")]
    public void A_spec_sets_what_it_names_and_keeps_the_rest(string spec, bool enabled, float latency, double fill, string adapter)
    {
        Assert.True(AdNetworkSettings.TryParse(spec, out var s, out _));
        Assert.Equal(enabled, s.Enabled);
        Assert.Equal(latency, s.LatencySeconds);
        Assert.Equal(fill, s.FillRate);
        Assert.Equal(adapter, s.Adapter ?? "");
    }

    /// <summary>
    /// A refused spec still yields usable settings, as the out value is the shared Default instance
    /// itself. A number out of range and a text that is no number get the same message, as
    /// latency=-1 and latency=soon show.
    /// </summary>
    [Theory]
    [InlineData("fill=2", "rate from 0 to 1")]
    [InlineData("latency=-1", "at least 0")]
    [InlineData("latency=soon", "at least 0")]
    [InlineData("speed=3", "unknown ads setting 'speed'")]
    [InlineData("adapter=unity", "admob or applovin")]
    [InlineData("loud", "not off, on or key=value")]
    public void A_bad_spec_is_refused_with_a_message_naming_the_part(string spec, string message)
    {
        Assert.False(AdNetworkSettings.TryParse(spec, out var s, out var error));
        Assert.Contains(message, error);
        Assert.Same(AdNetworkSettings.Default, s);
    }
}
