using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.Upgrades;

/// <summary>
/// Tints a level bar by its fill: amber while levels are left, green once full (the atlas has one bar
/// shape); a full bar also shows the "done" mark where the price was.
/// </summary>
public sealed class LevelBarTint : Behaviour
{
    public Sprite? fill;
    public Color progress = Color.white;
    public Color full = Color.white;
    public GameObject? done;

    protected override void LateUpdate()
    {
        if (fill == null) return;
        bool complete = fill.fillAmount >= 1f;
        var c = complete ? full : progress;
        if (fill.color != c) fill.color = c;
        if (done != null && done.activeSelf != complete) done.SetActive(complete);
    }
}
