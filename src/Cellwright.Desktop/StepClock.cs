using System.Diagnostics;
using Cellwright.Platform.Engine;

namespace Cellwright.Desktop;

/// <summary>
/// The window loop's pace: the game steps 60 times a second whether or not it draws, each step given the
/// real time since the one before (or the fixed frame time); a late step does not hurry the next.
/// </summary>
internal sealed class StepClock
{
    /// <summary>The window loop's step: the game runs at 60 steps a second.</summary>
    public const double StepSeconds = 1.0 / 60;

    /// <summary>Set to a number of milliseconds, every frame takes that much longer: a slow machine, for testing input.</summary>
    public const string FrameDelayVariable = "CELLWRIGHT_FRAME_DELAY_MS";

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly float? fixedStep;
    private readonly int frameDelayMs;
    private double stepStart, nextStep;
    private float realDt;
    private bool resumed;

    public StepClock(float? fixedStep, EngineLog log)
    {
        this.fixedStep = fixedStep;
        frameDelayMs = int.TryParse(Environment.GetEnvironmentVariable(FrameDelayVariable), out int ms) ? Math.Clamp(ms, 0, 2000) : 0;
        if (frameDelayMs > 0) log.Info($"{FrameDelayVariable}: every frame lasts {frameDelayMs} ms longer");
    }

    /// <summary>This step's start, in seconds of the loop's clock.</summary>
    public double Now { get; private set; }

    /// <summary>A new step starts: the real time since the last one is noted.</summary>
    public void Begin()
    {
        Now = clock.Elapsed.TotalSeconds;
        realDt = (float)(Now - stepStart);
        stepStart = Now;
    }

    /// <summary>The app came back from the background (true) or went there: time spent minimised is not game time, the first step back is a normal one.</summary>
    public void Resumed(bool back) => resumed = back;

    /// <summary>The time the game steps by this frame.</summary>
    public float StepTime(long frameCount)
    {
        float dt = resumed ? 1f / 60 : fixedStep ?? (frameCount == 0 ? 1f / 60 : realDt);
        resumed = false;
        return dt;
    }

    /// <summary>A slow machine made slower on request (see <see cref="FrameDelayVariable"/>).</summary>
    public void Delay()
    {
        if (frameDelayMs > 0) Thread.Sleep(frameDelayMs);
    }

    /// <summary>Sleeps until the next step is due.</summary>
    public void WaitForNextStep()
    {
        nextStep = Math.Max(nextStep + StepSeconds, clock.Elapsed.TotalSeconds - StepSeconds);
        double wait = nextStep - clock.Elapsed.TotalSeconds;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }
}
