using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;

namespace Quenlit;

/// <summary>
/// A coin of an interface burst: it jumps to a point near itself, then fades. Both tweens run on
/// real time, so a paused game still shows the burst. A coin with a rectangle moves by its
/// anchored position (where the window draws it); any other coin by its local position.
/// </summary>
public class CoinEffCom : Behaviour
{
    public Tween? t1;
    public Tween? t2;

    /// <summary>
    /// Bursts every coin within <paramref name="r"/> of where it is; <paramref name="cb"/> runs once,
    /// after the last coin's fade. An empty list has nothing to wait for, so <paramref name="cb"/>
    /// runs at once. <paramref name="spd"/> is kept for callers and not used.
    /// </summary>
    public static void BoomAndFlyTo(IReadOnlyList<SceneObject> coins, float r, float spd, Action cb)
    {
        ArgumentNullException.ThrowIfNull(coins);
        ArgumentNullException.ThrowIfNull(cb);
        if (coins.Count == 0)
        {
            cb();
            return;
        }
        var arrived = 0;
        var total = coins.Count;
        void OneDone()
        {
            arrived++;
            if (arrived == total) cb();
        }
        foreach (var coin in coins)
        {
            var com = coin.GetMissingComponent<CoinEffCom>();
            com.Reset();
            var c = RandomUtils.InsideUnitDisc();
            var p = LocalPoint(coin);
            com.CoinMove(new Vector3(p.X + c.X * r, p.Y + c.Y * r, p.Z), OneDone);
        }
    }

    // Where a coin stands in its parent: a rectangle's anchored position (z 0), else the local position.
    static Vector3 LocalPoint(SceneObject coin) =>
        coin.GetBehaviour<UIRect>() is { } rect ? new Vector3(rect.AnchoredPosition, 0) : coin.Transform.LocalPosition;

    /// <summary>
    /// Moves to the local point <paramref name="tmp"/> (the anchored position on a rectangle, whose z
    /// is not used), then fades; <paramref name="cb"/> runs when the fade ends.
    /// </summary>
    public void CoinMove(Vector3 tmp, Action? cb)
    {
        Tween move = Owner.GetBehaviour<UIRect>() is { } rect
            ? rect.AnchoredPositionTo(new Vector2(tmp.X, tmp.Y), 0.3f)
            : Transform.MoveLocalTo(tmp, 0.3f);
        t1 = move.SetTimeScale(1f).SetUnscaled().BindTo(this).OnComplete(() =>
        {
            t1 = null;
            var image = Owner.GetBehaviourInChildren<UIImage>();
            var delay = Runtime.Random.Range(0f, 0.5f);
            if (image is null)
            {
                // Nothing to fade: the coin still keeps its place in the count after the same pause.
                t2 = Tween.Number(0f, 1f, 0.2f, static _ => { }).SetDelay(delay).SetTimeScale(1f).SetUnscaled().BindTo(this).OnComplete(() => { t2 = null; cb?.Invoke(); });
                return;
            }
            t2 = image.FadeTo(0.1f, 0.2f).SetDelay(delay).SetTimeScale(1f).SetUnscaled().BindTo(this).OnComplete(() => { t2 = null; cb?.Invoke(); });
        });
    }

    /// <summary>Stops both tweens where they are, without their end callbacks.</summary>
    public void Reset()
    {
        t1?.Kill();
        t2?.Kill();
        t1 = t2 = null;
    }
}
