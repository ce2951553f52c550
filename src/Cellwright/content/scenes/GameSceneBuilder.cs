// The game scene, built in code from the content data.
//
// Main object paths (stable: tests, the simulation and the desktop tests find objects by them):
//   Services                        Analytics, Crashlytics, TimerAnalytic, EventOnAwake, AdsManager,
//                                   RewardedVideoController, VibrationController, BioFacts, and the ad network
//                                   adapter (AdMob or AppLovinMediationManager) when the host has a network
//   Sounds                          BioSoundManager; Sounds/Click, Sounds/AddCells, ... (ten AudioSources)
//   Game                            BioGameManager
//   Upgrades                        BioUpgradeManager; Upgrades/Records/C{c}/Upgrade{c}_{g}_{i} (BioUpgradeInfo),
//                                   Upgrades/Extras/OfflineMax|OfflineLength|ClickBonus
//   Canvas                          Canvas, BioUIController, PopupStack, GameSceneKeys, CreatureTitles
//   Canvas/HUD/Money, Canvas/HUD/Income, Canvas/HUD/Crystals       the counters
//   Canvas/HUD/SpeedBoost/Time, Canvas/HUD/TapBoost/Time, Canvas/HUD/TapBoost/Bar   boost timers
//   Canvas/HUD/SpeedBoostPanel, Canvas/HUD/TapBoostPanel          the boost timers' video offers (AdsX2, AdsX2Clicks)
//   Canvas/HUD/TimeTravel           opens Canvas/PopupTimeTravel (.../Video, .../Waiting, .../Close)
//   Canvas/HUD/Prestige             the prestige badge (Canvas/HUD/PrestigePanel opens Canvas/PopupPrestige;
//                                   .../PrestigeMultiplier the multiplier in force)
//   Canvas/HUD/Extras/OfflineMax|OfflineLength|ClickBonus   the three extras (BioExtra)
//   Canvas/Panel/Tab{t}/.../Slot{k}/Bonus{j}  the bonus strip (BioUpgradeUpgrade) under a purchase button;
//                                   strips not shown wait in Canvas/Panel/BonusPool
//   Canvas/VirusLayer/Virus         the flying virus (VirusFly) with .../Look{n}; VirusOffers (VirusAds)
//   Canvas/PopupVirusX2, Canvas/PopupVirusTimeTravel, Canvas/PopupVirusCells   its reward popups (.../Video, .../Close)
//   Canvas/PopupPrestige            .../Confirm (HoldToConfirm), .../NotYet, .../Current, .../Next, .../Progress
//   Canvas/PopupPriceSelector       an extra's cells-or-video choice: .../Video, .../Cells, .../Close
//   Canvas/HUD/Creature             the creature on show (opens the creature list): .../Name, .../Percent, .../New
//   Canvas/HUD/HideGui, Canvas/ShowGui, Canvas/ShareHint           the hide-GUI mode
//   Canvas/HUD/Rotation             the auto-rotation switch
//   Canvas/HUD/CellField            the cell to tap (CellFieldTap), with Canvas/HUD/CellGlow and Canvas/HUD/CellHint
//   Canvas/Panel/Tabs/Tab{t}        the four tabs (TabClick), with .../Name
//   Canvas/Panel/Tab{t}/Scroll/List/Table/Slot{k}/Upgrade{k}       purchase buttons (BioUpgrade)
//       .../Upgrade{k}/Body/Name, .../Body/Level, .../Body/Unlocked/Rate, .../Body/Unlocked/Price/Cost, .../Body/Unlocked/Done,
//       .../Upgrade{k}/Body/Locker/Need{n}
//   Canvas/Panel/PanelBack          the panel's backdrop
//   Canvas/Panel/Multiplier         the buy multiplier (label .../Multiplier/Text), Canvas/Panel/CreaturesButton
//   Canvas/HUD/Facts/Text           the fact line
//   Canvas/TouchPad                 the drag area that turns the creature
//   Canvas/CellEffects/...          a tap's "+N", "x2" and flying cells, under the popups
//   Canvas/Effects/...              refusal and "+levels" effects; Canvas/Payouts/... flying crystals and cells
//   Canvas/PopupUnlocked            unlock notice with its ten-percent video offer (.../Video, .../Close)
//   Canvas/PopupCreatures           the creature list: .../Entry{j}, .../Close
//   Canvas/PopupBuyCreature         creature purchase: .../BuyCells, .../BuyCrystals, .../Close
//   Canvas/PopupNeedPrevious, Canvas/PopupNoCrystals, Canvas/PopupCreatureDone (each with .../Close)
//   Canvas/PopupGift                the 200-tap gift: .../Take, .../VideoX10, .../VideoCrystals, .../Waiting
//   Canvas/PopupReward              the reward window (RewardManager on Canvas): .../Crystals|X2|X2Clicks|Time, .../Close
//   CameraRig/Zoom/Camera, Light, ViewTarget, Creatures (MouseOrbitZoom)/Creature{c}/Part{c}_{g}_{i}
//       .../Creature{c}/Silhouette (CreatureSilhouette)/Ghost{c}_{g}_{i}   faint outline of the parts still to come
//   GameSceneLayout                 the canvas positions of these areas (tests click and look there)
//   FireCamera/Burst{n}             fireworks
//   Retention, Canvas/PopupOffline, Canvas/PopupDaily, Canvas/NoConnection, Canvas/HUD/Daily   see GameSceneRetention

using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.Content.Scenes;

/// <summary>What a game scene is built from, beyond the world and the host's load steps.</summary>
public sealed class GameSceneOptions
{
    /// <summary>Content already loaded (the simulation and tests share one); null loads <see cref="ContentDirectory"/>.</summary>
    public GameContent? Content { get; init; }

    /// <summary>Folder of the content data; null means the content shipped with the game.</summary>
    public string? ContentDirectory { get; init; }
}

/// <summary>
/// Builds the game scene: every component of the game with the references the scene sets, the screen
/// laid out for a 1280 × 720 canvas, the creature models from the content's parts and the camera rig.
/// A scene builder: it yields its progress while the content is read on a worker thread and while the
/// host's own load steps (atlas, fonts, meshes, sounds) run, then creates the objects.
/// </summary>
public static class GameSceneBuilder
{
    public const string SceneName = "Game";

    private static readonly Lazy<(GameContent? Content, IReadOnlyList<string> Errors)> Shipped = new(() =>
    {
        var content = ContentLoader.LoadChecked(ContentLoader.DefaultDirectory, out var errors);
        if (content != null && errors.Count == 0) GameSceneSteps.PrepareModels(content);
        return (content, errors);
    });

    /// <summary>The shipped content, read once per process; null when it has errors, which are given.</summary>
    public static GameContent? ShippedContent(out IReadOnlyList<string> errors)
    {
        var (content, e) = Shipped.Value;
        errors = e;
        return e.Count == 0 ? content : null;
    }

    /// <summary>A scene builder for a host with load steps of its own (the desktop).</summary>
    public static SceneBuilder Create(ILoadSteps? host = null, GameSceneOptions? options = null) =>
        world => Build(world, host ?? NoLoadSteps.Instance, options ?? new GameSceneOptions());

    /// <summary>The scene builder for a host with nothing of its own to load (the headless host).</summary>
    public static IEnumerable<float> Build(World world) => Build(world, NoLoadSteps.Instance, new GameSceneOptions());

    public static IEnumerable<float> Build(World world, ILoadSteps host, GameSceneOptions options)
    {
        yield return 0f;

        // Content (and, for a host with no load steps of its own, the sound clips) on worker threads,
        // read while the host's own steps run: they do not depend on each other.
        GameContent? content = options.Content;
        IReadOnlyList<string> errors = [];
        var sounds = host.Steps.Count == 0 ? Task.Run(GameSceneSounds.Prepare) : Task.CompletedTask;
        Task<(GameContent?, IReadOnlyList<string>)>? read = null;
        if (content == null)
        {
            var dir = options.ContentDirectory;
            read = Task.Run(() =>
            {
                if (dir == null) return (ShippedContent(out var shippedErrors), shippedErrors);
                var loaded = ContentLoader.LoadChecked(dir, out var e);
                if (loaded != null && e.Count == 0) GameSceneSteps.PrepareModels(loaded);
                return (e.Count == 0 ? loaded : null, (IReadOnlyList<string>)e);
            });
        }
        yield return 0.02f;

        foreach (var p in LoadPlan.Run(world.Log, host.Steps, 0.02f, 0.6f)) yield return p;
        if (read != null)
        {
            float p = 0.6f;
            while (!LoadStep.Finished(read))
            {
                p = MathF.Min(p + 0.005f, 0.68f);
                yield return p;
            }
            (content, errors) = read.Result;
        }
        yield return 0.7f;
        while (!LoadStep.Finished(sounds)) yield return 0.7f;

        if (content == null)
        {
            foreach (var e in errors) world.Log.Error("Content: " + e);
            BuildErrorScreen(world, errors);
            yield return 1f;
            yield break;
        }

        var build = new GameSceneSteps(world, content, host.Clips);
        build.Services();
        yield return 0.74f;
        build.Economy();
        build.Records();
        yield return 0.78f;
        build.Hud();
        yield return 0.82f;
        build.UpgradePanel();
        yield return 0.88f;
        build.Popups();
        build.VirusPrestigeAndExtras();
        build.Rewards();
        build.Bonus();
        build.Retention();
        yield return 0.92f;
        build.Models();
        yield return 0.97f;
        build.Wire();
        build.Settings();
        build.TutorialAchievementsAndRate();
        build.Tooltips();
        build.Localize();
        // Last: every part of the screen exists, so each can be pinned to its edge.
        build.PinScreen();
        yield return 1f;
    }

    /// <summary>With content that failed to load, the screen says so (the log has every error).</summary>
    private static void BuildErrorScreen(World world, IReadOnlyList<string> errors)
    {
        var canvas = new GameObject(world, "Canvas");
        canvas.AddComponent<Canvas>();
        bool ru = world.IsRussian;
        Widgets.Label(canvas.transform, "Error", ru ? "Не удалось загрузить данные игры" : "The game's data could not be loaded",
            640, 300, 1100, 60, 36, Palette.Refusal, bold: true);
        Widgets.Label(canvas.transform, "Detail", string.Join("\n", errors.Take(6)), 640, 450, 1160, 200, 18,
            Palette.TextDim, overflow: TextOverflow.Wrap);
    }
}
