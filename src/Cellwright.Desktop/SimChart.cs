using System.Globalization;
using Cellwright.Content.Sim;
using ScottPlot;

namespace Cellwright.Desktop;

/// <summary>
/// The chart of a balance run: cells and income over the hours of play on a log scale, with a line for
/// each creature's purchase (dashed) and completion (solid) and for each prestige.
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
        // The run is named under the chart: the top edge carries the purchase labels.
        plot.XLabel(string.Create(CultureInfo.InvariantCulture,
            $"hours of play (Cellwright balance run: {o.Hours:0.##} h at {o.TapsPerSecond:0.##} taps/s, seed {o.Seed})"));
        plot.YLabel("cells, and income in cells/s (log scale)");

        var samples = result.Samples;
        double[] hours = samples.Select(s => s.Time / 3600).ToArray();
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
        foreach (var c in result.Creatures)
        {
            var colour = CreatureColours[c.Index % CreatureColours.Length];
            if (c.Bought is double bought && c.Index > 0)
                Mark(plot, bought, colour, LinePattern.Dashed, "bought " + c.Name, top, fromTop: true);
            if (c.Complete is double done)
                Mark(plot, done, colour, LinePattern.Solid, c.Name + " done", top, fromTop: false);
        }
        for (int i = 0; i < result.Prestiges.Count; i++)
            Mark(plot, result.Prestiges[i].At, Color.FromHex("#D62728"), LinePattern.DenselyDashed,
                "prestige " + (i + 1).ToString(CultureInfo.InvariantCulture), top, fromTop: true);

        // Whole powers of ten on the left, written as the game writes amounts.
        var ticks = new ScottPlot.TickGenerators.NumericAutomatic
        {
            IntegerTicksOnly = true,
            LabelFormatter = PowerOfTen,
            MinorTickGenerator = new ScottPlot.TickGenerators.LogMinorTickGenerator(),
        };
        plot.Axes.Left.TickGenerator = ticks;
        plot.Axes.SetLimits(0, Math.Max(o.Hours, 1e-3), 0, top);
        // Outside the data, where no label or line can hide it.
        plot.ShowLegend(Edge.Right);
        return plot;
    }

    private static void Mark(Plot plot, double seconds, Color colour, LinePattern pattern, string text, double top, bool fromTop)
    {
        double hours = seconds / 3600;
        var line = plot.Add.VerticalLine(hours);
        line.Color = colour.WithAlpha(0.75);
        line.LineWidth = 1.5f;
        line.LinePattern = pattern;
        line.ExcludeFromLegend = true;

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

    private static readonly string[] Suffixes = ["", "K", "M", "B", "T", "Q", "A", "R", "C", "D", "E", "F", "G"];

    /// <summary>10^y in the game's letters: 1, 10, 100, 1K, 10K, ... 100G, then 1e39 and beyond.</summary>
    internal static string PowerOfTen(double y)
    {
        int e = (int)Math.Round(y);
        if (e < 0) return "0";
        if (e / 3 >= Suffixes.Length) return "1e" + e.ToString(CultureInfo.InvariantCulture);
        string mantissa = e % 3 == 0 ? "1" : e % 3 == 1 ? "10" : "100";
        return mantissa + Suffixes[e / 3];
    }

    // Amounts below one cell sit on the axis floor: a log scale has no zero.
    private static double Log(double v) => Math.Log10(Math.Max(1, v));
}
