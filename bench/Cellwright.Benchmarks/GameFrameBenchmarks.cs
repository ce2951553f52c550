using BenchmarkDotNet.Attributes;
using Cellwright.Content.Scenes;
using Cellwright.Economy;
using System.Numerics;
using Cellwright.Platform.Hosting;
using Cellwright.Platform.UI;

namespace Cellwright.Benchmarks;

/// <summary>
/// One frame of the full game scene on the headless host at 60 frames a second: the whole frame step
/// (input and hit testing, every component's update, routines, tweens, the income tick once a second).
/// Only the once-a-second label texts may allocate, so allocation per frame is about a sixtieth of a tick's.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class GameFrameBenchmarks
{
    private HeadlessHost host = null!;
    private CellFieldTap field = null!;

    [GlobalSetup]
    public void Setup()
    {
        var content = GameSceneBuilder.ShippedContent(out var errors) ?? throw new InvalidOperationException(string.Join("\n", errors));
        host = new HeadlessHost(new HeadlessOptions { FrameTime = 1f / 60f });
        Cellwright.Retention.InternetTime.Settings(host.World).AddressOverride = "off";
        host.RegisterScene(GameSceneBuilder.SceneName, 1, w => GameSceneBuilder.Build(w, NoLoadSteps.Instance, new GameSceneOptions { Content = content }));
        host.LoadScene(GameSceneBuilder.SceneName);
        // A few upgrades bought and parts shown, as in a game under way; then the start-up's one-off work settles.
        var manager = Cellwright.Upgrades.BioUpgradeManager.Instance!;
        foreach (var button in manager.groupBtns[0].upgradeBtns.Take(2))
            for (int i = 0; i < 10; i++) button.OnClick();
        field = host.World.FindObjectOfType<CellFieldTap>()!;
        host.RunFor(15f);
    }

    /// <summary>
    /// What the window reads of the widget tree in a frame in which nothing changed: the draw order, the
    /// hover hit test under a still pointer, and each drawn widget's canvas matrix, clip and alpha.
    /// </summary>
    [Benchmark]
    public float TreeReadsWithNothingChanged()
    {
        var list = WidgetTree.DrawOrder(host.World);
        float sum = WidgetTree.HitTest(host.World, new Vector2(640, 360)) == null ? 0f : 1f;
        for (int i = 0; i < list.Count; i++)
        {
            var w = list[i];
            sum += w.localToCanvas.M31 + w.finalAlpha;
            if (w.TryGetClipRect(out var clip)) sum += clip.x;
        }
        return sum;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>An idle frame: the creature turns, the timers run, income is paid every 60th frame.</summary>
    [Benchmark]
    public void Frame() => host.Step();

    /// <summary>A frame with a tap on the cell field (the +N text and the counter are rewritten).</summary>
    [Benchmark]
    public void FrameWithTap()
    {
        field.Tap();
        host.Step();
        // Keep the rapid-tap gift popup from piling up: it opens every 200 taps.
        BioGameManager.Instance!.anyClicks = 0;
    }
}
