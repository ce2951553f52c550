using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Cellwright.Platform.Engine;

namespace Cellwright.Platform.Sdk.Notifications;

public enum NotificationStyle { None = 0, NoSound = 2, Default = 3, Popup = 4 }

public enum NotificationPrivacy { Secret = -1, Private = 0, Public = 1 }

/// <summary>A notification channel: how the notifications posted through it look and behave.</summary>
public sealed record GameNotificationChannel(string Id, string Name, string Description)
{
    public bool ShowsBadge { get; init; } = true;
    public bool ShowLights { get; init; }
    public bool Vibrates { get; init; } = true;
    public bool HighPriority { get; init; }
    public NotificationStyle Style { get; init; } = NotificationStyle.Popup;
    public NotificationPrivacy Privacy { get; init; } = NotificationPrivacy.Public;
    public int[]? VibrationPattern { get; init; }
}

/// <summary>One notification: its texts, icons, opaque data and when it is due (local time).</summary>
public sealed class GameNotification
{
    public int? Id { get; set; }
    public string Title { get; set; } = "";
    public string Body { get; set; } = "";
    public string SmallIcon { get; set; } = "";
    public string LargeIcon { get; set; } = "";
    public string Data { get; set; } = "";
    public DateTime? DeliveryTime { get; set; }
    public int? BadgeNumber { get; set; }
    public string ChannelId { get; set; } = "";
}

/// <summary>A scheduled notification that has not gone off yet.</summary>
public sealed class PendingNotification(GameNotification notification)
{
    private bool reschedule;
    internal GameNotificationsManager? owner;
    internal bool armed;
    internal bool handedOver;

    public GameNotification Notification { get; } = notification;

    /// <summary>Keep it across a restart of the game (it is handed to the session's service manager at quit).</summary>
    public bool Reschedule
    {
        get => reschedule;
        set
        {
            if (reschedule == value) return;
            reschedule = value;
            owner?.RescheduleChanged(this);
        }
    }
}

/// <summary>
/// How notifications reach the desktop. The manager decides what is due; the backend shows, closes,
/// arms reminders for while the game is in the background and hands them over when it quits.
/// Every call returns at once: slow work runs off the main thread.
/// </summary>
public interface INotificationBackend
{
    /// <summary>Shows the notification now.</summary>
    void Show(GameNotification notification);
    /// <summary>Takes a shown notification off the screen.</summary>
    void Close(int id);
    /// <summary>Shows the notification at its delivery time while the game is in the background.</summary>
    void Arm(GameNotification notification);
    /// <summary>Stops every armed notification; gives the ids of those that went off meanwhile.</summary>
    IReadOnlyList<int> Disarm();
    /// <summary>The game quits: have the notification shown at its time by someone else, where anyone can.</summary>
    void HandOver(GameNotification notification);
    /// <summary>Withdraws the notification: stops it if armed, takes it back if handed over.</summary>
    void TakeBack(int id);
}

/// <summary>A backend for a world that shows nothing (tests, the simulation, a desktop without notifications).</summary>
public sealed class NullNotificationBackend : INotificationBackend
{
    public static readonly NullNotificationBackend Instance = new();
    public void Show(GameNotification notification) { }
    public void Close(int id) { }
    public void Arm(GameNotification notification) { }
    public IReadOnlyList<int> Disarm() => [];
    public void HandOver(GameNotification notification) { }
    public void TakeBack(int id) { }
}

/// <summary>
/// The local-notifications manager: channels, scheduling, cancelling and dismissing by id, the pending
/// list (kept in the store so a restart keeps it), and the delivered, expired and received events.
/// While the game runs, a due notification is received by the game; while it is in the background the
/// backend delivers it; at quit the backend hands it over.
/// </summary>
public sealed class GameNotificationsManager : Behaviour
{
    public const string PendingKey = "GameNotifications_Pending";

    public INotificationBackend backend = NullNotificationBackend.Instance;
    private readonly List<GameNotificationChannel> channels = new();
    private readonly List<PendingNotification> pending = new();
    private bool quitting;
    private int nextId = 1;

    public bool Initialized { get; private set; }
    public IReadOnlyList<GameNotificationChannel> Channels => channels;
    public IReadOnlyList<PendingNotification> PendingNotifications => pending;

    /// <summary>A notification went off: while the game runs, or while it was in the background.</summary>
    public event Action<PendingNotification>? LocalNotificationDelivered;
    /// <summary>A notification's time passed while the game was closed.</summary>
    public event Action<PendingNotification>? LocalNotificationExpired;
    /// <summary>A notification arrived while the game runs in front.</summary>
    public event Action<GameNotification>? NotificationReceived;

    // The world's backend: the desktop registers its own before the scene loads.
    protected internal override void Awake() => backend = gameObject.world.Services.Get<INotificationBackend>();

    /// <summary>Sets up the channels and picks up the notifications pending from the last run.</summary>
    public void Initialize(params GameNotificationChannel[] list)
    {
        if (Initialized) return;
        Initialized = true;
        channels.AddRange(list);
        LoadPending();
    }

    /// <summary>A new notification on the first channel, or null before initialisation.</summary>
    public GameNotification? CreateNotification()
    {
        if (!Initialized) return null;
        return new GameNotification { ChannelId = channels.Count > 0 ? channels[0].Id : "" };
    }

    public PendingNotification? ScheduleNotification(GameNotification notification)
    {
        if (!Initialized || notification.DeliveryTime == null) return null;
        notification.Id ??= nextId++;
        var entry = new PendingNotification(notification) { owner = this };
        pending.Add(entry);
        // Scheduled on the way out: the backend takes it at once.
        if (quitting) HandOver(entry);
        else if (IsAttached && gameObject.world.IsPaused) Arm(entry);
        SavePending();
        return entry;
    }

    public void CancelNotification(int id)
    {
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            var entry = pending[i];
            if (entry.Notification.Id != id) continue;
            if (entry.handedOver || entry.armed) backend.TakeBack(id);
            pending.RemoveAt(i);
        }
        SavePending();
    }

    public void DismissNotification(int id) => backend.Close(id);

    protected internal override void Update()
    {
        if (pending.Count == 0) return;
        var now = Clock.Now;
        for (int i = 0; i < pending.Count; i++)
        {
            var entry = pending[i];
            if (entry.Notification.DeliveryTime > now) continue;
            pending.RemoveAt(i);
            SavePending();
            backend.Show(entry.Notification);
            NotificationReceived?.Invoke(entry.Notification);
            LocalNotificationDelivered?.Invoke(entry);
            return; // one a frame; handlers may change the list
        }
    }

    protected internal override void OnApplicationPause(bool pause)
    {
        if (pause)
        {
            foreach (var entry in pending) Arm(entry);
            return;
        }
        var went = backend.Disarm();
        foreach (var entry in pending) entry.armed = false;
        foreach (int id in went)
        {
            int i = pending.FindIndex(e => e.Notification.Id == id);
            if (i < 0) continue;
            var entry = pending[i];
            pending.RemoveAt(i);
            LocalNotificationDelivered?.Invoke(entry);
        }
        if (went.Count > 0) SavePending();
    }

    protected internal override void OnApplicationQuit()
    {
        quitting = true;
        backend.Disarm();
        foreach (var entry in pending) HandOver(entry);
    }

    // The flag is set after scheduling: store it, and at quit hand the entry over now that it may go.
    internal void RescheduleChanged(PendingNotification entry)
    {
        if (!pending.Contains(entry)) return;
        if (quitting) HandOver(entry);
        SavePending();
    }

    private void Arm(PendingNotification entry)
    {
        if (entry.armed) return;
        entry.armed = true;
        backend.Arm(entry.Notification);
    }

    private void HandOver(PendingNotification entry)
    {
        if (entry.handedOver || !entry.Reschedule) return;
        entry.handedOver = true;
        backend.HandOver(entry.Notification);
    }

    private IClock Clock => gameObject.world.Clock;

    // The pending list in the store ------------------------------------------------------------------

    /// <summary>Furthest ahead a reminder may be due; anything later can't be the game's own.</summary>
    public static readonly TimeSpan MaxAhead = TimeSpan.FromDays(30);

    private static bool TryDue(long packed, DateTime now, out DateTime due)
    {
        due = default;
        try
        {
            due = DateTime.FromBinary(packed);
        }
        catch (ArgumentException)
        {
            return false;
        }
        return due - now <= MaxAhead;
    }

    internal sealed record Stored(int Id, string Title, string Body, string SmallIcon, string LargeIcon, string Data,
        string ChannelId, long Due, bool Reschedule);

    private void SavePending()
    {
        if (!IsAttached) return;
        var list = pending.Select(e => new Stored(e.Notification.Id ?? 0, e.Notification.Title, e.Notification.Body,
            e.Notification.SmallIcon, e.Notification.LargeIcon, e.Notification.Data, e.Notification.ChannelId,
            e.Notification.DeliveryTime!.Value.ToBinary(), e.Reschedule)).ToList();
        if (list.Count == 0) gameObject.world.Prefs.DeleteKey(PendingKey);
        else gameObject.world.Prefs.SetString(PendingKey, JsonSerializer.Serialize(list, PendingJsonContext.Default.ListStored));
    }

    private void LoadPending()
    {
        var world = gameObject.world;
        string text = world.Prefs.GetString(PendingKey, "");
        if (text.Length == 0) return;
        List<Stored>? list;
        try
        {
            list = JsonSerializer.Deserialize(text, PendingJsonContext.Default.ListStored);
        }
        catch (JsonException e)
        {
            world.Log.Warning($"Notifications: the pending list in the store could not be read ({e.Message}); it is dropped");
            world.Prefs.DeleteKey(PendingKey);
            return;
        }
        var now = world.Clock.Now;
        var expired = new List<PendingNotification>();
        foreach (var s in list ?? [])
        {
            // A row the game can't show or time (edited by hand, or from an imported save) is left out.
            if (s == null || !TryDue(s.Due, now, out var due) || string.IsNullOrEmpty(s.Title) || s.Id < 0)
            {
                world.Log.Warning("Notifications: a pending reminder in the store " + (s == null ? "is empty"
                    : string.IsNullOrEmpty(s.Title) ? "has no title" : s.Id < 0 ? "has no id" : "has a time out of range") + "; it is dropped");
                continue;
            }
            // Whatever was handed over at the last quit comes back to the game.
            backend.TakeBack(s.Id);
            var n = new GameNotification
            {
                Id = s.Id, Title = s.Title, Body = s.Body ?? "", SmallIcon = s.SmallIcon ?? "", LargeIcon = s.LargeIcon ?? "",
                Data = s.Data ?? "", ChannelId = s.ChannelId ?? "", DeliveryTime = due,
            };
            var entry = new PendingNotification(n) { Reschedule = s.Reschedule, owner = this };
            if (n.DeliveryTime <= now) expired.Add(entry);
            else pending.Add(entry);
            nextId = Math.Max(nextId, s.Id == int.MaxValue ? s.Id : s.Id + 1);
        }
        SavePending();
        foreach (var e in expired) LocalNotificationExpired?.Invoke(e);
        if (expired.Count > 0)
            world.Log.Info("Notifications: " + expired.Count.ToString(CultureInfo.InvariantCulture) + " went off while the game was closed");
    }
}

/// <summary>The stored pending list's type, for the serializer's generated metadata.</summary>
[JsonSerializable(typeof(List<GameNotificationsManager.Stored>))]
internal sealed partial class PendingJsonContext : JsonSerializerContext;
