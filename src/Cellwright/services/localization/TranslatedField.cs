using Cellwright.Platform.Engine;

namespace Cellwright.Services.Localization;

/// <summary>A text that a component keeps in a field of its own and shows itself: given again on a language change.</summary>
public sealed class TranslatedField : Behaviour, ILocalized
{
    public string en = "";
    public string ru = "";
    public Action<string>? apply;

    public void OnLanguageChanged() => apply?.Invoke(Application.isRussian ? ru : en);
}
