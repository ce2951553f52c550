using Raylib_cs;
using Rect = Cellwright.Platform.UI.Rect;

namespace Cellwright.Desktop.Rendering;

/// <summary>
/// Scissor boxes within the canvas, all kept inside one outer box while only part of the canvas is
/// drawn again (the rest keeps the last frame's pixels). Every scissor of the canvas's drawing goes
/// through here so that nothing spills out of that box.
/// </summary>
internal static class CanvasClip
{
    private static bool limited;
    private static int lx0, ly0, lx1, ly1;

    /// <summary>Whole pixels covering <paramref name="r"/>, clamped to a canvas of this size (which follows the window's shape).</summary>
    public static (int X0, int Y0, int X1, int Y1) Pixels(Rect r, (int Width, int Height) canvas) =>
        (Math.Max(0, (int)MathF.Floor(r.xMin)), Math.Max(0, (int)MathF.Floor(r.yMin)),
         Math.Min(canvas.Width, (int)MathF.Ceiling(r.xMax)), Math.Min(canvas.Height, (int)MathF.Ceiling(r.yMax)));

    /// <summary>From now on every drawing stays inside <paramref name="area"/> of the canvas.</summary>
    public static void Limit(Rect area, (int Width, int Height) canvas)
    {
        (lx0, ly0, lx1, ly1) = Pixels(area, canvas);
        limited = true;
        Raylib.BeginScissorMode(lx0, ly0, Math.Max(0, lx1 - lx0), Math.Max(0, ly1 - ly0));
    }

    /// <summary>The outer box in canvas pixels while only part of the canvas is drawn again.</summary>
    public static bool TryGetLimit(out int x0, out int y0, out int x1, out int y1)
    {
        (x0, y0, x1, y1) = (lx0, ly0, lx1, ly1);
        return limited;
    }

    public static void Unlimit()
    {
        limited = false;
        Raylib.EndScissorMode();
    }

    /// <summary>A scissor box, cut to the outer box when there is one.</summary>
    public static void Begin(int x, int y, int w, int h)
    {
        int x0 = x, y0 = y, x1 = x + w, y1 = y + h;
        if (limited)
        {
            x0 = Math.Max(x0, lx0); y0 = Math.Max(y0, ly0);
            x1 = Math.Min(x1, lx1); y1 = Math.Min(y1, ly1);
        }
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Ends a box from <see cref="Begin"/>: back to the outer box, or to none.</summary>
    public static void End()
    {
        if (limited) Raylib.BeginScissorMode(lx0, ly0, Math.Max(0, lx1 - lx0), Math.Max(0, ly1 - ly0));
        else Raylib.EndScissorMode();
    }
}
