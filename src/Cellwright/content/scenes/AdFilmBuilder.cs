/*
 * Builds the 3D and canvas content of an ad film when the film starts. For binds the game content
 * and returns the delegate that runs Build; Build takes the language and the player's current
 * creature once, has Creature assemble the model, then lays the labels and controls over it. For a
 * rewarded film, PendingReward asks AdsManager which payout handlers are waiting and words each
 * one, from the fixed RewardTexts table first and from Promise when the amount depends on the
 * handler's object. The offer must therefore have subscribed its handler before the film is built.
 * The amounts come from static instances and live objects as they stand at that moment and are not
 * refreshed here.
 */
using System.Globalization;
using System.Numerics;
using Cellwright.Economy;
using Cellwright.Monetisation.Ads;
using Cellwright.Monetisation.Currency;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Scene3D;
using Cellwright.Platform.Sdk.Ads;
using Cellwright.Platform.UI;
using Cellwright.Retention;
using Cellwright.Services.Localization;
using Cellwright.UI;
using Cellwright.Upgrades;
using static Cellwright.Content.Scenes.Widgets;
using P = Cellwright.Content.Scenes.Palette;

namespace Cellwright.Content.Scenes;

/// <summary>
/// The films the simulated ad network plays: a short house film made from the game's own art, one of the
/// creatures turning with a fact about it and what watching pays, a countdown and the close control.
/// Paths in the film's world: Film/Canvas/Close, Film/Canvas/Skip, Film/Canvas/Countdown, Film/Canvas/Reward.
/// </summary>
public static class AdFilmBuilder
{
    /// <summary>What each offer of the game pays, by its payout handler, in English and Russian.</summary>
    // By the payout handler's class and name: the virus's offers have handlers of the same names as the
    // HUD's but pay longer boosts, so a name alone would promise the HUD's amount.
    private static readonly Dictionary<string, (string En, string Ru)> RewardTexts = new()
    {
        [nameof(BioGameManager) + "." + nameof(BioGameManager.AfterAdsX2)] = Minutes("Income x2 for {0} minutes", "Доход x2 на {0} минут", BioGameManager.AdsBoostSeconds),
        [nameof(BioGameManager) + "." + nameof(BioGameManager.AfterAdsX2Clicks)] = Minutes("Taps x2 for {0} minutes", "Касания x2 на {0} минут", BioGameManager.AdsBoostSeconds),
        [nameof(BioGameManager) + "." + nameof(BioGameManager.AfterAdsTimeTravel)] = Minutes("{0} minutes of income at once", "Доход за {0} минут сразу", BioGameManager.AdsTimeTravelSeconds),
        [nameof(BioGameManager) + "." + nameof(BioGameManager.AfterAdsExtraClicks)] = ("Ten times the gift", "Подарок в десять раз больше"),
        [nameof(BioGameManager) + "." + nameof(BioGameManager.AfterAdsCrystals)] = ("Crystals", "Кристаллы"),
        [nameof(BioUIController) + "." + nameof(BioUIController.AfterAdsAdd10Percent)] = ("+10% of an upgrade's levels", "+10% уровней улучшения"),
        [nameof(VirusAds) + "." + nameof(VirusAds.AfterAdsX2)] = Minutes("Income x2 for {0} minutes", "Доход x2 на {0} минут", VirusAds.X2Seconds),
        [nameof(VirusAds) + "." + nameof(VirusAds.AfterAdsTimeTravel)] = Minutes("{0} minutes of income at once", "Доход за {0} минут сразу", VirusAds.TimeTravelSeconds),
        [nameof(VirusAds) + "." + nameof(VirusAds.AfterAdsLuckySpins)] = Count(VirusAds.LuckySpins, "lucky spin", "lucky spins", "вращение колеса", "вращения колеса", "вращений колеса"),
        [nameof(CustomTimeBasedItem) + "." + nameof(CustomTimeBasedItem.OnVideoShown)] = ("A spin of the lucky wheel", "Вращение колеса удачи"),
        [nameof(AdsAddCrystalls) + "." + nameof(AdsAddCrystalls.AfterAds)] = Count(AdsAddCrystalls.Reward, "gene", "genes", "ген", "гена", "генов"),
    };

    /// <summary>
    /// Gives both languages at once because the table is filled before any film's language is
    /// known. English needs only one or many, while Russian chooses among three forms, so that
    /// choice is left to RussianPlural: 1 gives "1 gene", 5 gives "5 genes".
    /// </summary>
    private static (string, string) Count(int n, string en1, string enMany, string ru1, string ruFew, string ruMany) =>
        (n.ToString(CultureInfo.InvariantCulture) + " " + (n == 1 ? en1 : enMany),
         n.ToString(CultureInfo.InvariantCulture) + " " + RussianPlural.Of(n, ru1, ruFew, ruMany));

    /// <summary>What a handler that pays by its own object's state promises: its amount, its upgrade, its look.</summary>
    private static string? Promise(Delegate payout, bool ru)
    {
        // Only the method's name is compared here; the class is settled by the type of the target
        // in each case below.
        string method = payout.Method.Name;
        // Uses the game's own money format while the HUD controller exists. Without it the amount
        // is a plain whole number, so 1500 reads "+1500 cells".
        string Cells(double cells) => "+" + (BioUIController.Instance?.MoneyParser(cells, "{0:F1}") ?? cells.ToString("0", CultureInfo.InvariantCulture)) + (ru ? " клеток" : " cells");
        // Each case needs both the target's type and the expected method, so another handler on
        // the same object gets no promise. A static handler has a null target and falls to the
        // default.
        switch (payout.Target)
        {
            case VirusAds virus when method == nameof(VirusAds.AfterAdsExtraCells):
                return Cells(virus.cellsToGive);
            case OfflineCashController offline when method == nameof(OfflineCashController.AfterAdsDouble):
                // The promise is two and a half times the offline amount: 1000 cells offline reads
                // as 2500.
                return Cells(offline.offlineMoney * 2.5f);
            case CustomCurrencyTBI when method == nameof(CustomCurrencyTBI.OnVideoShown) && CustomCurrencyData.Instance is { } spores:
                return Pick(Count(spores.videoRewardAmount, "spore", "spores", "спора", "споры", "спор"));
            // CustomTimeBasedItem is kept out because its video pays a wheel spin, worded in
            // RewardTexts, and not genes.
            case TimeBasedItem item when method == nameof(TimeBasedItem.OnVideoShown) && item is not CustomTimeBasedItem
                                         && RewardedVideoController.Instance is { } genes:
                if (item.rewardType == TypeOfReward.Nomoney) return Pick(Count(genes.nomoneyRewardAmount, "gene", "genes", "ген", "гена", "генов"));
                // The video reward adds a bonus of up to 200.
                int least = genes.videoRewardAmount, most = least + 200;
                // A least amount of 50 reads "50 to 250 genes". The Russian forms are genitive, as
                // "от … до" demands, and follow the upper bound alone, so the singular "гена" goes
                // with a number such as 221.
                return ru
                    ? string.Create(CultureInfo.InvariantCulture, $"От {least} до {most} {RussianPlural.Of(most, "гена", "генов", "генов")}")
                    : string.Create(CultureInfo.InvariantCulture, $"{least} to {most} genes");
            case LockItem look when method == nameof(LockItem.Unlock):
                // A look without a "Name" child, or whose child has no label, is shown with an
                // empty name and does not fail.
                string name = look.transform.Find("Name")?.gameObject.GetComponent<Label>()?.text ?? "";
                // Turns the count of videos still to watch into the number of this one: with 3 at
                // the start, 3 left gives video 1 and 2 left gives video 2.
                int done = look.startCountAds - look.currentCountAds + 1;
                // Progress is worded only for a simple lock that needs several videos and has more
                // than one left. With one left, this film completes the set, so the look itself is
                // promised.
                if (look.typeLock != TypeOfLock.Simple || look.currentCountAds <= 1 || look.startCountAds <= 1)
                    return ru ? $"Облик клетки «{name}»" : $"The cell look “{name}”";
                return ru
                    ? string.Create(CultureInfo.InvariantCulture, $"Облик клетки «{name}»: видео {done} из {look.startCountAds}")
                    : string.Create(CultureInfo.InvariantCulture, $"The cell look “{name}”: video {done} of {look.startCountAds}");
            // Here and in the next case, an object whose upgrade info is null does not match and
            // ends at the default.
            case BioUpgradeUpgrade strip when method == nameof(BioUpgradeUpgrade.AfterAdsBuy) && strip.myUpgradeInfo is { } info:
                return (ru ? "Бонусный уровень: " : "A bonus level of ") + info.DisplayName;
            case BioExtra extra when method == nameof(BioExtra.AfterAdsBuy) && extra.myUpgradeInfo is { } extraInfo:
                return (ru ? "Уровень: " : "A level of ") + extraInfo.DisplayName;
            default:
                // Null means nothing specific can be promised; PendingReward leaves such a handler
                // out of the line.
                return null;
        }

        string Pick((string En, string Ru) text) => ru ? text.Ru : text.En;
    }

    private static (string, string) Minutes(string en, string ru, float seconds)
    {
        // Whole minutes only, with halves going to the even number: 90 seconds gives 2, and so
        // does 150. Anything up to 30 seconds would read as 0, so the constants passed in should
        // be a minute or more.
        string m = ((int)MathF.Round(seconds / 60f)).ToString(CultureInfo.InvariantCulture);
        return (string.Format(en, m), string.Format(ru, m));
    }

    /// <summary>
    /// Nothing is built until the returned delegate runs, so the language, creature and reward are
    /// those of the film's start.
    /// </summary>
    public static Action<World, AdPlayback> For(GameContent content) => (w, playback) => Build(w, playback, content);

    private static void Build(World w, AdPlayback playback, GameContent content)
    {
        bool ru = w.IsRussian;
        string T(string en, string r) => ru ? r : en;
        int c = BioUpgradeManager.Instance is { } m ? m.currentCreature : 0;
        // An index outside the list falls back to the first creature, as does a missing upgrade
        // manager above. The content must hold at least one creature.
        if (c < 0 || c >= content.Creatures.Count) c = 0;
        var creature = content.Creatures[c];

        var root = new GameObject(w, "Film");
        Creature(w, root, creature);

        var canvas = new GameObject(w, "Canvas", root.transform);
        canvas.AddComponent<Canvas>();
        var ui = canvas.transform;
        Sprite(ui, "Top", PanelSprite, 640, 48, 1280, 96, P.Panel, depth: 0, SpriteType.Sliced);
        Label(ui, "Title", "Cellwright", 640, 36, 600, 44, 34, P.Cell, depth: 5, bold: true);
        Label(ui, "Subtitle", playback.Format == AdFormat.Rewarded ? T("A short film · watch to the end", "Короткий фильм · досмотрите до конца")
            : T("A word from the lab", "Новости лаборатории"), 640, 74, 600, 24, 17, P.TextDim, depth: 5);
        Label(ui, "Name", creature.Name.Get(ru), 640, 140, 700, 40, 30, P.Text, depth: 5, bold: true);

        // A creature with no Russian facts shows its English ones; with none in either list the
        // card stays blank.
        var facts = ru && creature.Facts.Ru.Count > 0 ? creature.Facts.Ru : creature.Facts.En;
        string fact = facts.Count > 0 ? facts[w.Random.Next(facts.Count)] : "";
        RoundedPanel(ui, "FactCard", 640, 560, 1000, 84, P.Panel, depth: 1);
        Label(ui, "Fact", fact, 640, 560, 960, 70, 21, P.Text, depth: 5, overflow: TextOverflow.Wrap);

        // Pending payouts are looked up for rewarded films only; other formats get a thank-you and
        // promise nothing.
        string reward = playback.Format == AdFormat.Rewarded ? T("Watch to the end: ", "Досмотрите до конца: ") + PendingReward(ru)
            : T("Thanks for growing creatures with us!", "Спасибо, что выращиваете существ с нами!");
        Label(ui, "Reward", reward, 640, 630, 1000, 36, 26, P.Amber, depth: 5, bold: true);

        var countdown = canvas.AddComponent<FilmCountdown>();
        countdown.playback = playback;
        countdown.time = Label(ui, "Countdown", "", 1180, 676, 120, 36, 26, P.Text, depth: 6, bold: true, digits: true);
        countdown.bar = Bar(ui, "Progress", 600, 676, 1000, 10, P.Cell, depth: 6);

        // Close and Skip run the same playback.Close, so neither button tells the playback whether
        // the film was watched to the end. Their objects go to the countdown component.
        var close = TextButton(ui, "Close", "×", 1224, 48, 64, 64, P.Button, 6, 34, playback.Close);
        countdown.close = close.gameObject;
        var skip = TextButton(ui, "Skip", T("Skip (no reward)", "Пропустить (без награды)"), 150, 48, 260, 56, P.Button, 6, 18, playback.Close);
        countdown.skip = skip.gameObject;
        // Called last, once the playback, labels, bar and both buttons have been assigned to the
        // component.
        countdown.Refresh();
    }

    /// <summary>What the offers waiting on this film pay, by the handlers subscribed to the payout.</summary>
    private static string PendingReward(bool ru)
    {
        var texts = new List<string>();
        foreach (var payout in AdsManager.PendingPayoutHandlers())
        {
            // The key uses the class that declares the method, not the target's own class, so an
            // inherited handler is looked up under its base class. Keys in RewardTexts must keep
            // this "Class.Method" form.
            string? text = RewardTexts.TryGetValue(payout.Method.DeclaringType?.Name + "." + payout.Method.Name, out var fixedText)
                ? (ru ? fixedText.Ru : fixedText.En)
                : Promise(payout, ru);
            // Two offers with the same wording appear once, and their amounts are not added up. A
            // list keeps the order in which the handlers came.
            if (text != null && !texts.Contains(text)) texts.Add(text);
        }
        return texts.Count > 0 ? string.Join(" + ", texts) : (ru ? "награда" : "your reward");
    }

    /// <summary>The creature, finished, turning slowly in the middle of the film.</summary>
    private static void Creature(World w, GameObject root, CreatureContent c)
    {
        var cameraObject = new GameObject(w, "Camera", root.transform);
        // Nearer than the game's camera and level with it, so the creature fills the space above the fact.
        cameraObject.transform.localPosition = new Vector3(0f, -0.05f, GameSceneSteps.ViewDistance * 0.7f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 45f;
        camera.background = P.Background.WithAlpha(1f);

        var light = new GameObject(w, "Light", root.transform);
        // The angles are in radians: a yaw of about 29 degrees and a pitch of about 46.
        light.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.5f, -0.8f, 0f);
        var sun = light.AddComponent<Light>();
        sun.color = new Color(1f, 0.97f, 0.92f);
        sun.intensity = 1.1f;

        // The turntable is a parent of its own, so the model's offset and scale below are set on
        // the child and leave the turntable's transform alone.
        var turn = new GameObject(w, "Turntable", root.transform);
        turn.AddComponent<FilmTurntable>();
        var model = new GameObject(w, "Creature", turn.transform);
        model.transform.localPosition = c.Model.Offset;
        model.transform.localScale = new Vector3(GameSceneSteps.FitScale(c));
        // Takes the upgrades of every group without asking what the player has bought, which is
        // why the creature appears complete.
        foreach (var r in c.Groups.SelectMany(g => g.Upgrades))
        {
            var part = new GameObject(w, "Part" + r.Key, model.transform);
            part.transform.localPosition = r.Part.Position;
            part.transform.localRotation = Transform.FromEuler(r.Part.Rotation);
            part.transform.localScale = r.Part.Scale;
            var renderer = part.AddComponent<MeshRenderer>();
            renderer.mesh = r.Part.Mesh;
            renderer.torusThickness = r.Part.Tube;
            // The finished colour's channels run to 255 while the material takes fractions, so 51
            // becomes 0.2.
            var colour = r.Part.FinishedColor;
            renderer.material = new Material("film " + r.Key, new Color(colour.R / 255f, colour.G / 255f, colour.B / 255f, colour.A / 255f));
        }
    }
}
