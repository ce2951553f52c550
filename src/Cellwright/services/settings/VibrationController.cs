using Cellwright.Platform.Engine;

namespace Cellwright.Services.Settings;

/// <summary>The vibration switch: on unless "Vibration_isOn" holds something other than 1.</summary>
public sealed class VibrationController : Behaviour
{
    public const string Key = "Vibration_isOn";

    public bool isOn = true;

    protected override void Awake() => isOn = Prefs.GetInt(Key, 1) == 1;
}

/// <summary>The device vibrator. The desktop has none: a request is counted, logged once and dropped.</summary>
public static class Vibration
{
    private static int announced;

    /// <summary>Vibration requests made in this process (tests read them).</summary>
    public static int requests;

    /// <summary>Length of the last request, in milliseconds.</summary>
    public static long lastMilliseconds;

    public static void Vibrate(long milliseconds)
    {
        Interlocked.Increment(ref requests);
        lastMilliseconds = milliseconds;
        if (Interlocked.Exchange(ref announced, 1) == 0)
            World.CurrentOrNull?.Log.Info("Vibration requested: this device has no vibrator, so requests are ignored");
    }
}
