using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.Retention;

/// <summary>The claim button of an achievement entry: pays the tier of its own entry.</summary>
public sealed class AchieveClaim : Behaviour, IClickHandler
{
    public Achieve? achieve;

    public void OnClick() => achieve?.GetReward();
}
