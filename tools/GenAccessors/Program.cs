using GenAccessors;

// Usage: GenAccessors [repository root] [--check]. Reads tools/GenAccessors/lists/*.txt and writes
// the accessor classes under game/data/generated; with --check it only reports whether they are current.
var check = args.Contains("--check");
var root = args.FirstOrDefault(a => a != "--check") ?? Generator.FindRoot(Directory.GetCurrentDirectory());
if (root is null)
{
    Console.Error.WriteLine("No repository root given and no Ardenhold.slnx found above the current folder.");
    return 2;
}
try
{
    var files = Generator.Generate(Path.Combine(root, Generator.ListsFolder));
    var outDir = Path.Combine(root, Generator.OutputFolder);
    var stale = 0;
    foreach (var (name, text) in files)
    {
        var path = Path.Combine(outDir, name);
        var current = File.Exists(path) ? File.ReadAllText(path) : null;
        if (current == text) continue;
        stale++;
        if (check) { Console.Error.WriteLine($"{path} is out of date."); continue; }
        Directory.CreateDirectory(outDir);
        File.WriteAllText(path, text, new System.Text.UTF8Encoding(false));
        Console.WriteLine(path);
    }
    return check && stale > 0 ? 1 : 0;
}
catch (ListException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
