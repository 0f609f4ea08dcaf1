using Quenlit;

namespace Ardenhold;

/// <summary>How the game's screens open and close: twelve of them rise from below while growing and sink while shrinking.</summary>
public static class UIConfig
{
    static readonly eUIEffect[] In = [eUIEffect.TweenVerticalFromBottomIn, eUIEffect.TweenScaleIn];
    static readonly eUIEffect[] Out = [eUIEffect.TweenVecticalToBottomOut, eUIEffect.TweenScaleOut];

    // By class: the lookup takes the panel's exact class, never a base or derived one, nor another of the same name.
    public static readonly IReadOnlyDictionary<Type, UIConfigData> m_uiConfigDict = Build(
        typeof(BattleEndPanel), typeof(BattleStartPanel), typeof(CivilizationEvoPanel), typeof(CollectHeroCardPanel),
        typeof(EventChapterPanel), typeof(GameQuitPanel), typeof(HeroDetailPanel), typeof(HeroPanel), typeof(SettingsPanel),
        typeof(ShopPanel), typeof(UnlockNewAgePanel), typeof(UpgradePanel));

    static Dictionary<Type, UIConfigData> Build(params Type[] panels)
    {
        var d = new Dictionary<Type, UIConfigData>();
        foreach (var p in panels) d[p] = new UIConfigData(In, Out, false, p);
        return d;
    }

    /// <summary>The open and close effects of the panel's exact class, or null.</summary>
    public static UIConfigData? GetUIAnimConfig(UIObject ui) =>
        ui is not null && m_uiConfigDict.TryGetValue(ui.GetType(), out var c) ? c : null;
}
