/*
 * Tests the desktop notification backend over real D-Bus calls. For each test, PrivateBus starts a
 * daemon, RecordingNotificationService claims the notification name on it, and a
 * FreedesktopNotifications on the same address is registered with a headless game. Tests schedule
 * through NotificationController, move the game between front and minimised, and compare the
 * recorded calls. The service has to own its name before the backend sends anything, so the
 * constructor builds in that order and Dispose takes it down in reverse. Calls go out in the
 * background, so tests use WaitFor or Drain before they look at results.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Cellwright.Desktop.Notifications;
using Cellwright.Desktop.Tests.Support;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Hosting;
using Cellwright.Platform.Sdk.Notifications;
using Cellwright.Services.Notifications;
using Tmds.DBus.Protocol;

namespace Cellwright.Desktop.Tests.Notifications;

/// <summary>A session bus of the test's own: dbus-daemon on a socket in a temporary folder.</summary>
internal sealed class PrivateBus : IDisposable
{
    private readonly Process daemon;
    public string Address { get; }

    public PrivateBus()
    {
        string dir = Directory.CreateTempSubdirectory("cellwright-bus-").FullName;
        string config = Path.Combine(dir, "bus.conf");
        // The socket lies in the new folder, so the bus is separate from the user's own session.
        // The policy lets a client own any name, which the recording service needs to claim the
        // notification name.
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
             "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={Path.Combine(dir, "bus")}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var psi = new ProcessStartInfo("dbus-daemon") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // With --nofork the daemon stays the process started here, so Dispose can kill it;
        // --print-address makes it write its address to standard output.
        foreach (string a in new[] { "--config-file=" + config, "--nofork", "--print-address" }) psi.ArgumentList.Add(a);
        daemon = Process.Start(psi) ?? throw new InvalidOperationException("dbus-daemon did not start (scripts/deps.sh installs it)");
        // Blocks until the daemon has printed its address, so nobody tries to connect before that.
        // ReadLine gives null when the daemon ends without printing, and its error output then
        // goes into the exception.
        Address = daemon.StandardOutput.ReadLine()?.Trim() ?? throw new InvalidOperationException("dbus-daemon printed no address: " + daemon.StandardError.ReadToEnd());
    }

    public void Dispose()
    {
        if (!daemon.HasExited) daemon.Kill();
        daemon.WaitForExit(2000);
        daemon.Dispose();
    }
}

/// <summary>A notification service written for the test: it answers like a desktop's and records every call.</summary>
internal sealed class RecordingNotificationService : IPathMethodHandler, IDisposable
{
    private readonly DBusConnection connection;
    /// <summary>
    /// Raised before use, so the first notification gets id 41, the number the tests expect.
    /// </summary>
    private uint lastId = 40;
    /// <summary>
    /// Filled by the bus handler while the test thread reads it, hence a concurrent queue.
    /// </summary>
    public readonly ConcurrentQueue<string> calls = new();

    public string Path => FreedesktopNotifications.ObjectPath;
    public bool HandlesChildPaths => false;

    private RecordingNotificationService(DBusConnection connection) => this.connection = connection;

    /// <summary>
    /// The handler is added before the name is requested, so a call sent to the name as soon as it
    /// is owned already finds an object that answers.
    /// </summary>
    public static async Task<RecordingNotificationService> Start(string address)
    {
        var c = new DBusConnection(address);
        await c.ConnectAsync();
        var service = new RecordingNotificationService(c);
        c.AddMethodHandler(service);
        await c.RequestNameAsync(FreedesktopNotifications.Service);
        return service;
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != FreedesktopNotifications.Interface)
        {
            // An error reply, so that the caller gets an answer and does not wait for one.
            context.ReplyUnknownMethodError();
            return default;
        }
        switch (request.MemberAsString)
        {
            case "Notify":
            {
                var r = request.GetBodyReader();
                string app = r.ReadString();
                uint replaces = r.ReadUInt32();
                string icon = r.ReadString();
                string summary = r.ReadString();
                string body = r.ReadString();
                // Not recorded, but the reader only moves forwards: the actions have to be read to
                // reach the hints behind them.
                r.ReadArrayOfString();
                var hints = r.ReadDictionaryOfStringToVariantValue();
                r.ReadInt32();
                // A call that replaces a notification keeps its id; with 0 a new one is handed
                // out, 41 and then 42.
                uint id = replaces != 0 ? replaces : ++lastId;
                // Recorded before the reply goes out, so a sender that has its answer can rely on
                // the call being in the queue. The hint names are sorted to make the text the same
                // on each run.
                calls.Enqueue($"Notify {app} '{summary}' '{body}' icon={icon} replaces={replaces} hints={string.Join(",", hints.Keys.Order())} -> {id}");
                using var w = context.CreateReplyWriter("u");
                w.WriteUInt32(id);
                context.Reply(w.CreateMessage());
                return default;
            }
            case "CloseNotification":
            {
                var r = request.GetBodyReader();
                calls.Enqueue("CloseNotification " + r.ReadUInt32());
                // No signature, because this reply has no body.
                using var w = context.CreateReplyWriter(null);
                context.Reply(w.CreateMessage());
                return default;
            }
            default:
                context.ReplyUnknownMethodError();
                return default;
        }
    }

    /// <summary>Waits until this many calls have come in.</summary>
    public string[] WaitFor(int count, double seconds = 5)
    {
        // Running out of time does not throw: the calls that did arrive are returned, and the
        // caller's assert shows what is missing.
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (calls.Count < count && DateTime.UtcNow < end) Thread.Sleep(10);
        return calls.ToArray();
    }

    public void Dispose() => connection.Dispose();
}

/// <summary>
/// The desktop notifications against a real bus: a private dbus-daemon started by the test with a
/// notification service of the test's own on it. Schedule, deliver while minimised, dismiss, cancel.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FreedesktopNotificationsTests : IDisposable
{
    private readonly PrivateBus bus = new();
    private readonly RecordingNotificationService service;
    private readonly EngineLog log = new();
    private readonly HeadlessHost host = new();
    private readonly FreedesktopNotifications desktop;

    public FreedesktopNotificationsTests()
    {
        // A constructor cannot await, so it blocks here until the service owns its name.
        service = RecordingNotificationService.Start(bus.Address).GetAwaiter().GetResult();
        // The backend is given the game's clock, the same one that sets the delivery times in
        // these tests.
        desktop = new FreedesktopNotifications(bus.Address, "Cellwright", log, () => host.Clock.Now);
        // Registered before Build, so the backend is already among the services when the
        // components are created.
        host.World.Services.Register<INotificationBackend>(desktop);
        host.Build(w =>
        {
            var go = new GameObject(w, "Notifications");
            // The controller is added first and gets its manager by the assignment, so gnm is not
            // yet set while AddComponent creates the controller.
            go.AddComponent<NotificationController>().gnm = go.AddComponent<GameNotificationsManager>();
        });
    }

    public void Dispose()
    {
        // The users go before what they use: first the game, then the backend, then the service,
        // and the daemon last.
        host.Dispose();
        desktop.Dispose();
        service.Dispose();
        bus.Dispose();
    }

    /// <summary>
    /// Takes minutes, so 0.01 is 0.6 seconds and 0.05 is 3 seconds. It needs the controller made in
    /// Build, which sets Instance.
    /// </summary>
    private static void Remind(float minutes) =>
        NotificationController.Instance!.MakeNotification("Cellwright", "Login now to get the reward!", minutes, true, "icon_small", "icon_large", "null");

    [Fact]
    public void WhileMinimisedADueReminderReachesTheDesktopWithoutAFrame()
    {
        Remind(0.01f); // 0.6 s
        host.Pause();
        var calls = service.WaitFor(1);
        // The large icon is the one sent, and 41 is the first id the service gives out.
        Assert.Equal(["Notify Cellwright 'Cellwright' 'Login now to get the reward!' icon=icon_large replaces=0 hints=desktop-entry,x-cellwright-data -> 41"], calls);
        // No frame has run, so the reminder was delivered without the help of the game loop.
        Assert.Equal(0, host.World.Time.frameCount);

        host.Resume(); // the game hears it went off while away
        Assert.Empty(NotificationController.Instance!.gnm!.PendingNotifications);
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void AReminderArrivingWhileTheGameIsInFrontIsDismissed()
    {
        Remind(0.01f);
        // One second of frames carries the game past the 0.6 seconds while it is in front.
        host.RunFor(1f);
        Assert.True(desktop.Drain(TimeSpan.FromSeconds(5)));
        var calls = service.WaitFor(2);
        Assert.Equal(2, calls.Length);
        Assert.StartsWith("Notify Cellwright 'Cellwright'", calls[0]);
        // The call closes 41, the id the service answered with, so the backend must have kept it
        // from the Notify reply.
        Assert.Equal("CloseNotification 41", calls[1]);
    }

    [Fact]
    public void ACancelledOrRescheduledReminderNeverReachesTheDesktop()
    {
        Remind(0.01f);
        host.Pause();
        host.Resume(); // back before it was due: disarmed
        NotificationController.Instance!.CheckScheduledNotifications(NotificationController.NotificationId);
        // Twice the 0.6 seconds, so a timer that was still armed would have gone off by now.
        Thread.Sleep(1200);
        // Minimised again, because pausing is what arms pending reminders: one that had survived
        // the cancelling would show up now.
        host.Pause();
        Thread.Sleep(300);
        Assert.True(desktop.Drain(TimeSpan.FromSeconds(2)));
        Assert.Empty(service.calls);
    }

    [Fact]
    public void AReminderRescheduledOnTheWayOutGoesOffOnlyAtItsNewTime()
    {
        Remind(0.01f);
        host.Pause();      // armed for 0.6 s from now...
        Remind(0.05f);     // ...then replaced, as leaving does, with one due in 3 s
        // Lies between the old time of 0.6 seconds and the new one of 3, so the queue must still
        // be empty. The five seconds of WaitFor then reach past the new time.
        Thread.Sleep(1500);
        Assert.True(desktop.Drain(TimeSpan.FromSeconds(2)));
        Assert.Empty(service.calls);
        Assert.Single(service.WaitFor(1));
    }

    [Fact]
    public void WithoutABusTheFirstFailureIsLoggedOnceAndNothingThrows()
    {
        using var none = new FreedesktopNotifications("unix:path=/nonexistent/cellwright-bus", "Cellwright", log, () => host.Clock.Now);
        var n = new GameNotification { Id = 1000001, Title = "Cellwright", Body = "x", DeliveryTime = host.Clock.Now };
        none.Show(n);
        none.Show(n);
        none.Close(1000001);
        Assert.True(none.Drain(TimeSpan.FromSeconds(5)));
        // Three calls failed, yet there is one warning. Drain comes first because the failures are
        // logged in the background.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("did not answer", StringComparison.Ordinal));

        // With no address at all there is nothing to connect to, and a different message is
        // expected.
        using var unset = new FreedesktopNotifications(null, "Cellwright", log, () => host.Clock.Now);
        unset.Show(n);
        Assert.True(unset.Drain(TimeSpan.FromSeconds(5)));
        Assert.Single(log.Entries, e => e.Message.Contains("no session bus", StringComparison.Ordinal));
    }

    [Fact]
    public void A_session_bus_that_never_answers_is_given_up_at_quit_not_left_running()
    {
        string dir = Directory.CreateTempSubdirectory("cellwright-silent-bus-").FullName;
        try
        {
            // A socket that takes the connection and never says a word, as a hung bus does.
            using var silentBus = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            silentBus.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(Path.Combine(dir, "bus")));
            // Listening is enough: the system completes a connection without Accept being called,
            // so the client connects and then waits for an answer.
            silentBus.Listen();
            var quiet = new EngineLog();
            // Held without using, because Dispose is itself the step being tested.
            var silent = new FreedesktopNotifications("unix:path=" + Path.Combine(dir, "bus"), "Cellwright", quiet, () => host.Clock.Now);
            silent.Show(new GameNotification { Id = 1000001, Title = "Cellwright", Body = "x", DeliveryTime = host.Clock.Now });

            silent.Dispose();

            // A zero wait only asks whether a call is still on its way, so it passes only if
            // Dispose has already ended them.
            Assert.True(silent.Drain(TimeSpan.Zero), "a call to the silent bus was still on its way after quitting");
            Assert.Contains(quiet.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("did not answer within 1 s at quit", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
