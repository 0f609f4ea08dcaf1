using Engine;
using Engine.Tweens;

/// <summary>Runs its object along a spline through the object's spline mover and hears each control point it reaches.</summary>
public class SplineRunnerCom : Behaviour
{
    public SplineMover? controller;
    Action<int>? _reached;

    /// <summary>Starts over on <paramref name="spline"/>; the mover runs only with a spline.</summary>
    public void SetSpline(Spline? spline, float speed)
    {
        controller ??= GetBehaviour<SplineMover>();
        if (controller is null) return;
        controller.Spline = spline;
        controller.RelativePosition = 0f;
        controller.Speed = speed;
        controller.Enabled = spline is not null;
        // Subscribed once for the runner's life: setting a new spline must not hear each point twice.
        if (_reached is null)
        {
            _reached = OnReachPointEvent;
            controller.PointReached += _reached;
        }
    }

    public void SetSpeed(float spd) => Controller.Speed = spd;

    public void GoBack(bool back) => Controller.Backwards = back;

    public bool IsBacking() => Controller.Backwards;

    public int GetPointNum() => controller?.Spline is { } s ? s.PointCount : 0;

    /// <summary>Puts the object on control point <paramref name="id"/>, carrying on from there.</summary>
    public void SetToPos(int id) => Controller.MoveToPoint(id);

    void OnReachPointEvent(int index)
    {
        if (controller is null || controller.Spline is null) return;
        OnReachPoint(index);
    }

    /// <summary>Told the index of each control point the object reaches.</summary>
    public virtual void OnReachPoint(int id) { }

    SplineMover Controller => controller.Alive() && controller!.Spline is not null
        ? controller
        : throw new InvalidOperationException($"{Owner.Name}: the runner needs a spline mover with a spline.");

    protected override void OnDestroyed()
    {
        if (controller is not null && _reached is not null) controller.PointReached -= _reached;
    }
}
