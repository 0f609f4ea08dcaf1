/*
 * Writes to the process-wide Log and checks which entries the error panel turns into labels.
 * Logging and showing are separate steps: an error may come from another thread, but p.logs grows
 * only as the runtime steps, so the tests log, call StepUntil and then look. p.logs runs from
 * oldest to newest, while the scene shows the newest first.
 */
using Engine;
using Engine.UI;

namespace Quenlit.Tests.UI;

/// <summary>The framework's error panel, opened headless from its shipped template: what it captures, from which thread, and its buttons.</summary>
public class ErrorInfoPanelTests
{
    static ErrorInfoPanel Open(FrameworkPanelFixture fx)
    {
        fx.Manager.Open<ErrorInfoPanel>();
        fx.Runtime.Step(1f / 60f);
        return fx.Manager.Get<ErrorInfoPanel>()!;
    }

    // The log may hand entries over from its own thread: step until the panel has the count wanted.
    static void StepUntil(FrameworkPanelFixture fx, Func<bool> done)
    {
        // Measured in real time, since the wait is for another thread and not for game time. After
        // five seconds the loop gives up and the assert below fails instead of hanging.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.Elapsed < TimeSpan.FromSeconds(5))
        {
            fx.Runtime.Step(1f / 60f);
            Thread.Sleep(1);
        }
        Assert.True(done());
    }

    static string Text(SceneObject entry) => entry.GetBehaviour<UILabel>()!.Text;

    [Theory]
    [InlineData(Language.En, "Open", "Close")]
    [InlineData(Language.Ja, "開く", "閉じる")]
    public void It_shows_only_errors_newest_first_and_close_hides_the_list_until_the_next(Language lang, string open, string close)
    {
        using var fx = new FrameworkPanelFixture("ErrorInfoPanel");
        fx.Strings.ChangeLang(lang);
        var p = Open(fx);
        var root = p.m_panel!.Root!;
        Assert.False(root.ActiveSelf);

        Log.Info("plain");
        Log.Warning("careful");
        // There is no entry to wait for, so a fixed ten frames give an unwanted one the chance to
        // appear.
        for (var i = 0; i < 10; i++) fx.Runtime.Step(1f / 60f);
        Assert.Empty(p.logs);
        Assert.False(root.ActiveSelf);

        Log.Error("first failure");
        StepUntil(fx, () => p.logs.Count == 1);
        Assert.True(root.ActiveSelf);
        Assert.Equal("<size=24>first failure</size>\n", Text(p.logs[0]));
        Assert.Equal(open, p.m_go.Find("Root/Btns/OpenLogViewBtn/Text")!.GetBehaviour<UILabel>()!.Text);
        Assert.Equal(close, p.m_panel.CloseTxt!.Text);

        fx.Tap(p, "Root/Btns/CloseBtn");
        // Close hides only the list; the panel stays open and goes on capturing, so the next error
        // makes two entries.
        Assert.False(root.ActiveSelf);
        Assert.NotNull(fx.Manager.Get<ErrorInfoPanel>());

        var boom = new InvalidOperationException("boom");
        // Thrown and caught rather than just created, because only a thrown exception carries the
        // stack trace in which this method's name is looked for.
        try { throw boom; } catch (InvalidOperationException e) { Log.Error(e); }
        StepUntil(fx, () => p.logs.Count == 2);
        Assert.True(root.ActiveSelf);
        var newest = p.logs[1];
        Assert.Equal(0, newest.SiblingIndex);
        Assert.StartsWith("<size=24>boom</size>\n", Text(newest));
        Assert.Contains(nameof(It_shows_only_errors_newest_first_and_close_hides_the_list_until_the_next), Text(newest));
    }

    [Fact]
    public void Fifty_one_errors_keep_the_newest_fifty()
    {
        using var fx = new FrameworkPanelFixture("ErrorInfoPanel");
        var p = Open(fx);
        for (var i = 1; i <= 51; i++) Log.Error($"error {i}");
        // The count is already 50 after the fiftieth error, so the last text must be checked too.
        // The count comes first, which keeps the index off an empty list.
        StepUntil(fx, () => p.logs.Count == 50 && Text(p.logs[^1]).Contains("error 51"));
        fx.Runtime.Step(1f / 60f);
        Assert.Equal(50, p.logs.Count);
        // The "<" opens the closing size tag, so "error 2<" cannot match "error 20". Error 1 is
        // the one dropped.
        Assert.Contains("error 2<", Text(p.logs[0]));
        Assert.All(p.logs, e => Assert.False(e.IsDestroyed));
        var entries = p.m_go.Find("Root/InfoContainer/InfoView/Layout")!.Children.Where(c => c.ActiveSelf && !c.IsDestroyed).ToList();
        Assert.Equal(50, entries.Count);
        Assert.Contains("error 51<", Text(entries[0]));
        Assert.DoesNotContain(entries, e => Text(e).Contains("error 1<"));
    }

    [Fact]
    public void Errors_logged_on_worker_threads_become_entries_on_the_main_thread()
    {
        using var fx = new FrameworkPanelFixture("ErrorInfoPanel");
        var p = Open(fx);
        var main = Environment.CurrentManagedThreadId;
        var workers = Enumerable.Range(0, 4).Select(i => new Thread(() => Log.Error($"worker {i}"))).ToList();
        workers.ForEach(t => t.Start());
        // Once the joins return, the four Error calls have finished, so the empty list below is
        // not just a matter of slow threads.
        workers.ForEach(t => t.Join());
        // Nothing was built on the workers: the entries wait for the next frame.
        Assert.Empty(p.logs);
        StepUntil(fx, () => p.logs.Count == 4);
        // The opening "<size=24>" is 9 characters long, so the slice from 9 to the next "<" leaves
        // "worker 2", for instance. Sorting is needed because the threads may log in any order.
        Assert.Equal(["worker 0", "worker 1", "worker 2", "worker 3"],
            p.logs.Select(e => Text(e)).Select(t => t[9..t.IndexOf('<', 9)]).Order());
        Assert.Equal(main, Environment.CurrentManagedThreadId);
    }

    [Fact]
    public void Close_for_ever_ends_the_panel_and_its_capture()
    {
        using var fx = new FrameworkPanelFixture("ErrorInfoPanel");
        var p = Open(fx);
        Log.Error("seen");
        StepUntil(fx, () => p.logs.Count == 1);
        fx.Tap(p, "Root/Btns/CloseForEverBtn");
        Assert.Null(fx.Manager.Get<ErrorInfoPanel>());
        Log.Error("after");
        for (var i = 0; i < 10; i++) fx.Runtime.Step(1f / 60f);
        // p still refers to the closed panel, whose list must keep the one entry from before.
        Assert.Single(p.logs);
    }
}
