using System.Numerics;
using Cellwright.Platform.Engine;

namespace Cellwright.Platform.UI;

/// <summary>
/// Groups a subtree: an alpha every widget below is multiplied by, a draw layer (<see cref="depth"/>,
/// summed with the panels above) and an optional clipping rectangle that hides what lies outside it.
/// </summary>
public class Panel : Behaviour
{
    private float alphaField = 1f;

    /// <summary>Draw layer of the subtree: widgets of a higher layer draw over every widget of a lower one.</summary>
    public int depth;
    /// <summary>Hide the subtree outside <see cref="clipRect"/>; colliders outside it are not hit either.</summary>
    public bool clipping;
    /// <summary>The visible area in the panel object's own pixels.</summary>
    public Rect clipRect = new(-100, -100, 200, 200);

    public float alpha
    {
        get => alphaField;
        set => alphaField = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The clipping rectangle in canvas pixels (its bounding box when rotated).</summary>
    public Rect WorldClipRect => CanvasSpace.Bounds(CanvasSpace.LocalToCanvas(transform), clipRect);

    internal static int LayerOf(Transform start)
    {
        int layer = 0;
        for (var t = start; t != null; t = t.parent)
        {
            var list = t.gameObject.Components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Panel p && p.enabled && !p.destroyed) layer += p.depth;
        }
        return layer;
    }

    internal static bool TryGetClip(Transform start, out Rect clip)
    {
        bool any = false;
        clip = default;
        for (var t = start; t != null; t = t.parent)
        {
            var list = t.gameObject.Components;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not Panel p || !p.enabled || p.destroyed || !p.clipping) continue;
                var r = p.WorldClipRect;
                clip = any ? clip.Intersect(r) : r;
                any = true;
            }
        }
        return any;
    }

    /// <summary>True when no clipping panel on the way up hides this canvas point.</summary>
    internal static bool ClipContains(Transform start, Vector2 point) => !TryGetClip(start, out var clip) || clip.Contains(point);
}
