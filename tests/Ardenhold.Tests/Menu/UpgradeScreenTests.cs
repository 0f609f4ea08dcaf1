/*
 * Works the upgrade screen of a started game: buying units, food and castle levels on one tab, and
 * evolving to the next tech chapter on the other. Tests first put the player in the first normal
 * age with a chosen number of coins, then open the screen, tap or hold its buttons, and compare
 * the player model with the labels shown. Prices come from the models or are computed here, so
 * coins can be set to the exact sum or to one short of it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>The upgrade screen in a started game: units, food and castle, and the evolution tab.</summary>
public sealed class UpgradeScreenTests : IDisposable
{
    readonly MenuTestKit _kit = new();
    StartedGame Game => _kit.Game;
    PlayerModel Player => _kit.Player;

    public void Dispose() => _kit.Dispose();

    UpgradePanel OpenScreen()
    {
        var panel = Game.Open<UpgradePanel>();
        Game.Step(0.5f);
        return panel;
    }

    // A tech chapter of the first age with a unit never unlocked (level -1).
    UnitModel NeverUnlockedUnit()
    {
        // Leaves the player with no coins and the age on the chapter where the unit was found, so
        // a screen opened afterwards has a row for that unit. Callers set their coins after this
        // call.
        var civ = _kit.InFirstAge(0);
        foreach (var id in civ.GetContainChapterIds())
        {
            civ.SetTechChapterId(id);
            if (Player.GetAllUnitModelsByCurrentChapterTech().Find(u => !u.IsUnlock() && u.GetLv() < 0) is { } unit) return unit;
        }
        throw new InvalidOperationException("no tech chapter of the first age has a unit never unlocked");
    }

    [Fact]
    public void ALockedUnitUnlocksWithExactlyItsPriceAndShowsLevelOne()
    {
        var unit = NeverUnlockedUnit();
        // Costs are asked for by the stored level to be reached, which counts from 0: 0 is the
        // unlock and 1 the upgrade after it. Labels show one more than the stored level, so 0
        // reads Lv.1.
        var price = unit.GetUpgradeCost(0);
        Player.SetCoin(price);
        var panel = OpenScreen();
        var row = panel.upgradeItemDic[unit];
        Assert.True(row.lockGo!.ActiveSelf);
        Assert.Equal(StringUtils.GetNumStr(price), row.unlockCostTxt!.Text);
        Assert.True(row.unlockBtn!.Interactable);

        Game.Tap(row.unlockBtn.Owner);

        Assert.Equal(0, (int)Player.GetCoin());
        Assert.True(unit.IsUnlock());
        Assert.False(row.lockGo.ActiveSelf);
        Assert.Equal("Lv.1", row.lvTxt!.Text);
        Assert.Equal(unit.GetUpgradeCost(1).ToString(System.Globalization.CultureInfo.InvariantCulture), row.upgradeRequireResNumTxt!.Text);
        Assert.Equal(["UnlockUnit_" + unit.GetId()], _kit.Analytics);
    }

    [Fact]
    public void AUnitAtLevelThreeShowsLevelFourAndAfterOneMoreUpgradeMax()
    {
        var civ = _kit.InFirstAge(0);
        var unit = Player.GetAllUnitModelsByCurrentChapterTech()[0];
        unit.Unlock(true);
        // Stored level 3 reads Lv.4. The one upgrade left leads to stored level 4, where the label
        // turns to MAX and the price to a slash.
        unit.SetLv(3);
        Player.SetCoin(unit.GetUpgradeCost(4));
        var panel = OpenScreen();
        var row = panel.upgradeItemDic[unit];
        Assert.Equal("Lv.4", row.lvTxt!.Text);

        Game.Tap(row.upgradeBtn!.Owner);

        Assert.Equal(4, unit.GetLv());
        Assert.Equal("MAX", row.lvTxt.Text);
        Assert.Equal("/", row.upgradeRequireResNumTxt!.Text);
        Assert.False(row.upgradeBtn.Interactable);
        Assert.Equal(["UpgradeUnit_" + unit.GetId()], _kit.Analytics);
        Assert.Equal(1, civ.GetId());
    }

    [Fact]
    public void HoldingTheFoodButtonBuysWhileTheCoinsLastAndThenStops()
    {
        var civ = _kit.InFirstAge(0);
        var start = Player.GeturrentFoodLv();
        var coins = System.Numerics.BigInteger.Zero;
        // Adds up the prices of exactly three purchases, at levels start, start + 1 and start + 2,
        // so the coins reach zero on the third.
        for (var lv = start; lv < start + 3; lv++) coins += Costs(civ, lv);
        Player.SetCoin(coins);
        var panel = OpenScreen();
        Assert.Same(panel.m_panel.UpgradeFoodBtn!.Owner, panel.GetUpgradeBtnTrans());

        // Two seconds must be long enough for at least three repeats; it is the empty purse that
        // ends the buying, not the release.
        _kit.Hold(panel.m_panel.UpgradeFoodBtn.Owner, 2f);

        Assert.Equal(start + 3, Player.GeturrentFoodLv());
        Assert.Equal(0, (int)Player.GetCoin());
        Assert.False(panel.m_panel.UpgradeFoodBtn.Interactable);
        Assert.Equal(Player.GetNormalFoodProduceSpeed().ToString(System.Globalization.CultureInfo.InvariantCulture) + "/S", panel.m_panel.FoodValueTxt!.Text);
    }

    /// <summary>
    /// Works out the expected price apart from the screen: the age's initial cost, its growth
    /// factor, and the food level before the purchase. A change to the food price formula has to be
    /// made here too.
    /// </summary>
    static System.Numerics.BigInteger Costs(CivilizationModel civ, int foodLv) =>
        NumberUtils.MultiPowBigInt(civ.GetInitFoodCost(), civ.GetFoodUpgradeCostPlus(), foodLv);

    [Fact]
    public void AtLevelOneHundredFoodAndCastleShowMaxAndHoldingSpendsNothing()
    {
        // A billion coins, so that lack of money cannot be why the buttons are off.
        _kit.InFirstAge(1_000_000_000);
        Player.SetCurrentFoodLv(100);
        Player.SetCurrentCastleLv(100);
        var panel = OpenScreen();

        foreach (var (btn, price, icon) in new[] {
            (panel.m_panel.UpgradeFoodBtn!, panel.m_panel.UpgradeFoodPriceTxt!, panel.m_panel.FoodResIconImg!),
            (panel.m_panel.UpgradeCastleBtn!, panel.m_panel.UpgradeCastlePriceTxt!, panel.m_panel.CastleResIconImg!) })
        {
            Assert.Equal("Max", price.Text);
            Assert.False(icon.Owner.ActiveSelf);
            Assert.False(btn.Interactable);
            _kit.Hold(btn.Owner, 1.5f);
        }
        // Checked after both holds, so one total covers the food and the castle button.
        Assert.Equal(1_000_000_000, (long)Player.GetCoin());
        Assert.Equal(100, Player.GeturrentFoodLv());
        Assert.Equal(100, Player.GetCurrentCastleLv());
    }

    /// <summary>
    /// Switches to the evolution tab and waits for its tween, then checks that the two roots have
    /// swapped and the chosen tab has grown to 1.2. Tests call it before they read or tap anything
    /// on that tab.
    /// </summary>
    void ShowEvolutionTab(UpgradePanel panel)
    {
        Game.Tap(panel.m_panel.UpgradePanelSwitchBtn!.evolutionBtn!.Owner);
        Game.Step(0.5f);
        Assert.True(panel.GetEvoRoot()!.ActiveSelf);
        Assert.False(panel.m_panel.UpgradeRoot!.ActiveSelf);
        Assert.Equal(new Vector2(1.2f), UIRect.Of(panel.m_panel.UpgradePanelSwitchBtn.evolutionRoot!.Owner).Scale);
    }

    [Fact]
    public void AnEvolutionWhileWaitingCostsNothingYetLeavesNoCoinsAndShowsTheNewAge()
    {
        var civ = _kit.InFirstAge(500);
        civ.SetWaitingToPushTech(true);
        var panel = OpenScreen();
        Assert.True(panel.m_panel.EvolutionRedPointImg!.Owner.ActiveSelf);
        ShowEvolutionTab(panel);
        Assert.Equal("0", panel.m_panel.EvolutionPriceTxt!.Text);
        Assert.False(panel.m_panel.EvolutionCostRoot!.ActiveSelf);

        Game.Tap(panel.m_panel.EvolutionBtn!.Owner);
        Game.Step(0.5f);

        // The price shown was 0, yet the 500 coins are gone: evolving empties the purse and does
        // not just subtract the price.
        Assert.Equal(0, (int)Player.GetCoin());
        Assert.Equal(civ.GetContainChapterByOrder(1), civ.GetTechChapterId());
        Assert.Null(Game.UI.Get<UpgradePanel>());
        Assert.NotNull(Game.UI.Get<UnlockNewAgePanel>());
    }

    [Fact]
    public void AnEvolutionNotWaitingNeedsTheFullPriceAndShortCoinsDoNothing()
    {
        var civ = _kit.InFirstAge(0);
        var price = Player.GetCurrentCivilEvolutionCost();
        // One coin short, the closest case that must still be refused: the tap leaves coins,
        // chapter and screen as they were.
        Player.SetCoin(price - 1);
        var panel = OpenScreen();
        Assert.False(panel.m_panel.EvolutionRedPointImg!.Owner.ActiveSelf);
        ShowEvolutionTab(panel);
        Assert.Equal(StringUtils.GetNumStr(price), panel.m_panel.EvolutionPriceTxt!.Text);
        Assert.True(panel.m_panel.EvolutionCostRoot!.ActiveSelf);
        var tech = civ.GetTechChapterId();

        Game.Tap(panel.m_panel.EvolutionBtn!.Owner);
        Assert.Equal(price - 1, Player.GetCoin());
        Assert.Equal(tech, civ.GetTechChapterId());
        Assert.NotNull(Game.UI.Get<UpgradePanel>());

        // Seven coins over the price. They are lost as well, since the balance ends at 0 and not
        // at 7. The screen stays open throughout, so it has to work with the new balance.
        Player.SetCoin(price + 7);
        Game.Tap(panel.m_panel.EvolutionBtn.Owner);
        Game.Step(0.5f);
        Assert.Equal(0, (int)Player.GetCoin());
        Assert.NotEqual(tech, civ.GetTechChapterId());
        Assert.NotNull(Game.UI.Get<UnlockNewAgePanel>());
    }

    [Fact]
    public void InTheLastTechChapterTheEvolutionButtonIsOffAndSaysToWinTheBattle()
    {
        var civ = _kit.InFirstAge(1_000_000);
        // The last chapter of the age has no later one to evolve to, so the button is off even
        // with a million coins.
        civ.SetTechChapterId(civ.GetContainChapterIds()[^1]);
        var panel = OpenScreen();
        ShowEvolutionTab(panel);

        Assert.False(panel.m_panel.EvolutionBtn!.Interactable);
        Assert.Equal("Win the battle to reach the next era", panel.m_panel.EvolutionBtnTxt!.Text);
        Assert.False(panel.m_panel.EvolutionCostRoot!.ActiveSelf);
        Assert.False(panel.m_panel.EvolutionInfoTxt!.Owner.ActiveSelf);
        Assert.Equal("Next era", panel.m_panel.ChapterNextRoot!.titleTxt!.Text);
    }

    [Fact]
    public void TheBackKeyPassesTheUpgradeScreenToTheBar()
    {
        Player.SetFunctionUnlock(eFunctionType.Upgrade, true);
        var bar = Game.Open<BottomPanel>();
        Game.Tap(bar, "Root/UpgradeBtn");
        Game.Step(0.5f);

        Game.PressBack();
        Game.Step(0.5f);

        // Both must be open: the screen still being there shows that it did not take the key, and
        // the dialog shows that the key was handled further down.
        Assert.NotNull(Game.UI.Get<UpgradePanel>());
        Assert.NotNull(Game.UI.Get<GameQuitPanel>());
    }
}
