/*
 * Builds the showcase scene in steps: Create returns a delegate whose iterator does the work as
 * its caller pulls progress values from it. Loading takes progress up to 0.85, then the cards,
 * button, 3D objects and sound are built, with a value yielded between groups. Positions come from
 * ShowcaseLayout in canvas pixels, and each card method subtracts its card's corner to get local
 * ones. Objects that must move later are stored in the ShowcaseDriver on the canvas, so the driver
 * has to exist before those methods run.
 */
using System.Globalization;
using System.Numerics;
using Cellwright.Content;
using Cellwright.Content.Scenes;
using Cellwright.Platform.Audio;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Input;
using Cellwright.Platform.Scene3D;
using Cellwright.Platform.UI;
using Cellwright.UI.Showcase;
using static Cellwright.Content.Scenes.Widgets;
using P = Cellwright.Content.Scenes.Palette;
using Rect = Cellwright.Platform.UI.Rect;

namespace Cellwright.UI.Showcase;

/// <summary>Where the showcase puts things, in canvas pixels (the desktop tests look there).</summary>
public static class ShowcaseLayout
{
    /// <summary>
    /// The cards form two columns of 400 pixels, at x 16 and 864, with 12 pixels between cards;
    /// both columns run from y 64 to 704. Changing one height means moving the cards below it.
    /// </summary>
    public static readonly Rect LabelsCard = new(16, 64, 400, 300);
    public static readonly Rect FillsCard = new(16, 376, 400, 150);
    public static readonly Rect SpritesCard = new(16, 538, 400, 166);
    public static readonly Rect ScrollCard = new(864, 64, 400, 300);
    public static readonly Rect GridCard = new(864, 376, 400, 210);
    public static readonly Rect AnchorCard = new(864, 598, 400, 106);

    /// <summary>The Russian line of the labels card.</summary>
    public static readonly Rect RussianLine = new(34, 299, 364, 26);
    /// <summary>The visible part of the scroll view's table.</summary>
    public static readonly Rect ScrollClip = new(882, 102, 364, 200);
    /// <summary>
    /// The screen sparks, the click count and the caption take their place from this centre, so the
    /// whole group moves with it.
    /// </summary>
    public static readonly Vector2 ButtonCentre = new(640, 560);
    public static readonly Vector2 ButtonSize = new(250, 64);
    /// <summary>Canvas centres of the four models at fixed dissolve steps (0, 0.3, 0.55, 0.8), left to right.</summary>
    public static readonly Vector2[] SampleCentres = [new(491, 470), new(590, 470), new(690, 470), new(789, 470)];
    /// <summary>
    /// Matched by index with SampleCentres and with the mesh kinds in Build3D; that loop runs over
    /// the kinds, so both arrays need at least as many entries.
    /// </summary>
    public static readonly float[] SampleDissolve = [0f, 0.3f, 0.55f, 0.8f];
    /// <summary>Centre of the turning, dissolving creature.</summary>
    public static readonly Vector2 ModelCentre = new(640, 250);
    /// <summary>The horizontal fill bar and the radial fill of the fills card.</summary>
    public static readonly Rect FillBar = new(34, 418, 220, 24);
    /// <summary>
    /// In canvas pixels like the rest; BuildFills subtracts the card's corner (16, 376) to get
    /// (330, 84) inside the card.
    /// </summary>
    public static readonly Vector2 RadialCentre = new(346, 460);
}

/// <summary>
/// The kit's own visual test, one screen with every widget kind: labels (alignments, shadow, sizes,
/// English and Russian, wrapping, fixed-width digits), tinted sprites, fills, sliced panels, a sprite
/// animation, a button that counts its clicks into the store, looping tweens, a clipped scroll view
/// with a table, a grid, centring on a child, anchoring, and a 3D creature that turns and dissolves in
/// and out, with fireworks. The host's load steps run first, then the content is parsed on a worker.
/// </summary>
public static class ShowcaseSceneBuilder
{
    public const string SceneName = "Showcase";
    /// <summary>Store key of the button's click count (flushed on every click).</summary>
    public const string ClicksKey = "ShowcaseClicks";
    /// <summary>Store key counting the showcase's starts (left for the platform's flushes).</summary>
    public const string VisitsKey = "ShowcaseVisits";

    /// <summary>
    /// Calling the delegate does no work yet: Build is an iterator, so its body starts when the
    /// caller asks for the first value.
    /// </summary>
    public static SceneBuilder Create(ILoadSteps host) => world => Build(world, host);

    private static IEnumerable<float> Build(World world, ILoadSteps host)
    {
        // Set by the result callback of the content step, so it can be read only after the load
        // plan has been run to its end.
        GameContent? content = null;
        // Copies the host's steps into a new list, so adding the content step leaves the host's
        // own collection unchanged.
        var steps = new List<LoadStep>(host.Steps)
        {
            LoadStep.OnWorker("content", 30f, _ =>
            {
                var loaded = ContentLoader.LoadChecked(ContentLoader.DefaultDirectory, out var errors);
                // Returns the errors along with the content, so the worker part touches neither
                // the log nor the captured variable; the result callback does both.
                return (loaded, errors);
            }, result =>
            {
                content = result.loaded;
                // Problems in the content don't stop the scene: they are counted, the first is
                // logged as a warning, and the loaded content is still used.
                if (result.errors.Count > 0)
                    world.Log.Warning($"Content has {result.errors.Count} problems; the first: {result.errors[0]}");
            }),
        };
        // Passes the plan's progress on to the caller. Every step must be drained here, because
        // the code below reads what the steps produced.
        foreach (float p in LoadPlan.Run(world.Log, steps, 0f, 0.85f)) yield return p;

        bool ru = world.IsRussian;
        var canvas = new GameObject(world, "Canvas");
        canvas.AddComponent<Canvas>();
        // Added before any widget is built, because the methods below store the objects to animate
        // in its fields and lists.
        var driver = canvas.AddComponent<ShowcaseDriver>();

        var title = PlainLabel(canvas.transform, "Title", ru ? "Витрина виджетов" : "Widget showcase", 24, 32, 600, 44, 32, P.ScreenInk, TextAlignment.Left);
        // With the pivot at the left middle, x 24 is the title's left edge, whatever the label's
        // width. The line about the content does the same from the right, at 1256.
        title.pivot = new Vector2(0f, 0.5f);
        title.shadow = true;
        var about = PlainLabel(canvas.transform, "Content", ContentLine(content, ru), 1256, 32, 600, 24, 16, P.ScreenInkDim, TextAlignment.Right);
        about.pivot = new Vector2(1f, 0.5f);
        yield return 0.87f;

        BuildLabels(world, canvas, driver, ru);
        yield return 0.89f;
        BuildFills(world, canvas, driver, ru);
        BuildSprites(world, canvas, ru);
        yield return 0.91f;
        BuildScrollTable(world, canvas, driver, ru);
        BuildGridAndCentre(world, canvas, driver, ru);
        BuildAnchors(world, canvas, driver, ru);
        yield return 0.94f;
        BuildButtonAndTweens(world, canvas, host, ru);
        yield return 0.96f;
        Build3D(world, driver);
        BuildSound(world, host, driver);
        yield return 1f;
    }

    private static string ContentLine(GameContent? content, bool ru)
    {
        // Null means the content step delivered nothing; the line then says so and the rest of the
        // showcase is built without it.
        if (content == null) return ru ? "Данные игры не загружены" : "Game content not loaded";
        // Counted once into a local, since Count() walks the whole sequence.
        int records = content.AllRecords().Count();
        return ru
            ? $"Данные: существ {content.Creatures.Count}, улучшений {records}"
            : $"Content: {content.Creatures.Count} creatures, {records} upgrades";
    }

    // Labels -------------------------------------------------------------------------------------

    private static void BuildLabels(World world, GameObject canvas, ShowcaseDriver driver, bool ru)
    {
        var area = ShowcaseLayout.LabelsCard;
        var card = Card(canvas.transform, "Labels", area, ru ? "Надписи" : "Labels");
        // 400 minus a margin of 18 on each side gives 364, the width shared by the full-width
        // lines of this card.
        float w = area.width - 36;
        string[] names = ["Left", "Centre", "Right"];
        TextAlignment[] aligns = [TextAlignment.Left, TextAlignment.Center, TextAlignment.Right];
        for (int i = 0; i < 3; i++)
        {
            var y = 50 + i * 24;
            // A faint box with the same position, size and pivot as the label, so the eye can
            // check the text against the edges it is aligned to.
            var guide = Sprite(card.transform, names[i] + "Box", "white", 18, y, (int)w, 22, Color.white.WithAlpha(0.05f));
            guide.pivot = new Vector2(0, 0.5f);
            // Only the text depends on the language; the object's name stays English, so a lookup
            // by name works in both.
            var l = PlainLabel(card.transform, names[i], ru ? new[] { "Слева", "По центру", "Справа" }[i] : names[i], 18, y, (int)w, 22, 18, P.ScreenInk, aligns[i]);
            l.pivot = new Vector2(0, 0.5f);
        }

        var shadowed = PlainLabel(card.transform, "Shadowed", ru ? "С тенью" : "Shadowed", 18, 134, 200, 40, 32, P.ScreenGreen, TextAlignment.Left);
        shadowed.pivot = new Vector2(0, 0.5f);
        shadowed.shadow = true;
        shadowed.shadowOffset = new Vector2(3, 3);
        var glow = PlainLabel(card.transform, "Outlined", ru ? "Контур" : "Outline", 382, 134, 160, 40, 24, Color.FromHex("#0F2E3A"), TextAlignment.Right);
        glow.pivot = new Vector2(1, 0.5f);
        glow.effect = LabelEffect.Outline;
        glow.effectColor = P.ScreenAmber;
        glow.effectDistance = 1.5f;

        int[] sizes = [16, 20, 24, 32, 48];
        float x = 18;
        foreach (int s in sizes)
        {
            var l = PlainLabel(card.transform, "Size" + s, s.ToString(CultureInfo.InvariantCulture), x, 182, s * 2, 52, s, P.ScreenInkDim, TextAlignment.Left);
            l.pivot = new Vector2(0, 0.5f);
            // All the boxes are 52 tall and centred on y 182, so bottom alignment puts the
            // different sizes on a common lower edge at 208.
            l.verticalAlignment = VerticalAlignment.Bottom;
            // The step grows with the font size: 16 moves x from 18 to 54.4, and 20 moves it on to
            // 96.4. The label of size 48 starts at 202.8.
            x += s * 1.4f + 14;
        }

        var line = ShowcaseLayout.RussianLine;
        // RussianLine is in canvas pixels, so the card's y is taken off: 299 - 64 - 24 + 13 puts
        // this line's centre at 224, and the Russian one follows 24 pixels lower at 248.
        var english = PlainLabel(card.transform, "English", "Cells grow in the dark lab.", 18, line.y - area.y - 24 + line.height / 2, (int)w, 24, 20, P.ScreenInk, TextAlignment.Left);
        english.pivot = new Vector2(0, 0.5f);
        var russian = PlainLabel(card.transform, "Russian", "Клетки растут в тёмной лаборатории.", 18, line.y - area.y + line.height / 2, (int)w, (int)line.height, 20, P.ScreenInk, TextAlignment.Left);
        russian.pivot = new Vector2(0, 0.5f);

        // Taking 112 off the width ends this box at x 270, just short of the digits, whose 110
        // pixel box spans 272 to 382. Widening either one makes them overlap.
        var wrapped = PlainLabel(card.transform, "Wrapped", ru ? "Длинная строка переносится по словам в своей рамке." : "A long line wraps at word breaks inside its box.", 18, 262, (int)w - 112, 38, 16, P.ScreenInkDim, TextAlignment.Left);
        wrapped.pivot = new Vector2(0, 0);
        wrapped.overflow = TextOverflow.Wrap;
        wrapped.verticalAlignment = VerticalAlignment.Top;

        var digits = PlainLabel(card.transform, "Digits", "00:00.00", 382, 282, 110, 26, 20, P.ScreenAmber, TextAlignment.Right);
        digits.pivot = new Vector2(1, 0.5f);
        // Digits of equal width keep the clock from jittering as ShowcaseDriver rewrites it up to
        // a hundred times a second.
        digits.fixedWidthDigits = true;
        driver.digits = digits;
    }

    // Fills and sliced panels --------------------------------------------------------------------

    private static void BuildFills(World world, GameObject canvas, ShowcaseDriver driver, bool ru)
    {
        var area = ShowcaseLayout.FillsCard;
        var card = Card(canvas.transform, "Fills", area, ru ? "Заливка и 9-срез" : "Fills and nine-slice");
        var bar = ShowcaseLayout.FillBar;
        // The canvas rectangle becomes (18, 42) inside the card; the zero pivot makes that point
        // the bar's top left corner.
        var track = Sprite(card.transform, "Track", "bar", bar.x - area.x, bar.y - area.y, (int)bar.width, (int)bar.height, Color.FromHex("#04121A"));
        track.pivot = Vector2.Zero;
        track.type = SpriteType.Sliced;
        // Takes the track's position, size and pivot, so a full bar covers the track exactly. No
        // fill direction is set here, so the sprite's default applies; the other two fills set
        // theirs.
        var fill = Sprite(card.transform, "Horizontal", "bar", track.transform.localPosition.X, track.transform.localPosition.Y, (int)bar.width, (int)bar.height, P.ScreenGreen);
        fill.pivot = Vector2.Zero;
        fill.type = SpriteType.Filled;
        driver.horizontalFill = fill;

        Sprite(card.transform, "VerticalTrack", "white", 258, 104, 22, 64, Color.FromHex("#04121A"));
        // The same place and size as its track. Both keep the pivot that the Sprite helper gives
        // them, so changing one pivot alone would pull them apart.
        var up = Sprite(card.transform, "Vertical", "white", 258, 104, 22, 64, P.ScreenCyan);
        up.type = SpriteType.Filled;
        up.fillDirection = FillDirection.Vertical;
        driver.verticalFill = up;

        // The track, the fill and the icon share this centre; the icon is 40 pixels wide against
        // 84, so a ring of the fill stays visible around it.
        var centre = ShowcaseLayout.RadialCentre - area.min;
        Sprite(card.transform, "RadialTrack", "circle", centre.X, centre.Y, 84, 84, Color.FromHex("#04121A"));
        var radial = Sprite(card.transform, "Radial", "circle", centre.X, centre.Y, 84, 84, P.ScreenAmber);
        radial.type = SpriteType.Filled;
        radial.fillDirection = FillDirection.Radial360;
        driver.radialFill = radial;
        Sprite(card.transform, "RadialIcon", "clock", centre.X, centre.Y, 40, 40, Color.FromHex("#0F2E3A"));

        var sliced = Sprite(card.transform, "Sliced", "panel", 18, 92, 150, 46, Color.FromHex("#1E6A70"));
        sliced.pivot = Vector2.Zero;
        sliced.type = SpriteType.Sliced;
        // The same image and height as the panel beside it, but with the type left alone, which
        // lets the two ways of scaling be compared.
        var stretched = Sprite(card.transform, "Stretched", "panel", 176, 92, 64, 46, Color.FromHex("#1E6A70"));
        stretched.pivot = Vector2.Zero;
        // Captions sit on the middle of their panels: 18 + 150 / 2 is 93, 176 + 64 / 2 is 208, and
        // 92 + 46 / 2 is 115. Move a panel and these need working out again.
        PlainLabel(card.transform, "SlicedLabel", ru ? "9-срез" : "9-slice", 93, 115, 150, 24, 16, P.ScreenInk);
        PlainLabel(card.transform, "StretchedLabel", ru ? "Растяг." : "Plain", 208, 115, 64, 24, 16, P.ScreenInk);
    }

    // Sprites and a sprite animation -------------------------------------------------------------

    private static void BuildSprites(World world, GameObject canvas, bool ru)
    {
        var area = ShowcaseLayout.SpritesCard;
        var card = Card(canvas.transform, "Sprites", area, ru ? "Спрайты и анимация" : "Sprites and animation");
        (string Id, Color Tint)[] icons =
        [
            ("cell", Color.white), ("crystal", Color.white), ("star", P.ScreenAmber), ("virus", Color.FromHex("#E060C0")),
            ("lightning", Color.FromHex("#FFE060")), ("gear", Color.FromHex("#A0B4C0")), ("clock", P.ScreenCyan), ("gift", Color.FromHex("#FF8AA0")),
            ("lock", Color.white), ("video", Color.FromHex("#9AE07A")), ("tick", P.ScreenGreen), ("plus", Color.FromHex("#80A0FF")),
        ];
        for (int i = 0; i < icons.Length; i++)
        {
            // Six icons to a row: index 7, the gift, gets column 1 and row 1, so it lands at (90,
            // 120). The sixth column ends at x 311, clear of the animated sprite, which starts at
            // 322.
            int col = i % 6, row = i / 6;
            Sprite(card.transform, "Icon_" + icons[i].Id, icons[i].Id, 40 + col * 50, 68 + row * 52, 42, 42, icons[i].Tint);
        }
        var anim = Sprite(card.transform, "Animated", "spinner_0", 350, 94, 56, 56, P.ScreenGreen);
        var a = anim.gameObject.AddComponent<SpriteAnimation>();
        // Adds spinner_0 to spinner_7 in playing order; at 10 frames a second one round takes 0.8
        // seconds.
        for (int i = 0; i < 8; i++) a.frames.Add("spinner_" + i);
        a.framesPerSecond = 10f;
        PlainLabel(card.transform, "AnimatedLabel", ru ? "Кадры" : "Frames", 350, 140, 80, 22, 16, P.ScreenInkDim);
    }

    // Scroll view with a table -------------------------------------------------------------------

    private static void BuildScrollTable(World world, GameObject canvas, ShowcaseDriver driver, bool ru)
    {
        var area = ShowcaseLayout.ScrollCard;
        var card = Card(canvas.transform, "Scroll", area, ru ? "Прокрутка и таблица" : "Scroll view and table");
        var clip = ShowcaseLayout.ScrollClip;
        // The view's origin is the clip's corner, (18, 38) inside the card, which is why the clip
        // rectangle below starts at (0, 0).
        var viewNode = Node(card.transform, "View", clip.min.X - area.min.X, clip.min.Y - area.min.Y);
        var view = viewNode.AddComponent<ScrollView>();
        view.movement = ScrollMovement.Vertical;
        view.clipRect = new Rect(0, 0, clip.width, clip.height);
        viewNode.AddComponent<Collider>();
        var table = Node(viewNode.transform, "Table", 0, 0).AddComponent<Table>();
        table.columns = 1;
        table.padding = new Vector2(0, 4);
        view.content = table.transform;
        // Fourteen rows of 34 pixels make 476, well over the 200 visible, so there is something to
        // scroll. Far fewer rows would leave the driver's drift nothing to show.
        for (int i = 0; i < 14; i++)
        {
            // Two digits in the name, Row00 to Row13, make an order by name the same as the order
            // of creation.
            var row = Node(table.transform, "Row" + i.ToString("00", CultureInfo.InvariantCulture), 0, 0);
            var bg = Sprite(row.transform, "Back", "white", 0, 0, (int)clip.width, 34, Color.FromHex(i % 2 == 0 ? "#1E5A64" : "#17484F"));
            bg.pivot = Vector2.Zero;
            row.AddComponent<Collider>();
            row.AddComponent<DragScrollView>();
            Sprite(row.transform, "Icon", i % 3 == 0 ? "crystal" : "cell", 20, 17, 26, 26, Color.white);
            var name = PlainLabel(row.transform, "Name", (ru ? "Строка " : "Row ") + (i + 1).ToString(CultureInfo.InvariantCulture), 42, 17, 200, 26, 18, P.ScreenInk, TextAlignment.Left);
            name.pivot = new Vector2(0, 0.5f);
            // Multiples of 125 in the invariant format: row 8 shows 1,000 with a comma in either
            // language.
            var value = PlainLabel(row.transform, "Value", ((i + 1) * 125).ToString("N0", CultureInfo.InvariantCulture), clip.width - 12, 17, 120, 26, 18, P.ScreenAmber, TextAlignment.Right);
            value.pivot = new Vector2(1, 0.5f);
            value.fixedWidthDigits = true;
        }
        driver.scrollView = view;
    }

    // Grid and centre-on-child -------------------------------------------------------------------

    private static void BuildGridAndCentre(World world, GameObject canvas, ShowcaseDriver driver, bool ru)
    {
        var area = ShowcaseLayout.GridCard;
        var card = Card(canvas.transform, "Grid", area, ru ? "Сетка и центрирование" : "Grid and centre on child");
        var grid = Node(card.transform, "Cells", 38, 66).AddComponent<Grid>();
        grid.cellWidth = 44;
        grid.cellHeight = 40;
        grid.maxPerLine = 8;
        string[] ids = ["cell", "star", "crystal", "virus", "gear", "clock", "gift", "lightning"];
        for (int i = 0; i < 16; i++)
        {
            // Dividing by 7 rather than 8 lets the last column reach the second colour exactly:
            // column 0 is pure green and column 7 pure cyan.
            var c = Color.LerpUnclamped(P.ScreenGreen, P.ScreenCyan, (i % 8) / 7f);
            // Adding i / 8 shifts the second line by one icon, so the columns don't repeat: index
            // 8 gives "star" and index 15 gives "cell". Cells and crystals stay white, which
            // leaves their own colours untinted.
            Sprite(grid.transform, "G" + i.ToString("00", CultureInfo.InvariantCulture), ids[(i + i / 8) % ids.Length], 0, 0, 32, 32, ids[(i + i / 8) % ids.Length] is "cell" or "crystal" ? Color.white : c);
        }

        var strip = Node(card.transform, "Strip", 18, 146);
        var view = strip.AddComponent<ScrollView>();
        view.movement = ScrollMovement.Horizontal;
        view.clipRect = new Rect(0, 0, area.width - 36, 50);
        // Tile 0 is centred at x 30 and the strip's middle is at 182, so centring it moves the
        // content past its normal edge. Keeping the content within bounds would work against that.
        view.restrictWithinPanel = false;
        strip.AddComponent<Collider>();
        var tiles = Node(strip.transform, "Tiles", 0, 0);
        view.content = tiles.transform;
        for (int i = 0; i < 9; i++)
        {
            // Tiles are 60 wide and 70 apart, leaving gaps of 10; the last one is centred at x
            // 590, beyond the 364 pixel strip.
            var tile = Sprite(tiles.transform, "Tile" + i, "panel", 30 + i * 70, 25, 60, 44, Color.FromHex(i % 2 == 0 ? "#2FA37A" : "#2A7F9A"));
            tile.type = SpriteType.Sliced;
            PlainLabel(tile.transform, "Number", (i + 1).ToString(CultureInfo.InvariantCulture), 0, 0, 60, 44, 24, P.ScreenInk);
        }
        var centre = strip.AddComponent<CenterOnChild>();
        centre.springStrength = 6f;
        driver.centre = centre;
        // A child of the strip and not of the tiles, so it stays at the middle, x 182, while the
        // tiles slide beneath it.
        var marker = Sprite(strip.transform, "Marker", "arrow", (area.width - 36) / 2, -2, 16, 16, P.ScreenAmber);
        marker.transform.localEulerAngles = new Vector3(0, 0, 90);
    }

    // Anchors ------------------------------------------------------------------------------------

    private static void BuildAnchors(World world, GameObject canvas, ShowcaseDriver driver, bool ru)
    {
        var area = ShowcaseLayout.AnchorCard;
        var card = Card(canvas.transform, "Anchors", area, ru ? "Привязка" : "Anchors");
        var box = Sprite(card.transform, "Box", "panel", 18, 40, 220, 52, Color.FromHex("#1E6A70"));
        // The driver rewrites this box's width each frame. A top left pivot holds the left edge
        // still, so only the right edge moves; the 220 given above is just the starting width.
        box.pivot = Vector2.Zero;
        box.type = SpriteType.Sliced;
        driver.anchorBox = box;

        // Created at (0, 0) because the Anchor added next is what ties it to the box's corner,
        // which moves as the width changes.
        var badge = Sprite(box.transform, "Corner", "star", 0, 0, 26, 26, P.ScreenAmber);
        var corner = badge.gameObject.AddComponent<Anchor>();
        corner.side = Pivot.TopRight;
        corner.pixelOffset = new Vector2(-4, 4);

        var inner = Sprite(box.transform, "Stretched", "bar", 0, 0, 10, 10, Color.FromHex("#04121A").WithAlpha(0.8f));
        inner.type = SpriteType.Sliced;
        var stretch = inner.gameObject.AddComponent<Anchor>();
        stretch.stretch = true;
        stretch.left = 10;
        stretch.right = 36;
        stretch.top = 30;
        stretch.bottom = 8;

        // Its parent is the canvas and not the card, so it is pinned to the corner of the whole
        // screen. The negative offset moves it left and up, as y grows downwards.
        var edge = PlainLabel(canvas.transform, "Version", "v" + Application.version, 0, 0, 80, 20, 16, P.ScreenInkDim.WithAlpha(0.7f), TextAlignment.Right);
        edge.pivot = new Vector2(1, 1);
        var pin = edge.gameObject.AddComponent<Anchor>();
        pin.side = Pivot.BottomRight;
        pin.pixelOffset = new Vector2(-6, -2);
    }

    // The button, its counter and the tweens -----------------------------------------------------

    private static void BuildButtonAndTweens(World world, GameObject canvas, ILoadSteps host, bool ru)
    {
        var at = ShowcaseLayout.ButtonCentre;
        var size = ShowcaseLayout.ButtonSize;
        var face = Sprite(canvas.transform, "Button", "panel", at.X, at.Y, (int)size.X, (int)size.Y, Color.FromHex("#2FA37A"));
        face.type = SpriteType.Sliced;
        var go = face.gameObject;
        go.AddComponent<Collider>();
        var button = go.AddComponent<Button>();
        button.hoverColor = new Color(1.25f, 1.25f, 1.25f);
        button.pressedColor = new Color(0.7f, 0.7f, 0.7f);
        var caption = PlainLabel(go.transform, "Caption", ru ? "Нажми меня" : "Tap me", 0, 0, (int)size.X, (int)size.Y, 24, P.ScreenInk);
        caption.shadow = true;

        // Left empty on purpose: ShowcaseCounter writes the text, so the wording and number format
        // live in one place.
        var count = PlainLabel(canvas.transform, "Clicks", "", at.X, at.Y + 52, 300, 28, 20, P.ScreenInkDim);
        count.fixedWidthDigits = true;

        // Placed in canvas pixels at the button's centre. Its size of 16 is on that scale too,
        // while the fireworks in the 3D scene use 0.09.
        var sparks = Node(world, "ScreenSparks", at.X, at.Y).AddComponent<ParticleSystem>();
        sparks.screenSpace = true;
        sparks.size = 16f;
        sparks.speed = 2.6f;
        sparks.lifetime = 0.9f;
        sparks.burstCount = 40;

        var counter = go.AddComponent<ShowcaseCounter>();
        counter.label = count;
        counter.russian = ru;
        counter.sparks = sparks;
        counter.sound = go.AddComponent<AudioSource>();
        // Gives null when the host has no clip called "click", so a missing sound doesn't stop the
        // button from being built.
        counter.sound.clip = host.Clips.GetValueOrDefault("click");
        button.onClick.Add(counter.Increment);

        // One icon per tween kind, looping.
        float x0 = 480, y = 668;
        var alpha = Sprite(canvas.transform, "TweenAlpha", "star", x0, y, 36, 36, P.ScreenAmber).gameObject.AddComponent<TweenAlpha>();
        alpha.from = 1f;
        alpha.to = 0.15f;
        Loop(alpha, 1.2f);
        var scale = Sprite(canvas.transform, "TweenScale", "cell", x0 + 80, y, 36, 36, Color.white).gameObject.AddComponent<TweenScale>();
        scale.from = new Vector3(0.7f, 0.7f, 1);
        scale.to = new Vector3(1.2f, 1.2f, 1);
        Loop(scale, 0.8f);
        var move = Sprite(canvas.transform, "TweenPosition", "crystal", x0 + 150, y, 32, 32, Color.white).gameObject.AddComponent<TweenPosition>();
        // The ends are full canvas positions, not offsets from the sprite: x runs from 625 to 665.
        // If x0 or y were left out, the icon would leave its row.
        move.from = new Vector3(x0 + 145, y, 0);
        move.to = new Vector3(x0 + 185, y, 0);
        Loop(move, 1f);
        var turn = Sprite(canvas.transform, "TweenRotation", "gear", x0 + 250, y, 36, 36, Color.FromHex("#A0B4C0")).gameObject.AddComponent<TweenRotation>();
        turn.from = Vector3.Zero;
        turn.to = new Vector3(0, 0, 360);
        turn.duration = 3f;
        // Doesn't use the Loop helper: 0 and 360 degrees look the same, so restarting is seamless,
        // while going back and forth would reverse the gear at each end.
        turn.style = TweenStyle.Loop;
        var tint = Sprite(canvas.transform, "TweenColor", "circle", x0 + 320, y, 32, 32, P.ScreenGreen).gameObject.AddComponent<TweenColor>();
        tint.from = P.ScreenGreen;
        tint.to = Color.FromHex("#E060C0");
        Loop(tint, 1.5f);
    }

    /// <summary>
    /// Shared setup for tweens that run to the end value and back, so there is no jump where a
    /// cycle ends. The duration is in seconds, and the caller must set from and to itself.
    /// </summary>
    private static void Loop(Tweener t, float duration)
    {
        t.duration = duration;
        t.style = TweenStyle.PingPong;
        t.method = TweenMethod.EaseInOut;
    }

    // The 3D creature and fireworks --------------------------------------------------------------

    private static void Build3D(World world, ShowcaseDriver driver)
    {
        var cameraGo = new GameObject(world, "Camera");
        // On the z axis, 6 units from the origin, looking down -Z. PixelsPerUnit has this distance
        // written into it.
        var eye = new Vector3(0, 0, 6);
        cameraGo.transform.localPosition = eye;
        cameraGo.transform.localRotation = LookRotation(eye, Vector3.Zero);
        var camera = cameraGo.AddComponent<Camera>();
        // PixelsPerUnit uses half of this angle: 360 / (6 * tan 20°) is about 164.85 pixels per
        // unit. Change the angle or the distance and that formula must follow, or the samples
        // drift from their canvas centres.
        camera.fieldOfView = 40f;
        camera.background = new Color(0.03f, 0.09f, 0.13f);

        var lightGo = new GameObject(world, "Light");
        // Only the direction between the two points matters: the light shines down, to the right
        // and away from the camera.
        lightGo.transform.localRotation = LookRotation(Vector3.Zero, new Vector3(0.45f, -1f, -0.7f));
        var light = lightGo.AddComponent<Light>();
        light.intensity = 1.05f;

        var model = new GameObject(world, "Creature");
        // Agrees with ModelCentre: (360 - 250) / 164.85 is about 0.67. The value is typed in here,
        // so moving ModelCentre doesn't move the creature.
        model.transform.localPosition = new Vector3(0, 0.66f, 0);
        driver.model = model.transform;
        var edge = new Color(0.4f, 1f, 0.85f);
        // Parts are children of the model and placed in its local space, so turning the model in
        // the driver carries them all along.
        Part(world, model, "Body", MeshKind.Sphere, Vector3.Zero, Vector3.Zero, new Vector3(1.05f), new Color(0.35f, 0.86f, 0.62f), edge, driver);
        Part(world, model, "Nucleus", MeshKind.Sphere, new Vector3(0.18f, 0.12f, 0.38f), Vector3.Zero, new Vector3(0.36f), new Color(0.45f, 0.35f, 0.85f), edge, driver);
        Part(world, model, "ArmLeft", MeshKind.Capsule, new Vector3(-0.62f, -0.08f, 0), new Vector3(0, 0, -55), new Vector3(0.25f, 0.425f, 0.25f), new Color(0.3f, 0.72f, 0.8f), edge, driver);
        // The mirror image of the left arm: x and the z angle change sign and the rest stays
        // equal. The horns are paired in the same way, so edit both sides together.
        Part(world, model, "ArmRight", MeshKind.Capsule, new Vector3(0.62f, -0.08f, 0), new Vector3(0, 0, 55), new Vector3(0.25f, 0.425f, 0.25f), new Color(0.3f, 0.72f, 0.8f), edge, driver);
        Part(world, model, "HornLeft", MeshKind.Cone, new Vector3(-0.22f, 0.58f, 0), new Vector3(0, 0, 22), new Vector3(0.24f, 0.36f, 0.24f), new Color(1f, 0.74f, 0.27f), edge, driver);
        Part(world, model, "HornRight", MeshKind.Cone, new Vector3(0.22f, 0.58f, 0), new Vector3(0, 0, -22), new Vector3(0.24f, 0.36f, 0.24f), new Color(1f, 0.74f, 0.27f), edge, driver);
        var ring = Part(world, model, "Ring", MeshKind.Torus, Vector3.Zero, new Vector3(18, 0, 0), new Vector3(1.45f), new Color(0.47f, 0.94f, 1f), edge, driver);
        ring.torusThickness = 0.08f;
        Part(world, model, "Dish", MeshKind.Cylinder, new Vector3(0, -0.7f, 0), Vector3.Zero, new Vector3(1.1f, 0.06f, 1.1f), new Color(0.16f, 0.43f, 0.47f), edge, driver);

        // Four models held at fixed dissolve steps, so the edge glow can be seen (and checked) still.
        MeshKind[] kinds = [MeshKind.Sphere, MeshKind.Cube, MeshKind.Torus, MeshKind.Cylinder];
        for (int i = 0; i < kinds.Length; i++)
        {
            var go = new GameObject(world, "Sample" + i);
            // Canvas to world: x is measured from the middle at 640, and y is flipped because
            // canvas y grows downwards. Sample 0 at (491, 470) lands near (-0.90, -0.67).
            go.transform.localPosition = new Vector3((ShowcaseLayout.SampleCentres[i].X - 640) / PixelsPerUnit, (360 - ShowcaseLayout.SampleCentres[i].Y) / PixelsPerUnit, 0);
            go.transform.localScale = kinds[i] switch
            {
                MeshKind.Torus => new Vector3(0.52f),
                MeshKind.Cylinder => new Vector3(0.42f, 0.21f, 0.42f), // unit cylinders are two tall
                _ => new Vector3(0.42f),
            };
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = kinds[i];
            r.torusThickness = 0.35f;
            // A new material for each sample, since each one holds its own dissolve amount;
            // sharing one would give all four the last value set.
            r.material = new Material("sample", new Color(1f, 0.66f, 0.22f), "dissolve") { edgeColor = edge };
            r.material.SetFloat("_Dissolveamount", ShowcaseLayout.SampleDissolve[i]);
            // Goes into samples and not parts: the driver turns the objects in samples but changes
            // the dissolve amount only for those in parts.
            driver.samples.Add(go.transform);
        }

        // No position is given because the driver picks a random one before each burst.
        var fireworks = new GameObject(world, "Fireworks").AddComponent<ParticleSystem>();
        fireworks.burstCount = 90;
        fireworks.speed = 2.4f;
        fireworks.size = 0.09f;
        driver.fireworks = fireworks;
    }

    /// <summary>Canvas pixels per world unit at the origin's depth, for the camera built above.</summary>
    private static readonly float PixelsPerUnit = 360f / (6f * MathF.Tan(20f * MathF.PI / 180f));

    /// <summary>
    /// Makes one piece of the creature and registers it with the driver. The renderer is returned
    /// for settings that only some shapes need, such as the ring's thickness.
    /// </summary>
    private static MeshRenderer Part(World world, GameObject model, string name, MeshKind kind, Vector3 position, Vector3 euler, Vector3 scale,
        Color colour, Color edge, ShowcaseDriver driver)
    {
        var go = new GameObject(world, name, model.transform);
        go.transform.localPosition = position;
        go.transform.localEulerAngles = euler;
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = kind;
        r.material = new Material(name, colour, "dissolve") { edgeColor = edge };
        // Pairs the dissolve material with a plain one of the same colour; the driver shows the
        // plain one while the amount is below 0.02. An unregistered part would turn with the model
        // but never dissolve.
        driver.parts.Add((r, r.material, new Material(name + " finished", colour, "standard")));
        return r;
    }

    /// <summary>A rotation whose forward axis (-Z) points from <paramref name="from"/> to <paramref name="to"/>.</summary>
    internal static Quaternion LookRotation(Vector3 from, Vector3 to)
    {
        // The two points must differ: normalising a zero vector gives NaN, which would spread into
        // the rotation.
        var forward = Vector3.Normalize(to - from);
        // Up must not be parallel to forward, or the cross product behind the matrix collapses.
        // Within about 8 degrees of vertical, Z takes over; the light's direction has a y of about
        // -0.77, so it still uses Y.
        var up = MathF.Abs(Vector3.Dot(forward, Vector3.UnitY)) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        return Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateWorld(Vector3.Zero, forward, up));
    }

    private static void BuildSound(World world, ILoadSteps host, ShowcaseDriver driver)
    {
        var music = new GameObject(world, "Music").AddComponent<AudioSource>();
        music.clip = host.Clips.GetValueOrDefault("lab");
        music.loop = true;
        music.volume = 0.6f;
        music.playOnAwake = true;
        // The driver plays the sparkle as a one-shot on this same source, so the music object
        // serves for both sounds.
        driver.music = music;
        // Null when the host has no such clip; the driver checks for that and fires its bursts
        // silently.
        driver.sparkle = host.Clips.GetValueOrDefault("sparkle");
    }

    private static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);
}
