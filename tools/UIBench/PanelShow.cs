using Engine;
using Engine.UI;
using Quenlit;

namespace UIBench;

/// <summary>
/// Opens one of the framework's panels as the game would: the game's managers are started through
/// the manager chain over the shipped content, then the panel is opened through the UI manager so
/// its own logic fills it in, and the buttons asked for are tapped half a second later.
/// </summary>
static class PanelShow
{
    // Each opener returns the panel's object, the root the tap paths start from.
    static readonly Dictionary<string, Func<SceneObject>> Openers = new(StringComparer.OrdinalIgnoreCase)
    {
        ["SettingPanel"] = Open<SettingPanel>,
        ["DebugPanel"] = Open<DebugPanel>,
        ["ErrorInfoPanel"] = OpenErrorInfo,
        ["RateUsPanel"] = Open<RateUsPanel>,
        ["QuitPanel"] = Open<QuitPanel>,
        ["TipPanel"] = OpenTip,
        ["LoadingPanel"] = OpenLoading,
        ["ADPanel"] = Open<ADPanel>,
        ["TestADPanel"] = Open<TestADPanel>,
        // No logic class: shown by its template's name, as whoever needs it would.
        ["WaitingPanel"] = OpenWaiting,
        // The game's screens, over the player data of a first start.
        ["HeroPanel"] = Open<Ardenhold.HeroPanel>,
        ["HeroDetailPanel"] = OpenHeroDetail,
        ["CollectHeroCardPanel"] = OpenHeroCards,
        ["ShopPanel"] = Open<Ardenhold.ShopPanel>,
        ["SettingsPanel"] = Open<Ardenhold.SettingsPanel>,
        ["GameQuitPanel"] = Open<Ardenhold.GameQuitPanel>,
        ["GameDebugPanel"] = Open<Ardenhold.GameDebugPanel>,
        ["GameTipPanel"] = OpenGameTip,
        ["BottomPanel"] = Open<Ardenhold.BottomPanel>,
        ["TopPanel"] = Open<Ardenhold.TopPanel>,
        ["EventChapterPanel"] = Open<Ardenhold.EventChapterPanel>,
        ["UpgradePanel"] = Open<Ardenhold.UpgradePanel>,
        ["CivilizationEvoPanel"] = Open<Ardenhold.CivilizationEvoPanel>,
        ["UnlockNewAgePanel"] = OpenNewAge,
        ["Menu"] = OpenMenu,
    };

    const float TapDelaySec = 0.5f;

    public static IEnumerable<string> Names => Openers.Keys;

    /// <summary>Checks the name and language now, so a bad command line fails before the window opens.</summary>
    public static void Check(string panel, string lang, string content)
    {
        if (!Openers.ContainsKey(panel))
            throw new ArgumentException($"No panel \"{panel}\"; one of: {string.Join(", ", Names)}.");
        var language = LanguageExtension.FromISOCode(lang);
        if (language == Language.SystemLanguage || !Directory.Exists(Path.Combine(content, "Resources", LangFolderNameDic.GetFolderName(language))))
            throw new ArgumentException($"No strings for the language \"{lang}\"; the codes are the folder names of {Path.Combine(content, "Resources", "Strings")}.");
    }

    /// <summary>Starts the managers; once they are ready switches to the language, opens the panel and taps the paths.</summary>
    public static void Start(string panel, string lang, IReadOnlyList<string> taps)
    {
        Mgr.Inst.Init(Ardenhold.GameS0.Managers(), () =>
        {
            // The game's data and the stored records, loaded as the start-up loads them.
            Ardenhold.DicStatic.Init();
            Ardenhold.PlayerModel.ShowHeroCards = Ardenhold.CollectHeroCardPanel.CreateHeroCard;
            DataStatic.Init<Ardenhold.PlayerModel, Ardenhold.PlayerInfo>();
            DataStatic.InitFrameworkData();
            Mgr.LocalizationMgr.ChangeLang(LanguageExtension.FromISOCode(lang));
            var go = Openers[panel]();
            // After the open tween, and after the frame that brings in what the panel was sent.
            if (taps.Count > 0) SupportBehavior.AddCallbackAfter(TapDelaySec, () => Tap(go, taps), true);
        });
    }

    // The second chapter of the first age just opened.
    static SceneObject OpenNewAge()
    {
        var player = (Ardenhold.PlayerModel)DataStatic.Player!;
        var civ = player.GetNormalModeCivilization()!;
        var chapter = player.GetChapterById(civ.GetContainChapterByOrder(1))!;
        chapter.SetHasUnlock(true);
        Ardenhold.UnlockNewAgePanel.Show(civ, chapter, null);
        return Mgr.UiMgr.Get<Ardenhold.UnlockNewAgePanel>()!.m_go;
    }

    // Both bars with the upgrade screen between them, and coins to spend.
    static SceneObject OpenMenu()
    {
        var player = (Ardenhold.PlayerModel)DataStatic.Player!;
        player.SetFunctionUnlock(Ardenhold.eFunctionType.Upgrade, true);
        player.SetCoin(1234);
        Open<Ardenhold.TopPanel>();
        return Open<Ardenhold.BottomPanel>();
    }

    static void Tap(SceneObject panel, IReadOnlyList<string> taps)
    {
        foreach (var path in taps)
        {
            var button = panel.Find(path)?.GetBehaviour<UIButton>();
            if (button is null) Log.Warning($"UIBench: no button at \"{path}\" in {panel.Name}.");
            else if (!button.IsInteractable) Log.Warning($"UIBench: the button at \"{path}\" in {panel.Name} is hidden or turned off; not tapped.");
            else button.Click();
        }
    }

    static SceneObject Open<T>() where T : UIObject, new()
    {
        SceneObject? go = null;
        Mgr.UiMgr.Open<T>(p => go = p.m_go);
        return go ?? throw new InvalidOperationException($"UIBench: {typeof(T).Name} did not open.");
    }

    // A few errors logged while it is open, one of them with a stack trace, so its list shows.
    static SceneObject OpenErrorInfo()
    {
        var go = Open<ErrorInfoPanel>();
        var console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        Log.Error("Tower 12 has no target");
        try { throw new InvalidOperationException("Wave 4 of castle_2 has no units"); }
        catch (InvalidOperationException e) { Log.Error("Wave failed to start", e); }
        Log.Error("Remote configuration key AND_RV_ID missing");
        Log.ConsoleEnabled = console;
        return go;
    }

    static SceneObject OpenTip()
    {
        // Long enough to outlast any run that takes a screenshot.
        TipPanel.Show(Mgr.LocalizationMgr.GetStr("TrackUsageMessage"), 600f);
        return Mgr.UiMgr.Get<TipPanel>()!.m_go;
    }

    static Ardenhold.PlayerModel Player => (Ardenhold.PlayerModel)DataStatic.Player!;

    // An Epic hero with a skill, a level up ready.
    static SceneObject OpenHeroDetail()
    {
        var hero = Player.heros.Where(h => h.GetSkill() is not null).OrderByDescending(h => h.GetQuality()).First();
        hero.AddPieceNum(3);
        Ardenhold.HeroDetailPanel.CreateHero(hero, null);
        return Mgr.UiMgr.Get<Ardenhold.HeroDetailPanel>()!.m_go;
    }

    static SceneObject OpenHeroCards()
    {
        Ardenhold.CollectHeroCardPanel.CreateHeroCard(Player.RandomSelectHeroCard(10), null);
        return Mgr.UiMgr.Get<Ardenhold.CollectHeroCardPanel>()!.m_go;
    }

    static SceneObject OpenGameTip()
    {
        Ardenhold.TipPanel.Show(Mgr.LocalizationMgr.GetStr("BottomPanel_UnlockOnLevelX").Replace("{0}", "3"), 600f);
        return Mgr.UiMgr.Get<Ardenhold.TipPanel>()!.m_go;
    }

    static SceneObject OpenLoading()
    {
        SceneObject? go = null;
        Mgr.UiMgr.Open<LoadingPanel>(p =>
        {
            p.SetLoadingProgress(0.6f);
            go = p.m_go;
        });
        return go!;
    }

    static SceneObject OpenWaiting()
    {
        SceneObject? go = null;
        Mgr.UiMgr.Open("WaitingPanel", o => go = o);
        return go!;
    }
}
