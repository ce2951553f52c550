using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Cellwright.Content.Scenes;
using Cellwright.Desktop.Input;
using Cellwright.Desktop.Rendering;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Input;
using Cellwright.Platform.Scene3D;
using Cellwright.Platform.Sdk.Ads;
using Cellwright.Platform.Sdk.Analytics;
using Raylib_cs;
using Cellwright.Platform.Storage;
using Rect = Cellwright.Platform.UI.Rect;

namespace Cellwright.Desktop;

/// <summary>
/// The engine world in the window: opens the store and makes the world (log, system clock, language,
/// seed), registers the scenes and starts with the loading scene; each frame feeds the input and steps
/// the world, then draws it. Minimising is app pause, closing is quit with the store flushed.
/// </summary>
public sealed class WorldGameLoop : IGameLoop
{
    public const string StoreFileName = "prefs.db";

    /// <summary>Exit code when the game never got to read the save (another copy holds the folder, or it can't be opened).</summary>
    public const int SaveUnavailableExitCode = 3;
    /// <summary>Exit code when the save could not be written at quit.</summary>
    public const int SaveNotWrittenExitCode = 4;

    private readonly DesktopHost host;
    private World? world;
    private InputFeed? input;
    private UiRenderer? ui;
    private SceneRenderer? scene;
    private PortraitPainter? portraits;
    private int drawnSceneHandle;
    private string? loadedScene;
    private TimeSpan cpuAtLoadedScene;
    private long framesAtLoadedScene;
    private readonly Stopwatch frameWork = new(), drawWork = new(), sceneClock = new();
    private long measuredFrames, drawnFrames;
    private long allocated;
    // Digests of the last dry pass: everything but the models, and the models; and where the models lie.
    private readonly FrameSignature backdrop = new(), signature = new(), models = new();
    private readonly List<FrameSignature.Item> drawnItems = new(256);
    private readonly List<Rect> changedBoxes = new();
    private ulong drawnBackdrop, drawnSignature, drawnModels;
    private long countedStep = -1;
    private bool signed, drawnKnown, boundsKnown, drawnBoundsKnown, covers;
    private Rect bounds, drawnBounds;
    private SimulatedAdNetwork? ads;
    private bool bannerPressed;
    private PreferenceStore? store;
    private SaveProblemChoice? problem;
    private BackupSchedule? backups;
    private BackupSlot? offeredBackup;
    private bool recoveryOffered;
    private (IReadOnlyList<SaveEntry> Entries, string Why)? pendingSwap;

    /// <summary>Play time between two backups of the save.</summary>
    public static TimeSpan BackupInterval { get; set; } = TimeSpan.FromMinutes(5);

    public WorldGameLoop(DesktopHost host) => this.host = host;

    /// <summary>The running world (after <see cref="Start"/>).</summary>
    public World World => world ?? throw new InvalidOperationException("The world starts with the loop");

    /// <summary>The scene the loading screen loads.</summary>
    public string LevelName => host.Options.Scene ?? SceneCatalog.DefaultScene;

    public int ExitCode { get; private set; }

    // The save being read on a worker while the window loads (only once this copy holds the folder).
    private Task<PreferenceStore>? opening;

    private string StorePath => Path.Combine(host.Options.DataDirectory, StoreFileName);

    public void Prepare()
    {
        if (host.FolderLock == null || store != null || opening != null) return;
        string path = StorePath;
        opening = Task.Run(() => PreferenceStore.Open(path, host.Log));
    }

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
        ads = SimulatedAdNetwork.Install(w, options.Ads ?? AdNetworkSettings.Default, options.Seed ?? Environment.TickCount);
        w.Services.Register(new HostShell
        {
            OpenUrl = url => OpenUrl(url, host.Log),
            WriteClipboard = Raylib_cs.Raylib.SetClipboardText,
            ReadClipboard = Raylib_cs.Raylib.GetClipboardText_,
        });
        w.Services.Register(new Cellwright.Platform.Audio.AudioOutput(host.Audio));
        Cellwright.Services.Settings.Vibration.Of(w).Rumble = DesktopHost.Rumble;
        Cellwright.UI.SavePanel.Confirmed -= OnSaveConfirmed;
        Cellwright.UI.SavePanel.Confirmed += OnSaveConfirmed;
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
        TryStartGame();
    }

    /// <summary>What the message says when another copy holds the data folder; the holder named in the language on show.</summary>
    internal static string FolderInUseDetail(bool ru, string dataDir, string holder, int holderId)
    {
        if (!ru) return $"The data folder {dataDir} is held by {holder}. Close the other copy, then try again. The save was not touched.";
        string who = holderId > 0 ? string.Create(CultureInfo.InvariantCulture, $"процесс {holderId}") : "другой процесс";
        return $"Папку данных {dataDir} держит {who}. Закройте другую копию и нажмите «Повторить». Сохранение не тронуто.";
    }

    /// <summary>
    /// Starts the game once the folder is ours and the save has been read; otherwise shows what is wrong,
    /// with Try again and Quit, and writes nothing.
    /// </summary>
    private void TryStartGame()
    {
        var w = World;
        bool ru = w.IsRussian;
        string dataDir = host.Options.DataDirectory;
        if (!host.TryTakeFolderLock() && !host.FolderInUse)
        {
            ShowProblem(ru ? "Папку данных нельзя использовать" : "The data folder can't be used",
                ru ? $"Папку данных {dataDir} не удаётся заблокировать: {host.FolderHolder}. Исправьте это и нажмите «Повторить». Сохранение не тронуто."
                   : $"The data folder {dataDir} can't be locked: {host.FolderHolder}. Fix this, then try again. The save was not touched.");
            return;
        }
        if (host.FolderLock == null)
        {
            ShowProblem(ru ? "Cellwright уже запущен с этим сохранением" : "Cellwright is already running on this save",
                FolderInUseDetail(ru, dataDir, host.FolderHolder, host.FolderHolderId));
            return;
        }
        // Temporary files of exports a kill cut short.
        SaveCode.RemoveStaleTemps(Path.Combine(dataDir, Cellwright.UI.SavePanel.ExportsFolder));
        if (store == null)
        {
            // The copy opened while the window loaded, else opened now; the world sees the store only once it is read.
            store = TakeOpening() ?? PreferenceStore.Open(StorePath, host.Log);
            w.UsePrefs(store);
        }
        else
        {
            store.TryLoad();
        }
        if (!store.IsLoaded)
        {
            ShowProblem(ru ? "Сохранение не открывается" : "The save can't be opened",
                ru ? $"Файл {store.FilePath} не удаётся прочитать: {store.OpenError}. Пока он не прочитан, ничего не записывается. Исправьте это и нажмите «Повторить»."
                   : $"{store.FilePath} can't be read: {store.OpenError}. Nothing is written until it has been read. Fix this, then try again.");
            return;
        }
        var ring = new BackupRing(dataDir, host.Log);
        // A save that had to be moved aside as unreadable: offer the newest good backup before a fresh start.
        if (store.MovedAsideTo != null && !recoveryOffered)
        {
            recoveryOffered = true;
            var schema = GameSceneBuilder.ShippedContent(out _) is { } content ? Cellwright.Content.SaveSchema.For(content) : null;
            offeredBackup = ring.List().FirstOrDefault(slot => schema?.Check(slot.Entries) == null);
            if (offeredBackup != null && schema != null)
            {
                var since = DateTime.UtcNow - offeredBackup.TakenUtc;
                string age = SaveCommands.Age(since.Duration());
                string holds = schema.Summarise(offeredBackup.Entries, ru).Describe(ru);
                if (offeredBackup.Dropped.Count > 0)
                    holds += ru ? $"; без ключей, которые не читаются: {string.Join(", ", offeredBackup.Dropped)}"
                                : $"; without the keys that can't be read: {string.Join(", ", offeredBackup.Dropped)}";
                host.Log.Warning($"Recovery offered: backup {offeredBackup.Number} from {SaveCommands.Ago(since)} ({holds})");
                // A copy dated ahead of the clock is not called new: the clock was moved back since it was taken.
                string newest = since >= TimeSpan.Zero
                    ? (ru ? $"Последняя исправная резервная копия сделана {age} назад" : $"The newest good backup is {age} old")
                    : (ru ? $"Последняя исправная резервная копия датирована на {age} позже, чем сейчас на часах (их переводили назад?)"
                          : $"The newest good backup is dated {age} ahead of the clock (was the clock moved back?)");
                ShowProblem(ru ? "Сохранение повреждено" : "Your save could not be read",
                    ru ? $"Файл отложен как {store.MovedAsideTo}. {newest}: {holds}. Восстановить её или начать заново?"
                       : $"It was kept aside as {store.MovedAsideTo}. {newest}: {holds}. Restore it, or start a fresh game?",
                    ru ? "Восстановить" : "Restore backup", ru ? "Начать заново" : "Start fresh");
                return;
            }
        }
        offeredBackup = null;
        problem = null;
        backups = new BackupSchedule(ring, store, BackupInterval);
        host.Log.Info($"Save {store.FilePath} read; loading '{LevelName}'");
        w.Scenes.LoadScene(Content.Scenes.LoadingSceneBuilder.SceneName);
    }

    private PreferenceStore? TakeOpening()
    {
        var pending = opening;
        opening = null;
        return pending?.GetAwaiter().GetResult();
    }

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

    private void ShowProblem(string title, string detail, string? retryCaption = null, string? quitCaption = null)
    {
        var w = World;
        host.Log.Warning($"Save problem shown: {title}. {detail}");
        w.Scenes.Register(SaveProblemSceneBuilder.SceneName, 98, SaveProblemSceneBuilder.Create(title, detail, retryCaption, quitCaption));
        w.Scenes.LoadScene(SaveProblemSceneBuilder.SceneName);
        problem = w.Objects.Select(o => o.GetComponent<SaveProblemChoice>()).FirstOrDefault(c => c != null);
    }

    public void Frame(float dt)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        frameWork.Start();
        var w = World;
        FitCanvases(ads?.Playing?.Film ?? w);
        bool stepped = Step(w, dt);
        frameWork.Stop();
        if (stepped) PaintPortraits(w);
        signed = false;
        measuredFrames++;
        if (stepped) AfterStep(dt);
        allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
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
        if (BannerClick(inputSystem))
        {
            host.Log.Info("Ad banner clicked");
            ads?.ClickBanner();
        }
        w.Step(dt);
        input.UpdateCursor(inputSystem);
        return true;
    }

    private double portraitMs;

    // Portraits the scene asked for while it was built: one a frame once the scene has been drawn, so they
    // add nothing to the wait for its first picture (a portrait shows as soon as it is painted).
    private void PaintPortraits(World w)
    {
        if (loadedScene == null) return;
        long started = Stopwatch.GetTimestamp();
        if (!portraits!.PaintNext(w)) return;
        portraitMs += Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (!ModelPortraits.IsAnyPending(w)) host.Log.Info($"Portraits: {portraits.Count} painted in {portraitMs:F1} ms");
    }

    // After the game's step: backups, a swapped save, and the save-problem screen's buttons.
    private void AfterStep(float dt)
    {
        if (problem == null) backups?.Played(TimeSpan.FromSeconds(dt), DateTime.UtcNow);
        if (pendingSwap is { } swap)
        {
            pendingSwap = null;
            SwapSave(swap.Entries, swap.Why);
            return;
        }

        // The problem screen's buttons act here, between frames, never inside the world's step.
        if (problem is not { } choice) return;
        if (offeredBackup is { } backup)
        {
            // The recovery screen: restore the offered backup, or go on with the fresh store.
            if (!choice.retry && !choice.quit) return;
            if (choice.retry) RestoreOffered(backup);
            else host.Log.Info("Recovery declined: starting fresh");
            choice.retry = choice.quit = false;
            offeredBackup = null;
            TryStartGame();
        }
        else if (choice.quit)
        {
            choice.quit = false;
            host.RequestQuit();
        }
        else if (choice.retry)
        {
            choice.retry = false;
            host.Log.Info("Try again pressed");
            TryStartGame();
        }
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
        var w = World;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        drawWork.Start();
        var shown = ads?.Playing?.Film ?? w;
        backdrop.Reset();
        backdrop.Add(w.Scenes.activeScene.handle);
        backdrop.Add(shown == w);
        // A canvas of another size or shape is drawn whole: nothing of the last picture lines up with it.
        backdrop.Add(host.CanvasPixels.Width);
        backdrop.Add(host.CanvasPixels.Height);
        backdrop.Add(FillsWindow);
        models.Reset();
        signature.Reset();
        scene!.Gather(shown);
        scene.Sign(backdrop, models);
        Quads.Dry = signature;
        try
        {
            ui!.Draw(shown, null, shown == w ? BannerInlay(signing: true) : null);
            scene.DrawOverlay();
        }
        finally
        {
            Quads.Dry = null;
        }
        boundsKnown = scene.ModelBounds(out bounds);
        covers = scene.CoversCanvas(host.CanvasPixels.Width, host.CanvasPixels.Height);
        signed = true;
        drawWork.Stop();
        allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
        return !drawnKnown || backdrop.Value != drawnBackdrop || signature.Value != drawnSignature || models.Value != drawnModels;
    }

    public bool CoversCanvas => signed && covers;

    public IReadOnlyList<Rect>? ChangedArea()
    {
        if (!signed || !drawnKnown || backdrop.Value != drawnBackdrop) return null;
        changedBoxes.Clear();
        if (signature.Value != drawnSignature)
        {
            // The same widgets in the same order: the boxes of those that draw differently, before and now.
            var now = signature.Items;
            if (now.Count != drawnItems.Count) return null;
            for (int i = 0; i < now.Count; i++)
            {
                var (a, b) = (drawnItems[i], now[i]);
                if (!ReferenceEquals(a.Id, b.Id)) return null;
                if (a.Hash == b.Hash) continue;
                if (!a.IsEmpty) changedBoxes.Add(Rect.MinMax(a.X0, a.Y0, a.X1, a.Y1));
                if (!b.IsEmpty) changedBoxes.Add(Rect.MinMax(b.X0, b.Y0, b.X1, b.Y1));
            }
        }
        if (models.Value != drawnModels)
        {
            if (!boundsKnown || !drawnBoundsKnown) return null;
            changedBoxes.Add(bounds);
            changedBoxes.Add(drawnBounds);
        }
        return DirtyBoxes.Merge(changedBoxes, host.CanvasPixels.Width, host.CanvasPixels.Height);
    }

    // The shadow map of the world on show: while a film plays, its creature's, not the paused game's.
    public void DrawOffscreen()
    {
        scene!.Gather(ads?.Playing?.Film ?? World);
        scene.RenderShadows();
    }

    public void Draw()
    {
        var w = World;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        drawWork.Start();
        var shown = ads?.Playing?.Film ?? w;
        scene!.Gather(shown);
        scene.Draw3D();
        // This step's dry pass tells where each widget draws, so a box drawn again leaves out the rest.
        ui!.Draw(shown, signed ? signature.Items : null, shown == w ? BannerInlay(signing: false) : null);
        scene.DrawOverlay();
        drawWork.Stop();
        // A frame drawn in several boxes counts once.
        if (countedStep != host.FrameCount) drawnFrames++;
        countedStep = host.FrameCount;
        // A forced draw without a dry pass leaves the next step to compare against nothing.
        drawnKnown = signed;
        drawnBackdrop = backdrop.Value;
        drawnSignature = signature.Value;
        drawnModels = models.Value;
        drawnItems.Clear();
        for (int i = 0; i < signature.Items.Count; i++) drawnItems.Add(signature.Items[i]);
        drawnBounds = bounds;
        drawnBoundsKnown = signed && boundsKnown;
        allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;

        var active = w.Scenes.activeScene;
        if (active.handle != drawnSceneHandle)
        {
            drawnSceneHandle = active.handle;
            host.Log.Info($"Scene '{active.name}' first drawn {host.SinceProcessStart.TotalMilliseconds:F0} ms after process start "
                + $"(frame {host.FrameCount + 1})");
            if (active.name != Content.Scenes.LoadingSceneBuilder.SceneName)
            {
                loadedScene = active.name;
                using var self = Process.GetCurrentProcess();
                cpuAtLoadedScene = self.TotalProcessorTime;
                framesAtLoadedScene = host.FrameCount;
                frameWork.Reset();
                drawWork.Reset();
                sceneClock.Restart();
                measuredFrames = 0;
                drawnFrames = 1;
                allocated = 0;
            }
        }
    }

    // While a film plays the game is already in the background, and stays there until the film closes.
    public void Pause(bool paused)
    {
        if (ads is { IsPlaying: true }) return;
        world?.SendApplicationPause(paused);
    }

    /// <summary>
    /// Where the network's banner sits: on the bottom edge of a canvas this tall, centred in the area the
    /// game keeps for it (which keeps to the bottom left corner in a window of any shape).
    /// </summary>
    public static Rectangle BannerRect((int Width, int Height) size, int canvasHeight = DesktopHost.CanvasHeight)
    {
        var area = Content.Scenes.GameSceneLayout.BannerArea;
        return new(area.center.X - size.Width / 2f, canvasHeight - size.Height, size.Width, size.Height);
    }

    // A click released on the banner (pressed there too) opens the advertiser; the game below doesn't see it.
    private bool BannerClick(InputSystem inputSystem)
    {
        if (ads?.Banner is not { } size) return false;
        var r = BannerRect(size, host.CanvasPixels.Height);
        var at = host.CanvasMouse;
        bool inside = at.X >= r.X && at.X < r.X + r.Width && at.Y >= r.Y && at.Y < r.Y + r.Height;
        // A popup over the banner (its dim, its card) takes the click there.
        if (inside && Raylib.IsMouseButtonPressed(MouseButton.Left)
            && Platform.UI.WidgetTree.HitTest(World, at) is { widget: { } over } && over.panelLayer > ads.BannerLayer)
            inside = false;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) bannerPressed = inside;
        if (!Raylib.IsMouseButtonReleased(MouseButton.Left) || !bannerPressed) return false;
        bannerPressed = false;
        return inside;
    }

    private static readonly Color BannerBack = new(10, 14, 18, 255), BannerEdge = new(255, 194, 74, 255), BannerText = new(230, 255, 248, 255);

    private readonly object bannerItem = new();
    private Action? signBanner, drawBanner;

    // The banner among the widgets, on the layer the game gives it: its popups draw over it.
    private UiRenderer.Inlay BannerInlay(bool signing) =>
        new(ads?.BannerLayer ?? int.MaxValue, bannerItem, signing ? signBanner ??= () => SignBanner(signature) : drawBanner ??= DrawBanner);

    // The banner is drawn straight through raylib: an item of the dry pass of its own, with its box.
    private void SignBanner(FrameSignature dry)
    {
        dry.BeginItem(bannerItem);
        dry.Transform = System.Numerics.Matrix3x2.Identity;
        if (ads?.Banner is { } size)
        {
            var r = BannerRect(size, host.CanvasPixels.Height);
            dry.Add(size.Width);
            dry.Add(size.Height);
            dry.Add(World.IsRussian);
            dry.AddPoint(r.X, r.Y);
            dry.AddPoint(r.X + r.Width, r.Y + r.Height);
        }
        dry.EndItem();
    }

    /// <summary>The network's banner: a house ad for the game itself, over the bottom of the canvas.</summary>
    private void DrawBanner()
    {
        if (ads?.Banner is not { } size) return;
        var r = BannerRect(size, host.CanvasPixels.Height);
        Raylib.DrawRectangleRec(r, BannerBack);
        Raylib.DrawRectangleLinesEx(r, 2, BannerEdge);
        bool ru = World.IsRussian;
        string text = ru ? "Реклама · Cellwright: вырастите ещё одно существо!" : "Ad · Cellwright: grow one more creature today!";
        float px = size.Height >= 80 ? 24 : 16;
        var m = host.Fonts.Measure(text, px);
        host.Fonts.Draw(text, new System.Numerics.Vector2(r.X + (r.Width - m.X) / 2f, r.Y + (r.Height - m.Y) / 2f), px, BannerText);
    }

    public void Quit()
    {
        Cellwright.UI.SavePanel.Confirmed -= OnSaveConfirmed;
        // A save read ahead that the world never took (the loop ended before it started) is closed unwritten.
        if (opening != null) { try { TakeOpening()?.Dispose(); } catch (Exception e) { host.Log.Warning($"Closing the save read ahead: {e.Message}"); } }
        if (world == null) return;
        if (loadedScene != null && measuredFrames > 0)
        {
            using var self = Process.GetCurrentProcess();
            long frames = host.FrameCount - framesAtLoadedScene;
            double cpu = (self.TotalProcessorTime - cpuAtLoadedScene).TotalMilliseconds;
            // Allocations are counted around the frame's own work only, not this report or the log.
            host.Log.Info($"Scene '{loadedScene}': {frames} frames, {drawnFrames} drawn in {sceneClock.Elapsed.TotalSeconds:F1} s, "
                + $"process CPU {(frames > 0 ? cpu / frames : 0):F2} ms a frame; "
                + $"game thread {frameWork.Elapsed.TotalMilliseconds / measuredFrames:F2} ms stepping and "
                + $"{drawWork.Elapsed.TotalMilliseconds / measuredFrames:F2} ms submitting draws a frame, "
                + $"{allocated / Math.Max(1, measuredFrames)} bytes allocated a frame");
        }
        world.Quit();
        DesktopServices.Shutdown();
        // Repeats of a fault still waiting for their once-a-second rewrite.
        AnalyticsBackend.Of(world).FlushCrashReports(all: true);
        if (!AnalyticsBackend.Of(world).WaitForWrites(TimeSpan.FromSeconds(5)))
            host.Log.Warning("Analytics events still being written at quit");
        // Say honestly whether the save reached the disk.
        if (store == null || !store.IsLoaded)
        {
            host.Log.Warning("Save not read, so not written; world closed");
            ExitCode = SaveUnavailableExitCode;
        }
        else if (store.IsDirty)
        {
            host.Log.Error($"Save NOT written at quit: {store.FlushError ?? "flush failed"} "
                + $"({store.FailedFlushes} failed flush{(store.FailedFlushes == 1 ? "" : "es")}); progress since the last good flush is lost");
            ExitCode = SaveNotWrittenExitCode;
        }
        else
        {
            host.Log.Info("Store flushed; world closed");
            backups?.AtQuit(DateTime.UtcNow);
        }
        scene?.Dispose();
        portraits?.Dispose();
        world.Dispose();
        world = null;
    }

    // The save panel asked for another save: act after the frame, never inside the click.
    private void OnSaveConfirmed(IReadOnlyList<SaveEntry> entries, string why) => pendingSwap = (entries, why);

    /// <summary>
    /// Replaces the save while playing: the running world quits (its progress flushed, then kept with the
    /// save it replaces), the store takes the new save in one transaction, and a new world starts on it.
    /// </summary>
    private void SwapSave(IReadOnlyList<SaveEntry> entries, string why)
    {
        var w = World;
        w.Quit();
        AnalyticsBackend.Of(w).FlushCrashReports(all: true);
        try
        {
            string kept = new BackupRing(host.Options.DataDirectory, host.Log).Replace(store!, entries, why, DateTime.UtcNow);
            host.Log.Info($"Save {why} done: {entries.Count} keys; the save it replaced is kept as {kept}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
        {
            host.Log.Error($"Save {why} could not be made ({e.Message}); going on with the save as it was");
        }
        scene?.Dispose();
        portraits?.Dispose();
        w.Dispose();
        world = null;
        store = null;
        backups = null;
        problem = null;
        loadedScene = null;
        drawnSceneHandle = 0;
        Cellwright.Monetisation.Ads.AdsManager.ResetStatics();
        Start();
    }

    private void RestoreOffered(BackupSlot backup)
    {
        try
        {
            string kept = new BackupRing(host.Options.DataDirectory, host.Log).Replace(store!, backup.Entries, "recovery", DateTime.UtcNow);
            host.Log.Info($"Backup {backup.Number} restored; the fresh store was kept as {kept}");
            if (backup.Dropped.Count > 0)
                host.Log.Warning($"Backup {backup.Number} was restored without {backup.Dropped.Count} row(s) it could not read: {string.Join(", ", backup.Dropped)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
        {
            host.Log.Error($"Backup {backup.Number} could not be restored: {e.Message}; starting fresh");
        }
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
