using Cellwright.Desktop.Rendering;
using Cellwright.Platform.Engine;
using Raylib_cs;

namespace Cellwright.Desktop;

/// <summary>
/// The frame's screenshots: F12 and the frames asked for by number (of the window's back buffer), the
/// last frame's (--screenshot, --screenshot-window, --screenshot-whole), and the frames drawn whole
/// afresh beside their capture in parts; and the tidying of raylib's own F12 captures.
/// </summary>
internal sealed class FrameCaptures : IDisposable
{
    private readonly DesktopOptions options;
    private readonly EngineLog log;
    private readonly WindowCanvas canvas;
    private readonly Func<BoxPresenter?> screen;
    private readonly HashSet<int> shotsAt;
    // A second canvas for the frames captured whole beside their capture in parts (--screenshot-whole with --screenshot-at).
    private RenderTexture2D wholeCanvas;

    public FrameCaptures(DesktopOptions options, EngineLog log, WindowCanvas canvas, Func<BoxPresenter?> screen)
    {
        this.options = options;
        this.log = log;
        this.canvas = canvas;
        this.screen = screen;
        shotsAt = new HashSet<int>(options.ScreenshotFrames ?? []);
    }

    /// <summary>A frame's captures: what is asked of it (F12 pressed, its number, the last frame).</summary>
    public readonly record struct Due(bool F12, int FrameNumber, bool Last);

    /// <summary>Whether this frame is captured from the window's back buffer (it is then shown whole, brought up to date).</summary>
    public bool Any(Due due) => due.F12 || shotsAt.Contains(due.FrameNumber) || (due.Last && options.ScreenshotPath != null);

    /// <summary>With the whole canvas in the back buffer, before it is shown: the captures of the window's picture.</summary>
    public void FromBackBuffer(IGameLoop loop, Due due)
    {
        if (due.F12) SaveScreenshot(Screenshots.NextPath(options.DataDirectory, DateTime.Now));
        if (shotsAt.Contains(due.FrameNumber))
        {
            SaveScreenshot(Screenshots.FramePath(options.DataDirectory, due.FrameNumber));
            if (options.WholeScreenshotPath != null) SaveWholeFrame(loop, due.FrameNumber);
        }
        if (due.Last && options.ScreenshotPath != null) SaveScreenshot(options.ScreenshotPath);
    }

    /// <summary>Once the window shows the frame: the last frame's window and whole-canvas captures.</summary>
    public void AfterShowing(IGameLoop loop, Due due)
    {
        if (due.Last && options.WindowScreenshotPath != null) SaveWindowScreenshot(options.WindowScreenshotPath);
        if (due.Last && options.WholeScreenshotPath != null) SaveWholeScreenshot(loop, options.WholeScreenshotPath);
    }

    /// <summary>Writes the window's pixels as the display shows them: boxes shown on their own must add up to the whole.</summary>
    private unsafe void SaveWindowScreenshot(string path)
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        // Where the window is on the screen (no window manager's frame under Xvfb).
        var at = Raylib.GetWindowPosition();
        byte[]? pixels = (screen() ?? BoxPresenter.Open())?.ReadScreen((int)at.X, (int)at.Y, width, height);
        if (pixels == null)
        {
            log.Warning($"The window's pixels could not be read for {path}");
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var data = (byte*)Raylib.MemAlloc((uint)pixels.Length);
            pixels.CopyTo(new Span<byte>(data, pixels.Length));
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            bool saved = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (saved) log.Info($"Window as shown saved to {path}");
            else log.Warning($"The window as shown could not be written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The window as shown could not be written to {path}: {e.Message}");
        }
    }

    /// <summary>Draws the whole canvas afresh and captures it, to hold against the canvas drawn in parts.</summary>
    private void SaveWholeScreenshot(IGameLoop loop, string path)
    {
        DrawWhole(loop, canvas.Texture);
        SaveCanvasAsShown(canvas.Texture, path);
    }

    /// <summary>
    /// Beside a frame's capture, the same frame drawn whole afresh into a canvas of its own: the real one
    /// keeps its pixels for the frames after, drawn in parts as they would be.
    /// </summary>
    private void SaveWholeFrame(IGameLoop loop, int frameNumber)
    {
        var (cw, ch) = canvas.Pixels;
        if (wholeCanvas.Id == 0 || wholeCanvas.Texture.Width != cw || wholeCanvas.Texture.Height != ch)
        {
            if (wholeCanvas.Id != 0) Raylib.UnloadRenderTexture(wholeCanvas);
            wholeCanvas = Raylib.LoadRenderTexture(cw, ch);
        }
        DrawWhole(loop, wholeCanvas);
        SaveCanvasAsShown(wholeCanvas, Screenshots.WholeFramePath(options.DataDirectory, frameNumber));
    }

    private static void DrawWhole(IGameLoop loop, RenderTexture2D target)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.Black);
        loop.Draw();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Writes the picture the window ought to show: the canvas's own pixels, read back from its texture
    /// (opaque), where the letterbox puts them over the bar colour. It takes no path through the window, so
    /// a window capture held against it checks the showing as well as the drawing (exact at 1:1).
    /// </summary>
    private void SaveCanvasAsShown(RenderTexture2D target, string path)
    {
        var (cw, ch) = canvas.Pixels;
        var scale = canvas.Letterbox.Scale;
        var (x, y) = canvas.ShownAt;
        var picture = Raylib.LoadImageFromTexture(target.Texture);
        var shown = Raylib.GenImageColor(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), WindowCanvas.BarColour);
        try
        {
            Raylib.ImageFlipVertical(ref picture);
            Raylib.ImageFormat(ref picture, PixelFormat.UncompressedR8G8B8); // drops the scratch alpha
            Raylib.ImageDraw(ref shown, picture, new Rectangle(0, 0, cw, ch), new Rectangle(x, y, cw * scale, ch * scale), Color.White);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (Raylib.ExportImage(shown, path)) log.Info($"Screenshot saved to {path}");
            else log.Warning($"Screenshot could not be written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Screenshot could not be written to {path}: {e.Message}");
        }
        finally
        {
            Raylib.UnloadImage(picture);
            Raylib.UnloadImage(shown);
        }
    }

    private void SaveScreenshot(string path)
    {
        try
        {
            if (Screenshots.Capture(path)) log.Info($"Screenshot saved to {path}");
            else log.Warning($"Screenshot could not be written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Screenshot could not be written to {path}: {e.Message}");
        }
    }

    /// <summary>Deletes raylib's own F12 captures from the scratch working folder.</summary>
    public static void CleanScratch(DesktopOptions options, EngineLog log)
    {
        string scratch = Path.Combine(options.DataDirectory, DesktopHost.ScratchFolder);
        try
        {
            foreach (string stray in Directory.EnumerateFiles(scratch, "screenshot*.png"))
                File.Delete(stray);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Could not tidy {scratch}: {e.Message}");
        }
    }

    public void Dispose()
    {
        if (wholeCanvas.Id != 0) Raylib.UnloadRenderTexture(wholeCanvas);
        wholeCanvas = default;
    }
}
