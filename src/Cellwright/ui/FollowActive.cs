using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.UI;

/// <summary>Keeps an object shown exactly while its leader is (a panel's shadow with its panel).</summary>
public sealed class FollowActive : Behaviour
{
    public GameObject? leader;
    private List<Widget>? widgets;

    protected override void LateUpdate()
    {
        if (leader == null) return;
        widgets ??= gameObject.GetComponents<Widget>();
        bool shown = leader.activeSelf;
        for (int i = 0; i < widgets.Count; i++)
            if (widgets[i].enabled != shown) widgets[i].enabled = shown;
    }
}
