/*
 * Builds the scene's services, economy and upgrade records, then joins them to the controls.
 * Services makes the vibration controller and the facts; Economy hands the first to the game
 * manager and creates the upgrade manager; Records hangs a component per upgrade under that
 * manager; Wire fills in the references that need both records and buttons. The steps pass their
 * results on through fields that start out null, so a step run too early stores a null or fails on
 * one. Lists filled along the way are matched by position, so creatures, tabs and records must
 * keep the content's order.
 */
using System.Globalization;
using Cellwright.Economy;
using Cellwright.Monetisation.Ads;
using Cellwright.Platform.Audio;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Scene3D;
using Cellwright.Platform.UI;
using Cellwright.Services.Analytics;
using Cellwright.Services.Settings;
using Cellwright.Services.Statistics;
using Cellwright.UI;
using Cellwright.Upgrades;
using static Cellwright.Content.Scenes.Widgets;
using P = Cellwright.Content.Scenes.Palette;

namespace Cellwright.Content.Scenes;

/// <summary>
/// One build of the game scene: creates the objects step by step and remembers what later steps wire
/// together. The steps run in the order <see cref="GameSceneBuilder"/> calls them.
/// </summary>
internal sealed partial class GameSceneSteps
{
    private readonly World world;
    private readonly GameContent content;
    private readonly IReadOnlyDictionary<string, AudioClip> hostClips;
    private readonly bool ru;

    // Singletons and shared components.
    private BioGameManager game = null!;
    private BioUpgradeManager manager = null!;
    private BioUIController ui = null!;
    private BioFacts facts = null!;
    private VibrationController vibration = null!;

    // Records, creature by creature and group by group, and by identity.
    private readonly List<BioUpgradeInfo[][]> records = new();
    /// <summary>
    /// Keyed by (creature, group, index) as the content numbers them. Records fills it in its first
    /// pass and reads it in the second to turn requirements into references; two records with the
    /// same key would leave the later one here. The extras are not entered, so no requirement can
    /// point at them.
    /// </summary>
    private readonly Dictionary<(int, int, int), BioUpgradeInfo> recordByKey = new();
    // The colour of each record's model part, for the icons of the purchase buttons.
    private readonly Dictionary<BioUpgradeInfo, Color> partColours = new();

    private GameObject canvas = null!;
    /// <summary>
    /// Reads the canvas on each use, so it fails until the canvas has been created.
    /// </summary>
    private Transform Ui => canvas.transform;
    private PopupStack popups = null!;
    private readonly GameScreenAreas areas;
    private readonly BilingualTexts texts;

    public GameSceneSteps(World world, GameContent content, IReadOnlyDictionary<string, AudioClip> hostClips)
    {
        this.world = world;
        this.content = content;
        this.hostClips = hostClips;
        // Read once, at construction. Wire picks the creature and tab titles with it.
        ru = world.IsRussian;
        areas = GameScreenAreas.Start(world);
        texts = new BilingualTexts(world);
    }

    /// <summary>
    /// Culture-independent digits for object names, as in "Upgrade0_1_2".
    /// </summary>
    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    // Services: analytics with the crash reporter, the ads facade, vibration, the facts. -----------------

    public void Services()
    {
        var services = new GameObject(world, "Services");
        services.AddComponent<Analytics>();
        services.AddComponent<Crashlytics>();
        services.AddComponent<TimerAnalytic>();
        var firstLaunch = services.AddComponent<EventOnAwake>();
        firstLaunch.eventName = "First_Launch";
        firstLaunch.oneshotEvent = true;
        firstLaunch.prefixKey = "OneShot_";
        var ads = services.AddComponent<AdsManager>();
        // The rewarded-video controller keeps an object of its own: in a game without rewarded videos it
        // switches itself off, and only itself.
        Node(services.transform, "RewardedVideo").AddComponent<RewardedVideoController>();
        AdNetwork(services, ads);
        // Kept in a field because Economy passes it to the game manager; Services therefore has to
        // run first.
        vibration = services.AddComponent<VibrationController>();
        services.AddComponent<BioStatistics>();

        facts = services.AddComponent<BioFacts>();
        // The name is the English one in both languages, while the facts travel in both.
        facts.creatureFacts = content.Creatures.Select(c => new CreatureFacts
        {
            name = c.Name.En,
            en = c.Facts.En.ToArray(),
            ru = c.Facts.Ru.ToArray(),
        }).ToArray();

        GameSceneSounds.Build(world, hostClips);
    }

    // The economy and the upgrade manager. ------------------------------------------------------------

    public void Economy()
    {
        game = new GameObject(world, "Game").AddComponent<BioGameManager>();
        // ToArray gives the component a copy, so the content's own table stays untouched by
        // whatever the game does with it.
        game.prestigeTable = content.Economy.PrestigeTable.ToArray();
        game.prestigeStep = content.Economy.PrestigeStep;
        game.tapIncomeSeconds = content.Economy.Taps.IncomeSeconds;
        game.tapIncomeSecondsPerLevel = content.Economy.Taps.IncomeSecondsPerLevel;
        game.colorX1 = P.Income;
        game.colorX2 = P.Boost;
        // Takes whatever the field holds now. Before Services has run that is null, and nothing
        // here sets it again later.
        game.vibrationController = vibration;
        game.prestigeInactiveSprite = "star";

        manager = new GameObject(world, "Upgrades").AddComponent<BioUpgradeManager>();
        manager.shaderCurve = RevealCurve(content.Economy.RevealCurve);
        manager.upgradeMultipliers = content.Economy.UpgradeMultipliers.ToArray();
        var automation = content.Economy.Automation;
        manager.maxAfterPrestiges = automation.MaxAfterPrestiges;
        manager.maxAfterCreature = automation.MaxAfterCreature;
        // Sits on the manager's own object, so the two are switched on and off together.
        var autoBuyer = manager.gameObject.AddComponent<BioAutoBuyer>();
        autoBuyer.afterPrestiges = automation.AutoBuyerAfterPrestiges;
        autoBuyer.interval = automation.AutoBuyerInterval;
        manager.levelFillYellow = BarSprite;
        manager.levelFillGreen = BarFullSprite;
        manager.colorLocked = P.Locked;
        manager.colorUnlocked = P.Unlocked;
        manager.iconQuestion = "lock";
        manager.iconMet = "tick";
        manager.iconUnmet = "cross";
    }

    /// <summary>The content's reveal curve as the engine's curve; straight segments get their slopes as tangents.</summary>
    internal static AnimationCurve RevealCurve(RevealCurve curve)
    {
        // Turns key k into frame k, one for one. No keys give a curve with no frames; a single key
        // of a straight-segment curve gets 0 for both tangents.
        var keys = curve.Keys;
        var frames = new Keyframe[keys.Count];
        for (int k = 0; k < keys.Count; k++)
        {
            // Hermite keys bring their own tangents, so they are copied as they are. Other
            // interpolations go on to the slopes below.
            if (curve.Interpolation == CurveInterpolation.Hermite)
            {
                frames[k] = new Keyframe(keys[k].Time, keys[k].Value, keys[k].InTangent, keys[k].OutTangent);
                continue;
            }
            // A cubic segment whose two end tangents equal the slope between its keys is a
            // straight line. With keys (0, 0), (1, 2) and (3, 3) the middle key gets an in-tangent
            // of 2 and an out-tangent of 0.5, which makes a sharp corner there. The first key has
            // no segment before it and the last none after it, so those tangents are 0.
            float inSlope = k > 0 ? Slope(keys[k - 1], keys[k]) : 0f;
            float outSlope = k + 1 < keys.Count ? Slope(keys[k], keys[k + 1]) : 0f;
            frames[k] = new Keyframe(keys[k].Time, keys[k].Value, inSlope, outSlope);
        }
        return new AnimationCurve(frames);

        // Keys at the same time, or out of order, give slope 0 instead of a division by zero or a
        // reversed slope.
        static float Slope(CurveKey a, CurveKey b) => b.Time > a.Time ? (b.Value - a.Value) / (b.Time - a.Time) : 0f;
    }

    /// <summary>Every record of every creature, and the three extras, as components under "Upgrades".</summary>
    public void Records()
    {
        var holder = Node(manager.transform, "Records");
        foreach (var c in content.Creatures)
        {
            var folder = Node(holder.transform, "C" + N(c.Index));
            // Indexed by position in the content's lists, group first and then upgrade. Wire hands
            // these inner arrays to the manager as they are, so their order is the order the
            // manager sees.
            var groups = new BioUpgradeInfo[c.Groups.Count][];
            for (int g = 0; g < c.Groups.Count; g++)
            {
                var list = c.Groups[g].Upgrades;
                groups[g] = new BioUpgradeInfo[list.Count];
                for (int i = 0; i < list.Count; i++)
                {
                    var r = list[i];
                    var info = Node(folder.transform, "Upgrade" + N(r.Creature) + "_" + N(r.Group) + "_" + N(r.Index)).AddComponent<BioUpgradeInfo>();
                    info.creature = r.Creature;
                    info.group = r.Group;
                    info.index = r.Index;
                    info.myName = r.Name.En;
                    info.ruName = r.Name.Ru;
                    info.icon = IconFor(r.Part.Mesh);
                    info.basicCost = r.EffectiveBasicCost;
                    info.costCoeff = r.EffectiveCostCoeff;
                    info.boostPerLevel = r.EffectiveBoostPerLevel;
                    info.maxLevel = r.MaxLevel;
                    info.bonusMaxLevel = r.BonusMaxLevel;
                    info.isLast = r.IsLast;
                    groups[g][i] = info;
                    // The key uses the record's own numbers, not the loop positions g and i,
                    // because requirements name their targets by those numbers.
                    recordByKey[(r.Creature, r.Group, r.Index)] = info;
                    // Stored under the component itself, so the icon tints made in Wire can find
                    // the colour from the record.
                    partColours[info] = ToColor(r.Part.Color);
                }
            }
            records.Add(groups);
        }

        // Requirements point at records that now all exist.
        foreach (var r in content.AllRecords())
        {
            // A second pass is needed because a record may require one that comes later in the
            // content. A requirement whose target does not exist throws KeyNotFoundException here,
            // which stops the build at once.
            recordByKey[(r.Creature, r.Group, r.Index)].requires = r.Requires
                .Select(q => new BioUpgradeInfo.Require { level = q.Level, upgradeInfo = recordByKey[(q.TargetCreature, q.Group, q.Index)] })
                .ToArray();
        }

        var extras = Node(manager.transform, "Extras");
        var e = content.Economy.Extras;
        // The extras go straight into fields of the manager and stay out of the records list, so
        // they belong to no creature's groups.
        manager.upgradeOfflineMax = Extra(extras.transform, "OfflineMax", e.OfflineMax, "clock");
        manager.upgradeOfflineLength = Extra(extras.transform, "OfflineLength", e.OfflineLength, "clock");
        manager.upgradeClickBonus = Extra(extras.transform, "ClickBonus", e.ClickBonus, "cell");
    }

    /// <summary>
    /// Fills a record component from an extra's data. The boost per level is 0, so its levels add
    /// nothing through that field, and requires, isLast and bonusMaxLevel keep their defaults. The
    /// caller names the icon, since no mesh is read here to derive one from.
    /// </summary>
    private static BioUpgradeInfo Extra(Transform parent, string name, ExtraRecord x, string icon)
    {
        var info = Node(parent, name).AddComponent<BioUpgradeInfo>();
        info.creature = x.Creature;
        info.group = x.Group;
        info.index = x.Index;
        info.myName = x.Name.En;
        info.ruName = x.Name.Ru;
        info.icon = icon;
        info.basicCost = x.BasicCost;
        info.costCoeff = x.CostCoeff;
        info.maxLevel = x.MaxLevel;
        info.boostPerLevel = 0f;
        return info;
    }

    /// <summary>
    /// Chooses a button icon that resembles the shape of the model part; shapes without a case of
    /// their own get the cell.
    /// </summary>
    private static string IconFor(MeshKind mesh) => mesh switch
    {
        MeshKind.Sphere => "circle",
        MeshKind.Torus => "ring",
        MeshKind.Cone => "star",
        _ => "cell",
    };

    /// <summary>Built last but one, when every control exists.</summary>
    public void Tooltips() => areas.Tooltip = TooltipBuilder.Build(world, Ui, manager, ui);

    // Final wiring: the references between the pieces built in separate steps. -------------------------

    public void Wire()
    {
        ui.bioFacts = facts;
        // Creature c receives records[c] in the loop below, so both lists must follow the same
        // order, and a creature without an entry in records throws. The ToArray calls take
        // snapshots: a button or creature added to these lists after Wire does not reach the
        // manager.
        manager.creatures = creatures.ToArray();
        // One entry per tab, holding that tab's buttons in the order they were added.
        manager.groupBtns = tabButtons.Select(t => new BioUpgradeManager.GroupBtn { upgradeBtns = t.ToArray() }).ToArray();
        manager.groupUpgradeUpgrades = bonusButtons.ToArray();
        manager.upgradeMultTxt = multiplierText;

        // Each creature's groups, in tab order.
        for (int c = 0; c < creatures.Count; c++)
            creatures[c].groupInfos = records[c].Select(g => new BioUpgradeManager.GroupInfo { upgradeInfos = g }).ToArray();

        // Adds a tint to the purchase buttons of all tabs. They share one dictionary, so Records
        // must have filled it before the tints look a colour up.
        foreach (var button in tabButtons.SelectMany(t => t))
        {
            var tint = button.gameObject.AddComponent<UpgradeIconTint>();
            tint.button = button;
            tint.colours = partColours;
        }

        var keys = canvas.AddComponent<GameSceneKeys>();
        keys.cellField = cellFieldTap;
        keys.tabs = tabClicks.ToArray();
        keys.multiplier = multiplierButton;
        keys.popups = popups;
        // The save panel is modal and drawn over the other popups: Escape closes it and no key acts behind it.
        popups.popups.Add(savePanelPopup);
        popups.modal.Add(savePanelPopup);

        var titles = canvas.AddComponent<CreatureTitles>();
        titles.tabNames = tabNames.ToArray();
        titles.creatureName = creatureName;
        // Row c holds the creature's name at position 0 and its group names after it, so group g
        // is at g + 1. A creature with three groups gives four strings.
        titles.texts = content.Creatures
            .Select(c => new[] { c.Name.Get(ru) }.Concat(c.Groups.Select(g => g.Name.Get(ru))).ToArray())
            .ToArray();
    }
}
