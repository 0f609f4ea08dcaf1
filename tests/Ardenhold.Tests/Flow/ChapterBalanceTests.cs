/*
 * Plays chapter 0 to its decision through FlowGame, once per playing style and seed, and checks
 * both the outcome and that it came within ten minutes of game time.
 */
using Xunit.Abstractions;

namespace Ardenhold.Tests;

/// <summary>The first chapter as shipped: a player who keeps summoning wins it, one who does nothing loses it.</summary>
public sealed class ChapterBalanceTests(ITestOutputHelper output)
{
    const float TenMinutes = 600f;

    [Theory]
    [InlineData(true, 1)]
    [InlineData(true, 2)]
    [InlineData(true, 3)]
    [InlineData(false, 1)]
    [InlineData(false, 2)]
    public void Chapter_0_is_won_by_summoning_the_cheapest_unit_whenever_affordable_and_lost_by_waiting(bool summon, int seed)
    {
        using var g = new FlowGame(new StartedGame.Setup { Seed = seed });
        Assert.Equal(0, g.Player.GetNormalModeFightingChapter()!.GetId());
        g.StartNormalBattle();
        // The extra five seconds let a battle decided at, say, 602 s come back as decided, so the
        // time check below fails with its time rather than the outcome check with null.
        var (won, seconds, summoned) = g.PlayOut(summon, TenMinutes + 5f);
        output.WriteLine($"{(summon ? "summoning" : "idle")}: {(won is null ? "undecided" : won.Value ? "won" : "lost")} after {seconds:0.0} s of game time, {summoned} units summoned");
        Assert.Equal(summon, won);
        Assert.True(seconds <= TenMinutes, $"decided after {seconds} s");
    }
}
