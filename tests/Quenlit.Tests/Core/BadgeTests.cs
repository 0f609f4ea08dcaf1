/*
 * Tests the badge tree that RedPointHandler keeps in its static nodeDic under slash-separated
 * paths, and the behaviours for badges, unlocking and levels. A mark set on a path climbs to its
 * ancestors, and clearing it climbs too until it meets an ancestor with another marked descendant.
 * Behaviour tests assign the fields first, then call the behaviour or step a frame, and check
 * which objects are active and which callbacks ran.
 */
using Engine;

namespace Quenlit.Tests.Core;

public sealed class BadgeTests : IDisposable
{
    readonly EngineFixture _f = new();

    /// <summary>
    /// The map is static, so nodes from another test would otherwise count as marks here; Dispose
    /// clears it again for the next one.
    /// </summary>
    public BadgeTests() => RedPointHandler.nodeDic.Clear();

    public void Dispose()
    {
        RedPointHandler.nodeDic.Clear();
        _f.Dispose();
    }

    static eRedPointType TypeOf(string path) => RedPointHandler.nodeDic[path].type;

    [Fact]
    public void AMarkClimbsAndAClearingStopsWhereSomethingElseIsMarked()
    {
        RedPointHandler.TriggerRed("A/B/C", eRedPointType.Red);
        Assert.All(new[] { "A/B/C", "A/B", "A" }, p => Assert.Equal(eRedPointType.Red, TypeOf(p)));

        RedPointHandler.TriggerRed("A/B/D", eRedPointType.Red);
        // D is still red, so clearing C changes C alone and the climb stops at A/B. Once D is
        // cleared as well, nothing holds A/B or A and both go back to None.
        RedPointHandler.TriggerRed("A/B/C", eRedPointType.None);
        Assert.Equal(eRedPointType.None, TypeOf("A/B/C"));
        Assert.Equal(eRedPointType.Red, TypeOf("A/B"));
        Assert.Equal(eRedPointType.Red, TypeOf("A"));

        RedPointHandler.TriggerRed("A/B/D", eRedPointType.None);
        Assert.All(new[] { "A/B/C", "A/B/D", "A/B", "A" }, p => Assert.Equal(eRedPointType.None, TypeOf(p)));
    }

    [Fact]
    public void ClearingAnAncestorMarkedOnlyThroughADescendantDoesNothing()
    {
        RedPointHandler.TriggerRed("A/B", eRedPointType.Red);
        // The mark on A comes from A/B, so A cannot be cleared by itself.
        RedPointHandler.TriggerRed("A", eRedPointType.None);
        Assert.Equal(eRedPointType.Red, TypeOf("A"));
        // The order matters: asking IsNodeRed about an unknown path answers false but also adds
        // the node, which HasNode then finds.
        Assert.False(RedPointHandler.IsNodeRed("Never/Seen"));
        Assert.True(RedPointHandler.HasNode("Never/Seen"));
    }

    sealed class Receiver : IRedPointNodeReciever
    {
        public readonly List<eRedPointType> Seen = [];
        public void SetRed(eRedPointType type) => Seen.Add(type);
    }

    [Fact]
    public void RefreshCopesWithAMissingAncestorAndKeepsTheMap()
    {
        RedPointHandler.TriggerRed("A/B/C", eRedPointType.New);
        // Leaves A/B/C in the map without its parent, the gap that the refresh has to cope with.
        RedPointHandler.UnRegister("A/B");
        var r = new Receiver();
        // Registering refreshes the whole map; the climb from A/B/C makes A/B again.
        RedPointHandler.Regist("X/Y", r);
        Assert.True(RedPointHandler.HasNode("A/B"));
        Assert.Equal(eRedPointType.New, TypeOf("A/B"));
        Assert.Equal("X/Y", RedPointHandler.GetPath(r));
        Assert.Equal("X", RedPointHandler.GetParentPath(r));
        // A receiver that was never registered has the empty path, not null.
        Assert.Equal("", RedPointHandler.GetPath(new Receiver()));
        Assert.Contains("Not right path!", _f.Errors);
    }

    [Fact]
    public void TheBadgeBehaviourShowsTheMarkOfItsNode()
    {
        var go = new SceneObject("Badge");
        var red = new SceneObject("Red"); red.SetParent(go);
        var fresh = new SceneObject("New"); fresh.SetParent(go);
        var com = go.AddBehaviour<RedPointCom>();
        com.redPointGo = red;
        com.newPointGo = fresh;
        com.path = "Shop/Item";
        // Regist works out the parent from path ("Shop/Item" gives "Shop"), so path must be set
        // before it.
        com.Regist();
        Assert.Equal("Shop", com.parent);

        RedPointHandler.TriggerRed("Shop/Item", eRedPointType.New);
        Assert.True(fresh.ActiveSelf);
        Assert.False(red.ActiveSelf);
        go.Destroy();
        // A frame runs after Destroy, and by its end the behaviour must have taken its node out of
        // the map.
        _f.Step();
        Assert.False(RedPointHandler.HasNode("Shop/Item"));
    }

    [Fact]
    public void UnlockSwitchesOnceAndReportsEachChange()
    {
        var go = new SceneObject("Lock");
        var target = new SceneObject("Open");
        var locked = new SceneObject("Closed");
        var u = go.AddBehaviour<UnlockableCom>();
        u.target = target;
        u.inactiveGoWhenUnlock = locked;
        var calls = new List<bool>();
        u.onUnlock = calls.Add;

        // A new lock already counts as locked, so locking it is no change and reports nothing.
        u.Unlock(false);
        Assert.Empty(calls);
        u.Unlock();
        // The call without an argument has already unlocked it, so this repeat is silent too.
        u.Unlock(true);
        Assert.Equal([true], calls);
        Assert.True(target.ActiveSelf);
        Assert.False(locked.ActiveSelf);
        u.Unlock(false);
        Assert.Equal([true, false], calls);
        Assert.False(target.ActiveSelf);
        Assert.True(locked.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LevelsShowTheirObjects(bool keepOld)
    {
        var go = new SceneObject("Tower");
        var parts = Enumerable.Range(0, 3).Select(i => new SceneObject("Lv" + i)).ToList();
        var up = go.AddBehaviour<UpgradableCom>();
        up.meshes = parts;
        up.keepOldLevel = keepOld;
        var changes = new List<(SceneObject, int)>();
        up.onLvChange = (o, lv) => changes.Add((o, lv));

        // The first frame puts the behaviour at level 0 and reports it, without any call to
        // Upgrade.
        _f.Step();
        Assert.Equal([(parts[0], 0)], changes);
        Assert.True(parts[0].ActiveSelf);
        // Three parts give levels 0 to 2, so the third call finds no further level and reports
        // nothing.
        up.Upgrade(); up.Upgrade(); up.Upgrade();
        Assert.Equal([0, 1, 2], changes.Select(c => c.Item2));
        Assert.Equal(keepOld, parts[0].ActiveSelf);
        Assert.True(parts[2].ActiveSelf);

        // A level outside the list is ignored: the count stays at the three changes already seen.
        up.SetLv(7);
        Assert.Equal(3, changes.Count);
        up.SetLv(0);
        Assert.True(parts[0].ActiveSelf);
        // Going back down follows the same switch: with keepOldLevel the higher part stays
        // visible, without it only the current one does.
        Assert.Equal(keepOld, parts[2].ActiveSelf);
    }

    [Fact]
    public void NoLevelsMeansNoCalls()
    {
        var up = new SceneObject("Empty").AddBehaviour<UpgradableCom>();
        var called = false;
        up.onLvChange = (_, _) => called = true;
        _f.Step();
        up.Upgrade();
        // With no objects to show, the level stays at -1 through both the first frame and an
        // Upgrade.
        Assert.Equal(-1, up.GetLv());
        Assert.False(called);
    }
}
