using System.Numerics;
using Cellwright.Content.Scenes;
using Cellwright.Desktop.Tests.Support;
using Cellwright.Platform.Storage;
using Rect = Cellwright.Platform.UI.Rect;

namespace Cellwright.Desktop.Tests;

// What lies over what on the game screen: a popup over the ad banner and over a tap's flying cells, and
// cards that hide what lies behind them.
public partial class GameScreenTests
{
    // The banner's amber rim and light text; the dim of a popup turns both dark.
    private static bool BannerBright((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 150;

    // The card colour of popups, exactly.
    private static bool CardColour((byte R, byte G, byte B, byte A) p) => p.R == 0x14 && p.G == 0x46 && p.B == 0x4F;

    private static Rect WindowRect(Letterbox box, Rect canvas)
    {
        var a = box.CanvasToWindow(new Vector2(canvas.xMin, canvas.yMin));
        var b = box.CanvasToWindow(new Vector2(canvas.xMax, canvas.yMax));
        return Rect.MinMax(MathF.Ceiling(a.X), MathF.Ceiling(a.Y), MathF.Floor(b.X), MathF.Floor(b.Y));
    }

    private static void SaveWithTutorialDone(string dataDir) => Save(dataDir, s => s.SetInt("Upgrade0_0_0", 1));

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 960)]    // 4:3
    [InlineData(2100, 900)]    // 21:9
    public void A_popup_dims_the_ad_banner_at_any_window_shape(int width, int height)
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        string logPath = data["cellwright.log"];
        SaveWithTutorialDone(data.Path);
        string banner = "", popup = "";

        var run = GameProcess.Run(["--seed", "7", "--data-dir", data.Path, "--size", $"{width}x{height}", "--frames", "100000",
            "--ads", "latency=0.1,fill=1,fail=0"], whileRunning: p =>
        {
            Start(logPath, out var window);
            GameLog.WaitFor(logPath, "banner-main filled", TimeSpan.FromSeconds(20));
            Thread.Sleep(300);
            banner = Screenshot(window, logPath, $"banner-{width}x{height}");
            var fill = Letterbox.Fill(width, height);
            var onBanner = fill.CanvasToWindow(new Vector2(GameSceneLayout.BannerArea.x + 60, fill.CanvasHeight - 30));
            XDo.Run("mousemove", "--window", window, ((int)onBanner.X).ToString(System.Globalization.CultureInfo.InvariantCulture),
                ((int)onBanner.Y).ToString(System.Globalization.CultureInfo.InvariantCulture));
            Thread.Sleep(150);
            XDo.Press();
            GameLog.WaitFor(logPath, "Ad banner clicked", TimeSpan.FromSeconds(10));
            XDo.Key(window, "Escape", moveMouse: false); // the settings
            Thread.Sleep(400);
            popup = Screenshot(window, logPath, $"banner-under-settings-{width}x{height}");
            // A click there now goes to the popup's dim, not to the advertiser.
            XDo.Press(settleMs: 500);
            Terminate(p);
        });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        var box = Letterbox.Fill(width, height);
        var area = GameSceneLayout.BannerArea;
        var at = WindowRect(box, new Rect(area.x, box.CanvasHeight - area.height, area.width, area.height));
        Assert.True(Count(PngImage.Load(banner), at, BannerBright) > 300, $"no banner at {at}");
        var shot = PngImage.Load(popup);
        Assert.True(Count(shot, WindowRect(box, new Rect(box.CanvasWidth / 2 - 20, box.CanvasHeight / 2 - 20, 40, 40)), CardColour) > 0,
            "the settings did not open");
        int bright = Count(shot, at, BannerBright);
        Assert.True(bright == 0, $"{bright} pixels of the banner show undimmed over the settings' dim");
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(GameLog.Read(logPath), "Ad banner clicked"));
    }

    [Fact]
    public void A_popup_opened_while_a_taps_cells_fly_covers_them()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        string logPath = data["cellwright.log"];
        SaveWithTutorialDone(data.Path);
        string shot = "";

        // Short steps: the cells and the "+50" of the taps are still in flight when the popup is captured.
        var run = GameProcess.Run(["--seed", "7", "--data-dir", data.Path, "--frames", "100000", "--frame-time", "0.002", "--ads", "off"], whileRunning: p =>
        {
            Start(logPath, out var window);
            for (int i = 0; i < 4; i++) XDo.Key(window, "space");
            XDo.Key(window, "Escape", moveMouse: false); // the settings
            Thread.Sleep(300);
            shot = Screenshot(window, logPath, "cells-under-settings");
            Terminate(p);
        });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        Assert.True(Convert.ToInt64(Stored(data.Path, "Stat_Taps"), System.Globalization.CultureInfo.InvariantCulture) >= 4);
        var png = PngImage.Load(shot);
        Assert.True(Count(png, Around(new Vector2(640, 360), 20), CardColour) > 0, "the settings did not open");
        // Left of the settings' card only its dim lies over the cell field: nothing bright shows there.
        var field = Rect.MinMax(30, 180, 330, 580);
        int bright = Count(png, field, p => Math.Max(p.R, Math.Max(p.G, p.B)) > 150);
        Assert.True(bright == 0, $"{bright} bright pixels over the dim round the cell field");
    }

    [Fact]
    public void The_tutorial_card_hides_the_buttons_behind_it()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        string logPath = data["cellwright.log"];
        string shot = "";

        // A new save: the tutorial's card lies over the locked buttons of the upgrade panel.
        var run = GameProcess.Run(["--seed", "7", "--data-dir", data.Path, "--frames", "100000", "--ads", "off"], whileRunning: p =>
        {
            Start(logPath, out var window);
            shot = Screenshot(window, logPath, "tutorial-card");
            Terminate(p);
        });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        var png = PngImage.Load(shot);
        var card = new Vector2(1050, 480); // the tutorial card's centre, over the upgrade panel
        // The card's lower band, under its text: the locked button behind has a name and a requirement there.
        var band = Rect.MinMax(card.X - 150, card.Y + 46, card.X + 150, card.Y + 68);
        Assert.Equal(1, png.DistinctColours((int)band.x, (int)band.y, (int)band.width, (int)band.height));
        Assert.True(Count(png, band, CardColour) == (int)band.width * (int)band.height, "the card is not its own colour");
    }
}
