/*
 * Opens eight of the game's panels together in one started game and checks that the parts their
 * logic relies on were found. Five are opened directly and three come up through their own static
 * calls, then one second of game time passes. MissingParts walks each panel's nodes and yields a
 * path and field name for a null part, so a failing run lists what is absent instead of stopping
 * at the first gap.
 */
using System.Reflection;
using Engine;
using Quenlit;

namespace Ardenhold.Tests;

public class ScreenSmokeTests
{
    // A part a view holder or card finds by path or is given by its template: a node or a behaviour.
    static IEnumerable<string> MissingParts(SceneObject root)
    {
        var all = new List<Behaviour>();
        // The namespace must match exactly, so engine behaviours and those in a nested namespace
        // are not examined.
        root.IterateGameObject(o => all.AddRange(o.GetBehaviours<Behaviour>().Where(b => b.GetType().Namespace == "Ardenhold")));
        foreach (var b in all)
        {
            // A shop card carries only the parts its kind shows.
            if (b is ShopPanelItemCom) continue;
            // Reflection sees public instance fields here, inherited ones included; a part kept in
            // a private field or a property is not reported when null.
            foreach (var f in b.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                if ((f.FieldType == typeof(SceneObject) || typeof(Behaviour).IsAssignableFrom(f.FieldType)) && f.GetValue(b) is null)
                    yield return $"{b.Owner.Path}: {b.GetType().Name}.{f.Name}";
        }
    }

    [Fact]
    public void Every_screen_opens_in_a_started_game_with_every_part_its_logic_uses_found_and_no_error()
    {
        using var game = new StartedGame();
        var panels = new List<UIObject>
        {
            game.Open<HeroPanel>(), game.Open<ShopPanel>(), game.Open<SettingsPanel>(), game.Open<GameQuitPanel>(), game.Open<GameDebugPanel>(),
        };
        TipPanel.Show("hello");
        HeroDetailPanel.CreateHero(game.Player.heros[0], null);
        CollectHeroCardPanel.CreateHeroCard(new() { [game.Player.heros[1]] = 2 }, null);
        // The static calls above hand back nothing used here, so the panels are fetched from the
        // UI; one that failed to open would be null and break the walk below.
        panels.AddRange([game.UI.Get<TipPanel>()!, game.UI.Get<HeroDetailPanel>()!, game.UI.Get<CollectHeroCardPanel>()!]);
        game.Step(1f);

        Assert.Equal([], panels.SelectMany(p => MissingParts(p.m_go)));
        Assert.NotNull(game.UI.Get<HeroDetailPanel>()!.m_panel!.HeroIconImg!.Sprite);
        Assert.All(game.UI.Get<HeroPanel>()!.heroItems, c => Assert.NotNull(c.icon!.Sprite));
        Assert.All(game.UI.Get<ShopPanel>()!.shopPanelGroups.SelectMany(g => g.items), c => Assert.NotNull(c.buyBtn));
        Assert.Equal([], game.Errors);
    }
}
