namespace Cellwright.Services.Localization;

/// <summary>One keyed pair of texts.</summary>
public sealed class LocElement
{
    public string key = "";
    public string rusText = "";
    public string engText = "";
}

/// <summary>A keyed table of text pairs, read in the language of the setting.</summary>
public sealed class LocalizationBase : Singleton<LocalizationBase>
{
    public List<LocElement> elements = new();

    /// <summary>The first element with the key, in the setting's language; null when none matches.</summary>
    public static string? GetTranslate(string key)
    {
        var type = LocalizationManager.Instance.typeLocalization;
        foreach (var e in Instance.elements)
        {
            if (e.key != key) continue;
            switch (type)
            {
                case EnTypeLocalization.AUTOMATICALLY: return LocalizationManager.IsRussian(type) ? e.rusText : e.engText;
                case EnTypeLocalization.RU: return e.rusText;
                case EnTypeLocalization.EN: return e.engText;
            }
        }
        return null;
    }
}
