namespace Cellwright.Platform.Engine;

/// <summary>
/// Scaled and real time of one world. One frame's real time is clamped to a third of a second, so a
/// stall does not pay minutes of income in one frame; scaled time is that times the time scale.
/// </summary>
public sealed class TimeState
{
    public const float MaximumDeltaTime = 1f / 3f;

    private float timeScaleField = 1f;

    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public double timeAsDouble { get; private set; }
    public double unscaledTimeAsDouble { get; private set; }
    public double realtimeSinceStartupAsDouble { get; private set; }
    public long frameCount { get; private set; }

    public float time => (float)timeAsDouble;
    public float unscaledTime => (float)unscaledTimeAsDouble;
    public float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;

    public float timeScale
    {
        get => timeScaleField;
        set => timeScaleField = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        frameCount++;
        realtimeSinceStartupAsDouble += realDelta;
        unscaledDeltaTime = Math.Min(realDelta, MaximumDeltaTime);
        unscaledTimeAsDouble += unscaledDeltaTime;
        deltaTime = unscaledDeltaTime * timeScaleField;
        timeAsDouble += deltaTime;
    }
}

/// <summary>The current world's time, read the way game code expects (Time.deltaTime, Time.timeScale).</summary>
public static class Time
{
    private static TimeState S => World.Current.Time;
    public static float deltaTime => S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float time => S.time;
    public static float unscaledTime => S.unscaledTime;
    public static float realtimeSinceStartup => S.realtimeSinceStartup;
    public static long frameCount => S.frameCount;
    public static float timeScale
    {
        get => S.timeScale;
        set => S.timeScale = value;
    }
}
