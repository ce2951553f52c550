using Cellwright.Desktop.Input;
using Cellwright.Desktop.Rendering;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Hosting;
using Raylib_cs;

namespace Cellwright.Desktop;

/// <summary>
/// The window's frame loop, a step at a time: minimising pauses the app, the canvas takes this frame's
/// shape, input and the game step, the picture is drawn again where it changed and shown where it
/// changed, the screenshots asked for are taken, and the loop keeps its 60 steps a second.
/// </summary>
internal sealed class WindowFrameLoop
{
    private readonly DesktopHost host;
    private readonly IGameLoop loop;
    private readonly WindowCanvas canvas;
    private readonly PartialRedraw redraw;
    private readonly FrameCaptures captures;
    private readonly FrameTiming timing;
    private readonly StepClock steps;
    private readonly DrawPacer pacer = new();
    private readonly WindowActivity activity = new();
    private bool focused = true;

    public WindowFrameLoop(DesktopHost host, IGameLoop loop, WindowCanvas canvas, PartialRedraw redraw, FrameCaptures captures, FrameTiming timing)
    {
        this.host = host;
        this.loop = loop;
        this.canvas = canvas;
        this.redraw = redraw;
        this.captures = captures;
        this.timing = timing;
        steps = new StepClock(host.Options.FrameTime, host.Log);
    }

    private DesktopOptions Options => host.Options;

    public void Run()
    {
        while (true)
        {
            bool closing = host.QuitRequested || Raylib.WindowShouldClose();
            if (StandsStill(closing)) continue;
            if (closing && Options.ScreenshotPath == null) break;
            WatchFocus();
            steps.Begin();
            bool last = closing || (Options.Frames is int budget && timing.FrameCount + 1 >= budget);
            var shownLetterbox = canvas.Letterbox;
            canvas.Fit(loop.FillsWindow);
            if (!closing) StepGame();
            host.Audio.Update();
            var due = new FrameCaptures.Due(!closing && host.KeyPresses.WasPressed(KeyboardKey.F12), (int)timing.FrameCount + 1, last);
            bool windowChanged = ShakeAndCheckWindow(shownLetterbox);
            var drawnBoxes = DrawIfChanged(captures.Any(due), out bool drawn);
            Present(drawnBoxes, drawn, windowChanged, due);
            captures.AfterShowing(loop, due);
            steps.Delay();
            timing.Ended(closing);
            if (last) break;
            steps.WaitForNextStep();
        }
        timing.Report(redraw);
    }

    // Minimised, the app is paused: the world stands still and nothing is drawn, the window kept responsive.
    private bool StandsStill(bool closing)
    {
        bool minimised = Raylib.IsWindowMinimized();
        if (minimised != host.Paused && !closing)
        {
            host.Paused = minimised;
            host.Log.Info((host.Paused ? "Window minimised: app paused" : "Window restored: app resumed")
                + $" after frame {timing.FrameCount} ({redraw.DrawsSubmitted} drawn)");
            loop.Pause(host.Paused);
            steps.Resumed(!host.Paused);
            canvas.Current = false; // the window's picture may be gone: show it again on return
        }
        if (!host.Paused || closing) return false;
        Raylib.PollInputEvents();
        Thread.Sleep(50); // a plain sleep: raylib's WaitTime spins through the end of its wait
        timing.StoodStill();
        return true;
    }

    private void WatchFocus()
    {
        bool nowFocused = Raylib.IsWindowFocused();
        if (nowFocused == focused) return;
        focused = nowFocused;
        host.Log.Info(focused ? "Window focused" : "Window unfocused: drawing at a lower rate");
        if (!focused) pacer.FocusLost();
    }

    // This frame's input, the window's own keys, and the game's step.
    private void StepGame()
    {
        DesktopInput.BeginFrame((int)timing.FrameCount + 1);
        host.KeyPresses.Poll();
        if (activity.Poll() || host.KeyPresses.Any) pacer.Input(steps.Now);
        host.HandleWindowKeys();
        loop.Frame(steps.StepTime(timing.FrameCount));
    }

    // A vibration request shakes the picture for a moment (the desktop has no vibrator); true when the
    // window must show the canvas again whatever it holds.
    private bool ShakeAndCheckWindow(Letterbox shownLetterbox)
    {
        var shake = loop.PictureShake;
        bool changed = canvas.Letterbox != shownLetterbox || !canvas.Current || shake != canvas.Shake;
        canvas.Shake = shake;
        return changed;
    }

    // A screenshot shows the canvas as it stands, brought up to date like any other step. The boxes drawn, or null when drawn whole or not at all.
    private IReadOnlyList<Cellwright.Platform.UI.Rect>? DrawIfChanged(bool capturing, out bool drawn)
    {
        drawn = pacer.MayDraw(steps.Now, focused, minimised: false, forced: capturing || !canvas.Current) && (!canvas.Current | loop.PictureChanged());
        if (!drawn) return null;
        var boxes = redraw.Draw(loop);
        pacer.Drawn(steps.Now);
        return boxes;
    }

    // The window shows the canvas again only when it changed or the window did: in part when only boxes of it changed.
    private void Present(IReadOnlyList<Cellwright.Platform.UI.Rect>? drawnBoxes, bool drawn, bool windowChanged, FrameCaptures.Due due)
    {
        bool capturing = captures.Any(due);
        if (redraw.MayShowInPart(drawnBoxes, windowChanged, capturing))
        {
            redraw.ShowBoxes(drawnBoxes!);
        }
        else if (drawn || windowChanged || capturing)
        {
            redraw.ShowWhole(() => captures.FromBackBuffer(loop, due));
            if (due.F12) FrameCaptures.CleanScratch(Options, host.Log);
        }
        else
        {
            Raylib.PollInputEvents();
        }
    }
}
