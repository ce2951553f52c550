/*
 * Checks what is worked out over the whole widget tree: draw order, canvas position, final alpha,
 * clip rectangles, hit tests and collider bounds. WidgetTree keeps results between calls, so
 * several tests read a value, change something above or beside the widget, and read again; a
 * change that fails to drop the kept result shows up as an old answer. The last test holds the
 * other side of that bargain: walking the tree again after a change must not allocate.
 */
using System.Numerics;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.Tests.Platform.UI;

[Collection("World")]
public sealed class WidgetTreeTests : UiFixture
{
    /// <summary>
    /// Asks for the order anew on each call and copies the names into an array. An object that
    /// carries two widgets appears twice.
    /// </summary>
    private string[] Names() => WidgetTree.DrawOrder(world).Select(w => w.name).ToArray();

    [Fact]
    public void Draw_order_is_panel_layer_then_depth_then_tree_order()
    {
        // B, B1 and C share depth 0 and so follow the tree, though A was created first; A and Z
        // come after them by depth, 1 and 5.
        Box("A", 0, 0, 10, 10, depth: 1);
        var b = Box("B", 0, 0, 10, 10);
        Box("B1", 0, 0, 10, 10, b.transform); // child of B, same depth: after its parent
        Box("C", 0, 0, 10, 10);
        var popup = Node("Popup");
        popup.AddComponent<Panel>().depth = 10;
        Box("P1", 0, 0, 10, 10, popup.transform, depth: -5); // a higher layer beats any depth below it
        Box("Z", 0, 0, 10, 10, depth: 5);

        Assert.Equal(["B", "B1", "C", "A", "Z", "P1"], Names());
    }

    [Fact]
    public void Draw_order_leaves_out_inactive_disabled_and_fully_transparent_widgets()
    {
        Box("Shown", 0, 0, 10, 10);
        // Each box here drops out for a different reason: an inactive object, an inactive parent,
        // a disabled widget and a panel above with alpha 0.
        var hiddenParent = Box("HiddenParent", 0, 0, 10, 10);
        Box("UnderHidden", 0, 0, 10, 10, hiddenParent.transform);
        hiddenParent.gameObject.SetActive(false);
        Box("Off", 0, 0, 10, 10).enabled = false;
        var faded = Node("Faded");
        faded.AddComponent<Panel>().alpha = 0f;
        Box("UnderFaded", 0, 0, 10, 10, faded.transform);

        Assert.Equal(["Shown"], Names());
    }

    [Fact]
    public void Draw_order_follows_each_change_of_order_layer_visibility_and_fading()
    {
        var a = Box("A", 0, 0, 10, 10);
        var b = Box("B", 0, 0, 10, 10);
        var group = Node("Group");
        var panel = group.AddComponent<Panel>();
        var g = Box("G", 0, 0, 10, 10, group.transform);
        // This first read fills the kept order, so the first step below already tests that a
        // change renews it.
        Assert.Equal(["A", "B", "G"], Names());

        (Action change, string[] expected)[] steps =
        [
            (() => a.transform.SetAsLastSibling(), ["B", "G", "A"]),
            (() => a.transform.SetSiblingIndex(0), ["A", "B", "G"]),
            (() => panel.depth = -1, ["G", "A", "B"]),
            (() => b.depth = -2, ["G", "B", "A"]),
            (() => a.alpha = 0f, ["G", "B"]),
            (() => a.alpha = 0.5f, ["G", "B", "A"]),
            (() => panel.alpha = 0f, ["B", "A"]),
            (() => panel.alpha = 1f, ["G", "B", "A"]),
            (() => group.SetActive(false), ["B", "A"]),
            (() => group.SetActive(true), ["G", "B", "A"]),
            (() => panel.enabled = false, ["B", "A", "G"]),
            (() => g.enabled = false, ["B", "A"]),
            (() => g.transform.SetParent(a.transform), ["B", "A"]),
            (() => g.enabled = true, ["B", "A", "G"]),
            (() => b.gameObject.AddComponent<Label>(), ["B", "A", "G", "B"]),
            (() => GameObject.DestroyImmediate(a.gameObject), ["B", "B"]),
            (() => b.transform.localPosition = new Vector3(500, 0, 0), ["B", "B"]),
        ];
        // The steps build on each other, so their order matters. When the panel is switched off, G
        // falls back to the canvas layer and lands after A by tree order. The added Label has its
        // own depth of 0, not the -2 of B's sprite, so the name B shows up a second time at the
        // end. Destroying A takes G along, because G had become its child; moving B changes
        // nothing.
        foreach (var (change, expected) in steps)
        {
            change();
            Assert.Equal(expected, Names());
        }
    }

    [Fact]
    public void Canvas_positions_follow_a_move_a_turn_or_a_new_parent_anywhere_above()
    {
        var outer = Node("Outer", x: 100, y: 100);
        var inner = Node("Inner", outer.transform, x: 10);
        var s = Box("S", 5, 0, 10, 10, inner.transform);
        // 100 + 10 + 5. Each assertion also leaves a kept position behind, which the next change
        // must make invalid.
        Assert.Equal(V(115, 100), s.worldPosition);

        outer.transform.localPosition = new Vector3(200, 100, 0);
        Assert.Equal(V(215, 100), s.worldPosition);
        inner.transform.localScale = new Vector3(2, 2, 1);
        // The scale of inner stretches only what lies below it: 200 + 10 + 5 x 2 = 220.
        Assert.Equal(V(220, 100), s.worldPosition);
        outer.transform.localEulerAngles = new Vector3(0, 0, 90);
        // The 20 units to the right of outer now point down the screen, giving (200, 100 + 20).
        Assert.Equal(200f, s.worldPosition.X, 3);
        Assert.Equal(120f, s.worldPosition.Y, 3);
        inner.transform.SetParent(canvas.transform);
        // The new parent keeps inner's local position and scale but drops the offset and turn of
        // outer: 10 + 5 x 2 = 20, and the 10 x 10 box measures 20 x 20.
        Assert.Equal(V(20, 0), s.worldPosition);
        Assert.Equal(new Rect(10, -10, 20, 20), s.WorldRect);
    }

    [Fact]
    public void Final_alpha_follows_a_fade_a_switch_or_a_new_parent_anywhere_above()
    {
        var outer = Node("Outer");
        var panel = outer.AddComponent<Panel>();
        var parent = Box("Parent", 0, 0, 10, 10, outer.transform);
        var s = Box("S", 0, 0, 10, 10, parent.transform);
        Assert.Equal(1f, s.finalAlpha);

        (Action change, float expected)[] steps =
        [
            (() => panel.alpha = 0.5f, 0.5f),
            (() => parent.alpha = 0.5f, 0.25f),
            (() => parent.enabled = false, 0.5f),
            (() => panel.enabled = false, 1f),
            (() => panel.enabled = true, 0.5f),
            (() => s.transform.SetParent(canvas.transform), 1f),
            (() => s.alpha = 0.2f, 0.2f),
        ];
        // Each step starts from the state the last one left. Switching off the parent widget
        // removes its factor, so 0.25 returns to 0.5, and moving s to the canvas leaves every fade
        // behind.
        foreach (var (change, expected) in steps)
        {
            change();
            Assert.Equal(expected, s.finalAlpha);
        }
    }

    [Fact]
    public void Widgets_report_the_clip_of_every_clipping_panel_above_them()
    {
        var outer = Node("Outer", x: 100, y: 100);
        var p1 = outer.AddComponent<Panel>();
        p1.clipping = true;
        p1.clipRect = new Rect(-50, -50, 100, 100); // canvas 50..150
        var inner = Node("Inner", outer.transform, x: 40);
        var p2 = inner.AddComponent<Panel>();
        p2.clipping = true;
        p2.clipRect = new Rect(-50, -10, 100, 20); // canvas x 90..190, y 90..110
        var s = Box("S", 0, 0, 10, 10, inner.transform);

        Assert.True(s.TryGetClipRect(out var clip));
        // The two clips are intersected: x from the larger left edge 90 to the smaller right edge
        // 150, and y from the inner panel alone.
        Assert.Equal(Rect.MinMax(90, 90, 150, 110), clip);
        Assert.False(Box("Free", 0, 0, 10, 10).TryGetClipRect(out _));
    }

    [Fact]
    public void Hit_test_finds_the_top_most_collider_by_layer_depth_and_tree_order()
    {
        var low = Box("Low", 100, 100, 100, 100, collider: true);
        var later = Box("Later", 100, 100, 100, 100, collider: true);
        // Both boxes cover 50..150 at equal depth, so the later one in the tree lies on top.
        Assert.Same(later.GetComponent<Collider>(), WidgetTree.HitTest(world, V(100, 100)));

        low.depth = 3;
        Assert.Same(low.GetComponent<Collider>(), WidgetTree.HitTest(world, V(100, 100)));

        var popup = Node("Popup");
        popup.AddComponent<Panel>().depth = 1;
        var blocker = Box("Blocker", 100, 100, 20, 20, popup.transform, depth: -10, collider: true);
        // The panel's layer decides before depth, so even -10 wins over 3.
        Assert.Same(blocker.GetComponent<Collider>(), WidgetTree.HitTest(world, V(100, 100)));
        // The blocker covers only 90..110, so this point passes beside it to the box below.
        Assert.Same(low.GetComponent<Collider>(), WidgetTree.HitTest(world, V(140, 140)));
        // One unit beyond the right edge at 150.
        Assert.Null(WidgetTree.HitTest(world, V(151, 100)));
    }

    [Fact]
    public void Hit_test_skips_disabled_colliders_inactive_objects_and_disabled_buttons()
    {
        var under = Box("Under", 100, 100, 100, 100, collider: true).GetComponent<Collider>()!;
        var top = Box("Top", 100, 100, 100, 100, depth: 1, collider: true);
        var button = top.gameObject.AddComponent<Button>();
        var topCollider = top.GetComponent<Collider>()!;
        Assert.Same(topCollider, WidgetTree.HitTest(world, V(100, 100)));

        button.isEnabled = false;
        // A disabled button lets the touch through to what lies beneath instead of blocking it.
        // Each switch is turned back on before the next, so that one cause is tested at a time.
        Assert.Same(under, WidgetTree.HitTest(world, V(100, 100)));
        button.isEnabled = true;

        topCollider.enabled = false;
        Assert.Same(under, WidgetTree.HitTest(world, V(100, 100)));
        topCollider.enabled = true;

        top.gameObject.SetActive(false);
        Assert.Same(under, WidgetTree.HitTest(world, V(100, 100)));
        canvas.SetActive(false);
        Assert.Null(WidgetTree.HitTest(world, V(100, 100)));
    }

    [Fact]
    public void Hit_test_honours_clipping_and_rotation()
    {
        var list = Node("List", x: 100, y: 100);
        var panel = list.AddComponent<Panel>();
        panel.clipping = true;
        panel.clipRect = new Rect(-50, -50, 100, 100);
        var item = Box("Item", 0, 80, 100, 100, list.transform, collider: true); // canvas y 130..230, visible to 150
        var c = item.GetComponent<Collider>()!;
        Assert.Same(c, WidgetTree.HitTest(world, V(100, 140)));
        Assert.Null(WidgetTree.HitTest(world, V(100, 160))); // on the item, but clipped away

        var bar = Box("Bar", 400, 400, 200, 20, collider: true);
        bar.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); // now 20 wide, 200 tall
        Assert.Same(bar.GetComponent<Collider>(), WidgetTree.HitTest(world, V(400, 490)));
        // This point lies on the bar as it was before the turn (300..500 across), so testing
        // against the unturned box would wrongly hit.
        Assert.Null(WidgetTree.HitTest(world, V(490, 400)));
    }

    [Fact]
    public void Collider_takes_its_size_from_the_sibling_widget_unless_told_otherwise()
    {
        var s = Box("S", 100, 100, 40, 20, collider: true);
        var c = s.GetComponent<Collider>()!;
        Assert.Equal(new Rect(80, 90, 40, 20), c.WorldRect);
        Assert.Equal(V(100, 100), c.canvasCenter);
        // With autoSize off, size and center count in place of the sprite's box: the centre moves
        // to (115, 100), and half of 10 to each side gives (110, 95).
        c.autoSize = false;
        c.size = V(10, 10);
        c.center = V(15, 0);
        Assert.Equal(new Rect(110, 95, 10, 10), c.WorldRect);
    }

    [Fact]
    public void A_steady_frame_of_draw_order_and_hit_testing_allocates_nothing()
    {
        for (int i = 0; i < 10; i++)
        {
            var group = Node("G" + i, x: i * 100);
            var p = group.AddComponent<Panel>();
            p.clipping = i % 2 == 0;
            p.depth = i % 3;
            for (int j = 0; j < 5; j++) Box("W" + j, 0, j * 30, 80, 25, group.transform, depth: j, collider: true);
            group.AddComponent<Label>().text = "Group";
        }
        // Warm up (first calls make the per-world lists and compile the code).
        WidgetTree.DrawOrder(world);
        WidgetTree.HitTest(world, V(410, 60));

        // A change, so that both walk the tree again rather than hand back what they kept.
        var moved = world.Find("Canvas/G4/W1")!.GetComponent<Sprite>()!;

        long before = GC.GetAllocatedBytesForCurrentThread();
        moved.depth = 9;
        var order = WidgetTree.DrawOrder(world);
        var hit = WidgetTree.HitTest(world, V(410, 60));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The checks wait until both readings are taken, since the assertions may allocate too.
        Assert.Equal(0, allocated);
        // 10 groups with 5 sprites and a label each.
        Assert.Equal(60, order.Count);
        // The point lies on W2 of G4, which spans x 360..440 and y 47.5..72.5.
        Assert.NotNull(hit);
    }
}
