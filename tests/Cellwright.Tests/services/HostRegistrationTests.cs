using Cellwright.Platform.Hosting;
using Cellwright.Services;
using Cellwright.Services.Settings;

namespace Cellwright.Tests.Services;

/// <summary>What the game hands the window through its world's host services, and takes back when the window closes.</summary>
[Collection("World")]
public class HostRegistrationTests
{
    [Fact]
    public void A_vibration_reaches_its_worlds_rumble_and_shakes_the_picture_it_shows_until_the_game_unregisters()
    {
        var rumbles = new List<long>();
        var elsewhere = new List<long>();
        using var game = new HeadlessHost();
        using var other = new HeadlessHost();
        HostRegistration.Register(game.World);
        HostRegistration.Register(game.World); // registering again (a new world in the same process does): still one rumble a request
        HostRegistration.Register(other.World);
        var services = HostServices.Of(game.World);
        services.Rumble = rumbles.Add;
        HostServices.Of(other.World).Rumble = elsewhere.Add;

        Assert.Equal((0f, 0f), services.Shake!.Offset());
        Vibration.Of(game.World).Vibrate(300);
        Assert.Equal([300L], rumbles);
        Assert.Empty(elsewhere);
        Assert.NotEqual((0f, 0f), services.Shake.Offset());
        Assert.Equal((0f, 0f), HostServices.Of(other.World).Shake!.Offset());

        HostRegistration.Unregister(game.World);
        Vibration.Of(game.World).Vibrate(300);
        Assert.Equal([300L], rumbles);
        Assert.Null(services.Shake);
        Assert.Null(services.Banner);
    }
}
