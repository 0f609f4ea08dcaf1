using ChapterGen;

// Usage: ChapterGen [repository root]. Writes a scene for every row of content/tables/ChapterData.tsv
// under content/Scenes, from the layouts in Layouts.cs.
var root = args.FirstOrDefault() ?? UnitGen.Generator.FindRoot(Directory.GetCurrentDirectory());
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
catch (ChapterGenException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
