/*
 * Checks how a TouchPad turns a held pointer into the Mouse X and Mouse Y axes. Each pointer
 * change is followed by one frame, in which the pad writes the axes and AxisReader copies them in
 * its Update. The asserted values therefore also show that the axes are ready before that Update
 * runs. A pad takes presses through its collider or, without one, through its region.
 */
using Cellwright.Platform.Engine;
using Cellwright.Platform.Input;
using Cellwright.Platform.UI;
using Cellwright.Tests.Platform.UI;

namespace Cellwright.Tests.Platform.Input;

/// <summary>Reads the axes in its frame step, as the creature viewer does.</summary>
internal sealed class AxisReader : Behaviour
{
    public float x, y;
    protected internal override void Update()
    {
        x = VirtualInput.GetAxis("Mouse X");
        y = VirtualInput.GetAxis("Mouse Y");
    }
}

[Collection("World")]
public sealed class TouchPadTests : UiFixture
{
    private readonly InputSystem input;
    private readonly AxisReader reader;

    public TouchPadTests()
    {
        input = InputSystem.Of(world);
        reader = Node("Viewer").AddComponent<AxisReader>();
    }

    private void Pointer(float x, float y, bool down)
    {
        input.SetPointer(V(x, y), down);
        Step();
    }

    [Fact]
    public void Dragging_the_pad_feeds_the_axes_that_frame_and_they_fall_to_0_after_release()
    {
        var pad = Box("Pad", 640, 360, 600, 400, collider: true).gameObject.AddComponent<TouchPad>();
        pad.sensitivity = V(0.5f, 2f);
        var clicks = pad.gameObject.AddComponent<Recorder>();

        Pointer(640, 360, true);
        Assert.True(pad.isDragging);
        // The pad drags from the press itself, with no threshold to pass, but the press frame has
        // no movement to report.
        Assert.Equal((0f, 0f), (reader.x, reader.y));

        Pointer(650, 355, true); // 10 right, 5 up
        // 10 x 0.5 = 5 and 5 x 2 = 10. Canvas y grows downwards while the axis counts up as
        // positive, so the sign of y is turned.
        Assert.Equal((5f, 10f), (reader.x, reader.y));
        Pointer(650, 355, true); // holding still
        Assert.Equal((0f, 0f), (reader.x, reader.y));
        Pointer(640, 365, true);
        Assert.Equal((-5f, -20f), (reader.x, reader.y));

        Pointer(640, 365, false);
        Assert.False(pad.isDragging);
        Assert.Equal((0f, 0f), (reader.x, reader.y));
        Assert.DoesNotContain("Pad.Click", clicks.log); // a turning drag is not a tap
    }

    [Fact]
    public void A_pad_without_a_collider_takes_presses_in_its_region_that_no_collider_takes()
    {
        var pad = Node("Pad").AddComponent<TouchPad>();
        pad.region = new Rect(0, 0, 640, 720);
        // Has no handlers. Its collider alone keeps the press from the pad, although (100,100)
        // lies inside the region.
        Box("Button", 100, 100, 50, 50, collider: true);

        Pointer(100, 100, true);
        Assert.False(pad.isDragging);
        Pointer(100, 100, false);

        Pointer(300, 300, true);
        Assert.True(pad.isDragging);
        Pointer(330, 300, true);
        Assert.Equal(30f, reader.x);
        Pointer(330, 300, false);
        Assert.False(pad.isDragging);

        Pointer(900, 300, true); // outside the region
        Assert.False(pad.isDragging);
    }

    [Fact]
    public void Set_axis_holds_a_value_for_tests_until_a_pad_writes_that_axis()
    {
        VirtualInput.SetAxis("Mouse X", 3f);
        Step(2);
        Assert.Equal(3f, reader.x);
        // An axis that was never written reads as 0 instead of throwing.
        Assert.Equal(0f, VirtualInput.GetAxis("Unknown"));

        Box("Pad", 640, 360, 100, 100, collider: true).gameObject.AddComponent<TouchPad>();
        Step();
        // An idle pad writes its axes too, so its 0 replaces the 3 left by SetAxis.
        Assert.Equal(0f, reader.x);
    }

    [Fact]
    public void Disabling_a_pad_mid_drag_stops_it_and_zeroes_its_axes()
    {
        var pad = Box("Pad", 640, 360, 600, 400, collider: true).gameObject.AddComponent<TouchPad>();
        Pointer(640, 360, true);
        Pointer(660, 360, true);
        Assert.Equal(20f, reader.x);
        // The drag ends at once, before another frame runs. The pointer then stays down and moves
        // 20 further, which must not reach the axis.
        pad.enabled = false;
        Assert.False(pad.isDragging);
        Pointer(680, 360, true);
        Assert.Equal(0f, reader.x);
    }
}
