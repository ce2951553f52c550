/*
 * Calls SimCommand.Run inside the test process, with string writers in place of the console, and
 * judges it by exit code, messages and the files left in a temporary folder. Refused arguments
 * must give DesktopCommandLine.UsageError, while accepted runs must return 0 and leave a store
 * that PreferenceStore can open. The runs of the save test build on each other in one folder, so
 * their order matters.
 */
using Cellwright.Desktop.Tests.Support;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;

namespace Cellwright.Desktop.Tests;

/// <summary>"sim --plot" and "sim --save": the paths are checked before any play, and a short run leaves a chart and a save.</summary>
[Collection(WindowCollection.Name)]
public class SimCommandTests
{
    /// <summary>
    /// Each path matches the setup in the body: folder.png and taken are folders, file.png is a
    /// file, and missing is not created. A null path passes the option alone.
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
        Directory.CreateDirectory(dir["folder.png"]);
        Directory.CreateDirectory(dir["taken"]);
        File.WriteAllText(dir["taken/prefs.db"], "the player's own save");
        File.WriteAllText(dir["file.png"], "a picture");
        var output = new StringWriter();
        var error = new StringWriter();
        string[] args = relative == null ? ["--hours", "0.01", option] : ["--hours", "0.01", option, dir[relative]];

        int code = SimCommand.Run(args, output, error);

        Assert.Equal(DesktopCommandLine.UsageError, code);
        Assert.Contains(message, error.ToString());
        Assert.Equal("", output.ToString()); // no run started
        Assert.Equal("the player's own save", File.ReadAllText(dir["taken/prefs.db"]));
        Assert.Equal("a picture", File.ReadAllText(dir["file.png"]));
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
            money = store.GetFloat("Money", -1f);
            Assert.True(money > 0f);
            // 0.05 hours is 180 seconds, so the bound tolerates up to one second less.
            Assert.True(store.GetFloat("Stat_TimePlayed") >= 179f); // three minutes of play, counted to the end
        }

        // A second run into the same folder only with --overwrite, which keeps the other files there.
        File.WriteAllText(Path.Combine(save, "notes.txt"), "mine");
        // The folder now holds the first run's store and the note, so without --overwrite it is
        // refused as not empty.
        Assert.Equal(DesktopCommandLine.UsageError, SimCommand.Run(["--hours", "0.01", "--save", save], new StringWriter(), new StringWriter()));
        Assert.Equal(0, SimCommand.Run(["--hours", "0.01", "--save", save, "--overwrite"], new StringWriter(), new StringWriter()));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(save, "notes.txt")));
        // 0.01 hours is 36 seconds. Had the run continued the old save, the total would be about
        // 180 + 36 = 216, far above the limit of 60.
        using (var log = new EngineLog())
        using (var store = PreferenceStore.Open(Path.Combine(save, WorldGameLoop.StoreFileName), log))
            Assert.True(store.GetFloat("Stat_TimePlayed") < 60f, "the old save was played on instead of replaced");
    }

    /// <summary>
    /// Letters go in steps of three powers: 16 is 15 + 1, giving 10 with Q, and 38 is 36 + 2,
    /// giving 100 with G. Power 40 is written with an exponent instead.
    /// </summary>
    [Theory]
    [InlineData(0, "1")]
    [InlineData(2, "100")]
    [InlineData(3, "1K")]
    [InlineData(16, "10Q")]
    [InlineData(38, "100G")]
    [InlineData(40, "1e40")]
    public void The_charts_scale_is_written_in_the_games_letters(double power, string label)
    {
        Assert.Equal(label, SimChart.PowerOfTen(power));
    }
}
