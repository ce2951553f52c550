namespace Cellwright.Desktop;

/// <summary>
/// What the window loop drives each frame. The engine world implements it; the host owns the
/// window, the canvas, input devices, fonts, sprites and sound, and calls these in order.
/// </summary>
public interface IGameLoop
{
    /// <summary>
    /// Once, as the process starts and before the window opens: what this process holds for its life (the
    /// world's loop locks the data folder, so a second copy leaves the save alone).
    /// </summary>
    void Claim() { }

    /// <summary>
    /// Once, as soon as the window is open and before its resources load: work of the loop's own that can
    /// run on a worker meanwhile (the world's loop opens the save there when this copy holds the folder).
    /// </summary>
    void Prepare() { }

    /// <summary>Once, after the window and resources exist and before the first frame.</summary>
    void Start();

    /// <summary>One step of the game with the real time since the last frame, in seconds.</summary>
    void Frame(float dt);

    /// <summary>
    /// Whether the picture <see cref="Draw"/> would make differs from the one drawn last, so the host
    /// can leave an unchanged canvas as it is. Asked after <see cref="Frame"/>, before drawing.
    /// </summary>
    bool PictureChanged();

    /// <summary>
    /// After <see cref="PictureChanged"/>: the boxes of the canvas that changed when they are all that needs
    /// drawing again (the rest keeps its pixels), or null to draw the whole canvas.
    /// </summary>
    IReadOnlyList<Cellwright.Platform.UI.Rect>? ChangedArea();

    /// <summary>Off-screen passes of the frame (the light's shadow map), before the canvas render target begins.</summary>
    void DrawOffscreen() { }

    /// <summary>
    /// Draws the frame into the canvas (the host has begun the canvas render target and cleared it, colour
    /// and depth, wherever this draw can reach).
    /// </summary>
    void Draw();

    /// <summary>
    /// After <see cref="PictureChanged"/>: the frame's first pass paints every pixel of the canvas opaquely
    /// (the 3D view's backdrop), so a box drawn again needs only its depth cleared, not its colour.
    /// </summary>
    bool CoversCanvas => false;

    /// <summary>The scene wants a canvas of the window's shape (no bars) rather than the letterboxed 1280×720.</summary>
    bool FillsWindow => false;

    /// <summary>Canvas pixels to show the picture shifted by now (a shake standing in for a vibrator).</summary>
    (float X, float Y) PictureShake => (0f, 0f);

    /// <summary>The app goes to the background (true: window minimised) or comes back (false).</summary>
    void Pause(bool paused);

    /// <summary>The window closes or the frame budget ran out: flush everything durable now.</summary>
    void Quit();

    /// <summary>The process exit code once <see cref="Quit"/> has run: 0 when the game ran and its save was written.</summary>
    int ExitCode => 0;

    /// <summary>Once, after the window has closed: lets go of what <see cref="Claim"/> took.</summary>
    void Release() { }
}
