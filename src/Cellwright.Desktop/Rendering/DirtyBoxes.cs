using Rect = Cellwright.Platform.UI.Rect;

namespace Cellwright.Desktop.Rendering;

/// <summary>
/// Turns the boxes where a frame changed into the few to draw again: widened to whole pixels with a
/// pixel to spare, cut to the canvas, overlapping ones joined. Too many boxes become their union; when
/// that covers most of the canvas the whole canvas is drawn (null).
/// </summary>
internal static class DirtyBoxes
{
    public const int MostBoxes = 4;

    /// <summary>Share of the canvas above which one whole draw is cheaper than several parts.</summary>
    public const float WholeAbove = 0.6f;

    /// <summary>Merges <paramref name="boxes"/> in place; returns it, or null for the whole canvas.</summary>
    public static List<Rect>? Merge(List<Rect> boxes, int width, int height)
    {
        for (int i = boxes.Count - 1; i >= 0; i--)
        {
            var r = boxes[i];
            float x0 = MathF.Max(0, MathF.Floor(r.xMin) - 1), y0 = MathF.Max(0, MathF.Floor(r.yMin) - 1);
            float x1 = MathF.Min(width, MathF.Ceiling(r.xMax) + 1), y1 = MathF.Min(height, MathF.Ceiling(r.yMax) + 1);
            if (x1 <= x0 || y1 <= y0) boxes.RemoveAt(i);
            else boxes[i] = Rect.MinMax(x0, y0, x1, y1);
        }
        bool joined = true;
        while (joined)
        {
            joined = false;
            for (int i = 0; i < boxes.Count && !joined; i++)
                for (int j = i + 1; j < boxes.Count && !joined; j++)
                {
                    if (!Touch(boxes[i], boxes[j])) continue;
                    boxes[i] = Union(boxes[i], boxes[j]);
                    boxes.RemoveAt(j);
                    joined = true;
                }
        }
        if (boxes.Count > MostBoxes)
        {
            var all = boxes[0];
            for (int i = 1; i < boxes.Count; i++) all = Union(all, boxes[i]);
            boxes.Clear();
            boxes.Add(all);
        }
        float area = 0;
        foreach (var b in boxes) area += b.width * b.height;
        return area > WholeAbove * width * height ? null : boxes;
    }

    private static bool Touch(Rect a, Rect b) => a.xMin <= b.xMax && b.xMin <= a.xMax && a.yMin <= b.yMax && b.yMin <= a.yMax;

    private static Rect Union(Rect a, Rect b) =>
        Rect.MinMax(MathF.Min(a.xMin, b.xMin), MathF.Min(a.yMin, b.yMin), MathF.Max(a.xMax, b.xMax), MathF.Max(a.yMax, b.yMax));
}
