using System.Globalization;
using Cellwright.Economy;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.UI;
using Cellwright.Upgrades;

namespace Cellwright.Content.Scenes;

/// <summary>
/// Puts each shown bonus strip under the purchase button of its record (the manager binds strips to the
/// records of the creature on show in order, whatever the groups' sizes), hidden ones back in the pool,
/// and lays the lists out again whenever a strip moves, appears or goes.
/// </summary>
public sealed class BonusSlots : Behaviour
{
    public BioUpgradeUpgrade[] buttons = [];
    public Transform? pool;
    /// <summary>Per tab, the slots of its list in order.</summary>
    public Transform[][] slots = [];
    public Table?[] tables = [];
    public float offsetX = 12f, offsetY;

    private Transform?[] placedIn = [];
    private bool[] wasActive = [];

    protected override void LateUpdate()
    {
        if (placedIn.Length != buttons.Length)
        {
            placedIn = new Transform?[buttons.Length];
            wasActive = new bool[buttons.Length];
        }
        bool moved = false;
        for (int j = 0; j < buttons.Length; j++)
        {
            var b = buttons[j];
            if (b == null || b.destroyed) continue;
            bool active = b.gameObject.activeSelf;
            var target = active ? SlotOf(b.myUpgradeInfo) ?? pool : pool;
            if (target != null && b.transform.parent != target)
            {
                b.transform.SetParent(target);
                b.transform.localPosition = target == pool ? System.Numerics.Vector3.Zero : new System.Numerics.Vector3(offsetX, offsetY, 0);
            }
            // Written only when they change: a frame where nothing moved stores nothing.
            if (placedIn[j] != target)
            {
                placedIn[j] = target;
                moved = true;
            }
            if (wasActive[j] != active)
            {
                wasActive[j] = active;
                moved = true;
            }
        }
        if (!moved) return;
        foreach (var t in tables) t?.Reposition();
    }

    private Transform? SlotOf(BioUpgradeInfo? info)
    {
        if (info == null || info.group < 0 || info.group >= slots.Length) return null;
        var tab = slots[info.group];
        return info.index >= 0 && info.index < tab.Length ? tab[info.index] : null;
    }
}

/// <summary>
/// A confirm that has to be held down for <see cref="seconds"/> of real time while its bar fills; letting
/// go early cancels. For the one action that throws progress away.
/// </summary>
public sealed class HoldToConfirm : Behaviour, IPressHandler
{
    public float seconds = 1.2f;
    public Sprite? fill;
    public List<Action> onConfirmed = new();

    private bool pressed;
    private float held;

    public void OnPress(bool isPressed)
    {
        pressed = isPressed;
        if (!isPressed) Cancel();
    }

    protected override void Update()
    {
        if (!pressed) return;
        held += Time.unscaledDeltaTime;
        if (fill != null) fill.fillAmount = seconds > 0f ? held / seconds : 1f;
        if (held < seconds) return;
        pressed = false;
        Cancel();
        for (int i = 0; i < onConfirmed.Count; i++) onConfirmed[i]();
    }

    protected override void OnDisable()
    {
        pressed = false;
        Cancel();
    }

    private void Cancel()
    {
        held = 0f;
        if (fill != null) fill.fillAmount = 0f;
    }
}

/// <summary>Fills the prestige popup while it is open: the economy's view, and what is given up and kept.</summary>
public sealed class PrestigeView : Behaviour
{
    public BioGameManager? game;
    public BioUIController? ui;
    public Label? lost, kept, notYet;
    public string lostFormat = "{0}";
    public string keptText = "";
    public string notYetText = "";
    public string tableEndText = "";
    /// <summary>What only a prestige still to come has to say: the multiplier's step, what is lost and kept, the progress.</summary>
    public GameObject[] onlyBeforeTheLast = [];
    /// <summary>Past the table's end: what the next prestige gives ({0}, the step) and that more is to complete.</summary>
    public string pastTableFormat = "{0}";
    public Label? pastTable;

    private float refresh;

    protected override void OnEnable()
    {
        refresh = 0f;
        Refresh();
    }

    protected override void Update()
    {
        refresh += Time.unscaledDeltaTime;
        if (refresh < 1f) return;
        refresh = 0f;
        Refresh();
    }

    private void Refresh()
    {
        var g = game ?? BioGameManager.Instance;
        var u = ui ?? BioUIController.Instance;
        if (g == null || u == null) return;
        g.UpdatePrestigeInfo();
        if (lost != null) lost.text = string.Format(CultureInfo.CurrentCulture, lostFormat, u.MoneyParser(g.money, "{0:F1}"));
        if (kept != null) kept.text = keptText;
        bool more = g.HasNextPrestige;
        if (notYet != null) notYet.text = more ? notYetText : tableEndText;
        // At the last prestige the popup says only that it is reached.
        foreach (var part in onlyBeforeTheLast)
            if (part.activeSelf != more) part.SetActive(more);
        if (pastTable != null)
        {
            bool past = g.NextPrestigePastTable;
            if (pastTable.gameObject.activeSelf != past) pastTable.gameObject.SetActive(past);
            if (past) pastTable.text = string.Format(CultureInfo.CurrentCulture, pastTableFormat, "x" + g.prestigeStep.ToString("0.##", CultureInfo.CurrentCulture));
        }
    }
}

/// <summary>Keeps the multiplier in force under the HUD's prestige badge.</summary>
public sealed class PrestigeBadge : Behaviour
{
    public BioGameManager? game;
    public BioUIController? ui;

    private double shown = double.NaN;

    protected override void LateUpdate()
    {
        var g = game ?? BioGameManager.Instance;
        if (g == null || g.prestigeBonus.Equals(shown)) return;
        shown = g.prestigeBonus;
        (ui ?? BioUIController.Instance)?.UpdatePrestige(shown);
    }
}
