/*
 * Keeps one tab lit and its panel visible by switching everything off, then switching the chosen
 * index on. A tap runs from TabClick.OnClick to SwitchTab with that tab's num, while SetNew raises
 * a marker that the next switch to that tab clears. The arrays are matched by index, and null
 * entries are skipped.
 */
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.UI;

/// <summary>The upgrade tab bar: one tab active, its panel shown, "new" markers on the others.</summary>
public sealed class BioTabSwitcher : Behaviour
{
    public Sprite?[] tabs = [];
    public TabClick?[] tabClicks = [];
    public GameObject?[] panels = [];
    public int activeTab;
    public Color txtColorActive = Color.white;
    public Color txtColorPassive = Color.grey;

    /// <summary>
    /// Replaces any activeTab set beforehand and clears the first tab's marker.
    /// </summary>
    protected override void Start() => SwitchTab(0);

    public void SwitchTab(int num)
    {
        // Stored even when out of range: SwitchTab(-1) leaves no tab lit and no panel shown, and
        // SetNew can then mark any tab.
        activeTab = num;
        for (int i = 0; i < tabClicks.Length; i++) ShowTab(i, active: false);
        if (num >= 0 && num < tabClicks.Length)
        {
            ShowTab(num, active: true);
            tabClicks[num]?.iconNew?.SetActive(false);
        }
        foreach (var panel in panels) panel?.SetActive(false);
        // Checked apart from tabClicks: with four tabs and three panels, SwitchTab(3) lights its
        // tab but shows no panel.
        if (num >= 0 && num < panels.Length) panels[num]?.SetActive(true);
    }

    private void ShowTab(int i, bool active)
    {
        var tab = tabClicks[i];
        if (tab == null) return;
        var sprite = i < tabs.Length ? tabs[i] : null;
        if (sprite != null) sprite.spriteName = active ? tab.tabActive : tab.tabPassive;
        if (tab.myName != null) tab.myName.color = active ? txtColorActive : txtColorPassive;
        tab.iconPassive?.SetActive(!active);
        tab.iconActive?.SetActive(active);
    }

    /// <summary>Marks a tab as holding something new, unless it is the one on show.</summary>
    public void SetNew(int num)
    {
        if (num == activeTab || num < 0 || num >= tabClicks.Length) return;
        tabClicks[num]?.iconNew?.SetActive(true);
    }

    public void HideNews()
    {
        foreach (var tab in tabClicks) tab?.iconNew?.SetActive(false);
    }
}

/// <summary>One tab of the bar: tapping it switches to its tab.</summary>
public sealed class TabClick : Behaviour, IClickHandler
{
    /// <summary>
    /// Must equal this tab's index in the switcher's tabClicks, or a tap lights another tab.
    /// </summary>
    public int num;
    public BioTabSwitcher? ts;
    public string tabActive = "";
    public string tabPassive = "";
    public GameObject? iconActive;
    public GameObject? iconPassive;
    public Label? myName;
    public GameObject? iconNew;

    public void OnClick() => ts?.SwitchTab(num);
}
