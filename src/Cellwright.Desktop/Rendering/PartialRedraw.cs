using Raylib_cs;
using Rect = Cellwright.Platform.UI.Rect;

namespace Cellwright.Desktop.Rendering;

/// <summary>
/// Draws the canvas again, whole or only the boxes that changed, and shows it in the window, whole or
/// (where the GL can, at 1:1) only the boxes drawn again; counts each kind for the log.
/// </summary>
internal sealed class PartialRedraw
{
    private readonly WindowCanvas canvas;
    // Shows boxes of the window on their own, where the GL can (null: the window is always shown whole).
    private readonly BoxPresenter? boxes;

    public PartialRedraw(WindowCanvas canvas, BoxPresenter? boxes)
    {
        this.canvas = canvas;
        this.boxes = boxes;
    }

    /// <summary>Frames whose canvas was drawn; unchanged pictures are not drawn again.</summary>
    public long DrawsSubmitted { get; private set; }

    /// <summary>Of those, the ones that drew only the part of the canvas that changed.</summary>
    public long PartialDraws { get; private set; }

    /// <summary>Frames that sent only the boxes drawn again to the window.</summary>
    public long PartialPresents { get; private set; }

    /// <summary>Draws the frame into the canvas: only what changed when the canvas is current; the boxes drawn, or null when drawn whole.</summary>
    public IReadOnlyList<Rect>? Draw(IGameLoop loop)
    {
        var changed = canvas.Current ? loop.ChangedArea() : null;
        loop.DrawOffscreen();
        Raylib.BeginTextureMode(canvas.Texture);
        if (changed == null)
        {
            Raylib.ClearBackground(Color.Black); // clears depth too, which the 3D pass needs
            loop.Draw();
        }
        else
        {
            // Only the boxes that changed: each cleared and drawn again, everything cut to it. A
            // backdrop that paints every pixel leaves only the depth to clear (a software
            // rasteriser fills a clear of part of the canvas pixel by pixel).
            bool depthOnly = loop.CoversCanvas;
            foreach (var box in changed)
            {
                CanvasClip.Limit(box, canvas.Pixels);
                if (depthOnly) Rlgl.ColorMask(false, false, false, false);
                Raylib.ClearBackground(Color.Black);
                if (depthOnly) Rlgl.ColorMask(true, true, true, true);
                loop.Draw();
                CanvasClip.Unlimit();
            }
            PartialDraws++;
        }
        Raylib.EndTextureMode();
        canvas.Current = true;
        DrawsSubmitted++;
        return changed;
    }

    /// <summary>The boxes drawn again may go to the window on their own: nothing else of it changed, and the canvas sits 1:1 on whole pixels.</summary>
    public bool MayShowInPart(IReadOnlyList<Rect>? drawn, bool windowChanged, bool capturing)
    {
        var letterbox = canvas.Letterbox;
        return drawn != null && !windowChanged && !capturing && boxes != null && letterbox.Scale == 1
            && float.IsInteger(letterbox.Viewport.X) && float.IsInteger(letterbox.Viewport.Y);
    }

    /// <summary>
    /// The window shows the whole canvas again over the bar colour; <paramref name="beforeSwap"/> runs on
    /// the back buffer before it is shown (screenshots of the window's picture).
    /// </summary>
    public void ShowWhole(Action beforeSwap)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(WindowCanvas.BarColour);
        var (x, y) = canvas.ShownAt;
        canvas.SetFilter();
        canvas.CopyToWindow(x, y);
        beforeSwap();
        Raylib.EndDrawing(); // polls input too
    }

    /// <summary>
    /// Copies only these boxes of the canvas into the window's back buffer, over the bar colour as a whole
    /// showing does, and shows just them; the rest of the window keeps its picture. The canvas sits 1:1.
    /// </summary>
    public void ShowBoxes(IReadOnlyList<Rect> drawn)
    {
        var (vx, vy, _, _) = canvas.Letterbox.Viewport;
        var shake = canvas.Shake;
        int ox = (int)MathF.Round(vx + shake.X), oy = (int)MathF.Round(vy + shake.Y);
        Raylib.BeginDrawing();
        canvas.SetFilter();
        foreach (var box in drawn)
        {
            var (x0, y0, x1, y1) = CanvasClip.Pixels(box, canvas.Pixels);
            if (x1 <= x0 || y1 <= y0) continue;
            Raylib.BeginScissorMode(ox + x0, oy + y0, x1 - x0, y1 - y0);
            Raylib.DrawRectangle(ox + x0, oy + y0, x1 - x0, y1 - y0, WindowCanvas.BarColour);
            canvas.CopyToWindow(ox, oy);
            Raylib.EndScissorMode();
        }
        foreach (var box in drawn)
        {
            var (x0, y0, x1, y1) = CanvasClip.Pixels(box, canvas.Pixels);
            if (x1 > x0 && y1 > y0) boxes!.Show(ox + x0, oy + y0, x1 - x0, y1 - y0);
        }
        Raylib.PollInputEvents();
        PartialPresents++;
    }
}
