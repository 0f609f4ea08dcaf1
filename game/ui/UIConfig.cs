using Quenlit;

namespace Ardenhold;

/// <summary>How the game's screens open and close: twelve of them rise from below while growing and sink while shrinking.</summary>
public static class UIConfig
{
    static readonly eUIEffect[] In = [eUIEffect.TweenVerticalFromBottomIn, eUIEffect.TweenScaleIn];
    static readonly eUIEffect[] Out = [eUIEffect.TweenVecticalToBottomOut, eUIEffect.TweenScaleOut];

    // By class name: the lookup takes the panel's exact class, never a base or derived one.
    public static readonly IReadOnlyDictionary<string, UIConfigData> m_uiConfigDict = Build(
        "BattleEndPanel", "BattleStartPanel", "CivilizationEvoPanel", "CollectHeroCardPanel", "EventChapterPanel",
        "GameQuitPanel", "HeroDetailPanel", "HeroPanel", "SettingsPanel", "ShopPanel", "UnlockNewAgePanel", "UpgradePanel");

    static Dictionary<string, UIConfigData> Build(params string[] panels)
    {
        var d = new Dictionary<string, UIConfigData>(StringComparer.Ordinal);
        foreach (var p in panels) d[p] = new UIConfigData(In, Out, false, p);
        return d;
    }

    /// <summary>The open and close effects of the panel's exact class, or null.</summary>
    public static UIConfigData? GetUIAnimConfig(UIObject ui) =>
        ui is not null && m_uiConfigDict.TryGetValue(ui.GetType().Name, out var c) ? c : null;
}
