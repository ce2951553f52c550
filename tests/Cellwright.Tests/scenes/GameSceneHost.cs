using Cellwright.Content;
using Cellwright.Content.Scenes;
using Cellwright.Economy;
using Cellwright.Monetisation.Ads;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Hosting;
using Cellwright.Platform.Input;
using Cellwright.Platform.UI;
using Cellwright.Tests.Retention;
using Cellwright.UI;
using Cellwright.Upgrades;

namespace Cellwright.Tests.Scenes;

/// <summary>The real game scene, built from the shipped content, on the headless host.</summary>
internal sealed class GameSceneHost : IDisposable
{
    public const string CellField = GamePaths.HUD.CellField;
    public const string Money = GamePaths.HUD.Money;
    public const string Income = GamePaths.HUD.Income;
    public const string Crystals = GamePaths.HUD.Crystals;

    public static GameContent Content =>
        GameSceneBuilder.ShippedContent(out var errors) ?? throw new InvalidOperationException(string.Join("\n", errors));

    public HeadlessHost Host { get; }

    /// <param name="storePath">A store file the scene opens (a save); null keeps the store in memory.</param>
    /// <param name="before">Runs before the scene loads (to put a save in the store).</param>
    /// <param name="dataDirectory">The game's data folder (backups, exports); null has none.</param>
    public GameSceneHost(string? storePath = null, bool russian = false, Action<HeadlessHost>? before = null, string? dataDirectory = null)
    {
        Host = new HeadlessHost(new HeadlessOptions { StorePath = storePath, Russian = russian, DataDirectory = dataDirectory });
        AdsManager.ResetStatics();
        BonusStatics.Reset();
        // Scene tests never ask an outside time server: no answer means the daily rewards' offline path.
        Cellwright.Retention.InternetTime.Settings(Host.World).AddressOverride = "off";
        before?.Invoke(Host);
        var content = Content;
        Host.RegisterScene(GameSceneBuilder.SceneName, 1, w => GameSceneBuilder.Build(w, NoLoadSteps.Instance, new GameSceneOptions { Content = content }));
        Host.LoadScene(GameSceneBuilder.SceneName);
    }

    public BioGameManager Game => BioGameManager.Instance!;
    public BioUpgradeManager Manager => BioUpgradeManager.Instance!;
    public BioUIController Ui => BioUIController.Instance!;

    public string Text(string path) => Host.Get<Label>(path).text;
    public bool Active(string path) => Host.Find(path).activeInHierarchy;

    public BioUpgradeInfo Record(int c, int g, int i) => Manager.creatures[c].groupInfos[g].upgradeInfos[i];

    /// <summary>The purchase button k of tab t (bound to record k of group t of the creature on show).</summary>
    public static string Button(int tab, int k) => $"{GamePaths.Panel.Path}/Tab{tab}/Scroll/List/Table/Slot{k}/Upgrade{k}";

    /// <summary>A key pressed for one frame, then released.</summary>
    public void Key(KeyCode key)
    {
        var input = InputSystem.Of(Host.World);
        input.SetKey(key, true);
        Host.Step();
        input.SetKey(key, false);
        Host.Step();
    }

    public IReadOnlyList<LogEntry> Errors => Host.Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();

    public void Dispose() => Host.Dispose();
}
