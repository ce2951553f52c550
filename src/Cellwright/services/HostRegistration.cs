using Cellwright.Content.Scenes;
using Cellwright.Monetisation.Ads;
using Cellwright.Platform.Hosting;
using Cellwright.Platform.Storage;
using Cellwright.Services.Settings;
using Cellwright.UI;

namespace Cellwright.Services;

/// <summary>
/// What the game offers the window it runs in (the shake, the ad banner, a reset before a new world),
/// and where it passes on what the window does for it (vibration to a rumble, a confirmed save to the swap).
/// </summary>
public static class HostRegistration
{
    /// <summary>Registers the game's services; safe to call again for each new world.</summary>
    public static void Register()
    {
        HostServices.Shake = Shake.Instance;
        HostServices.Banner = Banner.Instance;
        HostServices.ResetGame = AdsManager.ResetStatics;
        Vibration.OnVibrate -= ToRumble;
        Vibration.OnVibrate += ToRumble;
        SavePanel.Confirmed -= ToSwap;
        SavePanel.Confirmed += ToSwap;
    }

    /// <summary>Takes the game's services back (the window is closing).</summary>
    public static void Unregister()
    {
        Vibration.OnVibrate -= ToRumble;
        SavePanel.Confirmed -= ToSwap;
        HostServices.Shake = null;
        HostServices.Banner = null;
        HostServices.ResetGame = null;
    }

    private static void ToRumble(long milliseconds) => HostServices.Rumble?.Invoke(milliseconds);

    private static void ToSwap(IReadOnlyList<SaveEntry> entries, string why) => HostServices.SwapSave?.Invoke(entries, why);

    private sealed class Shake : IPictureShake
    {
        public static readonly Shake Instance = new();
        public (float X, float Y) Offset() => CanvasShake.Offset();
    }

    // The network's banner keeps to the area the game's layout leaves for it along the bottom.
    private sealed class Banner : IAdBanner
    {
        public static readonly Banner Instance = new();
        public float CentreX => GameSceneLayout.BannerArea.center.X;
        public string Text(bool russian) => russian ? "Реклама · Cellwright: вырастите ещё одно существо!" : "Ad · Cellwright: grow one more creature today!";
    }
}
