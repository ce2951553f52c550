/*
 * Connects the ads facade and one adapter component to the simulated network. AdNetwork chooses
 * the adapter first, because the choice decides both the key set and the component added to the
 * services object.
 */
using Cellwright.Monetisation.Ads;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Sdk.Ads;

namespace Cellwright.Content.Scenes;

// The ads facade's settings from the content, and the network adapter the scene carries: the content
// names it, the host's network settings may override it, and a host without an ad network gets none.
internal sealed partial class GameSceneSteps
{
    public const string AdMobName = "adMob", AppLovinName = "appLovin";

    private void AdNetwork(GameObject services, AdsManager facade)
    {
        var settings = content.Economy.Ads;
        var network = SimulatedAdNetwork.Of(world);
        if (settings == null || network == null)
        {
            if (network != null) world.Log.Info("Ads: the content has no ad settings; playing without ads");
            return;
        }

        // The host's lower-case names map to the constants above. Any other value falls through to
        // the content's adapter.
        string adapter = network.Settings.Adapter switch
        {
            "admob" => AdMobName,
            "applovin" => AppLovinName,
            _ => settings.Adapter,
        };
        // Only an exact "appLovin" selects AppLovin; every other name takes the AdMob keys here
        // and the AdMob component below.
        var keys = adapter == AppLovinName ? settings.AppLovin : settings.AdMob;
        facade.useRewardBasedVideo = true;
        facade.isTesting = settings.IsTesting;
        facade.timeBetweenIntBanner = settings.TimeBetweenIntBanner;
        facade.SetKeys(keys.BannerId, keys.InterstitialId, keys.RewardedId, keys.SdkKey);

        // The content can only switch the network off. When settings.Network is true, the host's
        // own Enabled value stands.
        if (!settings.Network) network.Settings = network.Settings with { Enabled = false };
        network.BannerLayer = GameSceneLayout.BannerLayer;
        network.FilmBuilder = AdFilmBuilder.For(content);

        if (adapter == AppLovinName)
        {
            var max = services.AddComponent<AppLovinMediationManager>();
            max.MaxSdkKey = keys.SdkKey;
        }
        else
        {
            var admob = services.AddComponent<AdMob>();
            admob.testDeviceId = settings.TestDeviceId;
            admob.reloadBannersIfNotLoaded = true;
        }
        world.Log.Info($"Ads: {adapter} adapter on the simulated network ({(network.Settings.Enabled ? "on" : "off")})");
    }
}
