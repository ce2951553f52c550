using Cellwright.Platform.Engine;

namespace Cellwright.Services.Settings;

/// <summary>The player's display comforts: the number notation and reduced motion, each under its own key.</summary>
public static class DisplaySettings
{
    /// <summary>The notation as an int of <see cref="UI.NumberNotation"/>; missing means the suffix letters.</summary>
    public const string NotationKey = "Notation";
    /// <summary>1 turns reduced motion on; missing or 0 leaves it off.</summary>
    public const string ReducedMotionKey = "ReducedMotion";

    /// <summary>No shaking, fewer particles, no screen-wide flashes.</summary>
    public static bool ReducedMotion
    {
        get => World.CurrentOrNull != null && Prefs.GetInt(ReducedMotionKey, 0) == 1;
        set => Prefs.SetInt(ReducedMotionKey, value ? 1 : 0);
    }

    public static UI.NumberNotation Notation
    {
        get
        {
            int n = World.CurrentOrNull != null ? Prefs.GetInt(NotationKey, 0) : 0;
            return n is >= 0 and <= 2 ? (UI.NumberNotation)n : UI.NumberNotation.Suffix;
        }
        set => Prefs.SetInt(NotationKey, (int)value);
    }
}
