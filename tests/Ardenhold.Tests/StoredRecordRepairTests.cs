using System.Numerics;
using Engine;
using Engine.UI;
using Newtonsoft.Json.Linq;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>
/// A player past the tutorial (Fixtures/past-tutorial: every tab open, 1,000,000 coins, 250 gems,
/// the first age with castle level 3, hero 2 chosen) whose storage.json was edited in one place:
/// the game starts, reaches the menu, plays a battle and saves, the edited field becomes usable,
/// and everything else keeps its stored value. The same folder's play.input plays the same steps in
/// the built program over an edited copy of the fixture.
/// </summary>
public sealed class StoredRecordRepairTests
{
    const string Player = "Ardenhold.PlayerInfo";

    static string Fixture => File.ReadAllText(Path.Combine(Repo.Root, "tests", "Ardenhold.Tests", "Fixtures", "past-tutorial", KeyValueStore.DefaultFileName));

    /// <summary>The fixture with one record's JSON changed.</summary>
    static string Edit(string record, Action<JObject> edit)
    {
        var store = JObject.Parse(Fixture);
        var json = JObject.Parse((string)store[record]!);
        edit(json);
        store[record] = json.ToString(Newtonsoft.Json.Formatting.None);
        return store.ToString();
    }

    static string EditPlayer(Action<JObject> edit) => Edit(Player, edit);

    // What the fixture holds, read back from the loaded model; a row names what it expects to differ.
    public sealed record Progress(BigInteger Coins, int Gems, int CastleLv, int Civilization, int HeroId, int HeroLv, int HeroPieces, int UnitLv, bool Chapter0Passed, int FirstPassed, bool SoundOn, bool MusicOn)
    {
        public static Progress Of(PlayerModel p) => new(
            p.GetCoin(), p.GetGem(), p.GetCivilizationById(1)!.GetCastleLv(), p.Info.currentCivilizationId,
            p.Info.currentHeroId, p.GetHeroById(2)!.GetLv(), p.GetHeroById(2)!.GetPieceNum(), p.GetUnitById(1)!.GetLv(),
            p.GetChapterById(0)!.HasPass(), p.Info.firstPassedChapters.Count, DataStatic.Setting!.GetSettinginfoSound(), DataStatic.Setting.GetSettinginfoBgm());

        public static readonly Progress Stored = new(1_000_000, 250, 3, 1, 2, 1, 3, 2, true, 3, true, true);
    }

    // (what was edited, storage.json, the progress expected after the start, whether one record was kept aside)
    public static TheoryData<string, string, Func<Progress, Progress>, string?> Rows => new()
    {
        { "daily tick -1", EditPlayer(p => p["lastRefreshDailyTimeTick"] = "-1"), s => s, Player },
        { "daily tick 2^63-1", EditPlayer(p => p["lastRefreshDailyTimeTick"] = long.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture)), s => s, Player },
        { "coins \"abc\"", EditPlayer(p => p["currentCoin"] = "abc"), s => s with { Coins = 0 }, Player },
        { "coins 12.5", EditPlayer(p => p["currentCoin"] = 12.5), s => s with { Coins = 12 }, Player },
        { "coins -5", EditPlayer(p => p["currentCoin"] = "-5"), s => s with { Coins = 0 }, Player },
        { "castle level 100000", EditPlayer(p => p["civilizations"]![1]!["castleLv"] = 100000), s => s with { CastleLv = CivilizationModel.MaxCastleLevel }, Player },
        { "castle level \"abc\"", EditPlayer(p => p["civilizations"]![1]!["castleLv"] = "abc"), s => s with { CastleLv = 0 }, Player },
        { "gems 2^40", EditPlayer(p => p["gem"] = 1L << 40), s => s with { Gems = int.MaxValue }, Player },
        { "gems -3", EditPlayer(p => p["gem"] = -3), s => s with { Gems = 0 }, Player },
        { "chapters a string", EditPlayer(p => p["chapters"] = "abc"), s => s with { Chapter0Passed = false }, Player },
        { "a chapter a number", EditPlayer(p => p["chapters"]![2] = 7), s => s with { Chapter0Passed = false }, Player },
        { "hero pieces -4", EditPlayer(p => p["heros"]![1]!["currentPieceNum"] = -4), s => s with { HeroPieces = 0 }, Player },
        { "unit level 99", EditPlayer(p => p["units"]![0]!["lv"] = 99), s => s with { UnitLv = UnitModel.MaxLevel }, Player },
        { "an unknown hero id", EditPlayer(p => p["currentHeroId"] = 999), s => s with { HeroId = -1 }, Player },
        { "an unknown chapter id in a list", EditPlayer(p => ((JArray)p["firstPassedChapters"]!).Add(9999)), s => s, Player },
        { "the age \"abc\"", EditPlayer(p => p["currentCivilizationId"] = "abc"), s => s, Player },
        { "a byte-order mark", "\uFEFF" + Fixture, s => s, null },
        { "the player record a JSON object", ((Func<string>)(() => { var st = JObject.Parse(Fixture); st[Player] = JObject.Parse((string)st[Player]!); return st.ToString(); }))(), s => s, null },
        { "the settings a JSON number", ((Func<string>)(() => { var st = JObject.Parse(Fixture); st["SettingInfo"] = 5; return st.ToString(); }))(), s => s, "SettingInfo" },
        { "the settings' sound \"maybe\", music off", Edit("SettingInfo", s => { s["sound"] = "maybe"; s["bgm"] = false; }), s => s with { MusicOn = false }, "SettingInfo" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void One_bad_field_changes_alone_and_the_game_plays_and_saves(string what, string stored, Func<Progress, Progress> expected, string? keptAside)
    {
        _ = what;
        using var f = new FlowGame(new StartedGame.Setup { StoredText = stored }, firstAge: false);
        var want = expected(Progress.Stored);
        Assert.Equal(want, Progress.Of(f.Player));

        var copies = Directory.GetFiles(f.Game.DataFolder, "*.unreadable-*.txt");
        var notice = f.Runtime.Scenes.Kept.Find(SaveProblemNotice.UnreadableObjectName);
        if (keptAside is null)
        {
            Assert.Empty(copies);
            Assert.Null(notice);
            Assert.Empty(f.Errors);
        }
        else
        {
            var copy = Assert.Single(copies);
            Assert.StartsWith(keptAside + ".unreadable-", Path.GetFileName(copy));
            var original = JObject.Parse(stored)[keptAside]!;
            Assert.Equal(original.Type == JTokenType.String ? (string)original! : original.ToString(Newtonsoft.Json.Formatting.None), File.ReadAllText(copy));
            Assert.NotNull(notice);
            Assert.Contains(copy, notice.GetBehaviourInChildren<UILabel>()!.Text);
        }

        // The menu, a battle lost and its end screen closed, the menu again.
        f.StepUntil(f.MenuShown, 10f, "the menu");
        f.StartNormalBattle();
        f.Step(1f);
        f.LoseBattle();
        f.CloseBattleEnd();
        f.StepUntil(f.MenuShown, 15f, "the menu after the battle");
        var played = Progress.Of(f.Player);
        Assert.Equal(want with { Coins = played.Coins }, played);
        Assert.True(played.Coins >= want.Coins);
        var errors = f.Errors.Where(e => !e.Contains("could not be used") && !e.Contains("cannot be read")).ToList();
        Assert.Empty(errors);

        // Saved: the next start reads what this one left, with nothing more to mend or keep aside.
        f.Game.Restart();
        f.StepUntil(f.MenuShown, 10f, "the menu after the restart");
        Assert.Equal(played, Progress.Of(f.Player));
        Assert.Equal(copies.Length, Directory.GetFiles(f.Game.DataFolder, "*.unreadable-*.txt").Length);
        var stored2 = JObject.Parse(File.ReadAllText(Path.Combine(f.Game.DataFolder, KeyValueStore.DefaultFileName)));
        Assert.All(stored2.Properties(), p => Assert.Equal(JTokenType.String, p.Value.Type));
    }
}
