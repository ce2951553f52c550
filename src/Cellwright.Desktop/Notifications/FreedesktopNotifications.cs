using System.Collections.Concurrent;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Sdk.Notifications;
using Tmds.DBus.Protocol;

namespace Cellwright.Desktop.Notifications;

/// <summary>
/// Notifications through the desktop's notification service: org.freedesktop.Notifications on the
/// session bus. Calls go out one after another on a worker; without a bus or a service the first
/// failure is logged once and later calls do nothing. Reminders armed for the background go off on a
/// timer; at quit they are handed to <see cref="IReminderHandOver"/>.
/// </summary>
public sealed class FreedesktopNotifications : INotificationBackend, IDisposable
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string Interface = "org.freedesktop.Notifications";

    private readonly string? address;
    private readonly EngineLog log;
    private readonly IReminderHandOver? handOver;
    private readonly Func<DateTime> now;
    private readonly string appName;
    private readonly ConcurrentDictionary<int, uint> shown = new();
    private readonly ConcurrentDictionary<int, Timer> armed = new();
    private readonly ConcurrentQueue<int> wentOff = new();
    private DBusConnection? connection;
    private bool unavailable;
    private Task last = Task.CompletedTask;
    private readonly object chain = new();
    // Cancelled at quit: a bus that doesn't answer must not hold the game's exit.
    private readonly CancellationTokenSource quitting = new();

    /// <summary>At quit, how long calls still on their way may take before they are given up.</summary>
    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(1);

    // A call the bus takes in but never answers is given up after this.
    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(3);

    /// <param name="address">The session bus address; null for none (nothing is shown).</param>
    public FreedesktopNotifications(string? address, string appName, EngineLog log, Func<DateTime> now, IReminderHandOver? handOver = null)
    {
        this.address = string.IsNullOrWhiteSpace(address) ? null : address;
        this.appName = appName;
        this.log = log;
        this.now = now;
        this.handOver = handOver;
    }

    /// <summary>The session bus of this desktop session, from the environment; null when there is none.</summary>
    public static string? SessionBusAddress() => Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");

    /// <summary>Waits until every call queued so far has been made (tests, and the last reminder at quit).</summary>
    public bool Drain(TimeSpan timeout)
    {
        Task t;
        lock (chain) t = last;
        try { return t.Wait(timeout); }
        catch (AggregateException) { return true; }
    }

    public void Show(GameNotification notification) => Enqueue(() => NotifyAsync(notification));

    public void Close(int id) => Enqueue(() => CloseAsync(id));

    public void Arm(GameNotification notification)
    {
        if (notification.Id is not int id || notification.DeliveryTime is not DateTime due) return;
        var delay = due - now();
        if (delay < TimeSpan.Zero) delay = TimeSpan.Zero;
        var timer = new Timer(_ =>
        {
            if (!armed.TryRemove(id, out var self)) return;
            self.Dispose();
            wentOff.Enqueue(id);
            Show(notification);
        }, null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        if (armed.TryRemove(id, out var old)) old.Dispose();
        armed[id] = timer;
        timer.Change(delay, Timeout.InfiniteTimeSpan);
    }

    public IReadOnlyList<int> Disarm()
    {
        foreach (var id in armed.Keys.ToArray())
            if (armed.TryRemove(id, out var t)) t.Dispose();
        var list = new List<int>();
        while (wentOff.TryDequeue(out int id)) list.Add(id);
        return list;
    }

    public void HandOver(GameNotification notification)
    {
        if (handOver == null || notification.Id is not int id || notification.DeliveryTime is not DateTime due) return;
        handOver.Schedule(id, due - now(), notification.Title, notification.Body);
    }

    public void TakeBack(int id)
    {
        if (armed.TryRemove(id, out var timer))
        {
            timer.Dispose();
            return;
        }
        handOver?.Cancel(id);
    }

    private void Enqueue(Func<Task> work)
    {
        lock (chain)
            last = last.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
    }

    private async Task<DBusConnection?> ConnectAsync()
    {
        if (connection != null) return connection;
        if (unavailable) return null;
        if (address == null)
        {
            Unavailable("no session bus (DBUS_SESSION_BUS_ADDRESS is not set)");
            return null;
        }
        var c = new DBusConnection(address);
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(quitting.Token);
            timeout.CancelAfter(CallTimeout);
            await c.ConnectAsync().AsTask().WaitAsync(timeout.Token).ConfigureAwait(false);
            connection = c;
            return c;
        }
        catch (Exception e) // a bus or service that fails is reported, never thrown into the game
        {
            c.Dispose();
            Unavailable($"the session bus at {address} did not answer ({e.Message})");
            return null;
        }
    }

    private void Unavailable(string why)
    {
        if (unavailable) return;
        unavailable = true;
        log.Warning($"Notifications: {why}; reminders are not shown on the desktop");
    }

    private async Task NotifyAsync(GameNotification n)
    {
        var c = await ConnectAsync().ConfigureAwait(false);
        if (c == null || n.Id is not int id) return;
        shown.TryGetValue(id, out uint replaces);
        MessageBuffer message;
        using (var writer = c.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(Service, ObjectPath, Interface, "Notify", "susssasa{sv}i", MessageFlags.None);
            writer.WriteString(appName);
            writer.WriteUInt32(replaces);
            writer.WriteString(n.LargeIcon);
            writer.WriteString(n.Title);
            writer.WriteString(n.Body);
            writer.WriteArray(Array.Empty<string>());
            var hints = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("desktop-entry");
            writer.WriteVariantString("cellwright");
            writer.WriteDictionaryEntryStart();
            writer.WriteString("x-cellwright-data");
            writer.WriteVariantString(n.Data);
            writer.WriteDictionaryEnd(hints);
            writer.WriteInt32(-1);
            message = writer.CreateMessage();
        }
        try
        {
            uint serverId = await c.CallMethodAsync(message, static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null)
                .WaitAsync(CallTimeout, quitting.Token).ConfigureAwait(false);
            shown[id] = serverId;
        }
        catch (Exception e) // a bus or service that fails is reported, never thrown into the game
        {
            Failed("show a reminder", e);
        }
    }

    private async Task CloseAsync(int id)
    {
        if (!shown.TryRemove(id, out uint serverId)) return;
        var c = await ConnectAsync().ConfigureAwait(false);
        if (c == null) return;
        MessageBuffer message;
        using (var writer = c.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(Service, ObjectPath, Interface, "CloseNotification", "u", MessageFlags.None);
            writer.WriteUInt32(serverId);
            message = writer.CreateMessage();
        }
        try
        {
            await c.CallMethodAsync(message).WaitAsync(CallTimeout, quitting.Token).ConfigureAwait(false);
        }
        catch (Exception e) // a bus or service that fails is reported, never thrown into the game
        {
            Failed("close a reminder", e);
        }
    }

    private bool failedOnce;

    private void Failed(string what, Exception e)
    {
        if (failedOnce) return;
        failedOnce = true;
        log.Warning($"Notifications: could not {what} through the desktop's notification service ({e.Message})");
    }

    public void Dispose()
    {
        Disarm();
        if (!Drain(QuitWait))
        {
            // Give up what is still on its way, and let it end before the connection goes.
            quitting.Cancel();
            Drain(QuitWait);
            log.Warning($"Notifications: the session bus did not answer within {QuitWait.TotalSeconds:0.#} s at quit; what was on its way was dropped");
        }
        connection?.Dispose();
    }
}
