namespace Cellwright.Platform.Engine;

/// <summary>An object in the world: a name, a transform, an active flag and its components.</summary>
public sealed class GameObject
{
    internal readonly List<Component> components = new();
    private bool activeSelfField = true;

    public string name;
    public string tag = "";
    public int layer;
    public Transform transform { get; }
    public World world { get; }
    public bool destroyed { get; internal set; }
    internal bool destroyQueued;
    internal bool dontDestroyOnLoad;
    /// <summary>The scene the object was created in (its root's scene counts).</summary>
    internal int sceneHandle;
    internal readonly long creationOrder;

    public GameObject(string name = "GameObject", Transform? parent = null) : this(World.Current, name, parent) { }

    public GameObject(World world, string name, Transform? parent = null)
    {
        this.world = world;
        this.name = name;
        transform = new Transform(this);
        creationOrder = world.NextCreationOrder();
        sceneHandle = world.CurrentSceneHandleForNewObjects;
        world.Register(this);
        if (parent != null) transform.SetParent(parent);
    }

    public bool activeSelf => activeSelfField;

    // The answer of activeInHierarchy, good while the world's hierarchy version stays where it was and
    // no SetActive above it has turned it (which forgets it).
    private long activeVersion;
    private bool activeCached;

    public bool activeInHierarchy => !destroyed && ActiveUpTheTree();

    // It and every object above it are active and its root's scene is not still loading. Kept per object
    // while the hierarchy version stays, so after a change each object asks only its parent's answer.
    private bool ActiveUpTheTree()
    {
        long version = world.HierarchyVersion;
        if (activeVersion == version) return activeCached;
        activeCached = activeSelfField && ParentAnswer();
        activeVersion = version;
        return activeCached;
    }

    private bool ParentAnswer()
    {
        var parent = transform.parent;
        return parent != null ? parent.gameObject.ActiveUpTheTree() : !world.IsPendingScene(this);
    }

    private static void ForgetActive(GameObject go)
    {
        go.activeVersion = 0;
        long version = go.world.HierarchyVersion;
        foreach (var child in go.transform.children)
        {
            // An active object kept its answer only with its parent's, so below one already forgotten none is kept.
            var o = child.gameObject;
            if (o.activeSelfField && o.activeVersion == version) ForgetActive(o);
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelfField == value || destroyed) return;
        bool was = activeInHierarchy;
        activeSelfField = value;
        world.MarkOrderChanged();
        // Only this object's answer can turn, and with it those of the active objects below it; when it
        // stays (a parent is hidden), no answer changes at all.
        if (value ? ParentAnswer() : was) ForgetActive(this);
        transform.MarkChanged();
        if (transform.parent is { } parent) parent.childrenStamp = transform.subtreeStamp;
        OnHierarchyActivityMaybeChanged(was);
    }

    internal void OnHierarchyActivityMaybeChanged(bool wasActive)
    {
        bool now = activeInHierarchy;
        if (now == wasActive) return;
        if (now) world.Activate(this);
        else world.Deactivate(this);
    }

    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.IsAttached) throw new InvalidOperationException($"{component.GetType().Name} is already attached");
        component.Attach(this);
        components.Add(component);
        world.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in transform.children)
            child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Path of names from the root, separated by '/'.</summary>
    public string Path
    {
        get
        {
            var parts = new Stack<string>();
            for (var t = transform; t != null; t = t.parent) parts.Push(t.gameObject.name);
            return string.Join('/', parts);
        }
    }

    /// <summary>Finds an object by its path from a root ("Canvas/Panel/Button"), active or not.</summary>
    public static GameObject? Find(string path) => World.Current.Find(path);

    public static void Destroy(GameObject? obj) => obj?.world.Destroy(obj);
    public static void Destroy(Component? component) => component?.gameObject.world.Destroy(component);
    public static void DestroyImmediate(GameObject? obj) => obj?.world.DestroyNow(obj);
    public static void DontDestroyOnLoad(GameObject obj) => obj.world.MarkDontDestroyOnLoad(obj);

    /// <summary>Copies a template (with its children and components) under a parent.</summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null) => template.world.Instantiate(template, parent);

    public static T Instantiate<T>(T template, Transform? parent = null) where T : Component
    {
        var copy = template.gameObject.world.Instantiate(template.gameObject, parent);
        int index = template.gameObject.components.IndexOf(template);
        return (T)copy.components[index];
    }

    public override string ToString() => Path;
}
