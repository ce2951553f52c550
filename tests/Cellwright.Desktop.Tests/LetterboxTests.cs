/*
 * Checks the arithmetic that maps a window of any size to a canvas designed at 1280 by 720. Fit
 * keeps that canvas whole and centres it between bars, while Fill keeps the scale but stretches
 * the canvas to the window's shape. Each test builds a box from a width and height and reads its
 * numbers, so no window is opened.
 */
using System.Numerics;

namespace Cellwright.Desktop.Tests;

public class LetterboxTests
{
    /// <summary>
    /// The scale is the smaller of width/1280 and height/720, and the spare space is halved. For
    /// 2560 by 1080 that is min(2, 1.5) = 1.5, so the canvas takes 1920 pixels and leaves 320 on
    /// each side.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1.0, 0, 0)]
    [InlineData(1920, 1080, 1.5, 0, 0)]
    [InlineData(960, 540, 0.75, 0, 0)]
    [InlineData(1600, 720, 1.0, 160, 0)]      // wider: bars left and right
    [InlineData(1280, 1024, 1.0, 0, 152)]     // taller: bars top and bottom
    [InlineData(2560, 1080, 1.5, 320, 0)]
    public void Canvas_is_scaled_uniformly_and_centred(float w, float h, float scale, float offsetX, float offsetY)
    {
        var box = Letterbox.Fit(w, h);

        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(offsetX, box.OffsetX, 3);
        Assert.Equal(offsetY, box.OffsetY, 3);
        var (_, _, vw, vh) = box.Viewport;
        Assert.True(vw <= w + 0.01f && vh <= h + 0.01f);
        // Without this check a canvas that is too small would pass, since the line above only sets
        // an upper limit.
        Assert.True(MathF.Abs(vw - w) < 0.01f || MathF.Abs(vh - h) < 0.01f, "one side fills the window");
    }

    /// <summary>
    /// A point loses the offset and is then divided by the scale: at 1280 by 1024, y 872 becomes
    /// (872 - 152) / 1 = 720, the canvas's bottom edge.
    /// </summary>
    [Theory]
    [InlineData(1600, 720, 160, 0, 0, 0)]
    [InlineData(1600, 720, 800, 360, 640, 360)]
    [InlineData(1280, 1024, 640, 872, 640, 720)]
    [InlineData(1920, 1080, 960, 540, 640, 360)]
    [InlineData(1920, 1080, 1919, 1079, 1279.333, 719.333)]
    public void Window_points_map_to_canvas_points(float w, float h, float wx, float wy, float cx, float cy)
    {
        var box = Letterbox.Fit(w, h);

        var canvas = box.WindowToCanvas(new Vector2(wx, wy));

        Assert.Equal(cx, canvas.X, 2);
        Assert.Equal(cy, canvas.Y, 2);
        var back = box.CanvasToWindow(canvas);
        Assert.Equal(wx, back.X, 2);
        Assert.Equal(wy, back.Y, 2);
    }

    [Fact]
    public void Points_on_the_bars_fall_outside_the_canvas()
    {
        var box = Letterbox.Fit(1600, 720);

        // The bars are 160 wide here, so x 100 maps to -60 and x 1500 to 1340, both outside 0 to
        // 1280, while 161 maps to 1.
        Assert.False(box.ContainsCanvasPoint(box.WindowToCanvas(new Vector2(100, 300))));
        Assert.False(box.ContainsCanvasPoint(box.WindowToCanvas(new Vector2(1500, 300))));
        Assert.True(box.ContainsCanvasPoint(box.WindowToCanvas(new Vector2(161, 1))));
    }

    [Fact]
    public void A_minimised_window_has_no_canvas()
    {
        var box = Letterbox.Fit(0, 0);

        Assert.Equal(0, box.Scale);
        // With a scale of 0 the mapping has nothing to divide by, yet it must neither throw nor
        // yield a point that counts as inside.
        Assert.False(box.ContainsCanvasPoint(box.WindowToCanvas(new Vector2(0, 0))));
    }
}

public class FillTests
{
    /// <summary>
    /// The canvas is the window divided by the scale: 1600 by 1000 has scale min(1.25, 1.389) =
    /// 1.25, which gives 1280 by 800.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1.0, 1280, 720)]
    [InlineData(1920, 1080, 1.5, 1280, 720)]
    [InlineData(1600, 1000, 1.25, 1280, 800)]   // 16:10: taller canvas
    [InlineData(1024, 768, 0.8, 1280, 960)]     // 4:3
    [InlineData(2560, 1080, 1.5, 1706.667, 720)] // 21:9: wider canvas
    [InlineData(960, 540, 0.75, 1280, 720)]
    public void The_canvas_takes_the_windows_shape_at_the_design_scale(float w, float h, float scale, float cw, float ch)
    {
        var box = Letterbox.Fill(w, h);

        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal((0f, 0f), (box.OffsetX, box.OffsetY));
        Assert.Equal(cw, box.CanvasWidth, 2);
        Assert.Equal(ch, box.CanvasHeight, 2);
        // The canvas covers the window exactly: its corners are the window's.
        Assert.Equal(new Vector2(w, h), box.CanvasToWindow(new Vector2(box.CanvasWidth, box.CanvasHeight)));
        var (pw, ph) = box.PixelSize;
        // The pixel size may exceed the canvas by less than one but not fall short of it, so a
        // width of 1706.667 allows 1707 and rejects 1706.
        Assert.True(pw >= box.CanvasWidth - 0.01f && pw < box.CanvasWidth + 1);
        Assert.True(ph >= box.CanvasHeight - 0.01f && ph < box.CanvasHeight + 1);
    }

    [Fact]
    public void A_minimised_window_has_no_canvas_to_fill()
    {
        Assert.Equal(0, Letterbox.Fill(0, 0).Scale);
    }
}
