using Cellwright.Platform.Engine;
using Cellwright.Platform.Scene3D;
using Cellwright.Platform.UI;
using Cellwright.UI;

namespace Cellwright.Content.Scenes;

// The side buttons (built by SideButtonsBuilder) and the statistics page they open; and the pins that keep
// every part of the screen at its edge of a window of any shape.
internal sealed partial class GameSceneSteps
{
    private Transform hudRoot = null!;

    /// <summary>Three small buttons in a column under the rotation switch: statistics, notation, motion.</summary>
    private void SideButtons(Transform hud) =>
        areas.SideButtons = SideButtonsBuilder.Build(hud, texts, () => areas.Statistics.Root.SetActive(true));

    private GameObject StatisticsPopup()
    {
        areas.Statistics = SideButtonsBuilder.BuildStatistics(Ui, texts);
        return areas.Statistics.Root;
    }

    // Window shapes -----------------------------------------------------------------------------------

    /// <summary>
    /// Keeps an object (laid out on the 1280 × 720 design) at the same distance from a side or corner of
    /// the canvas, whatever shape the window gives the canvas. Placed again only when the canvas changes.
    /// </summary>
    private void Pin(GameObject go, Pivot side)
    {
        var design = new Rect(0, 0, Canvas.DefaultWidth, Canvas.DefaultHeight).PointAt(side.ToFraction());
        var at = CanvasSpace.Position(go.transform);
        var anchor = go.AddComponent<Anchor>();
        anchor.container = canvas.transform;
        anchor.side = side;
        anchor.pixelOffset = at - design;
        anchor.onContainerChange = true;
    }

    private void PinByName(Transform parent, Pivot side, params string[] names)
    {
        foreach (var name in names)
        {
            var t = parent.Find(name);
            if (t == null) throw new InvalidOperationException($"nothing named {name} under {parent.gameObject.name} to pin");
            Pin(t.gameObject, side);
        }
    }

    /// <summary>The HUD's parts to their edges: counters top left, prestige and hide top right, the creature's block
    /// top middle, the cell field left, the fact line bottom, the panel right, popups and effects where they belong.</summary>
    public void PinScreen()
    {
        canvas.GetComponent<Canvas>()!.fillScreen = true;
        var hud = hudRoot;
        PinByName(hud, Pivot.TopLeft, "MoneyPanelShadow", "MoneyPanel", "MoneyIcon", "Money", "Income",
            "CrystalPanelShadow", "CrystalPanel", "CrystalIcon", "Crystals",
            "SpeedBoostPanelShadow", "SpeedBoostPanel", "SpeedBoost", "TapBoostPanelShadow", "TapBoostPanel", "TapBoost", "Extras");
        PinByName(hud, Pivot.TopRight, "PrestigePanelShadow", "PrestigePanel", "Prestige", "PrestigeCaption", "PrestigeMultiplier", "HideGui");
        PinByName(hud, Pivot.Top, "Creature", "Rotation", "TimeTravel", "SaveButton", "Bonus", "Statistics", "Notation", "Motion");
        PinByName(hud, Pivot.Left, "CellGlow", "CellField", "CellHint", "Settings", "Achievements");
        // The fact line sits over the ad banner's corner, under the cell field and the creature.
        PinByName(hud, Pivot.BottomLeft, "FactsShadow", "Facts");
        PinByName(Ui, Pivot.Left, "VirusLayer");
        PinByName(Ui, Pivot.Top, "SaveWarning");
        // The save panel's card stays left of the upgrade panel; its dim covers the whole canvas.
        PinByName(Ui, Pivot.Left, "SavePanel");
        var saveDim = Ui.Find("SavePanel/Panel/Dim");
        if (saveDim != null)
        {
            var cover = saveDim.gameObject.AddComponent<Anchor>();
            cover.container = canvas.transform;
            cover.stretch = true;
            cover.onContainerChange = true;
        }
        PinByName(Ui, Pivot.TopRight, "ShowGui", "ShareHint");
        PinByName(Ui, Pivot.Right, "Panel");
        // The daily rewards' button sits under the upgrade panel, in its corner.
        PinByName(hud, Pivot.BottomRight, "Daily");
        // The tutorial's cards lie over the upgrade panel; each ring stays on what it points at (the cell, the first upgrade).
        var tutorial = hud.Find("Tutorial")!;
        PinByName(tutorial, Pivot.Left, "Screen0/Highlight");
        PinByName(tutorial, Pivot.Right, "Screen0/CardShadow", "Screen0/Card", "Screen0/Title", "Screen0/Text",
            "Screen1/CardShadow", "Screen1/Card", "Screen1/Title", "Screen1/Text", "Screen1/Highlight");
        foreach (var popup in popups.popups) Pin(popup, Pivot.Center);

        PinByName(Ui.Find("CellEffects")!, Pivot.Left, "TapPlus", "X2", "FlyingCells");
        foreach (var effect in ui.notEnough) if (effect != null) Pin(effect.gameObject, Pivot.Right);
        foreach (var effect in ui.notEnoughCrystals) if (effect != null) Pin(effect.gameObject, Pivot.TopLeft);
        foreach (var effect in ui.notAds) if (effect != null) Pin(effect.gameObject, Pivot.Center);
        PinByName(Ui.Find("Payouts")!, Pivot.Center, "From");

        // The fireworks are drawn in canvas pixels from their own positions.
        if (ui.fireCamera != null)
            foreach (var burst in ui.fireParticles)
                if (burst != null) Pin(burst.gameObject, Pivot.Center);

        var fit = canvas.AddComponent<GameScreenFit>();
        fit.canvas = canvas.GetComponent<Canvas>();
        fit.view = viewCamera;
        fit.pad = viewerPad;
        fit.designViewArea = ViewArea;
    }
}
