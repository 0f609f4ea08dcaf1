using Engine;

namespace App.Tests;

/// <summary>The start with one content file cut off: a file the battle scene's entry reads stops the start.</summary>
public sealed partial class AppProcessTests
{
    static readonly string ShippedContent = Path.Combine(AppContext.BaseDirectory, "content");

    // The shipped content with one file cut off halfway; a player past the tutorial, so the entry opens the menu.
    string ContentWithCutOff(string file)
    {
        var content = Path.Combine(_data, "content");
        foreach (var f in Directory.EnumerateFiles(ShippedContent, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(content, Path.GetRelativePath(ShippedContent, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        var cut = Path.Combine(content, file);
        var bytes = File.ReadAllBytes(cut);
        File.WriteAllBytes(cut, bytes[..(bytes.Length / 2)]);
        File.WriteAllText(Path.Combine(_data, "storage.json"), """{"TutorialRecordInfo":"{\"finishedTutorialIds\":[1,5,6]}"}""");
        return content;
    }

    public static TheoryData<string, string> EntryFiles => new()
    {
        { "UI template", "Resources/UI/BottomPanel.json" },
        { "texture", "Resources/Texture/UI/Tab/ic_tab_battle.png" },
        { "unit template", "Resources/Prefab/Building/castle_0.json" },
        { "unit material", "Resources/Material/Unit/8a7a62.json" },
        { "animation clip", "Resources/Anim/Effect/SelectBob.json" },
        { "battle scene", "Scenes/S1.json" },
    };

    [Theory]
    [MemberData(nameof(EntryFiles))]
    public void A_broken_file_the_battle_scenes_entry_reads_stops_the_start_naming_it(string kind, string file)
    {
        var content = ContentWithCutOff(file);
        // No frame limit: the stopped start ends the run by itself.
        var (code, error) = Finish(Start(null, "--headless", "--content", content, "--data-dir", _data));
        Assert.True(code == ExitCodes.HostUnavailable, $"{kind}: exit {code}: {error}");
        // The file is named as the resource it is (a picture without its extension), in the log
        // and in the failure the run ends with.
        var named = Path.ChangeExtension(file, null).Replace("Resources/", "");
        Assert.Contains(ReadShared(LogPath).Split('\n'), l => l.Contains("[Error]") && l.Contains(named));
        Assert.Contains(error.Split('\n'), l => l.Contains("The start-up failed") && l.Contains(named));
    }
}
