using System.Numerics;
using Cellwright.Platform.Engine;

namespace Cellwright.Platform.UI;

/// <summary>
/// Moves a scroll view's content so that a child sits in the middle of the view (along the scroll
/// view's movement), at once or with a spring on real time. Goes on the scroll view or its content.
/// </summary>
public sealed class CenterOnChild : Behaviour
{
    /// <summary>How quickly the spring closes in (per second); 0 moves at once.</summary>
    public float springStrength = 8f;
    /// <summary>Called with the object centred on, once it is in place.</summary>
    public Action<GameObject>? onCenter;

    private Vector2 remaining;
    private bool springing;

    public GameObject? centeredObject { get; private set; }

    public ScrollView? scrollView => IsAttached ? GetComponentInParent<ScrollView>() : null;

    /// <summary>True while the spring is still moving.</summary>
    public bool isMoving => springing;

    /// <summary>Centres the view on <paramref name="target"/> (the middle of its widgets, else its origin).</summary>
    public void CenterOn(Transform? target)
    {
        var sv = scrollView;
        if (sv == null || target == null) return;
        centeredObject = target.gameObject;
        var targetCenter = WidgetBounds.TryCalculate(target, sv.transform, out var b) ? b.center : LocalPoint(sv, target);
        remaining = sv.Mask(sv.clipRect.center - targetCenter);
        sv.StopMomentum();
        if (springStrength <= 0f)
        {
            sv.MoveRelative(remaining);
            Arrive();
        }
        else springing = true;
    }

    /// <summary>Centres on the child of the content nearest to the middle of the view.</summary>
    public void Recenter()
    {
        var sv = scrollView;
        var content = sv?.Content;
        if (sv == null || content == null) return;
        Transform? best = null;
        float bestDistance = float.MaxValue;
        var middle = sv.clipRect.center;
        for (int i = 0; i < content.childCount; i++)
        {
            var child = content.GetChild(i);
            if (!child.gameObject.activeSelf) continue;
            var c = WidgetBounds.TryCalculate(child, sv.transform, out var b) ? b.center : LocalPoint(sv, child);
            float d = Vector2.DistanceSquared(sv.Mask(c), sv.Mask(middle));
            if (d < bestDistance) { bestDistance = d; best = child; }
        }
        CenterOn(best);
    }

    protected internal override void Update()
    {
        if (!springing) return;
        var sv = scrollView;
        if (sv == null || sv.isDragging) { springing = false; return; }
        float dt = gameObject.world.Time.unscaledDeltaTime;
        if (dt <= 0f) return;
        var step = remaining * (1f - MathF.Exp(-springStrength * dt));
        if ((remaining - step).LengthSquared() < 0.25f) step = remaining;
        sv.MoveRelative(step);
        remaining -= step;
        if (remaining == Vector2.Zero) Arrive();
    }

    private void Arrive()
    {
        springing = false;
        remaining = Vector2.Zero;
        if (centeredObject != null) onCenter?.Invoke(centeredObject);
    }

    private static Vector2 LocalPoint(ScrollView sv, Transform t)
    {
        var p = CanvasSpace.Position(t);
        return CanvasSpace.CanvasToLocal(sv.transform, out var inv) ? Vector2.Transform(p, inv) : p;
    }
}
