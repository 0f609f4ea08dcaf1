using System.Numerics;
using Engine;
using Engine.UI;

namespace Quenlit;

/// <summary>
/// Drives the effects demo: walks <see cref="walker"/> round a circle (its front-facer turns it),
/// and every <see cref="every"/> seconds throws <see cref="ball"/>, wherever it is, down onto the
/// ground <see cref="throwReach"/> to one side of where it started, then to the other. When it is
/// given interface coins, a gain template and a counter, every <see cref="burstEvery"/> seconds it
/// puts the coins back and bursts them, and sends <see cref="gainCount"/> copies of the template from
/// <see cref="gainFrom"/> to the counter; each finished effect adds to the count.
/// </summary>
public class EffectsDemoCom : Behaviour
{
    public Transform? walker;
    public Vector3 walkerCentre;
    /// <summary>Degrees a second the walker goes round.</summary>
    public float walkerTurn = 60f;
    public BallCom? ball;
    /// <summary>How far to the side of the ball's start, along x, a throw lands.</summary>
    public float throwReach = 1.5f;
    public float throwSec = 1.2f;
    public float every = 3f;
    public List<SceneObject> coins = [];
    public SceneObject? gain;
    public UILabel? counter;
    /// <summary>Where the gain copies start: a point of the world, which on a screen canvas is a canvas point.</summary>
    public Vector3 gainFrom;
    public int gainCount = 5;
    public float burstReach = 120f;
    public float burstEvery = 2.5f;
    public int count;

    GroundCircle _round;
    Vector3 _ballStart;
    float _wait;
    float _side = 1f;
    float _burstWait;
    Vector2[] _coinHome = [];
    Action? _coinsIn, _gainIn;

    protected override void OnFirstFrame()
    {
        if (walker is null || ball is null)
        {
            Log.Error($"{Owner.Path}: EffectsDemoCom needs walker and ball.");
            Enabled = false;
            return;
        }
        _round = GroundCircle.Through(walkerCentre, walker.Position, walkerTurn);
        _ballStart = ball.Transform.Position;
        _coinHome = coins.Select(c => c.GetBehaviour<UIRect>()?.AnchoredPosition ?? Vector2.Zero).ToArray();
        _coinsIn = () => Add(coins.Count);
        _gainIn = () => Add(gainCount);
        ShowCount();
    }

    void Add(int n)
    {
        count += n;
        ShowCount();
    }

    void ShowCount()
    {
        if (counter is { IsDestroyed: false } c) c.Text = "Coins " + count;
    }

    void Burst()
    {
        var live = true;
        foreach (var c in coins) live &= !c.Gone();
        if (coins.Count > 0 && live)
        {
            for (var i = 0; i < coins.Count; i++)
            {
                if (coins[i].GetBehaviour<UIRect>() is { } r) r.AnchoredPosition = _coinHome[i];
                if (coins[i].GetBehaviourInChildren<UIImage>() is { } img) img.Color = img.Color with { A = 1f };
            }
            CoinEffCom.BoomAndFlyTo(coins, burstReach, 0f, _coinsIn!);
        }
        if (!gain.Gone() && counter is { IsDestroyed: false } label)
            ResourceAnimEffCom.CreateResourceEffect(_gainIn, gain, gainFrom, UIConvert.LocalToWorld(label.Rect, Vector2.Zero), gainCount);
    }

    protected override void OnFrame()
    {
        _burstWait -= Clock.DeltaTime;
        if (_burstWait <= 0)
        {
            _burstWait += MathF.Max(burstEvery, 0.1f);
            Burst();
        }
        if (walker is { } w && !w.Owner.IsDestroyed && _round.Moves) w.Position = _round.Advance(Clock.DeltaTime, w.Position.Y);
        _wait -= Clock.DeltaTime;
        if (_wait > 0) return;
        // Never more than one throw a frame, however small the gap.
        _wait += MathF.Max(every, 0.1f);
        if (ball is { IsDestroyed: false } b)
        {
            var to = _ballStart with { X = _ballStart.X + _side * throwReach };
            to.Y = OrvelExtension.GetGroundPos(to, b.groundLayer).Y + BallCom.m_radius;
            b.FlyTo(to, throwSec, 0f);
            _side = -_side;
        }
    }
}
