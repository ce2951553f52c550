/*
 * Checks the tooltip box inside a full game scene driven headlessly, with a simulated pointer and
 * simulated time. A test places the pointer on a control, runs the host long enough for it to
 * count as resting, then reads the box, its text and its bounds from the scene's tooltip area. The
 * pointer stays where it was last set, so only SetPointer moves or presses it, and a change shows
 * after the host has stepped. Expected wording comes from the HUD tooltip table, from the record's
 * own numbers or from fixed phrases.
 */
using System.Numerics;
using Cellwright.Content.Scenes;
using Cellwright.Platform.Input;
using Cellwright.Platform.UI;
using Cellwright.Tests.Scenes;
using Cellwright.UI;

namespace Cellwright.Tests.UI;

/// <summary>The tooltip box: what a control under a resting pointer does, in the player's language.</summary>
[Collection("World")]
public sealed class TooltipTests
{
    private static TooltipArea Area(GameSceneHost s) => GameScreenAreas.Of(s.Host.World).Tooltip;

    private static bool BoxShown(GameSceneHost s) => Area(s).Box.activeInHierarchy;

    private static void PointAt(GameSceneHost s, Vector2 at) => InputSystem.Of(s.Host.World).SetPointer(at, false);

    private static Vector2 Centre(GameSceneHost s, string path) => CanvasSpace.Position(s.Host.Find(path).transform);

    private static TooltipView View(GameSceneHost s) => Area(s).View;

    /// <summary>
    /// Rows are built from the HUD tooltip table itself, two per entry (English, then Russian), so
    /// a control added to the table is tested without touching this class.
    /// </summary>
    public static TheoryData<string, bool> Controls()
    {
        var data = new TheoryData<string, bool>();
        foreach (var (path, _, _) in TooltipBuilder.HudTooltips)
        {
            data.Add(path, false);
            data.Add(path, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Controls))]
    public void An_icon_only_control_says_what_it_does_after_the_pointer_rests_on_it(string path, bool russian)
    {
        using var s = new GameSceneHost(russian: russian);
        // Single also demands that a path occurs once in the table; a duplicate entry throws here.
        var (_, en, ru) = TooltipBuilder.HudTooltips.Single(t => t.Path == path);
        PointAt(s, Centre(s, GamePaths.HUD.Path + "/" + path));
        // The two waits bracket the rest delay: still hidden after 0.4 s, shown by 0.6 s in total.
        s.Host.RunFor(0.4f);
        Assert.False(BoxShown(s), "the tooltip came before the pointer rested");
        s.Host.RunFor(0.2f);

        Assert.True(BoxShown(s));
        Assert.Equal(russian ? ru : en, Area(s).Text.text);
        // Beside the pointer and whole on the canvas.
        var back = Area(s).Back.WorldRect;
        Assert.True(back.xMin >= 0 && back.yMin >= 0 && back.xMax <= 1280 && back.yMax <= 720, $"the tooltip leaves the canvas: {back}");
    }

    [Fact]
    public void It_hides_when_the_pointer_leaves_or_presses_and_a_moving_pointer_never_brings_it()
    {
        using var s = new GameSceneHost();
        // The rotation switch: a click only toggles it, so the pointer stays over it.
        var clock = Centre(s, GamePaths.HUD.Rotation);
        PointAt(s, clock);
        s.Host.RunFor(0.6f);
        Assert.True(BoxShown(s));

        // A press hides the box within one step although the pointer has not moved; after the
        // release, resting on the same spot brings it back.
        InputSystem.Of(s.Host.World).SetPointer(clock, true);
        s.Host.Step();
        Assert.False(BoxShown(s));
        InputSystem.Of(s.Host.World).SetPointer(clock, false);
        s.Host.RunFor(0.6f);
        Assert.True(BoxShown(s));

        PointAt(s, new Vector2(640, 700));
        s.Host.Step();
        Assert.False(BoxShown(s));

        // Sliding over the clock for a second: it never rests, so nothing shows.
        for (int i = 0; i < 60; i++)
        {
            // The pointer swings 8 units between frames, so no two successive frames find it in
            // the same place.
            PointAt(s, clock + new Vector2(i % 2 == 0 ? -4 : 4, 0));
            s.Host.Step();
            Assert.False(BoxShown(s));
        }
    }

    [Theory]
    [InlineData(false, "Earns ", "/sec now\nNext level: +")]
    [InlineData(true, "Сейчас даёт ", "/сек\nСледующий уровень: +")]
    public void An_upgrade_row_says_what_its_record_earns_now_and_what_the_next_level_adds(bool russian, string now, string next)
    {
        using var s = new GameSceneHost(russian: russian);
        var record = s.Record(0, 0, 0);
        s.Host.Tap(GameSceneHost.Button(0, 0));
        s.Host.Tap(GameSceneHost.Button(0, 0));
        // The offset keeps the pointer on the row but off its centre, where the two taps landed.
        PointAt(s, Centre(s, GameSceneHost.Button(0, 0)) + new Vector2(-60, -20));
        s.Host.RunFor(0.6f);

        string text = Area(s).Text.text;
        Assert.Same(s.Manager.groupBtns[0].upgradeBtns[0].GetComponent<Tooltip>(), View(s).Shown);
        // Two taps bought two levels, so the row earns twice boostPerLevel now and one more level
        // adds boostPerLevel once.
        Assert.Equal(
            now + s.Ui.RateParser(2 * record.boostPerLevel) + next + s.Ui.RateParser(record.boostPerLevel) + (russian ? "/сек" : "/sec"),
            text);

        // Maxed: what it earns, and that it is the most.
        record.SetLevel(record.maxLevel);
        // SetLevel is followed by UpdateRate so that the rate matches the new level; the pointer
        // is left alone, so the text has to change under a resting pointer.
        record.UpdateRate();
        s.Host.RunFor(0.6f);
        Assert.Contains(russian ? "это максимум" : "at its maximum", Area(s).Text.text, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_close_cross_of_the_popups_says_close()
    {
        using var s = new GameSceneHost();
        var crosses = s.Host.World.Objects
            .Where(o => o.name == "Close" && o.transform.Find("Caption")?.gameObject.GetComponent<Label>()?.text == "×").ToList();
        // Assert.All passes on an empty list, so this check keeps the test from succeeding when
        // the search finds no cross.
        Assert.NotEmpty(crosses);
        Assert.All(crosses, c => Assert.Equal("Close", c.GetComponent<Tooltip>()?.Text(false)));
    }
}
