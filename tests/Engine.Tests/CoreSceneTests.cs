/*
 * Tests how scenes own objects: where a new object lands, what unloading takes away, what survives
 * it and how searches cross scenes. A test opens a Rig, works on rig.Rt.Scenes and advances frames
 * with Step so that hooks and pending work run. Hook calls on Unit, which extends Probe, reach a
 * shared journal as "name:hook" entries; Rig.Take returns them and empties it, so a test that
 * needs a clean start takes once after its setup. LeavesDebris records into a static list instead,
 * which its test must clear first.
 */
using System.Collections;

namespace Engine.Tests;

public class CoreSceneTests
{
    sealed class Unit : Probe
    {
        /// <summary>
        /// Tells units apart in search results, so a whole result can be checked as a list of
        /// numbers.
        /// </summary>
        public int Team;
    }

    [Fact]
    public void New_objects_go_to_the_active_scene_and_scenes_keep_their_own_roots()
    {
        using var rig = new Rig();
        var scenes = rig.Rt.Scenes;
        var first = scenes.ActiveScene;
        var a = new SceneObject("a");
        var battle = scenes.CreateScene("Battle");
        Assert.Same(first, scenes.ActiveScene);
        scenes.SetActive(battle);
        var b = new SceneObject("b");
        Assert.Same(first, a.Scene);
        Assert.Same(battle, b.Scene);
        Assert.Equal([first, battle], scenes.Loaded);
        Assert.Same(battle, scenes.GetScene("Battle"));
        Assert.Null(scenes.GetScene("Nowhere"));
        Assert.Same(b, battle.Find("b"));
        Assert.Null(battle.Find("a"));
        Assert.Same(a, scenes.Find("a"));

        // The child starts in battle, the active scene, and moves to the first scene only because
        // its new parent is there. Moving that parent under b then carries the whole subtree back
        // to battle.
        var child = new SceneObject("child");
        child.SetParent(a);
        Assert.Same(first, child.Scene);
        a.SetParent(b);
        Assert.Same(battle, child.Scene);
        Assert.Same(child, battle.Find("b/a/child"));
    }

    [Fact]
    public void Unloading_a_scene_destroys_its_objects_and_leaves_other_scenes_and_kept_objects()
    {
        using var rig = new Rig();
        var scenes = rig.Rt.Scenes;
        var battle = scenes.CreateScene("Battle");
        scenes.SetActive(battle);
        var doomed = new SceneObject("doomed");
        var doomedChild = new SceneObject("doomedChild");
        doomedChild.SetParent(doomed);
        var doomedUnit = doomedChild.AddBehaviour<Unit>();
        var kept = new SceneObject("kept");
        var keptChild = new SceneObject("keptChild");
        keptChild.SetParent(kept);
        var keptUnit = keptChild.AddBehaviour<Unit>();
        scenes.KeepAcrossScenes(keptChild); // keeps the whole tree it belongs to
        // The explicit scene argument wins over the active scene, so this object stays outside the
        // unload although battle is active.
        var elsewhere = new SceneObject("elsewhere", scenes.Loaded[0]);
        elsewhere.AddBehaviour<Unit>();
        rig.Step();
        // Drops the entries from setup and the first frame, so the next Take shows only what
        // Unload caused.
        Rig.Take();

        Assert.True(scenes.Unload("Battle"));
        // Both hooks run inside Unload, with no Step needed, and disable comes before destroy. The
        // parent has no entry because only the child carries a Unit.
        Assert.Equal(["doomedChild:disable", "doomedChild:destroy"], Rig.Take());
        Assert.True(doomed.Gone() && doomedChild.Gone() && doomedUnit.Gone());
        Assert.False(battle.IsLoaded);
        Assert.DoesNotContain(battle, scenes.Loaded);
        Assert.NotSame(battle, scenes.ActiveScene);
        Assert.True(kept.Alive() && keptChild.Alive() && keptUnit.Alive());
        Assert.Same(scenes.Kept, keptChild.Scene);
        Assert.True(elsewhere.Alive());

        rig.Step();
        // One frame goes phase by phase across scenes: fixed for both objects, then frame, then
        // late. Within a phase the earlier added unit comes first.
        Assert.Equal(["keptChild:fixed", "elsewhere:fixed", "keptChild:frame", "elsewhere:frame", "keptChild:late", "elsewhere:late"], Rig.Take());
    }

    sealed class LeavesDebris : Behaviour
    {
        /// <summary>
        /// Static, so it outlives a test case. The count at creation gives the name: debris-0 comes
        /// from OnDisabled and debris-1 from OnDestroyed.
        /// </summary>
        public static readonly List<SceneObject> Made = [];
        protected internal override void OnDisabled() => Made.Add(new SceneObject("debris-" + Made.Count));
        protected internal override void OnDestroyed()
        {
            var debris = new SceneObject("debris-" + Made.Count);
            // The probe lets the test see that an object born this late still gets its frame
            // hooks.
            debris.AddBehaviour<Probe>();
            Made.Add(debris);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Objects_made_while_the_active_scene_unloads_land_in_a_scene_that_stays(bool another_scene_loaded)
    {
        using var rig = new Rig();
        LeavesDebris.Made.Clear();
        var scenes = rig.Rt.Scenes;
        var other = scenes.ActiveScene;
        // In the false case the starting scene is gone before battle exists, so the debris cannot
        // fall back on it.
        if (!another_scene_loaded) scenes.Unload(other.Name);
        var battle = scenes.CreateScene("Battle");
        scenes.SetActive(battle);
        new SceneObject("wreck").AddBehaviour<LeavesDebris>();

        Assert.True(scenes.Unload("Battle"));
        rig.Step();

        Assert.Equal(2, LeavesDebris.Made.Count);
        // Creating objects from teardown hooks must not put new roots into the scene being
        // emptied.
        Assert.Empty(battle.Roots);
        foreach (var debris in LeavesDebris.Made)
        {
            Assert.True(debris.IsLive, debris.Name);
            Assert.Same(scenes.ActiveScene, debris.Scene);
            Assert.Same(debris, scenes.Find(debris.Name));
        }
        if (another_scene_loaded) Assert.Same(other, scenes.ActiveScene);
        Assert.Contains("debris-1:frame", Rig.Take());
    }

    [Fact]
    public void Unloading_every_scene_leaves_a_fresh_active_scene_and_an_unknown_scene_is_a_warning()
    {
        using var rig = new Rig();
        var scenes = rig.Rt.Scenes;
        var only = scenes.ActiveScene;
        var kept = new SceneObject("kept");
        scenes.KeepAcrossScenes(kept);
        Assert.True(scenes.Unload(only.Name));
        Assert.True(scenes.ActiveScene.IsLoaded);
        Assert.NotSame(only, scenes.ActiveScene);
        var fresh = new SceneObject("fresh");
        Assert.Same(scenes.ActiveScene, fresh.Scene);
        Assert.True(kept.Alive());

        Assert.False(scenes.Unload("Nowhere"));
        Assert.Contains(rig.Logged, e => e.Level == LogLevel.Warning && e.Message.Contains("Nowhere"));
        // Neither the scene for kept objects nor one already unloaded may become active; both
        // would be wrong homes for new objects.
        Assert.Throws<InvalidOperationException>(() => scenes.SetActive(scenes.Kept));
        Assert.Throws<InvalidOperationException>(() => scenes.SetActive(only));
    }

    [Fact]
    public void Unloading_over_frames_finishes_an_operation_a_routine_can_wait_for()
    {
        using var rig = new Rig();
        var scenes = rig.Rt.Scenes;
        var battle = scenes.CreateScene("Battle");
        var inBattle = new SceneObject("inBattle", battle);
        var waiter = new SceneObject("waiter").AddBehaviour<Unit>();
        scenes.KeepAcrossScenes(waiter.Owner);
        var op = scenes.UnloadAsync("Battle");
        var doneAt = -1;
        IEnumerator Body()
        {
            yield return op;
            doneAt = Clock.FrameCount;
        }
        waiter.StartRoutine(Body());
        // The operation is still pending after the first frame and finishes in the second. The
        // waiting routine resumes within that same frame, hence doneAt is 2 and not 3.
        Assert.False(op.IsDone);
        rig.Step();
        Assert.False(op.IsDone);
        Assert.True(inBattle.Alive());
        rig.Step();
        Assert.True(op.IsDone);
        Assert.False(op.Failed);
        Assert.True(inBattle.Gone());
        Assert.Equal(2, doneAt);

        // The scene is already gone, so the call hands back an operation that is finished and
        // failed, and a routine waiting on it would not hang.
        var missing = scenes.UnloadAsync("Battle");
        Assert.True(missing.IsDone && missing.Failed);
    }

    [Fact]
    public void Finding_behaviours_across_loaded_scenes_skips_inactive_disabled_destroyed_and_unloaded_ones()
    {
        using var rig = new Rig();
        var scenes = rig.Rt.Scenes;
        var home = scenes.ActiveScene;
        var other = scenes.CreateScene("Other");
        Unit Make(string name, Scene scene, int team)
        {
            var u = new SceneObject(name, scene).AddBehaviour<Unit>();
            u.Team = team;
            return u;
        }
        Make("h1", home, 1);
        var off = Make("off", home, 2);
        off.Owner.SetActive(false);
        var disabled = Make("disabled", home, 3);
        disabled.Enabled = false;
        var dead = Make("dead", home, 4);
        Make("o1", other, 5);
        var nestedParent = new SceneObject("nestedParent", other);
        // Created in the home scene and moved to the other one by its parent, so it must be found,
        // and later lost, with that scene.
        var nested = new SceneObject("nested");
        nested.SetParent(nestedParent);
        nested.AddBehaviour<Unit>().Team = 6;
        var kept = Make("kept", home, 7);
        scenes.KeepAcrossScenes(kept.Owner);
        dead.Owner.Destroy();
        rig.Step();

        Assert.Equal([1, 5, 6, 7], scenes.FindBehaviours<Unit>().Select(u => u.Team));
        // Including inactive ones brings back team 2, whose object is off, and team 3, whose
        // behaviour is off. Team 4 stays out because it is destroyed.
        Assert.Equal([1, 2, 3, 5, 6, 7], scenes.FindBehaviours<Unit>(includeInactive: true).Select(u => u.Team));
        Assert.Equal(1, scenes.FindBehaviour<Unit>()!.Team);
        Assert.Null(scenes.FindBehaviour<CoreSceneTests.Other>());

        scenes.Unload("Other");
        // Teams 5 and 6 leave with their scene; 7 remains because kept objects are searched too.
        Assert.Equal([1, 7], scenes.FindBehaviours<Unit>().Select(u => u.Team));
    }

    sealed class Other : Behaviour { }
}
