/*
 * Opens the quit confirmation headless and checks its texts per language and what its buttons and
 * the back key do. The language is set before the panel opens, and a frame is stepped before
 * results are read.
 */
using Engine;
using Engine.UI;

namespace Quenlit.Tests.UI;

/// <summary>The framework's quit confirmation, opened headless from its shipped template and driven through its buttons.</summary>
public class QuitPanelTests
{
    static string Text(QuitPanel p, string path) => p.m_go.Find(path)!.GetBehaviour<UILabel>()!.Text;

    [Theory]
    [InlineData(Language.En, "Quit", "Do you want to quit?", "Confirm", "Cancel")]
    [InlineData(Language.Ja, "やめる", "ゲームを終了しますか？", "確認", "キャンセル")]
    public void Its_texts_follow_the_language(Language lang, string title, string info, string confirm, string cancel)
    {
        using var fx = new FrameworkPanelFixture("QuitPanel");
        fx.Strings.ChangeLang(lang);
        fx.Manager.Open<QuitPanel>();
        fx.Runtime.Step(1f / 60f);
        var p = fx.Manager.Get<QuitPanel>()!;
        Assert.Equal([title, info, confirm, cancel],
            new[] { "Root/TitleTxt", "Root/InfoTxt", "Root/ConfirmBtn/Text", "Root/CancelBtn/Text" }.Select(x => Text(p, x)));
        // Reads the title through the panel's own field as well, so a field bound to the wrong
        // label is caught.
        Assert.Equal(title, p.m_panel!.TitleTxt!.Text);
    }

    /// <summary>
    /// The back key acts as confirm here. The last column covers three outcomes: quit requested,
    /// "Exit Game" logged, and the panel still open.
    /// </summary>
    [Theory]
    [InlineData("Root/CancelBtn", false)]
    [InlineData("Root/CloseBtn", false)]
    [InlineData("Root/ConfirmBtn", true)]
    [InlineData("back key", true)]
    public void Cancel_and_close_only_close_while_confirm_and_the_back_key_quit(string press, bool quits)
    {
        using var fx = new FrameworkPanelFixture("QuitPanel");
        fx.Manager.Open<QuitPanel>();
        fx.Runtime.Step(1f / 60f);
        var p = fx.Manager.Get<QuitPanel>()!;
        if (press == "back key") fx.PressBack();
        else
        {
            fx.Tap(p, press);
        }
        fx.Runtime.Step(1f / 60f);
        Assert.Equal(quits, fx.Runtime.QuitRequested);
        Assert.Equal(quits, fx.L10n.Infos.Contains("Exit Game"));
        // Quitting leaves the panel in place, while cancel and close remove it, so the panel's
        // presence follows the same flag.
        Assert.Equal(quits, fx.Manager.Get<QuitPanel>() is not null);
        Assert.Equal([], fx.L10n.Errors);
    }
}
