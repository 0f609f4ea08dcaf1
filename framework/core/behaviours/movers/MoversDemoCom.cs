using System.Numerics;
using Engine;
using Engine.Tweens;

namespace Quenlit;

/// <summary>
/// Drives the movers demo: runs <see cref="runner"/> along <see cref="track"/> and back again
/// without end, and walks <see cref="leader"/> round a circle so its follower has something to follow.
/// </summary>
public class MoversDemoCom : Behaviour
{
    public SplineRunnerCom? runner;
    public Spline? track;
    public float runnerSpeed = 2f;
    public Transform? leader;
    public Vector3 circleCentre;
    /// <summary>Degrees a second the leader goes round.</summary>
    public float leaderTurn = 45f;

    GroundCircle _round;
    Action<int>? _reached;

    protected override void OnFirstFrame()
    {
        if (runner is null || track is null || leader is null)
        {
            Log.Error($"{Owner.Path}: MoversDemoCom needs runner, track and leader.");
            Enabled = false;
            return;
        }
        _round = GroundCircle.Through(circleCentre, leader.Position, leaderTurn);
        runner.SetSpline(track, runnerSpeed);
        if (runner.controller is { } mover)
        {
            _reached = TurnAtTheEnds;
            mover.PointReached += _reached;
        }
    }

    // At either end of the track the runner turns about.
    void TurnAtTheEnds(int index)
    {
        if (runner is not { IsDestroyed: false } r || track is null) return;
        if (index >= track.PointCount - 1) r.GoBack(true);
        else if (index <= 0) r.GoBack(false);
    }

    protected override void OnFrame()
    {
        if (leader is { } t && !t.Owner.IsDestroyed && _round.Moves) t.Position = _round.Advance(Clock.DeltaTime, t.Position.Y);
    }

    protected override void OnDestroyed()
    {
        if (_reached is not null && runner?.controller is { } mover) mover.PointReached -= _reached;
    }
}
