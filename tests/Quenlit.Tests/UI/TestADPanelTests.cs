/*
 * Opens the ad test panel in a chosen language and checks its texts, the log lines it writes, the
 * toasts of its buttons, the log viewer it brings up and its end on the back key. Open shows the
 * panel and runs one frame, so what the panel does on its first frame has happened before a test
 * looks. Toasts and log lines are caught in lists, since nothing is drawn.
 */
using Engine;
using Engine.UI;

namespace Quenlit.Tests.UI;

/// <summary>The ad test panel, opened headless from its shipped template and driven through its buttons.</summary>
public class TestADPanelTests
{
    static TestADPanel Open(FrameworkPanelFixture fx)
    {
        fx.Manager.Open<TestADPanel>();
        fx.Runtime.Step(1f / 60f);
        return fx.Manager.Get<TestADPanel>()!;
    }

    [Theory]
    [InlineData(Language.En, "Ad test", "Close", "Show an interstitial ad", "Tap to continue")]
    [InlineData(Language.Ja, "広告テスト", "閉じる", "インタースティシャル広告を表示", "タップして続ける")]
    public void It_shows_and_logs_four_texts_the_two_copies_stacked_above_the_line(Language lang, string title, string close, string desc, string tap)
    {
        using var fx = new FrameworkPanelFixture("TestADPanel");
        fx.Strings.ChangeLang(lang);
        var p = Open(fx);
        var line = p.m_panel!.InterStateTxt!;
        Assert.Equal(title, line.Text);
        Assert.Equal(close, p.m_panel.VideoStateTxt!.Text);

        // The copies are siblings that carry the original's name, so three matches mean the
        // original and two more.
        var lines = line.Owner.Parent!.Children.Where(c => c.Name == "InterStateTxt").ToList();
        Assert.Equal(3, lines.Count);
        var y = line.Rect.AnchoredPosition.Y;
        // Heights are taken relative to the original and sorted, so the check depends neither on
        // child order nor on where the template puts the line.
        var copies = lines.Where(c => c != line.Owner).Select(c => (c.GetBehaviour<UIRect>()!.AnchoredPosition.Y - y, c.GetBehaviour<UILabel>()!.Text)).OrderBy(c => c.Item1);
        Assert.Equal([(100f, desc), (200f, tap)], copies);
        Assert.All(lines, c => Assert.True(c.ActiveSelf));

        // Picks the log lines that begin with a digit from 1 to 4, leaving other messages out.
        // Their order must match the numbering.
        Assert.Equal(["1" + title, "2" + close, "3" + desc, "4" + tap], fx.L10n.Infos.Where(m => m.Length > 1 && m[0] is >= '1' and <= '4'));
    }

    [Theory]
    [InlineData("Root/InterBtn", "int")]
    [InlineData("Root/VideoBtn", "video")]
    [InlineData("Root/DebugBtn", "debug")]
    public void Its_buttons_show_their_toasts_and_the_panel_stays(string button, string toast)
    {
        using var fx = new FrameworkPanelFixture("TestADPanel");
        var shown = new List<string>();
        // Set before the panel opens, so a toast raised while opening would land in the list too
        // and fail the test.
        fx.Runtime.Device.ToastPresenter = shown.Add;
        var p = Open(fx);
        fx.Tap(p, button);
        fx.Runtime.Step(1f / 60f);
        Assert.Equal([toast], shown);
        Assert.Same(p, fx.Manager.Get<TestADPanel>());
        Assert.Equal([], fx.L10n.Errors);
    }

    [Fact]
    public void The_log_button_shows_the_log_viewer_over_it()
    {
        using var fx = new FrameworkPanelFixture("TestADPanel", "LogView/Reporter");
        var p = Open(fx);
        fx.Tap(p, "Root/LogViewBtn");
        var viewer = LogViewerCom.Find(fx.Runtime);
        Assert.NotNull(viewer);
        Assert.True(viewer.IsShown);
        // The overlay takes the taps now: what was under the log button is the viewer's.
        var driver = new UIDriver(fx.Runtime);
        // Compares the root of the hit object, because the tap may land on any child of the
        // viewer.
        Assert.Equal(viewer.Owner, driver.HitAt(driver.ScreenCenter(p.m_go.Find("Root/LogViewBtn")!))!.Root);
        Assert.Equal([], fx.L10n.Errors);
    }

    [Fact]
    public void Closing_it_with_the_back_key_ends_it_and_a_new_one_starts_afresh()
    {
        using var fx = new FrameworkPanelFixture("TestADPanel");
        var first = Open(fx);
        fx.PressBack();
        Assert.Null(fx.Manager.Get<TestADPanel>());
        Assert.True(first.m_go.IsDestroyed);
        var second = Open(fx);
        Assert.NotSame(first, second);
        // Three again, not five: the copies made for the first panel went with it and did not stay
        // in the template.
        Assert.Equal(3, second.m_go.Find("Root")!.Children.Count(c => c.Name == "InterStateTxt"));
    }
}
