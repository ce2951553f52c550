using System.Globalization;
using System.Numerics;
using Cellwright.Content.Scenes;
using Cellwright.Desktop.Tests.Support;

namespace Cellwright.Desktop.Tests;

/// <summary>
/// Windows that are not 16:9 in the real program: the picture reaches every edge, and the HUD's controls
/// sit at their edges where a real pointer finds them. And a save made by the simulation, played.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowShapeTests
{
    /// <summary>How deep a band along each edge must show more than one colour.</summary>
    private const int EdgeBand = 8;

    /// <summary>Where a point of the 1280 × 720 design, pinned to a side, lands in a window of this size.</summary>
    private static Vector2 Pinned(int windowWidth, int windowHeight, Vector2 design, float sideX, float sideY)
    {
        var box = Letterbox.Fill(windowWidth, windowHeight);
        var canvas = new Vector2(design.X + (box.CanvasWidth - 1280) * sideX, design.Y + (box.CanvasHeight - 720) * sideY);
        return box.CanvasToWindow(canvas);
    }

    [Theory]
    [InlineData(1600, 1000)]   // 16:10, most laptops
    [InlineData(2560, 1080)]   // 21:9
    public void A_window_of_another_shape_has_no_bars_and_its_controls_at_their_edges(int width, int height)
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        string logPath = data["cellwright.log"];
        string size = $"{width}x{height}";
        string shot = data["shot.png"];

        var run = GameProcess.Run(["--seed", "7", "--data-dir", data.Path, "--size", size, "--frames", "500", "--screenshot", shot], whileRunning: _ =>
        {
            string window = XDo.WaitForWindow(DesktopHost.Title, TimeSpan.FromSeconds(30));
            GameLog.WaitFor(logPath, $"Scene '{GameSceneBuilder.SceneName}' first drawn", TimeSpan.FromSeconds(30));
            Thread.Sleep(400);
            // One control pinned to each side: the cell field (left), the first purchase (right), the notation switch (top middle).
            ClickAt(window, Pinned(width, height, GameSceneLayout.CellFieldCentre, 0, 0.5f));
            ClickAt(window, Pinned(width, height, GameSceneLayout.ButtonCentre(0), 1, 0.5f));
            ClickAt(window, Pinned(width, height, new Vector2(GameSceneLayout.SideButtonsX, GameSceneLayout.SideButtonY(1)), 0.5f, 0));
        });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        string log = GameLog.Read(logPath);
        Assert.Empty(GameLog.Errors(log));
        var png = PngImage.Load(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        KeepShot(shot, $"window-{size}.png");

        // A letterbox bar is a band of one colour along an edge; the backdrop, the panels and the view reach every edge instead.
        Assert.True(png.DistinctColours(0, 0, width, EdgeBand) > 1, "a bar along the top");
        Assert.True(png.DistinctColours(0, height - EdgeBand, width, EdgeBand) > 1, "a bar along the bottom");
        Assert.True(png.DistinctColours(0, 0, EdgeBand, height) > 1, "a bar along the left");
        Assert.True(png.DistinctColours(width - EdgeBand, 0, EdgeBand, height) > 1, "a bar along the right");

        // The three clicks found their controls inside the window.
        Assert.Equal(1L, Stored(data.Path, "Stat_Taps"));
        Assert.Equal(1L, Stored(data.Path, "Upgrade0_0_0"));
        Assert.Equal(1L, Stored(data.Path, "Notation"));
    }

    [Fact]
    public void A_scaled_window_shows_no_row_of_the_opposite_edge_along_its_top_and_bottom()
    {
        // 2000 x 1200 scales the canvas by 1.5625: the copy into the window is filtered and samples past its edges.
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        string shot = data["shot.png"];
        var run = GameProcess.Run(["--seed", "7", "--data-dir", data.Path, "--size", "2000x1200", "--frames", "200", "--screenshot", shot]);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        var png = PngImage.Load(shot);

        // The backdrop is smooth along both edges; the banner's bright rim at the bottom must not tint the top row, nor the dark top the bottom row.
        Assert.True(EdgeStep(png, 0, 1) <= 24, $"top row differs from the next by {EdgeStep(png, 0, 1)}");
        Assert.True(EdgeStep(png, png.Height - 1, png.Height - 2) <= 24, $"bottom row differs from the one above by {EdgeStep(png, png.Height - 1, png.Height - 2)}");
    }

    private static int EdgeStep(PngImage png, int row, int neighbour)
    {
        int worst = 0;
        for (int x = 0; x < png.Width; x++)
        {
            var (a, b) = (png[x, row], png[x, neighbour]);
            worst = Math.Max(worst, Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B));
        }
        return worst;
    }

    [Fact]
    public void A_save_left_by_an_eight_hour_simulation_opens_in_the_game_with_its_cells_and_creature()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        string save = data["save"];

        var sim = GameProcess.Run(["sim", "--hours", "8", "--save", save], timeout: TimeSpan.FromMinutes(6));
        Assert.True(sim.ExitCode == 0, $"sim exit code {sim.ExitCode}\n{sim.Error}");
        double cells = Assert.IsType<double>(Stored(save, "Money"));
        long creature = Assert.IsType<long>(Stored(save, "CurrentCreature"));
        long taps = Assert.IsType<long>(Stored(save, "Stat_Taps"));
        double income = Assert.IsType<double>(Stored(save, "Stat_HighestIncome"));
        Assert.True(creature > 0, "eight hours should reach a later creature");
        Assert.True(cells > 1e6, $"eight hours of play left only {cells} cells");

        // Frames of a hundredth of a second: the game scene runs two or three seconds, whose income ticks
        // add to the saved cells (a tap's 50-odd cells vanish in a float of that size).
        string logPath = Path.Combine(save, "cellwright.log");
        var run = GameProcess.Run(["--data-dir", save, "--frame-time", "0.01", "--frames", "400", "--screenshot", Path.Combine(save, "shot.png")],
            whileRunning: _ =>
            {
                string window = XDo.WaitForWindow(DesktopHost.Title, TimeSpan.FromSeconds(30));
                GameLog.WaitFor(logPath, $"Scene '{GameSceneBuilder.SceneName}' first drawn", TimeSpan.FromSeconds(30));
                Thread.Sleep(300);
                // One tap on the cell field: counted on top of the saved taps.
                ClickAt(window, Letterbox.Fit(1280, 720).CanvasToWindow(GameSceneLayout.CellFieldCentre));
            });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        Assert.Empty(GameLog.Errors(GameLog.Read(logPath)));
        KeepShot(Path.Combine(save, "shot.png"), "sim-save-opened.png");
        Assert.Equal(creature, Stored(save, "CurrentCreature"));
        Assert.Equal(taps + 1, Stored(save, "Stat_Taps"));
        double after = Assert.IsType<double>(Stored(save, "Money"));
        // A fresh game would hold some ten thousand cells; the save's grew by at most four seconds of its income.
        Assert.True(after > cells && after <= cells + 5 * income, $"the saved {cells} cells at {income}/s became {after}");
    }

    private static void ClickAt(string window, Vector2 at)
    {
        XDo.Run("mousemove", "--window", window,
            ((int)MathF.Round(at.X)).ToString(CultureInfo.InvariantCulture), ((int)MathF.Round(at.Y)).ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(150);
        XDo.Press(settleMs: 250);
    }

    // CELLWRIGHT_TEST_SHOTS names a folder to keep the captures in.
    private static void KeepShot(string path, string name)
    {
        string? keep = Environment.GetEnvironmentVariable("CELLWRIGHT_TEST_SHOTS");
        if (string.IsNullOrEmpty(keep) || !File.Exists(path)) return;
        Directory.CreateDirectory(keep);
        File.Copy(path, Path.Combine(keep, name), overwrite: true);
    }

    private static object? Stored(string dataDir, string key) => SavedStore.Value(dataDir, key);
}
