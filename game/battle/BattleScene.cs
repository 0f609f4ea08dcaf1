using System.Numerics;
using Engine;
using Engine.Tweens;
using Quenlit;

namespace Ardenhold;

/// <summary>
/// A coin drop: shows the gold-coin effect where the coins fell and pays them into the chapter that
/// dropped them a second of game time later. Also the coin effect's own rise, spin and shrink.
/// </summary>
public class CoinCom : Behaviour
{
    public const float AnimSec = 0.5f;
    public const float PayDelaySec = 1f;
    public const float EffectSec = 2f;

    public static void CreateCoins(int modelNum, BigInteger coin, Vector3 pos)
    {
        if (AppCtrl.AppIsQuit) return;
        for (var i = 0; i < modelNum; i++)
            Mgr.EffectMgr?.CreateEffect(BattleCtrl.GoldCoinEff, pos, true, null, EffectSec);
        // The payment goes to the chapter that dropped the coins, and only while it still runs.
        var chapter = ChapterCom.inst;
        if (chapter is null) return;
        SupportBehavior.AddCallbackAfter(PayDelaySec, CoinPayment.Take(chapter, coin));
    }

    // A payment on its way; paid ones are kept for the next, as every enemy death pays.
    sealed class CoinPayment
    {
        static readonly Stack<CoinPayment> Spares = new();

        ChapterCom? _chapter;
        BigInteger _coin;
        readonly Action _pay;

        CoinPayment() => _pay = Pay;

        public static Action Take(ChapterCom chapter, BigInteger coin)
        {
            var p = Spares.Count > 0 ? Spares.Pop() : new CoinPayment();
            p._chapter = chapter;
            p._coin = coin;
            return p._pay;
        }

        void Pay()
        {
            var (chapter, coin) = (_chapter!, _coin);
            _chapter = null;
            _coin = default;
            // Back before paying: what the payment sets off may drop coins itself.
            Spares.Push(this);
            if (AppCtrl.AppIsQuit || chapter.Gone() || chapter.Owner.Gone()) return;
            chapter.AddCoin(coin);
        }
    }

    Action? _onScaled;

    public void RandomAnim() => OnNextAnim();

    void OnNextAnim()
    {
        if (AppCtrl.AppIsQuit || CameraRootCom.inst.Gone()) return;
        var t = Transform;
        t.MoveTo(t.Position + new Vector3(0, 6, 0), AnimSec);
        t.RotateTo(new Vector3(0, 359, 0), 0.25f, RotationMode.Full).SetEase(Ease.Linear).SetLoops(Tween.Infinite, LoopKind.Restart);
        t.ScaleTo(0.7f, AnimSec).OnComplete(_onScaled ??= OnScaled);
    }

    void OnScaled()
    {
        if (Owner.Gone()) return;
        Transform.KillTweens();
        Owner.SetActive(false);
    }

    protected override void OnDisabled() => Transform.KillTweens();

    protected override void OnDestroyed() => Transform.KillTweens();
}

/// <summary>A poolable battle object.</summary>
public interface IPoolObj
{
    string GetPoolName();
    void Reset();
    bool IsActive();
    void SetActive(bool flag);
    SceneObject GetObj();
}

/// <summary>A small pool of reusable battle objects by pool name; an object returns by deactivating itself.</summary>
public static class PoolCtrl
{
    public static readonly Dictionary<string, List<IPoolObj>> pools = [];

    static bool IsGone(IPoolObj o) => o is Behaviour b && b.Gone();

    static readonly Predicate<IPoolObj> _isGone = IsGone;

    public static T Spawn<T>(T template, Vector3 position) where T : Behaviour, IPoolObj
    {
        var name = template.GetPoolName();
        SceneInstances.Woke();
        if (pools.TryGetValue(name, out var list))
        {
            // Copies destroyed with an earlier battle's scene are dropped, not kept.
            list.RemoveAll(_isGone);
            foreach (var o in list)
            {
                if (o.IsActive()) continue;
                o.Reset();
                o.GetObj().Transform.Position = position;
                o.SetActive(true);
                if (o is T found) return found;
            }
        }
        var copy = SceneObject.Copy(template.GetObj());
        var com = copy.GetBehaviour<T>()!;
        copy.Transform.Position = position;
        copy.SetActive(true);
        if (list is null) pools[name] = list = [];
        list.Add(com);
        return com;
    }
}

/// <summary>Hands out the material of each side.</summary>
public class UitlsCtrl : Behaviour
{
    public static UitlsCtrl? inst;

    public Material? selfMat;
    public Material? enemyMat;
    public Material? middleMat;

    protected override void OnWake()
    {
        inst = this;
        SceneInstances.Woke();
    }

    protected override void OnDestroyed() => SceneInstances.Gone(ref inst, this);

    public Material? GetMaterialByForce(eForce force) => force switch
    {
        eForce.Middle => middleMat,
        eForce.Enemy => enemyMat,
        _ => selfMat,
    };

    public void Init() { }
}

/// <summary>The scene's marker of the hero skill's objects.</summary>
public class SkillCtrl : Behaviour
{
    public static SkillCtrl? inst;

    protected override void OnWake()
    {
        inst = this;
        SceneInstances.Woke();
    }

    protected override void OnDestroyed() => SceneInstances.Gone(ref inst, this);
}

/// <summary>Knows whether the application is quitting, so nothing new is made on the way out.</summary>
public class AppCtrl : Behaviour
{
    static AppCtrl? _inst;

    public static bool AppIsQuit { get; set; }

    /// <summary>The instance, made on its own kept object when there is none; none once the application quits.</summary>
    public static AppCtrl? inst
    {
        get
        {
            if (AppIsQuit) return null;
            if (_inst.Alive()) return _inst;
            var go = new SceneObject(nameof(AppCtrl));
            Runtime.Current.Scenes.KeepAcrossScenes(go);
            return go.AddBehaviour<AppCtrl>();
        }
    }

    protected override void OnWake()
    {
        _inst = this;
        SceneInstances.Woke();
    }

    protected override void OnAppQuit() => AppIsQuit = true;

    internal static void Forget() => _inst = null;
}
