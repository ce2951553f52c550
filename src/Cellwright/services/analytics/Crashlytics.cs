using Cellwright.Platform.Engine;
using Cellwright.Platform.Sdk.Analytics;

namespace Cellwright.Services.Analytics;

/// <summary>The error the crash reporter is checked with; the game goes on after it.</summary>
public sealed class CrashlyticsTestException(string message) : Exception(message);

/// <summary>
/// Starts crash reporting once analytics is ready. In debug mode only, it checks it with a test error: once
/// at start and again every <see cref="delayBetweenExceptions"/> seconds of real time.
/// </summary>
public sealed class Crashlytics : Behaviour
{
    public const string TestMessage = "Test exception please ignore!";

    public int delayBetweenExceptions = 60;
    public float currentTimer;
    // Set by Init on the analytics worker thread, read by Update on the main thread.
    public volatile bool isInit;
    public volatile bool debug;

    private AnalyticsBackend? backend;

    protected override void OnEnable()
    {
        backend ??= AnalyticsBackend.Of(gameObject.world);
        Analytics.OnAnalyticsInit += Init;
    }

    protected override void OnDisable() => Analytics.OnAnalyticsInit -= Init;

    /// <summary>Runs when analytics is configured (on its worker thread).</summary>
    public void Init()
    {
        debug = Analytics.Live?.debug ?? false;
        // Taking the SDK's default application instance is what starts crash reporting.
        (backend ?? AnalyticsBackend.Of(gameObject.world)).StartCrashReporting();
        isInit = true;
        // A shipped game leaves debug off and must not file a test report at every launch.
        if (debug) ThrowTestException();
    }

    protected override void Update()
    {
        if (!isInit || !debug) return;
        if (currentTimer < delayBetweenExceptions)
        {
            currentTimer += Time.unscaledDeltaTime;
        }
        else
        {
            currentTimer = 0f;
            ThrowTestException();
        }
    }

    /// <summary>Raises the test error and hands it to the crash reporter as a non-fatal report.</summary>
    public void ThrowTestException()
    {
        try
        {
            throw new CrashlyticsTestException(TestMessage);
        }
        catch (CrashlyticsTestException e)
        {
            (backend ?? AnalyticsBackend.Of(gameObject.world)).RecordNonFatal(e);
        }
    }
}
