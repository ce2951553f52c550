using System.Numerics;
using Cellwright.Platform.Engine;

namespace Cellwright.Platform.UI;

/// <summary>The rectangle that the widgets of a subtree cover, measured in some object's own pixels.</summary>
public static class WidgetBounds
{
    /// <summary>
    /// Bounds of the enabled widgets under <paramref name="root"/> (itself included), in the pixels of
    /// <paramref name="relativeTo"/> (canvas pixels when null). False when there is no widget.
    /// </summary>
    public static bool TryCalculate(Transform root, Transform? relativeTo, out Rect bounds, bool includeInactive = false)
    {
        var inv = Matrix3x2.Identity;
        if (relativeTo != null && !CanvasSpace.CanvasToLocal(relativeTo, out inv))
        {
            bounds = default;
            return false;
        }
        bool any = false;
        bounds = default;
        Collect(root, CanvasSpace.LocalToCanvas(root), inv, includeInactive, ref any, ref bounds);
        return any;
    }

    /// <summary>
    /// Bounds of a child of <paramref name="parent"/> in the parent's pixels, with the parent's LocalToCanvas
    /// and its inverse already at hand (a layout measuring every child of one parent).
    /// </summary>
    internal static Rect OfChild(Transform child, in Matrix3x2 parentToCanvas, bool invertible, in Matrix3x2 parentInverse, bool includeInactive)
    {
        var toCanvas = CanvasSpace.Local(child) * parentToCanvas;
        if (invertible)
        {
            bool any = false;
            Rect bounds = default;
            Collect(child, toCanvas, parentInverse, includeInactive, ref any, ref bounds);
            if (any) return bounds;
        }
        var origin = new Vector2(toCanvas.M31, toCanvas.M32);
        if (invertible) origin = Vector2.Transform(origin, parentInverse);
        return new Rect(origin.X, origin.Y, 0, 0);
    }

    /// <summary>Bounds as <see cref="TryCalculate"/>, or an empty rectangle at the root's origin.</summary>
    public static Rect Calculate(Transform root, Transform? relativeTo, bool includeInactive = false)
    {
        if (TryCalculate(root, relativeTo, out var r, includeInactive)) return r;
        var origin = CanvasSpace.Position(root);
        if (relativeTo != null && CanvasSpace.CanvasToLocal(relativeTo, out var inv)) origin = Vector2.Transform(origin, inv);
        return new Rect(origin.X, origin.Y, 0, 0);
    }

    // toCanvas is the object's LocalToCanvas, carried down the tree (the same products, so the same bits)
    // rather than walked up again for every widget.
    private static void Collect(Transform t, in Matrix3x2 toCanvas, in Matrix3x2 inv, bool includeInactive, ref bool any, ref Rect bounds)
    {
        var go = t.gameObject;
        if (go.destroyed || (!includeInactive && !go.activeSelf)) return;
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Widget w || w.destroyed || (!includeInactive && !w.enabled)) continue;
            var r = CanvasSpace.Bounds(toCanvas * inv, w.localRect);
            bounds = any ? bounds.Encapsulate(r) : r;
            any = true;
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var cgo = child.gameObject;
            if (cgo.destroyed || (!includeInactive && !cgo.activeSelf)) continue;
            Collect(child, CanvasSpace.Local(child) * toCanvas, inv, includeInactive, ref any, ref bounds);
        }
    }
}
