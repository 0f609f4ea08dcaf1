using System.Numerics;
using Engine;
using Engine.Tweens;
using Quenlit;

namespace Ardenhold;

/// <summary>
/// One visual body of a unit: shows the side on one part, flashes white when hit, fades to grey and
/// falls over when the unit dies, and pauses an idle shake while attacking.
/// </summary>
public class UnitBodyCom : Behaviour
{
    public const float BeHitFlashSec = 0.2f;
    public const float DeadFadeSec = 0.8f;
    public const float DeadFallSec = 2f;
    public const float FallImpulse = 5f;

    public MeshVisual? zhenyingRenderer;
    public Collider? cld;
    public RigidBody? rb;
    public List<MeshVisual> renderers = [];
    public Color _deadColor = new(0.55f, 0.55f, 0.5f, 1f);
    public Color _behitColor = new(1f, 1f, 1f, 1f);
    public Tween? tweener;

    /// <summary>The idle shake, paused while the unit attacks.</summary>
    public Tween? shakeTween
    {
        get => _shake;
        set
        {
            _shake = value;
            if (value is not null) AnyShake = true;
        }
    }
    public Quaternion _originLocalRot = Quaternion.Identity;

    // Each renderer's own look and, once it was flashed or faded, its private copy: the flash never
    // touches a material other visuals share, and between flashes the shared one is drawn again.
    Material?[] _baseMats = [];
    Material?[] _ownMats = [];
    float _saturation = 1f;
    Action<float>? _applySaturation;
    Tween? _flash;
    Action? _endFlash;
    bool _started;
    Tween? _shake;

    // Whether any body was ever given a shake. Until one is, no body reacts to attacks, so units
    // stepping in and out of attack (every few frames across an army) need not visit their bodies.
    static bool AnyShake;

    public virtual bool IsHuman => true;

    protected override void OnWake()
    {
        // A copy of a live unit's body arrives holding the original's tweens and material copies.
        _started = false;
        _baseMats = [];
        _ownMats = [];
        _saturation = 1f;
        _flash = null;
        tweener = null;
        _applySaturation = null;
        _endFlash = null;
    }

    protected override void OnFirstFrame() => EnsureStarted();

    void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        cld ??= GetBehaviour<Collider>();
        rb ??= GetBehaviour<RigidBody>();
        if (renderers.Count == 0) CollectRenderers();
        _baseMats = new Material?[renderers.Count];
        _ownMats = new Material?[renderers.Count];
        for (var i = 0; i < renderers.Count; i++)
        {
            _baseMats[i] = renderers[i]?.Material;
            // A copy of a tinted unit draws the original's tint material: it must outlive the original.
            if (_baseMats[i] is { } m) Lent.Remove(m);
        }
        _originLocalRot = Transform.LocalRotation;
    }

    // The tint copies of bodies gone are taken up again by the next bodies tinted: units die and
    // are replaced all battle long. Lent holds the copies in use that nothing else was seen to hold.
    // Both are the battle's: kept only while one runs, let go when it ends.
    static readonly Stack<Material> SpareMats = new();
    static readonly HashSet<Material> Lent = new(ReferenceEqualityComparer.Instance);

    static Material TakeCopy(Material shared)
    {
        Material copy;
        if (SpareMats.Count > 0)
        {
            copy = SpareMats.Pop();
            copy.SetFrom(shared);
        }
        else copy = shared.Copy();
        Lent.Add(copy);
        return copy;
    }

    internal static void ForgetSpareTints()
    {
        SpareMats.Clear();
        Lent.Clear();
    }

    protected override void OnDestroyed()
    {
        var keep = ChapterCom.inst is { gameStart: true } chapter && chapter.Alive();
        // A copy goes back only when no renderer left alive can still draw it.
        for (var i = 0; i < _ownMats.Length; i++)
        {
            if (_ownMats[i] is not { } own) continue;
            _ownMats[i] = null;
            if (!Lent.Remove(own)) continue;
            var r = i < renderers.Count ? renderers[i] : null;
            if (keep && (r is null || r.IsDestroyed || r.Owner is null || r.Owner.IsDestroying || r.Owner.IsDestroyed || !ReferenceEquals(r.Material, own)))
                SpareMats.Push(own);
        }
    }

    // Every body's start walks its tree, breadth first: one queue serves them all.
    static readonly Queue<SceneObject> Walk = new();

    void CollectRenderers()
    {
        Walk.Clear();
        Walk.Enqueue(Owner);
        while (Walk.Count > 0)
        {
            var o = Walk.Dequeue();
            for (var i = 0; i < o.ChildCount; i++) Walk.Enqueue(o.GetChild(i));
            if (o.GetBehaviour<MeshVisual>() is { } v) renderers.Add(v);
        }
    }

    public virtual void StartAnim() { }

    public void OnAtk(bool isAtking)
    {
        if (_shake is null) return;
        if (isAtking)
        {
            _shake.Pause();
            Transform.LocalRotation = _originLocalRot;
        }
        else if (!_shake.IsPlaying) _shake.Play();
    }

    /// <summary>Tells each of a unit's bodies that it attacks, or walks on.</summary>
    internal static void OnAtk(List<UnitBodyCom>? bodys, bool isAtking)
    {
        if (!AnyShake || bodys is null) return;
        for (var i = 0; i < bodys.Count; i++) bodys[i]?.OnAtk(isAtking);
    }

    public virtual void EnablePhysic(bool flag)
    {
        if (rb.Gone() || cld.Gone()) return;
        rb!.IsKinematic = !flag;
        rb.UseGravity = flag;
        cld!.Enabled = flag;
        rb.AddImpulse(RandomUtils.OnUnitSphere() * FallImpulse);
    }

    /// <summary>The hit flash: white at once, back to full colour in 0.2 s.</summary>
    public void OnBeHit()
    {
        EnsureStarted();
        EndTween();
        _saturation = 0f;
        if (!BeginTint(_behitColor))
        {
            _saturation = 1f;
            return;
        }
        // One flash tween per body, kept and replayed: units are hit many times a second.
        if (_flash is null || _flash.IsKilled)
        {
            _applySaturation ??= ApplySaturation;
            _endFlash ??= EndFlash;
            _flash = Tween.Number(0f, 1f, BeHitFlashSec, _applySaturation).SetEase(Ease.Linear).BindTo(Owner).OnComplete(_endFlash).SetKeep();
        }
        else _flash.Restart();
        tweener = _flash;
    }

    // The colour tween started last ends at once, its end state and completion applied.
    void EndTween()
    {
        if (tweener is null) return;
        if (ReferenceEquals(tweener, _flash)) _flash.Complete();
        else tweener.Kill(true);
    }

    /// <summary>The death: fade to grey in 0.8 s, fall, and lie still after 2 s.</summary>
    public void OnDead()
    {
        EnsureStarted();
        EndTween();
        _flash?.Kill();
        _flash = null;
        if (BeginTint(_deadColor))
        {
            _applySaturation ??= ApplySaturation;
            tweener = Tween.Number(_saturation, 0f, DeadFadeSec, _applySaturation).SetEase(Ease.Linear).BindTo(Owner);
        }
        EnablePhysic(true);
        SupportBehavior.AddCallbackAfter(DeadFallSec, RestAfterFall, this);
        Transform.KillTweens();
        _shake?.Kill();
    }

    // The fall's end for every body, handed the body.
    static void RestAfterFall(object body) => ((UnitBodyCom)body).EnablePhysic(false);

    // Gives each tintable renderer its own material with the tint colour; false when none can be tinted.
    bool BeginTint(Color tint)
    {
        var any = false;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var shared = _baseMats[i];
            if (r.Gone() || shared is null || !shared.HasFloat(Material.Saturation)) continue;
            var own = _ownMats[i] ??= TakeCopy(shared);
            own.SetFloat(Material.Saturation, _saturation);
            own.SetColor(Material.SaturationColor, tint);
            r!.Material = own;
            any = true;
        }
        return any;
    }

    void ApplySaturation(float value)
    {
        _saturation = value;
        for (var i = 0; i < renderers.Count; i++)
            if (_ownMats[i] is { } own && renderers[i].Alive() && ReferenceEquals(renderers[i].Material, own))
                own.SetFloat(Material.Saturation, value);
    }

    // The flash is over: each renderer draws its shared material again.
    void EndFlash()
    {
        ApplySaturation(1f);
        for (var i = 0; i < renderers.Count; i++)
            if (_ownMats[i] is { } own && renderers[i].Alive() && ReferenceEquals(renderers[i].Material, own) && _baseMats[i] is { } shared)
                renderers[i].Material = shared;
    }

    public void SetForceMatColor(eForce side)
    {
        if (zhenyingRenderer.Gone()) return;
        var mat = UitlsCtrl.inst?.GetMaterialByForce(side);
        if (mat is null) return;
        EnsureStarted();
        var index = renderers.IndexOf(zhenyingRenderer!);
        var own = index >= 0 ? _ownMats[index] : null;
        var tinted = own is not null && ReferenceEquals(zhenyingRenderer!.Material, own);
        zhenyingRenderer!.Material = mat;
        if (index < 0) return;
        _baseMats[index] = mat;
        if (own is not null) Lent.Remove(own);
        _ownMats[index] = null;
        // A flash or fade under way goes on over the new side's colours.
        if (tinted)
        {
            var copy = TakeCopy(mat);
            copy.SetFloat(Material.Saturation, _saturation);
            copy.SetColor(Material.SaturationColor, own!.GetColor(Material.SaturationColor, _behitColor));
            _ownMats[index] = copy;
            zhenyingRenderer.Material = copy;
        }
    }
}

/// <summary>A body that is not a person: a mount or a vehicle, with places for its riders.</summary>
public class MountBodyCom : UnitBodyCom
{
    public List<Transform>? personStandPosLists;

    public override bool IsHuman => false;

    public void SetPerson(Action<Transform> callback)
    {
        if (personStandPosLists is null)
        {
            callback(Transform);
            return;
        }
        foreach (var p in personStandPosLists) callback(p);
    }
}

/// <summary>Shows one of its meshes, drawn at random, so units of one kind vary in look.</summary>
public class RandomMeshCom : Behaviour
{
    public List<SceneObject> meshes = [];

    protected override void OnWake()
    {
        if (meshes.Count == 0) return;
        var pick = Runtime.Random.Range(0, meshes.Count);
        for (var i = 0; i < meshes.Count; i++) meshes[i]?.SetActive(i == pick);
    }
}
