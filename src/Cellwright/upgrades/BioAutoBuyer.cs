using System.Globalization;
using Cellwright.Economy;
using Cellwright.Platform.Engine;
using Cellwright.UI;

namespace Cellwright.Upgrades;

/// <summary>
/// The creatures' auto-buyers: once the player has prestiged often enough, each completed creature gets
/// a switch (off until turned on, kept under "AutoBuyer" c, untouched by a prestige). While it is on, the
/// creature buys its own levels every <see cref="interval"/> seconds of play: the cheapest unlocked level
/// it can afford, again and again, until nothing more is affordable.
/// </summary>
public sealed class BioAutoBuyer : Behaviour
{
    public static BioAutoBuyer? Instance;

    /// <summary>Prestiges after which a completed creature's auto-buyer opens (negative: never).</summary>
    public int afterPrestiges = -1;

    /// <summary>Seconds between two rounds of purchases.</summary>
    public float interval = 1f;

    /// <summary>Most levels one creature buys in a round, so a huge purse after a long absence spreads over a few seconds.</summary>
    public int maxLevelsPerRound = 500;

    public float timer;
    public BioUpgradeManager? manager;
    public BioGameManager? game;

    /// <summary>Raised when a switch changes, so the cards showing it can redraw.</summary>
    public event Action? SwitchChanged;

    public static string Key(int creature) => "AutoBuyer" + creature.ToString(CultureInfo.InvariantCulture);

    // The store keys of each creature, made once: a round every second allocates nothing.
    private string[] switchKeys = [], completedKeys = [];

    private string SwitchKey(int c) => c < switchKeys.Length ? switchKeys[c] : Key(c);

    private string CompletedKey(int c) => c < completedKeys.Length ? completedKeys[c] : BioUpgradeInfo.CompletedKey(c);

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        manager ??= BioUpgradeManager.Instance;
        game ??= BioGameManager.Instance;
        timer = interval;
        int n = manager?.creatures.Length ?? 0;
        switchKeys = Enumerable.Range(0, n).Select(Key).ToArray();
        completedKeys = Enumerable.Range(0, n).Select(BioUpgradeInfo.CompletedKey).ToArray();
    }

    /// <summary>Creature <paramref name="c"/> has earned its auto-buyer: enough prestiges, completed once, and bought.</summary>
    public bool IsUnlocked(int c)
    {
        var m = manager ?? BioUpgradeManager.Instance;
        if (afterPrestiges < 0 || m == null || c < 0 || c >= m.creatures.Length || !m.creatures[c].isUnlocked) return false;
        if (Prefs.GetInt(BioGameManager.PrestigeUsedKey, 0) < afterPrestiges) return false;
        return Prefs.GetInt(CompletedKey(c), 0) == 1;
    }

    /// <summary>The player's switch for creature <paramref name="c"/>; it only buys while the auto-buyer is unlocked.</summary>
    public bool IsOn(int c) => Prefs.GetInt(SwitchKey(c), 0) == 1;

    /// <summary>Turns creature <paramref name="c"/>'s auto-buyer on or off; refused while it is locked.</summary>
    public bool SetOn(int c, bool on)
    {
        if (!IsUnlocked(c)) return false;
        Prefs.SetInt(SwitchKey(c), on ? 1 : 0);
        SwitchChanged?.Invoke();
        return true;
    }

    public void Toggle(int c) => SetOn(c, !IsOn(c));

    protected override void Update()
    {
        timer -= Time.deltaTime;
        if (timer > 0f) return;
        timer = interval > 0f ? interval : 1f;
        RunRound();
    }

    /// <summary>One round: every creature whose auto-buyer is unlocked and on buys what it can afford.</summary>
    public void RunRound()
    {
        var m = manager ?? BioUpgradeManager.Instance;
        var g = game ?? BioGameManager.Instance;
        if (m == null || g == null) return;
        bool bought = false;
        for (int c = 0; c < m.creatures.Length; c++)
            if (IsOn(c) && IsUnlocked(c)) bought |= BuyRound(m, g, c);
        if (!bought) return;
        g.UpdateGlobalBoost();
        m.UpdateCostAll();
        m.UpdateUIAll();
    }

    // Cheapest affordable level first, one level at a time at its own price. The income is counted once
    // after the round, not after each level.
    private bool BuyRound(BioUpgradeManager m, BioGameManager g, int c)
    {
        var groups = m.creatures[c].groupInfos;
        int levels = 0;
        double purse = g.money, spent = 0d;
        while (levels < maxLevelsPerRound)
        {
            BioUpgradeInfo? cheapest = null;
            double price = double.MaxValue;
            foreach (var group in groups)
                foreach (var record in group.upgradeInfos)
                {
                    if (record.level >= record.maxLevel || !record.RequirementsMet) continue;
                    double p = record.LevelPrice(1);
                    if (p < price) { price = p; cheapest = record; }
                }
            if (cheapest == null || !(price <= purse)) break;
            cheapest.AddLevelsQuietly(1);
            purse -= price;
            spent += price;
            levels++;
            if (cheapest.level >= cheapest.maxLevel)
                BioUpgrade.Completed(cheapest, g, m, BioUIController.Instance, feedback: false);
        }
        // Spent at once; the sum may round a hair above the purse it was taken from.
        if (levels > 0) g.SpendMoney(Math.Min(spent, g.money));
        Retention.AchieveManager.Progress(Retention.TypeAchive.Daily_BuyLevels, levels);
        return levels > 0;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
