using Cellwright.Platform.Scene3D;
using Cellwright.Services.Settings;
using Cellwright.Tests.Scenes;
using Cellwright.Tests.Storage;
using Cellwright.UI;
using Cellwright.Content.Scenes;

namespace Cellwright.Tests.UI;

/// <summary>The notation and reduced-motion switches in the real scene, and the wait shown on a purchase button.</summary>
[Collection("World")]
public class DisplaySettingsTests
{
    private static SideButtonsArea SideButtons(GameSceneHost s) => GameScreenAreas.Of(s.Host.World).SideButtons;

    private const string Cost = GamePaths.Panel.Tab0.Scroll.List.Table.Slot0.Upgrade0.Body.Unlocked.Price.Cost;
    private const string Afford = GamePaths.Panel.Tab0.Scroll.List.Table.Slot0.Upgrade0.Body.Unlocked.Price.Afford;

    [Fact]
    public void The_notation_switch_rewrites_every_amount_at_once_and_is_kept()
    {
        using var folder = new StoreFolder();
        using (var s = new GameSceneHost(storePath: folder.File()))
        {
            Assert.Equal("10.00K", s.Text(GameSceneHost.Money));
            var button = s.Manager.groupBtns[0].upgradeBtns[0];
            const string listPrice = GamePaths.PopupCreatures.Entry1.Price;
            s.Host.Find(GamePaths.PopupCreatures.Path).SetActive(true);
            Assert.Matches("^[0-9.]+[KMBTQ] cells", s.Text(listPrice));
            s.Host.Find(GamePaths.PopupCreatures.Path).SetActive(false);

            s.Host.Tap(GamePaths.HUD.Notation.Path);

            Assert.Equal(NumberNotation.Scientific, s.Ui.notation);
            Assert.Equal("1.00e4", s.Text(GameSceneHost.Money));
            Assert.Equal("10/sec", s.Text(GameSceneHost.Income));       // under a thousand: unchanged
            Assert.Equal(s.Ui.MoneyParser(button.cost, "{0:F1}"), s.Text(Cost));
            Assert.Equal("1.5e4", SideButtons(s).NotationSwitch.caption!.text);
            s.Host.Find(GamePaths.PopupCreatures.Path).SetActive(true);
            Assert.Matches("^[0-9.]+e[0-9]+ cells", s.Text(listPrice));
            s.Host.Find(GamePaths.PopupCreatures.Path).SetActive(false);

            s.Host.Tap(GamePaths.HUD.Notation.Path);
            Assert.Equal("10.00e3", s.Text(GameSceneHost.Money));
            Assert.Equal("15.0e3", SideButtons(s).NotationSwitch.caption!.text);
            Assert.Equal((int)NumberNotation.Engineering, s.Host.Prefs.GetInt(DisplaySettings.NotationKey));
            s.Host.Quit();
        }

        using (var again = new GameSceneHost(storePath: folder.File()))
        {
            Assert.Equal("10.00e3", again.Text(GameSceneHost.Money));
            again.Host.Tap(GamePaths.HUD.Notation.Path);
            Assert.Equal("10.00K", again.Text(GameSceneHost.Money));       // and round to the letters again
        }
    }

    [Fact]
    public void Reduced_motion_keeps_one_small_firework_and_no_shake()
    {
        using var s = new GameSceneHost();
        s.Ui.StartFireWorks();
        int full = s.Ui.fireParticles.Sum(p => p!.particleCount);
        Assert.Equal(s.Ui.fireParticles.Sum(p => p!.burstCount), full);
        foreach (var p in s.Ui.fireParticles) p!.Stop();

        s.Host.Tap(GamePaths.HUD.Motion.Path);
        Assert.True(DisplaySettings.ReducedMotion);
        Assert.True(SideButtons(s).MotionSwitch.onMark!.activeInHierarchy);     // the state shows as a shape, not only as words
        Assert.False(SideButtons(s).MotionSwitch.offMark!.activeInHierarchy);

        s.Ui.StartFireWorks();
        var bursts = s.Ui.fireParticles.Select(p => p!.particleCount).ToArray();
        Assert.Equal(s.Ui.fireParticles[0]!.burstCount / BioUIController.ReducedParticleDivisor, bursts[0]);
        Assert.All(bursts.Skip(1), n => Assert.Equal(0, n));

        int vibrations = Vibration.requests;
        s.Game.Vibrate(30);
        Assert.Equal(vibrations, Vibration.requests);

        s.Host.Tap(GamePaths.HUD.Motion.Path);
        Assert.False(DisplaySettings.ReducedMotion);
        s.Game.Vibrate(30);
        Assert.Equal(vibrations + 1, Vibration.requests);
    }

    [Fact]
    public void A_price_out_of_reach_shows_its_wait_and_updates_it_with_the_income()
    {
        using var s = new GameSceneHost();
        s.Game.SpendMoney(s.Game.money);
        var button = s.Manager.groupBtns[0].upgradeBtns[0];
        Assert.Equal("", s.Text(Afford)); // written once a second, with the income

        // Five cells at ten a second: the next tick pays it, so there is no wait to show after it.
        s.Manager.UpdateAffordTimes();
        Assert.Equal("in 0:01", s.Text(Afford));
        s.Host.RunFor(1.01f);
        Assert.Equal("", s.Text(Afford));

        // X100: a price far out of reach, whose wait shrinks as the seconds pass.
        for (int i = 0; i < 3; i++) s.Manager.NextMultiplier();
        s.Game.SpendMoney(s.Game.money);
        // Long enough for one income tick, however the ticks fall against the frames.
        s.Host.RunFor(1.05f);
        string first = s.Text(Afford);
        Assert.StartsWith("in ", first);
        double wait = (button.cost - s.Game.money) / s.Game.globalBoost;
        Assert.Equal(s.Ui.AffordIn(button.cost, s.Game.money, s.Game.globalBoost, false), first);
        Assert.True(wait > 2f);
        s.Host.RunFor(1.05f);
        Assert.NotEqual(first, s.Text(Afford));
    }

    [Fact]
    public void A_locked_buttons_requirements_carry_a_tick_or_a_cross_beside_their_colour()
    {
        using var s = new GameSceneHost();
        // Flagellar motor (tab 2, button 2) needs Sex pilus at 30 and Nucleoid at 50: meet only the second.
        s.Record(0, 1, 1).AddLevels(50);
        s.Manager.UpdateUIAll();
        string locker = GameSceneHost.Button(2, 2) + "/Body/Locker";

        Assert.StartsWith("Sex pilus", s.Text(locker + "/Need0"));
        Assert.Equal("cross", s.Host.Get<Cellwright.Platform.UI.Sprite>(locker + "/Need0/Mark").spriteName);
        Assert.StartsWith("Nucleoid", s.Text(locker + "/Need1"));
        Assert.Equal("tick", s.Host.Get<Cellwright.Platform.UI.Sprite>(locker + "/Need1/Mark").spriteName);
        Assert.False(s.Active(locker + "/Need2/Mark")); // an unused line hides its mark with it
    }
}
