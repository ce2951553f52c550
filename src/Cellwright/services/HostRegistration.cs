using Cellwright.Content.Scenes;
using Cellwright.Monetisation.Ads;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Hosting;
using Cellwright.Platform.Storage;
using Cellwright.Services.Settings;
using Cellwright.UI;

namespace Cellwright.Services;

/// <summary>
/// What the game offers the window it runs in (the shake, the ad banner, a reset before a new world),
/// and where it passes on what the window does for it (vibration to a rumble, a confirmed save to the
/// swap), all on the world the game runs in.
/// </summary>
public static class HostRegistration
{
    /// <summary>Registers the game's services on the world; safe to call again for each new world.</summary>
    public static void Register(World world)
    {
        var services = HostServices.Of(world);
        services.Shake = new Shake(Vibration.Of(world).Shake);
        services.Banner = Banner.Instance;
        services.ResetGame = AdsManager.ResetStatics;
        // The window's rumble as it stands when the vibration comes (the window may register it after the game).
        Vibration.Of(world).Rumble = milliseconds => services.Rumble?.Invoke(milliseconds);
        SavePanel.Confirmed -= ToSwap;
        SavePanel.Confirmed += ToSwap;
    }

    /// <summary>Takes the game's services back from the world (the window is closing).</summary>
    public static void Unregister(World world)
    {
        SavePanel.Confirmed -= ToSwap;
        Vibration.Of(world).Rumble = null;
        var services = HostServices.Of(world);
        services.Shake = null;
        services.Banner = null;
        services.ResetGame = null;
    }

    // The panel confirms while its world steps: that world's window swaps the save.
    private static void ToSwap(IReadOnlyList<SaveEntry> entries, string why)
    {
        if (World.CurrentOrNull is { } world) HostServices.Of(world).SwapSave?.Invoke(entries, why);
    }

    private sealed class Shake(CanvasShake shake) : IPictureShake
    {
        public (float X, float Y) Offset() => shake.Offset();
    }

    // The network's banner keeps to the area the game's layout leaves for it along the bottom.
    private sealed class Banner : IAdBanner
    {
        public static readonly Banner Instance = new();
        public float CentreX => GameSceneLayout.BannerArea.center.X;
        public string Text(bool russian) => russian ? "Реклама · Cellwright: вырастите ещё одно существо!" : "Ad · Cellwright: grow one more creature today!";
    }
}
