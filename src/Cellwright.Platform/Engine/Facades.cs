namespace Cellwright.Platform.Engine;

/// <summary>The engine log of the current world, in the shape game code calls it.</summary>
public static class Debug
{
    public static void Log(string message) => World.Current.Log.Info(message);
    public static void LogWarning(string message) => World.Current.Log.Warning(message);
    public static void LogError(string message) => World.Current.Log.Error(message);
}

/// <summary>The preference store of the current world.</summary>
public static class Prefs
{
    private static Storage.PreferenceStore S => World.Current.Prefs;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static double GetDouble(string key, double defaultValue = 0d) => S.GetDouble(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetDouble(string key, double value) => S.SetDouble(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    /// <summary>Makes every write so far durable.</summary>
    public static void Save() => S.Flush();
}

/// <summary>The current world's seedable random source.</summary>
public static class Rand
{
    /// <summary>A whole number from min (inclusive) to max (exclusive); min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : World.Current.Random.Next(min, max);

    /// <summary>A number from min to max, both inclusive.</summary>
    public static float Range(float min, float max) => min + (float)World.Current.Random.NextDouble() * (max - min);

    public static float value => (float)World.Current.Random.NextDouble();
}

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }

/// <summary>What the game may ask of the platform: its name, identity, the language, opening an address.</summary>
public static class Application
{
    public static string identifier { get; set; } = "com.cellwright.game";
    public static string productName { get; set; } = "Cellwright";
    public static string version { get; set; } = "0.1.0";

    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    /// <summary>The game speaks Russian: the operating system's language unless the player chose one.</summary>
    public static bool isRussian => World.Current.IsRussian;

    /// <summary>The last address the current world was asked to open (tests read it).</summary>
    public static string? lastOpenedUrl => World.Current.Services.Get<HostShell>().LastOpenedUrl;

    /// <summary>Opens a web address in the user's browser; only http and https addresses are opened.</summary>
    public static void OpenURL(string url)
    {
        var shell = World.Current.Services.Get<HostShell>();
        shell.LastOpenedUrl = url;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            World.Current.Log.Warning($"Refused to open '{Sdk.Web.UrlText.Redact(url)}': only http and https addresses are opened");
            return;
        }
        World.Current.Log.Info($"Opening {Sdk.Web.UrlText.Redact(uri.ToString())}");
        shell.OpenUrl?.Invoke(uri.ToString());
    }
}

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>
/// The host's shell as the game reaches it: opening an address in the browser and the system clipboard.
/// The default opens nothing and has no clipboard; the desktop registers its own on its world.
/// </summary>
public sealed class HostShell
{
    public Action<string>? OpenUrl { get; init; }
    /// <summary>Puts text on the clipboard; null where there is none.</summary>
    public Action<string>? WriteClipboard { get; init; }
    /// <summary>Reads the text on the clipboard; null where there is none.</summary>
    public Func<string?>? ReadClipboard { get; init; }
    public string? LastOpenedUrl { get; internal set; }
}

/// <summary>A world's screen and display as the phone's services report them (see <see cref="Screen"/>, <see cref="DeviceDisplay"/>).</summary>
public sealed class ScreenState
{
    public int SleepTimeout { get; set; } = Engine.SleepTimeout.SystemSetting;
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public int Rotation { get; set; } = DeviceDisplay.ROTATION_0;
    public int? OrientationOverride { get; set; }
}

/// <summary>Screen settings the game touches, of the current world: the sleep timeout (the desktop inhibits nothing but records it).</summary>
public static class Screen
{
    private static ScreenState State => World.Current.Services.Get<ScreenState>();

    public static int sleepTimeout { get => State.SleepTimeout; set => State.SleepTimeout = value; }
    public static int width { get => State.Width; set => State.Width = value; }
    public static int height { get => State.Height; set => State.Height = value; }
}
