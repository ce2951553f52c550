using System.Globalization;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.Services.Statistics;

namespace Cellwright.UI;

/// <summary>The statistics page: one value label per counter, rewritten as it opens and once a second while open.</summary>
public sealed class StatisticsView : Behaviour
{
    /// <summary>How a counter is shown: a count, an amount of cells, or a duration.</summary>
    public enum Kind { Count, Cells, Duration }

    public struct Row
    {
        public string key;
        public Kind kind;
        public Label? value;
    }

    public Row[] rows = [];

    private float timer;

    protected override void OnEnable()
    {
        timer = 0f;
        Refresh();
    }

    protected override void Update()
    {
        // Real time: the page keeps counting while the game is paused behind it.
        timer += Time.unscaledDeltaTime;
        if (timer < 1f) return;
        timer = 0f;
        Refresh();
    }

    public void Refresh()
    {
        var ui = BioUIController.Instance;
        if (ui == null) return;
        foreach (var row in rows)
        {
            if (row.value == null) continue;
            row.value.text = row.kind switch
            {
                Kind.Count => Prefs.GetInt(row.key, 0).ToString("N0", CultureInfo.CurrentCulture),
                Kind.Cells => ui.MoneyParser(Prefs.GetDouble(row.key, 0d), "{0:F1}"),
                _ => Durations.Hms(row.key == BioStatistics.TimePlayedKey && BioStatistics.Instance != null
                    ? BioStatistics.Instance.TimePlayed
                    : Prefs.GetFloat(row.key, 0f)),
            };
        }
    }
}
