using System.Numerics;
using Engine;

namespace Ardenhold;

/// <summary>The chapter runtime's hero skill: loaded with the battle, fired once, and where the camera looks.</summary>
public partial class ChapterCom
{
    public BaseSkillCom? currentSkill;

    /// <summary>
    /// Loads the selected hero's skill under this runtime. A skill whose template is missing or
    /// carries no skill behaviour is logged and left out: the battle goes on without one.
    /// </summary>
    public void InitSkill()
    {
        if (currentSkill.Alive()) currentSkill!.Owner.Destroy();
        currentSkill = null;
        var skill = PlayerModel.Loaded.GetCurrentSkill();
        if (skill is null) return;
        skill.GetSkillByModel(copy =>
        {
            if (copy is null)
            {
                battlePanel?.HideSkill();
                return;
            }
            if (this.Gone() || Owner.Gone())
            {
                copy.Destroy();
                return;
            }
            copy.SetParent(Owner, false);
            var com = copy.GetBehaviour<BaseSkillCom>();
            if (com is null)
            {
                Log.Error($"ChapterCom: the template of skill {skill.GetId()} carries no skill behaviour; the battle goes on without a skill.");
                copy.Destroy();
                battlePanel?.HideSkill();
                return;
            }
            currentSkill = com;
            com.SetModel(skill);
        });
    }

    /// <summary>Fires the loaded skill; a skill fires once per battle, however often this is called.</summary>
    public void FireSkill()
    {
        if (!currentSkill.Alive() || currentSkill!.IsFired()) return;
        currentSkill.Fire();
    }

    public bool IsCurrentSkillFired() => currentSkill.Alive() && currentSkill!.IsFired();

    /// <summary>The camera rig's position, else halfway between the own castle and the mean of the enemy castles.</summary>
    public Vector3 GetCameraFocusPos()
    {
        if (CameraRootCom.inst.Alive()) return CameraRootCom.inst!.Transform.Position;
        var sum = Vector3.Zero;
        var n = 0;
        foreach (var c in enemyCastles)
        {
            if (!c.Alive()) continue;
            sum += c.Transform.Position;
            n++;
        }
        var own = selfCastle.Alive() ? selfCastle!.Transform.Position : (Vector3?)null;
        if (n == 0) return own ?? Vector3.Zero;
        var enemies = sum / n;
        return own is { } o ? (o + enemies) * 0.5f : enemies;
    }

    void EndSkill()
    {
        if (currentSkill.Alive()) currentSkill!.OnBattleEnd();
    }
}
