namespace Quenlit.Tests.Behaviours;

/// <summary>The repository's content folder, where the demo scenes live.</summary>
static class DemoContent
{
    public static string Folder { get; } = Find();

    static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ardenhold.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("Ardenhold.slnx not found above " + AppContext.BaseDirectory);
    }
}
