using System.Numerics;
using Engine;
using Engine.Tweens;
using Quenlit;

namespace Ardenhold;

/// <summary>
/// Draws the route from the player's castle to the selected building as a line over the navigation
/// mesh: points at most 0.5 apart, each snapped to the mesh and raised a little above it.
/// </summary>
public class PathCtrl : Behaviour
{
    public const string LayerName = "Default";
    public const float SnapDistance = 10f;
    public const float PointsPerUnit = 2f;
    public const float LineRaise = 0.05f;

    public static PathCtrl? inst;

    public LineVisual? attackPath;
    public Action<bool, NavigationPath>? onFinishCallback;

    readonly NavigationPath _path = new();
    readonly List<Vector3> _points = [];

    protected override void OnWake()
    {
        inst = this;
        SceneInstances.Woke();
    }

    protected override void OnDestroyed() => SceneInstances.Gone(ref inst, this);

    public void InitGame() => SetLineShown(false);

    public void ClearAllPoints()
    {
        attackPath?.Points.Clear();
        SetLineShown(false);
    }

    public void DrawPathFromPoints(Vector3 from, Vector3 to, Action<bool>? callback)
    {
        ShowPath(from, to, (found, path) =>
        {
            DrawPath(path.Corners);
            callback?.Invoke(found);
        });
    }

    /// <summary>
    /// Snaps the ends to the mesh and reports the path to the newest callback. The search is done at
    /// once; a path that ends short of the building is reported (and drawn) as not found.
    /// </summary>
    public void ShowPath(Vector3 from, Vector3 to, Action<bool, NavigationPath>? callback)
    {
        SetLineShown(true);
        from = GetRightPoint(from);
        to = GetRightPoint(to);
        onFinishCallback = callback;
        var status = Runtime.HasCurrent
            ? NavigationWorld.Of(Runtime.Current).CalculatePath(from, to, _path, AreaMask())
            : NavigationPathStatus.Invalid;
        if (!Runtime.HasCurrent) _path.Clear();
        Log.Info("NavMesh count finish, status: " + status);
        if (status == NavigationPathStatus.Complete) Log.Info("status: complete");
        else if (status == NavigationPathStatus.Invalid) Log.Info("status: fail");
        else Log.Info("status: partial");
        onFinishCallback?.Invoke(status == NavigationPathStatus.Complete, _path);
    }

    /// <summary>Draws a path through the corners, at least two points per unit of length.</summary>
    public void DrawPath(IReadOnlyList<Vector3> corners)
    {
        _points.Clear();
        for (var i = 1; i < corners.Count; i++)
        {
            var a = corners[i - 1];
            var b = corners[i];
            var n = (int)MathF.Ceiling(Vector3.Distance(a, b) * PointsPerUnit);
            // Two corners at one place add no segment (and would divide by zero).
            if (n <= 0) continue;
            for (var j = 0; j <= n; j++) _points.Add(GetRightPoint(Vector3.Lerp(a, b, (float)j / n)));
        }
        ClearAllPoints();
        foreach (var p in _points) AddLineRenderPos(p);
    }

    /// <summary>The nearest mesh point within 10 units on the "Default" area; the point itself when none is.</summary>
    public Vector3 GetRightPoint(Vector3 point)
    {
        if (!Runtime.HasCurrent) return point;
        return NavigationWorld.Of(Runtime.Current).SamplePosition(point, SnapDistance, out var hit, AreaMask()) ? hit.Position : point;
    }

    public void AddLineRenderPos(Vector3 point)
    {
        if (attackPath is null) return;
        SetLineShown(true);
        attackPath.Points.Add(point + new Vector3(0, LineRaise, 0));
    }

    static int AreaMask()
    {
        var layer = Runtime.Current.Layers.NameToLayer(LayerName);
        return layer >= 0 ? 1 << layer : NavigationMesh.AllAreas;
    }

    void SetLineShown(bool shown)
    {
        if (attackPath.Alive()) attackPath!.Enabled = shown;
    }
}

/// <summary>Drifts decorative clouds across a box: one every 5 ± 1 s, at most 15, reused once out of sight.</summary>
public class CloudAreaCom : Behaviour
{
    public List<SceneObject> cloudPrefabs = [];
    public int maxCloudNum = 15;
    public float cloudSpeed = 5f;
    public float createTimeGap = 5f;
    public List<SceneObject> createdClouds = [];

    [ContentField] BoxCollider? _boxCol;
    [ContentField] bool _stop;
    float _nextCreateCloudTime;
    readonly Dictionary<SceneObject, Action> _onArrived = [];

    protected override void OnWake() => _boxCol ??= GetBehaviour<BoxCollider>();

    protected override void OnFrame()
    {
        if (_stop) return;
        var now = Clock.Time;
        if (now <= _nextCreateCloudTime) return;
        _nextCreateCloudTime = now + Runtime.Current.Random.Range(-1f, 1f) + createTimeGap;
        CreateCloud();
    }

    /// <summary>A cloud at the box's back face drifting to its front; null at the cap or without a box or template.</summary>
    public SceneObject? CreateCloud()
    {
        if (_boxCol is null) return null;
        SceneObject? cloud = null;
        foreach (var c in createdClouds)
            if (c.Alive() && !c.ActiveSelf)
            {
                cloud = c;
                break;
            }
        if (cloud is null)
        {
            createdClouds.RemoveAll(c => c.Gone());
            if (createdClouds.Count >= maxCloudNum || cloudPrefabs.Count == 0) return null;
            var template = cloudPrefabs[Runtime.Current.Random.Range(0, cloudPrefabs.Count)];
            if (template is null) return null;
            cloud = SceneObject.Copy(template, Owner);
            createdClouds.Add(cloud);
        }
        cloud.SetActive(true);
        var t = cloud.Transform;
        t.KillTweens();
        t.Position = GetRandomCloudCreatePos();
        var end = t.LocalPosition with { Z = _boxCol.Size.Z };
        if (!_onArrived.TryGetValue(cloud, out var arrived))
        {
            var c = cloud;
            _onArrived[cloud] = arrived = () => { if (c.Alive()) c.SetActive(false); };
        }
        t.MoveLocalTo(end, GetAnimSec()).SetEase(Ease.Linear).OnComplete(arrived);
        return cloud;
    }

    public Vector3 GetRandomCloudCreatePos()
    {
        var box = _boxCol!;
        var rng = Runtime.Current.Random;
        var c = box.Center;
        var s = box.Size;
        return new Vector3(
            c.X + rng.Range(-s.X / 2, s.X / 2),
            c.Y + rng.Range(-s.Y / 2, s.Y / 2),
            c.Z - s.Z / 2) + Transform.Position;
    }

    public float GetAnimSec() => _boxCol is null || cloudSpeed <= 0 ? 0f : _boxCol.Size.Z / cloudSpeed;

    public void Stop(bool stop)
    {
        _stop = stop;
        foreach (var c in createdClouds)
        {
            if (c.Gone()) continue;
            if (stop) c.Transform.PauseTweens();
            else c.Transform.PlayTweens();
        }
    }

    public void ResetCloud(SceneObject cloud) => cloud.SetActive(false);
}
