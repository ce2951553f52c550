/*
 * Builds the scene that the economy tests drive, and hands them its parts as properties. The
 * constructor creates the host, clears static state left by earlier tests, lets the caller write
 * stored values and only then builds the objects, so that start-up sees those values. Build wires
 * the HUD, the upgrade manager and the game manager by hand, keeping a reference to what the tests
 * read. Run advances time, and Dispose must be called at the end because it ends the host and
 * resets the static advertising state again.
 */
using Cellwright.Economy;
using Cellwright.Monetisation.Ads;
using Cellwright.Platform.Audio;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Hosting;
using Cellwright.Platform.UI;
using Cellwright.Services.Settings;
using Cellwright.UI;
using Cellwright.Upgrades;

namespace Cellwright.Tests.Economy;

/// <summary>
/// A small game scene on the headless host: the economy, the HUD with its labels and effect pools, the
/// sound bank, the vibration switch and an upgrade manager whose only record is the tap-bonus extra.
/// </summary>
internal sealed class EconomyScene : IDisposable
{
    /// <summary>
    /// These two are handed to the game manager as its boosted and normal colours, so tests can
    /// tell from a label's colour which state it shows. They differ from white, which the timers
    /// and tap labels use without a boost.
    /// </summary>
    public static readonly Color Boost = new(1f, 0.5f, 0f);
    public static readonly Color Plain = new(0.2f, 0.9f, 0.6f);

    public HeadlessHost Host { get; }
    /// <summary>
    /// The null! initialisers only satisfy the compiler: Build runs inside the constructor and sets
    /// these properties before a test can read them.
    /// </summary>
    public BioGameManager Game { get; private set; } = null!;
    public BioUIController Hud { get; private set; } = null!;
    public BioSoundManager Sounds { get; private set; } = null!;
    public BioUpgradeManager Upgrades { get; private set; } = null!;
    public BioUpgradeInfo ClickBonus { get; private set; } = null!;
    public VibrationController Vibration { get; private set; } = null!;

    public Label Money { get; private set; } = null!;
    public Label Crystals { get; private set; } = null!;
    public Label Income { get; private set; } = null!;
    public Label X2Left { get; private set; } = null!;
    public Label X2ClicksLeft { get; private set; } = null!;
    public GameObject X2ClicksBar { get; private set; } = null!;
    public Sprite X2ClicksFill { get; private set; } = null!;
    public Label Info { get; private set; } = null!;
    public GameObject GiftPopup { get; private set; } = null!;
    public Label GiftCells { get; private set; } = null!;
    public Label GiftCellsX10 { get; private set; } = null!;
    public EffectClick EffectX2 { get; private set; } = null!;
    public EffectClick[] TapEffects { get; private set; } = [];
    public EffectClick[] NoCrystals { get; private set; } = [];
    public EffectClick[] NoAds { get; private set; } = [];

    /// <summary>Sets store values before the scene loads (a save from an earlier run).</summary>
    public EconomyScene(Action<HeadlessHost>? before = null, float frameTime = 0.125f, double[]? prestigeTable = null)
    {
        Host = new HeadlessHost(new HeadlessOptions { FrameTime = frameTime });
        // The advertising state and the audio history are static and outlive a host, so both are
        // cleared before anything in the new scene can use them.
        AdsManager.ResetStatics();
        AudioListener.History.Clear();
        // Has to run before Build; values written later would miss the loading that happens at
        // start-up.
        before?.Invoke(Host);
        // Only null selects the default table. An empty array is passed on as it is, which lets a
        // test run without prestige entries.
        Host.Build(w => Build(w, prestigeTable ?? [1f, 1.5f, 2f]));
    }

    private void Build(World w, double[] prestigeTable)
    {
        var settings = new GameObject(w, "Settings");
        Vibration = settings.AddComponent<VibrationController>();

        Sounds = TestSoundBank.Build(w);

        var hudGo = new GameObject(w, "HUD");
        Hud = hudGo.AddComponent<BioUIController>();
        Money = LabelAt(hudGo, "Money");
        Crystals = LabelAt(hudGo, "Crystals");
        Info = LabelAt(hudGo, "Info");
        Hud.moneyText = Money;
        Hud.premiumText = Crystals;
        Hud.infoText = Info;
        var facts = new GameObject(w, "Facts", hudGo.transform).AddComponent<BioFacts>();
        // Two English facts and one Russian one, so a test in English has to accept either of two
        // lines.
        facts.creatureFacts = [new CreatureFacts { name = "Cell", en = ["Cells divide.", "Cells breathe."], ru = ["Клетки делятся."] }];
        Hud.bioFacts = facts;
        GiftPopup = new GameObject(w, "GiftPopup", hudGo.transform);
        // Starts hidden, because the gift test takes the popup's active state as proof that it was
        // opened.
        GiftPopup.SetActive(false);
        GiftCells = LabelAt(GiftPopup, "Cells");
        GiftCellsX10 = LabelAt(GiftPopup, "CellsX10");
        Hud.popupExtraClicks = GiftPopup;
        Hud.extraCellsForClicks = GiftCells;
        Hud.extraCellsForClicksX10 = GiftCellsX10;
        EffectX2 = Effect(hudGo, "EffectX2");
        Hud.effectX2 = EffectX2;
        // Three effects make the reuse visible: tap n uses effect (n - 1) mod 3, so the fourth tap
        // returns to Tap0.
        TapEffects = [Effect(hudGo, "Tap0"), Effect(hudGo, "Tap1"), Effect(hudGo, "Tap2")];
        Hud.effectsClick = TapEffects;
        NoCrystals = [Effect(hudGo, "NoCrystals0"), Effect(hudGo, "NoCrystals1")];
        Hud.notEnoughCrystals = NoCrystals;
        NoAds = [Effect(hudGo, "NoAds0")];
        Hud.notAds = NoAds;
        // One object carries both the fade and the movement, so the two arrays refer to the same
        // flying cell.
        var flying = new GameObject(w, "FlyingCell", hudGo.transform);
        Hud.cellAlphas = [flying.AddComponent<TweenAlpha>()];
        Hud.cellPoses = [flying.AddComponent<TweenPosition>()];

        var upgradesGo = new GameObject(w, "Upgrades");
        Upgrades = upgradesGo.AddComponent<BioUpgradeManager>();
        Upgrades.upgradeMultipliers = [1, 10, 100];
        // Creature, group and index identify this record. The tap tests preset its level under the
        // key Upgrade0_5_2, so changing the index here would cut them off from it.
        ClickBonus = new GameObject(w, "ClickBonus", upgradesGo.transform).AddComponent<BioUpgradeInfo>();
        ClickBonus.creature = BioUpgradeInfo.ExtrasCreature;
        ClickBonus.group = BioUpgradeInfo.ExtrasGroup;
        ClickBonus.index = 2;
        ClickBonus.maxLevel = 200;
        Upgrades.upgradeClickBonus = ClickBonus;

        var gameGo = new GameObject(w, "Game");
        Game = gameGo.AddComponent<BioGameManager>();
        // Assigned after AddComponent, so the manager may not rely on its table, colours or labels
        // until this callback has finished.
        Game.prestigeTable = prestigeTable;
        Game.vibrationController = Vibration;
        Game.colorX1 = Plain;
        Game.colorX2 = Boost;
        Income = LabelAt(gameGo, "Income");
        X2Left = LabelAt(gameGo, "X2Left");
        X2ClicksLeft = LabelAt(gameGo, "X2ClicksLeft");
        X2ClicksBar = new GameObject(w, "X2ClicksBar", gameGo.transform);
        X2ClicksBar.SetActive(false);
        X2ClicksFill = X2ClicksBar.AddComponent<Sprite>();
        Game.cellsPerSecText = Income;
        Game.x2Left = X2Left;
        Game.x2ClicksLeft = X2ClicksLeft;
        Game.x2ClicksFillBG = X2ClicksBar;
        Game.x2ClicksFill = X2ClicksFill;
        Game.btnExtraSkip = new GameObject(w, "Skip", GiftPopup.transform).AddComponent<TweenAlpha>();
    }

    private static Label LabelAt(GameObject parent, string name) =>
        new GameObject(parent.world, name, parent.transform).AddComponent<Label>();

    private static EffectClick Effect(GameObject parent, string name)
    {
        var go = new GameObject(parent.world, name, parent.transform);
        var effect = go.AddComponent<EffectClick>();
        effect.howMuch = go.AddComponent<Label>();
        effect.ta = go.AddComponent<TweenAlpha>();
        // Switched off once its parts are attached, so an active effect in a test means that the
        // game has played it.
        go.SetActive(false);
        return effect;
    }

    /// <summary>Steps whole frames until this many seconds of frames have run.</summary>
    public void Run(float seconds) => Host.RunFor(seconds);

    public void Dispose()
    {
        // The host goes first, while the static state its objects may use is still in place; the
        // reset then leaves nothing for the next test.
        Host.Dispose();
        AdsManager.ResetStatics();
    }
}
