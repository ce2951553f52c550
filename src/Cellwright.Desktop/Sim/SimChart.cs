using System.Globalization;
using Cellwright.Sim;
using Cellwright.UI;
using ScottPlot;

namespace Cellwright.Desktop.Sim;

/// <summary>
/// The chart of a balance run: cells and income over the hours of play (or the days) on a log scale, with a line for
/// each creature's purchase (dashed) and completion (solid), repeats after a prestige included, and for
/// each prestige.
/// </summary>
public static class SimChart
{
    public const int Width = 1600, Height = 900;

    private static readonly Color[] CreatureColours =
    [
        Color.FromHex("#2E8B57"), Color.FromHex("#1F77B4"), Color.FromHex("#9467BD"),
        Color.FromHex("#D9822B"), Color.FromHex("#17BECF"), Color.FromHex("#8C564B"),
        Color.FromHex("#E377C2"), Color.FromHex("#7F7F7F"),
    ];

    public static void Write(SimResult result, string path)
    {
        using var plot = Build(result);
        plot.SavePng(path, Width, Height);
    }

    public static Plot Build(SimResult result)
    {
        var plot = new Plot();
        var o = result.Options;
        bool casual = o.Profile == SimProfile.Casual;
        // A run in days is drawn in days: the casual player's on the calendar, the active player's of play.
        bool inDays = casual || o.Days != null;
        double Axis(double time, double clock) => casual ? clock / 86400 : inDays ? time / 86400 : time / 3600;
        // The run is named under the chart: the top edge carries the purchase labels.
        plot.XLabel(casual
            ? string.Create(CultureInfo.InvariantCulture,
                $"days on the calendar (Cellwright balance run: casual player, {o.Days:0.##} days, {o.Hours:0.##} h of play at {o.TapsPerSecond:0.##} taps/s, seed {o.Seed})")
            : string.Create(CultureInfo.InvariantCulture,
                $"{(inDays ? "days" : "hours")} of play (Cellwright balance run: {o.Hours:0.##} h at {o.TapsPerSecond:0.##} taps/s, seed {o.Seed})"));
        plot.YLabel("cells, and income in cells/s (log scale)");

        var samples = result.Samples;
        double[] hours = samples.Select(s => Axis(s.Time, s.Clock)).ToArray();
        var cells = plot.Add.Scatter(hours, samples.Select(s => Log(s.Cells)).ToArray());
        cells.LegendText = "cells held";
        cells.Color = Color.FromHex("#2CA02C");
        cells.LineWidth = 2;
        cells.MarkerSize = 0;
        var income = plot.Add.Scatter(hours, samples.Select(s => Log(s.Income)).ToArray());
        income.LegendText = "income (cells/s)";
        income.Color = Color.FromHex("#1F4E9C");
        income.LineWidth = 2;
        income.MarkerSize = 0;

        // Labels stand upright beside their lines: purchases from the top, completions from the bottom.
        double top = Math.Ceiling(samples.Count == 0 ? 1 : samples.Max(x => Math.Max(Log(x.Cells), Log(x.Income)))) + 1;
        // Every purchase and completion gets its line; only the first of each is labelled (the repeats after
        // a prestige would bury the chart in text).
        var labelled = new HashSet<(int, bool)>();
        foreach (var m in result.Marks)
        {
            if (m.Creature == 0 && !m.Completed) continue; // the first creature is owned from the start
            var colour = CreatureColours[m.Creature % CreatureColours.Length];
            string name = result.Creatures[m.Creature].Name;
            string? text = labelled.Add((m.Creature, m.Completed)) ? (m.Completed ? name + " done" : "bought " + name) : null;
            Mark(plot, Axis(m.Time, m.Clock), colour, m.Completed ? LinePattern.Solid : LinePattern.Dashed, text, top, fromTop: !m.Completed);
        }
        for (int i = 0; i < result.Prestiges.Count; i++)
            Mark(plot, Axis(result.Prestiges[i].At, result.Prestiges[i].Clock), Color.FromHex("#D62728"), LinePattern.DenselyDashed,
                "prestige " + (i + 1).ToString(CultureInfo.InvariantCulture), top, fromTop: true);

        // Whole powers of ten on the left, written as the game writes amounts.
        var ticks = new ScottPlot.TickGenerators.NumericAutomatic
        {
            IntegerTicksOnly = true,
            LabelFormatter = PowerOfTen,
            MinorTickGenerator = new ScottPlot.TickGenerators.LogMinorTickGenerator(),
        };
        plot.Axes.Left.TickGenerator = ticks;
        double end = casual ? Math.Ceiling(o.Days ?? 1) : inDays ? o.Hours / 24 : o.Hours;
        plot.Axes.SetLimits(0, Math.Max(end, 1e-3), 0, top);
        // Outside the data, where no label or line can hide it.
        plot.ShowLegend(Edge.Right);
        return plot;
    }

    private static void Mark(Plot plot, double hours, Color colour, LinePattern pattern, string? text, double top, bool fromTop)
    {
        var line = plot.Add.VerticalLine(hours);
        // Repeats (unlabelled) draw fainter than the first time.
        line.Color = colour.WithAlpha(text == null ? 0.35 : 0.75);
        line.LineWidth = text == null ? 1f : 1.5f;
        line.LinePattern = pattern;
        line.ExcludeFromLegend = true;
        if (text == null) return;

        var label = plot.Add.Text(text, hours, fromTop ? top : 0);
        label.LabelRotation = -90;
        // Turned a quarter left, the text's start is its bottom: from the top it reads downwards from the edge.
        label.LabelAlignment = fromTop ? Alignment.LowerRight : Alignment.LowerLeft;
        label.LabelFontSize = 13;
        label.LabelBold = true;
        label.LabelFontColor = colour;
        label.LabelOffsetX = -2;
        label.LabelOffsetY = fromTop ? 4 : -4;
    }

    /// <summary>10^y in the game's letters: 1, 10, 100, 1K, 10K, ... 100G, 1aa, ... 1dj, then 1e309 and beyond.</summary>
    internal static string PowerOfTen(double y)
    {
        int e = (int)Math.Round(y);
        if (e < 0) return "0";
        if (e > AmountSuffixes.LargestExponent + 2) return "1e" + e.ToString(CultureInfo.InvariantCulture);
        string mantissa = e % 3 == 0 ? "1" : e % 3 == 1 ? "10" : "100";
        return mantissa + AmountSuffixes.Of(e / 3);
    }

    // Amounts below one cell sit on the axis floor: a log scale has no zero.
    private static double Log(double v) => Math.Log10(Math.Max(1, v));
}
