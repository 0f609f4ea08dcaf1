/*
 * Drives the log viewer headless: entries go in through the static Log, a frame is stepped, and
 * the list, counts, notice and detail text are read back. New entries reach the viewer during
 * Runtime.Step, so a test must step between logging and asserting. Fixture supplies the templates,
 * Show brings up the viewer, and Tap presses its parts through the pointer, so covered or
 * misplaced buttons fail too. AssertRowsMatchEntries ties the two views of the list together: the
 * entries that pass the filters, and the smaller set of row objects that display them. Tests that
 * need exact counts call Clear first.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Quenlit.Tests.UI;

/// <summary>The in-game log viewer, made headless from its shipped template and driven through its buttons.</summary>
public class LogViewerTests
{
    /// <summary>
    /// Ends in a slash because button names are appended directly, as in "Root/Frame/Bar/" +
    /// "InfoBtn".
    /// </summary>
    const string Bar = "Root/Frame/Bar/";

    /// <summary>
    /// The viewer's own template is needed in every test here; a test that also opens a panel
    /// passes that panel's template name on top.
    /// </summary>
    static FrameworkPanelFixture Fixture(params string[] more) => new(["LogView/Reporter", .. more]);

    /// <summary>
    /// Steps one frame after showing, so callers start from a viewer that has been through an
    /// update. Calling it again in the same test returns the same viewer and logs "OK!!!", which
    /// adds an entry.
    /// </summary>
    static LogViewerCom Show(FrameworkPanelFixture fx)
    {
        var viewer = LogViewerCom.ShowViewer();
        Assert.NotNull(viewer);
        fx.Runtime.Step(1f / 60f);
        return viewer;
    }

    /// <summary>Taps a part of the viewer through the pointer and checks the tap reached it.</summary>
    static void Tap(FrameworkPanelFixture fx, LogViewerCom viewer, string path)
    {
        // A wrong path stops here with its name in the message, before a click could land
        // somewhere else.
        var target = viewer.Owner.Find(path) ?? throw new InvalidOperationException($"No \"{path}\" in the viewer.");
        var hit = new UIDriver(fx.Runtime).Click(target);
        // A hit on a direct child counts, such as the text inside a button. A hit deeper down, on
        // another object or on nothing fails, so an overlay that covers the target is caught.
        Assert.True(hit == target || hit?.Parent == target, $"the tap on {path} hit {hit?.Path}");
        // The effects of the tap are read after this frame, so callers can assert straight away.
        fx.Runtime.Step(1f / 60f);
    }

    static string Label(SceneObject row, string path) => row.Find(path)!.GetBehaviour<UILabel>()!.Text;

    /// <summary>
    /// A negative Shown marks a row object that displays nothing at the moment; otherwise Shown is
    /// an index into ShownEntries.
    /// </summary>
    static List<SceneObject> ActiveRows(LogViewerCom v) => v.Rows.Where(r => r.Shown >= 0).Select(r => r.Row).ToList();

    // Every row object in use sits at its entry's place and shows that entry.
    static void AssertRowsMatchEntries(LogViewerCom v)
    {
        var shown = v.ShownEntries.ToList();
        var offset = v.ListContent!.AnchoredPosition.Y;
        // The cast drops the fraction, so a row partly scrolled off the top still counts as first.
        // With rows 40 high and an offset of 100, 100 / 40 gives row 2, which covers 80 to 120.
        var first = (int)(offset / v.RowHeight);
        var used = v.Rows.Where(r => r.Shown >= 0).ToList();
        Assert.NotEmpty(used);
        // Takes Rows to list the used rows from top to bottom: the first one must be the topmost
        // visible entry, and the last one is used below as the bottom.
        Assert.Equal(first, used[0].Shown);
        foreach (var (row, index) in used)
        {
            Assert.True(row.ActiveSelf);
            // Rows hang downwards from the top of the content, so positions are negative: with
            // rows 40 high, index 3 sits at -120.
            Assert.Equal(-index * v.RowHeight, row.GetBehaviour<UIRect>()!.AnchoredPosition.Y);
            Assert.Equal(shown[index].Line, Label(row, "Message"));
            Assert.Equal(shown[index].TimeText, Label(row, "Time"));
        }
        // The rows reach past the bottom of the list unless the entries end first.
        var view = v.ListView!.Owner.GetBehaviour<UIRect>()!.Rect.Height;
        // With rows 40 high, an offset of 100 and a view of 200, the last row must have index 7 or
        // more: (7 + 1) * 40 = 320 reaches 300, while index 6 ends at 280 and would leave a gap.
        Assert.True(used[^1].Shown == shown.Count - 1 || (used[^1].Shown + 1) * v.RowHeight >= offset + view);
    }

    [Theory]
    [InlineData(Language.En, "The castle gate opened")]
    [InlineData(Language.Ja, "城門が開いた")]
    public void Entries_of_each_level_show_their_tag_colour_time_and_first_line(Language lang, string words)
    {
        using var fx = Fixture();
        fx.Strings.ChangeLang(lang);
        var v = Show(fx);
        // The two-line message checks that Line and the row hold the first line alone, while
        // Message still starts with the same words.
        Log.Info(words + "\nsecond line");
        Log.Warning(words + " twice");
        Log.Error(words + " badly");
        fx.Runtime.Step(1f / 60f);

        // The viewer was not cleared, so entries are picked by their wording and others it may
        // hold are ignored.
        var entries = v.ShownEntries.Where(e => e.Message.StartsWith(words, StringComparison.Ordinal)).ToList();
        Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Error], entries.Select(e => e.Level));
        Assert.Equal([words, words + " twice", words + " badly"], entries.Select(e => e.Line));
        var rows = ActiveRows(v).Where(r => Label(r, "Message").StartsWith(words, StringComparison.Ordinal)).ToList();
        Assert.Equal(["INFO", "WARN", "ERROR"], rows.Select(r => Label(r, "Tag/Text")));
        Assert.Equal(entries.Select(e => e.Time.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)), rows.Select(r => Label(r, "Time")));
        // Checks that the three tag colours differ from one another, without fixing what they are.
        Assert.Equal(3, rows.Select(r => r.Find("Tag")!.GetBehaviour<UIImage>()!.Color).Distinct().Count());
        AssertRowsMatchEntries(v);
    }

    /// <summary>
    /// The first array lists the buttons tapped in order, the second the levels still visible
    /// afterwards. Two taps on one button cancel out, as in the last row.
    /// </summary>
    public static TheoryData<string[], LogLevel[]> Filters => new()
    {
        { [], [LogLevel.Info, LogLevel.Warning, LogLevel.Error] },
        { ["InfoBtn"], [LogLevel.Warning, LogLevel.Error] },
        { ["WarningBtn", "ErrorBtn"], [LogLevel.Info] },
        { ["ErrorBtn", "InfoBtn", "WarningBtn"], [] },
        { ["ErrorBtn", "ErrorBtn"], [LogLevel.Info, LogLevel.Warning, LogLevel.Error] },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void Filter_toggles_hide_and_show_levels_while_the_counts_stay_those_held(string[] taps, LogLevel[] shown)
    {
        using var fx = Fixture();
        var v = Show(fx);
        // The totals below are exact, so nothing logged before this point may remain.
        v.Clear();
        for (var i = 0; i < 3; i++) Log.Info("info " + i);
        for (var i = 0; i < 2; i++) Log.Warning("warning " + i);
        Log.Error("error 0");
        fx.Runtime.Step(1f / 60f);

        foreach (var t in taps) Tap(fx, v, Bar + t);
        // Distinct keeps the order of first appearance, so this holds because the entries are
        // logged in the same order, Info, Warning, Error, as the expected arrays list them.
        Assert.Equal(shown, v.ShownEntries.Select(e => e.Level).Distinct());
        Assert.All(v.ShownEntries, e => Assert.Contains(e.Level, shown));
        // The array position is cast to LogLevel, so the three amounts must stand in the order of
        // the enum's values. With Info hidden, 2 + 1 gives 3 entries.
        Assert.Equal(new[] { 3, 2, 1 }.Where((_, l) => shown.Contains((LogLevel)l)).Sum(), v.ShownEntries.Count());
        // These button texts are the same in each case, because they count what is held and not
        // what passes the filter.
        Assert.Equal(["Info 3", "Warning 2", "Error 1"], new[] { "InfoBtn", "WarningBtn", "ErrorBtn" }.Select(b => Label(v.Owner, Bar + b + "/Text")));
        // Row objects are limited in number, so the rows in use are as many as the visible entries
        // or, if there are fewer objects than that, all of them.
        Assert.Equal(ActiveRows(v).Count, Math.Min(v.ShownEntries.Count(), v.Rows.Count()));
        // The helper requires at least one row in use, so it cannot run when every level is
        // hidden.
        if (shown.Length > 0) AssertRowsMatchEntries(v);
        var notice = v.NoticeTxt!.Text;
        // With nothing hidden the notice gives the plain total; after InfoBtn alone it reads "3 of
        // 6 entries shown".
        Assert.Equal(shown.Length == 3 ? "6 entries" : $"{v.ShownEntries.Count()} of 6 entries shown", notice);

        // A hidden level keeps counting.
        Log.Error("error 1");
        fx.Runtime.Step(1f / 60f);
        Assert.Equal("Error 2", Label(v.Owner, Bar + "ErrorBtn/Text"));
        Assert.Equal(shown.Contains(LogLevel.Error), v.ShownEntries.Any(e => e.Message == "error 1"));
    }

    [Fact]
    public void Clear_empties_the_list_and_counts_and_later_entries_still_arrive()
    {
        using var fx = Fixture();
        var v = Show(fx);
        for (var i = 0; i < 40; i++) Log.Warning("before " + i);
        fx.Runtime.Step(1f / 60f);
        // Proves that rows were in use before the clear, so the empty list afterwards means
        // something.
        Assert.NotEmpty(ActiveRows(v));

        Tap(fx, v, Bar + "ClearBtn");
        Assert.Equal(0, v.Count);
        Assert.Empty(ActiveRows(v));
        Assert.Equal(["Info 0", "Warning 0", "Error 0"], new[] { "InfoBtn", "WarningBtn", "ErrorBtn" }.Select(b => Label(v.Owner, Bar + b + "/Text")));
        Assert.Equal("0 entries", v.NoticeTxt!.Text);

        Log.Error("after");
        fx.Runtime.Step(1f / 60f);
        Assert.Equal(["after"], v.ShownEntries.Select(e => e.Message));
        // Single also shows that no row from the 40 earlier entries came back into use.
        Assert.Equal("after", Label(Assert.Single(ActiveRows(v)), "Message"));
    }

    /// <summary>
    /// The noun follows the number held, not the number visible, so hiding the one entry gives "0
    /// of 1 entry shown".
    /// </summary>
    [Fact]
    public void The_notice_counts_a_single_entry_as_one_entry()
    {
        using var fx = Fixture();
        var v = Show(fx);
        v.Clear();
        Log.Warning("only one");
        fx.Runtime.Step(1f / 60f);
        Assert.Equal("1 entry", v.NoticeTxt!.Text);

        Tap(fx, v, Bar + "WarningBtn");
        Assert.Equal("0 of 1 entry shown", v.NoticeTxt.Text);
    }

    /// <summary>
    /// The exception case looks for this method's name in the detail text, so the throw has to
    /// happen in a named method of its own.
    /// </summary>
    static void Thrower() => throw new InvalidOperationException("the wall fell");

    /// <summary>
    /// Logs plain text with no exception, so this name can reach the detail view only through a
    /// trace captured at the log call.
    /// </summary>
    static void LogsAnError() => Log.Error("no exception here");

    /// <summary>
    /// The order inside each array matters: the text at index 1 is the message itself, and the test
    /// uses it again to check that the detail view was emptied of it.
    /// </summary>
    public static TheoryData<string, string[]> Details => new()
    {
        // what is logged, what the detail view must hold
        { "exception", ["[Error]", "the wall fell", nameof(Thrower), "InvalidOperationException"] },
        { "error", ["[Error]", "no exception here", nameof(LogsAnError)] },
        { "info", ["[Info]", "first\nsecond\nthird"] },
    };

    [Theory]
    [MemberData(nameof(Details))]
    public void Tapping_an_entry_shows_its_full_text_and_stack_trace(string kind, string[] expected)
    {
        using var fx = Fixture();
        var v = Show(fx);
        v.Clear();
        switch (kind)
        {
            case "exception":
                // The exception is really thrown and caught because an exception object that was
                // never thrown carries no stack trace.
                try { Thrower(); } catch (InvalidOperationException e) { Log.Error(e); }
                break;
            case "error": LogsAnError(); break;
            default: Log.Info("first\nsecond\nthird"); break;
        }
        fx.Runtime.Step(1f / 60f);
        var row = Assert.Single(ActiveRows(v));
        Assert.DoesNotContain("\n", Label(row, "Message"));

        // The row is reached through its object name under Content, which works because the single
        // entry leaves one row in use.
        Tap(fx, v, "Root/Frame/List/Content/" + row.Name);
        var detail = v.DetailTxt!.Text;
        foreach (var part in expected) Assert.Contains(part, detail);
        // Seq identifies the entry, which is a stricter check than comparing message text.
        Assert.Equal(v.ShownEntries.Single().Seq, v.Selected!.Value.Seq);
        // The log's own frames are left out of a captured trace.
        Assert.DoesNotContain("Engine.Log.", detail);

        // Hiding the selected entry's level ends the selection.
        Tap(fx, v, Bar + (kind == "info" ? "InfoBtn" : "ErrorBtn"));
        // The button tapped above matches the entry's level; the exception was logged as an error,
        // so it shares ErrorBtn with the plain error.
        Assert.Null(v.Selected);
        Assert.DoesNotContain(expected[1], v.DetailTxt.Text);
    }

    /// <summary>
    /// The workers are joined before the next step, so the whole batch of 3 * 100 lines is waiting
    /// when the main thread takes it in. A count of 0 before that step and 300 after it shows where
    /// the hand-over happens.
    /// </summary>
    [Fact]
    public void Messages_from_other_threads_wait_for_the_main_thread_and_keep_their_order()
    {
        using var fx = Fixture();
        var v = Show(fx);
        v.Clear();
        fx.Runtime.Step(1f / 60f);
        var workers = Enumerable.Range(0, 3).Select(w => new Thread(() =>
        {
            for (var i = 0; i < 100; i++) Log.Info($"worker {w} line {i}");
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());
        // Nothing was listed on the workers' threads.
        Assert.Equal(0, v.Count);
        Assert.Empty(ActiveRows(v));

        fx.Runtime.Step(1f / 60f);
        Assert.Equal(300, v.Count);
        for (var w = 0; w < 3; w++)
        {
            var prefix = $"worker {w} ";
            // Order is checked within each worker. How the three workers' lines interleave depends
            // on scheduling, so it is not compared.
            Assert.Equal(Enumerable.Range(0, 100).Select(i => $"worker {w} line {i}"),
                v.ShownEntries.Where(e => e.Message.StartsWith(prefix, StringComparison.Ordinal)).Select(e => e.Message));
        }
        // Entries are numbered in the order they arrived.
        Assert.Equal(v.ShownEntries.Select(e => e.Seq).Order(), v.ShownEntries.Select(e => e.Seq));
        AssertRowsMatchEntries(v);
    }

    [Fact]
    public void It_keeps_the_newest_thousand_says_how_many_were_dropped_and_captures_while_hidden()
    {
        using var fx = Fixture();
        var v = Show(fx);
        v.Clear();
        Tap(fx, v, "Root/Frame/Header/CloseBtn");
        Assert.False(v.IsShown);
        // Closing hides the viewer; it can still be found and is the same object that ShowViewer
        // brings back later.
        Assert.NotNull(LogViewerCom.Find(fx.Runtime));

        for (var i = 1; i <= 1005; i++) Log.Info("line " + i);
        fx.Runtime.Step(1f / 60f);
        Assert.Equal(LogViewerCom.DefaultCapacity, v.Count);
        Assert.Equal(5, v.Dropped);
        Assert.Equal("line 6", v[0].Message);
        Assert.Equal("line 1005", v[^1].Message);

        LogViewerCom.ShowViewer();
        fx.Runtime.Step(1f / 60f);
        Assert.True(v.IsShown);
        // Showing it again logged "OK!!!", which pushed one more out.
        Assert.Equal("OK!!!", v[^1].Message);
        Assert.Equal(6, v.Dropped);
        Assert.Equal("1000 entries; 6 older dropped (the newest 1000 are kept)", v.NoticeTxt!.Text);
        // "OK!!!" is an Info entry as well, so one Info came in as one went out and the count
        // stays at 1000.
        Assert.Equal("Info 1000", Label(v.Owner, Bar + "InfoBtn/Text"));
        // Shown at the newest entry, with no more row objects than fit on the screen.
        Assert.Contains("OK!!!", ActiveRows(v).Select(r => Label(r, "Message")));
        // The upper bound shows that row objects depend on the height of the list and not on the
        // 1000 entries held.
        Assert.InRange(v.Rows.Count(), 2, 40);
        AssertRowsMatchEntries(v);
    }

    [Fact]
    public void Dragging_the_list_moves_the_same_rows_over_older_entries()
    {
        using var fx = Fixture();
        var v = Show(fx);
        v.Clear();
        for (var i = 0; i < 500; i++) Log.Info("entry " + i);
        fx.Runtime.Step(1f / 60f);
        var rows = v.Rows.Select(r => r.Row).ToList();
        var before = v.ListContent!.AnchoredPosition.Y;

        var driver = new UIDriver(fx.Runtime);
        // The list starts at its newest entry, and this drag lowers the content's offset, which
        // brings older entries into view.
        driver.DragFrom(driver.ScreenCenter(v.ListView!.Owner), new Vector2(0, 700), 10);
        driver.Step(120);
        // A loose bound on purpose of direction and rough size; the exact distance moved is not
        // checked.
        Assert.True(v.ListContent.AnchoredPosition.Y < before - 300, $"the list moved from {before} to {v.ListContent.AnchoredPosition.Y}");
        // The same objects in the same order: scrolling gives existing rows new entries instead of
        // creating or reordering row objects.
        Assert.Equal(rows, v.Rows.Select(r => r.Row));
        AssertRowsMatchEntries(v);
        // Counts the real children of the content, so a row object left behind outside Rows would
        // show up. The child named exactly "Row" is not one of them.
        Assert.Equal(rows.Count, v.ListContent.Owner.Children.Count(c => c.Name.StartsWith("Row", StringComparison.Ordinal) && c.Name != "Row"));

        // Scrolled up, new entries do not pull the list back down.
        var at = v.ListContent.AnchoredPosition.Y;
        Log.Info("newer");
        fx.Runtime.Step(1f / 60f);
        // At the newest entry the list follows new ones, as the capacity test shows; here it was
        // scrolled away, so the offset must stay exactly the same.
        Assert.Equal(at, v.ListContent.AnchoredPosition.Y);
    }

    /// <summary>
    /// The first call creates the viewer without logging; the second finds it and logs "OK!!!"
    /// once.
    /// </summary>
    [Fact]
    public void Showing_it_twice_makes_one_reporter_and_logs_ok()
    {
        using var fx = Fixture();
        var first = Show(fx);
        Assert.DoesNotContain("OK!!!", fx.L10n.Infos);
        var second = Show(fx);
        Assert.Same(first, second);
        Assert.Single(fx.L10n.Infos, m => m == "OK!!!");
        // The kept scene is searched together with the loaded ones, so a second reporter in either
        // place is found. Roots already destroyed are left out.
        var reporters = fx.Runtime.Scenes.Loaded.Append(fx.Runtime.Scenes.Kept).SelectMany(s => s.Roots).Where(r => !r.IsDestroyed && r.Name == "Reporter");
        Assert.Single(reporters);
        Assert.True(second.IsShown);
        Assert.Equal([], fx.L10n.Errors);
    }

    [Fact]
    public void The_error_panels_log_button_shows_it_above_the_panel()
    {
        using var fx = Fixture("ErrorInfoPanel");
        fx.Manager.Open<ErrorInfoPanel>();
        fx.Runtime.Step(1f / 60f);
        var panel = fx.Manager.Get<ErrorInfoPanel>()!;
        Log.Error("something broke");
        fx.Runtime.Step(1f / 60f);
        // Logging an error does not create the viewer by itself; it comes into being when the
        // button is tapped.
        Assert.Null(LogViewerCom.Find(fx.Runtime));

        fx.Tap(panel, "Root/Btns/OpenLogViewBtn");
        var v = LogViewerCom.Find(fx.Runtime);
        Assert.NotNull(v);
        Assert.True(v.IsShown);
        fx.Runtime.Step(1f / 60f);
        // The overlay lies over the panel: a tap where the panel's close button is lands on the viewer.
        var driver = new UIDriver(fx.Runtime);
        var hit = driver.HitAt(driver.ScreenCenter(panel.m_go.Find("Root/Btns/CloseForEverBtn")!));
        Assert.NotNull(hit);
        // The viewer's Owner is a scene root, so comparing roots accepts a hit on whichever part
        // of it lies at that point.
        Assert.Equal(v.Owner, hit.Root);

        // The viewer must close first, since until then it takes the taps meant for the panel's
        // button below.
        Tap(fx, v, "Root/Frame/Header/CloseBtn");
        Assert.False(v.IsShown);
        fx.Tap(panel, "Root/Btns/CloseForEverBtn");
        Assert.Null(fx.Manager.Get<ErrorInfoPanel>());
    }
    [Fact]
    public void The_back_key_closes_the_open_viewer_before_it_reaches_the_panel_under_it()
    {
        using var fx = Fixture("QuitPanel");
        fx.Manager.Open<QuitPanel>();
        var viewer = Show(fx);

        // One key press is used up by one receiver: the viewer hides, and the quit panel neither
        // quits nor closes.
        fx.PressBack();
        fx.Runtime.Step(1f / 60f);
        Assert.False(viewer.IsShown);
        Assert.False(fx.Runtime.QuitRequested);
        Assert.NotNull(fx.Manager.Get<QuitPanel>());

        // With the viewer hidden the panel hears the key again.
        fx.PressBack();
        fx.Runtime.Step(1f / 60f);
        Assert.True(fx.Runtime.QuitRequested);
    }
}
