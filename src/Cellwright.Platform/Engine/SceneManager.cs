using System.Collections;

namespace Cellwright.Platform.Engine;

/// <summary>A scene's name and build index.</summary>
public readonly record struct Scene(string name, int buildIndex, int handle)
{
    public bool IsValid => handle != 0;
}

/// <summary>Progress of an asynchronous scene load; a routine can yield it to wait for the end.</summary>
public sealed class AsyncOperation
{
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public event Action<AsyncOperation>? completed;
    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }
}

/// <summary>
/// Builds a scene. It creates the scene's objects and yields its progress (0..1) between steps; an
/// asynchronous load runs one step per frame so a loading bar moves.
/// </summary>
public delegate IEnumerable<float> SceneBuilder(World world);

/// <summary>Loads scenes by name: objects of the old scene are destroyed, the new one is built and started.</summary>
public sealed class SceneManager
{
    internal const int DontDestroyHandle = -1;

    private readonly World world;
    private readonly Dictionary<string, (int index, SceneBuilder build)> registry = new();
    private int nextHandle = 1;
    private int pendingHandle;
    private int loadingHandle;
    private PendingLoad? load;

    private sealed class PendingLoad
    {
        public required string name;
        public required IEnumerator<float> steps;
        public required AsyncOperation op;
        public required int handle;
    }

    internal SceneManager(World world)
    {
        this.world = world;
        activeScene = new Scene("", -1, 0);
    }

    public Scene activeScene { get; private set; }

    /// <summary>A scene load is in progress.</summary>
    public bool isLoading => load != null;

    /// <summary>The time of the last step of the current load spent building, for the loader's budget.</summary>
    public TimeSpan StepBudget { get; set; } = TimeSpan.FromMilliseconds(12);

    public void Register(string name, int buildIndex, SceneBuilder builder) => registry[name] = (buildIndex, builder);

    public bool HasScene(string name) => registry.ContainsKey(name);

    internal int HandleForNewObjects => pendingHandle != 0 ? pendingHandle : activeScene.handle;

    internal bool IsPending(int handle) => handle != 0 && handle == loadingHandle;

    /// <summary>Loads a scene at once: build it, destroy the old one, start the new one.</summary>
    public bool LoadScene(string name)
    {
        if (!registry.TryGetValue(name, out var entry))
        {
            world.Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings");
            return false;
        }
        int handle = nextHandle++;
        BeginBuild(handle);
        try
        {
            foreach (var _ in entry.build(world)) { }
        }
        finally
        {
            pendingHandle = 0;
        }
        Activate(name, entry.index, handle);
        return true;
    }

    /// <summary>Starts building a scene over the coming frames; the old scene runs until it is ready.</summary>
    public AsyncOperation? LoadSceneAsync(string name)
    {
        if (!registry.TryGetValue(name, out var entry))
        {
            world.Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings");
            return null;
        }
        if (load != null)
        {
            world.Log.Warning($"Scene '{name}' requested while '{load.name}' is still loading; the first load goes on");
            return load.op;
        }
        var op = new AsyncOperation();
        int handle = nextHandle++;
        load = new PendingLoad { name = name, steps = entry.build(world).GetEnumerator(), op = op, handle = handle };
        return op;
    }

    private void BeginBuild(int handle)
    {
        pendingHandle = handle;
        if (loadingHandle == handle) return;
        loadingHandle = handle;
        world.OnHierarchyChanged();
        world.RecheckRunners();
    }

    /// <summary>Advances an asynchronous load by about one step budget of building.</summary>
    internal void RunFrame()
    {
        if (load == null) return;
        var l = load;
        var started = System.Diagnostics.Stopwatch.StartNew();
        bool finished = false;
        BeginBuild(l.handle);
        try
        {
            do
            {
                if (!l.steps.MoveNext()) { finished = true; break; }
                // Progress of a load stops just short of 1 until the scene is switched in.
                l.op.progress = Math.Clamp(l.steps.Current, l.op.progress, 0.9f);
            } while (started.Elapsed < StepBudget);
        }
        catch (Exception e)
        {
            world.Log.Error($"Building scene '{l.name}' failed: {e}");
            finished = true;
        }
        finally
        {
            pendingHandle = 0;
        }
        if (!finished) return;
        load = null;
        Activate(l.name, registry[l.name].index, l.handle);
        l.op.Complete();
    }

    private void Activate(string name, int index, int handle)
    {
        // Destroy the old scene's objects (those that survive loads stay).
        foreach (var root in world.Roots.ToArray())
            if (root.sceneHandle != handle && !root.dontDestroyOnLoad) world.DestroyNow(root);
        activeScene = new Scene(name, index, handle);
        loadingHandle = 0;
        world.OnHierarchyChanged();
        world.RecheckRunners();
        var fresh = world.Objects.Where(o => o.sceneHandle == handle || RootHandle(o) == handle).ToList();
        world.RunSceneStartup(fresh);
    }

    private static int RootHandle(GameObject o)
    {
        var t = o.transform;
        while (t.parent != null) t = t.parent;
        return t.gameObject.sceneHandle;
    }
}
