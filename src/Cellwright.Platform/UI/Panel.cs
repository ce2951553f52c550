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
    private int depthField;
    private bool clippingField;
    private Rect clipRectField = new(-100, -100, 200, 200);

    /// <summary>Draw layer of the subtree: widgets of a higher layer draw over every widget of a lower one.</summary>
    public int depth
    {
        get => depthField;
        set { if (depthField != value) { depthField = value; Changed(keepsDrawOrder: false); } }
    }

    /// <summary>Hide the subtree outside <see cref="clipRect"/>; colliders outside it are not hit either.</summary>
    public bool clipping
    {
        get => clippingField;
        set { if (clippingField != value) { clippingField = value; Changed(keepsDrawOrder: true); } }
    }

    /// <summary>The visible area in the panel object's own pixels.</summary>
    public Rect clipRect
    {
        get => clipRectField;
        set { if (!clipRectField.Equals(value)) { clipRectField = value; Changed(keepsDrawOrder: true); } }
    }

    public float alpha
    {
        get => alphaField;
        set
        {
            float a = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            bool seen = Widget.Shows(alphaField) != Widget.Shows(a) || (Widget.Shows(a) == 1 && a != alphaField);
            bool changed = a != alphaField;
            alphaField = a;
            if (changed && IsAttached) transform.alphaStamp = gameObject.world.NextTreeStamp();
            if (seen) Changed(keepsDrawOrder: false);
        }
    }

    private void Changed(bool keepsDrawOrder)
    {
        if (IsAttached) transform.MarkChanged(keepsDrawOrder);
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
        // Kept while nothing on the way up moved or changed a panel since it was found.
        if (start.UnchangedUpTheTreeSince(start.clipStamp))
        {
            clip = start.clipFound;
            return start.clipAny;
        }
        bool any = FindClip(start, out clip);
        start.clipStamp = start.gameObject.world.TreeStamp;
        start.clipAny = any;
        start.clipFound = clip;
        return any;
    }

    private static bool FindClip(Transform start, out Rect clip)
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
