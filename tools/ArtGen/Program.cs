/*
 * Builds the catalog, writes its sprites and then deletes stale ones, in that order, because Stale
 * needs the list that Write returns. A CatalogException from building or writing therefore skips
 * the deletions and ends with code 1; a missing root ends with 2.
 */
using ArtGen;

const string Usage = """
    Usage: ArtGen [ROOT]

    Draws every sprite into content/Resources/Texture and the contact sheet into docs/art-sheet.png,
    and removes files in content/Resources/Texture that it no longer draws. ROOT is the repository
    (default: the folder above the current one that holds Ardenhold.slnx).

      --help   show this text
    """;

string? given = null;
// A non-null result from Parse is an exit code and ends the run before any root is searched for.
if (new Tools.CommandOptions(Usage).Argument(v => given = v).Parse(args) is { } optionsExit) return optionsExit;
var root = given ?? Generator.FindRoot(Directory.GetCurrentDirectory());
if (root is null)
{
    Console.Error.WriteLine("No repository root given and no Ardenhold.slnx found above the current folder.");
    return 2;
}
try
{
    var catalog = Catalog.Build(Path.Combine(root, "content"));
    var written = Generator.Write(catalog, root);
    foreach (var stale in Generator.Stale(root, written))
    {
        File.Delete(Path.Combine(root, stale));
        Console.WriteLine("removed " + stale);
    }
    Console.WriteLine($"{catalog.Count} sprites, {written.Count} files written under {root}");
    return 0;
}
catch (CatalogException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
