using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.UI;

/// <summary>Shows an on/off pair for a state kept elsewhere (a second view of a switch).</summary>
public sealed class SwitchMirror : Behaviour
{
    public GameObject? on;
    public GameObject? off;
    public Func<bool>? state;

    protected override void OnEnable() => LateUpdate();

    protected override void LateUpdate()
    {
        if (state == null) return;
        bool s = state();
        if (on != null && on.activeSelf != s) on.SetActive(s);
        if (off != null && off.activeSelf == s) off.SetActive(!s);
    }
}
