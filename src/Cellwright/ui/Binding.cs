using Cellwright.Platform.Engine;

namespace Cellwright.UI;

/// <summary>
/// Binds a target's state to a source's by a declared rule (see <see cref="Bind"/>): every frame, after the
/// game's updates, the target is given the state the rule reads from the source, written only when it
/// differs, so nothing is marked changed while the two agree.
/// </summary>
public sealed class Binding<T> : Behaviour
{
    /// <summary>The state the target should have, read from the source.</summary>
    public Func<T>? source;
    /// <summary>The state the target has.</summary>
    public Func<T>? target;
    /// <summary>Gives the target a state.</summary>
    public Action<T>? write;
    /// <summary>Also when its object is shown, so a view is right on its first frame.</summary>
    public bool onEnable;
    /// <summary>In the update step instead of after it.</summary>
    public bool early;

    protected override void OnEnable()
    {
        if (onEnable) Apply();
    }

    protected override void Update()
    {
        if (early) Apply();
    }

    protected override void LateUpdate()
    {
        if (!early) Apply();
    }

    public void Apply()
    {
        if (source == null || target == null || write == null) return;
        var state = source();
        if (!EqualityComparer<T>.Default.Equals(target(), state)) write(state);
    }
}
