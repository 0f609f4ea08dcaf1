using System.Globalization;
using System.Numerics;
using Ardenhold;
using Engine;
using Engine.UI;
using Quenlit;

namespace CampaignProbe;

/// <summary>How the probe's player summons and spends.</summary>
public enum Policy
{
    /// <summary>Summons nothing and buys nothing.</summary>
    Idle,

    /// <summary>Summons the cheapest unit whenever it can; spends on that unit's levels, then food, then the castle.</summary>
    Cheapest,

    /// <summary>
    /// Summons the strongest (dearest) unlocked unit it can afford whenever it can afford one;
    /// unlocks and levels units first, then food, then the castle.
    /// </summary>
    Sensible,
}

/// <summary>One battle of the campaign as the probe played it.</summary>
/// <remarks>
/// <see cref="Try"/> counts the battles on the chapter since the last won battle; <see cref="CoinsBefore"/> are
/// the coins at the menu, <see cref="CoinsToFight"/> what was left after the purchases (or the evolution),
/// <see cref="CoinsAfter"/> the coins once the battle paid (before an evolution screen's Go).
/// </remarks>
public sealed record BattleRow(int Battle, int CivilId, int ChapterId, int TechChapterId, int Try, bool? Won, float Seconds,
    BigInteger CoinsBefore, BigInteger CoinsToFight, BigInteger CoinsAfter, int Summoned, string Purchases)
{
    public BigInteger Earned => CoinsAfter - CoinsToFight;
}

/// <summary>
/// Plays the normal campaign headless as a player would: the Upgrade screen's own buttons between
/// battles (evolving when a win made it free), the Start button, the battle screen's summon buttons
/// and hero skill button, the end screen's close and the evolution screen's Go. No ads, no gems.
/// </summary>
public sealed class CampaignPlayer : IDisposable
{
    /// <summary>A battle still undecided after this much game time counts as lost.</summary>
    public const float MaxBattleSeconds = 600f;

    readonly Policy _policy;
    int _tries;

    /// <param name="startAge">A normal age to start in, as a player arrives in it (100 coins, its first units); by default the first.</param>
    public CampaignPlayer(string content, Policy policy, int seed, int? startAge = null)
    {
        _policy = policy;
        Game = new ProbeGame(content, seed);
        StepUntil(MenuShown, 20f, "the menu");
        // The player who finished the tutorials: the tutorial age passed as its evolution screen's Go
        // passes it (and so the ages before the one to start in), and the Upgrade tab opened as its tutorial opens it.
        if (Player.GetNormalModeCivilization() is not { } civ || !civ.IsNormalCivil()) Player.PassCurrentCivil();
        if (startAge is { } age && Player.GetAllNormalCivils().All(c => c.GetId() != age)) throw new ArgumentException($"{age} is no normal age", nameof(startAge));
        while (startAge is { } target && Player.GetNormalModeCivilization()!.GetId() != target) Player.PassCurrentCivil();
        Player.SetFunctionUnlock(eFunctionType.Upgrade, true);
        Ctrl.BackToMenu(null);
        StepUntil(MenuShown, 20f, "the menu");
    }

    public ProbeGame Game { get; }
    public List<BattleRow> Rows { get; } = [];

    PlayerModel Player => Game.Player;
    static GameCtrl Ctrl => GameCtrl.Inst ?? throw new InvalidOperationException("no GameCtrl");
    ChapterCom Chapter => Ctrl.FindChapter() ?? throw new InvalidOperationException("no chapter runtime");

    void StepUntil(Func<bool> done, float seconds, string what)
    {
        try { Game.StepUntil(done, seconds, what); }
        catch (TimeoutException e) { throw new TimeoutException(e.Message + "; " + Describe(), e); }
    }

    /// <summary>Where the game stands, for a probe that got stuck.</summary>
    string Describe()
    {
        var ui = Game.UI;
        var open = new (string, bool)[]
        {
            ("menu bar", ui.Get<BottomPanel>() is not null), ("start", ui.Get<BattleStartPanel>() is not null), ("upgrade", ui.Get<UpgradePanel>() is not null),
            ("battle", ui.Get<BattlePanel>() is not null), ("end", ui.Get<BattleEndPanel>() is not null), ("curtain", ui.Get<ChangeScenePanel>() is not null),
            ("new age", ui.Get<UnlockNewAgePanel>() is not null), ("evolution", ui.Get<CivilizationEvoPanel>() is not null), ("tutorial", ui.Get<TutorialPanel>() is not null),
        };
        return "state " + Ctrl.GetCurrentState()?.GetType().Name + ", screens: " + string.Join(", ", open.Where(o => o.Item2).Select(o => o.Item1))
            + "; errors: " + string.Join(" | ", Game.Errors);
    }

    bool MenuShown() => Ctrl.GetCurrentState() is GameCtrlBackToMenuState && !Ctrl.IsSwappingScene
        && Game.UI.Get<ChangeScenePanel>() is null && Game.UI.Get<BottomPanel>() is not null && Game.UI.Get<BattleStartPanel>() is not null;

    /// <summary>Every chapter of every normal age passed (the last age, having no next, is never passed itself).</summary>
    public bool CampaignDone => Player.GetAllNormalCivils().All(c => c.IsPassed() || c.IsAllChapterPassed());

    /// <summary>Every chapter of the age passed.</summary>
    public bool AgeDone(int civilId) => Player.GetCivilizationById(civilId) is { } civ && (civ.IsPassed() || civ.IsAllChapterPassed());

    /// <summary>
    /// Plays battles until the campaign is done (or <paramref name="until"/> holds), a chapter is lost
    /// <paramref name="maxLossesInRow"/> times in a row, or <paramref name="maxBattles"/> are played.
    /// </summary>
    public List<BattleRow> PlayCampaign(int maxLossesInRow, int maxBattles, Action<BattleRow>? onRow = null, Func<bool>? until = null)
    {
        var lossesInRow = 0;
        while (!CampaignDone && until?.Invoke() != true && Rows.Count < maxBattles)
        {
            var row = PlayBattle();
            onRow?.Invoke(row);
            lossesInRow = row.Won == true ? 0 : lossesInRow + 1;
            if (lossesInRow >= maxLossesInRow) break;
        }
        return Rows;
    }

    /// <summary>From the menu: spends on the Upgrade screen, starts the fighting chapter, plays it out and closes the end screen.</summary>
    public BattleRow PlayBattle()
    {
        var coinsBefore = Player.GetCoin();
        var purchases = Shop();
        var civ = Player.GetNormalModeCivilization()!;
        var chapterId = civ.GetFightingChapterId();
        var techId = civ.GetTechChapterId();
        var coinsToFight = Player.GetCoin();
        var tryNo = ++_tries;
        Game.Tap(Game.UI.Get<BattleStartPanel>()!.m_panel.StartBtn!.Owner);
        StepUntil(() => Ctrl.GetCurrentState() is GameCtrlStartSelectChapterState { IsStarted: true } s && s.Chapter is { gameStart: true }
            && Game.UI.Get<BattlePanel>() is { } hud && hud.m_go.ActiveSelf, 30f, "the battle");
        var (won, seconds, summoned) = Fight();
        CloseBattleEnd();
        StepUntil(() => MenuShown() || Game.UI.Get<CivilizationEvoPanel>() is not null, 30f, "the menu after the battle");
        // The age's last chapter won: the evolution screen leads into the next age.
        var coinsAfter = Player.GetCoin();
        if (Game.UI.Get<CivilizationEvoPanel>() is { } evo)
        {
            Game.Step(0.5f);
            Game.Tap(evo.m_panel.GoToNextCivilBtn!.Owner);
            StepUntil(MenuShown, 30f, "the menu of the next age");
        }
        if (won == true) _tries = 0;
        var row = new BattleRow(Rows.Count + 1, civ.GetId(), chapterId, techId, tryNo, won, seconds, coinsBefore, coinsToFight, coinsAfter, summoned, purchases);
        Rows.Add(row);
        return row;
    }

    (bool? Won, float Seconds, int Summoned) Fight()
    {
        var chapter = Chapter;
        var battle = (GameCtrlStartSelectChapterState)Ctrl.GetCurrentState()!;
        var hud = Game.UI.Get<BattlePanel>()!;
        var summoned = 0;
        while (!battle.IsEnd && chapter.GetPlayTime() < MaxBattleSeconds)
        {
            if (!chapter.gameStart) break;
            FireSkillWhenPressed(hud);
            if (ChooseSummon(hud, chapter) is { } button)
            {
                Game.Driver.Click(button.btn!.Owner);
                summoned++;
            }
            Game.Step();
        }
        var seconds = chapter.GetPlayTime();
        if (!battle.IsEnd) Ctrl.ForceWinBattle(false, 0f);
        StepUntil(() => battle.IsEnd, 10f, "the battle's end");
        bool? won = chapter.selfCastle!.isDead ? false : chapter.IsAllEnemyCastleDead() ? true : null;
        return (won, seconds, summoned);
    }

    // The hero skill once, when a crowd of enemies is on the field.
    void FireSkillWhenPressed(BattlePanel hud)
    {
        if (_policy == Policy.Idle || hud.m_panel.SkillBtn is not { IsInteractable: true } skill || !skill.Owner.ActiveInHierarchy) return;
        if (BattleCtrl.GetAllEnemies().Count(e => e is SoldierCom) < 4) return;
        Game.Driver.Click(skill.Owner);
    }

    BattlePanelUnitBtnCom? ChooseSummon(BattlePanel hud, ChapterCom chapter)
    {
        if (_policy == Policy.Idle) return null;
        var buttons = hud.battleUnitBtns.Values.Where(b => b.btn is not null && b.unitModel is { } u && u.IsUnlock() && b.GetStoredPrefab() is not null
            && b.btn.Owner.ActiveInHierarchy).ToList();
        if (buttons.Count == 0) return null;
        var food = chapter.GetRes(eBattleResType.Food);
        var affordable = buttons.Where(b => b.unitModel!.GetBattleResCost() <= food && b.btn!.IsInteractable).ToList();
        if (affordable.Count == 0) return null;
        if (_policy == Policy.Cheapest)
        {
            var cheapest = buttons.MinBy(b => b.unitModel!.GetBattleResCost())!;
            return affordable.Contains(cheapest) ? cheapest : null;
        }
        return affordable.MaxBy(b => b.unitModel!.GetBattleResCost());
    }

    void CloseBattleEnd()
    {
        StepUntil(() => Game.UI.Get<BattleEndPanel>() is { IsEnding: false }, 10f, "the battle end screen");
        var end = Game.UI.Get<BattleEndPanel>()!;
        // Its open tweens settle on unscaled time.
        Game.Step(0.4f);
        Game.Tap((end.allResItems.Count > 0 ? end.m_panel.CloseBtn : end.m_panel.OKBtn)!.Owner);
    }

    // ---- between battles ----

    /// <summary>Opens the Upgrade tab, evolves when a win made it free, spends as the policy says and goes back to the Battle tab; what was bought.</summary>
    string Shop()
    {
        if (_policy == Policy.Idle) return "";
        var bought = new List<string>();
        var bar = Game.UI.Get<BottomPanel>()!;
        Game.Tap(bar.m_panel.UpgradeBtn!.Owner);
        StepUntil(() => Game.UI.Get<UpgradePanel>() is not null, 5f, "the upgrade screen");
        Game.Step(0.5f);
        if (Player.IsCurrentNormalModeChapterWaitingToPushTech())
        {
            var screen = Game.UI.Get<UpgradePanel>()!;
            Game.Tap(screen.GetEvoBtnImageTrans()!);
            Game.Step(0.5f);
            Game.Tap(screen.GetEvoBtnTrans()!);
            bought.Add("evolve");
            StepUntil(() => Game.UI.Get<UnlockNewAgePanel>() is { } p && UIRect.Of(p.m_panel.ConfirmBtn!.Owner).Scale == Vector2.One, 20f, "the new-age screen");
            Game.Tap(Game.UI.Get<UnlockNewAgePanel>()!.m_panel.ConfirmBtn!.Owner);
            // The confirm goes back to the menu once its screen has closed.
            StepUntil(() => Game.UI.Get<UnlockNewAgePanel>() is null && Game.UI.Get<ChangeScenePanel>() is not null, 10f, "the curtain after evolving");
            StepUntil(MenuShown, 30f, "the menu after evolving");
            // The evolution leaves no coins to spend.
            return string.Join(" ", bought);
        }
        var upgrade = Game.UI.Get<UpgradePanel>()!;
        while (NextPurchase(upgrade) is { } buy)
        {
            var coins = Player.GetCoin();
            ScrollIntoView(buy.Button);
            Game.Tap(buy.Button);
            if (Player.GetCoin() >= coins) throw new InvalidOperationException("the tap on " + buy.Button.Path + " bought nothing");
            bought.Add(buy.What);
        }
        Game.Tap(bar.m_panel.BattleBtn!.Owner);
        StepUntil(MenuShown, 10f, "the Battle tab");
        return Summarise(bought);
    }

    // A unit row below the list's visible part is dragged up into it first, as a finger would.
    void ScrollIntoView(SceneObject button)
    {
        for (var o = button.Parent; o is not null; o = o.Parent)
        {
            if (o.GetBehaviour<UIScrollView>() is not { } scroll) continue;
            var view = (scroll.Viewport ?? UIRect.Of(scroll.Owner)).Owner;
            for (var i = 0; i < 10; i++)
            {
                var at = Game.Driver.ScreenCenter(button);
                var centre = Game.Driver.ScreenCenter(view);
                if (Game.Driver.HitAt(at) is { } hit && (hit == button || hit.IsDescendantOf(button))) break;
                var dy = Math.Clamp(centre.Y - at.Y, -300f, 300f);
                Game.Driver.DragFrom(centre, new Vector2(0, dy));
                Game.Step(0.5f);
            }
            return;
        }
    }

    sealed record Purchase(SceneObject Button, string What);

    Purchase? NextPurchase(UpgradePanel screen)
    {
        var coins = Player.GetCoin();
        var rows = screen.upgradeItemDic.Values.Where(r => r.model is not null).ToList();
        if (_policy == Policy.Cheapest) rows = [.. rows.Where(r => r.model!.IsUnlock()).OrderBy(r => r.model!.GetBattleResCost()).Take(1)];
        // Units first: the cheapest unlock or level the coins reach.
        var unit = rows.Where(r => !r.model!.IsUnlock() || r.model.GetLv() < r.model.GetMaxLv())
            .Select(r => (Row: r, Price: r.model!.GetUpgradeCost(r.model.GetLv() + 1)))
            .Where(x => x.Price <= coins).OrderBy(x => x.Row.model!.IsUnlock()).ThenBy(x => x.Price).FirstOrDefault();
        if (unit.Row is { } row)
            return new Purchase((row.model!.IsUnlock() ? row.upgradeBtn : row.unlockBtn)!.Owner, row.model.IsUnlock() ? "lv:" + row.model.GetName() : "unlock:" + row.model.GetName());
        if (Player.CanUpgradeFood() && Player.GetCurrentFoodUpgradeCost() <= coins) return new Purchase(screen.m_panel.UpgradeFoodBtn!.Owner, "food");
        if (Player.CanUpgradeCastle() && Player.GetCurrentCastleUpgradeCost() <= coins) return new Purchase(screen.m_panel.UpgradeCastleBtn!.Owner, "castle");
        return null;
    }

    static string Summarise(List<string> bought) => string.Join(" ", bought.GroupBy(b => b).Select(g => g.Count() == 1 ? g.Key : g.Key + "x" + g.Count().ToString(CultureInfo.InvariantCulture)));

    public void Dispose() => Game.Dispose();
}
