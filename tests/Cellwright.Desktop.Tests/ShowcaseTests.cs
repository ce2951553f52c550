using System.Globalization;
using Cellwright.Content.Scenes;
using Cellwright.Desktop.Tests.Support;
using Cellwright.UI.Showcase;
using Rect = Cellwright.Platform.UI.Rect;

namespace Cellwright.Desktop.Tests;

/// <summary>The loading scene and the widget showcase in the real program, checked on its screenshots and its store.</summary>
[Collection(WindowCollection.Name)]
public class ShowcaseTests
{
    // A fixed frame time makes the showcase's clock (fills, dissolve) depend on frames only.
    private static readonly string[] Showcase = ["--scene", ShowcaseSceneBuilder.SceneName, "--seed", "7", "--frame-time", "0.016666668"];

    // Only a row kept as a whole number counts (a float or text under the key does not).
    private static int? StoredInt(string dataDir, string key)
    {
        using var db = SavedStore.Open(dataDir);
        using var query = db.CreateCommand();
        query.CommandText = "SELECT value FROM prefs WHERE key = $key AND kind = 'int'";
        query.Parameters.AddWithValue("$key", key);
        return query.ExecuteScalar() is long v ? (int)v : null;
    }

    private static int Count(PngImage png, Rect r, Func<(byte R, byte G, byte B, byte A), bool> test) =>
        png.Count((int)r.x, (int)r.y, (int)r.width, (int)r.height, test);

    private static Rect Around(System.Numerics.Vector2 centre, float half) => new(centre.X - half, centre.Y - half, half * 2, half * 2);

    // Ink and heading colours: bright green-white.
    private static bool Light((byte R, byte G, byte B, byte A) p) => p.G > 180 && p.B > 150;

    [Fact]
    public void The_loading_screen_shows_first_and_its_bar_moves_until_the_showcase_appears()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        string frames = string.Join(',', Enumerable.Range(1, 40).Select(i => (i * 2).ToString(CultureInfo.InvariantCulture)));

        var run = GameProcess.Run([.. Showcase, "--data-dir", data.Path, "--frames", "120", "--screenshot-at", frames]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        string log = GameLog.Read(data["cellwright.log"]);
        Assert.Equal(1, GameLog.FirstFrameOf(log, LoadingSceneBuilder.SceneName));
        int shown = GameLog.FirstFrameOf(log, ShowcaseSceneBuilder.SceneName);
        var loading = Enumerable.Range(1, 40).Select(i => i * 2).Where(f => f < shown)
            .Select(f => PngImage.Load(data[$"screenshots/frame-{f:00000}.png"])).ToList();
        Assert.True(loading.Count >= 3, $"the showcase appeared at frame {shown}: too soon to see the load");

        var c = LoadingSceneBuilder.BarCentre;
        var bar = new Rect(c.X - LoadingSceneBuilder.BarWidth / 2f, c.Y - LoadingSceneBuilder.BarHeight / 2f + 4, LoadingSceneBuilder.BarWidth, LoadingSceneBuilder.BarHeight - 8);
        int Filled(PngImage png) => Count(png, bar, p => p.G > 180 && p.R < 150 && p.B < 190);
        var fill = loading.Select(Filled).ToList();
        foreach (var png in loading)
        {
            // Title, dark backdrop, and the track of the bar.
            Assert.True(Count(png, new Rect(480, 295, 320, 70), Light) > 800, "no title on the loading screen");
            var (r, g, b, _) = png[20, 20];
            Assert.True(r < 30 && g < 50 && b < 60, $"backdrop {r},{g},{b}");
        }
        for (int i = 1; i < fill.Count; i++) Assert.True(fill[i] >= fill[i - 1], "the bar went back: " + string.Join(' ', fill));
        Assert.True(fill[^1] > fill[0] + 2000, "the bar did not move: " + string.Join(' ', fill));
        Assert.Contains("Load step 'sprite atlas'", log);
        Assert.Contains("Load step 'sound synthesis'", log);
        Assert.Contains("Load step 'content'", log);

        // The first frame of the showcase has no trace of the loading screen.
        var after = PngImage.Load(data[$"screenshots/frame-{(shown + 1) / 2 * 2 + 2:00000}.png"]);
        Assert.True(Filled(after) < fill[^1] / 4, "the loading bar is still up after the load");
    }

    [Fact]
    public void The_showcase_draws_every_widget_kind_and_the_models_at_their_dissolve_steps()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();

        var run = GameProcess.Run([.. Showcase, "--data-dir", data.Path, "--frames", "200", "--screenshot", data["shot.png"]]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        string log = GameLog.Read(data["cellwright.log"]);
        Assert.Empty(GameLog.Errors(log));
        Assert.True(GameLog.FirstFrameOf(log, ShowcaseSceneBuilder.SceneName) < 170, "the load took too long to see the showcase");
        var png = PngImage.Load(data["shot.png"]);

        // Cards: the dark rounded panels, with light headings and text.
        foreach (var card in new[] { ShowcaseLayout.LabelsCard, ShowcaseLayout.ScrollCard, ShowcaseLayout.GridCard })
        {
            var (r, g, b, _) = png[(int)card.x + 9, (int)(card.y + card.height / 2)];
            Assert.True(r < 40 && g is > 35 and < 70 && b is > 45 and < 80, $"card at {card} has {r},{g},{b}");
            Assert.True(Count(png, new Rect(card.x + 16, card.y + 10, 200, 24), Light) > 60, $"no heading on {card}");
        }
        // Labels in both languages, the Russian line included.
        Assert.True(Count(png, ShowcaseLayout.RussianLine, Light) > 400, "the Russian line is empty");
        // A shadowed label: green text with dark pixels right below and right of it.
        Assert.True(Count(png, new Rect(34, 182, 160, 36), p => p.G > 200 && p.R < 140) > 300, "no shadowed label");
        // Tinted sprites: the amber crystal, the magenta virus, the white lock.
        var sprites = ShowcaseLayout.SpritesCard;
        Assert.True(Count(png, new Rect(sprites.x + 70, sprites.y + 46, 44, 44), p => p.R > 200 && p.G is > 120 and < 220 && p.B < 90) > 200, "no crystal");
        Assert.True(Count(png, new Rect(sprites.x + 170, sprites.y + 46, 44, 44), p => p.R > 190 && p.G < 130 && p.B > 160) > 150, "no virus");
        Assert.True(Count(png, new Rect(sprites.x + 118, sprites.y + 98, 44, 44), p => p.R > 235 && p.G > 235 && p.B > 235) > 150, "no lock");
        // Fills: part of the horizontal bar is green, part of the dial amber.
        Assert.True(Count(png, ShowcaseLayout.FillBar, p => p.G > 180 && p.R < 150) > 300, "the horizontal fill is empty");
        Assert.True(Count(png, Around(ShowcaseLayout.RadialCentre, 42), p => p.R > 200 && p.G > 140 && p.B < 120) > 150, "the radial fill is empty");
        // The scroll view shows its rows inside the clip and nothing of them below it.
        static bool Row((byte R, byte G, byte B, byte A) p) => p.R < 45 && p.G > 65 && p.G < 100 && p.B > 70 && p.B < 110;
        var clip = ShowcaseLayout.ScrollClip;
        Assert.True(Count(png, clip, Row) > 20000, "no table rows in the scroll view");
        Assert.True(Count(png, new Rect(clip.x, clip.yMax + 3, clip.width, 40), Row) < 50, "rows show outside the scroll view's clip");
        // The button, in its normal colour (nothing hovers it).
        var button = ShowcaseLayout.ButtonCentre;
        var face = png[(int)button.X - 100, (int)button.Y];
        Assert.True(face.G is > 140 and < 175 && face.R < 60, $"button face {face}");
        // The models: the one at dissolve 0 is whole and has no edge glow, the later ones are cut and glow.
        static bool Amber((byte R, byte G, byte B, byte A) p) => p.R > 120 && p.R > p.G + 30 && p.G > p.B + 20;
        static bool Glow((byte R, byte G, byte B, byte A) p) => p.G > 220 && p.B > 220 && p.R < 200;
        var samples = ShowcaseLayout.SampleCentres.Select(c => Around(c, 40)).ToArray();
        int whole = Count(png, samples[0], Amber);
        Assert.True(whole > 1500, $"the whole model has only {whole} lit pixels");
        Assert.Equal(0, Count(png, samples[0], Glow));
        Assert.True(Count(png, samples[3], Amber) < whole * 0.6, "the model at dissolve 0.8 is not cut away");
        Assert.True(Count(png, samples[2], Glow) + Count(png, samples[3], Glow) > 20, "no glowing dissolve edge");
        // The turning creature is drawn (whatever its dissolve amount at this moment, something shows).
        Assert.True(png.DistinctColours((int)ShowcaseLayout.ModelCentre.X - 120, (int)ShowcaseLayout.ModelCentre.Y - 120, 240, 240) > 200, "no creature");
    }

    [Fact]
    public void A_click_sent_with_xdotool_reaches_the_button_hovers_it_and_is_stored()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        string log = data["cellwright.log"];

        var run = GameProcess.Run([.. Showcase, "--data-dir", data.Path, "--frames", "100000"], whileRunning: p =>
        {
            string window = XDo.WaitForWindow(DesktopHost.Title, TimeSpan.FromSeconds(30));
            GameLog.WaitFor(log, $"Scene '{ShowcaseSceneBuilder.SceneName}' first drawn", TimeSpan.FromSeconds(30));
            var at = XDo.CanvasToWindow(window, ShowcaseLayout.ButtonCentre);
            XDo.Run("mousemove", "--window", window, at.X, at.Y);
            Thread.Sleep(300);
            XDo.Key(window, "F12", moveMouse: false); // hovered: the face lightens
            for (int i = 0; i < 2; i++)
            {
                XDo.Press(settleMs: 250);
            }
            GameLog.WaitFor(log, "Showcase button clicked (1)", TimeSpan.FromSeconds(10));
            Thread.Sleep(300);
            XDo.Run("mousemove", "--window", window, "5", "5");
            Thread.Sleep(300);
            GameProcess.Signal(p);
        });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        // Every click the button heard is in the store. (A frame stalled by a busy machine can swallow a
        // press and release that both land before its next poll, so not both clicks need arrive.)
        string text = GameLog.Read(log);
        int heard = text.Split('\n').Count(l => l.Contains("Showcase button clicked", StringComparison.Ordinal));
        Assert.InRange(heard, 1, 2);
        Assert.True(heard == 2 || text.Contains("Slow frame", StringComparison.Ordinal), "a click was lost without a slow frame:\n" + text);
        Assert.Equal(heard, StoredInt(data.Path, ShowcaseSceneBuilder.ClicksKey));
        var hovered = PngImage.Load(Directory.GetFiles(data["screenshots"], "cellwright-*.png").Single());
        var b = ShowcaseLayout.ButtonCentre;
        var face = hovered[(int)b.X - 100, (int)b.Y];
        Assert.True(face.G > 185, $"the hovered button is not lighter: {face}");
        Assert.Empty(GameLog.Errors(text));
    }

    [Fact]
    public void Frames_quits_with_the_store_flushed()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();

        for (int visit = 1; visit <= 2; visit++)
        {
            var run = GameProcess.Run([.. Showcase, "--data-dir", data.Path, "--frames", "90"]);

            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
            // Counted at start without a flush of its own: only the quit's flush keeps it.
            Assert.Equal(visit, StoredInt(data.Path, ShowcaseSceneBuilder.VisitsKey));
        }
        string log = GameLog.Read(data["cellwright.log"]);
        Assert.Contains("Store flushed; world closed", log);
        Assert.Contains("Quit after 90 frames", log);
    }

    [Fact]
    public void In_russian_every_glyph_is_in_the_atlas_and_the_cyrillic_lines_are_drawn()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();

        var run = GameProcess.Run([.. Showcase, "--data-dir", data.Path, "--lang", "ru", "--frames", "150",
            "--screenshot", data["shot.png"], "--screenshot-at", "3"]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        string log = GameLog.Read(data["cellwright.log"]);
        Assert.Contains("World ready (Russian", log);
        Assert.Empty(GameLog.Errors(log));
        Assert.DoesNotContain("missing from the font atlas", log);
        Assert.DoesNotContain("lacks", log);
        var shot = PngImage.Load(data["shot.png"]);
        Assert.True(Count(shot, ShowcaseLayout.RussianLine, Light) > 400, "the Russian line is empty");
        Assert.True(Count(shot, new Rect(20, 12, 300, 40), Light) > 500, "the Russian title is empty");
        // "Загрузка" on the loading screen.
        var loading = PngImage.Load(data["screenshots/frame-00003.png"]);
        Assert.True(Count(loading, new Rect(578, 410, 150, 36), Light) > 250, "no Russian loading label");
    }
}
