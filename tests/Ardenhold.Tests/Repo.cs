namespace Ardenhold.Tests;

static class Repo
{
    /// <summary>The repository root: the folder above the test binaries that holds Ardenhold.slnx.</summary>
    public static string Root { get; } = Find();

    public static string Content => Path.Combine(Root, "content");

    static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ardenhold.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Ardenhold.slnx not found above " + AppContext.BaseDirectory);
    }
}
