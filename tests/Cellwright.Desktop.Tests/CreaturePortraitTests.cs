using System.Numerics;
using Cellwright.Content.Scenes;
using Cellwright.Desktop.Tests.Support;
using Rect = Cellwright.Platform.UI.Rect;

namespace Cellwright.Desktop.Tests;

// The creatures' portraits: each one's own finished model, dimmed until it is bought.
public partial class GameScreenTests
{
    /// <summary>The portrait of list entry <paramref name="j"/> (three to a row) in the creature list.</summary>
    // The portrait box of entry j, from the list's own grid: a narrow entry (a long list) has a 40 px portrait
    // under its switch, a wide one 96 px.
    private static Rect Portrait(int j)
    {
        int count = GameSceneBuilder.ShippedContent(out _)!.Creatures.Count;
        var (_, w, h) = GameSceneLayout.CreatureListGrid(count);
        var centre = GameSceneLayout.CreatureListEntryCentre(j, count);
        return w < 240 ? Around(centre + new Vector2(0, -h / 2f + 52), 20) : Around(centre + new Vector2(0, -40), 46);
    }

    // What a bought portrait and two unlike ones must show, scaled from the 96 px portrait to the box.
    private static float Share(Rect box) => box.width * box.height / (92f * 92f);

    private static bool Lit((byte R, byte G, byte B, byte A) p) => Math.Max(p.R, Math.Max(p.G, p.B)) > 150;

    [Fact]
    public void The_creature_list_shows_each_creatures_own_portrait_dimmed_until_bought()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        string logPath = data["cellwright.log"];
        // The first three creatures bought and finished (the third on show), so the fourth can be bought.
        var content = GameSceneBuilder.ShippedContent(out _)!;
        Save(data.Path, s =>
        {
            for (int c = 0; c < 3; c++)
            {
                s.SetInt("Creature" + c, 1);
                foreach (var r in content.Creatures[c].Groups.SelectMany(g => g.Upgrades)) s.SetInt(r.Key, r.MaxLevel);
            }
            s.SetInt("CurrentCreature", 2);
            s.SetFloat("Money", 1e30f);
        });
        string shot = "";

        var run = GameProcess.Run(["--seed", "7", "--data-dir", data.Path, "--frames", "100000", "--ads", "off"], whileRunning: p =>
        {
            Start(logPath, out var window);
            MoveTo(window, GameSceneLayout.CreatureBlockCentre);
            Click();
            Thread.Sleep(500);
            shot = Screenshot(window, logPath, "creature-portraits");
            Terminate(p);
        });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        string log = GameLog.Read(logPath);
        Assert.Empty(GameLog.Errors(log));
        Assert.Contains($"Portraits: {content.Creatures.Count} painted", log);
        var png = PngImage.Load(shot);
        // The bought ones, lit and each unlike the others.
        for (int j = 0; j < 3; j++)
            Assert.True(Count(png, Portrait(j), Lit) > 150 * Share(Portrait(j)), $"portrait {j} is not lit");
        for (int a = 0; a < 3; a++)
            for (int b = a + 1; b < 3; b++)
                Assert.True(Unlike(png, Portrait(a), Portrait(b)) > 600 * Share(Portrait(a)), $"portraits {a} and {b} have one shape");
        // The next one, not bought yet: there, but dark.
        var dimmed = Portrait(3);
        Assert.Equal(0, Count(png, dimmed, Lit));
        Assert.True(png.DistinctColours((int)dimmed.x, (int)dimmed.y, (int)dimmed.width, (int)dimmed.height) > 40 * Share(dimmed), "no creature under the dimmed portrait");
    }

    // Pixels covered in one box and not at the same place in the other: two shapes, not one in two tints.
    // Covered means unlike the box's corner, where the entry's own ground shows.
    private static int Unlike(PngImage png, Rect a, Rect b)
    {
        int n = 0;
        var groundA = png[(int)a.x, (int)a.y];
        var groundB = png[(int)b.x, (int)b.y];
        for (int y = 0; y < (int)a.height; y++)
            for (int x = 0; x < (int)a.width; x++)
                if (Covered(png[(int)a.x + x, (int)a.y + y], groundA) != Covered(png[(int)b.x + x, (int)b.y + y], groundB)) n++;
        return n;
    }

    private static bool Covered((byte R, byte G, byte B, byte A) p, (byte R, byte G, byte B, byte A) ground) =>
        Math.Abs(p.R - ground.R) + Math.Abs(p.G - ground.G) + Math.Abs(p.B - ground.B) > 40;
}
