using System.Numerics;
using System.Runtime.CompilerServices;
using Cellwright.Platform.Engine;

namespace Cellwright.Platform.UI;

/// <summary>
/// Reads the widget tree for drawing and touching. Order, back to front: panel layer (sum of the panel
/// depths above a widget), then widget depth, then tree order (roots in order, parents before children,
/// siblings in order). Lists are reused per world, so a steady frame allocates nothing.
/// </summary>
public static class WidgetTree
{
    private sealed class State
    {
        public readonly List<Widget> draw = new(256);
        // The draw order stamp the list was built at (0: never).
        public long stamp;
    }

    private static readonly ConditionalWeakTable<World, State> states = new();

    /// <summary>
    /// The visible widgets (enabled, on active objects, final alpha above 0) in the order they are drawn.
    /// The list is reused: it is valid until the next call for the same world, and is built again only
    /// when the world's <see cref="World.DrawOrderStamp"/> has moved.
    /// </summary>
    public static IReadOnlyList<Widget> DrawOrder(World world)
    {
        var state = states.GetValue(world, static _ => new State());
        var list = state.draw;
        // Nothing shown, hidden, reordered or faded to nothing since the last call: the same list.
        if (state.stamp != 0 && state.stamp == world.DrawOrderStamp) return list;
        state.stamp = world.DrawOrderStamp;
        list.Clear();
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (!root.activeInHierarchy) continue; // inactive, or in a scene still being built
            CollectWidgets(root.transform, 0, 1f, list);
        }
        SortStable(list);
        return list;
    }

    private static void CollectWidgets(Transform t, int layer, float inherited, List<Widget> into)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.destroyed) return;
        var comps = go.Components;
        float panelAlpha = 1f;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Panel p && p.enabled && !p.destroyed) { layer += p.depth; panelAlpha *= p.alpha; }
        float here = inherited * panelAlpha;
        Widget? first = null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Widget w || !w.enabled || w.destroyed) continue;
            first ??= w;
            if (here * w.alpha <= 0f) continue;
            w.sortLayer = layer;
            into.Add(w);
        }
        float below = here * (first?.alpha ?? 1f);
        if (below <= 0f) return; // nothing under a fully transparent parent shows
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) CollectWidgets(children[i], layer, below, into);
    }

    // Insertion sort: stable (tree order survives among equals) and fast on the nearly sorted tree order.
    private static void SortStable(List<Widget> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var w = list[i];
            int j = i - 1;
            while (j >= 0 && Before(w, list[j]))
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = w;
        }
    }

    private static bool Before(Widget a, Widget b) => a.sortLayer < b.sortLayer || (a.sortLayer == b.sortLayer && a.depth < b.depth);

    /// <summary>
    /// The top-most collider under a canvas point that can take input: enabled, on an active object, not
    /// on a disabled button, and not clipped away by a panel above it. Null when there is none.
    /// Top-most follows the draw order (panel layer, then depth, then later in the tree).
    /// </summary>
    public static Collider? HitTest(World world, Vector2 point)
    {
        Collider? best = null;
        int bestLayer = int.MinValue, bestDepth = int.MinValue;
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (!root.activeInHierarchy) continue;
            var t = root.transform;
            if (!HitTest(t, point, 0, 0, Matrix3x2.Identity, isRoot: true)) continue;
            // Later in the tree wins among equals, as it draws later.
            if (t.hitLayer > bestLayer || (t.hitLayer == bestLayer && t.hitDepth >= bestDepth))
            {
                best = t.hitBest;
                bestLayer = t.hitLayer;
                bestDepth = t.hitDepth;
            }
        }
        return best;
    }

    // The top-most hit in the subtree, left in the transform's hit fields; false when none. A subtree asked
    // at the same point, with nothing changed in it or above it since (the change stamps), keeps its answer.
    // parentToCanvas is the parent's LocalToCanvas, carried down (the same products as walking up).
    private static bool HitTest(Transform t, Vector2 point, int layer, long aboveStamp, in Matrix3x2 parentToCanvas, bool isRoot)
    {
        if (t.hitStamp != 0 && t.hitPoint == point && t.subtreeStamp <= t.hitStamp && aboveStamp <= t.hitStamp)
            return t.hitBest != null;
        t.hitStamp = t.gameObject.world.TreeStamp;
        t.hitPoint = point;
        var go = t.gameObject;
        if (!go.activeSelf || go.destroyed || !HasCollider(t))
        {
            t.hitBest = null;
            return false;
        }
        var comps = go.Components;
        Collider? collider = null;
        Button? button = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (c is Panel p && p.enabled) layer += p.depth;
            else if (c is Collider col && collider == null && col.enabled) collider = col;
            else if (c is Button b && button == null && b.enabled) button = b;
        }
        var toCanvas = isRoot ? CanvasSpace.Local(t) : CanvasSpace.Local(t) * parentToCanvas;
        Collider? best = null;
        int bestLayer = int.MinValue, bestDepth = int.MinValue;
        if (collider != null && (button == null || button.isEnabled) && collider.Contains(point, toCanvas))
        {
            best = collider;
            bestLayer = layer;
            bestDepth = collider.effectiveDepth;
        }
        long stamp = Math.Max(aboveStamp, t.selfStamp);
        var children = HitChildren(t);
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!HitTest(child, point, layer, stamp, toCanvas, isRoot: false)) continue;
            if (child.hitLayer > bestLayer || (child.hitLayer == bestLayer && child.hitDepth >= bestDepth))
            {
                best = child.hitBest;
                bestLayer = child.hitLayer;
                bestDepth = child.hitDepth;
            }
        }
        t.hitBest = best;
        t.hitLayer = bestLayer;
        t.hitDepth = bestDepth;
        return best != null;
    }

    // The children that can hold a hit, in order: shown and with a collider somewhere below. The others
    // answer nothing, so they are not asked; the list is kept until a child comes, goes, moves among its
    // siblings, is shown or hidden, or a component comes or goes below.
    private static List<Transform> HitChildren(Transform t)
    {
        if (t.hitChildren != null && t.structureStamp <= t.hitChildrenStamp && t.childrenStamp <= t.hitChildrenStamp)
            return t.hitChildren;
        var list = t.hitChildren ??= new List<Transform>();
        list.Clear();
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var go = child.gameObject;
            if (go.activeSelf && !go.destroyed && HasCollider(child)) list.Add(child);
        }
        t.hitChildrenStamp = t.gameObject.world.TreeStamp;
        return list;
    }

    // Whether the subtree holds a collider at all, active or not; a subtree without one (a 3D model that
    // turns every frame) is skipped whatever moves in it. Kept until a component or object comes or goes.
    private static bool HasCollider(Transform t)
    {
        if (t.colliderScanStamp != 0 && t.structureStamp <= t.colliderScanStamp) return t.hasColliderBelow;
        bool any = false;
        var comps = t.gameObject.Components;
        for (int i = 0; i < comps.Count && !any; i++) any = comps[i] is Collider;
        var children = t.Children;
        for (int i = 0; i < children.Count && !any; i++) any = HasCollider(children[i]);
        t.colliderScanStamp = t.gameObject.world.TreeStamp;
        t.hasColliderBelow = any;
        return any;
    }
}
