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

    /// <summary>Who holds the data folder when <see cref="FolderLock"/> is null, or why its lock can't be taken.</summary>
    public string FolderHolder { get; private set; } = "";
    /// <summary>The process id of the copy holding the data folder, when known (0 otherwise).</summary>
    public int FolderHolderId { get; private set; }

    /// <summary>The lock is missing because another copy holds it (not a folder that can't be used).</summary>
    public bool FolderInUse { get; private set; }

    /// <summary>How the canvas sits in the window this frame.</summary>
    public Letterbox Letterbox { get; private set; } = Letterbox.Fit(CanvasWidth, CanvasHeight);

    /// <summary>The mouse in canvas coordinates (outside 0..1280 × 0..720 when over the bars).</summary>
    /// <summary>A vibration request rumbles the first gamepad, when one is connected.</summary>
    internal static void Rumble(long milliseconds)
    {
        if (Raylib.IsGamepadAvailable(0)) Raylib.SetGamepadVibration(0, 0.6f, 0.6f, milliseconds / 1000f);
    }

    public Vector2 CanvasMouse => Letterbox.WindowToCanvas(Raylib.GetMousePosition());

    /// <summary>The render target's size in pixels: the canvas of this frame, rounded up.</summary>
    public (int Width, int Height) CanvasPixels { get; private set; } = (CanvasWidth, CanvasHeight);

    /// <summary>Frames (game steps) so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Frames whose canvas was drawn; unchanged pictures are not drawn again.</summary>
    public long DrawsSubmitted { get; private set; }

    /// <summary>Of those, the ones that drew only the part of the canvas that changed.</summary>
    public long PartialDraws { get; private set; }

    /// <summary>Frames that sent only the boxes drawn again to the window.</summary>
    public long PartialPresents { get; private set; }

    // Shows boxes of the window on their own, where the GL can (null: the window is always shown whole).
    private PartPresent? partPresent;

    /// <summary>The window loop's step: the game runs at 60 steps a second.</summary>
    private const double StepSeconds = 1.0 / 60;

    private TextureFilter canvasFilter = (TextureFilter)(-1);
    private bool fillsWindow;
    private (float, float) lastShake;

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
        FolderLock = DataFolderLock.TryAcquire(Options.DataDirectory, out string holder, out bool inUse, out int holderId);
        FolderHolder = holder;
        FolderHolderId = holderId;
        FolderInUse = inUse;
        if (FolderLock == null)
            Log.Error(inUse
                ? $"Data folder {Options.DataDirectory} is in use by {holder} ({DataFolderLock.FileName}); this copy leaves the save alone"
                : $"Data folder {Options.DataDirectory} can't be locked: {holder}; this copy leaves the save alone");
        return FolderLock != null;
    }

    /// <summary>Asks the loop to end after this frame, as closing the window does.</summary>
    public void RequestQuit() => quitRequested = true;

    /// <summary>The program's version: 0.2.0 at a release tag, 0.2.0+5.gabc1234 five commits after it.</summary>
    public static string Version { get; } =
        typeof(DesktopHost).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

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
        ProcessClock.Mark("log open");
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
        var loop = createLoop(this);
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

        RenderTexture2D canvas = default;
        bool starting = false;
        try
        {
            LoadResources(fontPath, atlasPixels, audioMs);
            canvas = Raylib.LoadRenderTexture(CanvasWidth, CanvasHeight);
            partPresent = PartPresent.Open();
            ProcessClock.Mark("canvas");
            Log.Info(partPresent != null
                ? $"The window shows what changed on its own ({PartPresent.Extension})"
                : "The window is shown whole each time it changes");

            starting = true;
            loop.Start();
            ProcessClock.Mark("world");
            FrameLoop(loop, ref canvas);
        }
        finally
        {
            if (starting) loop.Quit();
            if (canvas.Id != 0) Raylib.UnloadRenderTexture(canvas);
            if (wholeCanvas.Id != 0) Raylib.UnloadRenderTexture(wholeCanvas);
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

    // A second canvas for the frames captured whole beside their capture in parts (--screenshot-whole with --screenshot-at).
    private RenderTexture2D wholeCanvas;

    private void FrameLoop(IGameLoop loop, ref RenderTexture2D canvas)
    {
        var shotsAt = new HashSet<int>(Options.ScreenshotFrames ?? []);
        int frameDelayMs = int.TryParse(Environment.GetEnvironmentVariable(FrameDelayVariable), out int ms) ? Math.Clamp(ms, 0, 2000) : 0;
        if (frameDelayMs > 0) Log.Info($"{FrameDelayVariable}: every frame lasts {frameDelayMs} ms longer");
        var frameClock = Stopwatch.StartNew();
        var clock = Stopwatch.StartNew();
        var pacer = new DrawPacer();
        var activity = new WindowActivity();
        TimeSpan cpuAtFirstFrame = TimeSpan.Zero;
        bool resumed = false, focused = true, canvasDrawn = false;
        double stepStart = 0, nextStep = 0;
        while (true)
        {
            bool closing = quitRequested || Raylib.WindowShouldClose();

            bool minimised = Raylib.IsWindowMinimized();
            if (minimised != Paused && !closing)
            {
                Paused = minimised;
                Log.Info((Paused ? "Window minimised: app paused" : "Window restored: app resumed")
                    + $" after frame {FrameCount} ({DrawsSubmitted} drawn)");
                loop.Pause(Paused);
                resumed = !Paused;
                canvasDrawn = false; // the window's picture may be gone: show it again on return
            }
            if (Paused && !closing)
            {
                // The world stands still while minimised and nothing is drawn; keep the window responsive.
                Raylib.PollInputEvents();
                Thread.Sleep(50); // a plain sleep: raylib's WaitTime spins through the end of its wait
                frameClock.Restart();
                continue;
            }
            if (closing && Options.ScreenshotPath == null) break;

            bool nowFocused = Raylib.IsWindowFocused();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                Log.Info(focused ? "Window focused" : "Window unfocused: drawing at a lower rate");
                if (!focused) pacer.FocusLost();
            }

            double now = clock.Elapsed.TotalSeconds;
            // Time spent minimised is not game time: the first frame back is a normal one.
            float realDt = (float)(now - stepStart);
            stepStart = now;
            bool last = closing || (Options.Frames is int budget && FrameCount + 1 >= budget);
            // The canvas for this frame: the scene's choice of shape in the window as it is now.
            var shownLetterbox = Letterbox;
            bool fills = loop.FillsWindow;
            Letterbox = fills
                ? Letterbox.Fill(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), CanvasWidth, CanvasHeight)
                : Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), CanvasWidth, CanvasHeight);
            // Another shape of canvas is drawn whole, never in parts over the old picture.
            if (fills != fillsWindow)
            {
                fillsWindow = fills;
                canvasDrawn = false;
            }
            if (Letterbox.Scale > 0 && Letterbox.PixelSize != CanvasPixels)
            {
                var resized = Raylib.LoadRenderTexture(Letterbox.PixelSize.Width, Letterbox.PixelSize.Height);
                if (resized.Id != 0)
                {
                    Raylib.UnloadRenderTexture(canvas);
                    canvas = resized;
                    canvasFilter = (TextureFilter)(-1); // a new texture: its filter is set again below
                    CanvasPixels = Letterbox.PixelSize;
                    canvasDrawn = false; // the new render texture holds nothing yet
                }
                else Log.Warning($"Could not make a {Letterbox.PixelSize.Width}x{Letterbox.PixelSize.Height} canvas; keeping the old one");
            }

            if (!closing)
            {
                KeyPresses.Poll();
                if (activity.Poll() || KeyPresses.Any) pacer.Input(now);
                HandleWindowKeys();
                float dt = resumed ? 1f / 60 : Options.FrameTime ?? (FrameCount == 0 ? 1f / 60 : realDt);
                resumed = false;
                loop.Frame(dt);
            }
            Audio.Update();
            bool f12 = !closing && KeyPresses.WasPressed(KeyboardKey.F12);
            int frameNumber = (int)FrameCount + 1;
            bool shot = f12 || shotsAt.Contains(frameNumber) || (last && Options.ScreenshotPath != null);

            // A vibration request shakes the picture for a moment (the desktop has no vibrator).
            var shake = World.CurrentOrNull is { } shaken ? Cellwright.Services.Settings.Vibration.Of(shaken).Shake.Offset() : default;
            bool windowChanged = Letterbox != shownLetterbox || !canvasDrawn || shake != lastShake;
            lastShake = shake;
            // A screenshot shows the canvas as it stands, brought up to date like any other step.
            bool redraw = pacer.MayDraw(now, focused, minimised: false, forced: shot || !canvasDrawn) && (!canvasDrawn | loop.PictureChanged());
            IReadOnlyList<Cellwright.Platform.UI.Rect>? drawnBoxes = null;
            if (redraw)
            {
                var boxes = canvasDrawn ? loop.ChangedArea() : null;
                loop.DrawOffscreen();
                Raylib.BeginTextureMode(canvas);
                if (boxes == null)
                {
                    Raylib.ClearBackground(Color.Black); // clears depth too, which the 3D pass needs
                    loop.Draw();
                }
                else
                {
                    // Only the boxes that changed: each cleared and drawn again, everything cut to it. A
                    // backdrop that paints every pixel leaves only the depth to clear (a software
                    // rasteriser fills a clear of part of the canvas pixel by pixel).
                    bool depthOnly = loop.CoversCanvas;
                    foreach (var box in boxes)
                    {
                        CanvasClip.Limit(box, CanvasPixels);
                        if (depthOnly) Rlgl.ColorMask(false, false, false, false);
                        Raylib.ClearBackground(Color.Black);
                        if (depthOnly) Rlgl.ColorMask(true, true, true, true);
                        loop.Draw();
                        CanvasClip.Unlimit();
                    }
                    PartialDraws++;
                    drawnBoxes = boxes;
                }
                Raylib.EndTextureMode();
                pacer.Drawn(now);
                canvasDrawn = true;
                DrawsSubmitted++;
            }
            if (drawnBoxes != null && !windowChanged && !shot && partPresent != null && Letterbox.Scale == 1
                && float.IsInteger(Letterbox.Viewport.X) && float.IsInteger(Letterbox.Viewport.Y))
            {
                // Nothing else of the window changed: only the boxes drawn again go to the window.
                ShowBoxes(canvas, drawnBoxes);
                PartialPresents++;
            }
            else if (redraw || windowChanged || shot)
            {
                // The window shows the canvas again only when it changed or the window did.
                Raylib.BeginDrawing();
                Raylib.ClearBackground(BarColour);
                var (vx, vy, _, _) = Letterbox.Viewport;
                // Shaken by whole pixels of the window, as the boxes shown on their own are.
                vx += MathF.Round(shake.Item1 * Letterbox.Scale);
                vy += MathF.Round(shake.Item2 * Letterbox.Scale);
                // 1:1 copies pixel for pixel; a scaled window smooths.
                SetCanvasFilter(canvas);
                DrawCanvas(canvas, vx, vy);
                if (f12) SaveScreenshot(Screenshots.NextPath(Options.DataDirectory, DateTime.Now));
                if (shotsAt.Contains(frameNumber))
                {
                    SaveScreenshot(Screenshots.FramePath(Options.DataDirectory, frameNumber));
                    if (Options.WholeScreenshotPath != null) SaveWholeFrame(loop, frameNumber);
                }
                if (last && Options.ScreenshotPath != null) SaveScreenshot(Options.ScreenshotPath);
                Raylib.EndDrawing(); // polls input too
                if (f12) CleanScratch();
            }
            else
            {
                Raylib.PollInputEvents();
            }
            if (last && Options.WindowScreenshotPath != null) SaveWindowScreenshot(Options.WindowScreenshotPath);
            if (last && Options.WholeScreenshotPath != null) SaveWholeScreenshot(loop, canvas, Options.WholeScreenshotPath);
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
                ProcessClock.Mark("first frame");
                Log.Info($"First frame {SinceProcessStart.TotalMilliseconds:F0} ms after process start");
                Log.Info("Start-up, ms after process start: " + ProcessClock.Marks());
            }
            if (last) break;

            // The game steps 60 times a second whether or not it draws; a late step does not hurry the next.
            nextStep = Math.Max(nextStep + StepSeconds, clock.Elapsed.TotalSeconds - StepSeconds);
            double wait = nextStep - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }

        using var self = Process.GetCurrentProcess();
        double cpuMs = (self.TotalProcessorTime - cpuAtFirstFrame).TotalMilliseconds;
        Log.Info($"Quit after {FrameCount} frames ({DrawsSubmitted} drawn, {PartialDraws} of them in part, {PartialPresents} shown in part); CPU {(FrameCount > 1 ? cpuMs / (FrameCount - 1) : 0):F2} ms a frame "
            + $"after the first; peak memory {self.PeakWorkingSet64 / (1024 * 1024)} MiB, of it {GC.GetGCMemoryInfo().TotalCommittedBytes / (1024 * 1024)} MiB the managed heap's");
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

    private void SetCanvasFilter(RenderTexture2D canvas)
    {
        var filter = Letterbox.Scale == 1 ? TextureFilter.Point : TextureFilter.Bilinear;
        if (filter == canvasFilter) return;
        Raylib.SetTextureFilter(canvas.Texture, filter);
        // Scaled, the bilinear copy samples past the edge: repeating would bleed the bottom row into the top.
        Raylib.SetTextureWrap(canvas.Texture, TextureWrap.Clamp);
        canvasFilter = filter;
    }

    /// <summary>
    /// Copies only these boxes of the canvas into the window's back buffer, over the bar colour as a whole
    /// showing does, and shows just them; the rest of the window keeps its picture. The canvas sits 1:1.
    /// </summary>
    private void ShowBoxes(RenderTexture2D canvas, IReadOnlyList<Cellwright.Platform.UI.Rect> boxes)
    {
        var (vx, vy, _, _) = Letterbox.Viewport;
        var shake = lastShake;
        int ox = (int)MathF.Round(vx + shake.Item1), oy = (int)MathF.Round(vy + shake.Item2);
        Raylib.BeginDrawing();
        SetCanvasFilter(canvas);
        foreach (var box in boxes)
        {
            var (x0, y0, x1, y1) = CanvasClip.Pixels(box, CanvasPixels);
            if (x1 <= x0 || y1 <= y0) continue;
            Raylib.BeginScissorMode(ox + x0, oy + y0, x1 - x0, y1 - y0);
            Raylib.DrawRectangle(ox + x0, oy + y0, x1 - x0, y1 - y0, BarColour);
            DrawCanvas(canvas, ox, oy);
            Raylib.EndScissorMode();
        }
        foreach (var box in boxes)
        {
            var (x0, y0, x1, y1) = CanvasClip.Pixels(box, CanvasPixels);
            if (x1 > x0 && y1 > y0) partPresent!.Show(ox + x0, oy + y0, x1 - x0, y1 - y0);
        }
        Raylib.PollInputEvents();
    }

    /// <summary>Writes the window's pixels as the display shows them: boxes shown on their own must add up to the whole.</summary>
    private unsafe void SaveWindowScreenshot(string path)
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        // Where the window is on the screen (no window manager's frame under Xvfb).
        var at = Raylib.GetWindowPosition();
        byte[]? pixels = (partPresent ?? PartPresent.Open())?.ReadScreen((int)at.X, (int)at.Y, width, height);
        if (pixels == null)
        {
            Log.Warning($"The window's pixels could not be read for {path}");
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var data = (byte*)Raylib.MemAlloc((uint)pixels.Length);
            pixels.CopyTo(new Span<byte>(data, pixels.Length));
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            bool saved = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (saved) Log.Info($"Window as shown saved to {path}");
            else Log.Warning($"The window as shown could not be written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The window as shown could not be written to {path}: {e.Message}");
        }
    }

    /// <summary>Draws the whole canvas afresh and captures it, to hold against the canvas drawn in parts.</summary>
    private void SaveWholeScreenshot(IGameLoop loop, RenderTexture2D canvas, string path)
    {
        Raylib.BeginTextureMode(canvas);
        Raylib.ClearBackground(Color.Black);
        loop.Draw();
        Raylib.EndTextureMode();
        SaveCanvasAsShown(canvas, path);
    }

    /// <summary>
    /// Beside a frame's capture, the same frame drawn whole afresh into a canvas of its own: the real one
    /// keeps its pixels for the frames after, drawn in parts as they would be.
    /// </summary>
    private void SaveWholeFrame(IGameLoop loop, int frameNumber)
    {
        var (cw, ch) = CanvasPixels;
        if (wholeCanvas.Id == 0 || wholeCanvas.Texture.Width != cw || wholeCanvas.Texture.Height != ch)
        {
            if (wholeCanvas.Id != 0) Raylib.UnloadRenderTexture(wholeCanvas);
            wholeCanvas = Raylib.LoadRenderTexture(cw, ch);
        }
        Raylib.BeginTextureMode(wholeCanvas);
        Raylib.ClearBackground(Color.Black);
        loop.Draw();
        Raylib.EndTextureMode();
        SaveCanvasAsShown(wholeCanvas, Screenshots.WholeFramePath(Options.DataDirectory, frameNumber));
    }

    /// <summary>
    /// Writes the picture the window ought to show: the canvas's own pixels, read back from its texture
    /// (opaque), where the letterbox puts them over the bar colour. It takes no path through the window, so
    /// a window capture held against it checks the showing as well as the drawing (exact at 1:1).
    /// </summary>
    private unsafe void SaveCanvasAsShown(RenderTexture2D canvas, string path)
    {
        var (cw, ch) = CanvasPixels;
        var (vx, vy, _, _) = Letterbox.Viewport;
        var picture = Raylib.LoadImageFromTexture(canvas.Texture);
        var shown = Raylib.GenImageColor(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), BarColour);
        try
        {
            Raylib.ImageFlipVertical(ref picture);
            Raylib.ImageFormat(ref picture, PixelFormat.UncompressedR8G8B8); // drops the scratch alpha
            Raylib.ImageDraw(ref shown, picture, new Rectangle(0, 0, cw, ch),
                new Rectangle(vx + MathF.Round(lastShake.Item1 * Letterbox.Scale), vy + MathF.Round(lastShake.Item2 * Letterbox.Scale),
                    cw * Letterbox.Scale, ch * Letterbox.Scale), Color.White);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (Raylib.ExportImage(shown, path)) Log.Info($"Screenshot saved to {path}");
            else Log.Warning($"Screenshot could not be written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Screenshot could not be written to {path}: {e.Message}");
        }
        finally
        {
            Raylib.UnloadImage(picture);
            Raylib.UnloadImage(shown);
        }
    }

    // The canvas's pixels into the window at the letterbox's scale; render textures are stored upside
    // down, so a negative source height flips them back. The canvas is an opaque picture whose alpha is
    // scratch (translucent widgets lower it, a label's outline passes reset it), so its colours are copied
    // as they are, never blended with what the window held.
    private void DrawCanvas(RenderTexture2D canvas, float x, float y)
    {
        var (cw, ch) = CanvasPixels;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactorsSeparate(GlOne, GlZero, GlOne, GlZero, GlAdd, GlAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        Raylib.DrawTexturePro(canvas.Texture, new Rectangle(0, 0, cw, -ch),
            new Rectangle(x, y, cw * Letterbox.Scale, ch * Letterbox.Scale), Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    private const int GlZero = 0, GlOne = 1, GlAdd = 0x8006;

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
