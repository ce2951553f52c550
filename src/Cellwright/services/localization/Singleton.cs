using Cellwright.Platform.Engine;

namespace Cellwright.Services.Localization;

/// <summary>
/// A scene singleton found or made on demand: the first active T of the scene, else a new object
/// named "(singleton) " and T's full name carrying a fresh T. Main thread only, so no lock.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Behaviour, new()
{
    private static T? instance;

    public static T Instance
    {
        get
        {
            if (instance == null || instance.destroyed || !instance.IsAttached || instance.gameObject.world != World.Current)
            {
                instance = World.Current.FindObjectOfType<T>();
                if (instance == null)
                {
                    var go = new GameObject(World.Current, "(singleton) " + typeof(T).FullName);
                    instance = go.AddComponent<T>();
                }
            }
            return instance;
        }
    }

    /// <summary>The held instance without creating one (null when none is held or it is gone).</summary>
    public static T? Existing => instance != null && !instance.destroyed && instance.IsAttached ? instance : null;
}
