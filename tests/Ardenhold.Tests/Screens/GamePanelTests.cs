/*
 * Runs the toast panel and the quit dialog inside a started game, moving the clock by hand with
 * game.Step. The toast test follows two overlapping toasts through a pause to the closing of their
 * panel, so each step builds on the time already spent. The dialog test takes one way out per case
 * and compares the runtime's quit flag and log.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>The game's toast and quit dialog in a started game.</summary>
public class GamePanelTests
{
    /// <summary>
    /// Copies the shared list, so toasts picked from it stay at hand after the panel removes them.
    /// </summary>
    static List<SceneObject> Toasts(StartedGame game) => [.. TipPanel.roots];

    [Fact]
    public void Toasts_drop_in_at_one_place_stay_their_seconds_of_game_time_and_the_panel_closes_after_the_last()
    {
        using var game = new StartedGame();
        TipPanel.Show("first");
        var panel = game.UI.Get<TipPanel>()!;
        Assert.True(panel.m_go.GetBehaviour<UICanvas>()!.SortOrder > UIManager.BarLayer);
        game.Step(1f);
        TipPanel.Show("second");
        var (first, second) = (Toasts(game)[0], Toasts(game)[1]);
        game.Step(0.5f);
        Assert.Equal(Vector2.Zero, UIRect.Of(first).AnchoredPosition);
        Assert.Equal(Vector2.Zero, UIRect.Of(second).AnchoredPosition);
        Assert.True(second.SiblingIndex > first.SiblingIndex);
        Assert.Equal("second", second.Find("BG/InfoTxt")!.GetBehaviour<UILabel>()!.Text);
        Assert.Equal(TipPanel.BgAlpha, second.Find("BG")!.GetBehaviour<UIImage>()!.Color.A, 3);

        // A pause holds them on screen.
        game.Runtime.Time.TimeScale = 0;
        // These 10 seconds must not count towards either toast's time, as the time scale is 0.
        game.Step(10f);
        Assert.Equal(2, TipPanel.roots.Count);
        game.Runtime.Time.TimeScale = 1;
        // The first leaves 3 s after it came; the panel stays for the second.
        game.Step(2f);
        // Game time is now 3.5 s: the first toast, shown at 0, is past its 3 s, while the second
        // came at 1 s and stays until 4 s.
        Assert.Equal([second], TipPanel.roots);
        Assert.NotNull(game.UI.Get<TipPanel>());
        game.Step(1.5f);
        Assert.Empty(TipPanel.roots);
        game.Step(0.5f);
        Assert.Null(game.UI.Get<TipPanel>());
        Assert.Equal([], game.Errors);
    }

    [Theory]
    [InlineData("Root/CancelBtn", false)]
    [InlineData("Root/CloseBtn", false)]
    [InlineData("Root/ConfirmBtn", true)]
    [InlineData(null, true)]
    public void The_quit_dialog_quits_on_confirm_or_the_back_key_and_otherwise_only_closes(string? tap, bool quits)
    {
        using var game = new StartedGame();
        GameQuitPanel.ShowUI();
        var panel = game.UI.Get<GameQuitPanel>()!;
        Assert.NotNull(game.UI.GetUIRoot()!.Find("Mask"));
        game.Step(0.5f);
        // A null path stands for the back key, which must act like the confirm button.
        if (tap is null) game.PressBack();
        else game.Tap(panel, tap);
        game.Step(0.5f);
        Assert.Equal(quits, game.Runtime.QuitRequested);
        Assert.Equal(quits, game.Logs.Any(l => l.Message == "Exit Game"));
        if (!quits) Assert.Null(game.UI.Get<GameQuitPanel>());
    }
}
