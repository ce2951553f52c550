using System.Numerics;
using Cellwright.Platform.Engine;

namespace Cellwright.Platform.UI;

public enum ScrollMovement { Horizontal, Vertical, Unrestricted }

public enum DragEffect
{
    /// <summary>The content stops when the drag stops.</summary>
    None,
    /// <summary>The content glides on after a drag and slows down.</summary>
    Momentum,
}

/// <summary>
/// A clipping panel whose content (<see cref="content"/>, else its first child) is dragged and wheeled
/// along <see cref="movement"/>, glides on after a drag, and is kept within the visible area.
/// Drags reach it from any collider below it that has no drag handler of its own, or through a
/// <see cref="DragScrollView"/>. Glide and wheel use real time, so lists scroll while the game is paused.
/// </summary>
public sealed class ScrollView : Panel, IDragHandler, IDragStartHandler, IDragEndHandler, IScrollHandler
{
    public Transform? content;
    public ScrollMovement movement = ScrollMovement.Vertical;
    public DragEffect dragEffect = DragEffect.Momentum;
    /// <summary>Keep the content covering the view (or aligned by <see cref="contentPivot"/> when it is smaller).</summary>
    public bool restrictWithinPanel = true;
    /// <summary>Pixels moved per wheel notch.</summary>
    public float scrollWheelFactor = 60f;
    /// <summary>How fast the glide after a drag dies away (per second).</summary>
    public float dampenStrength = 6f;
    /// <summary>Which point of the content lines up with the same point of the view on reset.</summary>
    public Pivot contentPivot = Pivot.TopLeft;

    private Vector2 velocity;

    public ScrollView() => clipping = true;

    public bool isDragging { get; private set; }

    /// <summary>Glide speed in the scroll view's pixels per second.</summary>
    public Vector2 currentMomentum => velocity;

    /// <summary>The moving content: <see cref="content"/>, else the first child.</summary>
    public Transform? Content => content ?? (transform.childCount > 0 ? transform.GetChild(0) : null);

    /// <summary>The content's widgets' bounds in the scroll view's own pixels.</summary>
    public Rect bounds
    {
        get
        {
            var c = Content;
            return c == null ? new Rect(0, 0, 0, 0) : WidgetBounds.Calculate(c, transform);
        }
    }

    public void OnDragStart()
    {
        isDragging = true;
        velocity = Vector2.Zero;
    }

    public void OnDrag(Vector2 canvasDelta)
    {
        var local = Mask(ToLocalVector(canvasDelta));
        MoveRelative(local);
        if (restrictWithinPanel) RestrictWithinBounds();
        float dt = gameObject.world.Time.unscaledDeltaTime;
        if (dt > 0f) velocity = Vector2.Lerp(velocity, local / dt, 0.5f);
    }

    public void OnDragEnd()
    {
        isDragging = false;
        if (dragEffect == DragEffect.None) velocity = Vector2.Zero;
    }

    public void OnScroll(float delta) => Scroll(delta);

    /// <summary>Moves the content by wheel notches: positive shows what lies before (above or to the left).</summary>
    public void Scroll(float delta)
    {
        velocity = Vector2.Zero;
        var step = delta * scrollWheelFactor;
        MoveRelative(movement == ScrollMovement.Horizontal ? new Vector2(step, 0) : new Vector2(0, step));
        if (restrictWithinPanel) RestrictWithinBounds();
    }

    /// <summary>Moves the content by an offset in the scroll view's own pixels.</summary>
    public void MoveRelative(Vector2 localDelta)
    {
        var c = Content;
        if (c == null || localDelta == Vector2.Zero) return;
        var canvasDelta = Vector2.TransformNormal(localDelta, CanvasSpace.LocalToCanvas(transform));
        var parentDelta = canvasDelta;
        if (c.parent != null && CanvasSpace.CanvasToLocal(c.parent, out var inv)) parentDelta = Vector2.TransformNormal(canvasDelta, inv);
        c.localPosition += new Vector3(parentDelta.X, parentDelta.Y, 0f);
    }

    /// <summary>Lines the content up with the view at <see cref="contentPivot"/> and stops any glide.</summary>
    public void ResetPosition()
    {
        velocity = Vector2.Zero;
        var c = Content;
        if (c == null) return;
        var b = bounds;
        var f = contentPivot.ToFraction();
        var offset = clipRect.PointAt(f) - b.PointAt(f);
        MoveRelative(Mask(offset));
        if (restrictWithinPanel) RestrictWithinBounds();
    }

    /// <summary>Moves the content back within the view; true when it had to move.</summary>
    public bool RestrictWithinBounds()
    {
        var offset = Mask(ConstrainOffset(clipRect, bounds));
        if (offset == Vector2.Zero) return false;
        MoveRelative(offset);
        if (offset.X != 0) velocity.X = 0;
        if (offset.Y != 0) velocity.Y = 0;
        return true;
    }

    /// <summary>Stops any glide (a centring spring takes over, for example).</summary>
    public void StopMomentum() => velocity = Vector2.Zero;

    private Vector2 ConstrainOffset(Rect view, Rect b)
    {
        var f = contentPivot.ToFraction();
        return new Vector2(Axis(view.xMin, view.width, b.xMin, b.width, f.X), Axis(view.yMin, view.height, b.yMin, b.height, f.Y));
    }

    private static float Axis(float viewMin, float viewSize, float min, float size, float pivot)
    {
        if (size <= viewSize) return viewMin + (viewSize - size) * pivot - min;
        if (min > viewMin) return viewMin - min;
        if (min + size < viewMin + viewSize) return viewMin + viewSize - (min + size);
        return 0f;
    }

    protected internal override void Update()
    {
        if (isDragging || velocity == Vector2.Zero) return;
        float dt = gameObject.world.Time.unscaledDeltaTime;
        if (dt <= 0f) return;
        MoveRelative(Mask(velocity * dt));
        velocity *= MathF.Exp(-dampenStrength * dt);
        if (velocity.LengthSquared() < 1f) velocity = Vector2.Zero;
        if (restrictWithinPanel) RestrictWithinBounds();
    }

    protected internal override void OnDisable()
    {
        isDragging = false;
        velocity = Vector2.Zero;
    }

    internal Vector2 Mask(Vector2 v) => movement switch
    {
        ScrollMovement.Horizontal => new Vector2(v.X, 0),
        ScrollMovement.Vertical => new Vector2(0, v.Y),
        _ => v,
    };

    private Vector2 ToLocalVector(Vector2 canvasDelta) =>
        CanvasSpace.CanvasToLocal(transform, out var inv) ? Vector2.TransformNormal(canvasDelta, inv) : Vector2.Zero;
}

/// <summary>Passes drags and wheel turns on its object to a scroll view (an item, or a drag area beside the list).</summary>
public sealed class DragScrollView : Behaviour, IDragHandler, IDragStartHandler, IDragEndHandler, IScrollHandler
{
    /// <summary>The scroll view to move; the nearest one above this object when empty.</summary>
    public ScrollView? scrollView;

    private ScrollView? Target => scrollView ??= IsAttached ? GetComponentInParent<ScrollView>() : null;

    public void OnDragStart() => Target?.OnDragStart();
    public void OnDrag(Vector2 delta) => Target?.OnDrag(delta);
    public void OnDragEnd() => Target?.OnDragEnd();
    public void OnScroll(float delta) => Target?.OnScroll(delta);
}
