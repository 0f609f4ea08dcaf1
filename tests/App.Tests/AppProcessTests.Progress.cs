using System.Globalization;
using System.Text.Json;

namespace App.Tests;

/// <summary>
/// Scripted runs of a player past the tutorial (Progress/storage.json): what they did before the
/// run ended is what the next start finds.
/// </summary>
public sealed partial class AppProcessTests
{
    static readonly string Progress = Path.Combine(AppContext.BaseDirectory, "Progress");

    // The first age, whose castle and food production the scripts upgrade.
    const int Age = 1;

    sealed record Stored(long Coins, int CastleLevel, int FoodLevel);

    Stored RunOnProgress(string script, params string[] limits)
    {
        File.Copy(Path.Combine(Progress, "storage.json"), Path.Combine(_data, "storage.json"), overwrite: true);
        var (code, error) = Finish(Start(null, ["--headless", .. limits, "--input", script, "--data-dir", _data]));
        Assert.True(code == 0, $"exit {code}: {error}");
        return ReadProgress();
    }

    Stored ReadProgress()
    {
        Assert.DoesNotContain("[Error]", ReadShared(LogPath));
        using var store = JsonDocument.Parse(File.ReadAllText(Path.Combine(_data, "storage.json")));
        using var player = JsonDocument.Parse(store.RootElement.GetProperty("Ardenhold.PlayerInfo").GetString()!);
        var p = player.RootElement;
        var castle = p.GetProperty("civilizations").EnumerateArray().Single(c => c.GetProperty("dataId").GetInt32() == Age).GetProperty("castleLv").GetInt32();
        var food = p.GetProperty("chapters").EnumerateArray().Max(c => c.GetProperty("foodLv").GetInt32());
        return new Stored(long.Parse(p.GetProperty("currentCoin").GetString()!, CultureInfo.InvariantCulture), castle, food);
    }

    [Fact]
    public void Upgrades_bought_after_the_end_screens_video_are_stored_as_without_the_video()
    {
        var collected = RunOnProgress(Path.Combine(Progress, "collect-then-upgrades.input"), "--frames", "8000");
        Assert.Equal(2, collected.CastleLevel);
        Assert.Equal(2, collected.FoodLevel);

        // The video leaves no stop of game time behind it: the upgrades after it are stored alike.
        // (The coins differ: the battle's take varies from run to run, and the video doubles it.)
        var watched = RunOnProgress(Path.Combine(Progress, "video-then-upgrades.input"), "--frames", "8000");
        Assert.Equal(collected with { Coins = watched.Coins }, watched);
        Assert.NotEqual(1_000_000, watched.Coins);
    }

    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)] // SIGINT, as Ctrl+C sends
    public void Coins_paid_while_a_video_stops_game_time_are_stored_when_a_signal_ends_the_run(int signal)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        // The battle with coins, then the end screen's video, left on screen: its reward pays double
        // while game time stands, so no auto-save can write it.
        var script = Path.Combine(_data, "video.input");
        File.WriteAllLines(script, File.ReadAllLines(Path.Combine(Progress, "video-then-upgrades.input"))
            .TakeWhile(l => !l.StartsWith("6100 ", StringComparison.Ordinal)).Append("6100 tap 540 1184"));
        File.Copy(Path.Combine(Progress, "storage.json"), Path.Combine(_data, "storage.json"), overwrite: true);
        var p = Start(null, "--headless", "--input", script, "--data-dir", _data);
        WaitForLogLine(p, "OnRewardReceive!True", "the video's reward");

        // The handler's quit runs on the main thread, after the frame that paid.
        Assert.Equal(0, kill(p.Id, signal));
        Assert.True(p.WaitForExit(Patience));
        Assert.Equal(0, p.ExitCode);
        Assert.True(ReadProgress().Coins > 1_000_000, "the battle's coins were stored");
    }

    public enum WayOut { Frames, Seconds, QuitDialog }

    [Theory]
    [InlineData(WayOut.Frames, 1)]
    [InlineData(WayOut.Frames, 5)]
    [InlineData(WayOut.Frames, 60)]
    [InlineData(WayOut.Seconds, 1)]
    [InlineData(WayOut.Seconds, 5)]
    [InlineData(WayOut.Seconds, 60)]
    // The dialog opens in the frame after the upgrade, so it is confirmed a few frames later at the soonest.
    [InlineData(WayOut.QuitDialog, 5)]
    [InlineData(WayOut.QuitDialog, 20)]
    [InlineData(WayOut.QuitDialog, 60)]
    public void A_castle_upgrade_bought_frames_before_the_run_ends_is_stored(WayOut way, int frames)
    {
        // The upgrade happens in frame `change`; the run ends after frame change + frames.
        const int end = 66 * 60;
        var change = end - frames;
        var lines = new List<string>(File.ReadAllLines(Path.Combine(Progress, "to-the-upgrade-tab.input")))
        {
            $"{change - 1} tap 784 624",
        };
        if (way == WayOut.QuitDialog)
        {
            lines.Add($"{change} key Back");
            lines.Add($"{end - 1} key Back");
        }
        var script = Path.Combine(_data, "upgrade.input");
        File.WriteAllLines(script, lines);
        string[] limits = way switch
        {
            WayOut.Frames => ["--frames", end.ToString(CultureInfo.InvariantCulture)],
            WayOut.Seconds => ["--seconds", (end / 60).ToString(CultureInfo.InvariantCulture)],
            _ => ["--frames", (end + 300).ToString(CultureInfo.InvariantCulture)],
        };

        var stored = RunOnProgress(script, limits);

        Assert.Equal(1, stored.CastleLevel);
        Assert.InRange(stored.Coins, 1, 999_999);
        if (way == WayOut.QuitDialog) Assert.Contains("Exit Game", ReadShared(LogPath));
    }
}
