/*
 * Schedules the game's reminder through a notifications manager and reacts to the events that
 * manager raises. Enabling the component sets up the channel once and subscribes three handlers,
 * which disabling removes again. A request passes from MakeNotification to the private method,
 * which fills a notification, optionally cancels pending ones with the same id, and hands it to
 * the manager. Later the manager's events come back to the handlers, which mostly log when debug
 * is set. Without a manager, requests end early and nothing is scheduled.
 */
using Cellwright.Platform.Engine;
using Cellwright.Platform.Sdk.Notifications;

namespace Cellwright.Services.Notifications;

/// <summary>
/// The game's one reminder: a channel set up on first enable, at most one pending notification of the
/// game's id, and a notification that arrives while the game is in front dismissed at once.
/// </summary>
public sealed class NotificationController : Behaviour
{
    /// <summary>Every notification of the game carries this id, so a reschedule replaces the pending one.</summary>
    public const int NotificationId = 1000001;

    public static NotificationController? Instance;

    public GameNotificationsManager? gnm;
    public bool debug;
    public bool isInitialized;
    public string channelId = "";

    protected override void OnEnable()
    {
        if (!isInitialized)
        {
            // Runs on the first enable only, so a component that is disabled and enabled again
            // keeps its channel and does not initialise the manager twice.
            Instance = this;
            isInitialized = true;
            channelId = Application.identifier + "_notification_channel";
            gnm?.Initialize(new GameNotificationChannel(channelId, "Default Game Channel", "Generic notifications")
            {
                ShowsBadge = true,
                ShowLights = false,
                Vibrates = true,
                HighPriority = false,
                Style = NotificationStyle.Popup,
                Privacy = NotificationPrivacy.Public,
                VibrationPattern = null,
            });
        }
        // Subscribing happens on every enable, outside the one-time block, because OnDisable takes
        // the handlers off each time. Without that pairing, a second enable would make each event
        // run its handler twice.
        if (gnm != null)
        {
            gnm.NotificationReceived += OnNotificationRecieve;
            gnm.LocalNotificationDelivered += OnNotificationDelivered;
            gnm.LocalNotificationExpired += OnNotificationExpired;
        }
    }

    protected override void OnDisable()
    {
        if (gnm == null) return;
        gnm.NotificationReceived -= OnNotificationRecieve;
        gnm.LocalNotificationDelivered -= OnNotificationDelivered;
        gnm.LocalNotificationExpired -= OnNotificationExpired;
    }

    protected override void OnDestroy()
    {
        // Clears the static reference only while it still points here, so destroying this
        // component leaves another one's registration in place.
        if (Instance == this) Instance = null;
    }

    public void MakeNotification(string title, string text, float timeInMinutes, bool resheduleNotification,
        string small_icon, string large_icon, string data) =>
        _MakeNotification(title, text, timeInMinutes, resheduleNotification, small_icon, large_icon, data);

    private void _MakeNotification(string title, string text, float timeInMinutes, bool resheduleNotification,
        string small_icon, string large_icon, string data)
    {
        // Null either when there is no manager or when the manager returns no notification; both
        // end the request.
        var notification = gnm?.CreateNotification();
        if (notification == null)
        {
            if (debug) Debug.Log("Notification is NULL!");
            return;
        }
        notification.Id = NotificationId;
        notification.Title = title;
        notification.Body = text;
        notification.SmallIcon = small_icon;
        notification.LargeIcon = large_icon;
        notification.Data = data;
        // Counted in minutes from the world's clock, fractions allowed: 0.2 gives a delivery 12
        // seconds from now.
        notification.DeliveryTime = gameObject.world.Clock.Now.AddMinutes(timeInMinutes);

        // Must come before scheduling: the new notification carries the same id, so cancelling
        // afterwards could remove it as well.
        if (resheduleNotification) CheckScheduledNotifications(notification.Id);

        var pending = gnm!.ScheduleNotification(notification);
        if (pending != null) pending.Reschedule = resheduleNotification;
        if (debug) Debug.Log("Notification add: time: " + notification.DeliveryTime + "|channel: " + channelId);
    }

    /// <summary>Cancels every pending notification with this id.</summary>
    public void CheckScheduledNotifications(int? checkId = null)
    {
        if (gnm == null) return;
        // Loops over a copy, since cancelling may change the pending collection during the loop.
        foreach (var entry in gnm.PendingNotifications.ToArray())
        {
            int? id = entry.Notification.Id;
            // A null checkId cancels nothing: entries with an id differ from it, and entries
            // without one are skipped by the second test.
            if (id != checkId || id == null) continue;
            gnm.CancelNotification(id.Value);
            if (debug) Debug.Log("CancelNotification! ID = " + id.Value);
        }
    }

    public void MakeTestNotification() =>
        MakeNotification(Application.productName, "Получи мегаплюху!", 0.2f, false, "icon_small", "icon_large", "null");

    private void OnNotificationRecieve(GameNotification n)
    {
        if (debug)
        {
            Debug.Log("Notification Recieve!");
            LogRecord(n);
        }
        // Dismissal does not depend on debug; a notification without an id is left alone.
        if (n.Id is int id) gnm?.DismissNotification(id);
    }

    private void OnNotificationDelivered(PendingNotification p)
    {
        if (!debug) return;
        Debug.Log("Notification Delivered!");
        LogRecord(p.Notification);
    }

    private void OnNotificationExpired(PendingNotification p)
    {
        if (debug) Debug.Log("Notification Expired! Id: " + p.Notification.Id);
    }

    private static void LogRecord(GameNotification n)
    {
        Debug.Log("Id: " + n.Id);
        Debug.Log("BadgeNumber: " + n.BadgeNumber);
        Debug.Log("Title: " + n.Title);
        Debug.Log("Body: " + n.Body);
        Debug.Log("Data: " + n.Data);
    }
}
