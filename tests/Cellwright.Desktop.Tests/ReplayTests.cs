using Cellwright.Desktop.Tests.Support;

namespace Cellwright.Desktop.Tests;

// Replays of input (--replay): they go through the game's own input path, and a bad line stops the game
// before it starts, naming the line.
public class ReplayTests
{
    [Fact]
    public void A_two_line_replay_taps_the_cell_field_through_the_games_own_input()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        string replay = data["tap.replay"];
        // In a replay the loading keeps step with the frames: the game screen is up well before frame 120.
        File.WriteAllLines(replay, ["120 press 215 405", "124 release"]);

        var run = GameProcess.Run(["--data-dir", data.Path, "--seed", "7", "--frame-time", "0.0166667", "--frames", "180",
            "--replay", replay, "--lang", "en"]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        Assert.Equal(1L, SavedStore.Value(data.Path, "Stat_Taps"));
    }

    [Theory]
    [InlineData("10 jump", "line 2: 'jump' is not an action")]
    [InlineData("ten move 1 2", "line 2: 'ten' is not a frame number")]
    [InlineData("10 move 5", "line 2: move takes two numbers")]
    [InlineData("10 down Hyper", "line 2: 'Hyper' is not a key name")]
    [InlineData("10 wheel 0", "line 2: wheel takes a number of notches other than 0")]
    [InlineData("4 press", "line 2: frame 4 comes after frame 5")]
    public void A_bad_line_is_refused_with_its_number_and_the_game_does_not_start(string line, string message)
    {
        using var data = new TempDir();
        string replay = data["bad.replay"];
        File.WriteAllLines(replay, ["5 move 10 10", line]);

        var outcome = DesktopCommandLine.Parse(["--data-dir", data["game"], "--replay", replay, "--frames", "5"]);

        Assert.False(outcome.ShouldRun, "the game would start with a bad replay");
        Assert.Equal(DesktopCommandLine.UsageError, outcome.ExitCode);
        Assert.Contains($"--replay {replay} {message}", outcome.Error);
    }
}
