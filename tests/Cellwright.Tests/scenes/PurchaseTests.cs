/*
 * Buys creatures and upgrades in a fresh game scene and compares the records, the store and the
 * labels afterwards. Most tests send taps, holds or raw pointer moves to a button's path, so input
 * handling is covered along with the purchase itself. The arithmetic rests on a new game's 10000
 * cells, 10 crystals and base income of 10. Where a test needs earlier progress, it writes the
 * stored keys in the before callback, ahead of the game's load.
 */
using Cellwright.Platform.Engine;
using Cellwright.Platform.Scene3D;
using Cellwright.Platform.UI;
using Cellwright.Upgrades;
using Cellwright.Content.Scenes;

namespace Cellwright.Tests.Scenes;

/// <summary>Taps on the cell field and on the purchase buttons, found by their paths.</summary>
[Collection("World")]
public class PurchaseTests
{
    /// <summary>
    /// The button of the record that Record(0, 0, 0) returns, stored under the key Upgrade0_0_0.
    /// </summary>
    private const string Upgrade0 = GamePaths.Panel.Tab0.Scroll.List.Table.Slot0.Upgrade0.Path;

    [Fact]
    public void TheCreatureListPricesOnlyTheCreaturesStillToBuyAndDropsAPriceAtThePurchase()
    {
        // Creature 1 is marked as bought before the load, so its entry starts without a price
        // while creature 2 still shows one.
        using var s = new GameSceneHost(before: h => h.Prefs.SetInt(BioUpgradeManager.BoughtKey(1), 1));
        static string Price(int j) => $"{GamePaths.PopupCreatures.Path}/Entry{j}/Price";
        s.Host.Find(GamePaths.PopupCreatures.Path).SetActive(true);
        s.Host.Step();
        Assert.Equal("", s.Text(Price(1)));
        Assert.Contains(" cells\n", s.Text(Price(2)), StringComparison.Ordinal);

        // Bought while the list is open: its price goes at once.
        s.Game.AddCrystals(s.Manager.creatures[2].costCrystalls);
        // The purchase takes its target from this field, so it has to be set before the call; the
        // crystals just added cover the full cost.
        s.Manager.creatureToBuy = 2;
        s.Manager.TryToBuyCreatureCrystals(0);
        // Activated again so that the check reads a visible list whether or not the purchase
        // closed it.
        s.Host.Find(GamePaths.PopupCreatures.Path).SetActive(true);
        s.Host.Step();
        Assert.Equal("", s.Text(Price(2)));
        Assert.Contains(" cells\n", s.Text(Price(3)), StringComparison.Ordinal);
    }

    [Fact]
    public void ACreatureThatCanBeBoughtButIsNotYetShowsItsPrice()
    {
        // The first three bought and finished: the fourth is within reach, not bought.
        using var s = new GameSceneHost(before: h =>
        {
            for (int c = 0; c < 3; c++)
            {
                h.Prefs.SetInt(BioUpgradeManager.BoughtKey(c), 1);
                // The bought flag alone does not finish a creature; every record also needs its
                // maximum level stored for the fourth to come within reach.
                foreach (var r in GameSceneHost.Content.Creatures[c].Groups.SelectMany(g => g.Upgrades)) h.Prefs.SetInt(r.Key, r.MaxLevel);
            }
        });
        // Opened as the creature block opens it: the list is refreshed first.
        s.Manager.CheckAvailableAll();
        s.Host.Find(GamePaths.PopupCreatures.Path).SetActive(true);
        s.Host.Step();
        Assert.True(s.Manager.IsCreatureReachable(3));
        // Entry 2 is bought and blank, entry 3 is reachable but unbought and priced: being within
        // reach must not hide a price.
        Assert.Equal("", s.Text(GamePaths.PopupCreatures.Entry2.Price));
        Assert.Contains(" cells\n", s.Text(GamePaths.PopupCreatures.Entry3.Price), StringComparison.Ordinal);
    }

    [Fact]
    public void ATapOnTheCellFieldRaisesTheCellsAndTheStoredMoney()
    {
        using var s = new GameSceneHost();
        s.Host.Tap(GameSceneHost.CellField);
        s.Host.Tap(GameSceneHost.CellField);

        // Each tap on a new game is worth 50 cells: 10000 + 2 × 50 = 10100. The same sum is read
        // from the store to show that taps are written as they happen.
        Assert.Equal(10100f, s.Game.money);
        Assert.Equal(10100f, s.Host.Prefs.GetFloat("Money"));
        Assert.Equal("10.10K", s.Text(GameSceneHost.Money));
        Assert.Equal(2, s.Game.anyClicks);
    }

    [Fact]
    public void BuyingTheFirstUpgradeByTappingItsButtonStoresItsLevelRaisesTheIncomeAndRevealsItsPart()
    {
        using var s = new GameSceneHost();
        var record = s.Record(0, 0, 0);
        // Taken before the tap, so that the expected money does not depend on anything the
        // purchase changes.
        double price = record.LevelPrice(1);

        s.Host.Tap(Upgrade0);

        Assert.Equal(1, s.Host.Prefs.GetInt("Upgrade0_0_0"));
        Assert.Equal(10000f - price, s.Game.money);
        // One level adds one boostPerLevel to the base of 10 before the prestige bonus multiplies
        // the sum.
        Assert.Equal((10f + record.boostPerLevel) * s.Game.prestigeBonus, s.Game.globalBoost);
        Assert.Equal("1", s.Text(Upgrade0 + "/Body/Level"));

        // The part shows and dissolves in along the reveal curve; the level bar moves.
        var part = s.Host.Find("Creatures/Creature0/Part0_0_0");
        Assert.True(part.activeInHierarchy);
        float dissolve = part.GetComponent<MeshRenderer>()!.material.GetFloat(BioUpgradeInfo.DissolveParameter);
        Assert.InRange(dissolve, 0f, 0.999f);
        // The curve is read at the share of levels still missing, and the bar fills by the share
        // owned. With a maximum of 10, level 1 would read the curve at 0.9 and fill the bar to
        // 0.1.
        Assert.Equal(s.Manager.shaderCurve!.Evaluate(1f - 1f / record.maxLevel), dissolve);
        Assert.Equal(1f / record.maxLevel, s.Host.Get<Sprite>(Upgrade0 + "/Body/Unlocked/Bar/Fill").fillAmount);

        // Two levels of 0.5 make the whole cell the income label shows.
        s.Host.Tap(Upgrade0);
        Assert.Equal("11/sec", s.Text(GameSceneHost.Income));

        // The "+levels" effect went under the button's list, so it scrolls with it.
        var effect = s.Ui.plusLevel.First(e => e!.gameObject.activeSelf)!;
        Assert.Equal(GamePaths.Panel.Tab0.Scroll.List.Path, effect.transform.parent!.gameObject.Path);
    }

    [Fact]
    public void PressAndHoldBuysOverAndOverAtAQuickeningPace()
    {
        using var s = new GameSceneHost();
        var record = s.Record(0, 0, 0);

        s.Host.Hold(Upgrade0, 0.4f);
        Assert.Equal(1, record.level); // under half a second: just the tap's own purchase

        s.Host.Hold(Upgrade0, 3f);
        // Repeats start after 0.5 s and come every 0.5 s, then every third of a second: six or seven in 3 s.
        Assert.InRange(record.level, 1 + 6, 1 + 7);
        Assert.Equal(record.level, s.Host.Prefs.GetInt("Upgrade0_0_0"));
    }

    /// <summary>
    /// The hold of 1.2 s covers the repeats at 0.5 s and 1.0 s, hence at least two levels; the
    /// upper bound leaves room for one more.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0)]     // a drag from the start: never a purchase
    [InlineData(1.2f, 2, 3)]   // a hold that becomes a drag stops buying there
    public void APressThatMovesIntoAScrollBuysNothingAndStopsItsHold(float holdFirst, int fromLevel, int toLevel)
    {
        using var s = new GameSceneHost();
        var record = s.Record(0, 0, 0);
        // The pointer is driven by hand because this press has to move while it is down.
        var input = Cellwright.Platform.Input.InputSystem.Of(s.Host.World);
        var at = s.Host.Get<Collider>(Upgrade0).canvasCenter;

        input.SetPointer(at, true);
        s.Host.Step();
        s.Host.RunFor(holdFirst);
        // Read with the pointer still down. In the first row it is 0, which shows that a press
        // does not buy by itself; an ordinary tap buys on release.
        int before = record.level;
        Assert.InRange(before, fromLevel, toLevel);
        // Ten moves of 4 px add up to 40 px, with a frame after each so that the scene sees a
        // gradual drag and not one jump.
        for (int i = 1; i <= 10; i++)
        {
            input.SetPointer(at + new System.Numerics.Vector2(0, -4f * i), true);
            s.Host.Step();
        }
        // Two seconds is well past the repeat delay, so a hold that had survived the drag would
        // raise the level here.
        s.Host.RunFor(2f);
        // Released where the pointer already is, so the only new event is the release, which must
        // not count as a tap after a scroll.
        input.SetPointer(input.mousePosition, false);
        s.Host.Step();

        Assert.Equal(before, record.level);
        Assert.Equal(before, s.Host.Prefs.GetInt("Upgrade0_0_0"));
    }

    [Fact]
    public void FireworksSparksAreBigAndSpreadRoundTheirBurstsOnScreen()
    {
        using var s = new GameSceneHost();
        s.Ui.StartFireWorks();
        // Long enough for the bursts to have thrown out their sparks, short enough for the
        // distance limit below to mean something.
        s.Host.RunFor(0.4f);

        Assert.All(s.Ui.fireParticles, p =>
        {
            Assert.True(p!.particleCount > 20);
            // Sparks are measured from their own emitter, in x and y only, because depth does not
            // show as spread on screen.
            var origin = new System.Numerics.Vector2(p.transform.localPosition.X, p.transform.localPosition.Y);
            foreach (var spark in p.Live.ToArray())
            {
                Assert.True(spark.size >= 10f, $"a spark {spark.size} px across can't be seen");
                var at = new System.Numerics.Vector2(spark.position.X, spark.position.Y);
                Assert.True(System.Numerics.Vector2.Distance(at, origin) < 200f, $"a spark flew from {origin} to {at} in 0.4 s");
            }
        });
    }

    [Fact]
    public void APressThatWobblesAPixelOrTwoStillBuys()
    {
        using var s = new GameSceneHost();
        var input = Cellwright.Platform.Input.InputSystem.Of(s.Host.World);
        var at = s.Host.Get<Collider>(Upgrade0).canvasCenter;
        input.SetPointer(at, true);
        s.Host.Step();
        // The offset of (2, -3) is about 3.6 px in all, against 40 px in the scroll test, and the
        // release happens at that same spot. It has to stay below the distance at which a press
        // turns into a scroll.
        input.SetPointer(at + new System.Numerics.Vector2(2f, -3f), true);
        s.Host.Step();
        input.SetPointer(at + new System.Numerics.Vector2(2f, -3f), false);
        s.Host.Step();

        Assert.Equal(1, s.Record(0, 0, 0).level);
    }

    /// <summary>
    /// The line joins the needed record's name in the current language with the level it must
    /// reach, here 10.
    /// </summary>
    [Theory]
    [InlineData(false, "Cytoplasm : 10")]
    [InlineData(true, "Цитоплазма : 10")]
    public void ALockedRecordShowsItsRequirementLineAndTakesNoTaps(bool russian, string line)
    {
        using var s = new GameSceneHost(russian: russian);
        string button = GameSceneHost.Button(0, 1);

        Assert.True(s.Active(button + "/Body/Locker"));
        Assert.False(s.Active(button + "/Body/Unlocked"));
        var need = s.Host.Get<Label>(button + "/Body/Locker/Need0");
        Assert.True(need.gameObject.activeSelf);
        Assert.Equal(line, need.text);
        Assert.Equal(s.Manager.colorLocked, need.color);
        Assert.False(s.Active(button + "/Body/Locker/Need1"));

        // A locked button must refuse before any money moves, so both the level and the untouched
        // 10000 are checked.
        s.Host.Tap(button);
        Assert.Equal(0, s.Record(0, 0, 1).level);
        Assert.Equal(10000f, s.Game.money);

        // Ten levels of the record it needs unlock it at once, with the unlock notice.
        for (int i = 0; i < 10; i++) s.Host.Tap(Upgrade0);
        Assert.False(s.Active(button + "/Body/Locker"));
        Assert.True(s.Active(GamePaths.PopupUnlocked.Path));
        // Tapped while the unlock notice is still showing, so the notice must not block the newly
        // opened button.
        s.Host.Tap(button);
        Assert.Equal(1, s.Record(0, 0, 1).level);
    }

    [Fact]
    public void CompletingARecordPaysACrystalAndSwapsItsPartToTheFinishedMaterial()
    {
        using var s = new GameSceneHost();
        var record = s.Record(0, 0, 0);
        for (int i = 0; i < record.maxLevel; i++) s.Host.Tap(Upgrade0);

        Assert.Equal(record.maxLevel, record.level);
        // The new game's 10 crystals plus one for the finished record.
        Assert.Equal(11, s.Game.crystalls);
        Assert.Equal("11", s.Text(GameSceneHost.Crystals));
        // Compares references: the part has to use the record's own finished material, and a copy
        // that looks the same would fail.
        Assert.Same(record.trueMaterial, record.model!.material);
        Assert.False(s.Active(Upgrade0 + "/Body/Unlocked/Price"));

        // A finished record refuses further taps with the error sound.
        var error = s.Host.Get<Cellwright.Platform.Audio.AudioSource>("Sounds/Not");
        // The sound may have played before, so only the increase of one caused by the refused tap
        // is checked.
        int refusals = error.playCount;
        s.Host.Tap(Upgrade0);
        Assert.Equal(record.maxLevel, record.level);
        Assert.Equal(refusals + 1, error.playCount);
    }
}
