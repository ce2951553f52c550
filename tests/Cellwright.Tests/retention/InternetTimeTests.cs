using Cellwright.Platform.Engine;
using Cellwright.Platform.Hosting;
using Cellwright.Platform.Sdk.Web;
using Cellwright.Retention;

namespace Cellwright.Tests.Retention;

/// <summary>The network date against a real HTTP server on this machine, started by the test.</summary>
[Collection("World")]
public sealed class InternetTimeTests : IDisposable
{
    private static readonly DateTime DeviceNow = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Local);
    /// <summary>
    /// A fixed offset makes the expected local times independent of the zone of the machine running
    /// the tests.
    /// </summary>
    private static readonly TimeZoneInfo UtcPlus3 = TimeZoneInfo.CreateCustomTimeZone("Test+3", TimeSpan.FromHours(3), "Test+3", "Test+3");

    private readonly HeadlessHost host = new(new HeadlessOptions { Start = DeviceNow });
    private readonly TimeServer server = new();
    private readonly Asker asker;
    private readonly TimeServerSettings settings;
    private readonly List<(DateTime Time, bool IsDeviceTime)> answers = new();

    private sealed class Asker : Behaviour;

    public InternetTimeTests()
    {
        host.Build(w => new GameObject(w, "Asker").AddComponent<Asker>());
        asker = host.Get<Asker>("Asker");
        settings = InternetTime.Settings(host.World);
        settings.AddressOverride = server.Url;
        settings.TimeZone = UtcPlus3;
    }

    public void Dispose()
    {
        server.Dispose();
        host.Dispose();
    }

    /// <summary>Asks, then steps frames until the routine is over (the reply comes on another thread).</summary>
    private void Ask()
    {
        InternetTime.GetInternetTimeSafe(asker, (t, d) => answers.Add((t, d)));
        // Real time, not frame time, limits the wait, since the reply arrives on another thread
        // regardless of how many frames are stepped.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (answers.Count == 0 && DateTime.UtcNow < until && !RoutineOver())
        {
            host.Step();
            Thread.Sleep(2);
        }
        // One further frame gives a second callback the chance to show up, which Assert.Single
        // would then catch.
        host.Step();
    }

    /// <summary>
    /// An unreadable reply never invokes the callback, so the logged error is the only sign that
    /// the routine has ended. Without this check Ask would wait its full ten seconds.
    /// </summary>
    private bool RoutineOver() => host.Log.Contains("InternetTime: the reply", LogLevel.Error);

    [Theory]
    [InlineData(200)]
    [InlineData(404)] // any reply carries the server's own clock
    public void TheReplysDateHeaderIsTheTimeInTheDevicesZone(int status)
    {
        server.Status = status;
        server.DateHeader = "Thu, 05 Mar 2026 23:30:00 GMT";
        Ask();
        var (time, deviceTime) = Assert.Single(answers);
        Assert.False(deviceTime);
        Assert.Equal(new DateTime(2026, 3, 6, 2, 30, 0), time);
        Assert.Equal(DateTimeKind.Local, time.Kind);
    }

    /// <summary>
    /// The third case names a valid moment but ends in +0000 instead of GMT, and the fourth has a
    /// day that March lacks. Both are refused, and the device clock does not step in, because the
    /// server did reply.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("yesterday at noon")]
    [InlineData("Tue, 05 Mar 2024 23:30:00 +0000")]
    [InlineData("Tue, 32 Mar 2024 23:30:00 GMT")]
    public void AReplyWithoutAReadableDateDeliversNothing(string? header)
    {
        server.Status = header == null ? 500 : 200;
        server.DateHeader = header;
        Ask();
        Assert.Empty(answers);
        Assert.True(host.Log.Contains("InternetTime: the reply", LogLevel.Error));
        Assert.Equal(1, server.Requests);
    }

    [Theory]
    [InlineData(200, "Fri, 31 Dec 9999 23:59:59 GMT")]
    [InlineData(302, "Fri, 31 Dec 9999 23:59:59 GMT")] // a redirect is not followed: its own date counts
    [InlineData(200, "Tue, 01 Jan 2126 00:00:00 GMT")]
    [InlineData(200, "Wed, 31 Dec 2025 23:59:59 GMT")] // before the game existed
    [InlineData(200, "Mon, 01 Jan 0001 00:00:00 GMT")]
    public void ADateThatCannotBeThePresentDeliversNothing(int status, string header)
    {
        server.Status = status;
        server.DateHeader = header;
        Ask();
        Assert.Empty(answers);
        Assert.True(host.Log.Contains("can't be the present", LogLevel.Error));
    }

    [Fact]
    public void AReplySlowerThanTheTimeoutFallsBackToTheDeviceClockAndSaysSo()
    {
        host.World.Services.Get<WebRequestOptions>().Timeout = TimeSpan.FromMilliseconds(300);
        server.Delay = TimeSpan.FromSeconds(3);
        server.DateHeader = "Tue, 05 Mar 2024 23:30:00 GMT";
        Ask();
        var (time, deviceTime) = Assert.Single(answers);
        Assert.True(deviceTime);
        Assert.Equal(host.Clock.Now.Date, time.Date);
    }

    [Theory]
    [InlineData("http://127.0.0.1:9/")]          // nothing listens: connection refused
    [InlineData("off")]                          // no time server at all
    [InlineData("http://time.example.com/")]     // plain HTTP off this machine could be altered: never asked
    [InlineData("not an address")]
    public void NoServerToAskGivesTheDeviceClockMarkedAsSuch(string address)
    {
        settings.AddressOverride = address;
        Ask();
        var (time, deviceTime) = Assert.Single(answers);
        Assert.True(deviceTime);
        Assert.InRange(time, DeviceNow, DeviceNow.AddMinutes(1));
        Assert.Equal(0, server.Requests);
    }

    [Theory]
    [InlineData("http://user:hunter2@127.0.0.1:PORT/", "http://***@127.0.0.1:PORT/")]
    [InlineData("http://user:hun@ter2@127.0.0.1:PORT/?q=a@b", "http://***@127.0.0.1:PORT/?q=a@b")]
    [InlineData("ftp://user:hunter2@time.example.com/", "ftp://***@time.example.com/")] // refused before it is asked
    public void AServersUserAndPasswordNeverReachTheLog(string address, string shown)
    {
        string port = server.Url.Split(':')[2].TrimEnd('/');
        settings.AddressOverride = address.Replace("PORT", port, StringComparison.Ordinal);
        server.DateHeader = "soon"; // an unreadable date: the reply is logged with its address
        Ask();
        Assert.DoesNotContain(host.Log.Entries, e => e.Message.Contains("hunter2", StringComparison.Ordinal) || e.Message.Contains("hun@ter2", StringComparison.Ordinal));
        Assert.Contains(host.Log.Entries, e => e.Message.Contains(shown.Replace("PORT", port, StringComparison.Ordinal), StringComparison.Ordinal));
    }

    [Fact]
    public void ARoutineWhoseOwnerIsSwitchedOffMakesNoCall()
    {
        server.Delay = TimeSpan.FromMilliseconds(300);
        server.DateHeader = "Tue, 05 Mar 2024 23:30:00 GMT";
        // The request leaves before the owner is switched off, so the server still counts one. The
        // transfer is then left to finish without frames, and the five frames afterwards would
        // deliver the answer if the routine were still alive.
        InternetTime.GetInternetTimeSafe(asker, (t, d) => answers.Add((t, d)));
        asker.gameObject.SetActive(false);
        var end = DateTime.UtcNow.AddSeconds(10);
        while (WebRequest.TransfersUnderWay > 0 && DateTime.UtcNow < end) Thread.Sleep(10);
        host.Step(5);
        Assert.Equal(1, server.Requests);
        Assert.Empty(answers);
    }
}
