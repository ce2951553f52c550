namespace Cellwright.Desktop;

/// <summary>What the command line asked for, with paths already made absolute.</summary>
public sealed record DesktopOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int MinWidth = 960;
    public const int MinHeight = 540;

    /// <summary>Folder for the store, the log, analytics, crashes and screenshots.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>"en" or "ru"; null means the operating system's UI language decides.</summary>
    public string? Language { get; init; }

    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public bool Fullscreen { get; init; }

    /// <summary>Seed for the game's random source; null means a fresh one each run.</summary>
    public int? Seed { get; init; }

    /// <summary>Quit by itself after this many frames (steps of the game; a step whose picture did not change is not drawn).</summary>
    public int? Frames { get; init; }

    /// <summary>PNG of the last frame, written just before quitting.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>PNG of the last frame drawn whole, beside the usual one of the canvas drawn in parts.</summary>
    public string? WholeScreenshotPath { get; init; }

    /// <summary>PNG of the window as the display shows it at the last frame (read back from the X server).</summary>
    public string? WindowScreenshotPath { get; init; }

    /// <summary>Frame numbers (1 is the first) to capture into screenshots/frame-NNNNN.png.</summary>
    public IReadOnlyList<int>? ScreenshotFrames { get; init; }

    /// <summary>Step the game by this many seconds a frame whatever the clock says (repeatable captures); null follows real time.</summary>
    public float? FrameTime { get; init; }

    /// <summary>Input to play instead of the real mouse and keyboard, frame by frame (repeatable captures).</summary>
    internal Input.ReplayScript? Replay { get; init; }

    /// <summary>The instant the game's clock starts at, moving only with the game's steps (repeatable captures); null is the system clock.</summary>
    public DateTimeOffset? Clock { get; init; }

    /// <summary>The scene the loading screen loads; null means the default (the game, else the showcase).</summary>
    public string? Scene { get; init; }

    /// <summary>Write the save as a code to this file and exit, without a window.</summary>
    public string? ExportPath { get; init; }

    /// <summary>Check the code in this file, keep the current save as a backup, import, exit; no window.</summary>
    public string? ImportPath { get; init; }

    /// <summary>Print the backup slots and exit.</summary>
    public bool ListBackups { get; init; }

    /// <summary>Restore this backup slot (1 up) and exit.</summary>
    public int? RestoreBackup { get; init; }

    /// <summary>Write the icon at every size under this folder (an icon theme's layout) and exit; no window.</summary>
    public string? IconDirectory { get; init; }

    /// <summary>How the simulated ad network behaves; null uses its defaults.</summary>
    public Cellwright.Platform.Sdk.Ads.AdNetworkSettings? Ads { get; init; }
}
