/*
 * Checks how a ScrollView moves its content by drag, wheel and glide, and how CenterOnChild brings
 * one item to the middle. The constructor builds one vertical list for each test, and the tests
 * call the view's handlers directly, with no pointer input involved. Results are read from the
 * content's local y, which drags and the wheel keep between 0 and -300.
 */
using System.Numerics;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.Tests.Platform.UI;

[Collection("World")]
public sealed class ScrollViewTests : UiFixture
{
    private readonly ScrollView sv;
    private readonly Transform content;
    private readonly List<Sprite> items = new();

    public ScrollViewTests()
    {
        // A 200 x 200 view at (300, 300) over a 200 x 500 column of five 100-tall items.
        var go = Node("List", x: 300, y: 300);
        sv = go.AddComponent<ScrollView>();
        sv.clipRect = new Rect(-100, -100, 200, 200);
        content = Node("Content", go.transform).transform;
        // Item i is centred at -50 + 100 * i, so item 0 starts at -100, the view's top edge, and a
        // content offset of 0 is the start of the list.
        for (int i = 0; i < 5; i++) items.Add(Box("Item" + i, 0, -50 + i * 100, 200, 100, content, collider: true));
        Step();
    }

    /// <summary>
    /// Runs from 0 at the start of the list to -300 at its end: 500 of content less 200 of view.
    /// </summary>
    private float Y => content.localPosition.Y;

    [Fact]
    public void Dragging_moves_the_content_along_its_axis_and_keeps_it_covering_the_view()
    {
        Assert.Equal(new Rect(-100, -100, 200, 500), sv.bounds);
        sv.OnDragStart();
        // The 30 sideways is dropped, and only the vertical part moves the content.
        sv.OnDrag(V(30, -50));
        Assert.Equal(new Vector3(0, -50, 0), content.localPosition);
        sv.OnDrag(V(0, -1000));
        Assert.Equal(-300f, Y); // the last item's bottom sits on the view's bottom
        sv.OnDrag(V(0, 1000));
        Assert.Equal(0f, Y);
        sv.OnDragEnd();
        Assert.False(sv.isDragging);
    }

    [Fact]
    public void Drags_are_converted_from_canvas_pixels_through_the_views_scale()
    {
        sv.transform.localScale = new Vector3(2, 2, 1);
        sv.OnDragStart();
        sv.OnDrag(V(0, -100));
        // 100 canvas units are 50 local ones in a view drawn at twice its size.
        Assert.Equal(-50f, Y);
    }

    [Fact]
    public void Wheel_scrolls_by_its_factor_within_bounds_and_reset_returns_to_the_start()
    {
        sv.Scroll(-2);
        // A notch moves 60 units, so -2 gives -120. The next 10 notches would reach -720 and are
        // cut off at -300.
        Assert.Equal(-120f, Y);
        sv.Scroll(-10);
        Assert.Equal(-300f, Y);
        sv.Scroll(1);
        Assert.Equal(-240f, Y);
        sv.ResetPosition();
        Assert.Equal(0f, Y);
    }

    [Theory]
    [InlineData(DragEffect.Momentum, true)]
    [InlineData(DragEffect.None, false)]
    public void After_a_drag_the_content_glides_on_only_with_momentum(DragEffect effect, bool glides)
    {
        sv.dragEffect = effect;
        sv.OnDragStart();
        sv.OnDrag(V(0, -10));
        sv.OnDragEnd();
        Step();
        Assert.Equal(glides, Y < -10f);
        Step(120);
        Assert.Equal(Vector2.Zero, sv.currentMomentum);
        // Without momentum Y stays at -10, which the inclusive upper bound still admits.
        Assert.InRange(Y, -300f, -10f);
    }

    [Fact]
    public void Glide_runs_on_real_time_while_the_game_is_paused()
    {
        world.Time.timeScale = 0f;
        sv.OnDragStart();
        sv.OnDrag(V(0, -10));
        sv.OnDragEnd();
        Step();
        Assert.True(Y < -10f);
    }

    [Fact]
    public void Center_on_moves_the_child_to_the_middle_of_the_view_at_once_or_by_spring()
    {
        var center = content.gameObject.AddComponent<CenterOnChild>();
        // A strength of 0 means a jump with no frames in between. Item 3 is centred at 250 in the
        // content, so Y becomes -250.
        center.springStrength = 0f;
        center.CenterOn(items[3].transform);
        Assert.Equal(-250f, Y);
        Assert.Equal(V(300, 300), items[3].worldPosition);
        Assert.Same(items[3].gameObject, center.centeredObject);

        GameObject? arrived = null;
        center.springStrength = 8f;
        center.onCenter = go => arrived = go;
        center.CenterOn(items[1].transform);
        Assert.True(center.isMoving);
        Step();
        // One frame has moved the content off -250 but not yet to -50, where item 1 is centred.
        Assert.InRange(Y, -249f, -51f); // on the way
        Step(120);
        Assert.False(center.isMoving);
        Assert.Equal(-50f, Y, 3);
        Assert.Same(items[1].gameObject, arrived);
    }

    [Fact]
    public void Recenter_picks_the_child_nearest_the_middle()
    {
        // The component sits on the view here and on the content in the test above, and it finds
        // the items from either place.
        var center = sv.gameObject.AddComponent<CenterOnChild>();
        center.springStrength = 0f;
        content.localPosition = new Vector3(0, -140, 0); // item 1 sits 90 above the middle, item 2 10 below
        center.Recenter();
        Assert.Same(items[2].gameObject, center.centeredObject);
        Assert.Equal(-150f, Y);
    }
}
