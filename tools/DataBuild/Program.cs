using DataBuild;

// Usage: DataBuild [content folder]. Reads <content>/tables/*.tsv and writes the static data file
// and its status file under <content>/StreamingAssets.
var content = args.Length > 0 ? args[0] : TableSet.FindDefaultContentFolder();
if (content is null)
{
    Console.Error.WriteLine("No content folder given and none found above the current folder.");
    return 2;
}
try
{
    var written = TableSet.Build(content);
    foreach (var (path, rows) in written)
        Console.WriteLine($"{path}{(rows >= 0 ? $" ({rows} rows)" : "")}");
    return 0;
}
catch (TableErrorsException e)
{
    foreach (var error in e.Errors) Console.Error.WriteLine(error);
    Console.Error.WriteLine($"{e.Errors.Count} error(s); nothing written.");
    return 1;
}
