namespace Cellwright.Platform.Engine;

/// <summary>
/// The back ends a world reaches the machine through (browser, clipboard, sound device, notifications,
/// time server …), one per type. The world registers harmless defaults when it is made; the desktop
/// host registers its real ones on its world and a test its fakes on its own, so no two worlds share one.
/// </summary>
public sealed class WorldServices
{
    private readonly Dictionary<Type, object> byType = new();
    private readonly object gate = new();

    /// <summary>Makes <paramref name="service"/> this world's <typeparamref name="T"/>, replacing any before it.</summary>
    public T Register<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (gate) byType[typeof(T)] = service;
        return service;
    }

    /// <summary>This world's <typeparamref name="T"/>; a service the world has no default for must be registered first.</summary>
    public T Get<T>() where T : class
    {
        lock (gate)
            return byType.TryGetValue(typeof(T), out var s)
                ? (T)s
                : throw new InvalidOperationException($"No {typeof(T).Name} is registered on this world");
    }

    /// <summary>This world's <typeparamref name="T"/>, registering a new default one the first time (the game's own services).</summary>
    public T GetOrAdd<T>() where T : class, new()
    {
        lock (gate)
        {
            if (byType.TryGetValue(typeof(T), out var s)) return (T)s;
            var made = new T();
            byType[typeof(T)] = made;
            return made;
        }
    }
}
