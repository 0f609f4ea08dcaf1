using System.Numerics;
using Engine;
using Engine.Tweens;

namespace Quenlit;

/// <summary>
/// Keeps a line of trucks moving through a chain of route segments. A new truck leaves the start as
/// soon as the newest one is a gap away; each truck stops while it is within the gap of the one
/// ahead; trucks that finished the last segment stand until their owner dequeues them, so the line
/// backs up and creation stops by itself.
/// </summary>
public class TruckLineCom : Behaviour
{
    /// <summary>The spacing used when none (or none above zero) is set: one second of driving at the default speed.</summary>
    public const float DefaultTruckGapDistance = 5f;

    /// <summary>Segment roots in order; a root's children are its waypoints. Trucks start on segment 0.</summary>
    public List<Transform> pathRoots = [];
    public Dictionary<Transform, Vector3[]> pathPosDic = [];
    public Dictionary<SceneObject, Tween?> truckTweens = [];
    /// <summary>The line's trucks, front-most first.</summary>
    public Queue<SceneObject> trucks = new();
    public SceneObject? truckPrefab;
    /// <summary>Least ground distance between trucks and between the newest truck and the start.</summary>
    public float truckGapDistance = DefaultTruckGapDistance;
    public float truckSpeed = 5f;
    public bool isRunning = true;
    public bool autoGoNextPath = true;

    bool _warnedSpeed;

    /// <summary>Raised with the truck and the segment index each time a truck finishes a segment.</summary>
    public event Action<SceneObject, int>? onTruckFinishPathEvent;

    // Without a gap every frame would start another truck on top of the last one.
    float Gap => truckGapDistance > 0 ? truckGapDistance : DefaultTruckGapDistance;

    protected override void OnFirstFrame()
    {
        pathPosDic.Clear();
        for (var i = 0; i < pathRoots.Count; i++)
        {
            var root = pathRoots[i];
            if (!pathPosDic.TryAdd(root, GetPathVector3sFromRoot(root)))
                Log.Error($"{nameof(TruckLineCom)} on '{Owner.Path}': pathRoots[{i}] ('{root.Owner.Path}') is already in the line; a segment may appear once.");
        }
        if (pathRoots.Count > 0 && pathPosDic[pathRoots[0]].Length == 0)
            Log.Error($"{nameof(TruckLineCom)} on '{Owner.Path}': pathRoots[0] ('{pathRoots[0].Owner.Path}') has no waypoints, so no truck can start.");
        if (truckPrefab is null)
            Log.Error($"{nameof(TruckLineCom)} on '{Owner.Path}': truckPrefab is not set, so no truck can start.");
    }

    protected override void OnFrame()
    {
        if (!isRunning || pathPosDic.Count == 0 || pathRoots.Count == 0) return;
        CheckAndCreateTruck();
        CheckAllTrucksDistance();
    }

    /// <summary>Stores the state, then plays or pauses every truck's drive. While stopped nothing is created or spaced.</summary>
    public void SetRunning(bool running)
    {
        isRunning = running;
        foreach (var tween in truckTweens.Values)
        {
            if (tween is null) continue;
            if (running) tween.Play(); else tween.Pause();
        }
    }

    /// <summary>Starts a truck at the start point unless the newest one still stands within the gap of it.</summary>
    public void CheckAndCreateTruck()
    {
        var points = pathPosDic[pathRoots[0]];
        if (points.Length == 0 || truckPrefab is null) return;
        if (Newest() is { } newest && newest.Transform.Position.DistanceXZ(points[0]) < Gap) return;
        var rot = Transform.FromEuler(GetRotInPathRootByIndex(pathRoots[0], 0));
        var truck = SceneObject.Copy(truckPrefab, points[0], rot);
        truck.SetActive(true);
        trucks.Enqueue(truck);
        RunTruck(truck, points);
    }

    SceneObject? Newest()
    {
        SceneObject? last = null;
        foreach (var t in trucks) last = t;
        return last;
    }

    /// <summary>From the front back: a truck within the gap of the one ahead stops, any other drives on.</summary>
    public void CheckAllTrucksDistance()
    {
        var gap = Gap;
        SceneObject? previous = null;
        foreach (var truck in trucks)
        {
            truckTweens.TryGetValue(truck, out var tween);
            if (previous is not null && previous.Transform.Position.DistanceXZ(truck.Transform.Position) < gap) tween?.Pause();
            else if (tween is { IsPlaying: false }) tween.Play();
            previous = truck;
        }
    }

    /// <summary>Drives the truck through <paramref name="points"/>; only while the line runs.</summary>
    public void RunTruck(SceneObject truck, Vector3[] points)
    {
        if (!isRunning) return;
        PathTween? tween = null;
        tween = VehicleRoute.Drive(truck.Transform, points, GetPathCostSec(points)).OnComplete(() =>
        {
            tween!.Kill();
            truckTweens[truck] = null;
            var index = GetPathIndex(points);
            try { onTruckFinishPathEvent?.Invoke(truck, index); }
            catch (Exception e) { Runtime.ReportError(e, $"{this}: a listener of {nameof(onTruckFinishPathEvent)} failed"); }
            OnTruckFinishedPath(truck, index);
        });
        truckTweens[truck] = tween;
    }

    /// <summary>Drives the truck through the segment at <paramref name="pathIndex"/>.</summary>
    public void RunTruck(SceneObject truck, int pathIndex)
    {
        if (pathIndex < 0 || pathIndex >= pathRoots.Count)
            throw new ArgumentOutOfRangeException(nameof(pathIndex), pathIndex, $"{nameof(TruckLineCom)} on '{Owner.Path}' has {pathRoots.Count} segments.");
        RunTruck(truck, pathPosDic[pathRoots[pathIndex]]);
    }

    /// <summary>The index of the segment whose stored points are this very array; -1 for any other.</summary>
    public int GetPathIndex(Vector3[] points)
    {
        for (var i = 0; i < pathRoots.Count; i++)
            if (pathPosDic.TryGetValue(pathRoots[i], out var stored) && ReferenceEquals(stored, points)) return i;
        return -1;
    }

    /// <summary>Seconds to drive the straight pieces between the points at <see cref="truckSpeed"/>.</summary>
    public float GetPathCostSec(Vector3[] points) => VehicleRoute.Seconds(VehicleRoute.Length(points), truckSpeed, this, ref _warnedSpeed);

    /// <summary>Takes the front-most truck off the line and returns it for its caller to dispose of.</summary>
    public SceneObject DequeueTruck()
    {
        var truck = trucks.Dequeue();
        truckTweens.Remove(truck);
        return truck;
    }

    /// <summary>World positions of the root's children, in child order.</summary>
    public Vector3[] GetPathVector3sFromRoot(Transform root)
    {
        var points = new Vector3[root.Owner.ChildCount];
        for (var i = 0; i < points.Length; i++) points[i] = root.Owner.GetChild(i).Transform.Position;
        return points;
    }

    /// <summary>World Euler angles (0 to 360) of the root's child at <paramref name="index"/>; zero when there is none.</summary>
    public Vector3 GetRotInPathRootByIndex(Transform root, int index) =>
        index >= 0 && index < root.Owner.ChildCount ? root.Owner.GetChild(index).Transform.EulerAngles : Vector3.Zero;

    /// <summary>With <see cref="autoGoNextPath"/>, sends the truck on to the next segment when there is one.</summary>
    public virtual void OnTruckFinishedPath(SceneObject truck, int pathIndex)
    {
        if (autoGoNextPath && pathIndex + 1 < pathRoots.Count) RunTruck(truck, pathIndex + 1);
    }
}
