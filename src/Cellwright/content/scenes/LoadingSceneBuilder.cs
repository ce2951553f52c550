using System.Numerics;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.UI.Loading;
using static Cellwright.Content.Scenes.Widgets;

namespace Cellwright.Content.Scenes;

/// <summary>
/// The first scene (build index 0): a dark bio-lab screen with the title, a pulsing cell, a progress
/// bar, the percentage and the "Loading" label whose dots grow, and the loader that starts loading
/// <c>levelName</c> as soon as the scene starts. The screen survives the scene change and hides itself
/// once the load is over.
/// </summary>
public static class LoadingSceneBuilder
{
    public const string SceneName = "Loading";

    /// <summary>Path of the screen's root, shown while a load runs from this scene.</summary>
    public const string ScreenPath = "LoadingScreen/Screen";

    public const int BarWidth = 560, BarHeight = 26;
    /// <summary>Canvas centre of the progress bar.</summary>
    public static readonly Vector2 BarCentre = new(640, 470);

    public static SceneBuilder Create(string levelName) => world => Build(world, levelName);

    private static IEnumerable<float> Build(World world, string levelName)
    {
        bool ru = world.IsRussian;
        var root = new GameObject(world, "LoadingScreen");
        root.AddComponent<Canvas>().fillScreen = true;
        var screenRoot = new GameObject(world, "Screen", root.transform);
        // Drawn over whatever the next scene shows while it is still being built.
        screenRoot.AddComponent<Panel>().depth = 100;
        // The screen stays centred in a window of any shape, and its backdrop covers all of it.
        var centre = screenRoot.AddComponent<Anchor>();
        centre.container = root.transform;
        centre.side = Pivot.Center;
        centre.pixelOffset = new Vector2(-Canvas.DefaultWidth / 2f, -Canvas.DefaultHeight / 2f);
        centre.onContainerChange = true;

        var backdrop = Sprite(screenRoot.transform, "Backdrop", "white", 0, 0, 1280, 720, Color.FromHex("#0A1C2A"));
        backdrop.pivot = Vector2.Zero;
        var cover = backdrop.gameObject.AddComponent<Anchor>();
        cover.container = root.transform;
        cover.stretch = true;
        cover.onContainerChange = true;
        Sprite(screenRoot.transform, "GlowTop", "glow", 640, 260, 980, 980, Color.FromHex("#3CDCBE").WithAlpha(0.10f));
        Sprite(screenRoot.transform, "GlowLow", "glow", 140, 700, 760, 760, Color.FromHex("#3C9CDC").WithAlpha(0.08f));
        Sprite(screenRoot.transform, "GlowRight", "glow", 1180, 640, 620, 620, Color.FromHex("#5AE6A0").WithAlpha(0.06f));

        Sprite(screenRoot.transform, "CellHalo", "glow", 640, 215, 260, 260, Color.FromHex("#5AE6A0").WithAlpha(0.35f));
        var cell = Sprite(screenRoot.transform, "Cell", "cell", 640, 215, 124, 124, Color.white);
        var pulse = cell.gameObject.AddComponent<TweenScale>();
        pulse.from = Vector3.One;
        pulse.to = new Vector3(1.08f, 1.08f, 1f);
        pulse.duration = 0.9f;
        pulse.style = TweenStyle.PingPong;
        pulse.method = TweenMethod.EaseInOut;
        pulse.ignoreTimeScale = true;

        var title = PlainLabel(screenRoot.transform, "Title", "Cellwright", 640, 330, 900, 84, 64, Color.FromHex("#DCFFF4"));
        title.shadow = true;
        title.shadowOffset = new Vector2(0, 4);
        title.shadowColor = new Color(0f, 0.05f, 0.08f, 0.7f);
        PlainLabel(screenRoot.transform, "Subtitle", ru ? "Готовим лабораторию…" : "Warming up the lab…", 640, 384, 900, 30, 20, Color.FromHex("#8CC8BE"));

        var spinner = Sprite(screenRoot.transform, "Spinner", "spinner_0", 554, 428, 34, 34, Color.FromHex("#5AE6A0"));
        var spin = spinner.gameObject.AddComponent<SpriteAnimation>();
        for (int i = 0; i < 8; i++) spin.frames.Add("spinner_" + i);
        spin.framesPerSecond = 12f;
        spin.ignoreTimeScale = true;

        var loading = PlainLabel(screenRoot.transform, "Loading", "", 580, 428, 320, 40, 28, Color.FromHex("#DCFFF4"));
        loading.alignment = TextAlignment.Left;
        loading.pivot = new Vector2(0f, 0.5f);

        Sprite(screenRoot.transform, "BarTrack", "bar", BarCentre.X, BarCentre.Y, BarWidth + 8, BarHeight + 8, Color.FromHex("#040E16").WithAlpha(0.85f)).type = SpriteType.Sliced;
        var bar = Sprite(screenRoot.transform, "Bar", "bar", BarCentre.X, BarCentre.Y, BarWidth, BarHeight, Color.FromHex("#5AE6A0"));
        bar.type = SpriteType.Filled;
        bar.fillDirection = FillDirection.Horizontal;
        bar.fillAmount = 0f;
        var percent = PlainLabel(screenRoot.transform, "Percent", "0%", 640, 516, 200, 32, 24, Color.FromHex("#8CC8BE"));
        percent.fixedWidthDigits = true;

        root.AddComponent(new LoadingScreen
        {
            dontDestroy = true,
            loadingScreen = screenRoot,
            loadingLabel = loading,
            labelPerfix = ru ? "Загрузка" : "Loading",
            progressBarUI = bar,
            progressPercentLabelUI = percent,
        });

        var loader = new GameObject(world, "Loader");
        loader.AddComponent(new LoadSceneGame { levelName = levelName });
        yield break;
    }
}
