/*
 * Runs the balance simulation from command-line arguments and turns every handled outcome into an
 * exit code. Run reads the options into a SimOptions, checks the output paths, runs
 * BalanceSimulation, prints its summary and finally draws the chart if one was asked for. The
 * helpers for paths return an error text or null, and Fail prints such a text and supplies the
 * exit code.
 */
using System.Globalization;
using Cellwright.Content.Sim;

namespace Cellwright.Desktop;

/// <summary>
/// "cellwright sim ...": the headless balance simulation. Runs the game scene with a scripted player
/// and prints the timeline and the summary, optionally with a chart and the final save. Exit code 0,
/// or 2 for a bad command line (or an unusable --plot or --save path), 1 when the content does not load.
/// </summary>
public static class SimCommand
{
    /// <summary>
    /// Defaults and limits are repeated here as plain text, so a change to the ranges in Run or to
    /// the defaults in SimOptions needs the same change here.
    /// </summary>
    public const string Usage =
        """
        cellwright sim [options]
          --hours H             hours of play to simulate (default 8)
          --taps-per-second R   the player's tap rate (default 5)
          --frame-time S        seconds per frame, at most 1/3 (default 0.1)
          --report-every M      minutes between progress lines (default 15)
          --content DIR         content folder to balance (default: the shipped content)
          --seed N              seed for the game's random numbers (default 12345)
          --plot PATH           also write a PNG chart of the run to PATH: cells and income on a log scale,
                                each creature's purchase and completion and each prestige marked
          --save DIR            leave the run's final save in DIR, a data folder to start the game
                                from (DIR must be empty or new)
          --overwrite           with --save: replace the save already in DIR
          --help                show the options
        """;

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Arguments are read left to right and the first bad one ends the run, so a --help after it is
    /// not reached. When an option is repeated, the last value wins.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var options = new SimOptions();
        string? plotPath = null, saveDir = null;
        bool overwrite = false;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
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
            // Every option past this point takes a value, so a lone last argument fails here
            // whether or not its name is known: "--foo" gets this message, "--foo 1" gets "unknown
            // option".
            if (i + 1 >= args.Length)
                return Fail(error, $"'{arg}' needs a value (or is not an option of sim)");
            // Steps over the value so that the loop goes on with the next option. The value is
            // taken as it stands, even with a leading dash, which lets "--seed -5" work.
            string value = args[++i];
            switch (arg)
            {
                // A failed range check makes the case not match, and the argument falls to the
                // shared "not a valid value" case below. A new checked option must be named there
                // too, or its bad values are reported as an unknown option.
                case "--hours" when Number(value, 0.001, 1000, out double h):
                    options = options with { Hours = h };
                    break;
                case "--taps-per-second" when Number(value, 0, 60, out double r):
                    options = options with { TapsPerSecond = r };
                    break;
                // The small margin accepts a third that was rounded up when typed: 0.3333333334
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
                case "--seed" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed):
                    options = options with { Seed = seed };
                    break;
                case "--hours" or "--taps-per-second" or "--frame-time" or "--report-every" or "--seed":
                    return Fail(error, $"{arg}: '{value}' is not a valid value");
                default:
                    return Fail(error, $"unknown option '{arg}'");
            }
        }

        // Both paths are checked before hours of simulation, not after.
        if (plotPath != null && CheckPlotPath(plotPath) is string plotError) return Fail(error, plotError, usage: false);
        if (overwrite && saveDir == null) return Fail(error, "--overwrite goes with --save DIR");
        if (saveDir != null)
        {
            // This call already creates the folder or deletes the old store, so it comes after the
            // other command-line checks: a bad --plot path leaves the save folder untouched.
            if (PrepareSaveFolder(saveDir, overwrite) is string saveError) return Fail(error, saveError, usage: false);
            options = options with { StorePath = Path.Combine(Path.GetFullPath(saveDir), WorldGameLoop.StoreFileName) };
        }

        SimResult result;
        try
        {
            result = BalanceSimulation.Run(options, output);
        }
        catch (InvalidDataException e)
        {
            error.WriteLine("cellwright sim: the content does not load:");
            error.WriteLine(e.Message);
            return 1;
        }
        // Printed before the chart is attempted, so the figures are still there if writing it
        // fails.
        BalanceSimulation.WriteSummary(result, output);
        if (saveDir != null) output.WriteLine($"  save left in {Path.GetFullPath(saveDir)} (play it with --data-dir)");
        if (plotPath != null)
        {
            // The earlier path check can't foresee everything, such as a full disk or a denied
            // write, so the failure is also handled here.
            try
            {
                SimChart.Write(result, plotPath);
                output.WriteLine($"  chart written to {Path.GetFullPath(plotPath)}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"cellwright sim: the chart could not be written to {plotPath}: {e.Message}");
                return 1;
            }
        }
        return 0;
    }

    /// <summary>Null when a chart can go to <paramref name="path"/>: a .png file in a folder that exists.</summary>
    internal static string? CheckPlotPath(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "--plot needs a file name";
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"--plot writes a PNG: '{path}' should end in .png";
        // Resolving the path first gives a bare name a folder to check: "run.png" becomes a file
        // in the current directory. The blank test above has to come earlier, as GetFullPath
        // throws on an empty path.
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
        if (File.Exists(full)) return $"--save: '{dir}' is a file, not a folder";
        try
        {
            if (Directory.Exists(full) && Directory.EnumerateFileSystemEntries(full).Any())
            {
                if (!overwrite) return $"--save: '{dir}' is not empty; choose a new folder, or add --overwrite to replace the save in it";
                // The suffixed names are SQLite's companion files. They go together with the
                // store, because a log left from the old database could be taken for part of the
                // new one.
                foreach (string suffix in new[] { "", "-wal", "-shm", "-journal" })
                {
                    string file = Path.Combine(full, WorldGameLoop.StoreFileName + suffix);
                    if (File.Exists(file)) File.Delete(file);
                }
            }
            // Does nothing when the folder exists, so new, empty and just cleared folders all take
            // this path.
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"--save: can't use '{dir}': {e.Message}";
        }
        return null;
    }

    /// <summary>
    /// Both bounds are included, and the invariant culture makes "0.5" read the same on every
    /// machine while "0,5" is refused. On failure the out value means nothing; the case guards
    /// above keep it from being used.
    /// </summary>
    private static bool Number(string text, double min, double max, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value) && value >= min && value <= max;

    /// <summary>
    /// Returns the exit code so that callers can report and leave in one statement. Path problems
    /// pass usage as false, since the options themselves were well formed and the long help would
    /// bury the message.
    /// </summary>
    private static int Fail(TextWriter error, string message, bool usage = true)
    {
        error.WriteLine("cellwright sim: " + message);
        if (usage) error.WriteLine(Usage);
        return DesktopCommandLine.UsageError;
    }
}
