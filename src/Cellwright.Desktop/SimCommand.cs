using System.Globalization;
using Cellwright.Content.Sim;

namespace Cellwright.Desktop;

/// <summary>
/// "cellwright sim ...": the headless balance simulation. Runs the game scene with a scripted player
/// and prints the timeline and the summary. Exit code 0, or 2 for a bad command line, 1 when the
/// content does not load.
/// </summary>
public static class SimCommand
{
    public const string Usage =
        """
        cellwright sim [options]
          --hours H             hours of play to simulate (default 8)
          --taps-per-second R   the player's tap rate (default 5)
          --frame-time S        seconds per frame, at most 1/3 (default 0.1)
          --report-every M      minutes between progress lines (default 15)
          --content DIR         content folder to balance (default: the shipped content)
          --seed N              seed for the game's random numbers (default 12345)
          --help                show the options
        """;

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var options = new SimOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (arg is "--help" or "-h" or "-?")
            {
                output.WriteLine(Usage);
                return 0;
            }
            if (i + 1 >= args.Length)
                return Fail(error, $"'{arg}' needs a value (or is not an option of sim)");
            string value = args[++i];
            switch (arg)
            {
                case "--hours" when Number(value, 0.001, 1000, out double h):
                    options = options with { Hours = h };
                    break;
                case "--taps-per-second" when Number(value, 0, 60, out double r):
                    options = options with { TapsPerSecond = r };
                    break;
                case "--frame-time" when Number(value, 0.001, 1.0 / 3.0 + 1e-9, out double s):
                    options = options with { FrameTime = (float)s };
                    break;
                case "--report-every" when Number(value, 0.1, 1e6, out double m):
                    options = options with { ReportEveryMinutes = m };
                    break;
                case "--content":
                    options = options with { ContentDirectory = value };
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
        BalanceSimulation.WriteSummary(result, output);
        return 0;
    }

    private static bool Number(string text, double min, double max, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value) && value >= min && value <= max;

    private static int Fail(TextWriter error, string message)
    {
        error.WriteLine("cellwright sim: " + message);
        error.WriteLine(Usage);
        return DesktopCommandLine.UsageError;
    }
}
