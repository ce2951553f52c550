using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Cellwright.Content.Scenes;
using Cellwright.Desktop.Input;
using Cellwright.Desktop.Rendering;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Hosting;
using Cellwright.Platform.Input;
using Cellwright.Platform.Scene3D;
using Cellwright.Platform.Sdk.Ads;
using Cellwright.Platform.Sdk.Analytics;
using Cellwright.Platform.Storage;
using Rect = Cellwright.Platform.UI.Rect;

namespace Cellwright.Desktop;

/// <summary>
/// The engine world in the window: makes the world (log, system clock, language, seed) and its services,
/// registers the scenes and lets the save gate start the game; each frame feeds the input and steps the
/// world on show (the game, or an ad's film), then draws it. Minimising is app pause, closing is quit.
/// </summary>
public sealed class WorldGameLoop : IGameLoop
{
    public const string StoreFileName = "prefs.db";

    /// <summary>Exit code when the game never got to read the save (another copy holds the folder, or it can't be opened).</summary>
    public const int SaveUnavailableExitCode = 3;
    /// <summary>Exit code when the save could not be written at quit.</summary>
    public const int SaveNotWrittenExitCode = 4;

    private readonly IGameHost host;
    private readonly SaveGate gate;
    private readonly SceneStatistics stats;
    private readonly PictureChanges changes = new();
    private readonly AdBanner banner;
    private World? world;
    private InputFeed? input;
    private UiRenderer? ui;
    private SceneRenderer? scene;
    private PortraitPainter? portraits;
    private SimulatedAdNetwork? ads;
    private double portraitMs;
    private Action? drawWidgetsDigest;

    internal WorldGameLoop(IGameHost host)
    {
        this.host = host;
        gate = new SaveGate(host.Options, host.Log);
        stats = new SceneStatistics(host.Log);
        banner = new AdBanner(host, () => ads);
    }

    /// <summary>The running world (after <see cref="Start"/>).</summary>
    public World World => world ?? throw new InvalidOperationException("The world starts with the loop");

    /// <summary>The scene the loading screen loads.</summary>
    public string LevelName => host.Options.Scene ?? SceneCatalog.DefaultScene;

    public int ExitCode { get; private set; }

    // The world on show: an ad's film while it plays, else the game.
    private World Shown => ads?.Playing?.Film ?? World;

    public void Claim() => gate.TryTakeFolderLock();

    public void Prepare() => gate.ReadAhead();

    public void Start()
    {
        var options = host.Options;
        // The save is opened only once this copy holds the data folder; until then the world keeps nothing.
        var w = new World(null, host.Log, new SystemClock(), options.Seed)
        {
            IsRussian = (options.Language ?? CultureInfo.CurrentUICulture.TwoLetterISOLanguageName) == "ru",
            DataDirectory = options.DataDirectory,
            FlushInBackground = true,
        };
        world = w.MakeCurrent();
        AnalyticsBackend.Install(w);
        DesktopServices.Install(w, host.Log);
        RepeatableRun.Install(w, options, host.Log);
        ads = SimulatedAdNetwork.Install(w, options.Ads ?? AdNetworkSettings.Default, options.Seed ?? Environment.TickCount);
        w.Services.Register(new HostShell
        {
            OpenUrl = url => OpenUrl(url, host.Log),
            WriteClipboard = Raylib_cs.Raylib.SetClipboardText,
            ReadClipboard = Raylib_cs.Raylib.GetClipboardText_,
        });
        w.Services.Register(new Cellwright.Platform.Audio.AudioOutput(host.Audio));
        Cellwright.Services.HostRegistration.Register(w);
        var services = HostServices.Of(w);
        services.Rumble = DesktopHost.Rumble;
        services.SwapSave = gate.SwapConfirmed;
        Application.version = DesktopHost.Version;
        Screen.width = DesktopHost.CanvasWidth;
        Screen.height = DesktopHost.CanvasHeight;

        SceneCatalog.Register(w.Scenes, host.LoadSteps, LevelName);
        input = new InputFeed(host);
        var labels = new LabelRenderer(() => host.Fonts, host.Log);
        portraits = new PortraitPainter(host);
        portraitMs = 0;
        ui = new UiRenderer(() => host.Atlas, labels, host.Log, portraits);
        scene = new SceneRenderer(host);

        host.Log.Info($"World ready ({(w.IsRussian ? "Russian" : "English")}, data folder {options.DataDirectory})");
        gate.TryStartGame(w, LevelName);
    }

    /// <summary>The game's shake of the picture, from its world (still while it offers none).</summary>
    public (float X, float Y) PictureShake => world is { } w && HostServices.Of(w).Shake is { } shake ? shake.Offset() : (0f, 0f);

    /// <summary>True while an active canvas of the world on show (the game, or an ad's film) takes the window's shape.</summary>
    public bool FillsWindow
    {
        get
        {
            var roots = (ads?.Playing?.Film ?? world)?.Roots;
            if (roots == null) return false;
            for (int i = 0; i < roots.Count; i++)
            {
                var go = roots[i];
                if (go.activeInHierarchy && go.GetComponent<Platform.UI.Canvas>() is { fillScreen: true }) return true;
            }
            return false;
        }
    }

    public void Frame(float dt)
    {
        var work = stats.Stepping();
        var w = World;
        FitCanvases(Shown);
        bool stepped = Step(w, dt);
        work.StopClock();
        if (stepped) PaintPortraits(w);
        changes.Stepped();
        stats.FrameMeasured();
        if (stepped && gate.AfterStep(w, dt, LevelName, host.RequestQuit) is { } swap) SwapSave(swap.Entries, swap.Why);
        work.End();
    }

    /// <summary>One step of what is on screen: the ad's film while it plays, else the game; true for the game.</summary>
    private bool Step(World w, float dt)
    {
        // An ad's film takes the screen: the game is in the background and only the film runs and hears input.
        if (ads?.Playing is { Film: var film } && film != null)
        {
            var filmInput = InputSystem.Of(film);
            input!.Feed(filmInput);
            ads.AdvanceFilm(dt);
            input.UpdateCursor(filmInput);
            return false;
        }
        if (ads is { IsPlaying: true })
        {
            ads.AdvanceFilm(dt);
            return false;
        }
        var inputSystem = InputSystem.Of(w);
        input!.Feed(inputSystem);
        if (banner.Clicked(w))
        {
            host.Log.Info("Ad banner clicked");
            ads?.ClickBanner();
        }
        w.Step(dt);
        input.UpdateCursor(inputSystem);
        return true;
    }

    // Portraits the scene asked for while it was built: one a frame once the scene has been drawn, so they
    // add nothing to the wait for its first picture (a portrait shows as soon as it is painted).
    private void PaintPortraits(World w)
    {
        if (stats.LoadedScene == null) return;
        long started = Stopwatch.GetTimestamp();
        if (!portraits!.PaintNext(w)) return;
        portraitMs += Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (!ModelPortraits.IsAnyPending(w)) host.Log.Info($"Portraits: {portraits.Count} painted in {portraitMs:F1} ms");
    }

    // Canvases that take the window's shape get this frame's size before the world steps, so anchors place against it.
    private void FitCanvases(World w)
    {
        var (width, height) = host.Letterbox.PixelSize;
        Screen.width = width;
        Screen.height = height;
        var roots = w.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].GetComponent<Platform.UI.Canvas>() is not { fillScreen: true } c) continue;
            c.width = width;
            c.height = height;
        }
    }

    public bool PictureChanged()
    {
        var work = stats.Drawing();
        drawWidgetsDigest ??= () => DrawWidgets(digesting: true);
        bool changed = changes.Measure(World, Shown, scene!, host.CanvasPixels, FillsWindow, drawWidgetsDigest);
        work.End();
        return changed;
    }

    public bool CoversCanvas => changes.CoversCanvas;

    public IReadOnlyList<Rect>? ChangedArea() => changes.ChangedArea(host.CanvasPixels);

    // The shadow map of the world on show: while a film plays, its creature's, not the paused game's.
    public void DrawOffscreen()
    {
        scene!.Gather(Shown);
        scene.RenderShadows();
    }

    public void Draw()
    {
        var w = World;
        var work = stats.Drawing();
        scene!.Gather(Shown);
        scene.Draw3D();
        DrawWidgets(digesting: false);
        stats.Drawn(host.FrameCount);
        changes.Drawn();
        work.End();
        stats.Shown(w.Scenes.activeScene, LoadingSceneBuilder.SceneName, host.FrameCount, host.SinceProcessStart);
    }

    // The widgets and the overlay of the world on show, the game's with the ad banner among them; in the
    // digest-only pass only their digests, else drawn (a box drawn again leaves out what this step's pass placed outside it).
    private void DrawWidgets(bool digesting)
    {
        var w = World;
        var shown = Shown;
        var inlay = shown == w ? banner.Inlay(w, digesting ? changes.Widgets : null) : (UiRenderer.Inlay?)null;
        ui!.Draw(shown, digesting ? null : changes.Items, inlay);
        scene!.DrawOverlay();
    }

    // While a film plays the game is already in the background, and stays there until the film closes.
    public void Pause(bool paused)
    {
        if (ads is { IsPlaying: true }) return;
        world?.SendApplicationPause(paused);
    }

    public void Quit()
    {
        gate.CloseUnread();
        if (world == null) return;
        HostServices.Of(world).SwapSave = null;
        stats.Report(host.FrameCount);
        world.Quit();
        DesktopServices.Shutdown();
        // Repeats of a fault still waiting for their once-a-second rewrite.
        AnalyticsBackend.Of(world).FlushCrashReports(all: true);
        if (!AnalyticsBackend.Of(world).WaitForWrites(TimeSpan.FromSeconds(5)))
            host.Log.Warning("Analytics events still being written at quit");
        ExitCode = gate.AtQuit();
        scene?.Dispose();
        portraits?.Dispose();
        Cellwright.Services.HostRegistration.Unregister(world);
        world.Dispose();
        world = null;
    }

    public void Release() => gate.Dispose();

    /// <summary>
    /// Replaces the save while playing: the running world quits (its progress flushed, then kept with the
    /// save it replaces), the store takes the new save in one transaction, and a new world starts on it.
    /// </summary>
    private void SwapSave(IReadOnlyList<SaveEntry> entries, string why)
    {
        var w = World;
        w.Quit();
        AnalyticsBackend.Of(w).FlushCrashReports(all: true);
        gate.Swap(entries, why);
        scene?.Dispose();
        portraits?.Dispose();
        var resetGame = HostServices.Of(w).ResetGame;
        w.Dispose();
        world = null;
        stats.Forget();
        resetGame?.Invoke();
        Start();
    }

    /// <summary>Opens an address in the user's browser; the address is one argument, never a shell string.</summary>
    private static void OpenUrl(string url, EngineLog log)
    {
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            log.Warning($"Could not open {Cellwright.Platform.Sdk.Web.UrlText.Redact(url)}: {e.Message}");
        }
    }
}
