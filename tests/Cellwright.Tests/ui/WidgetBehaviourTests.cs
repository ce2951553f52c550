/*
 * Tries small interface components one at a time inside a HudScene. Each test passes a callback
 * that builds the objects it needs and stores them in captured variables, which is why those start
 * as null!. A first Host.Step then lets the components start, after which the test taps an object
 * by its path, switches it on or lets time run. Sounds and vibration requests are running counts,
 * so tests note them before the tap and compare the difference.
 */
using System.Numerics;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.Services.Settings;
using Cellwright.UI;

namespace Cellwright.Tests.UI;

/// <summary>The small interface components: tab bar, popup buttons, the bonus panel rule and self-timed widgets.</summary>
[Collection("World")]
public sealed class WidgetBehaviourTests
{
    private static readonly Color Active = Color.yellow, Passive = Color.grey;

    /// <summary>
    /// The parts of one tab bar. The arrays share their index: tabs[i], images[i] and panels[i]
    /// belong to the same tab.
    /// </summary>
    private sealed class TabBar
    {
        public BioTabSwitcher switcher = null!;
        public TabClick[] tabs = [];
        public Sprite[] images = [];
        public GameObject[] panels = [];
    }

    /// <summary>
    /// Must be called while the scene is being built. Each tab's num equals its index in the
    /// arrays, since the switcher and AssertOnShow both find the image and panel of a tab by that
    /// number.
    /// </summary>
    private static TabBar AddTabBar(HudScene s, int count = 3)
    {
        var bar = new TabBar { switcher = s.Child("Tabs").AddComponent<BioTabSwitcher>() };
        bar.switcher.txtColorActive = Active;
        bar.switcher.txtColorPassive = Passive;
        bar.tabs = new TabClick[count];
        bar.images = new Sprite[count];
        bar.panels = new GameObject[count];
        for (int i = 0; i < count; i++)
        {
            var go = s.Child("Tab" + i, bar.switcher.gameObject);
            // Places the tabs side by side, with centres at 50, 150 and 250 for three of them, so
            // that they do not all lie on one point when a test taps one.
            go.transform.localPosition = new Vector3(100f * i + 50f, 50f, 0f);
            bar.images[i] = go.AddComponent<Sprite>();
            go.AddComponent<Collider>();
            var tab = bar.tabs[i] = go.AddComponent<TabClick>();
            (tab.num, tab.ts, tab.tabActive, tab.tabPassive) = (i, bar.switcher, "tab_on", "tab_off");
            tab.iconActive = s.Child("IconOn", go);
            tab.iconPassive = s.Child("IconOff", go);
            // Hidden from the start, so a marker seen later was put up by SetNew.
            tab.iconNew = s.Child("New", go, active: false);
            tab.myName = s.LabelAt("Name", go);
            bar.panels[i] = s.Child("Panel" + i);
        }
        bar.switcher.tabs = bar.images;
        bar.switcher.tabClicks = bar.tabs;
        bar.switcher.panels = bar.panels;
        // Gives the HUD the same switcher, so that a call to its ShowTab can be checked on this
        // bar.
        s.Hud.ts = bar.switcher;
        return bar;
    }

    /// <summary>
    /// Goes through every tab and not only the shown one, so it also fails when the previous tab
    /// keeps its sprite, colour, icon or panel after a switch.
    /// </summary>
    private static void AssertOnShow(TabBar bar, int shown)
    {
        for (int i = 0; i < bar.tabs.Length; i++)
        {
            bool on = i == shown;
            var tab = bar.tabs[i];
            Assert.Equal(on ? "tab_on" : "tab_off", bar.images[i].spriteName);
            Assert.Equal(on ? Active : Passive, tab.myName!.color);
            Assert.Equal(on, tab.iconActive!.activeSelf);
            Assert.Equal(!on, tab.iconPassive!.activeSelf);
            Assert.Equal(on, bar.panels[i].activeSelf);
        }
        Assert.Equal(shown, bar.switcher.activeTab);
    }

    [Fact]
    public void The_tab_bar_starts_on_the_first_tab_and_a_tapped_tab_takes_over_with_its_panel()
    {
        TabBar bar = null!;
        using var s = new HudScene(s => bar = AddTabBar(s));
        s.Host.Step();
        AssertOnShow(bar, 0);

        s.Host.Tap("Hud/Tabs/Tab2");
        AssertOnShow(bar, 2);

        s.Hud.ShowTab(1);
        AssertOnShow(bar, 1);
    }

    [Fact]
    public void New_markers_skip_the_tab_on_show_are_cleared_by_visiting_the_tab_and_all_hide_together()
    {
        TabBar bar = null!;
        using var s = new HudScene(s => bar = AddTabBar(s));
        s.Host.Step();
        var markers = bar.tabs.Select(t => t.iconNew!).ToArray();

        bar.switcher.SetNew(0);
        bar.switcher.SetNew(1);
        bar.switcher.SetNew(2);
        // Tab 0 is on show and so gets no marker, while the other two do.
        Assert.Equal([false, true, true], markers.Select(m => m.activeSelf));

        bar.switcher.SwitchTab(1);
        Assert.Equal([false, false, true], markers.Select(m => m.activeSelf));

        // Tab 1 is on show by now, so tab 0 may carry a marker again and HideNews has more than
        // one to clear.
        bar.switcher.SetNew(0);
        bar.switcher.HideNews();
        Assert.All(markers, m => Assert.False(m.activeSelf));
    }

    // Popup buttons --------------------------------------------------------------------------------

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void A_popup_button_clicks_buzzes_bounces_then_switches_its_objects_and_runs_its_actions(bool isMute, bool withOpen, bool withClose)
    {
        BioOpenPopup button = null!;
        GameObject open = null!, close = null!;
        TweenScale bounce = null!;
        var order = new List<string>();
        using var s = new HudScene(s =>
        {
            open = s.Child("Open", active: false);
            close = s.Child("Close");
            var go = s.Child("Button");
            go.AddComponent<Collider>();
            bounce = go.AddComponent<TweenScale>();
            (bounce.from, bounce.to, bounce.duration) = (new Vector3(1.2f), Vector3.One, 0.3f);
            // Switched off so that any movement of the bounce comes from the tap.
            bounce.enabled = false;
            button = go.AddComponent<BioOpenPopup>();
            button.isMute = isMute;
            if (withOpen) button.toOpen = open;
            if (withClose) button.toClose = close;
            // The action notes the state it finds when it runs. "after open" can only be recorded
            // if the objects were switched before the actions; without an object to open, the
            // state stays "before open".
            button.myEvent.Add(() => order.Add(open.activeSelf ? "after open" : "before open"));
        });
        s.Host.Step();
        int clicks = s.Plays(s.Sounds.soundClick), buzzes = Vibration.requests;

        s.Host.Tap("Hud/Button");

        // Muting takes away the click sound only; the vibration is still requested once.
        Assert.Equal(isMute ? clicks : clicks + 1, s.Plays(s.Sounds.soundClick));
        Assert.Equal(buzzes + 1, Vibration.requests);
        Assert.Equal(20, Vibration.lastMilliseconds);
        // The test never sets ts, so this shows that the button found the tween on its own object.
        Assert.Same(bounce, button.ts);
        // Accepts a bounce that is still running as well as one that has already moved on by the
        // time the tap returns.
        Assert.True(bounce.enabled || bounce.tweenFactor > 0f);
        Assert.Equal(withOpen, open.activeSelf);
        Assert.Equal(!withClose, close.activeSelf);
        Assert.Equal([withOpen ? "after open" : "before open"], order);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void The_bonus_panel_opens_and_closes_but_not_while_the_roulette_pays_a_prize(bool opening, bool prizeBeingPaid)
    {
        OpenBonusPanel button = null!;
        GameObject panel = null!;
        int actions = 0;
        using var s = new HudScene(s =>
        {
            // The panel starts in the state opposite to the one the button should bring about, so
            // a button that does nothing cannot pass by chance.
            panel = s.Child("BonusPanel", active: !opening);
            var go = s.Child("Button");
            go.AddComponent<Collider>();
            button = go.AddComponent<OpenBonusPanel>();
            button.bonusPanel = panel;
            button.active = opening;
            button.onFinished.Add(() => actions++);
        });
        // The hook is static and shared by all such buttons, so each row sets its own answer
        // before the tap.
        OpenBonusPanel.rouletteIsToGive = () => prizeBeingPaid;
        s.Host.Step();
        int buzzes = Vibration.requests;

        s.Host.Tap("Hud/Button");

        bool acted = !prizeBeingPaid;
        // The only row that is held back has a closing button, whose panel was open at the start;
        // hence the plain true.
        Assert.Equal(acted ? opening : true, panel.activeSelf);
        Assert.Equal(acted ? buzzes + 1 : buzzes, Vibration.requests);
        // Only a closing button runs the actions, and not when it is held back.
        Assert.Equal(!opening && acted ? 1 : 0, actions);
    }

    [Fact]
    public void An_error_button_gives_the_refusal_sound_and_a_longer_buzz()
    {
        using var s = new HudScene(s =>
        {
            var go = s.Child("Locked");
            go.AddComponent<Collider>();
            go.AddComponent<ErrorSound>();
        });
        s.Host.Step();
        int errors = s.Plays(s.Sounds.soundNot);

        s.Host.Tap("Hud/Locked");

        Assert.Equal(errors + 1, s.Plays(s.Sounds.soundNot));
        // 30 ms, against the 20 ms of a popup button, lets the two kinds of tap be told apart.
        Assert.Equal(30, Vibration.lastMilliseconds);
    }

    // Self-timed widgets -----------------------------------------------------------------------------

    [Fact]
    public void A_hide_on_enable_widget_hides_its_time_after_each_showing()
    {
        HideOnEnable toast = null!;
        using var s = new HudScene(s =>
        {
            var go = s.Child("Toast", active: false);
            toast = go.AddComponent<HideOnEnable>();
            toast.maxTimer = 2f;
        });
        s.Host.Step();

        // The time starts when the object is enabled, not when it is built. The checks at 1.5 s
        // and 2.1 s lie on either side of the two seconds.
        toast.gameObject.SetActive(true);
        s.Host.RunFor(1.5f);
        Assert.True(toast.gameObject.activeSelf);
        s.Host.RunFor(0.6f);
        Assert.False(toast.gameObject.activeSelf);

        // Shown again, it counts two seconds anew.
        toast.gameObject.SetActive(true);
        // Had any of the first showing's time been kept, the toast would be gone before these 1.9
        // s are over.
        s.Host.RunFor(1.9f);
        Assert.True(toast.gameObject.activeSelf);
        s.Host.RunFor(0.2f);
        Assert.False(toast.gameObject.activeSelf);
    }

    [Fact]
    public void An_unlocked_screen_shows_for_one_second()
    {
        GameObject screen = null!;
        using var s = new HudScene(s =>
        {
            screen = s.Child("Unlocked", active: false);
            // The 7 is set on purpose to a value that must not count: the screen still hides
            // between 0.9 s and 1.1 s, so showing it sets the time afresh.
            screen.AddComponent<UnlockedScreen>().timer = 7f;
        });
        s.Host.Step();

        screen.SetActive(true);
        s.Host.RunFor(0.9f);
        Assert.True(screen.activeSelf);
        s.Host.RunFor(0.2f);
        Assert.False(screen.activeSelf);
    }

    [Fact]
    public void Sprite_animations_play_on_the_first_frame_and_then_every_five_seconds()
    {
        SpriteAnimation blink = null!;
        using var s = new HudScene(s =>
        {
            var go = s.Child("Blink");
            go.AddComponent<Sprite>();
            blink = go.AddComponent<SpriteAnimation>();
            blink.frames = ["a", "b"];
            // With no loop and no play on start, each run has to be started by SpriteAnimations
            // and ends by itself. Two frames at 10 a second last 0.2 s.
            blink.loop = false;
            blink.playOnStart = false;
            blink.framesPerSecond = 10f;
            var animations = go.AddComponent<SpriteAnimations>();
            animations.animations = [blink];
        });

        s.Host.Step();
        Assert.True(blink.isPlaying);
        s.Host.RunFor(0.5f);
        Assert.False(blink.isPlaying);
        // 4.8 s after the first step the animation is still silent. The next 0.3 s reach 5.1 s,
        // which is past the second start but within its 0.2 s of play.
        s.Host.RunFor(4.3f);
        Assert.False(blink.isPlaying);
        s.Host.RunFor(0.3f);
        Assert.True(blink.isPlaying);
    }

    [Fact]
    public void A_drag_area_takes_the_whole_pixel_size_of_its_lists_content_when_shown()
    {
        ScrollView list = null!;
        Sprite area = null!;
        GameObject areaObject = null!;
        using var s = new HudScene(s =>
        {
            list = s.Child("List").AddComponent<ScrollView>();
            var content = s.Child("Content", list.gameObject);
            content.transform.localScale = new Vector3(0.5f, 0.5f, 1f);
            var row = s.Child("Row", content).AddComponent<Sprite>();
            (row.width, row.height) = (301, 151);
            // Starts inactive because the size is taken when the area is enabled; the check
            // follows SetActive with no frame in between.
            areaObject = s.Child("DragArea", active: false);
            area = areaObject.AddComponent<Sprite>();
            var sizer = areaObject.AddComponent<UpdateSizeOfDrag>();
            (sizer.sv, sizer.w) = (list, area);
        });
        s.Host.Step();

        areaObject.SetActive(true);

        // The row of 301 by 151 at half scale measures 150.5 by 75.5, and the fractions are cut
        // off. The 75 proves it, as rounding would give 76.
        Assert.Equal((150, 75), (area.width, area.height));
    }
}
