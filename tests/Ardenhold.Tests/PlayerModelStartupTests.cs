/*
 * Boots a runtime on the shipped content and checks that the start scene by itself creates the
 * player, stores it and keeps auto-saving it. The engine and the game hold static state, so Forget
 * clears it before and after the test, and the data goes to a temporary folder that Dispose
 * removes.
 */
using Engine;
using Newtonsoft.Json.Linq;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>The player model as the shipped start scene loads it.</summary>
public sealed class PlayerModelStartupTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "ah-player-start-" + Guid.NewGuid().ToString("N"));

    public PlayerModelStartupTests()
    {
        Log.ConsoleEnabled = false;
        Forget();
        StaticProtoDataManager.PROTO_PATH = "";
        StaticProtoDataManager.EMF_PATH = "";
    }

    public void Dispose()
    {
        Forget();
        // A save still being written would land in the folder being removed.
        if (Runtime.HasCurrent) Runtime.Current.Storage.WaitForWrites();
        // If the run failed before the folder was created, Delete throws
        // DirectoryNotFoundException, which is an IOException and is swallowed here too.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    static void Forget()
    {
        Mgr.Reset();
        StartupFailure.Clear();
        DataStatic.Clear();
        GameServices.Reset();
        EvtDispatcher.RemoveAllListener();
    }

    [Fact]
    public void A_first_start_loads_the_default_player_saves_it_and_keeps_saving_it()
    {
        var rt = new Runtime(new RuntimeOptions { ContentFolder = Repo.Content, DataFolder = Path.Combine(_root, "data"), Random = new SeededRandom(1) });
        var start = (string)JObject.Parse(File.ReadAllText(Path.Combine(Repo.Content, "app.json")))["startScene"]!;
        rt.Scenes.Load(start);
        // 120 steps give the scene two seconds of game time to finish loading the player.
        for (var i = 0; i < 120; i++) rt.Step(1f / 60f);

        var p = Assert.IsType<PlayerModel>(DataStatic.Player);
        Assert.Equal(100, p.GetNormalModeCivilization()!.GetId());
        Assert.Equal(DicStatic.GetAllChapterDatas().Count, p.chapterModels.Count);
        var first = JObject.Parse(rt.Storage.GetString("Ardenhold.PlayerInfo"));
        Assert.Equal("0", (string?)first["currentCoin"]);
        Assert.Equal(DicStatic.GetAllUnitDatas().Count, ((JArray)first["units"]!).Count);

        // On the auto-save list: a change reaches storage within a few seconds of game time.
        p.SetCoin(321);
        // 200 steps are about 3.3 s, longer than the two-second auto-save gap.
        for (var i = 0; i < 200; i++) rt.Step(1f / 60f);
        Assert.Equal("321", (string?)JObject.Parse(rt.Storage.GetString("Ardenhold.PlayerInfo"))["currentCoin"]);
        rt.Shutdown();
    }
}
