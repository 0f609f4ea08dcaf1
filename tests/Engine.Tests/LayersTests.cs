/*
 * Checks the table that links layer names to the numbers 0 to 31 and to bit masks. Names come from
 * three sources: the built-in Default at 0 and UI at 5, the "layers" list in the content's
 * app.json, read while the runtime is built, and calls to Define. WithApp makes a runtime on a
 * fresh content folder with the given app.json, and the tests then query its Layers. Lookups that
 * find nothing answer with -1, an empty name or no bit, while conflicting definitions throw.
 */
namespace Engine.Tests;

/// <summary>Object layers by name: built in, from the content's "app.json", and defined by code; one table per runtime.</summary>
public sealed class LayersTests : IDisposable
{
    /// <summary>
    /// A list, because one test may build several runtimes, each with its own folder.
    /// </summary>
    readonly List<string> _folders = [];

    public void Dispose()
    {
        foreach (var f in _folders)
            try { Directory.Delete(f, true); } catch (IOException) { }
    }

    /// <summary>
    /// Null means that no app.json is written at all, which is a valid content folder. The data
    /// folder lies inside the content folder, so one recursive delete removes both.
    /// </summary>
    Runtime WithApp(string? appJson)
    {
        var folder = Path.Combine(Path.GetTempPath(), "engine-layers-" + Guid.NewGuid().ToString("N"));
        _folders.Add(folder);
        // Must exist before the file is written, as File.WriteAllText does not create folders.
        Directory.CreateDirectory(folder);
        if (appJson is not null) File.WriteAllText(Path.Combine(folder, "app.json"), appJson);
        return new Runtime(new RuntimeOptions { ContentFolder = folder, DataFolder = Path.Combine(folder, "data") });
    }

    [Fact]
    public void TheBuiltInLayersAreThereWithoutAnyContent()
    {
        var layers = WithApp(null).Layers;
        Assert.Equal(0, layers.NameToLayer("Default"));
        Assert.Equal(5, layers.NameToLayer("UI"));
        Assert.Equal(-1, layers.NameToLayer("Water"));
        // Names are matched by exact case.
        Assert.Equal(-1, layers.NameToLayer("ui"));
        Assert.Equal(-1, layers.NameToLayer(""));
        Assert.Equal("UI", layers.LayerToName(5));
        Assert.Equal("", layers.LayerToName(3));
        Assert.Equal("", layers.LayerToName(32));
        Assert.Equal("", layers.LayerToName(-1));
        // Layer n is bit n, so this is 1 + 32 = 33, and the unknown name adds no bit.
        Assert.Equal(1 | 1 << 5, layers.GetMask("Default", "UI", "Nothing"));
        Assert.Equal(0, layers.GetMask());
    }

    [Fact]
    public void CodeDefinesLayersAndEachRuntimeKeepsItsOwn()
    {
        var first = WithApp(null);
        first.Layers.Define("Units", 8);
        // Repeating the same name with the same number is allowed and changes nothing.
        first.Layers.Define("Units", 8);
        first.Layers.Define("Top", 31);
        Assert.Equal(8, first.Layers.NameToLayer("Units"));
        Assert.Equal(1 << 8 | 1 << 31, first.Layers.GetMask("Units", "Top"));
        // Bit 31 is the sign bit of an int, so a mask holding layer 31 is negative. Test masks
        // with != 0, not > 0.
        Assert.Equal(int.MinValue, first.Layers.GetMask("Top"));
        Assert.Equal(-1, WithApp(null).Layers.NameToLayer("Units"));
    }

    /// <summary>
    /// In order: an empty name, a number above and one below the range, a built-in name moved
    /// elsewhere, a new name on UI's number, and a name already defined at 7 given a second number.
    /// </summary>
    [Theory]
    [InlineData("", 8)]
    [InlineData("Units", 32)]
    [InlineData("Units", -1)]
    [InlineData("UI", 8)]
    [InlineData("Units", 5)]
    [InlineData("Taken", 9)]
    public void DefiningALayerOverAnotherOrOutOfRangeFails(string name, int index)
    {
        var layers = WithApp(null).Layers;
        layers.Define("Taken", 7);
        // ThrowsAny also accepts derived types such as ArgumentOutOfRangeException.
        Assert.ThrowsAny<ArgumentException>(() => layers.Define(name, index));
        // The refused call must leave the earlier entries as they were.
        Assert.Equal(7, layers.NameToLayer("Taken"));
        Assert.Equal("UI", layers.LayerToName(5));
    }

    [Fact]
    public void TheContentNamesLayersByPosition()
    {
        // The place in the list is the layer's number, so Water at index 3 is layer 3. Both null
        // and an empty string leave their number unnamed.
        var layers = WithApp("""{ "startScene": "S0", "layers": ["Default", null, "", "Water", "", "UI", "Units"] }""").Layers;
        Assert.Equal(3, layers.NameToLayer("Water"));
        Assert.Equal(6, layers.NameToLayer("Units"));
        Assert.Equal("", layers.LayerToName(1));
        Assert.Equal(5, layers.NameToLayer("UI"));
        // Listing fewer than the built-ins leaves them be.
        Assert.Equal(5, WithApp("""{ "layers": ["", "Water"] }""").Layers.NameToLayer("UI"));
    }

    /// <summary>
    /// The field names the entry at fault, counted from 0, such as layers[0] for a new name over
    /// Default. A value that is no list, or a list with too many entries, is put down to layers as
    /// a whole, and JSON that cannot be parsed has no field.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": "Water" }""", "layers")]
    [InlineData("""{ "layers": ["Default", 3] }""", "layers[1]")]
    [InlineData("""{ "layers": ["Ground"] }""", "layers[0]")]
    [InlineData("""{ "layers": ["", "Water", "Water"] }""", "layers[2]")]
    [InlineData("""{ "layers": ["", "", "", "", "", "Menus"] }""", "layers[5]")]
    [InlineData("""{ "layers": ["", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "Extra"] }""", "layers")]
    [InlineData("""{ "layers": [ """, null)]
    public void ABadLayersListFailsNamingTheFileAndField(string json, string? field)
    {
        // The list is read in the runtime's constructor, so a bad one means that no runtime is
        // made.
        var e = Assert.Throws<ContentException>(() => WithApp(json));
        Assert.Equal("app.json", e.File);
        Assert.Equal(field, e.Field);
    }
}
