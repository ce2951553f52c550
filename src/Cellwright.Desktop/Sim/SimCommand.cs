/*
 * Turns a command line into one set of simulation options, runs the simulation, and reports
 * through the exit code and two writers: results go to one, complaints to the other. Arguments are
 * read in a single pass; rules that involve two options wait until that pass is over, so the order
 * of options does not matter. The chart and save paths are checked next, before the long run
 * starts. Then come the simulation, its summary and, last, the chart. Helpers that check something
 * return null for success or the message to show, which Run hands to Fail.
 */
using System.Globalization;
using Cellwright.Sim;

namespace Cellwright.Desktop.Sim;

/// <summary>
/// "cellwright sim ...": the headless balance simulation. Runs the game scene with a scripted player
/// and prints the timeline and the summary, optionally with a chart and the final save. Exit code 0,
/// or 2 for a bad command line (or an unusable --plot or --save path), 1 when the content does not load.
/// </summary>
public static class SimCommand
{
    /// <summary>
    /// Printed on request by --help, and after the message for most command line errors. The limits
    /// and the casual player's defaults are enforced in Run, so a change there needs the same
    /// change here.
    /// </summary>
    public const string Usage =
        """
        cellwright sim [options]
          --profile active|casual  who plays: active is at the screen all along (the default); casual
                                plays four sessions a day (08:00 15 min, 12:30 5 min, 19:00 15 min,
                                22:00 10 min) at 2 taps/s, collecting the offline earnings and the
                                daily reward at each return
          --hours H             hours of play to simulate (default 8; active only)
          --days D              days to simulate: the casual player's calendar days (default 7), or
                                D x 24 hours of the active player's play
          --taps-per-second R   the player's tap rate (default 5; casual 2)
          --frame-time S        seconds per frame, at most 1/3 (default 0.1)
          --report-every M      minutes between progress lines (default 15)
          --content DIR         content folder to balance (default: the shipped content)
          --seed N              seed for the game's random numbers (default 12345)
          --plot PATH           also write a PNG chart of the run to PATH: cells and income on a log scale,
                                each creature's purchase and completion and each prestige marked
          --save DIR            leave the run's final save in DIR, a data folder to start the game
                                from (DIR must be empty or new)
          --overwrite           with --save: replace the save already in DIR
          --save-at INSTANT     with --save: leave the save at this instant, e.g. 2027-01-01T06:00:00Z,
                                instead of the present (a save that is the same on every run)
          --help                show the options
        """;

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Takes its writers as parameters so a caller can collect the text instead of using the
    /// console. An option given twice keeps its last value.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var options = new SimOptions();
        string? plotPath = null, saveDir = null;
        // The options already hold defaults for hours and tap rate, so their values cannot tell
        // whether the user typed them; these flags can.
        bool overwrite = false, hoursGiven = false, tapsGiven = false;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // Options without a value are handled before the check for a following value, or a
            // trailing --help would be refused. Help ends the run at once, but a bad option ahead
            // of it has already failed.
            if (arg is "--help" or "-h" or "-?")
            {
                output.WriteLine(Usage);
                return 0;
            }
            if (arg == "--overwrite")
            {
                overwrite = true;
                continue;
            }
            if (i + 1 >= args.Length)
                return Fail(error, $"'{arg}' needs a value (or is not an option of sim)");
            // Steps past the value so the loop resumes at the next option. Whatever follows is
            // taken as the value: in "--seed --help", "--help" is a bad seed, not a request for
            // help.
            string value = args[++i];
            // A case whose guard fails falls through to the shared "not a valid value" case
            // further down. "--hours 0" is below 0.001, so it ends there and not at "unknown
            // option".
            switch (arg)
            {
                case "--hours" when Number(value, 0.001, 1000, out double h):
                    options = options with { Hours = h };
                    hoursGiven = true;
                    break;
                case "--days" when Number(value, 0.001, 400, out double d):
                    options = options with { Days = d };
                    break;
                case "--profile" when value is "active" or "casual":
                    options = options with { Profile = value == "casual" ? SimProfile.Casual : SimProfile.Active };
                    break;
                case "--taps-per-second" when Number(value, 0, 60, out double r):
                    options = options with { TapsPerSecond = r };
                    tapsGiven = true;
                    break;
                // The small allowance admits a third that was rounded up when typed: 0.3333333334
                // passes, 0.334 does not.
                case "--frame-time" when Number(value, 0.001, 1.0 / 3.0 + 1e-9, out double s):
                    options = options with { FrameTime = (float)s };
                    break;
                case "--report-every" when Number(value, 0.1, 1e6, out double m):
                    options = options with { ReportEveryMinutes = m };
                    break;
                case "--content":
                    options = options with { ContentDirectory = value };
                    break;
                case "--plot":
                    plotPath = value;
                    break;
                case "--save":
                    saveDir = value;
                    break;
                case "--save-at":
                    if (!DesktopCommandLine.TryParseInstant(value, out var at, out string problem))
                        return Fail(error, $"--save-at {problem}");
                    // The same instant expressed in this machine's time zone, whatever offset was
                    // typed.
                    options = options with { SaveAt = at.UtcDateTime.ToLocalTime() };
                    break;
                case "--seed" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed):
                    options = options with { Seed = seed };
                    break;
                // Must list each option that has a guard above; one left out would be reported as
                // unknown when only its value is wrong.
                case "--hours" or "--days" or "--profile" or "--taps-per-second" or "--frame-time" or "--report-every" or "--seed":
                    return Fail(error, $"{arg}: '{value}' is not a valid value");
                default:
                    return Fail(error, $"unknown option '{arg}'");
            }
        }

        if (hoursGiven && options.Days != null) return Fail(error, "--hours and --days both give the run's length; give one");
        if (options.Profile == SimProfile.Casual)
        {
            if (hoursGiven) return Fail(error, "the casual player's run is given in --days, not --hours");
            // Fills in the casual player's own defaults, 7 days and 2 taps a second, only where
            // nothing was typed. Done after the loop because --profile may come after the options
            // it affects.
            options = options with { Days = options.Days ?? 7, TapsPerSecond = tapsGiven ? options.TapsPerSecond : 2 };
        }

        // Both paths are checked before hours of simulation, not after.
        if (plotPath != null && CheckPlotPath(plotPath) is string plotError) return Fail(error, plotError, usage: false);
        if (overwrite && saveDir == null) return Fail(error, "--overwrite goes with --save DIR");
        if (options.SaveAt != null && saveDir == null) return Fail(error, "--save-at goes with --save DIR");
        if (saveDir != null)
        {
            // Comes after the other command line checks because it can delete an existing save: a
            // mistake elsewhere in the arguments is reported while that save is still there.
            if (PrepareSaveFolder(saveDir, overwrite) is string saveError) return Fail(error, saveError, usage: false);
            options = options with { StorePath = Path.Combine(Path.GetFullPath(saveDir), WorldGameLoop.StoreFileName) };
        }

        SimResult result;
        try
        {
            // Progress is written to the output during the run. Only InvalidDataException is
            // turned into exit code 1; other exceptions pass to the caller.
            result = BalanceSimulation.Run(options, output);
        }
        catch (InvalidDataException e)
        {
            error.WriteLine("cellwright sim: the content does not load:");
            error.WriteLine(e.Message);
            return 1;
        }
        // Written before the chart is attempted, so a failed chart does not cost the user the
        // results.
        BalanceSimulation.WriteSummary(result, output);
        if (saveDir != null) output.WriteLine($"  save left in {Path.GetFullPath(saveDir)} (play it with --data-dir)");
        if (plotPath != null)
        {
            try
            {
                SimChart.Write(result, plotPath);
                output.WriteLine($"  chart written to {Path.GetFullPath(plotPath)}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The path passed its check earlier, but writing can still fail, for example on a
                // folder without write permission.
                error.WriteLine($"cellwright sim: the chart could not be written to {plotPath}: {e.Message}");
                return 1;
            }
        }
        return 0;
    }

    /// <summary>Null when a chart can go to <paramref name="path"/>: a .png file in a folder that exists.</summary>
    internal static string? CheckPlotPath(string path)
    {
        // Nothing is created or opened here; the tests only look at the name and at what exists on
        // disk.
        if (string.IsNullOrWhiteSpace(path)) return "--plot needs a file name";
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"--plot writes a PNG: '{path}' should end in .png";
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full)) return $"--plot: '{path}' is a folder, not a file";
        string? folder = Path.GetDirectoryName(full);
        if (folder == null || !Directory.Exists(folder)) return $"--plot: the folder of '{path}' does not exist";
        return null;
    }

    /// <summary>
    /// Null when the save can go to <paramref name="dir"/>: made when new, refused when it holds anything
    /// unless <paramref name="overwrite"/>, which then replaces only the store files there.
    /// </summary>
    internal static string? PrepareSaveFolder(string dir, bool overwrite)
    {
        if (string.IsNullOrWhiteSpace(dir)) return "--save needs a folder";
        string full = Path.GetFullPath(dir);
        // Tested first to give a clear message, since creating a directory over a file would
        // throw.
        if (File.Exists(full)) return $"--save: '{dir}' is a file, not a folder";
        try
        {
            if (Directory.Exists(full) && Directory.EnumerateFileSystemEntries(full).Any())
            {
                if (!overwrite) return $"--save: '{dir}' is not empty; choose a new folder, or add --overwrite to replace the save in it";
                // The suffixes are those of SQLite's side files. They go together with the store,
                // because a leftover log or journal could be applied to the new database. Anything
                // else in the folder stays.
                foreach (string suffix in new[] { "", "-wal", "-shm", "-journal" })
                {
                    string file = Path.Combine(full, WorldGameLoop.StoreFileName + suffix);
                    if (File.Exists(file)) File.Delete(file);
                }
            }
            // Does nothing when the folder exists; otherwise missing parent folders are made too.
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"--save: can't use '{dir}': {e.Message}";
        }
        return null;
    }

    /// <summary>
    /// Both limits are inclusive. The invariant culture makes "1.5" read the same on every machine,
    /// and exponents such as "1e2" are accepted; NaN and infinities are refused.
    /// </summary>
    private static bool Number(string text, double min, double max, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value) && value >= min && value <= max;

    /// <summary>
    /// Returns the exit code so that callers can report and leave in one statement. Path problems
    /// pass usage: false, as the option list would not help there.
    /// </summary>
    private static int Fail(TextWriter error, string message, bool usage = true)
    {
        error.WriteLine("cellwright sim: " + message);
        if (usage) error.WriteLine(Usage);
        return DesktopCommandLine.UsageError;
    }
}
