using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Cellwright.Content.Scenes;
using Cellwright.Desktop.Tests.Support;
using Rect = Cellwright.Platform.UI.Rect;

namespace Cellwright.Desktop.Tests;

/// <summary>
/// Rewarded videos in the real program: the speed-boost offer on the HUD plays the house film over the
/// whole window while the game stands still, pays its boost when watched, nothing when skipped, and with
/// the network off the offer answers with the no-video message.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class RewardedVideoTests
{
    private static readonly Vector2 SpeedOffer = new(660, GameSceneLayout.TopBarY);
    private static readonly Vector2 FilmClose = new(1224, 48), FilmSkip = new(150, 48);
    /// <summary>The speed boost's timer label on the HUD.</summary>
    private static readonly Rect SpeedTimer = new(627, 35, 110, 30);

    // The boost colour of a running timer (a warm yellow) and the refusal red of the no-video message.
    private static bool BoostInk((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 170 && p.B < 140;
    private static bool RefusalInk((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G < 140 && p.B < 130;

    private static double? Stored(string dataDir, string key) =>
        SavedStore.Value(dataDir, key) is { } v ? Convert.ToDouble(v, CultureInfo.InvariantCulture) : null;

    private static void Click(string window, Vector2 canvas) => XDo.ClickAt(window, canvas, settleMs: 80);

    private static string Shot(string window, string logPath)
    {
        int before = Regex.Matches(GameLog.Read(logPath), "Screenshot saved").Count;
        XDo.Key(window, "F12", moveMouse: false);
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (DateTime.UtcNow < until)
        {
            var saved = Regex.Matches(GameLog.Read(logPath), @"Screenshot saved to (\S+\.png)");
            if (saved.Count > before) return saved[^1].Groups[1].Value;
            Thread.Sleep(50);
        }
        Assert.Fail("no screenshot was saved");
        return "";
    }

    private static void Terminate(System.Diagnostics.Process p) => GameProcess.Signal(p);

    /// <summary>A new game on a network that fills every request with an 8 s film; <paramref name="play"/>
    /// starts once the game screen is drawn and the first film is ready.</summary>
    private static GameRun RunWithFilmsReady(TempDir data, Action<System.Diagnostics.Process, string> play) =>
        GameProcess.Run(["--seed", "7", "--data-dir", data.Path, "--ads", "latency=0.3,fill=1,fail=0,length=8", "--frames", "100000"],
            whileRunning: p =>
            {
                string window = WaitForGame(data);
                GameLog.WaitFor(data["cellwright.log"], "sim-cellwright/rewarded-main filled", TimeSpan.FromSeconds(10));
                play(p, window);
            });

    private static string WaitForGame(TempDir data)
    {
        string window = XDo.WaitForWindow(DesktopHost.Title, TimeSpan.FromSeconds(30));
        GameLog.WaitFor(data["cellwright.log"], $"Scene '{GameSceneBuilder.SceneName}' first drawn", TimeSpan.FromSeconds(30));
        return window;
    }

    /// <summary>Pixels of a region, to tell two captures of it apart.</summary>
    private static long Signature(PngImage png, Rect r)
    {
        long sum = 0;
        for (int y = (int)r.y; y < (int)r.yMax; y++)
            for (int x = (int)r.x; x < (int)r.xMax; x++)
            {
                var (pr, pg, pb, _) = png[x, y];
                sum = sum * 31 + pr + pg * 7 + pb * 13;
            }
        return sum;
    }

    [Fact]
    public void The_speed_offer_plays_the_film_with_the_game_paused_then_stores_and_counts_down_the_boost()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        string logPath = data["cellwright.log"];
        double moneyAtPause = 0;
        string film = "", boost1 = "", boost2 = "";

        var run = RunWithFilmsReady(data, (p, window) =>
            {
                Click(window, SpeedOffer);
                GameLog.WaitFor(logPath, "Rewarded film of", TimeSpan.FromSeconds(10));
                Thread.Sleep(500);
                // Going to the background flushed the store: this is the money when the game stopped.
                // (A game stopped before its first income tick has not stored its starting 10000 cells yet.)
                moneyAtPause = Stored(data.Path, "Money") ?? 10000;
                film = Shot(window, logPath);
                Thread.Sleep(8000);
                Click(window, FilmClose);
                GameLog.WaitFor(logPath, "reward earned", TimeSpan.FromSeconds(10));
                Thread.Sleep(1500);
                boost1 = Shot(window, logPath);
                Thread.Sleep(1300);
                boost2 = Shot(window, logPath);
                Terminate(p);
            });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        string log = GameLog.Read(logPath);
        Assert.Empty(GameLog.Errors(log));
        Assert.DoesNotContain("Window minimised", log);

        // The film covers the whole window: its title, and no cell field of the game.
        var shot = PngImage.Load(film);
        Assert.True(shot.Count(500, 14, 280, 44, p => p.G > 180 && p.R < 160) > 100, "the film's title is missing");
        Assert.True(shot.Count((int)GameSceneLayout.CellField.x, (int)GameSceneLayout.CellField.y, 300, 300, p => p.G > 180 && p.R < 170) < 2000,
            "the game's cell field shows through the film");

        // The boost was granted once and has run since: the store holds a little under five minutes ...
        double left = Stored(data.Path, "X2Left") ?? -1;
        Assert.InRange(left, 285, 300);
        // ... and the game stood still during the film: every cell since the pause is doubled income after it.
        double money = Stored(data.Path, "Money") ?? 0;
        double residual = money - moneyAtPause - 20 * (300 - left);
        Assert.True(residual is > -35 and < 50, $"{residual} cells beyond the boosted income since the film ended (income ran during the film?): {moneyAtPause} at the pause, {money} at the end, {left} s of boost left");

        // The HUD's timer runs in the boost colour and changes from one capture to the next.
        var (a, b) = (PngImage.Load(boost1), PngImage.Load(boost2));
        foreach (var png in new[] { a, b })
            Assert.True(png.Count((int)SpeedTimer.x, (int)SpeedTimer.y, (int)SpeedTimer.width, (int)SpeedTimer.height, BoostInk) > 40, "the boost timer is not lit");
        Assert.NotEqual(Signature(a, SpeedTimer), Signature(b, SpeedTimer));
    }

    [Fact]
    public void A_film_skipped_before_its_end_pays_nothing()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        string logPath = data["cellwright.log"];

        var run = RunWithFilmsReady(data, (p, window) =>
            {
                Click(window, SpeedOffer);
                GameLog.WaitFor(logPath, "Rewarded film of", TimeSpan.FromSeconds(10));
                Thread.Sleep(1500);
                Click(window, FilmSkip);
                GameLog.WaitFor(logPath, "before its reward", TimeSpan.FromSeconds(10));
                Thread.Sleep(1000);
                Terminate(p);
            });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        Assert.Empty(GameLog.Errors(GameLog.Read(logPath)));
        Assert.True((Stored(data.Path, "X2Left") ?? -1) < 1, "a skipped film granted the boost");
    }

    // The film's ground under the creature, above its fact panel, and what counts as shade on it.
    private static readonly Rect FilmGround = new(340, 446, 600, 66);

    private static bool Shade((byte R, byte G, byte B, byte A) p) => p.R < 12 && p.G < 34 && p.B < 40;

    [Fact]
    public void The_films_creature_casts_its_own_shadow_not_the_paused_games()
    {
        // A new game has nothing built, so its creature casts no shadow: any shade under the film's whole
        // creature comes from the film's own light.
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        string logPath = data["cellwright.log"];
        string film = "";

        var run = RunWithFilmsReady(data, (p, window) =>
            {
                Click(window, SpeedOffer);
                GameLog.WaitFor(logPath, "Rewarded film of", TimeSpan.FromSeconds(10));
                Thread.Sleep(2000);
                film = Shot(window, logPath);
                Terminate(p);
            });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        int shade = PngImage.Load(film).Count((int)FilmGround.x, (int)FilmGround.y, (int)FilmGround.width, (int)FilmGround.height, Shade);
        Assert.True(shade > 800, $"only {shade} shaded pixels under the film's creature");
    }

    [Fact]
    public void Escape_held_to_skip_a_film_leaves_the_offer_behind_it_open()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        string logPath = data["cellwright.log"];
        string shot = "";

        var run = RunWithFilmsReady(data, (p, window) =>
            {
                Click(window, BonusLayout.TimeTravelButton); // the time-travel offer
                Thread.Sleep(300);
                Click(window, new Vector2(640, 450)); // its Watch button
                GameLog.WaitFor(logPath, "Rewarded film of", TimeSpan.FromSeconds(10));
                Thread.Sleep(1500);
                // Held over several frames, as a player's press is: the film ends while the key is still down.
                XDo.Run("windowfocus", window);
                XDo.Run("keydown", "Escape");
                Thread.Sleep(400);
                XDo.Run("keyup", "Escape");
                GameLog.WaitFor(logPath, "before its reward", TimeSpan.FromSeconds(10));
                Thread.Sleep(500);
                shot = Shot(window, logPath);
                Terminate(p);
            });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        // One Escape skipped the film only: the time-travel popup is still up, its amber Watch button on screen.
        int amber = PngImage.Load(shot).Count(560, 435, 160, 30, px => px.R > 140 && px.G is > 90 and < 175 && px.B < 70 && px.R > px.G + 40);
        Assert.True(amber > 2000, $"only {amber} pixels of the Watch button: the popup closed with the film");
    }

    [Fact]
    public void With_the_network_off_the_offer_answers_with_the_no_video_message()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        string logPath = data["cellwright.log"];
        int inked = 0;

        var run = GameProcess.Run(["--seed", "7", "--data-dir", data.Path, "--ads", "off", "--frames", "100000"], whileRunning: p =>
        {
            string window = WaitForGame(data);
            Thread.Sleep(1500);
            // The message fades within a second; on a loaded machine the capture can come too late, so the
            // player's click is tried again (each click answers with the message afresh).
            for (int attempt = 0; attempt < 3 && inked <= 30; attempt++)
            {
                Click(window, SpeedOffer);
                // The message rises and fades within 0.8 s: capture at once (the click already waited for its release).
                inked = PngImage.Load(Shot(window, logPath)).Count(420, 440, 360, 90, RefusalInk);
            }
            Terminate(p);
        });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        string log = GameLog.Read(logPath);
        Assert.Contains("simulated network (off)", log);
        Assert.DoesNotContain("film of", log);
        Assert.True(inked > 30, "no no-video message");
        Assert.True((Stored(data.Path, "X2Left") ?? -1) < 1);
    }
}
