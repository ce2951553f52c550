/*
 * Checks the first-launch tutorial at two scales. The first tests run the whole game scene, where
 * taps and saved keys decide whether the tutorial runs, moves on or ends. The later ones build a
 * bare world holding just the tutorial, its fader, its grid and a chosen number of empty screens,
 * and call its methods directly. That smaller setup steps once before handing the tutorial over,
 * and its caller must dispose the host it gets back.
 */
using Cellwright.Platform.Engine;
using Cellwright.Platform.Hosting;
using Cellwright.Tests.Scenes;
using Cellwright.Upgrades;
using Cellwright.Content.Scenes;

namespace Cellwright.Tests.Upgrades;

/// <summary>The first-launch tutorial: when it runs, how it moves on and how it ends.</summary>
[Collection("World")]
public class TutorialTests
{
    [Fact]
    public void AFreshGameShowsTheFirstScreenFiveTapsMoveOnAndTheFirstPurchaseEndsIt()
    {
        using var s = new GameSceneHost();
        s.Host.Step();
        var tutorial = BioTutorial.Instance!;
        Assert.True(tutorial.isTutorial);
        Assert.True(s.Active(GamePaths.HUD.Tutorial.Screen0.Path));
        Assert.True(s.Active(GamePaths.HUD.Tutorial.Fader));
        Assert.False(s.Active(GamePaths.HUD.Tutorial.Starter));

        // Four taps are one short of the step to the next screen; the fifth, below, makes it.
        for (int i = 0; i < 4; i++) s.Host.Tap(GameSceneHost.CellField);
        Assert.Equal(0, tutorial.currentScreen);
        s.Host.Tap(GameSceneHost.CellField);
        Assert.Equal(1, tutorial.currentScreen);
        Assert.True(s.Active(GamePaths.HUD.Tutorial.Screen1.Path));
        // The first purchase ends the tutorial: a gauge of twenty purchases would never move, so it has none.
        Assert.Null(s.Host.World.Find(GamePaths.HUD.Tutorial.Screen1.Path + "/Gauge"));
        Assert.Null(s.Host.World.Find(GamePaths.HUD.Tutorial.Screen1.Path + "/GaugeText"));
        s.Host.Tap(GameSceneHost.CellField); // a sixth tap does not move again
        Assert.Equal(1, tutorial.currentScreen);

        s.Host.Tap(GameSceneHost.Button(0, 0));
        s.Host.Step();
        Assert.Equal(1, s.Record(0, 0, 0).level);
        Assert.False(tutorial.isTutorial);
        Assert.False(s.Active(GamePaths.HUD.Tutorial.Screen1.Path));
        Assert.False(s.Active(GamePaths.HUD.Tutorial.Fader));
        // The click total checked next is made of five taps that moved on, the sixth that did not,
        // and the purchase.
        Assert.Equal(5, tutorial.fill);
        // The purchase tap was counted toward the gift while the tutorial ran.
        Assert.Equal(7, s.Game.anyClicks);
    }

    /// <summary>
    /// The upgrade keys read creature, tab, record, so Upgrade0_5_2 shows that one level in a later
    /// tab counts as a first purchase too.
    /// </summary>
    [Theory]
    [InlineData("Upgrade0_0_0")]
    [InlineData("Upgrade0_5_2")]
    [InlineData("PrestigeUsed")]
    public void ASaveWithAFirstPurchaseOrAPrestigeStartsWithoutTheTutorial(string key)
    {
        // The key is written in the before hook because the tutorial decides at the start of the
        // scene whether to run.
        using var s = new GameSceneHost(before: h => h.Prefs.SetInt(key, 1));
        s.Host.Step();
        Assert.False(BioTutorial.Instance!.isTutorial);
        Assert.False(s.Active(GamePaths.HUD.Tutorial.Screen0.Path));
        Assert.False(s.Active(GamePaths.HUD.Tutorial.Fader));
    }

    /// <summary>
    /// Returns the host undisposed, so each caller takes it over with a using. Frames last 0.05 s,
    /// which sets how finely the delay test can tell times apart.
    /// </summary>
    private static (HeadlessHost Host, BioTutorial Tutorial, GameObject[] Screens) Fixture(int screens)
    {
        var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.05f });
        BioTutorial tutorial = null!;
        var list = new GameObject[screens];
        host.Build(w =>
        {
            tutorial = new GameObject(w, "Tutorial").AddComponent<BioTutorial>();
            tutorial.bgFader = new GameObject(w, "Fader");
            tutorial.grid = new GameObject(w, "Grid").transform;
            for (int i = 0; i < screens; i++)
            {
                list[i] = new GameObject(w, "Screen" + i);
                // Screens begin hidden, so one found active later was switched on by the tutorial.
                list[i].SetActive(false);
            }
            tutorial.screens = list;
        });
        host.Step();
        return (host, tutorial, list);
    }

    [Fact]
    public void TwentyPurchasesFillTheGaugeAndEveryLaterOneMovesOnAgain()
    {
        var (host, t, _) = Fixture(4);
        using var _h = host;
        // Nineteen calls make 95 and change nothing, the twentieth makes 100 and moves on. The
        // twenty-first moves on at once, so reaching the mark does not start the count over.
        for (int i = 0; i < 19; i++) t.AddFill(5);
        Assert.Equal(0, t.currentScreen);
        t.AddFill(5);
        Assert.Equal(1, t.currentScreen);
        t.AddFill(5);
        Assert.Equal(2, t.currentScreen);
    }

    [Fact]
    public void ADelayedNextScreenShowsAfter215SecondsAndNeverWhilePaused()
    {
        var (host, t, screens) = Fixture(3);
        using var _h = host;
        // With a delay, neither the old nor the new screen is visible in between. The waits below
        // check 2.1 s and then 2.2 s, one frame on either side of 2.15 s.
        t.NextScreen(true);
        Assert.False(screens[0].activeSelf);
        Assert.False(screens[1].activeSelf);
        host.RunFor(2.1f);
        Assert.False(screens[1].activeSelf);
        host.RunFor(0.1f);
        Assert.True(screens[1].activeSelf);

        t.NextScreen(true);
        // The host still runs five seconds of frames, but at time scale 0 the delay makes no
        // progress.
        Time.timeScale = 0f;
        host.RunFor(5f);
        Assert.False(screens[2].activeSelf);
        // The scale is set through a static member, so the test puts it back to 1 before it ends.
        Time.timeScale = 1f;
    }

    [Fact]
    public void NextScreenOnTheLastEndsTheTutorialAndPutsTheGridBack()
    {
        var (host, t, _) = Fixture(2);
        using var _h = host;
        // JumpTo moves the grid to -500, which gives the end of the tutorial something to undo.
        // With two screens, the first NextScreen reaches the last one and the second ends it.
        t.JumpTo();
        Assert.Equal(-500f, t.grid!.localPosition.X);
        t.NextScreen(false);
        Assert.True(t.isTutorial);
        t.NextScreen(false);
        Assert.False(t.isTutorial);
        Assert.False(t.bgFader!.activeSelf);
        Assert.Equal(0f, t.grid.localPosition.X);
    }
}
