using System.Numerics;
using Engine;
using Quenlit;

namespace Ardenhold;

/// <summary>
/// The runtime of one chapter scene: its castles, the selected target building and the battle's
/// coin count.
/// </summary>
public class ChapterCom : Behaviour
{
    public static ChapterCom? inst;

    public List<EnemyCastleCom> enemyCastles = [];
    public CastleCom? selfCastle;
    public BuildingCom? currentSelectBuilding;
    public BigInteger currentCoin;

    Action<object[]>? _onSelectBuilding;
    Action<object[]>? _onUnitDead;
    bool _listening;

    protected override void OnWake() => inst = this;

    protected override void OnDestroyed() => DisposeEvts();

    public void InitEvts()
    {
        _onSelectBuilding ??= OnSelectBuilding;
        _onUnitDead ??= OnUnitDead;
        EvtDispatcher.AddListener(BuildingCom.OnSelectBuildingEvt, _onSelectBuilding);
        EvtDispatcher.AddListener(BaseUnitCom.OnUnitDeadEvt, _onUnitDead);
        _listening = true;
    }

    public void DisposeEvts()
    {
        if (!_listening) return;
        EvtDispatcher.RemoveListener(BuildingCom.OnSelectBuildingEvt, _onSelectBuilding);
        EvtDispatcher.RemoveListener(BaseUnitCom.OnUnitDeadEvt, _onUnitDead);
        _listening = false;
    }

    void OnSelectBuilding(object[] args)
    {
        if (args.Length > 0 && args[0] is BuildingCom b) currentSelectBuilding = b;
    }

    void OnUnitDead(object[] args)
    {
        if (args.Length == 0 || args[0] is not BaseUnitCom unit || unit.Owner is null) return;
        if (unit.force == eForce.Enemy)
        {
            var reward = unit.GetDeadReward();
            if (reward > 0) CoinCom.CreateCoins(1, reward, unit.Transform.Position);
        }
        if (unit is EnemyCastleCom castle) enemyCastles.Remove(castle);
    }

    public void AddCoin(BigInteger amount) => SetCoin(currentCoin + amount);

    public void SetCoin(BigInteger value)
    {
        if (value == currentCoin) return;
        var change = value - currentCoin;
        currentCoin = BigInteger.Max(BigInteger.Zero, value);
        EvtDispatcher.Trigger(EvtNames.OnChapterCoinChangeEvt, currentCoin, change);
    }

    public BuildingCom? GetSelectBuilding()
    {
        if (currentSelectBuilding is null) SelectDefaultBuilding();
        return currentSelectBuilding;
    }

    public void SelectDefaultBuilding()
    {
        if (selfCastle is null) return;
        var castle = GetNearEnemyCastle(selfCastle.Transform.Position);
        if (castle is null) return;
        // The selection itself is taken by the listener, as for a tapped building.
        if (!_listening) currentSelectBuilding = castle;
        EvtDispatcher.Trigger(BuildingCom.OnSelectBuildingEvt, castle);
    }

    /// <summary>The living enemy castle nearest on the ground plane; the first listed on a tie.</summary>
    public EnemyCastleCom? GetNearEnemyCastle(Vector3 position)
    {
        EnemyCastleCom? best = null;
        var bestDistance = float.PositiveInfinity;
        foreach (var c in enemyCastles)
        {
            if (c is null || c.isDead) continue;
            var d = c.Transform.Position.DistanceXZ(position);
            if (d < bestDistance)
            {
                best = c;
                bestDistance = d;
            }
        }
        return best;
    }

    public CastleCom? GetSelfCastle() => selfCastle;
}
