using System.Numerics;
using Engine;
using Quenlit;

namespace Ardenhold;

// Progress through the ages and their chapters, and the prices of the current age.
public partial class PlayerModel
{
    /// <summary>Sends an analytics event by name, through the registered analytics manager (none: dropped).</summary>
    public static Action<string> TriggerAnalytics = name => Mgr.AnalyMgr?.TriggerEvent(name);

    // ---- ages ----

    public void SetCurrentCivilizationId(int id) => Info.currentCivilizationId = id;

    public CivilizationModel? GetNextCivilization() => GetCivilizationById(Info.currentCivilizationId)?.GetNextCivil();

    public List<CivilizationModel> GetAllNormalCivils() => civilizations.FindAll(c => c.GetCivilType() == (int)eCivilType.Normal);

    public List<CivilizationModel> GetAllEventCivils() => civilizations.FindAll(c => c.GetCivilType() == (int)eCivilType.Event);

    public List<CivilizationModel> GetPassedCivils() => civilizations.FindAll(c => c.IsPassed());

    /// <summary>The chosen event age; otherwise the first unpassed one (remembered), or the first one when all are passed.</summary>
    public CivilizationModel? GetCurrentEventCivil()
    {
        if (Info.currentEventCivilizationId != -1) return GetCivilizationById(Info.currentEventCivilizationId);
        CivilizationModel? first = null;
        foreach (var civ in civilizations)
        {
            if (civ.GetCivilType() != (int)eCivilType.Event) continue;
            first ??= civ;
            if (civ.IsPassed()) continue;
            Info.currentEventCivilizationId = civ.GetId();
            return civ;
        }
        return first;
    }

    /// <summary>
    /// Whether <paramref name="a"/> comes after <paramref name="b"/> on the chain of next ages. A chain
    /// that comes back on itself without a last age has no answer: that is a table fault, reported
    /// with the ids that loop.
    /// </summary>
    public bool IsACivilAfterB(CivilizationModel a, CivilizationModel b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var walked = new List<int>();
        while (true)
        {
            if (a.GetId() == b.GetId()) return false;
            if (a.GetCivilType() != b.GetCivilType()) return false;
            if (b.GetNextCivilId() == a.GetId()) return true;
            var loopAt = walked.IndexOf(b.GetId());
            if (loopAt >= 0)
                throw new InvalidOperationException("The NextCivilId values of the civilizations loop: "
                    + string.Join(" -> ", walked.Skip(loopAt).Append(b.GetId()).Select(Dec)));
            walked.Add(b.GetId());
            var next = GetCivilizationById(b.GetNextCivilId());
            if (next is null) return false;
            b = next;
            if (b.IsTheLastCivil()) return false;
        }
    }

    public List<ChapterModel> GetAllChaptersInCivil(CivilizationModel civ)
    {
        var ids = civ.GetContainChapterIds();
        return chapterModels.FindAll(c => ids.Contains(c.GetId()));
    }

    public List<ChapterModel> GetUnPassedChaptersInCivil(CivilizationModel civ) =>
        GetAllChaptersInCivil(civ).FindAll(c => !c.HasPass());

    // ---- chapters of the normal mode ----

    public ChapterModel? GetNormalModeFightingChapter() =>
        GetNormalModeCivilization() is { } civ ? GetChapterById(civ.GetFightingChapterId()) : null;

    public ChapterModel? GetNormalModeNextTechChapter()
    {
        if (GetNormalModeCivilization() is not { } civ) return null;
        var tech = civ.GetTechChapterId();
        var order = civ.GetChapterOrderById(tech);
        var ids = civ.GetContainChapterIds();
        return order < 0 || order + 1 >= ids.Count ? null : GetChapterById(ids[order + 1]);
    }

    public void SetCurrentFightingChapterId(int id) => GetNormalModeCivilization()?.SetFightingChapterId(id);

    public void SetCurrentTechChapterId(int id) => GetNormalModeCivilization()?.SetTechChapterId(id);

    public bool IsCurrentNormalModeChapterWaitingToPushTech() => GetNormalModeCivilization()?.IsWaitingToPushTech() ?? false;

    // ---- prices and values of the current age ----

    CivilizationModel CurrentCivil() =>
        GetNormalModeCivilization() ?? throw new InvalidOperationException("The civilization table is empty: there is no current civilization.");

    /// <summary>The income unit: the current castle and food upgrade prices together.</summary>
    public BigInteger GetRewardCoinPerMin() => GetCurrentCastleUpgradeCost() + GetCurrentFoodUpgradeCost();

    public BigInteger GetCurrentCastleUpgradeCost() => CurrentCivil().GetCurrentCastleUpgradeCost();

    public BigInteger GetCurrentFoodUpgradeCost() => CurrentCivil().GetCurrentFoodUpgradeCost();

    public int GetCurrentCastleLv() => CurrentCivil().GetCastleLv();

    public int GeturrentFoodLv() => CurrentCivil().GetFoodLv();

    public bool CanUpgradeCastle() => CurrentCivil().CanUpgradeCastle();

    public bool CanUpgradeFood() => CurrentCivil().CanUpgradeFood();

    public BigInteger GetNormalCivilCastleHP() => CurrentCivil().GetCastleHP();

    public float GetNormalFoodProduceSpeed() => CurrentCivil().GetFoodProduceSpeed();

    /// <summary>Two and a half times the dearest unlock price among the tech chapter's units.</summary>
    public BigInteger GetCurrentCivilEvolutionCost()
    {
        var max = BigInteger.Zero;
        if (GetNormalModeTechChapter() is { } tech)
            foreach (var id in tech.GetAllChapterRequireUnitIds())
                if (GetUnitById(id) is { } unit)
                    max = BigInteger.Max(max, unit.GetUpgradeCost(0));
        return NumberUtils.Mutifloat(max, 2.5f);
    }

    public BigInteger GetCurrentCivilAverCost() => NumberUtils.Mutifloat(GetRewardCoinPerMin(), 0.5f);

    public BigInteger GetCastleSumDropReward() => NumberUtils.Mutifloat(GetRewardCoinPerMin(), 0.5f) * 3;

    public void SetCurrentFoodLv(int lv)
    {
        var civ = CurrentCivil();
        var old = civ.GetFoodLv();
        if (lv < 0) lv = 0;
        civ.SetFoodLv(lv);
        if (old < lv) TriggerAnalytics(UpgradeEvents.UpgradeFood + "_" + Dec(civ.GetId()));
    }

    public void SetCurrentCastleLv(int lv)
    {
        var civ = CurrentCivil();
        var old = civ.GetCastleLv();
        if (lv < 0) lv = 0;
        civ.SetCastleLv(lv);
        if (old < lv) TriggerAnalytics(UpgradeEvents.UpgradeCastle + "_" + Dec(civ.GetId()));
    }

    // ---- moving on ----

    /// <summary>The normal battle of the fighting chapter was won.</summary>
    public void PassNormalModeCurrentChapter()
    {
        var civ = CurrentCivil();
        var passed = GetChapterById(civ.GetFightingChapterId())
            ?? throw new InvalidOperationException($"Civilization {Dec(civ.GetId())} fights chapter {Dec(civ.GetFightingChapterId())}, which the chapter table does not hold.");
        passed.SetHasPass(true);
        RefreshFunctionUnlocks(passed);
        var techId = civ.GetTechChapterId();
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "PassNormalModeCurrentChapter()=> current fighting chapter id:{0}", passed.GetId()));
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "PassNormalModeCurrentChapter()=> current tech chapter id:{0}", techId));
        if (passed.GetId() != techId)
        {
            civ.SetFightingChapterToTheNext();
        }
        else if (!civ.IsTheLastChapter(techId))
        {
            civ.SetFightingChapterToTheNext();
            civ.SetWaitingToPushTech(true);
        }
        Save();
        EvtDispatcher.Trigger(OnPassChapterEvt, passed);
    }

    /// <summary>Whether a won chapter of a normal age has opened the Upgrade function (rather than the tutorial that teaches it).</summary>
    public bool IsUpgradeOpenedByAWin()
    {
        foreach (var civ in GetAllNormalCivils())
            foreach (var chapter in GetAllChaptersInCivil(civ))
                if (chapter.HasPass() && chapter.GetId() >= UnlockUpgradeLevel) return true;
        return false;
    }

    /// <summary>Opens the menu functions whose level the passed chapter's id reaches.</summary>
    public void RefreshFunctionUnlocks(ChapterModel passedChapter)
    {
        var i = passedChapter.GetId();
        if (i >= UnlockUpgradeLevel && !IsFunctionUnlock(eFunctionType.Upgrade)) SetFunctionUnlock(eFunctionType.Upgrade, true);
        if (i >= UnlockHeroLevel && !IsFunctionUnlock(eFunctionType.Hero)) SetFunctionUnlock(eFunctionType.Hero, true);
        if (i >= UnlockShopLevel && !IsFunctionUnlock(eFunctionType.Shop)) SetFunctionUnlock(eFunctionType.Shop, true);
        if (i >= UnlockEventLevel && !IsFunctionUnlock(eFunctionType.Event)) SetFunctionUnlock(eFunctionType.Event, true);
    }

    /// <summary>
    /// Evolves the current age when a won battle made it free, or at once with <paramref name="force"/>
    /// (the caller has paid): the tech chapter moves on, fighting starts again at the first chapter and
    /// the coins go to 0.
    /// </summary>
    public (CivilizationModel? civ, ChapterModel? techChapter) PushTechChapterToTheNext(bool force)
    {
        if (GetNormalModeCivilization() is not { } civ) return (null, null);
        if (force) civ.SetWaitingToPushTech(true);
        if (civ.IsWaitingToPushTech())
        {
            civ.SetWaitingToPushTech(false);
            civ.SetTechChapterToTheNext();
            civ.SetFightingChapterToTheFirst();
            SetCoin(0);
            Save();
        }
        var tech = GetChapterById(civ.GetTechChapterId());
        tech?.SetHasUnlock(true);
        return (civ, tech);
    }

    /// <summary>
    /// The current age is complete: the first normal age not yet passed becomes current (the last
    /// normal age when all are), with 100 coins. Event and tutorial ages are never made current here.
    /// </summary>
    public void PassCurrentCivil()
    {
        var civ = CurrentCivil();
        civ.SetPass(true);
        var normal = GetAllNormalCivils();
        var next = normal.Find(c => !c.IsPassed()) ?? (normal.Count > 0 ? normal[^1] : GetTheLastCivilization());
        if (next is not null) SetCurrentCivilizationId(next.GetId());
        SetCoin(100);
        Save();
    }

    /// <summary>
    /// An event battle was won: the chapter is passed and the event age fights its next chapter. Its
    /// last chapter passes the age, so the next event age is offered; a replayed chapter moves nothing.
    /// </summary>
    public void PassEventChapter(int civilId, int chapterId)
    {
        if (GetChapterById(chapterId) is { } chapter) chapter.SetHasPass(true);
        else Log.Error("PassEventChapter: no chapter with id " + Dec(chapterId));
        if (GetCivilizationById(civilId) is not { } civ) Log.Error("PassEventChapter: no civilization with id " + Dec(civilId));
        else if (civ.GetFightingChapterId() == chapterId)
        {
            if (!civ.IsTheLastChapter(chapterId)) civ.SetFightingChapterToTheNext();
            else if (civ.IsAllChapterPassed())
            {
                civ.SetPass(true);
                if (Info.currentEventCivilizationId == civilId) Info.currentEventCivilizationId = -1;
            }
        }
        Save();
    }
}
