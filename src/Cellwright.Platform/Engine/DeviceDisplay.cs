namespace Cellwright.Platform.Engine;

/// <summary>
/// The device's display as the phone's system services report it: the configuration's orientation and
/// the window manager's rotation of the default display. The desktop is a landscape screen at rotation 0;
/// tests may turn it. The state is the current world's <see cref="ScreenState"/>.
/// </summary>
public static class DeviceDisplay
{
    public const int ORIENTATION_UNDEFINED = 0, ORIENTATION_PORTRAIT = 1, ORIENTATION_LANDSCAPE = 2;
    public const int ROTATION_0 = 0, ROTATION_90 = 1, ROTATION_180 = 2, ROTATION_270 = 3;

    /// <summary>Rotation of the default display from its natural orientation.</summary>
    public static int rotation
    {
        get => World.Current.Services.Get<ScreenState>().Rotation;
        set => World.Current.Services.Get<ScreenState>().Rotation = value;
    }

    /// <summary>Orientation override; null follows the screen's shape.</summary>
    public static int? orientationOverride
    {
        get => World.Current.Services.Get<ScreenState>().OrientationOverride;
        set => World.Current.Services.Get<ScreenState>().OrientationOverride = value;
    }

    public static int orientation => orientationOverride
        ?? (Screen.width > Screen.height ? ORIENTATION_LANDSCAPE : Screen.width < Screen.height ? ORIENTATION_PORTRAIT : ORIENTATION_UNDEFINED);

    /// <summary>The configuration object of the current activity.</summary>
    public sealed class Configuration
    {
        public int orientation => DeviceDisplay.orientation;
    }

    /// <summary>The window manager of the current activity.</summary>
    public sealed class WindowManager
    {
        public int GetDefaultDisplayRotation() => rotation;
    }
}
