using System.Numerics;
using Engine;

namespace Quenlit;

/// <summary>
/// Drives the effects demo: walks <see cref="walker"/> round a circle (its front-facer turns it),
/// and every <see cref="every"/> seconds throws <see cref="ball"/>, wherever it is, down onto the
/// ground <see cref="throwReach"/> to one side of where it started, then to the other.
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

    GroundCircle _round;
    Vector3 _ballStart;
    float _wait;
    float _side = 1f;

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
    }

    protected override void OnFrame()
    {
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
