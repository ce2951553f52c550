using System.Numerics;
using Cellwright.Platform.Engine;

namespace Cellwright.Platform.UI;

public enum GridArrangement
{
    /// <summary>Fill a row left to right, then the next row down.</summary>
    Horizontal,
    /// <summary>Fill a column top to bottom, then the next column right.</summary>
    Vertical,
}

/// <summary>
/// Puts its children on a fixed grid: child i's origin goes to (column x cellWidth, row x cellHeight),
/// <see cref="maxPerLine"/> per line (all on one line when 0).
/// </summary>
public sealed class Grid : Behaviour
{
    public GridArrangement arrangement = GridArrangement.Horizontal;
    public float cellWidth = 200f;
    public float cellHeight = 200f;
    public int maxPerLine;
    public bool hideInactive = true;
    /// <summary>Lay out at the next frame step (then cleared).</summary>
    public bool repositionNow;

    private readonly List<Transform> items = new();

    protected internal override void Start() => Reposition();

    protected internal override void Update()
    {
        if (!repositionNow) return;
        repositionNow = false;
        Reposition();
    }

    public List<Transform> GetChildList()
    {
        var list = new List<Transform>();
        Table.Collect(transform, hideInactive, list);
        return list;
    }

    public void Reposition()
    {
        Table.Collect(transform, hideInactive, items);
        for (int i = 0; i < items.Count; i++)
        {
            int along = maxPerLine > 0 ? i % maxPerLine : i;
            int line = maxPerLine > 0 ? i / maxPerLine : 0;
            var (col, row) = arrangement == GridArrangement.Horizontal ? (along, line) : (line, along);
            var p = items[i].localPosition;
            items[i].localPosition = new Vector3(col * cellWidth, row * cellHeight, p.Z);
        }
    }
}
