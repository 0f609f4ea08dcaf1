using Engine;
using Quenlit;

namespace Ardenhold;

/// <summary>A hero: unlocked by its first card, levelled by pieces, raising every unit's attack or hit points.</summary>
public class HeroModel : BaseInfoModel
{
    public const string OnHeroUpgradeEvt = "OnHeroUpgrade";
    public const string OnHeroUnlockEvt = "OnHeroUnlock";

    public static readonly Dictionary<string, object?> SpriteDic = [];

    /// <summary>The hero's skill, fetched on first use and then kept.</summary>
    public SkillModel? skill;

    internal HeroInfo Info => info as HeroInfo ?? throw new InvalidOperationException($"{nameof(HeroModel)} has no {nameof(HeroInfo)} record.");
    internal HeroData Row => data as HeroData ?? throw new InvalidOperationException($"{nameof(HeroModel)} has no {nameof(HeroData)} row.");

    /// <summary>A hero the table unlocks starts at level 1 with no pieces.</summary>
    public override void Init()
    {
        if (IsInitUnlock() && !IsUnlock())
        {
            Unlock(true);
            SetPieceNum(GetMaxPieceNumByCurrentLv());
        }
    }

    public bool IsInitUnlock() => Row.IsInitUnlock > 0;

    public bool IsUnlock() => Info.unlock;

    public void Unlock(bool unlock)
    {
        if (Info.unlock == unlock) return;
        Info.unlock = unlock;
        EvtDispatcher.Trigger(OnHeroUnlockEvt, this);
    }

    public int GetLv() => Info.lv;

    /// <summary>A new level is raised and carried to the skill, if the skill has been fetched.</summary>
    public void SetLv(int lv)
    {
        if (lv == Info.lv) return;
        Info.lv = lv;
        EvtDispatcher.Trigger(OnHeroUpgradeEvt, this);
        skill?.SetLv(lv);
    }

    public int GetPieceNum() => Info.currentPieceNum;

    public int GetMaxPieceNumByCurrentLv() => Info.lv + 1;

    public int GetMaxPieceNumByLv(int lv) => lv + 1;

    /// <summary>Gains at most one level when the pieces reach the need; the rest stay collected.</summary>
    public void SetPieceNum(int n)
    {
        var need = Info.lv + 1;
        if (n >= need)
        {
            SetLv(Info.lv + 1);
            n -= need;
        }
        if (n == Info.currentPieceNum) return;
        Info.currentPieceNum = n;
        EvtDispatcher.Trigger(OnHeroUpgradeEvt, this);
    }

    public void AddPieceNum(int p)
    {
        if (p <= 0) return;
        if (!IsUnlock()) Unlock(true);
        SetPieceNum(Info.currentPieceNum + p);
    }

    public bool IsUnlockAndHasPieces() => IsUnlock() || Info.currentPieceNum > 0;

    /// <summary>The pieces reach the next level's need; surplus pieces do not hide a level that is ready.</summary>
    public bool CanUpgrade() => Info.currentPieceNum >= Info.lv + 1;

    public void Upgrade()
    {
        var need = Info.lv + 1;
        if (Info.currentPieceNum < need) return;
        SetPieceNum(Info.currentPieceNum - need);
        SetLv(Info.lv + 1);
    }

    public float GetPlusByQuality() => (eQuality)Row.Quality switch
    {
        eQuality.Common => 0.03f,
        eQuality.Rare => 0.05f,
        eQuality.Epic => 0.07f,
        _ => 0f,
    };

    public float GetPlusValue(int lv) => GetPlusByQuality() * lv;

    public float GetNextLvPlusValue() => GetPlusByQuality() * (Info.lv + 1);

    public float GetAtkPlus() => Row.HeroType == (int)eHeroType.HP ? 0f : GetPlusByQuality() * Info.lv;

    public float GetHPPlus() => Row.HeroType == (int)eHeroType.Atk ? 0f : GetPlusByQuality() * Info.lv;

    public SkillModel? GetSkill()
    {
        if (skill is null && Row.SkillId >= 0) skill = PlayerModel.Loaded.GetSkillById(Row.SkillId);
        return skill;
    }

    public int GetSkillId() => Row.SkillId;
    public int GetQuality() => Row.Quality;
    public int GetHeroType() => Row.HeroType;

    /// <summary>The name key.</summary>
    public string GetName() => Row.Name;

    public string GetDesc() => GameServices.GetStr("HeroDes_" + Row.Name);

    public void GetIcon(Action<object?>? cb) => PlayerModel.GetIcon(cb, "Icon/Hero/ic_hero_" + PlayerModel.Dec(Row.Id), SpriteDic);
}

/// <summary>Percentage weights of the qualities in a hero-card draw.</summary>
public class HeroCardProbability
{
    public float commonProbability = 80;
    public float rareProbability = 15;
    public float epicProbability = 5;
}

public static class QualityUtils
{
    public static Color GetColorByQuality(eQuality quality) => quality switch
    {
        eQuality.Common => new Color(0f, 0.576f, 0.945f, 1f),
        eQuality.Rare => new Color(0.714f, 0.392f, 1f, 1f),
        eQuality.Epic => new Color(1f, 0.8f, 0.043f, 1f),
        _ => new Color(1f, 1f, 1f, 1f),
    };
}
