namespace Cellwright.Desktop.Tests;

/// <summary>How often the window loop may redraw: every step while in use, less when left alone or behind, never minimised.</summary>
public class DrawPacerTests
{
    private const double Step = 1.0 / 60;

    /// <summary>Redraws the pacer allows over <paramref name="seconds"/> of 60 Hz steps when every picture changes.</summary>
    private static int DrawsOver(DrawPacer pacer, double from, double seconds, bool focused, bool minimised = false)
    {
        int draws = 0;
        for (double t = from; t < from + seconds - 1e-9; t += Step)
        {
            if (!pacer.MayDraw(t, focused, minimised)) continue;
            pacer.Drawn(t);
            draws++;
        }
        return draws;
    }

    [Theory]
    [InlineData(true, false, false, 0, 60)]                          // in use: every step
    [InlineData(true, false, false, DrawPacer.ActiveSpell + 1, 30)]  // in front, left alone
    [InlineData(false, false, true, 0, 6)]                           // the player went to another window
    [InlineData(false, false, false, 0, 60)]                         // clicked into without taking the focus
    [InlineData(false, false, false, DrawPacer.ActiveSpell + 1, 6)]  // behind another window, left alone
    [InlineData(false, true, false, 0, 0)]                           // minimised
    public void Draws_a_second_follow_the_window_state(bool focused, bool minimised, bool focusLost, double sinceInput, int perSecond)
    {
        var pacer = new DrawPacer();
        pacer.Input(0);
        if (focusLost) pacer.FocusLost();
        int draws = DrawsOver(pacer, sinceInput, 1, focused, minimised);
        Assert.InRange(draws, perSecond - 1, perSecond + 1);
    }

    [Fact]
    public void Input_after_an_idle_spell_allows_a_draw_at_once()
    {
        var pacer = new DrawPacer();
        pacer.Input(0);
        double t = DrawPacer.ActiveSpell + 5;
        pacer.Drawn(t);
        Assert.False(pacer.MayDraw(t + Step, focused: true, minimised: false));
        pacer.Input(t + Step);
        Assert.True(pacer.MayDraw(t + Step, focused: true, minimised: false));
    }

    [Fact]
    public void A_forced_draw_always_passes_and_a_slow_spell_never_starves()
    {
        var pacer = new DrawPacer();
        pacer.Drawn(100);
        Assert.True(pacer.MayDraw(100, focused: false, minimised: false, forced: true));
        // Unfocused, a countdown that changes once a second still gets its draw within the step it changes.
        Assert.True(pacer.MayDraw(101, focused: false, minimised: false));
    }
}
