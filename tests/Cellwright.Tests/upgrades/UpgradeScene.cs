/*
 * Builds a playable upgrade scene in a headless world, so that tests can press buttons, step
 * frames and read the results. A test first fills the layout (creatures, tabs, button counts,
 * multipliers, curve), then calls Build, which has the host run BuildScene. That method creates
 * the sounds, analytics, HUD, game and manager, then fills the manager's arrays with buttons,
 * creatures, records and extras, and calls BeforeStart last. The shortcut accessors read those
 * same arrays, so they work only after Build. ShowCounter sits on the HUD effects and turns each
 * showing into a number a test can check.
 */
using System.Numerics;
using Cellwright.Economy;
using Cellwright.Platform.Audio;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Hosting;
using Cellwright.Platform.Input;
using Cellwright.Platform.Scene3D;
using Cellwright.Platform.Sdk.Analytics;
using Cellwright.Platform.UI;
using Cellwright.Services.Analytics;
using Cellwright.UI;
using Cellwright.Upgrades;
using Color = Cellwright.Platform.UI.Color;

namespace Cellwright.Tests.Upgrades;

/// <summary>The price and look of one test record.</summary>
internal sealed record RecordSpec(float BasicCost = 10f, float CostCoeff = 1f, int MaxLevel = 100, float Boost = 2f, bool IsLast = false);

/// <summary>
/// A small game scene on the headless host: economy, sound bank, HUD, analytics, the upgrade manager with
/// its creatures, tabs of purchase buttons, bonus buttons and the three extras. Frames are 1/100 s.
/// </summary>
internal sealed class UpgradeScene : IDisposable
{
    /// <summary>
    /// Handed to the manager as its two label colours, so a test can compare against these names
    /// instead of repeating the values.
    /// </summary>
    public static readonly Color Locked = Color.red, Unlocked = Color.green;

    /// <summary>
    /// Exists from the constructor on, so a test can write stored preferences before Build starts
    /// the game. The properties below are null until BuildScene assigns them.
    /// </summary>
    public HeadlessHost Host { get; }
    public BioGameManager Game { get; private set; } = null!;
    public BioSoundManager Sounds { get; private set; } = null!;
    public BioUIController Ui { get; private set; } = null!;
    public BioUpgradeManager Manager { get; private set; } = null!;
    public AnalyticsBackend Analytics => AnalyticsBackend.Of(Host.World);

    /// <summary>Creature, group and record: the records' layout. Every creature gets this many groups.</summary>
    public List<List<List<RecordSpec>>> Creatures { get; } = new();
    /// <summary>
    /// The settings from here to Curve are read while BuildScene runs, so they must be set before
    /// Build. A later assignment leaves the built scene as it is.
    /// </summary>
    public int Tabs { get; set; } = 3;
    public int ButtonsPerTab { get; set; } = 3;
    public int[] Multipliers { get; set; } = [10, 1, 100]; // every launch starts at entry 1: one level a purchase
    public int BonusButtons { get; set; } = 9;
    public AnimationCurve Curve { get; set; } = AnimationCurve.Linear(0f, 1f, 1f, 0f);
    /// <summary>Runs inside the build, after every object exists and before any creation step.</summary>
    public Action<UpgradeScene>? BeforeStart { get; set; }

    /// <summary>
    /// A second scene given the same store path can read what the first one stored, which is how a
    /// restart is played. With a frame of 0.01 s, Step(100) passes one second.
    /// </summary>
    public UpgradeScene(string? storePath = null, bool russian = false)
    {
        Host = new HeadlessHost(new HeadlessOptions { StorePath = storePath, Russian = russian, FrameTime = 0.01f });
    }

    /// <summary>Adds a creature of groups given as lists of records.</summary>
    public UpgradeScene Creature(params RecordSpec[][] groups)
    {
        // Calls append, so the first call defines creature 0, the one that starts unlocked. The
        // arrays are copied into lists, so a test can still swap or add single specs through
        // Creatures before Build.
        Creatures.Add(groups.Select(g => g.ToList()).ToList());
        return this;
    }

    /// <summary>A creature of <paramref name="groups"/> groups with <paramref name="perGroup"/> default records each.</summary>
    public UpgradeScene Creature(int groups, int perGroup, RecordSpec? spec = null) =>
        Creature(Enumerable.Range(0, groups).Select(_ => Enumerable.Range(0, perGroup).Select(_ => spec ?? new RecordSpec()).ToArray()).ToArray());

    public UpgradeScene Build()
    {
        Host.Build(BuildScene);
        return this;
    }

    // Objects by role ------------------------------------------------------------------------------

    public BioUpgradeInfo Record(int c, int g, int i) => Manager.creatures[c].groupInfos[g].upgradeInfos[i];
    /// <summary>
    /// Buttons belong to a tab and a position, not to a record: the tests address them by place on
    /// screen, while Record goes by creature, group and index.
    /// </summary>
    public BioUpgrade Button(int tab, int k) => Manager.groupBtns[tab].upgradeBtns[k];
    public BioUpgradeUpgrade BonusButton(int j) => Manager.groupUpgradeUpgrades[j];

    /// <summary>
    /// Valid k is 0 to 2, because PurchaseButton creates three of these labels for each button.
    /// </summary>
    public Label Need(BioUpgrade b, int k) => b.need[k]!;
    public AudioSource Sound(Func<BioSoundManager, AudioSource?> pick) => pick(Sounds)!;
    /// <summary>
    /// Adds up both effects, so a test need not know which of the two was shown. The total runs
    /// from the start of the scene; to check one action, compare the value before and after it.
    /// </summary>
    public int NotEnoughPlays => Ui.notEnough.Sum(e => e!.GetComponent<ShowCounter>()!.shows);
    public IEnumerable<AnalyticsEventRecord> EventsNamed(string name) => Analytics.Events.Where(e => e.Name == name);

    public InputSystem Input => InputSystem.Of(Host.World);

    /// <summary>Canvas point in the middle of a purchase button.</summary>
    public static Vector2 PointOf(BioUpgrade b) => new(b.transform.position.X, b.transform.position.Y);

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose() => Host.Dispose();

    // Building -----------------------------------------------------------------------------------

    private void BuildScene(World w)
    {
        Sounds = TestSoundBank.Build(w);

        new GameObject(w, "Analytics").AddComponent<global::Cellwright.Services.Analytics.Analytics>();

        var hud = new GameObject(w, "Hud");
        Ui = hud.AddComponent<BioUIController>();
        // Popups and hints start inactive, so finding one active later proves that the game opened
        // it.
        Ui.popupUnlocked = Child(hud, "PopupUnlocked", active: false);
        Ui.unlockedText = Child(hud, "UnlockedText").AddComponent<Label>();
        Ui.popupNoCrystals = Child(hud, "PopupNoCrystals", active: false);
        Ui.popupNeedPreviousCreature = Child(hud, "PopupNeedPrevious", active: false);
        Ui.newCreatureIcon = Child(hud, "NewCreature", active: false);
        Ui.extraTutorial1 = Child(hud, "ExtraTutorial1", active: false);
        Ui.fireCamera = Child(hud, "FireCamera", active: false);
        Ui.percentCompleteCurrent = Child(hud, "Percent").AddComponent<Label>();
        Ui.currentCreatureSmallIcon = Child(hud, "SmallIcon").AddComponent<Sprite>();
        Ui.notEnough = [Effect(hud, "NotEnough0"), Effect(hud, "NotEnough1")];

        var game = new GameObject(w, "Game");
        Game = game.AddComponent<BioGameManager>();
        Game.prestigeTable = [1f, 2f];

        var manager = new GameObject(w, "Manager");
        Manager = manager.AddComponent<BioUpgradeManager>();
        Manager.shaderCurve = Curve;
        // The manager receives the array itself, not a copy, so changing an element of Multipliers
        // after Build also changes what the manager sees.
        Manager.upgradeMultipliers = Multipliers;
        Manager.upgradeMultTxt = Child(manager, "MultTxt").AddComponent<Label>();
        Manager.levelFillYellow = "fill_yellow";
        Manager.levelFillGreen = "fill_green";
        Manager.colorLocked = Locked;
        Manager.colorUnlocked = Unlocked;
        Manager.iconQuestion = "question";
        Manager.buyPopup = Child(manager, "BuyPopup", active: false);

        var panel = new GameObject(w, "Panel");
        Manager.groupBtns = new BioUpgradeManager.GroupBtn[Tabs];
        for (int tab = 0; tab < Tabs; tab++)
        {
            var tabGo = Child(panel, "Tab" + tab);
            var buttons = new BioUpgrade[ButtonsPerTab];
            // Buttons sit 200 apart across and 100 apart between tabs. Button 2 of tab 1 is at
            // (100 + 400, 100 + 100) = (500, 200). At 180 by 80 each, neighbours keep a gap of 20,
            // so a press at PointOf hits one button only.
            for (int k = 0; k < ButtonsPerTab; k++)
                buttons[k] = PurchaseButton(tabGo, "Btn" + k, new Vector3(100 + 200 * k, 100 + 100 * tab, 0));
            Manager.groupBtns[tab] = new BioUpgradeManager.GroupBtn { upgradeBtns = buttons };
        }

        var bonus = new GameObject(w, "Bonus");
        // The number of bonus buttons is set on its own and does not follow the number of
        // creatures or groups.
        Manager.groupUpgradeUpgrades = Enumerable.Range(0, BonusButtons).Select(j => BonusButtonAt(bonus, j)).ToArray();

        var models = new GameObject(w, "Models");
        var records = new GameObject(w, "Records");
        var list = new List<BioUpgradeManager.Creature>();
        for (int c = 0; c < Creatures.Count; c++)
        {
            var root = Child(models, "Creature" + c);
            var entry = Child(manager, "Entry" + c);
            // Prices grow with the position: creature 0 costs 1000 or 5 crystals, creature 1 costs
            // 2000 or 10. Only creature 0 begins unlocked, so a test has to unlock the others
            // through the game or set them up in BeforeStart.
            var creature = new BioUpgradeManager.Creature
            {
                smallIcon = "small" + c,
                bigPortrait = "portrait" + c,
                portrait = Child(entry, "Portrait").AddComponent<Sprite>(),
                percents = [Child(entry, "Percent0").AddComponent<Label>(), Child(entry, "Percent1").AddComponent<Label>()],
                fonChosen = Child(entry, "Chosen"),
                fonLocked = Child(entry, "Locked"),
                fonBought = Child(entry, "Bought"),
                cost = 1000f * (c + 1),
                costCrystalls = 5 * (c + 1),
                go = root,
                isUnlocked = c == 0,
            };
            // Starts at neither 0 nor 1, so a later write of either value can be told from the
            // starting state.
            creature.portrait.alpha = 0.5f;
            var groups = Creatures[c];
            creature.groupInfos = new BioUpgradeManager.GroupInfo[groups.Count];
            for (int g = 0; g < groups.Count; g++)
            {
                // Sizes come from each group's own list, so groups may hold different numbers of
                // records, and an empty list gives an empty array.
                var infos = new BioUpgradeInfo[groups[g].Count];
                for (int i = 0; i < infos.Length; i++)
                    infos[i] = RecordAt(records, root, c, g, i, groups[g][i]);
                creature.groupInfos[g] = new BioUpgradeManager.GroupInfo { upgradeInfos = infos };
            }
            list.Add(creature);
        }
        Manager.creatures = list.ToArray();

        var extras = new GameObject(w, "Extras");
        // The number must match the field: 0 is the offline maximum, 1 the offline length and 2
        // the click bonus. The extras share one creature and group, so the index alone tells them
        // apart.
        Manager.upgradeOfflineMax = Extra(extras, 0);
        Manager.upgradeOfflineLength = Extra(extras, 1);
        Manager.upgradeClickBonus = Extra(extras, 2);
        Manager.btnOfflineMax = Child(extras, "BtnOfflineMax").AddComponent<BioExtra>();
        Manager.btnOfflineLength = Child(extras, "BtnOfflineLength").AddComponent<BioExtra>();
        Manager.btnClickBonus = Child(extras, "BtnClickBonus").AddComponent<BioExtra>();

        // Must stay the last step: the hook may touch any object or manager field, and whatever it
        // sets would be overwritten if more building followed.
        BeforeStart?.Invoke(this);
    }

    private static GameObject Child(GameObject parent, string name, bool active = true)
    {
        // The child takes its parent's world, so the helpers below need no world argument. It is
        // attached without an offset of its own.
        var go = new GameObject(parent.world, name, parent.transform);
        if (!active) go.SetActive(false);
        return go;
    }

    private static EffectClick Effect(GameObject parent, string name)
    {
        // The object is switched off before the counter is added, so that building the effect does
        // not count as a showing.
        var go = Child(parent, name, active: false);
        var e = go.AddComponent<EffectClick>();
        go.AddComponent<ShowCounter>();
        return e;
    }

    private static BioUpgrade PurchaseButton(GameObject tab, string name, Vector3 position)
    {
        var go = Child(tab, name);
        // Panel and tab objects keep their default place, so this local position is also the
        // canvas point that PointOf returns.
        go.transform.localPosition = position;
        var face = go.AddComponent<Sprite>();
        face.width = 180;
        face.height = 80;
        go.AddComponent<Collider>();
        var b = go.AddComponent<BioUpgrade>();
        b.myName = Child(go, "Name").AddComponent<Label>();
        b.icon = Child(go, "Icon").AddComponent<Sprite>();
        b.levelTxt = Child(go, "Level").AddComponent<Label>();
        b.rateTxt = Child(go, "Rate").AddComponent<Label>();
        b.levelFill = Child(go, "Fill").AddComponent<Sprite>();
        // Texts hang below the object they belong to: the cost under Price, the added levels under
        // Add, the needs under Locker. Hiding such an object hides its texts with it, even though
        // their own active flags stay on.
        b.costText = Child(Child(go, "Price"), "Cost").AddComponent<Label>();
        b.add = Child(go, "Add");
        b.levelsToAddText = Child(b.add, "LevelsToAdd").AddComponent<Label>();
        b.locker = Child(go, "Locker");
        b.need = Enumerable.Range(0, 3).Select(k => (Label?)Child(b.locker, "Need" + k).AddComponent<Label>()).ToArray();
        b.unlocked = Child(go, "Unlocked");
        b.ts = go.AddComponent<TweenScale>();
        return b;
    }

    private static BioUpgradeUpgrade BonusButtonAt(GameObject parent, int j)
    {
        var go = Child(parent, "Bonus" + j);
        var b = go.AddComponent<BioUpgradeUpgrade>();
        b.levelTxt = Child(go, "Level").AddComponent<Label>();
        b.costText = Child(go, "Cost").AddComponent<Label>();
        b.levelsToAddText = Child(go, "LevelsToAdd").AddComponent<Label>();
        b.levelFill = Child(go, "Fill").AddComponent<Sprite>();
        b.priceCells = Child(go, "PriceCells");
        b.priceAds = Child(go, "PriceAds");
        return b;
    }

    /// <summary>
    /// Creates one record and its model part. The numbers c, g and i must equal the record's place
    /// in the manager's arrays, since the record carries them as its own address.
    /// </summary>
    private static BioUpgradeInfo RecordAt(GameObject records, GameObject modelRoot, int c, int g, int i, RecordSpec spec)
    {
        var go = Child(records, $"R{c}_{g}_{i}");
        var r = go.AddComponent<BioUpgradeInfo>();
        r.creature = c;
        r.group = g;
        r.index = i;
        // Name, icon and materials all contain the address, so a wrong record shows up in a failed
        // assertion. Record 2 of group 0 in creature 1 is "Part 1.0.2", and the Russian name
        // differs so that the language can be checked.
        r.myName = $"Part {c}.{g}.{i}";
        r.ruName = $"Часть {c}.{g}.{i}";
        r.icon = $"icon{c}_{g}_{i}";
        r.basicCost = spec.BasicCost;
        r.costCoeff = spec.CostCoeff;
        r.maxLevel = spec.MaxLevel;
        r.boostPerLevel = spec.Boost;
        r.isLast = spec.IsLast;
        var part = Child(modelRoot, $"Part{g}_{i}");
        r.model = part.AddComponent<MeshRenderer>();
        // The part starts with its own dissolve material, and the finished one is a separate
        // object. A test can therefore tell by name or reference which of them the model wears.
        r.model.material = new Material($"dissolve{c}_{g}_{i}", Color.white, "dissolve");
        r.trueMaterial = new Material($"finished{c}_{g}_{i}", Color.white);
        return r;
    }

    /// <summary>
    /// Extras use the reserved creature and group numbers instead of a place in the creatures
    /// array. They get no model, material, name or icon, so code that handles them must not count
    /// on those.
    /// </summary>
    private static BioUpgradeInfo Extra(GameObject parent, int index)
    {
        var r = Child(parent, "Extra" + index).AddComponent<BioUpgradeInfo>();
        r.creature = BioUpgradeInfo.ExtrasCreature;
        r.group = BioUpgradeInfo.ExtrasGroup;
        r.index = index;
        r.basicCost = 100f;
        r.costCoeff = 2f;
        r.maxLevel = 20;
        r.boostPerLevel = 5f;
        return r;
    }
}

/// <summary>Counts how often its (effect) object is shown; hides it again after each frame.</summary>
internal sealed class ShowCounter : Behaviour
{
    public int shows;
    /// <summary>
    /// Counts changes from hidden to shown, so showing an object that is already visible adds
    /// nothing.
    /// </summary>
    protected internal override void OnEnable() => shows++;
    /// <summary>
    /// Hiding at the end of the frame lets the next showing raise OnEnable again. Shown in frames 3
    /// and 7, the count is 2; without this line it would stay at 1. Two showings within one frame
    /// count once.
    /// </summary>
    protected internal override void LateUpdate() => gameObject.SetActive(false);
}
