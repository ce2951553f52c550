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

    /// <summary>Quit by itself after this many drawn frames.</summary>
    public int? Frames { get; init; }

    /// <summary>PNG of the last frame, written just before quitting.</summary>
    public string? ScreenshotPath { get; init; }
}
