using System.Globalization;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Scene3D;
using Cellwright.Upgrades;

namespace Cellwright.Upgrades.Viewer;

/// <summary>
/// A faint glassy outline of the parts a creature still lacks, so that an unbuilt creature (every part
/// hidden at level 0) still stands in the middle of the screen and shows what the upgrades will build.
/// Each ghost sits just inside its part: it shows in full while the part is hidden, fades as the part
/// dissolves in, and is gone once the part is whole or has its finished material. It only reads the
/// parts; the upgrades alone decide what they show.
/// </summary>
public sealed class CreatureSilhouette : Behaviour
{
    /// <summary>The creature's parts and, at the same index, their ghosts.</summary>
    public MeshRenderer?[] parts = [];
    public MeshRenderer?[] ghosts = [];
    /// <summary>Opacity of the ghost of a part not yet bought.</summary>
    public float alpha = 0.24f;
    /// <summary>The dissolve amount at which a part is as faint as it gets (the reveal curve's first level).</summary>
    public float fullDissolve = 0.92f;

    // Which parts were on show at the last look, to log a part the moment it appears.
    private bool[] shown = [];

    protected override void Start()
    {
        shown = parts.Select(p => p != null && p.gameObject.activeSelf).ToArray();
        LateUpdate();
    }

    protected override void LateUpdate()
    {
        for (int i = 0; i < ghosts.Length && i < parts.Length; i++)
        {
            var ghost = ghosts[i];
            var part = parts[i];
            if (ghost == null || part == null) continue;
            bool visible = part.gameObject.activeSelf;
            if (i < shown.Length && visible != shown[i])
            {
                shown[i] = visible;
                if (visible)
                    Debug.Log(string.Create(CultureInfo.InvariantCulture,
                        $"{part.gameObject.name} appears at dissolve {part.material.GetFloat(BioUpgradeInfo.DissolveParameter):0.000}"));
            }
            float a = GhostAlpha(part);
            bool show = a > 0.005f;
            if (ghost.gameObject.activeSelf != show) ghost.gameObject.SetActive(show);
            if (show && ghost.material.color.a != a) ghost.material.color = ghost.material.color.WithAlpha(a);
        }
    }

    private float GhostAlpha(MeshRenderer part)
    {
        if (!part.gameObject.activeSelf) return alpha;
        var m = part.material;
        if (m.shader != "dissolve") return 0f;
        float d = m.GetFloat(BioUpgradeInfo.DissolveParameter);
        return alpha * Math.Clamp(d / fullDissolve, 0f, 1f);
    }
}
