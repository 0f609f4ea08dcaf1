using System.Numerics;
using Engine;
using Engine.Tweens;

namespace Quenlit;

/// <summary>
/// A machine that every <see cref="gap"/> seconds sends products out of randomly chosen outlets:
/// each runs along the children of <see cref="pathRoot"/>, placed at its outlet, and is then
/// handed to physics with <see cref="startVelocity"/> and a random spin. The products are the
/// scene's: the machine keeps no list of them.
/// </summary>
public class MachineCom : Behaviour
{
    public List<Transform> birthPosList = [];
    public Transform? pathRoot;
    [ContentField] float _lastCreateTime;
    public SceneObject? prefab;
    public float animSec = 0.5f;
    public float gap = 0.3f;
    public Vector3 startVelocity = new(0, 0, -5);
    public bool withPhysics = true;
    /// <summary>Bounds of the random spin about each axis, in radians per second.</summary>
    public float randomRotX = 10f, randomRotY = 10f, randomRotZ = 10f;
    public int createInSameTime = 1;
    public bool autoCreate = true;

    protected override void OnFrame()
    {
        if (!autoCreate) return;
        var now = Clock.Time;
        if (!(now - _lastCreateTime > gap)) return;
        _lastCreateTime = now;
        CreateRandom();
    }

    /// <summary>One production: <see cref="createInSameTime"/> products, each from an outlet not yet used this time.</summary>
    public void CreateRandom()
    {
        var outlets = new List<Transform>(birthPosList);
        for (var i = 0; i < createInSameTime; i++) CreateOneProduct(outlets);
    }

    /// <summary>Sends one product from an outlet drawn out of <paramref name="outlets"/> (which loses it).</summary>
    public void CreateOneProduct(List<Transform> outlets)
    {
        if (outlets.Count == 0) return;
        var index = Runtime.Random.Range(0, outlets.Count);
        var outlet = outlets[index];
        outlets.RemoveAt(index);
        if (prefab is null || pathRoot is null || pathRoot.Owner.ChildCount == 0)
        {
            Log.Error($"{Owner.Path}: MachineCom needs a prefab and a pathRoot with at least one child.");
            return;
        }
        pathRoot.Position = outlet.Position;
        var root = pathRoot.Owner;
        var path = new Vector3[root.ChildCount];
        for (var i = 0; i < path.Length; i++) path[i] = root.GetChild(i).Transform.Position;

        var product = SceneObject.Copy(prefab, path[0], prefab.Transform.LocalRotation);
        product.Transform.PathTo(path, animSec, PathKind.CatmullRom, 10)
            .SetEase(Ease.Linear)
            .FaceAlongPath(0.01f)
            .OnComplete(() => Release(product));
    }

    void Release(SceneObject product)
    {
        if (!withPhysics) return;
        if (product.GetBehaviour<RigidBody>() is not { } rb)
        {
            Log.Error($"{Owner.Path}: MachineCom product '{product.Name}' has no rigid body to release.");
            return;
        }
        rb.UseGravity = true;
        rb.IsKinematic = false;
        rb.Velocity = startVelocity;
        var rng = Runtime.Random;
        var x = rng.Range(-randomRotX, randomRotX);
        var y = rng.Range(-randomRotY, randomRotY);
        var z = rng.Range(-randomRotZ, randomRotZ);
        rb.AngularVelocity = new Vector3(x, y, z);
    }
}
