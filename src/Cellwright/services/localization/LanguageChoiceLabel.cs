/*
 * Rewrites the label from the manager's current setting, through Refresh, both at start and
 * whenever SetLanguage notifies the ILocalized components.
 */
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.Services.Localization;

/// <summary>The language control's caption: the setting in force, in the language in force.</summary>
public sealed class LanguageChoiceLabel : Behaviour, ILocalized
{
    public Label? label;

    protected override void Start() => Refresh();

    public void OnLanguageChanged() => Refresh();

    private void Refresh()
    {
        if (label == null) return;
        bool ru = Application.isRussian;
        // RU and EN are each captioned in their own language; only the automatic setting takes its
        // wording from ru.
        label.text = LocalizationManager.Instance.typeLocalization switch
        {
            EnTypeLocalization.RU => "Русский",
            EnTypeLocalization.EN => "English",
            _ => ru ? "Как в системе" : "System",
        };
    }
}
