/*
 * Builds small zip files in a temporary folder and loads them as content bundles. A good bundle is
 * read through its look-ups and then unloaded, which must remove the folder it was unpacked to.
 * Bad ones, with entries that point outside or bytes that are no zip, must be refused with an
 * InvalidDataException that names the file. Each test has its own runtime and folder, both gone
 * after Dispose.
 */
using System.IO.Compression;
using System.Text;

namespace Engine.Tests;

public sealed class BundleTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("ah-bundle-").FullName;
    readonly Runtime _runtime;

    public BundleTests()
    {
        // A static switch that outlives this test, so Dispose has to turn it back on.
        Log.ConsoleEnabled = false;
        _runtime = new Runtime(new RuntimeOptions { DataFolder = _folder, ContentFolder = _folder });
    }

    public void Dispose()
    {
        // Shut down first, while the folder that serves as the runtime's data and content folder
        // still exists.
        _runtime.Shutdown();
        Log.ConsoleEnabled = true;
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Entry names go into the archive exactly as given, which lets a test write names that climb
    /// out of the target folder.
    /// </summary>
    string Zip(string name, params (string Entry, string Text)[] files)
    {
        var path = Path.Combine(_folder, name);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (entry, text) in files)
        {
            // Closed at the end of each round, because an archive in Create mode allows one open
            // entry at a time. The encoding writes no byte order mark, so the text reads back
            // unchanged.
            using var w = new StreamWriter(zip.CreateEntry(entry).Open(), new UTF8Encoding(false));
            w.Write(text);
        }
        return path;
    }

    static string UnpackedFolder(ContentBundle b) => b.Resources.Folder;

    [Fact]
    public void ABundleIsReadThroughTheResourceLookUps()
    {
        var path = Zip("maps.ab",
            ("Prefab/Tower.json", """{ "name": "Tower", "children": [ { "name": "Top" } ] }"""),
            ("Prefab/Keep.json", """{ "name": "Keep", "components": [] }"""),
            ("Texts/motto.txt", "Hold the line"),
            ("Texts/", ""));

        var bundle = ContentBundle.Load(path, _runtime);

        Assert.Equal(path, bundle.Path);
        // Files come in archive order, and the bare folder entry "Texts/" is not among them.
        Assert.Equal(["Prefab/Tower.json", "Prefab/Keep.json", "Texts/motto.txt"], bundle.FileNames);
        var tower = bundle.LoadTemplate("Prefab/Tower");
        Assert.Equal("Tower", tower!.Name);
        Assert.NotNull(tower.Find("Top"));
        // The typed look-up gives the very object that LoadTemplate returned, not a second
        // reading.
        Assert.Same(tower, bundle.Load<SceneObject>("Prefab/Tower"));
        Assert.Equal("Hold the line", bundle.LoadText("Texts/motto"));
        Assert.True(bundle.Exists<SceneObject>("Prefab/Keep"));
        Assert.False(bundle.Exists<SceneObject>("Prefab/Wall"));
        // The bundle's own files, not the content's.
        Assert.Null(_runtime.Resources.LoadText("Texts/motto"));

        // Taken before Unload, so the path is at hand for checking that the folder has gone.
        var unpacked = UnpackedFolder(bundle);
        Assert.True(Directory.Exists(unpacked));
        bundle.Unload();
        Assert.False(Directory.Exists(unpacked));
        Assert.True(bundle.IsUnloaded);
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("Prefab/../../escape.txt")]
    [InlineData("/escape.txt")]
    [InlineData("C:/escape.txt")]
    [InlineData("..\\escape.txt")]
    public void ABundleWithAnEntryOutsideItIsRefusedAndNothingIsWritten(string entry)
    {
        // The good entry comes first, so a loader that checks names while unpacking has already
        // written a file when it meets the bad one.
        var path = Zip("bad.ab", ("Prefab/Fine.json", """{ "name": "Fine" }"""), (entry, "gotcha"));
        var unpackRoot = Path.Combine(Path.GetTempPath(), "unpacked-bundles");

        var e = Assert.Throws<InvalidDataException>(() => ContentBundle.Load(path, _runtime));

        Assert.Contains(path, e.Message);
        Assert.Contains(entry, e.Message);
        Assert.False(File.Exists(Path.Combine(_folder, "escape.txt")));
        Assert.False(File.Exists(Path.Combine(unpackRoot, "escape.txt")));
        // What was unpacked before the bad entry was found is gone again.
        Assert.True(!Directory.Exists(unpackRoot)
            || Directory.GetFiles(unpackRoot, "Fine.json", SearchOption.AllDirectories).Length == 0);
    }

    [Fact]
    public void AFileThatIsNoBundleIsNamed()
    {
        var path = Path.Combine(_folder, "noise.ab");
        File.WriteAllBytes(path, [1, 2, 3]);
        var e = Assert.Throws<InvalidDataException>(() => ContentBundle.Load(path, _runtime));
        Assert.StartsWith(path + " is not a bundle", e.Message);
    }
}
