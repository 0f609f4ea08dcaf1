using Quenlit;

namespace Ardenhold.Tests.PanelTable;

public class HeroPanel : UIObject { }
public class ShopPanel : UIObject { }
public class HeroPanelDerived : HeroPanel { }
public class TopBarPanel : UIObject { }

public sealed class UIConfigTests
{
    public static TheoryData<UIObject, bool> Panels => new()
    {
        { new HeroPanel(), true },
        { new ShopPanel(), true },
        { new HeroPanelDerived(), false },
        { new TopBarPanel(), false },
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
        Assert.Equal(panel.GetType().Name, c.m_type);
    }
}
