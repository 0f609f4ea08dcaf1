using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweens;

namespace Quenlit;

/// <summary>
/// A resource gain: copies of a template appear one after another at a start point, burst out in
/// their parent's space, fly to an end point and go. The pauses between copies follow real time;
/// the copies' own flights follow game time.
/// </summary>
public class ResourceAnimEffCom
{
    /// <summary>
    /// Makes <paramref name="coinNum"/> copies, 0.02 s of real time apart, then calls
    /// <paramref name="cb"/> after coinNum × 50 ms more. With no copies <paramref name="cb"/> runs before this returns.
    /// </summary>
    public static void CreateResourceEffect(Action? cb, SceneObject? template, Vector3 start, Vector3 end, int coinNum)
    {
        if (coinNum <= 0)
        {
            cb?.Invoke();
            return;
        }
        SupportBehavior.Inst.StartRoutine(Effect(cb, template, start, end, coinNum));
    }

    static IEnumerator Effect(Action? cb, SceneObject? template, Vector3 start, Vector3 end, int coinNum)
    {
        for (var i = 0; i < coinNum; i++)
        {
            yield return Wait.RealSeconds(0.02f);
            CreateCoinAnim(template, start, end);
        }
        yield return Wait.RealSeconds((int)(coinNum * 50f) / 1000f);
        cb?.Invoke();
    }

    /// <summary>One copy of the template: from <paramref name="pos"/> out to a random point, then to <paramref name="toPos"/> (world points).</summary>
    public static void CreateCoinAnim(SceneObject? template, Vector3 pos, Vector3 toPos)
    {
        if (template.Gone()) return;
        var parent = template!.Parent;
        var copy = SceneObject.Copy(template, parent);
        copy.Transform.LocalScale = Vector3.One;
        copy.Transform.LocalRotation = Transform.FromEuler(0f, 0f, Runtime.Current.Random.Range(-90f, 90f));
        copy.SetActive(true);
        var s = parent is null ? pos : parent.Transform.InverseTransformPoint(pos);
        copy.Transform.LocalPosition = s;
        var c = RandomUtils.InsideUnitDisc();
        copy.Transform.MoveLocalTo(new Vector3(s.X + c.X * 150f, s.Y + c.Y * 200f, 0f), 0.5f).BindTo(copy).OnComplete(() =>
        {
            var to = parent is null || parent.IsDestroyed ? toPos : parent.Transform.InverseTransformPoint(toPos);
            copy.Transform.MoveLocalTo(to, 0.5f).BindTo(copy).OnComplete(copy.Destroy);
        });
    }
}
