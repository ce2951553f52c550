/*
 * Calls the sim command and its chart builder in this process, with no game window, and checks
 * what they return, print and leave on disk. The command tests pass an argument array and two
 * string writers to SimCommand.Run, then compare the exit code, the error text and the output. One
 * test goes on to open the PNG and the preference store that a short run wrote, and runs again
 * into the same folder. The chart tests skip the simulation: they hand SimChart a made-up result
 * or a power of ten and check axis limits, line position and label. The shared xUnit collection
 * keeps these tests from running in parallel with the window tests.
 */
using Cellwright.Desktop.Sim;
using Cellwright.Desktop.Tests.Support;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;
using Cellwright.Sim;

namespace Cellwright.Desktop.Tests;

/// <summary>"sim --plot" and "sim --save": the paths are checked before any play, and a short run leaves a chart and a save.</summary>
[Collection(WindowCollection.Name)]
public class SimCommandTests
{
    /// <summary>
    /// Each row pairs an option with a path that is wrong in one way. The null row passes
    /// --overwrite alone, with no value and no --save.
    /// </summary>
    [Theory]
    [InlineData("--plot", "chart.txt", "should end in .png")]
    [InlineData("--plot", "missing/chart.png", "does not exist")]
    [InlineData("--plot", "folder.png", "is a folder")]
    [InlineData("--save", "taken", "is not empty")]
    [InlineData("--save", "file.png", "is a file")]
    [InlineData("--overwrite", null, "goes with --save")]
    public void Unusable_paths_are_refused_before_the_run_and_nothing_is_touched(string option, string? relative, string message)
    {
        using var dir = new TempDir();
        // A folder whose name ends in .png passes the extension check, so only the check for an
        // existing folder can refuse it.
        Directory.CreateDirectory(dir["folder.png"]);
        Directory.CreateDirectory(dir["taken"]);
        File.WriteAllText(dir["taken/prefs.db"], "the player's own save");
        File.WriteAllText(dir["file.png"], "a picture");
        var output = new StringWriter();
        var error = new StringWriter();
        // Relative names are resolved inside the temporary folder, so "missing/chart.png" has a
        // parent that does not exist. The 0.01 hours are only 36 seconds of play, which keeps the
        // test short if a refusal ever fails to happen.
        string[] args = relative == null ? ["--hours", "0.01", option] : ["--hours", "0.01", option, dir[relative]];

        int code = SimCommand.Run(args, output, error);

        Assert.Equal(DesktopCommandLine.UsageError, code);
        Assert.Contains(message, error.ToString());
        Assert.Equal("", output.ToString()); // no run started
        Assert.Equal("the player's own save", File.ReadAllText(dir["taken/prefs.db"]));
        Assert.Equal("a picture", File.ReadAllText(dir["file.png"]));
    }

    /// <summary>
    /// The last two rows hold valid numbers in a bad combination: both length options at once, and
    /// a casual run measured in hours.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--profile", "lazy" }, "not a valid value")]
    [InlineData(new[] { "--days", "0" }, "not a valid value")]
    [InlineData(new[] { "--hours", "2", "--days", "1" }, "give one")]
    [InlineData(new[] { "--profile", "casual", "--hours", "3" }, "given in --days")]
    public void A_profile_or_length_that_makes_no_sense_is_refused_before_the_run(string[] args, string message)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(DesktopCommandLine.UsageError, SimCommand.Run(args, output, error));
        Assert.Contains(message, error.ToString());
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void A_casual_day_prints_its_sessions_and_the_long_game_lines()
    {
        var output = new StringWriter();

        Assert.Equal(0, SimCommand.Run(["--profile", "casual", "--days", "1", "--frame-time", "0.25"], output, new StringWriter()));
        string text = output.ToString();
        Assert.Contains("day 1 22:00 session, away 2.8 h, collected", text);
        // The numbers agree with each other: 0.75 h is 2700 s of play, and 2 taps a second make
        // 5400 taps.
        Assert.Contains("casual player, 1 days of 4 sessions (0.75 h of play) at 2 taps/s: 5400 taps", text);
        Assert.Contains("  prestiges: ", text);
        Assert.Contains("  longest income doubling: ", text);
        // Either ending is accepted, so a change of game balance that moves the last income rise
        // does not break the test.
        Assert.Matches(@"  income (still rising at the end|last rose at \d{3}:\d\d:\d\d of play \(day 1\))", text);
    }

    [Fact]
    public void A_short_run_writes_its_chart_and_leaves_its_save_and_overwrite_replaces_only_that()
    {
        using var dir = new TempDir();
        string chart = dir["run.png"], save = dir["save"];

        int code = SimCommand.Run(["--hours", "0.05", "--plot", chart, "--save", save], new StringWriter(), new StringWriter());

        Assert.Equal(0, code);
        var png = PngImage.Load(chart);
        Assert.Equal((SimChart.Width, SimChart.Height), (png.Width, png.Height));
        Assert.True(png.DistinctColours(0, 0, png.Width, png.Height) > 20, "the chart is blank");
        float money;
        using (var log = new EngineLog())
        using (var store = PreferenceStore.Open(Path.Combine(save, WorldGameLoop.StoreFileName), log))
        {
            // The default of -1 makes a missing key fail the check below, as an untouched balance
            // would.
            money = store.GetFloat("Money", -1f);
            Assert.True(money > 0f);
            Assert.True(store.GetFloat("Stat_TimePlayed") >= 179f); // three minutes of play, counted to the end
        }

        // A second run into the same folder only with --overwrite, which keeps the other files there.
        File.WriteAllText(Path.Combine(save, "notes.txt"), "mine");
        // The folder now holds the first run's store and the notes, so it counts as not empty and
        // is refused.
        Assert.Equal(DesktopCommandLine.UsageError, SimCommand.Run(["--hours", "0.01", "--save", save], new StringWriter(), new StringWriter()));
        Assert.Equal(0, SimCommand.Run(["--hours", "0.01", "--save", save, "--overwrite"], new StringWriter(), new StringWriter()));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(save, "notes.txt")));
        // The second run plays 36 seconds. Continuing the old save would give about 180 + 36 =
        // 216, so a limit of 60 tells replacing from resuming.
        using (var log = new EngineLog())
        using (var store = PreferenceStore.Open(Path.Combine(save, WorldGameLoop.StoreFileName), log))
            Assert.True(store.GetFloat("Stat_TimePlayed") < 60f, "the old save was played on instead of replaced");
    }

    [Theory]
    [InlineData(SimProfile.Casual, 3.0, null, 3.0)]   // the casual player's calendar days
    [InlineData(SimProfile.Active, null, 2.0, 48.0)]  // an active run of two days of play...
    [InlineData(SimProfile.Active, 2.0, 2.0, 2.0)]    // ...is drawn in days when given in days
    public void The_charts_time_axis_runs_in_days_for_a_run_given_in_days(SimProfile profile, double? days, double? hoursAsDays, double axisEnd)
    {
        // Gives the hours of play. Three casual days are 3 × 0.75 = 2.25 h, already play time, so
        // the factor is 1; two active days are 2 × 24 = 48 h.
        double hours = (hoursAsDays ?? 0.75 * days!.Value) * (profile == SimProfile.Casual ? 1 : 24);
        var options = new SimOptions { Profile = profile, Days = days, Hours = hours };
        // A purchase after 30 minutes of play, on the calendar at the second day's 08:30 for the casual player.
        double clock = profile == SimProfile.Casual ? 86400 + 1800 : 1800;
        // Only the samples and the mark matter here. Each carries play time and calendar clock
        // separately, and for the casual player these differ: 1800 s against 88200 s.
        var result = new SimResult(options, [new CreatureTimes(0, "Bacterium", 0, 0, false, null), new CreatureTimes(1, "Amoeba", 0, 1800, false, null)],
            [], 0f, 0f, 0, 0, 0, 0, 0, 0, 0, 0, 0, TimeSpan.FromSeconds(1), [])
        {
            Samples = [new SimSample(0, 10, 10), new SimSample(1800, 1e6, 1e4) { Clock = clock }],
            Marks = [new SimMark(1800, 1, false) { Clock = clock }],
        };

        using var plot = SimChart.Build(result);

        Assert.Equal(axisEnd, plot.Axes.GetLimits().Right, 6);
        // Single also fails if the chart draws no vertical line or more than one; the result has
        // one mark.
        var line = plot.GetPlottables().OfType<ScottPlot.Plottables.VerticalLine>().Single();
        // The casual line stands at 88200 / 86400, about 1.02 days. The active one is at about
        // 0.02 days, or at 0.5 when the axis is in hours.
        double expected = profile == SimProfile.Casual ? clock / 86400 : days != null ? 1800.0 / 86400 : 0.5;
        Assert.Equal(expected, line.X, 6);
    }

    /// <summary>
    /// Each letter step covers three powers, and two-letter names count on like digits: 40 is 10aa,
    /// and 300 is 87 steps past aa, which is dj. 309 is beyond the range of a double and is written
    /// as an exponent.
    /// </summary>
    [Theory]
    [InlineData(0, "1")]
    [InlineData(2, "100")]
    [InlineData(3, "1K")]
    [InlineData(16, "10Q")]
    [InlineData(38, "100G")]
    [InlineData(40, "10aa")]
    [InlineData(300, "1dj")]
    [InlineData(308, "100dl")]
    [InlineData(309, "1e309")]
    public void The_charts_scale_is_written_in_the_games_letters(double power, string label)
    {
        Assert.Equal(label, SimChart.PowerOfTen(power));
    }
}
