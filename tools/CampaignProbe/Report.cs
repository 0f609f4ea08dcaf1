using System.Globalization;
using System.Text;

namespace CampaignProbe;

/// <summary>The probe's tables: one line a battle, and one a chapter of an age as its tech chapter stood.</summary>
public static class Report
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public const string BattleHeader = "battle\tage\tchapter\ttech\ttry\tresult\tseconds\tcoins\tto fight\tearned\tsummoned\tpurchases";

    public static string Line(BattleRow r) => string.Join('\t', r.Battle.ToString(Inv), r.CivilId.ToString(Inv), r.ChapterId.ToString(Inv),
        r.TechChapterId.ToString(Inv), r.Try.ToString(Inv), Result(r.Won), r.Seconds.ToString("0.0", Inv), r.CoinsBefore.ToString(Inv),
        r.CoinsToFight.ToString(Inv), r.Earned.ToString(Inv), r.Summoned.ToString(Inv), r.Purchases);

    /// <summary>
    /// How hard a chapter was: the game seconds of every battle on it, as the player first met it (with
    /// its own units, the tech chapter the same chapter), up to and with its first win; null before a win.
    /// </summary>
    public static float? SecondsToFirstWin(IReadOnlyList<BattleRow> rows, int chapterId)
    {
        var total = 0f;
        foreach (var r in rows.Where(r => r.ChapterId == chapterId && r.TechChapterId == chapterId))
        {
            total += r.Seconds;
            if (r.Won == true) return total;
        }
        return null;
    }

    static string Result(bool? won) => won switch { true => "won", false => "lost", null => "undecided" };

    /// <summary>Per chapter and tech chapter: battles, wins, the win times' range and the coins the battles paid.</summary>
    public static string Summary(IReadOnlyList<BattleRow> rows)
    {
        var text = new StringBuilder("age\tchapter\ttech\tbattles\twins\twin seconds\tcoins earned\n");
        foreach (var g in rows.GroupBy(r => (r.CivilId, r.ChapterId, r.TechChapterId)))
        {
            var wins = g.Where(r => r.Won == true).Select(r => r.Seconds).ToList();
            var gathered = g.Sum(r => (double)r.Earned);
            text.Append(string.Join('\t', g.Key.CivilId.ToString(Inv), g.Key.ChapterId.ToString(Inv), g.Key.TechChapterId.ToString(Inv),
                g.Count().ToString(Inv), wins.Count.ToString(Inv),
                wins.Count == 0 ? "-" : wins.Min().ToString("0", Inv) + "-" + wins.Max().ToString("0", Inv), gathered.ToString("0", Inv))).Append('\n');
        }
        var firsts = rows.Where(r => r.ChapterId == r.TechChapterId).Select(r => r.ChapterId).Distinct()
            .Select(c => (Chapter: c, Seconds: SecondsToFirstWin(rows, c))).ToList();
        text.Append("seconds to the first win, with the chapter's own units: ")
            .Append(string.Join(", ", firsts.Select(f => f.Chapter.ToString(Inv) + ": " + (f.Seconds is { } s ? s.ToString("0", Inv) : "-")))).Append('\n');
        text.Append("battles\t").Append(rows.Count.ToString(Inv)).Append("\twins\t").Append(rows.Count(r => r.Won == true).ToString(Inv)).Append('\n');
        return text.ToString();
    }
}
