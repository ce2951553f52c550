using System.Globalization;
using Cellwright.Economy;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.Services.Analytics;
using Cellwright.UI;

namespace Cellwright.Upgrades;

/// <summary>
/// The catalogue of creatures and their upgrade records, the panel of purchase buttons bound to the
/// creature on show, the buy multiplier and the looks shared by every upgrade button.
/// </summary>
public class BioUpgradeManager : Behaviour
{
    public class Creature
    {
        public string smallIcon = "";
        public Sprite? portrait;
        public string bigPortrait = "";
        public Label?[] percents = [];
        public bool isUnlocked;
        public double cost;
        public int costCrystalls;
        public GameObject? fonChosen;
        public GameObject? fonLocked;
        public GameObject? fonBought;
        public float percentComplete;
        internal (long value, string? text) percentShown;
        public float prestigeWeight = 1f;
        public GameObject? go;
        public GroupInfo[] groupInfos = [];
    }

    public struct GroupInfo
    {
        public BioUpgradeInfo[] upgradeInfos;
    }

    public struct GroupBtn
    {
        public BioUpgrade[] upgradeBtns;
    }

    public static BioUpgradeManager? Instance;

    public AnimationCurve? shaderCurve;
    public GroupBtn[] groupBtns = [];
    public BioUpgradeUpgrade[] groupUpgradeUpgrades = [];
    public BioUpgrade? upgradeTut;
    public BioExtra? upgradeClicksTut;
    public BioUpgradeUpgrade? upgradeUpgradeTut;
    /// <summary>The marks beside a locked button's requirement lines: met and unmet.</summary>
    public string iconMet = "";
    public string iconUnmet = "";
    public int currentMultiplier;
    public int[] upgradeMultipliers = [];
    /// <summary>Levels one purchase buys; 0 while Max is chosen (as many as the cells pay for).</summary>
    public int upgradeMultiplier;
    /// <summary>Max joins the multiplier's cycle after this many prestiges (negative: never by prestiges)...</summary>
    public int maxAfterPrestiges = -1;
    /// <summary>...or once this creature has been completed (negative: never by a creature).</summary>
    public int maxAfterCreature = -1;
    public Label? upgradeMultTxt;
    public string levelFillYellow = "";
    public string levelFillGreen = "";
    public Color colorLocked;
    public Color colorUnlocked;
    public BioUpgradeInfo? upgradeOfflineMax;
    public BioUpgradeInfo? upgradeOfflineLength;
    public BioUpgradeInfo? upgradeClickBonus;
    public BioExtra? btnOfflineMax, btnOfflineLength, btnClickBonus;
    public int currentCreature;
    public Creature[] creatures = [];
    public string iconQuestion = "";
    public GameObject? buyPopup;
    public int creatureToBuy;

    /// <summary>The first-launch tutorial is running.</summary>
    internal static bool TutorialRunning => BioTutorial.Instance is { isTutorial: true };

    private static readonly AnalyticsEventer.Parameter[] noParameters = [];

    protected override void Awake()
    {
        Instance = this;

        if (creatures.Length > 0)
        {
            var first = creatures[0];
            first.fonBought?.SetActive(true);
            first.fonChosen?.SetActive(false);
            first.go?.SetActive(false);
        }

        currentCreature = Prefs.GetInt("CurrentCreature", 0);
        if (currentCreature < 0 || currentCreature >= creatures.Length)
        {
            // A stored creature outside the list would break the completion and HUD steps: show the first.
            Debug.LogWarning("CurrentCreature " + currentCreature.ToString(CultureInfo.InvariantCulture) + " is not a creature; showing creature 0");
            currentCreature = 0;
        }

        foreach (var creature in creatures)
            foreach (var group in creature.groupInfos)
                foreach (var record in group.upgradeInfos)
                    record.InitMe(this);

        upgradeOfflineMax?.InitMe(null);
        upgradeOfflineLength?.InitMe(null);
        upgradeClickBonus?.InitMe(null);

        Prefs.SetInt("CatPatch", 0);
        // The multiplier the player last chose (its index, Max one past the table); a new game, or an index the
        // list no longer has, starts at entry 1. Start's ApplyMultiplier drops Max when it is not earned.
        int stored = Prefs.GetInt("CurrentMultiplier", 1);
        currentMultiplier = stored >= 0 && stored <= MaxIndex ? stored : 1;
    }

    protected override void Start()
    {
        if (upgradeOfflineMax != null) btnOfflineMax?.SetInfo(upgradeOfflineMax);
        if (upgradeOfflineLength != null) btnOfflineLength?.SetInfo(upgradeOfflineLength);
        if (upgradeClickBonus != null) btnClickBonus?.SetInfo(upgradeClickBonus);

        for (int i = 0; i < creatures.Length; i++)
        {
            var creature = creatures[i];
            if (!creature.isUnlocked && Prefs.GetInt(BoughtKey(i), 0) == 1) creature.isUnlocked = true;
            creature.fonLocked?.SetActive(!creature.isUnlocked);
            creature.fonBought?.SetActive(creature.isUnlocked);
        }

        ChooseCreature(currentCreature);

        if (TutorialRunning && creatures.Length > 0)
        {
            var firstRecord = creatures[0].groupInfos[0].upgradeInfos[0];
            upgradeTut?.SetInfo(firstRecord);
            upgradeUpgradeTut?.SetInfo(firstRecord);
            if (upgradeClickBonus != null) upgradeClicksTut?.SetInfo(upgradeClickBonus);
        }

        ApplyMultiplier();
    }

    /// <summary>"Creature" i: 1 once creature i has been bought.</summary>
    public static string BoughtKey(int creature) => "Creature" + creature.ToString(CultureInfo.InvariantCulture);

    /// <summary>Completion of every creature, then the summed income of every creature record (extras excluded).</summary>
    public double CountRate()
    {
        UpdatePercents();
        double sum = 0d;
        foreach (var creature in creatures)
            foreach (var group in creature.groupInfos)
                foreach (var record in group.upgradeInfos)
                    sum += record.rate;
        return sum;
    }

    /// <summary>Each creature's completion: (sum of levels × 100) div (sum of maxima).</summary>
    public void UpdatePercents()
    {
        foreach (var creature in creatures)
        {
            long levels = 0, maxima = 0;
            foreach (var group in creature.groupInfos)
                foreach (var record in group.upgradeInfos)
                {
                    levels += record.level;
                    maxima += record.maxLevel;
                }
            long percent = levels * 100 / maxima;
            creature.percentComplete = percent;
            string text = PercentText(creature, percent);
            foreach (var label in creature.percents)
                if (label != null) label.text = text;
        }

        if (currentCreature >= 0 && currentCreature < creatures.Length)
            BioUIController.Instance?.UpdateCurrentPercent(creatures[currentCreature].percentComplete);
        BioGameManager.Instance?.UpdatePrestigeBtn();
    }

    // Every purchase recounts the percentages, which seldom move: a creature's text is written anew only
    // when its number changed. A count of digits alone reads the same in every culture; below zero it is not kept.
    private static string PercentText(Creature creature, long percent)
    {
        if (percent < 0) return percent.ToString("0", CultureInfo.CurrentCulture) + "%";
        if (creature.percentShown.text == null || creature.percentShown.value != percent)
            creature.percentShown = (percent, percent.ToString("0", CultureInfo.CurrentCulture) + "%");
        return creature.percentShown.text!;
    }

    /// <summary>Puts creature <paramref name="c"/> on show and binds its records to the buttons.</summary>
    public void ChooseCreature(int c)
    {
        if (c < 0 || c >= creatures.Length) return;

        if (currentCreature >= 0 && currentCreature < creatures.Length)
        {
            var shown = creatures[currentCreature];
            shown.fonBought?.SetActive(true);
            shown.fonChosen?.SetActive(false);
            shown.go?.SetActive(false);
        }

        currentCreature = c;
        Prefs.SetInt("CurrentCreature", c);

        var creature = creatures[c];
        int a = 0;
        for (int i = 0; i < groupBtns.Length; i++)
        {
            var records = creature.groupInfos[i].upgradeInfos;
            var buttons = groupBtns[i].upgradeBtns;
            for (int k = 0; k < records.Length; k++)
            {
                // The bonus button first: the purchase button's binding shows or hides it.
                var bonus = groupUpgradeUpgrades[a + k];
                records[k].SetBonus(bonus);
                bonus.SetInfo(records[k]);
                buttons[k].gameObject.SetActive(true);
                buttons[k].SetInfo(records[k]);
            }
            for (int k = records.Length; k < buttons.Length; k++)
                buttons[k].gameObject.SetActive(false);
            a += records.Length;
        }
        for (int k = a; k < groupUpgradeUpgrades.Length; k++)
            groupUpgradeUpgrades[k].gameObject.SetActive(false);

        var ui = BioUIController.Instance;
        ui?.ShowTab(0);

        creature.fonBought?.SetActive(false);
        creature.fonChosen?.SetActive(true);
        creature.go?.SetActive(true);
        if (ui?.currentCreatureSmallIcon != null) ui.currentCreatureSmallIcon.spriteName = creature.smallIcon;

        UpdatePercents();

        ui?.RandomFact(currentCreature);
        ui?.ts?.HideNews();
    }

    /// <summary>The list entry of a creature not yet reachable: explains that the one before comes first.</summary>
    public void SelectCreatureToBuy(int c)
    {
        BioUIController.Instance?.popupNeedPreviousCreature?.SetActive(true);
    }

    /// <summary>
    /// Creature 0 is always reachable; creature j once the last record of group 2 of creature j − 1 is complete.
    /// </summary>
    public bool IsCreatureReachable(int j)
    {
        if (j <= 0) return j == 0 && creatures.Length > 0;
        if (j >= creatures.Length) return false;
        var gate = creatures[j - 1].groupInfos[2].upgradeInfos;
        var last = gate[^1];
        return last.level >= last.maxLevel;
    }

    /// <summary>Refreshes the creature list: which entries are reachable, and the one on show.</summary>
    public void CheckAvailableAll()
    {
        BioUIController.Instance?.newCreatureIcon?.SetActive(false);

        if (creatures.Length == 0) return;
        creatures[0].fonBought?.SetActive(true);
        creatures[0].fonChosen?.SetActive(false);

        for (int j = 1; j < creatures.Length; j++)
        {
            var creature = creatures[j];
            creature.fonChosen?.SetActive(false);
            if (!IsCreatureReachable(j))
            {
                creature.fonBought?.SetActive(false);
                creature.fonLocked?.SetActive(true);
                if (creature.portrait != null) creature.portrait.spriteName = iconQuestion;
            }
            else
            {
                creature.fonBought?.SetActive(true);
                creature.fonLocked?.SetActive(false);
                if (creature.portrait != null) creature.portrait.spriteName = creature.bigPortrait;
            }
        }

        if (currentCreature >= 0 && currentCreature < creatures.Length)
        {
            var shown = creatures[currentCreature];
            shown.fonBought?.SetActive(false);
            shown.fonLocked?.SetActive(false);
            shown.fonChosen?.SetActive(true);
        }
    }

    /// <summary>
    /// Puts creature <paramref name="c"/> up for purchase: the purchase operations act on it and the buy
    /// popup opens. For the list entry of a reachable creature that has not been bought.
    /// </summary>
    public void ShowCreatureToBuy(int c)
    {
        if (c < 0 || c >= creatures.Length) return;
        creatureToBuy = c;
        buyPopup?.SetActive(true);
    }

    /// <summary>Buys <see cref="creatureToBuy"/> for cells. The argument is not used.</summary>
    public void TryToBuyCreature(int unused)
    {
        int i = creatureToBuy;
        var game = BioGameManager.Instance;
        if (game == null) return;
        if (creatures[i].cost <= game.money)
        {
            game.SpendMoney(creatures[i].cost);
            UnlockCreature(i);
            AnalyticsEventer.AddLog("BuyCreature_" + i.ToString(CultureInfo.InvariantCulture) + "_ForCells", noParameters);
        }
        else
        {
            BioUIController.Instance?.NextNotEnough();
            game.SoundError();
        }
    }

    /// <summary>Buys <see cref="creatureToBuy"/> for crystals. The argument is not used.</summary>
    public void TryToBuyCreatureCrystals(int unused)
    {
        int i = creatureToBuy;
        var game = BioGameManager.Instance;
        if (game == null) return;
        // A refusal has already played the error feedback inside CheckCrystals.
        if (game.CheckCrystals(creatures[i].costCrystalls))
        {
            game.SpendCrystals(creatures[i].costCrystalls);
            UnlockCreature(i);
            AnalyticsEventer.AddLog("BuyCreature_" + i.ToString(CultureInfo.InvariantCulture) + "_ForCrystals", noParameters);
        }
        else
        {
            BioUIController.Instance?.popupNoCrystals?.SetActive(true);
        }
    }

    /// <summary>Marks creature <paramref name="i"/> bought and puts it on show.</summary>
    public void UnlockCreature(int i)
    {
        var creature = creatures[i];
        creature.isUnlocked = true;
        Prefs.SetInt(BoughtKey(i), 1);
        if (creature.portrait != null) creature.portrait.alpha = 1f;
        creature.fonLocked?.SetActive(false);
        creature.fonBought?.SetActive(true);
        ChooseCreature(i);
        buyPopup?.SetActive(false);
        BioUIController.Instance?.StartFireWorks();
    }

    /// <summary>The index that stands for Max: one past the table's entries (stored as such in "CurrentMultiplier").</summary>
    public int MaxIndex => upgradeMultipliers.Length;

    /// <summary>Max is the multiplier in force.</summary>
    public bool IsMax => currentMultiplier == MaxIndex;

    /// <summary>Max has been earned: by enough prestiges or by completing the named creature. Kept by a prestige.</summary>
    public bool IsMaxUnlocked()
    {
        if (maxAfterPrestiges >= 0 && Prefs.GetInt(BioGameManager.PrestigeUsedKey, 0) >= maxAfterPrestiges) return true;
        return maxAfterCreature >= 0 && Prefs.GetInt(BioUpgradeInfo.CompletedKey(maxAfterCreature), 0) == 1;
    }

    /// <summary>
    /// Cycles the buy multiplier, wrapping after the last entry, and stores the new index. Once earned, Max
    /// closes the cycle: it comes after the entry before the launch entry (X100), and the launch entry after it.
    /// </summary>
    public void NextMultiplier()
    {
        int launch = upgradeMultipliers.Length > 1 ? 1 : 0;
        if (IsMax)
        {
            currentMultiplier = launch;
        }
        else
        {
            currentMultiplier++;
            if (currentMultiplier >= upgradeMultipliers.Length) currentMultiplier = 0;
            if (currentMultiplier == launch && IsMaxUnlocked()) currentMultiplier = MaxIndex;
        }
        Prefs.SetInt("CurrentMultiplier", currentMultiplier);
        ApplyMultiplier();
    }

    /// <summary>Puts the chosen multiplier in force and reprices the purchase buttons.</summary>
    public void ApplyMultiplier()
    {
        // An index past the table is Max only while Max is earned; otherwise the launch entry.
        if (currentMultiplier < 0 || currentMultiplier > MaxIndex || (currentMultiplier == MaxIndex && !IsMaxUnlocked()))
            currentMultiplier = upgradeMultipliers.Length > 1 ? 1 : 0;
        upgradeMultiplier = IsMax ? 0 : upgradeMultipliers[currentMultiplier];
        if (upgradeMultTxt != null)
            upgradeMultTxt.text = IsMax ? MaxText(Application.isRussian) : "X" + upgradeMultiplier.ToString(CultureInfo.InvariantCulture);
        foreach (var button in BoundButtons())
            button.UpdateCost();
        if (TutorialRunning)
        {
            upgradeTut?.UpdateCost();
            upgradeUpgradeTut?.UpdateCost();
        }
    }

    /// <summary>The multiplier control's caption for Max.</summary>
    public static string MaxText(bool russian) => russian ? "МАКС" : "MAX";

    /// <summary>Reprices every button: purchase buttons, the three extras and the bonus buttons.</summary>
    public void UpdateCostAll()
    {
        foreach (var button in BoundButtons())
            button.UpdateCost();
        btnOfflineMax?.UpdateCost();
        btnOfflineLength?.UpdateCost();
        btnClickBonus?.UpdateCost();
        foreach (var bonus in groupUpgradeUpgrades)
            bonus.UpdateCost();
    }

    /// <summary>After a purchase: every purchase button re-checks its lock and look, so met requirements unlock at once.</summary>
    public void UpdateUIAll()
    {
        // Under Max every price follows the cells, so the buttons are repriced, not only redrawn.
        bool max = IsMax;
        foreach (var button in BoundButtons())
            if (max) button.UpdateCost(); else button.UpdateUI();
        btnOfflineMax?.UpdateUI();
        btnOfflineLength?.UpdateUI();
        btnClickBonus?.UpdateCost();
        if (groupUpgradeUpgrades.Length > 0) groupUpgradeUpgrades[0].UpdateCost();
        if (TutorialRunning)
        {
            upgradeTut?.UpdateCost();
            upgradeClicksTut?.UpdateCost();
            upgradeUpgradeTut?.UpdateCost();
            if (groupBtns.Length > 0 && groupBtns[0].upgradeBtns.Length > 0) groupBtns[0].upgradeBtns[0].UpdateCost();
        }
    }

    /// <summary>Once a second with the income: every purchase button rewrites how long its price is away.</summary>
    public void UpdateAffordTimes()
    {
        bool max = IsMax;
        foreach (var button in BoundButtons())
            if (max) button.UpdateCost(); else button.UpdateAffordTime();
    }

    // The purchase buttons of all tabs that have a record: a creature with fewer records than a tab has
    // buttons leaves the rest unbound (and hidden), and a walk over every button would only log those.
    private IEnumerable<BioUpgrade> BoundButtons()
    {
        foreach (var tab in groupBtns)
            foreach (var button in tab.upgradeBtns)
                if (button.myUpgradeInfo != null) yield return button;
    }

    /// <summary>Ends every press-and-hold on the purchase buttons of all tabs.</summary>
    public void StopAllPresses()
    {
        foreach (var tab in groupBtns)
            foreach (var button in tab.upgradeBtns)
                button.ForceDisablePress();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
