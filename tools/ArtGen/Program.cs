using ArtGen;

// Usage: ArtGen [repository root]. Draws every sprite into content/Resources/Texture and the contact
// sheet into docs/art-sheet.png, and removes files in content/Resources/Texture that it no longer draws.
var root = args.FirstOrDefault() ?? Generator.FindRoot(Directory.GetCurrentDirectory());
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
