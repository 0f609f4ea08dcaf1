using System.Globalization;
using DataBuild;
using Engine;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>
/// A fresh runtime with a seeded random source and a manual wall clock, a save manager over an
/// empty data folder, recorded logs, events and analytics, and the player model loaded the way the
/// start-up loads it.
/// </summary>
public sealed class PlayerModelFixture : IDisposable
{
    readonly IDisposable _logSub;
    readonly Action<string> _analytics = PlayerModel.TriggerAnalytics;
    readonly Action<Dictionary<HeroModel, int>, Action?> _showCards = PlayerModel.ShowHeroCards;

    readonly string? _content;

    /// <summary>With <paramref name="content"/>, the runtime reads templates and clips from that content folder.</summary>
    public PlayerModelFixture(string? content = null)
    {
        _content = content;
        DataFolder = Path.Combine(Path.GetTempPath(), "ardenhold-player-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Log.ConsoleEnabled = false;
        Clock = new ManualWallClock(new DateTime(2025, 3, 14, 12, 0, 0, DateTimeKind.Local));
        NewRuntime();
        _logSub = Log.Subscribe(e => { lock (Logs) Logs.Add(e); });
        PlayerModel.TriggerAnalytics = Analytics.Add;
    }

    public string DataFolder { get; }
    public ManualWallClock Clock { get; }
    public Runtime Runtime { get; private set; } = null!;
    public SaveManager Save { get; private set; } = null!;
    public List<LogEntry> Logs { get; } = [];
    public List<string> Analytics { get; } = [];

    public static DataSources ShippedTables() => TableSet.Read(Path.Combine(Repo.Content, TableSet.TablesFolder));

    public IEnumerable<string> Errors
    {
        get { lock (Logs) return [.. Logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Message)]; }
    }

    /// <summary>A new run of the game over the same stored data (the same data folder and clock).</summary>
    public void NewRuntime(int seed = 1)
    {
        Runtime?.Shutdown();
        Runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = DataFolder,
            ContentFolder = _content ?? DataFolder,
            Random = new SeededRandom(seed),
            WallClock = Clock,
            Culture = CultureInfo.GetCultureInfo("en-US"),
        });
        EvtDispatcher.RemoveAllListener();
        DataStatic.Clear();
        GameServices.Reset();
        Save = new SaveManager();
        Save.Init();
        GameServices.SaveMgr = () => Save;
    }

    /// <summary>Fills the tables and loads the player model from storage, as the start-up does.</summary>
    public PlayerModel Load(DataSources tables)
    {
        DicStatic.Init(tables);
        return DataStatic.Init<PlayerModel, PlayerInfo>();
    }

    /// <summary>Every trigger of the event from now on, with its arguments.</summary>
    public List<object[]> Record(string evt)
    {
        var seen = new List<object[]>();
        EvtDispatcher.AddListener(evt, args => seen.Add(args));
        return seen;
    }

    /// <summary>The stored player record, as the next start reads it.</summary>
    public PlayerInfo Stored() => Save.Load<PlayerInfo>();

    public string StoredText => Runtime.Storage.GetString("Ardenhold.PlayerInfo");

    public void Dispose()
    {
        _logSub.Dispose();
        PlayerModel.TriggerAnalytics = _analytics;
        PlayerModel.ShowHeroCards = _showCards;
        EvtDispatcher.RemoveAllListener();
        DataStatic.Clear();
        GameServices.Reset();
        DailyQuestManager.inst.Dispose();
        DailyQuestManager.inst.currentQuest = null;
        DailyQuestManager.inst.onDailyQuestUIChangeCallback = null;
        Runtime.Shutdown();
        // A save still being written would land in the folder being removed.
        if (Runtime.HasCurrent) Runtime.Current.Storage.WaitForWrites();
        try { Directory.Delete(DataFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A battle unit as the quests see it.</summary>
sealed record QuestUnit(eForce Force, int ModelId) : IQuestUnit
{
    public eForce GetForce() => Force;
    public int GetModelId() => ModelId;
}
