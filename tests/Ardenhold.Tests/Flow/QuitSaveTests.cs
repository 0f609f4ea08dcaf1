using Engine;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>
/// Whatever way a run ends, what the player did in its last frames is in storage: the end writes
/// every model as it is then, not as the last auto-save took it.
/// </summary>
public sealed class QuitSaveTests
{
    public enum WayOut { QuitDialog, Signal, FramesLimit, SecondsLimit }

    public static TheoryData<WayOut, int> Cases()
    {
        var data = new TheoryData<WayOut, int>();
        foreach (var way in Enum.GetValues<WayOut>())
            foreach (var frames in new[] { 1, 5, 60 }) data.Add(way, frames);
        return data;
    }

    // Makes the change before the first frame and takes the way out before frame `frames`, so the
    // run ends after that frame.
    sealed class Script(Action change, int frames, Action<Runtime>? wayOut) : IInputSource
    {
        int _frame;

        public void Deliver(Runtime runtime)
        {
            _frame++;
            if (_frame == 1) change();
            if (_frame == frames) wayOut?.Invoke(runtime);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AChangeMadeFramesBeforeTheEndIsStored(WayOut way, int frames)
    {
        using var g = new FlowGame();
        if (way == WayOut.QuitDialog) g.Game.Open<GameQuitPanel>();
        // Just after an auto-save, so the next one is two seconds of game time away.
        var saved = g.Player.GetCoin() + 1;
        g.Player.SetCoin(saved);
        g.StepUntil(() => { g.Runtime.Storage.WaitForWrites(); return TimeStopTests.StoredCoins(g.Game.DataFolder) == saved.ToString(); }, 3f, "an auto-save");

        var coins = saved + 1234;
        Action<Runtime>? wayOut = way switch
        {
            // The back key acts when let go: it is held from before the change.
            WayOut.QuitDialog => rt => rt.Input.SetKey(Key.Back, false),
            // As the program's Ctrl+C and SIGTERM handlers do, from their own thread.
            WayOut.Signal => rt => Task.Run(() => rt.MainThread.Post(rt.RequestQuit)).Wait(),
            _ => null,
        };
        var host = new HeadlessHost
        {
            Input = new Script(() => g.Player.SetCoin(coins), frames, wayOut),
            Limits = way switch
            {
                WayOut.FramesLimit => new RunLimits { Frames = frames },
                WayOut.SecondsLimit => new RunLimits { Seconds = frames / 60.0 },
                _ => new RunLimits { Frames = frames + 30 },
            },
        };

        if (way == WayOut.QuitDialog) g.Runtime.Input.SetKey(Key.Back, true);
        Assert.Equal(ExitCodes.Ok, host.Run(g.Runtime));
        Assert.Equal(frames, host.FramesRun);
        Assert.True(g.Runtime.QuitRequested == way is WayOut.QuitDialog or WayOut.Signal);
        Assert.Equal(coins.ToString(), TimeStopTests.StoredCoins(g.Game.DataFolder));
        Assert.Empty(g.Errors);
    }
}
