using Quenlit;

namespace Ardenhold;

/// <summary>The game's entry behaviour: builds the framework's managers and adds the game's data to the start-up.</summary>
public class GameS0 : S0
{
    protected override void OnFirstFrame() => Init(Managers());

    /// <summary>The framework's managers as the game starts them; tools that show the game's UI start the same set.</summary>
    public static MgrConfig Managers()
    {
        var loadMgr = new LoadManager();
        var assetMgr = new AssetManager(loadMgr);
        var saveMgr = new SaveManager();
        return new MgrConfig()
            .Add(new WebManager())
            .Add(loadMgr)
            .Add(assetMgr)
            .Add(new StaticProtoDataManager(typeof(DataSources)))
            .Add(saveMgr)
            .Add(new EffectManager(assetMgr))
            .Add(new UIManager(1080, 1920, assetMgr, UIConfig.GetUIAnimConfig))
            .Add(new SceneManager())
            .Add(new LocalizationManager([
                Language.De, Language.En, Language.Es, Language.Fr, Language.It, Language.Ja,
                Language.Ko, Language.Pt, Language.Th, Language.Zh, Language.ZhTr,
            ]))
            .Add(new RemoteConfigManager(Config.GetRCConfig()))
            .Add(new GameADManager(Config.GetADConfig()))
            .Add(new AudioManager(assetMgr, saveMgr))
            .Add(new AnalyticsManager());
    }

    public override void OnBeforeInit()
    {
        base.OnBeforeInit();
        DicStatic.Init();
        DataStatic.Init<PlayerModel, PlayerInfo>();
        // Chest and shop cards are shown on the card screen, which adds them to the heroes.
        PlayerModel.ShowHeroCards = CollectHeroCardPanel.CreateHeroCard;
    }
}
