using System.Numerics;
using Cellwright.Platform.Engine;

namespace Cellwright.Platform.UI;

/// <summary>
/// Lays its children out in rows of <see cref="columns"/> cells (one row when 0), top-left first, each
/// column as wide as its widest child and each row as tall as its tallest; a child's widget bounds
/// go to the top-left of its cell. <see cref="padding"/> is the gap between neighbouring cells.
/// </summary>
public sealed class Table : Behaviour
{
    public int columns;
    public Vector2 padding;
    /// <summary>Inactive children take no cell.</summary>
    public bool hideInactive = true;
    /// <summary>Lay out at the next frame step (then cleared).</summary>
    public bool repositionNow;

    private readonly List<Transform> items = new();
    private readonly List<Rect> sizes = new();
    private readonly List<float> colWidth = new();
    private readonly List<float> rowHeight = new();

    // Each child's measured bounds as of a tree stamp, with the table matrix they were measured under: a
    // child whose subtree has not changed since measures the same, so it is not walked again.
    private readonly List<(Transform item, long stamp, Rect rel)> measured = new();
    private Matrix3x2 measuredUnder;
    private bool measuredHideInactive;

    protected internal override void Start() => Reposition();

    protected internal override void Update()
    {
        if (!repositionNow) return;
        repositionNow = false;
        Reposition();
    }

    /// <summary>The children that take a cell, in order.</summary>
    public List<Transform> GetChildList()
    {
        var list = new List<Transform>();
        Collect(transform, hideInactive, list);
        return list;
    }

    internal static void Collect(Transform parent, bool hideInactive, List<Transform> into)
    {
        into.Clear();
        for (int i = 0; i < parent.childCount; i++)
        {
            var c = parent.GetChild(i);
            if (!c.gameObject.destroyed && (!hideInactive || c.gameObject.activeSelf)) into.Add(c);
        }
    }

    public void Reposition()
    {
        Collect(transform, hideInactive, items);
        sizes.Clear();
        colWidth.Clear();
        rowHeight.Clear();
        int cols = columns > 0 ? columns : Math.Max(1, items.Count);
        // The table does not move while it measures: its matrix and inverse serve every child.
        var toCanvas = CanvasSpace.LocalToCanvas(transform);
        bool invertible = Matrix3x2.Invert(toCanvas, out var inverse);
        if (!SameBits(toCanvas, measuredUnder) || measuredHideInactive != hideInactive) measured.Clear();
        measuredUnder = toCanvas;
        measuredHideInactive = hideInactive;
        long now = gameObject.world.TreeStamp;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            Rect rel;
            if (i < measured.Count && measured[i].item == item && item.subtreeStamp <= measured[i].stamp)
            {
                rel = measured[i].rel;
            }
            else
            {
                // The child's bounds relative to its own origin, in the table's pixels.
                var b = WidgetBounds.OfChild(item, toCanvas, invertible, inverse, includeInactive: !hideInactive);
                var p = item.localPosition;
                rel = new Rect(b.x - p.X, b.y - p.Y, b.width, b.height);
                if (i < measured.Count) measured[i] = (item, now, rel);
                else measured.Add((item, now, rel));
            }
            sizes.Add(rel);
            int col = i % cols, row = i / cols;
            while (colWidth.Count <= col) colWidth.Add(0f);
            while (rowHeight.Count <= row) rowHeight.Add(0f);
            colWidth[col] = MathF.Max(colWidth[col], rel.width);
            rowHeight[row] = MathF.Max(rowHeight[row], rel.height);
        }
        float y = 0f;
        for (int row = 0, i = 0; i < items.Count; row++)
        {
            float x = 0f;
            for (int col = 0; col < cols && i < items.Count; col++, i++)
            {
                var rel = sizes[i];
                var p = items[i].localPosition;
                items[i].localPosition = new Vector3(x - rel.x, y - rel.y, p.Z);
                x += colWidth[col] + padding.X;
            }
            y += rowHeight[row] + padding.Y;
        }
        if (measured.Count > items.Count) measured.RemoveRange(items.Count, measured.Count - items.Count);
    }

    private static bool SameBits(in Matrix3x2 a, in Matrix3x2 b) =>
        BitConverter.SingleToInt32Bits(a.M11) == BitConverter.SingleToInt32Bits(b.M11) &&
        BitConverter.SingleToInt32Bits(a.M12) == BitConverter.SingleToInt32Bits(b.M12) &&
        BitConverter.SingleToInt32Bits(a.M21) == BitConverter.SingleToInt32Bits(b.M21) &&
        BitConverter.SingleToInt32Bits(a.M22) == BitConverter.SingleToInt32Bits(b.M22) &&
        BitConverter.SingleToInt32Bits(a.M31) == BitConverter.SingleToInt32Bits(b.M31) &&
        BitConverter.SingleToInt32Bits(a.M32) == BitConverter.SingleToInt32Bits(b.M32);
}
