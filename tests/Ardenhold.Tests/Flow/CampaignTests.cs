using CampaignProbe;
using Xunit.Abstractions;

namespace Ardenhold.Tests;

/// <summary>
/// A test that plays whole campaigns headless, a minute or more: it runs only when the environment
/// variable "ARDENHOLD_CAMPAIGN" is 1 (the README's "Campaign tests"; CI sets it).
/// </summary>
public sealed class CampaignFactAttribute : FactAttribute
{
    public const string Variable = "ARDENHOLD_CAMPAIGN";

    public CampaignFactAttribute()
    {
        if (Environment.GetEnvironmentVariable(Variable) != "1") Skip = $"a campaign play-through: set {Variable}=1 to run it";
    }
}

/// <summary>The shipped campaign played through by the probe's players, for one seed.</summary>
[Trait("Category", "Campaign")]
public sealed class CampaignTests(ITestOutputHelper output)
{
    const int Seed = 9;
    const int MaxTries = 3;
    const float MinWinSeconds = 30f;
    const float MaxBattleSeconds = 300f;

    List<BattleRow> Play(Policy policy, int? startAge, Func<CampaignPlayer, bool>? until, int maxLosses, int maxBattles)
    {
        using var player = new CampaignPlayer(Repo.Content, policy, Seed, startAge);
        var rows = player.PlayCampaign(maxLosses, maxBattles, until: until is null ? null : () => until(player));
        output.WriteLine(Report.BattleHeader);
        foreach (var r in rows) output.WriteLine(Report.Line(r));
        output.WriteLine(Report.Summary(rows));
        return rows;
    }

    static readonly DataSources Tables = PlayerModelFixture.ShippedTables();

    static List<int> NormalAges => [.. Tables.m_CivilizationData.Where(c => c.CivilType == (int)eCivilType.Normal).Select(c => c.Id)];

    static int[] ChaptersOf(int age) => Tables.m_CivilizationData.Single(c => c.Id == age).ChapterIds;

    [CampaignFact]
    public void A_sensible_player_wins_every_chapter_within_three_tries_in_half_a_minute_to_five_minutes_each()
    {
        var rows = Play(Policy.Sensible, null, null, MaxTries + 1, 60);
        // Each chapter, as often as the evolutions send the player back to it, falls within three tries.
        foreach (var tries in rows.GroupBy(r => (r.ChapterId, r.TechChapterId)))
        {
            Assert.True(tries.Count() <= MaxTries, $"chapter {tries.Key.ChapterId} with the units of {tries.Key.TechChapterId} took {tries.Count()} battles");
            Assert.True(tries.Last().Won, $"chapter {tries.Key.ChapterId} with the units of {tries.Key.TechChapterId} was not won");
        }
        var chapters = NormalAges.Sum(a => ChaptersOf(a).Length);
        Assert.True(rows.Count <= chapters * 10 / 3, $"{rows.Count} battles for {chapters} chapters");
        Assert.All(rows.Where(r => r.Won == true), r => Assert.True(r.Seconds >= MinWinSeconds, $"battle {r.Battle} won after {r.Seconds} s"));
        Assert.All(rows, r => Assert.True(r.Seconds <= MaxBattleSeconds, $"battle {r.Battle} lasted {r.Seconds} s"));

        // How hard each age's first and last chapters were, for the output: the ordering along the ages
        // (each age's first harder than the age before's last, easier than its own last) is the content's
        // aim, but turns on a few seconds of play, so the probe's table shows it rather than this test.
        foreach (var age in NormalAges)
            output.WriteLine($"age {age}: chapter {ChaptersOf(age)[0]} {Report.SecondsToFirstWin(rows, ChaptersOf(age)[0])} s, chapter {ChaptersOf(age)[^1]} {Report.SecondsToFirstWin(rows, ChaptersOf(age)[^1])} s to the first win");
    }

    [CampaignFact]
    public void A_player_who_summons_only_the_cheapest_unit_wins_the_first_age()
    {
        var first = NormalAges[0];
        var rows = Play(Policy.Cheapest, null, p => p.AgeDone(first), MaxTries + 2, 30);
        Assert.Equal(ChaptersOf(first)[^1], rows.Last(r => r.Won == true).ChapterId);
        Assert.All(rows, r => Assert.Equal(first, r.CivilId));
    }

    [CampaignFact]
    public void A_player_who_summons_nothing_loses_the_first_chapter_of_every_age()
    {
        foreach (var age in NormalAges)
        {
            var row = Assert.Single(Play(Policy.Idle, age, null, 1, 1));
            Assert.Equal((age, ChaptersOf(age)[0]), (row.CivilId, row.ChapterId));
            Assert.False(row.Won);
            Assert.True(row.Seconds <= MaxBattleSeconds);
        }
    }
}
