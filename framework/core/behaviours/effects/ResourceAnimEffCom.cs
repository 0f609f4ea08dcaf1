using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;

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

    /// <summary>
    /// One copy of the template: from <paramref name="pos"/> out to a random point, then to
    /// <paramref name="toPos"/> (world points). A copy with a rectangle is placed, turned and moved by
    /// it, in the space of the rectangle above it, where world points are what
    /// <see cref="UIConvert.LocalToWorld"/> gives; any other copy by its transform.
    /// </summary>
    public static void CreateCoinAnim(SceneObject? template, Vector3 pos, Vector3 toPos)
    {
        if (template.Gone()) return;
        var parent = template!.Parent;
        var copy = SceneObject.Copy(template, parent);
        var rect = copy.GetBehaviour<UIRect>();
        var turn = Runtime.Current.Random.Range(-90f, 90f);
        if (rect?.ParentRect is { } parentRect)
        {
            rect.Scale = Vector2.One;
            rect.Rotation = turn;
            copy.SetActive(true);
            FlyOnCanvas(copy, rect, parentRect, pos, toPos);
            return;
        }
        copy.Transform.LocalScale = Vector3.One;
        copy.Transform.LocalRotation = Transform.FromEuler(0f, 0f, turn);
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

    static void FlyOnCanvas(SceneObject copy, UIRect rect, UIRect parentRect, Vector3 pos, Vector3 toPos)
    {
        // A point that is on no canvas leaves the copy where the template stands.
        var s = UIConvert.WorldToLocal(parentRect, pos, out var local) ? local : rect.LocalPosition;
        rect.AnchoredPosition = AnchoredFor(rect, s);
        var c = RandomUtils.InsideUnitDisc();
        rect.AnchoredPositionTo(AnchoredFor(rect, s + new Vector2(c.X * 150f, c.Y * 200f)), 0.5f).BindTo(copy).OnComplete(() =>
        {
            // Read again: the canvas may have been resized during the burst.
            var end = !parentRect.IsDestroyed && UIConvert.WorldToLocal(parentRect, toPos, out var e) ? e : rect.LocalPosition;
            rect.AnchoredPositionTo(AnchoredFor(rect, end), 0.5f).BindTo(copy).OnComplete(copy.Destroy);
        });
    }

    // The anchored position that puts the rectangle's pivot at a point of its parent rectangle's own space.
    static Vector2 AnchoredFor(UIRect rect, Vector2 parentPoint) => rect.AnchoredPosition + parentPoint - rect.LocalPosition;
}
