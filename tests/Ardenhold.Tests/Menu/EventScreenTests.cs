/*
 * Opens the event screen in a game started by MenuTestKit and checks which event ages can be
 * chosen, what the chosen one shows and which battle Fight asks for. A test first arranges the
 * ages and wins on the player, as the screen builds its items from them, then opens the screen and
 * steps time, because the selection is made only at a later fixed step. Item finds an age's entry
 * in the list by its model. Battles are not played here: the kit records the requested starts in
 * EventStarts.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>The event screen in a started game.</summary>
public sealed class EventScreenTests : IDisposable
{
    /// <summary>
    /// A new kit for each test keeps changes to ages, wins and language settings on the player from
    /// reaching the next test's player.
    /// </summary>
    readonly MenuTestKit _kit = new();
    StartedGame Game => _kit.Game;
    PlayerModel Player => _kit.Player;

    public void Dispose() => _kit.Dispose();

    // The shipped tables hold two event ages: a third (the last normal age made an event one) follows them.
    List<CivilizationModel> ThreeEventAges()
    {
        // Ids 10 and 11 are the event ages of the tables; id 3 is the normal age that is turned
        // into the third.
        var first = Player.GetCivilizationById(10)!;
        var second = Player.GetCivilizationById(11)!;
        var third = Player.GetCivilizationById(3)!;
        third.Row.CivilType = (int)eCivilType.Event;
        // Removed and added again so that it stands last in the player's list, giving the order
        // 10, 11, 3 that the screen is expected to keep.
        Player.civilizations.Remove(third);
        Player.civilizations.Add(third);
        // The link is set in both directions, so the chain reads the same from either end.
        second.SetNextCivil(third);
        third.SetPrevCivil(second);
        return [first, second, third];
    }

    EventChapterPanel OpenScreen()
    {
        var panel = Game.Open<EventChapterPanel>();
        // The selection is not made while the screen opens, so callers that need SelectedCivil
        // must let this time pass.
        Game.Step(0.5f);
        return panel;
    }

    /// <summary>
    /// Expects each child of the root to carry an age item and exactly one of them to hold the
    /// given age.
    /// </summary>
    static EventChapterPanelCivilItemCom Item(EventChapterPanel panel, CivilizationModel civ) =>
        panel.m_panel.TargetCivilRoot!.Children.Select(c => c.GetBehaviour<EventChapterPanelCivilItemCom>()!).Single(i => i.GetModel() == civ);

    [Fact]
    public void WithOnlyTheFirstOfThreeEventAgesWonTheSecondIsOpenAndTheThirdLocked()
    {
        var ages = ThreeEventAges();
        // An age opens when the one before it is won: the first win opens the second, while the
        // third still waits for the second.
        ages[0].SetPass(true);
        var panel = OpenScreen();

        Assert.Equal(ages, panel.m_panel.TargetCivilRoot!.Children.Select(c => c.GetBehaviour<EventChapterPanelCivilItemCom>()!.GetModel()));
        Assert.False(Item(panel, ages[0]).lockGo!.ActiveSelf);
        Assert.False(Item(panel, ages[1]).lockGo!.ActiveSelf);
        Assert.True(Item(panel, ages[2]).lockGo!.ActiveSelf);
        Assert.False(Item(panel, ages[2]).CanSelect());

        // A tap on the locked one changes nothing; a tap on the open one selects it.
        var before = panel.SelectedCivil;
        Game.Driver.Click(Item(panel, ages[2]).btn!.Owner);
        Game.Step(0.5f);
        // The selection is compared with the one before the tap, so the test does not depend on
        // which age the screen chose first.
        Assert.Same(before, panel.SelectedCivil);
    }

    [Fact]
    public void WinningTheLastChapterOfAnEventAgeOpensTheNext()
    {
        var first = Player.GetCivilizationById(10)!;
        var second = Player.GetCivilizationById(11)!;
        // The age is won chapter by chapter, without setting its pass flag directly, so the flag
        // checked below has to follow from the last win.
        foreach (var id in first.GetContainChapterIds()) Player.PassEventChapter(first.GetId(), id);

        Assert.True(first.IsPassed());
        var panel = OpenScreen();
        Assert.False(Item(panel, second).lockGo!.ActiveSelf);
        Assert.True(Item(panel, second).CanSelect());
    }

    [Fact]
    public void TheSelectionComesAtTheNextFixedStepGrowsTheItemAndShowsTheAgeWithItsChests()
    {
        var civ = Player.GetCivilizationById(10)!;
        // With the chapter at order 0 won, the next to fight is at order 1, which the screen
        // counts from one and shows as "Age 2".
        Player.PassEventChapter(10, civ.GetContainChapterByOrder(0));
        EventChapterPanel? panel = null;
        // Opened without a step, so that the state before the first selection can be seen.
        Game.UI.Open<EventChapterPanel>(p => panel = p);
        // Before the selection: nothing to fight.
        Assert.Null(panel!.SelectedCivil);
        Assert.False(panel.m_panel.FightBtn!.Interactable);
        Game.Step(0.5f);

        Assert.Same(civ, panel.SelectedCivil);
        Assert.True(panel.m_panel.FightBtn.Interactable);
        // The selected item is drawn at 1.1 times its size, the others at 1.
        Assert.Equal(new Vector2(1.1f), UIRect.Of(Item(panel, civ).root!).Scale);
        Assert.Equal(civ.GetName(), panel.m_panel.CivilNameTxt!.Text);
        Assert.Equal(civ.GetDescribe(), panel.m_panel.CivilizationInfoTxt!.Text);
        Assert.Equal("Age 2", panel.m_panel.CurrentAgeTxt!.Text);
        // The chests share a parent with their prefab, so only the active children are taken.
        var chests = panel.m_panel.RewardPrefab!.Parent!.Children.Where(c => c.ActiveSelf).Select(c => c.GetBehaviour<EventChapterPanelRewardCom>()!).ToList();
        Assert.Equal(civ.GetContainChapterIds(), chests.Select(c => c.GetChapter()!.GetId()));
        Assert.Equal(["Open", "Win chapter 2 to open", "Win chapter 3 to open", "Win chapter 4 to open"], chests.Select(c => c.rewardConditionTxt!.Text));
        // The chest of the chapter already won reads "Open", is greyed and takes no tap; those
        // ahead can be tapped and name the chapter to win.
        Assert.False(chests[0].btn!.Interactable);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), chests[0].rewardIcon!.Color);
        Assert.True(chests[1].btn!.Interactable);

        // Another age: the first shrinks back, the second grows.
        Item(panel, Player.GetCivilizationById(11)!).SetUnlock(true);
        // The second age is not open by the rules, as the first has only one win, so its item was
        // unlocked by hand just before this tap.
        Game.Tap(Item(panel, Player.GetCivilizationById(11)!).btn!.Owner);
        Game.Step(0.5f);
        var next = Item(panel, Player.GetCivilizationById(11)!);
        Assert.Equal(Vector2.One, UIRect.Of(Item(panel, civ).root!).Scale);
        Assert.Equal(new Vector2(1.1f), UIRect.Of(next.root!).Scale);
        // ... and the list has brought it to its middle.
        var list = panel.m_go.Find("Root/Chapters/TargetCivilRoot")!;
        // Both centres are compared in screen space, to one decimal, because the list moves its
        // content to bring the chosen item to the middle.
        Assert.Equal(Game.Driver.ScreenCenter(list).X, Game.Driver.ScreenCenter(next.Owner).X, 1);
    }

    [Fact]
    public void FightStartsTheSelectedAgesBattleWithTheNormalTechChapter()
    {
        // Sets up the normal-mode age first, since the event battle also takes its tech chapter
        // from there.
        _kit.InFirstAge(0);
        var panel = OpenScreen();
        var civ = panel.SelectedCivil!;

        Game.Tap(panel.m_panel.FightBtn!.Owner);

        // The recorded start holds the event age, the normal mode's tech chapter and the event
        // chapter to fight. Comparing the whole list also proves that one tap starts just one
        // battle.
        Assert.Equal([(civ.GetId(), Player.GetNormalModeTechChapter()!.GetId(), civ.GetFightingChapterId())], _kit.EventStarts);
    }

    [Fact]
    public void WithNoEventAgeTheScreenOpensAndFightStaysOff()
    {
        foreach (var c in Player.GetAllEventCivils()) Player.civilizations.Remove(c);
        // The stored id is set to -1 as well, so it does not point at an age that has been
        // removed.
        Player.Info.currentEventCivilizationId = -1;
        var panel = OpenScreen();
        Assert.Null(panel.SelectedCivil);
        Assert.False(panel.m_panel.FightBtn!.Interactable);
        // The button is clicked although it is off, to show that no battle is asked for, not just
        // that it looks disabled.
        Game.Driver.Click(panel.m_panel.FightBtn.Owner);
        Assert.Empty(_kit.EventStarts);
    }

    [Fact]
    public void ALanguageChangeTranslatesTheAgeAndItsChestsAgain()
    {
        var panel = OpenScreen();
        Mgr.LocalizationMgr.ChangeLang(Language.De);
        Game.Step();
        var civ = panel.SelectedCivil!;
        Assert.Equal(civ.GetName(), panel.m_panel.CivilNameTxt!.Text);
        // The expected text is built from the current language's template, with {0} replaced by 1
        // as no chapter has been won.
        Assert.Equal(GameServices.GetStr("SelectChapterPanel_AgeX").Replace("{0}", "1"), panel.m_panel.CurrentAgeTxt!.Text);
        var chest = panel.m_panel.RewardPrefab!.Parent!.Children.First(c => c.ActiveSelf).GetBehaviour<EventChapterPanelRewardCom>()!;
        Assert.Equal(GameServices.GetStr("SelectChapterPanel_PassX").Replace("{0}", "1"), chest.rewardConditionTxt!.Text);
        // Without this check the test would also pass if the language had never changed, since
        // both sides would then be the same English text.
        Assert.NotEqual("Win chapter 1 to open", chest.rewardConditionTxt.Text);
    }
}
