using System.Numerics;
using Engine;
using Engine.Tweens;

namespace Quenlit;

/// <summary>
/// A truck that drives to its loading spot, waits there until its pile is full, drives away and
/// removes itself. Through its own trigger it stops behind trucks ahead of it, and drives on a
/// second after the one it waits for has left.
/// </summary>
public class TruckCom : Behaviour, ITriggerReceiver
{
    /// <summary>Seconds of game time between looks at the pile, and from the way clearing to driving on.</summary>
    const float WaitSec = 1f;

    public PileCom? currentPile;
    public float lastCheckTime;
    public List<Transform> goToLoadPath = [];
    public List<Transform> goBackPath = [];
    public TruckCom? truckOnTheWay;
    public float speed = 5f;
    public string targetTag = "Truck";
    public Tween? tween;
    public bool isOnPosition;

    bool _warnedSpeed;

    protected override void OnFirstFrame() => GoToLoad();

    protected override void OnFrame()
    {
        if (!isOnPosition) return;
        var now = Clock.Time;
        if (now - lastCheckTime <= WaitSec) return;
        lastCheckTime = now;
        CheckPile();
    }

    public void GoToLoad() => GoPath(goToLoadPath, () => isOnPosition = true);

    public void GoBack() => GoPath(goBackPath, () => Owner.Destroy());

    /// <summary>Drives through the waypoints as they stand now; ignored while driving and for no waypoints.</summary>
    public void GoPath(List<Transform> path, Action? finishCb)
    {
        if (tween is not null || path.Count == 0) return;
        var points = new Vector3[path.Count];
        for (var i = 0; i < points.Length; i++) points[i] = path[i].Position;
        tween = VehicleRoute.Drive(Transform, points, GetPathSpendSec(path)).OnComplete(() =>
        {
            // Cleared even when the callback fails, or the truck would never drive again.
            try { finishCb?.Invoke(); }
            finally { tween = null; }
        });
    }

    /// <summary>Drives away once the pile is full; a truck without a pile counts as loaded.</summary>
    public void CheckPile()
    {
        if (IsFull()) GoBack();
    }

    public bool IsMoving() => tween is { IsPlaying: true };

    public bool IsFull() => currentPile is null || currentPile.IsFull();

    public void Pause() => tween?.Pause();

    public void GoOnRun() => tween?.Play();

    /// <summary>Seconds to drive the straight pieces through the waypoints' current positions at <see cref="speed"/>.</summary>
    public float GetPathSpendSec(List<Transform> path) => VehicleRoute.Seconds(VehicleRoute.Length(path), speed, this, ref _warnedSpeed);

    /// <summary>Whether <paramref name="truck"/>, found ahead, holds this one up.</summary>
    public virtual bool IsTruckOnTheWay(TruckCom truck) => true;

    public void TriggerEntered(Collider other)
    {
        var o = other.Owner;
        if (o.Tag != targetTag || o.GetBehaviour<TruckCom>() is not { } truck || truck == this) return;
        // Two trucks that meet would otherwise wait for each other for ever.
        if (truck.truckOnTheWay == this) return;
        if (Transform.InverseTransformPoint(truck.Transform.Position).Z <= 0 || !IsTruckOnTheWay(truck)) return;
        truckOnTheWay = truck;
        Pause();
    }

    public void TriggerExited(Collider other)
    {
        var o = other.Owner;
        if (o.Tag != targetTag || o.GetBehaviour<TruckCom>() != truckOnTheWay) return;
        truckOnTheWay = null;
        SupportBehavior.AddCallbackAfter(WaitSec, GoOnRun);
    }
}
