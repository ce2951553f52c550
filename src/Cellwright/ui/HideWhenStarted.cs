using Cellwright.Platform.Engine;

namespace Cellwright.UI;

/// <summary>
/// Hides the bonus panel once its components have all been through their start (the panel is built
/// open so that its wheel, purse and timers are ready before the player first opens it).
/// </summary>
public sealed class HideWhenStarted : Behaviour
{
    public GameObject? target;

    protected override void Start() => target?.SetActive(false);
}
