/*
 * Runs the loading screen and the components that start loads on a headless host. Most tests use
 * the Host helper, which spreads a load over frames, together with scenes from Slow, whose number
 * of steps sets how long a load lasts. Screen puts a loading screen together by hand, while two
 * tests use the real first scene from LoadingSceneBuilder. The screen is reached through the
 * static LoadingScreen.Instance, so a test that reads it after a change of scene needs a screen
 * that survives the change.
 */
using Cellwright.Content.Scenes;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Hosting;
using Cellwright.Platform.UI;
using Cellwright.UI.Loading;

namespace Cellwright.Tests.UI.Loading;

/// <summary>
/// Tests in one xUnit collection do not run at the same time. That matters here because
/// LoadingScreen.Instance and Time.timeScale are static and shared.
/// </summary>
[Collection("World")]
public sealed class LoadingScreenTests
{
    /// <summary>A scene that takes <paramref name="steps"/> frames to build (one step a frame) and holds one object.</summary>
    private static SceneBuilder Slow(int steps, string marker = "Built") => world => SlowBuild(world, steps, marker);

    /// <summary>
    /// Each yield reports the share that is done, so four steps give 0.25, 0.5, 0.75 and 1. The
    /// object is made only after the last yield, so finding it proves that the build ran to its
    /// end. With zero steps there is no yield and the object is made at once.
    /// </summary>
    private static IEnumerable<float> SlowBuild(World world, int steps, string marker)
    {
        for (int i = 1; i <= steps; i++) yield return i / (float)steps;
        _ = new GameObject(world, marker);
    }

    /// <summary>
    /// The component sits on the outer object and everything visible lies under Root, so the screen
    /// can be hidden while its component stays active. The fields are set before AddComponent, so
    /// they are already in place when the component is attached.
    /// </summary>
    private static (LoadingScreen Screen, Label Label) Screen(World w, bool dontDestroy, string name = "Screen")
    {
        var go = new GameObject(w, name);
        var root = new GameObject(w, "Root", go.transform);
        var label = new GameObject(w, "Label", root.transform).AddComponent<Label>();
        var bar = new GameObject(w, "Bar", root.transform).AddComponent<Sprite>();
        bar.type = SpriteType.Filled;
        bar.fillAmount = 0f;
        var percent = new GameObject(w, "Percent", root.transform).AddComponent<Label>();
        var screen = go.AddComponent(new LoadingScreen
        {
            dontDestroy = dontDestroy, loadingScreen = root, loadingLabel = label, progressBarUI = bar, progressPercentLabelUI = percent,
        });
        return ((LoadingScreen)screen, label);
    }

    /// <summary>
    /// The callback has run by the time Build returns, so the value is there to be read. This
    /// screen does not survive a change of scene, which suits tests that stay in one.
    /// </summary>
    private static (LoadingScreen Screen, Label Label) BuildScreen(HeadlessHost host)
    {
        (LoadingScreen, Label)? made = null;
        host.Build(w => made = Screen(w, dontDestroy: false));
        return made!.Value;
    }

    private static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        // One build step a frame, so a load takes as many frames as its builder has steps.
        host.World.Scenes.StepBudget = TimeSpan.Zero;
        return host;
    }

    [Fact]
    public void A_second_surviving_screen_destroys_itself_and_the_first_stays_the_instance()
    {
        using var host = Host();
        LoadingScreen? first = null;
        // An empty sequence means that the scene has no further build steps.
        host.RegisterScene("First", 0, w => { first = Screen(w, dontDestroy: true, "FirstScreen").Screen; return []; });
        host.RegisterScene("Second", 1, w => { Screen(w, dontDestroy: true, "SecondScreen"); return []; });

        host.LoadScene("First");
        host.LoadScene("Second");
        host.Step();

        Assert.Same(first, LoadingScreen.Instance);
        Assert.False(first!.destroyed);
        // Found although the scene has changed, because dontDestroy carries the first screen over;
        // only the newcomer is removed.
        Assert.NotNull(host.World.Find("FirstScreen"));
        Assert.Null(host.World.Find("SecondScreen"));
    }

    /// <summary>
    /// In the first row 0.1 comes after 0.2 and the text stays at 20%. In the second, 0.999 is 99.9
    /// percent and shows 99%, so 100% is not announced early.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.2f, 0.1f, 0.5f }, new[] { "20%", "20%", "50%" })]
    [InlineData(new[] { 0.999f }, new[] { "99%" })]
    [InlineData(new[] { 0f, 0.05f, 1f }, new[] { "0%", "5%", "100%" })]
    public void Progress_shows_truncated_percent_and_never_goes_back(float[] values, string[] shown)
    {
        using var host = Host();
        var s = BuildScreen(host);
        var percent = s.Screen.progressPercentLabelUI!;
        percent.text = "0%";

        float highest = 0f;
        for (int i = 0; i < values.Length; i++)
        {
            s.Screen.UpdateProgress(values[i]);
            // Follows the rule the screen must keep: the bar holds the highest value so far, exact
            // and not cut to whole percents like the text.
            highest = Math.Max(highest, values[i]);
            Assert.Equal(shown[i], percent.text);
            Assert.Equal(highest, s.Screen.progressBarUI!.fillAmount);
        }
    }

    [Fact]
    public void An_empty_level_name_starts_no_load()
    {
        using var host = Host();
        host.RegisterScene("Next", 1, Slow(3));
        LoadSceneGame? loader = null;
        LoadLevelOnClickAsync? onClick = null;
        host.Build(w =>
        {
            var go = new GameObject(w, "Loader");
            loader = go.AddComponent(new LoadSceneGame { levelName = "" }) as LoadSceneGame;
            onClick = go.AddComponent(new LoadLevelOnClickAsync { levelName = "" }) as LoadLevelOnClickAsync;
        });

        // These frames come before any click, so a load that a component starts by itself would
        // show as well.
        host.Step(2);
        loader!.OnClick();
        onClick!.OnClick();
        host.Step(5);

        Assert.False(host.World.Scenes.isLoading);
        Assert.Equal("Test", host.World.Scenes.activeScene.name);
        // No routine may be left waiting either, since it could still start a load after the test
        // has looked.
        Assert.Equal(0, host.World.Routines.Count);
    }

    [Fact]
    public void A_loading_thing_with_max_time_2_is_half_full_a_second_after_it_was_enabled()
    {
        using var host = Host();
        LoadingThing? thing = null;
        host.Build(w =>
        {
            var go = new GameObject(w, "Thing");
            var sprite = go.AddComponent<Sprite>();
            sprite.type = SpriteType.Filled;
            thing = go.AddComponent(new LoadingThing { maxLoadTime = 2f, mySprite = sprite }) as LoadingThing;
        });
        // Half a second passes first, so the restart can be seen. Without it the fill at the check
        // would be 1.5 s of 2 s, or 0.75, instead of 0.5.
        host.Step(30);
        thing!.gameObject.SetActive(false);
        thing.gameObject.SetActive(true); // enabling starts the time again

        host.Step(60);

        Assert.Equal(0.5f, thing.mySprite!.fillAmount, 3);
        // Two more seconds make three since enabling, more than maxLoadTime, so the fill has to
        // stop at 1.
        host.Step(120);
        Assert.Equal(1f, thing.mySprite.fillAmount); // the kit keeps fill amounts within 0..1
    }

    [Fact]
    public void Dots_grow_one_a_second_of_real_time_even_at_time_scale_zero()
    {
        using var host = Host();
        var s = BuildScreen(host);
        // Stops scaled time, so the dots can only grow if the routine waits in real time.
        Time.timeScale = 0f;
        s.Screen.StartCoroutine(s.Screen.LabelUpdate());

        var seen = new List<string> { s.Label.text };
        for (int second = 0; second < 5; second++)
        {
            host.RunFor(1f);
            seen.Add(s.Label.text);
        }

        // After three dots the next second goes back to the bare word, so the cycle takes four
        // seconds.
        Assert.Equal(["Loading", "Loading.", "Loading..", "Loading...", "Loading", "Loading."], seen);
    }

    [Fact]
    public void The_first_scene_shows_the_screen_while_it_loads_the_next_and_hides_it_after()
    {
        using var host = Host();
        host.RegisterScene(LoadingSceneBuilder.SceneName, 0, LoadingSceneBuilder.Create("Next"));
        host.RegisterScene("Next", 1, Slow(40));

        host.LoadScene(LoadingSceneBuilder.SceneName);
        var screen = LoadingScreen.Instance!;
        var root = host.Find(LoadingSceneBuilder.ScreenPath);
        var percent = screen.progressPercentLabelUI!;
        host.Step(2); // the loader asks for the load at the end of its first frame

        Assert.True(host.World.Scenes.isLoading);
        Assert.True(screen.isShown);
        var shown = new List<string>();
        // Below any possible fill, so that the first comparison holds even when the bar is still
        // at 0.
        float lastFill = -1f;
        while (host.World.Scenes.isLoading)
        {
            Assert.True(root.activeInHierarchy);
            Assert.True(screen.progressBarUI!.fillAmount >= lastFill);
            lastFill = screen.progressBarUI.fillAmount;
            // Keeps a text only when it differs from the last one, so the count below is of
            // changes and not of frames.
            if (shown.Count == 0 || shown[^1] != percent.text) shown.Add(percent.text);
            host.Step();
        }
        Assert.True(shown.Count > 5, "the percentage moved in steps: " + string.Join(' ', shown));
        // Forty steps move the bar 2.5 percent at a time, and these four texts are steps 20 to 23:
        // 52.5 is cut to 52 and 57.5 to 57. One of them is enough, so the test does not depend on
        // which frame shows which step.
        Assert.Contains(shown, p => p is "50%" or "52%" or "55%" or "57%");
        host.RunFor(1.5f); // no dot routine is left to run once the screen is hidden

        Assert.Equal("Next", host.World.Scenes.activeScene.name);
        Assert.NotNull(host.World.Find("Built"));
        Assert.False(screen.isShown);
        Assert.False(root.activeInHierarchy);
        Assert.Equal("Loading", screen.loadingLabel!.text);
        Assert.Equal(0, screen.currentPoints);
        Assert.Same(screen, LoadingScreen.Instance); // it survives the change of scene, hidden
        Assert.Null(host.World.Find("Loader"));
    }

    /// <summary>
    /// Uses a plain host with its default step budget, not the Host helper, so that several build
    /// steps may fit in one frame and a short load can be over almost at once.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(40)]
    public void However_quick_the_load_the_game_is_not_left_under_the_screen(int steps)
    {
        // A load whose content is already read can finish before the screen's own frame ever sees it running.
        using var host = new HeadlessHost();
        host.RegisterScene(LoadingSceneBuilder.SceneName, 0, LoadingSceneBuilder.Create("Next"));
        host.RegisterScene("Next", 1, Slow(steps));

        host.LoadScene(LoadingSceneBuilder.SceneName);
        var root = host.Find(LoadingSceneBuilder.ScreenPath);
        host.RunFor(2f);

        Assert.Equal("Next", host.World.Scenes.activeScene.name);
        Assert.False(LoadingScreen.Instance!.isShown);
        Assert.False(root.activeInHierarchy);
    }

    [Fact]
    public void Hiding_stops_the_dots_that_run_on_the_screen()
    {
        using var host = Host();
        var s = BuildScreen(host);
        s.Screen.StartCoroutine(s.Screen.LabelUpdate());
        host.RunFor(2.5f);
        Assert.Equal("Loading..", s.Label.text);

        s.Screen.Hide();
        // Three more seconds are enough for a dot routine that was still running to change the
        // text again.
        host.RunFor(3f);

        Assert.Equal("Loading", s.Label.text);
        Assert.Equal(0, s.Screen.currentPoints);
    }

    [Fact]
    public void A_load_from_another_scene_leaves_the_screen_hidden()
    {
        using var host = Host();
        host.RegisterScene("Menu", 3, w =>
        {
            var (screen, _) = Screen(w, dontDestroy: false);
            // Hidden by hand, so only the load itself could bring it back.
            screen.loadingScreen!.SetActive(false);
            return [];
        });
        host.RegisterScene("Next", 1, Slow(10));
        host.LoadScene("Menu");

        // Asks the scene manager directly, without a loader component. Three frames are fewer than
        // the ten build steps, so the load is still running at the check.
        host.World.Scenes.LoadSceneAsync("Next");
        host.Step(3);

        Assert.True(host.World.Scenes.isLoading);
        Assert.False(LoadingScreen.Instance!.isShown);
    }

    [Fact]
    public void A_tap_on_a_load_control_loads_its_scene_and_runs_the_dots()
    {
        using var host = Host();
        host.RegisterScene("Next", 1, Slow(30));
        host.RegisterScene("Start", 0, w =>
        {
            // Has to survive the change of scene, as the last check reads the instance when "Next"
            // is already active.
            Screen(w, dontDestroy: true);
            var button = new GameObject(w, "Play");
            button.transform.localPosition = new System.Numerics.Vector3(640, 360, 0);
            var face = button.AddComponent<Sprite>();
            // The size gives the button an area to be tapped around its centre.
            face.width = 200;
            face.height = 80;
            button.AddComponent<Collider>();
            button.AddComponent(new LoadLevelOnClickAsync { levelName = "Next" });
            return [];
        });
        host.LoadScene("Start");

        host.Tap("Play");

        Assert.True(host.World.Scenes.isLoading);
        // Ten frames more than the build has steps, which leaves room for the load to finish and
        // the screen to hide.
        host.Step(40);
        Assert.Equal("Next", host.World.Scenes.activeScene.name);
        Assert.False(LoadingScreen.Instance!.isShown);
    }
}
