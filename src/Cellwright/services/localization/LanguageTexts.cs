using Cellwright.Platform.Engine;

namespace Cellwright.Services.Localization;

/// <summary>One named text in both languages.</summary>
public sealed class LanguageText
{
    public string name = "";
    public string english = "";
    public string russian = "";
}

/// <summary>The table of named texts that code looks up by name (titles, the rate window's lines).</summary>
public sealed class LanguageTexts : Behaviour
{
    public static LanguageTexts? Instance;

    public LanguageText[] texts = [];
    public LanguageText? tempText;
    /// <summary>Debug switch: Russian systems get the English text.</summary>
    public bool IsDebugInverseLanguages;

    protected override void Awake() => Instance = this;

    /// <summary>The entry's text in the game's language, or null with an error when no entry has that name.</summary>
    public string? GetText(string name)
    {
        tempText = GetTextByName(name);
        if (tempText == null)
        {
            Debug.LogError("Text With Name  " + name + "  Dont Found");
            return null;
        }
        return Application.isRussian && !IsDebugInverseLanguages ? tempText.russian : tempText.english;
    }

    /// <summary>The first entry with exactly this name, or null.</summary>
    public LanguageText? GetTextByName(string name)
    {
        foreach (var t in texts)
            if (t.name == name) return t;
        return null;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
