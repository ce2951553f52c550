using System.Numerics;
using Cellwright.Platform.Engine;
using Raylib_cs;

namespace Cellwright.Desktop.Rendering;

/// <summary>
/// The canvas the frame is drawn into and how it sits in the window: a render texture of the scene's
/// shape (the window's, or 1280×720 letterboxed), its filter, the shake it is shown with, and the copy
/// of its pixels into the window.
/// </summary>
internal sealed class WindowCanvas : IDisposable
{
    public static readonly Color BarColour = new(4, 8, 12, 255);

    private readonly int width, height;
    private readonly EngineLog log;
    private RenderTexture2D texture;
    private TextureFilter filter = (TextureFilter)(-1);
    private bool fillsWindow;

    public WindowCanvas(int width, int height, EngineLog log)
    {
        this.width = width;
        this.height = height;
        this.log = log;
        Letterbox = Letterbox.Fit(width, height);
        Pixels = (width, height);
    }

    public RenderTexture2D Texture => texture;

    /// <summary>How the canvas sits in the window this frame.</summary>
    public Letterbox Letterbox { get; private set; }

    /// <summary>The render target's size in pixels: the canvas of this frame, rounded up.</summary>
    public (int Width, int Height) Pixels { get; private set; }

    /// <summary>The canvas and the window show this frame's picture; false when it must be drawn and shown whole.</summary>
    public bool Current { get; set; }

    /// <summary>The offset, in canvas pixels, the canvas is shown at this frame (a vibration's shake).</summary>
    public (float X, float Y) Shake { get; set; }

    /// <summary>The canvas's top left in the window, shaken by whole pixels of the window.</summary>
    public (float X, float Y) ShownAt
    {
        get
        {
            var (vx, vy, _, _) = Letterbox.Viewport;
            return (vx + MathF.Round(Shake.X * Letterbox.Scale), vy + MathF.Round(Shake.Y * Letterbox.Scale));
        }
    }

    public void Open() => texture = Raylib.LoadRenderTexture(width, height);

    /// <summary>
    /// The canvas for this frame: the scene's choice of shape in the window as it is now, the render
    /// target made again at a new size. Another shape or size is drawn whole, never in parts over the old picture.
    /// </summary>
    public void Fit(bool fills)
    {
        Letterbox = fills
            ? Letterbox.Fill(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), width, height)
            : Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), width, height);
        if (fills != fillsWindow)
        {
            fillsWindow = fills;
            Current = false;
        }
        if (Letterbox.Scale <= 0 || Letterbox.PixelSize == Pixels) return;
        var resized = Raylib.LoadRenderTexture(Letterbox.PixelSize.Width, Letterbox.PixelSize.Height);
        if (resized.Id != 0)
        {
            Raylib.UnloadRenderTexture(texture);
            texture = resized;
            filter = (TextureFilter)(-1); // a new texture: its filter is set again when shown
            Pixels = Letterbox.PixelSize;
            Current = false; // the new render texture holds nothing yet
        }
        else log.Warning($"Could not make a {Letterbox.PixelSize.Width}x{Letterbox.PixelSize.Height} canvas; keeping the old one");
    }

    /// <summary>1:1 copies pixel for pixel; a scaled window smooths.</summary>
    public void SetFilter()
    {
        var wanted = Letterbox.Scale == 1 ? TextureFilter.Point : TextureFilter.Bilinear;
        if (wanted == filter) return;
        Raylib.SetTextureFilter(texture.Texture, wanted);
        // Scaled, the bilinear copy samples past the edge: repeating would bleed the bottom row into the top.
        Raylib.SetTextureWrap(texture.Texture, TextureWrap.Clamp);
        filter = wanted;
    }

    // The canvas's pixels into the window at the letterbox's scale; render textures are stored upside
    // down, so a negative source height flips them back. The canvas is an opaque picture whose alpha is
    // scratch (translucent widgets lower it, a label's outline passes reset it), so its colours are copied
    // as they are, never blended with what the window held.
    public void CopyToWindow(float x, float y)
    {
        var (cw, ch) = Pixels;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactorsSeparate(GlOne, GlZero, GlOne, GlZero, GlAdd, GlAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        Raylib.DrawTexturePro(texture.Texture, new Rectangle(0, 0, cw, -ch),
            new Rectangle(x, y, cw * Letterbox.Scale, ch * Letterbox.Scale), Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    private const int GlZero = 0, GlOne = 1, GlAdd = 0x8006;

    public void Dispose()
    {
        if (texture.Id != 0) Raylib.UnloadRenderTexture(texture);
        texture = default;
    }
}
