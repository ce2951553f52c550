using Cellwright.Platform.Engine;
using Cellwright.Content.Scenes;
using Cellwright.Platform.UI;

namespace Cellwright.Tests.Scenes;

/// <summary>
/// The screen's geometry at 1280 × 720: every control a fingertip wide, no two controls on top of each
/// other, and no text that could spill out of its box, in either language.
/// </summary>
[Collection("World")]
public class LayoutTests
{
    private const float Fingertip = 44f;
    private static readonly Rect Screen = new(0, 0, 1280, 720);

    private static readonly string[] Popups =
        ["Canvas/PopupUnlocked", "Canvas/PopupCreatures", "Canvas/PopupBuyCreature", "Canvas/PopupNeedPrevious",
         "Canvas/PopupNoCrystals", "Canvas/PopupGift", "Canvas/PopupCreatureDone", "Canvas/PopupPrestige", "Canvas/PopupPriceSelector",
         "Canvas/PopupVirusX2", "Canvas/PopupVirusTimeTravel", "Canvas/PopupVirusCells", "Canvas/PopupVirusSpins",
         "Canvas/BonusPanel", "Canvas/PopupShop", "Canvas/PopupAfterX2", "Canvas/DialogVideoReward", "Canvas/DialogFreeReward",
         "Canvas/DialogSimpleLock", "Canvas/DialogShopLock", "Canvas/DialogNoGenes", "Canvas/DialogSporesReward", "Canvas/DialogSporesBuy",
         "Canvas/DialogNoSpores", "Canvas/PopupSettings", "Canvas/PopupAchievements",
         "Canvas/PopupOffline", "Canvas/PopupDaily", "Canvas/NoConnection"];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ControlsAreFingertipSizedOnScreenAndApartOnEveryTab(bool russian)
    {
        using var s = new GameSceneHost(russian: russian);
        for (int tab = 0; tab < 4; tab++)
        {
            s.Ui.ShowTab(tab);
            s.Host.Step();
            CheckControls(s.Host.Find("Canvas"), $"tab {tab}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryPopupsControlsAreFingertipSizedOnScreenAndApart(bool russian)
    {
        using var s = new GameSceneHost(russian: russian);
        foreach (var path in Popups)
        {
            var popup = s.Host.Find(path);
            popup.SetActive(true);
            s.Host.Step();
            CheckControls(popup, path);
            popup.SetActive(false);
        }
        // The rate window is made from its template when it first opens.
        s.Game.TryOpenRate();
        s.Host.Step();
        CheckControls(s.Host.Find("Canvas/RateWindow"), "rate window");
    }

    [Fact]
    public void EveryTextShrinksOrWrapsToItsBoxAndNumbersKeepTheirWidth()
    {
        using var s = new GameSceneHost(russian: true);
        var labels = s.Host.Find("Canvas").GetComponentsInChildren<Label>(includeInactive: true);
        Assert.NotEmpty(labels);
        Assert.All(labels, l => Assert.True(l.overflow != TextOverflow.None, $"{l.gameObject.Path} spills out of its box"));
        foreach (var path in new[] { GameSceneHost.Money, GameSceneHost.Income, GameSceneHost.Crystals, "Canvas/HUD/SpeedBoost/Time",
                     "Canvas/HUD/TapBoost/Time", "Canvas/HUD/Creature/Percent", GameSceneHost.Button(0, 0) + "/Body/Unlocked/Price/Cost" })
            Assert.True(s.Host.Get<Label>(path).fixedWidthDigits, path);
    }

    [Fact]
    public void TheCountersTheCellFieldThePanelAndTheFactLineKeepToTheirOwnAreas()
    {
        using var s = new GameSceneHost();
        string[] areas = ["Canvas/HUD/MoneyPanel", "Canvas/HUD/CrystalPanel", "Canvas/HUD/SpeedBoostPanel", "Canvas/HUD/TapBoostPanel",
            "Canvas/HUD/PrestigePanel", "Canvas/HUD/HideGui", "Canvas/HUD/Creature", "Canvas/HUD/CellField", "Canvas/Panel/PanelBack", "Canvas/HUD/Facts"];
        var rects = areas.Select(a => (a, r: s.Host.Get<Sprite>(a).WorldRect)).ToList();
        foreach (var (a, r) in rects) Assert.True(Inside(r, Screen), $"{a} {r} leaves the screen");
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].r.Overlaps(rects[j].r), $"{rects[i].a} {rects[i].r} overlaps {rects[j].a} {rects[j].r}");
    }

    [Fact]
    public void FeedbackAndPayoutsDrawOverEveryPopup()
    {
        using var s = new GameSceneHost();
        var popups = s.Host.Get<PopupStack>("Canvas").popups;
        int top = popups.SelectMany(p => p.GetComponentsInChildren<Widget>(includeInactive: true)).Max(w => w.panelLayer);
        var feedback = s.Ui.notEnough.Concat(s.Ui.notEnoughCrystals).Concat(s.Ui.notAds).Select(e => e!.gameObject)
            .Append(s.Ui.crystalsTweener!.gameObject).Append(s.Ui.cellTweener!.gameObject);
        foreach (var w in feedback.SelectMany(f => f.GetComponentsInChildren<Widget>(includeInactive: true)))
            Assert.True(w.panelLayer > top, $"{w.gameObject.Path} draws on layer {w.panelLayer}, under a popup's {top}");
    }

    /// <summary>The touchable controls under a root: visible area at least a fingertip, on screen, no two overlapping.</summary>
    private static void CheckControls(GameObject root, string where)
    {
        var controls = root.GetComponentsInChildren<Collider>()
            .Where(c => c.isHitTestable && (UIEvents.Handles<IClickHandler>(c.gameObject) || UIEvents.Handles<IPressHandler>(c.gameObject)))
            .Select(c => (go: c.gameObject, r: Visible(c)))
            .Where(c => c.r.width > 0 && c.r.height > 0)
            .ToList();
        Assert.NotEmpty(controls);
        foreach (var (go, r) in controls)
        {
            // A list's buttons may be cut by the list's edge while scrolled; the list itself is large.
            if (!IsInList(go)) Assert.True(r.width >= Fingertip && r.height >= Fingertip, $"{where}: {go.Path} is {r.width} x {r.height}");
            Assert.True(Inside(r, Screen), $"{where}: {go.Path} {r} leaves the screen");
        }
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
            {
                var (a, ra) = controls[i];
                var (b, rb) = controls[j];
                if (IsAncestor(a, b) || IsAncestor(b, a)) continue;
                Assert.False(ra.Overlaps(rb), $"{where}: {a.Path} {ra} overlaps {b.Path} {rb}");
            }
    }

    private static Rect Visible(Collider c)
    {
        var r = c.WorldRect;
        return c.widget != null && c.widget.TryGetClipRect(out var clip) ? r.Intersect(clip) : r;
    }

    private static bool IsInList(GameObject go) => go.GetComponentInParent<ScrollView>() != null;

    private static bool IsAncestor(GameObject a, GameObject b)
    {
        for (var t = b.transform.parent; t != null; t = t.parent)
            if (t.gameObject == a) return true;
        return false;
    }

    private static bool Inside(Rect r, Rect outer) =>
        r.xMin >= outer.xMin && r.yMin >= outer.yMin && r.xMax <= outer.xMax && r.yMax <= outer.yMax;
}
