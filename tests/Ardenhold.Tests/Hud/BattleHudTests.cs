/*
 * Drives the battle screen inside running battles and checks its unit buttons, food counter and
 * food video, skill, pause dialog, quest strip and health bars. HudBattle supplies the started
 * battle; its beforeBattle hook changes the player or the loader before the screen is built, since
 * the buttons and strips depend on the state at that moment. Tests then act through taps, the back
 * key or direct calls on the panel, step the clock, and compare the panel with the chapter's own
 * data. The last helper, DrawnFill, measures a health bar from the triangles the UI draws, not
 * from the bar's fields.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>The battle screen in real battles on chapter 0, worked through the UI driver.</summary>
public sealed class BattleHudTests
{
    const string FirstBtn = "Root/Bottom/Btns/UnitBtn";
    /// <summary>
    /// Id of the unit used in the summon tests; it costs 10 food, on which the stocks in Summons
    /// are built.
    /// </summary>
    const int WildMan = 1;

    /// <summary>
    /// The buttons are keyed by unit model, so the id is first turned into the player's own model.
    /// </summary>
    static BattlePanelUnitBtnCom Button(HudBattle b, int unitId) => b.Panel.battleUnitBtns[b.Player.GetUnitById(unitId)!];

    /// <summary>
    /// With a price of 10, a stock of 50 leaves 40, 10 leaves 0 and 9 is one short. Each refused
    /// case has to leave the stock as it was.
    /// </summary>
    public static TheoryData<string, int, bool, bool, bool, bool, int> Summons => new()
    {
        // case, food stock, target admits, template loaded, battle ended -> unit made, food after
        { "affordable", 50, true, true, false, true, 40 },
        { "exactly the price", 10, true, true, false, true, 0 },
        { "short of the price", 9, true, true, false, false, 9 },
        { "target refuses the unit", 50, false, true, false, false, 50 },
        { "template not arrived", 50, true, false, false, false, 50 },
        { "battle over", 50, true, true, true, false, 50 },
    };

    [Theory]
    [MemberData(nameof(Summons))]
    public void ASummonTapMakesTheUnitAtTheOwnCastleOnlyWhenEverythingAllowsIt(string what, int food, bool admits, bool loaded, bool ended, bool made, int foodAfter)
    {
        // Collects the loads of unit templates and never runs them, so for the test those
        // templates do not arrive.
        var held = new List<Action>();
        using var b = new HudBattle(beforeBattle: _ =>
        {
            if (loaded) return;
            // Takes the loader in use before wrapping it, so that other resources still load
            // normally.
            var load = GameServices.LoadFromResource;
            GameServices.LoadFromResource = (type, name, cb) =>
            {
                if (name.StartsWith("Unit/", StringComparison.Ordinal)) held.Add(() => load(type, name, cb));
                else load(type, name, cb);
            };
        });
        b.Chapter.SetRes(eBattleResType.Food, food);
        // A closed building chosen as the target takes no soldiers, which gives the refusing case.
        if (!admits) EvtDispatcher.Trigger(BuildingCom.OnSelectBuildingEvt, b.AddClosedBuilding());
        if (ended) b.Chapter.GameEnd();
        // Kept short because the castle produces food while time runs, and the stock is compared
        // exactly below.
        b.Game.Step(0.3f);
        var btn = Button(b, WildMan);
        // Recording starts before the tap so that the creation event cannot be missed.
        var created = b.Record(EvtNames.OnCreateUnit);

        // Only a live button is clicked. The refusing target expects a toast, so its button must
        // have stayed usable; the refusal comes from the summon and not from a dead button.
        if (btn.btn!.IsInteractable) b.Game.Driver.Click(btn.Owner);
        // The summon itself, as a button that looked usable would call it.
        if (!loaded) b.Panel.OnClickUnit(btn.unitModel!);
        b.Game.Step();

        Assert.True(made == (created.Count == 1), what);
        Assert.Equal(foodAfter, b.Chapter.GetRes(eBattleResType.Food));
        if (made)
        {
            var unit = Assert.IsAssignableFrom<MoveUnitCom>(created[0][0]);
            Assert.Equal(eForce.Self, unit.force);
            Assert.Same(b.Player.GetUnitById(WildMan), unit.model);
            // Within 3 units of the own castle counts as made there.
            Assert.True(Vector3.Distance(b.OwnCastle.Transform.Position, unit.Transform.Position) < 3f);
            // Its HP bar waits for the first hit.
            Assert.True(unit.hpItem.Alive());
            Assert.False(unit.hpItem!.Owner.ActiveSelf);
            // Drawn under the castles' bars and numbers, though made after them.
            Assert.True(unit.hpItem.Owner.SiblingIndex < b.OwnCastle.hpItem!.Owner.SiblingIndex);
            Assert.True(unit.hpItem.Owner.SiblingIndex < b.EnemyCastle.hpItem!.Owner.SiblingIndex);
        }
        // A refused unit answers with the toast alone.
        Assert.Equal(admits ? [] : ["This unit cannot attack the selected target."], b.Tips);
        Assert.Empty(b.Game.Errors);
    }

    [Fact]
    public void ButtonsFollowTheUnlockedUnitsInOrderSharingOneFoodCounterAndTintByTheTarget()
    {
        using var b = new HudBattle();
        // The expected list comes from the tech chapter's required units, less the locked ones.
        var units = b.Player.GetAllUnitModelsByChapterRequire(b.Player.GetNormalModeTechChapter()!).Where(u => u.IsUnlock()).ToList();
        Assert.True(units.Count >= 2);
        Assert.Equal(units, b.Panel.battleUnitBtns.Keys);
        // Reads the order on screen from the active children, as the order of the dictionary alone
        // would not prove it. Inactive children are skipped.
        var row = b.Node("Root/Bottom/Btns").Children.Where(c => c.ActiveSelf).Select(c => c.GetBehaviour<BattlePanelUnitBtnCom>()!.unitModel!).ToList();
        Assert.Equal(units, row);
        // At least two units are shown, yet there is one counter, because they are paid from the
        // same food stock.
        var counter = Assert.Single(b.Panel.battleResDic);
        Assert.Equal(eBattleResType.Food, counter.Key);
        Assert.Same(counter.Value.progressBar, b.Panel.FoodProgressBar);
        Assert.Equal(b.Chapter.GetRes(eBattleResType.Food).ToString(), counter.Value.resNumTxt!.Text);
        Assert.Equal("10", Button(b, WildMan).priceTxt!.Text);
        // The default target is the enemy castle, which takes soldiers: green.
        Assert.All(b.Panel.battleUnitBtns.Values, btn => Assert.Equal(BattlePanelUnitBtnCom.Admitted, btn.bgImg!.Color));
        EvtDispatcher.Trigger(BuildingCom.OnSelectBuildingEvt, b.AddClosedBuilding());
        b.Game.Step(0.1f);
        // At 0.1 s of the 0.2 s the colour must hold both red and green. After another 0.2 s, 0.3
        // s in all, it must be exactly the refused colour.
        var mid = Button(b, WildMan).bgImg!.Color;
        Assert.True(mid.R > 0 && mid.G > 0, "the tint takes 0.2 s");
        b.Game.Step(0.2f);
        Assert.All(b.Panel.battleUnitBtns.Values, btn => Assert.Equal(BattlePanelUnitBtnCom.Refused, btn.bgImg!.Color));
        // Affordability follows the stock.
        b.Chapter.SetRes(eBattleResType.Food, 12);
        // A stock of 12 covers the price of 10 but not that of unit 2.
        Assert.True(Button(b, WildMan).btn!.Interactable);
        Assert.False(Button(b, 2).btn!.Interactable);
    }

    [Fact]
    public void AfterAnEvolutionTheNextTechChaptersNewUnitJoinsTheBattleOnceUnlockedInTheUpgradeScreen()
    {
        using var b = new HudBattle();
        var p = b.Player;
        // Reads b.Panel afresh on each call, so after a new StartBattle it looks at the new
        // battle's screen.
        int[] Buttons() => [.. b.Panel.battleUnitBtns.Keys.Select(u => u.GetId())];
        Assert.Equal([1, 2], Buttons());
        // The age's first chapter won: the free evolution makes the next chapter the tech chapter.
        p.PassNormalModeCurrentChapter();
        var (_, tech) = p.PushTechChapterToTheNext(false);
        Assert.Equal([1, 2, 3], tech!.GetAllChapterRequireUnitIds());
        var stoneWarrior = p.GetUnitById(3)!;
        // Evolving makes the unit available but does not unlock it; that takes the purchase in the
        // upgrade screen.
        Assert.False(stoneWarrior.IsUnlock());
        // Until it is bought only the unlocked units have buttons.
        b.StartBattle();
        Assert.Equal([1, 2], Buttons());

        b.Flow.Ctrl.BackToMenu(null);
        b.Flow.StepUntil(b.Flow.MenuShown, 5f, "the menu");
        // Sets the balance to exactly the price, so the purchase is tested with nothing to spare.
        p.SetCoin(stoneWarrior.GetUpgradeCost(0));
        var upgrade = b.Game.Open<UpgradePanel>();
        b.Game.Step(0.5f);
        b.Game.Tap(upgrade.upgradeItemDic[stoneWarrior].unlockBtn!.Owner);
        Assert.True(stoneWarrior.IsUnlock());
        b.Game.UI.Close<UpgradePanel>();
        // A unit bought in the menu gets its button when the next battle builds its screen.
        b.StartBattle();
        Assert.Equal([1, 2, 3], Buttons());
        Assert.Empty(b.Game.Errors);
    }

    [Fact]
    public void AChapterWhoseUnitsAreAllLockedHasNoCountersNoButtonsAndNoProductionBar()
    {
        using var b = new HudBattle(beforeBattle: h =>
        {
            // Passing false locks a unit again. This is done before the battle because the screen
            // makes buttons only for units that are unlocked when it is built.
            foreach (var u in h.Player.GetAllUnitModelsByChapterRequire(h.Player.GetNormalModeTechChapter()!)) u.Unlock(false);
        });
        Assert.Empty(b.Panel.battleResDic);
        Assert.Empty(b.Panel.battleUnitBtns);
        Assert.Null(b.Panel.FoodProgressBar);
        Assert.DoesNotContain(b.Node("Root/Bottom/Btns").Children, c => c.ActiveSelf);
        b.Game.Step(1.1f);
        // The wave countdowns need no production bar: each live enemy castle shows its next wave.
        var coming = b.Chapter.enemyCastles.Where(c => !c.isDead && c.GetNextWave() is not null).ToList();
        Assert.NotEmpty(coming);
        var shown = b.Panel.battleNextWaveItems.Where(w => w.Alive() && w.Owner.ActiveInHierarchy).ToList();
        Assert.Equal(coming.Count, shown.Count);
        // Together with the equal counts, this means one item for each expected castle.
        Assert.All(coming, c => Assert.Contains(shown, w => w.GetCastle() == c));
        Assert.Empty(b.Game.Errors);
    }

    [Fact]
    public void TheFoodVideoIsOfferedInTheFirstBattleAndHiddenInOneOpenedWithinThreeMinutesOfAWatch()
    {
        using var b = new HudBattle();
        var food = b.Node("Root/Bottom/FoodButton");
        Assert.True(food.ActiveInHierarchy);
        // The grant is the whole part of the amount, while the label shows it rounded: 12.6 would
        // add 12 and read 13.
        var grant = (int)b.Chapter.GetOneVideoFood();
        Assert.Equal(MathF.Round(b.Chapter.GetOneVideoFood()).ToString(), b.Panel.m_panel.ReadyVideoFoodNumTxt!.Text);
        b.Game.Step(2f);
        // Game time stands still, so the castle produces nothing meanwhile.
        Clock.TimeScale = 0f;
        var before = b.Chapter.GetRes(eBattleResType.Food);
        b.Tap("Root/Bottom/FoodButton");
        b.Game.Step(1f);
        Assert.Equal(before + grant, b.Chapter.GetRes(eBattleResType.Food));
        Clock.TimeScale = 1f;
        Assert.Equal(b.Game.Clock.UtcNow, BattlePanel.lastTimeWatchAd);
        // The button stays for the rest of this battle.
        Assert.True(food.ActiveInHierarchy);

        // The limit is 180 s: after 179 s a new battle hides the button, and 2 s more make 181 and
        // bring it back. The check is made as a battle opens, hence a StartBattle after each
        // advance.
        b.Game.Clock.Advance(TimeSpan.FromSeconds(179));
        b.StartBattle();
        Assert.False(b.Node("Root/Bottom/FoodButton").ActiveSelf);
        b.Game.Clock.Advance(TimeSpan.FromSeconds(2));
        b.StartBattle();
        Assert.True(b.Node("Root/Bottom/FoodButton").ActiveSelf);
        Assert.Empty(b.Game.Errors);
    }

    [Fact]
    public void AFailedFoodVideoGrantsNothingAndKeepsTheCoolDown()
    {
        using var b = new HudBattle(new StartedGame.Setup { AdsFill = false });
        b.Game.Step(2f);
        // Paused, so the castle produces nothing meanwhile.
        Clock.TimeScale = 0f;
        var before = b.Chapter.GetRes(eBattleResType.Food);
        // Calls the handler directly, so the result does not depend on whether the button is
        // offered.
        b.Panel.OnClickFood();
        b.Game.Step(2f);
        Assert.Equal(before, b.Chapter.GetRes(eBattleResType.Food));
        // The time of the last watch is still at its starting value, so a failed video starts no
        // waiting time.
        Assert.Equal(DateTime.MinValue, BattlePanel.lastTimeWatchAd);
        // The failed video gives back the time scale it found.
        Assert.Equal(0f, Clock.TimeScale);
        Clock.TimeScale = 1f;
    }

    [Fact]
    public void WhileTheFirstTutorialRunsTheTopStripAndTheFoodButtonAreHidden()
    {
        using var b = new HudBattle(new StartedGame.Setup { FinishedTutorials = [] }, tutorial: true);
        Assert.True(b.Panel.IsFirstTimePlayGame);
        Assert.False(b.Node("Root/Top").ActiveSelf);
        Assert.False(b.Node("Root/Bottom/FoodButton").ActiveSelf);
        // Only the food button goes; the bottom bar that carries it and the unit buttons stays.
        Assert.True(b.Node("Root/Bottom").ActiveSelf);
    }

    [Fact]
    public void TheSkillFiresOnceThenItsButtonIsGreyAndDead()
    {
        using var b = new HudBattle(beforeBattle: h =>
        {
            // A negative skill id means that the hero has no skill, so the first hero with one is
            // picked, then unlocked and made current before the screen is built.
            var hero = h.Player.heros.First(x => x.GetSkillId() >= 0);
            hero.Unlock(true);
            h.Player.SetCurrentHero(hero);
        });
        var skill = b.Panel.m_panel.SkillBtn!;
        Assert.True(skill.Owner.ActiveInHierarchy);
        Assert.True(skill.IsInteractable);
        b.Tap("Root/Bottom/SkillBtn");
        Assert.False(skill.Interactable);
        Assert.Equal(BattlePanel.SkillFiredTint, b.Panel.m_panel.SkillIconImg!.Color);
        // The expression gives the clicked object only if it lies within the skill button and that
        // button is still usable, so null means the second click found nothing to fire.
        Assert.Null(b.Game.Driver.Click(skill.Owner) is { } hit && hit.IsDescendantOf(skill.Owner) && skill.IsInteractable ? hit : null);
    }

    [Fact]
    public void WithoutAChosenHeroThereIsNoSkillButton()
    {
        using var b = new HudBattle();
        Assert.Null(b.Player.GetCurrentSkill());
        Assert.False(b.Node("Root/Bottom/SkillBtn").ActiveSelf);
    }

    [Fact]
    public void PauseStopsTimeContinueRestartsItAndLeaveGoesBackToTheMenuClosingTheScreen()
    {
        using var b = new HudBattle();
        b.Tap("Root/Top/PauseBtnRoot/PauseBtn");
        Assert.Equal(0f, Clock.TimeScale);
        Assert.True(b.Panel.IsLeaveRootShown);
        // The dialog rises into place, then goes as it came.
        b.Game.Step(0.3f);
        b.Tap("Root/LeaveRoot/CloseBtn");
        // Time is running again after 0.3 s, while the dialog gets another 0.35 s to finish
        // leaving before it is checked.
        b.Game.Step(0.3f);
        Assert.Equal(1f, Clock.TimeScale);
        b.Game.Step(0.35f);
        Assert.False(b.Panel.IsLeaveRootShown);

        // The back key must do the same as the pause button.
        b.Game.PressBack();
        Assert.Equal(0f, Clock.TimeScale);
        Assert.True(b.Panel.IsLeaveRootShown);
        b.Game.Step(0.3f);
        // Kept in a local so that the later check looks at the battle that was left.
        var chapter = b.Chapter;
        b.Tap("Root/LeaveRoot/LeaveBtn");
        b.Game.Step(0.3f);
        Assert.Equal(1f, Clock.TimeScale);
        // The camera stops following fingers as soon as the battle is being left, before the menu
        // is up.
        Assert.False(CameraRootCom.inst!.IsFingerCheckEnabled);
        Assert.IsType<GameCtrlBackToMenuState>(b.Flow.State);
        Assert.False(chapter.gameStart);
        b.Flow.StepUntil(b.Flow.MenuShown, 5f, "the menu");
        Assert.Null(b.Game.UI.Get<BattlePanel>());
        // Leaving counts as neither a win nor a loss, so no end screen is asked for.
        Assert.Empty(b.Flow.Screens.BattleEnds);
        Assert.Empty(b.Game.Errors);
    }

    [Fact]
    public void TheBackKeyWhileTheScreenIsHiddenForATutorialNeitherPausesNorLeavesTimeRunning()
    {
        using var b = new HudBattle();
        // Stops time by hand, as a paused state the hidden screen must not disturb. A back key
        // that toggled the pause would set the scale to 1 here.
        Clock.TimeScale = 0f;
        b.Panel.Hide();
        b.Game.PressBack();
        Assert.False(b.Panel.IsLeaveRootShown);
        Assert.Equal(0f, Clock.TimeScale);
        b.Panel.Show();
        Clock.TimeScale = 1f;
        // The counter-check: once shown again, the same key does pause, so the earlier silence
        // came from the hiding.
        b.Game.PressBack();
        Assert.True(b.Panel.IsLeaveRootShown);
    }

    [Fact]
    public void InTheTutorialBattleWhichShowsNoPauseButtonTheBackKeyPausesNothing()
    {
        using var b = new HudBattle(new StartedGame.Setup { FinishedTutorials = [] }, tutorial: true);
        TutorialTaps.TalkThrough(b.Game, 5);
        // Waits until the tutorial panel is gone, so that the key press tests the battle screen
        // itself.
        b.Flow.StepUntil(() => b.Game.UI.Get<TutorialPanel>() is null, 10f, "the new player's sequence's end");
        Assert.False(b.Panel.m_panel.PauseBtn!.Owner.ActiveInHierarchy);
        b.Game.PressBack();
        b.Game.Step(0.5f);
        Assert.False(b.Panel.IsLeaveRootShown);
        Assert.Equal(1f, Clock.TimeScale);
        // The press must not have moved the game out of the tutorial battle either.
        Assert.IsType<GameCtrlStartTutorialState>(b.Flow.State);
    }

    [Fact]
    public void TheBarsSlideInFromTheirMarkersAndOutAgainAsTheScreenCloses()
    {
        using var b = new HudBattle();
        var top = UIRect.Of(b.Node("Root/Top"));
        var bottom = UIRect.Of(b.Node("Root/Bottom"));
        // By the time HudBattle hands over the battle the slide in is finished, so both bars
        // already stand on their markers.
        Assert.Equal(UIRect.Of(b.Node("Root/TopMoveToPos")).AnchoredPosition, top.AnchoredPosition);
        Assert.Equal(UIRect.Of(b.Node("Root/BottomMoveToPos")).AnchoredPosition, bottom.AnchoredPosition);
        // Read before closing, because the marker goes away with the screen.
        var birth = UIRect.Of(b.Node("Root/BottomBirthPos")).AnchoredPosition;
        ((IBattleScreen)b.Panel).Close();
        // At 0.29 s the bar is within 20 units of where it came from, and 0.1 s later the screen
        // is gone.
        b.Game.Step(0.29f);
        Assert.Equal(birth.Y, bottom.AnchoredPosition.Y, 20f);
        b.Game.Step(0.1f);
        Assert.Null(b.Game.UI.Get<BattlePanel>());
    }

    /// <summary>
    /// The place is the quest's position in the list by level, not the number done: with quest 4
    /// done and quest 1 current, the strip reads "1/2".
    /// </summary>
    public static TheoryData<int, int, string, string?> QuestStrips => new()
    {
        // the day's two quests (table ids, the first already done; listed by level), place, reward text (null: the coin amount of the moment)
        { 1, 4, "2/2", "10" },
        { 4, 1, "1/2", null },
    };

    [Theory]
    [MemberData(nameof(QuestStrips))]
    public void TheDailyQuestStripShowsTheCurrentQuestItsPlaceItsRewardAndTheRewardsIcon(int done, int current, string place, string? reward)
    {
        using var b = new HudBattle(beforeBattle: h =>
        {
            // Goes through the player's whole quest list, so the day's own choice is overridden
            // and just the two given ids remain selected.
            foreach (var q in h.Player.dailyQuests)
            {
                q.SetIsSelected(q.Row.Id == done || q.Row.Id == current);
                q.SetIsFinish(q.Row.Id == done);
            }
        });
        var quest = DailyQuestManager.inst.currentQuest;
        Assert.NotNull(quest);
        Assert.Equal(current, quest.Row.Id);
        var panel = b.Panel.m_panel;
        Assert.True(b.Node("Root/Top/DailyQuestContainer").ActiveInHierarchy);
        Assert.Equal(quest.GetInfoTxt(), panel.QuestInfoTxt!.Text);
        Assert.False(string.IsNullOrEmpty(panel.QuestInfoTxt.Text));
        Assert.Equal(place, panel.DailyNumTxt!.Text);
        // A null reward means that the amount depends on the player's state, so the expected text
        // is worked out from the quest at this moment.
        Assert.Equal(reward ?? StringUtils.GetNumStr(quest.GetRewardNum()), panel.QuestRewardNumTxt!.Text);
        // In this table a fixed reward text stands for gems and a null one for coins; exactly one
        // of the two icons may show.
        var gem = reward is not null;
        Assert.Equal(gem, panel.GemIcon!.ActiveSelf);
        Assert.Equal(!gem, panel.CoinIcon!.ActiveSelf);
        Assert.Empty(b.Game.Errors);
    }

    [Fact]
    public void CoinsCastleBarsAndTheDailyQuestShowAndTheQuestManagerLetsGoAtTheClose()
    {
        using var b = new HudBattle();
        b.Chapter.AddCoin(1234);
        Assert.Equal("1.23K", b.Panel.m_panel.CoinNumTxt!.Text);
        Assert.True(b.OwnCastle.hpItem.Alive() && b.OwnCastle.hpItem!.Owner.ActiveSelf);
        Assert.True(b.EnemyCastle.hpItem.Alive() && b.EnemyCastle.hpItem!.showHPTxt);
        // Counts only bars that are bound to a unit, leaving out items with no target.
        int Bars() => b.Node("Root/FloatLayer").Children.Count(c => c.GetBehaviour<BattlePanelHPItemCom>() is { target: not null });
        var bars = Bars();
        Assert.True(bars >= 2);
        // Asking for a bar for a castle that already has one must not add a second.
        b.Panel.AddHPItemTo(b.OwnCastle);
        Assert.Equal(bars, Bars());
        // A castle's bar follows its health, with the number in the short form.
        b.EnemyCastle.SetMaxHP(2000);
        b.EnemyCastle.SetHP(1234);
        b.Game.Step();
        var castleBar = b.EnemyCastle.hpItem!.progressBar!;
        Assert.Equal("1.23K", castleBar.numberTxt!.Text);
        // 1234 / 2000 = 0.617, compared at two places as 0.62; the later 500 / 2000 gives 0.25.
        // targetProgress is where the bar is heading, so one step is enough and its animation need
        // not finish.
        Assert.Equal(0.62f, castleBar.targetProgress, 2);
        b.EnemyCastle.SetHP(500);
        b.Game.Step();
        Assert.Equal("500", castleBar.numberTxt.Text);
        Assert.Equal(0.25f, castleBar.targetProgress, 2);

        var quests = DailyQuestManager.inst;
        Assert.NotNull(quests.onDailyQuestUIChangeCallback);
        ((IBattleScreen)b.Panel).Close();
        b.Game.Step(0.5f);
        // The quest manager outlives the screen, so a callback left in place would still call into
        // a closed panel.
        Assert.Null(quests.onDailyQuestUIChangeCallback);
        Assert.Empty(b.Game.Errors);
    }

    [Fact]
    public void HealthBarsShowTheirSidesColourAndFollowAChangeOfSide()
    {
        using var b = new HudBattle();
        b.Game.Step();
        // Identifies the colour by the path of the fill sprite, as the two sides use different
        // pictures instead of a tint.
        string Fill(BaseUnitCom unit) => unit.hpItem!.progressBar!.fg!.Sprite!.Path;
        Assert.Equal("Texture/UI/bar_fill_hp_player", Fill(b.OwnCastle));
        Assert.Equal("Texture/UI/bar_fill_hp_enemy", Fill(b.EnemyCastle));
        // A building taken by the player turns its bar to the player's colour.
        b.EnemyCastle.SetForce(eForce.Self);
        b.Game.Step();
        Assert.Equal("Texture/UI/bar_fill_hp_player", Fill(b.EnemyCastle));
    }

    public static TheoryData<string, string> HitBars => new()
    {
        // whose bar -> the fill it draws
        { "own unit", "Texture/UI/bar_fill_hp_player" },
        { "enemy unit", "Texture/UI/bar_fill_hp_enemy" },
        { "captured building", "Texture/UI/bar_fill_hp_player" },
    };

    [Theory]
    [MemberData(nameof(HitBars))]
    public void AHitBarDrawsAVisibleFillThatShrinksWithTheHitPoints(string whose, string fillSprite)
    {
        using var b = new HudBattle();
        b.Game.Step(0.3f);
        // Places the unit halfway between the castles. The widths below hold only if nothing but
        // the test's own two hits lowers its health.
        var midField = Vector3.Lerp(b.OwnCastle.Transform.Position, b.EnemyCastle.Transform.Position, 0.5f);
        BaseUnitCom? unit = null;
        switch (whose)
        {
            case "own unit":
            case "enemy unit":
                // The unit is handed over through the callback, so it is checked for null only
                // after the next step.
                BattleCtrl.CreateUnitByUnitId(WildMan, midField, whose == "own unit" ? eForce.Self : eForce.Enemy, u => unit = u);
                break;
            default:
                // A neutral building broken by the player is taken over at full health.
                var farm = b.Chapter.allBuildings.First(x => x.force == eForce.Middle);
                // A hit for all its health with the own castle as attacker decides who takes the
                // building over.
                farm.BeHit(farm.hp, b.OwnCastle);
                unit = farm;
                break;
        }
        b.Game.Step();
        Assert.NotNull(unit);
        Assert.Equal(eForce.Enemy == unit.force, whose == "enemy unit");

        // With no attacker, the hit only lowers health. Out of 100 it leaves 75, and the later hit
        // for half of the maximum leaves 25.
        unit.BeHit(unit.maxHP / 4, null);
        // Past the flash a hit starts.
        b.Game.Step(1f);
        // fgWidth is in canvas units, while DrawnFill measures on the screen, so the full width is
        // scaled before comparing.
        var full = unit.hpItem!.progressBar!.fgWidth * UIRect.Of(unit.hpItem.Owner).Canvas!.RootCanvas.ScaleFactor;
        var (threeQuarters, alpha, sprite) = DrawnFill(b, unit.hpItem);
        Assert.Equal(fillSprite, sprite);
        Assert.True(alpha > 0.9f, $"{whose}: the fill is drawn with alpha {alpha}");
        // One pixel of tolerance covers rounding at the edges.
        Assert.Equal(0.75f * full, threeQuarters, 1f);

        unit.BeHit(unit.maxHP / 2, null);
        b.Game.Step(1f);
        var (quarter, _, _) = DrawnFill(b, unit.hpItem);
        Assert.Equal(0.25f * full, quarter, 1f);
        Assert.Empty(b.Game.Errors);
    }

    /// <summary>
    /// The width and least alpha of what the bar's fill drew in this frame's UI triangles, inside the
    /// bar's frame, and the fill's sprite.
    /// </summary>
    static (float Width, float Alpha, string? Sprite) DrawnFill(HudBattle b, BattlePanelHPItemCom bar)
    {
        var fill = bar.progressBar!.fg!;
        var frame = UIRect.Of(fill.Owner.Parent!);
        var canvas = frame.Canvas!;
        // The bar's frame limits the search, since other bars on the screen may draw with the same
        // texture.
        var bounds = frame.CanvasBounds;
        var (p, q) = (canvas.CanvasToScreen(bounds.Min), canvas.CanvasToScreen(bounds.Max));
        // Takes the smaller and larger of the two corners on each axis, because the conversion to
        // the screen may turn an axis round. Half a pixel of slack keeps vertices that lie on the
        // edge.
        bool Inside(Vector2 v) =>
            v.X >= MathF.Min(p.X, q.X) - 0.5f && v.X <= MathF.Max(p.X, q.X) + 0.5f && v.Y >= MathF.Min(p.Y, q.Y) - 0.5f && v.Y <= MathF.Max(p.Y, q.Y) + 0.5f;
        // Starts with left above right, so if nothing is drawn the result is width 0 and alpha 0,
        // and the caller's alpha check fails instead of passing on an empty bar.
        float left = float.MaxValue, right = float.MinValue, alpha = 1f;
        foreach (var layer in UISystem.Of(b.Game.Runtime).BuildDrawLayers())
            foreach (var c in layer.Commands)
            {
                // Keeps only triangle commands that use the fill's own texture.
                if (c.Kind != UIDrawKind.Triangles || !ReferenceEquals(c.Texture, fill.Sprite?.Texture)) continue;
                // Vertices come in threes, one triangle after another; the bound drops an
                // incomplete group at the end.
                for (var i = c.Start; i + 2 < c.Start + c.Count; i += 3)
                {
                    var tri = layer.Vertices.Skip(i).Take(3).ToList();
                    // A triangle with even one corner outside the frame is left out whole.
                    if (!tri.All(v => Inside(v.Position))) continue;
                    foreach (var v in tri)
                    {
                        left = MathF.Min(left, v.Position.X);
                        right = MathF.Max(right, v.Position.X);
                        // Keeps the lowest alpha, so one faded corner is enough to fail the
                        // visibility check.
                        alpha = MathF.Min(alpha, v.Color.A);
                    }
                }
            }
        // The width is the spread of the kept vertices: from 100 to 130 gives 30.
        return (right > left ? right - left : 0f, right > left ? alpha : 0f, fill.Sprite?.Path);
    }
}
