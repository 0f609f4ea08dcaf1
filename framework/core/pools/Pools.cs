using Engine;
using Engine.Tweens;

namespace Quenlit;

/// <summary>
/// Copies of one template handed out and taken back. Every copy bears the pool's name, so an object
/// is given back by looking up the pool named like it. At its maximum the pool takes back its
/// oldest handed-out copy.
/// </summary>
public class GameObjectPool
{
    readonly string _name;
    readonly SceneObject _prefab;
    // Copies are held weakly: a live copy is held by its scene, and one destroyed with its scene
    // (a battle's coins, say) must not be kept by the pool; the dead entries are dropped as the
    // lists are walked.
    readonly List<WeakReference<Transform>> _cachedObjects = [];
    readonly List<WeakReference<Transform>> _usingObjects = [];
    readonly List<WeakReference<Transform>> _spawnedObjects = [];
    readonly int _max;

    public GameObjectPool(string n, SceneObject p, int m)
    {
        _name = n;
        _prefab = p;
        _max = m;
    }

    public string GetName() => _name;

    static bool IsGone(Transform? t) => t is null || t.Owner.Gone();

    static Transform? Of(WeakReference<Transform> w) => w.TryGetTarget(out var t) ? t : null;

    static bool IsGone(WeakReference<Transform> w) => IsGone(Of(w));

    static int IndexOf(List<WeakReference<Transform>> list, Transform t)
    {
        for (var i = 0; i < list.Count; i++)
            if (ReferenceEquals(Of(list[i]), t)) return i;
        return -1;
    }

    public Transform Spawn()
    {
        // Copies destroyed since the last spawn (with the scene they were in) count no longer.
        _cachedObjects.RemoveAll(IsGone);
        _usingObjects.RemoveAll(IsGone);
        _spawnedObjects.RemoveAll(IsGone);
        while (true)
        {
            WeakReference<Transform> w;
            if (_cachedObjects.Count > 0)
            {
                w = _cachedObjects[0];
                _cachedObjects.RemoveAt(0);
                if (IsGone(w)) continue;
            }
            else if (_max == -1 || _usingObjects.Count < _max) w = Create();
            else
            {
                // Taken from its user as a give-back ("OnPoolUnSpawn", then idle), so it can
                // tidy up before it serves again; the next pass hands it out.
                Despawn(Of(_usingObjects[0])!);
                continue;
            }
            var t = Of(w)!;
            _usingObjects.Add(w);
            t.Owner.SetActive(true);
            t.Owner.SendMessage("OnPoolSpawn");
            return t;
        }
    }

    WeakReference<Transform> Create()
    {
        var copy = SceneObject.Copy(_prefab);
        copy.Name = _name;
        var w = new WeakReference<Transform>(copy.Transform);
        _spawnedObjects.Add(w);
        return w;
    }

    public void Despawn(Transform t)
    {
        var i = IndexOf(_usingObjects, t);
        if (i >= 0)
        {
            _cachedObjects.Add(_usingObjects[i]);
            _usingObjects.RemoveAt(i);
            t.Owner.SendMessage("OnPoolUnSpawn");
            t.Owner.SetActive(false);
        }
        else if (IndexOf(_cachedObjects, t) >= 0)
        {
            if (!IsGone(t)) t.Owner.SetActive(false);
        }
        else Log.Error("No found in pool!");
    }

    public bool HasSpawned(Transform t) => IndexOf(_spawnedObjects, t) >= 0;

    public void Dispose()
    {
        for (var i = _spawnedObjects.Count - 1; i >= 0; i--)
            if (Of(_spawnedObjects[i]) is { } t && !IsGone(t)) t.Owner.Destroy();
        _spawnedObjects.Clear();
        _cachedObjects.Clear();
        _usingObjects.Clear();
    }
}

/// <summary>The registry of named pools.</summary>
public class PoolManager : Singleton<PoolManager>
{
    public readonly List<GameObjectPool> pools = [];
    static readonly Action _forgetPools = () => inst.pools.Clear();

    GameObjectPool? Find(string name)
    {
        foreach (var p in pools)
            if (string.Equals(p.GetName(), name, StringComparison.Ordinal)) return p;
        return null;
    }

    public bool HasPool(string name) => Find(name) is not null;

    public void AddPool(string name, SceneObject prefab) => AddPool(name, prefab, -1);

    public void AddPool(string name, SceneObject prefab, int max)
    {
        if (HasPool(name))
        {
            Log.Error("Pool with same name!");
            return;
        }
        // Templates and copies are the runtime's: its shutdown lets go of the pools.
        RuntimeScope.ForgetAtShutdown(_forgetPools);
        pools.Add(new GameObjectPool(name, prefab, max));
    }

    public GameObjectPool GetPool(string name) => Find(name) ?? throw new InvalidOperationException("No pool found!");

    public Transform Spawn(string name) => (Find(name) ?? throw new InvalidOperationException("You Must AddPool First!")).Spawn();

    public void Despawn(Transform t) => (Find(t.Owner.Name) ?? throw new InvalidOperationException("No pool found!")).Despawn(t);

    public bool HasSpawned(Transform t) => Find(t.Owner.Name)?.HasSpawned(t) ?? false;

    public void Dispose(string name) => Find(name)?.Dispose();

    public void Dispose()
    {
        foreach (var p in pools) p.Dispose();
    }
}

/// <summary>Loads a template from the resources and hands out its copies under a parent.</summary>
public class GamePool
{
    public string prefabName;
    public SceneObject? prefabGo;
    public readonly List<SceneObject> gos = [];

    public GamePool(string name, eAssetType aType)
    {
        prefabName = name;
        Mgr.AssetMgr.LoadFromResourceAsync<SceneObject>(aType, name, go =>
        {
            prefabGo = go;
            if (PoolManager.inst.HasPool(prefabName)) PoolManager.inst.Dispose(prefabName);
        });
    }

    public Transform Get(SceneObject parent, System.Numerics.Vector3 pos, Action<Transform>? onResetCb = null)
    {
        if (!PoolManager.inst.HasPool(prefabName))
            PoolManager.inst.AddPool(prefabName, prefabGo ?? throw new InvalidOperationException($"GamePool: the template \"{prefabName}\" was not found."));
        var t = PoolManager.inst.Spawn(prefabName);
        gos.Add(t.Owner);
        t.Owner.SetParent(parent, false);
        t.LocalPosition = pos;
        t.LocalScale = System.Numerics.Vector3.One;
        t.Owner.Name = prefabName;
        t.Owner.SetActive(true);
        onResetCb?.Invoke(t);
        return t;
    }

    public static void Unspawn(Transform t, string n)
    {
        if (PoolManager.inst.HasPool(n)) PoolManager.inst.Despawn(t);
        else Log.Error("Not in pool!");
    }

    public virtual void Dispose(bool destroyPool)
    {
        for (var i = gos.Count - 1; i >= 0; i--)
            if (gos[i].Alive()) gos[i].Destroy();
        if (destroyPool && PoolManager.inst.HasPool(prefabName)) PoolManager.inst.Dispose(prefabName);
    }
}

/// <summary>Gives its object back to its pool (or destroys it) after a time of game time, or when deactivated.</summary>
public class AutoDestroyCom : Behaviour
{
    public float startTime;
    public float duration;

    public static void AutoDestroy(SceneObject go, float sec)
    {
        var com = Of(go);
        com.duration = sec;
        com.startTime = Clock.Time;
    }

    /// <summary>
    /// The object's countdown, added when it has none. One given back to its pool earlier in this
    /// frame is on its way out and does not count: a time set on it would be lost.
    /// </summary>
    public static AutoDestroyCom Of(SceneObject go)
    {
        foreach (var com in go.GetBehaviours<AutoDestroyCom>())
            if (!com.IsDestroying) return com;
        return go.AddBehaviour<AutoDestroyCom>();
    }

    public void Reset() => startTime = Clock.Time;

    protected override void OnFrame()
    {
        if (duration > 0 && Clock.Time - startTime > duration) DoDestroy();
    }

    protected override void OnDisabled() => DoDestroy();

    public void DoDestroy()
    {
        if (IsDestroyed) return;
        Transform.KillTweens();
        var pools = PoolManager.inst;
        if (pools.HasPool(Owner.Name))
        {
            if (pools.HasSpawned(Transform)) pools.Despawn(Transform);
            else Owner.SetActive(false);
            Destroy();
            return;
        }
        Log.Info(Owner.Name);
        Owner.Destroy();
    }
}
