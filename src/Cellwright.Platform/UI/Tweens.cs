using System.Numerics;
using Cellwright.Platform.Engine;

namespace Cellwright.Platform.UI;

/// <summary>Fades the panel on its object (the whole subtree) or, without a panel, its widget.</summary>
public sealed class TweenAlpha : Tweener
{
    public float from = 1f;
    public float to = 1f;

    private Panel? panel;
    private Widget? widget;

    public float value
    {
        get
        {
            Find();
            return panel?.alpha ?? widget?.alpha ?? 1f;
        }
        set
        {
            Find();
            if (panel != null) panel.alpha = value;
            else if (widget != null) widget.alpha = value;
        }
    }

    private void Find()
    {
        if (panel != null || widget != null) return;
        panel = GetComponent<Panel>();
        if (panel == null) widget = GetComponent<Widget>();
    }

    protected override void OnUpdate(float v, bool isFinished) => value = from + (to - from) * v;

    /// <summary>Fades the object from its current alpha to <paramref name="alpha"/>.</summary>
    public static TweenAlpha Begin(GameObject go, float duration, float alpha)
    {
        var t = BeginTween<TweenAlpha>(go, duration);
        t.from = t.value;
        t.to = alpha;
        return Launch(t);
    }
}

/// <summary>Animates the object's local scale.</summary>
public sealed class TweenScale : Tweener
{
    public Vector3 from = Vector3.One;
    public Vector3 to = Vector3.One;

    public Vector3 value
    {
        get => transform.localScale;
        set => transform.localScale = value;
    }

    protected override void OnUpdate(float v, bool isFinished) => value = from + (to - from) * v;

    public static TweenScale Begin(GameObject go, float duration, Vector3 scale)
    {
        var t = BeginTween<TweenScale>(go, duration);
        t.from = t.value;
        t.to = scale;
        return Launch(t);
    }
}

/// <summary>Animates the object's local position (canvas pixels for widgets).</summary>
public sealed class TweenPosition : Tweener
{
    public Vector3 from;
    public Vector3 to;

    public Vector3 value
    {
        get => transform.localPosition;
        set => transform.localPosition = value;
    }

    protected override void OnUpdate(float v, bool isFinished) => value = from + (to - from) * v;

    public static TweenPosition Begin(GameObject go, float duration, Vector3 position)
    {
        var t = BeginTween<TweenPosition>(go, duration);
        t.from = t.value;
        t.to = position;
        return Launch(t);
    }
}

/// <summary>
/// Animates the object's local Euler angles in degrees, component by component, so 0 to 1440 about z
/// turns four full times. For widgets only z matters (positive is clockwise on screen).
/// </summary>
public sealed class TweenRotation : Tweener
{
    public Vector3 from;
    public Vector3 to;

    /// <summary>The angles last written (the transform keeps only the orientation, not the turns).</summary>
    public Vector3 value
    {
        get => transform.localEulerAngles;
        set => transform.localRotation = Transform.FromEuler(value);
    }

    protected override void OnUpdate(float v, bool isFinished) => value = from + (to - from) * v;

    public static TweenRotation Begin(GameObject go, float duration, Vector3 eulerDegrees)
    {
        var t = BeginTween<TweenRotation>(go, duration);
        t.from = t.value;
        t.to = eulerDegrees;
        return Launch(t);
    }

    /// <summary>Turns about z to <paramref name="zDegrees"/> from the current z angle.</summary>
    public static TweenRotation Begin(GameObject go, float duration, float zDegrees)
    {
        var t = BeginTween<TweenRotation>(go, duration);
        t.from = t.value;
        t.to = t.from with { Z = zDegrees };
        return Launch(t);
    }
}

/// <summary>Animates the colour of the widget on its object.</summary>
public sealed class TweenColor : Tweener
{
    public Color from = Color.white;
    public Color to = Color.white;

    private Widget? widget;

    public Color value
    {
        get => (widget ??= GetComponent<Widget>())?.color ?? Color.white;
        set
        {
            widget ??= GetComponent<Widget>();
            if (widget != null) widget.color = value;
        }
    }

    protected override void OnUpdate(float v, bool isFinished) => value = Color.LerpUnclamped(from, to, v);

    public static TweenColor Begin(GameObject go, float duration, Color color)
    {
        var t = BeginTween<TweenColor>(go, duration);
        t.from = t.value;
        t.to = color;
        return Launch(t);
    }
}

/// <summary>
/// Moves the object from one transform's position to another's (world positions, so across parents).
/// Without <see cref="from"/> it starts where the object stood when the tween was reset or first ran.
/// </summary>
public sealed class TweenTransform : Tweener
{
    public Transform? from;
    public Transform? to;

    private Vector3 startPosition;
    private bool hasStart;

    protected override void OnUpdate(float v, bool isFinished)
    {
        if (to == null) return;
        if (!hasStart) CaptureStart();
        var a = from != null ? from.position : startPosition;
        transform.position = a + (to.position - a) * v;
    }

    /// <summary>Takes where the object stands now as the start point (used when <see cref="from"/> is empty).</summary>
    public void CaptureStart()
    {
        startPosition = transform.position;
        hasStart = true;
    }

    protected override void OnReset()
    {
        if (from == null) CaptureStart();
    }
}
