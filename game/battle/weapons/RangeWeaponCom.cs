/*
 * Fires projectiles in step with the attack clip. OnAtk stores wielder and target, OnAnimKeyFrame
 * later settles whom to shoot at, and SetBullet takes a bullet from the pool, places it at a spawn
 * point and launches it with the buffed attack times the frame's share. The target field outlives
 * one key frame, so a replacement found on one frame also serves the next frames of that swing.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Quenlit;

namespace Ardenhold;

/// <summary>Launches a pooled projectile at the key frame; a frame "atk_N" fires one N-th of the attack.</summary>
public class RangeWeaponCom : BaseWeaponCom
{
    public BaseUnitCom? target;
    public BaseUnitCom? self;
    public BulletCom? bulletPrefab;
    public Transform? bulletSpawnPos;
    public List<Transform> randomBulletSpawnPosList = [];

    public override void OnAtk(BaseUnitCom wielder, BaseUnitCom target)
    {
        self = wielder;
        this.target = target;
    }

    public void OnAnimKeyFrame(string frameName)
    {
        if (!IsAtkFrame(frameName)) return;
        if (target is null || target.isDead || target.IsDestroyed)
        {
            target = null;
            // The prey died during the swing: shoot at whatever is in reach now.
            if (self is SoldierCom soldier && !soldier.isDead && !soldier.IsDestroyed)
            {
                soldier.SearchEnemy(canIgnoreYGap);
                if (soldier.Target is { } next && IsInRange(next)) target = next;
            }
            if (target is null) return;
        }
        else if (self is null || self.isDead || self.IsDestroyed) return;
        SetBullet(target, ShareOf(frameName));
    }

    /// <summary>1, or 1 / N for a frame named with "_N".</summary>
    public static float ShareOf(string? frameName)
    {
        if (frameName is null) return 1f;
        var i = frameName.IndexOf('_');
        if (i < 0) return 1f;
        var rest = frameName.AsSpan(i + 1);
        var end = rest.IndexOf('_');
        // Just the part between the first two underscores counts: "atk_3_1" leaves "3" and a share
        // of 1/3, while "atk_0" or "atk_x" gives the full 1.
        if (end >= 0) rest = rest[..end];
        return int.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? 1f / n : 1f;
    }

    public BulletCom? GetBullet() => bulletPrefab is null ? null : BulletCom.FromPool(bulletPrefab);

    public void SetBullet(BaseUnitCom target, float share)
    {
        var bullet = GetBullet();
        if (bullet is null) return;
        bullet.PlaceAfresh(GetRandomBulletSpawnPos(10)?.Position ?? Transform.Position);
        bullet.Atk(self, target, NumberUtils.Mutifloat(GetBuffedAtk(), share), force, maxRange, 0f);
    }

    public Transform? GetRandomBulletSpawnPos(int tries)
    {
        // Picks may repeat, so every try can miss an active point; the result is then
        // bulletSpawnPos, or failing that the first listed point even if inactive.
        for (var i = 0; i < tries; i++)
        {
            if (randomBulletSpawnPosList.Count == 0) return bulletSpawnPos;
            var pick = randomBulletSpawnPosList[Runtime.Random.Range(0, randomBulletSpawnPosList.Count)];
            if (pick is not null && pick.Owner.ActiveSelf) return pick;
        }
        return bulletSpawnPos ?? (randomBulletSpawnPosList.Count > 0 ? randomBulletSpawnPosList[0] : null);
    }
}
