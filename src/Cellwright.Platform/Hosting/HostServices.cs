using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;

namespace Cellwright.Platform.Hosting;

/// <summary>The game's shake of the whole picture, standing in for a vibrator: where the window shows the canvas.</summary>
public interface IPictureShake
{
    /// <summary>The canvas offset to show it at now, in canvas pixels (zero when still).</summary>
    (float X, float Y) Offset();
}

/// <summary>
/// The game's ad banner: where along the bottom edge the network's banner sits and what it says. The
/// window draws it, as the network's own view, on the layer the ad network gives it.
/// </summary>
public interface IAdBanner
{
    /// <summary>The canvas x the banner is centred on.</summary>
    float CentreX { get; }

    /// <summary>The banner's words in the language on show.</summary>
    string Text(bool russian);
}

/// <summary>
/// What passes between the game and the window it runs in without either naming the other's classes,
/// one set per world: the game registers what it offers (the shake, the banner, a reset of its
/// process-wide state), the window registers what it does for the game (a gamepad's rumble, swapping the
/// save between frames) on the same world.
/// </summary>
public sealed class HostServices
{
    /// <summary>The world's host services (made empty with the first look).</summary>
    public static HostServices Of(World world) => world.Services.GetOrAdd<HostServices>();

    /// <summary>Set by the game: the picture's shake (null: the canvas stays still).</summary>
    public IPictureShake? Shake { get; set; }

    /// <summary>Set by the game: its ad banner (null: no banner is drawn).</summary>
    public IAdBanner? Banner { get; set; }

    /// <summary>Set by the game: forgets its process-wide state before a new world starts in the same process.</summary>
    public Action? ResetGame { get; set; }

    /// <summary>Set by the window: a vibration of this many milliseconds for hardware that has a motor.</summary>
    public Action<long>? Rumble { get; set; }

    /// <summary>Set by the window: the player confirmed another save (its entries, and "import" or "restore"); swapped in after the frame.</summary>
    public Action<IReadOnlyList<SaveEntry>, string>? SwapSave { get; set; }
}
