/*
 * Turns argument lists into a DesktopCommandLine outcome and checks both ways it can end: options
 * to run with, or an exit code with text to print. The Parse helper supplies a made-up
 * environment, so results don't depend on the machine's own variables. Tests of accepted input go
 * on to the options, while refusals check the exit code and the wording of the error. The locale
 * test changes the current culture and puts it back, and the sim test calls its command directly
 * without going through the parser.
 */
using Cellwright.Desktop.Sim;

namespace Cellwright.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// With HOME as the one variable that has a value, XDG_DATA_HOME reads as unset and the default
    /// data folder comes out the same wherever the tests run.
    /// </summary>
    private static readonly Func<string, string?> NoXdg = name => name == "HOME" ? "/home/ada" : null;

    private static CommandLineOutcome Parse(params string[] args) => DesktopCommandLine.Parse(args, NoXdg);

    [Fact]
    public void No_arguments_give_the_defaults()
    {
        var outcome = Parse();

        // The parser's error is passed as the failure message, so an unexpected refusal shows its
        // reason.
        Assert.True(outcome.ShouldRun, outcome.Error);
        var o = outcome.Options!;
        // Built from HOME: /home/ada, then .local/share, then the program's own folder.
        Assert.Equal("/home/ada/.local/share/Cellwright", o.DataDirectory);
        Assert.Null(o.Language);
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.False(o.Fullscreen);
        Assert.Null(o.Seed);
        Assert.Null(o.Frames);
        Assert.Null(o.ScreenshotPath);
    }

    [Fact]
    public void Every_option_is_read()
    {
        var outcome = Parse("--data-dir", "/tmp/cw", "--lang", "ru", "--size", "1600x900", "--fullscreen",
            "--seed", "42", "--frames", "60", "--screenshot", "/tmp/cw/shot.png");

        Assert.True(outcome.ShouldRun, outcome.Error);
        // The options object is compared whole, so a setting that isn't named here must still hold
        // its default.
        Assert.Equal(new DesktopOptions
        {
            DataDirectory = "/tmp/cw", Language = "ru", Width = 1600, Height = 900, Fullscreen = true,
            Seed = 42, Frames = 60, ScreenshotPath = "/tmp/cw/shot.png",
        }, outcome.Options);
    }

    [Fact]
    public void Relative_paths_become_absolute_before_the_game_changes_folder()
    {
        var o = Parse("--data-dir", "saves", "--screenshot", "out/last.png").Options!;

        // The expected paths start from the current directory, so the test holds whichever folder
        // the runner starts in.
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), o.DataDirectory);
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "out", "last.png"), o.ScreenshotPath);
    }

    /// <summary>
    /// An absolute XDG_DATA_HOME wins even with no HOME. A relative, empty or missing one falls
    /// back to .local/share under HOME.
    /// </summary>
    [Theory]
    [InlineData("/data", null, "/data/Cellwright")]
    [InlineData("relative/data", "/home/ada", "/home/ada/.local/share/Cellwright")] // XDG ignores relative paths
    [InlineData("", "/home/ada", "/home/ada/.local/share/Cellwright")]
    [InlineData(null, "/root", "/root/.local/share/Cellwright")]
    public void Default_data_folder_follows_xdg(string? xdgDataHome, string? home, string expected)
    {
        string? Env(string name) => name switch { "XDG_DATA_HOME" => xdgDataHome, "HOME" => home, _ => null };

        Assert.Equal(expected, DataFolder.Default(Env));
        // The same answer is expected through the parser, so the two can't drift apart.
        Assert.Equal(expected, DesktopCommandLine.Parse([], Env).Options!.DataDirectory);
    }

    /// <summary>
    /// The third value is a fragment the error must contain: the option, the rejected value or the
    /// rule that was broken. For example, 800x600 is well formed but too small, so the message has
    /// to name 960x540.
    /// </summary>
    [Theory]
    [InlineData("--size", "banana", "--size")]
    [InlineData("--size", "1280", "--size")]
    [InlineData("--size", "800x600", "960x540")]
    [InlineData("--size", "-1280x720", "--size")]
    [InlineData("--lang", "de", "de")]
    [InlineData("--frames", "0", "--frames")]
    [InlineData("--frames", "many", "many")]
    [InlineData("--seed", "1.5", "1.5")]
    [InlineData("--screenshot", "shot.jpg", ".png")]
    [InlineData("--bogus", "1", "--bogus")]
    [InlineData("--scene", "Nowhere", "Nowhere")]
    [InlineData("--scene", "Loading", "Loading")]
    [InlineData("--screenshot-at", "5,x", "--screenshot-at")]
    [InlineData("--screenshot-at", "0", "--screenshot-at")]
    public void Bad_values_exit_with_code_2_and_say_what_is_wrong(string option, string value, string mentioned)
    {
        var outcome = Parse(option, value);

        Assert.False(outcome.ShouldRun);
        Assert.Equal(2, outcome.ExitCode);
        Assert.Contains(mentioned, outcome.Error);
        // Every refusal also points the player to the help text.
        Assert.Contains("--help", outcome.Error);
    }

    /// <summary>The same numbers read the same under a locale whose decimal separator is a comma.</summary>
    [Theory]
    [InlineData("ru-RU", "--frame-time", "0.1", true)]
    [InlineData("de-DE", "--frame-time", "0.1", true)]
    [InlineData("en-US", "--frame-time", "0.1", true)]
    [InlineData("ru-RU", "--frame-time", "0,1", false)]
    [InlineData("de-DE", "--frame-time", "0,1", false)]
    [InlineData("de-DE", "--frame-time", "1,5", false)]
    [InlineData("de-DE", "--frame-time", "1.000", true)]
    [InlineData("ru-RU", "--frame-time", "1e-2", false)]
    [InlineData("ru-RU", "--frame-time", "NaN", false)]
    [InlineData("de-DE", "--seed", "-42", true)]
    [InlineData("de-DE", "--seed", "1.000", false)]
    [InlineData("ru-RU", "--frames", "1 000", false)]
    [InlineData("ru-RU", "--frames", "60", true)]
    [InlineData("de-DE", "--size", "1600x900", true)]
    public void Numbers_are_read_with_the_invariant_culture_under_any_locale(string culture, string option, string value, bool accepted)
    {
        // Both cultures are saved, because a changed one left behind could affect later code on
        // this thread.
        var saved = (System.Globalization.CultureInfo.CurrentCulture, System.Globalization.CultureInfo.CurrentUICulture);
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.CurrentUICulture =
                System.Globalization.CultureInfo.GetCultureInfo(culture);
            // Proves the locale really took effect. If the runtime gave a culture with a point as
            // its separator, the comma rows would pass without testing anything.
            Assert.Equal(culture == "en-US" ? '.' : ',', System.Globalization.CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator[0]);

            var outcome = Parse(option, value);

            // The telling value is 1.000 under de-DE, where the point groups thousands: as a frame
            // time it must read as 1, not 1000, and as a seed it is refused because a seed is a
            // whole number.
            Assert.Equal(accepted, outcome.ShouldRun);
            if (!accepted)
            {
                Assert.Equal(2, outcome.ExitCode);
                Assert.Contains(option, outcome.Error);
                Assert.Contains("--help", outcome.Error);
            }
            else if (option == "--frame-time") Assert.Equal(value == "1.000" ? 1f : 0.1f, outcome.Options!.FrameTime);
            else if (option == "--seed") Assert.Equal(-42, outcome.Options!.Seed);
            else if (option == "--frames") Assert.Equal(60, outcome.Options!.Frames);
        }
        finally
        {
            (System.Globalization.CultureInfo.CurrentCulture, System.Globalization.CultureInfo.CurrentUICulture) = saved;
        }
    }

    /// <summary>
    /// A blank value still counts as the option being given, so it must end in an error and not be
    /// treated as if --data-dir were absent.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void An_empty_data_folder_is_refused_rather_than_falling_back_to_the_real_save(string value)
    {
        var outcome = Parse("--data-dir", value);

        Assert.False(outcome.ShouldRun);
        Assert.Equal(2, outcome.ExitCode);
        Assert.Contains("--data-dir", outcome.Error);
    }

    [Fact]
    public void Scene_and_frame_captures_are_read()
    {
        var o = Parse("--scene", "Showcase", "--screenshot-at", "30, 2,30,9").Options!;

        Assert.Equal("Showcase", o.Scene);
        // The list "30, 2,30,9" comes back sorted, with the repeated 30 dropped and the space
        // ignored.
        Assert.Equal([2, 9, 30], o.ScreenshotFrames);
        // Without --scene the option stays null; the default scene's name must be one the catalog
        // knows.
        Assert.Null(Parse().Options!.Scene);
        Assert.Contains(SceneCatalog.DefaultScene, SceneCatalog.Names);
    }

    [Fact]
    public void Help_lists_the_options_and_does_not_run()
    {
        var outcome = Parse("--help");

        Assert.False(outcome.ShouldRun);
        // Asking for help is a success, so the exit code is 0 and the text is in Output, not
        // Error.
        Assert.Equal(0, outcome.ExitCode);
        foreach (string option in new[] { "--data-dir", "--lang", "--size", "--fullscreen", "--seed", "--frames", "--screenshot", "--screenshot-at", "--scene", "--version", "sim" })
            Assert.Contains(option, outcome.Output);
    }

    [Fact]
    public void Version_is_printed_without_running()
    {
        // The program's own version, even where another program (here the test host) is the entry assembly.
        var outcome = Parse("--version");

        Assert.False(outcome.ShouldRun);
        Assert.Equal(0, outcome.ExitCode);
        // Trimmed because the printed version may end with a line break.
        Assert.Equal(DesktopHost.Version, outcome.Output.Trim());
    }

    [Fact]
    public void Sim_is_handed_its_own_arguments_and_is_not_ready_yet()
    {
        // The arguments begin after the word sim, and the result is the exit code itself.
        Assert.Equal(2, SimCommand.Run(["--runs", "3"]));
    }
}
