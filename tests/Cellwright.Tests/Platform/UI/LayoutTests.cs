/*
 * Checks where Table, Grid and Anchor put things, with the expected positions worked out by hand
 * from sizes, pivots and gaps. Table and Grid are mostly run by calling Reposition directly, while
 * anchors are placed by stepping a frame. Boxes have a centre pivot unless a test changes it, so a
 * box flush with a corner sits at half its size. Canvas y grows downwards, and each further row
 * has a larger y.
 */
using System.Numerics;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.Tests.Platform.UI;

[Collection("World")]
public sealed class LayoutTests : UiFixture
{
    /// <summary>
    /// Local position, since tables and grids place children relative to themselves. Anchor tests
    /// compare canvas positions instead.
    /// </summary>
    private static Vector2 Pos(Widget w) => new(w.transform.localPosition.X, w.transform.localPosition.Y);

    [Fact]
    public void Table_lays_children_out_in_rows_by_their_widget_sizes()
    {
        var table = Node("Table").AddComponent<Table>();
        table.columns = 2;
        table.padding = V(10, 5);
        var a = Box("A", 0, 0, 100, 40, table.transform);   // centre pivot: bounds start at -50, -20
        var b = Box("B", 0, 0, 60, 80, table.transform);
        var hidden = Box("Hidden", 0, 0, 500, 500, table.transform);
        hidden.gameObject.SetActive(false);
        var c = Box("C", 0, 0, 120, 20, table.transform);
        // With the pivot in the top left corner, C's position is the corner of its cell, while A
        // and B sit half their size further in.
        c.pivot = Vector2.Zero;

        table.Reposition();

        // Children align to the top left of their cell: A lies at half its own size, although the
        // cell is 120 x 80.
        Assert.Equal(V(50, 20), Pos(a));                     // cell (0,0)
        Assert.Equal(V(120 + 10 + 30, 40), Pos(b));          // column 0 is 120 wide (C), gap 10
        Assert.Equal(V(0, 80 + 5), Pos(c));                  // row 0 is 80 tall (B), gap 5
        Assert.Equal(Vector2.Zero, Pos(hidden));             // inactive: untouched

        table.hideInactive = false;
        table.Reposition();
        // Now counted, the hidden box makes column 0 500 wide, and its centre lies 250 in from the
        // cell corner (0,85).
        Assert.Equal(V(250, 80 + 5 + 250), Pos(hidden));     // the hidden box takes cell (0,1) now
        Assert.Equal(V(500 + 10, 80 + 5), Pos(c));           // and C moves on to (1,1)
    }

    [Fact]
    public void Table_reposition_now_is_honoured_at_the_next_frame()
    {
        var table = Node("Table").AddComponent<Table>();
        Step(); // started and laid out (empty)
        var a = Box("A", 0, 0, 20, 20, table.transform);
        var b = Box("B", 0, 0, 20, 20, table.transform);
        table.repositionNow = true;
        // Setting the flag moves nothing by itself. The table clears it when it lays out in the
        // next frame.
        Assert.Equal(Vector2.Zero, Pos(b));
        Step();
        Assert.False(table.repositionNow);
        Assert.Equal(V(10, 10), Pos(a));
        Assert.Equal(V(30, 10), Pos(b)); // no columns: one row
    }

    [Fact]
    public void Table_measures_a_child_again_after_any_change_inside_it()
    {
        // One row: B sits right after A, so B's place tells how wide the table found A.
        var table = Node("Table").AddComponent<Table>();
        var a = Box("A", 0, 0, 100, 40, table.transform);
        var b = Box("B", 0, 0, 60, 80, table.transform);
        Sprite? wide = null;
        // The steps build on one another in a single tree, so their order matters. Each bx is A's
        // measured width plus 30, half of B's 60. That width spans A's own box and its shown,
        // enabled child: with A at -100 to 100 and Wide, moved by 100, at -50 to 250, it is 350.
        // At half scale Wide runs from 25 to 175, which gives 275.
        var steps = new (string change, Action apply, float bx)[]
        {
            ("as built", () => { }, 100 + 30),
            ("wider", () => a.width = 200, 200 + 30),
            ("a wider child added", () => wide = Box("Wide", 0, 0, 300, 10, a.transform), 300 + 30),
            ("the child hidden", () => wide!.gameObject.SetActive(false), 200 + 30),
            ("shown again", () => wide!.gameObject.SetActive(true), 300 + 30),
            ("its widget disabled", () => wide!.enabled = false, 200 + 30),
            ("enabled and moved right", () => { wide!.enabled = true; wide.transform.localPosition = new Vector3(100, 0, 0); }, 350 + 30),
            ("scaled to half", () => wide!.transform.localScale = new Vector3(0.5f, 1, 1), 275 + 30),
            ("the table itself moved", () => table.transform.localPosition = new Vector3(40, 7, 0), 275 + 30),
            ("destroyed", () => GameObject.DestroyImmediate(wide!.gameObject), 200 + 30),
            ("nothing changed", () => { }, 200 + 30),
        };
        foreach (var (change, apply, bx) in steps)
        {
            apply();
            table.Reposition();
            // The message names the step, because a bare position would not tell which turn of the
            // loop failed.
            Assert.True(bx == Pos(b).X, $"{change}: B at {Pos(b).X}, expected {bx}");
        }

        a.pivot = new Vector2(0, 0.5f); // A now starts at its origin: it moves, B stays
        table.Reposition();
        Assert.Equal(V(0, 20), Pos(a));
        // A's bounds now run from 0 to 200 instead of -100 to 100, but the width is the same, so
        // B's column starts where it did.
        Assert.Equal(230, Pos(b).X);
    }

    /// <summary>
    /// xy holds x, y pairs for items 0 to 4. Item 3 tells the cases apart: with three per line it
    /// opens a second row at (0,30) or a second column at (50,0), while 0 sets no limit and puts it
    /// at (150,0).
    /// </summary>
    [Theory]
    [InlineData(GridArrangement.Horizontal, 3, new float[] { 0, 0, 50, 0, 100, 0, 0, 30, 50, 30 })]
    [InlineData(GridArrangement.Vertical, 3, new float[] { 0, 0, 0, 30, 0, 60, 50, 0, 50, 30 })]
    [InlineData(GridArrangement.Horizontal, 0, new float[] { 0, 0, 50, 0, 100, 0, 150, 0, 200, 0 })]
    public void Grid_puts_children_on_cells(GridArrangement arrangement, int maxPerLine, float[] xy)
    {
        var grid = Node("Grid").AddComponent<Grid>();
        grid.arrangement = arrangement;
        grid.maxPerLine = maxPerLine;
        grid.cellWidth = 50;
        grid.cellHeight = 30;
        // The items start far from the cells, so one that the grid missed would show.
        var items = Enumerable.Range(0, 5).Select(i => Box("I" + i, 999, 999, 10, 10, grid.transform)).ToList();
        var skipped = Box("Skipped", 7, 7, 10, 10, grid.transform);
        skipped.gameObject.SetActive(false);
        grid.Reposition();
        // A grid puts the child's own position on the cell corner and ignores its size: a centred
        // 10 x 10 box lands on (0,0), where a table would put it at (5,5).
        for (int i = 0; i < 5; i++) Assert.Equal(V(xy[2 * i], xy[2 * i + 1]), Pos(items[i]));
        Assert.Equal(V(7, 7), Pos(skipped));
    }

    /// <summary>
    /// The canvas is 1280 x 720. Its bottom right corner offset by (-10,-20) gives (1270,700), and
    /// the middle of its top edge offset by (0,15) gives (640,15).
    /// </summary>
    [Theory]
    [InlineData(Pivot.TopLeft, 0, 0, 0, 0)]
    [InlineData(Pivot.BottomRight, -10, -20, 1270, 700)]
    [InlineData(Pivot.Top, 0, 15, 640, 15)]
    [InlineData(Pivot.Center, 0, 0, 640, 360)]
    public void Anchor_sticks_to_a_side_of_the_canvas_with_an_offset(Pivot side, float ox, float oy, float x, float y)
    {
        var holder = Node("Holder", x: 33, y: 44); // the parent's own offset must not matter
        var go = Node("Anchored", holder.transform);
        var a = go.AddComponent<Anchor>();
        a.side = side;
        a.pixelOffset = V(ox, oy);
        Step();
        Assert.Equal(V(x, y), CanvasSpace.Position(go.transform));
    }

    [Fact]
    public void Anchor_on_container_change_places_again_only_when_the_container_changes()
    {
        var bar = Box("Bar", 300, 100, 200, 50);
        var pinned = Node("Pinned", bar.transform).AddComponent<Anchor>();
        pinned.side = Pivot.Right;
        pinned.onContainerChange = true;
        Step();
        // No container is set, so the parent's widget serves as one. Bar's right edge lies at 300
        // + 200 / 2 = 400.
        Assert.Equal(V(400, 100), CanvasSpace.Position(pinned.transform));

        // Moved by something else (a tween), it stays where it was put while the container stands still.
        pinned.transform.localPosition = new Vector3(10, 20, 0);
        Step();
        Assert.Equal(new Vector3(10, 20, 0), pinned.transform.localPosition);

        bar.width = 100; // the container's rectangle changes: placed again
        Step();
        // Bar's right edge is now 300 + 100 / 2 = 350, and the position set by hand is
        // overwritten.
        Assert.Equal(V(350, 100), CanvasSpace.Position(pinned.transform));
    }

    [Fact]
    public void Anchor_follows_its_container_each_frame_or_stays_put_when_run_once()
    {
        var bar = Box("Bar", 300, 100, 200, 50);
        var follower = Node("Follower", bar.transform).AddComponent<Anchor>();
        follower.side = Pivot.Right;
        var once = Node("Once", bar.transform).AddComponent<Anchor>();
        once.side = Pivot.Right;
        once.runOnlyOnce = true;
        Step();
        Assert.Equal(V(400, 100), CanvasSpace.Position(follower.transform));

        bar.transform.localPosition = new Vector3(500, 100, 0);
        bar.width = 100;
        Step();
        // 500 + 100 / 2 = 550, so the follower takes in both the move and the new width. The other
        // keeps its first local offset of 100 and ends at 600.
        Assert.Equal(V(550, 100), CanvasSpace.Position(follower.transform));
        Assert.Equal(V(400 + 200, 100), CanvasSpace.Position(once.transform)); // moved with its parent only
    }

    [Fact]
    public void Anchor_stretches_a_widget_over_its_container_minus_insets()
    {
        var window = Box("WindowParent", 640, 360, 1000, 600);
        var panel = Box("Panel", 0, 0, 10, 10, window.transform);
        panel.pivot = Vector2.Zero;
        var a = panel.gameObject.AddComponent<Anchor>();
        a.container = window.transform;
        a.stretch = true;
        a.left = 10;
        a.top = 20;
        a.right = 30;
        a.bottom = 40;
        Step();
        // The window spans 140 to 1140 and 60 to 660. Left 10 and top 20 give the corner (150,80);
        // 1000 - 10 - 30 = 960 and 600 - 20 - 40 = 540 give the size.
        Assert.Equal(new Rect(150, 80, 960, 540), panel.WorldRect);

        var clip = Node("Clip", window.transform);
        var p = clip.AddComponent<Panel>();
        p.clipping = true;
        // Shows its effect with no Step, and with no insets set the clip area equals the whole
        // window.
        clip.AddComponent<Anchor>().SetStretch(window.transform);
        Assert.Equal(window.WorldRect, p.WorldClipRect);
    }
}
