/*
 * Checks the screens around a battle: the end screen and its payout, the start screen, and the
 * curtain drawn over scene changes. Panel tests share one lazily started game through Game, and
 * End opens the end screen on it with an action that counts in _afterClose; tests of the whole
 * flow build a FlowGame instead. A typical test opens a panel, taps it or presses back, steps past
 * the animation, then reads the coins, the time scale and the panels left. Start redirects the
 * static analytics hook into _events and Dispose puts it back.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>The battle end and start screens and the curtain in a started game, worked through the UI driver and the test ad network.</summary>
public sealed class BattleEndAndStartTests : IDisposable
{
    /// <summary>
    /// Read when the test object is built, before Start replaces the static hook, so Dispose can
    /// restore what was there.
    /// </summary>
    readonly Action<string> _analytics = PlayerModel.TriggerAnalytics;
    readonly List<string> _events = [];
    StartedGame? _game;
    /// <summary>
    /// Counts runs of the after-close action; a count, unlike a flag, also shows a second run.
    /// </summary>
    int _afterClose;

    /// <summary>
    /// Starts the game with the default setup on first use. A test that needs another setup must
    /// call Start before it touches Game, or a second game would replace the first without
    /// disposing it.
    /// </summary>
    StartedGame Game => _game ??= Start(null);

    StartedGame Start(StartedGame.Setup? setup)
    {
        // MenuFlow is static and outlives a test, so it is reset before a game is built and again
        // in Dispose.
        MenuFlow.Reset();
        PlayerModel.TriggerAnalytics = _events.Add;
        _game = new StartedGame(setup);
        _game.Player.SetCurrentCivilizationId(1);
        return _game;
    }

    public void Dispose()
    {
        // Still null in the tests that use a FlowGame, whose own using declaration has disposed it
        // by now.
        _game?.Dispose();
        PlayerModel.TriggerAnalytics = _analytics;
        MenuFlow.Reset();
    }

    /// <summary>
    /// Opens the end screen and gives it half a second to appear before a caller taps it. Leaving
    /// out the rewards passes an empty list, which brings up the layout with only the OK button.
    /// </summary>
    BattleEndPanel End(bool win, int chapter = 0, params ResModel[] rewards)
    {
        // Read before Create is called: this is what starts the game whose UI the static Create
        // opens into.
        var game = Game;
        BattleEndPanel.Create([.. rewards], chapter, win, () => _afterClose++);
        game.Step(0.5f);
        return game.UI.Get<BattleEndPanel>() ?? throw new InvalidOperationException("no end screen");
    }

    static ResModel Coins(int n) => new() { resType = eResType.Coin, num = n };

    /// <summary>
    /// Asks for the whole parent chain, so an active button under a hidden parent counts as hidden.
    /// </summary>
    bool Shown(UIObject p, string path) => p.m_go.Find(path)!.ActiveInHierarchy;

    public static TheoryData<string, int> WaysOut => new()
    {
        // the way out, the multiplier of the 150 coins
        { "Root/CloseBtn", 1 },
        { "Root/VideoButton", 2 },
        { "back", 1 },
    };

    /// <summary>
    /// The ways out must end in the same state and differ only in pay: 150 x 1 for the button and
    /// the back key, 150 x 2 for the video.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaysOut))]
    public void ClosingPaysOnceTheVideoTwiceAndThenTheAfterCloseActionRuns(string way, int times)
    {
        Game.Step(2f);
        var coins = Game.Player.GetCoin();
        var p = End(false, 0, Coins(150));
        // Game time stands still while the screen is open and has to be back at 1 after the close,
        // or the game behind it would stay frozen.
        Assert.Equal(0f, Clock.TimeScale);
        Assert.True(Shown(p, "Root/CloseBtn") && Shown(p, "Root/VideoButton") && Shown(p, "Root/ResourceContainer"));
        Assert.False(Shown(p, "Root/OKBtn"));
        Assert.True(Shown(p, "Root/WinOrLose/Lose") && Shown(p, "Root/LoseWords"));
        Assert.False(Shown(p, "Root/WinOrLose/Win"));
        var row = Assert.Single(p.allResItems.Values);
        Assert.Equal("150", row.numTxt!.Text);
        Assert.True(row.icons[(int)eResType.Coin]!.ActiveSelf);
        // Exactly one icon is lit, so the icons of the other resource types are off.
        Assert.Single(row.icons, i => i!.ActiveSelf);

        if (way == "back") Game.PressBack();
        else Game.Tap(p, way);
        Game.Step(0.2f);
        // A second close, and the back key, during the close pay nothing more.
        p.OnClickClose();
        Game.PressBack();
        Game.Step(1f);

        Assert.Equal(coins + 150 * times, Game.Player.GetCoin());
        Assert.Equal(1, _afterClose);
        Assert.Null(Game.UI.Get<BattleEndPanel>());
        Assert.Equal(1f, Clock.TimeScale);
        Assert.Empty(Game.Errors);
    }

    [Fact]
    public void WithoutRewardsOnlyOkShowsAndItOnlyRunsTheAfterCloseAction()
    {
        var coins = Game.Player.GetCoin();
        var p = End(false);
        Assert.True(Shown(p, "Root/OKBtn"));
        Assert.False(Shown(p, "Root/VideoButton"));
        Assert.False(Shown(p, "Root/ResourceContainer"));
        Game.Tap(p, "Root/OKBtn");
        // The second call comes before any time has passed since the tap, and the action must
        // still run only once.
        p.OnClickOK();
        Game.Step(0.5f);
        Assert.Equal(1, _afterClose);
        Assert.Equal(coins, Game.Player.GetCoin());
        Assert.Null(Game.UI.Get<BattleEndPanel>());
    }

    /// <summary>
    /// A reward of zero is not the same as no reward: the list has one entry, so the container and
    /// Close show instead of OK, but the video is held back because twice 0 is still 0.
    /// </summary>
    [Fact]
    public void ALossWithNoCoinsShowsItsRewardsAndCloseButNoVideoToDoubleNothing()
    {
        var p = End(false, 0, Coins(0));
        Assert.True(Shown(p, "Root/CloseBtn") && Shown(p, "Root/ResourceContainer"));
        Assert.False(Shown(p, "Root/VideoButton"));
        Assert.False(Shown(p, "Root/OKBtn"));
        Game.Tap(p, "Root/CloseBtn");
        Game.Step(0.5f);
        Assert.Equal(1, _afterClose);
    }

    [Fact]
    public void AFailedDoubleVideoLeavesTimeStoppedAndTheScreenOpenForTheSingleRewards()
    {
        // Without ad fill the video fails, which must neither pay nor use up the payout.
        Start(new StartedGame.Setup { AdsFill = false });
        Game.Step(2f);
        var coins = Game.Player.GetCoin();
        var p = End(true, 0, Coins(150));
        Game.Tap(p, "Root/VideoButton");
        Game.Step(2f);
        Assert.Equal(0f, Clock.TimeScale);
        Assert.Same(p, Game.UI.Get<BattleEndPanel>());
        Assert.Equal(coins, Game.Player.GetCoin());
        Assert.Equal(0, _afterClose);
        // Closing after the failed video still pays the single 150 and lets time run again.
        Game.Tap(p, "Root/CloseBtn");
        Game.Step(0.5f);
        Assert.Equal(coins + 150, Game.Player.GetCoin());
        Assert.Equal(1f, Clock.TimeScale);
    }

    [Fact]
    public void WinChapterIsSentOnAChaptersFirstWinOnlyAndLoseChapterOnEveryLoss()
    {
        // The second win on chapter 0 is the silent one, so five battles give four events. Chapter
        // 1 has its own first win, unaffected by those on chapter 0.
        foreach (var (win, chapter) in new[] { (true, 0), (true, 0), (false, 0), (false, 0), (true, 1) })
        {
            var p = End(win, chapter);
            Game.Tap(p, "Root/OKBtn");
            Game.Step(0.5f);
        }
        Assert.Equal(["WinChapter_0", "LoseChapter_0", "LoseChapter_0", "WinChapter_1"], _events);
        Assert.False(Game.Player.HasNotPassedChapterBefore(0));
        Assert.False(Game.Player.HasNotPassedChapterBefore(1));
        Assert.Equal(5, _afterClose);
    }

    /// <summary>
    /// Closing with a chest reward puts the card panel in between: the end screen stays open
    /// beneath it, and the action runs only once both are gone.
    /// </summary>
    [Fact]
    public void AChestShowsItsCardsBeforeTheEndScreenClosesAndTheActionWaitsForThem()
    {
        var p = End(true, 200, new ResModel { resType = eResType.CommonChest, num = 1 });
        Assert.True(p.allResItems.Values.Single().icons[(int)eResType.CommonChest]!.ActiveSelf);
        Game.Tap(p, "Root/CloseBtn");
        Game.Step(0.5f);
        var cards = Game.UI.Get<CollectHeroCardPanel>();
        Assert.NotNull(cards);
        Assert.Same(p, Game.UI.Get<BattleEndPanel>());
        Assert.Equal(0, _afterClose);
        // The confirm first completes the cards' animation, then closes.
        Game.Step(3f);
        // Two confirms are needed, with a step between them so that they arrive as separate
        // presses.
        cards.OnClickConfirmBtn();
        Game.Step(0.2f);
        cards.OnClickConfirmBtn();
        Game.Step(1f);
        Assert.Null(Game.UI.Get<CollectHeroCardPanel>());
        Assert.Null(Game.UI.Get<BattleEndPanel>());
        Assert.Equal(1, _afterClose);
        Assert.Empty(Game.Errors);
    }

    [Fact]
    public void NoEndScreenWhileTheApplicationQuits()
    {
        // A static flag, so the finally block must clear it even when an assertion fails;
        // otherwise later tests could open no end screen.
        AppCtrl.AppIsQuit = true;
        try
        {
            BattleEndPanel.Create([Coins(5)], 0, true, () => _afterClose++);
            Game.Step();
            Assert.Null(Game.UI.Get<BattleEndPanel>());
        }
        finally { AppCtrl.AppIsQuit = false; }
    }

    [Fact]
    public void TheStartScreenNamesTheAgeAndChapterFollowsTheLanguageIgnoresTheBackKeyAndStarts()
    {
        var starts = 0;
        var civ = Game.Player.GetNormalModeCivilization()!;
        MenuFlow.StartNormalChapter = () => starts++;
        var p = Game.Open<BattleStartPanel>();
        Game.Step(0.5f);
        // Both numbers on the label are zero-based values plus one: age id 1 and chapter index 0
        // read "2-1".
        var index = civ.GetChapterIndexByChapterId(civ.GetFightingChapterId());
        Assert.Equal($"{civ.GetId() + 1}-{index + 1}", p.m_panel.ChapterIdTxt!.Text);
        Assert.Equal(civ.GetName(), p.m_panel.CivilTxt!.Text);
        var english = p.m_panel.CivilTxt.Text;

        Game.PressBack();
        Assert.Same(p, Game.UI.Get<BattleStartPanel>());

        // The open panel has to renew its text by itself; it is not reopened between the two
        // readings. Comparing with the English name proves that the text really changed.
        Mgr.LocalizationMgr.ChangeLang(Language.De);
        Game.Step();
        Assert.Equal(civ.GetName(), p.m_panel.CivilTxt.Text);
        Assert.NotEqual(english, p.m_panel.CivilTxt.Text);

        Game.Tap(p, "Root/StartBtn");
        Assert.Equal(1, starts);
    }

    [Fact]
    public void TheCurtainClosesAndOpensAtTimeScaleZeroIgnoresTheBackKeyAndIsGone071SAfterFinishing()
    {
        // With game time stopped, the curtain can only move if its animation runs on unscaled
        // time.
        Clock.TimeScale = 0f;
        var c = Game.Open<ChangeScenePanel>();
        var left = UIRect.Of(c.m_panel.LeftTrans!);
        var right = UIRect.Of(c.m_panel.RightTrans!);
        Assert.True(c.isSystemUI);
        Game.Step(0.72f);
        // Closed means that both halves have reached their zero anchor.
        Assert.Equal(Vector2.Zero, left.AnchoredPosition);
        Assert.Equal(Vector2.Zero, right.AnchoredPosition);
        Assert.Equal(0.5f, c.m_panel.WhiteMaskImg!.Color.A, 2);

        Game.PressBack();
        Assert.Same(c, Game.UI.Get<ChangeScenePanel>());

        c.FinishAndClose();
        // The two steps bracket the 0.71 s: at 0.69 s the panel still exists with its left half
        // back at the marker, and at 0.69 + 0.04 = 0.73 s it is gone.
        Game.Step(0.69f);
        Assert.Same(c, Game.UI.Get<ChangeScenePanel>());
        Assert.Equal(UIRect.Of(c.m_panel.LeftPosTrans!).AnchoredPosition.X, left.AnchoredPosition.X, 1f);
        Game.Step(0.04f);
        Assert.Null(Game.UI.Get<ChangeScenePanel>());
        Assert.True(c.m_go.IsDestroyed);
        Clock.TimeScale = 1f;
        Assert.Empty(Game.Errors);
    }

    [Fact]
    public void TheCurtainCoversAReturnToTheMenuBegunAtTimeScaleZeroAndTheBackKeyOnItDoesNothing()
    {
        using var g = new FlowGame();
        g.StartNormalBattle();
        g.Step(0.5f);
        var hud = g.Game.UI.Get<BattlePanel>()!;
        g.Game.Tap(hud, "Root/Top/PauseBtnRoot/PauseBtn");
        Assert.Equal(0f, Clock.TimeScale);
        // Leaves straight from the pause dialog, so the change of scene begins while the time
        // scale is 0.
        g.Ctrl.BackToMenu(null);
        var curtain = g.Game.UI.Get<ChangeScenePanel>();
        Assert.NotNull(curtain);
        // The menu runs game time again; the curtain's tweens never needed it.
        Assert.Equal(1f, Clock.TimeScale);
        g.Step(0.3f);
        g.Game.PressBack();
        Assert.Same(curtain, g.Game.UI.Get<ChangeScenePanel>());
        // The back key must not reach past the curtain and open the quit dialog of the menu being
        // built behind it.
        Assert.Null(g.Game.UI.Get<GameQuitPanel>());
        Assert.Equal(1f, Clock.TimeScale);
        g.StepUntil(g.MenuShown, 5f, "the menu behind the curtain");
        Assert.True(curtain.m_go.IsDestroyed);
        Assert.Null(g.Game.UI.Get<BattlePanel>());
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void AWonBattleOnChapterZeroPaysTwiceItsCoinsForTheVideoAndReturnsToTheMenu()
    {
        using var g = new FlowGame();
        var chapter = g.StartNormalBattle();
        // These coins belong to the chapter, not yet to the player; the player's balance read next
        // does not include them.
        chapter.AddCoin(150);
        var coins = g.Player.GetCoin();
        g.WinBattle();
        g.StepUntil(() => g.Game.UI.Get<BattleEndPanel>() is not null, 5f, "the end screen");
        var end = g.Game.UI.Get<BattleEndPanel>()!;
        // Read after the win instead of assuming 150, since the battle itself may add coins. The
        // lower bound checked further down keeps the doubling from passing trivially with 0.
        var won = chapter.GetCoin();
        Assert.Equal(0f, Clock.TimeScale);
        // The battle screen, still up behind it, takes no more summons.
        Assert.True(g.Game.UI.Get<BattlePanel>()?.IsGameEnd ?? true);
        g.Step(0.4f);
        g.Game.Tap(end, "Root/VideoButton");
        g.StepUntil(g.MenuShown, 5f, "the menu");
        Assert.Equal(coins + 2 * won, g.Player.GetCoin());
        Assert.True(won >= 150);
        Assert.Equal(1f, Clock.TimeScale);
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void TheMenuOpensTheStartScreenUnderItsBarsAndItsButtonStartsTheChapterZeroBattleUnderTheTopBar()
    {
        using var g = new FlowGame();
        var ui = g.Game.UI;
        var start = ui.Get<BattleStartPanel>();
        Assert.NotNull(start);
        // The fixture moved the player into the first normal age and back to the menu: the open start screen says so.
        Assert.Equal("2-1", start.m_panel.ChapterIdTxt!.Text);
        Assert.Same(ui.Get<BottomPanel>()!.m_panel.BattleBtn, ui.Get<BottomPanel>()!.currentSelectedBtn);
        g.Step(0.5f);
        g.Game.Tap(start, "Root/StartBtn");
        g.StepUntil(g.BattleRunning, 10f, "the battle");
        // The start screen and bottom bar belong to the menu and must go; the top bar has to
        // survive into the battle.
        Assert.Equal(0, g.Battle.TargetChapterId);
        Assert.Null(ui.Get<BattleStartPanel>());
        Assert.Null(ui.Get<BottomPanel>());
        Assert.NotNull(ui.Get<TopPanel>());
        var hud = ui.Get<BattlePanel>();
        Assert.NotNull(hud);
        Assert.Same(hud, g.Chapter.battlePanel);
        // The top bar stays over the battle screen, whose own top strip lies below it.
        Assert.True(ui.Get<TopPanel>()!.GetCurrentSortLayer() > hud.GetCurrentSortLayer());
        var bar = UIRect.Of(ui.Get<TopPanel>()!.m_go.Find("Root")!);
        g.Step(0.5f);
        var strip = UIRect.Of(hud.m_go.Find("Root/Top/CoinContainer")!);
        // Adds half the height to the rectangle's centre to get its top edge, then converts to
        // world space, because the strip and the bar sit under different parents and their local
        // values cannot be compared.
        var stripTop = UIConvert.LocalToWorld(strip, strip.Rect.Center + new Vector2(0, strip.Rect.Height / 2)).Y;
        var barBottom = UIConvert.LocalToWorld(bar, bar.Rect.Center - new Vector2(0, bar.Rect.Height / 2)).Y;
        var barTop = UIConvert.LocalToWorld(bar, bar.Rect.Center + new Vector2(0, bar.Rect.Height / 2)).Y;
        // World y runs the way the rectangles' does: the strip's top is at or below the bar's bottom.
        Assert.True(barTop > barBottom);
        // Allows one unit of overlap for rounding.
        Assert.True(stripTop <= barBottom + 1f, $"the strip's top {stripTop} rises over the bar's bottom {barBottom}");
        Assert.Empty(g.Errors);
    }
}
