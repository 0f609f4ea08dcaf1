using System.Numerics;
using Engine;
using Engine.Tweens;

namespace Quenlit;

/// <summary>
/// A conveyor belt: while working it makes an item from <see cref="prefab"/> every
/// <see cref="createFishGap"/> seconds of game time and carries it along the waypoints at
/// <see cref="speed"/>. It never destroys an item; whoever hears of the arrival decides.
/// </summary>
public class BeltCom : Behaviour
{
    const int PathResolution = 10;

    /// <summary>The waypoints, start first; items appear at the first.</summary>
    public List<Transform> path = [];
    public SceneObject? prefab;

    /// <summary>The items on the belt, oldest first.</summary>
    public List<SceneObject> createdGos = [];
    public float _lastCreateFishTime;

    /// <summary>The waypoints' world positions at the last spawn.</summary>
    public Vector3[] pathVectors = [];
    public bool isWorking;
    public float createFishGap = 1f;
    public bool randomRot;

    /// <summary>Largest yaw in degrees either way.</summary>
    public float randomRotRange = 15f;

    /// <summary>Units a second along the belt.</summary>
    public float speed = 1f;

    /// <summary>Travel time of the last spawned item.</summary>
    public float pathSec = 1f;
    public Action<SceneObject>? onCreateGoCb;
    public Action<SceneObject>? onArriveGoCb;
    public UVAnimCom? uiAnim;

    bool _warnedSpeed;

    public void SetWorking(bool working) => isWorking = working;
    public bool IsWorking() => isWorking;

    protected override void OnFrame()
    {
        if (!isWorking) return;
        var now = Clock.Time;
        if (now - _lastCreateFishTime <= createFishGap) return;
        _lastCreateFishTime = now;
        RefreshPath();
        RefreshSpeed();
        CreatePrefab(pathVectors);
    }

    /// <summary>Takes the waypoints' current world positions.</summary>
    public void RefreshPath()
    {
        if (pathVectors.Length != path.Count) pathVectors = new Vector3[path.Count];
        for (var i = 0; i < path.Count; i++) pathVectors[i] = path[i].Position;
    }

    /// <summary>The travel time over the waypoints as last taken, at <see cref="speed"/>.</summary>
    public void RefreshSpeed() => pathSec = VehicleRoute.Seconds(VehicleRoute.Length(pathVectors), speed, this, ref _warnedSpeed);

    /// <summary>Makes an item at the first point and sends it along all of them over <see cref="pathSec"/>.</summary>
    public SceneObject CreatePrefab(Vector3[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (prefab is null) throw new InvalidOperationException($"{Owner.Path}: the belt has no item template (prefab).");
        if (points.Length == 0) throw new InvalidOperationException($"{Owner.Path}: the belt needs at least one waypoint.");
        // Items destroyed on the way (by an area downstream) are no longer on the belt.
        createdGos.RemoveAll(g => g.IsDestroyed);

        var go = SceneObject.Copy(prefab);
        go.Transform.Position = points[0];
        if (randomRot)
        {
            var random = Runtime.Random;
            var v = random.Value;
            var s = random.Value;
            var yaw = s > 0.5f ? v * randomRotRange : -v * randomRotRange;
            go.Transform.Rotation = Transform.FromEuler(0, yaw, 0);
        }
        onCreateGoCb?.Invoke(go);
        go.Transform.PathTo(points, pathSec, PathKind.Linear, PathResolution)
            .SetEase(Ease.Linear)
            .OnComplete(() =>
            {
                createdGos.Remove(go);
                OnFinishGoMove(go);
                onArriveGoCb?.Invoke(go);
            });
        createdGos.Add(go);
        return go;
    }

    /// <summary>Called with each item that reached the end, before <see cref="onArriveGoCb"/>.</summary>
    public virtual void OnFinishGoMove(SceneObject go) { }

    /// <summary>Stops spawning and the surface, and halts every item where it is; they never arrive.</summary>
    public void Stop()
    {
        isWorking = false;
        uiAnim?.Stop();
        foreach (var go in createdGos)
            if (!go.IsDestroyed) go.Transform.KillTweens(complete: false);
    }

    public void DoPause()
    {
        foreach (var go in createdGos)
            if (!go.IsDestroyed) go.Transform.PauseTweens();
    }

    public void DoPlay()
    {
        foreach (var go in createdGos)
            if (!go.IsDestroyed) go.Transform.PlayTweens();
    }
}
