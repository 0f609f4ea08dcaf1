/*
 * Drives the bottom tab bar and the top currency bar of a started game with taps, back presses and
 * frame steps, then checks open screens, toasts, tab selection and layers. The kit supplies the
 * game and the player, and puts a recorder in place of the battle start screen, so opening that
 * screen only adds a name to the kit's Opened list. Tests usually set unlocks and coins on the
 * player first, open the bar, act, and step half a second so that tweens settle before positions
 * and colours are read.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>The bottom and top bars in a started game, worked through the UI driver.</summary>
public sealed class MenuBarsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one starts its own game. The kit also
    /// replaces static hooks (MenuFlow, PlayerModel.TriggerAnalytics), and Dispose has to run to
    /// put them back before another test starts.
    /// </summary>
    readonly MenuTestKit _kit = new();
    StartedGame Game => _kit.Game;
    PlayerModel Player => _kit.Player;

    public void Dispose() => _kit.Dispose();

    BottomPanel OpenBar()
    {
        var bar = Game.Open<BottomPanel>();
        // The selection tweens settle.
        Game.Step(0.5f);
        return bar;
    }

    /// <summary>
    /// Columns: the tab's path, the function that gates it, whether that function is unlocked, the
    /// screen expected when it is, and the level named in the toast when it is not. A tab has one
    /// row for each state, and the column that does not apply holds "" or 0.
    /// </summary>
    public static TheoryData<string, eFunctionType, bool, string, int> Tabs => new()
    {
        { "Root/EventBtn", eFunctionType.Event, false, "", 4 },
        { "Root/EventBtn", eFunctionType.Event, true, nameof(EventChapterPanel), 0 },
        { "Root/UpgradeBtn", eFunctionType.Upgrade, false, "", 1 },
        { "Root/UpgradeBtn", eFunctionType.Upgrade, true, nameof(UpgradePanel), 0 },
        { "Root/HeroBtn", eFunctionType.Hero, false, "", 1 },
        { "Root/HeroBtn", eFunctionType.Hero, true, nameof(HeroPanel), 0 },
        { "Root/ShopBtn", eFunctionType.Shop, false, "", 2 },
        { "Root/ShopBtn", eFunctionType.Shop, true, nameof(ShopPanel), 0 },
    };

    [Theory]
    [MemberData(nameof(Tabs))]
    public void ATabOpensItsScreenOrWhileLockedOnlyToastsTheLevelThatOpensIt(string tab, eFunctionType function, bool unlocked, string screen, int level)
    {
        Player.SetCurrentCivilizationId(1);
        Player.SetFunctionUnlock(function, unlocked);
        var bar = OpenBar();
        // The bar opens on its battle tab, which runs the recorder once. The locked case compares
        // with this same single entry after the tap, so reopening the battle screen would fail it
        // too.
        Assert.Equal(["BattleStart"], _kit.Opened);

        Game.Tap(bar, tab);
        Game.Step(0.5f);

        var open = Game.UI.GetAllUIs().Select(u => u.GetType().Name).Concat(_kit.Opened).ToList();
        if (unlocked)
        {
            Assert.Contains(screen, open);
            Assert.Empty(_kit.Tips);
            Assert.Same(MenuTestKit.At<BottomPanelBtnCom>(bar, tab), bar.currentSelectedBtn);
        }
        else
        {
            Assert.Equal([$"Unlocks at level {level}"], _kit.Tips);
            Assert.Equal(["BattleStart"], _kit.Opened);
            foreach (var tabScreen in new[] { nameof(EventChapterPanel), nameof(UpgradePanel), nameof(HeroPanel), nameof(ShopPanel) })
                Assert.DoesNotContain(tabScreen, open);
            Assert.Same(bar.m_panel.BattleBtn, bar.currentSelectedBtn);
        }
        // Exactly one tab is selected, raised and captioned.
        var tabs = new[] { bar.m_panel.EventBtn!, bar.m_panel.UpgradeBtn!, bar.m_panel.BattleBtn!, bar.m_panel.HeroBtn!, bar.m_panel.ShopBtn! };
        // Assert.Single with a condition fails on no match as well as on two, and returns the
        // match for the checks below.
        var selected = Assert.Single(tabs, t => t.IsSelected());
        Assert.Same(bar.currentSelectedBtn, selected);
        // The selected tab rests at height 0 with an opaque caption, the others 30 units lower
        // with a transparent one. Two decimals leave room for float error at the end of a tween.
        Assert.Equal(0f, UIRect.Of(selected.Owner).AnchoredPosition.Y, 2);
        Assert.Equal(1f, selected.word!.Color.A, 2);
        Assert.All(tabs.Where(t => t != selected), t =>
        {
            Assert.Equal(-30f, UIRect.Of(t.Owner).AnchoredPosition.Y, 2);
            Assert.Equal(0f, t.word!.Color.A, 2);
        });
    }

    [Fact]
    public void AnotherTabClosesTheHeroDetailOverTheHeroScreenBeforeTheScreenAndNoCallbackReachesAClosedScreen()
    {
        Player.SetCurrentCivilizationId(1);
        Player.SetFunctionUnlock(eFunctionType.Hero, true);
        Player.SetFunctionUnlock(eFunctionType.Event, true);
        var bar = OpenBar();
        Game.Tap(bar, "Root/HeroBtn");
        Game.Step(0.5f);
        var heroes = Game.UI.Get<HeroPanel>()!;
        var screenAliveWhenDetailClosed = new List<bool>();
        // The callback asks the captured screen's own object, not the UI manager, whether it still
        // exists at the moment the detail closes.
        HeroDetailPanel.CreateHero(Player.GetAllHeros()[0], () => screenAliveWhenDetailClosed.Add(!heroes.m_go.IsDestroyed));
        Game.Step(0.5f);
        Assert.NotNull(Game.UI.Get<HeroDetailPanel>());

        Game.Tap(bar, "Root/EventBtn");
        Game.Step(0.5f);

        // One true proves two things: the callback ran once, and the hero screen was still alive
        // then. The reverse closing order would record false, a repeated call a second entry.
        Assert.Equal([true], screenAliveWhenDetailClosed);
        Assert.Null(Game.UI.Get<HeroDetailPanel>());
        Assert.Null(Game.UI.Get<HeroPanel>());
        Assert.NotNull(Game.UI.Get<EventChapterPanel>());
        Assert.Same(bar.m_panel.EventBtn, bar.currentSelectedBtn);
    }

    [Fact]
    public void AnUnlockWhileTheBarIsOpenTurnsTheTabFromGreyToWhite()
    {
        var bar = OpenBar();
        var shop = bar.m_panel.ShopBtn!;
        // The list is taken once, so the same image objects are checked before and after the
        // unlock.
        var images = shop.icon!.Owner.GetBehavioursInChildren<UIImage>(true).ToList();
        Assert.All(images, i => Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), i.Color));

        // No frame is stepped after this, so the tab has to recolour within the call itself.
        Player.SetFunctionUnlock(eFunctionType.Shop, true);

        Assert.All(images, i => Assert.Equal(Color.White, i.Color));
        // The event tab stays locked and grey: an unlock recolours its own tab only.
        Assert.All(bar.m_panel.EventBtn!.icon!.Owner.GetBehavioursInChildren<UIImage>(true), i => Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), i.Color));
    }

    [Fact]
    public void ATabScreenOpenedTenThousandTimesStaysUnderTheBarAndTheBarsTabsTakeTaps()
    {
        _kit.InFirstAge(500);
        Player.SetFunctionUnlock(eFunctionType.Upgrade, true);
        Player.SetFunctionUnlock(eFunctionType.Hero, true);
        var bar = OpenBar();
        Game.Open<TopPanel>();
        // A frame runs on rounds 0, 50, 100 and so on, 200 frames in all, so up to 50 closed
        // copies wait for removal at a time.
        for (var i = 0; i < 10_000; i++)
        {
            // Each opening ends the close before it, as a tab tapped during a close does.
            Game.UI.Open<UpgradePanel>(null, false);
            Game.UI.Close<UpgradePanel>(false);
            // The closed copies go at the end of a frame.
            if (i % 50 == 0) Game.Step();
        }
        Game.Tap(bar, "Root/UpgradeBtn");
        Game.Step(0.5f);
        var screen = Game.UI.Get<UpgradePanel>()!;
        // The layer must not creep up with each opening. InRange includes both ends, so the
        // highest layer allowed is the one just below the bar.
        Assert.InRange(screen.GetCurrentSortLayer(), 1, UIManager.BarLayer - 1);
        var tab = bar.m_panel.HeroBtn!.Owner;
        // The hit test returns the topmost object at the tab's centre, which may be a child such
        // as its icon. A screen lying over the bar would be returned instead.
        Assert.True(Game.Driver.HitAt(Game.Driver.ScreenCenter(tab)) is { } hit && (hit == tab || hit.IsDescendantOf(tab)));
        Game.Tap(tab);
        Game.Step(0.5f);
        Assert.NotNull(Game.UI.Get<HeroPanel>());
        Assert.Null(Game.UI.Get<UpgradePanel>());
        Assert.Empty(Game.Errors);
    }

    [Fact]
    public void TheBackKeyOnTheBarOpensTheQuitDialogAndATabTappedUnderItDoesNothing()
    {
        // Unlocked, so that a lock cannot be the reason why the later click opens nothing.
        Player.SetFunctionUnlock(eFunctionType.Upgrade, true);
        var bar = OpenBar();
        Game.Open<TopPanel>();

        Game.PressBack();
        Game.Step(0.5f);

        var dialog = Game.UI.Get<GameQuitPanel>()!;
        Assert.True(dialog.GetCurrentSortLayer() > UIManager.BarLayer, "the quit dialog lies above the bars");
        var tab = bar.m_panel.UpgradeBtn!.Owner;
        Assert.NotEqual(tab, Game.Driver.HitAt(Game.Driver.ScreenCenter(tab)));
        Game.Driver.Click(tab);
        Game.Step(0.5f);
        Assert.Null(Game.UI.Get<UpgradePanel>());
        Assert.Same(bar.m_panel.BattleBtn, bar.currentSelectedBtn);
    }

    [Fact]
    public void CoinsThatGrowFlyTwentyIconsIntoTheCounterAndCoinsThatShrinkOnlyChangeTheText()
    {
        Player.SetCoin(0);
        var top = Game.Open<TopPanel>();
        var layer = top.m_go.Find("FloatLayer")!;
        // Counts active children only, so icons left in the layer but switched off do not count as
        // flying.
        int Flying() => layer.Children.Count(c => c.ActiveSelf);

        Player.SetCoin(1234);
        // Read before any step: the text changes as the coins are set and does not wait for the
        // icons to land.
        Assert.Equal("1.23K", MenuTestKit.Text(top, "Root/CoinRoot/CoinNumTxt"));
        Game.Step();
        Assert.Equal(TopPanel.IconNum, Flying());
        // The bursts and the flights (the last one starting 0.95 s in) end within about 2 s, on unscaled time.
        Game.Runtime.Time.TimeScale = 0;
        // With the time scale at 0, only motion on unscaled time can finish during these 2.5
        // seconds.
        Game.Step(2.5f);
        Assert.Equal(0, Flying());
        Assert.Equal(Vector2.One, UIRect.Of(top.m_panel.CoinIconImg!.Owner).Scale);
        Game.Runtime.Time.TimeScale = 1;

        Player.SetCoin(1000);
        Game.Step();
        Assert.Equal("1.00K", MenuTestKit.Text(top, "Root/CoinRoot/CoinNumTxt"));
        Assert.Equal(0, Flying());

        Player.SetGem(12345);
        Game.Step();
        // Gems are shown in full, while coins are already shortened at 1234, to 1.23K.
        Assert.Equal("12345", MenuTestKit.Text(top, "Root/GemRoot/GemNumTxt"));
        Assert.Equal(TopPanel.IconNum, Flying());
    }

    [Fact]
    public void TheBackKeyRightAfterTheQuitDialogsCancelAsksAgainInsteadOfQuitting()
    {
        var bar = OpenBar();
        Game.PressBack();
        Game.Step(0.5f);
        var dialog = Game.UI.Get<GameQuitPanel>()!;
        Game.Tap(dialog, "Root/CancelBtn");
        // The case depends on this state: the next back press has to arrive while the dialog is
        // still closing, so no frame is stepped in between.
        Assert.True(dialog.IsClosing);
        // Before the dialog's close has ended.
        Game.PressBack();
        Game.Step(0.5f);
        Assert.DoesNotContain(Game.Logs, l => l.Message == "Exit Game");
        Assert.False(Game.Runtime.QuitRequested);
        Assert.NotNull(Game.UI.Get<GameQuitPanel>());
        Assert.NotNull(bar.m_go);
    }

    [Fact]
    public void TheTopBarNeverTakesTheBackKey()
    {
        var top = Game.Open<TopPanel>();
        Game.PressBack();
        Game.Step(0.5f);
        // A single open panel, the same one as before, shows both that the key did not close the
        // top bar and that no quit dialog came up.
        Assert.Same(top, Assert.Single(Game.UI.GetAllUIs()));
    }
}
