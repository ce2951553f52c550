/*
 * Builds the game screen's popups as hidden object trees and connects them to the objects that run
 * them. Popups calls one builder per window; each returns the root of its window, while labels to
 * be filled later are kept on ui or on a component of the window. The roots are then registered
 * with popups and switched off together. CreatureList also records one BioUpgradeManager.Creature
 * per creature in the creatures field. The ui, manager, content and popups objects and the two
 * openers must exist before Popups runs, and PinScreen must run after it, because it pins whatever
 * popups.popups holds by then.
 */
using System.Globalization;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.UI;
using Cellwright.Upgrades;
using static Cellwright.Content.Scenes.Widgets;
using P = Cellwright.Content.Scenes.Palette;

namespace Cellwright.Content.Scenes;

// Popups: the unlock notice, the creature list with its purchase popup, the refusals, the gift and the
// completed-creature notice. Each modal popup dims and blocks the screen behind it.
internal sealed partial class GameSceneSteps
{
    /// <summary>
    /// Filled by CreatureList in content order, so creatures[j] belongs to content.Creatures[j] and
    /// to the entry whose components carry creature = j. Reordering one without the other would
    /// break that match.
    /// </summary>
    private readonly List<BioUpgradeManager.Creature> creatures = new();

    /// <summary>
    /// The roots are held in locals until all are built, because the same objects are needed three
    /// times: on ui, in the popup lists and as the openers' target. The layer numbers set the
    /// stacking: the list has 200, the purchase popup it leads to 300, and the refusals 400.
    /// </summary>
    public void Popups()
    {
        var unlocked = UnlockNotice();
        var list = CreatureList();
        var gift = GiftPopup();
        var done = Notice("PopupCreatureDone", 260, "star", Bilingual("Creature complete!", "Существо готово!"),
            Bilingual("A finished creature pays 15 crystals. More creatures wait in the list.", "Готовое существо приносит 15 кристаллов. В списке ждут другие существа."));
        ui.extraTutorial1 = done;
        var buy = BuyPopup();
        var need = Notice("PopupNeedPrevious", 400, "lock", Bilingual("Not yet", "Пока нельзя"),
            Bilingual("Finish the third tab of the creature before it first.", "Сначала завершите третью вкладку предыдущего существа."));
        ui.popupNeedPreviousCreature = need;
        var noCrystals = Notice("PopupNoCrystals", 400, "crystal", Bilingual("Not enough crystals", "Не хватает кристаллов"),
            Bilingual("Complete upgrades to earn more crystals.", "Завершайте улучшения, чтобы получить кристаллы."));
        ui.popupNoCrystals = noCrystals;

        // StatisticsPopup also sets areas.Statistics. The side button's handler reads that
        // property only when pressed, so the button may be built before this page.
        var statistics = StatisticsPopup();
        popups.popups.AddRange([unlocked, list, gift, done, buy, need, noCrystals, statistics]);
        // The same roots as above without the unlock notice, which leaves the game behind it
        // usable. A new modal popup has to be added to both lists.
        popups.modal.AddRange([list, gift, done, buy, need, noCrystals, statistics]);
        // Hiding comes last and goes through the registered list, so a popup missing from
        // popups.popups would stay visible when the scene starts.
        foreach (var p in popups.popups) p.SetActive(false);

        // The two controls that open the creature list refresh it as it opens.
        foreach (var opener in new[] { creatureListOpener, creaturesButtonOpener })
        {
            opener.toOpen = list;
            // The method is bound to manager here, so manager must already be set; the purchase
            // buttons use lambdas and read manager only on a click.
            opener.myEvent.Add(manager.CheckAvailableAll);
        }
    }

    /// <summary>
    /// Supplies Ui as the parent for the popups built in this class. The call needs its Widgets
    /// prefix, since the plain name would find this method before the statically imported one.
    /// </summary>
    private GameObject PopupRoot(string name, int layer, bool modal) => Widgets.PopupRoot(Ui, name, layer, modal);

    /// <summary>
    /// One template for the windows that only state something and offer OK. It keeps no reference
    /// to the root, so a caller that wants to show the notice later stores the result itself, as
    /// Popups does on ui.
    /// </summary>
    private GameObject Notice(string name, int layer, string icon, string title, string text)
    {
        var root = PopupRoot(name, layer, modal: true);
        RoundedPanel(root.transform, "Card", 640, 360, 600, 280, P.Card, depth: 2);
        Sprite(root.transform, "Icon", icon, 640, 262, 64, 64, P.Amber, depth: 4);
        Label(root.transform, "Title", title, 640, 320, 540, 40, 30, P.Text, depth: 5, bold: true);
        Label(root.transform, "Text", text, 640, 372, 540, 60, 21, P.TextDim, depth: 5, overflow: TextOverflow.Wrap);
        CloseButton(root, 640, 452, "OK", 140);
        return root;
    }

    /// <summary>
    /// Builds a notice that does not block the screen. Its icon and name label are stored on ui,
    /// the name empty, because the upgrade they show is known only when one is unlocked.
    /// </summary>
    private GameObject UnlockNotice()
    {
        var root = PopupRoot("PopupUnlocked", 150, modal: false);
        root.AddComponent<HideOnEnable>().maxTimer = 6f;
        // Over the lower part of the view, clear of the panel on its right.
        float x = ViewCentre.X - 8, y = 536;
        // Wide enough for the longer Russian names at full size beside the video offer.
        RoundedPanel(root.transform, "Card", x, y, 440, 100, P.Card, depth: 2);
        ui.unlockedIcon = Sprite(root.transform, "Icon", "circle", x - 180, y, 56, 56, P.Cell, depth: 4);
        Label(root.transform, "Title", Bilingual("New upgrade!", "Новое улучшение!"), x - 45, y - 24, 180, 26, 19, P.Amber, TextAlignment.Left, depth: 5, bold: true);
        ui.unlockedText = Label(root.transform, "Name", "", x - 45, y + 12, 180, 28, 19, P.Text, TextAlignment.Left, depth: 5, bold: true);
        // The card's contents are packed tightly. Measured from x, the icon ends at -152, the
        // texts run from -135 to 45, this button from 56 to 168, and the close button starts at
        // 168, so widening one part means moving its neighbours.
        var video = Button(root.transform, "Video", x + 112, y + 16, 112, 52, P.ButtonAmber, 6, ui.AdsAdd10Percent);
        Sprite(video.transform, "Icon", "video", -32, 0, 30, 30, P.Text, depth: 8);
        Label(video.transform, "Caption", "+10%", 16, 0, 66, 40, 20, P.Text, depth: 8, bold: true, digits: true);
        CloseButton(root, x + 192, y - 24, "×", 48);
        ui.popupUnlocked = root;
        return root;
    }

    /// <summary>
    /// Lays the entries out by the creature count: GameSceneLayout gives one cell size for the
    /// whole grid and a centre for each index. Adding a creature to the content therefore resizes
    /// the entries without a change here.
    /// </summary>
    private GameObject CreatureList()
    {
        var root = PopupRoot("PopupCreatures", 200, modal: true);
        RoundedPanel(root.transform, "Card", 640, 372, 960, 560, P.Card, depth: 2);
        Label(root.transform, "Title", Bilingual("Creatures", "Существа"), 640, 124, 600, 44, 32, P.Text, depth: 5, bold: true);
        CloseButton(root, 1086, 126);

        int count = content.Creatures.Count;
        var (_, w, h) = GameSceneLayout.CreatureListGrid(count);
        for (int j = 0; j < count; j++)
        {
            var at = GameSceneLayout.CreatureListEntryCentre(j, count);
            creatures.Add(ListEntry(root, j, content.Creatures[j], at.X, at.Y, w, h));
        }
        return root;
    }

    /// <summary>
    /// Builds one card and returns the record through which its look is changed later. Children are
    /// placed from the card's centre with y growing downwards, so -h / 2f is the top edge and -w /
    /// 2f the left one.
    /// </summary>
    private BioUpgradeManager.Creature ListEntry(GameObject list, int j, CreatureContent c, float x, float y, int w, int h)
    {
        // The entry's contents are laid out for 214 pixels of height and shrink with it.
        float k = h / 214f;
        var entry = Node(list.transform, "Entry" + N(j), x, y);
        // The touch area: clear by colour (a widget's alpha would hide the entry below it).
        AddSprite(entry, PanelSprite, w, h, Color.clear, depth: 3, SpriteType.Sliced);
        // This back, Locked and Chosen are equal in size and depth and stand for the card's three
        // states. All are left active here; the returned record carries them as fonBought,
        // fonLocked and fonChosen so that the state can be shown by switching them.
        var bought = Sprite(entry.transform, "Bought", PanelSprite, 0, 0, w, h, P.Button, depth: 3, SpriteType.Sliced);
        var touch = MakeTouchable(entry);
        touch.tweenTarget = bought;
        var pick = entry.AddComponent<CreatureListEntry>();
        pick.creature = j;
        pick.list = list;

        var locked = Sprite(entry.transform, "Locked", PanelSprite, 0, 0, w, h, P.Background, depth: 3, SpriteType.Sliced);
        var chosen = Sprite(entry.transform, "Chosen", PanelSprite, 0, 0, w, h, P.ButtonStrong, depth: 3, SpriteType.Sliced);
        Sprite(chosen.transform, "Tick", "tick", w / 2f - 26, -h / 2f + 26, 30, 30, P.Text, depth: 6);

        // A narrow entry (a long list) stacks a small portrait under the auto-buyer's switch, the name, the
        // percent and two price lines.
        bool narrow = w < 240;
        // Sizes for the two layouts. A wide entry scales with k: at h = 107, k is 0.5, the icon
        // 48, the name at 13 and the percent at 27. A narrow one hangs from the top edge at fixed
        // steps: at h = 214 the portrait is at -55, the name at -23 and the percent at -6.
        int icon = narrow ? 40 : (int)(96 * k);
        float portraitY = narrow ? -h / 2f + 52 : -40 * k;
        float nameY = narrow ? portraitY + icon / 2f + 12 : 26 * k;
        float percentY = narrow ? nameY + 17 : 54 * k;
        // Only the first creature starts with its picture; the others start as a lock.
        // PortraitShade gets both tints, so the colour can follow whichever sprite is shown.
        var portrait = Sprite(entry.transform, "Portrait", j == 0 ? PortraitSprite(j) : "lock", 0, portraitY, icon, icon, Color.white, depth: 5);
        // The creature's own picture, dimmed until it is bought; the lock of one out of reach in the lock's colour.
        var shade = portrait.gameObject.AddComponent<PortraitShade>();
        shade.creature = j;
        shade.portrait = portrait;
        shade.dimmed = P.PortraitDimmed;
        shade.locked = ToColor(c.Model.BaseColor);
        // Font sizes follow the square root of k, so they shrink more slowly than the boxes and
        // stay readable: at k = 0.5 the name goes from 22 to 16, not to 11.
        Label(entry.transform, "Name", c.Name.Get(ru), 0, nameY, w - 24, (int)(30 * k), (int)Math.Round(22 * Math.Sqrt(k)), P.Text, depth: 6, bold: true);
        var percent = Label(entry.transform, "Percent", "0%", 0, percentY, 120, (int)(26 * k), (int)Math.Round(20 * Math.Sqrt(k)), P.Cell, depth: 6, digits: true);
        // The first creature gets no price label, so code that looks for "Price" or
        // CreaturePriceLabel must allow for an entry without one.
        if (j > 0)
        {
            string crystals = c.CostCrystalls.ToString(CultureInfo.InvariantCulture);
            // A narrow entry writes the two prices on two lines. Not a scene text for live switching: the
            // price label writes itself, in the player's language.
            string sep = narrow ? "\n" : " / ";
            string price = ru ? Money(c.Cost) + " клеток" + sep + crystals + " кристаллов" : Money(c.Cost) + " cells" + sep + crystals + " crystals";
            var priceLabel = narrow
                ? Label(entry.transform, "Price", price, 0, percentY + 26, w - 12, 34, 16, P.Amber, depth: 6, digits: true)
                : Label(entry.transform, "Price", price, 0, 84 * k, w - 20, (int)(24 * k), 16, P.Amber, depth: 6, digits: true);
            // Rewritten as the list opens, so the price follows the notation.
            var follow = priceLabel.gameObject.AddComponent<CreaturePriceLabel>();
            follow.label = priceLabel;
            follow.cells = c.Cost;
            follow.crystals = c.CostCrystalls;
            follow.creature = j;
            // The separator travels inside the cells word (" cells / ", or " cells" and a line
            // break when narrow), so a translated word must bring it along. The returned word is
            // used at once; the callback swaps in a new one and redraws the label.
            follow.cellsWord = Translated(priceLabel.gameObject, " cells" + sep, " клеток" + sep, t => { follow.cellsWord = t; follow.Show(); });
            follow.crystalsWord = Translated(priceLabel.gameObject, " crystals", " кристаллов", t => { follow.crystalsWord = t; follow.Show(); });
        }

        // The auto-buyer's switch, top left on the card once the creature has earned it.
        var sw = entry.AddComponent<AutoBuyerSwitch>();
        sw.creature = j;
        // The switch component is created before its button because the button's click is bound to
        // sw.Flip. It sits on the entry, not on the face, so hiding the face below leaves the
        // component's own object active.
        var face = Button(entry.transform, "AutoBuyer", -w / 2f + 62, -h / 2f + 24, 108, 34, P.Button, 7, ControlSounds.Click, sw.Flip);
        sw.face = face.gameObject;
        sw.button = face;
        sw.caption = Label(face.transform, "Caption", "", 0, 0, 100, 28, 16, P.Text, depth: 9, bold: true);
        sw.colorOn = P.ButtonStrong;
        sw.colorOff = P.Background;
        sw.onText = Translated(entry, "Auto: on", "Авто: вкл", t => { sw.onText = t; sw.Refresh(); });
        sw.offText = Translated(entry, "Auto: off", "Авто: выкл", t => { sw.offText = t; sw.Refresh(); });
        face.gameObject.SetActive(false);

        // The record repeats the content's costs and weight and holds the widgets just built. The
        // percents array has a single element because the card has one percent label.
        return new BioUpgradeManager.Creature
        {
            smallIcon = PortraitSprite(j),
            portrait = portrait,
            bigPortrait = PortraitSprite(j),
            percents = [percent],
            isUnlocked = c.IsUnlocked,
            cost = c.Cost,
            costCrystalls = c.CostCrystalls,
            fonChosen = chosen.gameObject,
            fonLocked = locked.gameObject,
            fonBought = bought.gameObject,
            prestigeWeight = c.PrestigeWeight,
            // The model root is set when the models are built.
        };
    }

    /// <summary>
    /// One popup serves all creatures: title and prices are empty labels handed to CreatureBuyView,
    /// and both name arrays keep the content order, so a creature's index finds its name in either
    /// language.
    /// </summary>
    private GameObject BuyPopup()
    {
        var root = PopupRoot("PopupBuyCreature", 300, modal: true);
        RoundedPanel(root.transform, "Card", 640, 360, 620, 340, P.Card, depth: 2);
        var view = root.AddComponent<CreatureBuyView>();
        view.namesEn = content.Creatures.Select(c => c.Name.En).ToArray();
        view.namesRu = content.Creatures.Select(c => c.Name.Ru).ToArray();
        Label(root.transform, "Heading", Bilingual("A new creature", "Новое существо"), 640, 226, 520, 28, 20, P.TextDim, depth: 5);
        view.title = Label(root.transform, "Title", "", 640, 264, 520, 44, 34, P.Text, depth: 5, bold: true);
        Sprite(root.transform, "Portrait", "cell", 640, 334, 80, 80, Color.white, depth: 5);

        var cells = Button(root.transform, "BuyCells", 500, 430, 250, 64, P.ButtonStrong, 6, () => manager.TryToBuyCreature(0));
        Sprite(cells.transform, "Icon", "cell", -92, 0, 36, 36, Color.white, depth: 8);
        view.cellPrice = Label(cells.transform, "Price", "", 18, 0, 180, 40, 24, P.Text, depth: 8, bold: true, digits: true);
        var crystals = Button(root.transform, "BuyCrystals", 780, 430, 250, 64, P.ButtonAmber, 6, () => manager.TryToBuyCreatureCrystals(0));
        Sprite(crystals.transform, "Icon", "crystal", -92, 0, 36, 36, Color.white, depth: 8);
        view.crystalPrice = Label(crystals.transform, "Price", "", 18, 0, 180, 40, 24, P.Text, depth: 8, bold: true, digits: true);
        CloseButton(root, 916, 222);
        manager.buyPopup = root;
        return root;
    }

    /// <summary>
    /// Has no close button of its own; the ways out come from GiftChoices. Both amounts start empty
    /// and are stored on ui, since the gift's size is not known while the scene is built.
    /// </summary>
    private GameObject GiftPopup()
    {
        var root = PopupRoot("PopupGift", 250, modal: true);
        // Tall enough for the gift, its ten-times amount and the three choices under them.
        RoundedPanel(root.transform, "Card", 640, 360, 620, 440, P.Card, depth: 2);
        Sprite(root.transform, "Icon", "gift", 640, 200, 76, 76, P.Amber, depth: 4);
        Label(root.transform, "Title", Bilingual("A gift for 200 taps!", "Подарок за 200 касаний!"), 640, 262, 560, 40, 30, P.Text, depth: 5, bold: true);
        ui.extraCellsForClicks = Label(root.transform, "Amount", "", 640, 310, 400, 44, 36, P.Cell, depth: 5, bold: true, digits: true);
        Label(root.transform, "X10Caption", Bilingual("with a video, ten times as much:", "с видео — в десять раз больше:"), 640, 352, 540, 24, 18, P.TextDim, depth: 5);
        ui.extraCellsForClicksX10 = Label(root.transform, "AmountX10", "", 640, 380, 400, 30, 24, P.Amber, depth: 5, bold: true, digits: true);
        GiftChoices(root);
        ui.popupExtraClicks = root;
        return root;
    }

    /// <summary>
    /// Uses the game's own number formatting with one decimal, so prices in the list read like
    /// amounts elsewhere. It needs ui to be set.
    /// </summary>
    private string Money(double v) => ui.MoneyParser(v, "{0:F1}");

    /// <summary>
    /// Content colours use 0 to 255 per channel, engine colours 0 to 1: 255 becomes 1 and 51
    /// becomes 0.2. The float divisor keeps the fraction.
    /// </summary>
    private static Color ToColor(ContentColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
}
