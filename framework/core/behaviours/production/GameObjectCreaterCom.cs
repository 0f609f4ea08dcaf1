using System.Numerics;
using Engine;

namespace Quenlit;

/// <summary>
/// Fills the box or sphere of its own collider with copies of <see cref="goPrefab"/> when it starts,
/// and while <see cref="continued"/> is set goes on creating them at <see cref="createPreSec"/> a
/// second. The copies are its children and the scene's to keep: it never destroys them.
/// </summary>
public class GameObjectCreaterCom : Behaviour
{
    /// <summary>Another way of creating that has no meaning here; creation ignores it.</summary>
    public bool createPrefab;
    public bool continued;
    public float createPreSec = 2f;
    /// <summary>The backlog that must be exceeded before continuous creation acts.</summary>
    public float createGap = 0.5f;
    public int createNum = 300;
    public SceneObject? goPrefab;
    public Collider? createFishArea;
    public bool createWhenStart = true;
    /// <summary>Created objects fall under gravity rather than stay kinematic.</summary>
    public bool physic = true;
    /// <summary>Kept with the fields the scene may set; nothing reads it.</summary>
    public float _lastCheck;
    [ContentField] internal float _waitToCreateNum;

    protected override void OnWake() => createFishArea = GetBehaviour<Collider>();

    protected override void OnFirstFrame()
    {
        if (createWhenStart) CreateFishInArea();
    }

    protected override void OnFrame()
    {
        if (!continued) return;
        _waitToCreateNum += Clock.DeltaTime * createPreSec;
        if (!(_waitToCreateNum > createGap)) return;
        var made = 0;
        for (var i = 0; i < _waitToCreateNum; i++)
        {
            CreateOne();
            made++;
        }
        _waitToCreateNum -= made;
    }

    /// <summary>Fills the area with <see cref="createNum"/> objects, each as active as the template.</summary>
    public void CreateFishInArea()
    {
        createFishArea ??= GetBehaviour<Collider>();
        for (var i = 0; i < createNum; i++) Create(activate: false);
    }

    /// <summary>Creates one object in the area and activates it.</summary>
    public void CreateOne() => Create(activate: true);

    void Create(bool activate)
    {
        if (goPrefab is null)
        {
            Log.Error($"{Owner.Path}: GameObjectCreaterCom has no goPrefab to create.");
            return;
        }
        var go = SceneObject.Copy(goPrefab, Owner);
        go.Transform.LocalPosition = GetRandomPos();
        go.Transform.LocalRotation = GetRandomRot();
        if (activate) go.SetActive(true);
        if (physic)
        {
            if (go.GetBehaviour<RigidBody>() is { } rb)
            {
                rb.IsKinematic = false;
                rb.UseGravity = true;
            }
            else Log.Error($"{Owner.Path}: GameObjectCreaterCom created '{go.Name}' without a rigid body to let fall.");
        }
        OnGoCreate(go);
    }

    /// <summary>Hears each object created, once it is placed.</summary>
    public virtual void OnGoCreate(SceneObject go) { }

    /// <summary>A point of the area, in the creator's own space.</summary>
    public Vector3 GetRandomPos()
    {
        var rng = Runtime.Random;
        switch (createFishArea)
        {
            case BoxCollider box:
                var half = box.Size * 0.5f;
                var x = rng.Range(-half.X, half.X);
                var y = rng.Range(-half.Y, half.Y);
                var z = rng.Range(-half.Z, half.Z);
                return box.Center + new Vector3(x, y, z);
            case SphereCollider sphere:
                return sphere.Center + sphere.Radius * RandomUtils.InsideUnitSphere();
            default:
                // As the area was meant to work: the creator's world position, taken as a local offset.
                return Transform.Position;
        }
    }

    /// <summary>A turn of whole degrees, 0 to 359, about X, Y and Z.</summary>
    public Quaternion GetRandomRot()
    {
        var rng = Runtime.Random;
        var x = rng.Range(0, 360);
        var y = rng.Range(0, 360);
        var z = rng.Range(0, 360);
        return Transform.FromEuler(x, y, z);
    }
}
