/*
 * Measures the built game screen in canvas units, with y growing downwards, and fails on controls
 * that are too small, overlap or leave the canvas, on texts that are too small or run into
 * something, and on layers drawn in the wrong order. CheckControls is the shared core: it collects
 * the touchable colliders under a root, cuts each to its visible part, then checks size, bounds
 * and every pair. Popup tests walk the Popups list, switching each popup on directly, stepping a
 * frame so that it is laid out, and switching it off before the next. Layer tests compare
 * panelLayer numbers, where the higher one is drawn on top.
 */
using Cellwright.Platform.Engine;
using Cellwright.Content.Scenes;
using Cellwright.Platform.UI;
using Cellwright.Platform.Sdk.Ads;
using Cellwright.UI;

namespace Cellwright.Tests.Scenes;

/// <summary>
/// The screen's geometry at 1280 × 720: every control a fingertip wide, no two controls on top of each
/// other, and no text that could spill out of its box, in either language.
/// </summary>
[Collection("World")]
public class LayoutTests
{
    /// <summary>
    /// The least width and height of a control in canvas units. Buttons inside a scrolling list are
    /// exempt.
    /// </summary>
    private const float Fingertip = 44f;
    /// <summary>
    /// The default canvas, used where a test does not set a size of its own.
    /// </summary>
    private static readonly Rect Screen = new(0, 0, 1280, 720);

    /// <summary>
    /// The popups that the tests below open one at a time. A popup left out of this list is not
    /// covered by them, so a new one has to be added here. The rate window is absent because it
    /// does not exist until it is first opened.
    /// </summary>
    private static readonly string[] Popups =
        [GamePaths.PopupUnlocked.Path, GamePaths.PopupCreatures.Path, GamePaths.PopupBuyCreature.Path, GamePaths.PopupNeedPrevious,
         GamePaths.PopupNoCrystals.Path, GamePaths.PopupGift.Path, GamePaths.PopupCreatureDone.Path, GamePaths.PopupPrestige, GamePaths.PopupPriceSelector,
         GamePaths.PopupVirusX2, GamePaths.PopupVirusTimeTravel, GamePaths.PopupVirusCells.Path, GamePaths.PopupVirusSpins,
         GamePaths.BonusPanel, GamePaths.PopupShop, GamePaths.PopupAfterX2, GamePaths.DialogVideoReward.Path, GamePaths.DialogFreeReward,
         GamePaths.DialogSimpleLock.Path, GamePaths.DialogShopLock.Path, GamePaths.DialogNoGenes.Path, GamePaths.DialogSporesReward.Path, GamePaths.DialogSporesBuy.Path,
         GamePaths.DialogNoSpores.Path, GamePaths.PopupSettings.Path, GamePaths.PopupAchievements, GamePaths.PopupStatistics,
         GamePaths.PopupOffline.Path, GamePaths.PopupDaily, GamePaths.NoConnection];

    /// <summary>The smallest text, in window pixels, that a player can read at the 960 × 540 window.</summary>
    private const float ReadablePixels = 11f;

    /// <summary>
    /// Resizes the canvas, steps a frame so that the objects take their new places, and runs the
    /// control checks first on the bare screen and then on each popup alone.
    /// </summary>
    [Theory]
    [InlineData(1280, 960)]    // 4:3
    [InlineData(1280, 800)]    // 16:10
    [InlineData(1280, 720)]    // 16:9
    [InlineData(1680, 720)]    // 21:9
    [InlineData(2000, 720)]    // wider still
    public void On_a_canvas_of_any_shape_the_controls_stay_on_it_and_apart(int width, int height)
    {
        using var s = new GameSceneHost();
        var canvas = s.Host.Get<Canvas>("Canvas");
        Assert.True(canvas.fillScreen);
        canvas.width = width;
        canvas.height = height;
        s.Host.Step();
        var screen = new Rect(0, 0, width, height);

        // Checked while the popups are closed. A popup lies over the HUD, so their controls would
        // overlap if both were measured together; for the same reason each popup below is its own
        // root.
        CheckControls(s.Host.Find("Canvas"), $"{width}x{height}", screen);
        foreach (var path in Popups)
        {
            var popup = s.Host.Find(path);
            popup.SetActive(true);
            s.Host.Step();
            CheckControls(popup, $"{width}x{height} {path}", screen);
            popup.SetActive(false);
        }

        // The panel keeps to the right edge, the counters to the top left, the fact line to the bottom left,
        // and the creature's view covers the whole canvas.
        var panel = s.Host.Get<Sprite>(GamePaths.Panel.PanelBack).WorldRect;
        // The panel must keep its default gap to the right edge. With a default width of 1280, a
        // canvas of 1680 moves that edge 400 to the right. The last argument compares to one
        // decimal place.
        Assert.Equal(width - (Canvas.DefaultWidth - GameSceneLayout.Panel.xMax), panel.xMax, 1);
        Assert.Equal(GameSceneLayout.MoneyLabel.x, s.Host.Get<Label>(GameSceneHost.Money).WorldRect.x, 1);
        Assert.Equal(height - (Canvas.DefaultHeight - GameSceneLayout.FactLine.yMax), s.Host.Get<Sprite>(GamePaths.HUD.Facts.Path).WorldRect.yMax, 1);
        var view = s.Host.Get<Cellwright.Platform.Scene3D.Camera>("CameraRig/Zoom/Camera").viewport;
        Assert.Equal(new System.Drawing.RectangleF(0, 0, width, height), view);
        var pad = s.Host.Get<Cellwright.Platform.Input.TouchPad>(GamePaths.TouchPad).region!.Value;
        // The touch pad keeps its distance from the middle of the canvas, not from an edge. With a
        // default width of 1280, a canvas of 1680 moves the middle from 640 to 840, so the pad's
        // centre must move by 200.
        Assert.Equal(width / 2f - Canvas.DefaultWidth / 2f + GameSceneLayout.ViewArea.center.X, pad.center.X, 1);
    }

    /// <summary>
    /// The highlights have to follow their targets, which shift with the canvas, so the positions
    /// are compared with each other and not with fixed numbers.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 960)]
    [InlineData(1680, 720)]
    [InlineData(2000, 720)]
    public void On_a_canvas_of_any_shape_the_tutorial_points_at_the_cell_and_the_first_upgrade(int width, int height)
    {
        using var s = new GameSceneHost();
        var canvas = s.Host.Get<Canvas>("Canvas");
        canvas.width = width;
        canvas.height = height;
        s.Host.Step();
        var panel = s.Host.Get<Sprite>(GamePaths.Panel.PanelBack).WorldRect;

        Assert.Equal(Centre(GameSceneHost.CellField), Centre(GamePaths.HUD.Tutorial.Screen0.Highlight));
        Assert.True(Inside(s.Host.Get<Sprite>(GamePaths.HUD.Tutorial.Screen0.Card).WorldRect, panel), "the first card leaves the panel");
        // Five taps on the cell field complete the tutorial's first screen and bring up the
        // second, which points at the first upgrade.
        for (int i = 0; i < 5; i++) s.Host.Tap(GameSceneHost.CellField);
        s.Host.Step();
        Assert.True(s.Active(GamePaths.HUD.Tutorial.Screen1.Path));
        Assert.Equal(Centre(GameSceneHost.Button(0, 0)), Centre(GamePaths.HUD.Tutorial.Screen1.Highlight));
        var card = s.Host.Get<Sprite>(GamePaths.HUD.Tutorial.Screen1.Card).WorldRect;
        Assert.True(Inside(card, panel), "the second card leaves the panel");
        Assert.Equal(Centre(GamePaths.HUD.Tutorial.Screen1.Card), Centre(GamePaths.HUD.Tutorial.Fader));

        // Rounds to whole canvas units, so that small float differences between two separately
        // placed objects do not count as a miss.
        System.Numerics.Vector2 Centre(string path)
        {
            var c = s.Host.Get<Sprite>(path).WorldRect.center;
            return new(MathF.Round(c.X), MathF.Round(c.Y));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_text_is_readable_at_the_smallest_window(bool russian)
    {
        // The smallest window, 960 x 540, shows the canvas at three quarters of its size.
        const float scale = 960f / 1280f;
        using var s = new GameSceneHost(russian: russian);
        // Inactive labels are included, so closed popups and hidden tabs are measured without
        // being opened.
        var labels = s.Host.Find("Canvas").GetComponentsInChildren<Label>(includeInactive: true);
        foreach (var l in labels)
        {
            // The font size is multiplied by the label's vertical scale on the canvas and then by
            // 0.75 for the window. At scale 1, a size of 14 gives 10.5 px and fails, while 15
            // gives 11.25 px and passes. Abs keeps a flipped transform from giving a negative
            // size.
            float size = l.fontSize * MathF.Abs(CanvasSpace.Scale(CanvasSpace.LocalToCanvas(l.transform)).Y) * scale;
            Assert.True(size >= ReadablePixels, $"{l.gameObject.Path} is {size:0.0} px at 960 x 540");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ControlsAreFingertipSizedOnScreenAndApartOnEveryTab(bool russian)
    {
        using var s = new GameSceneHost(russian: russian);
        // Only active objects are collected by CheckControls, so each tab has to be opened and
        // stepped before its buttons are measured.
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
            // Switching the object on directly bypasses the game's own conditions for opening it,
            // so no save state has to be arranged for each popup.
            popup.SetActive(true);
            s.Host.Step();
            CheckControls(popup, path);
            popup.SetActive(false);
        }
        // The rate window is made from its template when it first opens.
        s.Game.TryOpenRate();
        s.Host.Step();
        CheckControls(s.Host.Find(GamePaths.RateWindow), "rate window");
    }

    [Fact]
    public void EveryTextShrinksOrWrapsToItsBoxAndNumbersKeepTheirWidth()
    {
        using var s = new GameSceneHost(russian: true);
        var labels = s.Host.Find("Canvas").GetComponentsInChildren<Label>(includeInactive: true);
        Assert.NotEmpty(labels);
        // This checks the overflow mode and not the drawn width: any mode other than None passes,
        // whatever text the label holds now.
        Assert.All(labels, l => Assert.True(l.overflow != TextOverflow.None, $"{l.gameObject.Path} spills out of its box"));
        // These labels show running numbers. Digits of equal width keep the text from shifting
        // sideways as the values change.
        foreach (var path in new[] { GameSceneHost.Money, GameSceneHost.Income, GameSceneHost.Crystals, GamePaths.HUD.SpeedBoost.Time,
                     GamePaths.HUD.TapBoost.Time, GamePaths.HUD.Creature.Percent, GameSceneHost.Button(0, 0) + "/Body/Unlocked/Price/Cost" })
            Assert.True(s.Host.Get<Label>(path).fixedWidthDigits, path);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_caption_and_the_value_it_leads_to_keep_apart(bool russian)
    {
        // A right-aligned caption followed by a left-aligned value grow toward each other: their boxes must not
        // share room, or a long caption and a long value are drawn over one another.
        using var s = new GameSceneHost(russian: russian);
        var labels = s.Host.Find("Canvas").GetComponentsInChildren<Label>(includeInactive: true);
        // Labels are paired only under the same parent, where a caption and its value share one
        // coordinate row or block.
        foreach (var caption in labels.Where(l => l.alignment == TextAlignment.Right))
            foreach (var value in labels.Where(l => l.alignment == TextAlignment.Left && l.transform.parent == caption.transform.parent))
            {
                Rect c = caption.WorldRect, v = value.WorldRect;
                // Only a caption to the left of its value can grow into it. With the value on the
                // left, the two grow away from each other, so that pair is passed over.
                if (c.center.X < v.center.X)
                    Assert.False(c.Overlaps(v), $"{caption.gameObject.Path} {c} runs into {value.gameObject.Path} {v}");
            }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wrapped_text_keeps_clear_of_its_popups_buttons(bool russian)
    {
        // Wrapped lines run out to both edges of their box, so a button in that box is drawn over words.
        using var s = new GameSceneHost(russian: russian);
        foreach (var path in Popups)
        {
            var popup = s.Host.Find(path);
            popup.SetActive(true);
            s.Host.Step();
            // The same test for a touchable control as in CheckControls, but with the full
            // rectangle instead of the visible part.
            var controls = popup.GetComponentsInChildren<Collider>()
                .Where(c => c.isHitTestable && (UIEvents.Handles<IClickHandler>(c.gameObject) || UIEvents.Handles<IPressHandler>(c.gameObject)))
                .ToList();
            // Labels with no text are passed over, since they have no lines to run under a button.
            // Pairs where one object contains the other are left out too, because a button's own
            // caption is meant to lie on its face.
            foreach (var l in popup.GetComponentsInChildren<Label>().Where(l => l.overflow == TextOverflow.Wrap && l.text.Length > 0))
                foreach (var c in controls.Where(c => !IsAncestor(c.gameObject, l.gameObject) && !IsAncestor(l.gameObject, c.gameObject)))
                    Assert.False(l.WorldRect.Overlaps(c.WorldRect), $"{l.gameObject.Path} {l.WorldRect} runs under {c.gameObject.Path} {c.WorldRect}");
            popup.SetActive(false);
        }
    }

    [Fact]
    public void TheCountersTheCellFieldThePanelAndTheFactLineKeepToTheirOwnAreas()
    {
        using var s = new GameSceneHost();
        string[] areas = [GamePaths.HUD.MoneyPanel, GamePaths.HUD.CrystalPanel, GamePaths.HUD.SpeedBoostPanel, GamePaths.HUD.TapBoostPanel,
            GamePaths.HUD.PrestigePanel, GamePaths.HUD.HideGui, GamePaths.HUD.Creature.Path, GamePaths.HUD.CellField, GamePaths.Panel.PanelBack, GamePaths.HUD.Facts.Path];
        var rects = areas.Select(a => (a, r: s.Host.Get<Sprite>(a).WorldRect)).ToList();
        foreach (var (a, r) in rects) Assert.True(Inside(r, Screen), $"{a} {r} leaves the screen");
        // Starting j at i + 1 compares each pair once and no area with itself; the ten areas give
        // 45 pairs.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].r.Overlaps(rects[j].r), $"{rects[i].a} {rects[i].r} overlaps {rects[j].a} {rects[j].r}");
    }

    [Fact]
    public void FeedbackAndPayoutsDrawOverEveryPopup()
    {
        using var s = new GameSceneHost();
        var popups = s.Host.Get<PopupStack>("Canvas").popups;
        // The highest layer of any widget in any popup, closed ones included. Feedback must lie
        // strictly above it, since it can appear while any of them is open.
        int top = popups.SelectMany(p => p.GetComponentsInChildren<Widget>(includeInactive: true)).Max(w => w.panelLayer);
        var feedback = s.Ui.notEnough.Concat(s.Ui.notEnoughCrystals).Concat(s.Ui.notAds).Select(e => e!.gameObject)
            .Append(s.Ui.crystalsTweener!.gameObject).Append(s.Ui.cellTweener!.gameObject);
        foreach (var w in feedback.SelectMany(f => f.GetComponentsInChildren<Widget>(includeInactive: true)))
            Assert.True(w.panelLayer > top, $"{w.gameObject.Path} draws on layer {w.panelLayer}, under a popup's {top}");
    }

    /// <summary>
    /// The first path is the sprite whose box sets the limits, the second the object that holds the
    /// texts. They are the same for plain buttons and differ for the two boost panels.
    /// </summary>
    [Theory]
    [InlineData(GamePaths.HUD.TimeTravel, GamePaths.HUD.TimeTravel)]
    [InlineData(GamePaths.HUD.Bonus, GamePaths.HUD.Bonus)]
    [InlineData(GamePaths.HUD.SaveButton, GamePaths.HUD.SaveButton)]
    [InlineData(GamePaths.HUD.SpeedBoostPanel, GamePaths.HUD.SpeedBoost.Path)]
    [InlineData(GamePaths.HUD.TapBoostPanel, GamePaths.HUD.TapBoost.Path)]
    public void A_hud_buttons_texts_keep_room_from_its_edges_and_its_icons(string face, string content)
    {
        using var s = new GameSceneHost();
        var box = s.Host.Get<Sprite>(face).WorldRect;
        // Distinct drops the second entry when both paths lead to the same object, so its labels
        // are not gathered twice.
        var group = new[] { s.Host.Find(face), s.Host.Find(content) }.Distinct().ToList();
        var icons = group.SelectMany(g => g.GetComponentsInChildren<Sprite>(includeInactive: true))
            .Where(i => i.gameObject.name is "Icon" or "Video").Select(i => i.WorldRect).ToList();
        var labels = group.SelectMany(g => g.GetComponentsInChildren<Label>(includeInactive: true)).ToList();
        Assert.NotEmpty(labels);
        // Half a unit less than the layout's margin, so that a text placed exactly on the margin
        // does not fail through rounding.
        const float room = BonusLayout.CaptionMargin - 0.5f;
        foreach (var l in labels)
        {
            var r = l.WorldRect;
            Assert.True(r.xMin >= box.xMin + room && r.xMax <= box.xMax - room, $"{l.gameObject.Path} {r} runs to the edge of {box}");
            foreach (var icon in icons)
            {
                // The icon is widened to the left and right only. A text beside it must keep the
                // margin, while one above or below may come right up to it.
                var near = Rect.MinMax(icon.xMin - room, icon.yMin, icon.xMax + room, icon.yMax);
                Assert.False(r.Overlaps(near), $"{l.gameObject.Path} {r} touches the icon at {icon}");
            }
        }
    }

    [Fact]
    public void A_taps_effects_and_the_ad_banner_lie_under_every_popup_and_the_save_warning_over_them()
    {
        SimulatedAdNetwork network = null!;
        // The callback runs inside the constructor before the scene loads, so the scene starts
        // with the simulated network in place and the variable is assigned before its first use.
        using var s = new GameSceneHost(before: h => network = SimulatedAdNetwork.Install(h.World, AdNetworkSettings.Default));
        // The save panel is not among the PopupStack's popups, so it is added by hand to count as
        // one here.
        var popupLayers = s.Host.Get<PopupStack>("Canvas").popups.Append(s.Host.Find(GamePaths.SavePanel.Path))
            .SelectMany(p => p.GetComponentsInChildren<Widget>(includeInactive: true)).Select(w => w.panelLayer).ToList();
        int bottom = popupLayers.Min(), top = popupLayers.Max();
        var tutorial = s.Host.Find(GamePaths.HUD.Tutorial.Path);
        // The tutorial sits under the HUD's object but draws on a higher layer. Its widgets are
        // taken out before the HUD's top layer is worked out; otherwise that maximum would leave
        // no room for the effects and the banner below the tutorial.
        var underTutorial = tutorial.GetComponentsInChildren<Widget>(includeInactive: true).ToHashSet();
        int hud = s.Host.Find(GamePaths.HUD.Path).GetComponentsInChildren<Widget>(includeInactive: true)
            .Where(w => !underTutorial.Contains(w)).Max(w => w.panelLayer);
        Assert.True(bottom >= tutorial.GetComponentInChildren<Widget>(includeInactive: true)!.panelLayer, "a popup under the tutorial");

        // A tap's +N, "x2 taps!" and flying cells: over the HUD, under a popup opened while they play.
        var tap = s.Ui.effectsClick.Select(e => e!.gameObject).Append(s.Ui.effectX2!.gameObject)
            .Concat(s.Ui.cellAlphas.Select(a => a!.gameObject));
        // Both comparisons are strict, so an effect may share a layer neither with the HUD nor
        // with the lowest popup.
        foreach (var w in tap.SelectMany(t => t.GetComponentsInChildren<Widget>(includeInactive: true)))
            Assert.True(w.panelLayer > hud && w.panelLayer < bottom, $"{w.gameObject.Path} draws on layer {w.panelLayer}, not between the HUD's {hud} and the popups' {bottom}");
        // The banner over the HUD, under the tutorial and every popup (and so under their dims).
        Assert.InRange(network.BannerLayer, hud + 1, tutorial.GetComponentInChildren<Widget>(includeInactive: true)!.panelLayer - 1);
        // The warning that the save is not written: over whatever is open.
        foreach (var w in s.Host.Find(GameSceneSteps.SaveWarningPath).GetComponentsInChildren<Widget>(includeInactive: true))
            Assert.True(w.panelLayer > top, $"{w.gameObject.Path} draws on layer {w.panelLayer}, under a popup's {top}");
    }

    [Fact]
    public void The_cards_of_popups_of_the_tutorial_and_of_the_import_question_are_opaque()
    {
        using var s = new GameSceneHost();
        // The tutorial and the save panel are not in the PopupStack and have to be added. The
        // import question's backing is added further on by its path, because it is not found by
        // the name "Card".
        var roots = s.Host.Get<PopupStack>("Canvas").popups.Append(s.Host.Find(GamePaths.SavePanel.Path)).Append(s.Host.Find(GamePaths.HUD.Tutorial.Path));
        var cards = roots.SelectMany(r => r.GetComponentsInChildren<Sprite>(includeInactive: true))
            .Where(c => c.gameObject.name == "Card").Append(s.Host.Get<Sprite>(GamePaths.SavePanel.Panel.Confirm.Back)).ToList();
        // The cards are found by object name, so a rename would quietly empty the list and let the
        // loop below pass. The minimum count guards against that.
        Assert.True(cards.Count > 20, $"only {cards.Count} cards");
        foreach (var card in cards) Assert.True(card.color.a >= 1f, $"{card.gameObject.Path} lets what lies behind show through (alpha {card.color.a})");
    }

    /// <summary>The touchable controls under a root: visible area at least a fingertip, on screen, no two overlapping.</summary>
    private static void CheckControls(GameObject root, string where) => CheckControls(root, where, Screen);

    private static void CheckControls(GameObject root, string where, Rect screen)
    {
        // A control is an active, hit-testable collider whose object handles clicks or presses.
        // One clipped away completely has no visible area and is dropped, so list entries scrolled
        // out of sight are neither measured nor compared.
        var controls = root.GetComponentsInChildren<Collider>()
            .Where(c => c.isHitTestable && (UIEvents.Handles<IClickHandler>(c.gameObject) || UIEvents.Handles<IPressHandler>(c.gameObject)))
            .Select(c => (go: c.gameObject, r: Visible(c)))
            .Where(c => c.r.width > 0 && c.r.height > 0)
            .ToList();
        // An empty set would pass all the checks below, so a root without controls counts as a
        // failure.
        Assert.NotEmpty(controls);
        foreach (var (go, r) in controls)
        {
            // A list's buttons may be cut by the list's edge while scrolled; the list itself is large.
            if (!IsInList(go)) Assert.True(r.width >= Fingertip && r.height >= Fingertip, $"{where}: {go.Path} is {r.width} x {r.height}");
            Assert.True(Inside(r, screen), $"{where}: {go.Path} {r} leaves the screen");
        }
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
            {
                var (a, ra) = controls[i];
                var (b, rb) = controls[j];
                // A control nested inside another is bound to overlap it, so only unrelated
                // controls are compared.
                if (IsAncestor(a, b) || IsAncestor(b, a)) continue;
                Assert.False(ra.Overlaps(rb), $"{where}: {a.Path} {ra} overlaps {b.Path} {rb}");
            }
    }

    /// <summary>
    /// The part of a collider that can be seen: its rectangle cut to the widget's clip area if
    /// there is one. A button 100 high with 30 of it inside the list's clip counts as 30 high.
    /// Without a widget or a clip, the full rectangle is returned.
    /// </summary>
    private static Rect Visible(Collider c)
    {
        var r = c.WorldRect;
        return c.widget != null && c.widget.TryGetClipRect(out var clip) ? r.Intersect(clip) : r;
    }

    private static bool IsInList(GameObject go) => go.GetComponentInParent<ScrollView>() != null;

    /// <summary>
    /// Walks up from b's parent, so an object is not its own ancestor. The order of the arguments
    /// matters, which is why callers that want either direction ask twice.
    /// </summary>
    private static bool IsAncestor(GameObject a, GameObject b)
    {
        for (var t = b.transform.parent; t != null; t = t.parent)
            if (t.gameObject == a) return true;
        return false;
    }

    /// <summary>
    /// Edges may touch: a rectangle flush with the outer one still counts as inside.
    /// </summary>
    private static bool Inside(Rect r, Rect outer) =>
        r.xMin >= outer.xMin && r.yMin >= outer.yMin && r.xMax <= outer.xMax && r.yMax <= outer.yMax;
}
