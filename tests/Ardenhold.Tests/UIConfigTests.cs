/*
 * Checks UIConfig.GetUIAnimConfig against nine panels: four get a config with the same
 * rise-and-sink effects, and five get null. Each Panels row feeds the one theory, which stops
 * after the null check for an unlisted panel.
 */
using Quenlit;

namespace Ardenhold.Tests.PanelTable;

// Same names as listed screens, in another namespace: a table keyed by name would take them.
public class HeroPanel : UIObject { }
public class BattleEndPanel : UIObject { }
/// <summary>
/// Inherits from a listed screen, so a lookup that used an is-test or walked the base types would
/// wrongly accept it.
/// </summary>
public class HeroPanelDerived : Ardenhold.HeroPanel { }

public sealed class UIConfigTests
{
    public static TheoryData<UIObject, bool> Panels => new()
    {
        { new Ardenhold.HeroPanel(), true },
        { new Ardenhold.ShopPanel(), true },
        { new Ardenhold.BattleEndPanel(), true },
        { new Ardenhold.BattleStartPanel(), true },
        { new HeroPanelDerived(), false },
        { new HeroPanel(), false },
        { new BattleEndPanel(), false },
        { new Ardenhold.TopPanel(), false },
        { new Ardenhold.BattlePanel(), false },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void ListedScreensRiseAndSinkAndTheLookupTakesTheExactClass(UIObject panel, bool listed)
    {
        var c = UIConfig.GetUIAnimConfig(panel);
        if (!listed)
        {
            Assert.Null(c);
            return;
        }
        Assert.NotNull(c);
        Assert.Equal([eUIEffect.TweenVerticalFromBottomIn, eUIEffect.TweenScaleIn], c.m_inEffects);
        Assert.Equal([eUIEffect.TweenVecticalToBottomOut, eUIEffect.TweenScaleOut], c.m_outEffects);
        Assert.False(c.m_mask);
        // The config names the very type that was asked for.
        Assert.Equal(panel.GetType(), c.m_type);
    }
}
