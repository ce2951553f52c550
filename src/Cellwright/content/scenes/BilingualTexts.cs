using Cellwright.Platform.Engine;
using Cellwright.Services.Localization;

namespace Cellwright.Content.Scenes;

/// <summary>
/// Every text one build of the game screen gives in both languages, by the text it was built with, for live
/// switching. One shown text may stand for several pairs ("Забрать" is both "Take" and "Claim"): each pair
/// keeps the count of objects made before it was asked for, so a label takes the pair asked for last before
/// it was made. The area builders share one.
/// </summary>
internal sealed class BilingualTexts
{
    private readonly World world;
    private readonly bool ru;
    private readonly Dictionary<string, List<(int Made, string En, string Ru)>> pairs = new(StringComparer.Ordinal);

    public BilingualTexts(World world)
    {
        this.world = world;
        ru = world.IsRussian;
    }

    /// <summary>The text in the language of the build, its pair kept for a later change of language.</summary>
    public string Text(string en, string ruText)
    {
        string shown = ru ? ruText : en;
        if (en == ruText) return shown;
        if (!pairs.TryGetValue(shown, out var list)) pairs[shown] = list = [];
        if (list.Count == 0 || list[^1].En != en || list[^1].Ru != ruText) list.Add((world.Objects.Count, en, ruText));
        return shown;
    }

    public string Text(LocalizedText text) => Text(text.En, text.Get(true));

    /// <summary>For a text a component keeps in a field of its own: the text in the language of the build, and
    /// <paramref name="apply"/> given it again in the player's language whenever that changes.</summary>
    public string Translated(GameObject on, string en, string ruText, Action<string> apply)
    {
        var field = on.AddComponent<TranslatedField>();
        field.en = en;
        field.ru = ruText;
        field.apply = apply;
        return ru ? ruText : en;
    }

    /// <summary>The pair a label showing <paramref name="shown"/>, the <paramref name="made"/>-th object made, was built with.</summary>
    public bool TryPairFor(string shown, int made, out (string En, string Ru) pair)
    {
        pair = default;
        if (!pairs.TryGetValue(shown, out var list)) return false;
        var chosen = list[0];
        foreach (var p in list)
            if (p.Made <= made) chosen = p;
        pair = (chosen.En, chosen.Ru);
        return true;
    }
}
