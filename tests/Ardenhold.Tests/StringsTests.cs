/*
 * Checks the translation tables that ship with the game against the keys that the code and the
 * data tables ask for. The constructor sets up a runtime over the repository's content and loads
 * the tables into the static LangFileDic, which Table then turns into plain key-to-text
 * dictionaries for the tests. English is the reference: other languages are compared with it, and
 * the accessor, literal and data-table keys are looked up in it. Two tests go through
 * LocalizationManager instead, each after initialising a SaveManager. Log entries gather in _logs,
 * so a test can also fail on an error that was only logged.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using DataBuild;
using Engine;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>The shipped string files: every language complete, every key the game asks for present.</summary>
public sealed partial class StringsTests : IDisposable
{
    /// <summary>
    /// The order matters as well as the content:
    /// All_shipped_languages_are_offered_in_the_game_order expects the manager to list exactly this
    /// sequence after SystemLanguage. Each entry also becomes one case of the theories fed by
    /// Languages().
    /// </summary>
    static readonly Language[] GameLanguages =
    [
        Language.De, Language.En, Language.Es, Language.Fr, Language.It, Language.Ja,
        Language.Ko, Language.Pt, Language.Th, Language.Zh, Language.ZhTr,
    ];

    /// <summary>The keys of the generated string accessors, in their order.</summary>
    static readonly string[] AccessorKeys =
    [
        "Back", "NoThanks", "TapToClose", "Close", "Free", "Get", "Confirm", "OK", "GO", "Loading", "Play", "Unlock",
        "Unknown", "Update", "Upgrade", "Treasures", "Yes", "No", "DoYouWantToQuit", "ExitGame", "Exit", "Second",
        "Minute", "Hour", "Human", "People", "Day", "Coin", "Gem", "Claim", "New", "Open", "Collect", "Activate",
        "Leave", "On", "Off", "Use", "Vibration", "Sound", "Music", "Shadow", "Setting", "Increase", "Optimize",
        "Evolve", "IWantIt", "Capacity", "EstimatedValue", "SpeedUp", "DoubleProfit", "DoubleProfitDes", "Shop",
        "LevelUp", "Level", "LevelX", "LevelPointX", "MaxLevel", "Mission", "Reward", "Rarity", "ActingOn",
        "StorageCapacity", "Speed", "Attack", "Value", "Again", "Revive", "Frequency", "Common", "Rare", "Epic",
        "Legendary", "Legend", "Myth", "Repair", "Sell", "Max", "Buy", "Price", "Win", "ValueDouble", "Accept",
        "Locked", "Boost", "Rate", "Feedback", "VersionX", "ClaimRewards", "Machines", "Field", "Vehicles",
        "Waiting", "FreeMoney", "NextArea", "Double", "x2", "Hot", "XOff", "Join", "GetMore", "Receive", "Continue",
        "NextTime", "LearnMore", "Cancel", "CheckIt", "NotNow", "Now", "PrivacyPolicy", "Vibrate", "TrackUsage",
        "TrackUsageMessage", "Language", "Ads", "PrivacyOptions", "Login", "Logout", "Return", "Map",
        "SkipWithArrow", "Skip", "Working", "Manage", "Staff", "All", "Warehouse", "Quit", "Restart", "Mailbox",
        "Recovery", "Auto", "Other", "Home", "Resource", "Switch", "Next", "InProgress", "Complete", "QuitTheGame",
        "Stay", "Fight", "Tutorial_Talk1", "Tutorial_Talk2", "Tutorial_Talk3", "Tutorial_Talk4", "Tutorial_Talk5",
        "Tutorial_Talk2_1", "Tutorial_Talk2_2", "Tutorial_Talk3_1", "Tutorial_Talk3_2", "Tutorial_Talk4_1",
        "Tutorial_Talk4_2", "Tutorial_Talk4_3", "Tutorial_Talk_Evo_1", "Tutorial_Talk_Evo_2", "Tutorial_Talk_Evo_3",
        "SelectChapterPanel_Title", "SelectChapterPanel_AgeX", "SelectChapterPanel_PassX",
        "SelectChapterPanel_ChapterX", "SelectChapterPanel_Opened", "BottomPanel_Event", "BottomPanel_Upgrade",
        "BottomPanel_Battle", "BottomPanel_Hero", "BottomPanel_Shop", "BottomPanel_UnlockOnLevelX",
        "BattlePanel_InvalidUnit", "BattlePanel_Leave", "BattlePanel_LeaveConfirm", "BattleStartPanel_Battle",
        "BattleStartPanel_Upgrade", "BattleStartPanel_Evolution", "BattleEndPanel_LoseWords", "BattleEndPanel_End",
        "CivilizationEvoPanel_Title", "CivilizationPanel_Start", "DailyQuestCollectCoin", "DailyQuestKillEnemy",
        "DailyQuestPassChapter", "DailyQuestSummonUnitNum", "DailyQuestSummonXUnitY", "ShopPanel_Title",
        "ShopPanel_HasBought", "CollectHeroCardPanel_New", "CollectHeroCardPanel_Title", "UpgradePanel_UpgradeFood",
        "UpgradePanel_UpgradeBase", "UpgradePanel_Evolution", "UpgradePanel_Evolve", "UpgradePanel_NextTimeline",
        "UpgradePanel_EvolveTitle", "UpgradePanel_WinBattleToNextTimeline", "UpgradePanel_OrWinBattle",
        "HeroPanel_ChooseHeroSkill", "HeroPanel_1Card", "HeroPanel_10Cards", "CardPacks", "CommonChest", "RareChest",
        "EpicChest", "TinyGem", "FistfulGem", "PouchGem", "PouchGold", "BasketGold", "YaultGold", "Packs", "Chest",
        "CardPacksInfo", "XCommonCard", "XRareCard", "XEpicChest", "HeroDropRateInfo", "AgeX", "Info_Celt_Age1",
        "Info_Celt_Age2", "Info_Celt_Age3", "Info_Celt_Age4", "Info_Egyptian_Age1", "Info_Egyptian_Age2",
        "Info_Egyptian_Age3", "Info_Egyptian_Age4", "Info_Chinese_Age1", "Info_Chinese_Age2", "Info_Chinese_Age3",
        "Info_Chinese_Age4", "BoneWarrior", "StoneThrower", "TigerRider", "ArmoredWarrior", "KnightErrant",
        "MaleWitch", "Rifleman", "MachineGunner", "Firebat", "ArmySoldier", "FlyingSoldier", "RoboDog",
        "StoneWarrior", "SpearThrower", "ElephantRider", "EgyptianWarrior", "PharaohArcher", "Anubis", "Officer",
        "Bombardier", "DesertFox", "Rambo", "BattleDroid", "WildMan", "TribalArcher", "Shaman", "Machete",
        "Crossbowman", "Cavalry", "DualGunWarrior", "Gunner", "SpecialArm", "Sniper", "UVA", "Civil_0",
        "Civil_0_Desc", "Civil_1", "Civil_1_Desc", "Civil_2", "Civil_2_Desc", "Civil_3", "Civil_3_Desc", "Civil_4",
        "Civil_4_Desc", "Civil_5", "Civil_5_Desc", "Civil_6", "Civil_6_Desc", "Civil_7", "Civil_7_Desc", "Civil_8",
        "Civil_8_Desc", "Civil_10", "Civil_10_Desc", "Civil_11", "Civil_11_Desc", "SummonSoldiers", "FreezeUnits",
        "FireBall", "ArrowRain", "AddHP", "AddAtk", "RockRoll", "CreateMine", "ABomb", "IronMan", "Satellite",
        "SummonDrumbeck", "SummonUFO", "SummonSoldiersDesc", "FreezeUnitsDesc", "FireballDesc", "ArrowRainDesc",
        "AddHPDesc", "AddAtkDesc", "RockRollDesc", "CreateMineDesc", "ABombDesc", "IronManDesc", "SatelliteDesc",
        "SummonDrumbeckDesc", "SummonUFODesc", "HeroDes_Conan", "HeroDes_Arthur", "HeroDes_Vorlain", "HeroDes_Tony",
        "HeroDes_Ra", "HeroDes_Pharaoh", "HeroDes_Jones", "HeroDes_Alien", "HeroDes_Quessid", "HeroDes_HouYi",
        "HeroDes_Drumbeck", "HeroDes_Astronaut",
    ];

    /// <summary>Accessor keys that take arguments, with how many.</summary>
    static readonly Dictionary<string, int> FormattedKeys = new()
    {
        ["DoubleProfitDes"] = 1, ["LevelX"] = 1, ["LevelPointX"] = 1, ["VersionX"] = 1, ["XOff"] = 1,
        ["SelectChapterPanel_AgeX"] = 1, ["SelectChapterPanel_PassX"] = 1, ["SelectChapterPanel_ChapterX"] = 1,
        ["BottomPanel_UnlockOnLevelX"] = 1, ["DailyQuestCollectCoin"] = 1, ["DailyQuestKillEnemy"] = 1,
        ["DailyQuestPassChapter"] = 1, ["DailyQuestSummonUnitNum"] = 1, ["DailyQuestSummonXUnitY"] = 2,
        ["CardPacksInfo"] = 3, ["XCommonCard"] = 1, ["XRareCard"] = 1, ["XEpicChest"] = 1, ["HeroDropRateInfo"] = 3,
        ["AgeX"] = 1, ["SummonSoldiersDesc"] = 1, ["FreezeUnitsDesc"] = 1, ["FireballDesc"] = 1, ["ArrowRainDesc"] = 1,
        ["AddHPDesc"] = 1, ["AddAtkDesc"] = 1, ["RockRollDesc"] = 1, ["CreateMineDesc"] = 2, ["ABombDesc"] = 1,
        ["IronManDesc"] = 1, ["SatelliteDesc"] = 1, ["SummonDrumbeckDesc"] = 1, ["SummonUFODesc"] = 1,
    };

    /// <summary>Keys the game and the framework read as literals, outside the tables.</summary>
    static readonly string[] LiteralKeys =
    [
        "Common", "Rare", "Epic", "None", "Packs", "Treasures", "Gem", "Coin",
        "Common_Loading", "MainPanel_Title", "MainPanel_CloseBtn", "InterstitialADPanel_Desc3", "Tutorial7",
        "TutorialPanel_AdvisorName",
    ];

    /// <summary>
    /// The GUID gives every instance its own folder, so saved data from one test case cannot reach
    /// another.
    /// </summary>
    readonly string _data = Path.Combine(Path.GetTempPath(), "ardenhold-strings-tests", Guid.NewGuid().ToString("N"));
    readonly List<LogEntry> _logs = [];
    readonly IDisposable _logSub;

    /// <summary>
    /// xUnit builds a new instance for each test case, so this setup and Dispose run around every
    /// single theory row. Nothing carries over through the instance fields.
    /// </summary>
    public StringsTests()
    {
        Log.ConsoleEnabled = false;
        // Shipped content is read from the repository while the data folder is the temporary one.
        // The culture is fixed to en-US rather than left to the machine running the tests.
        _ = new Runtime(new RuntimeOptions { DataFolder = _data, ContentFolder = Repo.Content, Culture = CultureInfo.GetCultureInfo("en-US") });
        // Has to run before any call to Table, which reads from the same static dictionary.
        LangFileDic.Initialize(TranslateFileType.Xml);
        // Collects entries from this point on, so Errors() reports what the test body itself
        // causes to be logged. The lock pairs with the one in Errors(), because a list cannot be
        // read while another thread adds to it.
        _logSub = Log.Subscribe(e => { lock (_logs) _logs.Add(e); });
    }

    public void Dispose()
    {
        _logSub.Dispose();
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so a test that wrote nothing still ends normally, as does one whose files
        // are still in use.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Copies the messages out under the lock, so the caller gets a list that later log entries do
    /// not change.
    /// </summary>
    List<string> Errors() { lock (_logs) return [.. _logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Message)]; }

    /// <summary>
    /// Builds a new dictionary on each call, keeping only the text of each entry. Callers index it
    /// directly, so a key that is absent throws KeyNotFoundException unless an earlier assertion
    /// has already reported it.
    /// </summary>
    static Dictionary<string, string> Table(Language language) =>
        LangFileDic.GetTranslateDic(language).ToDictionary(p => p.Key, p => p.Value.Value);

    /// <summary>
    /// Captures only the index of a placeholder and skips any format part: both {0} and {0:N0} give
    /// "0". Braces without a leading digit do not match.
    /// </summary>
    [GeneratedRegex(@"\{(\d+)[^}]*\}")]
    private static partial Regex Placeholder();

    /// <summary>
    /// Reduces a text to its distinct indexes in sorted order, so repetition and position do not
    /// count: "{1} of {0}, {0}" gives "0", "1". The indexes are sorted as strings, which agrees
    /// with numeric order only up to 9.
    /// </summary>
    static List<string> Placeholders(string text) => [.. Placeholder().Matches(text).Select(m => m.Groups[1].Value).Distinct().Order()];

    public static TheoryData<Language> Languages() => [.. GameLanguages];

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_language_has_every_key_with_the_placeholders_of_english(Language language)
    {
        var en = Table(Language.En);
        var table = Table(language);

        // The two Except checks together require equal key sets. The missing keys come first
        // because the placeholder comparison below indexes the language's table with every English
        // key.
        Assert.Empty(en.Keys.Except(table.Keys));
        Assert.Empty(table.Keys.Except(en.Keys));
        // A translation may reorder or repeat placeholders to suit its grammar, but it may not
        // drop one or add an index that English lacks.
        Assert.All(en, p => Assert.Equal(Placeholders(p.Value), Placeholders(table[p.Key])));
        Assert.All(table, p => Assert.False(string.IsNullOrWhiteSpace(p.Value), p.Key + " is empty"));
        Assert.Empty(Errors());
    }

    /// <summary>
    /// Words that stand side by side on one screen and must read differently: the card rarities next to
    /// the hero tab and the hero cards, the toggle states, the two answers.
    /// </summary>
    static readonly string[][] DistinctGroups =
    [
        ["Common", "Rare", "Epic", "Legendary", "Legend", "Myth", "BottomPanel_Hero"],
        ["CommonChest", "RareChest", "EpicChest"],
        ["CollectHeroCardPanel_Title", "XCommonCard", "XRareCard", "XEpicChest"],
        ["On", "Off"],
        ["Yes", "No"],
    ];

    [Theory]
    [MemberData(nameof(Languages))]
    public void Words_shown_together_read_differently(Language language)
    {
        var table = Table(language);
        foreach (var group in DistinctGroups)
        {
            // Formatting with an empty argument leaves only the fixed words, so a text such as
            // "{0} Rare" is compared as "Rare" once trimmed. Only one argument is supplied, so a
            // key whose text uses {1} would throw FormatException here and cannot join a group.
            // The comparison is case-sensitive.
            var texts = group.Select(k => (Key: k, Text: string.Format(CultureInfo.InvariantCulture, table[k], "")))
                .GroupBy(t => t.Text.Trim())
                .Where(g => g.Count() > 1)
                .Select(g => string.Join(", ", g.Select(t => t.Key)) + " all read \"" + g.Key + "\"")
                .ToList();
            // The list holds ready-made messages naming the clashing keys and their shared text,
            // so a failure shows what to change.
            Assert.Empty(texts);
        }
    }

    [Fact]
    public void English_has_every_accessor_key_with_its_argument_count_and_every_literal_key()
    {
        var en = Table(Language.En);
        Assert.Empty(AccessorKeys.Concat(LiteralKeys).Where(k => !en.ContainsKey(k)).ToList());
        foreach (var key in AccessorKeys)
        {
            // A key absent from FormattedKeys yields 0, which means its text must hold no
            // placeholders at all.
            var count = FormattedKeys.GetValueOrDefault(key);
            // The indexes must run from 0 without gaps: CreateMineDesc has a count of 2, so its
            // text has to use exactly "0" and "1". A text with {0} and {2} would fail even though
            // it also has two placeholders.
            Assert.True(Enumerable.Range(0, count).Select(i => i.ToString(CultureInfo.InvariantCulture)).SequenceEqual(Placeholders(en[key])),
                $"{key}: \"{en[key]}\" should hold {count} placeholders from {{0}}");
        }
    }

    [Fact]
    public void Every_table_row_has_the_keys_it_is_shown_by()
    {
        var data = TableSet.Read(Path.Combine(Repo.Content, TableSet.TablesFolder));
        var en = Table(Language.En);
        var needed = new List<string>();
        // Keys built from ids and names follow these patterns; new rows need their texts too.
        needed.AddRange(data.m_CivilizationData.SelectMany(c => new[] { "Civil_" + c.Id, c.Describe }));
        needed.AddRange(data.m_ChapterData.Select(c => c.Info));
        needed.AddRange(data.m_UnitData.Select(u => u.Name));
        needed.AddRange(data.m_HeroData.SelectMany(h => new[] { h.Name, "HeroDes_" + h.Name }));
        needed.AddRange(data.m_SkillData.SelectMany(s => new[] { s.Name, s.Description }));
        // Shop items may leave the name or the info blank, and those blanks are dropped. The
        // tables above get no such filter, so every value they supply has to be a real key.
        needed.AddRange(data.m_ShopItemData.SelectMany(s => new[] { s.ProductName, s.ProductInfo }).Where(k => !string.IsNullOrWhiteSpace(k)));

        // Without this check, tables that read as empty would let the key check below pass with
        // nothing examined.
        Assert.NotEmpty(needed);
        Assert.Empty(needed.Distinct().Where(k => !en.ContainsKey(k)).ToList());
        // Packs of hero cards fill in the Common, Rare and Epic counts.
        foreach (var pack in data.m_ShopItemData.Where(s => s.ShopItemType == 5))
            Assert.Equal(["0", "1", "2"], Placeholders(en[pack.ProductInfo]));
    }

    [Theory]
    [InlineData(Language.En)]
    [InlineData(Language.Ja)]
    public void Every_formatting_key_fills_in_its_arguments(Language language)
    {
        var save = new SaveManager();
        save.Init();
        var mgr = new LocalizationManager([.. GameLanguages]);
        mgr.Init();
        mgr.ChangeLang(language);
        // Confirms the switch took effect, so the texts checked below belong to the language under
        // test.
        Assert.Equal(language, mgr.CurrentLanguage);

        foreach (var (key, count) in FormattedKeys)
        {
            // Each argument is a recognisable marker, so a key with two arguments gets "<0>" and
            // "<1>" and both must turn up in the result.
            var args = Enumerable.Range(0, count).Select(i => (object)("<" + i + ">")).ToArray();
            var text = mgr.GetStr(key, args);
            Assert.All(args, a => Assert.Contains((string)a, text));
            // A leftover brace means a placeholder was not filled in.
            Assert.DoesNotContain("{", text);
            // Rules out a lookup that merely hands back the key in place of a text.
            Assert.NotEqual(key, text);
        }
        // Ties the manager to the raw table: its result for a number must equal the table's own
        // text formatted with the same value.
        Assert.Equal(mgr.GetStr("LevelX", 7), string.Format(CultureInfo.InvariantCulture, Table(language)["LevelX"], 7));
        Assert.Empty(Errors());
    }

    [Fact]
    public void All_shipped_languages_are_offered_in_the_game_order()
    {
        var save = new SaveManager();
        save.Init();
        var mgr = new LocalizationManager([.. GameLanguages]);
        mgr.Init();
        // SystemLanguage is not among the languages passed in, so the manager itself has to put it
        // first.
        Assert.Equal([Language.SystemLanguage, .. GameLanguages], mgr.AllLanguages);
        Assert.Empty(Errors());
    }
}
