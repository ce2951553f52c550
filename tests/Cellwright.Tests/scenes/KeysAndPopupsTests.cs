/*
 * Plays the game scene as a desktop player would, with keys, taps and raw pointer input, and
 * checks the money, tabs, buy multiplier and popups that result. GameSceneHost.Key steps one frame
 * with the key down and one with it up, so the scene has had its chance to react when the call
 * returns. The exact sums start from a new game's 10000 cells and 50 per tap, and hold only while
 * the frames run so far stay short of the first income payment of 10. Tests that need a backup, a
 * clipboard or a reachable creature arrange it before the tap that uses it.
 */
using Cellwright.Platform.Engine;
using Cellwright.Platform.Input;
using Cellwright.Platform.Storage;
using Cellwright.Platform.UI;
using Cellwright.UI;
using Cellwright.Content.Scenes;

namespace Cellwright.Tests.Scenes;

/// <summary>The desktop keys, and the creature list with its popups.</summary>
[Collection("World")]
public class KeysAndPopupsTests
{
    /// <summary>
    /// Two presses pay 50 each, so 10000 becomes 10100. The same sum in Prefs shows that a tap
    /// reaches the store as well as the running game.
    /// </summary>
    [Fact]
    public void SpaceTapsTheCellField()
    {
        using var s = new GameSceneHost();
        s.Key(KeyCode.Space);
        s.Key(KeyCode.Space);
        Assert.Equal(10100f, s.Game.money);
        Assert.Equal(10100f, s.Host.Prefs.GetFloat("Money"));
    }

    /// <summary>
    /// Digit n opens tab n - 1. Digit1 has no case of its own because tab 0 is already open at the
    /// start; it is used afterwards for the way back.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Digit2, 1)]
    [InlineData(KeyCode.Digit3, 2)]
    [InlineData(KeyCode.Digit4, 3)]
    public void DigitKeysSwitchTheTabs(KeyCode key, int tab)
    {
        using var s = new GameSceneHost();
        s.Key(key);
        Assert.Equal(tab, s.Host.Get<BioTabSwitcher>(GamePaths.Panel.Tabs.Path).activeTab);
        for (int t = 0; t < 4; t++) Assert.Equal(t == tab, s.Active($"{GamePaths.Panel.Path}/Tab{t}"));

        s.Key(KeyCode.Digit1);
        Assert.True(s.Active(GamePaths.Panel.Tab0.Path));
        Assert.False(s.Active($"{GamePaths.Panel.Path}/Tab{tab}"));
    }

    [Fact]
    public void HidingTheGuiLeavesOnlyTheWayBackAndTheCellFieldNoLongerPays()
    {
        using var s = new GameSceneHost();
        // Read while the field is still on show, so that the hidden screen can be pressed at the
        // same canvas position by raw pointer input.
        var field = s.Host.Get<Collider>(GameSceneHost.CellField).canvasCenter;
        s.Host.Tap(GamePaths.HUD.HideGui);

        // A widget counts as shown only if it is visible and both its final alpha and its own
        // colour's alpha are above zero. The way back and the share hint are the two permitted
        // exceptions.
        var shown = s.Host.Find("Canvas").GetComponentsInChildren<Widget>()
            .Where(w => w.isVisible && w.finalAlpha > 0f && w.color.a > 0f)
            .Select(w => w.gameObject.Path)
            .Where(p => !p.StartsWith(GamePaths.ShowGui, StringComparison.Ordinal) && p != GamePaths.ShareHint)
            .ToList();
        Assert.True(shown.Count == 0, "still shown with the GUI hidden: " + string.Join(", ", shown));

        double money = s.Game.money;
        var input = InputSystem.Of(s.Host.World);
        input.SetPointer(field, true);
        s.Host.Step();
        input.SetPointer(field, false);
        s.Host.Step();
        s.Key(KeyCode.Space);
        s.Key(KeyCode.Digit3);
        s.Key(KeyCode.M);
        // A tap pays 50; the income may pay its 10 meanwhile.
        Assert.True(s.Game.money - money <= 10f, $"hidden taps paid {s.Game.money - money}");
        // Digit3 and M were pressed as well. Tab 0 and multiplier 1 are the starting values, so
        // finding them unchanged shows that neither key got through.
        Assert.Equal(0, s.Host.Get<BioTabSwitcher>(GamePaths.Panel.Tabs.Path).activeTab);
        Assert.Equal(1, s.Manager.currentMultiplier);

        s.Host.Tap(GamePaths.ShowGui);
        foreach (var path in new[] { GamePaths.HUD.Path, GamePaths.Panel.Tabs.Path, GamePaths.Panel.Path, GameSceneHost.CellField, GamePaths.HUD.Facts.Path, GamePaths.Panel.PanelBack })
            Assert.True(s.Active(path), path);
        Assert.False(s.Active(GamePaths.ShowGui));
        Assert.False(s.Active(GamePaths.ShareHint));
        money = s.Game.money;
        s.Host.Tap(GameSceneHost.CellField);
        // At least 50 rather than exactly 50, because an income payment may land in the same
        // frames.
        Assert.True(s.Game.money - money >= 50f);
    }

    [Fact]
    public void EachCreatureCardShowsItsPercentOnce()
    {
        using var s = new GameSceneHost();
        s.Host.Tap(GamePaths.HUD.Creature.Path);
        for (int j = 0; j < s.Manager.creatures.Length; j++)
        {
            // Counts the visible labels ending in a percent sign. Assert.Single then fails on a
            // card with none as well as on one that shows it twice.
            var shown = s.Host.Find($"{GamePaths.PopupCreatures.Path}/Entry{j}").GetComponentsInChildren<Label>()
                .Where(l => l.isVisible && l.text.EndsWith('%')).ToList();
            Assert.Single(shown);
        }
    }

    [Fact]
    public void UpgradeIconsTakeTheirPartsColoursAndRetintForAnotherCreature()
    {
        using var s = new GameSceneHost();
        var content = GameSceneHost.Content;
        // Opens each tab and steps a frame before reading its icons, then compares every icon with
        // the colour of the part its upgrade builds. It is run for creature 0 and then for
        // creature 1, so the second pass fails if the icons keep their old tint.
        void Check(int c)
        {
            for (int t = 0; t < 4; t++)
            {
                s.Ui.ShowTab(t);
                s.Host.Step();
                for (int k = 0; k < content.Creatures[c].Groups[t].Upgrades.Count; k++)
                {
                    var part = content.Creatures[c].Groups[t].Upgrades[k].Part.Color;
                    var icon = s.Host.Get<Sprite>(GameSceneHost.Button(t, k) + "/Body/Icon").color;
                    // The icon holds floats and the content holds bytes. Rounding matters: a
                    // channel stored as 128/255 may come back as 127.99999, which a plain cast
                    // would turn into 127.
                    Assert.Equal((part.R, part.G, part.B), ((byte)MathF.Round(icon.r * 255), (byte)MathF.Round(icon.g * 255), (byte)MathF.Round(icon.b * 255)));
                }
            }
        }

        Check(0);
        // Setting the flag directly skips both the requirement and the price, which have their own
        // test.
        s.Manager.creatures[1].isUnlocked = true;
        s.Manager.ChooseCreature(1);
        Check(1);
    }

    [Fact]
    public void MCyclesTheBuyMultiplierThroughTheContentsList()
    {
        using var s = new GameSceneHost();
        var seen = new List<string> { s.Text(GamePaths.Panel.Multiplier.Text) };
        // Four presses over a list of four walk the entries 1, 2, 3, 0, 1, so the run covers the
        // wrap from the last entry to the first and ends where it began.
        for (int i = 0; i < 4; i++)
        {
            s.Key(KeyCode.M);
            seen.Add(s.Text(GamePaths.Panel.Multiplier.Text));
        }
        // A new game starts at the second entry of [100, 1, 10, 25].
        Assert.Equal(["X1", "X10", "X25", "X100", "X1"], seen);
        Assert.Equal(1, s.Host.Prefs.GetInt("CurrentMultiplier"));

        // The purchase buttons follow it.
        s.Key(KeyCode.M);
        // One press on from X1 is X10, so the button now offers ten levels.
        Assert.Equal("+10", s.Text(GameSceneHost.Button(0, 0) + "/Body/Unlocked/Add/LevelsToAdd"));
    }

    [Fact]
    public void EscapeClosesTheTopPopupAndOtherKeysWaitWhileAPopupIsOpen()
    {
        using var s = new GameSceneHost();
        s.Host.Tap(GamePaths.HUD.Creature.Path);
        Assert.True(s.Active(GamePaths.PopupCreatures.Path));

        // The second creature is not yet reachable: its entry explains why, above the list.
        s.Host.Tap(GamePaths.PopupCreatures.Entry1.Path);
        Assert.True(s.Active(GamePaths.PopupNeedPrevious));

        // With popups open the tap key must not pay, so the money stays at the starting 10000.
        s.Key(KeyCode.Space);
        Assert.Equal(10000f, s.Game.money);

        // Each press closes one popup, the topmost first, so the list must survive the first
        // Escape and go with the second.
        s.Key(KeyCode.Escape);
        Assert.False(s.Active(GamePaths.PopupNeedPrevious));
        Assert.True(s.Active(GamePaths.PopupCreatures.Path));
        s.Key(KeyCode.Escape);
        Assert.False(s.Active(GamePaths.PopupCreatures.Path));

        // The key pays again once no popup is left, which shows that the block was lifted and not
        // just that the key was dead.
        s.Key(KeyCode.Space);
        Assert.Equal(10050f, s.Game.money);
    }

    [Fact]
    public void TheSavePanelHoldsTheKeysBehindItAndEscapeClosesIt()
    {
        using var s = new GameSceneHost();
        const string panel = GamePaths.SavePanel.Panel.Path;
        s.Host.Tap(GamePaths.HUD.SaveButton);
        Assert.True(s.Active(panel));

        // One key of each kind: a tap, a tab switch and a multiplier change. Had they got through,
        // the checks below would find 10050 cells, tab 1 and "+10".
        s.Key(KeyCode.Space);
        s.Key(KeyCode.Digit2);
        s.Key(KeyCode.M);
        Assert.Equal(10000f, s.Game.money);
        Assert.Equal(0, s.Host.Get<BioTabSwitcher>(GamePaths.Panel.Tabs.Path).activeTab);
        Assert.Equal("+1", s.Text(GameSceneHost.Button(0, 0) + "/Body/Unlocked/Add/LevelsToAdd"));

        s.Key(KeyCode.Escape);
        Assert.False(s.Active(panel));
        s.Key(KeyCode.Space);
        Assert.Equal(10050f, s.Game.money);
    }

    [Fact]
    public void TheSavePanelWritesABackupsCellsAsTheGameWritesAmounts()
    {
        // A row of 24 digits would shrink the backup's line out of reading.
        using var folder = new Cellwright.Tests.Storage.StoreFolder();
        // The store is flushed before the backup is taken, and both store and log are closed
        // before the scene starts on the same folder.
        using (var log = new Cellwright.Platform.Engine.EngineLog())
        using (var store = Cellwright.Platform.Storage.PreferenceStore.Open(folder.File("saved.db"), log))
        {
            store.SetFloat("Money", 1.5e23f);
            store.Flush();
            // Makes sure a backup was really taken, so that a later failure on the row is about
            // its text and not about the setup.
            Assert.NotNull(new Cellwright.Platform.Storage.BackupRing(folder.Dir, log).Take(store, DateTime.UtcNow));
        }
        using var s = new GameSceneHost(dataDirectory: folder.Dir);
        s.Host.Tap(GamePaths.HUD.SaveButton);
        string row = s.Text(GamePaths.SavePanel.Panel.Backup0);
        // 1.5e23 is 150 times 10^21, and the suffix R takes the place of those 21 digits.
        Assert.Contains("cells 150.0R,", row);
    }

    [Fact]
    public void TheRussianSavePanelSaysInRussianWhatIsWrongWithACode()
    {
        // The checks find in English (for the command line and the log); the panel speaks the game's language.
        string Code(params SaveEntry[] entries) => SaveCode.Encode(entries, DateTime.UtcNow);
        string good = Code(SaveEntry.Of("Money", 5f));
        // Each code is broken in its own way: no known form, another number in the second field, a
        // missing field, an altered last character, an unknown key, a fraction for Crystals, an
        // unaccepted Notation. The altered character becomes 'A', or 'B' if it was 'A' already, so
        // it is sure to differ.
        string[] codes =
        [
            "", "hello there", "cellwright-save.2.abc.def", "cellwright-save.1.abc",
            good[..^1] + (good[^1] == 'A' ? 'B' : 'A'),
            Code(SaveEntry.Of("NoSuchKey", 1)), Code(SaveEntry.Of("Crystals", 2.5f)), Code(SaveEntry.Of("Notation", 7)),
        ];
        string clipboard = "";
        using var s = new GameSceneHost(russian: true);
        // The delegate reads the variable at the time of the call, so assigning clipboard in the
        // loop is enough to change what the next tap pastes.
        s.Host.World.Services.Register(new HostShell { ReadClipboard = () => clipboard });
        s.Host.Tap(GamePaths.HUD.SaveButton);
        Assert.True(s.Active(GamePaths.SavePanel.Panel.Path));
        foreach (string code in codes)
        {
            clipboard = code;
            s.Host.Tap(GamePaths.SavePanel.Panel.Fromclipboard);
            string said = s.Text(GamePaths.SavePanel.Panel.Status);
            Assert.StartsWith("Код из буфера обмена не подходит: ", said);
            // Key names are quoted as they are; the rest must be Russian.
            Assert.DoesNotMatch("[A-Za-z]{3,}", System.Text.RegularExpressions.Regex.Replace(said, "«[^»]*»|Cellwright", ""));
        }
    }

    [Fact]
    public void AReachableCreatureIsPutUpForPurchaseBoughtAndShown()
    {
        using var s = new GameSceneHost();
        // The last upgrade of the first creature's third group is what makes the second creature
        // reachable. At its maximum level, the same list entry opens the purchase popup instead of
        // the one that explains what is missing.
        var gate = s.Manager.creatures[0].groupInfos[2].upgradeInfos[^1];
        gate.SetLevel(gate.maxLevel);
        var amoeba = s.Manager.creatures[1];

        s.Host.Tap(GamePaths.HUD.Creature.Path);
        Assert.Equal(amoeba.bigPortrait, amoeba.portrait!.spriteName);
        s.Host.Tap(GamePaths.PopupCreatures.Entry1.Path);
        Assert.True(s.Active(GamePaths.PopupBuyCreature.Path));
        Assert.Equal("Amoeba", s.Text(GamePaths.PopupBuyCreature.Title));
        Assert.Equal(amoeba.costCrystalls.ToString(System.Globalization.CultureInfo.InvariantCulture),
            s.Text(GamePaths.PopupBuyCreature.BuyCrystals.Price));

        // Too few cells: refused, still for sale.
        s.Host.Tap(GamePaths.PopupBuyCreature.BuyCells);
        Assert.False(amoeba.isUnlocked);

        // Adds the full price on top of what is there, so the purchase is covered whatever price
        // the content sets.
        s.Game.AddCells(amoeba.cost);
        s.Host.Tap(GamePaths.PopupBuyCreature.BuyCells);
        Assert.True(amoeba.isUnlocked);
        Assert.False(s.Active(GamePaths.PopupBuyCreature.Path));
        Assert.Equal(1, s.Host.Prefs.GetInt("Creature1"));
        Assert.Equal(1, s.Manager.currentCreature);
        Assert.True(s.Active("Creatures/Creature1"));
        Assert.False(s.Active("Creatures/Creature0"));
        // The buttons are reused and bound to the new creature's records; Same checks that it is
        // that very record and not an equal one.
        Assert.Same(amoeba.groupInfos[0].upgradeInfos[0], s.Manager.groupBtns[0].upgradeBtns[0].myUpgradeInfo);
        Assert.Equal(GameSceneHost.Content.Creatures[1].Groups[0].Name.En, s.Text(GamePaths.Panel.Tabs.Tab0.Name));
        Assert.Equal("Amoeba", s.Text(GamePaths.HUD.Creature.Name));

        // Back to the first creature through its list entry.
        s.Host.Tap(GamePaths.PopupCreatures.Entry0);
        Assert.Equal(0, s.Manager.currentCreature);
        Assert.False(s.Active(GamePaths.PopupCreatures.Path));
    }
}
