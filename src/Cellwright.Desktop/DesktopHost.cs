using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using Cellwright.Desktop.Audio;
using Cellwright.Desktop.Fonts;
using Cellwright.Desktop.Loading;
using Cellwright.Desktop.Rendering;
using Cellwright.Desktop.Scene3D;
using Cellwright.Desktop.Sprites;
using Cellwright.Platform.Audio;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;
using Raylib_cs;

namespace Cellwright.Desktop;

/// <summary>
/// The native window and its frame loop: a canvas drawn into a render texture and scaled into a
/// resizable window, either taking the window's shape or letterboxed at 1280×720 as the scene asks; fullscreen toggle, minimise as app pause, F12 screenshots,
/// and the fonts, sprites, shaders, meshes and sound the game draws and plays with. Before the first
/// frame it loads only what the loading screen needs; the rest comes through the load steps.
/// </summary>
public sealed class DesktopHost
{
    public const string Title = "Cellwright";
    public const int CanvasWidth = 1280;
    public const int CanvasHeight = 720;

    /// <summary>Folder under the data folder that serves as the working directory (see <see cref="Run"/>).</summary>
    public const string ScratchFolder = "cache";

    /// <summary>Exit code when no window can be opened (no display).</summary>
    public const int NoDisplayExitCode = 5;

    private static readonly Color BarColour = new(4, 8, 12, 255);

    /// <summary>Frames longer than this are noted in the log.</summary>
    private const double SlowFrameMs = 75;

    /// <summary>Set to a number of milliseconds, every frame takes that much longer: a slow machine, for testing input.</summary>
    public const string FrameDelayVariable = "CELLWRIGHT_FRAME_DELAY_MS";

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

    /// <summary>This frame's key presses, from raylib's queue (see <see cref="Input.KeyPresses"/>).</summary>
    internal Input.KeyPresses KeyPresses { get; } = new();

    /// <summary>The loading work for the scenes; its computation starts with the process.</summary>
    internal DesktopLoadSteps LoadSteps { get; private set; } = null!;

    /// <summary>Time since the process started, on a monotonic clock (for the start-up times in the log).</summary>
    public TimeSpan SinceProcessStart => ProcessClock.Elapsed;

    /// <summary>This process's lock on the data folder, or null while another copy holds it.</summary>
    public DataFolderLock? FolderLock { get; private set; }

    /// <summary>Who holds the data folder when <see cref="FolderLock"/> is null.</summary>
    public string FolderHolder { get; private set; } = "";

    /// <summary>How the canvas sits in the window this frame.</summary>
    public Letterbox Letterbox { get; private set; } = Letterbox.Fit(CanvasWidth, CanvasHeight);

    /// <summary>The mouse in canvas coordinates (outside 0..1280 × 0..720 when over the bars).</summary>
    /// <summary>A vibration request rumbles the first gamepad, when one is connected.</summary>
    private static void Rumble(long milliseconds)
    {
        if (Raylib.IsGamepadAvailable(0)) Raylib.SetGamepadVibration(0, 0.6f, 0.6f, milliseconds / 1000f);
    }

    public Vector2 CanvasMouse => Letterbox.WindowToCanvas(Raylib.GetMousePosition());

    /// <summary>The render target's size in pixels: the canvas of this frame, rounded up.</summary>
    public (int Width, int Height) CanvasPixels { get; private set; } = (CanvasWidth, CanvasHeight);

    /// <summary>Frames drawn so far.</summary>
    public long FrameCount { get; private set; }

    public bool Paused { get; private set; }

    private DesktopHost(DesktopOptions options, EngineLog log)
    {
        Options = options;
        Log = log;
    }

    /// <summary>Takes the data folder's lock if this copy doesn't have it yet; false (logged) while another copy holds it.</summary>
    public bool TryTakeFolderLock()
    {
        if (FolderLock != null) return true;
        FolderLock = DataFolderLock.TryAcquire(Options.DataDirectory, out string holder);
        FolderHolder = holder;
        if (FolderLock == null)
            Log.Error($"Data folder {Options.DataDirectory} is in use by {holder} ({DataFolderLock.FileName}); this copy leaves the save alone");
        return FolderLock != null;
    }

    /// <summary>Asks the loop to end after this frame, as closing the window does.</summary>
    public void RequestQuit() => quitRequested = true;

    public static string Version =>
        typeof(DesktopHost).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? "0.0.0";

    /// <summary>Opens the window, runs the loop to the end and returns the process exit code.</summary>
    public static int Run(DesktopOptions options, Func<DesktopHost, IGameLoop> createLoop)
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
        // One copy per data folder, for the life of the process; the OS lets go if it dies.
        host.TryTakeFolderLock();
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
            return host.RunWindow(createLoop);
        }
        catch (Exception e)
        {
            log.Error($"Fatal: {e}");
            return 1;
        }
        finally
        {
            host.FolderLock?.Dispose();
        }
    }

    private int RunWindow(Func<DesktopHost, IGameLoop> createLoop)
    {
        // The full atlas and the sounds are pure computation: start them now, while the window opens.
        LoadSteps = new DesktopLoadSteps(this);
        // Painting the loading screen's sprites is pure CPU work too: do it while the window and the fonts load.
        var atlasPixels = Task.Run(() => SpriteAtlasBuilder.Build(SpriteAtlasBuilder.BootIds, null));
        // raylib carries on after a window that failed to open and crashes: make sure there is a display first.
        if (DisplayCheck.Problem(out DisplayCheck? display) is string noDisplay)
        {
            Log.Error($"Cellwright needs a graphical display: {noDisplay}. The save was not touched.");
            return NoDisplayExitCode;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
        using (display)
            Raylib.InitWindow(Options.Width, Options.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Could not open a window (no display? DISPLAY="
                + (Environment.GetEnvironmentVariable("DISPLAY") ?? "unset") + ")");
            return NoDisplayExitCode;
        }
        Raylib.SetWindowMinSize(DesktopOptions.MinWidth, DesktopOptions.MinHeight);
        Raylib.SetTargetFPS(60);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (closes the top popup)
        if (Options.Fullscreen) Raylib.ToggleBorderlessWindowed();

        RenderTexture2D canvas = default;
        IGameLoop? loop = null;
        try
        {
            LoadResources(atlasPixels);
            canvas = Raylib.LoadRenderTexture(CanvasWidth, CanvasHeight);
            Raylib.SetTextureFilter(canvas.Texture, TextureFilter.Bilinear);

            loop = createLoop(this);
            Cellwright.Services.Settings.Vibration.OnVibrate += Rumble;
            loop.Start();
            FrameLoop(loop, ref canvas);
        }
        finally
        {
            Cellwright.Services.Settings.Vibration.OnVibrate -= Rumble;
            loop?.Quit();
            if (canvas.Id != 0) Raylib.UnloadRenderTexture(canvas);
            AudioListener.Backend = new SilentAudioBackend();
            Audio?.Dispose();
            Meshes.Dispose();
            Dissolve?.Dispose();
            Standard?.Dispose();
            Atlas?.Dispose();
            Fonts?.Dispose();
            Raylib.CloseWindow();
            CleanScratch();
        }
        return loop?.ExitCode ?? 1;
    }

    private void LoadResources(Task<AtlasImage> atlasPixels)
    {
        var sw = Stopwatch.StartNew();
        string? fontPath = FontLocator.Locate(Log);
        Fonts = FontSet.Load(fontPath, Log, FontSet.BootSizes);
        long fontMs = sw.ElapsedMilliseconds;

        sw.Restart();
        Atlas = SpriteAtlas.Upload(atlasPixels.GetAwaiter().GetResult());
        long atlasMs = sw.ElapsedMilliseconds;

        sw.Restart();
        Audio = DesktopAudio.Open(Log);
        AudioListener.Backend = Audio;
        long audioMs = sw.ElapsedMilliseconds;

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

    private void FrameLoop(IGameLoop loop, ref RenderTexture2D canvas)
    {
        var shotsAt = new HashSet<int>(Options.ScreenshotFrames ?? []);
        int frameDelayMs = int.TryParse(Environment.GetEnvironmentVariable(FrameDelayVariable), out int ms) ? Math.Clamp(ms, 0, 2000) : 0;
        if (frameDelayMs > 0) Log.Info($"{FrameDelayVariable}: every frame lasts {frameDelayMs} ms longer");
        var frameClock = Stopwatch.StartNew();
        TimeSpan cpuAtFirstFrame = TimeSpan.Zero;
        bool resumed = false;
        while (true)
        {
            bool closing = quitRequested || Raylib.WindowShouldClose();

            bool minimised = Raylib.IsWindowMinimized();
            if (minimised != Paused && !closing)
            {
                Paused = minimised;
                Log.Info(Paused ? "Window minimised: app paused" : "Window restored: app resumed");
                loop.Pause(Paused);
                resumed = !Paused;
            }
            if (Paused && !closing)
            {
                // The world stands still while minimised; keep the window responsive.
                Raylib.PollInputEvents();
                Raylib.WaitTime(0.05);
                continue;
            }
            if (closing && Options.ScreenshotPath == null) break;

            bool last = closing || (Options.Frames is int budget && FrameCount + 1 >= budget);
            // The canvas for this frame: the scene's choice of shape in the window as it is now.
            Letterbox = loop.FillsWindow
                ? Letterbox.Fill(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), CanvasWidth, CanvasHeight)
                : Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), CanvasWidth, CanvasHeight);
            if (Letterbox.Scale > 0 && Letterbox.PixelSize != CanvasPixels)
            {
                var resized = Raylib.LoadRenderTexture(Letterbox.PixelSize.Width, Letterbox.PixelSize.Height);
                if (resized.Id != 0)
                {
                    Raylib.UnloadRenderTexture(canvas);
                    canvas = resized;
                    Raylib.SetTextureFilter(canvas.Texture, TextureFilter.Bilinear);
                    CanvasPixels = Letterbox.PixelSize;
                }
                else Log.Warning($"Could not make a {Letterbox.PixelSize.Width}x{Letterbox.PixelSize.Height} canvas; keeping the old one");
            }

            if (!closing)
            {
                KeyPresses.Poll();
                HandleWindowKeys();
                // Time spent minimised is not game time: the first frame back is a normal one.
                float dt = resumed ? 1f / 60 : Options.FrameTime ?? Raylib.GetFrameTime();
                resumed = false;
                loop.Frame(dt);
            }
            Audio.Update();
            bool f12 = !closing && KeyPresses.WasPressed(KeyboardKey.F12);

            loop.DrawOffscreen();
            Raylib.BeginTextureMode(canvas);
            Raylib.ClearBackground(Color.Black); // clears depth too, which the 3D pass needs
            loop.Draw();
            Raylib.EndTextureMode();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(BarColour);
            var (vx, vy, _, _) = Letterbox.Viewport;
            // A vibration request shakes the picture for a moment (the desktop has no vibrator).
            var (sx, sy) = Cellwright.Services.Settings.CanvasShake.Offset();
            vx += sx * Letterbox.Scale;
            vy += sy * Letterbox.Scale;
            // Render textures are stored upside down; a negative source height flips them back.
            var (cw, ch) = CanvasPixels;
            Raylib.DrawTexturePro(canvas.Texture, new Rectangle(0, 0, cw, -ch),
                new Rectangle(vx, vy, cw * Letterbox.Scale, ch * Letterbox.Scale), Vector2.Zero, 0, Color.White);
            if (f12) SaveScreenshot(Screenshots.NextPath(Options.DataDirectory, DateTime.Now));
            if (shotsAt.Contains((int)FrameCount + 1)) SaveScreenshot(Screenshots.FramePath(Options.DataDirectory, (int)FrameCount + 1));
            if (last && Options.ScreenshotPath != null) SaveScreenshot(Options.ScreenshotPath);
            Raylib.EndDrawing();
            if (f12) CleanScratch();
            if (frameDelayMs > 0) Thread.Sleep(frameDelayMs);

            FrameCount++;
            // A long frame can swallow a click whose press and release both arrive before the next poll.
            double frameMs = frameClock.Elapsed.TotalMilliseconds;
            frameClock.Restart();
            if (frameMs > SlowFrameMs && FrameCount > 2 && !closing)
                Log.Info($"Slow frame {FrameCount}: {frameMs:F0} ms");
            if (FrameCount == 1)
            {
                cpuAtFirstFrame = Process.GetCurrentProcess().TotalProcessorTime;
                Log.Info($"First frame {SinceProcessStart.TotalMilliseconds:F0} ms after process start");
            }
            if (last) break;
        }

        using var self = Process.GetCurrentProcess();
        double cpuMs = (self.TotalProcessorTime - cpuAtFirstFrame).TotalMilliseconds;
        Log.Info($"Quit after {FrameCount} frames; CPU {(FrameCount > 1 ? cpuMs / (FrameCount - 1) : 0):F2} ms a frame "
            + $"after the first; peak memory {self.PeakWorkingSet64 / (1024 * 1024)} MiB");
    }

    private void HandleWindowKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool enter = KeyPresses.WasPressed(KeyboardKey.Enter) || KeyPresses.WasPressed(KeyboardKey.KpEnter);
        if (KeyPresses.WasPressed(KeyboardKey.F11) || (alt && enter))
        {
            // Borderless fullscreen: no video mode switch, so it also works on X servers without a WM.
            Raylib.ToggleBorderlessWindowed();
            Log.Info(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "Fullscreen on" : "Fullscreen off");
        }
    }

    private void SaveScreenshot(string path)
    {
        try
        {
            if (Screenshots.Capture(path)) Log.Info($"Screenshot saved to {path}");
            else Log.Warning($"Screenshot could not be written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Screenshot could not be written to {path}: {e.Message}");
        }
    }

    /// <summary>Deletes raylib's own F12 captures from the scratch working folder.</summary>
    private void CleanScratch()
    {
        string scratch = Path.Combine(Options.DataDirectory, ScratchFolder);
        try
        {
            foreach (string stray in Directory.EnumerateFiles(scratch, "screenshot*.png"))
                File.Delete(stray);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not tidy {scratch}: {e.Message}");
        }
    }
}
