using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using Cellwright.Desktop.Audio;
using Cellwright.Desktop.Fonts;
using Cellwright.Desktop.Input;
using Cellwright.Desktop.Loading;
using Cellwright.Desktop.Rendering;
using Cellwright.Desktop.Scene3D;
using Cellwright.Desktop.Sprites;
using Cellwright.Platform.Audio;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Hosting;
using Cellwright.Platform.Storage;
using Cellwright.Sprites;
using Raylib_cs;

namespace Cellwright.Desktop;

/// <summary>
/// The native window: opens it and the sound device, loads the fonts, sprites, shaders, meshes and sound
/// the game draws and plays with (before the first frame only what the loading screen needs; the rest
/// comes through the load steps), runs the frame loop (<see cref="WindowFrameLoop"/>) and closes it all.
/// The loop it runs sees it as an <see cref="IGameHost"/>.
/// </summary>
public sealed class DesktopHost : IGameHost
{
    public const string Title = "Cellwright";
    public const int CanvasWidth = 1280;
    public const int CanvasHeight = 720;

    /// <summary>Folder under the data folder that serves as the working directory (see <see cref="Run"/>).</summary>
    public const string ScratchFolder = "cache";

    /// <summary>Exit code when no window can be opened (no display).</summary>
    public const int NoDisplayExitCode = 5;

    /// <summary>Set to a number of milliseconds, every frame takes that much longer: a slow machine, for testing input.</summary>
    public const string FrameDelayVariable = StepClock.FrameDelayVariable;

    private volatile bool quitRequested;

    public DesktopOptions Options { get; }
    public EngineLog Log { get; }
    public FontSet Fonts { get; private set; } = null!;
    /// <summary>The sprite atlas: a small one for the loading screen first, then the whole one.</summary>
    public SpriteAtlas Atlas { get; private set; } = null!;
    /// <summary>The dissolve shader once loaded, or null (before the load step, or when the driver rejected it).</summary>
    public DissolveShader? Dissolve { get; private set; }
    /// <summary>The finished-material shader once loaded, or null.</summary>
    public StandardShader? Standard { get; private set; }
    public DesktopAudio Audio { get; private set; } = null!;
    internal MeshCache Meshes { get; } = new();
    MeshCache IDrawResources.Meshes => Meshes;

    /// <summary>This frame's key presses, from raylib's queue (see <see cref="Input.KeyPresses"/>).</summary>
    internal Input.KeyPresses KeyPresses { get; } = new();
    Input.KeyPresses IGameHost.KeyPresses => KeyPresses;

    /// <summary>The loading work for the scenes; its computation starts with the process.</summary>
    internal DesktopLoadSteps LoadSteps { get; private set; } = null!;
    DesktopLoadSteps IGameHost.LoadSteps => LoadSteps;

    /// <summary>Time since the process started, on a monotonic clock (for the start-up times in the log).</summary>
    public TimeSpan SinceProcessStart => ProcessClock.Elapsed;

    // The canvas and how it sits in the window, and the frames counted; made with the window.
    private readonly WindowCanvas canvas;
    private readonly FrameTiming timing;

    /// <summary>How the canvas sits in the window this frame.</summary>
    public Letterbox Letterbox => canvas.Letterbox;

    /// <summary>The mouse in canvas coordinates (outside 0..1280 × 0..720 when over the bars).</summary>
    public Vector2 CanvasMouse => Letterbox.WindowToCanvas(DesktopInput.MousePosition);

    /// <summary>The render target's size in pixels: the canvas of this frame, rounded up.</summary>
    public (int Width, int Height) CanvasPixels => canvas.Pixels;

    /// <summary>Frames (game steps) so far.</summary>
    public long FrameCount => timing.FrameCount;

    /// <summary>The window is minimised: the app is paused.</summary>
    public bool Paused { get; internal set; }

    /// <summary>The loop was asked to end after this frame.</summary>
    internal bool QuitRequested => quitRequested;

    /// <summary>A vibration request rumbles the first gamepad, when one is connected.</summary>
    internal static void Rumble(long milliseconds)
    {
        if (Raylib.IsGamepadAvailable(0)) Raylib.SetGamepadVibration(0, 0.6f, 0.6f, milliseconds / 1000f);
    }

    private DesktopHost(DesktopOptions options, EngineLog log)
    {
        Options = options;
        Log = log;
        canvas = new WindowCanvas(CanvasWidth, CanvasHeight, log);
        timing = new FrameTiming(log);
    }

    /// <summary>Asks the loop to end after this frame, as closing the window does.</summary>
    public void RequestQuit() => quitRequested = true;

    /// <summary>The program's version: 0.2.0 at a release tag, 0.2.0+5.gabc1234 five commits after it.</summary>
    public static string Version { get; } =
        typeof(DesktopHost).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>Opens the window, runs the loop to the end and returns the process exit code.</summary>
    internal static int Run(DesktopOptions options, Func<IGameHost, IGameLoop> createLoop)
    {
        try
        {
            Directory.CreateDirectory(options.DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cellwright: can't create the data folder {options.DataDirectory}: {e.Message}");
            return 1;
        }

        using var log = new EngineLog { EchoToConsole = true };
        log.OpenFile(Path.Combine(options.DataDirectory, DataFolder.LogFileName));
        log.Info($"Cellwright {Version} starting; data folder {options.DataDirectory}");
        if (options.FrameTime is float frameTime)
            log.Info($"Frame time fixed at {frameTime.ToString(System.Globalization.CultureInfo.InvariantCulture)} s");

        // raylib saves its own screenshot000.png into the working directory on F12; keep those strays
        // out of the user's folders (we take our own, and delete raylib's).
        string scratch = Path.Combine(options.DataDirectory, ScratchFolder);
        try
        {
            Directory.CreateDirectory(scratch);
            Directory.SetCurrentDirectory(scratch);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Can't use {scratch} as working folder: {e.Message}");
        }

        var host = new DesktopHost(options, log);
        var loop = createLoop(host);
        ProcessClock.Mark("log open");
        // One copy per data folder, for the life of the process; the OS lets go if it dies.
        loop.Claim();
        // Ctrl+C in a terminal or a SIGTERM from the session quits like closing the window: saved first.
        void Quit(PosixSignalContext context)
        {
            context.Cancel = true;
            log.Info($"{context.Signal} received: quitting");
            host.RequestQuit();
        }
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit);
        try
        {
            return host.RunWindow(loop);
        }
        catch (Exception e)
        {
            log.Error($"Fatal: {e}");
            return 1;
        }
        finally
        {
            loop.Release();
        }
    }

    private int RunWindow(IGameLoop loop)
    {
        // The sound device first (a few milliseconds): without one no music is made at all.
        var audioClock = Stopwatch.StartNew();
        Audio = DesktopAudio.Open(Log);
        long audioMs = audioClock.ElapsedMilliseconds;
        ProcessClock.Mark("audio");
        // The full atlas and the sounds are pure computation: start them now, while the window opens.
        LoadSteps = new DesktopLoadSteps(this);
        // So is reading the scene's content files.
        SceneCatalog.ReadAhead(Options.Scene ?? SceneCatalog.DefaultScene);
        // Painting the loading screen's sprites is pure CPU work too: do it while the window and the fonts load.
        var atlasPixels = Task.Run(() => SpriteAtlasBuilder.Build(SpriteAtlasBuilder.BootIds, null));
        // And so is the window's icon.
        var icons = Task.Run(GameIcon.PaintForWindow);
        ProcessClock.Mark("workers started");
        // raylib carries on after a window that failed to open and crashes: make sure there is a display first.
        if (DisplayCheck.Problem(out DisplayCheck? display) is string noDisplay)
        {
            Log.Error($"Cellwright needs a graphical display: {noDisplay}. The save was not touched.");
            Audio.Dispose();
            return NoDisplayExitCode;
        }
        ProcessClock.Mark("display checked");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The font's glyphs are rasterised on workers while the window opens; only the uploads wait for it.
        var fontPath = Task.Run(() =>
        {
            string? path = FontLocator.Locate(Log);
            if (path != null) FontRaster.StartAhead(path, [.. FontSet.BootSizes, .. FontSet.DefaultSizes.Except(FontSet.BootSizes)]);
            return path;
        });
        // Always-run: raylib would otherwise block inside WindowShouldClose while minimised, so the game
        // never heard of the pause (no flush) and a SIGTERM then went unanswered.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow);
        using (display)
            Raylib.InitWindow(Options.Width, Options.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Could not open a window (no display? DISPLAY="
                + (Environment.GetEnvironmentVariable("DISPLAY") ?? "unset") + ")");
            Audio.Dispose();
            return NoDisplayExitCode;
        }
        ProcessClock.Mark("window");
        // Opened now, the save reads on a worker while the fonts and the loading screen's sprites load.
        loop.Prepare();
        GameIcon.SetOnWindow(icons.GetAwaiter().GetResult());
        Raylib.SetWindowMinSize(DesktopOptions.MinWidth, DesktopOptions.MinHeight);
        // The loop paces itself (it does not draw every step), so raylib does not wait in EndDrawing.
        Raylib.SetTargetFPS(0);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (closes the top popup)
        if (Options.Fullscreen) Raylib.ToggleBorderlessWindowed();

        FrameCaptures? captures = null;
        bool starting = false;
        try
        {
            LoadResources(fontPath, atlasPixels, audioMs);
            canvas.Open();
            var boxes = BoxPresenter.Open();
            ProcessClock.Mark("canvas");
            Log.Info(boxes != null
                ? $"The window shows what changed on its own ({BoxPresenter.Extension})"
                : "The window is shown whole each time it changes");
            captures = new FrameCaptures(Options, Log, canvas, () => boxes);

            starting = true;
            loop.Start();
            ProcessClock.Mark("world");
            new WindowFrameLoop(this, loop, canvas, new PartialRedraw(canvas, boxes), captures, timing).Run();
        }
        finally
        {
            if (starting) loop.Quit();
            canvas.Dispose();
            captures?.Dispose();
            Audio?.Dispose();
            Meshes.Dispose();
            Dissolve?.Dispose();
            Standard?.Dispose();
            Atlas?.Dispose();
            Fonts?.Dispose();
            Raylib.CloseWindow();
            FrameCaptures.CleanScratch(Options, Log);
        }
        return loop?.ExitCode ?? 1;
    }

    private void LoadResources(Task<string?> fontFile, Task<AtlasImage> atlasPixels, long audioMs)
    {
        var sw = Stopwatch.StartNew();
        string? fontPath = fontFile.GetAwaiter().GetResult();
        Fonts = FontSet.Load(fontPath, Log, FontSet.BootSizes);
        long fontMs = sw.ElapsedMilliseconds;
        ProcessClock.Mark("fonts");

        sw.Restart();
        Atlas = SpriteAtlas.Upload(atlasPixels.GetAwaiter().GetResult());
        long atlasMs = sw.ElapsedMilliseconds;
        ProcessClock.Mark("boot atlas");


        Log.Info($"Loading screen ready: font {Fonts.FilePath ?? "(built-in)"} at {string.Join('/', Fonts.Sizes)} px in {fontMs} ms, "
            + $"{Atlas.Sprites.Count} sprites (waited and uploaded) in {atlasMs} ms, audio in {audioMs} ms");
    }

    /// <summary>Swaps in another atlas (the whole one, once baked) and frees the one before.</summary>
    internal void UseAtlas(SpriteAtlas atlas)
    {
        var old = Atlas;
        Atlas = atlas;
        if (old != null && !ReferenceEquals(old, atlas)) old.Dispose();
    }

    /// <summary>Compiles the model shaders (a load step; needs the window).</summary>
    internal void LoadShaders()
    {
        Dissolve ??= DissolveShader.Load();
        if (Dissolve == null) Log.Warning("Dissolve shader failed to compile; models are not drawn");
        Standard ??= StandardShader.Load();
        if (Standard == null) Log.Warning("Standard shader failed to compile; finished parts draw with the dissolve shader");
    }

    internal void HandleWindowKeys()
    {
        bool alt = DesktopInput.IsKeyDown(KeyboardKey.LeftAlt) || DesktopInput.IsKeyDown(KeyboardKey.RightAlt);
        bool enter = KeyPresses.WasPressed(KeyboardKey.Enter) || KeyPresses.WasPressed(KeyboardKey.KpEnter);
        if (KeyPresses.WasPressed(KeyboardKey.F11) || (alt && enter))
        {
            // Borderless fullscreen: no video mode switch, so it also works on X servers without a WM.
            Raylib.ToggleBorderlessWindowed();
            Log.Info(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "Fullscreen on" : "Fullscreen off");
        }
    }
}
