using Cellwright.Platform.Engine;
using Cellwright.Platform.Sdk.Analytics;

namespace Cellwright.Services.Analytics;

/// <summary>Raised once the analytics SDK is configured.</summary>
public delegate void AnalyticsInitEvent();

/// <summary>
/// Owns the connection to the analytics SDK: checks its dependencies at start (the check finishes on a
/// worker thread), configures it and announces <see cref="OnAnalyticsInit"/>; sends every built event.
/// </summary>
public sealed class Analytics : Behaviour
{
    public static Analytics? Instance;

    public bool dntDestroyOnLoad;
    public bool debug;
    // Written once by the worker's continuation, read by the main thread.
    public volatile bool firebaseInitialized;
    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;

    // Raised on the worker while handlers come and go on the main thread: the list is swapped whole, never edited.
    private static AnalyticsInitEvent? onAnalyticsInit;

    public static event AnalyticsInitEvent OnAnalyticsInit
    {
        add
        {
            AnalyticsInitEvent? seen, current = Volatile.Read(ref onAnalyticsInit);
            do
            {
                seen = current;
                var next = (AnalyticsInitEvent?)Delegate.Combine(seen, value);
                current = Interlocked.CompareExchange(ref onAnalyticsInit, next, seen);
            } while (!ReferenceEquals(current, seen));
        }
        remove
        {
            AnalyticsInitEvent? seen, current = Volatile.Read(ref onAnalyticsInit);
            do
            {
                seen = current;
                var next = (AnalyticsInitEvent?)Delegate.Remove(seen, value);
                current = Interlocked.CompareExchange(ref onAnalyticsInit, next, seen);
            } while (!ReferenceEquals(current, seen));
        }
    }

    private AnalyticsBackend? backend;
    private bool duplicate;

    /// <summary>The dependency check and its continuation, once started (tests wait on it).</summary>
    internal Task? dependencyCheck;

    /// <summary>The instance when it is alive, else null.</summary>
    internal static Analytics? Live => Instance is { destroyed: false } a ? a : null;

    /// <summary>The SDK this component talks to (the world's analytics back end).</summary>
    public AnalyticsBackend Backend => backend ??= AnalyticsBackend.Of(gameObject.world);

    protected override void Awake()
    {
        if (dntDestroyOnLoad)
        {
            GameObject.DontDestroyOnLoad(gameObject);
            if (Live != null && Instance != this)
            {
                duplicate = true;
                GameObject.Destroy(gameObject);
                return;
            }
        }
        Instance = this;
        // Attached here, on the main thread, before any event or the worker needs it.
        _ = Backend;
    }

    protected override void Start()
    {
        if (duplicate) return;
        var sdk = Backend;
        dependencyCheck = sdk.CheckAndFixDependenciesAsync()
            .ContinueWith(OnDependencyCheck, TaskScheduler.Default);
    }

    // Runs on a worker thread: sets flags, configures the SDK and raises the ready event, nothing else.
    private void OnDependencyCheck(Task<DependencyStatus> check)
    {
        var log = gameObject.world.Log;
        try
        {
            dependencyStatus = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.UnavailableOther;
            if (dependencyStatus != DependencyStatus.Available)
            {
                log.Error("Could not resolve all analytics SDK dependencies: " + dependencyStatus);
                return;
            }

            var sdk = Backend;
            DebugLog("Enabling data collection.");
            sdk.SetAnalyticsCollectionEnabled(true);
            DebugLog("Set user properties.");
            sdk.SetUserProperty(AnalyticsBackend.UserPropertySignUpMethod, Application.platform.ToString());
            sdk.SetMinimumSessionDuration(TimeSpan.FromSeconds(10));
            sdk.SetSessionTimeoutDuration(TimeSpan.FromMinutes(30));
            firebaseInitialized = true;
            Volatile.Read(ref onAnalyticsInit)?.Invoke();
        }
        catch (Exception e)
        {
            // Nothing may escape into the task: it would be lost unobserved.
            log.Error("Analytics start-up failed: " + e);
            Backend.RecordNonFatal(e);
        }
    }

    /// <summary>Sends one built event: with its parameter array when it has any, else by name alone.</summary>
    public void AddLog(AnalitycsEvent aEvent)
    {
        string line = "Logging a " + aEvent.eventName + " event.";
        if (debug) gameObject.world.Log.Info(line);
        if (aEvent.parameters.Count > 0) Backend.LogEvent(aEvent.eventName, aEvent.GetParameters());
        else Backend.LogEvent(aEvent.eventName);
    }

    /// <summary>Writes to the engine log when <see cref="debug"/> is set.</summary>
    public void DebugLog(string s)
    {
        if (debug) gameObject.world.Log.Info(s);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
