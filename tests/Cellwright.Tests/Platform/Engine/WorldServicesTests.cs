/*
 * Checks that state reached through static members such as Screen.width belongs to the current
 * World and not to the process. A new HeadlessHost makes its own world current, and MakeCurrent
 * goes back to an earlier one, so each test holds two hosts and switches between them. The theory
 * runs over the Seams table, while the other test works with the services registered on a host's
 * World. The "World" collection keeps xUnit from running these tests in parallel with others in it
 * that also set the current world.
 */
using Cellwright.Platform.Audio;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Hosting;
using Cellwright.Platform.Sdk.Ads;
using Cellwright.Services.Settings;

namespace Cellwright.Tests.Platform.Engine;

/// <summary>The platform's back ends and settings belong to a world: what one game did to them never reaches the next.</summary>
[Collection("World")]
public sealed class WorldServicesTests
{
    // Each seam: how the game changes it, and what the current world reads back.
    private static readonly Dictionary<string, (Action Change, Func<object?> Read)> Seams = new()
    {
        ["opened address"] = (() => Application.OpenURL("https://example.com/"), () => Application.lastOpenedUrl),
        ["display rotation"] = (() => DeviceDisplay.rotation = DeviceDisplay.ROTATION_90, () => DeviceDisplay.rotation),
        ["orientation"] = (() => DeviceDisplay.orientationOverride = DeviceDisplay.ORIENTATION_PORTRAIT, () => DeviceDisplay.orientation),
        ["screen"] = (() => Screen.width = 640, () => Screen.width),
        ["sleep timeout"] = (() => Screen.sleepTimeout = SleepTimeout.NeverSleep, () => Screen.sleepTimeout),
        ["master volume"] = (() => AudioListener.volume = 0f, () => AudioListener.volume),
        ["vibrations"] = (() => Vibration.Vibrate(20), () => Vibration.requests),
        ["ad network id"] = (() => AdMobSdk.Initialize("app-1"), () => AdMobSdk.AppId),
        ["mediation banner"] = (() => MediationSdk.SetBannerBackgroundColor("banner", (1, 2, 3)), () => MediationSdk.BannerBackground),
    };

    public static TheoryData<string> SeamNames => new(Seams.Keys);

    [Theory]
    [MemberData(nameof(SeamNames))]
    public void A_new_world_starts_from_the_default_whatever_the_last_one_did(string seam)
    {
        var (change, read) = Seams[seam];
        using var first = new HeadlessHost();
        object? fresh = read();
        change();
        object? changed = read();
        // Without this, a change that had no visible effect would let the next comparison pass for
        // nothing.
        Assert.NotEqual(fresh, changed);

        using var second = new HeadlessHost();
        Assert.Equal(fresh, read());
        // Back in the first world the change must still be there, which shows two separate states
        // and not one that was reset.
        first.World.MakeCurrent();
        Assert.Equal(changed, read());
    }

    [Fact]
    public void The_hosts_back_ends_are_the_ones_registered_on_its_world()
    {
        var opened = new List<string>();
        using var host = new HeadlessHost();
        host.World.Services.Register(new HostShell { OpenUrl = opened.Add });
        using var other = new HeadlessHost();
        // The other world is current at this point, so this address must not reach `opened`.
        Application.OpenURL("https://example.com/other");
        host.World.MakeCurrent();
        Application.OpenURL("https://example.com/mine");
        Application.OpenURL("file:///etc/passwd"); // refused: only web addresses are opened
        Assert.Equal(["https://example.com/mine"], opened);

        Assert.Throws<InvalidOperationException>(() => host.World.Services.Get<WorldServicesTests>());
        // Same instance, not just equal: both ways of asking must reach one Vibrator per world.
        Assert.Same(host.World.Services.GetOrAdd<Vibrator>(), Vibration.Of(host.World));
        Assert.NotSame(Vibration.Of(host.World), Vibration.Of(other.World));
    }
}
