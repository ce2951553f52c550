using Cellwright.Platform.Engine;

namespace Cellwright.Services.Localization;

/// <summary>The language setting: follow the operating system, or Russian, or English.</summary>
public enum EnTypeLocalization
{
    AUTOMATICALLY = 0,
    RU = 1,
    EN = 2,
}

/// <summary>
/// The language of the scene's texts. The player picks it in the settings panel; it is kept under
/// "Localization_type" and every scene text follows a change at once (each <see cref="ILocalized"/> component is told).
/// </summary>
public sealed class LocalizationManager : Singleton<LocalizationManager>
{
    public const string Key = "Localization_type";

    public EnTypeLocalization typeLocalization;


    protected override void Awake()
    {
        int stored = Prefs.GetInt(Key, (int)typeLocalization);
        typeLocalization = Enum.IsDefined(typeof(EnTypeLocalization), stored) ? (EnTypeLocalization)stored : EnTypeLocalization.AUTOMATICALLY;
        ApplyToWorld();
    }

    /// <summary>True when texts under the given setting are Russian (the system decides under AUTOMATICALLY).</summary>
    public static bool IsRussian(EnTypeLocalization type) => type switch
    {
        EnTypeLocalization.RU => true,
        EnTypeLocalization.EN => false,
        _ => World.Current.SystemRussian,
    };

    /// <summary>Stores and applies a new language; everything localised re-renders in it.</summary>
    public void SetLanguage(EnTypeLocalization type)
    {
        if (!Enum.IsDefined(typeof(EnTypeLocalization), type)) return;
        typeLocalization = type;
        Prefs.SetInt(Key, (int)type);
        ApplyToWorld();
        if (!IsAttached) return;
        // Inactive objects too: a closed popup shows the new language when it next opens.
        var objects = gameObject.world.Objects.ToArray();
        foreach (var go in objects)
            foreach (var c in go.Components.ToArray())
                if (c is ILocalized l && !c.destroyed) l.OnLanguageChanged();
    }

    /// <summary>The settings control: Automatic, then Russian, then English, then Automatic again.</summary>
    public void NextLanguage() => SetLanguage((EnTypeLocalization)(((int)typeLocalization + 1) % 3));

    // Code that carries its own pair of texts asks the world; the player's choice overrides the system there too.
    private void ApplyToWorld()
    {
        if (!IsAttached) return;
        gameObject.world.LanguageOverride = typeLocalization switch
        {
            EnTypeLocalization.RU => true,
            EnTypeLocalization.EN => false,
            _ => null,
        };
    }

    protected override void OnDestroy()
    {
        if (IsAttached && Existing == this) gameObject.world.LanguageOverride = null;
    }
}

/// <summary>A component whose texts depend on the language: told when the player changes it.</summary>
public interface ILocalized
{
    void OnLanguageChanged();
}
