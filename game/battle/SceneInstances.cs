using Quenlit;

namespace Ardenhold;

/// <summary>
/// The game's behaviours reachable through a static field (the battle controller, the chapter
/// runtime, the camera rig, ...) and its static pools: a destroyed one is not kept in its field, and
/// the runtime's shutdown lets go of them all.
/// </summary>
static class SceneInstances
{
    static readonly Action _forgetAll = ForgetAll;

    /// <summary>Called as one wakes or a pool takes a copy on: the runtime's shutdown forgets them.</summary>
    internal static void Woke() => RuntimeScope.ForgetAtShutdown(_forgetAll);

    /// <summary>Empties the field when it still holds this one, destroyed now.</summary>
    internal static void Gone<T>(ref T? field, T destroyed) where T : class
    {
        if (ReferenceEquals(field, destroyed)) field = null;
    }

    static void ForgetAll()
    {
        GameCtrl.Inst = null;
        BattleCtrl.inst = null;
        ChapterCom.inst = null;
        UitlsCtrl.inst = null;
        SkillCtrl.inst = null;
        PathCtrl.inst = null;
        InputCtrl.inst = null;
        CameraRootCom.inst = null;
        AppCtrl.Forget();
        PoolCtrl.pools.Clear();
        UnitBodyCom.ForgetSpareTints();
    }
}
