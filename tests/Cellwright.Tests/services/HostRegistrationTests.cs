using Cellwright.Platform.Hosting;
using Cellwright.Services;
using Cellwright.Services.Settings;

namespace Cellwright.Tests.Services;

/// <summary>What the game hands the window through the host services, and takes back when the window closes.</summary>
[Collection("World")]
public class HostRegistrationTests
{
    [Fact]
    public void A_vibration_reaches_the_windows_rumble_and_shakes_the_picture_it_shows_until_the_game_unregisters()
    {
        var rumbles = new List<long>();
        CanvasShake.Reset();
        HostRegistration.Register();
        HostRegistration.Register(); // a second world in the same process registers again: still one rumble a request
        HostServices.Rumble = rumbles.Add;
        try
        {
            Assert.Equal((0f, 0f), HostServices.Shake!.Offset());
            Vibration.Vibrate(300);
            Assert.Equal([300L], rumbles);
            Assert.NotEqual((0f, 0f), HostServices.Shake.Offset());

            HostRegistration.Unregister();
            Vibration.Vibrate(300);
            Assert.Equal([300L], rumbles);
            Assert.Null(HostServices.Shake);
            Assert.Null(HostServices.Banner);
        }
        finally
        {
            HostServices.Rumble = null;
            HostRegistration.Unregister();
            CanvasShake.Reset();
        }
    }
}
