/*
 * Calls the HUD's methods directly and checks what they change in the scene: the fact line, the
 * unlock popup, the "+N levels" effect and the fireworks camera. Each test starts from
 * EconomyScene and, where that scene lacks the objects a call needs, creates them and assigns them
 * to the HUD first. Only the fireworks test has to move time on; the other calls take effect at
 * once.
 */
using System.Numerics;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Scene3D;
using Cellwright.Platform.UI;
using Cellwright.UI;
using Cellwright.Upgrades;

namespace Cellwright.Tests.Economy;

/// <summary>The HUD calls the economy and the upgrades make: facts, the unlock popup, +levels and fireworks.</summary>
[Collection("World")]
public sealed class HudTests
{
    [Theory]
    [InlineData(false, new[] { "Cells divide.", "Cells breathe." })]
    [InlineData(true, new[] { "Клетки делятся." })]
    public void A_fact_comes_from_the_creature_in_the_system_language(bool russian, string[] expected)
    {
        using var s = new EconomyScene();
        // The language is switched after the scene was built, so the test also shows that
        // RandomFact looks it up when called.
        s.Host.SetLanguage(russian);
        s.Hud.RandomFact(0);
        // The pick is random, so any entry of the expected list will do; the two lists share no
        // text, so a wrong language is still caught.
        Assert.Contains(s.Info.text, expected);
    }

    [Fact]
    public void A_russian_system_keeps_the_english_fact_when_the_creature_has_no_russian_ones()
    {
        using var s = new EconomyScene();
        // An empty Russian list, not only a missing creature, is a case to handle: the call then
        // takes from the English list.
        s.Hud.bioFacts!.creatureFacts[0].ru = [];
        s.Host.SetLanguage(true);
        s.Hud.RandomFact(0);
        Assert.Contains(s.Info.text, new[] { "Cells divide.", "Cells breathe." });
    }

    [Fact]
    public void A_fact_for_a_creature_without_facts_logs_Error_and_leaves_the_line()
    {
        using var s = new EconomyScene();
        s.Info.text = "kept";
        // The scene has facts for creature 0 alone, so index 1 asks for one that does not exist.
        s.Hud.RandomFact(1);
        Assert.Equal("kept", s.Info.text);
        Assert.True(s.Host.Log.Contains("Error!"));
    }

    [Fact]
    public void The_unlock_popup_names_the_record_and_marks_its_tab_new_unless_that_tab_is_on_show()
    {
        using var s = new EconomyScene();
        var w = s.Host.World;
        var popup = new GameObject(w, "Unlocked");
        // The popup starts closed, so a later activeSelf can only come from UnlockItem.
        popup.SetActive(false);
        s.Hud.popupUnlocked = popup;
        s.Hud.unlockedText = new GameObject(w, "Name", popup.transform).AddComponent<Label>();
        s.Hud.unlockedIcon = new GameObject(w, "Icon", popup.transform).AddComponent<Sprite>();
        var tabs = new GameObject(w, "Tabs").AddComponent<BioTabSwitcher>();
        var markers = new GameObject[2];
        var tabClicks = new TabClick[2];
        for (int i = 0; i < 2; i++)
        {
            tabClicks[i] = new GameObject(w, "Tab" + i, tabs.transform).AddComponent<TabClick>();
            markers[i] = new GameObject(w, "New", tabClicks[i].transform);
            markers[i].SetActive(false);
            tabClicks[i].iconNew = markers[i];
        }
        tabs.tabClicks = tabClicks;
        s.Hud.ts = tabs;
        // Tab 0 is now on show, which makes a record of group 1 belong to a hidden tab and one of
        // group 0 to the visible tab.
        s.Hud.ShowTab(0);

        var record = new GameObject(w, "Record").AddComponent<BioUpgradeInfo>();
        record.group = 1;
        record.myName = "Membrane";
        record.ruName = "Мембрана";
        record.icon = "membrane";
        var button = new GameObject(w, "Button").AddComponent<BioUpgrade>();
        button.myUpgradeInfo = record;

        // Group 1 picks markers[1], and with the English system language the title comes from
        // myName, not ruName.
        s.Hud.UnlockItem(button);
        Assert.True(popup.activeSelf);
        Assert.Equal("Membrane", s.Hud.unlockedText.text);
        Assert.Equal("membrane", s.Hud.unlockedIcon.spriteName);
        Assert.True(markers[1].activeSelf);
        Assert.Same(button, s.Hud.itemTmp);

        // The same record moves to the visible tab, so its marker must stay off, since the player
        // is already looking at it. The language change makes the title come from ruName.
        record.group = 0;
        s.Host.SetLanguage(true);
        s.Hud.UnlockItem(button);
        Assert.Equal("Мембрана", s.Hud.unlockedText.text);
        Assert.False(markers[0].activeSelf);

        // Without a record the popup stays shut but the item is remembered.
        popup.SetActive(false);
        // This button has no myUpgradeInfo, so there is no name or icon to show.
        var bare = new GameObject(w, "Bare").AddComponent<BioUpgrade>();
        s.Hud.UnlockItem(bare);
        Assert.False(popup.activeSelf);
        Assert.Same(bare, s.Hud.itemTmp);
    }

    [Fact]
    public void Plus_levels_shows_at_the_button_under_the_list_that_holds_it()
    {
        using var s = new EconomyScene();
        var w = s.Host.World;
        var list = new GameObject(w, "List");
        var table = new GameObject(w, "Table", list.transform);
        var row = new GameObject(w, "Row", table.transform);
        var button = new GameObject(w, "Button", row.transform);
        // The offset keeps the button away from the list's origin; without it a wrongly placed
        // effect could still match.
        button.transform.localPosition = new Vector3(30, 40, 0);
        var effect = new GameObject(w, "Plus").AddComponent<EffectClick>();
        effect.howMuch = effect.gameObject.AddComponent<Label>();
        effect.gameObject.SetActive(false);
        s.Hud.plusLevel = [effect];

        // The effect is moved under the list, three levels above the button: Row, Table, List.
        s.Hud.NextPlusLevel(4, button.transform);
        Assert.True(effect.gameObject.activeSelf);
        Assert.Equal("+4", effect.howMuch.text);
        Assert.Same(list.transform, effect.transform.parent);
        // World positions are compared, because the button and the effect have different parents
        // and their local positions need not agree.
        Assert.Equal(button.transform.position, effect.transform.position);
    }

    [Fact]
    public void Fireworks_show_their_camera_for_one_second_of_game_time()
    {
        using var s = new EconomyScene();
        var camera = new GameObject(s.Host.World, "FireCamera");
        camera.SetActive(false);
        var particles = new GameObject(s.Host.World, "Fire").AddComponent<ParticleSystem>();
        s.Hud.fireCamera = camera;
        s.Hud.fireParticles = [particles];

        s.Hud.StartFireWorks();
        Assert.True(camera.activeSelf);
        Assert.True(particles.isPlaying);
        // Seven frames of 0.125 seconds leave the camera on; the eighth completes the second and
        // turns it off.
        s.Run(0.875f);
        Assert.True(camera.activeSelf);
        s.Run(0.125f);
        Assert.False(camera.activeSelf);
    }
}
