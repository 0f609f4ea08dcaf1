using System.Numerics;

namespace Engine.Tests.Content;

public class ContentCopyTests
{
    [Fact]
    public void ReferencesInsideTheTreeFollowTheCopyAndOutsideOnesStay()
    {
        using var w = ContentWorld.Empty();
        var outside = new SceneObject("Outside");
        var outsideMarker = outside.AddBehaviour<Marker>();
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.SetParent(root);
        var childMarker = child.AddBehaviour<Marker>();
        var text = new TextResource("Texts/A", [1, 2]);
        var h = root.AddBehaviour<Holder>();
        h.Child = child;
        h.ChildMarker = childMarker;
        h.ChildTransform = child.Transform;
        h.Outside = outside;
        h.OutsideMarker = outsideMarker;
        h.Self = h;
        h.Objects = [child, outside, root];
        h.Array = [outside, child];
        h.Data = new Stats { Hp = 3, Names = ["x"] };
        h.Data.Next = h.Data;
        h.ByName = new Dictionary<string, Marker>(StringComparer.OrdinalIgnoreCase) { ["child"] = childMarker, ["out"] = outsideMarker };
        h.Pointer = new Pointer { Target = child, Values = [1, 2] };
        h.Text = text;
        h.Private = 9;

        var copy = SceneObject.Copy(root);
        var c = copy.GetBehaviour<Holder>()!;
        var copyChild = copy.Find("Child")!;

        Assert.NotSame(root, copy);
        Assert.NotSame(child, copyChild);
        Assert.Same(copyChild, c.Child);
        Assert.Same(copyChild.GetBehaviour<Marker>(), c.ChildMarker);
        Assert.Same(copyChild.Transform, c.ChildTransform);
        Assert.Same(c, c.Self);
        Assert.Same(outside, c.Outside);
        Assert.Same(outsideMarker, c.OutsideMarker);
        Assert.Equal([copyChild, outside, copy], c.Objects);
        Assert.Equal([outside, copyChild], c.Array);
        Assert.Same(copyChild, c.Pointer.Target);
        Assert.Same(text, c.Text);
        Assert.Equal(9, c.Private);

        // Clones, not shared: changing the copy's data leaves the original's alone.
        Assert.NotSame(h.Objects, c.Objects);
        Assert.NotSame(h.Array, c.Array);
        Assert.NotSame(h.Data, c.Data);
        Assert.NotSame(h.Pointer.Values, c.Pointer.Values);
        Assert.Same(c.Data, c.Data!.Next);
        c.Data.Names.Add("y");
        c.Data.Hp = 4;
        c.Objects.Clear();
        c.Pointer.Values!.Add(3);
        Assert.Equal(["x"], h.Data.Names);
        Assert.Equal(3, h.Data.Hp);
        Assert.Equal(3, h.Objects.Count);
        Assert.Equal([1, 2], h.Pointer.Values);

        // A cloned dictionary keeps its comparer and remaps its values.
        Assert.NotSame(h.ByName, c.ByName);
        Assert.Same(copyChild.GetBehaviour<Marker>(), c.ByName["CHILD"]);
        Assert.Same(outsideMarker, c.ByName["out"]);
    }

    [Fact]
    public void CopyCarriesNamesFlagsPlacementAndFieldsButNotTheOriginalsState()
    {
        using var w = ContentWorld.Empty();
        var root = new SceneObject("Unit") { Layer = 3, Tag = "Enemy" };
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        var off = new SceneObject("Off");
        off.SetParent(root);
        off.SetActive(false);
        var offMarker = off.AddBehaviour<Marker>();
        offMarker.Id = 5;
        var disabled = root.AddBehaviour<Marker>();
        disabled.Enabled = false;
        w.Runtime.Step(0.02f);

        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var copy = SceneObject.Copy(root, parent);

        Assert.Same(parent, copy.Parent);
        Assert.Equal(("Unit", 3, "Enemy"), (copy.Name, copy.Layer, copy.Tag));
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.Equal(new Vector3(11, 2, 3), copy.Transform.Position);
        Assert.Equal(45f, copy.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), copy.Transform.LocalScale);
        var copyOff = copy.Find("Off")!;
        Assert.False(copyOff.ActiveSelf);
        Assert.Equal(5, copyOff.GetBehaviour<Marker>()!.Id);
        Assert.False(copy.GetBehaviour<Marker>()!.Enabled);
        Assert.True(copy.IsLive);
        Assert.Same(parent.Scene, copy.Scene);
    }

    [Fact]
    public void HooksRunOnlyOnceTheWholeCopyIsBuilt()
    {
        using var w = ContentWorld.OverFixtures();
        WakeProbe.Seen.Clear();
        var template = w.Runtime.Resources.LoadTemplate("Test/Probes")!;
        Assert.Empty(WakeProbe.Seen);

        var copy = SceneObject.Copy(template);

        // The parent wakes first, yet already sees its child copied, live, and with its fields set.
        Assert.Equal(
            ["Parent wake other=Kid live=True otherValue=2", "Parent enabled", "Kid wake other=Parent live=True otherValue=1", "Kid enabled"],
            WakeProbe.Seen);
        var probe = copy.GetBehaviour<WakeProbe>()!;
        Assert.Same(copy.Find("Kid"), probe.Other);
        Assert.NotSame(template.Find("Kid"), probe.Other);
        Assert.Same(w.Runtime.Scenes.ActiveScene, copy.Scene);
        Assert.Null(template.Scene);
    }

    [Fact]
    public void CopyOfABehaviourGivesTheCopysCounterpart()
    {
        using var w = ContentWorld.Empty();
        var root = new SceneObject("Root");
        var kid = new SceneObject("Kid");
        kid.SetParent(root);
        var m = kid.AddBehaviour<Marker>();
        m.Id = 8;
        var parent = new SceneObject("P");

        var copy = SceneObject.Copy(m, parent);

        Assert.NotSame(m, copy);
        Assert.Equal(8, copy.Id);
        Assert.Equal("Kid", copy.Owner.Name);
        Assert.Same(parent, copy.Owner.Parent);
        Assert.Empty(copy.Owner.Children);
    }

    [Fact]
    public void CopyAtAWorldPlacementUnderAParentWakesInPlace()
    {
        using var w = ContentWorld.Empty();
        var parent = new SceneObject("P");
        parent.Transform.LocalPosition = new Vector3(5, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var template = SceneObject.CreateDormant("T");

        var copy = SceneObject.Copy(template, new Vector3(5, 0, 3), Quaternion.Identity, parent);

        Assert.Equal(5f, copy.Transform.Position.X, 4);
        Assert.Equal(3f, copy.Transform.Position.Z, 4);
        Assert.Equal(0f, copy.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void CopyingADestroyedObjectFails()
    {
        using var w = ContentWorld.Empty();
        var o = new SceneObject("Gone");
        o.DestroyImmediate();
        Assert.Throws<InvalidOperationException>(() => SceneObject.Copy(o));
    }
}
