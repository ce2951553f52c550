using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.Services.Localization;

public enum enTypeContent
{
    TEXT = 0,
    SPRITE = 1,
}

/// <summary>
/// Puts the Russian or English text (or picture) into the label (or sprite) beside it, by the language
/// setting: at start, and again whenever the player changes the language.
/// </summary>
public sealed class Localizations : Behaviour, ILocalized
{
    public enTypeContent typeContent;
    /// <summary>Russian text; "/n" stands for a line break.</summary>
    public string rusText = "";
    public string engText = "";
    public string rusSprite = "";
    public string engSprite = "";

    protected override void Start() => Apply();

    void ILocalized.OnLanguageChanged() => Apply();

    /// <summary>Applies the text or picture of the current setting.</summary>
    public void Apply()
    {
        if (!IsAttached || destroyed) return;
        var type = LocalizationManager.Instance.typeLocalization;
        if (!Enum.IsDefined(typeof(EnTypeLocalization), type)) return;
        bool russian = LocalizationManager.IsRussian(type);

        if (typeContent == enTypeContent.SPRITE)
        {
            var sprite = GetComponent<Sprite>();
            if (sprite != null) sprite.spriteName = russian ? rusSprite : engSprite;
            return;
        }

        if (rusText.Length == 0 || engText.Length == 0) Debug.LogError(ObjectPath() + " - Пустое поле локализации");
        var label = GetComponent<Label>();
        if (russian)
        {
            rusText = rusText.Replace("/n", "\n", StringComparison.Ordinal);
            if (label != null) label.text = rusText;
        }
        else
        {
            engText = engText.Replace("/n", "\n", StringComparison.Ordinal);
            if (label != null) label.text = engText;
        }
    }

    private string ObjectPath()
    {
        var names = new List<string>();
        for (var t = transform; t != null; t = t.parent) names.Add(t.gameObject.name);
        names.Reverse();
        return string.Join("/", names);
    }
}
