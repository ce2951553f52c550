using Cellwright.Platform.Engine;

namespace Cellwright.UI;

/// <summary>The fact texts of every creature, in creature order.</summary>
public sealed class BioFacts : Behaviour
{
    public CreatureFacts[] creatureFacts = [];
}

/// <summary>The facts of one creature in both languages.</summary>
public sealed class CreatureFacts
{
    public string name = "";
    public string[] ru = [];
    public string[] en = [];
}
