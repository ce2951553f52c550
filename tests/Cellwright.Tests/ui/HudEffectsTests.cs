/*
 * Drives the HUD controller's feedback calls on a headless scene and reads back tween progress,
 * labels and active flags. A test wires its widgets in the callback given to HudScene; that
 * callback runs inside the constructor, so the locals start empty or null and hold real objects
 * once the constructor returns. HUD calls then alternate with host frames of 0.1 s, and a
 * ten-second tween advances by 0.01 per frame, which shows how long ago an effect was restarted.
 * The shared World collection keeps these tests from running in parallel with others in it, which
 * matters because HudScene resets static ad state.
 */
using System.Numerics;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Scene3D;
using Cellwright.Platform.UI;
using Cellwright.UI;

namespace Cellwright.Tests.UI;

/// <summary>
/// An enum picks the pool under test because InlineData accepts only constants, not delegates; the
/// test maps each value to a HUD field and to the call that plays from it.
/// </summary>
public enum PoolKind { Click, NotEnough, NotEnoughCrystals, NotAds, PlusLevel }

/// <summary>The HUD's feedback: effect pools used in turn, the +N colour, flying cells, payouts and fireworks.</summary>
[Collection("World")]
public sealed class HudEffectsTests
{
    /// <summary>
    /// Calls 1 to 5 on three effects land on 0, 1, 2, 0, 1, so the fourth and fifth have to restart
    /// effects that are still fading.
    /// </summary>
    [Theory]
    [InlineData(PoolKind.Click)]
    [InlineData(PoolKind.NotEnough)]
    [InlineData(PoolKind.NotEnoughCrystals)]
    [InlineData(PoolKind.NotAds)]
    [InlineData(PoolKind.PlusLevel)]
    public void Five_calls_on_a_pool_of_three_restart_the_first_and_then_the_second_effect(PoolKind kind)
    {
        EffectClick[] pool = [];
        Transform button = null!;
        using var s = new HudScene(s =>
        {
            pool = s.Pool("Fx", 3);
            switch (kind)
            {
                case PoolKind.Click: s.Hud.effectsClick = pool; break;
                case PoolKind.NotEnough: s.Hud.notEnough = pool; break;
                case PoolKind.NotEnoughCrystals: s.Hud.notEnoughCrystals = pool; break;
                case PoolKind.NotAds: s.Hud.notAds = pool; break;
                case PoolKind.PlusLevel: s.Hud.plusLevel = pool; break;
            }
            var list = s.Child("List");
            // NextPlusLevel moves its effect under the list that holds the button, here three
            // levels up, so the button needs the whole List, Grid, Row chain above it. The other
            // pools ignore it.
            button = s.Child("Button", s.Child("Row", s.Child("Grid", list))).transform;
        });
        var hud = s.Hud;
        Action<int> play = kind switch
        {
            PoolKind.Click => n => hud.NextEffectClick(n),
            PoolKind.NotEnough => _ => hud.NextNotEnough(),
            PoolKind.NotEnoughCrystals => _ => hud.NextNotEnoughCrystals(),
            PoolKind.NotAds => _ => hud.NextNotAds(),
            _ => n => hud.NextPlusLevel(n, button),
        };

        // A frame after each call gives the three effects different ages; without it they would
        // all read zero progress and the order of use could not be told.
        for (int call = 1; call <= 5; call++)
        {
            play(call);
            s.Host.Step();
        }

        // Frames each fade has run since its last restart: effect 0 took call 4, effect 1 call 5, effect 2 call 3.
        var framesSinceRestart = pool.Select(e => (int)MathF.Round(e.ta!.tweenFactor * 10f / 0.1f)).ToArray();
        // Effect 0 has run the frames after calls 4 and 5, so its factor is about 0.02, and 0.02 *
        // 10 / 0.1 gives 2. Rounding absorbs the float error that builds up in the factor.
        Assert.Equal([2, 1, 3], framesSinceRestart);
        Assert.All(pool, e => Assert.True(e.gameObject.activeSelf));
        // Calls that take an amount leave the number of the last call that reached each effect.
        // The three refusals take none, and their labels are expected to read "+0".
        string[] expected = kind is PoolKind.Click or PoolKind.PlusLevel ? ["+4", "+5", "+3"] : ["+0", "+0", "+0"];
        Assert.Equal(expected, pool.Select(e => e.howMuch!.text));
    }

    [Fact]
    public void Taps_under_the_rapid_tapping_bonus_show_their_amount_in_the_boost_colour_and_in_white_once_it_lapses()
    {
        EffectClick[] pool = [];
        // Twelve effects outnumber the nine taps, so none is reused and each label keeps the
        // colour its own tap gave it.
        using var s = new HudScene(s => s.Hud.effectsClick = pool = s.Pool("Tap", 12));
        s.Host.Step();

        // Each tap adds half a second to the gauge; the seventh reaches 3.5 s and starts the bonus.
        for (int tap = 0; tap < 8; tap++) s.Game.ClickCell(0f);
        // Taps 0 to 5 bring the gauge to 3.0 s, before the bonus starts. Effect 6 belongs to the
        // seventh tap and is already in the boost colour, so the tap that starts the bonus counts
        // as boosted itself.
        for (int i = 0; i < 6; i++) Assert.Equal(Color.white, pool[i].howMuch!.color);
        Assert.Equal(HudScene.Boost, pool[6].howMuch!.color);
        Assert.Equal(HudScene.Boost, pool[7].howMuch!.color);

        s.Host.RunFor(1f);
        s.Game.ClickCell(0f);
        Assert.Equal(Color.white, pool[8].howMuch!.color);
    }

    [Fact]
    public void The_levels_effect_moves_onto_the_button_and_under_the_list_that_holds_it()
    {
        EffectClick effect = null!;
        GameObject list = null!;
        Transform button = null!;
        using var s = new HudScene(s =>
        {
            effect = s.Effect("PlusLevel");
            s.Hud.plusLevel = [effect];
            list = s.Child("List");
            // Every level has its own offset, so copying a local position instead of the world one
            // would show. The button ends up at 900 + 0 + 10 - 30 = 880 across and 100 + 40 + 120
            // + 5 = 265 up from the HUD.
            list.transform.localPosition = new Vector3(900f, 100f, 0f);
            var grid = s.Child("Grid", list);
            grid.transform.localPosition = new Vector3(0f, 40f, 0f);
            var row = s.Child("Row", grid);
            row.transform.localPosition = new Vector3(10f, 120f, 0f);
            button = s.Child("Button", row).transform;
            button.localPosition = new Vector3(-30f, 5f, 0f);
        });

        s.Hud.NextPlusLevel(10, button);

        Assert.Same(list.transform, effect.transform.parent);
        Assert.Equal(button.position, effect.transform.position);
        Assert.Equal("+10", effect.howMuch!.text);
        Assert.True(effect.gameObject.activeSelf);

        // Scrolling the list carries the effect along with the button.
        list.transform.localPosition += new Vector3(0f, -200f, 0f);
        Assert.Equal(button.position, effect.transform.position);
    }

    [Fact]
    public void A_tap_cell_flies_fifty_units_from_its_start_and_the_pool_is_used_in_turn()
    {
        TweenAlpha[] alphas = [];
        TweenPosition[] poses = [];
        using var s = new HudScene(s =>
        {
            var cells = Enumerable.Range(0, 2).Select(i => s.Child("Cell" + i)).ToArray();
            alphas = cells.Select(c => c.AddComponent<TweenAlpha>()).ToArray();
            poses = cells.Select(c => c.AddComponent<TweenPosition>()).ToArray();
            foreach (var p in poses)
            {
                p.from = new Vector3(640f, 360f, 0f);
                // Ten seconds keeps the tweens far from finished during the few frames run here,
                // and starting them disabled proves that NextEffectCell is what switches them on.
                p.duration = 10f;
                p.enabled = false;
            }
            foreach (var a in alphas)
            {
                a.duration = 10f;
                a.enabled = false;
            }
            s.Hud.cellAlphas = alphas;
            s.Hud.cellPoses = poses;
        });

        s.Hud.NextEffectCell();
        Assert.True(alphas[0].enabled && poses[0].enabled);
        Assert.False(alphas[1].enabled || poses[1].enabled);
        // Only the distance is checked, to three decimals, and not the direction, so the target
        // may lie anywhere on a circle of radius 50 around the start.
        Assert.Equal(50f, (poses[0].to - poses[0].from).Length(), 3);
        Assert.Equal(0f, poses[0].to.Z);

        s.Host.Step();
        s.Hud.NextEffectCell();
        s.Host.Step();
        s.Hud.NextEffectCell();
        // The third cell is the first one again, restarted from its beginning.
        Assert.Equal(0f, alphas[0].tweenFactor);
        Assert.True(alphas[1].tweenFactor > 0f);
        // The index names the cell to use next, not the last one used: three calls on two cells
        // take it through 1, 0, 1.
        Assert.Equal(1, s.Hud.currentCell);
        Assert.Equal(50f, (poses[1].to - poses[1].from).Length(), 3);
    }

    public enum Payout { Cells, Crystals }

    /// <summary>
    /// TweenCells takes no count and is expected to send 10, so num is unused there. TweenCrystals
    /// sends num but no more than the tweener holds: 15 becomes 12, while 3 stays 3.
    /// </summary>
    [Theory]
    [InlineData(Payout.Cells, 0, 10)]
    [InlineData(Payout.Crystals, 15, 12)]
    [InlineData(Payout.Crystals, 3, 3)]
    public void A_payout_flies_as_many_cells_as_asked_and_the_tweener_has_from_the_point_to_the_counter(Payout payout, int num, int expected)
    {
        const int tweenerSize = 12;
        GroupCells group = null!;
        GameObject[] cells = [];
        Transform counter = null!, from = null!;
        using var s = new HudScene(s =>
        {
            counter = s.Child("Counter").transform;
            counter.localPosition = new Vector3(600f, 30f, 0f);
            from = s.Child("From").transform;
            from.localPosition = new Vector3(200f, 500f, 0f);
            group = s.Child("Tweener").AddComponent<GroupCells>();
            cells = Enumerable.Range(0, tweenerSize).Select(i => s.Child("Cell" + i, group.gameObject, active: false)).ToArray();
            group.cells = cells.Select(c =>
            {
                var t = c.AddComponent<TweenTransform>();
                t.to = counter;
                // The tween's finish callback is what deactivates a cell on arrival, which the
                // last loop of the test relies on.
                t.onFinished.Add(c.AddComponent<TweenCell>().HideMe);
                return t;
            }).ToArray();
            group.cellsAlpha = cells.Select(c => c.AddComponent<TweenAlpha>()).ToArray();
            if (payout == Payout.Cells) s.Hud.cellTweener = group;
            else s.Hud.crystalsTweener = group;
        });

        if (payout == Payout.Cells) s.Hud.TweenCells(from);
        else s.Hud.TweenCrystals(from, num);

        for (int i = 0; i < tweenerSize; i++)
        {
            var cell = group.cells[i]!;
            Assert.Equal(i < expected, cells[i].activeSelf);
            if (i >= expected) continue;
            var offset = cell.transform.position - from.position;
            Assert.InRange(offset.X, -20f, 20f);
            Assert.InRange(offset.Y, -20f, 20f);
            Assert.Equal(0f, offset.Z);
            Assert.InRange(cell.duration, 4f, 6f);
            Assert.InRange(cell.delay, 0f, 0.2f);
            Assert.True(cell.enabled && group.cellsAlpha[i]!.enabled);
        }
        // The last offset drawn is the last cell's.
        Assert.True(Vector3.Distance(group.randomV, cells[expected - 1].transform.position - from.position) < 1e-3f);

        // Six seconds and a delay later every cell has reached the counter and hidden itself.
        s.Host.RunFor(6.5f);
        for (int i = 0; i < expected; i++)
        {
            Assert.False(cells[i].activeSelf);
            Assert.Equal(counter.position, cells[i].transform.position);
        }
    }

    [Fact]
    public void Fireworks_show_for_a_second_and_the_first_of_overlapping_shows_hides_the_camera()
    {
        GameObject camera = null!;
        ParticleSystem[] particles = [];
        using var s = new HudScene(s =>
        {
            camera = s.Child("FireCamera", active: false);
            particles = [s.Child("Fire0", camera).AddComponent<ParticleSystem>(), s.Child("Fire1", camera).AddComponent<ParticleSystem>()];
            s.Hud.fireCamera = camera;
            s.Hud.fireParticles = particles;
        });

        s.Hud.StartFireWorks();
        Assert.True(camera.activeSelf);
        Assert.All(particles, p => Assert.True(p.isPlaying));

        // The shows start at 0 s and 0.5 s. The camera is still on at 0.8 s but off at 1.1 s,
        // although the second show alone would last until 1.5 s: a repeated call does not extend
        // the time.
        s.Host.RunFor(0.5f);
        s.Hud.StartFireWorks();
        s.Host.RunFor(0.3f);
        Assert.True(camera.activeSelf);
        s.Host.RunFor(0.3f);
        Assert.False(camera.activeSelf);
    }
}
