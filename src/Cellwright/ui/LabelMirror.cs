using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.UI;

/// <summary>Keeps a label's text the same as another label's (a second view of a balance).</summary>
public sealed class LabelMirror : Behaviour
{
    public Label? source;

    protected override void LateUpdate()
    {
        var target = GetComponent<Label>();
        if (source != null && target != null && target.text != source.text) target.text = source.text;
    }
}
