using System.Numerics;
using Cellwright.Platform.Engine;

namespace Cellwright.Platform.UI;

/// <summary>
/// Sticks its object to a side or corner of a container (the nearest widget, clipping panel or canvas
/// at or above <see cref="container"/>, or above the object's parent when empty) with a pixel offset, or stretches its
/// widget or clipping panel over the container minus four insets. The object's origin (its widget's
/// pivot) is what lands on the anchor point. Runs after the frame's updates, every frame or once.
/// </summary>
public sealed class Anchor : Behaviour
{
    public Transform? container;
    public Pivot side = Pivot.Center;
    /// <summary>Canvas pixels added to the anchor point (y down).</summary>
    public Vector2 pixelOffset;
    /// <summary>Fractions of the container's size added to the anchor point.</summary>
    public Vector2 relativeOffset;
    /// <summary>Cover the container instead of sticking to a point.</summary>
    public bool stretch;
    public float left, top, right, bottom;
    /// <summary>Place once at start, then leave the object alone.</summary>
    public bool runOnlyOnce;
    /// <summary>Place at start and again only when the container's rectangle changes (a resized window), not every frame.</summary>
    public bool onContainerChange;

    private bool done;
    private Rect placedIn;
    // The canvas that gave the container's rectangle, when it was a canvas: its size is all a frame need look at.
    private Canvas? placedInCanvas;
    // The tree stamp when it last placed the object, with what it placed by: while nothing on the way up
    // from the object or the container has changed since, placing again would write the same values.
    private long placedStamp;
    private bool placedFromTree;
    private (Transform? container, Pivot side, Vector2 pixel, Vector2 relative, bool stretch, float l, float t, float r, float b) placedBy;

    /// <summary>Anchors to all four sides of <paramref name="target"/> with the same inset.</summary>
    public void SetStretch(Transform? target, float inset = 0f)
    {
        container = target;
        stretch = true;
        left = top = right = bottom = inset;
        done = false;
        Apply();
    }

    protected internal override void Start() => Run();
    protected internal override void LateUpdate() => Run();

    private void Run()
    {
        if (runOnlyOnce && done) return;
        if (onContainerChange && done)
        {
            if (placedInCanvas is { destroyed: false } c ? c.rect == placedIn : ContainerRect() == placedIn) return;
        }
        if (done && StillPlaced()) return;
        Apply();
        done = true;
    }

    private bool StillPlaced()
    {
        if (placedStamp == 0 || placedBy != (container, side, pixelOffset, relativeOffset, stretch, left, top, right, bottom)) return false;
        if (placedInCanvas != null) { if (placedInCanvas.destroyed || placedInCanvas.rect != placedIn) return false; }
        else if (!placedFromTree) return false;
        if (!transform.UnchangedUpTheTreeSince(placedStamp)) return false;
        // A container at or below the object itself moves with it: that is placed every time, as it asks.
        return container == null || container.UnchangedUpTheTreeSince(placedStamp, stopAt: transform);
    }

    /// <summary>The container's rectangle in canvas pixels.</summary>
    public Rect ContainerRect() => ContainerRect(out _);

    private Rect ContainerRect(out Canvas? canvas) => ContainerRect(out canvas, out _);

    private Rect ContainerRect(out Canvas? canvas, out bool fromTree)
    {
        canvas = null;
        fromTree = true;
        for (var t = container ?? transform.parent; t != null; t = t.parent)
        {
            var go = t.gameObject;
            var w = Widget.FirstEnabledWidget(go);
            if (w != null) return w.WorldRect;
            var p = go.GetComponent<Panel>();
            if (p != null && p.enabled && p.clipping) return p.WorldClipRect;
            canvas = go.GetComponent<Canvas>();
            if (canvas != null) return canvas.rect;
        }
        fromTree = false;
        return Canvas.RectFor(transform);
    }

    /// <summary>Places (and for stretching, sizes) the object now.</summary>
    public void Apply()
    {
        Place();
        placedStamp = gameObject.world.TreeStamp;
        placedBy = (container, side, pixelOffset, relativeOffset, stretch, left, top, right, bottom);
    }

    private void Place()
    {
        var r = ContainerRect(out placedInCanvas, out placedFromTree);
        placedIn = r;
        if (!stretch)
        {
            var point = r.PointAt(side.ToFraction()) + pixelOffset + relativeOffset * r.size;
            CanvasSpace.SetPosition(transform, point);
            return;
        }
        var inner = Rect.MinMax(r.xMin + left, r.yMin + top, r.xMax - right, r.yMax - bottom);
        float w = MathF.Max(0f, inner.width), h = MathF.Max(0f, inner.height);
        var scale = CanvasSpace.Scale(CanvasSpace.LocalToCanvas(transform));
        float sx = MathF.Abs(scale.X) > 1e-6f ? MathF.Abs(scale.X) : 1f, sy = MathF.Abs(scale.Y) > 1e-6f ? MathF.Abs(scale.Y) : 1f;
        var widget = Widget.FirstEnabledWidget(gameObject);
        if (widget != null)
        {
            widget.width = (int)MathF.Round(w / sx);
            widget.height = (int)MathF.Round(h / sy);
            CanvasSpace.SetPosition(transform, new Vector2(inner.xMin + w * widget.pivot.X, inner.yMin + h * widget.pivot.Y));
            return;
        }
        CanvasSpace.SetPosition(transform, new Vector2(inner.xMin + w * 0.5f, inner.yMin + h * 0.5f));
        var panel = GetComponent<Panel>();
        if (panel != null && panel.clipping) panel.clipRect = new Rect(-w * 0.5f / sx, -h * 0.5f / sy, w / sx, h / sy);
    }
}
