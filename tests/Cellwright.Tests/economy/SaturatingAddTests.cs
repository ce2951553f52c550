using Cellwright.Content;
using Cellwright.Platform.Storage;
using Cellwright.Tests.Retention;
using Cellwright.Tests.Scenes;

namespace Cellwright.Tests.Economy;

/// <summary>Values at the top of what the game holds: adds stay there, and such a save still exports a code its import takes.</summary>
[Collection("World")]
public sealed class SaturatingAddTests
{
    [Theory]
    [InlineData(int.MaxValue, 3.4e38f, 3e38f)]                 // a hand-edited save at the types' own ends
    [InlineData(SaveLimits.MaxCount - 5, 9.9e37f, SaveLimits.MaxBoostSeconds - 10f)] // just under the limits
    public void RewardsAtTheLimitStayThereAndTheSaveStillImports(int crystals, float cells, float boost)
    {
        using var s = new GameSceneHost(before: h =>
        {
            h.Prefs.SetInt(OfflineEarningsTests.PastTheTutorialKey, 1);
            h.Prefs.SetInt("Crystals", crystals);
            h.Prefs.SetFloat("Money", cells);
            h.Prefs.SetFloat("X2Left", boost);
            h.Prefs.SetFloat("PrestigeBonus", 3e38f);
        });

        s.Game.AddCrystals(10);
        s.Game.AddCells(1e36f);
        s.Game.AddCells(SaveLimits.MaxAmount);
        s.Game.AddX2(300f);
        s.Game.AddX2Clicks(SaveLimits.MaxBoostSeconds * 2);

        Assert.Equal(SaveLimits.MaxCount, s.Game.crystalls);
        Assert.Equal(SaveLimits.MaxAmount, s.Game.money);
        Assert.Equal(SaveLimits.MaxBoostSeconds, s.Game.x2Timer);
        Assert.Equal(SaveLimits.MaxBoostSeconds, s.Game.x2ClicksTimer);
        var schema = SaveSchema.For(GameSceneHost.Content);
        string code = SaveCode.Encode(schema.Normalise(s.Host.Prefs.Snapshot()), DateTime.UtcNow);
        Assert.True(schema.Read(code, out var problem) != null, problem?.English);
    }
}
