using Cellwright.Platform.Engine;
using Cellwright.Platform.Input;
using Cellwright.Platform.Sdk.Ads;
using Cellwright.Platform.Storage;
using Cellwright.Platform.UI;

namespace Cellwright.Platform.Hosting;

/// <summary>How a headless host starts: store, clock, language, seed and the fixed frame time.</summary>
public sealed record HeadlessOptions
{
    /// <summary>Store file to use; null keeps the store in memory.</summary>
    public string? StorePath { get; init; }
    public DateTime Start { get; init; } = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Local);
    public bool Russian { get; init; }
    public int Seed { get; init; } = 12345;
    public float FrameTime { get; init; } = 1f / 60f;
    /// <summary>Folder for data files (analytics, crash reports); null keeps them off disk.</summary>
    public string? DataDirectory { get; init; }
}

/// <summary>
/// Runs a scene without a window or audio: builds it, starts it and steps frames with a fixed time,
/// with the clock in the test's hands. Tests and the balance simulation drive the game through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public World World { get; }
    public ManualClock Clock { get; }
    public float FrameTime { get; set; }
    /// <summary>The wall clock moves with each frame's real time, as it would on a device.</summary>
    public bool ClockFollowsFrames { get; set; } = true;

    public HeadlessHost(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        Clock = new ManualClock(options.Start);
        var log = new EngineLog(() => Clock.Now);
        var prefs = options.StorePath == null ? PreferenceStore.InMemory(log) : PreferenceStore.Open(options.StorePath, log);
        World = new World(prefs, log, Clock, options.Seed) { IsRussian = options.Russian, DataDirectory = options.DataDirectory };
        World.MakeCurrent();
        FrameTime = options.FrameTime;
    }

    public PreferenceStore Prefs => World.Prefs;
    public EngineLog Log => World.Log;

    public void RegisterScene(string name, int buildIndex, SceneBuilder builder) => World.Scenes.Register(name, buildIndex, builder);

    /// <summary>Loads a registered scene at once: creation and start steps run before this returns.</summary>
    public void LoadScene(string name)
    {
        World.MakeCurrent();
        if (!World.Scenes.LoadScene(name)) throw new InvalidOperationException($"Scene '{name}' is not registered");
    }

    /// <summary>Builds and starts an ad-hoc scene from a builder.</summary>
    public void Build(Action<World> builder, string name = "Test")
    {
        World.Scenes.Register(name, 99, w => { builder(w); return []; });
        LoadScene(name);
    }

    /// <summary>Steps frames of the fixed frame time (or the given one).</summary>
    public void Step(int frames = 1, float? frameTime = null)
    {
        float dt = frameTime ?? FrameTime;
        for (int i = 0; i < frames; i++)
        {
            if (ClockFollowsFrames) Clock.Advance(TimeSpan.FromSeconds(dt));
            // While an ad's film is on screen the game is in the background: only the film runs.
            var ads = SimulatedAdNetwork.Of(World);
            if (ads is { IsPlaying: true }) ads.AdvanceFilm(dt);
            else World.Step(dt);
        }
    }

    /// <summary>Steps frames until this much real time has passed.</summary>
    public void RunFor(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Step(frames);
    }

    public void Pause() => World.SendApplicationPause(true);
    public void Resume() => World.SendApplicationPause(false);
    public void Quit() => World.Quit();

    public void SetClock(DateTime now) => Clock.Now = DateTime.SpecifyKind(now, DateTimeKind.Local);
    public void SetLanguage(bool russian) => World.IsRussian = russian;

    /// <summary>The object at a path ("Canvas/Panel/Button"), or a clear failure naming the path.</summary>
    public GameObject Find(string path) =>
        World.Find(path) ?? throw new InvalidOperationException($"No object at '{path}'");

    public T Get<T>(string path) where T : class =>
        Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} on '{path}'");

    /// <summary>Presses the pointer on an object's collider (its centre) and steps a frame.</summary>
    public void Press(string path)
    {
        var point = ColliderCentre(path);
        InputSystem.Of(World).SetPointer(point, true);
        Step();
    }

    /// <summary>Releases the pointer where it is and steps a frame.</summary>
    public void Release()
    {
        var input = InputSystem.Of(World);
        input.SetPointer(input.mousePosition, false);
        Step();
    }

    /// <summary>A tap: press on the object, a frame, release, a frame.</summary>
    public void Tap(string path)
    {
        Press(path);
        Release();
    }

    /// <summary>Holds the pointer down on an object for this many seconds of frames, then releases.</summary>
    public void Hold(string path, float seconds)
    {
        Press(path);
        RunFor(seconds);
        Release();
    }

    private System.Numerics.Vector2 ColliderCentre(string path)
    {
        var go = Find(path);
        var collider = go.GetComponent<Collider>() ?? throw new InvalidOperationException($"'{path}' has no collider to tap");
        if (!go.activeInHierarchy) throw new InvalidOperationException($"'{path}' is inactive and can't be tapped");
        return collider.canvasCenter;
    }

    public void Dispose() => World.Dispose();
}
