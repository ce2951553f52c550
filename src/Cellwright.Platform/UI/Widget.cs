using System.Numerics;
using Cellwright.Platform.Engine;

namespace Cellwright.Platform.UI;

/// <summary>
/// Something drawn in the canvas: a rectangle of width x height pixels around the object's origin
/// (placed by <see cref="pivot"/>), a colour, an alpha that its panels and parent widgets multiply, and
/// a depth. Draw order: panel layer, then depth, then tree order (see <see cref="WidgetTree"/>).
/// </summary>
public abstract class Widget : Behaviour
{
    private float alphaField = 1f;
    private int widthField = 100;
    private int heightField = 100;
    private Vector2 pivotField = new(0.5f, 0.5f);
    private int depthField;

    public int width
    {
        get => widthField;
        set { if (widthField != value) { widthField = value; Placed(); } }
    }

    public int height
    {
        get => heightField;
        set { if (heightField != value) { heightField = value; Placed(); } }
    }

    /// <summary>Where the object's origin sits in the rectangle: (0,0) top-left, (0.5,0.5) centre, (1,1) bottom-right.</summary>
    public Vector2 pivot
    {
        get => pivotField;
        set { if (pivotField != value) { pivotField = value; Placed(); } }
    }

    /// <summary>Draw order within the widget's panel layer: higher draws later (on top).</summary>
    public int depth
    {
        get => depthField;
        set { if (depthField != value) { depthField = value; if (IsAttached) transform.MarkChanged(); } }
    }

    public Color color = Color.white;

    /// <summary>The widget's own opacity, 0..1 (NaN counts as 0).</summary>
    public float alpha
    {
        get => alphaField;
        set
        {
            float a = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            bool seen = Shows(alphaField) != Shows(a) || (Shows(a) == 1 && a != alphaField);
            bool changed = a != alphaField;
            alphaField = a;
            if (!IsAttached) return;
            if (changed) transform.alphaStamp = gameObject.world.NextTreeStamp();
            if (seen) transform.MarkChanged();
        }
    }

    // The draw order leaves out what shows nothing; faint alphas are watched at every change, as a product of them may come to nothing.
    internal static int Shows(float a) => a <= 0f ? 0 : a < 1e-3f ? 1 : 2;

    private void Placed()
    {
        if (IsAttached) transform.MarkChanged(keepsDrawOrder: true);
    }

    public Vector2 size
    {
        get => new(width, height);
        set { width = (int)value.X; height = (int)value.Y; }
    }

    /// <summary>On an active object and enabled.</summary>
    public bool isVisible => isActiveAndEnabled;

    /// <summary>The rectangle in the object's own pixels (origin at the pivot).</summary>
    public Rect localRect => new(-pivot.X * width, -pivot.Y * height, width, height);

    public Matrix3x2 localToCanvas => CanvasSpace.LocalToCanvas(transform);

    /// <summary>Canvas rectangle of the widget (the bounding box when it is rotated).</summary>
    public Rect WorldRect => CanvasSpace.Bounds(localToCanvas, localRect);

    /// <summary>Canvas position of the object's origin (the pivot point).</summary>
    public Vector2 worldPosition => CanvasSpace.Position(transform);

    /// <summary>Scale of the widget in the canvas (product of the scales up the tree).</summary>
    public Vector2 worldScale => CanvasSpace.Scale(localToCanvas);

    /// <summary>Clockwise rotation in degrees of the widget in the canvas, about its pivot.</summary>
    public float worldRotation => CanvasSpace.RotationDegrees(localToCanvas);

    /// <summary>The four canvas corners: top-left, top-right, bottom-right, bottom-left (rotation included).</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are written", nameof(corners));
        var m = localToCanvas;
        var r = localRect;
        corners[0] = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        corners[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
    }

    /// <summary>
    /// Own alpha times the alpha of every enabled panel on this object and above it, and of the first
    /// enabled widget of every object above it.
    /// </summary>
    public float finalAlpha
    {
        get
        {
            // Kept while no alpha, panel, widget or parent on the way up has changed since.
            long at = finalAlphaStamp;
            bool kept = at != 0;
            for (var t = transform; t != null && kept; t = t.parent) kept = t.selfStamp <= at && t.alphaStamp <= at;
            if (kept) return finalAlphaKept;
            finalAlphaKept = FinalAlphaUpTheTree();
            finalAlphaStamp = gameObject.world.TreeStamp;
            return finalAlphaKept;
        }
    }

    private long finalAlphaStamp;
    private float finalAlphaKept;

    private float FinalAlphaUpTheTree()
    {
        float a = alphaField * PanelAlphaOn(gameObject);
        for (var t = transform.parent; t != null && a > 0f; t = t.parent)
        {
            var go = t.gameObject;
            a *= PanelAlphaOn(go);
            var w = FirstEnabledWidget(go);
            if (w != null) a *= w.alphaField;
        }
        return a;
    }

    /// <summary>The colour to draw with: <see cref="color"/> with its alpha multiplied by <see cref="finalAlpha"/>.</summary>
    public Color finalColor => color with { a = color.a * finalAlpha };

    /// <summary>Sum of the depths of the enabled panels on this object and above: the widget's draw layer.</summary>
    public int panelLayer => Panel.LayerOf(transform);

    /// <summary>The canvas rectangle that clipping panels (scroll views) leave visible; false when nothing clips.</summary>
    public bool TryGetClipRect(out Rect clip) => Panel.TryGetClip(transform, out clip);

    private static float PanelAlphaOn(GameObject go)
    {
        float a = 1f;
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Panel p && p.enabled && !p.destroyed) a *= p.alpha;
        return a;
    }

    internal static Widget? FirstEnabledWidget(GameObject go)
    {
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Widget w && w.enabled && !w.destroyed) return w;
        return null;
    }

    // Filled in by WidgetTree while it sorts the draw list.
    internal int sortLayer;

    /// <summary>The layer the last <see cref="WidgetTree.DrawOrder"/> drew this widget on (its <see cref="panelLayer"/> then).</summary>
    public int drawLayer => sortLayer;
}
