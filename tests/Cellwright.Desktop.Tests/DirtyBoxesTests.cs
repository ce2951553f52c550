/*
 * Checks how DirtyBoxes.Merge turns changed areas into the boxes to redraw on a 1280 by 720
 * canvas, with Merge building the input and Of unpacking each result into a comparable tuple.
 */
using Cellwright.Desktop.Rendering;
using Rect = Cellwright.Platform.UI.Rect;

namespace Cellwright.Desktop.Tests;

/// <summary>The boxes a partly changed frame draws again.</summary>
public class DirtyBoxesTests
{
    private static List<Rect>? Merge(params (float X0, float Y0, float X1, float Y1)[] boxes) =>
        DirtyBoxes.Merge(boxes.Select(b => Rect.MinMax(b.X0, b.Y0, b.X1, b.Y1)).ToList(), 1280, 720);

    private static (float, float, float, float) Of(Rect r) => (r.xMin, r.yMin, r.xMax, r.yMax);

    [Fact]
    public void Boxes_widen_to_whole_pixels_and_stay_on_the_canvas()
    {
        var boxes = Merge((10.5f, 20.2f, 30.7f, 40f), (-50, -50, 5, 5), (1275, 700, 1400, 800));
        Assert.NotNull(boxes);
        // Edges go out to whole pixels plus one more, then are clamped: 10.5 gives 9, 30.7 gives
        // 32, and 1400 stops at 1280.
        Assert.Equal([(9f, 19f, 32f, 41f), (0f, 0f, 6f, 6f), (1274f, 699f, 1280f, 720f)], boxes.Select(Of));
    }

    [Fact]
    public void Overlapping_or_touching_boxes_are_joined_and_far_ones_kept_apart()
    {
        var boxes = Merge((0, 0, 10, 10), (10, 5, 20, 15), (100, 100, 110, 110), (105, 105, 108, 130));
        Assert.Equal([(0f, 0f, 21f, 16f), (99f, 99f, 111f, 131f)], boxes!.Select(Of));
    }

    [Fact]
    public void Many_boxes_become_their_union_and_most_of_the_canvas_becomes_the_whole()
    {
        var many = Merge((0, 0, 5, 5), (100, 0, 105, 5), (200, 0, 205, 5), (300, 0, 305, 5), (400, 0, 405, 5));
        Assert.Equal([(0f, 0f, 406f, 6f)], many!.Select(Of));
        // Null stands for the whole canvas; this box covers about 65% of it.
        Assert.Null(Merge((0, 0, 1000, 600)));
    }
}
