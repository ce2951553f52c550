/*
 * Pins down how InputSystem turns pointer, wheel and key state into widget events and into the
 * values InputFacade reports. A test builds colliders with Box, attaches recorders through Rec so
 * that they write to one log, sets input with SetPointer, AddWheel or SetKey, and steps a frame to
 * have it handled. The order of the log entries is asserted along with their content. The
 * InputFacade alias is needed because the plain name Input would resolve to the test namespace
 * here.
 */
using System.Numerics;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Input;
using Cellwright.Platform.UI;
using Cellwright.Tests.Platform.UI;
using InputFacade = Cellwright.Platform.Input.Input;

namespace Cellwright.Tests.Platform.Input;

/// <summary>Writes every widget event it hears into a shared list as "name.Event(arg)".</summary>
internal class Recorder : Behaviour, IPressHandler, IClickHandler, IHoverHandler
{
    /// <summary>
    /// Starts as a private list. Rec swaps in the test's shared one, so that entries of several
    /// objects interleave in the order they were raised.
    /// </summary>
    public List<string> log = new();
    /// <summary>
    /// Off by default, so that tests about presses need not list the hover changes a moving pointer
    /// causes.
    /// </summary>
    public bool logHover;
    public string Tag => gameObject.name;
    public void OnPress(bool pressed) => log.Add($"{Tag}.Press({pressed})");
    public void OnClick() => log.Add($"{Tag}.Click");
    public void OnHover(bool over) { if (logHover) log.Add($"{Tag}.Hover({over})"); }
}

/// <summary>
/// Adds the drag and scroll handlers, so the choice between this and a plain Recorder decides
/// whether a press on or below the object can turn into a drag.
/// </summary>
internal sealed class DragRecorder : Recorder, IDragHandler, IDragStartHandler, IDragEndHandler, IScrollHandler
{
    public void OnDrag(Vector2 delta) => log.Add($"{Tag}.Drag({delta.X},{delta.Y})");
    public void OnDragStart() => log.Add($"{Tag}.DragStart");
    public void OnDragEnd() => log.Add($"{Tag}.DragEnd");
    public void OnScroll(float delta) => log.Add($"{Tag}.Scroll({delta})");
}

/// <summary>
/// Tests of one xUnit collection run one after another, which keeps the static InputFacade from
/// being driven by two of them at once.
/// </summary>
[Collection("World")]
public sealed class InputTests : UiFixture
{
    private readonly InputSystem input;
    private readonly List<string> log = new();

    public InputTests() => input = InputSystem.Of(world);

    private T Rec<T>(Widget w) where T : Recorder, new()
    {
        var r = w.gameObject.AddComponent<T>();
        r.log = log;
        return r;
    }

    /// <summary>
    /// Sets the pointer once, then runs the frames. With frames above 1, the later ones see a still
    /// pointer and no new press or release edge.
    /// </summary>
    private void Pointer(float x, float y, bool down, int frames = 1)
    {
        input.SetPointer(V(x, y), down);
        Step(frames);
    }

    [Fact]
    public void Of_returns_the_one_input_system_registered_with_the_world()
    {
        Assert.Same(input, InputSystem.Of(world));
        Assert.Same(input, world.GetHook<InputSystem>());
    }

    [Fact]
    public void Press_then_release_over_the_same_collider_clicks_before_the_release()
    {
        var a = Rec<Recorder>(Box("A", 100, 100, 50, 50, collider: true));
        a.logHover = true;
        Pointer(100, 100, false);
        Pointer(100, 100, true);
        Assert.Equal(["A.Hover(True)", "A.Press(True)"], log);
        // A spans 75 to 125 on both axes, so 105 is still inside and the release counts as a
        // click.
        Pointer(105, 100, false);
        Assert.Equal(["A.Hover(True)", "A.Press(True)", "A.Click", "A.Press(False)"], log);
        Pointer(300, 300, false);
        Assert.Equal("A.Hover(False)", log[^1]);
    }

    [Fact]
    public void Release_outside_the_pressed_collider_releases_it_without_a_click()
    {
        Rec<Recorder>(Box("A", 100, 100, 50, 50, collider: true));
        Rec<Recorder>(Box("B", 300, 100, 50, 50, collider: true));
        Pointer(100, 100, true);
        // The held pointer crosses to B, yet B hears nothing: the press stays with A until the
        // release.
        Pointer(300, 100, true);
        Pointer(300, 100, false);
        Assert.Equal(["A.Press(True)", "A.Press(False)"], log);
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_still_clicks()
    {
        Rec<Recorder>(Box("A", 100, 100, 50, 50, collider: true));
        // Both calls come before one Step, so the system has to remember the edges. The last state
        // alone says the button is up and would show no press.
        input.SetPointer(V(100, 100), true);
        input.SetPointer(V(100, 100), false);
        Step();
        Assert.Equal(["A.Press(True)", "A.Click", "A.Press(False)"], log);
        Assert.True(InputFacade.GetMouseButtonDown(0) && InputFacade.GetMouseButtonUp(0));
        // The held state is the one the frame's input ends with, hence false although down and up
        // are both true.
        Assert.False(InputFacade.GetMouseButton(0));
    }

    [Fact]
    public void Moving_past_the_threshold_drags_the_nearest_drag_handler_releases_the_press_and_cancels_the_click()
    {
        var list = Box("List", 100, 100, 400, 400);
        Rec<DragRecorder>(list);
        // Only Item has a collider, so it gets the press. The list is found by climbing from Item
        // to the nearest drag handler.
        Rec<Recorder>(Box("Item", 0, 0, 100, 100, list.transform, collider: true));
        Pointer(100, 100, true);
        Pointer(103, 100, true); // within the threshold: nothing yet
        Assert.Equal(["Item.Press(True)"], log);
        // The first drag delta is measured from the press point, not from the last frame:
        // (100,120) - (100,100) = (0,20), where the step from (103,100) would give (-3,20). The
        // next delta is the frame's own movement, (0,5).
        Pointer(100, 120, true);
        Pointer(100, 125, true);
        Pointer(100, 125, false);
        // The list took the press: the item is let go as the drag begins, and only once.
        Assert.Equal(["Item.Press(True)", "Item.Press(False)", "List.DragStart", "List.Drag(0,20)", "List.Drag(0,5)", "List.DragEnd"], log);
    }

    [Fact]
    public void Moving_with_no_drag_handler_around_does_not_cancel_the_click()
    {
        Rec<Recorder>(Box("A", 100, 100, 100, 100, collider: true));
        Pointer(100, 100, true);
        // Further than the 20 units that started a drag in the test above, but still inside A,
        // which spans 50 to 150. With nobody to take the drag, the press goes on as a normal one.
        Pointer(130, 110, true);
        Pointer(130, 110, false);
        Assert.Equal(["A.Press(True)", "A.Click", "A.Press(False)"], log);
    }

    [Fact]
    public void A_collider_that_stops_taking_input_while_pressed_is_released_without_a_click()
    {
        var a = Box("A", 100, 100, 50, 50, collider: true);
        Rec<Recorder>(a);
        Pointer(100, 100, true);
        // Disabled for one frame under a held pointer. The release is reported in that frame, and
        // enabling the collider again does not bring the press back, so letting the pointer go
        // adds nothing to the log.
        a.GetComponent<Collider>()!.enabled = false;
        Step();
        a.GetComponent<Collider>()!.enabled = true;
        Pointer(100, 100, false);
        Assert.Equal(["A.Press(True)", "A.Press(False)"], log);
    }

    [Fact]
    public void A_button_runs_its_click_list_tints_while_pressed_and_ignores_everything_when_disabled()
    {
        // Lies behind Face to show where a press goes. Face wins by its greater depth while the
        // button is enabled; once it is disabled, the press falls through to Under instead of
        // being swallowed.
        var under = Box("Under", 100, 100, 200, 200, collider: true);
        Rec<Recorder>(under);
        var face = Box("Face", 100, 100, 80, 40, depth: 1, collider: true);
        face.color = new Color(0.2f, 0.4f, 1f);
        var button = face.gameObject.AddComponent<Button>();
        button.pressedColor = new Color(0.5f, 0.5f, 0.5f);
        Rec<Recorder>(face);
        int clicks = 0;
        button.onClick.Add(() => clicks++);
        Step();

        Pointer(100, 100, true);
        // The tint multiplies the face's own colour channel by channel: 0.2, 0.4 and 1 times 0.5
        // give 0.1, 0.2 and 0.5.
        Assert.Equal(new Color(0.1f, 0.2f, 0.5f), face.color);
        Pointer(100, 100, false);
        Assert.Equal(1, clicks);
        Assert.Equal(["Face.Press(True)", "Face.Click", "Face.Press(False)"], log);
        Assert.Equal(new Color(0.2f, 0.4f, 1f), face.color);

        log.Clear();
        button.isEnabled = false;
        // Read with no Step in between, so the setter itself has to apply the tint.
        Assert.Equal(new Color(0.1f, 0.2f, 0.5f), face.color); // default disabled tint: half
        Pointer(100, 100, true);
        Pointer(100, 100, false);
        Assert.Equal(1, clicks);
        Assert.Equal(["Under.Press(True)", "Under.Click", "Under.Press(False)"], log);

        button.isEnabled = true;
        Assert.Equal(new Color(0.2f, 0.4f, 1f), face.color);
    }

    [Fact]
    public void The_pointer_is_touch_0_with_phases_while_its_button_is_down()
    {
        var phases = new List<(int count, TouchPhase? phase, Vector2 delta)>();
        // Asks for touch 0 only when the count says there is one, and records null in its place
        // otherwise.
        void Record() => phases.Add(InputFacade.touchCount == 0 ? (0, null, default) : (InputFacade.touchCount, InputFacade.GetTouch(0).phase, InputFacade.GetTouch(0).deltaPosition));

        Pointer(10, 10, false); Record();
        Pointer(10, 10, true); Record();
        Assert.True(InputFacade.GetMouseButtonDown(0));
        Pointer(10, 10, true); Record();
        Assert.False(InputFacade.GetMouseButtonDown(0));
        Assert.True(InputFacade.GetMouseButton(0));
        // Deltas compare with the previous frame: (14,7) - (10,10) = (4,-3).
        Pointer(14, 7, true); Record();
        // The touch still counts in the frame of its release, as Ended and with that frame's
        // movement, (15,7) - (14,7) = (1,0). One frame later it is gone.
        Pointer(15, 7, false); Record();
        Assert.True(InputFacade.GetMouseButtonUp(0));
        Step(); Record();

        Assert.Equal([(0, null, default), (1, TouchPhase.Began, Vector2.Zero), (1, TouchPhase.Stationary, Vector2.Zero),
            (1, TouchPhase.Moved, V(4, -3)), (1, TouchPhase.Ended, V(1, 0)), (0, null, default)], phases);
        // The mouse position outlives the touch and keeps the last value set.
        Assert.Equal(V(15, 7), InputFacade.mousePosition);
    }

    [Fact]
    public void Keys_are_down_and_up_for_one_frame_and_held_in_between()
    {
        input.SetKey(KeyCode.Escape, true);
        Step();
        Assert.True(InputFacade.GetKeyDown(KeyCode.Escape) && InputFacade.GetKey(KeyCode.Escape));
        Step();
        Assert.False(InputFacade.GetKeyDown(KeyCode.Escape));
        Assert.True(InputFacade.GetKey(KeyCode.Escape));
        // In the frame of the release GetKeyUp is true and GetKey is already false, so the two
        // never overlap for a key that was held before.
        input.SetKey(KeyCode.Escape, false);
        Step();
        Assert.True(InputFacade.GetKeyUp(KeyCode.Escape));
        Assert.False(InputFacade.GetKey(KeyCode.Escape) || InputFacade.GetKeyDown(KeyCode.Space));

        input.SetKey(KeyCode.Digit2, true);
        input.SetKey(KeyCode.Digit2, false); // tapped between two frames: still seen
        Step();
        Assert.True(InputFacade.GetKeyDown(KeyCode.Digit2) && InputFacade.GetKeyUp(KeyCode.Digit2));
    }

    [Fact]
    public void The_wheel_goes_to_the_scroll_handler_above_the_hovered_collider()
    {
        var list = Box("List", 100, 100, 400, 400);
        // The list has the scroll handler but no collider. The hit lands on Item, and the wheel
        // climbs from there to its parent.
        Rec<DragRecorder>(list);
        Box("Item", 0, 0, 100, 100, list.transform, collider: true);
        Pointer(100, 100, false);
        input.AddWheel(-1);
        Step();
        Assert.Equal(["List.Scroll(-1)"], log);
        Assert.Equal(V(0, -1), InputFacade.mouseScrollDelta);
        // A wheel that found a scroll handler is not turned into a pinch as well, so no touches
        // appear.
        Assert.Equal(0, InputFacade.touchCount);
        // The scroll delta belongs to one frame and is not carried over.
        Step();
        Assert.Equal(Vector2.Zero, InputFacade.mouseScrollDelta);
    }

    /// <summary>The change of distance between two touches this frame, as the creature viewer measures a pinch.</summary>
    private static float PinchDelta()
    {
        if (InputFacade.touchCount != 2) return 0f;
        var a = InputFacade.GetTouch(0);
        var b = InputFacade.GetTouch(1);
        // Unless at least one finger is in phase Moved, the frame counts as no change, which
        // covers the frames where both land or lift.
        if (a.phase != TouchPhase.Moved && b.phase != TouchPhase.Moved) return 0f;
        float now = Vector2.Distance(a.position, b.position);
        // Taking each delta off gives last frame's positions. With a at x 10 after moving -2 and b
        // at x 30 after moving 3, now is 20, before is 27 - 12 = 15, and the result is +5.
        float before = Vector2.Distance(a.position - a.deltaPosition, b.position - b.deltaPosition);
        return now - before;
    }

    [Theory]
    [InlineData(1f, 8f)]
    [InlineData(-1f, -8f)]
    public void A_wheel_notch_over_nothing_scrollable_is_a_two_finger_pinch(float notch, float perFrame)
    {
        // No collider lies under the pointer, so the notch has no scroll handler to go to. It
        // becomes three frames of 8 units, 24 in all, opening for a positive notch and closing for
        // a negative one.
        Pointer(640, 360, false);
        input.AddWheel(notch);
        var frames = new List<(int count, float delta)>();
        for (int i = 0; i < 6; i++)
        {
            Step();
            frames.Add((InputFacade.touchCount, PinchDelta()));
        }
        // Fingers land, move for three frames, lift (still counted that frame), then are gone.
        Assert.Equal([(2, 0f), (2, perFrame), (2, perFrame), (2, perFrame), (2, 0f), (0, 0f)], frames);
    }

    [Fact]
    public void A_long_closing_pinch_lifts_and_grips_again_rather_than_crossing_the_fingers()
    {
        Pointer(640, 360, false);
        // Twenty notches need 60 moving frames. The loop's 120 leave room for the extra frames in
        // which the fingers lift and land again.
        input.AddWheel(-20);
        float total = 0f, minDistance = float.MaxValue;
        for (int i = 0; i < 120; i++)
        {
            Step();
            total += PinchDelta();
            if (InputFacade.touchCount == 2)
                minDistance = MathF.Min(minDistance, Vector2.Distance(InputFacade.GetTouch(0).position, InputFacade.GetTouch(1).position));
        }
        // Gripping again may neither lose nor add movement: PinchDelta gives 0 while the fingers
        // lift and land, so the sum has to come to exactly -480.
        Assert.Equal(-20 * 3 * 8f, total);
        Assert.True(minDistance >= 20f);
        Assert.Equal(0, InputFacade.touchCount);
    }

    [Fact]
    public void Hover_follows_every_change_of_the_tree_under_a_still_pointer()
    {
        var low = Rec<Recorder>(Box("Low", 100, 100, 60, 60, collider: true));
        var mover = Rec<Recorder>(Box("Mover", 300, 300, 40, 40, depth: 1, collider: true));
        // Carries Child, so that Child can be brought under the pointer by moving its parent
        // alone.
        var holder = Node("Holder", x: 500, y: 500);
        var child = Rec<Recorder>(Box("Child", 0, 0, 40, 40, holder.transform, depth: 2, collider: true));
        foreach (var r in new[] { low, mover, child }) r.logHover = true;
        Pointer(100, 100, false);
        Assert.Equal(["Low.Hover(True)"], log);

        // Each change lands between frames; the pointer never moves.
        void After(Action change, params string[] expected)
        {
            // Cleared before the change, so that an event raised by the change itself would be
            // caught too. With no expected entries given, the log must stay empty.
            log.Clear();
            change();
            Step();
            Assert.Equal(expected, log);
        }

        // Mover is 40 wide, so at x 110 it spans 90 to 130 and covers the pointer at 100, and its
        // greater depth takes the hover from Low. The old target hears its loss before the new one
        // hears its gain.
        After(() => mover.transform.localPosition = new Vector3(110, 100, 0), "Low.Hover(False)", "Mover.Hover(True)");
        After(() => { }); // nothing changed: nothing heard
        After(() => mover.gameObject.SetActive(false), "Low.Hover(True)"); // gone without a word, as before
        After(() => mover.gameObject.SetActive(true), "Low.Hover(False)", "Mover.Hover(True)");
        // Like a deactivated object, one whose collider is disabled gets no Hover(False). Only a
        // target that could still take input is told that it lost the pointer.
        After(() => mover.GetComponent<Collider>()!.enabled = false, "Low.Hover(True)");
        After(() => mover.GetComponent<Collider>()!.enabled = true, "Low.Hover(False)", "Mover.Hover(True)");
        // At a tenth of its size Mover spans 108 to 112 and misses the pointer.
        After(() => mover.transform.localScale = new Vector3(0.1f, 0.1f, 1), "Mover.Hover(False)", "Low.Hover(True)");
        // 400 times the scale of 0.1 is 40 again, so x runs from 90 to 130, and the 4 units of
        // height still cover y 100.
        After(() => mover.GetComponent<Widget>()!.width = 400, "Low.Hover(False)", "Mover.Hover(True)");
        After(() => holder.transform.localPosition = new Vector3(100, 100, 0), "Mover.Hover(False)", "Child.Hover(True)");
        // Child keeps its local position (0,0) under the new parent, which takes it to the canvas
        // origin and away from the pointer.
        After(() => child.transform.SetParent(canvas.transform), "Child.Hover(False)", "Mover.Hover(True)");
        After(() => holder.AddComponent<Panel>().depth = 5); // the child left: nothing under the pointer changes
        After(() => child.transform.SetParent(holder.transform), "Mover.Hover(False)", "Child.Hover(True)");
        // Disabling the button takes Child out of the hit test, again without a Hover(False).
        After(() => child.gameObject.AddComponent<Button>().isEnabled = false, "Mover.Hover(True)");
        // Mover still covers the pointer but now ranks below Low, so depth alone moves the hover.
        After(() => mover.GetComponent<Widget>()!.depth = -1, "Mover.Hover(False)", "Low.Hover(True)");
    }

    [Fact]
    public void Hover_follows_siblings_shown_hidden_reordered_or_given_a_collider_under_a_still_pointer()
    {
        // Three siblings over one spot at one depth: the last one with a shown collider wins.
        var group = Node("Group");
        var a = Rec<Recorder>(Box("A", 200, 200, 50, 50, group.transform, collider: true));
        var b = Rec<Recorder>(Box("B", 200, 200, 50, 50, group.transform, collider: true));
        // Plain has no collider yet and sits one level deeper than A and B, so its place in the
        // order comes from its holder.
        var plainHolder = Node("PlainHolder", group.transform);
        var plain = Rec<Recorder>(Box("Plain", 200, 200, 50, 50, plainHolder.transform));
        foreach (var r in new[] { a, b, plain }) r.logHover = true;
        Pointer(200, 200, false);
        Assert.Equal(["B.Hover(True)"], log);

        void After(Action change, params string[] expected)
        {
            log.Clear();
            change();
            Step();
            Assert.Equal(expected, log);
        }

        After(() => a.transform.SetAsLastSibling(), "B.Hover(False)", "A.Hover(True)");         // B, holder, A
        // Index 2 is the last place among the group's three children.
        After(() => b.transform.SetSiblingIndex(2), "A.Hover(False)", "B.Hover(True)");         // holder, A, B
        After(() => b.gameObject.SetActive(false), "A.Hover(True)");
        After(() => plainHolder.transform.SetAsLastSibling());                                 // A, B, holder: nothing to hit there yet
        After(() => plain.gameObject.AddComponent<Collider>(), "A.Hover(False)", "Plain.Hover(True)");
        After(() => b.gameObject.SetActive(true));                                             // the holder is still last
        // With the holder hidden only A and B remain, in that order, so B wins.
        After(() => plainHolder.SetActive(false), "B.Hover(True)");
        After(() => plainHolder.SetActive(true), "B.Hover(False)", "Plain.Hover(True)");
    }

    [Fact]
    public void A_steady_input_frame_allocates_nothing()
    {
        var pad = Box("Pad", 640, 360, 400, 400, collider: true).gameObject.AddComponent<TouchPad>();
        Box("Button", 100, 100, 50, 50, collider: true).gameObject.AddComponent<Button>();
        // Warm-up: the press frames and one moving frame run first, so that one-time costs such as
        // JIT compilation are paid before the measurement.
        Pointer(640, 360, true, frames: 3);
        input.SetPointer(V(645, 360), true);
        input.RunFrame(world);

        long before = GC.GetAllocatedBytesForCurrentThread();
        input.SetPointer(V(650, 362), true);
        // RunFrame is called directly, so the figure covers the input system's work and not that
        // of a whole world step.
        input.RunFrame(world);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(pad.isDragging);
        // 650 - 645 = 5, which shows that the measured frame really handled a drag and did not
        // just idle.
        Assert.Equal(5f, input.GetAxis("Mouse X"));
    }
}
