using UnitGen;

// Usage: UnitGen [repository root]. Writes the unit templates, their clips and the projectiles
// under content/Resources from content/tables/UnitData.tsv and the looks in Designs.cs, and the
// building meshes of Buildings.cs.
var root = args.FirstOrDefault() ?? Generator.FindRoot(Directory.GetCurrentDirectory());
if (root is null)
{
    Console.Error.WriteLine("No repository root given and no Ardenhold.slnx found above the current folder.");
    return 2;
}
try
{
    var content = Path.Combine(root, "content");
    var changed = Generator.Write(content, Generator.Generate(content));
    foreach (var c in changed) Console.WriteLine(c);
    Console.WriteLine($"{changed.Count} file(s) changed.");
    return 0;
}
catch (UnitGenException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
