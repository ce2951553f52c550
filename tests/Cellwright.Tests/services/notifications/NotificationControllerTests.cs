/*
 * Follows a reminder from scheduling to delivery, cancellation, minimising, quitting and the next
 * launch. Each test drives NotificationController and GameNotificationsManager on a headless host,
 * while RecordingBackend writes down as text what the manager asks of the platform, so the order
 * of calls can be compared exactly. The constructor starts a first game at noon. A test that needs
 * a second launch disposes the host and calls Start again, and the preference file and the backend
 * carry over between the two.
 */
using Cellwright.Platform.Engine;
using Cellwright.Platform.Hosting;
using Cellwright.Platform.Sdk.Notifications;
using Cellwright.Services.Notifications;

namespace Cellwright.Tests.Services.Notifications;

/// <summary>What the backend was asked to do, in order.</summary>
internal sealed class RecordingBackend : INotificationBackend
{
    /// <summary>
    /// One line per call in the order received. Tests clear it before a second launch when they
    /// want only that launch's calls.
    /// </summary>
    public readonly List<string> calls = new();
    /// <summary>
    /// Filled by a test to say which ids were delivered while the game was away. Disarm reports
    /// them once and then forgets them.
    /// </summary>
    public readonly List<int> wentOff = new();

    public void Show(GameNotification n) => calls.Add("show " + n.Id + " " + n.Title + ": " + n.Body);
    public void Close(int id) => calls.Add("close " + id);
    /// <summary>
    /// Needs a delivery time and throws if there is none. The invariant culture keeps the colon and
    /// digits the same on each machine.
    /// </summary>
    public void Arm(GameNotification n) => calls.Add("arm " + n.Id + " at " + n.DeliveryTime!.Value.ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture));
    public IReadOnlyList<int> Disarm()
    {
        calls.Add("disarm");
        // Copied before the clear, because returning wentOff itself would hand the caller an
        // emptied list.
        var list = wentOff.ToList();
        wentOff.Clear();
        return list;
    }
    public void HandOver(GameNotification n) => calls.Add("hand over " + n.Id + " at " + n.DeliveryTime!.Value.ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture));
    public void TakeBack(int id) => calls.Add("take back " + id);
}

/// <summary>The reminder's controller over the notifications manager, with the backend recording what it is asked.</summary>
[Collection("World")]
public sealed class NotificationControllerTests : IDisposable
{
    /// <summary>
    /// Times in the tests count from here: a reminder of 360 minutes falls at 18:00 and one of 400
    /// at 18:40.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Local);
    /// <summary>
    /// xUnit makes a new instance for each test, so each test gets its own directory, while
    /// launches within one test share the file.
    /// </summary>
    private readonly string store = Path.Combine(Directory.CreateTempSubdirectory("cellwright-notify-").FullName, "prefs.db");
    private readonly RecordingBackend backend = new();
    private HeadlessHost host = null!;

    public NotificationControllerTests() => Start(Noon);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Launches the game at the given time over the shared store. The backend is registered before
    /// Build, because the start-up work, such as taking a reminder back, is already in the log when
    /// Build returns. Dispose the previous host before calling this again, since the field is
    /// overwritten.
    /// </summary>
    private void Start(DateTime at)
    {
        host = new HeadlessHost(new HeadlessOptions { StorePath = store, Start = at });
        host.World.Services.Register<INotificationBackend>(backend);
        host.Build(w =>
        {
            var go = new GameObject(w, "Notifications");
            // C# evaluates the left side first, so the controller is added before the manager, and
            // gnm is set once both exist.
            go.AddComponent<NotificationController>().gnm = go.AddComponent<GameNotificationsManager>();
        });
    }

    /// <summary>
    /// Read from Instance each time, because a second Start brings a new controller.
    /// </summary>
    private static NotificationController Controller => NotificationController.Instance!;
    private static GameNotificationsManager Manager => Controller.gnm!;

    /// <summary>
    /// Schedules the reminder the given number of minutes from the host clock's present time. The
    /// last argument is the text "null", not a null reference.
    /// </summary>
    private static void Remind(float minutes) =>
        Controller.MakeNotification("Cellwright", "Come back", minutes, true, "icon_small", "icon_large", "null");

    [Fact]
    public void TheChannelIsSetUpOnceOnFirstEnable()
    {
        var channel = Assert.Single(Manager.Channels);
        Assert.Equal(Application.identifier + "_notification_channel", channel.Id);
        Assert.Equal(("Default Game Channel", "Generic notifications"), (channel.Name, channel.Description));
        Assert.Equal((NotificationStyle.Popup, NotificationPrivacy.Public, true, false, true, false),
            (channel.Style, channel.Privacy, channel.ShowsBadge, channel.ShowLights, channel.Vibrates, channel.HighPriority));
        // Turning the component off and on runs its enable path again, which must not add a second
        // channel.
        Controller.enabled = false;
        Controller.enabled = true;
        Assert.Single(Manager.Channels);
    }

    [Fact]
    public void ReschedulingKeepsOnePendingReminderDueAtTheLastCallsTime()
    {
        Remind(360);
        // The first reminder is due at 18:00. The second is made at 12:05, so it is due at 18:45
        // and must replace the first, not join it.
        host.Clock.Advance(TimeSpan.FromMinutes(5));
        Remind(400);
        var pending = Assert.Single(Manager.PendingNotifications);
        Assert.Equal(NotificationController.NotificationId, pending.Notification.Id);
        Assert.Equal(host.Clock.Now.AddMinutes(400), pending.Notification.DeliveryTime);
    }

    [Fact]
    public void AReminderDueWhileTheGameIsInFrontIsShownAndDismissedAtOnce()
    {
        Remind(1);
        // 30 seconds is short of the minute, so nothing may happen yet. The next 31 bring the
        // total to 61 and pass it.
        host.RunFor(30f);
        Assert.Empty(backend.calls);
        host.RunFor(31f);
        Assert.Equal(["show 1000001 Cellwright: Come back", "close 1000001"], backend.calls);
        Assert.Empty(Manager.PendingNotifications);
    }

    [Fact]
    public void MinimisedTheBackendDeliversAndOnReturnTheGameHearsOfIt()
    {
        Remind(360);
        // Pausing arms the 18:00 reminder. Rescheduling while paused must withdraw that one before
        // arming 18:40, or both would go off. On return, Disarm reports the id as delivered and
        // the manager drops it from its pending list.
        host.Pause();
        Remind(400); // scheduled on the way out: armed at once
        backend.wentOff.Add(NotificationController.NotificationId);
        host.Resume();
        Assert.Equal(["arm 1000001 at 18:00", "take back 1000001", "arm 1000001 at 18:40", "disarm"], backend.calls);
        Assert.Empty(Manager.PendingNotifications);
    }

    [Fact]
    public void QuittingHandsTheReminderOverAndTheNextStartTakesItBack()
    {
        Remind(360);
        // Quitting first disarms, then hands the reminder over, so that it can go off with the
        // game closed.
        host.Quit();
        host.Dispose();
        Assert.Equal(["disarm", "hand over 1000001 at 18:00"], backend.calls);

        backend.calls.Clear();
        // The second launch is at 14:00, before the reminder is due, so it is taken back from the
        // backend and stays pending.
        Start(Noon.AddHours(2));
        Assert.Equal(["take back 1000001"], backend.calls);
        var pending = Assert.Single(Manager.PendingNotifications); // still due at six: the game shows it itself
        Assert.Equal(Noon.AddHours(6), pending.Notification.DeliveryTime);
        Assert.True(pending.Reschedule);
    }

    [Fact]
    public void APendingListStoredByAnEarlierStartComesBackAsWritten()
    {
        // The stored form: a JSON array of each notification's fields under their own names.
        long due = Noon.AddHours(6).ToBinary();
        host.Dispose();
        // The list is written straight into the store, and the using block closes it before Start
        // reads it. Due holds DateTime.ToBinary, which keeps the local kind as well as the ticks.
        // In this raw string the doubled braces insert a value and single ones are plain JSON.
        using (var prefs = Cellwright.Platform.Storage.PreferenceStore.Open(store, new EngineLog()))
            prefs.SetString(GameNotificationsManager.PendingKey,
                $$"""[{"Id":1000001,"Title":"Cellwright","Body":"Come back","SmallIcon":"icon_small","LargeIcon":"icon_large","Data":"null","ChannelId":"c","Due":{{due}},"Reschedule":true}]""");

        Start(Noon.AddHours(2));

        var pending = Assert.Single(Manager.PendingNotifications);
        Assert.Equal((1000001, "Cellwright", "Come back", "icon_small", "icon_large", "null", "c", Noon.AddHours(6), true),
            (pending.Notification.Id, pending.Notification.Title, pending.Notification.Body, pending.Notification.SmallIcon,
             pending.Notification.LargeIcon, pending.Notification.Data, pending.Notification.ChannelId, pending.Notification.DeliveryTime, pending.Reschedule));
    }

    private sealed class RemindAtQuit : Behaviour
    {
        protected internal override void OnApplicationQuit() => Remind(360);
    }

    [Fact]
    public void AReminderScheduledByALaterQuitHandlerIsHandedOverToo()
    {
        // Added after the controller, so its quit handler comes later. The reminder it makes must
        // still appear in the one hand-over, which therefore cannot be finished in the
        // controller's own turn.
        new GameObject(host.World, "Later").AddComponent<RemindAtQuit>();
        host.Quit();
        Assert.Equal(["disarm", "hand over 1000001 at 18:00"], backend.calls);
    }

    [Fact]
    public void AReminderDueWhileTheGameWasClosedHasExpiredByTheNextStart()
    {
        Remind(360);
        host.Quit();
        host.Dispose();
        // Due at 18:00 but started at noon the next day: the entry is dropped and its stored key
        // is removed too.
        Start(Noon.AddDays(1));
        Assert.Empty(Manager.PendingNotifications);
        Assert.False(host.Prefs.HasKey(GameNotificationsManager.PendingKey));
    }

    [Fact]
    public void ACancelledReminderNeverGoesOff()
    {
        Remind(1);
        // Despite its name, this call cancels the reminder. The 90 seconds run well past the
        // minute at which it would have shown.
        Controller.CheckScheduledNotifications(NotificationController.NotificationId);
        host.RunFor(90f);
        Assert.Empty(Manager.PendingNotifications);
        Assert.Empty(backend.calls);
    }
    [Theory]
    [InlineData("""{"Id":7,"Title":"Edited","Body":"b","Due":4611686018427387903}""", "has a time out of range")] // ticks past the calendar
    [InlineData("""{"Id":7,"Title":"Edited","Body":"b","Due":DUE9999}""", "has a time out of range")]     // due in the year 9999
    [InlineData("""{"Id":7,"Body":"b","Due":DUESOON}""", "has no title")]
    [InlineData("""{"Id":7,"Title":null,"Body":null,"Due":DUESOON}""", "has no title")]
    [InlineData("null", "is empty")]
    public void ABadPendingRowIsDroppedWithAWarningAndTheRestStillGoesOutAtQuit(string bad, string warning)
    {
        host.Dispose();
        long soon = Noon.AddHours(6).ToBinary();
        string good = "{\"Id\":1000001,\"Title\":\"Cellwright\",\"Body\":\"Come back\",\"SmallIcon\":\"\",\"LargeIcon\":\"\",\"Data\":\"\",\"ChannelId\":\"\",\"Due\":" + soon + ",\"Reschedule\":true}";
        // Attribute arguments must be constants, so the rows carry the placeholders DUE9999 and
        // DUESOON, filled in here.
        bad = bad.Replace("DUE9999", new DateTime(9999, 1, 1, 0, 0, 0, DateTimeKind.Local).ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture))
                 .Replace("DUESOON", soon.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using (var prefs = Cellwright.Platform.Storage.PreferenceStore.Open(store, new EngineLog()))
            prefs.SetString(GameNotificationsManager.PendingKey, "[" + bad + "," + good + "]");

        // Drops what the constructor's launch recorded, leaving only the launch that reads the
        // damaged list.
        backend.calls.Clear();
        Start(Noon);
        Assert.True(host.Log.Contains(warning, LogLevel.Warning));
        var pending = Assert.Single(Manager.PendingNotifications);
        Assert.Equal(1000001, pending.Notification.Id);
        host.Quit();
        // The bad row comes first in the stored array, yet only id 1000001 reaches the backend, so
        // one bad row neither stops the reading nor gets passed on.
        Assert.Equal(["take back 1000001", "disarm", "hand over 1000001 at 18:00"], backend.calls);
    }
}
