/*
 * Drives the hero grid, the hero detail and the card screen of a started game through taps, key
 * presses and hand-stepped time. A test sets gems or pieces on game.Player first, opens a panel,
 * steps until it has settled, taps, and then checks both the model and what the widgets show.
 * Buying leads from the hero screen to the card screen, where a confirm during the fades only
 * completes them and a later one closes. The steps before a confirm therefore decide which of the
 * two it does. Many tests end by requiring an empty error list, which catches exceptions logged
 * along the way.
 */
using Engine;
using Engine.UI;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>The hero screen, its detail and the card screen in a started game, worked through taps.</summary>
public class HeroScreenTests
{
    /// <summary>
    /// Path from the panel's root to the parent of the cards; the helpers below find the cards
    /// through it.
    /// </summary>
    const string Grid = "Root/HeroGridRoots/GridRoot/ViewScroll/GridRoot";

    /// <summary>
    /// Hidden and destroyed children are left out, as they can still hang under the grid. The rest
    /// come in sibling order, which is the order the sorting checks rely on.
    /// </summary>
    static List<HeroPanelItemCom> Cards(HeroPanel p) =>
        [.. p.m_go.Find(Grid)!.Children.Where(c => c.ActiveSelf && !c.IsDestroyed).Select(c => c.GetBehaviour<HeroPanelItemCom>()!)];

    /// <summary>
    /// Single also checks that the hero has exactly one card; none or two would throw.
    /// </summary>
    static HeroPanelItemCom CardOf(HeroPanel p, HeroModel hero) => Cards(p).Single(c => c.GetHeroModel() == hero);

    // The grid's order: unlocked first, then Epic, Rare, Common; heroes whose place did not change
    // (unlocked before, or still locked) keep the order they were shown in.
    static void AssertSortedStably(HeroPanel p, List<HeroModel> before, HashSet<HeroModel> unlockedBefore)
    {
        var shown = Cards(p).Select(c => c.GetHeroModel()!).ToList();
        // LINQ sorting is stable, so this equals the shown list only if the groups are already in
        // order. It says nothing about the order within a group, which the last check covers.
        Assert.Equal(shown.OrderBy(h => h.IsUnlock() ? 0 : 1).ThenByDescending(h => h.GetQuality()), shown);
        // Heroes unlocked in between have moved to another group, so their old position says
        // nothing and they are left out on both sides.
        bool Kept(HeroModel h) => unlockedBefore.Contains(h) || !h.IsUnlock();
        Assert.Equal(before.Where(Kept).Select(h => h.GetName()), shown.Where(Kept).Select(h => h.GetName()));
    }

    /// <summary>
    /// The columns are gems held, whether ten are bought, gems left and whether the purchase goes
    /// through. Each price, 100 for one and 900 for ten, is tried one below, exact and one above.
    /// </summary>
    public static TheoryData<int, bool, int, bool> Purchases => new()
    {
        { 99, false, 99, false }, { 100, false, 0, true }, { 101, false, 1, true },
        { 899, true, 899, false }, { 900, true, 0, true }, { 901, true, 1, true },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void Buying_cards_takes_the_price_when_the_gems_reach_it_and_shows_the_cards_drawn(int gems, bool ten, int gemsAfter, bool bought)
    {
        using var game = new StartedGame();
        game.Player.SetGem(gems);
        var panel = game.Open<HeroPanel>();
        // The total counts spent pieces as well as held ones, so a level-up does not change it. A
        // hero at level 1 with 3 pieces counts 1 + 3 = 4, and one at level 0 counts only what it
        // holds.
        var piecesBefore = game.Player.heros.Sum(TotalPieces);
        var shownBefore = Cards(panel).Select(c => c.GetHeroModel()!).ToList();
        // The set is built now because a lazy query would run after the purchase and include the
        // heroes it unlocks.
        var unlockedBefore = game.Player.heros.Where(h => h.IsUnlock()).ToHashSet();
        game.Step(0.5f);

        game.Tap(panel, ten ? "Root/BuyRoot/BuyTenBtn" : "Root/BuyRoot/BuyOneBtn");

        Assert.Equal(gemsAfter, game.Player.GetGem());
        var cards = game.UI.Get<CollectHeroCardPanel>();
        Assert.Equal(bought, cards is not null);
        if (cards is null)
        {
            // A refused purchase must leave the pieces as they were, besides the gems.
            Assert.Equal(piecesBefore, game.Player.heros.Sum(TotalPieces));
            return;
        }
        // One card per hero drawn, the best quality first, counts adding up to the cards bought.
        var shown = cards.heroItems;
        // The label reads like "x3", so the first character is cut off before parsing.
        Assert.Equal(ten ? 10 : 1, shown.Sum(c => int.Parse(c.numTxt!.Text[1..])));
        Assert.Equal(shown.Select(c => c.currentHeroModel!.GetQuality()).OrderDescending(), shown.Select(c => c.currentHeroModel!.GetQuality()));
        // The pieces are already credited here, while the card screen is still open.
        Assert.Equal(piecesBefore + (ten ? 10 : 1), game.Player.heros.Sum(TotalPieces));
        // The grid has already re-sorted the heroes the cards unlocked.
        AssertSortedStably(panel, shownBefore, unlockedBefore);

        // Once every card has faded in, one confirm closes.
        game.Step(3f);
        game.Tap(cards, "Root/ConfirmBtn");
        game.Step(0.5f);
        Assert.Null(game.UI.Get<CollectHeroCardPanel>());
        foreach (var hero in game.Player.heros)
        {
            var card = CardOf(panel, hero);
            // The mask covers locked heroes only, so it must be gone from those the cards just
            // unlocked.
            Assert.Equal(!hero.IsUnlock(), card.mask!.ActiveSelf);
        }
        // The level texts get another second after the card screen has closed before they are
        // compared with the model.
        game.Step(1f);
        foreach (var hero in game.Player.heros) Assert.Equal("Lv." + hero.GetLv(), CardOf(panel, hero).lvTxt!.Text);
        Assert.Equal([], game.Errors);
    }

    // The Hero tab opened from the menu's bar, with the gems given.
    static BottomPanel HeroTabWithGems(StartedGame game, int gems)
    {
        // Progress, unlock and gems are set before the bar opens, so the Hero tab is available
        // when it is tapped.
        game.Player.SetCurrentCivilizationId(1);
        game.Player.SetFunctionUnlock(eFunctionType.Hero, true);
        game.Player.SetGem(gems);
        var bar = game.Open<BottomPanel>();
        game.Step(0.5f);
        game.Tap(bar, "Root/HeroBtn");
        game.Step(0.5f);
        return bar;
    }

    [Fact]
    public void Leaving_the_hero_screen_while_the_cards_are_revealed_keeps_the_cards_and_throws_nothing()
    {
        using var game = new StartedGame();
        var bar = HeroTabWithGems(game, 100);
        var hero = game.UI.Get<HeroPanel>()!;
        var pieces = game.Player.heros.Sum(TotalPieces);
        game.Tap(hero, "Root/BuyRoot/BuyOneBtn");
        // The Battle tab, pressed while the card screen still rises into place.
        var at = game.Driver.ScreenCenter(bar.m_panel.BattleBtn!.Owner);
        var window = HostServices.Of(game.Runtime).Viewport.DesignToWindow(at);
        // SetPointer takes the position in window and in design coordinates. One step between
        // press and release lets a frame see the button held down.
        game.Runtime.Input.SetPointer(window, at, true);
        game.Step();
        game.Runtime.Input.SetPointer(window, at, false);
        game.Step(0.5f);
        Assert.Null(game.UI.Get<HeroPanel>());

        // The card screen may or may not outlast the change of tab, and both are accepted. If it
        // is still there, it is closed the normal way.
        if (game.UI.Get<CollectHeroCardPanel>() is { } cards)
        {
            game.Step(3f);
            game.Tap(cards, "Root/ConfirmBtn");
            game.Step(0.5f);
        }
        Assert.Null(game.UI.Get<CollectHeroCardPanel>());
        // Exactly one piece for the 100 gems: the card is neither lost by leaving nor credited
        // twice.
        Assert.Equal(pieces + 1, game.Player.heros.Sum(TotalPieces));
        Assert.Equal(0, game.Player.GetGem());
        Assert.Equal([], game.Errors);
    }

    [Fact]
    public void The_back_key_under_the_card_screen_opens_no_quit_dialog_out_of_reach()
    {
        using var game = new StartedGame();
        var bar = HeroTabWithGems(game, 100);
        game.Tap(game.UI.Get<HeroPanel>()!, "Root/BuyRoot/BuyOneBtn");
        game.Step(0.5f);
        var cards = game.UI.Get<CollectHeroCardPanel>()!;
        // The key is pressed twice, with time in between, so that a first press swallowed by the
        // card screen cannot hide a dialog opened by the second.
        for (var i = 0; i < 2; i++)
        {
            game.PressBack();
            game.Step(0.4f);
        }
        Assert.Null(game.UI.Get<GameQuitPanel>());
        Assert.False(game.Runtime.QuitRequested);
        // Once the card screen is closed, the key reaches the bar again.
        game.Step(3f);
        game.Tap(cards, "Root/ConfirmBtn");
        game.Step(0.5f);
        game.PressBack();
        game.Step(0.5f);
        Assert.NotNull(game.UI.Get<GameQuitPanel>());
        Assert.Equal([], game.Errors);
    }

    // Pieces a hero has gathered in all: those spent on its levels and those it holds.
    static int TotalPieces(HeroModel h) => Enumerable.Range(1, h.GetLv()).Sum() + h.GetPieceNum();

    [Fact]
    public void The_card_screen_shows_the_best_first_completes_its_fades_on_the_first_confirm_and_ignores_the_back_key()
    {
        using var game = new StartedGame();
        var heros = game.Player.heros;
        HeroModel Named(string n) => heros.Single(h => h.GetName() == n);
        // Drawn in this order: two Common, one Rare, one Epic; Tony and Ra are new.
        var cards = new Dictionary<HeroModel, int> { [Named("Tony")] = 4, [Named("Arthur")] = 2, [Named("Ra")] = 1, [Named("Vorlain")] = 3 };
        var closed = 0;
        // Game time stands still for the whole test, so the screen's rise and fades must run on a
        // clock the time scale does not touch.
        game.Runtime.Time.TimeScale = 0;
        CollectHeroCardPanel.CreateHeroCard(cards, () => closed++);
        var panel = game.UI.Get<CollectHeroCardPanel>()!;
        Assert.Equal(CollectHeroCardPanel.SortLayer, panel.m_go.GetBehaviour<UICanvas>()!.SortOrder);

        // Vorlain is Epic and Arthur Rare; Tony and Ra are both Common and keep the order they
        // were drawn in.
        Assert.Equal(["Vorlain", "Arthur", "Tony", "Ra"], panel.heroItems.Select(c => c.currentHeroModel!.GetName()));
        Assert.Equal(["x3", "x2", "x4", "x1"], panel.heroItems.Select(c => c.numTxt!.Text));
        Assert.Equal([true, true, true, true], panel.heroItems.Select(c => c.newTxt!.ActiveSelf));
        // The pieces are added as the cards are built, before any has faded in.
        Assert.All(cards.Keys, h => Assert.True(h.IsUnlock()));
        // Of Tony's 4 pieces, 1 went into unlocking him at level 1 and 3 remain. That is more than
        // the 2 level 2 costs, so crediting cards does not level a hero up by itself.
        Assert.Equal((1, 3), (Named("Tony").GetLv(), Named("Tony").GetPieceNum()));

        game.PressBack();
        Assert.NotNull(game.UI.Get<CollectHeroCardPanel>());
        // Once the screen has risen into place, while the cards still fade in.
        game.Step(0.35f);
        // Cards fade in one after another, so the last is the one sure to be unfinished.
        Assert.True(panel.heroItems[^1].canvasGroup!.Alpha < 1f);
        game.Tap(panel, "Root/ConfirmBtn");
        // No time passes after the tap, so the full opacity comes from the confirm and not from
        // the fades running out.
        Assert.All(panel.heroItems, c => Assert.Equal(1f, c.canvasGroup!.Alpha));
        Assert.Equal(0, closed);
        game.Tap(panel, "Root/ConfirmBtn");
        game.Step(0.5f);
        Assert.Null(game.UI.Get<CollectHeroCardPanel>());
        Assert.Equal(1, closed);
    }

    [Fact]
    public void Chest_rewards_are_shown_on_the_card_screen_before_the_reward_callback_runs()
    {
        using var game = new StartedGame();
        var finished = 0;
        game.Player.CollectRes([new ResModel { resType = eResType.RareChest, num = 1 }], () => finished++);
        var panel = game.UI.Get<CollectHeroCardPanel>();
        Assert.NotNull(panel);
        Assert.NotEmpty(panel.heroItems);
        // The callback waits for the player to close the screen, although the cards are already
        // built.
        Assert.Equal(0, finished);
        // Past the last card's fade-in, however many cards the chest drew.
        game.Step(panel.heroItems.Count * CollectHeroCardPanel.CardStepSec + CollectHeroCardPanelItemCom.FadeSec + 0.5f);
        game.Tap(panel, "Root/ConfirmBtn");
        game.Step(0.5f);
        Assert.Equal(1, finished);
    }

    /// <summary>
    /// Level 2 costs 2 pieces, so the cases are the exact amount and one more, which leave 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void A_hero_holding_at_least_the_pieces_needed_shows_the_badge_and_levels_up_from_its_detail(int pieces)
    {
        using var game = new StartedGame();
        var conan = game.Player.heros.Single(h => h.GetName() == "Conan");
        Assert.Equal(1, conan.GetLv());
        // The pieces are set before the panel opens, so the card is built with its badge showing.
        conan.Info.currentPieceNum = pieces;
        var panel = game.Open<HeroPanel>();
        var card = CardOf(panel, conan);
        Assert.True(card.upgradeBG!.ActiveSelf);
        Assert.False(card.unlockBG!.ActiveSelf);
        game.Step(0.5f);

        game.Tap(card.upgradeBtn!.Owner);
        var detail = game.UI.Get<HeroDetailPanel>()!;
        Assert.NotNull(detail);
        Assert.Equal("Lv.1", detail.m_panel!.HeroLvTxt!.Text);
        Assert.Equal($"{pieces}/2", detail.m_panel.LvProgressBar!.numberTxt!.Text);
        // The factor grows by 0.03 from level 1 to level 2.
        Assert.Equal("x1.03", detail.m_panel.BeforeUpgradeValueTxt!.Text);
        Assert.Equal("x1.06", detail.m_panel.AfterUpgradeValueTxt!.Text);
        // Conan's bonus is to attack, so the health description stays hidden.
        Assert.True(detail.m_panel.AtkDescribeRoot!.ActiveSelf);
        Assert.False(detail.m_panel.HPDescribRoot!.ActiveSelf);
        Assert.True(detail.m_panel.HeroUpgradeBtn!.Interactable);
        game.Step(0.5f);

        game.Tap(detail, "HeroDetailRoot/HeroUpgradeBtn");
        Assert.Equal((2, pieces - 2), (conan.GetLv(), conan.GetPieceNum()));
        Assert.Equal("Lv.2", detail.m_panel.HeroLvTxt.Text);
        Assert.Equal($"{pieces - 2}/3", detail.m_panel.LvProgressBar.numberTxt.Text);
        // Level 3 needs 3 pieces and at most 1 is left, so the button goes dead at once.
        Assert.False(detail.m_panel.HeroUpgradeBtn.Interactable);
        // The card shows the new level only once the detail is gone, with its animation.
        Assert.Equal("Lv.1", card.lvTxt!.Text);

        game.PressBack();
        // The attack factor counts up from 1.03 to 1.06 in green once the detail is gone.
        var atk = panel.m_panel!.AtkPlusTxt!;
        var seen = new List<(string Text, Color Color)>();
        // The text is sampled after every single step, as a longer step could jump over the values
        // in between.
        for (var i = 0; i < 120; i++)
        {
            game.Step();
            seen.Add((atk.Text, atk.Color));
        }
        Assert.Contains(seen, s => s.Text is "x 1.04" or "x 1.05" && s.Color == new Color(0, 1, 0, 1));
        // By the last sample the count must have ended on the exact target and the color gone back
        // to white.
        Assert.Equal(("x 1.06", Color.White), seen[^1]);
        Assert.Null(game.UI.Get<HeroDetailPanel>());
        Assert.Equal("Lv.2", card.lvTxt.Text);
        Assert.False(card.upgradeBG.ActiveSelf);
        Assert.Equal([], game.Errors);
    }

    [Fact]
    public void Choosing_the_battle_hero_shows_only_skill_heroes_and_saves_the_choice_at_once()
    {
        using var game = new StartedGame();
        var heros = game.Player.heros;
        // One piece unlocks Arthur; a locked hero would not be offered for battle.
        heros.Single(h => h.GetName() == "Arthur").AddPieceNum(1);
        var panel = game.Open<HeroPanel>();
        var box = panel.m_panel!.HeroSelectSkillRoot!;
        Assert.True(box.Owner.ActiveSelf);
        Assert.True(box.readyToSelectRoot!.ActiveSelf);
        game.Step(0.5f);

        game.Tap(panel, "Root/HeroSelectRoot/SelectHeroBtn");
        Assert.True(panel.m_panel.HeroSelectMask!.ActiveSelf);
        game.Step(0.5f);
        var arthur = CardOf(panel, heros.Single(h => h.GetName() == "Arthur"));
        Assert.True(arthur.selectBtn!.Owner.ActiveInHierarchy);
        // A card that can be chosen is drawn slightly enlarged, above its normal size but by no
        // more than 5 percent.
        Assert.InRange(arthur.Owner.GetBehaviour<UIRect>()!.Scale.X, 1.001f, 1.05f);

        game.Tap(arthur.selectBtn.Owner);
        Assert.Equal("Arthur", game.Player.GetCurrentHero()!.GetName());
        Assert.False(panel.m_panel.HeroSelectMask.ActiveSelf);
        Assert.True(box.alreadyHasHeroRoot!.ActiveSelf);
        Assert.Equal(game.Player.GetCurrentHero()!.GetSkill()!.GetName(), box.skillNameTxt!.Text);
        // No step lies between the tap and the restart, so the choice survives only if the tap
        // itself stored it.
        game.Restart();
        Assert.Equal("Arthur", game.Player.GetCurrentHero()!.GetName());
    }

    [Fact]
    public void A_language_change_rewrites_the_names_the_skill_box_and_the_drop_rates()
    {
        using var game = new StartedGame();
        var panel = game.Open<HeroPanel>();
        Assert.Equal("Drop rates: Common 80%, Rare 15%, Epic 5%", panel.m_panel!.InfoTxt!.Text);
        // The panel stays open during the change, so its texts must be rewritten in place and not
        // just when it is next opened.
        Mgr.LocalizationMgr.ChangeLang(Language.De);
        Assert.Equal("Chancen: Gewöhnlich 80 %, Selten 15 %, Episch 5 %", panel.m_panel.InfoTxt.Text);
        Assert.Equal("Helden", panel.m_panel.TitleTxt!.Text);
        var pharaoh = CardOf(panel, game.Player.heros.Single(h => h.GetName() == "Pharaoh"));
        // Compared with the lookup in the new language, since the card must show the translated
        // name and not the key.
        Assert.Equal(GameServices.GetStr("Pharaoh"), pharaoh.nameTxt!.Text);
    }
}
