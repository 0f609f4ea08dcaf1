/*
 * Runs OrvelExtension's ground and area queries, and RigidBody.ResetDynamics, against colliders in
 * a fixture runtime. Put places tiny spheres just inside or outside the edge of a shape, Settle
 * steps one frame, and the query must then return only the Targets inside.
 */
using System.Numerics;
using Engine;

namespace Quenlit.Tests.Core;

public sealed class AreaQueryTests : IDisposable
{
    readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    public sealed class Target : Behaviour;

    Target Put(float x, float z, float y = 0)
    {
        var o = new SceneObject($"T{x},{z}");
        o.Transform.Position = new Vector3(x, y, z);
        o.AddBehaviour<SphereCollider>().Radius = 0.05f;
        return o.AddBehaviour<Target>();
    }

    void Settle() => _f.Step(0.02f);

    [Fact]
    public void TheGroundIsFoundFromAboveAndBelow()
    {
        var floor = new SceneObject("Floor") { Layer = 3 };
        floor.Transform.Position = new Vector3(0, 1.5f, 0);
        floor.AddBehaviour<BoxCollider>().Size = new Vector3(10, 1, 10);
        Settle();
        // The box is centred at 1.5 and is 1 high, so its top is at 2; the result lies 0.03 above
        // that, from either side.
        Assert.Equal(2.03f, OrvelExtension.GetGroundPos(new Vector3(1, 7, 1), 3).Y, 3);
        Assert.Equal(2.03f, OrvelExtension.GetGroundPos(new Vector3(1, -5, 1), 3).Y, 3);
        // With no collider on layer 4, or none below x = 50, the input point comes back unchanged.
        Assert.Equal(new Vector3(1, 7, 1), OrvelExtension.GetGroundPos(new Vector3(1, 7, 1), 4));
        Assert.Equal(new Vector3(50, 7, 1), OrvelExtension.GetGroundPos(new Vector3(50, 7, 1), 3));
    }

    [Fact]
    public void TheSphereQueryTakesADiameter()
    {
        var near = Put(1.9f, 0);
        Put(3f, 0);
        Settle();
        // A size of 4 reaches 2 from the centre: 1.9 is in, 3 is out. Read as a radius it would
        // take both.
        Assert.Equal([near], OrvelExtension.CheckInSphere<Target>(Vector3.Zero, 4));
    }

    [Fact]
    public void TheRectangleKeepsWhatLiesAlongItsLength()
    {
        // Width 2 allows 1 to each side. The others lie beyond the side, before the start and past
        // the end, each clear of the edge by more than its 0.05 radius.
        var inside = Put(0.9f, 5);
        Put(1.1f, 5);
        Put(0, -0.1f);
        Put(0, 10.1f);
        Settle();
        Assert.Equal([inside], OrvelExtension.CheckInRect<Target>(Vector3.Zero, new Vector3(0, 0, 10), 2));
    }

    [Fact]
    public void TheWedgeKeepsItsAxisAndDropsWhatIsBehindTheTip()
    {
        var onAxis = Put(0, 5);
        Put(0, -1);
        // About 84 degrees off the axis, well outside the 45 degrees that a 90 degree wedge allows
        // on each side.
        Put(9, 1);
        Settle();
        Assert.Equal([onAxis], OrvelExtension.CheckInTriangle<Target>(Vector3.Zero, new Vector3(0, 0, 10), 90));
    }

    [Fact]
    public void ResetDynamicsStopsABody()
    {
        var o = new SceneObject("Ball");
        o.AddBehaviour<SphereCollider>();
        var body = o.AddBehaviour<RigidBody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(3, 0, 0);
        body.AngularVelocity = new Vector3(0, 2, 0);
        Settle();
        body.ResetDynamics();
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
    }
}
