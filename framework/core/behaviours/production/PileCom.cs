using System.Numerics;
using Engine;
using Engine.Tweens;

namespace Quenlit;

/// <summary>
/// A pile of items in authored slots, filled and emptied newest first. Items fly between piles on
/// a short arc; an incoming item that finds no room is still taken in and destroyed, so whoever
/// hands it over never has to ask first. A full pile can sway layer by layer. An item destroyed
/// while it sits here (or flies in) leaves the pile.
/// </summary>
public class PileCom : Behaviour
{
    /// <summary>Seconds of every flight onto or off a pile.</summary>
    public const float FlightSec = 0.3f;

    /// <summary>How far a layer's wave starts behind the layer below it.</summary>
    public const float WaveLayerDelay = 0.05f;

    const float WaveSec = 1f;
    const float ArcHeightPerDistance = 0.75f;
    const int PathResolution = 10;

    public bool waveIfFull;

    /// <summary>The wave's displacement per layer.</summary>
    public Vector3 waveOffset;

    /// <summary>The slots in fill order; their count is the capacity.</summary>
    public List<Transform> pilePosList = [];

    /// <summary>The items held, oldest first; item i sits in slot i.</summary>
    public List<SceneObject> gos = [];

    public List<SceneObject> layers = [];
    public float AnimSec;
    public float CheckUpdateGap;
    public float _lastCheckUpdateTime;
    public List<Tween> _waveTweeners = [];

    /// <summary>Told of each item that arrived, or that was destroyed for want of room.</summary>
    public Action<SceneObject>? OnGoodsNumChange;

    /// <summary>Slots per layer are row x col.</summary>
    public int row;
    public int col;
    public int layer;

    // Flights still landing here, so an item taken off in the air stops coming.
    readonly List<(SceneObject Go, Tween Flight)> _landing = [];

    // Where each slot rests, taken when it first sways, so a restarted wave starts from there.
    readonly Dictionary<Transform, Vector3> _restPlaces = [];

    // Items the content put here are marked as those added later are.
    protected override void OnWake()
    {
        foreach (var go in gos)
            if (go.Alive()) Mark(go);
    }

    void Mark(SceneObject go) => (go.GetBehaviour<PiledItem>() ?? go.AddBehaviour<PiledItem>()).pile = this;

    public bool IsEmpty() => Held() == 0;

    public bool IsFull() => pilePosList.Count == 0 || Held() >= pilePosList.Count;

    public bool Contain(SceneObject? go)
    {
        if (go is null) return false;
        Held();
        return gos.Contains(go);
    }

    /// <summary>Where the next item goes; the last slot once the pile is full.</summary>
    public Transform GetNextPos() => Held() < pilePosList.Count ? pilePosList[gos.Count] : GetLastPos();

    /// <summary>The last slot, or the pile itself when it has none.</summary>
    public Transform GetLastPos() => pilePosList.Count > 0 ? pilePosList[^1] : Transform;

    public int GetMaxPosNum() => pilePosList.Count;
    public int GetGoNum() => Held();

    /// <summary>
    /// How many items the pile holds, first dropping any destroyed where it sat. An item that woke
    /// is dropped as it goes (<see cref="PiledItem"/>); this catches one that never did, in a
    /// pile under a hidden tree.
    /// </summary>
    int Held()
    {
        for (var i = gos.Count - 1; i >= 0; i--)
            if (gos[i].Gone()) gos.RemoveAt(i);
        return gos.Count;
    }

    internal void Forget(SceneObject go)
    {
        gos.Remove(go);
        StopLanding(go)?.Kill(complete: false);
    }

    public int GetLayerId(int id)
    {
        var perLayer = row * col;
        return perLayer == 0 ? 0 : id / perLayer;
    }

    /// <summary>
    /// Takes <paramref name="go"/> into the next slot. It counts at once, before its flight lands,
    /// so a pile with one free slot turns away the second of two items sent together.
    /// </summary>
    public void AddGo(SceneObject? go, bool immiediately)
    {
        if (go.Gone() || Contain(go)) return;
        var slot = GetNextPos();
        go!.SetParent(slot.Owner, keepWorldPlacement: true);
        var added = gos.Count < pilePosList.Count;
        if (added)
        {
            gos.Add(go);
            Mark(go);
        }
        if (immiediately)
        {
            Land(go, added);
            return;
        }
        _landing.Add((go, Fly(go, slot.Position, () => Land(go, added))));
    }

    void Land(SceneObject go, bool added)
    {
        StopLanding(go);
        if (!added) go.Destroy();
        else
        {
            go.Transform.LocalPosition = Vector3.Zero;
            go.Transform.LocalRotation = Quaternion.Identity;
        }
        if (waveIfFull && IsFull()) StartWave();
        OnGoodsNumChange?.Invoke(go);
    }

    /// <summary>
    /// Takes <paramref name="go"/> off its slot at once, keeping where it is in the world; <paramref name="cb"/>
    /// hears of it at once or when it has flown to <paramref name="targetPos"/>, and decides its fate.
    /// </summary>
    public void RemoveGo(SceneObject go, Vector3 targetPos, Action<SceneObject?>? cb, bool immiediately)
    {
        ArgumentNullException.ThrowIfNull(go);
        gos.Remove(go);
        Release(go);
        // Taken off while still flying in: it stops where it is and never lands here.
        StopLanding(go)?.Kill(complete: false);
        go.SetParent(null, keepWorldPlacement: true);
        if (immiediately)
        {
            cb?.Invoke(go);
            return;
        }
        Fly(go, targetPos, () => cb?.Invoke(go));
    }

    /// <summary>Removes the newest item where it stands; on an empty pile <paramref name="cb"/> hears of no item.</summary>
    public void RemoveLastOne(Action<SceneObject?>? cb, bool immiediately)
    {
        if (IsEmpty())
        {
            cb?.Invoke(null);
            return;
        }
        var go = gos[^1];
        RemoveGo(go, go.Transform.Position, cb, immiediately);
    }

    /// <summary>Removes the newest item towards <paramref name="targetPos"/>; on an empty pile <paramref name="cb"/> hears of no item.</summary>
    public void RemoveLastOne(Vector3 targetPos, Action<SceneObject?>? cb, bool immiediately)
    {
        if (IsEmpty())
        {
            cb?.Invoke(null);
            return;
        }
        RemoveGo(gos[^1], targetPos, cb, immiediately);
    }

    /// <summary>Flies the newest item to <paramref name="targetPile"/>; one that finds it full on landing is destroyed.</summary>
    public void SendOneProductToPile(PileCom targetPile)
    {
        ArgumentNullException.ThrowIfNull(targetPile);
        if (IsEmpty()) return;
        var to = (targetPile.IsFull() ? targetPile.GetLastPos() : targetPile.GetNextPos()).Position;
        RemoveLastOne(to, go => HandOver(go, targetPile), false);
    }

    /// <summary>Flies the newest item of <paramref name="targetPile"/> (the source) here; it is destroyed if this pile is full on landing.</summary>
    public void ReceiveOneProductFromPile(PileCom targetPile)
    {
        ArgumentNullException.ThrowIfNull(targetPile);
        if (targetPile.IsEmpty()) return;
        targetPile.RemoveLastOne(GetNextPos().Position, go => HandOver(go, this), false);
    }

    static void HandOver(SceneObject? go, PileCom to)
    {
        if (go.Gone()) return;
        // A pile destroyed while the item was in the air has nowhere to put it.
        if (to.IsDestroyed || to.IsFull()) go!.Destroy();
        else to.AddGo(go, true);
    }

    /// <summary>Destroys every item, newest first.</summary>
    public void Clear()
    {
        RemoveGos(gos.Count);
        gos.Clear();
    }

    /// <summary>Destroys the newest <paramref name="num"/> items; more than the pile holds destroys them all.</summary>
    public void RemoveGos(int num)
    {
        for (var n = Math.Min(num, Held()); n > 0; n--)
        {
            var go = gos[^1];
            gos.RemoveAt(gos.Count - 1);
            Release(go);
            go.Destroy();
        }
    }

    void Release(SceneObject go)
    {
        if (go.GetBehaviour<PiledItem>() is { } mark && mark.pile == this) mark.pile = null;
    }

    /// <summary>
    /// Sways every slot by <see cref="waveOffset"/> times its layer, back and forth without end, each
    /// layer a little later. A wave already swaying goes on as it is; one started again after
    /// <see cref="StopWave"/> starts from the slots' rest places.
    /// </summary>
    public void StartWave()
    {
        if (Waving()) return;
        _waveTweeners.Clear();
        for (var i = 0; i < pilePosList.Count; i++)
        {
            var slot = pilePosList[i];
            if (_restPlaces.TryGetValue(slot, out var rest)) slot.LocalPosition = rest;
            else _restPlaces[slot] = rest = slot.LocalPosition;
            var l = GetLayerId(i);
            var tween = slot.MoveLocalTo(rest + waveOffset * l, WaveSec)
                .SetEase(Ease.Linear)
                .SetLoops(Tween.Infinite, LoopKind.Yoyo)
                .SetDelay(l * WaveLayerDelay);
            _waveTweeners.Add(tween);
        }
    }

    bool Waving()
    {
        foreach (var t in _waveTweeners)
            if (!t.IsKilled) return true;
        return false;
    }

    /// <summary>Stops the wave where it is, newest tween first.</summary>
    public void StopWave()
    {
        for (var i = _waveTweeners.Count - 1; i >= 0; i--) _waveTweeners[i].Kill(complete: false);
        _waveTweeners.Clear();
    }

    /// <summary>The eleven points of an item's flight: an arc raised by three quarters of the distance at its middle.</summary>
    public static Vector3[] GetRadarPath(Vector3 start, Vector3 end)
    {
        var mid = (start + end) * 0.5f;
        mid.Y += ArcHeightPerDistance * Vector3.Distance(start, end);
        return OrvelExtension.Sample(new Bezier(start, end, mid, 1f));
    }

    Tween? StopLanding(SceneObject go)
    {
        for (var i = _landing.Count - 1; i >= 0; i--)
        {
            var (g, flight) = _landing[i];
            if (flight.IsKilled) _landing.RemoveAt(i);
            else if (g == go)
            {
                _landing.RemoveAt(i);
                return flight;
            }
        }
        return null;
    }

    static Tween Fly(SceneObject go, Vector3 to, Action landed) =>
        go.Transform.PathTo(GetRadarPath(go.Transform.Position, to), FlightSec, PathKind.Linear, PathResolution)
            .SetEase(Ease.Linear)
            .OnComplete(landed);
}

/// <summary>
/// Put on an item while a pile holds it, so the item destroyed where it sits leaves the pile's
/// items at once; kept (with no pile) when the item moves on, for the next pile to reuse.
/// </summary>
sealed class PiledItem : Behaviour
{
    internal PileCom? pile;

    protected override void OnDestroyed()
    {
        if (pile.Alive()) pile!.Forget(Owner);
        pile = null;
    }
}
