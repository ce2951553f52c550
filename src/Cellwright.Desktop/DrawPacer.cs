namespace Cellwright.Desktop;

/// <summary>
/// Decides which steps of the window loop redraw the canvas. The game steps every frame; the canvas
/// is drawn again only when its picture changed, and no more often than the window's state needs:
/// every frame while the player is at it, at a lower rate once the window has been left alone or has
/// lost the focus (slow turns stay smooth in front, countdowns still tick each second behind), never while minimised.
/// Input wakes it at once, with or without the focus; losing the focus ends the active spell.
/// </summary>
public sealed class DrawPacer
{
    /// <summary>Seconds without input after which a window in front drops to <see cref="IdleRate"/>.</summary>
    public const double ActiveSpell = 10;

    /// <summary>Highest redraws a second of a window in front left alone.</summary>
    public const double IdleRate = 30;

    /// <summary>Highest redraws a second of a window without the focus.</summary>
    public const double UnfocusedRate = 6;

    // A redraw due within half a 60 Hz step is taken now rather than a whole step late.
    private const double Slack = 0.5 / 60;

    private double lastInput = double.NegativeInfinity;
    private double lastDraw = double.NegativeInfinity;

    /// <summary>The player did something (pointer, keys, wheel, window change) at <paramref name="now"/> seconds.</summary>
    public void Input(double now) => lastInput = now;

    /// <summary>The window lost the focus: the player went elsewhere, so earlier input no longer counts.</summary>
    public void FocusLost() => lastInput = double.NegativeInfinity;

    /// <summary>The canvas was drawn at <paramref name="now"/>.</summary>
    public void Drawn(double now) => lastDraw = now;

    /// <summary>Most redraws a second allowed now; 0 when minimised, infinity while active.</summary>
    public double Rate(double now, bool focused, bool minimised)
    {
        if (minimised) return 0;
        // Input wakes it even without the focus (a click into a window that does not take the focus).
        if (now - lastInput < ActiveSpell) return double.PositiveInfinity;
        return focused ? IdleRate : UnfocusedRate;
    }

    /// <summary>
    /// Whether a redraw may happen now; the caller then checks whether the picture changed at all.
    /// A step that must draw (a screenshot, the last frame) passes <paramref name="forced"/>.
    /// </summary>
    public bool MayDraw(double now, bool focused, bool minimised, bool forced = false)
    {
        if (forced) return true;
        double rate = Rate(now, focused, minimised);
        if (rate <= 0) return false;
        return double.IsPositiveInfinity(rate) || now - lastDraw >= 1 / rate - Slack;
    }
}
