using System.Globalization;
using System.Text.RegularExpressions;
using Cellwright.Content.Scenes;
using Cellwright.Desktop.Tests.Support;

namespace Cellwright.Desktop.Tests;

/// <summary>
/// The picture in the window, drawn in parts and shown as the host shows it, is the picture drawn whole
/// afresh, on every frame of the player's input as well as on still screens: the tutorial's pulsing rings,
/// the "+50" labels of taps, an upgrade button pressed (its tint and bounce) and held down (it buys on).
/// </summary>
[Collection(WindowCollection.Name)]
public partial class PartsDrawnTests
{
    private const int FirstShot = 20, LastShot = 110;

    [GeneratedRegex(@"Quit after (\d+) frames \((\d+) drawn, (\d+) of them in part")]
    private static partial Regex QuitLine();

    [Fact]
    public void Every_frame_of_a_tap_a_press_and_a_hold_shows_what_drawing_it_whole_shows()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        string logPath = data["cellwright.log"];
        string frames = string.Join(',', Enumerable.Range(FirstShot, LastShot - FirstShot + 1));

        // A new save: the tutorial's ring pulses round the cell, then round the first upgrade.
        var run = GameProcess.Run(["--seed", "7", "--data-dir", data.Path, "--frames", (LastShot + 5).ToString(CultureInfo.InvariantCulture),
            "--screenshot-at", frames, "--screenshot-whole", data["whole.png"]], timeout: TimeSpan.FromSeconds(150), whileRunning: _ =>
        {
            string window = XDo.WaitForWindow(DesktopHost.Title, TimeSpan.FromSeconds(30));
            // Captures slow every frame down; each press lasts long enough that some frame sees it.
            GameLog.WaitFor(logPath, Path.GetFileName(FramePath(data, FirstShot)), TimeSpan.FromSeconds(60));
            var (cx, cy) = XDo.CanvasToWindow(window, GameSceneLayout.CellFieldCentre);
            XDo.Run("mousemove", "--window", window, cx, cy);
            Thread.Sleep(250);
            for (int tap = 0; tap < 5; tap++) Hold(250, 250);
            var (bx, by) = XDo.CanvasToWindow(window, GameSceneLayout.ButtonCentre(0));
            XDo.Run("mousemove", "--window", window, bx, by);
            Thread.Sleep(400);
            Hold(500, 800);
            Hold(2500, 600);
        });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        string log = GameLog.Read(logPath);
        // The input reached the game: five taps, a purchase, and more bought while held.
        Assert.True(Convert.ToInt64(SavedStore.Value(data.Path, "Stat_Taps"), CultureInfo.InvariantCulture) >= 5, log);
        Assert.True(Convert.ToInt64(SavedStore.Value(data.Path, "Upgrade0_0_0"), CultureInfo.InvariantCulture) >= 3, log);
        var quit = QuitLine().Match(log);
        Assert.True(quit.Success, log);
        Assert.True(int.Parse(quit.Groups[3].Value, CultureInfo.InvariantCulture) > 40, "few frames were drawn in part: " + quit.Value);

        var off = new List<string>();
        for (int f = FirstShot; f <= LastShot; f++)
        {
            var shown = PngImage.Load(FramePath(data, f));
            var whole = PngImage.Load(Path.ChangeExtension(FramePath(data, f), null) + "-whole.png");
            var (count, box) = Differ(shown, whole);
            if (count > 0) off.Add($"frame {f}: {count} pixels in {box}");
        }
        Assert.True(off.Count == 0, "frames shown unlike the frame drawn whole:\n" + string.Join('\n', off));
    }

    private static string FramePath(TempDir data, int frame) =>
        data[Path.Combine("screenshots", $"frame-{frame.ToString("00000", CultureInfo.InvariantCulture)}.png")];

    // Mouse button down for downMs, then up and a rest.
    private static void Hold(int downMs, int restMs)
    {
        XDo.Run("mousedown", "1");
        Thread.Sleep(downMs);
        XDo.Run("mouseup", "1");
        Thread.Sleep(restMs);
    }

    private static (int Count, string Box) Differ(PngImage a, PngImage b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int count = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var (r1, g1, b1, _) = a[x, y];
                var (r2, g2, b2, _) = b[x, y];
                if (r1 == r2 && g1 == g2 && b1 == b2) continue;
                count++;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y);
                x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
        return (count, $"({x0},{y0})-({x1},{y1})");
    }
}
