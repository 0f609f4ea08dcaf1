/*
 * Option callbacks overwrite the defaults below, then a content folder is settled, and only then
 * is the player built and run. Battle rows are printed through a callback as they come, and the
 * returned rows feed the closing summary.
 */
using CampaignProbe;

// Plays the normal campaign headless for a policy and a seed and prints a line per battle, then a
// summary per chapter. Usage: CampaignProbe [--policy idle|cheapest|sensible] [--seed N]
// [--content DIR] [--max-losses N] [--max-battles N]
const string Usage = "Usage: CampaignProbe [--policy idle|cheapest|sensible] [--seed N] [--content DIR] [--max-losses N] [--max-battles N]\n"
    + "Plays the normal campaign from a player who finished the tutorials, without ads or gems, and prints each battle\n"
    + "and a summary per chapter. It stops when the campaign is done, after --max-losses losses in a row (5) or --max-battles battles (200).";

var policy = Policy.Sensible;
var seed = 1;
var maxLosses = 5;
var maxBattles = 200;
string? content = null;
// A non-null result from Parse ends the program with that exit code. Enum.TryParse also takes bare
// numbers, so IsDefined turns away one that matches no policy.
if (new Tools.CommandOptions(Usage)
    .Text("--policy", "idle, cheapest or sensible", v => policy = Enum.TryParse<Policy>(v, true, out var p) && Enum.IsDefined(p)
        ? p : throw new FormatException($"--policy is idle, cheapest or sensible, not '{v}'."))
    .Number("--seed", "the random seed", 0, v => seed = v)
    .Text("--content", "a content folder", v => content = v)
    .Number("--max-losses", "losses in a row", 1, v => maxLosses = v)
    .Number("--max-battles", "battles", 1, v => maxBattles = v)
    .Parse(args) is { } exit) return exit;

content ??= FindContent();
// This also catches a folder given by --content that lacks app.json, which ProbeGame reads for its
// start scene.
if (content is null || !File.Exists(Path.Combine(content, "app.json")))
{
    Console.Error.WriteLine("No content folder: give --content DIR or run inside the repository.");
    return 2;
}

Console.WriteLine($"policy {policy.ToString().ToLowerInvariant()}, seed {seed}");
Console.WriteLine(Report.BattleHeader);
using var player = new CampaignPlayer(content, policy, seed);
var rows = player.PlayCampaign(maxLosses, maxBattles, r => Console.WriteLine(Report.Line(r)));
Console.WriteLine();
Console.Write(Report.Summary(rows));
Console.WriteLine(player.CampaignDone ? "campaign done" : "campaign not done");
// Distinct prints a repeated message once.
if (player.Game.Errors.Count > 0) Console.WriteLine("errors: " + string.Join(" | ", player.Game.Errors.Distinct()));
// Unfinished campaigns and logged errors also exit with 0, so scripts must read the output.
return 0;

static string? FindContent()
{
    // The nearest match going upward wins: from repo/tools/CampaignProbe it finds repo/content.
    // Parent is null at the root, which ends the search.
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "content", "app.json"))) return Path.Combine(dir.FullName, "content");
    return null;
}
