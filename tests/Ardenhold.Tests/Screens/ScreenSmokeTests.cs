using Quenlit;

namespace Ardenhold.Tests;

public class ScreenSmokeTests
{
    [Fact]
    public void Every_screen_opens_in_a_started_game_without_an_error()
    {
        using var game = new StartedGame();
        game.Open<HeroPanel>();
        game.Open<ShopPanel>();
        game.Open<SettingsPanel>();
        game.Open<GameQuitPanel>();
        game.Open<GameDebugPanel>();
        TipPanel.Show("hello");
        HeroDetailPanel.CreateHero(game.Player.heros[0], null);
        CollectHeroCardPanel.CreateHeroCard(new() { [game.Player.heros[1]] = 2 }, null);
        game.Step(1f);
        Assert.Equal([], game.Errors);
    }
}
