/*
 * Plays tweens in a world stepped by hand and compares what they write to a transform, widget or
 * panel with worked-out numbers. Slide builds the position tween that several tests share and X
 * reads its result back, so an x of 25 means a factor of 0.25. Time moves only in Step, 20 frames
 * of 0.05 s to the second, while Sample sets a factor without any time passing.
 */
using System.Numerics;
using Cellwright.Platform.UI;

namespace Cellwright.Tests.Platform.UI;

/// <summary>
/// UiFixture makes a new world the current one for each test. xUnit runs the classes of one
/// collection one after another, so they do not replace each other's current world.
/// </summary>
[Collection("World")]
public sealed class TweenTests : UiFixture
{
    /// <summary>A position tween from x 0 to x 100, so the value is 100 x the eased factor.</summary>
    private TweenPosition Slide(float duration, float delay = 0f, TweenMethod method = TweenMethod.Linear, TweenStyle style = TweenStyle.Once)
    {
        // The tween is enabled once added and plays from the next Step without a Play call; the
        // fields can still be set because no frame runs in between.
        var t = Node("Mover").AddComponent<TweenPosition>();
        t.from = Vector3.Zero;
        t.to = new Vector3(100, 0, 0);
        t.duration = duration;
        t.delay = delay;
        t.method = method;
        t.style = style;
        return t;
    }

    private float X(TweenPosition t) => t.transform.localPosition.X;

    [Theory]
    // duration, delay, method, style, seconds played, expected x
    [InlineData(1f, 0f, TweenMethod.Linear, TweenStyle.Once, 0.5f, 50f)]
    [InlineData(2f, 0f, TweenMethod.Linear, TweenStyle.Once, 0.5f, 25f)]
    [InlineData(1f, 0.5f, TweenMethod.Linear, TweenStyle.Once, 0.4f, 0f)]
    [InlineData(1f, 0.5f, TweenMethod.Linear, TweenStyle.Once, 1.0f, 50f)]
    [InlineData(1f, 0f, TweenMethod.Linear, TweenStyle.Once, 3.0f, 100f)]
    [InlineData(2f, 0f, TweenMethod.EaseIn, TweenStyle.Once, 1.0f, 29.289f)]
    [InlineData(2f, 0f, TweenMethod.EaseOut, TweenStyle.Once, 1.0f, 70.711f)]
    [InlineData(1f, 0f, TweenMethod.EaseInOut, TweenStyle.Once, 0.25f, 14.645f)]
    [InlineData(1f, 0f, TweenMethod.Linear, TweenStyle.Loop, 1.25f, 25f)]
    [InlineData(1f, 0f, TweenMethod.Linear, TweenStyle.PingPong, 1.25f, 75f)]
    [InlineData(1f, 0f, TweenMethod.Linear, TweenStyle.PingPong, 2.5f, 50f)]
    public void Samples_at_time_points(float duration, float delay, TweenMethod method, TweenStyle style, float seconds, float expected)
    {
        var t = Slide(duration, delay, method, style);
        // Float division may land just under a whole number, and a bare cast would then lose a
        // frame. 0.4 s gives 8 frames, still inside the 0.5 s delay, so x stays 0.
        int frames = (int)MathF.Round(seconds / 0.05f);
        Step(frames, 0.05f);
        // At half time EaseIn gives 1 - cos(45°) = 0.29289 and EaseOut sin(45°) = 0.70711. At 1.25
        // s the second pass is a quarter done: Loop shows 25, PingPong, on its way back, 75.
        Assert.Equal(expected, X(t), 1);
    }

    [Fact]
    public void A_custom_curve_shapes_the_value_and_may_overshoot()
    {
        var t = Slide(1f);
        // The middle key lies above 1, so half time gives 100 x 1.2 = 120; clamping the factor to
        // 0..1 would break this.
        t.animationCurve = new AnimationCurve(new Keyframe(0, 0, 0, 0), new Keyframe(0.5f, 1.2f, 0, 0), new Keyframe(1, 1, 0, 0));
        Step(10, 0.05f);
        Assert.Equal(120f, X(t), 1);
        Step(10, 0.05f);
        Assert.Equal(100f, X(t), 1);
    }

    [Fact]
    public void A_one_shot_tween_disables_itself_then_fires_on_finished_once_per_play()
    {
        var t = Slide(0.5f);
        int finished = 0, once = 0;
        // Starts as true so that only the callback, reading t.enabled while it runs, can make it
        // false.
        bool enabledWhenFinished = true;
        t.onFinished.Add(() => { finished++; enabledWhenFinished = t.enabled; Assert.Same(t, Tweener.current); });
        t.AddOnFinished(() => once++, oneShot: true);

        Step(20, 0.05f);
        Assert.Equal((1, 1), (finished, once));
        Assert.False(t.enabled);
        Assert.False(enabledWhenFinished);
        Assert.Equal(100f, X(t));

        t.ResetToBeginning();
        Assert.Equal(0f, X(t)); // shown at the start at once
        t.PlayForward();
        Step(5, 0.05f);
        Assert.Equal(50f, X(t), 1);
        Step(20, 0.05f);
        // The plain handler counts the second play too; the one-shot handler went away after the
        // first.
        Assert.Equal((2, 1), (finished, once));
    }

    [Fact]
    public void Reset_runs_the_delay_again_and_play_reverse_returns_to_the_start()
    {
        var t = Slide(1f, delay: 0.5f);
        Step(40, 0.05f); // 2 s: finished
        Assert.Equal(100f, X(t));

        t.PlayReverse(); // from the end, no reset: the delay has been served
        // 0.25 s back from the end leaves 75; serving the 0.5 s delay again would leave 100.
        Step(5, 0.05f);
        Assert.Equal(75f, X(t), 1);
        Step(20, 0.05f);
        Assert.Equal(0f, X(t));
        Assert.False(t.enabled);

        // The direction is turned forward before the reset, which puts x at 0 and starts the delay
        // over.
        t.PlayForward();
        t.ResetToBeginning();
        Step(8, 0.05f); // 0.4 s of the 0.5 s delay
        Assert.Equal(0f, X(t));
        Step(4, 0.05f); // 0.1 s into the play
        Assert.Equal(10f, X(t), 1);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 50f)]
    public void Time_scale_0_freezes_tweens_unless_they_ignore_it(bool ignoreTimeScale, float expected)
    {
        var t = Slide(1f);
        t.ignoreTimeScale = ignoreTimeScale;
        world.Time.timeScale = 0f;
        // Step still passes 0.05 s a frame, so a tween that ignores the scale covers half its
        // second.
        Step(10, 0.05f);
        Assert.Equal(expected, X(t), 1);
        Assert.True(t.enabled);
    }

    [Fact]
    public void Begin_fades_a_panel_subtree_from_its_current_alpha()
    {
        var popup = Node("Popup");
        popup.AddComponent<Panel>();
        var child = Box("Child", 0, 0, 10, 10, popup.transform);
        var t = TweenAlpha.Begin(popup, 0.5f, 0f);
        Step(5, 0.05f);
        Assert.Equal(0.5f, child.finalAlpha, 2);
        Step(10, 0.05f);
        Assert.Equal(0f, child.finalAlpha);
        Assert.False(t.enabled);

        TweenAlpha.Begin(popup, 0f, 1f); // no duration: set at once
        Assert.Equal(1f, child.finalAlpha);
    }

    [Fact]
    public void Rotation_tweens_turn_through_whole_turns_by_euler_angles()
    {
        var t = Node("Wheel").AddComponent<TweenRotation>();
        t.enabled = false;
        t.from = Vector3.Zero;
        t.to = new Vector3(0, 0, 1440);
        // Interpolating between the two end rotations would not turn at all, since 1440 degrees is
        // four whole turns.
        t.Sample(0.125f + 0.25f); // 540 degrees: half a turn past a whole one
        Assert.Equal(180f, t.value.Z, 2);
        t.Sample(1f);
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(t.transform.localRotation, Quaternion.Identity)) > 0.9999f);
    }

    [Fact]
    public void Color_and_scale_tweens_drive_their_targets()
    {
        var s = Box("S", 0, 0, 10, 10);
        var c = TweenColor.Begin(s.gameObject, 1f, Color.black);
        var k = TweenScale.Begin(s.gameObject, 1f, new Vector3(3, 3, 1));
        Step(10, 0.05f);
        Assert.Equal(0.5f, s.color.r, 2);
        Assert.Equal(2f, s.transform.localScale.X, 2);
        Assert.True(c.enabled && k.enabled);
    }

    [Fact]
    public void Transform_tween_without_a_start_flies_from_where_the_object_was_reset()
    {
        var target = Node("Counter", x: 200, y: 0);
        var cell = Node("Cell", x: 0, y: 0);
        var t = cell.AddComponent<TweenTransform>();
        t.enabled = false;
        t.to = target.transform;
        t.duration = 1f;

        // The object moves after the tween was added and from stays unset, so the reset must take
        // the start from here: half way from (100, 50) to (200, 0) is (150, 25).
        cell.transform.localPosition = new Vector3(100, 50, 0);
        t.ResetToBeginning();
        t.PlayForward();
        Step(10, 0.05f);
        Assert.Equal(150f, cell.transform.localPosition.X, 2);
        Assert.Equal(25f, cell.transform.localPosition.Y, 2);
    }

    [Fact]
    public void A_copied_template_gets_its_own_finish_and_click_lists()
    {
        var template = Box("Template", 0, 0, 10, 10);
        var tween = template.gameObject.AddComponent<TweenScale>();
        tween.enabled = false;
        var button = template.gameObject.AddComponent<Button>();
        // The copy must carry this handler and add its own, making 2; a list shared with the
        // template would also grow the template's.
        tween.onFinished.Add(() => { });

        var copy = Cellwright.Platform.Engine.GameObject.Instantiate(template.gameObject, canvas.transform);
        var copyTween = copy.GetComponent<TweenScale>()!;
        copyTween.onFinished.Add(() => { });
        copy.GetComponent<Button>()!.onClick.Add(() => { });

        Assert.Single(tween.onFinished);
        Assert.Empty(button.onClick);
        Assert.Equal(2, copyTween.onFinished.Count);
    }
}
