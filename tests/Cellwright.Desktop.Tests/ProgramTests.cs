/*
 * Starts the game as a child process through GameProcess.Run and judges it from outside: by exit
 * code, console output, log, screenshots and window properties. A test that opens the window asks
 * for a display first and keeps its data in a temporary folder. Where a test has to act on the
 * living program, the whileRunning callback waits for the window, then sends keys or a signal. The
 * assertions follow once Run has returned, when the log holds its closing lines. Runs given 100000
 * frames are meant to end by the signal, not by the count.
 */
using Cellwright.Desktop.Tests.Support;

namespace Cellwright.Desktop.Tests;

/// <summary>The real program in a real window (Xvfb under the test script).</summary>
[Collection(WindowCollection.Name)]
public class ProgramTests
{
    // The tests here are about the program, not a scene: they run the showcase, which is always there.
    private static readonly string[] Showcase = ["--scene", "Showcase"];

    [Fact]
    public void Runs_sixty_frames_quits_cleanly_and_leaves_a_screenshot_and_a_log()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();

        // The run ends by itself at frame 60, so no callback or signal is needed.
        var run = GameProcess.Run([.. Showcase, "--data-dir", data.Path, "--frames", "60", "--screenshot", data["shot.png"], "--seed", "5"]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        var shot = PngImage.Load(data["shot.png"]);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(shot.DistinctColours(0, 0, 1280, 720) > 500, "the screenshot is nearly blank");

        string log = File.ReadAllText(data["cellwright.log"]);
        // Takes the log's first line and drops everything up to the first "] ", so "[x] Cellwright
        // 1.2.3 starting" is compared from "Cellwright" on. A line without that mark would be
        // compared whole.
        Assert.StartsWith($"Cellwright {DesktopHost.Version} starting", log.Split('\n')[0].Split("] ", 2)[^1]);
        Assert.Contains("First frame", log);
        Assert.Contains("Quit after 60 frames", log);
        Assert.Contains("Store flushed", log);
        Assert.DoesNotContain("[Error]", log);
        Assert.DoesNotContain("lacks", log); // every glyph was found
    }

    [Fact]
    public void Without_a_sound_device_the_game_runs_silent_and_says_so_once()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();

        var run = GameProcess.Run([.. Showcase, "--data-dir", data.Path, "--frames", "5"]);

        Assert.Equal(0, run.ExitCode);
        string log = File.ReadAllText(data["cellwright.log"]);
        int said = log.Split('\n').Count(l => l.Contains("Audio device not available", StringComparison.Ordinal));
        // With sound hardware present, no message or one is accepted; only without /dev/snd must
        // there be exactly one.
        Assert.InRange(said, 0, 1);
        if (!Directory.Exists("/dev/snd"))
        {
            Assert.Equal(1, said); // no sound hardware here: must say it
            // ...and only that: the sound libraries' own complaints stay out of the terminal.
            Assert.Contains("Audio device not available", run.Error);
            Assert.DoesNotContain("ALSA lib", run.Error);
            Assert.DoesNotContain("AUDIO:", run.Output);
        }
    }

    [Fact]
    public void The_window_is_classed_as_the_desktop_entry_says_and_carries_the_cell_icon()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        string entry = File.ReadAllText(Path.Combine(GameProcess.RepositoryRoot, "packaging", "cellwright.desktop"));
        // Single throws unless exactly one line sets StartupWMClass, so a missing or doubled entry
        // fails the test here. The range cuts off the key and leaves the value.
        string wmClass = entry.Split('\n').Single(l => l.StartsWith("StartupWMClass=", StringComparison.Ordinal))["StartupWMClass=".Length..].Trim();
        // Filled inside the callback and read after the run. Starting empty makes the polling loop
        // ask xprop at least once.
        string properties = "";

        var run = GameProcess.Run([.. Showcase, "--data-dir", data.Path, "--frames", "100000"], whileRunning: p =>
        {
            string window = XDo.WaitForWindow(DesktopHost.Title, TimeSpan.FromSeconds(30));
            // The icon goes on just after the window opens.
            for (var until = DateTime.UtcNow.AddSeconds(20); DateTime.UtcNow < until && !properties.Contains("Icon ("); Thread.Sleep(100))
                properties = Shell.Run("xprop", ["-id", window, "WM_CLASS", "_NET_WM_ICON"], TimeSpan.FromSeconds(30)).Output;
            // Reached when an icon has shown up or the 20 seconds are over, so a missing icon
            // still ends the game and fails in the assertions below.
            GameProcess.Signal(p);
        });

        Assert.Equal(0, run.ExitCode);
        // WM_CLASS holds two strings, the instance and the class; both must equal the desktop
        // entry's value.
        Assert.Contains($"WM_CLASS(STRING) = \"{wmClass}\", \"{wmClass}\"", properties);
        foreach (int size in Sprites.GameIcon.WindowSizes)
            Assert.Contains($"Icon ({size} x {size})", properties);
    }

    [Fact]
    public void Sigterm_quits_like_closing_the_window()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();

        var run = GameProcess.Run([.. Showcase, "--data-dir", data.Path, "--frames", "100000"], whileRunning: p =>
        {
            XDo.WaitForWindow(DesktopHost.Title, TimeSpan.FromSeconds(30));
            Thread.Sleep(1000);
            GameProcess.Signal(p);
        });

        // A process killed by an unhandled SIGTERM would not exit with 0, nor log the closing
        // lines checked below.
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        string log = File.ReadAllText(data["cellwright.log"]);
        Assert.Contains("SIGTERM received", log);
        Assert.Contains("Quit after", log);
        Assert.Contains("Store flushed", log);
    }

    [Fact]
    public void With_a_sound_device_effects_and_music_play_without_errors()
    {
        // ALSA's null device stands in for a sound card: the real playback path runs, nothing is heard.
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        Directory.CreateDirectory(data["home"]);
        // ALSA reads .asoundrc from the home folder, so HOME is pointed here for the child process
        // alone. The game's data goes to a sibling folder.
        File.WriteAllText(data["home/.asoundrc"], "pcm.!default {\n  type null\n}\n");

        var run = GameProcess.Run([.. Showcase, "--data-dir", data["game"], "--frames", "100000"], environment: new() { ["HOME"] = data["home"] },
            whileRunning: p =>
            {
                string window = XDo.WaitForWindow(DesktopHost.Title, TimeSpan.FromSeconds(30));
                // An open window does not yet mean the scene is up; waiting for its first drawing
                // makes sure the key presses reach Showcase.
                GameLog.WaitFor(data["game/cellwright.log"], "Scene 'Showcase' first drawn", TimeSpan.FromSeconds(30));
                for (int i = 0; i < 3; i++) XDo.Key(window, "space"); // fireworks, each with a sparkle
                // Leaves the effects and the music half a second to play before the program is
                // told to quit.
                Thread.Sleep(500);
                GameProcess.Signal(p);
            });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        string log = File.ReadAllText(data["game/cellwright.log"]);
        Assert.Contains("Audio device ready", log);
        Assert.Contains("and uploaded", log);
        Assert.Contains("Streaming 'lab'", log);
        Assert.Contains("made as it plays", log); // the music is rendered into the stream, never held whole
        Assert.DoesNotContain("could not", log);
        Assert.DoesNotContain("[Error]", log);
    }

    /// <summary>
    /// Needs no display, since the option is refused before a window opens; the absent log file is
    /// the evidence that the game did not start.
    /// </summary>
    [Fact]
    public void Bad_size_exits_with_code_2_before_opening_a_window()
    {
        using var data = new TempDir();

        var run = GameProcess.Run(["--data-dir", data.Path, "--size", "banana"]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--size", run.Error);
        Assert.Contains("banana", run.Error);
        Assert.False(File.Exists(data["cellwright.log"]), "the game started despite the bad option");
    }

    /// <summary>
    /// The pattern accepts "1.4.0" and "1.4.0+12.g3fa9c1b", but not "1.4" or a commit of fewer than
    /// seven hex digits.
    /// </summary>
    [Fact]
    public void Version_is_the_program_version()
    {
        var run = GameProcess.Run(["--version"]);

        Assert.Equal(0, run.ExitCode);
        Assert.Equal(DesktopHost.Version, run.Output.Trim());
        // A release tag's number, or the commits since it (or since the start) and the commit.
        Assert.Matches(@"^\d+\.\d+\.\d+(\+\d+\.g[0-9a-f]{7,})?$", DesktopHost.Version);
    }

    [Fact]
    public void Sim_subcommand_is_dispatched_to_its_own_entry_point()
    {
        var run = GameProcess.Run(["sim", "--whatever"]);

        // A bad game option exits with 2 as well, so the code alone would not tell which entry
        // point answered; the start of the error text does.
        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith("cellwright sim", run.Error); // the simulation's own complaint, not the game's options
        Assert.DoesNotContain("--data-dir", run.Error);
    }

    [Fact]
    public void F12_saves_a_screenshot_into_the_data_folder_and_f11_toggles_fullscreen_safely()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();

        // No signal ends this run, so the keys must arrive before frame 400. The pauses add up to
        // 2.1 seconds, and 400 frames last about 6.7 seconds at 60 a second.
        var run = GameProcess.Run([.. Showcase, "--data-dir", data.Path, "--frames", "400"], whileRunning: p =>
        {
            string window = XDo.WaitForWindow(DesktopHost.Title, TimeSpan.FromSeconds(30));
            Thread.Sleep(1500); // let it load and draw a few frames
            XDo.Key(window, "F11");
            Thread.Sleep(300);
            // The second press goes back to the window, which yields the "Fullscreen off" line and
            // has F12 pressed after both switches.
            XDo.Key(window, "F11");
            Thread.Sleep(300);
            XDo.Key(window, "F12");
        });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        string[] shots = Directory.GetFiles(data["screenshots"], "cellwright-*.png");
        Assert.Single(shots);
        // The name carries groups of eight, six and three digits, as in
        // cellwright-12345678-123456-123.png.
        Assert.Matches(@"cellwright-\d{8}-\d{6}-\d{3}\.png$", shots[0]);
        var png = PngImage.Load(shots[0]);
        // Measured over the picture's own size, so the check does not depend on what size the
        // window has after the switches.
        Assert.True(png.DistinctColours(0, 0, png.Width, png.Height) > 500);
        // raylib's own F12 capture must not be left lying around.
        Assert.Empty(Directory.GetFiles(data.Path, "screenshot*.png", SearchOption.AllDirectories));
        string log = File.ReadAllText(data["cellwright.log"]);
        Assert.Contains("Fullscreen on", log);
        Assert.Contains("Fullscreen off", log);
    }
}
