/*
 * Plays real battles through FlowGame and checks what the battle screen and the debug panel show,
 * reading the live panel objects. A test opens its own FlowGame, gets a battle under way with
 * Start, then alternates between stepping time, tapping or changing the model, and asserting.
 * Countdown pairs the wave the castle has picked with its item on screen, so a test can move the
 * wave's start time and watch the item follow. Pausing shows up in Clock.TimeScale and learnt
 * hints in DataStatic.TutorialRecord, both reached statically rather than through the panel.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>
/// The battle screen's wave countdowns, +N popups, pause dialog and first-run hints, and the debug
/// panel's cheats, in real battles of the shipped first chapter run by the game flow.
/// </summary>
public sealed class BattleOverlayTests
{
    /// <summary>
    /// Looks the screen up afresh on each call and throws once it is closed, so a test that expects
    /// it closed has to ask UI.Get itself.
    /// </summary>
    static BattlePanel Panel(FlowGame g) => g.Game.UI.Get<BattlePanel>() ?? throw new InvalidOperationException("the battle screen is not open");

    static EnemyCastleCom Castle(FlowGame g) => g.Chapter.enemyCastles.Single();

    /// <summary>
    /// An ended countdown is first hidden and only later destroyed, so an item counts only while it
    /// is both alive and switched on.
    /// </summary>
    static List<BattlePanelNextWaveCountItem> Shown(FlowGame g) =>
        [.. Panel(g).battleNextWaveItems.Where(i => i.Alive() && i.Owner.ActiveSelf)];

    /// <summary>The castle's next wave once it has picked one, and its countdown once shown.</summary>
    static (Wave Wave, BattlePanelNextWaveCountItem Item) Countdown(FlowGame g)
    {
        // The null pattern matters: without it an item with no wave would match a castle that has
        // not picked one yet. Comparing with the castle's wave also passes over an item still tied
        // to an earlier wave.
        g.StepUntil(() => Shown(g).Any(i => i.GetNextWave() is { } w && w == Castle(g).GetNextWave()), 3f, "the countdown");
        // Single also demands that no second countdown is visible at the same time.
        var item = Shown(g).Single();
        return (item.GetNextWave()!, item);
    }

    /// <summary>A battle under way with its screen's bars slid in.</summary>
    static void Start(FlowGame g)
    {
        g.StartNormalBattle();
        g.Step(0.5f);
    }

    /// <summary>
    /// The record must already be loaded, so call this only after a FlowGame has been created.
    /// </summary>
    static bool TutorialDone(eTutorialRecord t) => DataStatic.TutorialRecord!.IsFinishedTutorial((int)t);

    // ---- wave countdowns ----

    public static TheoryData<int[], string> Counts => new()
    {
        { [3, 2, 5], "10" },
        { [1], "1" },
        { [4, 0], "4" },
    };

    /// <summary>
    /// The text is the sum of the counts: 3 + 2 + 5 gives 10, and a zero group adds nothing, so 4
    /// and 0 give 4.
    /// </summary>
    [Theory]
    [MemberData(nameof(Counts))]
    public void A_countdown_shows_how_many_enemies_its_wave_sends(int[] counts, string shown)
    {
        using var g = new FlowGame();
        Start(g);
        var (wave, first) = Countdown(g);
        // Both lists are replaced together, keeping one chapter order beside each count.
        wave.count = [.. counts];
        wave.enemyChapterOrders = [.. counts.Select(_ => 0)];
        // A fresh countdown reads the wave as it now is.
        first.Owner.Destroy();
        g.Step();
        var (_, item) = Countdown(g);
        // Proves that the text below is read from a new item, not from the destroyed one that had
        // read the old counts.
        Assert.NotSame(first, item);
        Assert.Equal(shown, item.secTxt!.Text);
        Assert.Equal([], g.Errors);
    }

    [Fact]
    public void The_fill_grows_with_the_wait_and_jumps_when_the_wave_is_brought_forward()
    {
        using var g = new FlowGame();
        Start(g);
        var (wave, item) = Countdown(g);
        var fill = UIRect.Of(item.targetFillImg!.Owner);
        // The live fill changes its width as time passes, so the full width is taken from the
        // prefab's fill.
        var full = UIRect.Of(Panel(g).m_panel.NextWaveCountItemPrefab!.GetBehaviour<BattlePanelNextWaveCountItem>()!.targetFillImg!.Owner).Size.X;
        var total = item.SumSec;
        // The checks below work with fractions of this wait; in a very short one a single frame
        // would move the fill by more than the tolerance.
        Assert.True(total > 5f, $"{total} s to wait");
        Assert.Equal(wave.startTime - g.Chapter.GetPlayTime(), item.NextWaveSec, 2);

        g.StepUntil(() => item.NextWaveSec <= total / 2, total, "half the wait");
        // The fill shows the share of the wait already gone, so half the time left means half the
        // full width.
        Assert.Equal(0.5f, fill.Size.X / full, 2);
        // Ten seconds closer: the fill follows at once.
        wave.SetStartTime(wave.startTime - total / 4);
        // Half the wait was left and a quarter of the total is taken off, so a quarter remains: of
        // 40 s, 20 becomes 10, and 1 - 10/40 = 0.75. The item's time changes with no step in
        // between, while the drawn width is read after one.
        Assert.Equal(0.75f, Math.Clamp(1 - item.NextWaveSec / total, 0, 1), 2);
        g.Step();
        Assert.Equal(0.75f, fill.Size.X / full, 2);
        // The same item goes on counting; a moved start time does not replace it.
        Assert.Same(item, Shown(g).Single());
    }

    [Fact]
    public void The_castles_death_finishes_its_countdown_with_time_left()
    {
        using var g = new FlowGame();
        Start(g);
        var (_, item) = Countdown(g);
        // With this much time left, only the castle's death can explain the countdown's end.
        Assert.True(item.NextWaveSec > 5f);
        Castle(g).Dead(false);
        Assert.False(item.Owner.ActiveSelf);
        // A countdown cut short by the castle's death is hidden without being marked stopped,
        // unlike one whose wave is sent. The hiding happens within the Dead call, as no step comes
        // between.
        Assert.False(item.IsStoped);
        Assert.Equal([], g.Errors);
    }

    [Fact]
    public void A_wave_that_is_sent_takes_its_countdown_away_and_the_next_waves_comes_a_second_later()
    {
        using var g = new FlowGame();
        Start(g);
        var (first, item) = Countdown(g);
        // Start times are on the chapter's play time, so this leaves a wait of 1.5 s.
        first.SetStartTime(g.Chapter.GetPlayTime() + 1.5f);
        g.StepUntil(() => !item.Owner.ActiveSelf, 2f, "the countdown's end");
        Assert.True(item.IsStoped);
        // The end has two stages: the item is hidden and marked stopped, then destroyed a little
        // later.
        g.StepUntil(() => !item.Alive(), 2f, "the stale countdown's removal");
        // The removed item must have let go of its wave, or a later change of the start time would
        // call into a destroyed object.
        Assert.Null(first.onTimeChange);
        var removedAt = g.Chapter.GetPlayTime();
        g.StepUntil(() => Shown(g).Count == 1, 2f, "the next countdown");
        // The second is counted from the old item's removal, not from the moment it was hidden,
        // with 0.05 s allowed either way for whole frames.
        Assert.InRange(g.Chapter.GetPlayTime() - removedAt, 0.95f, 1.05f);
        var next = Shown(g).Single();
        Assert.NotSame(first, next.GetNextWave());
        Assert.Same(Castle(g).GetNextWave(), next.GetNextWave());
        Assert.NotNull(next.GetNextWave()!.onTimeChange);
        // The panel's own list must drop the removed item too, so the new one stands alone in it.
        Assert.Single(Panel(g).battleNextWaveItems);
        Assert.Equal([], g.Errors);
    }

    // ---- +N popups ----

    static float Height(BattlePanelResItemCom p) => p.offset.Y;

    public static TheoryData<float> FrameSeconds => new() { 1f / 60f, 1f / 30f, 1f / 20f };

    /// <summary>
    /// Each frame length covers the same spans of time: 0.4 s is 24, 12 or 8 frames, and the
    /// expected height is the same for all three.
    /// </summary>
    [Theory]
    [MemberData(nameof(FrameSeconds))]
    public void A_popup_rises_the_same_at_any_frame_rate_fades_after_half_a_second_and_goes_after_one_more(float frame)
    {
        using var g = new FlowGame();
        Start(g);
        var panel = Panel(g);
        var farm = g.Chapter.selfCastle!.Transform;
        panel.ShowAddRes(farm, eBattleResType.Food, 7);
        // The popups share a parent with their prefab. Asking for an active one reading "+7"
        // leaves out whatever is switched off and the castle's own "+1" popups.
        var popup = panel.m_panel.ResItemPrefab!.Parent!.Children
            .Select(c => c.GetBehaviour<BattlePanelResItemCom>()).OfType<BattlePanelResItemCom>()
            .Single(p => p.Owner.ActiveSelf && p.resNumTxt!.Text == "+7");
        Assert.Equal(1f, Height(popup));
        Assert.Same(farm, popup.targetTrans);

        void Run(float seconds)
        {
            // The small margin keeps rounding in the float sum from adding a frame: 24 frames of
            // 1/60 s may add up to slightly less than 0.4.
            for (var t = 0f; t < seconds - 1e-4f; t += frame) g.Runtime.Step(frame);
        }
        Run(0.4f);
        // 24 steps of 1/60 s: 0.02 less 0.00005 a step.
        var expected = 1f;
        var speed = BattlePanelResItemCom.StartUpSpeed;
        // The height grows before the speed drops, so the first step moves at full speed. With
        // 0.02 and 0.00005 the losses add up to 276 × 0.00005 = 0.0138, and the height ends at 1 +
        // 0.48 - 0.0138 = 1.4662.
        for (var i = 0; i < 24; i++)
        {
            expected += speed;
            speed -= BattlePanelResItemCom.UpSpeedLoss;
        }
        Assert.Equal(expected, Height(popup), 3);
        Assert.Equal(1f, popup.group!.Alpha);
        Run(0.5f);
        // At 0.9 s in all the popup is 0.4 s into its fade, so its alpha lies strictly between the
        // ends.
        Assert.InRange(popup.group.Alpha, 0.01f, 0.99f);
        Run(0.65f);
        // About 1.55 s have passed, just beyond the half second of full alpha and the second of
        // fading.
        Assert.False(popup.Alive());
        Assert.Equal([], g.Errors);
    }

    [Fact]
    public void The_castles_production_raises_a_plus_one_over_it()
    {
        using var g = new FlowGame();
        Start(g);
        var layer = Panel(g).m_panel.ResItemPrefab!.Parent!;
        BattlePanelResItemCom? popup = null;
        // Nothing here calls ShowAddRes, so the popup has to come from the running battle itself.
        g.StepUntil(() => (popup = layer.Children.Select(c => c.GetBehaviour<BattlePanelResItemCom>())
            .OfType<BattlePanelResItemCom>().FirstOrDefault(p => p.Owner.ActiveSelf)) is not null, 10f, "a popup");
        Assert.Equal("+1", popup!.resNumTxt!.Text);
        Assert.Same(g.Chapter.selfCastle!.Transform, popup.targetTrans);
    }

    // ---- pause dialog ----

    [Fact]
    public void The_pause_dialog_tweens_in_and_out_on_real_time_while_game_time_stands_still()
    {
        using var g = new FlowGame();
        Start(g);
        var panel = Panel(g);
        var dialog = UIRect.Of(panel.m_panel.LeaveRoot!);
        var group = panel.m_panel.LeaveRoot!.GetBehaviour<UICanvasGroup>()!;
        var mask = panel.m_panel.MaskBGImg!;

        g.Game.Tap(panel, "Root/Top/PauseBtnRoot/PauseBtn");
        // Time stops within the tap itself, before any step.
        Assert.Equal(0f, Clock.TimeScale);
        Assert.Equal(3, panel.LeaveRootAnims.Count);
        var played = g.Chapter.GetPlayTime();
        g.Step(0.1f);
        // The dialog starts 200 below its place. A position strictly between the ends shows that
        // the tween moves although the time scale is 0.
        Assert.InRange(dialog.AnchoredPosition.Y, -199f, -1f);
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        g.Step(0.3f);
        Assert.Equal(Vector2.Zero, dialog.AnchoredPosition);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(new Color(0, 0, 0, BattlePanel.MaskAlpha), mask.Color);
        // After 0.4 s of steps the chapter's play time has not moved at all.
        Assert.Equal(played, g.Chapter.GetPlayTime());

        g.Game.Tap(panel, "Root/LeaveRoot/CloseBtn");
        // The list is empty as soon as the dialog is closed, though the alpha below shows it still
        // fading out.
        Assert.Empty(panel.LeaveRootAnims);
        g.Step(0.15f);
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        // Time stays stopped until the dialog has faded, so the battle does not run on behind it.
        Assert.Equal(0f, Clock.TimeScale);
        g.Step(0.2f);
        // Time is back; the dialog goes 0.3 s of game time later.
        Assert.Equal(1f, Clock.TimeScale);
        Assert.Equal(0f, group.Alpha, 3);
        Assert.Equal(new Vector2(0, -BattlePanel.LeaveRootDrop), dialog.AnchoredPosition);
        // The faded dialog still counts as shown, because its hiding waits on game time, which has
        // only just started again.
        Assert.True(panel.IsLeaveRootShown);
        g.Step(0.35f);
        Assert.False(panel.IsLeaveRootShown);
        Assert.False(mask.Owner.ActiveSelf);

        // Shown again, it rises from 200 below once more.
        g.Game.PressBack();
        Assert.Equal(0f, Clock.TimeScale);
        g.Step(0.4f);
        Assert.Equal(Vector2.Zero, dialog.AnchoredPosition);
        Assert.Equal([], g.Errors);
    }

    [Fact]
    public void Pausing_again_while_the_dialog_goes_keeps_time_stopped_and_the_dialog_up()
    {
        using var g = new FlowGame();
        Start(g);
        var panel = Panel(g);
        var dialog = UIRect.Of(panel.m_panel.LeaveRoot!);
        g.Game.Tap(panel, "Root/Top/PauseBtnRoot/PauseBtn");
        g.Step(0.4f);
        g.Game.Tap(panel, "Root/LeaveRoot/CloseBtn");
        // Only 0.05 s of the way out has run, so Back arrives while the dialog is still leaving.
        g.Step(0.05f);
        g.Game.PressBack();
        // A second is longer than the whole way out takes, so a closing step left pending would
        // have restarted time or hidden the dialog by now.
        g.Step(1f);
        Assert.Equal(0f, Clock.TimeScale);
        Assert.True(panel.IsLeaveRootShown);
        Assert.Equal(Vector2.Zero, dialog.AnchoredPosition);
        Assert.Equal(1f, panel.m_panel.LeaveRoot!.GetBehaviour<UICanvasGroup>()!.Alpha);
        Assert.Equal([], g.Errors);
    }

    [Fact]
    public void Leave_restores_time_and_returns_to_the_menu()
    {
        using var g = new FlowGame();
        Start(g);
        var panel = Panel(g);
        g.Game.Tap(panel, "Root/Top/PauseBtnRoot/PauseBtn");
        g.Step(0.4f);
        g.Game.Tap(panel, "Root/LeaveRoot/LeaveBtn");
        g.StepUntil(g.MenuShown, 10f, "the menu");
        // The time scale is not the battle's own: left at 0 by a paused battle, it would hold the
        // menu still as well.
        Assert.Equal(1f, Clock.TimeScale);
        Assert.Null(g.Game.UI.Get<BattlePanel>());
        Assert.Equal([], g.Errors);
    }

    // ---- first-run hints ----

    [Fact]
    public void The_camera_hint_moves_the_hand_to_and_fro_until_the_first_drag_which_records_it()
    {
        using var g = new FlowGame();
        Start(g);
        var panel = Panel(g);
        // The hint is only for a player who has not learnt this yet, so the test first makes sure
        // the record is clear.
        Assert.False(TutorialDone(eTutorialRecord.MoveCamera));
        panel.InitMoveCameraTutorial();
        Assert.True(panel.IsMoveCameraTutorialShown);
        var hand = UIRect.Of(panel.m_panel.HandImg!.Owner);
        // The path is given by the child nodes, the first being its start and the last its end.
        var ends = panel.m_panel.MoveHandPathTrans!.Children.Select(c => UIRect.Of(c).CanvasCenter).ToList();
        g.Step(2f);
        Assert.True(Vector2.Distance(ends[^1], hand.CanvasCenter) < 15f, $"the hand at {hand.CanvasCenter}, not at the path's end {ends[^1]}");
        // The hand takes two seconds each way: at 2 s it is at the end, at 4 s back at the start.
        g.Step(2f);
        Assert.True(Vector2.Distance(ends[0], hand.CanvasCenter) < 15f, $"the hand at {hand.CanvasCenter}, not back at the path's start {ends[0]}");

        g.Game.Driver.DragFrom(g.Game.Driver.ScreenCenter(panel.m_go), new Vector2(200, 0));
        Assert.False(panel.IsMoveCameraTutorialShown);
        Assert.True(TutorialDone(eTutorialRecord.MoveCamera));
        var at = hand.AnchoredPosition;
        g.Step(1f);
        // A hand that keeps its place for a second shows that the drag ended the movement, not
        // just the display.
        Assert.Equal(at, hand.AnchoredPosition);
        // Learnt: no hint again.
        panel.InitMoveCameraTutorial();
        Assert.False(panel.IsMoveCameraTutorialShown);
        Assert.Equal([], g.Errors);
    }

    [Fact]
    public void The_summon_hint_comes_a_second_after_an_enemy_over_a_usable_button_and_the_first_summon_ends_it_for_good()
    {
        using var g = new FlowGame();
        Start(g);
        var panel = Panel(g);
        var hand = panel.m_panel.ClickHandTrans!;
        // The hand needs a usable unit button to point at, so food is given before the enemy
        // comes.
        g.Chapter.SetRes(eBattleResType.Food, 100);
        var (wave, _) = Countdown(g);
        wave.SetStartTime(g.Chapter.GetPlayTime() + 1f);
        var created = new List<object[]>();
        // Listening starts before the next step, so the first unit created cannot be missed.
        EvtDispatcher.AddListener(EvtNames.OnCreateUnit, created.Add);
        g.StepUntil(() => created.Count > 0, 3f, "the enemy");
        // The checks bracket the one-second delay: no hand at 0.9 s, a hand at 1.05 s.
        g.Step(0.9f);
        Assert.False(panel.IsClickHandShown);
        g.Step(0.15f);
        Assert.True(panel.IsClickHandShown);
        var usable = panel.battleUnitBtns.Values.Where(b => b.btn!.IsInteractable).ToList();
        Assert.NotEmpty(usable);
        // Of several usable buttons the hand points at the last one.
        var target = usable[^1];
        Assert.True(Vector2.Distance(UIRect.Of(target.Owner).CanvasCenter, UIRect.Of(hand).CanvasCenter) < 1f);

        g.Game.Tap(target.Owner);
        Assert.True(TutorialDone(eTutorialRecord.BuyUnit));
        Assert.False(panel.IsClickHandShown);
        // More enemies: the hand stays away.
        g.StepUntil(() => Castle(g).GetNextWave() is { } w && w != wave, 2f, "the next wave");
        Castle(g).GetNextWave()!.SetStartTime(g.Chapter.GetPlayTime() + 0.5f);
        var before = created.Count;
        g.StepUntil(() => created.Count > before, 3f, "more enemies");
        // Twice the hint's delay, so a hand that was still going to come would be up by now.
        g.Step(2f);
        Assert.False(panel.IsClickHandShown);
        Assert.Equal([], g.Errors);
    }

    // ---- debug panel ----

    [Fact]
    public void Add_money_adds_exactly_ten_million_coins_and_gems()
    {
        using var g = new FlowGame();
        var debug = g.Game.Open<GameDebugPanel>();
        g.Step(0.5f);
        // Both amounts are read before the tap, so the check does not depend on what a new player
        // starts with.
        var (coins, gems) = (g.Player.GetCoin(), g.Player.GetGem());
        g.Game.Tap(debug.items.Single(i => i.titleTxt!.Text == "Add Money").btn!.Owner);
        Assert.Equal(coins + 10_000_000, g.Player.GetCoin());
        Assert.Equal(gems + 10_000_000, g.Player.GetGem());
    }

    [Theory]
    [InlineData("Force Win", "Win", true)]
    [InlineData("Force Lose", "Lose", false)]
    public void Force_win_and_lose_end_a_battle_and_do_nothing_in_the_menu(string title, string button, bool win)
    {
        using var g = new FlowGame();
        var debug = g.Game.Open<GameDebugPanel>();
        g.Step(0.5f);
        var row = debug.items.Single(i => i.titleTxt!.Text == title);
        Assert.Equal(button, row.btnTxt!.Text);
        g.Game.Tap(row.btn!.Owner);
        // In the menu there is no battle to end: after a second the menu is still up and no result
        // has been recorded.
        g.Step(1f);
        Assert.True(g.MenuShown());
        Assert.Empty(g.Screens.BattleEnds);
        g.Game.UI.Close(debug, false, true);

        Start(g);
        // The first panel was closed and its rows went with it, so the row is looked up again in
        // the new one.
        debug = g.Game.Open<GameDebugPanel>();
        g.Step(0.5f);
        g.Game.Tap(debug.items.Single(i => i.titleTxt!.Text == title).btn!.Owner);
        g.StepUntil(() => g.Screens.BattleEnds.Count == 1, 2f, "the battle's end");
        Assert.Equal(win, g.Screens.BattleEnds[0].IsWin);
        Assert.Equal([], g.Errors);
    }
}
