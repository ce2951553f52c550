using System.Globalization;
using Cellwright.Economy;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Input;
using Cellwright.Platform.UI;
using Cellwright.UI;
using Cellwright.Upgrades;
using InputFacade = Cellwright.Platform.Input.Input;

namespace Cellwright.Content.Scenes;

/// <summary>The click every plain control of the scene answers with.</summary>
public static class ControlSounds
{
    public static void Click()
    {
        var sounds = BioSoundManager.Instance;
        sounds?.PlaySound(sounds.soundClick);
    }
}

/// <summary>The cell field: a tap (a click of the pointer, or Space) is one ClickCell, with a little pulse.</summary>
public sealed class CellFieldTap : Behaviour, IClickHandler
{
    public TweenScale? pulse;

    public void OnClick() => Tap();

    public void Tap()
    {
        var game = BioGameManager.Instance;
        if (game == null) return;
        game.ClickCell(0f);
        if (pulse == null) return;
        pulse.ResetToBeginning();
        pulse.PlayForward();
    }
}

/// <summary>
/// The tint of a creature's portrait in the list: the picture dimmed until the creature is bought, and the
/// lock that stands in for a creature out of reach in its own colour. Set again only when it changes.
/// </summary>
public sealed class PortraitShade : Behaviour
{
    public int creature;
    public Sprite? portrait;
    public Color dimmed = new(0.3f, 0.3f, 0.3f);
    public Color locked = Color.white;

    protected override void LateUpdate()
    {
        var manager = BioUpgradeManager.Instance;
        if (portrait == null || manager == null || creature < 0 || creature >= manager.creatures.Length) return;
        var c = manager.creatures[creature];
        var colour = portrait.spriteName == manager.iconQuestion ? locked : c.isUnlocked ? Color.white : dimmed;
        if (portrait.color != colour) portrait.color = colour;
    }
}

/// <summary>
/// One entry of the creature list. Not yet reachable: the need-previous popup. Reachable but not bought:
/// put up for purchase. Bought: put on show and close the list.
/// </summary>
public sealed class CreatureListEntry : Behaviour, IClickHandler
{
    public int creature;
    public GameObject? list;

    public void OnClick()
    {
        var manager = BioUpgradeManager.Instance;
        if (manager == null || creature < 0 || creature >= manager.creatures.Length) return;
        ControlSounds.Click();
        if (!manager.IsCreatureReachable(creature))
        {
            manager.SelectCreatureToBuy(creature);
        }
        else if (!manager.creatures[creature].isUnlocked)
        {
            manager.ShowCreatureToBuy(creature);
        }
        else
        {
            manager.ChooseCreature(creature);
            list?.SetActive(false);
        }
    }
}

/// <summary>Fills the creature purchase popup with the creature put up for purchase whenever it opens.</summary>
public sealed class CreatureBuyView : Behaviour
{
    public Label? title;
    public Label? cellPrice;
    public Label? crystalPrice;
    public string[] namesEn = [];
    public string[] namesRu = [];

    protected override void OnEnable()
    {
        var manager = BioUpgradeManager.Instance;
        var ui = BioUIController.Instance;
        if (manager == null || ui == null) return;
        int i = manager.creatureToBuy;
        if (i < 0 || i >= manager.creatures.Length) return;
        var names = Application.isRussian ? namesRu : namesEn;
        if (title != null && i < names.Length) title.text = names[i];
        if (cellPrice != null) cellPrice.text = ui.MoneyParser(manager.creatures[i].cost, "{0:F1}");
        if (crystalPrice != null) crystalPrice.text = manager.creatures[i].costCrystalls.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// A creature's price in the creature list, written as the list opens so it follows the notation. It shows
/// only while the creature is still to buy (its locked background is up): an owned creature has no price.
/// </summary>
public sealed class CreaturePriceLabel : Behaviour
{
    public Label? label;
    public double cells;
    public int crystals;
    public string cellsWord = " cells / ";
    public string crystalsWord = " crystals";
    /// <summary>The creature priced: once it is bought, the price goes.</summary>
    public int creature = -1;

    private bool? shownOwned;

    protected override void OnEnable() => Show();

    // A purchase made while the list is open takes the price away at once.
    protected override void LateUpdate()
    {
        if (Owned() != shownOwned) Show();
    }

    private bool Owned() =>
        BioUpgradeManager.Instance is { } m && creature >= 0 && creature < m.creatures.Length && m.creatures[creature].isUnlocked;

    public void Show()
    {
        var ui = BioUIController.Instance;
        if (label == null || ui == null) return;
        bool owned = Owned();
        shownOwned = owned;
        label.text = !owned
            ? ui.MoneyParser(cells, "{0:F1}") + cellsWord + crystals.ToString(CultureInfo.InvariantCulture) + crystalsWord
            : "";
    }
}

/// <summary>
/// Keeps the tab captions and the HUD's creature name in step with the creature on show (the manager
/// rebinds the buttons but leaves the names of the tabs to the scene). Texts are prepared at build.
/// </summary>
public sealed class CreatureTitles : Behaviour
{
    public Label?[] tabNames = [];
    public Label? creatureName;
    /// <summary>Per creature: its name, then its tab names in tab order.</summary>
    public string[][] texts = [];

    private int shown = -1;

    // Built after the manager, so this start follows its choice of the stored creature.
    protected override void Start() => LateUpdate();

    /// <summary>Shows the texts again (after a change of language).</summary>
    public void Refresh()
    {
        shown = -1;
        LateUpdate();
    }

    protected override void LateUpdate()
    {
        var manager = BioUpgradeManager.Instance;
        if (manager == null || manager.currentCreature == shown) return;
        shown = manager.currentCreature;
        if (shown < 0 || shown >= texts.Length) return;
        var t = texts[shown];
        if (creatureName != null && t.Length > 0) creatureName.text = t[0];
        for (int i = 0; i < tabNames.Length; i++)
        {
            var label = tabNames[i];
            if (label == null || i + 1 >= t.Length) continue;
            label.text = t[i + 1];
            // Several words break onto two lines; one long word shrinks rather than break in the middle.
            label.overflow = t[i + 1].Contains(' ', StringComparison.Ordinal) ? TextOverflow.Wrap : TextOverflow.Shrink;
        }
    }
}

/// <summary>
/// Tints a level bar by its fill: amber while levels are left, green once full (the atlas has one bar
/// shape); a full bar also shows the "done" mark where the price was.
/// </summary>
public sealed class LevelBarTint : Behaviour
{
    public Sprite? fill;
    public Color progress = Color.white;
    public Color full = Color.white;
    public GameObject? done;

    protected override void LateUpdate()
    {
        if (fill == null) return;
        bool complete = fill.fillAmount >= 1f;
        var c = complete ? full : progress;
        if (fill.color != c) fill.color = c;
        if (done != null && done.activeSelf != complete) done.SetActive(complete);
    }
}

/// <summary>
/// Tints a purchase button's icon with the colour of its record's model part, again whenever the manager
/// binds the button to another record (another creature put on show).
/// </summary>
public sealed class UpgradeIconTint : Behaviour
{
    public BioUpgrade? button;
    public IReadOnlyDictionary<BioUpgradeInfo, Color> colours = new Dictionary<BioUpgradeInfo, Color>();

    private BioUpgradeInfo? tinted;

    protected override void OnEnable() => LateUpdate();

    protected override void LateUpdate()
    {
        var info = button?.myUpgradeInfo;
        if (info == tinted || button?.icon == null) return;
        tinted = info;
        if (info != null && colours.TryGetValue(info, out var c)) button.icon.color = c;
    }
}

/// <summary>The game's popups in stacking order: which is on top, and closing it (Escape, a close button).</summary>
public sealed class PopupStack : Behaviour
{
    /// <summary>Popups from the bottom of the stack to the top; a later one covers an earlier one.</summary>
    public List<GameObject> popups = new();
    /// <summary>Popups that block the screen behind them (the rest are notices).</summary>
    public List<GameObject> modal = new();
    /// <summary>The bonus panel: it stays open while the roulette pays a prize.</summary>
    public GameObject? bonusPanel;
    /// <summary>Popups that Escape settles by their own action instead of hiding them: the offline popup
    /// closes only by a collect, so Escape takes the plain one rather than dropping the earnings.</summary>
    public Dictionary<GameObject, Action> escapeActions = new();

    public GameObject? Top()
    {
        for (int i = popups.Count - 1; i >= 0; i--)
            if (popups[i].activeInHierarchy) return popups[i];
        return null;
    }

    public bool AnyModalOpen()
    {
        for (int i = 0; i < modal.Count; i++)
            if (modal[i].activeInHierarchy) return true;
        return false;
    }

    /// <summary>Closes the top popup; false when none is open.</summary>
    public bool CloseTop()
    {
        var top = Top();
        if (top == null) return false;
        if (top == bonusPanel && OpenBonusPanel.rouletteIsToGive?.Invoke() == true) return true;
        if (escapeActions.TryGetValue(top, out var settle)) settle();
        else top.SetActive(false);
        ControlSounds.Click();
        return true;
    }
}

/// <summary>
/// Desktop keys: Space taps the cell field, 1 to 4 switch the tabs, M cycles the buy multiplier and
/// Escape closes the top popup. While a modal popup is open only Escape works, as the mouse can only
/// reach the popup then.
/// </summary>
public sealed class GameSceneKeys : Behaviour
{
    public CellFieldTap? cellField;
    public TabClick?[] tabs = [];
    public Behaviour? multiplier;
    public PopupStack? popups;
    public Action? onEscapeWithoutPopup;

    private static readonly KeyCode[] TabKeys = [KeyCode.Digit1, KeyCode.Digit2, KeyCode.Digit3, KeyCode.Digit4];

    protected override void Update()
    {
        if (InputFacade.GetKeyDown(KeyCode.Escape))
        {
            // With no popup to close, Escape opens the settings.
            if (popups?.CloseTop() != true) onEscapeWithoutPopup?.Invoke();
            return;
        }
        if (popups != null && popups.AnyModalOpen()) return;

        // A key acts for its control only while that control is on screen (not in the hide-GUI mode).
        if (InputFacade.GetKeyDown(KeyCode.Space) && cellField is { isActiveAndEnabled: true }) cellField.Tap();
        for (int i = 0; i < TabKeys.Length && i < tabs.Length; i++)
        {
            if (!InputFacade.GetKeyDown(TabKeys[i]) || tabs[i] is not { isActiveAndEnabled: true }) continue;
            tabs[i]!.OnClick();
            ControlSounds.Click();
        }
        if (InputFacade.GetKeyDown(KeyCode.M) && multiplier is { isActiveAndEnabled: true }) NextMultiplier();
    }

    /// <summary>The multiplier control and the M key: the next buy multiplier, with a click.</summary>
    public static void NextMultiplier()
    {
        var manager = BioUpgradeManager.Instance;
        if (manager == null) return;
        manager.NextMultiplier();
        ControlSounds.Click();
    }
}
