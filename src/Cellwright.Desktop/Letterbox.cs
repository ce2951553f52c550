using System.Numerics;

namespace Cellwright.Desktop;

/// <summary>
/// Fits the fixed virtual canvas into a window of any size, keeping its aspect ratio: the canvas is
/// scaled uniformly and centred, with bars on the sides or top and bottom.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, float CanvasWidth, float CanvasHeight)
{
    public const float DefaultCanvasWidth = 1280;
    public const float DefaultCanvasHeight = 720;

    public static Letterbox Fit(float windowWidth, float windowHeight,
        float canvasWidth = DefaultCanvasWidth, float canvasHeight = DefaultCanvasHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
            return new Letterbox(0, 0, 0, canvasWidth, canvasHeight); // minimised: nothing visible
        float scale = MathF.Min(windowWidth / canvasWidth, windowHeight / canvasHeight);
        return new Letterbox(scale,
            (windowWidth - canvasWidth * scale) / 2,
            (windowHeight - canvasHeight * scale) / 2,
            canvasWidth, canvasHeight);
    }

    /// <summary>
    /// A canvas that takes the window's shape: scaled as <see cref="Fit"/> scales the design canvas, then
    /// widened or heightened to cover the whole window, with no bars.
    /// </summary>
    public static Letterbox Fill(float windowWidth, float windowHeight,
        float canvasWidth = DefaultCanvasWidth, float canvasHeight = DefaultCanvasHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
            return new Letterbox(0, 0, 0, canvasWidth, canvasHeight);
        float scale = MathF.Min(windowWidth / canvasWidth, windowHeight / canvasHeight);
        return new Letterbox(scale, 0, 0, MathF.Max(canvasWidth, windowWidth / scale), MathF.Max(canvasHeight, windowHeight / scale));
    }

    /// <summary>Whole pixels of a render target that holds the canvas.</summary>
    public (int Width, int Height) PixelSize =>
        ((int)MathF.Ceiling(CanvasWidth - 0.01f), (int)MathF.Ceiling(CanvasHeight - 0.01f));

    /// <summary>The canvas's area in window coordinates: x, y, width, height.</summary>
    public (float X, float Y, float Width, float Height) Viewport =>
        (OffsetX, OffsetY, CanvasWidth * Scale, CanvasHeight * Scale);

    /// <summary>A window point (e.g. the mouse) in canvas coordinates; points on the bars fall outside 0..size.</summary>
    public Vector2 WindowToCanvas(Vector2 window) =>
        Scale <= 0 ? new Vector2(-1, -1) : new Vector2((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    public Vector2 CanvasToWindow(Vector2 canvas) =>
        new(OffsetX + canvas.X * Scale, OffsetY + canvas.Y * Scale);

    public bool ContainsCanvasPoint(Vector2 canvas) =>
        canvas.X >= 0 && canvas.Y >= 0 && canvas.X < CanvasWidth && canvas.Y < CanvasHeight;
}
