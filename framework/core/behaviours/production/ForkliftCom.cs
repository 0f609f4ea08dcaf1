using System.Numerics;
using Engine;
using Engine.Tweens;

namespace Quenlit;

/// <summary>
/// A vehicle that drives an endless cycle: the trip out, where it unloads its <see cref="pile"/>
/// into <see cref="targetPile"/> when it carries something and the target has room, else the trip
/// back, where it hands over whatever it carries. Nothing starts it: its owner calls
/// <see cref="RunPath"/> once. The routes follow the waypoints' positions at wake; travel times
/// are measured on where the waypoints are now.
/// </summary>
public class ForkliftCom : Behaviour
{
    /// <summary>Travel times use at least this speed, so a speed of 0 cannot stall the cycle for ever.</summary>
    public const float MinSpeed = VehicleRoute.MinSpeed;

    /// <summary>Seconds between two items' hand-overs, and the first one's wait.</summary>
    public const float HandOverGap = 0.1f;

    /// <summary>Seconds the forklift stands after its last hand-over, and between two unloading tries.</summary>
    public const float UnloadWait = 0.5f;

    public List<Transform> goGetProductPathList = [];
    public List<Transform> backUnloadProductPathList = [];
    public Vector3[] goPath = [];
    public Vector3[] backPath = [];
    public PileCom? pile;
    public PileCom? targetPile;
    public float speed;

    // Cached so the hub's delayed entries can be found and cancelled again.
    readonly Action _runPath, _unload, _tripOutEnded;
    bool _warnedSpeed;

    public ForkliftCom()
    {
        _runPath = RunPath;
        _unload = Unload;
        _tripOutEnded = OnTripOutEnded;
    }

    protected override void OnWake()
    {
        goPath = PositionsOf(goGetProductPathList);
        backPath = PositionsOf(backUnloadProductPathList);
    }

    protected override void OnDestroyed() => CancelPending();

    /// <summary>True when the forklift may hand its load over now; a specialisation can hold it back.</summary>
    public virtual bool CanUnload() => true;

    /// <summary>Starts, or restarts, the cycle with the trip out.</summary>
    public void RunPath()
    {
        if (goPath.Length == 0)
            throw new InvalidOperationException($"{Owner.Path}: ForkliftCom has no waypoint on its trip out (goGetProductPathList).");
        if (pile is not { IsDestroyed: false })
            throw new InvalidOperationException($"{Owner.Path}: ForkliftCom has no pile to carry its load (pile).");
        CancelPending();
        MoveAlong(goPath, goGetProductPathList, _tripOutEnded);
    }

    /// <summary>The trip back (when there is one), then <see cref="Unload"/>.</summary>
    public void MoveToUnload()
    {
        CancelPending();
        Transform.KillTweens();
        if (backPath.Length == 0) Unload();
        else MoveAlong(backPath, backUnloadProductPathList, _unload);
    }

    /// <summary>
    /// Hands every item over, newest first, one every <see cref="HandOverGap"/> seconds, then starts
    /// the trip out again <see cref="UnloadWait"/> seconds after the last; while <see cref="CanUnload"/>
    /// is false, tries again every <see cref="UnloadWait"/> seconds where it stands.
    /// </summary>
    public void Unload()
    {
        CancelPending();
        if (!CanUnload())
        {
            SupportBehavior.AddCallbackAfter(UnloadWait, _unload);
            return;
        }
        var n = 0;
        if (pile is { IsDestroyed: false } load)
        {
            // Bounded by the count at the start, so a pile that failed to let an item go cannot hang the frame.
            for (var left = load.GetGoNum(); left > 0 && !load.IsEmpty(); left--)
            {
                n++;
                RemoveToTargetPile(n * HandOverGap);
            }
        }
        SupportBehavior.AddCallbackAfter(n * HandOverGap + UnloadWait, _runPath);
    }

    /// <summary>
    /// Takes the newest item off <see cref="pile"/> at once, where it stands, and after
    /// <paramref name="delay"/> seconds sends it flying into <see cref="targetPile"/>, or destroys it
    /// when there is no target pile by then.
    /// </summary>
    public void RemoveToTargetPile(float delay)
    {
        if (pile is not { IsDestroyed: false } load) return;
        load.RemoveLastOne(item =>
        {
            if (item is null) return;
            SupportBehavior.AddCallbackAfter(delay, () => HandOver(item));
        }, true);
    }

    void HandOver(SceneObject item)
    {
        if (item.IsDestroyed) return;
        if (targetPile is { IsDestroyed: false } target) target.AddGo(item, false);
        else item.Destroy();
    }

    /// <summary>Freezes the forklift's movement; pending hand-overs and the next start still run out.</summary>
    public void Pause() => Transform.PauseTweens();

    public void ContinueRun() => Transform.PlayTweens();

    /// <summary>Seconds to drive the polyline through the transforms' current world positions (0 for fewer than two).</summary>
    public float GetPathSpendSec(IReadOnlyList<Transform> path) =>
        path is null || path.Count < 2 ? 0f : VehicleRoute.Seconds(VehicleRoute.Length(path), speed, this, ref _warnedSpeed);

    // Faces the route's first point, drives straight to it, then follows the whole route.
    void MoveAlong(Vector3[] points, List<Transform> waypoints, Action arrived)
    {
        var t = Transform;
        t.KillTweens();
        var start = points[0];
        t.LookAtXZ(start);
        var approach = waypoints.Count > 0 ? VehicleRoute.Seconds(Vector3.Distance(t.Position, waypoints[0].Position), speed, this, ref _warnedSpeed) : 0f;
        var route = GetPathSpendSec(waypoints);
        t.MoveTo(start, approach).SetEase(Ease.Linear).OnComplete(() =>
            VehicleRoute.Drive(t, points, route).OnComplete(arrived));
    }

    void OnTripOutEnded()
    {
        if (pile is not { IsDestroyed: false } load || load.IsEmpty() || targetPile is not { IsDestroyed: false } target || target.IsFull()) MoveToUnload();
        else Unload();
    }

    void CancelPending()
    {
        SupportBehavior.RemoveCallback(_runPath);
        SupportBehavior.RemoveCallback(_unload);
    }

    static Vector3[] PositionsOf(List<Transform> waypoints)
    {
        var points = new Vector3[waypoints.Count];
        for (var i = 0; i < points.Length; i++) points[i] = waypoints[i].Position;
        return points;
    }
}
