/*
 * Tests the creature viewer by feeding pointer, pinch and axis input into a headless scene,
 * stepping frames and comparing angles, positions and states with values worked out by hand. Most
 * tests build a ViewerScene through Scene, which keeps it for Dispose; the pinch measure test runs
 * on a bare host instead. With frames of 0.05 s, 20 steps make one second. Frame counts matter
 * throughout, because a press, a pinch and a release each take effect in a particular frame.
 */
using System.Numerics;
using System.Reflection;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Hosting;
using Cellwright.Platform.Input;
using Cellwright.Tests.Storage;
using Cellwright.Upgrades.Viewer;
using static Cellwright.Upgrades.Viewer.MouseOrbitZoom;
using InputFacade = Cellwright.Platform.Input.Input;

namespace Cellwright.Tests.Upgrades.Viewer;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. These tests read static state, such as
/// the input facade and the pinch measure, which a scene running at the same time could change.
/// </summary>
[Collection("World")]
public sealed class ViewerTests : IDisposable
{
    private const float Tol = 1e-3f;
    private ViewerScene? scene;

    /// <summary>
    /// Remembers only the latest scene. A test that opens a second one must dispose the first
    /// itself, as the restart test does.
    /// </summary>
    private ViewerScene Scene(string? storePath = null) => scene = new ViewerScene(storePath);

    public void Dispose() => scene?.Dispose();

    /// <summary>
    /// Compares by distance, because rotated vectors carry rounding errors that an exact comparison
    /// would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Tol, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void A_drag_orbits_around_the_target_and_after_release_the_view_keeps_turning_the_same_way()
    {
        var s = Scene().Build();
        // The first frame only puts the finger down. Movement is measured against the frame
        // before, so the drag begins with the second call.
        s.Pointer(640, 360, true);
        s.Pointer(600, 360, true); // 40 px left: axis -4, yaw -9.6 degrees

        var v = s.Viewer;
        Assert.Equal(-4f, v.tmpDir, Tol);
        Assert.Equal(ViewerScene.Yaw - 9.6f, s.Angles.Y, Tol);
        Assert.Equal(ViewerScene.Pitch, s.Angles.X, Tol); // pitch never changes
        Assert.Equal(s.Angles.Y, v.x, Tol);
        // Five units back from the target, facing it.
        var toTarget = s.Target!.position - v.transform.position;
        Assert.Equal(5f, toTarget.Length(), Tol);
        // The view looks along its own Z axis: turning that axis by the rotation and going 5 units
        // must end at the target.
        Near(Vector3.Transform(Vector3.UnitZ, v.transform.rotation) * 5f, toTarget);

        var placed = v.transform.position;
        s.Pointer(600, 360, false);
        // Auto-rotation resumes in the release frame itself, which accounts for the single 0.9.
        // The sign is negative because the drag went left; 20 more frames then add 20 x 0.9 = 18
        // degrees.
        Assert.Equal(ViewerScene.Yaw - 9.6f - 0.9f, s.Angles.Y, Tol);
        s.Step(20);
        Assert.Equal(ViewerScene.Yaw - 9.6f - 0.9f - 18f, s.Angles.Y, Tol);
        Near(placed, v.transform.position); // auto-rotation turns the object in place
        Assert.Equal(CameraState.Rotate, v.camState);
    }

    [Theory]
    [InlineData(-1, 1f, 18f)] // no stored switch: on
    [InlineData(1, 1f, 18f)]
    [InlineData(0, 1f, 0f)]
    [InlineData(-1, 0f, 0f)] // paused: scaled time stands still
    [InlineData(-1, 0.5f, 9f)]
    public void Without_a_drag_the_view_turns_18_degrees_per_scaled_second_while_the_switch_is_on(int stored, float timeScale, float turned)
    {
        var s = Scene();
        // Written before Build because the switch is read when the scene starts. The value -1
        // means that no key is stored, which must behave like on.
        if (stored >= 0) s.Host.Prefs.SetInt("Rotation_isOn", stored);
        s.Build();
        // Time scale slows the turning but does not touch the switch: at 0.5 one real second gives
        // 9 degrees, at 0 none, while isAutoRot stays true.
        s.Host.World.Time.timeScale = timeScale;

        s.Step(20); // one real second
        bool on = stored != 0;
        Assert.Equal(on, s.Viewer.isAutoRot);
        Assert.Equal((on, !on), (s.On.activeSelf, s.Off.activeSelf));
        Assert.Equal(ViewerScene.Yaw + turned, s.Angles.Y, Tol);
        Assert.Equal(ViewerScene.Pitch, s.Angles.X, Tol);
    }

    [Fact]
    public void The_switch_stores_its_state_plays_the_click_and_survives_a_restart()
    {
        using var folder = new StoreFolder();
        var s = Scene(folder.File()).Build();
        s.Setting.PublicOnClick();
        Assert.Equal((false, false), (s.Setting.isOn, s.Viewer.isAutoRot));
        Assert.Equal((false, true), (s.On.activeSelf, s.Off.activeSelf));
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, s.Host.Prefs.GetInt("Rotation_isOn", -1));
        Assert.Equal(1, s.Click.playCount);
        // The first run has to quit and be disposed before the second opens the same store file.
        s.Host.Quit();
        s.Dispose();

        s = Scene(folder.File()).Build();
        Assert.False(s.Viewer.isAutoRot);
        s.Step(20);
        Assert.Equal(ViewerScene.Yaw, s.Angles.Y, Tol);

        // OnClick flips and stores the switch just as PublicOnClick does, but without the sound:
        // the new scene's click source still counts 0 plays.
        s.Setting.OnClick();
        Assert.Equal(1, s.Host.Prefs.GetInt("Rotation_isOn", -1));
        Assert.Equal((true, true, false), (s.Viewer.isAutoRot, s.On.activeSelf, s.Off.activeSelf));
        Assert.Equal(0, s.Click.playCount);
        s.Step(20);
        Assert.Equal(ViewerScene.Yaw + 18f, s.Angles.Y, Tol);
    }

    /// <summary>
    /// Ten frames of two fingers moving, then they lift. The pinch is measured after each frame, so
    /// zooming starts on the second moving frame, and the first frame with one finger left rotates again.
    /// </summary>
    [Theory]
    [InlineData(3f, 1, 0f, false)]
    [InlineData(5f, 1, 0f, false)] // exactly deltaToMove is not enough
    [InlineData(6f, 1, 0f, true)] // 0.05 a frame, up to maxZoom 0.3
    [InlineData(6f, -1, 0.2f, true)] // 0.05 back a frame, down to 0
    public void A_pinch_faster_than_deltaToMove_zooms_a_fixed_step_a_frame_within_0_and_maxZoom(float pixels, int sign, float start, bool zooms)
    {
        // A starting distance of 0.2 gives the closing pinch room to move back before it stops at
        // 0.
        var s = Scene().Build(setup: v => v.tmpDistance = start);
        var v = s.Viewer;
        s.Pinch(pixels, sign, frames: 10);
        for (int frame = 1; frame <= 12; frame++)
        {
            // The fingers land in frame 1, move in frames 2 to 11 and lift in frame 12. A lifting
            // finger still counts as a touch for that frame, hence 3 here and 1 after the next
            // step.
            if (frame == 12) s.Input.SetPointer(new Vector2(640, 360), true); // a third finger lands as the two lift
            s.Step();
            Assert.Equal(frame == 12 ? 3 : 2, InputFacade.touchCount);
            // Frame 3 takes the first step. Opening from 0 gives 0.05 there and reaches the limit
            // of 0.3 in frame 8; closing from 0.2 reaches 0 in frame 6.
            float expected = zooms ? Math.Clamp(start + sign * 0.05f * Math.Max(0, frame - 2), 0f, 0.3f) : start;
            Assert.Equal(zooms && frame >= 3 ? CameraState.Zoom : CameraState.Rotate, v.camState);
            Assert.Equal(expected, v.tmpDistance, 1e-4f);
        }
        if (zooms) Near(new Vector3(0f, 0f, v.tmpDistance), s.Zoom.localPosition);

        s.Step(); // one finger is left
        Assert.Equal(1, InputFacade.touchCount);
        Assert.Equal((CameraState.Rotate, 0f), (v.camState, v.timer));
    }

    [Theory]
    [InlineData(8f, 1, false, 8f)]
    [InlineData(8f, -1, false, -8f)]
    [InlineData(3f, 1, false, 3f)]
    [InlineData(8f, 1, true, 0f)] // a third finger: not a pinch
    public void The_pinch_measure_is_the_change_of_distance_between_exactly_two_moving_fingers(float pixels, int sign, bool mouseHeld, float perFrame)
    {
        // No viewer runs on this host, so the test's own call is the one measurement in each
        // frame.
        using var host = new HeadlessHost();
        var input = InputSystem.Of(host.World);
        input.SetPointer(new Vector2(640, 360), mouseHeld);
        // Lets the held pointer land first, so that it is already a resting finger when the pinch
        // begins.
        host.Step();
        input.pinchStepPixels = pixels;
        input.pinchFramesPerNotch = 3;
        input.AddWheel(sign);

        var measured = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            host.Step();
            measured.Add(DetectTouchMovement.Calculate());
            // Pass 1 is the first moving frame, when exactly two fingers are down. With the mouse
            // held there are three, and the distance is not checked.
            if (i == 1 && !mouseHeld)
                Assert.Equal(Vector2.Distance(InputFacade.GetTouch(0).position, InputFacade.GetTouch(1).position), DetectTouchMovement.pinchDistance);
            Assert.Equal((0f, 0f), (DetectTouchMovement.turnAngle, DetectTouchMovement.turnAngleDelta));
        }
        // Fingers land, move three frames, lift, are gone.
        Assert.Equal([0f, perFrame, perFrame, perFrame, 0f, 0f], measured);
    }

    [Fact]
    public void Without_a_target_the_viewer_leaves_its_object_alone()
    {
        var s = Scene().Build(withTarget: false, setup: v => v.transform.position = new Vector3(1f, 2f, 3f));
        var v = s.Viewer;
        var rotation = v.transform.rotation;

        // Tries each kind of input in turn: a drag, a release, a pinch fast enough to zoom (8 is
        // above 5), then idle frames in which auto-rotation would turn the object.
        s.Pointer(640, 360, true);
        s.Pointer(500, 300, true);
        s.Pointer(500, 300, false);
        s.Pinch(8f, 1, 5);
        s.Step(30);

        Near(new Vector3(1f, 2f, 3f), v.transform.position);
        // Compared without a tolerance: the rotation must be untouched, not merely close.
        Assert.Equal(rotation, v.transform.rotation);
        Assert.Equal((CameraState.Rotate, 0f), (v.camState, v.tmpDistance));
        Assert.Equal(Vector3.Zero, s.Zoom.localPosition);
    }

    [Fact]
    public void Panning_waits_a_quarter_second_then_moves_the_target_no_farther_than_boundingRadius_and_ends_when_fingers_lift()
    {
        var s = Scene().Build(withPad: false, targetAt: Vector3.Zero);
        var v = s.Viewer;
        VirtualInput.SetAxis("Mouse X", 100f); // 0.05 s x 100 x 120 x 0.01 = 6 units to the right a frame
        s.Pinch(1f, 1, frames: 20); // two slow fingers: no zoom
        s.Step();
        // The test advances the timer itself, once a frame. Four calls reach 0.20 s and change
        // nothing; the fifth reaches 0.25 s and starts the panning.
        for (int i = 0; i < 4; i++) { s.Step(); v.UpdateTimerToMove(); }
        Assert.Equal(CameraState.Rotate, v.camState);
        s.Step();
        v.UpdateTimerToMove();
        Assert.Equal(CameraState.Move, v.camState);

        var rotation = v.transform.rotation;
        s.Step();
        Assert.Equal(6f, v.moveX, Tol);
        // The move of 6 units would carry the target past its limit, so it stops 5 units from
        // where it started, along the view's own right.
        Near(Vector3.Transform(Vector3.UnitX, rotation) * 5f, s.Target!.position);
        Near(s.Target.position + new Vector3(0f, 0f, -5f), v.transform.position);
        Assert.Equal(rotation, v.transform.rotation); // no auto-rotation while panning

        // The pinch lasts 22 frames with landing and lifting, and 7 have passed, so 20 more are
        // enough for the fingers to be gone.
        s.Step(20);
        Assert.Equal(0, InputFacade.touchCount);
        Assert.Equal((CameraState.Rotate, 0f), (v.camState, v.timer));
    }

    [Fact]
    public void Distance_eases_toward_targetDistance_one_unit_per_scaled_second_without_overshooting()
    {
        var s = Scene().Build(withPad: false);
        s.Viewer.targetDistance = 4f;
        s.Step(10);
        // Ten frames are 0.5 s, so the distance falls from 5 to 4.5. The next 20 could cover a
        // full unit but must stop at exactly 4, which is why that check has no tolerance.
        Assert.Equal(4.5f, s.Viewer.distance, Tol);
        s.Step(20);
        Assert.Equal(4f, s.Viewer.distance);
        Assert.Equal(4f, (s.Target!.position - s.Viewer.transform.position).Length(), Tol);
    }

    /// <summary>The viewer's own frame work, called directly: the engine's frame loop is not measured here.</summary>
    [Fact]
    public void A_frame_of_dragging_or_zooming_allocates_nothing()
    {
        var s = Scene().Build();
        const BindingFlags Hook = BindingFlags.Instance | BindingFlags.NonPublic;
        // The frame hooks are not public, so they are found by reflection. Calling them through
        // delegates avoids the allocations that a reflective Invoke could add to the measurement.
        var update = typeof(MouseOrbitZoom).GetMethod("Update", Hook)!.CreateDelegate<Action>(s.Viewer);
        var late = typeof(MouseOrbitZoom).GetMethod("LateUpdate", Hook)!.CreateDelegate<Action>(s.Viewer);
        long Measure()
        {
            // One unmeasured round comes first, so that work done only on a first call stays out
            // of the count.
            update();
            late();
            long before = GC.GetAllocatedBytesForCurrentThread();
            update();
            late();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        s.Pointer(640, 360, true);
        s.Pointer(630, 360, true);
        Assert.True(s.Pad!.isDragging);
        Assert.Equal(0, Measure());

        s.Pointer(630, 360, false);
        s.Pinch(8f, 1, 20);
        // One frame to land and three to move: zooming is under way, and the pinch still has
        // frames left while Measure runs.
        s.Step(4);
        Assert.Equal(CameraState.Zoom, s.Viewer.camState);
        Assert.Equal(0, Measure());
    }
}
