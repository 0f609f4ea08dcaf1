using Engine;
using Engine.UI;
using Quenlit;

namespace Ardenhold;

/// <summary>
/// The battle scene's entry, started once the switch to "S1" has finished: the tutorial chapter on a
/// first run, the menu otherwise. While a debug player plays, the letter keys M, U, W and L are
/// developer shortcuts.
/// </summary>
public class S1 : SceneEnter
{
    public const int DefaultGameFrameRate = 60;
    public const string MusicName = SettingsPanel.MenuMusic;
    public const int DebugBonus = 10_000_000;

    public bool isStarted;

    /// <summary>The title shown over the empty scene from the switch until the game flow starts.</summary>
    public SceneObject? startCover;

    /// <summary>Where a start stopped on a file it could not read says why, on the title.</summary>
    public UILabel? startError;

    // Over every panel (a curtain half-drawn, a bar): the title and the reason, not a half-built menu.
    protected override void ShowStartupError(string text)
    {
        if (startCover.Gone()) return;
        startCover!.SetActive(true);
        if (startCover.GetBehaviour<UICanvas>() is { } canvas) canvas.SortOrder = int.MaxValue;
        if (startError.Alive()) startError!.Text = text;
    }

    public override void Init()
    {
        Runtime.TargetFrameRate = DefaultGameFrameRate;
        isStarted = true;
        startCover?.SetActive(false);
        // The music the settings switch: nothing plays while it is switched off.
        Mgr.AudioMgr?.PlayMusic(MusicName, DataStatic.Setting?.GetSettinginfoVoiceAdjust() ?? 1f);
        if (GameCtrl.Inst.Gone())
        {
            Log.Error("[S1]:The scene holds no GameCtrl; nothing starts");
            return;
        }
        if (DataStatic.TutorialRecord?.IsFinishedTutorial((int)eTutorialRecord.NewPlayer) == true) InitChapter();
        else InitTutorialChapter();
    }

    static void InitChapter() => GameCtrl.Inst!.Init();

    static void InitTutorialChapter() => GameCtrl.Inst!.StartTutorialChapter();

    protected override void OnFrame()
    {
        base.OnFrame();
        if (!isStarted || DataStatic.Setting?.IsDebugPlayer() != true || DataStatic.Player is not PlayerModel player) return;
        var input = Runtime.Input;
        if (input.WasPressed(Key.M))
        {
            player.SetCoin(player.GetCoin() + DebugBonus);
            player.SetGem((int)Math.Min(int.MaxValue, (long)player.GetGem() + DebugBonus));
        }
        if (input.WasPressed(Key.U))
            foreach (var f in UnlockedByKey) player.SetFunctionUnlock(f, true);
        if (input.WasPressed(Key.W)) GameCtrl.Inst?.ForceWinBattle(true, 0f);
        if (input.WasPressed(Key.L)) GameCtrl.Inst?.ForceWinBattle(false, 0f);
    }

    static readonly eFunctionType[] UnlockedByKey = [eFunctionType.Upgrade, eFunctionType.Hero, eFunctionType.Event, eFunctionType.Shop];
}
