/*
 * Tests the scene object core: tree and sibling order, path and behaviour lookup, change counting,
 * the destroy sequence and dormant objects. Each test opens a Rig first, because a new SceneObject
 * joins the active scene of the current runtime. It then builds a small tree, often through Child,
 * makes one change and reads the result back. Effects that wait for the end of a frame show only
 * after Rig.Step, and hook order is read by emptying the journal with Rig.Take. The current
 * runtime, the journal and the watch counters are static, so tests that use them must not run at
 * the same time.
 */
using System.Numerics;
namespace Engine.Tests;

public class CoreObjectTests
{
    /// <summary>
    /// Id tells several markers apart, so a lookup test can assert which one was returned and in
    /// what order.
    /// </summary>
    sealed class Marker : Behaviour
    {
        public string Id = "";
    }

    /// <summary>
    /// A second type, used where a typed lookup has to miss or where one of two behaviours on an
    /// object is removed.
    /// </summary>
    sealed class OtherMarker : Behaviour { }

    /// <summary>
    /// The new object starts as a root of the active scene and is then appended after the parent's
    /// existing children, so the order of calls sets the sibling order that tests rely on.
    /// </summary>
    static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, keepWorldPlacement: false);
        return o;
    }

    /// <summary>
    /// The marker is made while the first rig is current, then a second rig takes over
    /// Runtime.Current. The marker must still answer with the first runtime, which shows that the
    /// lookup goes through its scene and not through the static.
    /// </summary>
    [Fact]
    public void A_behaviour_reaches_the_runtime_of_its_own_scene_not_the_newest_one()
    {
        using var first = new Rig();
        var marker = new SceneObject("m").AddBehaviour<Marker>();
        using var second = new Rig();
        Assert.Same(second.Rt, Runtime.Current);
        Assert.Same(first.Rt, marker.Runtime);

        // Without a scene there is no runtime to reach, so the property throws instead of falling
        // back to Runtime.Current.
        var loose = new SceneObject("loose", scene: null).AddBehaviour<Marker>();
        Assert.Throws<InvalidOperationException>(() => loose.Runtime);
    }

    // change, moves WatchedMoves, moves WatchedChanges
    public static TheoryData<string, bool, bool> WatchedFacts => new()
    {
        { "local position", true, false },
        { "rotation", false, false },
        { "active flag", false, true },
        { "parent", true, true },
        { "destroy", false, true },
        { "behaviour destroy", false, true },
        { "a child's position", false, false },
    };

    [Theory]
    [MemberData(nameof(WatchedFacts))]
    public void A_watched_object_counts_the_changes_a_copy_of_its_facts_depends_on(string change, bool moves, bool changes)
    {
        using var rig = new Rig();
        // The unwatched pass is the control: the same change must leave both counters alone. The
        // object watched in the first pass stays watched, but nothing touches it during the
        // second.
        foreach (var watched in new[] { true, false })
        {
            var o = new SceneObject("watched");
            var marker = o.AddBehaviour<Marker>();
            var child = Child(o, "child");
            var parent = new SceneObject("parent");
            // The offset makes the "parent" case a real move. Whether reparenting keeps the world
            // or the local position, the other one has to differ by 5 on x.
            parent.Transform.Position = new System.Numerics.Vector3(5, 0, 0);
            if (watched) o.Watch();
            // The counters are static and keep running, so they are read after all set-up;
            // otherwise the set-up's own changes could count as the tested one.
            var (m, c) = (SceneObject.WatchedMoves, SceneObject.WatchedChanges);
            switch (change)
            {
                case "local position": o.Transform.Position = new System.Numerics.Vector3(1, 2, 3); break;
                case "rotation": o.Transform.Rotation = Transform.FromEuler(0, 90, 0); break;
                case "active flag": o.SetActive(false); break;
                case "parent": o.SetParent(parent); break;
                // No Step follows, so the change has to be counted when Destroy is called, not
                // when the object is removed at the end of the frame.
                case "destroy": o.Destroy(); break;
                case "behaviour destroy": marker.Destroy(); break;
                case "a child's position": child.Transform.LocalPosition = new System.Numerics.Vector3(0, 1, 0); break;
            }
            // Only a difference is checked, so a change may raise a counter by more than one.
            Assert.Equal(watched && moves, SceneObject.WatchedMoves != m);
            Assert.Equal(watched && changes, SceneObject.WatchedChanges != c);
        }
    }

    [Fact]
    public void A_posted_transform_raises_its_slot_once_per_reading_of_the_board()
    {
        using var rig = new Rig();
        var board = new MoveBoard();
        var (a, b, c) = (new SceneObject("a").Transform, new SceneObject("b").Transform, new SceneObject("c").Transform);
        Assert.True(a.PostMoves(board, 40));
        Assert.True(b.PostMoves(board, 3));
        // Another board takes c's moves.
        Assert.True(c.PostMoves(new MoveBoard(), 1));
        // A transform posts to one board at a time. The refusal leaves c on its first board, so
        // its later move adds neither 1 nor 2 here.
        Assert.False(c.PostMoves(board, 2));
        b.Position = Vector3.One;
        a.LocalPosition = Vector3.One;
        b.Position = Vector3.Zero;
        a.Rotation = Transform.FromEuler(0, 90, 0);
        c.Position = Vector3.One;
        // Slots appear in order of first move, not by number: b moved first (3), then a (40). The
        // second move of b and the rotation of a add nothing, because both slots are already
        // raised.
        Assert.Equal([3, 40], Enumerable.Range(0, board.Count).Select(i => board[i]));
        // Clearing empties the list but keeps the posts, and lets a slot be raised again. That is
        // why a's next move gives 40, while b, taken off the board, gives nothing.
        board.Clear();
        Assert.Equal(0, board.Count);
        b.UnpostMoves(board);
        b.Position = Vector3.One;
        a.Position = Vector3.Zero;
        Assert.Equal([40], Enumerable.Range(0, board.Count).Select(i => board[i]));
    }

    [Fact]
    public void Each_watch_is_ended_by_its_own_unwatch()
    {
        using var rig = new Rig();
        var o = new SceneObject("watched");
        o.Watch();
        o.Watch();
        o.Unwatch();
        var m = SceneObject.WatchedMoves;
        o.Transform.Position = System.Numerics.Vector3.One;
        Assert.NotEqual(m, SceneObject.WatchedMoves);
        o.Unwatch();
        // This is the third Unwatch for two Watch calls. The surplus must not push the count below
        // zero: at -1, the next Watch would only reach 0 and the last move would go uncounted.
        o.Unwatch();
        m = SceneObject.WatchedMoves;
        o.Transform.Position = System.Numerics.Vector3.Zero;
        Assert.Equal(m, SceneObject.WatchedMoves);
        o.Watch();
        o.Transform.Position = System.Numerics.Vector3.One;
        Assert.NotEqual(m, SceneObject.WatchedMoves);
    }

    [Fact]
    public void A_new_object_is_an_empty_active_root_of_the_active_scene()
    {
        using var rig = new Rig();
        var o = new SceneObject("fresh");
        Assert.Same(rig.Rt.Scenes.ActiveScene, o.Scene);
        Assert.Contains(o, rig.Rt.Scenes.ActiveScene.Roots);
        Assert.Null(o.Parent);
        Assert.Empty(o.Children);
        Assert.Empty(o.Behaviours);
        Assert.True(o.ActiveSelf && o.ActiveInHierarchy && o.IsLive);
        Assert.Equal(0, o.Layer);
        Assert.Equal("Untagged", o.Tag);
        Assert.Equal("fresh", o.Path);
    }

    /// <summary>
    /// Empty segments and "." are skipped, so "/a/b/" equals "a/b" and "" gives the start object
    /// itself. Names are case-sensitive, and the first segment must be a direct child, so "b" finds
    /// nothing from root.
    /// </summary>
    [Theory]
    [InlineData("a", "a")]
    [InlineData("a/b", "b")]
    [InlineData("a/b/c", "c")]
    [InlineData("/a/b/", "b")]
    [InlineData("a/./b", "b")]
    [InlineData("", "root")]
    [InlineData("b", null)]
    [InlineData("a/c", null)]
    [InlineData("a/b/c/d", null)]
    [InlineData("A", null)]
    public void Find_follows_a_path_of_child_names(string path, string? expected)
    {
        using var rig = new Rig();
        var root = new SceneObject("root");
        var a = Child(root, "a");
        var b = Child(a, "b");
        Child(b, "c");
        Child(root, "x");
        Assert.Equal(expected, root.Find(path)?.Name);
    }

    [Fact]
    public void Find_takes_the_first_child_of_a_name_and_paths_read_back()
    {
        using var rig = new Rig();
        var root = new SceneObject("root");
        // Only the first "dup" gets a leaf, so finding "dup/leaf" proves which of the two was
        // taken.
        var first = Child(root, "dup");
        Child(root, "dup");
        var leaf = Child(first, "leaf");
        Assert.Same(leaf, root.Find("dup/leaf"));
        Assert.Equal("root/dup/leaf", leaf.Path);
        // A scene search begins with the root's own name, whereas Find on an object begins with
        // its children. Path therefore reads back through the scene, not through root.Find.
        Assert.Same(leaf, rig.Rt.Scenes.Find("root/dup/leaf"));
        Assert.Same(root, leaf.Root);
    }

    [Fact]
    public void Sibling_order_can_be_changed_and_a_reparented_object_goes_last()
    {
        using var rig = new Rig();
        var p = new SceneObject("p");
        var a = Child(p, "a");
        var b = Child(p, "b");
        var c = Child(p, "c");
        Assert.Equal(["a", "b", "c"], p.Children.Select(x => x.Name));

        c.SetAsFirstSibling();
        Assert.Equal(["c", "a", "b"], p.Children.Select(x => x.Name));
        c.SetAsLastSibling();
        // The index is the place after the move: from a, b, c, taking a out and inserting it at 1
        // gives b, a, c.
        a.SiblingIndex = 1;
        Assert.Equal(["b", "a", "c"], p.Children.Select(x => x.Name));
        // An index past the end is clamped, so 99 among three siblings becomes 2.
        b.SiblingIndex = 99;
        Assert.Equal(["a", "c", "b"], p.Children.Select(x => x.Name));
        Assert.Equal(2, b.SiblingIndex);
        Assert.Same(c, p.GetChild(1));

        var q = new SceneObject("q");
        Child(q, "z");
        a.SetParent(q);
        Assert.Equal(["z", "a"], q.Children.Select(x => x.Name));
        Assert.Equal(["c", "b"], p.Children.Select(x => x.Name));
        Assert.Same(q, a.Parent);

        a.SetParent(null);
        Assert.Null(a.Parent);
        Assert.Contains(a, rig.Rt.Scenes.ActiveScene.Roots);
        Assert.DoesNotContain(a, q.Children);
    }

    [Fact]
    public void An_object_cannot_go_under_itself_or_its_descendants()
    {
        using var rig = new Rig();
        var a = new SceneObject("a");
        var b = Child(a, "b");
        var c = Child(b, "c");
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        // A refused move must leave the tree as it was.
        Assert.Same(a, b.Parent);
        Assert.Null(a.Parent);
    }

    [Fact]
    public void Behaviours_are_found_on_the_object_its_children_depth_first_and_its_parents()
    {
        using var rig = new Rig();
        var root = new SceneObject("root");
        var a = Child(root, "a");
        var a1 = Child(a, "a1");
        var b = Child(root, "b");
        void Mark(SceneObject o, string id) => o.AddBehaviour<Marker>().Id = id;
        // Markers are added in a different order from the tree's, so the expected lists show that
        // the search follows the hierarchy. Only markers on the same object keep the order they
        // were added.
        Mark(a1, "a1");
        Mark(b, "b");
        Mark(a, "a");
        Mark(a, "a-second");

        Assert.Null(root.GetBehaviour<Marker>());
        Assert.Equal("a", a.GetBehaviour<Marker>()!.Id);
        Assert.Equal(["a", "a-second"], a.GetBehaviours<Marker>().Select(m => m.Id));
        Assert.Equal("a", root.GetBehaviourInChildren<Marker>()!.Id);
        Assert.Equal(["a", "a-second", "a1", "b"], root.GetBehavioursInChildren<Marker>().Select(m => m.Id));
        Assert.Equal("a1", a1.GetBehaviourInParents<Marker>()!.Id);
        Assert.Equal(["a1", "a", "a-second"], a1.GetBehavioursInParents<Marker>().Select(m => m.Id));
        Assert.Null(root.GetBehaviour<OtherMarker>());
        Assert.True(a.TryGetBehaviour<Marker>(out var found) && found.Id == "a");
        Assert.False(a.TryGetBehaviour<OtherMarker>(out _));
        // A lookup by base type also matches derived behaviours and returns the first one added.
        Assert.Same(a.GetBehaviour<Marker>(), a.GetBehaviour(typeof(Behaviour)));

        // Switching a off also hides a1, which is still active itself but sits below it. Default
        // searches skip both, even when started on them, and includeInactive brings them back.
        a.SetActive(false);
        Assert.Equal(["b"], root.GetBehavioursInChildren<Marker>().Select(m => m.Id));
        Assert.Equal(["a", "a-second", "a1", "b"], root.GetBehavioursInChildren<Marker>(includeInactive: true).Select(m => m.Id));
        Assert.Equal("b", root.GetBehaviourInChildren<Marker>()!.Id);
        Assert.Null(a.GetBehaviourInChildren<Marker>());
        Assert.Equal("a", a.GetBehaviourInChildren<Marker>(includeInactive: true)!.Id);
        Assert.Null(a1.GetBehaviourInParents<Marker>());
        Assert.Equal("a1", a1.GetBehaviourInParents<Marker>(includeInactive: true)!.Id);
    }

    [Fact]
    public void AddBehaviour_by_type_rejects_what_is_not_a_concrete_behaviour()
    {
        using var rig = new Rig();
        var o = new SceneObject("o");
        Assert.IsType<Marker>(o.AddBehaviour(typeof(Marker)));
        Assert.Throws<ArgumentException>(() => o.AddBehaviour(typeof(string)));
        Assert.Throws<ArgumentException>(() => o.AddBehaviour(typeof(Behaviour)));
    }

    [Fact]
    public void Destruction_waits_for_the_end_of_the_frame_then_every_held_reference_reads_gone()
    {
        using var rig = new Rig();
        var root = new SceneObject("root");
        var child = Child(root, "child");
        var grandchild = Child(child, "grandchild");
        var onRoot = root.AddBehaviour<Marker>();
        var onGrandchild = grandchild.AddBehaviour<Marker>();
        var survivor = new SceneObject("survivor");
        var checker = survivor.AddBehaviour<ActingProbe>();
        var seenInLate = new List<bool>();
        // Destroy is called in the frame hook and the late hook of the same frame looks again, so
        // the three true values show that removal happens after the late hooks.
        checker.AtFrame = _ => root.Destroy();
        checker.AtLate = _ => seenInLate.AddRange([root.Alive(), grandchild.Alive(), onGrandchild.Alive()]);

        rig.Step();
        Assert.Equal([true, true, true], seenInLate);
        Assert.True(root.Gone() && child.Gone() && grandchild.Gone());
        Assert.True(onRoot.Gone() && onGrandchild.Gone());
        Assert.True(root.IsDestroyed && !root.IsLive);
        Assert.DoesNotContain(root, rig.Rt.Scenes.ActiveScene.Roots);
        Assert.Null(rig.Rt.Scenes.Find("root"));
        Assert.Null(grandchild.GetBehaviour<Marker>());
        Assert.True(survivor.Alive() && checker.Alive());
        // Gone and Alive are extension methods, so they can be called on null, which counts as
        // gone.
        Assert.True(((SceneObject?)null).Gone());
        Assert.False(((Behaviour?)null).Alive());
    }

    [Fact]
    public void A_destroyed_child_leaves_its_parent_and_a_destroyed_behaviour_leaves_its_object()
    {
        using var rig = new Rig();
        var parent = new SceneObject("parent");
        var child = Child(parent, "child");
        var keep = parent.AddBehaviour<Marker>();
        var drop = parent.AddBehaviour<OtherMarker>();
        child.Destroy();
        drop.Destroy();
        // Until the step ends, a destroyed child or behaviour still reads as alive.
        Assert.True(child.Alive() && drop.Alive());

        rig.Step();
        Assert.Empty(parent.Children);
        Assert.True(child.Gone());
        Assert.True(drop.Gone());
        Assert.Same(keep, parent.GetBehaviour<Behaviour>());
        Assert.Single(parent.Behaviours);
        Assert.True(parent.Alive());
    }

    [Fact]
    public void Objects_destroyed_by_destroy_hooks_go_in_the_same_frame()
    {
        using var rig = new Rig();
        var first = new SceneObject("first");
        var second = new SceneObject("second");
        // The hook runs while first is being removed, so second is queued in the middle of that
        // work. One Step must remove both, which means the queue is worked until it is empty.
        first.AddBehaviour<ActingProbe>().AtDestroyed = _ => second.Destroy();
        first.Destroy();
        rig.Step();
        Assert.True(first.Gone());
        Assert.True(second.Gone());
    }

    [Fact]
    public void Dormant_objects_neither_wake_nor_run_until_placed_in_a_scene()
    {
        using var rig = new Rig();
        var dormant = SceneObject.CreateDormant("dormant");
        var child = SceneObject.CreateDormant("child");
        child.SetParent(dormant);
        child.AddBehaviour<Probe>();
        rig.Step(2);
        Assert.Empty(Rig.Take());
        Assert.Null(dormant.Scene);
        Assert.False(child.IsLive);

        // Moving the root brings its child along. Wake and enable run during this call, before any
        // step; the first-frame hook waits for the next Step and comes ahead of the fixed, frame
        // and late hooks.
        dormant.MoveToScene(rig.Rt.Scenes.ActiveScene);
        Assert.True(child.IsLive);
        Assert.Equal(["child:wake", "child:enable"], Rig.Take());
        rig.Step();
        Assert.Equal(["child:first", "child:fixed", "child:frame", "child:late"], Rig.Take());
    }

    [Fact]
    public void A_dormant_object_and_its_behaviours_can_be_destroyed()
    {
        using var rig = new Rig();
        var dormant = SceneObject.CreateDormant("dormant");
        var first = dormant.AddBehaviour<Marker>();
        var second = dormant.AddBehaviour<OtherMarker>();
        // Outside a scene no end of frame is awaited: the behaviour, and later the object with its
        // remaining behaviour, are gone as soon as Destroy returns.
        second.Destroy();
        Assert.True(second.Gone());
        Assert.Same(first, dormant.GetBehaviour<Behaviour>());
        dormant.Destroy();
        Assert.True(dormant.Gone());
        Assert.True(first.Gone());
    }
}
