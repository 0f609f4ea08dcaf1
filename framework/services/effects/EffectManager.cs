using System.Numerics;
using Engine;

namespace Quenlit;

/// <summary>
/// Short-lived effects at a world position: one unlimited pool per effect template, named after
/// it; copies go back to their pool after a time of game time, or on <see cref="DestroyEffect"/>.
/// </summary>
public class EffectManager(AssetManager _assetMgr) : IMgr
{
    readonly AssetManager assetMgr = _assetMgr;

    public void Init() { }
    public bool IsInited() => true;
    public bool CanSkip() => false;

    /// <summary>Every pool of the registry destroys what it made; the pools stay registered.</summary>
    public void Dispose() => PoolManager.inst.Dispose();

    public void CreateEffect(SceneObject prefab, Vector3 pos, bool autoDestroy, Action<SceneObject>? onCreateGoCallback, float duration = 2f)
    {
        var pools = PoolManager.inst;
        if (!pools.HasPool(prefab.Name))
        {
            pools.AddPool(prefab.Name, prefab, -1);
            prefab.SetActive(false);
        }
        Show(prefab.Name, pos, autoDestroy, onCreateGoCallback, duration);
    }

    public void CreateEffect(string name, Vector3 pos, bool autoDestroy, Action<SceneObject>? onCreateGoCallback, float duration = 2f)
    {
        if (PoolManager.inst.HasPool(name))
        {
            Show(name, pos, autoDestroy, onCreateGoCallback, duration);
            return;
        }
        GetEffect(name, prefab =>
        {
            if (prefab is not null) CreateEffect(prefab, pos, autoDestroy, onCreateGoCallback, duration);
        });
    }

    static void Show(string poolName, Vector3 pos, bool autoDestroy, Action<SceneObject>? onCreateGoCallback, float duration)
    {
        var t = PoolManager.inst.Spawn(poolName);
        var go = t.Owner;
        go.Name = poolName;
        go.SetActive(true);
        t.Position = pos;
        if (autoDestroy) AutoDestroyCom.AutoDestroy(go, duration);
        onCreateGoCallback?.Invoke(go);
    }

    public void GetEffect(string name, Action<SceneObject?> onCreateEffCallback) =>
        assetMgr.LoadFromResourceAsync(eAssetType.Effect, name, onCreateEffCallback);

    public void DestroyEffect(SceneObject obj)
    {
        if (PoolManager.inst.HasPool(obj.Name)) PoolManager.inst.Despawn(obj.Transform);
    }
}
