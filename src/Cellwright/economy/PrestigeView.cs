using System.Globalization;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.UI;

namespace Cellwright.Economy;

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
