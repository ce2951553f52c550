using Cellwright.Economy;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.Services.Settings;

/// <summary>Reads an on/off switch: on exactly when the stored value is 1, a missing key counting as 1.</summary>
internal static class SwitchPrefs
{
    public static bool Load(string key) => Prefs.GetInt(key, 1) == 1;

    public static void Store(string key, bool on) => Prefs.SetInt(key, on ? 1 : 0);

    public static void Show(GameObject? on, GameObject? off, bool isOn)
    {
        on?.SetActive(isOn);
        off?.SetActive(!isOn);
    }

    public static void ClickSound()
    {
        var sounds = BioSoundManager.Instance;
        sounds?.PlaySound(sounds.soundClick);
    }
}

/// <summary>The vibration switch: on unless "Vibration_isOn" holds something other than 1.</summary>
public sealed class VibrationController : Behaviour
{
    public const string Key = "Vibration_isOn";

    public bool isOn = true;
    public Button? btnSounds;
    public GameObject? on;
    public GameObject? off;

    protected override void Awake()
    {
        isOn = SwitchPrefs.Load(Key);
        Apply();
    }

    public void OnClick()
    {
        isOn = !isOn;
        SwitchPrefs.Store(Key, isOn);
        Apply();
    }

    /// <summary>The settings control: the switch, then the click sound.</summary>
    public void PublicOnClick()
    {
        OnClick();
        SwitchPrefs.ClickSound();
    }

    private void Apply()
    {
        SwitchPrefs.Show(on, off, isOn);
        if (btnSounds != null) btnSounds.isEnabled = isOn;
    }
}

/// <summary>
/// The device vibrator, of the current world. A desktop has none: a request shakes the game canvas for a
/// moment in proportion to its length, and rumbles a gamepad where the host can (its <see cref="Vibrator.Rumble"/>).
/// </summary>
public static class Vibration
{
    /// <summary>The world's vibrator (made with the world's first request).</summary>
    public static Vibrator Of(World world) => world.Services.GetOrAdd<Vibrator>();

    /// <summary>Vibration requests made in the current world (tests read them).</summary>
    public static int requests => Of(World.Current).Requests;

    /// <summary>Length of the current world's last request, in milliseconds.</summary>
    public static long lastMilliseconds => Of(World.Current).LastMilliseconds;

    public static void Vibrate(long milliseconds) => Of(World.Current).Vibrate(milliseconds);
}

/// <summary>A world's vibrator: its requests, the canvas shake that shows them and the host's rumble.</summary>
public sealed class Vibrator
{
    private int requests;

    public int Requests => Volatile.Read(ref requests);
    public long LastMilliseconds { get; private set; }
    public CanvasShake Shake { get; } = new();

    /// <summary>The host's own vibrator: the desktop rumbles a gamepad.</summary>
    public Action<long>? Rumble { get; set; }

    public void Vibrate(long milliseconds)
    {
        Interlocked.Increment(ref requests);
        LastMilliseconds = milliseconds;
        if (milliseconds <= 0) return;
        Shake.Start(milliseconds);
        Rumble?.Invoke(milliseconds);
    }
}

/// <summary>
/// The shake of the canvas that stands in for a vibrator: a few pixels of jitter that die away over a
/// time that follows the request (20 ms of vibration shake the canvas for 0.2 s). Read by the renderer.
/// </summary>
public sealed class CanvasShake
{
    /// <summary>Canvas pixels of the strongest shake.</summary>
    public const float Amplitude = 5f;

    private double until;
    private double length;
    private double startedAt;

    /// <summary>Seconds of shake for a vibration of the given length (clamped to 0.08 – 0.6 s).</summary>
    public static float DurationFor(long milliseconds) => Math.Clamp(milliseconds / 100f, 0.08f, 0.6f);

    public void Start(long milliseconds)
    {
        double now = Now;
        double d = DurationFor(milliseconds);
        // A new request never shortens a shake that is already running.
        if (now + d <= until) return;
        startedAt = now;
        length = d;
        until = now + d;
    }

    /// <summary>True while a shake runs.</summary>
    public bool Active => Now < until;

    /// <summary>The canvas offset to draw with now, in canvas pixels (zero when no shake runs).</summary>
    public (float X, float Y) Offset()
    {
        double now = Now;
        if (now >= until || length <= 0) return (0f, 0f);
        float left = (float)((until - now) / length);
        float t = (float)(now - startedAt);
        float a = Amplitude * left;
        return (a * MathF.Sin(t * 97f), a * MathF.Cos(t * 71f));
    }

    /// <summary>Stops any shake.</summary>
    public void Reset() => until = 0;

    private static double Now => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
}
