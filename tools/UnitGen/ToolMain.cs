namespace UnitGen;

/// <summary>The command line the content generators share: an optional repository root, the changed files, an exit code.</summary>
public static class ToolMain
{
    /// <summary>
    /// Runs <paramref name="generate"/> on the content folder of the root given (else the one found above the
    /// current folder) and lists what it changed: 0 done, 1 a fault of <typeparamref name="TFault"/> in the
    /// content, 2 no repository.
    /// </summary>
    public static int Run<TFault>(string[] args, Func<string, List<string>> generate) where TFault : Exception
    {
        var root = args.FirstOrDefault() ?? Generator.FindRoot(Directory.GetCurrentDirectory());
        if (root is null)
        {
            Console.Error.WriteLine("No repository root given and no Ardenhold.slnx found above the current folder.");
            return 2;
        }
        try
        {
            var changed = generate(Path.Combine(root, "content"));
            foreach (var c in changed) Console.WriteLine(c);
            Console.WriteLine($"{changed.Count} file(s) changed.");
            return 0;
        }
        catch (TFault e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }
}
