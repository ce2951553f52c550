using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Cellwright.Platform.Audio;
using Cellwright.Platform.Storage;

namespace Cellwright.Platform.Engine;

/// <summary>A part of the engine that runs at fixed points of every frame (input, tweens, drawing data).</summary>
public interface IFrameHook
{
    /// <summary>Before the components' every-frame step: input delivery.</summary>
    void BeforeUpdate(World world) { }
    /// <summary>After the after-frame step and end-of-frame routines, before destruction and drawing.</summary>
    void AfterFrame(World world) { }
}

/// <summary>
/// Everything a running game has: objects, time, preference store, clock, language, random source, log.
/// Static facades (Time, Prefs, Debug, the singletons' Instance fields) read the current world.
/// </summary>
public sealed class World : IDisposable
{
    private static World? current;

    public static World Current => current ?? throw new InvalidOperationException("No world is running: create a World and call MakeCurrent()");
    public static World? CurrentOrNull => current;

    private readonly List<GameObject> objects = new();
    private readonly List<GameObject> roots = new();
    private readonly List<Behaviour> behaviours = new();
    // The behaviours that have an every-frame or after-frame step, in the order of behaviours: a frame
    // walks only these.
    private readonly List<Behaviour> updaters = new();
    private readonly List<Behaviour> lateUpdaters = new();
    private Behaviour[] updateBuffer = new Behaviour[64];
    private Behaviour[] lateBuffer = new Behaviour[64];
    private int updateCount, lateCount;
    // Moves whenever an entry comes into or leaves the frame lists; the copies above are from snapshotVersion.
    private long frameListsVersion = 1, snapshotVersion;
    // One bit per entry of updaters and lateUpdaters: clear only when that behaviour cannot run its step
    // (not started, disabled or inactive) and nothing has woken it since. Whatever can make a behaviour
    // run (its start, enabling it, its object becoming active) sets its bit again; when entries shift or
    // a scene switches in, every bit is set, so the whole list is looked at again.
    private ulong[] mayUpdate = new ulong[1], mayLate = new ulong[1];
    private readonly List<Behaviour> pendingStart = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<Component> destroyComponentQueue = new();
    private readonly List<IFrameHook> hooks = new();
    private long creationCounter;
    private long treeStamp = 1;
    private long orderStamp = 1;
    private long hierarchyVersion = 1;
    private double lastFlushRealTime;
    private bool quitting;

    public TimeState Time { get; } = new();
    public EngineLog Log { get; }
    public PreferenceStore Prefs { get; private set; }
    public IClock Clock { get; set; }
    /// <summary>
    /// The game speaks Russian: the player's language choice when one is set (<see cref="LanguageOverride"/>),
    /// otherwise the operating system's language. Setting it sets the system's language.
    /// </summary>
    public bool IsRussian
    {
        get => LanguageOverride ?? SystemRussian;
        set => SystemRussian = value;
    }
    /// <summary>The operating system reports Russian (the UI culture, or the command line's --lang).</summary>
    public bool SystemRussian { get; private set; }
    /// <summary>The player's language from the settings: true Russian, false English, null the system's.</summary>
    public bool? LanguageOverride { get; set; }
    public Random Random { get; private set; }
    public RoutineScheduler Routines { get; }
    public InvokeScheduler Invokes { get; }
    public SceneManager Scenes { get; }
    /// <summary>The back ends this world reaches the machine through; see <see cref="WorldServices"/>.</summary>
    public WorldServices Services { get; } = new();
    /// <summary>Folder for the log, store, analytics and crash reports; null for a world kept in memory.</summary>
    public string? DataDirectory { get; set; }
    /// <summary>Seconds between the platform's own flushes while anything is unflushed.</summary>
    public float AutoFlushInterval { get; set; } = 5f;

    /// <summary>
    /// The platform's own flushes are written on a worker thread (the window's game loop), so a frame
    /// never waits on the disk; off, they are written in the step (hosts that step in simulated time).
    /// </summary>
    public bool FlushInBackground { get; set; }
    /// <summary>The app is in the background (paused).</summary>
    public bool IsPaused { get; private set; }
    public bool HasQuit { get; private set; }

    public World(PreferenceStore? prefs = null, EngineLog? log = null, IClock? clock = null, int? seed = null)
    {
        Clock = clock ?? new SystemClock();
        Log = log ?? new EngineLog(() => Clock.Now);
        Prefs = prefs ?? PreferenceStore.InMemory(Log);
        Random = seed is int s ? new Random(s) : new Random();
        IsRussian = System.Globalization.CultureInfo.CurrentUICulture.TwoLetterISOLanguageName == "ru";
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Scenes = new SceneManager(this);
        // What a world without a host has: no browser, no clipboard, no sound device, no notifications.
        Services.Register(new HostShell());
        Services.Register(new ScreenState());
        Services.Register(new AudioOutput());
        Services.Register<Sdk.Notifications.INotificationBackend>(Sdk.Notifications.NullNotificationBackend.Instance);
        Services.Register(new Sdk.Web.WebRequestOptions());
    }

    public World MakeCurrent()
    {
        current = this;
        return this;
    }

    public void Seed(int seed) => Random = new Random(seed);

    public void AddHook(IFrameHook hook) => hooks.Add(hook);
    public T? GetHook<T>() where T : class, IFrameHook => hooks.OfType<T>().FirstOrDefault();

    /// <summary>
    /// Moves on whenever an object is created, destroyed, shown or hidden, reparented or reordered among
    /// its siblings, moved, turned or scaled, or a component is added, removed, enabled or disabled, or a
    /// widget, collider, panel or button changes what it covers or whether it takes input.
    /// </summary>
    public long TreeStamp => treeStamp;

    /// <summary>
    /// Moves on whenever what is drawn, or in which order, may change: as <see cref="TreeStamp"/> without
    /// the changes of placement alone, but with a widget or panel fading out to nothing or back.
    /// </summary>
    public long DrawOrderStamp => orderStamp;

    internal long NextTreeStamp() => ++treeStamp;
    internal void MarkOrderChanged() => orderStamp++;

    /// <summary>Which objects are active in the hierarchy may have changed.</summary>
    internal void OnHierarchyChanged()
    {
        hierarchyVersion++;
        orderStamp++;
    }

    /// <summary>The behaviour may run its frame steps now (it started, was enabled, or its object became active).</summary>
    internal void MayRun(Behaviour b)
    {
        if (b.updateIndex >= 0) mayUpdate[b.updateIndex >> 6] |= 1UL << b.updateIndex;
        if (b.lateIndex >= 0) mayLate[b.lateIndex >> 6] |= 1UL << b.lateIndex;
    }

    /// <summary>Every behaviour of the frame lists is looked at again (a scene switched in, entries moved).</summary>
    internal void RecheckRunners()
    {
        Array.Fill(mayUpdate, ~0UL);
        Array.Fill(mayLate, ~0UL);
    }

    internal long HierarchyVersion => hierarchyVersion;

    public IReadOnlyList<GameObject> Objects => objects;
    public IReadOnlyList<GameObject> Roots => roots;

    // Registration -----------------------------------------------------------------------------

    internal long NextCreationOrder() => ++creationCounter;
    internal int CurrentSceneHandleForNewObjects => Scenes.HandleForNewObjects;
    internal bool IsPendingScene(GameObject go) => Scenes.IsPending(RootOf(go).sceneHandle);

    private static GameObject RootOf(GameObject go)
    {
        var t = go.transform;
        while (t.parent != null) t = t.parent;
        return t.gameObject;
    }

    internal void Register(GameObject go)
    {
        objects.Add(go);
        roots.Add(go);
    }

    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);

    internal void OnParentChanged(GameObject go, bool isRoot)
    {
        if (isRoot) { if (!roots.Contains(go)) roots.Add(go); }
        else roots.Remove(go);
    }

    internal void OnComponentAdded(Component c)
    {
        c.gameObject.transform.MarkStructureChanged();
        if (c is not Behaviour b) return;
        AddBehaviour(b);
        if (b.gameObject.activeInHierarchy) Awaken(b, sendEnable: true);
    }

    private void AddBehaviour(Behaviour b)
    {
        b.updateFlags = UpdateFlags.Of(b);
        behaviours.Add(b);
        if ((b.updateFlags & UpdateFlags.Update) != 0) b.updateIndex = Append(updaters, ref mayUpdate, b);
        if ((b.updateFlags & UpdateFlags.LateUpdate) != 0) b.lateIndex = Append(lateUpdaters, ref mayLate, b);
    }

    private int Append(List<Behaviour> list, ref ulong[] may, Behaviour b)
    {
        list.Add(b);
        frameListsVersion++;
        int i = list.Count - 1;
        if (may.Length <= i >> 6) Array.Resize(ref may, may.Length * 2);
        may[i >> 6] |= 1UL << i;
        return i;
    }

    private void RemoveBehaviour(Behaviour b)
    {
        behaviours.Remove(b);
        bool moved = (b.updateFlags & UpdateFlags.Update) != 0 && updaters.Remove(b);
        moved |= (b.updateFlags & UpdateFlags.LateUpdate) != 0 && lateUpdaters.Remove(b);
        if (moved) Reindex();
    }

    // Entries moved in the frame lists: their positions are written again and every entry looked at again.
    private void Reindex()
    {
        frameListsVersion++;
        for (int i = 0; i < updaters.Count; i++) updaters[i].updateIndex = i;
        for (int i = 0; i < lateUpdaters.Count; i++) lateUpdaters[i].lateIndex = i;
        RecheckRunners();
    }

    // Life cycle ---------------------------------------------------------------------------------

    private void Awaken(Behaviour b, bool sendEnable)
    {
        if (!b.awoken)
        {
            b.awoken = true;
            Safe(b, LifeStep.Awake);
        }
        if (sendEnable && b.enabled && !b.destroyed && b.gameObject.activeInHierarchy) SendEnable(b);
    }

    internal void SendEnable(Behaviour b)
    {
        if (b.enableSent) return;
        b.enableSent = true;
        // Most behaviours leave the step empty: calling it would do nothing.
        if (Has(b, UpdateFlags.OnEnable)) Safe(b, LifeStep.OnEnable);
        QueueStart(b);
    }

    internal void SendDisable(Behaviour b)
    {
        if (!b.enableSent) return;
        b.enableSent = false;
        if (Has(b, UpdateFlags.OnDisable)) Safe(b, LifeStep.OnDisable);
    }

    private static bool Has(Behaviour b, int step) => (b.updateFlags & UpdateFlags.Known) == 0 || (b.updateFlags & step) != 0;

    private void QueueStart(Behaviour b)
    {
        if (b.started || b.startQueued) return;
        b.startQueued = true;
        pendingStart.Add(b);
    }

    /// <summary>An object became active in the hierarchy: wake and enable it and its active children, top down.</summary>
    internal void Activate(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        // Creation first for the whole subtree, then enable, like a scene load.
        var list = RentObjects();
        var comps = RentComponents();
        try
        {
            CollectActive(go, list);
            foreach (var o in list)
            {
                // As the components stand now: what their steps add comes to life on its own.
                var own = o.components;
                int n = own.Count;
                if (comps.items.Length < n) comps.items = new ComponentSlot[Math.Max(n, comps.items.Length * 2)];
                var items = comps.items;
                for (int i = 0; i < n; i++) items[i].component = own[i];
                for (int i = 0; i < n; i++)
                    if (items[i].component!.asBehaviour is { } b && !b.destroyed && o.activeInHierarchy)
                    {
                        MayRun(b);
                        Awaken(b, sendEnable: true);
                    }
                Array.Clear(items, 0, n);
            }
        }
        finally
        {
            Return(list);
            Return(comps);
        }
    }

    internal void Deactivate(GameObject go)
    {
        var list = RentObjects();
        try
        {
            CollectShown(go, list);
            foreach (var o in list)
            {
                foreach (var c in o.components)
                    if (c.asBehaviour is { } b) SendDisable(b);
                Routines.StopAllOn(o);
            }
        }
        finally
        {
            Return(list);
        }
    }

    // Lists lent to activation and deactivation, which nest when a step shows or hides other objects.
    private readonly Stack<List<GameObject>> objectLists = new();
    private readonly Stack<ComponentBuffer> componentLists = new();

    // A component in a lent buffer: a struct, so that storing one needs no array type check.
    private struct ComponentSlot
    {
        public Component? component;
    }

    private sealed class ComponentBuffer
    {
        public ComponentSlot[] items = new ComponentSlot[8];
    }

    private List<GameObject> RentObjects() => objectLists.Count > 0 ? objectLists.Pop() : new List<GameObject>();
    private ComponentBuffer RentComponents() => componentLists.Count > 0 ? componentLists.Pop() : new ComponentBuffer();

    private void Return(List<GameObject> list)
    {
        list.Clear();
        objectLists.Push(list);
    }

    private void Return(ComponentBuffer buffer) => componentLists.Push(buffer);

    private static void CollectActive(GameObject go, List<GameObject> list)
    {
        if (!go.activeSelf || go.destroyed) return;
        list.Add(go);
        foreach (var child in go.transform.children) CollectActive(child.gameObject, list);
    }

    // The object and what was active below it. Below an object hidden on its own nothing was active in the
    // hierarchy: its behaviours were sent their disable and its routines stopped when it went, and none can
    // start there since, so going inactive again changes nothing for them.
    private static void CollectShown(GameObject go, List<GameObject> list)
    {
        list.Add(go);
        foreach (var child in go.transform.children)
            if (child.gameObject.activeSelf) CollectShown(child.gameObject, list);
    }

    private static void CollectAll(GameObject go, List<GameObject> list)
    {
        list.Add(go);
        foreach (var child in go.transform.children) CollectAll(child.gameObject, list);
    }

    /// <summary>Runs the creation step, then enable, then start, for every active object of a freshly built scene.</summary>
    internal void RunSceneStartup(IReadOnlyList<GameObject> sceneObjects)
    {
        var active = new List<Behaviour>();
        foreach (var go in sceneObjects)
        {
            if (!go.activeInHierarchy) continue;
            foreach (var c in go.components)
                if (c is Behaviour b && !b.destroyed) active.Add(b);
        }
        foreach (var b in active)
            if (!b.awoken && !b.destroyed) { b.awoken = true; Safe(b, LifeStep.Awake); }
        foreach (var b in active)
            if (b.enabled && !b.destroyed && b.gameObject.activeInHierarchy) SendEnable(b);
        RunPendingStarts();
    }

    private void RunPendingStarts()
    {
        // Starts may create objects that need starting too: loop until none is left.
        int guard = 0;
        while (pendingStart.Count > 0 && guard++ < 100)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var b in batch)
            {
                b.startQueued = false;
                if (b.destroyed || b.started) continue;
                if (!b.isActiveAndEnabled) continue; // queued again when enabled
                b.started = true;
                MayRun(b);
                Safe(b, LifeStep.Start);
            }
        }
    }

    // Frames -------------------------------------------------------------------------------------

    /// <summary>One frame: input, start, update, routines, invokes, after-frame, end of frame, destruction.</summary>
    public void Step(float realDelta)
    {
        if (HasQuit) return;
        MakeCurrent();
        Time.BeginFrame(realDelta);
        Scenes.RunFrame();
        foreach (var h in hooks) h.BeforeUpdate(this);
        RunPendingStarts();

        // Both lists as they stand now: what is added during the frame first runs in the next one.
        // The copies are kept between frames and taken again only after the lists changed.
        if (snapshotVersion != frameListsVersion)
        {
            Snapshot(updaters, ref updateBuffer, ref updateCount);
            Snapshot(lateUpdaters, ref lateBuffer, ref lateCount);
            snapshotVersion = frameListsVersion;
        }
        Run(updateBuffer, updateCount, LifeStep.Update);
        Routines.RunFrame();
        Invokes.RunFrame();
        Run(lateBuffer, lateCount, LifeStep.LateUpdate);
        Routines.RunEndOfFrame();
        foreach (var h in hooks) h.AfterFrame(this);
        ProcessDestroyQueue();
        AutoFlush();
    }

    /// <summary>
    /// Runs the step of every started, active and enabled behaviour of the frame list, in order; the
    /// entries whose flag says they cannot run are passed over without looking at them.
    /// </summary>
    private void Run(Behaviour[] list, int n, LifeStep step)
    {
        bool late = step == LifeStep.LateUpdate;
        // The bits are read afresh after each step: a step may wake an entry further down, or set them all.
        for (int i = NextMay(late ? mayLate : mayUpdate, 0, n); i < n; i = NextMay(late ? mayLate : mayUpdate, i + 1, n))
        {
            var b = list[i];
            if (b.started && b.isActiveAndEnabled) Safe(b, step);
            else if ((late ? b.lateIndex : b.updateIndex) == i)
            {
                var may = late ? mayLate : mayUpdate;
                may[i >> 6] &= ~(1UL << i);
            }
        }
    }

    /// <summary>The first entry at or after <paramref name="i"/> whose bit is set, or <paramref name="n"/>.</summary>
    private static int NextMay(ulong[] may, int i, int n)
    {
        if (i >= n) return n;
        int w = i >> 6;
        ulong word = may[w] & (~0UL << i);
        while (word == 0)
        {
            if (++w >= may.Length || w << 6 >= n) return n;
            word = may[w];
        }
        int next = (w << 6) + System.Numerics.BitOperations.TrailingZeroCount(word);
        return next < n ? next : n;
    }

    private static void Snapshot(List<Behaviour> list, ref Behaviour[] buffer, ref int count)
    {
        if (buffer.Length < list.Count) buffer = new Behaviour[list.Count * 2];
        list.CopyTo(buffer);
        // What the list no longer holds is not kept alive by the copy.
        if (count > list.Count) Array.Clear(buffer, list.Count, count - list.Count);
        count = list.Count;
    }

    private void AutoFlush()
    {
        double now = Time.realtimeSinceStartupAsDouble;
        if (!Prefs.IsDirty) { lastFlushRealTime = now; return; }
        if (now - lastFlushRealTime < AutoFlushInterval) return;
        if (!FlushInBackground) Prefs.Flush();
        else if (!Prefs.FlushInBackground()) return; // the last one is still being written
        lastFlushRealTime = now;
    }

    /// <summary>The app goes to the background (true) or comes back (false). The store is flushed on the way out.</summary>
    public void SendApplicationPause(bool pause)
    {
        if (HasQuit || IsPaused == pause) return;
        MakeCurrent();
        IsPaused = pause;
        foreach (var b in behaviours.ToArray())
            if (b.awoken && !b.destroyed && b.gameObject.activeInHierarchy) Safe(b, pause ? LifeStep.Pause : LifeStep.Resume);
        if (pause) Prefs.Flush();
    }

    /// <summary>Quit: every component hears it, then everything is destroyed and the store flushed.</summary>
    public void Quit()
    {
        if (HasQuit || quitting) return;
        quitting = true;
        MakeCurrent();
        foreach (var b in behaviours.ToArray())
            if (b.awoken && !b.destroyed && b.gameObject.activeInHierarchy) Safe(b, LifeStep.Quit);
        foreach (var root in roots.ToArray()) DestroyNow(root);
        Prefs.Flush();
        HasQuit = true;
    }

    // Destruction --------------------------------------------------------------------------------

    internal void Destroy(GameObject go)
    {
        if (go.destroyed || go.destroyQueued) return;
        go.destroyQueued = true;
        destroyQueue.Add(go);
    }

    internal void Destroy(Component c)
    {
        if (c.destroyed) return;
        destroyComponentQueue.Add(c);
    }

    private void ProcessDestroyQueue()
    {
        if (destroyComponentQueue.Count > 0)
        {
            var comps = destroyComponentQueue.ToArray();
            destroyComponentQueue.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
        }
        if (destroyQueue.Count > 0)
        {
            var list = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var go in list) DestroyNow(go);
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            SendDisable(b);
            if (b.awoken) Safe(b, LifeStep.OnDestroy);
            Routines.StopAll(b);
            Invokes.Cancel(b, null);
            RemoveBehaviour(b);
        }
        c.destroyed = true;
        c.gameObject.components.Remove(c);
        c.gameObject.transform.MarkStructureChanged();
    }

    internal void DestroyNow(GameObject go)
    {
        if (go.destroyed) return;
        var list = new List<GameObject>();
        CollectAll(go, list);
        foreach (var o in list)
            foreach (var c in o.components)
                if (c is Behaviour b) SendDisable(b);
        foreach (var o in list)
        {
            foreach (var c in o.components)
            {
                if (c is Behaviour b)
                {
                    if (b.awoken) Safe(b, LifeStep.OnDestroy);
                    Routines.StopAll(b);
                    Invokes.Cancel(b, null);
                }
                c.destroyed = true;
            }
            o.destroyed = true;
        }
        OnHierarchyChanged();
        go.transform.MarkStructureChanged();
        go.transform.SetParent(null);
        var gone = new HashSet<GameObject>(list);
        objects.RemoveAll(gone.Contains);
        roots.RemoveAll(gone.Contains);
        behaviours.RemoveAll(b => gone.Contains(b.gameObject));
        updaters.RemoveAll(b => gone.Contains(b.gameObject));
        lateUpdaters.RemoveAll(b => gone.Contains(b.gameObject));
        Reindex();
    }

    internal void MarkDontDestroyOnLoad(GameObject go)
    {
        var root = RootOf(go);
        root.dontDestroyOnLoad = true;
        root.sceneHandle = SceneManager.DontDestroyHandle;
        OnHierarchyChanged();
        RecheckRunners();
    }

    // Finding and copying ------------------------------------------------------------------------

    public GameObject? Find(string path)
    {
        string[] parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var root in roots)
        {
            if (root.name != parts[0]) continue;
            if (parts.Length == 1) return root;
            var t = root.transform.Find(string.Join('/', parts, 1, parts.Length - 1));
            if (t != null) return t.gameObject;
        }
        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in objects)
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal GameObject Instantiate(GameObject template, Transform? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(template, parent, map, isRoot: true);
        // Point references inside the template at their copies.
        foreach (var (src, dst) in map.ToArray())
            if (src is Component sc && dst is Component dc)
            {
                RemapFields(dc, map);
                dc.OnCloned(sc);
            }
        if (copy.activeInHierarchy) Activate(copy);
        return copy;
    }

    private GameObject CloneTree(GameObject src, Transform? parent, Dictionary<object, object> map, bool isRoot)
    {
        var go = new GameObject(this, isRoot ? src.name + "(Clone)" : src.name, parent);
        go.tag = src.tag;
        go.layer = src.layer;
        go.transform.localPosition = src.transform.localPosition;
        go.transform.localRotation = src.transform.localRotation;
        go.transform.localScale = src.transform.localScale;
        map[src] = go;
        map[src.transform] = go.transform;
        if (!src.activeSelf) go.SetActive(false);
        // Attach components without running their life cycle yet: the copy wakes once it is whole.
        foreach (var c in src.components)
        {
            var cc = c.CloneShallow();
            cc.Attach(go);
            go.components.Add(cc);
            if (cc is Behaviour b) AddBehaviour(b);
            map[c] = cc;
        }
        go.transform.MarkStructureChanged();
        foreach (var child in src.transform.children.ToArray())
            CloneTree(child.gameObject, go.transform, map, isRoot: false);
        return go;
    }

    private static readonly Dictionary<Type, FieldInfo[]> refFields = new();

    // Base types are components too, and keep their own fields the same way.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Component types keep their fields (see Component).")]
    private static void RemapFields(Component c, Dictionary<object, object> map)
    {
        FieldInfo[] fields;
        lock (refFields)
        {
            if (!refFields.TryGetValue(c.GetType(), out fields!))
            {
                var list = new List<FieldInfo>();
                for (var t = c.GetType(); t != null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
                    foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (!f.IsInitOnly && (IsReference(f.FieldType) || (f.FieldType.IsArray && IsReference(f.FieldType.GetElementType()!))))
                            list.Add(f);
                fields = list.ToArray();
                refFields[c.GetType()] = fields;
            }
        }
        foreach (var f in fields)
        {
            var v = f.GetValue(c);
            if (v is Array array)
            {
                // An array of references gets its own copy, pointing into the copied tree where it pointed into the template.
                var copy = (Array)array.Clone();
                for (int i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is { } e && map.TryGetValue(e, out var m)) copy.SetValue(m, i);
                f.SetValue(c, copy);
            }
            else if (v != null && map.TryGetValue(v, out var mapped)) f.SetValue(c, mapped);
        }
    }

    private static bool IsReference(Type t) => typeof(Component).IsAssignableFrom(t) || t == typeof(GameObject) || t == typeof(Transform);

    private enum LifeStep { Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy, Pause, Resume, Quit }

    // Failures in game code are logged, never thrown to the engine. A switch, not a delegate, so frames don't allocate.
    private void Safe(Behaviour b, LifeStep step)
    {
        try
        {
            switch (step)
            {
                case LifeStep.Awake: b.Awake(); break;
                case LifeStep.OnEnable: b.OnEnable(); break;
                case LifeStep.Start: b.Start(); break;
                case LifeStep.Update: b.Update(); break;
                case LifeStep.LateUpdate: b.LateUpdate(); break;
                case LifeStep.OnDisable: b.OnDisable(); break;
                case LifeStep.OnDestroy: b.OnDestroy(); break;
                case LifeStep.Pause: b.OnApplicationPause(true); break;
                case LifeStep.Resume: b.OnApplicationPause(false); break;
                case LifeStep.Quit: b.OnApplicationQuit(); break;
            }
        }
        catch (Exception e)
        {
            Log.Error($"Exception in {b.GetType().Name}.{step} on '{(b.IsAttached ? b.gameObject.Path : "?")}': {e}");
            ReportException(e);
        }
    }

    /// <summary>Hands an exception caught outside the life cycle (input handlers, hooks) to the crash reporter.</summary>
    public void ReportException(Exception e) => UnhandledException?.Invoke(e);

    /// <summary>Raised for every exception caught from game code (the crash reporter listens).</summary>
    public event Action<Exception>? UnhandledException;

    /// <summary>Replaces the preference store (the desktop opens the file one after the world exists).</summary>
    public void UsePrefs(PreferenceStore store) => Prefs = store;

    public void Dispose()
    {
        if (!HasQuit) Quit();
        Prefs.Dispose();
        if (current == this) current = null;
    }
}

/// <summary>Which per-frame hooks a behaviour type overrides, so idle behaviours cost nothing per frame.</summary>
internal static class UpdateFlags
{
    // Known: the flags were worked out (a behaviour not yet added to a world has none).
    public const int Update = 1, LateUpdate = 2, OnEnable = 4, OnDisable = 8, Known = 16;
    private static readonly Dictionary<Type, int> cache = new();

    public static int Of(Behaviour b)
    {
        var t = b.GetType();
        int f;
        lock (cache)
        {
            if (!cache.TryGetValue(t, out f))
            {
                f = Known | (MethodCache.Overrides(t, "Update") ? Update : 0) | (MethodCache.Overrides(t, "LateUpdate") ? LateUpdate : 0)
                    | (MethodCache.Overrides(t, "OnEnable") ? OnEnable : 0) | (MethodCache.Overrides(t, "OnDisable") ? OnDisable : 0);
                cache[t] = f;
            }
        }
        return f;
    }
}
