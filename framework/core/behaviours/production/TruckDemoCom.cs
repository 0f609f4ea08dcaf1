using Engine;

namespace Quenlit;

/// <summary>
/// Drives the truck demo's line: a truck that has stood <see cref="stand"/> seconds at the end of
/// the last segment leaves the line and is removed, so the line keeps moving instead of backing up.
/// </summary>
public class TruckDemoCom : Behaviour
{
    public TruckLineCom? line;
    public float stand = 1f;

    // Trucks at the end of the line, oldest first, with the game time each arrived.
    readonly Queue<(SceneObject Truck, float At)> _arrived = new();
    readonly Action<SceneObject, int> _finished;
    TruckLineCom? _heard;

    public TruckDemoCom() => _finished = OnFinished;

    protected override void OnFirstFrame()
    {
        if (line is null)
        {
            Log.Error($"{Owner.Path}: TruckDemoCom needs line.");
            Enabled = false;
            return;
        }
        _heard = line;
        line.onTruckFinishPathEvent += _finished;
    }

    void OnFinished(SceneObject truck, int pathIndex)
    {
        if (_heard is { } l && pathIndex == l.pathRoots.Count - 1) _arrived.Enqueue((truck, Clock.Time));
    }

    protected override void OnFrame()
    {
        if (_heard is not { IsDestroyed: false } l) return;
        while (_arrived.Count > 0 && Clock.Time - _arrived.Peek().At >= stand)
        {
            var (truck, _) = _arrived.Dequeue();
            // Trucks reach the end in line order, so the one that arrived first is the front one.
            if (l.trucks.Count > 0 && l.trucks.Peek() == truck) l.DequeueTruck();
            if (!truck.IsDestroyed) truck.Destroy();
        }
    }

    protected override void OnDestroyed()
    {
        if (_heard is not null) _heard.onTruckFinishPathEvent -= _finished;
    }
}
