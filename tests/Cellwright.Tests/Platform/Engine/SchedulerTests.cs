/*
 * Checks when coroutines and delayed invokes resume, stop or stand still as frames pass. Host
 * records each event with its frame number, Frames steps the world by a fixed time, and Marks
 * picks the entries to compare. Timing is therefore exact and does not depend on the real clock.
 * The last class, which needs no World, checks the pattern of an event handler that removes itself
 * after one use.
 */
using System.Collections;
using Cellwright.Platform.Engine;

namespace Cellwright.Tests.Platform.Engine;

/// <summary>A behaviour whose routines and invokes write into a list with the frame number.</summary>
internal sealed class Host : Behaviour
{
    public readonly List<string> log = new();
    private void Mark(string what) => log.Add($"{what}@{Time.frameCount}");

    public IEnumerator WaitScaled(float s) { Mark("start"); yield return new WaitForSeconds(s); Mark("scaled"); }
    public IEnumerator WaitReal(float s) { Mark("start"); yield return new WaitForSecondsRealtime(s); Mark("real"); }
    public IEnumerator NextFrames() { Mark("a"); yield return null; Mark("b"); yield return null; Mark("c"); }
    public IEnumerator EndOfFrame() { yield return WaitForEndOfFrame.Instance; Mark("eof"); }
    /// <summary>
    /// Yielding another routine makes this one wait for its end. Outer then goes on in the same
    /// frame in which Inner finishes.
    /// </summary>
    public IEnumerator Outer() { Mark("outer"); yield return Inner(); Mark("outer-done"); }
    private IEnumerator Inner() { yield return null; Mark("inner"); }
    /// <summary>
    /// Ticks once as soon as it is started and then once per second of scaled time, until it is
    /// stopped.
    /// </summary>
    public IEnumerator Ticker() { while (true) { Mark("tick"); yield return new WaitForSeconds(1f); } }

    public void Ping() => Mark("ping");
    public void Rep() => Mark("rep");
    protected internal override void LateUpdate() => Mark("late");
}

[Collection("World")]
public sealed class SchedulerTests : IDisposable
{
    private readonly World world = new World().MakeCurrent();
    private readonly Host host;

    public SchedulerTests() => host = new GameObject(world, "Host").AddComponent<Host>();

    public void Dispose() => world.Dispose();

    private void Frames(int n, float dt = 0.1f) { for (int i = 0; i < n; i++) world.Step(dt); }

    /// <summary>
    /// Matches by prefix, so "outer" also picks up "outer-done".
    /// </summary>
    private List<string> Marks(string prefix) => host.log.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    [Theory]
    // seconds to wait, time scale, frames of 0.1 s, frame at which the wait ends (0 = never)
    [InlineData(0.25f, 1f, 10, 3)]
    [InlineData(1f, 1f, 20, 10)]
    [InlineData(0.25f, 0.5f, 10, 5)]
    [InlineData(0.25f, 0f, 50, 0)]
    [InlineData(0f, 1f, 3, 1)]
    public void A_scaled_wait_follows_the_time_scale(float seconds, float scale, int frames, int endsAt)
    {
        world.Time.timeScale = scale;
        host.StartCoroutine(host.WaitScaled(seconds));
        // With frames of 0.1 s, a wait of 0.25 s ends in frame 3, once 0.3 s have passed. At half
        // scale each frame adds 0.05 s, so it ends in frame 5. A wait of zero still takes until
        // frame 1.
        Frames(frames);
        Assert.Equal(endsAt == 0 ? [] : new[] { $"scaled@{endsAt}" }, Marks("scaled"));
    }

    [Fact]
    public void A_real_time_wait_runs_at_time_scale_zero()
    {
        world.Time.timeScale = 0f;
        host.StartCoroutine(host.WaitReal(0.25f));
        Frames(5);
        Assert.Equal(new[] { "real@3" }, Marks("real"));
    }

    [Fact]
    public void Frame_waits_end_of_frame_and_nested_routines_resume_in_order()
    {
        host.StartCoroutine(host.NextFrames());
        host.StartCoroutine(host.Outer());
        Frames(3);
        Assert.Equal(new[] { "a@0", "b@1", "c@2" }, Marks("a").Concat(Marks("b")).Concat(Marks("c")));
        Assert.Equal(new[] { "outer@0", "outer-done@1" }, Marks("outer"));
        Assert.Equal(new[] { "inner@1" }, Marks("inner"));

        host.log.Clear();
        host.StartCoroutine(host.EndOfFrame());
        Frames(1);
        // Three frames have already run, so this is frame 4. The end-of-frame wait resumes after
        // LateUpdate of the same frame.
        Assert.Equal(new[] { "late@4", "eof@4" }, host.log);
    }

    [Fact]
    public void Routines_stop_by_name_all_at_once_and_when_their_object_goes_inactive()
    {
        host.StartCoroutine(host.Ticker());
        // The same routine is started by name as well as from an enumerator.
        // StopCoroutine("Ticker") below has to stop both.
        host.StartCoroutine("Ticker");
        Frames(10);
        Assert.Equal(4, Marks("tick").Count); // both ticked at start and at 1 s

        host.StopCoroutine("Ticker");
        Frames(10);
        Assert.Equal(4, Marks("tick").Count);

        // Starting runs the routine up to its first yield, which gives the fifth tick before the
        // stop takes effect.
        host.StartCoroutine(host.Ticker());
        host.StopAllCoroutines();
        Frames(20);
        Assert.Equal(5, Marks("tick").Count);

        host.StartCoroutine(host.Ticker());
        host.gameObject.SetActive(false);
        // Showing the object again does not revive the routine: the sixth tick is the one from its
        // start.
        host.gameObject.SetActive(true);
        Frames(20);
        Assert.Equal(6, Marks("tick").Count);
    }

    [Fact]
    public void Invokes_run_once_repeat_cancel_and_stand_still_at_time_scale_zero()
    {
        host.Invoke(nameof(Host.Ping), 0.3f);
        // First due at 0.2 s and then every 0.5 s, so it runs at 0.2 and 0.7 s, frames 2 and 7.
        // The next, at 1.2 s, lies beyond these ten frames.
        host.InvokeRepeating(nameof(Host.Rep), 0.2f, 0.5f);
        Assert.True(host.IsInvoking(nameof(Host.Ping)));
        Frames(10);
        Assert.Equal(new[] { "ping@3" }, Marks("ping"));
        Assert.Equal(new[] { "rep@2", "rep@7" }, Marks("rep"));
        Assert.False(host.IsInvoking(nameof(Host.Ping)));

        world.Time.timeScale = 0f;
        Frames(30);
        Assert.Equal(2, Marks("rep").Count);

        // Time has to move again first, or the unchanged count would not show that the cancel
        // worked.
        world.Time.timeScale = 1f;
        host.CancelInvoke(nameof(Host.Rep));
        Frames(30);
        Assert.Equal(2, Marks("rep").Count);
        Assert.False(host.IsInvoking());
    }

    [Fact]
    public void Invoking_an_unknown_operation_is_an_error_in_the_log()
    {
        host.Invoke("NoSuchThing", 0.1f);
        // The error is logged by the Invoke call itself, before any frame runs, and nothing is
        // left pending.
        Assert.True(world.Log.Contains("NoSuchThing", LogLevel.Error));
        Assert.False(host.IsInvoking());
    }

    [Theory]
    [InlineData(0.016f, 0.016f)]
    [InlineData(2f, 1f / 3f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void One_frame_of_time_is_clamped_to_a_third_of_a_second(float real, float expected)
    {
        // A scale of 2 keeps the two deltas apart and shows that the clamp comes before scaling: a
        // frame of 2 s gives 1/3 unscaled and 2/3 scaled. Negative and NaN times count as zero.
        world.Time.timeScale = 2f;
        world.Step(real);
        Assert.Equal(expected, world.Time.unscaledDeltaTime, 5);
        Assert.Equal(expected * 2f, world.Time.deltaTime, 5);
    }
}

[Collection("World")]
public sealed class OneShotSubscriptionTests
{
    private static event Action? Shown;
    private static int paid;
    /// <summary>
    /// Removing itself during the call is harmless, because delegates are immutable and the running
    /// Invoke keeps its own list.
    /// </summary>
    private static void Payout() { Shown -= Payout; paid++; }

    [Fact]
    public void Remove_then_add_registers_a_handler_exactly_once_and_it_unsubscribes_after_use()
    {
        paid = 0;
        // Removing a handler that is not there does nothing, so the first pass works too, and each
        // pass leaves exactly one registration.
        for (int i = 0; i < 3; i++) { Shown -= Payout; Shown += Payout; }
        Shown?.Invoke();
        Shown?.Invoke();
        Assert.Equal(1, paid);
        Assert.Null(Shown);
    }
}
