using Cellwright.Desktop.Notifications;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Sdk.Notifications;
using Cellwright.Retention;

namespace Cellwright.Desktop;

/// <summary>
/// The phone's services on the desktop: reminders through the session's notification service (and the
/// user's service manager after quit), and the time server address, which the environment may replace.
///   CELLWRIGHT_TIME_SERVER=URL|off     another time server, or none (the daily rewards then say offline)
///   CELLWRIGHT_NOTIFICATIONS=off       no desktop notifications and no reminder after quit
/// </summary>
internal static class DesktopServices
{
    public const string TimeServerVariable = "CELLWRIGHT_TIME_SERVER";
    public const string NotificationsVariable = "CELLWRIGHT_NOTIFICATIONS";

    private static FreedesktopNotifications? notifications;

    public static void Install(World world, EngineLog log)
    {
        string? server = Environment.GetEnvironmentVariable(TimeServerVariable);
        if (!string.IsNullOrWhiteSpace(server))
        {
            InternetTime.Settings(world).AddressOverride = server.Trim();
            log.Info($"Time server from {TimeServerVariable}: {Cellwright.Platform.Sdk.Web.UrlText.Redact(server.Trim())}");
        }

        if (string.Equals(Environment.GetEnvironmentVariable(NotificationsVariable), "off", StringComparison.OrdinalIgnoreCase))
        {
            log.Info($"Desktop notifications are off ({NotificationsVariable})");
            world.Services.Register<INotificationBackend>(NullNotificationBackend.Instance);
            return;
        }
        notifications = new FreedesktopNotifications(FreedesktopNotifications.SessionBusAddress(), Application.productName, log,
            () => world.Clock.Now, new SystemdUserTimer(Application.productName, log));
        world.Services.Register<INotificationBackend>(notifications);
    }

    /// <summary>After the world has quit: lets the last calls to the notification service go out.</summary>
    public static void Shutdown()
    {
        notifications?.Dispose();
        notifications = null;
    }
}
