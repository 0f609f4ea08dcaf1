/*
 * Copies scene objects and checks which values the copy gets as its own and which it shares with
 * the original. References to objects within the copied tree are turned to their counterparts in
 * the copy, while those to outside objects stay. The first class builds most of its trees in code
 * and also covers placement, flags and the order of hooks. The second reads a template from a
 * file, adds values in code and copies it twice, because a plain object is treated differently
 * depending on which of the two set it. Each test works within its own ContentWorld.
 */
using System.Numerics;

namespace Engine.Tests.Content;

public class ContentCopyTests
{
    [Fact]
    public void ReferencesInsideTheTreeFollowTheCopyAndOutsideOnesStay()
    {
        using var w = ContentWorld.Empty();
        // Stands beside the tree that is copied, so references to it must come through unchanged.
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
        // Mixes inner and outer objects and the root itself, so each element has to be decided on
        // its own and the order kept.
        h.Objects = [child, outside, root];
        h.Array = [outside, child];
        h.Data = new Stats { Hp = 3, Names = ["x"] };
        // A plain object that points to itself: a copy that followed it without remembering where
        // it had been would not end.
        h.Data.Next = h.Data;
        h.ByName = new Dictionary<string, Marker>(StringComparer.OrdinalIgnoreCase) { ["child"] = childMarker, ["out"] = outsideMarker };
        // The struct is copied by value, but the reference and the list within it still need care:
        // the target must follow the copy and the list must not be shared.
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

        // Lists, arrays and structs are copies: changing the copy's leaves the original's alone.
        Assert.NotSame(h.Objects, c.Objects);
        Assert.NotSame(h.Array, c.Array);
        Assert.NotSame(h.Pointer.Values, c.Pointer.Values);
        // Changes the copy and then reads the original, which shows that the contents are separate
        // too and not only the outer objects.
        c.Objects.Clear();
        c.Pointer.Values!.Add(3);
        Assert.Equal(3, h.Objects.Count);
        Assert.Equal([1, 2], h.Pointer.Values);

        // A plain object handed over in code is shared, like a model.
        Assert.Same(h.Data, c.Data);

        // A dictionary (which content cannot set) is the one the copy's constructor made.
        Assert.NotSame(h.ByName, c.ByName);
        Assert.Empty(c.ByName);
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
        // This marker is on the root and the other on the child, so the flags and the id below
        // come from different behaviours.
        disabled.Enabled = false;
        // Lets the originals live through a frame, so the copy is made from objects already in use
        // and not from fresh ones.
        w.Runtime.Step(0.02f);

        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var copy = SceneObject.Copy(root, parent);

        Assert.Same(parent, copy.Parent);
        Assert.Equal(("Unit", 3, "Enemy"), (copy.Name, copy.Layer, copy.Tag));
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        // The local position is kept, not the world one: 10 from the parent plus 1 of its own.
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
        // The list is static and may hold entries from an earlier test.
        WakeProbe.Seen.Clear();
        var template = w.Runtime.Resources.LoadTemplate("Test/Probes")!;
        // Loading a template builds its objects but runs no hooks.
        Assert.Empty(WakeProbe.Seen);

        var copy = SceneObject.Copy(template);

        // The parent wakes first, yet already sees its child copied, live, and with its fields set.
        Assert.Equal(
            ["Parent wake other=Kid live=True otherValue=2", "Parent enabled", "Kid wake other=Parent live=True otherValue=1", "Kid enabled"],
            WakeProbe.Seen);
        // The two probes point at each other, so a hook that ran before both were built would have
        // found its partner missing or unset.
        var probe = copy.GetBehaviour<WakeProbe>()!;
        Assert.Same(copy.Find("Kid"), probe.Other);
        Assert.NotSame(template.Find("Kid"), probe.Other);
        Assert.Same(w.Runtime.Scenes.ActiveScene, copy.Scene);
        // The template stays outside any scene; only its copy entered the active one.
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

        // Copies the behaviour's owner with what is below it and hands back the matching
        // behaviour. Root, the owner's parent, is not copied; the copy goes under the given
        // parent.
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
        // The moved and turned parent tells world placement from local. Taken as local, (5, 0, 3)
        // would end up at (8, 0, -5) in the world, and the copy would face 90 degrees.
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
        // Takes effect at once, so no frame is needed before the copy is tried.
        o.DestroyImmediate();
        Assert.Throws<InvalidOperationException>(() => SceneObject.Copy(o));
    }
}

/// <summary>
/// Settles for each kind of member whether copies share it. Lists and what a file sets are copied,
/// objects that code assigns are shared, and references into the tree follow each copy.
/// </summary>
public class ContentCopySharingTests
{
    /// <summary>
    /// The fields below are set from the file; the Copied constructor sets others in code. "Hand"
    /// is named by fields of different types, and each gets what fits it: the object, its marker or
    /// its transform.
    /// </summary>
    const string KitTemplate = """
        {
          "name": "Unit",
          "components": [{ "type": "Engine.Tests.Content.Kit", "fields": {
            "Count": 3, "Title": "archer", "Offset": [1, 2, 3], "Tint": "#FF8000",
            "Numbers": [1, 2], "Points": [[0, 0, 0]],
            "Stats": { "Hp": 10, "Names": ["a"], "Next": { "Hp": 11 } },
            "StatList": [{ "Hp": 1 }, { "Hp": 2 }],
            "Pointer": { "Target": { "ref": "Hand" }, "Values": [5] },
            "Inside": { "ref": "Hand" }, "InsideMarker": { "ref": "Hand" }, "InsideTransform": { "ref": "Hand" },
            "Template": { "resource": "Test/Other", "kind": "template" }
          } }],
          "children": [{ "name": "Hand", "components": [{ "type": "Engine.Tests.Content.Marker" }] }]
        }
        """;

    /// <summary>A template read from its file, handed a model, a service and more in code, and copied twice.</summary>
    sealed class Copied : IDisposable
    {
        public readonly ContentWorld World = ContentWorld.Empty();
        public readonly SceneObject TemplateRoot;
        public readonly Kit Original, First, Second;
        public readonly SceneObject Outside;

        /// <summary>
        /// The steps build on each other: both files exist before the template that refers to the
        /// other one is loaded, and all values are set before the two copies are made.
        /// </summary>
        public Copied()
        {
            World.Write("Resources/Test/Kit.json", KitTemplate);
            World.Write("Resources/Test/Other.json", """{ "name": "Other" }""");
            TemplateRoot = World.Runtime.Resources.LoadTemplate("Test/Kit")!;
            Outside = new SceneObject("Outside");
            Original = TemplateRoot.GetBehaviour<Kit>()!;
            // The nested braces set Gold on the Stored object that the model already has; they do
            // not assign a new one.
            var model = new UnitModel { Level = 4, Stored = { Gold = 100 } };
            Original.Model = model;
            // The same model is held here and in Model, so the list can be a copy while its
            // elements remain shared.
            Original.Models = [model, new UnitModel()];
            Original.Service = new UnitService();
            Original.Callback = () => 42;
            Original.Anything = TemplateRoot.Find("Hand");
            Original.Outside = Outside;
            // Changes the object that the constructor made instead of assigning another, so the
            // value has to reach each copy's own Owned.
            Original.Owned.Hp = 8;
            Original.Hits.Add(1);
            Original.Counts["kills"] = 2;
            // Copying the behaviour copies its whole object, here the template's root with its
            // child, and returns the new Kit.
            First = SceneObject.Copy(Original);
            Second = SceneObject.Copy(Original);
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Shared means one object for original and copies. Copied means a separate object of the same
    /// type for each. OwnOfTheCopy also means separate objects, but their content is not expected
    /// to carry over.
    /// </summary>
    public enum Expect { Shared, Copied, OwnOfTheCopy }

    /// <summary>
    /// The strings are looked up in Pick, where a dotted name or an index reaches inside a member.
    /// A new row needs an arm there.
    /// </summary>
    public static TheoryData<string, Expect> Members => new()
    {
        // what a file sets is copied
        { nameof(Kit.Numbers), Expect.Copied },
        { nameof(Kit.Points), Expect.Copied },
        { nameof(Kit.Stats), Expect.Copied },
        { "Stats.Next", Expect.Copied },
        { "Stats.Names", Expect.Copied },
        { nameof(Kit.StatList), Expect.Copied },
        { "StatList[0]", Expect.Copied },
        { "Pointer.Values", Expect.Copied },
        // what code hands over is shared
        { nameof(Kit.Model), Expect.Shared },
        { "Model.Stored", Expect.Shared },
        { "Models[1]", Expect.Shared },
        { nameof(Kit.Service), Expect.Shared },
        { nameof(Kit.Callback), Expect.Shared },
        { nameof(Kit.Template), Expect.Shared },
        { nameof(Kit.Outside), Expect.Shared },
        // lists are copies even when code filled them; a constructor's own objects are per copy
        { nameof(Kit.Models), Expect.Copied },
        { nameof(Kit.Owned), Expect.Copied },
        { nameof(Kit.Hits), Expect.Copied },
        { nameof(Kit.Counts), Expect.OwnOfTheCopy },
        { nameof(Kit.Describe), Expect.OwnOfTheCopy },
    };

    /// <summary>
    /// Returns the member itself for comparison by reference. Add reference types only: a struct
    /// would be boxed anew on each call and look like a copy whatever happened. An unknown name
    /// throws, so a misspelt row cannot pass.
    /// </summary>
    static object? Pick(Kit k, string member) => member switch
    {
        nameof(Kit.Numbers) => k.Numbers,
        nameof(Kit.Points) => k.Points,
        nameof(Kit.Stats) => k.Stats,
        "Stats.Next" => k.Stats!.Next,
        "Stats.Names" => k.Stats!.Names,
        nameof(Kit.StatList) => k.StatList,
        "StatList[0]" => k.StatList[0],
        "Pointer.Values" => k.Pointer.Values,
        nameof(Kit.Model) => k.Model,
        "Model.Stored" => k.Model!.Stored,
        "Models[1]" => k.Models[1],
        nameof(Kit.Service) => k.Service,
        nameof(Kit.Callback) => k.Callback,
        nameof(Kit.Template) => k.Template,
        nameof(Kit.Outside) => k.Outside,
        nameof(Kit.Models) => k.Models,
        nameof(Kit.Owned) => k.Owned,
        nameof(Kit.Hits) => k.Hits,
        nameof(Kit.Counts) => k.Counts,
        nameof(Kit.Describe) => k.Describe,
        _ => throw new ArgumentException(member),
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void A_copy_copies_what_content_sets_and_shares_what_code_hands_over(string member, Expect expect)
    {
        using var c = new Copied();
        var original = Pick(c.Original, member);
        var first = Pick(c.First, member);
        var second = Pick(c.Second, member);
        Assert.NotNull(original);
        Assert.NotNull(first);
        switch (expect)
        {
            case Expect.Shared:
                Assert.Same(original, first);
                Assert.Same(original, second);
                break;
            case Expect.Copied:
                Assert.NotSame(original, first);
                // Also compares the copies with each other, since two copies could differ from the
                // original and still share one object.
                Assert.NotSame(first, second);
                Assert.Equal(original.GetType(), first.GetType());
                break;
            case Expect.OwnOfTheCopy:
                // There is no check of the type here; it is enough that each copy has an object of
                // its own.
                Assert.NotSame(original, first);
                Assert.NotSame(first, second);
                break;
        }
    }

    [Fact]
    public void Copied_values_are_equal_to_the_originals_and_independent_of_them()
    {
        using var c = new Copied();
        var (o, a, b) = (c.Original, c.First, c.Second);
        Assert.Equal((3, "archer", new Vector3(1, 2, 3), o.Tint), (a.Count, a.Title, a.Offset, a.Tint));
        Assert.Equal([1, 2], a.Numbers);
        Assert.Equal((10, 11, "a"), (a.Stats!.Hp, a.Stats.Next!.Hp, a.Stats.Names[0]));
        Assert.Equal([1, 2], a.StatList.Select(s => s.Hp));
        Assert.Equal([5], a.Pointer.Values!);
        Assert.Equal(8, a.Owned.Hp);
        Assert.Equal([1], a.Hits);
        // The elements are the original's own models, although the list around them is a new one.
        Assert.Equal([o.Model!, o.Models[1]], a.Models);

        // From here on only the first copy is changed, at each level: the lists, the nested
        // objects and the list inside the struct. The loop below then looks for traces in the
        // original and in the second copy.
        a.Numbers[0] = 9;
        a.Points.Add(Vector3.One);
        a.Stats.Hp = 0;
        a.Stats.Next.Hp = 0;
        a.Stats.Names.Add("b");
        a.StatList[1].Hp = 0;
        a.Pointer.Values!.Add(6);
        a.Owned.Hp = 0;
        a.Hits.Add(2);
        foreach (var k in new[] { o, b })
        {
            Assert.Equal([1, 2], k.Numbers);
            Assert.Single(k.Points);
            Assert.Equal((10, 11), (k.Stats!.Hp, k.Stats.Next!.Hp));
            Assert.Equal(["a"], k.Stats.Names);
            Assert.Equal([1, 2], k.StatList.Select(s => s.Hp));
            Assert.Equal([5], k.Pointer.Values!);
            Assert.Equal(8, k.Owned.Hp);
            Assert.Equal([1], k.Hits);
        }

        // The shared model is one object: what one copy does to it, every copy sees.
        a.Model!.Stored.Gold = 7;
        Assert.Equal(7, b.Model!.Stored.Gold);
    }

    [Fact]
    public void References_inside_the_tree_point_into_each_copy_and_outside_ones_are_kept()
    {
        using var c = new Copied();
        // Both copies are checked, so that the second is not left pointing into the first.
        foreach (var k in new[] { c.First, c.Second })
        {
            var hand = k.Owner.Find("Hand")!;
            Assert.NotSame(c.TemplateRoot.Find("Hand"), hand);
            Assert.Same(hand, k.Inside);
            Assert.Same(hand.GetBehaviour<Marker>(), k.InsideMarker);
            Assert.Same(hand.Transform, k.InsideTransform);
            Assert.Same(hand, k.Pointer.Target);
            // This reference was set in code, yet it follows the copy: the rule for objects of the
            // tree goes before the sharing of what code hands over.
            Assert.Same(hand, k.Anything);
            Assert.Same(c.Outside, k.Outside);
            Assert.Same(c.Original.Template, k.Template);
            // A handler the constructor made speaks for its own object.
            Assert.Same(k.Name, k.Describe());
        }
    }

    [Fact]
    public void A_copy_of_a_copy_still_copies_what_the_file_set()
    {
        using var c = new Copied();
        // The source was itself made by copying, not read from a file, so the knowledge of which
        // values the file set must have come along with it. Without that, Stats would be taken for
        // a model handed over in code and shared.
        var again = SceneObject.Copy(c.First);
        Assert.NotSame(c.First.Stats, again.Stats);
        Assert.NotSame(c.First.StatList[0], again.StatList[0]);
        // Across two generations the model is still the one object that code assigned to the
        // template.
        Assert.Same(c.Original.Model, again.Model);
        Assert.Same(again.Owner.Find("Hand"), again.Inside);
    }
}
