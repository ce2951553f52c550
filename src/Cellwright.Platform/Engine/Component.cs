using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Cellwright.Platform.Engine;

/// <summary>Something attached to an object. Plain components have no life cycle; behaviours do.</summary>
/// <remarks>Copies remap a component's fields and invokes find its methods by name, so every component
/// type keeps all of its fields and methods when the program is trimmed.</remarks>
[DynamicallyAccessedMembers(ComponentMembers)]
public abstract class Component
{
    /// <summary>What reflection reads off a component type: its fields (copies) and methods (invokes, hooks).</summary>
    internal const DynamicallyAccessedMemberTypes ComponentMembers = DynamicallyAccessedMemberTypes.PublicFields
        | DynamicallyAccessedMemberTypes.NonPublicFields | DynamicallyAccessedMemberTypes.PublicMethods
        | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private GameObject? owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform transform => gameObject.transform;
    public string name => owner?.name ?? GetType().Name;
    public bool IsAttached => owner != null;

    /// <summary>True once destroyed (directly or with its object).</summary>
    public bool destroyed { get; internal set; }

    internal bool awoken;
    internal bool started;
    internal bool startQueued;
    internal bool enableSent;

    // This component as a behaviour, or null: the walks over an object's components ask often.
    internal Behaviour? asBehaviour;

    protected Component() => asBehaviour = this as Behaviour;

    internal void Attach(GameObject go) => owner = go;

    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => owner?.GetComponentInParent<T>();

    /// <summary>Called on a clone after its fields were copied from <paramref name="source"/>, for deep state.</summary>
    protected internal virtual void OnCloned(Component source) { }

    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy.owner = null;
        copy.asBehaviour = copy as Behaviour;
        copy.awoken = copy.started = copy.startQueued = copy.enableSent = false;
        copy.destroyed = false;
        if (copy is Behaviour b) b.ResetRuntimeState();
        return copy;
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}

/// <summary>
/// A component with the engine's life cycle: creation, enable, start, every frame, after the frame,
/// app pause and quit, disable and destruction; it also hosts routines and delayed invokes.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabledField = true;
    internal int updateFlags;
    // Position in the world's frame lists (-1: not in it).
    internal int updateIndex = -1, lateIndex = -1;

    public bool enabled
    {
        get => enabledField;
        set
        {
            if (enabledField == value) return;
            enabledField = value;
            if (IsAttached)
            {
                gameObject.transform.MarkChanged();
                if (value) gameObject.world.MayRun(this);
            }
            if (IsAttached && awoken && gameObject.activeInHierarchy && !destroyed)
            {
                if (value) gameObject.world.SendEnable(this);
                else gameObject.world.SendDisable(this);
            }
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabledField && IsAttached && gameObject.activeInHierarchy && !destroyed;

    internal void ResetRuntimeState() { }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool pause) { }
    protected internal virtual void OnApplicationQuit() { }

    // Routines and invokes --------------------------------------------------------------------

    /// <summary>Starts a routine; its first step runs now, up to its first yield.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => gameObject.world.Routines.Start(this, routine, null);

    /// <summary>Starts the iterator method of this name (no parameters) as a routine.</summary>
    public Coroutine? StartCoroutine(string methodName)
    {
        var method = MethodCache.Find(GetType(), methodName);
        if (method == null || !typeof(IEnumerator).IsAssignableFrom(method.ReturnType))
        {
            gameObject.world.Log.Error($"Coroutine '{methodName}' couldn't be started: no such routine on {GetType().Name}");
            return null;
        }
        return gameObject.world.Routines.Start(this, (IEnumerator)method.Invoke(this, null)!, methodName);
    }

    public void StopCoroutine(string methodName) => gameObject.world.Routines.StopByName(this, methodName);
    public void StopCoroutine(Coroutine? routine) { if (routine != null) gameObject.world.Routines.Stop(routine); }
    public void StopCoroutine(IEnumerator routine) => gameObject.world.Routines.Stop(this, routine);
    public void StopAllCoroutines() { if (IsAttached) gameObject.world.Routines.StopAll(this); }

    /// <summary>Calls the operation of this name after <paramref name="time"/> scaled seconds.</summary>
    public void Invoke(string methodName, float time) => gameObject.world.Invokes.Add(this, methodName, time, -1f);

    /// <summary>Calls the operation after <paramref name="time"/> scaled seconds, then every <paramref name="repeatRate"/>.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        if (repeatRate <= 0f)
        {
            gameObject.world.Log.Error($"InvokeRepeating '{methodName}': repeat rate must be above 0");
            return;
        }
        gameObject.world.Invokes.Add(this, methodName, time, repeatRate);
    }

    public void CancelInvoke() { if (IsAttached) gameObject.world.Invokes.Cancel(this, null); }
    public void CancelInvoke(string methodName) => gameObject.world.Invokes.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => gameObject.world.Invokes.IsInvoking(this, methodName);
    public bool IsInvoking() => gameObject.world.Invokes.IsInvoking(this, null);
}

/// <summary>Looks up parameterless operations by name, once per type and name.</summary>
internal static class MethodCache
{
    private static readonly Dictionary<(Type, string), MethodInfo?> cache = new();
    private static readonly object gate = new();
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    // Base types are components too, and keep their own methods the same way.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Component types keep their methods (see Component).")]
    public static MethodInfo? Find([DynamicallyAccessedMembers(Component.ComponentMembers)] Type type, string name)
    {
        lock (gate)
        {
            if (cache.TryGetValue((type, name), out var m)) return m;
            for (var t = type; t != null && m == null; t = t.BaseType)
                m = t.GetMethods(Flags | BindingFlags.DeclaredOnly).FirstOrDefault(x => x.Name == name && x.GetParameters().Length == 0);
            cache[(type, name)] = m;
            return m;
        }
    }

    private static readonly Dictionary<(Type, string), bool> overrides = new();

    /// <summary>True when the type overrides the named life-cycle hook of <see cref="Behaviour"/>.</summary>
    public static bool Overrides([DynamicallyAccessedMembers(Component.ComponentMembers)] Type type, string hook)
    {
        lock (gate)
        {
            if (overrides.TryGetValue((type, hook), out bool o)) return o;
            var m = type.GetMethod(hook, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            o = m != null && m.DeclaringType != typeof(Behaviour);
            overrides[(type, hook)] = o;
            return o;
        }
    }
}
