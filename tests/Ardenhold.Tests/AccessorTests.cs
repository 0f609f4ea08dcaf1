/*
 * Checks the generated resource accessors against the text lists they are made from, and how they
 * behave when called. One group runs the Generator again or reads its lists and compares names,
 * order, parameters and constants with the compiled types through reflection. The other calls the
 * accessors through R, with the fixture or a replaced GameServices.GetStr supplying the texts.
 * After a change to a list, the committed output has to be generated again, or the first group
 * fails.
 */
using System.Reflection;
using GenAccessors;
using Generated;

namespace Ardenhold.Tests;

public class AccessorTests : IDisposable
{
    /// <summary>
    /// Supplies the texts, the recorded errors and load requests, and a data folder. It is disposed
    /// after each test case, since xUnit makes a new instance for each.
    /// </summary>
    readonly PlayerInfoFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    static string Lists => Path.Combine(Repo.Root, Generator.ListsFolder);

    static Type StringsType => typeof(RStringsExtension);
    static Type CommonStringsType => typeof(PellanL10n.Generated.RStringsExtension);

    /// <summary>
    /// Reflection promises no order, so the methods are sorted by metadata token, which follows
    /// their order in the source here. The tests compare sequences and depend on that.
    /// </summary>
    static MethodInfo[] Accessors(Type t) =>
        [.. t.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly).OrderBy(m => m.MetadataToken)];

    /// <summary>
    /// IsLiteral keeps the const fields and drops static readonly ones, whose values
    /// GetRawConstantValue could not read.
    /// </summary>
    static FieldInfo[] Constants(Type t) =>
        [.. t.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral).OrderBy(f => f.MetadataToken)];

    [Fact]
    public void The_committed_accessors_are_what_the_lists_generate()
    {
        // Line endings are evened out on the committed side, so a checkout that turns them into
        // CRLF does not count as a difference.
        foreach (var (name, text) in Generator.Generate(Lists))
            Assert.Equal(text, File.ReadAllText(Path.Combine(Repo.Root, Generator.OutputFolder, name)).ReplaceLineEndings("\n"));
    }

    public static TheoryData<string, Type> StringLists => new()
    {
        { Generator.StringsList, typeof(RStringsExtension) },
        { Generator.CommonStringsList, typeof(PellanL10n.Generated.RStringsExtension) },
    };

    [Theory]
    [MemberData(nameof(StringLists))]
    public void String_accessors_follow_their_list_in_names_order_and_arguments(string list, Type type)
    {
        var keys = Generator.ReadStrings(Path.Combine(Lists, list));
        var methods = Accessors(type);
        Assert.Equal(keys.Select(k => k.Key), methods.Select(m => m.Name));
        // The extra parameter is the R.StringsImpl that the extension method is called on: a key
        // with 2 arguments has a method with 3 parameters.
        Assert.Equal(keys.Select(k => k.Args + 1), methods.Select(m => m.GetParameters().Length));
        Assert.All(methods, m => Assert.Equal(typeof(R.StringsImpl), m.GetParameters()[0].ParameterType));
        Assert.Equal(keys.Select(k => ("Key_" + k.Key, k.Key)), Constants(type).Select(f => (f.Name, (string)f.GetRawConstantValue()!)));
    }

    [Fact]
    public void The_string_lists_hold_the_game_keys_and_their_format_arguments()
    {
        var keys = Generator.ReadStrings(Path.Combine(Lists, Generator.StringsList));
        Assert.Equal(322, keys.Count);
        // First and last key together with the count catch a list that was cut short or reordered
        // at its ends.
        Assert.Equal(("Back", "HeroDes_Astronaut"), (keys[0].Key, keys[^1].Key));
        (string, int)[] formatted =
        [
            ("DoubleProfitDes", 1), ("LevelX", 1), ("LevelPointX", 1), ("VersionX", 1), ("XOff", 1), ("SelectChapterPanel_AgeX", 1),
            ("SelectChapterPanel_PassX", 1), ("SelectChapterPanel_ChapterX", 1), ("BottomPanel_UnlockOnLevelX", 1), ("DailyQuestCollectCoin", 1),
            ("DailyQuestKillEnemy", 1), ("DailyQuestPassChapter", 1), ("DailyQuestSummonUnitNum", 1), ("DailyQuestSummonXUnitY", 2),
            ("CardPacksInfo", 3), ("XCommonCard", 1), ("XRareCard", 1), ("XEpicChest", 1), ("HeroDropRateInfo", 3), ("AgeX", 1),
            ("SummonSoldiersDesc", 1), ("FreezeUnitsDesc", 1), ("FireballDesc", 1), ("ArrowRainDesc", 1), ("AddHPDesc", 1), ("AddAtkDesc", 1),
            ("RockRollDesc", 1), ("CreateMineDesc", 2), ("ABombDesc", 1), ("IronManDesc", 1), ("SatelliteDesc", 1), ("SummonDrumbeckDesc", 1),
            ("SummonUFODesc", 1),
        ];
        // Compared as a sequence, so a formatted key added to the list must be entered here at its
        // place in the list's order, with its argument count.
        Assert.Equal(formatted, keys.Where(k => k.Args > 0).Select(k => (k.Key, k.Args)));

        // The framework's copy: the common words up to Complete, without Treasures and Common.
        var common = Generator.ReadStrings(Path.Combine(Lists, Generator.CommonStringsList));
        // TakeWhile stops before Complete, so that entry is added back by hand.
        var upToComplete = keys.TakeWhile(k => k.Key != "Complete").Append(keys.First(k => k.Key == "Complete"));
        Assert.Equal(upToComplete.Where(k => k.Key is not "Treasures" and not "Common"), common);
        Assert.Equal(137, common.Count);
    }

    public static TheoryData<string, Type, Func<string, string>, int> PathLists => new()
    {
        { Generator.ImagesList, typeof(RImagesExtension), Generator.ImageName, 37 },
        { Generator.PrefabsList, typeof(RPrefabsExtension), Generator.PrefabName, 107 },
    };

    /// <summary>
    /// The row count comes from the test data, so a path added to or removed from a list needs its
    /// number changed there.
    /// </summary>
    [Theory]
    [MemberData(nameof(PathLists))]
    public void Path_accessors_follow_their_list(string list, Type type, Func<string, string> name, int rows)
    {
        var paths = Generator.ReadPaths(Path.Combine(Lists, list));
        Assert.Equal(rows, paths.Count);
        var methods = Accessors(type);
        Assert.Equal(paths.Select(name), methods.Select(m => m.Name));
        Assert.All(methods, m => Assert.Single(m.GetParameters()));
        // The constant is named after the last part of the path: Texture/Icon/Res/ic_coin gives
        // Path_ic_coin, with the full path as its value.
        Assert.Equal(paths.Select(p => ("Path_" + p[(p.LastIndexOf('/') + 1)..], p)), Constants(type).Select(f => (f.Name, (string)f.GetRawConstantValue()!)));
        var marker = type == typeof(RImagesExtension) ? (object)R.Images : R.Prefabs;
        // The target is null because the methods are static; the marker fills the parameter they
        // extend. What comes back has to be the path itself.
        Assert.Equal(paths, methods.Select(m => (string)m.Invoke(null, [marker])!));
    }

    /// <summary>
    /// Slashes become underscores first, then five characters go: Texture/Icon/Res/ic_coin turns
    /// into Texture_Icon_Res_ic_coin and loses Textu, leaving re_Icon_Res_ic_coin. A path shorter
    /// than five characters leaves an empty name and must not throw.
    /// </summary>
    [Theory]
    [InlineData("Texture/Icon/Hero/ic_hero_0", "re_Icon_Hero_ic_hero_0")]
    [InlineData("Texture/Icon/Res/ic_coin", "re_Icon_Res_ic_coin")]
    [InlineData("abc", "")]
    public void Sprite_names_drop_five_characters_after_the_slashes_turn(string path, string name) =>
        Assert.Equal(name, Generator.ImageName(path));

    [Fact]
    public void Path_accessors_hand_out_the_path_and_load_nothing()
    {
        Assert.Equal("UI", R.Prefabs.UI());
        Assert.Equal("Prefab/Unit/unit_0", R.Prefabs.Prefab_Unit_unit_0());
        Assert.Equal("LogView/Reporter", RPrefabsExtension.Path_Reporter);
        Assert.Equal("Texture/Icon/Res/ic_coin", R.Images.re_Icon_Res_ic_coin());
        Assert.Equal("Texture/Icon/Hero/ic_hero_0", RImagesExtension.Path_ic_hero_0);
        // The fixture records load requests, so an empty list shows that the calls above handed
        // out paths without loading anything.
        Assert.Empty(_fx.Requests);
        Assert.Same(R.Strings, R.Strings);
        Assert.Empty(typeof(R.AudiosImpl).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly));
    }

    [Fact]
    public void String_accessors_read_the_current_language_at_each_call()
    {
        // The function given to GetStr captures this variable, so assigning it later switches the
        // language without setting GetStr again. An accessor that kept its first text would still
        // answer in English.
        var lang = "en";
        var texts = new Dictionary<string, Dictionary<string, string>>
        {
            ["en"] = new() { ["Back"] = "Back", ["AgeX"] = "Age {0}", ["CreateMineDesc"] = "{0} mines deal {1}", ["CardPacksInfo"] = "{0} common, {2} epic" },
            ["fr"] = new() { ["Back"] = "Retour", ["AgeX"] = "Âge {0}" },
        };
        GameServices.GetStr = key => texts[lang].TryGetValue(key, out var t) ? t : key;

        Assert.Equal("Back", R.Strings.Back());
        Assert.Equal("Age 3", R.Strings.AgeX(3));
        Assert.Equal("4 mines deal 120", R.Strings.CreateMineDesc(4, 120));
        // A placeholder the text lacks leaves that argument out.
        Assert.Equal("1 common, 3 epic", R.Strings.CardPacksInfo(1, 2, 3));
        // A key no language holds is its own text, formatting or not.
        Assert.Equal("Close", R.Strings.Close());
        // The key stands in for the missing text and has no placeholder, so the argument 5
        // disappears without an error.
        Assert.Equal("LevelX", R.Strings.LevelX(5));
        Assert.Equal("Back", PellanL10n.Generated.RStringsExtension.Back(R.Strings));

        lang = "fr";
        Assert.Equal("Retour", R.Strings.Back());
        Assert.Equal("Âge 3", R.Strings.AgeX(3));
    }

    [Fact]
    public void A_text_with_broken_placeholders_is_shown_as_it_is()
    {
        // The brace is never closed, so formatting fails. The player still gets the raw text, and
        // the error names the key so that the text can be found.
        _fx.Texts["LevelX"] = "Level {1";
        Assert.Equal("Level {1", R.Strings.LevelX(2));
        Assert.Contains(_fx.Errors, e => e.Contains("LevelX"));
    }

    /// <summary>
    /// The rows are a line with too many parts, a repeated key, a key that cannot be a method name
    /// because it starts with a digit, and an argument count out of range.
    /// </summary>
    [Theory]
    [InlineData("Back 2 3\n", "strings.txt:1")]
    [InlineData("Back\nBack\n", "listed twice")]
    [InlineData("9Lives\n", "cannot be used")]
    [InlineData("Back 4\n", "argument count")]
    public void A_bad_string_list_line_is_reported_with_file_and_line(string text, string message)
    {
        var dir = Path.Combine(_fx.DataFolder, "lists");
        Directory.CreateDirectory(dir);
        // The file name matters, as the first row expects strings.txt:1 in the message.
        var file = Path.Combine(dir, "strings.txt");
        File.WriteAllText(file, text);
        Assert.Contains(message, Assert.Throws<ListException>(() => Generator.ReadStrings(file)).Message);
    }
}
