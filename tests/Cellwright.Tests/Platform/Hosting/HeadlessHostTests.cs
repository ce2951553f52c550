/*
 * Drives a whole world through HeadlessHost with no window. Each test builds the same one-button
 * scene, acts on it by object path or by running frames, then reads the button's counters, the
 * clock or the preference store. Scene supplies the tree, and Counter records what reached the
 * button. The clock moves by FrameTime per frame, so expected times can be worked out exactly.
 */
using Cellwright.Platform.Engine;
using Cellwright.Platform.Hosting;
using Cellwright.Platform.UI;

namespace Cellwright.Tests.Platform.Hosting;

[Collection("World")]
public sealed class HeadlessHostTests
{
    private sealed class Counter : Behaviour, IClickHandler, IPressHandler
    {
        public int clicks, presses, releases;
        public void OnClick() => clicks++;
        public void OnPress(bool pressed) { if (pressed) presses++; else releases++; }
    }

    private static void Scene(World w)
    {
        var canvas = new GameObject(w, "Canvas");
        canvas.AddComponent<Canvas>();
        var button = new GameObject(w, "Button", canvas.transform);
        button.transform.localPosition = new System.Numerics.Vector3(300, 200, 0);
        var sprite = button.AddComponent<Sprite>();
        sprite.width = 100;
        sprite.height = 60;
        button.AddComponent<Collider>();
        button.AddComponent<Counter>();
    }

    [Fact]
    public void Taps_and_holds_by_path_reach_the_objects_handlers_and_the_clock_follows_frames()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.1f });
        host.Build(Scene);
        var start = host.Clock.Now;

        host.Tap("Canvas/Button");
        host.Hold("Canvas/Button", 1f);

        var counter = host.Get<Counter>("Canvas/Button");
        // The one-second hold ends in a click too, so each gesture adds one click, one press and
        // one release.
        Assert.Equal((2, 2, 2), (counter.clicks, counter.presses, counter.releases));
        // 1.4 s is fourteen frames of 0.1 s, so the two gestures cost four frames beyond the
        // second held.
        Assert.Equal(1.4, (host.Clock.Now - start).TotalSeconds, 3);
        Assert.Throws<InvalidOperationException>(() => host.Tap("Canvas/Nothing"));
    }

    [Fact]
    public void Pause_resume_and_quit_reach_the_world_and_the_store_is_flushed_to_its_file()
    {
        string dir = Directory.CreateTempSubdirectory("cw-host").FullName;
        try
        {
            string path = Path.Combine(dir, "prefs.db");
            using (var host = new HeadlessHost(new HeadlessOptions { StorePath = path }))
            {
                host.Build(Scene);
                host.Prefs.SetInt("Money", 5);
                host.Pause();
                Assert.True(host.World.IsPaused);
                // Pausing alone writes the store out, long before the five-second flush is due.
                Assert.False(host.Prefs.IsDirty);
                host.Resume();
                host.Prefs.SetInt("Money", 6);
                host.Quit();
            }
            // Opened after the first host is disposed, so the value can come only from the file.
            // This host is itself disposed before the finally block deletes the directory.
            using var again = new HeadlessHost(new HeadlessOptions { StorePath = path });
            Assert.Equal(6, again.Prefs.GetInt("Money"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_platform_flushes_every_five_seconds_of_real_time_while_anything_is_unflushed()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.1f });
        host.Build(Scene);
        host.World.Time.timeScale = 0f; // real time drives the flush, not game time
        // This clean second shows that the five seconds count from the change: counted from the
        // start, a flush would fall at 5.0 s and the store would be clean at 5.8 s.
        host.RunFor(1f);
        host.Prefs.SetInt("Money", 1);
        host.RunFor(4.8f);
        Assert.True(host.Prefs.IsDirty);
        // 4.8 + 0.3 = 5.1 s after the change, just past the interval.
        host.RunFor(0.3f);
        Assert.False(host.Prefs.IsDirty);
    }
}
