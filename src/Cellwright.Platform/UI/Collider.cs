using System.Numerics;
using Cellwright.Platform.Engine;

namespace Cellwright.Platform.UI;

/// <summary>
/// Makes its object touchable: the input system hit-tests it and sends the object's components press,
/// release, click, hover, drag and scroll events. Its area is the sibling widget's rectangle unless
/// <see cref="autoSize"/> is off (then <see cref="size"/> around <see cref="center"/>).
/// </summary>
public sealed class Collider : Behaviour
{
    /// <summary>Take the area from the widget on the same object (or a clipping panel's rectangle).</summary>
    public bool autoSize
    {
        get => autoSizeField;
        set { if (autoSizeField != value) { autoSizeField = value; Changed(); } }
    }

    public Vector2 size
    {
        get => sizeField;
        set { if (sizeField != value) { sizeField = value; Changed(); } }
    }

    /// <summary>Centre of the area in the object's own pixels, when not sized automatically.</summary>
    public Vector2 center
    {
        get => centerField;
        set { if (centerField != value) { centerField = value; Changed(); } }
    }

    /// <summary>Order among colliders when the object has no widget (a widget's depth is used otherwise).</summary>
    public int depth
    {
        get => depthField;
        set { if (depthField != value) { depthField = value; Changed(); } }
    }

    private bool autoSizeField = true;
    private Vector2 sizeField = new(100, 100);
    private Vector2 centerField;
    private int depthField;

    private void Changed()
    {
        if (IsAttached) transform.MarkChanged(keepsDrawOrder: true);
    }

    /// <summary>The sibling widget, if any (switched off or not: a hidden sprite still gives its size).</summary>
    public Widget? widget => IsAttached ? GetComponent<Widget>() : null;

    /// <summary>The touch area in the object's own pixels.</summary>
    public Rect localRect
    {
        get
        {
            if (autoSize)
            {
                var w = widget;
                if (w != null) return w.localRect;
                var p = GetComponent<Panel>();
                if (p != null && p.clipping) return p.clipRect;
            }
            return new Rect(center.X - size.X * 0.5f, center.Y - size.Y * 0.5f, size.X, size.Y);
        }
    }

    /// <summary>The touch area in canvas pixels (bounding box when rotated).</summary>
    public Rect WorldRect => CanvasSpace.Bounds(CanvasSpace.LocalToCanvas(transform), localRect);

    /// <summary>The middle of the touch area in canvas pixels: where a host or test taps the object.</summary>
    public Vector2 canvasCenter => Vector2.Transform(localRect.center, CanvasSpace.LocalToCanvas(transform));

    /// <summary>Order against other colliders: the widget's depth, else <see cref="depth"/>.</summary>
    public int effectiveDepth => widget?.depth ?? depth;

    /// <summary>Enabled, on an active object, and not on a disabled button: input may reach it.</summary>
    public bool isHitTestable
    {
        get
        {
            if (!isActiveAndEnabled) return false;
            var b = GetComponent<Button>();
            return b == null || !b.enabled || b.isEnabled;
        }
    }

    /// <summary>The canvas point lies in the touch area (rotation included) and inside every clipping panel above.</summary>
    public bool Contains(Vector2 canvasPoint) => Contains(canvasPoint, CanvasSpace.LocalToCanvas(transform));

    /// <summary>As <see cref="Contains(Vector2)"/>, with the object's LocalToCanvas already at hand.</summary>
    internal bool Contains(Vector2 canvasPoint, in Matrix3x2 toCanvas)
    {
        if (!Matrix3x2.Invert(toCanvas, out var inv)) return false;
        var local = Vector2.Transform(canvasPoint, inv);
        return localRect.Contains(local) && Panel.ClipContains(transform, canvasPoint);
    }
}
