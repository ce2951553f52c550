using System.Numerics;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.UI;
using Cellwright.Upgrades;
using static Cellwright.Content.Scenes.Widgets;
using P = Cellwright.Content.Scenes.Palette;

namespace Cellwright.Content.Scenes;

// The upgrade panel on the right: four tabs, each a scrolling list of purchase buttons, and the footer
// with the buy multiplier and the creature list.
internal sealed partial class GameSceneSteps
{
    public static readonly Vector2 PanelCentre = GameSceneLayout.PanelCentre;
    public const int PanelWidth = GameSceneLayout.PanelWidth, PanelHeight = GameSceneLayout.PanelHeight;
    public const int ButtonWidth = GameSceneLayout.ButtonWidth, ButtonHeight = GameSceneLayout.ButtonHeight;
    public const int ListWidth = GameSceneLayout.ListWidth, ListHeight = GameSceneLayout.ListHeight;
    public const float ListCentreY = GameSceneLayout.ListCentreY;

    private readonly List<List<BioUpgrade>> tabButtons = new();
    private readonly List<BioUpgradeUpgrade> bonusButtons = new();
    private readonly List<TabClick> tabClicks = new();
    private readonly List<Label> tabNames = new();
    private Label multiplierText = null!;
    private Button multiplierButton = null!;
    private BioOpenPopup creaturesButtonOpener = null!;

    public void UpgradePanel()
    {
        var layout = content.Economy.Panel;
        var panel = Node(Ui, "Panel");
        ui.guiUpgrades = panel;
        RoundedPanel(panel.transform, "PanelBack", PanelCentre.X, PanelCentre.Y, PanelWidth, PanelHeight, P.Panel, depth: -5);

        // Tabs.
        var tabsRoot = Node(panel.transform, "Tabs");
        ui.guiTabs = tabsRoot;
        var switcher = tabsRoot.AddComponent<BioTabSwitcher>();
        switcher.txtColorActive = P.Text;
        switcher.txtColorPassive = P.TextDim;
        ui.ts = switcher;
        const int tabW = GameSceneLayout.TabWidth, tabH = GameSceneLayout.TabHeight;
        var tabSprites = new Sprite[layout.Tabs];
        var tabPanels = new GameObject[layout.Tabs];
        var scrolls = new ScrollView[layout.Tabs];
        var tables = new Table[layout.Tabs];
        for (int t = 0; t < layout.Tabs; t++)
        {
            var at = GameSceneLayout.TabCentre(t, layout.Tabs);
            var face = Sprite(tabsRoot.transform, "Tab" + N(t), PanelSprite, at.X, at.Y, tabW, tabH, P.PanelLight, depth: 2, SpriteType.Sliced);
            MakeTouchable(face.gameObject, ControlSounds.Click);
            var click = face.gameObject.AddComponent<TabClick>();
            click.num = t;
            click.ts = switcher;
            click.tabActive = PanelSprite;
            click.tabPassive = PanelSprite;
            // The creature on show names its tabs (CreatureTitles), which also picks how long names fit.
            click.myName = Label(face.transform, "Name", "", 0, -2, tabW - 8, tabH - 10, 17, P.TextDim, depth: 6, bold: true);
            click.iconActive = Sprite(face.transform, "Active", BarSprite, 0, tabH / 2f - 5, tabW - 24, 6, P.Cyan, depth: 5).gameObject;
            click.iconPassive = Sprite(face.transform, "Passive", PanelSprite, 0, 0, tabW, tabH, P.Dim.WithAlpha(0.45f), depth: 4, SpriteType.Sliced).gameObject;
            click.iconNew = Sprite(face.transform, "New", "star", tabW / 2f - 12, -22, 24, 24, P.Amber, depth: 7).gameObject;
            click.iconNew.SetActive(false);
            tabSprites[t] = face;
            tabClicks.Add(click);
            tabNames.Add(click.myName);

            (tabPanels[t], scrolls[t], tables[t]) = UpgradeList(panel.transform, t, layout.ButtonsPerTab);
        }
        switcher.tabs = tabSprites;
        switcher.tabClicks = tabClicks.ToArray();
        switcher.panels = tabPanels;
        ui.upgradePanels = scrolls;
        ui.upgradeTables = tables;

        // The bonus buttons: the manager binds one to every record of the creature on show; each shows
        // as a strip under its record's purchase button once the record is unlocked.
        BonusButtons(panel.transform, layout.BonusButtons);
        bonusSlots.tables = tables;
        bonusSlots.slots = tabButtons.Select(row => row.Select(b => b.transform.parent!).ToArray()).ToArray();

        // Footer: the buy multiplier (with a one-line hint large enough to read) and the creature list.
        const float y = GameSceneLayout.FooterY;
        const int h = GameSceneLayout.FooterHeight, multW = 186, listW = 196;
        var mult = Button(panel.transform, "Multiplier", PanelCentre.X - PanelWidth / 2f + 8 + multW / 2f, y, multW, h, P.ButtonStrong, 2,
            GameSceneKeys.NextMultiplier);
        multiplierButton = mult;
        multiplierText = Label(mult.transform, "Text", "", 0, -10, multW - 20, 28, 24, P.Text, depth: 4, bold: true, digits: true);
        Label(mult.transform, "Hint", Bilingual("levels per tap", "уровней за касание"), 0, 14, multW - 16, 20, 15, P.Text.WithAlpha(0.8f), depth: 4);
        var list = TextButton(panel.transform, "CreaturesButton", Bilingual("Creatures", "Существа"), PanelCentre.X + PanelWidth / 2f - 8 - listW / 2f, y,
            listW, h, P.Button, 2, 22);
        creaturesButtonOpener = list.gameObject.AddComponent<BioOpenPopup>();
    }

    /// <summary>
    /// One tab's list: Tab/Scroll (clipping scroll view)/List (the moving content)/Table/Slot{k}/Upgrade{k}.
    /// The button sits three levels below the list, where the "+levels" effect is moved so it scrolls along.
    /// </summary>
    private (GameObject Tab, ScrollView Scroll, Table Table) UpgradeList(Transform panel, int t, int buttons)
    {
        var tab = Node(panel, "Tab" + N(t));
        var scrollObject = Node(tab.transform, "Scroll", PanelCentre.X, ListCentreY);
        var scroll = scrollObject.AddComponent<ScrollView>();
        scroll.movement = ScrollMovement.Vertical;
        scroll.clipRect = new Rect(-ListWidth / 2f, -ListHeight / 2f, ListWidth, ListHeight);
        // A drag anywhere on the list scrolls it (the buttons take no drags themselves).
        scrollObject.AddComponent<Collider>();
        var list = Node(scrollObject.transform, "List", -ListWidth / 2f, -ListHeight / 2f);
        scroll.content = list.transform;
        var tableObject = Node(list.transform, "Table", GameSceneLayout.TableOffset.X, GameSceneLayout.TableOffset.Y);
        var table = tableObject.AddComponent<Table>();
        table.columns = 1;
        table.padding = new Vector2(0, GameSceneLayout.ButtonPadding);

        var row = new List<BioUpgrade>();
        for (int k = 0; k < buttons; k++)
            row.Add(UpgradeButton(Node(tableObject.transform, "Slot" + N(k)).transform, k));
        tabButtons.Add(row);
        return (tab, scroll, table);
    }

    /// <summary>
    /// A purchase button. Its own object holds the touch area (an invisible widget of fixed size, so the
    /// table's layout never sees the bounce) and the component; Body holds what is drawn and bounces.
    /// </summary>
    private BioUpgrade UpgradeButton(Transform slot, int k)
    {
        var root = Node(slot, "Upgrade" + N(k));
        // Clear by colour, not by alpha: a widget's alpha would hide everything below it too.
        AddSprite(root, PanelSprite, ButtonWidth, ButtonHeight, Color.clear, depth: 0, SpriteType.Sliced);
        var button = root.AddComponent<BioUpgrade>();
        var body = Node(root.transform, "Body");
        var face = AddSprite(body, PanelSprite, ButtonWidth, ButtonHeight, P.PanelLight, depth: 1, SpriteType.Sliced);
        var touch = MakeTouchable(root);
        touch.tweenTarget = face;
        var bounce = Idle(body.AddComponent<TweenScale>(), 0.14f, TweenMethod.EaseOut);
        bounce.from = new Vector3(0.96f, 0.96f, 1f);
        bounce.to = Vector3.One;
        button.ts = bounce;

        var b = body.transform;
        // The icon sits a little high, so the level under it stays inside the button and off the icon's ring.
        const float iconX = -176, iconY = -8;
        Sprite(b, "IconBack", "circle", iconX, iconY, 60, 60, P.Background, depth: 2);
        button.icon = Sprite(b, "Icon", "circle", iconX, iconY, 48, 48, P.Cell, depth: 3);
        button.levelTxt = Label(b, "Level", "0", iconX, 33, 64, 20, 16, P.Text, depth: 8, bold: true, digits: true);
        // Above the lock's shade, so a locked record still reads by name; it ends before the "+N" column.
        button.myName = Label(b, "Name", "", -8, -28, 254, 30, 21, P.Text, TextAlignment.Left, depth: 11, bold: true);

        var unlocked = Node(b, "Unlocked");
        button.unlocked = unlocked;
        var fill = Bar(unlocked.transform, "Bar", -30, 2, 220, 12, P.Amber, depth: 3);
        button.levelFill = fill;
        var tint = fill.gameObject.AddComponent<LevelBarTint>();
        tint.fill = fill;
        tint.progress = P.Amber;
        tint.full = Color.white; // the full bar's sprite is green itself
        button.rateTxt = Label(unlocked.transform, "Rate", "", -30, 27, 220, 22, 17, P.Income, TextAlignment.Left, depth: 5, digits: true);

        // The price: the cell icon, then the digits after a small gap, within the button's right edge.
        var price = Node(unlocked.transform, "Price", 150, 16);
        Sprite(price.transform, "Icon", "cell", -40, 0, 26, 26, Color.white, depth: 4);
        button.costText = Label(price.transform, "Cost", "", 18, 0, 80, 30, 21, P.Cell, TextAlignment.Left, depth: 5, bold: true, digits: true);
        // Under the price: how long the income takes to reach it.
        button.affordText = Label(price.transform, "Afford", "", 8, 22, 116, 18, 15, P.TextDim, TextAlignment.Left, depth: 5, digits: true);

        // A finished record: the price gives way to a mark saying so.
        var done = Node(unlocked.transform, "Done", 160, 0, active: false);
        Sprite(done.transform, "Tick", "tick", -30, 0, 28, 28, P.BarFull, depth: 4);
        Label(done.transform, "Text", Bilingual("MAX", "МАКС"), 14, 0, 60, 26, 18, P.BarFull, depth: 5, bold: true);
        tint.done = done;

        var add = Node(unlocked.transform, "Add", 162, -24);
        button.add = add;
        button.levelsToAddText = Label(add.transform, "LevelsToAdd", "+1", 0, 0, 60, 24, 19, P.Cyan, depth: 5, bold: true, digits: true);

        // The lock: covers the button (and takes its taps) while a requirement is unmet.
        var locker = Sprite(b, "Locker", PanelSprite, 0, 0, ButtonWidth, ButtonHeight, P.LockerShade, depth: 6, SpriteType.Sliced);
        locker.gameObject.AddComponent<Collider>();
        button.locker = locker.gameObject;
        Sprite(locker.transform, "Lock", "lock", -176, -8, 34, 34, P.TextDim, depth: 9);
        var need = new Label?[3];
        var marks = new Sprite?[3];
        for (int n = 0; n < need.Length; n++)
        {
            need[n] = Label(locker.transform, "Need" + N(n), "", 23, -2 + n * 19.5f, 300, 19, 16, P.Locked, TextAlignment.Left, depth: 10);
            // The mark goes with its line (a child), so it shows and hides with it.
            marks[n] = Sprite(need[n]!.transform, "Mark", "cross", -162, 0, 14, 14, P.Locked, depth: 10);
            need[n]!.gameObject.SetActive(false);
        }
        button.need = need;
        button.needMarks = marks;
        return button;
    }
}
